using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// The visible bullet enemies fire, taken from a pool. It hurts what it touches first (never the player,
/// who ignores point damage; the player's damage is applied by the shooter at the same moment) and goes
/// back to its pool.
/// </summary>
public class Bullet : PoolObjBase, IDamagerCauser
{
    public enum BulletColor
    {
        Deaful = 0,
        GatLing = 1,
    }

    /// <summary>Set by the shooter before <see cref="DoInit"/>; kept through the pool.</summary>
    public BulletColor bullteColorEum;
    public Gradient[] bulletColors = [];
    public LineRenderer? colorRender;
    public Collider? m_collider;
    public Rigidbody? m_rigidbody;
    /// <summary>Radius of the sphere a bullet without a rigid body sweeps along its path.</summary>
    public float hitRadius = 0.05f;
    [NonSerialized] public int m_damage;
    [NonSerialized] Vector3 m_flight;
    [NonSerialized] int m_hitMask;
    [NonSerialized] int m_hitMaskLayer = -1;
    // The contact a self-flying bullet hands to OnContact, reused: nothing keeps it past the call.
    [NonSerialized] readonly Collision m_hit = new();

    public virtual Transform DCTransform => transform;

    public override void DoRecyle()
    {
        m_flight = Vector3.Zero;
        if (m_rigidbody != null) m_rigidbody.Sleep();
        base.DoRecyle();
    }

    public virtual void DoInit(Vector3 position, Quaternion rotation, int owner, int damage)
    {
        ApplyColor();
        if (m_collider == null) m_collider = GetComponent<Collider>();
        m_damage = damage;
        transform.SetPositionAndRotation(position, rotation);
        gameObject.SetActive(true);
        StartDespawn();
    }

    void ApplyColor()
    {
        if (bulletColors.Length == 0) return;
        var g = bullteColorEum == BulletColor.GatLing && bulletColors.Length > 1 ? bulletColors[1] : bulletColors[0];
        if (g == null) return;
        var tracer = GetComponent<Tracer>();
        if (tracer != null) tracer.colorGradient = g;
        else if (colorRender != null)
        {
            colorRender.startColor = g.Evaluate(0f);
            colorRender.endColor = g.Evaluate(1f);
        }
    }

    public virtual void DoForce(float force)
    {
        if (m_rigidbody == null) m_rigidbody = GetComponent<Rigidbody>();
        if (m_rigidbody != null) m_rigidbody.velocity = transform.forward * force;
        else m_flight = transform.forward * force;
    }

    /// <summary>
    /// A bullet without a rigid body flies by itself: each fixed step it sweeps a sphere of <see cref="hitRadius"/>
    /// along the step's path and hits the first solid collider its layer meets, as a contact would. A bullet is
    /// a speck that lives a second; as a simulated body among hundreds of animated bones it cost more than
    /// everything else in a crowded battle.
    /// </summary>
    protected override void FixedUpdate()
    {
        if (m_rigidbody != null || m_flight == Vector3.Zero) return;
        var from = transform.position;
        var step = m_flight * Time.deltaTime;
        var distance = step.Length();
        if (distance <= 0f) return;
        var dir = step / distance;
        if (Physics.SphereCast(from, hitRadius, dir, out var hit, distance, HitMask(), QueryTriggerInteraction.Ignore) && hit.collider != null)
        {
            transform.position = from + dir * hit.distance;
            m_hit.collider = hit.collider;
            m_hit.relativeVelocity = m_flight;
            m_hit.contacts.Clear();
            m_hit.contacts.Add(new ContactPoint { point = hit.point, normal = hit.normal, otherCollider = hit.collider });
            OnContact(m_hit);
            m_hit.collider = null;
            m_hit.contacts.Clear();
            return;
        }
        transform.position = from + step;
    }

    /// <summary>The layers this bullet's layer collides with.</summary>
    int HitMask()
    {
        var layer = gameObject.layer;
        if (layer == m_hitMaskLayer) return m_hitMask;
        var mask = 0;
        for (var l = 0; l < 32; l++)
            if (!Physics.GetIgnoreLayerCollision(layer, l)) mask |= 1 << l;
        m_hitMaskLayer = layer;
        return m_hitMask = mask;
    }

    /// <summary>
    /// A streak that reaches the eye would fill the screen for a frame; a bullet this close to the main camera
    /// has done its work (the player's damage came with the shot) and goes back to its pool.
    /// </summary>
    public const float NearEyeDistance = 2.5f;

    protected override void Update()
    {
        var cam = Camera.main;
        if (cam != null && Vector3.DistanceSquared(cam.transform.position, transform.position) < NearEyeDistance * NearEyeDistance) DoRecyle();
    }

    protected override void OnCollisionEnter(Collision collision) => OnContact(collision);

    protected virtual void OnContact(Collision collision)
    {
        NonPhysicalPosition? bodyPart = null;
        var go = collision.gameObject;
        var actor = go == null ? null : GameplayStatics.ActorOf(go, out bodyPart);
        if (actor != null)
        {
            var hr = new HitResult { bodyPart = bodyPart };
            if (collision.contactCount > 0)
            {
                var c = collision.GetContact(0);
                hr.hitNormal = c.normal;
                hr.hitPosition = c.point;
            }
            GameplayStatics.ApplyPointDamage(actor, m_damage, transform.forward, hr, null, this, EDamageType.Bullet);
        }
        DoRecyle();
    }
}
