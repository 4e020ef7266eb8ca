/*
 * Checks how finger and mouse movement turn the player's view: speed, limits, the cases that are
 * ignored, and the slowdown from aim assist. Most tests send a swipe through PlayerRig and compare
 * RotationX and RotationY, which hold pitch and yaw in degrees. The turn follows the finger's
 * speed, not the distance alone.
 */
using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Game.Tests.Battle.Player;

public class LookTests
{
    // Look speed 0.5 x 0.00256 degrees per pixel per second.
    const float Speed = 0.5f * 0.00256f;

    [Fact]
    public void Swipe_TurnsByTheFingersSpeed_AndMovesTheArmsRig()
    {
        using var rig = new PlayerRig();
        rig.Swipe(new Vector2(100, 50), 0.1f);
        // 100 pixels in 0.1 s are 1000 pixels per second, times 0.00128 gives 1.28 degrees of yaw.
        // The upward 50 pixels give -0.64 of pitch.
        Assert.Equal(Speed * 1000f, rig.Player.RotationY, 4);
        Assert.Equal(-Speed * 500f, rig.Player.RotationX, 4);
        var arms = Quat.ToEuler(rig.Player.Arms!.localRotation);
        Assert.Equal(Speed * 1000f, arms.Y, 2);
    }

    [Theory]
    [InlineData(1e6f, 0f, 0f, 79.9f)]
    [InlineData(-1e6f, 0f, 0f, -79.9f)]
    [InlineData(0f, -1e6f, 44.9f, 0f)]
    [InlineData(0f, 1e6f, -44.9f, 0f)]
    public void Swipe_NeverLeavesThePitchAndYawLimits(float dx, float dy, float pitch, float yaw)
    {
        using var rig = new PlayerRig();
        // One such swipe asks for about 80,000 degrees. Repeating it shows that the view does not
        // creep past the limit once it is there.
        for (var i = 0; i < 3; i++) rig.Swipe(new Vector2(dx, dy), 0.016f);
        Assert.Equal(pitch, rig.Player.RotationX, 3);
        Assert.Equal(yaw, rig.Player.RotationY, 3);
    }

    [Fact]
    public void Swipe_WithNoTimeSinceTheLastChange_SkipsThatFramesMovement()
    {
        using var rig = new PlayerRig();
        rig.Swipe(new Vector2(100, 0), 0.1f);
        var yaw = rig.Player.RotationY;
        // Dividing by a zero time would give an infinite speed, so this frame must add nothing,
        // and the next normal swipe must add its usual amount.
        rig.Swipe(new Vector2(100, 40), 0f);
        Assert.Equal(yaw, rig.Player.RotationY);
        Assert.Equal(0f, rig.Player.RotationX);
        Assert.True(float.IsFinite(Quat.ToEuler(rig.Player.Arms!.localRotation).Y));
        rig.Swipe(new Vector2(100, 0), 0.1f);
        Assert.Equal(yaw * 2f, rig.Player.RotationY, 4);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(1, true)]
    public void Swipe_IsIgnored_WithTwoFingersOrWhileInputIsLocked(int fingers, bool locked)
    {
        using var rig = new PlayerRig();
        InputComponent.Instance!.LockInput = locked;
        rig.Swipe(new Vector2(100, 100), 0.1f, fingers);
        Assert.Equal(0f, rig.Player.RotationX);
        Assert.Equal(0f, rig.Player.RotationY);
    }

    [Fact]
    public void MouseDrag_IsTheOneFingerLook()
    {
        using var rig = new PlayerRig();
        rig.Host.Input.QueueDrag(new Vector2(640, 360), new Vector2(940, 360), 30);
        rig.Host.Step(33);
        // The bound is loose on purpose of form only: it asks for a clear turn, while the level
        // drag must leave the pitch at 0.
        Assert.True(rig.Player.RotationY > 5f, $"yaw {rig.Player.RotationY}");
        Assert.Equal(0f, rig.Player.RotationX, 3);
    }

    [Theory]
    [InlineData(true, true, 0.5f)]
    [InlineData(true, false, 1f)]
    [InlineData(false, true, 1f)]
    public void AimAssist_HalvesTheLook_OnlyWhileTheGunRestsOnALivingEnemy(bool onTarget, bool assist, float factor)
    {
        using var rig = new PlayerRig();
        PlayerData.Instance.AnimAssistToggle = assist;
        var target = new GameObject("Target") { layer = LayerMask.NameToLayer("Enemy"), tag = "Enemy" };
        // Either straight ahead at a height of 1.6, or 6 units to the side and out of the gun's
        // line.
        target.transform.position = new Vector3(onTarget ? 0f : 6f, 1.6f, 10f);
        target.AddComponent<BoxCollider>();
        target.AddComponent<APointing>();
        // The weapon needs some frames to notice the target. The check below confirms this before
        // the swipe, so a wrong factor cannot be blamed on aiming.
        rig.Host.Step(3);
        Assert.Equal(onTarget, rig.Player.WeaponManager.GetCurrentWeapon()!.IsPointingAtEnemy);

        rig.Swipe(new Vector2(100, 0), 0.1f);
        Assert.Equal(Speed * 1000f * factor, rig.Player.RotationY, 4);
    }
}
