/*
 * Pins the arithmetic behind battle difficulty, coins, training progress and gun offers, with the
 * expected numbers worked out by hand. Most cases call static functions of BattleFactors and
 * ResultFlow with plain values and need no running game. AdvanceTraining changes the PlayerData it
 * is given, so its test checks both the return value and the object. Only the gun offer test reads
 * a content table, and for that it starts a host and sets the loader hook first.
 */
using RailStrike.Engine;
using Talmor.Common;
using Rule = RailStrike.Game.ResultFlow.CoinRule;

namespace RailStrike.Game.Tests.Flow;

public class BattleFactorsTests
{
    /// <summary>
    /// The tier says how many coefficients are multiplied. Tier 0 and an empty list both give 1,
    /// which leaves the scaled value unchanged. The closing 4 in the assertion is the number of
    /// decimals compared.
    /// </summary>
    [Theory]
    // 1.2 x 1.5 x 1.5 x 1.5 = 4.05: the last coefficient repeats beyond the list.
    [InlineData(new[] { 1.2f, 1.5f }, 4, 4.05f)]
    [InlineData(new[] { 1.2f, 1.5f }, 3, 2.7f)]
    [InlineData(new[] { 1.2f, 1.5f }, 2, 1.8f)]
    [InlineData(new[] { 1.2f, 1.5f }, 1, 1.2f)]
    [InlineData(new[] { 1.2f, 1.5f }, 0, 1f)]
    [InlineData(new float[0], 5, 1f)]
    // The content's row for map 2000 (hard_hp): 1.3 x 1.25 x 1.2 = 1.95 at tier 3.
    [InlineData(new[] { 1.3f, 1.25f, 1.2f, 1.15f, 1.1f, 1.08f, 1.06f, 1.05f, 1.04f, 1.03f, 1.02f }, 3, 1.95f)]
    // Its eleven entries, then 1.02 again: 3.2397746 x 1.02 = 3.3045701 at tier 12.
    [InlineData(new[] { 1.3f, 1.25f, 1.2f, 1.15f, 1.1f, 1.08f, 1.06f, 1.05f, 1.04f, 1.03f, 1.02f }, 12, 3.30457f)]
    public void TierProduct_RepeatsTheLastCoefficient_BeyondTheList(float[] coefficients, int tier, float expected) =>
        Assert.Equal(expected, BattleFactors.TierProduct(coefficients, tier), 4);

    /// <summary>
    /// With threshold 3, the third failure uses one coefficient and the fifth all three: 0.9 x 0.8
    /// x 0.7 = 0.504. Nine failures give the same, because here, unlike in TierProduct, the last
    /// coefficient does not repeat.
    /// </summary>
    [Theory]
    [InlineData(0, 1f)]
    [InlineData(2, 1f)]
    [InlineData(3, 0.9f)]
    [InlineData(4, 0.72f)]
    [InlineData(5, 0.504f)]
    [InlineData(9, 0.504f)]
    public void FailFactor_GrowsWithEachFailureFromTheThreshold_UpToTheWholeList(int failAmount, float expected) =>
        Assert.Equal(expected, BattleFactors.FailFactor([0.9f, 0.8f, 0.7f], 3, failAmount), 4);

    /// <summary>
    /// 2.9 gives 2, so the value is truncated, not rounded.
    /// </summary>
    [Theory]
    [InlineData(2.9f, 2)]
    [InlineData(1f, 1)]
    public void GoldFactor_CutsTheFraction(float coefficient, int expected) => Assert.Equal(expected, BattleFactors.GoldFactor(coefficient));

    /// <summary>
    /// 3 gives 2; 1.5 would give 0.5 and 0 would give -1, so both are raised to 1.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(3f, 2f)]
    [InlineData(0f, 1f)]
    public void HeadReward_IsHeadShotGoldMinusOne_AtLeastOne(float headShotGold, float expected) =>
        Assert.Equal(expected, BattleFactors.HeadReward(headShotGold));

    /// <summary>
    /// A level that is itself a multiple of five needs just its own run, so 25 gives 1, while 21
    /// counts levels 21 to 25.
    /// </summary>
    [Theory]
    [InlineData(25, 1)]
    [InlineData(21, 5)]
    [InlineData(24, 2)]
    public void RunsToNextFifth_CountsThisRun(int level, int expected) => Assert.Equal(expected, BattleFactors.RunsToNextFifth(level));

    /// <summary>
    /// Head coins multiply heads, n and g, plus r outside training; kill coins never use r. Where
    /// the fraction is cut matters: 5 x 1 x 1.3 = 6.5 becomes 6 before it is multiplied by 3 heads
    /// on a win, but only 19.5 is cut on a loss.
    /// </summary>
    [Theory]
    // 10 kills, 3 head shots, n 5, g 2, r 1.5: both pay 45 + 100.
    [InlineData(Rule.CampaignWin, 3, 10, 5, 2, 1.5f, 45, 100)]
    [InlineData(Rule.CampaignLoss, 3, 10, 5, 2, 1.5f, 45, 100)]
    // n 5, g 1, r 1.3, 3 head shots: the win cuts per head shot (3 x 6), the loss cuts the total (19.5).
    [InlineData(Rule.CampaignWin, 3, 0, 5, 1, 1.3f, 18, 0)]
    [InlineData(Rule.CampaignLoss, 3, 0, 5, 1, 1.3f, 19, 0)]
    // Training ignores the head-shot factor.
    [InlineData(Rule.Training, 3, 10, 5, 2, 1.5f, 30, 100)]
    public void Coins_FollowTheIncomeRowAndTheFactors(Rule rule, int heads, int kills, int n, int g, float r, int headCoins, int killCoins) =>
        Assert.Equal((headCoins, killCoins), ResultFlow.Coins(rule, heads, kills, n, g, r));

    /// <summary>
    /// A null income row also switches off g and r: 3 heads and 10 kills pay exactly 3 and 10.
    /// </summary>
    [Theory]
    [InlineData(Rule.CampaignWin)]
    [InlineData(Rule.CampaignLoss)]
    [InlineData(Rule.Training)]
    public void Coins_WithoutAnIncomeRow_PayTheBareCounts(Rule rule) =>
        Assert.Equal((3, 10), ResultFlow.Coins(rule, 3, 10, null, 2, 1.5f));

    /// <summary>
    /// At tier 100 the return to tier 1 does not wait for the tenth stage: (100, 8) becomes (1, 9),
    /// with the stage moving on as usual. That is the one case here that reports completion.
    /// </summary>
    [Theory]
    // (tier, stage) -> (tier, stage), completed
    [InlineData(1, 3, 1, 4, false)]
    [InlineData(1, 10, 2, 1, false)]
    [InlineData(100, 8, 1, 9, true)]
    [InlineData(99, 10, 100, 1, false)]
    public void AdvanceTraining_NextStage_NextTierAfterTheTenth_BackToTierOneAtTheTop(int hard, int stage, int hardAfter, int stageAfter, bool completed)
    {
        var player = new PlayerData { GM3Hard = hard, GM3Currentlevel = stage };
        Assert.Equal(completed, ResultFlow.AdvanceTraining(player));
        Assert.Equal((hardAfter, stageAfter), (player.GM3Hard, player.GM3Currentlevel));
    }

    /// <summary>
    /// Both conditions must hold: power 5 fails with enough failures, and one failure fails with
    /// power 50. Level 1001 gets no offer even after nine failures.
    /// </summary>
    [Theory]
    // The content's row for level 1002: fail_times 2.
    [InlineData(1002, 2, 6, true)]
    [InlineData(1002, 2, 5, false)]
    [InlineData(1002, 1, 50, false)]
    [InlineData(1001, 9, 50, false)]
    public void TryOutOffer_NeedsPowerAboveFive_AndEnoughFailures(int level, int failAmount, int power, bool offered)
    {
        using var host = new HeadlessHost();
        CSVHelper.loadBytes = CSVHelper.LoadTableAsset;
        var offer = ResultFlow.TryOutOffer(CSVGun_try_out.GetAllDic(true).Values, level, failAmount, power);
        Assert.Equal(offered, offer != null);
        if (offered) Assert.Equal(level, offer!.level);
        RailStrike.Game.Tests.Support.FreshRuntime.Start();
    }
}
