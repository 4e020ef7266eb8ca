/*
 * Drives an AK_10 soldier through side steps and turning in a stepped host, then checks the pooled
 * screen mark of the heavy shotgun. The step tests parse StepTree into the soldier's behaviour
 * tree, start it with a callback that sets a flag, and advance frames until the soldier has moved
 * or the flag is set. The turning test leaves the tree alone and sets enableStrafe itself. In each
 * soldier test the player is assigned before strafing starts, because both the step direction and
 * the facing are measured against it. The pool test boots its own host and builds the pools before
 * it asks for a mark.
 */
using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game.Tests.Battle.Enemies;

/// <summary>A fighting soldier's side steps on its navigation agent.</summary>
public sealed class SoldierStrafeTests : EnemyTestBase
{
    /// <summary>
    /// Strafing and shooting are enabled first, so the first StrafeStep already has a burst to wait
    /// for. The wait of 0.5 s separates the two strides, and the second stride leads back to the
    /// start.
    /// </summary>
    const string StepTree = """
        { "root": { "type": "Sequence", "children": [
          { "type": "Action", "task": "EnableStrafe", "fields": { "enable": true } },
          { "type": "Action", "task": "EnableShoot", "fields": { "enable": true } },
          { "type": "Action", "task": "StrafeStep", "fields": { "distance": 1.5, "speed": 2 } },
          { "type": "Wait", "time": 0.5 },
          { "type": "Action", "task": "StrafeStep", "fields": { "distance": 1.5, "speed": 2 } } ] } }
        """;

    [Fact]
    public void AStrafingSoldier_StepsAcrossItsLineToThePlayer_AfterItsBurst_FacingThePlayer_AndStepsBack()
    {
        // A square of walkable ground, 40 by 40 units around the origin, leaves room for a 1.5
        // unit stride to either side. Without ground like this the step ends with the soldier
        // where it stood.
        new GameObject("Walkable").AddComponent<NavSurface>().areas.Add(
            new NavArea { points = [new(-20, 0, -20), new(20, 0, -20), new(20, 0, 20), new(-20, 0, 20)] });
        var player = new GameObject("Player").AddComponent<FpsController>();
        player.transform.position = new Vector3(0, 0, -12);
        var s = Spawn(EEnemyType.AK_10);
        s.player = player;
        var home = s.transform.position;
        var owner = s.BehaviorTree!;
        // Without repeat the tree runs through once, so finished marks the end of the second
        // stride and no third one can carry the soldier away from home.
        owner.repeat = false;
        owner.graphAsset = BehaviourTreeAsset.Parse(StepTree, "BehaviourTrees/StrafeTest");
        var finished = false;
        owner.StartBehaviour(_ => finished = true);

        // It holds its spot through the burst, then walks sideways.
        Host.StepUntil(() => Vector3.Distance(s.transform.position, home) > 0.05f, 400, "the side step");
        // The soldier has only just moved 0.05 units here, so an empty magazine shows that the
        // stride waited for the burst's last bullet.
        Assert.Equal(0, s.CurBulletCount);
        var strafePoseSeen = false;
        var maxH = 0f;
        Host.StepUntil(() =>
        {
            // The pose and the speed are gathered while the stride is under way, since by its end
            // the animator may have left the state. The |= keeps a single sighting.
            strafePoseSeen |= s.Animator!.GetCurrentAnimatorStateInfo(0).IsName("Strafe");
            maxH = MathF.Max(maxH, MathF.Abs(s.Animator.GetFloat("H")));
            // The stride may go to either side, hence the absolute value. 1.3 of the 1.5 units is
            // enough, so the check does not hang on the exact stopping point.
            return MathF.Abs(s.transform.position.X - home.X) >= 1.3f;
        }, 200, "a stride to the side");
        Assert.True(strafePoseSeen, "the strafing pose never played");
        Assert.True(maxH > 0.5f, $"the sideways animator speed peaked at {maxH}");
        // Sideways relative to the player: across the line to it, not toward or away from it.
        Assert.InRange(s.transform.position.Z - home.Z, -0.1f, 0.1f);
        var toPlayer = Vector3.Normalize(player.transform.position - s.transform.position);
        // A dot product of 0.95 allows about 18 degrees between the soldier's front and the line
        // to the player.
        Assert.True(Vector3.Dot(s.transform.forward, toPlayer) > 0.95f, "the soldier turned away from the player");

        Host.StepUntil(() => finished, 600, "the step back");
        // Two strides in the same direction would end about 3 units away, so 0.2 units from home
        // proves that the second one reversed.
        Assert.True(Vector3.Distance(s.transform.position, home) < 0.2f, $"ended at {s.transform.position}, not back at {home}");
    }

    /// <summary>
    /// A strafing soldier turns toward the player at up to ten radians a second about the vertical; facing a player
    /// who stands still it leaves its rotation unwritten, and it turns again when the player moves or when something
    /// else turns it away.
    /// </summary>
    [Fact]
    public void AStrafingSoldier_TurnsToThePlayer_AndLeavesItsRotationAloneWhileThePlayerStandsStill()
    {
        var player = new GameObject("Player").AddComponent<FpsController>();
        player.transform.position = new Vector3(10, 0, 0);
        var s = Spawn(EEnemyType.AK_10);
        s.player = player;
        s.enableStrafe = true;
        // Measures the unsigned angle between the soldier's front and the player in the ground
        // plane. Dropping Y keeps a height difference from counting as a turn still to be made.
        float Bearing()
        {
            var f = s.transform.forward;
            var d = player.transform.position - s.transform.position;
            return Vec3.Angle(new Vector3(f.X, 0, f.Z), new Vector3(d.X, 0, d.Z));
        }
        Assert.InRange(Bearing(), 89.9f, 90.1f);
        Host.Step();
        // One frame must turn the soldier by at least 1 degree and by no more than the speed
        // limit: 10 rad/s over 1/60 s is about 9.55 degrees. The extra 0.01 absorbs rounding.
        Assert.InRange(90f - Bearing(), 1f, 10f * Time.deltaTime * Mathf.Rad2Deg + 0.01f);
        Host.StepUntil(() => Bearing() < 0.05f, 60, "facing the player");
        // The bearing may still be up to 0.05 degrees off when the wait ends, so one more frame
        // lets the last correction happen before the resting state is recorded.
        Host.Step();
        var version = s.transform.Version;
        var rotation = s.transform.rotation;
        Host.Step(5);
        // The version is compared as well as the rotation, so a change to the transform that the
        // rotation value does not reveal still fails the test.
        Assert.Equal(version, s.transform.Version);
        Assert.Equal(rotation, s.transform.rotation);

        // Seen from the origin, the player goes from 90 degrees right of +Z to about 37 degrees
        // left of it. That turn of some 127 degrees needs at least 14 frames at the speed limit.
        player.transform.position = new Vector3(-6, 0, 8);
        Host.Step();
        Assert.NotEqual(rotation, s.transform.rotation);
        Host.StepUntil(() => Bearing() < 0.05f, 120, "facing the player where he went");

        // Here the player stays put and the soldier is turned from outside, so a check that
        // reacted to player movement alone would leave it facing the wrong way.
        s.transform.rotation = Quat.Euler(0, 30, 0);
        Host.StepUntil(() => Bearing() < 0.05f, 120, "facing the player again after being turned away");
        Assert.True(Vector3.Dot(s.transform.up, Vector3.UnitY) > 0.9999f, "the soldier leaned off the vertical");
    }

    /// <summary>
    /// No NavSurface is created in this test. The tree must still reach its end, because a step
    /// that waited for an impossible move would block the sequence for good, and the position must
    /// match the spawn point exactly.
    /// </summary>
    [Fact]
    public void OffTheWalkableGround_TheStepEndsWithoutMoving()
    {
        var player = new GameObject("Player").AddComponent<FpsController>();
        player.transform.position = new Vector3(0, 0, -12);
        var s = Spawn(EEnemyType.AK_10, new Vector3(3, 0, 0));
        s.player = player;
        var owner = s.BehaviorTree!;
        owner.repeat = false;
        owner.graphAsset = BehaviourTreeAsset.Parse(StepTree, "BehaviourTrees/StrafeTest");
        var finished = false;
        owner.StartBehaviour(_ => finished = true);
        Host.StepUntil(() => finished, 200, "the tree's end");
        Assert.Equal(new Vector3(3, 0, 0), s.transform.position);
    }
}

public sealed class ScreenMarkPoolTests
{
    [Fact]
    public void TheStartScenesPools_HandOutTheHeavyShotgunsScreenMark_ThatShowsAndGoesBack()
    {
        using var host = new RailStrike.Game.Tests.Support.GameHost();
        host.Boot();
        // The loading step builds the pools from what the start scene lists.
        PoolManager.Instance!.CreatePools();
        // The cast gives null for an item of another type, so the null check below covers both an
        // empty pool and a wrong prefab.
        var mark = PoolManager.Instance.TryGetItem_Prefab((int)EPrefabType.BulletImpact) as VFXInstanceAlign;
        Assert.NotNull(mark);
        Assert.True(mark!.alignZDistance > 0.1f, "the mark would sit inside the camera's near plane");
        mark.Emit(Vector3.Zero, Quaternion.Identity);
        Assert.True(mark.gameObject.activeInHierarchy);
        Assert.NotNull(mark.GetComponentInChildren<ParticleSystem>());
        // Nothing here returns the mark. It has to deactivate itself within 200 frames, a little
        // over 3 s.
        host.Host.StepUntil(() => !mark.gameObject.activeInHierarchy, 200, "the mark's despawn");
    }
}
