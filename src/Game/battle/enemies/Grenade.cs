using System.Collections;
using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// A soldier's grenade: flies a ballistic arc to its aim point in <see cref="m_time"/> seconds, then bounces
/// under physics until its fuse runs out, or blows up at once when shot. The blast hurts every actor in its
/// radius once (the player ignores blasts) and shakes the camera. Made and destroyed directly, never pooled.
/// </summary>
public class Grenade : APointing, IPoolable<Grenade>
{
    public const int BlastDamage = 70;
    public const float ArmingDelay = 0.5f;
    public const float GroundProbe = 1.5f;

    public float grenadeTimer = 5f;
    public float radius = 25f;
    public float gravity = -5f;
    public float force = 1.5f;
    public float minDistance = 0.1f;
    public float m_time = 1.5f;
    [NonSerialized] public Vector3 from, to;
    [NonSerialized] public Transform? m_child;
    [NonSerialized] public Rigidbody? m_rig;
    [NonSerialized] public Collider? m_coll;
    [NonSerialized] public float m_dTime;
    [NonSerialized] public Vector3 m_speed;
    [NonSerialized] public Vector3 m_gravity;
    [NonSerialized] public bool m_grounded;
    [NonSerialized] public bool m_isReset;
    bool m_exploded;

    public bool InPooled { get; set; }
    public Pool<Grenade>? Pool { get; set; }

    /// <summary>Has blown up (its object goes at the end of the frame).</summary>
    public bool Exploded => m_exploded;

    protected override void Awake()
    {
        m_rig = GetComponent<Rigidbody>();
        m_coll = GetComponent<Collider>();
    }

    protected override void OnStart()
    {
        base.OnStart();
        if (m_rig != null)
        {
            m_rig.useGravity = false;
            m_rig.angularDrag = 0.1f;
            m_rig.drag = 5f;
        }
        m_child = transform.childCount > 0 ? transform.GetChild(0) : null;
        this.Delay(grenadeTimer, Expolision);
    }

    /// <summary>The launch velocity that reaches <paramref name="target"/> from <paramref name="start"/> after <paramref name="time"/> seconds under <paramref name="g"/>.</summary>
    public static Vector3 LaunchSpeed(Vector3 start, Vector3 target, float time, float g) =>
        new((target.X - start.X) / time, (target.Y - start.Y) / time - g * time / 2f, (target.Z - start.Z) / time);

    /// <summary>Throws the grenade from where it stands to <paramref name="pos"/>.</summary>
    public void SetPoint(Vector3 pos)
    {
        m_dTime = 0f;
        m_grounded = false;
        m_isReset = true;
        from = transform.position;
        to = pos;
        m_speed = LaunchSpeed(from, to, m_time, gravity);
        m_gravity = Vector3.Zero;
        StartCoroutine(Arm());
    }

    IEnumerator Arm()
    {
        // It must not touch its thrower while it leaves the hand.
        if (m_coll != null) m_coll.enabled = false;
        yield return new WaitForSeconds(ArmingDelay);
        if (m_coll != null && !m_exploded) m_coll.enabled = true;
    }

    protected override void Update()
    {
        if (!m_isReset || m_grounded || m_exploded) return;
        var dt = Time.deltaTime;
        m_dTime += dt;
        m_gravity.Y = gravity * m_dTime;
        transform.Translate(m_speed * dt);
        transform.Translate(m_gravity * dt);
        m_child?.Rotate(-m_child.forward, 10f, Space.World);
        if (Vector3.Distance(transform.position, to) <= minDistance) Land();
    }

    void Land()
    {
        m_grounded = true;
        if (m_rig == null) return;
        m_rig.Sleep();
        var dir = to - from;
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.Zero;
        m_rig.AddForce((transform.up + dir) * force * 100f);
        m_rig.useGravity = true;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (m_exploded) return;
        if (!m_grounded && m_isReset) Land();
        WAudioManager.Instance.PostEvent(gameObject, 4502, true, false);
    }

    protected override void ReceivePointDamage(float damage, EDamageType damageType, Vector3 hitPosition, Vector3 hitNormal,
        NonPhysicalPosition? bodyPart, Vector3 shotFromDirection, AActor? instigatedBy, IDamagerCauser? damageCauser) => Expolision();

    /// <summary>The blast: effect on the ground below (when near it), 70 to every actor in the radius, a camera shake.</summary>
    public void Expolision()
    {
        // Shot and fuse in the same frame, or shot twice: one blast.
        if (m_exploded) return;
        m_exploded = true;
        if (m_coll != null) m_coll.enabled = false;
        var pos = transform.position;
        if (Physics.Raycast(pos, -Vec3.Up, out var hit, GroundProbe, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore)
            && PoolManager.Instance?.TryGetItem_Prefab((int)EPrefabType.Explosion_Barrel) is ExplosionScript fx)
            fx.DoInit(hit.point, Quat.LookRotation(hit.normal, Vec3.Forward));
        GameplayStatics.ApplyRadialDamage(BlastDamage, pos, radius, EDamageType.Explosion, -1, this, null, false);
        GameplayStatics.ShakeCamera(0.35f);
        Destroy(gameObject);
    }
}
