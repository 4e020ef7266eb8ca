using Corvexa.GameSDK;

namespace RailStrike.Engine;

/// <summary>The two advertisement formats of the network.</summary>
public enum AdFormat { RewardedVideo, Interstitial }

/// <summary>
/// An in-process stand-in for an advertisement network. Loads fill after <see cref="AdNetworkSettings.FillDelaySeconds"/>
/// at <see cref="AdNetworkSettings.FillRate"/>; a filled advertisement can be shown once. A show covers the game
/// with an <see cref="AdPresentation"/> and holds the runtime until the viewer closes it, as a phone's
/// advertisement activity does (the game hears it pause and resume). Listener events, on the main thread
/// through the platform queue: a load gets did-load or load-error; a show gets will-show or show-error, then
/// completed for a rewarded video watched to its end, then did-close.
/// </summary>
public sealed class SimulatedAdNetwork : EngineSystem
{
    /// <summary>The network of the current runtime.</summary>
    public static SimulatedAdNetwork Current => Runtime.Current.GetSystem<SimulatedAdNetwork>();

    AdNetworkSettings settings = new();
    Random rolls = Rng.Create(1);
    int nextFailure;
    // Per format: a filled advertisement waits to be shown.
    readonly bool[] filled = new bool[2];
    IMarnRewardedVideoAdListener? rewardedListener;
    IMarnInterstitialAdListener? interstitialListener;

    public AdNetworkSettings Settings
    {
        get => settings;
        set
        {
            settings = value ?? new AdNetworkSettings();
            rolls = Rng.Create(settings.Seed);
            nextFailure = 0;
        }
    }

    /// <summary>The advertisement covering the game, or null.</summary>
    public AdPresentation? Showing { get; private set; }

    public int RewardedLoadRequests { get; private set; }
    public int InterstitialLoadRequests { get; private set; }
    public int RewardedShows { get; private set; }
    public int InterstitialShows { get; private set; }

    /// <summary>True while a filled advertisement of the format waits to be shown.</summary>
    public bool IsFilled(AdFormat format) => filled[(int)format];

    /// <summary>Forgets the filled advertisements, as when they expire on the network.</summary>
    public void DropFills() => filled[0] = filled[1] = false;

    bool Fills() => settings.FillRate >= 1 || (settings.FillRate > 0 && rolls.NextDouble() < settings.FillRate);

    (int code, string message) NextFailure()
    {
        var codes = settings.FailureCodes;
        var code = codes.Count == 0 ? -1 : codes[nextFailure++ % codes.Count];
        return (code, "no advertisement to fill this request");
    }

    /// <summary>Answers one load request after the fill delay: did-load when it fills (or a fill is waiting), else load-error.</summary>
    void Load(AdFormat format, Action didLoad, Action<int, string> loadError) =>
        PlatformQueue.Current.Post(() =>
        {
            if (filled[(int)format] || Fills())
            {
                filled[(int)format] = true;
                didLoad();
            }
            else
            {
                var (code, message) = NextFailure();
                loadError(code, message);
            }
        }, settings.Instant ? 0 : settings.FillDelaySeconds);

    /// <summary>
    /// Shows the filled advertisement: will-show, then the presentation (completed when a rewarded video runs
    /// to its end), then did-close; without a fill, show-error and did-close.
    /// </summary>
    void Show(AdFormat format, double seconds, Action willShow, Action showError, Action? completed, Action clicked, Action didClose)
    {
        var queue = PlatformQueue.Current;
        if (!filled[(int)format] || Showing != null)
        {
            queue.Post(showError);
            queue.Post(didClose);
            return;
        }
        filled[(int)format] = false;
        queue.Post(() =>
        {
            willShow();
            if (settings.Instant)
            {
                if (completed != null) queue.Post(completed);
                queue.Post(didClose);
                return;
            }
            Present(new AdPresentation(format, seconds,
                completed: completed == null ? null : () => queue.Post(completed),
                clicked: () => queue.Post(clicked),
                closed: () => queue.Post(didClose)));
        });
    }

    public void LoadRewardedVideoAd(string ritId, IMarnRewardedVideoAdListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _ = ritId;
        RewardedLoadRequests++;
        rewardedListener = listener;
        Load(AdFormat.RewardedVideo, listener.OnRewardedVideoAdDidLoad, listener.OnRewardedVideoAdLoadError);
    }

    public void LoadInterstitialAd(string ritId, IMarnInterstitialAdListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _ = ritId;
        InterstitialLoadRequests++;
        interstitialListener = listener;
        Load(AdFormat.Interstitial, listener.OnInterstitailAdDidLoad, listener.OnInterstitialAdLoadError);
    }

    public void ShowRewardedVideoAd()
    {
        if (rewardedListener is not { } l)
        {
            Log.Warning("SimulatedAdNetwork: rewarded show before any load; ignored");
            return;
        }
        if (filled[(int)AdFormat.RewardedVideo]) RewardedShows++;
        Show(AdFormat.RewardedVideo, settings.VideoSeconds, l.OnRewardedVideoAdWillShow, l.OnRewardedVideoAdShowError,
            l.OnRewardedVideoAdDidCompleted, l.OnRewardedVideoAdDidClick, l.OnRewardedVideoAdDidClose);
    }

    public void ShowInterstitialAd()
    {
        if (interstitialListener is not { } l)
        {
            Log.Warning("SimulatedAdNetwork: interstitial show before any load; ignored");
            return;
        }
        if (filled[(int)AdFormat.Interstitial]) InterstitialShows++;
        Show(AdFormat.Interstitial, settings.InterstitialSeconds, l.OnInterstitialAdWillShow, l.OnInterstitialAdShowError,
            null, l.OnInterstitialAdDidClick, l.OnInterstitialAdDidClose);
    }

    void Present(AdPresentation presentation)
    {
        var runtime = Runtime.Current;
        Showing = presentation;
        presentation.Begin(runtime.Clock.RealSeconds, () =>
        {
            Showing = null;
            runtime.Release();
            runtime.DispatchPause(false);
        });
        // The advertisement's activity comes to the front: the game hears it go to the background.
        runtime.DispatchPause(true);
        runtime.Hold();
    }

    public override void WhileHeld() => Showing?.Frame(Runtime.Current);
}
