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
    Random rolls = new(1);
    int nextFailure;
    bool rewardedFilled, interstitialFilled;
    IMarnRewardedVideoAdListener? rewardedListener;
    IMarnInterstitialAdListener? interstitialListener;

    public AdNetworkSettings Settings
    {
        get => settings;
        set
        {
            settings = value ?? new AdNetworkSettings();
            rolls = new Random(settings.Seed);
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
    public bool IsFilled(AdFormat format) => format == AdFormat.RewardedVideo ? rewardedFilled : interstitialFilled;

    /// <summary>Forgets the filled advertisements, as when they expire on the network.</summary>
    public void DropFills() => rewardedFilled = interstitialFilled = false;

    double LoadDelay => settings.Instant ? 0 : settings.FillDelaySeconds;

    bool Fills() => settings.FillRate >= 1 || (settings.FillRate > 0 && rolls.NextDouble() < settings.FillRate);

    (int code, string message) NextFailure()
    {
        var codes = settings.FailureCodes;
        var code = codes.Count == 0 ? -1 : codes[nextFailure++ % codes.Count];
        return (code, "no advertisement to fill this request");
    }

    public void LoadRewardedVideoAd(string ritId, IMarnRewardedVideoAdListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        RewardedLoadRequests++;
        rewardedListener = listener;
        PlatformQueue.Current.Post(() =>
        {
            if (rewardedFilled || Fills())
            {
                rewardedFilled = true;
                listener.OnRewardedVideoAdDidLoad();
            }
            else
            {
                var (code, message) = NextFailure();
                listener.OnRewardedVideoAdLoadError(code, message);
            }
        }, LoadDelay);
        _ = ritId;
    }

    public void LoadInterstitialAd(string ritId, IMarnInterstitialAdListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        InterstitialLoadRequests++;
        interstitialListener = listener;
        PlatformQueue.Current.Post(() =>
        {
            if (interstitialFilled || Fills())
            {
                interstitialFilled = true;
                listener.OnInterstitailAdDidLoad();
            }
            else
            {
                var (code, message) = NextFailure();
                listener.OnInterstitialAdLoadError(code, message);
            }
        }, LoadDelay);
        _ = ritId;
    }

    public void ShowRewardedVideoAd()
    {
        var listener = rewardedListener;
        if (listener == null)
        {
            Log.Warning("SimulatedAdNetwork: rewarded show before any load; ignored");
            return;
        }
        var queue = PlatformQueue.Current;
        if (!rewardedFilled || Showing != null)
        {
            queue.Post(listener.OnRewardedVideoAdShowError);
            queue.Post(listener.OnRewardedVideoAdDidClose);
            return;
        }
        rewardedFilled = false;
        RewardedShows++;
        queue.Post(() =>
        {
            listener.OnRewardedVideoAdWillShow();
            if (settings.Instant)
            {
                queue.Post(listener.OnRewardedVideoAdDidCompleted);
                queue.Post(listener.OnRewardedVideoAdDidClose);
                return;
            }
            Present(new AdPresentation(AdFormat.RewardedVideo, settings.VideoSeconds,
                completed: () => queue.Post(listener.OnRewardedVideoAdDidCompleted),
                clicked: () => queue.Post(listener.OnRewardedVideoAdDidClick),
                closed: () => queue.Post(listener.OnRewardedVideoAdDidClose)));
        });
    }

    public void ShowInterstitialAd()
    {
        var listener = interstitialListener;
        if (listener == null)
        {
            Log.Warning("SimulatedAdNetwork: interstitial show before any load; ignored");
            return;
        }
        var queue = PlatformQueue.Current;
        if (!interstitialFilled || Showing != null)
        {
            queue.Post(listener.OnInterstitialAdShowError);
            queue.Post(listener.OnInterstitialAdDidClose);
            return;
        }
        interstitialFilled = false;
        InterstitialShows++;
        queue.Post(() =>
        {
            listener.OnInterstitialAdWillShow();
            if (settings.Instant)
            {
                queue.Post(listener.OnInterstitialAdDidClose);
                return;
            }
            Present(new AdPresentation(AdFormat.Interstitial, settings.InterstitialSeconds,
                completed: null,
                clicked: () => queue.Post(listener.OnInterstitialAdDidClick),
                closed: () => queue.Post(listener.OnInterstitialAdDidClose)));
        });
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
