/*
 * Registers named review screens, each with an action that brings the hub into a state and, for
 * most, one that undoes it. The actions drive the same panels and buttons as the player, after
 * changing PlayerData where a screen needs it. The talk, supply-crate and supply-open screens
 * build on each other and must run in that order.
 */
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>The hub's economy panels in the desktop's <c>--screens</c> review.</summary>
static class EconomyScreens
{
    /// <summary>
    /// Looked up on each use because Reopen replaces the window; a stored hub would go stale.
    /// </summary>
    static UIStart? Hub => UIManager.Instance.GetWindow<UIStart>();

    /// <summary>
    /// Closes and shows the hub again so that it starts with the changed player data. OnStart is
    /// read before the close and handed to the new window, which would otherwise lack it.
    /// </summary>
    static void Reopen()
    {
        var ui = UIManager.Instance;
        var old = ui.GetWindow<UIStart>();
        var start = old?.OnStart;
        ui.Close<UIStart>();
        var hub = ui.Show<UIStart>();
        if (hub != null) hub.OnStart = start;
    }

    public static void Register()
    {
        UIScreens.Add("exchange-gold", () => Hub?.ShowGoldExchange(), () => Hub?.goldExchange?.Hide(true), 40);
        UIScreens.Add("exchange-diamond", () => Hub?.ShowDiamondExchange(), () => Hub?.diamondExchange?.Hide(true), 40);
        UIScreens.Add("exchange-power", () =>
        {
            PlayerData.Instance.PowerAdTimes = 2;
            Hub?.ShowPowerExchange();
        }, () =>
        {
            PlayerData.Instance.PowerAdTimes = PlayerData.DefaultAdTimes;
            Hub?.powerExchange?.Hide(true);
        }, 40);
        UIScreens.Add("income", () =>
        {
            // The added diamonds make an upgrade more likely to be affordable; closing the screen
            // does not take them back.
            PlayerData.Instance.ChangeDiamond(40, "screens");
            if (Hub?.earningListToggle is { } t) t.isOn = true;
        }, () => { if (Hub?.earningListToggle is { } t) t.isOn = false; }, 40);
        UIScreens.Add("earnings", () =>
        {
            // Puts the start 36,000 seconds, or ten hours, into the past so there is something to
            // collect.
            PlayerData.Instance.Earning_Start_Time = (long)TimeUtil.timestemp - 10 * 3600;
            Reopen();
            // The lookup sits inside the delayed call, so it finds the reopened hub after it has
            // had time to start.
            Tweening.DelayedCall(0.2f, () => Hub?.transform.Find("OfflineEarnings")?.gameObject.GetComponent<UIEarningsBtn>()?.OnClick());
        }, () => Hub?.transform.Find("EarningsPlane")?.gameObject.GetComponent<UIEarningsPlane>()?.Hide(true), 40);
        UIScreens.Add("airdrop", () =>
        {
            var p = Hub?.transform.Find("AirdropPlane")?.gameObject.GetComponent<UIAirdropPlane>();
            p?.Show();
        }, () => Hub?.transform.Find("AirdropPlane")?.gameObject.GetComponent<UIAirdropPlane>()?.Hide(true), 40);
        UIScreens.Add("talk", () =>
        {
            PlayerData.Instance.CurrenPassLevelID = 1005;
            PlayerData.Instance.Supply_Start_Time = 0;
            Reopen();
            // No closing action follows: the next screen continues in this open talk, and
            // supply-open finally resets the level and reopens the hub.
            Tweening.DelayedCall(0.2f, () => Hub?.transform.Find("Talk")?.gameObject.GetComponent<Talk>()?.Show());
        }, null, 400);
        UIScreens.Add("supply-crate", () =>
        {
            var c = Hub?.transform.Find("Talk/Frame/Content")?.gameObject.GetComponent<TalkConent>();
            c?.NextTalk();
        }, null, 20);
        UIScreens.Add("supply-open", () =>
        {
            var g = Hub?.transform.Find("GetMoney")?.gameObject.GetComponent<GetMoney>();
            Tweening.DelayedCall(0.7f, () => g?.NextBtn());
        }, () =>
        {
            PlayerData.Instance.CurrenPassLevelID = 1001;
            Reopen();
        }, 70);
    }
}
