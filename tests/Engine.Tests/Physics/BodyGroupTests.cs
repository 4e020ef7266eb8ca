using System.Globalization;
using System.Numerics;

namespace RailStrike.Engine.Tests.Physics;

/// <summary>
/// Animated bones under one topmost body are held out of the engine's tree while nothing simulated is near.
/// Each case plays the same scene with that on and off and needs the same answers, bit for bit.
/// </summary>
public class BodyGroupTests
{
    /// <summary>Three soldiers of five bones each: a hip body with a chain of jointed limbs below it.</summary>
    static List<Transform[]> Soldiers(bool joints)
    {
        var soldiers = new List<Transform[]>();
        for (var k = 0; k < 3; k++)
        {
            var root = new GameObject("Soldier" + k);
            root.transform.position = new Vector3(-3f + 3f * k, 0f, 2f);
            var hips = Bone("Hips" + k, root.transform, new Vector3(0, 1f, 0), b => { var c = b.AddComponent<BoxCollider>(); c.size = new Vector3(0.4f, 0.3f, 0.25f); });
            var chest = Bone("Chest" + k, hips, new Vector3(0, 0.4f, 0), b => { var c = b.AddComponent<CapsuleCollider>(); c.radius = 0.18f; c.height = 0.6f; c.center = new Vector3(0, 0.15f, 0); });
            var head = Bone("Head" + k, chest, new Vector3(0, 0.5f, 0), b => { var c = b.AddComponent<SphereCollider>(); c.radius = 0.12f; c.center = new Vector3(0, 0.1f, 0.02f); });
            var arm = Bone("Arm" + k, chest, new Vector3(0.3f, 0.3f, 0), b => { var c = b.AddComponent<CapsuleCollider>(); c.radius = 0.06f; c.height = 0.5f; c.direction = 0; c.center = new Vector3(0.25f, 0, 0); });
            // A collider below a bone's object, carried by that bone's body.
            var hand = new GameObject("Hand" + k);
            hand.transform.SetParent(arm, false);
            hand.transform.localPosition = new Vector3(0.55f, 0, 0);
            hand.AddComponent<BoxCollider>().size = new Vector3(0.1f, 0.06f, 0.12f);
            var leg = Bone("Leg" + k, hips, new Vector3(0.12f, -0.15f, 0), b => { var c = b.AddComponent<CapsuleCollider>(); c.radius = 0.08f; c.height = 0.9f; c.center = new Vector3(0, -0.45f, 0); });
            if (joints)
                foreach (var (child, parent) in new[] { (chest, hips), (head, chest), (arm, chest), (leg, hips) })
                {
                    var j = child.gameObject.AddComponent<CharacterJoint>();
                    j.connectedBody = parent.gameObject.GetComponent<Rigidbody>();
                }
            soldiers.Add([root.transform, hips, chest, head, arm, leg]);
        }
        return soldiers;
    }

    static Transform Bone(string name, Transform parent, Vector3 local, Action<GameObject> collider)
    {
        var go = new GameObject(name) { layer = 8 };
        go.transform.SetParent(parent, false);
        go.transform.localPosition = local;
        collider(go);
        var rb = go.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        return go.transform;
    }

    /// <summary>Poses the soldiers as an animator would: walking, turning, swinging limbs.</summary>
    static void Animate(List<Transform[]> soldiers, int step, Func<int, int, bool>? posed)
    {
        for (var k = 0; k < soldiers.Count; k++)
        {
            var s = soldiers[k];
            // A limp soldier is the physics' now.
            if (!s[1].gameObject.GetComponent<Rigidbody>()!.isKinematic) continue;
            if (posed != null && !posed(k, step)) continue;
            var t = step * 0.05f + k;
            s[0].SetPositionAndRotation(new Vector3(-3f + 3f * k + 0.02f * step, 0f, 2f + MathF.Sin(t) * 0.5f), Quaternion.CreateFromYawPitchRoll(t * 0.7f, 0, 0));
            s[2].localRotation = Quaternion.CreateFromYawPitchRoll(MathF.Sin(t * 2f) * 0.3f, 0.1f, 0);
            s[3].localRotation = Quaternion.CreateFromYawPitchRoll(MathF.Cos(t) * 0.5f, 0, 0);
            s[4].localRotation = Quaternion.CreateFromYawPitchRoll(0, 0, MathF.Sin(t * 3f) * 1.2f);
            s[5].localRotation = Quaternion.CreateFromYawPitchRoll(0, MathF.Sin(t * 2.5f) * 0.8f, 0);
        }
    }

    static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
    static string V(Vector3 v) => $"{F(v.X)},{F(v.Y)},{F(v.Z)}";
    static string H(RaycastHit h) => $"{h.collider?.name}@{F(h.distance)} p{V(h.point)} n{V(h.normal)}";

    /// <summary>Every kind of query, aimed through and around the soldiers, written down exactly.</summary>
    static void Ask(List<string> log, int step)
    {
        var mask = ~0;
        for (var i = 0; i < 24; i++)
        {
            var a = i * 0.7f + step * 0.13f;
            var from = new Vector3(MathF.Cos(a) * 8f, 0.3f + (i % 6) * 0.3f, 2f + MathF.Sin(a) * 8f);
            var to = new Vector3(-3f + (i % 7), 0.3f + (i % 6) * 0.35f, 2f + ((i * 3) % 5 - 2) * 0.3f);
            var dir = to - from;
            var hit = RailStrike.Engine.Physics.Raycast(from, dir, out var h, 20f, mask);
            log.Add($"ray {i}: {(hit ? H(h) : "-")}");
            hit = RailStrike.Engine.Physics.SphereCast(from, 0.05f + (i % 3) * 0.1f, dir, out h, 20f, mask);
            log.Add($"sweep {i}: {(hit ? H(h) : "-")}");
            // Sweeps that stop short of a soldier, at its bones or inside them, and ones that pass just beside one
            // (through the room its group keeps around it in the tree).
            hit = RailStrike.Engine.Physics.SphereCast(from, 0.05f + (i % 2) * 0.1f, dir, out h, dir.Length() + ((i % 7) - 4) * 0.15f, mask);
            log.Add($"short {i}: {(hit ? H(h) : "-")}");
            var side = Vector3.Normalize(Vector3.Cross(dir, Vector3.UnitY)) * (0.25f + (i % 4) * 0.1f);
            hit = RailStrike.Engine.Physics.SphereCast(from + side, 0.05f + (i % 3) * 0.2f, dir, out h, dir.Length() + 1f, mask);
            log.Add($"beside {i}: {(hit ? H(h) : "-")}");
            if (i % 4 == 0)
                foreach (var all in RailStrike.Engine.Physics.RaycastAll(from, dir, 20f, mask))
                    log.Add($"all {i}: {H(all)}");
            if (i % 3 == 0)
            {
                var names = RailStrike.Engine.Physics.OverlapSphere(to, 0.3f + (i % 4) * 0.2f, mask).Select(c => c.name).Order(StringComparer.Ordinal);
                log.Add($"overlap {i}: {string.Join(" ", names)}");
            }
        }
    }

    /// <param name="posed">Whether soldier k is posed in a step (all are, every step, when not given).</param>
    static List<string> Play(bool grouped, Action<List<string>, List<Transform[]>, HeadlessHost, int>? during = null, bool joints = false, int steps = 40,
        Func<int, int, bool>? posed = null, bool ask = true)
    {
        using var host = new HeadlessHost(frameSeconds: 0.02);
        host.Runtime.GetSystem<PhysicsWorld>().GroupKinematicBodies = grouped;
        Make.Floor();
        var soldiers = Soldiers(joints);
        var log = new List<string>();
        for (var step = 0; step < steps; step++)
        {
            Animate(soldiers, step, posed);
            // Asked right after the pose, as a behaviour asks, and again after the physics step.
            if (ask) Ask(log, step);
            host.Step();
            during?.Invoke(log, soldiers, host, step);
            if (ask && step % 5 == 0) Ask(log, step);
        }
        return log;
    }

    static void Same(List<string> expected, List<string> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++) Assert.Equal(expected[i], actual[i]);
    }

    [Fact]
    public void AnimatedBones_AnswerRaysSweepsAndOverlaps_AsTheyDoInTheTree()
    {
        // Halfway, a head swells and a leg grows, edited as a behaviour would edit them.
        static void Edit(List<string> log, List<Transform[]> soldiers, HeadlessHost host, int step)
        {
            if (step != 15) return;
            soldiers[0][3].gameObject.GetComponent<SphereCollider>()!.radius = 0.3f;
            soldiers[2][5].gameObject.GetComponent<CapsuleCollider>()!.height = 1.4f;
            soldiers[1][1].gameObject.GetComponent<BoxCollider>()!.center = new Vector3(0, 0.2f, 0);
        }
        var inTree = Play(grouped: false, Edit);
        // The rays and sweeps meet every kind of bone, the collider below a bone's object included.
        foreach (var part in new[] { "Hips", "Chest", "Head", "Arm", "Hand", "Leg" })
            Assert.True(inTree.Exists(l => l.StartsWith("sweep", StringComparison.Ordinal) && l.Contains(": " + part, StringComparison.Ordinal)), part);
        Assert.True(inTree.Exists(l => l.StartsWith("all", StringComparison.Ordinal)), "all");
        Assert.True(inTree.Exists(l => l.StartsWith("overlap", StringComparison.Ordinal) && l.Contains("Chest", StringComparison.Ordinal)), "overlap");
        Same(inTree, Play(grouped: true, Edit));
        // The edits were seen: the answers after them are not those of the unedited soldiers.
        Assert.NotEqual(Play(grouped: false), inTree);
    }

    // Crates dropped onto the soldiers and one thrown through them, the path of each written down every step.
    static void Drop(List<string> log, List<Transform[]> soldiers, HeadlessHost host, int step)
    {
        {
            if (step == 5)
                for (var k = 0; k < 3; k++)
                {
                    var crate = Make.Box("Crate" + k, soldiers[k][3].position + new Vector3(0.05f, 1.2f, 0), new Vector3(0.3f, 0.3f, 0.3f));
                    Make.Body(crate, mass: 2f);
                }
            if (step == 8)
            {
                var chest = soldiers[0][2].position;
                var ball = Make.Sphere("Ball", new Vector3(chest.X - 5f, chest.Y + 0.1f, chest.Z), 0.1f);
                Make.Body(ball).velocity = new Vector3(15f, 0, 0);
            }
            foreach (var name in new[] { "Crate0", "Crate1", "Crate2", "Ball" })
                if (GameObject.Find(name) is { } go) log.Add($"{name} {V(go.transform.position)}");
        }
    }

    [Fact]
    public void SimulatedBodies_MeetAnimatedBones_AsTheyDoInTheTree()
    {
        var inTree = Play(grouped: false, Drop, steps: 60);
        // The crates landed on the soldiers, not on the floor: the bones held them up.
        Assert.Contains(inTree, l => l.StartsWith("Crate1 ", StringComparison.Ordinal));
        Same(inTree, Play(grouped: true, Drop, steps: 60));
    }

    [Fact]
    public void SimulatedBodies_MeetBonesThatStoppedMoving_AsTheyDoInTheTree()
    {
        // The middle soldier stands still from the step before the crates come: its bones were last placed while
        // held apart, and are not placed again when the crates bring them back into the engine. No query looks at
        // the bones meanwhile.
        static bool Posed(int soldier, int step) => soldier != 1 || step < 4;
        var inTree = Play(grouped: false, Drop, steps: 60, posed: Posed, ask: false);
        Assert.Contains(inTree, l => l.StartsWith("Crate1 ", StringComparison.Ordinal));
        Same(inTree, Play(grouped: true, Drop, steps: 60, posed: Posed, ask: false));
    }

    [Fact]
    public void TriggersAndPoseReads_MeetAnimatedBones_AsTheyDoInTheTree()
    {
        // A trigger sweeps back and forth through the soldiers at hip and chest height, and every bone's body pose
        // is read after each step: both reach bones whose engine bodies are held apart, and must see them where they are.
        void Probe(List<string> log, List<Transform[]> soldiers, HeadlessHost host, int step)
        {
            if (step == 2) Make.Sphere("Probe", new Vector3(-5f, 1f, 2f), 0.25f, trigger: true).gameObject.AddComponent<ContactLog>();
            if (GameObject.Find("Probe") is { } probe)
            {
                var events = probe.GetComponent<ContactLog>()!.events;
                // The messages of one step come in the order the tree hands out the bones, which differs between the two.
                log.Add($"probe {step}: {string.Join(" ", events.Order(StringComparer.Ordinal))}");
                events.Clear();
                probe.transform.position = new Vector3(-5f + 10f * MathF.Abs(MathF.Sin(step * 0.08f)), 1f + 0.4f * MathF.Sin(step * 0.3f), 2f + 0.2f * MathF.Cos(step * 0.5f));
            }
            foreach (var s in soldiers)
                foreach (var t in s.Skip(1))
                {
                    var rb = t.gameObject.GetComponent<Rigidbody>()!;
                    var q = rb.rotation;
                    log.Add($"{t.name} {V(rb.position)} {F(q.X)},{F(q.Y)},{F(q.Z)},{F(q.W)}");
                }
        }
        var inTree = Play(grouped: false, Probe, steps: 60);
        // The probe met bones of every soldier on its way.
        for (var k = 0; k < 3; k++)
            Assert.Contains(inTree, l => l.StartsWith("probe", StringComparison.Ordinal) && l.Contains("enter:Chest" + k, StringComparison.Ordinal));
        Same(inTree, Play(grouped: true, Probe, steps: 60));
    }

    [Fact]
    public void CrateHungFromABone_SwingsAsItDoesInTheTree()
    {
        // A crate hangs from the first soldier's hips on a joint 2.5 m long: it falls, comes to rest on the floor
        // too far from the soldier to keep its bones in the engine, and is then dragged by the walking hips, whose
        // pose the joint reads every step.
        void Hang(List<string> log, List<Transform[]> soldiers, HeadlessHost host, int step)
        {
            if (step == 3)
            {
                var hips = soldiers[0][1];
                var crate = Make.Box("Crate", hips.position + new Vector3(-2.5f, 0, 0), new Vector3(0.3f, 0.3f, 0.3f));
                Make.Body(crate, mass: 2f);
                var joint = crate.gameObject.AddComponent<CharacterJoint>();
                joint.anchor = new Vector3(2.5f, 0, 0);
                joint.connectedBody = hips.gameObject.GetComponent<Rigidbody>();
            }
            if (GameObject.Find("Crate") is { } go) log.Add($"Crate {V(go.transform.position)}");
        }
        var inTree = Play(grouped: false, Hang, joints: true, steps: 150, ask: false);
        var grouped = Play(grouped: true, Hang, joints: true, steps: 150, ask: false);
        Same(inTree, grouped);
        // It came down and was pulled along with the hips.
        var last = inTree[^1].Split(' ')[1].Split(',');
        Assert.InRange(float.Parse(last[1], CultureInfo.InvariantCulture), 0f, 0.5f);
    }

    [Fact]
    public void SoldierGoingLimp_FallsOnItsJoints_AsItDoesInTheTree()
    {
        // One soldier dies after the others' bones were held apart for a while; its joints were measured then.
        void Die(List<string> log, List<Transform[]> soldiers, HeadlessHost host, int step)
        {
            // Its neck joint is switched off and on while its bones are held apart: it is measured again then.
            if (step == 12)
            {
                var neck = soldiers[1][3].gameObject.GetComponent<CharacterJoint>()!;
                neck.enabled = false;
                neck.enabled = true;
            }
            if (step == 20)
                foreach (var t in soldiers[1].Skip(1))
                {
                    var rb = t.gameObject.GetComponent<Rigidbody>()!;
                    rb.useGravity = true;
                    rb.isKinematic = false;
                }
            if (step >= 20)
                foreach (var t in soldiers[1].Skip(1))
                {
                    var p = t.position;
                    Assert.True(float.IsFinite(p.X + p.Y + p.Z), $"{t.name} at {p}");
                    log.Add($"{t.name} {V(p)}");
                }
        }
        var inTree = Play(grouped: false, Die, joints: true, steps: 60);
        var grouped = Play(grouped: true, Die, joints: true, steps: 60);
        Same(inTree, grouped);
        // It sank towards the floor and stayed above it.
        var hips = inTree.Last(l => l.StartsWith("Hips1 ", StringComparison.Ordinal));
        var y = float.Parse(hips.Split(' ')[1].Split(',')[1], CultureInfo.InvariantCulture);
        Assert.InRange(y, 0.1f, 0.95f);
    }
}
