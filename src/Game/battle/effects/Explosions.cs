using System.Collections;
using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>A pooled explosion: placed, shown with its blast sound and sent back to its pool by its despawn timer.</summary>
public class ExplosionScript : PoolObjBase
{
    public const int SoundExplosion = 4502;

    public float lightDuration = 0.02f;
    public Light? lightFlash;

    public void DoInit(Vector3 position, Quaternion rotation)
    {
        gameObject.SetActive(true);
        transform.SetPositionAndRotation(position, rotation);
        // A copy back from the pool may still hold the end of its last burst.
        foreach (var ps in GetComponentsInChildren<ParticleSystem>())
        {
            if (ps.isPlaying) ps.Stop();
            ps.Play();
        }
        WAudioManager.Instance.PostEvent(gameObject, SoundExplosion, true, false);
        StartDespawn();
    }

    /// <summary>Switches the flash light on for <see cref="lightDuration"/> seconds of game time.</summary>
    public IEnumerator LightFlash()
    {
        if (lightFlash == null) yield break;
        lightFlash.enabled = true;
        yield return new WaitForSeconds(lightDuration);
        if (lightFlash != null) lightFlash.enabled = false;
    }

    /// <summary>An explosion from the template pool <paramref name="key"/> started at the place, or nothing when the pool has none.</summary>
    public static ExplosionScript? Spawn(EPrefabType key, Vector3 position, Quaternion rotation)
    {
        if (PoolManager.Instance?.TryGetItem_Prefab((int)key) is not ExplosionScript fx) return null;
        fx.DoInit(position, rotation);
        return fx;
    }
}

/// <summary>Base of physics projectiles: placed and pushed along its forward axis; what a hit does is the subclass's.</summary>
public class Projectile : PoolObjBase
{
    [NonSerialized] protected Collider? m_collider;
    [NonSerialized] protected Rigidbody? m_rigidbody;
    [NonSerialized] protected int m_damage;

    public Projectile() => despawnDelay = 1f;

    public virtual void DoInit(Vector3 position, Quaternion rotation, Transform? owner, int damage)
    {
        m_collider ??= GetComponent<Collider>();
        m_damage = damage;
        transform.SetPositionAndRotation(position, rotation);
        gameObject.SetActive(true);
        StartDespawn();
    }

    public virtual void DoForce(float force)
    {
        m_rigidbody ??= GetComponent<Rigidbody>();
        if (m_rigidbody != null) m_rigidbody.velocity = transform.forward * force;
    }

    protected override void OnCollisionEnter(Collision collision) => DoDamage(collision);

    public virtual void DoDamage(Collision collision) { }
}

/// <summary>
/// A shootable barrel: killed, it waits a short random time and blows up, hurting every actor within
/// <see cref="explosionRadius"/> (other barrels too, which then go off in turn) and shaking the camera.
/// </summary>
public class ExplosiveBarrel : APointing
{
    public int damage = 100;
    public float minTime = 0.05f;
    public float maxTime = 0.25f;
    public float explosionRadius = 12.5f;
    public float explosionForce = 4000f;
    [NonSerialized] float m_randomTime;

    public const float ShakeStress = 0.35f;

    protected override void ReceivePointDamage(float damage, EDamageType damageType, Vector3 hitPosition, Vector3 hitNormal,
        NonPhysicalPosition? bodyPart, Vector3 shotFromDirection, AActor? instigatedBy, IDamagerCauser? damageCauser) => Hurt(damage);

    protected override void ReceiveRadialDamage(float damage, EDamageType damageType, Vector3 origin, AActor? instigatedBy, IDamagerCauser? damageCauser) =>
        Hurt(damage);

    void Hurt(float amount)
    {
        m_curHp -= (int)MathF.Floor(amount);
        if (!IsDead) return;
        // Every blow on a dead barrel draws a new delay and starts one more routine; the first to finish wins.
        m_randomTime = Rng.Range(minTime, maxTime);
        StartCoroutine(Explode());
    }

    IEnumerator Explode()
    {
        yield return new WaitForSeconds(m_randomTime);
        if (!this || !gameObject) yield break;
        var col = GetComponent<Collider>();
        if (col != null) col.enabled = false;
        GameplayStatics.ApplyRadialDamage(damage, transform.position, explosionRadius, EDamageType.Explosion, -1, this, null, true);
        GameplayStatics.ShakeCamera(ShakeStress);
        ExplosionScript.Spawn(EPrefabType.Explosion_Barrel, transform.position, Quaternion.Identity);
        Destroy(gameObject);
    }
}
