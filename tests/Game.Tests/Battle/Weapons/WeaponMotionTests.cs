/*
 * Drives WeaponMotion by hand, without a gun: the tests set a node, call Init to build the
 * springs, add force with AddForce2 and step with DoUpdate, which writes the pose to the node. The
 * pose springs hold the rest position and rotation, and the second pair carries the kicks. Because
 * each DoUpdate call is one step, the tests decide exactly how far a motion has run.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game;

namespace RailStrike.Game.Tests.Battle.Weapons;

public class WeaponMotionTests : BattleTestBase
{
    (WeaponMotion motion, Transform node) Motion(Vector3 pivot)
    {
        var node = new GameObject("WeaponMotionRoot").transform;
        var motion = new WeaponMotion { PositionPivot = pivot, WeaponMotionPoint = node };
        motion.Init();
        return (motion, node);
    }

    [Fact]
    public void Init_WithoutNode_LogsAndBuildsNothing()
    {
        var motion = new WeaponMotion();
        motion.Init();
        // With no springs built, both calls must return quietly, so a badly set up gun logs its
        // error and play goes on.
        motion.DoUpdate();
        motion.AddForce2(Vector3.One, Vector3.One);
        Assert.Null(motion.m_RotationSpring2);
        Assert.True(game.Logged(LogLevel.Error, "WeaponMotionPoint can not be null!!!please check!!!"));
    }

    [Fact]
    public void Kick_MovesTheNode_ThenItSettlesBackToRest()
    {
        var pivot = new Vector3(0.15f, -0.2f, 0.35f);
        var (motion, node) = Motion(pivot);
        motion.DoUpdate();
        Assert.Equal(pivot, node.localPosition);

        // The two zero shares leave the pose springs alone, so the node still rests at the pivot
        // when the kick comes.
        motion.ResetSprings(0f, 0f, 0f, 1f);
        motion.AddForce2(new Vector3(0, 0, -0.55f), new Vector3(-2, 0, 0));
        motion.DoUpdate();
        Assert.True(node.localPosition.Z < pivot.Z);
        // A small negative pitch may be read back as -2 or as 358, so both forms are accepted.
        Assert.True(node.localEulerAngles.X is < -0.01f or > 300f);

        for (var i = 0; i < 600; i++) motion.DoUpdate();
        Assert.True(Vector3.Distance(pivot, node.localPosition) < 1e-3f);
        Assert.True(Quaternion.Dot(Quaternion.Identity, node.localRotation) > 0.99999f);
    }

    [Fact]
    public void ZeroTimeScale_FreezesTheSprings_WhichResumeFromTheSameState()
    {
        var (motion, node) = Motion(Vector3.Zero);
        motion.AddForce2(new Vector3(0, 0, -0.5f), Vector3.Zero);
        motion.DoUpdate();
        var held = node.localPosition;
        Time.timeScale = 0f;
        // Ten updates at time scale 0 must leave the node exactly where it was. The next one at
        // scale 1 moves it with no new force, which shows that the springs kept their motion.
        for (var i = 0; i < 10; i++) motion.DoUpdate();
        Assert.Equal(held, node.localPosition);
        Time.timeScale = 1f;
        motion.DoUpdate();
        Assert.NotEqual(held, node.localPosition);
    }

    [Theory]
    [InlineData(1f, true)]
    [InlineData(0f, false)]
    public void ResetSprings_PullsThePoseSpringsToRestByTheirShare(float share, bool atRest)
    {
        var (motion, _) = Motion(Vector3.Zero);
        motion.m_PositionPivotSpring!.State = new Vector3(1, 0, 0);
        motion.m_RotationSpring!.State = new Vector3(10, 0, 0);
        // The first two shares belong to the position pivot and rotation springs: 1 takes the
        // state to exactly zero, 0 leaves it as set.
        motion.ResetSprings(share, share, 0f, 0f);
        Assert.Equal(atRest, motion.m_PositionPivotSpring.State == Vector3.Zero);
        Assert.Equal(atRest, motion.m_RotationSpring.State == Vector3.Zero);
    }

    [Fact]
    public void ReInit_DropsMotionInProgress()
    {
        var (motion, _) = Motion(Vector3.Zero);
        // The kick and one update put the springs in motion, so the zeros below can only come from
        // the second Init.
        motion.AddForce2(Vector3.UnitZ, Vector3.UnitX);
        motion.DoUpdate();
        motion.Init();
        Assert.Equal((Vector3.Zero, Vector3.Zero), (motion.m_PositionSpring2!.State, motion.m_PositionSpring2.Velocity));
        Assert.Equal(Vector3.Zero, motion.m_RotationSpring2!.Velocity);
    }

    [Fact]
    public void CopyTuning_KeepsTheTuning_NotTheSpringsOrTheNode()
    {
        var (motion, _) = Motion(new Vector3(1, 2, 3));
        motion.RotationSpring2Damping = 0.4f;
        // A copy has no node and no springs, so it needs its own node and an Init before it can
        // move anything.
        var copy = motion.CopyTuning();
        Assert.Equal((new Vector3(1, 2, 3), 0.4f), (copy.PositionPivot, copy.RotationSpring2Damping));
        Assert.Null(copy.WeaponMotionPoint);
        Assert.Null(copy.m_PositionPivotSpring);
    }
}
