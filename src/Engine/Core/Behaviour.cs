using System.Collections;
using System.Reflection;

namespace RailStrike.Engine;

/// <summary>
/// A component with an on/off switch and the per-frame lifecycle: Awake once when first part of an active
/// hierarchy, OnEnable/OnDisable as it starts or stops taking part, Start before its first Update,
/// FixedUpdate at the fixed step, Update and LateUpdate every frame, OnDestroy at the end of the frame
/// that destroyed it. Coroutines run on it and end when it is disabled or destroyed.
/// </summary>
public abstract class Behaviour : Component
{
    bool enabledSelf = true;
    internal bool live;
    internal bool started;
    /// <summary>Places in the runtime's live list and in its lists of the frame calls this type has, or -1.</summary>
    internal int liveSlot = -1, updateSlot = -1, fixedUpdateSlot = -1, lateUpdateSlot = -1;
    internal readonly BehaviourHooks hooks;
    internal List<Coroutine>? routines;

    protected Behaviour() => hooks = BehaviourHooks.For(GetType());

    /// <summary>The component's own switch.</summary>
    public bool enabled
    {
        get => enabledSelf;
        set
        {
            if (enabledSelf == value) return;
            enabledSelf = value;
            if (awakened && IsAttached && gameObject.activeInHierarchy && !destroyed)
                Runtime.Current.SetLive(this, value);
        }
    }

    public override bool IsEnabledSelf => enabledSelf;

    /// <summary>Enabled and on an object active in its hierarchy.</summary>
    public bool isActiveAndEnabled => live;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void FixedUpdate() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool pause) { }
    protected internal virtual void OnApplicationFocus(bool focus) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnCollisionEnter(Collision collision) { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallOnDisable() => OnDisable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallLateUpdate() => LateUpdate();

    /// <summary>
    /// Asks for the memory the next frame call of this behaviour reads (see <see cref="Prefetch"/>); a pass
    /// calls it a few behaviours ahead. The object itself is asked for earlier still. Only hints: it must change
    /// nothing and work on a behaviour in any state, also one that left the pass or was destroyed.
    /// </summary>
    internal virtual void PrefetchFrameData()
    {
        Prefetch.Object(OwnerTransform, 3);
        PrefetchForFrame();
    }

    /// <summary>
    /// Where a game behaviour names, with <see cref="PrefetchObject"/>, the objects its next frame call reads
    /// (see <see cref="PrefetchFrameData"/>): only fields it holds, never an object reached through another, which
    /// would wait for that one's memory.
    /// </summary>
    protected virtual void PrefetchForFrame() { }

    /// <summary>Asks for the first <paramref name="lines"/> cache lines of an object's fields without waiting (a null does nothing).</summary>
    protected static void PrefetchObject(object? o, int lines = 1) => Prefetch.Object(o, lines);
    internal void CallOnDestroy() => OnDestroy();

    internal override void InternalAwake()
    {
        try { Awake(); }
        catch (Exception e) { Log.Exception(e, $"{GetType().Name}.Awake on \"{name}\""); }
    }

    /// <summary>Starts a routine; it runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Runtime.Current.Coroutines.Start(this, routine);

    public void StopCoroutine(Coroutine? routine)
    {
        if (routine != null) Runtime.Current.Coroutines.Stop(routine);
    }

    public void StopAllCoroutines() => Runtime.Current.Coroutines.StopAll(this);

    /// <summary>Calls a method of this behaviour by name after a delay in game seconds.</summary>
    public void Invoke(string methodName, float delay)
    {
        var m = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (m == null) { Log.Warning($"Invoke: no method \"{methodName}\" on {GetType().Name}"); return; }
        StartCoroutine(InvokeRoutine(m, delay));
    }

    IEnumerator InvokeRoutine(MethodInfo m, float delay)
    {
        yield return new WaitForSeconds(delay);
        m.Invoke(this, null);
    }
}

/// <summary>Which lifecycle methods a behaviour type overrides, so the frame loop only calls those.</summary>
internal sealed class BehaviourHooks
{
    static readonly Dictionary<Type, BehaviourHooks> cache = new();
    public bool Update, FixedUpdate, LateUpdate;

    public static BehaviourHooks For(Type t)
    {
        lock (cache)
        {
            if (cache.TryGetValue(t, out var h)) return h;
            h = new BehaviourHooks
            {
                Update = Overrides(t, "Update"),
                FixedUpdate = Overrides(t, "FixedUpdate"),
                LateUpdate = Overrides(t, "LateUpdate"),
            };
            cache[t] = h;
            return h;
        }
    }

    static bool Overrides(Type t, string name)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Behaviour);
    }
}
