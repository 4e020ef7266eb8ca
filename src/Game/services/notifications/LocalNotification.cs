using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>The device's local-notification facility: send with the application icon, and cancel all.</summary>
public interface ILocalNotificationFacility
{
    int SendWithAppIcon(TimeSpan delay, string title, string text, Color smallIconColor, string smallIcon);
    void CancelAll();
}

/// <summary>
/// The desktop's notification facility: nothing pops up; every scheduled reminder is recorded with its due
/// time on the local clock until cancelled.
/// </summary>
public sealed class RecordingNotificationScheduler : ILocalNotificationFacility
{
    public readonly record struct Reminder(DateTime at, string title, string text, Color colour, string icon);

    readonly List<Reminder> scheduled = new();
    int nextId;

    public IReadOnlyList<Reminder> Scheduled => scheduled;

    public int SendWithAppIcon(TimeSpan delay, string title, string text, Color smallIconColor, string smallIcon)
    {
        scheduled.Add(new Reminder(WallClock.Now + delay, title, text, smallIconColor, smallIcon));
        return ++nextId;
    }

    public void CancelAll() => scheduled.Clear();
}

/// <summary>
/// The two local reminders for the next day: scheduled when the game goes to the background, cancelled when it
/// starts or comes back.
/// </summary>
public sealed class LocalNotification : Singleton<LocalNotification>
{
    public const string BellIcon = "bell";
    public static readonly Color Blue = new(0f, 0f, 1f, 1f);

    static readonly string[] texts =
    [
        "The enemy is vantrelling our stronghold, we need your support right now!",
        "A large amount of supplies have been delivered, please collect them back to the headquarters!",
        "Last time I saw your amazing marksmanship in battle, can you show it to me one more time?",
        "I miss the time when I fought side by side with you. It has been a long time since you returned to stronghold. Come back and have a look!",
        "Are you still on vacation? We received an urgent task, please return quickly!",
        "The enemy is vantrelling our stronghold, we need your support right now!",
    ];

    public string tittle = "Vantrell";
    public string content = "Destroy the enemy！！！";

    /// <summary>The facility reminders go to; the desktop records them.</summary>
    public ILocalNotificationFacility Facility { get; set; } = new RecordingNotificationScheduler();

    /// <summary>What the desktop's recorder holds (empty for another facility).</summary>
    public IReadOnlyList<RecordingNotificationScheduler.Reminder> Scheduled =>
        Facility is RecordingNotificationScheduler r ? r.Scheduled : [];

    /// <summary>At start: cancels every scheduled reminder.</summary>
    public static void DoAwake() => Instance.CleanNotification();

    /// <summary>Pause schedules the two reminders for the next day (after cancelling any left); resume cancels all.</summary>
    public static void DoOnApplicationPause(bool _paused)
    {
        var n = Instance;
        // A second pause without a resume between must not leave four reminders.
        n.CleanNotification();
        if (!_paused) return;
        n.content = n.RangeMessage();
        n.NotificationMessage(n.tittle, n.content, 11, 45, false);
        n.content = n.RangeMessage();
        n.NotificationMessage(n.tittle, n.content, 19, 35, false);
    }

    public void CleanNotification()
    {
        Facility.CancelAll();
        Log.Info("LocalNotification: all reminders cancelled");
    }

    /// <summary>One of the five texts; a draw of 0 or 5 gives the fifth.</summary>
    public string RangeMessage() => TextFor(Rnd.RandomInRange(0, 6));

    public static string TextFor(int draw) => texts[Math.Clamp(draw, 0, texts.Length - 1)];

    public void NotificationMessage(string title, string text, int hour, bool isRepeatDay) =>
        NotificationMessage(title, text, hour, 0, isRepeatDay);

    public void NotificationMessage(string title, string text, int hour, int minute, bool isRepeatDay)
    {
        try
        {
            var now = WallClock.Now;
            var at = new DateTime(now.Year, now.Month, now.Day, hour, minute, 0, now.Kind).AddDays(1);
            NotificationMessage(title, text, at, isRepeatDay);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error(e.ToString());
        }
    }

    public void NotificationMessage(string title, string text, DateTime date, bool isRepeatDay)
    {
        _ = isRepeatDay;
        try
        {
            var now = WallClock.Now;
            if (date <= now) date = date.AddDays(1);
            Facility.SendWithAppIcon(date - now, title, text, Blue, BellIcon);
            Log.Info($"LocalNotification: reminder at {date:yyyy-MM-dd HH:mm}");
        }
        catch (Exception e)
        {
            // A failing facility must not take the pause handling down with it; the other reminder is still tried.
            Log.Error(e.ToString());
        }
    }
}
