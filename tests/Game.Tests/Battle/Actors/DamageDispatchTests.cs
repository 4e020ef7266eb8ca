using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game;

namespace RailStrike.Game.Tests.Battle.Actors;

public class DamageDispatchTests : BattleTestBase
{
    sealed class Causer(Transform t) : IDamagerCauser
    {
        public Transform DCTransform => t;
    }

    [Theory]
    [InlineData("point")]
    [InlineData("radial")]
    [InlineData("any")]
    public void TakeDamage_ReachesExactlyOneReceiver_ByEventClass(string kind)
    {
        var enemy = Enemy("E", Vector3.Zero);
        Host.Step();
        // The event's class picks the receiver, not its damage type. The base class falls to the
        // default arm, which stands for "any".
        DamageEvent e = kind switch
        {
            "point" => new PointDamageEvent(7f, new HitResult(), Vector3.UnitZ, EDamageType.Bullet),
            "radial" => new RadialDamageEvent(EDamageType.Explosion) { origin = Vector3.One },
            _ => new DamageEvent(EDamageType.CausedByWorld),
        };

        var taken = enemy.TakeDamage(7f, e, null, null);

        Assert.Equal(7f, taken);
        // Single also fails on a second call, so an event handled as both point and plain damage
        // would be caught.
        var call = Assert.Single(enemy.calls);
        Assert.Equal(kind, call.kind);
        Assert.Equal(e.damageType, call.type);
    }

    [Fact]
    public void ApplyPointDamage_PassesHitRecordInstigatorAndCauser()
    {
        var enemy = Enemy("E", Vector3.Zero);
        var shooter = new GameObject("Shooter").AddComponent<StandInPlayer>();
        Host.Step();
        // Single requires exactly one head part below the enemy, so the hit record built from it
        // is unambiguous.
        var head = enemy.GetComponentsInChildren<NonPhysicalPosition>().Single(p => p.bone == NonPhysicalPosition.EBone.Head);
        var causer = new Causer(shooter.transform);

        // The return value is the damage dealt, 10, and not the hit points lost: the doubled head
        // hit takes 20.
        var taken = GameplayStatics.ApplyPointDamage(enemy, 10f, Vector3.UnitZ, new HitResult { bodyPart = head }, shooter, causer, EDamageType.Bullet);

        Assert.Equal(10f, taken);
        var call = Assert.Single(enemy.calls);
        Assert.Same(head, call.bodyPart);
        Assert.Same(shooter, call.instigator);
        Assert.Same(causer, call.causer);
        // Head hits count the battle's head factor (2 by default).
        Assert.Equal(80, enemy.CurHp);
    }

    /// <summary>Passes every point hit on to the next actor before it reads its own hit.</summary>
    sealed class Relay : AActor
    {
        public AActor? next;
        public readonly List<(float damage, HitResult hit, Vector3 direction, EDamageType type)> seen = new();

        /// <summary>
        /// The nested hit is sent before e is read. If the two dispatches shared one event object,
        /// seen would record the nested values instead of this hit's own.
        /// </summary>
        protected override float InternalTakePointDamage(float damage, PointDamageEvent e, AActor? eventInstigator, IDamagerCauser? damageCauser)
        {
            if (next != null) GameplayStatics.ApplyPointDamage(next, damage * 2f, -e.shotDirection, new HitResult(), this, null, EDamageType.Explosion);
            seen.Add((e.damage, e.hitResult, e.shotDirection, e.damageType));
            return damage;
        }
    }

    [Fact]
    public void PointHits_DealtWhileOneIsDispatched_AndOneAfterAnother_EachKeepTheirOwnValues()
    {
        var second = new GameObject("Second").AddComponent<Relay>();
        var first = new GameObject("First").AddComponent<Relay>();
        first.next = second;
        Host.Step();
        var firstHit = new HitResult { hitPosition = Vector3.One };
        var laterHit = new HitResult { hitPosition = Vector3.UnitY };

        // The first relay gets 5 along +Z and sends 10 along -Z; the next call gets 3 along +X and
        // sends 6 along -X. Doubling, reversing and changing the type make any mix-up between the
        // hits visible.
        GameplayStatics.ApplyPointDamage(first, 5f, Vector3.UnitZ, firstHit, null, null, EDamageType.Bullet);
        GameplayStatics.ApplyPointDamage(first, 3f, Vector3.UnitX, laterHit, null, null, EDamageType.CausedByWorld);

        Assert.Equal([(5f, firstHit, Vector3.UnitZ, EDamageType.Bullet), (3f, laterHit, Vector3.UnitX, EDamageType.CausedByWorld)], first.seen);
        Assert.Equal([(10f, -Vector3.UnitZ, EDamageType.Explosion), (6f, -Vector3.UnitX, EDamageType.Explosion)],
            second.seen.Select(s => (s.damage, s.direction, s.type)));
        Assert.All(second.seen, s => Assert.NotSame(firstHit, s.hit));
    }

    [Fact]
    public void ZeroDamage_ReachesNoHandler_AndAMissingActorIsSkipped()
    {
        var enemy = Enemy("E", Vector3.Zero);
        var gone = Enemy("Gone", new Vector3(5, 0, 0));
        Host.Step();
        // The C# reference outlives the destroyed object, so gone can still be passed in below.
        // The step after it lets the destruction take effect.
        EngineObject.Destroy(gone.gameObject);
        Host.Step();

        Assert.Equal(0f, GameplayStatics.ApplyPointDamage(enemy, 0f, Vector3.UnitZ, new HitResult(), null, null, EDamageType.Bullet));
        Assert.Equal(0f, GameplayStatics.ApplyDamage(enemy, 0f, null, null, EDamageType.Bullet));
        // Calling TakeDamage directly shows that the actor itself turns zero away, without help
        // from the static helpers.
        Assert.Equal(0f, enemy.TakeDamage(0f, new RadialDamageEvent(EDamageType.Explosion), null, null));
        Assert.Equal(0f, GameplayStatics.ApplyPointDamage(gone, 5f, Vector3.UnitZ, new HitResult(), null, null, EDamageType.Bullet));
        // A null actor is accepted and gives 0, just like a destroyed one.
        Assert.Equal(0f, GameplayStatics.ApplyDamage(null, 5f, null, null, EDamageType.Bullet));
        Assert.Empty(enemy.calls);
        Assert.Empty(gone.calls);
    }

    [Fact]
    public void NegativeDamage_IsDispatchedLikePositive()
    {
        var enemy = Enemy("E", Vector3.Zero, hp: 50);
        Host.Step();

        GameplayStatics.ApplyPointDamage(enemy, -5f, Vector3.UnitZ, new HitResult(), null, null, EDamageType.Bullet);

        // Negative damage works as healing: 50 - (-5) = 55, which also shows that the starting
        // value is no upper limit.
        Assert.Equal(-5f, Assert.Single(enemy.calls).damage);
        Assert.Equal(55, enemy.CurHp);
    }

    [Fact]
    public void PointHit_WithoutBodyPartOrRecord_CountsAsABodyHit()
    {
        var enemy = Enemy("E", Vector3.Zero, hp: 100);
        Host.Step();

        // 10.7 is floored to a loss of 10, and the null record in the next call costs the same 10,
        // leaving 80.
        GameplayStatics.ApplyPointDamage(enemy, 10.7f, Vector3.UnitZ, new HitResult(), null, null, EDamageType.Bullet);
        GameplayStatics.ApplyPointDamage(enemy, 10f, Vector3.UnitZ, null, null, null, EDamageType.Bullet);

        Assert.Equal(2, enemy.calls.Count);
        Assert.All(enemy.calls, c => Assert.Null(c.bodyPart));
        Assert.Equal(100 - 10 - 10, enemy.CurHp);
    }

    /// <summary>
    /// The factor is applied before flooring: 12.5 * 2.5 = 31.25 gives 31, whereas flooring first
    /// would give 30. Body and leg ignore the factor and lose 12.
    /// </summary>
    [Theory]
    [InlineData(NonPhysicalPosition.EBone.Head, 2f, 25)]
    [InlineData(NonPhysicalPosition.EBone.Head, 2.5f, 31)]
    [InlineData(NonPhysicalPosition.EBone.Body, 2.5f, 12)]
    [InlineData(NonPhysicalPosition.EBone.Leg, 3f, 12)]
    public void HitPointLoss_FloorsAndScalesOnlyHeadHits(NonPhysicalPosition.EBone bone, float headHurt, int expected)
    {
        // The factor is static state that HitPointLoss reads, so it must be set before the call.
        MainProcedure.headHurt = headHurt;
        var part = new GameObject("Part").AddComponent<NonPhysicalPosition>();
        part.bone = bone;

        Assert.Equal(expected, APointing.HitPointLoss(12.5f, part));
        Assert.Equal(12, APointing.HitPointLoss(12.5f, null));
    }

    [Fact]
    public void Player_IgnoresPointAndRadialDamage_TakesPlainDamage()
    {
        var player = new GameObject("Player").AddComponent<StandInPlayer>();
        // The collider gives the blast something to overlap on the player.
        player.gameObject.AddComponent<BoxCollider>();
        Host.Step();

        GameplayStatics.ApplyPointDamage(player, 30f, Vector3.UnitZ, new HitResult(), null, null, EDamageType.Bullet);
        // The result tells that the blast touched something, not that anyone was hurt: it is true
        // while hp stays at 100.
        Assert.True(GameplayStatics.ApplyRadialDamage(70f, player.transform.position, 3f, EDamageType.Explosion, -1, null, null, true));
        Assert.Equal(100f, player.hp);

        GameplayStatics.ApplyDamage(player, 12f, null, null, EDamageType.Bullet);
        Assert.Equal(88f, player.hp);
        // A count of one shows that the ignored point and radial hits did not register as hurts
        // either.
        Assert.Equal(1, player.hurtCount);
    }

    [Fact]
    public void Blast_OverSeveralHitBoxesOfOneEnemy_HurtsItOnceWithFullDamage()
    {
        var enemy = Enemy("E", Vector3.Zero, hp: 100);
        // At 10 units this enemy is well outside the blast radius of 2, so it must record no call.
        var far = Enemy("Far", new Vector3(10, 0, 0), hp: 100);
        // A held gun and scenery inside the blast belong to no actor.
        var gun = new GameObject("Gun") { layer = EnemyLayer };
        gun.transform.position = new Vector3(0.5f, 0, 0);
        gun.AddComponent<BoxCollider>().size = new Vector3(0.2f, 0.2f, 0.6f);
        Wall("Crate", new Vector3(0, 0, 1.5f));
        // This hit box hangs below the enemy but has no actor set, so it must not lead to a second
        // hit through its parent.
        var orphan = HitBox(enemy.transform, null, "Loose", new Vector3(0.6f, 0, 0), NonPhysicalPosition.EBone.Arm);
        Host.Step();

        var hit = GameplayStatics.ApplyRadialDamage(70f, Vector3.Zero, 2f, EDamageType.Explosion, -1, null, null, false);

        Assert.True(hit);
        var call = Assert.Single(enemy.calls);
        Assert.Equal(("radial", 70f, EDamageType.Explosion), (call.kind, call.damage, call.type));
        // 100 - 70 = 30: damage counted once per overlapped hit box would leave less.
        Assert.Equal(30, enemy.CurHp);
        Assert.Empty(far.calls);
        Assert.Null(orphan.actor);
    }

    [Fact]
    public void Blast_OnlySceneryIsTrue_NothingIsFalse_MaskSelectsLayers()
    {
        // Placed 20 units from the wall so that the first blast, of radius 1, reaches scenery
        // alone.
        var enemy = Enemy("E", new Vector3(0, 0, 20));
        Wall("Wall", Vector3.Zero);
        Host.Step();

        Assert.True(GameplayStatics.ApplyRadialDamage(50f, Vector3.Zero, 1f, EDamageType.Explosion, -1, null, null, true));
        Assert.False(GameplayStatics.ApplyRadialDamage(50f, new Vector3(0, 50, 0), 1f, EDamageType.Explosion, -1, null, null, true));
        // The mask names the layers that are hit: the default layer only leaves the enemy alone.
        GameplayStatics.ApplyRadialDamage(50f, new Vector3(0, 0, 20), 2f, EDamageType.Explosion, 1, null, null, true);
        Assert.Empty(enemy.calls);
        // A mask has one bit per layer, so the layer index is shifted into place; the -1 used
        // above sets every bit.
        GameplayStatics.ApplyRadialDamage(50f, new Vector3(0, 0, 20), 2f, EDamageType.Explosion, 1 << EnemyLayer, null, null, true);
        Assert.Single(enemy.calls);
    }

    [Fact]
    public void GetDamagedActor_TellsOwnerAndBodyPart()
    {
        var enemy = Enemy("E", new Vector3(0, 0, 5));
        Wall("Wall", new Vector3(0, 0, 10));
        Host.Step();
        // The three rays start here and run along +Z, towards the enemy at z 5 and the wall at z
        // 10.
        var from = new Vector3(0, 0, -5);

        Assert.True(Physics.Raycast(from + new Vector3(0, 0.8f, 0), Vector3.UnitZ, out var headHit, 80f));
        Assert.Same(enemy, GameplayStatics.GetDamagedActor(headHit, out var npp));
        Assert.Equal(NonPhysicalPosition.EBone.Head, npp!.bone);

        // At this height the ray meets a collider that belongs to the enemy but is no body part.
        // The owner is still found, and npp must be reset from the head found above to null.
        Assert.True(Physics.Raycast(from, Vector3.UnitZ, out var bodyHit, 80f));
        Assert.Same(enemy, GameplayStatics.GetDamagedActor(bodyHit, out npp));
        Assert.Null(npp);

        // Shifted 1.5 sideways, the ray passes the enemy and reaches the wall, which has no owner.
        Assert.True(Physics.Raycast(from + new Vector3(1.5f, 0, 0), Vector3.UnitZ, out var wallHit, 80f));
        Assert.Null(GameplayStatics.GetDamagedActor(wallHit, out npp));
        Assert.Null(npp);
    }

    [Fact]
    public void BulletTime_SlowsTimeAndEndsOnRealTime()
    {
        var ended = 0;
        Host.Step();
        GameplayStatics.ToggleBulletTime(0.25f, 1f, () => ended++);
        Assert.True(GameplayStatics.InBulletTime);
        Assert.Equal(0.25f, Time.timeScale);

        // The one second is not stretched by the slowdown: counted in time running at 0.25, it
        // would last four seconds.
        Host.StepSeconds(0.9);
        Assert.True(GameplayStatics.InBulletTime);
        Host.StepUntil(() => !GameplayStatics.InBulletTime, 30, "bullet time end");
        Assert.Equal(1f, Time.timeScale);
        // The finish callback must have run exactly once by the time the normal time scale is
        // back.
        Assert.Equal(1, ended);
    }
}
