namespace RailStrike.Engine;

/// <summary>
/// The running game world: objects, scenes, the lifecycle and the frame loop. One is current at a time;
/// hosts create it and drive <see cref="Frame"/>.
/// Frame order: input, scene loads, fixed steps (physics, FixedUpdate, contacts), Start, Update,
/// coroutines, LateUpdate, late systems (tweens, timers), end-of-frame routines, destroy queue.
/// </summary>
public sealed partial class Runtime
{
    static Runtime? current;

    /// <summary>The runtime that game code talks to; a bare headless one is made on first use.</summary>
    public static Runtime Current
    {
        get => current ??= new Runtime(new FixedClock(), new ScriptedInput());
        private set => current = value;
    }

    readonly List<GameObject> objects = new();
    readonly LiveBehaviours liveBehaviours = new(LiveList.All);
    readonly LiveBehaviours liveUpdate = new(LiveList.Update), liveFixedUpdate = new(LiveList.FixedUpdate), liveLateUpdate = new(LiveList.LateUpdate);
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

    // Class-wide state read every frame, in typed slots rather than the registry's dictionary.
    internal RenderWorld Render { get; } = new();
    internal ApplicationState App { get; } = new();
    internal RandomNumbers Random { get; } = new();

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
        // Game time counts from the clock's start, as real time does (Time.realtimeSinceStartup): a host may
        // start its clock before it makes the runtime, and that time is the game's too.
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
}
