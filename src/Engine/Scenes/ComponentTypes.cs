using System.Reflection;

namespace RailStrike.Engine;

/// <summary>
/// Resolves the component type names written in scene and template documents. Only types of our own
/// assemblies (names starting with "RailStrike.") are considered, so a document can never make the
/// engine create an arbitrary framework type. Both the short name ("MeshRenderer") and the full name
/// ("RailStrike.Engine.MeshRenderer") are accepted; a short name shared by two types must be written in full.
/// </summary>
public static class ComponentTypes
{
    const string OwnPrefix = "RailStrike.";
    static readonly Dictionary<string, Type> found = new(StringComparer.Ordinal);
    static int scannedAssemblies = -1;
    static Dictionary<string, List<Type>> byShortName = new(StringComparer.Ordinal);
    static Dictionary<string, Type> byFullName = new(StringComparer.Ordinal);

    /// <summary>The component type of that name, or null with the reason.</summary>
    public static Type? Resolve(string typeName, out string? problem)
    {
        lock (found)
        {
            problem = null;
            if (found.TryGetValue(typeName, out var hit)) return hit;
            Scan();
            Type? t = null;
            if (byFullName.TryGetValue(typeName, out var full)) t = full;
            else if (byShortName.TryGetValue(typeName, out var shorts))
            {
                if (shorts.Count > 1)
                {
                    problem = $"component type \"{typeName}\" is ambiguous ({string.Join(", ", shorts.Select(s => s.FullName))}); write the full name";
                    return null;
                }
                t = shorts[0];
            }
            if (t == null)
            {
                problem = $"unknown component type \"{typeName}\"";
                return null;
            }
            found[typeName] = t;
            return t;
        }
    }

    /// <summary>The shortest name that resolves back to <paramref name="t"/> (used by the writer).</summary>
    public static string NameOf(Type t)
    {
        var shortName = t.Name;
        return Resolve(shortName, out _) == t ? shortName : t.FullName ?? t.Name;
    }

    static bool IsOwn(Assembly a) => a.GetName().Name?.StartsWith(OwnPrefix, StringComparison.Ordinal) ?? false;

    static void Scan()
    {
        // Our assemblies load lazily; pull in the ones the program references before looking.
        var entry = Assembly.GetEntryAssembly();
        if (entry != null)
            foreach (var r in entry.GetReferencedAssemblies())
                if (r.Name?.StartsWith(OwnPrefix, StringComparison.Ordinal) ?? false)
                {
                    try { Assembly.Load(r); }
                    catch (Exception e) when (e is IOException or BadImageFormatException) { }
                }
        var own = AppDomain.CurrentDomain.GetAssemblies().Where(IsOwn).ToArray();
        if (own.Length == scannedAssemblies) return;
        scannedAssemblies = own.Length;
        var shorts = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var fulls = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var a in own)
        {
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(x => x != null).ToArray()!; }
            foreach (var t in types)
            {
                if (!typeof(Component).IsAssignableFrom(t) || t.IsAbstract || t.IsGenericTypeDefinition || t == typeof(Transform)) continue;
                fulls[t.FullName ?? t.Name] = t;
                if (!shorts.TryGetValue(t.Name, out var l)) shorts[t.Name] = l = new List<Type>();
                l.Add(t);
            }
        }
        byShortName = shorts;
        byFullName = fulls;
    }
}
