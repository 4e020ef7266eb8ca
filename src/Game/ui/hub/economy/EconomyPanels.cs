using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.UI;
using static RailStrike.Game.PanelKit;

namespace RailStrike.Game;

/// <summary>
/// Builds the hub's economy panels into the hub's layout when it starts: the three currency exchanges (opened by
/// the currency bar's plus buttons and by a start without power), and fills the hub's fields that its own template
/// leaves empty.
/// </summary>
public static class EconomyPanels
{
    public static void Attach(UIStart hub)
    {
        hub.goldExchange ??= Exchange<UICoinExChange>(hub, "GoldExchange", "GET COINS", "UIImg/Reward/CoinPile", "coin");
        hub.diamondExchange ??= Exchange<UIDiamondExchange>(hub, "DiamondExchange", "GET DIAMONDS", "UIImg/Reward/DiamondPile", "diamond");
        hub.powerExchange ??= Exchange<UIPowerExchange>(hub, "PowerExchange", "GET POWER", "UIImg/Reward/PowerPack", "power");
    }

    static T Exchange<T>(UIStart hub, string name, string title, string picture, string colour) where T : UIExchange, new()
    {
        T? panel = null;
        var (root, frame, anim) = Panel(hub.transform, name, title, new Vector2(980, 700), () => panel!.Hide(false));
        var glow = Picture(frame, "Glow", "UIImg/Theme/Glow", new Vector2(0, 90), new Vector2(420, 420));
        glow.color = UITheme.ColorOf(colour) with { a = 0.45f };
        var pic = Picture(frame, "Picture", picture, new Vector2(0, 90), new Vector2(300, 250));
        var amount = Txt(frame, "Amount", "X0", "number", new Vector2(0, -70), new Vector2(600, 90), fontSize: 72, color: UITheme.ColorOf(colour));
        var bubble = Node(frame, "Bubble", new Vector2(190, 180), new Vector2(150, 96));
        Img(bubble, "tag", color: UITheme.ColorOf("accent"));
        var mult = Txt(bubble.transform, "Value", "1", "number", new Vector2(12, 0), new Vector2(110, 90), fontSize: 50);
        Txt(bubble.transform, "X", "×", "number", new Vector2(-44, 0), new Vector2(40, 90), fontSize: 40);
        Txt(frame, "Today", "TODAY", "small", new Vector2(-330, -160), new Vector2(160, 50), TextAnchor.MiddleRight);
        var lines = Node(frame, "Lines", new Vector2(0, -160), new Vector2(420, 50));
        for (var i = 0; i < UIExchange.DailyExchanges; i++)
        {
            var step = Node(lines.transform, "Step" + i, new Vector2(-170 + i * 85, 0), new Vector2(44, 44));
            Img(step, sprite: "UIImg/Reward/StepOff");
            var on = Node(step.transform, "On", Vector2.Zero, new Vector2(44, 44));
            Img(on, sprite: "UIImg/Reward/StepOn");
            on.SetActive(false);
            step.AddComponent<DownLine>().yellow = on;
        }
        var watch = Btn(frame, "Watch", "buttonGreen", "", new Vector2(0, -260), new Vector2(440, 110), () => panel!.AdvClick());
        Picture(watch.transform, "Icon", "UIImg/Icon/Video", new Vector2(-140, 0), new Vector2(80, 60));
        Txt(watch.transform, "Text", "FREE", "button", new Vector2(40, 0), new Vector2(260, 100), fontSize: 50);
        var fly = root.AddComponent<CionCreate>();
        fly.parent = hub.transform;
        var fly2 = root.AddComponent<CionCreate>();
        fly2.parent = hub.transform;
        panel = root.AddComponent<T>();
        panel.uiStart = hub;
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
        panel.lineFather = lines;
        return panel;
    }
}
