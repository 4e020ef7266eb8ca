using RailStrike.Engine;

namespace Corvexa.GameSDK;

// The publisher's SDK layer as the game sees it: a small front over the simulated ad network and the
// desktop's stand-ins for the rating prompt and the push service. Every listener call arrives on the main
// thread through the platform queue.

/// <summary>Listener of one rewarded-video load request and of the shows that follow it.</summary>
public interface IMarnRewardedVideoAdListener
{
    void OnRewardedVideoAdLoadError(int code, string message);
    void OnRewardedVideoAdDidLoad();
    void OnRewardedVideoAdWillShow();
    void OnRewardedVideoAdShowError();
    void OnRewardedVideoAdDidClick();
    void OnRewardedVideoAdDidCompleted();
    void OnRewardedVideoAdDidClose();
}

/// <summary>Listener of one interstitial load request and of the shows that follow it.</summary>
public interface IMarnInterstitialAdListener
{
    void OnInterstitialAdLoadError(int code, string message);
    void OnInterstitailAdDidLoad();
    void OnInterstitialAdWillShow();
    void OnInterstitialAdShowError();
    void OnInterstitialAdDidClick();
    void OnInterstitialAdDidClose();
}

/// <summary>Start-up options of the SDK: the publisher's application id, which the age-limit service sends.</summary>
public sealed class GlimraConfig
{
    public string AppId { get; init; } = "";
}

/// <summary>The SDK's entry: initialisation and its managers.</summary>
public static class GlimraSDK
{
    /// <summary>What the SDK keeps for one runtime: whether it was started and with which application id.</summary>
    sealed class State
    {
        public bool initialised;
        public string appId = "";
    }

    static State S => Runtime.Current.Services.Get<State>();

    public static bool IsInitialised => S.initialised;

    public static void Init(GlimraConfig? configuration)
    {
        var s = S;
        s.appId = configuration?.AppId ?? "";
        s.initialised = true;
        Log.Info("GlimraSDK: initialised (simulated ad network)");
    }

    public static MarnAdManager GetAdManager() => new(SimulatedAdNetwork.Current);
    public static MarnUtilsManager GetUtilsManager() => new();
    public static AbsPushService GetPushService() => AbsPushService.Instance;
    public static MarnAgeLimitManager GetAgeLimitManager() => new(PublisherBackend.Current, PlatformQueue.Current, S.appId);
}

public interface IShouldPopupCallback
{
    void OnSuc(bool isPop);
    void OnFail(int errorCode, string description);
}

public interface IAgeLimitCallback
{
    void OnSuc(bool loginAble, bool payAble);
    void OnFail(int errorCode, string description);
}

/// <summary>
/// The SDK's age-limit service. On this platform it asks the publisher backend's age endpoints itself and
/// answers its callbacks on the main thread through the platform queue.
/// </summary>
public sealed class MarnAgeLimitManager(PublisherBackend backend, PlatformQueue queue, string appId)
{
    public const int NetworkError = 1001;
    public const int ServiceError = 1002;

    public void ShouldPopup(IShouldPopupCallback callback)
    {
        var task = backend.Get("/game_ip_backend/v1/config?package_name=" + PublisherBackend.Q(backend.Settings.PackageId), true);
        When(task, reply =>
        {
            var answer = PublisherReplies.AgeConfig(reply);
            queue.Post(() =>
            {
                if (answer >= 0) callback.OnSuc(answer == 1);
                else callback.OnFail(Code(reply), Describe(reply));
            });
        });
    }

    public void AgeLimit(int age, IAgeLimitCallback callback)
    {
        var id = backend.Settings.AppId.Length > 0 ? backend.Settings.AppId : appId;
        var task = backend.Get("/game_ip_backend/v1/anti/ip?age=" + PublisherBackend.Q(age.ToString(System.Globalization.CultureInfo.InvariantCulture))
            + "&game_app_id=" + PublisherBackend.Q(id), true);
        When(task, reply =>
        {
            var (login, pay) = PublisherReplies.AgeAnti(reply);
            queue.Post(() =>
            {
                if (login >= 0) callback.OnSuc(login == 1, pay == 1);
                else callback.OnFail(Code(reply), Describe(reply));
            });
        });
    }

    static int Code(BackendReply reply) => reply.NetworkFailed ? NetworkError : ServiceError;
    static string Describe(BackendReply reply) => reply.NetworkFailed ? "network error" : "service error";

    /// <summary>Runs <paramref name="then"/> with the reply: at once when the request has already finished.</summary>
    static void When(Task<BackendReply> task, Action<BackendReply> then)
    {
        if (task.IsCompleted) then(task.Result);
        else task.ContinueWith(t => then(t.Result), TaskScheduler.Default);
    }
}

/// <summary>Advertisement requests, passed to the current runtime's simulated network.</summary>
public sealed class MarnAdManager(SimulatedAdNetwork network)
{
    public void LoadRewardedVideoAd(string ritId, IMarnRewardedVideoAdListener listener) => network.LoadRewardedVideoAd(ritId, listener);
    public void ShowRewardedVideoAd() => network.ShowRewardedVideoAd();
    public void LoadInterstitialAd(string ritId, IMarnInterstitialAdListener listener) => network.LoadInterstitialAd(ritId, listener);
    public void ShowInterstitialAd() => network.ShowInterstitialAd();
}

/// <summary>Small device services of the SDK.</summary>
public sealed class MarnUtilsManager
{
    sealed class Counter { public int value; }

    /// <summary>Times the store's rating prompt was asked for in the current runtime (the desktop has no store).</summary>
    public static int RatingPrompts => Runtime.Current.Services.Get<Counter>().value;

    public void ShowRatingApp()
    {
        Runtime.Current.Services.Get<Counter>().value++;
        Log.Info("MarnUtilsManager: rating prompt asked for (no store on this device)");
    }
}

/// <summary>What a tapped notification carried.</summary>
public sealed record NotifyClickCallbackEntity(string from, string title, string text, string imgUrl, string uri, string msgId);

/// <summary>What an arriving push message carried.</summary>
public sealed record PushArriveCallbackEntity(string from, string title, string text, string imgUrl, string openUrl, string msgId);

/// <summary>The push service. The desktop receives no pushes; the delegates are still kept for the game's handlers.</summary>
public sealed class AbsPushService
{
    /// <summary>The current runtime's push service.</summary>
    public static AbsPushService Instance => Runtime.Current.Services.Get<AbsPushService>();

    /// <summary>The game's handler of tapped notifications, kept by the current runtime's service.</summary>
    public static Action<NotifyClickCallbackEntity>? Android_Notification_Click_Callback
    {
        get => Instance.notificationClick;
        set => Instance.notificationClick = value;
    }

    /// <summary>The game's handler of arriving pushes, kept by the current runtime's service.</summary>
    public static Action<PushArriveCallbackEntity>? Android_Push_Message_Arrive_Callback
    {
        get => Instance.pushArrive;
        set => Instance.pushArrive = value;
    }

    Action<NotifyClickCallbackEntity>? notificationClick;
    Action<PushArriveCallbackEntity>? pushArrive;

    public bool CallbacksReady { get; private set; }

    public void InitAndroidCallbackFinish() => CallbacksReady = true;

    /// <summary>Whether the user allowed notifications; the desktop never shows pushes.</summary>
    public bool Android_NotificationPermissionEnable() => false;

    /// <summary>Brings the game's activity to the front; on the desktop it already is.</summary>
    public void Android_StartLaunchActivity() => Log.Info("AbsPushService: launch activity (already in front)");
}
