using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace RailStrike.Engine;

public sealed partial class PhysicsWorld
{
    sealed class PairContacts
    {
        public readonly List<(Vector3 pointA, Vector3 pointB, Vector3 normal, float penetration)> points = new(4);
        // Velocities when the contact was found, before the solver stopped the bodies.
        public Vector3 velocityA, velocityB;
    }

    // Solid pairs touching in the last step and in the one before; keys are ordered by collider id.
    Dictionary<(Collider, Collider), PairContacts> touching = new();
    Dictionary<(Collider, Collider), PairContacts> touchingBefore = new();
    readonly Stack<PairContacts> spare = new();
    HashSet<(Collider, Collider)> overlaps = new();
    HashSet<(Collider, Collider)> overlapsBefore = new();
    readonly List<Action> events = new();
    readonly List<IDynamicTreeProxy> candidates = new();

    /// <summary>
    /// Drops pairs before the engine looks for contacts: pairs where neither body moves under the simulation
    /// (kinematic bones against each other or the map touch, but nothing would come of it), pairs with a
    /// trigger (overlaps are found apart) and pairs the layer matrix or the ignore lists keep apart.
    /// </summary>
    sealed class PairFilter(PhysicsWorld w) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not RigidBodyShape sa || proxyB is not RigidBodyShape sb) return true;
            if (sa.RigidBody.MotionType != MotionType.Dynamic && sb.RigidBody.MotionType != MotionType.Dynamic) return false;
            if (!w.owners.TryGetValue(sa, out var a) || !w.owners.TryGetValue(sb, out var b)) return true;
            if (a.isTrigger || b.isTrigger) return false;
            return w.PairCollides(a, b);
        }
    }

    /// <summary>Discards contacts with triggers and between pairs that must not collide, and records the rest.</summary>
    sealed class ContactFilter(PhysicsWorld w) : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (!w.owners.TryGetValue(shapeA, out var a) || !w.owners.TryGetValue(shapeB, out var b)) return true;
            if (a.isTrigger || b.isTrigger) return false;
            if (!w.PairCollides(a, b)) return false;
            var flip = a.physId > b.physId;
            var key = flip ? (b, a) : (a, b);
            if (!w.touching.TryGetValue(key, out var pc))
            {
                pc = w.spare.Count > 0 ? w.spare.Pop() : new PairContacts();
                pc.points.Clear();
                pc.velocityA = (flip ? shapeB : shapeA).RigidBody.Velocity;
                pc.velocityB = (flip ? shapeA : shapeB).RigidBody.Velocity;
                w.touching[key] = pc;
            }
            if (pc.points.Count < 4)
                pc.points.Add(flip ? (pointB, pointA, -(Vector3)normal, penetration) : (pointA, pointB, normal, penetration));
            return true;
        }
    }

    void BeginContacts()
    {
        (touchingBefore, touching) = (touching, touchingBefore);
        foreach (var pc in touching.Values) spare.Push(pc);
        touching.Clear();
    }

    void EndContacts()
    {
        foreach (var (key, pc) in touching)
        {
            if (touchingBefore.ContainsKey(key)) continue;
            QueueCollision(key.Item1, key.Item2, pc);
        }
        // Sleeping pairs are not tested, but they still touch: keep them so that waking is not a new contact.
        foreach (var (key, pc) in touchingBefore)
        {
            if (touching.ContainsKey(key)) continue;
            if (!key.Item1.registered || !key.Item2.registered) continue;
            var b1 = key.Item1.body; var b2 = key.Item2.body;
            if (b1 == null || b2 == null) continue;
            if (!b1.IsActive && !b2.IsActive)
            {
                var copy = spare.Count > 0 ? spare.Pop() : new PairContacts();
                copy.points.Clear();
                copy.points.AddRange(pc.points);
                copy.velocityA = pc.velocityA;
                copy.velocityB = pc.velocityB;
                touching[key] = copy;
            }
        }
    }

    void QueueCollision(Collider a, Collider b, PairContacts pc)
    {
        var va = pc.velocityA;
        var vb = pc.velocityB;
        // The engine's normal pushes b away from a: for b it points from a towards b, for a the other way.
        var forA = new Collision { collider = b, relativeVelocity = va - vb };
        var forB = new Collision { collider = a, relativeVelocity = vb - va };
        foreach (var (pa, pb, n, pen) in pc.points)
        {
            var mid = (pa + pb) * 0.5f;
            forA.contacts.Add(new ContactPoint { point = mid, normal = -n, separation = -pen, thisCollider = a, otherCollider = b });
            forB.contacts.Add(new ContactPoint { point = mid, normal = n, separation = -pen, thisCollider = b, otherCollider = a });
        }
        events.Add(() =>
        {
            Tell(a, x => x.OnCollisionEnter(forA), "OnCollisionEnter");
            Tell(b, x => x.OnCollisionEnter(forB), "OnCollisionEnter");
        });
    }

    // ---------------- triggers ----------------

    void FindTriggers()
    {
        (overlapsBefore, overlaps) = (overlaps, overlapsBefore);
        overlaps.Clear();
        foreach (var t in colliders)
        {
            if (!t.isTrigger || t.body == null) continue;
            foreach (var ts in t.shapes)
            {
                var box = ts.WorldBoundingBox;
                candidates.Clear();
                world.DynamicTree.Query(candidates, in box);
                foreach (var p in candidates)
                {
                    if (p is not RigidBodyShape os || !owners.TryGetValue(os, out var o) || ReferenceEquals(o, t)) continue;
                    if (t.attached == null && o.attached == null) continue;
                    var key = Ordered(t, o);
                    if (overlaps.Contains(key) || !PairCollides(t, o)) continue;
                    var a = ts; var b = os;
                    var qa = a.RigidBody.Orientation; var qb = b.RigidBody.Orientation;
                    var pa = a.RigidBody.Position; var pb = b.RigidBody.Position;
                    if (NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb)) overlaps.Add(key);
                }
            }
        }
        foreach (var key in overlaps)
        {
            var (a, b) = key;
            if (overlapsBefore.Contains(key))
                events.Add(() => { Tell(a, x => x.OnTriggerStay(b), "OnTriggerStay"); Tell(b, x => x.OnTriggerStay(a), "OnTriggerStay"); });
            else
                events.Add(() => { Tell(a, x => x.OnTriggerEnter(b), "OnTriggerEnter"); Tell(b, x => x.OnTriggerEnter(a), "OnTriggerEnter"); });
        }
        // A pair that no longer overlaps ends with an exit; when one side was switched off or destroyed,
        // the side still taking part hears it, so that a volume counting what is inside does not keep it forever.
        foreach (var key in overlapsBefore)
        {
            if (overlaps.Contains(key)) continue;
            var (a, b) = key;
            events.Add(() =>
            {
                if (a.registered) Tell(a, x => x.OnTriggerExit(b), "OnTriggerExit");
                if (b.registered) Tell(b, x => x.OnTriggerExit(a), "OnTriggerExit");
            });
        }
    }

    public override void AfterFixedStep()
    {
        if (events.Count == 0) return;
        var list = events.ToArray();
        events.Clear();
        foreach (var e in list) e();
    }

    /// <summary>Calls the live behaviours of the collider's object, and of its rigid body's object when that is another.</summary>
    static void Tell(Collider c, Action<Behaviour> call, string what)
    {
        if (!c.IsAttached || c.destroyed) return;
        TellObject(c.gameObject, call, what);
        var rb = c.attached;
        if (rb != null && rb.IsAttached && !ReferenceEquals(rb.gameObject, c.gameObject)) TellObject(rb.gameObject, call, what);
    }

    static void TellObject(GameObject go, Action<Behaviour> call, string what)
    {
        if (go.destroyed) return;
        foreach (var comp in go.Components.ToArray())
        {
            if (comp is not Behaviour b || !b.isActiveAndEnabled) continue;
            try { call(b); }
            catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.{what} on \"{b.name}\""); }
        }
    }
}
