/*
 * Fires pooled enemy bullets at enemies, the player and scenery, and drops and restores the gun an
 * enemy holds. The bullet tests build a pool, place their targets, step the host once, launch with
 * Fire and then step until the bullet reports InPooled, so recycling is checked along with the
 * damage. Hits are read from the calls list of the recording enemy. The gun tests start from
 * HeldGun, which hangs a posed WeaponObject under a hand.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game;
using Talmor.Common;

namespace RailStrike.Game.Tests.Battle.Weapons;

public class EnemyWeaponTests : GunTestBase
{
    /// <summary>
    /// CreatePools must run after the infos are set, since it builds the pools from them. The
    /// result is indexed by the numeric value of the pool type.
    /// </summary>
    Pool<PoolObjBase> BulletPool()
    {
        var pm = new GameObject("PoolManager").AddComponent<PoolManager>();
        pm.prefabPoolInfos = [new PrefabPoolInfo { poolType = EPrefabType.Bullet, prefabPath = "Prefabs/Bullets/Bullet", initCount = 2 }];
        pm.CreatePools();
        return pm.PrefabPools[(int)EPrefabType.Bullet];
    }

    /// <summary>
    /// Turns the two points into a direction only: the bullet starts at "from" and flies on past
    /// "to" unless something stops it. Position, rotation and damage are set before DoForce
    /// launches it. A pooled bullet may come from an earlier flight, so all of them are given anew
    /// on each shot.
    /// </summary>
    Bullet Fire(Pool<PoolObjBase> pool, Vector3 from, Vector3 to, int damage, Bullet.BulletColor color = Bullet.BulletColor.Deaful)
    {
        var b = (Bullet)pool.New()!;
        b.bullteColorEum = color;
        b.DoInit(from, Quat.LookRotation(to - from, Vec3.Up), 0, damage);
        b.DoForce(100f);
        return b;
    }

    [Fact]
    public void Bullet_HurtsTheHitBoxItTouches_ThenGoesBackToItsPool()
    {
        var pool = BulletPool();
        var enemy = Enemy("E", new Vector3(0, 1, 10));
        Host.Step();
        // The enemy's origin is at y = 1 and its head hit box 0.8 above that, so a level shot at
        // 1.8 meets the head.
        var b = Fire(pool, new Vector3(0, 1.8f, 0), new Vector3(0, 1.8f, 10), 12);

        Host.StepUntil(() => b.InPooled, 60, "bullet back in its pool");

        var call = Assert.Single(enemy.calls);
        Assert.Equal(("point", 12f, EDamageType.Bullet), (call.kind, call.damage, call.type));
        Assert.Equal(NonPhysicalPosition.EBone.Head, call.bodyPart!.bone);
        // A bullet names itself as causer and leaves the instigator null. The player's gun does
        // the reverse, so code that looks for the shooter must not expect both.
        Assert.Same(b, call.causer);
        Assert.Null(call.instigator);
    }

    [Fact]
    public void Bullet_OfDamageZero_OnThePlayer_OrOnScenery_HurtsNothing_AndIsRecycled()
    {
        var pool = BulletPool();
        var enemy = Enemy("E", new Vector3(0, 1, 10));
        var player = new GameObject("Player").AddComponent<StandInPlayer>();
        player.transform.position = new Vector3(5, 1, 10);
        player.gameObject.AddComponent<BoxCollider>();
        Wall("Wall", new Vector3(-5, 1, 10));
        Host.Step();

        // This bullet does reach the enemy; its damage of 0 is what must keep the enemy's call
        // list empty.
        var trail = Fire(pool, new Vector3(0, 1, 0), new Vector3(0, 1, 10), 0);
        var atPlayer = Fire(pool, new Vector3(5, 1, 0), new Vector3(5, 1, 10), 30);
        Host.StepUntil(() => trail.InPooled && atPlayer.InPooled, 60, "both bullets back");
        // The third shot waits until both earlier bullets are back, so the two that the pool
        // starts with are enough.
        var atWall = Fire(pool, new Vector3(-5, 1, 0), new Vector3(-5, 1, 10), 30);
        Host.StepUntil(() => atWall.InPooled, 60, "wall bullet back");

        Assert.Empty(enemy.calls);
        // The hurt count is checked beside the health, so a hurt call that takes nothing off would
        // also fail.
        Assert.Equal((100f, 0), (player.hp, player.hurtCount));
    }

    [Fact]
    public void Bullet_FliesThroughTriggers_AndLayersItsLayerIgnores_ToTheFirstSolidCollider()
    {
        var pool = BulletPool();
        var enemy = Enemy("E", new Vector3(0, 1, 10));
        var zone = Wall("Zone", new Vector3(0, 1.8f, 3));
        zone.isTrigger = true;
        Wall("Glass", new Vector3(0, 1.8f, 6), layer: 9);
        // The glass is solid, so only this layer pair lets the bullet through. The zone before it
        // is passed because it is a trigger.
        RailStrike.Engine.Physics.IgnoreLayerCollision(LayerMask.NameToLayer("Ignore Raycast"), 9);
        Host.Step();
        var b = Fire(pool, new Vector3(0, 1.8f, 0), new Vector3(0, 1.8f, 10), 12);

        Host.StepUntil(() => b.InPooled, 60, "bullet back in its pool");

        Assert.Equal(NonPhysicalPosition.EBone.Head, Assert.Single(enemy.calls).bodyPart!.bone);
        // It stopped where it met the head, not at the glass or the zone before it.
        Assert.InRange(b.transform.position.Z, 8.5f, 10.5f);
    }

    [Fact]
    public void Bullet_ThatHitsNothing_DespawnsByItsTimer_KeepingItsColour()
    {
        var pool = BulletPool();
        Host.Step();
        var b = Fire(pool, Vector3.Zero, new Vector3(0, 100, 0), 5, Bullet.BulletColor.GatLing);
        // The two waits bracket the timer: still flying after 0.5 s, back in the pool by 1.1 s.
        Host.StepSeconds(0.5);
        Assert.False(b.InPooled);
        Host.StepSeconds(0.6);
        Assert.True(b.InPooled);
        Assert.Equal(Bullet.BulletColor.GatLing, b.bullteColorEum);
        // The tracer must still hold the very gradient object of the chosen colour after the
        // bullet has been recycled.
        Assert.Same(b.bulletColors[1], b.GetComponent<Tracer>()!.colorGradient);
    }

    static WeaponObject HeldGun(bool allowDrop, out Transform hand)
    {
        hand = new GameObject("Hand").transform;
        hand.position = new Vector3(1, 2, 3);
        var go = new GameObject("EnemyGun");
        // The object stays inactive until its pose and allowDrop are set, so that the weapon does
        // not wake up with default values.
        go.SetActive(false);
        go.transform.SetParent(hand, false);
        go.transform.SetLocalPositionAndRotation(new Vector3(0.1f, 0, 0.2f), Quat.Euler(0, 90, 0));
        go.transform.localScale = new Vector3(0.5f, 0.5f, 0.5f);
        var wo = go.AddComponent<WeaponObject>();
        wo.allowDrop = allowDrop;
        go.SetActive(true);
        return wo;
    }

    [Fact]
    public void WeaponObject_FallsWhenDropped_AndGoesBackToTheExactHeldPose()
    {
        var wo = HeldGun(true, out var hand);
        var body = wo.GetComponent<Rigidbody>()!;
        var col = wo.GetComponent<Collider>()!;
        // In the hand the body is kinematic and the collider off. ResetWeaponObj has to bring back
        // both, as well as the parent and the local pose.
        Assert.Equal((true, false, EnemyLayer), (body.isKinematic, col.enabled, wo.gameObject.layer));
        new GameObject("Floor").AddComponent<BoxCollider>().size = new Vector3(50, 0.1f, 50);

        wo.DropWeaponObj();
        Assert.Null(wo.transform.parent);
        Host.StepSeconds(0.5);
        Assert.True(wo.transform.position.Y < 2f);

        wo.ResetWeaponObj();
        Assert.Same(hand, wo.transform.parent);
        Assert.Equal(new Vector3(0.1f, 0, 0.2f), wo.transform.localPosition);
        // A dot product near 1 means nearly the same rotation, which leaves room for rounding;
        // position and scale must match exactly.
        Assert.True(Quaternion.Dot(Quat.Euler(0, 90, 0), wo.transform.localRotation) > 0.99999f);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), wo.transform.localScale);
        Assert.Equal((true, false), (body.isKinematic, col.enabled));
    }

    [Fact]
    public void WeaponObject_ThatMayNotDrop_StaysInHand()
    {
        var wo = HeldGun(false, out var hand);
        wo.DropWeaponObj();
        Host.StepSeconds(0.3);
        Assert.Same(hand, wo.transform.parent);
        // A gun that may not drop has no Rigidbody at all, so code that handles both kinds must
        // allow for its absence.
        Assert.Null(wo.GetComponent<Rigidbody>());
    }

    [Fact]
    public void MuzzleFlash_RestartsOnEveryShot()
    {
        var wo = HeldGun(true, out _);
        var ps = wo.gameObject.AddComponent<ParticleSystem>();
        // Play on awake and looping are off, so the effect can be playing only because
        // EmitMuzzleFlash started it.
        ps.playOnAwake = false;
        ps.loop = false;
        wo.vfx.muzzleFlashVFX = ps;
        wo.EmitMuzzleFlash();
        Assert.True(ps.isPlaying);
        wo.EmitMuzzleFlash();
        Assert.True(ps.isPlaying);
    }
}
