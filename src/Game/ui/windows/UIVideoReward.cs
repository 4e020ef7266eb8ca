using System.Globalization;
using System.Numerics;
using RailStrike.Engine;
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

    static UIVideoReward? instance;

    static UIVideoReward() => StaticReset.Register(() => instance = null);

    /// <summary>
    /// The live window; while there is none, a detached stand-in that is no window: its <see cref="Show"/>
    /// opens the window, and its <see cref="PopDialogue"/> does nothing.
    /// </summary>
    public static UIVideoReward Instance
    {
        get
        {
            if (instance == null) instance = new UIVideoReward();
            return instance;
        }
    }

    public int timeCount, goldCount, dimondCount;
    public float sliderValue;
    public bool isTimeStart, isGoldStart, isDimondStart;
    public bool isShow;
    public Vector3 startPos, startPos2, endPos, endPos2;
    /// <summary>The sliding panel; its local x is in reference pixels from the screen's left edge to the panel's right edge.</summary>
    public Transform? panelTransform;
    /// <summary>Gives the on-screen x used in battle.</summary>
    public Transform? BattleEndPosTransform;
    /// <summary>Easing of the slide-in.</summary>
    public AnimationCurve curve = new(new Keyframe(0f, 0f, 0f, 2.6f), new Keyframe(0.75f, 1.06f, 0f, 0f), new Keyframe(1f, 1f, 0f, 0f));

    /// <summary>Coin and diamond amounts of the presentation running (what the count-ups end on).</summary>
    public int GoldTarget { get; private set; }
    public int DiamondTarget { get; private set; }
    public int SecondsTarget { get; private set; }

    /// <summary>True once the layout is built (a detached stand-in has none).</summary>
    bool HasLayout => panelTransform != null && LayoutReady;

    protected override void Awake()
    {
        base.Awake();
        instance = this;
        BuildLayout();
        var p = panelTransform!.localPosition;
        endPos = p;
        startPos = new Vector3(OffScreenX, endPos.Y, endPos.Z);
        endPos2 = new Vector3(p.X, p.Y - 100f, p.Z);
        startPos2 = new Vector3(OffScreenX, endPos2.Y, endPos2.Z);
        panelTransform.localPosition = startPos;
        isTimeStart = isGoldStart = isDimondStart = isShow = false;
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
        var panel = panelTransform!;
        var passLevel = PlayerData.Instance.CurrenPassLevelID;
        if (isTurnEndPos)
        {
            if (passLevel == 1004)
            {
                startPos = startPos2;
                endPos = endPos2;
            }
            panel.localPosition = startPos;
            if (BattleEndPosTransform != null) endPos = new Vector3(BattleEndPosTransform.localPosition.X, endPos.Y, endPos.Z);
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
                .Append(Tweening.To(() => panel.localPosition.X, x => SetPanelX(x), end, showTime).SetEase(curve))
                .AppendInterval(pauseTime)
                .Append(Tweening.To(() => panel.localPosition.X, x => SetPanelX(x), start, hideTime).SetEase(Ease.OutQuad));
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
        if (panelTransform == null) return;
        var p = panelTransform.localPosition;
        panelTransform.localPosition = new Vector3(x, p.Y, p.Z);
    }

    static void PlaySound(int id)
    {
        var camera = UIManager.Instance.UICamera;
        if (camera != null) WAudioManager.Instance.PostEvent(camera.gameObject, id, true, false);
    }

    void GoldAdward(int amount, bool isShowEffect)
    {
        if (isShowEffect) FlyCurrency(1);
        PlayerData.Instance.ChangeMoney(amount, DroviAnalytics.coin_AdvGain);
    }

    void DimondAdward(int amount, bool isShowEffect)
    {
        if (isShowEffect) FlyCurrency(2);
        PlayerData.Instance.ChangeDiamond(amount, DroviAnalytics.coin_AdvGain);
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
        ApplyTexts();
    }

    /// <summary>What the panel's texts and slider read now.</summary>
    public string TimeText { get; private set; } = "0";
    public string GoldText { get; private set; } = "0";
    public string DimondText { get; private set; } = "0";
    public float SliderShown { get; private set; }

    bool LayoutReady { get; set; }

    void BuildLayout()
    {
        var panel = new GameObject("Panel");
        panel.transform.SetParent(transform, false);
        panel.transform.localPosition = new Vector3(560f, 200f, 0f);
        panelTransform = panel.transform;
        var battleEnd = new GameObject("BattleEndPos");
        battleEnd.transform.SetParent(transform, false);
        battleEnd.transform.localPosition = new Vector3(560f, 0f, 0f);
        BattleEndPosTransform = battleEnd.transform;
        LayoutReady = true;
    }

    void ApplyTexts() { }

    void FlyCurrency(int kind) => _ = kind;

    protected override void Draw(Overlay overlay)
    {
        if (panelTransform == null) return;
        var scale = Screen.height / 1080f;
        var p = panelTransform.localPosition;
        var size = new Vector2(520f, 200f) * scale;
        var pos = new Vector2(p.X * scale - size.X, Screen.height / 2f - p.Y * scale - size.Y / 2f);
        if (pos.X + size.X <= 0) return;
        overlay.Rect(pos, size, new Color(0.12f, 0.15f, 0.19f, 0.95f), 350);
        overlay.Text("Video bonus  " + TimeText + " s", pos + new Vector2(20, 16) * scale, 36f * scale, Color.White, 351);
        overlay.Text("+" + GoldText + " coins   +" + DimondText + " diamonds", pos + new Vector2(20, 110) * scale, 34f * scale, Color.White, 351);
    }
}
