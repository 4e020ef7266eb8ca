using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// The game's side of the publisher's light-game SDK: the sink of the light-game events (written to the
/// analytics file), the bookkeeping of the last rewarded video that the video-reward popup reads, and the
/// position texts of the advertisement kinds. The SDK's own callbacks are kept as steps nothing calls.
/// </summary>
public sealed class MarnSDKManager : Talmor.Common.Singleton<MarnSDKManager>
{
    /// <summary>When the last rewarded video was requested (<see cref="TimeUtil.timestemp"/> seconds).</summary>
    public double startShowAdTime;
    /// <summary>When the last rewarded video closed with its reward paid.</summary>
    public double endShowAdTime;
    /// <summary>A rewarded video paid its reward and the video-reward popup is due; cleared by whoever shows it.</summary>
    public bool isShowAdSuccess;
    public DroviAnalytics.eAdvType curAdvType;
    public bool adOnComplete;
    public bool adOnError;
    public bool isAdvLoading;

    /// <summary>The publisher's code of the rewarded-video placement.</summary>
    public const int PallavoAdvCodeID = 946271503;
    public const string PallavoAdvCodeIDString = "946271503";
    public const string channel_id = "rs01";
    public const string ABConfig_blood_ab = "blood_ab";

    public const string gt_ad_request = "gt_ad_request";
    public const string gt_ad_send = "gt_ad_send";
    public const string gt_ad_button_show = "gt_ad_button_show";
    public const string gt_ad_button_click = "gt_ad_button_click";
    public const string gt_ad_show = "gt_ad_show";
    public const string gt_ad_show_end = "gt_ad_show_end";
    public const string gt_start_play = "gt_start_play";
    public const string gt_end_play = "gt_end_play";
    public const string gt_get_coins = "gt_get_coins";
    public const string gt_cost_coins = "gt_cost_coins";
    public const string gt_init_info = "gt_init_info";
    public const string gt_unlock_gun = "gt_unlock_gun";
    public const string gt_gun_levup = "gt_gun_levup";

    /// <summary>The sink of every light-game event: one line in the analytics file, nothing sent anywhere.</summary>
    public void SendMarkPointEventV3(string eventName, string jsonData) => AnalyticsSink.Current.LightGame(eventName, jsonData);

    /// <summary>Marks the video-reward popup due, but only past pass level 2005.</summary>
    public void SetisShowAdSuccessTrue()
    {
        if (PlayerData.Instance.CurrenPassLevelID > 2005) isShowAdSuccess = true;
    }

    public static string Get_ad_position(DroviAnalytics.eAdvType _adtype) => _adtype switch
    {
        DroviAnalytics.eAdvType.PowerDiamondAdv => "体力兑换",
        DroviAnalytics.eAdvType.GoldDiamondAdv => "金币兑换",
        DroviAnalytics.eAdvType.ResurrectionAdv => "复活",
        DroviAnalytics.eAdvType.OfflineEarningUpAdv => "离线三倍收益",
        DroviAnalytics.eAdvType.AirdropAdv => "空投宝箱",
        DroviAnalytics.eAdvType.DiamondAdv => "钻石兑换",
        DroviAnalytics.eAdvType.GetGunAdv => "武器满级试用",
        DroviAnalytics.eAdvType.RouletteAdv => "结果页视频随机翻倍奖励",
        DroviAnalytics.eAdvType.HourResupplyUpAdv => "12小时物资补给三倍收益",
        DroviAnalytics.eAdvType.InfiniteBulletAdv => "看视频无尽弹药",
        DroviAnalytics.eAdvType.GunUpLevelAdv => "看视频升级枪",
        _ => "error_ad_position",
    };

    public static string Get_ad_position_type(DroviAnalytics.eAdvType _adtype) => _adtype switch
    {
        DroviAnalytics.eAdvType.PowerDiamondAdv => "体力获取",
        DroviAnalytics.eAdvType.GoldDiamondAdv => "金币获得",
        DroviAnalytics.eAdvType.ResurrectionAdv => "复活",
        DroviAnalytics.eAdvType.OfflineEarningUpAdv => "多倍奖励",
        DroviAnalytics.eAdvType.AirdropAdv => "多倍奖励",
        DroviAnalytics.eAdvType.DiamondAdv => "钻石获取",
        DroviAnalytics.eAdvType.GetGunAdv => "解锁物品",
        DroviAnalytics.eAdvType.RouletteAdv => "多倍奖励",
        DroviAnalytics.eAdvType.HourResupplyUpAdv => "多倍奖励",
        DroviAnalytics.eAdvType.InfiniteBulletAdv => "解锁物品",
        DroviAnalytics.eAdvType.GunUpLevelAdv => "升级物品",
        _ => "error_ad_position_type",
    };

    /// <summary>Start-up of the light-game SDK: nothing to do here.</summary>
    public void Init() { }

    /// <summary>The A/B value of a key: always empty, whatever the key and the default.</summary>
    public string GetAbConfig(string key, string defaultValue)
    {
        _ = key;
        _ = defaultValue;
        return "";
    }

    public void SendV3_InitInfo() =>
        DroviAnalytics.SendLightEvent(gt_init_info, "SendMarkPointEventV3(MarnSDKManager.gt_init_info ERROR: ", _ => { });

    public void SendV3_LoadAD() =>
        DroviAnalytics.SendLightEvent(gt_ad_request, "SendMarkPointEventV3(MarnSDKManager.gt_ad_request: ", json =>
        {
            json["ad_type"] = DroviAnalytics.AdTypeRewardedVideo;
            json["code_id"] = PallavoAdvCodeID;
        });

    public void SendV3_LoadADCallBack(int errorcode) =>
        DroviAnalytics.SendLightEvent(gt_ad_send, "SendMarkPointEventV3(MarnSDKManager.gt_ad_send: ", json =>
        {
            json["ad_type"] = DroviAnalytics.AdTypeRewardedVideo;
            json["code_id"] = PallavoAdvCodeID;
            json["ad_code"] = errorcode.ToString(System.Globalization.CultureInfo.InvariantCulture);
        });

    public void SendV3_ad_show() =>
        DroviAnalytics.SendLightEvent(gt_ad_show, "SendMarkPointEventV3(MarnSDKManager.gt_ad_show: ", json =>
        {
            json["ad_type"] = DroviAnalytics.AdTypeRewardedVideo;
            json["ad_position_type"] = Get_ad_position_type(curAdvType);
            json["ad_position"] = Get_ad_position(curAdvType);
            json["code_id"] = PallavoAdvCodeID;
            json["rit_scene"] = 0;
        });

    public void SendV3_ad_show_end(bool isComplete, bool isError) =>
        DroviAnalytics.SendLightEvent(gt_ad_show_end, "SendMarkPointEventV3(MarnSDKManager.gt_ad_show_end: ", json =>
        {
            json["ad_type"] = DroviAnalytics.AdTypeRewardedVideo;
            json["ad_position_type"] = Get_ad_position_type(curAdvType);
            json["ad_position"] = Get_ad_position(curAdvType);
            json["result"] = isError ? "fail" : isComplete ? "success" : "skip";
            json["code_id"] = PallavoAdvCodeID;
        });

    /// <summary>Always true: the facade's own state decides.</summary>
    public bool IsRewardAdvLoaded() => true;

    public bool StartShowMarnAD() => CheckLastPlay();

    public bool ShowRewardAd(DroviAnalytics.eAdvType _advType)
    {
        curAdvType = _advType;
        return CheckLastPlay();
    }

    bool CheckLastPlay()
    {
        if (adOnError)
        {
            CallBackEvent.StartShowCheckError();
            return false;
        }
        adOnComplete = false;
        adOnError = false;
        return true;
    }

    // ---- the light-game SDK's own callbacks and requests (nothing in the game calls them) ----

    public void OnMarnSDKAdLoadSuccess()
    {
        isAdvLoading = false;
        SendV3_LoadADCallBack(0);
    }

    public void OnMarnSDKAdLoadError(int errorCode)
    {
        isAdvLoading = false;
        SendV3_LoadADCallBack(errorCode);
    }

    public void LoadRewardAd(int orientation, string codeID)
    {
        _ = orientation;
        _ = codeID;
        isAdvLoading = true;
        SendV3_LoadAD();
    }

    public void LoadRewardAdV() { }

    public void OnMarnSDKAdShow()
    {
        SendV3_ad_show();
        DroviAnalytics.AdvOnShow(curAdvType);
    }

    public void OnMarnSDKVideoComplete() => adOnComplete = true;

    public void OnMarnSDKVideoError()
    {
        isShowAdSuccess = false;
        adOnError = true;
    }

    public void OnMarnSDKSkippedVideo() { }

    public void OnMarnSDKAdClose()
    {
        if (adOnError) CallBackEvent.videoActionError();
        else if (adOnComplete) CallBackEvent.videoActionInvoke();
        else CallBackEvent.videoCloseNotComplete();
        SendV3_ad_show_end(adOnComplete, adOnError);
        DroviAnalytics.AdvOnEnd(curAdvType, adOnComplete);
        adOnComplete = false;
        adOnError = false;
    }
}
