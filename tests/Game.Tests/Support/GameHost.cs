using RailStrike.Engine;
using RailStrike.Game;
using Talmor.Common;

namespace RailStrike.Game.Tests.Support;

/// <summary>
/// A headless host (a new runtime, so the game's class-wide state starts clean), a private data folder and
/// the log lines captured. Dispose restores the wall clock and the log switch and leaves a fresh runtime
/// current, so a test that runs without a host after this one sees none of its state.
/// </summary>
public sealed class GameHost : IDisposable
{
    readonly string dataDir = Path.Combine(Path.GetTempPath(), "railstrike-tests-" + Guid.NewGuid().ToString("N"));
    readonly bool forceLog = Log.ForceEnabled;
    readonly Action<LogLevel, string> listener;

    public GameHost(double frameSeconds = 1.0 / 60.0)
    {
        Directory.CreateDirectory(dataDir);
        Log.ForceEnabled = false;
        Host = new HeadlessHost(frameSeconds, dataDir: dataDir);
        // Advertisements fill in the next frame and play to their end at once unless a test says otherwise.
        Host.Runtime.GetSystem<SimulatedAdNetwork>().Settings = AdNetworkSettings.InstantFill;
        // No test reaches the network: the publisher backend answers inside the process.
        Host.Runtime.GetSystem<PublisherBackend>().Configure(new PublisherBackendSettings(), Backend);
        // Frames longer than the engine's default cap must count in full where a test says so.
        Time.maximumDeltaTime = 10f;
        listener = (level, line) => Lines.Add((level, line));
        Log.Listener += listener;
    }

    public HeadlessHost Host { get; }
    /// <summary>The in-process publisher backend; set its answers before <see cref="Boot"/>.</summary>
    public FakePublisherBackend Backend { get; } = new();
    /// <summary>The private persistent data folder of this host.</summary>
    public string DataDir => dataDir;
    public Runtime Runtime => Host.Runtime;
    public List<(LogLevel level, string text)> Lines { get; } = new();

    public bool Logged(LogLevel level, string part) => Lines.Any(l => l.level == level && l.text.Contains(part, StringComparison.Ordinal));

    /// <summary>Registers the game's scenes and loads the start scene.</summary>
    public void Boot() => Assert.NotNull(GameBoot.Start(Runtime));

    public ProcedureManager.EProcedureType? Procedure =>
        ProcedureManager.IsCreated ? ProcedureManager.Instance.CurrentType : null;

    public void Dispose()
    {
        Log.Listener -= listener;
        Log.ForceEnabled = forceLog;
        Log.Enabled = true;
        WallClock.Source = WallClock.SystemTime;
        Host.Dispose();
        FreshRuntime.Start();
        try { Directory.Delete(dataDir, true); }
        catch (IOException) { }
    }
}
