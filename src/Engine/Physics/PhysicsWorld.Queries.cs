/*
 * Answers rays, sphere sweeps and sphere overlaps against the scene's colliders. Each public query
 * goes through Prepare, which syncs bodies with their transforms and stores the layer mask and
 * trigger rule in fields that Accepts reads during the search. The engine's tree yields shapes or
 * parked body groups; groups are resolved to bone shapes, and the owners map turns a shape into
 * its collider. These fields and the found list are shared and overwritten by the next query, so
 * queries must not be nested or run in parallel.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace RailStrike.Engine;

public sealed partial class PhysicsWorld
{
    // Rays longer than this are treated as endless; the engine's tree wants a finite length.
    const float FarAway = 1e6f;

    int queryMask;
    bool queryTriggers;
    /// <summary>
    /// Created at the first cast and then reused; one delegate serves every mask because Accepts
    /// reads the current fields.
    /// </summary>
    DynamicTree.RayCastFilterPre? rayPre;
    DynamicTree.SweepCastFilterPre? sweepPre;
    readonly List<IDynamicTreeProxy> found = new();
    // The radius and length of the sphere sweep being made, for the groups' quick test of which bones it can reach
    // (outside one, a sweep of nothing that goes on for ever).
    float sweepReach;
    float sweepLength = float.PositiveInfinity;

    // A group is always looked into: it tests its bones with the same rule.
    bool Accepts(IDynamicTreeProxy p) =>
        p is BodyGroup { Parked: true } || (p is RigidBodyShape s && owners.TryGetValue(s, out var c) && Accepts(c));

    /// <summary>
    /// Layer 3 gives the bit 1 &lt;&lt; 3 = 8, so a mask of 8 or 12 lets it pass. Layer 31 gives
    /// the sign bit, hence the test against zero and not "greater than".
    /// </summary>
    bool Accepts(Collider c) =>
        ((1 << (c.gameObject.layer & 31)) & queryMask) != 0 && (queryTriggers || !c.isTrigger);

    /// <summary>
    /// Scales the direction to length 1, so the lambda of a cast is a distance in world units.
    /// False means the query must report nothing.
    /// </summary>
    bool Prepare(Vector3 origin, ref Vector3 direction, ref float maxDistance, int mask, QueryTriggerInteraction q)
    {
        if (disposed) return false;
        SyncForQuery();
        queryMask = mask;
        queryTriggers = q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && QueriesHitTriggers);
        // One NaN or infinite component makes the squared length non-finite, so a single test
        // covers all three.
        if (!float.IsFinite(origin.LengthSquared()) || !float.IsFinite(direction.LengthSquared())) return false;
        var len = direction.Length();
        if (len < 1e-8f) return false;
        direction /= len;
        if (float.IsNaN(maxDistance) || maxDistance < 0f) return false;
        if (maxDistance > FarAway) maxDistance = FarAway;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        if (!Prepare(origin, ref direction, ref maxDistance, layerMask, q)) return false;
        rayPre ??= Accepts;
        if (!world.DynamicTree.RayCast(origin, direction, maxDistance, rayPre, null, out var proxy, out var normal, out var lambda)) return false;
        // The tree reports the group as a whole; the bone shape that was struck is read from it
        // before another query runs.
        if (proxy is BodyGroup g) proxy = g.Hit;
        if (proxy is not RigidBodyShape s || !owners.TryGetValue(s, out var c) || lambda > maxDistance) return false;
        hit = new RaycastHit { collider = c, distance = lambda, point = origin + direction * lambda, normal = Unit(normal) };
        return true;
    }

    public RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        if (!Prepare(origin, ref direction, ref maxDistance, layerMask, q)) return [];
        found.Clear();
        JVector o = origin, d = direction;
        // The tree gets neither filter nor length here, so mask, triggers and distance are checked
        // shape by shape below.
        world.DynamicTree.Query(found, in o, in d);
        ExpandGroups(found, in o, in d);
        var best = new Dictionary<Collider, RaycastHit>();
        foreach (var p in found)
        {
            if (p is not RigidBodyShape s || !owners.TryGetValue(s, out var c) || !Accepts(c)) continue;
            if (!RayCastShape(s, in o, in d, out var normal, out var lambda) || lambda > maxDistance || lambda < 0f) continue;
            // Keeps one hit per collider, the nearest: shapes struck at 4 and 2.5 leave only 2.5.
            if (best.TryGetValue(c, out var prev) && prev.distance <= lambda) continue;
            best[c] = new RaycastHit { collider = c, distance = lambda, point = origin + direction * lambda, normal = Unit(normal) };
        }
        var hits = best.Values.ToArray();
        // Nearest first; the sort is not stable, so equal distances come in no fixed order.
        Array.Sort(hits, (x, y) => x.distance.CompareTo(y.distance));
        return hits;
    }

    public bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction q)
    {
        hit = default;
        // Written as a negation so that NaN, like zero or a negative radius, falls back to a plain
        // ray.
        if (!(radius > 0f)) return Raycast(origin, direction, out hit, maxDistance, layerMask, q);
        if (!Prepare(origin, ref direction, ref maxDistance, layerMask, q)) return false;
        sweepPre ??= Accepts;
        JVector o = origin, d = direction;
        sweepReach = radius;
        sweepLength = maxDistance;
        bool swept;
        RigidBodyShape? s;
        JVector pointB, normal;
        float lambda;
        try
        {
            swept = world.DynamicTree.SweepCastSphere(radius, in o, in d, maxDistance, sweepPre, null,
                out var proxy, out _, out pointB, out normal, out lambda);
            s = (proxy as BodyGroup)?.Hit ?? proxy as RigidBodyShape;
        }
        finally
        {
            // Reset even when the sweep throws, or later queries would be limited by this one's
            // reach and length.
            sweepReach = 0f;
            sweepLength = float.PositiveInfinity;
        }
        if (!swept) return false;
        if (s == null || !owners.TryGetValue(s, out var c) || lambda > maxDistance) return false;
        // The engine's normal points from the swept sphere into the collider; a hit's normal faces the caster.
        hit = new RaycastHit { collider = c, distance = lambda, point = pointB, normal = -Unit(normal) };
        return true;
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggerInteraction q)
    {
        // Placeholders that pass Prepare's direction and distance checks; an overlap uses neither.
        var dir = Vec3.Up; var max = 0f;
        if (!Prepare(center, ref dir, ref max, layerMask, q) || !(radius >= 0f) || !float.IsFinite(radius)) return [];
        // A zero radius is valid and becomes 0.0001, which gives the sphere some extent.
        var r = MathF.Max(radius, 1e-4f);
        var box = new JBoundingBox(center - new Vector3(r), center + new Vector3(r));
        found.Clear();
        world.DynamicTree.Query(found, in box);
        ExpandGroups(found, in box);
        var sphere = SupportPrimitives.CreateSphere(r);
        var result = new List<Collider>();
        var seen = new HashSet<Collider>();
        var qa = JQuaternion.Identity;
        JVector pa = center;
        foreach (var p in found)
        {
            // A collider already in the result skips its remaining shapes, so it is returned once.
            if (p is not RigidBodyShape s || !owners.TryGetValue(s, out var c) || seen.Contains(c) || !Accepts(c)) continue;
            ShapePose(s, out var qb, out var pb);
            var shape = s;
            if (!NarrowPhase.Overlap(in sphere, in shape, in qa, in qb, in pa, in pb)) continue;
            seen.Add(c);
            result.Add(c);
        }
        return result.ToArray();
    }

    /// <summary>
    /// A normal too short to scale becomes zero instead of NaN.
    /// </summary>
    static Vector3 Unit(JVector n)
    {
        Vector3 v = n;
        var l = v.Length();
        return l > 1e-12f ? v / l : Vector3.Zero;
    }
}
