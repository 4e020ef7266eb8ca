using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game;

namespace RailStrike.Tools.LevelBuilder;

/// <summary>
/// The battle props a level sets beside its waves: machine-gun nests manned by one soldier of a wave, and fuel
/// drums beside enemies' cover that blow them up when shot. Which levels get how many is set here by level id.
/// </summary>
public static class LevelProps
{
    /// <summary>Per level: the waves whose first soldier mans a turret, and how many barrels stand by enemy cover.</summary>
    static readonly Dictionary<int, (int[] turretWaves, int barrels)> Plans = new()
    {
        [1002] = ([], 1), [1003] = ([], 2), [1004] = ([2], 2), [1005] = ([1], 2),
        [2001] = ([], 2), [2002] = ([1], 2), [2003] = ([1], 2), [2004] = ([2], 3), [2005] = ([1], 2),
        [3001] = ([1], 2), [3002] = ([2], 3), [3003] = ([2], 3), [3004] = ([], 3), [3005] = ([], 2),
    };

    /// <summary>Hit points of a level's bunkers (before the battle's factor).</summary>
    public static int BunkerHp(int levelId) => levelId / 1000 == 2 ? 170 : 160;

    public static void Place(LevelPlan plan, GameObject root, SpawnManager manager, float[] stops, IReadOnlyList<CoverPiece> cover)
    {
        if (!Plans.TryGetValue(plan.id, out var p)) return;
        var props = new GameObject("Props").transform;
        props.SetParent(root.transform, false);
        var used = new List<Vector3>();
        foreach (var wave in p.turretWaves)
        {
            if (wave >= manager.spawnGroups.Count) continue;
            // A soldier mans the gun (zombies, rows 90000 and up, do not), one that starts well away from it.
            var points = manager.spawnGroups[wave].spawnPointInfos;
            var gunner = points.FirstOrDefault(q => q.enemySettings.id < 90000);
            if (gunner == null) continue;
            var side = gunner.transform.position.X >= 0f ? 1f : -1f;
            var at = FreeSpot(stops[wave] + 20f, side * 6.5f, cover, used);
            if (Vector3.Distance(gunner.transform.position with { Y = 0 }, at) < 5f) continue;
            used.Add(at);
            var toStop = new Vector3(0, 0, stops[wave]) - at;
            var yaw = MathF.Round(MathF.Atan2(toStop.X, toStop.Z) * 180f / MathF.PI * 10f) / 10f;
            var turret = BattleProps.Turret(props, "Turret" + (wave + 1), at, yaw);
            // The gunner runs to the seat behind the gun instead of to cover, and stands there.
            var seat = turret.transform.Find("Seat")!;
            var move = gunner.moveDatas?[0];
            if (move?.targetTransf is { Length: > 0 } targets && targets[^1] is { } box)
            {
                box.position = Cm(seat.position);
                box.localScale = new Vector3(0.4f, 1f, 0.4f);
            }
        }
        // Drums beside the cover of the later waves' enemies, a stride toward the road.
        var placed = 0;
        for (var w = manager.spawnGroups.Count - 1; w >= 0 && placed < p.barrels; w--)
            foreach (var point in manager.spawnGroups[w].spawnPointInfos.Skip(1))
            {
                if (placed >= p.barrels) break;
                var box = point.moveDatas?[0]?.targetTransf is { Length: > 0 } t ? t[^1] : null;
                if (box == null) continue;
                var side = box.position.X >= 0f ? 1f : -1f;
                var at = Cm(box.position + new Vector3(-side * 1.6f, 0, -1.2f));
                if (MathF.Abs(at.X) < MapDesign.CorridorHalfWidth + 0.6f || Blocked(at, cover) || used.Any(u => Vector3.Distance(u, at) < 4f)) continue;
                used.Add(at);
                BattleProps.Barrel(props, "Barrel" + (++placed), at);
            }
    }

    /// <summary>
    /// Something <paramref name="radius"/> wide at <paramref name="at"/> would stand on or in front of an enemy's
    /// cover, seen from that enemy's stop.
    /// </summary>
    public static bool Hides(Vector3 at, float radius, SpawnManager manager, float[] stops)
    {
        for (var w = 0; w < manager.spawnGroups.Count; w++)
            foreach (var point in manager.spawnGroups[w].spawnPointInfos)
            {
                var box = point.moveDatas?[0]?.targetTransf is { Length: > 0 } t ? t[^1] : null;
                if (box == null) continue;
                var eye = new Vector3(0, 0, stops[Math.Min(w, stops.Length - 1)]);
                var target = box.position with { Y = 0 };
                if (DistanceToSegment(at with { Y = 0 }, eye, target) < radius + 1.2f) return true;
            }
        return false;
    }

    /// <summary>The player's eye at the stop sees the middle of something at <paramref name="at"/> and its sides <paramref name="half"/> either way.</summary>
    public static bool Seen(float stopZ, Vector3 at, float half)
    {
        var eye = new Vector3(0, LevelLayout.EyeHeight, stopZ);
        foreach (var dx in new[] { 0f, -half, half })
        {
            var to = at + new Vector3(dx, 0, 0) - eye;
            if (Physics.Raycast(eye, Vector3.Normalize(to), to.Length() - half - 0.3f)) return false;
        }
        return true;
    }

    static float DistanceToSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var t = ab.LengthSquared() < 1e-6f ? 0f : Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(p, a + ab * t);
    }

    static Vector3 FreeSpot(float z, float x, IReadOnlyList<CoverPiece> cover, List<Vector3> used)
    {
        for (var dz = 0f; dz < 30f; dz += 1f)
        {
            var at = new Vector3(x, 0, z + dz);
            if (!Blocked(at, cover, 2f) && !used.Any(u => Vector3.Distance(u, at) < 5f)) return Cm(at);
        }
        return Cm(new Vector3(x, 0, z));
    }

    static bool Blocked(Vector3 at, IReadOnlyList<CoverPiece> cover, float margin = 0.7f) =>
        cover.Any(c => c.max.X > at.X - margin && c.min.X < at.X + margin && c.max.Z > at.Z - margin && c.min.Z < at.Z + margin)
        || Physics.CheckSphere(at + new Vector3(0, 0.6f, 0), margin * 0.6f);

    static float Cm(float v) { var r = MathF.Round(v * 100f) / 100f; return r == 0f ? 0f : r; }
    static Vector3 Cm(Vector3 v) => new(Cm(v.X), Cm(v.Y), Cm(v.Z));
}
