/*
 * Checks when three battle modes count a battle as won or lost, and how they drive the spawner,
 * the ride and the target panel. Each test builds a BattleFixture, fills its spawner, and only
 * then constructs the mode, because the constructor reads that setup to make its waves, counts and
 * panel totals. After that the tests stand in for the running game: they start the mode, report
 * waypoint arrivals, kill enemies or call death callbacks, then poll IsWin and IsLose. The
 * aircraft count of GameMode_2 and the seed of Rng are static, so they are not tied to one
 * fixture.
 */
using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game.Tests.Battle;

public class GameModeTests
{
    [Fact]
    public void StandardMode_WithoutWaves_IsWonAtTheFirstCheck_AndLostWhenThePlayerDies()
    {
        using var f = new BattleFixture();
        var mode = new GameMode_1();
        Assert.True(mode.IsWin());
        Assert.False(mode.IsLose());
        // Setting the hit points directly is enough, since IsLose gives the new answer on the next
        // poll without a frame being run.
        f.Player.CurHp = 0;
        Assert.True(mode.IsLose());
    }

    [Fact]
    public void StandardMode_ShowsTheTargetPanel_AndEndGameDropsTheKillSubscription()
    {
        using var f = new BattleFixture();
        // The panel has to exist before the mode, whose constructor fills it: waves of 2 and 3
        // give a total of 5.
        var hud = new GameObject("TargetHUD").AddComponent<TargetHUD>();
        f.Wave(2, "a");
        f.Wave(3, "b");
        var mode = new GameMode_1();
        Assert.Equal((5, 5, true, true), (hud.Total, hud.Remain, hud.Shown, hud.WithCounter));
        f.Spawn.NextGroup();
        BattleFixture.Kill(f.Spawn.Enemies[0]);
        Assert.Equal(4, hud.Remain);
        mode.EndGame();
        BattleFixture.Kill(f.Spawn.Enemies[0]);
        Assert.Equal(4, hud.Remain);
        // A count of 2 proves the second kill did reach the spawner, so the panel stayed at 4 only
        // because EndGame had cut its subscription.
        Assert.Equal(2, f.Spawn.KillCount);
    }

    [Fact]
    public void BastionMode_WithoutAircraft_IsWonOnTheLastBastion_AndStopsTheRideThere()
    {
        using var f = new BattleFixture();
        var bastions = Enumerable.Range(0, 2).Select(i => new GameObject("b" + i).AddComponent<EnemyBastion>()).ToList();
        f.Spawn.bastions = bastions;
        var mode = new GameMode_2();
        mode.StartGame();
        // Calling OnDead by hand stands in for a destroyed bastion. It would throw if the mode had
        // not attached a handler.
        bastions[0].OnDead!();
        Assert.False(mode.IsWin());
        Assert.True(f.Mover.Moving);
        bastions[1].OnDead!();
        Assert.True(mode.IsWin());
        Assert.False(f.Mover.Moving);
        Assert.False(f.Spawn.enabled);
    }

    [Fact]
    public void BastionMode_WithAircraft_WaitsForTheAircraftCount()
    {
        using var f = new BattleFixture();
        var bastion = new GameObject("b").AddComponent<EnemyBastion>();
        f.Spawn.bastions = [bastion];
        f.Spawn.aircrafts = [new GameObject("air").AddComponent<AircraftSpawner>()];
        var mode = new GameMode_2();
        // The constructor sets this static count from the spawner's aircraft list, here one entry.
        Assert.Equal(1, GameMode_2.aircriftRemainCount);
        bastion.OnDead!();
        Assert.False(mode.IsWin());
        // With an aircraft still counted, losing the last bastion leaves the spawner enabled,
        // unlike in the test without aircraft.
        Assert.True(f.Spawn.enabled);
        GameMode_2.aircriftRemainCount--;
        Assert.True(mode.IsWin());
    }

    /// <summary>
    /// Replaces the spawner's points with a row at x = 0 to count - 1 and z = 5. The distinct
    /// positions let a test tell which point an enemy came from, and the zero delay avoids waiting
    /// for spawns.
    /// </summary>
    static List<SpawnPointInfo> OrdinaryPoints(BattleFixture f, int count)
    {
        var points = Enumerable.Range(0, count).Select(i => BattleFixture.Point("p" + i, new Vector3(i, 0, 5), spawnDelay: 0f)).ToList();
        f.Spawn.spawnPointInfos = points;
        return points;
    }

    [Fact]
    public void TrainingMode_BuildsWavesAndEvents_AndTheBossAircraftHoldsTheWin()
    {
        using var f = new BattleFixture();
        OrdinaryPoints(f, 6);
        var air = new GameObject("air").AddComponent<AircraftSpawner>();
        f.Spawn.aircrafts = [air];
        f.Player.SetPathEvent(null);
        var mode = new GameMode_3([2, 1, 3], [2], [0], [], [7, -1, 9], 2, false, []);
        Assert.Equal([2, 1, 3], f.Spawn.spawnGroups.Select(g => g.spawnPointInfos.Count));
        // No spawn point may be drawn twice within one wave.
        Assert.All(f.Spawn.spawnGroups, g => Assert.Equal(g.spawnPointInfos.Count, g.spawnPointInfos.Distinct().Count()));
        Assert.Equal(4, f.Mover.events.Count);
        mode.StartGame();

        for (var wave = 0; wave < 3; wave++)
        {
            // Three waves give four path events here, and wave 0 comes with waypoint 1, so the
            // arrival index runs one ahead of the wave index.
            f.Mover.Arrive(wave + 1);
            Assert.Equal(wave, f.Spawn.CurGroupIndex);
            Assert.True(f.Mover.waiting);
            // The music list is 7, -1, 9. At wave 1 its entry is -1, which leaves the 7 in place;
            // the 9 shows after the last wave.
            if (wave == 1) Assert.Equal(7, f.Player.BgmState);
            Assert.False(mode.IsWin());
            // Iterates over a copy, so a kill that changes the enemy list cannot break the loop.
            foreach (var e in f.Spawn.Enemies.ToList()) BattleFixture.Kill(e);
            f.Host.Step();
            Assert.False(f.Mover.waiting);
        }
        Assert.Equal(9, f.Player.BgmState);
        Assert.Same(air, mode.BossSpawner);
        Assert.True(air.IsAlive);
        // All waves are dead by now, but the living boss aircraft still withholds the win until
        // its instance is cleared.
        Assert.False(mode.IsWin());
        air.ClearAliveInstance();
        Assert.True(mode.IsWin());
    }

    [Fact]
    public void TrainingMode_CountsPopUpTargets_OnTheTargetPanel()
    {
        using var f = new BattleFixture();
        OrdinaryPoints(f, 6);
        f.Spawn.targets = Enumerable.Range(0, 3).Select(i => new GameObject("t" + i).AddComponent<Target>()).ToList();
        var hud = new GameObject("TargetHUD").AddComponent<TargetHUD>();
        var mode = new GameMode_3([4, 6], [], [], [], [-1, -1], 0, true, [2, 3]);
        // The total adds enemies and pop-up targets: 4 + 6 + 2 + 3 = 15, of which 2 + 3 = 5 are
        // targets.
        Assert.Equal((15, 15, GameMode_3.TargetText), (hud.Total, hud.Remain, hud.Description));
        Assert.Equal(5, mode.TargetCounter);
        // The start point's event fires when the ride starts: the first wave comes with it.
        mode.StartGame();
        // The first wave brings 4 enemies and 2 targets. One of each dies below, taking the panel
        // from 15 to 13.
        Assert.Equal(6, f.Spawn.RemainCount);
        BattleFixture.Kill(f.Spawn.Enemies[0]);
        f.Spawn.targets.First(t => t.Shown).OnDead!();
        Assert.Equal(13, hud.Remain);
        Assert.Equal(-1, f.Player.BgmState);
    }

    [Fact]
    public void TrainingMode_RowShorterThanItsWaves_AndABossDrawOverTheWrongList_AreClampedAndLogged()
    {
        using var f = new BattleFixture();
        OrdinaryPoints(f, 2);
        var boss = BattleFixture.Point("boss", Vector3.Zero, spawnDelay: 0f);
        f.Spawn.bossPointInfos = [boss];
        f.Spawn.targets = [new GameObject("t").AddComponent<Target>()];
        Rng.InitState(3);
        // Three boss ids for one boss point; wave lists of one entry for three waves; a wave of 5 on 2 points.
        var mode = new GameMode_3([1, 5, 1], [0, 1, 2], [11, 12, 13], [], [4], 1, false, [1]);
        // The wave of 5 is cut to the 2 ordinary points, then each wave gains the boss: 1 + 1, 2 +
        // 1 and 1 + 1.
        Assert.Equal([2, 3, 2], f.Spawn.spawnGroups.Select(g => g.spawnPointInfos.Count));
        Assert.All(f.Spawn.spawnGroups, g => Assert.Same(boss, g.spawnPointInfos[^1]));
        Assert.True(f.Game.Logged(LogLevel.Error, "\"bgm_switch\" has 1 entries"));
        Assert.True(f.Game.Logged(LogLevel.Error, "\"Aim_number\" has 1 entries"));
        Assert.True(f.Game.Logged(LogLevel.Error, "asks for 5 enemies"));
        mode.StartGame();
        f.Mover.Arrive(1);
        f.Mover.Arrive(2);
        Assert.Equal(2, f.Spawn.CurGroupIndex);
    }

    [Fact]
    public void SameSeed_PlaysTheSameTrainingBattle()
    {
        // Plays one whole battle and returns each enemy's position plus a closing summary. The
        // seed is set before the mode is constructed, so draws made while building the waves are
        // covered too.
        static List<string> Run(int seed)
        {
            using var f = new BattleFixture();
            OrdinaryPoints(f, 8);
            Rng.InitState(seed);
            var mode = new GameMode_3([3, 4, 2], [], [], [], [-1, -1, -1], 0, false, []);
            mode.StartGame();
            var log = new List<string>();
            for (var wave = 0; wave < 3; wave++)
            {
                // Wave 0 already came with StartGame, so only later waves need an arrival.
                if (wave > 0) f.Mover.Arrive(wave);
                var enemies = f.Spawn.Enemies.ToList();
                log.AddRange(enemies.Select(e => $"{wave}:{e.transform.position}"));
                // Head shots alternate, and the pattern shifts by one each wave: 2 of 3, 2 of 4
                // and 1 of 2, which makes the 5 in the expected summary.
                for (var i = 0; i < enemies.Count; i++) BattleFixture.Kill(enemies[i], headShot: (i + wave) % 2 == 0);
                f.Host.Step(2);
            }
            log.Add($"{f.Spawn.KillCount}/{f.Spawn.HeadShotCount}/{mode.IsWin()}");
            return log;
        }

        var first = Run(42);
        Assert.Equal(first, Run(42));
        Assert.Equal("9/5/True", first[^1]);
        // The kill pattern does not depend on the seed, so the difference between the two runs has
        // to come from the spawn positions.
        Assert.NotEqual(first, Run(43));
    }
}
