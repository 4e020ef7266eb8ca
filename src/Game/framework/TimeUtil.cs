using RailStrike.Engine;

/// <summary>
/// Seconds since 1970-01-01 00:00 read on the device's local wall clock, with no time-zone conversion:
/// the base of every stored time and daily reset. Reads <see cref="WallClock"/>, so tests set the time.
/// </summary>
public static class TimeUtil
{
    public static readonly DateTime dateTime1970 = new(1970, 1, 1, 0, 0, 0, 0, DateTimeKind.Unspecified);

    public static double timestemp => GetTimeStemp();

    public static double GetTimeStemp() => GetTimeStemp(WallClock.Now);

    /// <summary>Seconds from 1970-01-01 to <paramref name="dateTime"/> as plain calendar values, whatever its kind.</summary>
    public static double GetTimeStemp(DateTime dateTime) =>
        (DateTime.SpecifyKind(dateTime, DateTimeKind.Unspecified) - dateTime1970).TotalSeconds;

    /// <summary>The timestamp of the next local midnight; 0 (logged) on failure.</summary>
    public static double GetMidnightTimeStemp()
    {
        try
        {
            return GetTimeStemp(WallClock.Now.Date.AddDays(1));
        }
        catch (Exception e)
        {
            Log.Error(e.StackTrace ?? e.ToString());
            return 0;
        }
    }

    /// <summary>A span in whole seconds as "hh:mm:ss", two digits each ("12:00:00"); hours go past 99 as they are.</summary>
    public static string HoursMinutesSeconds(double seconds)
    {
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        var s = (long)seconds;
        return (s / 3600).ToString("00", inv) + ":" + (s % 3600 / 60).ToString("00", inv) + ":" + (s % 60).ToString("00", inv);
    }

    /// <summary>The UTC date-time of a timestamp taken as local; the earliest date-time (logged) on failure.</summary>
    public static DateTime ConvertDateTime(double timestamp)
    {
        try
        {
            return TimeZoneInfo.ConvertTimeToUtc(DateTime.SpecifyKind(dateTime1970, DateTimeKind.Local)).AddSeconds(timestamp);
        }
        catch (Exception e)
        {
            Log.Error(e.StackTrace ?? e.ToString());
            return DateTime.MinValue;
        }
    }
}

/// <summary>Random helper with a generator of its own, apart from the engine's seeded one.</summary>
public static class Rnd
{
    // The current runtime's generator.
    sealed class Generator { public readonly Random Random = Rng.CreateUnseeded(); }
    static Random rnd => Talmor.Common.RuntimeState<Generator>.Current.Random;

    /// <summary>An integer in [min, max); min when they are equal.</summary>
    public static int RandomInRange(int min, int max) => rnd.Next(min, max);

    /// <summary>Shuffles in place; every order equally likely.</summary>
    public static void Shuffle<T>(T[] array)
    {
        for (var i = 0; i < array.Length - 1; i++)
            Swap(ref array[i], ref array[RandomInRange(i, array.Length)]);
    }

    public static void Swap<T>(ref T a, ref T b) => (a, b) = (b, a);
}

namespace Talmor
{
    /// <summary>The engine clocks in whole milliseconds.</summary>
    public static class TimeUtil
    {
        public static long CurrentTimeMillis => (long)(Time.time * 1000f);
        public static long CurrentRealTimeMillis => (long)(Time.realtimeSinceStartup * 1000f);
    }
}
