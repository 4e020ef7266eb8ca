using System.Globalization;
using System.Numerics;
using System.Text;
using RailStrike.Engine;

namespace Talmor;

/// <summary>
/// A stopwatch with a tag and child watchers, for timing pieces of code and printing them as an indented
/// report. It reads the host's real-time clock (<see cref="Time.realtimeSinceStartupAsDouble"/>), so headless
/// runs measure on their injected clock.
/// </summary>
public sealed class TimeWatcher
{
    public const string LINE = "--------------------Time Watcher---------------------";
    public const string FORMAT = "{0}{1}\tCalls = {2}\tTime = {3} ms";

    static readonly int s_MainThreadId = Environment.CurrentManagedThreadId;

    readonly ClockWatch sw;
    readonly string tag;
    List<TimeWatcher>? children;

    public TimeWatcher(string tag)
    {
        this.tag = tag;
        sw = new ClockWatch();
        sw.Start();
    }

    public string Tag => tag;
    public IReadOnlyList<TimeWatcher>? Children => children;
    /// <summary>Milliseconds measured so far (up to now while running).</summary>
    public double ElapsedMilliseconds => sw.ElapsedMilliseconds;

    public static TimeWatcher BeginTime() => new("");

    /// <summary>Stops the watch; the milliseconds it ran.</summary>
    public double Stop()
    {
        sw.Stop();
        return sw.ElapsedMilliseconds;
    }

    public static float StopTime(TimeWatcher watcher) => (float)watcher.Stop();

    public void AddChild(TimeWatcher watcher) => (children ??= new()).Add(watcher);

    /// <summary>The tag, with the thread's id after it when called off the main thread.</summary>
    public static string GetTagWithThread(string tag) =>
        Environment.CurrentManagedThreadId == s_MainThreadId
            ? tag
            : string.Format(CultureInfo.InvariantCulture, "{0} threadId={1}", tag, Environment.CurrentManagedThreadId);

    public static void Clear() { }
    public static void BeginStack(string tag) { }
    public static void EndStack() { }
    public static string FlushStackInfo(bool collapse, bool printToLog) => "";

    /// <summary>
    /// Appends one <see cref="FORMAT"/> line per watcher, children one tab deeper. Collapsed, watchers with
    /// the same tag make one line with their count and summed time, and their children are gathered.
    /// </summary>
    public static void ExtractStackInfo(List<TimeWatcher>? list, StringBuilder output, bool collapse, int depth)
    {
        if (list == null || list.Count == 0) return;
        var indent = new string('\t', depth);
        if (!collapse)
        {
            foreach (var w in list)
            {
                output.AppendFormat(CultureInfo.InvariantCulture, FORMAT, indent, w.tag, 1, (float)w.ElapsedMilliseconds).AppendLine();
                ExtractStackInfo(w.children, output, false, depth + 1);
            }
            return;
        }
        var groups = new List<(string tag, int calls, double ms, List<TimeWatcher> children)>();
        foreach (var w in list)
        {
            var i = groups.FindIndex(g => g.tag == w.tag);
            if (i < 0)
            {
                groups.Add((w.tag, 0, 0.0, new List<TimeWatcher>()));
                i = groups.Count - 1;
            }
            var g = groups[i];
            if (w.children != null) g.children.AddRange(w.children);
            groups[i] = (g.tag, g.calls + 1, g.ms + w.ElapsedMilliseconds, g.children);
        }
        foreach (var g in groups)
        {
            output.AppendFormat(CultureInfo.InvariantCulture, FORMAT, indent, g.tag, g.calls, (float)g.ms).AppendLine();
            if (g.children.Count > 0) ExtractStackInfo(g.children, output, true, depth + 1);
        }
    }

    /// <summary>Start/stop timing on the host's clock.</summary>
    sealed class ClockWatch
    {
        double startedAt;
        double elapsed;
        bool running;

        static double Now => Time.realtimeSinceStartupAsDouble;

        public void Start()
        {
            if (running) return;
            startedAt = Now;
            running = true;
        }

        public void Stop()
        {
            if (!running) return;
            elapsed += Now - startedAt;
            running = false;
        }

        public double ElapsedMilliseconds => (running ? elapsed + (Now - startedAt) : elapsed) * 1000.0;
    }
}

/// <summary>Marker spheres dropped at points while debugging, all removed at once.</summary>
public static class GameObjectList
{
    // The current runtime's markers.
    sealed class Markers { public readonly List<GameObject> List = new(); }

    public static List<GameObject> objects => Talmor.Common.RuntimeState<Markers>.Current.List;

    public static GameObject CreatePoint(Vector3 point, float scale)
    {
        var go = GameObject.CreatePrimitive(PrimitiveType.Sphere, new Color(1f, 0.2f, 0.8f));
        go.name = "DebugPoint";
        go.transform.position = point;
        go.transform.localScale = new Vector3(scale, scale, scale);
        objects.Add(go);
        return go;
    }

    public static void Clear()
    {
        foreach (var go in objects)
            if (go != null) EngineObject.Destroy(go);
        objects.Clear();
    }
}

/// <summary>Shows a field read-only in the editing tools; no effect at run time.</summary>
public sealed class ReadOnlyAttribute : PropertyAttribute { }
