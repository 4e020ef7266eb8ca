/*
 * Turns the authored values of box, sphere, capsule and mesh colliders into physics engine shapes
 * with the object's scale already applied. Key packs what a shape depends on into a ShapeKey,
 * BuiltFor tells whether the stored key still matches, and BuildShapes appends new shapes to the
 * caller's list. The three must agree: a value that BuildShapes reads but Key leaves out could
 * change without a rebuild. Simple shapes are made around the origin and moved by Place, while
 * mesh vertices are moved one by one.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RailStrike.Engine;

/// <summary>A box of <see cref="size"/> around <see cref="Collider.center"/>, in the object's local axes.</summary>
public sealed class BoxCollider : Collider
{
    public Vector3 size = Vector3.One;

    internal override ShapeKey Key(Vector3 scale) => new(new Vector4(center, 0), new Vector4(size, 0), scale);

    /// <summary>
    /// Compares field by field what Key would pack, without making a key, so the two must change
    /// together.
    /// </summary>
    internal override bool BuiltFor(Vector3 scale) =>
        builtKey.A.Equals(new Vector4(center, 0)) && builtKey.B.Equals(new Vector4(size, 0)) && builtKey.Scale.Equals(scale) && builtKey.Ref == null;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        // The size is made positive but the centre keeps its sign: size.X 2 and center.X 1 at
        // scale.X -3 give a box 6 wide at -3.
        var s = Vector3.Abs(size * scale);
        s = Vector3.Max(s, new Vector3(1e-3f));
        into.Add(Place(new PaddedBoxShape(s.X, s.Y, s.Z), center * scale));
    }
}

/// <summary>A sphere; a non-uniform scale takes its largest axis.</summary>
public sealed class SphereCollider : Collider
{
    public float radius = 0.5f;

    internal override ShapeKey Key(Vector3 scale) => new(new Vector4(center, radius), default, scale);

    internal override bool BuiltFor(Vector3 scale) =>
        builtKey.A.Equals(new Vector4(center, radius)) && builtKey.B.Equals(default(Vector4)) && builtKey.Scale.Equals(scale) && builtKey.Ref == null;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var a = Vector3.Abs(scale);
        // The sphere stays round, so the largest axis wins: radius 0.5 at scale (1, -3, 2) gives
        // 1.5.
        var r = MathF.Max(1e-3f, MathF.Abs(radius) * MathF.Max(a.X, MathF.Max(a.Y, a.Z)));
        into.Add(Place(new PaddedSphereShape(r), center * scale));
    }
}

/// <summary>
/// A capsule of total <see cref="height"/> (caps included) along the local axis <see cref="direction"/>
/// (0 x, 1 y, 2 z).
/// </summary>
public sealed class CapsuleCollider : Collider
{
    public float radius = 0.5f;
    public float height = 2f;
    public int direction = 1;

    internal override ShapeKey Key(Vector3 scale) => new(new Vector4(center, radius), new Vector4(height, direction, 0, 0), scale);

    internal override bool BuiltFor(Vector3 scale) =>
        builtKey.A.Equals(new Vector4(center, radius)) && builtKey.B.Equals(new Vector4(height, direction, 0, 0)) && builtKey.Scale.Equals(scale) && builtKey.Ref == null;

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        var a = Vector3.Abs(scale);
        var dir = Math.Clamp(direction, 0, 2);
        var along = dir == 0 ? a.X : dir == 1 ? a.Y : a.Z;
        // The caps stay round, so the larger cross axis sets the radius. Radius 0.5 and height 2
        // along y at scale (1, 2, 1) give r 0.5, total 4 and a straight part of 3; at scale (3, 1,
        // 1) r is 1.5, two caps exceed the total of 2, and a sphere results.
        var across = dir == 0 ? MathF.Max(a.Y, a.Z) : dir == 1 ? MathF.Max(a.X, a.Z) : MathF.Max(a.X, a.Y);
        var r = MathF.Max(1e-3f, MathF.Abs(radius) * across);
        var total = MathF.Abs(height) * along;
        // The straight part; a capsule shorter than its two caps is a sphere.
        var length = MathF.Max(0f, total - 2f * r);
        RigidBodyShape shape = length <= 1e-4f ? new PaddedSphereShape(r) : new PaddedCapsuleShape(r, length);
        // The engine's capsule lies along y.
        Quaternion? turn = dir == 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2)
            : dir == 2 ? Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2) : null;
        into.Add(Place(shape, center * scale, shape is SphereShape ? null : turn));
    }
}

/// <summary>
/// Triangles of a <see cref="Mesh"/> as fixed level geometry; a triangle is solid from the side its
/// corners turn counter-clockwise. With <see cref="convex"/> the mesh's hull is used instead, which a
/// moving body can carry. Without a mesh it takes the object's <see cref="MeshRenderer"/>: its mesh, or the
/// shape of its primitive.
/// </summary>
public sealed class MeshCollider : Collider
{
    public Mesh? sharedMesh;
    public bool convex;

    Mesh? Source => sharedMesh ?? (IsAttached ? GetComponent<MeshRenderer>()?.mesh : null);

    PrimitiveType? Primitive => sharedMesh == null && IsAttached && GetComponent<MeshRenderer>() is { mesh: null } r ? r.primitive : null;

    internal override ShapeKey Key(Vector3 scale)
    {
        var mesh = Source;
        // The reference catches a swapped mesh, and -1 marks no mesh or no primitive. Vertices
        // changed in place with the same count are noticed only through version.
        return new(new Vector4(center, convex ? 1 : 0), new Vector4(mesh?.version ?? -1, mesh?.vertices.Length ?? 0, mesh?.triangles.Length ?? 0, (int?)Primitive ?? -1), scale, mesh);
    }

    internal override void BuildShapes(Vector3 scale, List<RigidBodyShape> into)
    {
        if (Primitive is { } prim)
        {
            var a = Vector3.Abs(scale);
            // At scale 1 the capsule is 2 tall with radius 0.5, so its straight part is 2 - 1 = 1;
            // the plane is 10 by 10.
            RigidBodyShape shape = prim switch
            {
                PrimitiveType.Cube => new PaddedBoxShape(MathF.Max(a.X, 1e-3f), MathF.Max(a.Y, 1e-3f), MathF.Max(a.Z, 1e-3f)),
                PrimitiveType.Sphere => new PaddedSphereShape(MathF.Max(1e-3f, 0.5f * MathF.Max(a.X, MathF.Max(a.Y, a.Z)))),
                PrimitiveType.Capsule => new PaddedCapsuleShape(MathF.Max(1e-3f, 0.5f * MathF.Max(a.X, a.Z)), MathF.Max(0f, 2f * a.Y - MathF.Max(a.X, a.Z))),
                PrimitiveType.Cylinder => new PaddedCylinderShape(MathF.Max(1e-3f, 2f * a.Y), MathF.Max(1e-3f, 0.5f * MathF.Max(a.X, a.Z))),
                PrimitiveType.Plane => new PaddedBoxShape(MathF.Max(a.X * 10f, 1e-3f), 1e-3f, MathF.Max(a.Z * 10f, 1e-3f)),
                _ => new PaddedBoxShape(MathF.Max(a.X, 1e-3f), MathF.Max(a.Y, 1e-3f), 1e-3f), // a quad faces along z

            };
            into.Add(Place(shape, center * scale));
            return;
        }
        var mesh = Source;
        if (mesh == null || mesh.vertices.Length == 0) return;
        var verts = new Vector3[mesh.vertices.Length];
        // The centre is added before scaling, which equals the center * scale offset of the other
        // shapes, so Place is not needed.
        for (var i = 0; i < verts.Length; i++) verts[i] = (mesh.vertices[i] + center) * scale;
        if (convex)
        {
            into.Add(new PointCloudShape(verts.Select(v => (JVector)v).ToArray()));
            return;
        }
        if (mesh.triangles.Length < 3) return;
        // Drops a trailing incomplete triangle: 7 indices give 6, or two triangles.
        var count = mesh.triangles.Length / 3 * 3;
        var tris = new List<JTriangle>(count / 3);
        for (var i = 0; i < count; i += 3)
        {
            int a = mesh.triangles[i], b = mesh.triangles[i + 1], c = mesh.triangles[i + 2];
            // As uint a negative index becomes huge, so one comparison covers both ends.
            if ((uint)a >= verts.Length || (uint)b >= verts.Length || (uint)c >= verts.Length)
            {
                Log.Warning($"MeshCollider on \"{name}\": triangle {i / 3} points outside the vertex list; skipped");
                continue;
            }
            // Skips slivers without a usable normal. The cross product is twice the area and is
            // measured after scaling: legs of 0.0005 at a right angle give 2.5e-7, squared
            // 6.25e-14, and are dropped.
            if (Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]).LengthSquared() < 1e-12f) continue;
            JVector va = verts[a], vb = verts[b], vc = verts[c];
            tris.Add(new JTriangle(in va, in vb, in vc));
        }
        if (tris.Count == 0) return;
        var tm = new TriangleMesh(tris.ToArray(), ignoreDegenerated: true);
        into.AddRange(TriangleShape.CreateAllShapes(tm));
    }
}
