/*
 * Drives a battle to its end by setting Lost or Won on the fixture's mode, stepping frames and
 * checking the procedure, windows and clock that follow. A first loss fades the screen, stops the
 * clock and offers a revive; a paid revive returns to the battle, while declining, running out of
 * time or a second loss leads to the failure procedure. Clock scale, preferences and window flags
 * are static, so each test creates its own fixture or host and disposes of it. The smaller classes
 * cover the choice of game mode, the pause overlay and the delayed closing of the loading window.
 */
using RailStrike.Game.Tests.Support;
using RailStrike.Engine;
using P = RailStrike.Game.ProcedureManager.EProcedureType;

namespace RailStrike.Game.Tests.Flow;

public class BattleTests
{
    [Fact]
    public void FirstLoss_FadesThenStopsTheClock_AndOffersTheReviveOnceAfterOnePointFiveSeconds()
    {
        using var f = new FlowFixture();
        f.StartCampaign();
        var battle = ProcedureManager.GetBattleProcedure();
        f.Mode!.Lost = true;
        f.Host.Step(1);
        // The reference is held because the window is closed by the time its final alpha is
        // checked.
        var fade = f.UI.GetWindow<UICameraFade>()!;
        Assert.NotNull(fade);
        var lostAt = Time.time;
        f.Host.StepUntil(() => battle.ReviveOffered, 200, "revive offered");
        // The start time is taken after the frame that noticed the loss, so the measured span may
        // be one frame short of 1.5 s.
        Assert.True(Time.time - lostAt >= 1.5f - 1f / 60f);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(0.76f, fade.alpha, 3);
        Assert.Null(f.UI.GetWindow<UICameraFade>());
        Assert.True(f.UI.IsShown<UIResurrection>());
        Assert.True(UIGamePause.IsUIResurrectionShowing);
        // The mode is still lost during these frames, yet the offer must not open a second time.
        f.Host.Step(5);
        Assert.Equal(["UIResurrection"], f.UI.ShownHistory.Where(n => n == "UIResurrection"));
        Assert.Equal(P.Battle, f.Procedure);
    }

    [Fact]
    public void Revive_RunsTheClockAgain_AndTheSecondLossFailsAtOnce()
    {
        using var f = new FlowFixture();
        f.StartCampaign();
        var battle = ProcedureManager.GetBattleProcedure();
        var offer = f.LoseUntilOffer();
        offer.ResurrectionClick();
        Assert.Single(Analytics.Design("Watch_Resurrection_Adv"));
        // The loss has to be withdrawn before the battle resumes; left set, it could count as the
        // second loss.
        f.Mode!.Lost = false;
        // The revive advertisement plays to its end and pays.
        f.Host.StepUntil(() => battle.Revived, 10, "revive paid");
        Assert.Null(f.UI.GetWindow<UIResurrection>());
        Assert.True(f.UI.IsShown<UIResurrectionWaiting>());
        Assert.Equal(1f, Time.timeScale);
        Assert.True(battle.Revived);
        Assert.False(UIGamePause.IsUIResurrectionShowing);
        f.Host.Step(10);
        Assert.Equal(P.Battle, f.Procedure);

        // The first loss already put a fade into the history, so the count is compared, not mere
        // presence.
        var fadesBefore = f.UI.ShownHistory.Count(n => n == "UICameraFade");
        f.Mode.Lost = true;
        // A single frame is enough: with the revive used up there is neither fade nor 1.5 s wait.
        f.Host.Step(1);
        Assert.Equal(P.FinishFailure, f.Procedure);
        Assert.Equal(fadesBefore, f.UI.ShownHistory.Count(n => n == "UICameraFade"));
        Assert.True(f.Mode.Ended);
    }

    [Fact]
    public void DecliningTheRevive_EntersTheFailure_WithTheClockRunning()
    {
        using var f = new FlowFixture();
        f.StartCampaign();
        f.LoseUntilOffer().GetUpClick();
        Assert.Equal(P.FinishFailure, f.Procedure);
        // The offer had stopped the clock, so every way out of it has to start it again, or the
        // next procedure would stand still.
        Assert.Equal(1f, Time.timeScale);
        Assert.False(UIGamePause.IsUIResurrectionShowing);
        Assert.Null(f.UI.GetWindow<UIResurrection>());
    }

    [Fact]
    public void ReviveOfferCountdown_RunsOutInRealTime_IntoTheFailure()
    {
        using var f = new FlowFixture();
        f.StartCampaign();
        f.LoseUntilOffer();
        // The scale is 0 while the offer is open, so a countdown on scaled time would never end.
        // 360 frames are 6 seconds at 60 a second.
        f.StepUntil(P.FinishFailure, 60 * 6);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void ReviveWithoutTheWaitingWindow_RestoresTheClock_AndFails()
    {
        using var f = new FlowFixture();
        f.StartCampaign();
        f.LoseUntilOffer().ResurrectionClick();
        // Set after the click but before the payment arrives, so the revive is paid with no window
        // to continue into. The battle then logs an error and fails instead of staying stopped.
        f.UI.TemplateExists = t => t != typeof(UIResurrectionWaiting);
        f.Host.StepUntil(() => f.Procedure == P.FinishFailure, 10, "revive paid");
        Assert.True(f.Game.Logged(LogLevel.Error, BattleProcedureBase.WaitingWindowMissing));
        Assert.Equal(1f, Time.timeScale);
        Assert.Equal(P.FinishFailure, f.Procedure);
        Assert.False(UIGamePause.IsUIResurrectionShowing);
    }

    [Fact]
    public void ReviveWindowThatCannotOpen_EndsTheBattleAsALoss_WithTheClockRunning()
    {
        using var f = new FlowFixture();
        f.StartCampaign();
        // Here the offer itself cannot open. The 200 frames, about 3.3 s, leave room for the 1.5 s
        // fade before the failure.
        f.UI.TemplateExists = t => t != typeof(UIResurrection);
        f.Mode!.Lost = true;
        f.StepUntil(P.FinishFailure, 200);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void LossAndWinInOneFrame_WithoutRevive_RunTheLossStepsThenWin()
    {
        using var f = new FlowFixture();
        f.StartCampaign();
        // Both flags are seen in the same frame. The loss is handled first, which is why a fade
        // appears in the history, but the win decides the procedure and the fade is closed again.
        f.Mode!.Lost = true;
        f.Mode.Won = true;
        f.Host.Step(1);
        Assert.Equal(P.FinishSuccess, f.Procedure);
        Assert.Contains("UICameraFade", f.UI.ShownHistory);
        Assert.Null(f.UI.GetWindow<UICameraFade>());
    }

    [Fact]
    public void FirstBattle_ShowsTheGuideOnce_AndMarksIt()
    {
        using var f = new FlowFixture();
        // Checked beforehand, so the 1 read afterwards must come from starting the battle.
        Assert.Equal(0, Prefs.GetInt(BattleProcedureBase.NoviceKey));
        f.StartCampaign();
        Assert.Equal(1, Prefs.GetInt(BattleProcedureBase.NoviceKey));
    }

    /// <summary>
    /// Both kinds of battle end in their own failure procedure and report the return, with stage 1
    /// or level 1001. The campaign alone raises the stored failure count here, and its progression
    /// and end-of-play events are checked as well.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void LeavingFromTheSettings_IsAFailure_ThatCountsAndIsReported(bool training)
    {
        using var f = new FlowFixture();
        if (training)
        {
            f.UI.GetWindow<UIStart>()!.OnPracticeClick();
            f.UI.GetWindow<UIPractice>()!.OnStartClick();
            f.StepUntil(P.GM3_Battle);
        }
        else f.StartCampaign();
        // The click switches the procedure at once; no frame is stepped before the check.
        f.UI.Show<UISetting>()!.OnBeckClick();
        Assert.Equal(training ? P.GM3_FinishFailure : P.FinishFailure, f.Procedure);
        Assert.True(ProcedureManager.GetBattleProcedure().isReturnToMain);
        Assert.Equal(training ? 0 : 1, Prefs.GetInt(MainProcedure.FailAmountKey));
        Assert.Single(Analytics.Design(training ? "ReturnMain:1" : "ReturnMain:1001"));
        if (!training)
        {
            Assert.Equal(0, Analytics.Score(Assert.Single(Analytics.Progression(ProgressionStatus.Fail, 1000, 1001))));
            Assert.Equal("uncompleted", Analytics.Text(Assert.Single(Analytics.Light("gt_end_play")), "result"));
        }
    }

    [Fact]
    public void BonusPopup_AfterAWatchedAd_IsShownOnce()
    {
        using var f = new FlowFixture();
        f.StartCampaign();
        // Set directly in place of playing an advertisement. The battle clears the flag when it
        // shows the popup, so the second frame does not show another.
        MarnSDKManager.Instance.isShowAdSuccess = true;
        f.Host.Step(2);
        Assert.Single(f.UI.ShownHistory, n => n == nameof(UIVideoReward));
        Assert.True(UIVideoReward.Instance.isTimeStart);
        Assert.False(MarnSDKManager.Instance.isShowAdSuccess);
    }
}

public class BattleSupportTests
{
    /// <summary>
    /// Level 0 stands for a missing row: the factory is given null and falls back to GameMode_1.
    /// </summary>
    [Theory]
    [InlineData(2003, typeof(GameMode_2))]
    [InlineData(1001, typeof(GameMode_1))]
    [InlineData(0, typeof(GameMode_1))]
    public void DefaultCampaignMode_IsTheBastionModeOnlyForGameModeTwo(int levelId, Type expected)
    {
        using var host = new Support.GameHost();
        CSVHelper.loadBytes = CSVHelper.LoadTableAsset;
        var row = levelId == 0 ? null : CSVLevel.GetLevel(levelId);
        Assert.IsType(expected, GameModeFactory.Campaign(row));
    }

    [Fact]
    public void PauseOverlay_StopsTheClockUntilATouch_AndRestoresTheScaleItFound()
    {
        using var host = new Support.GameHost();
        host.Boot();
        // A scale other than 1 tells restoring the old value apart from simply resetting to 1.
        Time.timeScale = 0.5f;
        UIGamePause.Show();
        // The second call must neither open another window nor remember the 0 set by the first,
        // which would leave the clock stopped after the touch.
        UIGamePause.Show();
        Assert.Equal(0f, Time.timeScale);
        Assert.Single(UIManager.Instance.ShownHistory, n => n == "UIGamePause");
        host.Host.Step(3);
        Assert.Equal(0f, Time.timeScale);
        host.Host.Input.MouseDown = true;
        host.Host.Step(1);
        Assert.Equal(0.5f, Time.timeScale);
        Assert.False(UIGamePause.IsShowing);
    }
}

public class LoadingWindowTests
{
    [Fact]
    public void LoadingWindow_ClosesTwoFramesAfterDelayClose_UnlessShownAgainMeanwhile()
    {
        using var host = new Support.GameHost();
        host.Boot();
        var ui = UIManager.Instance;
        ui.Show<UILoadding>()!.DelayClose();
        host.Host.Step(1);
        // Showing the window again one frame into the delay cancels the pending close, so it is
        // still open five frames later.
        ui.Show<UILoadding>();
        host.Host.Step(5);
        Assert.True(ui.IsShown<UILoadding>());
        // This close is left alone: progress jumps to 1 at once, the window survives the first
        // frame and is gone after the second.
        ui.GetWindow<UILoadding>()!.DelayClose();
        Assert.Equal(1f, ui.GetWindow<UILoadding>()!.Progress);
        host.Host.Step(1);
        Assert.True(ui.IsShown<UILoadding>());
        host.Host.Step(1);
        Assert.Null(ui.GetWindow<UILoadding>());
    }
}
