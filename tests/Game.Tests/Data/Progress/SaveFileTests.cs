/*
 * Checks the save file from the exact bytes written to recovery from damaged files. The tests work
 * through the fixture: Load fills the player, SavaFileOne writes to SavePath, and f.Mono moves the
 * clock that spaces the saves. Tests that load a second time first drop the PlayerData and
 * SaveFree singletons, so the result has to come from disk and not from memory. A save that can't
 * be read must end in the previous save or a new player, never in a half-read one.
 */
using System.Text;
using RailStrike.Engine;

namespace RailStrike.Game.Tests.Data.Progress;

public class SaveFileTests
{
    /// <summary>
    /// The expected text is spelled out by hand and not produced by the save code, so a renamed
    /// key, a new order or another number format shows up. Whole time stamps are written with ".0"
    /// behind them. A new saved field must be added here too.
    /// </summary>
    static string NewPlayerText(ProgressFixture f)
    {
        var now = (long)ProgressFixture.Stamp(f.Now);
        var midnight = ProgressFixture.Stamp(f.Now.Date.AddDays(1));
        return "{\"HaveMoney\":0,\"HaveDiamonds\":0,\"CurrenPower\":50,\"MaxPower\":50,\"MouseDPI\":0.5," +
               "\"MusicToggle\":true,\"EffectToggle\":true,\"AnimAssistToggle\":true," +
               $"\"Power_Start_Time\":{now}.0,\"Earning_Start_Time\":0.0,\"Times_Refresh_Time\":{midnight}.0,\"Supply_Start_Time\":0.0," +
               "\"DiamondAdTimes\":5,\"CoinAdTimes\":5,\"PowerAdTimes\":5,\"AirdropAdTimes\":3," +
               "\"CurrenPassLevelID\":1001,\"CurrenMapID\":1000,\"Version\":\"" + PlayerData.AppVersion + "\",\"CurreGunID\":1001," +
               "\"currenTalkID\":0,\"GatLinMakeTimes\":0,\"GatLinMake_Start_Time\":0.0,\"GM3Times\":10,\"GM3Hard\":1,\"GM3Currentlevel\":1," +
               "\"MapInfos\":{\"1000\":{\"LevelID\":1001,\"Hard\":1},\"2000\":{\"LevelID\":2001,\"Hard\":1},\"3000\":{\"LevelID\":3001,\"Hard\":1},\"4000\":{\"LevelID\":4001,\"Hard\":1}}," +
               "\"CurrentMapid\":1000,\"IsEndlessMode\":false,\"gunDatas\":{\"1001\":1},\"incomes\":{\"1\":1,\"2\":1,\"3\":1,\"4\":1},\"SaveVersion\":6}";
    }

    [Fact]
    public void NewPlayerSave_IsWrittenByteForByte()
    {
        using var f = new ProgressFixture();
        f.Saves.Load(); // no file: new player
        Assert.Equal(SaveOutcome.Written, f.Saves.SavaFileOne());
        var bytes = File.ReadAllBytes(f.SavePath);
        Assert.NotEqual(0xEF, bytes[0]); // no byte-order mark
        Assert.Equal(NewPlayerText(f), Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void EveryRecordMember_IsOneFieldOfTheTable()
    {
        // A record member without a row would never reach the file; a row twice would write its key twice.
        // (Each row's key is its member's name.)
        var members = typeof(SaveData).GetMembers(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance)
            .Where(m => m is System.Reflection.PropertyInfo or System.Reflection.FieldInfo)
            .Select(m => m.Name).Order(StringComparer.Ordinal).ToList();
        Assert.Equal(members, SaveFields.All.Select(f => f.Key).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void SaveAndLoad_RoundTrip()
    {
        using var f = new ProgressFixture();
        f.Saves.Load();
        var p = f.Player;
        p.ChangeMoney(1234, "t");
        p.ChangeDiamond(56, "t");
        p.MouseDPI = 0.75f;
        p.MapInfos[1000] = new MapInfo(1003, 2);
        p.CurrenPassLevelID = 1004;
        p.AddGunData(1001, 3, false);
        p.incomes[1] = 4;
        p.GM3Hard = 2;
        p.Power_Start_Time = 1_700_000_123;
        f.Saves.SavaFileOne();
        var written = File.ReadAllText(f.SavePath);

        // Without dropping both singletons the old player would still be in memory, and the checks
        // below could pass without the file being read.
        Talmor.Common.Singleton<PlayerData>.ResetForTests();
        Talmor.Common.Singleton<SaveFree>.ResetForTests();
        f.Saves.Load();
        Assert.Equal(1234, f.Player.HaveMoney);
        Assert.Equal(new MapInfo(1003, 2), f.Player.MapInfos[1000]);
        Assert.Equal(3, f.Player.GetGunData(1001)!.GunLevel);
        // The record is filled from the loaded player, so writing it again must give the same
        // text. This covers the fields that have no check of their own.
        Assert.Equal(written, SaveJson.Write(new SaveData()));
    }

    [Fact]
    public void Throttle_DefersASaveInsideFiveSeconds_AndWritesItWhenTheyPass()
    {
        using var f = new ProgressFixture();
        f.Saves.Load();
        f.Mono = 100;
        Assert.Equal(SaveOutcome.Written, f.Saves.SavaFileOne());
        f.Player.ChangeMoney(500, "win");
        // 4.9 s after the last write is too early, so the save is put off and the frame step
        // writes nothing. At 105.0 exactly five seconds have passed and the next frame writes it,
        // with no second call to save.
        f.Mono = 104.9;
        Assert.Equal(SaveOutcome.Deferred, f.Saves.SavaFileOne());
        f.Host.Step();
        Assert.DoesNotContain("\"HaveMoney\":500", File.ReadAllText(f.SavePath));
        f.Mono = 105.0;
        f.Host.Step();
        Assert.Contains("\"HaveMoney\":500", File.ReadAllText(f.SavePath));
        Assert.False(f.Saves.HasPendingSave);
        // Only one second after the last write, so a normal save would be put off here.
        f.Mono = 106;
        f.Player.ChangeMoney(1, "quit");
        Assert.Equal(SaveOutcome.Written, f.Saves.DoOnApplicationQuit()); // the quit save never waits
    }

    [Fact]
    public void WriteFailure_IsReportedAndLogged()
    {
        using var f = new ProgressFixture();
        f.Saves.Load();
        // A plain file stands where the path needs a folder, so the write fails without any
        // special file rights.
        var blocker = Path.Combine(f.DataDir, "blocker");
        File.WriteAllText(blocker, "a file where a folder should be");
        var errors = new List<string>();
        void Listen(LogLevel l, string m) { if (l == LogLevel.Error) errors.Add(m); }
        Log.Listener += Listen;
        try { Assert.Equal(SaveOutcome.Failed, f.Saves.Save(Path.Combine(blocker, "SaveOne.json"))); }
        finally { Log.Listener -= Listen; }
        Assert.Contains(errors, e => e.Contains("save failed"));
    }

    /// <summary>
    /// The cases are an empty file, an empty record, a text cut off in the middle of a key, plain
    /// text, and valid JSON that is not a record. The cut-off text holds 12 coins, yet 0 is
    /// expected: the part before the break must not be used.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{}")]
    [InlineData("{\"HaveMoney\":12,\"CurrenPass")]
    [InlineData("not json at all")]
    [InlineData("[1,2,3]")]
    public void UnreadableSave_GivesNewPlayer_AndIsKeptAside(string content)
    {
        using var f = new ProgressFixture();
        Directory.CreateDirectory(Path.GetDirectoryName(f.SavePath)!);
        File.WriteAllText(f.SavePath, content);
        f.Saves.Load();
        Assert.Equal(1001, f.Player.CurrenPassLevelID);
        Assert.Equal(50, f.Player.CurrenPower);
        Assert.Equal(4, f.Player.incomes.Count);
        Assert.Equal(0, f.Player.HaveMoney);
        // Loading writes nothing over the file; an unreadable one is also copied aside whole.
        Assert.Equal(content, File.ReadAllText(f.SavePath));
        var aside = Directory.GetFiles(Path.GetDirectoryName(f.SavePath)!, "SaveOne.json.*.bad");
        if (content == "{}") Assert.Empty(aside); // readable: an empty record is a new player
        else Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
    }

    [Fact]
    public void DamagedSave_FallsBackToThePreviousOne()
    {
        using var f = new ProgressFixture();
        f.Saves.Load();
        f.Player.ChangeMoney(77, "t");
        f.Saves.SavaFileOne();
        // Moves past the five-second limit; otherwise the second save would be put off and the
        // 77-coin save would not become the backup.
        f.Mono += 10;
        f.Player.ChangeMoney(1, "t");
        f.Saves.SavaFileOne(); // the 77-coin save is now the backup
        File.WriteAllText(f.SavePath, "{\"HaveMon");
        Talmor.Common.Singleton<PlayerData>.ResetForTests();
        Talmor.Common.Singleton<SaveFree>.ResetForTests();
        f.Saves.Load();
        // 77 and not 78: the coin added after the backup was made is lost with the damaged file.
        Assert.Equal(77, f.Player.HaveMoney);
    }

    [Fact]
    public void InterruptedWrite_LeavesTheOldFileWhole()
    {
        using var f = new ProgressFixture();
        f.Saves.Load();
        f.Player.ChangeMoney(42, "t");
        f.Saves.SavaFileOne();
        // A crash after the temporary file was written but before the rename.
        File.WriteAllText(f.SavePath + ".tmp", "{\"HaveMoney\":9999,\"Cur");
        Talmor.Common.Singleton<PlayerData>.ResetForTests();
        Talmor.Common.Singleton<SaveFree>.ResetForTests();
        f.Saves.Load();
        // The 9999 in the leftover temporary file must be ignored, as only a finished rename makes
        // a save count.
        Assert.Equal(42, f.Player.HaveMoney);
    }
}
