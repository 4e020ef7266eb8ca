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

    static readonly List<Screen> screens = new();
    static bool registered;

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
        Add("guide", () =>
        {
            var start = ui().GetWindow<UIStart>()?.transform.Find("StartBtn");
            if (start == null) return;
            UIMask.Instance?.ShowMask(start.position, 600f, 200f, null);
            UIHand.Instance?.MoveToPoint(start.position);
        }, () => UIMask.Instance?.HideMask(), 80);
        AdScreens.Register();
        BattleScreens.Register();
    }
}
