/*
 * Binds the settings controls to PlayerData and Prefs, and opens the way out of a battle. Start
 * fills the controls from the stored values and then subscribes the handlers, which store a change
 * as soon as it happens, so closing the window has nothing left to save. Leaving through
 * OnBeckClick closes the window, reports the return to the menu and hands over to BattleProcedure.
 * UIBattle only writes numbers it is given into whatever widgets are assigned, while
 * DeadUpDayManager creates its overlay on first use and afterwards switches the same object on and
 * off.
 */
using RailStrike.Engine;
using RailStrike.Engine.UI;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// The settings window: music, effects, aim assist and vibration switches, the look sensitivity, the version,
/// the privacy and terms pages, and the way back to the menu (which ends a battle as left).
/// </summary>
public sealed class UISetting : UIWindow
{
    /// <summary>Stored vibration switch: 1 on (the default), 0 off.</summary>
    public const string HandHeldKey = "IsHandhel";
    /// <summary>Seconds of slider changes between two click sounds.</summary>
    public const float DpiClickSeconds = 0.5f;

    /// <summary>The pages the two link buttons open; settings, overridable from the environment.</summary>
    public static string PrivacyPolicyUrl { get => Talmor.Common.RuntimeState<Links>.Current.Privacy; set => Talmor.Common.RuntimeState<Links>.Current.Privacy = value; }
    public static string TermsOfServiceUrl { get => Talmor.Common.RuntimeState<Links>.Current.Terms; set => Talmor.Common.RuntimeState<Links>.Current.Terms = value; }

    // The current runtime's pages, read from the environment when it starts.
    sealed class Links
    {
        /// <summary>
        /// An empty variable counts as unset and gives the default page; the value is read once,
        /// when the Links object is built, and the property setters change only that object.
        /// </summary>
        public string Privacy = Environment.GetEnvironmentVariable("RAILSTRIKE_PRIVACY_URL") is { Length: > 0 } p ? p : "https://railstrike.example/privacy";
        public string Terms = Environment.GetEnvironmentVariable("RAILSTRIKE_TERMS_URL") is { Length: > 0 } t ? t : "https://railstrike.example/terms";
    }

    public Toggle? musicToggle, effectToggle, animAssistToggle, handHeldToogle;
    public Slider? dpiSlider;
    public Text? dpiText;
    /// <summary>
    /// Slider time gathered since the last click sound, in seconds. It grows only inside DPIChange,
    /// so pauses between drags do not count.
    /// </summary>
    public float tempTime;
    public Text? versionText;
    public Button? PrivacyPolicyBtn, TosBtn;

    protected override void Start()
    {
        // Fills the controls before the link buttons are wired.
        RefreshUI();
        PrivacyPolicyBtn?.onClick.AddListener(OnPrivacuBtnClick);
        TosBtn?.onClick.AddListener(OnTosBtnClick);
    }

    /// <summary>
    /// Values go in through the WithoutNotify setters and the listeners are added last, so loading
    /// the window neither plays clicks nor writes the values back.
    /// </summary>
    public void RefreshUI()
    {
        var player = PlayerData.Instance;
        musicToggle?.SetIsOnWithoutNotify(player.MusicToggle);
        effectToggle?.SetIsOnWithoutNotify(player.EffectToggle);
        dpiSlider?.SetValueWithoutNotify(player.MouseDPI);
        animAssistToggle?.SetIsOnWithoutNotify(player.AnimAssistToggle);
        if (versionText != null) versionText.text = "Version " + Application.version;
        // A player with no stored value gets 1 and sees the switch on; any stored number other
        // than 1 shows it off.
        handHeldToogle?.SetIsOnWithoutNotify(Prefs.GetInt(HandHeldKey, 1) == 1);
        ShowDpi();
        musicToggle?.onValueChanged.AddListener(MusicChange);
        effectToggle?.onValueChanged.AddListener(EffectChange);
        animAssistToggle?.onValueChanged.AddListener(AnimAssistToggleChange);
        dpiSlider?.onValueChanged.AddListener(DPIChange);
        handHeldToogle?.onValueChanged.AddListener(HandHeldChange);
    }

    void ShowDpi()
    {
        // The invariant culture formats 0.5 as "50 %", and removing the space leaves "50%"
        // whatever the device language.
        if (dpiText != null && dpiSlider != null) dpiText.text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:P0}", dpiSlider.value).Replace(" ", "");
    }

    public void MusicChange(bool isOn)
    {
        UISound.Play(3102);
        PlayerData.Instance.SetMusicToggle(isOn);
    }

    public void EffectChange(bool isOn)
    {
        UISound.Play(3102);
        PlayerData.Instance.SetEffectTogglee(isOn);
    }

    public void AnimAssistToggleChange(bool isOn)
    {
        UISound.Play(3102);
        PlayerData.Instance.SetAnimAssistToggle(isOn);
    }

    public void HandHeldChange(bool isOn)
    {
        UISound.Play(3102);
        Prefs.SetInt(HandHeldKey, isOn ? 1 : 0);
    }

    /// <summary>
    /// Runs for each slider change, which can be once a frame during a drag, so the click is
    /// limited while the value is stored every time. At 60 frames a second a change adds about
    /// 0.017 s, giving a click after roughly 30 changes.
    /// </summary>
    public void DPIChange(float value)
    {
        if (tempTime >= DpiClickSeconds)
        {
            UISound.Play(3102);
            tempTime = 0f;
        }
        // Unscaled time keeps the click rhythm going while the game clock is stopped.
        tempTime += Time.unscaledDeltaTime;
        PlayerData.Instance.SetMouseDPI(value);
        ShowDpi();
    }

    /// <summary>The − and + buttons beside the slider.</summary>
    public void DPIClick(bool isAdd)
    {
        UISound.Play(3102);
        // Assigning value, unlike SetValueWithoutNotify, raises onValueChanged, so DPIChange
        // stores the result and redraws the label. One press moves it ten percentage points, for
        // example from 50% to 60%.
        if (dpiSlider != null) dpiSlider.value += isAdd ? 0.1f : -0.1f;
    }

    public void OnPrivacuBtnClick() => Application.OpenURL(PrivacyPolicyUrl);
    public void OnTosBtnClick() => Application.OpenURL(TermsOfServiceUrl);

    public override void OnCloseClick()
    {
        UISound.Play(3102);
        Close(WindowResult.None);
    }

    /// <summary>Back to the menu: the battle ends as a loss left from the settings.</summary>
    public void OnBeckClick()
    {
        UISound.Play(3102);
        Close(WindowResult.None);
        var player = PlayerData.Instance;
        // Mode 3 reports its highest level. Otherwise only a map whose Hard is 1 reports, with the
        // current level; other maps send nothing here.
        if (MainProcedure.isGameMode3) DroviAnalytics.ReturnMain(player.GetGM3MaxLevel());
        else if (player.GetCurrentMapInfos().Hard == 1) DroviAnalytics.ReturnMain(player.GetCurrentLevel());
        BattleProcedure.LeaveFromSettings();
    }
}

/// <summary>A development window with the player's numbers; nothing in the game opens it.</summary>
public sealed class UIBattle : UIWindow
{
    public Text? hpText;
    public Slider? hpSlider;
    public Text? curBulletCount, clipCount;
    public Action? raloadClick;

    /// <summary>
    /// Takes the given hp as the bar's maximum too, so the bar starts full. After RefreshUI(100,
    /// ...) a call of OnHpChange(40) shows 40 out of 100, because OnHpChange leaves the maximum
    /// alone.
    /// </summary>
    public void RefreshUI(int hp, int bulletCount, int clip)
    {
        if (hpText != null) hpText.text = hp.ToString();
        if (hpSlider != null) { hpSlider.maxValue = hp; hpSlider.value = hp; }
        OnBulletCountChange(bulletCount);
        OnClipChange(clip);
    }

    public void OnHpChange(int hp)
    {
        if (hpText != null) hpText.text = hp.ToString();
        if (hpSlider != null) hpSlider.value = hp;
    }

    public void OnBulletCountChange(int count) { if (curBulletCount != null) curBulletCount.text = count.ToString(); }
    public void OnClipChange(int count) { if (clipCount != null) clipCount.text = count.ToString(); }
    public void OnSettingClick() => UIManager.Instance.Show<UISetting>();
    public void OnRaloadClick() => raloadClick?.Invoke();
}

/// <summary>An overlay loader kept for the death effect; nothing in the game calls it.</summary>
public sealed class DeadUpDayManager : Singleton<DeadUpDayManager>
{
    public const string uiPath = "DeadUpDay/DeadCanvasUpDay";

    public GameObject? deadCanvasUpDay;

    /// <summary>
    /// Returns the overlay, or null when the template gives no object; the field then stays null,
    /// so the next call tries to load it again.
    /// </summary>
    public GameObject? Show(Transform? transform)
    {
        _ = transform;
        Log.Info("111");
        if (deadCanvasUpDay != null)
        {
            Log.Info("222");
            deadCanvasUpDay.SetActive(true);
        }
        else
        {
            Log.Info("333");
            deadCanvasUpDay = Templates.Instantiate(uiPath);
            if (deadCanvasUpDay == null) return null;
        }
        // Reached by both the new and the reused overlay, so the fade is started on every
        // successful Show.
        deadCanvasUpDay.GetComponent<UICameraFade>()?.CameraUpAndDask();
        return deadCanvasUpDay;
    }

    /// <summary>
    /// Only deactivates the overlay; the object is kept for the next Show.
    /// </summary>
    public void Close() => deadCanvasUpDay?.SetActive(false);
}
