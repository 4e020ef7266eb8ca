/*
 * Tests the stack state machines, both the plain class and the component form. States write their
 * calls into a shared list, so one comparison checks the order across several states. Pushing
 * exits the covered state before entering the new one; popping exits the top and then enters the
 * one below again. Only the top receives updates, and the state clock restarts at each change.
 */
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;
using Talmor.Common;

namespace RailStrike.Game.Tests.Framework;

public class StackStateTests
{
    /// <summary>A state that writes every call it gets into a shared journal.</summary>
    sealed class Journal : StackState
    {
        /// <summary>
        /// The handlers capture the name and the common list; the action in each entry tells
        /// whether a push or a pop caused the call.
        /// </summary>
        public Journal(string name, List<string> log)
        {
            onEnter += a => log.Add($"{name} enter {a}");
            onExit += a => log.Add($"{name} exit {a}");
            onUpdate += dt => log.Add($"{name} update");
        }
    }

    sealed class Machine : StackStateMachine<IStackState>
    {
        /// <summary>
        /// Kept apart from the states' journal, since these hooks also fire for null entries, which
        /// have no state to write anything.
        /// </summary>
        public readonly List<string> hooks = new();
        protected override void OnStatePushed(IStackState? s) => hooks.Add("pushed " + (s == null ? "null" : "state"));
        protected override void OnStatePopped(IStackState? s) => hooks.Add("popped " + (s == null ? "null" : "state"));
    }

    [Fact]
    public void PushSuspendsTheTop_PopResumesTheOneBelow_OnlyTheTopIsUpdated_AndTheClockRestarts()
    {
        var log = new List<string>();
        var m = new Machine();
        var a = new Journal("A", log);
        var b = new Journal("B", log);
        m.PUshState(a);
        m.OnUpdate(0.5f);
        Assert.Equal(0.5f, m.CurrentStateTime);
        // A is suspended, not removed: it gets an exit with Push, and the clock falls from 0.5 to
        // 0.
        m.PUshState(b);
        Assert.Equal(0f, m.CurrentStateTime);
        Assert.Same(a, m.LastCurrentState);
        m.OnUpdate(0.25f);
        m.PopState();
        Assert.Equal(0f, m.CurrentStateTime);
        Assert.Same(a, m.CurrentState);
        // "A update" appears once, because the 0.25 step went to B alone.
        Assert.Equal(["A enter Push", "A update", "A exit Push", "B enter Push", "B update", "B exit Pop", "A enter Pop"], log);
        Assert.Equal(["pushed state", "pushed state", "popped state"], m.hooks);
    }

    [Fact]
    public void PopAll_ExitsTopToBottom_ReenteringEachLowerOneFirst_AndTheEmptyMachineRefusesATop()
    {
        var log = new List<string>();
        var m = new Machine();
        foreach (var n in new[] { "A", "B", "C" }) m.PUshState(new Journal(n, log));
        // Drops the entries of the three pushes so that only the unwinding is compared.
        log.Clear();
        m.PopAllStates();
        // Each pop is a complete one, so B and A are entered again just before they are exited
        // themselves. Enter handlers must cope with being left at once.
        Assert.Equal(["C exit Pop", "B enter Pop", "B exit Pop", "A enter Pop", "A exit Pop"], log);
        Assert.Equal(0, m.StateCount);
        Assert.Throws<InvalidOperationException>(() => m.CurrentState);
        Assert.Throws<InvalidOperationException>(() => m.PopState());
        // A count of zero or below is accepted even on an empty machine, where PopState throws.
        m.PopStates(0);
        m.PopStates(-2);
    }

    [Fact]
    public void AnEmptyEntry_HoldsItsPlace_AndGetsNoCalls_WhileTheStatesAroundItDo()
    {
        var log = new List<string>();
        var m = new Machine();
        m.PUshState(new Journal("A", log));
        // A null still counts as an entry: it suspends A, keeps the update from reaching it, and A
        // resumes only when the null is popped.
        m.PUshState(null);
        m.OnUpdate(1f);
        Assert.Equal(2, m.StateCount);
        Assert.Null(m.CurrentState);
        m.PopState();
        Assert.Equal(["A enter Push", "A exit Push", "A enter Pop"], log);
        Assert.Equal(["pushed state", "pushed null", "popped null"], m.hooks);
    }

    [Fact]
    public void MachinesNest_AndUnsubscribingANeverMadeEventDoesNothing()
    {
        var log = new List<string>();
        var inner = new StackStateMachine<IStackState>();
        inner.PUshState(new Journal("inner", log));
        var outer = new StackStateMachine<IStackState>();
        // A machine is itself a state, so the outer update passes through the inner machine to its
        // top. Pushing it does not enter the inner state a second time.
        outer.PUshState(inner);
        outer.OnUpdate(0.1f);
        Assert.Equal(["inner enter Push", "inner update"], log);
        var bare = new StackState();
        // Neither removing a handler from an event without subscribers nor raising it afterwards
        // may throw, and the log stays at its two entries.
        bare.onExit -= _ => log.Add("never");
        bare.OnExit(StackAction.Pop);
        Assert.Equal(2, log.Count);
    }

    sealed class ComponentMachine : StackStateMachineComponent<StackStateComponent> { }

    [Fact]
    public void ComponentForm_KeepsTheLastTopState_AndCallsItsStatesInTheSameOrder()
    {
        using var game = new GameHost();
        var go = new GameObject("Machine");
        var m = go.AddComponent<ComponentMachine>();
        var log = new List<string>();
        // Each state lives on its own object but logs to the same list, in the format used by
        // Journal.
        StackStateComponent Make(string n)
        {
            var s = new GameObject(n).AddComponent<StackStateComponent>();
            s.onEnter += a => log.Add($"{n} enter {a}");
            s.onExit += a => log.Add($"{n} exit {a}");
            s.onUpdate += _ => log.Add($"{n} update");
            return s;
        }
        var a = Make("A");
        var b = Make("B");
        m.PushState(a);
        Assert.Null(m.LastState);
        m.PushState(b);
        Assert.Same(a, m.LastState);
        m.OnUpdate(0.2f);
        Assert.Equal(0.2f, m.CurrentStateTime);
        m.PopState();
        // LastState is the top that was just left and not the entry below: after the pop it is b,
        // while a is current again.
        Assert.Same(b, m.LastState);
        Assert.Same(a, m.CurrentState);
        Assert.Equal(["A enter Push", "A exit Push", "B enter Push", "B update", "B exit Pop", "A enter Pop"], log);
    }
}
