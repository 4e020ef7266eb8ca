/*
 * Maps the level, map, wave, difficulty, setting and start-warning tables to typed row classes
 * that are looked up by key. Each class builds one static schema that lists its columns in file
 * order and pairs each with a setter or a target list; decoding a row runs those pairs against the
 * row's bytes. The Get methods then find a row through the base class, and battle entry takes the
 * campaign mode, the ambience and the training waves from such rows. A column change has to be
 * made in the schema, the member and the index enum together.
 */
namespace RailStrike.Game;

/// <summary>A row of the table "Level".</summary>
public sealed class CSVLevel : CSVRow<CSVLevel>
{
    /// <summary>
    /// The chain order is the decode order, since the read calls carry no column position. The 1
    /// makes only the first column, id, the key; Add throws if a key column is not a scalar int,
    /// which would surface when this class is first initialised.
    /// </summary>
    public static TableSchema<CSVLevel> Schema { get; } = new TableSchema<CSVLevel>(TableName.Level, 1)
        .Int(nameof(id), (r, v) => r.id = v)
        .String(nameof(scene_name), (r, v) => r.scene_name = v)
        .Int(nameof(game_mode), (r, v) => r.game_mode = v)
        .String(nameof(des_game_target), (r, v) => r.des_game_target = v);

    /// <summary>
    /// Lets the base class reach the static schema through an instance, so the rows share one
    /// column list.
    /// </summary>
    protected override TableSchema<CSVLevel> RowSchema => Schema;

    public int id { get; private set; }
    public string scene_name { get; private set; } = "";
    /// <summary>
    /// The campaign factory builds GameMode_2 for the value 2 and GameMode_1 for anything else, a
    /// missing row included, so a new value plays as GameMode_1 until the factory handles it.
    /// </summary>
    public int game_mode { get; private set; }
    public string des_game_target { get; private set; } = "";

    public static CSVLevel? GetLevel(int id) => Find(id);
}

/// <summary>Column indices of "Level", in file order.</summary>
public enum ECSVLevel
{
    id = 0,
    scene_name = 1,
    /// <summary>
    /// Kept in step with the schema by hand: a column inserted after scene_name would move this
    /// from 2 to 3.
    /// </summary>
    game_mode = 2,
    des_game_target = 3,
}

/// <summary>A row of the table "Map".</summary>
public sealed class CSVMap : CSVRow<CSVMap>
{
    /// <summary>
    /// TableSchema.Describe compares the column count, types and list flags, not the names.
    /// Swapping the max_level and amb_music lines, both scalar ints, would still pass that check
    /// while each property received the other's number.
    /// </summary>
    public static TableSchema<CSVMap> Schema { get; } = new TableSchema<CSVMap>(TableName.Map, 1)
        .Int(nameof(id), (r, v) => r.id = v)
        .String(nameof(scene_name), (r, v) => r.scene_name = v)
        .String(nameof(ch_name), (r, v) => r.ch_name = v)
        .Int(nameof(max_level), (r, v) => r.max_level = v)
        .Int(nameof(amb_music), (r, v) => r.amb_music = v);

    protected override TableSchema<CSVMap> RowSchema => Schema;

    public int id { get; private set; }
    public string scene_name { get; private set; } = "";
    public string ch_name { get; private set; } = "";
    public int max_level { get; private set; }
    /// <summary>
    /// Handed to StartSound when a campaign battle begins; 0 starts no ambience, and a map without
    /// a row counts as 0.
    /// </summary>
    public int amb_music { get; private set; }

    public static CSVMap? GetMap(int id) => Find(id);
}

/// <summary>Column indices of "Map", in file order.</summary>
public enum ECSVMap
{
    id = 0,
    scene_name = 1,
    ch_name = 2,
    max_level = 3,
    amb_music = 4,
}

/// <summary>A row of the table "enemy_wave".</summary>
public sealed class CSVEnemy_wave : CSVRow<CSVEnemy_wave>
{
    /// <summary>
    /// Only level_id is the key; level and map further down are plain text. List columns take a
    /// getter instead of a setter, because ReadList appends the items to the list the row already
    /// holds.
    /// </summary>
    public static TableSchema<CSVEnemy_wave> Schema { get; } = new TableSchema<CSVEnemy_wave>(TableName.enemy_wave, 1)
        .Int(nameof(level_id), (r, v) => r.level_id = v)
        .IntList(nameof(wave_number), r => r.wave_number)
        .IntList(nameof(boss_wave), r => r.boss_wave)
        .IntList(nameof(Aim_number), r => r.Aim_number)
        .IntList(nameof(boss_random), r => r.boss_random)
        .IntList(nameof(bloodbag), r => r.bloodbag)
        .IntList(nameof(bgm_switch), r => r.bgm_switch)
        .Bool(nameof(show_wave), (r, v) => r.show_wave = v)
        .Int(nameof(boss_type), (r, v) => r.boss_type = v)
        .String(nameof(level), (r, v) => r.level = v)
        .String(nameof(map), (r, v) => r.map = v);

    protected override TableSchema<CSVEnemy_wave> RowSchema => Schema;

    public int level_id { get; private set; }
    /// <summary>
    /// Has to exist before decoding, hence the initialiser. Items are added without clearing, so
    /// decoding a three-item cell twice into one row would leave six; a length of 0 adds nothing.
    /// </summary>
    public List<int> wave_number = new();
    public List<int> boss_wave = new();
    /// <summary>
    /// The training factory passes this list to GameMode_3 as the last argument, not in column
    /// order. The lists share one type, so the compiler would not catch a mix-up there.
    /// </summary>
    public List<int> Aim_number = new();
    public List<int> boss_random = new();
    public List<int> bloodbag = new();
    public List<int> bgm_switch = new();
    public bool show_wave { get; private set; }
    public int boss_type { get; private set; }
    public string level { get; private set; } = "";
    public string map { get; private set; } = "";

    /// <summary>
    /// The training battle composes the key as GM3Currentlevel + levelKey * 100, so level 7 with a
    /// levelKey of 3 looks up 307. On null the training factory logs an error and builds
    /// GameMode_1.
    /// </summary>
    public static CSVEnemy_wave? GetEnemy_wave(int level_id) => Find(level_id);
}

/// <summary>Column indices of "enemy_wave", in file order.</summary>
public enum ECSVEnemy_wave
{
    level_id = 0,
    wave_number = 1,
    boss_wave = 2,
    Aim_number = 3,
    boss_random = 4,
    bloodbag = 5,
    bgm_switch = 6,
    show_wave = 7,
    boss_type = 8,
    level = 9,
    map = 10,
}

/// <summary>A row of the table "hard_hp".</summary>
public sealed class CSVHard_hp : CSVRow<CSVHard_hp>
{
    /// <summary>
    /// Has the same column types as train_hp, so the descriptor check cannot tell the two files
    /// apart; only the table name does.
    /// </summary>
    public static TableSchema<CSVHard_hp> Schema { get; } = new TableSchema<CSVHard_hp>(TableName.hard_hp, 1)
        .Int(nameof(map_id), (r, v) => r.map_id = v)
        .FloatList(nameof(hp_coefficient), r => r.hp_coefficient);

    protected override TableSchema<CSVHard_hp> RowSchema => Schema;

    public int map_id { get; private set; }
    /// <summary>
    /// An infinite or NaN item is logged and stored as 0, so later items keep their positions: 1.5,
    /// NaN, 2 becomes 1.5, 0, 2.
    /// </summary>
    public List<float> hp_coefficient = new();

    public static CSVHard_hp? GetHard_hp(int map_id) => Find(map_id);
}

/// <summary>Column indices of "hard_hp", in file order.</summary>
public enum ECSVHard_hp
{
    map_id = 0,
    hp_coefficient = 1,
}

/// <summary>A row of the table "train_hp".</summary>
public sealed class CSVTrain_hp : CSVRow<CSVTrain_hp>
{
    public static TableSchema<CSVTrain_hp> Schema { get; } = new TableSchema<CSVTrain_hp>(TableName.train_hp, 1)
        .Int(nameof(map_id), (r, v) => r.map_id = v)
        .FloatList(nameof(hp_coefficient), r => r.hp_coefficient);

    protected override TableSchema<CSVTrain_hp> RowSchema => Schema;

    public int map_id { get; private set; }
    public List<float> hp_coefficient = new();

    public static CSVTrain_hp? GetTrain_hp(int map_id) => Find(map_id);
}

/// <summary>Column indices of "train_hp", in file order.</summary>
public enum ECSVTrain_hp
{
    map_id = 0,
    hp_coefficient = 1,
}

/// <summary>A row of the table "hard_gold".</summary>
public sealed class CSVHard_gold : CSVRow<CSVHard_gold>
{
    public static TableSchema<CSVHard_gold> Schema { get; } = new TableSchema<CSVHard_gold>(TableName.hard_gold, 1)
        .Int(nameof(hard), (r, v) => r.hard = v)
        .Float(nameof(gold_coefficient), (r, v) => r.gold_coefficient = v)
        .String(nameof(hard_name), (r, v) => r.hard_name = v);

    protected override TableSchema<CSVHard_gold> RowSchema => Schema;

    public int hard { get; private set; }
    /// <summary>
    /// A 0 can also mean that the cell was not a finite number; the warning log then names the
    /// table and column.
    /// </summary>
    public float gold_coefficient { get; private set; }
    public string hard_name { get; private set; } = "";

    public static CSVHard_gold? GetHard_gold(int hard) => Find(hard);
}

/// <summary>Column indices of "hard_gold", in file order.</summary>
public enum ECSVHard_gold
{
    hard = 0,
    gold_coefficient = 1,
    hard_name = 2,
}

/// <summary>A row of the table "fail_reduce_difficulty".</summary>
public sealed class CSVFail_reduce_difficulty : CSVRow<CSVFail_reduce_difficulty>
{
    /// <summary>
    /// Only level is the key. fail_times is an ordinary column, so a lookup cannot choose between
    /// rows of one level by it.
    /// </summary>
    public static TableSchema<CSVFail_reduce_difficulty> Schema { get; } = new TableSchema<CSVFail_reduce_difficulty>(TableName.fail_reduce_difficulty, 1)
        .Int(nameof(level), (r, v) => r.level = v)
        .Int(nameof(fail_times), (r, v) => r.fail_times = v)
        .FloatList(nameof(index), r => r.index);

    protected override TableSchema<CSVFail_reduce_difficulty> RowSchema => Schema;

    public int level { get; private set; }
    public int fail_times { get; private set; }
    /// <summary>
    /// A list of float values despite its name; the column's position is the enum member of the
    /// same name, 2.
    /// </summary>
    public List<float> index = new();

    public static CSVFail_reduce_difficulty? GetFail_reduce_difficulty(int level) => Find(level);
}

/// <summary>Column indices of "fail_reduce_difficulty", in file order.</summary>
public enum ECSVFail_reduce_difficulty
{
    level = 0,
    fail_times = 1,
    index = 2,
}

/// <summary>A row of the table "setting".</summary>
public sealed class CSVSetting : CSVRow<CSVSetting>
{
    public static TableSchema<CSVSetting> Schema { get; } = new TableSchema<CSVSetting>(TableName.setting, 1)
        .Int(nameof(id), (r, v) => r.id = v)
        .Float(nameof(value), (r, v) => r.value = v);

    protected override TableSchema<CSVSetting> RowSchema => Schema;

    public int id { get; private set; }
    /// <summary>
    /// Settings share this one float type, so a caller that needs a whole number or a flag has to
    /// convert it.
    /// </summary>
    public float value { get; private set; }

    public static CSVSetting? GetSetting(int id) => Find(id);
}

/// <summary>Column indices of "setting", in file order.</summary>
public enum ECSVSetting
{
    id = 0,
    value = 1,
}

/// <summary>A row of the table "lvstart_warning".</summary>
public sealed class CSVLvstart_warning : CSVRow<CSVLvstart_warning>
{
    public static TableSchema<CSVLvstart_warning> Schema { get; } = new TableSchema<CSVLvstart_warning>(TableName.lvstart_warning, 1)
        .Int(nameof(id), (r, v) => r.id = v)
        .String(nameof(content), (r, v) => r.content = v)
        .Int(nameof(level_unlock), (r, v) => r.level_unlock = v);

    protected override TableSchema<CSVLvstart_warning> RowSchema => Schema;

    public int id { get; private set; }
    public string content { get; private set; } = "";
    public int level_unlock { get; private set; }

    /// <summary>
    /// Finds the row by id alone and ignores level_unlock; comparing that with a level is left to
    /// the caller.
    /// </summary>
    public static CSVLvstart_warning? GetLvstart_warning(int id) => Find(id);
}

/// <summary>Column indices of "lvstart_warning", in file order.</summary>
public enum ECSVLvstart_warning
{
    id = 0,
    content = 1,
    level_unlock = 2,
}
