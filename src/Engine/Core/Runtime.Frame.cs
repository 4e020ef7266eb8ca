namespace RailStrike.Engine;

public sealed partial class Runtime
{
    int holds;

    /// <summary>
    /// True while something outside the game covers it (a phone's full-screen activity, such as an
    /// advertisement): frames then run only the systems' <see cref="EngineSystem.WhileHeld"/> hooks, and game
    /// time, behaviours, routines and scene loads stand still until every hold is released.
    /// </summary>
    public bool IsHeld => holds > 0;

    /// <summary>Holds the game from the next frame on; pair with <see cref="Release"/>.</summary>
    public void Hold() => holds++;

    /// <summary>Ends one hold; the game runs again once the last is released.</summary>
    public void Release()
    {
        if (holds > 0) holds--;
    }

    /// <summary>
    /// The first frames, whose time counts in full instead of being cut to <see cref="Time.maximumDeltaTime"/>:
    /// the first frame's is the start-up since the clock started (a desktop host starts it before its window
    /// opens and the start scene loads), the second's the first frame's drawing (a software renderer compiles its
    /// programs then). Neither is a stall in play, and game time counts from the clock's start, so what the game
    /// times from its start (the loading window's wait) is not lengthened by them. Later frames are capped.
    /// </summary>
    public const int StartUpFrames = 2;

    /// <summary>Runs one frame. The host calls its clock's BeginFrame, then this, then renders.</summary>
    public void Frame()
    {
        MakeCurrent();
        Application.IsPlaying = true;
        if (holds > 0)
        {
            HeldFrame();
            return;
        }
        var ts = TimeState;
        var real = Clock.RealSeconds;
        var rawDelta = (float)Math.Max(0.0, real - ts.lastReal);
        ts.lastReal = real;
        ts.frameCount++;
        ts.unscaledDeltaTime = ts.frameCount <= StartUpFrames ? rawDelta : MathF.Min(rawDelta, ts.maximumDeltaTime);
        ts.deltaTime = ts.unscaledDeltaTime * ts.timeScale;
        ts.unscaledTime += ts.unscaledDeltaTime;
        ts.time += ts.deltaTime;

        Input.Advance(InputSource.Poll(), ts.unscaledDeltaTime);
        SceneManager.ProcessLoads();
        foreach (var s in systemArray) s.EarlyUpdate();

        // Fixed steps from the accumulator; time scale 0 means none.
        ts.accumulator += ts.deltaTime;
        var steps = 0;
        while (ts.accumulator >= ts.fixedDeltaTime - 1e-7 && steps < ts.maxFixedStepsPerFrame)
        {
            ts.accumulator -= ts.fixedDeltaTime;
            steps++;
            FixedStep();
        }
        if (steps == ts.maxFixedStepsPerFrame && ts.accumulator > ts.fixedDeltaTime)
            ts.accumulator = 0;

        RunStarts();
        RunLive(LifecycleCall.Update);
        Coroutines.Tick();
        RunLive(LifecycleCall.LateUpdate);
        foreach (var s in systemArray) s.LateSystems();
        Coroutines.Tick(endOfFramePhase: true);
        foreach (var s in systemArray) s.EndOfFrame();
        RunDestroyQueue();
        Overlay.EndFrame();

        if (Application.QuitRequested) DispatchQuit();
    }

    /// <summary>A frame while the game is covered: input and the covering systems only; game time does not move.</summary>
    void HeldFrame()
    {
        var ts = TimeState;
        var real = Clock.RealSeconds;
        var rawDelta = (float)Math.Max(0.0, real - ts.lastReal);
        ts.lastReal = real;
        Input.Advance(InputSource.Poll(), MathF.Min(rawDelta, ts.maximumDeltaTime));
        foreach (var s in systemArray) s.WhileHeld();
        Overlay.EndFrame();
        if (Application.QuitRequested) DispatchQuit();
    }

    void FixedStep()
    {
        var ts = TimeState;
        ts.inFixedStep = true;
        ts.fixedTime += ts.fixedDeltaTime;
        try
        {
            RunStarts();
            foreach (var s in systemArray) s.FixedStep(ts.fixedDeltaTime);
            RunLive(LifecycleCall.FixedUpdate);
            foreach (var s in systemArray) s.AfterFixedStep();
            Coroutines.Tick(fixedPhase: true);
        }
        finally { ts.inFixedStep = false; }
    }

    /// <summary>
    /// Calls one lifecycle method on every behaviour that was live when the pass began, in the order they
    /// became live; one that stops taking part before its turn is skipped, one that starts during the pass
    /// waits for the next.
    /// </summary>
    void RunLive(LifecycleCall what)
    {
        var list = what switch
        {
            LifecycleCall.Update => liveUpdate,
            LifecycleCall.FixedUpdate => liveFixedUpdate,
            _ => liveLateUpdate,
        };
        var count = list.BeginPass();
        try
        {
            var items = list.Items;
            for (var i = 0; i < count; i++)
            {
                // Memory asked for ahead: the behaviour eight places on, then (once it has arrived) what the one
                // four places on will read. A crowd's behaviours are spread over the heap and out of the caches.
                if (i + PrefetchObjectsAhead < count) Prefetch.Object(items[i + PrefetchObjectsAhead], 3);
                if (i + PrefetchPartsAhead < count) items[i + PrefetchPartsAhead].PrefetchFrameData();
                var b = items[i];
                if (b.live) Call(b, what);
            }
        }
        finally { list.EndPass(); }
    }

    const int PrefetchObjectsAhead = 8, PrefetchPartsAhead = 4;

    /// <summary>Errors inside one behaviour's frame call are reported and the frame goes on, as an engine does.</summary>
    static void Call(Behaviour b, LifecycleCall what)
    {
        try
        {
            switch (what)
            {
                case LifecycleCall.OnEnable: b.CallOnEnable(); break;
                case LifecycleCall.OnDisable: b.CallOnDisable(); break;
                case LifecycleCall.OnDestroy: b.CallOnDestroy(); break;
                case LifecycleCall.Start: b.CallStart(); break;
                case LifecycleCall.Update: b.CallUpdate(); break;
                case LifecycleCall.FixedUpdate: b.CallFixedUpdate(); break;
                case LifecycleCall.LateUpdate: b.CallLateUpdate(); break;
            }
        }
        catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.{what} on \"{b.name}\""); }
    }
}
