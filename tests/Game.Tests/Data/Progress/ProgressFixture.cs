using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game.Tests.Data.Progress;

/// <summary>A fresh headless world with a temp data folder, a fixed wall clock and empty player data.</summary>
public sealed class ProgressFixture : IDisposable
{
    public static readonly DateTime Noon = new(2026, 3, 10, 12, 0, 0);
    public readonly HeadlessHost Host;
    public readonly string DataDir;
    public DateTime Now = Noon;
    public double Mono;
    readonly Func<DateTime> oldClock;
    readonly Func<double> oldMono;

    public ProgressFixture()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "railstrike-progress-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        StaticReset.ResetAllForTests();
        Host = new HeadlessHost(dataDir: DataDir);
        CSVHelper.loadBytes = CSVHelper.LoadTableAsset;
        oldClock = WallClock.Source;
        WallClock.Source = () => Now;
        oldMono = SaveFree.MonotonicSeconds;
        SaveFree.MonotonicSeconds = () => Mono;
        Singleton<PlayerData>.ResetForTests();
        Singleton<SaveFree>.ResetForTests();
        PlayerData.SoundParameterSink = (id, value) => SoundParameters.Add((id, value));
    }

    public readonly List<(int id, float value)> SoundParameters = new();

    public static double Stamp(DateTime t) => (t - new DateTime(1970, 1, 1)).TotalSeconds;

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
        WallClock.Source = oldClock;
        SaveFree.MonotonicSeconds = oldMono;
        Host.Dispose();
        StaticReset.ResetAllForTests();
        Application.SetPersistentDataPath(null);
        Prefs.Reload();
        try { Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
