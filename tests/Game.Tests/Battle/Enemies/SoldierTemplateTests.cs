/*
 * Checks that pooled soldiers come out fully assembled and that loading the game gives each enemy
 * type a pool. The template tests spawn one soldier per type and inspect its class, ragdoll, hit
 * boxes, gun and animator. The loading test boots a complete game, waits for the main menu and
 * then takes one soldier of each type straight from the pool manager.
 */
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game.Tests.Battle.Enemies;

public sealed class SoldierTemplateTests : EnemyTestBase
{
    [Theory]
    [InlineData(EEnemyType.AK_10, typeof(EnemyAutomaticGun))]
    [InlineData(EEnemyType.AK_11, typeof(EnemyAutomaticGun))]
    [InlineData(EEnemyType.AK_12, typeof(EnemyAutomaticGun))]
    [InlineData(EEnemyType.Shotgun_20, typeof(EnemyShotGun))]
    [InlineData(EEnemyType.Soldier_07, typeof(EnemyAutomaticGun))]
    [InlineData(EEnemyType.Rocket_30, typeof(EnemyRocket))]
    [InlineData(EEnemyType.Soldier_07_Gatling, typeof(EnemyGatLing))]
    [InlineData(EEnemyType.Zombie_90, typeof(EnemyZombies))]
    public void PoolHandsOutTheTypesSoldier_WithKinematicHitBoxBones_AGunInHand_AndItsAnimator(EEnemyType type, Type cls)
    {
        Pools(type);
        var soldier = Spawn(type);
        // IsType demands the exact class, so a soldier of a derived class fails too.
        Assert.IsType(cls, soldier);
        Assert.False(soldier.InPooled);
        var ragdoll = soldier.GetComponent<RagdollTools>()!;
        Assert.Equal(11, ragdoll.rigbodys.Count);
        // The bones must be kinematic while the soldier lives, so that animation and not physics
        // moves them. Death releases them.
        Assert.All(ragdoll.rigbodys, rb => Assert.True(rb.isKinematic));
        Assert.All(ragdoll.posRecordes, p =>
        {
            Assert.Same(soldier, p.actor);
            Assert.Same(ragdoll, p.ragdoll);
            Assert.Equal("Enemy", p.gameObject.tag);
            Assert.Equal(EnemyLayer, p.gameObject.layer);
            Assert.NotNull(p.processData);
        });
        // Counting distinct ids catches two hit boxes that share a body part, which a plain count
        // would miss.
        Assert.Equal(11, ragdoll.posRecordes.Select(p => p.bodyPartID).Distinct().Count());
        Assert.Single(ragdoll.posRecordes, p => p.isRoot);
        Assert.NotNull(soldier.Animator!.runtimeAnimatorController);
        // The comparison relies on the order of the enum: types from Zombie_90 upward carry no
        // gun. A new armed type placed after it would land in the wrong branch.
        if (type >= EEnemyType.Zombie_90) Assert.Null(soldier.weaponObject);
        else
        {
            Assert.NotNull(soldier.weaponObject);
            Assert.True(soldier.weaponObject!.gameObject.activeInHierarchy);
            Assert.NotNull(soldier.weaponObject.BulletSpawnPoint);
        }
        // This comes last so that it covers whatever building the pool and spawning the soldier
        // have logged.
        Assert.DoesNotContain(game.Lines, l => l.level is LogLevel.Error or LogLevel.Warning);
    }
}

public sealed class EnemyPoolLoadingTests : IDisposable
{
    readonly Support.GameHost game = new();

    public void Dispose() => game.Dispose();

    [Fact]
    public void Loading_BuildsAnEnemyPoolForEveryEnemyType_FromTheStartScene()
    {
        game.Boot();
        // The pools are read after the menu is entered, because loading builds them on the way
        // there.
        game.Host.StepUntil(() => game.Procedure == ProcedureManager.EProcedureType.Main, 300, "menu entered");
        var pools = PoolManager.Instance!;
        foreach (var type in Enum.GetValues<EEnemyType>())
        {
            var soldier = pools.TryGetItem_Enemy((int)type);
            Assert.NotNull(soldier);
            // An item taken straight from the pool is still inactive; activating it is left to
            // whoever takes it.
            Assert.False(soldier!.gameObject.activeSelf);
        }
        Assert.DoesNotContain(game.Lines, l => l.level == LogLevel.Error && l.text.Contains("PoolManager", StringComparison.Ordinal));
    }
}
