using System.Numerics;

namespace RailStrike.Engine;

/// <summary>
/// A checked template (prefab) document, ready to instantiate any number of times.
/// <para>A template file is <c>content/&lt;path&gt;.json</c>, e.g. "Prefabs/Character/Player/FPSController.json":</para>
/// <code>
/// { "format": 1,
///   "root": { "name": "FPSController", "tag": "Player", "layer": 8,
///             "components": [ { "type": "FpsController", "fields": { "speed": 3.5 } } ],
///             "children": [ { "name": "Gun", "transform": { "position": [0.2, -0.1, 0.4] } } ] } }
/// </code>
/// The root object is written as in a <see cref="JsonSceneSource"/> scene; references inside it use paths that start
/// with the root's name ("FPSController/Gun").
/// </summary>
public sealed class Template
{
    internal Template(string path, string file, ObjectPlan root)
    {
        this.path = path;
        this.file = file;
        this.root = root;
    }

    /// <summary>The resource path it was loaded by ('/'-separated, no extension).</summary>
    public string path { get; }
    public string name => root.template != null ? root.template.name : root.name;
    internal string file { get; }
    internal ObjectPlan root { get; }
    public override string ToString() => path;
}

/// <summary>
/// Loads templates by resource path ('/' or '\' separators, extension optional) with a cache, and instantiates them.
/// Fields are bound before Awake runs. A missing or malformed template logs an error and answers null.
/// </summary>
public static class Templates
{
    static readonly Dictionary<string, Template> cache = new(StringComparer.Ordinal);
    static readonly HashSet<string> loading = new(StringComparer.Ordinal);

    /// <summary>The prepared template, or null (logged) when it is missing or malformed.</summary>
    public static Template? Load(string path)
    {
        try { return LoadOrThrow(path); }
        catch (SceneLoadException e)
        {
            ContentFaults.Report(e.Message);
            return null;
        }
    }

    public static bool Exists(string path) => Resources.Normalize(path) is { } n && Resources.Resolve(n, ".json") != null;

    /// <summary>
    /// The templates a template document places (its root and any object under it that is a template instance),
    /// in document order and without repeats, read without loading any of them: so a loader can read a large
    /// template's parts ahead one at a time. Empty when the document is missing or not valid JSON (loading it
    /// reports why).
    /// </summary>
    public static IReadOnlyList<string> Placed(string path)
    {
        var found = new List<string>();
        if (Resources.Normalize(path) is not { } norm) return found;
        if (norm.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) norm = norm[..^5];
        if (Resources.Resolve(norm, ".json") is not { } full) return found;
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(full));
            if (doc.RootElement.ValueKind == System.Text.Json.JsonValueKind.Object && doc.RootElement.TryGetProperty("root", out var root))
                CollectPlaced(root, found);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Text.Json.JsonException) { }
        return found;
    }

    // Only where the reader looks for instances: an object's "template", then its "children".
    static void CollectPlaced(System.Text.Json.JsonElement obj, List<string> found)
    {
        if (obj.ValueKind != System.Text.Json.JsonValueKind.Object) return;
        if (obj.TryGetProperty("template", out var t) && t.ValueKind == System.Text.Json.JsonValueKind.String
            && t.GetString() is { Length: > 0 } name && !found.Contains(name))
            found.Add(name);
        if (obj.TryGetProperty("children", out var children) && children.ValueKind == System.Text.Json.JsonValueKind.Array)
            foreach (var child in children.EnumerateArray()) CollectPlaced(child, found);
    }

    /// <summary>Forgets prepared templates (tools that rewrite content, tests).</summary>
    public static void ClearCache() => cache.Clear();

    internal static Template LoadOrThrow(string path)
    {
        var norm = Resources.Normalize(path) ?? throw new SceneLoadException($"template path refused: \"{Resources.Printable(path)}\"");
        if (norm.EndsWith(".json", StringComparison.OrdinalIgnoreCase)) norm = norm[..^5];
        var full = Resources.Resolve(norm, ".json") ?? throw new SceneLoadException($"{norm}.json: template not found");
        if (cache.TryGetValue(full, out var hit)) return hit;
        if (!loading.Add(full)) throw new SceneLoadException($"{norm}.json: template contains itself");
        try
        {
            string text;
            try { text = File.ReadAllText(full); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SceneLoadException($"{norm}.json: template unreadable: {e.Message}", e);
            }
            var t = new Template(norm, norm + ".json", DocumentReader.ReadTemplate(text, norm + ".json"));
            cache[full] = t;
            return t;
        }
        finally { loading.Remove(full); }
    }

    /// <summary>Builds the template under <paramref name="parent"/> (a root of the active scene when null) with its authored local pose.</summary>
    public static GameObject? Instantiate(string path, Transform? parent = null) =>
        Load(path) is { } t ? Instantiate(t, parent) : null;

    /// <summary>Builds the template at a world pose.</summary>
    public static GameObject? Instantiate(string path, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Load(path) is { } t ? Instantiate(t, position, rotation, parent) : null;

    /// <summary>Builds a prepared template; null (logged) if a component's own code threw while it was made.</summary>
    public static GameObject? Instantiate(Template template, Transform? parent = null) => Build(template, parent, null);

    public static GameObject? Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        Build(template, parent, (position, rotation));

    static GameObject? Build(Template template, Transform? parent, (Vector3 pos, Quaternion rot)? pose)
    {
        // The pose is set inside the deferred scope so Awake already sees it.
        using (Runtime.Current.DeferAwake())
        {
            try
            {
                var go = DocumentBuilder.Build([template.root], null, parent, template.file)[0];
                if (pose.HasValue) go.transform.SetPositionAndRotation(pose.Value.pos, pose.Value.rot);
                return go;
            }
            catch (SceneLoadException e)
            {
                ContentFaults.Report(e.Message);
                return null;
            }
        }
    }
}
