/*
 * Tests the hub's timed and paid rewards: offline earnings, the income list, the airdrop and the
 * supply crate with its story. ClockedHub replaces the wall clock before the hub opens, lets a
 * test edit the player data, and reopens the hub so that it reads the edits. In these tests the
 * wall clock stands still, and time away is made by dating a stored start time back; stepping the
 * host moves only animations and game time. Each test then clicks or calls a part and compares
 * balances read before and after.
 */
using RailStrike.Engine;
using RailStrike.Game.Tests.Flow;

namespace RailStrike.Game.Tests.UI.Economy;

/// <summary>The hub with a wall clock the test moves.</summary>
sealed class ClockedHub : IDisposable
{
    public static readonly DateTime Start = new(2026, 6, 1, 12, 0, 0);
    public DateTime Now = Start;
    public readonly FlowFixture Flow;

    /// <summary>
    /// The clock source is set first, because the flow opens the hub and the hub reads the time.
    /// The player data exists only once the flow does, so edits come after it and need Reopen to
    /// show; without it, the parts would keep what they read at the first opening.
    /// </summary>
    public ClockedHub(Action<PlayerData>? before = null)
    {
        WallClock.Source = () => Now;
        Flow = new FlowFixture();
        if (before != null)
        {
            before(PlayerData.Instance);
            Reopen();
        }
        Flow.Host.Step(3);
    }

    public UIStart Hub => Flow.UI.GetWindow<UIStart>()!;
    public T Part<T>(string path) where T : Component => Hub.transform.Find(path)!.gameObject.GetComponent<T>()!;
    public double Stamp => TimeUtil.GetTimeStemp(Now);

    public void Reopen()
    {
        Flow.UI.Close<UIStart>();
        Flow.UI.Show<UIStart>();
        Flow.Host.Step(3);
    }

    public void Dispose() => Flow.Dispose();
}

public sealed class OfflineEarningsTests
{
    /// <summary>
    /// Ten hours give half, so a full period is 20 hours. At 25 hours the share stays at 1, and a
    /// start time in the future, as after the clock is set back, gives 0 instead of a negative
    /// amount.
    /// </summary>
    [Theory]
    [InlineData(10 * 3600, 0.5)]
    [InlineData(25 * 3600, 1.0)]
    [InlineData(-5 * 3600, 0.0)]
    public void TheHubOpenedLater_ShowsTheShareOfAFullPeriod(int secondsAway, double share)
    {
        using var h = new ClockedHub(p => p.Earning_Start_Time = (long)TimeUtil.GetTimeStemp(ClockedHub.Start) - secondsAway);
        var btn = h.Part<UIEarningsBtn>("OfflineEarnings");
        Assert.Equal((int)(share * UIEarningsBtn.Full), btn.curEarnings);
        Assert.Equal((float)share, btn.EarningSlider!.value, 3);
        Assert.True(btn.curEarnings >= 0);
    }

    [Fact]
    public void ATapAfterHalfAnHour_CollectsAtOnce_AndStartsAgain()
    {
        // Half an hour is 1800 of 72,000 seconds, a fortieth of the full amount. Such a short wait
        // is paid by the tap itself, without the panel. Because the wall clock does not move, the
        // new start time can be compared exactly with Stamp.
        using var h = new ClockedHub(p => p.Earning_Start_Time = (long)TimeUtil.GetTimeStemp(ClockedHub.Start) - 1800);
        var btn = h.Part<UIEarningsBtn>("OfflineEarnings");
        var money = h.Flow.Player.HaveMoney;
        var due = btn.curEarnings;
        Assert.True(due > 0);
        ExchangePanelTests.Click(h.Flow, btn.transform);
        Assert.Equal(money + due, h.Flow.Player.HaveMoney);
        Assert.False(btn.plane!.gameObject.activeSelf);
        Assert.Equal(0, btn.curEarnings);
        Assert.Equal((long)h.Stamp, h.Flow.Player.Earning_Start_Time);
    }

    [Fact]
    public void AfterHours_TheTapOpensThePanel_AndTakingPaysAndRestarts()
    {
        using var h = new ClockedHub(p => p.Earning_Start_Time = (long)TimeUtil.GetTimeStemp(ClockedHub.Start) - 5 * 3600);
        var btn = h.Part<UIEarningsBtn>("OfflineEarnings");
        var due = btn.curEarnings;
        ExchangePanelTests.Click(h.Flow, btn.transform);
        var plane = btn.plane!;
        Assert.True(plane.IsOpen);
        // The panel advertises three times the due amount, while the Direct button pressed below
        // pays it once.
        Assert.Equal("X " + NumChange.ChangeNum(due * 3), plane.addText!.text);
        var money = h.Flow.Player.HaveMoney;
        // Gives the panel time to finish opening before its button is clicked.
        h.Flow.Host.StepSeconds(0.5);
        ExchangePanelTests.Click(h.Flow, plane.transform.Find("Frame/Direct")!);
        Assert.Equal(money + due, h.Flow.Player.HaveMoney);
        Assert.Equal(0, btn.curEarnings);
    }
}

public sealed class IncomeListTests
{
    [Fact]
    public void Rows_SkipItemThree_AndAnUpgradePaysDiamonds()
    {
        using var h = new ClockedHub(p => p.ChangeDiamond(1000, "test"));
        var list = (UIEarningsList)h.Hub.earningList!;
        h.Hub.earningListToggle!.isOn = true;
        h.Flow.Host.Step(20);
        Assert.Equal(new[] { 1, 2, 4 }, list.items.Select(i => i.define!.id));
        var item = list.items[0];
        // Price and balance are read before the click, since the upgrade moves the item on to its
        // next level and may change its price.
        var price = item.data!.price;
        var diamonds = h.Flow.Player.HaveDiamonds;
        ExchangePanelTests.Click(h.Flow, item.button!.transform);
        Assert.Equal(2, h.Flow.Player.incomes[1]);
        Assert.Equal(diamonds - price, h.Flow.Player.HaveDiamonds);
        Assert.True(item.upLevelEffectTwo!.activeSelf);
        h.Flow.Host.StepSeconds(1.2);
        Assert.False(item.upLevelEffectTwo.activeSelf);
        Assert.True(item.button.interactable);
    }

    [Fact]
    public void AtTheHighestLevel_NoUpgradeIsOffered_AndTheClickSaysFull()
    {
        using var h = new ClockedHub(p =>
        {
            // Plenty of diamonds, so the level limit is the only thing that can refuse the
            // upgrade.
            p.ChangeDiamond(100_000, "test");
            foreach (var id in new[] { 1, 2, 4 }) p.incomes[id] = CSVIncome_data.GetIncome_data(id)!.max_level;
        });
        var list = (UIEarningsList)h.Hub.earningList!;
        h.Hub.earningListToggle!.isOn = true;
        h.Flow.Host.Step(20);
        Assert.All(list.items, i => Assert.False(i.isCanUpLevel));
        Assert.All(list.items, i => Assert.False(i.canUpLevelEffect!.activeSelf));
        // A diamond change makes the list look again for affordable upgrades; the arrow must stay
        // off even then.
        h.Flow.Player.ChangeDiamond(1, "test");
        Assert.False(list.arrow!.activeSelf);
        ExchangePanelTests.Click(h.Flow, list.items[0].button!.transform);
        Assert.Equal(UIEarningsItem.FullMessage, UIMessage.Instance!.Message);
    }

    [Fact]
    public void ShortOfDiamonds_TheClickOpensTheDiamondExchange()
    {
        using var h = new ClockedHub();
        // Emptied before the list is shown, so the click falls to the branch that warns and opens
        // the diamond exchange.
        h.Flow.Player.HaveDiamonds = 0;
        h.Hub.earningListToggle!.isOn = true;
        h.Flow.Host.Step(20);
        var list = (UIEarningsList)h.Hub.earningList!;
        ExchangePanelTests.Click(h.Flow, list.items[0].button!.transform);
        Assert.Equal(UIEarningsItem.NoDiamondMessage, UIMessage.Instance!.Message);
        Assert.True(h.Hub.diamondExchange!.gameObject.activeSelf);
    }
}

public sealed class AirdropTests
{
    [Fact]
    public void TheOffer_IsKeptUntilClaimed_AndPaysTwoAndAHalfTimes()
    {
        using var h = new ClockedHub();
        var plane = h.Part<UIAirdropPlane>("AirdropPlane");
        plane.Show();
        h.Flow.Host.Step(20);
        // The kind is drawn at random, so the test reads the offer and works out its expectations
        // from it. Hiding and showing again must bring back the same three values; otherwise a
        // player could reopen the panel until a better offer came.
        var (kind, price, pref) = (plane.id, plane.price, plane.preferential);
        Assert.InRange(kind, 1, 3);
        Assert.Equal(CSVAd_resource.GetAd_resource(h.Flow.Player.CurrenPassLevelID, kind)!.count, price);
        Assert.Equal((int)(price * 2.5f), pref);
        Assert.Equal(UIAirdropPlane.TimesLabel + "3", plane.adTimes!.text);
        plane.Hide();
        h.Flow.Host.Step(30);
        plane.Show();
        Assert.Equal((kind, price, pref), (plane.id, plane.price, plane.preferential));

        var p = h.Flow.Player;
        int Have() => kind switch { 1 => p.HaveMoney, 2 => p.HaveDiamonds, _ => p.CurrenPower };
        var before = Have();
        p.isFail = true;
        plane.OnAirDropCallBack();
        // Power stops at its cap, so a full gain cannot be expected for that kind. Afterwards an
        // id of 0 marks that no offer is held, and one of the three daily claims is gone.
        Assert.Equal(Math.Min(before + pref, PlayerData.PowerCap), Have());
        Assert.Equal(0, plane.id);
        Assert.Equal(2, p.AirdropAdTimes);
        Assert.False(p.isFail);
    }
}

public sealed class SupplyCrateTests
{
    /// <summary>
    /// A crate takes 12 hours, 43,200 seconds. The second case is written as that total minus the
    /// time that should be left. A start an hour in the future still reads 12:00:00, not 13:00:00.
    /// </summary>
    [Theory]
    [InlineData(11 * 3600 + 59 * 60 + 50, "00:00:10")]
    [InlineData(43200 - (3 * 3600 + 5 * 60 + 9), "03:05:09")]
    [InlineData(0, "12:00:00")]
    [InlineData(-3600, "12:00:00")]
    public void TheCountdown_ReadsTheTimeLeft(int startedAgo, string text)
    {
        using var h = new ClockedHub(p => p.Supply_Start_Time = (long)TimeUtil.GetTimeStemp(ClockedHub.Start) - startedAgo);
        var timer = h.Part<TalkTimeText>("Supply");
        Assert.True(timer.isLoading);
        Assert.Equal(text, timer.timeText!.text);
    }

    [Fact]
    public void TheStory_AdvancesAnEpisodeACrate_AndTheLastRepeats()
    {
        // No fixture boots a host here, so the runtime is reset and the table loader is set by
        // hand before the talk table is read.
        RailStrike.Game.Tests.Support.FreshRuntime.Start();
        CSVHelper.loadBytes = CSVHelper.LoadTableAsset;
        var last = TalkConent.LastEpisode();
        Assert.True(last >= 2);
        Assert.Equal(1, TalkConent.NextEpisode(0));
        Assert.Equal(2, TalkConent.NextEpisode(1));
        Assert.Equal(last, TalkConent.NextEpisode(last - 1));
        Assert.Equal(last, TalkConent.NextEpisode(last));
    }

    /// <summary>
    /// A hub at level 1005 whose crate is ready without any start time being set. The caller owns
    /// the hub and must dispose of it.
    /// </summary>
    static (ClockedHub h, Talk talk, TalkConent content, GetMoney reward) ReadyCrate()
    {
        var h = new ClockedHub(p => p.CurrenPassLevelID = 1005);
        var talk = h.Part<Talk>("Talk");
        return (h, talk, talk.talkConent!, h.Part<GetMoney>("GetMoney"));
    }

    [Fact]
    public void ACrateReady_PlaysTheNextEpisode_AndCollectingPaysRestartsAndSavesAtOnce()
    {
        var (h, talk, content, reward) = ReadyCrate();
        using var _ = h;
        var p = h.Flow.Player;
        Assert.Equal(TalkTimeText.ReadyText, h.Part<TalkTimeText>("Supply").timeText!.text);
        ExchangePanelTests.Click(h.Flow, h.Hub.transform.Find("Supply")!);
        var row = CSVTalk.GetTalk(1, 1)!;
        Assert.Equal(row.count + 1, content.goList.Count);
        // The lines appear one after another, so the wait grows with their number: 1.3 s for each,
        // plus 2 s to spare. Only then does canOpen allow NextTalk, which records the episode and
        // opens the reward.
        h.Flow.Host.StepSeconds(1.3 * row.count + 2);
        Assert.True(content.canOpen);
        content.NextTalk();
        Assert.Equal(1, p.currenTalkID);
        Assert.True(reward.IsOpen);

        // Taps before the pointer hint has run once are ignored.
        reward.NextBtn();
        reward.NextBtn();
        Assert.Equal(0, reward.Curren);
        h.Flow.Host.StepSeconds(0.7);
        var (money, writes) = (p.HaveMoney, SaveFree.Instance.WriteCount);
        reward.NextBtn();
        // Two taps finish the collecting. The money is there at once, and after two more seconds
        // the balance is checked again, so a closing animation that paid a second time would be
        // caught.
        reward.NextBtn();
        Assert.Equal(money + row.box_coin, p.HaveMoney);
        Assert.Equal((long)h.Stamp, p.Supply_Start_Time);
        // Either sign will do: a write already made, or one that is queued.
        Assert.True(SaveFree.Instance.WriteCount > writes || SaveFree.Instance.HasPendingSave);
        h.Flow.Host.StepSeconds(2);
        Assert.Equal(money + row.box_coin, p.HaveMoney);
        Assert.False(reward.gameObject.activeSelf);
        Assert.False(talk.gameObject.activeSelf);
    }

    [Fact]
    public void TheTripleButton_PaysThreeTimes_AndTheNextCratePaysOnce()
    {
        var (h, _, content, reward) = ReadyCrate();
        using var __ = h;
        var p = h.Flow.Player;
        reward.Show();
        h.Flow.Host.StepSeconds(0.7);
        reward.NextBtn();
        var row = CSVTalk.GetTalk(p.currenTalkID, 1)!;
        var diamonds = p.HaveDiamonds;
        // Called directly, in place of a watched video. The second crate in the same test shows
        // that the factor of three does not carry over to the next reward.
        reward.TalkAdvCallBack();
        Assert.Equal(diamonds + 3 * row.box_diamond, p.HaveDiamonds);
        h.Flow.Host.StepSeconds(2);

        reward.Show();
        h.Flow.Host.StepSeconds(0.7);
        var next = CSVTalk.GetTalk(p.currenTalkID, 1)!;
        diamonds = p.HaveDiamonds;
        reward.NextBtn();
        reward.NextBtn();
        Assert.Equal(diamonds + next.box_diamond, p.HaveDiamonds);
        _ = content;
    }
}
