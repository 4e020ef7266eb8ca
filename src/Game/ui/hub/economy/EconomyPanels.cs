/*
 * Builds node trees under the hub with the PanelKit helpers, adds the behaviour components to them
 * and fills those components' public fields. Attach is the entry point and calls one builder per
 * feature. A builder makes its nodes first, then the component, then links the two, so its button
 * callbacks capture a local that is null when the button is made and set before the builder
 * returns. Components that refer to each other, such as the earnings button and its panel, are
 * joined last. Node names act as keys: Attach and the review screens find nodes by path.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.UI;
using static RailStrike.Game.PanelKit;

namespace RailStrike.Game;

/// <summary>
/// Builds the hub's economy panels into the hub's layout when it starts: the three currency exchanges (opened by
/// the currency bar's plus buttons and by a start without power), and fills the hub's fields that its own template
/// leaves empty, the offline-earnings button with its collect panel, the income list, the airdrop offer and the
/// supply crate with its story talk.
/// </summary>
public static class EconomyPanels
{
    /// <summary>
    /// Run this once per hub. The ??= lines skip a field that is already filled, but Earnings,
    /// Airdrop and Crate have no such check, so a second call would add a second set of their nodes
    /// and another click listener on the airdrop button.
    /// </summary>
    public static void Attach(UIStart hub)
    {
        // The exchanges share one layout: the type argument picks the behaviour, while the strings
        // set the node name, title, picture and the theme colour used for both the glow and the
        // amount.
        hub.goldExchange ??= Exchange<UICoinExChange>(hub, "GoldExchange", "GET COINS", "UIImg/Reward/CoinPile", "coin");
        hub.diamondExchange ??= Exchange<UIDiamondExchange>(hub, "DiamondExchange", "GET DIAMONDS", "UIImg/Reward/DiamondPile", "diamond");
        hub.powerExchange ??= Exchange<UIPowerExchange>(hub, "PowerExchange", "GET POWER", "UIImg/Reward/PowerPack", "power");
        hub.earningList ??= IncomeList(hub);
        Earnings(hub);
        Airdrop(hub);
        Crate(hub);
        // The earnings and crate buttons stand with the hub's own buttons, under every panel that opens over them.
        var below = hub.transform.Find("GatLinBtn") ?? hub.transform.Find("SideButtons");
        // Without either anchor node the two buttons stay where their builders put them among the
        // hub's children.
        if (below == null) return;
        // Both go to the slot right after the anchor, so the later name ends up nearer to it. With
        // the anchor at 4, Supply takes 5, then OfflineEarnings takes 5 and Supply moves on to 6.
        // The anchor's index is read again for each name because moving a sibling can change it.
        foreach (var name in new[] { "Supply", "OfflineEarnings" })
            hub.transform.Find(name)?.SetSiblingIndex(below.GetSiblingIndex() + 1);
    }

    static T Exchange<T>(UIStart hub, string name, string title, string picture, string colour) where T : UIExchange, new()
    {
        // Declared before the nodes because the close and watch callbacks capture the variable,
        // not its value. It is null while they are being built and holds the component by the time
        // this method returns, which is what the null-forgiving marks rely on.
        T? panel = null;
        var (root, frame, anim) = Panel(hub.transform, name, title, new Vector2(980, 700), () => panel!.Hide(false));
        var glow = Picture(frame, "Glow", "UIImg/Theme/Glow", new Vector2(0, 90), new Vector2(420, 420));
        // The with expression makes a copy that differs in alpha only, so the tint follows the
        // theme colour and the theme's own value is left alone.
        glow.color = UITheme.ColorOf(colour) with { a = 0.45f };
        var pic = Picture(frame, "Picture", picture, new Vector2(0, 90), new Vector2(300, 250));
        var amount = Txt(frame, "Amount", "X0", "number", new Vector2(0, -70), new Vector2(600, 90), fontSize: 72, color: UITheme.ColorOf(colour));
        var bubble = Node(frame, "Bubble", new Vector2(190, 180), new Vector2(150, 96));
        Img(bubble, "tag", color: UITheme.ColorOf("accent"));
        var mult = Txt(bubble.transform, "Value", "1", "number", new Vector2(12, 0), new Vector2(110, 90), fontSize: 50);
        Txt(bubble.transform, "X", "×", "number", new Vector2(-44, 0), new Vector2(40, 90), fontSize: 40);
        Txt(frame, "Today", "TODAY", "small", new Vector2(-330, -160), new Vector2(160, 50), TextAnchor.MiddleRight);
        var lines = Node(frame, "Lines", new Vector2(0, -160), new Vector2(420, 50));
        // One marker per daily exchange, spaced 85 apart from -170: step 0 sits at -170, step 2 at
        // 0 and step 4 at 170. Five steps are therefore centred on the row; if DailyExchanges
        // changes, the start or the spacing must change with it to keep the row centred.
        for (var i = 0; i < UIExchange.DailyExchanges; i++)
        {
            var step = Node(lines.transform, "Step" + i, new Vector2(-170 + i * 85, 0), new Vector2(44, 44));
            Img(step, sprite: "UIImg/Reward/StepOff");
            var on = Node(step.transform, "On", Vector2.Zero, new Vector2(44, 44));
            Img(on, sprite: "UIImg/Reward/StepOn");
            // The lit picture lies over the unlit one as its child and starts hidden, so a step
            // reads as unused until something activates the object handed to DownLine.
            on.SetActive(false);
            step.AddComponent<DownLine>().yellow = on;
        }
        var watch = Btn(frame, "Watch", "buttonGreen", "", new Vector2(0, -260), new Vector2(440, 110), () => panel!.AdvClick());
        Picture(watch.transform, "Icon", "UIImg/Icon/Video", new Vector2(-140, 0), new Vector2(80, 60));
        Txt(watch.transform, "Text", "FREE", "button", new Vector2(40, 0), new Vector2(260, 100), fontSize: 50);
        // Two separate components on the same root, so that cionCreate and twoCionCreate do not
        // share one instance. Both name the hub, not this panel, as their parent.
        var fly = root.AddComponent<CionCreate>();
        fly.parent = hub.transform;
        var fly2 = root.AddComponent<CionCreate>();
        fly2.parent = hub.transform;
        // The component is created only now because its fields point at the nodes above. From here
        // on the callbacks captured earlier have a target.
        panel = root.AddComponent<T>();
        panel.uiStart = hub;
        // The same animator goes into both anim and m_Animator. Keep the two in step if the panel
        // ever gets another one.
        panel.anim = anim;
        panel.m_Animator = anim;
        panel.iconPos = pic.transform;
        panel.twoIconPos = amount.transform;
        panel.getAmountText = amount;
        panel.rewardValueText = mult;
        panel.BubbleObj = bubble;
        panel.AdvBtn = watch;
        panel.cionCreate = fly;
        panel.twoCionCreate = fly2;
        // The container is handed over, not a list of steps, so its children must stay the step
        // nodes alone, in left to right order.
        panel.lineFather = lines;
        return panel;
    }

    /// <summary>
    /// Makes a slider that only displays a value: interactable is off, so the player cannot drag
    /// it, and there is no handle. The fill is stretched over the whole bar and given to the slider
    /// as fillRect, which the slider resizes to show its value.
    /// </summary>
    static Slider Bar(Transform parent, string name, Vector2 pos, Vector2 size, string fill)
    {
        var go = Node(parent, name, pos, size);
        Img(go, "barBack");
        var f = Stretch(go.transform, "Fill");
        Img(f, fill);
        var slider = go.AddComponent<Slider>();
        slider.interactable = false;
        slider.fillRect = f.GetComponent<RectTransform>();
        return slider;
    }

    /// <summary>
    /// Adds the component to the given object but sets the hub as its parent, so the object that
    /// owns it and the parent it works with are different nodes.
    /// </summary>
    static CionCreate Fly(GameObject on, UIStart hub)
    {
        var fly = on.AddComponent<CionCreate>();
        fly.parent = hub.transform;
        return fly;
    }

    /// <summary>
    /// Builds the hub button and the panel it opens, which need each other. The nodes of both come
    /// first, then the panel component, then the button component with its plane field, and the
    /// last line gives the panel its button. Moving that last line up would hand over a null.
    /// </summary>
    static void Earnings(UIStart hub)
    {
        UIEarningsBtn? btn = null;
        UIEarningsPlane? plane = null;
        var go = Node(hub.transform, "OfflineEarnings", new Vector2(500, 150), new Vector2(210, 210), Vector2.Zero);
        // The button is put together by hand here, so its image must be set as targetGraphic and
        // its listener added explicitly. The image is also what the button tints and what receives
        // the tap.
        var bg = Img(go, "buttonSecondary");
        var b = go.AddComponent<Button>();
        b.targetGraphic = bg;
        b.onClick.AddListener(() => btn!.OnClick());
        var bag = Picture(go.transform, "Icon", "UIImg/Reward/MoneyBag", new Vector2(0, 30), new Vector2(130, 130));
        var amount = Txt(go.transform, "Amount", "0", "number", new Vector2(-14, -50), new Vector2(150, 50), TextAnchor.MiddleRight, 38, UITheme.ColorOf("coin"));
        var unit = Txt(go.transform, "Unit", "", "number", new Vector2(76, -50), new Vector2(40, 50), TextAnchor.MiddleLeft, 34, UITheme.ColorOf("coin"));
        // Two bars lie one above the other: the thick gold one becomes EarningSlider and the thin
        // green one below it becomes addSlicer. Both are plain sliders, so swapping them would
        // compile without complaint.
        var fill = Bar(go.transform, "Fill", new Vector2(0, -88), new Vector2(170, 18), "barGold");
        var step = Bar(go.transform, "Step", new Vector2(0, -104), new Vector2(170, 8), "barGreen");

        var (root, frame, anim) = Panel(hub.transform, "EarningsPlane", "OFFLINE EARNINGS", new Vector2(1000, 680), () => plane!.Hide());
        var glow = Picture(frame, "Glow", "UIImg/Theme/Glow", new Vector2(0, 100), new Vector2(420, 420));
        glow.color = UITheme.ColorOf("coin") with { a = 0.45f };
        Picture(frame, "Bag", "UIImg/Reward/MoneyBag", new Vector2(0, 100), new Vector2(240, 240));
        Txt(frame, "Hint", "Your base kept earning while you were away", "small", new Vector2(0, -60), new Vector2(900, 50));
        // The two choices mirror each other at x -230 and 230. Their labels are separate child
        // texts, since each button carries a caption and an amount, so Btn gets an empty caption.
        var direct = Btn(frame, "Direct", "buttonSecondary", "", new Vector2(-230, -200), new Vector2(380, 150), () => plane!.DirectEarning());
        Txt(direct.transform, "Label", "TAKE", "button", new Vector2(0, 36), new Vector2(360, 60), fontSize: 40);
        var directText = Txt(direct.transform, "Amount", "X 0", "number", new Vector2(0, -28), new Vector2(360, 60), fontSize: 44, color: UITheme.ColorOf("coin"));
        var add = Btn(frame, "Add", "buttonGreen", "", new Vector2(230, -200), new Vector2(380, 150), () => plane!.AddEarning());
        Picture(add.transform, "Icon", "UIImg/Icon/Video", new Vector2(-120, 36), new Vector2(64, 48));
        var addBtnText = Txt(add.transform, "Label", "3 Times", "button", new Vector2(30, 36), new Vector2(260, 60), fontSize: 40);
        var addText = Txt(add.transform, "Amount", "X 0", "number", new Vector2(0, -28), new Vector2(360, 60), fontSize: 44, color: UITheme.ColorOf("coin"));
        plane = root.AddComponent<UIEarningsPlane>();
        plane.m_Animator = anim;
        plane.anim = anim;
        plane.directBtn = direct;
        plane.directText = directText;
        plane.addText = addText;
        plane.addBtnText = addBtnText;
        // The transforms are passed as well as the buttons, which gives the panel a position for
        // each choice.
        plane.directTran = direct.transform;
        plane.addTran = add.transform;

        btn = go.AddComponent<UIEarningsBtn>();
        btn.plane = plane;
        btn.addSlicer = step;
        btn.EarningSlider = fill;
        btn.earningText = amount;
        btn.unitText = unit;
        btn.btn = b;
        btn.cionCreate = Fly(go, hub);
        btn.goldIcon = bag.transform;
        plane.earningBtn = btn;
    }

    /// <summary>
    /// Creates the empty list panel; the rows appear later, when the list's Start runs RefreshUI
    /// and calls itemPrefab. Everything RefreshUI reads, above all root and itemPrefab, must
    /// therefore be set before this method hands the list back.
    /// </summary>
    static UIEarningsList IncomeList(UIStart hub)
    {
        UIEarningsList? list = null;
        var (root, frame, anim) = Panel(hub.transform, "EarningList", "INCOME", new Vector2(1240, 780), () => list!.Hide());
        var rows = Node(frame, "Rows", new Vector2(0, -40), new Vector2(1140, 600));
        // Stacks the rows, so the zero position given in IncomeRow does not matter. Three rows of
        // 170 with gaps of 20 take 550 of the 600 available; a fourth would need 740 and overflow.
        var layout = rows.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 20;
        var arrow = Node(frame, "Arrow", new Vector2(-560, 300), new Vector2(72, 72));
        Img(arrow, sprite: "UIImg/Icon/PlusOrange");
        // Builds one hidden hint bubble. It hangs from the panel's root, not from the rows,
        // because the list destroys all children of its rows container on each rebuild. It is also
        // created after the frame and so is drawn over the rows.
        GameObject Tip(string name)
        {
            var tip = Node(root.transform, name, Vector2.Zero, new Vector2(560, 120));
            Img(tip, "bubble");
            Txt(tip.transform, "Text", "", "body", Vector2.Zero, new Vector2(520, 110), fontSize: 32, color: UITheme.ColorOf("bg"));
            tip.SetActive(false);
            return tip;
        }
        var tips = Tip("Tips");
        var tipsLeft = Tip("TipsLeft");
        list = root.AddComponent<UIEarningsList>();
        list.m_Animator = anim;
        list.anim = anim;
        list.uiStart = hub;
        // Only rows may be parented here: Clear destroys every child of this transform.
        list.root = rows.transform;
        list.arrow = arrow;
        list.tips = tips;
        list.tipsLeft = tipsLeft;
        // The lookup depends on the child being named "Text" in Tip; a renamed node would make
        // Find return null and this line throw.
        list.tipsText = tips.transform.Find("Text")!.gameObject.GetComponent<Text>();
        list.tipsLeftText = tipsLeft.transform.Find("Text")!.gameObject.GetComponent<Text>();
        // The factory method takes the place of a prefab: the list calls it with its rows
        // container and gets a wired row back.
        list.itemPrefab = IncomeRow;
        return list;
    }

    /// <summary>
    /// Makes one row with placeholder texts and pictures. The list calls SetItem right after this
    /// returns, before the row's own Start, so all fields must be filled here. levelIcon and its
    /// two sprites stay null, which SetItem and its null checks allow for.
    /// </summary>
    static UIEarningsItem IncomeRow(Transform parent)
    {
        UIEarningsItem? item = null;
        var go = Node(parent, "Item", Vector2.Zero, new Vector2(1140, 170));
        var bg = Img(go, "card");
        // The layout group takes the row's height from here, so keep it equal to the node's own
        // height of 170.
        go.AddComponent<LayoutElement>().preferredHeight = 170;
        var icon = Picture(go.transform, "Icon", "UIImg/Income/1", new Vector2(-470, 0), new Vector2(112, 112));
        var name = Txt(go.transform, "Name", "", "heading", new Vector2(-160, 36), new Vector2(440, 60), TextAnchor.MiddleLeft, 42);
        var level = Txt(go.transform, "Level", "Lv.1", "small", new Vector2(-160, -30), new Vector2(440, 50), TextAnchor.MiddleLeft, 32);
        var value = Txt(go.transform, "Value", "0", "number", new Vector2(130, 0), new Vector2(200, 70), fontSize: 52, color: UITheme.ColorOf("coin"));
        var info = Btn(go.transform, "Info", "buttonSecondary", "", new Vector2(250, 0), new Vector2(64, 64), () => item!.TipsBtn());
        Picture(info.transform, "Icon", "UIImg/Icon/Info", Vector2.Zero, new Vector2(44, 44));
        // The callback is empty on purpose: the row adds EarningsItemClick itself in Start.
        // Passing it here too would run the upgrade twice per tap.
        var up = Btn(go.transform, "Upgrade", "buttonGreen", "", new Vector2(440, 0), new Vector2(240, 120), () => { });
        Picture(up.transform, "Diamond", "UIImg/Icon/Diamond", new Vector2(-70, 0), new Vector2(56, 56));
        var price = Txt(up.transform, "Price", "0", "button", new Vector2(30, 0), new Vector2(150, 100), fontSize: 46);
        var can = Node(up.transform, "CanUp", new Vector2(110, 50), new Vector2(40, 40));
        Img(can, sprite: "UIImg/Theme/Badge");
        can.SetActive(false);
        var effect = Node(go.transform, "UpEffect", new Vector2(440, 0), new Vector2(300, 300));
        // The upgrade effects are created after the button and texts, so they are drawn over them,
        // and stay inactive until an upgrade runs.
        Img(effect, sprite: "UIImg/Theme/Glow", color: UITheme.ColorOf("power") with { a = 0.8f });
        effect.SetActive(false);
        var effect2 = Node(go.transform, "UpText", new Vector2(130, 70), new Vector2(200, 60));
        Txt(effect2.transform, "Text", "LEVEL UP!", "number", Vector2.Zero, new Vector2(240, 60), fontSize: 40, color: UITheme.ColorOf("power"));
        effect2.SetActive(false);
        item = go.AddComponent<UIEarningsItem>();
        item.BG = bg;
        item.button = up;
        item.nameText = name;
        item.levelText = level;
        item.EarningText = value;
        item.priceText = price;
        item.icon = icon;
        item.canUpLevelEffect = can;
        item.upLevelEffect = effect;
        item.upLevelEffectTwo = effect2;
        // The info button's position is where the hint bubble is placed.
        item.tips = info.transform;
        // Replaces the component's default tint; SetItem applies it to the texts of the item with
        // id 4 alone.
        item.color2 = UITheme.ColorOf("text");
        return item;
    }

    /// <summary>
    /// Builds the offer panel and hooks it to a button that already exists, either the hub's own
    /// field or the one found by path. If neither is there, the panel is still built, but no
    /// listener opens it.
    /// </summary>
    static void Airdrop(UIStart hub)
    {
        UIAirdropPlane? plane = null;
        var button = hub.airdrop ?? hub.transform.Find("SideButtons/Airdrop")?.gameObject;
        var (root, frame, anim) = Panel(hub.transform, "AirdropPlane", "AIRDROP", new Vector2(1000, 720), () => plane!.Hide());
        var rays = Picture(frame, "Rays", "UIImg/Theme/Rays", new Vector2(0, 110), new Vector2(460, 460));
        rays.color = UITheme.ColorOf("accent") with { a = 0.35f };
        Picture(frame, "Box", "UIImg/Reward/Airdrop", new Vector2(-250, 90), new Vector2(192, 224));
        // The three reward pictures share one spot and are all created active. Each goes into its
        // own list below, so the panel can switch them by reward kind.
        var gold = Picture(frame, "Gold", "UIImg/Reward/CoinPile", new Vector2(150, 110), new Vector2(240, 200)).gameObject;
        var diamond = Picture(frame, "Diamond", "UIImg/Reward/DiamondPile", new Vector2(150, 110), new Vector2(240, 200)).gameObject;
        var power = Picture(frame, "Power", "UIImg/Reward/PowerPack", new Vector2(150, 110), new Vector2(240, 200)).gameObject;
        var priceText = Txt(frame, "Price", "0", "number", new Vector2(-120, -60), new Vector2(220, 70), TextAnchor.MiddleRight, 46, UITheme.ColorOf("textDim"));
        // The line is a child of the old price and so moves and hides with it. It is shifted right
        // by 40 because the text is right-aligned: it spans -40 to 120 around the text's centre,
        // over the end where the digits sit.
        var strike = Node(priceText.transform, "Strike", new Vector2(40, 0), new Vector2(160, 5));
        Img(strike, color: UITheme.ColorOf("danger"));
        Txt(frame, "Arrow", "→", "number", new Vector2(0, -60), new Vector2(80, 70), fontSize: 52);
        var pref = Txt(frame, "Preferential", "0", "number", new Vector2(130, -60), new Vector2(260, 80), TextAnchor.MiddleLeft, 68, UITheme.ColorOf("coin"));
        var times = Txt(frame, "Times", "", "small", new Vector2(0, -140), new Vector2(600, 50));
        var watch = Btn(frame, "Watch", "buttonGreen", "", new Vector2(0, -250), new Vector2(440, 110), () => plane!.AdvClick());
        Picture(watch.transform, "Icon", "UIImg/Icon/Video", new Vector2(-140, 0), new Vector2(80, 60));
        Txt(watch.transform, "Text", "CLAIM", "button", new Vector2(40, 0), new Vector2(260, 100), fontSize: 50);
        plane = root.AddComponent<UIAirdropPlane>();
        plane.m_Animator = anim;
        plane.anim = anim;
        plane.uiStart = hub;
        plane.cionCreate = Fly(root, hub);
        plane.airdropBtn = button;
        plane.createPos = pref.transform;
        plane.priceText = priceText;
        plane.preferentialText = pref;
        plane.adTimes = times;
        plane.goldGos.Add(gold);
        plane.diamondGos.Add(diamond);
        plane.powerGos.Add(power);
        // plane.Show is bound at this moment, unlike the lambdas above that read the variable on
        // each click, so this line has to follow the creation of the component.
        if (button?.GetComponent<Button>() is { } b) b.onClick.AddListener(plane.Show);
    }

    /// <summary>
    /// Wires a chain that closes on itself: the crate button opens the talk, the talk holds its
    /// content, the content holds the countdown and the reward panel, and the countdown and the
    /// reward both hold the talk. Each link is set as soon as both of its ends exist, so the order
    /// of the blocks matters.
    /// </summary>
    static void Crate(UIStart hub)
    {
        Talk? talk = null;
        GetMoney? reward = null;
        TalkConent? content = null;

        // The crate button with its countdown.
        var go = Node(hub.transform, "Supply", new Vector2(500, 390), new Vector2(210, 210), Vector2.Zero);
        var bg = Img(go, "buttonSecondary");
        var b = go.AddComponent<Button>();
        b.targetGraphic = bg;
        b.onClick.AddListener(() => talk!.Show());
        var ready = Node(go.transform, "Ready", new Vector2(0, 20), new Vector2(260, 260));
        Img(ready, sprite: "UIImg/Theme/Glow", color: UITheme.ColorOf("coin") with { a = 0.7f });
        ready.SetActive(false);
        var crateImg = Picture(go.transform, "Icon", "UIImg/Reward/SupplyCrate", new Vector2(0, 24), new Vector2(160, 140));
        var timeText = Txt(go.transform, "Time", "00:00:00", "number", new Vector2(0, -72), new Vector2(200, 50), fontSize: 34);
        var timer = go.AddComponent<TalkTimeText>();
        timer.timeText = timeText;
        timer.canTalkPartic = ready;
        // The names differ from what they receive: textimg takes the crate picture, and m_text the
        // same countdown text that the timer holds.
        var reveal = go.AddComponent<SupplyTalk>();
        reveal.btnimg = bg;
        reveal.textimg = crateImg;
        reveal.m_text = timeText;

        // The talk panel: chat bubbles over a dimmed hub.
        var (root, frame, anim) = Panel(hub.transform, "Talk", "SUPPLY LINE", new Vector2(1240, 900), () => talk!.Hide());
        var list = Node(frame, "Content", new Vector2(0, -40), new Vector2(1140, 760));
        var v = list.AddComponent<VerticalLayoutGroup>();
        v.spacing = 14;
        // A fully transparent image that still takes raycasts, so taps in the gaps between the
        // bubbles reach the content as well. Without a graphic there would be nothing to hit.
        var tap = Img(list, color: new Color(0, 0, 0, 0));
        tap.raycastTarget = true;
        content = list.AddComponent<TalkConent>();
        // The content gets its bubbles from this factory. With a height of 130 and a gap of 14,
        // five bubbles take 706 of the 760 available and a sixth would overflow.
        content.bubbleFactory = Bubble;
        content.timeText = timer;
        talk = root.AddComponent<Talk>();
        talk.m_Animator = anim;
        talk.talkConent = content;
        talk.uiStart = hub;
        content.talkCs = talk;
        timer.talk = talk;

        // The reward panel over the talk.
        var (rroot, rframe, ranim) = Panel(hub.transform, "GetMoney", "SUPPLY CRATE", new Vector2(1000, 800), () => { });
        rframe.Find("Close")!.gameObject.SetActive(false);
        var light = Picture(rframe, "Light", "UIImg/Theme/Rays", new Vector2(0, 120), new Vector2(520, 520));
        light.color = UITheme.ColorOf("coin") with { a = 0.4f };
        var boxGo = Node(rframe, "Box", new Vector2(0, 110), new Vector2(320, 280));
        var boxImg = Img(boxGo, sprite: "UIImg/Reward/SupplyCrate");
        var tapBox = boxGo.AddComponent<Button>();
        tapBox.targetGraphic = boxImg;
        // Tapping the box and pressing Collect call the same method, so NextBtn has to tell from
        // the panel's state which step is due.
        tapBox.onClick.AddListener(() => reward!.NextBtn());
        var pointGo = Node(rframe, "Point", new Vector2(150, 20), new Vector2(110, 110));
        Img(pointGo, sprite: "UIImg/Icon/Hand");
        var point = pointGo.AddComponent<Animator>();
        point.runtimeAnimatorController = AnimatorController.Load("Animators/UI/Hand");
        // Adds an icon and its amount around a shared centre x: for -280 the icon sits at -330 and
        // the text is centred at -240. The icon string also forms the node names and the sprite
        // path, so it must match an existing picture.
        Text Amount(string icon, float x, string colour)
        {
            Picture(rframe, icon + "Icon", "UIImg/Icon/" + icon, new Vector2(x - 50, -110), new Vector2(64, 64));
            return Txt(rframe, icon + "Amount", "0", "number", new Vector2(x + 40, -110), new Vector2(140, 64), TextAnchor.MiddleLeft, 46, UITheme.ColorOf(colour));
        }
        var one = Amount("Coin", -280, "coin");
        var two = Amount("Diamond", 0, "diamond");
        var sh = Amount("Power", 280, "power");
        var collect = Btn(rframe, "Collect", "buttonSecondary", "COLLECT", new Vector2(-220, -260), new Vector2(360, 110), () => reward!.NextBtn());
        var triple = Btn(rframe, "Triple", "buttonGreen", "", new Vector2(220, -260), new Vector2(360, 110), () => reward!.TalkAdvBtn());
        Picture(triple.transform, "Icon", "UIImg/Icon/Video", new Vector2(-110, 0), new Vector2(72, 54));
        Txt(triple.transform, "Text", "×3", "button", new Vector2(40, 0), new Vector2(200, 100), fontSize: 54);
        var box = boxGo.AddComponent<BoxCreaCion>();
        box.box = boxImg;
        // Despite its name, getmoneyPlane is the CionCreate on the reward panel's root, not the
        // panel component; it gets the box's transform as its target.
        box.getmoneyPlane = Fly(rroot, hub);
        box.getmoneyPlane.SetAllCreTager(boxGo.transform);
        reward = rroot.AddComponent<GetMoney>();
        reward.m_Animator = ranim;
        reward.talk = talk;
        reward.allBox = box;
        reward.lightPlane = light.gameObject;
        reward.PointObj = point;
        reward.one = one;
        reward.two = two;
        reward.sh = sh;
        reward.myButton = tapBox;
        reward.advBtn = triple;
        reward.Btn = collect;
        // The last link: only now does the talk's content know the reward panel.
        content.getMoney = reward;
    }

    /// <summary>
    /// Makes one chat row, mirrored by side. For the player's own line side is 1: the portrait is
    /// centred at 500 and the bubble at -70, spanning -520 to 380, so the two do not overlap; for
    /// the other speaker both signs flip.
    /// </summary>
    static TalkObj Bubble(Transform parent, bool mine)
    {
        var go = Node(parent, mine ? "Mine" : "Other", Vector2.Zero, new Vector2(1140, 130));
        go.AddComponent<LayoutElement>().preferredHeight = 130;
        var side = mine ? 1f : -1f;
        var face = Node(go.transform, "Portrait", new Vector2(side * 500, 0), new Vector2(112, 112));
        var portrait = Img(face, sprite: "UIImg/uiPortrait/agent");
        var bubble = Node(go.transform, "Bubble", new Vector2(-side * 70, 0), new Vector2(900, 124));
        Img(bubble, mine ? "inset" : "tag");
        // Name and text start with alpha 0 and are laid out but invisible until their colour is
        // changed.
        var name = Txt(bubble.transform, "Name", "", "small", new Vector2(0, 36), new Vector2(860, 40), mine ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft, 28, UITheme.ColorOf("accent") with { a = 0f });
        var text = Txt(bubble.transform, "Text", "", "body", new Vector2(0, -14), new Vector2(860, 80), mine ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft, 32, UITheme.ColorOf("text") with { a = 0f });
        var obj = go.AddComponent<TalkObj>();
        obj.text = text;
        obj.MyName = name;
        obj.portrait = portrait;
        obj.JianColor = UITheme.ColorOf("hard");
        obj.AotoColor = UITheme.ColorOf("danger");
        obj.timeColor = UITheme.ColorOf("coin");
        return obj;
    }
}
