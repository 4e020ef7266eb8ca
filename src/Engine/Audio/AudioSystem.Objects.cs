using System.Numerics;

namespace RailStrike.Engine.Audio;

public sealed partial class AudioSystem
{
    public AudioResult RegisterGameObj(GameObject? go, string? name = null)
    {
        if (!go) return AudioResult.InvalidParameter;
        if (emitters.TryGetValue(go!, out var existing)) { existing.Name = name ?? go!.name; return AudioResult.Success; }
        var em = spareEmitters.Count > 0 ? spareEmitters.Pop() : new Emitter("");
        em.Reuse(name ?? go!.name);
        em.Position = go!.transform.position;
        em.Forward = go.transform.forward;
        em.Up = go.transform.up;
        emitters[go] = em;
        return AudioResult.Success;
    }

    /// <summary>Forgets an object; what it already plays goes on at its last position.</summary>
    public AudioResult UnregisterGameObj(GameObject? go)
    {
        if (go is null || !emitters.Remove(go, out var em)) return AudioResult.NotRegistered;
        spareEmitters.Push(em);
        return AudioResult.Success;
    }

    public bool IsRegistered(GameObject? go) => go is not null && emitters.ContainsKey(go);
    public int RegisteredCount => emitters.Count;

    public AudioResult SetPosition(GameObject? go, Vector3 position, Vector3 forward, Vector3 up)
    {
        if (!TryEmitter(go, out var em)) return AudioResult.NotRegistered;
        em.Position = position;
        em.Forward = forward;
        em.Up = up;
        return AudioResult.Success;
    }

    /// <summary>
    /// A destroyed object is forgotten. Its one-shots play out where it was; its loops stop, as nothing
    /// could ever reach them again.
    /// </summary>
    public override void OnObjectDestroyed(GameObject go)
    {
        if (emitters.Remove(go, out var em)) spareEmitters.Push(em);
        foreach (var inst in playing)
            if (inst.Def.Loop && ReferenceEquals(inst.Go, go)) inst.Ended = true;
    }

    bool TryEmitter(GameObject? go, out Emitter em)
    {
        em = null!;
        return go is not null && emitters.TryGetValue(go, out em!);
    }
}
