/*
 * Checks how bodies move, collide, sleep and change hands between animation and simulation. A test
 * opens a host, builds bodies with Make, pushes them or sets their state, steps the host and then
 * reads transforms, velocities or a ContactLog. Most hosts run at 0.02 s per frame and the first
 * frame has no elapsed time, so N frames give N - 1 fixed steps; the expected numbers depend on
 * that. Later classes cover compound bodies, copies, mesh shapes, fast bodies and repeatable
 * motion.
 */
using System.Numerics;
using RailStrike.Engine;
using P = RailStrike.Engine.Physics;

namespace RailStrike.Engine.Tests.Physics;

public class SimulationTests
{
    // One fixed step per frame (the first frame has no elapsed time).
    static HeadlessHost Host() => new(frameSeconds: 0.02);

    [Fact]
    public void Body_FallsAndRestsOnBox_AndBothSidesHearOneCollisionEnter()
    {
        using var host = Host();
        var floor = Make.Floor();
        var floorLog = floor.gameObject.AddComponent<ContactLog>();
        var ball = Make.Sphere("Ball", new Vector3(0, 3, 0), 0.25f);
        var rb = Make.Body(ball, mass: 2f);
        var ballLog = ball.gameObject.AddComponent<ContactLog>();

        host.Step(20);
        // The bound asks for 90% of a 0.3 s free fall, about 0.4 m. Twenty frames give 0.38 s, so
        // stepwise integration has slack.
        Assert.True(ball.transform.position.Y < 3f - 0.5f * 9.81f * 0.3f * 0.3f * 0.9f, "gravity pulls the body down");
        host.Step(200);

        Assert.Equal(0.25f, ball.transform.position.Y, 1);
        Assert.True(rb.velocity.Length() < 0.05f, $"resting, velocity {rb.velocity}");
        // Comparing the whole list proves that the enter message is not repeated during the long
        // rest.
        Assert.Equal(new[] { "collide:Floor" }, ballLog.events);
        Assert.Equal(new[] { "collide:Ball" }, floorLog.events);
        var c = ballLog.collisions[0];
        Assert.True(c.contactCount > 0);
        // Each side gets the contact from its own point of view, so the floor's copy below has the
        // normal turned round.
        Assert.True(c.GetContact(0).normal.Y > 0.9f, "the ball's contact normal points up, away from the floor");
        Assert.True(floorLog.collisions[0].GetContact(0).normal.Y < -0.9f);
        Assert.True(c.relativeVelocity.Y < -1f, "it was falling when it hit");
    }

    [Fact]
    public void Body_TakesRealisticMass_SoAnImpulseGivesImpulseOverMass()
    {
        using var host = Host();
        var ball = Make.Sphere("Ball", Vector3.Zero, 0.1f);
        var rb = Make.Body(ball, mass: 4f);
        rb.useGravity = false;
        rb.AddForce(new Vector3(8, 0, 0), ForceMode.Impulse);
        // Read before any step: an impulse changes the velocity at once, by 8 / 4 = 2.
        Assert.Equal(2f, rb.velocity.X, 3);
        host.Step(51); // one second of steps
        Assert.Equal(2f, ball.transform.position.X, 1);
    }

    /// <summary>
    /// The crate weighs 4 kg. An impulse is divided by mass, 10 / 4 = 2.5, while a velocity change
    /// is taken as it is. Force and acceleration are also multiplied by the step time.
    /// </summary>
    [Theory]
    [InlineData(ForceMode.Impulse, 10f, 2.5f)]
    [InlineData(ForceMode.VelocityChange, 10f, 10f)]
    [InlineData(ForceMode.Force, 10f, 0.05f)]        // 10 N over one 0.02 s step on 4 kg
    [InlineData(ForceMode.Acceleration, 10f, 0.2f)]  // 10 m/s² over one step
    public void AddForce_ModesChangeVelocityAsDocumented(ForceMode mode, float amount, float expectedDv)
    {
        using var host = Host();
        var rb = Make.Body(Make.Box("Crate", Vector3.Zero, Vector3.One), mass: 4f);
        rb.useGravity = false;
        rb.AddForce(new Vector3(0, 0, amount), mode);
        // The first frame has no elapsed time, so two frames make the single step these values are
        // worked out for.
        host.Step(2);
        Assert.Equal(expectedDv, rb.velocity.Z, 3);
    }

    [Fact]
    public void KinematicAndFrozenBodies_IgnorePushesAndSpins()
    {
        using var host = Host();
        var k = Make.Body(Make.Box("K", Vector3.Zero, Vector3.One), kinematic: true);
        k.AddForce(Vec3.Up * 100f, ForceMode.Impulse);
        host.Step(5);
        // Exact equality: neither the push nor gravity may move a kinematic body at all.
        Assert.Equal(Vector3.Zero, k.transform.position);

        var f = Make.Body(Make.Box("F", new Vector3(5, 0, 0), Vector3.One));
        f.useGravity = false;
        f.freezeRotation = true;
        // The push lands half a unit off centre, so an unfrozen box would spin. The linear part
        // must survive: 5 on the default mass of 1 gives about 5 upwards.
        f.AddForceAtPosition(Vec3.Up * 5f, new Vector3(5.5f, 0, 0), ForceMode.Impulse);
        host.Step(10);
        Assert.Equal(Vector3.Zero, f.angularVelocity);
        Assert.True(f.velocity.Y > 4f);
        Assert.True(Quat.Angle(Quaternion.Identity, f.transform.rotation) < 0.01f);
    }

    [Fact]
    public void AddForceAtPosition_OffCentre_Spins()
    {
        using var host = Host();
        var rb = Make.Body(Make.Box("Plank", Vector3.Zero, new Vector3(2, 0.2f, 0.2f)));
        rb.useGravity = false;
        // An upward push at x = 1 has its lever along +x, and x cross y is +z. The velocity is
        // read without a step, so the spin must show at once.
        rb.AddForceAtPosition(Vec3.Up * 1f, new Vector3(1, 0, 0), ForceMode.Impulse);
        Assert.True(rb.angularVelocity.Z > 0.1f, $"spins about +z, {rb.angularVelocity}");
    }

    [Fact]
    public void ExplosionForce_PushesAwayFromBlast_FallsOffAndStopsAtRadius()
    {
        using var host = Host();
        P.gravity = Vector3.Zero;
        var right = Make.Body(Make.Sphere("Right", new Vector3(2, 0, 0), 0.2f));
        var near = Make.Body(Make.Sphere("Near", new Vector3(0, 0, -1), 0.2f));
        var far = Make.Body(Make.Sphere("Far", new Vector3(0, 0, 20), 0.2f));
        foreach (var rb in new[] { right, near, far }) rb.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.VelocityChange);

        Assert.True(right.velocity.X > 0f && MathF.Abs(right.velocity.Y) < 1e-4f && MathF.Abs(right.velocity.Z) < 1e-4f);
        Assert.True(near.velocity.Z < 0f);
        Assert.True(near.velocity.Length() > right.velocity.Length(), "closer means stronger");
        // Falloff is measured to the nearest point of the sphere, not to its centre: 2 - 0.2 =
        // 1.8, so 10 * (1 - 0.36) = 6.4.
        Assert.Equal(10f * (1f - 1.8f / 5f), right.velocity.Length(), 2);
        Assert.Equal(Vector3.Zero, far.velocity);

        // Starts where the first sphere stands. No step runs in this test, so the overlap cannot
        // push either of them.
        var lifted = Make.Body(Make.Sphere("Lifted", new Vector3(2, 0, 0), 0.2f));
        lifted.AddExplosionForce(10f, Vector3.Zero, 5f, 1f, ForceMode.VelocityChange);
        Assert.True(lifted.velocity.Y > 0f, "the upwards modifier lifts");
    }

    [Fact]
    public void IgnoredLayers_PassThrough_WhileOthersStillCollide()
    {
        using var host = Host();
        Assert.False(P.GetIgnoreLayerCollision(8, 9));
        P.IgnoreLayerCollision(8, 9, true);
        // Asked with the layers swapped, because the matrix must be symmetric.
        Assert.True(P.GetIgnoreLayerCollision(9, 8));
        Make.Floor(layer: 9);
        var ghost = Make.Sphere("Ghost", new Vector3(0, 1, 0), 0.25f, layer: 8);
        Make.Body(ghost);
        // This ball lands on the same floor, which shows that the ghost fell through because of
        // its layer.
        var solid = Make.Sphere("Solid", new Vector3(3, 1, 0), 0.25f, layer: 0);
        Make.Body(solid);
        host.Step(60);
        Assert.True(ghost.transform.position.Y < -1f);
        Assert.Equal(0.25f, solid.transform.position.Y, 1);
        // Queries ignore the matrix.
        Assert.True(P.Raycast(new Vector3(0, 5, 0), Vec3.Down, out var hit, 10f, 1 << 9));
        Assert.Equal("Floor", hit.collider!.name);
        // Layers run from 0 to 31, so 32 is the first one out of range.
        Assert.Throws<ArgumentOutOfRangeException>(() => P.IgnoreLayerCollision(32, 0));
    }

    [Fact]
    public void LayerMatrix_IsPerRuntime()
    {
        // The first host is disposed before the second starts, so the setting must not outlive its
        // runtime.
        using (var first = Host()) P.IgnoreLayerCollision(3, 4, true);
        using var second = Host();
        Assert.False(P.GetIgnoreLayerCollision(3, 4));
    }

    [Fact]
    public void SleepingBody_StaysPut_UntilWokenOrPushed()
    {
        using var host = Host();
        var rb = Make.Body(Make.Sphere("Ball", new Vector3(0, 5, 0), 0.2f));
        // Lets the ball start falling, so that sleep has to stop a body already in motion.
        host.Step(2);
        rb.Sleep();
        Assert.True(rb.IsSleeping());
        host.Step(1); // the engine puts it to sleep at the start of the next step
        var y = rb.transform.position.Y;
        host.Step(20);
        Assert.Equal(y, rb.transform.position.Y, 4);
        rb.WakeUp();
        Assert.False(rb.IsSleeping());
        host.Step(20);
        Assert.True(rb.transform.position.Y < y - 0.1f);
    }

    [Fact]
    public void DynamicBody_WritesItsTransform_AndTeleportsWhenTheTransformIsSet()
    {
        using var host = Host();
        var rb = Make.Body(Make.Box("Crate", new Vector3(0, 10, 0), Vector3.One));
        host.Step(10);
        Assert.True(rb.transform.position.Y < 10f);
        Assert.Equal(rb.transform.position, rb.position);
        // Setting the transform of a simulated body moves the body too: its position agrees before
        // any step runs.
        rb.transform.position = new Vector3(5, 20, 0);
        rb.velocity = Vector3.Zero;
        Assert.Equal(new Vector3(5, 20, 0), rb.position);
        host.Step(1);
        Assert.Equal(5f, rb.transform.position.X, 3);
        // One step from rest falls only 9.81 * 0.02 * 0.02, about 0.004 m, so the body must be
        // just below 20.
        Assert.True(rb.transform.position.Y is < 20f and > 19.9f);
    }

    [Fact]
    public void SwitchingKinematicOff_HandsTheBodyToTheSimulation()
    {
        using var host = Host();
        var rb = Make.Body(Make.Box("Bone", new Vector3(0, 5, 0), Vector3.One * 0.2f), kinematic: true);
        host.Step(10);
        Assert.Equal(5f, rb.transform.position.Y);
        rb.isKinematic = false;
        // Ten steps of free fall come to about 0.2 m, clearly past the 4.9 checked next.
        host.Step(10);
        Assert.True(rb.transform.position.Y < 4.9f);
        rb.isKinematic = true;
        var y = rb.transform.position.Y;
        host.Step(10);
        // Kinematic again, the body must stop where it fell to, with no leftover speed carrying it
        // on.
        Assert.Equal(y, rb.transform.position.Y);
    }

    [Fact]
    public void BoneMadeKinematicAgain_AtItsOldPose_IsPutBackThere()
    {
        // A ragdoll bone that fell and is animated again at the very pose it had before it fell: the body must
        // follow it, although its transform holds a pose the body was once given.
        using var host = Host();
        var rb = Make.Body(Make.Box("Bone", new Vector3(0, 5, 0), Vector3.One * 0.2f), kinematic: true);
        host.Step(2);
        rb.isKinematic = false;
        host.Step(10);
        Assert.True(rb.transform.position.Y < 4.9f);
        rb.isKinematic = true;
        // This is exactly the pose from before the fall. A check that only compares it with the
        // last pose handed to the body would see no change and leave the body below.
        rb.transform.SetPositionAndRotation(new Vector3(0, 5, 0), Quaternion.Identity);
        host.Step(2);
        // The bone is 0.2 high and had dropped below 4.9, so this level ray at y = 5 finds it only
        // if the body really went back up.
        Assert.True(P.Raycast(new Vector3(-3, 5, 0), Vec3.Right, out var hit, 10f));
        Assert.Same(rb.gameObject, hit.collider!.gameObject);
        Assert.Equal(5f, rb.position.Y, 4);
    }
}

/// <summary>
/// Checks that a collider on a child acts for the body on its parent, and that a copied object gets
/// a body and shapes of its own.
/// </summary>
public class CompoundAndCopyTests
{
    [Fact]
    public void ChildCollider_IsPartOfItsParentsBody()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02);
        Make.Floor();
        var crate = new GameObject("Crate");
        crate.transform.position = new Vector3(0, 3, 0);
        var rb = crate.AddComponent<Rigidbody>();
        rb.mass = 5f;
        var part = Make.Box("Part", Vector3.Zero, new Vector3(1, 0.5f, 1));
        part.transform.SetParent(crate.transform, false);
        // The box is 0.5 high and its centre sits 0.25 below the crate's origin, so its bottom is
        // 0.5 below. That is the height at which the crate comes to rest.
        part.transform.localPosition = new Vector3(0, -0.25f, 0);
        host.Step(150);
        // The child's box stops the body: its bottom rests on the floor.
        Assert.Equal(0.5f, crate.transform.position.Y, 1);
        Assert.True(P.Raycast(new Vector3(0, 5, 0), Vec3.Down, out var hit));
        Assert.Same(part, hit.collider);
        // The hit names the child's collider but the parent's body, so a caller can push the whole
        // crate.
        Assert.Same(rb, hit.rigidbody);
    }

    [Fact]
    public void InstantiatedCopy_HasItsOwnBodyAndShapes()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02);
        var original = Make.Sphere("Ball", new Vector3(0, 0, 5), 0.5f, layer: 8);
        var rb = Make.Body(original, mass: 3f, kinematic: true);
        var copy = EngineObject.Instantiate(original.gameObject);
        // Three units aside, the radius of 0.5 keeps the spheres apart, so each ray below can meet
        // only one of them.
        copy.transform.position = new Vector3(3, 0, 5);
        var crb = copy.GetComponent<Rigidbody>()!;
        Assert.Equal(3f, crb.mass);
        Assert.True(crb.isKinematic);
        Assert.NotSame(rb, crb);
        Assert.True(P.Raycast(new Vector3(3, 0, 0), Vec3.Forward, out var hit, 20f, 1 << 8));
        Assert.Same(copy, hit.collider!.gameObject);
        Assert.True(P.Raycast(Vector3.Zero, Vec3.Forward, out hit, 20f, 1 << 8));
        Assert.Same(original, hit.collider);
    }
}

/// <summary>
/// Checks where a mesh collider gets its shape when none is given, that a fast body is stopped by a
/// thin wall, and that equal scenes move equally.
/// </summary>
public class ShapeSourceAndDeterminismTests
{
    /// <summary>
    /// The second value is the height of the shape's top above its centre: capsule and cylinder are
    /// two units tall, cube and sphere one.
    /// </summary>
    [Theory]
    [InlineData(PrimitiveType.Cube, 0.5f)]
    [InlineData(PrimitiveType.Sphere, 0.5f)]
    [InlineData(PrimitiveType.Capsule, 1f)]
    [InlineData(PrimitiveType.Cylinder, 1f)]
    public void MeshCollider_WithoutAMesh_TakesTheRenderersPrimitive(PrimitiveType type, float top)
    {
        using var host = new HeadlessHost();
        var go = GameObject.CreatePrimitive(type);
        go.AddComponent<MeshCollider>().convex = true;
        Assert.True(P.Raycast(new Vector3(0, 5, 0), Vec3.Down, out var hit));
        Assert.Equal(top, hit.point.Y, 2);
    }

    [Fact]
    public void FastBody_WithContinuousDetection_DoesNotPassThroughAThinWall()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02);
        P.gravity = Vector3.Zero;
        Make.Box("Wall", new Vector3(0, 0, 5), new Vector3(4, 4, 0.05f));
        var bullet = Make.Sphere("Bullet", Vector3.Zero, 0.02f);
        var rb = Make.Body(bullet, mass: 0.01f);
        rb.collisionDetectionMode = CollisionDetectionMode.ContinuousDynamic;
        var log = bullet.gameObject.AddComponent<ContactLog>();
        // At 200 m/s the ball covers 4 m per step, from z = 0 to 4 to 8. Checked only at the ends
        // of steps, it would never overlap the 0.05 m wall at 5.
        rb.velocity = new Vector3(0, 0, 200f);
        host.Step(10);
        Assert.Contains("collide:Wall", log.events);
        Assert.True(bullet.transform.position.Z < 5f);
    }

    /// <summary>
    /// Plays one fixed scene in a fresh host and returns the position of each crate after each
    /// frame, 6 * 120 = 720 entries in a fixed order.
    /// </summary>
    static List<Vector3> Run()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02);
        Make.Floor();
        var bodies = new List<Rigidbody>();
        for (var i = 0; i < 6; i++)
        {
            // Each crate starts 0.1 above the one below and 0.3 to its side, so the stack collides
            // and topples. That brings contact solving into the comparison, not just free fall.
            var rb = Make.Body(Make.Box("Crate" + i, new Vector3(i * 0.3f, 1 + i * 1.1f, 0), new Vector3(1, 1, 1)), mass: 2f);
            bodies.Add(rb);
        }
        bodies[3].AddExplosionForce(300f, new Vector3(0, 0, -1), 10f, 1f, ForceMode.Impulse);
        var trace = new List<Vector3>();
        for (var f = 0; f < 120; f++)
        {
            host.Step();
            trace.AddRange(bodies.Select(b => b.transform.position));
        }
        return trace;
    }

    [Fact]
    public void SameSceneAndPushes_GiveTheSameMotion()
    {
        // Compared without tolerance: any state carried over from the first run, or any varying
        // order in the solver, would show as a difference.
        Assert.Equal(Run(), Run());
    }
}
