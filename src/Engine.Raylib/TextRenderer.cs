using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RailStrike.Engine.Raylib;

/// <summary>
/// Draws and measures text with one glyph atlas built from the font chain. Only codepoints that texts have
/// used are in the atlas; a new one marks it stale and it is rebuilt before the next draw or measure.
/// Glyph images are rasterised once and kept, so a rebuild only re-packs the atlas.
/// Without any usable face it falls back to Raylib's built-in font (ASCII only).
/// </summary>
public sealed unsafe class TextRenderer : IDisposable
{
    /// <summary>Glyph size in the atlas; texts of other sizes scale it (mipmapped, so small text stays clean).</summary>
    const int BaseSize = 48;
    const int Padding = 2;

    readonly FontChain chain;
    readonly byte[]?[] fileData;
    readonly CodepointSet wanted = new();
    readonly SortedDictionary<int, GlyphInfo> glyphs = new();
    readonly HashSet<int> unavailable = new();
    Font font;
    bool ownFont;
    bool stale = true;
    bool usingFallback;

    public TextRenderer(FontChain chain)
    {
        this.chain = chain;
        fileData = new byte[]?[chain.Faces.Count];
        // Printable ASCII up front: nearly every screen needs it, and it spares early rebuilds.
        wanted.Add(Enumerable.Range(0x20, 0x7F - 0x20));
        if (chain.Faces.Count == 0) Log.Warning("fonts: no font found through fontconfig; using the built-in font (no Chinese glyphs)");
        else Log.Info("fonts: " + string.Join(", ", chain.Faces.Select(f => Path.GetFileName(f.File))));
        // Reading the faces and rasterising those first glyphs is CPU work only: a worker does it while the
        // window opens and the start scene loads; the first atlas build waits for it.
        if (chain.Faces.Count > 0)
        {
            var first = wanted.All.ToList();
            warmup = System.Threading.Tasks.Task.Run(() => Rasterise(first));
        }
    }

    System.Threading.Tasks.Task? warmup;

    void FinishWarmup()
    {
        if (warmup == null) return;
        try { warmup.GetAwaiter().GetResult(); }
        catch (Exception e) { Log.Exception(e, "fonts: rasterising the first glyphs failed"); }
        warmup = null;
    }

    /// <summary>Counts atlas rebuilds: pictures made from an older atlas may differ slightly and should be redrawn.</summary>
    public int Generation { get; private set; }

    /// <summary>How many glyphs the atlas holds (after the last rebuild).</summary>
    public int GlyphCount => font.GlyphCount;

    /// <summary>Makes sure the atlas will hold every codepoint of <paramref name="text"/>.</summary>
    public void Require(string? text)
    {
        if (wanted.Add(text)) stale = true;
    }

    public Font Font
    {
        get
        {
            if (stale) Rebuild();
            return font;
        }
    }

    public Vector2 Measure(string text, float size)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f) return new Vector2(0f, size);
        Require(text);
        return RL.MeasureTextEx(Font, text, size, Spacing(size));
    }

    public void Draw(string text, Vector2 topLeft, float size, Color color)
    {
        if (string.IsNullOrEmpty(text) || size <= 0f) return;
        Require(text);
        RL.DrawTextEx(Font, text, topLeft, size, Spacing(size), RaylibConvert.ToRl(color));
    }

    /// <summary>Outline fonts carry their own side bearings; the built-in bitmap font needs a gap between letters.</summary>
    float Spacing(float size) => usingFallback ? size / 10f : 0f;

    void Rebuild()
    {
        FinishWarmup();
        stale = false;
        Generation++;
        if (usingFallback) return;
        RasteriseMissing();
        if (glyphs.Count == 0)
        {
            UseFallback();
            return;
        }

        // The atlas is re-packed from the cached glyph images; only new codepoints were rasterised above.
        var total = glyphs.Count;
        var table = (GlyphInfo*)RL.MemAlloc((uint)(sizeof(GlyphInfo) * total));
        var at = 0;
        foreach (var g in glyphs.Values) table[at++] = g;
        Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(table, &recs, total, BaseSize, Padding, 0);
        // Mipmaps made on the CPU: the driver's own would wait for the frames still being drawn.
        RL.ImageMipmaps(&atlas);
        var next = new Font
        {
            BaseSize = BaseSize,
            GlyphCount = total,
            GlyphPadding = Padding,
            Texture = RL.LoadTextureFromImage(atlas),
            Recs = recs,
            Glyphs = table,
        };
        RL.UnloadImage(atlas);
        RL.SetTextureFilter(next.Texture, TextureFilter.Trilinear);
        ReleaseAtlas();
        font = next;
        ownFont = true;
    }

    void RasteriseMissing()
    {
        Rasterise(wanted.All.Where(cp => !glyphs.ContainsKey(cp) && !unavailable.Contains(cp)).ToList());
    }

    void Rasterise(List<int> missing)
    {
        if (missing.Count == 0) return;
        var perFace = chain.Assign(missing);
        for (var i = 0; i < chain.Faces.Count; i++)
        {
            var cps = perFace[i].ToArray();
            if (cps.Length == 0) continue;
            var data = FileData(i);
            GlyphInfo* g = null;
            if (data != null)
            {
                fixed (byte* d = data)
                fixed (int* c = cps)
                    g = RL.LoadFontData(d, data.Length, BaseSize, c, cps.Length, FontType.Default);
            }
            if (g == null)
            {
                Log.Warning($"fonts: no glyphs read from \"{chain.Faces[i].File}\"");
                unavailable.UnionWith(cps);
                continue;
            }
            for (var k = 0; k < cps.Length; k++) glyphs[cps[k]] = g[k];
            // The table goes; the glyph images stay in the cache.
            RL.MemFree(g);
        }
    }

    byte[]? FileData(int face)
    {
        if (fileData[face] != null) return fileData[face];
        try { return fileData[face] = File.ReadAllBytes(chain.Faces[face].File); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"fonts: cannot read \"{chain.Faces[face].File}\": {e.Message}");
            return null;
        }
    }

    void UseFallback()
    {
        if (!usingFallback && chain.Faces.Count > 0) Log.Warning("fonts: no glyphs could be loaded; using the built-in font (no Chinese glyphs)");
        usingFallback = true;
        ReleaseAtlas();
        font = RL.GetFontDefault();
    }

    /// <summary>Frees the atlas texture and tables; the glyph images belong to the cache.</summary>
    void ReleaseAtlas()
    {
        if (!ownFont) return;
        RL.UnloadTexture(font.Texture);
        RL.MemFree(font.Recs);
        RL.MemFree(font.Glyphs);
        ownFont = false;
    }

    public void Dispose()
    {
        FinishWarmup();
        ReleaseAtlas();
        foreach (var g in glyphs.Values) RL.UnloadImage(g.Image);
        glyphs.Clear();
    }
}
