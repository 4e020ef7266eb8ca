/*
 * Turns what happens in the game into analytics: the reporting methods write a design or
 * progression event to the current AnalyticsSink, send a light-game event through MarnSDKManager,
 * or do both. Light-game events share one path: SendLightEvent starts from CommonEvent, lets the
 * caller's delegate add its own keys, and sends the JSON text. The map, its level and, for play
 * events, the equipped gun are read from PlayerData at that moment, so callers must report while
 * the progress still shows the state they mean.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// The analytics facade every part of the game reports to. Each operation turns into design or progression
/// events of the analytics sink and, for many, a light-game event built here as a JSON object and handed to
/// <see cref="MarnSDKManager.SendMarkPointEventV3"/>. It also holds the vocabulary the callers pass: the
/// advertisement kinds, the income kinds and the pathway texts of currency changes.
/// </summary>
public static class DroviAnalytics
{
    /// <summary>Kinds of rewarded advertisement.</summary>
    public enum eAdvType
    {
        /// <summary>
        /// None, InfiniteBulletAdv and GunUpLevelAdv have no entry in AdvName, so their watch, show
        /// and end design events are skipped. The light-game button events are still sent for them,
        /// because those do not go through AdvName.
        /// </summary>
        None = 0,
        PowerDiamondAdv = 1,
        GoldDiamondAdv = 2,
        ResurrectionAdv = 3,
        OfflineEarningUpAdv = 4,
        AirdropAdv = 5,
        DiamondAdv = 6,
        GetGunAdv = 7,
        RouletteAdv = 8,
        HourResupplyUpAdv = 9,
        InfiniteBulletAdv = 10,
        GunUpLevelAdv = 11,
    }

    /// <summary>Kinds of income upgrade.</summary>
    public enum profitType
    {
        /// <summary>
        /// ProfitUp puts the member's name into the event, so renaming a member changes the
        /// reported text.
        /// </summary>
        Level = 1,
        Daily = 2,
        Diamond = 3,
        HPUP = 4,
    }

    // Pathway texts: the reason passed with every currency change.
    public const string coin_gunLevelUp = "枪支升级";
    /// <summary>
    /// These texts are sent unchanged as the method key of the currency events, so rewording one
    /// changes the value those events carry.
    /// </summary>
    public const string coin_HourResupplyUp = "12小时物资补给";
    public const string coin_OfflineEarning = "离线收益直接获取";
    public const string coin_OfflineEarningUp = "离线收益三倍获取";
    public const string coin_battleSuccess = "闯关成功奖励";
    public const string coin_battleSuccessAdd = "闯关成功看广告额外奖励";
    public const string coin_battleFail = "闯关失败奖励";
    public const string coin_Airdrop = "空投宝箱";
    public const string coin_AdvGain = "看广告获得";
    public const string coin_GoldDrop = "关卡中宝箱掉落";
    public const string coin_incomeLevelUp = "收益升级";
    public const string coin_enterLevel = "进入闯关";
    public const string coin_timeRecover = "时间恢复";
    public const string diamond_GM3 = "训练模式每5关获得";

    // Coin types of the currency events.
    public const string CoinTypeGold = "金币";
    public const string CoinTypeDiamond = "钻石";
    public const string CoinTypePower = "体力";

    /// <summary>The ad type text of every advertisement event: a rewarded video.</summary>
    public const string AdTypeRewardedVideo = "激励视频";

    /// <summary>Makes "Click_Weapon_1003" once per run.</summary>
    public static bool isWeaponClickIn1003 { get => S.isWeaponClickIn1003; set => S.isWeaponClickIn1003 = value; }

    /// <summary>
    /// Set by Init alone; the event methods do not check it, so reporting works whether or not Init
    /// has run.
    /// </summary>
    public static bool IsInitialised { get => S.IsInitialised; private set => S.IsInitialised = value; }

    // The current runtime's once-per-run flags.
    sealed class State
    {
        public bool isWeaponClickIn1003;
        public bool IsInitialised;
    }

    /// <summary>
    /// Looked up on each access, so the flags belong to the current runtime and a fresh one starts
    /// with both false.
    /// </summary>
    static State S => Talmor.Common.RuntimeState<State>.Current;

    /// <summary>Starts the analytics SDK (the sink needs no set-up; events before this are kept too).</summary>
    public static void Init()
    {
        IsInitialised = true;
        Log.Info("DroviAnalytics: initialised");
    }

    /// <summary>
    /// Read again for each event, so a replaced sink receives the very next one.
    /// </summary>
    static AnalyticsSink Sink => AnalyticsSink.Current;

    static void Design(string name) => Sink.Design(name);
    /// <summary>
    /// Whole numbers passed here become floats, which hold each integer exactly only up to
    /// 16,777,216: an amount of 16,777,217 is recorded as 16,777,216. The light-game events keep
    /// the integer.
    /// </summary>
    static void Design(string name, float value) => Sink.Design(name, value);
    static string Text(int value) => value.ToString(CultureInfo.InvariantCulture);

    // ---- advertisement design names by kind ----

    static string? AdvName(eAdvType kind) => kind switch
    {
        eAdvType.PowerDiamondAdv => "PowerDiamond",
        eAdvType.GoldDiamondAdv => "GoldDiamond",
        eAdvType.ResurrectionAdv => "Resurrection",
        eAdvType.OfflineEarningUpAdv => "OfflineEarningUpAdv",
        eAdvType.AirdropAdv => "Airdrop",
        eAdvType.DiamondAdv => "DiamondAdv",
        eAdvType.GetGunAdv => "GetGunAdv",
        eAdvType.RouletteAdv => "RouletteAdv",
        eAdvType.HourResupplyUpAdv => "HourResupplyUpAdv",
        _ => null,
    };

    /// <summary>
    /// PowerDiamondAdv gives Watch_PowerDiamond_Adv. Some names already end in Adv and keep it, so
    /// RouletteAdv gives Watch_RouletteAdv_Adv. A kind that AdvName does not know gives null, and
    /// the caller then records no design event.
    /// </summary>
    static string? WatchName(eAdvType kind) => AdvName(kind) is { } n ? "Watch_" + n + "_Adv" : null;

    // ---- levels ----

    public static void EnterLevel(int mapID, int levelID, int hard)
    {
        // Progression is recorded for hard values up to 1; with 2 or more only the light-game
        // event goes out. SuccessLevel and FailLevel use the same test, which keeps recorded
        // starts and ends in step.
        if (hard <= 1) Sink.Progression(ProgressionStatus.Start, Text(mapID), Text(levelID));
        SendV3_gt_start_play();
    }

    /// <summary>
    /// Training levels go to the progression events alone, with no hard value and no light-game
    /// event.
    /// </summary>
    public static void EnterTrainLevel(int mapID, int levelID) => Sink.Progression(ProgressionStatus.Start, Text(mapID), Text(levelID));

    public static void SuccessTrainLevel(int mapID, int levelID, int _score) => Sink.Progression(ProgressionStatus.Complete, Text(mapID), Text(levelID), _score);

    public static void FailTrainLevel(int mapID, int levelID, int _score) => Sink.Progression(ProgressionStatus.Fail, Text(mapID), Text(levelID), _score);

    public static void SuccessLevel(int mapID, int levelID, int hard, int _score, int time)
    {
        if (hard <= 1) Sink.Progression(ProgressionStatus.Complete, Text(mapID), Text(levelID), _score);
        SendV3_gt_end_play(_score, time, "success");
    }

    public static void FailLevel(int mapID, int levelID, int hard, int _score, int time, bool isRetunToMainMenu)
    {
        if (hard <= 1) Sink.Progression(ProgressionStatus.Fail, Text(mapID), Text(levelID), _score);
        // The two ways of not winning are told apart only here: the progression event is Fail for
        // both, while the light-game result is uncompleted after a return to the main menu and
        // fail otherwise.
        SendV3_gt_end_play(_score, time, isRetunToMainMenu ? "uncompleted" : "fail");
    }

    public static void AnalysisInLevel1001(int _point) => Design("Analysis_InLevel_1001ail:" + Text(_point));

    // ---- advertisements ----

    public static void WatchingAdv(eAdvType _advType)
    {
        if (WatchName(_advType) is { } name) Design(name);
        SendV3_gt_ad_button_click(_advType);
    }

    public static void AdvOnShow(eAdvType _advType)
    {
        if (AdvName(_advType) is { } n) Design("AdvOnShow_" + n);
    }

    public static void AdvOnEnd(eAdvType _advType, bool isComplete)
    {
        if (AdvName(_advType) is { } n) Design("AdvOnEnd_" + n + "_" + (isComplete ? "True" : "False"));
    }

    // ---- first-time clicks and small steps ----

    public static void FirstClickStart(int _time) => Design("First_Click_Start", _time);

    public static void WeaponClickIn1003()
    {
        if (isWeaponClickIn1003) return;
        isWeaponClickIn1003 = true;
        Design("Click_Weapon_1003");
    }

    public static void StroyBoxGetReward(int _time) => Design("StroyBoxGetReward", _time);

    public static void ReturnMain(int _level) => Design("ReturnMain:" + Text(_level));

    public static void FirstGunUpInLevel(float level) => Design("First_Click_GunUp", level);

    public static void FirstGunEquipInLevel(float level) => Design("First_Click_Equite", level);

    public static void BeforeLevelIn1008() => Design("Before_Click_1008");

    public static void GunLevelUp(string _gunID, string gunName, int lev, int afterLev)
    {
        // The design event identifies the gun by id, the light-game event by name; GunUnLock does
        // the same.
        Design("WeaponLevelUp:" + _gunID);
        SendV3_gt_gun_levup(gunName, lev, afterLev);
    }

    public static void GunUnLock(string _gunID, string gunName)
    {
        Design("WeaponUnLock:" + _gunID);
        SendV3_gt_unlock_gun(gunName);
    }

    /// <summary>
    /// A known id is reported by its profitType name and an unknown one by its number, so nothing
    /// is lost: 1 gives Profit_Level, 4 gives Profit_HPUP and 7 gives Profit_7.
    /// </summary>
    public static void ProfitUp(int _profitID) =>
        Design("Profit_" + (Enum.IsDefined(typeof(profitType), _profitID) ? ((profitType)_profitID).ToString() : Text(_profitID)));

    public static void GatlingMakeStep(int step) => Design("GatlingMake_" + Text(step));

    // ---- currencies ----

    public static void SpendDiamond(int value, int remainValue, string pathway)
    {
        Design("Spend_Diamond", value);
        SendV3_gt_cost_coins(CoinTypeDiamond, pathway, value, remainValue);
    }

    public static void SpendGold(int value, int remainValue, string pathway)
    {
        Design("Spend_Gold", value);
        SendV3_gt_cost_coins(CoinTypeGold, pathway, value, remainValue);
    }

    public static void SpendPower(int value, int remainValue, string pathway)
    {
        Design("Spend_Power", value);
        SendV3_gt_cost_coins(CoinTypePower, pathway, value, remainValue);
    }

    public static void GainDiamond(int value, int remainValue, string pathway)
    {
        // Gains record no amount here, so this design event counts occurrences; the value and the
        // remaining balance go into the light-game event.
        Design("Gain_Diamond");
        SendV3_gt_get_coins(CoinTypeDiamond, pathway, value, remainValue);
    }

    public static void GainGold(int value, int remainValue, string pathway)
    {
        Design("Gain_Gold");
        SendV3_gt_get_coins(CoinTypeGold, pathway, value, remainValue);
    }

    public static void GainPower(int value, int remainValue, string pathway)
    {
        Design("Gain_Power");
        SendV3_gt_get_coins(CoinTypePower, pathway, value, remainValue);
    }

    // ---- windows that offer an advertisement ----

    public static void OpenReTry(int _level)
    {
        // The level becomes part of the name itself: level 12 records OpenReTry12.
        Design("OpenReTry" + Text(_level));
        SendV3_gt_ad_button_show(eAdvType.ResurrectionAdv);
    }

    public static void AirdropOnClickBtn()
    {
        Design("AirdropOnClick");
        SendV3_gt_ad_button_show(eAdvType.AirdropAdv);
    }

    public static void StroyBoxEnter()
    {
        Design("StroyBox_Enter");
        SendV3_gt_ad_button_show(eAdvType.HourResupplyUpAdv);
    }

    /// <summary>
    /// The diamond, gold and power windows, like the roulette, send the light-game event without a
    /// design event.
    /// </summary>
    public static void OpenGainDiamondUI() => SendV3_gt_ad_button_show(eAdvType.DiamondAdv);
    public static void OpenGainGoldUI() => SendV3_gt_ad_button_show(eAdvType.GoldDiamondAdv);
    public static void OpenGainPowerUI() => SendV3_gt_ad_button_show(eAdvType.PowerDiamondAdv);

    public static void OpenOfflineEarningUI()
    {
        Design("OpenOfflineEarningUI");
        SendV3_gt_ad_button_show(eAdvType.OfflineEarningUpAdv);
    }

    public static void OpenWithRouletteUI() => SendV3_gt_ad_button_show(eAdvType.RouletteAdv);

    public static void OpenGunTryUI()
    {
        Design("OpenGunTryUI");
        SendV3_gt_ad_button_show(eAdvType.GetGunAdv);
    }

    public static void OpenGatlingMakeUI() => Design("OpenGatlingMakeUI");

    // ---- light-game events ----

    static readonly JsonSerializerOptions JsonText = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// A light-game event object with its two common keys first: the current map and the next level to play
    /// in it. Throws when the progress has no entry for the current map.
    /// </summary>
    internal static JsonObject CommonEvent()
    {
        var player = PlayerData.Instance;
        if (!player.MapInfos.TryGetValue(player.CurrentMapid, out var info))
            throw new KeyNotFoundException($"the progress has no entry for map {player.CurrentMapid}");
        // JsonObject keeps insertion order, so keys added later follow these two; a later
        // assignment to scene_id or scene_lev would replace the value set here.
        return new JsonObject { ["scene_id"] = player.CurrentMapid, ["scene_lev"] = info.LevelID };
    }

    /// <summary>Builds the event and hands it to the light-game sink; a failure to build is logged and an empty text sent.</summary>
    internal static void SendLightEvent(string eventName, string errorPrefix, Action<JsonObject> ownKeys)
    {
        string text;
        try
        {
            // Reading the progress and adding the keys both run inside the try, so a missing map
            // entry or a failing lookup costs the event its content but does not stop the game
            // action that reported it.
            var json = CommonEvent();
            ownKeys(json);
            text = json.ToJsonString(JsonText);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error(errorPrefix + e.Message);
            text = "";
        }
        // Stands outside the try: the event name is sent even when building failed, and an
        // exception thrown by this call reaches the reporting code.
        MarnSDKManager.Instance.SendMarkPointEventV3(eventName, text);
    }

    static void AddAdKeys(JsonObject json, eAdvType adType)
    {
        json["ad_type"] = AdTypeRewardedVideo;
        // These lookups run in the delegate that SendLightEvent calls, so if one throws, the whole
        // event goes out with an empty text rather than without the position.
        json["ad_position_type"] = MarnSDKManager.Get_ad_position_type(adType);
        json["ad_position"] = MarnSDKManager.Get_ad_position(adType);
        json["code_id"] = MarnSDKManager.PallavoAdvCodeID;
    }

    /// <summary>The equipped gun's name and level; ("", 0) without one.</summary>
    static (string name, int level) EquippedGun()
    {
        var player = PlayerData.Instance;
        if (!player.gunDatas.TryGetValue(player.CurreGunID, out var gun)) return ("", 0);
        // A gun missing from the table, or one without a name there, still reports its level: an
        // owned gun at level 5 then gives an empty name and 5.
        return (CSVGun_data.GetGun_data(player.CurreGunID)?.ch_name ?? "", gun.GunLevel);
    }

    public static void SendV3_gt_start_play() =>
        SendLightEvent(MarnSDKManager.gt_start_play, "SendMarkPointEventV3(MarnSDKManager.gt_start_play: ", json =>
        {
            var (name, level) = EquippedGun();
            json["gun_name"] = name;
            json["gun_lev"] = level;
        });

    public static void SendV3_gt_end_play(int score, int duration, string result) =>
        SendLightEvent(MarnSDKManager.gt_end_play, "SendMarkPointEventV3(MarnSDKManager.gt_end_play: ", json =>
        {
            json["result"] = result;
            json["score"] = score;
            json["duration"] = duration;
            // Read when the level ends, so a gun changed during play differs from the one in the
            // start event.
            var (name, level) = EquippedGun();
            json["gun_name"] = name;
            json["gun_lev"] = level;
        });

    public static void SendV3_gt_ad_button_click(eAdvType adType) =>
        SendLightEvent(MarnSDKManager.gt_ad_button_click, "SendMarkPointEventV3(MarnSDKManager.gt_ad_button_click: ", json => AddAdKeys(json, adType));

    public static void SendV3_gt_ad_button_show(eAdvType adType) =>
        SendLightEvent(MarnSDKManager.gt_ad_button_show, "SendMarkPointEventV3(MarnSDKManager.gt_ad_button_show: ", json => AddAdKeys(json, adType));

    public static void SendV3_gt_gun_levup(string gun_name, int gun_lev, int gun_aflev) =>
        SendLightEvent(MarnSDKManager.gt_gun_levup, "SendMarkPointEventV3(MarnSDKManager.gt_gun_levup: ", json =>
        {
            // The name and both levels come from the caller and not from EquippedGun, since the
            // upgraded gun need not be the equipped one.
            json["gun_name"] = gun_name;
            json["gun_lev"] = gun_lev;
            json["gun_aflev"] = gun_aflev;
        });

    public static void SendV3_gt_unlock_gun(string gun_name) =>
        SendLightEvent(MarnSDKManager.gt_unlock_gun, "SendMarkPointEventV3(MarnSDKManager.gt_unlock_gun: ", json => json["gun_name"] = gun_name);

    public static void SendV3_gt_cost_coins(string coin_type, string method, int coin_num, int coin_left) =>
        SendLightEvent(MarnSDKManager.gt_cost_coins, "SendMarkPointEventV3(MarnSDKManager.gt_cost_coins: ", json => AddCoinKeys(json, coin_type, method, coin_num, coin_left));

    public static void SendV3_gt_get_coins(string coin_type, string method, int coin_num, int coin_left) =>
        SendLightEvent(MarnSDKManager.gt_get_coins, "SendMarkPointEventV3(MarnSDKManager.gt_get_coins: ", json => AddCoinKeys(json, coin_type, method, coin_num, coin_left));

    /// <summary>
    /// Spending and gaining share one shape, and the direction shows only in the event name, not in
    /// a sign. SpendGold(200, 800, coin_gunLevelUp) gives coin_num 200 and coin_left 800, the
    /// balance exactly as the caller passed it.
    /// </summary>
    static void AddCoinKeys(JsonObject json, string coin_type, string method, int coin_num, int coin_left)
    {
        json["coin_type"] = coin_type;
        json["method"] = method;
        json["coin_num"] = coin_num;
        json["coin_left"] = coin_left;
    }
}
