using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>The hub's economy panels in the desktop's <c>--screens</c> review.</summary>
static class EconomyScreens
{
    static UIStart? Hub => UIManager.Instance.GetWindow<UIStart>();

    public static void Register()
    {
        UIScreens.Add("exchange-gold", () => Hub?.ShowGoldExchange(), () => Hub?.goldExchange?.Hide(true), 40);
        UIScreens.Add("exchange-diamond", () => Hub?.ShowDiamondExchange(), () => Hub?.diamondExchange?.Hide(true), 40);
        UIScreens.Add("exchange-power", () =>
        {
            PlayerData.Instance.PowerAdTimes = 2;
            Hub?.ShowPowerExchange();
        }, () =>
        {
            PlayerData.Instance.PowerAdTimes = PlayerData.DefaultAdTimes;
            Hub?.powerExchange?.Hide(true);
        }, 40);
    }
}
