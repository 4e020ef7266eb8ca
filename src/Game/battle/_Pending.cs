// TEMPORARY stand-ins for pieces that other branches are finishing (vibration, the battle HUD).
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

    // ---- battle HUD (interface) ----
    public sealed class HUDManager : MonoSingleton<HUDManager>
    {
        public WeaponHUD? weaponHUD;
        public CrosshairHUD? crosshairHUD;
        public HurtDirection? hurtDirectionHUD;
        public EnemyIconHUD? enemyIconHUD;
        public void DoInit(object[] userData) { }
    }

    public sealed class WeaponHUD : Behaviour
    {
        public bool isSettingsShowing;
        public void UpdateHpSlider(float value, int curHp) { }
        public void ShowNoviceGuide(bool leave = false) { }
        public void ShowBossTip() { }
        public void SetBulletTime(float seconds) { }
        public void StopBulletTime() { }
        public void UpdateAmmoCount(int current) { }
        public void UpdateAmmoHUD(int current, int max) { }
        public void ReloadBtnRemoveAllListeners() { }
        public void ReloadBtnAddListener(Action call) { }
        public void GunChangeBtnRemoveAllListeners() { }
        public void GunChangeAddListener(Action call) { }
        public void UpdataGunAndFly(int id, int level, bool fly) { }
        public void ShowWaveTip() { }
    }

    public sealed class CrosshairHUD : Behaviour
    {
        public void OnWeaponChanged(WeaponController? weapon) { }
    }

    public sealed class HurtDirection : Behaviour
    {
        public void HitDirection(Transform attacker, Transform hurter) { }
    }

    public sealed class DialogueHUD : MonoSingleton<DialogueHUD>
    {
        public void PopDialogue(int id) { }
    }
}
