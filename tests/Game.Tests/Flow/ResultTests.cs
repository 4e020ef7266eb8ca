/*
 * Checks what the end of a battle does to the player: coins paid, failures counted, guns unlocked
 * or lent for a try-out, progress reported, and the training tier moved on. Most tests set the
 * player's map and level first, start a scripted battle through FlowFixture, and then win it or
 * lose it through the revive offer; a few enter a result procedure directly. MapInfos[1000] picks
 * the level to be played, so it must be set before the battle starts.
 */
using RailStrike.Game.Tests.Support;
using RailStrike.Engine;
using P = RailStrike.Game.ProcedureManager.EProcedureType;

namespace RailStrike.Game.Tests.Flow;

public class ResultTests
{
    [Theory]
    [InlineData(P.FinishFailure)]
    [InlineData(P.GM3_FinishFailure)]
    [InlineData(P.FinishSuccess)]
    public void ResultWithoutAnIncomeRow_PaysTheBareCounts(P result)
    {
        using var f = new FlowFixture();
        f.NextMode = () => new ScriptedMode { Won = result == P.FinishSuccess };
        f.StartCampaign();
        f.Counters(kills: 7, headShots: 2);
        // Income level 999 has no row, so no bonus applies and the payment is the plain sum of 7
        // kills and 2 head shots, 9.
        f.Player.incomes[1] = 999;
        var money = f.Player.HaveMoney;
        // A win comes from the scripted mode within a few frames. The failure results are entered
        // by hand, and the payment is made during that call, since no frame is stepped before the
        // money is checked.
        if (result == P.FinishSuccess) f.StepUntil(result, 10);
        else ProcedureManager.ChangeProcedure(result);
        Assert.Equal(money + 9, f.Player.HaveMoney);
    }

    [Fact]
    public void Loss_PaysCountsFailures_AndOffersNoTryOutWithFivePower()
    {
        using var f = new FlowFixture();
        f.Player.MapInfos[1000] = new MapInfo(1002, 1);
        Prefs.SetInt(MainProcedure.FailAmountKey, 1);
        f.StartCampaign();
        // Five is exactly what a try-out costs, yet the result window must carry no offer. It is
        // set once the battle has begun, so the start cannot alter it.
        f.Player.SetCurrenPowe(5);
        f.Counters(kills: 10, headShots: 3);
        var money = f.Player.HaveMoney;
        f.LoseUntilOffer().GetUpClick();
        // The expected sum comes from the same ResultFlow.Coins the game has, so this checks the
        // counts and rule passed in and the payment made, not the formula itself.
        var (head, kill) = ResultFlow.Coins(ResultFlow.CoinRule.CampaignLoss, 3, 10, 10, 1, MainProcedure.headreward);
        Assert.Equal(money + head + kill, f.Player.HaveMoney);
        Assert.Equal(2, Prefs.GetInt(MainProcedure.FailAmountKey));
        Assert.True(f.Player.isFail);
        var window = f.UI.GetWindow<UISettlement>()!;
        Assert.False(window.IsWin);
        Assert.Null(window.TryOutOffer);
    }

    /// <summary>
    /// The window is kept in a variable after it closes, so the test can check that its callbacks
    /// were cleared and cannot fire into the reloaded battle.
    /// </summary>
    [Fact]
    public void TryOut_ReloadsTheSameBattle_WithTheOfferedGun_AndLeavesNoResultWindowBehind()
    {
        using var f = new FlowFixture();
        f.Player.MapInfos[1000] = new MapInfo(1002, 1);
        Prefs.SetInt(MainProcedure.FailAmountKey, 1);
        f.StartCampaign();
        var hp = MainProcedure.hpHardValue;
        f.LoseUntilOffer().GetUpClick();
        var window = f.UI.GetWindow<UISettlement>()!;
        Assert.Equal(1002, window.TryOutOffer!.level);
        var power = f.Player.CurrenPower;

        window.OnGunAdvClick();
        Assert.Single(Analytics.Design("Watch_GetGunAdv_Adv"));
        // The click only starts the advertisement; the reward comes some frames later, and the
        // drop in power is the sign that it was paid.
        f.Host.StepUntil(() => f.Player.CurrenPower != power, 10, "try-out advertisement paid");
        Assert.Equal(power - 5, f.Player.CurrenPower);
        // The row's first gun (3001) is not the equipped pistol.
        Assert.Equal((3001, 5), (MainProcedure.getGunId, MainProcedure.getGunLevel));
        Assert.Null(f.UI.GetWindow<UISettlement>());
        Assert.Null(window.OnContinue);
        Assert.Null(window.gunTryAcion);
        Assert.True(f.UI.IsShown<UILoadding>());

        f.StepUntil(P.Battle, 60);
        Assert.Equal(["Map_1000", "Level_1002"], f.Game.Runtime.SceneManager.LoadedScenes.Select(s => s.name));
        Assert.Equal(hp, MainProcedure.hpHardValue);
        Assert.Null(f.UI.GetWindow<UISettlement>());
        // Just one start is reported for both runs, so the try-out reload counts as a continuation
        // and not as a new attempt.
        Assert.Single(Analytics.Progressions(ProgressionStatus.Start));
    }

    /// <summary>
    /// With 3001 already equipped, lending it again would be pointless, so the offer moves on to
    /// 3002, still at level 5.
    /// </summary>
    [Fact]
    public void TryOut_OfTheEquippedGun_GrantsTheRowsSecondGun()
    {
        using var f = new FlowFixture();
        f.Player.MapInfos[1000] = new MapInfo(1002, 1);
        f.Player.AddGunData(3001, true);
        f.Player.SetCurrenGunId(3001);
        Prefs.SetInt(MainProcedure.FailAmountKey, 1);
        f.StartCampaign();
        f.LoseUntilOffer().GetUpClick();
        var window = f.UI.GetWindow<UISettlement>()!;
        window.OnGunAdvClick();
        f.Host.StepUntil(() => MainProcedure.getGunId != 0, 10, "try-out advertisement paid");
        Assert.Equal((3002, 5), (MainProcedure.getGunId, MainProcedure.getGunLevel));
    }

    [Fact]
    public void Win_ReportsTheMapPlayed_NotTheFurthestMap()
    {
        using var f = new FlowFixture();
        f.NextMode = () => new ScriptedMode { Won = true };
        // The furthest map is 2000, but the battle runs on map 1000 at its initial level 1001. The
        // report must name 1000 and 1001.
        f.Player.MaxMapID = 2000;
        f.Player.CurrenPassLevelID = 2001;
        // An earlier map is started only in endless mode.
        f.Player.IsEndlessMode = true;
        f.StartCampaign();
        f.StepUntil(P.FinishSuccess, 10);
        Assert.Single(Analytics.Progression(ProgressionStatus.Complete, 1000, 1001));
    }

    /// <summary>
    /// Level 1002 is played in both cases. With the pass level also at 1002 the win unlocks gun
    /// 2001; with it already at 1003 the level was passed before, so NewGunId stays 0 and neither
    /// the gun nor the unlock event appears.
    /// </summary>
    [Theory]
    [InlineData(1002, 2001)]
    [InlineData(1003, 0)]
    public void Win_UnlocksTheLevelsGun_OnlyWhenItWasThePassLevel(int passLevel, int expectedGun)
    {
        using var f = new FlowFixture();
        f.NextMode = () => new ScriptedMode { Won = true };
        f.Player.MapInfos[1000] = new MapInfo(1002, 1);
        f.Player.CurrenPassLevelID = passLevel;
        f.StartCampaign();
        f.StepUntil(P.FinishSuccess, 10);
        Assert.Equal(expectedGun, ProcedureManager.Instance.Get<FinishSuccessProcedure>().NewGunId);
        Assert.Equal(expectedGun != 0, f.Player.gunDatas.ContainsKey(2001));
        Assert.Equal(expectedGun != 0, Analytics.Design("WeaponUnLock:2001").Any());
        f.Host.StepUntil(() => f.UI.IsShown<UISettlement>(), 200, "result window");
        Assert.Equal(expectedGun, f.UI.GetWindow<UISettlement>()!.NewGunId);
    }

    [Fact]
    public void TrainingWin_AtTheTopLevel_GoesBackToTierOne_WithTheToast()
    {
        using var f = new FlowFixture();
        // GM3Hard wraps from 100 to 1, while GM3Currentlevel still goes up by one, from 8 to 9.
        f.Player.GM3Hard = 100;
        f.Player.GM3Currentlevel = 8;
        ProcedureManager.ChangeProcedure(P.GM3_FinishSuccess);
        Assert.Equal((1, 9), (f.Player.GM3Hard, f.Player.GM3Currentlevel));
        Assert.Equal(ResultFlow.TrainingCompleteMessage, UIMessage.Instance!.Message);
    }
}
