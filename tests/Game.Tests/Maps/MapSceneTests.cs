/*
 * Checks the built map scenes and their previews: the committed files match the builder, the
 * playable rows of the map table load without logged problems and set their look, and the geometry
 * leaves room for the route. MapCatalog supplies the scenes and designs, and MapDesign the
 * corridor that levels rely on. The geometry test compares world boxes of drawn meshes and
 * colliders with that corridor and casts rays along and down onto it, using the helpers at the
 * end.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game.Tests.Data.Tables;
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
            // Two cases per map: the scene itself and its preview, told apart only by the name
            // prefix.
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
        // The prefix is cut off to find the map, and the comparison on the next line then tells
        // which of the two writers applies.
        var map = MapCatalog.Find(scene.StartsWith(MapCatalog.PreviewPrefix, StringComparison.Ordinal) ? scene[MapCatalog.PreviewPrefix.Length..] : scene)!;
        var expected = scene == map.SceneName ? MapCatalog.WriteMap(map) : MapCatalog.WritePreview(map);
        BuiltScene.AssertCommittedIs(scene, expected, "run: dotnet run --project tools/LevelBuilder -- build && dotnet run --project tools/LevelBuilder -- preview");
    }

    [Fact]
    public void EveryMapWithLevelsInTheMapTable_HasABuiltScene_ThatLoadsHeadlessWithoutErrors_AndBringsItsLook()
    {
        using var host = new GameHost();
        var previousRoot = Resources.ContentRoot;
        Resources.ContentRoot = RepoPaths.ContentFolder;
        // Static state, like the content root above; the finally block resets both, so other tests
        // do not inherit them.
        CSVHelper.loadBytes = CSVHelper.LoadTableAsset;
        try
        {
            // The closing row (no levels) only holds the map list's frontier; it is never played.
            var playable = CSVMap.GetAllDic(false).Values.Select(m => m!).Where(m => m.max_level > 0).OrderBy(m => m.id).ToList();
            Assert.NotEmpty(playable);
            foreach (var row in playable)
            {
                var design = MapCatalog.Find(row.scene_name);
                Assert.True(design != null, $"map {row.id} names \"{row.scene_name}\", which the level builder does not make");
                // Emptied for each map, so a logged problem is reported under the scene that
                // caused it.
                host.Lines.Clear();
                Assert.NotNull(host.Runtime.SceneManager.LoadScene(row.scene_name));
                host.Host.Step(3);
                var problems = host.Lines.Where(l => l.level != LogLevel.Info).Select(l => l.text).ToList();
                Assert.True(problems.Count == 0, row.scene_name + ": " + string.Join("\n", problems));
                var look = design.Look;
                // The look is compared after the load, so values left over from the previous map
                // in the loop fail unless both maps share them.
                Assert.Equal((look.fog, look.sky, look.ambient), (RenderSettings.fogColor, RenderSettings.skyColor, RenderSettings.ambientLight));
                // Exactly one active directional light: none would leave the map without its sun,
                // and a second could be a light that outlived the previous scene.
                Assert.Single(Light.All, l => l.type == LightType.Directional && l.isActiveAndEnabled);
            }
        }
        finally
        {
            CSVManager.Instance.UnLoadALlTable();
            CSVHelper.loadBytes = null;
            Resources.ContentRoot = previousRoot;
        }
    }

    /// <summary>
    /// The surface names accepted as tags on colliders; a new material needs an entry here as well.
    /// </summary>
    static readonly string[] SurfaceTags = ["Metal", "Wood", "Concrete", "Dirt", "Glass"];

    [Theory]
    [MemberData(nameof(MapScenes))]
    public void MapScene_KeepsTheRouteClear_StandsOnSolidGround_AndOffersCoverOnBothSides(string scene)
    {
        using var host = new GameHost();
        Assert.NotNull(host.Runtime.SceneManager.LoadScene(scene));
        host.Host.Step();
        var drawn = RenderRegistry.Live.OfType<MeshRenderer>().Select(r => (r.gameObject, bounds: WorldBounds(r))).ToList();
        var solids = host.Runtime.AllObjects.SelectMany(o => o.GetComponents<Collider>()).ToList();

        // Nothing drawn at body height over the corridor the level paths run along, and nothing there to bump into.
        var blocking = drawn.Where(b => Overlaps(b.bounds, new(-MapDesign.CorridorHalfWidth, 0.1f, MapDesign.RouteStart), new(MapDesign.CorridorHalfWidth, 3f, MapDesign.RouteEnd)))
            .Select(b => PathOf(b.gameObject)).ToList();
        Assert.True(blocking.Count == 0, "in the corridor: " + string.Join(", ", blocking.Take(10)));
        // Six rays run the whole route at three positions across it and two heights. The message
        // is built even when nothing is hit, so it has to cope with a hit that has no object.
        foreach (var x in new[] { -3.5f, 0f, 3.5f })
            foreach (var y in new[] { 0.5f, 1.7f })
                Assert.False(Physics.Raycast(new Vector3(x, y, MapDesign.RouteStart), Vector3.UnitZ, out var hit, MapDesign.RouteEnd - MapDesign.RouteStart),
                    $"the route is blocked at x {x}, height {y} by {(hit.gameObject is { } g ? PathOf(g) : "?")}");

        // The route runs on solid, tagged ground at height 0.
        for (var z = MapDesign.RouteStart; z <= MapDesign.RouteEnd; z += 10f)
        {
            // The ray starts 5 m up and reaches 5 m below zero, so ground at a wrong height is
            // still found and then fails the range check with its actual value.
            Assert.True(Physics.Raycast(new Vector3(0, 5, z), -Vector3.UnitY, out var ground, 10f), $"no ground under the route at z {z}");
            Assert.InRange(ground.point.Y, -0.05f, 0.05f);
            Assert.Contains(ground.gameObject!.tag, SurfaceTags);
        }

        // Every solid says what it is made of, for the impact effects.
        var untagged = solids.Where(c => !SurfaceTags.Contains(c.gameObject.tag)).Select(c => PathOf(c.gameObject)).ToList();
        Assert.True(untagged.Count == 0, "colliders without a surface tag: " + string.Join(", ", untagged.Take(10)));

        // Every 15 m of the route has something solid and at least waist high within 16 m on each side.
        foreach (var side in new[] { -1f, 1f })
            for (var z = 8f; z + 15f <= MapDesign.RouteEnd; z += 15f)
            {
                var (x0, x1) = side < 0 ? (-16f, -MapDesign.CorridorHalfWidth) : (MapDesign.CorridorHalfWidth, 16f);
                // Cover needs its top at 0.7 m or more and some part between 0.3 and 2 m, which
                // rules out kerbs as well as signs hanging overhead. Anything inside the corridor
                // itself does not count.
                var cover = solids.Any(c => c.bounds.max.Y >= 0.7f && Overlaps((c.bounds.min, c.bounds.max), new(x0, 0.3f, z), new(x1, 2f, z + 15f)));
                Assert.True(cover, $"{scene}: no cover at x {x0}..{x1}, z {z}..{z + 15}");
            }
    }

    /// <summary>
    /// Boxes that only touch do not overlap, because the comparisons are strict. That lets an
    /// object stand exactly on the corridor's edge.
    /// </summary>
    static bool Overlaps((Vector3 min, Vector3 max) b, Vector3 min, Vector3 max) =>
        b.min.X < max.X && b.max.X > min.X && b.min.Y < max.Y && b.max.Y > min.Y && b.min.Z < max.Z && b.max.Z > min.Z;

    static (Vector3 min, Vector3 max) WorldBounds(MeshRenderer r)
    {
        // Half sizes of the unscaled primitives: cylinder and capsule are 2 high, the plane is 10
        // by 10 and flat, and the quad is flat in z.
        var half = r.primitive switch
        {
            PrimitiveType.Cylinder or PrimitiveType.Capsule => new Vector3(0.5f, 1f, 0.5f),
            PrimitiveType.Plane => new Vector3(5f, 0f, 5f),
            PrimitiveType.Quad => new Vector3(0.5f, 0.5f, 0f),
            _ => new Vector3(0.5f),
        };
        var m = r.transform.localToWorldMatrix;
        // Starting from the opposite extremes makes the first corner replace both values.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            // The three low bits of i choose the signs, giving the eight corners: i = 5, binary
            // 101, is +X, -Y, +Z. Going through the corners keeps the box right for a rotated
            // object, though it may then be larger than the mesh.
            var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
            var w = Vector3.Transform(corner, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        return (min, max);
    }

    /// <summary>
    /// Walks up to the root and puts the parents in front, giving "Street/Kiosk/Roof" for a roof
    /// two levels down, so a failure message points to one place in the scene.
    /// </summary>
    static string PathOf(GameObject go) => go.transform.parent == null ? go.name : PathOf(go.transform.parent.gameObject) + "/" + go.name;
}
