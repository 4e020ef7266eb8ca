using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Tools.LevelBuilder;

/// <summary>How a building is topped.</summary>
public enum RoofKind { Flat, Ridge, Sawtooth }

/// <summary>A building's look: walls, trim, windows and roof.</summary>
public sealed record BuildingStyle(Color wall, Color trim, Color window, Color roof, RoofKind roofKind = RoofKind.Flat, Surface surface = Surface.Concrete);

/// <summary>
/// The reusable pieces maps are made of. Each is a group standing on its origin with its front to local +z
/// (turn it with the group's yaw), built from a few primitives.
/// </summary>
public sealed partial class Kit
{
    static readonly Color Rubber = Hex("#1E1E20");
    static readonly Color Steel = Hex("#6E737A");
    static readonly Color DarkGlass = Hex("#2A3440");

    // ---------------- ground ----------------

    /// <summary>A slab whose top is at <paramref name="top"/>, covering x0..x1 by z0..z1.</summary>
    public static GameObject Slab(Transform parent, string name, float x0, float x1, float z0, float z1, float top, float thickness, Color color, Surface surface = Surface.None)
    {
        var go = Box(parent, name, new Vector3((x0 + x1) * 0.5f, top - thickness * 0.5f, (z0 + z1) * 0.5f),
            new Vector3(x1 - x0, thickness, z1 - z0), color);
        return surface == Surface.None ? go : Solid(go, surface);
    }

    /// <summary>Dashes along z at <paramref name="x"/> (road markings), painted just above the road's top.</summary>
    public static void Dashes(Transform parent, float x, float z0, float z1, float top, float length, float gap, float width, Color color)
    {
        var g = Group(parent, "Markings", Vector3.Zero);
        for (var z = z0; z + length <= z1; z += length + gap)
            Box(g.transform, "Dash", new Vector3(x, top + 0.005f, z + length * 0.5f), new Vector3(width, 0.01f, length), color);
    }

    // ---------------- buildings ----------------

    /// <summary>
    /// A building of <paramref name="floors"/> storeys (3 m each) with rows of windows on its front and sides, a door
    /// and a roof of the style's kind. Width is along local x, depth along z.
    /// </summary>
    public GameObject Building(Transform parent, string name, Vector3 pos, float yaw, float width, float depth, int floors, BuildingStyle s, bool sideWindows = true, bool ribbon = false, bool shop = false)
    {
        const float storey = 3f;
        var g = Group(parent, name, pos, yaw);
        var t = g.transform;
        var h = floors * storey;
        var wall = Vary(s.wall, 0.05f);
        Solid(Block(t, "Walls", Vector3.Zero, new Vector3(width, h, depth), wall), s.surface);
        Block(t, "Plinth", new Vector3(0, 0, 0), new Vector3(width + 0.1f, 0.6f, depth + 0.1f), Darker(wall, 0.7f));
        // Windows: one pane per bay, with a slim sill; the front gets a door instead of one ground-floor pane.
        var bays = Math.Max(1, (int)(width / 3.2f));
        var bayW = width / bays;
        var door = bays / 2;
        for (var f = 0; f < floors; f++)
        {
            var y = f * storey + 1.7f;
            if (ribbon)
            {
                // Office blocks: one band of glass per floor and face, which reads the same from afar at a tenth of the parts.
                Box(t, "Glazing", new Vector3(0, y, depth * 0.5f + 0.03f), new Vector3(width * 0.9f, 1.4f, 0.06f), s.window);
                if (sideWindows)
                    foreach (var sx in new[] { -1f, 1f })
                        Box(t, "Glazing", new Vector3(sx * (width * 0.5f + 0.03f), y, 0), new Vector3(0.06f, 1.4f, depth * 0.9f), s.window);
                continue;
            }
            for (var b = 0; b < bays; b++)
            {
                var x = -width * 0.5f + bayW * (b + 0.5f);
                if (f == 0 && b == door)
                {
                    Block(t, "Door", new Vector3(x, 0, depth * 0.5f + 0.03f), new Vector3(1.3f, 2.3f, 0.08f), Darker(s.trim, 0.6f));
                    Box(t, "Awning", new Vector3(x, 2.55f, depth * 0.5f + 0.45f), new Vector3(1.9f, 0.1f, 0.9f), s.trim);
                    continue;
                }
                Box(t, "Window", new Vector3(x, y, depth * 0.5f + 0.03f), new Vector3(bayW * 0.5f, 1.5f, 0.06f), s.window);
                Box(t, "Sill", new Vector3(x, y - 0.82f, depth * 0.5f + 0.08f), new Vector3(bayW * 0.5f + 0.2f, 0.1f, 0.18f), s.trim);
            }
            if (!sideWindows) continue;
            var sideBays = Math.Max(1, (int)(depth / 3.5f));
            var sideW = depth / sideBays;
            foreach (var sx in new[] { -1f, 1f })
                for (var b = 0; b < sideBays; b++)
                {
                    var z = -depth * 0.5f + sideW * (b + 0.5f);
                    Box(t, "Window", new Vector3(sx * (width * 0.5f + 0.03f), y, z), new Vector3(0.06f, 1.5f, sideW * 0.45f), s.window);
                }
        }
        if (floors > 1)
            for (var f = 1; f < floors; f++)
                Box(t, "Band", new Vector3(0, f * storey + 0.05f, 0), new Vector3(width + 0.12f, 0.14f, depth + 0.12f), s.trim);
        if (shop)
        {
            // A shop front: a striped awning over the ground-floor windows and a sign board above it.
            var stripe = Pick(Awnings);
            Box(t, "Awning", new Vector3(0, 2.75f, depth * 0.5f + 0.7f), new Vector3(width * 0.9f, 0.08f, 1.5f), stripe, new Vector3(-14, 0, 0));
            Box(t, "Valance", new Vector3(0, 2.5f, depth * 0.5f + 1.42f), new Vector3(width * 0.9f, 0.3f, 0.04f), Darker(stripe, 0.85f));
            Box(t, "Sign", new Vector3(0, 3.2f, depth * 0.5f + 0.06f), new Vector3(width * 0.6f, 0.5f, 0.08f), Pick(Signs));
        }
        Roof(t, s, width, depth, h);
        return g;
    }

    static readonly Color[] Awnings = [Hex("#B83A2E"), Hex("#2E6E5A"), Hex("#D8A030"), Hex("#2E5E9E"), Hex("#E8E4DA")];
    static readonly Color[] Signs = [Hex("#F2EEE4"), Hex("#2E3440"), Hex("#8E2A22"), Hex("#E0C068")];

    void Roof(Transform t, BuildingStyle s, float width, float depth, float h)
    {
        switch (s.roofKind)
        {
            case RoofKind.Ridge:
                Ridge(t, "Roof", new Vector3(0, h, 0), width + 0.6f, depth + 0.7f, MathF.Min(3.2f, depth * 0.4f), s.roof);
                if (Chance(0.6f)) Block(t, "Chimney", new Vector3(width * Range(-0.35f, 0.35f), h, depth * 0.15f), new Vector3(0.6f, 2.6f, 0.6f), Darker(s.wall, 0.8f));
                break;
            case RoofKind.Sawtooth:
                var teeth = Math.Max(2, (int)(depth / 6f));
                var tw = depth / teeth;
                for (var i = 0; i < teeth; i++)
                {
                    var z = -depth * 0.5f + tw * (i + 0.5f);
                    // A sloped sheet rising toward +z, with a glazed upright face on its high side.
                    var slope = MathF.Atan2(2.2f, tw) * Mathf.Rad2Deg;
                    Box(t, "Tooth", new Vector3(0, h + 1.1f, z), new Vector3(width, 0.2f, MathF.Sqrt(tw * tw + 2.2f * 2.2f)), s.roof, new Vector3(-slope, 0, 0));
                    Box(t, "Skylight", new Vector3(0, h + 1.1f, z + tw * 0.5f - 0.05f), new Vector3(width - 0.2f, 2.1f, 0.08f), s.window);
                }
                break;
            default:
                Block(t, "Roof", new Vector3(0, h, 0), new Vector3(width + 0.2f, 0.25f, depth + 0.2f), s.roof);
                Block(t, "Parapet", new Vector3(0, h, depth * 0.5f), new Vector3(width + 0.2f, 0.8f, 0.25f), s.trim);
                if (Chance(0.7f))
                    Block(t, "Vent", new Vector3(width * Range(-0.3f, 0.3f), h + 0.25f, -depth * Range(0f, 0.3f)), new Vector3(Range(1.2f, 2.2f), Range(0.8f, 1.4f), Range(1.2f, 2f)), Steel);
                break;
        }
    }

    /// <summary>A big shed: tall walls, a wide roll door in front, a band of high windows and a roof of the style's kind.</summary>
    public GameObject Hall(Transform parent, string name, Vector3 pos, float yaw, float width, float depth, float height, BuildingStyle s)
    {
        var g = Group(parent, name, pos, yaw);
        var t = g.transform;
        var wall = Vary(s.wall, 0.04f);
        Solid(Block(t, "Walls", Vector3.Zero, new Vector3(width, height, depth), wall), s.surface);
        Block(t, "Plinth", Vector3.Zero, new Vector3(width + 0.1f, 1f, depth + 0.1f), Darker(wall, 0.7f));
        var doorW = MathF.Min(6f, width * 0.4f);
        Block(t, "RollDoor", new Vector3(0, 0, depth * 0.5f + 0.04f), new Vector3(doorW, MathF.Min(5f, height - 1.5f), 0.1f), s.trim);
        Block(t, "DoorFrame", new Vector3(0, MathF.Min(5f, height - 1.5f), depth * 0.5f + 0.06f), new Vector3(doorW + 0.6f, 0.4f, 0.14f), Darker(s.trim, 0.7f));
        Box(t, "HighWindows", new Vector3(0, height - 1.3f, depth * 0.5f + 0.03f), new Vector3(width * 0.85f, 1.2f, 0.06f), s.window);
        foreach (var sx in new[] { -1f, 1f })
            Box(t, "HighWindows", new Vector3(sx * (width * 0.5f + 0.03f), height - 1.3f, 0), new Vector3(0.06f, 1.2f, depth * 0.85f), s.window);
        // Pilasters break up the long walls.
        var n = Math.Max(2, (int)(depth / 8f));
        foreach (var sx in new[] { -1f, 1f })
            for (var i = 0; i <= n; i++)
                Block(t, "Pilaster", new Vector3(sx * (width * 0.5f + 0.1f), 0, -depth * 0.5f + depth * i / n), new Vector3(0.3f, height, 0.5f), Darker(wall, 0.85f));
        Roof(t, s, width, depth, height);
        return g;
    }

    // ---------------- cover ----------------

    /// <summary>A wooden crate, <paramref name="size"/> metres on a side, with darker edge boards.</summary>
    public GameObject Crate(Transform parent, Vector3 pos, float yaw, float size, Color wood)
    {
        var g = Group(parent, "Crate", pos, yaw);
        var c = Vary(wood, 0.08f);
        Solid(Block(g.transform, "Box", Vector3.Zero, new Vector3(size, size, size), c), Surface.Wood);
        var edge = Darker(c, 0.72f);
        Block(g.transform, "Board", new Vector3(0, size * 0.06f, 0), new Vector3(size + 0.04f, size * 0.12f, size + 0.04f), edge);
        Block(g.transform, "Board", new Vector3(0, size * 0.82f, 0), new Vector3(size + 0.04f, size * 0.12f, size + 0.04f), edge);
        return g;
    }

    /// <summary>A stack of crates around <paramref name="pos"/>: a bottom row of two or three, sometimes one on top.</summary>
    public GameObject CrateStack(Transform parent, Vector3 pos, float yaw, Color wood)
    {
        var g = Group(parent, "Crates", pos, yaw);
        var n = Range(2, 4);
        var x = -(n - 1) * 0.6f;
        for (var i = 0; i < n; i++, x += 1.2f)
            Crate(g.transform, new Vector3(x + Range(-0.08f, 0.08f), 0, Range(-0.1f, 0.1f)), Range(-8f, 8f), Range(1.05f, 1.15f), wood);
        if (Chance(0.6f)) Crate(g.transform, new Vector3(Range(-0.4f, 0.4f), 1.1f, 0), Range(-15f, 15f), 0.9f, wood);
        return g;
    }

    /// <summary>A steel drum, 0.9 m tall, with a rim.</summary>
    public GameObject Barrel(Transform parent, Vector3 pos, Color paint)
    {
        var g = Group(parent, "Barrel", pos, Range(0f, 360f));
        var c = Vary(paint, 0.08f);
        Solid(Post(g.transform, "Drum", Vector3.Zero, 0.6f, 0.9f, c), Surface.Metal);
        Post(g.transform, "Rim", new Vector3(0, 0.3f, 0), 0.63f, 0.05f, Darker(c, 0.7f));
        Post(g.transform, "Rim", new Vector3(0, 0.62f, 0), 0.63f, 0.05f, Darker(c, 0.7f));
        return g;
    }

    /// <summary>Two to four drums huddled together.</summary>
    public GameObject Barrels(Transform parent, Vector3 pos, Color paint)
    {
        var g = Group(parent, "Barrels", pos);
        var n = Range(2, 5);
        for (var i = 0; i < n; i++)
        {
            var a = i * 2.4f + Range(-0.3f, 0.3f);
            Barrel(g.transform, i == 0 ? Vector3.Zero : new Vector3(MathF.Cos(a) * 0.66f, 0, MathF.Sin(a) * 0.66f), paint);
        }
        return g;
    }

    /// <summary>A sandbag wall <paramref name="length"/> metres long and three bags high, running along local x.</summary>
    public GameObject Sandbags(Transform parent, Vector3 pos, float yaw, float length, Color bag)
    {
        var g = Group(parent, "Sandbags", pos, yaw);
        const float bagL = 0.62f;
        var rows = 3;
        for (var r = 0; r < rows; r++)
        {
            var n = (int)(length / bagL) - r % 2;
            var x0 = -(n - 1) * bagL * 0.5f;
            for (var i = 0; i < n; i++)
            {
                var c = Vary(bag, 0.07f);
                Prim(g.transform, "Bag", PrimitiveType.Capsule, new Vector3(x0 + i * bagL, 0.14f + r * 0.26f, Range(-0.03f, 0.03f)),
                    new Vector3(0.3f, 0.34f, 0.42f), c, new Vector3(0, Range(-4f, 4f), 90));
            }
        }
        return SolidGroup(g, Surface.Dirt, new Vector3(length, 0.8f, 0.45f));
    }

    /// <summary>A concrete road barrier 3 m long (the sloped kind seen at checkpoints).</summary>
    public GameObject Barrier(Transform parent, Vector3 pos, float yaw, Color concrete)
    {
        var g = Group(parent, "Barrier", pos, yaw);
        var c = Vary(concrete, 0.05f);
        Solid(Block(g.transform, "Base", Vector3.Zero, new Vector3(3f, 0.35f, 0.6f), c), Surface.Concrete);
        Block(g.transform, "Top", new Vector3(0, 0.35f, 0), new Vector3(3f, 0.5f, 0.25f), c);
        Block(g.transform, "Stripe", new Vector3(0, 0.62f, 0), new Vector3(3.02f, 0.1f, 0.27f), Hex("#C8A030"));
        return SolidGroup(g, Surface.Concrete, new Vector3(3f, 0.85f, 0.6f));
    }

    /// <summary>A low wall of <paramref name="length"/> metres with a cap.</summary>
    public static GameObject LowWall(Transform parent, Vector3 pos, float yaw, float length, float height, Color color, Surface surface = Surface.Concrete)
    {
        var g = Group(parent, "Wall", pos, yaw);
        Solid(Block(g.transform, "Body", Vector3.Zero, new Vector3(length, height, 0.4f), color), surface);
        Block(g.transform, "Cap", new Vector3(0, height, 0), new Vector3(length + 0.1f, 0.12f, 0.5f), Darker(color, 0.85f));
        return g;
    }

    /// <summary>A wooden fence along local x: posts every two metres and two rails.</summary>
    public static GameObject Fence(Transform parent, Vector3 pos, float yaw, float length, Color wood)
    {
        var g = Group(parent, "Fence", pos, yaw);
        var n = Math.Max(1, (int)MathF.Round(length / 2f));
        for (var i = 0; i <= n; i++)
            Block(g.transform, "Post", new Vector3(-length * 0.5f + length * i / n, 0, 0), new Vector3(0.14f, 1.2f, 0.14f), Darker(wood, 0.8f));
        Box(g.transform, "Rail", new Vector3(0, 0.45f, 0), new Vector3(length, 0.12f, 0.05f), wood);
        Box(g.transform, "Rail", new Vector3(0, 0.95f, 0), new Vector3(length, 0.12f, 0.05f), wood);
        return g;
    }

    /// <summary>A wire fence panel line along local x: grey posts and a see-through-looking band of thin wires.</summary>
    public static GameObject WireFence(Transform parent, Vector3 pos, float yaw, float length)
    {
        var g = Group(parent, "WireFence", pos, yaw);
        var n = Math.Max(1, (int)MathF.Round(length / 3f));
        for (var i = 0; i <= n; i++)
            Post(g.transform, "Post", new Vector3(-length * 0.5f + length * i / n, 0, 0), 0.08f, 2.2f, Steel);
        for (var k = 0; k < 5; k++)
            Box(g.transform, "Wire", new Vector3(0, 0.3f + k * 0.45f, 0), new Vector3(length, 0.025f, 0.025f), Hex("#8A9096"));
        return g;
    }

    // ---------------- dock and industry ----------------

    /// <summary>A 6 m (or 12 m when <paramref name="long"/>) shipping container, 2.6 m tall, doors to local +x.</summary>
    public GameObject Container(Transform parent, Vector3 pos, float yaw, Color paint, bool @long = false, bool ribs = true)
    {
        var g = Group(parent, "Container", pos, yaw);
        var t = g.transform;
        var len = @long ? 12.2f : 6.1f;
        var c = Vary(paint, 0.06f);
        Solid(Block(t, "Body", Vector3.Zero, new Vector3(len, 2.6f, 2.44f), c), Surface.Metal);
        var frame = Darker(c, 0.65f);
        foreach (var sx in new[] { -1f, 1f })
            Block(t, "EndFrame", new Vector3(sx * (len * 0.5f - 0.06f), 0, 0), new Vector3(0.16f, 2.62f, 2.48f), frame);
        // Ribs only where a container stands alone; inside a stack nobody sees them.
        var bays = ribs ? @long ? 6 : 3 : 0;
        foreach (var sz in new[] { -1f, 1f })
            for (var i = 1; i < bays; i++)
                Block(t, "Rib", new Vector3(-len * 0.5f + len * i / bays, 0.15f, sz * 1.23f), new Vector3(0.12f, 2.3f, 0.04f), Darker(c, 0.85f));
        return g;
    }

    /// <summary>A harbour gantry crane: two legs on the quay, a boom reaching out over local +x (the water), a cab.</summary>
    public static GameObject Crane(Transform parent, Vector3 pos, float yaw, Color paint)
    {
        var g = Group(parent, "Crane", pos, yaw);
        var t = g.transform;
        const float gauge = 12f, legSpacing = 14f, height = 26f;
        foreach (var sx in new[] { -gauge * 0.5f, gauge * 0.5f })
        {
            foreach (var sz in new[] { -legSpacing * 0.5f, legSpacing * 0.5f })
                Solid(Block(t, "Leg", new Vector3(sx, 0, sz), new Vector3(1f, height, 1f), paint), Surface.Metal);
            Block(t, "Bogie", new Vector3(sx, 0, 0), new Vector3(2f, 1.2f, legSpacing + 2f), Darker(paint, 0.6f));
            Box(t, "Sill", new Vector3(sx, 10f, 0), new Vector3(0.8f, 0.8f, legSpacing), paint);
            // Diagonal brace in the leg frame.
            var diag = MathF.Sqrt(legSpacing * legSpacing + 9f * 9f);
            Box(t, "Brace", new Vector3(sx, 15f, 0), new Vector3(0.5f, 0.5f, diag), paint, new Vector3(MathF.Atan2(9f, legSpacing) * Mathf.Rad2Deg, 0, 0));
        }
        foreach (var sz in new[] { -legSpacing * 0.5f, legSpacing * 0.5f })
            Box(t, "Portal", new Vector3(0, height - 0.6f, sz), new Vector3(gauge + 1f, 1.2f, 1f), paint);
        // The boom runs from behind the back legs out over the water.
        Box(t, "Boom", new Vector3(12f, height + 0.8f, 0), new Vector3(48f, 1.6f, 2.4f), paint);
        Box(t, "Counterweight", new Vector3(-10f, height + 0.4f, 0), new Vector3(4f, 3.2f, 4f), Hex("#4A4E54"));
        Block(t, "MachineHouse", new Vector3(-3f, height + 1.6f, 0), new Vector3(8f, 3.2f, 5f), Hex("#D8D8D2"));
        Block(t, "Apex", new Vector3(0, height + 4.8f, 0), new Vector3(1f, 8f, 1f), paint);
        // Forestays from the apex to the boom's tip.
        var stay = new Vector3(34f, -7f, 0);
        Box(t, "Stay", new Vector3(0, height + 12.8f, 0) + stay * 0.5f, new Vector3(stay.Length(), 0.25f, 0.25f), Steel, new Vector3(0, 0, MathF.Atan2(stay.Y, stay.X) * Mathf.Rad2Deg));
        Block(t, "Trolley", new Vector3(20f, height - 0.8f, 0), new Vector3(3f, 1.2f, 3f), Hex("#3E4246"));
        Box(t, "Cable", new Vector3(20f, height - 8.8f, 0), new Vector3(0.08f, 14f, 0.08f), Rubber);
        Block(t, "Spreader", new Vector3(20f, height - 16.3f, 0), new Vector3(6f, 0.6f, 2.4f), Hex("#E0B020"));
        Block(t, "Cab", new Vector3(20f, height - 3f, 1.6f), new Vector3(2f, 2f, 2f), DarkGlass);
        return g;
    }

    /// <summary>A short iron post on the quay edge that ships tie up to.</summary>
    public static GameObject Bollard(Transform parent, Vector3 pos)
    {
        var g = Group(parent, "Bollard", pos);
        Post(g.transform, "Post", Vector3.Zero, 0.4f, 0.6f, Hex("#2C2C2E"));
        Post(g.transform, "Cap", new Vector3(0, 0.6f, 0), 0.55f, 0.12f, Hex("#2C2C2E"));
        return g;
    }

    /// <summary>An upright tank with a domed top, a ladder and a walkway ring.</summary>
    public static GameObject Tank(Transform parent, Vector3 pos, float diameter, float height, Color paint)
    {
        var g = Group(parent, "Tank", pos);
        var t = g.transform;
        Solid(Post(t, "Shell", Vector3.Zero, diameter, height, paint), Surface.Metal);
        Ball(t, "Dome", new Vector3(0, height, 0), new Vector3(diameter, diameter * 0.35f, diameter), Darker(paint, 0.92f));
        Post(t, "Ring", new Vector3(0, height * 0.5f, 0), diameter + 0.2f, 0.2f, Darker(paint, 0.7f));
        Post(t, "Footing", Vector3.Zero, diameter + 0.6f, 0.5f, Hex("#8A8680"));
        Block(t, "Ladder", new Vector3(0, 0, diameter * 0.5f + 0.12f), new Vector3(0.5f, height, 0.08f), Steel);
        return g;
    }

    /// <summary>A factory chimney with painted bands near the top.</summary>
    public static GameObject Chimney(Transform parent, Vector3 pos, float diameter, float height, Color body, Color band)
    {
        var g = Group(parent, "Chimney", pos);
        var t = g.transform;
        Post(t, "Base", Vector3.Zero, diameter * 1.5f, 3f, Darker(body, 0.8f));
        Post(t, "Stack", Vector3.Zero, diameter, height, body);
        for (var i = 0; i < 2; i++)
            Post(t, "Band", new Vector3(0, height - 2.5f - i * 4f, 0), diameter + 0.08f, 1.6f, band);
        Post(t, "Lip", new Vector3(0, height - 0.3f, 0), diameter + 0.3f, 0.4f, Hex("#2E2C2A"));
        return g;
    }

    /// <summary>A pipe run along local z on T-shaped supports every <paramref name="span"/> metres.</summary>
    public static GameObject PipeRun(Transform parent, Vector3 pos, float yaw, float length, float height, int pipes, float span, Color paint)
    {
        var g = Group(parent, "Pipes", pos, yaw);
        var t = g.transform;
        var width = pipes * 0.8f;
        var n = Math.Max(1, (int)(length / span));
        for (var i = 0; i <= n; i++)
        {
            var z = -length * 0.5f + length * i / n;
            Solid(Block(t, "Support", new Vector3(0, 0, z), new Vector3(0.3f, height, 0.3f), Steel), Surface.Metal);
            Box(t, "Arm", new Vector3(0, height + 0.1f, z), new Vector3(width + 0.4f, 0.2f, 0.3f), Steel);
        }
        for (var p = 0; p < pipes; p++)
            LyingZ(t, "Pipe", new Vector3(-width * 0.5f + 0.4f + p * 0.8f, height + 0.5f, 0), 0.6f - p % 2 * 0.2f, length, p % 2 == 0 ? paint : Darker(paint, 0.8f));
        return g;
    }

    /// <summary>A track along local z: ballast, sleepers every 1.5 m and two rails.</summary>
    public static GameObject Track(Transform parent, Vector3 pos, float length)
    {
        var g = Group(parent, "Track", pos);
        var t = g.transform;
        Slab(t, "Ballast", -1.6f, 1.6f, -length * 0.5f, length * 0.5f, 0.08f, 0.2f, Hex("#6A625A"));
        var n = (int)(length / 1.5f);
        for (var i = 0; i < n; i++)
            Box(t, "Sleeper", new Vector3(0, 0.12f, -length * 0.5f + 0.75f + i * 1.5f), new Vector3(2.5f, 0.1f, 0.25f), Hex("#4A3A2E"));
        foreach (var sx in new[] { -0.72f, 0.72f })
            Box(t, "Rail", new Vector3(sx, 0.24f, 0), new Vector3(0.08f, 0.14f, length), Hex("#8C8A88"));
        return g;
    }

    /// <summary>A goods wagon on the track, 12 m long along local z.</summary>
    public GameObject Wagon(Transform parent, Vector3 pos, Color paint, bool open)
    {
        var g = Group(parent, "Wagon", pos);
        var t = g.transform;
        var c = Vary(paint, 0.06f);
        Block(t, "Chassis", new Vector3(0, 0.5f, 0), new Vector3(2.4f, 0.5f, 12f), Rubber);
        foreach (var sz in new[] { -4.2f, 4.2f })
            foreach (var sx in new[] { -0.72f, 0.72f })
                LyingX(t, "Wheel", new Vector3(sx, 0.6f, sz), 0.9f, 0.15f, Hex("#2A2A2A"));
        Solid(Block(t, "Body", new Vector3(0, 1f, 0), new Vector3(2.9f, open ? 1.6f : 2.8f, 12f), c), Surface.Metal);
        if (open) Block(t, "Load", new Vector3(0, 2.4f, 0), new Vector3(2.6f, 0.4f, 11.5f), Hex("#3A3632"));
        else Block(t, "Roof", new Vector3(0, 3.8f, 0), new Vector3(3f, 0.2f, 12.1f), Darker(c, 0.8f));
        for (var i = -2; i <= 2; i++)
            Block(t, "Rib", new Vector3(1.47f, 1f, i * 2.4f), new Vector3(0.06f, open ? 1.6f : 2.8f, 0.14f), Darker(c, 0.75f));
        return g;
    }

    // ---------------- nature ----------------

    /// <summary>
    /// A pine: a trunk and tiers of needles, each a low disc narrower than the one below, up to a thin tip. Discs
    /// rather than balls: a forest has hundreds of these, and a disc costs a sixth of a ball's triangles.
    /// </summary>
    public GameObject Pine(Transform parent, Vector3 pos, float height, Color needles)
    {
        var g = Group(parent, "Pine", pos, Range(0f, 360f));
        var t = g.transform;
        Solid(Post(t, "Trunk", Vector3.Zero, height * 0.05f, height * 0.4f, Hex("#4E3A2A")), Surface.Wood);
        var c = Vary(needles, 0.1f);
        // (width, base height, thickness) as fractions of the tree's height.
        ReadOnlySpan<(float w, float y, float h)> tiers = [(0.5f, 0.2f, 0.16f), (0.38f, 0.36f, 0.15f), (0.26f, 0.52f, 0.14f), (0.15f, 0.67f, 0.14f), (0.05f, 0.8f, 0.2f)];
        for (var i = 0; i < tiers.Length; i++)
        {
            var (w, y, h) = tiers[i];
            Post(t, "Needles", new Vector3(0, height * y, 0), height * w, height * h, i % 2 == 0 ? Darker(c, 0.9f) : c);
        }
        return g;
    }

    /// <summary>A low bush: one or two squashed balls.</summary>
    public GameObject Bush(Transform parent, Vector3 pos, float size, Color leaves)
    {
        var g = Group(parent, "Bush", pos, Range(0f, 360f));
        var c = Vary(leaves, 0.12f);
        Ball(g.transform, "Leaves", new Vector3(0, size * 0.3f, 0), new Vector3(size, size * 0.7f, size * 0.85f), c);
        if (Chance(0.5f)) Ball(g.transform, "Leaves", new Vector3(size * 0.4f, size * 0.22f, size * 0.1f), new Vector3(size * 0.6f, size * 0.5f, size * 0.6f), Darker(c, 0.9f));
        return g;
    }

    /// <summary>A leafy tree: a trunk and two overlapping crowns.</summary>
    public GameObject LeafTree(Transform parent, Vector3 pos, float height, Color leaves)
    {
        var g = Group(parent, "Tree", pos, Range(0f, 360f));
        var t = g.transform;
        Solid(Post(t, "Trunk", Vector3.Zero, height * 0.07f, height * 0.55f, Hex("#5A4230")), Surface.Wood);
        var c = Vary(leaves, 0.1f);
        Ball(t, "Crown", new Vector3(0, height * 0.65f, 0), new Vector3(height * 0.55f, height * 0.5f, height * 0.55f), c);
        Ball(t, "Crown", new Vector3(height * 0.12f, height * 0.82f, height * 0.08f), new Vector3(height * 0.38f, height * 0.34f, height * 0.38f), Rgb(c.r * 1.1f, c.g * 1.1f, c.b * 1.05f));
        return g;
    }

    /// <summary>A boulder: one or two squashed, turned shapes.</summary>
    public GameObject Rock(Transform parent, Vector3 pos, float size, Color stone)
    {
        var g = Group(parent, "Rock", pos, Range(0f, 360f));
        var c = Vary(stone, 0.08f);
        Solid(Ball(g.transform, "Stone", new Vector3(0, size * 0.3f, 0), new Vector3(size * Range(1f, 1.4f), size * Range(0.7f, 0.9f), size), c, new Vector3(Range(-10f, 10f), 0, Range(-10f, 10f))), Surface.Concrete);
        if (Chance(0.6f))
            Box(g.transform, "Stone", new Vector3(size * 0.3f, size * 0.2f, size * 0.2f), new Vector3(size * 0.6f, size * 0.5f, size * 0.55f), Darker(c, 0.9f), new Vector3(Range(-20f, 20f), Range(0f, 90f), Range(-25f, 25f)));
        return g;
    }

    /// <summary>A wide hill or mountain, a squashed sphere sunk into the ground, with an optional pale cap.</summary>
    public static GameObject Hill(Transform parent, Vector3 pos, Vector3 size, Color color, Color? cap = null)
    {
        var g = Group(parent, "Hill", pos);
        Ball(g.transform, "Slope", Vector3.Zero, size, color);
        if (cap is { } c) Ball(g.transform, "Cap", new Vector3(0, size.Y * 0.36f, 0), size * 0.34f, c);
        return g;
    }

    /// <summary>A stack of logs lying along local x, in a little pyramid.</summary>
    public GameObject LogPile(Transform parent, Vector3 pos, float yaw, float length)
    {
        var g = Group(parent, "Logs", pos, yaw);
        var wood = Hex("#6B4E34");
        var rows = new[] { 4, 3, 2 };
        for (var r = 0; r < rows.Length; r++)
            for (var i = 0; i < rows[r]; i++)
                LyingX(g.transform, "Log", new Vector3(0, 0.22f + r * 0.38f, (i - (rows[r] - 1) * 0.5f) * 0.44f), 0.42f, length + Range(-0.2f, 0.2f), Vary(wood, 0.1f));
        return SolidGroup(g, Surface.Wood, new Vector3(length, 1.1f, 1.8f));
    }

    // ---------------- sky ----------------

    /// <summary>A fair-weather cloud: a few flattened white balls in a loose row along x.</summary>
    public GameObject Cloud(Transform parent, Vector3 pos, float size)
    {
        var g = Group(parent, "Cloud", pos, Range(-30f, 30f));
        var n = Range(3, 6);
        for (var i = 0; i < n; i++)
        {
            var w = size * Range(0.5f, 1f);
            Ball(g.transform, "Puff", new Vector3((i - (n - 1) * 0.5f) * size * 0.55f, Range(-0.1f, 0.15f) * size, Range(-0.2f, 0.2f) * size),
                new Vector3(w, w * 0.45f, w * 0.8f), Vary(Hex("#F4F6F8"), 0.03f));
        }
        return g;
    }

    /// <summary>A smoke plume leaning downwind (+x): puffs growing and paling as they rise.</summary>
    public GameObject Smoke(Transform parent, Vector3 top, float size, Color smoke)
    {
        var g = Group(parent, "Smoke", top);
        for (var i = 0; i < 5; i++)
        {
            var w = size * (1f + i * 0.45f);
            var c = Color.Lerp(smoke, Hex("#D8D0C4"), i / 5f);
            Ball(g.transform, "Puff", new Vector3(i * size * 0.9f + Range(-0.3f, 0.3f), i * size * 0.8f, Range(-0.5f, 0.5f)), new Vector3(w, w * 0.8f, w), Vary(c, 0.04f));
        }
        return g;
    }

    // ---------------- camp and street ----------------

    /// <summary>A ridge tent of canvas, opening to local +z.</summary>
    public static GameObject Tent(Transform parent, Vector3 pos, float yaw, float length, Color canvas)
    {
        var g = Group(parent, "Tent", pos, yaw);
        var t = g.transform;
        // The ridge runs along z here, so the box turns about z inside the squashing holder.
        var holder = Group(t, "Canvas", Vector3.Zero, 90);
        holder.transform.localScale = new Vector3(1f, 0.75f, 1f);
        Box(holder.transform, "Sheet", Vector3.Zero, new Vector3(length, 2.6f, 2.6f), canvas, new Vector3(45, 0, 0));
        Block(t, "Flap", new Vector3(0, 0, length * 0.5f + 0.02f), new Vector3(1f, 1.5f, 0.04f), Darker(canvas, 0.6f));
        return SolidGroup(g, Surface.Dirt, new Vector3(3.6f, 2.6f, length));
    }

    /// <summary>A street lamp: pole, arm out over local +z and a lamp head.</summary>
    public static GameObject LampPost(Transform parent, Vector3 pos, float yaw)
    {
        var g = Group(parent, "LampPost", pos, yaw);
        var t = g.transform;
        var pole = Hex("#3A3E44");
        Post(t, "Pole", Vector3.Zero, 0.16f, 5.6f, pole);
        Box(t, "Arm", new Vector3(0, 5.5f, 0.7f), new Vector3(0.1f, 0.1f, 1.4f), pole);
        Box(t, "Lamp", new Vector3(0, 5.38f, 1.3f), new Vector3(0.35f, 0.16f, 0.6f), Hex("#FFF0C0"));
        return g;
    }

    /// <summary>A car of about 4.3 m along local z: body, glass cabin, roof and four wheels.</summary>
    public GameObject Car(Transform parent, Vector3 pos, float yaw, Color paint)
    {
        var g = Group(parent, "Car", pos, yaw);
        var t = g.transform;
        var c = Vary(paint, 0.05f);
        Solid(Block(t, "Body", new Vector3(0, 0.3f, 0), new Vector3(1.8f, 0.7f, 4.3f), c), Surface.Metal);
        Block(t, "Cabin", new Vector3(0, 1f, -0.2f), new Vector3(1.6f, 0.55f, 2.2f), DarkGlass);
        Block(t, "Roof", new Vector3(0, 1.55f, -0.2f), new Vector3(1.62f, 0.08f, 2f), c);
        Box(t, "Bumper", new Vector3(0, 0.4f, 2.17f), new Vector3(1.82f, 0.2f, 0.1f), Rubber);
        Box(t, "Bumper", new Vector3(0, 0.4f, -2.17f), new Vector3(1.82f, 0.2f, 0.1f), Rubber);
        foreach (var sz in new[] { -1.35f, 1.35f })
            foreach (var sx in new[] { -0.82f, 0.82f })
                LyingX(t, "Wheel", new Vector3(sx, 0.33f, sz), 0.66f, 0.22f, Rubber);
        return SolidGroup(g, Surface.Metal, new Vector3(1.8f, 1.6f, 4.3f));
    }

    /// <summary>A lorry of about 7.5 m along local z: cab in front (+z), a box or a tarp load behind.</summary>
    public GameObject Truck(Transform parent, Vector3 pos, float yaw, Color cab, Color load)
    {
        var g = Group(parent, "Truck", pos, yaw);
        var t = g.transform;
        Block(t, "Chassis", new Vector3(0, 0.5f, 0), new Vector3(2.2f, 0.4f, 7.4f), Rubber);
        Solid(Block(t, "Cab", new Vector3(0, 0.8f, 2.85f), new Vector3(2.3f, 2f, 1.7f), Vary(cab, 0.05f)), Surface.Metal);
        Box(t, "Windscreen", new Vector3(0, 2.2f, 3.71f), new Vector3(2f, 0.8f, 0.05f), DarkGlass);
        Solid(Block(t, "Load", new Vector3(0, 0.9f, -0.9f), new Vector3(2.4f, 2.5f, 5.4f), Vary(load, 0.05f)), Surface.Metal);
        foreach (var sz in new[] { -2.6f, -1.5f, 2.8f })
            foreach (var sx in new[] { -1f, 1f })
                LyingX(t, "Wheel", new Vector3(sx, 0.5f, sz), 1f, 0.35f, Rubber);
        return g;
    }

    /// <summary>A log cabin: a box of walls with logs showing on the front and sides, a ridge roof, a door, windows and a stone chimney.</summary>
    public GameObject Cabin(Transform parent, string name, Vector3 pos, float yaw, float width, float depth)
    {
        var g = Group(parent, name, pos, yaw);
        var t = g.transform;
        var wood = Vary(Hex("#74543A"), 0.06f);
        const float h = 2.8f;
        Solid(Block(t, "Walls", Vector3.Zero, new Vector3(width, h, depth), Darker(wood, 0.85f)), Surface.Wood);
        for (var i = 0; i < 7; i++)
        {
            var y = 0.2f + i * 0.4f;
            LyingX(t, "Log", new Vector3(0, y, depth * 0.5f), 0.36f, width + 0.5f, Vary(wood, 0.05f));
            LyingX(t, "Log", new Vector3(0, y, -depth * 0.5f), 0.36f, width + 0.5f, Vary(wood, 0.05f));
        }
        Block(t, "Door", new Vector3(-width * 0.2f, 0, depth * 0.5f + 0.2f), new Vector3(0.95f, 2f, 0.08f), Hex("#3C2A1C"));
        Box(t, "Window", new Vector3(width * 0.25f, 1.5f, depth * 0.5f + 0.2f), new Vector3(0.9f, 0.8f, 0.06f), Hex("#E8C070"));
        Ridge(t, "Roof", new Vector3(0, h, 0), width + 0.8f, depth + 0.8f, 1.6f, Hex("#4A4038"));
        Block(t, "Chimney", new Vector3(width * 0.5f - 0.5f, 0, -depth * 0.25f), new Vector3(0.8f, h + 2.2f, 0.8f), Hex("#7A7470"));
        Block(t, "Porch", new Vector3(0, 0, depth * 0.5f + 0.8f), new Vector3(width, 0.2f, 1.4f), Darker(wood, 0.9f));
        return g;
    }

    /// <summary>A wooden watch tower: four legs with braces, a platform with a railing and a roof, a ladder to local +z.</summary>
    public static GameObject WatchTower(Transform parent, Vector3 pos, float yaw, float height)
    {
        var g = Group(parent, "WatchTower", pos, yaw);
        var t = g.transform;
        var wood = Hex("#6A4C32");
        const float half = 1.4f;
        foreach (var sx in new[] { -half, half })
            foreach (var sz in new[] { -half, half })
                Solid(Block(t, "Leg", new Vector3(sx, 0, sz), new Vector3(0.25f, height + 2.4f, 0.25f), wood), Surface.Wood);
        var diag = MathF.Sqrt(4f * half * half + height * height * 0.25f);
        var angle = MathF.Atan2(height * 0.5f, 2f * half) * Mathf.Rad2Deg;
        foreach (var sz in new[] { -half, half })
            Box(t, "Brace", new Vector3(0, height * 0.25f, sz), new Vector3(diag, 0.14f, 0.14f), wood, new Vector3(0, 0, angle));
        foreach (var sx in new[] { -half, half })
            Box(t, "Brace", new Vector3(sx, height * 0.75f, 0), new Vector3(0.14f, 0.14f, diag), wood, new Vector3(angle, 0, 0));
        Block(t, "Platform", new Vector3(0, height, 0), new Vector3(3.4f, 0.2f, 3.4f), Darker(wood, 0.9f));
        foreach (var s in new[] { -1f, 1f })
        {
            Block(t, "Rail", new Vector3(0, height + 0.2f, s * 1.6f), new Vector3(3.4f, 1f, 0.1f), wood);
            Block(t, "Rail", new Vector3(s * 1.6f, height + 0.2f, 0), new Vector3(0.1f, 1f, 3.4f), wood);
        }
        Ridge(t, "Roof", new Vector3(0, height + 2.4f, 0), 4f, 4f, 1.2f, Hex("#3E3A34"));
        Block(t, "Ladder", new Vector3(0, 0, half + 0.3f), new Vector3(0.6f, height, 0.06f), Darker(wood, 0.8f));
        return g;
    }

    /// <summary>A wooden pallet with a load of bags or boxes (small cover).</summary>
    public GameObject Pallet(Transform parent, Vector3 pos, float yaw, Color load)
    {
        var g = Group(parent, "Pallet", pos, yaw);
        Block(g.transform, "Deck", Vector3.Zero, new Vector3(1.2f, 0.15f, 1f), Hex("#9A7A52"));
        Solid(Block(g.transform, "Load", new Vector3(0, 0.15f, 0), new Vector3(1.1f, Range(0.7f, 1.1f), 0.95f), Vary(load, 0.08f)), Surface.Wood);
        return g;
    }

    /// <summary>A pile of scrap: a few tipped slabs and a drum.</summary>
    public GameObject Scrap(Transform parent, Vector3 pos, float size)
    {
        var g = Group(parent, "Scrap", pos, Range(0f, 360f));
        var rust = Hex("#7A4A2E");
        for (var i = 0; i < 4; i++)
            Box(g.transform, "Sheet", new Vector3(Range(-0.5f, 0.5f) * size, size * 0.2f, Range(-0.5f, 0.5f) * size),
                new Vector3(size * Range(0.6f, 1f), 0.1f + size * 0.15f, size * Range(0.4f, 0.8f)), Vary(i % 2 == 0 ? rust : Steel, 0.1f),
                new Vector3(Range(-25f, 25f), Range(0f, 180f), Range(-25f, 25f)));
        return SolidGroup(g, Surface.Metal, new Vector3(size, size * 0.6f, size));
    }
}
