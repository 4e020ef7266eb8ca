/*
 * Locates the table folder and builds a single table from its .tsv source. Build compiles through
 * CompileFile, compares the result with the .bytes file on disk, and then writes it or reports it
 * as stale. Problems come back as an Outcome with messages, which the command-line program prints
 * and turns into its exit code.
 */
using RailStrike.Game;

namespace RailStrike.Tools.TableCompiler;

/// <summary>Finds the table sources and turns one into its .bytes file.</summary>
public static class TableSources
{
    public const string RelativeFolder = "content/Data/Table";

    public sealed record Outcome(bool Ok, string Status, IReadOnlyList<string> Messages);

    /// <summary>The repository root: the nearest folder above <paramref name="start"/> holding RailStrike.slnx.</summary>
    public static string? FindRepoRoot(string? start = null)
    {
        for (var dir = new DirectoryInfo(start ?? Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "RailStrike.slnx"))) return dir.FullName;
        return null;
    }

    public static string? FindDefaultFolder()
    {
        // The working directory wins; the program's own folder is the fallback when the tool is
        // started from outside the repository.
        var root = FindRepoRoot() ?? FindRepoRoot(AppContext.BaseDirectory);
        return root == null ? null : Path.Combine(root, RelativeFolder);
    }

    public static string SourcePath(string folder, string tableName) => Path.Combine(folder, tableName + ".tsv");
    public static string BytesPath(string folder, string tableName) => Path.Combine(folder, tableName + ".bytes");

    public static CompileResult CompileFile(string folder, TableSchema schema)
    {
        var source = SourcePath(folder, schema.TableName);
        var name = Path.GetFileName(source);
        // A missing source becomes an ordinary compile error, so the other tables still get built.
        // Position 0:0 means the file as a whole.
        if (!File.Exists(source))
            return new CompileResult(null, [new TableSourceError(name, 0, 0, "source file missing")]);
        return TsvTableCompiler.Compile(schema, File.ReadAllText(source), name);
    }

    /// <summary>Compiles one table; with <paramref name="write"/> the .bytes is written when it changed, else only compared.</summary>
    public static Outcome Build(string folder, TableSchema schema, bool write)
    {
        var result = CompileFile(folder, schema);
        if (!result.Ok) return new Outcome(false, "errors", result.Errors.Select(e => e.ToString()).ToList());
        var target = BytesPath(folder, schema.TableName);
        var current = File.Exists(target) ? File.ReadAllBytes(target) : null;
        // A missing .bytes file counts as different, so it is written, or reported as stale when
        // only checking.
        var same = current != null && current.AsSpan().SequenceEqual(result.Bytes);
        if (same) return new Outcome(true, "up to date", []);
        // Checking fails here without touching the disk, which makes the program exit with 1.
        if (!write) return new Outcome(false, "stale", [$"{Path.GetFileName(target)}: differs from what {schema.TableName}.tsv compiles to"]);
        File.WriteAllBytes(target, result.Bytes!);
        return new Outcome(true, "written", []);
    }
}
