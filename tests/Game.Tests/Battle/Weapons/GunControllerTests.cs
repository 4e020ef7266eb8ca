/*
 * Checks the player's gun in play: automatic fire, damage, bullet time, reloading, recoil, impact
 * effects, camera shake and vibration. Tests that need the gun call Player, which spawns the
 * player from its template, then Gun to fetch the current weapon, and mostly place an enemy in its
 * line of sight. No trigger is pulled: stepping the host is what makes the gun fire, and the shots
 * are seen in the enemy's calls, in currentAmmo or in a change of lastFired. Time scale, input and
 * the static settings are shared by the whole host, so the order of set-up and steps matters.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game;
using Talmor.Common;

namespace RailStrike.Game.Tests.Battle.Weapons;

public class GunControllerTests : GunTestBase
{
    [Fact]
    public void Gun_FiresByItself_OnlyWhileItsRayRestsOnALivingEnemy()
    {
        var player = Player();
        var gun = Gun(player);
        var ammo = gun.currentAmmo;
        // Thirty steps without a target show that time alone does not fire the gun, so the shots
        // below come from the enemy's arrival.
        Host.Step(30);
        Assert.False(gun.IsPointingAtEnemy);
        Assert.Equal(ammo, gun.currentAmmo);

        var enemy = EnemyAhead();
        Host.Step(20);
        Assert.True(gun.IsPointingAtEnemy);
        Assert.NotEmpty(enemy.calls);
        var call = enemy.calls[0];
        Assert.Equal(("point", EDamageType.Bullet), (call.kind, call.type));
        Assert.Same(player, call.instigator);
        Assert.Null(call.causer);
        // Each round spent must appear as one hit, so a missed or doubled shot breaks this
        // equality.
        Assert.Equal(ammo - enemy.calls.Count, gun.currentAmmo);
    }

    [Fact]
    public void Gun_IgnoresADeadEnemysHitBoxes()
    {
        var player = Player();
        var gun = Gun(player);
        // The head hit box is put on the ray itself, so the gun would fire if the enemy were
        // alive.
        var enemy = EnemyAhead(head: true);
        Host.Step();
        enemy.SetHp(0);
        var ammo = gun.currentAmmo;

        Host.Step(30);

        Assert.False(gun.IsPointingAtEnemy);
        Assert.Empty(enemy.calls);
        Assert.Equal(ammo, gun.currentAmmo);
    }

    [Theory]
    [InlineData(10f)]
    [InlineData(4f)]
    public void FireRate_AllowsOneShotPerIntervalOfGameTime(float fireRate)
    {
        var player = Player();
        var gun = Gun(player);
        gun.weaponSettings!.fireRate = fireRate;
        // Enough rounds that no reload can stretch the gaps between shots.
        gun.currentAmmo = 1000;
        EnemyAhead();
        var shots = new List<float>();
        var last = gun.lastFired;

        for (var i = 0; i < 100; i++)
        {
            Host.Step();
            if (gun.lastFired != last) shots.Add(last = gun.lastFired);
        }

        // Assert.All passes on an empty list, so at least one gap is needed for the checks below
        // to mean anything. At a rate of 4 a gap must be over 0.25 s and at most 0.271 s; 13 steps
        // of 0.02 s make 0.26.
        Assert.True(shots.Count >= 2);
        Assert.All(shots.Zip(shots.Skip(1)), p => Assert.True(p.Second - p.First > 1f / fireRate));
        // Steps of 0.02 s: the first step past the interval fires, so none is skipped either.
        Assert.All(shots.Zip(shots.Skip(1)), p => Assert.True(p.Second - p.First <= 1f / fireRate + 0.021f));
    }

    [Fact]
    public void ZeroTimeScale_StopsFiring()
    {
        var player = Player();
        var gun = Gun(player);
        var enemy = EnemyAhead();
        Host.Step(5);
        // Counted after the live steps, so the comparison covers only the time at scale 0.
        var count = enemy.calls.Count;
        Time.timeScale = 0f;
        Host.Step(60);
        Assert.Equal(count, enemy.calls.Count);
    }

    [Theory]
    [InlineData(false, 2f)]
    [InlineData(true, 2f)]
    [InlineData(true, 2.5f)]
    public void ShotDamage_IsTheTableFirepower_HeadHitsScaledByTheBattleFactor(bool head, float headHurt)
    {
        MainProcedure.headHurt = headHurt;
        var player = Player(3001, 5);
        var gun = Gun(player);
        var firepower = CSVGun_level.GetGun_level(3001, 5)!.fire_power;
        Assert.Equal(firepower, gun.weaponSettings!.firepower);
        var enemy = EnemyAhead(head: head, hp: 100000);

        Host.StepUntil(() => enemy.calls.Count > 0, 30, "first shot");

        var call = enemy.calls[0];
        // The call carries the plain firepower even for a head hit. The head factor shows only in
        // the health lost.
        Assert.Equal(firepower, call.damage);
        Assert.Equal(head ? NonPhysicalPosition.EBone.Head : (NonPhysicalPosition.EBone?)null, call.bodyPart?.bone);
        // The scaled damage is rounded down: a firepower of 5 at 2.5 would take 12, not 12.5. The
        // total below is multiplied by the call count because more than one shot may have landed.
        var expected = head ? (int)MathF.Floor(firepower * headHurt) : firepower;
        Assert.Equal(100000 - expected * enemy.calls.Count, enemy.CurHp);
    }

    [Fact]
    public void BulletTime_DoublesDamage_SpendsNoAmmo_FiresEmpty_AndEndsOnRealTime()
    {
        var player = Player();
        var gun = Gun(player);
        // Let the draw animation finish first: in slow motion it would hold the gun for a long while.
        Host.StepSeconds(0.5);
        gun.currentAmmo = 0;
        var enemy = EnemyAhead();
        var start = Time.realtimeSinceStartup;
        // A time scale of 0.25 for one real second, which is only about a quarter of a second of
        // game time. A timer on the game clock would last four times too long.
        player.ToggleBulletTime(0.25f, 1f);

        Host.StepSeconds(0.8);

        Assert.True(player.InBulletTime);
        Assert.NotEmpty(enemy.calls);
        Assert.All(enemy.calls, c => Assert.Equal(2f * gun.weaponSettings!.firepower, c.damage));
        Assert.Equal(0, gun.currentAmmo);
        Assert.False(gun.isReloading);

        // One real second from the start, whatever the slowed game clock says.
        Host.StepUntil(() => !player.InBulletTime, 20, "bullet time end");
        Assert.Equal(1f, Time.timeScale);
        Assert.InRange(Time.realtimeSinceStartup - start, 1f, 1.05f);

        // Out of bullet time the empty gun stops and reloads by itself.
        var shots = enemy.calls.Count;
        // Shots are counted right after bullet time ends, so even one more round from the empty
        // gun would show.
        Host.StepUntil(() => gun.isReloading, 30, "automatic reload after bullet time");
        Assert.Equal(shots, enemy.calls.Count);
    }

    [Fact]
    public void EmptyMagazine_ReloadsByItselfAfterTheDelay_ThenRefills()
    {
        var player = Player();
        var gun = Gun(player);
        var delay = gun.weaponSettings!.autoReloadDelay;
        Host.Step();
        gun.currentAmmo = 0;
        var emptyAt = Time.time;

        Host.StepUntil(() => gun.isReloading, 60, "reload start");
        var waited = Time.time - emptyAt;
        // The upper bound leaves a few steps of 0.02 s between the delay running out and the
        // reload being seen.
        Assert.InRange(waited, delay, delay + 0.07f);

        // The rounds come in before the reload ends, so a full magazine does not yet mean that
        // isReloading is false.
        Host.StepUntil(() => gun.currentAmmo == gun.weaponSettings.maxAmmo, 400, "ammunition in");
        Host.StepUntil(() => !gun.isReloading, 400, "reload end");
    }

    [Fact]
    public void Shot_ShowsMuzzleFlash_KicksTheSprings_WhichSettleBack()
    {
        var player = Player();
        var gun = Gun(player);
        var motion = gun.weaponSettings!.weaponMotion!;
        Host.Step(10);
        var rest = player.WeaponMotionRoot!.localRotation;
        var enemy = EnemyAhead();
        Host.StepUntil(() => enemy.calls.Count > 0, 30, "first shot");

        Assert.True(gun.muzzleParticles!.isPlaying);
        // State and velocity are added because a spring that has just been kicked may have speed
        // but no displacement yet.
        Assert.NotEqual(Vector3.Zero, motion.m_RotationSpring2!.Velocity + motion.m_RotationSpring2.State);

        // With the target gone the gun stops firing; otherwise new kicks would keep the springs
        // from settling.
        EngineObject.Destroy(enemy.gameObject);
        Host.Step(240);
        Assert.True(Quaternion.Dot(rest, player.WeaponMotionRoot.localRotation) > 0.9999f);
    }

    [Fact]
    public void ImpactEffect_ByTag_BloodOnEnemies_SparksOnMetalAndGlass_NothingElse()
    {
        var pm = ImpactPools();
        var player = Player();
        var gun = Gun(player);
        // The three walls stand to the sides and above, clear of the gun's own ray, so the gun
        // does not fire at them and each effect comes from the direct call below.
        Wall("Steel", new Vector3(-3, EyeHeight, 10), "Metal");
        Wall("Window", new Vector3(3, EyeHeight, 10), "Glass");
        Wall("Bricks", new Vector3(0, EyeHeight + 5, 10), "Concrete");
        Host.Step();
        var blood = pm.PrefabPools[(int)EPrefabType.BloodImpact];
        var metal = pm.PrefabPools[(int)EPrefabType.MetalImpact];

        foreach (var (x, y) in new[] { (-3f, 0f), (3f, 0f), (0f, 5f) })
        {
            Assert.True(Physics.Raycast(new Vector3(x, EyeHeight + y, 0), Vector3.UnitZ, out var hit, 80f));
            gun.ApplyDamageEffect(hit);
        }
        // Metal and glass each took one effect from the metal pool, while concrete took none and
        // blood is untouched.
        Assert.Equal((4, 2), (blood.IdleCount, metal.IdleCount));

        var enemy = EnemyAhead();
        Host.StepUntil(() => enemy.calls.Count > 0, 30, "first shot");
        Assert.Equal(4 - enemy.calls.Count, blood.IdleCount);
        EngineObject.Destroy(enemy.gameObject);
        // Each impact goes back to its pool by its own despawn timer.
        Host.StepSeconds(1.5);
        Assert.Equal((4, 4), (blood.IdleCount, metal.IdleCount));
    }
}

public class GunReloadTests : GunTestBase
{
    [Fact]
    public void ReloadKey_ReloadsAPartlyEmptyGun_ButNotInBulletTime_NorAFullOne()
    {
        var player = Player();
        var gun = Gun(player);
        Host.StepSeconds(0.5);
        var full = gun.currentAmmo;

        Press(KeyCode.R);
        Assert.False(gun.isReloading);

        // Three rounds short, so from here on only bullet time can be what blocks the key.
        gun.currentAmmo = full - 3;
        player.ToggleBulletTime(0.5f, 0.2f);
        Press(KeyCode.R);
        Assert.False(gun.isReloading);
        Host.StepUntil(() => !player.InBulletTime, 30, "bullet time end");

        Press(KeyCode.R);
        Assert.True(gun.isReloading);
        Host.StepUntil(() => gun.currentAmmo == full, 400, "refill");
    }

    /// <summary>
    /// Holds the key for two steps so that the gun's update sees it, then releases it and steps
    /// once more, so that the next call counts as a new press.
    /// </summary>
    void Press(KeyCode key)
    {
        Host.Input.SetKey(key, true);
        Host.Step(2);
        Host.Input.SetKey(key, false);
        Host.Step();
    }

    [Fact]
    public void GunWithoutAnimator_FiresButNeverReloads()
    {
        var player = Player();
        var gun = Gun(player);
        Host.StepSeconds(0.5);
        EngineObject.Destroy(gun.GetComponent<Animator>());
        Host.Step();
        // Two rounds, then nothing: without an animator the gun never starts a reload, so two
        // seconds of aiming give exactly two hits.
        gun.currentAmmo = 2;
        var enemy = EnemyAhead();
        Host.StepSeconds(2);
        Assert.Equal(2, enemy.calls.Count);
        Assert.Equal(0, gun.currentAmmo);
    }

    [Fact]
    public void TemplateWithoutSettings_IsInert_AndTheSetRefusesIt()
    {
        var go = new GameObject("Broken");
        var gun = go.AddComponent<AutomaticGunScriptLPFP>();
        var player = Player();
        player.WeaponManager.AddWeapon(gun);
        Host.Step(5);
        // The gun without settings turns itself off, and AddWeapon leaves it out of the lookup, so
        // it can't be selected by id.
        Assert.False(gun.enabled);
        Assert.DoesNotContain(gun, player.WeaponManager.weaponLut.Values);
        Assert.True(game.Logged(LogLevel.Error, "has no weapon settings"));
    }
}

public class CameraShakeTests : GunTestBase
{
    [Fact]
    public void ShakeCamera_AddsStressToTheBattleCamerasShaker_AndIsHarmlessWithoutOne()
    {
        // There is no player or camera yet, so the check is that this call does not throw. Its 0.4
        // must not appear in the sum below.
        GameplayStatics.ShakeCamera(0.4f);
        var player = Player();
        var shaker = CameraManager.Instance!.ShakeableTransform!;
        GameplayStatics.ShakeCamera(0.15f);
        GameplayStatics.ShakeCamera(0.2f, 2f, 1f, 1f, 25f, 1f);
        // Both overloads add to the same trauma, 0.15 + 0.2 = 0.35, with no step between them to
        // let it fade. The shake is its square, 0.1225, so small stresses shake far less than
        // large ones.
        Assert.Equal(0.35f, shaker.trauma, 4);
        Assert.Equal(0.35f * 0.35f, shaker.Shake, 4);
        Assert.NotNull(player);
    }
}

public class MuzzleFlashTests : GunTestBase
{
    [Fact]
    public void RandomMuzzleFlash_ShowsOnAboutAQuarterOfTheShots()
    {
        // A fixed seed makes the draws the same on each run, so the share checked at the end can't
        // fail by chance.
        Rng.InitState(1234);
        var player = Player(5001);
        var gun = Gun(player);
        Assert.True(gun.randomMuzzleflash);
        Host.StepSeconds(0.6);
        // A rate of 40 means 0.025 s between shots, so with steps of 0.02 s the gun fires on every
        // second step. The 600 steps give about 300 draws, well over the 200 required.
        gun.weaponSettings!.fireRate = 40f;
        EnemyAhead();
        var draws = new List<int>();
        var last = gun.lastFired;
        for (var i = 0; i < 600; i++)
        {
            // Refilled on each step so that no reload cuts into the series.
            gun.currentAmmo = 100;
            Host.Step();
            if (gun.lastFired != last)
            {
                last = gun.lastFired;
                draws.Add(gun.randomMuzzleflashValue);
            }
        }
        Assert.True(draws.Count > 200);
        Assert.All(draws, d => Assert.InRange(d, 1, 4));
        // One value in four gives an expected share of 0.25, and the band allows 0.07 either way.
        Assert.InRange(draws.Count(d => d == 1) / (float)draws.Count, 0.18f, 0.32f);
    }
}

public class GunVibrationTests : GunTestBase
{
    [Fact]
    public void PacedVibration_FollowsRealTime_NotTheWallClock()
    {
        var player = Player();
        var gun = Gun(player);
        gun.weaponSettings!.haveTimeInterval = true;
        // The interval is in milliseconds: two seconds hold four of them, and a pulse at the very
        // start can make it five.
        gun.weaponSettings.timeInterval = 500;
        gun.currentAmmo = 1000;
        EnemyAhead();
        Host.Step(2);
        var tool = new com.kestrune.ZelkTool.ZelkToolPlatformPC();
        com.kestrune.ZelkTool.ZelkToolPlatform.Instance = tool;
        VibrateManager.VibraTimes = 100;
        // A wall clock set back by a day must not stall the pace.
        WallClock.Source = () => WallClock.SystemTime().AddDays(-1);
        try { Host.StepSeconds(2.0); }
        finally { WallClock.Source = WallClock.SystemTime; }
        Assert.InRange(tool.Vibrations.Count, 4, 5);
    }
}
