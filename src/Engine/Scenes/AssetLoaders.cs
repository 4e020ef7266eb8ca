namespace RailStrike.Engine;

/// <summary>
/// Loaders for shared authored data named by resource path in documents (fields whose type derives from
/// <see cref="Asset"/>). Each module registers the loader for its own asset type; loaded assets are cached
/// per type and path, and get their <see cref="Asset.assetPath"/> set.
/// <see cref="Material"/> and <see cref="Mesh"/> load from JSON files whose keys are the asset's field names
/// bound as in scene documents, e.g. <c>{"color": "#FF8800", "unlit": true}</c> in "Materials/Orange.json".
/// </summary>
public static class AssetLoaders
{
    static readonly Dictionary<Type, Func<string, Asset?>> loaders = new();
    static readonly Dictionary<(Type, string), Asset> cache = new();

    static AssetLoaders()
    {
        Register(path => JsonAsset<Material>(path));
        Register(path => JsonAsset<Mesh>(path));
        Register(UI.Sprite.LoadForDocument);
    }

    /// <summary>Plugs in (or replaces) the loader for <typeparamref name="T"/>; it answers null when the asset is missing.</summary>
    public static void Register<T>(Func<string, T?> loader) where T : Asset
    {
        lock (loaders)
        {
            loaders[typeof(T)] = p => loader(p);
            cache.Clear();
            byRequest.Clear();
        }
    }

    public static bool HasLoader(Type assetType) => FindLoader(assetType) != null;

    /// <summary>Loads through the registered loader; null (logged) on a miss or a bad file.</summary>
    public static T? Load<T>(string path) where T : Asset
    {
        try { return (T?)LoadOrThrow(typeof(T), path); }
        catch (SceneLoadException e)
        {
            Log.Error(e.Message);
            return null;
        }
    }

    /// <summary>Forgets loaded assets (tests, tools that rewrite content).</summary>
    public static void ClearCache()
    {
        lock (loaders)
        {
            cache.Clear();
            byRequest.Clear();
        }
    }

    static Func<string, Asset?>? FindLoader(Type t)
    {
        lock (loaders)
        {
            if (loaders.TryGetValue(t, out var l)) return l;
            // A loader of a more specific type can serve a field declared with a base asset type.
            var derived = loaders.Where(kv => t.IsAssignableFrom(kv.Key)).ToArray();
            return derived.Length == 1 ? derived[0].Value : null;
        }
    }

    /// <summary>Loads or throws <see cref="SceneLoadException"/> naming the path.</summary>
    // What each asked-for path came to, by type and content root: a path asked for again (a soldier's outfit
    // pieces, dressed in every new life) is found without normalising it and building its key again.
    static readonly Dictionary<(Type, string path, string root), Asset> byRequest = new();

    internal static Asset LoadOrThrow(Type t, string path)
    {
        var root = Resources.ContentRoot;
        lock (loaders)
            if (byRequest.TryGetValue((t, path, root), out var known)) return known;
        var a = LoadNormalised(t, path);
        lock (loaders) byRequest[(t, path, root)] = a;
        return a;
    }

    static Asset LoadNormalised(Type t, string path)
    {
        var norm = Resources.Normalize(path) ?? throw new SceneLoadException($"asset path refused: \"{Resources.Printable(path)}\"");
        lock (loaders)
            if (cache.TryGetValue((t, norm + "|" + Resources.ContentRoot), out var hit)) return hit;
        var loader = FindLoader(t) ?? throw new SceneLoadException($"no asset loader for {t.Name} (asset \"{path}\")");
        Asset? a;
        try { a = loader(norm); }
        catch (Exception e) when (e is not SceneLoadException)
        {
            throw new SceneLoadException($"asset \"{path}\" ({t.Name}) failed to load: {e.Message}", e);
        }
        if (a == null) throw new SceneLoadException($"asset not found: \"{path}\" ({t.Name})");
        if (!t.IsInstanceOfType(a)) throw new SceneLoadException($"asset \"{path}\" is a {a.GetType().Name}, not a {t.Name}");
        if (a.assetPath.Length == 0) a.assetPath = norm;
        lock (loaders) cache[(t, norm + "|" + Resources.ContentRoot)] = a;
        return a;
    }

    /// <summary>A JSON file whose keys are <typeparamref name="T"/>'s field names; null when the file is missing.</summary>
    public static T? JsonAsset<T>(string path) where T : Asset, new()
    {
        var file = Resources.Resolve(path, ".json");
        if (file == null) return null;
        var rel = Resources.Normalize(path) + (path.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? "" : ".json");
        return (T)DocumentReader.ReadPlainObject(typeof(T), File.ReadAllText(file), rel);
    }
}
