namespace RailStrike.Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A scene load or unload in progress; polled once per frame.</summary>
public sealed class AsyncOperation
{
    public bool isDone { get; internal set; }
    /// <summary>0 at the request, 0.5 once the document is read, 1 when the scene is in place.</summary>
    public float progress { get; internal set; }
    /// <summary>True when the load failed (missing or malformed scene); <see cref="isDone"/> is set too.</summary>
    public bool failed { get; internal set; }
    public string? error { get; internal set; }
    public event Action<AsyncOperation>? completed;
    internal void Complete()
    {
        isDone = true;
        progress = 1f;
        completed?.Invoke(this);
    }
}

/// <summary>Builds a scene's objects from its authored description. Throws <see cref="SceneLoadException"/> on a bad document.</summary>
public interface ISceneSource
{
    /// <summary>True when a scene of that name exists.</summary>
    bool Exists(string sceneName);
    /// <summary>Reads and checks the document (stage one), answering a builder that makes the objects (stage two).</summary>
    Action<Scene> Prepare(string sceneName);
}

public sealed class SceneLoadException(string message, Exception? inner = null) : Exception(message, inner);

/// <summary>
/// Loads scenes by name, single (replacing every scene but the objects kept across loads) or additive.
/// Asynchronous loads finish over the next two frames: the first reads the document, the second builds it.
/// </summary>
public sealed class SceneManager
{
    readonly Runtime runtime;
    readonly List<Scene> scenes = new();
    readonly Dictionary<string, Action<Scene>> codeScenes = new();
    readonly List<Pending> pending = new();
    Scene active;

    sealed class Pending
    {
        public required string name;
        public LoadSceneMode mode;
        public required AsyncOperation op;
        public Action<Scene>? builder;
        public bool unload;
        public Scene? target;
    }

    internal SceneManager(Runtime rt)
    {
        runtime = rt;
        PersistentScene = new Scene("DontDestroyOnLoad", "");
        active = new Scene("Untitled", "");
        scenes.Add(active);
    }

    /// <summary>Where objects kept across loads live.</summary>
    public Scene PersistentScene { get; }

    /// <summary>The authored-scene reader (JSON documents under content/Scenes); code-registered scenes win.</summary>
    public ISceneSource? Source { get; set; } = new JsonSceneSource();

    public event Action<Scene, LoadSceneMode>? sceneLoaded;
    public event Action<Scene>? sceneUnloaded;
    public event Action<Scene, Scene>? activeSceneChanged;

    public int sceneCount => scenes.Count;
    public Scene GetSceneAt(int i) => scenes[i];
    public Scene GetActiveScene() => active;
    public Scene? GetSceneByName(string name) => scenes.FirstOrDefault(s => s.name == name);
    public IReadOnlyList<Scene> LoadedScenes => scenes;

    public bool SetActiveScene(Scene scene)
    {
        if (!scenes.Contains(scene)) return false;
        var old = active;
        active = scene;
        if (!ReferenceEquals(old, scene)) activeSceneChanged?.Invoke(old, scene);
        return true;
    }

    /// <summary>Registers a scene built by code under a name (tests, tools, showcase).</summary>
    public void RegisterScene(string name, Action<Scene> build) => codeScenes[name] = build;

    public bool SceneExists(string name) => codeScenes.ContainsKey(name) || (Source?.Exists(name) ?? false);

    /// <summary>Loads at once, inside this call.</summary>
    public Scene? LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        Action<Scene> builder;
        try { builder = Prepare(name); }
        catch (SceneLoadException e)
        {
            ContentFaults.Report(e.Message);
            return null;
        }
        return Install(name, mode, builder);
    }

    public AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var op = new AsyncOperation();
        pending.Add(new Pending { name = name, mode = mode, op = op });
        return op;
    }

    public AsyncOperation UnloadSceneAsync(Scene scene)
    {
        var op = new AsyncOperation();
        pending.Add(new Pending { name = scene.name, op = op, unload = true, target = scene });
        return op;
    }

    public AsyncOperation? UnloadSceneAsync(string name)
    {
        var s = GetSceneByName(name);
        return s == null ? null : UnloadSceneAsync(s);
    }

    Action<Scene> Prepare(string name)
    {
        if (codeScenes.TryGetValue(name, out var build)) return build;
        if (Source == null || !Source.Exists(name)) throw new SceneLoadException($"scene \"{name}\" not found");
        return Source.Prepare(name);
    }

    internal void ProcessLoads()
    {
        if (pending.Count == 0) return;
        // One operation advances per frame, in request order, as a streaming loader would.
        var p = pending[0];
        if (p.unload)
        {
            pending.RemoveAt(0);
            Unload(p.target!);
            p.op.Complete();
            return;
        }
        if (p.builder == null)
        {
            try
            {
                p.builder = Prepare(p.name);
                p.op.progress = 0.5f;
            }
            catch (Exception e) when (e is SceneLoadException or IOException)
            {
                pending.RemoveAt(0);
                ContentFaults.Report(e.Message);
                p.op.failed = true;
                p.op.error = e.Message;
                p.op.Complete();
            }
            return;
        }
        pending.RemoveAt(0);
        if (Install(p.name, p.mode, p.builder) == null)
        {
            p.op.failed = true;
            p.op.error = $"scene \"{p.name}\" could not be built";
        }
        p.op.Complete();
    }

    /// <summary>Builds the scene; null (nothing left of it, logged) when its objects could not be made.</summary>
    Scene? Install(string name, LoadSceneMode mode, Action<Scene> builder)
    {
        if (mode == LoadSceneMode.Single)
            foreach (var s in scenes.ToArray()) Unload(s, replacing: true);
        var scene = new Scene(name, "Scenes/" + name);
        scenes.Add(scene);
        if (mode == LoadSceneMode.Single || scenes.Count == 1) SetActiveScene(scene);
        var previousActive = active;
        // Objects made while building land in the new scene.
        active = scene;
        var failed = false;
        using (runtime.DeferAwake())
        {
            try { builder(scene); }
            catch (SceneLoadException e)
            {
                ContentFaults.Report(e.Message);
                runtime.DestroySceneObjects(scene);
                failed = true;
            }
        }
        active = mode == LoadSceneMode.Single ? scene : previousActive;
        if (failed)
        {
            // A single load has already replaced the old scenes; an empty scene stays active so the
            // world is consistent, but the caller hears the failure.
            if (mode == LoadSceneMode.Additive) Unload(scene);
            return null;
        }
        sceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    void Unload(Scene s, bool replacing = false)
    {
        if (!scenes.Contains(s)) return;
        runtime.DestroySceneObjects(s);
        s.isLoaded = false;
        scenes.Remove(s);
        if (ReferenceEquals(active, s) && !replacing)
        {
            if (scenes.Count == 0) scenes.Add(new Scene("Untitled", ""));
            active = scenes[0];
        }
        sceneUnloaded?.Invoke(s);
    }

    /// <summary>True while an asynchronous load or unload is waiting.</summary>
    public bool IsBusy => pending.Count > 0;
}
