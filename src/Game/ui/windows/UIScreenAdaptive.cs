using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>Screen adaptation for notches; for now it only notes that it was started.</summary>
public static class UIScreenAdaptive
{
    public static bool Initialised { get; private set; }

    static UIScreenAdaptive() => Talmor.Common.StaticReset.Register(() => Initialised = false);

    public static void Init()
    {
        Initialised = true;
        Log.Info("UIScreenAdaptive: no notch on this platform");
    }
}
