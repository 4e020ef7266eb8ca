using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;
using RailStrike.Tools.LevelBuilder;

namespace RailStrike.Game.Tests.Maps;

public class MapSceneTests
{
    public static TheoryData<string> BuiltScenes()
    {
        var d = new TheoryData<string>();
        foreach (var m in MapCatalog.Maps)
        {
            d.Add(m.SceneName);
            d.Add(MapCatalog.PreviewPrefix + m.SceneName);
        }
        return d;
    }

    public static TheoryData<string> MapScenes()
    {
        var d = new TheoryData<string>();
        foreach (var m in MapCatalog.Maps) d.Add(m.SceneName);
        return d;
    }

    [Theory]
    [MemberData(nameof(BuiltScenes))]
    public void CommittedScene_IsWhatTheLevelBuilderWritesNow(string scene)
    {
        var map = MapCatalog.Find(scene.StartsWith(MapCatalog.PreviewPrefix, StringComparison.Ordinal) ? scene[MapCatalog.PreviewPrefix.Length..] : scene)!;
        var expected = scene == map.SceneName ? MapCatalog.WriteMap(map) : MapCatalog.WritePreview(map);
        var file = Path.Combine(AppContext.BaseDirectory, "content", JsonSceneSource.Folder, scene + ".json");
        Assert.True(File.Exists(file), $"{scene}.json is missing; run: dotnet run --project tools/LevelBuilder -- build && dotnet run --project tools/LevelBuilder -- preview");
        var committed = File.ReadAllText(file);
        if (committed == expected) return;
        var a = committed.Split('\n');
        var b = expected.Split('\n');
        var line = Enumerable.Range(0, Math.Min(a.Length, b.Length)).FirstOrDefault(i => a[i] != b[i], Math.Min(a.Length, b.Length));
        Assert.Fail($"{scene}.json differs from the level builder's output at line {line + 1}: " +
            $"\"{(line < a.Length ? a[line].Trim() : "<end>")}\" vs \"{(line < b.Length ? b[line].Trim() : "<end>")}\"; " +
            "run: dotnet run --project tools/LevelBuilder -- build && dotnet run --project tools/LevelBuilder -- preview");
    }

    [Theory]
    [MemberData(nameof(MapScenes))]
    public void MapScene_LoadsHeadless_WithoutErrors_AndBringsItsLook(string scene)
    {
        using var host = new GameHost();
        var loaded = host.Runtime.SceneManager.LoadScene(scene);
        Assert.NotNull(loaded);
        host.Host.Step(3);
        var problems = host.Lines.Where(l => l.level != LogLevel.Info).Select(l => l.text).ToList();
        Assert.True(problems.Count == 0, string.Join("\n", problems));
        var look = MapCatalog.Find(scene)!.Look;
        Assert.Equal((look.fog, look.sky, look.ambient), (RenderSettings.fogColor, RenderSettings.skyColor, RenderSettings.ambientLight));
        Assert.Single(Light.All, l => l.type == LightType.Directional && l.isActiveAndEnabled);
    }

    [Theory]
    [MemberData(nameof(MapScenes))]
    public void MapScene_KeepsTheRouteClear_AndOffersCoverOnBothSides(string scene)
    {
        using var host = new GameHost();
        Assert.NotNull(host.Runtime.SceneManager.LoadScene(scene));
        var boxes = RenderRegistry.Live.OfType<MeshRenderer>().Select(r => (r.gameObject, bounds: WorldBounds(r))).ToList();

        // Nothing at body height over the corridor the level paths run along.
        var blocking = boxes.Where(b => Overlaps(b.bounds, new(-MapDesign.CorridorHalfWidth, 0.1f, MapDesign.RouteStart), new(MapDesign.CorridorHalfWidth, 3f, MapDesign.RouteEnd)))
            .Select(b => PathOf(b.gameObject)).ToList();
        Assert.True(blocking.Count == 0, "in the corridor: " + string.Join(", ", blocking.Take(10)));

        // Every 15 m of the route has something solid and at least waist high within 16 m on each side.
        foreach (var side in new[] { -1f, 1f })
            for (var z = 8f; z + 15f <= MapDesign.RouteEnd; z += 15f)
            {
                var (x0, x1) = side < 0 ? (-16f, -MapDesign.CorridorHalfWidth) : (MapDesign.CorridorHalfWidth, 16f);
                var cover = boxes.Any(b => b.gameObject.tag != "Untagged" && b.bounds.max.Y >= 0.7f
                    && Overlaps(b.bounds, new(x0, 0.3f, z), new(x1, 2f, z + 15f)));
                Assert.True(cover, $"{scene}: no cover at x {x0}..{x1}, z {z}..{z + 15}");
            }
    }

    static bool Overlaps((Vector3 min, Vector3 max) b, Vector3 min, Vector3 max) =>
        b.min.X < max.X && b.max.X > min.X && b.min.Y < max.Y && b.max.Y > min.Y && b.min.Z < max.Z && b.max.Z > min.Z;

    static (Vector3 min, Vector3 max) WorldBounds(MeshRenderer r)
    {
        var half = r.primitive switch
        {
            PrimitiveType.Cylinder or PrimitiveType.Capsule => new Vector3(0.5f, 1f, 0.5f),
            PrimitiveType.Plane => new Vector3(5f, 0f, 5f),
            PrimitiveType.Quad => new Vector3(0.5f, 0.5f, 0f),
            _ => new Vector3(0.5f),
        };
        var m = r.transform.localToWorldMatrix;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    static string PathOf(GameObject go) => go.transform.parent == null ? go.name : PathOf(go.transform.parent.gameObject) + "/" + go.name;
}
