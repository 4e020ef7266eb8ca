/*
 * Shrinks the oversized raster of a card to its final size and, where wanted, adds a rim and a
 * shadow. GunCard.Render calls Downsample with opaque false and passes the result to Outlined,
 * which relies on that alpha for its silhouette. MapCard.Render needs Downsample alone, with
 * opaque true, since its sky fills the background. Each method returns a new bitmap that the
 * caller must dispose.
 */
using System.Numerics;
using RailStrike.Tools.UiArt.Render;
using SkiaSharp;

namespace RailStrike.Tools.UiArt.Cards;

/// <summary>Turns a supersampled raster into a picture: box-filtered down by a whole factor, coverage as alpha.</summary>
public static class Frame
{
    public static SKBitmap Downsample(Raster r, int factor, bool opaque)
    {
        // Whole-number division drops leftover columns and rows, so the raster's sides should be
        // multiples of factor.
        int w = r.Width / factor, h = r.Height / factor;
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        var n = factor * factor;
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
            {
                var sum = Vector3.Zero;
                var cover = 0;
                for (var sy = 0; sy < factor; sy++)
                    for (var sx = 0; sx < factor; sx++)
                    {
                        var i = (y * factor + sy) * r.Width + x * factor + sx;
                        // Uncovered samples stay out of the sum, so the empty background doesn't
                        // darken the edges; alpha alone carries the partial coverage. With factor
                        // 3 and 4 covered samples, the colour is their mean and alpha is 4 * 255 /
                        // 9 = 113.
                        if (opaque || r.Covered[i]) { sum += r.Rgb[i]; cover++; }
                    }
                if (cover == 0) { bmp.SetPixel(x, y, SKColors.Transparent); continue; }
                var c = sum / cover;
                bmp.SetPixel(x, y, new SKColor(Byte(c.X), Byte(c.Y), Byte(c.Z), (byte)(opaque ? 255 : cover * 255 / n)));
            }
        return bmp;
    }

    /// <summary>
    /// Shading can exceed 1 in highlights, so clamping must precede the cast, which would otherwise
    /// wrap.
    /// </summary>
    static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    /// <summary>Draws <paramref name="art"/> with a dark outline and a soft drop shadow onto a fresh transparent picture.</summary>
    public static SKBitmap Outlined(SKBitmap art, float outline, SKColor outlineColor, float shadowDy, float shadowBlur)
    {
        var info = new SKImageInfo(art.Width, art.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var surface = SKSurface.Create(info);
        var canvas = surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        using var image = SKImage.FromBitmap(art);
        // Shared by both passes below, so the shadow falls from the widened silhouette, rim
        // included.
        using var dilate = SKImageFilter.CreateDilate(outline, outline);
        using (var shadow = SKImageFilter.CreateDropShadowOnly(0, shadowDy, shadowBlur, shadowBlur, new SKColor(0, 0, 0, 150), dilate))
        using (var p = new SKPaint { ImageFilter = shadow })
            canvas.DrawImage(image, 0, 0, SKSamplingOptions.Default, p);
        // SrcIn keeps the widened shape's alpha but replaces its colour. The art drawn last covers
        // all but the rim.
        using (var tint = SKColorFilter.CreateBlendMode(outlineColor, SKBlendMode.SrcIn))
        using (var rim = SKImageFilter.CreateColorFilter(tint, dilate))
        using (var p = new SKPaint { ImageFilter = rim })
            canvas.DrawImage(image, 0, 0, SKSamplingOptions.Default, p);
        canvas.DrawImage(image, 0, 0, SKSamplingOptions.Default);
        canvas.Flush();
        var bmp = new SKBitmap(new SKImageInfo(art.Width, art.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var snap = surface.Snapshot();
        // Converts the premultiplied surface to the bitmap's unpremultiplied format.
        snap.ReadPixels(bmp.Info, bmp.GetPixels(), bmp.RowBytes, 0, 0);
        return bmp;
    }
}
