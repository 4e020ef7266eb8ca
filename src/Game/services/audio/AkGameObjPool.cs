using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>Parked pooled emitters, first in first out.</summary>
public sealed class AkGameObjPool
{
    public readonly List<AkGameObj> list = new();

    /// <summary>The longest-parked emitter, or a new "SoundObj" when none is left alive.</summary>
    public AkGameObj Get()
    {
        if (list.Count > 0)
        {
            var first = list[0];
            list.RemoveAt(0);
            if (first) return first;
        }
        var go = new GameObject("SoundObj");
        return go.AddComponent<AkGameObj>();
    }

    public void Release(AkGameObj obj)
    {
        if (!list.Contains(obj)) list.Add(obj);
    }

    public void Remove(AkGameObj obj) => list.Remove(obj);

    public void Clear()
    {
        foreach (var e in list)
            if (e) EngineObject.Destroy(e.gameObject);
        list.Clear();
    }
}
