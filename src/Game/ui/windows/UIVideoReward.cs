using System.Globalization;
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.UI;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// The advertisement bonus: after a rewarded video that paid, a panel slides in from the left, counts up
/// the seconds watched (at most 60) and pays coins and diamonds per second from the "ad_time" row of the
/// pass level, then slides out again. It is never closed: it waits off-screen for the next presentation.
/// </summary>
public sealed partial class UIVideoReward : UIWindow
{
    public const float OffScreenX = -950f;
    public const int MaxSeconds = 60;
    public const int SlideInSound = 3103;
    public const int SlideOutSound = 3106;

    // The current runtime's live window or stand-in.
    sealed class Slot { public UIVideoReward? Value; }

    /// <summary>
    /// The live window; while there is none, a detached stand-in that is no window: its <see cref="Show"/>
    /// opens the window, and its <see cref="PopDialogue"/> does nothing.
    /// </summary>
    public static UIVideoReward Instance
    {
        get
        {
            var slot = RuntimeState<Slot>.Current;
            if (slot.Value == null) slot.Value = new UIVideoReward();
            return slot.Value;
        }
    }

    public Text? m_goldText, m_dimondText, m_timeText;
    /// <summary>The seconds counted, as a fraction of 60.</summary>
    public Slider? m_slider;
    public int timeCount, goldCount, dimondCount;
    public float sliderValue;
    public bool isTimeStart, isGoldStart, isDimondStart;
    /// <summary>The currency fly of the hub's presentation.</summary>
    public CionCreate? cionCreate;
    /// <summary>Where the coin and diamond flies start.</summary>
    public Transform? goldPos, diamondiconPos;
    public bool isShow;
    public Vector3 startPos, startPos2, endPos, endPos2;
    /// <summary>The sliding panel; its position is the anchored position of its right edge on the screen's left edge, in reference pixels.</summary>
    public Transform? panelTransform;
    /// <summary>Gives the on-screen x used in battle.</summary>
    public Transform? BattleEndPosTransform;
    /// <summary>Easing of the slide-in.</summary>
    public AnimationCurve curve = new(new Keyframe(0f, 0f, 0f, 2.6f), new Keyframe(0.75f, 1.06f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));

    /// <summary>Coin and diamond amounts of the presentation running (what the count-ups end on).</summary>
    public int GoldTarget { get; private set; }
    public int DiamondTarget { get; private set; }
    public int SecondsTarget { get; private set; }

    /// <summary>Every reference of the layout is there (a detached stand-in has none).</summary>
    bool HasLayout => m_goldText != null && m_dimondText != null && m_timeText != null && m_slider != null
        && cionCreate != null && goldPos != null && diamondiconPos != null && panelTransform != null;

    /// <summary>The panel's position: the anchored position of its rect when it has one.</summary>
    Vector3 PanelPosition
    {
        get
        {
            if (panelTransform == null) return Vector3.Zero;
            if (panelTransform.gameObject.GetComponent<RectTransform>() is { } rt) return new Vector3(rt.anchoredPosition, 0f);
            return panelTransform.localPosition;
        }
        set
        {
            if (panelTransform == null) return;
            if (panelTransform.gameObject.GetComponent<RectTransform>() is { } rt) rt.anchoredPosition = new Vector2(value.X, value.Y);
            else panelTransform.localPosition = value;
        }
    }

    /// <summary>The panel's x (its right edge, in reference pixels from the screen's left edge).</summary>
    public float PanelX => PanelPosition.X;

    static float XOf(Transform t) => t.gameObject.GetComponent<RectTransform>() is { } rt ? rt.anchoredPosition.X : t.localPosition.X;

    protected override void Awake()
    {
        base.Awake();
        RuntimeState<Slot>.Current.Value = this;
        isTimeStart = isGoldStart = isDimondStart = isShow = false;
        if (panelTransform == null) return;
        var p = PanelPosition;
        endPos = p;
        startPos = new Vector3(OffScreenX, endPos.Y, endPos.Z);
        endPos2 = new Vector3(p.X, p.Y - 100f, p.Z);
        startPos2 = new Vector3(OffScreenX, endPos2.Y, endPos2.Z);
        PanelPosition = startPos;
    }

    /// <summary>Opens the window through the window manager, once per object.</summary>
    public void Show()
    {
        if (isShow) return;
        UIManager.Instance.Show<UIVideoReward>();
        isShow = true;
    }

    /// <summary>Whole seconds between the last rewarded video's request and its paid close, at most 60.</summary>
    public static int WatchedSeconds(double startShowAdTime, double endShowAdTime) =>
        (int)Math.Clamp(Math.Truncate(endShowAdTime - startShowAdTime), 0, MaxSeconds);

    /// <summary>Coins and diamonds for <paramref name="seconds"/> watched: coins per second times seconds; diamonds rounded half to even.</summary>
    public static (int gold, int diamonds) Bonus(int goldPerSecond, float diamondsPerSecond, int seconds)
    {
        float diamonds = diamondsPerSecond * seconds;
        return (goldPerSecond * seconds, (int)MathF.Round(diamonds, MidpointRounding.ToEven));
    }

    /// <summary>The "ad_time" row of the pass level, or of the nearest level below it the table has.</summary>
    static CSVAd_time? RowFor(int passLevel)
    {
        if (CSVAd_time.GetAd_time(passLevel) is { } exact) return exact;
        CSVAd_time? best = null;
        foreach (var row in CSVAd_time.GetAllDic(true).Values)
            if (row != null && row.level <= passLevel && (best == null || row.level > best.level)) best = row;
        if (best == null) Log.Warning($"UIVideoReward: no ad_time row for pass level {passLevel}; no bonus");
        return best;
    }

    /// <summary>One bonus presentation.</summary>
    public void PopDialogue(bool isShowEffect, bool isTurnEndPos, float countTime, float showTime, float hideTime, float pauseTime)
    {
        if (!HasLayout) return;
        var passLevel = PlayerData.Instance.CurrenPassLevelID;
        if (isTurnEndPos)
        {
            if (passLevel == 1004)
            {
                startPos = startPos2;
                endPos = endPos2;
            }
            PanelPosition = startPos;
            if (BattleEndPosTransform != null) endPos = new Vector3(XOf(BattleEndPosTransform), endPos.Y, endPos.Z);
        }
        isDimondStart = isTimeStart = isGoldStart = true;
        var marn = MarnSDKManager.Instance;
        var s = WatchedSeconds(marn.startShowAdTime, marn.endShowAdTime);
        timeCount = goldCount = dimondCount = 0;
        sliderValue = 0f;
        RefreshTexts(force: true);
        var row = RowFor(passLevel);
        var (gold, diamonds) = row == null ? (0, 0) : Bonus(row.gold_count, row.diamond_count, s);
        SecondsTarget = s;
        GoldTarget = gold;
        DiamondTarget = diamonds;
        var sliderTarget = s / (float)MaxSeconds;

        this.TweenKill();
        var start = startPos.X;
        var end = endPos.X;
        Tweening.Sequence().SetTarget(this).AppendInterval(showTime).AppendCallback(() =>
        {
            PlaySound(SlideInSound);
            Tweening.Sequence().SetTarget(this)
                .Append(Tweening.To(() => PanelPosition.X, SetPanelX, end, showTime).SetEase(curve))
                .AppendInterval(pauseTime)
                .Append(Tweening.To(() => PanelPosition.X, SetPanelX, start, hideTime).SetEase(Ease.OutQuad));
        });
        Tweening.Sequence().SetTarget(this).AppendInterval(0.5f).AppendCallback(() =>
        {
            Tweening.To(() => timeCount, v => timeCount = (int)MathF.Round(v), s, countTime).SetTarget(this);
            Tweening.To(() => sliderValue, v => sliderValue = v, sliderTarget, countTime).SetTarget(this);
            Tweening.To(() => goldCount, v => goldCount = (int)MathF.Round(v), gold, countTime).SetTarget(this)
                .OnComplete(() =>
                {
                    GoldAdward(gold, isShowEffect);
                    isGoldStart = false;
                });
            Tweening.To(() => dimondCount, v => dimondCount = (int)MathF.Round(v), diamonds, countTime).SetTarget(this)
                .OnComplete(() =>
                {
                    DimondAdward(diamonds, isShowEffect);
                    isDimondStart = false;
                });
        });
        Tweening.Sequence().SetTarget(this).AppendInterval(pauseTime + 0.7f).AppendCallback(() => PlaySound(SlideOutSound));
    }

    void SetPanelX(float x)
    {
        var p = PanelPosition;
        PanelPosition = new Vector3(x, p.Y, p.Z);
    }

    static void PlaySound(int id) => UISound.Play(id);

    void GoldAdward(int amount, bool isShowEffect)
    {
        if (isShowEffect) Fly(goldPos, CionCreate.eCreateType.Gold);
        PlayerData.Instance.ChangeMoney(amount, DroviAnalytics.coin_AdvGain);
    }

    void DimondAdward(int amount, bool isShowEffect)
    {
        if (isShowEffect) Fly(diamondiconPos, CionCreate.eCreateType.Diamonds);
        PlayerData.Instance.ChangeDiamond(amount, DroviAnalytics.coin_AdvGain);
    }

    void Fly(Transform? from, CionCreate.eCreateType kind)
    {
        if (cionCreate == null || from == null) return;
        cionCreate.isOpen = true;
        cionCreate.SetAllCreTager(from);
        cionCreate.CionClickBtn((int)kind, 0.3f, 1f);
    }

    protected override void Update()
    {
        RefreshTexts(force: false);
    }

    void RefreshTexts(bool force)
    {
        if (!isTimeStart && !force) return;
        TimeText = timeCount.ToString(CultureInfo.InvariantCulture);
        SliderShown = sliderValue;
        if (isGoldStart || force) GoldText = goldCount.ToString(CultureInfo.InvariantCulture);
        if (isDimondStart || force) DimondText = dimondCount.ToString(CultureInfo.InvariantCulture);
        if (!isGoldStart && !isDimondStart) isTimeStart = false;
        if (m_timeText != null) m_timeText.text = TimeText;
        if (m_slider != null) m_slider.value = SliderShown;
        if (m_goldText != null) m_goldText.text = GoldText;
        if (m_dimondText != null) m_dimondText.text = DimondText;
    }

    /// <summary>What the panel's texts and slider read now.</summary>
    public string TimeText { get; private set; } = "0";
    public string GoldText { get; private set; } = "0";
    public string DimondText { get; private set; } = "0";
    public float SliderShown { get; private set; }
}
