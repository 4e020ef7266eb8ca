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

    static long NowWholeSeconds() => (long)TimeUtil.timestemp;

    void ApplyDailyDefaults()
    {
        DiamondAdTimes = DefaultAdTimes;
        CoinAdTimes = DefaultAdTimes;
        PowerAdTimes = DefaultAdTimes;
        AirdropAdTimes = DefaultAirdropAdTimes;
        Times_Refresh_Time = TimeUtil.GetMidnightTimeStemp();
    }

    void ResetMapsToFirstLevels()
    {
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

    void ApplyStartState()
    {
        ResetMapsToFirstLevels();
        CurrentMapid = 1000;
        IsEndlessMode = false;
        for (var id = 1; id <= 4; id++) incomes.TryAdd(id, 1);
        HaveMoney = 0;
        HaveDiamonds = 0;
        CurrenPower = 50;
        MaxPower = 50;
        Power_Start_Time = 0;
        Earning_Start_Time = 0;
        MouseDPI = 0.5f;
        MusicToggle = true;
        EffectToggle = true;
        MaxMapID = 1000;
        CurreGunID = 1001;
        Version = AppVersion;
        DiamondAdTimes = DefaultAdTimes;
        AirdropAdTimes = DefaultAirdropAdTimes;
        Times_Refresh_Time = TimeUtil.GetMidnightTimeStemp();
        if (Power_Start_Time == 0) Power_Start_Time = NowWholeSeconds();
        GatLinMakeTimes = 0;
        GatLinMake_Start_Time = 0;
        GM3Times = DefaultGM3Aount;
        GM3Hard = 1;
        GM3Currentlevel = 1;
    }

    /// <summary>Developer preset: every gun owned at <paramref name="gunLevel"/>, frontier at 1003.</summary>
    public void LoadAllGunTest(int gunLevel)
    {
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
        foreach (var map in Rows(CSVMap.GetAllDic(false)))
            MapInfos[map.id] = new MapInfo(map.id + 1, map.id < 5000 ? 2 : 1);
        CurrentMapid = 5000;
        MaxMapID = 5000;
        CurrenPassLevelID = 5001;
        IsEndlessMode = true;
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
