// TEMPORARY stand-ins for battle, HUD and SDK pieces the flow calls that are being finished on
// other branches. Each block goes as soon as main has the real thing; they hold no behaviour beyond
// "nothing happens" (the flow's tests only set the spawner's two counters).
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game
{
    public sealed class FloatingTextContainer : MonoSingleton<FloatingTextContainer>
    {
        public void ResetTexts() { }
    }
}
