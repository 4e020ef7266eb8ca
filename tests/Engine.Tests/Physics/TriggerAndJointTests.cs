/*
 * Checks how the physics reports trigger overlaps and how jointed rigid bodies hold together,
 * using small scenes in a headless host with frames of 0.02 s. Every test creates its host before
 * its objects and reads results after stepping, because overlaps, falls and joint forces come
 * about during steps. The trigger tests attach logging behaviours and compare the recorded
 * messages, mostly with their order. The joint tests share a builder for a hanging chain of
 * capsules and measure gaps, angles or contacts between its bones. Gravity and ignored layers are
 * static settings, changed after the host exists.
 */
using System.Numerics;
using RailStrike.Engine;
using P = RailStrike.Engine.Physics;

namespace RailStrike.Engine.Tests.Physics;

public class TriggerTests
{
    static HeadlessHost Host() => new(frameSeconds: 0.02);

    (ContactLog zone, ContactLog mover, SphereCollider moverCollider) Setup(bool kinematicMover = true)
    {
        var zone = Make.Box("Zone", Vector3.Zero, new Vector3(2, 2, 2), trigger: true).gameObject.AddComponent<ContactLog>();
        // The mover starts at x = -5, outside the zone at the origin, so a test decides when the
        // overlap begins by moving it.
        var s = Make.Sphere("Player", new Vector3(-5, 0, 0), 0.25f);
        var rb = Make.Body(s, kinematic: kinematicMover);
        rb.useGravity = false;
        return (zone, s.gameObject.AddComponent<ContactLog>(), s);
    }

    /// <summary>
    /// Drops an entry only when it is a "stay" equal to the last one kept: enter, stay, stay, exit
    /// becomes enter, stay, exit. A doubled enter or exit is left in, so a repeated message still
    /// fails the comparison.
    /// </summary>
    static string[] Collapse(List<string> events)
    {
        // Runs of "stay" are folded into one so that the order reads plainly.
        var r = new List<string>();
        foreach (var e in events) if (r.Count == 0 || r[^1] != e || !e.StartsWith("stay")) r.Add(e);
        return r.ToArray();
    }

    /// <summary>
    /// Carries the mover right through the zone and expects one enter, a run of stays and one exit
    /// on both sides, with each log naming the other object.
    /// </summary>
    [Fact]
    public void Trigger_EnterStayExit_InOrder_OnBothObjects()
    {
        using var host = Host();
        var (zone, mover, s) = Setup();
        host.Step(2);
        // 50 moves of 0.2 take the sphere from x = -5 to x = 5, so it begins and ends clear of the
        // zone. A step after each move lets the physics see the positions in between.
        for (var i = 0; i < 50; i++)
        {
            s.transform.position += new Vector3(0.2f, 0, 0);
            host.Step();
        }
        Assert.Equal(new[] { "enter:Player", "stay:Player", "exit:Player" }, Collapse(zone.events));
        Assert.Equal(new[] { "enter:Zone", "stay:Zone", "exit:Zone" }, Collapse(mover.events));
        Assert.DoesNotContain(zone.events, e => e.StartsWith("collide"));
    }

    /// <summary>
    /// The ball falls for 80 frames, or 1.6 s, from y = 3. If the trigger acted as a solid box the
    /// ball would come to rest on it, above y = 0, and could not pass -2.
    /// </summary>
    [Fact]
    public void Trigger_DoesNotPush_DynamicBodiesFallThrough()
    {
        using var host = Host();
        var zone = Make.Box("Zone", new Vector3(0, 0, 0), new Vector3(4, 1, 4), trigger: true).gameObject.AddComponent<ContactLog>();
        var ball = Make.Sphere("Ball", new Vector3(0, 3, 0), 0.2f);
        Make.Body(ball);
        host.Step(80);
        Assert.True(ball.transform.position.Y < -2f);
        Assert.Equal(new[] { "enter:Ball", "stay:Ball", "exit:Ball" }, Collapse(zone.events));
    }

    /// <summary>
    /// Both boxes fill the same space but neither has a rigid body, so even a complete overlap must
    /// yield no message.
    /// </summary>
    [Fact]
    public void Trigger_NeedsARigidBodyOnOneSide()
    {
        using var host = Host();
        var zone = Make.Box("Zone", Vector3.Zero, Vector3.One, trigger: true).gameObject.AddComponent<ContactLog>();
        Make.Box("Wall", Vector3.Zero, Vector3.One);
        host.Step(5);
        Assert.Empty(zone.events);
    }

    /// <summary>
    /// Walks one overlap through disable, re-enable and destroy. Turning the collider off or
    /// destroying its object has to close the overlap with an exit, and turning it back on has to
    /// open a new one with an enter.
    /// </summary>
    [Fact]
    public void Trigger_DisablingTheOtherCollider_EndsTheOverlapWithExit()
    {
        using var host = Host();
        var (zone, _, s) = Setup();
        s.transform.position = Vector3.Zero;
        host.Step(3);
        Assert.Equal("enter:Player", zone.events[0]);
        s.enabled = false;
        host.Step(2);
        Assert.Equal("exit:Player", zone.events[^1]);
        // Emptying the log makes the first and last entries belong to the coming phase alone,
        // without the enter and exit already checked.
        zone.events.Clear();
        s.enabled = true;
        host.Step(2);
        Assert.Equal("enter:Player", zone.events[0]);
        zone.events.Clear();
        EngineObject.Destroy(s.gameObject);
        host.Step(2);
        Assert.Equal("exit:Player", zone.events[^1]);
        // Destroying the object takes its collider and body away together, yet the overlap may be
        // closed just once.
        Assert.Single(zone.events, e => e.StartsWith("exit"));
    }

    /// <summary>
    /// The collider is off for a moment in each fixed update but on again when the update returns.
    /// The overlap must survive that, so no exit and no second enter may appear in ten frames.
    /// </summary>
    [Fact]
    public void Trigger_ColliderSwitchedOffAndOnWithinAStep_KeepsTheOverlap()
    {
        using var host = Host();
        var (zone, mover, s) = Setup();
        s.transform.position = Vector3.Zero;
        s.gameObject.AddComponent<Blinker>().target = s;
        host.Step(10);
        Assert.Equal(new[] { "enter:Player", "stay:Player" }, Collapse(zone.events));
        Assert.Equal(new[] { "enter:Zone", "stay:Zone" }, Collapse(mover.events));
    }

    /// <summary>Hides its collider for a ray in every fixed update, as a ground probe does.</summary>
    sealed class Blinker : Behaviour
    {
        public Collider? target;
        protected override void FixedUpdate()
        {
            // The ray is cast while the collider is off, so a physics query falls between the two
            // changes. Its result is discarded; what matters is that the collider is enabled again
            // before FixedUpdate returns.
            target!.enabled = false;
            P.Raycast(target.transform.position, Vec3.Down, out _, 1f);
            target.enabled = true;
        }
    }

    /// <summary>
    /// The zone goes to layer 10 before the first step, while the mover keeps the layer it was made
    /// with. With the pair 0 and 10 ignored, the mover can sit at the zone's centre without an
    /// enter being sent.
    /// </summary>
    [Fact]
    public void Trigger_OnIgnoredLayers_StaysSilent()
    {
        using var host = Host();
        P.IgnoreLayerCollision(0, 10, true);
        var (zone, _, s) = Setup();
        zone.gameObject.layer = 10;
        s.transform.position = Vector3.Zero;
        host.Step(3);
        Assert.Empty(zone.events);
    }

    /// <summary>
    /// A handler that throws must not stop the step or rob the other listeners of their message.
    /// Both logs still need their enter, and the log line has to name the behaviour and method that
    /// failed.
    /// </summary>
    [Fact]
    public void Handler_ThatThrows_IsLoggedAndOthersStillHear()
    {
        using var host = Host();
        var (zone, mover, s) = Setup();
        zone.gameObject.AddComponent<Thrower>();
        var lines = new List<string>();
        void Listen(LogLevel _, string line) => lines.Add(line);
        // The listener is static, so it is removed in the finally block; otherwise a step that
        // throws would leave it attached for later tests.
        Log.Listener += Listen;
        try
        {
            s.transform.position = Vector3.Zero;
            host.Step(3);
        }
        finally { Log.Listener -= Listen; }
        Assert.Contains("enter:Player", zone.events);
        Assert.Contains("enter:Zone", mover.events);
        Assert.Contains(lines, l => l.Contains("Thrower.OnTriggerEnter"));
    }

    sealed class Thrower : Behaviour
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// Several zones write into one shared list, which makes the order of messages across objects
    /// visible. The list must be assigned before the first enter, as the field starts out null.
    /// </summary>
    sealed class EnterLog : Behaviour
    {
        public List<string> into = null!;
        protected internal override void OnTriggerEnter(Collider other) => into.Add(name + " " + other.name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Triggers_AreHeardInTheOrderTheyCameIn_WhateverTheOrderOfTheirBodies(bool resizedInTheStep)
    {
        // Three volumes on one crate: A and B ride rigid bodies given in the other order (B's first), C is
        // fixed scenery. A replay hears the same messages in the same order whether or not a collider is
        // rebuilt in the step.
        using var host = Host();
        var heard = new List<string>();
        BoxCollider Zone(string name, float x)
        {
            var zone = Make.Box(name, new Vector3(x, 0, 0), Vector3.One, trigger: true);
            zone.gameObject.AddComponent<EnterLog>().into = heard;
            return zone;
        }
        var a = Zone("A", -2);
        Zone("C", 0);
        var b = Zone("B", 2);
        Make.Body(b, kinematic: true);
        Make.Body(a, kinematic: true);
        var crate = Make.Box("Crate", new Vector3(0, 50, 0), new Vector3(6, 1, 2));
        Make.Body(crate, kinematic: true);
        // These steps register the colliders while the crate is still at y = 50, so the three
        // overlaps all begin together in the one step after it is moved.
        host.Step(2);
        crate.transform.position = new Vector3(0, 0.5f, 0);
        // A widened to 1.5 spans x from -2.75 to -1.25 and still stays clear of C, so the resize
        // adds no overlap. It just forces a change to A's collider in the step under test.
        if (resizedInTheStep) a.size = new Vector3(1.5f, 1, 1.5f);
        host.Step();
        // The expected order is that in which the zones were made, A, C, B, although B's body was
        // added before A's and C has none.
        Assert.Equal(new[] { "A Crate", "C Crate", "B Crate" }, heard);
    }
}

public class JointTests
{
    static HeadlessHost Host() => new(frameSeconds: 0.02);

    /// <summary>A hanging chain of bones, each jointed to the one above; the top one is jointed to the world.</summary>
    static List<Rigidbody> Chain(int count, bool nested)
    {
        var bones = new List<Rigidbody>();
        Transform? parent = null;
        for (var i = 0; i < count; i++)
        {
            var go = new GameObject("Bone" + i);
            if (nested && parent != null) go.transform.SetParent(parent, false);
            // The world position is set after parenting, so nested and flat chains get the same
            // layout: origins at y = 10, 9.5, 9 and so on.
            go.transform.position = new Vector3(0, 10 - i * 0.5f, 0);
            var c = go.AddComponent<CapsuleCollider>();
            // The capsule is 0.5 high and centred 0.25 below the origin, so it reaches from the
            // bone's own joint down to the origin of the next bone.
            c.radius = 0.1f; c.height = 0.5f; c.center = new Vector3(0, -0.25f, 0);
            var rb = go.AddComponent<Rigidbody>();
            rb.mass = 3f;
            var j = go.AddComponent<CharacterJoint>();
            // The previous bone is already in the list because bones are added from the top down.
            // The first has no predecessor, and null ties it to the world.
            j.connectedBody = i > 0 ? bones[i - 1] : null;
            j.axis = Vec3.Up;
            bones.Add(rb);
            parent = go.transform;
        }
        return bones;
    }

    /// <summary>
    /// Runs with the bones as separate objects and as parent and child. In the nested case a bone's
    /// transform also moves with its parent, which must not pull the joints apart.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Chain_StaysConnected_UnderAnImpulse(bool nested)
    {
        using var host = Host();
        var bones = Chain(5, nested);
        host.Step(2);
        // With a mass of 3, this impulse changes the lowest bone's velocity by (20, 6.7, 10), a
        // hard jerk for the joints above it.
        bones[^1].AddForce(new Vector3(60, 20, 30), ForceMode.Impulse);
        var maxGap = 0f;
        for (var f = 0; f < 150; f++)
        {
            host.Step();
            for (var i = 1; i < bones.Count; i++)
            {
                // Each bone's joint sits at its own origin, which is the lower end of the bone above.
                var above = bones[i - 1].transform;
                var end = above.TransformPoint(new Vector3(0, -0.5f, 0));
                // The largest gap over 150 frames is kept, so a joint that opens briefly and
                // closes again still fails.
                maxGap = MathF.Max(maxGap, Vector3.Distance(end, bones[i].transform.position));
            }
        }
        Assert.True(maxGap < 0.08f, $"largest gap between jointed bones {maxGap}");
        Assert.True(Vector3.Distance(bones[0].transform.position, new Vector3(0, 10, 0)) < 0.08f, "the top stays pinned to the world");
        // The chain may be passing under its anchor in the last frame, so either an offset or a
        // remaining speed counts as proof that it moved.
        Assert.True(bones[^1].transform.position.X > 0.05f || MathF.Abs(bones[^1].velocity.X) > 0.01f, "the push moved the chain");
    }

    [Fact]
    public void TwistAndSwing_StayWithinLimits()
    {
        using var host = Host();
        // Without gravity the impulse alone swings the bone.
        P.gravity = Vector3.Zero;
        var bones = Chain(2, nested: false);
        var j = bones[1].GetComponent<CharacterJoint>()!;
        EngineObject.Destroy(j);
        // This step lets the destroyed joint go before its replacement is added, so that two
        // joints do not hold the same bone.
        host.Step();
        j = bones[1].gameObject.AddComponent<CharacterJoint>();
        j.connectedBody = bones[0];
        j.axis = Vec3.Up;
        j.swing1Limit = new SoftJointLimit(20f);
        j.swing2Limit = new SoftJointLimit(20f);
        // A kinematic upper bone stays upright and fixed, which lets the swing be measured against
        // the world's up direction.
        bones[0].isKinematic = true;
        host.Step(2);
        bones[1].AddForceAtPosition(new Vector3(6, 0, 0), bones[1].transform.TransformPoint(new Vector3(0, -0.5f, 0)), ForceMode.Impulse);
        var maxSwing = 0f;
        for (var f = 0; f < 100; f++)
        {
            host.Step();
            maxSwing = MathF.Max(maxSwing, Vec3.Angle(Vec3.Up, bones[1].transform.up));
        }
        // The lower bound shows that the push really moved the bone; without it a rigid joint
        // would pass. The upper bound leaves 6 degrees for overshoot beyond the limit of 20.
        Assert.True(maxSwing > 10f, $"it swung ({maxSwing})");
        Assert.True(maxSwing < 26f, $"swing stays near its 20 degree limit ({maxSwing})");
    }

    /// <summary>
    /// The two capsules meet end to end at y = 9.5, where ordinary colliders could report contact.
    /// The joint between them must keep both logs empty.
    /// </summary>
    [Fact]
    public void JointedBones_DoNotCollideWithEachOther()
    {
        using var host = Host();
        P.gravity = Vector3.Zero;
        var bones = Chain(2, nested: false);
        var logs = bones.Select(b => b.gameObject.AddComponent<ContactLog>()).ToArray();
        host.Step(20);
        Assert.All(logs, l => Assert.Empty(l.events));
    }

    /// <summary>
    /// Takes one nested chain through three phases: posed by its transforms, simulated as a limp
    /// body, then posed again. The pose saved before the fall is the reference for the last phase.
    /// </summary>
    [Fact]
    public void Ragdoll_FollowsItsAnimatedPoseWhileKinematic_ThenFallsConnected_ThenSnapsBack()
    {
        using var host = Host();
        Make.Floor();
        var bones = Chain(3, nested: true);
        bones[0].GetComponent<CharacterJoint>()!.enabled = false; // a free root, as a ragdoll's pelvis
        foreach (var b in bones) b.isKinematic = true;
        host.Step(2);
        var root = bones[0].transform;

        // "Animation": the root walks and the middle bone bends; the bodies are where the pose says.
        root.position = new Vector3(4, 3, 0);
        bones[1].transform.localRotation = Quat.Euler(0, 0, 30);
        host.Step();
        Assert.Equal(new Vector3(4, 3, 0), bones[0].position);
        // The middle bone's origin is at (4, 2.5, 0), and its 30 degree bend carries the last
        // bone's origin to about (4.25, 2.07, 0).
        var tip = bones[2].transform.position;
        var mid = bones[2].transform.TransformPoint(new Vector3(0, -0.3f, 0));
        // The ray aims 0.3 below the last bone's origin, inside its 0.5 capsule. Hitting it shows
        // that the collider followed the pose and not just the transform.
        Assert.True(P.Raycast(mid + new Vector3(0, 0, -3), Vec3.Forward, out var hit, 5f));
        Assert.Same(bones[2].gameObject, hit.collider!.gameObject);

        var pose = bones.Select(b => (b.transform.localPosition, b.transform.localRotation)).ToArray();
        foreach (var b in bones) b.isKinematic = false;
        bones[1].AddForce(new Vector3(20, 0, 0), ForceMode.Impulse);
        host.Step(120);
        Assert.True(root.position.Y < 1f, "the limp body fell to the floor");
        for (var i = 1; i < bones.Count; i++)
        {
            var end = bones[i - 1].transform.TransformPoint(new Vector3(0, -0.5f, 0));
            Assert.True(Vector3.Distance(end, bones[i].transform.position) < 0.08f, $"bone {i} stays on its joint");
        }

        // The bodies turn kinematic before the pose is written, so the following steps do not
        // carry on with the fall.
        foreach (var b in bones) b.isKinematic = true;
        root.position = new Vector3(4, 3, 0);
        root.rotation = Quaternion.Identity;
        // The root is placed in world space and the others by their saved local poses, which
        // depend on the parent being back in place.
        for (var i = 1; i < bones.Count; i++) bones[i].transform.SetLocalPositionAndRotation(pose[i].Item1, pose[i].Item2);
        host.Step(5);
        Assert.Equal(tip.X, bones[2].transform.position.X, 3);
        Assert.Equal(tip.Y, bones[2].transform.position.Y, 3);
        Assert.True(Vector3.Distance(bones[2].position, tip) < 1e-3f);
    }
}
