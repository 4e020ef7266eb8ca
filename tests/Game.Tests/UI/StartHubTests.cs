/*
 * Checks what the hub's start button demands before a stage begins, and that power regained over
 * time reaches the player data and the bar. OnStartClick answers whether the start was accepted; a
 * refusal must leave the power as it was, and in the checked map and power cases it also shows a
 * toast. Where the stage itself doesn't matter, OnStart is replaced with a recorder or with null.
 */
using RailStrike.Game.Tests.Flow;
using P = RailStrike.Game.ProcedureManager.EProcedureType;

namespace RailStrike.Game.Tests.UI;

public sealed class StartHubTests
{
    [Theory]
    [InlineData(4, false)]
    [InlineData(5, true)]
    public void StartClick_NeedsFivePower(int power, bool starts)
    {
        using var f = new FlowFixture();
        f.Player.CurrenPower = power;
        var hub = f.UI.GetWindow<UIStart>()!;
        Assert.Equal(starts, hub.OnStartClick());
        // A start costs five: 5 drops to 0, while a refused 4 stays 4.
        Assert.Equal(starts ? 0 : power, f.Player.CurrenPower);
        if (starts) f.StepUntil(P.Battle);
        else Assert.Equal(UIStart.NoStaminaMessage, UIMessage.Instance!.Message);
    }

    /// <summary>
    /// Map 4000 also lies beyond its furthest map, as 2000 does in the next row, yet it gets the
    /// coming-soon toast, so that check runs first. An earlier map, 1000 with 2000 reached, needs
    /// endless mode.
    /// </summary>
    [Theory]
    [InlineData(4000, 3000, false, UIStart.ComingSoonMessage)]
    [InlineData(2000, 1000, false, UIStart.ClearPreviousMessage)]
    [InlineData(1000, 2000, false, UIStart.NeedEndlessMessage)]
    [InlineData(1000, 2000, true, null)]
    public void StartChecks_InOrder(int map, int maxMap, bool endless, string? toast)
    {
        using var f = new FlowFixture();
        f.Player.SetMaxMapID(maxMap);
        f.Player.IsEndlessMode = endless;
        var power = f.Player.CurrenPower;
        var hub = f.UI.GetWindow<UIStart>()!;
        var started = new List<(int, int, int)>();
        hub.OnStart = (m, l, h) => started.Add((m, l, h));
        Assert.Equal(toast == null, hub.OnStartClick(map));
        if (toast != null)
        {
            Assert.Equal(toast, UIMessage.Instance!.Message);
            Assert.Equal(power, f.Player.CurrenPower);
            Assert.Empty(started);
            return;
        }
        var info = f.Player.GetMapInfo(map);
        Assert.Equal([(map, info.LevelID, info.Hard)], started);
        Assert.Equal(map, f.Player.CurrentMapid);
        Assert.True(f.Player.isUsePower);
        Assert.Equal(power - 5, f.Player.CurrenPower);
    }

    [Fact]
    public void StartClick_WithNothingToStartIt_IsRefused_AndSpendsNothing()
    {
        using var f = new FlowFixture();
        var hub = f.UI.GetWindow<UIStart>()!;
        // With no handler the click must be refused before power is taken, or the player would pay
        // for nothing.
        hub.OnStart = null;
        var power = f.Player.CurrenPower;
        Assert.False(hub.OnStartClick());
        Assert.Equal(power, f.Player.CurrenPower);
        Assert.False(f.Player.isUsePower);
    }

    [Fact]
    public void PowerComesBack_WhileTheHubIsOpen_AndTheBarShowsIt()
    {
        using var f = new FlowFixture();
        var hub = f.UI.GetWindow<UIStart>()!;
        f.Player.ChangePower(-10, "test");
        // Two whole intervals and one second ago, so two points are due: 10 spent and 2 regained
        // leaves the maximum minus 8.
        f.Player.Power_Start_Time = (long)TimeUtil.timestemp - (long)f.Player.powerInterval * 2 - 1;
        f.Host.Step();
        Assert.Equal(f.Player.MaxPower - 8, f.Player.CurrenPower);
        Assert.Equal($"{f.Player.MaxPower - 8}/{f.Player.MaxPower}", hub.powerText!.text);
    }
}
