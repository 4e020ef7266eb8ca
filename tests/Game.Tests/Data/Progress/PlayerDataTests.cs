/*
 * Checks the rules of the player's progress: power and money, level progress, timed refills, daily
 * counters and gun upgrades. Each test opens a ProgressFixture and calls NewPlayer, so it starts
 * from an empty player with the guns loaded. Time stands still at the fixture's Now until a test
 * moves it, which makes the timed results exact. The second class reads the analytics events that
 * the same calls send.
 */
using RailStrike.Game.Tests.Support;
using RailStrike.Engine;

namespace RailStrike.Game.Tests.Data.Progress;

public class PlayerDataTests
{
    [Fact]
    public void ChangePower_CapsAt1000_AndZeroStillNotifies()
    {
        using var f = new ProgressFixture();
        f.NewPlayer();
        var p = f.Player;
        // 995 + 10 would be 1005 and is cut to 1000. The two notices counted below are the gain of
        // 10 and the change of 0; the money change in between raises none.
        p.CurrenPower = 995;
        var notified = 0;
        p.OnPowerChange += () => notified++;
        p.ChangePower(10, "test");
        Assert.Equal(1000, p.CurrenPower);
        p.ChangeMoney(0, "test");
        p.ChangePower(0, "test");
        Assert.Equal(2, notified);
        p.ChangeMoney(-30, "test");
        Assert.Equal(-30, p.HaveMoney); // nothing refuses a spending; callers check first
    }

    /// <summary>
    /// Map 1000 has 5 levels. Winning 1005 at the frontier opens 2001 and takes the entry back to
    /// 1001 one hardness up; the selected map follows only with the endless flag set. Winning 1003
    /// behind the frontier only moves the entry to 1004. Hardness stops at 99: from 98 the entry
    /// still wraps, but at 99 it stays on 1005.
    /// </summary>
    [Theory]
    // frontier, entry, showEndless → expected frontier map, pass level, entry of 1000, selected map
    [InlineData(1005, 1005, 1, true, 2000, 2001, 1001, 2, 2000)]
    [InlineData(1005, 1005, 1, false, 2000, 2001, 1001, 2, 1000)]
    [InlineData(1005, 1003, 1, false, 1000, 1005, 1004, 1, 1000)]
    [InlineData(2001, 1005, 98, false, 2000, 2001, 1001, 99, 1000)]
    [InlineData(2001, 1005, 99, false, 2000, 2001, 1005, 99, 1000)]
    public void WinOnMap1000_MovesEntryAndFrontier(int pass, int entryLevel, int entryHard, bool showEndless,
        int expMaxMap, int expPass, int expLevel, int expHard, int expSelected)
    {
        using var f = new ProgressFixture();
        f.NewPlayer();
        var p = f.Player;
        Assert.Equal(5, CSVMap.GetMap(1000)!.max_level);
        p.CurrenPassLevelID = pass;
        // Whole-number division drops the level part: 2001 / 1000 * 1000 is 2000.
        p.MaxMapID = pass / 1000 * 1000;
        p.CurrentMapid = 1000;
        p.MapInfos[1000] = new MapInfo(entryLevel, entryHard);
        if (showEndless) Prefs.SetInt("ShowEndlessMesage", 1);
        p.AddMaininfosLevel();
        Assert.Equal(expMaxMap, p.MaxMapID);
        Assert.Equal(expPass, p.CurrenPassLevelID);
        Assert.Equal(new MapInfo(expLevel, expHard), p.MapInfos[1000]);
        Assert.Equal(expSelected, p.CurrentMapid);
    }

    [Fact]
    public void EndlessMode_TurnsOnAtTheSettingsMap()
    {
        using var f = new ProgressFixture();
        f.NewPlayer();
        var threshold = (int)CSVSetting.GetSetting(1001)!.value;
        // One map below the threshold must leave the mode off; the threshold itself turns it on.
        f.Player.MaxMapID = threshold - 1000;
        f.Player.JudgeIsEndlessMode();
        Assert.False(f.Player.IsEndlessMode);
        f.Player.MaxMapID = threshold;
        f.Player.JudgeIsEndlessMode();
        Assert.True(f.Player.IsEndlessMode);
    }

    [Fact]
    public void SoundToggles_SetTheirParameterOncePerChange()
    {
        using var f = new ProgressFixture();
        f.NewPlayer();
        f.Player.SetMusicToggle(false);
        f.Player.SetMusicToggle(false);
        f.Player.SetEffectTogglee(false);
        f.Player.SetEffectTogglee(true);
        // Switching music off twice sends one change, so a call that alters nothing is silent.
        // Music off sends 1 to parameter 2; effects send 0 when off and 100 when on to parameter
        // 1.
        Assert.Equal(new[] { (2, 1f), (1, 0f), (1, 100f) }, f.SoundParameters);
    }

    /// <summary>
    /// One point comes back per full 300 s. 1000 s gives 3, but 48 + 3 is held at the maximum of
    /// 50; 599 s gives 1; power already above the maximum stays at 60; 299 s gives nothing.
    /// </summary>
    [Theory]
    [InlineData(48, 1000, 50)]
    [InlineData(20, 599, 21)]
    [InlineData(60, 900, 60)]
    [InlineData(20, 299, 20)]
    public void PowerRegeneration(int power, int elapsed, int expected)
    {
        using var f = new ProgressFixture();
        f.NewPlayer();
        var p = f.Player;
        p.CurrenPower = power;
        p.MaxPower = 50;
        var start = (long)ProgressFixture.Stamp(f.Now);
        p.Power_Start_Time = start;
        f.Now = f.Now.AddSeconds(elapsed);
        p.CheckPowerUpdate();
        Assert.Equal(expected, p.CurrenPower);
        // Once 300 s have passed, the start moves to now, so a remainder is not carried over: of
        // 599 s, the last 299 are dropped. Before that it must stay put, or frequent checks would
        // keep the point from ever coming.
        Assert.Equal(elapsed < 300 ? start : start + elapsed, p.Power_Start_Time);
    }

    [Fact]
    public void DailyReset_AfterThreeDays_HappensOnceAtTheNextMidnight()
    {
        using var f = new ProgressFixture();
        f.NewPlayer();
        var p = f.Player;
        p.CoinAdTimes = 0; p.GM3Times = 2;
        p.RefreshTimes();
        Assert.Equal(0, p.CoinAdTimes); // not due yet
        f.Now = f.Now.AddDays(3);
        p.RefreshTimes();
        Assert.Equal((5, 5, 5, 3, 10), (p.DiamondAdTimes, p.CoinAdTimes, p.PowerAdTimes, p.AirdropAdTimes, p.GM3Times));
        // The next reset is counted from today and not from the old stored time, so three missed
        // days give one reset instead of three.
        Assert.Equal(ProgressFixture.Stamp(f.Now.Date.AddDays(1)), p.Times_Refresh_Time);
        f.Now = f.Now.Date.AddDays(1); // exactly at the stored midnight: due
        p.CoinAdTimes = 1;
        p.RefreshTimes();
        Assert.Equal(5, p.CoinAdTimes);
    }

    [Fact]
    public void GunUpgrade_PaysLevelPrice_AndReportsFirstUpgradeOnce()
    {
        using var f = new ProgressFixture();
        f.NewPlayer();
        var gun = f.Player.GetGunData(1001)!;
        Assert.Equal("UIImg/Weapen/1001", gun.GunImgPath);
        // Read before the upgrade, because the price charged is that of the level being left, not
        // of the new one.
        var price1 = CSVGun_level.GetGun_level(1001, 1)!.price;
        f.Player.HaveMoney = 1_000_000;
        f.Player.HaveDiamonds = 1_000_000;
        gun.isNewGun = true;
        gun.UpLevel();
        Assert.Equal(2, gun.GunLevel);
        Assert.False(gun.isNewGun);
        Assert.Equal(CSVGun_level.GetGun_level(1001, 2)!.fire_power, gun.Firepower);
        // The gun's UpEum decides which purse pays, so the sum is taken from the matching balance.
        var paid = gun.UpEum == UpType.Coin ? 1_000_000 - f.Player.HaveMoney : 1_000_000 - f.Player.HaveDiamonds;
        Assert.Equal(price1, paid);
        Assert.Equal(1, Prefs.GetInt("First_Click_GunUp"));
        // At the top level UpLevel must neither raise the level nor take money.
        var max = new GunData(1001, gun.MaxLevel, false);
        var before = f.Player.HaveMoney;
        max.UpLevel();
        Assert.Equal(gun.MaxLevel, max.GunLevel);
        Assert.Equal(before, f.Player.HaveMoney);
    }

    [Fact]
    public void GM3MaxLevel_AndMissingMapEntry()
    {
        using var f = new ProgressFixture();
        f.NewPlayer();
        f.Player.GM3Hard = 3; f.Player.GM3Currentlevel = 4;
        Assert.Equal(24, f.Player.GetGM3MaxLevel());
        f.Player.MapInfos.Remove(2000);
        Assert.Equal(2001, f.Player.GetCurrentLevel(2000)); // made on demand instead of crashing
    }
}

public class PlayerDataAnalyticsTests
{
    [Fact]
    public void PowerGain_ReportsTheBalanceAfterTheCap()
    {
        using var f = new ProgressFixture();
        f.NewPlayer();
        f.Player.CurrenPower = 995;
        f.Player.ChangePower(10, "test");
        Assert.Single(Analytics.Design("Gain_Power"));
        var gain = Assert.Single(Analytics.Light("gt_get_coins"));
        // The event carries the 10 that was asked for, not the 5 that fitted under the cap, next
        // to the balance of 1000 after it.
        Assert.Equal(("体力", "test", "10", "1000"), (Analytics.Text(gain, "coin_type"), Analytics.Text(gain, "method"), Analytics.Text(gain, "coin_num"), Analytics.Text(gain, "coin_left")));
        // The reason text "zero" serves as a marker: finding it in no event shows that a change of
        // 0 is not reported.
        f.Player.ChangeMoney(0, "zero");
        Assert.DoesNotContain(Analytics.Events, e => e.Line.Contains("zero", StringComparison.Ordinal));
    }
}
