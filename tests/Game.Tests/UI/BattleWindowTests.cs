/*
 * Tests the windows around the end and the interruption of a battle: settlement with its roulette,
 * revive offer, waiting window, idle pause, settings and death fade. Most tests open a window
 * through a FlowFixture, press or call what the player would, then step the host until a state is
 * reached, with a frame limit so that a stuck window fails instead of hanging. Several windows
 * work while Time.timeScale is 0, so their timing has to come from real time. The advertisement
 * cases use an AdsFixture, which wraps a flow and decides how the video fails.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.UI;
using RailStrike.Game.Tests.Flow;
using RailStrike.Game.Tests.Services.Ads;
using P = RailStrike.Game.ProcedureManager.EProcedureType;

namespace RailStrike.Game.Tests.UI;

public sealed class RouletteTests
{
    /// <summary>
    /// Opens the settlement already filled in. The step after RefreshUI gives the window a frame,
    /// so a test can use the roulette and texts straight away.
    /// </summary>
    static UISettlement Result(FlowFixture f, bool win, int head, int kill, int gun = 0)
    {
        var w = f.UI.Show<UISettlement>()!;
        w.RefreshUI(win, head, kill, gun);
        f.Host.Step();
        return w;
    }

    /// <summary>
    /// The first spin is fixed at 8 and leaves a mark in the preferences, so even a fresh window
    /// would not repeat it. Later spins draw a number up to a limit set by enemyAmount; the draw is
    /// random, which is why it is repeated forty times.
    /// </summary>
    [Fact]
    public void FirstSpinEver_PaysEight_AndTheNextFollowsTheKillBand()
    {
        using var f = new FlowFixture();
        var roulette = Result(f, true, 10, 10).roulette!;
        roulette.enemyAmount = 45;
        roulette.SetRewardValueText();
        Assert.Equal(8, roulette.rewardValue);
        Assert.Equal(1, Prefs.GetInt(UIRoulette.FirstSpinKey));
        Assert.Equal("X8", roulette.rewardValueText!.text);
        // 45 kills draw 1..50, which the table's first band (0, 50] pays as 2, every time.
        for (var i = 0; i < 40; i++)
        {
            roulette.SetRewardValueText();
            Assert.Equal(2, roulette.rewardValue);
        }
        Assert.Equal("X2", roulette.rewardValueText.text);
    }

    /// <summary>
    /// The money is paid before the wheel moves, so leaving during the animation costs the player
    /// nothing. Battle coins are 50 + 100 = 150, and eight times that is the 1200 the total counts
    /// up to. The wheel is only a display: it has to stop on a segment whose multiplier equals the
    /// rewardValue already drawn.
    /// </summary>
    [Fact]
    public void RouletteReward_PaysTheExtraAtOnce_ThenTheWheelStopsOnThePaidSegment_AndTheTotalCountsUp()
    {
        using var f = new FlowFixture();
        var w = Result(f, true, 50, 100);
        Assert.True(w.newAdv!.activeSelf);
        var coins = f.Player.HaveMoney;
        w.OnRouletteAdvCallBack();
        // The first spin ever: x8 of 150 pays the 1050 on top at once.
        Assert.Equal(coins + 150 * 7, f.Player.HaveMoney);
        // The button is locked as soon as the reward is paid, so a second press cannot claim it
        // again.
        Assert.False(w.newAdv.GetComponent<Button>()!.interactable);
        var roulette = w.roulette!;
        f.Host.StepUntil(() => roulette.StopSegment >= 0, 60, "the wheel starts");
        f.Host.StepUntil(() => roulette.SpinProgress >= 1f, 60 * 5, "the wheel stops");
        var angle = roulette.wheel!.transform.localEulerAngles.Z;
        Assert.Equal(roulette.rewardValue, UIRoulette.WheelSegments[UIRoulette.SegmentAt(angle)]);
        f.Host.StepUntil(() => w.isLerp, 60 * 2, "the count-up starts");
        f.Host.StepUntil(() => !w.isLerp, 60 * 5, "the count-up ends");
        Assert.Equal("1200", w.totalText!.text);
        Assert.False(roulette.gameObject.activeSelf);
    }

    /// <summary>
    /// A round trip: PickSegment chooses a segment for the multiplier, StopAngle turns it into an
    /// angle, and SegmentAt must read the same multiplier back. Eight rolls are tried because a
    /// multiplier may sit on more than one segment, and each choice has to be a valid stop.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(8)]
    public void EveryMultiplier_HasASegment_WhereTheWheelStops(int multiplier)
    {
        for (var roll = 0; roll < 8; roll++)
        {
            var segment = UIRoulette.PickSegment(multiplier, roll);
            Assert.Equal(multiplier, UIRoulette.WheelSegments[UIRoulette.SegmentAt(UIRoulette.StopAngle(segment, 4))]);
        }
    }

    [Fact]
    public void CountUp_FromTheBattleCoins_EndsExactlyAtTheProduct()
    {
        using var f = new FlowFixture();
        var w = Result(f, true, 50, 100);
        // Set by hand to skip the draw, so the result is known: 150 coins times 3 is 450. The text
        // must end on exactly that, with no rounding left over from the interpolation.
        w.roulette!.rewardValue = 3;
        w.CoinCreaAndLerp();
        f.Host.StepUntil(() => !w.isLerp, 60 * 5, "the count-up ends");
        Assert.Equal("450", w.totalText!.text);
    }

    /// <summary>
    /// RefreshUI can run several times on one window. The tips must be gathered only once, or the
    /// list would grow with every refresh. The last refresh is a win after two losses, so it also
    /// shows that the panels swap.
    /// </summary>
    [Fact]
    public void Tips_AreTheTablesLines_GatheredOnceOverRefreshes()
    {
        using var f = new FlowFixture();
        var w = Result(f, false, 0, 0);
        var count = w.strList.Count;
        Assert.True(count > 0);
        w.RefreshUI(false, 1, 1, 0);
        w.RefreshUI(true, 1, 1, 0);
        Assert.Equal(count, w.strList.Count);
        Assert.Contains(w.tipsText!.text, w.strList);
        Assert.True(w.winPanel!.activeSelf);
        Assert.False(w.losePanel!.activeSelf);
    }
}

public sealed class ReviveWindowTests
{
    /// <summary>
    /// The scale is 0 throughout the offer, so a countdown on scaled time would never move. The
    /// handler counts the losses, because reaching the failure procedure alone would not reveal a
    /// second call.
    /// </summary>
    [Fact]
    public void Countdown_RunsInRealTimeAtTimeScaleZero_ShowsFourFirst_AndLosesOnce()
    {
        using var f = new FlowFixture();
        f.StartCampaign();
        var offer = f.LoseUntilOffer();
        Assert.Equal(0f, Time.timeScale);
        var losses = 0;
        offer.OnGetUp += () => losses++;
        f.Host.Step(2);
        Assert.Equal("4", offer.timeText!.text);
        Assert.InRange(offer.timeImage!.fillAmount, 0.98f, 1f);
        f.StepUntil(P.FinishFailure, 60 * 6);
        Assert.Equal(1, losses);
    }

    /// <summary>
    /// The ways a revive video can come to nothing: none is available, the player closes it before
    /// the end, or it keeps loading until the wait is given up.
    /// </summary>
    public enum AdFailure { NoFill, ClosedEarly, WaitGivesUp }

    [Theory]
    [InlineData(AdFailure.NoFill)]
    [InlineData(AdFailure.ClosedEarly)]
    [InlineData(AdFailure.WaitGivesUp)]
    public void EveryFailedReviveAdvertisement_LeadsBackToARunningCountdown_ThatEndsInTheLoss(AdFailure failure)
    {
        using var a = new AdsFixture();
        var f = a.Flow;
        f.StartCampaign();
        // The network's behaviour has to be set before the revive button is pressed, since that
        // press asks for the video. Closing early needs no setup here; it happens once the video
        // is showing.
        if (failure == AdFailure.NoFill) a.NoFills();
        if (failure == AdFailure.WaitGivesUp) a.StillLoading();
        var offer = f.LoseUntilOffer();
        f.Host.Step(30);
        offer.resurrectionBtn!.Press();
        if (failure == AdFailure.ClosedEarly)
        {
            a.UntilShowing();
            a.ClickClose();
        }
        f.Host.Step(3);
        // Whatever went wrong, the offer counts on and the battle ends as a loss, never frozen at time scale 0.
        f.StepUntil(P.FinishFailure, 60 * 20);
        Assert.Equal(1f, Time.timeScale);
    }

    /// <summary>
    /// Stepping to 1.9 s and then to 2.1 s brackets the two seconds. The scale is set to 0 first,
    /// so only a real-time wait can finish.
    /// </summary>
    [Fact]
    public void WaitingWindow_KeepsThePlayerAliveForTwoRealSeconds_ThenCloses()
    {
        using var f = new FlowFixture();
        var w = f.UI.Show<UIResurrectionWaiting>()!;
        f.Host.Step();
        Time.timeScale = 0f;
        f.Host.StepSeconds(1.9);
        Assert.True(f.UI.IsShown<UIResurrectionWaiting>());
        f.Host.StepSeconds(0.2);
        Assert.False(f.UI.IsShown<UIResurrectionWaiting>());
        Assert.True(w.isOver);
    }
}

public sealed class PauseSettingsAndFadeTests
{
    /// <summary>
    /// The press that is already down when the pause opens must not close it. Holding it for ten
    /// frames changes nothing, nor does letting go; only a new press after the release does.
    /// Closing gives back the 0.3 from before, not 1.
    /// </summary>
    [Fact]
    public void IdlePause_KeepsABulletTimeScale_IgnoresAHeldPress_AndClosesOnANewOne()
    {
        using var host = new Support.GameHost();
        host.Boot();
        Time.timeScale = 0.3f;
        host.Host.Input.MouseDown = true;
        host.Host.Step();
        UIGamePause.Show();
        Assert.Equal(0f, Time.timeScale);
        host.Host.Step(10);
        Assert.True(UIGamePause.IsShowing);
        host.Host.Input.MouseDown = false;
        host.Host.Step();
        Assert.True(UIGamePause.IsShowing);
        host.Host.Input.MouseDown = true;
        host.Host.Step();
        Assert.False(UIGamePause.IsShowing);
        Assert.Equal(0.3f, Time.timeScale);
        Assert.Equal(360, FpsController.IdleFrames);
    }

    /// <summary>
    /// Clicks the way a player does, at the control's centre. The raycast check comes first, so a
    /// control covered by another one fails with its name instead of as a setting that did not
    /// change.
    /// </summary>
    static void Click(FlowFixture host, Component c)
    {
        var rect = c.GetComponent<RectTransform>()!;
        host.Host.Step();
        Assert.True(EventSystem.current.RaycastTop(rect.ScreenRect().center) == c.gameObject, c.name + " is under the pointer");
        host.Host.Input.Click(rect.ScreenRect().center);
        host.Host.Step(2);
    }

    [Fact]
    public void SettingsSwitches_ClickedInTheWindow_StoreTheirValues_AndTheSoundSwitchesSetTheVolumes()
    {
        using var host = new FlowFixture();
        var volumes = new List<(int id, float value)>();
        PlayerData.SoundParameterSink = (id, v) => volumes.Add((id, v));
        // Set before the window opens, since the switches and the percentage are read from the
        // player data as it is shown. All switches start on, so each single click must turn one
        // off.
        var p = PlayerData.Instance;
        (p.MouseDPI, p.MusicToggle, p.EffectToggle, p.AnimAssistToggle) = (0.5f, true, true, true);
        var s = UIManager.Instance.Show<UISetting>()!;
        host.Host.Step(20);
        Assert.True(s.handHeldToogle!.isOn);
        Assert.Equal("50%", s.dpiText!.text);

        Click(host, s.musicToggle!);
        Assert.False(PlayerData.Instance.MusicToggle);
        Click(host, s.effectToggle!);
        Assert.False(PlayerData.Instance.EffectToggle);
        Assert.Contains(volumes, v => v.value == 0f);
        Click(host, s.handHeldToogle);
        // The default of 1 makes a missing key fail: only a stored 0 passes.
        Assert.Equal(0, Prefs.GetInt(UISetting.HandHeldKey, 1));
        Click(host, s.animAssistToggle!);
        Assert.False(PlayerData.Instance.AnimAssistToggle);

        s.dpiSlider!.value = s.dpiSlider.maxValue;
        s.DPIClick(true);
        Assert.Equal(s.dpiSlider.maxValue, PlayerData.Instance.MouseDPI);
        Assert.Equal("100%", s.dpiText.text);
    }

    /// <summary>
    /// The fade is called by hand with no host step in between, so each call sees the same frame
    /// time. The first call leaves the alpha at 0, and the loop brings the count to 90 calls at 60
    /// frames a second or 45 at 30, which is 1.5 s either way. A fixed amount per call would give
    /// two different alphas.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(30)]
    public void DeathFade_ReachesTheSameDarknessInOnePointFiveSeconds_AtAnyFrameRate(int fps)
    {
        using var f = new FlowFixture();
        f.Host.Clock.Step = 1.0 / fps;
        var fade = f.UI.Show<UICameraFade>()!;
        f.Host.Step();
        fade.CameraUpAndDask();
        Assert.Equal(0f, fade.alpha);
        for (var i = 1; i < fps * 3 / 2; i++) fade.CameraUpAndDask();
        Assert.Equal(0.76f, fade.alpha, 3);
        Assert.Equal(0.76f, fade.Image!.color.a, 3);
    }
}
