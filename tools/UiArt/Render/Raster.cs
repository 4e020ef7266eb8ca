using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Tools.UiArt.Render;

/// <summary>How a lit point is coloured: albedo, world position, unit normal (facing the eye) → colour.</summary>
public delegate Vector3 Shader(Vector3 albedo, Vector3 world, Vector3 normal);

/// <summary>
/// A small depth-buffered software rasteriser: it draws the primitives of a template or scene through a
/// pinhole or orthographic camera into a float colour buffer, with per-pixel normals (smooth shapes stay
/// round) and a coverage mask. Deterministic and single-threaded, so the pictures it makes can be compared.
/// </summary>
public sealed class Raster
{
    public readonly int Width, Height;
    public readonly Vector3[] Rgb;
    public readonly float[] Depth;
    public readonly bool[] Covered;
    /// <summary>Per pixel: the index of the part drawn there (-1 for none) and its normal, for edge lines.</summary>
    public readonly int[] PartIndex;
    public readonly Vector3[] Normal;
    int drawing = -1;

    Vector3 eye, right, up, fwd;
    float focal = 1f, orthoScale, cx, cy;
    bool ortho;
    const float Near = 0.05f;

    public Raster(int width, int height)
    {
        Width = width; Height = height;
        Rgb = new Vector3[width * height];
        Depth = new float[width * height];
        Covered = new bool[width * height];
        PartIndex = new int[width * height];
        Normal = new Vector3[width * height];
        Array.Fill(PartIndex, -1);
        Array.Fill(Depth, float.PositiveInfinity);
        cx = width / 2f; cy = height / 2f;
    }

    public Vector3 Eye => eye;

    /// <summary>A pinhole camera at <paramref name="from"/> looking at <paramref name="to"/>, vertical field of view in degrees.</summary>
    public void LookAt(Vector3 from, Vector3 to, float fovDegrees)
    {
        Orient(from, to);
        ortho = false;
        focal = Height / 2f / MathF.Tan(fovDegrees * Mathf.Deg2Rad / 2f);
    }

    /// <summary>An orthographic camera looking along <paramref name="direction"/>; <paramref name="pixelsPerMetre"/> sets the zoom
    /// and <paramref name="centre"/> lands in the middle of the picture.</summary>
    public void Orthographic(Vector3 centre, Vector3 direction, float pixelsPerMetre)
    {
        Orient(centre - Vector3.Normalize(direction) * 100f, centre);
        ortho = true;
        orthoScale = pixelsPerMetre;
    }

    void Orient(Vector3 from, Vector3 to)
    {
        eye = from;
        fwd = Vector3.Normalize(to - from);
        // Left-handed: x right, y up, z forward, so right = up × forward.
        right = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, fwd));
        up = Vector3.Cross(fwd, right);
    }

    public Vector3 ToView(Vector3 p)
    {
        var d = p - eye;
        return new Vector3(Vector3.Dot(d, right), Vector3.Dot(d, up), Vector3.Dot(d, fwd));
    }

    /// <summary>Screen position of a view-space point.</summary>
    public Vector2 Project(Vector3 v) => ortho
        ? new Vector2(cx + v.X * orthoScale, cy - v.Y * orthoScale)
        : new Vector2(cx + v.X * focal / v.Z, cy - v.Y * focal / v.Z);

    public void Fill(Func<int, int, Vector3> background)
    {
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++) Rgb[y * Width + x] = background(x, y);
    }

    public void Draw(IEnumerable<Part> parts, Shader shade)
    {
        foreach (var part in parts) Draw(part, shade);
    }

    /// <summary>Darkens the pixels where two parts meet or the surface turns sharply (a drawn line along the
    /// model's edges), <paramref name="width"/> pixels wide.</summary>
    public void EdgeLines(float darken, float creaseCos, int width)
    {
        var edge = new bool[Rgb.Length];
        for (var y = 0; y < Height; y++)
            for (var x = 0; x < Width; x++)
            {
                var i = y * Width + x;
                if (PartIndex[i] < 0) continue;
                for (var d = 1; d <= width; d++)
                {
                    if (x + d < Width && Differs(i, i + d, creaseCos)) { edge[i] = true; break; }
                    if (y + d < Height && Differs(i, i + d * Width, creaseCos)) { edge[i] = true; break; }
                }
            }
        for (var i = 0; i < Rgb.Length; i++)
            if (edge[i]) Rgb[i] *= darken;
    }

    bool Differs(int a, int b, float creaseCos) =>
        PartIndex[b] >= 0 && (PartIndex[a] != PartIndex[b] || Vector3.Dot(Normal[a], Normal[b]) < creaseCos);

    public void Draw(Part part, Shader shade)
    {
        drawing++;
        var tris = Primitives.Get(part.Shape);
        var normalMatrix = Matrix4x4.Invert(part.World, out var inv) ? Matrix4x4.Transpose(inv) : part.World;
        Span<Vertex> poly = stackalloc Vertex[8];
        Span<Vertex> tmp = stackalloc Vertex[8];
        for (var i = 0; i < tris.Length; i += 3)
        {
            for (var k = 0; k < 3; k++)
            {
                var c = tris[i + k];
                var w = Vector3.Transform(c.P, part.World);
                var n = Vector3.TransformNormal(c.N, normalMatrix);
                poly[k] = new Vertex(ToView(w), w, n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY);
            }
            // Back faces of the closed shapes are hidden anyway; planes and quads are seen from both sides.
            if (part.Shape is not (PrimitiveType.Plane or PrimitiveType.Quad))
            {
                var n = poly[0].Normal + poly[1].Normal + poly[2].Normal;
                var toEye = ortho ? -fwd : eye - (poly[0].World + poly[1].World + poly[2].World) / 3f;
                if (Vector3.Dot(n, toEye) < 0f) continue;
            }
            var count = 3;
            if (!ortho)
            {
                count = ClipNear(poly, count, tmp);
                if (count < 3) continue;
                tmp[..count].CopyTo(poly);
            }
            for (var k = 1; k + 1 < count; k++) Triangle(poly[0], poly[k], poly[k + 1], part.Albedo, shade);
        }
    }

    readonly record struct Vertex(Vector3 View, Vector3 World, Vector3 Normal);

    static int ClipNear(Span<Vertex> src, int count, Span<Vertex> dst)
    {
        var n = 0;
        for (var i = 0; i < count; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % count];
            var ain = a.View.Z >= Near;
            var bin = b.View.Z >= Near;
            if (ain) dst[n++] = a;
            if (ain != bin)
            {
                var t = (Near - a.View.Z) / (b.View.Z - a.View.Z);
                dst[n++] = new Vertex(Vector3.Lerp(a.View, b.View, t), Vector3.Lerp(a.World, b.World, t),
                    Vector3.Lerp(a.Normal, b.Normal, t));
            }
        }
        return n;
    }

    void Triangle(Vertex a, Vertex b, Vertex c, Vector3 albedo, Shader shade)
    {
        // A two-sided face seen from behind is lit as its other side.
        var mid = (a.World + b.World + c.World) / 3f;
        var flip = Vector3.Dot(a.Normal + b.Normal + c.Normal, ortho ? -fwd : eye - mid) < 0f;
        Vector2 pa = Project(a.View), pb = Project(b.View), pc = Project(c.View);
        var area = (pb.X - pa.X) * (pc.Y - pa.Y) - (pb.Y - pa.Y) * (pc.X - pa.X);
        if (MathF.Abs(area) < 1e-6f) return;
        var minX = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.X, MathF.Min(pb.X, pc.X))));
        var maxX = Math.Min(Width - 1, (int)MathF.Ceiling(MathF.Max(pa.X, MathF.Max(pb.X, pc.X))));
        var minY = Math.Max(0, (int)MathF.Floor(MathF.Min(pa.Y, MathF.Min(pb.Y, pc.Y))));
        var maxY = Math.Min(Height - 1, (int)MathF.Ceiling(MathF.Max(pa.Y, MathF.Max(pb.Y, pc.Y))));
        if (minX > maxX || minY > maxY) return;
        // Perspective-correct weights: attributes are interpolated over 1/z.
        float wa = ortho ? 1f : 1f / a.View.Z, wb = ortho ? 1f : 1f / b.View.Z, wc = ortho ? 1f : 1f / c.View.Z;
        var inv = 1f / area;
        for (var y = minY; y <= maxY; y++)
        {
            var py = y + 0.5f;
            for (var x = minX; x <= maxX; x++)
            {
                var px = x + 0.5f;
                var l0 = ((pb.X - px) * (pc.Y - py) - (pb.Y - py) * (pc.X - px)) * inv;
                var l1 = ((pc.X - px) * (pa.Y - py) - (pc.Y - py) * (pa.X - px)) * inv;
                var l2 = 1f - l0 - l1;
                if (l0 < 0f || l1 < 0f || l2 < 0f) continue;
                float q0 = l0 * wa, q1 = l1 * wb, q2 = l2 * wc;
                var q = q0 + q1 + q2;
                q0 /= q; q1 /= q; q2 /= q;
                var z = a.View.Z * q0 + b.View.Z * q1 + c.View.Z * q2;
                var idx = y * Width + x;
                if (z >= Depth[idx]) continue;
                var world = a.World * q0 + b.World * q1 + c.World * q2;
                var n = a.Normal * q0 + b.Normal * q1 + c.Normal * q2;
                n = n.LengthSquared() > 1e-12f ? Vector3.Normalize(n) : Vector3.UnitY;
                if (flip) n = -n;
                Depth[idx] = z;
                Covered[idx] = true;
                PartIndex[idx] = drawing;
                Normal[idx] = n;
                Rgb[idx] = shade(albedo, world, n);
            }
        }
    }
}
