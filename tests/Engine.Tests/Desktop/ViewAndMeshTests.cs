/*
 * Checks in plain arithmetic, with no window, that the engine's left-handed world comes out right
 * in OpenGL's clip space, and that lighting, culling, primitive meshes and sprite parts keep their
 * rules. ViewProjection builds the camera matrix which the depth, direction and winding tests
 * share, and ViewMath.ToNdc turns world points into screen places and depths. The winding tests go
 * one step further: SignedArea projects a triangle's corners and the sign tells which way it turns
 * on screen. The tests share no changing state, so each can run alone and in any order.
 */
using System.Numerics;
using RailStrike.Engine.Raylib;

namespace RailStrike.Engine.Tests.Desktop;

/// <summary>The left-handed engine world drawn through OpenGL: sides, depth range, culling and front faces.</summary>
public class ViewAndMeshTests
{
    /// <summary>
    /// Numerics multiplies row vectors from the left, so matrices apply in reading order: rotate,
    /// then move, then view, then project. The default near of 0.1 and far of 100 are repeated as
    /// literal distances in the tests below, so changing them here breaks those tests.
    /// </summary>
    static Matrix4x4 ViewProjection(Vector3 camPos, Quaternion camRot, float fov = 60f, float aspect = 16f / 9f, float near = 0.1f, float far = 100f)
    {
        var toWorld = Matrix4x4.CreateFromQuaternion(camRot) * Matrix4x4.CreateTranslation(camPos);
        Matrix4x4.Invert(toWorld, out var worldToCam);
        return ViewMath.View(worldToCam) * ViewMath.Perspective(fov, aspect, near, far);
    }

    /// <summary>
    /// The three cases are the whole range, which must change nothing, a far slice that starts at
    /// 1/16, and a near slice that ends just under 1/16, so the last two never touch.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f / 16f, 1f)]
    [InlineData(0f, 0.0624f)]
    public void A_depth_slice_keeps_the_picture_and_moves_near_and_far_to_its_ends(float near01, float far01)
    {
        var pos = new Vector3(1f, 2f, 3f);
        var rot = Quat.Euler(10f, 30f, 0f);
        var vp = ViewProjection(pos, rot, near: 0.1f, far: 100f);
        var toWorld = Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
        Matrix4x4.Invert(toWorld, out var worldToCam);
        var sliced = ViewMath.View(worldToCam) * ViewMath.DepthSlice(ViewMath.Perspective(60f, 16f / 9f, 0.1f, 100f), near01, far01);
        // Takes a point in the camera's own space, places it in the world, and maps the resulting
        // z from OpenGL's -1..1 to a depth of 0..1, the scale in which near01 and far01 are given.
        float Depth(Vector3 local, Matrix4x4 m) => (ViewMath.ToNdc(pos + Vector3.Transform(local, rot), m).Z + 1f) / 2f;

        Assert.Equal(near01, Depth(new Vector3(0, 0, 0.1f), sliced), 4);
        Assert.Equal(far01, Depth(new Vector3(0, 0, 100f), sliced), 4);
        var last = -1f;
        foreach (var z in new[] { 0.5f, 2f, 10f, 60f })
        {
            // Sideways and upward offsets grow with z, so the four points lie on one ray from the
            // camera and share a screen place. Only their depth differs, which makes the order
            // check below meaningful.
            var p = new Vector3(0.3f * z, -0.2f * z, z);
            var (a, b) = (ViewMath.ToNdc(pos + Vector3.Transform(p, rot), vp), ViewMath.ToNdc(pos + Vector3.Transform(p, rot), sliced));
            // The same place on screen, and the same order in depth.
            Assert.Equal(a.X, b.X, 4);
            Assert.Equal(a.Y, b.Y, 4);
            // Slicing must be a straight remap of the unsliced depth. With a slice of 1/16..1, a
            // point at NDC z 0 has depth 0.5 and must land at 1/16 + 15/16 · 0.5 = 0.53125.
            Assert.Equal(near01 + (far01 - near01) * (a.Z + 1f) / 2f, Depth(p, sliced), 4);
            Assert.True(Depth(p, sliced) > last);
            last = Depth(p, sliced);
        }
    }

    /// <summary>
    /// Index 0 is the camera drawn first and owns the far end, while the last index owns the near
    /// end. With a count of 1 both ends belong to the same slice, so it must be the whole 0..1.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Stacked_cameras_get_apart_slices_each_later_one_nearer(int count)
    {
        var slices = Enumerable.Range(0, count).Select(i => ViewMath.StackedSlice(i, count)).ToArray();

        Assert.Equal(1f, slices[0].far01);
        Assert.Equal(0f, slices[^1].near01);
        for (var i = 0; i < count; i++)
        {
            // Both comparisons are strict: a slice may not be empty, and a gap must remain between
            // neighbours so that equal depths at a shared border cannot mix two cameras.
            Assert.True(slices[i].near01 < slices[i].far01);
            // Everything the later camera draws is nearer than anything the one before it drew.
            if (i > 0) Assert.True(slices[i].far01 < slices[i - 1].near01, $"slice {i} {slices[i]} touches {slices[i - 1]}");
        }
        // The first camera (the world) keeps nearly all of the range.
        Assert.True(slices[0].far01 - slices[0].near01 >= 15f / 16f);
    }

    /// <summary>
    /// Pairs are yaw first, then pitch, in degrees. Quat.Euler takes them the other way round,
    /// pitch first.
    /// </summary>
    public static TheoryData<float, float> Poses => new() { { 0f, 0f }, { 90f, 0f }, { -135f, 20f }, { 30f, -40f } };

    [Theory]
    [MemberData(nameof(Poses))]
    public void Right_up_and_ahead_of_the_camera_land_right_up_and_inside_the_depth_range(float yaw, float pitch)
    {
        var rot = Quat.Euler(pitch, yaw, 0f);
        var pos = new Vector3(3f, 2f, -1f);
        var vp = ViewProjection(pos, rot);
        // Local +X is right, +Y up and +Z ahead, so the checks below hold for each pose without
        // working out world positions by hand.
        Vector3 At(Vector3 local) => pos + Vector3.Transform(local, rot);

        var ahead = ViewMath.ToNdc(At(new Vector3(0, 0, 10)), vp);
        Assert.Equal(0f, ahead.X, 3);
        Assert.Equal(0f, ahead.Y, 3);
        Assert.InRange(ahead.Z, -1f, 1f);
        // With a vertical field of 60°, half the picture's width at 10 ahead is 10 · tan 30° ·
        // 16/9 ≈ 10.26, so a point 2 to the right lands near 0.19. The threshold of 0.05 tests the
        // side, not the exact scale.
        Assert.True(ViewMath.ToNdc(At(new Vector3(2, 0, 10)), vp).X > 0.05f, "a point to the camera's right must be right of centre");
        Assert.True(ViewMath.ToNdc(At(new Vector3(0, 2, 10)), vp).Y > 0.05f, "a point above the camera must be above centre");
        Assert.Equal(-1f, ViewMath.ToNdc(At(new Vector3(0, 0, 0.1f)), vp).Z, 3);
        Assert.Equal(1f, ViewMath.ToNdc(At(new Vector3(0, 0, 100f)), vp).Z, 3);
        Assert.True(ViewMath.ToNdc(At(new Vector3(0, 0, 5)), vp).Z < ahead.Z, "nearer points must have smaller depth");
    }

    /// <summary>
    /// The ambient share follows the normal's height: 1.0 facing up, 0.8 sideways, 0.6 facing down.
    /// Facing up gives 0.5 · (0.4 + 0.6) = 0.5, sideways 0.5 · 0.32 = 0.16, and down 0.5 · 0.24 =
    /// 0.12.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f, 0.5f * (1.0f * 0.4f + 0.6f))]      // facing the sun overhead: full sun, the sky's ambient
    [InlineData(1f, 0f, 0f, 0.5f * (0.8f * 0.4f))]             // side on to the sun: ambient only
    [InlineData(0f, -1f, 0f, 0.5f * (0.6f * 0.4f))]            // facing the ground: the dimmest ambient, no sun
    [InlineData(0f, 3f, 0f, 0.5f * (1.0f * 0.4f + 0.6f))]      // a normal that is not of unit length is normalised
    public void Merged_meshes_are_lit_on_the_cpu_as_the_lit_shader_lights_a_vertex(float nx, float ny, float nz, float expected)
    {
        // The first argument is the direction the light travels, so a sun overhead points down and
        // a normal of +Y faces it fully.
        var light = new SceneLight(-Vector3.UnitY, new Vector3(0.6f), new Vector3(0.4f));
        var lit = light.Shade(new Vector3(0.5f, 0.5f, 1f), new Vector3(nx, ny, nz));
        Assert.Equal(expected, lit.X, 5);
        // The base colour's blue is 1 against 0.5 for red, so blue must come out exactly twice as
        // bright. This shows that channels are scaled separately and that nothing is clamped at
        // these values.
        Assert.Equal(2f * expected, lit.Z, 5);
    }

    /// <summary>
    /// At 10 ahead the right edge lies at about 10.26. A centre at 11 is 0.74 past it sideways but
    /// only about 0.51 from the slanted edge plane, so a radius of 1 reaches in. A centre at 12 is
    /// about 1.21 from the plane, out of reach for a radius of 0.5.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 10f, 0.5f, true)]     // straight ahead
    [InlineData(0f, 0f, -10f, 0.5f, false)]   // behind
    [InlineData(0f, 0f, -0.3f, 0.5f, true)]   // around the camera itself
    [InlineData(0f, 0f, 120f, 5f, false)]     // beyond the far plane
    [InlineData(30f, 0f, 10f, 1f, false)]     // far to the right
    [InlineData(-30f, 0f, 10f, 1f, false)]    // far to the left
    [InlineData(0f, 12f, 10f, 1f, false)]     // far above
    [InlineData(11f, 0f, 10f, 1f, true)]      // centre just outside the right edge, reaching in
    [InlineData(12f, 0f, 10f, 0.5f, false)]   // just outside the right edge
    public void Sphere_culling_keeps_what_can_be_seen(float x, float y, float z, float radius, bool visible) =>
        Assert.Equal(visible, ViewMath.SphereVisible(new Vector3(x, y, z), radius, 60f, 16f / 9f, 0.1f, 100f));

    /// <summary>
    /// Sizes are half extents around the origin: a capsule or cylinder is 1 wide and 2 tall, and
    /// the plane is a flat 10 by 10.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube, 0.5f, 0.5f)]
    [InlineData(PrimitiveType.Sphere, 0.5f, 0.5f)]
    [InlineData(PrimitiveType.Capsule, 0.5f, 1f)]
    [InlineData(PrimitiveType.Cylinder, 0.5f, 1f)]
    [InlineData(PrimitiveType.Plane, 5f, 0f)]
    public void Primitives_have_the_common_unit_sizes_at_every_level_of_detail(PrimitiveType type, float halfWidth, float halfHeight)
    {
        for (var level = 0; level < PrimitiveMeshes.DetailLevels; level++)
        {
            var m = PrimitiveMeshes.Build(type, level);
            // Vector3.Min and Max work on each component, so the fold yields the corners of the
            // bounding box. Coarse round meshes must still have vertices at the extremes of X and
            // Z, or swapping levels would shrink the object.
            var min = m.positions.Aggregate(Vector3.Min);
            var max = m.positions.Aggregate(Vector3.Max);
            Assert.Equal(halfWidth, max.X, 3);
            Assert.Equal(-halfWidth, min.X, 3);
            Assert.Equal(halfWidth, max.Z, 3);
            Assert.Equal(-halfWidth, min.Z, 3);
            Assert.Equal(halfHeight, max.Y, 3);
            Assert.Equal(-halfHeight, min.Y, 3);
        }
    }

    [Theory]
    [InlineData(PrimitiveType.Sphere)]
    [InlineData(PrimitiveType.Capsule)]
    [InlineData(PrimitiveType.Cylinder)]
    public void Coarser_levels_of_round_primitives_have_fewer_triangles(PrimitiveType type)
    {
        var counts = Enumerable.Range(0, PrimitiveMeshes.DetailLevels).Select(l => PrimitiveMeshes.Build(type, l).TriangleCount).ToArray();
        for (var l = 1; l < counts.Length; l++) Assert.True(counts[l] < counts[l - 1], $"{type}: level {l} has {counts[l]} triangles, level {l - 1} {counts[l - 1]}");
        // A cube has no curve to simplify, so asking for a coarser level must give the same number
        // of triangles.
        Assert.Equal(PrimitiveMeshes.Build(PrimitiveType.Cube).TriangleCount, PrimitiveMeshes.Build(PrimitiveType.Cube, 2).TriangleCount);
    }

    /// <summary>
    /// The front of the quad looks towards -Z: an eye at z = -5 sees counter-clockwise triangles,
    /// and one at z = 5 sees none, since the quad has no back faces.
    /// </summary>
    [Fact]
    public void Quad_is_one_metre_square_and_faces_a_camera_in_front_of_it()
    {
        var m = PrimitiveMeshes.Build(PrimitiveType.Quad);
        Assert.All(m.positions, p => Assert.Equal(0f, p.Z));
        Assert.Equal(1f, m.positions.Max(p => p.X) - m.positions.Min(p => p.X), 3);
        Assert.Equal(1f, m.positions.Max(p => p.Y) - m.positions.Min(p => p.Y), 3);
        Assert.True(FrontFacingTriangles(m, new Vector3(0, 0, -5)) > 0);
        Assert.Equal(0, FrontFacingTriangles(m, new Vector3(0, 0, 5)));
    }

    /// <summary>
    /// Quad is not listed because it is one-sided and flat in Z, and has a test of its own above.
    /// </summary>
    public static TheoryData<PrimitiveType> EveryPrimitive =>
        [PrimitiveType.Cube, PrimitiveType.Sphere, PrimitiveType.Capsule, PrimitiveType.Cylinder, PrimitiveType.Plane];

    [Theory]
    [MemberData(nameof(EveryPrimitive))]
    public void Faces_turned_to_the_camera_wind_counter_clockwise_on_screen(PrimitiveType type)
    {
        // OpenGL culls clockwise triangles; a face seen from outside must therefore come out counter-clockwise.
        for (var level = 0; level < PrimitiveMeshes.DetailLevels; level++)
            AssertCounterClockwise(type, PrimitiveMeshes.Build(type, level));
    }

    static void AssertCounterClockwise(PrimitiveType type, MeshData m)
    {
        // Three eyes on different sides, each looking at the origin, so that faces pointing in
        // many directions get their turn at being seen.
        foreach (var eye in new[] { new Vector3(0, 0.3f, -6), new Vector3(5, 4, 2), new Vector3(-4, 6, 3) })
        {
            var vp = ViewProjection(eye, Quat.LookRotation(-eye));
            for (var i = 0; i < m.indices.Length; i += 3)
            {
                Vector3 a = m.positions[m.indices[i]], b = m.positions[m.indices[i + 1]], c = m.positions[m.indices[i + 2]];
                // The face's own plane, turned outward by its vertex normals, decides whether the eye sees it.
                var outward = Vector3.Normalize(Vector3.Cross(b - a, c - a));
                // The cross product's direction depends on the winding, which is the very thing
                // under test. Flipping it to agree with the vertex normals keeps a wrongly wound
                // triangle from being taken for a back face and skipped.
                if (Vector3.Dot(outward, m.normals[m.indices[i]] + m.normals[m.indices[i + 1]] + m.normals[m.indices[i + 2]]) < 0f) outward = -outward;
                // Skips faces turned away and those within about half a degree of edge-on, whose
                // projected area is so thin that rounding could decide its sign.
                if (Vector3.Dot(outward, Vector3.Normalize(eye - a)) <= 0.01f) continue;
                Assert.True(SignedArea(a, b, c, vp) > 0f, $"{type}: triangle {i / 3} seen from {eye} is clockwise");
            }
        }
    }

    /// <summary>
    /// Counts triangles by their winding on screen alone, without looking at the normals, so it
    /// measures what OpenGL's culling would keep.
    /// </summary>
    static int FrontFacingTriangles(MeshData m, Vector3 eye)
    {
        var vp = ViewProjection(eye, Quat.LookRotation(-eye));
        var n = 0;
        for (var i = 0; i < m.indices.Length; i += 3)
            if (SignedArea(m.positions[m.indices[i]], m.positions[m.indices[i + 1]], m.positions[m.indices[i + 2]], vp) > 0f) n++;
        return n;
    }

    /// <summary>
    /// Gives twice the triangle's area in NDC, positive when a, b, c run counter-clockwise with Y
    /// up. The corners (0,0), (1,0), (0,1) give 1 · 1 - 0 · 0 = 1, and swapping the last two gives
    /// -1. Callers use only the sign.
    /// </summary>
    static float SignedArea(Vector3 a, Vector3 b, Vector3 c, Matrix4x4 vp)
    {
        var p = ViewMath.ToNdc(a, vp); var q = ViewMath.ToNdc(b, vp); var r = ViewMath.ToNdc(c, vp);
        return (q.X - p.X) * (r.Y - p.Y) - (q.Y - p.Y) * (r.X - p.X);
    }

    [Fact]
    public void Authored_mesh_keeps_good_triangles_and_colours_and_reports_bad_ones()
    {
        var mesh = new Mesh
        {
            vertices = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0)],
            triangles = [0, 1, 2, 0, 1, 7, 2, 1],
            colors = [Color.Red, Color.Green, Color.Blue],
        };
        // The eight indices split into a good triple, a triple with a vertex out of range, and a
        // leftover pair that counts as one more dropped triangle.
        var data = PrimitiveMeshes.FromMesh(mesh, out var dropped);
        Assert.Equal(2, dropped); // one names vertex 7, and two indices are left over
        Assert.Equal(3, data.positions.Length);
        Assert.True(data.twoSided);
        // Colours come out as four bytes per vertex in the order red, green, blue, alpha.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255 }, data.colors);
        // The mesh brings no normals, so they are worked out from the triangle, which lies in the
        // XY plane. Either sign of Z is accepted.
        Assert.All(data.normals, n => Assert.Equal(1f, MathF.Abs(n.Z), 3));
    }

    /// <summary>
    /// Expected values are half the largest scale that bends the outline: 0.5 · max(0.3, 0.2) =
    /// 0.15 for the pole, 0.5 · 4 = 2 for the capsule and 0.5 · 3 = 1.5 for the sphere.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cylinder, 0.3f, 4f, 0.2f, 0.15f)]   // a long pole: only its width counts
    [InlineData(PrimitiveType.Capsule, 0.3f, 4f, 0.2f, 2f)]       // a capsule's ends stretch with its length
    [InlineData(PrimitiveType.Sphere, 1f, 2f, 3f, 1.5f)]
    public void The_round_outline_of_a_scaled_primitive_has_the_radius_fewer_sides_would_change(PrimitiveType type, float sx, float sy, float sz, float radius)
    {
        // The scale comes first, so it acts along the primitive's own axes. The turn and the move
        // after it must not alter the radius.
        var model = Matrix4x4.CreateScale(sx, sy, sz) * Matrix4x4.CreateRotationZ(1.2f) * Matrix4x4.CreateTranslation(5, 6, 7);
        Assert.Equal(radius, PrimitiveMeshes.OutlineRadius(type, model), 4);
    }

    [Fact]
    public void Normal_rows_are_the_inverse_of_the_models_turn_and_scale()
    {
        // Uneven scales tell the inverse apart from the plain rotation, and the negative one makes
        // the determinant -3, so a lost sign would show. The translation must have no influence on
        // the rows.
        var model = Matrix4x4.CreateScale(0.5f, 3f, -2f) * Matrix4x4.CreateFromYawPitchRoll(0.4f, -1.1f, 2.3f) * Matrix4x4.CreateTranslation(10, -4, 7);
        Assert.True(Matrix4x4.Invert(model, out var inv));
        var (r0, r1, r2) = ViewMath.NormalRows(model);
        Assert.Equal(new Vector3(inv.M11, inv.M12, inv.M13), r0, new Vec3Near(1e-4f));
        Assert.Equal(new Vector3(inv.M21, inv.M22, inv.M23), r1, new Vec3Near(1e-4f));
        Assert.Equal(new Vector3(inv.M31, inv.M32, inv.M33), r2, new Vec3Near(1e-4f));
        // A flattened object cannot be inverted: its normals are left as they are rather than made infinite.
        Assert.Equal((Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), ViewMath.NormalRows(Matrix4x4.CreateScale(1f, 0f, 1f)));
    }

    sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        /// <summary>
        /// Vectors that count as equal must have equal hashes, and no real hash can promise that
        /// for values that are merely close, so all share one.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }

    [Theory]
    [MemberData(nameof(EveryPrimitive))]
    public void Primitive_corners_with_the_same_place_and_normal_are_one_vertex(PrimitiveType type)
    {
        for (var level = 0; level < PrimitiveMeshes.DetailLevels; level++)
        {
            var m = PrimitiveMeshes.Build(type, level);
            // Pairs are compared exactly, so even a tiny difference in position or normal counts
            // as another vertex. A corner may still occur several times with different normals, as
            // a hard edge needs.
            Assert.Equal(m.positions.Length, m.positions.Zip(m.normals).Distinct().Count());
            Assert.All(m.indices, i => Assert.InRange(i, 0, m.positions.Length - 1));
        }
        // A cylinder's side shares its corners between neighbouring faces.
        Assert.True(PrimitiveMeshes.Build(PrimitiveType.Cylinder).positions.Length < 3 * PrimitiveMeshes.Build(PrimitiveType.Cylinder).TriangleCount / 2);
    }

    [Fact]
    public void A_large_sprite_with_a_clear_middle_is_drawn_as_the_parts_that_show_something()
    {
        const int w = 640, h = 360, border = 40;
        var alpha = new byte[w * h];
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (x < border || y < border || x >= w - border || y >= h - border) alpha[y * w + x] = (byte)(1 + (x + y) % 200);
        // Any alpha above 0 counts as shown. This texel forces a part in the middle, far from the
        // border, and shows that a faint value is not rounded away.
        alpha[200 * w + 320] = 1; // one faint texel alone in the middle

        var parts = SpriteCoverage.Of(alpha, w, h);

        Assert.NotNull(parts);
        // Parts are half-open: the left and top edges belong to them, the right and bottom do not,
        // so parts that touch share no texel.
        bool Inside(int x, int y) => parts!.Any(r => x >= r.X && x < r.X + r.Width && y >= r.Y && y < r.Y + r.Height);
        // Every texel with anything in it is drawn, with a cell of margin for filtering, and drawn once.
        for (var y = 0; y < h; y++)
            for (var x = 0; x < w; x++)
                if (alpha[y * w + x] != 0) Assert.True(Inside(x, y), $"texel {x},{y} is left out");
        Assert.True(Inside(320 + SpriteCoverage.Cell, 200) && Inside(320, 200 - SpriteCoverage.Cell));
        for (var i = 0; i < parts!.Length; i++)
            for (var j = i + 1; j < parts.Length; j++)
            {
                var (a, b) = (parts[i], parts[j]);
                // Overlapping parts would blend their shared texels twice and show as darker
                // patches.
                Assert.False(a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height, $"parts {i} and {j} overlap");
            }
        // The clear middle is left out.
        Assert.False(Inside(w / 4, h / 2));
        // The border alone covers 73,600 of 230,400 texels, about 32 %. The limit of 80 % leaves
        // room for rounding to cells and for the margin.
        Assert.True(parts.Sum(r => r.Width * r.Height) < w * h * 0.8f);
    }

    /// <summary>
    /// Null is the answer for drawing the sprite as one piece. The small case holds a single shown
    /// texel, so its size is the only reason for null.
    /// </summary>
    [Theory]
    [InlineData(640, 360, true)]    // opaque all over: nothing to leave out
    [InlineData(128, 128, false)]   // small: drawn whole whatever it holds
    public void Sprites_with_little_to_leave_out_are_drawn_whole(int w, int h, bool opaque)
    {
        var alpha = new byte[w * h];
        if (opaque) Array.Fill(alpha, (byte)255);
        else alpha[0] = 255;
        Assert.Null(SpriteCoverage.Of(alpha, w, h));
    }
}
