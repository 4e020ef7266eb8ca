// TEMPORARY stand-ins for pieces that other branches are finishing (progress, audio, vibration, the battle
// HUD, wave spawning, ragdolls, shotgun enemies). Each block goes as soon as main has the real thing. The
// battle code is written against the real names; nothing here is behaviour it relies on.
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game
{
    // ---- enemies and waves ----
    public class RagdollTools : Behaviour { }
    public class RagdollPartData { }

    public class EnemyShotGun : AActor
    {
        public enum ShotGunType { Normal = 0, Heavy = 1 }
        public ShotGunType shotGunType;
    }

    public sealed class SpawnManager : MonoSingleton<SpawnManager>
    {
        public void NextGroup() { }
    }

    // ---- progress (feat/save) ----
    public sealed class PlayerData : Singleton<PlayerData>
    {
        public float MouseDPI { get; set; } = 0.5f;
        public bool AnimAssistToggle { get; set; } = true;
        public int CurrenPassLevelID { get; set; } = 1001;
        public int CurreGunID { get; set; } = 1001;
        public Dictionary<int, int> incomes = new() { [4] = 1 };
        public Dictionary<int, GunData> gunDatas = new();
        public GunData? GetGunData(int id) => gunDatas.GetValueOrDefault(id);
        public GunData? GetCurreGunData() => GetGunData(CurreGunID);
    }

    public class GunData
    {
        public int GunID { get; set; }
        public int GunLevel { get; set; }
        public int Firepower { get; set; }
        public float FireRate { get; set; }
        public int ClipSize { get; set; }
        public float AnimShotSpeed { get; set; }
        public float AnimReloadSpeed { get; set; }

        public GunData(int id, int level, bool isNew)
        {
            var row = CSVGun_level.GetGun_level(id, level) ?? throw new InvalidOperationException($"gun_level has no row ({id}, {level})");
            GunID = id; GunLevel = level; Firepower = row.fire_power; FireRate = row.fire_rate; ClipSize = row.clip_size;
            AnimShotSpeed = row.anim_shot_speed; AnimReloadSpeed = row.anim_reload_speed;
        }

        public static bool CanBuild(int id, int level) => CSVGun_data.GetGun_data(id) != null && CSVGun_level.GetGun_level(id, level) != null;
    }

    // ---- audio (feat/audio) ----
    public enum AudioCurve { Linear, Log, Exp, SCurve, Constant }

    public sealed class WAudioManager : Singleton<WAudioManager>
    {
        public void PostEvent(GameObject? obj, int id, bool isCache, bool isStatic) { }
        public void SetSwitch(GameObject? obj, int id) { }
        public bool IsPlaying(GameObject? obj, int id) => false;
        public void Stop(GameObject? obj, int id, int transitionDuration, AudioCurve curveInterpolation) { }
        public void SetState(int id) { }
    }

    // ---- vibration (platform services) ----
    public static class VibrateManager
    {
        public static void Init(GunVibrate level, int milliseconds) { }
        public static void Vibrate() { }
    }

    // ---- battle HUD (interface) ----
    public sealed class HUDManager : MonoSingleton<HUDManager>
    {
        public WeaponHUD? weaponHUD;
        public CrosshairHUD? crosshairHUD;
        public HurtDirection? hurtDirectionHUD;
        public void DoInit(object[] userData) { }
    }

    public sealed class WeaponHUD : Behaviour
    {
        public bool isSettingsShowing;
        public void UpdateHpSlider(float value, int curHp) { }
        public void ShowNoviceGuide(bool leave) { }
        public void SetBulletTime(float seconds) { }
        public void StopBulletTime() { }
        public void UpdateAmmoCount(int current) { }
        public void UpdateAmmoHUD(int current, int max) { }
        public void ReloadBtnRemoveAllListeners() { }
        public void ReloadBtnAddListener(Action call) { }
        public void GunChangeBtnRemoveAllListeners() { }
        public void GunChangeAddListener(Action call) { }
        public void UpdataGunAndFly(int id, int level, bool fly) { }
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
