/*
 * Pins down when behaviour callbacks, fixed steps, game time and coroutines run relative to each
 * other. Each test builds objects under a HeadlessHost, or a Runtime on a FixedClock, advances it
 * by frames of a chosen length, and compares logged calls or Time values with exact expectations.
 * Many tests spend one step first, because the first frame runs Start and has no elapsed time
 * unless the clock was advanced beforehand. Recorder logs to a static list, which tests clear
 * before the part they check.
 */
using RailStrike.Engine;

namespace RailStrike.Engine.Tests.Core;

public sealed class Recorder : Behaviour
{
    public static readonly List<string> Events = new();
    public string label = "";
    protected override void Awake() => Events.Add(label + ".Awake");
    protected override void OnEnable() => Events.Add(label + ".OnEnable");
    protected override void Start() => Events.Add(label + ".Start");
    protected override void Update() => Events.Add(label + ".Update");
    protected override void FixedUpdate() => Events.Add(label + ".FixedUpdate");
    protected override void LateUpdate() => Events.Add(label + ".LateUpdate");
    protected override void OnDisable() => Events.Add(label + ".OnDisable");
    protected override void OnDestroy() => Events.Add(label + ".OnDestroy");
}

public class LifecycleTests
{
    static Recorder Make(string label, GameObject? parent = null)
    {
        var go = new GameObject(label);
        if (parent != null) go.transform.SetParent(parent.transform, false);
        // Holds back Awake and OnEnable until the scope closes, by which time the label is set;
        // otherwise they would be logged without it. The scope closes before Make returns, so
        // callers find both events already in the list.
        using (Runtime.Current.DeferAwake())
        {
            var r = go.AddComponent<Recorder>();
            r.label = label;
            return r;
        }
    }

    [Fact]
    public void Lifecycle_RunsInOrder_AcrossFirstFrame()
    {
        // One frame is as long as one fixed step, so the second frame holds exactly one
        // FixedUpdate.
        using var host = new HeadlessHost(frameSeconds: 0.02);
        Recorder.Events.Clear();
        Make("a");
        Assert.Equal(new[] { "a.Awake", "a.OnEnable" }, Recorder.Events);
        host.Step(); // the first frame has no elapsed time, so no fixed step yet
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "a.Start", "a.Update", "a.LateUpdate" }, Recorder.Events);
        Recorder.Events.Clear();
        host.Step();
        Assert.Equal(new[] { "a.FixedUpdate", "a.Update", "a.LateUpdate" }, Recorder.Events);
    }

    [Fact]
    public void DeactivatingParent_DisablesChildren_AndDestroyHappensAtEndOfFrame()
    {
        using var host = new HeadlessHost();
        Recorder.Events.Clear();
        var parent = Make("p");
        var child = Make("c", parent.gameObject);
        host.Step();
        Recorder.Events.Clear();
        parent.gameObject.SetActive(false);
        Assert.Equal(new[] { "p.OnDisable", "c.OnDisable" }, Recorder.Events);
        // The child was never switched off itself; an inactive parent is enough to make this
        // false.
        Assert.False(child.isActiveAndEnabled);
        parent.gameObject.SetActive(true);
        Recorder.Events.Clear();
        EngineObject.Destroy(parent.gameObject);
        // Destroy only marks the object, which still compares as alive until the frame has run.
        // After the step the same reference compares equal to null, hence the operators here
        // rather than Assert.Null.
        Assert.True(parent.gameObject != null);
        host.Step();
        Assert.True(parent.gameObject == null);
        Assert.True(child == null);
        Assert.Contains("c.OnDestroy", Recorder.Events);
        Assert.Contains("p.OnDestroy", Recorder.Events);
    }

    [Theory]
    [InlineData(1.0f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(0.0f, 0)]
    public void FixedSteps_FollowTimeScale(float scale, int expected)
    {
        using var host = new HeadlessHost(frameSeconds: 0.01);
        var counter = new GameObject("c").AddComponent<FixedCounter>();
        host.Step(); // zero-delta first frame
        Time.timeScale = scale;
        // 100 frames of 0.01 s make one second, which is 50 fixed steps at full scale, 25 at half
        // and none at zero.
        host.Step(100); // one real second
        // One step either way is allowed for rounding where a frame ends close to a step boundary.
        Assert.InRange(counter.count, expected - 1, expected + 1);
    }

    [Fact]
    public void StartUpFramesCountInFull_LaterStallsAreCut()
    {
        using var host = new HeadlessHost(frameSeconds: 0.01);
        var deltas = new List<float>();
        // The window opening and the start scene before the first frame, the first frame's drawing before the second.
        host.Clock.Advance(0.9);
        host.Step();
        deltas.Add(Time.unscaledDeltaTime);
        host.Clock.Advance(0.5);
        host.Step();
        deltas.Add(Time.unscaledDeltaTime);
        host.Clock.Advance(2.0);
        host.Step();
        deltas.Add(Time.unscaledDeltaTime);
        host.Step();
        deltas.Add(Time.unscaledDeltaTime);
        // The second delta is the 0.5 s advance plus the 0.01 s frame. The third would be 2.01 s
        // but is cut to a third of a second, and the fourth shows that the lost time is not made
        // up later.
        Assert.Equal([0.9f, 0.51f, 1f / 3f, 0.01f], deltas, (a, b) => MathF.Abs(a - b) < 1e-4f);
        // Game time adds up the cut deltas, about 1.753 s, although the clock moved 3.43 s.
        Assert.Equal(0.9f + 0.51f + 1f / 3f + 0.01f, Time.time, 3);
    }

    [Fact]
    public void GameTime_CountsFromTheClocksStart_NotFromTheRuntimesMaking()
    {
        // A host that starts its clock before it makes the runtime (the desktop's starts with the game's code).
        var clock = new FixedClock(0.01);
        // Time that passes before the runtime exists must still appear in the first frame's delta.
        clock.Advance(0.4);
        var runtime = new Runtime(clock, new ScriptedInput());
        try
        {
            clock.BeginFrame();
            runtime.Frame();
            Assert.Equal(0.4f, Time.unscaledDeltaTime, 4);
            Assert.Equal(0.4f, Time.time, 4);
        }
        finally
        {
            // No host owns this runtime, so it is shut down here even when an assertion fails.
            runtime.Shutdown();
            // Later tests find a fresh runtime, as after a host.
            using var fresh = new HeadlessHost();
        }
    }

    sealed class FixedCounter : Behaviour
    {
        public int count;
        protected override void FixedUpdate() => count++;
    }

    [Fact]
    public void Coroutines_WaitScaledAndRealTime()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1);
        var b = new GameObject("r").AddComponent<FixedCounter>();
        var log = new List<string>();
        host.Step();
        Time.timeScale = 0f;
        b.StartCoroutine(Routine(new WaitForSecondsRealtime(0.5f), "real", log));
        b.StartCoroutine(Routine(new WaitForSeconds(0.5f), "scaled", log));
        // Six frames of 0.1 s pass the 0.5 s real wait with a frame to spare. The scaled wait
        // gains nothing while timeScale is 0.
        host.Step(6);
        Assert.Equal(new[] { "real" }, log);
        Time.timeScale = 1f;
        host.Step(6);
        Assert.Equal(new[] { "real", "scaled" }, log);
    }

    static System.Collections.IEnumerator Routine(YieldInstruction wait, string label, List<string> log)
    {
        yield return wait;
        log.Add(label);
    }

    sealed class PhaseLog : Behaviour
    {
        public readonly List<string> log = new();
        protected override void FixedUpdate() => log.Add("FixedUpdate");
        protected override void Update() => log.Add("Update");
        protected override void LateUpdate() => log.Add("LateUpdate");
    }

    /// <summary>
    /// A routine waiting for the end of the frame resumes after the late updates, one waiting for a fixed step right
    /// after the next one; a routine that moves from one phase's wait to another's is resumed in each; a stopped one
    /// waiting for a phase never resumes; and a phase that had nothing to resume for frames still resumes what
    /// starts waiting for it later.
    /// </summary>
    [Fact]
    public void Coroutines_ResumeInTheirPhase_AndAStoppedWaitNeverResumes()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02);
        var b = new GameObject("p").AddComponent<PhaseLog>();
        host.Step();
        // Logs the name and index after each wait ends, so "b1" means that b's second wait is
        // over. A null wait resumes in the next frame, between Update and LateUpdate.
        System.Collections.IEnumerator Steps(string name, params YieldInstruction?[] waits)
        {
            for (var i = 0; i < waits.Length; i++)
            {
                yield return waits[i];
                b.log.Add(name + i);
            }
        }
        b.StartCoroutine(Steps("a", new WaitForEndOfFrame(), null));
        b.StartCoroutine(Steps("b", new WaitForFixedUpdate(), new WaitForEndOfFrame(), new WaitForFixedUpdate()));
        // StartCoroutine runs the routine to its first yield, so it is already waiting for the end
        // of the frame when it is stopped. No "stopped" entry may appear in the exact lists below.
        b.StopCoroutine(b.StartCoroutine(Steps("stopped", new WaitForEndOfFrame(), new WaitForFixedUpdate())));
        b.log.Clear();
        host.Step();
        // b resumes after the fixed step and then waits for the end of the same frame, where it
        // follows a, which was waiting there first.
        Assert.Equal(["FixedUpdate", "b0", "Update", "LateUpdate", "a0", "b1"], b.log);
        b.log.Clear();
        host.Step();
        Assert.Equal(["FixedUpdate", "b2", "Update", "a1", "LateUpdate"], b.log);
        b.log.Clear();
        // Lets frames pass with no routine waiting, so that c starts its waits after the phases
        // have been idle.
        host.Step(2);
        b.StartCoroutine(Steps("c", new WaitForEndOfFrame(), new WaitForFixedUpdate()));
        b.log.Clear();
        host.Step();
        Assert.Equal(["FixedUpdate", "Update", "LateUpdate", "c0"], b.log);
        b.log.Clear();
        host.Step();
        Assert.Equal(["FixedUpdate", "c1", "Update", "LateUpdate"], b.log);
    }

    [Fact]
    public void Coroutines_NestedRoutinesRunInsideTheirCaller_AndAStoppedOneEndsWholeWithItsInnerRoutines()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1);
        var b = new GameObject("r").AddComponent<FixedCounter>();
        var log = new List<string>();
        host.Step();
        System.Collections.IEnumerator Inner(string name)
        {
            log.Add(name + " in");
            yield return null;
            log.Add(name + " out");
        }
        System.Collections.IEnumerator Outer()
        {
            log.Add("outer");
            // Yielding an enumerator runs it as part of this routine, which goes on only when the
            // inner one has finished.
            yield return Inner("a");
            yield return Inner("b");
            log.Add("outer end");
        }
        var co = b.StartCoroutine(Outer());
        // No step has run yet: starting the outer routine also enters the inner one, up to its
        // first yield.
        Assert.Equal(["outer", "a in"], log);
        host.Step();
        // When the first inner routine ends, the outer one resumes and enters the second within
        // the same frame, so nesting costs no extra frame.
        Assert.Equal(["outer", "a in", "a out", "b in"], log);
        host.Step();
        Assert.Equal(["outer", "a in", "a out", "b in", "b out", "outer end"], log);
        Assert.True(co.IsDone);

        log.Clear();
        var stopped = b.StartCoroutine(Outer());
        b.StopCoroutine(stopped);
        host.Step(3);
        // "a out" is missing after three steps, so stopping the outer routine also ended the inner
        // one it was waiting on.
        Assert.Equal(["outer", "a in"], log);
        // IsDone is true for a stopped routine as well as a finished one, so it does not tell
        // whether the body ran to its end.
        Assert.True(stopped.IsDone);
    }
}
