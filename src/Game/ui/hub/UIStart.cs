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

    protected override void Draw(Overlay overlay)
    {
        var w = Screen.width;
        var h = Screen.height;
        overlay.Rect(Vector2.Zero, new Vector2(w, h), new Color(0.12f, 0.16f, 0.2f), order: 50);
        const float titleSize = 72f;
        var tm = overlay.Measure(Title, titleSize);
        overlay.Text(Title, new Vector2((w - tm.X) / 2f, h * 0.25f), titleSize, new Color(0.95f, 0.7f, 0.15f), order: 51);
        var button = new Vector2(260f, 72f);
        var pos = new Vector2((w - button.X) / 2f, h * 0.62f);
        overlay.Rect(pos, button, new Color(0.85f, 0.3f, 0.15f), order: 52);
        overlay.RectOutline(pos, button, Color.White, 3f, order: 53);
        const float labelSize = 40f;
        var lm = overlay.Measure(StartLabel, labelSize);
        overlay.Text(StartLabel, pos + (button - lm) / 2f, labelSize, Color.White, order: 54);
    }
}
