/*
 * Maps the rows of seven gun and random-draw tables to typed objects. Each class binds its columns
 * in a static Schema, gives that to the CSVRow base through RowSchema, and looks rows up through
 * the inherited Find. The key is one int except in gun_level, which needs id and level. Scalar
 * columns are bound by setters, while list columns are bound by a function that returns the row's
 * own list. The enum after each class repeats the schema's column order.
 */
namespace RailStrike.Game;

/// <summary>A row of the table "gun_data".</summary>
public sealed class CSVGun_data : CSVRow<CSVGun_data>
{
    /// <summary>
    /// Ten columns in the order of the enum below, with id as the only key value. A new column
    /// needs a property, a call at its place in this chain and an enum value.
    /// </summary>
    public static TableSchema<CSVGun_data> Schema { get; } = new TableSchema<CSVGun_data>(TableName.gun_data, 1)
        .Int(nameof(id), (r, v) => r.id = v)
        .Int(nameof(type), (r, v) => r.type = v)
        .String(nameof(english_name), (r, v) => r.english_name = v)
        .String(nameof(ch_name), (r, v) => r.ch_name = v)
        .Int(nameof(max_level), (r, v) => r.max_level = v)
        .Int(nameof(unlock_level), (r, v) => r.unlock_level = v)
        .String(nameof(res_path), (r, v) => r.res_path = v)
        .Int(nameof(upgrade_type), (r, v) => r.upgrade_type = v)
        .String(nameof(path_letter), (r, v) => r.path_letter = v)
        .String(nameof(path_add), (r, v) => r.path_add = v);

    protected override TableSchema<CSVGun_data> RowSchema => Schema;

    /// <summary>
    /// The private setters keep other classes from changing a scalar value; the schema lambdas can
    /// assign it because they are part of this class.
    /// </summary>
    public int id { get; private set; }
    public int type { get; private set; }
    public string english_name { get; private set; } = "";
    public string ch_name { get; private set; } = "";
    public int max_level { get; private set; }
    public int unlock_level { get; private set; }
    public string res_path { get; private set; } = "";
    public int upgrade_type { get; private set; }
    public string path_letter { get; private set; } = "";
    public string path_add { get; private set; } = "";

    /// <summary>
    /// The result is null for an unknown id, so check it before using the paths or max_level.
    /// </summary>
    public static CSVGun_data? GetGun_data(int id) => Find(id);
}

/// <summary>Column indices of "gun_data", in file order.</summary>
public enum ECSVGun_data
{
    id = 0,
    type = 1,
    english_name = 2,
    ch_name = 3,
    max_level = 4,
    unlock_level = 5,
    res_path = 6,
    upgrade_type = 7,
    path_letter = 8,
    path_add = 9,
}

/// <summary>A row of the table "gun_level".</summary>
public sealed class CSVGun_level : CSVRow<CSVGun_level>
{
    /// <summary>
    /// The 2 stands with the two values of Find below: id and level together select a row, so one
    /// gun id can have a row per level. Int and float columns are mixed, so the Int or Float call
    /// has to agree with the property type for the lambda to compile.
    /// </summary>
    public static TableSchema<CSVGun_level> Schema { get; } = new TableSchema<CSVGun_level>(TableName.gun_level, 2)
        .Int(nameof(id), (r, v) => r.id = v)
        .Int(nameof(level), (r, v) => r.level = v)
        .Int(nameof(price), (r, v) => r.price = v)
        .Int(nameof(fire_power), (r, v) => r.fire_power = v)
        .Float(nameof(fire_rate), (r, v) => r.fire_rate = v)
        .Int(nameof(clip_size), (r, v) => r.clip_size = v)
        .Float(nameof(reload_time), (r, v) => r.reload_time = v)
        .Int(nameof(recoil), (r, v) => r.recoil = v)
        .Float(nameof(anim_reload_speed), (r, v) => r.anim_reload_speed = v)
        .Float(nameof(anim_shot_speed), (r, v) => r.anim_shot_speed = v)
        .Int(nameof(rating), (r, v) => r.rating = v)
        .Float(nameof(head_shot_damage), (r, v) => r.head_shot_damage = v)
        .Float(nameof(head_shot_gold), (r, v) => r.head_shot_gold = v);

    protected override TableSchema<CSVGun_level> RowSchema => Schema;

    public int id { get; private set; }
    public int level { get; private set; }
    public int price { get; private set; }
    public int fire_power { get; private set; }
    public float fire_rate { get; private set; }
    public int clip_size { get; private set; }
    public float reload_time { get; private set; }
    public int recoil { get; private set; }
    public float anim_reload_speed { get; private set; }
    public float anim_shot_speed { get; private set; }
    public int rating { get; private set; }
    public float head_shot_damage { get; private set; }
    public float head_shot_gold { get; private set; }

    /// <summary>
    /// GetGun_level(4, 2) asks for gun id 4 at level 2. Both arguments are ints, so a swapped call
    /// compiles and asks for id 2 at level 4.
    /// </summary>
    public static CSVGun_level? GetGun_level(int id, int level) => Find(id, level);
}

/// <summary>Column indices of "gun_level", in file order.</summary>
public enum ECSVGun_level
{
    id = 0,
    level = 1,
    price = 2,
    fire_power = 3,
    fire_rate = 4,
    clip_size = 5,
    reload_time = 6,
    recoil = 7,
    anim_reload_speed = 8,
    anim_shot_speed = 9,
    rating = 10,
    head_shot_damage = 11,
    head_shot_gold = 12,
}

/// <summary>A row of the table "gun_skill".</summary>
public sealed class CSVGun_skill : CSVRow<CSVGun_skill>
{
    /// <summary>
    /// IntList and FloatList receive the list object itself instead of a setter, so the lambdas
    /// only read the field.
    /// </summary>
    public static TableSchema<CSVGun_skill> Schema { get; } = new TableSchema<CSVGun_skill>(TableName.gun_skill, 1)
        .Int(nameof(gun_id), (r, v) => r.gun_id = v)
        .IntList(nameof(level), r => r.level)
        .Int(nameof(skill_type), (r, v) => r.skill_type = v)
        .FloatList(nameof(skill_number), r => r.skill_number);

    protected override TableSchema<CSVGun_skill> RowSchema => Schema;

    public int gun_id { get; private set; }
    /// <summary>
    /// Created together with the row because the schema lambda returns this object and nothing in
    /// the class assigns it later; without the initializer the lambda would return null. It is a
    /// list here, whereas level in gun_level is a single int.
    /// </summary>
    public List<int> level = new();
    public int skill_type { get; private set; }
    /// <summary>
    /// The list can be changed by whoever holds the row, unlike the scalar properties, so treat it
    /// as read-only table data.
    /// </summary>
    public List<float> skill_number = new();

    public static CSVGun_skill? GetGun_skill(int gun_id) => Find(gun_id);
}

/// <summary>Column indices of "gun_skill", in file order.</summary>
public enum ECSVGun_skill
{
    /// <summary>
    /// A list column takes one index like a scalar column, however many elements it has.
    /// </summary>
    gun_id = 0,
    level = 1,
    skill_type = 2,
    skill_number = 3,
}

/// <summary>A row of the table "gun_try_out".</summary>
public sealed class CSVGun_try_out : CSVRow<CSVGun_try_out>
{
    /// <summary>
    /// The key is level, not gun_id. The columns gun_level and gun_level2 are ordinary values and
    /// take no part in the lookup.
    /// </summary>
    public static TableSchema<CSVGun_try_out> Schema { get; } = new TableSchema<CSVGun_try_out>(TableName.gun_try_out, 1)
        .Int(nameof(level), (r, v) => r.level = v)
        .Int(nameof(fail_times), (r, v) => r.fail_times = v)
        .Int(nameof(gun_id), (r, v) => r.gun_id = v)
        .Int(nameof(gun_level), (r, v) => r.gun_level = v)
        .Int(nameof(gun_id2), (r, v) => r.gun_id2 = v)
        .Int(nameof(gun_level2), (r, v) => r.gun_level2 = v);

    protected override TableSchema<CSVGun_try_out> RowSchema => Schema;

    public int level { get; private set; }
    public int fail_times { get; private set; }
    public int gun_id { get; private set; }
    public int gun_level { get; private set; }
    public int gun_id2 { get; private set; }
    public int gun_level2 { get; private set; }

    /// <summary>
    /// Passes the level on as it is, so a level without its own row is not replaced by a lower one
    /// here.
    /// </summary>
    public static CSVGun_try_out? GetGun_try_out(int level) => Find(level);
}

/// <summary>Column indices of "gun_try_out", in file order.</summary>
public enum ECSVGun_try_out
{
    level = 0,
    fail_times = 1,
    gun_id = 2,
    gun_level = 3,
    gun_id2 = 4,
    gun_level2 = 5,
}

/// <summary>A row of the table "box_random".</summary>
public sealed class CSVBox_random : CSVRow<CSVBox_random>
{
    /// <summary>
    /// One scalar key followed by two list columns of different element types, int for type and
    /// float for probability.
    /// </summary>
    public static TableSchema<CSVBox_random> Schema { get; } = new TableSchema<CSVBox_random>(TableName.box_random, 1)
        .Int(nameof(id), (r, v) => r.id = v)
        .IntList(nameof(type), r => r.type)
        .FloatList(nameof(probability), r => r.probability);

    protected override TableSchema<CSVBox_random> RowSchema => Schema;

    public int id { get; private set; }
    /// <summary>
    /// Filled separately from probability; the element count of each list comes from its own
    /// column, so check both counts before pairing them by index.
    /// </summary>
    public List<int> type = new();
    public List<float> probability = new();

    public static CSVBox_random? GetBox_random(int id) => Find(id);
}

/// <summary>Column indices of "box_random", in file order.</summary>
public enum ECSVBox_random
{
    id = 0,
    type = 1,
    probability = 2,
}

/// <summary>A row of the table "gold_random".</summary>
public sealed class CSVGold_random : CSVRow<CSVGold_random>
{
    /// <summary>
    /// The smallest schema here: the id key and one value column.
    /// </summary>
    public static TableSchema<CSVGold_random> Schema { get; } = new TableSchema<CSVGold_random>(TableName.gold_random, 1)
        .Int(nameof(id), (r, v) => r.id = v)
        .Int(nameof(coin_count), (r, v) => r.coin_count = v);

    protected override TableSchema<CSVGold_random> RowSchema => Schema;

    public int id { get; private set; }
    public int coin_count { get; private set; }

    public static CSVGold_random? GetGold_random(int id) => Find(id);
}

/// <summary>Column indices of "gold_random", in file order.</summary>
public enum ECSVGold_random
{
    id = 0,
    coin_count = 1,
}

/// <summary>A row of the table "gun_random".</summary>
public sealed class CSVGun_random : CSVRow<CSVGun_random>
{
    /// <summary>
    /// Four list columns follow the id. Three of them are int lists, so binding one to the wrong
    /// field still compiles; check that the name and the returned list agree.
    /// </summary>
    public static TableSchema<CSVGun_random> Schema { get; } = new TableSchema<CSVGun_random>(TableName.gun_random, 1)
        .Int(nameof(id), (r, v) => r.id = v)
        .IntList(nameof(gun_id), r => r.gun_id)
        .FloatList(nameof(probability), r => r.probability)
        .IntList(nameof(min_level), r => r.min_level)
        .IntList(nameof(max_level), r => r.max_level);

    protected override TableSchema<CSVGun_random> RowSchema => Schema;

    public int id { get; private set; }
    /// <summary>
    /// Holds several ids in one row, whereas gun_id in gun_skill and gun_try_out is a single int.
    /// </summary>
    public List<int> gun_id = new();
    public List<float> probability = new();
    public List<int> min_level = new();
    public List<int> max_level = new();

    /// <summary>
    /// The argument is the row's id, not one of the values in gun_id.
    /// </summary>
    public static CSVGun_random? GetGun_random(int id) => Find(id);
}

/// <summary>Column indices of "gun_random", in file order.</summary>
public enum ECSVGun_random
{
    /// <summary>
    /// Indices match the order of the calls in Schema, from the id call at 0 to the max_level call
    /// at 4.
    /// </summary>
    id = 0,
    gun_id = 1,
    probability = 2,
    min_level = 3,
    max_level = 4,
}
