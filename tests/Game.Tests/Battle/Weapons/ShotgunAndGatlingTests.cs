/*
 * Plays the pump shotgun (4001) and the gatling (5001) on a test player and checks damage, ammo,
 * reload and heat frame by frame. Nothing here pulls a trigger: placing an enemy ahead makes the
 * gun fire, and destroying it makes the gun stop. Each test therefore sets its values first and
 * adds the enemy last. Hits are read from the enemy's recorded calls.
 */
using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Game.Tests.Battle.Weapons;

/// <summary>The player's pump shotgun and gatling from their templates.</summary>
public sealed class ShotgunAndGatlingTests : GunTestBase
{
    /// <summary>
    /// With firepower 100 the main pellet does 80 and the other 20 is split by seven, about 2.857
    /// each. Bullet time doubles both, to 160 and about 5.714, and the shot then costs no round.
    /// </summary>
    [Theory]
    [InlineData(false, 80f, 20f / 7f)]
    [InlineData(true, 160f, 40f / 7f)]
    public void Shotgun_MainPelletCarries80Percent_SevenSidePelletsSplitTheRest_OneRoundAShot(bool bulletTime, float main, float side)
    {
        var player = Player(4001);
        var gun = Assert.IsType<PumpShotgunScriptLPFP>(Gun(player));
        gun.weaponSettings!.firepower = 100;
        gun.weaponSettings.variance = 0f; // every pellet on the one enemy
        gun.weaponSettings.fireRate = 0.5f;
        gun.UpdateProperties();
        // Set again after UpdateProperties, so the shot counts from exactly 100 whatever that call
        // did to the value.
        gun.weaponSettings.firepower = 100;
        if (bulletTime) player.InBulletTime = true;
        var ammo = gun.currentAmmo;
        var enemy = EnemyAhead();
        Host.StepUntil(() => enemy.calls.Count > 0, 60, "the shot");
        Assert.Equal(8, enemy.calls.Count);
        // The main pellet must be the first hit recorded; the seven after it are the side pellets.
        Assert.Equal(main, enemy.calls[0].damage, 3);
        Assert.All(enemy.calls.Skip(1), c => Assert.Equal(side, c.damage, 3));
        Assert.Equal(bulletTime ? ammo : ammo - 1, gun.currentAmmo);
    }

    [Theory]
    [InlineData(90f)]
    [InlineData(-90f)]
    [InlineData(0f)]
    public void SidePellets_SpreadInTheViewsOwnPlane_WhicheverWayThePlayerFaces(float yaw)
    {
        var sight = new GameObject("Sight").transform;
        // At a yaw of 90 or -90 the sight looks along the world X axis, so a spread built on world
        // axes would run along the aim line and fail the dot check below. A yaw of 0 alone would
        // hide that.
        sight.rotation = Quat.Euler(0f, yaw, 0f);
        var points = Enumerable.Range(0, 8).Select(i => PumpShotgunScriptLPFP.SidePelletDirection(sight, i * 45f, 0.1f) - sight.forward).ToList();
        // Off the aim line by the radius, never along it, and spread both sideways and up.
        Assert.All(points, p => Assert.Equal(0.1f, p.Length(), 4));
        Assert.All(points, p => Assert.Equal(0f, Vector3.Dot(p, sight.forward), 4));
        // Of eight points 45 degrees apart, one is always within 22.5 degrees of a given axis, so
        // the largest offset is at least 0.1 × cos 22.5° ≈ 0.092. That is why the limit is 0.09.
        Assert.True(points.Max(p => MathF.Abs(p.Y)) > 0.09f);
        Assert.True(points.Max(p => MathF.Abs(Vector3.Dot(p, sight.right))) > 0.09f);
    }

    [Fact]
    public void Shotgun_ReloadsShellByShell_AndFiresInTheMiddleOfIt()
    {
        var player = Player(4001);
        var gun = (PumpShotgunScriptLPFP)Gun(player);
        var max = gun.weaponSettings!.maxAmmo;
        // Four shells are missing, so the reload counts 4. Two go in (max - 2), the shot takes one
        // (max - 3), and the next reload has to count 3.
        gun.currentAmmo = max - 4;
        gun.Reload();
        Assert.Equal(4, gun.ReloadCount);
        Host.StepUntil(() => gun.currentAmmo == max - 2, 300, "two shells in");
        Assert.True(gun.isReloading);
        var enemy = EnemyAhead();
        Host.StepUntil(() => enemy.calls.Count > 0, 60, "a shot during the reload");
        Assert.Equal(max - 3, gun.currentAmmo);
        // Without a target the gun stops firing, so no further round is spent before the second
        // reload is counted.
        EngineObject.Destroy(enemy.gameObject);
        // The shot's animation ends the reload; the next reload loads the rest.
        Host.StepUntil(() => !gun.isReloading, 400, "the reload's end");
        gun.Reload();
        Assert.Equal(3, gun.ReloadCount);
        Host.StepUntil(() => gun.currentAmmo == max && !gun.isReloading, 400, "full");
    }

    [Fact]
    public void Gatling_WindsUpOnTarget_AndDown_HeatsPerFiringFrame_SpinsItsBarrel_AndReloadsAtOnce()
    {
        var player = Player(5001);
        var gun = Assert.IsType<GatlingGun>(Gun(player));
        // The rate climbs by 1 a second to 10, which takes 10 s, and falls by 0.5 a second, which
        // takes 20 s. Both time ranges below come from this.
        gun.m_startShootAcceleration = 1f;
        gun.m_endShootAcceleration = 0.5f;
        gun.HotTime = 10f;
        gun.ResetStatus();
        gun.weaponSettings!.fireRate = 10f;
        // The huge magazine keeps a reload from breaking into the timed wind-up.
        gun.weaponSettings.maxAmmo = gun.currentAmmo = 100000;
        // 500 heat steps of 0.51 make 255, the full heat.
        Assert.Equal(0.51f, gun.m_perBulletHotValue, 4);
        // The drawing time must be over before the clock starts, or it would count as wind-up.
        Host.StepUntil(() => !gun.isGetting, 100, "the gun drawn");
        var enemy = EnemyAhead();
        Host.Step(2);
        var start = Time.time;
        Host.StepUntil(() => gun.m_curFireRate >= 10f, 800, "full rate");
        Assert.InRange(Time.time - start, 9.9f, 10.2f);
        Assert.True(gun.m_currentHotValue > 200f, $"heat {gun.m_currentHotValue}");
        Assert.True(gun.m_curBarrelRotateSpeed > 0f);
        Assert.NotEmpty(enemy.calls);

        EngineObject.Destroy(enemy.gameObject);
        Host.Step(2);
        start = Time.time;
        Host.StepUntil(() => gun.m_curFireRate <= 0f, 1200, "wound down");
        Assert.InRange(Time.time - start, 19.8f, 20.2f);
        // Winding down still counts as firing; cold again 13 cooling steps (a little over 0.2 s each) after the rate is 0.
        Host.StepSeconds(3.2f);
        Assert.Equal(0f, gun.m_currentHotValue);

        gun.currentAmmo = 3;
        gun.Reload();
        // No frame is stepped after Reload, so the full magazine has to be there when the call
        // returns.
        Assert.Equal(gun.weaponSettings.maxAmmo, gun.currentAmmo);
    }

    [Fact]
    public void Gatling_AtFullHeatWithoutCooling_KeepsFiring_WithCooling_GoesHotUntilCooled()
    {
        var player = Player(5001);
        var gun = (GatlingGun)Gun(player);
        // With m_canCD off, full heat must not set m_isHot, and hits must go on arriving in the 30
        // frames after it.
        gun.m_canCD = false;
        gun.ResetStatus();
        var enemy = EnemyAhead();
        Host.StepUntil(() => gun.m_currentHotValue >= 255f, 2000, "full heat");
        Assert.False(gun.m_isHot);
        var calls = enemy.calls.Count;
        Host.Step(30);
        Assert.True(enemy.calls.Count > calls);

        gun.m_canCD = true;
        // Just below 255, so the next heating takes the gun over the limit within the two frames.
        gun.m_currentHotValue = 254.9f;
        Host.Step(2);
        Assert.True(gun.m_isHot);
        Host.StepUntil(() => !gun.m_isHot, 400, "cooled");
        // Read on the frame m_isHot drops: the hot state lasts until the heat is back at 0, not
        // merely below the limit.
        Assert.Equal(0f, gun.m_currentHotValue);
    }
}
