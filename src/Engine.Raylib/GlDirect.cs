using System.Runtime.InteropServices;

namespace RailStrike.Engine.Raylib;

/// <summary>
/// The few OpenGL calls Raylib does not offer, taken from the function pointers Raylib's own loader filled in
/// (so they go to the same context). Where the Raylib library does not export them, the clear reports false so
/// the caller falls back to what Raylib offers, and the flush does nothing; the multi-draw, which has no stand-in,
/// is checked for when the renderer starts (<see cref="HasMultiDraw"/>).
/// </summary>
static unsafe class GlDirect
{
    const uint DepthBufferBit = 0x00000100, StencilBufferBit = 0x00000400, ColorBufferBit = 0x00004000;
    const uint Triangles = 0x0004, UnsignedShort = 0x1403;

    static delegate* unmanaged<uint, void> clear;
    static delegate* unmanaged<int, void> clearStencil;
    static delegate* unmanaged<void> flush;
    static delegate* unmanaged<uint, int*, uint, void**, int, int*, void> multiDrawElementsBaseVertex;
    static bool loaded, flushMissingTold;

    /// <summary>Reads the pointers; call once the window (and with it the GL context) is open.</summary>
    public static void Load()
    {
        if (loaded) return;
        loaded = true;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) return;
        clear = (delegate* unmanaged<uint, void>)Pointer(lib, "glad_glClear");
        clearStencil = (delegate* unmanaged<int, void>)Pointer(lib, "glad_glClearStencil");
        flush = (delegate* unmanaged<void>)Pointer(lib, "glad_glFlush");
        multiDrawElementsBaseVertex = (delegate* unmanaged<uint, int*, uint, void**, int, int*, void>)Pointer(lib, "glad_glMultiDrawElementsBaseVertex");
        if (clearStencil != null) clearStencil(0);
    }

    /// <summary>The function a loader variable of the library holds, or null.</summary>
    static IntPtr Pointer(IntPtr lib, string variable) =>
        NativeLibrary.TryGetExport(lib, variable, out var slot) ? *(IntPtr*)slot : IntPtr.Zero;

    /// <summary>
    /// Clears depth, and colour too when asked, together with the stencil. The window's depth buffer shares its
    /// words with an unused stencil; clearing depth alone makes a software renderer keep the stencil bits of
    /// every pixel, word by word, where clearing both is a plain fill. False when the call is not available.
    /// </summary>
    public static bool ClearDepthAndStencil(bool color)
    {
        if (clear == null || clearStencil == null) return false;
        clear(DepthBufferBit | StencilBufferBit | (color ? ColorBufferBit : 0u));
        return true;
    }

    /// <summary>
    /// Hands the draws issued so far to the GPU (glFlush). On the software renderer a flush is what starts the
    /// raster threads: until then they wait while this thread shades and bins, so handing over a frame in pieces
    /// lets them draw one piece while the next is issued. Where the call is not available it does nothing.
    /// </summary>
    public static void Flush()
    {
        if (flush != null) { flush(); return; }
        if (flushMissingTold) return;
        flushMissingTold = true;
        Log.Warning("renderer: the GL library could not be reached for a flush; frames are handed over whole");
    }

    /// <summary>Whether <see cref="MultiDrawTriangles"/> can be called (OpenGL 3.2 has it).</summary>
    public static bool HasMultiDraw => multiDrawElementsBaseVertex != null;

    /// <summary>
    /// Draws <paramref name="drawCount"/> runs of indexed triangles of the bound vertex array in one call
    /// (glMultiDrawElementsBaseVertex, 16-bit indices): run i has counts[i] corners from byte offsets[i] of the
    /// index buffer, numbered from corner bases[i].
    /// </summary>
    public static void MultiDrawTriangles(int* counts, void** offsets, int* bases, int drawCount) =>
        multiDrawElementsBaseVertex(Triangles, counts, UnsignedShort, offsets, drawCount, bases);
}
