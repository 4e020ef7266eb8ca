using System.Buffers.Binary;
using System.Numerics;
using System.Text.Json;

namespace RailStrike.Engine.UI;

/// <summary>
/// A picture by resource path ("UIImg/uiMap/1000" is content/UIImg/uiMap/1000.png). Only the PNG header is
/// read here (its size); the backend loads the pixels when it draws. An optional sidecar
/// "&lt;path&gt;.slice.json" (<c>{"border": [left, bottom, right, top]}</c> in pixels) gives the nine-patch border.
/// </summary>
public sealed class Sprite : Asset
{
    static readonly Dictionary<string, Sprite?> cache = new(StringComparer.Ordinal);

    /// <summary>Resource path without extension.</summary>
    public string path { get; private init; } = "";
    public float width { get; private init; }
    public float height { get; private init; }
    /// <summary>Nine-patch border in pixels: left, bottom, right, top.</summary>
    public Vector4 border { get; private init; }
    /// <summary>True for the stand-in made when a document names a picture that is not there (drawn as its colour).</summary>
    public bool missing { get; private init; }

    public Vector2 size => new(width, height);
    public string name => System.IO.Path.GetFileName(path);
    public Rect rect => new(0f, 0f, width, height);

    /// <summary>The sprite at the resource path, or null (logged once) when there is no such PNG.</summary>
    public static Sprite? Load(string resourcePath)
    {
        // A path asked for before (a crosshair switched with every enemy in sight) is found without
        // normalising it and building its key again.
        var root = Resources.ContentRoot;
        lock (cache)
            if (byRequest.TryGetValue((resourcePath, root), out var known)) return known;
        var found = LoadNormalised(resourcePath);
        lock (cache) byRequest[(resourcePath, root)] = found;
        return found;
    }

    // What each asked-for path (and content root) came to.
    static readonly Dictionary<(string path, string root), Sprite?> byRequest = new();

    static Sprite? LoadNormalised(string resourcePath)
    {
        var norm = Resources.Normalize(resourcePath);
        if (norm == null) return null;
        if (norm.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) norm = norm[..^4];
        var key = norm + "|" + Resources.ContentRoot;
        lock (cache)
        {
            if (cache.TryGetValue(key, out var hit)) return hit;
            var s = Read(norm);
            if (s == null) Log.Warning($"sprite not found: \"{norm}\"");
            cache[key] = s;
            return s;
        }
    }

    /// <summary>Forgets what was read (tools that rewrite pictures, tests).</summary>
    public static void ClearCache()
    {
        lock (cache)
        {
            cache.Clear();
            byRequest.Clear();
        }
    }

    /// <summary>A sprite that knows only its path and size (tests, code-drawn pictures).</summary>
    public static Sprite Create(string resourcePath, float w, float h, Vector4 border = default) =>
        new() { path = resourcePath, width = w, height = h, border = border, assetPath = resourcePath };

    /// <summary>The document loader: a missing picture gives a stand-in marked <see cref="missing"/>, so a window still builds.</summary>
    internal static Sprite LoadForDocument(string norm)
    {
        if (Load(norm) is { } s) return s;
        return new Sprite { path = norm, missing = true, width = 0, height = 0, assetPath = norm };
    }

    static Sprite? Read(string norm)
    {
        var file = Resources.Resolve(norm, ".png");
        if (file == null) return null;
        Span<byte> head = stackalloc byte[24];
        try
        {
            using var f = File.OpenRead(file);
            if (f.Read(head) < 24) return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        // PNG signature, then the IHDR chunk: width and height as big-endian 32-bit numbers.
        if (head[0] != 0x89 || head[1] != (byte)'P' || head[2] != (byte)'N' || head[3] != (byte)'G') return null;
        var w = BinaryPrimitives.ReadInt32BigEndian(head.Slice(16, 4));
        var h = BinaryPrimitives.ReadInt32BigEndian(head.Slice(20, 4));
        return new Sprite { path = norm, width = w, height = h, border = ReadBorder(norm), assetPath = norm };
    }

    static Vector4 ReadBorder(string norm)
    {
        var side = Resources.Resolve(norm + ".slice", ".json");
        if (side == null) return default;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(side), JsonValues.Options);
            if (!doc.RootElement.TryGetProperty("border", out var b) || b.ValueKind != JsonValueKind.Array || b.GetArrayLength() != 4) return default;
            return new JsonValues().Read<Vector4>(b, "border");
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
        {
            Log.Warning($"sprite \"{norm}\": unreadable slice file: {e.Message}");
            return default;
        }
    }

    public override string ToString() => path;
}
