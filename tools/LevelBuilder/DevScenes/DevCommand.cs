/*
 * Writes the developer scenes, or checks the files on disk against what the builder makes now. Run
 * reads the arguments, settles the content folder, pairs each chosen scene's file with a function
 * that builds its text, and then saves or compares each one. The yard template is handled on every
 * run, whichever scenes are named, because the scenes place it. The exit code is 0 for success, 1
 * for stale files and 2 for bad arguments or a missing content folder.
 */
using RailStrike.Engine;

namespace RailStrike.Tools.LevelBuilder;

/// <summary>
/// The developer scenes' commands:
///   dev       [--content DIR] [TestHurt ...]   write the developer scenes (all of them by default)
///   check-dev [--content DIR] [TestHurt ...]   exit 1 when a written developer scene differs from what the builder makes
/// </summary>
public static class DevCommand
{
    const string Usage = "usage: LevelBuilder dev|check-dev [--content DIR] [TestHurt ...]";

    public static int Run(string command, string[] args)
    {
        string? content = null;
        var scenes = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // A --content without a value after it falls through to the next branch and is
            // reported as an unknown option.
            if (args[i] == "--content" && i + 1 < args.Length) content = args[++i];
            else if (args[i].StartsWith("--", StringComparison.Ordinal)) return Fail($"unknown option \"{args[i]}\"\n{Usage}");
            else if (DevSceneCatalog.Scenes.Contains(args[i])) scenes.Add(args[i]);
            else return Fail($"unknown developer scene \"{args[i]}\"; known: {string.Join(", ", DevSceneCatalog.Scenes)}");
        }
        content ??= ContentFolder.Find();
        if (content == null) return Fail("no content folder found; run inside the repository or pass --content DIR");
        if (scenes.Count == 0) scenes.AddRange(DevSceneCatalog.Scenes);
        // The texts are not built yet: each function runs in the loop below, after the log has
        // been switched on.
        var files = scenes.Select(s => (file: Path.Combine(content, JsonSceneSource.Folder, s + ".json"), write: (Func<string>)(() => DevSceneCatalog.Write(s)))).ToList();
        files.Add((Path.Combine(content, DevSceneCatalog.YardTemplate + ".json"), DevSceneCatalog.WriteYard));

        Log.ForceEnabled = true;
        var stale = 0;
        foreach (var (file, write) in files)
        {
            var text = write();
            // Any command other than "dev" only compares, and the comparison is exact, down to
            // line endings.
            if (command == "dev")
            {
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, text);
                Console.WriteLine($"wrote {file} ({text.Length / 1024} KiB)");
            }
            else if (!File.Exists(file) || File.ReadAllText(file) != text)
            {
                Console.Error.WriteLine($"{Path.GetFileName(file)} is out of date; run: LevelBuilder dev");
                stale++;
            }
        }
        return stale == 0 ? 0 : 1;
    }

    /// <summary>Only the "--content DIR" pair of another command's arguments.</summary>
    public static string[] ContentOption(string[] args)
    {
        // Without a value after it the option is dropped, and Run then searches for the folder
        // itself.
        var i = Array.IndexOf(args, "--content");
        return i >= 0 && i + 1 < args.Length ? ["--content", args[i + 1]] : [];
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }
}
