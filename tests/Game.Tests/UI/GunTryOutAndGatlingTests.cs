/*
 * Drives the hub's gun try-out offer and its gatling build inside a running game, and checks the
 * time helpers for the wait and the countdown with plain numbers. The game tests build their own
 * FlowFixture, step the host so the hub and its panels exist, then call the click handlers
 * directly. Results are read back from the player data, MainProcedure, SDKReceiveMsg or the
 * panel's own state. PendingOffer, gunGetCallBackAC and ADVcallback are static, so they belong to
 * no panel instance and outlast a reopened hub.
 */
using RailStrike.Engine;
using RailStrike.Game.Tests.Flow;
using P = RailStrike.Game.ProcedureManager.EProcedureType;

namespace RailStrike.Game.Tests.UI;

public sealed class GunTryOutAndGatlingTests
{
    static UIStart Hub(FlowFixture f) => f.UI.GetWindow<UIStart>()!;
    static UIGunExchange TryOut(FlowFixture f) => (UIGunExchange)Hub(f).gunGetExchange!;
    /// <summary>
    /// Searches by the row's level field, not by dictionary key. First throws if the table has no
    /// such level, so a missing row fails here and not in a later assertion.
    /// </summary>
    static CSVGun_try_out Row(int level) => CSVGun_try_out.GetAllDic(true).Values.First(r => r!.level == level)!;

    [Fact]
    public void TwoOpens_SubscribeOnce_AndTheRewardStartsTheStageWithTheOfferedGun()
    {
        using var f = new FlowFixture();
        f.Host.Step(2);
        var panel = TryOut(f);
        var row = Row(1003);
        panel.SetGunTryData(row);
        // Counts the handlers whose target is this panel, so other listeners on the same event
        // don't disturb the figure. An event without handlers is null and counts as 0.
        int Handlers() => f.Player.OnDiamondChange?.GetInvocationList().Count(d => ReferenceEquals(d.Target, panel)) ?? 0;
        panel.Show();
        panel.Show();
        Assert.Equal(1, Handlers());
        Assert.Equal("LV:" + row.gun_level, panel.levelText!.text);
        panel.AdvClick();
        Assert.NotNull(SDKReceiveMsg.ADVcallback);
        panel.OnGunGetCallBack(); // the video closed completed
        Assert.Null(UIGunExchange.gunGetCallBackAC);
        Assert.Equal(row.gun_id, MainProcedure.getGunId);
        Assert.Equal(row.gun_level, MainProcedure.getGunLevel);
        // The row's level (1003) selects the offer, while gun_level is the strength of the gun.
        // This catches a mix-up of the two.
        Assert.NotEqual(row.level, MainProcedure.getGunLevel);
        // The offered gun has to survive the procedure changes on the way into battle.
        f.StepUntil(P.Battle);
        Assert.Equal(row.gun_id, MainProcedure.getGunId);
    }

    [Fact]
    public void ARefusedStart_PlaysNoVideo()
    {
        using var f = new FlowFixture();
        f.Host.Step(2);
        // One short of the five power a start costs, so the click is refused before any video is
        // requested.
        f.Player.CurrenPower = 4;
        var panel = TryOut(f);
        panel.SetGunTryData(Row(1002));
        panel.Show();
        // Cleared first, so the null check after the click speaks for this click alone.
        SDKReceiveMsg.ADVcallback = null;
        panel.AdvClick();
        Assert.Null(SDKReceiveMsg.ADVcallback);
        Assert.Null(SimulatedAdNetwork.Current.Showing);
        Assert.Equal(UIStart.NoStaminaMessage, UIMessage.Instance!.Message);
        Assert.Equal(4, f.Player.CurrenPower);
    }

    [Fact]
    public void ADeclinedDefeatOffer_IsOfferedByTheHubOnce()
    {
        using var f = new FlowFixture();
        f.Host.Step(2);
        // Set before the hub is reopened, because the new hub picks the offer up while it opens
        // and then clears it.
        UIGunExchange.PendingOffer = Row(1002);
        f.UI.Close<UIStart>();
        f.UI.Show<UIStart>();
        f.Host.Step(2);
        var panel = TryOut(f);
        Assert.True(panel.gameObject.activeSelf);
        Assert.Equal(Row(1002).gun_id, panel.gunID);
        Assert.Null(UIGunExchange.PendingOffer);
    }

    [Theory]
    [InlineData(0, 43200)]       // just started
    [InlineData(43200, 0)]       // exactly twelve hours: the wait still runs
    [InlineData(43201, -1)]      // one second later it is over
    [InlineData(-5000, 43200)]   // a clock set back before the start: no time has passed
    public void GatlingWait_CountsFromTheStoredStart(double elapsed, double left)
    {
        // Rows are offsets from this start. For -5000 the clock reads 995,000; plain subtraction
        // would leave 48,200 seconds, but the answer is held at 43,200.
        const long start = 1_000_000;
        Assert.Equal(left, UIGatLinBtn.TimeLeft(start + elapsed, start, 43200));
    }

    /// <summary>
    /// Fractions of a second are dropped, not rounded: 3599.5 gives 59:59 and not 01:00:00.
    /// </summary>
    [Theory]
    [InlineData(43200, "12:00:00")]
    [InlineData(3599.5, "00:59:59")]
    [InlineData(0, "00:00:00")]
    public void Countdown_HoursMinutesSeconds(double t, string text) => Assert.Equal(text, TimeUtil.HoursMinutesSeconds(t));

    [Fact]
    public void Gatling_ThreeTimedSteps_ThenTheFourthTapGrantsAndEquips()
    {
        using var f = new FlowFixture();
        f.Host.Step(2);
        var panel = Hub(f).transform.Find("GatLinExchange")!.gameObject.GetComponent<UIGatLinExchange>()!;
        panel.DoInit();
        Assert.Equal(4, panel.StepCount); // counted while the panel is closed
        f.Player.GatLinMake_Start_Time = 0;
        panel.Show();
        for (var k = 0; k < 3; k++)
        {
            // Ends the wait by hand, so the test need not step through twelve hours.
            panel.isMakeing = false;
            panel.MakeBtnClick();
            Assert.Equal(k + 1, f.Player.GatLinMakeTimes);
            Assert.False(f.Player.gunDatas.ContainsKey(5001));
            panel.MakeBtnClick(); // during the wait: nothing
            Assert.Equal(k + 1, f.Player.GatLinMakeTimes);
        }
        panel.isMakeing = false;
        panel.MakeBtnClick();
        Assert.Equal(4, f.Player.GatLinMakeTimes);
        Assert.True(panel.isOver);
        // The fourth tap grants the gun at level 1 and makes it the current one; the three before
        // it left gunDatas without it.
        Assert.Equal(1, f.Player.GetGunData(5001)!.GunLevel);
        Assert.Equal(5001, f.Player.CurreGunID);
        // The finished panel closes itself after a delay and leaves the hub on its gun list.
        f.Host.StepSeconds(2f);
        Assert.False(panel.gameObject.activeSelf);
        Assert.True(Hub(f).gunListToggle!.isOn);
    }

    [Fact]
    public void GatlingButton_ShowsFromPassLevel1008_WhileTheGunIsNotOwned()
    {
        using var f = new FlowFixture();
        f.Host.Step(2);
        f.Player.CurrenPassLevelID = 1008;
        // Reopened so that the button is set up from the new pass level.
        f.UI.Close<UIStart>();
        f.UI.Show<UIStart>();
        f.Host.Step(3);
        var btn = Hub(f).transform.Find("GatLinBtn")!.gameObject;
        Assert.True(btn.activeSelf);
        Assert.Equal("Manufacturable", btn.GetComponent<UIGatLinBtn>()!.btnText!.text);
        f.Player.GatLinMake_Start_Time = (long)TimeUtil.timestemp + 60; // a clock behind the start: the whole wait is left
        f.Host.Step(1);
        Assert.Equal("12:00:00", btn.GetComponent<UIGatLinBtn>()!.btnText!.text);
    }
}
