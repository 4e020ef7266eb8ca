using System.Numerics;
using System.Text.Json;
using RailStrike.Engine;

namespace RailStrike.Tools.UiArt.Render;

/// <summary>One drawn primitive of a template or scene: its shape, colour and local-to-world matrix.</summary>
public sealed record Part(string Path, PrimitiveType Shape, Vector3 Albedo, Matrix4x4 World);

/// <summary>
/// Reads the primitives out of a template or scene document (the JSON format of content/Prefabs and
/// content/Scenes): every object with a MeshRenderer, its world matrix composed from the transforms above it
/// (scale, then rotation as Euler degrees, then position, as the engine composes them).
/// </summary>
public static class SceneParts
{
    static readonly JsonDocumentOptions Options = new() { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    public static JsonElement Read(string path, out JsonDocument doc)
    {
        doc = JsonDocument.Parse(File.ReadAllText(path), Options);
        return doc.RootElement;
    }

    /// <summary>The parts under <paramref name="node"/> (its own transform counts as the origin), skipping
    /// objects (and what is under them) that <paramref name="skip"/> names.</summary>
    public static List<Part> Collect(JsonElement node, Func<string, bool>? skip = null, bool includeOwnTransform = false)
    {
        var parts = new List<Part>();
        var start = includeOwnTransform ? Local(node) : Matrix4x4.Identity;
        Walk(node, Name(node), start, parts, skip, true);
        return parts;
    }

    /// <summary>The parts of a scene document: every root object.</summary>
    public static List<Part> CollectScene(JsonElement root, Func<string, bool>? skip = null)
    {
        var parts = new List<Part>();
        foreach (var o in root.GetProperty("objects").EnumerateArray())
            Walk(o, Name(o), Local(o), parts, skip, true);
        return parts;
    }

    /// <summary>The first object at or below <paramref name="node"/> named <paramref name="name"/>.</summary>
    public static JsonElement? Find(JsonElement node, string name)
    {
        if (Name(node) == name) return node;
        if (node.TryGetProperty("children", out var kids))
            foreach (var k in kids.EnumerateArray())
                if (Find(k, name) is { } hit) return hit;
        return null;
    }

    /// <summary>The first component of the given type at or below <paramref name="node"/>, with its object.</summary>
    public static (JsonElement Obj, JsonElement Fields)? FindComponent(JsonElement node, string type)
    {
        if (node.TryGetProperty("components", out var comps))
            foreach (var c in comps.EnumerateArray())
                if (c.GetProperty("type").GetString() == type)
                    return (node, c.TryGetProperty("fields", out var f) ? f : default);
        if (node.TryGetProperty("children", out var kids))
            foreach (var k in kids.EnumerateArray())
                if (FindComponent(k, type) is { } hit) return hit;
        if (node.TryGetProperty("objects", out var objs))
            foreach (var k in objs.EnumerateArray())
                if (FindComponent(k, type) is { } hit) return hit;
        return null;
    }

    static string Name(JsonElement node) => node.TryGetProperty("name", out var n) ? n.GetString() ?? "" : "";

    static void Walk(JsonElement node, string path, Matrix4x4 world, List<Part> parts, Func<string, bool>? skip, bool isStart)
    {
        if (!isStart) world = Local(node) * world;
        if (skip != null && skip(Name(node))) return;
        if (node.TryGetProperty("active", out var act) && act.ValueKind == JsonValueKind.False) return;
        if (node.TryGetProperty("components", out var comps))
            foreach (var c in comps.EnumerateArray())
            {
                if (c.GetProperty("type").GetString() != "MeshRenderer") continue;
                var fields = c.TryGetProperty("fields", out var f) ? f : default;
                var shape = PrimitiveType.Cube;
                var albedo = Vector3.One;
                if (fields.ValueKind == JsonValueKind.Object)
                {
                    if (fields.TryGetProperty("enabled", out var en) && en.ValueKind == JsonValueKind.False) continue;
                    if (fields.TryGetProperty("primitive", out var p)) shape = Enum.Parse<PrimitiveType>(p.GetString()!);
                    if (fields.TryGetProperty("color", out var col) && Color.FromHex(col.GetString() ?? "") is { } cc)
                        albedo = new Vector3(cc.r, cc.g, cc.b);
                    if (fields.TryGetProperty("mesh", out _)) continue; // authored meshes are not drawn on cards
                }
                parts.Add(new Part(path, shape, albedo, world));
            }
        if (node.TryGetProperty("children", out var kids))
            foreach (var k in kids.EnumerateArray())
                Walk(k, path + "/" + Name(k), world, parts, skip, false);
    }

    public static Matrix4x4 Local(JsonElement node)
    {
        Vector3 pos = Vector3.Zero, rot = Vector3.Zero, scl = Vector3.One;
        if (node.TryGetProperty("transform", out var t))
        {
            if (t.TryGetProperty("position", out var p)) pos = V3(p);
            if (t.TryGetProperty("rotation", out var r)) rot = V3(r);
            if (t.TryGetProperty("scale", out var s)) scl = V3(s);
        }
        return Matrix4x4.CreateScale(scl) * Matrix4x4.CreateFromQuaternion(Quat.Euler(rot)) * Matrix4x4.CreateTranslation(pos);
    }

    public static Vector3 V3(JsonElement a) => new(a[0].GetSingle(), a[1].GetSingle(), a[2].GetSingle());

    public static Vector3 Rgb(JsonElement fields, string name, Vector3 fallback) =>
        fields.ValueKind == JsonValueKind.Object && fields.TryGetProperty(name, out var v) && Color.FromHex(v.GetString() ?? "") is { } c
            ? new Vector3(c.r, c.g, c.b) : fallback;

    public static float Num(JsonElement fields, string name, float fallback) =>
        fields.ValueKind == JsonValueKind.Object && fields.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number
            ? v.GetSingle() : fallback;
}
