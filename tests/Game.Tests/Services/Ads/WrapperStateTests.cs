/*
 * Tests the YoltPallavoAbroad wrapper directly, then how battles started from the hub feed the
 * interstitial count. The two listeners record callbacks as text, so order and arguments can be
 * compared with a list, while the network's counters tell whether a call got through. The fixture
 * hands over a loaded rewarded video, and the wrapper asks for the next one by itself. The last
 * two tests play through the hub with f.Flow instead.
 */
using RailStrike.Engine;
using L = RailStrike.Game.YoltPallavoAbroad.AdLoadType;

namespace RailStrike.Game.Tests.Services.Ads;

public class WrapperStateTests
{
    sealed class LoadListener : IYoltAdLoadCallback
    {
        public readonly List<string> Heard = new();
        public void OnError(int code, string message) => Heard.Add("error " + code);
        public void OnAdLoadSuccess() => Heard.Add("success");
    }

    sealed class ShowListener : IYoltAdShowCallback
    {
        public readonly List<string> Heard = new();
        public void OnAdShow() => Heard.Add("show");
        /// <summary>
        /// Records isComplete, then isError, so "close True False" is a full watch without an
        /// error.
        /// </summary>
        public void OnAdClose(bool isComplete, bool isError) => Heard.Add($"close {isComplete} {isError}");
        public void OnVideoComplete() => Heard.Add("complete");
        public void OnVideoError() => Heard.Add("error");
        public void OnAdClick() => Heard.Add("click");
        public void OnSkippedVideo() => Heard.Add("skip");
    }

    [Fact]
    public void RewardedLoadWhileLoaded_AnswersAtOnce_ThenLoadsAgain()
    {
        using var f = new AdsFixture();
        var requests = f.Network.RewardedLoadRequests;
        var load = new LoadListener();
        // The fixture's video is still loaded, so success comes within the call. A new load then
        // starts and readiness is lost until it lands, when the same listener hears success again.
        f.Wrapper.LoadRewardAd(load);
        Assert.Equal(["success"], load.Heard);
        Assert.Equal(L.loading, f.Wrapper.RewardLoadStatus);
        Assert.False(f.Wrapper.IsRewardAdReady());
        Assert.Equal(requests + 1, f.Network.RewardedLoadRequests);
        f.Host.StepUntil(() => f.Wrapper.IsRewardAdReady(), 30, "loaded again");
        Assert.Equal(["success", "success"], load.Heard);
    }

    [Fact]
    public void RewardedShowWhileLoading_IsRefused_WithoutReachingTheNetwork()
    {
        using var f = new AdsFixture();
        f.StillLoading();
        var shows = f.Network.RewardedShows;
        var show = new ShowListener();
        Assert.False(f.Wrapper.ShowRewardAd(show));
        Assert.False(f.Wrapper.ShowRewardAd(null));
        Assert.Equal(shows, f.Network.RewardedShows);
        // A refusal while loading is told by the return value alone; the listener hears nothing,
        // unlike an interstitial refused after a failed load.
        Assert.Empty(show.Heard);
    }

    [Fact]
    public void RewardedVideo_WatchedOrClosedEarly_ReportsInOrder_AndLoadsAgainAtCompletionAndClose()
    {
        using var f = new AdsFixture();
        var watched = new ShowListener();
        var before = f.Network.RewardedLoadRequests;
        Assert.True(f.Wrapper.ShowRewardAd(watched));
        f.UntilShowing();
        f.Host.StepSeconds(2.1);
        f.ClickClose();
        Assert.Equal(["show", "complete", "close True False"], watched.Heard);
        // One load is requested at completion and another at the close.
        Assert.Equal(before + 2, f.Network.RewardedLoadRequests);

        f.Host.StepUntil(() => f.Wrapper.IsRewardAdReady(), 30, "loaded again");
        var early = new ShowListener();
        f.Wrapper.ShowRewardAd(early);
        f.UntilShowing();
        // Closed well before the 2 s are over, so no "complete" is heard and the close carries
        // False.
        f.ClickClose();
        Assert.Equal(["show", "close False False"], early.Heard);
        Assert.Equal(L.loading, f.Wrapper.RewardLoadStatus);
    }

    [Fact]
    public void Interstitial_LoadsOnce_ClosesComplete_AndAfterALoadErrorRefusesWithAnError()
    {
        using var f = new AdsFixture(new AdNetworkSettings { FillDelaySeconds = 0.1, InterstitialSeconds = 1 });
        f.Host.StepUntil(() => f.Wrapper.IsInterstitiaAdReady(), 30, "interstitial loaded");
        var requests = f.Network.InterstitialLoadRequests;
        var load = new LoadListener();
        // Unlike a rewarded load, this answers success without a new request, so the loaded
        // interstitial is kept. The null listener must be accepted too.
        f.Wrapper.LoadInterstitialAd(load);
        f.Wrapper.LoadInterstitialAd(null);
        Assert.Equal(["success"], load.Heard);
        Assert.Equal(requests, f.Network.InterstitialLoadRequests);

        var show = new ShowListener();
        Assert.True(f.Wrapper.ShowInterstitialAd(show));
        f.UntilShowing();
        f.Host.StepSeconds(1.1);
        f.ClickClose();
        // An interstitial sends no "complete" of its own; its close already counts as complete.
        Assert.Equal(["show", "close True False"], show.Heard);
        Assert.Equal(L.loading, f.Wrapper.InterstitialLoadStatus);
        Assert.Equal(requests + 1, f.Network.InterstitialLoadRequests);

        // The load started by the close is still under way, so removing the fills now makes that
        // load fail.
        f.Network.DropFills();
        f.Network.Settings = f.Network.Settings with { FillRate = 0 };
        f.Host.StepUntil(() => f.Wrapper.InterstitialLoadStatus == L.loadfail, 30, "interstitial load failed");
        var refused = new ShowListener();
        Assert.False(f.Wrapper.ShowInterstitialAd(refused));
        Assert.Equal(["error"], refused.Heard);
        f.Wrapper.LoadInterstitialAd(null);
        // The close made one request and the explicit load after the failure makes the second, so
        // the refused show added none.
        Assert.Equal(requests + 2, f.Network.InterstitialLoadRequests);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void OnlyCampaignBattlesStartedFromTheHub_CountTowardTheInterstitial(bool training, int counted)
    {
        using var f = new AdsFixture(AdNetworkSettings.InstantFill);
        // The count is static and is zeroed to leave just what the battle below adds.
        SDKManager.interstitalADVcount = 0;
        if (training)
        {
            f.Flow.UI.GetWindow<UIStart>()!.OnPracticeClick();
            f.Flow.UI.GetWindow<UIPractice>()!.OnStartClick();
            f.Flow.StepUntil(ProcedureManager.EProcedureType.GM3_Battle);
        }
        else f.Flow.StartCampaign();
        Assert.Equal(counted, SDKManager.interstitalADVcount);
    }

    [Theory]
    [InlineData(1005, true)]
    [InlineData(1004, false)]
    public void ContinueFromTheResult_QueuesAnInterstitialFrom1005On_ThatTheHubFiresOnce(int passLevel, bool shown)
    {
        using var f = new AdsFixture(AdNetworkSettings.InstantFill);
        f.Flow.NextMode = () => new RailStrike.Game.Tests.Flow.ScriptedMode { Won = true };
        PlayerData.Instance.CurrenPassLevelID = passLevel;
        // One trigger is already counted and the campaign start adds the second. With the 61 s
        // below both pacing conditions hold, so the pass level alone decides between the rows; at
        // 1004 the count stays at 2.
        SDKManager.interstitalADVcount = 1;
        f.Advance(61);
        f.Flow.StartCampaign();
        f.Flow.StepUntil(ProcedureManager.EProcedureType.FinishSuccess, 60);
        f.Host.StepUntil(() => f.UI.IsShown<UISettlement>(), 300, "result window");
        // Read before the click, because the interstitial is queued there and fires once the hub
        // is reached.
        var shows = f.Network.InterstitialShows;
        f.UI.GetWindow<UISettlement>()!.OnContinueClick();
        f.Flow.StepUntil(ProcedureManager.EProcedureType.Main, 120);
        f.Host.Step(10);
        Assert.Equal(shows + (shown ? 1 : 0), f.Network.InterstitialShows);
        Assert.Equal(shown ? 0 : 2, SDKManager.interstitalADVcount);
        // The queued action must be gone, or a later visit to the hub would fire it again.
        Assert.Null(SDKReceiveMsg.OnInterstitialADV);
    }
}
