/*
 * Builds battle effects in code, so no saved asset stands behind them. The particle effects go
 * through Make, which creates the object, applies one-shot, world-space defaults and runs a setup
 * callback before the system wakes. Impact, Dust and Debris are presets over Make, and the public
 * methods combine them by hanging child systems and lights below a root. Building only queues a
 * play: particles are born later, when ParticleSimulation steps the system, so a caller can still
 * place the object in the same frame. Tracer stands apart, with a line instead of particles.
 */
namespace RailStrike.Engine;

/// <summary>
/// Ready-made effects for the battle: each returns the root particle system of a new object (children
/// play with it). They play when enabled, so a pooled copy replays each time it is activated.
/// </summary>
public static class ParticleEffects
{
    /// <summary>
    /// Flame and Ember are shared by the muzzle flash and the explosion, in their particles and
    /// their lights, so a change here recolours both.
    /// </summary>
    static readonly Color Flame = new(1f, 0.78f, 0.35f);
    static readonly Color Ember = new(1f, 0.45f, 0.1f);

    /// <summary>
    /// The defaults come before setup so that a callback can override them, as Smoke does with loop
    /// and rate. Setup has to run inside the deferred scope: on waking, the system sizes its
    /// buffers from bursts, lifetime and render mode, then starts to play. A burst added later
    /// could outgrow the reserved room.
    /// </summary>
    static ParticleSystem Make(string name, Transform? parent, Action<ParticleSystem> setup)
    {
        var go = new GameObject(name);
        if (parent != null) go.transform.SetParent(parent, false);
        ParticleSystem ps;
        using (Runtime.Current.DeferAwake())
        {
            ps = go.AddComponent<ParticleSystem>();
            ps.loop = false;
            ps.rateOverTime = 0f;
            ps.simulationSpace = ParticleSimulationSpace.World;
            setup(ps);
        }
        return ps;
    }

    /// <summary>
    /// The gradient multiplies the start colour, so forcing the end alpha to 0 makes a particle
    /// vanish smoothly whatever alpha it began with. White to white therefore keeps the hue and
    /// fades only the opacity.
    /// </summary>
    static Gradient FadeOut(Color from, Color to) => new(from, new Color(to.r, to.g, to.b, 0f));

    /// <summary>
    /// A factor on the start size, not a size: with Grow(0.6f, 2.2f), a particle of size 0.5 is
    /// born at 0.3 and ends at 1.1.
    /// </summary>
    static AnimationCurve Grow(float from, float to) => AnimationCurve.Linear(0f, from, 1f, to);

    /// <summary>
    /// The light sits on a child object, while the EffectLight that drives it sits beside the
    /// particle system and watches its playCount. The system has already counted its first play by
    /// now, but EffectLight starts from 0 when enabled, so it still sees a difference and lights
    /// up. The deferred scope ensures its references are set before that.
    /// </summary>
    static void AddLight(ParticleSystem ps, Color color, float intensity, float range, float duration)
    {
        var go = new GameObject("Flash Light");
        go.transform.SetParent(ps.transform, false);
        using (Runtime.Current.DeferAwake())
        {
            var light = go.AddComponent<Light>();
            light.type = LightType.Point;
            light.color = color;
            light.intensity = intensity;
            light.range = range;
            light.enabled = false;
            var flash = ps.gameObject.AddComponent<EffectLight>();
            flash.lightSource = light;
            flash.system = ps;
            flash.duration = duration;
        }
    }

    /// <summary>A short cone of flame along the object's forward axis with a point light on for 0.05 s.</summary>
    public static ParticleSystem MuzzleFlash(Transform? parent = null)
    {
        var ps = Make("Muzzle Flash", parent, p =>
        {
            p.duration = 0.05f;
            // Replaces the world-space default so that the flame stays with a moving object during
            // its life of up to 0.1 s.
            p.simulationSpace = ParticleSimulationSpace.Local;
            p.startLifetime = new MinMaxFloat(0.07f, 0.1f);
            p.startSpeed = new MinMaxFloat(0.5f, 2f);
            p.startSize = new MinMaxFloat(0.12f, 0.28f);
            p.startRotation = new MinMaxFloat(0f, 360f);
            p.startColor = new MinMaxColor(Flame, Color.White);
            p.colorOverLifetime = FadeOut(Color.White, Ember);
            p.shape = ParticleShape.Cone;
            p.shapeAngle = 12f;
            p.shapeRadius = 0.02f;
            p.additive = true;
            p.bursts.Add(new ParticleBurst(0f, 6));
        });
        AddLight(ps, Flame, 2f, 4f, 0.05f);
        return ps;
    }

    /// <summary>
    /// One burst at time 0, thrown within angle degrees of forward. Gravity is a share of 9.81
    /// downwards, so a negative value makes particles rise. A count above the maxParticles of 100
    /// would be cut off there.
    /// </summary>
    static ParticleSystem Impact(string name, Transform? parent, Color a, Color b, int count, MinMaxFloat speed,
        MinMaxFloat size, MinMaxFloat life, float gravity, float angle, bool additive)
    {
        return Make(name, parent, p =>
        {
            p.duration = 0.1f;
            p.startLifetime = life;
            p.startSpeed = speed;
            p.startSize = size;
            p.startColor = new MinMaxColor(a, b);
            p.colorOverLifetime = FadeOut(Color.White, Color.White);
            p.gravityModifier = gravity;
            p.shape = ParticleShape.Cone;
            p.shapeAngle = angle;
            p.shapeRadius = 0.03f;
            p.additive = additive;
            p.maxParticles = 100;
            p.bursts.Add(new ParticleBurst(0f, count));
        });
    }

    /// <summary>
    /// Passing false keeps the child's local pose, so it moves to the parent's place. Being below
    /// the root is also what lets Play and Stop on the root reach it.
    /// </summary>
    static void AddChild(ParticleSystem parent, ParticleSystem child) => child.transform.SetParent(parent.transform, false);

    /// <summary>
    /// The size is the upper bound: 0.3 gives puffs of 0.21 to 0.3. Gravity of -0.02 lifts them by
    /// about 0.2 units per second squared.
    /// </summary>
    static ParticleSystem Dust(Color color, int count, float size) => Impact("Dust", null, color, color * 0.85f, count,
        new MinMaxFloat(0.2f, 0.8f), new MinMaxFloat(size * 0.7f, size), new MinMaxFloat(0.5f, 1.0f), -0.02f, 50f, false);

    /// <summary>
    /// Each live chip needs a child object with its own mesh, kept for later plays, so maxParticles
    /// of 12 also bounds those objects. Chips have no fade and disappear at the end of their life.
    /// </summary>
    static ParticleSystem Debris(Color color, int count) => Make("Debris", null, p =>
    {
        p.duration = 0.1f;
        p.renderMode = ParticleRenderMode.Primitive;
        p.primitive = PrimitiveType.Cube;
        p.startLifetime = new MinMaxFloat(0.4f, 0.8f);
        p.startSpeed = new MinMaxFloat(1.5f, 3.5f);
        p.startSize = new MinMaxFloat(0.02f, 0.05f);
        p.startRotation = new MinMaxFloat(0f, 360f);
        p.startColor = new MinMaxColor(color, color * 0.7f);
        p.gravityModifier = 1f;
        p.shape = ParticleShape.Cone;
        p.shapeAngle = 40f;
        p.shapeRadius = 0.02f;
        p.maxParticles = 12;
        p.bursts.Add(new ParticleBurst(0f, count));
    });

    /// <summary>A red spray with droplets that fall, facing along the object's forward axis.</summary>
    public static ParticleSystem BloodImpact(Transform? parent = null) =>
        Impact("Blood Impact", parent, new Color(0.55f, 0f, 0f), new Color(0.8f, 0.05f, 0.05f), 14,
            new MinMaxFloat(1f, 3f), new MinMaxFloat(0.04f, 0.12f), new MinMaxFloat(0.3f, 0.6f), 1f, 35f, false);

    /// <summary>Bright sparks and a faint grey puff.</summary>
    public static ParticleSystem MetalImpact(Transform? parent = null)
    {
        var ps = Impact("Metal Impact", parent, new Color(1f, 0.9f, 0.5f), Color.White, 14,
            new MinMaxFloat(3f, 7f), new MinMaxFloat(0.02f, 0.05f), new MinMaxFloat(0.15f, 0.35f), 0.6f, 45f, true);
        // The puff needs its own system because blending is set per system: the sparks are
        // additive, the dust is not.
        AddChild(ps, Dust(new Color(0.6f, 0.6f, 0.6f, 0.6f), 3, 0.2f));
        return ps;
    }

    /// <summary>
    /// The dust system itself becomes the root, so it is renamed and attached here, and changes to
    /// the returned system affect the dust but not the debris.
    /// </summary>
    static ParticleSystem SurfaceImpact(string name, Transform? parent, Color dust, int dustCount, float dustSize, Color debris, int debrisCount)
    {
        var ps = Dust(dust, dustCount, dustSize);
        ps.name = name;
        if (parent != null) ps.transform.SetParent(parent, false);
        AddChild(ps, Debris(debris, debrisCount));
        return ps;
    }

    /// <summary>Grey dust and stone chips.</summary>
    public static ParticleSystem ConcreteImpact(Transform? parent = null) =>
        SurfaceImpact("Concrete Impact", parent, new Color(0.7f, 0.68f, 0.64f, 0.8f), 8, 0.3f, new Color(0.55f, 0.55f, 0.52f), 6);

    /// <summary>Brown splinters and a little dust.</summary>
    public static ParticleSystem WoodImpact(Transform? parent = null) =>
        SurfaceImpact("Wood Impact", parent, new Color(0.55f, 0.42f, 0.28f, 0.6f), 4, 0.2f, new Color(0.6f, 0.42f, 0.22f), 7);

    /// <summary>A dark brown spurt of earth.</summary>
    public static ParticleSystem DirtImpact(Transform? parent = null)
    {
        var ps = SurfaceImpact("Dirt Impact", parent, new Color(0.4f, 0.3f, 0.2f, 0.9f), 10, 0.35f, new Color(0.3f, 0.22f, 0.15f), 8);
        // Overrides the slight lift from Dust, so the earth falls at about 2.9 units per second
        // squared. Setting it after waking works because gravity is read anew at each step.
        ps.gravityModifier = 0.3f;
        return ps;
    }

    /// <summary>Showers of sparks in every direction.</summary>
    public static ParticleSystem Sparks(Transform? parent = null)
    {
        var ps = Impact("Sparks", parent, new Color(1f, 0.85f, 0.4f), Color.White, 20,
            new MinMaxFloat(4f, 9f), new MinMaxFloat(0.02f, 0.05f), new MinMaxFloat(0.2f, 0.5f), 1f, 0f, true);
        // The sphere shape ignores shapeAngle, which is why the angle passed above can be 0.
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = 0.05f;
        return ps;
    }

    /// <summary>A steadily rising grey plume that keeps going until stopped.</summary>
    public static ParticleSystem Smoke(Transform? parent = null) => Make("Smoke", parent, p =>
    {
        p.loop = true;
        p.duration = 1f;
        // At 8 per second and at most 4 s of life, about 32 particles are alive at once, well
        // under the cap of 64.
        p.rateOverTime = 8f;
        p.startLifetime = new MinMaxFloat(2f, 4f);
        p.startSpeed = new MinMaxFloat(0.3f, 0.8f);
        p.startSize = new MinMaxFloat(0.5f, 1.0f);
        p.startRotation = new MinMaxFloat(0f, 360f);
        p.startColor = new MinMaxColor(new Color(0.35f, 0.35f, 0.35f, 0.7f), new Color(0.55f, 0.55f, 0.55f, 0.6f));
        p.colorOverLifetime = FadeOut(Color.White, Color.White);
        p.sizeOverLifetime = Grow(0.6f, 2.2f);
        p.gravityModifier = -0.02f;
        // The cone points along the object's forward axis, so the object's rotation decides where
        // the plume heads; the negative gravity adds only a gentle lift.
        p.shape = ParticleShape.Cone;
        p.shapeAngle = 15f;
        p.shapeRadius = 0.3f;
        p.maxParticles = 64;
    });

    /// <summary>A fireball with sparks and lingering smoke, and a bright light for 0.1 s.</summary>
    public static ParticleSystem Explosion(Transform? parent = null)
    {
        var ps = Make("Explosion", parent, p =>
        {
            p.duration = 0.2f;
            p.startLifetime = new MinMaxFloat(0.3f, 0.8f);
            p.startSpeed = new MinMaxFloat(2f, 6f);
            p.startSize = new MinMaxFloat(0.8f, 1.6f);
            p.startRotation = new MinMaxFloat(0f, 360f);
            p.startColor = new MinMaxColor(Flame, Ember);
            p.colorOverLifetime = FadeOut(Color.White, new Color(0.3f, 0.1f, 0f));
            p.sizeOverLifetime = Grow(0.5f, 1.5f);
            p.shape = ParticleShape.Sphere;
            p.shapeRadius = 0.5f;
            p.additive = true;
            p.maxParticles = 60;
            p.bursts.Add(new ParticleBurst(0f, 30));
        });
        var smoke = Make("Explosion Smoke", null, p =>
        {
            p.duration = 0.3f;
            p.startLifetime = new MinMaxFloat(1.5f, 3f);
            p.startSpeed = new MinMaxFloat(0.5f, 1.5f);
            p.startSize = new MinMaxFloat(1f, 2f);
            p.startColor = new MinMaxColor(new Color(0.15f, 0.15f, 0.15f, 0.8f), new Color(0.35f, 0.33f, 0.3f, 0.7f));
            p.colorOverLifetime = FadeOut(Color.White, Color.White);
            p.sizeOverLifetime = Grow(0.7f, 2f);
            p.gravityModifier = -0.05f;
            p.shape = ParticleShape.Sphere;
            p.shapeRadius = 0.8f;
            p.maxParticles = 40;
            // Starts just after the fireball. A burst time must lie within the duration, here 0.3
            // s, or a system that does not loop never fires it.
            p.bursts.Add(new ParticleBurst(0.05f, 20));
        });
        // The smoke can live until about 3.05 s, while the root's own particles are gone by 0.8 s.
        // The root's isPlaying ignores children, so deactivating the object as soon as it turns
        // false would cut the smoke short.
        AddChild(ps, smoke);
        AddChild(ps, Sparks());
        AddLight(ps, Ember, 4f, 12f, 0.1f);
        return ps;
    }

    /// <summary>A tracer streak behind its object, coloured by <paramref name="colors"/> from head to tail.</summary>
    public static Tracer Tracer(Transform? parent = null, Gradient? colors = null, float length = 2f)
    {
        var go = new GameObject("Tracer");
        if (parent != null) go.transform.SetParent(parent, false);
        Tracer t;
        using (Runtime.Current.DeferAwake())
        {
            var line = go.AddComponent<LineRenderer>();
            line.castShadows = false;
            t = go.AddComponent<Tracer>();
            // The default tail has alpha 0, so the streak fades out behind its head.
            t.colorGradient = colors ?? new Gradient(new Color(1f, 0.9f, 0.5f), new Color(1f, 0.6f, 0.2f, 0f));
            t.length = length;
        }
        return t;
    }
}
