namespace RailStrike.Engine.Audio;

public sealed partial class AudioSystem
{
    /// <summary>Sets a global state; music playing in that state group moves to the state's segment.</summary>
    public void SetState(string group, string state)
    {
        if (states.TryGetValue(group, out var old) && old == state) return;
        states[group] = state;
        foreach (var inst in playing)
        {
            if (inst.Ended || inst.Def.StateGroup != group || inst.Def.States == null) continue;
            if (!inst.Def.States.ContainsKey(state) || inst.VariantKey == state) continue;
            if (inst.Voice != 0) AudioEngine.Output.Stop(inst.Voice);
            StartVariant(inst, inst.Go is null ? null : emitters.GetValueOrDefault(inst.Go));
            if (inst.Paused && inst.Voice != 0) AudioEngine.Output.Pause(inst.Voice);
        }
    }

    public string? GetState(string group) => states.GetValueOrDefault(group);

    /// <summary>Sets a switch on an object; it chooses the variant of that object's next posts.</summary>
    public AudioResult SetSwitch(string group, string state, GameObject? go)
    {
        if (!TryEmitter(go, out var em)) return AudioResult.NotRegistered;
        em.Switches[group] = state;
        return AudioResult.Success;
    }

    public string? GetSwitch(string group, GameObject? go) => TryEmitter(go, out var em) ? em.Switches.GetValueOrDefault(group) : null;

    /// <summary>
    /// Sets a game parameter globally (null object) or on one object. A parameter that a bank ties to a
    /// bus volume acts on the whole bus wherever it is set: volume switches are set on the listener's
    /// object and must reach every sound.
    /// </summary>
    public AudioResult SetRTPCValue(string name, float value, GameObject? go = null)
    {
        if (go is not null)
        {
            if (!TryEmitter(go, out var em)) return AudioResult.NotRegistered;
            em.Parameters[name] = value;
        }
        else globalParameters[name] = value;
        lastParameterValue[name] = value;
        foreach (var bank in banks.Values)
            foreach (var p in bank.Manifest.Parameters)
                if (p.Name == name) ApplyBusParameter(p, value);
        return AudioResult.Success;
    }

    public float? GetRTPCValue(string name, GameObject? go = null) =>
        go is null ? globalParameters.TryGetValue(name, out var g) ? g : null
        : TryEmitter(go, out var em) && em.Parameters.TryGetValue(name, out var v) ? v : null;

    void ApplyBusParameter(GameParameterDef p, float value)
    {
        var span = p.Max - p.Min;
        busVolume[p.Bus] = span == 0f ? 1f : Math.Clamp((value - p.Min) / span, 0f, 1f);
    }

    public float GetBusVolume(AudioBus bus) => busVolume[bus];

    public AudioResult SetOutputBusVolume(GameObject? go, float volume)
    {
        if (!TryEmitter(go, out var em)) return AudioResult.NotRegistered;
        em.OutputVolume = Math.Clamp(volume, 0f, 1f);
        return AudioResult.Success;
    }
}
