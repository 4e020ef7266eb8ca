using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game.Tests.Battle.Enemies;

/// <summary>Soldiers from the real templates through the enemy pools, on the game host's clock.</summary>
public class EnemyTestBase : BattleTestBase
{
    protected EnemyTestBase()
    {
        EnemySetup.EnsureRegistered();
        LoadingSteps.InstallTableLoader();
    }

    protected PoolManager Pools(params EEnemyType[] types)
    {
        var manager = PoolManager.Instance ?? new GameObject("PoolManager").AddComponent<PoolManager>();
        manager.enemyPoolInfos = types.Select(t => new EnemyPoolInfo { poolType = t, prefabPath = "Prefabs/Character/Enemy/" + t, initCount = 1 }).ToArray();
        manager.CreatePools();
        return manager;
    }

    /// <summary>Takes a soldier from its pool and brings it to life as the spawner does (stats, reset, activation, tree start).</summary>
    protected EnemyCharacter Spawn(EEnemyType type, Vector3 at = default, int hp = 100)
    {
        var pools = PoolManager.Instance ?? Pools(type);
        if (!pools.EnemyPools.ContainsKey((int)type)) Pools(pools.enemyPoolInfos.Select(i => i.poolType).Append(type).ToArray());
        var soldier = PoolManager.Instance!.TryGetItem_Enemy((int)type)!;
        Assert.NotNull(soldier);
        soldier.transform.SetParent(null, true);
        soldier.transform.SetPositionAndRotation(at, Quaternion.Identity);
        soldier.maxHp = hp;
        soldier.ResetStatus();
        soldier.gameObject.SetActive(true);
        Host.Step();
        return soldier;
    }

    protected static NonPhysicalPosition Part(EnemyCharacter soldier, NonPhysicalPosition.EBone bone) =>
        soldier.GetComponentsInChildren<NonPhysicalPosition>().First(p => p.bone == bone);

    protected static float Shoot(EnemyCharacter soldier, NonPhysicalPosition part, float damage, AActor? by = null) =>
        GameplayStatics.ApplyPointDamage(soldier, damage, Vec3.Forward, new HitResult { bodyPart = part, hitPosition = part.transform.position },
            by, null, EDamageType.Bullet);

    /// <summary>Steps until the soldier is back in its pool; the seconds of game time it took.</summary>
    protected float StepUntilPooled(EnemyCharacter soldier, float maxSeconds = 10f)
    {
        var start = Time.time;
        Host.StepUntil(() => soldier.InPooled, (int)(maxSeconds / 0.02f) + 2, "soldier back in its pool");
        return Time.time - start;
    }
}
