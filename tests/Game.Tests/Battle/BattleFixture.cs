using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game.Tests.Data.Tables;
using RailStrike.Game.Tests.Support;
using Talmor.Common;

namespace RailStrike.Game.Tests.Battle;

/// <summary>
/// A level built in code: the real tables, an enemy pool of riflemen (enemy table type 10), a player with
/// its path mover and spawner, and a spawn manager whose waves the test lays out. The spawned enemies run
/// a small tree that just waits, so a test can see when their tree started.
/// </summary>
public sealed class BattleFixture : IDisposable
{
    public const int Rifleman = 10011;
    /// <summary>An enemy row whose type (zombie 90) has no pool in this level.</summary>
    public const int Unpooled = 90011;

    public const string IdleTree = """
        { "name": "Idle", "root": { "type": "Sequence", "children": [
            { "type": "Action", "task": "EnableShoot", "fields": { "enable": true } },
            { "type": "Wait", "time": 1000 } ] } }
        """;

    readonly string previousRoot;

    public BattleFixture(int poolSize = 8, bool fixedPool = false)
    {
        Game = new GameHost();
        previousRoot = Resources.ContentRoot;
        Resources.ContentRoot = RepoPaths.ContentFolder;
        CSVManager.Instance.UnLoadALlTable();
        CSVHelper.loadBytes = CSVHelper.LoadTableAsset;

        var tree = BehaviourTreeAsset.Parse(IdleTree, "Idle");
        var template = new GameObject("Rifleman");
        template.SetActive(false);
        template.AddComponent<Blackboard>();
        var owner = template.AddComponent<BehaviourTreeOwner>();
        owner.graphAsset = tree;
        owner.repeat = false;
        template.AddComponent<EnemyIconElement>().enabled = false;
        var enemy = template.AddComponent<EnemyCharacter>();

        var pools = new GameObject("PoolManager").AddComponent<PoolManager>();
        pools.enemyPoolInfos = [new EnemyPoolInfo { poolType = EEnemyType.AK_10, prefab = enemy, initCount = poolSize, fixedSize = fixedPool }];
        pools.CreatePools();
        Pools = pools;

        var playerGo = new GameObject("Player");
        Mover = playerGo.AddComponent<NavmeshMove>();
        Player = playerGo.AddComponent<FpsController>();
        var spawnerGo = new GameObject("PlayerSpawner");
        PlayerSpawner = spawnerGo.AddComponent<PlayerSpawner>();
        PlayerSpawner.player = Player;

        Spawn = new GameObject("SpawnManager").AddComponent<SpawnManager>();
        Spawn.playerSpawner = PlayerSpawner;
        Input = new GameObject("Input").AddComponent<InputComponent>();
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

    /// <summary>Path events as a level lays them out: the start point empty, then one wave event per wave,
    /// each pausing the ride until it is resumed.</summary>
    public void WaveEvents(int waves)
    {
        Player.SetPathEvent(null);
        for (var i = 0; i < waves; i++)
        {
            var e = new WaypointEvent();
            e.AddListener(() => Player.PauseMove(0f));
            e.AddListener(Player.NextGroup);
            Player.SetPathEvent(e);
        }
    }

    public static void Kill(EnemyCharacter enemy, bool headShot = false) => enemy.Die(headShot);

    public void Dispose()
    {
        CSVHelper.loadBytes = null;
        Resources.ContentRoot = previousRoot;
        CSVManager.Instance.UnLoadALlTable();
        Game.Dispose();
    }
}
