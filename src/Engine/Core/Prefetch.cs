using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace RailStrike.Engine;

/// <summary>
/// Asks the processor to start bringing an object's memory into the cache without waiting for it. A pass over
/// a crowd's scattered objects (bodies, transforms, colliders) names the objects a few items ahead, so that
/// their memory arrives while the current item is worked on. Unlike a plain read ahead, a hint never holds up
/// the instructions after it. It changes no value; on a processor without the instruction it does nothing.
/// </summary>
internal static class Prefetch
{
    const int Line = 64;

    /// <summary>The first <paramref name="lines"/> cache lines of <paramref name="o"/>'s fields (a null does nothing).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Object(object? o, int lines)
    {
        if (!Sse.IsSupported || o is null) return;
        // The address of the object's first field; the object may be moved by the collector right after, which
        // only makes the hint useless (a hint to any address is harmless).
        var p = (byte*)Unsafe.AsPointer(ref Unsafe.As<Fields>(o).First);
        for (var i = 0; i < lines; i++) Sse.Prefetch0(p + i * Line);
    }

    /// <summary>The cache line that holds <paramref name="value"/> (a field, an array element or unmanaged data).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void At<T>(ref T value)
    {
        if (!Sse.IsSupported || Unsafe.IsNullRef(ref value)) return;
        Sse.Prefetch0(Unsafe.AsPointer(ref value));
    }

    /// <summary>Stands for any object's layout: its first field follows the type pointer.</summary>
    sealed class Fields
    {
#pragma warning disable CS0649 // never written: only its address is taken
        public byte First;
#pragma warning restore CS0649
    }
}
