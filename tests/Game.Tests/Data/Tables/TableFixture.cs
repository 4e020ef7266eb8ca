/*
 * Builds binary table files by hand and feeds them to the table reader. TableFileBuilder collects
 * column descriptors and rows, and its Build lays them out through ByteWriter. TableTestBase hands
 * the finished bytes over through the static CSVHelper.loadBytes hook, counting reads and
 * recording log lines on the way. Hook, table registry and log listener outlive a single test, so
 * the base class sets them up in its constructor and clears them in Dispose. RepoPaths finds the
 * repository's content folder for tests that need the real files.
 */
using System.Buffers.Binary;
using System.Text;
using RailStrike.Engine;
using RailStrike.Game;

namespace RailStrike.Game.Tests.Data.Tables;

/// <summary>A tiny little-endian byte writer for hand-made table files; deliberately independent of the compiler.</summary>
public sealed class ByteWriter
{
    readonly List<byte> bytes = new();

    public ByteWriter U8(params byte[] values) { bytes.AddRange(values); return this; }
    public ByteWriter I16(short v) { var b = new byte[2]; BinaryPrimitives.WriteInt16LittleEndian(b, v); bytes.AddRange(b); return this; }
    public ByteWriter I32(int v) { var b = new byte[4]; BinaryPrimitives.WriteInt32LittleEndian(b, v); bytes.AddRange(b); return this; }
    public ByteWriter U64(ulong v) { var b = new byte[8]; BinaryPrimitives.WriteUInt64LittleEndian(b, v); bytes.AddRange(b); return this; }
    public ByteWriter F32(float v) { var b = new byte[4]; BinaryPrimitives.WriteSingleLittleEndian(b, v); bytes.AddRange(b); return this; }
    /// <summary>
    /// The prefix counts UTF-8 bytes, not characters: "x" is written as length 1 plus one byte, "é"
    /// as length 2 plus two.
    /// </summary>
    public ByteWriter Str(string s) { var b = Encoding.UTF8.GetBytes(s); I32(b.Length); bytes.AddRange(b); return this; }
    /// <summary>An INT cell with the 4-byte tag.</summary>
    public ByteWriter Int(int v) => U8((byte)AttrType.Type_Int).I32(v);
    public ByteWriter Bytes(byte[] b) { bytes.AddRange(b); return this; }

    public int Length => bytes.Count;
    public byte[] ToArray() => bytes.ToArray();
}

/// <summary>Builds whole table files: header, descriptors, row records.</summary>
public sealed class TableFileBuilder
{
    readonly List<(bool isList, TableBaseType type, TableDefine define)> fields = new();
    readonly List<(byte[] key, byte[] data)> rows = new();
    /// <summary>
    /// Null means the real row count; any other number goes into the header unchecked, which lets a
    /// test announce rows that are not there.
    /// </summary>
    int? announcedRows;

    public TableFileBuilder Field(TableBaseType type, bool isList = false, TableDefine define = TableDefine.Null)
    {
        fields.Add((isList, type, define));
        return this;
    }

    /// <summary>
    /// The row's bytes are copied here, so writing more to the ByteWriter afterwards does not
    /// change the row.
    /// </summary>
    public TableFileBuilder Row(byte[] key, ByteWriter data) { rows.Add((key, data.ToArray())); return this; }
    public TableFileBuilder AnnounceRows(int count) { announcedRows = count; return this; }

    public byte[] Build()
    {
        // Two 32-bit counts come first, then 4 bytes per column, then the rows. One setting row
        // with a 4-byte key gives 8 + 8 + (1 + 4 + 4 + 9) = 34 bytes.
        var w = new ByteWriter().I32(announcedRows ?? rows.Count).I32(fields.Count);
        foreach (var f in fields) w.U8(1, f.isList ? (byte)1 : (byte)0, (byte)f.define, (byte)f.type);
        // The key length takes a single byte, so keys must stay within 255 bytes; the data length
        // takes four.
        foreach (var (key, data) in rows) w.U8((byte)key.Length).Bytes(key).I32(data.Length).Bytes(data);
        return w.ToArray();
    }

    /// <summary>The descriptors of the "setting" table: id INT (key), value FLOAT.</summary>
    public static TableFileBuilder Setting() => new TableFileBuilder().Field(TableBaseType.INT, define: TableDefine.Key).Field(TableBaseType.FLOAT);

    /// <summary>
    /// The id carries a type tag and the float does not, which makes 9 bytes.
    /// </summary>
    public static ByteWriter SettingRow(int id, float value) => new ByteWriter().Int(id).F32(value);
}

/// <summary>
/// Serves table files from memory through the loader hook, records every log line, and leaves the
/// registry empty before and after each test.
/// </summary>
public abstract class TableTestBase : IDisposable
{
    protected readonly Dictionary<string, byte[]> Files = new(StringComparer.Ordinal);
    protected readonly List<string> Logs = new();
    protected readonly Dictionary<string, int> Reads = new(StringComparer.Ordinal);
    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was added.
    /// </summary>
    readonly Action<LogLevel, string> listener;

    protected TableTestBase()
    {
        // Clears tables left by earlier tests before the listener is attached, so lines logged by
        // the clearing stay out of Logs.
        CSVManager.Instance.UnLoadALlTable();
        InstallLoader();
        listener = (_, line) => Logs.Add(line);
        Log.Listener += listener;
    }

    /// <summary>Points the current runtime's table reader at <see cref="Files"/>, counting reads.</summary>
    protected void InstallLoader() => CSVHelper.loadBytes = path =>
    {
        // Counted before the lookup, so asking for a missing file is a read too.
        Reads[path] = Reads.GetValueOrDefault(path) + 1;
        return Files.TryGetValue(path, out var b) ? b : null;
    };

    /// <summary>
    /// Combine builds the key, so it equals the path the reader asks for, such as
    /// "Data/Table/setting.bytes". The match is case-sensitive.
    /// </summary>
    protected void Serve(string table, byte[] bytes) => Files[CSVHelper.Combine(table + ".bytes")] = bytes;

    protected int LogsContaining(string text) => Logs.Count(l => l.Contains(text, StringComparison.Ordinal));

    public virtual void Dispose()
    {
        Log.Listener -= listener;
        CSVManager.Instance.UnLoadALlTable();
        CSVHelper.loadBytes = null;
        GC.SuppressFinalize(this);
    }
}

/// <summary>Locations in the repository, found by walking up to the solution file.</summary>
public static class RepoPaths
{
    public static string Root { get; } = FindRoot();
    public static string TableFolder => Path.Combine(Root, "content", "Data", "Table");
    public static string ContentFolder => Path.Combine(Root, "content");

    /// <summary>
    /// Starts at the test output folder and climbs until a folder holds the solution file; reaching
    /// the drive root without one throws.
    /// </summary>
    static string FindRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "RailStrike.slnx"))) return dir.FullName;
        throw new InvalidOperationException("RailStrike.slnx not found above " + AppContext.BaseDirectory);
    }
}
