using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace RailStrike.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Kinematic bodies under one topmost rigid body (the bones of one soldier) are kept out of the engine's tree
    /// while no simulated body is near them: the tree holds one box around all of them, and a ray, sweep or
    /// overlap that reaches that box tests the bones' own shapes here, with the engine's own shape tests, so
    /// it finds what it would have found with every bone in the tree. Moving an animated bone then only
    /// refits its box; the tree is touched when the whole group leaves the room kept around it. When a
    /// simulated body (a ragdoll, a grenade, a dropped gun) comes near, the group's bones go back into the
    /// tree, so contacts with them are exactly the engine's.
    /// </summary>
    public bool GroupKinematicBodies { get; set; } = true;

    /// <summary>Steps a group stays in the tree after the last simulated body left its surroundings.</summary>
    const int NearSteps = 30;

    /// <summary>How far around a simulated body a group counts as near (plus a part of the body's speed per second).</summary>
    const float NearDistance = 1f;
    const float NearSpeedFactor = 0.5f;

    /// <summary>Room kept around a group's box in the tree, so that a soldier walking or turning only refits it.</summary>
    const float GroupMargin = 0.4f;

    readonly Dictionary<Rigidbody, BodyGroup> groupsByHead = new(ReferenceEqualityComparer.Instance);
    readonly List<BodyGroup> groups = new();
    int groupStep;

    internal sealed class BodyGroup(PhysicsWorld world, Rigidbody head) : IDynamicTreeProxy, IRayCastable, ISweepTestable
    {
        public readonly Rigidbody Head = head;
        public readonly List<Rigidbody> Members = new();
        /// <summary>The members' shapes are held here, not in the engine's tree.</summary>
        public bool Parked = true;
        public bool InTree;
        public bool Dirty = true;
        public int NearStep = int.MinValue;
        /// <summary>The step in which a member carried a collider that cannot be held apart (a trigger, a mesh).</summary>
        public int BlockedStep = int.MinValue;
        public JBoundingBox Box;
        /// <summary>Each member's sphere (around its shapes where it was last placed), in member order: a refit, and
        /// a ray or sweep passing the group, read only these.</summary>
        public readonly List<Vector4> Spheres = new();
        public float Pad;

        public RigidBodyShape? Hit;

        public int NodePtr { get; set; } = DynamicTree.NullNode;
        public int SetIndex { get; set; } = -1;
        public JVector Velocity => JVector.Zero;

        public JBoundingBox WorldBoundingBox
        {
            get
            {
                if (Pad <= 0f) return Box;
                var b = Box;
                b.Min -= new JVector(Pad);
                b.Max += new JVector(Pad);
                return b;
            }
        }

        public bool RayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
        {
            // The nearest hit; of equal ones the first, as the tree keeps the first of equal leaves.
            Hit = null;
            normal = JVector.Zero;
            lambda = float.MaxValue;
            // Back in the tree, the bones answer for themselves.
            if (!Parked) return false;
            for (var i = 0; i < Members.Count; i++)
            {
                if (!Reaches(Spheres[i], origin, direction, 0f, float.PositiveInfinity)) continue;
                var rb = Members[i];
                foreach (var c in rb.carried)
                {
                    if (!world.Accepts(c)) continue;
                    foreach (var s in c.shapes)
                    {
                        if (!world.RayCastShape(s, in origin, in direction, out var n, out var l, rb) || !(l < lambda)) continue;
                        Hit = s; normal = n; lambda = l;
                    }
                }
            }
            return Hit != null;
        }

        public bool Sweep<T>(in T support, in JQuaternion orientation, in JVector position, in JVector sweep,
            out JVector pointA, out JVector pointB, out JVector normal, out float lambda) where T : ISupportMappable
        {
            // The nearest hit; of equal ones the last, as the tree's sweep keeps the last of equal leaves.
            Hit = null;
            pointA = pointB = normal = JVector.Zero;
            lambda = float.MaxValue;
            if (!Parked) return false;
            // The tree hands over a group when the sweep reaches the room kept around its box; most often it passes
            // beside the members' own box, and then nothing of the group is within the sweep's length.
            var reach = world.sweepReach;
            var length = world.sweepLength / ((Vector3)sweep).Length();
            if (!SegmentReachesBox(Box, position, sweep, reach, length)) return false;
            for (var i = 0; i < Members.Count; i++)
            {
                if (!Reaches(Spheres[i], position, sweep, reach, length)) continue;
                var rb = Members[i];
                foreach (var c in rb.carried)
                {
                    if (!world.Accepts(c)) continue;
                    foreach (var s in c.shapes)
                    {
                        world.ShapePose(s, out var q, out var p, rb);
                        if (!NarrowPhase.Sweep(support, s, orientation, q, position, p, sweep, JVector.Zero,
                                out var pa, out var pb, out var n, out var l) || l > lambda) continue;
                        Hit = s; pointA = pa; pointB = pb; normal = n; lambda = l;
                    }
                }
            }
            return Hit != null;
        }

        static float Generous(float v) => v + 1e-3f + 1e-3f * v;

        /// <summary>
        /// Whether a ray from <paramref name="origin"/> along <paramref name="direction"/>, thickened by
        /// <paramref name="thickness"/>, enters <paramref name="box"/> within <paramref name="length"/> directions
        /// (kept generous, as <see cref="Reaches"/>). Each member's sphere lies inside the group's box, so a sweep
        /// that misses the box cannot reach a member.
        /// </summary>
        static bool SegmentReachesBox(in JBoundingBox box, in JVector origin, in JVector direction, float thickness, float length)
        {
            var r = Generous(thickness);
            Vector3 o = origin, d = direction, min = box.Min, max = box.Max;
            float enter = 0f, leave = Generous(length);
            for (var axis = 0; axis < 3; axis++)
            {
                var lo = min[axis] - r;
                var hi = max[axis] + r;
                var oa = o[axis];
                var da = d[axis];
                if (MathF.Abs(da) < 1e-12f)
                {
                    if (oa < lo || oa > hi) return false;
                    continue;
                }
                var t1 = (lo - oa) / da;
                var t2 = (hi - oa) / da;
                if (t1 > t2) (t1, t2) = (t2, t1);
                enter = MathF.Max(enter, t1);
                leave = MathF.Min(leave, t2);
                if (enter > leave) return false;
            }
            return true;
        }

        /// <summary>
        /// Whether a ray from <paramref name="origin"/> along <paramref name="direction"/>, thickened by
        /// <paramref name="thickness"/> and <paramref name="length"/> directions long, can reach a member's sphere
        /// (around all its shapes where it was last placed; kept generous, so that it only passes over what cannot
        /// be hit). The spheres sit side by side in the group's list, so a ray or sweep reads a member's own memory
        /// only where it may hit.
        /// </summary>
        static bool Reaches(Vector4 sphere, in JVector origin, in JVector direction, float thickness, float length)
        {
            Vector3 o = origin, d = direction;
            var centre = new Vector3(sphere.X, sphere.Y, sphere.Z);
            var toCentre = centre - o;
            var dd = d.LengthSquared();
            var t = dd > 0f ? Math.Clamp(Vector3.Dot(toCentre, d) / dd, 0f, Generous(length)) : 0f;
            var r = sphere.W + thickness;
            r += 1e-3f + 1e-3f * r;
            return Vector3.DistanceSquared(o + d * t, centre) <= r * r;
        }
    }

    /// <summary>
    /// The pose a shape is tested at: that of the engine body it is on, or of its parked body's (the caller may name
    /// that body when it knows it: a group walking its members does, and is spared looking the shape's owner up).
    /// </summary>
    void ShapePose(RigidBodyShape s, out JQuaternion q, out JVector p, Rigidbody? parkedOn = null)
    {
        var b = s.RigidBody;
        if (b == null && (parkedOn ?? (owners.TryGetValue(s, out var c) ? c.host : null)) is { body: { } held } rb)
        {
            PoseEngineBody(rb);
            b = held;
        }
        if (b != null) { ref var data = ref b.Data; q = data.Orientation; p = data.Position; return; }
        q = JQuaternion.Identity; p = JVector.Zero;
    }

    /// <summary>The engine's world-space ray test of a shape, also for a shape held apart from its body.</summary>
    bool RayCastShape(RigidBodyShape s, in JVector origin, in JVector direction, out JVector normal, out float lambda, Rigidbody? parkedOn = null)
    {
        if (s.RigidBody != null) return s.RayCast(in origin, in direction, out normal, out lambda);
        ShapePose(s, out var q, out var p, parkedOn);
        var dir = JVector.ConjugatedTransform(direction, q);
        var from = JVector.ConjugatedTransform(origin - p, q);
        var hit = s.LocalRayCast(in from, in dir, out normal, out lambda);
        JVector.Transform(normal, q, out normal);
        return hit;
    }

    // ---------------- membership ----------------

    /// <summary>Whether a collider's shapes can be held apart from the engine (a trigger or a mesh cannot).</summary>
    static bool Holdable(Collider c) => !c.isTrigger && c.holdable;

    void JoinGroup(Rigidbody rb)
    {
        if (!GroupKinematicBodies || rb.group != null || !rb.IsAttached) return;
        var head = rb;
        for (var t = rb.transform.parent; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Rigidbody>() is { } r) head = r;
        if (!groupsByHead.TryGetValue(head, out var g))
        {
            g = new BodyGroup(this, head);
            groupsByHead[head] = g;
            groups.Add(g);
        }
        rb.groupIndex = g.Members.Count;
        g.Members.Add(rb);
        g.Spheres.Add(Sphere(rb));
        rb.group = g;
        g.Dirty = true;
        // A parked group takes its new member parked; a member has no shapes yet when it joins at creation.
        if (g.Parked) Park(rb);
    }

    void LeaveGroup(Rigidbody rb)
    {
        var g = rb.group;
        if (g == null) return;
        if (rb.parked) Unpark(rb);
        g.Members.RemoveAt(rb.groupIndex);
        g.Spheres.RemoveAt(rb.groupIndex);
        for (var i = rb.groupIndex; i < g.Members.Count; i++) g.Members[i].groupIndex = i;
        rb.group = null;
        rb.groupIndex = -1;
        g.Dirty = true;
        if (g.Members.Count > 0) return;
        if (g.InTree) { world.DynamicTree.RemoveProxy(g); g.InTree = false; }
        groupsByHead.Remove(g.Head);
        groups.Remove(g);
    }

    /// <summary>Takes a body's shapes out of the engine (they stay the collider's, boxed at the last placement).</summary>
    void Park(Rigidbody rb)
    {
        if (rb.parked) return;
        var b = rb.body!;
        foreach (var c in rb.carried)
            foreach (var s in c.shapes) b.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        rb.parked = true;
        // Held apart, the body is tested where it was last placed: a body never placed (or just handed back by
        // the simulation) is placed where its transform is.
        if (!rb.placed)
        {
            rb.placed = true;
            rb.placedPosition = rb.transform.position;
            rb.placedRotation = rb.transform.rotation;
            rb.engineBodyBehind = false;
            ref var data = ref b.Data;
            data.Orientation = Settled(rb.placedRotation);
            data.Position = rb.placedPosition;
        }
        // With no shapes it touches nothing: it sleeps until its shapes come back.
        if (b.IsActive) world.ForceSleepIsland(b.Island);
        Placed(rb);
    }

    /// <summary>Gives a parked body's shapes back to its engine body, at its last placement.</summary>
    void Unpark(Rigidbody rb)
    {
        if (!rb.parked) return;
        var b = rb.body!;
        PoseEngineBody(rb);
        rb.parked = false;
        foreach (var c in rb.carried)
            foreach (var s in c.shapes) b.AddShape(s, MassInertiaUpdateMode.Preserve);
        if (!b.IsActive) b.SetActivationState(true);
        if (rb.massDirty) MassChanged(rb);
    }

    /// <summary>
    /// A parked body moved: its group's box is refitted from the sphere around each member that holds its
    /// shapes; the shapes' own boxes are made only when something reads them (<see cref="BoxParked"/>).
    /// </summary>
    static void Placed(Rigidbody rb)
    {
        rb.boxStale = true;
        GrowGroup(rb);
    }

    static void GrowGroup(Rigidbody rb)
    {
        var g = rb.group!;
        g.Dirty = true;
        g.Spheres[rb.groupIndex] = Sphere(rb);
    }

    /// <summary>A member's sphere where it was last placed: the centre of its shapes' box (on the body's origin when
    /// that is as tight) and the reach around it.</summary>
    static Vector4 Sphere(Rigidbody rb)
    {
        var centre = rb.reachCentre == Vector3.Zero ? rb.placedPosition : rb.placedPosition + Vector3.Transform(rb.reachCentre, rb.placedRotation);
        return new Vector4(centre, rb.reach);
    }

    /// <summary>Boxes a parked body's shapes where the body was last placed, if it moved since.</summary>
    internal void BoxParked(Rigidbody rb)
    {
        if (!rb.boxStale) return;
        rb.boxStale = false;
        PoseEngineBody(rb);
        ref var data = ref rb.body!.Data;
        var q = data.Orientation;
        var p = data.Position;
        foreach (var c in rb.carried)
            foreach (var s in c.shapes)
            {
                s.CalculateBoundingBox(in q, in p, out var box);
                ((IPaddedShape)s).SetWorldBox(in box);
            }
    }

    /// <summary>
    /// A sphere in the body's own axes that holds all the shapes it carries: around the centre of their box, or
    /// around the body's origin when that is no wider (a thigh's capsule hangs below its hip joint, and a sphere
    /// around the joint would be twice as wide as the leg is long, catching rays and sweeps that pass well clear).
    /// </summary>
    static void MeasureReach(Rigidbody rb)
    {
        var fromOrigin = 0f;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        var q = JQuaternion.Identity;
        var p = JVector.Zero;
        foreach (var c in rb.carried)
            foreach (var s in c.shapes)
            {
                s.CalculateBoundingBox(in q, in p, out var box);
                Vector3 far = Vector3.Max(Vector3.Abs(box.Min), Vector3.Abs(box.Max));
                fromOrigin = MathF.Max(fromOrigin, far.Length());
                min = Vector3.Min(min, box.Min);
                max = Vector3.Max(max, box.Max);
            }
        var centre = Vector3.Zero;
        var reach = fromOrigin;
        if (fromOrigin > 0f)
        {
            var mid = (min + max) * 0.5f;
            var fromMid = ((max - min) * 0.5f).Length();
            if (fromMid < fromOrigin) { centre = mid; reach = fromMid; }
        }
        rb.reach = reach;
        rb.reachCentre = centre;
        if (rb.group is { } g)
        {
            g.Spheres[rb.groupIndex] = Sphere(rb);
            g.Dirty = true;
        }
    }

    // ---------------- per step ----------------

    /// <summary>
    /// Brings the groups up to date after the bodies were placed: on a step, a group a simulated body comes near
    /// goes back into the tree and one left alone long enough comes out; a parked group whose bones moved is
    /// refitted, and moved in the tree only when it leaves the room kept around it.
    /// </summary>
    void UpdateGroups(bool step)
    {
        if (groups.Count == 0) return;
        if (step)
        {
            groupStep++;
            MarkNearGroups();
        }
        foreach (var g in groups)
        {
            if (step)
            {
                var near = g.NearStep > groupStep - NearSteps || g.BlockedStep == groupStep;
                if (g.Parked && near) UnparkGroup(g);
                else if (!g.Parked && !near) ParkGroup(g);
            }
            if (g.Dirty) Refit(g);
        }
    }

    readonly List<IDynamicTreeProxy> nearFound = new();

    void MarkNearGroups()
    {
        var tree = world.DynamicTree;
        foreach (var rb in dynamicBodies)
        {
            var b = rb.body;
            if (b == null || !rb.registered) continue;
            var reach = NearDistance + NearSpeedFactor * ((Vector3)b.Velocity).Length();
            foreach (var s in b.Shapes)
            {
                var box = s.WorldBoundingBox;
                box.Min -= new JVector(reach);
                box.Max += new JVector(reach);
                nearFound.Clear();
                tree.Query(nearFound, in box);
                foreach (var p in nearFound) if (p is BodyGroup g) g.NearStep = groupStep;
            }
        }
        nearFound.Clear();
    }

    void UnparkGroup(BodyGroup g)
    {
        // Its box stays in the tree, so that the simulated bodies near it keep finding it; queries pass it over.
        g.Parked = false;
        foreach (var rb in g.Members) Unpark(rb);
    }

    void ParkGroup(BodyGroup g)
    {
        g.Parked = true;
        foreach (var rb in g.Members) Park(rb);
        g.Dirty = true;
    }

    void Refit(BodyGroup g)
    {
        g.Dirty = false;
        var any = false;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var sphere in g.Spheres)
        {
            // A member with no shapes has no reach and takes no room.
            if (sphere.W <= 0f) continue;
            var centre = new Vector3(sphere.X, sphere.Y, sphere.Z);
            min = Vector3.Min(min, centre - new Vector3(sphere.W));
            max = Vector3.Max(max, centre + new Vector3(sphere.W));
            any = true;
        }
        var box = new JBoundingBox(min, max);
        var tree = world.DynamicTree;
        if (!any)
        {
            if (g.InTree) { tree.RemoveProxy(g); g.InTree = false; }
            return;
        }
        g.Box = box;
        if (g.InTree && tree.Nodes[g.NodePtr].ExpandedBox.Contains(in box)) return;
        // Put in (or back) with room around it; outside the insertion its box is the exact one.
        g.Pad = GroupMargin;
        try
        {
            if (g.InTree) tree.Update(g);
            else { tree.AddProxy(g, false); g.InTree = true; }
        }
        finally { g.Pad = 0f; }
    }

    /// <summary>Which shapes of a parked group a tree query would have found as leaves.</summary>
    interface ILeafTest { bool Passes(in JBoundingBox box); }

    readonly struct RayLeaf(JVector origin, JVector direction) : ILeafTest
    {
        public bool Passes(in JBoundingBox box) => box.RayIntersect(origin, direction, out _);
    }

    readonly struct BoxLeaf(JBoundingBox query) : ILeafTest
    {
        public bool Passes(in JBoundingBox box) => !JBoundingBox.Disjoint(box, query);
    }

    void ExpandGroups(List<IDynamicTreeProxy> list, in JVector origin, in JVector direction) => ExpandGroups(list, new RayLeaf(origin, direction));

    void ExpandGroups(List<IDynamicTreeProxy> list, in JBoundingBox box) => ExpandGroups(list, new BoxLeaf(box));

    /// <summary>Replaces the parked groups among tree candidates by their shapes whose own box passes the query's leaf test.</summary>
    void ExpandGroups<T>(List<IDynamicTreeProxy> list, T leaf) where T : struct, ILeafTest
    {
        var n = list.Count;
        for (var i = 0; i < n; i++)
        {
            if (list[i] is not BodyGroup { Parked: true } g) continue;
            foreach (var rb in g.Members)
            {
                BoxParked(rb);
                foreach (var c in rb.carried)
                    foreach (var s in c.shapes)
                        if (leaf.Passes(s.WorldBoundingBox)) list.Add(s);
            }
        }
        DropGroups(list, n);
    }

    static void DropGroups(List<IDynamicTreeProxy> list, int candidates)
    {
        var w = 0;
        for (var i = 0; i < list.Count; i++)
            if (i >= candidates || list[i] is not BodyGroup) list[w++] = list[i];
        list.RemoveRange(w, list.Count - w);
    }
}
