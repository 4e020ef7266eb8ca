/*
 * Offers coins, diamonds or power in exchange for an advertisement, as three variants of
 * UIExchange. Start sets GetAmount before the first refresh. AdvClick passes the resource's
 * PlayerData counter, its advertisement type and a callback to RequestExchange; the callback pays
 * through PayExchange, lowers the counter by one and refreshes. The counters hold what is left,
 * while advAmount holds what has been used.
 */
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>The coin exchange: an advertisement for coins, five times a day.</summary>
public sealed class UICoinExChange : UIExchange
{
    protected override void Start()
    {
        GetAmount = BaseAmount(1);
        RefreshUI();
    }

    public override void RefreshUI()
    {
        // CoinAdTimes counts down, so this difference counts up: 0 while the counter equals
        // DailyExchanges, 1 after the first payout. It is set before base.RefreshUI so that the
        // base works with the new number.
        advAmount = DailyExchanges - PlayerData.Instance.CoinAdTimes;
        base.RefreshUI();
    }

    public override void AdvClick() =>
        RequestExchange(PlayerData.Instance.CoinAdTimes, DroviAnalytics.eAdvType.GoldDiamondAdv, OnGoldDiamonCallBack);

    public override void Show()
    {
        base.Show();
        DroviAnalytics.OpenGainGoldUI();
    }

    public void OnGoldDiamonCallBack()
    {
        var p = PlayerData.Instance;
        PayExchange(p.ChangeMoney, CionCreate.eCreateType.Gold);
        // The counter drops here and not in AdvClick, which hands over only its value, so a click
        // whose callback does not run leaves it as it was. Refreshing before this step would leave
        // advAmount one behind.
        p.CoinAdTimes--;
        RefreshUI();
    }
}

/// <summary>The diamond exchange: an advertisement for diamonds, five times a day.</summary>
public sealed class UIDiamondExchange : UIExchange
{
    protected override void Start()
    {
        GetAmount = BaseAmount(2);
        RefreshUI();
    }

    public override void RefreshUI()
    {
        advAmount = DailyExchanges - PlayerData.Instance.DiamondAdTimes;
        base.RefreshUI();
    }

    public override void AdvClick() =>
        RequestExchange(PlayerData.Instance.DiamondAdTimes, DroviAnalytics.eAdvType.DiamondAdv, OnDiamonCallBack);

    public override void Show()
    {
        base.Show();
        DroviAnalytics.OpenGainDiamondUI();
    }

    public void OnDiamonCallBack()
    {
        var p = PlayerData.Instance;
        PayExchange(p.ChangeDiamond, CionCreate.eCreateType.Diamonds);
        p.DiamondAdTimes--;
        RefreshUI();
    }
}

/// <summary>The power exchange: an advertisement for power (stamina), five times a day; the start button opens it when power is short.</summary>
public sealed class UIPowerExchange : UIExchange
{
    protected override void Start()
    {
        GetAmount = BaseAmount(3);
        RefreshUI();
    }

    public override void RefreshUI()
    {
        advAmount = DailyExchanges - PlayerData.Instance.PowerAdTimes;
        base.RefreshUI();
    }

    public override void AdvClick() =>
        RequestExchange(PlayerData.Instance.PowerAdTimes, DroviAnalytics.eAdvType.PowerDiamondAdv, OnPowerDiamonCallBack);

    public override void Show()
    {
        base.Show();
        DroviAnalytics.OpenGainPowerUI();
    }

    public void OnPowerDiamonCallBack()
    {
        var p = PlayerData.Instance;
        PayExchange(p.ChangePower, CionCreate.eCreateType.Power);
        p.PowerAdTimes--;
        RefreshUI();
    }
}
