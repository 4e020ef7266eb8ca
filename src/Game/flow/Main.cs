using RailStrike.Engine;
using RailStrike.Game;

namespace Talmor.Common;

/// <summary>
/// The entry object: kept across scene loads, it checks the expansion file, runs the start-up, starts the
/// publisher's compliance gate and drives the procedure machine every frame.
/// </summary>
public sealed class Main : MonoSingleton<Main>
{
    public const string AgeGateKey = "AgedateIsCanPlaye";

    /// <summary>The expansion-file download screen of the start scene.</summary>
    public DownloadObbExample? downLoad;

    bool needDownLoad;

    protected override void Awake()
    {
        base.Awake();
        // A second entry object is going away: it must not run the start-up a second time.
        if (!IsRegisteredInstance) return;
        DontDestroyOnLoad(gameObject);
        needDownLoad = downLoad != null && downLoad.JudgeShow();
        if (needDownLoad) return;
        if (downLoad != null) downLoad.gameObject.SetActive(false);
        MainController.DoInit();
        OnCheckAreaSecurity();
    }

    protected override void Update()
    {
        if (!IsRegisteredInstance) return;
        if (needDownLoad)
        {
            downLoad!.OnUpdate();
            return;
        }
        MainController.DoUpdate();
    }

    protected override void OnApplicationPause(bool pause)
    {
        if (!IsRegisteredInstance) return;
        if (!needDownLoad) MainController.DoApplicationPause(pause);
        LocalNotification.DoOnApplicationPause(pause);
    }

    protected override void OnApplicationQuit()
    {
        if (!IsRegisteredInstance || needDownLoad) return;
        MainController.DoApplicationQuit();
    }

    // ---------------- compliance gate ----------------

    static YoltPallavoAbroad? Wrapper()
    {
        var w = YoltPallavoAbroad.GetInstance();
        if (w == null) Log.Error($"Main: no \"{YoltPallavoAbroad.ObjectName}\" object; compliance gate not run");
        return w;
    }

    void OnCheckAreaSecurity()
    {
        Log.Info("Test OnCheckAreaSecurity ...");
        Wrapper()?.CheckAreaSecurity(isForbiddenArea =>
        {
            Log.Info("OnCheckAreaSecurity: " + (isForbiddenArea switch { 1 => "是", 0 => "不是", _ => "出错的" }));
            CheckAreaSecurityCallback(isForbiddenArea);
        });
    }

    void CheckAreaSecurityCallback(int isForbiddenArea)
    {
        Prefs.SetInt(AgeGateKey, 0);
        if (isForbiddenArea == 1)
        {
            UIManager.Instance.Show<UISorry>();
            return;
        }
        OnCheckAgeConfig();
    }

    void OnCheckAgeConfig()
    {
        Log.Info("Test OnCheckAgeConfig ...");
        Wrapper()?.CheckAgeConfig(CheckAgeConfigCallback);
    }

    void CheckAgeConfigCallback(int isAgeAntiEnable)
    {
        Log.Info("CheckAgeConfigCallback: " + isAgeAntiEnable);
        if (isAgeAntiEnable != 1)
        {
            Prefs.SetInt(AgeGateKey, 1);
            return;
        }
        Wrapper()?.GetAreaProfile((code, loginAge, payAge) =>
        {
            Log.Info($"GetAreaProfile: {code}");
            UIManager.Instance.Show<UIAgeGate>();
            UIManager.Instance.GetWindow<UIAgeGate>()?.SetCodeAndYear(code, loginAge);
        });
    }

    /// <summary>Called by the age window with the age the player entered or confirmed.</summary>
    public void OnCheckAgeAnti(int age)
    {
        // The age is the player's own: it stays out of the log.
        Log.Info("OnCheckAgeAnti");
        Wrapper()?.CheckAgeAnti(age, CheckAgeAntiCallback);
    }

    void CheckAgeAntiCallback(int allowLogin, int allowPay)
    {
        Log.Info($"CheckAgeAntiCallback: {allowLogin} {allowPay}");
        if (allowLogin == 1)
        {
            UIManager.Instance.Close<UIAgeGate>();
            Prefs.SetInt(AgeGateKey, 1);
            return;
        }
        UIManager.Instance.Show<UIWarnPanel>();
    }

    /// <summary>Requests the area profile and ignores the answer.</summary>
    public void OnGetAreaProfile() => Wrapper()?.GetAreaProfile((_, _, _) => { });
}
