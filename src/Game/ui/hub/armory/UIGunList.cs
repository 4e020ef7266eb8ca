/*
 * Builds and drives the hub's row of gun cards. UIGunList makes a UIGunItem per usable gun row,
 * hands it the row and the player's GunData, and reads back isCanUpLevel to set the hub's markers.
 * A change of equipped gun or coins throws the cards away and remakes them, while a change in one
 * GunData redraws just its own card. Because GunData outlives the cards, a card has to leave its
 * event before it is dropped. Show and Hide open and close the view, and the guide is a chain in
 * which Step hands the mask the method that starts the next step.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.UI;

namespace RailStrike.Game;

/// <summary>
/// The armory: a scrolling row of gun cards, one per gun of the table, rebuilt whenever the equipped gun or the
/// coins change. Tapping an owned gun opens its information panel. Its markers on the hub's armory button tell
/// of a gun that can be upgraded now (from pass level 1003 on) and of a new gun. It also runs the one-time armory
/// guide of a player whose furthest level is 1003. The component stays active with the hub; its <see cref="view"/>
/// is what opens and closes.
/// </summary>
public sealed class UIGunList : HubPanel, IHubItemEffects
{
    public const string GuideKey = "equinewgun";
    public const string ItemPath = "Prefabs/UI/Start/UIGunItem";

    public Animator? anim;
    /// <summary>The visible panel (frame, row, close button); activated by <see cref="Show"/>.</summary>
    public GameObject? view;
    public Template? gunItemPrefab;
    public GameObject? arrow;
    public GameObject? newGunIcon;
    public GameObject? NoviceGuide;
    public UIGunInfo? gunInfo;
    public Transform? root;
    public Toggle? gunToggle;
    public Transform[] diaPoints = [];
    public UIDialogue? m_UIDialogue;
    public List<UIGunItem> guns = new();
    /// <summary>
    /// The wanted effect state is kept on the list so that cards made by a later rebuild take over
    /// the state of those they replace.
    /// </summary>
    public bool isShowEffect;
    public Transform? handPointOne;
    public Transform? handPointTwo;

    /// <summary>
    /// Guards OnDestroy: a component destroyed before Start ran has no player events to leave.
    /// </summary>
    bool subscribed;
    /// <summary>
    /// Set while the closing animation plays out, which makes IsOpen false from the start of that
    /// animation and not from its end.
    /// </summary>
    Coroutine? hiding;

    /// <summary>
    /// This hides the base property instead of overriding it, so a caller holding a HubPanel
    /// reference gets the base's answer.
    /// </summary>
    public new bool IsOpen => view != null ? view.activeInHierarchy && hiding == null : base.IsOpen;

    /// <summary>
    /// The hub is looked up first because gunToggle, taken from it when unset, is the anchor of the
    /// guide's first step. The cards exist before the events are joined and before the guide
    /// starts.
    /// </summary>
    protected override void Start()
    {
        var hub = GetComponentInParent<UIStart>(true);
        m_UIDialogue ??= hub?.dialogue;
        gunToggle ??= hub?.gunListToggle;
        ClearUI();
        UpdateUI();
        HideItemEffect();
        var p = PlayerData.Instance;
        p.OnCurGunChange += RefreshUI;
        p.OnMoneyChange += RefreshUI;
        subscribed = true;
        NewPlayerHard();
        if (hub != null) UIGunExchange.OfferPending(hub);
    }

    protected override void OnDestroy()
    {
        foreach (var g in guns) g.Unbind();
        if (!subscribed) return;
        var p = PlayerData.Instance;
        p.OnCurGunChange -= RefreshUI;
        p.OnMoneyChange -= RefreshUI;
        subscribed = false;
    }

    public void RefreshUI()
    {
        ClearUI();
        UpdateUI();
    }

    public void ClearUI()
    {
        // Unbinding comes before the list is emptied; afterwards nothing here could find the cards
        // that still listen to their GunData.
        foreach (var g in guns) g.Unbind();
        guns.Clear();
        if (root == null) return;
        // ToArray takes a snapshot, so removing children cannot disturb the walk. A child is
        // deactivated first so that it stops showing even if its destruction comes later than this
        // call.
        foreach (var c in root.Children.ToArray())
        {
            c.gameObject.SetActive(false);
            Destroy(c.gameObject);
        }
    }

    /// <summary>
    /// Adds cards without removing old ones, so ClearUI has to run first or the guns appear twice.
    /// Both markers are worked out afresh from the cards made in this pass; with no root or no
    /// prefab they go off.
    /// </summary>
    public void UpdateUI()
    {
        gunItemPrefab ??= Templates.Load(ItemPath);
        var canUp = false;
        var hasNew = false;
        var p = PlayerData.Instance;
        if (root != null && gunItemPrefab != null)
        {
            foreach (var row in CSVGun_data.GetAllDic(false).Values)
            {
                if (row == null) continue;
                var go = Templates.Instantiate(gunItemPrefab, root);
                if (go?.GetComponent<UIGunItem>() is not { } item) continue;
                // A gun the player lacks leaves data null: its card is drawn locked, and a tap on
                // it plays the sound but opens nothing.
                p.gunDatas.TryGetValue(row.id, out var data);
                // Set before SetItem, because the draw inside SetItem reads the flag. For the same
                // reason isCanUpLevel is read only after SetItem.
                item.isShowEffect = isShowEffect;
                item.SetItem(row, data);
                // The listener captures the gun's data and not its card: ShowGunInfo rebuilds the
                // row, which destroys the very card that was tapped.
                item.button?.onClick.AddListener(() =>
                {
                    ShowGunInfo(data);
                    UISound.Play(3102);
                });
                guns.Add(item);
                canUp |= item.isCanUpLevel;
                hasNew |= data != null && data.isNewGun;
            }
        }
        arrow?.SetActive(canUp && p.CurrenPassLevelID > 1002);
        newGunIcon?.SetActive(hasNew);
    }

    public void ShowItemEffect()
    {
        isShowEffect = true;
        // Raising the flag shows nothing by itself, so the card is redrawn to bring the effect up.
        // Lowering it, as HideItemEffect does, needs no redraw because the setter switches the
        // effect off.
        foreach (var g in guns)
        {
            g.isShowEffect = true;
            g.UpdateUI();
        }
    }

    public void HideItemEffect()
    {
        isShowEffect = false;
        foreach (var g in guns) g.isShowEffect = false;
    }

    void IHubItemEffects.SetItemsEffectActive(bool active)
    {
        if (active) ShowItemEffect(); else HideItemEffect();
    }

    /// <summary>Opens the information panel for an owned gun; a gun not owned opens nothing.</summary>
    public void ShowGunInfo(GunData? data)
    {
        if (data == null) return;
        gunInfo?.Show(data);
        // The effects go off before the rebuild below, which copies this flag into the new cards.
        // They stay off until ShowItemEffect runs again.
        isShowEffect = false;
        HideItemEffect();
        // Cleared before the rebuild, so that the new card and the hub's new-gun marker no longer
        // count this gun.
        data.isNewGun = false;
        ClearUI();
        UpdateUI();
    }

    public override void Show()
    {
        hiding = null;
        // The object has to be active before StartCoroutine below, since a coroutine cannot start
        // on an inactive object.
        gameObject.SetActive(true);
        view?.SetActive(true);
        anim?.SetTrigger("Show");
        ShowItemEffect();
        StartCoroutine(ResetPosition());
    }

    /// <summary>
    /// The effects go off even when the view is already closed. Without an animator, or when asked
    /// for immediately, the view closes within this call; otherwise HideAfter closes it hideTime
    /// seconds after the animation is triggered.
    /// </summary>
    public override void Hide(bool immediately = false)
    {
        HideItemEffect();
        if (view == null || !view.activeInHierarchy) return;
        if (immediately || anim == null)
        {
            view.SetActive(false);
            return;
        }
        anim.SetTrigger("Hide");
        hiding = StartCoroutine(HideAfter());
    }

    IEnumerator HideAfter()
    {
        yield return new WaitForSeconds(hideTime);
        hiding = null;
        view?.SetActive(false);
    }

    /// <summary>The panel's close button: switches the hub's armory toggle off, which hides the list.</summary>
    public void OnCloseClick()
    {
        // Going through the toggle keeps it in step with the panel; a direct Hide would leave it
        // on. The direct way is for a toggle that is missing or already off.
        if (gunToggle != null && gunToggle.isOn) gunToggle.isOn = false;
        else Hide();
    }

    /// <summary>
    /// Waits one frame so that the layout can place newly built cards, then shifts the row towards
    /// the equipped gun. The new x is half the card's width minus the card's own x: a card 300 wide
    /// at x 450 gives 150 - 450 = -300. If no owned card matches the equipped gun, the row returns
    /// to x 0.
    /// </summary>
    IEnumerator ResetPosition()
    {
        yield return null;
        if (root == null) yield break;
        var cur = PlayerData.Instance.CurreGunID;
        var item = guns.FirstOrDefault(g => g.data != null && g.define != null && g.define.id == cur);
        var lp = root.localPosition;
        root.localPosition = item == null
            ? new Vector3(0f, lp.Y, lp.Z)
            : new Vector3(item.rectTransform().rect.width / 2f - item.transform.localPosition.X, lp.Y, lp.Z);
        ClampRow();
    }

    /// <summary>Keeps the row inside its viewport (a last card never scrolls past the right edge).</summary>
    void ClampRow()
    {
        if (root == null || root.parent is not { } vp || vp.gameObject.GetComponent<RectTransform>() is not { } vrt) return;
        if (root.gameObject.GetComponent<RectTransform>() is not { } rrt) return;
        // Brings pending layout up to date, so that the widths read next are current.
        Canvas.ForceUpdateCanvases();
        // The lowest x allowed. A viewport 1000 wide and a row 1600 wide give -600, so x -900
        // becomes -600 while -300 stays. A row narrower than the viewport gives 0, which holds it
        // at x 0 and keeps the lower bound from passing the upper one, where Math.Clamp would
        // throw.
        var min = Math.Min(0f, vrt.rect.width - rrt.rect.width);
        var lp = root.localPosition;
        root.localPosition = new Vector3(Math.Clamp(lp.X, min, 0f), lp.Y, lp.Z);
    }

    // ---------------- the armory guide ----------------

    public void NewPlayerHard()
    {
        // The level must be exactly 1003 and the key still 0. The key is written before the first
        // step, so a guide left halfway does not start again.
        if (PlayerData.Instance.CurrenPassLevelID != 1003 || Prefs.GetInt(GuideKey) != 0) return;
        UIMask.Instance?.HideMask();
        Prefs.SetInt(GuideKey, 1);
        Step(null, gunToggle?.transform, 350, 150, 0, "Click <Color=#72D0FF>gun</color> button", true, NewPlayerGOone);
    }

    public void NewPlayerGOone() =>
        Step(() => { if (gunToggle != null) gunToggle.isOn = true; }, handPointOne ?? CardOf(2001),
            210, 265, 1, "Click new gun:<Color=#72D0FF>MP5</color>", true, NewPlayerGOtwo);

    /// <summary>
    /// The tap on this step leads to NewPlayerGOtree, whose action buys the upgrade, so the wait
    /// belongs here, one step ahead of the spending.
    /// </summary>
    public void NewPlayerGOtwo() =>
        Step(() => { if (PlayerData.Instance.gunDatas.TryGetValue(2001, out var g)) ShowGunInfo(g); },
            handPointTwo ?? gunInfo?.UpLevelBtn?.transform, 260, 130, 2,
            "Click <Color=#72D0FF>upgrade</color> button，strengthen your gun", false, NewPlayerGOtree, waitForTap: true);

    /// <summary>
    /// The upgrade is bought as this step begins. Its own tap leads to NewPlayerGOOver, which
    /// equips the gun, hence the wait here too.
    /// </summary>
    public void NewPlayerGOtree() =>
        Step(() => gunInfo?.UpLevel(), gunInfo?.equipBtn?.transform, 270, 108, 2,
            "Equipped with powerful <Color=#72D0FF>MP5</color>", true, NewPlayerGOOver, waitForTap: true);

    public void NewPlayerGOOver()
    {
        UIMask.Instance?.HideMask();
        gunInfo?.Equip();
        m_UIDialogue?.ResetPoin();
        if (gunToggle != null) gunToggle.isOn = false;
    }

    Transform? CardOf(int id) => guns.FirstOrDefault(g => g.define?.id == id)?.transform;

    /// <summary>
    /// One guide step: the step's action, then the spotlight on the anchor with the bubble, then the hand. The steps
    /// that spend coins or equip wait for the player's own tap (no auto-continue).
    /// </summary>
    void Step(Action? action, Transform? anchor, float w, float h, int bubble, string text, bool sound, Action next, bool waitForTap = false)
    {
        UIMask.Instance?.HideMask();
        action?.Invoke();
        var seq = Tweening.Sequence();
        seq.AppendInterval(0.2f).AppendCallback(() =>
        {
            var pos = anchor != null ? anchor.position : Vector3.Zero;
            UIMask.Instance?.ShowMask(pos, w, h, next, autoContinue: !waitForTap);
            if (m_UIDialogue != null)
            {
                // A bubble number with no point set leaves the bubble where the last step put it.
                if (bubble < diaPoints.Length && diaPoints[bubble] != null) m_UIDialogue.SetPos(diaPoints[bubble].position);
                m_UIDialogue.PopDialogue(text, sound);
            }
        });
        seq.AppendInterval(0.2f).AppendCallback(() => UIHand.Instance?.MoveToPoint(anchor != null ? anchor.position : Vector3.Zero));
        seq.SetTarget(this);
    }
}

/// <summary>One gun card of the armory: picture, name, level and price of an owned gun; unlock place of another.</summary>
public sealed class UIGunItem : Behaviour
{
    public Button? button;
    public Text? levelText;
    public Text? gunNameText;
    public GameObject? equipTick;
    public Image? gunIcon;
    public GameObject? canLevelEffect;
    public GameObject? levelUpBg;
    public GameObject? newGunIcon;
    public GameObject? lockPlane;
    public Text? mapNameText;
    public Text? mapLevelText;
    public Text? levelUpPriceText;
    public GameObject? goldIcon;
    public GameObject? DiamondIcon;
    public CSVGun_data? define;
    public GunData? data;
    public bool showEffect = true;

    /// <summary>
    /// The gun whose event this card has joined, kept apart from data so that Unbind leaves the
    /// right one even if data has been replaced.
    /// </summary>
    GunData? subscribedTo;

    public bool isCanUpLevel { get; private set; }

    public bool isShowEffect
    {
        get => showEffect;
        set
        {
            showEffect = value;
            // Lowering the flag acts at once; raising it waits for the next draw, which also
            // checks that the gun can be upgraded.
            if (!value) canLevelEffect?.SetActive(false);
        }
    }

    public void SetItem(CSVGun_data define, GunData? data)
    {
        this.define = define;
        this.data = data;
        UpdateUI();
        // Holds the card to one subscription. Joining twice would redraw it twice per change, and
        // Unbind would take away only one of the two.
        if (data != null && subscribedTo == null)
        {
            data.OnDataChange += UpdateUI;
            subscribedTo = data;
        }
    }

    protected override void OnDestroy() => Unbind();

    /// <summary>Leaves the gun's change event (the card is being thrown away).</summary>
    public void Unbind()
    {
        // A card cleared by the list comes here twice, from ClearUI and again from OnDestroy; the
        // null makes the second call do nothing.
        if (subscribedTo != null) subscribedTo.OnDataChange -= UpdateUI;
        subscribedTo = null;
    }

    public void Equip(bool isEquip)
    {
        levelUpBg?.SetActive(isEquip);
        equipTick?.SetActive(isEquip);
    }

    public void UpdateUI()
    {
        if (define == null) return;
        // A card that fails to draw is logged and may stay half drawn, but the exception does not
        // stop UIGunList from building the rest of the row.
        try
        {
            Draw(define);
        }
        catch (Exception e)
        {
            Log.Warning("UIGunItem: card of gun " + define.id + " not drawn: " + e.Message);
        }
    }

    void Draw(CSVGun_data row)
    {
        var inv = CultureInfo.InvariantCulture;
        if (gunNameText != null) gunNameText.text = row.ch_name;
        if (gunIcon != null) gunIcon.sprite = Sprite.Load(GunData.path + row.id.ToString(inv));
        lockPlane?.SetActive(data == null);
        var p = PlayerData.Instance;
        if (data != null)
        {
            levelUpPriceText?.gameObject.SetActive(true);
            // The price is compared with the currency named by UpEum, and an exact match is
            // enough: a price of 500 with 500 coins counts as upgradable, unless the gun is at its
            // highest level.
            switch (data.UpEum)
            {
                case UpType.Coin:
                    goldIcon?.SetActive(true);
                    DiamondIcon?.SetActive(false);
                    isCanUpLevel = data.Price <= p.HaveMoney && !data.isMaxLevel;
                    break;
                case UpType.Diamond:
                    goldIcon?.SetActive(false);
                    DiamondIcon?.SetActive(true);
                    isCanUpLevel = data.Price <= p.HaveDiamonds && !data.isMaxLevel;
                    break;
            }
            if (levelText != null) levelText.text = data.GunLevel.ToString(inv);
            if (levelUpPriceText != null) levelUpPriceText.text = NumChange.ChangeNum(data.Price);
            newGunIcon?.SetActive(data.isNewGun);
            Equip(p.CurreGunID == data.GunID);
            // Has to follow Equip, which sets the same object by the equipped state; the last word
            // here goes to whether the gun can be upgraded.
            levelUpBg?.SetActive(isCanUpLevel);
        }
        else
        {
            if (levelText != null) levelText.text = "1";
            levelUpPriceText?.gameObject.SetActive(false);
            goldIcon?.SetActive(false);
            DiamondIcon?.SetActive(false);
            isCanUpLevel = false;
            // unlock_level holds map and level in one number. For 2015, the remainder 15 is shown
            // as "15" and integer division gives 2015 / 1000 * 1000 = 2000 as the map's id; 1003
            // gives "03" and map 1000. An unknown map leaves the name empty.
            if (mapLevelText != null) mapLevelText.text = string.Format(inv, "{0:D2}", row.unlock_level % 1000);
            if (mapNameText != null) mapNameText.text = CSVMap.GetMap(row.unlock_level / 1000 * 1000)?.ch_name ?? "";
        }
        // Comes last because it needs the isCanUpLevel worked out above.
        canLevelEffect?.SetActive(showEffect && isCanUpLevel);
    }
}
