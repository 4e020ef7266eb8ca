using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace RailStrike.Engine.Raylib;

/// <summary>Something the desktop host runs beside the engine, such as the sound output.</summary>
public interface IHostModule
{
    /// <summary>Called once, after the window is open and before the first frame. A module that cannot start (no sound device) should log and carry on.</summary>
    void Start(RaylibHost host);
    /// <summary>Called every frame after the engine's frame and before drawing.</summary>
    void Update();
    /// <summary>Called once when the loop ends, before the window closes.</summary>
    void Stop();
}

/// <summary>What one run of the loop should do.</summary>
public sealed class RunOptions
{
    /// <summary>Stop after this many frames (0: run until quit).</summary>
    public int MaxFrames { get; init; }
    /// <summary>Save the last frame's picture here (PNG) before stopping.</summary>
    public string? ScreenshotPath { get; init; }
    /// <summary>Save every frame's picture from <see cref="RecordFrom"/> on into this folder as NNNN.png (frame numbers).</summary>
    public string? RecordDirectory { get; init; }
    public int RecordFrom { get; init; }
    /// <summary>Quit signals (SIGTERM, SIGINT, SIGHUP) that end the loop through the quit path, like closing the window.</summary>
    public QuitSignals? Signals { get; init; }
    /// <summary>Draw frames back to back without waiting for the frame rate (benchmarks time the whole frame).</summary>
    public bool Unpaced { get; init; }
}

/// <summary>
/// The desktop host: a resizable window, the real clock, keyboard and mouse, the 3D and overlay renderers, and
/// the frame loop that paces to <see cref="Application.TargetFrameRate"/> (60 by default) unless the game asks for
/// frames back to back (<see cref="Application.FramesBackToBack"/>).
/// </summary>
public sealed class RaylibHost : IDisposable
{
    const int DefaultFrameRate = 60;

    readonly SceneRenderer scene;
    readonly TextRenderer text;
    readonly OverlayRenderer overlay;
    readonly List<IHostModule> modules = new();
    bool everFocused;
    bool focused;
    bool disposed;

    /// <summary>Opens the window; throws <see cref="InvalidOperationException"/> with a message for the user when it cannot.</summary>
    /// <param name="fixedFrames">Every frame advances the game clock by exactly 1/60 s however long it took
    /// (for recording frame by frame); otherwise the game runs on the real clock.</param>
    /// <param name="clock">The game's clock when the caller started it already (when the game's own code
    /// began); game time counts from its start. Made here when not given.</param>
    public RaylibHost(int width = 1280, int height = 720, string title = "RailStrike", bool fixedFrames = false, IClock? clock = null)
    {
        // Finding the fonts (fontconfig runs as a child process) and rasterising the first glyphs need no window:
        // they run on a worker while the window opens.
        var fonts = System.Threading.Tasks.Task.Run(() => new TextRenderer(FontChain.Discover()));
        if (DisplayProbe.Problem() is { } problem) throw new InvalidOperationException(problem);
        // The game's clock starts with the game (the caller's from its first line, else here), not once the window
        // is up: opening a window on a software renderer takes a fifth of a second, and the start-up waits count
        // game time, which runs from the clock's start.
        Clock = clock ?? (fixedFrames ? new FixedClock(1.0 / DefaultFrameRate) : new SystemClock());
        Input = new RaylibInput();
        Runtime = new Runtime(Clock, Input);
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow);
        RL.InitWindow(width, height, title);
        if (!RL.IsWindowReady())
        {
            Input.Dispose();
            throw new InvalidOperationException("no window could be opened: an X11 or Wayland desktop with OpenGL 3.3 is needed");
        }
        RL.SetWindowMinSize(320, 180);
        // Escape belongs to the game (back buttons), not to closing the window.
        RL.SetExitKey(KeyboardKey.Null);
        // The loop paces itself so that it can tell work time from waiting time.
        RL.SetTargetFPS(0);

        try { scene = new SceneRenderer(); }
        catch (InvalidOperationException)
        {
            Input.Dispose();
            RL.CloseWindow();
            throw;
        }
        text = fonts.GetAwaiter().GetResult();
        overlay = new OverlayRenderer(text);

        Runtime.Overlay.Measure = text.Measure;
        Runtime.Overlay.SpriteSize = overlay.SpriteSize;
        Runtime.GetSystem<ContentFaultBanner>();
        UpdateScreenSize();
    }

    (string file, Action<bool> done)? pendingShot;

    /// <summary>Saves the picture of the frame being drawn now (PNG) and then calls back with whether it was written.</summary>
    public void RequestScreenshot(string file, Action<bool> done) => pendingShot = (file, done);

    public Runtime Runtime { get; }
    public IClock Clock { get; }
    public RaylibInput Input { get; }
    public int FramesRun { get; private set; }
    /// <summary>Seconds the last frame spent in the game, in the 3D pass, in the overlay, and in presenting.</summary>
    public (double game, double scene, double overlay, double present) LastFrameSeconds { get; private set; }
    /// <summary>Mesh draw calls of the last frame.</summary>
    public int LastDrawCalls => scene.LastDrawCalls;
    public (int instances, long triangles) LastInstances => (scene.LastInstances, scene.LastTriangles);

    /// <summary>Starts decoding these sprites (resource paths) in the background, so the screens that show them first draw sooner.</summary>
    public void PrefetchSprites(IEnumerable<string> paths) => overlay.Prefetch(paths);

    /// <summary>Adds a module (the sound output hooks in here); it starts with the next <see cref="Run"/>.</summary>
    public void AddModule(IHostModule module) => modules.Add(module);

    /// <summary>Runs frames until the game quits, the window closes or <see cref="RunOptions.MaxFrames"/> is reached. False when a screenshot was asked for and could not be saved.</summary>
    /// <remarks>
    /// A frame's picture is handed to the driver whole (a flush) and swapped only after the next frame's game
    /// step and the part of its drawing that issues nothing (<see cref="SceneRenderer.Prepare"/>): a software
    /// renderer rasterises on threads of its own, and the swap waits for them, so that work runs while they fill
    /// the previous picture instead of before they start. Input is read right before each
    /// game step, as before; the picture of a step goes to the screen one game step later.
    /// </remarks>
    public bool Run(RunOptions? options = null)
    {
        options ??= new RunOptions();
        foreach (var m in modules) m.Start(this);
        var ok = true;
        double busy = 0;
        var watch = new SystemClock();
        var nextFrame = watch.RealSeconds;
        // A picture drawn and flushed but not yet swapped to the screen.
        var unshown = false;
        try
        {
            while (true)
            {
                if (RL.WindowShouldClose() || options.Signals?.Requested == true)
                {
                    if (options.Signals?.Signal is { } signal) Log.Info($"desktop: {signal} received; quitting");
                    Runtime.DispatchQuit();
                    break;
                }
                var start = watch.RealSeconds;
                TrackFocus();
                UpdateScreenSize();
                Clock.BeginFrame();
                Runtime.Frame();
                foreach (var m in modules) m.Update();
                scene.Prepare();
                var played = watch.RealSeconds;
                if (unshown) RL.SwapScreenBuffer();
                unshown = false;
                var drawn = watch.RealSeconds;

                RL.BeginDrawing();
                overlay.Prepare(Runtime.Overlay.LastFrame, Runtime.ScreenWidth, Runtime.ScreenHeight);
                scene.Render(Runtime.ScreenWidth, Runtime.ScreenHeight);
                Rlgl.DrawRenderBatchActive();
                var sceneDone = watch.RealSeconds;
                overlay.Draw(Runtime.Overlay.LastFrame);
                Rlgl.DrawRenderBatchActive();
                var overlayDone = watch.RealSeconds;
                FramesRun++;
                var last = options.MaxFrames > 0 && FramesRun >= options.MaxFrames;
                if (last && options.ScreenshotPath != null) ok = SaveScreenshot(options.ScreenshotPath);
                if (pendingShot != null)
                {
                    var (file, done) = pendingShot.Value;
                    pendingShot = null;
                    done(SaveScreenshot(file));
                }
                if (options.RecordDirectory != null && FramesRun >= options.RecordFrom)
                    ok &= SaveScreenshot(Path.Combine(options.RecordDirectory, FramesRun.ToString("D4", System.Globalization.CultureInfo.InvariantCulture) + ".png"));
                // The raster threads start on the rest of the picture now; the swap comes after the next game step.
                GlDirect.Flush();
                unshown = true;
                var end = watch.RealSeconds;
                // The game step, the 3D pass, the overlay, and the wait for the previous picture to be shown.
                LastFrameSeconds = (played - start, sceneDone - drawn, overlayDone - sceneDone, drawn - played + (end - overlayDone));
                busy += end - start;

                if (last)
                {
                    // The last frame asked for ends the game as closing the window would: the quit save included.
                    Runtime.DispatchQuit();
                    break;
                }
                if (Runtime.HasQuit) break;
                // Pacing starts again from this frame once the game no longer asks for frames back to back.
                if (Application.FramesBackToBack) nextFrame = watch.RealSeconds;
                else if (!options.Unpaced) nextFrame = Pace(watch, nextFrame);
                // Input for the next game step (what ending a frame in the window library would do after its swap).
                RL.PollInputEvents();
            }
        }
        finally
        {
            if (unshown) RL.SwapScreenBuffer();
            // A frame that threw still leaves through the quit path, so what was earned is saved.
            if (!Runtime.HasQuit)
            {
                try { Runtime.DispatchQuit(); }
                catch (Exception e) { Log.Exception(e, "desktop: quit after a failed frame"); }
            }
            if (FramesRun > 0)
                Log.Info($"desktop: {FramesRun} frames, {busy / FramesRun * 1000.0:F1} ms of work per frame " +
                         $"({FramesRun / Math.Max(busy, 1e-9):F0} fps possible), {scene.LastDrawCalls} mesh draws in the last frame");
            Runtime.Shutdown();
            foreach (var m in modules) m.Stop();
        }
        return ok;
    }

    static double Pace(SystemClock watch, double nextFrame)
    {
        var rate = Application.TargetFrameRate > 0 ? Application.TargetFrameRate : DefaultFrameRate;
        var step = 1.0 / rate;
        nextFrame += step;
        var now = watch.RealSeconds;
        // Far behind (a stall, a slow machine): start counting again instead of racing to catch up.
        if (now > nextFrame + step) return now;
        var wait = nextFrame - now;
        if (wait > 0.002) Thread.Sleep(TimeSpan.FromSeconds(wait - 0.001));
        while (watch.RealSeconds < nextFrame) Thread.SpinWait(50);
        return nextFrame;
    }

    void UpdateScreenSize()
    {
        Runtime.ScreenWidth = Math.Max(1, RL.GetScreenWidth());
        Runtime.ScreenHeight = Math.Max(1, RL.GetScreenHeight());
    }

    /// <summary>
    /// Reports focus changes. A window that has never had focus (an X server without a window manager) is not
    /// reported as losing it, so the game does not believe it went to the background at start.
    /// </summary>
    void TrackFocus()
    {
        var now = (bool)RL.IsWindowFocused();
        if (!everFocused)
        {
            if (!now) return;
            everFocused = true;
            focused = true;
            return;
        }
        if (now == focused) return;
        focused = now;
        Runtime.DispatchFocus(now);
    }

    static bool SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // The overlay is still in Raylib's batch; it must reach the frame buffer before it is read.
            Rlgl.DrawRenderBatchActive();
            var image = RL.LoadImageFromScreen();
            var saved = (bool)RL.ExportImage(image, full);
            RL.UnloadImage(image);
            if (saved) Log.Info($"desktop: screenshot saved to {full}");
            else Log.Error($"desktop: screenshot could not be written to {full}");
            return saved;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"desktop: screenshot could not be written to \"{path}\": {e.Message}");
            return false;
        }
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        overlay.Dispose();
        text.Dispose();
        Input.Dispose();
        scene.Dispose();
        RL.CloseWindow();
    }
}
