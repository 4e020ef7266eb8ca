/*
 * Checks when the three game modes are won or lost and what they show on the target panel. The
 * tests build a WaveFixture, fill the spawn manager with waves, bastions, aircraft or targets, and
 * only then construct the mode, since its constructor already reads those lists. They then kill
 * enemies or raise OnDead by hand and ask IsWin or IsLose. GameMode_3 builds its own waves from
 * the lists it is given and draws points with Rng, so a seed must be set before it is constructed.
 * The nested TargetPanel sets up a TargetHUD and reads its texts back.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.UI;
using Talmor.Common;

namespace RailStrike.Game.Tests.Battle.Spawning;

public class GameModeTests
{
    [Fact]
    public void StandardMode_WithoutWaves_IsWonAtTheFirstCheck_AndLostWhenThePlayerDies()
    {
        using var f = new WaveFixture();
        var mode = new GameMode_1();
        Assert.True(mode.IsWin());
        Assert.False(mode.IsLose());
        f.KillPlayer();
        Assert.True(mode.IsLose());
    }

    [Fact]
    public void StandardMode_ShowsTheTargetPanel_AndEndGameDropsTheKillSubscription()
    {
        using var f = new WaveFixture();
        // The panel has to exist before the mode, because the mode's constructor fills it: the 5
        // checked below, 2 + 3 enemies from two waves, is there without StartGame or a frame step.
        var hud = new TargetPanel();
        f.Wave(2, "a");
        f.Wave(3, "b");
        var mode = new GameMode_1();
        Assert.Equal((5, 5, true, true), (hud.Total, hud.Remain, hud.Shown, hud.WithCounter));
        f.Spawn.NextGroup();
        WaveFixture.Kill(f.Spawn.Enemies[0]);
        Assert.Equal(4, hud.Remain);
        mode.EndGame();
        // A killed enemy leaves Enemies, so index 0 is now another one. After EndGame this kill
        // still raises KillCount to 2, but the panel stays at 4 as the mode no longer listens.
        WaveFixture.Kill(f.Spawn.Enemies[0]);
        Assert.Equal(4, hud.Remain);
        Assert.Equal(2, f.Spawn.KillCount);
    }

    [Fact]
    public void BastionMode_WithoutAircraft_IsWonOnTheLastBastion_AndStopsTheRideThere()
    {
        using var f = new WaveFixture();
        var bastions = Enumerable.Range(0, 2).Select(i => new GameObject("b" + i).AddComponent<EnemyBastion>()).ToList();
        f.Spawn.bastions = bastions;
        f.LevelPath(0);
        var mode = new GameMode_2();
        mode.StartGame();
        bastions[0].OnDead!();
        Assert.False(mode.IsWin());
        bastions[1].OnDead!();
        Assert.True(mode.IsWin());
        Assert.False(f.Spawn.enabled);
        // The ride stopped in the same call: it never reaches its end point.
        f.Host.Step(30);
        Assert.False(f.Mover.Finished);
    }

    [Fact]
    public void BastionMode_WithAircraft_WaitsForTheAircraftCount()
    {
        using var f = new WaveFixture();
        var bastion = new GameObject("b").AddComponent<EnemyBastion>();
        f.Spawn.bastions = [bastion];
        f.Spawn.aircrafts = [new GameObject("air").AddComponent<AircraftSpawner>()];
        var mode = new GameMode_2();
        // The static count is set by the constructor from the aircraft list. Lowering it by hand
        // stands in for a downed aircraft, and IsWin needs both this count at zero and the
        // bastions gone.
        Assert.Equal(1, GameMode_2.aircriftRemainCount);
        bastion.OnDead!();
        Assert.False(mode.IsWin());
        Assert.True(f.Spawn.enabled);
        GameMode_2.aircriftRemainCount--;
        Assert.True(mode.IsWin());
    }

    static List<SpawnPointInfo> OrdinaryPoints(WaveFixture f, int count)
    {
        var points = Enumerable.Range(0, count).Select(i => WaveFixture.Point("p" + i, new Vector3(i, 0, 5), spawnDelay: 0f)).ToList();
        f.Spawn.spawnPointInfos = points;
        return points;
    }

    [Fact]
    public void TrainingMode_BuildsWavesAndEvents_AndTheBossAircraftHoldsTheWin()
    {
        using var f = new WaveFixture();
        OrdinaryPoints(f, 6);
        var air = Aircraft.AircraftRig.Spawner("air", new Vector3(0, 20, 40));
        f.Spawn.aircrafts = [air];
        f.TrainingPath(3);
        // Waves of 2, 1 and 3 enemies are drawn from the six points, with no point twice in the
        // same wave. The -1 in the music list leaves the state unchanged for that wave.
        var mode = new GameMode_3([2, 1, 3], [2], [0], [], [1, -1, 3], 2, false, []);
        Assert.Equal([2, 1, 3], f.Spawn.spawnGroups.Select(g => g.spawnPointInfos.Count));
        Assert.All(f.Spawn.spawnGroups, g => Assert.Equal(g.spawnPointInfos.Count, g.spawnPointInfos.Distinct().Count()));
        Assert.Equal(4, f.Mover.events.Count);
        mode.StartGame();

        for (var wave = 0; wave < 3; wave++)
        {
            f.RideToWave(wave);
            Assert.Equal(wave + 1, f.Mover.currentPoint);
            Assert.True(f.Mover.waiting);
            // The second wave sets no music state: the first one's stays.
            Assert.Equal(wave == 2 ? "Phase3_Boss" : "Phase1_Nervous", WaveFixture.MusicState);
            Assert.False(mode.IsWin());
            // A copy is iterated, because killing removes enemies from the live list. The ride
            // resumes on the next frame and not within the kill, hence the Step before waiting is
            // checked.
            foreach (var e in f.Spawn.Enemies.ToList()) WaveFixture.Kill(e);
            f.Host.Step();
            Assert.False(f.Mover.waiting);
        }
        Assert.Same(air, mode.BossSpawner);
        Assert.True(air.IsAlive());
        Assert.False(mode.IsWin());
        air.ClearAliveInstance();
        Assert.True(mode.IsWin());
    }

    [Fact]
    public void TrainingMode_CountsPopUpTargets_OnTheTargetPanel()
    {
        using var f = new WaveFixture();
        OrdinaryPoints(f, 6);
        f.Spawn.targets = Enumerable.Range(0, 3).Select(i => new GameObject("t" + i).AddComponent<Target>()).ToList();
        var hud = new TargetPanel();
        f.TrainingPath(2);
        var mode = new GameMode_3([4, 6], [], [], [], [-1, -1], 0, true, [2, 3]);
        // 4 + 6 soldiers and 2 + 3 pop-up targets make 15, with the targets alone in
        // TargetCounter. Wave 0 then holds 4 + 2 = 6, and one kill plus one target down leaves 13.
        Assert.Equal((15, 15, GameMode_3.TargetText), (hud.Total, hud.Remain, hud.Description));
        Assert.Equal(5, mode.TargetCounter);
        mode.StartGame();
        f.RideToWave(0);
        Assert.Equal(6, f.Spawn.RemainCount);
        WaveFixture.Kill(f.Spawn.Enemies[0]);
        f.Spawn.targets.First(t => t.IsUp).OnDead!();
        Assert.Equal(13, hud.Remain);
        Assert.Equal("", WaveFixture.MusicState);
    }

    [Fact]
    public void TrainingMode_RowShorterThanItsWaves_AndABossDrawOverTheWrongList_AreClampedAndLogged()
    {
        using var f = new WaveFixture();
        OrdinaryPoints(f, 2);
        var boss = WaveFixture.Point("boss", Vector3.Zero, spawnDelay: 0f);
        f.Spawn.bossPointInfos = [boss];
        f.Spawn.targets = [new GameObject("t").AddComponent<Target>()];
        f.TrainingPath(3);
        Rng.InitState(3);
        // Three boss ids for one boss point; wave lists of one entry for three waves; a wave of 5 on 2 points.
        var mode = new GameMode_3([1, 5, 1], [0, 1, 2], [11, 12, 13], [], [4], 1, false, [1]);
        // Each wave ends with the boss point: 1 + 1 = 2, then 5 cut to the 2 available points + 1
        // = 3, then 1 + 1 = 2.
        Assert.Equal([2, 3, 2], f.Spawn.spawnGroups.Select(g => g.spawnPointInfos.Count));
        Assert.All(f.Spawn.spawnGroups, g => Assert.Same(boss, g.spawnPointInfos[^1]));
        Assert.True(f.Game.Logged(LogLevel.Error, "\"bgm_switch\" has 1 entries"));
        Assert.True(f.Game.Logged(LogLevel.Error, "\"Aim_number\" has 1 entries"));
        Assert.True(f.Game.Logged(LogLevel.Error, "asks for 5 enemies"));
        mode.StartGame();
        for (var wave = 0; wave < 3; wave++)
        {
            f.RideToWave(wave);
            foreach (var e in f.Spawn.Enemies.ToList()) WaveFixture.Kill(e);
            // Wave 0 is the only one that raises a target, since the target list has a single
            // entry. The target counts as remaining, so the ride would not go on until it is down.
            if (wave == 0) f.Spawn.targets[0].OnDead!();
        }
        Assert.Equal(2, f.Spawn.CurGroupIndex);
        Assert.True(mode.IsWin());
    }

    [Fact]
    public void SameSeed_PlaysTheSameTrainingBattle()
    {
        static List<string> Run(int seed)
        {
            using var f = new WaveFixture();
            OrdinaryPoints(f, 8);
            f.TrainingPath(3);
            // The constructor already draws the spawn points, so the seed is set just before it.
            // Seeding later would leave the waves to whatever state Rng was in.
            Rng.InitState(seed);
            var mode = new GameMode_3([3, 4, 2], [], [], [], [-1, -1, -1], 0, false, []);
            mode.StartGame();
            var log = new List<string>();
            for (var wave = 0; wave < 3; wave++)
            {
                f.RideToWave(wave);
                var enemies = f.Spawn.Enemies.ToList();
                log.AddRange(enemies.Select(e => $"{wave}:{e.transform.position}"));
                // Head shots fall where i + wave is even: 2 of 3 in wave 0, 2 of 4 in wave 1 and 1
                // of 2 in wave 2. That is the 5 in the expected "9/5/True".
                for (var i = 0; i < enemies.Count; i++) WaveFixture.Kill(enemies[i], headShot: (i + wave) % 2 == 0);
                f.Host.Step(2);
            }
            log.Add($"{f.Spawn.KillCount}/{f.Spawn.HeadShotCount}/{mode.IsWin()}");
            return log;
        }

        var first = Run(42);
        Assert.Equal(first, Run(42));
        Assert.Equal("9/5/True", first[^1]);
        Assert.NotEqual(first, Run(43));
    }

    /// <summary>The mission panel with its texts, read back as the player sees them.</summary>
    sealed class TargetPanel
    {
        readonly TargetHUD hud;
        readonly Text total, remain, description;
        readonly GameObject numbers;

        public TargetPanel()
        {
            var go = new GameObject("TargetHUD");
            Text Child(string name) { var t = new GameObject(name).AddComponent<Text>(); t.transform.SetParent(go.transform, false); return t; }
            total = Child("Total");
            remain = Child("Remain");
            description = Child("Description");
            numbers = new GameObject("Numbers");
            numbers.SetActive(false);
            hud = go.AddComponent<TargetHUD>();
            hud.m_canvasGroup = go.AddComponent<CanvasGroup>();
            // Starts hidden with the numbers switched off, so Shown and WithCounter turn true only
            // when the game's own code changes them.
            hud.m_canvasGroup.alpha = 0f;
            hud.m_totalCountText = total;
            hud.m_remainCountText = remain;
            hud.m_descriptionText = description;
            hud.m_numberRoot = numbers;
        }

        public int Total => int.Parse(total.text, System.Globalization.CultureInfo.InvariantCulture);
        public int Remain => int.Parse(remain.text, System.Globalization.CultureInfo.InvariantCulture);
        public string Description => description.text;
        public bool Shown => hud.m_canvasGroup!.alpha == 1f;
        public bool WithCounter => numbers.activeSelf;
    }
}
