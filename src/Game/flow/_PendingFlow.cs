// TEMPORARY stand-ins for battle, HUD and SDK pieces the flow calls that are being finished on
// other branches. Each block goes as soon as main has the real thing; they hold no behaviour beyond
// "nothing happens" (the flow's tests only set the spawner's two counters).
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game
{
    // ---- game modes (battle) ----
    public abstract class AGameMode
    {
        public virtual void StartGame() { }
        public virtual bool IsWin() => false;
        public virtual bool IsLose() => false;
        public virtual void EndGame() { }
    }

    public sealed class GameMode_1 : AGameMode;

    public sealed class GameMode_2 : AGameMode;

    public sealed class GameMode_3 : AGameMode
    {
        public GameMode_3(List<int> waveNumber, List<int> bossWave, List<int> bossIdPool, List<int> bloodBag,
            List<int> wwiseState, int bossType, bool showWaveTip, List<int> aimNumber) { }
    }

    public sealed class FloatingTextContainer : MonoSingleton<FloatingTextContainer>
    {
        public void ResetTexts() { }
    }

    // ---- advertisement flags (services) ----
    public static class MarnSDKManager
    {
        public static bool isShowAdSuccess;
    }
}
