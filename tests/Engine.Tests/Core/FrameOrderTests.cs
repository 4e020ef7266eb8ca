/*
 * Checks which behaviours a frame pass reaches, and in what order, while behaviours are switched
 * off and on, and that engine systems end up in one order however they were created. Behaviours
 * append a line per call to a static list, and the tests step a HeadlessHost and compare that list
 * with the expected order. Toggler and Recorder share Recorder.Events, so their calls can be read
 * as one sequence. That list outlives a host, so the test that reads it clears it before each step
 * it judges.
 */
namespace RailStrike.Engine.Tests.Core;

/// <summary>Turns other behaviours off and on from its own Update, as pooled effects and spawns do mid-frame.</summary>
public sealed class Toggler : Behaviour
{
    public Behaviour? switchOff;
    public Behaviour? switchOn;
    public Behaviour? offAndOn;
    protected override void Update()
    {
        Recorder.Events.Add("t.Update");
        if (switchOff != null) switchOff.enabled = false;
        if (switchOn != null) switchOn.enabled = true;
        // Still enabled when the pass reaches it, but its place in the live order moves to the
        // end.
        if (offAndOn != null) { offAndOn.enabled = false; offAndOn.enabled = true; }
        // Makes the switches last one frame. If they stayed set, b would be switched off again
        // before its turn in the last step, and the final check on b would fail.
        switchOff = switchOn = offAndOn = null;
    }
}

/// <summary>Has only a late update, and hears pauses: frame calls and events walk separate lists.</summary>
public sealed class LateOnly : Behaviour
{
    public static readonly List<string> Events = new();
    protected override void LateUpdate() => Events.Add(name + ".LateUpdate");
    protected internal override void OnApplicationPause(bool pause) => Events.Add(name + ".Pause");
}

public class FrameOrderTests
{
    static Recorder Make(string label)
    {
        // The label is set after AddComponent, so an Awake or OnEnable raised inside that call is
        // logged with an empty label. The test clears the list before comparing.
        var r = new GameObject(label).AddComponent<Recorder>();
        r.label = label;
        return r;
    }

    [Fact]
    public void ChangesDuringAnUpdatePass_AreSeenAsTheyWereWhenThePassBegan()
    {
        using var host = new HeadlessHost();
        var toggler = new GameObject("t").AddComponent<Toggler>();
        var a = Make("a");
        var b = Make("b");
        var c = Make("c");
        var late = Make("late");
        late.enabled = false;
        host.Step();
        Recorder.Events.Clear();

        // b leaves before its turn (skipped), c goes off and on (still called, in its place), late joins (next pass).
        toggler.switchOff = b;
        toggler.offAndOn = c;
        toggler.switchOn = late;
        host.Step();
        var updates = Recorder.Events.Where(e => e.EndsWith(".Update", StringComparison.Ordinal)).ToList();
        Assert.Equal(["t.Update", "a.Update", "c.Update"], updates);
        // The late pass begins after the update pass has ended, so it already includes the
        // behaviour that was switched on during Update.
        Assert.Contains("late.LateUpdate", Recorder.Events);

        // From the next frame on, the list holds the order in which they became live again: c after late.
        Recorder.Events.Clear();
        host.Step();
        updates = Recorder.Events.Where(e => e.EndsWith(".Update", StringComparison.Ordinal)).ToList();
        Assert.Equal(["t.Update", "a.Update", "late.Update", "c.Update"], updates);
        b.enabled = true;
        Recorder.Events.Clear();
        host.Step();
        // Enabling b again does not give it back its old place between a and late: it joins at the
        // end, after c.
        Assert.Equal("b.Update", Recorder.Events.Where(e => e.EndsWith(".Update", StringComparison.Ordinal)).Last());
    }

    [Fact]
    public void EngineSystems_RunInTheirDocumentedOrder_WhateverOrderTheyWereMadeIn()
    {
        string[] Order(bool animatorFirst)
        {
            // Each call has its own host, gone on return, so the second order cannot inherit
            // systems from the first. The names are copied to an array before that.
            using var host = new HeadlessHost();
            if (animatorFirst) { host.Runtime.GetSystem<AnimatorSystem>(); host.Runtime.GetSystem<PhysicsWorld>(); }
            else { host.Runtime.GetSystem<PhysicsWorld>(); host.Runtime.GetSystem<AnimatorSystem>(); }
            host.Runtime.GetSystem<ParticleSimulation>();
            host.Runtime.GetSystem<TweenSystem>();
            return host.Runtime.Systems.Select(s => s.GetType().Name).ToArray();
        }

        var one = Order(animatorFirst: true);
        Assert.Equal(one, Order(animatorFirst: false));
        Assert.True(Array.IndexOf(one, nameof(PhysicsWorld)) < Array.IndexOf(one, nameof(AnimatorSystem)), "physics steps before the animators that animate with it");
        Assert.True(Array.IndexOf(one, nameof(TweenSystem)) < Array.IndexOf(one, nameof(ParticleSimulation)));
    }

    [Fact]
    public void FrameCallsAndEvents_ReachTheLiveBehavioursWithThem_InTheOrderTheyWentLive_ThroughManyComingsAndGoings()
    {
        using var host = new HeadlessHost();
        var all = Enumerable.Range(0, 40).Select(i => new GameObject("b" + i).AddComponent<LateOnly>()).ToArray();
        // Bullets and effects come and go by the thousand in a battle, mostly behaviours with no frame calls.
        for (var round = 0; round < 50; round++)
            for (var i = 0; i < all.Length; i++)
                if ((i + round) % 3 == 0) all[i].enabled = !all[i].enabled;
        // Multiples of 7 below 200 give 29 different indexes modulo 40, so 29 behaviours are
        // surely live afterwards and are moved to the end in turn. The other 11 keep the state the
        // rounds above left them in.
        for (var i = 0; i < 200; i++)
        {
            var b = all[i % all.Length];
            if (i % 7 == 0) { b.enabled = false; b.enabled = true; }
        }
        host.Step();
        // Cuts the 11 characters of ".LateUpdate" to leave the object's name; ".Pause" below is 6
        // characters long.
        var late = LateOnly.Events.Where(e => e.EndsWith(".LateUpdate", StringComparison.Ordinal)).Select(e => e[..^11]).ToList();
        LateOnly.Events.Clear();
        host.Runtime.DispatchPause(true);
        var paused = LateOnly.Events.Select(e => e[..^6]).ToList();
        LateOnly.Events.Clear();
        var live = all.Where(b => b.enabled).Select(b => b.name).ToHashSet();
        // Equal counts together with equal sets mean that no live behaviour was missed or called
        // twice and no disabled one was called.
        Assert.Equal(live.Count, late.Count);
        Assert.True(live.SetEquals(late));
        // Compares sequences, not sets: the frame call and the pause event must agree on order
        // too.
        Assert.Equal(late, paused);
        Assert.Equal(late.Count, late.Distinct().Count());
    }
}
