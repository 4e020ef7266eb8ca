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
        if (offAndOn != null) { offAndOn.enabled = false; offAndOn.enabled = true; }
        switchOff = switchOn = offAndOn = null;
    }
}

public class FrameOrderTests
{
    static Recorder Make(string label)
    {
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
        Assert.Contains("late.LateUpdate", Recorder.Events);

        // From the next frame on, the list holds the order in which they became live again: c after late.
        Recorder.Events.Clear();
        host.Step();
        updates = Recorder.Events.Where(e => e.EndsWith(".Update", StringComparison.Ordinal)).ToList();
        Assert.Equal(["t.Update", "a.Update", "late.Update", "c.Update"], updates);
        b.enabled = true;
        Recorder.Events.Clear();
        host.Step();
        Assert.Equal("b.Update", Recorder.Events.Where(e => e.EndsWith(".Update", StringComparison.Ordinal)).Last());
    }

    [Fact]
    public void EngineSystems_RunInTheirDocumentedOrder_WhateverOrderTheyWereMadeIn()
    {
        string[] Order(bool animatorFirst)
        {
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
}
