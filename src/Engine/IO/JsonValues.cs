using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace RailStrike.Engine;

/// <summary>Makes one authored value at build time; <paramref name="existing"/> is the field's current value (nested records merge into it).</summary>
internal delegate object? ValueBuilder(BuildContext ctx, object? existing);

internal readonly record struct FieldAssign(FieldInfo field, ValueBuilder build);

/// <summary>A bad authored value: <see cref="Path"/> is where it stands in its document, <see cref="Problem"/> what is wrong.</summary>
public sealed class JsonValueException(string path, string problem) : FormatException($"{(path.Length == 0 ? "$" : path)}: {problem}")
{
    public string Path { get; } = path;
    public string Problem { get; } = problem;
}

/// <summary>
/// The one reader of authored JSON values, for scenes, templates, asset files, behaviour trees and animator
/// controllers alike. A field's type picks the form:
/// numbers, booleans and text as themselves; integers of every width (range-checked, "2.0" is 2); enums by
/// name (case as declared) or by number; vectors as [x, y(, z(, w))] or {"x": .., "y": ..} (missing keys are 0);
/// quaternions as Euler degrees [x, y, z]; colours as "#RRGGBB" / "#RRGGBBAA" or [r, g, b(, a)] in 0..1;
/// assets (<see cref="Asset"/>) by resource path; arrays and lists as JSON arrays; plain classes and structs
/// (curves, settings records) as objects keyed by their serialized fields. Scene objects and components are
/// references, read by the hook the document gives (scenes and templates); other files cannot name them.
/// Every fault names the path of the bad value and goes through the owner's <c>fail</c>, so a scene reports its
/// file and object and a behaviour tree its node.
/// </summary>
internal sealed class JsonValues
{
    public static readonly JsonDocumentOptions Options = new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };

    static readonly BuildContext noDocument = new();

    readonly Func<string, string, Exception> fail;
    readonly Func<Type, JsonElement, string, ValueBuilder>? reference;
    readonly string noReferences;

    /// <param name="fail">Makes the exception for a fault at a path (default: <see cref="JsonValueException"/>).</param>
    /// <param name="reference">Reads a field that refers to a scene object or component; null where the file cannot.</param>
    /// <param name="noReferences">What to say when such a file names a scene object anyway.</param>
    public JsonValues(Func<string, string, Exception>? fail = null, Func<Type, JsonElement, string, ValueBuilder>? reference = null,
        string noReferences = "this file cannot refer to scene objects")
    {
        this.fail = fail ?? ((path, problem) => new JsonValueException(path, problem));
        this.reference = reference;
        this.noReferences = noReferences;
    }

    public Exception Fail(string path, string problem) => fail(path, problem);

    /// <summary>Reads <paramref name="e"/> as <paramref name="t"/> now (no scene references).</summary>
    public object? Read(Type t, JsonElement e, string path) => Make(Compile(t, e, path));

    /// <summary>Runs a builder of a value that names no scene object (a fresh list or record every time).</summary>
    public static object? Make(ValueBuilder b) => b(noDocument, null);

    public T Read<T>(JsonElement e, string path) => (T)Read(typeof(T), e, path)!;

    // ---------------- typed values ----------------

    static ValueBuilder Const(object? v) => (_, _) => v;

    static readonly ValueBuilder nullBuilder = Const(null);

    /// <summary>Checks <paramref name="e"/> against <paramref name="t"/> now and answers what makes the value at build time.</summary>
    public ValueBuilder Compile(Type t, JsonElement e, string jp)
    {
        var under = Nullable.GetUnderlyingType(t);
        if (under != null) return e.ValueKind == JsonValueKind.Null ? nullBuilder : Compile(under, e, jp);
        if (e.ValueKind == JsonValueKind.Null && !t.IsValueType)
        {
            // Text and lists always hold a value (their readers count on it); references and records may be empty.
            if (t == typeof(string) || t.IsArray || IsList(t))
                throw Fail(jp, $"null is no value for a field of type {(t == typeof(string) ? "text" : "list")}");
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
            catch (SceneLoadException ex) { throw Fail(jp, ex.Message); }
        }
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t))
            return reference != null ? reference(t, e, jp) : throw Fail(jp, $"a {t.Name} is a scene object: {noReferences}");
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
        if (IsList(t))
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
        throw Fail(jp, $"fields of type {t.Name} cannot be authored");
    }

    static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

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

    /// <summary>An object read field by field into <paramref name="t"/> (an asset file's body, a nested record).</summary>
    public ValueBuilder Nested(Type t, JsonElement e, string jp)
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

    /// <summary>The keys of <paramref name="e"/> as values of <paramref name="owner"/>'s serialized fields.</summary>
    public void ReadFields(Type owner, JsonElement e, string jp, List<FieldAssign> into)
    {
        var o = Obj(e, jp);
        var fields = SerializedFields.Of(owner);
        foreach (var (key, value) in o)
        {
            var at = jp.Length == 0 ? key : $"{jp}.{key}";
            var f = fields.FirstOrDefault(x => x.Name == key) ?? throw Fail(at, $"{owner.Name} has no field \"{key}\"");
            if (value.ValueKind == JsonValueKind.Null && !MayBeEmpty(f)) throw Fail(at, $"null is no value for {owner.Name}.{f.Name}");
            into.Add(new FieldAssign(f, Compile(f.FieldType, value, at)));
        }
    }

    readonly NullabilityInfoContext nullability = new();

    /// <summary>
    /// Whether an authored null suits the field: a reference to an object, a component or an asset may always be
    /// empty; any other field only when its type is declared nullable (its code expects no value).
    /// </summary>
    bool MayBeEmpty(FieldInfo f)
    {
        var t = f.FieldType;
        if (t.IsValueType) return Nullable.GetUnderlyingType(t) != null;
        if (t == typeof(GameObject) || typeof(Component).IsAssignableFrom(t) || typeof(Asset).IsAssignableFrom(t)) return true;
        lock (nullability) return nullability.Create(f).WriteState != NullabilityState.NotNull;
    }

    object EnumValue(Type t, JsonElement e, string jp)
    {
        if (e.ValueKind == JsonValueKind.Number) return Enum.ToObject(t, Integer(Enum.GetUnderlyingType(t), e, jp));
        var s = Str(e, jp);
        if (!char.IsDigit(s.FirstOrDefault()) && s.FirstOrDefault() != '-' && Enum.TryParse(t, s, false, out var v)) return v!;
        throw Fail(jp, $"\"{s}\" is not a {t.Name} (one of {string.Join(", ", Enum.GetNames(t))})");
    }

    public object Integer(Type t, JsonElement e, string jp)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDecimal(out var d) || d != decimal.Truncate(d))
            throw Fail(jp, $"expected an integer, found {Describe(e)}");
        try { return Convert.ChangeType(d, t, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw Fail(jp, $"{d} does not fit a {t.Name}"); }
        catch (InvalidCastException) { throw Fail(jp, $"fields of type {t.Name} cannot be authored"); }
    }

    Color ColorValue(JsonElement e, string jp)
    {
        if (e.ValueKind == JsonValueKind.String)
            return Color.FromHex(e.GetString()!) is { } c && e.GetString()!.StartsWith('#') ? c : throw Fail(jp, $"\"{e.GetString()}\" is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")");
        var arr = Array(e, jp);
        if (arr.Count is not (3 or 4)) throw Fail(jp, "a colour is \"#RRGGBB[AA]\" or [r, g, b] / [r, g, b, a] in 0..1");
        var v = arr.Select((x, i) => (float)Num(x, $"{jp}[{i}]")).ToArray();
        return new Color(v[0], v[1], v[2], v.Length == 4 ? v[3] : 1f);
    }

    static readonly string[] axes = ["x", "y", "z", "w"];

    /// <summary>[x, y(, z(, w))] or {"x": .., "y": ..}.</summary>
    float[] Vec(JsonElement e, int n, string jp)
    {
        var names = axes[..n];
        if (e.ValueKind == JsonValueKind.Object)
        {
            var o = Obj(e, jp, names);
            return names.Select(k => o.TryGetValue(k, out var x) ? (float)Num(x, $"{jp}.{k}") : 0f).ToArray();
        }
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != n)
            throw Fail(jp, $"expected {n} numbers [{string.Join(", ", names)}], found {Describe(e)}");
        return e.EnumerateArray().Select((x, i) => (float)Num(x, $"{jp}[{i}]")).ToArray();
    }

    // ---------------- JSON shapes ----------------

    public static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Array => $"an array of {e.GetArrayLength()}",
        JsonValueKind.Object => "an object",
        JsonValueKind.String => $"\"{e.GetString()}\"",
        JsonValueKind.Null => "null",
        _ => e.GetRawText(),
    };

    /// <summary>The keys of an object (each once); with <paramref name="allowed"/> given, any other key is a fault.</summary>
    public Dictionary<string, JsonElement> Obj(JsonElement e, string jp, params string[] allowed)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Fail(jp, $"expected an object, found {Describe(e)}");
        var d = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            var at = jp.Length == 0 ? p.Name : $"{jp}.{p.Name}";
            if (allowed.Length > 0 && !allowed.Contains(p.Name)) throw Fail(at, $"unknown key \"{p.Name}\" (expected {string.Join(", ", allowed)})");
            if (!d.TryAdd(p.Name, p.Value)) throw Fail(at, $"key \"{p.Name}\" appears twice");
        }
        return d;
    }

    public List<JsonElement> Array(JsonElement e, string jp) =>
        e.ValueKind == JsonValueKind.Array ? e.EnumerateArray().ToList() : throw Fail(jp, $"expected an array, found {Describe(e)}");

    public string Str(JsonElement e, string jp) =>
        e.ValueKind == JsonValueKind.String ? e.GetString()! : throw Fail(jp, $"expected a string, found {Describe(e)}");

    public bool Bool(JsonElement e, string jp) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Fail(jp, $"expected true or false, found {Describe(e)}"),
    };

    public double Num(JsonElement e, string jp) =>
        e.ValueKind == JsonValueKind.Number ? e.GetDouble() : throw Fail(jp, $"expected a number, found {Describe(e)}");

    public int Int(JsonElement e, string jp) => (int)Integer(typeof(int), e, jp);

    // ---------------- optional keys ----------------
    // The settings of tree nodes and controller states: a key that is absent, or not of the kind asked for,
    // answers the default.

    public static string? OptionalString(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    public static float OptionalFloat(JsonElement o, string name, float def) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : def;

    public static int OptionalInt(JsonElement o, string name, int def) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : def;

    public static bool OptionalBool(JsonElement o, string name, bool def) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind is JsonValueKind.True or JsonValueKind.False ? v.GetBoolean() : def;

    public static IEnumerable<JsonElement> OptionalArray(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : [];
}
