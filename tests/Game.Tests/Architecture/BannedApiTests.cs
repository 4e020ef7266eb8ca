/*
 * Reads the repository's own build files and sources as text or XML and asserts that the rule
 * against direct clock and random use is still wired in. The tests share three helpers: Root finds
 * the repository, SourceFiles lists files by pattern, and Relative turns a path into the slash
 * form that comparisons and messages use. One test checks the symbol lists, one the root props,
 * one each project file with its nearest props, and the last looks for suppressions. Nothing is
 * compiled here, so a changed spelling in those files can fail a test.
 */
using System.Xml.Linq;

namespace RailStrike.Game.Tests.Architecture;

/// <summary>
/// The clock and random rule is enforced by the banned-API analyzer (RS0030, an error): these checks keep every
/// project under it and the list complete, without running a build of their own.
/// </summary>
public class BannedApiTests
{
    const string Analyzer = "Microsoft.CodeAnalysis.BannedApiAnalyzers";

    [Theory]
    [InlineData("BannedSymbols.txt", "P:System.DateTime.Now")]
    [InlineData("BannedSymbols.txt", "P:System.DateTime.UtcNow")]
    [InlineData("BannedSymbols.txt", "P:System.DateTimeOffset.Now")]
    [InlineData("BannedSymbols.txt", "P:System.DateTimeOffset.UtcNow")]
    [InlineData("BannedSymbols.txt", "P:System.Environment.TickCount")]
    [InlineData("BannedSymbols.txt", "P:System.Environment.TickCount64")]
    [InlineData("BannedSymbols.txt", "M:System.Random.#ctor")]
    [InlineData("BannedSymbols.txt", "M:System.Random.#ctor(System.Int32)")]
    [InlineData("BannedSymbols.txt", "P:System.Random.Shared")]
    [InlineData("BannedSymbols.Timing.txt", "T:System.Diagnostics.Stopwatch")]
    public void The_banned_list_names_the_symbol(string file, string symbol)
    {
        // An entry is the text before the first semicolon, so "P:System.DateTime.Now;some advice"
        // yields "P:System.DateTime.Now". The whole id is compared, so TickCount64 cannot stand in
        // for TickCount.
        var ids = File.ReadAllLines(Path.Combine(Root, file))
            .Select(l => l.Split(';')[0].Trim()).Where(l => l.Length > 0 && !l.StartsWith("//", StringComparison.Ordinal));
        Assert.Contains(symbol, ids);
    }

    [Fact]
    public void The_root_props_give_every_project_the_analyzer_and_both_lists()
    {
        var props = XDocument.Load(Path.Combine(Root, "Directory.Build.props"));
        Assert.Contains(props.Descendants("PackageReference"), e => (string?)e.Attribute("Include") == Analyzer && e.Attribute("Condition") == null);
        var files = props.Descendants("AdditionalFiles").ToList();
        // "BannedSymbols.Timing.txt" does not end with "BannedSymbols.txt", so the two checks
        // cannot match the same entry. The main list must carry no condition, while the timing
        // list may have one, because benchmarks can opt out of it.
        Assert.Contains(files, e => ((string?)e.Attribute("Include"))!.EndsWith("BannedSymbols.txt", StringComparison.Ordinal) && e.Attribute("Condition") == null);
        Assert.Contains(files, e => ((string?)e.Attribute("Include"))!.EndsWith("BannedSymbols.Timing.txt", StringComparison.Ordinal));
    }

    /// <summary>
    /// Every project takes the root props, directly or through a nearer props file that imports them; only
    /// benchmarks may allow the stopwatch; no project silences RS0030 or takes the analyzer away.
    /// </summary>
    [Fact]
    public void Every_project_is_under_the_rule()
    {
        var projects = SourceFiles("*.csproj").ToList();
        // Guards against an empty or misdirected search, which would let the loop below pass
        // without checking a project.
        Assert.Contains(projects, p => p.EndsWith("Game.csproj", StringComparison.Ordinal));
        var problems = new List<string>();
        foreach (var project in projects)
        {
            var text = File.ReadAllText(project);
            // A plain text search: even an XML comment that mentions one of these words in a
            // project file counts as a change to the rule.
            if (text.Contains("RS0030", StringComparison.Ordinal) || text.Contains(Analyzer, StringComparison.Ordinal) || text.Contains("AllowStopwatch", StringComparison.Ordinal))
                problems.Add($"{Relative(project)} changes the banned-API rule itself");
            var props = NearestProps(Path.GetDirectoryName(project)!);
            if (props == null) { problems.Add($"{Relative(project)} is outside the root props"); continue; }
            // The root props apply directly, so there is no nested file left to inspect.
            if (Path.GetDirectoryName(props) == Root) continue;
            var nested = File.ReadAllText(props);
            // MSBuild picks up just the nearest Directory.Build.props by itself, so a nested one
            // hides the root file unless it imports it.
            if (!nested.Contains("GetPathOfFileAbove('Directory.Build.props'", StringComparison.Ordinal))
                problems.Add($"{Relative(props)} does not import the root props, so {Relative(project)} escapes the rule");
            if (nested.Contains("AllowStopwatch", StringComparison.Ordinal) && !Relative(props).StartsWith("bench/", StringComparison.Ordinal))
                problems.Add($"{Relative(props)} allows the stopwatch outside the benchmarks");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>The rule is lifted only in the two homes of the clock and of random generators.</summary>
    [Fact]
    public void Only_the_clock_and_random_homes_suppress_the_rule()
    {
        // Assert.Equal compares in sequence, so keep this array in ordinal order like the sorted
        // result.
        string[] homes = ["src/Engine/Core/Clock.cs", "src/Engine/Core/Rng.cs"];
        // This test's own path is left out because its source contains the rule id as a search
        // string.
        var suppressing = SourceFiles("*.cs").Where(f => File.ReadAllText(f).Contains("RS0030", StringComparison.Ordinal))
            .Select(Relative).Where(f => f != "tests/Game.Tests/Architecture/BannedApiTests.cs").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(homes, suppressing);
        Assert.DoesNotContain(SourceFiles("*.editorconfig").Concat(SourceFiles(".editorconfig")).Concat(SourceFiles("*.globalconfig")),
            f => File.ReadAllText(f).Contains("RS0030", StringComparison.Ordinal));
    }

    static string Root => LayeringTests.RepoRoot();
    static string Relative(string file) => Path.GetRelativePath(Root, file).Replace('\\', '/');

    static IEnumerable<string> SourceFiles(string pattern)
    {
        foreach (var top in new[] { "src", "tests", "tools", "bench" })
        {
            var dir = Path.Combine(Root, top);
            if (!Directory.Exists(dir)) continue;
            foreach (var f in Directory.EnumerateFiles(dir, pattern, SearchOption.AllDirectories))
            {
                // The slash form lets the bin and obj checks below work on Windows too; build
                // output there would add generated files to the results.
                var rel = Relative(f);
                if (rel.Contains("/bin/", StringComparison.Ordinal) || rel.Contains("/obj/", StringComparison.Ordinal)) continue;
                yield return f;
            }
        }
    }

    /// <summary>
    /// Walks up from dir and returns the first props file found, or null. The file check comes
    /// before the root check, so the root's own props still count: for src/Game it tries src/Game,
    /// then src, then the root.
    /// </summary>
    static string? NearestProps(string dir)
    {
        for (var d = new DirectoryInfo(dir); d != null; d = d.Parent)
        {
            var props = Path.Combine(d.FullName, "Directory.Build.props");
            if (File.Exists(props)) return props;
            if (d.FullName == Root) return null;
        }
        return null;
    }
}
