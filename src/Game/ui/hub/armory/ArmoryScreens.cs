/*
 * Registers preview screens for the armory, each as a name with one action that opens it and one
 * that closes it again. The opening actions write the player data a panel needs straight into
 * PlayerData, then go through the hub's own toggle and panels. Hub, Gatling and each panel cast
 * may yield null, in which case that step is skipped.
 */
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>The armory's panels in the desktop's <c>--screens</c> review: the gun list and one gun's information.</summary>
static class ArmoryScreens
{
    public static void Register()
    {
        UIScreens.Add("armory", () => Toggle(true), () => Toggle(false), 40);
        UIScreens.Add("guninfo", () =>
        {
            var p = PlayerData.Instance;
            p.AddGunData(2001, 4, true);
            p.AddGunData(3001, 5, false);
            Toggle(true);
            (Hub()?.gunList as UIGunList)?.ShowGunInfo(p.GetGunData(2001));
        }, () =>
        {
            (Hub()?.gunInfo as UIGunInfo)?.Hide(true);
            Toggle(false);
        }, 40);
        UIScreens.Add("guntryout", () =>
        {
            if (Hub()?.gunGetExchange is not UIGunExchange panel) return;
            if (CSVGun_try_out.GetAllDic(true).Values.FirstOrDefault(r => r != null) is { } row) panel.SetGunTryData(row);
            panel.Show();
        }, () => (Hub()?.gunGetExchange as UIExchange)?.Hide(true), 40);
        UIScreens.Add("gatling", () =>
        {
            var p = PlayerData.Instance;
            p.GatLinMakeTimes = 1;
            // Starting one hour back leaves 43200 - 3600 = 39600 seconds, so the preview counts
            // from eleven hours.
            p.GatLinMake_Start_Time = (long)TimeUtil.timestemp - 3600;
            var g = Gatling();
            if (g == null) return;
            g.DoInit();
            // Set before Show, which reports an opening to analytics only while nothing is being
            // made.
            g.isMakeing = true;
            g.Show();
            g.DoUpdataTime(TimeUtil.HoursMinutesSeconds(UIGatLinBtn.TimeLeft(TimeUtil.timestemp, p.GatLinMake_Start_Time, 43200)), true, UIGatLinExchange.Tip(1) ?? "");
        }, () =>
        {
            Gatling()?.Hide(true);
            var p = PlayerData.Instance;
            p.GatLinMakeTimes = 0;
            p.GatLinMake_Start_Time = 0;
        }, 40);
    }

    static UIGatLinExchange? Gatling() => Hub()?.transform.Find("GatLinExchange")?.gameObject.GetComponent<UIGatLinExchange>();

    static UIStart? Hub() => UIManager.Instance.GetWindow<UIStart>();

    static void Toggle(bool on)
    {
        // Changing isOn runs the hub's own list listener, which shows or hides the panel.
        if (Hub()?.gunListToggle is { } t) t.isOn = on;
    }
}
