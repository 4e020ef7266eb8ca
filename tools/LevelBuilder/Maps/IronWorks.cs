using System.Numerics;
using RailStrike.Engine;
using static RailStrike.Tools.LevelBuilder.Kit;

namespace RailStrike.Tools.LevelBuilder;

/// <summary>
/// "Iron Works": a works road through an industrial yard: a siding with goods wagons and sawtooth halls to the
/// west, a pipe rack, storage tanks and more halls to the east, chimneys above, a pipe bridge over the road; low
/// warm sun in a smoky haze.
/// </summary>
public sealed class IronWorks : MapDesign
{
    public override string SceneName => "Map_3000";
    protected override int Seed => 3000;

    public override Look Look { get; } = new(
        sunEuler: new Vector3(26, 36, 0), sun: Hex("#FFC890"), sunIntensity: 1.05f,
        ambient: Hex("#8A7A6C"), fog: Hex("#B89A7C"), fogStart: 18f, fogEnd: 190f, sky: Hex("#C8A888"));

    static readonly Color Brick = Hex("#8E4E3A");
    static readonly Color Cladding = Hex("#8A8E8C");
    static readonly Color Rust = Hex("#8A5434");
    static readonly Color Concrete = Hex("#A8A29A");
    static readonly Color Wood = Hex("#9C7A50");

    protected override void Build(Kit kit, Transform root)
    {
        Ground(kit, root);
        West(kit, Group(root, "West", Vector3.Zero).transform);
        East(kit, Group(root, "East", Vector3.Zero).transform);
        Cover(kit, Group(root, "Cover", Vector3.Zero).transform);
    }

    static void Ground(Kit kit, Transform root)
    {
        var g = Group(root, "Ground", Vector3.Zero).transform;
        Slab(g, "Yard", -160f, 160f, -110f, 320f, 0f, 2f, Hex("#7E766C"), Surface.Concrete);
        Slab(g, "Road", -6f, 6f, -110f, 320f, 0.02f, 0.1f, Hex("#8A857E"), Surface.Concrete);
        // Joints between the road's concrete panels.
        for (var z = -108f; z < 320f; z += 6f) Box(g, "Joint", new Vector3(0, 0.025f, z), new Vector3(12f, 0.01f, 0.08f), Hex("#5A5650"));
        Box(g, "Joint", new Vector3(0, 0.025f, 105f), new Vector3(0.08f, 0.01f, 430f), Hex("#5A5650"));
        foreach (var x in new[] { -5.6f, 5.6f }) Dashes(g, x, -110f, 320f, 0.02f, 2f, 1.5f, 0.2f, Hex("#D8B038"));
        // Oil stains and patched concrete.
        for (var i = 0; i < 14; i++)
        {
            var x = kit.Range(-12f, 12f);
            var z = kit.Range(-20f, 150f);
            var w = kit.Range(1.5f, 4f);
            Box(g, "Stain", new Vector3(x, 0.035f, z), new Vector3(w, 0.01f, w * kit.Range(0.6f, 1.2f)), kit.Vary(Hex("#3E3A36"), 0.1f), new Vector3(0, kit.Range(0f, 90f), 0));
        }
        Track(g, new Vector3(-9f, 0, 100f), 420f);
        Track(g, new Vector3(-13.5f, 0, 100f), 420f);
    }

    void West(Kit kit, Transform t)
    {
        var brick = new BuildingStyle(Brick, Hex("#4A4E52"), Hex("#4A5A60"), Hex("#5A5650"), RoofKind.Sawtooth);
        var steel = new BuildingStyle(Cladding, Hex("#C89A30"), Hex("#4A5A60"), Hex("#6A6C6A"), RoofKind.Sawtooth, Surface.Metal);
        // Halls sideways to the road (front to +x), with the siding between them and the road.
        kit.Hall(t, "Hall1", new Vector3(-30f, 0, 0f), 90, 34f, 24f, 13f, brick);
        kit.Hall(t, "Hall2", new Vector3(-30f, 0, 44f), 90, 40f, 24f, 15f, steel);
        kit.Hall(t, "Hall3", new Vector3(-30f, 0, 92f), 90, 44f, 24f, 14f, brick);
        kit.Hall(t, "Hall4", new Vector3(-30f, 0, 142f), 90, 40f, 24f, 12f, steel);
        kit.Hall(t, "Hall0", new Vector3(-30f, 0, -46f), 90, 40f, 24f, 12f, brick);
        Stack(kit, t, new Vector3(-50f, 0, 66f), 4f, 46f, Hex("#9A5A44"), Hex("#E8E4DC"));
        Stack(kit, t, new Vector3(-52f, 0, 118f), 3.4f, 38f, Hex("#8A8480"), Hex("#C83A2E"));
        // Goods wagons standing on the inner siding, with gaps to shoot through.
        foreach (var (z, open) in new[] { (-20f, false), (10f, false), (23f, true), (48f, false), (74f, true), (87f, false), (112f, false), (150f, true) })
            kit.Wagon(t, new Vector3(-9f, 0.2f, z), open ? Hex("#5A4638") : kit.Pick(new[] { Hex("#7A3A2A"), Hex("#3E5A6E"), Hex("#5E6A4A") }), open);
        foreach (var z in Along(-30f, 170f, 40f)) kit.Wagon(t, new Vector3(-13.5f, 0.2f, z), kit.Pick(new[] { Hex("#7A3A2A"), Hex("#4E4A46") }), kit.Chance(0.5f));
    }

    void East(Kit kit, Transform t)
    {
        var brick = new BuildingStyle(Hex("#9A5E46"), Hex("#3E4246"), Hex("#4A5A60"), Hex("#5A5650"), RoofKind.Ridge);
        var steel = new BuildingStyle(Hex("#9AA0A0"), Hex("#2E6EA8"), Hex("#4A5A60"), Hex("#6A6C6A"), RoofKind.Flat, Surface.Metal);
        PipeRun(t, new Vector3(10.5f, 0, 60f), 0, 200f, 4.5f, 3, 8f, Hex("#B88A3A"));
        // The bridge carries pipes over the road well above head height.
        var bridge = Group(t, "PipeBridge", new Vector3(0, 0, 58f)).transform;
        foreach (var x in new[] { -7.5f, 7.5f })
            Solid(Block(bridge, "Tower", new Vector3(x, 0, 0), new Vector3(0.8f, 8f, 2f), Hex("#6E737A")), Surface.Metal);
        Box(bridge, "Deck", new Vector3(0, 8.1f, 0), new Vector3(16f, 0.3f, 2.2f), Hex("#6E737A"));
        foreach (var z in new[] { -0.6f, 0.6f }) LyingX(bridge, "Pipe", new Vector3(0, 8.7f, z), 0.7f, 20f, Hex("#B88A3A"));
        Box(bridge, "Sign", new Vector3(0, 7.4f, -1.15f), new Vector3(6f, 1f, 0.1f), Hex("#D8B038"));
        // Tank farm.
        foreach (var (x, z, d, h) in new[] { (20f, 18f, 9f, 12f), (31f, 18f, 9f, 12f), (20f, 31f, 8f, 10f), (31f, 31f, 10f, 14f), (22f, 140f, 10f, 13f) })
            Tank(t, new Vector3(x, 0, z), d, h, kit.Vary(Hex("#C8C4BA"), 0.05f));
        LowWall(t, new Vector3(25.5f, 0, 10.5f), 0, 22f, 1.2f, Concrete);
        LowWall(t, new Vector3(14.5f, 0, 24.5f), 90, 28f, 1.2f, Concrete);
        kit.Hall(t, "Foundry", new Vector3(30f, 0, 72f), -90, 36f, 26f, 16f, brick);
        kit.Hall(t, "Workshop", new Vector3(26f, 0, 110f), -90, 24f, 16f, 9f, steel);
        kit.Hall(t, "Stores", new Vector3(26f, 0, -20f), -90, 30f, 18f, 10f, steel);
        Stack(kit, t, new Vector3(50f, 0, 84f), 3.6f, 42f, Hex("#8A8480"), Hex("#C83A2E"));
        Stack(kit, t, new Vector3(52f, 0, 62f), 3f, 34f, Hex("#9A5A44"), Hex("#E8E4DC"));
        // The road ends at the main plant, across the route beyond its end.
        kit.Hall(t, "Plant", new Vector3(0, 0, 176f), 180, 60f, 30f, 18f, new BuildingStyle(Hex("#7E5A48"), Hex("#D8B038"), Hex("#E8A040"), Hex("#4E4A46"), RoofKind.Sawtooth));
        Stack(kit, t, new Vector3(18f, 0, 196f), 5f, 56f, Hex("#8A8480"), Hex("#E8E4DC"));
        kit.Hall(t, "Gatehouse", new Vector3(0, 0, -70f), 0, 40f, 14f, 8f, steel);
        // Lamps stand between the cover spots (those are every 8 m from z 8).
        foreach (var z in Along(-44f, 150f, 24f)) LampPost(t, new Vector3(6.4f, 0, z), -90);
    }

    // A chimney with its plume of smoke.
    static void Stack(Kit kit, Transform t, Vector3 pos, float diameter, float height, Color body, Color band)
    {
        Chimney(t, pos, diameter, height, body, band);
        kit.Smoke(t, pos + new Vector3(0, height + diameter * 0.6f, 0), diameter * 1.2f, Hex("#6E665E"));
    }

    void Cover(Kit kit, Transform t)
    {
        var east = 0;
        foreach (var z in Along(8f, 118f, 8f))
        {
            var x = kit.Range(5.6f, 7.6f);
            if (MathF.Abs(z - 58f) < 2.5f) continue; // the bridge tower stands there
            switch (east++ % 6)
            {
                case 0: kit.Barrels(t, new Vector3(x, 0, z), Hex("#3E6A9A")); break;
                case 1: kit.Pallet(t, new Vector3(x, 0, z), kit.Range(0f, 30f), Hex("#7E8890")); break;
                case 2: kit.Barrier(t, new Vector3(x - 0.6f, 0, z), 90 + kit.Range(-20f, 20f), Concrete); break;
                case 3: kit.Scrap(t, new Vector3(x + 0.5f, 0, z), 2.2f); break;
                case 4: kit.CrateStack(t, new Vector3(x + 0.6f, 0, z), 90, Wood); break;
                default: kit.Container(t, new Vector3(x + 1.4f, 0, z), 90 + kit.Range(-5f, 5f), Rust); break;
            }
        }
        // West: between the road and the siding, small cover so wagons are not the only place to hide.
        foreach (var z in Along(14f, 118f, 13f))
        {
            var x = -kit.Range(5.4f, 6.2f);
            if (kit.Chance(0.5f)) kit.Sandbags(t, new Vector3(x, 0, z), 90 + kit.Range(-10f, 10f), 2.6f, Hex("#9A8E6E"));
            else kit.Barrels(t, new Vector3(x - 0.4f, 0, z), Hex("#C83A2E"));
        }
        kit.Truck(t, new Vector3(7.3f, 0, 132f), 0, Hex("#D8B038"), Hex("#6E737A"));
        kit.Truck(t, new Vector3(-5.6f, 0, -12f), 180, Hex("#2E6EA8"), Hex("#8A8E8C"));
    }
}
