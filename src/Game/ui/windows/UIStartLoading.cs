using System.Globalization;
using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>The start loading window: a progress bar with its percentage, hidden until loading really begins.</summary>
public sealed class UIStartLoading : UIWindow
{
    public bool IsVisible { get; private set; }
    public float Progress { get; private set; }
    public string PercentText => Progress.ToString("P0", CultureInfo.InvariantCulture);

    /// <summary>Shows or hides the bar, the percentage text and the loading image.</summary>
    public void SetVisible(bool visible) => IsVisible = visible;

    /// <summary>Sets the bar (0..1) and its whole-percent text.</summary>
    public void SetTargetProGress(float _target) => Progress = Math.Clamp(_target, 0f, 1f);

    protected override void Draw(Overlay overlay)
    {
        var w = Screen.width;
        var h = Screen.height;
        overlay.Rect(Vector2.Zero, new Vector2(w, h), new Color(0.08f, 0.09f, 0.12f), order: 100);
        if (!IsVisible) return;
        var barSize = new Vector2(w * 0.6f, 24f);
        var barPos = new Vector2((w - barSize.X) / 2f, h * 0.75f);
        overlay.Rect(barPos, barSize, new Color(0.2f, 0.22f, 0.26f), order: 101);
        overlay.Rect(barPos, new Vector2(barSize.X * Progress, barSize.Y), new Color(0.95f, 0.7f, 0.15f), order: 102);
        overlay.RectOutline(barPos, barSize, Color.White, 2f, order: 103);
        const float size = 28f;
        var text = PercentText;
        var m = overlay.Measure(text, size);
        overlay.Text(text, new Vector2((w - m.X) / 2f, barPos.Y + barSize.Y + 12f), size, Color.White, order: 104);
    }
}
