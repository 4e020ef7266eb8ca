/*
 * Maps the rows of five economy tables to typed objects. Each class describes its columns once in
 * a static Schema, which the CSVRow base reaches through RowSchema, and looks rows up through the
 * inherited Find. The key differs by table: ad_resource and income need two values, the others
 * one, and the key columns come first in each schema.
 */
namespace RailStrike.Game;

/// <summary>A row of the table "ad_resource".</summary>
public sealed class CSVAd_resource : CSVRow<CSVAd_resource>
{
    /// <summary>
    /// The 2 goes with the two values passed to Find below, level and type; count is the only
    /// column outside the key.
    /// </summary>
    public static TableSchema<CSVAd_resource> Schema { get; } = new TableSchema<CSVAd_resource>(TableName.ad_resource, 2)
        .Int(nameof(level), (r, v) => r.level = v)
        .Int(nameof(type), (r, v) => r.type = v)
        .Int(nameof(count), (r, v) => r.count = v);

    protected override TableSchema<CSVAd_resource> RowSchema => Schema;

    public int level { get; private set; }
    public int type { get; private set; }
    public int count { get; private set; }

    /// <summary>
    /// Both values are needed to pick a row. They are passed in schema order, level before type,
    /// and since both are ints the compiler does not notice a swap.
    /// </summary>
    public static CSVAd_resource? GetAd_resource(int level, int type) => Find(level, type);
}

/// <summary>Column indices of "ad_resource", in file order.</summary>
public enum ECSVAd_resource
{
    level = 0,
    type = 1,
    count = 2,
}

/// <summary>A row of the table "ad_time".</summary>
public sealed class CSVAd_time : CSVRow<CSVAd_time>
{
    /// <summary>
    /// diamond_count is read as a float while gold_count is an int, so code that handles both has
    /// to decide how to round the former.
    /// </summary>
    public static TableSchema<CSVAd_time> Schema { get; } = new TableSchema<CSVAd_time>(TableName.ad_time, 1)
        .Int(nameof(level), (r, v) => r.level = v)
        .Int(nameof(gold_count), (r, v) => r.gold_count = v)
        .Float(nameof(diamond_count), (r, v) => r.diamond_count = v);

    protected override TableSchema<CSVAd_time> RowSchema => Schema;

    public int level { get; private set; }
    public int gold_count { get; private set; }
    public float diamond_count { get; private set; }

    public static CSVAd_time? GetAd_time(int level) => Find(level);
}

/// <summary>Column indices of "ad_time", in file order.</summary>
public enum ECSVAd_time
{
    level = 0,
    gold_count = 1,
    diamond_count = 2,
}

/// <summary>A row of the table "income".</summary>
public sealed class CSVIncome : CSVRow<CSVIncome>
{
    /// <summary>
    /// The id alone does not select a row: the key is id plus level, the first two columns.
    /// </summary>
    public static TableSchema<CSVIncome> Schema { get; } = new TableSchema<CSVIncome>(TableName.income, 2)
        .Int(nameof(id), (r, v) => r.id = v)
        .Int(nameof(level), (r, v) => r.level = v)
        .Int(nameof(number), (r, v) => r.number = v)
        .Int(nameof(price), (r, v) => r.price = v);

    protected override TableSchema<CSVIncome> RowSchema => Schema;

    public int id { get; private set; }
    public int level { get; private set; }
    public int number { get; private set; }
    public int price { get; private set; }

    /// <summary>
    /// GetIncome(3, 7) asks for id 3 at level 7, while GetIncome(7, 3) asks for another row. Null
    /// has to be handled, for instance for a level beyond the table's last one.
    /// </summary>
    public static CSVIncome? GetIncome(int id, int level) => Find(id, level);
}

/// <summary>Column indices of "income", in file order.</summary>
public enum ECSVIncome
{
    id = 0,
    level = 1,
    number = 2,
    price = 3,
}

/// <summary>A row of the table "income_data".</summary>
public sealed class CSVIncome_data : CSVRow<CSVIncome_data>
{
    /// <summary>
    /// Keyed by id alone, unlike income, so it holds one row per id where income can hold one per
    /// id and level.
    /// </summary>
    public static TableSchema<CSVIncome_data> Schema { get; } = new TableSchema<CSVIncome_data>(TableName.income_data, 1)
        .Int(nameof(id), (r, v) => r.id = v)
        .Int(nameof(upgrade_type), (r, v) => r.upgrade_type = v)
        .String(nameof(name), (r, v) => r.name = v)
        .Int(nameof(max_level), (r, v) => r.max_level = v)
        .String(nameof(img_path), (r, v) => r.img_path = v);

    protected override TableSchema<CSVIncome_data> RowSchema => Schema;

    public int id { get; private set; }
    public int upgrade_type { get; private set; }
    public string name { get; private set; } = "";
    public int max_level { get; private set; }
    public string img_path { get; private set; } = "";

    public static CSVIncome_data? GetIncome_data(int id) => Find(id);
}

/// <summary>Column indices of "income_data", in file order.</summary>
public enum ECSVIncome_data
{
    /// <summary>
    /// Indices follow the column calls in Schema; inserting a column in the middle shifts every
    /// later value, so both lists have to change together.
    /// </summary>
    id = 0,
    upgrade_type = 1,
    name = 2,
    max_level = 3,
    img_path = 4,
}

/// <summary>A row of the table "slot_machine".</summary>
public sealed class CSVSlot_machine : CSVRow<CSVSlot_machine>
{
    /// <summary>
    /// The key is times, not an id column, so the lookup takes an exact times value.
    /// </summary>
    public static TableSchema<CSVSlot_machine> Schema { get; } = new TableSchema<CSVSlot_machine>(TableName.slot_machine, 1)
        .Int(nameof(times), (r, v) => r.times = v)
        .Int(nameof(random_count), (r, v) => r.random_count = v)
        .Int(nameof(random_start), (r, v) => r.random_start = v);

    protected override TableSchema<CSVSlot_machine> RowSchema => Schema;

    public int times { get; private set; }
    public int random_count { get; private set; }
    public int random_start { get; private set; }

    /// <summary>
    /// Find gets the value unchanged: a number without a row of its own is not clamped to the
    /// nearest one here.
    /// </summary>
    public static CSVSlot_machine? GetSlot_machine(int times) => Find(times);
}

/// <summary>Column indices of "slot_machine", in file order.</summary>
public enum ECSVSlot_machine
{
    times = 0,
    random_count = 1,
    random_start = 2,
}
