/*
 * Drives rewarded and interstitial advertisements from request to payout on the simulated network
 * of AdsFixture. A typical test requests a video, which stores the reward in
 * SDKReceiveMsg.ADVcallback, steps until the video shows, closes it and counts payouts in f.Paid.
 * Others hold the load back and send the phone side's JSON results through f.Native. Interstitials
 * are paced by SDKManager.interstitalADVcount and by the time in
 * SDKReceiveMsg.finishVideoShowTime. Host.StepSeconds runs frames while f.Advance moves the wall
 * clock, and neither moves the other, so a test has to move both where both matter.
 */
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;
using K = RailStrike.Game.DroviAnalytics.eAdvType;

namespace RailStrike.Game.Tests.Services.Ads;

public class AdFacadeTests
{
    [Fact]
    public void FullWatch_PaysOnce_ThenTheMusicComesBack()
    {
        using var f = new AdsFixture();
        f.Request(K.AirdropAdv);
        Assert.True(f.UI.IsShown<UIPausePanel>());
        Assert.False(f.MusicOn);
        Assert.Single(Analytics.Design("Watch_Airdrop_Adv"));
        var video = f.UntilShowing();
        Assert.True(f.Host.Runtime.IsHeld);
        f.Host.StepSeconds(2.1);
        Assert.True(video.IsComplete);
        // Completion alone pays nothing; the reward waits for the close.
        Assert.Equal(0, f.Paid);

        // Moves the wall clock while the video is open. The watched time below is therefore
        // exactly 30 s, without the 2.1 s of stepped frames.
        f.Advance(30);
        f.ClickClose();
        Assert.Equal(1, f.Paid);
        Assert.Null(SDKReceiveMsg.ADVcallback);
        Assert.False(f.UI.IsShown<UIPausePanel>());
        Assert.True(SDKReceiveMsg.isOpenPausePanel);
        Assert.True(f.MusicOn);
        Assert.Equal(Math.Truncate(TimeUtil.timestemp), SDKReceiveMsg.finishVideoShowTime);
        Assert.Equal(30.0, MarnSDKManager.Instance.endShowAdTime - MarnSDKManager.Instance.startShowAdTime, 3);
        Assert.Single(Analytics.Design("AdvOnShow_Airdrop"));
        Assert.Single(Analytics.Design("AdvOnEnd_Airdrop_True"));
        Assert.Equal("success", Analytics.Text(Assert.Single(Analytics.Light("gt_ad_show_end")), "result"));

        // Whatever arrives afterwards for that video pays nothing more.
        f.Native("{\"type\":5402,\"result\":0}");
        f.Native("{\"type\":5402,\"result\":-3}");
        f.Host.Step(30);
        Assert.Equal(1, f.Paid);
        // Both kinds are asked for again after the close.
        f.Host.StepUntil(() => f.Wrapper.IsRewardAdReady(), 30, "reloaded");
    }

    [Fact]
    public void EarlyClose_PaysNothing_AndKeepsTheActionPending()
    {
        using var f = new AdsFixture();
        f.Request(K.DiamondAdv);
        f.UntilShowing();
        f.Host.StepSeconds(1);
        f.ClickClose();
        Assert.Equal(0, f.Paid);
        // An early close keeps the stored reward, whereas a phone-side close without a grant
        // clears it. The 200 frames below show that the kept reward does not pay by itself.
        Assert.NotNull(SDKReceiveMsg.ADVcallback);
        Assert.True(f.MusicOn);
        Assert.False(f.UI.IsShown<UIPausePanel>());
        Assert.Single(Analytics.Design("AdvOnEnd_DiamondAdv_False"));
        Assert.Equal("skip", Analytics.Text(Assert.Single(Analytics.Light("gt_ad_show_end")), "result"));
        f.Host.Step(200);
        Assert.Equal(0, f.Paid);
    }

    [Fact]
    public void FailedLoad_ShowsPlayVideoFailed_AndPaysNothing()
    {
        using var f = new AdsFixture();
        // Waits until the wrapper reports a failed load, so the request below meets that state.
        // The checks follow without a frame in between: the toast and the closed panel come from
        // the request call itself.
        f.NoFills();
        f.Request(K.GoldDiamondAdv);
        Assert.Equal(SDKReceiveMsg.PlayVideoFailed, f.Toast);
        Assert.False(f.UI.IsShown<UIPausePanel>());
        Assert.True(SDKReceiveMsg.isOpenPausePanel);
        Assert.True(f.MusicOn);
        Assert.Null(f.Network.Showing);
        f.Host.Step(120);
        Assert.Equal(0, f.Paid);
        // The next request asks again, and plays once the network fills.
        f.Network.Settings = f.Network.Settings with { FillRate = 1 };
        SDKManager.Instance.LoadADVideo(false);
        f.Host.StepUntil(() => f.Wrapper.IsRewardAdReady(), 60, "loaded again");
    }

    /// <summary>
    /// Quoted and bare numbers must read alike; one row quotes the results, the other quotes a
    /// type.
    /// </summary>
    [Theory]
    [InlineData("{\"type\":5402,\"result\":\"0\"}", "{\"type\":5402,\"result\":\"-3\"}")]
    [InlineData("{\"type\":\"5402\",\"result\":0}", "{\"type\":5402,\"result\":-3}")]
    public void PhoneSideResults_GrantedThenClosed_PayOnce(string granted, string closed)
    {
        using var f = new AdsFixture();
        // With the load held back for 100 s no simulated video can appear, so a payout can come
        // from the phone messages alone.
        f.StillLoading();
        f.Request();
        // Result 0 grants the reward without paying it; the -3 that follows closes the video and
        // pays. A repeated -3 finds nothing left to pay.
        f.Native(granted);
        Assert.Equal(0, f.Paid);
        f.Native(closed);
        Assert.Equal(1, f.Paid);
        Assert.False(f.UI.IsShown<UIPausePanel>());
        f.Native(closed);
        Assert.Equal(1, f.Paid);
        Assert.NotEqual(SDKReceiveMsg.PlayVideoFailed, f.Toast);
    }

    [Fact]
    public void PhoneSideResults_ClosedWithoutAGrant_DropTheReward_AndMalformedOnesChangeNothing()
    {
        using var f = new AdsFixture();
        f.StillLoading();
        f.Request();
        // Covers text that is not JSON, a root that is not an object, missing fields, a result
        // that is not a number, and types or results with no effect here. A missing result or
        // "zero" must not be read as 0, because 0 is a grant.
        foreach (var junk in new[] { "not json", "[5402]", "{\"result\":0}", "{\"type\":5402}", "{\"type\":5402,\"result\":\"zero\"}", "{\"type\":77,\"result\":0}", "{\"type\":5401,\"result\":5}" })
            f.Native(junk);
        Assert.Equal(1, SDKReceiveMsg._result);
        Assert.NotNull(SDKReceiveMsg.ADVcallback);
        Assert.True(f.UI.IsShown<UIPausePanel>());

        f.Native("{\"type\":5402,\"result\":-3}");
        Assert.Null(SDKReceiveMsg.ADVcallback);
        Assert.Equal(SDKReceiveMsg.PlayVideoFailed, f.Toast);
        Assert.Equal(0, f.Paid);
    }

    [Fact]
    public void TwoQuickCalls_StoreOneReward_AndMakeOneRequest()
    {
        using var f = new AdsFixture();
        var first = 0;
        var second = 0;
        // Taken after the fixture has loaded its first video, so the difference below counts just
        // the loads these two calls cause.
        var loads = f.Network.RewardedLoadRequests;
        f.Request(K.AirdropAdv, () => first++);
        f.Advance(0.1);
        // The clock has moved 0.1 s, which is inside the click guard. f.Request assigns
        // ADVcallback even when the request is turned away, so the final (1, 0) also shows that
        // the second assignment did not replace the first reward.
        f.Request(K.AirdropAdv, () => second++);
        Assert.Single(Analytics.Design("Watch_Airdrop_Adv"));
        Assert.Equal(loads + 1, f.Network.RewardedLoadRequests);
        Assert.Single(f.UI.ShownHistory, n => n == nameof(UIPausePanel));
        f.UntilShowing();
        f.Host.StepSeconds(2.1);
        f.ClickClose();
        Assert.Equal((1, 0), (first, second));

        // Past the guard a new request is a request of its own.
        f.Advance(1);
        f.Host.StepUntil(() => f.Wrapper.IsRewardAdReady(), 30, "reloaded");
        f.Request(K.AirdropAdv, () => second++);
        f.UntilShowing();
        f.Host.StepSeconds(2.1);
        f.ClickClose();
        Assert.Equal((1, 1), (first, second));
    }

    [Fact]
    public void RewardThatStoresTheNextOne_KeepsIt_AndOneThatThrowsIsPaidOnlyOnce()
    {
        using var f = new AdsFixture(AdNetworkSettings.InstantFill);
        // Adds 100 so that an unwanted run would show: Paid stays at 1 if this action is stored
        // but not run.
        Action next = () => f.Paid += 100;
        f.Request(K.AirdropAdv, () =>
        {
            f.Paid++;
            SDKReceiveMsg.ADVcallback = next;
        });
        f.Host.Step(4);
        Assert.Equal(1, f.Paid);
        // The payout must not clear the field after running the reward, or it would wipe the
        // action that the reward has just stored.
        Assert.Same(next, SDKReceiveMsg.ADVcallback);

        // Gets past the click guard, so the second request is accepted and its reward replaces the
        // one still stored.
        f.Advance(1);
        var runs = 0;
        f.Request(K.AirdropAdv, () =>
        {
            runs++;
            throw new InvalidOperationException("broken reward");
        });
        f.Host.Step(4);
        // Another grant and close after the exception must not run the reward again; it counts as
        // paid although it threw.
        f.Native("{\"type\":5402,\"result\":0}");
        f.Native("{\"type\":5402,\"result\":-3}");
        Assert.Equal(1, runs);
        Assert.True(f.MusicOn);
        Assert.True(f.Flow.Game.Logged(LogLevel.Error, "the reward action failed"));
    }

    [Fact]
    public void CompletionAfterTheWaitGaveUp_PaysNothing_AndTheMusicComesBack()
    {
        using var f = new AdsFixture();
        // The load takes 12 s, longer than the wait of about 10 s. The panel is gone after 10.05
        // s, and 3 s more bring the total to 13.05 s, by which time the load has landed.
        f.StillLoading(12);
        f.Request(K.ResurrectionAdv);
        f.Host.StepSeconds(10.05);
        Assert.False(f.UI.IsShown<UIPausePanel>());
        Assert.True(f.MusicOn);
        // The load lands after the give-up: nothing plays for the abandoned request.
        f.Host.StepSeconds(3);
        Assert.True(f.Wrapper.IsRewardAdReady());
        Assert.Null(f.Network.Showing);
        // A late result for it pays nothing either.
        f.Native("{\"type\":5402,\"result\":0}");
        f.Native("{\"type\":5402,\"result\":-3}");
        Assert.Equal(0, f.Paid);
    }

    [Fact]
    public void ShowRefusedWhileLoading_UnmutesAtOnce_AndPlaysWhenTheLoadLands()
    {
        using var f = new AdsFixture();
        f.StillLoading(1);
        f.Request(K.OfflineEarningUpAdv);
        // The refused show must not leave the game silent while it waits; the music goes off once
        // the video really appears.
        Assert.True(f.MusicOn);
        Assert.Null(f.Network.Showing);
        f.UntilShowing();
        Assert.False(f.MusicOn);
        f.Host.StepSeconds(2.1);
        f.ClickClose();
        Assert.Equal(1, f.Paid);
        Assert.True(f.MusicOn);
    }

    [Fact]
    public void MusicSwitchOff_LeavesTheMusicParameterAlone()
    {
        using var f = new AdsFixture(AdNetworkSettings.InstantFill);
        PlayerData.Instance.MusicToggle = false;
        f.Request();
        f.Host.Step(4);
        Assert.Equal(1, f.Paid);
        // The list itself is checked because MusicOn is also true when no value was recorded.
        Assert.Empty(f.Music);
    }

    [Fact]
    public void SecondEntry_PaysOnlyAfterTheVideoItShowed_Completes()
    {
        using var f = new AdsFixture(AdNetworkSettings.InstantFill);
        // This entry takes the reward as an argument instead of through ADVcallback. Even with
        // instant fill the call must return before anything is paid, and videoCallBack must be
        // empty after the payout.
        SDKManager.Instance.ShowADVideo(K.AirdropAdv, () => f.Paid++);
        Assert.Equal(0, f.Paid);
        f.Host.Step(4);
        Assert.Equal(1, f.Paid);
        Assert.Null(CallBackEvent.videoCallBack);
    }

    /// <summary>
    /// Both conditions are needed: one trigger fails after a full minute, and two triggers fail at
    /// 59.5 s. At exactly 60 s two triggers pass, so the limit itself is included.
    /// </summary>
    [Theory]
    [InlineData(1, 60.0, false)]
    [InlineData(2, 59.5, false)]
    [InlineData(2, 60.0, true)]
    public void Interstitials_NeedTwoTriggers_AndAMinuteAfterThePaidVideo(int triggers, double after, bool shown)
    {
        using var f = new AdsFixture(AdNetworkSettings.InstantFill);
        f.Request();
        f.Host.Step(4);
        Assert.Equal(1, f.Paid);
        var paidAt = SDKReceiveMsg.finishVideoShowTime;
        Assert.Equal(Math.Truncate(TimeUtil.timestemp), paidAt);
        f.Host.StepUntil(() => f.Wrapper.IsInterstitiaAdReady(), 30, "interstitial loaded");
        // The count is static and the start-up may have touched it, so it is zeroed to make the
        // number of triggers exact.
        SDKManager.interstitalADVcount = 0;
        for (var i = 0; i < triggers; i++) SDKManager.Instance.SetInterstitialVideoADVcount(false);
        f.Advance(after);
        var before = f.Network.InterstitialShows;
        Assert.Equal(shown, SDKManager.Instance.isShowInterstitialADV());
        // Called even when not allowed, to show that it applies the pacing itself: a refused call
        // shows nothing and leaves the count at the number of triggers.
        SDKManager.Instance.ShowInterstitialADV();
        Assert.Equal(before + (shown ? 1 : 0), f.Network.InterstitialShows);
        Assert.Equal(shown ? 0 : triggers, SDKManager.interstitalADVcount);
    }

    [Fact]
    public void PacingWindow_StartsWhenTheGameStarts_NotAtZero()
    {
        using var f = new AdsFixture(AdNetworkSettings.InstantFill);
        SDKManager.Instance.SetInterstitialVideoADVcount(false);
        SDKManager.Instance.SetInterstitialVideoADVcount(false);
        // Two triggers are already counted, so it is the missing minute since the start that
        // refuses.
        Assert.False(SDKManager.Instance.isShowInterstitialADV());
        var start = SDKReceiveMsg.finishVideoShowTime;
        Assert.True(start > 0);
        // A receiver that starts again does not move it.
        SDKReceiveMsg.StartPacingClock();
        new GameObject("second receiver").AddComponent<SDKReceiveMsg>();
        f.Host.Step();
        Assert.Equal(start, SDKReceiveMsg.finishVideoShowTime);
        // An interstitial attempt with none loaded still starts the count again.
        f.Advance(61);
        f.Network.DropFills();
        // Readiness looks at the count and the clock, not at whether an interstitial is loaded, so
        // it is true with the fills dropped.
        Assert.True(SDKManager.Instance.isShowInterstitialADV());
        SDKManager.Instance.ShowInterstitialADV();
        Assert.Equal(0, SDKManager.interstitalADVcount);
    }

    [Theory]
    [InlineData(-3)]
    [InlineData(-2)]
    public void PhoneSideAdvertisement_ShownOrClosed_RestartsTheCount(int result)
    {
        using var f = new AdsFixture(AdNetworkSettings.InstantFill);
        SDKManager.Instance.SetInterstitialVideoADVcount(false);
        f.Native("{\"type\":5401,\"result\":" + result + "}");
        Assert.Equal(0, SDKManager.interstitalADVcount);
    }

    [Fact]
    public void InterstitialShownAndClosed_ResetsTheCount_AndLoadsTheNext()
    {
        using var f = new AdsFixture(new AdNetworkSettings { FillDelaySeconds = 0.1, InterstitialSeconds = 1 });
        f.Host.StepUntil(() => f.Wrapper.IsInterstitiaAdReady(), 30, "interstitial loaded");
        SDKManager.Instance.ShowInterstitiaADV();
        f.UntilShowing();
        // Raised while the interstitial is on screen, so the zero below must come from the close
        // and not from the show.
        SDKManager.Instance.SetInterstitialVideoADVcount(false);
        f.Host.StepSeconds(1.1);
        f.ClickClose();
        Assert.Equal(0, SDKManager.interstitalADVcount);
        Assert.Equal(YoltPallavoAbroad.AdLoadType.loading, f.Wrapper.InterstitialLoadStatus);
    }
}
