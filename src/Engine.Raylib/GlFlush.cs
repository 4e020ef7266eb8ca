using System.Runtime.InteropServices;

namespace RailStrike.Engine.Raylib;

/// <summary>
/// Hands the draws issued so far to the GPU (glFlush), which Raylib does not expose. On the software renderer a
/// flush is what starts the raster threads: until then they wait while this thread shades and bins, so handing
/// over a frame in pieces lets them draw one piece while the next is issued. Where the system's GL library
/// cannot be found the call does nothing.
/// </summary>
static class GlFlush
{
    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    static extern void Flush();

    static bool missing;

    public static void Now()
    {
        if (missing) return;
        try { Flush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            missing = true;
            Log.Warning("renderer: the GL library could not be reached for a flush; frames are handed over whole");
        }
    }
}
