using System.Numerics;

namespace RailStrike.Engine;

/// <summary>One 2D draw request, in screen pixels with the origin at the top left.</summary>
public readonly record struct OverlayCommand(OverlayKind Kind, Vector2 Position, Vector2 Size, Color Color, string? Text = null, float FontSize = 0f, string? Sprite = null, float Rotation = 0f, int Order = 0);

public enum OverlayKind { Rect, RectOutline, Text, Sprite, Circle, Line }

/// <summary>
/// The 2D pass drawn after the 3D view: game code (and the UI toolkit) adds commands during the frame,
/// the backend draws them in order, and the list is cleared for the next frame. Headless, nothing draws,
/// but the list can be read by tests.
/// </summary>
public sealed class Overlay
{
    readonly List<OverlayCommand> commands = new();
    readonly List<OverlayCommand> lastFrame = new();

    /// <summary>The commands of the last finished frame (what the backend draws).</summary>
    public IReadOnlyList<OverlayCommand> LastFrame => lastFrame;

    /// <summary>Text measure supplied by the backend; headless it estimates half the font size per character.</summary>
    public Func<string, float, Vector2> Measure { get; set; } = (text, size) => new Vector2(text.Length * size * 0.55f, size);

    public void Rect(Vector2 pos, Vector2 size, Color color, int order = 0) => commands.Add(new(OverlayKind.Rect, pos, size, color, Order: order));
    public void RectOutline(Vector2 pos, Vector2 size, Color color, float thickness = 1f, int order = 0) => commands.Add(new(OverlayKind.RectOutline, pos, size, color, FontSize: thickness, Order: order));
    public void Text(string text, Vector2 pos, float size, Color color, int order = 0) => commands.Add(new(OverlayKind.Text, pos, Vector2.Zero, color, text, size, Order: order));
    public void Sprite(string sprite, Vector2 pos, Vector2 size, Color tint, float rotation = 0f, int order = 0) => commands.Add(new(OverlayKind.Sprite, pos, size, tint, Sprite: sprite, Rotation: rotation, Order: order));
    public void Circle(Vector2 center, float radius, Color color, int order = 0) => commands.Add(new(OverlayKind.Circle, center, new Vector2(radius, radius), color, Order: order));
    public void Line(Vector2 from, Vector2 to, Color color, float thickness = 1f, int order = 0) => commands.Add(new(OverlayKind.Line, from, to, color, FontSize: thickness, Order: order));

    internal void EndFrame()
    {
        // Stable by order, then by submission (an insertion sort keeps equal orders as submitted); the list is
        // reused, so a frame allocates nothing here.
        lastFrame.Clear();
        foreach (var c in commands)
        {
            var at = lastFrame.Count;
            while (at > 0 && lastFrame[at - 1].Order > c.Order) at--;
            lastFrame.Insert(at, c);
        }
        commands.Clear();
    }
}
