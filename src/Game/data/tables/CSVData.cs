using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>Base of every row class: the opened table on a class's single instance, the raw row on a decoded row.</summary>
public abstract class CSVData
{
    static readonly CSVTable emptyTable = new();

    public CSVTable? csvTable;
    public CSVBytesData? bytesData;

    // The registry this class registered with; a registry made again (a test dropping it) makes the class reopen.
    CSVManager? owner;

    /// <summary>
    /// Opens the table on first use and registers this class under its name. A table that could not be
    /// kept (no loader hook yet) serves this call only, so a later lookup reads the file.
    /// </summary>
    public CSVTable LoadCSVTable()
    {
        var manager = CSVManager.Instance;
        if (csvTable != null)
        {
            if (ReferenceEquals(owner, manager)) return csvTable;
            ForgetTable();
        }
        var table = manager.GetCSVTable(Name());
        if (!manager.csvTableDic.ContainsKey(Name())) return table;
        csvTable = table;
        owner = manager;
        manager.AddCSVData(Name(), this);
        OnTableOpened(table);
        return table;
    }

    /// <summary>Drops the table and every cached row without touching the registry.</summary>
    protected virtual void ForgetTable() => csvTable = null;

    /// <summary>Runs once when the class first gets its table; row classes check the file's columns here.</summary>
    protected virtual void OnTableOpened(CSVTable table) { }

    public CSVBytesData? GetCSVBytesData(byte[] key) => (csvTable ?? emptyTable).GetCSVBytesData(key);
    public Dictionary<byte[], CSVBytesData> GetAllCSVBytesData() => (csvTable ?? emptyTable).GetAllCSVBytesData();

    public virtual void UnLoadData(bool isRemove)
    {
        if (csvTable == null) return;
        csvTable.UnLoad(true);
        csvTable = null;
    }

    protected virtual string Name() => "";

    public bool ReadBool(int index) => bytesData?.ReadBool(index) ?? false;
    public byte ReadByte(int index) => bytesData?.ReadByte(index) ?? 0;
    public short ReadShort(int index) => bytesData?.ReadShort(index) ?? 0;
    public int ReadInt(int index) => bytesData?.ReadInt(index) ?? 0;
    public ulong ReadULong(int index) => bytesData?.ReadULong(index) ?? 0;
    public float ReadFloat(int index) => bytesData?.ReadFloat(index) ?? 0;
    public string ReadString(int index) => bytesData?.ReadString(index) ?? "";
    public List<bool>? ReadListBool(int index) => bytesData?.ReadListBool(index);
    public List<byte>? ReadListByte(int index) => bytesData?.ReadListByte(index);
    public List<short>? ReadListShort(int index) => bytesData?.ReadListShort(index);
    public List<int>? ReadListInt(int index) => bytesData?.ReadListInt(index);
    public List<ulong>? ReadListULong(int index) => bytesData?.ReadListULong(index);
    public List<string>? ReadListStr(int index) => bytesData?.ReadListStr(index);
    public List<float>? ReadListFloat(int index) => bytesData?.ReadListFloat(index);
}

/// <summary>
/// The shared body of the 32 row classes: a single instance per class that caches decoded rows,
/// lookups by key values, all-rows reads in file order, decoding driven by the class's schema, unloading.
/// </summary>
public abstract class CSVRow<T> : CSVData where T : CSVRow<T>, new()
{
    // The current runtime's single instance, with its row cache (a new runtime reads its tables afresh).
    static T ms_instance => Talmor.Common.RuntimeState<T>.Current;

    /// <summary>On the single instance, the row cache; left empty on decoded rows.</summary>
    public Dictionary<byte[], T?> csvDataDic = new(ByteArrayComparer.Default);

    /// <summary>The class's columns in file order; the same object drives the table compiler.</summary>
    protected abstract TableSchema<T> RowSchema { get; }

    public static T Instance => ms_instance;
    static string TableNameOf => ms_instance.RowSchema.TableName;

    public static void Load() => ms_instance.LoadCSVTable();
    public static void UnLoad(bool isRemove) => ms_instance.UnLoadData(isRemove);
    public static Dictionary<byte[], T?> GetAllDic(bool isCache) => ms_instance.GetAll(isCache);

    /// <summary>The row of one key value, or null after logging the table and the key.</summary>
    protected static T? Find(int key1)
    {
        var row = ms_instance.Get(CSVHelper.GetKey(key1), true);
        if (row == null) Log.Error($"{TableNameOf} 表 key {key1} 出错了");
        return row;
    }

    /// <summary>The row of two key values, or null after logging the table and both keys.</summary>
    protected static T? Find(int key1, int key2)
    {
        var row = ms_instance.Get(CSVHelper.GetKey(key1, key2), true);
        if (row == null) Log.Error($"{TableNameOf} 表 key1 {key1} key2 {key2} 出错了");
        return row;
    }

    T? Get(byte[] key, bool isCache)
    {
        LoadCSVTable();
        if (csvDataDic.TryGetValue(key, out var cached)) return cached;
        var raw = GetCSVBytesData(key);
        if (raw == null) return null;
        var row = GetCSVData(raw);
        // A row that failed to decode is cached as absent too, so it is decoded (and logged) only once.
        if (isCache) csvDataDic.TryAdd(key, row);
        return row;
    }

    Dictionary<byte[], T?> GetAll(bool isCache)
    {
        LoadCSVTable();
        var raws = GetAllCSVBytesData();
        if (csvDataDic.Count == raws.Count) return csvDataDic;
        var all = new Dictionary<byte[], T?>(raws.Count, ByteArrayComparer.Default);
        foreach (var key in raws.Keys.ToList()) all[key] = Get(key, isCache);
        return all;
    }

    protected T? GetCSVData(CSVBytesData raw)
    {
        var row = new T { bytesData = raw };
        try
        {
            raw.BeginLoad();
            foreach (var column in RowSchema.TypedColumns) column.Decode(row, raw);
            return row;
        }
        catch (Exception e)
        {
            Log.Error($"{Name()}表 解析出错 {e}");
            ContentFaults.Report($"{CSVHelper.Combine(Name() + ".bytes")}: a row is damaged and left out (details in the log)");
            return null;
        }
    }

    protected override void ForgetTable()
    {
        base.ForgetTable();
        csvDataDic.Clear();
    }

    protected override void OnTableOpened(CSVTable table)
    {
        var problem = RowSchema.Describe(table.fieldList);
        if (problem == null) return;
        Log.Error($"{Name()}表 列定义与行类不一致: {problem}");
        ContentFaults.Report($"{CSVHelper.Combine(Name() + ".bytes")}: the columns do not match the game ({problem})");
    }

    public override void UnLoadData(bool isRemove)
    {
        base.UnLoadData(isRemove);
        csvDataDic.Clear();
        if (isRemove) CSVManager.Instance.RemoveCSVData(Name());
    }

    protected override string Name() => RowSchema.TableName;
}
