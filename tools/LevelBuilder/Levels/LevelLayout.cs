using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game;
using RailPath = Talmor.Common.Path;

namespace RailStrike.Tools.LevelBuilder;

/// <summary>A piece of the map's cover, by the box around its colliders (what stops a shot).</summary>
public sealed record CoverPiece(Vector3 min, Vector3 max)
{
    public Vector3 Center => (min + max) * 0.5f;
}

/// <summary>
/// Turns a <see cref="LevelPlan"/> into the level scene's objects: the rail path along the map's route with one
/// fighting stop per wave, the player spawner's point events, the wave spawner with its groups, one spawn point
/// per enemy with the cover box it runs to, the bunkers of a bastion level and the walkable ground.
/// Every number is rounded to centimetres so the written scene is short and the same on every run.
/// </summary>
public static class LevelLayout
{
    /// <summary>The first stop is the route's start; the stops that follow are at most <see cref="StopSpacing"/> apart.</summary>
    public const float StopSpacing = 24f;
    /// <summary>The ride ends this far past the last stop (the level is won at the last kill, wherever the player stands).</summary>
    public const float RunOut = 14f;
    /// <summary>Enemies take cover between these distances ahead of their stop.</summary>
    public const float NearestCover = 12f, FarthestCover = 34f;
    /// <summary>Cover whose colliders rise above this leaves nothing of a standing soldier to shoot at.</summary>
    public const float HighestCover = 1.35f;
    /// <summary>The player's eye above the route.</summary>
    public const float EyeHeight = 1.6f;
    /// <summary>How far the walkable ground reaches either side of the route.</summary>
    public const float GroundHalfWidth = 18f;

    /// <summary>The pieces under the map's "Cover" group.</summary>
    public static List<CoverPiece> CoverOf(GameObject mapRoot)
    {
        var pieces = new List<CoverPiece>();
        var group = mapRoot.transform.Find("Cover");
        if (group == null) return pieces;
        for (var i = 0; i < group.childCount; i++)
        {
            var colliders = group.GetChild(i).gameObject.GetComponentsInChildren<Collider>();
            if (colliders.Length == 0) continue;
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var c in colliders)
            {
                var b = c.bounds;
                min = Vector3.Min(min, b.min);
                max = Vector3.Max(max, b.max);
            }
            pieces.Add(new CoverPiece(min, max));
        }
        return pieces;
    }

    /// <summary>Where the plan's fighting stops are along the route (z).</summary>
    public static float[] StopsOf(LevelPlan plan)
    {
        var n = plan.waves.Count;
        var first = MapDesign.RouteStart + plan.start;
        var spacing = n <= 1 ? 0f : MathF.Min(StopSpacing, (MapDesign.RouteEnd - first - RunOut - plan.far * 0.5f) / (n - 1));
        return Enumerable.Range(0, n).Select(i => Cm(first + i * spacing)).ToArray();
    }

    public static GameObject Create(LevelPlan plan, IReadOnlyList<CoverPiece> cover)
    {
        if (plan.waves.Count is < 3 or > 6)
            throw new InvalidOperationException($"{plan.SceneName}: {plan.waves.Count} waves; a level rides 4 to 7 path points (one stop per wave and the end), so 3 to 6 waves");
        var root = new GameObject(plan.SceneName);
        Walkable(root.transform);

        // The ride stands at its start until the first wave has been started, so the first stop is the start itself.
        var stops = StopsOf(plan);
        var pathGo = Child(root.transform, "Path", Vector3.Zero).gameObject;
        var path = pathGo.AddComponent<RailPath>();
        var spawner = pathGo.AddComponent<PlayerSpawner>();
        spawner.pathContainer = path;
        var points = new List<Transform>();
        for (var i = 0; i < stops.Length; i++)
        {
            points.Add(Child(pathGo.transform, "P" + i, new Vector3(0, 0, stops[i])));
            var events = new List<PointData>
            {
                new() { playerEvent = EPlayerEvent.PauseMove, pauseTime = 0f },
                new() { playerEvent = EPlayerEvent.RotateAtPoint },
                new() { playerEvent = EPlayerEvent.SpawnEnemy },
            };
            if (plan.waves[i].Any(f => f.boss)) events.Add(Music(EIDCSVWwise_state.Battle_Music_State_Group_Phase3_Boss));
            else if (i == 0) events.Add(Music(EIDCSVWwise_state.Battle_Music_State_Group_Phase2_Battle));
            spawner.actionDatas.Add(new MoveData { pointDatas = events });
        }
        var end = MathF.Min(stops[^1] + RunOut, MapDesign.RouteEnd);
        points.Add(Child(pathGo.transform, "P" + stops.Length, new Vector3(0, 0, end)));
        spawner.actionDatas.Add(new MoveData());
        path.waypoints = points.ToArray();
        LevelPickups.Place(plan, root, stops);

        var manager = Child(root.transform, "SpawnManager", Vector3.Zero).gameObject.AddComponent<SpawnManager>();
        manager.playerSpawner = spawner;
        var waves = Child(root.transform, "Waves", Vector3.Zero);
        for (var i = 0; i < plan.waves.Count; i++)
            manager.spawnGroups.Add(Wave(waves, i, stops[i], plan.waves[i], cover, plan.near, plan.far));
        if (plan.bunkers > 0) manager.bastions.AddRange(Bunkers(root.transform, plan.bunkers, stops, cover, LevelProps.BunkerHp(plan.id), manager));
        LevelProps.Place(plan, root, manager, stops, cover);
        return root;
    }

    static PointData Music(EIDCSVWwise_state state) => new() { playerEvent = EPlayerEvent.SetMusicState, musicState = state };

    static void Walkable(Transform root)
    {
        var nav = Child(root, "Walkable", Vector3.Zero).gameObject.AddComponent<NavSurface>();
        var (x, z0, z1) = (GroundHalfWidth, MapDesign.RouteStart - 8f, MapDesign.RouteEnd + 16f);
        nav.areas.Add(new NavArea { points = [new(-x, 0, z0), new(x, 0, z0), new(x, 0, z1), new(-x, 0, z1)] });
    }

    /// <summary>
    /// One wave: enemies alternate sides (the first side changes from wave to wave) and pair up at growing
    /// distances; each takes the nearest free low cover on its side and crouches behind it (on the far side from
    /// the route), coming in from farther out and deeper down the road.
    /// </summary>
    static SpawnGroup Wave(Transform waves, int index, float stopZ, IReadOnlyList<Foe> foes, IReadOnlyList<CoverPiece> cover, float near, float far)
    {
        var group = new SpawnGroup();
        var parent = Child(waves, "Wave" + (index + 1), Vector3.Zero);
        var taken = new HashSet<CoverPiece>();
        for (var j = 0; j < foes.Count; j++)
        {
            var foe = foes[j];
            var side = (index + j) % 2 == 0 ? 1f : -1f;
            var step = MathF.Max((far - near) / 4f, 2f);
            var ahead = foe.boss ? far - 4f : MathF.Min(near + j / 2 * step + index % 2 * 1.5f, far);
            var zombie = LevelPlan.IsZombie(foe.id);
            // Zombies come for the player: melee ones stop a few steps in front, bombers run into the trigger there.
            var (boxAt, boxSize) = zombie
                ? (Cm(new Vector3(LevelPlan.IsBomber(foe.id) ? side * 0.4f : side * 1.3f, 0, stopZ + (LevelPlan.IsBomber(foe.id) ? LevelPickups.BomberSpot : 3f + j % 3 * 0.6f))),
                    new Vector3(0.6f, 1f, 0.4f))
                : CoverSpot(cover, taken, side, stopZ, stopZ + ahead, near, far);
            var spawnAt = zombie ? Cm(new Vector3(side * (6f + j % 3 * 2f), 0, stopZ + 22f + j * 2f)) : SpawnSpot(boxAt, side);
            var toRoute = new Vector3(0, 0, stopZ) - spawnAt;
            var yaw = MathF.Atan2(toRoute.X, toRoute.Z) * 180f / MathF.PI;
            var point = Child(parent, "Enemy" + (j + 1), spawnAt, yaw).gameObject.AddComponent<SpawnPointInfo>();
            point.enemySettings = new EnemySettings
            {
                id = foe.id,
                // A wave comes in a stream, not all at once: each enemy shows up standing and starts its run a little after the last.
                spawnDelay = Cm(0.8f + 3f * j),
                toggleBulletTime = foe.boss,
            };
            // The boxes are placed in the world, not under the turned spawn point, so they stay square to the road.
            // The run curves through a box halfway in, toward the road, then ends behind the cover.
            var via = Child(parent, "Enemy" + (j + 1) + "Run", Cm(Vector3.Lerp(spawnAt, boxAt, 0.5f) - new Vector3(side * 1.5f, 0, 0)));
            via.localScale = new Vector3(1.5f, 1f, 1.5f);
            var box = Child(parent, "Enemy" + (j + 1) + "Cover", boxAt);
            box.localScale = Cm(boxSize);
            point.moveDatas = [new MoveItem { moveType = MoveTargetType.Move, speed = foe.boss ? 2.5f : zombie ? (LevelPlan.IsBomber(foe.id) ? 4.5f : 3.6f) : 3.5f, targetTransf = [via, box] }];
            group.spawnPointInfos.Add(point);
        }
        return group;
    }

    /// <summary>The box an enemy runs to: behind the free low cover on its side nearest to <paramref name="z"/>, or open ground there.</summary>
    static (Vector3 at, Vector3 size) CoverSpot(IReadOnlyList<CoverPiece> cover, HashSet<CoverPiece> taken, float side, float stopZ, float z, float near, float far)
    {
        var best = cover
            .Where(p => !taken.Contains(p) && MathF.Sign(p.Center.X) == side && MathF.Abs(p.Center.X) >= MapDesign.CorridorHalfWidth + 0.5f && MathF.Abs(p.Center.X) <= SideReach(far)
                && p.max.Y <= HighestCover && p.max.Y >= 0.5f && MathF.Abs(p.Center.Z - z) <= 5f
                && p.max.Z + 0.8f - stopZ >= near - 2f && p.max.Z + 0.8f - stopZ <= far + 4f
                && InSight(stopZ, new Vector3(p.Center.X, 0, p.max.Z + 0.8f)))
            .OrderBy(p => MathF.Abs(p.Center.Z - z) + 0.3f * MathF.Abs(MathF.Abs(p.Center.X) - 7f))
            .FirstOrDefault();
        if (best != null)
        {
            taken.Add(best);
            var width = MathF.Min(MathF.Max(best.max.X - best.min.X - 0.4f, 0.4f), 2f);
            return (Cm(new Vector3(best.Center.X, 0, best.max.Z + 0.8f)), new Vector3(width, 1f, 0.6f));
        }
        // No low cover there: the free open ground with the clearest view, on the enemy's own side unless only the
        // other side has a clear one, the nearest to the wanted place among equals.
        var open = new List<(Vector3 at, float score)>();
        for (var dz = -8f; dz <= 8f; dz += 2f)
            foreach (var x in new[] { 5.5f, 7f, 8.5f, 10f, 11.5f }.Where(x => x <= SideReach(far)))
                foreach (var s in new[] { side, -side })
                {
                    var at = Cm(new Vector3(s * x, 0, z + dz));
                    if (at.Z - stopZ < near - 2f || at.Z - stopZ > far + 4f || taken.Any(t => Vector3.Distance(t.Center with { Y = 0 }, at) < 1.5f)
                        || Physics.CheckSphere(at + new Vector3(0, 1f, 0), 0.6f))
                        continue;
                    open.Add((at, BlockedViews(stopZ, at) * 10f + (s == side ? 0f : 5f) + MathF.Abs(dz) * 0.5f + MathF.Abs(x - 7f) * 0.5f));
                }
        if (open.Count == 0) throw new InvalidOperationException($"no free ground for an enemy near z {z} beside the stop at {stopZ}");
        var spot = open.OrderBy(o => o.score).First().at;
        taken.Add(new CoverPiece(spot, spot));
        return (spot, new Vector3(1.5f, 1f, 1f));
    }

    /// <summary>Where an enemy shows up before running to its cover: farther out and down the road, on open ground
    /// (not inside a building or behind the map's walls, from where it could not get out).</summary>
    static Vector3 SpawnSpot(Vector3 boxAt, float side)
    {
        foreach (var out_ in new[] { 5f, 3.5f, 2f, 0.5f, -1f })
        {
            var at = boxAt + new Vector3(side * out_, 0, 9f);
            if (MathF.Abs(at.X) <= 12.5f && !Physics.CheckSphere(at + new Vector3(0, 1f, 0), 0.7f)) return Cm(at);
        }
        return Cm(boxAt + new Vector3(0, 0, 9f));
    }

    /// <summary>How far from the route's middle enemies take cover: near the road where they must stay close.</summary>
    static float SideReach(float far) => MathF.Min(14f, 4f + far * 0.35f);

    /// <summary>
    /// A standing soldier at <paramref name="spot"/> can be shot from the stop: nothing of the map is between the
    /// player's eye and the soldier's head and chest, crouched or not (enemies shoot back whatever stands between, so a soldier
    /// out of sight could not be fought).
    /// </summary>
    static bool InSight(float stopZ, Vector3 spot) => BlockedViews(stopZ, spot) == 0;

    /// <summary>How many of the sight lines from the stop to a soldier about <paramref name="spot"/> the map blocks.</summary>
    static int BlockedViews(float stopZ, Vector3 spot)
    {
        var blocked = 0;
        var eye = new Vector3(0, EyeHeight, stopZ);
        // Soldiers strafe about their spot while they fight, so the view must be clear a stride around it too.
        foreach (var around in new[] { Vector3.Zero, new Vector3(-2f, 0, 0), new Vector3(2f, 0, 0), new Vector3(0, 0, -1.5f), new Vector3(0, 0, 1.5f) })
            foreach (var h in new[] { 1.5f, 1.2f, 0.95f })
            {
                var to = spot + around + new Vector3(0, h, 0) - eye;
                if (Physics.Raycast(eye, Vector3.Normalize(to), to.Length() - 0.3f)) blocked++;
            }
        return blocked;
    }

    /// <summary>Bunkers beside the route past the first stops, on alternate sides, where no cover stands.</summary>
    static IEnumerable<EnemyBastion> Bunkers(Transform root, int count, float[] stops, IReadOnlyList<CoverPiece> cover, int hp, SpawnManager manager)
    {
        var parent = Child(root, "Bunkers", Vector3.Zero);
        for (var k = 0; k < count; k++)
        {
            var side = k % 2 == 0 ? -1f : 1f;
            var z = stops[Math.Min(k, stops.Length - 1)] + 20f;
            var x = side * 11f;
            // Step along the road until the bunker's footprint is clear of the map's cover.
            // Step along the road until the bunker's footprint is clear of the map's cover and hides no enemy from a stop.
            while ((cover.Any(p => p.max.X > x - 2f && p.min.X < x + 2f && p.max.Z > z - 2f && p.min.Z < z + 2f)
                    || LevelProps.Hides(new Vector3(x, 0, z), 2.2f, manager, stops)
                    || !LevelProps.Seen(stops[Math.Min(k, stops.Length - 1)], new Vector3(x, 1.1f, z), 1.2f)) && z < MapDesign.RouteEnd) z += 1f;
            var bunker = BattleProps.Bunker(parent, "Bunker" + (k + 1), Cm(new Vector3(x, 0f, z)), 0f, hp);
            // The first bunker of a level is the big kind, whose hit points follow the battle's factor.
            bunker.bastionEnum = k == 0 ? EnemyBastion.BastionEnum.bunker3_fbx : EnemyBastion.BastionEnum.Bastion01;
            yield return bunker;
        }
    }

    static Transform Child(Transform parent, string name, Vector3 pos, float yaw = 0f)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        t.localPosition = Cm(pos);
        var y = MathF.Round(yaw * 10f) / 10f;
        if (y != 0f) t.localRotation = Quat.Euler(0, y, 0);
        return t;
    }

    static float Cm(float v) { var r = MathF.Round(v * 100f) / 100f; return r == 0f ? 0f : r; }
    static Vector3 Cm(Vector3 v) => new(Cm(v.X), Cm(v.Y), Cm(v.Z));
}
