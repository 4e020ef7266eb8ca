using System.Text.RegularExpressions;

namespace RailStrike.Game.Tests.Architecture;

/// <summary>
/// <c>src/Game/framework/</c> is the game's own toolbox (pools, timers, state machines, file helpers): it may use
/// the engine, never the game's other folders, so those folders can depend on it without a loop.
/// </summary>
public partial class FrameworkFolderTests
{
    const string GameNamespace = "RailStrike.Game";

    [Fact]
    public void Framework_files_do_not_live_in_or_use_the_game_namespace()
    {
        var offenders = FrameworkFiles()
            .Where(f => Regex.IsMatch(Code(f), @"\b(namespace|using)\s+(static\s+)?RailStrike\.Game\b|\bRailStrike\.Game\."))
            .Select(Relative).ToList();
        Assert.True(offenders.Count == 0, "framework files in or using " + GameNamespace + ": " + string.Join(", ", offenders));
    }

    [Fact]
    public void Framework_files_name_no_type_declared_in_the_games_other_folders()
    {
        var gameTypes = GameTypesOutsideFramework();
        Assert.Contains(gameTypes, t => t.Name == "EnemyCharacter");
        var offenders = new List<string>();
        foreach (var file in FrameworkFiles())
        {
            var code = Code(file);
            var visible = VisibleNamespaces(code);
            foreach (var (name, ns) in gameTypes)
                if (visible.Contains(ns) && Regex.IsMatch(code, $@"(?<![\w.]){Regex.Escape(name)}\b"))
                    offenders.Add($"{Relative(file)} names {(ns.Length == 0 ? "" : ns + ".")}{name}");
        }
        Assert.True(offenders.Count == 0, string.Join("\n", offenders));
    }

    /// <summary>A fixture with the usual shapes: a game type named in code is found, one in a comment or string is not.</summary>
    [Fact]
    public void Code_drops_comments_and_strings_so_only_real_uses_count()
    {
        var code = Code("""
            // EnemyCharacter in a line comment
            /* EnemyCharacter in a block */
            var s = "EnemyCharacter"; var v = @"Enemy""Character"; var c = 'E';
            Pool<EnemyCharacter> p;
            """);
        Assert.Single(Regex.Matches(code, @"\bEnemyCharacter\b"));
        Assert.Contains("Talmor.Common", VisibleNamespaces("using RailStrike.Engine;\nnamespace Talmor.Common.Inner;"));
        Assert.Contains("", VisibleNamespaces("namespace A;"));
    }

    static string Root => LayeringTests.RepoRoot();
    static string Relative(string file) => Path.GetRelativePath(Root, file).Replace('\\', '/');

    static IEnumerable<string> FrameworkFiles() =>
        Directory.EnumerateFiles(Path.Combine(Root, "src", "Game", "framework"), "*.cs", SearchOption.AllDirectories).Order(StringComparer.Ordinal);

    /// <summary>Every type declared in src/Game outside framework/, with the namespace it is declared in.</summary>
    static List<(string Name, string Namespace)> GameTypesOutsideFramework()
    {
        var game = Path.Combine(Root, "src", "Game");
        var framework = Path.Combine(game, "framework") + Path.DirectorySeparatorChar;
        var result = new List<(string, string)>();
        foreach (var file in Directory.EnumerateFiles(game, "*.cs", SearchOption.AllDirectories))
        {
            if (file.StartsWith(framework, StringComparison.Ordinal)) continue;
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            var code = Code(File.ReadAllText(file));
            var ns = "";
            foreach (Match m in Declarations().Matches(code))
            {
                if (m.Groups["ns"].Success) ns = m.Groups["ns"].Value;
                else result.Add((m.Groups["type"].Value, ns));
            }
        }
        return result;
    }

    /// <summary>Namespaces whose types a file sees without qualification: its own and their parents, the global one, its usings.</summary>
    static HashSet<string> VisibleNamespaces(string code)
    {
        var visible = new HashSet<string>(StringComparer.Ordinal) { "" };
        foreach (Match m in Regex.Matches(code, @"\bnamespace\s+(?<n>[\w.]+)"))
        {
            var n = m.Groups["n"].Value;
            for (var i = n.Length; i > 0; i = n.LastIndexOf('.', i - 1)) visible.Add(n[..i]);
        }
        foreach (Match m in Regex.Matches(code, @"^\s*using\s+(?<n>[\w.]+)\s*;", RegexOptions.Multiline)) visible.Add(m.Groups["n"].Value);
        return visible;
    }

    /// <summary>The file's text without comments and string or character literals.</summary>
    static string Code(string pathOrText)
    {
        var text = File.Exists(pathOrText) ? File.ReadAllText(pathOrText) : pathOrText;
        return Literals().Replace(text, m => m.Value.StartsWith("//", StringComparison.Ordinal) || m.Value.StartsWith("/*", StringComparison.Ordinal) ? " " : "\"\"");
    }

    [GeneratedRegex(@"//[^\n]*|/\*.*?\*/|@""(?:[^""]|"""")*""|"""""".*?""""""|""(?:[^""\\\n]|\\.)*""|'(?:[^'\\\n]|\\.)+'", RegexOptions.Singleline)]
    private static partial Regex Literals();

    [GeneratedRegex(@"\bnamespace\s+(?<ns>[\w.]+)|\b(?:class|struct|enum|interface|record)\s+(?!(?:class|struct)\b)(?<type>[A-Za-z_]\w*)")]
    private static partial Regex Declarations();
}
