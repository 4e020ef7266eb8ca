/*
 * Feeds mutated copies of known files to the game's table, save and scene readers and records the
 * inputs they handle wrongly. Run creates one target, then repeatedly picks a corpus entry,
 * mutates it and passes it to the target's Try. A fault comes from Try's return value, from an
 * exception that leaves it, or from an error line caught by the log listener. The targets work
 * through process-wide state such as the table loader, the data path, singletons and the log, so
 * runs must not overlap; Run's finally block and each target's Dispose put settings back.
 */
using System.Reflection;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using RailStrike.Engine;
using RailStrike.Game;

namespace RailStrike.Tools.Reliability;

/// <summary>What one fuzzing run found.</summary>
public sealed class FuzzReport(string target)
{
    public string Target { get; } = target;
    /// <summary>
    /// Counts all inputs tried, whether or not they failed.
    /// </summary>
    public int Iterations { get; set; }
    /// <summary>Inputs that made an exception escape the reader (or left it in a broken state), with what escaped.</summary>
    public List<(string input, string fault)> Escapes { get; } = new();
    /// <summary>The slowest single input, in milliseconds.</summary>
    public double SlowestMs { get; set; }

    public override string ToString() =>
        $"{Target}: {Iterations} inputs, {Escapes.Count} escaping faults, slowest input {SlowestMs:F1} ms";
}

/// <summary>
/// A seeded mutation loop over the committed files for the three readers of outside data: the table reader,
/// the save reader and the scene/template reader. An input fails when an exception other than the reader's
/// own "this file is damaged" error escapes, when a damaged file is logged with an unexpected exception
/// inside, or (saves) when the game, having loaded it, would write a file it cannot read back.
/// </summary>
public static partial class Fuzzer
{
    /// <summary>
    /// These names must match the cases of the switch in Run, which throws on any other name.
    /// </summary>
    public static readonly string[] Targets = ["table", "save", "scene"];

    /// <summary>Fuzzes one target for about <paramref name="seconds"/>; failing inputs are written to <paramref name="keepFolder"/> when given.</summary>
    public static FuzzReport Run(string target, int seed, double seconds, string? keepFolder = null, int maxIterations = int.MaxValue)
    {
        var report = new FuzzReport(target);
        var clock = new SystemClock();
        var mutator = new Mutator(seed);
        var logFaults = new List<string>();
        void Listen(LogLevel level, string line)
        {
            // Only error lines naming an unexpected exception count. The line is cut to 300
            // characters to keep reports short.
            if (level == LogLevel.Error && UnexpectedLoggedException(line) is { } name) logFaults.Add(name + " in: " + line[..Math.Min(line.Length, 300)]);
        }
        // The log settings are read before they are changed, so the finally block can restore them
        // even when the target name is unknown or a target's constructor throws.
        var wasEnabled = Log.Enabled;
        var output = Log.Output;
        Log.Enabled = false;
        // Thousands of damaged files are told as content faults; only their log lines matter here.
        Log.Output = TextWriter.Null;
        Log.Listener += Listen;
        try
        {
            ITarget t = target switch
            {
                "table" => new TableTarget(),
                "save" => new SaveTarget(),
                "scene" => new SceneTarget(),
                _ => throw new ArgumentException($"unknown fuzz target \"{target}\" (table, save, scene)"),
            };
            using (t)
            {
                var end = clock.RealSeconds + seconds;
                while (clock.RealSeconds < end && report.Iterations < maxIterations)
                {
                    var (name, original) = t.Corpus[mutator.Next(t.Corpus.Count)];
                    var input = mutator.Mutate(original, t.Corpus.Select(c => c.bytes).ToList(), t.IsText);
                    // Both lists are emptied before each input, so a logged fault is charged to
                    // the input that caused it.
                    logFaults.Clear();
                    ContentFaults.Clear();
                    // Timing starts after the mutation, so SlowestMs measures the reader and not
                    // the mutator.
                    var start = clock.RealSeconds;
                    string? fault;
                    try { fault = t.Try(name, input); }
                    catch (Exception e) { fault = "escaped: " + e.GetType().FullName + ": " + e.Message + "\n" + e.StackTrace; }
                    // A returned or escaped fault takes precedence; otherwise the first unexpected
                    // logged exception becomes the fault.
                    if (fault == null && logFaults.Count > 0) fault = "logged " + logFaults[0];
                    report.SlowestMs = Math.Max(report.SlowestMs, (clock.RealSeconds - start) * 1000.0);
                    report.Iterations++;
                    if (fault == null) continue;
                    var kept = name;
                    // At most 20 inputs are saved and 100 faults listed, while the loop keeps
                    // counting iterations. With 150 failures, files 0 to 19 are written, and
                    // entries 20 to 99 carry only the corpus name. GetFileName drops the folders,
                    // so "Scenes/A.json" as the first fault is kept as "scene-0-A.json".
                    if (keepFolder != null && report.Escapes.Count < 20)
                    {
                        Directory.CreateDirectory(keepFolder);
                        kept = Path.Combine(keepFolder, $"{target}-{report.Escapes.Count}-{Path.GetFileName(name)}");
                        File.WriteAllBytes(kept, input);
                    }
                    if (report.Escapes.Count < 100) report.Escapes.Add((kept, fault));
                }
            }
        }
        finally
        {
            Log.Listener -= Listen;
            Log.Enabled = wasEnabled;
            Log.Output = output;
            ContentFaults.Clear();
        }
        return report;
    }

    /// <summary>
    /// Matches full type names that start with System. or RailStrike. and end in Exception; the
    /// whole name is then looked up in the expected set, so entries there must be fully qualified.
    /// </summary>
    [GeneratedRegex(@"\b(?:System\.|RailStrike\.)[A-Za-z.]*Exception\b")]
    private static partial Regex ExceptionName();

    /// <summary>Damaged files are answered with these; anything else logged by a reader is a fault of the reader.</summary>
    static readonly HashSet<string> expected =
    [
        "RailStrike.Game.TableReadException", "System.IO.EndOfStreamException", "System.IO.InvalidDataException",
        "RailStrike.Engine.SceneLoadException", "System.Text.Json.JsonException",
    ];

    /// <summary>
    /// Returns the first name outside the expected set, not simply the first name. A line with
    /// System.Text.Json.JsonException followed by System.NullReferenceException yields the second,
    /// so an accepted outer error does not hide an inner one.
    /// </summary>
    static string? UnexpectedLoggedException(string line)
    {
        foreach (Match m in ExceptionName().Matches(line))
            if (!expected.Contains(m.Value)) return m.Value;
        return null;
    }

    /// <summary>
    /// One reader under test. Corpus must not be empty, since Run draws an index below its count,
    /// and IsText tells the mutator which kind of input it has. Try may let exceptions out, because
    /// Run records them as faults; refusals that are correct must be caught inside Try.
    /// </summary>
    interface ITarget : IDisposable
    {
        IReadOnlyList<(string name, byte[] bytes)> Corpus { get; }
        bool IsText { get; }
        /// <summary>Null when the input was answered as it should be; else what went wrong.</summary>
        string? Try(string name, byte[] input);
    }

    static string ContentRoot => Resources.ContentRoot;

    // ---------------- tables ----------------

    sealed class TableTarget : ITarget
    {
        /// <summary>
        /// Unchanged bytes by table name, served for the tables that are not being fuzzed, so that
        /// a row class that looks into another table finds good data there.
        /// </summary>
        readonly Dictionary<string, byte[]> originals = new(StringComparer.Ordinal);
        readonly Dictionary<string, MethodInfo> getAll = new(StringComparer.Ordinal);
        /// <summary>
        /// The table being fuzzed and its mutated bytes, read by the loadBytes hook. Try sets both
        /// before anything is loaded.
        /// </summary>
        string? served;
        byte[] servedBytes = [];

        public TableTarget()
        {
            var folder = Path.Combine(ContentRoot, CSVHelper.PATH_NAME);
            var list = new List<(string, byte[])>();
            foreach (var schema in TableName.All)
            {
                var file = Path.Combine(folder, schema.TableName + ".bytes");
                // Tables without a file are skipped; the constructor throws only when none is
                // found.
                if (!File.Exists(file)) continue;
                var bytes = File.ReadAllBytes(file);
                originals[schema.TableName] = bytes;
                list.Add((schema.TableName, bytes));
                // The row class is the schema's first type argument. FlattenHierarchy is needed to
                // find a public static GetAllDic that the row class inherits from a base class.
                var rowType = schema.GetType().GetGenericArguments()[0];
                getAll[schema.TableName] = rowType.GetMethod("GetAllDic", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)!;
            }
            if (list.Count == 0) throw new InvalidOperationException($"no table files under {folder}");
            Corpus = list;
            CSVHelper.loadBytes = path =>
            {
                // Cuts the folder, its separator and everything from the first dot, so the folder
                // path followed by "/Foo.bytes" becomes "Foo". An unknown table yields null.
                var name = path[(CSVHelper.PATH_NAME.Length + 1)..];
                name = name[..name.IndexOf('.')];
                return name == served ? servedBytes : originals.GetValueOrDefault(name);
            };
        }

        public IReadOnlyList<(string name, byte[] bytes)> Corpus { get; }
        public bool IsText => false;

        public string? Try(string name, byte[] input)
        {
            served = name;
            servedBytes = input;
            // Unloading makes the next access go through the hook; otherwise a table cached from
            // an earlier input could be read instead of this one.
            CSVManager.Instance.UnLoadALlTable();
            // The game's own path: open the table, decode every row through its row class.
            getAll[name].Invoke(null, [false]);
            var table = CSVManager.Instance.GetCSVTable(name);
            foreach (var raw in table.GetAllCSVBytesData().Values)
            {
                raw.cursorIndex = null;
                // Runs one step past both ends on purpose. A row with 3 fields is read at -1, 0,
                // 1, 2 and 3, and the outer two must be refused with TableReadException like any
                // bad cell; another exception type escapes as a fault.
                for (var i = -1; i <= raw.fieldList.Count; i++)
                {
                    try { ReadCell(raw, i); }
                    catch (TableReadException) { }
                }
            }
            return null;
        }

        /// <summary>
        /// Reads one cell with the reader that fits its declared type. An index outside the row has
        /// no field and is read as a plain INT, and a type not listed is not read. The results are
        /// discarded, since only the decoding matters.
        /// </summary>
        static void ReadCell(CSVBytesData raw, int index)
        {
            var field = index >= 0 && index < raw.fieldList.Count ? raw.fieldList[index] : null;
            var type = field?.fieldType ?? TableBaseType.INT;
            if (field?.isList == true)
            {
                _ = type switch
                {
                    TableBaseType.BYTE => raw.ReadListByte(index).Count,
                    TableBaseType.SHORT => raw.ReadListShort(index).Count,
                    TableBaseType.INT => raw.ReadListInt(index).Count,
                    TableBaseType.FLOAT => raw.ReadListFloat(index).Count,
                    TableBaseType.BOOL => raw.ReadListBool(index).Count,
                    TableBaseType.STRING => raw.ReadListStr(index).Count,
                    TableBaseType.ULONG => raw.ReadListULong(index).Count,
                    _ => 0,
                };
                return;
            }
            _ = type switch
            {
                TableBaseType.BYTE => raw.ReadByte(index),
                TableBaseType.SHORT => raw.ReadShort(index),
                TableBaseType.INT => raw.ReadInt(index),
                TableBaseType.FLOAT => raw.ReadFloat(index),
                TableBaseType.BOOL => raw.ReadBool(index) ? 1 : 0,
                TableBaseType.STRING => raw.ReadString(index).Length,
                TableBaseType.ULONG => (object)raw.ReadULong(index),
                _ => 0,
            };
        }

        public void Dispose()
        {
            // Unloads first, so that no table decoded from mutated bytes stays cached once the
            // default loader is back.
            CSVManager.Instance.UnLoadALlTable();
            CSVHelper.loadBytes = CSVHelper.LoadTableAsset;
        }
    }

    // ---------------- saves ----------------

    sealed class SaveTarget : ITarget
    {
        /// <summary>
        /// A fresh temporary folder per target keeps the fuzzed saves apart from the player's own
        /// and from other runs.
        /// </summary>
        readonly string dataDir = Path.Combine(Path.GetTempPath(), "railstrike-fuzz-" + Guid.NewGuid().ToString("N"));
        readonly string? previousDataPath;

        public SaveTarget()
        {
            var list = new List<(string, byte[])>();
            var asm = typeof(Fuzzer).Assembly;
            // The seed saves are embedded in this assembly. Ordinal order keeps their indexes
            // stable, so a given seed picks the same entries.
            foreach (var res in asm.GetManifestResourceNames().Where(n => n.StartsWith("corpus/save/", StringComparison.Ordinal)).Order(StringComparer.Ordinal))
            {
                using var s = asm.GetManifestResourceStream(res)!;
                using var ms = new MemoryStream();
                s.CopyTo(ms);
                list.Add((res, ms.ToArray()));
            }
            Corpus = list;
            previousDataPath = null;
            Directory.CreateDirectory(dataDir);
            Application.SetPersistentDataPath(dataDir);
            CSVHelper.loadBytes = CSVHelper.LoadTableAsset;
        }

        public IReadOnlyList<(string name, byte[] bytes)> Corpus { get; }
        public bool IsText => true;

        public string? Try(string name, byte[] input)
        {
            // Invalid UTF-8 becomes replacement characters here, while the file written below
            // keeps the raw bytes, so the two reads can see different input.
            var text = Encoding.UTF8.GetString(input);
            try { SaveJson.Read(text); }
            catch (Exception e) when (e is JsonException or InvalidDataException) { }

            // The whole start-up path on this file as the main save, then the save the game would write next.
            var folder = Path.Combine(dataDir, SaveFree.saveFolder);
            // Removes whatever an earlier input left in the folder, so that Load can only find
            // this file.
            if (Directory.Exists(folder)) Directory.Delete(folder, true);
            Directory.CreateDirectory(folder);
            File.WriteAllBytes(Path.Combine(folder, SaveFree.saveFileOneName), input);
            // Both singletons are dropped before Load, so no player state carries over from the
            // previous input.
            Talmor.Common.Singleton<PlayerData>.ResetForTests();
            Talmor.Common.Singleton<SaveFree>.ResetForTests();
            SaveFree.Instance.Load();
            var next = SaveJson.Write(new SaveData());
            try
            {
                using (JsonDocument.Parse(next)) { }
                SaveJson.Read(next);
            }
            catch (Exception e)
            {
                return "the save written after loading it cannot be read back: " + e.Message + "\n" + next;
            }
            return null;
        }

        public void Dispose()
        {
            // The data path is moved away before the folder is deleted. A folder that is still in
            // use is left behind rather than failing the run.
            Application.SetPersistentDataPath(previousDataPath);
            Talmor.Common.Singleton<PlayerData>.ResetForTests();
            Talmor.Common.Singleton<SaveFree>.ResetForTests();
            try { Directory.Delete(dataDir, true); }
            catch (IOException) { }
        }
    }

    // ---------------- scenes and templates ----------------

    sealed class SceneTarget : ITarget
    {
        const string FuzzScene = "FuzzScene";
        readonly HeadlessHost host = new();
        /// <summary>
        /// Hands the parsed document from Try to the scene callback registered in the constructor.
        /// It must be set before LoadScene, which runs that callback.
        /// </summary>
        List<ObjectPlan>? plan;

        public SceneTarget()
        {
            var list = new List<(string, byte[])>();
            foreach (var folder in new[] { "Scenes", "Prefabs" })
            {
                var root = Path.Combine(ContentRoot, folder);
                if (!Directory.Exists(root)) continue;
                foreach (var file in Directory.GetFiles(root, "*.json", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                {
                    // The large map scenes make slow inputs; the small ones and the templates cover the same reader.
                    var bytes = File.ReadAllBytes(file);
                    // The limit is 65,536 bytes; a file of exactly that size is still used.
                    if (bytes.Length > 64 * 1024) continue;
                    // Names use forward slashes on every platform, because Try tells scenes from
                    // templates by the "Scenes/" prefix.
                    list.Add((Path.GetRelativePath(ContentRoot, file).Replace('\\', '/'), bytes));
                }
            }
            if (list.Count == 0) throw new InvalidOperationException($"no scene or template files under {ContentRoot}");
            Corpus = list;
            // Registered once for all inputs: the lambda reads the plan field when the scene
            // loads, so each load builds the latest document.
            host.Runtime.SceneManager.RegisterScene(FuzzScene, scene => DocumentBuilder.Build(plan!, scene, null, FuzzScene));
        }

        public IReadOnlyList<(string name, byte[] bytes)> Corpus { get; }
        public bool IsText => true;

        public string? Try(string name, byte[] input)
        {
            var text = Encoding.UTF8.GetString(input);
            try
            {
                // A template is a single object plan, wrapped in a list so that both kinds go
                // through the same build.
                plan = name.StartsWith("Scenes/", StringComparison.Ordinal)
                    ? DocumentReader.ReadScene(text, name)
                    : [DocumentReader.ReadTemplate(text, name)];
            }
            catch (SceneLoadException) { return null; }
            // A document the reader accepted must build, or be refused with a message.
            host.Runtime.SceneManager.LoadScene(FuzzScene);
            return null;
        }

        public void Dispose()
        {
            host.Dispose();
            // Clears the shared template cache, so nothing cached during fuzzing reaches later
            // users in this process.
            Templates.ClearCache();
        }
    }
}
