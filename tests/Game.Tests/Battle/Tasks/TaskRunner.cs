using RailStrike.Engine;

namespace RailStrike.Game.Tests.Battle.Tasks;

/// <summary>Runs one task of the game as a one-node tree on an object, the way a tree asset names it.</summary>
public sealed class TaskRunner
{
    public TaskRunner(string node, GameObject? on = null, string treeName = "T")
    {
        Object = on ?? new GameObject("enemy");
        Owner = Object.GetComponent<BehaviourTreeOwner>() ?? Object.AddComponent<BehaviourTreeOwner>();
        Owner.graphAsset = BehaviourTreeAsset.Parse($$"""{ "name": "{{treeName}}", "root": {{node}} }""", treeName);
        Owner.repeat = false;
        Owner.onFinish += ok => Result = ok;
    }

    /// <summary>An action node: <paramref name="fields"/> is the inside of its "fields" object.</summary>
    public static TaskRunner Action(string task, string fields, GameObject? on = null) =>
        new($$"""{ "type": "Action", "task": "{{task}}", "fields": { {{fields}} } }""", on);

    public static TaskRunner Condition(string task, string fields, GameObject? on = null) =>
        new($$"""{ "type": "Condition", "task": "{{task}}", "fields": { {{fields}} } }""", on);

    /// <summary>A target box: a transform at <paramref name="at"/> whose scale is the box's edges.</summary>
    public static Transform Box(string name, System.Numerics.Vector3 at, System.Numerics.Vector3? scale = null)
    {
        var t = new GameObject(name).transform;
        t.position = at;
        t.localScale = scale ?? System.Numerics.Vector3.One;
        return t;
    }

    public GameObject Object { get; }
    public BehaviourTreeOwner Owner { get; }
    public Blackboard Board => Owner.blackboard;
    /// <summary>The tree's result once it stopped; null while it runs.</summary>
    public bool? Result { get; private set; }

    public TaskRunner Set(string name, object? value)
    {
        if (Board.HasVariable(name)) Board.SetVariableValue(name, value);
        else Board.AddVariable(name, value?.GetType() ?? typeof(object), value);
        return this;
    }

    public TaskRunner Declare<T>(string name, T value)
    {
        Board.AddVariable(name, typeof(T), value);
        return this;
    }

    public T? Get<T>(string name) => Board.GetVariableValue<T>(name);

    public bool? Run()
    {
        Result = null;
        Owner.StartBehaviour();
        return Result;
    }

    public T Task<T>() where T : Engine.Task => (T)Owner.graph!.allNodes.SelectMany(n => n switch
    {
        ActionNode a => new Engine.Task[] { a.task },
        ConditionNode c => [c.task],
        _ => [],
    }).First();
}
