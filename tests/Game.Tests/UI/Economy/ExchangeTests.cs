/*
 * Tests the exchanges in the hub that pay coins, diamonds or power for a watched video. The first
 * class checks the payout arithmetic on its own; the second clicks through the real panels with an
 * AdsFixture or FlowFixture. What a panel shows follows from the exchanges left today, so tests
 * set that count and then read the multiplier and the lit lines. Click and WatchToEnd are shared
 * steps, and Click also serves the other hub tests.
 */
namespace RailStrike.Game.Tests.UI.Economy;

public sealed class ExchangePayoutTests
{
    /// <summary>
    /// The factors run 1, 1.5, 2, 2.5 and 5. The cast drops fractions, so a base of 3 pays 4 for
    /// 4.5 and 7 for 7.5. With five made, the factor falls back to 1.
    /// </summary>
    [Theory]
    [InlineData(100, new[] { 100, 150, 200, 250, 500 })]
    [InlineData(3, new[] { 3, 4, 6, 7, 15 })]
    public void FiveExchangesADay_PayMoreEachTime(int baseAmount, int[] pays)
    {
        for (var made = 0; made < 5; made++)
            Assert.Equal(pays[made], (int)UIExchange.PayFor(baseAmount, made));
        Assert.Equal(baseAmount, (int)UIExchange.PayFor(baseAmount, 5));
    }

    [Theory]
    [InlineData(0, "1")]
    [InlineData(1, "1.5")]
    [InlineData(3, "2.5")]
    [InlineData(4, "5")]
    [InlineData(5, "1")]
    public void Multiplier_ShowsWhatIsPaid(int made, string text) => Assert.Equal(text, UIExchange.MultiplierText(made));
}

public sealed class ExchangePanelTests
{
    /// <summary>
    /// The step before the click lets pending layout settle, so the rectangle read is the current
    /// one; the step after lets the click be handled.
    /// </summary>
    internal static void Click(RailStrike.Game.Tests.Flow.FlowFixture f, RailStrike.Engine.Transform t)
    {
        f.Host.Step();
        f.Host.Input.Click(t.gameObject.GetComponent<RailStrike.Engine.UI.RectTransform>()!.ScreenRect().center);
        f.Host.Step();
    }

    /// <summary>Watches the video that the last click asked for to its end and closes it.</summary>
    internal static void WatchToEnd(RailStrike.Game.Tests.Services.Ads.AdsFixture ads)
    {
        ads.UntilShowing();
        ads.Host.StepSeconds(2.1);
        ads.Advance(30);
        ads.ClickClose();
        ads.Host.Step(3);
    }

    [Fact]
    public void PowerRunsOut_StartOpensThePowerExchange_AndAWatchedVideoPaysIt()
    {
        using var ads = new RailStrike.Game.Tests.Services.Ads.AdsFixture();
        var f = ads.Flow;
        var hub = f.UI.GetWindow<UIStart>()!;
        // Two is too little to start a level, so the start button opens the power exchange
        // instead. The id 3 below picks the power row of the table for the current level.
        f.Player.CurrenPower = 2;
        Click(f, hub.transform.Find("StartBtn")!);
        var panel = Assert.IsType<UIPowerExchange>(hub.powerExchange);
        f.Host.Step(20);
        Assert.True(panel.IsOpen);
        var baseAmount = CSVAd_resource.GetAd_resource(f.Player.CurrenPassLevelID, 3)!.count;
        Assert.Equal(baseAmount, panel.GetAmount);
        Assert.Equal("X" + NumChange.ChangeNum(baseAmount), panel.getAmountText!.text);

        Click(f, panel.transform.Find("Frame/Watch")!);
        WatchToEnd(ads);
        Assert.Equal(2 + baseAmount, f.Player.CurrenPower);
        // One of five exchanges is used. The first paid the plain base amount, and the panel
        // already shows 1.5 for the next, with one line lit for the one made.
        Assert.Equal(4, f.Player.PowerAdTimes);
        Assert.Equal("1.5", panel.rewardValueText!.text);
        Assert.True(panel.BubbleObj!.activeSelf);
        Assert.Single(panel.downLines!, l => l.yellow!.activeSelf);
    }

    [Fact]
    public void NoExchangesLeft_TheClickShowsTheToast_AndAsksForNoVideo()
    {
        using var ads = new RailStrike.Game.Tests.Services.Ads.AdsFixture();
        var f = ads.Flow;
        var hub = f.UI.GetWindow<UIStart>()!;
        // None left is the same as five made, so the panel shows a multiplier of 1 with every line
        // lit. It is set before the panel opens, because opening draws it.
        f.Player.CoinAdTimes = 0;
        hub.ShowGoldExchange();
        f.Host.Step(20);
        var panel = hub.goldExchange!;
        Assert.Equal("1", ((UIExchange)panel).rewardValueText!.text);
        Assert.All(((UIExchange)panel).downLines!, l => Assert.True(l.yellow!.activeSelf));
        var money = f.Player.HaveMoney;
        Click(f, panel.transform.Find("Frame/Watch")!);
        Assert.Equal(UIExchange.LimitMessage, ads.Toast);
        // A video would need some frames to appear, so the check for none waits before looking.
        f.Host.Step(60);
        Assert.Null(ads.Network.Showing);
        Assert.False(f.UI.IsShown<UIPausePanel>());
        Assert.Equal(money, f.Player.HaveMoney);
    }

    [Fact]
    public void SwitchingExchanges_ClosesTheFirstAtOnce()
    {
        using var f = new RailStrike.Game.Tests.Flow.FlowFixture();
        var hub = f.UI.GetWindow<UIStart>()!;
        hub.ShowGoldExchange();
        f.Host.Step(5);
        hub.ShowDiamondExchange();
        // No step lies between the two calls, so the first panel must vanish at once rather than
        // play a closing animation under the second.
        Assert.False(hub.goldExchange!.gameObject.activeSelf);
        Assert.True(hub.diamondExchange!.IsOpen);
        // A diamond change redraws the open panel, whatever its kind.
        var d = (UIExchange)hub.diamondExchange;
        // Two left means three made, hence 2.5. Writing the count does not by itself have to
        // redraw the panel; the diamond change that follows does.
        f.Player.DiamondAdTimes = 2;
        f.Player.ChangeDiamond(1, "test");
        Assert.Equal("2.5", d.rewardValueText!.text);
    }
}
