using System.Numerics;

namespace RailStrike.Engine;

/// <summary>
/// The running game world: objects, scenes, the lifecycle and the frame loop. One is current at a time;
/// hosts create it and drive <see cref="Frame"/>.
/// Frame order: input, scene loads, fixed steps (physics, FixedUpdate, contacts), Start, Update,
/// coroutines, LateUpdate, late systems (tweens, timers), end-of-frame routines, destroy queue.
/// </summary>
public sealed class Runtime
{
    static Runtime? current;

    /// <summary>The runtime that game code talks to; a bare headless one is made on first use.</summary>
    public static Runtime Current
    {
        get => current ??= new Runtime(new FixedClock(), new ScriptedInput());
        private set => current = value;
    }

    readonly List<GameObject> objects = new();
    readonly LiveBehaviours liveBehaviours = new();
    List<Behaviour> pendingStart = new();
    List<Behaviour> startBatch = new();
    readonly List<(EngineObject obj, double at)> delayedDestroy = new();
    readonly List<EngineObject> destroyQueue = new();
    readonly List<EngineSystem> systems = new();
    EngineSystem[] systemArray = [];
    readonly Dictionary<Type, EngineSystem> systemsByType = new();
    int deferAwakeDepth;
    readonly List<Component> deferredAwake = new();

    internal TimeState TimeState { get; } = new();
    internal CoroutineScheduler Coroutines { get; } = new();

    public IClock Clock { get; }
    public InputState Input { get; }
    public IInputSource InputSource { get; set; }
    public SceneManager SceneManager { get; }
    public Overlay Overlay { get; } = new();

    /// <summary>This runtime's class-wide state, one object per type; a new runtime starts with none.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>Screen size in pixels; the host keeps it current.</summary>
    public int ScreenWidth { get; set; } = 1280;
    public int ScreenHeight { get; set; } = 720;

    public Runtime(IClock clock, IInputSource input)
    {
        Clock = clock;
        InputSource = input;
        Input = new InputState();
        current = this;
        SceneManager = new SceneManager(this);
        TimeState.lastReal = clock.RealSeconds;
        Application.ResetForHost();
        RenderRegistry.Clear();
        Camera.ResetAll();
        Light.ResetAll();
    }

    /// <summary>Makes this runtime the current one (tests that hold several).</summary>
    public void MakeCurrent() => Current = this;

    public IReadOnlyList<GameObject> AllObjects => objects;

    // ---------------- systems ----------------

    public T GetSystem<T>() where T : EngineSystem, new()
    {
        if (systemsByType.TryGetValue(typeof(T), out var s)) return (T)s;
        var sys = new T();
        systemsByType[typeof(T)] = sys;
        systems.Add(sys);
        // The documented order (SystemOrder), then the type's name: never the order of creation.
        systems.Sort(static (a, b) =>
        {
            var byOrder = a.Order.CompareTo(b.Order);
            return byOrder != 0 ? byOrder : string.CompareOrdinal(a.GetType().FullName, b.GetType().FullName);
        });
        // Phases walk a copy, so a system made inside another's hook (a delivered answer that starts a tween)
        // joins from the next phase on.
        systemArray = systems.ToArray();
        return sys;
    }

    /// <summary>The systems in the order they run within each phase.</summary>
    internal IReadOnlyList<EngineSystem> Systems => systems;

    public T? FindSystem<T>() where T : EngineSystem =>
        systemsByType.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---------------- registration and lifecycle ----------------

    internal void Register(GameObject go) => objects.Add(go);

    /// <summary>While the scope is open, Awake and OnEnable of new components wait; they run in creation order when it closes.</summary>
    public IDisposable DeferAwake()
    {
        deferAwakeDepth++;
        return new DeferScope(this);
    }

    sealed class DeferScope(Runtime rt) : IDisposable
    {
        bool done;
        public void Dispose()
        {
            if (done) return;
            done = true;
            rt.EndDefer();
        }
    }

    void EndDefer()
    {
        if (--deferAwakeDepth > 0) return;
        var list = deferredAwake.ToArray();
        deferredAwake.Clear();
        foreach (var c in list)
        {
            if (c.destroyed || c.awakened || !c.IsAttached) continue;
            if (!c.gameObject.activeInHierarchy) continue;
            AwakeAndEnable(c);
        }
    }

    internal void OnComponentAdded(Component c)
    {
        if (!c.gameObject.activeInHierarchy) return;
        if (deferAwakeDepth > 0) { deferredAwake.Add(c); return; }
        AwakeAndEnable(c);
    }

    void AwakeAndEnable(Component c)
    {
        if (!c.awakened)
        {
            c.awakened = true;
            c.InternalAwake();
        }
        if (c.destroyed || !c.gameObject.activeInHierarchy) return;
        if (c is Behaviour b) { if (b.enabled) SetLive(b, true); }
        else c.InternalSetLive(true);
    }

    // Copies of component lists that callbacks may change while they are walked; reused, since pooled
    // objects are switched on and off all through a battle.
    readonly Stack<List<Component>> componentBuffers = new();

    List<Component> CopyOfComponents(GameObject go)
    {
        var list = componentBuffers.Count > 0 ? componentBuffers.Pop() : new List<Component>();
        list.AddRange(go.Components);
        return list;
    }

    void ReturnComponents(List<Component> list)
    {
        list.Clear();
        componentBuffers.Push(list);
    }

    internal void OnObjectActivated(GameObject go)
    {
        var list = CopyOfComponents(go);
        foreach (var c in list)
        {
            if (c is Transform || c.destroyed) continue;
            if (deferAwakeDepth > 0 && !c.awakened) { deferredAwake.Add(c); continue; }
            AwakeAndEnable(c);
        }
        ReturnComponents(list);
    }

    internal void OnObjectDeactivated(GameObject go)
    {
        var list = CopyOfComponents(go);
        foreach (var c in list)
        {
            if (c is Transform || !c.awakened) continue;
            if (c is Behaviour b) { if (b.live) SetLive(b, false); }
            else c.InternalSetLive(false);
        }
        ReturnComponents(list);
    }

    internal void SetLive(Behaviour b, bool live)
    {
        if (b.live == live) return;
        b.live = live;
        if (live)
        {
            liveBehaviours.Add(b);
            if (!b.started && !pendingStart.Contains(b)) pendingStart.Add(b);
            b.InternalSetLive(true);
            Call(b, LifecycleCall.OnEnable);
        }
        else
        {
            liveBehaviours.Remove(b);
            Coroutines.StopAll(b);
            b.InternalSetLive(false);
            Call(b, LifecycleCall.OnDisable);
        }
    }

    static void Guard(Behaviour b, string what, Action call)
    {
        try { call(); }
        catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.{what} on \"{b.name}\""); }
    }

    void RunStarts()
    {
        while (pendingStart.Count > 0)
        {
            // Starts that this batch's starts ask for run in the next round of the loop.
            (startBatch, pendingStart) = (pendingStart, startBatch);
            foreach (var b in startBatch)
            {
                if (b.started || b.destroyed || !b.live) continue;
                b.started = true;
                Call(b, LifecycleCall.Start);
            }
            startBatch.Clear();
        }
    }

    // ---------------- destruction ----------------

    internal void QueueDestroy(EngineObject obj, float delay)
    {
        if (delay > 0f) { delayedDestroy.Add((obj, TimeState.time + delay)); return; }
        if (obj.destroyQueued) return;
        obj.destroyQueued = true;
        destroyQueue.Add(obj);
    }

    internal void DestroyNow(EngineObject obj)
    {
        if (obj.destroyed) return;
        switch (obj)
        {
            case GameObject go: DestroyGameObject(go); break;
            case Transform t: Log.Warning($"a transform cannot be destroyed alone (\"{t.name}\")"); break;
            case Component c: DestroyComponent(c, detach: true); break;
        }
    }

    void DestroyGameObject(GameObject go)
    {
        var order = new List<GameObject>();
        go.MarkDestroyedRecursive(order);
        // Disable first (children before parents), then OnDestroy, then unlink.
        foreach (var o in order)
            if (o.activeInHierarchy) OnObjectDeactivated(o);
        foreach (var o in order)
        {
            foreach (var c in o.Components.ToArray())
                if (c is not Transform) DestroyComponent(c, detach: false);
            foreach (var s in systemArray) s.OnObjectDestroyed(o);
        }
        go.transform.parent?.children.Remove(go.transform);
        go.scene?.RemoveRoot(go);
        foreach (var o in order)
        {
            o.transform.destroyed = true;
            o.destroyed = true;
            o.SetActiveInHierarchyQuiet(false);
            objects.Remove(o);
        }
    }

    void DestroyComponent(Component c, bool detach)
    {
        if (c.destroyed) return;
        if (c is Behaviour b)
        {
            if (b.live) SetLive(b, false);
            pendingStart.Remove(b);
            if (b.awakened) Call(b, LifecycleCall.OnDestroy);
        }
        else if (c.awakened) c.InternalSetLive(false);
        c.InternalDestroy();
        c.destroyed = true;
        if (detach) c.gameObject.DetachComponent(c);
    }

    void RunDestroyQueue()
    {
        if (delayedDestroy.Count > 0)
        {
            for (var i = delayedDestroy.Count - 1; i >= 0; i--)
            {
                if (delayedDestroy[i].at <= TimeState.time + 1e-9)
                {
                    var o = delayedDestroy[i].obj;
                    delayedDestroy.RemoveAt(i);
                    QueueDestroy(o, 0f);
                }
            }
        }
        while (destroyQueue.Count > 0)
        {
            var batch = destroyQueue.ToArray();
            destroyQueue.Clear();
            foreach (var o in batch) DestroyNow(o);
        }
    }

    // ---------------- the frame ----------------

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
        ts.unscaledDeltaTime = MathF.Min(rawDelta, ts.maximumDeltaTime);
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
        var count = liveBehaviours.BeginPass();
        try
        {
            var items = liveBehaviours.Items;
            for (var i = 0; i < count; i++)
            {
                var b = items[i];
                if (!b.live) continue;
                var wanted = what switch
                {
                    LifecycleCall.Update => b.hooks.Update,
                    LifecycleCall.FixedUpdate => b.hooks.FixedUpdate,
                    _ => b.hooks.LateUpdate,
                };
                if (wanted) Call(b, what);
            }
        }
        finally { liveBehaviours.EndPass(); }
    }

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

    // ---------------- application events ----------------

    bool quitDispatched;

    public void DispatchPause(bool pause)
    {
        foreach (var b in liveBehaviours.Copy()) Guard(b, "OnApplicationPause", () => b.OnApplicationPause(pause));
    }

    public void DispatchFocus(bool focus)
    {
        Application.IsFocused = focus;
        foreach (var b in liveBehaviours.Copy()) Guard(b, "OnApplicationFocus", () => b.OnApplicationFocus(focus));
    }

    /// <summary>Tells every live behaviour the application quits; once.</summary>
    public void DispatchQuit()
    {
        if (quitDispatched) return;
        quitDispatched = true;
        Application.QuitRequested = true;
        foreach (var b in liveBehaviours.Copy()) Guard(b, "OnApplicationQuit", b.OnApplicationQuit);
    }

    public bool HasQuit => quitDispatched;

    public void Shutdown()
    {
        foreach (var s in systemArray) s.Shutdown();
        Application.IsPlaying = false;
    }

    // ---------------- finding ----------------

    internal GameObject? FindActive(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var parts = nameOrPath.TrimStart('/').Split('/', 2);
            foreach (var go in objects)
            {
                if (go.destroyed || go.transform.parent != null || go.name != parts[0]) continue;
                var t = parts.Length > 1 ? go.transform.Find(parts[1]) : go.transform;
                if (t != null && t.gameObject.activeInHierarchy) return t.gameObject;
            }
            return null;
        }
        foreach (var go in objects)
            if (go.name == nameOrPath && go.activeInHierarchy) return go;
        return null;
    }

    internal GameObject? FindWithTag(string tag)
    {
        foreach (var go in objects)
            if (go.activeInHierarchy && go.tag == tag) return go;
        return null;
    }

    internal GameObject[] FindAllWithTag(string tag) => objects.Where(go => go.activeInHierarchy && go.tag == tag).ToArray();

    internal T? FindObjectOfType<T>(bool includeInactive) where T : class
    {
        foreach (var go in objects)
        {
            if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            foreach (var c in go.Components)
            {
                if (c is not T t || c.destroyed) continue;
                if (!includeInactive && c is Behaviour b && !b.enabled) continue;
                return t;
            }
        }
        return null;
    }

    internal List<T> FindObjectsOfType<T>(bool includeInactive) where T : class
    {
        var list = new List<T>();
        foreach (var go in objects)
        {
            if (go.destroyed || (!includeInactive && !go.activeInHierarchy)) continue;
            foreach (var c in go.Components)
            {
                if (c is not T t || c.destroyed) continue;
                if (!includeInactive && c is Behaviour b && !b.enabled) continue;
                list.Add(t);
            }
        }
        return list;
    }

    internal void DestroySceneObjects(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) DestroyNow(root);
    }

    internal Vector2 ScreenSize => new(ScreenWidth, ScreenHeight);
}
