namespace RailStrike.Engine;

/// <summary>
/// A task parameter that holds a constant set in the tree asset or is bound by <see cref="name"/> to a
/// blackboard variable, so that reading and writing it reads and writes that variable.
/// </summary>
public abstract class BBParameter
{
    /// <summary>The bound variable's name; null or empty for a constant.</summary>
    public string? name;

    [NonSerialized] internal Blackboard? bb;

    public abstract Type varType { get; }

    /// <summary>Bound to a blackboard variable by name.</summary>
    public bool useBlackboard => !string.IsNullOrEmpty(name);

    /// <summary>The blackboard the parameter reads through; the tree sets it for task parameters.</summary>
    public Blackboard? blackboard { get => bb; set => bb = value; }

    /// <summary>The bound variable exists on the blackboard.</summary>
    public bool isDefined => useBlackboard && bb != null && bb.HasVariable(name!);

    public abstract object? objectValue { get; set; }

    // The variable the name stood for when last looked up (null: none), kept while the blackboard, the name and
    // the blackboard's variables stay as they were: tasks read their parameters every tick.
    [NonSerialized] Variable? boundVariable;
    [NonSerialized] Blackboard? boundOn;
    [NonSerialized] string? boundName;
    [NonSerialized] int boundVersion;

    /// <summary>The bound variable, or null when the blackboard has none of that name (a bound parameter with a blackboard).</summary>
    internal Variable? BoundVariable()
    {
        var board = bb!;
        var version = board.LayoutVersion;
        if (ReferenceEquals(boundOn, board) && ReferenceEquals(boundName, name) && boundVersion == version) return boundVariable;
        boundVariable = board.GetVariable(name!);
        boundOn = board;
        boundName = name;
        boundVersion = board.LayoutVersion;
        return boundVariable;
    }

    /// <summary>Holds no value: bound to a variable that is missing or null, or a constant that is null.</summary>
    public bool isNone => useBlackboard ? !isDefined || bb!.GetVariable(name!)!.value == null : objectValue == null;

    /// <summary>The value is null.</summary>
    public bool isNull => objectValue == null;

    /// <summary>"$name" when bound, else the constant's text (as node captions show it).</summary>
    public override string ToString() => useBlackboard ? "$" + name : objectValue switch
    {
        null => "None",
        bool b => b ? "True" : "False",
        float f => f.ToString(System.Globalization.CultureInfo.InvariantCulture),
        var o => o.ToString() ?? "",
    };
}

public sealed class BBParameter<T> : BBParameter
{
    T? constant;

    public BBParameter() { }
    public BBParameter(T? value) => constant = value;

    public override Type varType => typeof(T);

    /// <summary>The constant, or the bound variable's value (default when it is missing). Writing a bound
    /// parameter stores into the variable, creating it when missing.</summary>
    public T? value
    {
        get
        {
            if (!useBlackboard) return constant;
            if (bb == null) return default;
            var v = BoundVariable();
            if (v == null) return default;
            if (v.value is T t) return t;
            return Blackboard.TryConvert(v.value, typeof(T), out var c) ? (T?)c : default;
        }
        set
        {
            if (!useBlackboard) { constant = value; return; }
            if (bb == null) { Log.Error($"parameter \"${name}\" is not linked to a blackboard; the value is dropped"); return; }
            var existing = BoundVariable();
            if (existing == null) bb.AddVariable(name!, typeof(T), value);
            else bb.Store(existing, value);
        }
    }

    public override object? objectValue
    {
        get => value;
        set
        {
            if (value is T t) this.value = t;
            else if (value == null) this.value = default;
            else if (Blackboard.TryConvert(value, typeof(T), out var c)) this.value = (T?)c;
            else Log.Error($"a {value.GetType().Name} does not fit parameter of type {typeof(T).Name}");
        }
    }

    public static implicit operator BBParameter<T>(T value) => new(value);
}
