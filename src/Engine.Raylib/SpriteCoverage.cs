using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RailStrike.Engine.Raylib;

/// <summary>
/// Where a large sprite has anything to show. A full-screen frame with a clear middle (the blood around the
/// view) costs a software rasteriser every pixel it covers, seen or not; drawn as the rectangles that hold
/// visible pixels, the clear middle costs nothing and the picture is the same.
/// </summary>
public static unsafe class SpriteCoverage
{
    /// <summary>Side of the square cells the sprite is divided into, in texels.</summary>
    public const int Cell = 16;
    /// <summary>Sprites smaller than this (in texels) are drawn whole.</summary>
    const int MinArea = 256 * 256;
    /// <summary>Worth it only when at least this share of the sprite can be left out.</summary>
    const float MinSaving = 0.2f;

    /// <summary>
    /// The rectangles (texels, from the top left) that together hold every texel that is not fully clear, with
    /// a margin of one cell so filtering near their edges reads the same texels as the whole sprite would; null
    /// when the sprite should be drawn whole.
    /// </summary>
    internal static Rectangle[]? Of(Image image)
    {
        var w = image.Width;
        var h = image.Height;
        if (w * h < MinArea) return null;
        var colors = RL.LoadImageColors(image);
        if (colors == null) return null;
        try
        {
            var alpha = new byte[w * h];
            for (var i = 0; i < alpha.Length; i++) alpha[i] = colors[i].A;
            return Of(alpha, w, h);
        }
        finally { RL.UnloadImageColors(colors); }
    }

    /// <summary>The same from the texels' alpha, row by row from the top.</summary>
    public static Rectangle[]? Of(ReadOnlySpan<byte> alpha, int w, int h)
    {
        if (w * h < MinArea || alpha.Length < w * h) return null;
        var cw = (w + Cell - 1) / Cell;
        var ch = (h + Cell - 1) / Cell;
        var seen = new bool[cw, ch];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (alpha[y * w + x] != 0) seen[x / Cell, y / Cell] = true;
        // One cell of margin all round.
        var used = new bool[cw, ch];
        var usedCount = 0;
        for (var cy = 0; cy < ch; cy++)
            for (var cx = 0; cx < cw; cx++)
            {
                var any = false;
                for (var dy = -1; dy <= 1 && !any; dy++)
                    for (var dx = -1; dx <= 1 && !any; dx++)
                    {
                        int x = cx + dx, y = cy + dy;
                        any = x >= 0 && y >= 0 && x < cw && y < ch && seen[x, y];
                    }
                used[cx, cy] = any;
                if (any) usedCount++;
            }
        if (usedCount > cw * ch * (1f - MinSaving)) return null;

        // Runs of used cells along each row of cells; rows with the same runs as the row above extend its rectangles.
        var rects = new List<Rectangle>();
        List<(int x0, int x1)>? previous = null;
        var firstRow = new List<int>();
        for (var cy = 0; cy <= ch; cy++)
        {
            var runs = new List<(int, int)>();
            if (cy < ch)
                for (var cx = 0; cx < cw;)
                {
                    if (!used[cx, cy]) { cx++; continue; }
                    var start = cx;
                    while (cx < cw && used[cx, cy]) cx++;
                    runs.Add((start, cx));
                }
            if (previous != null && cy < ch && runs.SequenceEqual(previous)) continue;
            if (previous != null)
            {
                // Close the rectangles of the rows since the last change.
                var top = firstRow[^1];
                foreach (var (x0, x1) in previous)
                {
                    var px0 = x0 * Cell;
                    var py0 = top * Cell;
                    rects.Add(new Rectangle(px0, py0, Math.Min(w, x1 * Cell) - px0, Math.Min(h, cy * Cell) - py0));
                }
            }
            previous = runs;
            firstRow.Add(cy);
        }
        return rects.ToArray();
    }
}
