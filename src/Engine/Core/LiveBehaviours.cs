namespace RailStrike.Engine;

/// <summary>The lifecycle calls the frame loop makes on behaviours.</summary>
internal enum LifecycleCall { OnEnable, OnDisable, Start, Update, FixedUpdate, LateUpdate, OnDestroy }

/// <summary>Which of the runtime's live lists a <see cref="LiveBehaviours"/> is: every live behaviour, or those with one frame call.</summary>
internal enum LiveList { All, Update, FixedUpdate, LateUpdate }

/// <summary>
/// The behaviours taking part in the frame, in the order they became live, kept up to date as they come and go
/// (no copy per frame). A pass over them sees the list as it was when the pass began: one that leaves during
/// the pass keeps its place (the caller skips it by its live flag), one that joins is appended beyond the
/// pass's end. Places left behind are squeezed out when no pass runs. The runtime keeps one list of all of
/// them and one per frame call, holding only the behaviours whose type has that call, so that a pass does not
/// look at the thousands of renderers, colliders and joints that have none.
/// </summary>
internal sealed class LiveBehaviours(LiveList which)
{
    // Room for a battle's worth, so that the lists do not grow while one is fought.
    Behaviour[] items = new Behaviour[1024];
    int count;
    int passes;
    int stale;
    // The first place left behind since the last squeeze: the places before it are all in use.
    int firstStale = int.MaxValue;

    public Behaviour[] Items => items;

    ref int Slot(Behaviour b)
    {
        switch (which)
        {
            case LiveList.Update: return ref b.updateSlot;
            case LiveList.FixedUpdate: return ref b.fixedUpdateSlot;
            case LiveList.LateUpdate: return ref b.lateUpdateSlot;
            default: return ref b.liveSlot;
        }
    }

    public void Add(Behaviour b)
    {
        // A list no pass walks (the list of all) is squeezed as it goes, so that places left behind don't pile
        // up, and before it would grow.
        if (passes == 0 && stale > 0 && (stale >= count / 2 || count == items.Length)) Squeeze();
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        Slot(b) = count;
        items[count++] = b;
    }

    public void Remove(Behaviour b)
    {
        ref var slot = ref Slot(b);
        if (slot < 0) return;
        // The slot stays until no pass runs; it no longer names this behaviour, so a later Add of the same
        // behaviour takes a new place at the end, as a remove and an add would.
        if (slot < firstStale) firstStale = slot;
        slot = -1;
        stale++;
    }

    /// <summary>Begins a pass; returns how many places it covers.</summary>
    public int BeginPass()
    {
        if (passes == 0 && stale > 0) Squeeze();
        passes++;
        return count;
    }

    public void EndPass()
    {
        if (--passes == 0 && stale > 0) Squeeze();
    }

    void Squeeze()
    {
        // Short-lived behaviours (bullets, effects) come and go at the end, so the squeeze starts where the
        // first one left instead of walking every live behaviour.
        var n = Math.Min(firstStale, count);
        firstStale = int.MaxValue;
        for (var i = n; i < count; i++)
        {
            var b = items[i];
            ref var slot = ref Slot(b);
            if (slot != i) continue;
            slot = n;
            items[n++] = b;
        }
        Array.Clear(items, n, count - n);
        count = n;
        stale = 0;
    }

    /// <summary>The live behaviours as an array of their own (for rare events that may change the list).</summary>
    public Behaviour[] Copy()
    {
        var list = new List<Behaviour>(count);
        for (var i = 0; i < count; i++)
            if (Slot(items[i]) == i) list.Add(items[i]);
        return list.ToArray();
    }
}
