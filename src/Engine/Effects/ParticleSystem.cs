using System.Numerics;

namespace RailStrike.Engine;

/// <summary>A number that is either constant (min = max) or drawn evenly between two bounds.</summary>
public struct MinMaxFloat
{
    public float min;
    public float max;

    public MinMaxFloat(float constant) { min = constant; max = constant; }
    public MinMaxFloat(float min, float max) { this.min = min; this.max = max; }

    public static implicit operator MinMaxFloat(float constant) => new(constant);

    internal readonly float Sample(System.Random rng) => min == max ? min : min + (max - min) * (float)rng.NextDouble();
}

/// <summary>A colour that is either constant or drawn between two colours.</summary>
public struct MinMaxColor
{
    public Color min;
    public Color max;

    public MinMaxColor(Color constant) { min = constant; max = constant; }
    public MinMaxColor(Color min, Color max) { this.min = min; this.max = max; }

    public static implicit operator MinMaxColor(Color constant) => new(constant);

    internal readonly Color Sample(System.Random rng) => min == max ? min : Color.Lerp(min, max, (float)rng.NextDouble());
}

/// <summary>A number of particles emitted at once at a time of each round.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;

    public ParticleBurst(float time, int count) { this.time = time; this.count = count; }
}

/// <summary>Where new particles appear and which way they fly.</summary>
public enum ParticleShape
{
    /// <summary>From a disc of <c>shapeRadius</c> across the forward axis, within <c>shapeAngle</c> of forward.</summary>
    Cone,
    /// <summary>From inside a ball of <c>shapeRadius</c>, outwards in every direction.</summary>
    Sphere,
    /// <summary>From inside a box of <c>shapeBox</c>, along forward.</summary>
    Box,
}

public enum ParticleSimulationSpace
{
    /// <summary>Particles move with the system's transform.</summary>
    Local,
    /// <summary>Particles stay where they were emitted.</summary>
    World,
}

public enum ParticleRenderMode
{
    /// <summary>Camera-facing squares in the object's <see cref="BillboardRenderer"/>.</summary>
    Billboard,
    /// <summary>Small primitives (debris), one child object each.</summary>
    Primitive,
}

public enum ParticleStopBehavior { StopEmitting, StopEmittingAndClear }

/// <summary>
/// Emits and moves particles on the engine's virtual clock and draws them through a
/// <see cref="BillboardRenderer"/> on its object (or as small primitives). A round lasts
/// <see cref="duration"/>; bursts fire at their times in each round and the rate emits in between.
/// With <see cref="playOnAwake"/> it plays whenever it is enabled, which is how a pooled effect replays.
/// Random draws come from its own generator, seeded from <see cref="randomSeed"/> or, when that is 0,
/// from the engine's <see cref="Rng"/> on first play, so a seeded run repeats exactly.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    /// <summary>Seconds after Play before emission starts.</summary>
    public float startDelay;
    public MinMaxFloat startLifetime = 5f;
    public MinMaxFloat startSpeed = 5f;
    public MinMaxFloat startSize = 1f;
    /// <summary>Degrees of spin of each new particle.</summary>
    public MinMaxFloat startRotation = 0f;
    public MinMaxColor startColor = Color.White;
    /// <summary>Share of the world's gravity (9.81 down) that pulls the particles.</summary>
    public float gravityModifier;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;
    public int maxParticles = 1000;
    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime = 10f;
    public List<ParticleBurst> bursts = new();
    /// <summary>Multiplies the start colour over each particle's life (0..1); none: unchanged.</summary>
    public Gradient? colorOverLifetime;
    /// <summary>Multiplies the start size over each particle's life (0..1); none or no keys: unchanged.</summary>
    public AnimationCurve? sizeOverLifetime;
    public ParticleShape shape = ParticleShape.Cone;
    public float shapeAngle = 25f;
    public float shapeRadius = 1f;
    public Vector3 shapeBox = Vector3.One;
    public ParticleRenderMode renderMode = ParticleRenderMode.Billboard;
    public PrimitiveType primitive = PrimitiveType.Cube;
    /// <summary>Additive blending of the billboards (flashes, sparks).</summary>
    public bool additive;
    /// <summary>Runs on real time, also while the time scale is 0.</summary>
    public bool useUnscaledTime;
    /// <summary>0: seed from the engine's random numbers on first play.</summary>
    public int randomSeed;

    struct Particle
    {
        public Vector3 position;
        public Vector3 velocity;
        public float age;
        public float lifetime;
        public float size;
        public float rotation;
        public Color color;
    }

    readonly List<Particle> particles = new();
    readonly List<MeshRenderer> pieces = new();
    System.Random? rng;
    BillboardRenderer? billboards;
    float clock;
    float emitCarry;
    bool emitting, playing, paused, firstStep;
    // Stepped and drawn with no particles while not playing: nothing changes until it plays or emits, so the
    // frame's pass leaves it out (a soldier's muzzle flash between bursts).
    internal bool settledEmpty;
    int playFrame = -1;

    /// <summary>Playing: emitting, or emission has ended and particles still live.</summary>
    public bool isPlaying => playing && !paused;
    public bool isEmitting => playing && emitting && !paused;
    public bool isPaused => paused;
    /// <summary>Neither playing nor paused (particles made by <see cref="Emit"/> may still live).</summary>
    public bool isStopped => !playing && !paused;
    public int particleCount => particles.Count;
    /// <summary>Seconds since the current play began (delay included).</summary>
    public float time => clock;
    /// <summary>How many times emission has (re)started; effects that follow a play (a light flash) watch it.</summary>
    public int playCount { get; private set; }

    protected override void Awake() => Reserve();

    /// <summary>
    /// Makes the billboard renderer and room for as many particles as the system can have alive at once
    /// (its bursts and rate over its longest life, at most <see cref="maxParticles"/>), so that emitting does
    /// not grow the lists. Runs at Awake; pools of effects call it while loading, before a copy first wakes.
    /// </summary>
    public void Reserve()
    {
        var peak = PeakParticles();
        if (particles.Capacity < peak) particles.Capacity = peak;
        if (renderMode != ParticleRenderMode.Billboard) return;
        billboards ??= GetComponent<BillboardRenderer>() ?? gameObject.AddComponent<BillboardRenderer>();
        if (billboards.items.Capacity < peak) billboards.items.Capacity = peak;
    }

    // A bound on the particles alive at once; a large or endless emitter is left to grow as it needs.
    int PeakParticles()
    {
        const int MostReserved = 256;
        var life = MathF.Max(startLifetime.min, startLifetime.max);
        var rounds = loop ? MathF.Ceiling(life / MathF.Max(duration, 0.01f)) + 1f : 1f;
        var burst = 0;
        foreach (var b in bursts) burst += Math.Max(0, b.count);
        var fromRate = rateOverTime * (loop ? life : MathF.Min(life, duration));
        var peak = burst * rounds + MathF.Max(0f, fromRate) + 1f;
        return (int)Math.Clamp(MathF.Ceiling(float.IsFinite(peak) ? peak : MostReserved), 1f, Math.Clamp(maxParticles, 1, MostReserved));
    }

    protected override void OnEnable()
    {
        Runtime.Current.GetSystem<ParticleSimulation>().Add(this);
        if (playOnAwake) Play(withChildren: false);
    }

    protected override void OnDisable()
    {
        Runtime.Current.GetSystem<ParticleSimulation>().Remove(this);
        Stop(withChildren: false, ParticleStopBehavior.StopEmittingAndClear);
        paused = false;
    }

    /// <summary>Starts emitting from the beginning of a round; a paused system resumes instead.</summary>
    public void Play(bool withChildren = true)
    {
        var family = Family(withChildren);
        foreach (var ps in family)
        {
            if (ps.paused) { ps.paused = false; continue; }
            if (ps.emitting && ps.playing) continue;
            ps.rng ??= Rng.Create(ps.randomSeed != 0 ? ps.randomSeed : Rng.Range(1, int.MaxValue));
            ps.clock = 0f;
            ps.emitCarry = 0f;
            ps.emitting = true;
            ps.playing = true;
            ps.settledEmpty = false;
            ps.firstStep = true;
            ps.playFrame = Time.frameCount;
            ps.playCount++;
        }
        GiveBack(family);
    }

    /// <summary>Ends emission; live particles finish their lives unless told to clear.</summary>
    public void Stop(bool withChildren = true, ParticleStopBehavior stopBehavior = ParticleStopBehavior.StopEmitting)
    {
        var family = Family(withChildren);
        foreach (var ps in family)
        {
            ps.emitting = false;
            if (stopBehavior == ParticleStopBehavior.StopEmittingAndClear) ps.Clear(false);
            if (ps.particles.Count == 0) ps.playing = false;
        }
        GiveBack(family);
    }

    public void Pause(bool withChildren = true)
    {
        var family = Family(withChildren);
        foreach (var ps in family)
            if (ps.playing) ps.paused = true;
        GiveBack(family);
    }

    /// <summary>Removes every live particle.</summary>
    public void Clear(bool withChildren = true)
    {
        var family = Family(withChildren);
        foreach (var ps in family)
        {
            ps.particles.Clear();
            if (!ps.emitting) ps.playing = false;
            ps.Draw();
        }
        GiveBack(family);
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        EmitAged(count, 0f, 0f);
        Draw();
    }

    /// <summary>Emits particles born <paramref name="ageFrom"/> to <paramref name="ageTo"/> seconds ago, spread evenly.</summary>
    void EmitAged(int count, float ageFrom, float ageTo)
    {
        rng ??= Rng.Create(randomSeed != 0 ? randomSeed : Rng.Range(1, int.MaxValue));
        for (var i = 0; i < count && particles.Count < Math.Max(0, maxParticles); i++)
        {
            var p = NewParticle();
            var age = count == 1 ? ageTo : ageFrom + (ageTo - ageFrom) * i / (count - 1);
            if (age >= p.lifetime) continue;
            if (age > 0f) Advance(ref p, age, Gravity());
            particles.Add(p);
            settledEmpty = false;
        }
    }

    Vector3 Gravity()
    {
        var gravity = new Vector3(0f, -9.81f * gravityModifier, 0f);
        if (simulationSpace == ParticleSimulationSpace.Local && gravity != Vector3.Zero)
            gravity = transform.InverseTransformDirection(gravity);
        return gravity;
    }

    static void Advance(ref Particle p, float dt, Vector3 gravity)
    {
        p.age += dt;
        p.velocity += gravity * dt;
        p.position += p.velocity * dt;
    }

    /// <summary>This system, then (with children) the systems below it; a rented list (a muzzle flash plays on every shot), given back with <see cref="GiveBack"/>.</summary>
    List<ParticleSystem> Family(bool withChildren)
    {
        var list = familyBuffers.Count > 0 ? familyBuffers.Pop() : new List<ParticleSystem>();
        if (withChildren)
        {
            gameObject.GetComponentsInChildren(true, list);
            list.Remove(this);
        }
        list.Insert(0, this);
        return list;
    }

    static void GiveBack(List<ParticleSystem> family)
    {
        family.Clear();
        familyBuffers.Push(family);
    }

    // Lists in use at once: a clear inside a stop asks for its own family.
    [ThreadStatic] static Stack<List<ParticleSystem>>? familyBufferStack;
    static Stack<List<ParticleSystem>> familyBuffers => familyBufferStack ??= new();

    internal void Simulate()
    {
        var dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        // The frame that started a play does not count towards it.
        if (playFrame == Time.frameCount) dt = 0f;
        if (paused) return;
        Age(dt);
        if (playing && emitting) EmitFor(dt);
        if (playing && !emitting && particles.Count == 0) playing = false;
        Draw();
        settledEmpty = !playing && particles.Count == 0;
    }

    void Age(float dt)
    {
        if (dt <= 0f || particles.Count == 0) return;
        var gravity = Gravity();
        for (var i = particles.Count - 1; i >= 0; i--)
        {
            var p = particles[i];
            if (p.age + dt >= p.lifetime) { particles.RemoveAt(i); continue; }
            Advance(ref p, dt, gravity);
            particles[i] = p;
        }
    }

    void EmitFor(float dt)
    {
        var before = clock - startDelay;
        clock += dt;
        var now = clock - startDelay;
        var inclusive = firstStep;
        firstStep = false;
        if (now < 0f) return;
        var round = MathF.Max(1e-4f, duration);
        var end = loop ? now : MathF.Min(now, round);
        var from = MathF.Max(0f, before);

        foreach (var b in bursts)
        {
            var firstRound = (int)MathF.Floor(from / round);
            var lastRound = loop ? (int)MathF.Floor(end / round) : 0;
            for (var k = Math.Max(0, firstRound); k <= lastRound && k - firstRound < 64; k++)
            {
                var at = k * round + b.time;
                if ((at > before || (inclusive && at >= before)) && at <= end) EmitAged(b.count, now - at, now - at);
            }
        }

        if (rateOverTime > 0f && end > from)
        {
            emitCarry += rateOverTime * (end - from);
            var n = (int)MathF.Floor(emitCarry);
            emitCarry -= n;
            // Spread over the span: the oldest was born near its start, the newest at its end.
            if (n > 0) EmitAged(n, now - from - (end - from) / n, now - end);
        }

        if (!loop && now >= round) emitting = false;
    }

    float Scale
    {
        get
        {
            var s = transform.lossyScale;
            var m = (MathF.Abs(s.X) + MathF.Abs(s.Y) + MathF.Abs(s.Z)) / 3f;
            return m > 0f ? m : 1f;
        }
    }

    Particle NewParticle()
    {
        var r = rng!;
        Vector3 pos, dir;
        switch (shape)
        {
            case ParticleShape.Sphere:
            {
                dir = RandomDirection(r);
                pos = dir * shapeRadius * MathF.Cbrt((float)r.NextDouble());
                break;
            }
            case ParticleShape.Box:
            {
                pos = new Vector3(((float)r.NextDouble() - 0.5f) * shapeBox.X, ((float)r.NextDouble() - 0.5f) * shapeBox.Y, ((float)r.NextDouble() - 0.5f) * shapeBox.Z);
                dir = Vec3.Forward;
                break;
            }
            default:
            {
                var a = (float)(r.NextDouble() * Math.PI * 2);
                var rad = shapeRadius * MathF.Sqrt((float)r.NextDouble());
                pos = new Vector3(MathF.Cos(a) * rad, MathF.Sin(a) * rad, 0f);
                var spread = Math.Clamp(shapeAngle, 0f, 90f) * Mathf.Deg2Rad * MathF.Sqrt((float)r.NextDouble());
                var b = (float)(r.NextDouble() * Math.PI * 2);
                dir = new Vector3(MathF.Cos(b) * MathF.Sin(spread), MathF.Sin(b) * MathF.Sin(spread), MathF.Cos(spread));
                break;
            }
        }
        var speed = startSpeed.Sample(r);
        var p = new Particle
        {
            lifetime = MathF.Max(1e-4f, startLifetime.Sample(r)),
            size = startSize.Sample(r),
            rotation = startRotation.Sample(r),
            color = startColor.Sample(r),
        };
        if (simulationSpace == ParticleSimulationSpace.World)
        {
            var s = Scale;
            p.position = transform.position + Vector3.Transform(pos * s, transform.rotation);
            p.velocity = Vector3.Transform(dir, transform.rotation) * speed * s;
            p.size *= s;
        }
        else
        {
            p.position = pos;
            p.velocity = dir * speed;
        }
        return p;
    }

    static Vector3 RandomDirection(System.Random r)
    {
        var z = (float)(r.NextDouble() * 2 - 1);
        var a = (float)(r.NextDouble() * Math.PI * 2);
        var s = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(MathF.Cos(a) * s, MathF.Sin(a) * s, z);
    }

    /// <summary>Where particle <paramref name="index"/> is drawn, in world space.</summary>
    public Vector3 GetParticlePosition(int index)
    {
        var p = particles[index];
        return simulationSpace == ParticleSimulationSpace.World ? p.position : transform.TransformPoint(p.position);
    }

    (float size, Color color) Look(in Particle p)
    {
        var life = Mathf.Clamp01(p.age / p.lifetime);
        var size = p.size;
        if (sizeOverLifetime is { length: > 0 }) size *= sizeOverLifetime.Evaluate(life);
        if (simulationSpace == ParticleSimulationSpace.Local) size *= Scale;
        var color = p.color;
        if (colorOverLifetime != null) color *= colorOverLifetime.Evaluate(life);
        return (MathF.Max(0f, size), color);
    }

    void Draw()
    {
        if (renderMode == ParticleRenderMode.Billboard)
        {
            if (billboards == null || billboards.destroyed) return;
            billboards.additive = additive;
            billboards.items.Clear();
            for (var i = 0; i < particles.Count; i++)
            {
                var p = particles[i];
                var (size, color) = Look(p);
                billboards.items.Add(new Billboard { position = GetParticlePosition(i), size = size, color = color, rotation = p.rotation });
            }
            return;
        }
        DrawPieces();
    }

    void DrawPieces()
    {
        if (destroyed || !IsAttached) return;
        while (pieces.Count < particles.Count)
        {
            var go = new GameObject("Particle");
            go.transform.SetParent(transform, false);
            var mr = go.AddComponent<MeshRenderer>();
            mr.primitive = primitive;
            mr.castShadows = false;
            pieces.Add(mr);
        }
        var parentScale = Scale;
        for (var i = 0; i < pieces.Count; i++)
        {
            var mr = pieces[i];
            if (mr == null) continue;
            if (i >= particles.Count) { if (mr.gameObject.activeSelf) mr.gameObject.SetActive(false); continue; }
            var p = particles[i];
            var (size, color) = Look(p);
            if (!mr.gameObject.activeSelf) mr.gameObject.SetActive(true);
            mr.transform.position = GetParticlePosition(i);
            mr.transform.rotation = Quat.Euler(p.rotation, p.rotation * 0.7f, p.rotation * 1.3f);
            mr.transform.localScale = new Vector3(size / parentScale);
            mr.color = color;
        }
    }
}

/// <summary>Steps every live particle system once a frame, after the tweens, so emitters are where they end the frame.</summary>
public sealed class ParticleSimulation : EngineSystem
{
    readonly List<ParticleSystem> systems = new();

    public override int Order => SystemOrder.Particles;

    internal void Add(ParticleSystem ps) { if (!systems.Contains(ps)) systems.Add(ps); }
    internal void Remove(ParticleSystem ps) => systems.Remove(ps);

    readonly List<ParticleSystem> stepping = new();

    public override void LateSystems()
    {
        // A system switched on or off while others step takes effect next frame; the copy is reused.
        stepping.Clear();
        stepping.AddRange(systems);
        foreach (var ps in stepping)
        {
            if (ps.settledEmpty || ps.destroyed || !ps.isActiveAndEnabled) continue;
            try { ps.Simulate(); }
            catch (Exception e) { Log.Exception(e, $"particles on \"{ps.name}\""); }
        }
        stepping.Clear();
    }
}
