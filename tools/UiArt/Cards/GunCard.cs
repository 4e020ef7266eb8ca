using System.Numerics;
using RailStrike.Tools.UiArt.Render;
using SkiaSharp;

namespace RailStrike.Tools.UiArt.Cards;

/// <summary>
/// The picture of one gun ("UIImg/Weapen/&lt;id&gt;"): the gun object of its first-person template drawn from
/// its right side, a little from above and in front, muzzle to the right, studio-lit, outlined, on a clear
/// background so the card or HUD behind it shows through.
/// </summary>
public static class GunCard
{
    public const int Width = 512, Height = 256;
    const int Supersample = 3;

    static bool IsHolder(string name) =>
        name.StartsWith("Arm_", StringComparison.Ordinal) || name.StartsWith("Hand_", StringComparison.Ordinal)
        || name.StartsWith("Thumb_", StringComparison.Ordinal);

    /// <summary>The drawn parts of the template's gun object, without the hands that hold it.</summary>
    public static List<Part> Load(string templatePath)
    {
        var root = SceneParts.Read(templatePath, out var doc);
        using var _ = doc;
        var gun = SceneParts.Find(root.GetProperty("root"), "Gun")
            ?? throw new InvalidDataException(templatePath + " has no Gun object");
        var parts = SceneParts.Collect(gun, IsHolder);
        if (parts.Count == 0) throw new InvalidDataException(templatePath + " draws nothing");
        return parts;
    }

    public static SKBitmap Render(string templatePath) => Render(Load(templatePath));

    public static SKBitmap Render(List<Part> parts)
    {
        var r = new Raster(Width * Supersample, Height * Supersample);
        var view = Vector3.Normalize(new Vector3(-1f, -0.32f, -0.22f));
        // Fit the gun: centre its outline in the picture with a margin.
        r.Orthographic(Vector3.Zero, view, 1f);
        Vector2 min = new(float.MaxValue), max = new(float.MinValue);
        Vector3 wmin = new(float.MaxValue), wmax = new(float.MinValue);
        foreach (var p in parts)
            foreach (var c in Primitives.Get(p.Shape))
            {
                var w = Vector3.Transform(c.P, p.World);
                var v = r.ToView(w);
                min = Vector2.Min(min, new Vector2(v.X, v.Y));
                max = Vector2.Max(max, new Vector2(v.X, v.Y));
                wmin = Vector3.Min(wmin, w); wmax = Vector3.Max(wmax, w);
            }
        var size = max - min;
        var scale = MathF.Min(r.Width * 0.84f / size.X, r.Height * 0.74f / size.Y);
        var mid = (min + max) / 2f;
        var centreWorld = (wmin + wmax) / 2f;
        var centreView = r.ToView(centreWorld);
        // Shift the camera so that the outline's middle (not the bounding box's) is in the middle.
        var shift = new Vector3(mid.X - centreView.X, mid.Y - centreView.Y, 0f);
        r.Orthographic(Vector3.Zero, view, scale);
        var rightAxis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, view));
        var upAxis = Vector3.Cross(view, rightAxis);
        r.Orthographic(centreWorld + rightAxis * shift.X + upAxis * shift.Y, view, scale);

        var toEye = -view;
        var key = Vector3.Normalize(new Vector3(-0.8f, -0.7f, 0.3f));
        var fill = Vector3.Normalize(new Vector3(0.2f, -0.3f, -1f));
        r.Draw(parts, (albedo, world, n) =>
        {
            var diffuse = MathF.Max(0f, Vector3.Dot(n, -key)) * 1.05f + MathF.Max(0f, Vector3.Dot(n, -fill)) * 0.3f;
            var sky = 0.3f + 0.16f * n.Y;
            var h = Vector3.Normalize(-key + toEye);
            var spec = MathF.Pow(MathF.Max(0f, Vector3.Dot(n, h)), 36f) * 0.55f;
            var rim = MathF.Pow(1f - MathF.Max(0f, Vector3.Dot(n, toEye)), 3f) * 0.35f;
            // Dark gun metal needs a lift to read on a dark card.
            var lifted = Vector3.Lerp(albedo, new Vector3(0.62f, 0.68f, 0.76f), 0.22f);
            return lifted * (sky + diffuse) + new Vector3(spec + rim * 0.8f, spec + rim * 0.9f, spec + rim);
        });
        r.EdgeLines(0.55f, 0.85f, 2);
        using var art = Frame.Downsample(r, Supersample, opaque: false);
        return Frame.Outlined(art, 2.5f, new SKColor(8, 10, 14), 7f, 5f);
    }
}
