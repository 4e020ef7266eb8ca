using System.Collections.Concurrent;
using System.Numerics;
using SysTask = System.Threading.Tasks.Task;

namespace RailStrike.Engine.Audio;

/// <summary>What one playing instance looks like from outside (diagnostics and tests).</summary>
public sealed record PlayingSound(uint PlayingId, string EventName, string Bank, GameObject? GameObject, string? Clip,
    float Volume, float Pan, bool Paused, bool Looping);

/// <summary>
/// The per-runtime sound engine: banks, registered objects, playing instances, states, switches, game
/// parameters and the listener. Everything runs on the main thread except the file reading of background
/// bank loads, whose completions wait in a queue until the next frame's early update.
/// Instances are timed on unscaled time, so sounds end at their clip's length whether a device plays
/// them or not.
/// </summary>
public sealed class AudioSystem : EngineSystem
{
    sealed class LoadedBank(SoundBankManifest manifest, Dictionary<string, AudioClip> clips)
    {
        public SoundBankManifest Manifest { get; } = manifest;
        public Dictionary<string, AudioClip> Clips { get; } = clips;
    }

    sealed class PendingLoad
    {
        public SysTask Task = SysTask.CompletedTask;
        public readonly List<Action<string, AudioResult>> Callbacks = new();
    }

    sealed class Emitter(string name)
    {
        public string Name = name;
        public Vector3 Position, Forward = Vec3.Forward, Up = Vec3.Up;
        public readonly Dictionary<string, string> Switches = new();
        public readonly Dictionary<string, float> Parameters = new();
        public float OutputVolume = 1f;
    }

    sealed class Instance
    {
        public uint Id;
        public string Bank = "";
        public SoundEventDef Def = null!;
        public GameObject? Go;
        public Vector3 Position;
        public float ObjectVolume = 1f;
        public AudioClip? Clip;
        public string? VariantKey;
        public int Voice;
        public double Elapsed;
        public float BaseVolume = 1f, Pitch = 1f;
        public float Gain = 1f, FadeFrom = 1f, FadeTo = 1f, FadeTime, FadeDuration;
        public AudioAction? AfterFade;
        public bool Paused, Ended;
        public float SentVolume = -1f, SentPan = float.NaN;
        public AudioCallbackFlags Flags;
        public AudioEventCallback? Callback;
        public object? Cookie;
        public double Duration => Clip == null ? 0 : Clip.Duration / Math.Max(0.01f, Pitch);
    }

    const string BankFolder = "Audio/";
    const string SoundFolder = "Audio/Sounds/";

    readonly Dictionary<string, LoadedBank> banks = new(StringComparer.Ordinal);
    readonly Dictionary<string, (string bank, SoundEventDef def)> events = new(StringComparer.OrdinalIgnoreCase);
    readonly Dictionary<uint, string> eventNamesById = new();
    readonly Dictionary<string, PendingLoad> loading = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<(string name, LoadedBank? bank, AudioResult result, List<(string key, string message)> reports)> completed = new();
    readonly Dictionary<GameObject, Emitter> emitters = new();
    readonly List<Instance> playing = new();
    readonly Dictionary<string, string> states = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> globalParameters = new(StringComparer.Ordinal);
    readonly Dictionary<string, float> lastParameterValue = new(StringComparer.Ordinal);
    readonly Dictionary<AudioBus, float> busVolume = new() { [AudioBus.Effects] = 1f, [AudioBus.Music] = 1f };
    readonly HashSet<string> reported = new(StringComparer.Ordinal);
    readonly Random rng = new(0x5EED);
    AudioListener? listener;
    uint nextPlayingId;

    public override int Order => SystemOrder.Audio;

    // ---------------- banks ----------------

    public bool IsBankLoaded(string bankName) => banks.ContainsKey(bankName);
    public bool IsBankLoading(string bankName) => loading.ContainsKey(bankName);
    public IReadOnlyCollection<string> LoadedBanks => banks.Keys;

    /// <summary>Loads a bank now; loading one that is already loaded succeeds and changes nothing.
    /// A bank read ahead by <see cref="PrefetchBank"/> is taken from that read (waiting for it when it runs).</summary>
    public AudioResult LoadBank(string bankName)
    {
        if (banks.ContainsKey(bankName)) return AudioResult.Success;
        List<(string key, string message)> reports;
        (LoadedBank? bank, AudioResult result) read;
        if (prefetched.Remove(bankName, out var ahead)) (read, reports) = ahead.Result;
        else
        {
            reports = new List<(string key, string message)>();
            read = ReadBank(bankName, reports);
        }
        var (bank, result) = read;
        foreach (var (key, message) in reports) Report(key, message);
        if (bank != null) Install(bankName, bank);
        return result;
    }

    /// <summary>
    /// Loads a bank on a background task; <paramref name="done"/> runs on the main thread at the start of a
    /// later frame. Requests for a bank that is loading share that load; a loaded bank answers next frame.
    /// </summary>
    public void LoadBankAsync(string bankName, Action<string, AudioResult>? done)
    {
        if (banks.ContainsKey(bankName))
        {
            var ready = new PendingLoad();
            if (done != null) ready.Callbacks.Add(done);
            pendingReady.Enqueue((bankName, ready));
            return;
        }
        if (loading.TryGetValue(bankName, out var pending))
        {
            if (done != null) pending.Callbacks.Add(done);
            return;
        }
        pending = new PendingLoad();
        if (done != null) pending.Callbacks.Add(done);
        loading[bankName] = pending;
        pending.Task = SysTask.Run(() =>
        {
            // Reports wait for the main thread with the result: log listeners are not thread-safe.
            var reports = new List<(string key, string message)>();
            (LoadedBank? bank, AudioResult result) r;
            try { r = ReadBank(bankName, reports); }
            catch (Exception e) { reports.Add(("bank:" + bankName, $"audio: loading bank \"{bankName}\" failed: {e}")); r = (null, AudioResult.Fail); }
            completed.Enqueue((bankName, r.bank, r.result, reports));
        });
    }

    readonly Queue<(string name, PendingLoad callbacks)> pendingReady = new();
    readonly Dictionary<string, System.Threading.Tasks.Task<((LoadedBank? bank, AudioResult result), List<(string key, string message)>)>> prefetched = new(StringComparer.Ordinal);

    /// <summary>
    /// Reads a bank's files on a background task without loading it; the next <see cref="LoadBank"/> of it installs
    /// what was read instead of reading again (start-up reads the bank while the loading window waits).
    /// </summary>
    public void PrefetchBank(string bankName)
    {
        if (banks.ContainsKey(bankName) || loading.ContainsKey(bankName) || prefetched.ContainsKey(bankName)) return;
        prefetched[bankName] = SysTask.Run(() =>
        {
            var reports = new List<(string key, string message)>();
            try { return (ReadBank(bankName, reports), reports); }
            catch (Exception e)
            {
                reports.Add(("bank:" + bankName, $"audio: loading bank \"{bankName}\" failed: {e}"));
                return (((LoadedBank?)null, AudioResult.Fail), reports);
            }
        });
    }

    /// <summary>Blocks until every background read has finished (their completions still wait for the next frame).</summary>
    public bool WaitForBackgroundLoads(int timeoutMs = 10000)
    {
        var tasks = loading.Values.Select(p => p.Task).ToArray();
        return tasks.Length == 0 || SysTask.WaitAll(tasks, timeoutMs);
    }

    /// <summary>Unloads a bank; its playing sounds stop and report their end.</summary>
    public AudioResult UnloadBank(string bankName)
    {
        if (!banks.Remove(bankName, out var bank)) return AudioResult.BankNotFound;
        foreach (var e in bank.Manifest.Events)
        {
            if (events.TryGetValue(e.Name, out var owner) && owner.bank == bankName) events.Remove(e.Name);
            eventNamesById.Remove(EventId(e));
        }
        foreach (var inst in playing)
            if (inst.Bank == bankName) inst.Ended = true;
        return AudioResult.Success;
    }

    int bankReads;

    /// <summary>How many times bank files have been read (loads that were shared or already done read nothing).</summary>
    public int BankReads => Volatile.Read(ref bankReads);

    (LoadedBank? bank, AudioResult result) ReadBank(string bankName, List<(string key, string message)> reports)
    {
        Interlocked.Increment(ref bankReads);
        if (bankName.Length == 0 || bankName.Any(c => !(char.IsAsciiLetterOrDigit(c) || c is '_' or '-')))
        {
            reports.Add(("bank-name:" + bankName, $"audio: refused bank name \"{bankName}\""));
            return (null, AudioResult.InvalidParameter);
        }
        var bankFile = BankFolder + bankName + ".json";
        string? text;
        try { text = Resources.Resolve(BankFolder + bankName, ".json") is { } file ? File.ReadAllText(file) : null; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reports.Add(("bank:" + bankName, $"audio: {bankFile}: the sound bank is unreadable: {e.Message}"));
            return (null, AudioResult.Fail);
        }
        if (text == null)
        {
            reports.Add(("bank:" + bankName, $"audio: {bankFile}: the sound bank is missing"));
            return (null, AudioResult.BankNotFound);
        }
        SoundBankManifest manifest;
        try { manifest = SoundBankManifest.Parse(text); }
        catch (InvalidDataException e)
        {
            reports.Add(("bank:" + bankName, $"audio: {bankFile}: the sound bank is damaged: {e.Message}"));
            return (null, AudioResult.Fail);
        }
        var clips = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
        foreach (var sound in manifest.SoundNames())
        {
            var soundFile = SoundFolder + sound + ".wav";
            var path = Resources.Normalize(SoundFolder + sound) == null ? null : Resources.Resolve(SoundFolder + sound, ".wav");
            if (path == null) { reports.Add(("sound:" + sound, $"audio: {Resources.Printable(soundFile)}: sound of bank \"{bankName}\" is missing; it stays silent")); continue; }
            // One damaged sound is left out; the rest of its bank still plays.
            try { clips[sound] = Wav.Read(sound, File.ReadAllBytes(path)); }
            catch (Exception e)
            {
                reports.Add(("sound:" + sound, $"audio: {soundFile}: the sound is damaged ({e.Message}); it stays silent"));
            }
        }
        return (new LoadedBank(manifest, clips), AudioResult.Success);
    }

    void Install(string bankName, LoadedBank bank)
    {
        banks[bankName] = bank;
        foreach (var e in bank.Manifest.Events)
        {
            events[e.Name] = (bankName, e);
            eventNamesById[EventId(e)] = e.Name;
        }
        foreach (var p in bank.Manifest.Parameters)
            if (lastParameterValue.TryGetValue(p.Name, out var v)) ApplyBusParameter(p, v);
    }

    static uint EventId(SoundEventDef e) => e.Id ?? AudioEngine.GetIdFromString(e.Name);

    public string? EventNameOf(uint eventId) => eventNamesById.GetValueOrDefault(eventId);

    // ---------------- objects ----------------

    public AudioResult RegisterGameObj(GameObject? go, string? name = null)
    {
        if (!go) return AudioResult.InvalidParameter;
        if (emitters.TryGetValue(go!, out var existing)) { existing.Name = name ?? go!.name; return AudioResult.Success; }
        emitters[go!] = new Emitter(name ?? go!.name) { Position = go!.transform.position, Forward = go.transform.forward, Up = go.transform.up };
        return AudioResult.Success;
    }

    /// <summary>Forgets an object; what it already plays goes on at its last position.</summary>
    public AudioResult UnregisterGameObj(GameObject? go) =>
        go is not null && emitters.Remove(go) ? AudioResult.Success : AudioResult.NotRegistered;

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
        emitters.Remove(go);
        foreach (var inst in playing)
            if (inst.Def.Loop && ReferenceEquals(inst.Go, go)) inst.Ended = true;
    }

    bool TryEmitter(GameObject? go, out Emitter em)
    {
        em = null!;
        return go is not null && emitters.TryGetValue(go, out em!);
    }

    // ---------------- events ----------------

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
        var inst = new Instance
        {
            Id = ++nextPlayingId, Bank = found.bank, Def = def, Go = go, Position = em.Position, ObjectVolume = em.OutputVolume,
            Flags = flags, Callback = callback, Cookie = cookie,
        };
        if (def.Stops != null)
        {
            ExecuteActionOnEvent(def.Stops, AudioAction.Stop, go, def.FadeMs, AudioCurve.Linear);
            inst.Ended = true;
        }
        else
        {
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
            var sound = list[list.Count == 1 ? 0 : rng.Next(list.Count)];
            if (banks.TryGetValue(inst.Bank, out var bank) && bank.Clips.TryGetValue(sound, out var clip)) inst.Clip = clip;
        }
        inst.Elapsed = 0;
        if (inst.Clip == null) { inst.Ended = !inst.Def.Loop || list is not { Count: > 0 }; inst.Voice = 0; return; }
        var (vol, pan) = Mix(inst);
        inst.Voice = AudioEngine.Output.Play(inst.Clip, vol, inst.Pitch, pan, inst.Def.Loop);
        inst.SentVolume = vol;
        inst.SentPan = pan;
    }

    (string? key, List<string>? list) SelectSounds(SoundEventDef def, Emitter? em)
    {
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
        foreach (var inst in playing)
            if (inst.Id == playingId && !inst.Ended) Apply(inst, AudioAction.Stop, fadeMs);
    }

    void Apply(Instance inst, AudioAction action, int fadeMs)
    {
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
                if (inst.AfterFade == AudioAction.Pause) inst.AfterFade = null;
                if (inst.Paused)
                {
                    inst.Paused = false;
                    if (inst.Voice != 0) AudioEngine.Output.Resume(inst.Voice);
                }
                if (inst.AfterFade == AudioAction.Stop) return;
                if (seconds <= 0f) { inst.Gain = 1f; inst.FadeDuration = 0f; return; }
                StartFade(inst, 1f, seconds, null);
                break;
        }
    }

    static void StartFade(Instance inst, float to, float seconds, AudioAction? then)
    {
        inst.FadeFrom = inst.Gain;
        inst.FadeTo = to;
        inst.FadeTime = 0f;
        inst.FadeDuration = seconds;
        inst.AfterFade = then;
    }

    static void PauseNow(Instance inst)
    {
        inst.Paused = true;
        inst.AfterFade = null;
        inst.FadeDuration = 0f;
        if (inst.Voice != 0) AudioEngine.Output.Pause(inst.Voice);
    }

    public bool IsEventPlaying(string eventName, GameObject? go = null) =>
        playing.Any(i => !i.Ended && string.Equals(i.Def.Name, eventName, StringComparison.OrdinalIgnoreCase) && (go is null || ReferenceEquals(i.Go, go)));

    public IReadOnlyList<PlayingSound> Playing =>
        playing.Where(i => !i.Ended).Select(i => new PlayingSound(i.Id, i.Def.Name, i.Bank, i.Go, i.Clip?.Name, i.SentVolume, i.SentPan, i.Paused, i.Def.Loop)).ToList();

    // ---------------- states, switches, parameters ----------------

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

    // ---------------- listener ----------------

    public AudioListener? Listener => listener ? listener : null;
    internal void SetListener(AudioListener l) => listener = l;
    internal void ClearListener(AudioListener l) { if (ReferenceEquals(listener, l)) listener = null; }

    (float volume, float pan) Mix(Instance inst)
    {
        var gain = 1f;
        var pan = 0f;
        var def = inst.Def;
        if (def.MaxDistance > 0f)
        {
            var lt = Listener?.transform;
            var lp = lt?.position ?? Vector3.Zero;
            var offset = inst.Position - lp;
            var d = offset.Length();
            var min = Math.Max(0f, def.MinDistance);
            gain = d <= min ? 1f : d >= def.MaxDistance ? 0f : 1f - (d - min) / Math.Max(1e-4f, def.MaxDistance - min);
            if (d > 1e-4f) pan = Math.Clamp(Vector3.Dot(offset / d, lt?.right ?? Vec3.Right), -1f, 1f);
        }
        var volume = inst.BaseVolume * busVolume[def.Bus] * inst.ObjectVolume * gain * inst.Gain;
        return (Math.Clamp(volume, 0f, 1f), pan);
    }

    // ---------------- the frame ----------------

    public override void EarlyUpdate()
    {
        while (pendingReady.Count > 0)
        {
            var (name, ready) = pendingReady.Dequeue();
            var result = banks.ContainsKey(name) ? AudioResult.Success : AudioResult.BankNotFound;
            foreach (var cb in ready.Callbacks) Deliver(cb, name, result);
        }
        while (completed.TryDequeue(out var done))
        {
            foreach (var (key, message) in done.reports) Report(key, message);
            if (done.bank != null && !banks.ContainsKey(done.name)) Install(done.name, done.bank);
            if (!loading.Remove(done.name, out var pending)) continue;
            foreach (var cb in pending.Callbacks) Deliver(cb, done.name, done.result);
        }
    }

    static void Deliver(Action<string, AudioResult> cb, string name, AudioResult result)
    {
        try { cb(name, result); }
        catch (Exception e) { Log.Exception(e, $"audio: bank \"{name}\" completion"); }
    }

    public override void LateSystems()
    {
        var dt = Time.unscaledDeltaTime;
        List<Instance>? ended = null;
        foreach (var inst in playing)
        {
            if (!inst.Ended)
            {
                if (inst.Go is not null && emitters.TryGetValue(inst.Go, out var em))
                {
                    inst.Position = em.Position;
                    inst.ObjectVolume = em.OutputVolume;
                }
                Advance(inst, dt);
            }
            if (inst.Ended) { (ended ??= new()).Add(inst); continue; }
            var (vol, pan) = Mix(inst);
            if (inst.Voice == 0) continue;
            if (Math.Abs(vol - inst.SentVolume) > 1e-4f) { AudioEngine.Output.SetVolume(inst.Voice, vol); inst.SentVolume = vol; }
            if (!(Math.Abs(pan - inst.SentPan) <= 1e-4f)) { AudioEngine.Output.SetPan(inst.Voice, pan); inst.SentPan = pan; }
        }
        AudioEngine.Output.Update();
        if (ended == null) return;
        foreach (var inst in ended)
        {
            playing.Remove(inst);
            if (inst.Voice != 0) AudioEngine.Output.Stop(inst.Voice);
        }
        foreach (var inst in ended)
        {
            if (inst.Callback == null || (inst.Flags & AudioCallbackFlags.EndOfEvent) == 0) continue;
            try { inst.Callback(inst.Cookie, AudioCallbackType.EndOfEvent, new AudioCallbackInfo(inst.Go, inst.Id, inst.Def.Name)); }
            catch (Exception e) { Log.Exception(e, $"audio: end of \"{inst.Def.Name}\""); }
        }
    }

    static void Advance(Instance inst, float dt)
    {
        if (inst.FadeDuration > 0f)
        {
            inst.FadeTime += dt;
            var t = Math.Clamp(inst.FadeTime / inst.FadeDuration, 0f, 1f);
            inst.Gain = inst.FadeFrom + (inst.FadeTo - inst.FadeFrom) * t;
            if (t >= 1f)
            {
                inst.FadeDuration = 0f;
                if (inst.AfterFade == AudioAction.Stop) { inst.Ended = true; return; }
                if (inst.AfterFade == AudioAction.Pause) PauseNow(inst);
                inst.AfterFade = null;
            }
        }
        if (inst.Paused) return;
        inst.Elapsed += dt;
        if (!inst.Def.Loop && inst.Elapsed >= inst.Duration - 1e-6) inst.Ended = true;
    }

    public override void Shutdown()
    {
        foreach (var inst in playing)
            if (inst.Voice != 0) AudioEngine.Output.Stop(inst.Voice);
        playing.Clear();
    }

    void Report(string key, string message)
    {
        if (!reported.Add(key)) return;
        // A missing or damaged file is a content fault the player hears (or does not); a refused name is the caller's.
        if (key.StartsWith("bank:", StringComparison.Ordinal) || key.StartsWith("sound:", StringComparison.Ordinal))
            ContentFaults.Report(message.StartsWith("audio: ", StringComparison.Ordinal) ? message["audio: ".Length..] : message);
        else Log.Warning(message);
    }
}
