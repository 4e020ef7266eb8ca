using System.Globalization;
using RailStrike.Engine;

namespace RailStrike.Game;

public partial class PlayerData
{
    static bool TryParseId(string key, out int id) =>
        int.TryParse(key, NumberStyles.None, CultureInfo.InvariantCulture, out id);

    /// <summary>
    /// Applies a save record of any version 1 to 6; what an older version does not carry is defaulted.
    /// An entry the tables no longer know (a gun, a map, a level, a key that is not a number) is logged and
    /// skipped; the rest of the record still counts.
    /// </summary>
    public void LoadPlayerData_1(SaveData r)
    {
        MouseDPI = (float)r.MouseDPI;
        EffectToggle = r.EffectToggle;
        MusicToggle = r.MusicToggle;
        CurrenPassLevelID = r.CurrenPassLevelID;
        CurreGunID = r.CurreGunID;
        HaveMoney = r.HaveMoney;
        HaveDiamonds = r.HaveDiamonds;
        MaxMapID = r.CurrenMapID;

        foreach (var (key, level) in r.incomes)
        {
            if (!TryParseId(key, out var id) || level == int.MinValue)
            {
                Log.Warning($"save: income entry \"{key}\" skipped");
                continue;
            }
            incomes[id] = level;
        }

        foreach (var (key, level) in r.gunDatas)
        {
            if (!TryParseId(key, out var id) || level == int.MinValue)
            {
                Log.Warning($"save: gun entry \"{key}\" skipped");
                continue;
            }
            if (!GunData.CanBuild(id, level))
            {
                Log.Warning($"save: gun {id} at level {level} is not in the tables; skipped");
                continue;
            }
            AddGunData(id, level, false);
        }

        Power_Start_Time = (long)r.Power_Start_Time;
        Earning_Start_Time = (long)r.Earning_Start_Time;
        CurrenPower = r.CurrenPower;
        MaxPower = r.MaxPower;
        Version = AppVersion;
        Supply_Start_Time = (long)r.Supply_Start_Time;
        currenTalkID = r.currenTalkID;

        var version = r.SaveVersion;
        if (version is < 1 or > SaveData.CurrentSaveVersion)
        {
            // A record from another build: keep what every version shares and rebuild the rest,
            // so the map queries always find their entries.
            Log.Warning($"save: unknown SaveVersion {version}; map progress rebuilt from the frontier");
            RebuildMapsFromFrontier();
            GatLinMakeTimes = 0;
            GatLinMake_Start_Time = 0;
            ApplyTrainingDefaults();
        }
        else
        {
            AnimAssistToggle = version == 1 || r.AnimAssistToggle;
            if (version <= 2) RebuildMapsFromFrontier();
            else ApplyRecordMaps(r);
            if (version == 3) ApplyDailyDefaults();
            if (version >= 4)
            {
                Times_Refresh_Time = r.Times_Refresh_Time;
                if (Times_Refresh_Time <= TimeUtil.timestemp)
                {
                    ApplyDailyDefaults();
                    if (version == 6) GM3Times = DefaultGM3Aount;
                }
                else
                {
                    DiamondAdTimes = r.DiamondAdTimes;
                    CoinAdTimes = r.CoinAdTimes;
                    PowerAdTimes = r.PowerAdTimes;
                    AirdropAdTimes = r.AirdropAdTimes;
                    if (version == 6) GM3Times = r.GM3Times;
                }
            }
            if (version >= 5)
            {
                GatLinMakeTimes = r.GatLinMakeTimes;
                GatLinMake_Start_Time = (long)r.GatLinMake_Start_Time;
            }
            else
            {
                GatLinMakeTimes = 0;
                GatLinMake_Start_Time = 0;
            }
            if (version <= 3)
            {
                // Older records predate income item 4; one that has it keeps its level.
                incomes.TryAdd(4, 1);
            }
            if (version == 6)
            {
                GM3Hard = r.GM3Hard;
                GM3Currentlevel = r.GM3Currentlevel;
            }
            else
            {
                ApplyTrainingDefaults();
            }
        }

        EnsureEquippedGunOwned();
        JudgeIsEndlessMode();
    }

    void ApplyTrainingDefaults()
    {
        GM3Times = DefaultGM3Aount;
        GM3Hard = 1;
        GM3Currentlevel = 1;
    }

    void RebuildMapsFromFrontier()
    {
        ResetMapsToFirstLevels();
        CurrentMapid = 1000;
        IsEndlessMode = false;
        ApplyDailyDefaults();
        ResetDataMapInfos();
    }

    void ApplyRecordMaps(SaveData r)
    {
        foreach (var (key, info) in r.MapInfos)
        {
            if (!TryParseId(key, out var mapId))
            {
                Log.Warning($"save: map entry \"{key}\" skipped");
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

    /// <summary>Rebuilds map entries up to the frontier for records that carry none.</summary>
    public void ResetDataMapInfos()
    {
        var p = CurrenPassLevelID;
        if (p < 1000) return;
        var k = p / 1000;
        for (var i = 1; i <= k; i++)
        {
            var m = 1000 * i;
            MapInfos[m] = i == k ? new MapInfo(p, 1) : new MapInfo(m + 1, 2);
        }
    }
}
