/*
 * Checks what the static DroviAnalytics calls and MarnSDKManager leave in the analytics sink. Most
 * tests build a player with OnFirstMap, call the facade directly and read the recorded events back
 * through the Analytics helpers. The player's current map, next level and equipped gun are the
 * shared input that the light events pick up. Events gather in one sink for the length of a test,
 * so the expected lists also fix the order of the calls. The final test plays a battle through the
 * flow fixture instead and reads the sink's file from the data folder.
 */
using RailStrike.Engine;
using RailStrike.Game.Tests.Data.Progress;
using RailStrike.Game.Tests.Support;
using K = RailStrike.Game.DroviAnalytics.eAdvType;
using A = RailStrike.Game.Tests.Support.Analytics;

namespace RailStrike.Game.Tests.Services.Reporting;

public class AnalyticsFacadeTests
{
    /// <summary>A player on map 1000 with level 1001 next and no gun equipped.</summary>
    static ProgressFixture OnFirstMap()
    {
        var f = new ProgressFixture();
        f.NewPlayer();
        f.Player.CurrentMapid = 1000;
        // Light events take scene_lev from this entry, found by CurrentMapid; a map id with no
        // entry makes them fail to build.
        f.Player.MapInfos[1000] = new MapInfo(1001, 1);
        // Gun id 0 is what gives the empty gun_name and the gun_lev of 0 in the expected texts.
        f.Player.CurreGunID = 0;
        return f;
    }

    /// <summary>
    /// Gives the raw JSON, so a comparison also fixes the order of the keys and whether a number is
    /// quoted.
    /// </summary>
    static string Values(AnalyticsEvent e) => e.Values.GetRawText();

    [Fact]
    public void CampaignLevels_SendProgressionOnlyOnTierOne_AndAlwaysTheirLightEvents()
    {
        using var f = OnFirstMap();
        // Tier 2 sends no progression event, but the light event still goes out. Its scene_lev is
        // the player's next level, 1001, not the 1003 passed here.
        DroviAnalytics.EnterLevel(1000, 1003, 2);
        Assert.Empty(A.Progressions(ProgressionStatus.Start));
        Assert.Equal("{\"scene_id\":1000,\"scene_lev\":1001,\"gun_name\":\"\",\"gun_lev\":0}", Values(Assert.Single(A.Light("gt_start_play"))));

        DroviAnalytics.EnterLevel(1000, 1001, 1);
        Assert.Single(A.Progression(ProgressionStatus.Start, 1000, 1001));

        // The last argument chooses the light result: true gives "uncompleted", false gives
        // "fail". The tier before the score decides on progression, so these two calls leave two
        // light events but a single Fail progression, the one from tier 1.
        DroviAnalytics.FailLevel(1000, 1001, 1, 40, 17, true);
        DroviAnalytics.FailLevel(1000, 1001, 3, 40, 17, false);
        DroviAnalytics.SuccessLevel(1000, 1001, 1, 90, 31);
        Assert.Equal(40, A.Score(Assert.Single(A.Progressions(ProgressionStatus.Fail))));
        Assert.Equal(90, A.Score(Assert.Single(A.Progressions(ProgressionStatus.Complete))));
        Assert.Equal(
        [
            "{\"scene_id\":1000,\"scene_lev\":1001,\"result\":\"uncompleted\",\"score\":40,\"duration\":17,\"gun_name\":\"\",\"gun_lev\":0}",
            "{\"scene_id\":1000,\"scene_lev\":1001,\"result\":\"fail\",\"score\":40,\"duration\":17,\"gun_name\":\"\",\"gun_lev\":0}",
            "{\"scene_id\":1000,\"scene_lev\":1001,\"result\":\"success\",\"score\":90,\"duration\":31,\"gun_name\":\"\",\"gun_lev\":0}",
        ], A.Light("gt_end_play").Select(Values));
    }

    [Fact]
    public void StartPlay_NamesTheEquippedGunAndItsLevel()
    {
        using var f = OnFirstMap();
        // Takes a gun the player already owns, so its level comes from the player's data and its
        // name from the gun table.
        var gun = f.Player.gunDatas.Values.First();
        f.Player.CurreGunID = gun.GunID;
        DroviAnalytics.EnterLevel(1000, 1001, 1);
        var e = Assert.Single(A.Light("gt_start_play"));
        Assert.Equal(CSVGun_data.GetGun_data(gun.GunID)!.ch_name, A.Text(e, "gun_name"));
        Assert.Equal(gun.GunLevel.ToString(System.Globalization.CultureInfo.InvariantCulture), A.Text(e, "gun_lev"));
    }

    [Fact]
    public void AdvertisementEvents_HaveTheirKindsNames_AndPositionTexts()
    {
        using var f = OnFirstMap();
        // This kind sends its light click event alone; the design event that other kinds send is
        // absent.
        DroviAnalytics.WatchingAdv(K.InfiniteBulletAdv);
        Assert.DoesNotContain(A.Events, e => e.Kind == "design");
        Assert.Equal("{\"scene_id\":1000,\"scene_lev\":1001,\"ad_type\":\"激励视频\",\"ad_position_type\":\"解锁物品\",\"ad_position\":\"看视频无尽弹药\",\"code_id\":946271503}",
            Values(Assert.Single(A.Light("gt_ad_button_click"))));

        // Six calls leave four design events, because showing None or GunUpLevelAdv sends none.
        // The names follow no single pattern: some keep the Adv ending of the kind and others drop
        // it, so each is compared in full.
        DroviAnalytics.AdvOnEnd(K.ResurrectionAdv, true);
        DroviAnalytics.AdvOnShow(K.None);
        DroviAnalytics.AdvOnShow(K.GunUpLevelAdv);
        DroviAnalytics.WatchingAdv(K.OfflineEarningUpAdv);
        DroviAnalytics.AdvOnShow(K.HourResupplyUpAdv);
        DroviAnalytics.AdvOnEnd(K.PowerDiamondAdv, false);
        Assert.Equal(["AdvOnEnd_Resurrection_True", "Watch_OfflineEarningUpAdv_Adv", "AdvOnShow_HourResupplyUpAdv", "AdvOnEnd_PowerDiamond_False"],
            A.Events.Where(e => e.Kind == "design").Select(e => e.Name));

        // Each of these two calls adds one gt_ad_button_show event, told apart by ad_position;
        // OpenReTry also puts the level id into a design event's name.
        DroviAnalytics.OpenReTry(1001);
        DroviAnalytics.OpenGainPowerUI();
        Assert.Single(A.Design("OpenReTry1001"));
        Assert.Equal(["复活", "体力兑换"], A.Light("gt_ad_button_show").Select(e => A.Text(e, "ad_position")));
    }

    [Fact]
    public void SmallEvents_CarryTheirNamesAndNumbers()
    {
        using var f = OnFirstMap();
        // The argument 4 has a name of its own, Profit_HPUP, while 7 simply goes into the name as
        // a number.
        DroviAnalytics.ProfitUp(4);
        DroviAnalytics.ProfitUp(7);
        DroviAnalytics.AnalysisInLevel1001(3);
        // The two clicks together leave one Click_Weapon_1003, so the eight calls of this test
        // give seven names.
        DroviAnalytics.WeaponClickIn1003();
        DroviAnalytics.WeaponClickIn1003();
        DroviAnalytics.FirstGunUpInLevel(1004);
        DroviAnalytics.ReturnMain(1001);
        DroviAnalytics.GatlingMakeStep(2);
        Assert.Equal(["Profit_HPUP", "Profit_7", "Analysis_InLevel_1001ail:3", "Click_Weapon_1003", "First_Click_GunUp", "ReturnMain:1001", "GatlingMake_2"],
            A.Events.Select(e => e.Name));
        // The level 1004 travels as the event's value, since the name holds no number.
        Assert.Equal(1004f, A.Value(Assert.Single(A.Design("First_Click_GunUp"))));
    }

    [Fact]
    public void CurrencyEvents_ReportAmountBalanceAndPathway()
    {
        using var f = OnFirstMap();
        // The arguments are amount, balance afterwards and pathway: 50 becomes coin_num and 120
        // becomes coin_left. The design event carries the amount only.
        DroviAnalytics.SpendGold(50, 120, DroviAnalytics.coin_gunLevelUp);
        DroviAnalytics.GainDiamond(3, 13, DroviAnalytics.coin_AdvGain);
        Assert.Equal(50f, A.Value(Assert.Single(A.Design("Spend_Gold"))));
        Assert.Equal("{\"scene_id\":1000,\"scene_lev\":1001,\"coin_type\":\"金币\",\"method\":\"枪支升级\",\"coin_num\":50,\"coin_left\":120}",
            Values(Assert.Single(A.Light("gt_cost_coins"))));
        // Unlike Spend_Gold, the design event for gained diamonds carries no value at all, hence
        // the empty object.
        Assert.Equal("{}", Values(Assert.Single(A.Design("Gain_Diamond"))));
        Assert.Equal("{\"scene_id\":1000,\"scene_lev\":1001,\"coin_type\":\"钻石\",\"method\":\"看广告获得\",\"coin_num\":3,\"coin_left\":13}",
            Values(Assert.Single(A.Light("gt_get_coins"))));
    }

    [Fact]
    public void GunEvents_SendTheDesignEventFirst()
    {
        using var f = OnFirstMap();
        DroviAnalytics.GunLevelUp("2001", "AK", 3, 4);
        DroviAnalytics.GunUnLock("3001", "M4");
        // The whole event list is compared, so each call must send exactly two events, design
        // before light. The design name uses the gun's id, while the light event uses its display
        // name.
        Assert.Equal(["WeaponLevelUp:2001", "gt_gun_levup", "WeaponUnLock:3001", "gt_unlock_gun"], A.Events.Select(e => e.Name));
        Assert.Equal("{\"scene_id\":1000,\"scene_lev\":1001,\"gun_name\":\"AK\",\"gun_lev\":3,\"gun_aflev\":4}", Values(A.Light("gt_gun_levup").Single()));
    }

    [Fact]
    public void LightEventThatCannotBeBuilt_LogsItsPrefix_AndSendsTheEmptyText()
    {
        using var f = OnFirstMap();
        var errors = new List<string>();
        Action<LogLevel, string> listen = (l, t) => { if (l == LogLevel.Error) errors.Add(t); };
        // Log.Listener is static and would outlive the test, so the finally block must take this
        // handler off again.
        Log.Listener += listen;
        try
        {
            // Map 5000 has no MapInfos entry, which is what stops the light event from being
            // built.
            f.Player.CurrentMapid = 5000;
            DroviAnalytics.SpendPower(5, 10, DroviAnalytics.coin_enterLevel);
        }
        finally { Log.Listener -= listen; }
        Assert.Single(A.Design("Spend_Power"));
        // The event is still recorded, with JSON null as its values, and the design event sent
        // beside it is not lost.
        Assert.Equal(System.Text.Json.JsonValueKind.Null, Assert.Single(A.Light("gt_cost_coins")).Values.ValueKind);
        Assert.Contains(errors, e => e.StartsWith("SendMarkPointEventV3(MarnSDKManager.gt_cost_coins: ", StringComparison.Ordinal));
        // Looking up the unknown map must not add an entry for it to the player's progress.
        Assert.False(f.Player.MapInfos.ContainsKey(5000));
    }

    [Fact]
    public void LightGameManager_AnswersPositionsAndShowOutcomes()
    {
        using var f = OnFirstMap();
        var marn = MarnSDKManager.Instance;
        // None and the undefined number 12 both fall back to the error text instead of throwing.
        Assert.Equal(("error_ad_position", "error_ad_position", "升级物品"),
            (MarnSDKManager.Get_ad_position(K.None), MarnSDKManager.Get_ad_position((K)12), MarnSDKManager.Get_ad_position_type(K.GunUpLevelAdv)));
        Assert.Equal("", marn.GetAbConfig(MarnSDKManager.ABConfig_blood_ab, "emtry"));

        // The boundary lies between these two ids: at 2005 the call leaves the flag false, at 2006
        // it sets it.
        f.Player.CurrenPassLevelID = 2005;
        marn.SetisShowAdSuccessTrue();
        Assert.False(marn.isShowAdSuccess);
        f.Player.CurrenPassLevelID = 2006;
        marn.SetisShowAdSuccessTrue();
        Assert.True(marn.isShowAdSuccess);

        // A true second argument gives "fail" even when the first is true; otherwise the first
        // chooses between "success" and "skip".
        marn.SendV3_ad_show_end(true, true);
        marn.SendV3_ad_show_end(true, false);
        marn.SendV3_ad_show_end(false, false);
        Assert.Equal(["fail", "success", "skip"], A.Light("gt_ad_show_end").Select(e => A.Text(e, "result")));
        // SendV3_ad_show takes no argument and describes whichever kind curAdvType holds, so it
        // must be set first.
        marn.curAdvType = K.AirdropAdv;
        marn.SendV3_ad_show();
        Assert.Equal("{\"scene_id\":1000,\"scene_lev\":1001,\"ad_type\":\"激励视频\",\"ad_position_type\":\"多倍奖励\",\"ad_position\":\"空投宝箱\",\"code_id\":946271503,\"rit_scene\":0}",
            Values(Assert.Single(A.Light("gt_ad_show"))));

        marn.OnMarnSDKVideoError();
        // After a video error the advertisement is refused, yet the requested kind is still stored
        // and the error flag stays up.
        Assert.False(marn.ShowRewardAd(K.RouletteAdv));
        Assert.Equal(K.RouletteAdv, marn.curAdvType);
        Assert.True(marn.adOnError);
    }

    [Fact]
    public void PlayedBattle_LeavesItsEventsInTheDataFoldersAnalyticsFile()
    {
        using var f = new RailStrike.Game.Tests.Flow.FlowFixture();
        f.NextMode = () => new RailStrike.Game.Tests.Flow.ScriptedMode { WinAfterFrames = 30 };
        f.StartCampaign();
        // The scripted mode wins after 30 frames; 120 is the limit for reaching the success
        // procedure.
        f.StepUntil(ProcedureManager.EProcedureType.FinishSuccess, 120);
        // Read while the fixture is still alive, so the events must reach the file during play,
        // one JSON object to a line.
        var lines = File.ReadAllLines(Path.Combine(f.Game.DataDir, AnalyticsSink.FileName));
        var names = lines.Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()).ToList();
        Assert.Contains("gt_init_info", names);
        Assert.Contains("gt_start_play", names);
        Assert.Contains("gt_end_play", names);
        // The Contains checks above matter here: a missing start event would have index -1 and
        // pass this comparison.
        Assert.True(names.IndexOf("gt_start_play") < names.IndexOf("gt_end_play"));
    }
}
