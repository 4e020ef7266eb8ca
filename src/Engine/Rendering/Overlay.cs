using System.Numerics;

namespace RailStrike.Engine;

/// <summary>
/// One 2D draw request, in screen pixels with the origin at the top left. The extra members serve the UI
/// toolkit: <see cref="Extra"/> is a nine-patch border (left, top, right, bottom in texture pixels) or a sprite's
/// source rectangle in 0..1 (x, y, width, height from the top left); <see cref="Param"/> is a corner radius, a
/// fill amount or a nine-patch's screen pixels per texture pixel; <see cref="Color2"/> a second colour (a text's bottom gradient colour or its outline).
/// </summary>
public readonly record struct OverlayCommand(OverlayKind Kind, Vector2 Position, Vector2 Size, Color Color, string? Text = null, float FontSize = 0f, string? Sprite = null, float Rotation = 0f, int Order = 0,
    Vector4 Extra = default, float Param = 0f, Color Color2 = default, OverlayFlags Flags = OverlayFlags.None);

public enum OverlayKind
{
    Rect, RectOutline, Text, Sprite, Circle, Line,
    /// <summary>A filled rectangle with rounded corners (<see cref="OverlayCommand.Param"/> is the radius in pixels).</summary>
    RoundedRect,
    /// <summary>A sprite drawn as nine patches: corners kept at <see cref="OverlayCommand.Param"/> screen pixels per texture pixel, edges and middle stretched.</summary>
    NinePatch,
    /// <summary>A part of a sprite (<see cref="OverlayCommand.Extra"/> is the source rectangle in 0..1 of the texture).</summary>
    SpritePart,
    /// <summary>A sprite revealed around its centre by <see cref="OverlayCommand.Param"/> (0..1) of a full turn.</summary>
    RadialFill,
    /// <summary>Clip everything after it to the rectangle (intersected with the clip already in force), until the matching pop.</summary>
    ClipPush,
    ClipPop,
}

[Flags]
public enum OverlayFlags
{
    None = 0,
    /// <summary>Text: draw thicker (a bold look with one face).</summary>
    Bold = 1,
    /// <summary>Text: <see cref="OverlayCommand.Color2"/> is the bottom colour of a vertical gradient.</summary>
    Gradient = 2,
    /// <summary>Text: <see cref="OverlayCommand.Color2"/> is an outline drawn around the glyphs.</summary>
    Outline = 4,
    /// <summary>Text: <see cref="OverlayCommand.Color2"/> is a drop shadow below right.</summary>
    Shadow = 8,
    /// <summary>Radial fill: counter-clockwise.</summary>
    CounterClockwise = 16,
}

/// <summary>
/// The 2D pass drawn after the 3D view: game code (and the UI toolkit) adds commands during the frame,
/// the backend draws them in order, and the list is cleared for the next frame. Headless, nothing draws,
/// but the list can be read by tests.
/// </summary>
public sealed class Overlay
{
    // Made with room for a busy frame (the interface's commands pass through here), so that it is not grown
    // frame by frame as a battle first fills the screen.
    readonly List<OverlayCommand> commands = new(512);
    readonly List<OverlayCommand> lastFrame = new(512);

    /// <summary>The commands of the last finished frame (what the backend draws).</summary>
    public IReadOnlyList<OverlayCommand> LastFrame => lastFrame;

    /// <summary>Text measure supplied by the backend; headless it estimates half the font size per character.</summary>
    public Func<string, float, Vector2> Measure { get; set; } = EstimateMeasure;

    /// <summary>The headless estimate: 0.55 of the size per character (a full size for wide Chinese characters).</summary>
    public static Vector2 EstimateMeasure(string text, float size)
    {
        var w = 0f;
        foreach (var ch in text) w += ch >= 0x2E80 ? size : size * 0.55f;
        return new Vector2(w, size);
    }

    /// <summary>Size in pixels of a sprite's picture by resource path, when the backend or a loader knows it.</summary>
    public Func<string, Vector2?>? SpriteSize { get; set; }

    public void Add(in OverlayCommand command) => commands.Add(command);

    public void Rect(Vector2 pos, Vector2 size, Color color, int order = 0) => commands.Add(new(OverlayKind.Rect, pos, size, color, Order: order));
    public void RectOutline(Vector2 pos, Vector2 size, Color color, float thickness = 1f, int order = 0) => commands.Add(new(OverlayKind.RectOutline, pos, size, color, FontSize: thickness, Order: order));
    public void Text(string text, Vector2 pos, float size, Color color, int order = 0) => commands.Add(new(OverlayKind.Text, pos, Vector2.Zero, color, text, size, Order: order));
    public void Sprite(string sprite, Vector2 pos, Vector2 size, Color tint, float rotation = 0f, int order = 0) => commands.Add(new(OverlayKind.Sprite, pos, size, tint, Sprite: sprite, Rotation: rotation, Order: order));
    public void Circle(Vector2 center, float radius, Color color, int order = 0) => commands.Add(new(OverlayKind.Circle, center, new Vector2(radius, radius), color, Order: order));
    public void Line(Vector2 from, Vector2 to, Color color, float thickness = 1f, int order = 0) => commands.Add(new(OverlayKind.Line, from, to, color, FontSize: thickness, Order: order));
    public void RoundedRect(Vector2 pos, Vector2 size, Color color, float radius, int order = 0) => commands.Add(new(OverlayKind.RoundedRect, pos, size, color, Order: order, Param: radius));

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
