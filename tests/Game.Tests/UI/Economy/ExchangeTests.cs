namespace RailStrike.Game.Tests.UI.Economy;

public sealed class ExchangePayoutTests
{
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
