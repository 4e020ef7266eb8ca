/*
 * Checks the panel that waits for a rewarded video and the window that pays a bonus for the
 * seconds watched. The panel tests hold the load back with f.StillLoading, so the wait ends by
 * cancel, by time or by a phone message. The bonus tests write the watch times into MarnSDKManager
 * through Watched and present through UIVideoReward.Instance, which is a detached object until
 * Show opens the real window.
 */
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;

namespace RailStrike.Game.Tests.Services.Ads;

public class WaitPanelTests
{
    [Fact]
    public void Cancel_IsOfferedAfterFiveRealSeconds_WhileTheGameTimeStands()
    {
        using var f = new AdsFixture();
        f.StillLoading();
        // Starts as false so that the true further down proves that ending the wait set it.
        UIResurrection.isUIResurrectonTimeGO = false;
        // Freezes game time, so a panel that counted scaled seconds would never offer its cancel.
        Time.timeScale = 0f;
        var gameTime = Time.time;
        f.Request(DroviAnalytics.eAdvType.ResurrectionAdv);
        var panel = f.UI.GetWindow<UIPausePanel>()!;
        Assert.True(SDKReceiveMsg.isRequest);
        f.Host.Step(2);
        Assert.True(panel.PanelShown);
        Assert.Equal(UIPausePanel.LoadingText, panel.LoadText);
        // Two frames and 4.9 s fall just short of five seconds; another 0.15 s goes past them.
        f.Host.StepSeconds(4.9);
        Assert.False(panel.CancelShown);
        f.Host.StepSeconds(0.15);
        Assert.True(panel.CancelShown);
        Assert.Equal(gameTime, Time.time);

        panel.OnCancleBtnClick();
        Assert.False(f.UI.IsShown<UIPausePanel>());
        Assert.Equal("Video loading failed. Please check the network and try again", f.Toast);
        Assert.False(SDKReceiveMsg.isRequest);
        Assert.True(SDKReceiveMsg.isOpenPausePanel);
        Assert.True(UIResurrection.isUIResurrectonTimeGO);
        Assert.True(f.MusicOn);
        // Cancelled: a result that comes later pays nothing.
        f.Native("{\"type\":5402,\"result\":0}");
        f.Native("{\"type\":5402,\"result\":-3}");
        Assert.Equal(0, f.Paid);
        // The time scale is static and would stay at zero for later tests.
        Time.timeScale = 1f;
    }

    [Fact]
    public void NothingAfterTenSeconds_GivesUpQuietly_AndTheNextRequestOpensAFreshPanel()
    {
        using var f = new AdsFixture();
        f.StillLoading();
        UIResurrection.isUIResurrectonTimeGO = false;
        f.Request();
        var first = f.UI.GetWindow<UIPausePanel>();
        f.Host.StepSeconds(9.9);
        Assert.True(f.UI.IsShown<UIPausePanel>());
        f.Host.StepSeconds(0.2);
        Assert.False(f.UI.IsShown<UIPausePanel>());
        // Giving up shows no message, unlike the cancel button, which reports a failed load.
        Assert.Null(f.Toast);
        Assert.True(SDKReceiveMsg.isOpenPausePanel);
        Assert.True(UIResurrection.isUIResurrectonTimeGO);
        Assert.True(f.MusicOn);

        // Moves past the click guard, or the second request would be dropped as a double click.
        f.Advance(1);
        f.Request();
        var second = f.UI.GetWindow<UIPausePanel>();
        Assert.NotNull(second);
        Assert.NotSame(first, second);
    }

    [Fact]
    public void VideoReportedShownAfterThreeSeconds_ClosesThePanelAtOnce_WithoutItsCancel()
    {
        using var f = new AdsFixture();
        f.StillLoading();
        f.Request();
        var panel = f.UI.GetWindow<UIPausePanel>()!;
        f.Host.StepSeconds(3);
        // Result -2 reports the video as shown. It comes at 3 s, before the cancel is due at 5 s,
        // so the button must not flash up as the panel closes.
        f.Native("{\"type\":5402,\"result\":-2}");
        f.Host.Step();
        Assert.False(f.UI.IsShown<UIPausePanel>());
        Assert.False(panel.CancelShown);
        Assert.False(SDKReceiveMsg.isRequest);
    }
}

public class VideoRewardTests
{
    /// <summary>
    /// 75 s is capped at 60, 30.9 s is cut to 30 and half a second gives 0.
    /// </summary>
    [Theory]
    [InlineData(0.0, 75.0, 60)]
    [InlineData(100.0, 130.9, 30)]
    [InlineData(10.0, 10.5, 0)]
    public void WatchedSeconds_AreWholeAndAtMostSixty(double start, double end, int expected) =>
        Assert.Equal(expected, UIVideoReward.WatchedSeconds(start, end));

    /// <summary>
    /// Gold is rate times seconds, 10 * 30 = 300. Diamonds are rounded with halves going to the
    /// even number: 0.05 * 30 = 1.5 gives 2, but 0.05 * 10 = 0.5 gives 0.
    /// </summary>
    [Theory]
    [InlineData(10, 0.05f, 30, 300, 2)]
    [InlineData(10, 0.05f, 10, 100, 0)]
    [InlineData(16, 0.1f, 60, 960, 6)]
    public void Bonus_IsPerSecond_WithDiamondsRoundedHalfToEven(int gold, float diamonds, int seconds, int expectedGold, int expectedDiamonds) =>
        Assert.Equal((expectedGold, expectedDiamonds), UIVideoReward.Bonus(gold, diamonds, seconds));

    /// <summary>
    /// Sets the watch times as if a video had run; the start of 1000 is arbitrary, as the length is
    /// the difference.
    /// </summary>
    static void Watched(double seconds)
    {
        var marn = MarnSDKManager.Instance;
        marn.startShowAdTime = 1000;
        marn.endShowAdTime = 1000 + seconds;
    }

    [Fact]
    public void HubPresentation_SlidesIn_CountsUp_PaysOnce_AndSlidesOut()
    {
        using var f = new AdsFixture(AdNetworkSettings.InstantFill);
        var player = PlayerData.Instance;
        player.CurrenPassLevelID = 1001;
        var (coins, diamonds) = (player.HaveMoney, player.HaveDiamonds);
        Watched(30.4);
        // The detached stand-in opens the window; the presentation runs on the live one.
        UIVideoReward.Instance.Show();
        UIVideoReward.Instance.PopDialogue(true, false, 1f, 0.3f, 0.5f, 2.8f);
        var window = f.UI.GetWindow<UIVideoReward>()!;
        Assert.Same(window, UIVideoReward.Instance);
        // 30.4 s counts as 30 whole seconds, and 300 coins make 10 per second at this pass level.
        Assert.Equal((30, 300, 3), (window.SecondsTarget, window.GoldTarget, window.DiamondTarget));
        var end = window.endPos.X;
        Assert.Equal(UIVideoReward.OffScreenX, window.PanelX);

        // After 0.62 s the window has arrived but has paid nothing. By 1.57 s the full bonus is
        // paid, and by 3.97 s the window is off screen again.
        f.Host.StepSeconds(0.62);
        Assert.Equal(end, window.PanelX, 1);
        Assert.Equal((coins, diamonds), (player.HaveMoney, player.HaveDiamonds));
        f.Host.StepSeconds(0.95);
        Assert.Equal((coins + 300, diamonds + 3), (player.HaveMoney, player.HaveDiamonds));
        Assert.Equal(("30", "300", "3"), (window.TimeText, window.GoldText, window.DimondText));
        // The slider stands at half because 30 is half of the 60 second maximum.
        Assert.Equal(0.5f, window.SliderShown, 3);
        Assert.Equal(2, Analytics.Light("gt_get_coins").Count(e => Analytics.Text(e, "method") == DroviAnalytics.coin_AdvGain));
        f.Host.StepSeconds(2.4);
        Assert.Equal(UIVideoReward.OffScreenX, window.PanelX, 1);
        f.Host.StepSeconds(2);
        // Two idle seconds later the totals are unchanged, so the bonus was paid once; the window
        // stays open off screen.
        Assert.Equal((coins + 300, diamonds + 3), (player.HaveMoney, player.HaveDiamonds));
        Assert.True(f.UI.GetWindow<UIVideoReward>() != null);
    }

    [Fact]
    public void BattlePresentation_AtPassLevel1004_UsesThePairAHundredLower_AndKeepsIt()
    {
        using var f = new AdsFixture(AdNetworkSettings.InstantFill);
        PlayerData.Instance.CurrenPassLevelID = 1004;
        Watched(10);
        UIVideoReward.Instance.Show();
        var window = f.UI.GetWindow<UIVideoReward>()!;
        var y = window.endPos.Y;
        window.PopDialogue(false, true, 1.5f, 0.5f, 0.3f, 1.7f);
        Assert.Equal(y - 100f, window.endPos.Y);
        Assert.Equal(window.BattleEndPosTransform!.gameObject.GetComponent<RailStrike.Engine.UI.RectTransform>()!.anchoredPosition.X, window.endPos.X);
        PlayerData.Instance.CurrenPassLevelID = 1005;
        window.PopDialogue(false, true, 1.5f, 0.5f, 0.3f, 1.7f);
        // The second presentation, now at 1005, neither returns to the old height nor drops by
        // another 100.
        Assert.Equal(y - 100f, window.endPos.Y);
    }

    [Fact]
    public void DetachedStandIn_PresentsNothing()
    {
        using var f = new AdsFixture(AdNetworkSettings.InstantFill);
        var coins = PlayerData.Instance.HaveMoney;
        Watched(30);
        // Show was not called, so this reaches the detached object. Two seconds is far longer than
        // the 0.1 s timings passed in, so a bonus would have arrived by then.
        UIVideoReward.Instance.PopDialogue(false, true, 0.1f, 0.1f, 0.1f, 0.1f);
        f.Host.StepSeconds(2);
        Assert.Null(f.UI.GetWindow<UIVideoReward>());
        Assert.Equal(coins, PlayerData.Instance.HaveMoney);
    }
}
