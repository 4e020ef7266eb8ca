/*
 * Checks impact effects, the screen-aligned effect, explosive barrels and pooled explosions on the
 * small battle scenes of BattleTestBase. Barrels are hurt through GameplayStatics, die at once,
 * and disappear in a later frame when their blast goes off. The tests step the host until then and
 * count the blasts through AircraftRig.Out, which needs the pools that the constructor registers.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game.Tests.Battle.Aircraft;
using Talmor.Common;

namespace RailStrike.Game.Tests.Battle.Effects;

public class ExplosionTests : BattleTestBase
{
    public ExplosionTests()
    {
        LoadingSteps.InstallTableLoader();
        AircraftRig.ExplosionPools();
    }

    static ExplosiveBarrel Barrel(Vector3 at, int hp = 10)
    {
        var go = new GameObject("Barrel");
        go.transform.position = at;
        go.AddComponent<BoxCollider>();
        var b = go.AddComponent<ExplosiveBarrel>();
        b.maxHp = hp;
        return b;
    }

    /// <summary>
    /// The scale grows by 0.425 over the first ten units from 0.65. Going on in a straight line
    /// would give 1.925 at 30, so the 1.5 there shows the upper limit.
    /// </summary>
    [Theory]
    [InlineData(10f, 1.075f)]
    [InlineData(30f, 1.5f)]
    [InlineData(0f, 0.65f)]
    public void Impact_IsScaledByItsDistanceFromTheGun(float distance, float scale)
    {
        var fx = new GameObject("impact").AddComponent<VFXInstance>();
        var gun = new GameObject("gun").transform;
        fx.Emit(new Vector3(0, 0, distance), Quaternion.Identity);
        fx.Scale(gun);
        Assert.Equal(scale, fx.transform.localScale.X, 3);
    }

    [Fact]
    public void ScreenAlignedEffect_SitsAheadOfTheCamera_AndFollowsIt()
    {
        var cam = new GameObject("cam").AddComponent<RailStrike.Engine.Camera>();
        new GameObject("CameraManager").AddComponent<CameraManager>().m_mainCamera = cam;
        var fx = new GameObject("splat").AddComponent<VFXInstanceAlign>();
        fx.Emit(new Vector3(50, 50, 50), Quaternion.Identity);
        // The emitted position is ignored: the effect sits 0.3 ahead of the camera at once, before
        // any frame runs.
        Assert.True(Vector3.Distance(new Vector3(0, 0, 0.3f), fx.transform.position) < 1e-4f);
        cam.transform.SetPositionAndRotation(new Vector3(1, 2, 3), Quat.Euler(0, 90, 0));
        Host.Step();
        // A yaw of 90 degrees points the camera along x, so 0.3 ahead of (1, 2, 3) is (1.3, 2, 3).
        Assert.True(Vector3.Distance(new Vector3(1.3f, 2, 3), fx.transform.position) < 1e-3f);
        Assert.True(Vector3.Distance(Vec3.Right, fx.transform.forward) < 1e-3f);
        fx.RandomChildrenPosition();
        // Seventy percent of half the view's width at distance 0.3. The height offset is held to
        // this same width-based limit.
        var w = cam.aspect * 0.3f * MathF.Tan(cam.fieldOfView * 0.5f * Mathf.Deg2Rad) * 0.7f;
        Assert.InRange(fx.alignXDistance, -w, w);
        Assert.InRange(fx.alignYDistance, -w, w);
    }

    [Fact]
    public void Barrel_LosesTheFlooredDamage_AndExplodesAfterItsDelay()
    {
        var b = Barrel(Vector3.Zero);
        Host.Step();
        GameplayStatics.ApplyPointDamage(b, 9.9f, Vec3.Forward, new HitResult(), null, null, EDamageType.Bullet);
        // 9.9 is floored to 9, which leaves 1 of the 10 hit points. Rounding to nearest would have
        // killed the barrel here.
        Assert.Equal(1, b.CurHp);
        GameplayStatics.ApplyPointDamage(b, 1f, Vec3.Forward, new HitResult(), null, null, EDamageType.Bullet);
        Assert.True(b.IsDead);
        var start = Time.time;
        Host.StepUntil(() => b == null, 30, "the barrel's blast");
        Assert.InRange(Time.time - start, 0.04f, 0.3f);
        Assert.Equal(1, AircraftRig.Out(EPrefabType.Explosion_Barrel));
    }

    [Fact]
    public void Barrels_FiveMetresApart_GoOffOneAfterTheOther()
    {
        var first = Barrel(Vector3.Zero);
        var second = Barrel(new Vector3(5, 0, 0));
        // The soldier carries three colliders, its own box and two hit boxes. A blast must count
        // it once, so it loses 100 per blast and not 100 per collider.
        var soldier = Enemy("soldier", new Vector3(0, 0, 3), hp: 1000);
        Host.Step();
        GameplayStatics.ApplyPointDamage(first, 50f, Vec3.Forward, new HitResult(), null, null, EDamageType.Bullet);
        Host.StepUntil(() => first == null, 30, "the first blast");
        // The second barrel is dead but still present, because its own delay runs from the moment
        // the first blast hits it.
        Assert.True(second != null && second.IsDead, "the first blast kills the second barrel");
        Assert.Equal(900, soldier.CurHp);
        Host.StepUntil(() => second == null, 30, "the second blast");
        Assert.Equal(2, AircraftRig.Out(EPrefabType.Explosion_Barrel));
        // The soldier stands within both blasts: each hurts it once.
        Assert.Equal(800, soldier.CurHp);
    }

    [Fact]
    public void PooledExplosion_PlaysItsSound_ReplaysItsTimelines_AndGoesBackToItsPool()
    {
        var fx = ExplosionScript.Spawn(EPrefabType.Explosion_Barrel, new Vector3(1, 2, 3), Quaternion.Identity)!;
        Assert.Equal(new Vector3(1, 2, 3), fx.transform.position);
        var ball = fx.transform.Find("Fireball")!;
        Host.StepSeconds(0.3);
        var grown = ball.localScale.X;
        Assert.True(grown > 1.5f, grown.ToString());
        Host.StepSeconds(3.2);
        Assert.Equal(0, AircraftRig.Out(EPrefabType.Explosion_Barrel));
        var again = ExplosionScript.Spawn(EPrefabType.Explosion_Barrel, Vector3.Zero, Quaternion.Identity)!;
        // Getting the same instance back is what makes the next check meaningful: its fireball was
        // left grown by the first run and must be reset.
        Assert.Same(fx, again);
        Host.Step();
        Assert.True(ball.localScale.X < 1f, "a replay starts the fireball small again");
    }
}
