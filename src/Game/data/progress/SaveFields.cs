using System.Globalization;
using System.Text;
using System.Text.Json;

namespace RailStrike.Game;

/// <summary>
/// One stored value of the save: its key in the file, how its value is written and read, where it lives in the
/// record (<see cref="SaveData"/>) and in <see cref="PlayerData"/>, and the new player's value.
/// </summary>
public sealed class SaveField
{
    public string Key { get; }
    /// <summary>The value's kind in the file: int, double, bool, string, maps or levels.</summary>
    public string Kind { get; }
    internal Action<StringBuilder, SaveData> WriteValue { get; }
    internal Action<JsonElement, SaveData> ReadValue { get; }
    /// <summary>Player data into the record (the writer's snapshot).</summary>
    internal Action<PlayerData, SaveData> Snapshot { get; }
    /// <summary>The current version's reader copies the value as it stands; null where the reader decides.</summary>
    internal Action<SaveData, PlayerData>? Copy { get; }
    /// <summary>The new player's value; null where the start leaves the player data as it is.</summary>
    internal Action<PlayerData>? Start { get; }
    /// <summary>Replaces a damaged value (not finite, out of the field's range) by its fallback; true when it did.</summary>
    internal Func<SaveData, bool>? Repair { get; }

    internal SaveField(string key, string kind, Action<StringBuilder, SaveData> write, Action<JsonElement, SaveData> read,
        Action<PlayerData, SaveData> snapshot, Action<SaveData, PlayerData>? copy, Action<PlayerData>? start,
        Func<SaveData, bool>? repair = null)
    {
        Repair = repair;
        Key = key;
        Kind = kind;
        WriteValue = write;
        ReadValue = read;
        Snapshot = snapshot;
        Copy = copy;
        Start = start;
    }
}

/// <summary>
/// The save's fields, declared once, in the file's key order. The writer (<see cref="SaveJson.Write"/>), the
/// reader (<see cref="SaveJson.Read"/>), the snapshot (<see cref="SaveData(PlayerData)"/>), the current version's
/// loader and the new player's start all walk this table. A key the file lacks reads as empty (zero, false, null);
/// what an older version did not carry is filled by its upgrade step (<see cref="SaveUpgrades"/>).
/// A field without a start value keeps what the player data holds at the start: the new player's own start
/// (<see cref="PlayerData.LoadAllGunData"/>) sets aim assist, the coin and power ad counters and the frontier,
/// the developer presets keep them, and the supply time and the story talk stay as they are.
/// </summary>
public static class SaveFields
{
    /// <summary>A stored time: a second from 1970 to the end of the year 9999, else 0.</summary>
    static (double Min, double Max, double Fallback) Timestamp => (0, SaveData.MaxTimestamp, 0);

    public static readonly IReadOnlyList<SaveField> All =
    [
        Int("HaveMoney", r => r.HaveMoney, (r, v) => r.HaveMoney = v, p => p.HaveMoney, (p, v) => p.HaveMoney = v, start: () => 0),
        Int("HaveDiamonds", r => r.HaveDiamonds, (r, v) => r.HaveDiamonds = v, p => p.HaveDiamonds, (p, v) => p.HaveDiamonds = v, start: () => 0),
        Int("CurrenPower", r => r.CurrenPower, (r, v) => r.CurrenPower = v, p => p.CurrenPower, (p, v) => p.CurrenPower = v, start: () => 50),
        Int("MaxPower", r => r.MaxPower, (r, v) => r.MaxPower = v, p => p.MaxPower, (p, v) => p.MaxPower = v, start: () => 50),
        Dbl("MouseDPI", r => r.MouseDPI, (r, v) => r.MouseDPI = v, p => p.MouseDPI, (p, v) => p.MouseDPI = (float)v,
            start: () => SaveData.DefaultMouseDPI, valid: (0, SaveData.MaxMouseDPI, SaveData.DefaultMouseDPI)),
        Bool("MusicToggle", r => r.MusicToggle, (r, v) => r.MusicToggle = v, p => p.MusicToggle, (p, v) => p.MusicToggle = v, start: () => true),
        Bool("EffectToggle", r => r.EffectToggle, (r, v) => r.EffectToggle = v, p => p.EffectToggle, (p, v) => p.EffectToggle = v, start: () => true),
        Bool("AnimAssistToggle", r => r.AnimAssistToggle, (r, v) => r.AnimAssistToggle = v, p => p.AnimAssistToggle, (p, v) => p.AnimAssistToggle = v),
        Dbl("Power_Start_Time", r => r.Power_Start_Time, (r, v) => r.Power_Start_Time = v, p => p.Power_Start_Time, (p, v) => p.Power_Start_Time = (long)v,
            start: () => (long)TimeUtil.timestemp, valid: Timestamp),
        Dbl("Earning_Start_Time", r => r.Earning_Start_Time, (r, v) => r.Earning_Start_Time = v, p => p.Earning_Start_Time, (p, v) => p.Earning_Start_Time = (long)v,
            start: () => 0, valid: Timestamp),
        // The daily counters and their reset time are the loader's to decide (a reset that is due starts them afresh).
        Dbl("Times_Refresh_Time", r => r.Times_Refresh_Time, (r, v) => r.Times_Refresh_Time = v, p => p.Times_Refresh_Time, (p, v) => p.Times_Refresh_Time = v,
            copied: false, start: TimeUtil.GetMidnightTimeStemp, valid: Timestamp),
        Dbl("Supply_Start_Time", r => r.Supply_Start_Time, (r, v) => r.Supply_Start_Time = v, p => p.Supply_Start_Time, (p, v) => p.Supply_Start_Time = (long)v,
            valid: Timestamp),
        Int("DiamondAdTimes", r => r.DiamondAdTimes, (r, v) => r.DiamondAdTimes = v, p => p.DiamondAdTimes, (p, v) => p.DiamondAdTimes = v,
            copied: false, start: () => PlayerData.DefaultAdTimes),
        Int("CoinAdTimes", r => r.CoinAdTimes, (r, v) => r.CoinAdTimes = v, p => p.CoinAdTimes, (p, v) => p.CoinAdTimes = v, copied: false),
        Int("PowerAdTimes", r => r.PowerAdTimes, (r, v) => r.PowerAdTimes = v, p => p.PowerAdTimes, (p, v) => p.PowerAdTimes = v, copied: false),
        Int("AirdropAdTimes", r => r.AirdropAdTimes, (r, v) => r.AirdropAdTimes = v, p => p.AirdropAdTimes, (p, v) => p.AirdropAdTimes = v,
            copied: false, start: () => PlayerData.DefaultAirdropAdTimes),
        Int("CurrenPassLevelID", r => r.CurrenPassLevelID, (r, v) => r.CurrenPassLevelID = v, p => p.CurrenPassLevelID, (p, v) => p.CurrenPassLevelID = v),
        // Stored as "CurrenMapID": the frontier map.
        Int("CurrenMapID", r => r.CurrenMapID, (r, v) => r.CurrenMapID = v, p => p.MaxMapID, (p, v) => p.MaxMapID = v, start: () => 1000),
        // Whatever the file says, the loaded player carries the running build's version.
        Str("Version", r => r.Version, (r, v) => r.Version = v, p => p.Version, (p, v) => p.Version = v, copied: false, start: () => PlayerData.AppVersion),
        Int("CurreGunID", r => r.CurreGunID, (r, v) => r.CurreGunID = v, p => p.CurreGunID, (p, v) => p.CurreGunID = v, start: () => 1001),
        Int("currenTalkID", r => r.currenTalkID, (r, v) => r.currenTalkID = v, p => p.currenTalkID, (p, v) => p.currenTalkID = v),
        Int("GatLinMakeTimes", r => r.GatLinMakeTimes, (r, v) => r.GatLinMakeTimes = v, p => p.GatLinMakeTimes, (p, v) => p.GatLinMakeTimes = v, start: () => 0),
        Dbl("GatLinMake_Start_Time", r => r.GatLinMake_Start_Time, (r, v) => r.GatLinMake_Start_Time = v, p => p.GatLinMake_Start_Time,
            (p, v) => p.GatLinMake_Start_Time = (long)v, start: () => 0, valid: Timestamp),
        Int("GM3Times", r => r.GM3Times, (r, v) => r.GM3Times = v, p => p.GM3Times, (p, v) => p.GM3Times = v, copied: false, start: () => PlayerData.DefaultGM3Aount),
        Int("GM3Hard", r => r.GM3Hard, (r, v) => r.GM3Hard = v, p => p.GM3Hard, (p, v) => p.GM3Hard = v, start: () => 1),
        Int("GM3Currentlevel", r => r.GM3Currentlevel, (r, v) => r.GM3Currentlevel = v, p => p.GM3Currentlevel, (p, v) => p.GM3Currentlevel = v, start: () => 1),
        new("MapInfos", "maps", (sb, r) => SaveJson.WriteMaps(sb, r.MapInfos), (v, r) => SaveJson.ReadMaps(v, r.MapInfos),
            (p, r) => { foreach (var (id, info) in p.MapInfos) r.MapInfos[Key(id)] = info; },
            copy: null, start: p => p.ResetMapsToFirstLevels()),
        Int("CurrentMapid", r => r.CurrentMapid, (r, v) => r.CurrentMapid = v, p => p.CurrentMapid, (p, v) => p.CurrentMapid = v, copied: false, start: () => 1000),
        Bool("IsEndlessMode", r => r.IsEndlessMode, (r, v) => r.IsEndlessMode = v, p => p.IsEndlessMode, (p, v) => p.IsEndlessMode = v, copied: false, start: () => false),
        // Guns are stored as their levels; which guns a player starts with is each start's own choice.
        new("gunDatas", "levels", (sb, r) => SaveJson.WriteLevels(sb, r.gunDatas), (v, r) => SaveJson.ReadLevels(v, r.gunDatas),
            (p, r) => { foreach (var (id, gun) in p.gunDatas) r.gunDatas[Key(id)] = gun.GunLevel; },
            copy: null, start: null),
        new("incomes", "levels", (sb, r) => SaveJson.WriteLevels(sb, r.incomes), (v, r) => SaveJson.ReadLevels(v, r.incomes),
            (p, r) => { foreach (var (id, level) in p.incomes) r.incomes[Key(id)] = level; },
            copy: null, start: p => { for (var id = 1; id <= 4; id++) p.incomes.TryAdd(id, 1); }),
        Int("SaveVersion", r => r.SaveVersion, (r, v) => r.SaveVersion = v, _ => SaveData.CurrentSaveVersion, (_, _) => { }, copied: false),
    ];

    /// <summary>The fields by their stored key.</summary>
    public static readonly IReadOnlyDictionary<string, SaveField> ByKey = All.ToDictionary(f => f.Key);

    static string Key(int id) => id.ToString(CultureInfo.InvariantCulture);

    static SaveField Int(string key, Func<SaveData, int> get, Action<SaveData, int> set, Func<PlayerData, int> fromPlayer,
        Action<PlayerData, int> toPlayer, bool copied = true, Func<int>? start = null) =>
        Scalar(key, "int", (sb, v) => sb.Append(v.ToString(CultureInfo.InvariantCulture)), SaveJson.ReadInt,
            get, set, fromPlayer, toPlayer, copied, start);

    static SaveField Dbl(string key, Func<SaveData, double> get, Action<SaveData, double> set, Func<PlayerData, double> fromPlayer,
        Action<PlayerData, double> toPlayer, bool copied = true, Func<double>? start = null,
        (double Min, double Max, double Fallback)? valid = null) =>
        Scalar(key, "double", (sb, v) => sb.Append(SaveJson.FormatDouble(v)), SaveJson.ReadDouble,
            get, set, fromPlayer, toPlayer, copied, start, valid is { } range ? r => Repair(key, get, set, r, range) : null);

    static bool Repair(string key, Func<SaveData, double> get, Action<SaveData, double> set, SaveData r,
        (double Min, double Max, double Fallback) range)
    {
        var value = get(r);
        if (double.IsFinite(value) && value >= range.Min && value <= range.Max) return false;
        RailStrike.Engine.Log.Warning($"save: {key} {value.ToString(CultureInfo.InvariantCulture)} is out of range; {range.Fallback.ToString(CultureInfo.InvariantCulture)} used");
        set(r, range.Fallback);
        return true;
    }

    static SaveField Bool(string key, Func<SaveData, bool> get, Action<SaveData, bool> set, Func<PlayerData, bool> fromPlayer,
        Action<PlayerData, bool> toPlayer, bool copied = true, Func<bool>? start = null) =>
        Scalar(key, "bool", (sb, v) => sb.Append(v ? "true" : "false"), v => v.GetBoolean(),
            get, set, fromPlayer, toPlayer, copied, start);

    static SaveField Str(string key, Func<SaveData, string?> get, Action<SaveData, string?> set, Func<PlayerData, string?> fromPlayer,
        Action<PlayerData, string?> toPlayer, bool copied = true, Func<string?>? start = null) =>
        Scalar(key, "string", SaveJson.WriteString, v => v.ValueKind == JsonValueKind.Null ? null : v.GetString(),
            get, set, fromPlayer, toPlayer, copied, start);

    static SaveField Scalar<T>(string key, string kind, Action<StringBuilder, T> write, Func<JsonElement, T> read,
        Func<SaveData, T> get, Action<SaveData, T> set, Func<PlayerData, T> fromPlayer, Action<PlayerData, T> toPlayer,
        bool copied, Func<T>? start, Func<SaveData, bool>? repair = null) =>
        new(key, kind, (sb, r) => write(sb, get(r)), (v, r) => set(r, read(v)), (p, r) => set(r, fromPlayer(p)),
            copied ? (r, p) => toPlayer(p, get(r)) : null,
            start == null ? null : p => toPlayer(p, start()),
            repair);
}
