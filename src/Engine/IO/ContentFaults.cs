using System.Numerics;

namespace RailStrike.Engine;

/// <summary>
/// Damaged or missing content (a table, a template, a sound, a bank, a scene) that the game works around.
/// Each fault is told once: written to the log whatever its switch says, kept in <see cref="All"/> and shown
/// on screen for <see cref="ShowSeconds"/> by a banner at the top of the window, so a player who meets
/// something broken also reads which file is to blame.
/// </summary>
public static class ContentFaults
{
    /// <summary>Seconds of real time a fault stays on screen.</summary>
    public const double ShowSeconds = 8.0;

    static readonly object gate = new();
    static readonly List<string> faults = new();
    static readonly HashSet<string> told = new(StringComparer.Ordinal);
    static readonly HashSet<string> reportedLines = new(StringComparer.Ordinal);
    static readonly List<(string message, double until)> shown = new();

    /// <summary>Raised on the reporting thread for each fault the first time it is told.</summary>
    public static event Action<string>? Reported;

    /// <summary>Every fault told since start (or the last <see cref="Clear"/>), in order, one per file.</summary>
    public static IReadOnlyList<string> All
    {
        get { lock (gate) return faults.ToArray(); }
    }

    /// <summary>
    /// Tells a fault once per file. <paramref name="message"/> is "file: what is wrong"; a later fault of a file
    /// already told goes to the log only, so the player reads one message per damaged file.
    /// </summary>
    public static void Report(string message)
    {
        var colon = message.IndexOf(": ", StringComparison.Ordinal);
        var file = colon > 0 ? message[..colon] : message;
        bool first;
        lock (gate)
        {
            if (!reportedLines.Add(message)) return;
            first = told.Add(file);
            if (first)
            {
                faults.Add(message);
                shown.Add((message, -1));
            }
        }
        if (!first)
        {
            Log.Error("content: " + message);
            return;
        }
        Log.Error("content: " + message);
        if (!Log.Enabled)
        {
            // The log is switched off in play; a damaged file is still worth its line on standard error.
            try { Log.Output.WriteLine("[error] content: " + message); }
            catch (IOException) { }
        }
        Reported?.Invoke(message);
    }

    /// <summary>Forgets every fault (tests, a new run).</summary>
    public static void Clear()
    {
        lock (gate)
        {
            faults.Clear();
            told.Clear();
            reportedLines.Clear();
            shown.Clear();
        }
    }

    /// <summary>The faults on screen now (their clocks start at the first frame that draws them).</summary>
    internal static List<string> Visible(double now)
    {
        lock (gate)
        {
            for (var i = 0; i < shown.Count; i++)
                if (shown[i].until < 0) shown[i] = (shown[i].message, now + ShowSeconds);
            shown.RemoveAll(s => s.until <= now);
            return shown.Select(s => s.message).ToList();
        }
    }

    internal static bool AnyShown
    {
        get { lock (gate) return shown.Count > 0; }
    }
}

/// <summary>Draws the content faults of <see cref="ContentFaults"/> as a banner across the top of the screen.</summary>
public sealed class ContentFaultBanner : EngineSystem
{
    const float TextSize = 20f;
    const int DrawOrder = 100_000;

    public override void LateSystems()
    {
        if (!ContentFaults.AnyShown) return;
        var runtime = Runtime.Current;
        var faults = ContentFaults.Visible(Time.realtimeSinceStartupAsDouble);
        if (faults.Count == 0) return;
        const int maxFaults = 3;
        var overlay = runtime.Overlay;
        var width = (float)runtime.ScreenWidth;
        var lines = new List<string>();
        foreach (var fault in faults.Take(maxFaults)) lines.AddRange(Wrap(overlay, "Damaged game file: " + fault, width - 32f, maxLines: 2));
        if (faults.Count > maxFaults) lines.Add($"and {faults.Count - maxFaults} more damaged files (see the log)");
        var height = 16f + lines.Count * (TextSize + 8f);
        overlay.Rect(Vector2.Zero, new Vector2(width, height), new Color(0.45f, 0.05f, 0.05f, 0.92f), DrawOrder);
        for (var i = 0; i < lines.Count; i++)
            overlay.Text(lines[i], new Vector2(16f, 10f + i * (TextSize + 8f)), TextSize, Color.White, DrawOrder + 1);
    }

    /// <summary>The text in lines that fit <paramref name="width"/>, at most <paramref name="maxLines"/> (the last cut with "…").</summary>
    static List<string> Wrap(Overlay overlay, string text, float width, int maxLines)
    {
        var lines = new List<string>();
        var line = "";
        foreach (var word in text.Split(' '))
        {
            var next = line.Length == 0 ? word : line + " " + word;
            if (overlay.Measure(next, TextSize).X <= width || line.Length == 0) { line = next; continue; }
            lines.Add(line);
            line = "    " + word;
        }
        if (line.Length > 0) lines.Add(line);
        if (lines.Count <= maxLines) return lines;
        var last = lines[maxLines - 1];
        while (last.Length > 8 && overlay.Measure(last + " …", TextSize).X > width) last = last[..^1];
        return [.. lines.Take(maxLines - 1), last + " …"];
    }
}
