// TEMPORARY: compile-time shapes of neighbours that land on other branches; removed at merge.
using RailStrike.Engine;
namespace RailStrike.Game
{
    public class WAudioManager : Talmor.Common.Singleton<WAudioManager>
    {
        public void SetRTPCValue(GameObject go, int id, float value) { }
    }
    public class WwiseAudioListenerGo : Behaviour
    {
        public static WwiseAudioListenerGo Current => null!;
    }
    /// <summary>
    /// Lookups give null for any id, so GunData.CanBuild is false and SetData throws; GetAllDic
    /// gives a new empty dictionary, so loops over it add no guns. An unlock_level of 0 marks a gun
    /// the new player owns, and upgrade_type is cast straight to UpType.
    /// </summary>
    public class CSVGun_data { public int id { get; } public int type { get; } public string ch_name { get; } = ""; public int max_level { get; } public int unlock_level { get; } public int upgrade_type { get; } public static CSVGun_data? GetGun_data(int id) => null; public static Dictionary<byte[], CSVGun_data?> GetAllDic(bool c) => new(); }
    public class CSVGun_level { public int id { get; } public int level { get; } public int price { get; } public int fire_power { get; } public float fire_rate { get; } public int clip_size { get; } public float reload_time { get; } public int recoil { get; } public float anim_reload_speed { get; } public float anim_shot_speed { get; } public static CSVGun_level? GetGun_level(int id, int level) => null; public static Dictionary<byte[], CSVGun_level?> GetAllDic(bool c) => new(); }
    /// <summary>
    /// Map ids lie 1000 apart. A null lookup makes MaxLevelOf return 0, so AddCurrenPassLevel goes
    /// straight to the next map.
    /// </summary>
    public class CSVMap { public int id { get; } public int max_level { get; } public static CSVMap? GetMap(int id) => null; public static Dictionary<byte[], CSVMap?> GetAllDic(bool c) => new(); }
    /// <summary>
    /// Row 1001 holds the map id at which JudgeIsEndlessMode switches the mode on; a null row
    /// leaves it unchanged.
    /// </summary>
    public class CSVSetting { public int id { get; } public float value { get; } public static CSVSetting? GetSetting(int id) => null; }
    public class CSVIncome_data { public int id { get; } public string name { get; } = ""; public int max_level { get; } public static CSVIncome_data? GetIncome_data(int id) => null; }
    /// <summary>
    /// The row for the current level carries the diamond price of leaving it; on null, UpIncome
    /// returns false before charging.
    /// </summary>
    public class CSVIncome { public int id { get; } public int level { get; } public int number { get; } public int price { get; } public static CSVIncome? GetIncome(int id, int level) => null; }
    public class CSVLevel { public int id { get; } public static CSVLevel? GetLevel(int id) => null; }
}
