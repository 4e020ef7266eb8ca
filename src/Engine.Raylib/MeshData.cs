using System.Numerics;

namespace RailStrike.Engine.Raylib;

/// <summary>Triangle geometry on the CPU, in engine (left-handed) local space, ready for upload.</summary>
public sealed class MeshData
{
    public Vector3[] positions = [];
    public Vector3[] normals = [];
    /// <summary>Per-vertex RGBA bytes; white when the source has none.</summary>
    public byte[] colors = [];
    /// <summary>Triangle corners; empty when the vertices are drawn in order (three per triangle).</summary>
    public ushort[] indices = [];
    /// <summary>When the winding is unknown the mesh is drawn without back-face culling and lit on both sides.</summary>
    public bool twoSided;

    public int TriangleCount => indices.Length > 0 ? indices.Length / 3 : positions.Length / 3;

    /// <summary>Radius of the sphere around the local origin holding every vertex (for culling).</summary>
    public float BoundingRadius()
    {
        var r = 0f;
        foreach (var p in positions) r = MathF.Max(r, p.LengthSquared());
        return MathF.Sqrt(r);
    }

    /// <summary>The length of the longest triangle edge (for how far apart the corners of one triangle can be).</summary>
    public float LongestEdge()
    {
        var longest = 0f;
        for (var t = 0; t < TriangleCount; t++)
        {
            var (a, b, c) = indices.Length > 0
                ? (positions[indices[t * 3]], positions[indices[t * 3 + 1]], positions[indices[t * 3 + 2]])
                : (positions[t * 3], positions[t * 3 + 1], positions[t * 3 + 2]);
            longest = MathF.Max(longest, MathF.Max(Vector3.DistanceSquared(a, b), MathF.Max(Vector3.DistanceSquared(b, c), Vector3.DistanceSquared(c, a))));
        }
        return MathF.Sqrt(longest);
    }
}

/// <summary>
/// The built-in primitives, sized like a common engine's: cube 1 m, sphere diameter 1, capsule height 2 and
/// diameter 1, cylinder height 2 and diameter 1, plane 10×10 facing up, quad 1×1 facing -z (seen from a camera
/// in front of it). Front faces wind counter-clockwise on screen when seen from outside.
/// </summary>
public static class PrimitiveMeshes
{
    /// <summary>Coarser versions of the round primitives, for objects only a few pixels wide on screen.</summary>
    public const int DetailLevels = 3;

    /// <summary>Sides around the round primitives at each level (multiples of four, so the sizes stay exact).</summary>
    static readonly int[] SegmentsAt = [12, 8, 4];

    /// <summary>
    /// The primitive at a level of detail: 0 is the full one; at 1 and 2 spheres, capsules and cylinders have
    /// fewer sides and rings (the flat primitives are the same at every level).
    /// </summary>
    public static MeshData Build(PrimitiveType type, int detail = 0)
    {
        detail = Math.Clamp(detail, 0, DetailLevels - 1);
        var segments = SegmentsAt[detail];
        return type switch
        {
            PrimitiveType.Cube => Cube(),
            PrimitiveType.Sphere => Capsule(0f, 0.5f, segments / 2, segments),
            PrimitiveType.Capsule => Capsule(0.5f, 0.5f, Math.Max(2, (segments + 1) / 3), segments),
            PrimitiveType.Cylinder => Cylinder(segments),
            PrimitiveType.Plane => Plane(),
            PrimitiveType.Quad => Quad(),
            _ => Cube(),
        };
    }

    /// <summary>
    /// The radius in world units of the round outline a primitive drawn with this model matrix shows, which is
    /// what fewer sides would visibly change: a cylinder's comes from its width and depth only (stretching it
    /// along its axis changes nothing round), a sphere's and a capsule's from its largest side.
    /// </summary>
    public static float OutlineRadius(PrimitiveType type, in Matrix4x4 model)
    {
        var x = new Vector3(model.M11, model.M12, model.M13).LengthSquared();
        var y = new Vector3(model.M21, model.M22, model.M23).LengthSquared();
        var z = new Vector3(model.M31, model.M32, model.M33).LengthSquared();
        var across = MathF.Max(x, z);
        return 0.5f * MathF.Sqrt(type == PrimitiveType.Cylinder ? across : MathF.Max(across, y));
    }

    /// <summary>Whether the primitive has coarser levels of detail.</summary>
    public static bool IsRound(PrimitiveType type) => type is PrimitiveType.Sphere or PrimitiveType.Capsule or PrimitiveType.Cylinder;

    sealed class Builder
    {
        readonly List<Vector3> pos = new();
        readonly List<Vector3> nrm = new();
        readonly List<int> idx = new();

        public int Vertex(Vector3 p, Vector3 n)
        {
            pos.Add(p);
            nrm.Add(Vector3.Normalize(n));
            return pos.Count - 1;
        }

        /// <summary>Adds a triangle, turning it so that it faces along its vertices' normals.</summary>
        public void Triangle(int a, int b, int c)
        {
            var cross = Vector3.Cross(pos[b] - pos[a], pos[c] - pos[a]);
            if (cross.LengthSquared() < 1e-12f) return;
            var n = nrm[a] + nrm[b] + nrm[c];
            // In a left-handed space a triangle that is counter-clockwise on screen has its cross product
            // pointing away from the viewer, so a front face has cross · outward < 0.
            if (Vector3.Dot(cross, n) > 0f) (b, c) = (c, b);
            idx.Add(a); idx.Add(b); idx.Add(c);
        }

        public void QuadFace(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public MeshData Done()
        {
            // Corners added once per face are shared where position and normal agree (along a cylinder's side,
            // around a cap), so each is shaded once per draw instead of once per face.
            var unique = new Dictionary<(Vector3, Vector3), int>();
            var positions = new List<Vector3>();
            var normals = new List<Vector3>();
            var remap = new int[pos.Count];
            for (var i = 0; i < pos.Count; i++)
            {
                if (!unique.TryGetValue((pos[i], nrm[i]), out var at))
                {
                    at = positions.Count;
                    unique[(pos[i], nrm[i])] = at;
                    positions.Add(pos[i]);
                    normals.Add(nrm[i]);
                }
                remap[i] = at;
            }
            var colors = new byte[positions.Count * 4];
            Array.Fill(colors, (byte)255);
            return new MeshData
            {
                positions = positions.ToArray(),
                normals = normals.ToArray(),
                colors = colors,
                indices = idx.Select(i => (ushort)remap[i]).ToArray(),
            };
        }
    }

    static MeshData Cube()
    {
        var b = new Builder();
        Vector3[] axes = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var n in axes)
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var c = n * 0.5f;
            u *= 0.5f; v *= 0.5f;
            b.QuadFace(b.Vertex(c - u - v, n), b.Vertex(c + u - v, n), b.Vertex(c + u + v, n), b.Vertex(c - u + v, n));
        }
        return b.Done();
    }

    /// <summary>A capsule of the given half-length between its hemisphere centres; half-length 0 is a sphere.</summary>
    static MeshData Capsule(float halfLength, float radius, int ringsPerHalf, int segments)
    {
        var b = new Builder();
        // Rings from the top pole to the bottom pole; the equator ring is doubled when the capsule has a body.
        var rings = new List<(float y, float r, float ny)>();
        for (var i = 0; i <= ringsPerHalf; i++)
        {
            var a = MathF.PI / 2f * (1f - i / (float)ringsPerHalf);
            rings.Add((halfLength + MathF.Sin(a) * radius, MathF.Cos(a) * radius, MathF.Sin(a)));
        }
        for (var i = halfLength > 0f ? 0 : 1; i <= ringsPerHalf; i++)
        {
            var a = -MathF.PI / 2f * (i / (float)ringsPerHalf);
            rings.Add((-halfLength + MathF.Sin(a) * radius, MathF.Cos(a) * radius, MathF.Sin(a)));
        }
        var grid = new int[rings.Count, segments + 1];
        for (var ri = 0; ri < rings.Count; ri++)
        {
            var (y, r, ny) = rings[ri];
            for (var s = 0; s <= segments; s++)
            {
                var t = s / (float)segments * MathF.Tau;
                var dir = new Vector3(MathF.Cos(t), 0f, MathF.Sin(t));
                var flat = MathF.Sqrt(MathF.Max(0f, 1f - ny * ny));
                var n = dir * flat + new Vector3(0f, ny, 0f);
                if (n.LengthSquared() < 1e-8f) n = new Vector3(0f, MathF.Sign(ny), 0f);
                grid[ri, s] = b.Vertex(new Vector3(dir.X * r, y, dir.Z * r), n);
            }
        }
        for (var ri = 0; ri + 1 < rings.Count; ri++)
            for (var s = 0; s < segments; s++)
                b.QuadFace(grid[ri, s], grid[ri, s + 1], grid[ri + 1, s + 1], grid[ri + 1, s]);
        return b.Done();
    }

    static MeshData Cylinder(int segments)
    {
        var b = new Builder();
        const float h = 1f, r = 0.5f;
        for (var s = 0; s < segments; s++)
        {
            float t0 = s / (float)segments * MathF.Tau, t1 = (s + 1) / (float)segments * MathF.Tau;
            var d0 = new Vector3(MathF.Cos(t0), 0f, MathF.Sin(t0));
            var d1 = new Vector3(MathF.Cos(t1), 0f, MathF.Sin(t1));
            b.QuadFace(b.Vertex(d0 * r + Vector3.UnitY * h, d0), b.Vertex(d1 * r + Vector3.UnitY * h, d1),
                b.Vertex(d1 * r - Vector3.UnitY * h, d1), b.Vertex(d0 * r - Vector3.UnitY * h, d0));
        }
        // Each cap is a fan from one of its own corners: two triangles fewer than a fan from a centre, and the
        // same flat face.
        foreach (var sign in new[] { 1f, -1f })
        {
            var n = Vector3.UnitY * sign;
            var ring = new int[segments];
            for (var s = 0; s < segments; s++)
            {
                var t = s / (float)segments * MathF.Tau;
                ring[s] = b.Vertex(new Vector3(MathF.Cos(t) * r, h * sign, MathF.Sin(t) * r), n);
            }
            for (var s = 1; s + 1 < segments; s++) b.Triangle(ring[0], ring[s], ring[s + 1]);
        }
        return b.Done();
    }

    static MeshData Plane()
    {
        // Ten by ten cells, so per-vertex effects stay smooth on a large ground.
        var b = new Builder();
        const int cells = 10;
        var grid = new int[cells + 1, cells + 1];
        for (var i = 0; i <= cells; i++)
            for (var j = 0; j <= cells; j++)
                grid[i, j] = b.Vertex(new Vector3(i - 5f, 0f, j - 5f), Vector3.UnitY);
        for (var i = 0; i < cells; i++)
            for (var j = 0; j < cells; j++)
                b.QuadFace(grid[i, j], grid[i + 1, j], grid[i + 1, j + 1], grid[i, j + 1]);
        return b.Done();
    }

    static MeshData Quad()
    {
        var b = new Builder();
        var n = -Vector3.UnitZ;
        b.QuadFace(b.Vertex(new(-0.5f, -0.5f, 0f), n), b.Vertex(new(0.5f, -0.5f, 0f), n),
            b.Vertex(new(0.5f, 0.5f, 0f), n), b.Vertex(new(-0.5f, 0.5f, 0f), n));
        return b.Done();
    }

    /// <summary>
    /// An authored mesh as flat-shaded triangles. Its winding is not trusted (authors differ), so it is drawn
    /// two-sided. Triangles naming missing vertices are dropped and counted in <paramref name="dropped"/>.
    /// </summary>
    public static MeshData FromMesh(Mesh mesh, out int dropped)
    {
        dropped = 0;
        var v = mesh.vertices;
        var t = mesh.triangles;
        var colors = mesh.colors != null && mesh.colors.Length == v.Length ? mesh.colors : null;
        var pos = new List<Vector3>(t.Length);
        var nrm = new List<Vector3>(t.Length);
        var col = new List<byte>(t.Length * 4);
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], bb = t[i + 1], c = t[i + 2];
            if ((uint)a >= v.Length || (uint)bb >= v.Length || (uint)c >= v.Length) { dropped++; continue; }
            var n = Vector3.Cross(v[bb] - v[a], v[c] - v[a]);
            n = n.LengthSquared() > 1e-20f ? Vector3.Normalize(n) : Vector3.UnitY;
            foreach (var k in new[] { a, bb, c })
            {
                pos.Add(v[k]);
                nrm.Add(n);
                var cc = colors != null ? colors[k] : Color.White;
                col.Add(ToByte(cc.r)); col.Add(ToByte(cc.g)); col.Add(ToByte(cc.b)); col.Add(ToByte(cc.a));
            }
        }
        if (t.Length % 3 != 0) dropped++;
        return new MeshData { positions = pos.ToArray(), normals = nrm.ToArray(), colors = col.ToArray(), twoSided = true };
    }

    public static byte ToByte(float f) => (byte)Math.Clamp((int)MathF.Round(f * 255f), 0, 255);
}
