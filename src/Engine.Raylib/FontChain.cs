using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace RailStrike.Engine.Raylib;

/// <summary>The codepoints a font file covers, as fontconfig reports them ("20-7e a0-17f 3000").</summary>
public sealed class FontCharset
{
    readonly List<(int lo, int hi)> ranges;

    FontCharset(List<(int lo, int hi)> ranges) => this.ranges = ranges;

    /// <summary>Reads fontconfig's charset text; malformed parts are skipped.</summary>
    public static FontCharset Parse(string text)
    {
        var list = new List<(int lo, int hi)>();
        foreach (var part in text.Split([' ', '\t', '\n', '\r'], StringSplitOptions.RemoveEmptyEntries))
        {
            var dash = part.IndexOf('-');
            var loText = dash < 0 ? part : part[..dash];
            var hiText = dash < 0 ? part : part[(dash + 1)..];
            if (!int.TryParse(loText, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var lo)) continue;
            if (!int.TryParse(hiText, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hi)) continue;
            if (hi < lo) continue;
            list.Add((lo, hi));
        }
        list.Sort();
        return new FontCharset(list);
    }

    /// <summary>A charset that claims every codepoint (a font whose coverage is unknown).</summary>
    public static FontCharset Everything { get; } = new([(0, 0x10FFFF)]);

    public bool IsEmpty => ranges.Count == 0;

    public bool Contains(int codepoint)
    {
        int lo = 0, hi = ranges.Count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) / 2;
            var (a, b) = ranges[mid];
            if (codepoint < a) hi = mid - 1;
            else if (codepoint > b) lo = mid + 1;
            else return true;
        }
        return false;
    }
}

/// <summary>One face of the glyph chain: its file and what it covers.</summary>
public sealed record FontFace(string File, FontCharset Charset);

/// <summary>
/// The chain of font faces texts are drawn with: a Latin face first, then a CJK face. Each codepoint is taken
/// from the first face that has it, so "Reward+50%" comes from the Latin face and "是" from the CJK one.
/// </summary>
public sealed class FontChain(IReadOnlyList<FontFace> faces)
{
    public IReadOnlyList<FontFace> Faces { get; } = faces;

    /// <summary>Splits codepoints by the face that draws them; codepoints no face has go to the first face (it draws its "?").</summary>
    public List<int>[] Assign(IEnumerable<int> codepoints)
    {
        var lists = new List<int>[Math.Max(1, Faces.Count)];
        for (var i = 0; i < lists.Length; i++) lists[i] = new List<int>();
        foreach (var cp in codepoints)
        {
            var at = 0;
            for (var i = 0; i < Faces.Count; i++)
                if (Faces[i].Charset.Contains(cp)) { at = i; break; }
            lists[at].Add(cp);
        }
        return lists;
    }

    /// <summary>Prefers Noto CJK, then Droid Sans Fallback, then any other face fontconfig lists for Chinese.</summary>
    public static string? PickCjk(IEnumerable<string> files)
    {
        static int Rank(string f)
        {
            var name = Path.GetFileName(f).ToLowerInvariant();
            if (name.Contains("notosanscjk") || name.Contains("noto sans cjk")) return 0;
            if (name.Contains("notoserifcjk")) return 1;
            if (name.Contains("droidsansfallback")) return 2;
            return 3;
        }
        return files.Where(IsLoadable).OrderBy(Rank).ThenBy(f => f, StringComparer.Ordinal).FirstOrDefault();
    }

    /// <summary>Outline font files the glyph rasteriser can read.</summary>
    public static bool IsLoadable(string file)
    {
        var ext = Path.GetExtension(file).ToLowerInvariant();
        return ext is ".ttf" or ".otf" or ".ttc";
    }

    /// <summary>
    /// Asks fontconfig for the faces. The commands and their arguments are fixed; nothing from outside goes into
    /// them. An empty chain means fontconfig is missing or found nothing.
    /// </summary>
    public static FontChain Discover()
    {
        var faces = new List<FontFace>();
        var latin = ParseFaceLines(RunFontconfig("fc-match", "-f", "%{file}\t%{charset}\n", "DejaVu Sans")).FirstOrDefault();
        if (latin != null) faces.Add(latin);
        var cjkFaces = ParseFaceLines(RunFontconfig("fc-list", "-f", "%{file}\t%{charset}\n", ":lang=zh")).ToList();
        var cjkFile = PickCjk(cjkFaces.Select(f => f.File));
        var cjk = cjkFaces.FirstOrDefault(f => f.File == cjkFile);
        if (cjk != null && cjk.File != latin?.File) faces.Add(cjk);
        return new FontChain(faces);
    }

    /// <summary>Lines of "file TAB charset"; faces that cannot be loaded or cover nothing are left out.</summary>
    public static IEnumerable<FontFace> ParseFaceLines(string? output)
    {
        if (string.IsNullOrEmpty(output)) yield break;
        foreach (var line in output.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            var tab = line.IndexOf('\t');
            var file = (tab < 0 ? line : line[..tab]).Trim();
            if (file.Length == 0 || !IsLoadable(file)) continue;
            var charset = tab < 0 ? FontCharset.Everything : FontCharset.Parse(line[(tab + 1)..]);
            if (charset.IsEmpty) continue;
            yield return new FontFace(file, charset);
        }
    }

    static string? RunFontconfig(string tool, params string[] args)
    {
        try
        {
            var psi = new ProcessStartInfo(tool)
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                StandardOutputEncoding = Encoding.UTF8,
            };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi);
            if (p == null) return null;
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(5000))
            {
                try { p.Kill(); } catch (InvalidOperationException) { }
                Log.Warning($"fonts: {tool} did not answer in time");
                return null;
            }
            _ = stderr.Result;
            return p.ExitCode == 0 ? stdout.Result : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning($"fonts: {tool} unavailable ({e.Message})");
            return null;
        }
    }
}

/// <summary>Collects the codepoints texts use, so the atlas only holds glyphs that are drawn.</summary>
public sealed class CodepointSet
{
    readonly HashSet<int> set = new();

    public int Count => set.Count;
    public IEnumerable<int> All => set;
    public bool Contains(int cp) => set.Contains(cp);

    /// <summary>Adds the printable codepoints of <paramref name="text"/>; true when any was new.</summary>
    public bool Add(string? text)
    {
        if (string.IsNullOrEmpty(text)) return false;
        var grew = false;
        foreach (var rune in text.EnumerateRunes())
        {
            var cp = rune.Value;
            if (cp < 0x20 || (cp >= 0x7F && cp < 0xA0)) continue;
            grew |= set.Add(cp);
        }
        return grew;
    }

    public bool Add(IEnumerable<int> codepoints)
    {
        var grew = false;
        foreach (var cp in codepoints) grew |= set.Add(cp);
        return grew;
    }
}
