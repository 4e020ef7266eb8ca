/*
 * Checks the trauma-driven shake of ShakeableTransform, the start-up wiring of CameraManager and
 * the sway of the gyro controller. Each test creates its own game host, builds bare objects in
 * code, and steps frames to let the components act. A shake request adds to trauma at once, and
 * the stepped frames then move the transform and wear the trauma down. The gyro test feeds
 * rotation rates through the host's input instead.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;

namespace RailStrike.Game.Tests.Battle.Camera;

public class CameraShakeTests
{
    /// <summary>
    /// The position is set before the component is added, so it is already in place whenever the
    /// component records its rest pose.
    /// </summary>
    static ShakeableTransform MakeShaker(Vector3 restPosition)
    {
        var go = new GameObject("ShakeRoot");
        go.transform.localPosition = restPosition;
        return go.AddComponent<ShakeableTransform>();
    }

    [Fact]
    public void SmallRequest_ShakesWithinItsAmountForItsStressInSeconds_ThenHoldsTheRestPose()
    {
        using var game = new GameHost();
        var rest = new Vector3(0, 2, 0);
        var shake = MakeShaker(rest);
        game.Host.Step();
        shake.DoShake(0.15f);
        Assert.Equal(0.15f, shake.trauma, 5);
        Assert.Equal(0.15f, shake.Shake, 5);

        var moved = false;
        var frames = 0;
        while (shake.trauma > 0f && frames < 100)
        {
            game.Host.Step();
            frames++;
            var p = shake.transform.localPosition;
            var e = Quat.ToEuler(shake.transform.localRotation);
            // The rest height is 2, yet y must stay within 0.15, so a shaking transform is posed
            // around zero and not around its rest position. This includes the frame in which
            // trauma reaches zero, which is why one more step follows the loop before the rest
            // pose is checked.
            Assert.All(new[] { p.X, p.Y, p.Z }, v => Assert.InRange(MathF.Abs(v), 0f, 0.15f + 1e-4f));
            // Euler angles wrap, so a turn of -1 degree may read as 359, and the smaller of the
            // two distances to a full turn is its size. The limit 2.25 is 15 times the amount
            // 0.15.
            Assert.All(new[] { e.X, e.Y, e.Z }, a => Assert.InRange(MathF.Min(a, 360f - a), 0f, 2.25f + 1e-3f));
            moved |= p != Vector3.Zero;
        }
        Assert.True(moved);
        Assert.InRange(frames, 9, 10); // 0.15 s at 60 frames per second
        game.Host.Step();
        Assert.Equal(rest, shake.transform.localPosition);
        Assert.Equal(Quaternion.Identity, shake.transform.localRotation);
    }

    [Fact]
    public void Requests_AddTraumaUpToOne_AndTheAmountFollowsTheTraumaAtEachRequest()
    {
        using var game = new GameHost();
        var shake = MakeShaker(Vector3.Zero);
        shake.DoShake(0.35f);
        shake.DoShake(0.45f);
        Assert.Equal(0.8f, shake.trauma, 5);
        Assert.Equal(0.8f, shake.Shake, 5);
        // The sum would be 1.7, which is held at 1.
        shake.DoShake(0.9f);
        Assert.Equal(1f, shake.trauma);
        Assert.Equal(1f, shake.Shake);
    }

    [Fact]
    public void SixValueRequest_UsesItsExponentOnce_AndKeepsTheOtherValues()
    {
        using var game = new GameHost();
        var shake = MakeShaker(Vector3.Zero);
        shake.DoShake(0.5f, 2f, 3f, 4f, 10f, 0.5f);
        // The amount is trauma raised to the exponent: 0.5 squared is 0.25.
        Assert.Equal(0.25f, shake.Shake, 5);
        Assert.Equal(new Vector3(3f), shake.m_maximumTranslationShake);
        Assert.Equal(new Vector3(4f), shake.m_maximumAngularShake);
        Assert.Equal(10f, shake.m_frequency);
        Assert.Equal(0.5f, shake.m_recoverySpeed);
        Assert.Equal(1f, shake.m_traumaExponent);
        // Trauma rises from 0.5 to 0.6, and with the exponent back at 1 the amount is 0.6 too. A
        // leftover exponent of 2 would give 0.36.
        shake.DoShake(0.1f);
        Assert.Equal(0.6f, shake.Shake, 5);
    }

    [Fact]
    public void FrozenTime_FreezesAGameTimeShake()
    {
        using var game = new GameHost();
        var shake = MakeShaker(Vector3.Zero);
        game.Host.Step();
        shake.DoShake(0.5f);
        game.Host.Step(3);
        Time.timeScale = 0f;
        var trauma = shake.trauma;
        var pose = shake.transform.localPosition;
        game.Host.Step(30);
        Assert.Equal(trauma, shake.trauma);
        Assert.Equal(pose, shake.transform.localPosition);
        Time.timeScale = 1f;
        // Sixty frames are about one second, more than the remainder of a shake that lasts half a
        // second at most.
        game.Host.Step(60);
        Assert.Equal(0f, shake.trauma);
    }

    [Fact]
    public void CameraManager_WithoutAShakeComponent_AddsOneAtStart_AndFindsTheMainCamera()
    {
        using var game = new GameHost();
        var cam = new GameObject("Main") { tag = "MainCamera" };
        cam.AddComponent<RailStrike.Engine.Camera>();
        var manager = new GameObject("CameraManager").AddComponent<CameraManager>();
        // Null until the first frame, so code that runs before the manager has started can't rely
        // on the shake component.
        Assert.Null(manager.ShakeableTransform);
        game.Host.Step();
        Assert.NotNull(manager.ShakeableTransform);
        Assert.Same(manager.gameObject, manager.ShakeableTransform!.gameObject);
        Assert.Same(cam, manager.MainCamera!.gameObject);
        Assert.Same(manager, CameraManager.Instance);
    }

    [Fact]
    public void Gyro_HeldStill_ReturnsTheSwayedCameraAndModelToRest_AndStopLeavesThemWhereTheyAre()
    {
        using var game = new GameHost();
        var cam = new GameObject("Cam");
        var model = new GameObject("Model");
        model.transform.localPosition = new Vector3(0, 1, 0);
        var gyro = cam.AddComponent<ZelkCameraGyroController>();
        gyro.ModelTransform = model.transform;
        gyro.cameraVertRotateRateScale = 2f;
        gyro.cameraHoriRotateRateScale = 2f;
        gyro.cameraRestoreRate = 3f;
        gyro.modelHoriRotateRateScale = 0.05f;
        gyro.modelVertRotateRateScale = 0.05f;
        gyro.modelRestoreRate = 3f;
        gyro.StartGyro();
        game.Host.Input.GyroRotationRate = new Vector3(1f, 1f, 0f);
        game.Host.Step(10);
        Assert.True(Quat.Angle(cam.transform.localRotation, Quaternion.Identity) > 1f);
        Assert.NotEqual(new Vector3(0, 1, 0), model.transform.localPosition);

        game.Host.Input.GyroRotationRate = Vector3.Zero;
        // The return is gradual, so three seconds are allowed and the checks accept a small
        // remainder instead of exact rest.
        game.Host.Step(180);
        Assert.True(Quat.Angle(cam.transform.localRotation, Quaternion.Identity) < 0.5f);
        Assert.True(Vector3.Distance(model.transform.localPosition, new Vector3(0, 1, 0)) < 0.01f);

        game.Host.Input.GyroRotationRate = new Vector3(1f, 0f, 0f);
        game.Host.Step(5);
        gyro.StopGyro();
        var swayed = cam.transform.localRotation;
        // The rotation rate is still non-zero here. An unchanged rotation therefore shows that a
        // stopped controller neither adds sway nor pulls the camera back.
        game.Host.Step(60);
        Assert.Equal(swayed, cam.transform.localRotation);
    }
}
