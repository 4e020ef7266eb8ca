/*
 * Tests what a soldier's attack does to the player, from the shooting switch to the loss of
 * health. The constructor builds walkable ground and a player, Shooter sets a pooled soldier on
 * that player with small fixed numbers, and enableShoot lets it fire as the host steps.
 * CurBulletCount reaching 0 marks the last shot, though a rocket's damage comes half a second
 * later and EnemyRocket.InFlight counts it until then. A hit costs 5 health, so the health lost
 * tells how many landed.
 */
using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game.Tests.Battle.Enemies;

/// <summary>Soldiers from their templates shooting at the player made from its own template.</summary>
public sealed class SoldierFireTests : EnemyTestBase
{
    readonly FpsController player;

    public SoldierFireTests()
    {
        // Runs anew for each test case. Gun data is loaded before the player is made from its
        // template, and DoInit comes before the first step. The ground spans x -20 to 20 and z -20
        // to 40, so the soldiers' positions and walking goals lie on it.
        PlayerData.Instance.LoadAllGunData();
        var ground = new GameObject("Walkable");
        ground.AddComponent<NavSurface>().areas.Add(new NavArea { points = [new(-20, 0, -20), new(20, 0, -20), new(20, 0, 40), new(-20, 0, 40)] });
        player = Templates.Instantiate(PlayerSpawner.PlayerTemplatePath, Vector3.Zero, Quaternion.Identity)!.GetComponent<FpsController>()!;
        player.DoInit();
        Host.Step();
    }

    EnemyCharacter Shooter(EEnemyType type, Vector3 at)
    {
        var s = Spawn(type, at);
        s.player = player;
        s.bulletCount = 3;
        s.shotFrequency = 0.1f;
        s.shotInverter = 1f;
        s.bulletDamage = 5;
        // Spawn has already reset the soldier with its earlier numbers, so it is reset again once
        // these are set. A test that changes bulletCount afterwards does the same before firing.
        s.ResetStatus();
        return s;
    }

    [Fact]
    public void Rifleman_HitsThePlayerWithEveryShotOfItsBurst()
    {
        var s = Shooter(EEnemyType.AK_10, new Vector3(0, 0, 10));
        var hp = player.CurHp;
        s.enableShoot = true;
        Host.StepUntil(() => s.CurBulletCount == 0, 100, "a burst");
        // Three hits of 5 take 15 health; one missed shot would leave 2 here.
        Assert.Equal(3, (hp - player.CurHp) / 5);
    }

    [Fact]
    public void Rocket_HurtsThePlayerHalfASecondLater_EvenWhenItsSoldierDiedInBetween()
    {
        var s = Shooter(EEnemyType.Rocket_30, new Vector3(0, 0, 10));
        s.bulletCount = 1;
        s.ResetStatus();
        var hp = player.CurHp;
        s.enableShoot = true;
        Host.StepUntil(() => s.CurBulletCount == 0, 100, "the rocket");
        var fired = Time.time;
        // 10 steps are 0.2 s, so the soldier dies while its rocket is still in flight; 1000 damage
        // against 100 health makes sure of it.
        Host.Step(10);
        Shoot(s, Part(s, NonPhysicalPosition.EBone.Head), 1000f);
        Assert.Equal(hp, player.CurHp);
        Host.StepUntil(() => player.CurHp < hp, 40, "the rocket's hit");
        Assert.InRange(Time.time - fired, 0.49f, 0.55f);
        Assert.Equal(5, hp - player.CurHp);
    }

    [Fact]
    public void Strafing_TurnsTheSoldierToFaceThePlayer_AboutTheVerticalOnly()
    {
        var s = Shooter(EEnemyType.AK_10, new Vector3(8, 0, 8));
        s.enableStrafe = true;
        Host.Step(50);
        var toPlayer = Vector3.Normalize(new Vector3(-8, 0, -8));
        // A dot product above 0.999 means a facing within about 2.6 degrees of the player.
        Assert.True(Vector3.Dot(s.transform.forward, toPlayer) > 0.999f, $"facing {s.transform.forward}");
        Assert.Equal(0f, s.transform.forward.Y, 4);
        Assert.True(s.m_aimIK!.enabled);
        s.enableStrafe = false;
        Host.Step();
        Assert.False(s.m_aimIK.enabled);
    }

    [Fact]
    public void Zombie_ExplodingByItsTrigger_IsAKillThatHurtsThePlayer()
    {
        var s = Shooter(EEnemyType.Zombie_90, new Vector3(0, 0, 2));
        var hp = player.CurHp;
        var deaths = new List<bool>();
        s.OnDead += deaths.Add;
        ((EnemyZombies)s).Explosion();
        // The explosion passes false to OnDead, where the head shot in DeathAndPoolTests passes
        // true. It kills, hurts and pools within the one call, as no step comes between.
        Assert.Equal([false], deaths);
        Assert.Equal(5, hp - player.CurHp);
        Assert.True(s.InPooled);
    }

    [Fact]
    public void WalkingUnderItsAgent_FeedsV_AndStrafingFeedsH_WhileFacingThePlayer()
    {
        var s = Shooter(EEnemyType.AK_10, new Vector3(0, 0, 12));
        Assert.True(s.m_agent!.SetDestination(new Vector3(0, 0, 6)));
        Host.Step(40);
        Assert.True(s.transform.position.Z < 11.5f, $"walked to {s.transform.position}");
        Assert.True(s.Animator!.GetFloat("V") > 1f, $"V {s.Animator.GetFloat("V")}");
        // Walking straight at the player is forward movement alone. The goal at x 6 then takes the
        // soldier across its facing, which shows in H; its sign depends on the side, hence the
        // absolute value.
        Assert.Equal(0f, s.Animator.GetFloat("H"));

        s.enableStrafe = true;
        s.m_agent.SetDestination(new Vector3(6, 0, s.transform.position.Z));
        Host.Step(40);
        var toPlayer = Vector3.Normalize(player.transform.position - s.transform.position with { Y = 0 });
        Assert.True(Vector3.Dot(s.transform.forward, toPlayer) > 0.99f, $"facing {s.transform.forward}, player at {toPlayer}");
        Assert.True(MathF.Abs(s.Animator.GetFloat("H")) > 1f, $"H {s.Animator.GetFloat("H")}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void RocketInFlight_IsDroppedWithTheBattle_AndNeverLandsOnADeadPlayer(bool battleOver)
    {
        var s = Shooter(EEnemyType.Rocket_30, new Vector3(0, 0, 10));
        s.bulletCount = 1;
        s.ResetStatus();
        s.enableShoot = true;
        Host.StepUntil(() => s.CurBulletCount == 0, 100, "the rocket");
        // Stops further shots, so that InFlight counts this rocket alone.
        s.enableShoot = false;
        Assert.Equal(1, EnemyRocket.InFlight);
        if (battleOver) EnemyRocket.CancelRocketsInFlight();
        else GameplayStatics.ApplyDamage(player, player.CurHp, s, null, EDamageType.Bullet);
        // Read after the branch that may kill the player, so it is the value that must stay put.
        // The 1 s wait is twice the rocket's flight time.
        var hp = player.CurHp;
        Host.StepSeconds(1f);
        Assert.Equal(hp, player.CurHp);
        Assert.Equal(0, EnemyRocket.InFlight);
    }

    [Fact]
    public void PooledTracer_TakesEachShootersColour()
    {
        var pm = PoolManager.Instance ?? Pools(EEnemyType.AK_10);
        pm.prefabPoolInfos = [new PrefabPoolInfo { poolType = EPrefabType.Bullet, prefabPath = "Prefabs/Bullets/Bullet", initCount = 1, fixedSize = false }];
        pm.CreatePools();
        var gat = EnemyAim.FireTracer(EPrefabType.Bullet, Vector3.Zero, Quaternion.Identity, 1, 1, 100f, Bullet.BulletColor.GatLing)!;
        // Recycling puts the tracer back, so the second shot must reuse it. That shot names no
        // colour, and the default must replace the GatLing colour left from the first use.
        gat.DoRecyle();
        var rifle = EnemyAim.FireTracer(EPrefabType.Bullet, Vector3.Zero, Quaternion.Identity, 1, 1, 120f)!;
        Assert.Same(gat, rifle);
        Assert.Equal(Bullet.BulletColor.Deaful, rifle.bullteColorEum);
    }

    /// <summary>
    /// A null streak means that no tracer may be visible. The state name is not used for the
    /// zombie, which plays either Fire1 or Fire2.
    /// </summary>
    [Theory]
    [InlineData(EEnemyType.AK_10, "Fire", true, EPrefabType.Bullet)]
    [InlineData(EEnemyType.Soldier_07_Gatling, "Fire", true, EPrefabType.Bullet)]
    [InlineData(EEnemyType.Rocket_30, "Fire", true, EPrefabType.RocketTail)]
    [InlineData(EEnemyType.Shotgun_20, "Fire", true, null)]
    [InlineData(EEnemyType.Zombie_90, "Fire", false, null)]
    public void EachKind_FiresItsOwnShot_FlashAndStreakAsItsGunHas_AndHurtsThePlayer(EEnemyType type, string state, bool flash, EPrefabType? streak)
    {
        var pm = PoolManager.Instance ?? Pools(type);
        pm.prefabPoolInfos =
        [
            new PrefabPoolInfo { poolType = EPrefabType.Bullet, prefabPath = "Prefabs/Bullets/Bullet", initCount = 2 },
            new PrefabPoolInfo { poolType = EPrefabType.RocketTail, prefabPath = "Prefabs/Bullets/RocketTail", initCount = 2 },
        ];
        pm.CreatePools();
        var s = Shooter(type, new Vector3(0, 0, 10));
        s.bulletCount = 1;
        s.ResetStatus();
        var hp = player.CurHp;
        s.enableShoot = true;
        Host.StepUntil(() => s.CurBulletCount == 0, 100, "the shot");
        var upper = s.Animator!.GetCurrentAnimatorStateInfo(1);
        Assert.True(type is EEnemyType.Zombie_90 ? upper.IsName("Fire1") || upper.IsName("Fire2") : upper.IsName(state), $"{type} plays its shot");
        // A soldier without a weapon, or whose weapon has no flash effect, counts as not flashing.
        Assert.Equal(flash, s.weaponObject?.vfx.muzzleFlashVFX?.isPlaying ?? false);
        // Streaks lying idle in their pools are inactive and must not count as fired.
        var streaks = EngineObject.FindObjectsOfType<Bullet>().Where(b => b.gameObject.activeInHierarchy).Select(b => b.name).ToList();
        if (streak is { } key) Assert.Contains(streaks, n => n.StartsWith(key.ToString(), StringComparison.Ordinal));
        else Assert.Empty(streaks);
        // 0.6 s outlasts the rocket's half second, so slow and instant shots can share one damage
        // check.
        Host.StepSeconds(0.6f);
        Assert.Equal(5, hp - player.CurHp);
    }

    [Fact]
    public void Grenadier_ThrowsItsTemplatesGrenade_OnTheEnemyLayer_SoThePlayersGunTakesItForATarget()
    {
        var s = Shooter(EEnemyType.AK_11, new Vector3(0, 0, 10));
        Assert.NotNull(s.grenadePrefab);
        Assert.True(s.LaunchGrenade());
        var thrown = EngineObject.FindObjectsOfType<Grenade>().Single(g => g.gameObject.activeInHierarchy);
        Assert.Equal(LayerMask.NameToLayer("Enemy"), thrown.gameObject.layer);
        // The player's own gun would fire at it in flight (it is a target): hold it for the landing.
        foreach (var gun in EngineObject.FindObjectsOfType<WeaponController>()) gun.enabled = false;
        Host.StepUntil(() => thrown.m_grounded, 120, "the landing");
        Assert.True(Vector3.Distance(thrown.transform.position, player.transform.position) < 4f, $"landed at {thrown.transform.position}");
        // One point of damage is enough to set off a grenade, even after it has landed.
        GameplayStatics.ApplyPointDamage(thrown, 1, Vec3.Forward, new HitResult(), player, null, EDamageType.Bullet);
        Assert.True(thrown.Exploded);
    }
}
