using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// A mounted machine gun. While a living soldier stands in its manning zone it turns to the player and fires
/// bursts once aligned; unmanned, the barrel droops 8°. With <see cref="canByHit"/> it can be shot apart, and its
/// blast kills what stands within 2 units, its gunner included; without it the turret is no target at all.
/// </summary>
public class EnemyTurret : APointing
{
    public enum EShotGunType { Normal = 0, Heavy = 1 }

    public int bulletCount = 4;
    public int bulletDamage = 6;
    public float shotInverter = 1f;
    public float shotFrequency = 0.3f;
    public bool canByHit;
    public Animator? myAnim;
    public GameObject? gunRoot;
    public Transform? bulletSpawnPoint;
    public ParticleSystem? muzzleFlash;
    public FpsController? player;
    [NonSerialized] public bool enableShoot;
    [NonSerialized] public bool enableRotate;
    [NonSerialized] int m_curBulletCount;
    [NonSerialized] float m_frequencyTimeCounter;
    [NonSerialized] float m_invertTimeCounter;
    public EnemyHpSlider? myHpSliderl;
    [NonSerialized] public float deadDowdAngle;
    public EShotGunType shotGunType = EShotGunType.Normal;
    [NonSerialized] bool m_destroyed;

    public const float SpreadHalfWidth = 0.048f, AlignDegrees = 0.3f, TurnRate = 3f, DroopStep = 0.5f, DroopFrames = 16f;
    public const int SoundShot = 4509;

    /// <summary>Blown up: it neither turns nor fires any more, manned or not.</summary>
    public bool Destroyed => m_destroyed;

    public int CurBulletCount => m_curBulletCount;

    protected override void OnStart()
    {
        base.OnStart();
        maxHp = (int)(MainProcedure.hpHardValue * maxHp);
        m_curHp = maxHp;
        myHpSliderl ??= GetComponentInChildren<EnemyHpSlider>(true);
        player ??= BattleHits.LevelPlayer();
        if (myHpSliderl != null) myHpSliderl.maxHpValue = myHpSliderl.currenHpValue = maxHp;
        myAnim ??= GetComponentInChildren<Animator>(true);
        if (!canByHit) m_curHp = 0;
    }

    protected override void Update()
    {
        if (m_destroyed) return;
        if (!enableRotate)
        {
            deadDowdAngle -= 1f;
            if (deadDowdAngle >= 0f && gunRoot != null) gunRoot.transform.Rotate(Vec3.Right, DroopStep, Space.Self);
            return;
        }
        UpdataRotateToPlaye();
        if (enableShoot) Shoot();
    }

    public void UpdataRotateToPlaye()
    {
        if (gunRoot == null || player == null) return;
        var root = gunRoot.transform;
        var to = player.transform.position - transform.position;
        if (to.LengthSquared() < 1e-10f) return;
        var wanted = Quat.LookRotation(to, Vec3.Up);
        if (Quat.Angle(wanted, root.rotation) < AlignDegrees)
        {
            root.rotation = wanted;
            enableShoot = true;
        }
        else
        {
            enableShoot = false;
            root.rotation = Quaternion.Slerp(root.rotation, wanted, Time.deltaTime * TurnRate);
        }
    }

    /// <summary>Kept for the level's effects; the turret droops by itself each unmanned frame.</summary>
    public void UpdataDeadDown() => deadDowdAngle = DroopFrames;

    /// <summary>The burst clock: <see cref="bulletCount"/> shots <see cref="shotFrequency"/> apart, then a pause of <see cref="shotInverter"/>.</summary>
    public virtual void Shoot()
    {
        if (!EnemyCharacter.BurstTick(ref m_curBulletCount, ref m_frequencyTimeCounter, ref m_invertTimeCounter, bulletCount, shotFrequency, shotInverter)) return;
        myAnim?.SetTrigger("Fire");
        InternalShoot();
    }

    public void InternalShoot()
    {
        m_curBulletCount--;
        EmitMuzzleFlash();
        WAudioManager.Instance.PostEvent(gameObject, SoundShot, true, false);
        if (bulletSpawnPoint != null && player != null)
        {
            var rot = EnemyAim.ShotRotation(bulletSpawnPoint.position, player, true, SpreadHalfWidth);
            EnemyAim.FireTracer(EPrefabType.Bullet, bulletSpawnPoint.position, rot, 1, bulletDamage, 100f, Bullet.BulletColor.GatLing);
        }
        GameplayStatics.ApplyDamage(player, bulletDamage, this, null, EDamageType.Bullet);
    }

    public void EmitMuzzleFlash()
    {
        if (muzzleFlash == null) return;
        if (muzzleFlash.isPlaying) muzzleFlash.Stop();
        muzzleFlash.Play();
    }

    public void DoOnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Enemy")) return;
        var part = other.GetComponent<NonPhysicalPosition>();
        if (part?.actor is EnemyCharacter chr && !chr.IsDead)
        {
            deadDowdAngle = DroopFrames;
            enableRotate = true;
        }
        else enableRotate = false;
    }

    public void DoOnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Enemy")) return;
        enableShoot = false;
        enableRotate = false;
    }

    protected override void ReceivePointDamage(float damage, EDamageType damageType, Vector3 hitPosition, Vector3 hitNormal,
        NonPhysicalPosition? bodyPart, Vector3 shotFromDirection, AActor? instigatedBy, IDamagerCauser? damageCauser)
    {
        if (!canByHit || IsDead) return;
        m_curHp -= (int)MathF.Floor(damage);
        BattleHits.HpBar(myHpSliderl, damage);
        BattleHits.Number(damage, hitPosition, instigatedBy);
        BattleHits.SurfaceSound(gameObject);
        if (!IsDead) return;
        // Blown apart: the gun is gone, so it stops turning and firing even while a gunner still stands in the zone.
        m_destroyed = true;
        enableShoot = false;
        ExplosionScript.Spawn(EPrefabType.Explosion_Barrel, transform.position, Quaternion.Identity);
        GameplayStatics.ShakeCamera(0.45f);
        var col = GetComponent<Collider>();
        if (col != null) col.enabled = false;
        GameplayStatics.ApplyRadialDamage(1000000f, transform.position, 2f, EDamageType.Explosion, -1, this, null, true);
        if (col != null) col.enabled = true;
    }
}

/// <summary>The turret's manning zone: hands its enter and exit events to the turret.</summary>
public class EnemyTurretTrigger : Behaviour
{
    public EnemyTurret? turret;

    protected override void OnTriggerEnter(Collider other) => turret?.DoOnTriggerEnter(other);

    protected override void OnTriggerExit(Collider other) => turret?.DoOnTriggerExit(other);
}
