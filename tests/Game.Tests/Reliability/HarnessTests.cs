using RailStrike.Game.Tests.Support;
using RailStrike.Tools.Reliability;

namespace RailStrike.Game.Tests.Reliability;

/// <summary>
/// Short runs of the reliability harness; `dotnet run --project tools/Reliability -- fuzz all --seconds 60`
/// and `-- kill --trials 300` run them at length.
/// </summary>
public class HarnessTests
{
    const double FuzzSeconds = 2.0;

    /// <summary>A fixed seed keeps CI repeatable; RAILSTRIKE_FUZZ_SEED tries others.</summary>
    static int Seed => int.TryParse(Environment.GetEnvironmentVariable("RAILSTRIKE_FUZZ_SEED"), out var s) ? s : 23;

    [Theory]
    [InlineData("table")]
    [InlineData("save")]
    [InlineData("scene")]
    public void Fuzzing_FindsNoEscapingException(string target)
    {
        using var game = new GameHost();
        var seed = Seed;
        var report = Fuzzer.Run(target, seed, FuzzSeconds);
        Assert.True(report.Iterations > 50, report.ToString());
        Assert.True(report.Escapes.Count == 0, $"seed {seed}: " + report + "\n" + string.Join("\n", report.Escapes.Take(3).Select(e => e.fault)));
    }

    [Fact]
    public void KilledWhilePlayingAndSaving_NothingSavedIsLost_AndASaveStaysReadable()
    {
        if (!OperatingSystem.IsLinux()) return; // the trials send POSIX signals
        var report = KillTrials.Run(trials: 4, seed: Seed, termEvery: 4);
        Assert.True(report.Passed, report + "\n" + string.Join("\n", report.LostProgress.Concat(report.Unreadable).Concat(report.ChildFaults)));
        Assert.Equal(1, report.QuitBySignal);
    }

    [Fact]
    public void QuitBySigterm_RunsTheQuitSave()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Every trial ends by SIGTERM; the child earns a coin after each periodic save that only the quit save writes.
        var report = KillTrials.Run(trials: 2, seed: 7, termEvery: 1);
        Assert.True(report.Passed, report + "\n" + string.Join("\n", report.LostProgress.Concat(report.ChildFaults)));
        Assert.Equal(2, report.QuitBySignal);
    }
}
