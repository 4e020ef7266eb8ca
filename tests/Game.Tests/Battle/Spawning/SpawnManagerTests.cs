/*
 * Checks how SpawnManager runs waves: counting, waiting, pooling and clearing. The tests fill a
 * WaveFixture with groups or targets, start them directly or by riding the path to the wave, then
 * kill enemies and read the counters. RemainCount goes up by a wave's size at its start and down
 * by one per kill. The ride waits until it reaches zero and resumes on the following frame, not
 * inside the last kill. Enemies come from pools, so an empty pool, freeing at the end of a battle
 * and state left from an earlier life are covered too.
 */
using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game.Tests.Battle.Spawning;

public class SpawnManagerTests
{
    /// <summary>
    /// A snapshot, because Enemies shrinks as they die: indexes into the copy stay fixed through a
    /// series of kills.
    /// </summary>
    static List<EnemyCharacter> Alive(SpawnManager s) => s.Enemies.ToList();

    [Fact]
    public void ScriptedWaveRun_CountsKillsAndHeadShots_ResumesTheFrameAfterAWave_AndWinsAfterTheLast()
    {
        using var f = new WaveFixture();
        f.Wave(3, "a");
        f.Wave(2, "b");
        f.LevelPath(2);
        var remainEvents = new List<int>();
        var killSeen = new List<(int newValue, int propertyDuringEvent)>();
        f.Spawn.OnRemainCountChanged += v => remainEvents.Add(v);
        var mode = new GameMode_1();
        f.Spawn.OnKillCountChanged += v => killSeen.Add((v, f.Spawn.KillCount));
        mode.StartGame();
        Assert.Equal(-1, f.Spawn.CurGroupIndex);
        Assert.False(mode.IsWin());

        f.RideToWave(0);
        Assert.Equal(1, f.Mover.currentPoint);
        Assert.Equal([3], remainEvents);
        Assert.True(f.Mover.waiting);
        var wave = Alive(f.Spawn);
        Assert.Equal(3, wave.Count);
        Assert.All(wave, e => Assert.True(e.gameObject.activeSelf));
        Assert.Equal(new Vector3(2f, 0f, 10f), wave[1].transform.position);

        f.Host.Step(3);
        WaveFixture.Kill(wave[0], headShot: true);
        WaveFixture.Kill(wave[1]);
        f.Host.Step(5);
        Assert.True(f.Mover.waiting);
        Assert.Equal(1, f.Mover.currentPoint);
        WaveFixture.Kill(wave[2]);
        Assert.Equal(0, f.Spawn.RemainCount);
        Assert.True(f.Mover.waiting);
        Assert.False(mode.IsWin());
        f.Host.Step();
        Assert.False(f.Mover.waiting);

        f.RideToWave(1);
        Assert.Equal(2, f.Mover.currentPoint);
        Assert.True(f.Mover.waiting);
        Assert.True(f.Spawn.IsEndOffGroup());
        Assert.False(mode.IsWin());
        foreach (var e in Alive(f.Spawn)) WaveFixture.Kill(e, headShot: true);
        Assert.True(mode.IsWin());
        Assert.False(mode.IsLose());

        Assert.Equal(5, f.Spawn.KillCount);
        Assert.Equal(3, f.Spawn.HeadShotCount);
        // A whole wave is added in one event, first 3 and later 2, and each kill takes one off, so
        // no partial counts appear while a wave spawns.
        Assert.Equal([3, 2, 1, 0, 2, 1, 0], remainEvents);
        // KillCount still has its old value while its event runs: the first pair is (1, 0), the
        // last (5, 4). A handler that needs the new count has to use its argument, not the
        // property.
        Assert.Equal(Enumerable.Range(1, 5).Select(v => (v, v - 1)), killSeen);
        Assert.Equal(0, mode.RemainToKill);
        Assert.Empty(f.Spawn.Enemies);
        f.Host.StepUntil(() => f.Mover.Finished, 60, "the end of the path");
    }

    [Fact]
    public void NextWaveBeforeTheLastIsCleared_AddsUp_AndTheRideWaitsForBoth()
    {
        using var f = new WaveFixture();
        f.Wave(2, "a");
        f.Wave(1, "b");
        f.Spawn.NextGroup();
        f.Spawn.NextGroup();
        Assert.Equal(3, f.Spawn.RemainCount);
        // The zero pause does not run out by itself here: with one enemy left the mover still
        // waits two frames later, and only the third kill releases it.
        f.Mover.Pause(0f);
        var all = Alive(f.Spawn);
        WaveFixture.Kill(all[0]);
        WaveFixture.Kill(all[1]);
        f.Host.Step(2);
        Assert.True(f.Mover.waiting);
        WaveFixture.Kill(all[2]);
        f.Host.Step();
        Assert.False(f.Mover.waiting);
        // Once a wave has started, a later pause with nobody left lasts one frame at most.
        f.Mover.Pause(0f);
        f.Host.Step();
        Assert.False(f.Mover.waiting);
    }

    [Fact]
    public void NextGroupPastTheLast_LogsGroupsEnd_RaisesTheIndexOnly()
    {
        using var f = new WaveFixture();
        f.Wave(1, "a");
        Assert.Null(f.Spawn.GetCurrentGroup());
        f.Spawn.NextGroup();
        Assert.NotNull(f.Spawn.GetCurrentGroup());
        var indices = new List<int>();
        // Subscribed after the first wave, so only the step to index 1 is recorded. That is one
        // past the last group: GetCurrentGroup gives null, as it did before the first wave, while
        // the enemy still alive keeps counting.
        f.Spawn.OnCurGroupIndexChanged += indices.Add;
        f.Spawn.NextGroup();
        Assert.Equal([1], indices);
        Assert.Equal(1, f.Spawn.CurGroupIndex);
        Assert.True(f.Game.Logged(LogLevel.Warning, "Groups End"));
        Assert.Equal(1, f.Spawn.RemainCount);
        Assert.Null(f.Spawn.GetCurrentGroup());
        Assert.Equal(1, f.Spawn.GetTotalEnemyCount());
    }

    /// <summary>
    /// The numbers are the delay in seconds, the frames after which the tree must still be idle,
    /// and the further frames within which it must run. For one second that is idle at frame 58 and
    /// running by frame 61, so about 60 frames a second. Even a zero delay starts the tree on the
    /// next frame and not inside NextGroup.
    /// </summary>
    [Theory]
    [InlineData(0.01f, 0, 1)]
    [InlineData(0f, 0, 1)]
    [InlineData(1f, 58, 3)]
    public void TreeStartsAfterTheSpawnDelay(float delay, int stillWaitingAfter, int startedWithin)
    {
        using var f = new WaveFixture();
        f.Wave(1, "a", spawnDelay: delay);
        f.Spawn.NextGroup();
        var enemy = f.Spawn.Enemies[0];
        var tree = enemy.BehaviorTree!;
        Assert.False(tree.isRunning);
        f.Host.Step(stillWaitingAfter);
        Assert.False(tree.isRunning);
        f.Host.Step(startedWithin);
        Assert.True(tree.isRunning);
        Assert.True(enemy.enableShoot);
        Assert.True(enemy.GetComponent<EnemyIconElement>()!.enabled);
        Assert.Same(f.Spawn.spawnGroups[0].spawnPointInfos[0], enemy.Blackboard!.GetVariableValue<SpawnPointInfo>(SpawnManager.SpawnPointKey));
    }

    [Fact]
    public void EnemyKilledDuringItsDelay_CountsAtOnce_AndNeverStartsItsTree()
    {
        using var f = new WaveFixture();
        f.Wave(1, "a", spawnDelay: 1f);
        f.Spawn.NextGroup();
        var enemy = f.Spawn.Enemies[0];
        f.Host.Step(10);
        WaveFixture.Kill(enemy);
        Assert.Equal(0, f.Spawn.RemainCount);
        Assert.Equal(1, f.Spawn.KillCount);
        // Two seconds go well past the one-second delay, so a start still pending would show up
        // here.
        f.Host.StepSeconds(2);
        Assert.False(enemy.BehaviorTree!.isRunning);
    }

    [Fact]
    public void EmptyPool_LogsNullChr_AndGivesTheCountBack_SoTheLevelCanBeWon()
    {
        using var f = new WaveFixture(poolSize: 1, fixedPool: true);
        var g = new SpawnGroup();
        g.spawnPointInfos.Add(WaveFixture.Point("rifle", Vector3.Zero));
        g.spawnPointInfos.Add(WaveFixture.Point("rifle2", Vector3.One));
        g.spawnPointInfos.Add(WaveFixture.Point("zombie", Vector3.UnitX, WaveFixture.Unpooled));
        f.Spawn.spawnGroups.Add(g);
        var mode = new GameMode_1();
        f.Spawn.NextGroup();
        // The pool holds a single enemy of the usual kind, which the first point takes. The second
        // point finds it empty and the third asks for a kind without a pool, giving two errors and
        // a count of 3 - 2 = 1.
        Assert.Equal(2, f.Game.Lines.Count(l => l.level == LogLevel.Error && l.text == "null chr in pool"));
        Assert.Equal(1, f.Spawn.RemainCount);
        WaveFixture.Kill(f.Spawn.Enemies[0]);
        Assert.True(mode.IsWin());
    }

    [Fact]
    public void Stats_ComeFromTheRow_OrTheOverride_WithTheHitPointFactor()
    {
        using var f = new WaveFixture();
        // NextGroup sets the stats, so the factor comes first. It scales hit points and leaves the
        // rest alone: 99 * 1.55 = 153.45 ends as the whole number 153, while the overridden damage
        // of 9 stays 9.
        MainProcedure.hpHardValue = 1.55f;
        var g = f.Wave(2, "a");
        var s = g.spawnPointInfos[1].enemySettings;
        s.overrideData = true;
        s.hp = 99;
        s.bulletDamage = 9;
        s.bulletCount = 7;
        s.shotInvert = 0.5f;
        s.shotFrequency = 0.2f;
        f.Spawn.NextGroup();
        var row = f.Spawn.Enemies[0];
        Assert.Equal((155, 3, 3, 2.8f, 0.15f), (row.maxHp, row.bulletDamage, row.bulletCount, row.shotInverter, row.shotFrequency));
        var over = f.Spawn.Enemies[1];
        Assert.Equal((153, 9, 7, 0.5f, 0.2f), (over.maxHp, over.bulletDamage, over.bulletCount, over.shotInverter, over.shotFrequency));
        Assert.Same(f.Player, row.player);
    }

    [Fact]
    public void BulletTime_StartsOnAFlaggedDeath_AndAnotherDuringItStartsNone()
    {
        using var f = new WaveFixture();
        var g = new SpawnGroup();
        g.spawnPointInfos.Add(WaveFixture.Point("a", Vector3.Zero, bulletTime: true));
        g.spawnPointInfos.Add(WaveFixture.Point("b", Vector3.One, bulletTime: true));
        g.spawnPointInfos.Add(WaveFixture.Point("c", Vector3.UnitX));
        f.Spawn.spawnGroups.Add(g);
        f.Spawn.NextGroup();
        var e = Alive(f.Spawn);
        WaveFixture.Kill(e[2]);
        Assert.False(f.Player.InBulletTime);
        WaveFixture.Kill(e[0]);
        Assert.True(f.Player.InBulletTime);
        Assert.Equal(0.3f, Time.timeScale, 3);
        f.Host.StepSeconds(1);
        WaveFixture.Kill(e[1]);
        // Setting row 1: two real seconds from the first flagged death, not restarted by the second.
        f.Host.StepSeconds(1.05);
        Assert.False(f.Player.InBulletTime);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void BattleClear_LocksInput_StopsTheRide_AndFreesEachEnemyOnce()
    {
        using var f = new WaveFixture();
        f.Wave(3, "a");
        f.LevelPath(1);
        var mode = new GameMode_1();
        mode.StartGame();
        f.RideToWave(0);
        WaveFixture.Kill(f.Spawn.Enemies[0]);
        // Three enemies less the one killed leave two to free, so the idle count must rise by
        // exactly 2. The second BattleClear must add nothing, or an enemy would sit in the pool
        // twice and could be handed out twice.
        var idleBefore = f.Pools.EnemyPools[10].IdleCount;
        f.Spawn.BattleClear();
        Assert.True(f.Input.LockInput);
        f.Mover.Resume();
        f.Host.Step(30);
        Assert.Equal(1, f.Mover.currentPoint);
        Assert.Equal(idleBefore + 2, f.Pools.EnemyPools[10].IdleCount);
        Assert.All(f.Spawn.Enemies, e => Assert.True(e.InPooled));
        f.Spawn.BattleClear();
        Assert.Equal(idleBefore + 2, f.Pools.EnemyPools[10].IdleCount);
    }

    [Fact]
    public void PopUpTargets_CountAsRemaining_AndEachEndIsAKill()
    {
        using var f = new WaveFixture();
        var targets = Enumerable.Range(0, 3).Select(i => new GameObject("t" + i).AddComponent<Target>()).ToList();
        // The request is capped by the targets present: 5 with none gives 0, 5 with three gives 3,
        // and further down 2 with three raises just two.
        f.Spawn.SpawnTarget(5);
        Assert.Equal(0, f.Spawn.RemainCount);
        f.Spawn.targets = targets;
        f.Spawn.SpawnTarget(5);
        Assert.Equal(3, f.Spawn.RemainCount);
        Assert.All(targets, t => Assert.True(t.IsUp));
        targets[1].OnDead!();
        Assert.Equal((2, 1, 0), (f.Spawn.RemainCount, f.Spawn.KillCount, f.Spawn.HeadShotCount));

        using var g = new WaveFixture();
        var three = Enumerable.Range(0, 3).Select(i => new GameObject("t" + i).AddComponent<Target>()).ToList();
        g.Spawn.targets = three;
        g.Spawn.SpawnTarget(2);
        Assert.Equal(2, g.Spawn.RemainCount);
        Assert.Equal(2, three.Count(t => t.IsUp));
    }

    [Fact]
    public void PooledEnemy_StartsANewLife_WithoutTheMoveAndJumpLeftFromItsLast()
    {
        using var f = new WaveFixture(poolSize: 1, fixedPool: true);
        f.Wave(1, "a");
        f.Wave(1, "b");
        f.Spawn.NextGroup();
        var enemy = f.Spawn.Enemies[0];
        var jump = enemy.gameObject.AddComponent<JumpMoveData>();
        jump.isMoving = true;
        jump.currentTime = 0.7f;
        jump.path = new Spline([Vector3.Zero, Vector3.One]);
        var move = enemy.gameObject.AddComponent<GoSplineMoveData>();
        move.isMoving = true;
        move.currentTime = 1.2f;
        WaveFixture.Kill(enemy);
        // Freed by hand so that the second wave finds it in the pool at once. The pool is fixed at
        // one enemy, so that wave has to reuse the same object, with the move and jump data still
        // on it.
        enemy.Pool!.Free(enemy);
        f.Spawn.NextGroup();
        Assert.Same(enemy, f.Spawn.Enemies[0]);
        Assert.False(jump.isMoving);
        Assert.Null(jump.path);
        Assert.Equal(0f, jump.currentTime);
        Assert.False(move.isMoving);
        Assert.Equal(0f, move.currentTime);
    }
}
