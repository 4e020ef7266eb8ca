/*
 * Runs particle systems, the preset effects and tracers on a virtual clock and checks counts,
 * positions and looks at known moments. Time moves only through host.Step, at 1/16 second a step,
 * or Seconds, so each expected value follows from counting steps. Most tests build their system
 * with Make, which sets it up before it wakes. The host comes first in each test, because new
 * objects join the current runtime.
 */
using System.Numerics;
using RailStrike.Engine;
using static RailStrike.Engine.Tests.Motion.VirtualTime;

namespace RailStrike.Engine.Tests.Effects;

public class ParticleTests
{
    /// <summary>
    /// Waking is put off until the using block ends, so the system starts playing with the values
    /// from setup and not with defaults. The rate is 0 so that only what a test asks for is
    /// emitted, and the fixed seed gives each system the same random numbers. Setup runs last and
    /// may override both.
    /// </summary>
    static ParticleSystem Make(Action<ParticleSystem> setup, bool active = true)
    {
        var go = new GameObject("fx");
        ParticleSystem ps;
        using (Runtime.Current.DeferAwake())
        {
            ps = go.AddComponent<ParticleSystem>();
            ps.rateOverTime = 0f;
            ps.randomSeed = 7;
            setup(ps);
            if (!active) go.SetActive(false);
        }
        return ps;
    }

    [Fact]
    public void Bursts_FireAtTheirTimes_AndParticlesDieAtTheirLifetime()
    {
        using var host = Host();
        var ps = Make(p =>
        {
            p.loop = false;
            p.duration = 1f;
            p.startLifetime = 0.3f;
            p.bursts.Add(new ParticleBurst(0f, 5));
            p.bursts.Add(new ParticleBurst(0.5f, 3));
        });
        Assert.True(ps.isPlaying);
        host.Step();
        Assert.Equal(5, ps.particleCount);
        host.Step(3); // 0.25 s old
        Assert.Equal(5, ps.particleCount);
        host.Step(); // 0.3125 s: past their lifetime
        Assert.Equal(0, ps.particleCount);
        // No particle is alive here, yet the system is still playing because its round lasts 1
        // second and the second burst is due at 0.5.
        Assert.True(ps.isPlaying);
        Seconds(host, 0.1875); // 0.5 s
        Assert.Equal(3, ps.particleCount);
        Seconds(host, 0.5); // the round has ended
        Assert.False(ps.isEmitting);
        Seconds(host, 0.5);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);
        Assert.True(ps.isStopped);
    }

    [Fact]
    public void Rate_EmitsPerSecond_AndLoopingBurstsRepeatEachRound()
    {
        // Lifetimes of 10 seconds outlast the test, so the counts are totals of what was emitted:
        // 10 per second for 1 second, and three rounds of 2.
        using var host = Host();
        var rate = Make(p => { p.rateOverTime = 10f; p.startLifetime = 10f; });
        var looping = Make(p => { p.duration = 0.5f; p.startLifetime = 10f; p.bursts.Add(new ParticleBurst(0f, 2)); });
        Seconds(host, 1);
        Assert.Equal(10, rate.particleCount);
        Seconds(host, 0.25); // 1.25 s: rounds began at 0, 0.5 and 1.0
        Assert.Equal(6, looping.particleCount);
    }

    [Fact]
    public void SameSeed_GivesTheSameParticles()
    {
        using var host = Host();
        var a = Make(p => { p.startSpeed = new MinMaxFloat(1, 5); p.shape = ParticleShape.Sphere; p.bursts.Add(new ParticleBurst(0, 10)); });
        var b = Make(p => { p.startSpeed = new MinMaxFloat(1, 5); p.shape = ParticleShape.Sphere; p.bursts.Add(new ParticleBurst(0, 10)); });
        // Both emitters must stand in the same place, since the positions compared below include
        // the emitter's own.
        b.transform.position = Vector3.Zero;
        host.Step(3);
        for (var i = 0; i < 10; i++) Assert.Equal(a.GetParticlePosition(i), b.GetParticlePosition(i));
        // Guards against a trivial pass: if every particle moved alike, the comparison above would
        // prove nothing.
        Assert.NotEqual(a.GetParticlePosition(0), a.GetParticlePosition(1));
    }

    /// <summary>
    /// The limit cuts a burst of 50 down to 4, and emitting by hand with the system full adds
    /// nothing.
    /// </summary>
    [Fact]
    public void MaxParticles_CapsEmission()
    {
        using var host = Host();
        var ps = Make(p => { p.maxParticles = 4; p.startLifetime = 10f; p.bursts.Add(new ParticleBurst(0, 50)); });
        host.Step();
        Assert.Equal(4, ps.particleCount);
        ps.Emit(3);
        Assert.Equal(4, ps.particleCount);
    }

    [Fact]
    public void StopThenPlay_RestartsTheRound_AndFlashesTheLight()
    {
        using var host = Host();
        var ps = ParticleEffects.MuzzleFlash();
        var light = ps.GetComponentInChildren<Light>(includeInactive: true)!;
        host.Step();
        Assert.True(ps.particleCount > 0);
        Assert.True(light.enabled);
        Seconds(host, 0.125);
        Assert.False(light.enabled);
        var before = ps.playCount;
        // The flash may already have ended by itself. Either way, one call of Play must raise the
        // count by exactly one.
        if (ps.isPlaying) ps.Stop();
        ps.Play();
        Assert.Equal(before + 1, ps.playCount);
        host.Step();
        Assert.True(ps.particleCount > 0);
        Assert.True(light.enabled);
    }

    /// <summary>A finished system is left out of the frame's pass, yet particles emitted by hand live, draw and die, and a new play fires again.</summary>
    [Fact]
    public void FinishedSystem_StillEmitsByHand_AndPlaysAgain()
    {
        using var host = Host();
        var ps = Make(p =>
        {
            p.loop = false;
            p.duration = 0.2f;
            p.startLifetime = 0.3f;
            p.bursts.Add(new ParticleBurst(0f, 4));
        });
        // The round of 0.2 and the lifetime of 0.3 are both over well before 1 second.
        Seconds(host, 1.0);
        var bb = ps.GetComponent<BillboardRenderer>()!;
        Assert.True(ps.isStopped);
        Assert.Empty(bb.items);
        host.Step(3);

        ps.Emit(2);
        // The items are there straight after Emit, with no step in between, so hand-made particles
        // do not wait a frame to be drawn.
        Assert.Equal(2, bb.items.Count);
        host.Step();
        var moved = bb.items[0].position;
        host.Step();
        Assert.NotEqual(moved, bb.items[0].position);
        Seconds(host, 0.5);
        Assert.Equal(0, ps.particleCount);
        Assert.Empty(bb.items);

        ps.Play();
        host.Step();
        Assert.Equal(4, ps.particleCount);
        Assert.Equal(4, bb.items.Count);
        Seconds(host, 0.5);
        Assert.Empty(bb.items);
    }

    [Fact]
    public void Billboards_CarryPositionSizeAndColourOverLife()
    {
        using var host = Host();
        var ps = Make(p =>
        {
            p.startLifetime = 1f;
            p.startSpeed = 0f;
            p.startSize = 2f;
            // With no radius and no speed the particle stays exactly at the emitter, so its
            // position can be compared without tolerance.
            p.shapeRadius = 0f;
            p.startColor = new Color(1, 0, 0, 1);
            p.colorOverLifetime = new Gradient(Color.White, new Color(1, 1, 1, 0));
            p.sizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 0);
            p.bursts.Add(new ParticleBurst(0, 1));
        });
        ps.transform.position = new Vector3(3, 4, 5);
        Seconds(host, 0.5);
        var bb = ps.GetComponent<BillboardRenderer>()!;
        var item = Assert.Single(bb.items);
        Assert.Equal(new Vector3(3, 4, 5), item.position);
        // Halfway through its life the particle has size 2 · 0.5 = 1 and alpha 1 · 0.5 = 0.5,
        // while red stays at 1 because the gradient changes only alpha.
        Assert.Equal(1f, item.size, 3);
        Assert.Equal(0.5f, item.color.a, 3);
        Assert.Equal(1f, item.color.r);
    }

    [Fact]
    public void Gravity_PullsParticlesDown()
    {
        using var host = Host();
        var ps = Make(p => { p.startSpeed = 0f; p.shapeRadius = 0f; p.gravityModifier = 1f; p.startLifetime = 5f; p.bursts.Add(new ParticleBurst(0, 1)); });
        Seconds(host, 0.5);
        // The range allows for error from stepping: moving in 8 steps with the speed updated first
        // would fall 9.81 · 36/256 ≈ 1.38, still inside.
        Assert.InRange(ps.GetParticlePosition(0).Y, -1.4f, -1.1f); // ½·9.81·0.5² ≈ 1.23
    }

    /// <summary>
    /// The emitter moves by 10 after the particle is born. A local particle is carried along, a
    /// world one stays at 0, and positions are reported in world space in both cases.
    /// </summary>
    [Theory]
    [InlineData(ParticleSimulationSpace.Local, 10f)]
    [InlineData(ParticleSimulationSpace.World, 0f)]
    public void SimulationSpace_DecidesWhetherParticlesFollowTheEmitter(ParticleSimulationSpace space, float expectedX)
    {
        using var host = Host();
        var ps = Make(p => { p.simulationSpace = space; p.startSpeed = 0f; p.shapeRadius = 0f; p.startLifetime = 5f; p.bursts.Add(new ParticleBurst(0, 1)); });
        host.Step();
        ps.transform.position = new Vector3(10, 0, 0);
        host.Step();
        Assert.Equal(expectedX, ps.GetParticlePosition(0).X, 4);
    }

    [Fact]
    public void Deactivating_ClearsIt_AndReactivatingReplays()
    {
        using var host = Host();
        var ps = Make(p => { p.loop = false; p.duration = 0.2f; p.startLifetime = 1f; p.bursts.Add(new ParticleBurst(0, 4)); });
        host.Step();
        Assert.Equal(4, ps.particleCount);
        // The particles and their billboards must be gone at once, before any further step.
        ps.gameObject.SetActive(false);
        Assert.Equal(0, ps.particleCount);
        Assert.Empty(ps.GetComponent<BillboardRenderer>()!.items);
        ps.gameObject.SetActive(true);
        host.Step();
        Assert.Equal(4, ps.particleCount);
    }

    [Fact]
    public void PrimitiveMode_DrawsOnePieceEachAndHidesTheRest()
    {
        using var host = Host();
        var ps = Make(p => { p.renderMode = ParticleRenderMode.Primitive; p.startLifetime = 0.2f; p.bursts.Add(new ParticleBurst(0, 3)); });
        host.Step();
        var pieces = ps.GetComponentsInChildren<MeshRenderer>();
        Assert.Equal(3, pieces.Length);
        Seconds(host, 0.5);
        // Without includeInactive the search passes over inactive objects, so pieces may be kept
        // hidden for reuse and still satisfy this.
        Assert.Empty(ps.GetComponentsInChildren<MeshRenderer>());
    }

    [Theory]
    [InlineData("muzzle")]
    [InlineData("blood")]
    [InlineData("metal")]
    [InlineData("concrete")]
    [InlineData("wood")]
    [InlineData("dirt")]
    [InlineData("sparks")]
    [InlineData("explosion")]
    public void OneShotPresets_PlayAndFinishByThemselves(string which)
    {
        using var host = Host();
        // The last arm catches every other name, so a new preset needs its own arm or its case
        // would quietly test the explosion.
        var ps = which switch
        {
            "muzzle" => ParticleEffects.MuzzleFlash(),
            "blood" => ParticleEffects.BloodImpact(),
            "metal" => ParticleEffects.MetalImpact(),
            "concrete" => ParticleEffects.ConcreteImpact(),
            "wood" => ParticleEffects.WoodImpact(),
            "dirt" => ParticleEffects.DirtImpact(),
            "sparks" => ParticleEffects.Sparks(),
            _ => ParticleEffects.Explosion(),
        };
        // A preset may spread its particles over child systems, so the count is summed over all of
        // them and each one must stop, within 5 seconds.
        var family = ps.GetComponentsInChildren<ParticleSystem>();
        host.Step();
        Assert.True(family.Sum(p => p.particleCount) > 0);
        host.StepUntil(() => family.All(p => p.isStopped), 16 * 5, which + " finishes");
    }

    [Fact]
    public void SmokePreset_KeepsGoingUntilStopped()
    {
        using var host = Host();
        var ps = ParticleEffects.Smoke();
        Seconds(host, 3);
        Assert.True(ps.particleCount > 10);
        Assert.True(ps.isEmitting);
        // Stop ends the emission only. Smoke already in the air lives out its time, for which 6
        // seconds are allowed.
        ps.Stop();
        host.StepUntil(() => ps.isStopped, 16 * 6, "smoke dies out");
    }

    [Fact]
    public void Tracer_StreaksBehindItsObject_AndAShownLineFadesOut()
    {
        using var host = Host();
        var tracer = ParticleEffects.Tracer(length: 2f);
        var line = tracer.GetComponent<LineRenderer>()!;
        host.Step();
        tracer.transform.position = new Vector3(0, 0, 5);
        host.Step();
        Assert.Equal(new Vector3(0, 0, 5), line.GetPosition(0));
        // The tail lies 2, the tracer's length, behind the head along the way travelled: 5 - 2 =
        // 3.
        Assert.Equal(new Vector3(0, 0, 3), line.GetPosition(1));
        Assert.Equal(1f, line.startColor.a, 3);
        Assert.Equal(0f, line.endColor.a, 3);

        tracer.Show(Vector3.Zero, new Vector3(10, 0, 0));
        tracer.fadeTime = 0.25f;
        host.Step(2);
        // Two steps are 0.125 of the 0.25 second fade, so the alpha is near a half. Three more
        // pass its end and the line is switched off.
        Assert.InRange(line.startColor.a, 0.4f, 0.6f);
        Assert.Equal(new Vector3(10, 0, 0), line.GetPosition(0));
        host.Step(3);
        Assert.False(line.enabled);
    }
}
