/*
 * Holds the table names and gathers the matching schemas into one list. Each constant is passed to
 * the schema of its row class, and All reads those schemas back, so code can go through the tables
 * without naming the classes. Building All initialises the row classes, so an invalid key column
 * in one of them makes it fail. A new table needs a constant, a row class and an entry in All; the
 * compiler does not report a missing entry.
 */
namespace RailStrike.Game;

/// <summary>The names of the 32 tables, exactly as their files are named (case matters).</summary>
public class TableName
{
    /// <summary>
    /// These have to stay const. The compiler copies the values into the row classes, so building a
    /// schema does not initialise this class. With static readonly fields, a row class initialised
    /// first could trigger All while its own Schema is still null.
    /// </summary>
    public const string gun_data = "gun_data";
    public const string gun_level = "gun_level";
    public const string gun_skill = "gun_skill";
    public const string gun_try_out = "gun_try_out";
    public const string box_random = "box_random";
    public const string gold_random = "gold_random";
    public const string gun_random = "gun_random";
    public const string wwise = "wwise";
    public const string wwise_state = "wwise_state";
    public const string wwise_switch = "wwise_switch";
    public const string wwise_rtpc = "wwise_rtpc";
    public const string wwise_auxbus = "wwise_auxbus";
    /// <summary>
    /// Level and Map keep their capital although the other names are lower case.
    /// </summary>
    public const string Level = "Level";
    public const string Map = "Map";
    public const string enemy_wave = "enemy_wave";
    public const string hard_hp = "hard_hp";
    public const string train_hp = "train_hp";
    public const string hard_gold = "hard_gold";
    public const string fail_reduce_difficulty = "fail_reduce_difficulty";
    public const string setting = "setting";
    public const string lvstart_warning = "lvstart_warning";
    public const string enemy_data = "enemy_data";
    public const string enemy_skin = "enemy_skin";
    public const string ad_resource = "ad_resource";
    public const string ad_time = "ad_time";
    public const string income = "income";
    public const string income_data = "income_data";
    public const string slot_machine = "slot_machine";
    /// <summary>
    /// Also the start of talk_level, as income is of income_data, so match a table by its whole
    /// name and not by prefix.
    /// </summary>
    public const string talk = "talk";
    public const string talk_level = "talk_level";
    public const string battle_dialogue = "battle_dialogue";
    public const string fail_tips = "fail_tips";

    /// <summary>Every table's schema, in the order above.</summary>
    public static IReadOnlyList<TableSchema> All { get; } =
    [
        CSVGun_data.Schema,
        CSVGun_level.Schema,
        CSVGun_skill.Schema,
        CSVGun_try_out.Schema,
        CSVBox_random.Schema,
        CSVGold_random.Schema,
        CSVGun_random.Schema,
        CSVWwise.Schema,
        CSVWwise_state.Schema,
        CSVWwise_switch.Schema,
        CSVWwise_rtpc.Schema,
        CSVWwise_auxbus.Schema,
        CSVLevel.Schema,
        CSVMap.Schema,
        CSVEnemy_wave.Schema,
        CSVHard_hp.Schema,
        CSVTrain_hp.Schema,
        CSVHard_gold.Schema,
        CSVFail_reduce_difficulty.Schema,
        CSVSetting.Schema,
        CSVLvstart_warning.Schema,
        CSVEnemy_data.Schema,
        CSVEnemy_skin.Schema,
        CSVAd_resource.Schema,
        CSVAd_time.Schema,
        CSVIncome.Schema,
        CSVIncome_data.Schema,
        CSVSlot_machine.Schema,
        CSVTalk.Schema,
        CSVTalk_level.Schema,
        CSVBattle_dialogue.Schema,
        CSVFail_tips.Schema,
    ];
}
