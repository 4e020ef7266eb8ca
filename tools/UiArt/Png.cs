/*
 * Writes bitmaps as PNG files, creating missing folders and replacing existing files, and reads
 * images back, throwing when a file can't be decoded.
 */
using SkiaSharp;

namespace RailStrike.Tools.UiArt;

public static class Png
{
    public static void Save(SKBitmap bmp, string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var data = bmp.Encode(SKEncodedImageFormat.Png, 100);
        using var f = File.Create(path);
        data.SaveTo(f);
    }

    public static SKBitmap Load(string path) =>
        SKBitmap.Decode(path) ?? throw new InvalidDataException("not a PNG: " + path);
}
