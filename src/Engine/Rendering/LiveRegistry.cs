namespace RailStrike.Engine;

/// <summary>
/// Components of one kind that are live, in the order they went live. Adding and removing take constant time
/// (pooled bullets and effects switch their renderers and lights on and off all through a battle, among
/// thousands of others): a removed one leaves a hole, squeezed out, order kept, when the list is next read, when holes
/// make up half of it or before it would grow. A component sits in at most one registry.
/// </summary>
internal sealed class LiveRegistry<T> where T : Component
{
    readonly List<T?> items = new();
    int holes;
    // The first hole since the last squeeze: the places before it are all in use.
    int firstHole = int.MaxValue;

    /// <summary>The live components, without holes.</summary>
    public IReadOnlyList<T> Items
    {
        get
        {
            if (holes > 0) Squeeze();
            return items!;
        }
    }

    public void Add(T c)
    {
        if (c.registrySlot >= 0) return;
        // Squeezed as it goes too (a headless runtime never reads it), and before it would grow.
        if (holes > 0 && (holes >= items.Count / 2 || items.Count == items.Capacity)) Squeeze();
        c.registrySlot = items.Count;
        items.Add(c);
    }

    public void Remove(T c)
    {
        var slot = c.registrySlot;
        if (slot < 0) return;
        c.registrySlot = -1;
        items[slot] = null;
        holes++;
        if (slot < firstHole) firstHole = slot;
    }

    void Squeeze()
    {
        var n = firstHole;
        for (var i = firstHole; i < items.Count; i++)
        {
            var c = items[i];
            if (c == null) continue;
            c.registrySlot = n;
            items[n++] = c;
        }
        items.RemoveRange(n, items.Count - n);
        holes = 0;
        firstHole = int.MaxValue;
    }
}
