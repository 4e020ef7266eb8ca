using System.Text.Json;

namespace RailStrike.Engine;

/// <summary>
/// Reads and checks a scene or template document into plans. Everything that can be wrong is found here
/// (JSON, types, fields, values, references, templates, assets), so a build never stops half-way.
/// Field values go through the engine's one value reader (<see cref="JsonValues"/>); this class adds what only a
/// document has: objects, components, templates and their overrides, and references between objects.
/// Sections: documents (here), objects (<c>DocumentReader.Objects.cs</c>), paths inside a document
/// (<c>DocumentReader.Paths.cs</c>) and references (<c>DocumentReader.References.cs</c>).
/// </summary>
internal sealed partial class DocumentReader
{
    public const int FormatVersion = 1;

    readonly string file;
    readonly JsonValues values;
    readonly List<RefSlot> slots = new();
    string? currentObject;

    DocumentReader(string file, bool allowRefs)
    {
        this.file = file;
        values = new JsonValues(Err, allowRefs ? Reference : null, "asset files cannot refer to scene objects");
    }

    SceneLoadException Err(string jp, string msg) =>
        new($"{file}: {(jp.Length == 0 ? "$" : jp)}{(currentObject != null ? $" (object \"{currentObject}\")" : "")}: {msg}");

    static JsonDocument Parse(string text, string file)
    {
        try { return JsonDocument.Parse(text, JsonValues.Options); }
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
        var arr = r.values.Array(top["objects"], "objects");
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
        var b = r.values.Nested(t, doc.RootElement, "");
        return b(new BuildContext(), null)!;
    }

    Dictionary<string, JsonElement> Top(JsonElement e, string body)
    {
        var top = values.Obj(e, "", "format", body);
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
}
