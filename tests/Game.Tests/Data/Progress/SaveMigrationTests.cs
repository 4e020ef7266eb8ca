/*
 * Checks what loading makes of save records with different SaveVersion values and with damaged
 * entries. Each test builds JSON text with Record, splices in the members it cares about, and
 * hands it to LoadText, which puts the file in place before calling Load, so the real path from
 * disk to player state runs. The assertions then read the fixture's player, whose state depends on
 * the version, the record's members and the fixture's clock. Each test makes its own
 * ProgressFixture and disposes it on leaving.
 */
namespace RailStrike.Game.Tests.Data.Progress;

public class SaveMigrationTests
{
    /// <summary>
    /// The extra text goes in unparsed just before SaveVersion, so it must be empty or start with a
    /// comma. The record has no MapInfos, counters or income item 4, which leaves those for the
    /// load to fill.
    /// </summary>
    static string Record(int version, string extra = "") =>
        "{\"HaveMoney\":10,\"HaveDiamonds\":2,\"CurrenPower\":30,\"MaxPower\":50,\"MouseDPI\":0.5,\"MusicToggle\":true," +
        "\"EffectToggle\":true,\"AnimAssistToggle\":false,\"Power_Start_Time\":1700000000.7,\"Earning_Start_Time\":0.0," +
        "\"CurrenPassLevelID\":3004,\"CurrenMapID\":3000,\"Version\":\"0.1\",\"CurreGunID\":1001," +
        "\"gunDatas\":{\"1001\":2},\"incomes\":{\"1\":2,\"2\":1,\"3\":1}" + extra + ",\"SaveVersion\":" + version + "}";

    static PlayerData LoadText(ProgressFixture f, string text)
    {
        // WriteAllText does not create folders, so the save folder has to exist first.
        Directory.CreateDirectory(Path.GetDirectoryName(f.SavePath)!);
        File.WriteAllText(f.SavePath, text);
        f.Saves.Load();
        return f.Player;
    }

    [Fact]
    public void Version2_RebuildsMapsFromTheFrontier()
    {
        using var f = new ProgressFixture();
        var p = LoadText(f, Record(2));
        // The frontier is level 3004 of map 3000: the maps before it go to their first level on
        // tier 2, map 3000 keeps 3004 on tier 1, and map 4000 starts at 4001 on tier 1.
        Assert.Equal(new MapInfo(1001, 2), p.MapInfos[1000]);
        Assert.Equal(new MapInfo(2001, 2), p.MapInfos[2000]);
        Assert.Equal(new MapInfo(3004, 1), p.MapInfos[3000]);
        Assert.Equal(new MapInfo(4001, 1), p.MapInfos[4000]);
        Assert.Equal(1000, p.CurrentMapid);
        Assert.Equal((5, 5, 5, 3, 10), (p.DiamondAdTimes, p.CoinAdTimes, p.PowerAdTimes, p.AirdropAdTimes, p.GM3Times));
        Assert.Equal(1, p.incomes[4]);
        Assert.False(p.AnimAssistToggle);
        Assert.Equal(1700000000, p.Power_Start_Time); // the fraction is dropped
        Assert.Equal(PlayerData.AppVersion, p.Version);
        Assert.Equal(p.IsEndlessMode, CSVSetting.GetSetting(1001)!.value <= 3000f);
    }

    [Theory]
    [InlineData(1, true, 0, 1)]
    [InlineData(3, false, 0, 1)]
    [InlineData(5, false, 4, 1)]
    [InlineData(6, false, 4, 3)]
    public void EachVersion_TakesWhatItCarries(int version, bool aimAssist, int gatling, int gm3Hard)
    {
        using var f = new ProgressFixture();
        // Three hours ahead, so no daily reset falls due during the load; a reset would refill the
        // counters and hide whether the record's values of 1 were taken.
        var future = ProgressFixture.Stamp(f.Now.AddHours(3));
        var extra = ",\"MapInfos\":{\"1000\":{\"LevelID\":1003,\"Hard\":4}},\"CurrentMapid\":1000,\"IsEndlessMode\":false" +
                    $",\"Times_Refresh_Time\":{future},\"CoinAdTimes\":1,\"DiamondAdTimes\":1,\"PowerAdTimes\":1,\"AirdropAdTimes\":1" +
                    ",\"GatLinMakeTimes\":4,\"GatLinMake_Start_Time\":5.0,\"GM3Times\":2,\"GM3Hard\":3,\"GM3Currentlevel\":7";
        var p = LoadText(f, Record(version, extra));
        Assert.Equal(aimAssist, p.AnimAssistToggle);
        Assert.Equal(gatling, p.GatLinMakeTimes);
        Assert.Equal(gm3Hard, p.GM3Hard);
        // The same extra members go in for all versions, so the differences come from the version
        // alone: MapInfos counts from 3, the ad counters from 4, and GM3Times only in the version
        // 6 row.
        Assert.Equal(version >= 3 ? new MapInfo(1003, 4) : new MapInfo(1001, 2), p.MapInfos[1000]);
        Assert.Equal(version >= 4 ? 1 : 5, p.CoinAdTimes);
        Assert.Equal(version == 6 ? 2 : 10, p.GM3Times);
    }

    [Fact]
    public void BadEntries_AreSkipped_AndTheRestIsKept()
    {
        using var f = new ProgressFixture();
        var extra = ",\"MapInfos\":{\"1000\":{\"LevelID\":1003,\"Hard\":2},\"abc\":{\"LevelID\":1,\"Hard\":1},\"9000\":{\"LevelID\":9001,\"Hard\":1},\"2000\":{\"LevelID\":2999,\"Hard\":3}},\"CurrentMapid\":1000";
        // Both replacements depend on the exact text Record writes; if that text changes they
        // match nothing, and the bad gun and income entries silently drop out of the test.
        var text = Record(6, extra).Replace("\"gunDatas\":{\"1001\":2}", "\"gunDatas\":{\"1001\":2,\"99999\":1,\"x\":3}")
                                   .Replace("\"incomes\":{\"1\":2,", "\"incomes\":{\"1\":2,\"q\":5,");
        var p = LoadText(f, text);
        Assert.Equal(10, p.HaveMoney);
        Assert.Equal(2, p.GetGunData(1001)!.GunLevel);
        Assert.Single(p.gunDatas);
        Assert.Equal(new MapInfo(1003, 2), p.MapInfos[1000]);
        Assert.Equal(new MapInfo(2001, 3), p.MapInfos[2000]); // a level outside the map: back to its first, tier kept
        Assert.False(p.MapInfos.ContainsKey(9000));
        Assert.True(p.MapInfos.ContainsKey(3000)); // maps the record lacks are created
        // Items 1, 2 and 3 remain: "q" is no item number, and a version 6 record is not given item
        // 4.
        Assert.Equal(3, p.incomes.Count);
    }

    [Fact]
    public void UnknownVersion_StillHasEveryMap()
    {
        using var f = new ProgressFixture();
        var p = LoadText(f, Record(9));
        foreach (var map in CSVMap.GetAllDic(false).Values)
            Assert.True(p.MapInfos.ContainsKey(map!.id));
        Assert.Equal(new MapInfo(3004, 1), p.MapInfos[3000]);
    }

    [Fact]
    public void MissingSaveVersion_CountsAsCurrent()
    {
        using var f = new ProgressFixture();
        // With SaveVersion cut out, a GM3Hard of 5 survives only if the record is read as version
        // 6, because older versions come back with 1.
        var text = Record(6, ",\"GM3Hard\":5,\"GM3Currentlevel\":2").Replace(",\"SaveVersion\":6", "");
        var p = LoadText(f, text);
        Assert.Equal(5, p.GM3Hard);
    }

    [Theory]
    // Income item 4 came with version 4: older records get it at level 1, one that has it keeps its level.
    [InlineData(3, "", 1)]
    [InlineData(3, ",\"4\":3", 3)]
    [InlineData(3, ",\"04\":3", 3)]
    [InlineData(3, ",\"4\":\"x\"", 1)]
    [InlineData(1, "", 1)]
    [InlineData(4, "", 0)]
    [InlineData(6, ",\"4\":2", 2)]
    public void IncomeFour_ComesWithVersion4(int version, string entry, int expectedLevel)
    {
        using var f = new ProgressFixture();
        // The entry lands inside incomes, after item 3. "04" parses to the same item as "4" and
        // keeps its level 3, while the level "x" is unreadable, so the item counts as absent and
        // gets level 1.
        var text = Record(version).Replace("\"3\":1}", "\"3\":1" + entry + "}");
        var p = LoadText(f, text);
        // An absent item reads as 0 here, which is how the version 4 row shows that nothing was
        // added.
        Assert.Equal(expectedLevel, p.incomes.GetValueOrDefault(4));
        Assert.Equal(2, p.incomes[1]);
    }

    [Fact]
    public void DailyResetDueAtLoad_StartsTheCountersAfresh()
    {
        using var f = new ProgressFixture();
        // A refresh time 30 hours back makes the reset due, so the record's 1s and 2 give way to
        // full counters and the next refresh moves to the coming midnight.
        var past = ProgressFixture.Stamp(f.Now.AddHours(-30));
        var extra = ",\"MapInfos\":{\"1000\":{\"LevelID\":1003,\"Hard\":4}},\"CurrentMapid\":1000" +
                    $",\"Times_Refresh_Time\":{past},\"CoinAdTimes\":1,\"DiamondAdTimes\":1,\"PowerAdTimes\":1,\"AirdropAdTimes\":1,\"GM3Times\":2";
        var p = LoadText(f, Record(6, extra));
        Assert.Equal((5, 5, 5, 3, 10), (p.DiamondAdTimes, p.CoinAdTimes, p.PowerAdTimes, p.AirdropAdTimes, p.GM3Times));
        Assert.Equal(ProgressFixture.Stamp(f.Now.Date.AddDays(1)), p.Times_Refresh_Time);
    }
}
