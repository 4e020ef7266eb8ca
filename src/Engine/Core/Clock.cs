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
    // This file is the one home of real time: the banned-API rule (RS0030) lets only it read the system's counter.
#pragma warning disable RS0030
    readonly Stopwatch watch = Stopwatch.StartNew();
    public double RealSeconds => watch.Elapsed.TotalSeconds;
#pragma warning restore RS0030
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
    /// <summary>The device's local time, the default <see cref="Source"/>.</summary>
#pragma warning disable RS0030 // the one read of the system's wall clock (see SystemClock)
    public static readonly Func<DateTime> SystemTime = () => DateTime.Now;
#pragma warning restore RS0030
    public static Func<DateTime> Source { get; set; } = SystemTime;
    public static DateTime Now => Source();
}

/// <summary>The process's own age, for start-up reports (not for game time).</summary>
public static class ProcessClock
{
    /// <summary>Seconds since the operating system started this process.</summary>
    public static double SecondsSinceStart()
    {
        using var self = Process.GetCurrentProcess();
        return (WallClock.SystemTime() - self.StartTime).TotalSeconds;
    }
}
