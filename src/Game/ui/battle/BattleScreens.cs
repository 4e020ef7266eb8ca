/*
 * Registers named openings of the battle windows with UIScreens, pairing for each an action that
 * shows the window, filled with fixed values where it needs them, with an action that closes it.
 * Show can return null, so the entries that go on to use the window test for that first.
 */
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>The battle windows' entries in the review list of <see cref="UIScreens"/>.</summary>
static class BattleScreens
{
    public static void Register()
    {
        // A delegate, so UIManager.Instance is read when an entry runs and not when Register does.
        var ui = () => UIManager.Instance;
        UIScreens.Add("result-victory", () => ui().Show<UISettlement>()?.RefreshUI(true, 120, 180, 0), () => ui().Close<UISettlement>(), 40);
        UIScreens.Add("result-newgun", () => ui().Show<UISettlement>()?.RefreshUI(true, 40, 90, 1002), () => ui().Close<UISettlement>(), 40);
        UIScreens.Add("result-defeat", () => ui().Show<UISettlement>()?.RefreshUI(false, 20, 60, 0), () => ui().Close<UISettlement>(), 40);
        UIScreens.Add("result-tryout", () =>
        {
            var w = ui().Show<UISettlement>();
            w?.RefreshUI(false, 20, 60, 0);
            // Has to follow RefreshUI, which empties TryOutOffer; with no usable row the window
            // stays a plain defeat.
            if (CSVGun_try_out.GetAllDic(true).Values.FirstOrDefault(r => r != null) is { } row) w?.SetGunTryAdv(row);
        }, () => ui().Close<UISettlement>(), 40);
        UIScreens.Add("roulette", () =>
        {
            var w = ui().Show<UISettlement>();
            w?.RefreshUI(true, 150, 150, 0);
            w?.OnRouletteAdvCallBack();
        }, () => ui().Close<UISettlement>(), 215);
        UIScreens.Add("revive", () =>
        {
            var w = ui().Show<UIResurrection>();
            if (w == null) return;
            // CloseIfDone closes the window when either handler is null, so with both set a click
            // on revive leaves it open.
            w.OnGetUp = () => { };
            w.OnResurrection = () => { };
        }, () => ui().Close<UIResurrection>(), 60);
        UIScreens.Add("revive-waiting", () => ui().Show<UIResurrectionWaiting>(), () => ui().Close<UIResurrectionWaiting>(), 20);
        UIScreens.Add("pause", () => UIGamePause.Show(), () => ui().GetWindow<UIGamePause>()?.CancleClick(), 30);
        UIScreens.Add("settings", () => ui().Show<UISetting>(), () => ui().Close<UISetting>(), 30);
        UIScreens.Add("death-fade", () =>
        {
            var fade = ui().Show<UICameraFade>();
            if (fade == null) return;
            // 90 steps over StepsToBlack (60) give 1.5, which Draw caps at full black.
            for (var i = 0; i < 90; i++) fade.CameraUpAndDask();
        }, () => ui().Close<UICameraFade>(), 5);
    }
}
