using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Tools.LevelBuilder;

/// <summary>What a shot into a solid piece hits; the object's tag, which picks the impact effect and sound.</summary>
public enum Surface { None, Metal, Wood, Concrete, Dirt, Glass }

/// <summary>
/// Places coloured primitives under a parent. Every number is rounded to centimetres (and colours to bytes) before
/// it goes into the scene, so the written document is short and the same on every run. Random choices come only
/// from the kit's own seeded generator, never from the engine's.
/// </summary>
public sealed partial class Kit(int seed)
{
    readonly Random rng = Rng.Create(seed);

    // ---------------- random values ----------------

    public float Range(float min, float max) => min + (max - min) * (float)rng.NextDouble();
    public int Range(int min, int maxExclusive) => rng.Next(min, maxExclusive);
    public bool Chance(float p) => rng.NextDouble() < p;
    public T Pick<T>(IReadOnlyList<T> items) => items[rng.Next(items.Count)];

    /// <summary>The colour with its brightness moved by up to <paramref name="amount"/> either way.</summary>
    public Color Vary(Color c, float amount = 0.06f)
    {
        var f = 1f + Range(-amount, amount);
        return Rgb(c.r * f, c.g * f, c.b * f);
    }

    // ---------------- plain values ----------------

    public static Color Hex(string hex) => Color.FromHex(hex) ?? throw new ArgumentException("not a colour: " + hex);

    public static Color Rgb(float r, float g, float b) =>
        Color.FromBytes(Byte(r), Byte(g), Byte(b));

    static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    public static Color Darker(Color c, float f = 0.75f) => Rgb(c.r * f, c.g * f, c.b * f);

    static float Cm(float v) { var r = MathF.Round(v * 100f) / 100f; return r == 0f ? 0f : r; }
    static Vector3 Cm(Vector3 v) => new(Cm(v.X), Cm(v.Y), Cm(v.Z));
    static float Deg(float v) => MathF.Round(v * 10f) / 10f;

    // ---------------- objects ----------------

    /// <summary>An empty object that groups a piece: placed at <paramref name="pos"/> and turned <paramref name="yaw"/> degrees.</summary>
    public static GameObject Group(Transform? parent, string name, Vector3 pos, float yaw = 0f)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        go.transform.localPosition = Cm(pos);
        if (Deg(yaw) != 0f) go.transform.localRotation = Quat.Euler(0, Deg(yaw), 0);
        return go;
    }

    /// <summary>A primitive: <paramref name="pos"/> is its centre, <paramref name="scale"/> its local scale, <paramref name="euler"/> its turn.</summary>
    public static GameObject Prim(Transform parent, string name, PrimitiveType type, Vector3 pos, Vector3 scale, Color color, Vector3 euler = default)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        go.transform.localPosition = Cm(pos);
        var e = new Vector3(Deg(euler.X), Deg(euler.Y), Deg(euler.Z));
        if (e != Vector3.Zero) go.transform.localRotation = Quat.Euler(e);
        go.transform.localScale = Cm(scale);
        var r = go.AddComponent<MeshRenderer>();
        r.primitive = type;
        r.color = color;
        return go;
    }

    /// <summary>A box of <paramref name="size"/> metres centred on <paramref name="center"/>.</summary>
    public static GameObject Box(Transform parent, string name, Vector3 center, Vector3 size, Color color, Vector3 euler = default) =>
        Prim(parent, name, PrimitiveType.Cube, center, size, color, euler);

    /// <summary>A box standing on <paramref name="baseCenter"/> (its bottom face centre).</summary>
    public static GameObject Block(Transform parent, string name, Vector3 baseCenter, Vector3 size, Color color, float yaw = 0f) =>
        Box(parent, name, baseCenter + new Vector3(0, size.Y * 0.5f, 0), size, color, new Vector3(0, yaw, 0));

    /// <summary>An upright cylinder standing on <paramref name="baseCenter"/>.</summary>
    public static GameObject Post(Transform parent, string name, Vector3 baseCenter, float diameter, float height, Color color) =>
        Prim(parent, name, PrimitiveType.Cylinder, baseCenter + new Vector3(0, height * 0.5f, 0), new Vector3(diameter, height * 0.5f, diameter), color);

    /// <summary>A cylinder lying along the local x axis (pipes, logs, wheels when short).</summary>
    public static GameObject LyingX(Transform parent, string name, Vector3 center, float diameter, float length, Color color) =>
        Prim(parent, name, PrimitiveType.Cylinder, center, new Vector3(diameter, length * 0.5f, diameter), color, new Vector3(0, 0, 90));

    /// <summary>A cylinder lying along the local z axis.</summary>
    public static GameObject LyingZ(Transform parent, string name, Vector3 center, float diameter, float length, Color color) =>
        Prim(parent, name, PrimitiveType.Cylinder, center, new Vector3(diameter, length * 0.5f, diameter), color, new Vector3(90, 0, 0));

    public static GameObject Ball(Transform parent, string name, Vector3 center, Vector3 size, Color color, Vector3 euler = default) =>
        Prim(parent, name, PrimitiveType.Sphere, center, size, color, euler);

    /// <summary>
    /// A ridge roof: a square box turned 45° about the ridge axis (x), squashed by its parent so the slopes are
    /// gentler; the lower half hides inside the walls below. Sits on <paramref name="baseCenter"/>.
    /// </summary>
    public static GameObject Ridge(Transform parent, string name, Vector3 baseCenter, float length, float span, float height, Color color)
    {
        var side = span / MathF.Sqrt(2f);
        var holder = new GameObject(name);
        holder.transform.SetParent(parent, false);
        holder.transform.localPosition = Cm(baseCenter);
        holder.transform.localScale = Cm(new Vector3(1f, height * 2f / span, 1f));
        Box(holder.transform, "Slopes", Vector3.Zero, new Vector3(length, side, side), color, new Vector3(45, 0, 0));
        return holder;
    }

    /// <summary>
    /// Makes an object solid level geometry of a surface: a fixed box collider around its primitive (a cylinder's
    /// box, for drums and trunks, is close enough to shoot at and stand behind) and the surface's name as its tag.
    /// </summary>
    public static GameObject Solid(GameObject go, Surface surface)
    {
        if (surface != Surface.None) go.tag = surface.ToString();
        var box = go.AddComponent<BoxCollider>();
        if (go.GetComponent<MeshRenderer>() is { primitive: PrimitiveType.Cylinder or PrimitiveType.Capsule })
            box.size = new Vector3(1f, 2f, 1f);
        return go;
    }

    /// <summary>
    /// Makes a group solid with one box around its parts, <paramref name="size"/> metres standing on the group's
    /// origin (moved by <paramref name="offset"/>): cheaper for physics than a collider per sandbag or wheel.
    /// </summary>
    public static GameObject SolidGroup(GameObject go, Surface surface, Vector3 size, Vector3 offset = default)
    {
        if (surface != Surface.None) go.tag = surface.ToString();
        var box = go.AddComponent<BoxCollider>();
        box.size = Cm(size);
        box.center = Cm(offset + new Vector3(0, size.Y * 0.5f, 0));
        return go;
    }
}
