/*
 * Builds the map cards, slides between them and fills the texts for the centred one. An arrow or
 * the end of a swipe goes through SetTargetX and GetTarget, which change currentIndex and the
 * texts at once; Update then eases the content to targetX over the next frames. The story bubble
 * is hidden while the content moves and offered again when it rests. UpdateUI chooses the normal
 * or hard view, and the first hard view starts a timed introduction that itself moves the
 * carousel. RefreshUI must have filled the card list before the rest has anything to work on.
 */
using System.Globalization;
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.UI;

namespace RailStrike.Game;

/// <summary>
/// The hub's map carousel: one card per row of the map table, centred on the player's current map; the arrows and
/// a swipe move it one card, the texts above show the centred map's name, its next level and, in endless mode, the
/// hard-mode view with its reward bonus. The first hard-mode map ever shown plays a one-time introduction. The
/// start button starts the centred map; moving the carousel does not change the player's current map.
/// </summary>
public sealed class UIMapList : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public const string HardIntroKey = PlayerData.ShowEndlessMesageKey;
    public const string TalkGM3Key = "talkMessageGM3";
    public const string HardIntroText = "Successfully activate <Color=#72D0FF>\"Hard Mode\"</color>, now you can challenge cleared stage under \"Hard Mode\".";
    public const float CardSpacing = 10f;

    public Template? mapItemPrefab;
    public string mapItemPath = "Prefabs/UI/Start/UIMapItem";
    public Transform? contentTrans;
    public Text? levelName;
    public Text? levelNum;
    public Text? maxLevelNum;
    public Transform? Viewport;
    public ScrollRect? scroll;
    public ContentSizeFitter? sizeFitter;
    /// <summary>
    /// Position in mapItems, not a map id; it already names the new card while the slide is still
    /// running.
    /// </summary>
    public int currentIndex;
    public int nextIndex;
    public float slideSpeed = 15f;
    public List<UIMapItem> mapItems = new();
    public Vector2 startPos;
    public bool isMove;
    /// <summary>
    /// World x that the content is heading for, valid while isMove is true.
    /// </summary>
    public float targetX;
    public Animator? hardAnim;
    public GameObject? hardObj;
    public Text? hardText;
    public GameObject? hardView;
    public GameObject? BG1;
    public GameObject? BG2;
    public GameObject? MaskAll;
    public Text? hardProfit;
    public UIStart? uiStart;
    public Color beforeColor = Color.White;
    public Color afterColor = new(0.447f, 0.816f, 1f);
    public UITalkMessage? talkMessage;
    /// <summary>
    /// True from the moment the bubble is asked to show, so it covers the bubble's silent wait as
    /// well.
    /// </summary>
    public bool istalkMessage;

    /// <summary>
    /// Keeps HardView from lifting MaskAll while the introduction is still playing.
    /// </summary>
    bool introRunning;

    protected override void Start()
    {
        RefreshUI();
        ResetPosition();
    }

    /// <summary>The map of the centred card (the player's current map until the cards are built).</summary>
    public CSVMap? GetCurrentMap() =>
        currentIndex >= 0 && currentIndex < mapItems.Count && mapItems[currentIndex].data != null ? mapItems[currentIndex].data : CSVMap.GetMap(PlayerData.Instance.CurrentMapid);

    /// <summary>
    /// Rebuilds all cards from the map table. The children are copied to an array first, because
    /// the loop removes what it walks over.
    /// </summary>
    public void RefreshUI()
    {
        mapItems.Clear();
        if (contentTrans != null)
            foreach (var c in contentTrans.Children.ToArray())
            {
                c.gameObject.SetActive(false);
                Destroy(c.gameObject);
            }
        mapItemPrefab ??= Templates.Load(mapItemPath);
        if (contentTrans != null && mapItemPrefab != null)
        {
            foreach (var row in CSVMap.GetAllDic(true).Values)
            {
                if (row == null) continue;
                var go = Templates.Instantiate(mapItemPrefab, contentTrans);
                // A row that yields no card is skipped, so an index in mapItems need not equal the
                // row's place in the table.
                if (go?.GetComponent<UIMapItem>() is not { } item) continue;
                item.SetItem(row);
                mapItems.Add(item);
            }
        }
        // If the player's map has no card, currentIndex keeps its old value.
        var found = mapItems.FindIndex(m => m.data != null && m.data.id == PlayerData.Instance.CurrentMapid);
        if (found >= 0) currentIndex = found;
        UpdateUI();
    }

    /// <summary>Centres the current card at once.</summary>
    public void ResetPosition()
    {
        if (contentTrans != null && mapItems.Count > 0)
        {
            // The layout has to be up to date before a card's width is read.
            Canvas.ForceUpdateCanvases();
            var w = mapItems[Math.Clamp(currentIndex, 0, mapItems.Count - 1)].rectTransform().rect.width;
            var i = currentIndex;
            var p = contentTrans.localPosition;
            // The shift is relative to where the content stands, so it expects the first card to
            // be centred. With cards 600 wide and index 2 it moves left by 2 * 600 + 2 * 10 =
            // 1220. CardSpacing must match the gap in the layout, and the cards must be equally
            // wide.
            contentTrans.localPosition = new Vector3(p.X - (w * i + CardSpacing * i), p.Y, p.Z);
            Canvas.ForceUpdateCanvases();
        }
        ShowTalkMessage();
    }

    public void OnNextClick()
    {
        UISound.Play(3102);
        SetTargetX(true);
    }

    public void OnLastClick()
    {
        UISound.Play(3102);
        SetTargetX(false);
    }

    public void OnBeginDrag(PointerEventData e)
    {
        startPos = e.position;
        HideTalkMessage();
        // Stops a slide still in progress, so it does not pull against the finger.
        isMove = false;
        UISound.PlayOn(gameObject, 3102);
    }

    public void OnDrag(PointerEventData e) { }

    /// <summary>
    /// A drag from x 500 to x 300 gives 200, above 0, and goes to the next card; there is no
    /// minimum distance.
    /// </summary>
    public void OnEndDrag(PointerEventData e) => SetTargetX(startPos.X - e.position.X > 0f);

    /// <summary>
    /// At either end nextIndex stays on the current card, and the slide then brings the content
    /// back to it.
    /// </summary>
    void SetTargetX(bool isRight)
    {
        if (isRight && currentIndex < mapItems.Count - 1) nextIndex = currentIndex + 1;
        else if (!isRight && currentIndex > 0) nextIndex = currentIndex - 1;
        else nextIndex = currentIndex;
        GetTarget();
        isMove = true;
    }

    void GetTarget()
    {
        currentIndex = nextIndex;
        if (Viewport != null && contentTrans != null && nextIndex >= 0 && nextIndex < mapItems.Count)
        {
            Canvas.ForceUpdateCanvases();
            // Adds the card's distance from the viewport to the content's own x. Viewport at 5,
            // card at 9 and content at 2 give -2: the content moves by -4 and so does the card,
            // which lands on 5.
            targetX = Viewport.position.X - mapItems[nextIndex].transform.position.X + contentTrans.position.X;
        }
        UpdateUI();
    }

    protected override void Update()
    {
        if (!isMove || contentTrans == null) return;
        var p = contentTrans.position;
        // Easing alone only creeps closer, so the last 0.01 is snapped; that also ends the move.
        if (MathF.Abs(p.X - targetX) >= 0.01f)
        {
            // Covers a share of the remaining way each frame: at 60 frames per second 15 / 60 = a
            // quarter. The clamp stops a long frame from overshooting.
            var x = p.X + (targetX - p.X) * Mathf.Clamp01(Time.deltaTime * slideSpeed);
            contentTrans.position = new Vector3(x, p.Y, p.Z);
            HideTalkMessage();
        }
        else
        {
            contentTrans.position = new Vector3(targetX, p.Y, p.Z);
            isMove = false;
            ShowTalkMessage();
        }
    }

    /// <summary>The texts and view of the centred card.</summary>
    public void UpdateUI()
    {
        if (currentIndex < 0 || currentIndex >= mapItems.Count || mapItems[currentIndex].data is not { } row) return;
        var p = PlayerData.Instance;
        if (levelName != null) levelName.text = row.ch_name;
        // A map without levels gets fixed texts and the normal view; SetItem shows the same kind
        // of row as locked.
        if (row.max_level == 0)
        {
            if (maxLevelNum != null) maxLevelNum.text = "/15";
            if (levelNum != null) levelNum.text = "01";
            NormalView();
            return;
        }
        if (maxLevelNum != null) maxLevelNum.text = "/" + row.max_level.ToString(CultureInfo.InvariantCulture);
        var tier = p.GetCurrentMapinfosHard(row.id);
        // The last two digits are the number within the map: 1007 becomes 7 and is shown as "07".
        var levelNumber = p.GetCurrentLevel(row.id) % 100;
        var beyond = row.id > p.MaxMapID;
        string num;
        var hard = false;
        // Outside endless mode, maps before the newest one count as finished and show their full
        // level count. In endless mode they show the level reached, and any tier but 1 selects the
        // hard view. Maps past the newest show "01" in both modes.
        if (!p.IsEndlessMode)
            num = row.id < p.MaxMapID ? D2(row.max_level) : beyond ? "01" : D2(levelNumber);
        else
        {
            hard = tier != 1;
            num = beyond ? "01" : D2(levelNumber);
        }
        if (levelNum != null) levelNum.text = num;
        if (hard) HardView(tier); else NormalView();
    }

    static string D2(int n) => n.ToString("D2", CultureInfo.InvariantCulture);

    /// <summary>
    /// Also undoes the colours of HardView, since both views share the same three texts.
    /// </summary>
    void NormalView()
    {
        hardObj?.SetActive(false);
        hardView?.SetActive(false);
        BG1?.SetActive(true);
        BG2?.SetActive(false);
        if (levelName != null) levelName.color = beforeColor;
        if (maxLevelNum != null) maxLevelNum.color = Color.White;
        if (levelNum != null) levelNum.color = Color.White;
    }

    void HardView(int tier)
    {
        hardObj?.SetActive(true);
        hardView?.SetActive(true);
        BG2?.SetActive(true);
        BG1?.SetActive(false);
        // A mask that is still on with no introduction running would keep covering the hub.
        if (MaskAll != null && MaskAll.activeSelf && !introRunning) MaskAll.SetActive(false);
        if (Prefs.GetInt(HardIntroKey) != 0)
        {
            if (levelName != null) levelName.color = afterColor;
            if (maxLevelNum != null) maxLevelNum.color = afterColor;
            if (levelNum != null) levelNum.color = afterColor;
        }
        else
        {
            // Must be set before the introduction starts: its OnNextClick leads back through
            // UpdateUI to this method, and with the flag still 0 a second introduction would
            // begin.
            Prefs.SetInt(HardIntroKey, 1);
            ShowHardAnim();
        }
        var gold = CSVHard_gold.GetHard_gold(tier);
        // Shows the gain over the plain reward: a coefficient of 1.5 reads "Reward+50%". Without a
        // row for the tier both texts keep their old content.
        if (hardProfit != null && gold != null) hardProfit.text = "Reward+" + ((gold.gold_coefficient - 1f) * 100f).ToString("G7", CultureInfo.InvariantCulture) + "%";
        if (hardText != null && gold != null) hardText.text = gold.hard_name;
    }

    /// <summary>The one-time hard-mode introduction.</summary>
    void ShowHardAnim()
    {
        // The steps fall at 0 s (normal colours), 0.5 s (speech and fade to the hard look), 1 s
        // (sound), 3.5 s (slide to the next card), 4.5 s (unlock) and 5.5 s (mask off).
        introRunning = true;
        hardAnim?.SetTrigger("HardHide");
        BG1?.SetActive(true);
        BG2?.SetActive(true);
        MaskAll?.SetActive(true);
        var bg2 = BG2?.GetComponent<Image>();
        // Starts fully transparent over BG1, so the hard background can fade in.
        if (bg2 != null) bg2.color = new Color(1f, 1f, 1f, 0f);
        var seq = Tweening.Sequence();
        seq.AppendCallback(() =>
        {
            var p = PlayerData.Instance;
            // Unlike arrows and swipes, the introduction does change the player's current map, to
            // the newest one.
            p.SetCurrentMapid(p.MaxMapID);
            BG1?.SetActive(true);
            if (levelName != null) levelName.color = beforeColor;
            if (maxLevelNum != null) maxLevelNum.color = Color.White;
            if (levelNum != null) levelNum.color = Color.White;
        });
        seq.AppendInterval(0.5f).AppendCallback(() =>
        {
            uiStart?.dialogue?.PopDialogue(HardIntroText, true);
            hardAnim?.SetTrigger("HardIn");
            if (levelName != null) levelName.TweenColor(afterColor, 1f);
            if (maxLevelNum != null) maxLevelNum.TweenColor(afterColor, 1f);
            if (levelNum != null) levelNum.TweenColor(afterColor, 1f);
            if (bg2 != null) bg2.TweenColor(Color.White, 1f);
        });
        seq.AppendInterval(0.5f).AppendCallback(() => UISound.Play(3110));
        seq.AppendInterval(2.5f).AppendCallback(() =>
        {
            // Moves currentIndex at once, so the lines below already address the new card, or the
            // same one if it was the last.
            OnNextClick();
            if (currentIndex < mapItems.Count && mapItems[currentIndex].myAnim is { } a)
            {
                // SetItem switched the card's animator off, so it has to be on before a trigger
                // can play.
                a.enabled = true;
                a.SetTrigger("Lock");
            }
        });
        seq.AppendInterval(1f).AppendCallback(() =>
        {
            if (currentIndex < mapItems.Count && mapItems[currentIndex].myAnim is { } a) a.SetTrigger("Unlock");
        });
        seq.AppendInterval(1f).AppendCallback(() =>
        {
            // The mask and the flag end together; from here HardView may manage the mask again.
            MaskAll?.SetActive(false);
            introRunning = false;
        });
        seq.SetTarget(this);
    }

    /// <summary>
    /// Looks for the first talk row whose level equals the centred map's next level. Nothing
    /// happens while a bubble is already up or waiting.
    /// </summary>
    public void ShowTalkMessage()
    {
        if (istalkMessage || currentIndex < 0 || currentIndex >= mapItems.Count || mapItems[currentIndex].data is not { } row) return;
        var next = PlayerData.Instance.GetCurrentLevel(row.id);
        CSVTalk_level? talk = null;
        foreach (var t in CSVTalk_level.GetAllDic(true).Values)
            if (t != null && t.level == next) { talk = t; break; }
        if (talk == null) return;
        if (talk.level == 2002)
        {
            // The line for level 2002 is guarded by a saved key and is not repeated once that key
            // is set.
            if (Prefs.GetInt(TalkGM3Key) != 0) return;
            TryShowTalk(talk);
            Prefs.SetInt(TalkGM3Key, 1);
            return;
        }
        TryShowTalk(talk);
    }

    void TryShowTalk(CSVTalk_level talk)
    {
        // The map's next level must also be the player's pass level, so browsing to other maps
        // stays silent.
        if (PlayerData.Instance.CurrenPassLevelID != talk.level || talkMessage == null) return;
        // The object has to be active before Show, which starts a coroutine on it.
        talkMessage.gameObject.SetActive(true);
        talkMessage.Show(talk);
        istalkMessage = true;
    }

    public void HideTalkMessage()
    {
        // Makes the call from each frame of a slide cost nothing once the bubble is gone.
        if (!istalkMessage) return;
        talkMessage?.Hide();
        istalkMessage = false;
    }
}

/// <summary>One card of the map carousel: the map's picture, dimmed with a lock when it is not open yet.</summary>
public sealed class UIMapItem : Behaviour
{
    public const string SpriteFolder = "UIImg/uiMap/";
    public Image? mapIcon;
    public GameObject? LockGo;
    public Color LockColor = Color.White;
    public CSVMap? data;
    public Animator? myAnim;
    /// <summary>The map's name on the card.</summary>
    public Text? nameText;

    public void SetItem(CSVMap? row)
    {
        // Without a row the card keeps its present look and data.
        if (row == null) return;
        data = row;
        if (nameText != null) nameText.text = row.ch_name;
        // The card stands still by default; the hard-mode introduction turns the animator on when
        // it needs it.
        if (myAnim != null) myAnim.enabled = false;
        if (row.max_level == 0)
        {
            SetIcon(SpriteFolder + "Default");
            if (mapIcon != null) mapIcon.color = LockColor;
            LockGo?.SetActive(true);
            return;
        }
        SetIcon(SpriteFolder + row.id.ToString(CultureInfo.InvariantCulture));
        // The newest map itself is open: with MaxMapID 3, card 3 is bright and card 4 is dimmed
        // and locked.
        var locked = PlayerData.Instance.MaxMapID < row.id;
        if (mapIcon != null) mapIcon.color = locked ? LockColor : Color.White;
        LockGo?.SetActive(locked);
    }

    void SetIcon(string path)
    {
        if (mapIcon == null) return;
        mapIcon.sprite = Sprite.Load(path);
    }
}
