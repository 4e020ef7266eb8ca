/*
 * Turns requests from game code into calls on the sound engine for one GameObject. InitSoundObj
 * comes first: it places the emitter, registers it and sends its position, and Update then keeps
 * that position current. Posts by id look up their row in AudioTables and go on to the overloads
 * by name. A bank-aware post records itself in bankEventList, loads through WAudioManager and
 * removes the record when the event ends. Update reads that list to decide when a pooled emitter
 * is idle and hands it to WAudioManager.Release, which calls Release here; plain posts leave the
 * list alone and so do not delay this.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.Audio;

namespace RailStrike.Game;

/// <summary>
/// A sound emitter: the thing the sound engine plays on. Either a pooled carrier "SoundObj" that follows
/// a scene object, or a component on the object itself. It keeps the engine told of its position, posts
/// events plainly or through the bank-aware path (which loads the bank and records the event while it
/// plays), and a pooled one goes back to the pool once nothing bank-aware has played on it for 0.1 s.
/// Environment-aware auxiliary sends and obstruction are remembered and passed on; the engine ignores them.
/// </summary>
public sealed class AkGameObj : Behaviour
{
    /// <summary>
    /// Bank name to event names, one entry per bank-aware post, so the same event posted twice is
    /// listed twice and needs two removals. An emptied list is dropped, which lets Update take
    /// Count &gt; 0 to mean that something is loading or playing.
    /// </summary>
    public readonly Dictionary<string, List<string>> bankEventList = new();
    public readonly Dictionary<string, float> rtpcDic = new();
    public readonly Dictionary<string, string> switchDic = new();
    public readonly Dictionary<string, float> auxSendDic = new();
    public float obs = -1f, occ = -1f;
    /// <summary>
    /// Parked flag: InitSoundObj clears it and Release sets it. It starts true, so Update leaves a
    /// pooled emitter alone until it has been initialised.
    /// </summary>
    public bool isCache = true;
    /// <summary>
    /// True for a carrier that goes back to the pool; false for a component on the object itself,
    /// which Update never counts as idle.
    /// </summary>
    public bool isToCache = true;
    /// <summary>
    /// Also the key under which WAudioManager caches a pooled carrier; null for an emitter that
    /// stands at a point.
    /// </summary>
    public GameObject? followObj;
    public float totalTime = 0.1f;
    public float accTime;
    /// <summary>Listeners that hear this emitter; the engine has one listener, so this is bookkeeping only.</summary>
    public readonly List<GameObject> m_listeners = new();
    public bool isEnvironmentAware = true;
    public bool isStaticObject;
    public Collider? m_Collider;
    /// <summary>Optional offset in the object's own frame, set by level designers on placed emitters.</summary>
    public Vector3? m_positionOffsetData;
    public bool isRegistered;
    public const int AK_NUM_LISTENERS = 8;
    public int listenerMask = 1;

    /// <summary>
    /// False until a position has been sent since the last Release, so a reused emitter is not
    /// compared with where it stood in its previous use.
    /// </summary>
    bool hasSent;
    Vector3 sentPosition, sentForward, sentUp;

    /// <summary>
    /// Can be called again on an emitter in use: WAudioManager.SetListener does so with a null
    /// follow, so that the listener's emitter stops following its own object.
    /// </summary>
    public void InitSoundObj(GameObject? follow, Vector3 pos, bool isToCache, bool isStatic)
    {
        isCache = false;
        followObj = follow;
        this.isToCache = isToCache;
        isStaticObject = isStatic;
        accTime = 0f;
        // Zero is read as "no position given" and leaves the transform as it is. A followed object
        // overrides pos, because its position is written afterwards.
        if (pos != Vector3.Zero) transform.position = pos;
        if (follow) transform.position = follow!.transform.position;
        if (m_Collider == null) m_Collider = GetComponent<Collider>();
        // After a failed registration isRegistered stays false, so no position is sent and nothing
        // is unregistered later. The emitter already counts as in use, so a pooled one still times
        // out and returns to the pool.
        if (AudioEngine.RegisterGameObj(gameObject, gameObject.name) != AudioResult.Success) return;
        isRegistered = true;
        // Forced, because on a repeated call the position may equal the last one sent, and the
        // newly made registration needs it all the same.
        SendPosition(force: true);
    }

    /// <summary>Parks the emitter: nothing to follow, and the engine forgets its object (its sounds play out).</summary>
    public void Release()
    {
        // To give an emitter back, call WAudioManager.Release: it queues the emitter and drops its
        // cache entry, neither of which happens here.
        isCache = true;
        followObj = null;
        if (isRegistered) AudioEngine.UnregisterGameObj(gameObject);
        isRegistered = false;
        hasSent = false;
    }

    public AudioResult Register()
    {
        if (isRegistered) return AudioResult.Success;
        isRegistered = true;
        return AudioEngine.RegisterGameObj(gameObject, gameObject.name);
    }

    public void AddListener(GameObject listener) { if (!m_listeners.Contains(listener)) m_listeners.Add(listener); }
    public void RemoveListener(GameObject listener) => m_listeners.Remove(listener);
    public bool IsUsingDefaultListeners => m_listeners.Count == 0;
    public IReadOnlyList<GameObject> ListenerList => m_listeners;

    // ---------------- bank-aware bookkeeping ----------------

    public void AddObjectEvent(string bankName, string eventName)
    {
        if (!bankEventList.TryGetValue(bankName, out var list)) bankEventList[bankName] = list = new List<string>();
        list.Add(eventName);
    }

    /// <summary>
    /// Takes away one occurrence; a pair that is not listed is ignored. The bank's own release time
    /// is set through WAudioManager.RemoveGlobalEvent, not here.
    /// </summary>
    public void RemoveObjectEvent(string bankName, string eventName, float unLoadTime = 0f, WBank? bank = null)
    {
        if (!bankEventList.TryGetValue(bankName, out var list) || !list.Remove(eventName)) return;
        if (list.Count == 0) bankEventList.Remove(bankName);
    }

    /// <summary>
    /// True from the moment of a bank-aware post, so also while its bank is still loading. Events
    /// posted plainly are not seen.
    /// </summary>
    public bool IsPlaying(string bankName, string eventName) => bankEventList.TryGetValue(bankName, out var list) && list.Contains(eventName);

    public bool IsPlaying(int id) => AudioTables.FindSound(id) is { } row && IsPlaying(row.bank_name, row.event_name);

    // ---------------- bank-aware posts ----------------

    public void PostEventAuto(string bankName, string eventName, Action<AudioResult>? loadBankCB, Action? endOfEventCB, float unLoadTime)
    {
        // The filter is needed because the inner callback passes on whatever type the engine
        // reports, while this caller wants the end alone.
        AudioEventCallback? wrapped = endOfEventCB == null ? null : (_, type, _) =>
        {
            if (type == AudioCallbackType.EndOfEvent) endOfEventCB();
        };
        PostEventAuto(bankName, eventName, AudioCallbackFlags.None, wrapped, null, loadBankCB, unLoadTime);
    }

    public void PostEventAuto(string bankName, string eventName, AudioCallbackFlags uflags, AudioEventCallback? endOfEventCB, object? cookie,
        Action<AudioResult>? loadBankCB, float unLoadTime)
    {
        // Recorded before the load starts: otherwise a slow load would look like idleness, and
        // Update would return the emitter to the pool before its sound began.
        AddObjectEvent(bankName, eventName);
        WAudioManager.Instance.LoadAsync(bankName, (bank, result) =>
        {
            // Only the emitter's own record is undone, as the global one is not yet added.
            // endOfEventCB is not called in this case; the caller learns of it through loadBankCB.
            if (result != AudioResult.Success) RemoveObjectEvent(bankName, eventName, unLoadTime, bank);
            else if (this && gameObject)
            {
                var manager = WAudioManager.Instance;
                // Must precede the post: if nothing starts, Ended runs at once and has to find
                // both records there to remove.
                manager.AddGlobalEvent(bankName, eventName);
                void Ended(object? c, AudioCallbackType type, AudioCallbackInfo info)
                {
                    if (type == AudioCallbackType.EndOfEvent)
                    {
                        RemoveObjectEvent(bankName, eventName, unLoadTime, bank);
                        // The bank gets its unLoadTime only when its last event on any emitter
                        // ends. With two emitters playing from one bank, the first end leaves one
                        // entry and returns; the second reaches SetLastUseTime.
                        WAudioManager.Instance.RemoveGlobalEvent(bankName, eventName, unLoadTime, bank);
                    }
                    // Runs after the bookkeeping, so the caller's callback no longer finds this
                    // post in IsPlaying.
                    endOfEventCB?.Invoke(c, type, info);
                }
                // EndOfEvent is added whatever the caller asked for, since the records above are
                // removed on that callback.
                var playingId = AudioEngine.PostEvent(eventName, gameObject, uflags | AudioCallbackFlags.EndOfEvent, Ended, cookie);
                // A post that started nothing will never end: forget it now, or it would hold its
                // emitter out of the pool and its bank in use for ever.
                if (playingId == 0) Ended(cookie, AudioCallbackType.EndOfEvent, new AudioCallbackInfo(gameObject, 0, eventName));
            }
            // Comes after the post, so a Stop issued from this callback reaches the event;
            // WAudioManager.PlayChannel relies on that to silence an outdated track. It also runs,
            // with Success, when the emitter was destroyed during the load and nothing was posted.
            loadBankCB?.Invoke(result);
        }, true);
    }

    public void PostEventAuto(int id, Action<AudioResult>? loadBankCB, Action? eventEndCB)
    {
        if (AudioTables.FindSound(id) is { } row) PostEventAuto(row.bank_name, row.event_name, ReportingFailure(row, loadBankCB), eventEndCB, row.unLoadTime);
    }

    /// <summary>
    /// Wraps the caller's callback so that a failed load is logged once per sound id; the result is
    /// passed on either way.
    /// </summary>
    static Action<AudioResult> ReportingFailure(WwiseSound row, Action<AudioResult>? loadBankCB) => result =>
    {
        if (result != AudioResult.Success) AudioTables.ReportUnplayed(row, "bank not loaded (" + result + ")");
        loadBankCB?.Invoke(result);
    };

    public void PostEventAuto(int id, AudioCallbackFlags uflags, AudioEventCallback? endOfEventCB, object? cookie, Action<AudioResult>? loadBankCB)
    {
        // Ids of zero or below are dropped before the lookup, so they log nothing. An unknown
        // positive id logs an error on each call, besides the single warning from FindSound.
        if (id <= 0) return;
        if (AudioTables.FindSound(id) is not { } row)
        {
            Log.Error(string.Format("wwise不存在id = {0}，Bexor请检查", id));
            return;
        }
        PostEventAuto(row.bank_name, row.event_name, uflags, endOfEventCB, cookie, ReportingFailure(row, loadBankCB), row.unLoadTime);
    }

    // ---------------- plain posts ----------------

    public void PostEvent(string eventName) => AudioEngine.PostEvent(eventName, gameObject);
    public void PostEvent(string eventName, AudioCallbackFlags uflags, AudioEventCallback? callback, object? cookie) =>
        AudioEngine.PostEvent(eventName, gameObject, uflags, callback, cookie);
    public void PostEvent(string eventName, AudioEventCallback? callback, object? cookie) =>
        PostEvent(eventName, AudioCallbackFlags.EndOfEvent, callback, cookie);
    public void PostEvent(string eventName, Action? callback) =>
        PostEvent(eventName, AudioCallbackFlags.EndOfEvent, callback == null ? null : (_, type, _) => { if (type == AudioCallbackType.EndOfEvent) callback(); }, null);

    public void PostEvent(int id)
    {
        // A playing id of 0 means the engine started nothing. A missing row is reported by
        // FindSound instead, so each failure gets its own message.
        if (AudioTables.FindSound(id) is { } row && AudioEngine.PostEvent(row.event_name, gameObject) == 0)
            AudioTables.ReportUnplayed(row, "not in a loaded bank");
    }

    public void PostEvent(int id, AudioEventCallback? callback, object? cookie)
    {
        if (AudioTables.FindSound(id) is { } row && AudioEngine.PostEvent(row.event_name, gameObject, AudioCallbackFlags.EndOfEvent, callback, cookie) == 0)
            AudioTables.ReportUnplayed(row, "not in a loaded bank");
    }

    /// <summary>Posts, and when the event ends this emitter component goes; the object's next sound gets a new one.</summary>
    public void PostEventOnce(string eventName) => PostEvent(eventName, () => { if (this) Destroy(this); });

    public void PostEventOnce(int id)
    {
        if (AudioTables.FindSound(id) is { } row) PostEventOnce(row.event_name);
    }

    // ---------------- actions ----------------

    public void ExecuteAction(string eventName, AudioAction actionOnEventType, int transitionDuration, AudioCurve curveInterpolation) =>
        AudioEngine.ExecuteActionOnEvent(eventName, actionOnEventType, gameObject, transitionDuration, curveInterpolation);

    public void ExecuteAction(int id, AudioAction actionOnEventType, int transitionDuration, AudioCurve curveInterpolation)
    {
        if (AudioTables.FindSound(id) is { } row) ExecuteAction(row.event_name, actionOnEventType, transitionDuration, curveInterpolation);
    }

    public void Stop(string eventName, int transitionDuration, AudioCurve curve) => ExecuteAction(eventName, AudioAction.Stop, transitionDuration, curve);
    public void Pause(string eventName, int transitionDuration, AudioCurve curve) => ExecuteAction(eventName, AudioAction.Pause, transitionDuration, curve);
    public void Resume(string eventName, int transitionDuration, AudioCurve curve) => ExecuteAction(eventName, AudioAction.Resume, transitionDuration, curve);
    public void Stop(int id, int transitionDuration, AudioCurve curve) => ExecuteAction(id, AudioAction.Stop, transitionDuration, curve);
    public void Pause(int id, int transitionDuration, AudioCurve curve) => ExecuteAction(id, AudioAction.Pause, transitionDuration, curve);
    public void Resume(int id, int transitionDuration, AudioCurve curve) => ExecuteAction(id, AudioAction.Resume, transitionDuration, curve);

    // ---------------- switches, parameters, sends ----------------

    public void SetSwitch(string switchGroup, string switchState)
    {
        switchDic[switchGroup] = switchState;
        AudioEngine.SetSwitch(switchGroup, switchState, gameObject);
    }

    public void SetSwitch(int id)
    {
        if (AudioTables.FindSwitch(id) is { } row) SetSwitch(row.group, row.state);
    }

    public void SetRTPCValue(string name, float value)
    {
        rtpcDic[name] = value;
        AudioEngine.SetRTPCValue(name, value, gameObject);
    }

    public void SetRTPCValue(int id, float value)
    {
        if (AudioTables.FindRtpc(id) is { } name) SetRTPCValue(name, value);
    }

    public void SetAuxSend(string auxName, float auxValue)
    {
        auxSendDic[auxName] = auxValue;
        AudioEngine.SetAuxSends(gameObject, [(AudioEngine.GetIdFromString(auxName), auxValue)]);
    }

    public void SetAuxSend(int id, float auxValue)
    {
        if (AudioTables.FindAuxBus(id) is { } bus) SetAuxSend(bus, auxValue);
    }

    public void PostTrigger(string triggerName) => AudioEngine.PostTrigger(triggerName, gameObject);
    public void SetVolume(float volume) => AudioEngine.SetOutputBusVolume(gameObject, volume);
    public void StopAll() => AudioEngine.StopAll(gameObject);

    public void SetObsAndOcc(float obs, float occ)
    {
        this.obs = obs;
        this.occ = occ;
        // Obstruction lies between this emitter and the listener, so both are passed; ListenerGO
        // is null when there is no live listener.
        AudioEngine.SetObstructionAndOcclusion(gameObject, WAudioManager.Instance.ListenerGO, obs, occ);
    }

    // ---------------- position ----------------

    public Vector3 GetPosition() =>
        m_positionOffsetData is { } offset ? transform.position + Vector3.Transform(offset, transform.rotation) : transform.position;
    public Vector3 GetForward() => transform.forward;
    public Vector3 GetUpward() => transform.up;

    void SendPosition(bool force)
    {
        // Includes the designers' offset, turned with the object: an offset of (1,0,0) on an
        // object at (10,0,0) rotated 180 degrees about Y gives (9,0,0).
        var p = GetPosition();
        var f = GetForward();
        var u = GetUpward();
        // The comparison is exact, so any movement or turn is sent, and an emitter at rest costs
        // no engine call.
        if (!force && hasSent && p == sentPosition && f == sentForward && u == sentUp) return;
        sentPosition = p;
        sentForward = f;
        sentUp = u;
        hasSent = true;
        AudioEngine.SetObjectPosition(gameObject, p, f, u);
    }

    public void CheckStaticStatus() { }
    public void Verify(AudioResult result) { }
    public void VerifyPlayingID(string eventName, uint playingId) { }

    protected override void Update()
    {
        if (isCache && isToCache) return;
        if (isToCache && !isCache)
        {
            // Restarts the count, so the idle time has to be unbroken.
            if (bankEventList.Count > 0) accTime = 0f;
            else
            {
                // With frames of 0.03 s the sum runs 0.03, 0.06, 0.09, 0.12, so the emitter is
                // released on the fourth idle frame, the first one strictly above totalTime.
                accTime += Time.deltaTime;
                if (accTime > totalTime) WAudioManager.Instance.Release(followObj, this);
            }
        }
        // Tested after the idle count, so a static pooled emitter still returns to the pool; it
        // keeps the position sent by InitSoundObj.
        if (isStaticObject) return;
        // Written only when the followed object moved: most stand still while their sound plays.
        if (followObj) transform.SetPositionIfChanged(followObj!.transform.position);
        // Sent after the follow step, so the engine gets this frame's position. An emitter
        // released just above has isRegistered false and sends nothing.
        if (isRegistered) SendPosition(force: false);
    }

    protected override void OnDestroy()
    {
        // Picks the cache key: the followed object, or the emitter's own object when it is not
        // pooled and follows nothing, as with the listener. A pooled one at a point has no entry,
        // hence null. The ?? tests the reference alone, so a followed object already destroyed
        // still serves as key.
        WAudioManager.Instance.RemoveAkGo(followObj ?? (isToCache ? null : gameObject), this);
        // The engine is told too: a destroyed emitter must not stay registered.
        if (isRegistered) AudioEngine.UnregisterGameObj(gameObject);
        isRegistered = false;
    }
}
