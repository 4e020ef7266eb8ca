/*
 * Finds each table's GetAllDic by reflection, then repeatedly unloads the tables and times calling
 * them all. Errors reported to the log listener are counted and decide the exit code.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using RailStrike.Engine;
using RailStrike.Game;

namespace RailStrike.Bench;

/// <summary>Cold open of every table file plus the decoding of every row, as the game pays it on first use.</summary>
public static class TablesBench
{
    public static int Run(string[] args)
    {
        var repeats = args.Length > 0 && int.TryParse(args[0], out var n) && n > 0 ? n : 5;
        var errors = 0;
        Log.Listener += (level, _) => { if (level == LogLevel.Error) errors++; };
        Log.Enabled = false;
        CSVHelper.loadBytes = CSVHelper.LoadTableAsset;

        // The first generic argument of each entry's type is the table class. FlattenHierarchy is
        // needed to find a public static method declared on a base class.
        var getAll = TableName.All
            .Select(s => s.GetType().GetGenericArguments()[0].GetMethod("GetAllDic", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)!)
            .ToList();

        var first = 0.0;
        var best = double.MaxValue;
        var total = 0.0;
        var rows = 0;
        for (var r = 0; r < repeats; r++)
        {
            // Unloading comes before the stopwatch starts, so each round begins without loaded
            // tables and the unload is not timed.
            CSVManager.Instance.UnLoadALlTable();
            // Rows restart each round, so the output shows one round's count, while errors add up
            // over all rounds.
            rows = 0;
            var sw = Stopwatch.StartNew();
            foreach (var m in getAll) rows += ((System.Collections.ICollection)m.Invoke(null, [true])!).Count;
            sw.Stop();
            // Kept apart because the first round also bears one-time costs such as JIT
            // compilation.
            if (r == 0) first = sw.Elapsed.TotalMilliseconds;
            best = Math.Min(best, sw.Elapsed.TotalMilliseconds);
            total += sw.Elapsed.TotalMilliseconds;
        }

        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(c,
            "{{\"bench\":\"tables\",\"tables\":{0},\"rows\":{1},\"repeats\":{2},\"first_ms\":{3:F3},\"best_ms\":{4:F3},\"mean_ms\":{5:F3},\"errors\":{6}}}",
            getAll.Count, rows, repeats, first, best, total / repeats, errors));
        return errors == 0 ? 0 : 1;
    }
}
