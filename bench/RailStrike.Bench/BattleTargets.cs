using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game;

namespace RailStrike.Bench;

/// <summary>
/// What the bench bot may shoot besides soldiers: bunkers, destructible turrets, aircraft and missiles, each with
/// the point to aim at, and whether it hurts the player now (the bot takes those first).
/// </summary>
public static class BattleTargets
{
    public static IEnumerable<(Vector3 point, Transform owner, bool threat)> Others(SpawnManager spawn)
    {
        foreach (var b in spawn.bastions)
            // The bunkers are the level's goal: the bot takes them as soon as it sees them.
            if (b != null && !b.IsDead) yield return (b.transform.position, b.transform, true);
        if (!ReferenceEquals(spawn, turretsOf))
        {
            turretsOf = spawn;
            turrets = EngineObject.FindObjectsOfType<EnemyTurret>();
        }
        foreach (var t in turrets)
            // An unmanned turret does nothing; leave it for when someone mans it.
            if (t != null && t.canByHit && !t.IsDead && t.enableRotate && !t.Destroyed) yield return (t.transform.position + new Vector3(0, 1.1f, 0), t.transform, t.enableShoot);
        foreach (var spawner in spawn.aircrafts)
        {
            if (spawner == null) continue;
            foreach (var a in spawner.Aircrafts)
            {
                if (a == null) continue;
                foreach (var m in a.Missles)
                    if (m != null && !m.Burst) yield return (m.transform.position, m.transform, true);
                if (!a.IsDead) yield return (a.transform.position, a.transform, false);
            }
        }
    }

    static SpawnManager? turretsOf;
    static List<EnemyTurret> turrets = new();
}
