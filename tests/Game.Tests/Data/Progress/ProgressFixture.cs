using RailStrike.Engine;
using RailStrike.Game.Tests.Support;

namespace RailStrike.Game.Tests.Data.Progress;

/// <summary>
/// A game host (class-wide state dropped, private data folder) with the tables readable, a fixed local wall
/// clock, a settable monotonic clock for the save throttle and the sound parameters recorded.
/// </summary>
public sealed class ProgressFixture : IDisposable
{
    public static readonly DateTime Noon = new(2026, 3, 10, 12, 0, 0);
    readonly GameHost game = new();
    public DateTime Now = Noon;
    public double Mono;

    public ProgressFixture()
    {
        CSVHelper.loadBytes = CSVHelper.LoadTableAsset;
        WallClock.Source = () => Now;
        SaveFree.MonotonicSeconds = () => Mono;
        PlayerData.SoundParameterSink = (id, value) => SoundParameters.Add((id, value));
    }

    public readonly List<(int id, float value)> SoundParameters = new();

    public HeadlessHost Host => game.Host;
    public string DataDir => game.DataDir;
    public static double Stamp(DateTime t) => TimeUtil.GetTimeStemp(t);

    public PlayerData Player => PlayerData.Instance;
    public SaveFree Saves => SaveFree.Instance;
    public string SavePath => Path.Combine(DataDir, "File", "SaveOne.json");

    public void NewPlayer()
    {
        Player.ResetToEmpty();
        Player.LoadAllGunData();
    }

    public void Dispose()
    {
        game.Dispose();
        Application.SetPersistentDataPath(null);
        Prefs.Reload();
    }
}
