using Raylib_cs;

namespace RailStrike.Engine.Raylib;

using Color = Raylib_cs.Color;

/// <summary>
/// A large sprite split into what a software rasteriser can draw cheaply. Where the picture changes smoothly
/// (the blood gradient around the view) a cell is drawn as a quad with its colours at the corners and no texture:
/// on the software renderer a textured, filtered pixel costs about four times a pixel that only takes the
/// interpolated colour. Cells with detail (splatter edges, drops) are drawn from the texture as before, and clear
/// cells not at all. A cell is smooth when the colours interpolated across its two triangles stray from every
/// texel by at most <see cref="Tolerance"/> levels of alpha and of colour times alpha, so the picture blended
/// over the view is the same to within a level or two.
/// </summary>
public sealed class SpriteMesh
{
    /// <summary>A quad of the sprite (texels, from the top left) with its straight colours at the corners.</summary>
    public readonly record struct SmoothQuad(Rectangle Rect, Color TopLeft, Color TopRight, Color BottomLeft, Color BottomRight);

    /// <summary>
    /// Side of the largest cells tried, in texels; cells that are not smooth are halved down to <see cref="MinCell"/>
    /// (smaller cells would save pixels but add more triangles, which the thread issuing the draws pays for).
    /// </summary>
    public const int MaxCell = 64;
    public const int MinCell = 16;
    /// <summary>Largest difference allowed between a texel and the interpolated colour, in levels of 255.</summary>
    public const int Tolerance = 2;
    /// <summary>
    /// Texels around a cell that must be clear too for it to be left out: drawn at half size or more, filtering
    /// (trilinear included) reads at most this far.
    /// </summary>
    public const int ClearMargin = 4;
    /// <summary>Sprites smaller than this (in texels) are drawn whole.</summary>
    public const int MinArea = 256 * 256;

    public IReadOnlyList<SmoothQuad> Smooth { get; }
    /// <summary>The parts drawn from the texture (texels, from the top left).</summary>
    public IReadOnlyList<Rectangle> Textured { get; }

    SpriteMesh(List<SmoothQuad> smooth, List<Rectangle> textured) => (Smooth, Textured) = (smooth, textured);

    /// <summary>
    /// The split of a sprite from its texels (RGBA, row by row from the top); null for a small sprite or one where
    /// the split would not save a third of the textured pixels.
    /// </summary>
    public static SpriteMesh? Of(ReadOnlySpan<byte> rgba, int w, int h)
    {
        if (w * h < MinArea || rgba.Length < w * h * 4) return null;
        var split = new Splitter(rgba.ToArray(), w, h);
        for (var y = 0; y < h; y += MaxCell)
            for (var x = 0; x < w; x += MaxCell)
                split.Cell(x, y, Math.Min(MaxCell, w - x), Math.Min(MaxCell, h - y));
        var texturedArea = 0f;
        foreach (var r in split.Textured) texturedArea += r.Width * r.Height;
        // Beyond what 16-bit vertex indices reach the sprite is drawn as it is.
        if (texturedArea > w * h * (2f / 3f) || split.Smooth.Count * 4 > ushort.MaxValue + 1) return null;
        return new SpriteMesh(split.Smooth, MergeRows(split.Textured));
    }

    sealed class Splitter(byte[] rgba, int w, int h)
    {
        public readonly List<SmoothQuad> Smooth = new();
        public readonly List<Rectangle> Textured = new();

        public void Cell(int x, int y, int cw, int ch)
        {
            if (Clear(x, y, cw, ch)) return;
            var (tl, tr, bl, br) = (Corner(x, y), Corner(x + cw, y), Corner(x, y + ch), Corner(x + cw, y + ch));
            if (Fits(x, y, cw, ch, tl, tr, bl, br))
            {
                Smooth.Add(new SmoothQuad(new Rectangle(x, y, cw, ch), tl, tr, bl, br));
                return;
            }
            if (cw <= MinCell && ch <= MinCell)
            {
                Textured.Add(new Rectangle(x, y, cw, ch));
                return;
            }
            var hw = cw > MinCell ? cw / 2 : cw;
            var hh = ch > MinCell ? ch / 2 : ch;
            Cell(x, y, hw, hh);
            if (hw < cw) Cell(x + hw, y, cw - hw, hh);
            if (hh < ch) Cell(x, y + hh, hw, ch - hh);
            if (hw < cw && hh < ch) Cell(x + hw, y + hh, cw - hw, ch - hh);
        }

        bool Clear(int x, int y, int cw, int ch)
        {
            int x0 = Math.Max(0, x - ClearMargin), y0 = Math.Max(0, y - ClearMargin);
            int x1 = Math.Min(w, x + cw + ClearMargin), y1 = Math.Min(h, y + ch + ClearMargin);
            for (var ty = y0; ty < y1; ty++)
                for (var tx = x0; tx < x1; tx++)
                    if (rgba[(ty * w + tx) * 4 + 3] != 0) return false;
            return true;
        }

        /// <summary>What filtering reads at a corner between texels: the mean of the (up to) four around it.</summary>
        Color Corner(int x, int y)
        {
            int r = 0, g = 0, b = 0, a = 0, n = 0;
            for (var ty = y - 1; ty <= y; ty++)
                for (var tx = x - 1; tx <= x; tx++)
                {
                    var i = (Math.Clamp(ty, 0, h - 1) * w + Math.Clamp(tx, 0, w - 1)) * 4;
                    r += rgba[i]; g += rgba[i + 1]; b += rgba[i + 2]; a += rgba[i + 3]; n++;
                }
            return new Color((byte)((r + n / 2) / n), (byte)((g + n / 2) / n), (byte)((b + n / 2) / n), (byte)((a + n / 2) / n));
        }

        /// <summary>
        /// Whether the colours a quad drawn as two triangles (split from the top left to the bottom right corner)
        /// interpolates stay within the tolerance of every texel of the cell, in alpha and in colour times alpha.
        /// </summary>
        bool Fits(int x, int y, int cw, int ch, Color tl, Color tr, Color bl, Color br)
        {
            for (var ty = y; ty < y + ch; ty++)
            {
                var v = (ty + 0.5f - y) / ch;
                for (var tx = x; tx < x + cw; tx++)
                {
                    var u = (tx + 0.5f - x) / cw;
                    var i = (ty * w + tx) * 4;
                    var ta = rgba[i + 3];
                    float pa = 0f;
                    for (var c = 3; c >= 0; c--)
                    {
                        var p = TriangleLerp(Channel(tl, c), Channel(tr, c), Channel(bl, c), Channel(br, c), u, v);
                        if (c == 3)
                        {
                            if (MathF.Abs(p - ta) > Tolerance) return false;
                            pa = p;
                        }
                        else if (MathF.Abs(p * pa - rgba[i + c] * ta) > Tolerance * 255f) return false;
                    }
                }
            }
            return true;
        }
    }

    static float Channel(Color c, int i) => i switch { 0 => c.R, 1 => c.G, 2 => c.B, _ => c.A };

    /// <summary>The value at (u, v) of the quad's two triangles, (top left, bottom left, bottom right) and (top left, bottom right, top right).</summary>
    public static float TriangleLerp(float tl, float tr, float bl, float br, float u, float v) =>
        v >= u ? tl + u * (br - bl) + v * (bl - tl) : tl + u * (tr - tl) + v * (br - tr);

    /// <summary>Joins textured cells that follow each other along a row, then rows of the same runs.</summary>
    static List<Rectangle> MergeRows(List<Rectangle> cells)
    {
        cells.Sort((a, b) => a.Y != b.Y ? a.Y.CompareTo(b.Y) : a.X.CompareTo(b.X));
        var runs = new List<Rectangle>();
        foreach (var c in cells)
        {
            if (runs.Count > 0 && runs[^1] is var last && last.Y == c.Y && last.Height == c.Height && last.X + last.Width == c.X)
                runs[^1] = last with { Width = last.Width + c.Width };
            else runs.Add(c);
        }
        var merged = new List<Rectangle>();
        foreach (var r in runs)
        {
            var i = merged.FindIndex(m => m.X == r.X && m.Width == r.Width && m.Y + m.Height == r.Y);
            if (i >= 0) merged[i] = merged[i] with { Height = merged[i].Height + r.Height };
            else merged.Add(r);
        }
        return merged;
    }
}
