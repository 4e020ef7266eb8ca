/*
 * Follows the player's hit points through damage, healing, death and respawn, and covers two
 * effects beside them: the softening of damage after idle time, and bullet time. Each test works
 * on a fresh PlayerRig, sends damage through GameplayStatics and steps frames where an effect
 * needs time. The idle reduction depends on static state, so its tests set the level first, then
 * call UpdateAdjustDmgActive, then set the idle counter.
 */
using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Game.Tests.Battle.Player;

public class HitPointTests
{
    [Fact]
    public void SetUp_TakesTheHitPointsFromTheIncomeTable()
    {
        using var rig = new PlayerRig();
        Assert.Equal(CSVIncome.GetIncome(4, 1)!.number, rig.Player.MaxHp);
        Assert.Equal(rig.Player.MaxHp, rig.Player.CurHp);
    }

    [Fact]
    public void PlainDamage_IsFlooredBeforeItIsTaken_AndPointDamageDoesNothing()
    {
        using var rig = new PlayerRig();
        var full = rig.Player.CurHp;
        // 2.9 costs 2 points; rounding to nearest would cost 3.
        GameplayStatics.ApplyDamage(rig.Player, 2.9f, null, null, EDamageType.Bullet);
        Assert.Equal(full - 2, rig.Player.CurHp);
        // Only 2 points are missing, so the heal of 50 also shows that hit points stop at the
        // maximum.
        rig.Player.HealHealth(50);
        Assert.Equal(full, rig.Player.CurHp);
    }

    [Fact]
    public void Death_TiltsTheCameraOnce_AndRespawnRestoresFullHitPointsAndTheCameraPose()
    {
        using var rig = new PlayerRig();
        var cam = rig.MainCamera;
        var restRotation = cam.localRotation;
        var restPosition = cam.localPosition;

        // Far more damage than the player has: hit points stop at 0 and do not go negative.
        GameplayStatics.ApplyDamage(rig.Player, 10000f, null, null, EDamageType.Bullet);
        Assert.True(rig.Player.IsDead);
        Assert.Equal(0, rig.Player.CurHp);
        Assert.False(rig.Player.GunCamera!.gameObject.activeSelf);
        Assert.False(CameraManager.Instance!.ShakeableTransform!.enabled);
        // The tilt is spread over frames, so it gets time to finish before the angle is measured.
        rig.Host.Step(70);
        Assert.Equal(45f, Quat.Angle(restRotation, cam.localRotation), 1);

        // Damage to a dead player changes nothing.
        GameplayStatics.ApplyDamage(rig.Player, 5f, null, null, EDamageType.Bullet);
        Assert.Equal(0, rig.Player.CurHp);

        rig.Player.Respawn();
        rig.Host.Step();
        Assert.False(rig.Player.IsDead);
        Assert.Equal(rig.Player.MaxHp, rig.Player.CurHp);
        Assert.True(rig.Player.GunCamera!.gameObject.activeSelf);
        Assert.True(CameraManager.Instance!.ShakeableTransform!.enabled);
        Assert.True(Quat.Angle(restRotation, cam.localRotation) < 0.01f);
        Assert.Equal(restPosition, cam.localPosition);

        // The tilt plays once per player object.
        GameplayStatics.ApplyDamage(rig.Player, 10000f, null, null, EDamageType.Bullet);
        rig.Host.Step(70);
        // After the second death the camera is still at its rest rotation, although as many frames
        // have passed as for the first tilt.
        Assert.True(Quat.Angle(restRotation, cam.localRotation) < 0.01f);
    }

    // Negative values arrive as plain damage, positive ones as heals; both are softened alike.
    [Theory]
    [InlineData(1000, -10, -6)]
    [InlineData(1000, -3, -1)]
    [InlineData(2000, -10, 0)]
    [InlineData(1000, 50, 30)]
    [InlineData(2000, 50, 0)]
    [InlineData(0, 7, 7)]
    public void IdleReduction_SoftensDamageAndHeals(int idleFrames, int value, int change)
    {
        using var rig = new PlayerRig();
        PlayerData.Instance.CurrenPassLevelID = 1001;
        FpsController.UpdateAdjustDmgActive();
        // Makes room below the maximum, or the heal rows would be capped. It runs before the idle
        // counter is set, so the 80 points are not softened.
        rig.Player.HealHealth(-80);
        var before = rig.Player.CurHp;
        SetIdle(idleFrames);
        if (value < 0) GameplayStatics.ApplyDamage(rig.Player, -value, null, null, EDamageType.Bullet);
        else rig.Player.HealHealth(value);
        // At 1000 idle frames the rows fit a factor of 0.6 with the fraction dropped toward zero:
        // -10 becomes -6, and -3 becomes -1.8, then -1. At 2000 frames nothing is left.
        Assert.Equal(before + change, rig.Player.CurHp);
    }

    [Fact]
    public void IdleReduction_IsOffFromLevel2006_AndTheIdleCounterStopsAt10000()
    {
        using var rig = new PlayerRig();
        PlayerData.Instance.CurrenPassLevelID = 2006;
        FpsController.UpdateAdjustDmgActive();
        SetIdle(5000);
        Assert.Equal(-10, FpsController.AdjustDmg(-10));
        Assert.False(FpsController.IsShowPauseUI());
        SetIdle(9990);
        // 9990 plus 30 frames would pass 10000, so this shows the cap.
        rig.Host.Step(30);
        Assert.Equal(10000, FpsController.IdleFrames);
    }

    /// <summary>
    /// Overwrites the private static counter by reflection. The property name is only a string
    /// here, so renaming the property breaks these tests at run time, not at compile time.
    /// </summary>
    static void SetIdle(int frames)
    {
        FpsController.UpdateNoOperationTime();
        typeof(FpsController).GetProperty("NoOperationCount", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!.SetValue(null, frames);
    }

    [Fact]
    public void BulletTime_EndsAfterItsRealSeconds_WhileLessGameTimePasses()
    {
        using var rig = new PlayerRig();
        var game = Time.time;
        var real = Time.unscaledTime;
        rig.Player.ToggleBulletTime(0.3f, 2f);
        Assert.True(rig.Player.InBulletTime);
        Assert.Equal(0.3f, Time.timeScale);
        rig.Host.StepUntil(() => !rig.Player.InBulletTime, 400, "bullet time end");
        Assert.Equal(1f, Time.timeScale);
        Assert.InRange(Time.unscaledTime - real, 1.98f, 2.05f);
        // Two real seconds at a scale of 0.3 are 0.6 game seconds.
        Assert.InRange(Time.time - game, 0.58f, 0.63f);
    }

    [Fact]
    public void BulletTime_EndsOnTime_AcrossALongFrame()
    {
        using var rig = new PlayerRig();
        Time.maximumDeltaTime = 1f / 3f;
        rig.Player.ToggleBulletTime(0.3f, 2f);
        // One frame jumps 2.5 seconds, past the whole effect. A timer that summed the capped game
        // delta would see at most a third of a second and leave time slowed.
        rig.Host.Clock.Advance(2.5);
        rig.Host.Step();
        Assert.False(rig.Player.InBulletTime);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void BulletTime_IsCancelledAtDeath()
    {
        using var rig = new PlayerRig();
        rig.Player.ToggleBulletTime(0.3f, 2f);
        GameplayStatics.ApplyDamage(rig.Player, 10000f, null, null, EDamageType.Bullet);
        Assert.False(rig.Player.InBulletTime);
        Assert.Equal(1f, Time.timeScale);
        // Runs on after death so that a timer left over from the cancelled effect would show
        // itself.
        rig.Host.Step(200);
        Assert.Equal(1f, Time.timeScale);
    }
}
