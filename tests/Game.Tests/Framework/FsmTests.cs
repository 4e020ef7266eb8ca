/*
 * Drives FSM<S> by hand and records in lists what its callbacks see. A test registers states with
 * Add, picks one by assigning CurrentState, then calls Update with a clock reading. That argument
 * is a point in time and not a delta, so ages are differences between calls. After a plain
 * assignment the state's start is stamped by the next Update, which is why first ages are 0
 * whatever the clock reads.
 */
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;
using Talmor.Common;

namespace RailStrike.Game.Tests.Framework;

public class FsmTests
{
    enum S { A, B, C }

    [Fact]
    public void UpdateCallbacks_RunInOrder_SkippingEmptyOnes()
    {
        var fsm = new FSM<S>("t");
        var seen = new List<int>();
        // The null sits between real callbacks, so the test also shows that the chain goes on past
        // the gap and keeps its order.
        fsm.Add(S.A).OnUpdate(_ => seen.Add(1)).OnUpdate(null).OnUpdate(_ => seen.Add(2)).OnUpdate(_ => seen.Add(3));
        fsm.CurrentState = S.A;
        fsm.Update(0);
        fsm.Update(1);
        Assert.Equal([1, 2, 3, 1, 2, 3], seen);
    }

    [Fact]
    public void Change_RunsExitThenEnterThenStateChanged()
    {
        var fsm = new FSM<S>("t");
        var seen = new List<string>();
        fsm.Add(S.B).OnExit(() => seen.Add("exit B"));
        fsm.Add(S.C).OnEnter(() => seen.Add("enter C"));
        fsm.CurrentState = S.B;
        // The hook is attached after B has been entered, so the first assignment leaves no
        // "changed" entry and the list holds the B to C change alone.
        fsm.OnStateChanged = (from, to) => seen.Add($"changed {from}->{to}");
        fsm.CurrentState = S.C;
        Assert.Equal(["exit B", "enter C", "changed B->C"], seen);
        Assert.Equal(S.B, fsm.PreviousState);
    }

    [Fact]
    public void ChangeToSameState_RerunsExitAndEnter_AndRestartsStateTime()
    {
        var fsm = new FSM<S>("t");
        var seen = new List<string>();
        var times = new List<float>();
        fsm.Add(S.A).OnEnter(() => seen.Add("enter")).OnExit(() => seen.Add("exit")).OnUpdate(d => times.Add(d.StateTime));
        fsm.CurrentState = S.A;
        fsm.Update(5);
        fsm.Update(7);
        // Assigning the current state again is a full change, not a no-op. Ages run 5-5=0 and
        // 7-5=2, then the start is dropped and 9 becomes the new one, giving 0 again.
        fsm.CurrentState = S.A;
        fsm.Update(9);
        Assert.Equal(["enter", "exit", "enter"], seen);
        Assert.Equal([0f, 2f, 0f], times);
    }

    [Fact]
    public void Expiry_ChangesAfterCallbacks_AndNextStateCountsFromExpiry()
    {
        var fsm = new FSM<S>("t");
        var b = new List<(float t, float n)>();
        var a = new List<float>();
        fsm.Add(S.A).OnUpdate(d => a.Add(d.StateTime));
        fsm.Add(S.B).Expires(3, S.A).OnUpdate(d => b.Add((d.StateTime, d.NormalizedTime)));
        fsm.CurrentState = S.B;
        // B starts at 10 with a duration of 3, so 11.5 gives age 1.5 and 1.5/3=0.5. At 13 the age
        // reaches 3: B's callback still sees (3, 1), and only then does the machine move to A.
        fsm.Update(10);
        fsm.Update(11.5f);
        fsm.Update(13);
        Assert.Equal(S.A, fsm.CurrentState);
        Assert.Equal([(0f, 0f), (1.5f, 0.5f), (3f, 1f)], b);
        // The step that expires B does not update A as well; A waits for the next Update.
        Assert.Empty(a);
        // After an expiry the next state's start is already set to 13, so its first age is
        // 14-13=1. A change by assignment would have given 0 here.
        fsm.Update(14);
        Assert.Equal([1f], a);
    }

    [Fact]
    public void StateWithoutDuration_KeepsNormalizedTimeOfEarlierState()
    {
        var fsm = new FSM<S>("t");
        var seen = new List<float>();
        fsm.Add(S.A).Expires(4, S.B);
        fsm.Add(S.B).OnUpdate(d => seen.Add(d.NormalizedTime));
        fsm.CurrentState = S.A;
        fsm.Update(0);
        fsm.Update(2);
        // A has reached 2 of 4, so the normalized time is 0.5. B has no duration to divide by and
        // leaves the value as it was, so its callbacks must not read it as their own progress.
        fsm.CurrentState = S.B;
        fsm.Update(3);
        Assert.Equal([0.5f], seen);
    }

    [Fact]
    public void UpdateWithoutState_FailsNamingTheMachine()
    {
        var fsm = new FSM<S>("Flow");
        // The message carries the name given to the constructor, and the exception type is part of
        // what is checked.
        var e = Assert.Throws<NullReferenceException>(() => fsm.Update(0));
        Assert.Equal("[FSM Flow] : current state is null", e.Message);
    }

    [Fact]
    public void ChangeInsideCallback_FinishesOldCallbacks_NewStateUpdatesNextStep()
    {
        var fsm = new FSM<S>("t");
        var seen = new List<string>();
        // The assignment runs exit and enter at once, inside A's first callback. A's remaining
        // callbacks then still run, and their data still names A although B is already current.
        fsm.Add(S.A)
            .OnUpdate(d => { seen.Add("A1"); d.Fsm.CurrentState = S.B; })
            .OnUpdate(d => seen.Add("A2 sees " + d.State))
            .OnExit(() => seen.Add("exit A"));
        fsm.Add(S.B).OnEnter(() => seen.Add("enter B")).OnUpdate(d => seen.Add("B at " + d.StateTime));
        fsm.CurrentState = S.A;
        fsm.Update(1);
        Assert.Equal(["A1", "exit A", "enter B", "A2 sees A"], seen);
        // B was entered during the step at 1 but takes its start from this one, so its first age
        // is 0 and not 1.
        fsm.Update(2);
        Assert.Equal("B at 0", seen[^1]);
    }

    [Fact]
    public void SnapshotTakenRightAfterChange_RestoresAnUnstampedAge()
    {
        var fsm = new FSM<S>("t");
        var times = new List<float>();
        fsm.Add(S.A).OnUpdate(d => times.Add(d.StateTime));
        fsm.Add(S.B);
        fsm.CurrentState = S.A;
        // No Update has run since A was entered, so there is no start to save and -1 marks that.
        // Restoring it leaves A unstamped, and the step at 6 gives 0.
        var snap = fsm.SaveSnapshot();
        Assert.Equal(-1f, snap.StateAge);
        fsm.CurrentState = S.B;
        fsm.Update(4);
        fsm.RestoreSnapshot(snap);
        fsm.Update(6);
        Assert.Equal([0f], times);
    }

    [Fact]
    public void Snapshot_RestoresStateAndAge()
    {
        var fsm = new FSM<S>("t");
        var times = new List<float>();
        fsm.Add(S.A).OnUpdate(d => times.Add(d.StateTime));
        fsm.Add(S.B);
        fsm.CurrentState = S.A;
        fsm.Update(2);
        var snap = fsm.SaveSnapshot();
        fsm.CurrentState = S.B;
        fsm.Update(3);
        // A started at 2, so the step at 5 gives 3. The time spent in B counts towards A's age; it
        // is neither restarted (0) nor counted from the last step at 3 (2).
        fsm.RestoreSnapshot(snap);
        fsm.Update(5);
        Assert.Equal([0f, 3f], times);
    }

    [Fact]
    public void ChangeToUnregisteredState_LeavesMachineUnchanged_AndLogs()
    {
        using var host = new GameHost();
        var fsm = new FSM<S>("Flow");
        var exits = 0;
        fsm.Add(S.A).OnExit(() => exits++);
        fsm.CurrentState = S.A;
        // C is refused before anything happens to A: its exit callback does not run, and the
        // setter logs an error instead of throwing.
        fsm.CurrentState = S.C;
        Assert.Equal(S.A, fsm.CurrentState);
        Assert.Equal(0, exits);
        Assert.True(host.Logged(LogLevel.Error, "[FSM Flow] : state C is not registered"));
        // Passes if it does not throw, which shows that the machine still has a usable current
        // state.
        fsm.Update(1);
    }

    [Fact]
    public void RegisteringTwice_Fails_KeepingTheFirst()
    {
        var fsm = new FSM<S>("t");
        var first = fsm.Add(S.A);
        Assert.Throws<ArgumentException>(() => fsm.Add(S.A));
        var entered = false;
        // The builder from the first Add must still be wired to the machine after the failed
        // second one, so its callback is added only now.
        first.OnEnter(() => entered = true);
        fsm.CurrentState = S.A;
        Assert.True(entered);
    }

    /// <summary>
    /// A record compares by value, so two keys with the same number are equal. A lookup using that
    /// equality would reject the second Add as a duplicate; both being accepted shows that states
    /// are told apart by reference.
    /// </summary>
    sealed record Key(int Value);

    [Fact]
    public void ObjectStates_AreKeyedByIdentity()
    {
        var fsm = new FSM<Key>("t");
        var one = new Key(1);
        var twin = new Key(1);
        fsm.Add(one);
        fsm.Add(twin);
        fsm.CurrentState = twin;
        Assert.Same(twin, fsm.CurrentState);
    }
}
