using RailStrike.Engine;

namespace Talmor.Common;

/// <summary>The record an update callback reads; one per machine, refilled on every update.</summary>
public sealed class FsmStateData<T> where T : notnull
{
    public FSM<T> Fsm { get; internal set; } = null!;
    public FsmStateBehaviour<T> Behaviour { get; internal set; } = null!;
    public T State { get; internal set; } = default!;
    public float StateTime { get; internal set; }
    public float AbsoluteTime { get; internal set; }
    public float NormalizedTime { get; internal set; }
}

/// <summary>A state and the moment it began, to be restored later.</summary>
public sealed class FsmSnapshot<T>(T currentState, float stateAge) where T : notnull
{
    public T CurrentState { get; } = currentState;
    public float StateAge { get; } = stateAge;
}

/// <summary>One registered state: ordered enter, exit and update callbacks, an optional duration and successor.</summary>
public sealed class FsmStateBehaviour<T>(T state) where T : notnull
{
    readonly List<Action?> m_enterCallbacks = new();
    readonly List<Action?> m_exitCallbacks = new();
    readonly List<Action<FsmStateData<T>>?> m_updateCallbacks = new();

    public float? Duration { get; set; }
    public Func<T>? NextStateSelector { get; set; }
    public T State { get; } = state;

    public FsmStateBehaviour<T> OnEnter(Action? action) { m_enterCallbacks.Add(action); return this; }
    public FsmStateBehaviour<T> OnExit(Action? action) { m_exitCallbacks.Add(action); return this; }
    public FsmStateBehaviour<T> OnUpdate(Action<FsmStateData<T>>? action) { m_updateCallbacks.Add(action); return this; }

    /// <summary>The state lasts <paramref name="duration"/> seconds, then the machine changes to <paramref name="next"/>.</summary>
    public FsmStateBehaviour<T> Expires(float duration, T next)
    {
        Duration = duration;
        NextStateSelector = () => next;
        return this;
    }

    // Walked by index with the length read each step, so a callback added while the list runs still runs.
    public void CallEnter() { for (var i = 0; i < m_enterCallbacks.Count; i++) m_enterCallbacks[i]?.Invoke(); }
    public void CallExit() { for (var i = 0; i < m_exitCallbacks.Count; i++) m_exitCallbacks[i]?.Invoke(); }
    public void CallUpdate(FsmStateData<T> data) { for (var i = 0; i < m_updateCallbacks.Count; i++) m_updateCallbacks[i]?.Invoke(data); }
}

/// <summary>
/// A keyed state machine driven from outside with a clock value: it measures a state's age from the
/// clock values it is given, never from a clock of its own. Enumeration states compare by value, object
/// states by identity.
/// </summary>
public sealed class FSM<T> where T : notnull
{
    public Action<T, T>? OnStateChanged;

    readonly Dictionary<T, FsmStateBehaviour<T>> m_behaviours;
    FsmStateBehaviour<T>? m_currentStateBehaviour;
    float m_stateAge = -1f;
    readonly string m_fsmName;
    float m_absoluteTime;
    float m_stateTime;
    float m_normalizedTime;
    readonly FsmStateData<T> m_data = new();
    T m_currentState = default!;

    public FSM(string name)
    {
        m_fsmName = name;
        // Object states (procedures) are keyed by identity even if a type overrides equality.
        m_behaviours = typeof(T).IsValueType
            ? new Dictionary<T, FsmStateBehaviour<T>>()
            : new Dictionary<T, FsmStateBehaviour<T>>((IEqualityComparer<T>)(object)ReferenceEqualityComparer.Instance);
    }

    public string Name => m_fsmName;
    public T PreviousState { get; private set; } = default!;

    public FsmStateBehaviour<T> Add(T state)
    {
        var b = new FsmStateBehaviour<T>(state);
        m_behaviours.Add(state, b);
        return b;
    }

    public bool IsRegistered(T state) => m_behaviours.ContainsKey(state);

    /// <summary>Writing changes state at once: old exit callbacks, new enter callbacks, then <see cref="OnStateChanged"/>.</summary>
    public T CurrentState
    {
        get => m_currentState;
        set => ChangeState(value);
    }

    /// <summary>
    /// Changes state; false (with a log line, and nothing changed, no exit run) when the state was never
    /// added, so a bad key cannot leave the machine half way between two states.
    /// </summary>
    public bool ChangeState(T state)
    {
        if (state is null || !m_behaviours.TryGetValue(state, out var next))
        {
            Log.Error($"[FSM {m_fsmName}] : state {state?.ToString() ?? "null"} is not registered");
            return false;
        }
        m_currentStateBehaviour?.CallExit();
        m_stateAge = -1f;
        PreviousState = m_currentState;
        m_currentStateBehaviour = next;
        m_currentState = state;
        next.CallEnter();
        OnStateChanged?.Invoke(PreviousState, state);
        return true;
    }

    public void Update(float time)
    {
        if (m_stateAge < 0f) m_stateAge = time;
        m_absoluteTime = time;
        m_stateTime = time - m_stateAge;
        var behaviour = m_currentStateBehaviour
            ?? throw new NullReferenceException($"[FSM {m_fsmName}] : current state is null");
        if (behaviour.Duration is { } duration)
            m_normalizedTime = duration > 0f ? Math.Clamp(m_stateTime / duration, 0f, 1f) : 1f;
        m_data.Fsm = this;
        m_data.Behaviour = behaviour;
        m_data.State = m_currentState;
        m_data.StateTime = m_stateTime;
        m_data.AbsoluteTime = m_absoluteTime;
        m_data.NormalizedTime = m_normalizedTime;
        behaviour.CallUpdate(m_data);
        if (m_normalizedTime >= 1f && m_currentStateBehaviour?.NextStateSelector is { } selector)
        {
            if (ChangeState(selector()))
            {
                m_normalizedTime = 0f;
                m_stateAge = time;
            }
        }
    }

    public FsmSnapshot<T> SaveSnapshot() => new(m_currentState, m_stateAge);

    public void RestoreSnapshot(FsmSnapshot<T> snapshot)
    {
        if (!ChangeState(snapshot.CurrentState)) return;
        m_stateAge = snapshot.StateAge;
    }

    /// <summary>Seconds in the current state as of the last update.</summary>
    public float StateTime => m_stateTime;
    public float NormalizedTime => m_normalizedTime;
}
