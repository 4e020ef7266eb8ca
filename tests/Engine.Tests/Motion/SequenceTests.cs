/*
 * Checks how a tween sequence lays out tweens, pauses and callbacks on one timeline and plays them
 * under virtual time. Each test builds a sequence on objects or plain callbacks, and those that
 * play it advance the host with Step or Seconds and compare positions and a log of callbacks at
 * chosen moments. Most tweens are linear so that the expected values follow directly from the
 * elapsed time. Completing early, looping, jumping, a destroyed target and double ownership are
 * covered as well.
 */
using System.Numerics;
using RailStrike.Engine;
using static RailStrike.Engine.Tests.Motion.VirtualTime;

namespace RailStrike.Engine.Tests.Motion;

public class SequenceTests
{
    [Fact]
    public void AppendJoinIntervalAndCallbacks_RunInTimelineOrder()
    {
        using var host = Host();
        var t = new GameObject("panel").transform;
        var log = new List<string>();
        var seq = Tweening.Sequence()
            .Append(t.TweenMoveX(10f, 1f).SetEase(Ease.Linear))
            .AppendInterval(0.5f)
            .AppendCallback(() => log.Add("after interval"))
            .Append(t.TweenMove(new Vector3(10, 5, 0), 1f).SetEase(Ease.Linear))
            .Join(t.TweenScale(3f, 1f).SetEase(Ease.Linear))
            .InsertCallback(0.25f, () => log.Add("quarter"))
            .OnComplete(() => log.Add("done"));
        // The length is 1 + 0.5 + 1. Join starts together with the move appended before it and
        // InsertCallback sits at an absolute time, so neither adds anything here.
        Assert.Equal(2.5f, seq.Duration());
        Seconds(host, 0.5);
        Assert.Equal(5f, t.position.X, 4);
        Assert.Equal(["quarter"], log);
        Seconds(host, 0.75); // 1.25 s: inside the interval
        Assert.Equal(10f, t.position.X, 4);
        Assert.Equal(["quarter"], log);
        Seconds(host, 0.75); // 2.0 s
        Assert.Equal(["quarter", "after interval"], log);
        // The second move took its start when the sequence reached it, after the first had ended.
        Assert.Equal(10f, t.position.X, 4);
        // The second move and the joined scale began at 1.5 s and are half done at 2.0 s: y is 2.5
        // of 5, and the scale is 2 on its way from 1 to 3. A start taken when the tween was
        // created would put x at 5 instead of 10.
        Assert.Equal(2.5f, t.position.Y, 4);
        Assert.Equal(2f, t.localScale.X, 4);
        Seconds(host, 1.0);
        Assert.Equal(new Vector3(10, 5, 0), t.position);
        Assert.Equal(["quarter", "after interval", "done"], log);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void TimedSequence_OfCallbacksOnly_RunsEachAtItsTime()
    {
        using var host = Host();
        var log = new List<string>();
        Tweening.Sequence()
            .AppendCallback(() => log.Add("at 0"))
            .AppendInterval(0.5f).AppendCallback(() => log.Add("at 0.5"))
            .AppendInterval(0.25f).AppendCallback(() => log.Add("at 0.75"));
        // Building the sequence runs nothing. Even a callback at time 0 waits for the first step.
        host.Step();
        Assert.Equal(["at 0"], log);
        Seconds(host, 0.5);
        Assert.Equal(["at 0", "at 0.5"], log);
        Seconds(host, 0.25);
        Assert.Equal(["at 0", "at 0.5", "at 0.75"], log);
    }

    [Fact]
    public void Complete_WithoutCallbacks_SkipsInnerCallbacks_ButRunsOnComplete()
    {
        using var host = Host();
        var t = new GameObject("mask").transform;
        var log = new List<string>();
        var seq = Tweening.Sequence()
            .AppendInterval(8f)
            .AppendCallback(() => log.Add("auto continue"))
            .OnComplete(() => log.Add("complete"));
        var hand = t.TweenLocalMove(new Vector3(0, 100, 0), 2f);
        Seconds(host, 1);
        // The count covers the sequence and the loose move, which both end at once: the panel
        // jumps to its target and OnComplete runs, but the callback at 8 s is left out.
        Assert.Equal(2, Tweening.CompleteAll());
        Assert.Equal(["complete"], log);
        Assert.Equal(100f, t.localPosition.Y, 4);
        Assert.False(seq.IsActive());
        Assert.False(hand.IsActive());
        // Ten more seconds go past the 8 s mark, to show that the skipped callback does not turn
        // up late.
        Seconds(host, 10);
        Assert.Equal(["complete"], log);
    }

    [Fact]
    public void Complete_WithCallbacks_RunsTheSkippedInnerCallbacks()
    {
        using var host = Host();
        var log = new List<string>();
        var seq = Tweening.Sequence().AppendInterval(2f).AppendCallback(() => log.Add("inner"));
        host.Step();
        // Only one step has passed, so the callback at 2 s is still ahead and runs solely because
        // callbacks were asked for.
        seq.Complete(withCallbacks: true);
        Assert.Equal(["inner"], log);
    }

    [Fact]
    public void YoyoSequence_PlaysItsTweensBackwards()
    {
        using var host = Host();
        var t = new GameObject("bob").transform;
        // One pass lasts 2 s, so the time within the second pass counts down: 2.5 s stands where
        // 1.5 s did, and 3.5 s where 0.5 s did, with x already back at 0 and y half way. After 4 s
        // all is undone.
        Tweening.Sequence()
            .Append(t.TweenMoveY(2f, 1f).SetEase(Ease.Linear))
            .Append(t.TweenMoveX(4f, 1f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Yoyo);
        Seconds(host, 1.5);
        Assert.Equal(new Vector3(2, 2, 0), t.position);
        Seconds(host, 1.0); // 2.5 s: back half way along x
        Assert.Equal(new Vector3(2, 2, 0), t.position);
        Seconds(host, 1.0); // 3.5 s: back half way down
        Assert.Equal(new Vector3(0, 1, 0), t.position);
        Seconds(host, 1.0);
        Assert.Equal(Vector3.Zero, t.position);
    }

    [Fact]
    public void RestartLoopingSequence_RewindsItsTweensEachRound()
    {
        using var host = Host();
        var t = new GameObject("blink").transform;
        var hits = 0;
        Tweening.Sequence()
            .Append(t.TweenMoveX(1f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => hits++)
            .SetLoops(3);
        Seconds(host, 0.75); // second round, half way
        // Each round lasts 0.5 s, and 0.75 s is half way through the second. x reads 0.5 only if
        // the round started again from 0.
        Assert.Equal(0.5f, t.position.X, 4);
        Assert.Equal(1, hits);
        Seconds(host, 1.0);
        Assert.Equal(1f, t.position.X, 4);
        // The callback sits at the end of the round and runs once in each, including the last,
        // which ends at 1.5 s.
        Assert.Equal(3, hits);
    }

    [Fact]
    public void TextBubbleTimeline_PercentAndGotoSkip()
    {
        using var host = Host();
        var alpha = 0f;
        var sounds = 0;
        var seq = Tweening.Sequence();
        for (var i = 0; i < 3; i++)
        {
            seq.Append(Tweening.Float(0f, 1f, 0.75f, a => alpha = a).OnStart(() => sounds++));
            seq.Append(Tweening.Float(1f, 1f, 0.5f, a => alpha = a));
        }
        Assert.Equal(3.75f, seq.Duration());
        Seconds(host, 1.0);
        // The second fade starts at 1.25 s, so by 1.0 s only the first OnStart has run.
        Assert.Equal(1, sounds);
        Assert.True(seq.ElapsedPercentage() < 0.99f);
        // Elapsed time is 1 s, so this jumps to 1 + 2 = 3 s of 3.75. The remaining 0.75 s then
        // ends within the next second.
        seq.Goto(MathF.Floor(seq.Elapsed()) + 2f, andPlay: true);
        Assert.Equal(3f, seq.Elapsed(), 4);
        Assert.True(seq.IsPlaying());
        Seconds(host, 1.0);
        Assert.False(seq.IsActive());
    }

    [Fact]
    public void NestedTweenOnDestroyedTarget_IsSkipped_TheSequenceGoesOn()
    {
        using var host = Host();
        var doomed = new GameObject("doomed").transform;
        var kept = new GameObject("kept").transform;
        var done = false;
        Tweening.Sequence()
            .Append(doomed.TweenMoveX(5f, 0.5f))
            .Join(kept.TweenMoveX(5f, 0.5f).SetEase(Ease.Linear))
            .OnComplete(() => done = true);
        Seconds(host, 0.25);
        // The target goes away half way through its move. The tween joined to it must still arrive
        // and the sequence must still complete, with no exception from the dead one.
        EngineObject.Destroy(doomed.gameObject);
        Seconds(host, 0.5);
        Assert.True(done);
        Assert.Equal(5f, kept.position.X, 4);
    }

    [Fact]
    public void TweenAlreadyInASequence_CannotJoinAnother()
    {
        using var host = Host();
        var tw = Tweening.Float(0, 1, 1, _ => { });
        var a = Tweening.Sequence().Append(tw);
        // The second Append is ignored without an exception: the tween stays with its first owner
        // and the other sequence keeps length 0.
        var b = Tweening.Sequence().Append(tw);
        Assert.Equal(1f, a.Duration());
        Assert.Equal(0f, b.Duration());
    }
}
