using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game.Tests.Battle.Aircraft;

/// <summary>Aircraft spawners built in code around the content's aircraft template.</summary>
public static class AircraftRig
{
    public const int LightAircraft = 50011;

    /// <summary>
    /// A spawner at <paramref name="at"/> with a square flight path around it, its spawn point (row
    /// <paramref name="enemyId"/>) on its own object and the aircraft template, inactive, under it.
    /// </summary>
    public static AircraftSpawner Spawner(string name, Vector3 at, int enemyId = LightAircraft, bool withPoint = true)
    {
        var go = new GameObject(name);
        go.transform.position = at;
        var path = go.AddComponent<Talmor.Common.Path>();
        path.waypoints = new[] { new Vector3(30, 0, 0), new Vector3(30, 0, 30), new Vector3(-30, 0, 30), new Vector3(-30, 0, 0) }
            .Select((p, i) =>
            {
                var w = new GameObject($"{name}_wp{i}").transform;
                w.SetParent(go.transform, false);
                w.localPosition = p;
                return w;
            }).ToArray();
        if (withPoint) go.AddComponent<SpawnPointInfo>().enemySettings = new EnemySettings { id = enemyId };
        var template = Templates.Instantiate("Prefabs/Battle/Aircraft", go.transform)!;
        template.SetActive(false);
        var spawner = go.AddComponent<AircraftSpawner>();
        spawner.aircraftPrefab = template.GetComponent<EnemyAircraft>();
        return spawner;
    }

    /// <summary>Registers the explosion pools the aircraft, missiles and blasts draw from.</summary>
    public static PoolManager ExplosionPools(PoolManager? manager = null)
    {
        manager ??= PoolManager.Instance ?? new GameObject("PoolManager").AddComponent<PoolManager>();
        manager.prefabPoolInfos =
        [
            new PrefabPoolInfo { poolType = EPrefabType.Explosion_Barrel, prefabPath = "Prefabs/Effects/Explosion_Barrel", initCount = 2 },
            new PrefabPoolInfo { poolType = EPrefabType.Explosion_Player, prefabPath = "Prefabs/Effects/Explosion_Player", initCount = 2 },
        ];
        manager.CreatePools();
        return manager;
    }

    /// <summary>Explosions of the pool <paramref name="key"/> handed out and not yet back.</summary>
    public static int Out(EPrefabType key)
    {
        var pool = PoolManager.Instance!.TryGetPool((int)key)!;
        return pool.PoolSize - pool.IdleCount;
    }
}
