using System.Numerics;

namespace RailStrike.Engine.Raylib;

/// <summary>
/// A merged mesh of still, one-sided objects, already in world space, whose vertex light is worked out on the
/// CPU (<see cref="SceneLight.Shade"/>) and kept in its vertices: the sun and the ambient light do not change in
/// a battle, so the GPU only projects the corners. When the light does change, the colours are worked out again
/// before the next draw. Its corners and triangles live in the shared <see cref="BakedStore"/>; a draw queues only the
/// triangles that can face the eye (<see cref="FacingRanges"/>), and neighbouring draws go to the driver together.
/// </summary>
sealed class BakedMesh : IDisposable
{
    readonly BakedStore store;
    readonly Vector3[] normals;
    readonly Vector3[] albedo;
    readonly float[] lit;
    /// <summary>Where the corners and the triangles sit in the store (-1: nothing stored).</summary>
    int vertex = -1, index = -1;
    readonly int indexCount;
    readonly FacingRanges facing;
    SceneLight? bakedFor;

    public int TriangleCount { get; }
    /// <summary>The longest triangle edge, in metres.</summary>
    public float LongestEdge { get; }
    /// <summary>Orders draws like <see cref="GpuMesh.Id"/> (the two share one count).</summary>
    public int Id { get; } = GpuMesh.NextId();

    /// <param name="data">World-space corners, their normals and colours, and indexed triangles.</param>
    public BakedMesh(MeshData data, BakedStore store)
    {
        this.store = store;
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
        (vertex, index) = store.Add(data.positions, indices);
    }

    public bool IsEmpty => vertex < 0;

    /// <summary>
    /// Queues in the store the mesh lit by <paramref name="light"/> for an eye at <paramref name="eyeHeight"/>,
    /// and returns the triangles queued (the store draws them with the baked program).
    /// </summary>
    public int Queue(in SceneLight light, float eyeHeight)
    {
        if (vertex < 0) return 0;
        var (first, count) = facing.Visible(eyeHeight);
        if (count == 0) return 0;
        if (bakedFor != light) Bake(light);
        store.Queue(index + first * 3, count * 3, vertex);
        return count;
    }

    void Bake(in SceneLight light)
    {
        for (var i = 0; i < albedo.Length; i++)
        {
            var c = light.Shade(albedo[i], normals[i]);
            lit[i * 3] = c.X; lit[i * 3 + 1] = c.Y; lit[i * 3 + 2] = c.Z;
        }
        store.SetColors(vertex, lit);
        bakedFor = light;
    }

    public void Dispose()
    {
        if (vertex < 0) return;
        store.Remove(vertex, albedo.Length, index, indexCount);
        vertex = index = -1;
    }
}
