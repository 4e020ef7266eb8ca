using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;
using P = RailStrike.Game.ProcedureManager.EProcedureType;

namespace RailStrike.Game.Tests.Flow;

/// <summary>
/// A training battle on the real content, from the hub's training button to its result: the training mode builds
/// its waves from the table row on the training level's pieces, and a hand that shoots down whatever shows up
/// (soldiers, pop-up targets, the boss aircraft and its missiles) wins it.
/// </summary>
public class TrainingBattleTests
{
    [Theory]
    [InlineData(1, 1)]
    [InlineData(5, 2)]
    public void TrainingRun_FromTheHub_IsPlayedToItsWin(int stage, int variant)
    {
        using var game = new GameHost();
        Rng.InitState(3);
        game.Boot();
        var host = game.Host;
        host.StepUntil(() => game.Procedure == P.Main && UIManager.Instance.IsShown<UIStart>(), 600, "the hub");
        PlayerData.Instance.GM3Currentlevel = stage;
        UIManager.Instance.GetWindow<UIStart>()!.OnPracticeClick();
        // The run's variant is drawn at the start click; pick the seed that draws the one this case plays.
        var seed = Enumerable.Range(1, 200).First(s => { Rng.InitState(s); return Rng.Range(1, 7) == variant; });
        Rng.InitState(seed);
        UIManager.Instance.GetWindow<UIPractice>()!.OnStartClick();
        Assert.Equal(variant, GameMode3Data.levelKey);
        host.StepUntil(() => game.Procedure == P.GM3_Battle, 900, "the training battle");

        var row = CSVEnemy_wave.GetEnemy_wave(stage + variant * 100)!;
        var spawn = SpawnManager.Instance!;
        Assert.Equal(row.wave_number.Count, spawn.spawnGroups.Count);
        Assert.Equal(row.wave_number, spawn.spawnGroups.Select(g => g.spawnPointInfos.Count - (row.boss_type == 1 && row.boss_wave.Contains(spawn.spawnGroups.IndexOf(g)) ? 1 : 0)));
        Assert.All(spawn.bloodBags, b => Assert.False(b.activeSelf));

        var sawAircraft = false;
        var sawMissile = false;
        try
        {
            host.StepUntil(() =>
            {
                foreach (var e in spawn.Enemies.ToList())
                    if (e != null && !e.IsDead && e.enabled) Hit(e, e.GetComponentsInChildren<NonPhysicalPosition>().First().gameObject, 100000f);
                foreach (var t in spawn.targets)
                    if (t != null && t.IsUp) Hit(t, t.gameObject, 1000f);
                foreach (var a in spawn.aircrafts.SelectMany(s => s.Aircrafts))
                {
                    if (a == null) continue;
                    sawAircraft = true;
                    foreach (var m in a.Missles)
                        if (m != null && !m.Burst && !m.IsDead) { sawMissile = true; Hit(m, m.gameObject, 100000f); }
                    // Leave the aircraft up long enough to fire at the player.
                    if (!a.IsDead && a.Missles.Count > 0) Hit(a, a.gameObject, 1000000f);
                }
                return game.Procedure != P.GM3_Battle;
            }, 60 * 240, "the training result");
        }
        catch (TimeoutException e)
        {
            var p = spawn.playerSpawner!.player!;
            throw new Xunit.Sdk.XunitException($"{e.Message}: wave {spawn.CurGroupIndex}/{spawn.spawnGroups.Count} remain {spawn.RemainCount} at {p.transform.position} point {p.NavmeshMove!.currentPoint} waiting {p.NavmeshMove.waiting} hp {p.CurHp} log {string.Join(" | ", game.Lines.Where(l => l.level >= LogLevel.Warning).Select(l => l.text).Take(8))}");
        }

        Assert.Equal(P.GM3_FinishSuccess, game.Procedure);
        Assert.Equal(row.boss_type == 2, sawAircraft);
        Assert.Equal(row.boss_type == 2, sawMissile);
        Assert.Equal(stage + 1, PlayerData.Instance.GM3Currentlevel);
    }

    static void Hit(AActor actor, GameObject part, float damage) =>
        GameplayStatics.ApplyPointDamage(actor, damage, Vec3.Forward,
            new HitResult { hitPosition = part.transform.position, bodyPart = part.GetComponent<NonPhysicalPosition>() },
            SpawnManager.Instance?.playerSpawner?.player, null, EDamageType.Bullet);

}
