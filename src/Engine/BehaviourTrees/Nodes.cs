namespace RailStrike.Engine;

/// <summary>
/// A node of a running tree. Execute ticks it; a node that returns Running is ticked again next time,
/// and Reset interrupts whatever still runs below it (running actions get their stop step).
/// </summary>
public abstract class BTNode
{
    /// <summary>The node's id within its tree asset (shown in log lines as Tree#id).</summary>
    public int id;
    /// <summary>The node's name in the asset; its kind when it has none.</summary>
    public string name = "";
    public Status status { get; internal set; } = Status.Resting;
    public readonly List<BTNode> children = new();
    internal BehaviourTree? tree;

    internal Status Execute(float dt)
    {
        status = OnExecute(dt);
        return status;
    }

    protected abstract Status OnExecute(float dt);

    /// <summary>
    /// For a node that hands its running child's result up (see <see cref="BehaviourTreeOwner"/>'s running path):
    /// the rest of this node's tick once the child it resumes has been ticked and ended this tick with
    /// <paramref name="childResult"/>, exactly as <see cref="OnExecute"/> would go on.
    /// </summary>
    internal virtual Status AfterRunningChild(Status childResult, float dt) =>
        throw new InvalidOperationException($"{GetType().Name} does not pass its child's result up");

    /// <summary>Puts the node back to rest, interrupting running work below it.</summary>
    internal void Reset()
    {
        if (status == Status.Resting) return;
        OnReset();
        foreach (var c in children) c.Reset();
        status = Status.Resting;
    }

    protected virtual void OnReset() { }

    internal virtual void Pause()
    {
        foreach (var c in children)
            if (c.status == Status.Running) c.Pause();
    }

    internal virtual IEnumerable<Task> Tasks => [];

    public override string ToString() => $"{name}#{id}";
}

/// <summary>Runs its action task.</summary>
public sealed class ActionNode : BTNode
{
    public ActionTask task = null!;
    protected override Status OnExecute(float dt) => task.Execute(dt);
    protected override void OnReset() => task.Interrupt();
    internal override void Pause() => task.Pause();
    internal override IEnumerable<Task> Tasks => [task];
}

/// <summary>Success when its condition holds, failure otherwise.</summary>
public sealed class ConditionNode : BTNode
{
    public ConditionTask task = null!;
    protected override Status OnExecute(float dt) => task.Check() ? Status.Success : Status.Failure;
    internal override IEnumerable<Task> Tasks => [task];
}

/// <summary>Stays running for a number of game seconds, then succeeds.</summary>
public sealed class WaitNode : BTNode
{
    public BBParameter<float> time = new(1f);
    float elapsed;

    protected override Status OnExecute(float dt)
    {
        if (status != Status.Running) elapsed = 0f;
        else elapsed += dt;
        return elapsed >= time.value ? Status.Success : Status.Running;
    }
}

/// <summary>Runs its children in order until one ends with the deciding result (failure for a sequence,
/// success for a selector), and ends with it; ends with the other result when none does. A dynamic one re-runs
/// the earlier children every tick, so an earlier branch that changes its answer takes over from the running one.</summary>
public abstract class OrderedNode : BTNode
{
    public bool dynamic;
    int current;

    protected abstract Status Deciding { get; }

    protected override Status OnExecute(float dt)
    {
        if (status != Status.Running) current = 0;
        return Run(dynamic ? 0 : current, dt, false, default);
    }

    internal override Status AfterRunningChild(Status childResult, float dt) => Run(current, dt, true, childResult);

    // The children from `from` on; with `fromTicked`, that child was ticked already and gave `fromResult`.
    Status Run(int from, float dt, bool fromTicked, Status fromResult)
    {
        var result = Deciding == Status.Failure ? Status.Success : Status.Failure;
        for (var i = from; i < children.Count; i++)
        {
            var s = fromTicked && i == from ? fromResult : children[i].Execute(dt);
            if (s != Status.Running && s != Deciding) continue;
            if (dynamic && i < current) children[current].Reset();
            if (s == Status.Running)
            {
                current = i;
                return Status.Running;
            }
            result = s;
            break;
        }
        foreach (var c in children) c.Reset();
        current = 0;
        return result;
    }

    /// <summary>The child a running tick resumes at.</summary>
    internal BTNode? ResumedChild => current < children.Count ? children[current] : null;
}

/// <summary>Runs its children in order until one fails.</summary>
public sealed class SequenceNode : OrderedNode
{
    protected override Status Deciding => Status.Failure;
}

/// <summary>Runs its children in order until one succeeds.</summary>
public sealed class SelectorNode : OrderedNode
{
    protected override Status Deciding => Status.Success;
}

public enum ParallelPolicy { FirstFailure, FirstSuccess, FirstSuccessOrFailure }

/// <summary>
/// Ticks all unfinished children each time. FirstFailure: fails at the first failure, succeeds when all
/// succeeded; FirstSuccess: the mirror; FirstSuccessOrFailure: ends with the first child that ends.
/// Ending interrupts the children still running.
/// </summary>
public sealed class ParallelNode : BTNode
{
    public ParallelPolicy policy;
    Status[] results = [];

    protected override Status OnExecute(float dt)
    {
        if (status != Status.Running || results.Length != children.Count)
        {
            results = new Status[children.Count];
            Array.Fill(results, Status.Resting);
        }
        var running = false;
        for (var i = 0; i < children.Count; i++)
        {
            if (results[i] is Status.Success or Status.Failure) continue;
            var s = children[i].Execute(dt);
            results[i] = s;
            var decisive = policy switch
            {
                ParallelPolicy.FirstFailure => s == Status.Failure,
                ParallelPolicy.FirstSuccess => s == Status.Success,
                _ => s != Status.Running,
            };
            if (decisive) { End(); return s; }
            if (s == Status.Running) running = true;
        }
        if (running) return Status.Running;
        End();
        return policy == ParallelPolicy.FirstSuccess ? Status.Failure : Status.Success;
    }

    void End()
    {
        foreach (var c in children) c.Reset();
        Array.Fill(results, Status.Resting);
    }
}

public enum RepeaterMode { RepeatTimes, RepeatUntil, RepeatForever }

/// <summary>Runs its child again each time it ends: a number of times, until it ends with a given result, or
/// forever. A new run of the child starts on the next tick, so a child that ends at once cannot lock a frame.</summary>
public sealed class RepeaterNode : BTNode
{
    public RepeaterMode mode = RepeaterMode.RepeatTimes;
    public BBParameter<int> repeatTimes = new(1);
    public Status repeatUntil = Status.Success;
    int done;

    protected override Status OnExecute(float dt)
    {
        if (status != Status.Running) done = 0;
        if (children.Count == 0) return Status.Failure;
        return AfterRunningChild(children[0].Execute(dt), dt);
    }

    internal override Status AfterRunningChild(Status s, float dt)
    {
        var child = children[0];
        if (s == Status.Running) return Status.Running;
        switch (mode)
        {
            case RepeaterMode.RepeatTimes:
                done++;
                if (done >= repeatTimes.value) { child.Reset(); return s; }
                break;
            case RepeaterMode.RepeatUntil:
                if (s == repeatUntil) { child.Reset(); return s; }
                break;
        }
        child.Reset();
        return Status.Running;
    }
}

/// <summary>Success for failure and failure for success.</summary>
public sealed class InverterNode : BTNode
{
    protected override Status OnExecute(float dt)
    {
        if (children.Count == 0) return Status.Failure;
        return AfterRunningChild(children[0].Execute(dt), dt);
    }

    internal override Status AfterRunningChild(Status childResult, float dt) => childResult switch
    {
        Status.Success => Status.Failure,
        Status.Failure => Status.Success,
        var s => s,
    };
}

/// <summary>Success whatever its child ends with.</summary>
public sealed class SucceederNode : BTNode
{
    protected override Status OnExecute(float dt)
    {
        if (children.Count == 0) return Status.Success;
        return AfterRunningChild(children[0].Execute(dt), dt);
    }

    internal override Status AfterRunningChild(Status childResult, float dt) => childResult == Status.Running ? Status.Running : Status.Success;
}

/// <summary>Runs its child only while its condition holds: checked on entry, and on every tick when dynamic
/// (then a condition that turns false interrupts the child). A false condition is a failure.</summary>
public sealed class ConditionalNode : BTNode
{
    public ConditionTask task = null!;
    public bool dynamic;

    protected override Status OnExecute(float dt)
    {
        if (children.Count == 0) return Status.Failure;
        if (status != Status.Running || dynamic)
        {
            if (!task.Check())
            {
                children[0].Reset();
                return Status.Failure;
            }
        }
        return children[0].Execute(dt);
    }

    internal override Status AfterRunningChild(Status childResult, float dt) => childResult;

    internal override IEnumerable<Task> Tasks => [task];
}

/// <summary>Runs another tree asset as a branch, on the same owner and blackboard.</summary>
public sealed class SubTreeNode : BTNode
{
    public BehaviourTree? subTree;

    protected override Status OnExecute(float dt) => subTree?.root == null ? Status.Failure : subTree.root.Execute(dt);
    internal override Status AfterRunningChild(Status childResult, float dt) => childResult;
    protected override void OnReset() => subTree?.root?.Reset();
    internal override void Pause() => subTree?.root?.Pause();
}
