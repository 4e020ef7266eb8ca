/*
 * Checks the animator's state machine, the poses it writes to a rig's bones, the aim solve laid
 * over them, and copies of an animated body. Most tests parse a small JSON controller, put it on a
 * game object under a HeadlessHost, and move time on either with host.Step, which runs whole
 * frames, or with anim.Update, which advances one animator by an exact amount. They then read
 * state infos, recorded calls or bone transforms. Two statics are shared between tests:
 * StateRecorder.Log must be cleared before it is compared, and AimIK.SolveOnPaths must be put back
 * to true.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.Tests.BehaviourTrees;

namespace RailStrike.Engine.Tests.Animation;

/// <summary>
/// Sits on the animator's own object, where the events of a state reach its methods by the
/// "function" name in the controller JSON. Each call leaves one line, so a test can check the
/// order, the count and the argument: an event with "int": 4101 becomes "audio 4101". Renaming a
/// method here means changing the JSON too.
/// </summary>
public sealed class EventReceiver : Behaviour
{
    public readonly List<string> calls = new();
    public void ReloadAmmoCallback() => calls.Add("ammo");
    public void ReloadAudioCallback(int id) => calls.Add("audio " + id);
    public void Say(string text) => calls.Add("say " + text);
}

/// <summary>
/// The controller JSON names this type under "behaviours" and fills label from "fields", so
/// renaming the class or the field breaks the Gun controller.
/// </summary>
public sealed class StateRecorder : StateMachineBehaviour
{
    /// <summary>
    /// Static, so a test can read it without having the instance that belongs to the controller.
    /// Entries outlive a test; clear the list before comparing it.
    /// </summary>
    public static readonly List<string> Log = new();
    public string label = "";
    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Log.Add(label + " enter");
    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => Log.Add(label + " exit");
}

public class AnimatorTests
{
    /// <summary>
    /// Idle loops and leaves on Shoot; Fire and Reload run once and go back to Idle at the end of
    /// their pass. Insert Shell loops and has no transition, so it stays until something else is
    /// played. Most lengths are 1 s, which makes seconds and normalized time the same number in the
    /// tests; Die, at 2 s, and Fire, at 0.5 s, are the exceptions.
    /// </summary>
    const string Gun = """
    {
      "parameters": [
        { "name": "Shoot", "type": "trigger" },
        { "name": "Walk", "type": "bool" },
        { "name": "V", "type": "float" },
        { "name": "ReloadSpeed", "type": "float", "default": 1 }
      ],
      "layers": [{
        "name": "Base Layer",
        "defaultState": "Idle",
        "states": [
          { "name": "Idle", "length": 1, "loop": true,
            "transitions": [{ "to": "Fire", "duration": 0.25, "fixedDuration": true, "conditions": [{ "parameter": "Shoot" }] }],
            "behaviours": [{ "type": "StateRecorder", "fields": { "label": "idle" } }] },
          { "name": "Fire", "length": 0.5,
            "transitions": [{ "to": "Idle", "exitTime": 1 }] },
          { "name": "Reload", "length": 1, "speedParameter": "ReloadSpeed",
            "events": [ { "time": 0.0, "function": "ReloadAudioCallback", "int": 4101 },
                        { "time": 0.6, "function": "ReloadAmmoCallback" } ],
            "transitions": [{ "to": "Idle", "exitTime": 1 }] },
          { "name": "Insert Shell", "length": 1, "loop": true,
            "events": [ { "time": 0.5, "function": "ReloadAmmoCallback" } ] },
          { "name": "Die", "length": 2, "pose": "Humanoid.Death" }
        ]
      }]
    }
    """;

    /// <summary>
    /// The receiver goes on the same object as the animator so that the events find it. No frame
    /// has run when this returns: tests either step the host or call Play and Update on the
    /// animator themselves.
    /// </summary>
    static (Animator anim, EventReceiver rx) Make()
    {
        var go = new GameObject("gun");
        var rx = go.AddComponent<EventReceiver>();
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = AnimatorController.Parse(Gun, "Animators/Gun");
        return (anim, rx);
    }

    /// <summary>A humanoid body playing the controller in <paramref name="json"/>.</summary>
    static (GameObject body, Animator anim, PoseRig rig) PosedBody(string json, string path)
    {
        // The primitive body already carries its PoseRig, so only the animator is added and the
        // rig is looked up.
        var body = PrimitiveBodies.Humanoid();
        var anim = body.AddComponent<Animator>();
        anim.runtimeAnimatorController = AnimatorController.Parse(json, path);
        return (body, anim, body.GetComponent<PoseRig>()!);
    }

    /// <summary>
    /// Frames of 0.25 s end at 0.5 and 0.75 but never at 0.6, so the ammo event can only fire if
    /// the animator looks for events crossed since the last frame, not for an exact time.
    /// </summary>
    [Fact]
    public void Events_FireOncePerPass_AlsoWhenAFrameSkipsTheEventTime()
    {
        using var host = new HeadlessHost(frameSeconds: 0.25);
        var (anim, rx) = Make();
        host.Step();
        anim.Play("Reload", 0, 0f);
        host.Step(8); // 2 s: the whole pass and a second in the state after it
        Assert.Equal(new[] { "audio 4101", "ammo" }, rx.calls);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));

        // Playing from the start again is a new pass: its events fire again.
        rx.calls.Clear();
        anim.Play("Reload", 0, 0f);
        anim.Update(0.3f);
        anim.Play("Reload", 0, 0.3f); // a restart at the same time re-arms only what lies ahead
        // 0.3 + 0.5 = 0.8 crosses 0.6, so the ammo call comes now. The audio event at 0 was fired
        // by the 0.3 s update before and lies behind the restart point, so it must not come a
        // second time.
        anim.Update(0.5f);
        Assert.Equal(new[] { "audio 4101", "ammo" }, rx.calls);
    }

    /// <summary>
    /// The expected count is the number of passes whose 0.5 point was crossed: 3.3 s crosses 0.5,
    /// 1.5 and 2.5, while 2.2 s crosses 0.5 and 1.5 in a single update.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 11, 3)]   // 3.3 s of a 1 s loop with the event at 0.5: passes 0, 1 and 2
    [InlineData(2.2f, 1, 2)]    // one frame over two passes still fires both
    [InlineData(0.1f, 4, 0)]    // not yet at the event
    public void Events_InALoopingState_FireOnceEveryLoop(float frame, int frames, int expected)
    {
        using var host = new HeadlessHost();
        var (anim, rx) = Make();
        anim.Play("Insert Shell", 0, 0f);
        // The animator is advanced directly instead of through the host, so the frame length is
        // exactly the one in the test data.
        for (var i = 0; i < frames; i++) anim.Update(frame);
        Assert.Equal(expected, rx.calls.Count(c => c == "ammo"));
    }

    /// <summary>
    /// Play without a time leaves a state that is already playing alone, so the clock stays at 0.4.
    /// Giving the time 0 rewinds the same state, here addressed by its hash instead of its name.
    /// </summary>
    [Fact]
    public void Play_WithoutTime_LetsAPlayingStateGoOn()
    {
        using var host = new HeadlessHost();
        var (anim, _) = Make();
        anim.Play("Reload", 0, 0f);
        anim.Update(0.4f);
        anim.Play("Reload");
        Assert.Equal(0.4f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        anim.Play(Animator.StringToHash("Reload"), 0, 0f);
        Assert.Equal(0f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime);
    }

    [Fact]
    public void SpeedParameter_ScalesTheStateClock()
    {
        using var host = new HeadlessHost();
        var (anim, _) = Make();
        anim.SetFloat("ReloadSpeed", 2f);
        anim.Play("Reload", 0, 0f);
        anim.Update(0.25f);
        // 0.25 s at speed 2 covers 0.5 s of the 1 s state.
        Assert.Equal(0.5f, anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
    }

    [Fact]
    public void Trigger_CrossFadesToTheTarget_ThenExitTimeReturns()
    {
        using var host = new HeadlessHost(frameSeconds: 0.0625);
        var (anim, _) = Make();
        host.Step(2);
        // The list is shared and may hold entries from before the trigger. Without clearing it,
        // the comparison with a lone "idle exit" below would fail.
        StateRecorder.Log.Clear();
        anim.SetTrigger("Shoot");
        host.Step();
        // While the blend runs, Idle is still the current state and Fire is the next one; Fire
        // only becomes current when the blend ends. A name with its layer in front, "Base
        // Layer.Fire", matches as well as the short one.
        Assert.True(anim.IsInTransition(0));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.True(anim.GetNextAnimatorStateInfo(0).IsName("Base Layer.Fire"));
        Assert.False(anim.GetBool("Shoot")); // a taken transition uses its trigger up

        host.Step(4); // 0.25 s of blending
        Assert.False(anim.IsInTransition(0));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Fire"));
        // Fire has no recorder of its own, so leaving Idle is the only entry.
        Assert.Equal(new[] { "idle exit" }, StateRecorder.Log);

        // Fire's way back has no condition, only its exit time. Fire lasts 0.5 s, which is 8
        // frames of 0.0625 s, so a limit of 20 frames leaves room.
        host.StepUntil(() => anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"), 20, "back to Idle after Fire's exit time");
        host.Step();
        Assert.Equal("idle enter", StateRecorder.Log[^1]);
    }

    /// <summary>
    /// The fraction is of the state being left, not of the target. Measured on Die, which is 2 s
    /// long, 0.2 would mean 0.4 s, and the blend would still be running after the second frame.
    /// </summary>
    [Fact]
    public void CrossFade_TakesAFractionOfTheCurrentStateLength()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1);
        var (anim, _) = Make();
        host.Step();
        anim.CrossFade("Die", 0.2f, 0); // Idle is 1 s long: 0.2 s of blending
        Assert.True(anim.IsInTransition(0));
        host.Step();
        Assert.True(anim.IsInTransition(0));
        host.Step();
        Assert.False(anim.IsInTransition(0));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Die"));
        Assert.Equal(2f, anim.GetCurrentAnimatorStateInfo(0).length);
    }

    /// <summary>
    /// The last argument is the time step. One step of 1/60 s moves V part of the way, and a step
    /// of 0 must leave it exactly where it was, as happens when the game clock is stopped. Another
    /// 60 steps make 1 s, ten times the damp time, so V is almost at 1; the upper bound allows for
    /// rounding but not for an overshoot.
    /// </summary>
    [Fact]
    public void DampedFloat_ApproachesTheTargetOverTheDampTime_AndHoldsInAFrozenFrame()
    {
        using var host = new HeadlessHost();
        var (anim, _) = Make();
        anim.SetFloat("V", 1f, 0.1f, 1f / 60f);
        var first = anim.GetFloat("V");
        Assert.InRange(first, 0.001f, 0.5f);
        anim.SetFloat("V", 1f, 0.1f, 0f);
        Assert.Equal(first, anim.GetFloat("V"));
        for (var i = 0; i < 60; i++) anim.SetFloat("V", 1f, 0.1f, 1f / 60f);
        Assert.InRange(anim.GetFloat("V"), 0.99f, 1.0001f);
        anim.SetFloat("V", 0f); // a plain set is immediate
        Assert.Equal(0f, anim.GetFloat("V"));
    }

    [Fact]
    public void UnknownNames_WarnAndChangeNothing()
    {
        using var host = new HeadlessHost();
        var (anim, _) = Make();
        var lines = new List<string>();
        void Hear(LogLevel l, string s) => lines.Add(s);
        // The listener is hooked to a static event, so it is removed in the finally block even
        // when a call throws; otherwise it would go on collecting the lines of later tests.
        Log.Listener += Hear;
        try
        {
            anim.SetBool("Nope", true);
            anim.Play("Nowhere");
            anim.SetFloat("Walk", 1f); // a bool, not a float
        }
        finally { Log.Listener -= Hear; }
        Assert.Contains(lines, s => s.Contains("no parameter \"Nope\""));
        Assert.Contains(lines, s => s.Contains("no state \"Nowhere\""));
        // Walk exists but is of another kind, so the warning must give the parameter's real type
        // as well as its name.
        Assert.Contains(lines, s => s.Contains("\"Walk\"") && s.Contains("Bool"));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
    }

    /// <summary>
    /// By default, switching the animator off puts it back in its default state and its parameters
    /// back to their defaults: Die becomes Idle and Walk becomes false. With
    /// keepAnimatorStateOnDisable the state survives. The first half disables the component and the
    /// second deactivates the whole object, so both ways of switching off are exercised.
    /// </summary>
    [Fact]
    public void Disabling_RewindsUnlessKeepStateIsSet()
    {
        using var host = new HeadlessHost();
        var (anim, _) = Make();
        host.Step();
        anim.Play("Die", 0, 0.5f);
        anim.SetBool("Walk", true);
        anim.enabled = false;
        anim.enabled = true;
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.False(anim.GetBool("Walk"));

        anim.keepAnimatorStateOnDisable = true;
        anim.Play("Die", 0, 0.5f);
        anim.gameObject.SetActive(false);
        anim.gameObject.SetActive(true);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Die"));
    }

    [Fact]
    public void Parse_NamesTheAssetAndTheFault()
    {
        // The replacement needs this exact text in Gun. If that line is laid out differently,
        // nothing is replaced, the controller parses, and the test fails because no exception
        // comes.
        var bad = Gun.Replace("{ \"to\": \"Fire\", \"duration\"", "{ \"to\": \"Fier\", \"duration\"");
        var e = Assert.Throws<FormatException>(() => AnimatorController.Parse(bad, "Animators/Broken"));
        Assert.Contains("Animators/Broken", e.Message);
        Assert.Contains("\"Fier\"", e.Message);
    }

    /// <summary>
    /// Each row gives a parameter, a state and the end of the message. The path in the message
    /// leads to the bad value with zero-based indexes: alpha[1][1] is the second number of the
    /// second key. The whole message is compared, so a change of wording in the parser has to be
    /// made here too.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "Speed", "type": "float", "default": "fast" }""", """{ "name": "Idle" }""", "Speed.default: expected a number, found \"fast\"")]
    [InlineData("", """{ "name": "Idle", "pose": { "Spine": [ { "t": 0, "rot": [10, 0] } ] } }""", "Spine.rot: expected 3 numbers [x, y, z], found an array of 2")]
    [InlineData("", """{ "name": "Idle", "events": [ { "time": 0.5, "function": "Step", "int": 1.5 } ] }""", "Step.int: expected an integer, found 1.5")]
    [InlineData("", """{ "name": "Idle", "ui": { "alpha": [[0, 1], [1, "x"]] } }""", "Idle.ui.alpha[1][1]: expected a number, found \"x\"")]
    public void Parse_NamesThePathOfABadValue(string parameters, string state, string expected)
    {
        // With two dollar signs only doubled braces are filled in, so the single braces of the
        // JSON stay as they are. An empty parameters string gives an empty array.
        var json = $$"""{ "parameters": [{{parameters}}], "layers": [ { "states": [ {{state}} ] } ] }""";
        var e = Assert.Throws<FormatException>(() => AnimatorController.Parse(json, "Animators/Broken"));
        Assert.Equal($"animator controller \"Animators/Broken\": {expected}", e.Message);
    }

    /// <summary>
    /// Halfway through a 1 s blend the spine is halfway from 0 to 40, at 20 degrees. Clip A doesn't
    /// name the head, so the head blends from its rest instead: halfway from 0 to 20 is 10.
    /// </summary>
    [Fact]
    public void Pose_CrossFadeBlendsBoneRotationsBetweenClips()
    {
        using var host = new HeadlessHost();
        const string json = """
        { "layers": [{ "states": [
            { "name": "A", "length": 1, "pose": { "Spine": [ { "t": 0, "rot": [0, 0, 0] } ] } },
            { "name": "B", "length": 1, "pose": { "Spine": [ { "t": 0, "rot": [40, 0, 0] } ], "Head": [ { "t": 0, "rot": [0, 20, 0] } ] } }
        ] }] }
        """;
        var (_, anim, rig) = PosedBody(json, "Animators/Blend");
        var spine = rig.Bone(HumanoidBones.Spine)!;
        var head = rig.Bone(HumanoidBones.Head)!;
        // An update of no length poses A without moving its clock, so there is a pose in place
        // before the blend begins.
        anim.Update(0f);
        anim.CrossFadeInFixedTime("B", 1f, 0);
        anim.Update(0.5f);
        Assert.Equal(20f, Quat.Angle(Quaternion.Identity, spine.localRotation), 1);
        Assert.Equal(10f, Quat.Angle(Quaternion.Identity, head.localRotation), 1);
        // 0.5 + 0.6 = 1.1 s is past the 1 s blend, so only B counts.
        anim.Update(0.6f);
        Assert.Equal(40f, Quat.Angle(Quaternion.Identity, spine.localRotation), 1);
        // Bones no clip names stay at rest; positions keep their rest values.
        Assert.Equal(Quaternion.Identity, rig.Bone(HumanoidBones.FootL)!.localRotation);
        Assert.Equal(new Vector3(0, 0.08f, 0), spine.localPosition);
    }

    [Fact]
    public void Pose_FollowsBonesAddedAndRestsCapturedAfterTheRigFirstPosed()
    {
        using var host = new HeadlessHost();
        const string json = """
        { "layers": [{ "states": [ { "name": "A", "length": 1, "pose": { "Spine": [ { "t": 0, "rot": [30, 0, 0] } ] } } ] }] }
        """;
        var (_, anim, rig) = PosedBody(json, "Animators/Rebound");
        var oldSpine = rig.Bone(HumanoidBones.Spine)!;
        anim.Update(0.1f);
        Assert.Equal(30f, Quat.Angle(Quaternion.Identity, oldSpine.localRotation), 1);
        // The spine moves to another transform: the next pose turns that one, from its own rest position.
        var newSpine = new GameObject("Spine2").transform;
        newSpine.SetParent(oldSpine.parent, false);
        newSpine.localPosition = new Vector3(0, 0.2f, 0);
        rig.AddBone(HumanoidBones.Spine, newSpine);
        anim.Update(0.1f);
        Assert.Equal(30f, Quat.Angle(Quaternion.Identity, newSpine.localRotation), 1);
        Assert.Equal(new Vector3(0, 0.2f, 0), newSpine.localPosition);
        // A rest captured later is the one the clip turns from.
        newSpine.SetLocalPositionAndRotation(new Vector3(0, 0.3f, 0), Quaternion.Identity);
        // Without this capture, the next pose would put the bone back at the rest height of 0.2 it
        // had when it was added.
        rig.CaptureRest();
        anim.Update(0.1f);
        Assert.Equal(new Vector3(0, 0.3f, 0), newSpine.localPosition);
        Assert.Equal(30f, Quat.Angle(Quaternion.Identity, newSpine.localRotation), 1);
    }

    /// <summary>
    /// A single key holds the spine at 30 degrees for the whole loop, so a change between two
    /// frames can only come from outside the clip. One test swaps the text "[30, 0, 0]" for another
    /// angle; keep it in that form.
    /// </summary>
    const string HeldSpine = """
    { "layers": [{ "states": [ { "name": "A", "length": 1, "loop": true, "pose": { "Spine": [ { "t": 0, "rot": [30, 0, 0] } ] } } ] }] }
    """;

    /// <summary>
    /// The animator need not write a bone again while its pose stays the same, so it has to notice
    /// when something else has moved it. Each entry of writers moves the bone through a different
    /// Transform call; a new way of writing a transform belongs in this list.
    /// </summary>
    [Fact]
    public void Pose_PutsBackABoneThatSomethingElseMoved_ThoughItsOwnPoseDidNotChange()
    {
        using var host = new HeadlessHost();
        // Handed to the last writer's batch call, so that the write counts as another rig's and
        // not as one by the rig under test.
        var other = new GameObject("other").AddComponent<PoseRig>();
        var writers = new (string name, Action<Transform> write)[]
        {
            ("local rotation", t => t.localRotation = Quat.Euler(0, 50, 0)),
            ("local position", t => t.localPosition += new Vector3(0, 0.5f, 0)),
            ("local pose", t => t.SetLocalPositionAndRotation(new Vector3(1, 0, 0), Quat.Euler(10, 0, 0))),
            ("world rotation", t => t.rotation = Quat.Euler(0, 0, 70)),
            ("world position", t => t.position = new Vector3(3, 3, 3)),
            ("aim solve's batch", t =>
            {
                var batch = Transform.BeginBatch();
                t.SetLocalRotationInBatch(Quat.Euler(0, 20, 0), batch);
                Transform.EndBatch(false);
            }),
            ("another rig's batch", t =>
            {
                var batch = Transform.BeginBatch();
                t.SetLocalPoseInBatch(new Vector3(0, 2, 0), Quat.Euler(5, 5, 5), batch, other);
                Transform.EndBatch(false);
            }),
        };
        foreach (var (name, write) in writers)
        {
            var (_, anim, rig) = PosedBody(HeldSpine, "Animators/Held");
            anim.Update(0.1f);
            // The clip names the spine but not the head, so this covers a posed bone as well as
            // one that is only kept at rest.
            foreach (var bone in new[] { HumanoidBones.Spine, HumanoidBones.Head })
            {
                var t = rig.Bone(bone)!;
                var (pos, rot) = (t.localPosition, t.localRotation);
                // One more frame with an unchanged pose comes before the write, so the bone is
                // moved while the animator has nothing new to say about it.
                anim.Update(0.1f);
                write(t);
                anim.Update(0.1f);
                // The comparison is exact, without a tolerance: the bone must return to the very
                // values it had before.
                Assert.True(pos == t.localPosition && rot == t.localRotation, $"{bone} after a write of its {name}: {t.localPosition} {t.localRotation}, posed {pos} {rot}");
            }
        }
    }

    // A rig of bones "B0", "B1", ... resting at x = 0, 1, ...: more than the rig has mark bits for.
    static (GameObject go, Transform[] bones) LongRig(int count)
    {
        var go = new GameObject("long rig");
        var rig = go.AddComponent<PoseRig>();
        var bones = new Transform[count];
        for (var i = 0; i < bones.Length; i++)
        {
            bones[i] = new GameObject("B" + i).transform;
            bones[i].SetParent(go.transform, false);
            // Each bone gets a rest position of its own, so a bone put back to the rest of another
            // one is noticed.
            bones[i].localPosition = new Vector3(i, 0, 0);
            rig.AddBone("B" + i, bones[i]);
        }
        return (go, bones);
    }

    [Fact]
    public void Pose_PutsBackAMovedBone_OnARigOfMoreBonesThanItHasMarks()
    {
        using var host = new HeadlessHost();
        var (go, bones) = LongRig(70);
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = AnimatorController.Parse(
            """{ "layers": [{ "states": [ { "name": "A", "length": 1, "loop": true, "pose": { "B0": [ { "t": 0, "rot": [30, 0, 0] } ] } } ] }] }""", "Animators/Long");
        anim.Update(0.1f);
        // The clip turns B0 only, so these bones must go back to their rest at x = k. They lie on
        // both sides of the point where bones begin to share the last mark: 62 has its own, while
        // 63, 64 and 69 share one.
        foreach (var k in new[] { 1, 62, 63, 64, 69 })
        {
            bones[k].localPosition = new Vector3(-5, 0, 0);
            anim.Update(0.1f);
            Assert.Equal(new Vector3(k, 0, 0), bones[k].localPosition);
        }
    }

    [Fact]
    public void Pose_OfABoneAClipStartsOrStopsNaming_LeavesOrTakesBackItsRest()
    {
        using var host = new HeadlessHost();
        // A long rig, so that bones sharing the last mark bit (63 and up) are covered as well as the first ones.
        var (go, bones) = LongRig(70);
        var turned = new[] { 0, 5, 62, 63, 64, 69 };
        var pose = string.Join(",", turned.Select(k => $$"""
            "B{{k}}": [ { "t": 0, "rot": [30, 0, 0], "pos": [0, 1, 0] } ]
            """));
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = AnimatorController.Parse($$"""
            { "layers": [{ "defaultState": "Rest", "states": [
                { "name": "Rest", "length": 1, "loop": true },
                { "name": "Turned", "length": 1, "loop": true, "pose": { {{pose}} } } ] }] }
            """, "Animators/OnAndOff");
        // The clip's "pos" is added to the rest position: B5 is expected at (5, 1, 0) while turned
        // and at (5, 0, 0) at rest. Positions must match to the bit; rotations may differ by less
        // than 0.001 degrees.
        void Check(bool on, string when)
        {
            foreach (var k in turned)
            {
                var rest = (pos: new Vector3(k, 0, 0), rot: Quaternion.Identity);
                var want = on ? (pos: rest.pos + new Vector3(0, 1, 0), rot: Quat.Euler(30, 0, 0)) : rest;
                Assert.True(Vec3.SameBits(want.pos, bones[k].localPosition) && Quat.Angle(want.rot, bones[k].localRotation) < 1e-3f,
                    $"B{k} {when}: {bones[k].localPosition} {bones[k].localRotation}");
            }
        }
        // The same two states are entered again in every round, so anything left over from an
        // earlier turn or return would show in a later one.
        for (var round = 0; round < 3; round++)
        {
            // Several frames in each state: the ones after the first leave the bones as they are.
            anim.Play("Turned");
            for (var f = 0; f < 3; f++) { anim.Update(0.1f); Check(true, $"turned, frame {f} of round {round}"); }
            anim.Play("Rest");
            for (var f = 0; f < 3; f++) { anim.Update(0.1f); Check(false, $"back at rest, frame {f} of round {round}"); }
            // Something else moves a resting bone: the next pose puts it back.
            bones[5].localPosition = new Vector3(-1, -1, -1);
            bones[64].localRotation = Quat.Euler(0, 40, 0);
            anim.Update(0.1f);
            Check(false, $"moved at rest, round {round}");
        }
    }

    /// <summary>
    /// The spine sways from 0 to 40 degrees, and the four updates stay inside its first pass, so it
    /// moves in each of them. The foot doesn't hang below the spine, and its Version must stay the
    /// same. The head does: its Version and world position change although its own local rotation
    /// stays at identity, which is why the local pose alone can't tell whether a bone moved.
    /// </summary>
    [Fact]
    public void Pose_LeavesABoneWhosePoseHeld_AsItWas_AndStillMovesWhatHangsBelowAMovingOne()
    {
        using var host = new HeadlessHost();
        const string json = """
        { "layers": [{ "states": [ { "name": "A", "length": 1, "loop": true,
            "pose": { "Spine": [ { "t": 0, "rot": [0, 0, 0] }, { "t": 1, "rot": [40, 0, 0] } ] } } ] }] }
        """;
        var (_, anim, rig) = PosedBody(json, "Animators/Sway");
        var foot = rig.Bone(HumanoidBones.FootL)!;
        var head = rig.Bone(HumanoidBones.Head)!;
        anim.Update(0.1f);
        var (footSeen, headSeen) = (foot.Version, head.Version);
        var headAt = head.position;
        for (var i = 0; i < 3; i++)
        {
            anim.Update(0.1f);
            Assert.Equal(footSeen, foot.Version);
            Assert.NotEqual(headSeen, head.Version);
            Assert.NotEqual(headAt, head.position);
            (headSeen, headAt) = (head.Version, head.position);
        }
        Assert.Equal(Quaternion.Identity, head.localRotation);
    }

    /// <summary>
    /// Both animators hold a constant pose on one shared bone, 30 degrees in one and 60 in the
    /// other. Neither pose changes, yet each update finds the bone where the other rig left it and
    /// has to write its own angle again.
    /// </summary>
    [Fact]
    public void Pose_OfABonePosedByTwoRigs_IsTheLastWritersEveryTime()
    {
        using var host = new HeadlessHost();
        var (_, first, rig) = PosedBody(HeldSpine, "Animators/Held");
        var spine = rig.Bone(HumanoidBones.Spine)!;
        var second = new GameObject("second");
        // The bone is added before the first animator is updated, so the second rig receives it
        // while it is still unposed.
        second.AddComponent<PoseRig>().AddBone(HumanoidBones.Spine, spine);
        var secondAnim = second.AddComponent<Animator>();
        secondAnim.runtimeAnimatorController = AnimatorController.Parse(HeldSpine.Replace("[30, 0, 0]", "[60, 0, 0]"), "Animators/Held60");
        for (var i = 0; i < 3; i++)
        {
            first.Update(0.1f);
            Assert.Equal(30f, Quat.Angle(Quaternion.Identity, spine.localRotation), 1);
            secondAnim.Update(0.1f);
            Assert.Equal(60f, Quat.Angle(Quaternion.Identity, spine.localRotation), 1);
        }
    }

    /// <summary>
    /// The upper layer has half weight, so the bones it shares with the base layer get a mix of two
    /// poses.
    /// </summary>
    const string Layered = """
    { "layers": [
        { "name": "Base", "states": [ { "name": "Idle", "length": 1, "loop": true, "pose": "Humanoid.Idle" } ] },
        { "name": "Upper", "weight": 0.5, "states": [ { "name": "Aim", "length": 1, "loop": true, "pose": "Humanoid.Aim" } ] } ] }
    """;

    /// <summary>
    /// Each rig is first posed alone as the reference, then together with the others in several
    /// orders. If posing one rig left anything behind that reached the next, larger or smaller, the
    /// bits would differ.
    /// </summary>
    [Fact]
    public void Pose_OfEachRig_IsTheSameToTheBit_WhenOtherRigsOfOtherSizesArePosedBetween()
    {
        using var host = new HeadlessHost();
        // A rig of more bones than the humanoid, turning every one of them, and one of fewer.
        static (Animator anim, Transform[] bones) Row(int count, string path)
        {
            var go = new GameObject("row");
            var rig = go.AddComponent<PoseRig>();
            var bones = new Transform[count];
            var pose = new List<string>();
            for (var i = 0; i < count; i++)
            {
                bones[i] = new GameObject("B" + i).transform;
                bones[i].SetParent(go.transform, false);
                rig.AddBone("B" + i, bones[i]);
                // Two different keys keep every bone moving through the pass. B2, for example,
                // goes from 7 degrees about x, with an offset of 2 in y, to 2 degrees about y.
                pose.Add($$"""
                "B{{i}}": [ { "t": 0, "rot": [{{i + 5}}, 0, 0], "pos": [0, {{i}}, 0] }, { "t": 1, "rot": [0, {{i}}, 0] } ]
                """);
            }
            var anim = go.AddComponent<Animator>();
            anim.runtimeAnimatorController = AnimatorController.Parse(
                $$"""{ "layers": [{ "states": [ { "name": "A", "length": 1, "loop": true, "pose": { {{string.Join(",", pose)}} } } ] }] }""", path);
            return (anim, bones);
        }
        // Writes the raw bits of each float as hex, so the comparison has no tolerance and even 0
        // and -0 count as different.
        static string Bits(IEnumerable<Transform> bones) => string.Join(" ", bones.SelectMany(t => new[]
        {
            t.localPosition.X, t.localPosition.Y, t.localPosition.Z,
            t.localRotation.X, t.localRotation.Y, t.localRotation.Z, t.localRotation.W,
        }).Select(f => BitConverter.SingleToInt32Bits(f).ToString("x8")));

        (Animator anim, Transform[] bones) Make(int kind)
        {
            // Kind 0 is the humanoid with two layers, kind 1 a row of 40 bones and kind 2 a row of
            // 3.
            if (kind > 0) return Row(kind == 1 ? 40 : 3, "Animators/Row" + kind);
            var (_, anim, rig) = PosedBody(Layered, "Animators/Layered");
            return (anim, rig.bones.Select(b => b.transform!).ToArray());
        }
        // Each rig's bones over 20 frames, the rigs posed in the given order every frame.
        string[] Frames(params int[] order)
        {
            // ToArray builds each rig once. Left as a lazy query, every pass over it would make
            // new ones.
            var rigs = order.Select(Make).ToArray();
            var seen = order.Select(_ => new List<string>()).ToArray();
            // 20 frames of 0.07 s make 1.4 s, so the run also goes over the end of the 1 s loop.
            for (var f = 0; f < 20; f++)
                for (var k = 0; k < rigs.Length; k++)
                {
                    rigs[k].anim.Update(0.07f);
                    seen[k].Add(Bits(rigs[k].bones));
                }
            // The rigs are switched off so that they don't stay active beside those of the next
            // run under the same host.
            foreach (var r in rigs) r.anim.gameObject.SetActive(false);
            return seen.Select(x => string.Join("\n", x)).ToArray();
        }
        var alone = new[] { Frames(0)[0], Frames(1)[0], Frames(2)[0] };
        foreach (var order in new[] { new[] { 0, 1, 2 }, new[] { 2, 0, 1 }, new[] { 1, 2, 0 } })
        {
            var together = Frames(order);
            // order[k] is the kind of the rig in place k, and so the index of its reference in
            // alone.
            for (var k = 0; k < order.Length; k++) Assert.True(alone[order[k]] == together[k], $"rig {order[k]} posed in the order {string.Join(",", order)}");
        }
    }

    [Fact]
    public void Update_OfASoldiersAnimator_MakesNoGarbageOnceWarm()
    {
        using var host = new HeadlessHost();
        var body = PrimitiveBodies.Humanoid();
        var anim = body.AddComponent<Animator>();
        anim.runtimeAnimatorController = AnimatorController.Load("Soldier");
        anim.SetBool("ISAIM", true);
        // The first updates may allocate, for instance while buffers are set up. Only the 500
        // after them are measured, and they must allocate nothing at all.
        for (var i = 0; i < 100; i++) anim.Update(0.016f);
        // The counter covers this thread only, so allocations made by tests running on other
        // threads don't disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 500; i++) anim.Update(0.016f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// Besides checking that the clips exist, this holds every track's bone name against the list
    /// of known bones, so a misspelled bone fails here.
    /// </summary>
    [Fact]
    public void ReadyPoseClips_CoverTheHumanoidAndViewModelMotions()
    {
        foreach (var n in new[] { "Idle", "Walk", "Strafe", "Run", "Crouch", "Aim", "Fire", "Reload", "Throw", "Hit", "Death" })
        {
            var clip = PoseLibrary.Get("Humanoid." + n);
            Assert.NotNull(clip);
            Assert.All(clip!.tracks, t => Assert.Contains(t.bone, HumanoidBones.All));
        }
        foreach (var n in new[] { "Idle", "Fire", "Reload", "Get", "Hide" })
            Assert.All(PoseLibrary.Get("ViewModel." + n)!.tracks, t => Assert.Contains(t.bone, ViewModelBones.All));
    }

    [Fact]
    public void ContentControllers_Load()
    {
        using var host = new HeadlessHost(contentRoot: Path.Combine(AppContext.BaseDirectory, "content"));
        foreach (var n in new[] { "Soldier", "GunViewModel" })
            Assert.NotNull(AnimatorController.Load(n));

        // The soldier asset walks on "V", crouches on "ISCROUCH" and fires on its upper-body layer.
        var body = PrimitiveBodies.Humanoid();
        var anim = body.AddComponent<Animator>();
        anim.runtimeAnimatorController = AnimatorController.Load("Soldier");
        anim.SetFloat("V", 1f);
        // 15 frames of 1/30 s make 0.5 s, time enough for the blend to Walk to finish; until then
        // the old state would still be reported as the current one.
        for (var i = 0; i < 15; i++) anim.Update(1f / 30f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Walk"));
        anim.SetBool("ISCROUCH", true);
        for (var i = 0; i < 15; i++) anim.Update(1f / 30f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Crouch"));
        // No layer is given, so the animator finds the one that has a Fire state. That is layer 1,
        // and layer 0 must go on crouching undisturbed.
        anim.Play("Fire");
        Assert.True(anim.GetCurrentAnimatorStateInfo(1).IsName("UpperBody.Fire"));
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Crouch"));
    }
}

public class AnimatorClockAndAimTests
{
    /// <summary>
    /// The state is 10 s long so that normalized time is a tenth of the seconds played and doesn't
    /// come near the end of a loop.
    /// </summary>
    const string Loop = """{ "layers": [{ "states": [ { "name": "Idle", "length": 10, "loop": true, "pose": "Humanoid.Aim" } ] }] }""";

    /// <summary>
    /// Three steps play 0.2 s, since the first adds no time. With the game clock stopped, three
    /// more bring only the unscaled mode to 0.5 s, or 0.05, which is past the 0.045 limit; the
    /// other modes stay near 0.02.
    /// </summary>
    [Theory]
    [InlineData(AnimatorUpdateMode.Normal, false)]
    [InlineData(AnimatorUpdateMode.AnimatePhysics, false)]
    [InlineData(AnimatorUpdateMode.UnscaledTime, true)]
    public void UpdateMode_DecidesWhetherAFrozenGameClockStopsTheAnimator(AnimatorUpdateMode mode, bool moves)
    {
        using var host = new HeadlessHost(frameSeconds: 0.1);
        var anim = new GameObject("a").AddComponent<Animator>();
        anim.runtimeAnimatorController = AnimatorController.Parse(Loop, "Animators/Loop");
        anim.updateMode = mode;
        host.Step(3);
        Assert.InRange(anim.GetCurrentAnimatorStateInfo(0).normalizedTime, 0.015f, 0.025f); // 0.2 s of 10 s, in every mode
        Time.timeScale = 0f;
        host.Step(3);
        var t = anim.GetCurrentAnimatorStateInfo(0).normalizedTime;
        Assert.Equal(moves, t > 0.045f);
    }

    [Fact]
    public void AimIK_PointsTheMuzzleAtTheTarget_AfterTheAnimatorPosed_WithoutPilingUp()
    {
        using var host = new HeadlessHost();
        var (body, rig, muzzle, ik) = AimedBody.Make(new Vector3(0, 0, 0.5f));
        var anim = body.AddComponent<Animator>();
        anim.runtimeAnimatorController = AnimatorController.Parse(Loop, "Animators/Loop");
        var target = new GameObject("Player").transform;
        target.position = new Vector3(4, 1.6f, 6);
        ik.SetTarget(target);

        // The angle in degrees between the muzzle's direction and the line to the target, worked
        // out afresh at each call.
        float Error() => Vec3.Angle(muzzle.forward, target.position - muzzle.position);
        host.Step();
        Assert.True(Error() < 3f, $"aim error {Error()}°");
        // Kept to compare with the next frame. If the aim were laid over the last frame's result
        // instead of a fresh pose, the chest would go on turning with every step.
        var chest = rig.Bone(HumanoidBones.Chest)!.localRotation;
        host.Step();
        Assert.True(Quat.Angle(chest, rig.Bone(HumanoidBones.Chest)!.localRotation) < 0.5f);

        // With the aim off, the animator's pose alone misses the target by more than 10 degrees.
        // This shows that the small error above came from the aim and not from the pose.
        ik.Deactivate();
        host.Step();
        Assert.True(Error() > 10f);
    }
}

/// <summary>A humanoid body aiming a muzzle on its gun hand with its spine, chest and right upper arm.</summary>
static class AimedBody
{
    /// <summary>
    /// The muzzle hangs on the weapon bone, at an offset in that bone's space, so turning the bones
    /// of the chain swings it. The caller still has to set a target.
    /// </summary>
    public static (GameObject body, PoseRig rig, Transform muzzle, AimIK ik) Make(Vector3 muzzleOffset)
    {
        var body = PrimitiveBodies.Humanoid();
        var rig = body.GetComponent<PoseRig>()!;
        var muzzle = new GameObject("Muzzle").transform;
        muzzle.SetParent(rig.Bone(HumanoidBones.Weapon), false);
        muzzle.localPosition = muzzleOffset;
        var ik = body.AddComponent<AimIK>();
        ik.SetChain(rig, HumanoidBones.Spine, HumanoidBones.Chest, HumanoidBones.UpperArmR);
        ik.SetAimTransform(muzzle);
        return (body, rig, muzzle, ik);
    }
}

public class AimIKSolveTests
{
    /// <summary>
    /// AimIK has two ways of solving, chosen by SolveOnPaths. They must agree to the last bit, so a
    /// change to the arithmetic or its order in one of them has to be made in the other as well.
    /// </summary>
    [Fact]
    public void SolvingOnACopyOfThePath_TurnsEveryBoneToTheVeryBitsTheGeneralSolveGives()
    {
        using var host = new HeadlessHost();
        var (body, _, _, ik) = AimedBody.Make(new Vector3(0.02f, 0.05f, 0.5f));
        ik.bones[0].weight = 0.3f; ik.bones[1].weight = 0.4f; ik.bones[2].weight = 0.3f;
        // Disabled so that the solver runs only when the test calls Solve.
        ik.enabled = false;
        // An uneven scale on the body makes its effect part of both solves.
        body.transform.localScale = new Vector3(1.1f, 0.95f, 1.1f);
        var bones = ik.bones.Select(b => b.transform!).ToArray();
        // A fixed seed gives the same 300 cases in each run, so a failure can be repeated.
        var rng = Rng.Create(3);
        // Gives a number from -range up to range: a draw of 0 gives -range, and 0.5 gives 0.
        float R(float range) => (float)(rng.NextDouble() * 2 - 1) * range;
        try
        {
            for (var round = 0; round < 300; round++)
            {
                body.transform.SetPositionAndRotation(new Vector3(R(20), 0, R(20)), Quat.Euler(0, R(180), 0));
                foreach (var b in bones) b.localRotation = Quat.Euler(R(30), R(30), R(10));
                var start = bones.Select(b => b.localRotation).ToArray();
                ik.SetTarget(new Vector3(R(15), 1f + R(1.5f), R(15)));
                // The iterations go 1, 2, 3 and the weight drops to 0.6 in every fourth round, so
                // within 12 rounds each iteration count meets both weights.
                ik.iterations = 1 + round % 3;
                ik.weight = round % 4 == 0 ? 0.6f : 1f;

                string Solve(bool onPath)
                {
                    // Solving turns the bones, so both ways must start again from the same saved
                    // rotations; otherwise the second would begin where the first ended.
                    for (var i = 0; i < bones.Length; i++) bones[i].localRotation = start[i];
                    // A static switch, read by every AimIK; the finally block below turns it back
                    // on even if a comparison fails.
                    AimIK.SolveOnPaths = onPath;
                    ik.Solve();
                    return string.Join(" ", bones.Select(b => b.localRotation).SelectMany(q => new[] { q.X, q.Y, q.Z, q.W })
                        .Select(f => BitConverter.SingleToInt32Bits(f).ToString("x8")));
                }
                var general = Solve(onPath: false);
                Assert.Equal(general, Solve(onPath: true));
            }
        }
        finally { AimIK.SolveOnPaths = true; }
    }

    /// <summary>
    /// The same scheme as for the rigs above: three chains are solved alone for reference and then
    /// in mixed orders, so anything carried over from a chain of another length shows as a
    /// difference in the bits.
    /// </summary>
    [Fact]
    public void ChainsOfOtherLengths_SolvedOneAfterAnother_EachTurnToTheBitsTheyGetSolvedAlone()
    {
        using var host = new HeadlessHost();
        // A long path (a tip below the muzzle), the usual one, and a short one aiming the head with the spine.
        (AimIK ik, Transform[] bones) Make(int kind)
        {
            var (body, rig, muzzle, ik) = AimedBody.Make(new Vector3(0.02f, 0.05f, 0.5f));
            ik.enabled = false;
            if (kind == 0)
            {
                // The tip sits one level below the muzzle and slightly turned, which makes the
                // path from the chain to the aimed transform longer.
                var tip = new GameObject("Tip").transform;
                tip.SetParent(muzzle, false);
                tip.localPosition = new Vector3(0, 0.01f, 0.2f);
                tip.localRotation = Quat.Euler(3, -2, 0);
                ik.SetAimTransform(tip);
            }
            else if (kind == 2)
            {
                // Only two bones turn here, and the aimed transform is the head instead of the
                // muzzle, which makes the path short.
                ik.SetChain(rig, HumanoidBones.Spine, HumanoidBones.Chest);
                ik.SetAimTransform(rig.Bone(HumanoidBones.Head));
            }
            // Each kind stands in a place of its own and faces another way, so the same goal asks
            // for a different turn from each chain.
            body.transform.SetPositionAndRotation(new Vector3(kind * 3, 0, 0), Quat.Euler(0, kind * 40, 0));
            return (ik, ik.bones.Select(b => b.transform!).ToArray());
        }
        static string Bits(Transform[] bones) => string.Join(" ", bones.Select(b => b.localRotation)
            .SelectMany(q => new[] { q.X, q.Y, q.Z, q.W }).Select(f => BitConverter.SingleToInt32Bits(f).ToString("x8")));
        string[] Solves(params int[] order)
        {
            var chains = order.Select(Make).ToArray();
            var seen = order.Select(_ => new List<string>()).ToArray();
            // Seeded anew for every run, and one goal is drawn per round before the chains are
            // gone through. The goals are therefore the same whether a chain is solved alone or
            // with others.
            var rng = Rng.Create(7);
            for (var round = 0; round < 40; round++)
            {
                var goal = new Vector3((float)rng.NextDouble() * 20 - 10, 1.5f, 6 + (float)rng.NextDouble() * 8);
                for (var k = 0; k < chains.Length; k++)
                {
                    // The animator's pose for the frame, then the aim laid over it.
                    foreach (var b in chains[k].bones) b.localRotation = Quat.Euler(round % 7, round % 5 - 2, 0);
                    chains[k].ik.SetTarget(goal);
                    chains[k].ik.Solve();
                    seen[k].Add(Bits(chains[k].bones));
                }
            }
            foreach (var c in chains) c.ik.gameObject.SetActive(false);
            return seen.Select(x => string.Join("\n", x)).ToArray();
        }
        var alone = new[] { Solves(0)[0], Solves(1)[0], Solves(2)[0] };
        foreach (var order in new[] { new[] { 0, 1, 2 }, new[] { 2, 1, 0 }, new[] { 1, 0, 2 } })
        {
            var together = Solves(order);
            for (var k = 0; k < order.Length; k++) Assert.True(alone[order[k]] == together[k], $"chain {order[k]} solved in the order {string.Join(",", order)}");
        }
    }
}

public class CopiedBodyTests
{
    [Fact]
    public void Instantiate_CopiesABodyThatAnimatesAndThinksOnItsOwn()
    {
        using var host = new HeadlessHost();
        var template = PrimitiveBodies.Humanoid("Soldier");
        var anim = template.AddComponent<Animator>();
        anim.runtimeAnimatorController = AnimatorController.Parse(
            """{ "layers": [{ "states": [ { "name": "Idle", "length": 1, "loop": true }, { "name": "Death", "length": 1, "pose": "Humanoid.Death" } ] }] }""", "Animators/Copy");
        var owner = template.AddComponent<BehaviourTreeOwner>();
        owner.graphAsset = BehaviourTreeAsset.Parse("""{ "root": { "type": "Action", "task": "CountUp", "fields": { "counter": { "bb": "n" } } } }""", "BehaviourTrees/Copy");
        // The tree runs once only, so the counter can be expected to be exactly 1.
        owner.repeat = false;
        // The template is switched off before it is copied, so it doesn't animate during the step
        // below and its hips must stay at rest. The copy is then switched on by itself.
        template.SetActive(false);

        var copy = EngineObject.Instantiate(template);
        copy.SetActive(true);
        var a = copy.GetComponent<Animator>()!;
        // Normalized time 1 goes straight to the end of Death, where the body has fallen, so one
        // step is enough.
        a.Play("Death", 0, 1f);
        host.Step();
        var hips = copy.GetComponent<PoseRig>()!.Bone(HumanoidBones.Hips)!;
        Assert.True(hips.IsChildOf(copy.transform));
        // The copy's hips are turned while the template's are not, so the copied rig must point to
        // its own bones and not to those it was copied from.
        Assert.True(Quat.Angle(System.Numerics.Quaternion.Identity, hips.localRotation) > 45f);
        Assert.Equal(System.Numerics.Quaternion.Identity, template.GetComponent<PoseRig>()!.Bone(HumanoidBones.Hips)!.localRotation);

        var o = copy.GetComponent<BehaviourTreeOwner>()!;
        o.StartBehaviour();
        Assert.Equal(1, o.blackboard.GetVariableValue<int>("n"));
        // The variable came into being on the copy's blackboard only; a shared one would have it
        // here too.
        Assert.False(template.GetComponent<Blackboard>()!.HasVariable("n"));
    }
}

public class ShellLoopTests
{
    /// <summary>
    /// The transition asks for both the end of a pass and Reloading being false. While the bool is
    /// set the state loops, and clearing it in mid-pass doesn't cut that pass short.
    /// </summary>
    const string Shotgun = """
    { "parameters": [ { "name": "Reloading", "type": "bool" } ],
      "layers": [{ "defaultState": "Insert Shell", "states": [
        { "name": "Insert Shell", "length": 1, "loop": true,
          "events": [ { "time": 0.5, "function": "ReloadAmmoCallback" } ],
          "transitions": [ { "to": "Reload Close", "exitTime": 1, "conditions": [ { "parameter": "Reloading", "mode": "ifnot" } ] } ] },
        { "name": "Reload Close", "length": 1 } ] }] }
    """;

    [Fact]
    public void LoopingState_LeavesAtTheEndOfThePassInWhichItsBoolWasCleared()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("shotgun");
        var rx = go.AddComponent<EventReceiver>();
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = AnimatorController.Parse(Shotgun, "Animators/Shotgun");
        anim.SetBool("Reloading", true);
        // The events at 0.5 and 1.5 have been crossed by now, and the third pass stands at 0.4,
        // just before its own.
        for (var i = 0; i < 24; i++) anim.Update(0.1f); // 2.4 passes: two shells in
        Assert.Equal(2, rx.calls.Count);
        anim.SetBool("Reloading", false);
        // From 2.4 to 2.6: this crosses the event at 2.5 but not the end of the pass at 3.0, so
        // the state stays.
        anim.Update(0.2f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Insert Shell")); // the shell in hand goes in first
        // From 2.6 to 3.1: the pass ends at 3.0 with the bool cleared, so the state is left, and
        // the count stays at three.
        anim.Update(0.5f);
        Assert.True(anim.GetCurrentAnimatorStateInfo(0).IsName("Reload Close"));
        Assert.Equal(3, rx.calls.Count);
    }

    /// <summary>
    /// A rotation worked out from the old angles and kept after the first sample would still give
    /// 20 degrees at the middle. After the edit the middle of 10 and 50 is 30.
    /// </summary>
    [Fact]
    public void PoseKey_EditedAfterItWasSampled_IsSampledWithItsNewAngles()
    {
        var clip = new PoseClip("Nod").Key("Head", 0f, new Vector3(10, 0, 0)).Key("Head", 1f, new Vector3(30, 0, 0));
        var track = clip.tracks[0];
        track.Sample(0.5f, out var before, out _);
        Assert.True(Quat.Angle(Quat.Euler(20, 0, 0), before) < 0.01f);

        track.keys[1].euler = new Vector3(50, 0, 0);
        track.Sample(0.5f, out var after, out _);
        track.Sample(1f, out var end, out _);
        Assert.True(Quat.Angle(Quat.Euler(30, 0, 0), after) < 0.01f);
        // A sample taken at the time of a key must return that key's rotation exactly, with no
        // rounding from blending.
        Assert.Equal(Quat.Euler(50, 0, 0), end);
    }
}
