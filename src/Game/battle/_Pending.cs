// TEMPORARY stand-ins for pieces that other branches are finishing (vibration).
// Each block goes as soon as main has the real thing. The
// battle code is written against the real names; nothing here is behaviour it relies on.
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game
{
    // ---- vibration (platform services) ----
    public static class VibrateManager
    {
        public static void Init(GunVibrate level, int milliseconds) { }
        public static int Count { get; private set; }
        public static void Vibrate() => Count++;
    }
}
