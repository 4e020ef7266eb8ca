using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// A point of a melee weapon. Each sweep casts a ray from where the point was to where it is now, so a
/// fast swing cannot pass through a hit box between two frames.
/// </summary>
public class Marker : Behaviour
{
    [NonSerialized] public AActor? actor;
    [NonSerialized] public Vector3 lastPos;
    [NonSerialized] public float dis;
    [NonSerialized] public Vector3 dir;
    [NonSerialized] public RaycastHit hit;
    public int layerMask = Physics.DefaultRaycastLayers;
    [NonSerialized] public NonPhysicalPosition? m_Cache;

    protected override void Awake()
    {
        lastPos = transform.position;
        var mr = GetComponent<MeshRenderer>();
        if (mr != null) mr.enabled = false;
    }

    /// <summary>One sweep; true when it touched a body-part hit box (then the next sweep starts from the same point).</summary>
    public bool RayCast(out NonPhysicalPosition? bodyPart)
    {
        actor = null;
        bodyPart = null;
        var now = transform.position;
        dir = now - lastPos;
        dis = Vector3.Distance(now, lastPos);
        if (dis > 0f && Physics.Raycast(lastPos, dir, out hit, dis, layerMask)
            && hit.collider != null && hit.collider.GetComponent<NonPhysicalPosition>() is { } npp)
        {
            m_Cache = npp;
            actor = npp.actor == null ? null : npp.actor;
            bodyPart = npp;
            return true;
        }
        lastPos = now;
        return false;
    }
}

/// <summary>
/// A melee weapon started and stopped by the attacker's animation events; between the two it hurts each
/// actor it touches once, whatever the number of its markers that touch it.
/// </summary>
public class Damager : Behaviour, IDamagerCauser
{
    public EDamageType damageType;
    public Transform? markerContainer;
    [NonSerialized] public Marker?[] m_Markers = [];
    readonly HashSet<AActor> m_Hits = new();
    [NonSerialized] public bool applyDamage;

    public virtual Transform DCTransform => transform;

    protected override void Awake()
    {
        if (markerContainer != null && markerContainer.childCount > 0)
        {
            m_Markers = new Marker?[markerContainer.childCount];
            for (var i = 0; i < m_Markers.Length; i++) m_Markers[i] = markerContainer.GetChild(i).GetComponent<Marker>();
        }
        else
        {
            m_Markers = [GetComponent<Marker>() ?? gameObject.AddComponent<Marker>()];
        }
    }

    public void OnActivatedDamage() => applyDamage = true;

    public void OnDeactivatedDamage()
    {
        applyDamage = false;
        m_Hits.Clear();
    }

    protected override void FixedUpdate() => Tick();

    protected virtual void Tick()
    {
        if (!applyDamage) return;
        foreach (var m in m_Markers)
        {
            if (m == null || !m.RayCast(out var bodyPart) || m.actor == null || !m_Hits.Add(m.actor)) continue;
            var hr = new HitResult { hitPosition = m.hit.point, hitNormal = m.hit.normal, bodyPart = bodyPart };
            var dir = m.dir.LengthSquared() > 0f ? Vector3.Normalize(m.dir) : Vector3.Zero;
            GameplayStatics.ApplyPointDamage(m.actor, 1f, dir, hr, null, this, damageType);
        }
    }
}
