using System.Globalization;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// Everything the game knows about its player for the whole run: currencies, map progress and tiers,
/// owned guns, income items, settings, daily counters, timers and training progress.
/// Currencies change only through <see cref="ChangeMoney"/>, <see cref="ChangeDiamond"/> and <see cref="ChangePower"/>.
/// </summary>
public partial class PlayerData : Singleton<PlayerData>
{
    public const int DefaultAdTimes = 5;
    public const int DefaultAirdropAdTimes = 3;
    public const int DefaultGM3Aount = 10;
    /// <summary>Power never rises above this, whatever the ceiling of regeneration says.</summary>
    public const int PowerCap = 1000;
    public const string ShowEndlessMesageKey = "ShowEndlessMesage";

    /// <summary>The running application's version string.</summary>
    public static string AppVersion { get => Hooks.AppVersion; set => Hooks.AppVersion = value; }

    public Dictionary<int, MapInfo> MapInfos = new();
    public int CurrentMapid { get; set; }
    public bool IsEndlessMode { get; set; }
    public int HaveMoney { get; set; }
    public int HaveDiamonds { get; set; }
    public int CurrenPower { get; set; }
    public int MaxPower { get; set; }
    public long Power_Start_Time { get; set; }
    public long Earning_Start_Time { get; set; }
    public long Supply_Start_Time { get; set; }
    public double Times_Refresh_Time { get; set; }
    public float MouseDPI { get; set; }
    public bool MusicToggle { get; set; }
    public bool EffectToggle { get; set; }
    public bool AnimAssistToggle { get; set; }
    public int DiamondAdTimes { get; set; }
    public int CoinAdTimes { get; set; }
    public int PowerAdTimes { get; set; }
    public int AirdropAdTimes { get; set; }
    public int GatLinMakeTimes { get; set; }
    public long GatLinMake_Start_Time { get; set; }
    public int GM3Times { get; set; }
    public int GM3Hard { get; set; }
    public int GM3Currentlevel { get; set; }
    public int currenTalkID { get; set; }
    public int CurrenPassLevelID { get; set; }
    public int MaxMapID { get; set; }
    public string? Version { get; set; }
    public int CurreGunID { get; set; }
    public Dictionary<int, GunData> gunDatas = new();
    public Dictionary<int, int> incomes = new();
    public bool isFail { get; set; }
    public bool isSeeAdv { get; set; }
    public bool isUsePower { get; set; }

    public Action? OnCurGunChange;
    public Action? OnDiamondChange;
    public Action? OnMoneyChange;
    public Action? OnPowerChange;
    public Action? OnIncomeChange;

    public float powerInterval;

    public PlayerData() => powerInterval = 300f;

    /// <summary>Back to the state the constructor leaves (used before defaults are applied over a half-read record).</summary>
    public void ResetToEmpty()
    {
        var fresh = new PlayerData();
        MapInfos = fresh.MapInfos;
        gunDatas = fresh.gunDatas;
        incomes = fresh.incomes;
        foreach (var p in typeof(PlayerData).GetProperties())
            if (p.CanWrite && p.GetIndexParameters().Length == 0 && p.DeclaringType == typeof(PlayerData))
                p.SetValue(this, p.GetValue(fresh));
        powerInterval = fresh.powerInterval;
    }

    // ---------------- currencies ----------------

    public void ChangeMoney(int _money, string pathway)
    {
        if (_money < 0) DroviAnalytics.SpendGold(-_money, HaveMoney + _money, pathway);
        else if (_money > 0) DroviAnalytics.GainGold(_money, HaveMoney + _money, pathway);
        HaveMoney += _money;
        OnMoneyChange?.Invoke();
    }

    public void ChangeDiamond(int _diamonds, string pathway)
    {
        if (_diamonds < 0) DroviAnalytics.SpendDiamond(-_diamonds, HaveDiamonds + _diamonds, pathway);
        else if (_diamonds > 0) DroviAnalytics.GainDiamond(_diamonds, HaveDiamonds + _diamonds, pathway);
        HaveDiamonds += _diamonds;
        OnDiamondChange?.Invoke();
    }

    public void ChangePower(int _power, string pathway)
    {
        // The report carries the balance the player really ends with, after the cap.
        var after = Math.Min(CurrenPower + _power, PowerCap);
        if (_power < 0) DroviAnalytics.SpendPower(-_power, after, pathway);
        else if (_power > 0) DroviAnalytics.GainPower(_power, after, pathway);
        CurrenPower = after;
        OnPowerChange?.Invoke();
    }

    public void SetCurrenPowe(int _power) => CurrenPower = _power;

    // ---------------- map progress ----------------

    /// <summary>The entry of a map; a map without one (added to the tables after the save was written) starts at its first level, tier 1.</summary>
    public MapInfo GetMapInfo(int mapId)
    {
        if (MapInfos.TryGetValue(mapId, out var info)) return info;
        info = new MapInfo(mapId + 1, 1);
        MapInfos[mapId] = info;
        Log.Warning($"map {mapId} had no progress entry; starting it at {info}");
        return info;
    }

    public int GetCurrentLevel(int _mapid) => GetMapInfo(_mapid).LevelID;
    public int GetCurrentLevel() => GetCurrentLevel(CurrentMapid);
    public int GetCurrentMapinfosHard(int _mapID) => GetMapInfo(_mapID).Hard;
    public MapInfo GetCurrentMapInfos() => GetMapInfo(CurrentMapid);
    public void SetCurrentMapid(int _mapID) => CurrentMapid = _mapID;
    public void SetMaxMapID(int id) => MaxMapID = id;

    static int MaxLevelOf(int mapId) => CSVMap.GetMap(mapId)?.max_level ?? 0;

    /// <summary>Moves the frontier on by one level, to the next map's first level after a map's last.</summary>
    public void AddCurrenPassLevel()
    {
        var n = CurrenPassLevelID % 1000;
        var m = MaxLevelOf(MaxMapID);
        if (n < m)
        {
            CurrenPassLevelID++;
        }
        else
        {
            MaxMapID += 1000;
            CurrenPassLevelID = MaxMapID + 1;
        }
    }

    /// <summary>After every won battle of the map mode.</summary>
    public void AddMaininfosLevel()
    {
        var e = GetMapInfo(CurrentMapid);
        if (e.LevelID == CurrenPassLevelID) AddCurrenPassLevel();
        e = GetMapInfo(CurrentMapid);
        var m = MaxLevelOf(CurrentMapid);
        if (e.LevelID % 1000 < m)
        {
            MapInfos[CurrentMapid] = new MapInfo(e.LevelID + 1, e.Hard);
            return;
        }
        if (e.Hard <= 98) MapInfos[CurrentMapid] = new MapInfo(CurrentMapid + 1, e.Hard + 1);
        if (MaxLevelOf(MaxMapID) != 0 && Prefs.GetInt(ShowEndlessMesageKey) != 0)
            CurrentMapid = MaxMapID;
    }

    /// <summary>Turns the endless mode on once the frontier map reaches the map that setting 1001 names.</summary>
    public void JudgeIsEndlessMode()
    {
        if (IsEndlessMode) return;
        var row = CSVSetting.GetSetting(1001);
        if (row == null) return;
        if (row.value <= (float)MaxMapID) IsEndlessMode = true;
    }

    // ---------------- guns ----------------

    public void AddGunData(int id, bool _isNewGun)
    {
        if (gunDatas.ContainsKey(id)) return;
        gunDatas[id] = new GunData(id, 1, _isNewGun);
    }

    public void AddGunData(int id, int level, bool _isNewGun) => gunDatas[id] = new GunData(id, level, _isNewGun);

    public void AddGunData(GunData gunData) => gunDatas[gunData.GunID] = gunData;

    public GunData? GetGunData(int Id)
    {
        if (gunDatas.TryGetValue(Id, out var g)) return g;
        Log.Warning("输入的ID不存在 : " + Id.ToString(CultureInfo.InvariantCulture));
        return null;
    }

    public GunData? GetCurreGunData() => GetGunData(CurreGunID);

    public void SetCurrenGunId(int ID)
    {
        CurreGunID = ID;
        OnCurGunChange?.Invoke();
    }

    public GunData? UpGundata()
    {
        var g = GetCurreGunData();
        g?.SetData(g.GunID, g.GunLevel + 1, false);
        return g;
    }

    // ---------------- income items ----------------

    public bool UpIncome(int _ID)
    {
        var d = CSVIncome_data.GetIncome_data(_ID);
        if (d == null) return false;
        if (!incomes.TryGetValue(_ID, out var l)) return false;
        var r = CSVIncome.GetIncome(_ID, l);
        if (r == null) return false;
        if (l >= d.max_level) return false;
        if (HaveDiamonds < r.price) return false;
        ChangeDiamond(-r.price, "收益升级" + d.name);
        incomes[_ID] = l + 1;
        OnIncomeChange?.Invoke();
        return true;
    }

    // ---------------- settings ----------------

    public void SetMusicToggle(bool _isOn)
    {
        if (_isOn == MusicToggle) return;
        MusicToggle = _isOn;
        SetRTPCValue(2, _isOn);
    }

    public void SetEffectTogglee(bool _isOn)
    {
        if (_isOn == EffectToggle) return;
        EffectToggle = _isOn;
        SetRTPCValue(1, _isOn);
    }

    public void SetAnimAssistToggle(bool _isOn)
    {
        if (_isOn != AnimAssistToggle) AnimAssistToggle = _isOn;
    }

    public void SetMouseDPI(float _DPIvalue) => MouseDPI = _DPIvalue;

    /// <summary>Sets the volume parameter of one toggle: 100 on; off is 1 for music (type 2) and 0 otherwise.</summary>
    public void SetRTPCValue(int audioType, bool isOn)
    {
        var value = isOn ? 100f : audioType == 2 ? 1f : 0f;
        SoundParameterSink(audioType, value);
    }

    /// <summary>Where the toggles' sound parameters go; the audio layer points it at the persistent listener.</summary>
    public static Action<int, float> SoundParameterSink { get => Hooks.SoundParameterSink; set => Hooks.SoundParameterSink = value; }

    static void SetOnListener(int id, float value) =>
        WAudioManager.Instance.SetRTPCValue(WwiseAudioListenerGo.Current.gameObject, id, value);

    // The current runtime's version text and sound sink.
    sealed class ClassHooks
    {
        public string AppVersion = "1.0.0";
        public Action<int, float> SoundParameterSink = SetOnListener;
    }

    static ClassHooks Hooks => RuntimeState<ClassHooks>.Current;

    // ---------------- story talk, training, airdrop ----------------

    public void AddcurrenTalkID() => currenTalkID++;
    public void SetCurrenTalkID(int id) => currenTalkID = id;

    public int GetGM3MaxLevel() => GM3Currentlevel + 10 * GM3Hard - 10;

    /// <summary>Drawn afresh on every read that reaches the random part.</summary>
    public bool isHaveAirdrop
    {
        get
        {
            if (isFail) return true;
            if (isSeeAdv) return true;
            if (isUsePower) return Rng.Range(1, 101) <= 20;
            return false;
        }
    }
}
