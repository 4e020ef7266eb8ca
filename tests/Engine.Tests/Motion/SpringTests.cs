using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Engine.Tests.Motion;

public class SpringTests
{
    [Fact]
    public void RecoilKick_OnAnAdditiveRotationSpring_SettlesBackToRest()
    {
        using var host = new HeadlessHost();
        var node = new GameObject("weapon root").transform;
        var pose = new Spring(node, Spring.UpdateMode.Rotation) { RestState = Vector3.Zero, Stiffness = new(0.01f), Damping = new(0.25f) };
        var kick = new Spring(node, Spring.UpdateMode.RotationAdditiveLocal) { Stiffness = new(0.95f), Damping = new(0.25f), MinVelocity = 0.00001f };
        kick.AddForce(new Vector3(-2, 0, 0));
        pose.Step();
        kick.Step();
        var tilted = Quat.Angle(Quaternion.Identity, node.localRotation);
        Assert.True(tilted > 1f, $"kicked by {tilted}°");
        for (var i = 0; i < 200; i++) { pose.Step(); kick.Step(); }
        Assert.True(kick.State.Length() < 1e-3f);
        Assert.Equal(Vector3.Zero, kick.Velocity);
        Assert.True(Quat.Angle(Quaternion.Identity, node.localRotation) < 0.01f);
    }

    [Fact]
    public void AdditivePosition_AddsToWhatThePoseSpringSet()
    {
        using var host = new HeadlessHost();
        var node = new GameObject("root").transform;
        var pivot = new Spring(node, Spring.UpdateMode.Position) { State = new(0, -1, 0), RestState = new(0, -1, 0) };
        var add = new Spring(node, Spring.UpdateMode.PositionAdditiveLocal) { Stiffness = Vector3.Zero, Damping = Vector3.One };
        add.State = new Vector3(0, 0, -0.5f);
        pivot.Step();
        add.Step();
        Assert.Equal(new Vector3(0, -1, -0.5f), node.localPosition);
        pivot.Step();
        add.Step();
        Assert.Equal(new Vector3(0, -1, -0.5f), node.localPosition); // not accumulated across steps
    }

    [Fact]
    public void PositionSpring_PullsTowardRest()
    {
        using var host = new HeadlessHost();
        var s = new Spring(null, Spring.UpdateMode.Position) { RestState = new(1, 2, 3), Stiffness = new(0.1f), Damping = new(0.3f) };
        for (var i = 0; i < 300; i++) s.Step();
        Assert.True(Vector3.Distance(new Vector3(1, 2, 3), s.State) < 1e-3f);
    }

    [Fact]
    public void SoftForce_IsSpreadOverFrames_AndStopCanDropIt()
    {
        using var host = new HeadlessHost();
        var s = new Spring(null, Spring.UpdateMode.Position) { Stiffness = Vector3.Zero, Damping = Vector3.Zero };
        s.AddSoftForce(new Vector3(4, 0, 0), 4);
        s.Step();
        Assert.Equal(1f, s.Velocity.X, 5);
        s.Step();
        Assert.Equal(2f, s.Velocity.X, 5);
        s.Stop(includeSoftForce: true);
        s.Step();
        Assert.Equal(0f, s.Velocity.X);
        Assert.Equal(3f, s.State.X, 5);
    }

    [Fact]
    public void VelocityFadeIn_HoldsMotionDownForItsSeconds()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1);
        host.Step();
        var free = new Spring(null, Spring.UpdateMode.Position) { Stiffness = new(0.2f), Damping = new(0.1f), State = new(1, 0, 0) };
        var faded = new Spring(null, Spring.UpdateMode.Position) { Stiffness = new(0.2f), Damping = new(0.1f), State = new(1, 0, 0) };
        faded.ForceVelocityFadeIn(1f);
        host.Step(3); // 0.3 s into the fade
        free.Step();
        faded.Step();
        Assert.True(MathF.Abs(faded.Velocity.X) < MathF.Abs(free.Velocity.X) * 0.5f);
        host.Step(10);
        free.Step();
        faded.Step();
        Assert.True(MathF.Abs(faded.Velocity.X) > 0f);
    }
}
