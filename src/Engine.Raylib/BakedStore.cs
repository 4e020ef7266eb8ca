using System.Numerics;
using Raylib_cs;

namespace RailStrike.Engine.Raylib;

/// <summary>
/// The GPU buffers every <see cref="BakedMesh"/> lives in: one vertex array of world-space corners and their
/// light, and one of triangle corners, each mesh holding a run of both. Neighbouring baked draws then share their
/// buffers and go to the driver as one call (<see cref="Draw"/>): on the software renderer each call costs the
/// thread that issues it a fixed amount of state checking, which for the small merged patches of a map was as
/// much as their triangles. A copy of the buffers is kept on the CPU, so that they can grow.
/// </summary>
sealed unsafe class BakedStore : IDisposable
{
    readonly SpanAllocator vertexPlaces = new(1 << 14);
    readonly SpanAllocator indexPlaces = new(1 << 16);
    Vector3[] positions = [];
    /// <summary>Red, green and blue per corner.</summary>
    float[] colors = [];
    ushort[] indices = [];
    uint vao, positionBuffer, colorBuffer, indexBuffer;
    /// <summary>The places the GPU buffers were made for.</summary>
    int gpuVertices, gpuIndices;

    /// <summary>Draws queued for <see cref="Draw"/>: corner counts, byte offsets into the triangle buffer, first corners.</summary>
    int[] counts = new int[64];
    nint[] offsets = new nint[64];
    int[] bases = new int[64];

    /// <summary>Draws queued and not yet issued.</summary>
    public int Queued { get; private set; }

    /// <summary>Stores a mesh's corners and triangles (corner numbers from 0); returns where they went.</summary>
    public (int vertex, int index) Add(ReadOnlySpan<Vector3> corners, ReadOnlySpan<ushort> triangles)
    {
        var vertex = vertexPlaces.Take(corners.Length);
        var index = indexPlaces.Take(triangles.Length);
        if (vertexPlaces.Capacity > positions.Length)
        {
            Array.Resize(ref positions, vertexPlaces.Capacity);
            Array.Resize(ref colors, vertexPlaces.Capacity * 3);
        }
        if (indexPlaces.Capacity > indices.Length) Array.Resize(ref indices, indexPlaces.Capacity);
        corners.CopyTo(positions.AsSpan(vertex));
        triangles.CopyTo(indices.AsSpan(index));
        colors.AsSpan(vertex * 3, corners.Length * 3).Clear();
        if (!Rebuild())
        {
            Rlgl.EnableVertexArray(vao);
            fixed (Vector3* p = &positions[vertex]) Rlgl.UpdateVertexBuffer(positionBuffer, p, corners.Length * sizeof(Vector3), vertex * sizeof(Vector3));
            fixed (ushort* ix = &indices[index]) Rlgl.UpdateVertexBufferElements(indexBuffer, ix, triangles.Length * sizeof(ushort), index * sizeof(ushort));
            Rlgl.DisableVertexArray();
        }
        return (vertex, index);
    }

    /// <summary>Frees a mesh's places.</summary>
    public void Remove(int vertex, int vertexCount, int index, int indexCount)
    {
        vertexPlaces.Give(vertex, vertexCount);
        indexPlaces.Give(index, indexCount);
    }

    /// <summary>Sets the light of a mesh's corners (red, green, blue per corner).</summary>
    public void SetColors(int vertex, ReadOnlySpan<float> rgb)
    {
        rgb.CopyTo(colors.AsSpan(vertex * 3));
        if (colorBuffer == 0) return;
        fixed (float* c = &colors[vertex * 3]) Rlgl.UpdateVertexBuffer(colorBuffer, c, rgb.Length * sizeof(float), vertex * 3 * sizeof(float));
    }

    /// <summary>(Re)makes the GPU buffers when the places outgrew them, from the CPU copy; false when they still fit.</summary>
    bool Rebuild()
    {
        if (vao != 0 && gpuVertices == positions.Length && gpuIndices == indices.Length) return false;
        FreeGpu();
        vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        fixed (Vector3* p = positions) positionBuffer = Rlgl.LoadVertexBuffer(p, positions.Length * sizeof(Vector3), false);
        Rlgl.SetVertexAttribute(0, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(0);
        fixed (float* c = colors) colorBuffer = Rlgl.LoadVertexBuffer(c, colors.Length * sizeof(float), true);
        Rlgl.SetVertexAttribute(3, 3, Rlgl.FLOAT, false, 0, 0);
        Rlgl.EnableVertexAttribute(3);
        fixed (ushort* ix = indices) indexBuffer = Rlgl.LoadVertexBufferElement(ix, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        (gpuVertices, gpuIndices) = (positions.Length, indices.Length);
        return true;
    }

    /// <summary>Queues the triangles of a mesh's run: <paramref name="count"/> corners from <paramref name="first"/> (both in the triangle buffer), numbered from corner <paramref name="vertex"/>.</summary>
    public void Queue(int first, int count, int vertex)
    {
        if (Queued == counts.Length)
        {
            Array.Resize(ref counts, Queued * 2);
            Array.Resize(ref offsets, Queued * 2);
            Array.Resize(ref bases, Queued * 2);
        }
        counts[Queued] = count;
        offsets[Queued] = first * sizeof(ushort);
        bases[Queued] = vertex;
        Queued++;
    }

    /// <summary>Issues the queued draws as one call (the baked program must be bound).</summary>
    public void Draw()
    {
        if (Queued == 0) return;
        if (Rlgl.EnableVertexArray(vao))
            fixed (int* c = counts) fixed (nint* o = offsets) fixed (int* b = bases)
                GlDirect.MultiDrawTriangles(c, (void**)o, b, Queued);
        Queued = 0;
    }

    void FreeGpu()
    {
        if (vao == 0) return;
        Rlgl.UnloadVertexArray(vao);
        Rlgl.UnloadVertexBuffer(positionBuffer);
        Rlgl.UnloadVertexBuffer(colorBuffer);
        Rlgl.UnloadVertexBuffer(indexBuffer);
        vao = positionBuffer = colorBuffer = indexBuffer = 0;
    }

    public void Dispose() => FreeGpu();
}
