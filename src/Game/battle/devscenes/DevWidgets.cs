using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// A plain button on the overlay for developer scenes: a box with a label at a place given in fractions of
/// the screen (its centre), pressed with a left click. Hidden and deaf while its object is inactive.
/// </summary>
public sealed class DevButton : Behaviour
{
    public string label = "";
    public Vector2 anchor = new(0.5f, 0.85f);
    public Vector2 size = new(280f, 64f);
    public Color color = new(0.85f, 0.3f, 0.15f);

    [NonSerialized] public Action? onClick;

    public (Vector2 pos, Vector2 size) Rect() =>
        (new Vector2(Screen.width * anchor.X - size.X / 2f, Screen.height * anchor.Y - size.Y / 2f), size);

    /// <summary>Presses the button as a click would.</summary>
    public void Click() => onClick?.Invoke();

    protected override void Update()
    {
        if (!Input.GetMouseButtonDown(0)) return;
        var (pos, s) = Rect();
        // The mouse counts from the bottom of the screen, the overlay from the top.
        var m = Input.mousePosition;
        var y = Screen.height - m.Y;
        if (m.X >= pos.X && m.X <= pos.X + s.X && y >= pos.Y && y <= pos.Y + s.Y) Click();
    }

    protected override void LateUpdate()
    {
        var overlay = Runtime.Current.Overlay;
        var (pos, s) = Rect();
        overlay.Rect(pos, s, color, order: 900);
        overlay.RectOutline(pos, s, Color.White, 3f, order: 901);
        const float textSize = 30f;
        var m = overlay.Measure(label, textSize);
        overlay.Text(label, pos + (s - m) / 2f, textSize, Color.White, order: 902);
    }
}

/// <summary>A line of text on the overlay for developer scenes, at a place given in fractions of the screen (its centre).</summary>
public sealed class DevLabel : Behaviour
{
    public string text = "";
    public Vector2 anchor = new(0.5f, 0.08f);
    public float fontSize = 36f;
    public Color color = Color.White;

    protected override void LateUpdate()
    {
        if (text.Length == 0) return;
        var overlay = Runtime.Current.Overlay;
        var m = overlay.Measure(text, fontSize);
        var pos = new Vector2(Screen.width * anchor.X - m.X / 2f, Screen.height * anchor.Y - m.Y / 2f);
        overlay.Rect(pos - new Vector2(14f, 8f), m + new Vector2(28f, 16f), new Color(0.08f, 0.1f, 0.13f, 0.8f), order: 900);
        overlay.Text(text, pos, fontSize, color, order: 901);
    }
}
