namespace RailStrike.Engine;

/// <summary>
/// A running animation: a tweener (one value from a start to an end), a path or a sequence of them.
/// Tweens start by themselves on the frame after they are made (their creation frame does not count
/// towards their time), run in the frame's late systems after LateUpdate, and are removed when they
/// complete unless <c>SetAutoKill(false)</c>. A tween whose target scene object is destroyed (or queued
/// for destruction) is killed without running its callbacks.
/// Configure with the fluent setters of <see cref="TweenSettings"/>; make tweens with <see cref="Tweening"/>
/// and the shortcuts of <see cref="TweenShortcuts"/>.
/// </summary>
public abstract class Tween
{
    /// <summary>Ease of new tweeners and paths when none is set.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    internal float duration;
    internal float delay;
    internal int loops = 1;
    internal LoopType loopType;
    internal Ease ease = DefaultEase;
    internal float easeParam = float.NaN;
    internal AnimationCurve? easeCurve;
    internal Func<float, float>? easeFunction;
    internal bool autoKill = true;
    internal bool unscaled;
    internal object? target;

    internal Sequence? parent;
    internal int createdFrame;
    internal bool killed;
    internal bool playing = true;
    internal bool started;
    internal bool completed;
    internal float delayElapsed;
    internal bool delayDone;
    internal double elapsed;
    internal int completedLoops;
    /// <summary>The next render starts a round from its beginning (callbacks at time 0 are due).</summary>
    internal bool freshStart = true;

    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    const int MaxLoopsPerStep = 256;

    internal Tween(float duration)
    {
        this.duration = float.IsNaN(duration) ? 0f : MathF.Max(0f, duration);
    }

    /// <summary>Registers a new top-level tween with the current runtime.</summary>
    internal void Register()
    {
        createdFrame = Time.frameCount;
        Runtime.Current.GetSystem<TweenSystem>().Add(this);
    }

    // ---------------- queries ----------------

    /// <summary>What the tween animates (set by the shortcuts or <c>SetTarget</c>).</summary>
    public object? Target => target;

    /// <summary>Seconds of one round, or of all rounds (infinity with endless loops).</summary>
    public float Duration(bool includeLoops = true) =>
        !includeLoops ? duration : loops < 0 ? float.PositiveInfinity : duration * loops;

    /// <summary>Seconds played (after the delay), of all rounds or of the current one.</summary>
    public float Elapsed(bool includeLoops = true)
    {
        if (includeLoops) return (float)elapsed;
        return (float)Split(elapsed).pos;
    }

    /// <summary>Played share 0..1 of all rounds (of the current round with endless loops) or of the current round.</summary>
    public float ElapsedPercentage(bool includeLoops = true)
    {
        if (duration <= 0f) return completed ? 1f : 0f;
        if (!includeLoops || loops < 0) return (float)(Split(elapsed).pos / duration);
        return (float)(elapsed / (duration * loops));
    }

    public int CompletedLoops() => completedLoops;
    public float Delay() => delay;

    /// <summary>Not killed.</summary>
    public bool IsActive() => !killed;
    /// <summary>Alive, not paused and not yet complete (also while waiting out its delay).</summary>
    public bool IsPlaying() => !killed && playing && !completed;
    public bool IsComplete() => !killed && completed;
    /// <summary>Whether the tween sits inside a sequence.</summary>
    public bool IsNested => parent != null;

    // ---------------- control ----------------

    public void Play()
    {
        if (killed) return;
        playing = true;
    }

    public void Pause()
    {
        if (killed) return;
        playing = false;
    }

    public void TogglePause()
    {
        if (killed) return;
        playing = !playing;
    }

    /// <summary>Back to the start (start values applied at once) and playing again; with
    /// <paramref name="includeDelay"/> it waits its delay again, changed to <paramref name="changeDelayTo"/> when that is 0 or more.</summary>
    public void Restart(bool includeDelay = true, float changeDelayTo = -1f)
    {
        if (killed) return;
        Rewind(includeDelay, changeDelayTo);
        playing = true;
    }

    /// <summary>Back to the start (start values applied at once) and paused.</summary>
    public void Rewind(bool includeDelay = true) => Rewind(includeDelay, -1f);

    void Rewind(bool includeDelay, float changeDelayTo)
    {
        if (killed) return;
        if (changeDelayTo >= 0f) delay = changeDelayTo;
        if (started) RewindSilently();
        elapsed = 0;
        completedLoops = 0;
        completed = false;
        delayElapsed = 0f;
        delayDone = !includeDelay || delay <= 0f;
        playing = false;
    }

    /// <summary>Jumps to the end of all rounds (nothing for endless loops) and completes: OnComplete runs
    /// and an auto-kill tween is killed. <paramref name="withCallbacks"/> also runs the callbacks inside a
    /// sequence that the jump passes over.</summary>
    public void Complete(bool withCallbacks = false)
    {
        if (killed || completed || loops < 0) return;
        EnsureStarted(withCallbacks);
        GotoTop(duration * loops, own: true, inner: withCallbacks);
    }

    /// <summary>Stops and removes the tween; with <paramref name="complete"/> it first jumps to its end.
    /// OnKill runs once.</summary>
    public void Kill(bool complete = false)
    {
        if (killed) return;
        if (complete) Complete();
        if (killed) return;
        killed = true;
        playing = false;
        OnKilled();
        Fire(onKill);
    }

    /// <summary>Moves to <paramref name="to"/> seconds (after the delay, rounds included) without running
    /// callbacks on the way; plays on when <paramref name="andPlay"/>, else pauses. Reaching the end completes it.</summary>
    public void Goto(float to, bool andPlay = false)
    {
        if (killed) return;
        EnsureStarted(false);
        if (completed && to < Duration()) completed = false;
        GotoTop(MathF.Max(0f, to), own: false, inner: false);
        if (!killed) playing = andPlay;
    }

    // ---------------- the clock ----------------

    internal void TopUpdate(float dt)
    {
        if (killed) return;
        if (TargetGone()) { Kill(); return; }
        if (!playing || completed) return;
        if (!delayDone)
        {
            delayElapsed += dt;
            if (delayElapsed < delay) return;
            dt = delayElapsed - delay;
            delayDone = true;
        }
        if (!started) EnsureStarted(true);
        if (killed) return;
        GotoTop(elapsed + dt, own: true, inner: true);
    }

    void EnsureStarted(bool callbacks)
    {
        delayDone = true;
        if (started) return;
        started = true;
        freshStart = true;
        SafeStartup();
        if (callbacks) Fire(onStart);
    }

    void SafeStartup()
    {
        try { Startup(); }
        catch (Exception e) { Log.Exception(e, "tween start"); Kill(); }
    }

    void GotoTop(double to, bool own, bool inner)
    {
        if (killed) return;
        var finite = loops >= 0;
        if (duration <= 0f)
        {
            // A zero-length tween lands on its end at once.
            RenderSafe(0, 0, inner);
            elapsed = 0;
            completedLoops = Math.Max(1, loops);
            FinishIfDone(own, forceDone: true);
            return;
        }
        var full = finite ? (double)duration * loops : double.PositiveInfinity;
        to = Math.Clamp(to, 0, full);
        Walk(elapsed, to, own, inner);
        if (killed) return;
        elapsed = to;
        FinishIfDone(own, forceDone: finite && to >= full - 1e-9);
    }

    void FinishIfDone(bool own, bool forceDone)
    {
        if (killed) return;
        if (TargetGone()) { Kill(); return; }
        if (own) Fire(onUpdate);
        if (killed || !forceDone) return;
        if (TargetGone()) { Kill(); return; }
        completed = true;
        if (own) Fire(onStepComplete);
        if (killed) return;
        Fire(onComplete);
        if (autoKill && parent == null) Kill();
    }

    /// <summary>(round index, position within the round) of an elapsed time.</summary>
    (int loop, double pos) Split(double e)
    {
        if (duration <= 0f) return (0, 0);
        if (loops >= 0 && e >= (double)duration * loops - 1e-9) return (Math.Max(0, loops - 1), duration);
        var loop = (int)Math.Min(int.MaxValue - 1, Math.Floor(e / duration));
        var pos = e - (double)loop * duration;
        if (pos < 0) pos = 0;
        return (loop, pos);
    }

    void Walk(double from, double to, bool own, bool inner)
    {
        var (lf, pf) = Split(from);
        var (lt, pt) = Split(to);
        if (to < from)
        {
            if (lf != lt || !started)
            {
                RewindSilently();
                elapsed = 0;
                Walk(0, to, false, false);
                return;
            }
            RenderLoop(lt, pf, pt, inner);
            return;
        }
        if (lt - lf > MaxLoopsPerStep)
        {
            // A huge jump: skip the rounds in between rather than replaying each one.
            completedLoops += lt - 1 - lf;
            lf = lt - 1;
            pf = 0;
        }
        while (lf < lt)
        {
            RenderLoop(lf, pf, duration, inner);
            if (killed) return;
            completedLoops++;
            if (own) Fire(onStepComplete);
            if (killed) return;
            lf++;
            pf = 0;
            if (loopType == LoopType.Restart) { RewindSilently(); freshStart = true; }
            else freshStart = false;
        }
        RenderLoop(lt, pf, pt, inner);
        if (loops >= 0 && to >= (double)duration * loops - 1e-9) completedLoops = loops;
    }

    void RenderLoop(int loop, double from, double to, bool inner)
    {
        var mirrored = loopType == LoopType.Yoyo && (loop & 1) == 1;
        if (mirrored) { from = duration - from; to = duration - to; }
        RenderSafe(from, to, inner, inclusive: freshStart && !mirrored);
        freshStart = false;
    }

    void RenderSafe(double from, double to, bool inner, bool inclusive = true)
    {
        try { Render(from, to, inclusive, inner); }
        catch (Exception e)
        {
            Log.Exception(e, "tween update");
            Kill();
        }
    }

    /// <summary>Applies the round position <paramref name="to"/> (seconds, 0..duration, already mirrored for
    /// backward rounds), coming from <paramref name="from"/>; <paramref name="inclusive"/> means events at
    /// <paramref name="from"/> itself are still due.</summary>
    internal abstract void Render(double from, double to, bool inclusive, bool innerCallbacks);

    /// <summary>Takes the start values, once, when the tween first starts.</summary>
    internal abstract void Startup();

    /// <summary>Puts the tween back at position 0 of its first round without callbacks.</summary>
    internal virtual void RewindSilently()
    {
        if (!started || killed) return;
        RenderSafe(0, 0, inner: false, inclusive: false);
        freshStart = true;
    }

    internal virtual void OnKilled() { }

    /// <summary>Inside a sequence: go to local time <paramref name="local"/> (0..all rounds).</summary>
    internal void NestedGoto(double local, bool inner)
    {
        if (killed) return;
        if (TargetGone()) { Kill(); return; }
        if (!started)
        {
            started = true;
            freshStart = true;
            SafeStartup();
            if (killed) return;
            if (inner) Fire(onStart);
        }
        if (duration <= 0f)
        {
            RenderSafe(0, 0, inner);
            if (inner) Fire(onUpdate);
            if (!completed) { completed = true; if (inner) Fire(onComplete); }
            return;
        }
        var full = (double)duration * loops;
        local = Math.Clamp(local, 0, full);
        Walk(elapsed, local, inner, inner);
        if (killed) return;
        elapsed = local;
        if (inner) Fire(onUpdate);
        var done = local >= full - 1e-9;
        if (done && !completed) { completed = true; if (inner) Fire(onComplete); }
        else if (!done) completed = false;
    }

    internal void ResetNested()
    {
        elapsed = 0;
        completedLoops = 0;
        completed = false;
        freshStart = true;
    }

    /// <summary>The eased progress 0..1 (may overshoot) for a time fraction 0..1.</summary>
    internal float EaseAt(float t)
    {
        if (easeFunction != null) return easeFunction(t);
        if (easeCurve != null)
        {
            var n = easeCurve.length;
            var last = n > 0 ? easeCurve[n - 1].time : 0f;
            return easeCurve.Evaluate(last > 0f ? t * last : t);
        }
        return EaseFunctions.Evaluate(ease, t, easeParam);
    }

    internal bool TargetGone() => target is EngineObject eo && IsGone(eo);

    /// <summary>Destroyed, or destroyed at the end of this frame (itself or a parent).</summary>
    internal static bool IsGone(EngineObject eo)
    {
        if (eo.destroyed || eo.destroyQueued) return true;
        GameObject? go = eo as GameObject;
        if (go == null && eo is Component c && c.IsAttached) go = c.gameObject;
        if (go is null) return false;
        for (Transform? t = go.transform; t is not null; t = t.parent)
        {
            var g = t.gameObject;
            if (g.destroyed || g.destroyQueued) return true;
        }
        return false;
    }

    internal void Fire(Action? callback)
    {
        if (callback == null) return;
        try { callback(); }
        catch (Exception e) { Log.Exception(e, "tween callback"); }
    }
}
