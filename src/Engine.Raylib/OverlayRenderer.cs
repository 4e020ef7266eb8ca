using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RailStrike.Engine.Raylib;

/// <summary>
/// Draws the overlay's 2D commands after the 3D view, in screen pixels from the top left. Sprites are PNG files
/// under the content folder by resource path, loaded once; a missing one draws as a rectangle of its tint.
/// Sprite rotation is in degrees, counter-clockwise on screen, about the sprite's centre.
/// </summary>
sealed class OverlayRenderer(TextRenderer text) : IDisposable
{
    readonly Dictionary<string, Texture2D?> sprites = new(StringComparer.Ordinal);

    public void Draw(IReadOnlyList<OverlayCommand> commands)
    {
        // Every new codepoint of the frame first, so the glyph atlas is rebuilt at most once.
        foreach (var c in commands)
            if (c.Kind == OverlayKind.Text) text.Require(c.Text);
        foreach (var c in commands)
        {
            var color = RaylibConvert.ToRl(c.Color);
            switch (c.Kind)
            {
                case OverlayKind.Rect:
                    RL.DrawRectangleV(c.Position, c.Size, color);
                    break;
                case OverlayKind.RectOutline:
                    RL.DrawRectangleLinesEx(new Rectangle(c.Position, c.Size), MathF.Max(1f, c.FontSize), color);
                    break;
                case OverlayKind.Text:
                    if (c.Text != null) text.Draw(c.Text, c.Position, c.FontSize, c.Color);
                    break;
                case OverlayKind.Sprite:
                    DrawSprite(c, color);
                    break;
                case OverlayKind.Circle:
                    RL.DrawCircleV(c.Position, c.Size.X, color);
                    break;
                case OverlayKind.Line:
                    RL.DrawLineEx(c.Position, c.Size, MathF.Max(1f, c.FontSize), color);
                    break;
            }
        }
    }

    void DrawSprite(OverlayCommand c, Raylib_cs.Color tint)
    {
        var half = c.Size * 0.5f;
        var dest = new Rectangle(c.Position + half, c.Size);
        var tex = c.Sprite != null ? Sprite(c.Sprite) : null;
        if (tex is { } t)
            RL.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dest, half, -c.Rotation, tint);
        else
            RL.DrawRectanglePro(dest, half, -c.Rotation, tint);
    }

    Texture2D? Sprite(string path)
    {
        if (sprites.TryGetValue(path, out var cached)) return cached;
        Texture2D? tex = null;
        var file = Resources.Resolve(path, ".png");
        if (file != null)
        {
            var loaded = RL.LoadTexture(file);
            if (RL.IsTextureValid(loaded))
            {
                RL.SetTextureFilter(loaded, TextureFilter.Bilinear);
                tex = loaded;
            }
        }
        if (tex == null) Log.Warning($"sprite not found or unreadable: \"{path}\" (drawn as a plain rectangle)");
        sprites[path] = tex;
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in sprites.Values)
            if (t is { } tex) RL.UnloadTexture(tex);
        sprites.Clear();
    }
}
