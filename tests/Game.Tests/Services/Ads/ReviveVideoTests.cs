/*
 * Loses a campaign battle, watches the revive video to its end and checks that the same battle
 * goes on, marked as revived.
 */
using RailStrike.Engine;
using RailStrike.Game.Tests.Flow;
using P = RailStrike.Game.ProcedureManager.EProcedureType;

namespace RailStrike.Game.Tests.Services.Ads;

public class ReviveVideoTests
{
    [Fact]
    public void ReviveVideo_WatchedInTheWindow_RevivesOnce()
    {
        using var f = new FlowFixture();
        SimulatedAdNetwork.Current.Settings = new AdNetworkSettings { FillDelaySeconds = 0.1, VideoSeconds = 2 };
        f.StartCampaign();
        var battle = ProcedureManager.GetBattleProcedure();
        var offer = f.LoseUntilOffer();
        // The scripted mode must stop reporting a loss before the revive, or the battle could end
        // again at once.
        f.Mode!.Lost = false;
        offer.ResurrectionClick();
        f.Host.StepUntil(() => SimulatedAdNetwork.Current.Showing != null, 120, "the video shows");
        // Outlasts the 2 s video, so Close counts as a full watch.
        f.Host.StepSeconds(2.2);
        Assert.Equal(P.Battle, f.Procedure);
        SimulatedAdNetwork.Current.Showing!.Close();
        f.Host.Step(3);
        Assert.True(battle.Revived);
        Assert.Equal(P.Battle, f.Procedure);
    }
}
