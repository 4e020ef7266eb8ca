/*
 * Supplies the scene tests with an engine on temporary folders and a component to load into. Tests
 * write documents with Write, load them through Scenes and look at Errors for what was logged.
 * Kitchen, with Mode, Stats and Range, provides the fields that documents fill, and its Awake
 * copies some of them to show what was bound by then. Dispose also resets static state, since
 * caches, preferences and the log listener outlive a host.
 */
using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Engine.Tests.Scenes;

public enum Mode { Idle, Run, Jump }

public sealed class Stats
{
    /// <summary>
    /// The non-zero defaults show whether a key missing from the document leaves its field alone.
    /// </summary>
    public int hp = 10;
    public float armor = 1.5f;
    public List<string> notes = new();
}

public struct Range
{
    public float min, max;
}

/// <summary>A component with a field of every kind a document can bind.</summary>
public sealed class Kitchen : Behaviour
{
    public int count;
    public long big;
    public float speed;
    public double precise;
    public bool flag;
    public string label = "";
    public Mode mode;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion turn = Quaternion.Identity;
    public Color tint = Color.White;
    public int[] numbers = [];
    public List<Vector3> points = new();
    public Stats stats = new();
    public Range range;
    public List<Range> ranges = new();
    public int? maybe;
    public GameObject? target;
    public MeshRenderer? look;
    public Transform? anchor;
    public Kitchen? buddy;
    public List<Kitchen> friends = new();
    public Material? material;
    public Mesh? mesh;
    /// <summary>
    /// Private, and bound because of the attribute; hidden below has none.
    /// </summary>
    [Serialized] int secret = 0;
    int hidden = 3;

    public int Secret => secret;
    public int Hidden => hidden;
    /// <summary>
    /// The -1 tells an Awake that never ran from one that saw a count of 0.
    /// </summary>
    [NonSerialized] public int countInAwake = -1;
    [NonSerialized] public GameObject? targetInAwake;
    [NonSerialized] public Vector3 positionInAwake;

    protected override void Awake()
    {
        countInAwake = count;
        targetInAwake = target;
        positionInAwake = transform.position;
    }
}

/// <summary>A temp content root and data folder with a headless host; collects error lines.</summary>
public sealed class SceneFixture : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "rs-scenes-" + Guid.NewGuid().ToString("N"));
    public readonly string Content;
    public readonly string Data;
    public readonly HeadlessHost Host;
    public readonly List<string> Errors = new();
    readonly Action<LogLevel, string> listener;

    public SceneFixture()
    {
        Content = Path.Combine(Root, "content");
        Data = Path.Combine(Root, "data");
        Directory.CreateDirectory(Content);
        Directory.CreateDirectory(Data);
        Host = new HeadlessHost(contentRoot: Content, dataDir: Data);
        // Collects each level but Info. The delegate is kept in a field so that Dispose can remove
        // the same one.
        listener = (level, line) => { if (level != LogLevel.Info) Errors.Add(line); };
        Log.Listener += listener;
    }

    public SceneManager Scenes => Host.Runtime.SceneManager;

    /// <summary>Writes a content file; single quotes become double quotes so fixtures read cleanly.</summary>
    public void Write(string relative, string json)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Each single quote is replaced, so text in a document can't contain an apostrophe.
        File.WriteAllText(path, json.Replace('\'', '"'));
    }

    public void Dispose()
    {
        // Unsubscribing first keeps lines logged during teardown out of Errors.
        Log.Listener -= listener;
        Host.Dispose();
        Templates.ClearCache();
        AssetLoaders.ClearCache();
        // The path is dropped before Reload, so the preferences no longer come from the folder
        // that is about to be deleted.
        Application.SetPersistentDataPath(null);
        Prefs.Reload();
        // A folder still in use stays behind instead of failing the test; exceptions other than
        // IOException still pass through.
        try { Directory.Delete(Root, recursive: true); }
        catch (IOException) { }
    }
}
