/*
 * Checks that losing a battle, through either of two failure procedures, pays coins and that the
 * save file on disk then holds the same total.
 */
using RailStrike.Game.Tests.Flow;
using P = RailStrike.Game.ProcedureManager.EProcedureType;

namespace RailStrike.Game.Tests.Reliability;

public class SavePointTests
{
    [Theory]
    [InlineData(P.FinishFailure)]
    [InlineData(P.GM3_FinishFailure)]
    public void LostBattle_SavesTheCoinsItPaid(P loss)
    {
        using var f = new FlowFixture();
        f.StartCampaign();
        f.Counters(kills: 6, headShots: 2);
        var before = f.Player.HaveMoney;
        ProcedureManager.ChangeProcedure(loss);
        // Without this the comparison below would also pass if the loss paid nothing.
        Assert.True(f.Player.HaveMoney > before);
        // Written at once, or as soon as the save throttle allows.
        f.Host.StepSeconds(SaveFree.ThrottleSeconds + 0.5);
        var saved = SaveJson.Read(File.ReadAllText(SaveFree.Instance.fileOnePath));
        Assert.Equal(f.Player.HaveMoney, saved.HaveMoney);
    }
}
