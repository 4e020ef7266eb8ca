using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>The start hub. For now a title and the start button's label; the hub's panels come later.</summary>
public sealed class UIStart : UIWindow
{
    public const string Title = "RailStrike";
    public const string StartLabel = "Start";

    /// <summary>Raised by the start button with (map id, level id, hard); emptied after raising.</summary>
    public Action<int, int, int>? OnStart;
    public Action? OnStartPractice;

    /// <summary>Power a campaign start costs.</summary>
    public const int StartPower = 5;

    /// <summary>
    /// What the start button does for the current map: with enough power it spends 5 ("进入闯关") and
    /// raises <see cref="OnStart"/> with the map, its next level and its tier, then empties the event.
    /// False when nothing was started. The hub's own map checks come with the hub.
    /// </summary>
    public bool OnStartClick() => OnStartClick(PlayerData.Instance.CurrentMapid);

    public bool OnStartClick(int mapId)
    {
        var player = PlayerData.Instance;
        if (player.CurrenPower < StartPower)
        {
            Log.Info($"UIStart: not enough power to start ({player.CurrenPower})");
            return false;
        }
        player.ChangePower(-StartPower, "进入闯关");
        player.SetCurrentMapid(mapId);
        var info = player.GetCurrentMapInfos();
        var handler = OnStart;
        OnStart = null;
        handler?.Invoke(mapId, info.LevelID, info.Hard);
        return true;
    }

    /// <summary>What the training button does.</summary>
    public void OnPracticeClick() => OnStartPractice?.Invoke();

    static (Vector2 pos, Vector2 size) StartButton()
    {
        var size = new Vector2(260f, 72f);
        return (new Vector2((Screen.width - size.X) / 2f, Screen.height * 0.62f), size);
    }

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        var (pos, size) = StartButton();
        // The mouse counts from the bottom of the screen, the overlay from the top.
        var m = Input.mousePosition;
        var y = Screen.height - m.Y;
        if (m.X >= pos.X && m.X <= pos.X + size.X && y >= pos.Y && y <= pos.Y + size.Y) OnStartClick();
    }

    protected override void Draw(Overlay overlay)
    {
        var w = Screen.width;
        var h = Screen.height;
        overlay.Rect(Vector2.Zero, new Vector2(w, h), new Color(0.12f, 0.16f, 0.2f), order: 50);
        const float titleSize = 72f;
        var tm = overlay.Measure(Title, titleSize);
        overlay.Text(Title, new Vector2((w - tm.X) / 2f, h * 0.25f), titleSize, new Color(0.95f, 0.7f, 0.15f), order: 51);
        var (pos, button) = StartButton();
        overlay.Rect(pos, button, new Color(0.85f, 0.3f, 0.15f), order: 52);
        overlay.RectOutline(pos, button, Color.White, 3f, order: 53);
        const float labelSize = 40f;
        var lm = overlay.Measure(StartLabel, labelSize);
        overlay.Text(StartLabel, pos + (button - lm) / 2f, labelSize, Color.White, order: 54);
    }
}
