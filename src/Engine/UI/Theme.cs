using System.Numerics;
using System.Text.Json;

namespace RailStrike.Engine.UI;

/// <summary>A named look for texts: size, colour, weight and an outline or shadow.</summary>
public sealed class TextStyle
{
    public int? size;
    public Color? color;
    public bool? bold;
    public Color? outline;
    public float outlineWidth = 2f;
    public Color? shadow;
    public Color? gradientTop, gradientBottom;
}

/// <summary>A named look for images: a picture and how it is drawn, or a plain colour with rounded corners.</summary>
public sealed class ImageStyle
{
    public string? sprite;
    public ImageType? type;
    public Color? color;
    public float? radius;
    public float? pixelsPerUnitMultiplier;
    /// <summary>The colour drawn (with <see cref="radius"/> corners) while the picture is not there.</summary>
    public Color? fallback;
}

/// <summary>
/// The one place that holds the interface's look: named colours, text styles and image styles, read from
/// "UI/Theme.json" under the content folder. Graphics name a style in their <c>style</c> field and take it
/// when they wake; code asks for colours by name. A missing file or name leaves the authored values.
/// <code>
/// { "colors": { "accent": "#F28C28" },
///   "text":   { "heading": { "size": 56, "color": "#FFFFFF", "bold": true, "shadow": "#00000099" } },
///   "images": { "panel": { "sprite": "UIImg/Theme/PanelDark", "type": "Sliced", "color": "#FFFFFF" } } }
/// </code>
/// </summary>
public static class UITheme
{
    public const string DefaultPath = "UI/Theme";

    static Dictionary<string, Color>? colors;
    static Dictionary<string, TextStyle> texts = new(StringComparer.OrdinalIgnoreCase);
    static Dictionary<string, ImageStyle> images = new(StringComparer.OrdinalIgnoreCase);
    static string loadedRoot = "";

    static void EnsureLoaded()
    {
        if (colors != null && loadedRoot == Resources.ContentRoot) return;
        colors = new Dictionary<string, Color>(StringComparer.OrdinalIgnoreCase);
        texts = new Dictionary<string, TextStyle>(StringComparer.OrdinalIgnoreCase);
        images = new Dictionary<string, ImageStyle>(StringComparer.OrdinalIgnoreCase);
        loadedRoot = Resources.ContentRoot;
        var file = Resources.Resolve(DefaultPath, ".json");
        if (file == null) return;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllText(file), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            if (root.TryGetProperty("colors", out var cs))
                foreach (var p in cs.EnumerateObject())
                    if (ParseColor(p.Value.GetString()) is { } c) colors[p.Name] = c;
            if (root.TryGetProperty("text", out var ts))
                foreach (var p in ts.EnumerateObject()) texts[p.Name] = ReadText(p.Value);
            if (root.TryGetProperty("images", out var ims))
                foreach (var p in ims.EnumerateObject()) images[p.Name] = ReadImage(p.Value);
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or FormatException)
        {
            Log.Error($"theme \"{DefaultPath}.json\" unreadable: {e.Message}");
        }
    }

    /// <summary>Reads the theme again (after editing it).</summary>
    public static void Reload() => colors = null;

    /// <summary>A colour by name ("accent", "coin"), or a "#RRGGBB[AA]" text; <paramref name="fallback"/> when unknown.</summary>
    public static Color ColorOf(string name, Color fallback = default)
    {
        EnsureLoaded();
        if (colors!.TryGetValue(name, out var c)) return c;
        return ParseColor(name) ?? fallback;
    }

    public static TextStyle? Text(string name)
    {
        EnsureLoaded();
        return texts.TryGetValue(name, out var s) ? s : null;
    }

    public static ImageStyle? Image(string name)
    {
        EnsureLoaded();
        return images.TryGetValue(name, out var s) ? s : null;
    }

    static Color? ParseColor(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        if (text.StartsWith('#')) return Color.FromHex(text);
        return colors != null && colors.TryGetValue(text, out var c) ? c : null;
    }

    static TextStyle ReadText(JsonElement e)
    {
        var s = new TextStyle();
        if (e.TryGetProperty("size", out var v)) s.size = v.GetInt32();
        if (e.TryGetProperty("color", out v)) s.color = ParseColor(v.GetString());
        if (e.TryGetProperty("bold", out v)) s.bold = v.GetBoolean();
        if (e.TryGetProperty("outline", out v)) s.outline = ParseColor(v.GetString());
        if (e.TryGetProperty("outlineWidth", out v)) s.outlineWidth = v.GetSingle();
        if (e.TryGetProperty("shadow", out v)) s.shadow = ParseColor(v.GetString());
        if (e.TryGetProperty("gradientTop", out v)) s.gradientTop = ParseColor(v.GetString());
        if (e.TryGetProperty("gradientBottom", out v)) s.gradientBottom = ParseColor(v.GetString());
        return s;
    }

    static ImageStyle ReadImage(JsonElement e)
    {
        var s = new ImageStyle();
        if (e.TryGetProperty("sprite", out var v)) s.sprite = v.GetString();
        if (e.TryGetProperty("type", out v) && Enum.TryParse<ImageType>(v.GetString(), true, out var t)) s.type = t;
        if (e.TryGetProperty("color", out v)) s.color = ParseColor(v.GetString());
        if (e.TryGetProperty("radius", out v)) s.radius = v.GetSingle();
        if (e.TryGetProperty("pixelsPerUnitMultiplier", out v)) s.pixelsPerUnitMultiplier = v.GetSingle();
        if (e.TryGetProperty("fallback", out v)) s.fallback = ParseColor(v.GetString());
        return s;
    }

}
