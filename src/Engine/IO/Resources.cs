namespace RailStrike.Engine;

/// <summary>
/// Loads authored data by path relative to the content folder. Both '/' and '\' separate folders;
/// the extension may be left out ("Data/Table/Map" finds "Data/Table/Map.bytes"). A miss logs and
/// answers null. No path may leave the content folder.
/// </summary>
public static class Resources
{
    static string? contentRoot;
    static readonly string[] probeExtensions = [".bytes", ".json", ".txt", ".wav", ".png"];

    /// <summary>The content folder: set by the host, else "content" next to the executable.</summary>
    public static string ContentRoot
    {
        get => contentRoot ??= FindDefaultRoot();
        set => contentRoot = Path.GetFullPath(value);
    }

    static string FindDefaultRoot()
    {
        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        return Path.GetFullPath(beside);
    }

    /// <summary>Normalises a resource path; null when it is empty, rooted, holds a control character (U+0000 included) or climbs out of the content folder.</summary>
    public static string? Normalize(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        foreach (var c in path)
            if (char.IsControl(c)) return null;
        var p = path.Replace('\\', '/').Trim();
        if (p.StartsWith('/') || Path.IsPathRooted(p) || (p.Length > 1 && p[1] == ':')) return null;
        var parts = p.Split('/', StringSplitOptions.RemoveEmptyEntries);
        foreach (var part in parts)
            if (part == ".." || part == ".") return null;
        return string.Join('/', parts);
    }

    /// <summary>The full file path for a resource path, or null when no file matches or the path is refused.</summary>
    public static string? Resolve(string path, string? extension = null)
    {
        var norm = Normalize(path);
        if (norm == null)
        {
            Log.Warning($"resource path refused: \"{Printable(path)}\"");
            return null;
        }
        var root = ContentRoot;
        var basePath = Path.GetFullPath(Path.Combine(root, norm));
        if (!basePath.StartsWith(root, StringComparison.Ordinal)) return null;
        if (extension != null)
        {
            var withExt = basePath.EndsWith(extension, StringComparison.OrdinalIgnoreCase) ? basePath : basePath + extension;
            return File.Exists(withExt) ? withExt : null;
        }
        if (File.Exists(basePath)) return basePath;
        foreach (var ext in probeExtensions)
            if (File.Exists(basePath + ext)) return basePath + ext;
        return null;
    }

    /// <summary>A path as a log line can show it: control characters as \uXXXX escapes.</summary>
    public static string Printable(string? path)
    {
        if (path == null) return "";
        var sb = new System.Text.StringBuilder(path.Length);
        foreach (var c in path)
            if (char.IsControl(c)) sb.Append("\\u").Append(((int)c).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
            else sb.Append(c);
        return sb.ToString();
    }

    public static byte[]? LoadBytes(string path, string? extension = null)
    {
        var file = Resolve(path, extension);
        if (file == null) { Log.Warning($"resource not found: \"{Printable(path)}\""); return null; }
        try { return File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"resource unreadable: \"{Printable(path)}\": {e.Message}");
            return null;
        }
    }

    public static string? LoadText(string path, string? extension = null)
    {
        var bytes = LoadBytes(path, extension);
        return bytes == null ? null : System.Text.Encoding.UTF8.GetString(bytes).TrimStart('\uFEFF');
    }

    public static bool Exists(string path, string? extension = null) => Resolve(path, extension) != null;

    /// <summary>A template (prefab) by resource path, e.g. "Prefabs\UI\UIStart"; null (logged) on a miss. See <see cref="Templates"/>.</summary>
    public static Template? LoadTemplate(string path) => Templates.Load(path);
}
