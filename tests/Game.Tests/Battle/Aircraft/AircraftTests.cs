/*
 * Checks aircraft spawning, missiles, shoot-down, trigger firing, banking and path flight against
 * the content's enemy table, with frames stepped by hand. A typical test builds a spawner with
 * AircraftRig, gets a running aircraft through SpawnOne, acts on it with Hit or LaunchMissle, then
 * steps the fixture's host before looking at the result. The fixture supplies the player, the
 * pools and the host, and the constructor puts the player at the origin while spawners stand at
 * height 20 and depth 40. Explosions are counted as pool entries handed out and not yet returned.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game.Tests.Battle.Spawning;
using Talmor.Common;

namespace RailStrike.Game.Tests.Battle.Aircraft;

public sealed class AircraftTests : IDisposable
{
    readonly WaveFixture f = new();

    public AircraftTests()
    {
        // The factor is static and outlives a test, while xUnit builds a new instance of this
        // class for each one. Resetting it here keeps the 1.5 of the first test out of the others.
        MainProcedure.hpHardValue = 1f;
        AircraftRig.ExplosionPools(f.Pools);
        f.Player.transform.position = Vector3.Zero;
    }

    public void Dispose() => f.Dispose();

    static int TableHp(int row) => CSVEnemy_data.GetEnemy_data(row)!.hp;

    /// <summary>
    /// One frame runs before the aircraft is handed back, so tests see it started and with its
    /// final hit points. The spawner must have a spawn point, since without one SpawnAircraft
    /// returns null.
    /// </summary>
    EnemyAircraft SpawnOne(AircraftSpawner s)
    {
        var a = s.SpawnAircraft()!;
        f.Host.Step();
        return a;
    }

    /// <summary>
    /// Places the hit at the actor's own position and names no shooter, so the outcome rests on the
    /// damage amount.
    /// </summary>
    static void Hit(AActor actor, float damage) =>
        GameplayStatics.ApplyPointDamage(actor, damage, Vec3.Forward, new HitResult { hitPosition = actor.transform.position }, null, null, EDamageType.Bullet);

    [Fact]
    public void SpawnedAircraft_TakesTheBattleFactorTwice_AndItsMissilesTheSettingsShare()
    {
        MainProcedure.hpHardValue = 1.5f;
        var s = AircraftRig.Spawner("air", new Vector3(0, 20, 40));
        var a = SpawnOne(s);
        // The fraction is cut off after each multiplication, so the factor can't be squared first.
        // A row of 101 would go to 151 and then 226, while 101 times 2.25 would give 227.
        var once = (int)(TableHp(AircraftRig.LightAircraft) * 1.5f);
        Assert.Equal((int)(once * 1.5f), a.maxHp);
        Assert.Equal(a.maxHp, a.CurHp);
        Assert.Equal(CSVEnemy_data.GetEnemy_data(AircraftRig.LightAircraft)!.bullet_damage, a.missleDamage);
        Assert.Same(f.Player, a.player);
        a.LaunchMissle(true);
        var m = Assert.Single(a.Missles);
        f.Host.Step();
        Assert.Equal((int)MathF.Floor(CSVSetting.GetSetting(EnemyAircraft.MissileHpSetting)!.value * a.maxHp), m.CurHp);
        // The left launch point only.
        Assert.True(Vector3.Distance(a.misslePos[0].position, m.transform.position) < 3f);
        Assert.True(Vector3.Distance(a.misslePos[1].position, m.transform.position) > 3f);
    }

    [Fact]
    public void Missile_ReachingItsTarget_BurstsOnce_HurtsOnce_AndShowsTwoExplosions()
    {
        var a = SpawnOne(AircraftRig.Spawner("air", new Vector3(0, 20, 40)));
        // A running tree launches missiles of its own, which would upset the counts and the damage
        // expected below.
        a.BT!.StopBehaviour();
        var hp = f.Player.CurHp;
        a.LaunchMissle();
        Assert.Equal(2, a.Missles.Count);
        // Destroyed missiles stay in the list and compare equal to null, so the condition holds
        // once both are gone.
        f.Host.StepUntil(() => a.Missles.All(m => m == null), 60 * 20, "the missiles' arrival");
        Assert.Equal(hp - 2 * a.missleDamage, f.Player.CurHp);
        // Two missiles with two explosions each. The pool is registered with an initCount of 2, so
        // four handed out also means that it grew.
        Assert.Equal(4, AircraftRig.Out(EPrefabType.Explosion_Player));
    }

    [Fact]
    public void MissileShotDownTwiceInOneFrame_BurstsOnlyOnce_FarFromThePlayer()
    {
        var a = SpawnOne(AircraftRig.Spawner("air", new Vector3(0, 20, 40)));
        var hp = f.Player.CurHp;
        a.LaunchMissle(false);
        f.Host.Step();
        var m = a.Missles[0];
        // Both hits land before the host steps, while the missile object still exists. Burst is
        // therefore what has to stop the second hit from setting off another explosion.
        Hit(m, 100000f);
        Hit(m, 100000f);
        Assert.True(m.Burst);
        f.Host.Step();
        Assert.True(m == null);
        // A missile shot down shows one explosion, against two for one that reaches its target.
        Assert.Equal(1, AircraftRig.Out(EPrefabType.Explosion_Player));
        Assert.Equal(hp, f.Player.CurHp);
    }

    [Fact]
    public void ShotDownAircraft_LowersTheCountOnce_FallsAndBurstsIntoItsWreck()
    {
        GameMode_2.aircriftRemainCount = 1;
        var a = SpawnOne(AircraftRig.Spawner("air", new Vector3(0, 20, 40)));
        var at = a.transform.position;
        Hit(a, a.maxHp + 10f);
        // This hit strikes an aircraft that is already dead. If it counted again, the remaining
        // count would drop from 0 to -1.
        Hit(a, 1000f);
        Assert.Equal(0, GameMode_2.aircriftRemainCount);
        Assert.False(a.BT!.isRunning);
        f.Host.StepSeconds(2.2);
        Assert.True(a.explosionGo!.activeSelf);
        Assert.False(a.mesh!.activeSelf);
        Assert.True(a.transform.position.Y < at.Y - 4f, "it fell");
    }

    [Fact]
    public void TriggerWithThePlayerInside_SpawnsExactlyOnce()
    {
        var s = AircraftRig.Spawner("air", new Vector3(0, 20, 40));
        var go = new GameObject("AircraftTrigger");
        var box = go.AddComponent<BoxCollider>();
        (box.size, box.isTrigger) = (new Vector3(4, 4, 4), true);
        go.AddComponent<Rigidbody>().isKinematic = true;
        var trigger = go.AddComponent<AircraftTrigger>();
        trigger.aircraftSpawner = s;
        var player = f.Player.gameObject;
        player.tag = "Player";
        player.AddComponent<CapsuleCollider>();
        f.Host.Step(30);
        // The box reaches 2 units from the origin, so depth 30 is well outside. Leaving and coming
        // back gives the trigger a second entry, which must not spawn another aircraft.
        f.Player.transform.position = new Vector3(0, 0, 30);
        f.Host.Step(10);
        f.Player.transform.position = Vector3.Zero;
        f.Host.Step(10);
        Assert.True(trigger.Fired);
        Assert.Single(s.Aircrafts);
    }

    [Fact]
    public void SpawnerWithoutASpawnPoint_RefusesAndLogs()
    {
        var s = AircraftRig.Spawner("bare", new Vector3(0, 20, 40), withPoint: false);
        f.Host.Step();
        // The error is expected before SpawnAircraft is first called, so the spawner reports the
        // lack of a point by itself.
        Assert.True(f.Game.Logged(LogLevel.Error, "null spawn point info"));
        Assert.Null(s.SpawnAircraft());
        Assert.Empty(s.Aircrafts);
        Assert.False(s.IsAlive());
    }

    [Fact]
    public void EveryAircraftOfASpawner_IsTrackedAndCleared_WithItsMissiles()
    {
        var s = AircraftRig.Spawner("air", new Vector3(0, 20, 40));
        Assert.False(s.IsAlive());
        var first = SpawnOne(s);
        var second = SpawnOne(s);
        first.LaunchMissle();
        // Copied so that both references survive whatever clearing does to the aircraft's own
        // list.
        var missiles = first.Missles.ToList();
        Assert.Equal(2, s.Aircrafts.Count);
        Assert.Same(second, s.AircraftInstance);
        Hit(second, second.maxHp + 1f);
        // AircraftInstance is the newest aircraft and is dead by now, so IsAlive has to look at
        // the whole list.
        Assert.True(s.IsAlive(), "the first still flies");
        s.ClearAliveInstance();
        f.Host.Step();
        Assert.True(first == null && second == null);
        Assert.All(missiles, m => Assert.True(m == null));
        Assert.False(s.IsAlive());
    }

    [Fact]
    public void Banking_DependsOnlyOnTheSideOfThePoint_NotOnHowHighItFlies()
    {
        var t = new GameObject("plane").transform;
        Assert.Equal(0f, EnemyAircraft.BankValue(t, new Vector3(0, -5, 30)), 4);
        var low = EnemyAircraft.BankValue(t, new Vector3(10, 0, 10));
        t.position = new Vector3(0, 40, 0);
        // From height 40 the offset is (10, -40, 10). Normalising it with its height would shrink
        // the sideways part from about 0.71 to 0.24, so an equal result shows that height is left
        // out.
        Assert.Equal(low, EnemyAircraft.BankValue(t, new Vector3(10, 0, 10)), 4);
        Assert.True(low > 0.5f);
        Assert.True(EnemyAircraft.BankValue(t, new Vector3(-10, 0, 10)) < -0.5f);
    }

    [Fact]
    public void SecondTurnRequest_LeavesOnlyTheSecondTurnRunning()
    {
        var a = SpawnOne(AircraftRig.Spawner("air", new Vector3(0, 20, 40)));
        a.BT!.StopBehaviour();
        var left = new GameObject("left").transform;
        left.rotation = Quat.Euler(0, -90, 0);
        var right = new GameObject("right").transform;
        right.rotation = Quat.Euler(10, 90, 30);
        a.RotateToNextWaypointDirection(left, 1f, null);
        var firstTurn = a.RotateTweener!;
        a.RotateToNextWaypointDirection(right, 1f, null);
        // Checked before any frame runs: the new request itself ends the old tween, so two turns
        // never pull on the rotation together.
        Assert.False(firstTurn.IsActive());
        f.Host.StepSeconds(1.2);
        // Pitch and yaw of the target's forward, no roll.
        Assert.True(Quat.Angle(Quat.Euler(10, 90, 0), a.transform.rotation) < 0.5f);
    }

    [Fact]
    public void Tree_FliesTheSpawnersPath_BanksAndLaunchesMissiles()
    {
        var s = AircraftRig.Spawner("air", new Vector3(0, 20, 40));
        var a = SpawnOne(s);
        var start = a.transform.position;
        var banked = false;
        f.Host.StepUntil(() =>
        {
            // Sampled every frame and latched, because the bank value may be back near zero by the
            // time the missiles are launched.
            banked |= MathF.Abs(a.GetComponent<Animator>()!.GetFloat(EnemyAircraft.BankParameter)) > 0.05f;
            return a.Missles.Count >= 2;
        }, 60 * 15, "the first missiles");
        Assert.True(Vector3.Distance(start, a.transform.position) > 5f, "it flies");
        Assert.True(banked, "it banks toward its waypoints");
    }
}
