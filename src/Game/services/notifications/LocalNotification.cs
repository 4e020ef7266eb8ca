using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// The two local reminders for the next day. For now a schedule kept in memory (the device layer
/// replaces the inside); times come from the local wall clock.
/// </summary>
public sealed class LocalNotification : Singleton<LocalNotification>
{
    static readonly TimeSpan[] reminderTimes = [new(11, 45, 0), new(19, 35, 0)];

    /// <summary>Reminder texts, one picked at random for each reminder.</summary>
    public static string[] Texts { get; set; } = ["Your squad is waiting. Ride again!"];

    readonly List<(DateTime at, string text)> scheduled = new();

    public IReadOnlyList<(DateTime at, string text)> Scheduled => scheduled;
    public int CancelCount { get; private set; }

    /// <summary>At start: cancels every scheduled reminder.</summary>
    public static void DoAwake() => Instance.CancelAll();

    /// <summary>Pause schedules the two reminders for the next day; resume cancels all.</summary>
    public static void DoOnApplicationPause(bool _paused)
    {
        if (_paused) Instance.ScheduleNextDay();
        else Instance.CancelAll();
    }

    void CancelAll()
    {
        scheduled.Clear();
        CancelCount++;
        Log.Info("LocalNotification: all reminders cancelled");
    }

    void ScheduleNextDay()
    {
        try
        {
            var tomorrow = WallClock.Now.Date.AddDays(1);
            foreach (var t in reminderTimes)
            {
                var text = Texts.Length == 0 ? "" : Texts[Rnd.RandomInRange(0, Texts.Length)];
                scheduled.Add((tomorrow + t, text));
                Log.Info($"LocalNotification: reminder at {tomorrow + t:yyyy-MM-dd HH:mm}");
            }
        }
        catch (Exception e)
        {
            // A bad date must not take the pause handling down with it.
            Log.Exception(e, "LocalNotification");
        }
    }
}
