/*
 * Turns prop templates and materials defined in code into JSON text, then either writes that text
 * under the content folder or compares it with the files already there. Run parses the arguments,
 * settles the folder and walks Files, which yields the materials first and then the templates.
 * Writing and checking share that one sequence, so both cover the same files.
 */
using System.Globalization;
using RailStrike.Engine;

namespace RailStrike.Tools.LevelBuilder;

/// <summary>
/// The prop and effect templates and their materials, written under the content folder:
///   props       [--content DIR]   write them
///   check-props [--content DIR]   exit 1 when a written file differs from what the builder makes
/// </summary>
public static class PropCatalog
{
    const string Usage = "usage: LevelBuilder props|check-props [--content DIR]";

    /// <summary>Template paths (content-relative, without ".json") and what builds them.</summary>
    public static IReadOnlyList<(string path, Func<GameObject> build)> Templates { get; } =
    [
        ("Prefabs/Battle/Aircraft", () => BattleProps.Aircraft()),
        ("Prefabs/Effects/Explosion_Barrel", () => BattleProps.Explosion("Explosion_Barrel", 1f, 3f)),
        ("Prefabs/Effects/Explosion_Player", () => BattleProps.Explosion("Explosion_Player", 0.45f, 2f)),
    ];

    /// <summary>Every file this catalog owns, content-relative with its extension, and its text as the builder makes it now.</summary>
    public static IEnumerable<(string file, string text)> Files()
    {
        foreach (var m in BattleProps.Materials) yield return (m.assetPath + ".json", MaterialText(m));
        foreach (var (path, build) in Templates)
        {
            // The builders create game objects, so each template gets its own host, opened before
            // build runs and disposed when the caller asks for the next file.
            using var host = new HeadlessHost();
            yield return (path + ".json", SceneWriter.WriteTemplate(build()));
        }
    }

    static string MaterialText(Material m)
    {
        var parts = new List<string> { $"\"color\": \"{Hex(m.color)}\"" };
        // Black emission, lit and opaque are left out of the text, so a plain material holds only
        // its color.
        if (m.emission != Color.Black) parts.Add($"\"emission\": \"{Hex(m.emission)}\"");
        if (m.unlit) parts.Add("\"unlit\": true");
        if (m.transparent) parts.Add("\"transparent\": true");
        return "{ " + string.Join(", ", parts) + " }\n";
    }

    static string Hex(Color c)
    {
        // Each channel is clamped, scaled to 0-255 and written as two hex digits: 0.5 gives 127.5,
        // rounded to 128, "80". Alpha is added only below 1, so an opaque color has six digits.
        static string B(float v) => ((int)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f)).ToString("X2", CultureInfo.InvariantCulture);
        return "#" + B(c.r) + B(c.g) + B(c.b) + (c.a < 1f ? B(c.a) : "");
    }

    /// <summary>
    /// Returns 0 on success, 1 when the check finds a missing or differing file, and 2 for bad
    /// arguments or no content folder.
    /// </summary>
    public static int Run(string command, string[] args)
    {
        string? content = null;
        for (var i = 0; i < args.Length; i++)
        {
            // A trailing --content with no value fails this test and is reported as an unknown
            // argument.
            if (args[i] == "--content" && i + 1 < args.Length) content = args[++i];
            else
            {
                Console.Error.WriteLine($"unknown argument \"{args[i]}\"\n{Usage}");
                return 2;
            }
        }
        content ??= ContentFolder.Find();
        if (content == null)
        {
            Console.Error.WriteLine("no content folder found; run inside the repository or pass --content DIR");
            return 2;
        }
        Log.ForceEnabled = true;
        var stale = 0;
        foreach (var (rel, text) in Files())
        {
            var file = Path.Combine(content, rel);
            if (command == "props")
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, text);
                Console.WriteLine($"wrote {file} ({text.Length / 1024} KiB)");
            }
            else if (!File.Exists(file) || File.ReadAllText(file) != text)
            {
                Console.Error.WriteLine($"{rel} is out of date; run: LevelBuilder props");
                stale++;
            }
        }
        return stale == 0 ? 0 : 1;
    }
}
