using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RailStrike.Engine.Raylib;

/// <summary>
/// Draws the overlay's 2D commands after the 3D view, in screen pixels from the top left: rectangles (also
/// rounded), sprites (whole, a part, nine-patch, radial fill), text with its outline, shadow or gradient, and
/// clip rectangles as a scissor stack. Sprites are PNG files under the content folder by resource path, loaded
/// once; a missing one draws as a rectangle of its tint. Sprite rotation is in degrees, counter-clockwise on
/// screen, about the sprite's centre.
/// </summary>
sealed class OverlayRenderer(TextRenderer text) : IDisposable
{
    readonly Dictionary<string, Texture2D?> sprites = new(StringComparer.Ordinal);
    readonly SpriteDecoder decoder = new();

    /// <summary>Starts decoding these sprites (resource paths) in the background, so their first draw only uploads them.</summary>
    public void Prefetch(IEnumerable<string> paths)
    {
        var files = new List<(string, string)>();
        foreach (var p in paths)
            if (!sprites.ContainsKey(p) && Resources.Resolve(p, ".png") is { } file) files.Add((p, file));
        decoder.Prefetch(files);
    }
    readonly Stack<Rectangle> clips = new();
    readonly TextCache texts = new();
    /// <summary>For large sprites with clear parts: the rectangles that hold what they show (see <see cref="SpriteCoverage"/>).</summary>
    readonly Dictionary<uint, Rectangle[]> coverage = new();
    /// <summary>Textures currently sampled without mipmaps (drawn at their size or larger).</summary>
    readonly HashSet<uint> magnified = new();

    /// <summary>
    /// Before the frame's drawing starts (before the 3D view): loads the frame's new glyphs and draws the
    /// pictures of texts that have settled, so that no render target is switched in the middle of the frame.
    /// </summary>
    public void Prepare(IReadOnlyList<OverlayCommand> commands, int screenW, int screenH)
    {
        // Every new codepoint of the frame first, so the glyph atlas is rebuilt at most once.
        foreach (var c in commands)
            if (c.Kind == OverlayKind.Text) text.Require(c.Text);
        _ = text.Font;
        clips.Clear();
        texts.Prepare(commands, text.Generation, new Vector2(screenW, screenH), TextBounds, DrawText);
    }

    /// <summary>A text's measured size and the margin its outline, shadow, bold copy and glyph overhangs need.</summary>
    (Vector2 size, int pad) TextBounds(OverlayCommand c)
    {
        var size = text.Measure(c.Text!, c.FontSize);
        var pad = c.FontSize * 0.5f + 4f;
        if ((c.Flags & OverlayFlags.Outline) != 0) pad += MathF.Max(1f, c.Param);
        if ((c.Flags & OverlayFlags.Shadow) != 0) pad += MathF.Max(1f, c.FontSize / 16f);
        if ((c.Flags & OverlayFlags.Bold) != 0) pad += MathF.Max(1f, c.FontSize / 28f);
        return (size, (int)MathF.Ceiling(pad));
    }

    public void Draw(IReadOnlyList<OverlayCommand> commands)
    {
        clips.Clear();
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            var color = RaylibConvert.ToRl(c.Color);
            switch (c.Kind)
            {
                case OverlayKind.Rect:
                    RL.DrawRectangleV(c.Position, c.Size, color);
                    break;
                case OverlayKind.RoundedRect:
                    DrawRounded(c, color);
                    break;
                case OverlayKind.RectOutline:
                    RL.DrawRectangleLinesEx(new Rectangle(c.Position, c.Size), MathF.Max(1f, c.FontSize), color);
                    break;
                case OverlayKind.Text:
                    if (c.Text != null && !texts.TryDraw(i, c)) DrawText(c);
                    break;
                case OverlayKind.Sprite:
                    DrawSprite(c, color);
                    break;
                case OverlayKind.SpritePart:
                    DrawPart(c, color);
                    break;
                case OverlayKind.NinePatch:
                    DrawNinePatch(c, color);
                    break;
                case OverlayKind.RadialFill:
                    DrawRadial(c, color);
                    break;
                case OverlayKind.Circle:
                    RL.DrawCircleV(c.Position, c.Size.X, color);
                    break;
                case OverlayKind.Line:
                    RL.DrawLineEx(c.Position, c.Size, MathF.Max(1f, c.FontSize), color);
                    break;
                case OverlayKind.ClipPush:
                    PushClip(new Rectangle(c.Position, c.Size));
                    break;
                case OverlayKind.ClipPop:
                    PopClip();
                    break;
            }
        }
        if (clips.Count > 0)
        {
            clips.Clear();
            RL.EndScissorMode();
        }
    }

    void PushClip(Rectangle r)
    {
        if (clips.Count > 0)
        {
            var o = clips.Peek();
            var x0 = MathF.Max(o.X, r.X);
            var y0 = MathF.Max(o.Y, r.Y);
            var x1 = MathF.Min(o.X + o.Width, r.X + r.Width);
            var y1 = MathF.Min(o.Y + o.Height, r.Y + r.Height);
            r = new Rectangle(x0, y0, MathF.Max(0f, x1 - x0), MathF.Max(0f, y1 - y0));
        }
        clips.Push(r);
        Scissor(r);
    }

    void PopClip()
    {
        if (clips.Count == 0) return;
        clips.Pop();
        if (clips.Count > 0) Scissor(clips.Peek());
        else RL.EndScissorMode();
    }

    static void Scissor(Rectangle r)
    {
        Rlgl.DrawRenderBatchActive();
        RL.BeginScissorMode((int)MathF.Floor(r.X), (int)MathF.Floor(r.Y), (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
    }

    static void DrawRounded(OverlayCommand c, Raylib_cs.Color color)
    {
        var min = MathF.Min(c.Size.X, c.Size.Y);
        if (min <= 0f) return;
        var roundness = Math.Clamp(c.Param * 2f / min, 0f, 1f);
        var segments = Math.Clamp((int)(c.Param / 2f), 4, 16);
        RL.DrawRectangleRounded(new Rectangle(c.Position, c.Size), roundness, segments, color);
    }

    void DrawText(OverlayCommand c)
    {
        var s = c.Text!;
        var pos = c.Position;
        var size = c.FontSize;
        var bold = (c.Flags & OverlayFlags.Bold) != 0;
        var thick = bold ? MathF.Max(1f, size / 28f) : 0f;
        if ((c.Flags & OverlayFlags.Shadow) != 0)
        {
            var off = MathF.Max(1f, size / 16f);
            Glyphs(s, pos + new Vector2(off, off), size, c.Color2, thick);
        }
        if ((c.Flags & OverlayFlags.Outline) != 0)
        {
            var w = MathF.Max(1f, c.Param);
            for (var i = 0; i < 8; i++)
            {
                var a = i * MathF.PI / 4f;
                Glyphs(s, pos + new Vector2(MathF.Cos(a), MathF.Sin(a)) * w, size, c.Color2, thick);
            }
        }
        if ((c.Flags & OverlayFlags.Gradient) != 0)
        {
            // Bands from the top colour to the bottom colour, each clipped to its slice of the line.
            const int bands = 6;
            var h = size;
            for (var i = 0; i < bands; i++)
            {
                var band = new Rectangle(pos.X - size, pos.Y + h * i / bands, text.Measure(s, size).X + size * 2f, h / bands + 1f);
                PushClip(band);
                var col = Engine.Color.Lerp(c.Color, c.Color2, (i + 0.5f) / bands);
                Glyphs(s, pos, size, col, thick);
                PopClip();
            }
            // Tall glyphs (descenders) below the last band take the bottom colour.
            PushClip(new Rectangle(pos.X - size, pos.Y + h, text.Measure(s, size).X + size * 2f, h));
            Glyphs(s, pos, size, c.Color2, thick);
            PopClip();
            return;
        }
        Glyphs(s, pos, size, c.Color, thick);
    }

    void Glyphs(string s, Vector2 pos, float size, Engine.Color color, float thick)
    {
        text.Draw(s, pos, size, color);
        if (thick > 0f) text.Draw(s, pos + new Vector2(thick, 0f), size, color);
    }

    void DrawSprite(OverlayCommand c, Raylib_cs.Color tint)
    {
        var half = c.Size * 0.5f;
        var dest = new Rectangle(c.Position + half, c.Size);
        var tex = c.Sprite != null ? Sprite(c.Sprite) : null;
        if (tex is not { } t)
        {
            RL.DrawRectanglePro(dest, half, -c.Rotation, tint);
            return;
        }
        var sx = c.Size.X / t.Width;
        var sy = c.Size.Y / t.Height;
        UseFilter(t, MathF.Min(sx, sy));
        if (c.Rotation == 0f && sx >= 0.5f && sy >= 0.5f && coverage.TryGetValue(t.Id, out var parts))
        {
            // Only the parts with something to show; each keeps the whole sprite's mapping of texels to pixels.
            foreach (var r in parts)
                RL.DrawTexturePro(t, r, new Rectangle(c.Position.X + r.X * sx, c.Position.Y + r.Y * sy, r.Width * sx, r.Height * sy), Vector2.Zero, 0f, tint);
            return;
        }
        RL.DrawTexturePro(t, new Rectangle(0, 0, t.Width, t.Height), dest, half, -c.Rotation, tint);
    }

    /// <summary>
    /// Samples a texture drawn at its size or larger without its mipmaps: the picture is the same (no mipmap
    /// is read when magnifying), but the rasteriser skips working out a mipmap level for every pixel.
    /// </summary>
    void UseFilter(Texture2D t, float scale)
    {
        var wantPlain = scale >= 1f;
        if (wantPlain == magnified.Contains(t.Id)) return;
        Rlgl.DrawRenderBatchActive();
        RL.SetTextureFilter(t, wantPlain ? TextureFilter.Bilinear : TextureFilter.Trilinear);
        if (wantPlain) magnified.Add(t.Id); else magnified.Remove(t.Id);
    }

    void DrawPart(OverlayCommand c, Raylib_cs.Color tint)
    {
        var tex = c.Sprite != null ? Sprite(c.Sprite) : null;
        if (tex is not { } t) { RL.DrawRectangleV(c.Position, c.Size, tint); return; }
        var uv = c.Extra;
        var src = new Rectangle(uv.X * t.Width, uv.Y * t.Height, uv.Z * t.Width, uv.W * t.Height);
        UseFilter(t, MathF.Min(c.Size.X / MathF.Max(1e-3f, src.Width), c.Size.Y / MathF.Max(1e-3f, src.Height)));
        RL.DrawTexturePro(t, src, new Rectangle(c.Position, c.Size), Vector2.Zero, 0f, tint);
    }

    void DrawNinePatch(OverlayCommand c, Raylib_cs.Color tint)
    {
        var tex = c.Sprite != null ? Sprite(c.Sprite) : null;
        if (tex is not { } t) { RL.DrawRectangleV(c.Position, c.Size, tint); return; }
        var info = new NPatchInfo
        {
            Source = new Rectangle(0, 0, t.Width, t.Height),
            Left = (int)c.Extra.X, Top = (int)c.Extra.Y, Right = (int)c.Extra.Z, Bottom = (int)c.Extra.W,
            Layout = NPatchLayout.NinePatch,
        };
        // Raylib keeps the border at texture size; a scaled destination makes it the asked size on screen.
        var k = c.Param > 0f ? c.Param : 1f;
        // The borders are drawn k times their size; the middle is stretched, and shrunk when the whole is smaller.
        UseFilter(t, MathF.Min(k, MathF.Min(c.Size.X / t.Width, c.Size.Y / t.Height)));
        if (MathF.Abs(k - 1f) < 1e-3f)
        {
            RL.DrawTextureNPatch(t, info, new Rectangle(c.Position, c.Size), Vector2.Zero, 0f, tint);
            return;
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.PushMatrix();
        Rlgl.Translatef(c.Position.X, c.Position.Y, 0f);
        Rlgl.Scalef(k, k, 1f);
        RL.DrawTextureNPatch(t, info, new Rectangle(0, 0, c.Size.X / k, c.Size.Y / k), Vector2.Zero, 0f, tint);
        Rlgl.PopMatrix();
    }

    void DrawRadial(OverlayCommand c, Raylib_cs.Color tint)
    {
        var amount = Math.Clamp(c.Param, 0f, 1f);
        if (amount <= 0f) return;
        var tex = c.Sprite != null ? Sprite(c.Sprite) : null;
        var centre = c.Position + c.Size * 0.5f;
        var ccw = (c.Flags & OverlayFlags.CounterClockwise) != 0;
        // Angles in degrees from up, clockwise on screen.
        var start = c.Rotation;
        var sweep = amount * 360f;
        var steps = Math.Max(2, (int)MathF.Ceiling(sweep / 6f));
        var pts = new List<Vector2>(steps + 1);
        for (var i = 0; i <= steps; i++)
        {
            var ang = start + (ccw ? -1f : 1f) * sweep * i / steps;
            pts.Add(EdgePoint(centre, c.Size * 0.5f, ang));
        }
        if (tex is { } t)
        {
            // The batch textures quads only (a new triangle batch falls back to the blank texture), so each
            // wedge goes as a quad whose last corner repeats its third.
            UseFilter(t, MathF.Min(c.Size.X / t.Width, c.Size.Y / t.Height));
            Rlgl.SetTexture(t.Id);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub(tint.R, tint.G, tint.B, tint.A);
            for (var i = 0; i < pts.Count - 1; i++)
            {
                var (a, b) = ccw ? (pts[i], pts[i + 1]) : (pts[i + 1], pts[i]);
                Vertex(centre, c);
                Vertex(a, c);
                Vertex(b, c);
                Vertex(b, c);
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        else
        {
            for (var i = 0; i < pts.Count - 1; i++)
            {
                var (a, b) = ccw ? (pts[i], pts[i + 1]) : (pts[i + 1], pts[i]);
                RL.DrawTriangle(centre, a, b, tint);
            }
        }
    }

    static void Vertex(Vector2 p, OverlayCommand c)
    {
        Rlgl.TexCoord2f((p.X - c.Position.X) / c.Size.X, (p.Y - c.Position.Y) / c.Size.Y);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>Where a ray from the centre at the angle (from up, clockwise on screen) leaves the rectangle.</summary>
    static Vector2 EdgePoint(Vector2 centre, Vector2 half, float degrees)
    {
        var r = degrees * MathF.PI / 180f;
        var dir = new Vector2(MathF.Sin(r), -MathF.Cos(r));
        var tx = MathF.Abs(dir.X) < 1e-6f ? float.PositiveInfinity : half.X / MathF.Abs(dir.X);
        var ty = MathF.Abs(dir.Y) < 1e-6f ? float.PositiveInfinity : half.Y / MathF.Abs(dir.Y);
        return centre + dir * MathF.Min(tx, ty);
    }

    /// <summary>The pixel size of a sprite, loading it when needed.</summary>
    public Vector2? SpriteSize(string path) => Sprite(path) is { } t ? new Vector2(t.Width, t.Height) : null;

    Texture2D? Sprite(string path)
    {
        if (sprites.TryGetValue(path, out var cached)) return cached;
        Texture2D? tex = null;
        var file = Resources.Resolve(path, ".png");
        if (file != null && decoder.Take(path, file, out var image))
        {
            // The picture comes with its mipmaps made on the CPU (see SpriteDecoder).
            var loaded = RL.LoadTextureFromImage(image);
            var parts = SpriteCoverage.Of(image);
            RL.UnloadImage(image);
            if (RL.IsTextureValid(loaded))
            {
                if (parts != null) coverage[loaded.Id] = parts;
                RL.SetTextureFilter(loaded, TextureFilter.Trilinear);
                RL.SetTextureWrap(loaded, TextureWrap.Clamp);
                tex = loaded;
            }
        }
        if (tex == null) Log.Warning($"sprite not found or unreadable: \"{path}\" (drawn as a plain rectangle)");
        sprites[path] = tex;
        return tex;
    }

    public void Dispose()
    {
        texts.Dispose();
        decoder.Dispose();
        foreach (var t in sprites.Values)
            if (t is { } tex) RL.UnloadTexture(tex);
        sprites.Clear();
    }
}
