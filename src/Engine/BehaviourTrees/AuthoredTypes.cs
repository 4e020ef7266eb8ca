using System.Reflection;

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
