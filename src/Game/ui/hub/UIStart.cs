using RailStrike.Engine;
using RailStrike.Engine.UI;

namespace RailStrike.Game;

/// <summary>
/// The start hub between battles: the currency bar (coins, diamonds, power with its regeneration), the map
/// carousel and the start button, the training button, and the panels of the menu. Built fresh on every menu
/// visit; a start click that passes the checks spends 5 power and raises <see cref="OnStart"/> once.
/// </summary>
public sealed class UIStart : UIWindow
{
    public const string ComingSoonMessage = "New stage is not yet opended, coming soon";
    public const string ClearPreviousMessage = "Please clear previous stage first";
    public const string NeedEndlessMessage = "Please clear map 3 to unlock higher difficulty！";
    public const string NoStaminaMessage = "Insufficient stamina";
    /// <summary>Power a campaign start costs.</summary>
    public const int StartPower = 5;
    public const string ScorePanelKey = "ScorePanelShowTimetwo";

    // Panels of other parts of the menu; each is a hub panel in the hub's layout.
    public HubPanel? gunList;
    public HubPanel? earningList;
    public HubPanel? goldExchange;
    public HubPanel? powerExchange;
    public HubPanel? diamondExchange;
    public HubPanel? gunGetExchange;
    public HubPanel? gunInfo;
    public GameObject? airdrop;
    public int curLevelId;
    public Text? powerText;
    public Slider? powerSlider;
    public Text? goldText;
    public Text? demonText;
    /// <summary>Time to the next power point ("04:59"), hidden while power is full.</summary>
    public Text? powerTimeText;
    public Text? curLevelText, maxLevelText, levelNameText;
    public UIMapList? mapScroll;
    public UIMessage? message;
    public UIDialogue? dialogue;
    public Toggle? gunListToggle;
    public Toggle? earningListToggle;
    public Button? startPracticeBtn;

    bool _isShowGunList;
    bool _isShowEarningList;
    bool subscribed;

    /// <summary>Raised by a start click that passed its checks, with (map id, level id, hard); emptied after raising.</summary>
    public Action<int, int, int>? OnStart;
    /// <summary>Raised by the training button.</summary>
    public Action? OnStartPractice;

    /// <summary>Opens a hub panel that another part of the menu builds (set by that part; null leaves the button inert).</summary>
    public static Action<UIStart, string>? OpenPanelHook
    {
        get => Talmor.Common.RuntimeState<PanelHook>.Current.Open;
        set => Talmor.Common.RuntimeState<PanelHook>.Current.Open = value;
    }

    sealed class PanelHook { public Action<UIStart, string>? Open; }

    protected override void Start()
    {
        EconomyPanels.Attach(this);
        RefreshUI();
        message = UIMessage.Instance;
        gunListToggle?.onValueChanged.AddListener(OnGunListChange);
        earningListToggle?.onValueChanged.AddListener(OnEarningsListChange);
        startPracticeBtn?.onClick.AddListener(StartPractice);
        var player = PlayerData.Instance;
        var endlessFrom = CSVSetting.GetSetting(1001)?.value;
        if (airdrop != null && player.CurrenPassLevelID > 1004 && endlessFrom != null && player.CurrenPassLevelID != endlessFrom.Value + 1f)
            airdrop.SetActive(player.isHaveAirdrop && player.AirdropAdTimes > 0);
        player.OnMoneyChange += RefreshUI;
        player.OnDiamondChange += RefreshUI;
        player.OnPowerChange += RefreshUI;
        subscribed = true;
        if (player.CurrenPassLevelID > 1002 && Prefs.GetInt(ScorePanelKey) == 0)
        {
            SDKManager.Instance.ShowRatingApp();
            Prefs.SetInt(ScorePanelKey, 1);
        }
        var queued = SDKReceiveMsg.OnInterstitialADV;
        SDKReceiveMsg.OnInterstitialADV = null;
        queued?.Invoke();
        SDKManager.Instance.LoadADVideo(false);
    }

    protected override void OnDestroy()
    {
        if (!subscribed) return;
        var player = PlayerData.Instance;
        player.OnMoneyChange -= RefreshUI;
        player.OnDiamondChange -= RefreshUI;
        player.OnPowerChange -= RefreshUI;
    }

    /// <summary>Redraws the currency bar and runs the daily reset, so the hub's panels see today's counters.</summary>
    public void RefreshUI()
    {
        var p = PlayerData.Instance;
        if (goldText != null) goldText.text = NumChange.ChangeNum(p.HaveMoney);
        if (demonText != null) demonText.text = NumChange.ChangeNum(p.HaveDiamonds);
        if (powerText != null) powerText.text = p.CurrenPower + "/" + p.MaxPower;
        if (powerSlider != null)
        {
            powerSlider.maxValue = p.MaxPower;
            powerSlider.value = p.CurrenPower;
        }
        p.RefreshTimes();
    }

    protected override void Update()
    {
        var p = PlayerData.Instance;
        p.CheckPowerUpdate();
        UpdatePowerTime(p);
        if (MarnSDKManager.Instance.isShowAdSuccess)
        {
            UIVideoReward.Instance.Show();
            UIVideoReward.Instance.PopDialogue(true, false, 1f, 0.3f, 0.5f, 2.8f);
            MarnSDKManager.Instance.isShowAdSuccess = false;
        }
#if DEBUG
        if (Input.GetKeyDown(KeyCode.P)) UIManager.Instance.Show<UIWarnPanel>();
#endif
    }

    void UpdatePowerTime(PlayerData p)
    {
        if (powerTimeText == null) return;
        if (p.CurrenPower >= p.MaxPower)
        {
            if (powerTimeText.gameObject.activeSelf) powerTimeText.gameObject.SetActive(false);
            return;
        }
        if (!powerTimeText.gameObject.activeSelf) powerTimeText.gameObject.SetActive(true);
        var left = Math.Max(0, (int)Math.Ceiling(p.powerInterval - (TimeUtil.timestemp - p.Power_Start_Time)));
        var text = $"{left / 60:D2}:{left % 60:D2}";
        if (powerTimeText.text != text) powerTimeText.text = text;
    }

    /// <summary>The map the start button starts: the carousel's centred card, else the player's current map.</summary>
    public CSVMap? CurrentMap() => mapScroll != null ? mapScroll.GetCurrentMap() : CSVMap.GetMap(PlayerData.Instance.CurrentMapid);

    /// <summary>
    /// The start button. The checks run in order and the first that fails shows its toast: the map has levels, it
    /// is not beyond the furthest map, an earlier map only in endless mode, at least 5 power. A click that no one
    /// listens to is refused before anything is spent. True when a battle start was raised.
    /// </summary>
    public bool OnStartClick() => OnStartClick(CurrentMap());

    /// <summary>The toast a start on the given map would be refused with, or null when it would start (nothing changes).</summary>
    public static string? StartRefusal(CSVMap map)
    {
        var p = PlayerData.Instance;
        if (map.max_level == 0) return ComingSoonMessage;
        if (p.MaxMapID < map.id) return ClearPreviousMessage;
        if (map.id < p.MaxMapID && !p.IsEndlessMode) return NeedEndlessMessage;
        if (p.CurrenPower < StartPower) return NoStaminaMessage;
        return null;
    }

    /// <summary>The start button with the carousel on the given map (bots and tests).</summary>
    public bool OnStartClick(int mapId) => OnStartClick(CSVMap.GetMap(mapId));

    bool OnStartClick(CSVMap? map)
    {
        UISound.Play(3105);
        var p = PlayerData.Instance;
        if (map == null) return false;
        if (StartRefusal(map) is { } refusal)
        {
            if (refusal == NoStaminaMessage) powerExchange?.Show();
            Toast(refusal);
            return false;
        }
        // Nothing would start the battle: spending the power would only lose it.
        if (OnStart == null)
        {
            Log.Warning("UIStart: start click with nothing to start it; nothing spent");
            return false;
        }
        p.ChangePower(-StartPower, "进入闯关");
        p.isUsePower = true;
        p.SetCurrentMapid(map.id);
        var info = p.GetMapInfo(map.id);
        var handler = OnStart;
        OnStart = null;
        handler.Invoke(map.id, info.LevelID, info.Hard);
        return true;
    }

    public void Toast(string text)
    {
        if (message != null) message.ShowMessage(text);
        else UIMessage.Show(text);
    }

    /// <summary>The training button.</summary>
    public void StartPractice() => OnStartPractice?.Invoke();

    /// <summary>Kept for callers that name the training button this way.</summary>
    public void OnPracticeClick() => StartPractice();

    public void OnGunListChange(bool isOn)
    {
        _isShowGunList = isOn;
        if (isOn) ShowPanel(gunList, "GunList"); else gunList?.Hide();
        UISound.Play(3102);
    }

    public void OnEarningsListChange(bool isOn)
    {
        _isShowEarningList = isOn;
        if (isOn) ShowPanel(earningList, "EarningList"); else earningList?.Hide();
        UISound.Play(3102);
    }

    public void ShowGoldExchange() => ShowExchange(goldExchange, "GoldExchange", powerExchange, diamondExchange);
    public void ShowPowerExchange() => ShowExchange(powerExchange, "PowerExchange", goldExchange, diamondExchange);
    public void ShowDiamondExchange() => ShowExchange(diamondExchange, "DiamondExchange", powerExchange, goldExchange);

    void ShowExchange(HubPanel? open, string name, HubPanel? first, HubPanel? second)
    {
        if (first != null && first.gameObject.activeInHierarchy) first.Hide(true);
        if (second != null && second.gameObject.activeInHierarchy) second.Hide(true);
        ShowPanel(open, name);
    }

    void ShowPanel(HubPanel? panel, string name)
    {
        if (panel != null) panel.Show();
        else OpenPanelHook?.Invoke(this, name);
    }

    /// <summary>The story talk covers (false) and uncovers (true) the hub: the open list's item effects follow.</summary>
    public void CheckHideEffect(bool isShow)
    {
        if (_isShowGunList && gunList is IHubItemEffects g) { if (isShow) g.ShowItemEffect(); else g.HideItemEffect(); }
        if (_isShowEarningList && earningList is IHubItemEffects e) e.SetItemsEffectActive(isShow);
    }
}

/// <summary>Lists whose items carry particle effects that the story talk hides.</summary>
public interface IHubItemEffects
{
    void ShowItemEffect();
    void HideItemEffect();
    void SetItemsEffectActive(bool active);
}
