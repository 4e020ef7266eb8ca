using SkiaSharp;
using Svg.Skia;
using Svg.Skia.TypefaceProviders;

namespace RailStrike.Tools.UiArt;

/// <summary>Renders one SVG source at the pixel size its root element declares (width/height, else the view box).</summary>
public static class SvgArt
{
    /// <summary>The one face lettering in the art uses (font-family "DejaVu Sans", drawn bold), read from its
    /// file: the tool's Skia build has no system font lookup.</summary>
    public const string LetteringFont = "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf";

    public static SKBitmap Render(string svgPath)
    {
        using var svg = new SKSvg();
        if (File.ReadAllText(svgPath).Contains("<text", StringComparison.Ordinal))
        {
            if (!File.Exists(LetteringFont))
                throw new FileNotFoundException($"{svgPath} has lettering and needs the font {LetteringFont} (fonts-dejavu-core)");
            svg.Settings.TypefaceProviders ??= new List<ITypefaceProvider>();
            svg.Settings.TypefaceProviders.Insert(0, new CustomTypefaceProvider(LetteringFont));
        }
        var picture = svg.Load(svgPath) ?? throw new InvalidDataException("unreadable SVG: " + svgPath);
        var bounds = picture.CullRect;
        var w = (int)MathF.Round(bounds.Width);
        var h = (int)MathF.Round(bounds.Height);
        if (w <= 0 || h <= 0) throw new InvalidDataException("SVG without a size: " + svgPath);
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        surface.Canvas.Translate(-bounds.Left, -bounds.Top);
        surface.Canvas.DrawPicture(picture);
        surface.Canvas.Flush();
        using var img = surface.Snapshot();
        img.ReadPixels(bmp.Info, bmp.GetPixels(), bmp.RowBytes, 0, 0);
        return bmp;
    }
}
