using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// The review list of every window, hub panel and HUD: the desktop's <c>--screens DIR</c> boots the game to the
/// hub, then for each entry runs <see cref="Screen.Show"/>, waits <see cref="Screen.Frames"/> frames (so opening
/// motions finish), saves DIR/&lt;name&gt;.png and runs <see cref="Screen.Hide"/>. Interface code adds its screens in
/// <see cref="Register"/>'s list (or calls <see cref="Add"/> from a static constructor that this class touches).
/// </summary>
public static class UIScreens
{
    public sealed record Screen(string Name, Action Show, Action Hide, int Frames = 30);

    // The current runtime's list (its entries act on that runtime's windows).
    sealed class Review
    {
        public readonly List<Screen> screens = new();
        public bool registered;
    }

    static Review S => Talmor.Common.RuntimeState<Review>.Current;
    static List<Screen> screens => S.screens;
    static bool registered { get => S.registered; set => S.registered = value; }

    /// <summary>Endless mode on every map, the hub on one of them at the given progress.</summary>
    static void Endless(int map, MapInfo info, bool introSeen)
    {
        var p = PlayerData.Instance;
        p.IsEndlessMode = true;
        p.SetMaxMapID(3000);
        p.SetCurrentMapid(map);
        p.MapInfos[map] = info;
        p.CurrenPassLevelID = 3001;
        Prefs.SetInt(PlayerData.ShowEndlessMesageKey, introSeen ? 1 : 0);
        ReopenHub();
    }

    /// <summary>The player data of the review's throwaway save back to a first visit, and the hub built again.</summary>
    static void BackToANewPlayer()
    {
        var p = PlayerData.Instance;
        p.IsEndlessMode = false;
        p.SetMaxMapID(1000);
        p.SetCurrentMapid(1000);
        p.CurrenPassLevelID = 1001;
        UIHand.ReSetHand();
        ReopenHub();
    }

    static void ReopenHub()
    {
        var ui = UIManager.Instance;
        var old = ui.GetWindow<UIStart>();
        var start = old?.OnStart;
        var practice = old?.OnStartPractice;
        ui.Close<UIStart>();
        var hub = ui.Show<UIStart>();
        if (hub == null) return;
        hub.OnStart = start;
        hub.OnStartPractice = practice;
    }

    public static void Add(string name, Action show, Action? hide = null, int frames = 30)
    {
        screens.RemoveAll(s => s.Name == name);
        screens.Add(new Screen(name, show, hide ?? (() => { }), frames));
    }

    /// <summary>Every registered screen, in order.</summary>
    public static IReadOnlyList<Screen> All
    {
        get
        {
            Register();
            return screens;
        }
    }

    static void Register()
    {
        if (registered) return;
        registered = true;
        var ui = () => UIManager.Instance;
        Add("hub", () => ui().Show<UIStart>());
        Add("toast", () => UIMessage.Show("Insufficient stamina"), () => UIMessage.Instance?.QurtHide(), 20);
        Add("practice", () =>
        {
            var p = ui().Show<UIPractice>();
            p?.Refresh(Math.Max(1, PlayerData.Instance.GetGM3MaxLevel()), PlayerData.Instance.GM3Times, 3);
        }, () => ui().Close<UIPractice>());
        Add("loading", () => ui().Show<UILoadding>(), () => ui().Close<UILoadding>(), 24);
        Add("startloading", () =>
        {
            var w = ui().Show<UIStartLoading>();
            w?.SetVisible(true);
            w?.SetTargetProGress(0.5f);
        }, () => ui().Close<UIStartLoading>(), 40);
        Add("hub-hard", () => Endless(2000, new MapInfo(2003, 4), introSeen: true), BackToANewPlayer, 40);
        Add("hub-intro", () => Endless(3000, new MapInfo(3001, 2), introSeen: false), BackToANewPlayer, 100);
        Add("hub-tips", () =>
        {
            PlayerData.Instance.CurrenPassLevelID = 1004;
            PlayerData.Instance.ChangeMoney(12_345, "screens");
            PlayerData.Instance.ChangeDiamond(250, "screens");
            PlayerData.Instance.ChangePower(-12, "screens");
            ReopenHub();
        }, () => PlayerData.Instance.CurrenPassLevelID = 1001, 40);
        Add("coins", () =>
        {
            var start = ui().GetWindow<UIStart>()?.transform.Find("StartBtn");
            if (start == null) return;
            var fly = start.gameObject.GetComponent<CionCreate>() ?? start.gameObject.AddComponent<CionCreate>();
            fly.SetAllCreTager(start);
            Tweening.DelayedCall(0.05f, () => fly.CionClickBtn(1));
        }, null, 24);
        Add("guide", () =>
        {
            var start = ui().GetWindow<UIStart>()?.transform.Find("StartBtn");
            if (start == null) return;
            UIMask.Instance?.ShowMask(start.position, 600f, 200f, null);
            UIHand.Instance?.MoveToPoint(start.position);
        }, () => UIMask.Instance?.HideMask(), 80);
        BattleHudScreens.Register();
        AdScreens.Register();
        EconomyScreens.Register();
        ComplianceScreens.Register();
        BattleScreens.Register();
        ArmoryScreens.Register();
    }
}
