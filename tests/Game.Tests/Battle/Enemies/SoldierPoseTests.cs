using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game.Tests.Battle.Enemies;

/// <summary>How a soldier holds its gun, as the player sees it: forward, both hands on it, whatever the body does.</summary>
public sealed class SoldierPoseTests : EnemyTestBase
{
    [Theory]
    [InlineData(EEnemyType.AK_10, "Idle", 0)]
    [InlineData(EEnemyType.AK_10, "Walk", 0)]
    [InlineData(EEnemyType.AK_10, "Run", 0)]
    [InlineData(EEnemyType.AK_10, "Crouch", 0)]
    [InlineData(EEnemyType.AK_10, "Fire", 1)]
    [InlineData(EEnemyType.AK_10, "Aim", 1)]
    [InlineData(EEnemyType.Shotgun_20, "Idle", 0)]
    [InlineData(EEnemyType.Soldier_07, "Fire", 1)]
    public void TheGunPointsForward_TheRightForearmAlongIt_AndTheLeftHandOnIt(EEnemyType type, string state, int layer)
    {
        var soldier = Spawn(type);
        soldier.transform.rotation = Quat.Euler(0f, 70f, 0f);
        Host.Step(30);
        soldier.Animator!.Play(state, layer);
        Host.Step(4);

        var rig = soldier.GetComponent<PoseRig>()!;
        var forward = soldier.transform.forward;
        var muzzle = soldier.weaponObject!.BulletSpawnPoint!;
        static float Degrees(Vector3 a, Vector3 b) =>
            MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

        Assert.True(Degrees(muzzle.forward, forward) < 30f, $"{state}: the gun points {Degrees(muzzle.forward, forward):F0}° away from the soldier's front");
        var rightForearm = -rig.Bone(HumanoidBones.LowerArmR)!.up;
        Assert.True(Degrees(rightForearm, forward) < 45f, $"{state}: the right forearm points {Degrees(rightForearm, forward):F0}° away from the front");
        // The left hand is on the gun: near the line from the right hand through the muzzle, not out to the side.
        var grip = rig.Bone(HumanoidBones.HandR)!.position;
        var along = Vector3.Normalize(muzzle.position - grip);
        var hand = rig.Bone(HumanoidBones.HandL)!.position;
        var t = Math.Clamp(Vector3.Dot(hand - grip, along), -0.1f, Vector3.Distance(muzzle.position, grip));
        var off = Vector3.Distance(hand, grip + along * t);
        Assert.True(off < 0.2f, $"{state}: the left hand is {off:F2} m off the gun");
    }
}
