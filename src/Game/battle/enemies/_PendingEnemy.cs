// TEMPORARY stand-ins for what the enemies call of pieces other branches are finishing: the enemy HUD
// (hit-point bar, off-screen indicator, floating numbers, head-shot skull, crosshair hit marks, tip markers)
// and the pooled explosion and screen-hit effects. Each block goes as soon as main has the real thing. The enemies are written against the real names; nothing here is behaviour they rely on.
using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Game
{
    // ---- enemy HUD (interface) ----
    public class EnemyHpSlider : Behaviour
    {
        public bool notHide;
        public float maxHpValue;
        public float currenHpValue;
        public float liveTimeFloat = 2.1f;

        public void OnEnableSlider()
        {
            currenHpValue = maxHpValue;
            liveTimeFloat = notHide ? 0f : 2.1f;
        }

        public void SetHpValue(float max, float current)
        {
            maxHpValue = max;
            currenHpValue = current;
        }

        public void ByHit(float amount) => currenHpValue -= amount;

        public bool IsHpSliderHide() => !notHide && liveTimeFloat <= 0f;
    }

    /// <summary>A prop's floating tip marker.</summary>
    public class TipHUD : Behaviour { }

    public class EnemyIconElement : Behaviour
    {
        public void OpenIcon() => enabled = true;
        public void CloseIcon() => enabled = false;
    }

    public static class PendingHudCalls
    {
        public static void HitSightTriggle(this CrosshairHUD hud, bool isHitHead, bool isKill) { }
        public static void ShowIcon(this HUDManager hud) { }
        public static void PopText(this FloatingTextContainer texts, float value, Vector3 anchorPos, bool headShot, bool useGradient) { }
        public static void PopText(this FloatingTextContainer texts, string text, Vector3 anchorPos, Color color) { }
    }
}
