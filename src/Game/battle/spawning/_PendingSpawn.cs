// TEMPORARY stand-ins for pieces other branches are finishing: the battle HUD's enemy icons and target
// panel (interface). Each block
// goes as soon as the real thing arrives; they carry only what the wave spawner, the game modes and the
// behaviour-tree tasks call, with the names of the real pieces.
using RailStrike.Engine;

namespace RailStrike.Game
{
    // ---- battle HUD (interface) ----
    public sealed class EnemyIconHUD : Behaviour
    {
        public void Clear() { }
    }

    public sealed class TargetHUD : Talmor.Common.MonoSingleton<TargetHUD>
    {
        public int Total, Remain;
        public string Description = "";
        public bool Shown, WithCounter;
        public void UpdateTotalCount(int total) => Total = total;
        public void UpdateRemainCount(int remain) => Remain = remain;
        public void UpdateDescriptionText(int levelId) => Description = levelId.ToString(System.Globalization.CultureInfo.InvariantCulture);
        public void UpdateDescriptionText(string text) => Description = text;
        public void Show(bool withCounter) { Shown = true; WithCounter = withCounter; }
    }
}
