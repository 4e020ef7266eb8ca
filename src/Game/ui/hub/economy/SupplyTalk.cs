/*
 * Runs the hub's supply crate from its button to its reward. TalkTimeText counts down from the
 * stored start time and tells TalkConent through canGetMoney whether a crate is due. Opening Talk
 * makes TalkConent build the episode's bubbles on one shared tween sequence; once that has played,
 * a tap opens GetMoney, which moves the stored episode on and shows the box. Collecting there pays
 * the row's amounts and calls back through Talk.StartLoading to restart the countdown. PlayerData
 * holds the state that joins these steps: the start time and the current episode id.
 */
using System.Collections;
using System.Globalization;
using RailStrike.Engine;
using RailStrike.Engine.UI;

namespace RailStrike.Game;

/// <summary>The supply-crate button's first-time reveal at pass level 1004; hidden below it.</summary>
public sealed class SupplyTalk : Behaviour
{
    public const string FirstKey = "FirstSupplyer";
    public const int RevealLevel = 1004;

    public Image? btnimg, textimg;
    public Text? m_text;
    public GameObject? lightPartic;

    /// <summary>
    /// Three outcomes: below level 1004 the button is switched off, above it or with the key
    /// already set it stays as laid out, and at exactly 1004 with the key still 0 the reveal plays.
    /// </summary>
    protected override void Start()
    {
        var level = PlayerData.Instance.CurrenPassLevelID;
        if (level < RevealLevel)
        {
            gameObject.SetActive(false);
            return;
        }
        if (level != RevealLevel || Prefs.GetInt(FirstKey) != 0) return;
        if (m_text != null) m_text.enabled = false;
        transform.localScale = System.Numerics.Vector3.Zero;
        if (lightPartic != null)
        {
            lightPartic.transform.SetParent(transform, false);
            lightPartic.transform.localPosition = System.Numerics.Vector3.Zero;
        }
        var clear = new Color(1f, 1f, 1f, 0f);
        if (btnimg != null) btnimg.color = clear;
        if (textimg != null) textimg.color = clear;
        // Timeline: 0.5 s of waiting, then sound and light, 0.2 s more, then scale and both
        // colours run together for 0.5 s because the colours are joined to the scale tween. The
        // label is enabled at the end, about 1.2 s in.
        var s = Tweening.Sequence();
        s.AppendInterval(0.5f).AppendCallback(() =>
        {
            UISound.Play(3111);
            lightPartic?.SetActive(true);
        });
        s.AppendInterval(0.2f);
        s.Append(transform.TweenScale(1f, 0.5f).SetEase(Ease.OutQuart));
        if (btnimg != null) s.Join(btnimg.TweenColor(Color.White, 0.5f).SetEase(Ease.OutQuart));
        if (textimg != null) s.Join(textimg.TweenColor(Color.White, 0.5f).SetEase(Ease.OutQuart));
        s.AppendCallback(() => { if (m_text != null) m_text.enabled = true; });
        // Stored as soon as the sequence is built, not when it ends, so a reveal that is cut short
        // is not played again at the next Start.
        Prefs.SetInt(FirstKey, 1);
    }
}

/// <summary>
/// The supply crate's countdown on its button: twelve hours from the stored start, then "可领取" and the ready
/// light. A clock set back before the stored start counts as no time passed.
/// </summary>
public sealed class TalkTimeText : Behaviour
{
    public const string ReadyText = "可领取";

    public Text? timeText;
    public Animator? Supply;
    public Talk? talk;
    public bool isLoading;
    /// <summary>
    /// Length of the wait in seconds: 12 × 3600 = 43200.
    /// </summary>
    public double loadTime = 43200;
    public string timeTextStr = "00:00:00";
    public string H = "", M = "", S = "";
    public GameObject? canTalkPartic;

    /// <summary>
    /// Seconds left, worked out afresh from the stored start instead of being counted down, so time
    /// spent outside this screen counts too. With a start of 1000 and a clock of 4600, 3600 s have
    /// passed and 39600 remain. The result goes below zero once the wait is over, and exactly zero
    /// still counts as loading for the callers.
    /// </summary>
    double Remaining()
    {
        var now = TimeUtil.timestemp;
        var elapsed = Math.Max(0.0, now - PlayerData.Instance.Supply_Start_Time);
        return loadTime - elapsed;
    }

    /// <summary>
    /// Puts label, animator and light into the state that fits the stored start time. A crate that
    /// is already due is handled here, because Update does nothing while isLoading is false.
    /// </summary>
    protected override void Start()
    {
        isLoading = Remaining() >= 0;
        Supply?.SetBool("IsLoading", isLoading);
        if (!isLoading)
        {
            if (talk?.talkConent != null) talk.talkConent.canGetMoney = true;
            canTalkPartic?.SetActive(true);
            if (timeText != null) timeText.text = ReadyText;
        }
        else ChangeToTime(Remaining());
        timeTextStr = isLoading ? timeTextStr : "00:00:00";
    }

    protected override void Update()
    {
        if (isLoading) UpdataTime();
    }

    /// <summary>
    /// Runs each frame while loading. The first negative remainder ends the wait, and since
    /// isLoading is then false, the ready branch runs once per countdown.
    /// </summary>
    public void UpdataTime()
    {
        var remaining = Remaining();
        if (remaining >= 0)
        {
            ChangeToTime(remaining);
            canTalkPartic?.SetActive(false);
            return;
        }
        // Must be cleared before CanGetMoney, which sets the talk's canGetMoney to the opposite of
        // this flag.
        isLoading = false;
        if (timeText != null) timeText.text = ReadyText;
        canTalkPartic?.SetActive(true);
        timeTextStr = "00:00:00";
        CanGetMoney();
    }

    /// <summary>
    /// Drops the fraction, then splits whole seconds into two-digit parts: 39661 gives H 11, M 01
    /// and S 01. The label and timeTextStr take their text from TimeUtil instead, and TalkConent
    /// reads timeTextStr for its last bubble.
    /// </summary>
    public void ChangeToTime(double t)
    {
        var s = (long)t;
        H = (s / 3600).ToString("00", CultureInfo.InvariantCulture);
        M = (s % 3600 / 60).ToString("00", CultureInfo.InvariantCulture);
        S = (s % 60).ToString("00", CultureInfo.InvariantCulture);
        timeTextStr = TimeUtil.HoursMinutesSeconds(t);
        if (timeText != null) timeText.text = timeTextStr;
    }

    /// <summary>
    /// A talk that is on screen when the wait ends is closed, since it was built as a replay for
    /// the waiting state; opening it again builds the next episode.
    /// </summary>
    public void CanGetMoney()
    {
        if (talk != null && talk.gameObject.activeInHierarchy) talk.Hide();
        Supply?.SetBool("IsLoading", false);
        if (talk?.talkConent != null) talk.talkConent.canGetMoney = !isLoading;
    }

    /// <summary>
    /// Restarts the wait from the current clock and shows the full time at once. Reached from
    /// GetMoney.NextBtn by way of Talk.StartLoading when a box is collected.
    /// </summary>
    public void StartLoading()
    {
        PlayerData.Instance.Supply_Start_Time = (long)TimeUtil.timestemp;
        isLoading = true;
        Supply?.SetBool("IsLoading", true);
        ChangeToTime(loadTime);
    }

    public bool GetIsLoading() => isLoading;
    public string GetTimeText() => timeTextStr;
}

/// <summary>The story-talk panel opened by the crate button.</summary>
public sealed class Talk : HubPanel
{
    public TalkConent? talkConent;
    public GameObject? talkPlane;
    /// <summary>
    /// True from Show until the first Hide, so that the closing sound plays once per opening even
    /// when Hide is called again by the countdown, a tap or the reward panel.
    /// </summary>
    public bool playAui;
    public UIStart? uiStart;

    public override void Show()
    {
        UISound.Play(3103);
        talkPlane?.SetActive(true);
        base.Show();
        talkConent?.ShowTalk();
        uiStart?.CheckHideEffect(false);
        playAui = true;
    }

    public override void Hide(bool immediately)
    {
        if (playAui)
        {
            UISound.Play(3106);
            playAui = false;
        }
        // An inactive panel has nothing to close, so CheckHideEffect and the base closing are left
        // out for it.
        if (!gameObject.activeInHierarchy) return;
        uiStart?.CheckHideEffect(true);
        base.Hide(immediately);
    }

    /// <summary>
    /// Blocks a further claim first, then restarts the countdown on the button.
    /// </summary>
    public void StartLoading()
    {
        if (talkConent != null) talkConent.canGetMoney = false;
        talkConent?.timeText?.StartLoading();
    }

    public void SetCanGetMoney(bool can)
    {
        if (talkConent != null) talkConent.canGetMoney = can;
    }
}

/// <summary>The talk's content: the episode's lines as chat bubbles, 1.3 s a line, a tap skipping about two seconds.</summary>
public sealed class TalkConent : Behaviour, IPointerClickHandler
{
    public const string OpenLine = "Clike to open supply crate";
    public const string NextSupplyLine = "Time of Next supply:";

    public Func<Transform, bool, TalkObj>? bubbleFactory;
    public GetMoney? getMoney;
    public TalkTimeText? timeText;
    public Talk? talkCs;
    public Sequence? mySequence;
    public List<TalkObj> goList = new();
    /// <summary>
    /// Whether a crate may be claimed. ShowTalk sets it from the countdown, and it turns false as
    /// soon as the reward panel opens.
    /// </summary>
    public bool canGetMoney = true;
    /// <summary>
    /// Set by Update once the lines have played and a crate is due; only then does a tap lead to
    /// the reward.
    /// </summary>
    public bool canOpen;
    public double enterTime;
    /// <summary>
    /// True only for a talk opened during the wait, where the last bubble shows the running time.
    /// </summary>
    public bool canSeeText;

    /// <summary>The greatest episode id of the table.</summary>
    public static int LastEpisode() =>
        CSVTalk.GetAllDic(true).Values.Select(r => r?.id ?? 0).DefaultIfEmpty(0).Max();

    /// <summary>The episode the next crate plays after <paramref name="current"/>: the next one, the last repeating.</summary>
    public static int NextEpisode(int current)
    {
        var last = LastEpisode();
        return current < last ? current + 1 : last;
    }

    /// <summary>
    /// During the wait the current episode is shown again, finished at once. When a crate is due
    /// the next episode plays, but the stored id is left alone: GetMoney.Show makes the same
    /// NextEpisode step later, so the box belongs to the episode just read.
    /// </summary>
    public void ShowTalk()
    {
        enterTime = TimeUtil.timestemp;
        // The ready light is destroyed and its reference cleared, so the null checks in
        // TalkTimeText pass over it from then on.
        if (timeText?.canTalkPartic != null)
        {
            Destroy(timeText.canTalkPartic);
            timeText.canTalkPartic = null;
        }
        canGetMoney = !(timeText?.isLoading ?? false);
        Clean();
        if (!canGetMoney)
        {
            canSeeText = true;
            CreaTalk(PlayerData.Instance.currenTalkID);
            mySequence?.Complete(true);
            return;
        }
        DroviAnalytics.StroyBoxEnter();
        canSeeText = false;
        CreaTalk(NextEpisode(PlayerData.Instance.currenTalkID));
    }

    public void Clean()
    {
        // The sequence is killed before the bubbles are destroyed, because its tweens act on their
        // texts.
        mySequence?.Kill();
        mySequence = null;
        // Counting down keeps the remaining indexes valid if a child leaves the list during the
        // loop.
        for (var i = transform.childCount - 1; i >= 0; i--) Destroy(transform.GetChild(i).gameObject);
        goList.Clear();
    }

    /// <summary>
    /// Line numbers start at 1 and the first row carries the line count; without that row only the
    /// closing bubble is made. Each bubble appends its tweens to the same sequence, so the lines
    /// appear one after another: three lines of 1.3 s and the closing 1.5 s make 5.4 s.
    /// </summary>
    public void CreaTalk(int id)
    {
        mySequence = Tweening.Sequence();
        var first = CSVTalk.GetTalk(id, 1);
        var count = first?.count ?? 0;
        for (var level = 1; level <= count; level++)
        {
            var row = CSVTalk.GetTalk(id, level);
            if (row == null || bubbleFactory == null) continue;
            var mine = row.talkid == 1;
            var obj = bubbleFactory(transform, mine);
            goList.Add(obj);
            obj.ShowTalk(true, row.content, mySequence, mine ? 1 : row.talkid);
        }
        if (bubbleFactory == null) return;
        var last = bubbleFactory(transform, false);
        goList.Add(last);
        last.ShowTalk(OpenLine, mySequence, true);
    }

    protected override void Update()
    {
        var s = mySequence;
        // A missing or inactive sequence counts as fully played, so a talk whose tweens have ended
        // can still be opened.
        var played = s == null || !s.IsActive() ? 1f : s.ElapsedPercentage();
        if (played > 0.99f && canGetMoney)
        {
            canOpen = true;
            return;
        }
        if (canGetMoney) return;
        if (canSeeText) ChangeLastTalk();
    }

    /// <summary>
    /// Overwrites the closing bubble with the time left. The text is compared first, so it is
    /// assigned only when the shown second changes, not every frame.
    /// </summary>
    public void ChangeLastTalk()
    {
        if (goList.Count == 0 || goList[^1].text == null) return;
        var t = NextSupplyLine + (timeText?.timeTextStr ?? "");
        if (goList[^1].text!.text != t) goList[^1].text!.text = t;
    }

    public void OnPointerClick(PointerEventData eventData) => NextTalk();

    /// <summary>
    /// While the lines play, a tap only skips ahead. During the wait it closes the talk, and once
    /// Update has set canOpen it opens the reward.
    /// </summary>
    public void NextTalk()
    {
        if (mySequence != null && mySequence.IsActive())
            mySequence.Goto(MathF.Floor(mySequence.Elapsed()) + 2f, true);
        if (!canOpen)
        {
            if (!canGetMoney) talkCs?.Hide();
            return;
        }
        DroviAnalytics.StroyBoxGetReward((int)(TimeUtil.timestemp - enterTime));
        ShowGetMoney();
        canOpen = false;
    }

    public void ShowGetMoney()
    {
        getMoney?.Show();
        // Stops Update from setting canOpen again, so further taps on this talk cannot open the
        // reward panel a second time and move the episode on twice.
        canGetMoney = false;
    }

    public void StartLoading() => talkCs?.StartLoading();
    public void Hide() { }
}

/// <summary>One chat bubble: the speaker's name and the line, faded in as part of the talk's sequence.</summary>
public sealed class TalkObj : Behaviour
{
    public Text? text;
    public Text? MyName;
    public Image? portrait;
    public Color JianColor = Color.White, AotoColor = Color.White, timeColor = Color.White;

    /// <summary>
    /// Indexed by talkid; the empty entry at 0 lets ids 1 to 3 be used directly, and ShowTalk
    /// checks that range before indexing here and in Portraits.
    /// </summary>
    static readonly string[] Names = { "", "James (Agent)", "Jean (Communications Officer)", "Theodore (Head of \"Beheader\")" };
    static readonly string[] Portraits = { "", "agent", "commander", "scout" };

    /// <summary>
    /// Appends one spoken line to the sequence. The name gets a zero-length fade so that it appears
    /// when its turn comes, not when the bubble is built.
    /// </summary>
    public void ShowTalk(bool showImg, string line, Sequence sequence, int talkID)
    {
        _ = showImg;
        if (MyName != null && talkID is >= 1 and <= 3)
        {
            MyName.text = Names[talkID];
            if (talkID == 2) MyName.color = JianColor with { a = 0f };
            if (talkID == 3) MyName.color = AotoColor with { a = 0f };
        }
        if (portrait != null && talkID is >= 1 and <= 3) portrait.sprite = Sprite.Load("UIImg/uiPortrait/" + Portraits[talkID]);
        if (MyName != null) sequence.Append(MyName.TweenFade(1f, 0f));
        if (text == null) return;
        text.text = line;
        sequence.AppendCallback(() => UISound.Play(3106));
        sequence.Append(text.TweenFade(1f, 0.75f));
        // The text is already at full alpha here, so this fade serves as a 0.55 s pause before the
        // next line; with the 0.75 s fade it makes up the 1.3 s.
        sequence.Append(text.TweenFade(1f, 0.55f));
    }

    /// <summary>
    /// The closing line, without name or portrait. With red set it is centred and starts
    /// transparent in timeColor, then takes 1 s to fade in and 0.5 s to rest.
    /// </summary>
    public void ShowTalk(string line, Sequence sequence, bool red)
    {
        if (MyName != null) MyName.enabled = false;
        portrait?.gameObject.SetActive(false);
        if (text == null) return;
        if (red)
        {
            text.color = timeColor with { a = 0f };
            text.alignment = TextAnchor.MiddleCenter;
            if (MyName != null) sequence.Append(MyName.TweenFade(0f, 0f));
        }
        text.text = line;
        sequence.Append(text.TweenFade(1f, 1f));
        sequence.AppendInterval(0.5f);
    }
}

/// <summary>
/// The crate's reward panel: the first tap opens the box, the second (or the triple-by-video button) collects it.
/// Collecting pays, restarts the twelve-hour countdown and saves in one step, so quitting during the closing
/// effect loses nothing; the panel closes 1.3 s later.
/// </summary>
public sealed class GetMoney : HubPanel
{
    public const string Pathway = "12小时物资补给";

    public Talk? talk;
    public BoxCreaCion? allBox;
    public GameObject? lightPlane;
    public Animator? PointObj;
    public GameObject? GetMoneyPlane;
    public Text? one, two, sh;
    public Button? myButton;
    public int rewardValue = 1;
    /// <summary>
    /// Step of the panel: 0 is a closed box, 1 an open one, and from 2 on NextBtn does nothing more
    /// than count.
    /// </summary>
    public int Curren;
    public Button? advBtn;
    public Button? Btn;
    /// <summary>Seconds the pointer hint runs before the box takes a tap.</summary>
    public float pointerTime = 0.6f;

    float shownAt;
    /// <summary>
    /// Keeps GetMoneyAndDiamn from paying twice in one opening; Show clears it.
    /// </summary>
    bool paid;

    public GetMoney() => hideTime = 0.4f;

    public override void Show()
    {
        Curren = 0;
        rewardValue = 1;
        paid = false;
        GetMoneyPlane?.SetActive(true);
        base.Show();
        lightPlane?.SetActive(true);
        PointObj?.gameObject.SetActive(true);
        shownAt = Time.time;
        if (myButton != null) myButton.interactable = true;
        if (advBtn != null) advBtn.interactable = false;
        if (Btn != null) Btn.interactable = false;
        var p = PlayerData.Instance;
        p.SetCurrenTalkID(TalkConent.NextEpisode(p.currenTalkID));
        var row = CSVTalk.GetTalk(p.currenTalkID, 1);
        if (row == null)
        {
            Log.Warning("talk out of index, curTalkID = " + p.currenTalkID);
            SetTexts(0, 0, 0);
        }
        else SetTexts(row.box_coin, row.box_diamond, row.box_power);
        allBox?.Show();
    }

    void SetTexts(int coin, int diamond, int power)
    {
        if (one != null) one.text = coin.ToString(CultureInfo.InvariantCulture);
        if (two != null) two.text = diamond.ToString(CultureInfo.InvariantCulture);
        if (sh != null) sh.text = power.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>The box's tap area and the plain collect button.</summary>
    public void NextBtn()
    {
        // Taps in the first 0.6 s are dropped without advancing Curren, so the box cannot open
        // under the pointer hint.
        if (Time.time - shownAt < pointerTime) return;
        if (Curren == 0)
        {
            allBox?.Play();
            if (myButton != null) myButton.interactable = false;
            if (advBtn != null) advBtn.interactable = true;
            if (Btn != null) Btn.interactable = true;
        }
        else if (Curren == 1)
        {
            // Both buttons go off before paying, so the collect step is not started again while
            // the panel closes.
            if (advBtn != null) advBtn.interactable = false;
            if (Btn != null) Btn.interactable = false;
            allBox?.Hide();
            GetMoneyAndDiamn();
            talk?.StartLoading();
            if (SaveFree.Instance.IsLoaded) SaveFree.Instance.SavaFileOne();
            StartCoroutine(OnHide());
        }
        Curren++;
    }

    /// <summary>
    /// The 1.3 s wait outlasts the 0.8 s that the box needs for its flying rewards. The panel then
    /// gets hideTime, 0.4 s, for its closing animation before it is switched off, about 1.7 s after
    /// the tap.
    /// </summary>
    IEnumerator OnHide()
    {
        yield return new WaitForSeconds(1.3f);
        m_Animator?.SetTrigger("Hide");
        talk?.Hide();
        lightPlane?.SetActive(false);
        PointObj?.gameObject.SetActive(false);
        yield return new WaitForSeconds(hideTime);
        gameObject.SetActive(false);
        GetMoneyPlane?.SetActive(false);
    }

    public void TalkAdvBtn()
    {
        UISound.Play(3102);
        SDKManager.Instance.ShowADV(DroviAnalytics.eAdvType.HourResupplyUpAdv);
        SDKReceiveMsg.ADVcallback = TalkAdvCallBack;
    }

    /// <summary>
    /// Must run while Curren is 1, which holds because the video button is enabled only by the
    /// first tap. Setting the factor before NextBtn makes its payment triple: a row of 200 coins
    /// shows and pays 600.
    /// </summary>
    public void TalkAdvCallBack()
    {
        rewardValue = 3;
        var row = CSVTalk.GetTalk(PlayerData.Instance.currenTalkID, 1);
        if (row != null) SetTexts(row.box_coin * 3, row.box_diamond * 3, row.box_power * 3);
        NextBtn();
    }

    /// <summary>Pays the box of the current episode times <see cref="rewardValue"/>, once per opening.</summary>
    public void GetMoneyAndDiamn()
    {
        if (paid) return;
        var row = CSVTalk.GetTalk(PlayerData.Instance.currenTalkID, 1);
        if (row == null) return;
        // Set only once a row is found; a missing row pays nothing and leaves the flag clear.
        paid = true;
        var p = PlayerData.Instance;
        p.ChangeMoney(row.box_coin * rewardValue, Pathway);
        p.ChangeDiamond(row.box_diamond * rewardValue, Pathway);
        p.ChangePower(row.box_power * rewardValue, Pathway);
    }
}

/// <summary>The reward box: shown closed, opens on the first tap, and sends its coins, diamonds and power flying when collected.</summary>
public sealed class BoxCreaCion : Behaviour
{
    public CionCreate? getmoneyPlane;
    public Image? box;
    public GameObject? py;

    public void Show()
    {
        gameObject.SetActive(true);
        UISound.Play(3101);
        if (box != null) box.sprite = Sprite.Load("UIImg/Reward/SupplyCrate");
        transform.localScale = new System.Numerics.Vector3(0.6f);
        transform.TweenScale(1f, 0.35f).SetEase(Ease.OutBack);
        py?.SetActive(true);
    }

    public void Play()
    {
        UISound.PlayOn(gameObject, 3109);
        if (box != null) box.sprite = Sprite.Load("UIImg/Reward/SupplyCrateOpen");
        transform.localScale = new System.Numerics.Vector3(1.15f);
        transform.TweenScale(1f, 0.3f).SetEase(Ease.OutBack);
    }

    public void Hide()
    {
        // The routine is started on this object, so it has to be active; otherwise there is also
        // nothing to hide.
        if (!gameObject.activeInHierarchy) return;
        StartCoroutine(HideRoutine());
    }

    /// <summary>
    /// Launches the flights for coins, diamonds and power together and keeps the box up for 0.8 s
    /// before switching it off.
    /// </summary>
    IEnumerator HideRoutine()
    {
        getmoneyPlane?.CionClickBtn(1);
        getmoneyPlane?.CionClickBtn(2);
        getmoneyPlane?.CionClickBtn(3);
        yield return new WaitForSeconds(0.8f);
        py?.SetActive(false);
        gameObject.SetActive(false);
    }
}
