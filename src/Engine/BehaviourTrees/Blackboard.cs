using System.Numerics;

namespace RailStrike.Engine;

/// <summary>A named, typed value on a blackboard.</summary>
public sealed class Variable
{
    public string name = "";
    public Type type = typeof(object);
    public object? value;

    /// <summary>Whether <paramref name="v"/> may be stored here (null fits reference and nullable types).</summary>
    public bool Accepts(object? v) =>
        v == null ? !type.IsValueType || Nullable.GetUnderlyingType(type) != null : type.IsInstanceOfType(v);
}

/// <summary>
/// The variables a behaviour tree's tasks share, one blackboard per owner object. Code writes keys such as
/// "spawn_point_info" before a tree starts; tasks read and write them through their bound parameters.
/// A variable keeps the type it was made with; a value of another type is refused with an error.
/// </summary>
[DisallowMultiple]
public sealed class Blackboard : Component
{
    public List<Variable> variables = new();

    [NonSerialized] Dictionary<string, Variable>? index;
    // How many variables the lookup was built from (two of one name give one entry); a list of another
    // length is looked up anew.
    [NonSerialized] int indexed = -1;
    // Counts the changes of which names stand for which variables, so a parameter bound to a variable keeps it
    // until one happens instead of looking its name up on every read.
    [NonSerialized] int layoutVersion;

    /// <summary>Changes whenever a name may have come to stand for another variable (or for one at all).</summary>
    internal int LayoutVersion
    {
        get
        {
            _ = Index;
            return layoutVersion;
        }
    }

    Dictionary<string, Variable> Index
    {
        get
        {
            if (index == null || indexed != variables.Count)
            {
                index ??= new Dictionary<string, Variable>(StringComparer.Ordinal);
                index.Clear();
                foreach (var v in variables) index[v.name] = v;
                indexed = variables.Count;
                layoutVersion++;
            }
            return index;
        }
    }

    public Variable? GetVariable(string varName) => Index.TryGetValue(varName, out var v) ? v : null;

    public bool HasVariable(string varName) => Index.ContainsKey(varName);

    /// <summary>Adds a variable, or answers the existing one of that name when its type fits.</summary>
    public Variable AddVariable(string varName, Type type, object? value = null)
    {
        var v = GetVariable(varName);
        if (v != null)
        {
            if (v.type != type) Log.Error($"blackboard of \"{ObjectName}\": variable \"{varName}\" is a {v.type.Name}, not a {type.Name}");
            return v;
        }
        v = new Variable { name = varName, type = type, value = value ?? DefaultOf(type) };
        if (!v.Accepts(v.value)) v.value = DefaultOf(type);
        // The lookup is kept up to date rather than built again: tasks add their variables one by one.
        var upToDate = index != null && indexed == variables.Count;
        variables.Add(v);
        if (upToDate) { index![varName] = v; indexed++; }
        layoutVersion++;
        return v;
    }

    /// <summary>Stores a value, making the variable (typed by the value) when it is missing.
    /// Returns false, with an error logged, when the variable holds another type.</summary>
    public bool SetVariableValue(string varName, object? value)
    {
        var v = GetVariable(varName);
        if (v == null)
        {
            AddVariable(varName, value?.GetType() ?? typeof(object), value);
            return true;
        }
        return Store(v, value);
    }

    /// <summary>Stores a value in one of this blackboard's variables; false, with an error logged, when it does not fit.</summary>
    internal bool Store(Variable v, object? value)
    {
        var varName = v.name;
        if (TryConvert(value, v.type, out var converted))
        {
            v.value = converted;
            return true;
        }
        Log.Error($"blackboard of \"{ObjectName}\": variable \"{varName}\" is a {v.type.Name}; a {value?.GetType().Name ?? "null"} cannot be stored in it");
        return false;
    }

    /// <summary>The value as <typeparamref name="T"/>; default when missing or of an unconvertible type.</summary>
    public T? GetVariableValue<T>(string varName) =>
        TryGetVariableValue<T>(varName, out var v) ? v : default;

    public bool TryGetVariableValue<T>(string varName, out T? value)
    {
        value = default;
        var v = GetVariable(varName);
        if (v == null || !TryConvert(v.value, typeof(T), out var c)) return false;
        value = (T?)c;
        return true;
    }

    string ObjectName => IsAttached ? name : "";

    internal static object? DefaultOf(Type t) => t.IsValueType && Nullable.GetUnderlyingType(t) == null ? Activator.CreateInstance(t) : null;

    /// <summary>Reads a value as another type where that is plain sense: numbers between number types, an object's
    /// transform, its position or one of its components.</summary>
    internal static bool TryConvert(object? v, Type to, out object? result)
    {
        result = v;
        if (v == null) { result = DefaultOf(to); return !to.IsValueType || Nullable.GetUnderlyingType(to) != null; }
        if (to.IsInstanceOfType(v)) return true;
        switch (v)
        {
            case GameObject go when to == typeof(Vector3): result = go.transform.position; return true;
            case Component c when to == typeof(Vector3): result = c.transform.position; return true;
            case GameObject go when to == typeof(Transform): result = go.transform; return true;
            case Component c when to == typeof(GameObject): result = c.gameObject; return true;
            case GameObject go when typeof(Component).IsAssignableFrom(to): result = go.GetComponent(to); return result != null;
            case Component c when typeof(Component).IsAssignableFrom(to): result = c.GetComponent(to); return result != null;
        }
        var target = Nullable.GetUnderlyingType(to) ?? to;
        if (v is IConvertible && (target.IsPrimitive || target == typeof(decimal)) && v.GetType().IsPrimitive)
        {
            try { result = Convert.ChangeType(v, target, System.Globalization.CultureInfo.InvariantCulture); return true; }
            catch (Exception e) when (e is InvalidCastException or OverflowException) { return false; }
        }
        if (target.IsEnum && v is int i) { result = Enum.ToObject(target, i); return true; }
        return false;
    }
}
