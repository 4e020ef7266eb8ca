using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;

namespace RailStrike.Engine;

/// <summary>
/// Finds the classes that authored assets (behaviour trees, animator state behaviours) name. Only classes of
/// the project's own assemblies ("RailStrike.*") can be named, so an asset can never make the engine build an
/// arbitrary framework type. Names resolve by short name ("ExtractMoveData") or full name; a generic class is
/// written with its argument in angle brackets ("ComponentSwitch&lt;Animator&gt;"). Results are cached.
/// </summary>
public static class AuthoredTypes
{
    static readonly Dictionary<string, Type?> cache = new(StringComparer.Ordinal);
    static readonly object gate = new();

    static bool IsProjectAssembly(Assembly a)
    {
        var n = a.GetName().Name;
        return n != null && n.StartsWith("RailStrike.", StringComparison.Ordinal) && !a.IsDynamic;
    }

    /// <summary>The project class with this name that derives from <paramref name="baseType"/>, or null.</summary>
    public static Type? Resolve(string name, Type baseType)
    {
        var t = Resolve(name);
        return t != null && baseType.IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters ? t : null;
    }

    /// <summary>The project class with this name (short, full, or generic with its argument), or null.</summary>
    public static Type? Resolve(string name)
    {
        name = name.Trim();
        lock (gate)
        {
            if (cache.TryGetValue(name, out var hit)) return hit;
        }
        var found = Find(name);
        lock (gate) cache[name] = found;
        return found;
    }

    static Type? Find(string name)
    {
        var lt = name.IndexOf('<');
        if (lt > 0 && name.EndsWith('>'))
        {
            var args = SplitArguments(name[(lt + 1)..^1]);
            var def = FindPlain(name[..lt] + "`" + args.Count);
            if (def == null || !def.IsGenericTypeDefinition) return null;
            var resolved = new Type[args.Count];
            for (var i = 0; i < args.Count; i++)
            {
                var a = Resolve(args[i]);
                if (a == null) return null;
                resolved[i] = a;
            }
            try { return def.MakeGenericType(resolved); }
            catch (ArgumentException) { return null; } // constraint not met
        }
        return FindPlain(name);
    }

    static List<string> SplitArguments(string s)
    {
        var list = new List<string>();
        var depth = 0;
        var start = 0;
        for (var i = 0; i < s.Length; i++)
        {
            if (s[i] == '<') depth++;
            else if (s[i] == '>') depth--;
            else if (s[i] == ',' && depth == 0) { list.Add(s[start..i].Trim()); start = i + 1; }
        }
        list.Add(s[start..].Trim());
        return list;
    }

    static bool referencesLoaded;

    /// <summary>The project's assemblies, with the project assemblies they reference loaded first: a tree may
    /// name a task class before anything else has touched its assembly.</summary>
    static List<Assembly> ProjectAssemblies()
    {
        if (!referencesLoaded)
        {
            referencesLoaded = true;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            var queue = new Queue<Assembly>(AppDomain.CurrentDomain.GetAssemblies().Where(IsProjectAssembly));
            if (Assembly.GetEntryAssembly() is { } entry && IsProjectAssembly(entry)) queue.Enqueue(entry);
            while (queue.Count > 0)
            {
                var a = queue.Dequeue();
                if (!seen.Add(a.GetName().Name!)) continue;
                foreach (var r in a.GetReferencedAssemblies())
                {
                    if (r.Name == null || !r.Name.StartsWith("RailStrike.", StringComparison.Ordinal) || seen.Contains(r.Name)) continue;
                    try { queue.Enqueue(Assembly.Load(r)); }
                    catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
                }
            }
        }
        return AppDomain.CurrentDomain.GetAssemblies().Where(IsProjectAssembly).ToList();
    }

    static Type? FindPlain(string name)
    {
        var matches = new List<Type>();
        foreach (var asm in ProjectAssemblies())
        {
            var full = asm.GetType(name, false);
            if (full != null) return full;
            Type[] types;
            try { types = asm.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
            foreach (var t in types)
                if (t.Name == name && !t.IsNested && !matches.Contains(t)) matches.Add(t);
        }
        if (matches.Count <= 1) return matches.FirstOrDefault();
        // Two classes of one short name: guessing would run the wrong code, so the asset must say which.
        Log.Error($"class name \"{name}\" is ambiguous ({string.Join(", ", matches.Select(m => m.FullName))}); write the full name");
        return null;
    }

    /// <summary>An instance field of <paramref name="t"/> or its bases (public or not), or null.</summary>
    public static FieldInfo? FindField(Type t, string name)
    {
        for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
        {
            var f = cur.GetField(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (f != null && !f.IsInitOnly && !f.IsLiteral) return f;
        }
        return null;
    }
}

/// <summary>
/// Turns JSON values of authored assets into field values: numbers, booleans, strings, enums (by name or
/// number), vectors ([x, y, z] or {"x":..}), quaternions as Euler degrees, colours, lists and arrays, and
/// plain classes field by field. Other types can register their own reader (curves, for instance).
/// </summary>
public static class AuthoredJson
{
    static readonly Dictionary<Type, Func<JsonElement, object?>> readers = new();

    /// <summary>Teaches the reader a type it cannot build by itself.</summary>
    public static void RegisterReader<T>(Func<JsonElement, T?> reader) { lock (readers) readers[typeof(T)] = e => reader(e); }

    /// <summary>The value of <paramref name="e"/> as <paramref name="type"/>; throws FormatException naming what is wrong.</summary>
    public static object? Read(JsonElement e, Type type)
    {
        Func<JsonElement, object?>? custom;
        lock (readers) readers.TryGetValue(type, out custom);
        if (custom != null) return custom(e);
        if (e.ValueKind == JsonValueKind.Null)
        {
            if (type.IsValueType && Nullable.GetUnderlyingType(type) == null)
                throw new FormatException($"null is not a {type.Name}");
            return null;
        }
        var under = Nullable.GetUnderlyingType(type);
        if (under != null) type = under;
        try
        {
            if (type == typeof(string)) return e.ValueKind == JsonValueKind.String ? e.GetString() : e.GetRawText();
            if (type == typeof(bool)) return e.GetBoolean();
            if (type == typeof(int)) return e.GetInt32();
            if (type == typeof(long)) return e.GetInt64();
            if (type == typeof(float)) return e.GetSingle();
            if (type == typeof(double)) return e.GetDouble();
            if (type.IsEnum)
                return e.ValueKind == JsonValueKind.Number
                    ? Enum.ToObject(type, e.GetInt32())
                    : Enum.Parse(type, e.GetString() ?? "", ignoreCase: false);
            if (type == typeof(Vector3)) return ReadVector3(e);
            if (type == typeof(Vector2)) { var f = Floats(e, 2); return new Vector2(f[0], f[1]); }
            if (type == typeof(Quaternion)) return Quat.Euler(ReadVector3(e));
            if (type == typeof(Color))
            {
                var f = Floats(e, 3, 4);
                return new Color(f[0], f[1], f[2], f.Length > 3 ? f[3] : 1f);
            }
            if (type.IsArray)
            {
                var et = type.GetElementType()!;
                var items = e.EnumerateArray().Select(x => Read(x, et)).ToArray();
                var arr = System.Array.CreateInstance(et, items.Length);
                for (var i = 0; i < items.Length; i++) arr.SetValue(items[i], i);
                return arr;
            }
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
            {
                var et = type.GetGenericArguments()[0];
                var list = (IList)Activator.CreateInstance(type)!;
                foreach (var x in e.EnumerateArray()) list.Add(Read(x, et));
                return list;
            }
            if (typeof(EngineObject).IsAssignableFrom(type))
                throw new FormatException($"a {type.Name} cannot be written in an asset; bind it to a blackboard variable");
            if (e.ValueKind == JsonValueKind.Object && (type.IsClass || type.IsValueType) && !type.IsAbstract)
                return ReadObject(e, type);
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException or OverflowException or KeyNotFoundException)
        {
            throw new FormatException($"{e.GetRawText()} is not a {type.Name}: {ex.Message}");
        }
        throw new FormatException($"{e.GetRawText()} is not a {type.Name}");
    }

    static object ReadObject(JsonElement e, Type type)
    {
        var o = Activator.CreateInstance(type) ?? throw new FormatException($"cannot create {type.Name}");
        foreach (var p in e.EnumerateObject())
        {
            var f = AuthoredTypes.FindField(type, p.Name) ?? throw new FormatException($"{type.Name} has no field \"{p.Name}\"");
            f.SetValue(o, Read(p.Value, f.FieldType));
        }
        return o;
    }

    public static Vector3 ReadVector3(JsonElement e)
    {
        if (e.ValueKind == JsonValueKind.Object)
            return new Vector3(Get(e, "x"), Get(e, "y"), Get(e, "z"));
        var f = Floats(e, 3);
        return new Vector3(f[0], f[1], f[2]);
    }

    static float Get(JsonElement e, string n) => e.TryGetProperty(n, out var v) ? v.GetSingle() : 0f;

    static float[] Floats(JsonElement e, int min, int max = -1)
    {
        if (max < 0) max = min;
        if (e.ValueKind != JsonValueKind.Array) throw new FormatException($"{e.GetRawText()} is not a list of {min} numbers");
        var f = e.EnumerateArray().Select(x => x.GetSingle()).ToArray();
        if (f.Length < min || f.Length > max) throw new FormatException($"{e.GetRawText()} needs {min} numbers");
        return f;
    }

    internal static string? Str(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    internal static float Float(JsonElement o, string name, float def) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : def;

    internal static int Int(JsonElement o, string name, int def) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetInt32() : def;

    internal static bool Bool(JsonElement o, string name, bool def) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && (v.ValueKind == JsonValueKind.True || v.ValueKind == JsonValueKind.False) ? v.GetBoolean() : def;

    internal static IEnumerable<JsonElement> Array(JsonElement o, string name) =>
        o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Array ? v.EnumerateArray() : [];

    internal static JsonDocumentOptions Options => new() { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip };
}

/// <summary>Loading of JSON assets by name under their folder (or by content path), parsed once and cached.</summary>
internal static class AuthoredAssets
{
    public static string PathOf(string folder, string nameOrPath) =>
        nameOrPath.Contains('/') || nameOrPath.Contains('\\') ? nameOrPath : folder + "/" + nameOrPath;

    /// <summary>The cached asset, or the parsed file; null with the fault logged when it is missing or broken.</summary>
    public static T? Load<T>(Dictionary<string, T> cache, string path, string kind, Func<string, T> parse) where T : class
    {
        lock (cache)
            if (cache.TryGetValue(path, out var hit)) return hit;
        var text = Resources.LoadText(path, ".json");
        if (text == null) { Log.Error($"{kind} \"{path}\" not found"); return null; }
        try
        {
            var asset = parse(text);
            lock (cache) cache[path] = asset;
            return asset;
        }
        catch (FormatException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }
}
