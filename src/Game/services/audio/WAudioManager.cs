using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.Audio;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// The game's one entry to the sound engine. Sounds, states, switches and game parameters are addressed by
/// audio-table ids; every scene object that makes a sound gets an emitter from the cache here (a pooled
/// carrier that follows it, or a component on the object itself). Music and ambience play on one emitter
/// that lives for the whole run, so a scene load cannot strand the old track where the next stop misses it.
/// </summary>
public sealed class WAudioManager : Singleton<WAudioManager>
{
    public GameObject? soundInit;
    public GameObject? listenerGO;
    public AkGameObj? listenerAObj;
    public readonly Dictionary<string, WBank> bankDic = new();
    public readonly Dictionary<GameObject, AkGameObj> akGoDic = new();
    public readonly Dictionary<string, string> stateDic = new();
    public readonly Dictionary<string, float> rtpcDic = new();
    public readonly Dictionary<string, List<string>> bankEventList = new();
    public float accTime;
    public float clearTime;
    public readonly AkGameObjPool akGameObjPool;
    public GameObject? soundObjRoot;
    public bool isCloseWwise;
    public int m_curBgmID;
    public int m_curAmbID;
    public GameObject? m_bgmSource;

    /// <summary>Carrier of the music and ambience, kept across scene loads.</summary>
    AkGameObj? channelEmitter;
    /// <summary>The last id asked of each channel; a bank that finishes loading for an older request is not heard.</summary>
    readonly ChannelRequest bgmRequest = new(), ambRequest = new();

    public WAudioManager()
    {
        akGameObjPool = new AkGameObjPool();
        clearTime = 5f;
    }

    public GameObject? ListenerGO => listenerGO ? listenerGO : null;
    public AkGameObj? ListenerAObj => listenerAObj ? listenerAObj : null;

    // ---------------- emitters ----------------

    /// <summary>The object's emitter: its cached one, else a pooled carrier (<paramref name="isToCache"/>) or a component of its own.</summary>
    public AkGameObj? GetAKGo(GameObject? obj, bool isToCache, bool isStatic)
    {
        if (isCloseWwise || !obj) return null;
        if (akGoDic.TryGetValue(obj!, out var cached) && cached) return cached;
        AkGameObj emitter;
        if (isToCache)
        {
            emitter = akGameObjPool.Get();
            emitter.transform.SetParent(SoundRoot().transform, false);
        }
        else emitter = obj!.GetComponent<AkGameObj>() ?? obj.AddComponent<AkGameObj>();
        emitter.InitSoundObj(obj, Vector3.Zero, isToCache, isStatic);
        akGoDic[obj!] = emitter;
        return emitter;
    }

    /// <summary>A pooled emitter standing at a point, not cached.</summary>
    public AkGameObj? GetAKGo(Vector3 position)
    {
        if (isCloseWwise) return null;
        var emitter = akGameObjPool.Get();
        emitter.gameObject.name = "Pos";
        emitter.transform.SetParent(SoundRoot().transform, false);
        emitter.InitSoundObj(null, position, true, false);
        return emitter;
    }

    GameObject SoundRoot()
    {
        if (!soundObjRoot) soundObjRoot = new GameObject("SoundObjRoot");
        return soundObjRoot!;
    }

    /// <summary>An idle pooled emitter gives itself back: parked, unregistered, its cache entry gone.</summary>
    public void Release(GameObject? obj, AkGameObj emitter)
    {
        var target = emitter;
        if (obj is not null && akGoDic.TryGetValue(obj, out var cached))
        {
            // The entry goes whether or not the object still lives: a dead key would never be asked again.
            akGoDic.Remove(obj);
            if (obj && cached) target = cached;
        }
        akGameObjPool.Release(target);
        target.Release();
        // Emitters go idle all through a battle, each after its soldier's shot: a walk over every entry with each
        // would cost in proportion to the crowd for every shot. Dead entries answer nothing (every lookup checks
        // its emitter), so here they are only kept from piling up.
        if (akGoDic.Count >= pruneAtCount) PruneDeadEntries();
    }

    // The entry count at which an idle emitter's release next looks for dead entries.
    int pruneAtCount = MinPruneCount;
    const int MinPruneCount = 64;

    /// <summary>A destroyed emitter is forgotten by the cache and the pool.</summary>
    public void RemoveAkGo(GameObject? obj, AkGameObj emitter)
    {
        if (obj is not null && akGoDic.TryGetValue(obj, out var cached) && ReferenceEquals(cached, emitter)) akGoDic.Remove(obj);
        akGameObjPool.Remove(emitter);
        PruneDeadEntries();
    }

    public void AddAKGo(GameObject obj, AkGameObj emitter) => akGoDic.TryAdd(obj, emitter);
    public void RemoveAkGo(GameObject obj) => akGoDic.Remove(obj);

    /// <summary>Drops entries whose object or emitter has been destroyed, so the cache cannot grow without end.</summary>
    void PruneDeadEntries()
    {
        List<GameObject>? dead = null;
        foreach (var (go, em) in akGoDic)
            if (!go || !em) (dead ??= new()).Add(go);
        if (dead != null) foreach (var go in dead) akGoDic.Remove(go);
        pruneAtCount = Math.Max(MinPruneCount, 2 * akGoDic.Count);
    }

    AkGameObj? Pooled(GameObject? obj) => GetAKGo(obj, true, false);

    /// <summary>The object's emitter when it has one: what nothing was posted on has nothing playing to ask about or stop
    /// (and asking must not hand it an emitter: the footsteps ask every frame).</summary>
    AkGameObj? Existing(GameObject? obj) =>
        !isCloseWwise && obj && akGoDic.TryGetValue(obj!, out var cached) && cached ? cached : null;

    // ---------------- per-object operations ----------------

    public void PostEvent(GameObject? obj, string eventName, bool isCache, bool isStatic) => GetAKGo(obj, isCache, isStatic)?.PostEvent(eventName);
    public void PostEvent(GameObject? obj, int id, bool isCache, bool isStatic) => GetAKGo(obj, isCache, isStatic)?.PostEvent(id);

    public void PostEvent(GameObject? obj, string eventName, AudioEventCallback? callback, object? cookie, bool isCache, bool isStatic) =>
        GetAKGo(obj, isCache, isStatic)?.PostEvent(eventName, callback, cookie);

    public void PostEvent(GameObject? obj, int id, AudioEventCallback? callback, object? cookie, bool isCache, bool isStatic) =>
        GetAKGo(obj, isCache, isStatic)?.PostEvent(id, callback, cookie);

    public void PostEventAuto(GameObject? obj, string bankName, string eventName, Action<AudioResult>? loadBankCB, Action? endOfEventCB,
        float unLoadTime, bool isCache, bool isStatic) =>
        GetAKGo(obj, isCache, isStatic)?.PostEventAuto(bankName, eventName, loadBankCB, endOfEventCB, unLoadTime);

    public void PostEventAuto(GameObject? obj, int id, Action<AudioResult>? loadBankCB, Action? eventEndCB, bool isCache, bool isStatic) =>
        GetAKGo(obj, isCache, isStatic)?.PostEventAuto(id, loadBankCB, eventEndCB);

    public void PostEventAuto(int id, GameObject? obj, AudioCallbackFlags uflags, AudioEventCallback? endOfEventCB, object? cookie,
        Action<AudioResult>? loadBankCB, bool isCache, bool isStatic) =>
        GetAKGo(obj, isCache, isStatic)?.PostEventAuto(id, uflags, endOfEventCB, cookie, loadBankCB);

    public void PostEventOnce(GameObject? obj, string eventName) => Pooled(obj)?.PostEventOnce(eventName);
    public void PostEventOnce(GameObject? obj, int id, bool isCache, bool isStatic) => GetAKGo(obj, isCache, isStatic)?.PostEventOnce(id);

    public void Stop(GameObject? obj, string eventName, int transitionDuration, AudioCurve curveInterpolation) => Existing(obj)?.Stop(eventName, transitionDuration, curveInterpolation);
    public void Stop(GameObject? obj, int id, int transitionDuration, AudioCurve curveInterpolation) => Existing(obj)?.Stop(id, transitionDuration, curveInterpolation);
    public void Pause(GameObject? obj, string eventName, int transitionDuration, AudioCurve curveInterpolation) => Existing(obj)?.Pause(eventName, transitionDuration, curveInterpolation);
    public void Pause(GameObject? obj, int id, int transitionDuration, AudioCurve curveInterpolation) => Existing(obj)?.Pause(id, transitionDuration, curveInterpolation);
    public void Resume(GameObject? obj, string eventName, int transitionDuration, AudioCurve curveInterpolation) => Existing(obj)?.Resume(eventName, transitionDuration, curveInterpolation);
    public void Resume(GameObject? obj, int id, int transitionDuration, AudioCurve curveInterpolation) => Existing(obj)?.Resume(id, transitionDuration, curveInterpolation);

    public void ExecuteAction(GameObject? obj, string eventName, AudioAction actionOnEventType, int transitionDuration, AudioCurve curveInterpolation) =>
        Pooled(obj)?.ExecuteAction(eventName, actionOnEventType, transitionDuration, curveInterpolation);
    public void ExecuteAction(GameObject? obj, int id, AudioAction actionOnEventType, int transitionDuration, AudioCurve curveInterpolation) =>
        Pooled(obj)?.ExecuteAction(id, actionOnEventType, transitionDuration, curveInterpolation);

    public void PostTrigger(GameObject? obj, string triggerName) => Pooled(obj)?.PostTrigger(triggerName);
    public void SetSwitch(GameObject? obj, string switchGroup, string switchState) => Pooled(obj)?.SetSwitch(switchGroup, switchState);
    public void SetSwitch(GameObject? obj, int id) => Pooled(obj)?.SetSwitch(id);
    public void SetRTPCValue(GameObject? obj, string name, float value) => Pooled(obj)?.SetRTPCValue(name, value);
    public void SetRTPCValue(GameObject? obj, int id, float value) => Pooled(obj)?.SetRTPCValue(id, value);
    public void SetAuxSend(GameObject? obj, string auxName, float auxValue) => Pooled(obj)?.SetAuxSend(auxName, auxValue);
    public void SetAuxSend(GameObject? obj, int id, float auxValue) => Pooled(obj)?.SetAuxSend(id, auxValue);
    public void SetVolume(GameObject? obj, float volume) => Pooled(obj)?.SetVolume(volume);
    public void StopAll(GameObject? obj) => Existing(obj)?.StopAll();
    public void SetObsAndOcc(GameObject? obj, float obs, float occ) => Pooled(obj)?.SetObsAndOcc(obs, occ);
    public bool IsPlaying(GameObject? obj, string bankName, string eventName) => Existing(obj)?.IsPlaying(bankName, eventName) ?? false;
    public bool IsPlaying(GameObject? obj, int id) => Existing(obj)?.IsPlaying(id) ?? false;

    // ---------------- global operations ----------------

    public void SetState(string stateGroup, string state)
    {
        if (isCloseWwise) return;
        stateDic[stateGroup] = state;
        AudioEngine.SetState(stateGroup, state);
    }

    public void SetState(int id)
    {
        if (AudioTables.FindState(id) is { } row) SetState(row.group, row.state);
    }

    public void SetGlobalRTPCValue(string name, float value)
    {
        if (isCloseWwise) return;
        rtpcDic[name] = value;
        AudioEngine.SetRTPCValue(name, value);
    }

    public void SetGlobalRTPCValue(int id, float value)
    {
        if (AudioTables.FindRtpc(id) is { } name) SetGlobalRTPCValue(name, value);
    }

    public void StopAllAudio()
    {
        if (!isCloseWwise) AudioEngine.StopAll();
    }

    public void SetLanguage(string language)
    {
        if (!isCloseWwise) AudioEngine.SetCurrentLanguage(language);
    }

    // ---------------- banks ----------------

    public WBank? LoadBank(string bankName, bool decodeBank, bool saveDecodedBank, bool isAutoUnLoad)
    {
        if (isCloseWwise) return null;
        var bank = FindOrCreateBank(bankName, isAutoUnLoad);
        bank.Load(decodeBank, saveDecodedBank);
        return bank;
    }

    public void LoadBank(int id)
    {
        if (AudioTables.FindSound(id) is { } row) LoadBank(row.bank_name, false, false, false);
    }

    public WBank? LoadAsync(string bankName, Action<WBank, AudioResult>? callback, bool isAutoUnLoad)
    {
        if (isCloseWwise) return null;
        var bank = FindOrCreateBank(bankName, isAutoUnLoad);
        bank.LoadAsync(callback);
        return bank;
    }

    WBank FindOrCreateBank(string bankName, bool isAutoUnLoad) =>
        bankDic.TryGetValue(bankName, out var bank) ? bank : new WBank(bankName) { isAutoUnLoad = isAutoUnLoad };

    public void UnLoadBank(string bankName)
    {
        if (isCloseWwise) return;
        if (!bankDic.TryGetValue(bankName, out var bank))
        {
            Log.Error(string.Format("不存在 bank {0}", bankName));
            return;
        }
        bank.Unload(true);
    }

    public void UnLoadBank(int id)
    {
        if (AudioTables.FindSound(id) is { } row) UnLoadBank(row.bank_name);
    }

    public void UnLoadAllBank()
    {
        foreach (var bank in bankDic.Values.ToArray()) bank.Unload(false);
        bankDic.Clear();
    }

    /// <summary>The unload sweep, given the time since its previous call; walks the registry once per <see cref="clearTime"/>.</summary>
    public void OnUpdateUnLoadByTime(float time)
    {
        accTime += time;
        if (accTime < clearTime) return;
        accTime = 0f;
        var now = Time.realtimeSinceStartup;
        foreach (var name in bankDic.Keys.ToArray())
            if (bankDic.TryGetValue(name, out var bank)) bank.UpdateUnLoad(now);
        PruneDeadEntries();
    }

    public void AddBank(string bankName, WBank bank) => bankDic.TryAdd(bankName, bank);
    public void RemoveBank(string bankName) => bankDic.Remove(bankName);

    public void AddGlobalEvent(string bankName, string eventName)
    {
        if (!bankEventList.TryGetValue(bankName, out var list)) bankEventList[bankName] = list = new List<string>();
        list.Add(eventName);
    }

    public void RemoveGlobalEvent(string bankName, string eventName, float unLoadTime, WBank? bank)
    {
        if (bankEventList.TryGetValue(bankName, out var list))
        {
            list.Remove(eventName);
            if (list.Count > 0) return;
        }
        bank?.SetLastUseTime(unLoadTime);
    }

    public bool IsPlaying(string bankName, string eventName) => bankEventList.TryGetValue(bankName, out var list) && list.Contains(eventName);

    public bool IsPlaying(int id) => AudioTables.FindSound(id) is { } row && IsPlaying(row.bank_name, row.event_name);

    // ---------------- listener ----------------

    public void SetListener(GameObject? listener)
    {
        if (isCloseWwise || !listener) return;
        if (listenerGO)
        {
            if (ReferenceEquals(listenerGO, listener)) return;
            if (listenerGO!.GetComponent<AudioListener>() is { } oldEar) EngineObject.Destroy(oldEar);
            if (listenerGO.GetComponent<AkGameObj>() is { } oldEmitter) EngineObject.Destroy(oldEmitter);
            akGoDic.Remove(listenerGO);
        }
        var emitter = GetAKGo(listener, false, false)!;
        listenerAObj = emitter;
        emitter.InitSoundObj(null, Vector3.Zero, false, false);
        if (listener!.GetComponent<AudioListener>() == null) listener.AddComponent<AudioListener>();
        listenerGO = listener;
    }

    // ---------------- music and ambience ----------------

    public void SetBGMSource(GameObject? source) => m_bgmSource = source;

    public void PlayBGM(int id) => PlayBGM(id, m_bgmSource);
    public void PlayBGM(int id, GameObject? obj) => PlayChannel(id, obj, bgmRequest, () => m_curBgmID, v => m_curBgmID = v);
    public void StopBGM() => ChannelAction(m_curBgmID, AudioAction.Stop);
    public void PauseBGM() => ChannelAction(m_curBgmID, AudioAction.Pause);
    public void ResumeBGM() => ChannelAction(m_curBgmID, AudioAction.Resume);

    public void PlayAMB(int id) => PlayAMB(id, m_bgmSource);
    public void PlayAMB(int id, GameObject? obj) => PlayChannel(id, obj, ambRequest, () => m_curAmbID, v => m_curAmbID = v);
    public void StopAMB() => ChannelAction(m_curAmbID, AudioAction.Stop);
    public void PauseAMB() => ChannelAction(m_curAmbID, AudioAction.Pause);
    public void ResumeAMB() => ChannelAction(m_curAmbID, AudioAction.Resume);

    sealed class ChannelRequest { public int id; public bool loading; }

    void PlayChannel(int id, GameObject? source, ChannelRequest request, Func<int> current, Action<int> setCurrent)
    {
        if (!ListenerAObj) return;
        var row = AudioTables.FindSound(id);
        if (row == null) return;
        if (id == current()) { request.id = id; return; }
        if (request.loading && request.id == id) return; // already on its way
        var emitter = ChannelEmitter(source);
        if (emitter == null) return;
        if (current() != 0 && AudioTables.FindSound(current()) is { } playing) emitter.Stop(playing.event_name, 0, AudioCurve.Linear);
        request.id = id;
        request.loading = true;
        emitter.PostEventAuto(id, result =>
        {
            if (request.id == id) request.loading = false;
            if (result != AudioResult.Success) return;
            if (request.id != id)
            {
                // A newer track was asked for while this bank loaded: that one is to be heard, not both.
                emitter.Stop(row.event_name, 0, AudioCurve.Linear);
                return;
            }
            setCurrent(id);
        }, null);
    }

    void ChannelAction(int currentId, AudioAction action)
    {
        if (!ListenerAObj || currentId == 0 || AudioTables.FindSound(currentId) is not { } row) return;
        ChannelEmitter(m_bgmSource)?.ExecuteAction(row.event_name, action, 0, AudioCurve.Linear);
    }

    /// <summary>The run-long carrier of music and ambience; it stands where the music source is.</summary>
    AkGameObj? ChannelEmitter(GameObject? source)
    {
        if (isCloseWwise) return null;
        if (!channelEmitter)
        {
            var go = new GameObject("[MusicChannel]");
            EngineObject.DontDestroyOnLoad(go);
            channelEmitter = go.AddComponent<AkGameObj>();
            channelEmitter.InitSoundObj(source, Vector3.Zero, false, false);
            akGoDic[go] = channelEmitter;
        }
        else if (source && !ReferenceEquals(channelEmitter!.followObj, source)) channelEmitter.followObj = source;
        return channelEmitter;
    }

    /// <summary>The emitter that carries music and ambience, once either has been asked for.</summary>
    public AkGameObj? ChannelEmitterForTests => channelEmitter ? channelEmitter : null;

    // ---------------- unused switches of the middleware ----------------

    public void CloseWwiseBeforeInit() => isCloseWwise = true;
    public void Init() { }
    public void Destory()
    {
        if (soundInit) EngineObject.Destroy(soundInit);
    }
    public void VerifyPlayingID(string eventName, uint playingId) { }
    public void Verify(AudioResult result) { }
}
