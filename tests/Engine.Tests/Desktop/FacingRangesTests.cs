using System.Numerics;
using RailStrike.Engine.Raylib;

namespace RailStrike.Engine.Tests.Desktop;

/// <summary>Merged meshes leave out only faces turned away from the eye, so the picture is what culling alone would draw.</summary>
public class FacingRangesTests
{
    /// <summary>
    /// A small merged scene in world space, as the static batches build one: trees of stacked discs on a trunk,
    /// boxes on the ground and in the air, a log lying on its side and a leaning post (whose ends are not level).
    /// </summary>
    static (Vector3[] positions, ushort[] indices) Scene()
    {
        var positions = new List<Vector3>();
        var indices = new List<ushort>();
        var rng = Rng.Create(7);
        void Add(PrimitiveType type, Matrix4x4 model)
        {
            var m = PrimitiveMeshes.Build(type);
            var first = positions.Count;
            positions.AddRange(m.positions.Select(p => Vector3.Transform(p, model)));
            indices.AddRange(m.indices.Select(i => (ushort)(first + i)));
        }
        Matrix4x4 At(Vector3 scale, float yaw, Vector3 place, float roll = 0f) =>
            Matrix4x4.CreateScale(scale) * Matrix4x4.CreateRotationZ(roll) * Matrix4x4.CreateRotationY(yaw) * Matrix4x4.CreateTranslation(place);
        for (var tree = 0; tree < 4; tree++)
        {
            var foot = new Vector3(rng.NextSingle() * 20f - 10f, 0f, rng.NextSingle() * 20f - 10f);
            var yaw = rng.NextSingle() * MathF.Tau;
            Add(PrimitiveType.Cylinder, At(new Vector3(0.4f, 1.6f, 0.4f), yaw, foot + new Vector3(0, 1.6f, 0)));
            for (var disc = 0; disc < 4; disc++)
                Add(PrimitiveType.Cylinder, At(new Vector3(4f - disc, 0.6f, 4f - disc), yaw, foot + new Vector3(0, 2.2f + 1.25f * disc, 0)));
        }
        Add(PrimitiveType.Cube, At(Vector3.One, 0.3f, new Vector3(3, 0.5f, 4)));
        Add(PrimitiveType.Cube, At(new Vector3(2, 0.2f, 2), 1.1f, new Vector3(-2, 2.5f, 1)));
        Add(PrimitiveType.Cylinder, At(new Vector3(0.4f, 1.8f, 0.4f), 0.7f, new Vector3(1, 0.2f, -3), MathF.PI / 2f));
        Add(PrimitiveType.Cylinder, At(new Vector3(0.2f, 1.5f, 0.2f), 0f, new Vector3(-4, 1.5f, -4), 0.2f));
        return (positions.ToArray(), indices.ToArray());
    }

    static float SignedArea(Vector3 a, Vector3 b, Vector3 c, Matrix4x4 vp)
    {
        var p = ViewMath.ToNdc(a, vp); var q = ViewMath.ToNdc(b, vp); var r = ViewMath.ToNdc(c, vp);
        return (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
    }

    [Fact]
    public void Every_face_turned_to_the_eye_is_drawn_from_any_height()
    {
        var (positions, indices) = Scene();
        var (ordered, ranges) = FacingRanges.Order(positions, indices);
        Assert.Equal(indices.Length / 3, ranges.TriangleCount);
        // The same triangles, each once, only in another order.
        Assert.Equal(Triangles(indices).Order(), Triangles(ordered).Order());

        var rng = Rng.Create(3);
        var left = 0;
        for (var n = 0; n < 300; n++)
        {
            // Eyes at the foot of the trees, between the discs, level with a face and above everything.
            float[] heights = [0.2f, 1.7f, 2.5f, 2.8f, 4.75f, 9f];
            var eye = new Vector3(rng.NextSingle() * 40f - 20f, n < heights.Length ? heights[n] : rng.NextSingle() * 10f - 0.5f, rng.NextSingle() * 40f - 20f);
            var toWorld = Matrix4x4.CreateFromQuaternion(Quat.LookRotation(-eye with { Y = 0f } + new Vector3(0.01f, -0.3f, 0.01f))) * Matrix4x4.CreateTranslation(eye);
            Matrix4x4.Invert(toWorld, out var worldToCam);
            var vp = ViewMath.View(worldToCam) * ViewMath.Perspective(60f, 16f / 9f, 0.05f, 200f);
            var (first, count) = ranges.Visible(eye.Y);
            for (var t = 0; t < ordered.Length / 3; t++)
            {
                Vector3 a = positions[ordered[t * 3]], b = positions[ordered[t * 3 + 1]], c = positions[ordered[t * 3 + 2]];
                // Only triangles wholly in front of the eye have a side on screen to judge.
                if (Vector3.Transform(a, worldToCam).Z <= 0.05f || Vector3.Transform(b, worldToCam).Z <= 0.05f || Vector3.Transform(c, worldToCam).Z <= 0.05f) continue;
                var drawn = t >= first && t < first + count;
                if (SignedArea(a, b, c, vp) > 1e-7f) Assert.True(drawn, $"triangle {t} faces the eye at {eye} but is left out");
                else if (!drawn) left++;
            }
        }
        // And it does leave faces out: the discs' tops above the eye, the bottoms under it.
        Assert.True(left > 1000, $"only {left} faces turned away were left out");
    }

    [Fact]
    public void Only_level_faces_are_left_out_and_the_rest_always_drawn()
    {
        var (positions, indices) = Scene();
        var (_, ranges) = FacingRanges.Order(positions, indices);
        var below = ranges.Visible(-100f);
        var above = ranges.Visible(100f);
        // Far below everything no top shows, far above no bottom: together the two runs cover every face once
        // over, and what they share is the faces that are not level (sides, the log, the leaning post).
        var shared = Math.Min(below.first + below.count, above.first + above.count) - Math.Max(below.first, above.first);
        Assert.Equal(ranges.TriangleCount, below.count + above.count - shared);
        // Twenty upright cylinders' sides (24 triangles each), the two boxes' walls (8 each), all of the log and the post (44 each).
        Assert.Equal(20 * 24 + 2 * 8 + 2 * 44, shared);
    }

    static IEnumerable<(int, int, int)> Triangles(ushort[] ix) =>
        Enumerable.Range(0, ix.Length / 3).Select(t =>
        {
            int[] c = [ix[t * 3], ix[t * 3 + 1], ix[t * 3 + 2]];
            // Turned so the smallest index comes first, keeping the winding.
            var k = Array.IndexOf(c, c.Min());
            return (c[k], c[(k + 1) % 3], c[(k + 2) % 3]);
        });
}
