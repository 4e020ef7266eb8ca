using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>The training window: the stage to play, the runs left today and the runs to the next fifth stage.</summary>
public sealed class UIPractice : UIWindow
{
    /// <summary>Invoked by the start button.</summary>
    public Action? onStartPractice;

    public int Level { get; private set; }
    public int RemainTimes { get; private set; }
    public int UnlockTimes { get; private set; }

    public void Refresh(int mid, int remainTimes, int unlockTimes)
    {
        Level = mid;
        RemainTimes = remainTimes;
        UnlockTimes = unlockTimes;
    }

    /// <summary>What the start button does.</summary>
    public void OnStartClick() => onStartPractice?.Invoke();

    protected override void Draw(Overlay overlay) =>
        DrawPanel(overlay, 60, "Training " + Level, "Runs left " + RemainTimes, "To next reward " + UnlockTimes);
}

/// <summary>The hub's guide hand.</summary>
public static class UIHand
{
    /// <summary>Stops the hand's animation and puts it back; the hand itself comes with the hub.</summary>
    public static void ReSetHand() { }
}

/// <summary>The gun-exchange window's class-wide grant callback (gun id, gun level).</summary>
public static class UIGunExchange
{
    public static Action<int, int>? gunGetCallBackAC;

    static UIGunExchange() => Talmor.Common.StaticReset.Register(() => gunGetCallBackAC = null);
}
