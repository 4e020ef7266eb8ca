/*
 * Starts, fades, pauses and stops the instances of sound events. PostEvent finds the emitter and
 * the event, fills an Instance, lets StartVariant choose a clip and start a voice on the output,
 * and adds the instance to the shared playing list. Stopping only marks an instance as Ended; it
 * stays in the list, so the queries filter on that flag. Fades are likewise only set up here, as
 * values on the instance.
 */
namespace RailStrike.Engine.Audio;

public sealed partial class AudioSystem
{
    /// <summary>Posts an event on a registered object; answers its playing id, or 0 when nothing was started.</summary>
    public uint PostEvent(string eventName, GameObject? go, AudioCallbackFlags flags = AudioCallbackFlags.None,
        AudioEventCallback? callback = null, object? cookie = null)
    {
        if (!TryEmitter(go, out var em))
        {
            Report("unregistered:" + eventName, $"audio: \"{eventName}\" posted on an unregistered object \"{(go is null ? "null" : go.name)}\"");
            return 0;
        }
        if (!events.TryGetValue(eventName, out var found))
        {
            Report("event:" + eventName, $"audio: event \"{eventName}\" is in no loaded bank");
            return 0;
        }
        var def = found.def;
        // A pooled instance still carries values from its last use, so a field added to Instance
        // must be reset here or when it goes back to the pool.
        var inst = spareInstances.Count > 0 ? spareInstances.Pop() : new Instance();
        inst.Id = ++nextPlayingId;
        inst.Bank = found.bank;
        inst.Def = def;
        inst.Go = go;
        inst.Position = em.Position;
        inst.ObjectVolume = em.OutputVolume;
        inst.Flags = flags;
        inst.Callback = callback;
        inst.Cookie = cookie;
        // An event with Stops plays nothing itself: it stops the named event on the same object
        // and is born Ended, yet the caller still gets a playing id. Since the instance joins the
        // list only afterwards, the stop cannot reach it.
        if (def.Stops != null)
        {
            ExecuteActionOnEvent(def.Stops, AudioAction.Stop, go, def.FadeMs, AudioCurve.Linear);
            inst.Ended = true;
        }
        else
        {
            // Volume and pitch are drawn before StartVariant, which passes the pitch to the
            // output. The clamp keeps playback moving: a range of [0, 0] gives 0.05.
            inst.BaseVolume = PickRange(def.Volume, 1f);
            inst.Pitch = Math.Clamp(PickRange(def.Pitch, 1f), 0.05f, 8f);
            StartVariant(inst, em);
        }
        playing.Add(inst);
        return inst.Id;
    }

    public uint PostEvent(uint eventId, GameObject? go, AudioCallbackFlags flags = AudioCallbackFlags.None,
        AudioEventCallback? callback = null, object? cookie = null)
    {
        // Ids resolve only through the names that installed banks registered; from there the path
        // is the same as for a name.
        if (EventNameOf(eventId) is { } name) return PostEvent(name, go, flags, callback, cookie);
        Report("event-id:" + eventId, $"audio: event id {eventId} is in no loaded bank");
        return 0;
    }

    void StartVariant(Instance inst, Emitter? em)
    {
        var (key, list) = SelectSounds(inst.Def, em);
        inst.VariantKey = key;
        inst.Clip = null;
        if (list is { Count: > 0 })
        {
            // Next excludes its upper bound, so the index stays in the list; a single sound takes
            // no random draw.
            var sound = list[list.Count == 1 ? 0 : rng.Next(list.Count)];
            if (banks.TryGetValue(inst.Bank, out var bank) && bank.Clips.TryGetValue(sound, out var clip)) inst.Clip = clip;
        }
        inst.Elapsed = 0;
        // Without a clip a one-shot ends at once. A looping event whose list names a sound stays
        // alive in silence, so it counts as playing until stopped; with an empty list it ends too.
        // Voice 0 means no voice, and pause and resume test for it.
        if (inst.Clip == null) { inst.Ended = !inst.Def.Loop || list is not { Count: > 0 }; inst.Voice = 0; return; }
        var (vol, pan) = Mix(inst);
        inst.Voice = AudioEngine.Output.Play(inst.Clip, vol, inst.Pitch, pan, inst.Def.Loop);
        // Keeps what the output was last given; Playing reports these values.
        inst.SentVolume = vol;
        inst.SentPan = pan;
    }

    (string? key, List<string>? list) SelectSounds(SoundEventDef def, Emitter? em)
    {
        // Switches take precedence over states, and states over the plain list. When the current
        // value is unset or has no entry, the first entry is used. The key goes back with the list
        // so that the instance records which variant it plays.
        if (def.SwitchGroup != null && def.Switches is { Count: > 0 } sw)
        {
            if (em != null && em.Switches.TryGetValue(def.SwitchGroup, out var s) && sw.TryGetValue(s, out var l)) return (s, l);
            var first = sw.First();
            return (first.Key, first.Value);
        }
        if (def.StateGroup != null && def.States is { Count: > 0 } st)
        {
            if (states.TryGetValue(def.StateGroup, out var s) && st.TryGetValue(s, out var l)) return (s, l);
            var first = st.First();
            return (first.Key, first.Value);
        }
        return (null, def.Sounds);
    }

    /// <summary>
    /// Two numbers are the ends of a range: [0.8, 1.2] with a draw of 0.25 gives 0.9. One number is
    /// used as it is; null or an empty array gives the fallback.
    /// </summary>
    float PickRange(float[]? range, float fallback) => range switch
    {
        { Length: >= 2 } r => r[0] + (float)rng.NextDouble() * (r[1] - r[0]),
        { Length: 1 } r => r[0],
        _ => fallback,
    };

    /// <summary>Stops, pauses or resumes every instance of an event on one object (or on all objects when null).</summary>
    public AudioResult ExecuteActionOnEvent(string eventName, AudioAction action, GameObject? go, int fadeMs, AudioCurve curve)
    {
        foreach (var inst in playing)
        {
            // Names match without regard to case, and ended instances are passed over so that no
            // fade starts on them. Success is answered even when nothing matched.
            if (inst.Ended || !string.Equals(inst.Def.Name, eventName, StringComparison.OrdinalIgnoreCase)) continue;
            if (go is not null && !ReferenceEquals(inst.Go, go)) continue;
            Apply(inst, action, fadeMs);
        }
        return AudioResult.Success;
    }

    /// <summary>Stops everything on one object, or everything at all when null, at once.</summary>
    public void StopAll(GameObject? go = null)
    {
        foreach (var inst in playing)
            if (go is null || ReferenceEquals(inst.Go, go)) inst.Ended = true;
    }

    public void StopPlayingId(uint playingId, int fadeMs = 0)
    {
        // Goes through Apply, so unlike StopAll it can fade out. An unknown id does nothing.
        foreach (var inst in playing)
            if (inst.Id == playingId && !inst.Ended) Apply(inst, AudioAction.Stop, fadeMs);
    }

    void Apply(Instance inst, AudioAction action, int fadeMs)
    {
        // Negative times count as zero, which acts at once; 250 ms becomes 0.25 s.
        var seconds = Math.Max(0, fadeMs) / 1000f;
        switch (action)
        {
            case AudioAction.Stop:
                if (seconds <= 0f) { inst.Ended = true; return; }
                StartFade(inst, 0f, seconds, AudioAction.Stop);
                break;
            case AudioAction.Pause:
                if (inst.Paused) return;
                if (seconds <= 0f) { PauseNow(inst); return; }
                StartFade(inst, 0f, seconds, AudioAction.Pause);
                break;
            case AudioAction.Resume:
                // A pending pause is cancelled first, or the sound would pause again when its fade
                // ends. Resuming at gain 0.4 during a pause fade then rises from 0.4 to 1.
                if (inst.AfterFade == AudioAction.Pause) inst.AfterFade = null;
                if (inst.Paused)
                {
                    inst.Paused = false;
                    if (inst.Voice != 0) AudioEngine.Output.Resume(inst.Voice);
                }
                // A stop fade under way is kept: the voice runs again, but only to finish fading
                // out.
                if (inst.AfterFade == AudioAction.Stop) return;
                // Duration 0 also drops a fade in progress, which would otherwise pull the gain
                // away from 1.
                if (seconds <= 0f) { inst.Gain = 1f; inst.FadeDuration = 0f; return; }
                StartFade(inst, 1f, seconds, null);
                break;
        }
    }

    static void StartFade(Instance inst, float to, float seconds, AudioAction? then)
    {
        // Starts from the present gain, so a fade that replaces another one makes no jump in
        // volume.
        inst.FadeFrom = inst.Gain;
        inst.FadeTo = to;
        inst.FadeTime = 0f;
        inst.FadeDuration = seconds;
        inst.AfterFade = then;
    }

    static void PauseNow(Instance inst)
    {
        inst.Paused = true;
        // Clears the fade along with its follow-up action, so neither is left over on resume. The
        // gain stays where it was.
        inst.AfterFade = null;
        inst.FadeDuration = 0f;
        if (inst.Voice != 0) AudioEngine.Output.Pause(inst.Voice);
    }

    /// <summary>
    /// Paused instances count as playing; null asks about all objects.
    /// </summary>
    public bool IsEventPlaying(string eventName, GameObject? go = null) =>
        playing.Any(i => !i.Ended && string.Equals(i.Def.Name, eventName, StringComparison.OrdinalIgnoreCase) && (go is null || ReferenceEquals(i.Go, go)));

    /// <summary>
    /// Builds a new list on each read, so keep the result instead of reading it repeatedly in a
    /// loop. The clip name is null for a loop that runs in silence.
    /// </summary>
    public IReadOnlyList<PlayingSound> Playing =>
        playing.Where(i => !i.Ended).Select(i => new PlayingSound(i.Id, i.Def.Name, i.Bank, i.Go, i.Clip?.Name, i.SentVolume, i.SentPan, i.Paused, i.Def.Loop)).ToList();
}
