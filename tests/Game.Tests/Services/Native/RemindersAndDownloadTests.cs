/*
 * Tests the reminders planned when the game is paused and the screen that handles the expansion
 * file download. Reminder tests set the clock or the notification facility, call
 * DoOnApplicationPause and read the Scheduled list. The download test replaces the downloader
 * factory with a fake and changes that fake's state between updates to move the screen from one
 * message to the next.
 */
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;
using Talmor.Common;

namespace RailStrike.Game.Tests.Services.Native;

public class RemindersAndDownloadTests
{
    /// <summary>
    /// The times of day are fixed at 11:45 and 19:35 whatever the hour of the pause. The second row
    /// checks that the next day rolls over month and year: 31 December 2026 gives 1 January 2027.
    /// </summary>
    [Theory]
    [InlineData(2026, 3, 3, 10, 0, 2026, 3, 4)]
    [InlineData(2026, 12, 31, 23, 59, 2027, 1, 1)]
    public void APause_SchedulesTwoRemindersForTheNextDay(int y, int mo, int d, int h, int mi, int ny, int nm, int nd)
    {
        using var host = new GameHost();
        var now = new DateTime(y, mo, d, h, mi, 0);
        WallClock.Source = () => now;
        LocalNotification.DoOnApplicationPause(true);
        var s = LocalNotification.Instance.Scheduled;
        Assert.Equal([new DateTime(ny, nm, nd, 11, 45, 0), new DateTime(ny, nm, nd, 19, 35, 0)], s.Select(r => r.at));
        // From 10:00 to 11:45 the next day is 24 hours plus 1:45, so 25:45.
        if (h == 10) Assert.Equal(new TimeSpan(25, 45, 0), s[0].at - now);
        Assert.All(s, r =>
        {
            Assert.Equal("Vantrell", r.title);
            Assert.Equal(LocalNotification.Blue, r.colour);
            Assert.Equal(LocalNotification.BellIcon, r.icon);
            // The text is drawn, so the test can only require that it is one of the results for
            // draws 0 to 5.
            Assert.Contains(r.text, Enumerable.Range(0, 6).Select(LocalNotification.TextFor));
        });
    }

    [Fact]
    public void PauseResumePause_LeavesTwo_AndTwoPausesInARowDoNotStack()
    {
        using var host = new GameHost();
        LocalNotification.DoOnApplicationPause(true);
        LocalNotification.DoOnApplicationPause(false);
        Assert.Empty(LocalNotification.Instance.Scheduled);
        LocalNotification.DoOnApplicationPause(true);
        Assert.Equal(2, LocalNotification.Instance.Scheduled.Count);
        // A pause without a resume in between must replace the earlier pair, otherwise four
        // reminders would be waiting.
        LocalNotification.DoOnApplicationPause(true);
        Assert.Equal(2, LocalNotification.Instance.Scheduled.Count);
    }

    [Fact]
    public void TheFiveTexts_ADrawOfZeroIsTheFifth()
    {
        Assert.Equal(LocalNotification.TextFor(5), LocalNotification.TextFor(0));
        Assert.StartsWith("A large amount of supplies", LocalNotification.TextFor(1));
        Assert.StartsWith("Are you still on vacation?", LocalNotification.TextFor(4));
        // Six draws give five different texts, because 0 and 5 share one.
        Assert.Equal(5, Enumerable.Range(0, 6).Select(LocalNotification.TextFor).Distinct().Count());
    }

    [Fact]
    public void AFailingFacility_IsLogged_AndTheOtherReminderIsStillTried()
    {
        using var host = new GameHost();
        var facility = new FailingOnce();
        LocalNotification.Instance.Facility = facility;
        LocalNotification.DoOnApplicationPause(true);
        // Two tries prove that the exception from the first reminder was caught before the second
        // was sent.
        Assert.Equal(2, facility.Tries);
        Assert.True(host.Logged(LogLevel.Error, "facility down"));
    }

    sealed class FailingOnce : ILocalNotificationFacility
    {
        public int Tries { get; private set; }
        public int SendWithAppIcon(TimeSpan delay, string title, string text, Color c, string icon)
        {
            // The count goes up before the throw, so the failed first call is included and the
            // second call returns 2.
            if (Tries++ == 0) throw new InvalidOperationException("facility down");
            return Tries;
        }
        public void CancelAll() { }
    }

    [Fact]
    public void ExpansionScreen_ItsThreeCases()
    {
        using var host = new GameHost();
        var screen = new GameObject("Obb").AddComponent<DownloadObbExample>();

        DownloadObbExample.Downloader = () => new FakeDownloader { IsAvailable = false };
        Assert.False(screen.JudgeShow());

        // With the main file already present the screen is not needed, and it also switches its
        // own object off.
        DownloadObbExample.Downloader = () => new FakeDownloader { MainExpansionFile = "/storage/obb/main.obb" };
        Assert.False(screen.JudgeShow());
        Assert.False(screen.gameObject.activeSelf);

        // A missing folder is shown as a permission problem. The factory returns this same object
        // each time, so the changes made below are seen by the next OnUpdate.
        var d = new FakeDownloader { ExpansionFolder = null };
        DownloadObbExample.Downloader = () => d;
        Assert.True(screen.JudgeShow());
        screen.OnUpdate();
        Assert.Equal((DownloadObbExample.NoPermissionTitle, DownloadObbExample.NoPermissionText), screen.Shown);
        d.ExpansionFolder = "/storage/obb";
        screen.OnUpdate();
        Assert.Equal(("Download", "Please download the game resources!"), screen.Shown);
        // The button depends on the state: here it starts one fetch, and once the main file exists
        // it quits the game instead.
        screen.OnBtnClick();
        Assert.Equal(1, d.Fetches);
        Assert.False(Application.QuitRequested);
        d.MainExpansionFile = "/storage/obb/main.obb";
        screen.OnUpdate();
        Assert.Equal(("Complete", "Download complete, please restart the game!"), screen.Shown);
        screen.OnBtnClick();
        Assert.True(Application.QuitRequested);
    }
}
