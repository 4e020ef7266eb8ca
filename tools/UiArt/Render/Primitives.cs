/*
 * Builds the triangle meshes that Raster.Draw places with a part's world matrix and that
 * GunCard.Render measures to fit the gun. Every three corners form one triangle. Get picks the
 * builder by shape and keeps its result for later calls. Builders must supply outward normals,
 * because Raster culls and flips faces by them; it accepts either winding.
 */
using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Tools.UiArt.Render;

/// <summary>A lit triangle corner: position and normal in the primitive's own space.</summary>
public readonly record struct Corner(Vector3 P, Vector3 N);

/// <summary>
/// The engine's built-in shapes at the engine's sizes, as triangle lists: cube 1 m, sphere diameter 1,
/// capsule height 2 and diameter 1, cylinder height 2 and diameter 1, plane 10×10 facing up, quad 1×1.
/// </summary>
public static class Primitives
{
    const int Around = 16;
    static readonly Dictionary<PrimitiveType, Corner[]> cache = new();

    /// <summary>
    /// Callers share the cached array itself, so they must not change its elements.
    /// </summary>
    public static Corner[] Get(PrimitiveType type)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(type, out var tris)) cache[type] = tris = Build(type);
            return tris;
        }
    }

    /// <summary>
    /// A value without its own arm becomes a box. The second argument of Round is the number of
    /// steps from pole to equator: 8 gives 18 rings, hence 17 bands of 16 quads, or 544 triangles.
    /// </summary>
    static Corner[] Build(PrimitiveType type) => type switch
    {
        PrimitiveType.Sphere => Round(0f, 8),
        PrimitiveType.Capsule => Round(0.5f, 6),
        PrimitiveType.Cylinder => Tube(),
        PrimitiveType.Plane => Flat(10f, Vector3.UnitY),
        PrimitiveType.Quad => Flat(1f, -Vector3.UnitZ),
        _ => Box(),
    };

    /// <summary>
    /// Corners must run around the outline, since the split follows the diagonal from a to c.
    /// </summary>
    static void Quad(List<Corner> o, Corner a, Corner b, Corner c, Corner d)
    {
        o.Add(a); o.Add(b); o.Add(c);
        o.Add(a); o.Add(c); o.Add(d);
    }

    static Corner[] Box()
    {
        var o = new List<Corner>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            // The helper axis must not be parallel to n, or the cross product would be zero and
            // the face would collapse; the Y faces therefore use X.
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            Vector3 c = n * 0.5f, hu = u * 0.5f, hv = v * 0.5f;
            Quad(o, new(c - hu - hv, n), new(c + hu - hv, n), new(c + hu + hv, n), new(c - hu + hv, n));
        }
        return o.ToArray();
    }

    /// <summary>Sphere (half-length 0) or capsule: two hemispheres of radius 0.5 joined by a tube.</summary>
    static Corner[] Round(float halfLength, int ringsPerCap)
    {
        // Latitude rings from the north pole to the south pole; each has a height, a radius and the normal's y.
        var rings = new List<(float y, float r, float ny)>();
        for (var i = 0; i <= ringsPerCap; i++)
        {
            // Runs from a quarter turn at the pole down to 0 at the equator. For the capsule, y
            // goes from 0.5 + 0.5 = 1 to 0.5.
            var a = MathF.PI / 2f * (1f - i / (float)ringsPerCap);
            rings.Add((halfLength + 0.5f * MathF.Sin(a), 0.5f * MathF.Cos(a), MathF.Sin(a)));
        }
        // Starts at the equator again on purpose: the band between the two equator rings is the
        // capsule's straight wall. For a sphere these rings coincide, and Raster skips the
        // resulting zero-area triangles.
        for (var i = 0; i <= ringsPerCap; i++)
        {
            var a = -MathF.PI / 2f * (i / (float)ringsPerCap);
            rings.Add((-halfLength + 0.5f * MathF.Sin(a), 0.5f * MathF.Cos(a), MathF.Sin(a)));
        }
        Corner At(int ring, int seg)
        {
            var (y, r, ny) = rings[ring];
            var t = seg / (float)Around * MathF.Tau;
            // Horizontal share of the unit normal, for example 0.8 when ny is 0.6; Max keeps
            // rounding from making the root's input negative.
            var flat = MathF.Sqrt(MathF.Max(0f, 1f - ny * ny));
            var dir = new Vector3(MathF.Cos(t), 0f, MathF.Sin(t));
            return new(new Vector3(dir.X * r, y, dir.Z * r), Vector3.Normalize(dir * flat + new Vector3(0, ny, 0)));
        }
        var o = new List<Corner>();
        for (var ri = 0; ri + 1 < rings.Count; ri++)
            for (var s = 0; s < Around; s++)
                Quad(o, At(ri, s), At(ri, s + 1), At(ri + 1, s + 1), At(ri + 1, s));
        return o.ToArray();
    }

    static Corner[] Tube()
    {
        var o = new List<Corner>();
        Vector3 Dir(int s) => new(MathF.Cos(s / (float)Around * MathF.Tau), 0f, MathF.Sin(s / (float)Around * MathF.Tau));
        for (var s = 0; s < Around; s++)
        {
            Vector3 d0 = Dir(s), d1 = Dir(s + 1);
            Quad(o, new(d0 * 0.5f + Vector3.UnitY, d0), new(d1 * 0.5f + Vector3.UnitY, d1),
                new(d1 * 0.5f - Vector3.UnitY, d1), new(d0 * 0.5f - Vector3.UnitY, d0));
            // The caps get their own corners with vertical normals, so shading breaks sharply at
            // the rim instead of blending into the wall. As the half-height is 1, n serves as both
            // normal and cap centre.
            foreach (var sign in new[] { 1f, -1f })
            {
                var n = Vector3.UnitY * sign;
                o.Add(new(n, n)); o.Add(new(d0 * 0.5f + n, n)); o.Add(new(d1 * 0.5f + n, n));
            }
        }
        return o.ToArray();
    }

    static Corner[] Flat(float size, Vector3 n)
    {
        var h = size / 2f;
        var o = new List<Corner>();
        // Only the two directions that Build passes fit here: up lies in the XZ plane, and
        // anything else is laid in the XY plane whatever its normal.
        if (n.Y > 0.5f)
            Quad(o, new(new(-h, 0, -h), n), new(new(h, 0, -h), n), new(new(h, 0, h), n), new(new(-h, 0, h), n));
        else
            Quad(o, new(new(-h, -h, 0), n), new(new(h, -h, 0), n), new(new(h, h, 0), n), new(new(-h, h, 0), n));
        return o.ToArray();
    }
}
