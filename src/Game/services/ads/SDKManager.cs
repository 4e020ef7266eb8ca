using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// The light-game SDK manager: advertisements and the SDK's game steps. For now it records what it was
/// asked; the advertisement layer replaces the inside.
/// </summary>
public sealed class SDKManager
{
    static SDKManager? instance;

    static SDKManager() => Talmor.Common.StaticReset.Register(() => { instance = null; isFlyDamageNumber = false; });

    /// <summary>Made on first access (main thread only, so no lock).</summary>
    public static SDKManager Instance => instance ??= new SDKManager();

    /// <summary>Floating damage numbers are shown while set.</summary>
    public static bool isFlyDamageNumber;

    readonly List<string> calls = new();
    public IReadOnlyList<string> Calls => calls;

    void Note(string call)
    {
        calls.AddRecent(call);
        Log.Info("SDKManager: " + call);
    }

    public void Init(string gameVersion)
    {
        _ = gameVersion;
        Note("Init");
    }

    /// <summary>The enter-game step at the end of loading: start information, damage numbers on, first ad requests.</summary>
    public void EnterGame()
    {
        Note("EnterGame");
        isFlyDamageNumber = true;
        LoadADVideo(true);
    }

    public void LoadADVideo(bool firstLoad) => Note(firstLoad ? "LoadADVideo(first)" : "LoadADVideo");

    public void ShowADV(DroviAnalytics.eAdvType _advType) => Note("ShowADV " + _advType);

    public void SetInterstitialVideoADVcount(bool isReset) => Note(isReset ? "InterstitialCount reset" : "InterstitialCount +1");

    public void SDKOutGame() => Note("SDKOutGame");
}

/// <summary>Receiver of the advertisement results.</summary>
public static class SDKReceiveMsg
{
    /// <summary>The single pending reward action; the last writer wins.</summary>
    public static Action? ADVcallback;
}
