using System.Text.RegularExpressions;
using SkiaSharp;

namespace RailStrike.Tools.UiArt;

/// <summary>
/// One picture: where it goes under content/ (<see cref="Output"/>, e.g. "UIImg/Icon/Coin.png"), the file it is
/// made from, what it is for and, for nine-patch frames, its slice borders.
/// </summary>
public sealed record ArtJob(string Output, string Source, string Purpose, Slices? Slices, Func<SKBitmap> Render,
    Func<string> Fingerprint)
{
    /// <summary>The resource path the game loads it by: the output without ".png".</summary>
    public string ResourcePath => Output[..^4];
}

/// <summary>Nine-patch borders in pixels of the picture.</summary>
public readonly record struct Slices(int Left, int Top, int Right, int Bottom)
{
    public override string ToString() => $"{Left}, {Top}, {Right}, {Bottom}";

    /// <summary>The sidecar the toolkit reads beside a sliced PNG ("X.png" → "X.slice.json"); the border is
    /// listed left, bottom, right, top.</summary>
    public string SidecarJson() => $"{{ \"border\": [{Left}, {Bottom}, {Right}, {Top}] }}\n";

    public static string SidecarPath(string pngPath) => pngPath[..^4] + ".slice.json";
}

public static partial class ArtCatalog
{
    /// <summary>Every picture the tool makes, in a fixed order.</summary>
    public static IEnumerable<ArtJob> All(string repo)
    {
        foreach (var job in SvgJobs(repo)) yield return job;
        foreach (var job in GunCards(repo)) yield return job;
        foreach (var job in MapCards(repo)) yield return job;
    }

    /// <summary>One card per map of the map table that has a scene and a viewpoint; the others use the
    /// illustrated cards among the SVG sources (coming soon, training).</summary>
    public static IEnumerable<ArtJob> MapCards(string repo)
    {
        foreach (var id in TableIds(Path.Combine(repo, "content", "Data", "Table", "Map.tsv")))
        {
            var scene = Path.Combine(repo, "content", "Scenes", $"Map_{id}.json");
            if (!File.Exists(scene) || !Cards.MapCard.Views.TryGetValue(id, out var view)) continue;
            yield return new ArtJob($"UIImg/uiMap/{id}.png", $"content/Scenes/Map_{id}.json",
                $"Map card of map {id}: the map scene from its card viewpoint, with the scene's sky, sun and fog.", null,
                () => Cards.MapCard.Render(scene, view), () => MapPrint(Cards.MapCard.Load(scene), view));
        }
    }

    static string MapPrint(Cards.MapCard.MapScene s, Cards.MapView v) =>
        Fingerprint.OfParts(s.Parts, [.. Fingerprint.Floats(s.Sky, s.FogColor, s.Ambient, s.LightDir, s.LightColor, v.Eye, v.Target),
            s.FogStart, s.FogEnd, v.Fov]);

    /// <summary>One card per gun of the gun table, drawn from its template.</summary>
    public static IEnumerable<ArtJob> GunCards(string repo)
    {
        foreach (var id in GunIds(repo))
        {
            var template = Path.Combine(repo, "content", "Prefabs", "Guns", $"Gun_{id}.json");
            yield return new ArtJob($"UIImg/Weapen/{id}.png", $"content/Prefabs/Guns/Gun_{id}.json",
                $"Gun card of gun {id}: its model from the side, muzzle right, outlined, clear background.", null,
                () => Cards.GunCard.Render(template), () => Fingerprint.OfParts(Cards.GunCard.Load(template)));
        }
    }

    /// <summary>The ids of the gun table's source, in table order.</summary>
    public static IEnumerable<int> GunIds(string repo) => TableIds(Path.Combine(repo, "content", "Data", "Table", "gun_data.tsv"));

    static IEnumerable<int> TableIds(string tsv)
    {
        var header = true;
        foreach (var line in File.ReadLines(tsv))
        {
            if (line.Length == 0 || line.StartsWith('#')) continue;
            if (header) { header = false; continue; }
            yield return int.Parse(line.Split('\t')[0]);
        }
    }

    /// <summary>Each Svg/X/Y.svg becomes content/X/Y.png; its first comment gives its purpose and slices.</summary>
    public static IEnumerable<ArtJob> SvgJobs(string repo)
    {
        var root = RepoPaths.SvgRoot(repo);
        foreach (var svg in Directory.GetFiles(root, "*.svg", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var rel = Path.GetRelativePath(root, svg).Replace('\\', '/');
            var (purpose, slices) = Describe(File.ReadAllText(svg));
            yield return new ArtJob(rel[..^4] + ".png", "tools/UiArt/Svg/" + rel, purpose, slices, () => SvgArt.Render(svg),
                () => Fingerprint.OfText(File.ReadAllText(svg)));
        }
    }

    /// <summary>Reads the first comment of an SVG source: its text is the purpose; "slices N all round" or
    /// "slices left L, top T, right R, bottom B" marks a nine-patch.</summary>
    public static (string Purpose, Slices? Slices) Describe(string svgText)
    {
        var c = CommentRx().Match(svgText);
        var text = c.Success ? WhiteRx().Replace(c.Groups[1].Value, " ").Trim() : "";
        var all = AllRoundRx().Match(text);
        if (all.Success)
        {
            var n = int.Parse(all.Groups[1].Value);
            return (text, new Slices(n, n, n, n));
        }
        var four = FourRx().Match(text);
        if (four.Success)
            return (text, new Slices(int.Parse(four.Groups[1].Value), int.Parse(four.Groups[2].Value),
                int.Parse(four.Groups[3].Value), int.Parse(four.Groups[4].Value)));
        return (text, null);
    }

    [GeneratedRegex(@"<!--(.*?)-->", RegexOptions.Singleline)] private static partial Regex CommentRx();
    [GeneratedRegex(@"\s+")] private static partial Regex WhiteRx();
    [GeneratedRegex(@"slices (\d+) all round")] private static partial Regex AllRoundRx();
    [GeneratedRegex(@"slices left (\d+), top (\d+), right (\d+), bottom (\d+)")] private static partial Regex FourRx();
}
