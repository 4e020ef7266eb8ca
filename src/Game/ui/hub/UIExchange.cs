/*
 * Draws and opens an exchange panel from two numbers, GetAmount and advAmount, which have to be
 * set before RefreshUI runs. RefreshUI marks the day's lines and then calls Calculation for the
 * multiplier and amount. While the panel is open it redraws on each OnDiamondChange of the player
 * data; Show subscribes, and Hide, OnDisable and OnDestroy unsubscribe. Variants override the
 * exchange and click methods.
 */
using System.Globalization;
using RailStrike.Engine;
using RailStrike.Engine.UI;

namespace RailStrike.Game;

/// <summary>
/// Base of the hub's exchange panels (a rewarded advertisement for coins, diamonds or power, at most five a day,
/// each paying more than the one before) and of the gun try-out offer. The variants supply the kind's amount,
/// counter and reward; the base draws the day's markers and the multiplier and opens and closes the panel.
/// </summary>
public class UIExchange : HubPanel
{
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
    /// <summary>
    /// Set by Show and cleared at the start of Hide, so it is already false while the hide
    /// animation plays.
    /// </summary>
    public bool isOpen;
    public GameObject? lineFather;
    public DownLine[]? downLines;
    public int advAmount;
    public float LastAmount;

    /// <summary>
    /// Keeps RefreshUI on the event once at most, however often Show is called.
    /// </summary>
    bool subscribed;

    protected override void Awake()
    {
        uiStart ??= GetComponentInParent<UIStart>(true);
        // The base class plays Show and Hide on m_Animator, so a panel that only has anim assigned
        // still animates.
        if (anim != null) m_Animator ??= anim;
    }

    protected override void Start() => StartStep();

    /// <summary>Runs once, when the panel first becomes active.</summary>
    protected virtual void StartStep() => RefreshUI();

    /// <summary>
    /// With GetAmount 100 and advAmount 3, LastAmount is 250 and the label reads "2.5". An
    /// advAmount of 0 gives factor 1 and no bubble. The cast drops fractions: 25 at factor 1.5 is
    /// 37.5 and is shown from 37.
    /// </summary>
    public virtual void Calculation()
    {
        var (factor, shown, bubble) = advAmount switch
        {
            1 => (1.5f, "1.5", true),
            2 => (2f, "2", true),
            3 => (2.5f, "2.5", true),
            4 => (5f, "3", true),
            _ => (1f, "1", false),
        };
        LastAmount = GetAmount * factor;
        if (rewardValueText != null) rewardValueText.text = shown;
        BubbleObj?.SetActive(bubble);
        var amount = advAmount == 4 ? GetAmount * 3f : LastAmount;
        if (getAmountText != null) getAmountText.text = "X" + NumChange.ChangeNum((int)amount);
    }

    public virtual void RefreshUI()
    {
        // Looked up once and cached; inactive children are not collected.
        if (downLines == null && lineFather != null)
            downLines = lineFather.GetComponentsInChildren<DownLine>(false).ToArray();
        if (downLines != null)
        {
            foreach (var d in downLines) d.Hide();
            for (var i = 0; i < advAmount; i++)
            {
                // Surplus counts are logged instead of indexing past the array.
                if (i < downLines.Length) downLines[i].Show();
                else Log.Error("UIExchange.RefreshUI() ERROR, downLines out of size, i=" + i.ToString(CultureInfo.InvariantCulture));
            }
        }
        Calculation();
    }

    public virtual void OnOneExchange() => UISound.Play(3102);
    public virtual void OnTwoExchange() => UISound.Play(3102);
    public virtual void AdvClick() { }

    public override void Show()
    {
        UIHand.ReSetHand();
        UISound.Play(3103);
        if (isOpen)
        {
            // Switching off and on restarts an open panel. Switching off runs OnDisable, which
            // unsubscribes, so Subscribe has to follow.
            gameObject.SetActive(false);
            gameObject.SetActive(true);
            Subscribe();
            return;
        }
        isOpen = true;
        RefreshUI();
        Subscribe();
        base.Show();
        PlayerData.Instance.RefreshTimes();
    }

    protected void Subscribe()
    {
        if (subscribed) return;
        PlayerData.Instance.OnDiamondChange += RefreshUI;
        subscribed = true;
    }

    protected void Unsubscribe()
    {
        if (!subscribed) return;
        PlayerData.Instance.OnDiamondChange -= RefreshUI;
        subscribed = false;
    }

    public override void Hide(bool isSoon = false)
    {
        // The flag and the subscription are dropped before the base call, which returns early when
        // the object is inactive.
        isOpen = false;
        UISound.Play(3106);
        Unsubscribe();
        if (anim != null) m_Animator ??= anim;
        base.Hide(isSoon);
    }

    /// <summary>
    /// Covers a panel switched off without Hide, for example through its parent.
    /// </summary>
    protected override void OnDisable() => Unsubscribe();
    protected override void OnDestroy() => Unsubscribe();
}
