// TEMPORARY stand-ins for pieces that other branches are finishing (actors and guns, the battle HUD, wave
// spawning). Each block goes as soon as main has the real thing. The rail code is written against the
// real names; nothing here is behaviour it relies on.
using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game
{
    // ---- actors and damage (feat/guns) ----
    public enum EDamageType { CausedByWorld = 0, Explosion = 1, Bullet = 2 }
    public interface IDamagerCauser { Transform DCTransform { get; } }
    public class DamageEvent(EDamageType damageType) { public EDamageType damageType = damageType; }

    public class AActor : Behaviour
    {
        protected virtual void ReceiveAnyDamage(float damage, EDamageType damageType, AActor? instigatedBy, IDamagerCauser? damageCauser) { }
        public float TakeDamage(float damageAmount, DamageEvent damageEvent, AActor? eventInstigator, IDamagerCauser? damageCauser)
        {
            if (damageAmount != 0f) ReceiveAnyDamage(damageAmount, damageEvent.damageType, eventInstigator, damageCauser);
            return damageAmount;
        }
    }

    public static class GameplayStatics
    {
        public static float ApplyDamage(AActor? damagedActor, float baseDamage, AActor? eventInstigator, IDamagerCauser? damageCauser, EDamageType damageType) =>
            baseDamage == 0f || damagedActor == null ? 0f : damagedActor.TakeDamage(baseDamage, new DamageEvent(damageType), eventInstigator, damageCauser);
        public static void ShakeCamera(float stress) => CameraManager.Instance?.ShakeableTransform?.DoShake(stress);
    }

    public class EnemyShotGun : AActor
    {
        public enum ShotGunType { Normal = 0, Heavy = 1 }
        public ShotGunType shotGunType;
    }

    // ---- guns and weapon set (feat/guns) ----
    public sealed class WeaponSettings { public int ID; public int Level; }

    public class WeaponController : Behaviour
    {
        public WeaponSettings? weaponSettings;
        public bool IsPointingAtEnemy => false;
        public void ActivateWeapon(bool active) => gameObject.SetActive(active);
    }

    public sealed class WeaponManager
    {
        public void DoInit(FpsController controller) { }
        public void SwitchWeaponById(int wpID, bool updateHUD) { }
        public WeaponController? GetCurrentWeapon() => null;
    }

    // ---- battle HUD and wave spawning ----
    public sealed class WeaponHUD : Behaviour
    {
        public bool isSettingsShowing;
        public void UpdateHpSlider(float value, int curHp) { }
        public void ShowNoviceGuide(bool leave) { }
        public void SetBulletTime(float seconds) { }
        public void StopBulletTime() { }
    }

    public sealed class HurtDirection : Behaviour
    {
        public void HitDirection(Transform attacker, Transform hurter) { }
    }

    public sealed class HUDManager : MonoSingleton<HUDManager>
    {
        public WeaponHUD? weaponHUD;
        public HurtDirection? hurtDirectionHUD;
        public void DoInit(object[] userData) { }
    }

    public sealed class DialogueHUD : MonoSingleton<DialogueHUD>
    {
        public void PopDialogue(int id) { }
    }

    public sealed class SpawnManager : MonoSingleton<SpawnManager>
    {
        public void NextGroup() { }
    }
}
