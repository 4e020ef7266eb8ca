/*
 * Builds the forest map in four passes that share one list of rectangles, the clearings. Outpost
 * and Cover place their pieces and record the ground they need through Keep; Forest then scatters
 * pines, bushes and rocks, asking Cleared before it plants each one. Forest therefore has to run
 * last. Sizes, offsets and choices are drawn from the kit as the code runs, so adding, removing or
 * reordering a draw can shift the scenery placed after it.
 */
using System.Numerics;
using RailStrike.Engine;
using static RailStrike.Tools.LevelBuilder.Kit;

namespace RailStrike.Tools.LevelBuilder;

/// <summary>
/// "Pine Ridge": a dirt road climbing through a pine forest to a log-cabin outpost with watch towers, a tent camp
/// and a gate, grey mountains behind; low cool light through mist.
/// </summary>
public sealed class PineRidge : MapDesign
{
    /// <summary>
    /// MapEffects.Add selects this map's swaying flags by the same string, so a rename has to be
    /// made in both places.
    /// </summary>
    public override string SceneName => "Map_2000";
    protected override int Seed => 2000;

    public override Look Look { get; } = new(
        sunEuler: new Vector3(24, 28, 0), sun: Hex("#DCE6F4"), sunIntensity: 0.95f,
        ambient: Hex("#6A7682"), fog: Hex("#A4B0B8"), fogStart: 12f, fogEnd: 170f, sky: Hex("#A8B6C0"));

    static readonly Color Needles = Hex("#2E4A34");
    static readonly Color Stone = Hex("#6A6A66");
    static readonly Color Wood = Hex("#8A6A46");
    static readonly Color Canvas = Hex("#5E6A48");
    static readonly Color Bag = Hex("#8E8A68");

    // Clearings kept free of trees: (x0, x1, z0, z1).
    readonly List<(float x0, float x1, float z0, float z1)> clear = new();

    protected override void Build(Kit kit, Transform root)
    {
        Ground(kit, root);
        Outpost(kit, Group(root, "Outpost", Vector3.Zero).transform);
        Cover(kit, Group(root, "Cover", Vector3.Zero).transform);
        // Must stay after Outpost and Cover: run earlier, it would find no clearings and plant
        // trees through cabins and cover.
        Forest(kit, Group(root, "Forest", Vector3.Zero).transform);
    }

    void Ground(Kit kit, Transform root)
    {
        var g = Group(root, "Ground", Vector3.Zero).transform;
        // The tops are stacked a centimetre apart (floor 0, verge 0.01, road 0.02, ruts 0.03) so
        // that overlapping slabs never share a surface and flicker.
        Slab(g, "ForestFloor", -200f, 200f, -140f, 360f, 0f, 2f, Hex("#4E5A3C"), Surface.Dirt);
        Slab(g, "Road", -3.6f, 3.6f, -140f, 360f, 0.02f, 0.1f, Hex("#7A644C"), Surface.Dirt);
        foreach (var x in new[] { -1.1f, 1.1f }) Slab(g, "Rut", x - 0.22f, x + 0.22f, -140f, 360f, 0.03f, 0.02f, Hex("#6E5942"));
        // Centred at 4.6 and 1 wide to each side, a verge runs from 3.6, the road's edge, to 5.6.
        foreach (var x in new[] { -4.6f, 4.6f }) Slab(g, "Verge", x - 1f, x + 1f, -140f, 360f, 0.01f, 0.05f, Hex("#5E6A44"));
        // Forested ridges on both flanks and a mountain range ahead and behind.
        var hills = Group(g, "Hills", Vector3.Zero).transform;
        foreach (var z in Along(-120f, 340f, 46f))
            foreach (var side in new[] { -1f, 1f })
                Hill(hills, new Vector3(side * kit.Range(62f, 80f), -kit.Range(6f, 10f), z + kit.Range(-10f, 10f)),
                    new Vector3(kit.Range(60f, 80f), kit.Range(30f, 44f), kit.Range(60f, 80f)), kit.Vary(Hex("#3E4E36"), 0.08f));
        foreach (var (x, z, w, h) in new[] { (-110f, 250f, 200f, 110f), (50f, 290f, 240f, 150f), (180f, 230f, 180f, 100f), (-220f, 210f, 160f, 90f), (0f, -220f, 260f, 110f) })
            Hill(hills, new Vector3(x, -h * 0.2f, z), new Vector3(w, h, w * 0.7f), kit.Vary(Hex("#6E7680"), 0.05f), Hex("#DCE2E6"));
    }

    void Outpost(Kit kit, Transform t)
    {
        // Each Keep is matched by hand to the piece beside it, so moving a building means moving
        // its rectangle as well. Yaw 90 on the west and -90 on the east turn the fronts to the
        // road.
        Keep(-22f, -9f, 22f, 38f); kit.Cabin(t, "Cabin1", new Vector3(-14f, 0, 30f), 90, 7f, 5.5f);
        Keep(9f, 22f, 42f, 56f); kit.Cabin(t, "Cabin2", new Vector3(14.5f, 0, 48f), -90, 8f, 6f);
        Keep(-24f, -10f, 70f, 86f); kit.Cabin(t, "Cabin3", new Vector3(-16f, 0, 78f), 90, 9f, 6f);
        Keep(10f, 24f, 104f, 118f); kit.Cabin(t, "Cabin4", new Vector3(15f, 0, 110f), -90, 7f, 5.5f);
        Keep(6f, 12f, 60f, 68f); WatchTower(t, new Vector3(9f, 0, 64f), -90, 6f);
        Keep(-12f, -6f, 114f, 122f); WatchTower(t, new Vector3(-9f, 0, 118f), 90, 6.5f);
        // A tent camp on the east side.
        Keep(8f, 22f, 80f, 100f);
        // One clearing serves the whole camp: the two by two block of tents and the flag pole at
        // (20, 98).
        foreach (var (x, z) in new[] { (12f, 84f), (17f, 84f), (12f, 93f), (17f, 93f) }) Tent(t, new Vector3(x, 0, z), -90 + kit.Range(-6f, 6f), 4f, kit.Vary(Canvas, 0.06f));
        Post(t, "FlagPole", new Vector3(20f, 0, 98f), 0.12f, 8f, Hex("#8A8A86"));
        Box(t, "Flag", new Vector3(20.8f, 7.4f, 98f), new Vector3(1.5f, 0.9f, 0.04f), Hex("#A83A2E"));
        // The gate closing the road beyond the route.
        Keep(-12f, 12f, 128f, 140f);
        WatchTower(t, new Vector3(-6.5f, 0, 134f), 0, 5f);
        WatchTower(t, new Vector3(6.5f, 0, 134f), 0, 5f);
        Box(t, "GateBar", new Vector3(0, 1.1f, 132f), new Vector3(11f, 0.2f, 0.2f), Hex("#D8D0B8"));
        // Slightly thicker than the bar (0.22 against 0.2), so the stripes stand out from its
        // faces instead of coinciding with them.
        foreach (var x in new[] { -3f, 0f, 3f }) Box(t, "GateStripe", new Vector3(x, 1.1f, 132f), new Vector3(1f, 0.22f, 0.22f), Hex("#B83A2E"));
        Fence(t, new Vector3(-14f, 0, 134f), 0, 10f, Wood);
        Fence(t, new Vector3(14f, 0, 134f), 0, 10f, Wood);
        // Fenced paddock behind the start.
        Keep(-18f, -6f, -26f, -8f);
        // Fences are placed by their centre: x -12 with length 12 spans -18 to -6, the clearing's
        // own edges. Three sides are closed and the one towards the road is left open.
        Fence(t, new Vector3(-12f, 0, -8f), 0, 12f, Wood);
        Fence(t, new Vector3(-12f, 0, -26f), 0, 12f, Wood);
        Fence(t, new Vector3(-18f, 0, -17f), 90, 18f, Wood);
        kit.Truck(t, new Vector3(-11f, 0, -17f), 10, Hex("#4E5A3A"), Hex("#5E6A48"));
    }

    void Cover(Kit kit, Transform t)
    {
        // Boulders, log piles and sandbag nests beside the road; enemies crouch behind them.
        var i = 0;
        foreach (var z in Along(8f, 118f, 8.5f))
        {
            // Sides alternate and the piece repeats every six, so the two are tied: west (even i)
            // gets rock, sandbags, crates; east gets logs, rock, barrels. The increment waits
            // until the switch, after side has been read.
            var side = i % 2 == 0 ? -1f : 1f;
            var x = side * kit.Range(5.5f, 8f);
            // With Keep's own margin this clears 4 m each way: a piece at x -6 keeps -10 to -2
            // free.
            Keep(x - 2.5f, x + 2.5f, z - 2.5f, z + 2.5f);
            switch (i++ % 6)
            {
                case 0 or 3: kit.Rock(t, new Vector3(x + side * 0.5f, 0, z), kit.Range(1.6f, 2.4f), Stone); break;
                case 1: kit.LogPile(t, new Vector3(x, 0, z), 90 + kit.Range(-12f, 12f), 3.5f); break;
                case 2: kit.Sandbags(t, new Vector3(x, 0, z), 90 + kit.Range(-15f, 15f), 3f, Bag); break;
                case 4: kit.CrateStack(t, new Vector3(x, 0, z), 90, Wood); break;
                default: kit.Barrels(t, new Vector3(x, 0, z), Hex("#4E5A3A")); break;
            }
        }
        // A second, farther line so a wave can come from deeper in the trees.
        foreach (var z in Along(14f, 118f, 13f))
            foreach (var side in new[] { -1f, 1f })
            {
                var x = side * kit.Range(11f, 15f);
                // Recorded before the piece is chosen, so it has to suit both; the rock's shift of
                // up to 2 along z stays inside it.
                Keep(x - 2f, x + 2f, z - 2f, z + 2f);
                if (kit.Chance(0.5f)) kit.Rock(t, new Vector3(x, 0, z + kit.Range(-2f, 2f)), kit.Range(1.4f, 2.8f), Stone);
                else kit.Sandbags(t, new Vector3(x, 0, z), 90 + kit.Range(-25f, 25f), 2.6f, Bag);
            }
        Keep(-8f, -4.5f, 52f, 60f);
        kit.Truck(t, new Vector3(-6.2f, 0, 56f), 180, Hex("#4E5A3A"), Hex("#5E6A48"));
        // Half its thickness above the ground, so it rests on it.
        Box(t, "FallenLog", new Vector3(6.5f, 0.3f, 38f), new Vector3(0.6f, 0.6f, 7f), Hex("#5A4230"), new Vector3(0, 18, 0));
    }

    void Forest(Kit kit, Transform t)
    {
        // Rows of pines across the slopes, thinner near the road, skipping the clearings.
        for (var z = -70f; z < 250f; z += 7.5f)
            foreach (var side in new[] { -1f, 1f })
            {
                var x = side * kit.Range(8.5f, 11f);
                // Example on the east: 9, 15, 20, 30, 38. The first two count as near, the next
                // two as far, and 38 ends the row. Each step is at least 4.5 outwards, so the loop
                // must finish.
                while (MathF.Abs(x) < 34f)
                {
                    var near = MathF.Abs(x) < 18f;
                    var px = x + kit.Range(-1f, 1f);
                    var pz = z + kit.Range(-2.5f, 2.5f);
                    // Tests the shifted point where the trunk will stand, not the row position.
                    // Chance is called for near spots outside clearings only, so a new clearing
                    // also changes which draws later trees receive.
                    if (!Cleared(px, pz) && (!near || kit.Chance(0.55f)))
                        kit.Pine(t, new Vector3(px, 0, pz), kit.Range(7f, 13f), Needles);
                    // Advances from x rather than px, so the sideways shifts do not add up along
                    // the row.
                    x += side * kit.Range(near ? 4.5f : 7f, near ? 7f : 12f);
                }
            }
        // Undergrowth along the verges and between the trees.
        for (var z = -60f; z < 240f; z += 4f)
            foreach (var side in new[] { -1f, 1f })
            {
                var x = side * kit.Range(4.8f, 16f);
                // The test uses z before the shift of up to 1.5. Keep's margin is just as wide, so
                // a bush can enter the margin but not the rectangle that was asked for.
                if (!Cleared(x, z) && kit.Chance(0.6f)) kit.Bush(t, new Vector3(x, 0, z + kit.Range(-1.5f, 1.5f)), kit.Range(0.6f, 1.4f), Hex("#3E5A30"));
            }
        foreach (var z in Along(-100f, 300f, 17f))
            foreach (var side in new[] { -1f, 1f })
            {
                // Reaches past the pines' limit of 34, so some rocks lie on open slope.
                var x = side * kit.Range(18f, 40f);
                if (!Cleared(x, z)) kit.Rock(t, new Vector3(x, 0, z), kit.Range(0.8f, 2.2f), Stone);
            }
    }

    /// <summary>
    /// Stores the rectangle 1.5 wider on every side: (-22, -9, 22, 38) becomes x -23.5 to -7.5, z
    /// 20.5 to 39.5. Give the smaller value first, which on the west is the one farther from the
    /// road; a swapped pair can leave a range no point satisfies.
    /// </summary>
    void Keep(float x0, float x1, float z0, float z1) => clear.Add((x0 - 1.5f, x1 + 1.5f, z0 - 1.5f, z1 + 1.5f));

    /// <summary>
    /// Checks a single ground point against each clearing, edges included, and stops at the first
    /// hit, so overlapping clearings do no harm. The size of what is planted is not considered: a
    /// crown may still hang over the edge. With no clearings the answer is false.
    /// </summary>
    bool Cleared(float x, float z)
    {
        foreach (var c in clear)
            if (x >= c.x0 && x <= c.x1 && z >= c.z0 && z <= c.z1) return true;
        return false;
    }
}
