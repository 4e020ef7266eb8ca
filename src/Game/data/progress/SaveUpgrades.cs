using System.Globalization;
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// The save's versions, one upgrade step each: a step takes a record of its version and returns the record of
/// the next, with what that version added filled in as a player who never had it starts it. A record of any
/// known version walks the steps in order to the current one, which <see cref="PlayerData.LoadPlayerData_1"/>
/// then reads. The steps work on the record in place.
/// </summary>
public static class SaveUpgrades
{
    /// <summary>The steps in order; the step at index i takes version i + 1.</summary>
    public static readonly IReadOnlyList<(int From, Func<SaveData, SaveData> Step)> Steps =
    [
        (1, AimAssistCame),
        (2, MapProgressCame),
        (3, DailyCountersCame),
        (4, GatlingWorkshopCame),
        (5, TrainingCame),
    ];

    public static bool IsKnown(int version) => version is >= 1 and <= SaveData.CurrentSaveVersion;

    /// <summary>Walks a record of a known version up to the current one.</summary>
    public static SaveData ToCurrent(SaveData record)
    {
        foreach (var (from, step) in Steps)
        {
            if (record.SaveVersion != from) continue;
            record = step(record);
            record.SaveVersion = from + 1;
        }
        return record;
    }

    /// <summary>
    /// A record of a version no step knows (another build's): what every version shares is kept, the rest is
    /// started as the steps start it, except aim assist, which stays <paramref name="aimAssist"/>, and income
    /// item 4, which is not added.
    /// </summary>
    public static SaveData FromUnknownVersion(SaveData record, bool aimAssist)
    {
        Log.Warning($"save: unknown SaveVersion {record.SaveVersion}; map progress rebuilt from the frontier");
        record.AnimAssistToggle = aimAssist;
        MapProgressCame(record);
        DailyCountersStart(record);
        GatlingWorkshopCame(record);
        TrainingCame(record);
        record.SaveVersion = SaveData.CurrentSaveVersion;
        return record;
    }

    /// <summary>1 → 2: the aim-assist setting; players before it played with aim assist on.</summary>
    static SaveData AimAssistCame(SaveData r)
    {
        r.AnimAssistToggle = true;
        return r;
    }

    /// <summary>
    /// 2 → 3: progress per map. Every map starts at its first level, tier 1; the maps up to the frontier are
    /// rebuilt from it (those passed at their first level, tier 2; the frontier's own at the frontier level).
    /// </summary>
    static SaveData MapProgressCame(SaveData r)
    {
        r.MapInfos.Clear();
        foreach (var map in CSVMap.GetAllDic(false).Values)
            if (map != null) r.MapInfos[Key(map.id)] = new MapInfo(map.id + 1, 1);
        var pass = r.CurrenPassLevelID;
        if (pass >= 1000)
        {
            var frontierMap = pass / 1000;
            for (var i = 1; i <= frontierMap; i++)
            {
                var mapId = 1000 * i;
                r.MapInfos[Key(mapId)] = i == frontierMap ? new MapInfo(pass, 1) : new MapInfo(mapId + 1, 2);
            }
        }
        r.CurrentMapid = 1000;
        r.IsEndlessMode = false;
        r.MapsFromFrontier = true;
        return r;
    }

    /// <summary>3 → 4: the daily ad counters, full until the next midnight, and income item 4 at level 1 unless the record has it.</summary>
    static SaveData DailyCountersCame(SaveData r)
    {
        DailyCountersStart(r);
        if (!r.incomes.Any(e => PlayerData.TryParseId(e.Key, out var id) && id == 4 && e.Value != int.MinValue))
        {
            // An unreadable entry of its own is skipped, as the loader would skip it.
            if (r.incomes.ContainsKey("4")) PlayerData.WarnSkipped("income", "4");
            r.incomes["4"] = 1;
        }
        return r;
    }

    static void DailyCountersStart(SaveData r)
    {
        r.DiamondAdTimes = PlayerData.DefaultAdTimes;
        r.CoinAdTimes = PlayerData.DefaultAdTimes;
        r.PowerAdTimes = PlayerData.DefaultAdTimes;
        r.AirdropAdTimes = PlayerData.DefaultAirdropAdTimes;
        r.Times_Refresh_Time = TimeUtil.GetMidnightTimeStemp();
    }

    /// <summary>4 → 5: the gatling workshop, nothing made yet.</summary>
    static SaveData GatlingWorkshopCame(SaveData r)
    {
        r.GatLinMakeTimes = 0;
        r.GatLinMake_Start_Time = 0;
        return r;
    }

    /// <summary>5 → 6: the training mode, at tier 1, stage 1, with the day's tries.</summary>
    static SaveData TrainingCame(SaveData r)
    {
        r.GM3Times = PlayerData.DefaultGM3Aount;
        r.GM3Hard = 1;
        r.GM3Currentlevel = 1;
        return r;
    }

    static string Key(int id) => id.ToString(CultureInfo.InvariantCulture);
}
