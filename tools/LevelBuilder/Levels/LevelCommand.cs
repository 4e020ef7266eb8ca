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
        for (var i = 0; i < args.Length; i++)
        {
            if (args[i] == "--content" && i + 1 < args.Length) content = args[++i];
            else if (args[i].StartsWith("--", StringComparison.Ordinal)) return Fail($"unknown option \"{args[i]}\"\n{Usage}");
            else if (LevelCatalog.Find(args[i]) is { } plan) plans.Add(plan);
            else return Fail($"unknown level \"{args[i]}\"; known: {string.Join(", ", LevelCatalog.Levels.Select(l => l.SceneName))}");
        }
        content ??= ContentFolder.Find();
        if (content == null) return Fail("no content folder found; run inside the repository or pass --content DIR");
        if (plans.Count == 0) plans.AddRange(LevelCatalog.Levels);
        var scenesDir = Path.Combine(content, JsonSceneSource.Folder);

        Log.ForceEnabled = true;
        var stale = 0;
        foreach (var plan in plans)
        {
            var text = LevelCatalog.WriteLevel(plan);
            var file = Path.Combine(scenesDir, plan.SceneName + ".json");
            if (command == "levels")
            {
                Directory.CreateDirectory(scenesDir);
                File.WriteAllText(file, text);
                Console.WriteLine($"wrote {file} ({text.Length / 1024} KiB)");
            }
            else if (!File.Exists(file) || File.ReadAllText(file) != text)
            {
                Console.Error.WriteLine($"{plan.SceneName}.json is out of date; run: LevelBuilder levels");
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
