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
    enum ContactEvent { CollisionEnter, TriggerEnter, TriggerStay, TriggerExit }

    /// <summary>One message to deliver after the fixed updates (a plain record: the queue allocates nothing per step).</summary>
    readonly record struct PendingEvent(ContactEvent Kind, Collider A, Collider B, Collision? ForA = null, Collision? ForB = null);

    List<PendingEvent> events = new(ReservedEvents);
    List<PendingEvent> delivering = new(ReservedEvents);

    // Room made with the world for the contacts of a busy battle, so that its first fights do not grow the
    // tables and pools step by step (the battle would allocate on every new high of touching pairs).
    const int ReservedPairs = 256, ReservedCollisions = 32, ReservedEvents = 64;

    void ReserveContacts()
    {
        touching.EnsureCapacity(ReservedPairs);
        touchingBefore.EnsureCapacity(ReservedPairs);
        overlaps.EnsureCapacity(ReservedEvents);
        overlapsBefore.EnsureCapacity(ReservedEvents);
        // Looking a key up builds the pair comparer, once per process, now rather than at the first contact.
        _ = touching.ContainsKey(default);
        for (var i = 0; i < ReservedPairs; i++) spare.Push(new PairContacts());
        for (var i = 0; i < ReservedCollisions; i++) spareCollisions.Push(new Collision());
        PrepareDeepContacts();
    }

    /// <summary>
    /// The engine's penetration solver sets up its working memory (about 35 KB) on a thread's first deep
    /// contact: one deep test of two boxes does that while the world is made rather than in the first fight.
    /// </summary>
    static void PrepareDeepContacts()
    {
        var a = new BoxShape(1f);
        var b = new BoxShape(1f);
        var q = JQuaternion.Identity;
        var pa = JVector.Zero;
        var pb = new JVector(0.25f, 0f, 0f);
        NarrowPhase.MprEpa(in a, in b, in q, in q, in pa, in pb, out _, out _, out _, out _);
    }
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
        var forA = TakeCollision(b, va - vb);
        var forB = TakeCollision(a, vb - va);
        foreach (var (pa, pb, n, pen) in pc.points)
        {
            var mid = (pa + pb) * 0.5f;
            forA.contacts.Add(new ContactPoint { point = mid, normal = -n, separation = -pen, thisCollider = a, otherCollider = b });
            forB.contacts.Add(new ContactPoint { point = mid, normal = n, separation = -pen, thisCollider = b, otherCollider = a });
        }
        events.Add(new PendingEvent(ContactEvent.CollisionEnter, a, b, forA, forB));
    }

    // Collision messages are reused once delivered (handlers read them during the call; none keeps them).
    readonly Stack<Collision> spareCollisions = new();

    Collision TakeCollision(Collider other, Vector3 relativeVelocity)
    {
        var c = spareCollisions.Count > 0 ? spareCollisions.Pop() : new Collision();
        c.collider = other;
        c.relativeVelocity = relativeVelocity;
        c.impulse = default;
        c.contacts.Clear();
        return c;
    }

    void GiveBack(Collision? c)
    {
        if (c == null) return;
        c.collider = null;
        c.contacts.Clear();
        spareCollisions.Push(c);
    }

    // ---------------- triggers ----------------

    void FindTriggers()
    {
        (overlapsBefore, overlaps) = (overlaps, overlapsBefore);
        overlaps.Clear();
        // The step's sync listed the triggers, in the order of the collider list.
        foreach (var t in triggers)
        {
            foreach (var ts in t.shapes)
            {
                var box = ts.WorldBoundingBox;
                candidates.Clear();
                world.DynamicTree.Query(candidates, in box);
                ExpandGroups(candidates, in box);
                foreach (var p in candidates)
                {
                    if (p is not RigidBodyShape os || !owners.TryGetValue(os, out var o) || ReferenceEquals(o, t)) continue;
                    if (t.attached == null && o.attached == null) continue;
                    var key = Ordered(t, o);
                    if (overlaps.Contains(key) || !PairCollides(t, o)) continue;
                    var a = ts; var b = os;
                    ShapePose(a, out var qa, out var pa);
                    ShapePose(b, out var qb, out var pb);
                    if (NarrowPhase.Overlap(in a, in b, in qa, in qb, in pa, in pb)) overlaps.Add(key);
                }
            }
        }
        foreach (var key in overlaps)
        {
            var (a, b) = key;
            events.Add(new PendingEvent(overlapsBefore.Contains(key) ? ContactEvent.TriggerStay : ContactEvent.TriggerEnter, a, b));
        }
        // A pair that no longer overlaps ends with an exit; when one side was switched off or destroyed,
        // the side still taking part hears it, so that a volume counting what is inside does not keep it forever.
        foreach (var key in overlapsBefore)
        {
            if (overlaps.Contains(key)) continue;
            var (a, b) = key;
            events.Add(new PendingEvent(ContactEvent.TriggerExit, a, b));
        }
    }

    public override void AfterFixedStep()
    {
        if (events.Count == 0) return;
        // Messages queued while these are delivered (a handler that moves things) wait for the next step.
        (delivering, events) = (events, delivering);
        foreach (var e in delivering)
        {
            switch (e.Kind)
            {
                case ContactEvent.CollisionEnter:
                    Tell(e.A, e.Kind, e.ForA!, null);
                    Tell(e.B, e.Kind, e.ForB!, null);
                    GiveBack(e.ForA);
                    GiveBack(e.ForB);
                    break;
                case ContactEvent.TriggerExit:
                    // The side still taking part hears it, whether or not the other is still there.
                    if (e.A.registered) Tell(e.A, e.Kind, null, e.B);
                    if (e.B.registered) Tell(e.B, e.Kind, null, e.A);
                    break;
                default:
                    Tell(e.A, e.Kind, null, e.B);
                    Tell(e.B, e.Kind, null, e.A);
                    break;
            }
        }
        delivering.Clear();
    }

    /// <summary>Calls the live behaviours of the collider's object, and of its rigid body's object when that is another.</summary>
    void Tell(Collider c, ContactEvent kind, Collision? collision, Collider? other)
    {
        if (!c.IsAttached || c.destroyed) return;
        TellObject(c.gameObject, kind, collision, other);
        var rb = c.attached;
        if (rb != null && rb.IsAttached && !ReferenceEquals(rb.gameObject, c.gameObject)) TellObject(rb.gameObject, kind, collision, other);
    }

    readonly List<Component> tellBuffer = new();

    void TellObject(GameObject go, ContactEvent kind, Collision? collision, Collider? other)
    {
        if (go.destroyed) return;
        // A handler may add or remove components: walk a copy (the buffer is reused; handlers that raise
        // contacts of their own queue them for the next step, so it is never in use twice).
        var start = tellBuffer.Count;
        tellBuffer.AddRange(go.Components);
        for (var i = start; i < tellBuffer.Count; i++)
        {
            if (tellBuffer[i] is not Behaviour b || !b.isActiveAndEnabled) continue;
            try
            {
                switch (kind)
                {
                    case ContactEvent.CollisionEnter: b.OnCollisionEnter(collision!); break;
                    case ContactEvent.TriggerEnter: b.OnTriggerEnter(other!); break;
                    case ContactEvent.TriggerStay: b.OnTriggerStay(other!); break;
                    case ContactEvent.TriggerExit: b.OnTriggerExit(other!); break;
                }
            }
            catch (Exception e) { Log.Exception(e, $"{b.GetType().Name}.On{kind} on \"{b.name}\""); }
        }
        tellBuffer.RemoveRange(start, tellBuffer.Count - start);
    }
}
