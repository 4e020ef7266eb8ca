using RailStrike.Engine;
using com.kestrune.ZelkTool;

namespace RailStrike.Game;

/// <summary>Shot vibration: the active gun's length, unless the player switched vibration off ("IsHandhel" 0).</summary>
public static class VibrateManager
{
    public const int DefaultTimes = 100;

    // The current runtime's active gun values.
    sealed class State
    {
        public GunVibrate VibrateLevel = GunVibrate.Null;
        public int VibraTimes = DefaultTimes;
    }

    static State S => Talmor.Common.RuntimeState<State>.Current;

    public static GunVibrate VibrateLevel { get => S.VibrateLevel; set => S.VibrateLevel = value; }
    public static int VibraTimes { get => S.VibraTimes; set => S.VibraTimes = value; }

    /// <summary>The active gun's values, replacing the previous gun's.</summary>
    public static void Init(GunVibrate level, int milliseconds)
    {
        VibrateLevel = level;
        VibraTimes = milliseconds;
    }

    public static void Vibrate()
    {
        if (Prefs.GetInt(UISetting.HandHeldKey, 1) == 0) return;
        VibrateInAndroid();
    }

    public static void VibrateInAndroid()
    {
        if (VibraTimes == 0) return;
        ZelkToolPlatform.Instance.ZelkVibration(VibraTimes);
    }

    public static void VibrateInIOS()
    {
        if (VibrateLevel == GunVibrate.Null) return;
        ZelkToolPlatform.Instance.ZelkVibration((int)VibrateLevel);
    }
}
