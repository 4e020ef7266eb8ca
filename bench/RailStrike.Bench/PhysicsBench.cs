/*
 * Builds a floor, a grid of ragdolls and one ray caster inside a headless host, then times the
 * host's steps one by one. BuildRagdoll calls Bone for each body and hands the returned Rigidbody
 * on as the joint partner of the next bone out. RayCaster works in FixedUpdate while the host
 * steps, and Run later calls its Cast directly to time queries alone. Run and the caster draw from
 * one seeded random stream, so adding or moving a draw changes the scene.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using RailStrike.Engine;

namespace RailStrike.Bench;

/// <summary>
/// Physics cost of a busy battle: 50 limp ragdolls (11 jointed primitive bones each) falling and tumbling
/// on a floor, with 200 gun-style rays cast every fixed step. Prints one JSON line.
/// Arguments: physics [steps] (default 500).
/// </summary>
static class PhysicsBench
{
    const int Ragdolls = 50;
    const int RaysPerStep = 200;

    public static void Run(string[] args)
    {
        // Reads args[1] because args[0] still holds the command name; missing, unparsable or
        // non-positive values fall back to 500.
        var steps = args.Length > 1 && int.TryParse(args[1], out var n) && n > 0 ? n : 500;
        Log.ForceEnabled = false;
        using var host = new HeadlessHost(frameSeconds: 0.02);
        var floor = new GameObject("Floor");
        floor.transform.position = new Vector3(0, -0.5f, 0);
        floor.AddComponent<BoxCollider>().size = new Vector3(200, 1, 200);
        var enemyLayer = 8;
        var rng = Rng.Create(1234);
        var bodies = 0;
        for (var i = 0; i < Ragdolls; i++)
        {
            // Ten to a row, 3 apart: i = 23 gives column 3, row 2, so (-6, 1.8, -1.5). Each row
            // starts 0.3 higher than the one before.
            var at = new Vector3((i % 10) * 3f - 15f, 1.2f + (i / 10) * 0.3f, (i / 10) * 3f - 7.5f);
            bodies += BuildRagdoll(at, enemyLayer);
        }
        var caster = new GameObject("Caster").AddComponent<RayCaster>();
        caster.rng = rng;
        // The shift binds before the or: 256 | 1 = 257, so rays test layers 8 and 0.
        caster.mask = 1 << enemyLayer | 1;

        host.Step(2);
        // The null filter drops objects without a body, such as the floor and the ragdoll roots.
        // The impulse ignores mass, so a 1.5 forearm is thrown harder than a 12 spine.
        foreach (var rb in host.Runtime.AllObjects.Select(o => o.GetComponent<Rigidbody>()).Where(r => r != null))
            rb!.AddForce(new Vector3((float)rng.NextDouble() - 0.5f, 0.5f, (float)rng.NextDouble() - 0.5f) * 20f, ForceMode.Impulse);

        var times = new double[steps];
        var watch = new Stopwatch();
        for (var s = 0; s < steps; s++)
        {
            watch.Restart();
            host.Step();
            times[s] = watch.Elapsed.TotalMilliseconds;
        }
        // Rays alone, the world standing still, to tell query cost from simulation cost.
        const int rays = 20_000;
        watch.Restart();
        for (var i = 0; i < rays; i++) caster.Cast();
        var usPerRay = watch.Elapsed.TotalMilliseconds * 1000.0 / rays;
        // The median and 95th percentile below are read by index and need sorted times; 500 steps
        // use entries 250 and 475.
        Array.Sort(times);
        Console.WriteLine(JsonSerializer.Serialize(new
        {
            bench = "physics_ragdolls_rays",
            ragdolls = Ragdolls,
            bodies,
            rays_per_step = RaysPerStep,
            steps,
            ms_per_step = times.Average(),
            ms_per_step_median = times[steps / 2],
            ms_per_step_p95 = times[(int)(steps * 0.95)],
            us_per_ray = usPerRay,
            ray_hits = caster.hits,
        }));
    }

    /// <summary>Pelvis, spine, head, arms and legs as capsules and boxes, each jointed to its parent bone.</summary>
    static int BuildRagdoll(Vector3 at, int layer)
    {
        // The root only places the ragdoll and has no Rigidbody, so it is not among the 11.
        var root = new GameObject("Soldier");
        root.transform.position = at;
        var pelvis = Bone("Pelvis", root.transform, Vector3.Zero, null, box: new Vector3(0.35f, 0.2f, 0.2f), layer, mass: 10f);
        var spine = Bone("Spine", pelvis.transform, new Vector3(0, 0.15f, 0), pelvis, box: new Vector3(0.4f, 0.45f, 0.22f), layer, mass: 12f, center: new Vector3(0, 0.22f, 0));
        Bone("Head", spine.transform, new Vector3(0, 0.5f, 0), spine, sphere: 0.12f, layer: layer, mass: 4f, center: new Vector3(0, 0.1f, 0));
        // Mirrors the limbs through the sign of x. Each capsule's centre lies half its height
        // below its joint, so the thigh's 0.42 ends where the shin begins.
        foreach (var side in new[] { -1f, 1f })
        {
            var upper = Bone("UpperArm", spine.transform, new Vector3(0.25f * side, 0.4f, 0), spine, capsule: (0.06f, 0.3f), layer: layer, mass: 2f, center: new Vector3(0, -0.15f, 0));
            Bone("Forearm", upper.transform, new Vector3(0, -0.3f, 0), upper, capsule: (0.05f, 0.28f), layer: layer, mass: 1.5f, center: new Vector3(0, -0.14f, 0));
            var thigh = Bone("Thigh", pelvis.transform, new Vector3(0.12f * side, -0.1f, 0), pelvis, capsule: (0.08f, 0.42f), layer: layer, mass: 6f, center: new Vector3(0, -0.21f, 0));
            Bone("Shin", thigh.transform, new Vector3(0, -0.42f, 0), thigh, capsule: (0.06f, 0.4f), layer: layer, mass: 4f, center: new Vector3(0, -0.2f, 0));
        }
        // Pelvis, spine and head, plus four limb bones on each of two sides; keep it in step with
        // the Bone calls.
        return 11;
    }

    /// <summary>
    /// Uses the first shape given, in the order box, sphere, capsule; with none, the bone gets no
    /// collider. A null connected body leaves the bone without a joint, as for the pelvis.
    /// </summary>
    static Rigidbody Bone(string name, Transform parent, Vector3 local, Rigidbody? connected, Vector3? box = null, float sphere = 0f,
        (float r, float h)? capsule = null, int layer = 0, float mass = 1f, Vector3 center = default)
    {
        var go = new GameObject(name) { layer = layer, tag = "Enemy" };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        if (box is { } b) { var c = go.AddComponent<BoxCollider>(); c.size = b; c.center = center; }
        else if (sphere > 0f) { var c = go.AddComponent<SphereCollider>(); c.radius = sphere; c.center = center; }
        else if (capsule is { } cap) { var c = go.AddComponent<CapsuleCollider>(); c.radius = cap.r; c.height = cap.h; c.center = center; }
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        if (connected != null)
        {
            var j = go.AddComponent<CharacterJoint>();
            j.connectedBody = connected;
            j.axis = Vec3.Up;
        }
        return rb;
    }

    sealed class RayCaster : Behaviour
    {
        public Random rng = Rng.Create(1);
        public int mask;
        /// <summary>
        /// Never reset, so the printed total also includes hits from the untimed opening steps and
        /// the separate ray loop.
        /// </summary>
        public int hits;

        protected override void FixedUpdate()
        {
            for (var i = 0; i < RaysPerStep; i++) Cast();
        }

        public void Cast()
        {
            // Rays start in front of the grid at height 1.6 and head towards +z. The steepest
            // slope, -0.1, meets the floor after 16 units, at z = -9, just short of the first row
            // at -7.5.
            var origin = new Vector3((float)rng.NextDouble() * 40f - 20f, 1.6f, -25f);
            var dir = new Vector3((float)rng.NextDouble() * 0.4f - 0.2f, (float)rng.NextDouble() * -0.1f, 1f);
            if (RailStrike.Engine.Physics.Raycast(origin, dir, out _, 80f, mask, QueryTriggerInteraction.Ignore)) hits++;
        }
    }
}
