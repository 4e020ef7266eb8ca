using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace RailStrike.Engine;

/// <summary>Status of a progression event.</summary>
public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>One analytics event as it was recorded: its kind ("design", "progression", "light"), its name and its line.</summary>
public sealed record AnalyticsEvent(string Kind, string Name, string Line)
{
    /// <summary>The event's "values" object parsed back (tests and tools).</summary>
    public JsonElement Values
    {
        get
        {
            using var doc = JsonDocument.Parse(Line);
            return doc.RootElement.GetProperty("values").Clone();
        }
    }
}

/// <summary>
/// Where the game's analytics go: one JSON object per line in <see cref="FileName"/> in the persistent data
/// folder, with the local time, the kind, the name and the values. Nothing is sent over the network. A
/// file that cannot be written is reported once and the game goes on; the recent events stay readable in
/// memory either way.
/// </summary>
public sealed class AnalyticsSink : EngineSystem
{
    public const string FileName = "analytics.jsonl";
    const int RecentLimit = 4096;

    static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    readonly List<AnalyticsEvent> recent = new();
    bool failureReported;

    /// <summary>The sink of the current runtime.</summary>
    public static AnalyticsSink Current => Runtime.Current.GetSystem<AnalyticsSink>();

    /// <summary>The latest events, oldest first.</summary>
    public IReadOnlyList<AnalyticsEvent> Recent => recent;

    /// <summary>The file this sink appends to.</summary>
    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    /// <summary>A design event: a name, optionally with a number.</summary>
    public void Design(string name, float? value = null) =>
        Write("design", name, w =>
        {
            if (value is { } v) w.WriteNumber("value", v);
        });

    /// <summary>A progression event with its two progression texts and, for Complete and Fail, an optional score.</summary>
    public void Progression(ProgressionStatus status, string progression01, string progression02, int? score = null) =>
        Write("progression", status.ToString(), w =>
        {
            w.WriteString("progression01", progression01);
            w.WriteString("progression02", progression02);
            if (score is { } s && status != ProgressionStatus.Start) w.WriteNumber("score", s);
        });

    /// <summary>A publisher light-game event: its name and the JSON object text built for it (an empty text is kept as null).</summary>
    public void LightGame(string name, string jsonText)
    {
        JsonDocument? doc = null;
        try
        {
            if (!string.IsNullOrEmpty(jsonText)) doc = JsonDocument.Parse(jsonText);
        }
        catch (JsonException)
        {
            doc = null;
        }
        using (doc)
        {
            WriteLine("light", name, w =>
            {
                w.WritePropertyName("values");
                if (doc != null) doc.RootElement.WriteTo(w);
                else w.WriteNullValue();
            });
        }
    }

    void Write(string kind, string name, Action<Utf8JsonWriter> values) =>
        WriteLine(kind, name, w =>
        {
            w.WriteStartObject("values");
            values(w);
            w.WriteEndObject();
        });

    // The line being written and its writer, reused: events come during a battle too (a waypoint, the result).
    readonly ArrayBufferWriter<byte> lineBuffer = new(512);
    Utf8JsonWriter? lineWriter;

    void WriteLine(string kind, string name, Action<Utf8JsonWriter> body)
    {
        lineBuffer.ResetWrittenCount();
        var w = lineWriter ??= new Utf8JsonWriter(lineBuffer, WriterOptions);
        w.Reset(lineBuffer);
        w.WriteStartObject();
        Span<char> time = stackalloc char[32];
        WallClock.Now.TryFormat(time, out var timeLength, "yyyy-MM-dd'T'HH:mm:ss.fff", CultureInfo.InvariantCulture);
        w.WriteString("time", time[..timeLength]);
        w.WriteString("kind", kind);
        w.WriteString("name", name);
        body(w);
        w.WriteEndObject();
        w.Flush();
        lineBuffer.Write("\n"u8);
        var bytes = lineBuffer.WrittenSpan;
        var line = Encoding.UTF8.GetString(bytes[..^1]);
        if (recent.Count >= RecentLimit) recent.RemoveRange(0, RecentLimit / 4);
        recent.Add(new AnalyticsEvent(kind, name, line));
        Append(bytes);
    }

    /// <summary>Appends the line's bytes (with its line break) to the file, making its folder when it is missing.</summary>
    void Append(ReadOnlySpan<byte> bytes)
    {
        try
        {
            var path = FilePath;
            try { AppendBytes(path, bytes); }
            catch (DirectoryNotFoundException)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                AppendBytes(path, bytes);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or System.Security.SecurityException)
        {
            if (failureReported) return;
            failureReported = true;
            Log.Error($"AnalyticsSink: cannot write \"{FileName}\" ({e.Message}); analytics are kept in memory only");
        }
    }

    static void AppendBytes(string path, ReadOnlySpan<byte> bytes)
    {
        // Unbuffered: the line goes out in one write.
        using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read, bufferSize: 0);
        fs.Write(bytes);
    }
}
