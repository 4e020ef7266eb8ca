/*
 * Checks the simulated ad network, its settings text, and the queue and message bus that deliver
 * platform callbacks. Calls to the network or the bus do not answer on the spot: the answers
 * arrive while the host is stepped, so the tests make a call, step, and then compare what was
 * recorded. A windowed ad holds the game until it is closed, while failed and instant shows leave
 * it running.
 */
using System.Numerics;
using Corvexa.GameSDK;
using RailStrike.Engine;

namespace RailStrike.Engine.Tests.Platform;

public class SimulatedAdNetworkTests
{
    /// <summary>Writes down every listener event with the frame it arrived in.</summary>
    sealed class Recorder : IMarnRewardedVideoAdListener, IMarnInterstitialAdListener
    {
        /// <summary>
        /// Events are stored as short texts in order of arrival, with "i-" marking interstitial
        /// ones and the code added to load errors, so a test can compare a whole sequence at once.
        /// </summary>
        public readonly List<string> Events = new();
        void Add(string e) => Events.Add(e);
        public void OnRewardedVideoAdLoadError(int code, string message) => Add("load-error " + code);
        public void OnRewardedVideoAdDidLoad() => Add("did-load");
        public void OnRewardedVideoAdWillShow() => Add("will-show");
        public void OnRewardedVideoAdShowError() => Add("show-error");
        public void OnRewardedVideoAdDidClick() => Add("click");
        public void OnRewardedVideoAdDidCompleted() => Add("completed");
        public void OnRewardedVideoAdDidClose() => Add("did-close");
        public void OnInterstitialAdLoadError(int code, string message) => Add("i-load-error " + code);
        public void OnInterstitailAdDidLoad() => Add("i-did-load");
        public void OnInterstitialAdWillShow() => Add("i-will-show");
        public void OnInterstitialAdShowError() => Add("i-show-error");
        public void OnInterstitialAdDidClick() => Add("i-click");
        public void OnInterstitialAdDidClose() => Add("i-did-close");
    }

    /// <summary>Counts the frames a behaviour's Update ran and the pauses it heard.</summary>
    sealed class GameProbe : Behaviour
    {
        /// <summary>
        /// A count that stands still shows that the game is held; the list beside it shows that
        /// pause and resume were each announced once.
        /// </summary>
        public int Updates;
        public readonly List<bool> Pauses = new();
        protected override void Update() => Updates++;
        protected internal override void OnApplicationPause(bool pause) => Pauses.Add(pause);
    }

    /// <summary>
    /// Returns a network that has already answered one rewarded load, so "did-load" is the first
    /// entry when the settings fill. The settings are assigned before the load, and waiting stops
    /// at 600 frames. The host is handed over undisposed, so the caller must dispose it.
    /// </summary>
    static (HeadlessHost host, SimulatedAdNetwork net, Recorder rec) Loaded(AdNetworkSettings settings)
    {
        var host = new HeadlessHost();
        var net = host.Runtime.GetSystem<SimulatedAdNetwork>();
        net.Settings = settings;
        var rec = new Recorder();
        net.LoadRewardedVideoAd("r", rec);
        host.StepUntil(() => rec.Events.Count > 0, 600, "load answered");
        return (host, net, rec);
    }

    static void ClickClose(HeadlessHost host)
    {
        var (pos, size) = AdPresentation.CloseButtonRect(host.Runtime.ScreenWidth, host.Runtime.ScreenHeight);
        var centre = pos + size / 2f;
        // The button's rectangle counts y from the top of the screen and the mouse from the
        // bottom, hence the flip: on a screen 720 high, a centre at y = 30 becomes 690.
        host.Input.MousePosition = new Vector2(centre.X, host.Runtime.ScreenHeight - centre.Y);
        host.Input.MouseDown = true;
        host.Step();
        // The press has had its frame, but the release is seen in the caller's next step. A second
        // click needs a step in between.
        host.Input.MouseDown = false;
    }

    /// <summary>
    /// With a delay of 0.5 s there is no answer right after the call or at 0.45 s, and there is one
    /// by 0.55 s.
    /// </summary>
    [Fact]
    public void Load_AnswersAfterTheFillDelay_InALaterFrame()
    {
        using var host = new HeadlessHost();
        var net = host.Runtime.GetSystem<SimulatedAdNetwork>();
        net.Settings = new AdNetworkSettings { FillDelaySeconds = 0.5 };
        var rec = new Recorder();
        net.LoadRewardedVideoAd("r", rec);
        Assert.Empty(rec.Events);
        host.StepSeconds(0.45);
        Assert.Empty(rec.Events);
        host.StepSeconds(0.1);
        Assert.Equal(["did-load"], rec.Events);
        Assert.True(net.IsFilled(AdFormat.RewardedVideo));
    }

    /// <summary>
    /// A fill rate of 0 makes every load fail. The codes are used in turn and wrap round, so three
    /// loads with two codes give 3, 7, 3.
    /// </summary>
    [Fact]
    public void UnfilledLoads_AnswerTheFailureCodesInTurn()
    {
        using var host = new HeadlessHost();
        var net = host.Runtime.GetSystem<SimulatedAdNetwork>();
        net.Settings = new AdNetworkSettings { FillRate = 0, FillDelaySeconds = 0, FailureCodes = [3, 7] };
        var rec = new Recorder();
        for (var i = 0; i < 3; i++) net.LoadRewardedVideoAd("r", rec);
        host.Step(2);
        Assert.Equal(["load-error 3", "load-error 7", "load-error 3"], rec.Events);
        Assert.False(net.IsFilled(AdFormat.RewardedVideo));
    }

    [Fact]
    public void WatchedVideo_HoldsTheGame_ThenReportsShowCompletedClose_InOrder()
    {
        var (host, net, rec) = Loaded(new AdNetworkSettings { FillDelaySeconds = 0, VideoSeconds = 2 });
        // The host came out of a tuple, so this declaration takes over its disposal at the end of
        // the test.
        using var _ = host;
        var probe = new GameObject("probe").AddComponent<GameProbe>();
        net.ShowRewardedVideoAd();
        host.Step(2);
        Assert.Equal(["did-load", "will-show"], rec.Events);
        Assert.NotNull(net.Showing);
        Assert.True(host.Runtime.IsHeld);
        Assert.Equal([true], probe.Pauses);

        // The counter and the game clock are noted once the hold has begun, then compared after
        // 2.1 s, longer than the 2 s video. Equal values prove that the game stood still.
        var updates = probe.Updates;
        var gameTime = Time.time;
        host.StepSeconds(2.1);
        Assert.True(net.Showing!.IsComplete);
        // Nothing of the game ran while it was covered, and the answers wait for it.
        Assert.Equal(updates, probe.Updates);
        Assert.Equal(gameTime, Time.time);
        Assert.Equal(["did-load", "will-show"], rec.Events);
        Assert.Contains(host.Runtime.Overlay.LastFrame, c => c.Text == "Reward earned   X");

        // Finishing the video does not end the hold; the player has to close the window. The
        // click's own frame releases the game, and one more step lets the completed and close
        // events arrive.
        ClickClose(host);
        Assert.Null(net.Showing);
        Assert.False(host.Runtime.IsHeld);
        Assert.Equal([true, false], probe.Pauses);
        host.Step();
        Assert.Equal(["did-load", "will-show", "completed", "did-close"], rec.Events);
        Assert.True(probe.Updates > updates);
        // Showing the ad uses up its fill, so another load is needed before the next show.
        Assert.False(net.IsFilled(AdFormat.RewardedVideo));
    }

    /// <summary>
    /// Escape closes the 5 s video after about one second. The close is reported without
    /// "completed", which is how a listener can tell that no reward is due.
    /// </summary>
    [Fact]
    public void VideoClosedEarly_ReportsNoCompletion()
    {
        var (host, net, rec) = Loaded(new AdNetworkSettings { FillDelaySeconds = 0, VideoSeconds = 5 });
        using var _ = host;
        net.ShowRewardedVideoAd();
        host.Step(2);
        host.StepSeconds(1);
        host.Input.SetKey(KeyCode.Escape, true);
        host.Step();
        host.Input.SetKey(KeyCode.Escape, false);
        host.Step();
        Assert.Equal(["did-load", "will-show", "did-close"], rec.Events);
        Assert.False(host.Runtime.IsHeld);
    }

    /// <summary>
    /// A show with nothing loaded still ends in a close event after the error, so a caller waiting
    /// for the close is not left hanging. The 20001 is the code given when the settings name none.
    /// </summary>
    [Fact]
    public void ShowWithoutAFill_AnswersShowErrorThenClose_AndDoesNotHold()
    {
        using var host = new HeadlessHost();
        var net = host.Runtime.GetSystem<SimulatedAdNetwork>();
        net.Settings = new AdNetworkSettings { FillRate = 0, FillDelaySeconds = 0 };
        var rec = new Recorder();
        net.LoadRewardedVideoAd("r", rec);
        host.Step();
        net.ShowRewardedVideoAd();
        host.Step();
        Assert.Equal(["load-error 20001", "show-error", "did-close"], rec.Events);
        Assert.False(host.Runtime.IsHeld);
    }

    /// <summary>
    /// The instant setting reports the full sequence of a watched video, yet no ad is showing and
    /// the game is not held afterwards.
    /// </summary>
    [Fact]
    public void InstantSetting_CompletesAtOnce_WithoutAWindow()
    {
        var (host, net, rec) = Loaded(AdNetworkSettings.InstantFill);
        using var _ = host;
        net.ShowRewardedVideoAd();
        host.Step(3);
        Assert.Equal(["did-load", "will-show", "completed", "did-close"], rec.Events);
        Assert.Null(net.Showing);
        Assert.False(host.Runtime.IsHeld);
    }

    [Fact]
    public void Interstitial_OffersItsCloseOnlyAfterItsCountdown()
    {
        using var host = new HeadlessHost();
        var net = host.Runtime.GetSystem<SimulatedAdNetwork>();
        net.Settings = new AdNetworkSettings { FillDelaySeconds = 0, InterstitialSeconds = 2 };
        var rec = new Recorder();
        net.LoadInterstitialAd("i", rec);
        host.Step();
        net.ShowInterstitialAd();
        host.Step(2);
        ClickClose(host);
        // The first click comes before the 2 s countdown is over, so the ad must still be there.
        Assert.NotNull(net.Showing);
        host.StepSeconds(2.1);
        ClickClose(host);
        host.Step();
        // A click made too early may count as a click on the ad itself, so click events are left
        // out and the order of the others is compared.
        Assert.Equal(["i-did-load", "i-will-show", "i-did-close"], rec.Events.Where(e => e != "i-click"));
    }

    /// <summary>
    /// Pairs are separated by commas and the codes within a pair by bars, and a code may be
    /// negative. A fill of 2, a code that is not a number and an unknown key must each be refused
    /// with an error text.
    /// </summary>
    [Theory]
    [InlineData("fill=0.5,delay=2,video=4,interstitial=1.5,codes=3|-8,seed=9", true)]
    [InlineData("instant", true)]
    [InlineData("fill=2", false)]
    [InlineData("codes=x", false)]
    [InlineData("speed=3", false)]
    public void Settings_ParseFromText(string text, bool ok)
    {
        Assert.Equal(ok, AdNetworkSettings.TryParse(text, out var s, out var error));
        if (!ok)
        {
            Assert.NotEmpty(error);
            return;
        }
        if (text == "instant") Assert.True(s.Instant);
        else Assert.Equal((0.5, 2.0, 4.0, 1.5, 9), (s.FillRate, s.FillDelaySeconds, s.VideoSeconds, s.InterstitialSeconds, s.Seed));
        if (text.Contains("codes", StringComparison.Ordinal)) Assert.Equal([3, -8], s.FailureCodes);
    }

    /// <summary>
    /// Delivery goes by due time, not by order of posting: "late" is posted first but comes last. A
    /// post made during delivery waits for the next frame even without a delay, so a callback that
    /// posts again cannot keep one frame busy for ever.
    /// </summary>
    [Fact]
    public void Queue_DeliversInDueOrder_AndPostsMadeWhileDeliveringWaitAFrame()
    {
        using var host = new HeadlessHost();
        var queue = host.Runtime.GetSystem<PlatformQueue>();
        var order = new List<string>();
        queue.Post(() => order.Add("late"), 0.05);
        queue.Post(() =>
        {
            order.Add("first");
            queue.Post(() => order.Add("posted inside"));
        });
        queue.Post(() => order.Add("second"));
        host.Step();
        Assert.Equal(["first", "second"], order);
        host.Step(5);
        Assert.Equal(["first", "second", "posted inside", "late"], order);
    }

    /// <summary>
    /// A sent message waits for the next step before its receiver gets it. One with no registered
    /// receiver is dropped with a warning that names the target, and does not disturb the other.
    /// </summary>
    [Fact]
    public void NativeMessages_ReachTheirReceiver_AndUnknownOnesAreDropped()
    {
        using var host = new HeadlessHost();
        var bus = host.Runtime.GetSystem<NativeMessages>();
        var got = new List<string?>();
        bus.Register("Receiver", "OnMessage", got.Add);
        var warnings = new List<string>();
        Action<LogLevel, string> listen = (l, t) => { if (l == LogLevel.Warning) warnings.Add(t); };
        // The listener covers both the sends and the step, so the warning is caught whichever of
        // them raises it.
        Log.Listener += listen;
        try
        {
            bus.Send("Receiver", "OnMessage", "{\"a\":1}");
            bus.Send("Nobody", "OnMessage", "x");
            Assert.Empty(got);
            host.Step();
        }
        finally { Log.Listener -= listen; }
        Assert.Equal(["{\"a\":1}"], got);
        Assert.Contains(warnings, w => w.Contains("Nobody.OnMessage", StringComparison.Ordinal));
    }
}
