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

/// <summary>The subscribed callbacks of an event-based state; the enter and exit events are made on first subscription.</summary>
public sealed class StackStateEvents
{
    StackStateEvent? m_OnEnter;
    StackStateEvent? m_OnExit;

    public void AddEnter(Action<StackAction> call) => (m_OnEnter ??= new StackStateEvent()).AddListener(call);
    public void RemoveEnter(Action<StackAction> call) => m_OnEnter?.RemoveListener(call);
    public void AddExit(Action<StackAction> call) => (m_OnExit ??= new StackStateEvent()).AddListener(call);
    public void RemoveExit(Action<StackAction> call) => m_OnExit?.RemoveListener(call);

    public Action<float>? onUpdate;

    public void Enter(StackAction type) => m_OnEnter?.Invoke(type);
    public void Exit(StackAction type) => m_OnExit?.Invoke(type);
    public void Update(float deltaTime) => onUpdate?.Invoke(deltaTime);
}

/// <summary>A plain stacked state whose callbacks are subscribed from outside.</summary>
public class StackState : AStackState
{
    readonly StackStateEvents events = new();

    public event Action<StackAction> onEnter { add => events.AddEnter(value); remove => events.RemoveEnter(value); }
    public event Action<StackAction> onExit { add => events.AddExit(value); remove => events.RemoveExit(value); }
    public event Action<float> onUpdate { add => events.onUpdate += value; remove => events.onUpdate -= value; }

    public override void OnEnter(StackAction type) => events.Enter(type);
    public override void OnExit(StackAction type) => events.Exit(type);
    public override void OnUpdate(float deltaTime) => events.Update(deltaTime);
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
    readonly StackStateEvents events = new();

    public event Action<StackAction> onEnter { add => events.AddEnter(value); remove => events.RemoveEnter(value); }
    public event Action<StackAction> onExit { add => events.AddExit(value); remove => events.RemoveExit(value); }
    public event Action<float> onUpdate { add => events.onUpdate += value; remove => events.onUpdate -= value; }

    public override void OnEnter(StackAction type) => events.Enter(type);
    public override void OnExit(StackAction type) => events.Exit(type);
    public override void OnUpdate(float deltaTime) => events.Update(deltaTime);
}

/// <summary>
/// The stack both machine forms keep: push leaves the top with <see cref="StackAction.Push"/> and enters the
/// new one; pop leaves the top with <see cref="StackAction.Pop"/> and enters the one below again; both restart
/// the state clock. Empty entries hold their place and get no calls.
/// </summary>
internal sealed class StateStack<T> where T : class, IStackState
{
    public readonly LinkedList<T?> states = new();
    public float time;

    public T? Top
    {
        get
        {
            if (states.Count == 0) throw new InvalidOperationException("the stack machine holds no state");
            return states.Last!.Value;
        }
    }

    public void Push(T? newState)
    {
        if (states.Count > 0) states.Last!.Value?.OnExit(StackAction.Push);
        time = 0f;
        states.AddLast(newState);
        newState?.OnEnter(StackAction.Push);
    }

    /// <summary>Pops the top and returns it; <paramref name="left"/> hears it right after its exit.</summary>
    public T? Pop(Action<T?>? left = null)
    {
        var prev = Top;
        prev?.OnExit(StackAction.Pop);
        left?.Invoke(prev);
        states.RemoveLast();
        time = 0f;
        if (states.Count > 0) states.Last!.Value?.OnEnter(StackAction.Pop);
        return prev;
    }

    public void Update(float deltaTime)
    {
        time += deltaTime;
        if (states.Count > 0) states.Last!.Value?.OnUpdate(deltaTime);
    }
}

/// <summary>
/// A push-down machine: pushing suspends the top state (it is left with <see cref="StackAction.Push"/>),
/// popping resumes the one below (it is entered again with <see cref="StackAction.Pop"/>). Only the top is
/// updated. An empty (null) entry may be pushed: it holds its place and receives no calls.
/// </summary>
public class StackStateMachine<T> : IStackState where T : class, IStackState
{
    readonly StateStack<T> m_States = new();

    public int StateCount => m_States.states.Count;

    /// <summary>The top state; the machine must hold one.</summary>
    public T? CurrentState => m_States.Top;

    /// <summary>Seconds counted by <see cref="OnUpdate"/> since the last push or pop.</summary>
    public float CurrentStateTime => m_States.time;

    /// <summary>The state right under the top; the machine must hold two.</summary>
    public T? LastCurrentState
    {
        get
        {
            if (StateCount < 2) throw new InvalidOperationException("the stack machine holds fewer than two states");
            return m_States.states.Last!.Previous!.Value;
        }
    }

    public void PUshState(T? newState)
    {
        m_States.Push(newState);
        OnStatePushed(newState);
    }

    public void PopState() => OnStatePopped(m_States.Pop());

    public void PopStates(int count)
    {
        for (var i = 0; i < count; i++) PopState();
    }

    public void PopAllStates() => PopStates(StateCount);

    protected virtual void OnStatePushed(T? newState) { }
    protected virtual void OnStatePopped(T? prevState) { }

    public virtual void OnUpdate(float deltaTime) => m_States.Update(deltaTime);
    public virtual void OnEnter(StackAction type) { }
    public virtual void OnExit(StackAction type) { }
}

/// <summary>
/// The push-down machine as a scene component; the same push, pop and update rules, and it remembers the
/// state that was on top before the last push or pop in <see cref="LastState"/>.
/// </summary>
public class StackStateMachineComponent<T> : Behaviour, IStackState where T : class, IStackState
{
    readonly StateStack<T> stack = new();

    protected LinkedList<T?> states => stack.states;

    public T? LastState { get; private set; }

    public int StateCount => stack.states.Count;

    /// <summary>The top state; the machine must hold one.</summary>
    public T? CurrentState => stack.Top;

    /// <summary>Seconds counted by <see cref="OnUpdate"/> since the last push or pop.</summary>
    public float CurrentStateTime => stack.time;

    public void PushState(T? newState)
    {
        if (StateCount > 0) LastState = stack.Top;
        stack.Push(newState);
        OnStatePushed(newState);
    }

    public void PopState()
    {
        stack.Pop(prev => LastState = prev);
        OnStatePopped(LastState);
    }

    public void PopStates(int count)
    {
        for (var i = 0; i < count; i++) PopState();
    }

    public void PopAllStates() => PopStates(StateCount);

    public virtual void OnUpdate(float deltaTime) => stack.Update(deltaTime);
    public virtual void OnEnter(StackAction type) { }
    public virtual void OnExit(StackAction type) { }
    protected virtual void OnStatePushed(T? newState) { }
    protected virtual void OnStatePopped(T? prevState) { }
}
