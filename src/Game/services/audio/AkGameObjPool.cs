using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>Parked pooled emitters, first in first out (taking and parking cost the same however many are parked).</summary>
public sealed class AkGameObjPool
{
    readonly Queue<AkGameObj> parked = new();
    readonly HashSet<AkGameObj> members = new();

    /// <summary>The parked emitters, longest-parked first.</summary>
    public IReadOnlyCollection<AkGameObj> list => parked;

    /// <summary>The longest-parked emitter, or a new "SoundObj" when none is left alive.</summary>
    public AkGameObj Get()
    {
        if (parked.TryDequeue(out var first))
        {
            members.Remove(first);
            if (first) return first;
        }
        var go = new GameObject("SoundObj");
        return go.AddComponent<AkGameObj>();
    }

    public void Release(AkGameObj obj)
    {
        if (members.Add(obj)) parked.Enqueue(obj);
    }

    public void Remove(AkGameObj obj)
    {
        if (!members.Remove(obj)) return;
        // Rare (a parked emitter destroyed): rebuild the queue without it, keeping the order.
        var keep = parked.ToArray();
        parked.Clear();
        var removed = false;
        foreach (var e in keep)
        {
            if (!removed && ReferenceEquals(e, obj)) { removed = true; continue; }
            parked.Enqueue(e);
        }
    }

    public void Clear()
    {
        foreach (var e in parked)
            if (e) EngineObject.Destroy(e.gameObject);
        parked.Clear();
        members.Clear();
    }
}
