/*
 * Turns the command line into a list of scene names paired with functions that build their text,
 * then runs the list once. Arguments are checked in full and the content folder resolved before
 * any scene is built, so a bad argument leaves the disk untouched. Both commands build the text
 * the same way and part only at the end, where it is either saved or compared with the file. The
 * exit code is 0 for success, 1 for stale scenes and 2 for bad input.
 */
using RailStrike.Engine;

namespace RailStrike.Tools.LevelBuilder;

/// <summary>
/// The level scenes' commands:
///   levels       [--content DIR] [Level_1001 ...]   write the level scenes (all of them by default)
///   check-levels [--content DIR] [Level_1001 ...]   exit 1 when a written level scene differs from what the builder makes
/// </summary>
public static class LevelCommand
{
    const string Usage = "usage: LevelBuilder levels|check-levels [--content DIR] [Level_1001 ...]";

    public static int Run(string command, string[] args)
    {
        string? content = null;
        var plans = new List<LevelPlan>();
        // Holds each accepted name, training scenes included, while plans holds campaign levels
        // only; an empty list therefore means that nothing was named.
        var named = new List<string>();
        for (var i = 0; i < args.Length; i++)
        {
            // A trailing --content with no value fails the bounds test and is reported as an
            // unknown option by the next branch.
            if (args[i] == "--content" && i + 1 < args.Length) content = args[++i];
            else if (args[i].StartsWith("--", StringComparison.Ordinal)) return Fail($"unknown option \"{args[i]}\"\n{Usage}");
            else if (LevelCatalog.Find(args[i]) is { } plan) { plans.Add(plan); named.Add(args[i]); }
            else if (args[i] == TrainingLevels.Map || Enumerable.Range(1, TrainingLevels.Variants).Any(v => TrainingLevels.SceneName(v) == args[i])) named.Add(args[i]);
            else return Fail($"unknown level \"{args[i]}\"; known: {string.Join(", ", LevelCatalog.Levels.Select(l => l.SceneName))}");
        }
        content ??= ContentFolder.Find();
        if (content == null) return Fail("no content folder found; run inside the repository or pass --content DIR");
        // Testing plans.Count instead would add the whole campaign when only a training scene was
        // named.
        if (named.Count == 0) plans.AddRange(LevelCatalog.Levels);
        var scenesDir = Path.Combine(content, JsonSceneSource.Folder);

        Log.ForceEnabled = true;
        var stale = 0;
        // The training levels come along when no level is named, or by their own names.
        var scenes = plans.Select(p => (p.SceneName, (Func<string>)(() => LevelCatalog.WriteLevel(p)))).ToList();
        var training = Enumerable.Range(1, TrainingLevels.Variants).Where(v => named.Count == 0 || named.Contains(TrainingLevels.SceneName(v)));
        scenes.AddRange(training.Select(v => (TrainingLevels.SceneName(v), (Func<string>)(() => TrainingLevels.Write(v)))));
        if (named.Count == 0 || named.Contains(TrainingLevels.Map)) scenes.Add((TrainingLevels.Map, TrainingLevels.WriteMap));
        foreach (var (sceneName, write) in scenes)
        {
            var text = write();
            var file = Path.Combine(scenesDir, sceneName + ".json");
            if (command == "levels")
            {
                Directory.CreateDirectory(scenesDir);
                File.WriteAllText(file, text);
                // Whole-number division of the character count: 2047 characters print as 1 KiB.
                Console.WriteLine($"wrote {file} ({text.Length / 1024} KiB)");
            }
            else if (!File.Exists(file) || File.ReadAllText(file) != text)
            {
                // Reached for a missing file too; the comparison is exact, so a whitespace
                // difference counts.
                Console.Error.WriteLine($"{sceneName}.json is out of date; run: LevelBuilder levels");
                stale++;
            }
        }
        return stale == 0 ? 0 : 1;
    }

    static int Fail(string message)
    {
        Console.Error.WriteLine(message);
        return 2;
    }
}
