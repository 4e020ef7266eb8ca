/*
 * Times two loops in one run: a million updates of a small state machine, then 10,000 headless
 * frames once the game has reached its Main procedure. The figures are printed, not checked
 * against a limit.
 */
using System.Diagnostics;
using System.Text.Json;
using RailStrike.Engine;
using RailStrike.Game;
using Talmor.Common;

namespace RailStrike.Bench;

/// <summary>
/// The framework's hot paths: a state-machine update must not allocate, and the start-up flow's frame
/// must stay cheap. Prints one JSON line per measure.
/// </summary>
static class FrameworkBench
{
    enum S { A, B }

    public static void Run()
    {
        var fsm = new FSM<S>("bench");
        var sum = 0f;
        fsm.Add(S.A).OnUpdate(d => sum += d.StateTime).OnUpdate(d => sum += d.NormalizedTime);
        fsm.Add(S.B);
        fsm.CurrentState = S.A;
        const int updates = 1_000_000;
        // Warms up outside the measured window, so first-call costs such as JIT compilation stay
        // out of the figures.
        for (var i = 0; i < 1000; i++) fsm.Update(i);
        var bytes = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        for (var i = 0; i < updates; i++) fsm.Update(i * 0.016f);
        watch.Stop();
        bytes = GC.GetAllocatedBytesForCurrentThread() - bytes;
        Report("fsm_update", new { ns_per_update = watch.Elapsed.TotalNanoseconds / updates, bytes_per_update = (double)bytes / updates, target_bytes = 0 });

        Log.ForceEnabled = false;
        using var host = new HeadlessHost(dataDir: Path.Combine(Path.GetTempPath(), "railstrike-bench"));
        GameBoot.Start(host.Runtime);
        host.StepUntil(() => ProcedureManager.Instance.CurrentType == ProcedureManager.EProcedureType.Main, 600, "menu");
        const int frames = 10_000;
        // Restart clears the state machine's time; the start-up frames stepped above are not
        // counted.
        watch.Restart();
        host.Step(frames);
        watch.Stop();
        Report("menu_frame", new { us_per_frame = watch.Elapsed.TotalMicroseconds / frames });
    }

    /// <summary>
    /// A value declared as object is serialized by its runtime type, so the anonymous type's
    /// properties appear nested under "values".
    /// </summary>
    static void Report(string name, object values) =>
        Console.WriteLine(JsonSerializer.Serialize(new { bench = name, values }));
}
