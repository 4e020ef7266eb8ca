using RailStrike.Engine;

namespace Talmor.Common;

/// <summary>Why a stacked state is entered or left.</summary>
public enum StackAction
{
    Push = 0,
    Pop = 1,
}

/// <summary>A state of a stack machine. A machine is one too, so machines nest.</summary>
public interface IStackState
{
    void OnEnter(StackAction type);
    void OnExit(StackAction type);
    void OnUpdate(float deltaTime);
}

/// <summary>An ordered list of listeners taking the reason a state is entered or left.</summary>
public sealed class StackStateEvent
{
    readonly List<Action<StackAction>> listeners = new();

    public void AddListener(Action<StackAction> call) => listeners.Add(call);
    public void RemoveListener(Action<StackAction> call) => listeners.Remove(call);

    public void Invoke(StackAction type)
    {
        // By index with the count read each step: a listener added while the event runs still hears it.
        for (var i = 0; i < listeners.Count; i++) listeners[i](type);
    }
}

/// <summary>A plain stacked state written as a subclass.</summary>
public abstract class AStackState : IStackState
{
    public abstract void OnEnter(StackAction type);
    public abstract void OnExit(StackAction type);
    public abstract void OnUpdate(float deltaTime);
}

/// <summary>A plain stacked state whose callbacks are subscribed from outside.</summary>
public class StackState : AStackState
{
    StackStateEvent? m_OnEnter;
    StackStateEvent? m_OnExit;

    public event Action<StackAction> onEnter
    {
        add => (m_OnEnter ??= new StackStateEvent()).AddListener(value);
        remove => m_OnEnter?.RemoveListener(value);
    }

    public event Action<StackAction> onExit
    {
        add => (m_OnExit ??= new StackStateEvent()).AddListener(value);
        remove => m_OnExit?.RemoveListener(value);
    }

    public event Action<float>? onUpdate;

    public override void OnEnter(StackAction type) => m_OnEnter?.Invoke(type);
    public override void OnExit(StackAction type) => m_OnExit?.Invoke(type);
    public override void OnUpdate(float deltaTime) => onUpdate?.Invoke(deltaTime);
}

/// <summary>A stacked state that lives on a scene object, written as a subclass.</summary>
public abstract class AStackStateComponent : Behaviour, IStackState
{
    public virtual void Init() { }
    public abstract void OnEnter(StackAction type);
    public abstract void OnExit(StackAction type);
    public abstract void OnUpdate(float deltaTime);
}

/// <summary>A stacked state on a scene object whose callbacks are subscribed from outside.</summary>
public class StackStateComponent : AStackStateComponent
{
    StackStateEvent? m_OnEnter;
    StackStateEvent? m_OnExit;

    public event Action<StackAction> onEnter
    {
        add => (m_OnEnter ??= new StackStateEvent()).AddListener(value);
        remove => m_OnEnter?.RemoveListener(value);
    }

    public event Action<StackAction> onExit
    {
        add => (m_OnExit ??= new StackStateEvent()).AddListener(value);
        remove => m_OnExit?.RemoveListener(value);
    }

    public event Action<float>? onUpdate;

    public override void OnEnter(StackAction type) => m_OnEnter?.Invoke(type);
    public override void OnExit(StackAction type) => m_OnExit?.Invoke(type);
    public override void OnUpdate(float deltaTime) => onUpdate?.Invoke(deltaTime);
}

/// <summary>
/// A push-down machine: pushing suspends the top state (it is left with <see cref="StackAction.Push"/>),
/// popping resumes the one below (it is entered again with <see cref="StackAction.Pop"/>). Only the top is
/// updated. An empty (null) entry may be pushed: it holds its place and receives no calls.
/// </summary>
public class StackStateMachine<T> : IStackState where T : class, IStackState
{
    readonly LinkedList<T?> m_States = new();
    float m_CurrentStateTime;

    public int StateCount => m_States.Count;

    /// <summary>The top state; the machine must hold one.</summary>
    public T? CurrentState => Top(m_States);

    /// <summary>Seconds counted by <see cref="OnUpdate"/> since the last push or pop.</summary>
    public float CurrentStateTime => m_CurrentStateTime;

    /// <summary>The state right under the top; the machine must hold two.</summary>
    public T? LastCurrentState
    {
        get
        {
            if (m_States.Count < 2) throw new InvalidOperationException("the stack machine holds fewer than two states");
            return m_States.Last!.Previous!.Value;
        }
    }

    public void PUshState(T? newState)
    {
        if (m_States.Count > 0) m_States.Last!.Value?.OnExit(StackAction.Push);
        m_CurrentStateTime = 0f;
        m_States.AddLast(newState);
        newState?.OnEnter(StackAction.Push);
        OnStatePushed(newState);
    }

    public void PopState()
    {
        var prev = Top(m_States);
        prev?.OnExit(StackAction.Pop);
        m_States.RemoveLast();
        m_CurrentStateTime = 0f;
        if (m_States.Count > 0) m_States.Last!.Value?.OnEnter(StackAction.Pop);
        OnStatePopped(prev);
    }

    public void PopStates(int count)
    {
        for (var i = 0; i < count; i++) PopState();
    }

    public void PopAllStates() => PopStates(StateCount);

    protected virtual void OnStatePushed(T? newState) { }
    protected virtual void OnStatePopped(T? prevState) { }

    public virtual void OnUpdate(float deltaTime)
    {
        m_CurrentStateTime += deltaTime;
        if (m_States.Count > 0) m_States.Last!.Value?.OnUpdate(deltaTime);
    }

    public virtual void OnEnter(StackAction type) { }
    public virtual void OnExit(StackAction type) { }

    internal static T? Top(LinkedList<T?> states)
    {
        if (states.Count == 0) throw new InvalidOperationException("the stack machine holds no state");
        return states.Last!.Value;
    }
}

/// <summary>
/// The push-down machine as a scene component; the same push, pop and update rules, and it remembers the
/// state that was on top before the last push or pop in <see cref="LastState"/>.
/// </summary>
public class StackStateMachineComponent<T> : Behaviour, IStackState where T : class, IStackState
{
    protected readonly LinkedList<T?> states = new();
    float m_CurrentStateTime;

    public T? LastState { get; private set; }

    public int StateCount => states.Count;

    /// <summary>The top state; the machine must hold one.</summary>
    public T? CurrentState => StackStateMachine<T>.Top(states);

    /// <summary>Seconds counted by <see cref="OnUpdate"/> since the last push or pop.</summary>
    public float CurrentStateTime => m_CurrentStateTime;

    public void PushState(T? newState)
    {
        if (states.Count > 0)
        {
            LastState = states.Last!.Value;
            LastState?.OnExit(StackAction.Push);
        }
        m_CurrentStateTime = 0f;
        states.AddLast(newState);
        newState?.OnEnter(StackAction.Push);
        OnStatePushed(newState);
    }

    public void PopState()
    {
        var prev = StackStateMachine<T>.Top(states);
        prev?.OnExit(StackAction.Pop);
        LastState = prev;
        states.RemoveLast();
        m_CurrentStateTime = 0f;
        if (states.Count > 0) states.Last!.Value?.OnEnter(StackAction.Pop);
        OnStatePopped(LastState);
    }

    public void PopStates(int count)
    {
        for (var i = 0; i < count; i++) PopState();
    }

    public void PopAllStates() => PopStates(StateCount);

    public virtual void OnUpdate(float deltaTime)
    {
        m_CurrentStateTime += deltaTime;
        if (states.Count > 0) states.Last!.Value?.OnUpdate(deltaTime);
    }

    public virtual void OnEnter(StackAction type) { }
    public virtual void OnExit(StackAction type) { }
    protected virtual void OnStatePushed(T? newState) { }
    protected virtual void OnStatePopped(T? prevState) { }
}
