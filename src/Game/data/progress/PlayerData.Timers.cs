namespace RailStrike.Game;

public partial class PlayerData
{
    /// <summary>The daily reset: once the stored midnight has come, the counters go back to their daily values.</summary>
    public void RefreshTimes()
    {
        var t = TimeUtil.timestemp;
        if (Times_Refresh_Time > t) return;
        GM3Times = DefaultGM3Aount;
        DiamondAdTimes = DefaultAdTimes;
        CoinAdTimes = DefaultAdTimes;
        PowerAdTimes = DefaultAdTimes;
        AirdropAdTimes = DefaultAirdropAdTimes;
        Times_Refresh_Time = TimeUtil.GetMidnightTimeStemp();
    }

    /// <summary>One power point per <see cref="powerInterval"/> seconds up to <see cref="MaxPower"/>; leftover time is dropped.</summary>
    public void CheckPowerUpdate()
    {
        var now = TimeUtil.timestemp;
        var elapsed = (float)(now - Power_Start_Time);
        if (elapsed < powerInterval) return;
        var n = (int)(elapsed / powerInterval);
        if (CurrenPower < MaxPower)
            ChangePower(Math.Min(n, MaxPower - CurrenPower), "时间恢复");
        Power_Start_Time = (long)now;
    }
}
