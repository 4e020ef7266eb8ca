/*
 * Picks a command from the first argument and turns its outcome into the exit code: 0 for a clean
 * run, 1 when fuzzing or the kill trials found something, 2 for wrong usage. The kill command
 * starts this same program again with play, whose exit code comes from KillTrials.Play.
 */
using System.Globalization;
using RailStrike.Tools.Reliability;

// The reliability harness: fuzzing of the readers of outside data and kill trials of the save file.
//   fuzz [table|save|scene|all] [--seconds N] [--seed S] [--keep DIR]
//   kill [--trials N] [--seed S] [--term-every K]
//   play DATA_DIR [--battle] (the child the kill trials start)
const string usage = "usage: RailStrike.Reliability fuzz [table|save|scene|all] [--seconds N] [--seed S] [--keep DIR]\n" +
                     "       RailStrike.Reliability kill [--trials N] [--seed S] [--term-every K]";

if (args.Length == 0)
{
    Console.Error.WriteLine(usage);
    return 2;
}

string? Option(string name)
{
    // The first match wins and whatever follows it is the value; a name in last place counts as
    // absent.
    var i = Array.IndexOf(args, name);
    return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
}
int IntOption(string name, int fallback) =>
    Option(name) is { } v && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;

switch (args[0])
{
    // The parent expects "ready" as the first line on standard output, so nothing may be printed
    // there before Play runs.
    case "play":
        if (args.Length < 2) { Console.Error.WriteLine("play needs a data folder"); return 2; }
        return KillTrials.Play(args[1], args.Contains("--battle"));

    case "fuzz":
    {
        // A target counts only directly after the command: "fuzz --seed 7" runs them all.
        var which = args.Length > 1 && !args[1].StartsWith("--", StringComparison.Ordinal) ? args[1] : "all";
        var targets = which == "all" ? Fuzzer.Targets : [which];
        var seconds = IntOption("--seconds", 60);
        var seed = IntOption("--seed", 1);
        var failed = false;
        foreach (var target in targets)
        {
            var report = Fuzzer.Run(target, seed, seconds, Option("--keep"));
            Console.WriteLine(report);
            foreach (var (input, fault) in report.Escapes.Take(5)) Console.WriteLine($"  {input}: {fault}");
            // Accumulates over the targets, so a later clean one cannot hide an earlier failure.
            failed |= report.Escapes.Count > 0;
        }
        return failed ? 1 : 0;
    }

    case "kill":
    {
        // Progress goes to standard error, keeping standard output for the report.
        var report = KillTrials.Run(IntOption("--trials", 300), IntOption("--seed", 1), IntOption("--term-every", 10),
            progress: line => Console.Error.WriteLine(line));
        Console.WriteLine(report);
        foreach (var line in report.LostProgress.Concat(report.Unreadable).Concat(report.ChildFaults).Take(20)) Console.WriteLine("  " + line);
        return report.Passed ? 0 : 1;
    }

    default:
        Console.Error.WriteLine(usage);
        return 2;
}
