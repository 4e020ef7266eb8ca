using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace RailStrike.Engine;

/// <summary>
/// Asks the processor to start loading an object's memory while other work goes on. A battle's frame walks
/// thousands of small objects spread over the heap (behaviours, transforms, pose buffers), and in a large
/// crowd most of them have left the caches since the last frame: a pass that asks for the objects a few
/// steps ahead finds them loaded when it gets there instead of waiting for each in turn. A hint changes
/// nothing but timing; where the processor has no such instruction it does nothing.
/// </summary>
internal static class MemoryHints
{
    const int Line = 64;

    /// <summary>Starts loading the first <paramref name="lines"/> cache lines of <paramref name="o"/> (from its header on).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static unsafe void Prefetch(object? o, int lines = 2)
    {
        if (o is null || !Sse.IsSupported) return;
        // The address is read and used at once and only as a hint: an object moved by a collection in between
        // leaves a hint to memory no longer in use, which cannot fault.
        var p = (byte*)Unsafe.AsPointer(ref Unsafe.As<Layout>(o).firstField) - sizeof(nint);
        for (var k = 0; k < lines; k++) Sse.Prefetch0(p + Line * k);
    }

    // Any object viewed as this class: its first field sits where every object's fields begin.
    sealed class Layout
    {
        public byte firstField = 0;
    }
}
