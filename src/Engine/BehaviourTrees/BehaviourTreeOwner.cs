namespace RailStrike.Engine;

/// <summary>
/// Runs a behaviour tree on its object, ticking it once a frame (in Update, with game time) while started.
/// With <see cref="repeat"/> the tree starts over on the tick after its root ends; otherwise the owner stops
/// and reports the root's result. The tree reads and writes the object's <see cref="Blackboard"/>.
/// </summary>
[DisallowMultiple]
[RequireComponent(typeof(Blackboard))]
public sealed class BehaviourTreeOwner : Behaviour
{
    /// <summary>The tree asset under content/BehaviourTrees (or a content path); loaded when first needed.</summary>
    public string graphPath = "";
    /// <summary>The tree asset; takes precedence over <see cref="graphPath"/>.</summary>
    public BehaviourTreeAsset? graphAsset;
    /// <summary>Start over when the root ends (true), or run once.</summary>
    public bool repeat = true;
    /// <summary>Start the tree whenever the component is enabled.</summary>
    public bool startOnEnable;

    BehaviourTree? instance;
    BehaviourTreeAsset? instanceOf;
    bool running, paused, ticking, restartNext;
    bool? pendingStop;
    int lastTickFrame = -1;
    Action<bool>? onFinishOnce;
    // The wait the running path ends in, when every node above it hands its child's running straight up
    // (plain sequences and selectors, repeaters, decorators, conditions checked on entry, sub-trees): a tick
    // that leaves the wait running changes nothing but the wait's count, so it is counted on the wait without
    // walking the path from the root.
    WaitNode? runningWait;

    /// <summary>Raised with the result when the tree stops, whether it ended by itself or was stopped.</summary>
    public event Action<bool>? onFinish;

    public bool isRunning => running;
    public bool isPaused => paused;

    /// <summary>The owner object's blackboard (added when missing).</summary>
    public Blackboard blackboard => GetComponent<Blackboard>() ?? gameObject.AddComponent<Blackboard>();

    /// <summary>The running copy of the tree (built on first need); null when the asset is missing or broken.</summary>
    public BehaviourTree? graph => EnsureTree();

    /// <summary>The tree's name, or "" without one.</summary>
    public string graphName => graph?.name ?? "";

    protected override void OnEnable()
    {
        if (startOnEnable) StartBehaviour();
    }

    BehaviourTree? EnsureTree()
    {
        var asset = graphAsset;
        if (asset == null && graphPath != "") asset = graphAsset = BehaviourTreeAsset.Load(graphPath);
        if (asset == null) return null;
        if (instance == null || !ReferenceEquals(instanceOf, asset))
        {
            if (running) StopNow(true);
            runningWait = null;
            instance = asset.Instantiate(this);
            instanceOf = asset;
        }
        return instance;
    }

    /// <summary>Starts the tree (or resumes it when paused) and runs its first tick at once.</summary>
    public void StartBehaviour()
    {
        if (EnsureTree() == null)
        {
            Log.Error($"behaviour tree owner \"{name}\" has no tree to start ({(graphPath == "" ? "none set" : graphPath)})");
            return;
        }
        pendingStop = null;
        if (running && !paused) return;
        var resumed = running && paused;
        running = true;
        paused = false;
        runningWait = null;
        if (!resumed) { restartNext = false; instance!.root?.Reset(); }
        if (!ticking) Tick(0f);
    }

    /// <summary>Starts the tree and calls <paramref name="callback"/> once with its result when it stops.</summary>
    public void StartBehaviour(Action<bool> callback)
    {
        onFinishOnce = callback;
        StartBehaviour();
    }

    /// <summary>Stops the tree: running tasks get their stop step; listeners hear <paramref name="success"/>.
    /// Asked from inside the tree's own tick, the stop happens when that tick ends.</summary>
    public void StopBehaviour(bool success = true)
    {
        if (!running) return;
        if (ticking) { pendingStop = success; return; }
        StopNow(success);
    }

    /// <summary>Holds the tree where it is; running tasks get their pause step. StartBehaviour resumes it.</summary>
    public void PauseBehaviour()
    {
        if (!running || paused) return;
        paused = true;
        runningWait = null;
        instance?.root?.Pause();
    }

    /// <summary>Ticks the tree once now (the owner does this every frame by itself).</summary>
    public void UpdateBehaviour(float deltaTime)
    {
        if (running && !paused && !ticking) Tick(deltaTime);
    }

    protected override void Update()
    {
        if (!running || paused || lastTickFrame == Time.frameCount) return;
        Tick(Time.deltaTime);
    }

    void Tick(float dt)
    {
        var root = instance?.root;
        if (root == null) { StopNow(false); return; }
        lastTickFrame = Time.frameCount;
        ticking = true;
        Status s;
        try
        {
            if (restartNext) { restartNext = false; runningWait = null; root.Reset(); }
            if (runningWait != null && runningWait.ContinueRunning(dt)) s = Status.Running;
            else
            {
                runningWait = null;
                s = root.Execute(dt);
                if (s == Status.Running) runningWait = WaitAtEnd(root);
            }
        }
        catch (Exception e)
        {
            runningWait = null;
            Log.Exception(e, $"behaviour tree \"{instance!.name}\" on \"{name}\"");
            s = Status.Failure;
        }
        finally { ticking = false; }
        if (pendingStop is { } stop) { pendingStop = null; StopNow(stop); return; }
        if (s == Status.Running) return;
        if (repeat) restartNext = true;
        else StopNow(s == Status.Success);
    }

    /// <summary>The wait that ends the running path from <paramref name="node"/>, if only pass-through nodes lie above it.</summary>
    static WaitNode? WaitAtEnd(BTNode? node)
    {
        for (var depth = 0; node is { status: Status.Running } && depth < 256; depth++)
        {
            switch (node)
            {
                case WaitNode wait: return wait;
                case OrderedNode { dynamic: false } ordered: node = ordered.ResumedChild; break;
                case RepeaterNode or SucceederNode or InverterNode or ConditionalNode { dynamic: false }: node = node.children.Count > 0 ? node.children[0] : null; break;
                case SubTreeNode sub: node = sub.subTree?.root; break;
                default: return null;
            }
        }
        return null;
    }

    void StopNow(bool success)
    {
        runningWait = null;
        if (!running) return;
        running = false;
        paused = false;
        restartNext = false;
        instance?.root?.Reset();
        var once = onFinishOnce;
        onFinishOnce = null;
        once?.Invoke(success);
        onFinish?.Invoke(success);
    }

    protected override void OnDestroy()
    {
        if (running) StopNow(true);
    }
}
