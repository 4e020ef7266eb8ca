using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// The one door through which the game asks for advertisements. A screen that offers a reward calls
/// <see cref="ShowADV"/> and then stores its reward action in <see cref="SDKReceiveMsg.ADVcallback"/>; the
/// action runs once, when that request's rewarded video closes watched to the end. Interstitials follow a
/// pacing rule (two counted triggers, 60 s after the last paid video). The facade keeps both kinds loaded,
/// mutes the music while a rewarded video plays and reaches the SDK only through <see cref="YoltPallavoAbroad"/>.
/// </summary>
public sealed partial class SDKManager
{
    /// <summary>0.2 s in ticks of 100 ns: two rewarded requests closer than this are one.</summary>
    public const long ClickGuardTicks = 2_000_000;
    /// <summary>3 s in ticks: a load still under way is renewed only after this.</summary>
    public const long LoadRenewTicks = 29_999_999;
    /// <summary>Seconds after the last paid rewarded video before an interstitial may show.</summary>
    public const double InterstitialQuietSeconds = 60.0;
    /// <summary>Counted triggers an interstitial needs.</summary>
    public const int InterstitialTriggers = 2;

    // The current runtime's manager and switches.
    sealed class State
    {
        public SDKManager? instance;
        public bool isFlyDamageNumber;
        public int interstitalADVcount;
    }

    static State S => Talmor.Common.RuntimeState<State>.Current;

    /// <summary>Made on first access in each runtime (main thread only, so no lock).</summary>
    public static SDKManager Instance
    {
        get
        {
            var state = S;
            return state.instance ??= new SDKManager();
        }
    }

    /// <summary>Floating damage numbers and head-shot counters are shown while set.</summary>
    public static bool isFlyDamageNumber { get => S.isFlyDamageNumber; set => S.isFlyDamageNumber = value; }

    /// <summary>Interstitial triggers counted since the last reset.</summary>
    public static int interstitalADVcount { get => S.interstitalADVcount; set => S.interstitalADVcount = value; }

    /// <summary>Kind of the last accepted rewarded request.</summary>
    public DroviAnalytics.eAdvType curAdvType;
    /// <summary>Local-clock ticks of the last rewarded load request, interstitial load request and accepted rewarded click.</summary>
    public long adVideoLoadTime, adVideoLoadTime_Interstitia, adVideoClickTime;

    static long Now => WallClock.Now.Ticks;

    static YoltPallavoAbroad? Wrapper
    {
        get
        {
            var w = YoltPallavoAbroad.GetInstance();
            if (w == null) Log.Error($"SDKManager: no \"{YoltPallavoAbroad.ObjectName}\" object; advertisements are off");
            return w;
        }
    }

    public void Init(string gameVersion)
    {
        _ = gameVersion;
        Log.Info("SDKManager: Init");
        SDKReceiveMsg.StartPacingClock();
        MarnSDKManager.Instance.Init();
    }

    /// <summary>The enter-game step at the end of loading: start information, damage numbers on, first ad requests.</summary>
    public void EnterGame()
    {
        MarnSDKManager.Instance.SendV3_InitInfo();
        isFlyDamageNumber = true;
        LoadADVideo(true);
    }

    /// <summary>
    /// The rewarded request. The caller stores its reward action in <see cref="SDKReceiveMsg.ADVcallback"/>
    /// right after this returns; that action belongs to this request and to no other.
    /// </summary>
    public void ShowADV(DroviAnalytics.eAdvType _advType)
    {
        if (SDKReceiveMsg.isOpenPausePanel)
        {
            Log.Error("isOpenPausePanel = true");
            UIManager.Instance.Show<UIPausePanel>();
            SDKReceiveMsg.isOpenPausePanel = false;
        }
        var now = Now;
        if (now - adVideoClickTime < ClickGuardTicks)
        {
            // The tap that follows within 0.2 s is the same request: its caller's store must not replace the reward.
            Requests.DropNextStore();
            return;
        }
        adVideoClickTime = now;
        var request = Requests.Begin();
        curAdvType = _advType;
        DroviAnalytics.WatchingAdv(_advType);
        SetMusicActiveImpl(false);
        ShowRewardADV(request);
        LoadADV();
        MarnSDKManager.Instance.startShowAdTime = TimeUtil.timestemp;
    }

    /// <summary>Keeps both kinds loaded: asks for what is not ready, renewing a load still under way only after 3 s.</summary>
    public void LoadADVideo(bool firstLoad)
    {
        var loading = MarnSDKManager.Instance.isAdvLoading;
        if (firstLoad)
        {
            adVideoLoadTime = Now;
            LoadADV();
        }
        if (!IsRewardAdvLoaded() && (!loading || Now - adVideoLoadTime > LoadRenewTicks))
        {
            adVideoLoadTime = Now;
            LoadADV();
        }
        if (IsRewardAdvLoaded_Interstitia()) return;
        if (loading && Now - adVideoLoadTime_Interstitia <= LoadRenewTicks) return;
        adVideoLoadTime_Interstitia = Now;
        LoadADV_Interstitia();
    }

    public void LoadADV() => LoadRewardADV();
    public void LoadRewardADV() => Wrapper?.LoadRewardAd(new YoltRewardAdLoadCallback());
    public void LoadADV_Interstitia() => LoadInterstitiaADV();
    public void LoadInterstitiaADV() => Wrapper?.LoadInterstitialAd(new YoltInterstitialAdLoadCallback());

    public bool IsRewardAdvLoaded() => Wrapper?.IsRewardAdReady() ?? false;
    public bool IsRewardAdvLoaded_Interstitia() => Wrapper?.IsInterstitiaAdReady() ?? false;

    /// <summary>Shows the rewarded video with a show listener of no request (its completion pays nothing).</summary>
    public void ShowRewardADV() => Wrapper?.ShowRewardAd(new YoltRewardAdShowCallback(this, 0));

    void ShowRewardADV(int request)
    {
        var wrapper = Wrapper;
        var listener = new YoltRewardAdShowCallback(this, request);
        insideShow = true;
        bool shown;
        try { shown = wrapper != null && wrapper.ShowRewardAd(listener); }
        finally { insideShow = false; }
        if (shown) return;
        // Refused: nothing plays now, so the music comes back; a load that failed ends the request at once.
        SetMusicActiveImpl(true);
        if (wrapper == null || listener.FailedBeforeShow) FailRequest(request);
    }

    public void ShowInterstitiaADV() => Wrapper?.ShowInterstitialAd(new YoltInterstitialAdShowCallback());

    /// <summary>The paced interstitial: queued by the result window, fired by the start hub.</summary>
    public void ShowInterstitialADV()
    {
        if (!isShowInterstitialADV()) return;
        Log.Info("InterstitialADVStartShow!!!");
        ShowInterstitiaADV();
        SetInterstitialVideoADVcount(true);
        adVideoLoadTime_Interstitia = Now;
        LoadADV_Interstitia();
    }

    /// <summary>The pacing rule: enough triggers, and long enough since the last paid rewarded video.</summary>
    public bool isShowInterstitialADV() =>
        interstitalADVcount >= InterstitialTriggers && TimeUtil.timestemp - SDKReceiveMsg.finishVideoShowTime >= InterstitialQuietSeconds;

    public void SetInterstitialVideoADVcount(bool isReset)
    {
        if (isReset)
        {
            interstitalADVcount = 0;
            Log.Error("interstitalADVcount = 0");
        }
        else interstitalADVcount++;
    }

    public static void SetMusicActive(bool isOn) => Instance.SetMusicActiveImpl(isOn);

    /// <summary>Turns the music parameter up or down, only while the player's music switch is on.</summary>
    public void SetMusicActiveImpl(bool isOn)
    {
        if (!PlayerData.Instance.MusicToggle) return;
        PlayerData.Instance.SetRTPCValue(2, isOn);
    }

    public void ShowRatingApp() => Wrapper?.ShowRatingApp();

    public int CurMapID() => PlayerData.Instance.CurrentMapid;
    public int CurMapLevelID() => PlayerData.Instance.GetCurrentLevel();

    public void SDKOutGame() { }

    /// <summary>
    /// The second rewarded entry, which no screen uses: the action is kept by <see cref="CallBackEvent"/> and
    /// runs only when the video it asked for closes watched to the end.
    /// </summary>
    public void ShowADVideo(DroviAnalytics.eAdvType _advType, Action? action)
    {
        var now = Now;
        if (now - adVideoClickTime < ClickGuardTicks) return;
        adVideoClickTime = now;
        if (action != null) CallBackEvent.SetVideoCallBack(action);
        var marn = MarnSDKManager.Instance;
        if (!marn.StartShowMarnAD()) return;
        if (IsRewardAdvLoaded() && marn.ShowRewardAd(_advType))
        {
            SetMusicActiveImpl(false);
            DroviAnalytics.WatchingAdv(_advType);
            marn.startShowAdTime = TimeUtil.timestemp;
            Wrapper?.ShowRewardAd(new SecondEntryShowCallback());
            return;
        }
        LoadADVideo(false);
        UIManager.Instance.Show<UIPausePanel>()?.SetAdvType(_advType);
    }

    /// <summary>Runs a reward already taken out of its slot; one that throws is reported and the close goes on.</summary>
    internal static void RunReward(Action reward)
    {
        try { reward(); }
        catch (Exception e) { Log.Exception(e, "SDKManager: the reward action failed"); }
    }

    // ---- the listeners handed to the wrapper ----

    public sealed class YoltRewardAdLoadCallback : IYoltAdLoadCallback
    {
        public void OnError(int code, string message) => Log.Error("加载激励视频失败：错误码：" + code + " 原因：" + message);
        public void OnAdLoadSuccess() => Log.Info("激励视频已准备好");
    }

    public sealed class YoltInterstitialAdLoadCallback : IYoltAdLoadCallback
    {
        public void OnError(int code, string message) => Log.Error("加载插屏视频失败：错误码：" + code + " 原因：" + message);
        public void OnAdLoadSuccess() => Log.Info("插屏视频已准备好");
    }

    /// <summary>The show listener of one rewarded request; only its own request's reward is paid at its close.</summary>
    public sealed class YoltRewardAdShowCallback : IYoltAdShowCallback
    {
        readonly SDKManager owner;

        public YoltRewardAdShowCallback() : this(Instance, 0) { }

        internal YoltRewardAdShowCallback(SDKManager owner, int request)
        {
            this.owner = owner;
            Request = request;
        }

        /// <summary>The request this show belongs to (0: none).</summary>
        public int Request { get; }
        bool shown;

        /// <summary>The video failed before it started (its load had failed).</summary>
        internal bool FailedBeforeShow { get; private set; }

        public void OnAdShow()
        {
            shown = true;
            Log.Info("播放激励视频");
            // A show replayed after its load finished comes after the refusal put the music back.
            owner.SetMusicActiveImpl(false);
            MarnSDKManager.Instance.SendV3_ad_show();
            DroviAnalytics.AdvOnShow(owner.curAdvType);
        }

        public void OnAdClose(bool isComplete, bool isError)
        {
            Log.Info("关闭激励视频 是否播放完成：" + isComplete + " 是否出错：" + isError);
            UIPausePanel.CloseIfOpen();
            if (isComplete && Requests.TakeReward(Request) is { } reward)
            {
                RunReward(reward);
                SDKReceiveMsg.finishVideoShowTime = Math.Truncate(TimeUtil.timestemp);
                var marn = MarnSDKManager.Instance;
                marn.SetisShowAdSuccessTrue();
                marn.endShowAdTime = TimeUtil.timestemp;
            }
            // Closed before the end (or not the request that may pay): this request is over, so whatever waits for
            // it (the revive offer's countdown) goes on.
            Requests.Abandon(Request);
            owner.SetMusicActiveImpl(true);
            MarnSDKManager.Instance.SendV3_ad_show_end(isComplete, isError);
            DroviAnalytics.AdvOnEnd(owner.curAdvType, isComplete);
        }

        public void OnVideoComplete() => Log.Info("激励视频播放完成");

        public void OnVideoError()
        {
            Log.Error("激励视频播放失败");
            if (shown) return;
            FailedBeforeShow = true;
            // Reported later than the refusal (a replayed show whose load failed): the request ends here.
            if (Request != 0 && Requests.IsLive(Request) && !owner.insideShow) owner.FailRequest(Request);
        }

        public void OnAdClick() => Log.Info("激励视频点击");
        public void OnSkippedVideo() => Log.Info("跳过激励视频");
    }

    public sealed class YoltInterstitialAdShowCallback : IYoltAdShowCallback
    {
        public void OnAdShow() => Log.Info("播放插屏视频");

        public void OnAdClose(bool isComplete, bool isError)
        {
            Log.Info("关闭插屏视频 是否播放完成：" + isComplete + " 是否出错：" + isError);
            Instance.SetInterstitialVideoADVcount(true);
        }

        public void OnVideoComplete() => Log.Info("插屏视频播放完成");
        public void OnVideoError() => Log.Error("插屏视频播放失败");
        public void OnAdClick() => Log.Info("插屏视频点击");
        public void OnSkippedVideo() => Log.Info("跳过插屏视频");
    }

    /// <summary>The show listener of <see cref="ShowADVideo"/>: its outcome goes to <see cref="CallBackEvent"/>.</summary>
    sealed class SecondEntryShowCallback : IYoltAdShowCallback
    {
        bool complete;

        public void OnAdShow() => MarnSDKManager.Instance.OnMarnSDKAdShow();
        public void OnVideoComplete() => complete = true;
        public void OnVideoError() => MarnSDKManager.Instance.OnMarnSDKVideoError();
        public void OnAdClick() { }
        public void OnSkippedVideo() { }

        public void OnAdClose(bool isComplete, bool isError)
        {
            var marn = MarnSDKManager.Instance;
            if (isComplete || complete) marn.OnMarnSDKVideoComplete();
            if (isError) marn.adOnError = true;
            marn.OnMarnSDKAdClose();
        }
    }
}
