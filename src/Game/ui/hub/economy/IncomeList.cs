/*
 * Shows the income items and sells their upgrades. The list builds its rows through itemPrefab,
 * and each row reads its level and price from PlayerData and the income tables. A diamond change
 * refreshes the rows through the list, then the arrow; an income change refreshes a row directly.
 * A tap on a row's button checks level and diamonds and then starts the upgrade coroutine, which
 * Hide can cut short.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.UI;

namespace RailStrike.Game;

/// <summary>
/// The hub's income-upgrade list (the EARNINGS toggle): one row per income item but the third, each upgraded with
/// diamonds; an arrow hints when an upgrade is affordable.
/// </summary>
public sealed class UIEarningsList : HubPanel, IHubItemEffects
{
    public Animator? anim;
    public UIStart? uiStart;
    public Func<Transform, UIEarningsItem>? itemPrefab;
    public Transform? root;
    public GameObject? arrow;
    public List<UIEarningsItem> items = new();
    public GameObject? tips, tipsLeft;
    public Text? tipsText, tipsLeftText;

    /// <summary>
    /// Set once Start has subscribed, so that OnDestroy does not touch PlayerData for a panel that
    /// was never started.
    /// </summary>
    bool subscribed;

    protected override void Start()
    {
        SetItemsEffectActive(false);
        RefreshUI();
        PlayerData.Instance.OnDiamondChange += UpdateUI;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        if (subscribed) PlayerData.Instance.OnDiamondChange -= UpdateUI;
    }

    /// <summary>
    /// Rebuilds the rows from the table. New rows have isShowEffect off, so their badges stay
    /// hidden until Show or ShowItemEffect turns them on.
    /// </summary>
    public void RefreshUI()
    {
        Clear();
        foreach (var row in CSVIncome_data.GetAllDic(true).Values)
        {
            if (row == null || row.id == 3 || itemPrefab == null || root == null) continue;
            var item = itemPrefab(root);
            item.uiStart = uiStart;
            item.uiearn = this;
            item.SetItem(row);
            items.Add(item);
        }
        // An empty list gives false and hides the arrow. A rebuild also needs a level id above
        // 1002, so 1003 is the first that passes.
        arrow?.SetActive(items.Any(i => i.isCanUpLevel) && PlayerData.Instance.CurrenPassLevelID > 1002);
    }

    public void UpdateUI()
    {
        // The rows go first because the arrow reads the isCanUpLevel they have just worked out.
        foreach (var i in items) i.UpdateUI();
        arrow?.SetActive(items.Any(i => i.isCanUpLevel));
    }

    public void Clear()
    {
        if (root != null)
            for (var i = root.childCount - 1; i >= 0; i--) Destroy(root.GetChild(i).gameObject);
        items.Clear();
    }

    /// <summary>
    /// Turning effects on makes each row work out its badge again; turning them off hides the badge
    /// through the setter and ends a running upgrade effect. The flag is set first because UpdateUI
    /// reads it.
    /// </summary>
    public void SetItemsEffectActive(bool active)
    {
        foreach (var i in items)
        {
            i.isShowEffect = active;
            if (active) i.UpdateUI(); else i.Hide();
        }
    }

    public void ShowItemEffect() => SetItemsEffectActive(true);
    public void HideItemEffect() => SetItemsEffectActive(false);

    public override void Show()
    {
        base.Show();
        SetItemsEffectActive(true);
    }

    public override void Hide(bool immediately)
    {
        SetItemsEffectActive(false);
        HideTips();
        base.Hide(immediately);
    }

    public void ShowTips(Vector3 position, string text) => Tip(tips, tipsText, position, text);
    public void ShowLeftTips(Vector3 position, string text) => Tip(tipsLeft, tipsLeftText, position, text);

    static void Tip(GameObject? bubble, Text? label, Vector3 position, string text)
    {
        if (bubble == null) return;
        if (label != null) label.text = text;
        // Moved before it is activated, so the bubble does not appear at its previous place.
        bubble.transform.position = position;
        bubble.SetActive(true);
    }

    public void HideTips()
    {
        tips?.SetActive(false);
        tipsLeft?.SetActive(false);
    }

    public bool TipsShown => tips is { activeSelf: true } || tipsLeft is { activeSelf: true };
}

/// <summary>One income item's row: its value and level, the diamond price of the next level and the upgrade with its 1.1 s effect.</summary>
public sealed class UIEarningsItem : Behaviour
{
    public const string NoDiamondMessage = "Insufficient diamond";
    public const string FullMessage = "Level is full";

    public float upLevelTime = 1.1f;
    public Image? BG;
    public Button? button;
    public Text? nameText, EarningText, levelText, priceText;
    public Image? icon;
    public GameObject? canUpLevelEffect;
    public GameObject? upLevelEffect;
    public GameObject? upLevelEffectTwo;
    public UIStart? uiStart;
    public Image? levelIcon;
    public Sprite? img1, img2;
    public Transform? tips;
    public UIEarningsList? uiearn;
    /// <summary>
    /// Refreshed only in UpdateUI, so it is as current as the last refresh.
    /// </summary>
    public bool isCanUpLevel;
    public Color color2 = new(1f, 0.55f, 0.55f);
    bool showEffect;
    public bool isUpLeveling;
    /// <summary>
    /// The table entry for the current level: number is what the item yields now, price what the
    /// next level costs.
    /// </summary>
    public CSVIncome? data;
    public CSVIncome_data? define;
    Coroutine? co;
    bool subscribed;

    /// <summary>
    /// Switching off hides the badge at once; switching on only stores the flag, and the next
    /// UpdateUI shows the badge if the upgrade is affordable.
    /// </summary>
    public bool isShowEffect
    {
        get => showEffect;
        set
        {
            showEffect = value;
            if (!value) canUpLevelEffect?.SetActive(false);
        }
    }

    protected override void Start()
    {
        button?.onClick.AddListener(EarningsItemClick);
        PlayerData.Instance.OnIncomeChange += UpdateUI;
        subscribed = true;
    }

    protected override void OnDestroy()
    {
        // Drops all listeners of the button, including any added elsewhere.
        button?.onClick.RemoveAllListeners();
        if (subscribed) PlayerData.Instance.OnIncomeChange -= UpdateUI;
    }

    public void SetItem(CSVIncome_data d)
    {
        define = d;
        var sprite = Sprite.Load(d.img_path);
        // Item 4 uses its picture as the row's background instead of as an icon, so the icon is
        // hidden and the texts are tinted.
        if (d.id == 4)
        {
            if (levelIcon != null) levelIcon.sprite = img2;
            foreach (var t in new[] { nameText, levelText, priceText }) if (t != null) t.color = color2;
            icon?.gameObject.SetActive(false);
            if (BG != null) BG.sprite = sprite;
        }
        else
        {
            if (levelIcon != null) levelIcon.sprite = img1;
            if (icon != null) icon.sprite = sprite;
        }
        if (nameText != null) nameText.text = d.name;
        UpdateUI();
    }

    /// <summary>
    /// An item without a stored level, or a row without a definition, counts as level 1.
    /// </summary>
    int Level => define != null && PlayerData.Instance.incomes.TryGetValue(define.id, out var l) ? l : 1;

    /// <summary>Below the item's highest level: only then is an upgrade offered.</summary>
    bool BelowMax => define != null && Level < define.max_level;

    public void UpdateUI()
    {
        if (define == null) return;
        data = CSVIncome.GetIncome(define.id, Level);
        if (levelText != null) levelText.text = "Lv." + Level.ToString(CultureInfo.InvariantCulture);
        // Without a table entry the level text is already updated, but value, price and badge keep
        // their former state.
        if (data == null) return;
        if (EarningText != null) EarningText.text = NumChange.ChangeNum(data.number);
        if (priceText != null) priceText.text = BelowMax ? NumChange.ChangeNum(data.price) : "MAX";
        // An exact match is enough: 30 diamonds buy a price of 30, 29 do not. At the highest level
        // this is false however many diamonds there are.
        isCanUpLevel = BelowMax && PlayerData.Instance.HaveDiamonds >= data.price;
        canUpLevelEffect?.SetActive(isCanUpLevel && isShowEffect);
    }

    /// <summary>
    /// A tap ends in one of three ways: too few diamonds opens the diamond exchange, enough starts
    /// the upgrade, and a full level only shows a message.
    /// </summary>
    public void EarningsItemClick()
    {
        uiearn?.HideTips();
        if (data == null || define == null) return;
        if (Level < define.max_level)
        {
            if (PlayerData.Instance.HaveDiamonds < data.price)
            {
                UISound.Play(3102);
                Toast(NoDiamondMessage);
                uiStart?.ShowDiamondExchange();
            }
            else
            {
                co = StartCoroutine(OnUpLevel());
                DroviAnalytics.ProfitUp(define.id);
            }
            return;
        }
        Toast(FullMessage);
        UISound.Play(3102);
    }

    void Toast(string text)
    {
        if (uiStart?.message != null) uiStart.message.ShowMessage(text);
        else UIMessage.Show(text);
    }

    /// <summary>
    /// The level is bought before the wait, so stopping the coroutine loses only the effect. The
    /// button is locked meanwhile to keep a second tap from buying again.
    /// </summary>
    IEnumerator OnUpLevel()
    {
        if (define != null && PlayerData.Instance.UpIncome(define.id)) UISound.Play(3101);
        isUpLeveling = true;
        if (button != null) button.interactable = false;
        // Off and on again restarts an effect that is still active from the previous upgrade.
        upLevelEffect?.SetActive(false);
        upLevelEffect?.SetActive(true);
        upLevelEffectTwo?.SetActive(true);
        yield return new WaitForSeconds(upLevelTime);
        upLevelEffectTwo?.SetActive(false);
        if (button != null) button.interactable = true;
        isUpLeveling = false;
        co = null;
    }

    /// <summary>
    /// A stopped coroutine never reaches its own ending, so the same cleanup is repeated here: text
    /// off, button usable, flag cleared.
    /// </summary>
    public void Hide()
    {
        if (co != null)
        {
            StopCoroutine(co);
            co = null;
            upLevelEffectTwo?.SetActive(false);
        }
        if (button != null) button.interactable = true;
        isUpLeveling = false;
    }

    /// <summary>
    /// Works as a toggle across the whole list: if any row's hint is open, this tap only closes it.
    /// Ids other than 1, 2 and 4 show no hint.
    /// </summary>
    public void TipsBtn()
    {
        UISound.Play(3102);
        if (uiearn == null) return;
        if (uiearn.TipsShown)
        {
            uiearn.HideTips();
            return;
        }
        var at = (tips ?? transform).position;
        switch (define?.id)
        {
            case 4: uiearn.ShowLeftTips(at, "Current life limit"); break;
            case 2: uiearn.ShowTips(at, "Daily income accumulated per hour"); break;
            case 1: uiearn.ShowTips(at, "The amount of revenue gained by defeating each enemy"); break;
        }
    }
}
