using System.Numerics;

namespace RailStrike.Engine;

/// <summary>Fluent settings of a tween; each returns the tween so calls chain.</summary>
public static class TweenSettings
{
    /// <summary>Easing; <paramref name="param"/> is the overshoot (Back), amplitude (Elastic) or part count (Flash).</summary>
    public static T SetEase<T>(this T t, Ease ease, float param = float.NaN) where T : Tween
    {
        t.ease = ease;
        t.easeParam = param;
        t.easeCurve = null;
        t.easeFunction = null;
        return t;
    }

    /// <summary>Eases by a curve: its time axis from 0 to its last key spans the tween, its value is the progress.
    /// A missing curve leaves the ease unchanged.</summary>
    public static T SetEase<T>(this T t, AnimationCurve? curve) where T : Tween
    {
        if (curve == null) return t;
        t.easeCurve = curve;
        t.easeFunction = null;
        return t;
    }

    /// <summary>Eases by a function from time fraction 0..1 to progress.</summary>
    public static T SetEase<T>(this T t, Func<float, float> ease) where T : Tween
    {
        t.easeFunction = ease;
        t.easeCurve = null;
        return t;
    }

    /// <summary>Number of rounds (-1: endless) and how each new round starts.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        t.loops = loops < 0 ? -1 : Math.Max(1, loops);
        if (t.parent != null && t.loops < 0) t.loops = 1;
        t.loopType = loopType;
        return t;
    }

    /// <summary>Seconds to wait before the tween starts.</summary>
    public static T SetDelay<T>(this T t, float delay) where T : Tween
    {
        if (t.parent != null || t.started) return t;
        t.delay = MathF.Max(0f, delay);
        t.delayDone = t.delay <= 0f;
        return t;
    }

    /// <summary>Whether the tween is removed when it completes (true by default).</summary>
    public static T SetAutoKill<T>(this T t, bool autoKill = true) where T : Tween
    {
        if (t.parent == null) t.autoKill = autoKill;
        return t;
    }

    /// <summary>true: the tween runs on real time, also while the time scale is 0; false: on game time.</summary>
    public static T SetUpdate<T>(this T t, bool unscaledTime) where T : Tween
    {
        t.unscaled = unscaledTime;
        return t;
    }

    /// <summary>What the tween belongs to: kill-by-target finds it, and it dies when that object is destroyed.</summary>
    public static T SetTarget<T>(this T t, object? target) where T : Tween
    {
        t.target = target;
        return t;
    }

    /// <summary>Path tweens: look along the path, <paramref name="lookAhead"/> of its length ahead.</summary>
    public static PathTweener SetLookAhead(this PathTweener t, float lookAhead = 0.01f, Vector3? up = null)
    {
        t.lookAhead = MathF.Max(0f, lookAhead);
        t.up = up ?? Vec3.Up;
        return t;
    }

    public static T OnStart<T>(this T t, Action? callback) where T : Tween { t.onStart = callback; return t; }
    public static T OnUpdate<T>(this T t, Action? callback) where T : Tween { t.onUpdate = callback; return t; }
    public static T OnStepComplete<T>(this T t, Action? callback) where T : Tween { t.onStepComplete = callback; return t; }
    public static T OnComplete<T>(this T t, Action? callback) where T : Tween { t.onComplete = callback; return t; }
    public static T OnKill<T>(this T t, Action? callback) where T : Tween { t.onKill = callback; return t; }
}
