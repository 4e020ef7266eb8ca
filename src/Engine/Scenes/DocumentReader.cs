using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace RailStrike.Engine;

/// <summary>
/// Reads and checks a scene or template document into plans. Everything that can be wrong is found here
/// (JSON, types, fields, values, references, templates, assets), so a build never stops half-way.
/// </summary>
internal sealed class DocumentReader
{
    public const int FormatVersion = 1;

    static readonly JsonDocumentOptions options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    sealed class RefSlot
    {
        public required string path;
        public required string jsonPath;
        public required string? objectPath;
        public NodeRef? target;
        public required Type componentType; // typeof(GameObject) for object references
    }

    readonly string file;
    readonly bool allowRefs;
    readonly List<RefSlot> slots = new();
    string? currentObject;

    DocumentReader(string file, bool allowRefs)
    {
        this.file = file;
        this.allowRefs = allowRefs;
    }

    SceneLoadException Err(string jp, string msg) =>
        new($"{file}: {(jp.Length == 0 ? "$" : jp)}{(currentObject != null ? $" (object \"{currentObject}\")" : "")}: {msg}");

    static JsonDocument Parse(string text, string file)
    {
        try { return JsonDocument.Parse(text, options); }
        catch (JsonException e) { throw new SceneLoadException($"{file}: invalid JSON: {e.Message}", e); }
    }

    // ---------------- documents ----------------

    /// <summary>A scene document: <c>{"format": 1, "objects": [...]}</c>.</summary>
    public static List<ObjectPlan> ReadScene(string text, string file) => Guarded(file, () => ReadSceneDocument(text, file));

    static List<ObjectPlan> ReadSceneDocument(string text, string file)
    {
        using var doc = Parse(text, file);
        var r = new DocumentReader(file, allowRefs: true);
        var top = r.Top(doc.RootElement, "objects");
        var roots = new List<ObjectPlan>();
        var arr = r.Array(top, "objects");
        for (var i = 0; i < arr.Count; i++) roots.Add(r.ReadObject(arr[i], $"objects[{i}]", ""));
        r.Finish(roots);
        return roots;
    }

    /// <summary>A template document: <c>{"format": 1, "root": {...}}</c>.</summary>
    public static ObjectPlan ReadTemplate(string text, string file) => Guarded(file, () => ReadTemplateDocument(text, file));

    static ObjectPlan ReadTemplateDocument(string text, string file)
    {
        using var doc = Parse(text, file);
        var r = new DocumentReader(file, allowRefs: true);
        var top = r.Top(doc.RootElement, "root");
        var root = r.ReadObject(top["root"], "root", "");
        r.Finish([root]);
        return root;
    }

    /// <summary>An asset file whose keys are the fields of <paramref name="t"/>.</summary>
    public static object ReadPlainObject(Type t, string text, string file) => Guarded(file, () => ReadPlainDocument(t, text, file));

    /// <summary>
    /// Whatever a damaged document trips inside the JSON layer (a lone surrogate in a string, a number of
    /// the wrong kind) is answered like every other fault of the file: a <see cref="SceneLoadException"/> naming it.
    /// </summary>
    static T Guarded<T>(string file, Func<T> read)
    {
        try { return read(); }
        catch (Exception e) when (e is InvalidOperationException or FormatException or OverflowException or ArgumentException)
        {
            throw new SceneLoadException($"{file}: damaged text: {e.Message}", e);
        }
    }

    static object ReadPlainDocument(Type t, string text, string file)
    {
        using var doc = Parse(text, file);
        var r = new DocumentReader(file, allowRefs: false);
        var b = r.Nested(t, doc.RootElement, "");
        return b(new BuildContext(), null)!;
    }

    Dictionary<string, JsonElement> Top(JsonElement e, string body)
    {
        var top = Obj(e, "", "format", body);
        if (!top.TryGetValue("format", out var f) || f.ValueKind != JsonValueKind.Number || !f.TryGetInt32(out var v))
            throw Err("format", "missing format version (\"format\": 1)");
        if (v < 1 || v > FormatVersion) throw Err("format", $"format version {v} is not supported (this build reads up to {FormatVersion})");
        if (!top.ContainsKey(body)) throw Err(body, $"missing \"{body}\"");
        return top;
    }

    void Finish(List<ObjectPlan> roots)
    {
        foreach (var s in slots)
        {
            currentObject = s.objectPath;
            var target = ResolvePath(roots, s.path, s.jsonPath);
            if (s.componentType != typeof(GameObject) && s.componentType != typeof(Transform) && !HasComponent(target.node, s.componentType, 0))
                throw Err(s.jsonPath, $"reference \"{s.path}\": the object has no {s.componentType.Name}");
            s.target = target;
        }
    }

    // ---------------- objects ----------------

    static readonly string[] objectKeys = ["name", "active", "tag", "layer", "transform", "components", "children"];
    static readonly string[] instanceKeys = ["template", "name", "active", "tag", "layer", "transform", "overrides", "children"];
    static readonly string[] overrideKeys = ["path", "name", "active", "tag", "layer", "transform", "components"];

    ObjectPlan ReadObject(JsonElement e, string jp, string parentPath)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("template", out _)) return ReadInstance(e, jp, parentPath);
        var o = Obj(e, jp, objectKeys);
        var p = new ObjectPlan();
        if (o.TryGetValue("name", out var n)) p.name = Str(n, jp + ".name");
        var path = parentPath.Length == 0 ? p.name : parentPath + "/" + p.name;
        var saved = currentObject;
        currentObject = path;
        if (o.TryGetValue("active", out var a)) p.active = Bool(a, jp + ".active");
        if (o.TryGetValue("tag", out var t)) p.tag = Str(t, jp + ".tag");
        if (o.TryGetValue("layer", out var l)) p.layer = Layer(l, jp + ".layer");
        if (o.TryGetValue("transform", out var tr)) ReadTransform(tr, jp + ".transform", out p.position, out p.rotation, out p.scale);
        if (o.TryGetValue("components", out var cs))
        {
            var arr = Array(cs, jp + ".components");
            for (var i = 0; i < arr.Count; i++) p.components.Add(ReadComponent(arr[i], $"{jp}.components[{i}]"));
            foreach (var g in p.components.GroupBy(c => c.type))
                if (g.Count() > 1 && g.Key.GetCustomAttribute<DisallowMultipleAttribute>() != null)
                    throw Err(jp + ".components", $"{g.Key.Name} may appear only once on an object");
        }
        ReadChildren(o, jp, path, p);
        currentObject = saved;
        return p;
    }

    void ReadChildren(Dictionary<string, JsonElement> o, string jp, string path, ObjectPlan p)
    {
        if (!o.TryGetValue("children", out var ch)) return;
        var arr = Array(ch, jp + ".children");
        for (var i = 0; i < arr.Count; i++) p.children.Add(ReadObject(arr[i], $"{jp}.children[{i}]", path));
    }

    ObjectPlan ReadInstance(JsonElement e, string jp, string parentPath)
    {
        var o = Obj(e, jp, instanceKeys);
        var tpath = Str(o["template"], jp + ".template");
        Template template;
        try { template = Templates.LoadOrThrow(tpath); }
        catch (SceneLoadException ex) { throw new SceneLoadException($"{file}: {jp}.template: {ex.Message}", ex); }
        var p = new ObjectPlan { template = template };
        var name = o.TryGetValue("name", out var n) ? Str(n, jp + ".name") : EffectiveName(p);
        var path = parentPath.Length == 0 ? name : parentPath + "/" + name;
        var saved = currentObject;
        currentObject = path;
        var own = new OverridePlan(Expand([], template.root));
        if (o.ContainsKey("name")) own.name = name;
        ReadPose(o, jp, own);
        p.overrides.Add(own);
        if (o.TryGetValue("overrides", out var ov))
        {
            var arr = Array(ov, jp + ".overrides");
            for (var i = 0; i < arr.Count; i++) p.overrides.Add(ReadOverride(arr[i], $"{jp}.overrides[{i}]", template));
        }
        ReadChildren(o, jp, path, p);
        currentObject = saved;
        return p;
    }

    void ReadPose(Dictionary<string, JsonElement> o, string jp, OverridePlan op)
    {
        if (o.TryGetValue("active", out var a)) op.active = Bool(a, jp + ".active");
        if (o.TryGetValue("tag", out var t)) op.tag = Str(t, jp + ".tag");
        if (o.TryGetValue("layer", out var l)) op.layer = Layer(l, jp + ".layer");
        if (o.TryGetValue("transform", out var tr)) ReadTransform(tr, jp + ".transform", out op.position, out op.rotation, out op.scale);
    }

    OverridePlan ReadOverride(JsonElement e, string jp, Template template)
    {
        var o = Obj(e, jp, overrideKeys);
        var path = o.TryGetValue("path", out var pe) ? Str(pe, jp + ".path") : "";
        var target = path.Length == 0 ? Expand([], template.root) : ResolveFrom(Children([], template.root), path, jp + ".path", template.path);
        var op = new OverridePlan(target);
        if (o.TryGetValue("name", out var n)) op.name = Str(n, jp + ".name");
        ReadPose(o, jp, op);
        if (o.TryGetValue("components", out var cs))
        {
            var arr = Array(cs, jp + ".components");
            for (var i = 0; i < arr.Count; i++)
            {
                var cjp = $"{jp}.components[{i}]";
                var co = Obj(arr[i], cjp, "type", "index", "enabled", "fields");
                var type = ComponentType(co, cjp);
                var index = co.TryGetValue("index", out var ie) ? Int(ie, cjp + ".index") : 0;
                if (!HasComponent(target.node, type, index))
                    throw Err(cjp, $"template \"{template.path}\" has no {type.Name}{(index > 0 ? $" #{index}" : "")} at \"{path}\"");
                var ovr = new ComponentOverride(type, index);
                if (co.TryGetValue("enabled", out var en)) ovr.enabled = Enabled(type, en, cjp);
                if (co.TryGetValue("fields", out var fs)) ReadFields(type, fs, cjp + ".fields", ovr.fields);
                op.components.Add(ovr);
            }
        }
        return op;
    }

    ComponentPlan ReadComponent(JsonElement e, string jp)
    {
        var o = Obj(e, jp, "type", "enabled", "fields");
        var cp = new ComponentPlan(ComponentType(o, jp));
        if (o.TryGetValue("enabled", out var en)) cp.enabled = Enabled(cp.type, en, jp);
        if (o.TryGetValue("fields", out var fs)) ReadFields(cp.type, fs, jp + ".fields", cp.fields);
        return cp;
    }

    bool Enabled(Type type, JsonElement e, string jp)
    {
        if (!typeof(Behaviour).IsAssignableFrom(type)) throw Err(jp + ".enabled", $"{type.Name} has no enabled switch");
        return Bool(e, jp + ".enabled");
    }

    Type ComponentType(Dictionary<string, JsonElement> o, string jp)
    {
        if (!o.TryGetValue("type", out var te)) throw Err(jp, "component without \"type\"");
        var name = Str(te, jp + ".type");
        if (name is nameof(Transform) or "RailStrike.Engine.Transform") throw Err(jp + ".type", "every object has its transform; set it with the \"transform\" key");
        return ComponentTypes.Resolve(name, out var problem) ?? throw Err(jp + ".type", problem!);
    }

    void ReadFields(Type owner, JsonElement e, string jp, List<FieldAssign> into)
    {
        var o = Obj(e, jp);
        var fields = SerializedFields.Of(owner);
        foreach (var (key, value) in o)
        {
            var at = jp.Length == 0 ? key : $"{jp}.{key}";
            var f = fields.FirstOrDefault(x => x.Name == key) ?? throw Err(at, $"{owner.Name} has no field \"{key}\"");
            if (value.ValueKind == JsonValueKind.Null && !MayBeEmpty(f)) throw Err(at, $"null is no value for {owner.Name}.{f.Name}");
            into.Add(new FieldAssign(f, Compile(f.FieldType, value, at)));
        }
    }

    readonly System.Reflection.NullabilityInfoContext nullability = new();

    /// <summary>
    /// Whether an authored null suits the field: a reference to an object, a component or an asset may always be
    /// empty; any other field only when its type is declared nullable (its code expects no value).
    /// </summary>
    bool MayBeEmpty(System.Reflection.FieldInfo f)
    {
        var t = f.FieldType;
        if (t.IsValueType) return Nullable.GetUnderlyingType(t) != null;
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t)) return true;
        return nullability.Create(f).WriteState != System.Reflection.NullabilityState.NotNull;
    }

    void ReadTransform(JsonElement e, string jp, out Vector3? pos, out Quaternion? rot, out Vector3? scale)
    {
        var o = Obj(e, jp, "position", "rotation", "scale");
        pos = null; rot = null; scale = null;
        if (o.TryGetValue("position", out var p)) pos = V3(Vec(p, 3, jp + ".position"));
        if (o.TryGetValue("rotation", out var r)) rot = Quat.Euler(V3(Vec(r, 3, jp + ".rotation")));
        // A single number is a uniform scale.
        if (o.TryGetValue("scale", out var s))
            scale = s.ValueKind == JsonValueKind.Number ? new Vector3((float)Num(s, jp + ".scale")) : V3(Vec(s, 3, jp + ".scale"));
    }

    static Vector3 V3(float[] v) => new(v[0], v[1], v[2]);

    int Layer(JsonElement e, string jp)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            var l = LayerMask.NameToLayer(e.GetString()!);
            return l >= 0 ? l : throw Err(jp, $"unknown layer \"{e.GetString()}\"");
        }
        var n = Int(e, jp);
        return n is >= 0 and < 32 ? n : throw Err(jp, $"layer {n} is outside 0..31");
    }

    // ---------------- paths inside a document ----------------

    static string EffectiveName(ObjectPlan p) =>
        p.template == null ? p.name : p.overrides.Count > 0 && p.overrides[0].name != null ? p.overrides[0].name! : EffectiveName(p.template.root);

    /// <summary>Into the template an instance stands for, down to an object that is not an instance.</summary>
    static NodeRef Expand(ObjectPlan[] chain, ObjectPlan node)
    {
        while (node.template != null)
        {
            chain = [.. chain, node];
            node = node.template.root;
        }
        return new NodeRef(chain, node);
    }

    /// <summary>The children of an object as the live hierarchy will have them: a template's own first, then the instance's extra ones.</summary>
    static IEnumerable<(ObjectPlan[] chain, ObjectPlan node)> Children(ObjectPlan[] chain, ObjectPlan node)
    {
        if (node.template != null)
            foreach (var c in Children([.. chain, node], node.template.root)) yield return c;
        foreach (var c in node.children) yield return (chain, c);
    }

    NodeRef ResolvePath(List<ObjectPlan> roots, string path, string jp) =>
        ResolveFrom(roots.Select(r => (System.Array.Empty<ObjectPlan>(), r)), path, jp, null);

    NodeRef ResolveFrom(IEnumerable<(ObjectPlan[] chain, ObjectPlan node)> level, string path, string jp, string? inTemplate)
    {
        var parts = path.Split('/', StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) throw Err(jp, "empty object path");
        (ObjectPlan[] chain, ObjectPlan node) at = ([], null!);
        var where = inTemplate != null ? $" in template \"{inTemplate}\"" : "";
        for (var i = 0; i < parts.Length; i++)
        {
            var matches = level.Where(x => EffectiveName(x.node) == parts[i]).ToArray();
            var sofar = string.Join('/', parts.Take(i + 1));
            if (matches.Length == 0) throw Err(jp, $"no object \"{sofar}\"{where}");
            if (matches.Length > 1) throw Err(jp, $"object path \"{sofar}\"{where} is ambiguous ({matches.Length} objects share the name)");
            at = matches[0];
            level = Children(at.chain, at.node).ToArray();
        }
        return Expand(at.chain, at.node);
    }

    static bool HasComponent(ObjectPlan node, Type type, int index)
    {
        var n = node.components.Count(c => type.IsAssignableFrom(c.type));
        if (n > index) return true;
        // Components a RequireComponent adds count too.
        return node.components.SelectMany(c => c.type.GetCustomAttributes<RequireComponentAttribute>(true))
            .Select(r => r.Type).Distinct().Count(t => type.IsAssignableFrom(t)) + n > index;
    }

    // ---------------- values ----------------

    static ValueBuilder Const(object? v) => (_, _) => v;

    static readonly ValueBuilder nullBuilder = Const(null);

    /// <summary>Checks <paramref name="e"/> against <paramref name="t"/> now and answers what makes the value at build time.</summary>
    ValueBuilder Compile(Type t, JsonElement e, string jp)
    {
        var under = Nullable.GetUnderlyingType(t);
        if (under != null) return e.ValueKind == JsonValueKind.Null ? nullBuilder : Compile(under, e, jp);
        if (e.ValueKind == JsonValueKind.Null && !t.IsValueType)
        {
            // Text and lists always hold a value (their readers count on it); references and records may be empty.
            if (t == typeof(string) || t.IsArray || (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>)))
                throw Err(jp, $"null is no value for a field of type {(t == typeof(string) ? "text" : "list")}");
            return nullBuilder;
        }

        if (t == typeof(string)) return Const(Str(e, jp));
        if (t == typeof(bool)) return Const(Bool(e, jp));
        if (t == typeof(float)) return Const((float)Num(e, jp));
        if (t == typeof(double)) return Const(Num(e, jp));
        if (t == typeof(decimal)) return Const((decimal)Num(e, jp));
        if (t.IsEnum) return Const(EnumValue(t, e, jp));
        if (t.IsPrimitive) return Const(Integer(t, e, jp));
        if (t == typeof(Vector2)) { var v = Vec(e, 2, jp); return Const(new Vector2(v[0], v[1])); }
        if (t == typeof(Vector3)) { var v = Vec(e, 3, jp); return Const(new Vector3(v[0], v[1], v[2])); }
        if (t == typeof(Vector4)) { var v = Vec(e, 4, jp); return Const(new Vector4(v[0], v[1], v[2], v[3])); }
        if (t == typeof(Quaternion)) { var v = Vec(e, 3, jp); return Const(Quat.Euler(v[0], v[1], v[2])); }
        if (t == typeof(Color)) return Const(ColorValue(e, jp));
        if (typeof(Asset).IsAssignableFrom(t))
        {
            var path = Str(e, jp);
            try { return Const(AssetLoaders.LoadOrThrow(t, path)); }
            catch (SceneLoadException ex) { throw Err(jp, ex.Message); }
        }
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t)) return Reference(t, e, jp);
        if (t.IsArray && t.GetArrayRank() == 1)
        {
            var et = t.GetElementType()!;
            var items = Items(et, e, jp);
            return (ctx, _) =>
            {
                var a = System.Array.CreateInstance(et, items.Length);
                for (var i = 0; i < items.Length; i++) a.SetValue(items[i](ctx, null), i);
                return a;
            };
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var items = Items(et, e, jp);
            return (ctx, _) =>
            {
                var l = (IList)Activator.CreateInstance(t)!;
                foreach (var b in items) l.Add(b(ctx, null));
                return l;
            };
        }
        if (IsPlain(t)) return Nested(t, e, jp);
        throw Err(jp, $"fields of type {t.Name} cannot be authored");
    }

    static bool IsPlain(Type t) =>
        !t.IsAbstract && !t.IsInterface && !typeof(Delegate).IsAssignableFrom(t) && !typeof(EngineObject).IsAssignableFrom(t)
        && !typeof(IEnumerable).IsAssignableFrom(t) && !t.IsPointer && t != typeof(object)
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null);

    ValueBuilder[] Items(Type et, JsonElement e, string jp)
    {
        var arr = Array(e, jp);
        var items = new ValueBuilder[arr.Count];
        for (var i = 0; i < arr.Count; i++) items[i] = Compile(et, arr[i], $"{jp}[{i}]");
        return items;
    }

    ValueBuilder Nested(Type t, JsonElement e, string jp)
    {
        var fields = new List<FieldAssign>();
        ReadFields(t, e, jp, fields);
        return (ctx, existing) =>
        {
            // Authored keys land on the field's current value, so defaults set by the owner survive.
            var v = existing ?? Activator.CreateInstance(t)!;
            foreach (var f in fields) f.field.SetValue(v, f.build(ctx, f.field.GetValue(v)));
            return v;
        };
    }

    /// <summary>
    /// A reference: <c>{"ref": "Root/Child"}</c> names an object of the same document by its path from a root;
    /// <c>"component": "TypeName"</c> picks the component when the field's type is a base type.
    /// </summary>
    ValueBuilder Reference(Type fieldType, JsonElement e, string jp)
    {
        if (!allowRefs) throw Err(jp, "asset files cannot refer to scene objects");
        var o = Obj(e, jp, "ref", "component");
        if (!o.TryGetValue("ref", out var re)) throw Err(jp, "a reference needs \"ref\": \"path/of/object\"");
        var compType = fieldType;
        if (o.TryGetValue("component", out var ce))
        {
            if (fieldType == typeof(GameObject)) throw Err(jp + ".component", "a GameObject field takes an object, not a component");
            var name = Str(ce, jp + ".component");
            compType = name == nameof(Transform) ? typeof(Transform) : ComponentTypes.Resolve(name, out var problem) ?? throw Err(jp + ".component", problem!);
            if (!fieldType.IsAssignableFrom(compType)) throw Err(jp + ".component", $"a {compType.Name} does not fit a field of type {fieldType.Name}");
        }
        var slot = new RefSlot { path = Str(re, jp + ".ref"), jsonPath = jp + ".ref", objectPath = currentObject, componentType = compType };
        slots.Add(slot);
        return (ctx, _) =>
        {
            var go = ctx.Live(slot.target!);
            if (compType == typeof(GameObject)) return go;
            // A field of a base type (Component, Behaviour) means an authored component, not the transform.
            return go.Components.FirstOrDefault(c => !c.destroyed && compType.IsInstanceOfType(c) && (c is not Transform || compType == typeof(Transform)));
        };
    }

    object EnumValue(Type t, JsonElement e, string jp)
    {
        if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(t, Integer(Enum.GetUnderlyingType(t), e, jp));
        var s = Str(e, jp);
        if (!char.IsDigit(s.FirstOrDefault()) && s.FirstOrDefault() != '-' && Enum.TryParse(t, s, false, out var v)) return v!;
        throw Err(jp, $"\"{s}\" is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
    }

    object Integer(Type t, JsonElement e, string jp)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDecimal(out var d) || d != decimal.Truncate(d))
            throw Err(jp, $"expected an integer, found {Describe(e)}");
        try { return Convert.ChangeType(d, t, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw Err(jp, $"{d} does not fit a {t.Name}"); }
        catch (InvalidCastException) { throw Err(jp, $"fields of type {t.Name} cannot be authored"); }
    }

    Color ColorValue(JsonElement e, string jp)
    {
        if (e.ValueKind == JsonValueKind.String)
            return Color.FromHex(e.GetString()!) is { } c && e.GetString()!.StartsWith('#') ? c : throw Err(jp, $"\"{e.GetString()}\" is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        var arr = Array(e, jp);
        if (arr.Count is not (3 or 4)) throw Err(jp, "a colour is \"#RRGGBB[AA]\" or [r, g, b] / [r, g, b, a] in 0..1");
        var v = arr.Select((x, i) => (float)Num(x, $"{jp}[{i}]")).ToArray();
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    /// <summary>[x, y(, z(, w))] or {"x": .., "y": ..}.</summary>
    float[] Vec(JsonElement e, int n, string jp)
    {
        string[] names = ["x", "y", "z", "w"];
        if (e.ValueKind == JsonValueKind.Object)
        {
            var o = Obj(e, jp, names.Take(n).ToArray());
            return names.Take(n).Select(k => o.TryGetValue(k, out var x) ? (float)Num(x, $"{jp}.{k}") : 0f).ToArray();
        }
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n)
            throw Err(jp, $"expected {n} numbers [{string.Join(", ", names.Take(n))}], found {Describe(e)}");
        return e.EnumerateArray().Select((x, i) => (float)Num(x, $"{jp}[{i}]")).ToArray();
    }

    // ---------------- JSON shapes ----------------

    static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        JsonValueKind.String => $"\"{e.GetString()}\"",
        JsonValueKind.Null => "null",
        _ => e.GetRawText(),
    };

    Dictionary<string, JsonElement> Obj(JsonElement e, string jp, params string[] allowed)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Err(jp, $"expected an object, found {Describe(e)}");
        var d = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            var at = jp.Length == 0 ? p.Name : $"{jp}.{p.Name}";
            if (allowed.Length > 0 && !allowed.Contains(p.Name)) throw Err(at, $"unknown key \"{p.Name}\" (expected {string.Join(", ", allowed)})");
            if (!d.TryAdd(p.Name, p.Value)) throw Err(at, $"key \"{p.Name}\" appears twice");
        }
        return d;
    }

    List<JsonElement> Array(JsonElement e, string jp) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray().ToList() : throw Err(jp, $"expected an array, found {Describe(e)}");

    List<JsonElement> Array(Dictionary<string, JsonElement> o, string key) => Array(o[key], key);

    string Str(JsonElement e, string jp) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Err(jp, $"expected a string, found {Describe(e)}");

    bool Bool(JsonElement e, string jp) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Err(jp, $"expected true or false, found {Describe(e)}"),
    };

    double Num(JsonElement e, string jp) =>
        e.ValueKind == JsonValueKind.Number ? e.GetDouble() : throw Err(jp, $"expected a number, found {Describe(e)}");

    int Int(JsonElement e, string jp) => (int)Integer(typeof(int), e, jp);
}
