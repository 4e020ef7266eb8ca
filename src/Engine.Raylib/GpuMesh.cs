using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMesh = Raylib_cs.Mesh;

namespace RailStrike.Engine.Raylib;

/// <summary>A mesh in GPU buffers, drawn with whatever shader is bound.</summary>
sealed unsafe class GpuMesh : IDisposable
{
    RlMesh mesh;
    readonly bool indexed;
    readonly int elementCount;

    public float Radius { get; }
    /// <summary>The longest triangle edge in the mesh's own units (<see cref="MeshData.LongestEdge"/>).</summary>
    public float LongestEdge { get; }
    public int TriangleCount { get; }
    public bool TwoSided { get; }

    public GpuMesh(MeshData data)
    {
        Radius = data.BoundingRadius();
        LongestEdge = data.LongestEdge();
        TriangleCount = data.TriangleCount;
        TwoSided = data.twoSided;
        var n = data.positions.Length;
        mesh = new RlMesh { VertexCount = n, TriangleCount = data.TriangleCount };
        mesh.Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Normals = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        mesh.Colors = (byte*)RL.MemAlloc((uint)Math.Max(1, n * 4));
        for (var i = 0; i < n; i++)
        {
            var p = data.positions[i];
            mesh.Vertices[i * 3] = p.X; mesh.Vertices[i * 3 + 1] = p.Y; mesh.Vertices[i * 3 + 2] = p.Z;
            var q = data.normals[i];
            mesh.Normals[i * 3] = q.X; mesh.Normals[i * 3 + 1] = q.Y; mesh.Normals[i * 3 + 2] = q.Z;
        }
        for (var i = 0; i < n * 4; i++) mesh.Colors[i] = i < data.colors.Length ? data.colors[i] : (byte)255;
        indexed = data.indices.Length > 0;
        if (indexed)
        {
            mesh.Indices = (ushort*)RL.MemAlloc((uint)(data.indices.Length * sizeof(ushort)));
            for (var i = 0; i < data.indices.Length; i++) mesh.Indices[i] = data.indices[i];
            elementCount = data.indices.Length;
        }
        else elementCount = n;
        if (n > 0) RL.UploadMesh(ref mesh, false);
    }

    static int nextId;

    /// <summary>A new draw-order id (shared with <see cref="BakedMesh"/>).</summary>
    public static int NextId() => Interlocked.Increment(ref nextId);

    /// <summary>Orders draws so that instances of one mesh sit together.</summary>
    public int Id { get; } = NextId();

    public bool IsEmpty => elementCount == 0;

    /// <summary>Draws <paramref name="count"/> instances whose data start at instance <paramref name="first"/> of <paramref name="instanceBuffer"/>.</summary>
    public void DrawInstanced(uint instanceBuffer, int first, int count)
    {
        if (elementCount == 0 || count <= 0 || !Rlgl.EnableVertexArray(mesh.VaoId)) return;
        Rlgl.EnableVertexBuffer(instanceBuffer);
        const int stride = LitShader.InstanceFloats * sizeof(float);
        foreach (var (loc, size, offset) in LitShader.InstanceLayout)
        {
            Rlgl.EnableVertexAttribute((uint)loc);
            Rlgl.SetVertexAttribute((uint)loc, size, Rlgl.FLOAT, false, stride, first * stride + offset * sizeof(float));
            Rlgl.SetVertexAttributeDivisor((uint)loc, 1);
        }
        if (indexed) Rlgl.DrawVertexArrayElementsInstanced(0, elementCount, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, elementCount, count);
    }

    public void Dispose()
    {
        // Also safe for a mesh that was never uploaded: it frees the CPU arrays.
        RL.UnloadMesh(mesh);
        mesh = default;
    }
}
