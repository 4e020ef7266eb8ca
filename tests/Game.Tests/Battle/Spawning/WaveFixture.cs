using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game.Tests.Data.Tables;
using RailStrike.Game.Tests.Support;
using Talmor.Common;

namespace RailStrike.Game.Tests.Battle.Spawning;

/// <summary>
/// A level built in code: the real tables, an enemy pool of riflemen from their template (enemy table type
/// 10, running the content's "Soldier" tree), a player with its path mover and spawner, and a spawn manager
/// whose waves the test lays out.
/// </summary>
public sealed class WaveFixture : IDisposable
{
    public const int Rifleman = 10011;
    /// <summary>An enemy row whose type (zombie 90) has no pool in this level.</summary>
    public const int Unpooled = 90011;

    readonly string previousRoot;

    public WaveFixture(int poolSize = 8, bool fixedPool = false)
    {
        Game = new GameHost();
        previousRoot = Resources.ContentRoot;
        Resources.ContentRoot = RepoPaths.ContentFolder;
        CSVManager.Instance.UnLoadALlTable();
        CSVHelper.loadBytes = CSVHelper.LoadTableAsset;

        EnemySetup.EnsureRegistered();
        var pools = new GameObject("PoolManager").AddComponent<PoolManager>();
        pools.enemyPoolInfos = [new EnemyPoolInfo { poolType = EEnemyType.AK_10, prefabPath = "Prefabs/Character/Enemy/AK_10", initCount = poolSize, fixedSize = fixedPool }];
        pools.CreatePools();
        Pools = pools;

        Input = new GameObject("Input").AddComponent<InputComponent>();
        var playerGo = new GameObject("Player");
        Mover = playerGo.AddComponent<NavmeshMove>();
        Player = playerGo.AddComponent<FpsController>();
        var spawnerGo = new GameObject("PlayerSpawner");
        PlayerSpawner = spawnerGo.AddComponent<PlayerSpawner>();
        PlayerSpawner.player = Player;
        PlayerSpawner.pathContainer = spawnerGo.AddComponent<Talmor.Common.Path>();

        Spawn = new GameObject("SpawnManager").AddComponent<SpawnManager>();
        Spawn.playerSpawner = PlayerSpawner;
    }

    public GameHost Game { get; }
    public HeadlessHost Host => Game.Host;
    public PoolManager Pools { get; }
    public SpawnManager Spawn { get; }
    public FpsController Player { get; }
    public NavmeshMove Mover { get; }
    public PlayerSpawner PlayerSpawner { get; }
    public InputComponent Input { get; }

    public static SpawnPointInfo Point(string name, Vector3 at, int enemyId = Rifleman, float spawnDelay = 1f, bool bulletTime = false)
    {
        var p = new GameObject(name).AddComponent<SpawnPointInfo>();
        p.transform.position = at;
        p.enemySettings = new EnemySettings { id = enemyId, spawnDelay = spawnDelay, toggleBulletTime = bulletTime };
        return p;
    }

    /// <summary>A wave of <paramref name="count"/> points in a row along x.</summary>
    public SpawnGroup Wave(int count, string prefix, float spawnDelay = 1f)
    {
        var g = new SpawnGroup();
        for (var i = 0; i < count; i++) g.spawnPointInfos.Add(Point($"{prefix}{i}", new Vector3(i * 2f, 0f, 10f), spawnDelay: spawnDelay));
        Spawn.spawnGroups.Add(g);
        return g;
    }

    /// <summary>
    /// The level's path as a designer lays it out: a start point, one point per wave whose data pauses the
    /// ride and starts the wave, and an end point. The player's mover has no agent here, so it reaches each
    /// point within a few frames of leaving the last.
    /// </summary>
    public void LevelPath(int waves)
    {
        LayPath(waves + 2);
        PlayerSpawner.actionDatas.Add(new MoveData());
        for (var i = 0; i < waves; i++)
            PlayerSpawner.actionDatas.Add(new MoveData
            {
                pointDatas = [new PointData { playerEvent = EPlayerEvent.PauseMove, pauseTime = 0f }, new PointData { playerEvent = EPlayerEvent.SpawnEnemy }],
            });
    }

    /// <summary>A training level's path: the spawner fills only the start point; the mode appends one event per wave.</summary>
    public void TrainingPath(int waves)
    {
        LayPath(waves + 2);
        PlayerSpawner.actionDatas.Add(new MoveData());
    }

    void LayPath(int points)
    {
        var path = PlayerSpawner.pathContainer!;
        path.waypoints = Enumerable.Range(0, points).Select(i =>
        {
            var w = new GameObject("wp" + i).transform;
            w.position = new Vector3(0f, 0f, i * 5f);
            return w;
        }).ToArray();
    }

    /// <summary>Steps until the wave of <paramref name="index"/> has started.</summary>
    public void RideToWave(int index) => Host.StepUntil(() => Spawn.CurGroupIndex >= index, 60, $"wave {index}");

    public void KillPlayer() => GameplayStatics.ApplyDamage(Player, 100000f, null, null, EDamageType.Bullet);

    public static string MusicState => WAudioManager.Instance.stateDic.GetValueOrDefault("Battle_Music_State_Group", "");

    /// <summary>A fatal shot on the soldier's head or body hit box.</summary>
    public static void Kill(EnemyCharacter enemy, bool headShot = false)
    {
        var bone = headShot ? NonPhysicalPosition.EBone.Head : NonPhysicalPosition.EBone.Body;
        var part = enemy.GetComponentsInChildren<NonPhysicalPosition>().First(p => p.bone == bone);
        GameplayStatics.ApplyPointDamage(enemy, 100000f, Vec3.Forward, new HitResult { bodyPart = part, hitPosition = part.transform.position },
            null, null, EDamageType.Bullet);
        Assert.True(enemy.IsDead);
    }

    public void Dispose()
    {
        CSVHelper.loadBytes = null;
        Resources.ContentRoot = previousRoot;
        CSVManager.Instance.UnLoadALlTable();
        Game.Dispose();
    }
}
