/*
 * Checks that analytics events are written to a file as one JSON object per line and also kept in
 * memory. Each test starts a headless host on its own data path, sends events through the sink,
 * and then compares the file, the recent events or the logged errors. The data path and the log
 * listener are static, so the finally blocks restore them even when an assertion fails.
 */
using System.Text.Json;
using RailStrike.Engine;

namespace RailStrike.Engine.Tests.Platform;

public class AnalyticsSinkTests
{
    [Fact]
    public void Events_AreAppendedAsJsonLines_WithKindNameAndValues()
    {
        // A fresh GUID gives the run a folder of its own, so lines from another run cannot upset
        // the count.
        var dir = Path.Combine(Path.GetTempPath(), "railstrike-sink-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(dataDir: dir);
            var sink = host.Runtime.GetSystem<AnalyticsSink>();
            sink.Design("Spend_Gold", 50);
            sink.Design("Gain_Gold");
            sink.Progression(ProgressionStatus.Fail, "1000", "1001", 12);
            // The score of 99 is passed on purpose: a start must leave it out of the written
            // values, while the fail above keeps its 12.
            sink.Progression(ProgressionStatus.Start, "1000", "1001", 99);
            sink.LightGame("gt_unlock_gun", "{\"scene_id\":1000,\"scene_lev\":1001,\"gun_name\":\"沙鹰\"}");
            sink.LightGame("gt_start_play", "");

            // The file is read while the host is still running, so events must reach the disk
            // without waiting for shutdown.
            var lines = File.ReadAllLines(Path.Combine(dir, AnalyticsSink.FileName));
            Assert.Equal(6, lines.Length);
            var docs = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
            // Properties are enumerated in document order, so this fixes the order of the keys as
            // well as their names.
            Assert.All(docs, d => Assert.Equal(["time", "kind", "name", "values"], d.EnumerateObject().Select(p => p.Name)));
            Assert.Equal(["design", "design", "progression", "progression", "light", "light"], docs.Select(d => d.GetProperty("kind").GetString()));
            // The raw text is compared, not a parsed number, so a change in spacing or number
            // format would show up too.
            Assert.Equal("{\"value\":50}", docs[0].GetProperty("values").GetRawText());
            Assert.Equal("{}", docs[1].GetProperty("values").GetRawText());
            Assert.Equal("{\"progression01\":\"1000\",\"progression02\":\"1001\",\"score\":12}", docs[2].GetProperty("values").GetRawText());
            // A start carries no score.
            Assert.Equal("{\"progression01\":\"1000\",\"progression02\":\"1001\"}", docs[3].GetProperty("values").GetRawText());
            // The light-game object is kept as built: its keys in order, Chinese readable.
            Assert.Contains("{\"scene_id\":1000,\"scene_lev\":1001,\"gun_name\":\"沙鹰\"}", lines[4], StringComparison.Ordinal);
            // The empty string sent with the last event is written as a JSON null, which keeps the
            // line valid and the key present.
            Assert.Equal(JsonValueKind.Null, docs[5].GetProperty("values").ValueKind);
            Assert.Equal(6, sink.Recent.Count);
        }
        finally
        {
            Application.SetPersistentDataPath(null);
            // The host is disposed on leaving the try block, before this runs, so the folder is
            // deleted after the sink's host has shut down.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Three events are sent to a sink that cannot create its file. The failure may be logged once,
    /// not once per event, and the events must still be held in memory in order.
    /// </summary>
    [Fact]
    public void AFileThatCannotBeWritten_IsReportedOnce_AndEventsGoOn()
    {
        var blocker = Path.GetTempFileName();
        var errors = new List<string>();
        Action<LogLevel, string> listen = (l, t) => { if (l == LogLevel.Error) errors.Add(t); };
        // Listening starts before the host is created, so an error raised during start-up would be
        // counted as well.
        Log.Listener += listen;
        try
        {
            // The data folder is a plain file, so nothing can be created inside it.
            using var host = new HeadlessHost(dataDir: blocker);
            var sink = host.Runtime.GetSystem<AnalyticsSink>();
            sink.Design("a");
            sink.Design("b");
            sink.LightGame("gt_init_info", "{}");
            Assert.Single(errors, e => e.Contains(AnalyticsSink.FileName, StringComparison.Ordinal));
            Assert.Equal(["a", "b", "gt_init_info"], sink.Recent.Select(e => e.Name));
        }
        finally
        {
            Log.Listener -= listen;
            Application.SetPersistentDataPath(null);
            File.Delete(blocker);
        }
    }
}
