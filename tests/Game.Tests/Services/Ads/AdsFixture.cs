using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game.Tests.Flow;

namespace RailStrike.Game.Tests.Services.Ads;

/// <summary>
/// The game booted to the hub with a fixed local clock, the music switch on and the music parameter
/// recorded; the ad network answers loads after 0.1 s and plays 2 s videos in the window.
/// </summary>
public sealed class AdsFixture : IDisposable
{
    public static readonly DateTime Start = new(2026, 6, 1, 12, 0, 0);
    public readonly FlowFixture Flow;
    public DateTime Now = Start;
    public readonly List<float> Music = new();
    public int Paid;

    public AdsFixture(AdNetworkSettings? settings = null)
    {
        // The clock is set before the start-up, which starts the interstitial window.
        WallClock.Source = () => Now;
        Flow = new FlowFixture();
        PlayerData.Instance.MusicToggle = true;
        PlayerData.SoundParameterSink = (id, value) => { if (id == 2) Music.Add(value); };
        Network.Settings = settings ?? new AdNetworkSettings { FillDelaySeconds = 0.1, VideoSeconds = 2 };
        // The hub's own start-up asks for advertisements too; let it settle first.
        Host.Step(5);
        Host.StepUntil(() => Wrapper.IsRewardAdReady(), 60, "a rewarded video loaded");
    }

    public HeadlessHost Host => Flow.Host;
    public SimulatedAdNetwork Network => SimulatedAdNetwork.Current;
    public YoltPallavoAbroad Wrapper => YoltPallavoAbroad.GetInstance()!;
    public UIManager UI => UIManager.Instance;
    public string? Toast => UIMessage.Instance is { IsShowing: true } t ? t.Message : null;
    public bool MusicOn => Music.Count == 0 || Music[^1] > 50f;

    /// <summary>Moves the local clock on (the click guard and the pacing read it).</summary>
    public void Advance(double seconds) => Now = Now.AddSeconds(seconds);

    /// <summary>What a reward button does: the request, then its reward action.</summary>
    public void Request(DroviAnalytics.eAdvType kind = DroviAnalytics.eAdvType.AirdropAdv, Action? reward = null)
    {
        SDKManager.Instance.ShowADV(kind);
        SDKReceiveMsg.ADVcallback = reward ?? (() => Paid++);
    }

    /// <summary>Steps until the network's video covers the game.</summary>
    public AdPresentation UntilShowing()
    {
        Host.StepUntil(() => Network.Showing != null, 180, "the video shows");
        return Network.Showing!;
    }

    /// <summary>Clicks the video's close button as the mouse would.</summary>
    public void ClickClose()
    {
        var (pos, size) = AdPresentation.CloseButtonRect(Screen.width, Screen.height);
        var c = pos + size / 2f;
        Host.Input.MousePosition = new Vector2(c.X, Screen.height - c.Y);
        Host.Input.MouseDown = true;
        Host.Step();
        Host.Input.MouseDown = false;
        Host.Step(2);
    }

    /// <summary>Makes the next rewarded loads fail (the network keeps no fill and fills nothing).</summary>
    public void NoFills()
    {
        Network.DropFills();
        Network.Settings = Network.Settings with { FillRate = 0 };
        Wrapper.LoadRewardAd(null);
        Host.StepUntil(() => Wrapper.RewardLoadStatus == YoltPallavoAbroad.AdLoadType.loadfail, 60, "the load failed");
    }

    /// <summary>Leaves the rewarded video loading for a long time.</summary>
    public void StillLoading(double seconds = 100)
    {
        Network.DropFills();
        Network.Settings = Network.Settings with { FillDelaySeconds = seconds };
        Wrapper.LoadRewardAd(null);
        Host.Step();
    }

    /// <summary>A message from the phone side to the receiver, delivered in the next frame.</summary>
    public void Native(string json)
    {
        NativeMessages.Current.Send("SDKReceiveMsg", SDKReceiveMsg.MessageMethod, json);
        Host.Step();
    }

    public void Dispose() => Flow.Dispose();
}
