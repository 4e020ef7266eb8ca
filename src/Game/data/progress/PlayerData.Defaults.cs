/*
 * Fills PlayerData with starting values: daily counters, map entries, the new player's state and
 * the developer presets. The player-wide starts add guns first, then run ApplyStartState, then
 * write their own values, so those last writes win over the shared ones. Table rows reach the
 * loops through Rows, which drops null entries.
 */
using System.Globalization;
using System.Text;
using RailStrike.Engine;

namespace RailStrike.Game;

public partial class PlayerData
{
    static IEnumerable<T> Rows<T>(Dictionary<byte[], T?> all) where T : class
    {
        foreach (var row in all.Values)
            if (row != null) yield return row;
    }

    /// <summary>
    /// GM3Times is not reset here; ReadCurrentVersion sets it separately after this call.
    /// </summary>
    void ApplyDailyDefaults()
    {
        DiamondAdTimes = DefaultAdTimes;
        CoinAdTimes = DefaultAdTimes;
        PowerAdTimes = DefaultAdTimes;
        AirdropAdTimes = DefaultAirdropAdTimes;
        Times_Refresh_Time = TimeUtil.GetMidnightTimeStemp();
    }

    /// <summary>Every map of the tables at its first level, tier 1.</summary>
    internal void ResetMapsToFirstLevels()
    {
        // Overwrites existing entries, so map 2000 returns to (2001, 1); entries for ids outside
        // the table stay.
        foreach (var map in Rows(CSVMap.GetAllDic(false)))
            MapInfos[map.id] = new MapInfo(map.id + 1, 1);
    }

    /// <summary>The new player's start.</summary>
    public void LoadAllGunData()
    {
        foreach (var gun in Rows(CSVGun_data.GetAllDic(false)))
            if (gun.unlock_level == 0) AddGunData(gun.id, false);
        ApplyStartState();
        AnimAssistToggle = true;
        CoinAdTimes = DefaultAdTimes;
        PowerAdTimes = DefaultAdTimes;
        CurrenPassLevelID = 1001;
    }

    /// <summary>The start every preset shares: each save field's start value (<see cref="SaveFields"/>).</summary>
    void ApplyStartState()
    {
        // A field without a Start action keeps its present value.
        foreach (var field in SaveFields.All) field.Start?.Invoke(this);
    }

    /// <summary>Developer preset: every gun owned at <paramref name="gunLevel"/>, frontier at 1003.</summary>
    public void LoadAllGunTest(int gunLevel)
    {
        // This overload replaces a gun already owned, and throws if the tables have no row for it
        // at gunLevel.
        foreach (var gun in Rows(CSVGun_data.GetAllDic(false)))
            AddGunData(gun.id, gunLevel, false);
        ApplyStartState();
        CurrenPassLevelID = 1003;
    }

    /// <summary>Developer preset: everything unlocked and rich.</summary>
    public void LoadAllGunDataBT()
    {
        foreach (var gun in Rows(CSVGun_data.GetAllDic(false)))
            AddGunData(gun.id, 1, false);
        ApplyStartState();
        AnimAssistToggle = true;
        CoinAdTimes = DefaultAdTimes;
        PowerAdTimes = DefaultAdTimes;
        // Maps below 5000 count as finished once: 4000 becomes (4001, 2), while 5000 becomes
        // (5001, 1).
        foreach (var map in Rows(CSVMap.GetAllDic(false)))
            MapInfos[map.id] = new MapInfo(map.id + 1, map.id < 5000 ? 2 : 1);
        CurrentMapid = 5000;
        MaxMapID = 5000;
        CurrenPassLevelID = 5001;
        IsEndlessMode = true;
        // Direct assignment bypasses ChangeMoney and its siblings, so no analytics report or
        // change event follows.
        HaveMoney = 1_000_000_000;
        HaveDiamonds = 1_000_000_000;
        CurrenPower = 1000;
        MaxPower = 1000;
    }

    /// <summary>Debug listing of every gun level's fire power.</summary>
    public void PrintAllGunData()
    {
        foreach (var (key, row) in CSVGun_level.GetAllDic(false))
        {
            if (row == null) continue;
            var sb = new StringBuilder();
            foreach (var b in key) sb.Append(b.ToString(CultureInfo.InvariantCulture));
            Log.Info(string.Format(CultureInfo.InvariantCulture, "key : {0} , 火力 : {1}", sb, row.fire_power));
        }
    }
}
