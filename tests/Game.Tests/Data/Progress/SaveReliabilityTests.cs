/*
 * Drives SaveFree and SaveJson over real files in the fixture's folder. Most tests write saves
 * with SaveWith, where each save moves the previous good main file to the backup, then damage,
 * delete or block a file and either save again or call Restart to load as a fresh start would.
 * Coin balances serve as labels that tell which save a file holds. Log lines are caught through
 * the static Log.Listener, so each listener is removed in a finally block; otherwise it would go
 * on receiving lines from later tests.
 */
using System.Text.Json;
using RailStrike.Engine;

namespace RailStrike.Game.Tests.Data.Progress;

/// <summary>What the save file does under damage, interruptions and refusals: nothing earned is lost.</summary>
public class SaveReliabilityTests
{
    static void Restart(ProgressFixture f)
    {
        // Both singletons are dropped while the files stay, so what the next Load yields comes
        // from disk and not from state left in memory.
        Talmor.Common.Singleton<PlayerData>.ResetForTests();
        Talmor.Common.Singleton<SaveFree>.ResetForTests();
        f.Saves.Load();
    }

    static string Folder(ProgressFixture f) => Path.GetDirectoryName(f.SavePath)!;
    static string Backup(ProgressFixture f) => f.SavePath + SaveFree.backupSuffix;

    /// <summary>
    /// The two caught exception types mean the content is unusable. A missing file throws something
    /// else, which passes through and fails the test instead of counting as unreadable.
    /// </summary>
    static bool Readable(string file)
    {
        try
        {
            SaveJson.Read(File.ReadAllText(file));
            return true;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException) { return false; }
    }

    /// <summary>Writes a save of <paramref name="coins"/> coins at least 5 s after the last one.</summary>
    static void SaveWith(ProgressFixture f, int coins)
    {
        // The argument is a target balance, so only the difference is added: going from 55 to 66
        // adds 11. The clock then moves 10 s to clear the 5 s gap between saves, and a save that
        // was held back would fail the assertion.
        f.Player.ChangeMoney(coins - f.Player.HaveMoney, "t");
        f.Mono += 10;
        Assert.Equal(SaveOutcome.Written, f.Saves.SavaFileOne());
    }

    [Fact]
    public void InfiniteSensitivity_LoadsAsTheDefault_AndEveryLaterFileStaysReadable()
    {
        using var f = new ProgressFixture();
        f.Saves.Load();
        SaveWith(f, 321);
        // 1e39 is valid JSON and fits a double, but it is above the largest float, about 3.4e38,
        // so a plain cast to the player's float would give infinity.
        var text = File.ReadAllText(f.SavePath).Replace("\"MouseDPI\":0.5", "\"MouseDPI\":1e39", StringComparison.Ordinal);
        File.WriteAllText(f.SavePath, text);

        // Each save also moves the previous main file to the backup, so several rounds show that
        // the bad number does not come back through either file.
        for (var start = 0; start < 3; start++)
        {
            Restart(f);
            Assert.Equal(0.5f, f.Player.MouseDPI);
            Assert.Equal(321, f.Player.HaveMoney);
            SaveWith(f, 321);
            Assert.True(Readable(f.SavePath));
            Assert.True(Readable(Backup(f)));
        }
        Assert.DoesNotContain("Infinity", File.ReadAllText(f.SavePath), StringComparison.Ordinal);
    }

    [Fact]
    public void EveryNonFiniteNumber_IsWrittenAsValidJson_AndReadsBackAsItsDefault()
    {
        using var f = new ProgressFixture();
        f.NewPlayer();
        // JSON has no literal for NaN or the infinities, so the writer has to put something else
        // in their place that the reader turns into the default.
        foreach (var bad in new[] { double.NaN, double.PositiveInfinity, double.NegativeInfinity })
        {
            var record = new SaveData
            {
                MouseDPI = bad, Power_Start_Time = bad, Earning_Start_Time = bad,
                Times_Refresh_Time = bad, Supply_Start_Time = bad, GatLinMake_Start_Time = bad,
            };
            var text = SaveJson.Write(record);
            // Parsing is the check itself: it throws if the text is not valid JSON.
            using (JsonDocument.Parse(text)) { }
            var back = SaveJson.Read(text);
            Assert.Equal(SaveData.DefaultMouseDPI, back.MouseDPI);
            Assert.Equal([0.0, 0.0, 0.0, 0.0, 0.0],
                [back.Power_Start_Time, back.Earning_Start_Time, back.Times_Refresh_Time, back.Supply_Start_Time, back.GatLinMake_Start_Time]);
        }
    }

    /// <summary>
    /// Values keyed by member name let a test check one number and compare all the others as a
    /// group.
    /// </summary>
    static Dictionary<string, double> Numbers(SaveData d) => new()
    {
        ["MouseDPI"] = d.MouseDPI, ["Power_Start_Time"] = d.Power_Start_Time, ["Earning_Start_Time"] = d.Earning_Start_Time,
        ["Times_Refresh_Time"] = d.Times_Refresh_Time, ["Supply_Start_Time"] = d.Supply_Start_Time,
        ["GatLinMake_Start_Time"] = d.GatLinMake_Start_Time,
    };

    /// <summary>
    /// The cases cover negative values and values too large for their member. 1e400 is beyond even
    /// a double, whose limit is about 1.8e308, yet it must be handled like the others and not fail
    /// the whole record.
    /// </summary>
    [Theory]
    [InlineData("\"MouseDPI\":-3.0", "MouseDPI", 0.5)]
    [InlineData("\"MouseDPI\":1e308", "MouseDPI", 0.5)]
    [InlineData("\"Power_Start_Time\":-1.0", "Power_Start_Time", 0.0)]
    [InlineData("\"Supply_Start_Time\":1e400", "Supply_Start_Time", 0.0)]
    [InlineData("\"Times_Refresh_Time\":9e99", "Times_Refresh_Time", 0.0)]
    [InlineData("\"GatLinMake_Start_Time\":253402300800.0", "GatLinMake_Start_Time", 0.0)]
    public void OutOfRangeNumber_IsReplacedAndLogged_TheRestOfTheRecordKept(string member, string name, double replacement)
    {
        using var f = new ProgressFixture();
        f.NewPlayer();
        f.Player.ChangeMoney(900, "t");
        // A new SaveData takes its figures from the current player, as the 900 coins read back
        // below show, so the player must be set up before this line.
        var text = SaveJson.Write(new SaveData());
        // The key is the member text up to and including its colon, such as "MouseDPI": with its
        // quotes. The text from there to the next comma is swapped for the damaged member, so the
        // member must not be the last one in the record.
        var key = member[..(member.IndexOf(':') + 1)];
        var start = text.IndexOf(key, StringComparison.Ordinal);
        var end = text.IndexOf(',', start);
        var damaged = text[..start] + member + text[end..];
        var warnings = new List<string>();
        void Listen(LogLevel l, string m) { if (l == LogLevel.Warning) warnings.Add(m); }
        Log.Listener += Listen;
        SaveData back;
        try { back = SaveJson.Read(damaged); }
        finally { Log.Listener -= Listen; }
        Assert.Equal(900, back.HaveMoney);
        // The predicate counts only warnings about this member, so exactly one is required while
        // unrelated warnings do no harm.
        Assert.Single(warnings, w => w.StartsWith($"save: {name} ", StringComparison.Ordinal) && w.Contains("out of range", StringComparison.Ordinal));
        var numbers = Numbers(back);
        Assert.Equal(replacement, numbers[name]);
        // The record's other numbers are the ones written.
        var kept = Numbers(SaveJson.Read(text));
        Assert.Equal(kept.Where(n => n.Key != name), numbers.Where(n => n.Key != name));
    }

    [Fact]
    public void MissingMainFile_LoadsTheBackup_AndTheNextSaveKeepsIt()
    {
        using var f = new ProgressFixture();
        f.Saves.Load();
        SaveWith(f, 55);
        SaveWith(f, 66); // the backup holds 55
        File.Delete(f.SavePath);
        // Taken before the restart, to prove later that the backup was left untouched byte for
        // byte in its text.
        var backupText = File.ReadAllText(Backup(f));

        var lines = new List<string>();
        void Listen(LogLevel l, string m) => lines.Add(m);
        Log.Listener += Listen;
        try { Restart(f); }
        finally { Log.Listener -= Listen; }
        Assert.Equal(55, f.Player.HaveMoney);
        Assert.Contains(lines, l => l.Contains("SaveOne.json is missing", StringComparison.Ordinal));

        // There is no main file to move to the backup at this save, so 56 goes to the main file
        // and the backup must still hold 55.
        SaveWith(f, 56);
        Assert.Equal(backupText, File.ReadAllText(Backup(f)));
        Restart(f);
        Assert.Equal(56, f.Player.HaveMoney);
    }

    [Fact]
    public void UnreadableMainFile_NeverReplacesAReadableBackup()
    {
        using var f = new ProgressFixture();
        f.Saves.Load();
        SaveWith(f, 77);
        SaveWith(f, 78); // backup: 77
        // Text cut off in the middle of a name cannot be parsed, so the restart has to fall back
        // to the backup of 77 coins.
        File.WriteAllText(f.SavePath, "{\"HaveMon");
        Restart(f);
        Assert.Equal(77, f.Player.HaveMoney);

        SaveWith(f, 80); // the damaged main file is kept aside, not copied over the backup
        Assert.True(Readable(Backup(f)));
        Assert.Equal(77, SaveJson.Read(File.ReadAllText(Backup(f))).HaveMoney);
        Assert.Single(Directory.GetFiles(Folder(f), "SaveOne.json.*.bad"));

        SaveWith(f, 81); // now the main file is good again, and becomes the backup
        Assert.Equal(80, SaveJson.Read(File.ReadAllText(Backup(f))).HaveMoney);
        Restart(f);
        Assert.Equal(81, f.Player.HaveMoney);
    }

    /// <summary>A save of 20 coins with a backup of 10.</summary>
    static ProgressFixture SavedTwice()
    {
        var f = new ProgressFixture();
        f.Saves.Load();
        SaveWith(f, 10);
        SaveWith(f, 20);
        return f;
    }

    [Fact]
    public void KillDuringTheBackupStep_LeavesBothFilesWhole_AndTheLeftoverIsRemovedAtStart()
    {
        using var f = SavedTwice();
        // Killed while the backup's temporary copy was half written, and before the new save was renamed in.
        File.WriteAllBytes(Backup(f) + ".tmp", []);
        File.WriteAllText(f.SavePath + ".tmp", "{\"HaveMoney\":30,\"Cur");

        Restart(f);
        // The 30 coins in the unfinished temporary file must not show up: a save counts only once
        // it has been renamed into place.
        Assert.Equal(20, f.Player.HaveMoney);
        Assert.Equal(10, SaveJson.Read(File.ReadAllText(Backup(f))).HaveMoney);
        Assert.Empty(Directory.GetFiles(Folder(f), "*.tmp"));
    }

    [Fact]
    public void BackupStepThatFails_LeavesTheOldFilesWhole()
    {
        using var f = SavedTwice();
        // A directory that already has the name makes creating the file fail. The save must then
        // stop before it touches the main file: 20 and 10 stay on disk, and the new balance of 30
        // exists only in memory.
        Directory.CreateDirectory(Backup(f) + ".tmp"); // the backup's temporary file cannot be made
        f.Player.ChangeMoney(10, "t");
        f.Mono += 10;
        Assert.Equal(SaveOutcome.Failed, f.Saves.SavaFileOne());
        Assert.Equal(20, SaveJson.Read(File.ReadAllText(f.SavePath)).HaveMoney);
        Assert.Equal(10, SaveJson.Read(File.ReadAllText(Backup(f))).HaveMoney);
        Assert.False(File.Exists(f.SavePath + ".tmp"));
    }

    [Fact]
    public void FullDisk_FailsTheSave_LeavesNoTemporaryFile_AndTheOldSaveWhole()
    {
        if (!File.Exists("/dev/full")) return; // the full-disk device exists on Linux only
        using var f = new ProgressFixture();
        f.Saves.Load();
        SaveWith(f, 40);
        // The link sends the save's temporary file to a device that refuses every write for lack
        // of space, so the failure comes while writing and not while opening.
        File.CreateSymbolicLink(f.SavePath + ".tmp", "/dev/full");
        f.Player.ChangeMoney(1, "t");
        f.Mono += 10;
        Assert.Equal(SaveOutcome.Failed, f.Saves.SavaFileOne());
        Assert.False(Path.Exists(f.SavePath + ".tmp"));
        Assert.Equal(40, SaveJson.Read(File.ReadAllText(f.SavePath)).HaveMoney);
    }

    /// <summary>
    /// Toasts are counted through the log, where UIMessage writes its text; LastMessage alone could
    /// not tell one toast from two.
    /// </summary>
    static int ToastsShown(List<string> lines) =>
        lines.Count(l => l.Contains("UIMessage: " + SaveFree.SaveFailedMessage, StringComparison.Ordinal));

    [Fact]
    public void FailedSave_ShowsTheToastOnce_AndIsRetriedAtTheNextSavePoint()
    {
        using var f = new ProgressFixture();
        // The data folder's "File" is a file: nothing can be written under it.
        File.WriteAllText(Path.Combine(f.DataDir, SaveFree.saveFolder), "in the way");
        f.Saves.Load();
        var lines = new List<string>();
        void Listen(LogLevel l, string m) => lines.Add(m);
        Log.Listener += Listen;
        try
        {
            f.Player.ChangeMoney(500, "win");
            Assert.Equal(SaveOutcome.Failed, f.Saves.SavaFileOne());
            Assert.Equal(SaveFree.SaveFailedMessage, UIMessage.LastMessage);
            f.Mono += 10;
            // The second attempt fails as well, but the count below must stay at one, so a lasting
            // fault does not repeat the toast at every save.
            Assert.Equal(SaveOutcome.Failed, f.Saves.SavaFileOne());
            Assert.Equal(1, ToastsShown(lines));

            // Deleting the file that blocks the folder's name lets the save folder be created.
            File.Delete(Path.Combine(f.DataDir, SaveFree.saveFolder));
            f.Mono += 10;
            f.Saves.isEnterGame = true;
            // The pause acts as the next save point. Finding 500 on disk afterwards shows that the
            // failed attempts did not drop the pending change.
            f.Saves.DoOnApplicationPause(true);
            Assert.Equal(500, SaveJson.Read(File.ReadAllText(f.SavePath)).HaveMoney);
        }
        finally { Log.Listener -= Listen; }
    }

    [Fact]
    public void SaveIntoAReadOnlyFileSystem_ShowsTheToast()
    {
        if (!Directory.Exists("/proc/self")) return; // a file system nobody may write to, root included
        using var f = new ProgressFixture();
        f.Saves.Load();
        // The path is changed only after Load, so loading runs normally and just the save meets
        // the file system that refuses new folders.
        f.Saves.fileOnePath = "/proc/self/railstrike/SaveOne.json";
        f.Player.ChangeMoney(5, "t");
        Assert.Equal(SaveOutcome.Failed, f.Saves.SavaFileOne());
        Assert.Equal(SaveFree.SaveFailedMessage, UIMessage.LastMessage);
    }

    [Fact]
    public void LeftoverTemporaryFiles_AreRemovedAtStart()
    {
        using var f = new ProgressFixture();
        Directory.CreateDirectory(Folder(f));
        File.WriteAllBytes(f.SavePath + ".tmp", []);
        // A name unrelated to the save shows that the cleanup goes by the .tmp ending and not by
        // the save file's name.
        File.WriteAllText(Path.Combine(Folder(f), "other.tmp"), "x");
        f.Saves.Load();
        Assert.Empty(Directory.GetFiles(Folder(f), "*.tmp"));
        // Temporary files are no save, so the player starts anew at level 1001.
        Assert.Equal(1001, f.Player.CurrenPassLevelID);
    }
}
