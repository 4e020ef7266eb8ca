using System.Globalization;
using RailStrike.Engine;
using RailStrike.Engine.UI;

namespace RailStrike.Game;

/// <summary>
/// Base of the hub's watch-an-advertisement exchange panels (coins, diamonds, power, and the gun try-out offer):
/// up to five exchanges a day, each paying more than the one before (×1, ×1.5, ×2, ×2.5, ×5 of the base amount),
/// with progress markers for the exchanges made today. A hub panel: it opens by activating and closes through its
/// "Hide" animation, or at once when the hub switches to another exchange.
/// </summary>
public class UIExchange : HubPanel
{
    public const string LimitMessage = "Times reach limit today";
    public const string RewardPathway = "看广告获得";
    /// <summary>Exchanges a day.</summary>
    public const int DailyExchanges = 5;

    static readonly float[] Multipliers = { 1f, 1.5f, 2f, 2.5f, 5f };
    static readonly string[] MultiplierTexts = { "1", "1.5", "2", "2.5", "5" };

    public UIStart? uiStart;
    public int GetAmount;
    public Animator? anim;
    public Transform? iconPos;
    public Transform? twoIconPos;
    public Text? getAmountText;
    public Text? timesText;
    public Text? rewardValueText;
    public GameObject? BubbleObj;
    public Button? AdvBtn;
    public CionCreate? cionCreate;
    public CionCreate? twoCionCreate;
    public bool isOpen;
    public GameObject? lineFather;
    public DownLine[]? downLines;
    public int advAmount;
    public float LastAmount;

    bool subscribed;

    /// <summary>What the exchange pays after <paramref name="madeToday"/> exchanges today (out of range pays the base).</summary>
    public static float PayFor(int baseAmount, int madeToday) =>
        baseAmount * (madeToday is >= 0 and < DailyExchanges ? Multipliers[madeToday] : 1f);

    /// <summary>The multiplier text shown with <see cref="PayFor"/>.</summary>
    public static string MultiplierText(int madeToday) =>
        madeToday is >= 0 and < DailyExchanges ? MultiplierTexts[madeToday] : "1";

    protected override void Awake()
    {
        if (m_Animator == null) m_Animator = anim;
        anim ??= m_Animator;
    }

    /// <summary>The base amount of one exchange at the player's pass level for an <c>ad_resource</c> type; 0 (logged) without a row.</summary>
    protected static int BaseAmount(int type)
    {
        var level = PlayerData.Instance.CurrenPassLevelID;
        var row = CSVAd_resource.GetAd_resource(level, type);
        if (row != null) return row.count;
        Log.Warning($"UIExchange: no ad_resource row for level {level}, type {type}; the exchange pays nothing");
        return 0;
    }

    /// <summary>Recomputes the amount and redraws the markers; also the handler of diamond changes while open.</summary>
    public virtual void RefreshUI()
    {
        if (downLines == null && lineFather != null)
            downLines = lineFather.GetComponentsInChildren<DownLine>(true).ToArray();
        var lines = downLines ?? Array.Empty<DownLine>();
        foreach (var l in lines) l.Hide();
        for (var i = 0; i < advAmount; i++)
        {
            if (i < lines.Length) lines[i].Show();
            else Log.Error("UIExchange.RefreshUI() ERROR, downLines out of size, i=" + i.ToString(CultureInfo.InvariantCulture));
        }
        Calculation();
    }

    /// <summary>
    /// The amount the next exchange pays and its texts. The fifth exchange of a day pays five times the base and
    /// says so: the bubble and the amount show what the player gets.
    /// </summary>
    public virtual void Calculation()
    {
        LastAmount = PayFor(GetAmount, advAmount);
        var boosted = advAmount is > 0 and < DailyExchanges;
        if (rewardValueText != null) rewardValueText.text = MultiplierText(advAmount);
        BubbleObj?.SetActive(boosted);
        if (getAmountText != null) getAmountText.text = "X" + NumChange.ChangeNum((int)LastAmount);
    }

    public virtual void OnOneExchange() => UISound.Play(3102);
    public virtual void OnTwoExchange() => UISound.Play(3102);

    /// <summary>The watch button; each kind of exchange supplies its own.</summary>
    public virtual void AdvClick() { }

    public override void Show()
    {
        UIHand.ReSetHand();
        UISound.Play(3103);
        if (isOpen)
        {
            gameObject.SetActive(false);
            base.Show();
            return;
        }
        isOpen = true;
        RefreshUI();
        Subscribe(true);
        base.Show();
        PlayerData.Instance.RefreshTimes();
    }

    public override void Hide(bool isSoon)
    {
        isOpen = false;
        UISound.Play(3106);
        Subscribe(false);
        base.Hide(isSoon);
    }

    protected override void OnDisable() => Subscribe(false);

    protected void Subscribe(bool on)
    {
        if (on == subscribed) return;
        subscribed = on;
        if (on) PlayerData.Instance.OnDiamondChange += RefreshUI;
        else PlayerData.Instance.OnDiamondChange -= RefreshUI;
    }

    /// <summary>
    /// The watch step shared by the kinds: refuses with the toast once today's exchanges are used up, else asks
    /// for the advertisement and stores <paramref name="reward"/> as its reward.
    /// </summary>
    protected void RequestExchange(int leftToday, DroviAnalytics.eAdvType kind, Action reward)
    {
        UISound.Play(3102);
        if (cionCreate != null) cionCreate.isOpen = false;
        if (leftToday <= 0)
        {
            Toast(LimitMessage);
            return;
        }
        SDKManager.Instance.ShowADV(kind);
        SDKReceiveMsg.ADVcallback = reward;
    }

    /// <summary>The reward shared by the kinds: pays <see cref="LastAmount"/> and plays the currency fly (twice on the fifth).</summary>
    protected void PayExchange(Action<int, string> change, CionCreate.eCreateType fly)
    {
        if (cionCreate != null) cionCreate.isOpen = true;
        change((int)LastAmount, RewardPathway);
        Fly(cionCreate, iconPos, fly);
        if (advAmount == DailyExchanges - 1) Fly(twoCionCreate, twoIconPos, fly);
    }

    static void Fly(CionCreate? create, Transform? from, CionCreate.eCreateType fly)
    {
        if (create == null) return;
        if (from != null) create.SetAllCreTager(from);
        create.CionClickBtn((int)fly);
    }

    protected void Toast(string text)
    {
        if (uiStart?.message != null) uiStart.message.ShowMessage(text);
        else UIMessage.Show(text);
    }
}
