using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// The shotguns: one round a shot fires a main pellet straight down the sight and the side pellets scattered
/// around it, each its own hitscan ray and damage share; reloads shell by shell and may fire in between.
/// </summary>
public class PumpShotgunScriptLPFP : WeaponController
{
    public const string State_InsertShell = "Insert Shell";
    public const string State_ReloadClose = "Reload Close";

    [NonSerialized] public int m_reloadCount;

    /// <summary>Shells still to go in during the running reload.</summary>
    public int ReloadCount => m_reloadCount;

    /// <summary>Unlike the other guns, a shotgun on target fires in the middle of a shell-by-shell reload.</summary>
    public override bool ShootConditon =>
        IsPointingAtEnemy && enableAutoShoot && (InBulletTime || currentAmmo > 0) && !isHiding && !isGetting && !isRunning;

    protected override void Shoot()
    {
        if (!FireRateAllows()) return;
        FpsController.UpdateNoOperationTime();
        VibrateManager.Vibrate();
        lastFired = Time.time;
        PlayShotSound();
        ReduceAmmo(1);
        PlayMuzzleFlash();
        if (m_gunTrans != null)
        {
            var s = S;
            var forward = m_gunTrans.forward;
            Pellet(forward, CalculateShootDamage(s.mainBulletDamagePercent));
            var side = s.bulletCountPerShoot - 1;
            if (side > 0)
            {
                var damage = CalculateShootDamage((1f - s.mainBulletDamagePercent) / side);
                for (var i = 0; i < side; i++)
                    Pellet(SidePelletDirection(m_gunTrans, Rng.Range(0, 361), Rng.Range(0f, s.variance)), damage);
            }
        }
        Anim?.Play(WeaponAnimationDefine.Anim_Fire, 0, 0f);
        ApplyRecoil();
    }

    /// <summary>
    /// A side pellet's direction: the sight's forward turned <paramref name="radius"/> out along the angle
    /// <paramref name="degrees"/> in the view's own right/up plane, so the pattern is a disc around the aim
    /// whichever way the player faces.
    /// </summary>
    public static Vector3 SidePelletDirection(Transform sight, float degrees, float radius)
    {
        var a = degrees * Mathf.Deg2Rad;
        return sight.forward + sight.right * (radius * MathF.Cos(a)) + sight.up * (radius * MathF.Sin(a));
    }

    void Pellet(Vector3 direction, float damage)
    {
        if (!CastGunRay(direction, out var hit)) return;
        var actor = GameplayStatics.GetDamagedActor(hit, out var bodyPart);
        if (actor != null)
        {
            FillHit(hit, bodyPart);
            GameplayStatics.ApplyPointDamage(actor, damage, transform.forward, m_hitResult, fpsController, null, EDamageType.Bullet);
        }
        ApplyDamageEffect(hit);
    }

    public override void Reload()
    {
        if (currentAmmo >= S.maxAmmo || m_animator == null) return;
        m_reloadCount = S.maxAmmo - currentAmmo;
        if (!IsReloadState(m_animator.GetCurrentAnimatorStateInfo(0))) m_animator.Play(WeaponAnimationDefine.Anim_Reload, 0);
        if (m_reloadCount > 1) m_animator.SetBool(WeaponAnimationDefine.Bool_Reloading, true);
    }

    /// <summary>Animation event: one shell goes in.</summary>
    public override void ReloadAmmoCallback()
    {
        currentAmmo = Math.Max(0, Math.Min(currentAmmo + 1, S.maxAmmo));
        WeaponHUDOrNull?.UpdateAmmoCount(currentAmmo);
        m_reloadCount--;
        if (m_reloadCount <= 1) m_animator?.SetBool(WeaponAnimationDefine.Bool_Reloading, false);
    }

    static bool IsReloadState(AnimatorStateInfo st) => st.IsName("Reload") || st.IsName(State_InsertShell) || st.IsName(State_ReloadClose);

    protected override void AnimationCheck()
    {
        if (m_animator == null) return;
        var st = m_animator.GetCurrentAnimatorStateInfo(0);
        isReloading = IsReloadState(st);
        isGetting = st.IsName("Get");
        isHiding = st.IsName("Hide");
    }
}
