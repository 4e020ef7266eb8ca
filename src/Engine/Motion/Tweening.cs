using System.Numerics;

namespace RailStrike.Engine;

/// <summary>Makes tweens that are not tied to a transform, and controls tweens in bulk.</summary>
public static class Tweening
{
    static TweenSystem System => Runtime.Current.GetSystem<TweenSystem>();

    static T Made<T>(T t) where T : Tween
    {
        t.Register();
        return t;
    }

    /// <summary>Tweens a float through a getter and a setter; the start is read when the tween starts.</summary>
    public static Tweener<float> To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Made(new Tweener<float>(getter, setter, endValue, duration, Lerps.Float));

    public static Tweener<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Made(new Tweener<Vector2>(getter, setter, endValue, duration, Lerps.Vec2));

    public static Tweener<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Made(new Tweener<Vector3>(getter, setter, endValue, duration, Lerps.Vec3));

    public static Tweener<Vector4> To(Func<Vector4> getter, Action<Vector4> setter, Vector4 endValue, float duration) =>
        Made(new Tweener<Vector4>(getter, setter, endValue, duration, Lerps.Vec4));

    public static Tweener<Color> To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Made(new Tweener<Color>(getter, setter, endValue, duration, Lerps.Color));

    public static Tweener<Quaternion> To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        Made(new Tweener<Quaternion>(getter, setter, endValue, duration, Lerps.Rotation));

    /// <summary>Tweens only the alpha of a colour reached through a getter and a setter.</summary>
    public static Tweener<float> ToAlpha(Func<Color> getter, Action<Color> setter, float endAlpha, float duration) =>
        To(() => getter().a, a => { var c = getter(); c.a = a; setter(c); }, endAlpha, duration);

    /// <summary>A float from a fixed start to an end, handed to <paramref name="onValue"/> each update.</summary>
    public static Tweener<float> Float(float from, float to, float duration, Action<float> onValue) =>
        Made(new Tweener<float>(from, to, onValue, duration, Lerps.Float));

    public static Tweener<Vector3> Vector(Vector3 from, Vector3 to, float duration, Action<Vector3> onValue) =>
        Made(new Tweener<Vector3>(from, to, onValue, duration, Lerps.Vec3));

    public static Tweener<Color> Colour(Color from, Color to, float duration, Action<Color> onValue) =>
        Made(new Tweener<Color>(from, to, onValue, duration, Lerps.Color));

    /// <summary>Runs <paramref name="callback"/> after <paramref name="delay"/> seconds (game time unless SetUpdate(true)).</summary>
    public static Sequence DelayedCall(float delay, Action callback) => Sequence().AppendInterval(delay).AppendCallback(callback);

    /// <summary>An empty sequence, playing from the next frame.</summary>
    public static Sequence Sequence() => Made(new Sequence());

    // ---------------- bulk control ----------------

    /// <summary>Top-level tweens that are alive.</summary>
    public static IReadOnlyList<Tween> ActiveTweens() => System.Snapshot();

    public static bool IsTweening(object target, bool alsoPaused = false) =>
        System.Snapshot().Any(t => Equals(t.target, target) && (alsoPaused ? !t.completed : t.IsPlaying()));

    public static int KillAll(bool complete = false) => Each(null, t => t.Kill(complete));
    public static int CompleteAll(bool withCallbacks = false) => Each(null, t => t.Complete(withCallbacks));
    public static int PauseAll() => Each(null, t => t.Pause());
    public static int PlayAll() => Each(null, t => t.Play());

    public static int KillTweensOf(object target, bool complete = false) => Each(target, t => t.Kill(complete));
    public static int CompleteTweensOf(object target, bool withCallbacks = false) => Each(target, t => t.Complete(withCallbacks));
    public static int PauseTweensOf(object target) => Each(target, t => t.Pause());
    public static int PlayTweensOf(object target) => Each(target, t => t.Play());

    static int Each(object? target, Action<Tween> act)
    {
        var n = 0;
        foreach (var t in System.Snapshot())
        {
            if (t.killed || (target != null && !Equals(t.target, target))) continue;
            act(t);
            n++;
        }
        return n;
    }
}
