/*
 * Tests a soldier's burst timing, damage, death and idle animation. The timing tests use
 * CountingSoldier, which spends a bullet and notes the time instead of firing, so intervals can be
 * read from its shots list. The damage tests spawn pooled soldiers and shoot at chosen body parts,
 * with headHurt set before the hit wherever the multiplier matters. Time moves only when the host
 * is stepped, so frame counts convert directly into seconds.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;
using Talmor.Common;

namespace RailStrike.Game.Tests.Battle.Enemies;

/// <summary>A soldier whose shots only count, at the host's 60 frames a second.</summary>
public sealed class CountingSoldier : EnemyCharacter
{
    public readonly List<float> shots = new();

    public override void InternalShoot()
    {
        // The override has to spend the bullet itself, because the burst ends when this count runs
        // out.
        m_curBulletCount--;
        shots.Add(Time.time);
    }
}

public sealed class BurstClockTests : IDisposable
{
    readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    CountingSoldier Soldier()
    {
        var s = new GameObject("Soldier").AddComponent<CountingSoldier>();
        s.bulletCount = 4;
        // Shots within a burst are shotFrequency apart. The silence between bursts is shotInverter
        // plus shotFrequency, here 1 + 0.3 = 1.3 s.
        s.shotFrequency = 0.3f;
        s.shotInverter = 1f;
        // The step comes after the fields are set, so the soldier's first frame already runs with
        // them.
        game.Host.Step();
        return s;
    }

    [Fact]
    public void FourShotsAboutPoint3Apart_ThenAbout1Point3OfSilence_BeforeTheNextBurst()
    {
        var s = Soldier();
        s.enableShoot = true;
        var start = Time.time;
        // Four seconds hold two whole bursts: shots fall near 0.3, 0.6, 0.9 and 1.2 s, then near
        // 2.5, 2.8, 3.1 and 3.4 s. A third burst would not start before about 4.7 s.
        game.Host.Step(60 * 4);
        Assert.True(s.shots.Count >= 8, $"{s.shots.Count} shots in 4 s");
        const float frame = 1f / 60f;
        // Shots can fall only on frames, so each interval may miss its nominal length by a frame
        // or two.
        Assert.InRange(s.shots[0] - start, 0.3f - frame, 0.3f + 2 * frame);
        for (var i = 1; i < 4; i++) Assert.InRange(s.shots[i] - s.shots[i - 1], 0.3f - frame, 0.3f + 2 * frame);
        Assert.InRange(s.shots[4] - s.shots[3], 1.3f - frame, 1.3f + 4 * frame);
        for (var i = 5; i < 8; i++) Assert.InRange(s.shots[i] - s.shots[i - 1], 0.3f - frame, 0.3f + 2 * frame);
    }

    [Fact]
    public void ClearingShootMidBurst_FreezesIt_AndSettingItAgainResumesTheSameBurst()
    {
        var s = Soldier();
        s.enableShoot = true;
        game.Host.StepUntil(() => s.shots.Count == 2, 120, "two shots");
        s.enableShoot = false;
        // Five seconds is far longer than the 1.3 s silence, so a burst clock that kept running
        // would have fired or reloaded by now.
        game.Host.Step(300);
        Assert.Equal(2, s.shots.Count);
        Assert.Equal(2, s.CurBulletCount);
        s.enableShoot = true;
        var resumed = Time.time;
        game.Host.StepUntil(() => s.shots.Count == 4, 120, "the burst's last two shots");
        // Two shots at 0.3 s need about 0.6 s. A limit of 0.7 s leaves no room for the 1 s pause,
        // nor for a fresh burst.
        Assert.True(s.shots[3] - resumed < 0.7f, "no pause between the halves of the burst");
    }

    [Fact]
    public void ResetStatus_StartsAFullBurst_WithShootingStrafingAndCrouchingOff()
    {
        var s = Soldier();
        s.enableShoot = s.enableStrafe = s.enableCrouch = true;
        game.Host.StepUntil(() => s.shots.Count == 1, 60, "a shot");
        // The new maximum is set before the reset, which must fill the current hit points from it.
        s.maxHp = 55;
        s.ResetStatus();
        Assert.False(s.enableShoot || s.enableStrafe || s.enableCrouch);
        // One of the four bullets was spent above, so 4 shows a refill and not an untouched count.
        Assert.Equal(4, s.CurBulletCount);
        Assert.Equal(55, s.CurHp);
    }
}

public sealed class SoldierDamageTests : EnemyTestBase
{
    [Fact]
    public void HeadHit_WithHeadHurt2AndDamage7Point6_Removes15_AndLowersTheBarBy15Point2()
    {
        MainProcedure.headHurt = 2f;
        var s = Spawn(EEnemyType.AK_10, hp: 100);
        Shoot(s, Part(s, NonPhysicalPosition.EBone.Head), 7.6f);
        // 7.6 × 2 = 15.2. The hit points lose the whole part, 100 - 15 = 85, while the bar loses
        // the unrounded amount, 100 - 15.2 = 84.8.
        Assert.Equal(85, s.CurHp);
        Assert.Equal(84.8f, s.m_enemyHpSlider!.currenHpValue, 3);
        Assert.Equal(0f, s.m_enemyHpSlider.liveTimeFloat);
    }

    [Theory]
    [InlineData(NonPhysicalPosition.EBone.Body)]
    [InlineData(NonPhysicalPosition.EBone.Arm)]
    [InlineData(NonPhysicalPosition.EBone.Leg)]
    public void OtherHits_RemoveTheFlooredDamage_Unscaled(NonPhysicalPosition.EBone bone)
    {
        // The head multiplier is set although no head is hit: were it applied by mistake, 15
        // points would go instead of 7.
        MainProcedure.headHurt = 2f;
        var s = Spawn(EEnemyType.AK_10, hp: 100);
        Shoot(s, Part(s, bone), 7.6f);
        Assert.Equal(93, s.CurHp);
    }

    [Fact]
    public void FatalHeadShot_RaisesOnDeadTrueOnce_DropsTheGun_AndLaterHitsChangeNothing()
    {
        MainProcedure.headHurt = 2f;
        var s = Spawn(EEnemyType.AK_10, hp: 20);
        var deaths = new List<bool>();
        s.OnDead += deaths.Add;
        var gun = s.weaponObject!;
        // 10 × 2 equals the 20 hit points exactly, so reaching zero is already fatal. The event's
        // argument is true for a head shot and false for a body shot.
        Shoot(s, Part(s, NonPhysicalPosition.EBone.Head), 10f);
        Assert.Equal([true], deaths);
        Assert.True(s.IsDead);
        Assert.False(s.enabled);
        Assert.Null(gun.transform.parent);
        var hp = s.CurHp;
        Shoot(s, Part(s, NonPhysicalPosition.EBone.Head), 10f);
        // A point hit and a blast are both tried on the body, since the two kinds of damage arrive
        // by different calls.
        GameplayStatics.ApplyRadialDamage(1000f, s.transform.position, 5f, EDamageType.Explosion, -1, null, null, true);
        Assert.Equal([true], deaths);
        Assert.Equal(hp, s.CurHp);
    }

    [Fact]
    public void FatalBodyShot_PushesTheHitPartAlongTheShotAndUp()
    {
        var s = Spawn(EEnemyType.AK_10, hp: 5);
        var chest = Part(s, NonPhysicalPosition.EBone.Body);
        var head = Part(s, NonPhysicalPosition.EBone.Head);
        var deaths = new List<bool>();
        s.OnDead += deaths.Add;
        Shoot(s, chest, 10f);
        // The push is read after one step, once physics has had a frame to act on the released
        // bones.
        Host.Step();
        Assert.Equal([false], deaths);
        var rb = chest.GetComponent<Rigidbody>()!;
        Assert.False(rb.isKinematic);
        Assert.True(rb.velocity.Z > 0.3f && rb.velocity.Y > 0.3f, $"pushed forward and up: {rb.velocity}");
        Assert.True(s.GetComponent<RagdollTools>()!.IsDie);
        // The head was not hit, yet it is released too: death frees more of the ragdoll than the
        // struck part.
        Assert.False(head.GetComponent<Rigidbody>()!.isKinematic);
    }

    /// <summary>
    /// The cases fit one more nine than maxHp + 1 has digits. 998 + 1 has three digits and gives
    /// 9999, while 999 + 1 = 1000 has four and gives 99999.
    /// </summary>
    [Theory]
    [InlineData(120, 9999)]
    [InlineData(998, 9999)]
    [InlineData(999, 99999)]
    [InlineData(9999, 999999)]
    [InlineData(99999, 9999999)]
    public void BlastNumber_IsOneOrderAboveTheHitPoints(int maxHp, int shown) => Assert.Equal(shown, EnemyCharacter.BlastNumber(maxHp));

    [Fact]
    public void Standing_Still_WithMoveSpeedMin_ShowsVAndHAtExactlyZero()
    {
        var s = Spawn(EEnemyType.AK_10);
        s.moveSpeedMin = 0.05f;
        // Both values lie below moveSpeedMin, so they must snap to zero and not fade towards it.
        // The second half repeats this for H with strafing on.
        s.Animator!.SetFloat("V", 0.04f);
        s.Animator.SetFloat("H", 0.03f);
        Host.Step();
        Assert.Equal(0f, s.Animator.GetFloat("V"));
        Assert.Equal(0f, s.Animator.GetFloat("H"));
        s.enableStrafe = true;
        s.Animator.SetFloat("H", 0.03f);
        Host.Step();
        Assert.Equal(0f, s.Animator.GetFloat("V"));
        Assert.Equal(0f, s.Animator.GetFloat("H"));
    }
}
