/*
 * Tests the wall-clock helpers of TimeUtil and the random helpers of Rnd. The time tests that
 * depend on "now" go through At, which fixes the clock to one local time, so results can be worked
 * out beforehand. The random tests check ranges and contents, since single outcomes vary.
 */
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;

namespace RailStrike.Game.Tests.Framework;

public class TimeUtilTests
{
    /// <summary>
    /// The clock stands still: repeated reads give the same value, so two of them can be subtracted
    /// exactly. The caller owns the returned host and must dispose it.
    /// </summary>
    static GameHost At(DateTime local)
    {
        var host = new GameHost();
        WallClock.Source = () => local;
        return host;
    }

    [Fact]
    public void Timestamp_ReadsTheLocalWallClockWithoutZoneConversion()
    {
        // A device at UTC+8 reading 08:00 local: the value equals Unix time of 08:00 UTC.
        using var host = At(new DateTime(2021, 1, 1, 8, 0, 0, DateTimeKind.Local));
        Assert.Equal(new DateTimeOffset(2021, 1, 1, 8, 0, 0, TimeSpan.Zero).ToUnixTimeSeconds(), TimeUtil.timestemp);
    }

    /// <summary>
    /// At exactly midnight the answer is the following midnight, 86400 seconds ahead and not 0. The
    /// other rows cross a year end and lead from 28 to 29 February in a leap year.
    /// </summary>
    [Theory]
    [InlineData("2024-06-10T23:59:59.5", 0.5)]
    [InlineData("2024-06-10T00:00:00.0", 86400.0)]
    [InlineData("2024-12-31T23:00:00.0", 3600.0)]
    [InlineData("2024-02-28T12:00:00.0", 43200.0)]
    public void NextMidnight_IsTheStartOfTheNextLocalDay(string now, double secondsAhead)
    {
        using var host = At(DateTime.Parse(now, System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(secondsAhead, TimeUtil.GetMidnightTimeStemp() - TimeUtil.GetTimeStemp(), 6);
    }

    [Fact]
    public void NextMidnight_OnNewYearsEve_IsTheFirstOfJanuary()
    {
        using var host = At(new DateTime(2024, 12, 31, 18, 30, 0));
        Assert.Equal(TimeUtil.GetTimeStemp(new DateTime(2025, 1, 1)), TimeUtil.GetMidnightTimeStemp());
    }

    [Fact]
    public void NextMidnight_LogsAndAnswersZero_WhenTheClockCannotMoveOn()
    {
        // There is no day after the largest DateTime, so the date sum fails; the helper logs that
        // and returns 0, which callers can get instead of a real time.
        using var host = At(DateTime.MaxValue);
        Assert.Equal(0, TimeUtil.GetMidnightTimeStemp());
        Assert.Contains(host.Lines, l => l.level == LogLevel.Error);
    }

    [Fact]
    public void Timestamp_OfAGivenDateTime_IgnoresItsKind()
    {
        var unspecified = new DateTime(2020, 5, 1, 12, 0, 0, DateTimeKind.Unspecified);
        var utc = DateTime.SpecifyKind(unspecified, DateTimeKind.Utc);
        // Both values show the same clock reading and differ only in Kind, so equal results prove
        // that no zone conversion takes place.
        Assert.Equal(TimeUtil.GetTimeStemp(unspecified), TimeUtil.GetTimeStemp(utc));
    }
}

public class RndTests
{
    [Fact]
    public void Shuffle_OfTwo_SwapsAboutHalfTheTime()
    {
        var swapped = 0;
        const int runs = 4000;
        for (var i = 0; i < runs; i++)
        {
            var a = new[] { 1, 2 };
            Rnd.Shuffle(a);
            if (a[0] == 2) swapped++;
        }
        // The expected count is 2000 with a standard deviation of about 32, so the limits of 1600
        // and 2400 lie more than twelve deviations away and chance will practically not fail the
        // test.
        Assert.InRange(swapped, runs * 0.4, runs * 0.6);
    }

    [Fact]
    public void Shuffle_KeepsTheElements_AndLeavesShortArraysAlone()
    {
        var a = Enumerable.Range(0, 50).ToArray();
        Rnd.Shuffle(a);
        // Sorting before comparing accepts any order but catches lost or doubled elements.
        Assert.Equal(Enumerable.Range(0, 50), a.Order());
        var one = new[] { 9 };
        Rnd.Shuffle(one);
        Rnd.Shuffle(Array.Empty<int>());
        Assert.Equal([9], one);
    }

    [Fact]
    public void RandomInRange_ExcludesMax_AndAnswersMinForAnEmptyRange()
    {
        Assert.Equal(3, Rnd.RandomInRange(3, 3));
        // Max is exclusive, so a range of 0 to 2 may give only 0 or 1. An empty range such as 3 to
        // 3 gives its minimum.
        Assert.All(Enumerable.Range(0, 200), _ => Assert.InRange(Rnd.RandomInRange(0, 2), 0, 1));
    }
}
