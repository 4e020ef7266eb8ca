/*
 * Loads binary game tables on demand and caches them by name. A lookup goes from GetBytesData or
 * GetTable to GetCSVTable, which gets the bytes through CSVHelper, has Parse fill a row dictionary
 * and a column list, and stores the resulting CSVTable. A second dictionary holds the CSVData
 * objects registered under table names, and the unload methods clear entries from both. The loader
 * hook has to be installed before a lookup can yield rows.
 */
using System.Buffers.Binary;
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// The table registry: opens each table file once and remembers which row class uses it.
/// </summary>
public sealed class CSVManager : Talmor.Common.Singleton<CSVManager>
{
    public Dictionary<string, CSVData> csvDataDic = new(StringComparer.Ordinal);
    /// <summary>
    /// Also holds the empty table of a missing file and the partial table of a damaged one, so
    /// neither file is read again until its entry is removed.
    /// </summary>
    public Dictionary<string, CSVTable> csvTableDic = new(StringComparer.Ordinal);

    public static CSVTable GetTable(string tableName) => Instance.GetCSVTable(tableName);

    /// <summary>
    /// The parsed table of that name, read from its file on first use and kept. A file that cannot be
    /// found serves as an empty table so a missing file never takes a caller down; it is logged once.
    /// Without a loader hook nothing is kept, so the table is read once the hook is installed.
    /// </summary>
    public CSVTable GetCSVTable(string tableName)
    {
        if (csvTableDic.TryGetValue(tableName, out var opened)) return opened;
        var path = CSVHelper.Combine(tableName + ".bytes");
        var table = new CSVTable();
        // GetBytes answers null for a missing hook as well as for a missing file, so the hook is
        // tested first to keep that case out of the cache.
        if (!CSVHelper.HasLoader)
        {
            CSVHelper.GetBytes(path); // logs the missing hook
            return table;
        }
        var bytes = CSVHelper.GetBytes(path);
        if (bytes == null)
        {
            Log.Error($"{tableName}表 二进制文件不存在 {path}");
            ContentFaults.Report($"{path}: the table file is missing");
            csvTableDic[tableName] = table;
            return table;
        }
        // Arrays compare by reference by default; this comparer lets a key packed later from ints
        // find the row with equal bytes.
        var rows = new Dictionary<byte[], CSVBytesData>(ByteArrayComparer.Default);
        var fields = new List<TableField>();
        try
        {
            // Fills both collections in place, so the rows added before an exception are still
            // there for Init.
            Parse(tableName, bytes, rows, fields);
        }
        catch (Exception e)
        {
            Log.Error($"{tableName}表 二进制数据解析出错 {e}");
            ContentFaults.Report($"{path}: the table is damaged ({e.Message}); {rows.Count} rows kept");
        }
        table.Init(rows, fields);
        csvTableDic[tableName] = table;
        return table;
    }

    /// <summary>
    /// File layout: two int32 counts, four bytes per column, then per row a key-length byte, the
    /// key, an int32 data length and the data. With 3 columns the first row starts at offset 8 + 3
    /// * 4 = 20; a 4-byte key fills 21 to 24, its data length 25 to 28, and the data starts at 29.
    /// </summary>
    static void Parse(string tableName, byte[] bytes, Dictionary<byte[], CSVBytesData> rows, List<TableField> fields)
    {
        var pos = 0;
        int ReadInt32()
        {
            if (pos > bytes.Length - 4) throw new EndOfStreamException($"int32 at offset {pos} runs past the end of the file ({bytes.Length} bytes)");
            var v = BinaryPrimitives.ReadInt32LittleEndian(bytes.AsSpan(pos, 4));
            pos += 4;
            return v;
        }
        byte ReadByte()
        {
            if (pos >= bytes.Length) throw new EndOfStreamException($"byte at offset {pos} runs past the end of the file ({bytes.Length} bytes)");
            return bytes[pos++];
        }
        byte[] Slice(int length)
        {
            // A slice cut short by the end of the file keeps what is there; decoding that row fails later.
            var n = Math.Min(length, bytes.Length - pos);
            var slice = bytes.AsSpan(pos, n).ToArray();
            pos += n;
            return slice;
        }

        var rowCount = ReadInt32();
        var fieldCount = ReadInt32();
        for (var i = 0; i < fieldCount; i++)
        {
            var field = new TableField();
            field.isBase = ReadByte() != 0;
            field.isList = ReadByte() != 0;
            field.define = (TableDefine)ReadByte();
            field.fieldType = (TableBaseType)ReadByte();
            fields.Add(field);
        }
        for (var i = 0; i < rowCount; i++)
        {
            var key = Slice(ReadByte());
            var dataLength = ReadInt32();
            // Slice limits only the upper end, so a negative length is refused here; zero passes
            // and gives an empty array.
            if (dataLength < 0) throw new InvalidDataException($"row {i}: negative data length {dataLength}");
            var data = Slice(dataLength);
            var row = new CSVBytesData();
            row.Init(data, fields, tableName);
            // A duplicate ends the parse: the earlier row stays and the following ones are left
            // unread.
            if (!rows.TryAdd(key, row))
                throw new InvalidDataException($"row {i}: duplicate key {Convert.ToHexString(key)}");
        }
    }

    /// <summary>
    /// Dictionary.Add throws when the name is already registered, so a name has to be removed
    /// before it is registered again.
    /// </summary>
    public void AddCSVData(string tableName, CSVData csvData) => csvDataDic.Add(tableName, csvData);

    public void RemoveCSVData(string tableName)
    {
        csvDataDic.Remove(tableName);
        csvTableDic.Remove(tableName);
    }

    /// <summary>
    /// Unloads the contents first, because both lookups need the entries that RemoveCSVData drops.
    /// A name found in neither dictionary is no error.
    /// </summary>
    public void UnLoadData(string tableName)
    {
        if (csvDataDic.TryGetValue(tableName, out var data)) data.UnLoadData(true);
        if (csvTableDic.TryGetValue(tableName, out var table)) table.UnLoad(true);
        RemoveCSVData(tableName);
    }

    public void UnLoadALlTable()
    {
        // ToList takes a snapshot, so an UnLoadData call that changes the dictionary does not
        // disturb the loop.
        foreach (var data in csvDataDic.Values.ToList()) data.UnLoadData(false);
        csvDataDic.Clear();
        csvTableDic.Clear();
    }

    /// <summary>
    /// Null when no row has exactly these key bytes. Each argument adds 4 bytes, so the overload
    /// has to match the table's key count: a 4-byte key cannot equal an 8-byte one.
    /// </summary>
    public static CSVBytesData? GetBytesData(string tableName, int key1) => Instance.GetCSVTable(tableName).GetByKey(key1);
    public static CSVBytesData? GetBytesData(string tableName, int key1, int key2) => Instance.GetCSVTable(tableName).GetByKey(key1, key2);
    public static CSVBytesData? GetBytesData(string tableName, int key1, int key2, int key3) => Instance.GetCSVTable(tableName).GetByKey(key1, key2, key3);
    public static CSVBytesData? GetBytesData(string tableName, int key1, int key2, int key3, int key4) => Instance.GetCSVTable(tableName).GetByKey(key1, key2, key3, key4);
    public static CSVBytesData? GetBytesData(string tableName, int key1, int key2, int key3, int key4, int key5) => Instance.GetCSVTable(tableName).GetByKey(key1, key2, key3, key4, key5);
}
