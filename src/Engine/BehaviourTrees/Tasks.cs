using System.Reflection;

namespace RailStrike.Engine;

/// <summary>The result of a node or task. Resting: not run since its last reset.</summary>
public enum Status { Failure = 0, Success = 1, Running = 2, Resting = 3 }

/// <summary>
/// Base of the leaf tasks named in tree assets. A task knows its owner, the owner's blackboard, the node it
/// sits in and the tree that holds the node; a typed task also has its agent, the component of that type on
/// the owner's object.
/// </summary>
public abstract class Task
{
    [NonSerialized] internal BehaviourTreeOwner? owner;
    [NonSerialized] internal BTNode? node;
    [NonSerialized] internal BehaviourTree? tree;
    [NonSerialized] Component? agentComponent;
    [NonSerialized] bool agentLooked;

    /// <summary>The agent's type; null for tasks that work on parameters only.</summary>
    public virtual Type? agentType => null;

    /// <summary>The tree owner running the task.</summary>
    public BehaviourTreeOwner? ownerSystem => owner;

    /// <summary>The blackboard the task's parameters read and write.</summary>
    public Blackboard? blackboard => owner?.blackboard;

    /// <summary>The node holding the task (its id and name are what log lines show).</summary>
    public BTNode? ownerNode => node;

    /// <summary>The tree (or nested tree) that holds the task's node.</summary>
    public BehaviourTree? ownerGraph => tree;

    /// <summary>The owner's object, whatever the agent type.</summary>
    public GameObject? ownerGameObject => owner != null && owner.IsAlive ? owner.gameObject : null;

    /// <summary>The agent: the component of <see cref="agentType"/> on the owner's object, else the owner's transform.</summary>
    public Component? agent
    {
        get
        {
            var go = ownerGameObject;
            if (go == null) return null;
            if (agentType == null) return go.transform;
            if (!agentLooked || agentComponent == null || !agentComponent.IsAlive)
            {
                agentComponent = go.GetComponent(agentType);
                agentLooked = true;
            }
            return agentComponent;
        }
    }

    /// <summary>What a tree editor would show on the node; the class name unless a task says more.</summary>
    public virtual string info => TypeName(GetType());

    /// <summary>A class name as assets write it: "Switch&lt;Target&gt;" rather than "Switch`1".</summary>
    public static string TypeName(Type t) =>
        !t.IsGenericType ? t.Name : t.Name[..t.Name.IndexOf('`')] + "<" + string.Join(", ", t.GetGenericArguments().Select(TypeName)) + ">";

    /// <summary>"Class (Tree#id) on Object": where a task error comes from.</summary>
    public string Location => $"{TypeName(GetType())} ({tree?.name ?? "?"}#{node?.id ?? 0}) on \"{ownerGameObject?.name ?? ""}\"";

    /// <summary>Finds the agent; a typed task without one cannot run.</summary>
    internal bool CheckAgent()
    {
        if (agentType == null || agent != null) return true;
        Log.Error($"{Location}: no {agentType.Name} on the object, the task fails");
        return false;
    }

    internal void Link(BehaviourTreeOwner o, BTNode n, BehaviourTree t)
    {
        owner = o;
        node = n;
        tree = t;
        agentLooked = false;
        foreach (var f in ParameterFields(GetType()))
        {
            var p = (BBParameter?)f.GetValue(this);
            if (p == null)
            {
                p = (BBParameter)Activator.CreateInstance(f.FieldType)!;
                f.SetValue(this, p);
            }
            p.bb = o.blackboard;
        }
    }

    static readonly Dictionary<Type, FieldInfo[]> parameterFields = new();

    internal static FieldInfo[] ParameterFields(Type t)
    {
        lock (parameterFields)
        {
            if (parameterFields.TryGetValue(t, out var f)) return f;
            var list = new List<FieldInfo>();
            for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
                foreach (var fi in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (typeof(BBParameter).IsAssignableFrom(fi.FieldType) && !fi.FieldType.IsAbstract) list.Add(fi);
            return parameterFields[t] = list.ToArray();
        }
    }

    internal void Report(Exception e, string step) => Log.Exception(e, $"{Location}: {step}");
}

/// <summary>
/// A task that acts: <see cref="OnExecute"/> once when the tree enters it, then <see cref="OnUpdate"/> once per
/// tick until <see cref="EndAction(bool)"/>; <see cref="OnStop(bool)"/> when it ends or is interrupted.
/// </summary>
public abstract class ActionTask : Task
{
    [NonSerialized] Status status = Status.Resting;
    [NonSerialized] float elapsed;
    [NonSerialized] bool running, paused, inStep, endedBetweenTicks;

    /// <summary>Seconds of game time since the task's start step.</summary>
    public float elapsedTime => elapsed;

    public bool isRunning => running;
    public bool isPaused => paused;

    protected virtual void OnExecute() { }
    protected virtual void OnUpdate() { }
    /// <summary>The stop step: after the task ended, or when the tree interrupted it.</summary>
    protected virtual void OnStop() { }
    protected virtual void OnStop(bool interrupted) => OnStop();
    protected virtual void OnPause() { }

    /// <summary>Ends the task with success.</summary>
    public void EndAction() => EndAction(true);

    /// <summary>Ends the task: true success, false failure. Its stop step runs at once.</summary>
    public void EndAction(bool success)
    {
        if (!running) return;
        running = false;
        paused = false;
        status = success ? Status.Success : Status.Failure;
        // Ended from a callback between ticks: the next tick reports this result rather than starting over.
        if (!inStep) endedBetweenTicks = true;
        try { OnStop(false); }
        catch (Exception e) { Report(e, "OnStop"); }
    }

    internal Status Execute(float deltaTime)
    {
        if (endedBetweenTicks) { endedBetweenTicks = false; return status; }
        inStep = true;
        try { return Step(deltaTime); }
        finally { inStep = false; }
    }

    Status Step(float deltaTime)
    {
        if (!running)
        {
            if (!CheckAgent()) return Status.Failure;
            running = true;
            paused = false;
            elapsed = 0f;
            status = Status.Running;
            try { OnExecute(); }
            catch (Exception e) { Report(e, "OnExecute"); EndAction(false); }
            return status;
        }
        paused = false;
        elapsed += deltaTime;
        try { OnUpdate(); }
        catch (Exception e) { Report(e, "OnUpdate"); EndAction(false); }
        return status;
    }

    internal void Interrupt()
    {
        endedBetweenTicks = false;
        if (!running) { status = Status.Resting; return; }
        running = false;
        paused = false;
        status = Status.Resting;
        try { OnStop(true); }
        catch (Exception e) { Report(e, "OnStop"); }
    }

    internal void Pause()
    {
        if (!running || paused) return;
        paused = true;
        try { OnPause(); }
        catch (Exception e) { Report(e, "OnPause"); }
    }
}

/// <summary>An action task whose agent is the owner object's <typeparamref name="T"/>.</summary>
public abstract class ActionTask<T> : ActionTask where T : class
{
    public override Type agentType => typeof(T);
    public new T? agent => base.agent as T;
}

/// <summary>A task that answers true or false when the tree asks; <see cref="invert"/> flips the answer.</summary>
public abstract class ConditionTask : Task
{
    public bool invert;

    protected virtual bool OnCheck() => true;

    /// <summary>The answer, inverted when asked; false when the agent is missing or the check throws.</summary>
    public bool Check()
    {
        if (!CheckAgent()) return false;
        try { return OnCheck() != invert; }
        catch (Exception e) { Report(e, "OnCheck"); return false; }
    }
}

/// <summary>A condition task whose agent is the owner object's <typeparamref name="T"/>.</summary>
public abstract class ConditionTask<T> : ConditionTask where T : class
{
    public override Type agentType => typeof(T);
    public new T? agent => base.agent as T;
}
