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
    // The running path from the root down to the running action or wait, when every node above that leaf hands
    // its child's result straight up (plain sequences and selectors, repeaters, decorators, conditionals checked on
    // entry, sub-trees); empty otherwise. A tick then starts at the leaf and goes up only as far as its result
    // changes something, which is what a tick from the root does on such a path.
    readonly List<BTNode> runningPath = new(8);
    // The path's leaf (null while the path is empty) and length, held here as well: a frame in which the leaf
    // keeps running reads only it, not the path's list, which in a crowd has left the caches.
    BTNode? runningLeaf;
    int runningLength;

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
            ClearPath();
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
        ClearPath();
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
        ClearPath();
        instance?.root?.Pause();
    }

    /// <summary>Ticks the tree once now (the owner does this every frame by itself).</summary>
    public void UpdateBehaviour(float deltaTime)
    {
        if (running && !paused && !ticking) Tick(deltaTime);
    }

    internal override void PrefetchFrameData()
    {
        base.PrefetchFrameData();
        // A tick from the leaf starts at the running path's last node.
        Prefetch.Object(instance, 1);
        Prefetch.Object(runningLeaf, 2);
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
            if (restartNext) { restartNext = false; ClearPath(); root.Reset(); }
            s = runningLeaf != null ? TickFromLeaf(runningLeaf, dt) : root.Execute(dt);
            if (s != Status.Running) ClearPath();
            else if (runningLeaf == null) FindRunningPath(root);
        }
        catch (Exception e)
        {
            ClearPath();
            Log.Exception(e, $"behaviour tree \"{instance!.name}\" on \"{name}\"");
            s = Status.Failure;
        }
        finally { ticking = false; }
        if (pendingStop is { } stop) { pendingStop = null; StopNow(stop); return; }
        if (s == Status.Running) return;
        if (repeat) restartNext = true;
        else StopNow(s == Status.Success);
    }

    /// <summary>
    /// A tick along the running path: the leaf first, then each node above it with its child's result, up to the
    /// first that still runs (the nodes above it pass that on unchanged). A path that moved on is found again.
    /// </summary>
    Status TickFromLeaf(BTNode leaf, float dt)
    {
        var last = runningLength - 1;
        var s = leaf.Execute(dt);
        if (s == Status.Running) return s;
        var i = last - 1;
        for (; i >= 0; i--)
        {
            var node = runningPath[i];
            s = node.AfterRunningChild(s, dt);
            node.status = s;
            if (s == Status.Running) break;
        }
        if (i < 0) return s;
        var root = runningPath[0];
        ClearPath();
        FindRunningPath(root);
        return Status.Running;
    }

    void ClearPath()
    {
        runningPath.Clear();
        runningLeaf = null;
        runningLength = 0;
    }

    /// <summary>Notes the running path from <paramref name="node"/> when only pass-through nodes lie above its leaf.</summary>
    void FindRunningPath(BTNode? node)
    {
        ClearPath();
        for (var depth = 0; node is { status: Status.Running } && depth < 256; depth++)
        {
            runningPath.Add(node);
            switch (node)
            {
                case WaitNode or ActionNode:
                    runningLeaf = node;
                    runningLength = runningPath.Count;
                    return;
                case OrderedNode { dynamic: false } ordered: node = ordered.ResumedChild; break;
                case RepeaterNode or SucceederNode or InverterNode or ConditionalNode { dynamic: false }: node = node.children.Count > 0 ? node.children[0] : null; break;
                case SubTreeNode sub: node = sub.subTree?.root; break;
                default: node = null; break;
            }
        }
        ClearPath();
    }

    void StopNow(bool success)
    {
        ClearPath();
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
