/*
 * Exercises the game's timers and frame routines on a simulated host whose clock moves by a fixed
 * amount per Step, so expected times follow from counting frames. TimerTests drives
 * Timer.Register, Start, Pause, Restart and Cancel, and also the callback hooks; FrameRoutineTests
 * covers the Delay, Frame and Loop helpers that run on a DelayAction component. A test creates its
 * GameHost first, because timers and objects live in that host, and disposes it at the end. The
 * first frame is at time 0, so n steps of length d reach (n - 1) * d.
 */
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;
using Talmor;
using Talmor.Common;
using Timer = Talmor.Common.Timer;

namespace RailStrike.Game.Tests.Framework;

public class TimerTests
{
    [Fact]
    public void RegisteredButNotStarted_NeverFires_AndIsNotListed()
    {
        // Ten frames of 0.1 s reach 0.9 s, far past the 0.1 s period, so only the missing Start
        // can explain the silence.
        using var host = new GameHost(0.1);
        var fired = false;
        Timer.Register(0.1f, () => fired = true);
        host.Host.Step(10);
        Assert.False(fired);
        Assert.Equal(0, Timer.ListedCount);
    }

    [Fact]
    public void GameTimeTimer_FiresInFirstFrameAtItsEnd()
    {
        // The timer starts at about 10 s instead of 0, so a period measured from the host's start
        // rather than from Start would show. Three frames of 0.5 s reach 11.5 s and nothing fires;
        // the fourth reaches 12 s, and the callback already reads that frame's time.
        using var host = new GameHost(0.5);
        host.Host.StepUntil(() => Time.time >= 10f - 1e-4f, 100);
        float? firedAt = null;
        var t = Timer.Register(2f, () => firedAt = Time.time);
        t.Start();
        host.Host.Step(3);
        Assert.Null(firedAt);
        host.Host.Step();
        Assert.Equal(12f, firedAt!.Value, 3);
        Assert.True(t.isCompleted);
    }

    [Fact]
    public void AtTimeScaleZero_GameTimeTimerWaits_RealTimeTimerFires()
    {
        using var host = new GameHost(0.25);
        var game = false;
        var real = false;
        Timer.Register(1f, () => game = true).Start();
        Timer.Register(1f, () => real = true, useRealTime: true).Start();
        // The scale is set after both timers have started. Twenty frames are 5 s of real time but
        // no game time, so the 1 s period passes only for the timer registered with useRealTime.
        Time.timeScale = 0f;
        host.Host.Step(20);
        Assert.False(game);
        Assert.True(real);
    }

    [Fact]
    public void UpdateAction_RunsEveryRunningFrame_IncludingTheFiringOneBeforeCompletion()
    {
        using var host = new GameHost(0.25);
        var seen = new List<string>();
        // Started before the first frame, the timer ticks at 0, 0.25 and 0.5 s. The frame at 0.5 s
        // ticks first and completes afterwards, and the fourth frame adds nothing because the
        // timer has ended.
        Timer.Register(0.5f, () => seen.Add("done"), () => seen.Add("tick")).Start();
        host.Host.Step(4);
        Assert.Equal(["tick", "tick", "tick", "done"], seen);
    }

    [Fact]
    public void Pause_FreezesElapsedTime_AndResumeGoesOnFromThere()
    {
        using var host = new GameHost(0.25);
        float? firedAt = null;
        var t = Timer.Register(3f, () => firedAt = Time.time);
        t.Start();
        // The host's first frame is at time 0; four more bring 1 s.
        host.Host.Step(5);
        t.Pause();
        Assert.Equal(1f, t.GetTimeElapsed(), 3);
        // Twenty frames are 5 s, more than the 2 s still to run, so a pause that only hid the
        // elapsed time would fire here.
        host.Host.Step(20);
        Assert.Equal(1f, t.GetTimeElapsed(), 3);
        Assert.Null(firedAt);
        var resumedAt = Time.time;
        t.Resume();
        host.Host.StepUntil(() => firedAt.HasValue, 40);
        // 3 s less the 1 s used before the pause leaves 2 s after Resume, however long the pause
        // lasted.
        Assert.Equal(2f, firedAt!.Value - resumedAt, 1);
    }

    [Fact]
    public void Cancel_KeepsElapsedTime_NeverCompletes_AndLeavesTheList()
    {
        using var host = new GameHost(0.1);
        var fired = false;
        var t = Timer.Register(2f, () => fired = true);
        t.Start();
        host.Host.Step(8);
        t.Cancel();
        Assert.True(t.isDone && t.isCancelled);
        // Eight frames of 0.1 s reach 0.7 s, as the first is at time 0. The value has to stay
        // readable after Cancel.
        Assert.Equal(0.7f, t.GetTimeElapsed(), 3);
        host.Host.Step(30);
        Assert.False(fired);
        Assert.Equal(0, Timer.ListedCount);
    }

    [Fact]
    public void Restart_OnACompletedTimer_RunsAFullPeriod()
    {
        using var host = new GameHost(0.25);
        var fires = 0;
        var t = Timer.Register(1f, () => fires++);
        t.Start();
        // The fifth frame is at 1 s and completes the first period. Restart then counts from
        // there: three frames reach 1.75 s without firing, and two more pass 2 s, where the second
        // completion falls.
        host.Host.Step(5);
        Assert.Equal(1, fires);
        t.Restart();
        host.Host.Step(3);
        Assert.Equal(1, fires);
        host.Host.Step(2);
        Assert.Equal(2, fires);
    }

    [Fact]
    public void LoopingTimer_AfterALongFrame_FiresOnce_AndCountsFromThatFrame()
    {
        using var host = new GameHost(0.1);
        var firedAt = new List<float>();
        Timer.Register(1f, () => firedAt.Add(Time.time), isLooped: true).Start();
        host.Host.Step();
        // The extra 3.5 s covers three whole periods within one frame. The timer must not catch up
        // with three calls: it fires once, and the next period starts at that frame, so the second
        // call comes about 1 s later.
        host.Host.Clock.Advance(3.5);
        host.Host.Step();
        Assert.Single(firedAt);
        var longFrameAt = firedAt[0];
        host.Host.StepUntil(() => firedAt.Count == 2, 30);
        Assert.Equal(1f, firedAt[1] - longFrameAt, 1);
    }

    [Fact]
    public void DestroyedOwner_EndsTheTimer()
    {
        using var host = new GameHost(0.1);
        var owner = new GameObject("owner").AddComponent<DelayAction>();
        var fired = false;
        owner.Register(0.5f, () => fired = true).Start();
        // The owner is destroyed before the first step. Ten frames reach 0.9 s, past the 0.5 s
        // period, so a timer that ignored its owner would have fired by then.
        EngineObject.Destroy(owner.gameObject);
        host.Host.Step(10);
        Assert.False(fired);
        Assert.Equal(0, Timer.ListedCount);
    }

    [Fact]
    public void StartingARunningTimerAgain_ListsItOnce_AndRestampsIt()
    {
        using var host = new GameHost(0.25);
        var ticks = 0;
        var fires = 0;
        var t = Timer.Register(1f, () => fires++, () => ticks++);
        t.Start();
        host.Host.Step(2);
        // The second Start happens at 0.25 s and moves the end from 1 s to 1.25 s. Three more
        // frames reach 1 s without firing, and the next one fires. Ticks are two before the second
        // Start and four after it, six in all; a timer listed twice would tick twice per frame.
        t.Start();
        Assert.Equal(1, Timer.ListedCount);
        host.Host.Step(3);
        Assert.Equal(0, fires);
        host.Host.Step(2);
        Assert.Equal(1, fires);
        Assert.Equal(6, ticks);
    }

    [Fact]
    public void TimersAndHooks_SurviveSceneLoads()
    {
        using var host = new GameHost(0.25);
        host.Runtime.SceneManager.RegisterScene("Empty", _ => { });
        var fired = false;
        Timer.Register(1f, () => fired = true).Start();
        // The scene changes after Start and before the first step, so the timer's driver has to
        // outlive the load for the fifth frame, at 1 s, to fire it.
        host.Runtime.SceneManager.LoadScene("Empty");
        host.Host.Step(5);
        Assert.True(fired);
    }

    [Fact]
    public void Hooks_RaiseFramePauseAndQuitEvents()
    {
        using var host = new GameHost();
        var seen = new List<string>();
        MonoBehaviourCallbackHooks.UpdateEvent.AddListener(() => seen.Add("update"));
        MonoBehaviourCallbackHooks.LateUpdateEvent.AddListener(() => seen.Add("late"));
        MonoBehaviourCallbackHooks.ApplicationPauseEvent.AddListener(p => seen.Add("pause " + p));
        MonoBehaviourCallbackHooks.ApplicationQuitEvent.AddListener(() => seen.Add("quit"));
        host.Host.Step();
        host.Host.Pause(true);
        host.Host.Quit();
        // The list compares order as well as content: update comes before late within the frame,
        // and the pause listener receives the flag given to the host.
        Assert.Equal(["update", "late", "pause True", "quit"], seen);
    }
}

/// <summary>
/// Checks the delay and repeat helpers that run as routines on a DelayAction component, which acts
/// as their host: they advance with the frames and end when it goes inactive.
/// </summary>
public class FrameRoutineTests
{
    [Fact]
    public void Delay_AtZeroOrLess_RunsAtOnceWithoutARoutine()
    {
        using var host = new GameHost();
        var host0 = new GameObject("h").AddComponent<DelayAction>();
        var ran = 0;
        // No Step is called, so both actions must run inside Delay itself. The null result tells
        // the caller that there is no routine to stop.
        Assert.Null(host0.Delay(0f, () => ran++));
        Assert.Null(host0.Delay(-1f, () => ran++));
        Assert.Equal(2, ran);
    }

    [Fact]
    public void Delay_WaitsGameTime()
    {
        using var host = new GameHost(0.25);
        var h = new GameObject("h").AddComponent<DelayAction>();
        var ran = false;
        Assert.NotNull(h.Delay(1f, () => ran = true));
        // Three frames reach only 0.5 s; two more bring the clock to 1 s, when the delay is over.
        host.Host.Step(3);
        Assert.False(ran);
        host.Host.Step(2);
        Assert.True(ran);
    }

    [Fact]
    public void Frame_StartsOnTheNextFrame_AndStopsWhenTrue()
    {
        using var host = new GameHost();
        var h = new GameObject("h").AddComponent<DelayAction>();
        var calls = 0;
        // The callback's result decides whether it goes on: true ends the routine after one call,
        // although five frames are stepped.
        h.Frame(() => { calls++; return true; });
        Assert.Equal(0, calls);
        host.Host.Step(5);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void Loop_RunsEveryPeriod_UntilTheHostGoesAway()
    {
        using var host = new GameHost(0.25);
        var h = new GameObject("h").AddComponent<DelayAction>();
        var runs = 0;
        h.Loop(0.5f, () => runs++);
        // Nine frames reach 2 s, which gives runs at 0.5, 1, 1.5 and 2 s. The eight frames after
        // deactivation would hold four more, so the unchanged count shows that the routine
        // stopped.
        host.Host.Step(9);
        Assert.Equal(4, runs);
        h.gameObject.SetActive(false);
        host.Host.Step(8);
        Assert.Equal(4, runs);
    }

    [Fact]
    public void DelayActionRun_ReusesTheHostOnTheTarget()
    {
        using var host = new GameHost();
        var target = new GameObject("t");
        // A null action is accepted. The second call must find the component added by the first,
        // or the target would collect one more with every call.
        var a = DelayAction.Run(target, 1f, null);
        var b = DelayAction.Run(target, 1f, null);
        Assert.Same(a, b);
        Assert.Single(target.GetComponents<DelayAction>());
    }
}
