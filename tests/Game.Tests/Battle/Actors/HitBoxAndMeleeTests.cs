/*
 * Covers melee hits made by moving markers and the return of a displaced bone to its starting
 * pose. Sword builds a damager whose markers strike what they cross between host steps, so the
 * tests move the blade and then step to make a hit happen. The reset tests let a body part live
 * through one step, displace its bone, and follow LerpReset or ImmediateFinish through host time
 * and callback counts.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game;

namespace RailStrike.Game.Tests.Battle.Actors;

public class HitBoxAndMeleeTests : BattleTestBase
{
    /// <summary>A damager with two markers side by side, both in front of the enemy.</summary>
    (Damager damager, Transform blade) Sword(Vector3 at)
    {
        var root = new GameObject("Sword");
        // Set up while inactive: the damager takes its markers when it wakes.
        root.SetActive(false);
        root.transform.position = at;
        var markers = new GameObject("Markers");
        markers.transform.SetParent(root.transform, false);
        foreach (var x in new[] { -0.1f, 0.1f })
        {
            var m = new GameObject("M" + x);
            m.transform.SetParent(markers.transform, false);
            m.transform.localPosition = new Vector3(x, 0, 0);
            // -1 sets every layer bit, so the layer mask cannot be why a swing misses.
            m.AddComponent<Marker>().layerMask = -1;
        }
        var d = root.AddComponent<Damager>();
        // Must be assigned before SetActive(true) below, since the markers are collected on
        // waking.
        d.markerContainer = markers.transform;
        d.damageType = EDamageType.CausedByWorld;
        root.SetActive(true);
        return (d, root.transform);
    }

    [Fact]
    public void Swing_WithTwoMarkersOnOneEnemy_HurtsItOncePerActivation()
    {
        // The head box sits about 0.8 above the enemy's origin, so raising the enemy by 0.8 puts
        // it at the blade's height of 1.6.
        var enemy = Enemy("E", new Vector3(0, 0.8f, 0), hp: 100);
        var (damager, blade) = Sword(new Vector3(0, 1.6f, -2));
        Host.Step();
        Assert.Equal(2, damager.m_Markers.Length);

        damager.OnActivatedDamage();
        // Swing the blade through the head hit box (at y 1.6) and back: both markers cross it every time.
        blade.position = new Vector3(0, 1.6f, 2);
        Host.Step();
        blade.position = new Vector3(0, 1.6f, -2);
        Host.Step();
        // Two markers crossing on two passes make four chances to hit, yet one call is recorded
        // for the activation.
        Assert.Single(enemy.calls);
        Assert.Equal(NonPhysicalPosition.EBone.Head, enemy.calls[0].bodyPart!.bone);
        Assert.Same(damager, enemy.calls[0].causer);

        // Ending and restarting the activation makes the same enemy hittable again, so the third
        // pass adds the second call.
        damager.OnDeactivatedDamage();
        damager.OnActivatedDamage();
        blade.position = new Vector3(0, 1.6f, 2);
        Host.Step();
        Assert.Equal(2, enemy.calls.Count);
    }

    [Fact]
    public void Damager_WithoutMarkerChildren_UsesItsOwnMarker_AndIdleDoesNothing()
    {
        var go = new GameObject("Fist");
        var d = go.AddComponent<Damager>();
        Host.Step();
        Assert.Single(d.m_Markers);
        // The marker is the one on the damager's own object, although the test never adds it.
        Assert.Same(go.GetComponent<Marker>(), d.m_Markers[0]);
        Assert.False(d.applyDamage);
    }

    [Fact]
    public void Marker_ThatDidNotMove_HitsNothing()
    {
        Enemy("E", Vector3.Zero);
        var m = new GameObject("M").AddComponent<Marker>();
        // This is the height of the enemy's head box, so the miss comes from the marker standing
        // still between steps and not from its distance.
        m.transform.position = new Vector3(0, 0.8f, 0);
        Host.Step();
        Assert.False(m.RayCast(out var part));
        Assert.Null(part);
    }

    [Fact]
    public void LerpReset_ReachesCreationPoseAtItsEnd_AndCallsFinishOnce()
    {
        var bone = new GameObject("Bone");
        bone.transform.localPosition = new Vector3(1, 2, 3);
        var npp = bone.AddComponent<NonPhysicalPosition>();
        Host.Step();
        // Displaced after the step, so the pose to return to is (1, 2, 3) with no rotation, not
        // this one.
        bone.transform.localPosition = new Vector3(5, 5, 5);
        bone.transform.localRotation = Quaternion.CreateFromYawPitchRoll(1f, 0f, 0f);
        var done = 0;

        npp.LerpReset(bone.transform, 0.5f, () => done++);
        // Half of the 0.5 seconds has passed: the bone is still on its way and the callback has
        // not run. The next wait goes well beyond the end, which would expose a second callback.
        Host.StepSeconds(0.25);
        Assert.NotEqual(new Vector3(1, 2, 3), bone.transform.localPosition);
        Assert.Equal(0, done);
        Host.StepSeconds(0.5);

        Assert.Equal(1, done);
        // Exact equality means the reset ends on the stored pose itself, not merely close to it.
        Assert.Equal(new Vector3(1, 2, 3), bone.transform.localPosition);
        Assert.Equal(Quaternion.Identity, bone.transform.localRotation);
    }

    [Fact]
    public void ImmediateFinish_StopsARunningReset_WhoseOwnFinishNeverRuns()
    {
        var bone = new GameObject("Bone");
        var npp = bone.AddComponent<NonPhysicalPosition>();
        Host.Step();
        bone.transform.localPosition = new Vector3(4, 0, 0);
        int lerpDone = 0, immediateDone = 0;

        npp.LerpReset(bone.transform, 1f, () => lerpDone++);
        // Five steps leave the one second reset unfinished, so ImmediateFinish interrupts it
        // midway.
        Host.Step(5);
        npp.ImmediateFinish(bone.transform, () => immediateDone++);
        // Waits past the moment the interrupted reset would have ended, so a late callback or a
        // further move of the bone would show.
        Host.StepSeconds(2);

        Assert.Equal((0, 1), (lerpDone, immediateDone));
        Assert.Equal(Vector3.Zero, bone.transform.localPosition);
    }
}
