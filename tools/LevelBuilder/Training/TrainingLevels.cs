using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game;
using static RailStrike.Tools.LevelBuilder.Kit;
using RailPath = Talmor.Common.Path;

namespace RailStrike.Tools.LevelBuilder;

/// <summary>
/// The training level scenes "Level_Training_1" to "Level_Training_6", one per variant of the "enemy_wave" table.
/// The training mode builds the waves itself from the table row: a level only offers its pieces. The player
/// stands at the lane's start and steps forward a few metres per wave; eight soldiers' spawn points behind the
/// arena each run to a sandbag line, two boss points, six pop-up targets, three health potions and, in the
/// variants whose bosses fly, an aircraft spawner circling the arena.
/// </summary>
public static class TrainingLevels
{
    public const int Variants = 6;
    public const string Map = "Map_Training";

    public static string SceneName(int variant) => "Level_Training_" + variant;

    /// <summary>The soldiers' rows of each variant, eight spawn points, and the aircraft row when its bosses fly (0: none).</summary>
    static (int[] soldiers, int boss, int aircraft) Mix(int variant) => variant switch
    {
        1 => ([10011, 10011, 10011, 10011, 10011, 10011, 10011, 10011], 40011, 0),
        2 => ([10011, 10011, 21011, 10011, 10011, 21011, 10011, 21011], 40011, 50011),
        3 => ([10012, 11011, 10012, 10012, 11011, 10012, 10012, 11011], 40011, 0),
        4 => ([10012, 20011, 21011, 10012, 20011, 10012, 21011, 10012], 40011, 50011),
        5 => ([12011, 21011, 12011, 20011, 12011, 21011, 20011, 12011], 40011, 0),
        _ => ([12011, 30011, 11011, 12011, 30011, 12011, 11011, 12011], 40011, 50012),
    };

    /// <summary>Cover behind the map's sandbag lines, one per ordinary spawn point.</summary>
    static readonly Vector3[] CoverSpots =
    [
        new(-11f, 0, 30.9f), new(6f, 0, 31.9f), new(-5.5f, 0, 33.9f), new(12f, 0, 29.9f),
        new(-9f, 0, 40.9f), new(9.5f, 0, 41.9f), new(-14f, 0, 46.9f), new(14f, 0, 47.9f),
    ];

    static readonly Vector3[] TargetSpots =
        [new(-6f, 0, 17f), new(6.5f, 0, 18f), new(-10f, 0, 24f), new(11f, 0, 25f), new(-3f, 0, 36f), new(3.5f, 0, 37f)];

    /// <summary>The training map's scene document (it is not one of the campaign's maps, whose route rules it does not keep).</summary>
    public static string WriteMap()
    {
        using var host = new HeadlessHost();
        return SceneWriter.WriteScene([new TrainingCamp().Create()]);
    }

    public static string Write(int variant)
    {
        var map = new TrainingCamp();
        using var host = new HeadlessHost();
        var mapRoot = map.Create();
        mapRoot.SetActive(false);
        mapRoot.SetActive(true);
        host.Step();
        return BattleHud.AddTo(SceneWriter.WriteScene([Create(variant)]));
    }

    public static GameObject Create(int variant)
    {
        var (soldiers, boss, aircraftRow) = Mix(variant);
        var root = new GameObject(SceneName(variant));
        var nav = Group(root.transform, "Walkable", Vector3.Zero).AddComponent<NavSurface>();
        nav.areas.Add(new NavArea { points = [new(-20, 0, -10), new(20, 0, -10), new(20, 0, 70), new(-20, 0, 70)] });

        // Start, one point per wave (five at most) a few metres apart, and the end. The first wave's point is the
        // start itself: the ride stands still until a wave has been started, so the player meets it where they stand.
        var pathGo = Group(root.transform, "Path", Vector3.Zero);
        var path = pathGo.AddComponent<RailPath>();
        var spawner = pathGo.AddComponent<PlayerSpawner>();
        spawner.pathContainer = path;
        path.waypoints = Enumerable.Range(0, 7).Select(i => Group(pathGo.transform, "P" + i, new Vector3(0, 0, Math.Max(0, i - 1) * 2.5f)).transform).ToArray();
        spawner.actionDatas.Add(new MoveData());

        var manager = Group(root.transform, "SpawnManager", Vector3.Zero).AddComponent<SpawnManager>();
        manager.playerSpawner = spawner;
        var points = Group(root.transform, "SpawnPoints", Vector3.Zero).transform;
        for (var i = 0; i < soldiers.Length; i++)
        {
            var cover = CoverSpots[i];
            var side = cover.X >= 0 ? 1f : -1f;
            manager.spawnPointInfos.Add(Point(points, "Enemy" + (i + 1), soldiers[i], cover + new Vector3(side * 4f, 0, 14f), cover, 0.8f + 1.4f * (i % 4), 3.5f));
        }
        for (var i = 0; i < 2; i++)
        {
            var side = i == 0 ? -1f : 1f;
            var p = Point(points, "Boss" + (i + 1), boss, new Vector3(side * 5f, 0, 66f), new Vector3(side * 2.2f, 0, 54.1f), 1.5f, 2.5f);
            p.enemySettings.toggleBulletTime = true;
            manager.bossPointInfos.Add(p);
        }

        var targets = Group(root.transform, "Targets", Vector3.Zero).transform;
        for (var i = 0; i < TargetSpots.Length; i++) manager.targets.Add(BattleProps.PopUpTarget(targets, "Target" + (i + 1), TargetSpots[i]));

        var bags = Group(root.transform, "BloodBags", Vector3.Zero).transform;
        foreach (var (x, z) in new[] { (-3.4f, 9f), (3.4f, 12f), (-3.4f, 15f) })
            manager.bloodBags.Add(LevelPickups.Potion(bags, "HPPotion" + (manager.bloodBags.Count + 1), new Vector3(x, 0, z)));

        if (aircraftRow != 0) manager.aircrafts.Add(AircraftSpawner(root.transform, aircraftRow));
        return root;
    }

    static SpawnPointInfo Point(Transform parent, string name, int enemyId, Vector3 spawnAt, Vector3 coverAt, float delay, float speed)
    {
        var toLane = new Vector3(0, 0, 10f) - spawnAt;
        var go = Group(parent, name, spawnAt, MathF.Round(MathF.Atan2(toLane.X, toLane.Z) * 180f / MathF.PI));
        var point = go.AddComponent<SpawnPointInfo>();
        point.enemySettings = new EnemySettings { id = enemyId, spawnDelay = delay };
        var via = Group(parent, name + "Run", Vector3.Lerp(spawnAt, coverAt, 0.5f)).transform;
        via.localScale = new Vector3(1.5f, 1f, 1.5f);
        var box = Group(parent, name + "Cover", coverAt).transform;
        box.localScale = new Vector3(1.6f, 1f, 0.6f);
        point.moveDatas = [new MoveItem { moveType = MoveTargetType.Move, speed = speed, targetTransf = [via, box] }];
        return point;
    }

    /// <summary>The boss aircraft's spawner high behind the arena, with a circuit over it that passes the player's front.</summary>
    static AircraftSpawner AircraftSpawner(Transform root, int row)
    {
        var go = Group(root, "AircraftSpawner", new Vector3(0, 18f, 110f), 180f);
        var point = go.AddComponent<SpawnPointInfo>();
        point.enemySettings = new EnemySettings { id = row, spawnDelay = 0f };
        var path = go.AddComponent<RailPath>();
        var route = new[] { new Vector3(0, 16, 70), new Vector3(-16, 14, 48), new Vector3(-4, 13, 34), new Vector3(14, 14, 40), new Vector3(22, 16, 64), new Vector3(6, 18, 86) };
        var waypoints = new List<Transform>();
        var previous = go.transform.position;
        for (var i = 0; i < route.Length; i++)
        {
            var w = new GameObject("WP" + i).transform;
            w.SetParent(root, false);
            w.localPosition = route[i];
            var dir = route[i] - previous;
            w.localRotation = Quat.Euler(0, MathF.Round(MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI), 0);
            w.SetParent(go.transform, true);
            previous = route[i];
            waypoints.Add(w);
        }
        path.waypoints = waypoints.ToArray();
        var template = BattleProps.Aircraft(go.transform);
        template.SetActive(false);
        var spawner = go.AddComponent<AircraftSpawner>();
        spawner.aircraftPrefab = template.GetComponent<EnemyAircraft>();
        spawner.m_aircraftPointInfo = point;
        return spawner;
    }
}
