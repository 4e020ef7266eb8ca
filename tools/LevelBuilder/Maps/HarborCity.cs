/*
 * Builds the scenery of one map when MapDesign.Create calls Build, after the environment and sun
 * are in place. Build lays the ground, then fills the Street, Quay, Cover and Sky groups under the
 * scene root. Positions are metres, with x across the road and z along it; the helpers share
 * measures such as the quay's edge, the 0.15 sidewalk top and the -1.6 waterline. Variation is
 * drawn from the single Kit passed down, so adding, removing or reordering a draw changes the
 * pieces that come after it.
 */
using System.Numerics;
using RailStrike.Engine;
using static RailStrike.Tools.LevelBuilder.Kit;

namespace RailStrike.Tools.LevelBuilder;

/// <summary>
/// "Harbor City": a dock road between a street of town houses (west) and a container quay with a gantry crane and a
/// moored freighter (east), warehouses closing both ends; bright midday sun over a light sea haze.
/// </summary>
public sealed class HarborCity : MapDesign
{
    /// <summary>
    /// Create names the root object after this and hands it to MapEffects.Add, and MapCatalog.Find
    /// matches on it, so it must stay unique among the maps.
    /// </summary>
    public override string SceneName => "Map_1000";
    protected override int Seed => 1000;

    /// <summary>
    /// Create copies these values into the SceneEnvironment and the sun's Light; the preview camera
    /// also takes the sky colour as its background.
    /// </summary>
    public override Look Look { get; } = new(
        sunEuler: new Vector3(52, -38, 0), sun: Hex("#FFF2DC"), sunIntensity: 1.05f,
        ambient: Hex("#6E7888"), fog: Hex("#B4C4D2"), fogStart: 45f, fogEnd: 260f, sky: Hex("#8CB8E2"));

    /// <summary>
    /// Land, apron, coping, water, bollards and quay lamps follow this value, but containers,
    /// cranes, boats and the freighter stand at literal x positions and must be moved by hand if it
    /// changes.
    /// </summary>
    const float QuayEdge = 24f;

    static readonly Color[] Facades = [Hex("#E8DCC0"), Hex("#D9A27A"), Hex("#B8CCD8"), Hex("#E0C068"), Hex("#E6B0A0"), Hex("#F0EEE6"), Hex("#A8B89A")];
    static readonly Color[] Boxes = [Hex("#B8402E"), Hex("#2E5E9E"), Hex("#3C8A58"), Hex("#D08A2A"), Hex("#7A7E84"), Hex("#8E3A5E"), Hex("#2E8A8E")];
    static readonly Color[] CarPaints = [Hex("#B83030"), Hex("#E8E8E4"), Hex("#2E3E6A"), Hex("#3A3A3E"), Hex("#C0A040"), Hex("#5A7A8A")];
    static readonly Color Wood = Hex("#A07A4E");

    protected override void Build(Kit kit, Transform root)
    {
        Ground(root);
        Street(kit, Group(root, "Street", Vector3.Zero).transform);
        Quay(kit, Group(root, "Quay", Vector3.Zero).transform);
        Cover(kit, Group(root, "Cover", Vector3.Zero).transform);
        // The clouds draw from the kit last, so changing their number or ranges leaves the street,
        // quay and cover as they were.
        var sky = Group(root, "Sky", Vector3.Zero).transform;
        foreach (var (x, z) in new[] { (-90f, 160f), (40f, 220f), (150f, 120f), (-160f, 40f), (120f, -60f), (0f, 300f), (220f, 260f), (-60f, -140f) })
            kit.Cloud(sky, new Vector3(x, kit.Range(55f, 80f), z), kit.Range(18f, 30f));
    }

    static void Ground(Transform root)
    {
        var g = Group(root, "Ground", Vector3.Zero).transform;
        Slab(g, "Land", -90f, QuayEdge, -70f, 220f, 0f, 3f, Hex("#9C988E"), Surface.Concrete);
        Slab(g, "Road", -6f, 6f, -70f, 220f, 0.02f, 0.1f, Hex("#4A4C50"), Surface.Concrete);
        Dashes(g, 0f, -70f, 220f, 0.02f, 3f, 4f, 0.15f, Hex("#E8E6DC"));
        Slab(g, "EdgeLine", 5.6f, 5.75f, -70f, 220f, 0.03f, 0.02f, Hex("#E8E6DC"));
        Slab(g, "EdgeLine", -5.75f, -5.6f, -70f, 220f, 0.03f, 0.02f, Hex("#E8E6DC"));
        Slab(g, "Sidewalk", -11f, -6f, -70f, 220f, 0.15f, 0.3f, Hex("#A09A90"), Surface.Concrete);
        Slab(g, "Curb", -6.2f, -6f, -70f, 220f, 0.16f, 0.3f, Hex("#D0CCC4"));
        Slab(g, "QuayApron", 6f, QuayEdge, -70f, 220f, 0.01f, 0.1f, Hex("#8E8A82"));
        Slab(g, "QuayCoping", QuayEdge - 0.6f, QuayEdge, -70f, 220f, 0.2f, 0.3f, Hex("#D8D0BC"));
        Slab(g, "Water", QuayEdge, 420f, -160f, 420f, -1.6f, 1f, Hex("#2E6878"));
        // A far shore across the bay so the horizon is not empty.
        Slab(g, "FarShore", 230f, 420f, -160f, 420f, 2f, 4f, Hex("#7A8A6E"));
    }

    void Street(Kit kit, Transform t)
    {
        // Town houses shoulder to shoulder along the west sidewalk, fronts to the road (+x).
        var z = -64f;
        // The count runs on into the second loop, so the first Block takes the number after the
        // last House.
        var i = 0;
        while (z < 210f)
        {
            var width = kit.Range(8f, 14f);
            var floors = kit.Range(2, 6);
            // The roof kind is settled before the style because the roof colour depends on it:
            // ridge roofs are red, flat ones grey.
            var roof = kit.Chance(0.4f) ? RoofKind.Ridge : RoofKind.Flat;
            var style = new BuildingStyle(kit.Pick(Facades), Hex("#F2EEE4"), Hex("#3A4E62"), roof == RoofKind.Ridge ? Hex("#A4482E") : Hex("#6A6460"), roof);
            // Turned by 90, width lies along z and the 11 m depth along x, so a centre at -16.5
            // puts the front at -11, the sidewalk's west edge.
            kit.Building(t, "House" + ++i, new Vector3(-16.5f, 0, z + width * 0.5f), 90, width, 11f, floors, style, shop: kit.Chance(0.45f));
            z += width + kit.Range(0f, 0.6f);
        }
        // Taller blocks behind them for a skyline.
        z = -60f;
        while (z < 210f)
        {
            var width = kit.Range(14f, 22f);
            var style = new BuildingStyle(kit.Vary(Hex("#C8C4BC"), 0.1f), Hex("#E4E0D8"), Hex("#46586A"), Hex("#5E5A56"));
            kit.Building(t, "Block" + ++i, new Vector3(-36f, 0, z + width * 0.5f), 90, width, 16f, kit.Range(5, 9), style, sideWindows: false, ribbon: true);
            z += width + kit.Range(2f, 6f);
        }
        foreach (var lz in Along(-56f, 204f, 16f)) LampPost(t, new Vector3(-6.7f, 0.15f, lz), 90);
        // Starting at -48 with twice the lamps' step puts each tree midway between two lamps, as
        // at -48 between -56 and -40.
        foreach (var tz in Along(-48f, 200f, 32f)) kit.LeafTree(t, new Vector3(-9.2f, 0.15f, tz), kit.Range(5f, 6.5f), Hex("#4E7A3A"));
        // The dock's end beyond the route and the yard behind its start.
        kit.Hall(t, "EndWarehouse", new Vector3(2f, 0, 188f), 180, 34f, 22f, 13f, new BuildingStyle(Hex("#8C9AA4"), Hex("#D4A030"), Hex("#3A4A58"), Hex("#5A6670"), RoofKind.Ridge, Surface.Metal));
        kit.Hall(t, "StartWarehouse", new Vector3(4f, 0, -58f), 0, 30f, 18f, 11f, new BuildingStyle(Hex("#A85A44"), Hex("#E0DCD0"), Hex("#3A4A58"), Hex("#6A625C"), RoofKind.Ridge));
    }

    void Quay(Kit kit, Transform t)
    {
        foreach (var bz in Along(-60f, 210f, 12f)) Bollard(t, new Vector3(QuayEdge - 0.9f, 0, bz));
        // The cranes stand in the gaps between container blocks, at 68 between 40 and 86 and at
        // 132 between 112 and 150.
        Crane(t, new Vector3(17f, 0, 68f), 0, Hex("#C8402E"));
        Crane(t, new Vector3(17f, 0, 132f), 0, Hex("#2E6EA8"));
        // Container blocks in rows along z, stacked one to three high, leaving lanes between the blocks.
        foreach (var (z0, z1) in new[] { (14f, 40f), (86f, 112f), (150f, 176f), (-40f, -14f) })
            for (var row = 0; row < 4; row++)
            {
                // The rows' centres are 11.8, 14.55, 17.3 and 20.05, which keeps the last one
                // short of the quay's edge at 24.
                var x = 11.8f + row * 2.75f;
                // A container is 6.1 m long and the step leaves 0.3 m between them; the test drops
                // one that would overrun the block. From 14 to 40 they start at 14, 20.4, 26.8 and
                // 33.2, the last ending at 39.3.
                for (var z = z0; z + 6.1f <= z1; z += 6.4f)
                {
                    // Skips the whole stack, not one level, so no container is left hanging in the
                    // air.
                    if (kit.Chance(0.15f)) continue;
                    var levels = kit.Range(1, 4);
                    for (var l = 0; l < levels; l++)
                        kit.Container(t, new Vector3(x, l * 2.6f, z + 3.05f), 90, kit.Pick(Boxes), ribs: row == 0);
                }
            }
        Ship(kit, Group(t, "Freighter", new Vector3(48f, 0, 70f)).transform);
        foreach (var (bx, bz) in new[] { (30f, 8f), (29f, 150f) }) FishingBoat(kit, t, new Vector3(bx, 0, bz));
        foreach (var lz in Along(-50f, 200f, 25f)) LampPost(t, new Vector3(QuayEdge - 2f, 0, lz), -90);
        // Harbour office at the quay's start.
        kit.Building(t, "HarbourOffice", new Vector3(16f, 0, -4f), -90, 10f, 8f, 2, new BuildingStyle(Hex("#F0ECE0"), Hex("#2E5E9E"), Hex("#34485C"), Hex("#2E5E9E")));
    }

    /// <summary>
    /// Positions are local to the Freighter group. Box is placed by its centre and Block by its
    /// base: the hull spans -2.6 to 5.4, the bridge rises from 5.4 to 17.4, and the funnel starts
    /// there.
    /// </summary>
    void Ship(Kit kit, Transform t)
    {
        // Hull along z, 18 m wide and 120 m long; the waterline sits at -1.6.
        Box(t, "Hull", new Vector3(0, 1.4f, 0), new Vector3(18f, 8f, 120f), Hex("#23262C"));
        // Slightly larger than the hull, so the painted band shows outside the hull's sides
        // instead of sharing their faces.
        Box(t, "Boot", new Vector3(0, -1.2f, 0), new Vector3(18.1f, 2.8f, 120.1f), Hex("#8E2A22"));
        // A square turned by 45 degrees makes the pointed bow: its diagonal, 12.7 times 1.414, is
        // about 18, the hull's width, and its tip reaches z = 72.
        Box(t, "Bow", new Vector3(0, 1.4f, 63f), new Vector3(12.7f, 8f, 12.7f), Hex("#23262C"), new Vector3(0, 45, 0));
        Box(t, "Deck", new Vector3(0, 5.45f, 0), new Vector3(17.6f, 0.1f, 118f), Hex("#6A4A3A"));
        Block(t, "Bridge", new Vector3(0, 5.4f, -50f), new Vector3(16f, 12f, 10f), Hex("#EEEEE8"));
        Box(t, "BridgeWindows", new Vector3(0, 15.4f, -44.96f), new Vector3(15f, 1.2f, 0.1f), Hex("#2A3440"));
        Block(t, "Funnel", new Vector3(0, 17.4f, -52f), new Vector3(4f, 5f, 4f), Hex("#C8402E"));
        // Starts at -38 so the first boxes, reaching back to -41.05, clear the bridge front at
        // -45; the last row is centred on 51.6.
        for (var z = -38f; z < 52f; z += 6.4f)
            for (var x = -6.3f; x <= 6.3f; x += 2.6f)
            {
                // One box per stack: from the quay the seams between them do not show.
                Block(t, "DeckBoxes", new Vector3(x, 5.5f, z), new Vector3(2.44f, 2.6f * kit.Range(1, 4), 6.1f), kit.Vary(kit.Pick(Boxes), 0.08f));
            }
    }

    static void FishingBoat(Kit kit, Transform parent, Vector3 pos)
    {
        // The small random turn keeps the boats from lying exactly parallel to the quay.
        var t = Group(parent, "Boat", pos, kit.Range(-10f, 10f)).transform;
        // The hull's top is at -0.4, where the wheelhouse and mast begin; its bottom at -2 sits
        // 0.4 m under the waterline.
        Box(t, "Hull", new Vector3(0, -1.2f, 0), new Vector3(4f, 1.6f, 11f), Hex("#E8E4DA"));
        Box(t, "Stripe", new Vector3(0, -0.5f, 0), new Vector3(4.05f, 0.25f, 11.05f), Hex("#2E5E9E"));
        Block(t, "Wheelhouse", new Vector3(0, -0.4f, -2f), new Vector3(2.6f, 2.4f, 3f), Hex("#F4F2EC"));
        Post(t, "Mast", new Vector3(0, -0.4f, 2f), 0.15f, 7f, Hex("#8A8A86"));
    }

    /// <summary>
    /// Pieces must stay outside CorridorHalfWidth, 4 m either side of x = 0, where levels lay the
    /// player's path. LevelLayout works from the map's cover, so moving pieces here can also shift
    /// stops and enemies.
    /// </summary>
    void Cover(Kit kit, Transform t)
    {
        // East, on the apron beside the road: crates, drums, barriers and lone containers at staggered distances.
        var east = 0;
        foreach (var z in Along(9f, 118f, 9f))
        {
            // The cases shift x to suit each piece; the nearest centre possible is 5.3, for a
            // barrier or sandbags.
            var x = kit.Range(6.3f, 8f);
            switch (east++ % 5)
            {
                case 0: kit.CrateStack(t, new Vector3(x, 0, z), kit.Range(-10f, 10f), Wood); break;
                case 1: kit.Barrels(t, new Vector3(x - 0.8f, 0, z), Hex("#2E5E9E")); break;
                case 2: kit.Container(t, new Vector3(x + 1.3f, 0, z), 90 + kit.Range(-6f, 6f), kit.Pick(Boxes)); break;
                case 3: kit.Barrier(t, new Vector3(x - 1f, 0, z), 90 + kit.Range(-15f, 15f), Hex("#C4C0B8")); break;
                default: kit.Sandbags(t, new Vector3(x - 1f, 0, z), 90 + kit.Range(-10f, 10f), 3f, Hex("#B4A078")); break;
            }
        }
        // West, along the curb and the sidewalk: parked cars, sandbag nests and crates.
        var west = 0;
        foreach (var z in Along(13f, 118f, 10.5f))
        {
            switch (west++ % 4)
            {
                // Cars stand on the road at ground height, while the other pieces stand on the
                // sidewalk at 0.15. A centre at -5.15 leaves 1.15 m to the corridor, so a car
                // wider than 2.3 m would enter it.
                case 0 or 2: kit.Car(t, new Vector3(-5.15f, 0, z), kit.Chance(0.5f) ? 0 : 180, kit.Pick(CarPaints)); break;
                case 1: kit.Sandbags(t, new Vector3(-7.6f, 0.15f, z), 90 + kit.Range(-8f, 8f), 3.2f, Hex("#B4A078")); break;
                default: kit.CrateStack(t, new Vector3(-8f, 0.15f, z), 90, Wood); break;
            }
        }
        // Falls between the cars at 55 and 76, where the pattern puts sandbags farther from the
        // road; changing the west line's start or step can push a car into the truck.
        kit.Truck(t, new Vector3(-5.6f, 0, 64f), 180, Hex("#D8D4CC"), Hex("#2E5E9E"));
        // Stands past the route's end at 120 and the last east piece at 117.
        kit.Truck(t, new Vector3(7.5f, 0, 126f), 0, Hex("#B83030"), Hex("#E0E0DA"));
        foreach (var z in Along(20f, 110f, 22f)) kit.Pallet(t, new Vector3(kit.Range(9f, 10f), 0, z + 5f), kit.Range(0f, 90f), Hex("#C8B890"));
    }
}
