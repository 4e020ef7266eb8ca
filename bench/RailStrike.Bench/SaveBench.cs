/*
 * Fills a player with guns and map records in a temporary data directory, then times the quit save
 * over and over and prints the mean, the best time and the file size. The loop itself changes no
 * player data between writes.
 */
using System.Diagnostics;
using System.Globalization;
using RailStrike.Engine;
using RailStrike.Game;

namespace RailStrike.Bench;

/// <summary>Writing the save of a player who owns every gun and has played every map.</summary>
public static class SaveBench
{
    public static int Run(string[] args)
    {
        // Here args[0] is the repeat count, since the caller has already removed the command name.
        var repeats = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 200;
        var dir = Path.Combine(Path.GetTempPath(), "railstrike-savebench-" + Guid.NewGuid().ToString("N"));
        using var host = new HeadlessHost(dataDir: dir);
        Log.Enabled = false;
        // Set before the map table is read below, which supplies the ids for the map records.
        CSVHelper.loadBytes = CSVHelper.LoadTableAsset;
        var saves = SaveFree.Instance;
        saves.Load();
        var player = PlayerData.Instance;
        player.LoadAllGunTest(30);
        foreach (var map in CSVMap.GetAllDic(false).Values)
            if (map != null) player.MapInfos[map.id] = new MapInfo(map.id + 3, 7);

        // The throttle would turn repeated saves into one deferred write; the quit save always writes.
        var sw = new Stopwatch();
        var best = double.MaxValue;
        var total = 0.0;
        for (var i = 0; i < repeats; i++)
        {
            sw.Restart();
            var outcome = saves.DoOnApplicationQuit();
            sw.Stop();
            // Any other outcome ends the run with exit code 1, so the mean covers only completed
            // writes.
            if (outcome != SaveOutcome.Written) { Console.Error.WriteLine("save failed: " + outcome); return 1; }
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
            total += sw.Elapsed.TotalMilliseconds;
        }
        var bytes = new FileInfo(saves.fileOnePath).Length;
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"{{\"bench\":\"save\",\"guns\":{player.gunDatas.Count},\"maps\":{player.MapInfos.Count},\"bytes\":{bytes},\"repeats\":{repeats},\"meanMs\":{total / repeats:F3},\"bestMs\":{best:F3}}}"));
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return 0;
    }
}
