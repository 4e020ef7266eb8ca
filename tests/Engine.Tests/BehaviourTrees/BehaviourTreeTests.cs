/*
 * Checks behaviour trees from JSON asset to finished run, together with the blackboard and the
 * parameters bound to it. The small tasks at the top are named in the JSON by class name, and the
 * tests watch a tree through what they leave behind: counted variables, hits, or lines in
 * Probe.Log. Owner parses a tree and attaches it to a new object; the test then starts it, which
 * runs the first tick at once, and steps a HeadlessHost for the later ticks. The host has to exist
 * before any object is made. Two tests run the same tree in two shapes and demand equal results
 * frame by frame.
 */
using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Engine.Tests.BehaviourTrees;

/// <summary>Adds <see cref="step"/> to <see cref="counter"/> and ends with success.</summary>
public sealed class CountUp : ActionTask
{
    public BBParameter<int> counter = new();
    /// <summary>
    /// Adds 1 unless the asset sets the field or binds it to a variable.
    /// </summary>
    public BBParameter<int> step = new(1);
    protected override void OnExecute()
    {
        counter.value += step.value;
        EndAction(true);
    }
}

/// <summary>
/// The bound is inclusive. Left unset, value reads 0, so a min of 1 fails and a min of 0 passes;
/// several trees below use this to get a fixed outcome without a variable.
/// </summary>
public sealed class AtLeast : ConditionTask
{
    public BBParameter<int> value = new();
    /// <summary>
    /// A plain field takes constants only; binding it to a variable is refused at load, as one of
    /// the bad assets shows.
    /// </summary>
    public int min;
    protected override bool OnCheck() => value.value >= min;
}

/// <summary>Ends with <see cref="result"/> after <see cref="seconds"/> (at once for 0); logs its steps.</summary>
public sealed class Probe : ActionTask
{
    /// <summary>
    /// Shared by all probes, so that the order of steps across different nodes can be compared. A
    /// test that reads it clears it first, or it would see lines left by earlier tests.
    /// </summary>
    public static readonly List<string> Log = new();
    public string label = "";
    public bool result = true;
    public BBParameter<float> seconds = new(0f);
    protected override void OnExecute()
    {
        Log.Add(label + " execute");
        // With no time to wait, the action ends inside its start step, so the parent can go on to
        // the next child within the same tick.
        if (seconds.value <= 0f) EndAction(result);
    }
    protected override void OnUpdate()
    {
        // The small allowance covers float rounding: five frames of 0.1 s may add up to slightly
        // less than 0.5, which would otherwise cost one more frame.
        if (elapsedTime >= seconds.value - 1e-4f) EndAction(result);
    }
    /// <summary>
    /// Tells an action that ended by itself from one that was cut short by its parent or by the
    /// owner.
    /// </summary>
    protected override void OnStop(bool interrupted) => Log.Add(label + (interrupted ? " interrupted" : " stop"));
    protected override void OnPause() => Log.Add(label + " pause");
}

/// <summary>Keeps the colours it was given (a plain field and a parameter) and ends with success.</summary>
public sealed class Paint : ActionTask
{
    public Color tint;
    public BBParameter<Color> glow = new();
    public Color seenGlow;
    protected override void OnExecute()
    {
        // Read at run time, so a bound colour is resolved through the blackboard just as any task
        // would see it.
        seenGlow = glow.value;
        EndAction(true);
    }
}

public sealed class Target : Behaviour
{
    public int hits;
}

public sealed class HitTarget : ActionTask<Target>
{
    protected override void OnExecute()
    {
        // The typed base supplies the owner's Target as agent. On an owner without one the run
        // ends in failure with a log line, as the typed-task test shows.
        agent!.hits++;
        EndAction();
    }
}

public class BehaviourTreeTests
{
    /// <summary>
    /// Sets the asset and the repeat flag before anything runs; the caller starts the tree. The
    /// JSON is a raw string with two dollar signs, so double braces insert a value and single
    /// braces stay JSON.
    /// </summary>
    static BehaviourTreeOwner Owner(string rootJson, bool repeat, string variables = "[]")
    {
        var json = $$"""{ "name": "Test", "variables": {{variables}}, "root": {{rootJson}} }""";
        var go = new GameObject("enemy");
        var owner = go.AddComponent<BehaviourTreeOwner>();
        owner.graphAsset = BehaviourTreeAsset.Parse(json, "BehaviourTrees/Test");
        owner.repeat = repeat;
        return owner;
    }

    /// <summary>
    /// Order matters: the count adds 2 first, and only then can the check for at least 2 pass on a
    /// variable that began at 0 or did not exist.
    /// </summary>
    const string CountThenCheck = """
        { "type": "Sequence", "children": [
            { "type": "Action", "task": "CountUp", "fields": { "counter": { "bb": "n" }, "step": 2 } },
            { "type": "Condition", "task": "AtLeast", "fields": { "value": { "bb": "n" }, "min": 2 } } ] }
        """;

    [Fact]
    public void Task_ReadsAndWritesItsBoundVariable_AndTheNextTaskSeesIt()
    {
        using var host = new HeadlessHost();
        var owner = Owner(CountThenCheck, repeat: false, variables: """[ { "name": "n", "type": "int", "value": 0 } ]""");
        bool? result = null;
        // The callback sets result during this call, since both tasks finish in the first tick; no
        // host step is needed.
        owner.StartBehaviour(r => result = r);
        Assert.Equal(2, owner.blackboard.GetVariableValue<int>("n"));
        Assert.True(result);
        Assert.False(owner.isRunning);
    }

    [Fact]
    public void Repeat_StartsOverEachTick_WhileOnceStopsAfterTheFirstRun()
    {
        using var host = new HeadlessHost();
        var looping = Owner(CountThenCheck, repeat: true);
        var once = Owner(CountThenCheck, repeat: false);
        looping.StartBehaviour();
        once.StartBehaviour();
        // The start makes the first run and the four steps make four more: 5 runs of 2 give 10.
        // The owner that does not repeat stays at its first 2.
        host.Step(4);
        Assert.Equal(10, looping.blackboard.GetVariableValue<int>("n")); // a written variable is made on first write
        Assert.True(looping.isRunning);
        Assert.Equal(2, once.blackboard.GetVariableValue<int>("n"));
        Assert.False(once.isRunning);
    }

    /// <summary>
    /// Pairs a root node with the result its tree must end in. The inverted condition asks whether
    /// 0 is at least 1, gets false and turns it into success. The conditional fails the same check,
    /// so its child does not start and the node fails. In both parallels the child that takes 0.1 s
    /// decides the result long before the 5 s one could. A repeater set to run until failure ends
    /// with that failure, hence false.
    /// </summary>
    public static TheoryData<string, bool> Outcomes => new()
    {
        { """{ "type": "Selector", "children": [ { "type": "Action", "task": "Probe", "fields": { "label": "a", "result": false } }, { "type": "Action", "task": "Probe", "fields": { "label": "b" } } ] }""", true },
        { """{ "type": "Selector", "children": [ { "type": "Action", "task": "Probe", "fields": { "label": "a", "result": false } }, { "type": "Action", "task": "Probe", "fields": { "label": "b", "result": false } } ] }""", false },
        { """{ "type": "Sequence", "children": [ { "type": "Action", "task": "Probe", "fields": { "label": "a" } }, { "type": "Action", "task": "Probe", "fields": { "label": "b", "result": false } } ] }""", false },
        { """{ "type": "Inverter", "child": { "type": "Action", "task": "Probe", "fields": { "label": "a" } } }""", false },
        { """{ "type": "Succeeder", "child": { "type": "Action", "task": "Probe", "fields": { "label": "a", "result": false } } }""", true },
        { """{ "type": "Condition", "task": "AtLeast", "invert": true, "fields": { "min": 1 } }""", true },
        { """{ "type": "Conditional", "task": "AtLeast", "fields": { "min": 1 }, "child": { "type": "Action", "task": "Probe", "fields": { "label": "a" } } }""", false },
        { """{ "type": "Parallel", "policy": "FirstFailure", "children": [ { "type": "Action", "task": "Probe", "fields": { "label": "slow", "seconds": 5 } }, { "type": "Action", "task": "Probe", "fields": { "label": "b", "result": false, "seconds": 0.1 } } ] }""", false },
        { """{ "type": "Parallel", "policy": "FirstSuccess", "children": [ { "type": "Action", "task": "Probe", "fields": { "label": "slow", "seconds": 5 } }, { "type": "Action", "task": "Probe", "fields": { "label": "b", "seconds": 0.1 } } ] }""", true },
        { """{ "type": "Repeater", "mode": "RepeatTimes", "count": 3, "child": { "type": "Action", "task": "Probe", "fields": { "label": "r" } } }""", true },
        { """{ "type": "Repeater", "mode": "RepeatUntil", "until": "Failure", "child": { "type": "Action", "task": "Probe", "fields": { "label": "r", "result": false } } }""", false },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Composites_EndWithTheExpectedResult(string root, bool expected)
    {
        using var host = new HeadlessHost(frameSeconds: 0.05);
        var owner = Owner(root, repeat: false);
        bool? result = null;
        owner.StartBehaviour(r => result = r);
        // Several trees have already ended in StartBehaviour; the repeaters and the timed
        // parallels need further ticks, so the wait is on the callback and not on a fixed number
        // of frames.
        host.StepUntil(() => result != null, 20, "tree ends");
        Assert.Equal(expected, result);
    }

    [Fact]
    public void Parallel_InterruptsTheChildStillRunning_WhenItEnds()
    {
        using var host = new HeadlessHost(frameSeconds: 0.05);
        Probe.Log.Clear();
        var owner = Owner("""{ "type": "Parallel", "policy": "FirstFailure", "children": [ { "type": "Action", "task": "Probe", "fields": { "label": "slow", "seconds": 5 } }, { "type": "Action", "task": "Probe", "fields": { "label": "b", "result": false, "seconds": 0.1 } } ] }""", repeat: false);
        owner.StartBehaviour();
        // The first frame carries no time, so the third step is the one that reaches 0.1 s. There
        // b fails, the parallel ends, and slow, with most of its 5 s left, has to be interrupted.
        host.Step(3);
        Assert.Contains("slow interrupted", Probe.Log);
    }

    [Fact]
    public void Repeater_CountsRuns_OnePerTick()
    {
        using var host = new HeadlessHost();
        Probe.Log.Clear();
        var owner = Owner("""{ "type": "Repeater", "count": 3, "child": { "type": "Action", "task": "Probe", "fields": { "label": "r" } } }""", repeat: false);
        owner.StartBehaviour();
        // The start itself makes one run, and each later tick makes one more, so two steps bring
        // the count to 3 and end the tree. No mode is given, which shows that counting is the
        // default.
        Assert.Single(Probe.Log, "r execute");
        host.Step(2);
        Assert.Equal(3, Probe.Log.Count(l => l == "r execute"));
        Assert.False(owner.isRunning);
    }

    /// <summary>
    /// A wait below plain composites is counted on the wait alone while it runs; the same tree with a one-child
    /// parallel above the wait is ticked from the root every time. Both must end their waits on the same frames:
    /// at the first tick, after a repeat, after the wait's time is shortened mid-wait, across a pause and after a
    /// stop and a new start.
    /// </summary>
    [Fact]
    public void Wait_EndsOnTheSameFrames_WhetherItsTicksWalkThePathOrNot()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1);
        Probe.Log.Clear();
        static string Tree(string label, bool plain)
        {
            // The probe has no duration, so it logs its execute line on the very frame the wait
            // ends; that line is the marker the test records. The succeeder and the endless
            // repeater then start the wait again on the next tick.
            var inner = $$"""{ "type": "Sequence", "children": [ { "type": "Wait", "time": { "bb": "wait" } }, { "type": "Action", "task": "Probe", "fields": { "label": "{{label}}" } } ] }""";
            var wrapped = plain ? inner : $$"""{ "type": "Parallel", "policy": "FirstSuccessOrFailure", "children": [ {{inner}} ] }""";
            return $$"""{ "type": "Repeater", "mode": "RepeatForever", "child": { "type": "Succeeder", "child": {{wrapped}} } }""";
        }
        // 0.35 lies midway between three and four frames of 0.1 s, and the later 0.25 between two
        // and three, so rounding cannot move an end to a neighbouring frame.
        const string variables = """[ { "name": "wait", "type": "float", "value": 0.35 } ]""";
        var owners = new[] { Owner(Tree("plain", true), repeat: true, variables), Owner(Tree("walked", false), repeat: true, variables) };
        var ends = new Dictionary<string, List<int>> { ["plain"] = new(), ["walked"] = new() };
        var frame = 0;
        void Run(int frames)
        {
            for (var i = 0; i < frames; i++)
            {
                host.Step();
                frame++;
                // The first word of the line is the probe's label, which is also the dictionary
                // key; a label with a space or without an entry in ends would break this.
                foreach (var line in Probe.Log.Where(l => l.EndsWith(" execute"))) ends[line.Split(' ')[0]].Add(frame);
                Probe.Log.Clear();
            }
        }
        foreach (var o in owners) o.StartBehaviour(); // the first tick, at once: 0
        Run(6); // frame 1 is the clock's first (no time passes); frames 2…5: 0.1 … 0.4 ≥ 0.35 ends; frame 6 starts again (0)
        foreach (var o in owners) o.blackboard.SetVariableValue("wait", 0.25f);
        Run(3); // frames 7, 8: 0.1, 0.2; frame 9: 0.3 ≥ 0.25 ends
        foreach (var o in owners) o.PauseBehaviour();
        Run(5); // paused: nothing is ticked
        foreach (var o in owners) o.StartBehaviour(); // resumes with a tick at once, which starts the wait again (0)
        Run(3); // frames 15, 16: 0.1, 0.2; frame 17: 0.3 ends
        Run(2); // frame 18 starts again (0), frame 19: 0.1
        foreach (var o in owners) { o.StopBehaviour(); o.StartBehaviour(); } // starts over at once (0)
        Run(3); // frames 20, 21: 0.1, 0.2; frame 22: 0.3 ends
        // The fully ticked tree is first held to the frames worked out above, then the other tree
        // to it. Comparing the two alone would let a mistake common to both go through.
        Assert.Equal(new[] { 5, 9, 17, 22 }, ends["walked"]);
        Assert.Equal(ends["walked"], ends["plain"]);
    }

    /// <summary>
    /// Holds inner trees only; the test wraps them in a repeater and a succeeder, so an inner
    /// failure does not stop the run. Where a time is bound to "wait", the variable comes from the
    /// test and changes during the run.
    /// </summary>
    public static TheoryData<string> RunningPaths => new()
    {
        // An action that takes time, then one that fails at once: the sequence ends early.
        """{ "type": "Sequence", "children": [ { "type": "Action", "task": "Probe", "fields": { "label": "a", "seconds": 0.25 } }, { "type": "Action", "task": "Probe", "fields": { "label": "b", "result": false } }, { "type": "Action", "task": "Probe", "fields": { "label": "c" } } ] }""",
        // A selector past a slow failure into a sequence of an action and a wait.
        """{ "type": "Selector", "children": [ { "type": "Action", "task": "Probe", "fields": { "label": "a", "result": false, "seconds": 0.15 } }, { "type": "Sequence", "children": [ { "type": "Action", "task": "Probe", "fields": { "label": "b", "seconds": { "bb": "wait" } } }, { "type": "Wait", "time": 0.1 } ] }, { "type": "Action", "task": "Probe", "fields": { "label": "c" } } ] }""",
        // An inner sequence that ends while the outer one goes on to a slow action.
        """{ "type": "Sequence", "children": [ { "type": "Sequence", "children": [ { "type": "Action", "task": "Probe", "fields": { "label": "a", "seconds": 0.1 } }, { "type": "Action", "task": "Probe", "fields": { "label": "b", "seconds": 0.1 } } ] }, { "type": "Action", "task": "Probe", "fields": { "label": "c", "seconds": { "bb": "wait" } } } ] }""",
        // A counted repeater around an action and an inverted slow failure.
        """{ "type": "Repeater", "mode": "RepeatTimes", "count": 2, "child": { "type": "Sequence", "children": [ { "type": "Action", "task": "Probe", "fields": { "label": "a", "seconds": 0.1 } }, { "type": "Inverter", "child": { "type": "Action", "task": "Probe", "fields": { "label": "b", "result": false, "seconds": 0.2 } } } ] } }""",
        // A condition checked on entry above an action whose time is a variable and a succeeder over a failure.
        """{ "type": "Conditional", "task": "AtLeast", "fields": { "min": 0 }, "child": { "type": "Sequence", "children": [ { "type": "Action", "task": "Probe", "fields": { "label": "a", "seconds": { "bb": "wait" } } }, { "type": "Succeeder", "child": { "type": "Action", "task": "Probe", "fields": { "label": "b", "result": false, "seconds": 0.1 } } } ] } }""",
    };

    /// <summary>
    /// A tree whose running path holds plain composites only is ticked from its running leaf up; the same tree
    /// under a one-child parallel is ticked from the root every time. Frame by frame both must start, stop and
    /// interrupt the same actions and leave every node in the same state, through a variable changed mid-run, a pause and a stop with a new start.
    /// </summary>
    [Theory]
    [MemberData(nameof(RunningPaths))]
    public void RunningPath_TickedFromItsLeaf_DoesWhatATickFromTheRootDoes(string inner)
    {
        static List<string> Play(string root)
        {
            // A host for each call starts both plays from frame 0, with the first frame again
            // carrying no time, so their frame numbers can be compared directly.
            using var host = new HeadlessHost(frameSeconds: 0.05);
            Probe.Log.Clear();
            var owner = Owner(root, repeat: true, """[ { "name": "wait", "type": "float", "value": 0.3 } ]""");
            var seen = new List<string>();
            var frame = 0;
            void Run(int frames)
            {
                for (var i = 0; i < frames; i++)
                {
                    host.Step();
                    frame++;
                    // Lines logged between two calls of Run, by a pause, a stop or a new start,
                    // are picked up after the next step and so carry that frame's number. The stop
                    // after frame 45, for example, shows under frame 46. Both plays do this alike.
                    seen.AddRange(Probe.Log.Select(l => $"{frame}: {l}"));
                    Probe.Log.Clear();
                    // Every node's state too (the parallel left out), so a node left running or ended early shows.
                    seen.Add($"{frame}: " + string.Join(" ", owner.graph!.allNodes.Where(n => n is not ParallelNode).Select(n => n.status)));
                }
            }
            owner.StartBehaviour();
            Run(17);
            // A wait of 0.3 s takes 6 frames of 0.05 s, and 0.1 s takes 2. The change comes after
            // 17 frames, in the middle of the run, so a time remembered from before it would show
            // as a difference.
            owner.blackboard.SetVariableValue("wait", 0.1f);
            Run(13);
            owner.PauseBehaviour();
            Run(4);
            owner.StartBehaviour();
            Run(11);
            owner.StopBehaviour();
            owner.StartBehaviour();
            Run(19);
            seen.AddRange(Probe.Log);
            return seen;
        }
        var plain = Play($$"""{ "type": "Repeater", "mode": "RepeatForever", "child": { "type": "Succeeder", "child": {{inner}} } }""");
        var walked = Play($$"""{ "type": "Repeater", "mode": "RepeatForever", "child": { "type": "Succeeder", "child": { "type": "Parallel", "policy": "FirstSuccessOrFailure", "children": [ {{inner}} ] } } }""");
        // Makes sure that the trees really ran many actions, since two nearly empty lists would
        // also be equal. The whole trace is the failure message.
        Assert.True(walked.Count(l => l.Contains(" execute")) > 10, string.Join("\n", walked));
        Assert.Equal(walked, plain);
    }

    /// <summary>
    /// At the start "alarm" does not exist and reads 0, so the high branch fails its check and low
    /// begins. Once alarm is 1, a dynamic selector checks the earlier branch again while low runs:
    /// high starts first, and low is interrupted after it. Without the flag the selector stays with
    /// low.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "low execute", "high execute", "low interrupted" })]
    [InlineData(false, new[] { "low execute" })]
    public void DynamicSelector_LetsAnEarlierBranchTakeOver_WhenItsConditionTurnsTrue(bool dynamic, string[] expected)
    {
        using var host = new HeadlessHost();
        Probe.Log.Clear();
        // The flag is written out by hand because a C# bool prints as "True", which is not valid
        // JSON. The 9 s actions far outlast the few frames stepped, so neither ends by itself.
        var owner = Owner($$"""
            { "type": "Selector", "dynamic": {{(dynamic ? "true" : "false")}}, "children": [
                { "type": "Conditional", "task": "AtLeast", "fields": { "value": { "bb": "alarm" }, "min": 1 },
                  "child": { "type": "Action", "task": "Probe", "fields": { "label": "high", "seconds": 9 } } },
                { "type": "Action", "task": "Probe", "fields": { "label": "low", "seconds": 9 } } ] }
            """, repeat: true);
        owner.StartBehaviour();
        host.Step();
        owner.blackboard.SetVariableValue("alarm", 1);
        host.Step(2);
        Assert.Equal(expected, Probe.Log);
    }

    [Fact]
    public void Stop_GivesTheRunningTaskItsStopStep_AndReportsTheAskedResult()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1);
        Probe.Log.Clear();
        var owner = Owner("""{ "type": "Action", "task": "Probe", "fields": { "label": "hold", "seconds": { "bb": "wait" } } }""", repeat: true,
            variables: """[ { "name": "wait", "type": "float", "value": 10 } ]""");
        bool? result = null;
        // Listens through the event here, while other tests pass a callback to StartBehaviour. A
        // pause does not count as finishing; the result is the false handed to StopBehaviour.
        owner.onFinish += r => result = r;
        owner.StartBehaviour();
        host.Step(3);
        owner.PauseBehaviour();
        host.Step(3);
        owner.StartBehaviour(); // resumes, does not start over
        owner.StopBehaviour(false);
        // A single execute line proves that the second start resumed the action. The pause has its
        // own step, and the interrupted line comes only with the stop.
        Assert.Equal(new[] { "hold execute", "hold pause", "hold interrupted" }, Probe.Log);
        Assert.False(result);
        Assert.False(owner.isRunning);
    }

    [Fact]
    public void ElapsedTime_CountsGameSecondsSinceTheStartStep()
    {
        using var host = new HeadlessHost(frameSeconds: 0.1);
        Probe.Log.Clear();
        var owner = Owner("""{ "type": "Sequence", "children": [ { "type": "Action", "task": "Probe", "fields": { "label": "a", "seconds": 0.5 } }, { "type": "Wait", "time": 0.3 } ] }""", repeat: false);
        host.Step(); // the host's first frame has no elapsed time
        owner.StartBehaviour();
        // Four frames make 0.4 s, short of the 0.5 s action; the fifth ends it and starts the
        // wait. Two more frames give the wait 0.2 s of its 0.3 s, and the last two take it past
        // the end.
        host.Step(4);
        Assert.DoesNotContain("a stop", Probe.Log);
        host.Step();
        Assert.Contains("a stop", Probe.Log);
        host.Step(2);
        Assert.True(owner.isRunning); // waiting
        host.Step(2);
        Assert.False(owner.isRunning);
    }

    [Fact]
    public void TypedTask_WorksOnTheOwnersComponent_AndFailsClearlyWithoutOne()
    {
        using var host = new HeadlessHost();
        var owner = Owner("""{ "type": "Action", "task": "HitTarget" }""", repeat: false);
        var lines = new List<string>();
        void Hear(LogLevel l, string s) => lines.Add(s);
        // The listener is static, so it is removed in the finally block even if the start throws;
        // otherwise later tests would keep writing to this list.
        Log.Listener += Hear;
        bool? result = null;
        try { owner.StartBehaviour(r => result = r); }
        finally { Log.Listener -= Hear; }
        Assert.False(result);
        // The message must name the task, the tree with the node's id, and the missing component.
        Assert.Contains(lines, l => l.Contains("HitTarget (Test#1)") && l.Contains("no Target"));

        // The component arrives after a failed run, and the next start must find it, so the
        // earlier miss may not be remembered.
        var target = owner.gameObject.AddComponent<Target>();
        owner.StartBehaviour(r => result = r);
        Assert.True(result);
        Assert.Equal(1, target.hits);
    }

    /// <summary>
    /// Ids are given in reading order when the asset has none, so the sequence is node 1 and its
    /// child node 2. "String" is a real .NET type, yet it must be as unknown as a made-up name,
    /// because only task classes may be named. A task of the wrong kind gets its own message.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "Sequence", "children": [ { "type": "Action", "task": "NoSuchTask" } ] }""", "node #2 \"Action\": unknown task class \"NoSuchTask\"")]
    [InlineData("""{ "type": "Action", "task": "CountUp", "fields": { "cuonter": 1 } }""", "CountUp has no field \"cuonter\"")]
    [InlineData("""{ "type": "Condition", "task": "AtLeast", "fields": { "min": { "bb": "x" } } }""", "\"min\" of AtLeast is plain")]
    [InlineData("""{ "type": "Action", "task": "CountUp", "fields": { "step": "two" } }""", "field \"step\"")]
    [InlineData("""{ "type": "Condition", "task": "CountUp" }""", "\"CountUp\" is not a condition task")]
    [InlineData("""{ "type": "Action", "task": "String" }""", "unknown task class \"String\"")]
    [InlineData("""{ "type": "Loop" }""", "unknown node type \"Loop\"")]
    public void BadAssets_FailAtLoad_NamingAssetNodeAndFault(string root, string expected)
    {
        // Parsing alone must throw, before any owner exists. The root has no name here, so the
        // message takes the asset path passed as the second argument.
        var e = Assert.Throws<FormatException>(() => BehaviourTreeAsset.Parse($$"""{ "root": {{root}} }""", "BehaviourTrees/Broken"));
        Assert.Contains("behaviour tree \"BehaviourTrees/Broken\"", e.Message);
        Assert.Contains(expected, e.Message);
    }

    [Fact]
    public void Constants_TakeTheColourFormsOfScenes_HexAsWellAsNumbers()
    {
        using var host = new HeadlessHost();
        // Six hex digits or three numbers leave alpha at full; eight digits or four numbers set
        // it, as 80 in hex gives 128. The forms are tried on a plain field, on a parameter's
        // constant and on a blackboard variable. The explicit ids let the test fetch both nodes
        // afterwards.
        var owner = Owner("""
            { "type": "Sequence", "children": [
                { "type": "Action", "task": "Paint", "id": 2, "fields": { "tint": "#FF8000", "glow": [0, 0.5, 1] } },
                { "type": "Action", "task": "Paint", "id": 3, "fields": { "tint": [1, 0, 0, 0.5], "glow": { "bb": "shade" } } } ] }
            """, repeat: false, variables: """[ { "name": "shade", "type": "Color", "value": "#00FF0080" } ]""");
        owner.StartBehaviour();
        var first = (Paint)((ActionNode)owner.graph!.GetNodeWithID(2)!).task;
        var second = (Paint)((ActionNode)owner.graph.GetNodeWithID(3)!).task;
        Assert.Equal((Color.FromBytes(255, 128, 0), new Color(0, 0.5f, 1, 1)), (first.tint, first.seenGlow));
        Assert.Equal((new Color(1, 0, 0, 0.5f), Color.FromBytes(0, 255, 0, 128)), (second.tint, second.seenGlow));

        // Two digits fit none of the forms. The node is named here by its task, Paint, since the
        // class was found; an unknown class is reported under its node type instead.
        var e = Assert.Throws<FormatException>(() => BehaviourTreeAsset.Parse(
            """{ "root": { "type": "Action", "task": "Paint", "fields": { "tint": "#12" } } }""", "BehaviourTrees/Broken"));
        Assert.Contains("node #1 \"Paint\": field \"tint\": \"#12\" is not a colour", e.Message);
    }

    /// <summary>
    /// Of two variables with one name the later in the list counts. The twenty additions check that
    /// early and late entries, and the duplicate, are still found as the list grows. Entries put
    /// straight into the list bypass AddVariable and must be found all the same.
    /// </summary>
    [Fact]
    public void Blackboard_FindsVariablesAddedOneByOne_ListedByHand_AndTheLastOfTwoOfOneName()
    {
        using var host = new HeadlessHost();
        var bb = new GameObject("o").AddComponent<Blackboard>();
        bb.variables.Add(new Variable { name = "dup", type = typeof(int), value = 1 });
        bb.variables.Add(new Variable { name = "dup", type = typeof(int), value = 2 });
        Assert.Equal(2, bb.GetVariableValue<int>("dup"));
        for (var i = 0; i < 20; i++) bb.AddVariable("v" + i, typeof(int), i);
        Assert.All(Enumerable.Range(0, 20), i => Assert.Equal(i, bb.GetVariableValue<int>("v" + i)));
        Assert.Equal(2, bb.GetVariableValue<int>("dup"));
        // A variable put in the list by code is found too.
        bb.variables.Add(new Variable { name = "late", type = typeof(float), value = 0.5f });
        Assert.Equal(0.5f, bb.GetVariableValue<float>("late"));
        Assert.Equal(19, bb.GetVariableValue<int>("v19"));
    }

    [Fact]
    public void BoundParameter_FollowsItsVariable_AsTheBlackboardAndTheNameChange()
    {
        using var host = new HeadlessHost();
        var bb = new GameObject("o").AddComponent<Blackboard>();
        // Bound before the variable exists: reading gives the type's default and must not settle
        // the matter, as the variable added next has to be seen.
        var p = new BBParameter<float> { name = "speed", blackboard = bb };
        Assert.Equal(0f, p.value); // missing, read before it exists
        bb.AddVariable("speed", typeof(float), 2f);
        Assert.Equal(2f, p.value);
        bb.SetVariableValue("speed", 4f);
        Assert.Equal(4f, p.value);
        p.value = 5f;
        Assert.Equal(5f, bb.GetVariableValue<float>("speed"));
        // A second variable of the name put in the list by code takes over, as a lookup by name finds it.
        bb.variables.Add(new Variable { name = "speed", type = typeof(float), value = 7f });
        Assert.Equal(7f, p.value);
        // With the later duplicate gone, the parameter must fall back to the first variable, which
        // still holds the 5 written earlier. A parameter that held on to the removed one would go
        // on reading 7.
        bb.variables.RemoveAt(bb.variables.Count - 1);
        Assert.Equal(5f, p.value);
        // Changing the name, and further down the blackboard, must drop the old binding; "other"
        // does not exist yet, so the read gives 0 and not 5.
        p.name = "other";
        Assert.Equal(0f, p.value);
        p.value = 1f; // writing a missing variable makes it
        Assert.Equal(1f, bb.GetVariableValue<float>("other"));
        var second = new GameObject("o2").AddComponent<Blackboard>();
        second.AddVariable("other", typeof(float), 9f);
        p.blackboard = second;
        Assert.Equal(9f, p.value);
        // A stored int is read as a float, as the blackboard converts it.
        second.variables.Add(new Variable { name = "count", type = typeof(int), value = 3 });
        p.name = "count";
        Assert.Equal(3f, p.value);
    }

    [Fact]
    public void Blackboard_RefusesAValueOfAnotherType_AndConvertsWhereSensible()
    {
        using var host = new HeadlessHost();
        var bb = new GameObject("o").AddComponent<Blackboard>();
        bb.AddVariable("speed", typeof(float), 2f);
        Assert.True(bb.SetVariableValue("speed", 3)); // an int fits a float
        Assert.Equal(3f, bb.GetVariableValue<float>("speed"));
        // A refused value returns false and leaves the variable as it was, so 3 is still there on
        // the next line.
        Assert.False(bb.SetVariableValue("speed", "fast"));
        Assert.Equal(3f, bb.GetVariableValue<float>("speed"));

        var point = new GameObject("p");
        point.transform.position = new Vector3(1, 2, 3);
        bb.SetVariableValue("target", point.transform);
        // A variable holding a transform can be read as a point, which gives the transform's
        // position.
        var p = new BBParameter<Vector3> { name = "target", blackboard = bb };
        Assert.Equal(new Vector3(1, 2, 3), p.value);
        Assert.False(p.isNone);
        // A reference parameter counts as none both when its variable is missing and when it has
        // no name. An unnamed float is not none, as it still has its own value.
        Assert.True(new BBParameter<Transform> { name = "missing", blackboard = bb }.isNone);
        Assert.True(new BBParameter<Transform>().isNone);
        Assert.False(new BBParameter<float>().isNone);
        Assert.Equal("$target", p.ToString());
    }

    [Fact]
    public void SubTree_RunsOnTheSameBlackboard_AndItsNodesBelongToTheNestedTree()
    {
        var dir = Directory.CreateTempSubdirectory("bt");
        var old = Resources.ContentRoot;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "BehaviourTrees"));
            File.WriteAllText(Path.Combine(dir.FullName, "BehaviourTrees", "Inner.json"),
                """{ "name": "Inner", "root": { "type": "Action", "id": 7, "task": "CountUp", "fields": { "counter": { "bb": "n" } } } }""");
            using var host = new HeadlessHost(contentRoot: dir.FullName);
            // Cached assets could hide the file just written; clearing again at the end keeps the
            // inner tree from outliving its deleted folder.
            BehaviourTreeAsset.ClearCache();
            var owner = Owner("""{ "type": "Sequence", "children": [ { "type": "SubTree", "tree": "Inner" }, { "type": "Action", "task": "CountUp", "fields": { "counter": { "bb": "n" } } } ] }""", repeat: false);
            owner.StartBehaviour();
            // The inner and the outer action each add 1 to "n". A nested tree with a blackboard of
            // its own would leave only 1 here.
            Assert.Equal(2, owner.blackboard.GetVariableValue<int>("n"));
            var inner = owner.graph!.nestedTrees.Single();
            Assert.Equal("Inner", inner.name);
            var innerTask = ((ActionNode)inner.GetNodeWithID(7)!).task;
            // Node lookup does not reach into nested trees: the task's node belongs to the inner
            // graph alone, although its blackboard is the owner's.
            Assert.False(owner.graph.ContainsNode(innerTask.ownerNode));
            Assert.True(inner.ContainsNode(innerTask.ownerNode));
            Assert.Same(owner.blackboard, innerTask.blackboard);
        }
        finally
        {
            // The host was declared inside the try block, so it is already disposed when the old
            // content root is put back and the folder deleted.
            Resources.ContentRoot = old;
            BehaviourTreeAsset.ClearCache();
            dir.Delete(true);
        }
    }
}

/// <summary>Switches the agent behaviour on or off; named in assets with its argument ("Switch&lt;Target&gt;").</summary>
public sealed class Switch<T> : ActionTask<T> where T : Behaviour
{
    public BBParameter<bool> enable = new();
    /// <summary>
    /// The base part gives the class name with its type argument, and a bound parameter prints as
    /// its variable's name after a dollar sign, hence "Switch&lt;Target&gt; set $on".
    /// </summary>
    public override string info => base.info + " set " + enable;
    protected override void OnExecute()
    {
        agent!.enabled = enable.value;
        EndAction();
    }
}

public class GenericTaskTests
{
    [Fact]
    public void GenericTask_IsNamedWithItsArgument()
    {
        using var host = new HeadlessHost();
        var go = new GameObject("e");
        var target = go.AddComponent<Target>();
        var owner = go.AddComponent<BehaviourTreeOwner>();
        owner.graphAsset = BehaviourTreeAsset.Parse("""{ "root": { "type": "Action", "task": "Switch<Target>", "fields": { "enable": { "bb": "on" } } } }""", "BehaviourTrees/G");
        // Set before the start, because the task reads the variable in the first tick, which
        // StartBehaviour runs at once.
        owner.blackboard.SetVariableValue("on", false);
        owner.repeat = false;
        owner.StartBehaviour();
        Assert.False(target.enabled);
        var task = ((ActionNode)owner.graph!.root!).task;
        Assert.Equal("Switch<Target> set $on", task.info);
    }
}
