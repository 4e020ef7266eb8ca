using RailStrike.Engine;
using Talmor.Common;

namespace Talmor;

/// <summary>An ordered list of listeners, called in the order they were added.</summary>
public sealed class HookEvent
{
    readonly List<Action> listeners = new();
    public void AddListener(Action listener) => listeners.Add(listener);
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public int ListenerCount => listeners.Count;

    public void Invoke()
    {
        // A listener may add or remove listeners while the event runs; the run sees the list as it began
        // (a rented copy: this runs every frame).
        var count = listeners.Count;
        if (count == 0) return;
        var copy = System.Buffers.ArrayPool<Action>.Shared.Rent(count);
        listeners.CopyTo(copy);
        try
        {
            for (var i = 0; i < count; i++) copy[i]();
        }
        finally
        {
            Array.Clear(copy, 0, count);
            System.Buffers.ArrayPool<Action>.Shared.Return(copy);
        }
    }
}

/// <summary>An ordered list of listeners taking one argument.</summary>
public sealed class HookEvent<TArg>
{
    readonly List<Action<TArg>> listeners = new();
    public void AddListener(Action<TArg> listener) => listeners.Add(listener);
    public void RemoveListener(Action<TArg> listener) => listeners.Remove(listener);

    public void Invoke(TArg arg)
    {
        var count = listeners.Count;
        if (count == 0) return;
        var copy = System.Buffers.ArrayPool<Action<TArg>>.Shared.Rent(count);
        listeners.CopyTo(copy);
        try
        {
            for (var i = 0; i < count; i++) copy[i](arg);
        }
        finally
        {
            Array.Clear(copy, 0, count);
            System.Buffers.ArrayPool<Action<TArg>>.Shared.Return(copy);
        }
    }
}

/// <summary>
/// A persistent scene object, made on first use, that turns the engine's frame, pause and quit calls into
/// events plain objects can listen to. Routines that must outlive a scene run on it.
/// </summary>
public sealed class MonoBehaviourCallbackHooks : Behaviour
{
    // The current runtime's hook object.
    sealed class Slot { public MonoBehaviourCallbackHooks? Value; }

    readonly HookEvent updateEvent = new();
    readonly HookEvent lateUpdateEvent = new();
    readonly HookEvent<bool> onApplicationPauseEvent = new();
    readonly HookEvent onApplicationQuitEvent = new();

    public static MonoBehaviourCallbackHooks Instance
    {
        get
        {
            var slot = RuntimeState<Slot>.Current;
            if (slot.Value == null)
            {
                var go = new GameObject("MonoBehaviourCallbackHooks");
                slot.Value = go.AddComponent<MonoBehaviourCallbackHooks>();
                DontDestroyOnLoad(go);
            }
            return slot.Value!;
        }
    }

    public static HookEvent UpdateEvent => Instance.updateEvent;
    public static HookEvent LateUpdateEvent => Instance.lateUpdateEvent;
    public static HookEvent<bool> ApplicationPauseEvent => Instance.onApplicationPauseEvent;
    public static HookEvent ApplicationQuitEvent => Instance.onApplicationQuitEvent;

    protected override void Update() => updateEvent.Invoke();
    protected override void LateUpdate() => lateUpdateEvent.Invoke();
    protected override void OnApplicationPause(bool pause) => onApplicationPauseEvent.Invoke(pause);
    protected override void OnApplicationQuit() => onApplicationQuitEvent.Invoke();
}
