using System.Numerics;

namespace RailStrike.Engine;

/// <summary>
/// The engine without a window: a fixed virtual clock (1/60 s a frame unless told otherwise), scripted
/// input, no sound. Tests and benchmarks step it frame by frame.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    public HeadlessHost(double frameSeconds = 1.0 / 60.0, string? contentRoot = null, string? dataDir = null)
    {
        Clock = new FixedClock(frameSeconds);
        Input = new ScriptedInput();
        Runtime = new Runtime(Clock, Input);
        Runtime.GetSystem<ContentFaultBanner>();
        if (contentRoot != null) Resources.ContentRoot = contentRoot;
        if (dataDir != null)
        {
            Application.SetPersistentDataPath(dataDir);
            Prefs.Reload();
        }
    }

    public Runtime Runtime { get; }
    public FixedClock Clock { get; }
    public ScriptedInput Input { get; }
    public int FramesRun { get; private set; }

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Clock.BeginFrame();
            Runtime.Frame();
            FramesRun++;
        }
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; throws with <paramref name="what"/> after <paramref name="maxFrames"/>.</summary>
    public int StepUntil(Func<bool> condition, int maxFrames, string? what = null)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return i;
            Step();
        }
        if (condition()) return maxFrames;
        throw new TimeoutException($"condition not met after {maxFrames} frames: {what ?? "(unnamed)"}");
    }

    /// <summary>Runs frames for <paramref name="seconds"/> of real (virtual) time.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / Clock.Step - 1e-9));

    public void Pause(bool pause) => Runtime.DispatchPause(pause);
    public void Quit() => Runtime.DispatchQuit();

    /// <summary>Points the mouse at a screen pixel (origin bottom left).</summary>
    public void Aim(Vector2 screen) => Input.MousePosition = screen;

    public void Dispose() => Runtime.Shutdown();
}
