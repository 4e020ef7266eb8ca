/*
 * Covers behaviour peculiar to single enemy variants and their helpers: where the heavy shotgun's
 * marks land on screen, when the gatling gun spins, how Velocity samples movement, and when the
 * grenade task throws. Each test builds its own objects and shares nothing with the others beyond
 * the base class's host.
 */
using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game.Tests.Battle.Enemies;

public sealed class VariantTests : EnemyTestBase
{
    [Fact]
    public void HeavyShotgunMarks_With60DegreesAnd16By9_StayBetween40And100PercentOfTheirBound()
    {
        var go = new GameObject("Mark");
        var mark = go.AddComponent<VFXInstanceAlign>();
        mark.alignZDistance = 1f;
        // Half the view's width at distance 1 is 16/9 × tan 30° ≈ 1.026, and 80 percent of that
        // gives a bound of about 0.82. The same bound serves both axes.
        var b = 16f / 9f * MathF.Tan(30f * Mathf.Deg2Rad) * 0.8f;
        (float sx, float sy)[] quadrant = [(-1, -1), (1, 1), (-1, 1)];
        for (var round = 0; round < 50; round++)
            for (var i = 0; i < 3; i++)
            {
                EnemyShotGun.PlaceScreenMark(mark, i, 60f, 16f / 9f);
                // Multiplying by the expected sign makes the offset positive only in the right
                // quadrant, so one range checks side and distance together, from about 0.33 to
                // 0.82.
                Assert.InRange(mark.alignXDistance * quadrant[i].sx, 0.4f * b - 1e-5f, b + 1e-5f);
                Assert.InRange(mark.alignYDistance * quadrant[i].sy, 0.4f * b - 1e-5f, b + 1e-5f);
            }
        Assert.Equal(0.82f, b, 2);
    }

    [Fact]
    public void GatlingSoldier_SpinsItsGunOnlyWhileItHasBulletsAndMayShoot()
    {
        var s = (EnemyGatLing)Spawn(EEnemyType.Soldier_07_Gatling);
        Assert.NotNull(s.gatLing);
        s.bulletCount = 2;
        s.shotFrequency = 0.1f;
        s.shotInverter = 1f;
        // The reset loads the new bulletCount; without it the first burst would run on the count
        // from spawning.
        s.ResetStatus();
        s.enableShoot = true;
        Host.Step();
        Assert.True(s.gatLing!.isGatLingFireing);
        Host.StepUntil(() => s.CurBulletCount == 0, 50, "the burst");
        // The gun may react one frame after the count changes, so a further step precedes each
        // look at it.
        Host.Step();
        Assert.False(s.gatLing.isGatLingFireing);
        Host.StepUntil(() => s.CurBulletCount > 0, 100, "the next burst");
        Host.Step();
        Assert.True(s.gatLing.isGatLingFireing);
        Shoot(s, Part(s, NonPhysicalPosition.EBone.Head), 1000f);
        // No step comes between the fatal shot and this check: death itself must stop the spin,
        // since a dead soldier is disabled.
        Assert.False(s.gatLing.isGatLingFireing);
    }

    [Fact]
    public void Velocity_WithCheckTime0_SamplesEvery0Point05Seconds()
    {
        var go = new GameObject("Mover");
        var v = go.AddComponent<Velocity>();
        // The component is switched off and on around the change, so that enabling it is what
        // meets the zero and replaces it with 0.05.
        v.enabled = false;
        v.checkTime = 0f;
        v.enabled = true;
        Assert.Equal(0.05f, v.checkTime);
        Host.Step(3);
        go.transform.position = new Vector3(0, 0, 1);
        Host.Step(3);
        // Three frames make one 0.05 s sample. The result is the distance moved per sample, 1, and
        // not a speed per second, which would be 20.
        Assert.Equal(new Vector3(0, 0, 1), v.velocity);
        Host.Step(3);
        Assert.Equal(Vector3.Zero, v.velocity);
    }

    [Theory]
    [InlineData(0.5f, 0.2f, true)]
    [InlineData(0.1f, 0.2f, false)]
    public void GrenadeTask_ThrowsAtMostOnce_AndOnlyWhenItLastsUntilTheThrow(float waitTime, float timeToThrow, bool throws)
    {
        var player = new GameObject("Player").AddComponent<FpsController>();
        player.transform.position = new Vector3(0, 0, -10);
        var s = Spawn(EEnemyType.AK_10);
        s.player = player;
        var prefab = new GameObject("GrenadeTemplate");
        prefab.AddComponent<Grenade>();
        // The inactive template does not pass the activeInHierarchy filter below, so the count
        // holds thrown grenades alone.
        prefab.SetActive(false);
        s.grenadePrefab = prefab.GetComponent<Grenade>();
        var owner = s.BehaviorTree!;
        owner.repeat = false;
        owner.graphAsset = BehaviourTreeAsset.Parse(
            $$"""{ "root": { "type": "Action", "task": "ThrowGrenade", "fields": { "waitTime": {{waitTime}}, "timeToThrow": {{timeToThrow}} } } }""",
            "BehaviourTrees/GrenadeTest");
        var finished = false;
        owner.StartBehaviour(_ => finished = true);
        Host.StepUntil(() => finished, 60, "the task's end");
        // Half a second more gives a late or second throw time to appear.
        Host.Step(30);
        var grenades = EngineObject.FindObjectsOfType<Grenade>().Count(g => g.gameObject.activeInHierarchy);
        Assert.Equal(throws ? 1 : 0, grenades);
    }
}
