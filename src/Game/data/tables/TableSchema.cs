namespace RailStrike.Game;

/// <summary>One column of a table: its name, element type, whether it is a list and whether it is part of the key.</summary>
public abstract class TableColumn
{
    protected TableColumn(string name, TableBaseType type, bool isList)
    {
        Name = name;
        Type = type;
        IsList = isList;
    }

    public string Name { get; }
    public TableBaseType Type { get; }
    public bool IsList { get; }
    public bool IsKey { get; internal set; }

    public override string ToString() => $"{Name}:{Type}{(IsList ? "[]" : "")}";
}

/// <summary>A table's columns in file order, shared by the row class (decoding) and the table compiler (encoding).</summary>
public abstract class TableSchema
{
    protected TableSchema(string tableName, int keyCount)
    {
        TableName = tableName;
        KeyCount = keyCount;
    }

    public string TableName { get; }
    /// <summary>The first <see cref="KeyCount"/> columns form the row key, in order.</summary>
    public int KeyCount { get; }
    public abstract IReadOnlyList<TableColumn> Columns { get; }

    /// <summary>Null when the file's descriptors match these columns, else what differs.</summary>
    public string? Describe(IReadOnlyList<TableField> fields)
    {
        if (fields.Count != Columns.Count)
            return $"file has {fields.Count} columns, row class has {Columns.Count} ({string.Join(", ", Columns)})";
        for (var i = 0; i < fields.Count; i++)
        {
            var c = Columns[i];
            if (fields[i].fieldType != c.Type || fields[i].isList != c.IsList)
                return $"column {i} ({c.Name}) is {fields[i].fieldType}{(fields[i].isList ? "[]" : "")} in the file, {c.Type}{(c.IsList ? "[]" : "")} in the row class";
        }
        return null;
    }
}

/// <summary>The schema of row class <typeparamref name="T"/>, built once per class with the column methods below.</summary>
public sealed class TableSchema<T> : TableSchema where T : class
{
    readonly List<Column> columns = new();

    public TableSchema(string tableName, int keyCount) : base(tableName, keyCount) { }

    public override IReadOnlyList<TableColumn> Columns => columns;
    internal IReadOnlyList<Column> TypedColumns => columns;

    public sealed class Column : TableColumn
    {
        readonly Action<T, CSVBytesData> decode;

        internal Column(string name, TableBaseType type, bool isList, Action<T, CSVBytesData> decode) : base(name, type, isList) =>
            this.decode = decode;

        internal void Decode(T row, CSVBytesData raw) => decode(row, raw);
    }

    TableSchema<T> Add(string name, TableBaseType type, bool isList, Action<T, CSVBytesData> decode)
    {
        var column = new Column(name, type, isList, decode) { IsKey = columns.Count < KeyCount };
        if (column.IsKey && (type != TableBaseType.INT || isList))
            throw new InvalidOperationException($"{TableName}: key column {name} must be a scalar int");
        columns.Add(column);
        return this;
    }

    public TableSchema<T> Int(string name, Action<T, int> set) =>
        Add(name, TableBaseType.INT, false, (r, raw) => set(r, raw.ReadIntValue()));

    public TableSchema<T> Float(string name, Action<T, float> set) =>
        Add(name, TableBaseType.FLOAT, false, (r, raw) => set(r, Finite(raw.ReadToSingle(), name)));

    public TableSchema<T> String(string name, Action<T, string> set) =>
        Add(name, TableBaseType.STRING, false, (r, raw) => set(r, raw.ReadString()));

    public TableSchema<T> Bool(string name, Action<T, bool> set) =>
        Add(name, TableBaseType.BOOL, false, (r, raw) => set(r, raw.ReadToBoolean()));

    public TableSchema<T> IntList(string name, Func<T, List<int>> list) =>
        Add(name, TableBaseType.INT, true, (r, raw) => ReadList(raw, list(r), raw.ReadIntValue));

    public TableSchema<T> FloatList(string name, Func<T, List<float>> list) =>
        Add(name, TableBaseType.FLOAT, true, (r, raw) => ReadList(raw, list(r), () => Finite(raw.ReadToSingle(), name)));

    /// <summary>A cell that is not a finite number (infinity, NaN) reads as 0, logged with its table and column.</summary>
    float Finite(float value, string column)
    {
        if (float.IsFinite(value)) return value;
        RailStrike.Engine.Log.Warning($"{TableName}表 {column}: {value.ToString(System.Globalization.CultureInfo.InvariantCulture)} is not a number; 0 used");
        return 0f;
    }

    static void ReadList<TItem>(CSVBytesData raw, List<TItem> into, Func<TItem> read)
    {
        var count = raw.ReadListLength();
        for (var i = 0; i < count; i++) into.Add(read());
    }
}
