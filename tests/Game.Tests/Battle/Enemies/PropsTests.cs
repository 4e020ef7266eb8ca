/*
 * Tests battle props in two ways: launch speed, reward rolls and coin size are plain calculations
 * checked by value, while grenades, targets and the flying coin box are built as bare objects and
 * driven by the host clock. The helpers assemble the few components a prop needs, and the grenade
 * and target tests take a step before relying on it. MainProcedure.hpHardValue is static and feeds
 * into target health, so the target tests set it before building one.
 */
using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game.Tests.Battle.Enemies;

/// <summary>Grenades, the gun box's draws, the health potion, pop-up targets, the coin flight.</summary>
public sealed class PropsTests : BattleTestBase
{
    static Grenade NewGrenade(Vector3 at)
    {
        var go = new GameObject("Grenade");
        go.transform.position = at;
        go.AddComponent<SphereCollider>().radius = 0.05f;
        go.AddComponent<Rigidbody>().mass = 0.4f;
        new GameObject("Model").transform.SetParent(go.transform, false);
        return go.AddComponent<Grenade>();
    }

    [Fact]
    public void Grenade_ThrownTenMetresLevel_Starts3Point75Up_AndArrivesAfterAboutOneAndAHalfSeconds()
    {
        // Falling at 5 for 1.5 s and landing at the starting height needs 5 * 1.5 / 2 = 3.75
        // upwards; the level part is 10 / 1.5, about 6.67.
        var v = Grenade.LaunchSpeed(Vector3.Zero, new Vector3(0, 0, 10), 1.5f, -5f);
        Assert.Equal(new Vector3(0, 3.75f, 10f / 1.5f), v);

        var g = NewGrenade(new Vector3(0, 5, 0));
        Host.Step();
        var start = Time.time;
        g.SetPoint(new Vector3(0, 5, 10));
        Host.StepUntil(() => g.m_grounded, 200, "arrival");
        Assert.InRange(Time.time - start, 1.4f, 1.6f);
    }

    [Fact]
    public void Grenade_ShotExplodesAtOnce_LeftAloneAfterItsFuse_HurtingEnemiesInRangeOnceButNeverThePlayer()
    {
        var player = new GameObject("Player") { tag = "Player" }.AddComponent<StandInPlayer>();
        player.gameObject.AddComponent<BoxCollider>();
        // Only 2 units off and with a collider, the player is well inside the range that reaches
        // Near at 20, so a hurtCount of 0 shows it is spared and not just missed.
        player.transform.position = new Vector3(2, 0, 0);
        var near = Enemy("Near", new Vector3(0, 0, 20));
        var far = Enemy("Far", new Vector3(0, 0, 30));
        var g = NewGrenade(new Vector3(0, 0.5f, 0));
        Host.Step();
        GameplayStatics.ApplyPointDamage(g, 1, Vec3.Forward, new HitResult(), null, null, EDamageType.Bullet);
        Assert.True(g.Exploded);
        Assert.Equal(100 - 70, near.CurHp);
        Assert.Equal(100, far.CurHp);
        Assert.Equal(0, player.hurtCount);
        Host.Step();
        // A destroyed engine object compares equal to null although the variable still refers to
        // it.
        Assert.True(g == null);

        var fused = NewGrenade(new Vector3(0, 0.5f, 0));
        Host.Step();
        Host.StepSeconds(4.9f);
        Assert.False(fused.Exploded);
        Host.StepSeconds(0.2f);
        // The fuse runs out about 5 s after the throwaway step. Near loses 70 a second time and
        // ends at -40, as its health is not held at zero.
        Assert.Equal(100 - 140, near.CurHp);
    }

    static CSVBox_random BoxRow(params float[] p)
    {
        var row = new CSVBox_random();
        row.probability.AddRange(p);
        return row;
    }

    /// <summary>
    /// A draw takes the first threshold it does not exceed: up to 0.3 a gun, then up to 0.9 coins,
    /// so coins have a share of 0.6 and not 0.9.
    /// </summary>
    [Theory]
    [InlineData(0.01f, GunBox.Reward.Gun)]
    [InlineData(0.30f, GunBox.Reward.Gun)]
    [InlineData(0.31f, GunBox.Reward.Coins)]
    [InlineData(0.90f, GunBox.Reward.Coins)]
    [InlineData(0.91f, GunBox.Reward.Nothing)]
    [InlineData(1.00f, GunBox.Reward.Nothing)]
    public void BoxRoll_ThresholdsAreCumulative_FirstAGun_ThenCoins_ThenNothing(float draw, GunBox.Reward expected) =>
        Assert.Equal(expected, GunBox.RollOutcome(BoxRow(0.3f, 0.9f, 1f).probability, draw));

    [Fact]
    public void BoxRoll_PastTheLastThreshold_GrantsNothing() =>
        Assert.Equal(GunBox.Reward.Nothing, GunBox.RollOutcome(BoxRow(0.2f, 0.5f).probability, 0.6f));

    [Fact]
    public void GunRoll_LeavesOutTheCurrentGun_AndFindsNoEntryPastTheThresholds()
    {
        var row = new CSVGun_random();
        row.gun_id.AddRange([2001, 3001]);
        row.probability.AddRange([0.5f, 1f]);
        // Without 2001 even a draw of 0.01 falls to entry 1. Without 3001 a draw of 0.7 passes the
        // 0.5 that remains and gives -1: thresholds are not rescaled, and the index still refers
        // to the full row.
        Assert.All(new[] { 0.01f, 0.5f, 1f }, f => Assert.Equal(1, GunBox.RollGunEntry(row, 2001, f)));
        Assert.Equal(0, GunBox.RollGunEntry(row, 9999, 0.3f));
        Assert.Equal(-1, GunBox.RollGunEntry(row, 3001, 0.7f));
        Assert.Equal([2001, 3001], row.gun_id);
    }

    static Target NewTarget(string name, float remain = 8f)
    {
        var go = new GameObject(name);
        go.AddComponent<BoxCollider>();
        var t = go.AddComponent<Target>();
        t.m_collider = go.GetComponent<Collider>();
        t.remainTime = remain;
        return t;
    }

    [Fact]
    public void Target_NeverHit_GoesDownAfterItsRemainTime_ReportingOnce()
    {
        MainProcedure.hpHardValue = 1.25f;
        var t = NewTarget("A");
        Host.Step();
        Assert.Equal(12, t.maxHp);
        var ends = 0;
        t.OnDead += () => ends++;
        // Before Show the target counts as dead and this hit leaves no mark: its health is the
        // full 12 afterwards.
        GameplayStatics.ApplyPointDamage(t, 5, Vec3.Forward, new HitResult(), null, null, EDamageType.Bullet);
        Assert.True(t.IsDead);
        t.Show();
        Assert.Equal(12, t.CurHp);
        Host.StepSeconds(7.9f);
        Assert.Equal(0, ends);
        Host.StepSeconds(0.2f);
        Assert.Equal(1, ends);
        Host.StepSeconds(10f);
        Assert.Equal(1, ends);
        Assert.False(t.m_collider!.enabled);
    }

    [Fact]
    public void Target_AHitDelaysOnlyThatTargetsTimeout_AndHitsTakeWholePoints()
    {
        MainProcedure.hpHardValue = 1f;
        var a = NewTarget("A", 5f);
        var b = NewTarget("B", 5f);
        a.maxHp = b.maxHp = 100;
        Host.Step();
        a.Show();
        b.Show();
        var endA = -1f; var endB = -1f;
        a.OnDead += () => endA = Time.time;
        b.OnDead += () => endB = Time.time;
        var start = Time.time;
        Host.StepSeconds(3f);
        GameplayStatics.ApplyPointDamage(a, 2.7f, Vec3.Forward, new HitResult(), null, null, EDamageType.Bullet);
        // 2.7 is cut to 2 points. The hit at 3 s restarts this target's 5 s, so it ends at 8 s,
        // while the other still ends at 5 s.
        Assert.Equal(98, a.CurHp);
        Host.StepSeconds(6f);
        Assert.InRange(endB - start, 4.9f, 5.1f);
        Assert.InRange(endA - start, 7.9f, 8.1f);
    }

    /// <summary>
    /// The rows fit a tenth of the distance, held between 0.03 and 1: a distance of 0.2 would give
    /// 0.02 and is raised to 0.03.
    /// </summary>
    [Theory]
    [InlineData(5f, 0.5f)]
    [InlineData(50f, 1f)]
    [InlineData(0.2f, 0.03f)]
    public void CoinBox_ShrinksWithTheDistance(float distance, float size) => Assert.Equal(size, Prefab_CoinBox.SizeAt(distance), 4);

    [Fact]
    public void CoinBox_FliesIntoThePlayer_AndGoes()
    {
        var player = new GameObject("Coins").transform;
        var box = new GameObject("CoinBox").AddComponent<Prefab_CoinBox>();
        box.transform.position = new Vector3(0, 0, 5);
        box.player = player;
        box.FlyToPlayer();
        Host.StepUntil(() => box == null, 300, "arrival");
    }
}
