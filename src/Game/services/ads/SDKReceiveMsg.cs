using System.Globalization;
using System.Text.Json;
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// Receives the phone side's advertisement-result messages (method <see cref="MessageMethod"/> on this
/// object) and owns the class-wide advertisement state the screens, the wait panel and the facade share.
/// Messages reach it only through the in-process <see cref="NativeMessages"/> bus.
/// </summary>
public sealed class SDKReceiveMsg : Behaviour
{
    public const string MessageMethod = nameof(YoltSDKtoGameMessage);
    public const string PlayVideoFailed = "Play Video failed.";

    /// <summary>
    /// The pending reward action of the current rewarded request. A store replaces the old action without
    /// running it; it binds to the request of the <see cref="SDKManager.ShowADV"/> call just made.
    /// </summary>
    public static Action? ADVcallback
    {
        get => SDKManager.Requests.Stored;
        set => SDKManager.Requests.Store(value);
    }

    /// <summary>The queued interstitial request, run once by the start hub.</summary>
    public static Action? OnInterstitialADV { get => S.OnInterstitialADV; set => S.OnInterstitialADV = value; }
    /// <summary>True while the wait panel is up.</summary>
    public static bool isRequest { get => S.isRequest; set => S.isRequest = value; }
    /// <summary>True when the next rewarded request is to open the wait panel.</summary>
    public static bool isOpenPausePanel { get => S.isOpenPausePanel; set => S.isOpenPausePanel = value; }
    /// <summary>Set when the phone side reports the rewarded video shown; the wait panel closes on it.</summary>
    public static bool isRewardVideoSuccess { get => S.isRewardVideoSuccess; set => S.isRewardVideoSuccess = value; }
    /// <summary>When the last rewarded video was paid, in whole <see cref="TimeUtil.timestemp"/> seconds.</summary>
    public static double finishVideoShowTime { get => S.finishVideoShowTime; set => S.finishVideoShowTime = value; }
    /// <summary>Outcome of the last result message: 0 the reward was granted, 1 none or failed.</summary>
    public static int _result { get => S._result; set => S._result = value; }

    static bool pacingClockStarted { get => S.pacingClockStarted; set => S.pacingClockStarted = value; }

    // The current runtime's request flags.
    sealed class State
    {
        public Action? OnInterstitialADV;
        public bool isRequest = true;
        public bool isOpenPausePanel = true;
        public bool isRewardVideoSuccess;
        public double finishVideoShowTime;
        public int _result = 1;
        public bool pacingClockStarted;
    }

    static State S => Talmor.Common.RuntimeState<State>.Current;

    /// <summary>
    /// Starts the 60 s interstitial window at the current time, once per process: a game just started has
    /// not earned an interstitial yet.
    /// </summary>
    public static void StartPacingClock()
    {
        if (pacingClockStarted) return;
        pacingClockStarted = true;
        finishVideoShowTime = Math.Truncate(TimeUtil.timestemp);
    }

    Action<string?>? handler;

    protected override void Start()
    {
        DontDestroyOnLoad(gameObject);
        isRequest = false;
        isOpenPausePanel = true;
        isRewardVideoSuccess = false;
        _result = 1;
        StartPacingClock();
        handler = YoltSDKtoGameMessage;
        NativeMessages.Current.Register(gameObject.name, MessageMethod, handler);
    }

    protected override void OnDestroy()
    {
        if (handler != null) NativeMessages.Current.Unregister(gameObject.name, MessageMethod, handler);
    }

    static bool TryInt(JsonElement value, out int result)
    {
        result = 0;
        var text = value.ValueKind switch
        {
            JsonValueKind.Number => value.GetRawText(),
            JsonValueKind.String => value.GetString(),
            _ => null,
        };
        return text != null && int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out result);
    }

    /// <summary>An advertisement result from the phone side: a JSON object with "type" (5401, 5402) and "result".</summary>
    public void YoltSDKtoGameMessage(string? text)
    {
        if (text == null)
        {
            Log.Error("strrrrr = null");
            return;
        }
        int type, result;
        try
        {
            using var doc = JsonDocument.Parse(text);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var t) || !TryInt(t, out type)) return;
            if (type is not (5401 or 5402)) return;
            if (!root.TryGetProperty("result", out var r) || !TryInt(r, out result)) return;
        }
        catch (JsonException)
        {
            return;
        }
        if (type == 5401) OtherAdvertisement(result);
        else RewardedVideo(result);
    }

    /// <summary>An advertisement the phone side showed on its own: it restarts the interstitial count.</summary>
    static void OtherAdvertisement(int result)
    {
        var marn = MarnSDKManager.Instance;
        switch (result)
        {
            case -3:
                marn.SetisShowAdSuccessTrue();
                marn.endShowAdTime = TimeUtil.timestemp;
                SDKManager.Instance.SetInterstitialVideoADVcount(true);
                break;
            case -2:
                marn.startShowAdTime = TimeUtil.timestemp;
                SDKManager.Instance.SetInterstitialVideoADVcount(true);
                break;
        }
    }

    /// <summary>The rewarded video as the phone side sees it: −2 shown, 0 granted, −3 closed, anything else failed.</summary>
    static void RewardedVideo(int result)
    {
        var marn = MarnSDKManager.Instance;
        switch (result)
        {
            case -3:
                if (ADVcallback == null) return;
                UIPausePanel.CloseIfOpen();
                UIMessage.Instance?.QurtHide();
                isRewardVideoSuccess = false;
                if (_result != 0)
                {
                    ADVcallback = null;
                    _result = 1;
                    CallBackEvent.ShowMessage(PlayVideoFailed);
                    SDKManager.SetMusicActive(true);
                    return;
                }
                var reward = SDKManager.Requests.TakeLiveReward();
                _result = 1;
                if (reward == null) return;
                SDKManager.RunReward(reward);
                finishVideoShowTime = Math.Truncate(TimeUtil.timestemp);
                marn.SetisShowAdSuccessTrue();
                marn.endShowAdTime = TimeUtil.timestemp;
                break;
            case -2:
                isRewardVideoSuccess = true;
                UIPausePanel.CloseIfOpen();
                isRequest = false;
                marn.startShowAdTime = TimeUtil.timestemp;
                break;
            case 0:
                _result = 0;
                Log.Error("result = 0");
                break;
            default:
                Log.Error("result = 1");
                isRewardVideoSuccess = false;
                if (isRequest) isRequest = false;
                else ADVcallback = null;
                break;
        }
    }
}

/// <summary>
/// The second reward slot with its outcome messages. The wait panel's cancel uses <see cref="ShowADVideoFailed"/>;
/// the rest serves the light-game SDK manager's callbacks and the facade's second rewarded entry.
/// It never touches <see cref="SDKReceiveMsg.ADVcallback"/>.
/// </summary>
public static class CallBackEvent
{
    public static Action? videoCallBack
    {
        get => Talmor.Common.RuntimeState<Slot>.Current.Value;
        set => Talmor.Common.RuntimeState<Slot>.Current.Value = value;
    }

    sealed class Slot { public Action? Value; }

    public static void SetVideoCallBack(Action action) => videoCallBack = action;

    public static void videoActionInvoke()
    {
        Log.Info("视频回调：videoActionInvoke() !");
        SDKManager.SetMusicActive(true);
        var action = videoCallBack;
        videoCallBack = null;
        if (action != null) action();
        else Log.Error("视频回调：videoActionInvoke() why videoCallBack is null!!!");
        MarnSDKManager.Instance.SetisShowAdSuccessTrue();
        SDKManager.Instance.LoadADVideo(false);
    }

    public static void videoCloseNotComplete()
    {
        SDKManager.SetMusicActive(true);
        ShowMessage("Skip video, no reward！");
        videoCallBack = null;
    }

    public static void videoActionError()
    {
        SDKManager.SetMusicActive(true);
        ShowMessage("Video playback failed！");
        videoCallBack = null;
        SDKManager.Instance.LoadADVideo(false);
    }

    /// <summary>The wait panel's cancel: the failure toast, the reward of this slot dropped, advertisements asked for again.</summary>
    public static void ShowADVideoFailed()
    {
        SDKManager.SetMusicActive(true);
        ShowMessage("Video loading failed. Please check the network and try again");
        videoCallBack = null;
        SDKManager.Instance.LoadADVideo(false);
    }

    public static void StartShowCheckError()
    {
        SDKManager.SetMusicActive(true);
        ShowMessage("Last play exception, reload the video, please wait a moment！");
        videoCallBack = null;
        SDKManager.Instance.LoadADVideo(false);
    }

    public static void ShowMessage(string text) => UIMessage.Show(text);

    public static void clearVideoCallBack() => videoCallBack = null;
}
