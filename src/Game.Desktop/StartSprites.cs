using System.Text.RegularExpressions;
using RailStrike.Engine;

namespace RailStrike.Desktop;

/// <summary>
/// The sprites the first screens show, in the order they appear: the start loading window, the theme's shared
/// pieces, the hub and its map cards. The desktop decodes them in the background while the window opens and
/// the loading window waits, so the first frames and the hub do not stop to decode pictures.
/// </summary>
static partial class StartSprites
{
    static readonly string[] Documents =
    [
        "Prefabs/UI/UIStartLoading.json",
        "UI/Theme.json",
        "Prefabs/UI/Start/UIStart.json",
        "Prefabs/UI/Start/UIMapItem.json",
    ];

    const string MapCards = "UIImg/uiMap";

    [GeneratedRegex("\"(UIImg/[^\"\\\\]+)\"")]
    private static partial Regex SpritePath();

    /// <summary>Resource paths of the sprites, without repeats; documents that cannot be read are passed over.</summary>
    public static List<string> Paths()
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var paths = new List<string>();
        foreach (var doc in Documents)
        {
            string text;
            try
            {
                if (Resources.Resolve(doc, ".json") is not { } file) continue;
                text = File.ReadAllText(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { continue; }
            foreach (Match m in SpritePath().Matches(text))
                if (seen.Add(m.Groups[1].Value)) paths.Add(m.Groups[1].Value);
        }
        var folder = Path.Combine(Resources.ContentRoot, MapCards);
        if (Directory.Exists(folder))
            foreach (var png in Directory.EnumerateFiles(folder, "*.png").Order(StringComparer.Ordinal))
                if (seen.Add(MapCards + "/" + Path.GetFileNameWithoutExtension(png))) paths.Add(MapCards + "/" + Path.GetFileNameWithoutExtension(png));
        return paths;
    }
}
