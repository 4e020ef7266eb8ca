/*
 * Runs the gatling workshop as a button and a panel that share their progress through PlayerData:
 * the number of steps done and the start time of the current wait. Each frame the button works out
 * the time left and, while the panel is active, pushes the caption, the making flag and the tip
 * into it. The panel's make button obeys that flag and writes the new start time and count, from
 * which the button's next frame begins a new countdown. DoInit has to find the bars before
 * StepCount or a make tap is used.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.UI;

namespace RailStrike.Game;

/// <summary>
/// The hub's gatling workshop button (from pass level 1008 until gun 5001 is owned): it shows the countdown of the
/// current twelve-hour wait, or "Manufacturable", and drives the making panel. The wait counts from the stored
/// start time; a clock set earlier than that start counts as no time passed.
/// </summary>
public sealed class UIGatLinBtn : Behaviour
{
    public const string FirstKey = "FirstHandGatling";
    public const int GatlingId = 5001;

    public Animator? m_anim;
    public UIGatLinExchange? GatLinExchange;
    public Text? btnText;
    /// <summary>
    /// Seconds left of the current wait, negative once it is over.
    /// </summary>
    public double offseTime;
    /// <summary>
    /// Length of one wait in seconds: 12 * 3600 = 43200.
    /// </summary>
    public double loadTime = 43200;
    public string timeTextStr = "Manufacture  ";
    public string H = "00", M = "00", S = "00";
    public GameObject? lightPartic;
    public Image? btnimg;
    public bool isMakeing;
    public string tips = "";

    protected override void Start()
    {
        var p = PlayerData.Instance;
        if (p.CurrenPassLevelID < 1008 || p.gunDatas.ContainsKey(GatlingId))
        {
            gameObject.SetActive(false);
            return;
        }
        if (p.CurrenPassLevelID == 1008 && Prefs.GetInt(FirstKey) == 0) Introduce();
        GatLinExchange?.DoInit();
        // Has to follow DoInit, because StepCount counts the bars that DoInit looks up. A count
        // that has reached the number of bars means the last step was already taken, so the button
        // stays hidden.
        if (GatLinExchange != null && p.GatLinMakeTimes >= GatLinExchange.StepCount) gameObject.SetActive(false);
    }

    /// <summary>
    /// Plays the button's first appearance: invisible at first, light and pointing hand after 0.5
    /// s, then growth and fade-in from 0.7 s to 1.2 s. The preference is written at once and not at
    /// the end, so leaving the menu midway does not bring it back.
    /// </summary>
    void Introduce()
    {
        if (btnText != null) btnText.enabled = false;
        transform.localScale = Vector3.Zero;
        if (btnimg != null) btnimg.color = new Color(1f, 1f, 1f, 0f);
        var seq = Tweening.Sequence();
        seq.AppendInterval(0.5f).AppendCallback(() =>
        {
            UISound.Play(3111);
            lightPartic?.SetActive(true);
            UIHand.Instance?.MoveToPoint(transform.position);
        });
        seq.AppendInterval(0.2f).AppendCallback(() =>
        {
            transform.TweenScale(Vector3.One, 0.5f).SetEase(Ease.OutQuart);
            btnimg?.TweenColor(Color.White, 0.5f).SetEase(Ease.OutQuart);
            if (btnText != null) btnText.enabled = true;
        });
        seq.SetTarget(this);
        Prefs.SetInt(FirstKey, 1);
    }

    /// <summary>Seconds left of the wait that began at <paramref name="start"/> (negative once over); a clock before the start counts as no time.</summary>
    public static double TimeLeft(double now, long start, double length) => length - Math.Max(0.0, now - start);

    protected override void Update()
    {
        var p = PlayerData.Instance;
        offseTime = TimeLeft(TimeUtil.timestemp, p.GatLinMake_Start_Time, loadTime);
        // Tip returns null for a count above 3, and the last text is then kept.
        tips = UIGatLinExchange.Tip(p.GatLinMakeTimes) ?? tips;
        // Exactly zero still counts as waiting, so the countdown reaches its end before the next
        // step opens.
        if (offseTime >= 0)
        {
            m_anim?.SetBool("IsLoading", true);
            timeTextStr = TimeUtil.HoursMinutesSeconds(offseTime);
            isMakeing = true;
            if (btnText != null) btnText.text = timeTextStr;
        }
        else
        {
            m_anim?.SetBool("IsLoading", false);
            isMakeing = false;
            if (btnText != null) btnText.text = "Manufacturable";
            timeTextStr = "Manufacture  ";
        }
        if (GatLinExchange == null || !GatLinExchange.gameObject.activeInHierarchy) return;
        // The last push passes making as true. The button then destroys itself and nothing resets
        // that flag, so further taps on the panel's make button stay refused.
        if (GatLinExchange.isOver)
        {
            GatLinExchange.DoUpdataTime("Received", true, tips);
            Destroy(gameObject);
        }
        else GatLinExchange.DoUpdataTime(timeTextStr, isMakeing, tips);
    }

    /// <summary>The button's tap: opens the making panel.</summary>
    public void OnClick() => GatLinExchange?.Show();

}

/// <summary>
/// The gatling making panel: one bar per step; a tap on the make button starts the next timed step, and the tap
/// after the last wait hands over gun 5001, equips it and opens the armory.
/// </summary>
public sealed class UIGatLinExchange : Behaviour
{
    public const string MaskKey = "FirstGatLinMakeMask";

    public bool isOpen;
    public Animator? anim;
    public UIStart? uiStart;
    public Animator? upAnim;
    public Toggle? gungoggle;
    public float hideTime = 0.3f;
    public Text? btnText;
    public bool isMakeing;
    public Transform? downLineParen;
    public Slider[] downLineSlider = [];
    public Text? downTips;
    public RectTransform? makeBtn;
    public UITalkMessage? talkmessage;

    public bool isOver { get; set; }

    /// <summary>The number of making steps: every bar of the layout, also those hidden while the panel is closed.</summary>
    public int StepCount => downLineSlider.Length;

    public static string? Tip(int stepsDone) => stepsDone switch
    {
        0 => "Only 3 steps are required for assembling your exclusive Gatling machine gun!",
        1 => "Now is working hard to manufacture it, come back tomorrow to check it out!",
        2 => "Your Gatling machine gun will be completed right away! Come back for it tomorrow!",
        3 => "Gatling machine gun is completed, take it right now!",
        _ => null,
    };

    /// <summary>
    /// Can be called again: the hub and toggle references are kept once found, while the bars are
    /// looked up anew and isOver is cleared.
    /// </summary>
    public void DoInit()
    {
        uiStart ??= GetComponentInParent<UIStart>(true);
        gungoggle ??= uiStart?.gunListToggle;
        downLineParen = transform.Find("Box/Down/DownSliders");
        // Counted from the layout itself, so a panel that is closed at start still has all its steps.
        downLineSlider = downLineParen != null ? downLineParen.gameObject.GetComponentsInChildren<Slider>(true) : [];
        isOver = false;
    }

    /// <summary>
    /// Called by the button every frame while the panel is active; the making flag stored here is
    /// what MakeBtnClick checks.
    /// </summary>
    public void DoUpdataTime(string caption, bool making, string tips)
    {
        isMakeing = making;
        if (btnText != null) btnText.text = caption;
        if (downTips != null) downTips.text = tips;
    }

    public void RefreshUI()
    {
        var done = PlayerData.Instance.GatLinMakeTimes;
        // Fills one bar per step done: with 2 done out of 4 bars the values are 1, 1, 0, 0.
        for (var i = 0; i < downLineSlider.Length; i++) downLineSlider[i].value = i < done ? 1f : 0f;
    }

    public void MakeBtnClick()
    {
        UISound.Play(3101);
        if (isMakeing) return;
        var p = PlayerData.Instance;
        var k = p.GatLinMakeTimes;
        var now = (long)TimeUtil.timestemp;
        // Every step but the last starts a wait. With four bars, taps at counts 0, 1 and 2 each
        // start one, and the tap at count 3 goes to the handover below.
        if (k + 1 < StepCount)
        {
            upAnim?.SetTrigger("UpLight");
            p.GatLinMake_Start_Time = now;
            // Set here and not left to the button's next frame, so a second tap before that cannot
            // take another step.
            isMakeing = true;
            if (k < downLineSlider.Length) downLineSlider[k].TweenValue(1f, 1f);
        }
        else
        {
            isOver = true;
            p.AddGunData(UIGatLinBtn.GatlingId, false);
            p.SetCurrenGunId(UIGatLinBtn.GatlingId);
            upAnim?.SetTrigger("UpLight");
            p.GatLinMake_Start_Time = now;
            isMakeing = true;
            // The gun is already added and equipped at this point; the sequence is only the show.
            // It fills the last bar in one second, closes the panel, and 0.3 s later switches on
            // the gun list toggle, which opens the armory.
            var seq = Tweening.Sequence();
            if (k < downLineSlider.Length) seq.Append(downLineSlider[k].TweenValue(1f, 1f).OnComplete(() => Hide(false)));
            else seq.AppendCallback(() => Hide(false));
            seq.AppendInterval(0.3f).AppendCallback(() =>
            {
                if (gungoggle != null) gungoggle.isOn = true;
            });
            seq.SetTarget(this);
        }
        // Raised in both branches. After the last step the count equals StepCount, which keeps the
        // button hidden on later visits.
        p.GatLinMakeTimes = k + 1;
        DroviAnalytics.GatlingMakeStep(k + 1);
    }

    public void MaskCallBack()
    {
        // Finishes the opening sequence from Show first: a tap 0.3 s after opening comes before
        // its hand step at 0.4 s, which would otherwise put the hand back after the reset.
        // MakeBtnClick follows later because it may start a sequence on the same target.
        Tweening.CompleteTweensOf(this, true);
        UIMask.Instance?.HideMask();
        UIHand.ReSetHand();
        MakeBtnClick();
        talkmessage?.HideTalk();
    }

    public void Show()
    {
        UIHand.ReSetHand();
        if (Prefs.GetInt(MaskKey) == 0 && makeBtn != null)
        {
            var seq = Tweening.Sequence();
            seq.AppendInterval(0.2f).AppendCallback(() => UIMask.Instance?.ShowMask(makeBtn.transform.position, makeBtn.rect.width, makeBtn.rect.height, MaskCallBack, autoContinue: false));
            seq.AppendInterval(0.2f).AppendCallback(() => UIHand.Instance?.MoveToPoint(makeBtn.transform.position));
            seq.SetTarget(this);
            Prefs.SetInt(MaskKey, 1);
        }
        UISound.Play(3103);
        // A panel that is already open is switched off and on again, and its opening motion is
        // triggered anew.
        if (isOpen) gameObject.SetActive(false);
        else
        {
            isOpen = true;
            if (uiStart?.gunInfo is UIGunInfo info) info.isShowEffect = false;
            RefreshUI();
        }
        gameObject.SetActive(true);
        anim?.SetTrigger("Show");
        if (!isMakeing) DroviAnalytics.OpenGatlingMakeUI();
    }

    public void Hide(bool isSoon)
    {
        if (uiStart?.gunInfo is UIGunInfo info) info.isShowEffect = true;
        isOpen = false;
        // With the first-time mask still up, the pending guide steps are finished before the mask
        // and the hand are removed, so neither returns over a closed panel.
        if (UIMask.Instance is { } mask && mask.gameObject.activeSelf)
        {
            Tweening.CompleteTweensOf(this, true);
            mask.HideMask();
            UIHand.ReSetHand();
        }
        UISound.Play(3106);
        // An inactive object cannot run the closing coroutine, so it is switched off directly.
        if (isSoon || !gameObject.activeInHierarchy) gameObject.SetActive(false);
        else StartCoroutine(HideAfter());
    }

    public void Hide() => Hide(false);

    IEnumerator HideAfter()
    {
        anim?.SetTrigger("Hide");
        yield return new WaitForSeconds(hideTime);
        gameObject.SetActive(false);
    }
}
