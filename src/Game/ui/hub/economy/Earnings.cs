/*
 * Turns the time since a stored start into coins and pays them out. UIEarningsBtn keeps the start
 * in PlayerData, and its Update runs UICalculation until isFull stops it. RefreshUI draws
 * curEarnings and raises OnEarningChange, through which UIEarningsPlane follows the amount while
 * it is listening. Whichever of the two pays, curEarnings must be read before ResetUI, which
 * zeroes it and begins a new period.
 */
using System.Collections;
using RailStrike.Engine;
using RailStrike.Engine.UI;

namespace RailStrike.Game;

/// <summary>
/// The hub's offline-earnings button: coins accumulate over 20 hours of wall-clock time, whether the game runs or
/// not, and the shown amount grows in 10-second steps. A tap collects at once while less than an hour's worth has
/// gathered, else opens the collect panel. A clock set back before the stored start counts as no time passed.
/// </summary>
public sealed class UIEarningsBtn : Behaviour
{
    public const string DirectPathway = "离线收益直接获取";

    public UIEarningsPlane? plane;
    public Slider? addSlicer;
    public Slider? EarningSlider;
    public Text? earningText;
    public Text? unitText;
    public Button? btn;
    public CionCreate? cionCreate;
    public Transform? goldIcon;
    public float interval = 20f;
    public float clickInterval = 10f;
    public float addInterval = 10f;
    public bool isFull;
    public double startTime;
    public bool isCanEarning;
    public int curEarnings;
    public double addStartTime;
    public Action? OnEarningChange;

    bool subscribed;

    /// <summary>
    /// Seconds in a full period: the default interval gives 20 * 3600 = 72000.
    /// </summary>
    float Period => interval * 3600f;

    /// <summary>The coins of a full period at the current level of the offline-earnings item.</summary>
    public static int Full
    {
        // An item with no stored level counts as level 1, and a missing table row gives 0, so
        // nothing accumulates. A row number of 100 gives 1200 coins.
        get
        {
            var p = PlayerData.Instance;
            var level = p.incomes.TryGetValue(2, out var l) ? l : 1;
            return (CSVIncome.GetIncome(2, level)?.number ?? 0) * 12;
        }
    }

    /// <summary>Seconds since the start; never negative (a clock set back counts as no time passed).</summary>
    double Elapsed(double now) => Math.Max(0.0, now - startTime);

    protected override void Start()
    {
        var p = PlayerData.Instance;
        var now = TimeUtil.timestemp;
        // A stored 0 means that no period has begun, so the first one starts now and is saved.
        if (p.Earning_Start_Time != 0) startTime = p.Earning_Start_Time;
        else
        {
            startTime = now;
            p.Earning_Start_Time = (long)startTime;
        }
        // A stored start in the future (the clock was set back): the accumulation starts again from now.
        if (startTime > now)
        {
            startTime = now;
            p.Earning_Start_Time = (long)now;
        }
        if (addSlicer != null)
        {
            addSlicer.minValue = 0f;
            addSlicer.maxValue = 1f;
            addSlicer.value = 0f;
        }
        // An income change only redraws the present amount; the new Full enters curEarnings at a
        // later calculation.
        p.OnIncomeChange += RefreshUI;
        subscribed = true;
        // Not capped here: after 30 hours this is 1.5 times Full, and the UICalculation call below
        // brings it down to Full before the final redraw.
        curEarnings = (int)((float)Elapsed(now) / Period * Full);
        if (goldIcon != null) cionCreate?.SetAllCreTager(goldIcon);
        UICalculation();
        RefreshUI();
    }

    protected override void OnDestroy()
    {
        if (subscribed) PlayerData.Instance.OnIncomeChange -= RefreshUI;
    }

    protected override void Update()
    {
        if (!isFull) UICalculation();
    }

    protected override void OnApplicationFocus(bool focus)
    {
        if (!focus) return;
        // Recomputed at once on return, without waiting for the next step, and also when isFull
        // has stopped Update from calculating.
        curEarnings = (int)((float)Elapsed(TimeUtil.timestemp) / Period * Full);
        UICalculation();
        RefreshUI();
    }

    public void UICalculation()
    {
        var now = TimeUtil.timestemp;
        var e = (float)Elapsed(now);
        if (Period <= e)
        {
            isFull = true;
            if (addSlicer != null) addSlicer.value = addSlicer.maxValue;
            curEarnings = Full;
            RefreshUI();
        }
        // Set before SliderValue is used below, since that reads this slider back when there is
        // one.
        if (EarningSlider != null) EarningSlider.value = e / Period;
        isCanEarning = e >= clickInterval;
        // While addStartTime is still 0 this span is huge, so the first call takes a step at once.
        // The value is not renewed after a step, so the second slider is driven to its end in that
        // call and falls back on the next.
        var a = (float)(now - addStartTime);
        if (addInterval <= a)
        {
            addStartTime = now;
            curEarnings = (int)(SliderValue(e) * Full);
            RefreshUI();
        }
        if (addSlicer != null && EarningSlider != null)
        {
            var v = EarningSlider.value;
            // Runs from the main slider's value to its maximum over one step: with v 0.4, maximum
            // 1 and 5 of 10 seconds gone, it shows 0.4 + 0.6 * 0.5 = 0.7.
            addSlicer.value = v + (EarningSlider.maxValue - v) * a / addInterval;
        }
    }

    float SliderValue(float e) => EarningSlider != null ? EarningSlider.value : Math.Clamp(e / Period, 0f, 1f);

    public void RefreshUI()
    {
        var (n, unit) = NumChange.ChangeNums(curEarnings);
        if (earningText != null) earningText.text = n;
        if (unitText != null) unitText.text = unit;
        OnEarningChange?.Invoke();
    }

    public void ResetUI()
    {
        // Lets Update calculate again after a full period. addStartTime is left alone, so the
        // rhythm of the steps carries on across a collection.
        isFull = false;
        startTime = TimeUtil.timestemp;
        curEarnings = 0;
        PlayerData.Instance.Earning_Start_Time = (long)startTime;
        RefreshUI();
    }

    public void OnClick()
    {
        UISound.Play(3102);
        // Before clickInterval seconds have passed, a tap makes only the sound.
        if (!isCanEarning) return;
        // One hour of the default 20 is 3600 / 72000 = 0.05, so exactly an hour already opens the
        // panel.
        if (SliderValue((float)Elapsed(TimeUtil.timestemp)) >= 0.05f)
        {
            plane?.Show();
            return;
        }
        cionCreate?.CionClickBtn(1);
        // Paid before ResetUI, which sets curEarnings to 0.
        PlayerData.Instance.ChangeMoney(curEarnings, DirectPathway);
        ResetUI();
    }
}

/// <summary>The offline earnings' collect panel: take the coins, or three times as much after a rewarded video.</summary>
public sealed class UIEarningsPlane : HubPanel
{
    public const string TriplePathway = "离线收益三倍获取";

    public int multiple = 3;
    public UIEarningsBtn? earningBtn;
    public Button? directBtn;
    public Animator? anim;
    public Transform? directTran, addTran;
    public Text? directText, addText, addBtnText;

    bool listening;

    public override void Show()
    {
        UISound.Play(3103);
        Listen(true);
        base.Show();
        // The event fires only on a later change, so the present amount is drawn here.
        RefreshUI();
        DroviAnalytics.OpenOfflineEarningUI();
        if (directBtn != null)
        {
            // Locked for a quarter of a second, so that a tap carried over from opening the panel
            // does not collect at once.
            directBtn.interactable = false;
            StartCoroutine(CanDirectBtnClick());
        }
    }

    IEnumerator CanDirectBtnClick()
    {
        yield return new WaitForSeconds(0.25f);
        if (directBtn != null) directBtn.interactable = true;
    }

    void Listen(bool on)
    {
        // Asking for the state already held does nothing, so a repeated Show cannot join the event
        // twice and Hide followed by OnDestroy leaves it once.
        if (earningBtn == null || on == listening) return;
        listening = on;
        if (on) earningBtn.OnEarningChange += RefreshUI;
        else earningBtn.OnEarningChange -= RefreshUI;
    }

    public void RefreshUI()
    {
        var cur = earningBtn?.curEarnings ?? 0;
        if (addBtnText != null) addBtnText.text = multiple + " Times";
        if (directText != null) directText.text = "X " + NumChange.ChangeNum(cur);
        if (addText != null) addText.text = "X " + NumChange.ChangeNum(cur * multiple);
    }

    public void DirectEarning()
    {
        UISound.Play(3102);
        // Hiding first stops the listening, so the reset inside Pay does not redraw this panel
        // with 0 as it closes.
        Hide();
        Pay(1, UIEarningsBtn.DirectPathway);
    }

    public void AddEarning()
    {
        UISound.Play(3102);
        SDKManager.Instance.ShowADV(DroviAnalytics.eAdvType.OfflineEarningUpAdv);
        // Nothing is paid here; AddColdCallBack pays when the stored callback is invoked.
        SDKReceiveMsg.ADVcallback = AddColdCallBack;
    }

    public void AddColdCallBack()
    {
        Hide();
        Pay(multiple, TriplePathway);
    }

    /// <summary>
    /// Reads curEarnings at the moment of paying, so after a video the multiple applies to the
    /// amount reached by then. With 60 coins and a multiple of 3 it pays 180. Without a button
    /// nothing is paid.
    /// </summary>
    void Pay(int times, string pathway)
    {
        if (earningBtn == null) return;
        PlayerData.Instance.ChangeMoney(times * earningBtn.curEarnings, pathway);
        earningBtn.ResetUI();
        earningBtn.cionCreate?.CionClickBtn(1);
    }

    public override void Hide(bool immediately)
    {
        // Checked before the base hides the panel, so that hiding one already closed makes no
        // sound.
        if (gameObject.activeInHierarchy) UISound.Play(3106);
        Listen(false);
        base.Hide(immediately);
    }

    protected override void OnDestroy() => Listen(false);
}
