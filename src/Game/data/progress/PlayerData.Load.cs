using System.Globalization;
using RailStrike.Engine;

namespace RailStrike.Game;

public partial class PlayerData
{
    internal static bool TryParseId(string key, out int id) =>
        int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out id);

    internal static void WarnSkipped(string what, string key) => Log.Warning($"save: {what} entry \"{key}\" skipped");

    /// <summary>
    /// Applies a save record of any version: an older one is first upgraded step by step to the current
    /// version (<see cref="SaveUpgrades"/>), one of an unknown version keeps what every version shares.
    /// An entry the tables no longer know (a gun, a map, a level, a key that is not a number) is logged and
    /// skipped; the rest of the record still counts.
    /// </summary>
    public void LoadPlayerData_1(SaveData r)
    {
        var current = SaveUpgrades.IsKnown(r.SaveVersion)
            ? SaveUpgrades.ToCurrent(r)
            : SaveUpgrades.FromUnknownVersion(r, AnimAssistToggle);
        ReadCurrentVersion(current);
    }

    /// <summary>The current version's reader.</summary>
    void ReadCurrentVersion(SaveData r)
    {
        foreach (var field in SaveFields.All) field.Copy?.Invoke(r, this);
        Version = AppVersion;
        ApplyRecordIncomes(r);
        ApplyRecordGuns(r);
        if (r.MapsFromFrontier) ApplyBuiltMaps(r);
        else ApplyRecordMaps(r);
        Times_Refresh_Time = r.Times_Refresh_Time;
        if (Times_Refresh_Time <= TimeUtil.timestemp)
        {
            // The daily reset came while the game was closed.
            ApplyDailyDefaults();
            GM3Times = DefaultGM3Aount;
        }
        else
        {
            DiamondAdTimes = r.DiamondAdTimes;
            CoinAdTimes = r.CoinAdTimes;
            PowerAdTimes = r.PowerAdTimes;
            AirdropAdTimes = r.AirdropAdTimes;
            GM3Times = r.GM3Times;
        }
        EnsureEquippedGunOwned();
        JudgeIsEndlessMode();
    }

    void ApplyRecordIncomes(SaveData r)
    {
        foreach (var (key, level) in r.incomes)
        {
            if (!TryParseId(key, out var id) || level == int.MinValue)
            {
                WarnSkipped("income", key);
                continue;
            }
            incomes[id] = level;
        }
    }

    void ApplyRecordGuns(SaveData r)
    {
        foreach (var (key, level) in r.gunDatas)
        {
            if (!TryParseId(key, out var id) || level == int.MinValue)
            {
                WarnSkipped("gun", key);
                continue;
            }
            if (!GunData.CanBuild(id, level))
            {
                Log.Warning($"save: gun {id} at level {level} is not in the tables; skipped");
                continue;
            }
            AddGunData(id, level, false);
        }
    }

    /// <summary>Map entries an upgrade step built from the frontier, taken as they stand.</summary>
    void ApplyBuiltMaps(SaveData r)
    {
        foreach (var (key, info) in r.MapInfos)
            if (TryParseId(key, out var mapId)) MapInfos[mapId] = info;
        CurrentMapid = r.CurrentMapid;
        IsEndlessMode = r.IsEndlessMode;
    }

    void ApplyRecordMaps(SaveData r)
    {
        foreach (var (key, info) in r.MapInfos)
        {
            if (!TryParseId(key, out var mapId))
            {
                WarnSkipped("map", key);
                continue;
            }
            var map = CSVMap.GetMap(mapId);
            if (map == null)
            {
                Log.Warning($"save: map {mapId} is not in the tables; skipped");
                continue;
            }
            var levelNo = info.LevelID - mapId;
            var hard = Math.Clamp(info.Hard, 1, 99);
            if (levelNo < 1 || levelNo > Math.Max(map.max_level, 1))
            {
                Log.Warning($"save: level {info.LevelID} does not belong to map {mapId}; the map starts at its first level");
                MapInfos[mapId] = new MapInfo(mapId + 1, hard);
                continue;
            }
            MapInfos[mapId] = new MapInfo(info.LevelID, hard);
        }
        // Maps the record does not hold (added to the tables later) start at their first level.
        foreach (var map in Rows(CSVMap.GetAllDic(false)))
            MapInfos.TryAdd(map.id, new MapInfo(map.id + 1, 1));
        CurrentMapid = CSVMap.GetMap(r.CurrentMapid) != null ? r.CurrentMapid : 1000;
        IsEndlessMode = r.IsEndlessMode;
    }

    void EnsureEquippedGunOwned()
    {
        if (gunDatas.ContainsKey(CurreGunID)) return;
        var fallback = gunDatas.ContainsKey(1001) ? 1001 : gunDatas.Keys.DefaultIfEmpty(0).First();
        if (fallback == 0)
        {
            foreach (var gun in Rows(CSVGun_data.GetAllDic(false)))
                if (gun.unlock_level == 0) AddGunData(gun.id, false);
            fallback = gunDatas.Keys.DefaultIfEmpty(1001).First();
        }
        Log.Warning($"save: equipped gun {CurreGunID} is not owned; equipping {fallback}");
        CurreGunID = fallback;
    }
}
