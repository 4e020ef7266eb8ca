using System.Diagnostics;

namespace RailStrike.Engine;

/// <summary>The host's source of real elapsed time.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started; never goes back.</summary>
    double RealSeconds { get; }
    /// <summary>Called by the host once per frame before the frame runs.</summary>
    void BeginFrame();
}

/// <summary>Real time from the system's monotonic counter: the desktop host's clock.</summary>
public sealed class SystemClock : IClock
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    public double RealSeconds => watch.Elapsed.TotalSeconds;
    public void BeginFrame() { }
}

/// <summary>A virtual clock that advances a fixed step each frame and never sleeps: the headless host's clock.</summary>
public sealed class FixedClock(double step = 1.0 / 60.0) : IClock
{
    double now;
    bool first = true;

    public double Step { get; set; } = step;
    public double RealSeconds => now;

    public void BeginFrame()
    {
        if (first) { first = false; return; }
        now += Step;
    }

    /// <summary>Adds extra real time, as a long frame or a stall would.</summary>
    public void Advance(double seconds) => now += seconds;
}

/// <summary>
/// The local wall clock behind stored times and daily resets. Tests replace <see cref="Source"/>.
/// </summary>
public static class WallClock
{
    public static Func<DateTime> Source { get; set; } = () => DateTime.Now;
    public static DateTime Now => Source();
}

/// <summary>The process's own age, for start-up reports (not for game time).</summary>
public static class ProcessClock
{
    /// <summary>Seconds since the operating system started this process.</summary>
    public static double SecondsSinceStart()
    {
        using var self = Process.GetCurrentProcess();
        return (DateTime.Now - self.StartTime).TotalSeconds;
    }
}
