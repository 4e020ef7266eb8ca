using System.Numerics;
using Raylib_cs;

namespace RailStrike.Engine.Raylib;

/// <summary>
/// A merged mesh of still, one-sided objects, already in world space, whose vertex light is worked out on the
/// CPU (<see cref="SceneLight.Shade"/>) and kept in its vertices: the sun and the ambient light do not change in
/// a battle, so the GPU only projects the corners. When the light does change, the colours are worked out again
/// before the next draw. Drawn by <see cref="LitShader"/>'s baked program, one plain call per mesh, of only the
/// triangles that can face the eye (<see cref="FacingRanges"/>).
/// </summary>
sealed unsafe class BakedMesh : IDisposable
{
    readonly Vector3[] normals;
    readonly Vector3[] albedo;
    readonly float[] lit;
    uint vao, positionBuffer, colorBuffer, indexBuffer;
    readonly int indexCount;
    readonly FacingRanges facing;
    SceneLight? bakedFor;

    public int TriangleCount { get; }
    /// <summary>The longest triangle edge, in metres.</summary>
    public float LongestEdge { get; }
    /// <summary>Orders draws like <see cref="GpuMesh.Id"/> (the two share one count).</summary>
    public int Id { get; } = GpuMesh.NextId();

    /// <param name="data">World-space corners, their normals and colours, and indexed triangles.</param>
    public BakedMesh(MeshData data)
    {
        var n = data.positions.Length;
        TriangleCount = data.TriangleCount;
        LongestEdge = data.LongestEdge();
        normals = data.normals;
        albedo = new Vector3[n];
        for (var i = 0; i < n; i++)
            albedo[i] = i * 4 + 2 < data.colors.Length
                ? new Vector3(data.colors[i * 4], data.colors[i * 4 + 1], data.colors[i * 4 + 2]) / 255f
                : Vector3.One;
        lit = new float[n * 3];
        var indices = data.indices.Length > 0 ? data.indices : Enumerable.Range(0, n).Select(i => (ushort)i).ToArray();
        (indices, facing) = FacingRanges.Order(data.positions, indices);
        indexCount = indices.Length;
        if (n == 0 || indexCount == 0) return;
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (Vector3* p = data.positions) positionBuffer = Rlgl.LoadVertexBuffer(p, n * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (float* c = lit) colorBuffer = Rlgl.LoadVertexBuffer(c, lit.Length * sizeof(float), true);
        Rlgl.SetVertexAttribute(3, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        fixed (ushort* ix = indices) indexBuffer = Rlgl.LoadVertexBufferElement(ix, indexCount * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
    }

    public bool IsEmpty => vao == 0;

    /// <summary>
    /// Draws the mesh lit by <paramref name="light"/> for an eye at <paramref name="eyeHeight"/> (the baked
    /// program must be bound), and returns the triangles drawn.
    /// </summary>
    public int Draw(in SceneLight light, float eyeHeight)
    {
        if (vao == 0) return 0;
        var (first, count) = facing.Visible(eyeHeight);
        if (count == 0) return 0;
        if (bakedFor != light) Bake(light);
        if (!Rlgl.EnableVertexArray(vao)) return 0;
        Rlgl.DrawVertexArrayElements(first * 3, count * 3, null);
        return count;
    }

    void Bake(in SceneLight light)
    {
        for (var i = 0; i < albedo.Length; i++)
        {
            var c = light.Shade(albedo[i], normals[i]);
            lit[i * 3] = c.X; lit[i * 3 + 1] = c.Y; lit[i * 3 + 2] = c.Z;
        }
        fixed (float* c = lit) Rlgl.UpdateVertexBuffer(colorBuffer, c, lit.Length * sizeof(float), 0);
        bakedFor = light;
    }

    public void Dispose()
    {
        if (vao == 0) return;
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(positionBuffer);
        Rlgl.UnloadVertexBuffer(colorBuffer);
        Rlgl.UnloadVertexBuffer(indexBuffer);
        vao = positionBuffer = colorBuffer = indexBuffer = 0;
    }
}
