using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// The gun model an enemy holds: where its bullets start, its muzzle flash, and its fall to the ground
/// when the owner dies (and its return to the owner's hand when the owner goes back to its pool).
/// </summary>
public class WeaponObject : Behaviour
{
    public sealed class SpawnPosition
    {
        public bool useRandomBulletSpawnRotation;
        public Transform? bulletSpawnPoint;
    }

    public sealed class VFX
    {
        public Light? muzzleFlashLight;
        public float lightDuration = 0.2f;
        public ParticleSystem? muzzleFlashVFX;
    }

    public SpawnPosition spawnpoints = new();
    public VFX vfx = new();
    public bool allowDrop = true;

    Transform? m_parent;
    Vector3 m_localPosition;
    Quaternion m_localRotation = Quaternion.Identity;
    Vector3 m_localScale = Vector3.One;
    Rigidbody? m_rigidbody;
    Collider? m_collider;

    public Transform? BulletSpawnPoint => spawnpoints.bulletSpawnPoint;
    public bool UseRandomBulletSpawnRotation => spawnpoints.useRandomBulletSpawnRotation;

    protected override void Awake() => OnAwake();

    protected virtual void OnAwake()
    {
        if (!allowDrop) return;
        var enemy = LayerMask.NameToLayer("Enemy");
        if (enemy >= 0) gameObject.layer = enemy;
        m_rigidbody = GetComponent<Rigidbody>() ?? gameObject.AddComponent<Rigidbody>();
        m_rigidbody.isKinematic = true;
        // Models here are built from primitives, so a box stands in for the convex mesh hull.
        m_collider = GetComponent<Collider>() ?? gameObject.AddComponent<BoxCollider>();
        if (m_collider is MeshCollider mc) mc.convex = true;
        m_collider.enabled = false;
        m_parent = transform.parent;
        m_localPosition = transform.localPosition;
        m_localRotation = transform.localRotation;
        m_localScale = transform.localScale;
    }

    /// <summary>Restarts the muzzle flash: every shot shows its own.</summary>
    public void EmitMuzzleFlash()
    {
        var ps = vfx.muzzleFlashVFX;
        if (ps == null) return;
        if (ps.isPlaying) ps.Stop();
        ps.Play();
    }

    public void DropWeaponObj()
    {
        if (!allowDrop || m_rigidbody == null) return;
        m_rigidbody.isKinematic = false;
        if (m_collider != null) m_collider.enabled = true;
        transform.SetParent(null, true);
    }

    public void ResetWeaponObj()
    {
        if (!allowDrop) return;
        transform.SetParent(m_parent, false);
        transform.SetLocalPositionAndRotation(m_localPosition, m_localRotation);
        transform.localScale = m_localScale;
        if (m_rigidbody != null) m_rigidbody.isKinematic = true;
        if (m_collider != null) m_collider.enabled = false;
    }
}
