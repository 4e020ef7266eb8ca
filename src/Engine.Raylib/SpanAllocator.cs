namespace RailStrike.Engine.Raylib;

/// <summary>
/// Hands out runs of places in a buffer of <see cref="Capacity"/> places: the lowest free run that fits, and
/// freed runs merge with their free neighbours. When nothing fits the buffer grows (doubling), and the caller
/// makes its storage as large.
/// </summary>
public sealed class SpanAllocator(int capacity)
{
    /// <summary>The free runs, by start, none touching another.</summary>
    readonly List<(int start, int length)> free = capacity > 0 ? [(0, capacity)] : [];

    public int Capacity { get; private set; } = capacity;

    /// <summary>Places in use.</summary>
    public int Used { get; private set; }

    /// <summary>The start of a run of <paramref name="length"/> places (0 for an empty run); grows <see cref="Capacity"/> when none fits.</summary>
    public int Take(int length)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        if (length == 0) return 0;
        for (var i = 0; i < free.Count; i++)
        {
            var (start, len) = free[i];
            if (len < length) continue;
            if (len == length) free.RemoveAt(i);
            else free[i] = (start + length, len - length);
            Used += length;
            return start;
        }
        // Grow: the new places join a free run at the end, if there is one.
        var old = Capacity;
        var grown = Math.Max(1, old);
        var tail = free.Count > 0 && free[^1].start + free[^1].length == old ? free[^1].length : 0;
        while (grown - old + tail < length) grown *= 2;
        Capacity = grown;
        if (tail > 0) free[^1] = (old - tail, grown - old + tail);
        else free.Add((old, grown - old));
        return Take(length);
    }

    /// <summary>Gives back a run that <see cref="Take"/> handed out.</summary>
    public void Give(int start, int length)
    {
        if (length == 0) return;
        if (start < 0 || start + length > Capacity) throw new ArgumentOutOfRangeException(nameof(start));
        var i = 0;
        while (i < free.Count && free[i].start < start) i++;
        if ((i > 0 && free[i - 1].start + free[i - 1].length > start) || (i < free.Count && start + length > free[i].start))
            throw new InvalidOperationException($"places {start}..{start + length - 1} are not in use");
        Used -= length;
        var joinsBefore = i > 0 && free[i - 1].start + free[i - 1].length == start;
        var joinsAfter = i < free.Count && start + length == free[i].start;
        if (joinsBefore && joinsAfter)
        {
            free[i - 1] = (free[i - 1].start, free[i - 1].length + length + free[i].length);
            free.RemoveAt(i);
        }
        else if (joinsBefore) free[i - 1] = (free[i - 1].start, free[i - 1].length + length);
        else if (joinsAfter) free[i] = (start, length + free[i].length);
        else free.Insert(i, (start, length));
    }
}
