using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RailStrike.Engine.Raylib;

/// <summary>
/// Finished pictures of the texts that stay the same from frame to frame. An outlined bold text is drawn as
/// eighteen layers of glyphs, which a software rasteriser pays for pixel by pixel; once the same text (words,
/// size, style, colours and position) has been drawn on two frames in a row, its layers are
/// drawn once into a texture of its own and later frames copy that texture pixel for pixel. Layers are
/// composed there with premultiplied alpha, so the copy over the frame blends exactly like the layers drawn one
/// by one. Texts that move, grow or fade every frame never settle and keep being drawn directly.
/// </summary>
sealed class TextCache : IDisposable
{
    const int MaxEntries = 128;
    /// <summary>New pictures per frame, so a screen full of new texts does not stall one frame.</summary>
    const int MaxNewPerFrame = 8;
    /// <summary>Frames a picture is kept after its last use.</summary>
    const int KeepFrames = 120;

    const int GlOne = 1, GlSrcAlpha = 0x0302, GlOneMinusSrcAlpha = 0x0303, GlFuncAdd = 0x8006;

    readonly record struct Key(string Text, float Size, OverlayFlags Flags, Color Color, Color Color2, float Param, Vector2 Position);

    sealed class Entry(Texture2D picture, int pad)
    {
        /// <summary>Stored bottom up, as it was drawn into the render target.</summary>
        public readonly Texture2D picture = picture;
        /// <summary>Pixels between the picture's top left and the text's own top left (whole pixels).</summary>
        public readonly int pad = pad;
        public int lastUsed;
    }

    readonly Dictionary<Key, Entry> entries = new();
    /// <summary>The frame each text not yet cached was last drawn in.</summary>
    readonly Dictionary<Key, int> seen = new();
    readonly List<Key> stale = new();
    /// <summary>Per command of the frame: its picture, or null (drawn directly), or <see cref="OffScreen"/>.</summary>
    readonly List<Entry?> forCommand = new();
    static readonly Entry OffScreen = new(default, 0);
    int frame;
    int generation = -1;

    /// <summary>Pictures held (for tests and the frame report).</summary>
    public int Count => entries.Count;

    /// <summary>
    /// Before anything of the frame is drawn: finds the cached picture of each text command, and draws the
    /// pictures of texts that have settled. <paramref name="draw"/> draws a text's layers with its top left at
    /// the given point; <paramref name="bounds"/> gives a text's size and the margin its layers need around it.
    /// </summary>
    public void Prepare(IReadOnlyList<OverlayCommand> commands, int atlasGeneration, Vector2 screen,
        Func<OverlayCommand, (Vector2 size, int pad)> bounds, Action<OverlayCommand> draw)
    {
        frame++;
        if (atlasGeneration != generation)
        {
            // The glyphs were re-packed: pictures made from the old atlas may differ in their last bits.
            Clear();
            generation = atlasGeneration;
        }
        forCommand.Clear();
        var made = 0;
        for (var i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Kind != OverlayKind.Text || string.IsNullOrEmpty(c.Text) || c.FontSize <= 0f)
            {
                forCommand.Add(null);
                continue;
            }
            var key = KeyOf(c);
            if (entries.TryGetValue(key, out var e))
            {
                e.lastUsed = frame;
                forCommand.Add(e);
                continue;
            }
            var (size, pad) = bounds(c);
            var p = c.Position;
            if (p.X + size.X + pad < 0f || p.Y + size.Y + pad < 0f || p.X - pad > screen.X || p.Y - pad > screen.Y)
            {
                // Parked texts (pooled damage numbers) wait off the screen: nothing of them would show.
                forCommand.Add(OffScreen);
                continue;
            }
            Entry? made1 = null;
            if (seen.TryGetValue(key, out var last) && last == frame - 1 && made < MaxNewPerFrame && MakeRoom())
            {
                var w = (int)MathF.Ceiling(size.X) + 2 * pad + 1;
                var h = (int)MathF.Ceiling(size.Y) + 2 * pad + 1;
                if (w <= 4096 && h <= 4096)
                {
                    made1 = Make(c, key, w, h, pad, draw);
                    made++;
                }
            }
            seen[key] = frame;
            forCommand.Add(made1);
        }
        if (frame % 30 == 0) Sweep();
    }

    /// <summary>
    /// Copies the cached picture of command <paramref name="index"/> to the frame. False when it has none and
    /// must be drawn directly; true also for a text wholly off the screen (nothing to draw).
    /// </summary>
    public bool TryDraw(int index, in OverlayCommand c)
    {
        if (index >= forCommand.Count || forCommand[index] is not { } e) return false;
        if (ReferenceEquals(e, OffScreen)) return true;
        var x = MathF.Floor(c.Position.X) - e.pad;
        var y = MathF.Floor(c.Position.Y) - e.pad;
        var tex = e.picture;
        RL.BeginBlendMode(BlendMode.AlphaPremultiply);
        // Render textures are stored bottom up.
        RL.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, -tex.Height), new Rectangle(x, y, tex.Width, tex.Height), Vector2.Zero, 0f, Raylib_cs.Color.White);
        RL.EndBlendMode();
        return true;
    }

    static Key KeyOf(in OverlayCommand c) =>
        new(c.Text!, c.FontSize, c.Flags & (OverlayFlags.Bold | OverlayFlags.Gradient | OverlayFlags.Outline | OverlayFlags.Shadow),
            c.Color, c.Color2, c.Param, c.Position);

    Entry? Make(in OverlayCommand c, in Key key, int w, int h, int pad, Action<OverlayCommand> draw)
    {
        var target = RL.LoadRenderTexture(w, h);
        if (!RL.IsRenderTextureValid(target)) return null;
        // The text keeps its place within its pixel: drawn at the pad plus the fraction of a pixel.
        var fx = c.Position.X - MathF.Floor(c.Position.X);
        var fy = c.Position.Y - MathF.Floor(c.Position.Y);
        RL.BeginTextureMode(target);
        RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
        // Colour blended as usual but kept premultiplied; coverage added up as the frame's own would be.
        Rlgl.SetBlendFactorsSeparate(GlSrcAlpha, GlOneMinusSrcAlpha, GlOne, GlOneMinusSrcAlpha, GlFuncAdd, GlFuncAdd);
        RL.BeginBlendMode(BlendMode.CustomSeparate);
        draw(c with { Position = new Vector2(pad + fx, pad + fy) });
        RL.EndBlendMode();
        RL.EndTextureMode();
        // Copied into a plain texture: a software renderer waits for its rasteriser whenever a frame samples a
        // texture that is also a render target, so later frames must not draw from the target itself.
        var image = RL.LoadImageFromTexture(target.Texture);
        RL.UnloadRenderTexture(target);
        var picture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        if (!RL.IsTextureValid(picture)) return null;
        RL.SetTextureFilter(picture, TextureFilter.Point);
        var e = new Entry(picture, pad) { lastUsed = frame };
        entries[key] = e;
        return e;
    }

    /// <summary>Frees the least recently used picture when the cache is full; false when every picture is in use this frame.</summary>
    bool MakeRoom()
    {
        if (entries.Count < MaxEntries) return true;
        Key? oldest = null;
        var oldestFrame = frame;
        foreach (var (k, e) in entries)
            if (e.lastUsed < oldestFrame) { oldest = k; oldestFrame = e.lastUsed; }
        if (oldest is not { } key) return false;
        RL.UnloadTexture(entries[key].picture);
        entries.Remove(key);
        return true;
    }

    void Sweep()
    {
        stale.Clear();
        foreach (var (k, e) in entries)
            if (frame - e.lastUsed > KeepFrames) stale.Add(k);
        foreach (var k in stale)
        {
            RL.UnloadTexture(entries[k].picture);
            entries.Remove(k);
        }
        stale.Clear();
        foreach (var (k, f) in seen)
            if (frame - f > 2) stale.Add(k);
        foreach (var k in stale) seen.Remove(k);
        stale.Clear();
    }

    void Clear()
    {
        foreach (var e in entries.Values) RL.UnloadTexture(e.picture);
        entries.Clear();
        seen.Clear();
    }

    public void Dispose() => Clear();
}
