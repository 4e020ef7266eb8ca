using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>How the enemies' guns aim: at the player's arm height, optionally spread across a small window beside the player.</summary>
public static class EnemyAim
{
    public const float RifleSpreadHalfWidth = 0.5f;
    public const float GatlingSpreadHalfWidth = 0.048f;

    /// <summary>
    /// The shot rotation from <paramref name="muzzle"/>: toward the player's arm height, and with
    /// <paramref name="random"/> turned at random within half the angle that a window 2·<paramref name="w"/>
    /// wide beside the player covers, so the spread shrinks with distance.
    /// </summary>
    public static Quaternion ShotRotation(Vector3 muzzle, FpsController player, bool random, float w)
    {
        var aim = player.transform.position + Vec3.Up * player.ArmPosition.Y;
        var baseRot = Quat.LookRotation(aim - muzzle, Vec3.Up);
        if (!random) return baseRot;
        var right = player.transform.right;
        var h = Vec3.Angle(aim - right * w - muzzle, aim + right * w - muzzle) * 0.5f;
        var e = Quat.ToEuler(baseRot);
        return Quat.Euler(Rng.Range(e.X - h, e.X + h), Rng.Range(e.Y - h, e.Y + h), 0f);
    }

    /// <summary>
    /// The tracer's flight for a shot of rotation <paramref name="shot"/>: the same spread, but aimed to pass just
    /// beside the player's head rather than into the eye. A streak flying straight at the viewer shows end-on as a
    /// dot; one passing a stride to the side reads as a shot (the damage does not depend on it).
    /// </summary>
    public static Quaternion PassBy(Vector3 muzzle, FpsController player, Quaternion shot)
    {
        var aim = player.transform.position + Vec3.Up * player.ArmPosition.Y;
        var baseRot = Quat.LookRotation(aim - muzzle, Vec3.Up);
        var side = Rng.Range(0, 2) == 0 ? -1f : 1f;
        var pass = aim + player.transform.right * (side * Rng.Range(0.6f, 1.1f)) + Vec3.Up * Rng.Range(-0.1f, 0.4f);
        return shot * Quaternion.Inverse(baseRot) * Quat.LookRotation(pass - muzzle, Vec3.Up);
    }

    /// <summary>
    /// A tracer from the bullet pool in the shooter's colour, started and sent on its way; null when the pool
    /// has none. The colour is set on every use, so a pooled tracer never shows its last user's colour.
    /// </summary>
    public static Bullet? FireTracer(EPrefabType key, Vector3 position, Quaternion rotation, int owner, int damage, float speed,
        Bullet.BulletColor color = Bullet.BulletColor.Deaful)
    {
        if (PoolManager.Instance?.TryGetItem_Prefab((int)key) is not Bullet bullet) return null;
        bullet.bullteColorEum = color;
        bullet.DoInit(position, rotation, owner, damage);
        bullet.DoForce(speed);
        return bullet;
    }
}

/// <summary>Riflemen: a spread tracer and the damage at once.</summary>
public class EnemyAutomaticGun : EnemyCharacter
{
    public override void InternalShoot()
    {
        m_curBulletCount--;
        Animator?.Play("Fire");
        // Every shot at the player shows at its muzzle, so the player sees who is firing.
        weaponObject?.EmitMuzzleFlash();
        Post(4503);
        var muzzle = weaponObject?.BulletSpawnPoint;
        if (muzzle != null && player != null)
        {
            var rot = EnemyAim.ShotRotation(muzzle.position, player, weaponObject!.UseRandomBulletSpawnRotation, EnemyAim.RifleSpreadHalfWidth);
            EnemyAim.FireTracer(EPrefabType.Bullet, muzzle.position, EnemyAim.PassBy(muzzle.position, player, rot), 1, bulletDamage, 120f);
        }
        GameplayStatics.ApplyDamage(player, bulletDamage, this, null, EDamageType.Bullet);
    }
}

/// <summary>The gatling soldier: its gun spins and heats while it fires; tight spread, coloured tracers.</summary>
public class EnemyGatLing : EnemyCharacter
{
    [NonSerialized] public GatLing? gatLing;
    [NonSerialized] public bool isFire;

    protected override void OnStart()
    {
        base.OnStart();
        gatLing = weaponObject as GatLing;
        // Taken from the first life's stats only: the start step runs once per object.
        gatLing?.SetFireime(shotFrequency * bulletCount);
    }

    protected override void Update()
    {
        base.Update();
        var firing = m_curBulletCount > 0 && enableShoot;
        if (firing != isFire)
        {
            gatLing?.IsFire(firing);
            isFire = firing;
        }
    }

    public override void InternalShoot()
    {
        m_curBulletCount--;
        Animator?.Play("Fire");
        weaponObject?.EmitMuzzleFlash();
        Post(4508);
        var muzzle = weaponObject?.BulletSpawnPoint;
        if (muzzle != null && player != null)
        {
            var rot = EnemyAim.ShotRotation(muzzle.position, player, weaponObject!.UseRandomBulletSpawnRotation, EnemyAim.GatlingSpreadHalfWidth);
            EnemyAim.FireTracer(EPrefabType.Bullet, muzzle.position, EnemyAim.PassBy(muzzle.position, player, rot), 1, bulletDamage, 100f, Bullet.BulletColor.GatLing);
        }
        GameplayStatics.ApplyDamage(player, bulletDamage, this, null, EDamageType.Bullet);
    }

    public override void DisableComponents()
    {
        base.DisableComponents();
        gatLing?.IsFire(false);
    }
}

/// <summary>The rocket soldier: a slow harmless trail, and the blast on the player half a second later.</summary>
public class EnemyRocket : EnemyCharacter
{
    public const float RocketFlightTime = 0.5f;

    // Hits of rockets still in flight; a battle's end cancels them.
    sealed class InFlightHits { public readonly List<Talmor.Common.Timer> List = new(); }
    static List<Talmor.Common.Timer> s_inFlight => RuntimeState<InFlightHits>.Current.List;

    /// <summary>Rockets in flight whose hit has not landed yet.</summary>
    public static int InFlight => s_inFlight.Count;

    /// <summary>Drops the hits of every rocket still in flight (the battle is over).</summary>
    public static void CancelRocketsInFlight()
    {
        foreach (var t in s_inFlight.ToArray()) t.Cancel();
        s_inFlight.Clear();
    }

    public override void InternalShoot()
    {
        m_curBulletCount--;
        Animator?.Play("Fire");
        weaponObject?.EmitMuzzleFlash();
        var muzzle = weaponObject?.BulletSpawnPoint;
        if (muzzle != null) EnemyAim.FireTracer(EPrefabType.RocketTail, muzzle.position, muzzle.rotation, 0, 0, 40f);
        Post(4505);
        var target = player;
        var damage = bulletDamage;
        var self = gameObject;
        Talmor.Common.Timer? t = null;
        // The hit belongs to the rocket in flight, not to the soldier: it lands even when the soldier dies first,
        // but not on a player who is gone or already dead.
        t = Talmor.Common.Timer.Register(RocketFlightTime, () =>
        {
            s_inFlight.Remove(t!);
            if (target == null || target.IsDead) return;
            GameplayStatics.ApplyDamage(target, damage, this, null, EDamageType.Explosion);
            if (PoolManager.Instance?.TryGetItem_Prefab((int)EPrefabType.Explosion_Player) is ExplosionScript fx)
                fx.DoInit(target.transform.position, target.transform.rotation);
            if (self != null) WAudioManager.Instance.PostEvent(self, 4504, true, false);
        });
        s_inFlight.Add(t);
        t.Start();
    }
}

/// <summary>Shotgun soldiers; the heavy one also splashes hit marks over the player's view.</summary>
public class EnemyShotGun : EnemyCharacter
{
    public enum EShotGunType
    {
        Normal = 0,
        Heavy = 1,
    }

    public EShotGunType shotGunType = EShotGunType.Normal;

    public override void InternalShoot()
    {
        m_curBulletCount--;
        Animator?.Play("Fire");
        weaponObject?.EmitMuzzleFlash();
        if (!enableShoot) return;
        Post(4506);
        if (shotGunType == EShotGunType.Heavy && CameraManager.Instance?.MainCamera is { } cam)
        {
            var n = Rng.Range(2, 4);
            if (player != null) WAudioManager.Instance.PostEvent(player.gameObject, 4507, true, false);
            for (var i = 0; i < n; i++)
            {
                if (PoolManager.Instance?.TryGetItem_Prefab((int)EPrefabType.BulletImpact) is not VFXInstanceAlign mark) continue;
                PlaceScreenMark(mark, i, cam.fieldOfView, cam.aspect);
                mark.Emit(Vector3.Zero, Quaternion.Identity);
            }
        }
        GameplayStatics.ApplyDamage(player, bulletDamage, this, null, EDamageType.Bullet);
    }

    /// <summary>Hit mark <paramref name="i"/> of a heavy shot: lower left, upper right, upper left, between 40 % and 80 % of the half view.</summary>
    public static void PlaceScreenMark(VFXInstanceAlign mark, int i, float fieldOfView, float aspect)
    {
        var b = aspect * (mark.alignZDistance * MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad)) * 0.8f;
        switch (i)
        {
            case 0:
                mark.alignXDistance = Rng.Range(-b, -0.4f * b);
                mark.alignYDistance = Rng.Range(-b, -0.4f * b);
                break;
            case 1:
                mark.alignXDistance = Rng.Range(0.4f * b, b);
                mark.alignYDistance = Rng.Range(0.4f * b, b);
                break;
            default:
                mark.alignXDistance = Rng.Range(-b, -0.4f * b);
                mark.alignYDistance = Rng.Range(0.4f * b, b);
                break;
        }
    }
}

/// <summary>Melee zombies, which can also blow themselves up.</summary>
public class EnemyZombies : EnemyCharacter
{
    [NonSerialized] bool m_exploded;

    /// <summary>Has blown up in this life.</summary>
    public bool Exploded => m_exploded;

    public override void ResetStatus()
    {
        base.ResetStatus();
        m_exploded = false;
    }

    public override void InternalShoot()
    {
        m_curBulletCount--;
        Animator?.Play(Rng.Range(1, 101) <= 50 ? "Fire2" : "Fire1");
        Post(4503);
        GameplayStatics.ApplyDamage(player, bulletDamage, this, null, EDamageType.Bullet);
    }

    /// <summary>
    /// Blows up where it stands: counted as a kill (never a head shot), hurts the player, back to the pool at once.
    /// Only a living zombie that has not blown up yet in this life goes off; a dead or pooled one does nothing.
    /// </summary>
    public void Explosion()
    {
        if (m_exploded || IsDead || InPooled) return;
        m_exploded = true;
        DisableComponents();
        RaiseDead(false);
        Post(4502);
        if (PoolManager.Instance?.TryGetItem_Prefab((int)EPrefabType.Explosion_Barrel) is ExplosionScript fx)
            fx.DoInit(transform.position, Quaternion.Identity);
        GameplayStatics.ApplyDamage(player, bulletDamage, this, null, EDamageType.Bullet);
        if (Pool != null) Pool.Free(this);
        else gameObject.SetActive(false);
    }
}
