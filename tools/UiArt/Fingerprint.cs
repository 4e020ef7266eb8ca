using System.Globalization;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using RailStrike.Tools.UiArt.Render;

namespace RailStrike.Tools.UiArt;

/// <summary>
/// A short hash of what a picture is drawn from: an SVG's text, or the shapes, colours and placements a card
/// reads from its template or scene (so edits elsewhere in those files do not make the card stale).
/// The tool records them in Fingerprints.tsv; the tests compare them with the sources of today.
/// </summary>
public static class Fingerprint
{
    public static string OfText(string text) => Hash(text.Replace("\r\n", "\n"));

    public static string OfParts(IEnumerable<Part> parts, params float[] extra)
    {
        var sb = new StringBuilder();
        foreach (var p in parts)
        {
            sb.Append(p.Shape).Append(' ');
            Append(sb, p.Albedo.X, p.Albedo.Y, p.Albedo.Z);
            var m = p.World;
            Append(sb, m.M11, m.M12, m.M13, m.M21, m.M22, m.M23, m.M31, m.M32, m.M33, m.M41, m.M42, m.M43);
            sb.Append('\n');
        }
        Append(sb, extra);
        return Hash(sb.ToString());
    }

    public static float[] Floats(params Vector3[] v) => v.SelectMany(x => new[] { x.X, x.Y, x.Z }).ToArray();

    static void Append(StringBuilder sb, params float[] values)
    {
        foreach (var v in values) sb.Append(v.ToString("F4", CultureInfo.InvariantCulture)).Append(' ');
    }

    static string Hash(string text) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(text)))[..16].ToLowerInvariant();

    public static string FilePath(string repo) => Path.Combine(repo, "tools", "UiArt", "Fingerprints.tsv");

    /// <summary>Reads the recorded fingerprints: output → fingerprint.</summary>
    public static Dictionary<string, string> ReadRecorded(string repo)
    {
        var path = FilePath(repo);
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!File.Exists(path)) return map;
        foreach (var line in File.ReadLines(path))
        {
            if (line.Length == 0 || line.StartsWith('#')) continue;
            var cells = line.Split('\t');
            if (cells.Length == 2) map[cells[0]] = cells[1];
        }
        return map;
    }

    public static void WriteRecorded(string repo, IReadOnlyDictionary<string, string> map)
    {
        var sb = new StringBuilder("# What each picture under content/ was drawn from (written by tools/UiArt; do not edit).\n");
        foreach (var (output, print) in map.OrderBy(p => p.Key, StringComparer.Ordinal)) sb.Append(output).Append('\t').Append(print).Append('\n');
        File.WriteAllText(FilePath(repo), sb.ToString());
    }
}
