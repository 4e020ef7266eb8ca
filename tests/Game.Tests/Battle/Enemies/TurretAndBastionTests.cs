/*
 * Tests the fixed enemies, gun turrets and bastions, against a real player instance. The
 * constructor prepares explosion pools, gun data and the player before each test, since turrets
 * aim at the player and destroyed objects draw explosions from the pools. Turret and Bastion build
 * a bare object, fill in its fields and step once, so start-up sees the final values. Hit then
 * deals point damage, and the tests watch hit points, pool counts, rotation or glow tweens over
 * stepped frames.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game.Tests.Battle.Aircraft;
using Talmor.Common;

namespace RailStrike.Game.Tests.Battle.Enemies;

public sealed class TurretAndBastionTests : EnemyTestBase
{
    readonly FpsController player;

    public TurretAndBastionTests()
    {
        // A factor of 1 makes starting hit points equal maxHp. The bastion test that needs another
        // factor sets it before building its bastion.
        MainProcedure.hpHardValue = 1f;
        AircraftRig.ExplosionPools(Pools(EEnemyType.AK_10));
        PlayerData.Instance.LoadAllGunData();
        // The player stands on +Z, so a turret at the origin with a gun yaw of 0 is already aimed,
        // and one with the default 90 has a quarter turn to make.
        player = Templates.Instantiate(PlayerSpawner.PlayerTemplatePath, new Vector3(0, 0, 20), Quaternion.Identity)!.GetComponent<FpsController>()!;
        player.DoInit();
        Host.Step();
    }

    EnemyTurret Turret(bool canByHit, int hp = 50, float gunYaw = 90f)
    {
        var go = new GameObject("Turret");
        go.AddComponent<BoxCollider>();
        var gun = new GameObject("GunRoot");
        gun.transform.SetParent(go.transform, false);
        gun.transform.localRotation = Quat.Euler(0, gunYaw, 0);
        var t = go.AddComponent<EnemyTurret>();
        (t.canByHit, t.maxHp, t.gunRoot, t.player, t.bulletDamage) = (canByHit, hp, gun, player, 1);
        Host.Step();
        return t;
    }

    static float Hit(AActor actor, float damage) =>
        GameplayStatics.ApplyPointDamage(actor, damage, Vec3.Forward, new HitResult { hitPosition = actor.transform.position }, null, null, EDamageType.Bullet);

    [Fact]
    public void MannedTurret_TurnsToThePlayer_AndFiresOnlyWithinItsAngle()
    {
        var t = Turret(canByHit: false);
        t.enableRotate = true;
        var hp = player.CurHp;
        var shotsWhileOff = 0;
        for (var i = 0; i < 240; i++)
        {
            var wanted = Quat.LookRotation(player.transform.position - t.transform.position, Vec3.Up);
            // The angle is taken before the step and the player's hit points are compared after
            // it, so a loss is charged to the aim the turret had going into that frame.
            var off = Quat.Angle(wanted, t.gunRoot!.transform.rotation) >= EnemyTurret.AlignDegrees;
            var before = player.CurHp;
            Host.Step();
            if (off && player.CurHp < before) shotsWhileOff++;
        }
        Assert.Equal(0, shotsWhileOff);
        Assert.True(t.enableShoot);
        Assert.True(player.CurHp < hp, "aligned, it fires and every shot hits");
    }

    [Fact]
    public void TurretThatCannotBeHit_CountsAsDead_TakesNoDamage_AndNeverExplodes()
    {
        var t = Turret(canByHit: false);
        // With canByHit off the turret has no hit points and reads as dead from the start, which
        // is not the same as Destroyed: it still turns and fires.
        Assert.True(t.IsDead);
        Hit(t, 1000f);
        Assert.Equal(0, t.CurHp);
        Host.Step(5);
        Assert.Equal(0, AircraftRig.Out(EPrefabType.Explosion_Barrel));
        Assert.False(t.Destroyed);
        // Radial damage does not reach it either way.
        var live = Turret(canByHit: true, hp: 50);
        GameplayStatics.ApplyRadialDamage(1000f, live.transform.position, 3f, EDamageType.Explosion, -1, null, null, true);
        Assert.Equal(50, live.CurHp);
    }

    [Fact]
    public void DestroyedTurret_StopsFiring_WhileStillManned_AndItsBlastKillsTheGunner()
    {
        // The gunner stands about 0.94 units from the turret, inside the blast. 5000 hit points
        // keep him alive through anything much weaker.
        var gunner = Spawn(EEnemyType.AK_10, new Vector3(0.8f, 0, -0.5f), hp: 5000);
        var t = Turret(canByHit: true, hp: 40, gunYaw: 0f);
        t.enableRotate = true;
        Host.StepUntil(() => t.enableShoot && t.CurBulletCount > 0, 120, "the turret firing");
        Hit(t, 39.5f);
        // 40 - 39.5 leaves half a point, which must show as 1 and keep the turret alive.
        Assert.Equal(1, t.CurHp);
        Hit(t, 5f);
        Assert.True(t.Destroyed);
        Assert.Equal(1, AircraftRig.Out(EPrefabType.Explosion_Barrel));
        Assert.True(gunner.IsDead, "the blast deals a million within 2 units");
        // Turning is switched on again as if a gunner were still there, so the silence that
        // follows comes from the destruction and not from an empty seat.
        t.enableRotate = true;
        var hp = player.CurHp;
        Host.Step(120);
        Assert.Equal(hp, player.CurHp);
    }

    [Fact]
    public void UnmannedTurret_Droops8DegreesOver16Frames()
    {
        var t = Turret(canByHit: false, gunYaw: 0f);
        t.enableRotate = true;
        Host.Step(60);
        // A soldier's body collider leaving the turret's trigger unmans it. The handler is called
        // directly, so no physics contact has to be staged.
        t.DoOnTriggerExit(Part(Spawn(EEnemyType.AK_10, new Vector3(5, 0, 5)), NonPhysicalPosition.EBone.Body).GetComponent<Collider>()!);
        Assert.False(t.enableRotate);
        t.UpdataDeadDown();
        var before = t.gunRoot!.transform.rotation;
        // The droop amounts to half a degree per frame for 16 frames. Stepping 30 frames also
        // catches one that fails to stop at 8 degrees.
        Host.Step(30);
        Assert.Equal(8f, Quat.Angle(before, t.gunRoot.transform.rotation), 1);
    }

    // ---------------- bastions ----------------

    EnemyBastion Bastion(EnemyBastion.BastionEnum kind, int hp, Vector3 at = default)
    {
        var go = new GameObject("Bunker");
        go.transform.position = at;
        go.AddComponent<MeshRenderer>();
        go.AddComponent<BoxCollider>();
        var b = go.AddComponent<EnemyBastion>();
        (b.bastionEnum, b.maxHp) = (kind, hp);
        // The default colour drives the looping pulse and the hit colour the short flash. They
        // differ in intensity and duration so the tests can tell them apart.
        b.defaultColor = new EnemyBastion.ColorState { color = Color.Red, intensity = 0.5f, duration = 1f };
        b.hitColor = new EnemyBastion.ColorState { color = Color.White, intensity = 1f, addIntensity = 0.5f, duration = 0.4f };
        Host.Step();
        return b;
    }

    [Theory]
    [InlineData(EnemyBastion.BastionEnum.bunker3_fbx, 1500)]
    [InlineData(EnemyBastion.BastionEnum.Bastion01, 1000)]
    [InlineData(EnemyBastion.BastionEnum.Bastion02, 1000)]
    public void BastionHitPoints_TakeTheBattleFactor_OnlyForTheBigBunker(EnemyBastion.BastionEnum kind, int hp)
    {
        // The factor must be set before the bastion is built, because hit points are worked out at
        // start-up: 1000 × 1.5 = 1500 for bunker3_fbx, and 1000 for the others.
        MainProcedure.hpHardValue = 1.5f;
        Assert.Equal(hp, Bastion(kind, 1000).CurHp);
    }

    [Fact]
    public void DestroyingHit_BlastsOnce_RaisesOnDeadOnce_AndKillsTheGlow()
    {
        var b = Bastion(EnemyBastion.BastionEnum.Bastion01, 100);
        // 150000 hit points let the soldier survive and act as a gauge: ending at 50000 means
        // exactly one blast of 100000.
        var near = Spawn(EEnemyType.AK_10, new Vector3(2, 0, 0), hp: 150000);
        var deaths = 0;
        b.OnDead += () => deaths++;
        var pulse = b.FlashTweener!;
        Assert.True(pulse.IsActive());
        Hit(b, 99f);
        Assert.True(b.HitTweener!.IsPlaying());
        Hit(b, 5f);
        // This third hit lands on a bunker that is already destroyed and must not cause a second
        // blast or event.
        Hit(b, 5f);
        Host.Step(2);
        Assert.Equal(1, deaths);
        Assert.Null(b.OnDead);
        // The engine's own equality reports a destroyed object as null even though the C#
        // reference still exists, so the operator is used here and not Assert.Null.
        Assert.True(b == null, "the bunker removes itself");
        Assert.Equal(50000, near.CurHp);
        Assert.Equal(1, AircraftRig.Out(EPrefabType.Explosion_Barrel));
        Assert.False(pulse.IsActive(), "the looping glow ends with the bunker");
        // A tween left behind would keep running against a destroyed target.
        Assert.DoesNotContain(Tweening.ActiveTweens(), t => t.Target is EnemyBastion);
    }

    [Fact]
    public void HitDuringAFlash_RestartsItFromIntensityPlusAddIntensity_AndThePulseResumes3sAfterTheLastFlash()
    {
        var b = Bastion(EnemyBastion.BastionEnum.Bastion01, 1000);
        Hit(b, 1f);
        var flash = b.HitTweener!;
        Host.Step(6);
        var intensity = b.CurrentColor.intensity;
        Hit(b, 1f);
        Assert.Same(flash, b.HitTweener);
        // The second hit reuses the same tween and starts from the intensity reached after six
        // frames plus addIntensity, so rapid hits build on each other.
        Assert.Equal(intensity + 0.5f, flash.StartValue, 3);
        Assert.False(b.FlashTweener!.IsPlaying());
        Host.StepUntil(() => !flash.IsActive(), 120, "the flash's end");
        Host.StepSeconds(2.8);
        // The pulse may already report that it is playing while it sits in its start delay. It
        // counts as resumed only once its elapsed time exceeds zero.
        Assert.False(b.FlashTweener!.IsPlaying() && b.FlashTweener.Elapsed(false) > 0f);
        Host.StepSeconds(0.4);
        Assert.True(b.FlashTweener.IsPlaying());
    }
}
