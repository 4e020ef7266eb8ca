/*
 * Checks that a zombie explodes on entering a trigger volume, hurts the player once and returns to
 * the pool, while an ordinary soldier passes through unharmed. The constructor loads gun data and
 * creates the player, and Walker ties each spawned enemy to that player with a known damage of 7.
 * The tests then read the number of explosions from the player's lost hit points.
 */
using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game.Tests.Battle.Enemies;

/// <summary>The level's zombie trigger and the zombie's blast: once per life, only while alive, zombies only.</summary>
public sealed class ZombieTriggerTests : EnemyTestBase
{
    readonly FpsController player;

    public ZombieTriggerTests()
    {
        PlayerData.Instance.LoadAllGunData();
        player = Templates.Instantiate(PlayerSpawner.PlayerTemplatePath, new Vector3(0, 0, -20), Quaternion.Identity)!.GetComponent<FpsController>()!;
        player.DoInit();
        Host.Step();
    }

    EnemyCharacter Walker(EEnemyType type, Vector3 at)
    {
        var s = Spawn(type, at);
        s.player = player;
        s.bulletDamage = 7;
        return s;
    }

    /// <summary>
    /// Builds the trigger box completely before adding ActionTrigger, so the component finds its
    /// collider in place.
    /// </summary>
    static ActionTrigger Volume(Vector3 at, Vector3 size)
    {
        var go = new GameObject("ZombieTrigger");
        go.transform.position = at;
        var box = go.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = true;
        return go.AddComponent<ActionTrigger>();
    }

    [Theory]
    [InlineData(EEnemyType.Zombie_90, true)]
    [InlineData(EEnemyType.AK_10, false)]
    public void ABodyEnteringTheVolume_BlowsUpZombiesOnly_Once(EEnemyType type, bool explodes)
    {
        // The start at z = 6 lies well outside the volume, which reaches 1.5 units from the
        // origin, so the later move counts as an entry.
        var s = Walker(type, new Vector3(0, 0, 6));
        var hp = player.CurHp;
        var deaths = 0;
        s.OnDead += _ => deaths++;
        // The whole body (many hit boxes) enters in one step.
        Volume(new Vector3(0, 1, 0), new Vector3(3, 3, 3));
        s.transform.position = Vector3.Zero;
        Host.Step(5);
        Assert.Equal(explodes ? 1 : 0, deaths);
        // The player stands 20 units away and still loses the full 7. A second explosion, set off
        // by another hit box, would make it 14.
        Assert.Equal(explodes ? 7 : 0, hp - player.CurHp);
        Assert.Equal(explodes, s.InPooled);
    }

    [Fact]
    public void Explosion_OfADeadOrAlreadyExplodedZombie_DoesNothing_AndANewLifeCanExplodeAgain()
    {
        var z = (EnemyZombies)Walker(EEnemyType.Zombie_90, new Vector3(0, 0, 6));
        var hp = player.CurHp;
        z.Explosion();
        z.Explosion();
        Assert.Equal(7, hp - player.CurHp);

        var again = (EnemyZombies)Walker(EEnemyType.Zombie_90, new Vector3(0, 0, 6));
        // The explosion put the zombie back in its pool, and the next spawn hands out the same
        // instance. A flag left over from its former life would block the explosion below.
        Assert.Same(z, again);
        again.Explosion();
        Assert.Equal(14, hp - player.CurHp);

        var dead = (EnemyZombies)Walker(EEnemyType.Zombie_90, new Vector3(0, 0, 6));
        Shoot(dead, Part(dead, NonPhysicalPosition.EBone.Head), 1000f);
        var deaths = 0;
        // Subscribing after the fatal shot leaves that death out of the count, so zero means that
        // Explosion raised nothing.
        dead.OnDead += _ => deaths++;
        dead.Explosion();
        Assert.Equal(14, hp - player.CurHp);
        Assert.Equal(0, deaths);
    }
}
