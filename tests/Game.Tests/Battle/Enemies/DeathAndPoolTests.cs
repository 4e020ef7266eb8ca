/*
 * Tests how an enemy's life ends, from the kill through the ragdoll's fall to the return into its
 * pool, and what the next life inherits. The tests take a soldier out with Spawn, end its life by
 * damage, by calling the ragdoll directly or by freeing it, then step the host clock and look at
 * callbacks, ragdoll flags and the pool's idle count. One step is 0.02 s, as StepUntilPooled
 * counts it. Long waits after the expected end expose a callback or a pool return that happens
 * twice.
 */
using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game.Tests.Battle.Enemies;

public sealed class DeathAndPoolTests : EnemyTestBase
{
    public enum Death { HeadShot, LegShot, Blast, WorldBlast, PartWithoutRagdoll, UnknownPart, SeparateRagdollCopy, ZombieExplosion }

    /// <summary>
    /// The number is the seconds from the kill to the pool: 3.5 when the body falls first, 0 when
    /// there is no fall and the soldier goes back at once.
    /// </summary>
    [Theory]
    [InlineData(Death.HeadShot, 3.5f)]
    [InlineData(Death.LegShot, 3.5f)]
    [InlineData(Death.Blast, 3.5f)]
    [InlineData(Death.WorldBlast, 3.5f)]
    [InlineData(Death.PartWithoutRagdoll, 0f)]
    [InlineData(Death.UnknownPart, 0f)]
    [InlineData(Death.SeparateRagdollCopy, 3.5f)]
    [InlineData(Death.ZombieExplosion, 0f)]
    public void EveryDeath_ReturnsTheSoldierToItsPool_Once(Death death, float after)
    {
        var type = death == Death.ZombieExplosion ? EEnemyType.Zombie_90 : EEnemyType.AK_10;
        var s = Spawn(type, new Vector3(0, 0, 5), hp: 10);
        var pool = s.Pool!;
        var idle = pool.IdleCount;
        var ragdoll = s.GetComponent<RagdollTools>()!;
        var deaths = 0;
        s.OnDead += _ => deaths++;
        switch (death)
        {
            case Death.HeadShot: Shoot(s, Part(s, NonPhysicalPosition.EBone.Head), 50f); break;
            case Death.LegShot: Shoot(s, Part(s, NonPhysicalPosition.EBone.Leg), 50f); break;
            case Death.Blast:
            case Death.WorldBlast:
                var type2 = death == Death.Blast ? EDamageType.Explosion : EDamageType.CausedByWorld;
                Assert.True(GameplayStatics.ApplyRadialDamage(500f, s.transform.position + Vec3.Up, 3f, type2, -1, null, null, true));
                break;
            case Death.PartWithoutRagdoll:
                var leg = Part(s, NonPhysicalPosition.EBone.Leg);
                // Forbids the ragdoll for this part alone, so the kill still counts but the
                // soldier skips the 3.5 s fall.
                leg.processData = new RagdollPartData { partDieEnable = false };
                Shoot(s, leg, 50f);
                break;
            case Death.UnknownPart:
                // A hit box the ragdoll does not list: its id names no body of the ragdoll.
                var part = Part(s, NonPhysicalPosition.EBone.Leg);
                // posRecordes and rigbodys are matched by index, so the same index must leave
                // both. The part itself stays on the soldier, so the shot still lands and kills.
                var i = ragdoll.posRecordes.IndexOf(part);
                ragdoll.posRecordes.RemoveAt(i);
                ragdoll.rigbodys.RemoveAt(i);
                Shoot(s, part, 50f);
                Assert.True(game.Logged(LogLevel.Error, "SwitchDiePart Error ragdollId = " + part.bodyPartID));
                break;
            case Death.SeparateRagdollCopy:
                // Inactive, so FindLimp passes over this template and finds just the active copy
                // that the kill makes of it.
                var limp = new GameObject("LimpSoldier");
                limp.AddComponent<BoxCollider>();
                limp.SetActive(false);
                ragdoll.ragdollObject = limp;
                Shoot(s, Part(s, NonPhysicalPosition.EBone.Body), 50f);
                Assert.Equal(s.transform.position.Y - 10f, FindLimp()!.transform.position.Y, 3);
                break;
            case Death.ZombieExplosion:
                ((EnemyZombies)s).Explosion();
                break;
        }
        Assert.Equal(1, deaths);
        if (death != Death.ZombieExplosion) Assert.True(s.IsDead);
        if (after > 0f) Assert.False(s.InPooled);
        var took = StepUntilPooled(s);
        // For 3.5 the window is 3.45 to 3.6 s; for 0 the lower end is held at 0, giving 0 to 0.1
        // s.
        Assert.InRange(took, MathF.Max(0f, after - 0.05f), after + 0.1f);
        Assert.Equal(idle + 1, pool.IdleCount);
        Assert.False(s.gameObject.activeSelf);
        Assert.False(ragdoll.isRagdoll);
        Assert.False(ragdoll.IsDie);
        Assert.All(ragdoll.rigbodys, rb => Assert.True(rb.isKinematic));
        if (s.weaponObject != null) Assert.NotNull(s.weaponObject.transform.parent);
        if (death == Death.SeparateRagdollCopy) Host.StepUntil(() => FindLimp() == null, 5, "the limp copy removed");
        // 250 steps are 5 s, longer than the 3.5 s fall, so a second timer would have run out by
        // now.
        Host.Step(250);
        Assert.Equal(idle + 1, pool.IdleCount);
        Assert.Equal(1, deaths);
    }

    static GameObject? FindLimp() =>
        Runtime.Current.AllObjects.FirstOrDefault(g => g.name.StartsWith("LimpSoldier", StringComparison.Ordinal) && g.activeInHierarchy);

    [Fact]
    public void RagdollDeath_CompletesOnceAfterItsResetTime_WithTheBonesBackInPose()
    {
        var s = Spawn(EEnemyType.AK_10);
        var ragdoll = s.GetComponent<RagdollTools>()!;
        var head = Part(s, NonPhysicalPosition.EBone.Head);
        var hips = Part(s, NonPhysicalPosition.EBone.Body);
        var hipsAtCreation = (hips.transform.localPosition, hips.transform.localRotation);
        var headAtFall = head.transform.localPosition;
        var done = new List<float>();
        var start = Time.time;
        ragdoll.Die(head.bodyPartID, new Vector3(0, 2, 3), () => done.Add(Time.time - start));
        Assert.True(ragdoll.IsDie);
        Host.Step(60);
        // Proves that the hips left their pose during the fall; otherwise the equality after
        // completion would hold trivially.
        Assert.NotEqual(hipsAtCreation.Item1, hips.transform.localPosition);
        Host.StepUntil(() => done.Count > 0, 250, "ragdoll completion");
        Assert.InRange(done[0], 3.45f, 3.55f);
        Assert.Equal(hipsAtCreation.Item1, hips.transform.localPosition);
        Assert.Equal(headAtFall, head.transform.localPosition);
        Assert.True(ragdoll.ani!.enabled);
        Host.Step(300);
        Assert.Single(done);
        Assert.False(ragdoll.IsDie);
    }

    [Fact]
    public void WholeBodyDeath_PushesTheHitPartTwice_AndEveryOtherPartOnce()
    {
        var s = Spawn(EEnemyType.AK_10);
        var ragdoll = s.GetComponent<RagdollTools>()!;
        // Part data, gravity and joints are taken away so that the velocities come from Die's
        // pushes alone.
        foreach (var p in ragdoll.posRecordes) p.processData = null;
        Physics.gravity = Vector3.Zero;
        foreach (var j in s.GetComponentsInChildren<CharacterJoint>()) j.enabled = false;
        Host.Step();
        var head = Part(s, NonPhysicalPosition.EBone.Head);
        ragdoll.Die(head.bodyPartID, new Vector3(0, 0, 1), true, null);
        foreach (var rb in ragdoll.rigbodys)
        {
            // An impulse of 1 gives a speed of 1 / mass. With a mass of 4 the hit head would reach
            // 0.5 and another part 0.25.
            var expected = (ReferenceEquals(rb.gameObject, head.gameObject) ? 2f : 1f) / rb.mass;
            Assert.Equal(expected, rb.velocity.Z, 2);
        }
    }

    [Fact]
    public void DisableRagdoll_OverTime_RunsItsActionOnceAfterTheLastLerp_AndNeverWithoutARagdoll()
    {
        var s = Spawn(EEnemyType.AK_10);
        var ragdoll = s.GetComponent<RagdollTools>()!;
        var calls = 0;
        // No ragdoll is active here, so the action is dropped: the 60 steps are 1.2 s, well past
        // the 0.5 s asked for.
        ragdoll.DisableRagdoll(0.5f, () => calls++);
        Host.Step(60);
        Assert.Equal(0, calls);
        ragdoll.EnableRagdoll(null);
        Host.Step(10);
        var start = Time.time;
        var at = 0f;
        ragdoll.DisableRagdoll(0.5f, () => { calls++; at = Time.time - start; });
        // 20 steps are 0.4 s, still inside the lerp; the 10 after them reach 0.6 s, past its end.
        Host.Step(20);
        Assert.Equal(0, calls);
        Host.Step(10);
        Assert.Equal(1, calls);
        Assert.InRange(at, 0.49f, 0.55f);
        Host.Step(60);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void DeathHandlers_OfALifeThatEndedWithoutADeath_AreClearedWhenTheSoldierIsHandedOutAgain()
    {
        var s = Spawn(EEnemyType.AK_10, hp: 10);
        var old = 0;
        s.OnDead += _ => old++;
        // Battle clear: the spawner frees the living soldier.
        s.Pool!.Free(s);
        var again = Spawn(EEnemyType.AK_10, hp: 10);
        // The pool must hand back the object just freed; with another soldier the test would say
        // nothing about leftover handlers.
        Assert.Same(s, again);
        var fresh = new List<bool>();
        again.OnDead += fresh.Add;
        Shoot(again, Part(again, NonPhysicalPosition.EBone.Head), 50f);
        Assert.Equal(0, old);
        Assert.Equal([true], fresh);
    }

    [Fact]
    public void ASoldierParkedMidFall_StartsItsNextLifeStandingAndAlive_WithNoStaleCompletion()
    {
        var s = Spawn(EEnemyType.AK_10, hp: 10);
        Shoot(s, Part(s, NonPhysicalPosition.EBone.Body), 50f);
        // Only 0.6 s into the fall, so its completion is still pending when the soldier is freed.
        // The 250 steps at the end outlast it, and a stale one would pool the new life.
        Host.Step(30);
        s.Pool!.Free(s);
        var again = Spawn(EEnemyType.AK_10, hp: 10);
        var ragdoll = again.GetComponent<RagdollTools>()!;
        Assert.False(ragdoll.isRagdoll);
        Assert.False(ragdoll.IsDie);
        Assert.All(ragdoll.rigbodys, rb => Assert.True(rb.isKinematic));
        Assert.False(again.IsDead);
        Host.Step(250);
        Assert.False(again.InPooled);
    }

    [Fact]
    public void ASoldierKilledDuringItsSpawnDelay_IsNotStartedAgain()
    {
        var s = Spawn(EEnemyType.AK_10, hp: 10);
        // Puts the soldier in the state of one still waiting to start. The second soldier is the
        // control: disabled too but alive, so its start succeeds and switches on both the soldier
        // and its icon.
        s.enabled = false;
        Shoot(s, Part(s, NonPhysicalPosition.EBone.Body), 50f);
        Assert.False(s.StartAfterSpawnDelay());
        Assert.False(s.enabled);
        Assert.False(s.EnemyIconElement!.enabled);
        var alive = Spawn(EEnemyType.AK_10, hp: 10);
        alive.enabled = false;
        Assert.True(alive.StartAfterSpawnDelay());
        Assert.True(alive.enabled);
        Assert.True(alive.EnemyIconElement!.enabled);
    }
}
