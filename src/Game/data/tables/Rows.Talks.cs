/*
 * Maps the talk, dialogue and failure-tip tables to typed row classes. Each class describes its
 * columns once in a static schema, whose setters fill the private-set properties while a row is
 * decoded, and its Get method looks the row up by key through the base class. The talk table is
 * keyed by two columns, the others by one. Schema order, index enum and file layout have to agree.
 */
namespace RailStrike.Game;

/// <summary>A row of the table "talk".</summary>
public sealed class CSVTalk : CSVRow<CSVTalk>
{
    /// <summary>
    /// With a key count of 2, Add marks a column as key while fewer than two are present: id (0
    /// before it) and level (1 before it) qualify, content (2 before it) does not. Inserting a
    /// column ahead of level would therefore change the key.
    /// </summary>
    public static TableSchema<CSVTalk> Schema { get; } = new TableSchema<CSVTalk>(TableName.talk, 2)
        .Int(nameof(id), (r, v) => r.id = v)
        .Int(nameof(level), (r, v) => r.level = v)
        .String(nameof(content), (r, v) => r.content = v)
        .Int(nameof(count), (r, v) => r.count = v)
        .Int(nameof(talkid), (r, v) => r.talkid = v)
        .Int(nameof(box_coin), (r, v) => r.box_coin = v)
        .Int(nameof(box_diamond), (r, v) => r.box_diamond = v)
        .Int(nameof(box_power), (r, v) => r.box_power = v);

    protected override TableSchema<CSVTalk> RowSchema => Schema;

    public int id { get; private set; }
    public int level { get; private set; }
    /// <summary>
    /// Starts as an empty string so that the non-nullable property holds a value before its setter
    /// runs.
    /// </summary>
    public string content { get; private set; } = "";
    public int count { get; private set; }
    public int talkid { get; private set; }
    public int box_coin { get; private set; }
    public int box_diamond { get; private set; }
    public int box_power { get; private set; }

    /// <summary>
    /// Takes the key parts in schema order. Both are ints, so swapped arguments compile but ask for
    /// a different row: GetTalk(3, 12) means id 3 at level 12.
    /// </summary>
    public static CSVTalk? GetTalk(int id, int level) => Find(id, level);
}

/// <summary>Column indices of "talk", in file order.</summary>
public enum ECSVTalk
{
    id = 0,
    level = 1,
    content = 2,
    count = 3,
    talkid = 4,
    box_coin = 5,
    box_diamond = 6,
    box_power = 7,
}

/// <summary>A row of the table "talk_level".</summary>
public sealed class CSVTalk_level : CSVRow<CSVTalk_level>
{
    /// <summary>
    /// One int followed by three strings, the same shape as battle_dialogue, so the descriptor
    /// check would accept either file; here the int key is a level, there an id.
    /// </summary>
    public static TableSchema<CSVTalk_level> Schema { get; } = new TableSchema<CSVTalk_level>(TableName.talk_level, 1)
        .Int(nameof(level), (r, v) => r.level = v)
        .String(nameof(dialogue), (r, v) => r.dialogue = v)
        .String(nameof(name), (r, v) => r.name = v)
        .String(nameof(photo_id), (r, v) => r.photo_id = v);

    protected override TableSchema<CSVTalk_level> RowSchema => Schema;

    public int level { get; private set; }
    public string dialogue { get; private set; } = "";
    public string name { get; private set; } = "";
    /// <summary>
    /// Text despite the name: the schema reads it with ReadString, so it cannot serve as an int key
    /// as it stands.
    /// </summary>
    public string photo_id { get; private set; } = "";

    public static CSVTalk_level? GetTalk_level(int level) => Find(level);
}

/// <summary>Column indices of "talk_level", in file order.</summary>
public enum ECSVTalk_level
{
    level = 0,
    dialogue = 1,
    name = 2,
    photo_id = 3,
}

/// <summary>A row of the table "battle_dialogue".</summary>
public sealed class CSVBattle_dialogue : CSVRow<CSVBattle_dialogue>
{
    /// <summary>
    /// dialogue, name and photo_id are all strings, so a changed order would pass the descriptor
    /// check and show up only as texts in the wrong properties.
    /// </summary>
    public static TableSchema<CSVBattle_dialogue> Schema { get; } = new TableSchema<CSVBattle_dialogue>(TableName.battle_dialogue, 1)
        .Int(nameof(id), (r, v) => r.id = v)
        .String(nameof(dialogue), (r, v) => r.dialogue = v)
        .String(nameof(name), (r, v) => r.name = v)
        .String(nameof(photo_id), (r, v) => r.photo_id = v);

    protected override TableSchema<CSVBattle_dialogue> RowSchema => Schema;

    public int id { get; private set; }
    public string dialogue { get; private set; } = "";
    public string name { get; private set; } = "";
    public string photo_id { get; private set; } = "";

    public static CSVBattle_dialogue? GetBattle_dialogue(int id) => Find(id);
}

/// <summary>Column indices of "battle_dialogue", in file order.</summary>
public enum ECSVBattle_dialogue
{
    id = 0,
    dialogue = 1,
    name = 2,
    photo_id = 3,
}

/// <summary>A row of the table "fail_tips".</summary>
public sealed class CSVFail_tips : CSVRow<CSVFail_tips>
{
    public static TableSchema<CSVFail_tips> Schema { get; } = new TableSchema<CSVFail_tips>(TableName.fail_tips, 1)
        .Int(nameof(id), (r, v) => r.id = v)
        .String(nameof(content), (r, v) => r.content = v);

    protected override TableSchema<CSVFail_tips> RowSchema => Schema;

    public int id { get; private set; }
    public string content { get; private set; } = "";

    /// <summary>
    /// Needs an exact id; picking one of several tips means the caller has to know which ids exist.
    /// </summary>
    public static CSVFail_tips? GetFail_tips(int id) => Find(id);
}

/// <summary>Column indices of "fail_tips", in file order.</summary>
public enum ECSVFail_tips
{
    id = 0,
    content = 1,
}
