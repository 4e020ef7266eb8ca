using System.Numerics;

namespace RailStrike.Engine.Raylib;

/// <summary>
/// The flat, level faces of a merged mesh in world space (the tops and bottoms of cylinders, boxes and slabs),
/// ordered so that those turned away from the eye can be left out of a draw without a look at each one: a face
/// turned up can only be seen from above its height and one turned down only from below, so with the tops
/// sorted from high to low before the other faces and the bottoms from high to low after them, the faces the eye
/// can see are one unbroken run. What is left out is only what back-face culling would throw away after paying
/// for its corners; the picture is the same.
/// </summary>
public sealed class FacingRanges
{
    /// <summary>How far (metres) the eye must be past a face's plane before the face is left out.</summary>
    const float Margin = 1e-3f;
    /// <summary>How much a face may lean (its normal's sideways part, per unit) or its corners differ in height and still count as level.</summary>
    const float LevelTolerance = 1e-4f;

    /// <summary>Per face turned up, the height of its lowest corner, highest first.</summary>
    readonly float[] up;
    /// <summary>Per face turned down, the height of its highest corner, highest first.</summary>
    readonly float[] down;
    readonly int others;

    FacingRanges(float[] up, int others, float[] down) => (this.up, this.others, this.down) = (up, others, down);

    public int TriangleCount => up.Length + others + down.Length;

    /// <summary>
    /// Reorders <paramref name="indices"/> (triangles of <paramref name="positions"/>, front faces counter-clockwise
    /// on screen in the engine's left-handed space) into tops, the rest, then bottoms, and returns the new order.
    /// </summary>
    public static (ushort[] indices, FacingRanges ranges) Order(IReadOnlyList<Vector3> positions, IReadOnlyList<ushort> indices)
    {
        var tops = new List<(float key, int tri)>();
        var bottoms = new List<(float key, int tri)>();
        var rest = new List<int>();
        var triangles = indices.Count / 3;
        for (var t = 0; t < triangles; t++)
        {
            var a = positions[indices[t * 3]];
            var b = positions[indices[t * 3 + 1]];
            var c = positions[indices[t * 3 + 2]];
            // A front face's cross product points away from the viewer, so the outward normal is its opposite.
            var outward = -Vector3.Cross(b - a, c - a);
            var length = outward.Length();
            var low = MathF.Min(a.Y, MathF.Min(b.Y, c.Y));
            var high = MathF.Max(a.Y, MathF.Max(b.Y, c.Y));
            var level = length > 0f && MathF.Abs(outward.X) <= LevelTolerance * length && MathF.Abs(outward.Z) <= LevelTolerance * length
                && high - low <= LevelTolerance;
            if (level && outward.Y > 0f) tops.Add((low, t));
            else if (level && outward.Y < 0f) bottoms.Add((high, t));
            else rest.Add(t);
        }
        tops.Sort(static (x, y) => y.key.CompareTo(x.key));
        bottoms.Sort(static (x, y) => y.key.CompareTo(x.key));
        var ordered = new ushort[triangles * 3];
        var at = 0;
        foreach (var (_, t) in tops) Copy(t);
        foreach (var t in rest) Copy(t);
        foreach (var (_, t) in bottoms) Copy(t);
        return (ordered, new FacingRanges(tops.Select(x => x.key).ToArray(), rest.Count, bottoms.Select(x => x.key).ToArray()));

        void Copy(int t)
        {
            ordered[at++] = indices[t * 3]; ordered[at++] = indices[t * 3 + 1]; ordered[at++] = indices[t * 3 + 2];
        }
    }

    /// <summary>The run of triangles (first, count, in the order <see cref="Order"/> made) that can face an eye at this height.</summary>
    public (int first, int count) Visible(float eyeHeight)
    {
        // Tops at or below the eye show: a run at the end of the tops (they go from high to low).
        var first = FirstAtOrBelow(up, eyeHeight + Margin);
        // Bottoms at or above the eye show: a run at the start of the bottoms.
        var bottoms = FirstAtOrBelow(down, eyeHeight - Margin, strict: true);
        return (first, up.Length - first + others + bottoms);
    }

    /// <summary>The first place in a high-to-low list whose value is at most (or, strict, below) the limit.</summary>
    static int FirstAtOrBelow(float[] sorted, float limit, bool strict = false)
    {
        int lo = 0, hi = sorted.Length;
        while (lo < hi)
        {
            var mid = (lo + hi) >>> 1;
            if (strict ? sorted[mid] < limit : sorted[mid] <= limit) hi = mid;
            else lo = mid + 1;
        }
        return lo;
    }
}
