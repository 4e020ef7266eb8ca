using System.Numerics;
using RailStrike.Tools.UiArt.Render;
using SkiaSharp;

namespace RailStrike.Tools.UiArt.Cards;

/// <summary>Where the card's camera stands in a map and what it looks at.</summary>
public sealed record MapView(Vector3 Eye, Vector3 Target, float Fov);

/// <summary>
/// The card of one map ("UIImg/uiMap/&lt;id&gt;"): the map scene drawn from a chosen viewpoint with the scene's
/// own sun, ambient light, sky and fog, as the game lights it, under a soft vignette.
/// </summary>
public static class MapCard
{
    public const int Width = 640, Height = 400;
    const int Supersample = 3;

    /// <summary>The viewpoint of each map's card.</summary>
    public static readonly IReadOnlyDictionary<int, MapView> Views = new Dictionary<int, MapView>
    {
        [1000] = new(new Vector3(-3f, 6.5f, -14f), new Vector3(9f, 1.5f, 40f), 52f),
        [2000] = new(new Vector3(-2.5f, 5.5f, 6f), new Vector3(2f, 2.5f, 48f), 50f),
        [3000] = new(new Vector3(-4f, 6f, -12f), new Vector3(4f, 2f, 40f), 55f),
    };

    /// <summary>What a map card is drawn from: the scene's primitives and its light, sky and fog.</summary>
    public sealed record MapScene(List<Part> Parts, Vector3 Sky, Vector3 FogColor, Vector3 Ambient, float FogStart,
        float FogEnd, Vector3 LightDir, Vector3 LightColor);

    public static MapScene Load(string scenePath)
    {
        var root = SceneParts.Read(scenePath, out var doc);
        using var _ = doc;
        var env = SceneParts.FindComponent(root, "SceneEnvironment")?.Fields ?? default;
        var sky = SceneParts.Rgb(env, "skyColor", new Vector3(0.55f, 0.7f, 0.88f));
        var lightDir = -Vector3.UnitY;
        var lightColor = Vector3.One;
        if (SceneParts.FindComponent(root, "Light") is { } light)
        {
            var m = SceneParts.Local(light.Obj);
            lightDir = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
            lightColor = SceneParts.Rgb(light.Fields, "color", Vector3.One) * SceneParts.Num(light.Fields, "intensity", 1f);
        }
        return new MapScene(SceneParts.CollectScene(root), sky, SceneParts.Rgb(env, "fogColor", sky),
            SceneParts.Rgb(env, "ambientLight", new Vector3(0.4f)), SceneParts.Num(env, "fogStartDistance", 0f),
            SceneParts.Num(env, "fogEndDistance", 0f), lightDir, lightColor);
    }

    public static SKBitmap Render(string scenePath, MapView view) => Render(Load(scenePath), view);

    public static SKBitmap Render(MapScene scene, MapView view)
    {
        var (parts, sky, fogColor, ambient, fogStart, fogEnd, lightDir, lightColor) =
            (scene.Parts, scene.Sky, scene.FogColor, scene.Ambient, scene.FogStart, scene.FogEnd, scene.LightDir, scene.LightColor);

        var r = new Raster(Width * Supersample, Height * Supersample);
        r.LookAt(view.Eye, view.Target, view.Fov);
        // Sky: the scene's sky colour overhead fading into the fog colour at the horizon.
        var horizon = r.Project(r.ToView(view.Eye + Vector3.Normalize(new Vector3(view.Target.X - view.Eye.X, 0f,
            view.Target.Z - view.Eye.Z)) * 1000f)).Y;
        r.Fill((x, y) =>
        {
            var t = Math.Clamp((horizon - y) / (r.Height * 0.6f), 0f, 1f);
            return Vector3.Lerp(fogColor, sky * 0.92f, MathF.Sqrt(t));
        });
        var eye = view.Eye;
        r.Draw(parts, (albedo, world, n) =>
        {
            var diffuse = MathF.Max(0f, Vector3.Dot(n, -lightDir));
            var rgb = albedo * (ambient * (0.8f + 0.2f * n.Y) + lightColor * diffuse);
            if (fogEnd > fogStart)
            {
                var f = Math.Clamp((Vector3.Distance(eye, world) - fogStart) / (fogEnd - fogStart), 0f, 1f);
                rgb = Vector3.Lerp(rgb, fogColor, f);
            }
            return rgb;
        });
        var bmp = Frame.Downsample(r, Supersample, opaque: true);
        Vignette(bmp);
        return bmp;
    }

    /// <summary>Darkens the corners a little so the card's frame and texts sit well on it.</summary>
    static void Vignette(SKBitmap bmp)
    {
        for (var y = 0; y < bmp.Height; y++)
            for (var x = 0; x < bmp.Width; x++)
            {
                float dx = (x + 0.5f) / bmp.Width - 0.5f, dy = (y + 0.5f) / bmp.Height - 0.5f;
                var k = 1f - 0.55f * MathF.Pow(MathF.Min(1f, (dx * dx + dy * dy) * 2.2f), 1.6f);
                var c = bmp.GetPixel(x, y);
                bmp.SetPixel(x, y, new SKColor((byte)(c.Red * k), (byte)(c.Green * k), (byte)(c.Blue * k), 255));
            }
    }
}
