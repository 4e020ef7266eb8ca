using System.Numerics;

namespace RailStrike.Engine.Tests.Physics;

public class PairFilterTests
{
    [Fact]
    public void OnlyPairsWithAMovingBody_Collide_WhileKinematicBonesStillAnswerRays()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02);
        Make.Floor();
        // A kinematic bone resting in the floor hears nothing from it; a falling box hears the floor and the bone.
        var bone = Make.Box("Bone", new Vector3(0, 0.2f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        Make.Body(bone, kinematic: true);
        var boneLog = bone.gameObject.AddComponent<ContactLog>();
        var box = Make.Box("Box", new Vector3(3, 1f, 0), Vector3.One);
        Make.Body(box);
        var boxLog = box.gameObject.AddComponent<ContactLog>();
        host.Step(60);
        Assert.DoesNotContain("collide:Floor", boneLog.events);
        Assert.Contains("collide:Floor", boxLog.events);

        // Moved every step as an animator would, the bone is found where it now is.
        for (var i = 0; i < 10; i++)
        {
            bone.transform.SetPositionAndRotation(new Vector3(-2f - i * 0.3f, 1f, 0), Quaternion.CreateFromYawPitchRoll(i * 0.2f, 0, 0));
            host.Step();
            Assert.True(RailStrike.Engine.Physics.Raycast(new Vector3(bone.transform.position.X, 5f, 0), -Vec3.Up, out var hit, 10f));
            Assert.Same(bone, hit.collider);
        }
    }

    [Fact]
    public void KinematicBoneGoingLimp_RestsOnTheFloorItWasAlreadyTouching()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02);
        Make.Floor();
        // An animated bone dipping into the floor: the pair is of no interest while the bone is animated.
        var bone = Make.Box("Bone", new Vector3(0, 0.23f, 0), new Vector3(0.5f, 0.5f, 0.5f));
        var rb = Make.Body(bone, kinematic: true);
        for (var i = 0; i < 30; i++)
        {
            // Posed every step, as an animator does, so it never rests.
            bone.transform.rotation = Quaternion.CreateFromYawPitchRoll(i * 0.01f, 0, 0);
            host.Step();
        }
        // The body dies and goes to the physics: the floor must hold it at once, not after it sank a margin deep.
        rb.isKinematic = false;
        var lowest = float.MaxValue;
        for (var i = 0; i < 60; i++)
        {
            host.Step();
            lowest = MathF.Min(lowest, bone.transform.position.Y - 0.25f);
        }
        Assert.True(lowest > -0.035f, $"the limp bone sank {-lowest:F3} m into the floor");
    }

    [Fact]
    public void KinematicBone_CreepingWithinItsTreeMargin_IsFoundExactlyWhereItIs()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02);
        // Other bodies around, so that the bone is a leaf deep in the engine's tree and not its root.
        for (var i = 0; i < 6; i++) Make.Box("Crate" + i, new Vector3(-3f + i * 0.5f, 1f, 3f + i), new Vector3(0.3f, 0.3f, 0.3f));
        var bone = Make.Box("Bone", new Vector3(0, 1f, 0), new Vector3(0.2f, 0.2f, 0.2f));
        Make.Body(bone, kinematic: true);
        host.Step();
        // Steps of 3 cm (less than the margin it was inserted with) and then one of 40 cm (more).
        for (var i = 1; i <= 8; i++)
        {
            var x = i < 8 ? i * 0.03f : 0.6f;
            bone.transform.position = new Vector3(x, 1f, 0);
            // Asked at once, as a behaviour asks after the animator moved the bone, before the next step.
            // Rays just inside and just outside the box's far edge: only the shape counts, never its margin.
            Assert.True(RailStrike.Engine.Physics.Raycast(new Vector3(x + 0.09f, 5f, 0), -Vec3.Up, out var hit, 10f), $"step {i}: inside edge");
            Assert.Same(bone, hit.collider);
            Assert.False(RailStrike.Engine.Physics.Raycast(new Vector3(x + 0.11f, 5f, 0), -Vec3.Up, out _, 10f), $"step {i}: outside edge");
            host.Step();
        }
    }

    [Fact]
    public void LayersKeptApart_NeverMeet()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02);
        var world = host.Runtime.GetSystem<PhysicsWorld>();
        world.IgnoreLayerCollision(0, 8, true);
        Make.Floor();
        var box = Make.Box("Ghost", new Vector3(0, 1f, 0), Vector3.One, layer: 8);
        Make.Body(box);
        host.Step(60);
        Assert.True(box.transform.position.Y < -1f, "a box on a layer the floor ignores falls through it");
    }

    [Fact]
    public void AfterShutdown_TheWorldIsFreed_AndNothingTouchesIt()
    {
        var host = new HeadlessHost(frameSeconds: 0.02);
        Make.Floor();
        var box = Make.Box("Box", new Vector3(0, 1f, 0), Vector3.One);
        var rb = Make.Body(box);
        host.Step(5);
        host.Dispose();
        Assert.False(RailStrike.Engine.Physics.Raycast(new Vector3(0, 5, 0), -Vec3.Up, out _, 10f));
        Assert.Equal(Vector3.Zero, rb.velocity);
        EngineObject.DestroyImmediate(box.gameObject);
        new GameObject("Late").AddComponent<BoxCollider>();
    }
}
