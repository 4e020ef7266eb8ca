using System.Numerics;
using RailStrike.Engine;
using static RailStrike.Engine.Tests.Motion.VirtualTime;

namespace RailStrike.Engine.Tests.Motion;

public class TweenTests
{
    [Fact]
    public void MoveLinear_ReachesEndOnTime_AndIsRemoved()
    {
        using var host = Host();
        var go = new GameObject("mover");
        var completed = 0;
        var tw = go.transform.TweenMove(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Seconds(host, 0.25);
        Assert.Equal(2.5f, go.transform.position.X, 4);
        Seconds(host, 0.75);
        Assert.Equal(10f, go.transform.position.X, 4);
        Assert.Equal(1, completed);
        Assert.False(tw.IsActive());
        Seconds(host, 0.5);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void TweenMadeInUpdate_DoesNotCountItsCreationFrame()
    {
        using var host = Host();
        var go = new GameObject("maker");
        var maker = go.AddComponent<MakesTweenInUpdate>();
        host.Step();
        Assert.NotNull(maker.Made);
        Assert.Equal(0f, go.transform.localScale.X, 4);
        host.Step(4);
        Assert.Equal(0.25f, go.transform.localScale.X, 4);
    }

    sealed class MakesTweenInUpdate : Behaviour
    {
        public Tween? Made;
        protected override void Update()
        {
            if (Made != null) return;
            transform.localScale = Vector3.Zero;
            Made = transform.TweenScale(1f, 1f).SetEase(Ease.Linear);
        }
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InSine, 0.5f, 0.29289f)]
    [InlineData(Ease.OutSine, 0.5f, 0.70711f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.14645f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutQuart, 0.5f, 0.9375f)]
    [InlineData(Ease.OutQuint, 0.5f, 0.96875f)]
    [InlineData(Ease.InOutQuint, 0.25f, 0.015625f)]
    [InlineData(Ease.InOutQuint, 0.75f, 0.984375f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0877f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.Flash, 0.25f, 0.5f)]
    [InlineData(Ease.Flash, 0.5f, 1f)]
    [InlineData(Ease.Flash, 1f, 0f)]
    public void ValueTween_FollowsItsEase_AtChosenTimes(Ease ease, float at, float expected)
    {
        using var host = Host();
        var v = 0f;
        Tweening.Float(0f, 1f, 1f, x => v = x).SetEase(ease);
        Seconds(host, at);
        Assert.Equal(expected, v, 3);
    }

    [Fact]
    public void FlashEase_WithOddPartCount_EndsOnTheEndValue()
    {
        using var host = Host();
        var v = -1f;
        Tweening.Float(4f, 0f, 0.75f, x => v = x).SetEase(Ease.Flash, 3);
        Seconds(host, 0.25);
        Assert.Equal(0f, v, 4);
        Seconds(host, 0.25);
        Assert.Equal(4f, v, 4);
        Seconds(host, 0.25);
        Assert.Equal(0f, v, 4);
    }

    [Fact]
    public void EndlessYoyo_GoesThereAndBack_AndNeverCompletes()
    {
        using var host = Host();
        var v = 0f;
        var completes = 0;
        var tw = Tweening.Float(0f, 1f, 1f, x => v = x).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo).OnComplete(() => completes++);
        Seconds(host, 0.5);
        Assert.Equal(0.5f, v, 4);
        Seconds(host, 0.75); // 1.25 s: on the way back
        Assert.Equal(0.75f, v, 4);
        Seconds(host, 1.25); // 2.5 s: third round, forwards again
        Assert.Equal(0.5f, v, 4);
        Seconds(host, 1.25); // 3.75 s: fourth round, backwards
        Assert.Equal(0.25f, v, 4);
        Assert.True(tw.IsPlaying());
        Assert.Equal(3, tw.CompletedLoops());
        Assert.Equal(0, completes);
        tw.Complete(); // endless loops cannot complete
        Assert.True(tw.IsPlaying());
    }

    [Fact]
    public void RestartLoops_CountRounds_AndCompleteOnceAtTheEnd()
    {
        using var host = Host();
        var v = 0f;
        int steps = 0, completes = 0;
        Tweening.Float(0f, 2f, 0.5f, x => v = x).SetEase(Ease.Linear).SetLoops(3)
            .OnStepComplete(() => steps++).OnComplete(() => completes++);
        Seconds(host, 0.75);
        Assert.Equal(1f, v, 4); // second round, half way
        Assert.Equal(1, steps);
        Seconds(host, 1.0);
        Assert.Equal(2f, v, 4);
        Assert.Equal(3, steps);
        Assert.Equal(1, completes);
    }

    [Fact]
    public void Delay_HoldsTheStart_AndOnStartRunsAfterIt()
    {
        using var host = Host();
        var go = new GameObject("delayed");
        var started = 0;
        go.transform.TweenMoveX(4f, 1f).SetEase(Ease.Linear).SetDelay(0.5f).OnStart(() => started++);
        Seconds(host, 0.25);
        Assert.Equal(0f, go.transform.position.X);
        Assert.Equal(0, started);
        Seconds(host, 0.75); // 0.5 s into the tween
        Assert.Equal(1, started);
        Assert.Equal(2f, go.transform.position.X, 4);
    }

    [Fact]
    public void KillByTarget_StopsOnlyThatTargetsTweens()
    {
        using var host = Host();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        var killed = 0;
        a.TweenMoveX(10f, 1f).SetEase(Ease.Linear).OnKill(() => killed++);
        a.TweenScale(3f, 1f).SetEase(Ease.Linear).OnKill(() => killed++);
        b.TweenMoveX(10f, 1f).SetEase(Ease.Linear);
        Seconds(host, 0.5);
        Assert.Equal(2, a.TweenKill());
        Assert.Equal(2, killed);
        Seconds(host, 0.5);
        Assert.Equal(5f, a.position.X, 4);
        Assert.Equal(2f, a.localScale.X, 4);
        Assert.Equal(10f, b.position.X, 4);
        Assert.False(Tweening.IsTweening(a));
    }

    [Fact]
    public void KillAll_WithComplete_PutsEveryTweenAtItsEnd()
    {
        using var host = Host();
        var a = new GameObject("a").transform;
        var b = new GameObject("b").transform;
        a.TweenMoveX(10f, 1f);
        b.TweenMoveY(-3f, 2f);
        Seconds(host, 0.25);
        Assert.Equal(2, Tweening.KillAll(complete: true));
        Assert.Equal(10f, a.position.X, 4);
        Assert.Equal(-3f, b.position.Y, 4);
        Assert.Empty(Tweening.ActiveTweens());
    }

    [Fact]
    public void RealTimeTween_RunsWhileTimeScaleIsZero_GameTimeTweenWaits()
    {
        using var host = Host();
        var real = new GameObject("real").transform;
        var game = new GameObject("game").transform;
        real.TweenMoveX(8f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        game.TweenMoveX(8f, 1f).SetEase(Ease.Linear);
        Time.timeScale = 0f;
        Seconds(host, 0.5);
        Assert.Equal(4f, real.position.X, 4);
        Assert.Equal(0f, game.position.X);
        Time.timeScale = 1f;
        Seconds(host, 0.5);
        Assert.Equal(8f, real.position.X, 4);
        Assert.Equal(4f, game.position.X, 4);
    }

    [Fact]
    public void DestroyedTarget_KillsItsTweenQuietly()
    {
        using var host = Host();
        var errors = new List<string>();
        void Hear(LogLevel level, string text) { if (level != LogLevel.Info) errors.Add(text); }
        Log.Listener += Hear;
        try
        {
            var go = new GameObject("doomed");
            var completes = 0;
            var tw = go.transform.TweenMove(new Vector3(5, 0, 0), 0.5f).OnComplete(() => completes++);
            Seconds(host, 0.25);
            EngineObject.Destroy(go);
            Seconds(host, 1);
            Assert.False(tw.IsActive());
            Assert.Equal(0, completes);
            Assert.Empty(errors);
        }
        finally { Log.Listener -= Hear; }
    }

    [Fact]
    public void CallbackThatDestroysTheTarget_StopsLaterCallbacksOfThatUpdate()
    {
        using var host = Host();
        var go = new GameObject("missile");
        var bursts = 0;
        void Burst() { bursts++; EngineObject.Destroy(go); }
        go.transform.TweenMoveX(1f, 0.25f).OnUpdate(() => { if (go.transform.position.X >= 0.99f) Burst(); }).OnComplete(Burst);
        Seconds(host, 1);
        Assert.Equal(1, bursts);
    }

    [Fact]
    public void PausedPulse_RestartsAfterADelay_FromItsStart()
    {
        using var host = Host();
        var intensity = -1f;
        var pulse = Tweening.Float(0f, 2f, 1f, v => intensity = v).SetEase(Ease.Linear).SetAutoKill(false).SetLoops(-1, LoopType.Yoyo);
        Seconds(host, 0.5);
        Assert.Equal(1f, intensity, 4);
        pulse.Pause();
        Assert.False(pulse.IsPlaying());
        Seconds(host, 0.5);
        Assert.Equal(1f, intensity, 4);
        pulse.Restart(true, 3f);
        Assert.True(pulse.IsPlaying()); // waiting out the delay counts as playing
        Assert.Equal(0f, intensity, 4);
        Seconds(host, 2.75);
        Assert.Equal(0f, intensity, 4);
        Seconds(host, 0.75); // 0.5 s past the delay
        Assert.Equal(1f, intensity, 4);
    }

    [Fact]
    public void ChangeStartValue_ThenRestart_ReplaysFromTheNewStart()
    {
        using var host = Host();
        var v = 0f;
        var done = 0f;
        var flash = Tweening.Float(1f, 0f, 1f, x => v = x).SetEase(Ease.Linear).OnComplete(() => done = 1f);
        Seconds(host, 0.5);
        Assert.True(flash.IsPlaying());
        flash.ChangeStartValue(3f).OnComplete(() => done = 2f);
        flash.Restart();
        Assert.Equal(3f, v, 4);
        Seconds(host, 0.5);
        Assert.Equal(1.5f, v, 4);
        Seconds(host, 0.5);
        Assert.Equal(2f, done);
        Assert.False(flash.IsActive());
    }

    [Fact]
    public void RotateByCurve_FollowsTheCurveAsEase()
    {
        using var host = Host();
        var t = new GameObject("turner").transform;
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 0), new Keyframe(2, 1, 0, 0)); // spans 0..2: stretched over the tween
        t.TweenRotate(new Vector3(0, 90, 0), 1f).SetEase(curve);
        Seconds(host, 0.5);
        Assert.Equal(45f, Quat.ToEuler(t.rotation).Y, 2);
        Seconds(host, 0.5);
        Assert.Equal(90f, Quat.ToEuler(t.rotation).Y, 2);
    }

    [Fact]
    public void LinearPath_MovesAtEvenSpeed_AndLooksAhead()
    {
        using var host = Host();
        var t = new GameObject("path").transform;
        t.TweenPath([new Vector3(10, 0, 0), new Vector3(10, 0, 10)], 2f).SetEase(Ease.Linear).SetLookAhead(0.01f);
        Seconds(host, 0.5);
        AssertNear(new Vector3(5, 0, 0), t.position);
        AssertNear(Vec3.Right, t.forward);
        Seconds(host, 1.0);
        AssertNear(new Vector3(10, 0, 5), t.position);
        AssertNear(Vec3.Forward, t.forward);
        Seconds(host, 0.5);
        AssertNear(new Vector3(10, 0, 10), t.position);
    }

    [Fact]
    public void CatmullRomPath_PassesThroughEveryPoint_InThreeDimensions()
    {
        using var host = Host();
        var t = new GameObject("missile").transform;
        var pts = new[] { new Vector3(2, 3, 1), new Vector3(5, -1, 4), new Vector3(8, 2, 9) };
        var tw = t.TweenPath(pts, 1f, PathType.CatmullRom, 5).SetEase(Ease.Linear);
        var seen = new List<Vector3>();
        tw.OnUpdate(() => seen.Add(t.position));
        host.StepUntil(() => !tw.IsActive(), 100, "path ends");
        foreach (var p in pts[..^1]) Assert.True(seen.Min(s => Vector3.Distance(s, p)) < 0.6f, $"passes near {p}");
        AssertNear(pts[^1], t.position);
        Assert.NotNull(tw.Path);
        Assert.Equal(6, tw.Path!.Nodes.Count); // start position, three points, two end controls
    }

    [Fact]
    public void Goto_SkipsAheadAndPlaysOn_PercentCountsLoops()
    {
        using var host = Host();
        var v = 0f;
        var tw = Tweening.Float(0f, 1f, 1f, x => v = x).SetEase(Ease.Linear).SetLoops(2);
        Seconds(host, 0.25);
        Assert.Equal(0.125f, tw.ElapsedPercentage(), 4);
        tw.Goto(1.5f, andPlay: true);
        Assert.Equal(0.5f, v, 4);
        Assert.Equal(0.75f, tw.ElapsedPercentage(), 4);
        Assert.Equal(0.5f, tw.ElapsedPercentage(includeLoops: false), 4);
        Seconds(host, 0.25);
        Assert.Equal(0.75f, v, 4);
    }

    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 0.02f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
}
