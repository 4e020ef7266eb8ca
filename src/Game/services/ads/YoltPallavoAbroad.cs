using System.Collections;
using System.Globalization;
using Corvexa.GameSDK;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// The publisher-SDK wrapper, a persistent scene object found by its name. Its compliance half asks the
/// publisher's backend (over <see cref="PublisherBackend"/>) or the SDK's age-limit service; every answer comes
/// on the main thread in a later frame, never inside the call that asked, and every question gets an answer.
/// </summary>
public sealed partial class YoltPallavoAbroad : Behaviour
{
    public const string ObjectName = "YoltPallavoAbroad";

    public const string AREA_PROFILE_PATH = "/game_ip_backend/v1/anti/ip-profile";
    public const string AREA_SECURITY_PATH = "/game_ip_backend/v1/security";
    public const string AGE_CONFIG_PATH = "/game_ip_backend/v1/config?package_name=";
    public const string AGE_ANTI_PATH = "/game_ip_backend/v1/anti/ip?age=";
    /// <summary>The package name the age configuration is asked for while the debug switch is on.</summary>
    public const string DebugPackage = "game_packge";

    /// <summary>1 asks the SDK, 2 the backend.</summary>
    public static readonly int CHECK_AGE_CONFIG_VERSION = 1;
    public static readonly int CHECK_AGE_ANTI_VERSION = 1;

    // The current runtime's wrapper object, found once.
    sealed class Slot { public YoltPallavoAbroad? Value; }

    // One stored callback per question: a newer request replaces it, and an answer goes to whatever is stored.
    Action<string, int, int>? areaProfileCallback;
    Action<int>? areaSecurityCallback;
    Action<int>? ageConfigCallback;
    Action<int, int>? ageAntiCallback;

    readonly List<string> requests = new();

    /// <summary>The questions asked, in order (for checks; ages are not kept).</summary>
    public IReadOnlyList<string> Requests => requests;

    static PublisherBackend Backend => PublisherBackend.Current;

    public static YoltPallavoAbroad? GetInstance()
    {
        var slot = Talmor.Common.RuntimeState<Slot>.Current;
        if (slot.Value == null) slot.Value = GameObject.Find(ObjectName)?.GetComponent<YoltPallavoAbroad>();
        return slot.Value;
    }

    protected override void Start()
    {
        DontDestroyOnLoad(gameObject);
        Init();
    }

    string AppId => Backend.Settings.AppId.Length > 0 ? Backend.Settings.AppId : PALLAVO_APPID;
    string PackageForConfig => PALLAVO_DEUBG ? DebugPackage : Backend.Settings.PackageId;

    // ---------------- the four questions ----------------

    public void GetAreaProfile(Action<string, int, int> callback)
    {
        requests.AddRecent("GetAreaProfile");
        areaProfileCallback = callback;
        StartCoroutine(StartGetAreaProfile());
    }

    public void CheckAreaSecurity(Action<int> callback)
    {
        requests.AddRecent("CheckAreaSecurity");
        areaSecurityCallback = callback;
        StartCoroutine(StartCheckAreaSecurity());
    }

    public void CheckAgeConfig(Action<int> callback)
    {
        requests.AddRecent("CheckAgeConfig");
        ageConfigCallback = callback;
        if (CHECK_AGE_CONFIG_VERSION == 1) CheckAgeConfigv1();
        else if (CHECK_AGE_CONFIG_VERSION == 2) StartCoroutine(StartCheckAgeConfig());
    }

    public void CheckAgeAnti(int age, Action<int, int> callback)
    {
        requests.AddRecent("CheckAgeAnti");
        ageAntiCallback = callback;
        if (CHECK_AGE_ANTI_VERSION == 1) CheckAgeAntiv1(age);
        else if (CHECK_AGE_ANTI_VERSION == 2) StartCoroutine(StartCheckAgAnti(age));
    }

    public void CheckAgeConfigv2(Action<int> callback)
    {
        requests.AddRecent("CheckAgeConfig");
        ageConfigCallback = callback;
        StartCoroutine(StartCheckAgeConfig());
    }

    public void CheckAgeAntiv2(int age, Action<int, int> callback)
    {
        requests.AddRecent("CheckAgeAnti");
        ageAntiCallback = callback;
        StartCoroutine(StartCheckAgAnti(age));
    }

    // ---------------- backend routines ----------------

    /// <summary>Waits a frame first (no answer inside the asking call), then until the request has finished.</summary>
    static IEnumerator Await(Task<BackendReply> task)
    {
        yield return null;
        while (!task.IsCompleted) yield return null;
    }

    static bool ValidAge(int age) => age is >= 0 and <= 199;

    IEnumerator StartGetAreaProfile()
    {
        var task = Backend.Get(AREA_PROFILE_PATH, false);
        yield return Await(task);
        var reply = task.Result;
        ShowLog("GetAreaProfile response:" + reply.Describe());
        var (code, login, pay) = PublisherReplies.AreaProfile(reply);
        areaProfileCallback?.Invoke(code, login, pay);
    }

    IEnumerator StartCheckAreaSecurity()
    {
        var task = Backend.PostForm(AREA_SECURITY_PATH, [new("app_id", AppId), new("package", Backend.Settings.PackageId)]);
        yield return Await(task);
        var reply = task.Result;
        ShowLog("CheckAreaSecurity response:" + reply.Describe());
        areaSecurityCallback?.Invoke(PublisherReplies.AreaSecurity(reply));
    }

    IEnumerator StartCheckAgeConfig()
    {
        var task = Backend.Get(AGE_CONFIG_PATH + PublisherBackend.Q(PackageForConfig), true);
        yield return Await(task);
        var reply = task.Result;
        ShowLog("CheckAgeConfig response:" + reply.Describe());
        ageConfigCallback?.Invoke(PublisherReplies.AgeConfig(reply));
    }

    IEnumerator StartCheckAgAnti(int age)
    {
        if (!ValidAge(age))
        {
            yield return null;
            AnswerBadAge();
            yield break;
        }
        var task = Backend.Get(AGE_ANTI_PATH + PublisherBackend.Q(age.ToString(CultureInfo.InvariantCulture))
            + "&game_app_id=" + PublisherBackend.Q(AppId), true);
        yield return Await(task);
        var reply = task.Result;
        ShowLog("CheckAgeAnti response:" + reply.Describe());
        var (login, pay) = PublisherReplies.AgeAnti(reply);
        ageAntiCallback?.Invoke(login, pay);
    }

    void AnswerBadAge()
    {
        ShowLog("输入年龄必须在1-199");
        ageAntiCallback?.Invoke(PublisherReplies.Failure, PublisherReplies.Failure);
    }

    // ---------------- SDK path ----------------

    void CheckAgeConfigv1() => GlimraSDK.GetAgeLimitManager().ShouldPopup(new ShouldPopupCallback());

    void CheckAgeAntiv1(int age)
    {
        if (!ValidAge(age))
        {
            // Out of the service's range: answered as a failure in the next frame rather than never.
            PlatformQueue.Current.Post(() => GetInstance()?.AnswerBadAge());
            return;
        }
        GlimraSDK.GetAgeLimitManager().AgeLimit(age, new AgeLimitCallback());
    }

    /// <summary>Passes the SDK's pop-up answer on to the stored callback.</summary>
    public sealed class ShouldPopupCallback : IShouldPopupCallback
    {
        public void OnSuc(bool isPop) => GetInstance()?.ageConfigCallback?.Invoke(isPop ? 1 : 0);

        public void OnFail(int errorCode, string description)
        {
            ShowLog("获取失败  " + errorCode + "  " + description);
            GetInstance()?.ageConfigCallback?.Invoke(PublisherReplies.Failure);
        }
    }

    /// <summary>Passes the SDK's age-limit answer on to the stored callback.</summary>
    public sealed class AgeLimitCallback : IAgeLimitCallback
    {
        public void OnSuc(bool loginAble, bool payAble) => GetInstance()?.ageAntiCallback?.Invoke(loginAble ? 1 : 0, payAble ? 1 : 0);

        public void OnFail(int errorCode, string description)
        {
            ShowLog("获取失败  " + errorCode + "  " + description);
            GetInstance()?.ageAntiCallback?.Invoke(PublisherReplies.Failure, PublisherReplies.Failure);
        }
    }
}
