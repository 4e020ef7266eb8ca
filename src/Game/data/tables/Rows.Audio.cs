/*
 * Maps the rows of five audio tables to typed objects, each found by a single int id. Every class
 * has a static Schema that pairs column names with typed setters, passes it to the CSVRow base
 * through RowSchema, and forwards its static lookup to the inherited Find. The column calls of a
 * schema stand in the same order as the indices of the enum after the class, so a column change
 * has to touch property, schema and enum together.
 */
namespace RailStrike.Game;

/// <summary>A row of the table "wwise".</summary>
public sealed class CSVWwise : CSVRow<CSVWwise>
{
    /// <summary>
    /// The 1 equals the number of values Find takes below. nameof ties each column name to its
    /// property, so renaming a property also changes the name given to the schema. The lambdas may
    /// use the private setters because they stand inside the class.
    /// </summary>
    public static TableSchema<CSVWwise> Schema { get; } = new TableSchema<CSVWwise>(TableName.wwise, 1)
        .Int(nameof(id), (r, v) => r.id = v)
        .String(nameof(bank_name), (r, v) => r.bank_name = v)
        .String(nameof(event_name), (r, v) => r.event_name = v)
        .Float(nameof(unLoadTime), (r, v) => r.unLoadTime = v);

    /// <summary>
    /// Hands the base the one static instance, so no row object builds a schema of its own.
    /// </summary>
    protected override TableSchema<CSVWwise> RowSchema => Schema;

    public int id { get; private set; }
    /// <summary>
    /// Starts as empty text, so it reads as non-null even before a setter has run.
    /// </summary>
    public string bank_name { get; private set; } = "";
    public string event_name { get; private set; } = "";
    public float unLoadTime { get; private set; }

    /// <summary>
    /// The result is nullable, so a caller has to handle an id that has no row.
    /// </summary>
    public static CSVWwise? GetWwise(int id) => Find(id);
}

/// <summary>Column indices of "wwise", in file order.</summary>
public enum ECSVWwise
{
    id = 0,
    bank_name = 1,
    event_name = 2,
    unLoadTime = 3,
}

/// <summary>A row of the table "wwise_state".</summary>
public sealed class CSVWwise_state : CSVRow<CSVWwise_state>
{
    /// <summary>
    /// The columns match those of wwise_switch, but the table name differs, so the same id can mean
    /// different rows in the two classes.
    /// </summary>
    public static TableSchema<CSVWwise_state> Schema { get; } = new TableSchema<CSVWwise_state>(TableName.wwise_state, 1)
        .Int(nameof(id), (r, v) => r.id = v)
        .String(nameof(group), (r, v) => r.group = v)
        .String(nameof(state), (r, v) => r.state = v)
        .String(nameof(des), (r, v) => r.des = v);

    protected override TableSchema<CSVWwise_state> RowSchema => Schema;

    public int id { get; private set; }
    public string group { get; private set; } = "";
    public string state { get; private set; } = "";
    public string des { get; private set; } = "";

    public static CSVWwise_state? GetWwise_state(int id) => Find(id);
}

/// <summary>Column indices of "wwise_state", in file order.</summary>
public enum ECSVWwise_state
{
    /// <summary>
    /// Each value is the position of the column call in Schema, counted from 0: group is the second
    /// call and has index 1.
    /// </summary>
    id = 0,
    group = 1,
    state = 2,
    des = 3,
}

/// <summary>A row of the table "wwise_switch".</summary>
public sealed class CSVWwise_switch : CSVRow<CSVWwise_switch>
{
    public static TableSchema<CSVWwise_switch> Schema { get; } = new TableSchema<CSVWwise_switch>(TableName.wwise_switch, 1)
        .Int(nameof(id), (r, v) => r.id = v)
        .String(nameof(group), (r, v) => r.group = v)
        .String(nameof(state), (r, v) => r.state = v)
        .String(nameof(des), (r, v) => r.des = v);

    protected override TableSchema<CSVWwise_switch> RowSchema => Schema;

    public int id { get; private set; }
    public string group { get; private set; } = "";
    public string state { get; private set; } = "";
    public string des { get; private set; } = "";

    public static CSVWwise_switch? GetWwise_switch(int id) => Find(id);
}

/// <summary>Column indices of "wwise_switch", in file order.</summary>
public enum ECSVWwise_switch
{
    id = 0,
    group = 1,
    state = 2,
    des = 3,
}

/// <summary>A row of the table "wwise_rtpc".</summary>
public sealed class CSVWwise_rtpc : CSVRow<CSVWwise_rtpc>
{
    public static TableSchema<CSVWwise_rtpc> Schema { get; } = new TableSchema<CSVWwise_rtpc>(TableName.wwise_rtpc, 1)
        .Int(nameof(id), (r, v) => r.id = v)
        .String(nameof(rtpc), (r, v) => r.rtpc = v)
        .String(nameof(des), (r, v) => r.des = v);

    protected override TableSchema<CSVWwise_rtpc> RowSchema => Schema;

    public int id { get; private set; }
    public string rtpc { get; private set; } = "";
    public string des { get; private set; } = "";

    public static CSVWwise_rtpc? GetWwise_rtpc(int id) => Find(id);
}

/// <summary>Column indices of "wwise_rtpc", in file order.</summary>
public enum ECSVWwise_rtpc
{
    id = 0,
    rtpc = 1,
    des = 2,
}

/// <summary>A row of the table "wwise_auxbus".</summary>
public sealed class CSVWwise_auxbus : CSVRow<CSVWwise_auxbus>
{
    /// <summary>
    /// The column name is passed as "ausbus", exactly as the property is spelled; the table name
    /// comes from TableName separately.
    /// </summary>
    public static TableSchema<CSVWwise_auxbus> Schema { get; } = new TableSchema<CSVWwise_auxbus>(TableName.wwise_auxbus, 1)
        .Int(nameof(id), (r, v) => r.id = v)
        .String(nameof(ausbus), (r, v) => r.ausbus = v)
        .String(nameof(des), (r, v) => r.des = v);

    protected override TableSchema<CSVWwise_auxbus> RowSchema => Schema;

    public int id { get; private set; }
    public string ausbus { get; private set; } = "";
    public string des { get; private set; } = "";

    public static CSVWwise_auxbus? GetWwise_auxbus(int id) => Find(id);
}

/// <summary>Column indices of "wwise_auxbus", in file order.</summary>
public enum ECSVWwise_auxbus
{
    id = 0,
    ausbus = 1,
    des = 2,
}
