using System.Reflection;
using System.Text.Json;

namespace RailStrike.Engine;

/// <summary>
/// A behaviour-tree asset (content/BehaviourTrees/&lt;name&gt;.json), parsed and checked once and shared by
/// every owner that runs it; each owner gets its own nodes and task objects from it.
/// <code>
/// { "name": "Soldier",
///   "variables": [ { "name": "speed", "type": "float", "value": 2 } ],
///   "root": { "type": "Sequence", "children": [
///     { "type": "Action", "task": "EnableShoot", "fields": { "enable": true } },
///     { "type": "Condition", "task": "CompareYPosition", "invert": true,
///       "fields": { "OwnerTransform": { "bb": "self" }, "TargetPoint": { "bb": "target" } } },
///     { "type": "Wait", "time": { "bb": "waitTime" } } ] } }
/// </code>
/// Node types: Sequence and Selector ("dynamic"), Parallel ("policy": FirstFailure, FirstSuccess,
/// FirstSuccessOrFailure), Repeater ("mode": RepeatTimes with "count", RepeatUntil with "until": Success or
/// Failure, RepeatForever), Inverter, Succeeder, Conditional (a condition "task" guarding its "child";
/// "dynamic"), Wait ("time"), Action and Condition (a "task" class with "fields"), SubTree ("tree": another asset).
/// A field is a constant or {"bb": "variable"}; {"value": ...} wraps a constant that is itself an object.
/// Ids ("id") are given in the asset or numbered depth first from 1.
/// </summary>
public sealed class BehaviourTreeAsset : Asset
{
    public string name = "";
    internal NodeDef root = null!;
    // Constants are checked once at load; their builders make a fresh value for every owner, so no two owners share a list.
    internal readonly List<(string name, Type type, ValueBuilder? value)> variables = new();

    internal sealed class FieldDef
    {
        public FieldInfo field = null!;
        public string? binding;
        public ValueBuilder? literal;
    }

    internal sealed class NodeDef
    {
        public string kind = "";
        public int id;
        public string name = "";
        public Type? taskType;
        public bool invert, dynamic;
        public readonly List<FieldDef> fields = new();
        public readonly List<FieldDef> nodeFields = new();
        public readonly List<NodeDef> children = new();
        public ParallelPolicy policy;
        public RepeaterMode mode;
        public Status until = Status.Success;
        public string? subTreePath;
    }

    static readonly Dictionary<string, BehaviourTreeAsset> loaded = new(StringComparer.Ordinal);

    /// <summary>Loads content/BehaviourTrees/&lt;name&gt;.json (or a content path) once; null with a logged error on failure.</summary>
    public static BehaviourTreeAsset? Load(string nameOrPath) => Load(nameOrPath, new HashSet<string>());

    static BehaviourTreeAsset? Load(string nameOrPath, HashSet<string> loading)
    {
        var path = AuthoredAssets.PathOf("BehaviourTrees", nameOrPath);
        return AuthoredAssets.Load(loaded, path, "behaviour tree", text => Parse(text, path, loading));
    }

    public static void ClearCache() { lock (loaded) loaded.Clear(); }

    /// <summary>Builds an asset from JSON; throws FormatException naming the asset, the node and the fault.</summary>
    public static BehaviourTreeAsset Parse(string json, string assetName) => Parse(json, assetName, new HashSet<string>());

    static BehaviourTreeAsset Parse(string json, string assetName, HashSet<string> loading)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, JsonValues.Options); }
        catch (JsonException e) { throw new FormatException($"behaviour tree \"{assetName}\": bad JSON: {e.Message}"); }
        using (doc) return Read(doc.RootElement, assetName, loading);
    }

    static BehaviourTreeAsset Read(JsonElement r, string assetName, HashSet<string> loading)
    {
        var asset = new BehaviourTreeAsset { assetPath = assetName };
        asset.name = JsonValues.OptionalString(r, "name") ?? Path.GetFileNameWithoutExtension(assetName);
        loading.Add(assetName);
        foreach (var v in JsonValues.OptionalArray(r, "variables"))
        {
            var vn = JsonValues.OptionalString(v, "name") ?? throw new FormatException($"behaviour tree \"{assetName}\": a variable has no name");
            var tn = JsonValues.OptionalString(v, "type") ?? "object";
            var vt = VariableType(tn) ?? throw new FormatException($"behaviour tree \"{assetName}\": variable \"{vn}\" has unknown type \"{tn}\"");
            ValueBuilder? value = null;
            if (v.TryGetProperty("value", out var ve))
            {
                try { value = Values.Compile(vt, ve, vn); }
                catch (JsonValueException e) { throw new FormatException($"behaviour tree \"{assetName}\": variable \"{e.Path}\": {e.Problem}"); }
            }
            asset.variables.Add((vn, vt, value));
        }
        if (!r.TryGetProperty("root", out var root)) throw new FormatException($"behaviour tree \"{assetName}\" has no root node");
        var nextId = 1;
        var used = new HashSet<int>();
        asset.root = ReadNode(root, assetName, ref nextId, used, loading);
        return asset;
    }

    static Type? VariableType(string n) => n switch
    {
        "bool" => typeof(bool),
        "int" => typeof(int),
        "float" => typeof(float),
        "string" => typeof(string),
        "Vector3" => typeof(System.Numerics.Vector3),
        "Vector2" => typeof(System.Numerics.Vector2),
        "Quaternion" => typeof(System.Numerics.Quaternion),
        "object" => typeof(object),
        "List<Vector3>" => typeof(List<System.Numerics.Vector3>),
        "List<Transform>" => typeof(List<Transform>),
        _ => AuthoredTypes.Resolve(n),
    };

    static NodeDef ReadNode(JsonElement e, string asset, ref int nextId, HashSet<int> used, HashSet<string> loading)
    {
        var def = new NodeDef { kind = JsonValues.OptionalString(e, "type") ?? "" };
        def.id = JsonValues.OptionalInt(e, "id", 0);
        if (def.id <= 0) { while (used.Contains(nextId)) nextId++; def.id = nextId++; }
        if (!used.Add(def.id)) throw Fault(asset, def, $"id {def.id} is used twice");
        def.name = JsonValues.OptionalString(e, "name") ?? def.kind;
        def.invert = JsonValues.OptionalBool(e, "invert", false);
        def.dynamic = JsonValues.OptionalBool(e, "dynamic", false);
        switch (def.kind)
        {
            case "Sequence": case "Selector": case "Inverter": case "Succeeder": break;
            case "Parallel":
                def.policy = ReadEnum<ParallelPolicy>(e, "policy", ParallelPolicy.FirstFailure, asset, def);
                break;
            case "Repeater":
                def.mode = ReadEnum<RepeaterMode>(e, "mode", e.TryGetProperty("count", out _) ? RepeaterMode.RepeatTimes : RepeaterMode.RepeatForever, asset, def);
                def.until = ReadEnum<Status>(e, "until", Status.Success, asset, def);
                if (e.TryGetProperty("count", out var count)) def.nodeFields.Add(NodeField(typeof(RepeaterNode), "repeatTimes", count, asset, def));
                break;
            case "Wait":
                if (e.TryGetProperty("time", out var time)) def.nodeFields.Add(NodeField(typeof(WaitNode), "time", time, asset, def));
                break;
            case "Action": ReadTask(e, def, typeof(ActionTask), asset); break;
            case "Condition": case "Conditional": ReadTask(e, def, typeof(ConditionTask), asset); break;
            case "SubTree":
                def.subTreePath = JsonValues.OptionalString(e, "tree") ?? throw Fault(asset, def, "names no \"tree\"");
                var subPath = AuthoredAssets.PathOf("BehaviourTrees", def.subTreePath);
                if (loading.Contains(subPath)) throw Fault(asset, def, $"sub-tree \"{def.subTreePath}\" contains itself");
                if (Load(def.subTreePath, loading) == null) throw Fault(asset, def, $"sub-tree \"{def.subTreePath}\" cannot be loaded");
                break;
            case "": throw Fault(asset, def, "has no \"type\"");
            default: throw Fault(asset, def, $"unknown node type \"{def.kind}\"");
        }
        if (e.TryGetProperty("child", out var child)) def.children.Add(ReadNode(child, asset, ref nextId, used, loading));
        foreach (var c in JsonValues.OptionalArray(e, "children")) def.children.Add(ReadNode(c, asset, ref nextId, used, loading));
        var decorator = def.kind is "Inverter" or "Succeeder" or "Repeater" or "Conditional";
        if (decorator && def.children.Count != 1) throw Fault(asset, def, "needs exactly one child");
        if (def.kind is "Action" or "Condition" or "Wait" or "SubTree" && def.children.Count > 0) throw Fault(asset, def, "is a leaf and cannot have children");
        return def;
    }

    static T ReadEnum<T>(JsonElement e, string prop, T def, string asset, NodeDef node) where T : struct, Enum
    {
        var s = JsonValues.OptionalString(e, prop);
        if (s == null) return def;
        return Enum.TryParse<T>(s, out var v) ? v : throw Fault(asset, node, $"\"{prop}\" cannot be \"{s}\"");
    }

    static void ReadTask(JsonElement e, NodeDef def, Type baseType, string asset)
    {
        var typeName = JsonValues.OptionalString(e, "task") ?? throw Fault(asset, def, "names no \"task\"");
        var t = AuthoredTypes.Resolve(typeName);
        if (t == null) throw Fault(asset, def, $"unknown task class \"{typeName}\" (only classes of RailStrike.* assemblies can be named)");
        if (!baseType.IsAssignableFrom(t) || t.IsAbstract || t.ContainsGenericParameters)
            throw Fault(asset, def, $"\"{typeName}\" is not {(baseType == typeof(ActionTask) ? "an action" : "a condition")} task");
        if (t.GetConstructor(Type.EmptyTypes) == null) throw Fault(asset, def, $"task class \"{typeName}\" has no constructor without arguments");
        def.taskType = t;
        if (def.name == def.kind) def.name = t.Name;
        if (!e.TryGetProperty("fields", out var fields)) return;
        foreach (var p in fields.EnumerateObject()) def.fields.Add(NodeField(t, p.Name, p.Value, asset, def));
    }

    /// <summary>Checks one field binding against the class now, so a bad asset fails when loaded, not mid-battle.</summary>
    static FieldDef NodeField(Type owner, string fieldName, JsonElement value, string asset, NodeDef node)
    {
        var f = AuthoredTypes.FindField(owner, fieldName) ?? throw Fault(asset, node, $"{owner.Name} has no field \"{fieldName}\"");
        var fd = new FieldDef { field = f };
        var isParam = typeof(BBParameter).IsAssignableFrom(f.FieldType);
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("bb", out var bb) && value.EnumerateObject().Count() == 1)
        {
            if (!isParam) throw Fault(asset, node, $"field \"{fieldName}\" of {owner.Name} is plain and cannot be bound to a blackboard variable");
            fd.binding = bb.GetString();
            if (string.IsNullOrEmpty(fd.binding)) throw Fault(asset, node, $"field \"{fieldName}\" is bound to an empty variable name");
            return fd;
        }
        if (value.ValueKind == JsonValueKind.Object && value.TryGetProperty("value", out var wrapped) && value.EnumerateObject().Count() == 1)
            value = wrapped;
        var valueType = isParam ? f.FieldType.GetGenericArguments()[0] : f.FieldType;
        try { fd.literal = Values.Compile(valueType, value, fieldName); }
        catch (JsonValueException e) { throw Fault(asset, node, $"field \"{e.Path}\": {e.Problem}"); }
        return fd;
    }

    /// <summary>Constants of a tree: plain values and assets; scene objects reach a tree through blackboard variables.</summary>
    static readonly JsonValues Values = new(noReferences: "bind it to a blackboard variable");

    internal static object? Literal(FieldDef fd) => JsonValues.Make(fd.literal!);

    static FormatException Fault(string asset, NodeDef node, string what) =>
        new($"behaviour tree \"{asset}\", node #{node.id} \"{node.name}\": {what}");

    // ---------------- instances ----------------

    /// <summary>Builds this tree's nodes and tasks for one owner.</summary>
    internal BehaviourTree Instantiate(BehaviourTreeOwner owner)
    {
        var tree = new BehaviourTree(name, this);
        var bb = owner.blackboard;
        foreach (var (vn, vt, value) in variables)
            if (!bb.HasVariable(vn)) bb.AddVariable(vn, vt, value is { } v ? JsonValues.Make(v) : null);
        tree.root = Build(root, owner, tree);
        return tree;
    }

    BTNode Build(NodeDef d, BehaviourTreeOwner owner, BehaviourTree tree)
    {
        BTNode node = d.kind switch
        {
            "Sequence" => new SequenceNode { dynamic = d.dynamic },
            "Selector" => new SelectorNode { dynamic = d.dynamic },
            "Parallel" => new ParallelNode { policy = d.policy },
            "Repeater" => new RepeaterNode { mode = d.mode, repeatUntil = d.until },
            "Inverter" => new InverterNode(),
            "Succeeder" => new SucceederNode(),
            "Wait" => new WaitNode(),
            "Action" => new ActionNode { task = (ActionTask)MakeTask(d, owner) },
            "Condition" => new ConditionNode { task = (ConditionTask)MakeTask(d, owner) },
            "Conditional" => new ConditionalNode { task = (ConditionTask)MakeTask(d, owner), dynamic = d.dynamic },
            "SubTree" => new SubTreeNode(),
            _ => throw new InvalidOperationException(d.kind),
        };
        node.id = d.id;
        node.name = d.name;
        node.tree = tree;
        tree.nodes.Add(node);
        foreach (var fd in d.nodeFields) Assign(node, fd, owner);
        foreach (var t in node.Tasks) t.Link(owner, node, tree);
        if (node is SubTreeNode sub && d.subTreePath != null && Load(d.subTreePath) is { } subAsset)
        {
            sub.subTree = subAsset.Instantiate(owner);
            tree.nestedGraphs.Add(sub.subTree);
        }
        foreach (var c in d.children) node.children.Add(Build(c, owner, tree));
        return node;
    }

    static Task MakeTask(NodeDef d, BehaviourTreeOwner owner)
    {
        var task = (Task)Activator.CreateInstance(d.taskType!)!;
        if (task is ConditionTask c) c.invert = d.invert;
        foreach (var fd in d.fields) Assign(task, fd, owner);
        return task;
    }

    static void Assign(object target, FieldDef fd, BehaviourTreeOwner owner)
    {
        var ft = fd.field.FieldType;
        if (typeof(BBParameter).IsAssignableFrom(ft))
        {
            var p = (BBParameter?)fd.field.GetValue(target) ?? (BBParameter)Activator.CreateInstance(ft)!;
            p.bb = owner.blackboard;
            if (fd.binding != null) p.name = fd.binding;
            else { p.name = null; p.objectValue = Literal(fd); }
            fd.field.SetValue(target, p);
        }
        else fd.field.SetValue(target, Literal(fd));
    }
}

/// <summary>
/// One owner's running copy of a tree asset: its nodes, with ids and names from the asset, and the
/// instances of the sub-trees it runs.
/// </summary>
public sealed class BehaviourTree
{
    internal BehaviourTree(string name, BehaviourTreeAsset asset)
    {
        this.name = name;
        this.asset = asset;
    }

    public string name { get; }
    public BehaviourTreeAsset asset { get; }
    public BTNode? root { get; internal set; }
    internal readonly List<BTNode> nodes = new();
    internal readonly List<BehaviourTree> nestedGraphs = new();

    /// <summary>This tree's own nodes (not those of its sub-trees).</summary>
    public IReadOnlyList<BTNode> allNodes => nodes;

    /// <summary>The instances of the sub-trees this tree runs, in the order they appear.</summary>
    public IReadOnlyList<BehaviourTree> nestedTrees => nestedGraphs;

    /// <summary>The node of this tree (not of a sub-tree) with the id, or null.</summary>
    public BTNode? GetNodeWithID(int nodeId) => nodes.Find(n => n.id == nodeId);

    /// <summary>Whether the node belongs to this tree itself.</summary>
    public bool ContainsNode(BTNode? node) => node != null && nodes.Contains(node);
}
