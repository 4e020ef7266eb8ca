/*
 * Maps the rows of the enemy_data and enemy_skin tables to typed objects, each found by one int
 * key. A static Schema per class binds column names to setters, RowSchema gives it to the CSVRow
 * base, and the static lookups forward to the inherited Find. The enums repeat the column order of
 * the schemas as indices.
 */
namespace RailStrike.Game;

/// <summary>A row of the table "enemy_data".</summary>
public sealed class CSVEnemy_data : CSVRow<CSVEnemy_data>
{
    /// <summary>
    /// Column order matters as well as type: the five int columns come before the two float ones,
    /// matching indices 0 to 4 and 5 to 6 of the enum below.
    /// </summary>
    public static TableSchema<CSVEnemy_data> Schema { get; } = new TableSchema<CSVEnemy_data>(TableName.enemy_data, 1)
        .Int(nameof(id), (r, v) => r.id = v)
        .Int(nameof(type), (r, v) => r.type = v)
        .Int(nameof(hp), (r, v) => r.hp = v)
        .Int(nameof(bullet_count), (r, v) => r.bullet_count = v)
        .Int(nameof(bullet_damage), (r, v) => r.bullet_damage = v)
        .Float(nameof(shot_invert), (r, v) => r.shot_invert = v)
        .Float(nameof(shot_frequency), (r, v) => r.shot_frequency = v);

    protected override TableSchema<CSVEnemy_data> RowSchema => Schema;

    public int id { get; private set; }
    public int type { get; private set; }
    public int hp { get; private set; }
    public int bullet_count { get; private set; }
    public int bullet_damage { get; private set; }
    public float shot_invert { get; private set; }
    public float shot_frequency { get; private set; }

    /// <summary>
    /// Null is a possible answer, so check it before reading hp or the shot values.
    /// </summary>
    public static CSVEnemy_data? GetEnemy_data(int id) => Find(id);
}

/// <summary>Column indices of "enemy_data", in file order.</summary>
public enum ECSVEnemy_data
{
    id = 0,
    type = 1,
    hp = 2,
    bullet_count = 3,
    bullet_damage = 4,
    shot_invert = 5,
    shot_frequency = 6,
}

/// <summary>A row of the table "enemy_skin".</summary>
public sealed class CSVEnemy_skin : CSVRow<CSVEnemy_skin>
{
    /// <summary>
    /// Twelve int columns with skin_id as the key. Since the setters all take an int, a lambda that
    /// assigns the wrong property still compiles; compare name and target when editing.
    /// </summary>
    public static TableSchema<CSVEnemy_skin> Schema { get; } = new TableSchema<CSVEnemy_skin>(TableName.enemy_skin, 1)
        .Int(nameof(skin_id), (r, v) => r.skin_id = v)
        .Int(nameof(enum_Balaclava), (r, v) => r.enum_Balaclava = v)
        .Int(nameof(enum_Glasses), (r, v) => r.enum_Glasses = v)
        .Int(nameof(enum_Mask), (r, v) => r.enum_Mask = v)
        .Int(nameof(enum_Panama), (r, v) => r.enum_Panama = v)
        .Int(nameof(enum_Shemagh), (r, v) => r.enum_Shemagh = v)
        .Int(nameof(enum_Pockets), (r, v) => r.enum_Pockets = v)
        .Int(nameof(enum_Pants), (r, v) => r.enum_Pants = v)
        .Int(nameof(enum_Shirt), (r, v) => r.enum_Shirt = v)
        .Int(nameof(enum_JackEnum1), (r, v) => r.enum_JackEnum1 = v)
        .Int(nameof(enum_JackEnum2_Chest), (r, v) => r.enum_JackEnum2_Chest = v)
        .Int(nameof(enum_JackEnum3_Shirt), (r, v) => r.enum_JackEnum3_Shirt = v);

    protected override TableSchema<CSVEnemy_skin> RowSchema => Schema;

    public int skin_id { get; private set; }
    /// <summary>
    /// The enum_ columns are plain ints, not C# enum types, so a value is neither named nor
    /// range-checked here.
    /// </summary>
    public int enum_Balaclava { get; private set; }
    public int enum_Glasses { get; private set; }
    public int enum_Mask { get; private set; }
    public int enum_Panama { get; private set; }
    public int enum_Shemagh { get; private set; }
    public int enum_Pockets { get; private set; }
    public int enum_Pants { get; private set; }
    public int enum_Shirt { get; private set; }
    public int enum_JackEnum1 { get; private set; }
    public int enum_JackEnum2_Chest { get; private set; }
    public int enum_JackEnum3_Shirt { get; private set; }

    public static CSVEnemy_skin? GetEnemy_skin(int skin_id) => Find(skin_id);
}

/// <summary>Column indices of "enemy_skin", in file order.</summary>
public enum ECSVEnemy_skin
{
    /// <summary>
    /// The key column comes first, so the other eleven columns take indices 1 to 11.
    /// </summary>
    skin_id = 0,
    enum_Balaclava = 1,
    enum_Glasses = 2,
    enum_Mask = 3,
    enum_Panama = 4,
    enum_Shemagh = 5,
    enum_Pockets = 6,
    enum_Pants = 7,
    enum_Shirt = 8,
    enum_JackEnum1 = 9,
    enum_JackEnum2_Chest = 10,
    enum_JackEnum3_Shirt = 11,
}
