using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>The gun-exchange window's class-wide grant callback (gun id, gun level).</summary>
public static class UIGunExchange
{
    public static Action<int, int>? gunGetCallBackAC;

    static UIGunExchange() => Talmor.Common.StaticReset.Register(() => gunGetCallBackAC = null);
}
