/*
 * Loads and shows rewarded and interstitial advertisements and tells the game how each went. A
 * load hands the ad manager a nested listener; the SDK's events come back through it to the
 * private On methods, which move the load state and call the stored game callbacks. Each kind has
 * one slot for a load callback and one for a show callback, so a newer request can take the slot
 * over. A rewarded show asked for too early is parked and retried when the load succeeds. Init
 * must run first, with the app and rewarded ids already filled in.
 */
using Corvexa.GameSDK;
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>The game's listener of one advertisement load request.</summary>
public interface IYoltAdLoadCallback
{
    void OnError(int code, string message);
    /// <summary>
    /// Can arrive inside the load call itself, when an advertisement of that kind is already
    /// loaded.
    /// </summary>
    void OnAdLoadSuccess();
}

/// <summary>The game's listener of one advertisement show.</summary>
public interface IYoltAdShowCallback
{
    void OnAdShow();
    /// <summary>
    /// For a rewarded video isComplete means the completion event came before the close; for an
    /// interstitial it is set as soon as the advertisement is about to show.
    /// </summary>
    void OnAdClose(bool isComplete, bool isError);
    void OnVideoComplete();
    /// <summary>
    /// Also called without any show: at once when the last load failed, or later when the load a
    /// rewarded show waited for fails.
    /// </summary>
    void OnVideoError();
    void OnAdClick();
    void OnSkippedVideo();
}

/// <summary>
/// The advertisement half of the publisher-SDK wrapper: one load state per kind, the SDK's listener events
/// turned into calls of the game's callbacks, the rating prompt and the push service's handlers.
/// </summary>
public sealed partial class YoltPallavoAbroad
{
    /// <summary>
    /// A load request moves a kind to loading, and the SDK's answer moves it to loadSuccess or
    /// loadfail. Closing the advertisement puts it back to unload and starts the next load at once.
    /// </summary>
    public enum AdLoadType { unload = 0, loading = 1, loadfail = 2, loadSuccess = 3 }

    /// <summary>Seconds a refused rewarded show waits for its load before it is dropped.</summary>
    public const int ShowAfterLoadSeconds = 14;

    public string PALLAVO_APPID = "";
    public string PALLAVO_REWARDID = "";
    public string PALLAVO_INTERSTITIALID = "";
    /// <summary>
    /// Turns on ShowLog and also makes the backend's age configuration question use DebugPackage in
    /// place of the real package id.
    /// </summary>
    public bool PALLAVO_DEUBG;

    AdLoadType _rewardLoadStatus = AdLoadType.unload;
    IYoltAdLoadCallback? _rewardAdLoadCallback;
    IYoltAdShowCallback? _rewardAdShowCallback;
    /// <summary>
    /// This flag and the next collect what happened during one show; the close event hands them to
    /// OnAdClose and then clears them for the next show.
    /// </summary>
    bool _rewardVideoAdOnComplete;
    bool _rewardVideoAdOnError;

    AdLoadType _interstitialLoadStatus = AdLoadType.unload;
    IYoltAdLoadCallback? _interstitialAdLoadCallback;
    IYoltAdShowCallback? _interstitialAdShowCallback;
    bool _interstitialAdComplete;
    bool _interstitialAdError;

    // A rewarded show refused while its video was still loading plays once the load arrives (within 14 s).
    bool _needShowAfterLoad;
    DateTime _needShowAfterLoadTime;
    IYoltAdShowCallback? _needShowAfterLoadCallback;

    MarnAdManager? adManager;
    /// <summary>
    /// Fetched on first use and then kept, so the first touch has to come after GlimraSDK.Init;
    /// Init keeps that order by loading last.
    /// </summary>
    MarnAdManager AdManager => adManager ??= GlimraSDK.GetAdManager();

    public AdLoadType RewardLoadStatus => _rewardLoadStatus;
    public AdLoadType InterstitialLoadStatus => _interstitialLoadStatus;

    /// <summary>Writes the line only when the wrapper's debug switch is on.</summary>
    public static void ShowLog(string text)
    {
        if (GetInstance() is { PALLAVO_DEUBG: true }) Log.Info(text);
    }

    /// <summary>
    /// The SDK is set up before its push service and ad manager are asked for. Only the rewarded
    /// video is preloaded here; the first interstitial load has to be requested by a caller.
    /// </summary>
    public void Init()
    {
        GlimraSDK.Init(new GlimraConfig { AppId = PALLAVO_APPID });
        InitAndroidPush();
        LoadRewardAd(null);
    }

    // ---- rewarded video ----

    public void LoadRewardAd(IYoltAdLoadCallback? callback)
    {
        if (_rewardLoadStatus is AdLoadType.loadSuccess or AdLoadType.loading)
        {
            if (callback != null && _rewardLoadStatus == AdLoadType.loadSuccess) callback.OnAdLoadSuccess();
            ShowLog("当前广告加载情况：" + _rewardLoadStatus);
        }
        _rewardAdLoadCallback = callback;
        _rewardLoadStatus = AdLoadType.loading;
        ShowLog(PALLAVO_REWARDID);
        AdManager.LoadRewardedVideoAd(PALLAVO_REWARDID, new MarnRewardVideoAdCallback(this));
    }

    /// <summary>
    /// True means the SDK was asked to show the video, not that it was seen. False covers a null
    /// callback, a failed load and a parked show, so after false the callback may still be called
    /// later.
    /// </summary>
    public bool ShowRewardAd(IYoltAdShowCallback? callback)
    {
        if (callback == null) return false;
        switch (_rewardLoadStatus)
        {
            case AdLoadType.loadfail:
                callback.OnVideoError();
                return false;
            case AdLoadType.loading:
                ShowLog("广告正在加载，需要加载完再播放");
                WaitForLoad(callback);
                return false;
            case AdLoadType.unload:
                ShowLog("广告未加载，正在加载，加载完载播放");
                // Parked before the load is requested, so that an answer given inside the load
                // call would already find the waiting show.
                WaitForLoad(callback);
                LoadRewardAd(null);
                return false;
            default:
                _rewardAdShowCallback = callback;
                ShowLog("Pallavo ShowRewardAd");
                AdManager.ShowRewardedVideoAd();
                return true;
        }
    }

    /// <summary>
    /// There is one place to wait: a second refused show replaces the first callback, which then
    /// hears nothing, and restarts the time limit.
    /// </summary>
    void WaitForLoad(IYoltAdShowCallback callback)
    {
        _needShowAfterLoad = true;
        _needShowAfterLoadTime = WallClock.Now;
        _needShowAfterLoadCallback = callback;
    }

    /// <summary>Drops a show that waits for its load (its request was given up).</summary>
    public void CancelShowAfterLoad()
    {
        _needShowAfterLoad = false;
        _needShowAfterLoadCallback = null;
    }

    public bool IsRewardAdReady() => _rewardLoadStatus == AdLoadType.loadSuccess;

    void OnRewardLoadError(int code, string message)
    {
        ShowLog("RewardedVideoAd OnLoadError， code=" + code + "  message=" + message);
        _rewardLoadStatus = AdLoadType.loadfail;
        _rewardAdLoadCallback?.OnError(code, message);
        if (!_needShowAfterLoad) return;
        // The show that waited for this load cannot happen: it hears what a show of a failed load hears.
        var waiting = _needShowAfterLoadCallback;
        // Cleared before the callback runs, so that a new show parked from inside it is not wiped
        // out.
        CancelShowAfterLoad();
        waiting?.OnVideoError();
    }

    void OnRewardDidLoad()
    {
        ShowLog("RewardedVideoAd did load");
        _rewardLoadStatus = AdLoadType.loadSuccess;
        _rewardAdLoadCallback?.OnAdLoadSuccess();
        if (!_needShowAfterLoad) return;
        var waited = WallClock.Now - _needShowAfterLoadTime;
        ShowLog("RewardedVideoAd needShowAfterLoad showTime=" + _needShowAfterLoadTime + "  passTimeSpan=" + waited.Seconds);
        var waiting = _needShowAfterLoadCallback;
        CancelShowAfterLoad();
        // The limit reaches to 14.999 s: a wait of 14.6 s still plays, one of 15.2 s is dropped
        // without a call to its callback. A negative wait, possible when the clock was set back,
        // is dropped as well.
        if (waiting != null && waited >= TimeSpan.Zero && waited.TotalSeconds <= ShowAfterLoadSeconds + 0.999)
        {
            ShowLog("RewardedVideoAd load success, need to show rewardAd");
            ShowRewardAd(waiting);
        }
    }

    void OnRewardWillShow()
    {
        ShowLog("RewardedVideoAd will show");
        _rewardAdShowCallback?.OnAdShow();
    }

    void OnRewardShowError()
    {
        ShowLog("RewardedVideoAd show error");
        _rewardAdShowCallback?.OnVideoError();
        _rewardVideoAdOnError = true;
    }

    void OnRewardCompleted()
    {
        ShowLog("RewardedVideoAd did completed");
        _rewardAdShowCallback?.OnVideoComplete();
        _rewardVideoAdOnComplete = true;
        LoadRewardAd(null);
    }

    void OnRewardDidClose()
    {
        ShowLog("RewardedVideoAd did close");
        // Set before the callback runs, so a show requested from inside OnAdClose is parked for
        // the next load instead of asking the SDK for the video just used.
        _rewardLoadStatus = AdLoadType.unload;
        _rewardAdShowCallback?.OnAdClose(_rewardVideoAdOnComplete, _rewardVideoAdOnError);
        _rewardVideoAdOnComplete = false;
        _rewardVideoAdOnError = false;
        LoadRewardAd(null);
    }

    // ---- interstitial ----

    public void LoadInterstitialAd(IYoltAdLoadCallback? callback)
    {
        if (_interstitialLoadStatus is AdLoadType.loading or AdLoadType.loadSuccess)
        {
            // A ready advertisement answers the new listener at once. While one is still loading,
            // the earlier listener stays in place and the new one is not stored.
            if (callback != null && _interstitialLoadStatus == AdLoadType.loadSuccess) callback.OnAdLoadSuccess();
            ShowLog("广告已经加载");
            return;
        }
        _interstitialLoadStatus = AdLoadType.loading;
        _interstitialAdLoadCallback = callback;
        ShowLog(PALLAVO_INTERSTITIALID);
        AdManager.LoadInterstitialAd(PALLAVO_INTERSTITIALID, new MarnInterstitialAdCallBack(this));
    }

    public bool ShowInterstitialAd(IYoltAdShowCallback? callback)
    {
        // Unlike a rewarded show, an interstitial asked for too early is refused without waiting
        // and without starting a load; the caller learns it from the result alone. A null callback
        // is accepted.
        switch (_interstitialLoadStatus)
        {
            case AdLoadType.unload:
            case AdLoadType.loading:
                ShowLog("广告未加载或正在加载");
                return false;
            case AdLoadType.loadfail:
                callback?.OnVideoError();
                return false;
            default:
                _interstitialAdShowCallback = callback;
                ShowLog("Pallavo ShowInterstitialAd");
                AdManager.ShowInterstitialAd();
                return true;
        }
    }

    public bool IsInterstitiaAdReady() => _interstitialLoadStatus == AdLoadType.loadSuccess;

    void OnInterstitialLoadError(int code, string message)
    {
        Log.Info("InterstitialAd OnLoadError， code=" + code + "  message=" + message);
        _interstitialLoadStatus = AdLoadType.loadfail;
        _interstitialAdLoadCallback?.OnError(code, message);
    }

    void OnInterstitialDidLoad()
    {
        Log.Info("InterstitialAd did load");
        _interstitialLoadStatus = AdLoadType.loadSuccess;
        _interstitialAdLoadCallback?.OnAdLoadSuccess();
    }

    void OnInterstitialWillShow()
    {
        Log.Info("InterstitialAd will show");
        _interstitialAdShowCallback?.OnAdShow();
        // Marked complete on appearing, because this listener has no completion event: shown and
        // closed gives OnAdClose(true, false), while a show error without this event gives
        // OnAdClose(false, true).
        _interstitialAdComplete = true;
    }

    void OnInterstitialShowError()
    {
        Log.Info("InterstitialAd show error");
        _interstitialAdShowCallback?.OnVideoError();
        _interstitialAdError = true;
    }

    void OnInterstitialClick()
    {
        Log.Info("InterstitialAd did click");
        _interstitialAdShowCallback?.OnAdClick();
    }

    void OnInterstitialDidClose()
    {
        Log.Info("InterstitialAd did close");
        _interstitialAdShowCallback?.OnAdClose(_interstitialAdComplete, _interstitialAdError);
        // Has to come before the load below, which returns early while the state is still
        // loadSuccess.
        _interstitialLoadStatus = AdLoadType.unload;
        _interstitialAdComplete = false;
        _interstitialAdError = false;
        LoadInterstitialAd(null);
    }

    // ---- rating, push, native events ----

    public void ShowRatingApp() => GlimraSDK.GetUtilsManager().ShowRatingApp();

    /// <summary>Reports an event to the phone side's activity; nothing in the game calls it.</summary>
    public void OnEvent(string label, string paramJson) => Log.Info("YoltPallavoAbroad.OnEvent " + label + " " + paramJson);

    void InitAndroidPush()
    {
        // Attached before InitAndroidCallbackFinish, so anything that call delivers finds its
        // handler. Running this method again would attach both handlers a second time and each
        // message would be handled twice, so Init should run once.
        AbsPushService.Android_Notification_Click_Callback += NotificationClickCallback;
        AbsPushService.Android_Push_Message_Arrive_Callback += PushMessageArriveCallback;
        var push = GlimraSDK.GetPushService();
        push.InitAndroidCallbackFinish();
        ShowLog("push permission enable : " + push.Android_NotificationPermissionEnable());
    }

    public void NotificationClickCallback(NotifyClickCallbackEntity e)
    {
        Log.Info("Marn_Push-onNotificationClick : from = " + e.from + "--title = " + e.title + "--text = " + e.text +
                 "--imgUrl = " + e.imgUrl + "--uri = " + e.uri + " --msgId = " + e.msgId);
        GlimraSDK.GetPushService().Android_StartLaunchActivity();
    }

    public void PushMessageArriveCallback(PushArriveCallbackEntity e) =>
        Log.Info("Marn_Push-PushMessageArriveCallback : from = " + e.from + "--title = " + e.title + "--text = " + e.text +
                 "--imgUrl = " + e.imgUrl + "--openUrl = " + e.openUrl + "--msgId = " + e.msgId);

    /// <summary>The SDK's rewarded-video listener of one load request.</summary>
    public sealed class MarnRewardVideoAdCallback(YoltPallavoAbroad owner) : IMarnRewardedVideoAdListener
    {
        /// <summary>
        /// The listeners keep no state of their own, so an event from an earlier request's listener
        /// acts on the same load state and callbacks as the newest one.
        /// </summary>
        public void OnRewardedVideoAdLoadError(int code, string message) => owner.OnRewardLoadError(code, message);
        public void OnRewardedVideoAdDidLoad() => owner.OnRewardDidLoad();
        public void OnRewardedVideoAdWillShow() => owner.OnRewardWillShow();
        public void OnRewardedVideoAdShowError() => owner.OnRewardShowError();
        public void OnRewardedVideoAdDidClick() => ShowLog("RewardedVideoAd did click");
        public void OnRewardedVideoAdDidCompleted() => owner.OnRewardCompleted();
        public void OnRewardedVideoAdDidClose() => owner.OnRewardDidClose();
    }

    /// <summary>The SDK's interstitial listener of one load request.</summary>
    public sealed class MarnInterstitialAdCallBack(YoltPallavoAbroad owner) : IMarnInterstitialAdListener
    {
        public void OnInterstitialAdLoadError(int code, string message) => owner.OnInterstitialLoadError(code, message);
        public void OnInterstitailAdDidLoad() => owner.OnInterstitialDidLoad();
        public void OnInterstitialAdWillShow() => owner.OnInterstitialWillShow();
        public void OnInterstitialAdShowError() => owner.OnInterstitialShowError();
        public void OnInterstitialAdDidClick() => owner.OnInterstitialClick();
        public void OnInterstitialAdDidClose() => owner.OnInterstitialDidClose();
    }
}
