/*
 * Builds tweens for transforms, renderers and lights from getter and setter closures, and puts
 * each one in the running system as it is made. The small private helpers pair a value type with
 * its interpolation from Lerps, then set the target and register; the path shortcut does this
 * through its own class. Nothing is read or written when a value or path tween is made:
 * TweenSystem drives it later, the getter supplies the start value at startup, and the setter runs
 * at each render. The last methods hand a component to Tweening to control the tweens that belong
 * to it.
 */
using System.Numerics;

namespace RailStrike.Engine;

/// <summary>Tweens of transforms, renderers and lights; each tween targets its object.</summary>
public static class TweenShortcuts
{
    /// <summary>
    /// Registering only adds the tween to the system's list, so callers can still chain SetDelay,
    /// SetEase or SetLoops on the result before its first update. The target set here is what
    /// TopUpdate checks to kill the tween once its object is gone.
    /// </summary>
    static Tweener<T> On<T>(Tweener<T> t, object target)
    {
        t.target = target;
        t.Register();
        return t;
    }

    static Tweener<Vector3> V3(Transform tr, Func<Vector3> get, Action<Vector3> set, Vector3 to, float duration) =>
        On(new Tweener<Vector3>(get, set, to, duration, Lerps.Vec3), tr);

    static Tweener<float> F(object target, Func<float> get, Action<float> set, float to, float duration) =>
        On(new Tweener<float>(get, set, to, duration, Lerps.Float), target);

    // ---------------- move ----------------

    /// <summary>Tweens one axis (0 x, 1 y, 2 z) of a transform vector.</summary>
    static Tweener<float> Axis(Transform t, Func<Vector3> get, Action<Vector3> set, int axis, float to, float duration) =>
        F(t, () => get()[axis], v => { var w = get(); w[axis] = v; set(w); }, to, duration);

    static Action<Vector3> SetPosition(Transform t) => v => t.position = v;
    static Action<Vector3> SetLocalPosition(Transform t) => v => t.localPosition = v;
    static Action<Vector3> SetScale(Transform t) => v => t.localScale = v;

    /// <summary>
    /// The start is the position at startup, after any delay, not the one at the call. A duration
    /// of zero, a negative one or NaN becomes 0, and the first render then lands on the end value.
    /// </summary>
    public static Tweener<Vector3> TweenMove(this Transform t, Vector3 to, float duration) =>
        V3(t, () => t.position, SetPosition(t), to, duration);

    public static Tweener<Vector3> TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        V3(t, () => t.localPosition, SetLocalPosition(t), to, duration);

    /// <summary>
    /// Each update rereads the whole vector and replaces one component, so X, Y and Z tweens can
    /// run together on one transform. From (1, 2, 3) to x = 5, an eased progress of 0.5 writes x =
    /// 3 and keeps the current y and z.
    /// </summary>
    public static Tweener<float> TweenMoveX(this Transform t, float to, float duration) => Axis(t, () => t.position, SetPosition(t), 0, to, duration);
    public static Tweener<float> TweenMoveY(this Transform t, float to, float duration) => Axis(t, () => t.position, SetPosition(t), 1, to, duration);
    public static Tweener<float> TweenMoveZ(this Transform t, float to, float duration) => Axis(t, () => t.position, SetPosition(t), 2, to, duration);
    public static Tweener<float> TweenLocalMoveX(this Transform t, float to, float duration) => Axis(t, () => t.localPosition, SetLocalPosition(t), 0, to, duration);
    public static Tweener<float> TweenLocalMoveY(this Transform t, float to, float duration) => Axis(t, () => t.localPosition, SetLocalPosition(t), 1, to, duration);
    public static Tweener<float> TweenLocalMoveZ(this Transform t, float to, float duration) => Axis(t, () => t.localPosition, SetLocalPosition(t), 2, to, duration);

    // ---------------- rotate ----------------

    /// <summary>Turns the world rotation to the Euler angles (degrees) along the shortest arc.</summary>
    public static Tweener<Quaternion> TweenRotate(this Transform t, Vector3 eulerAngles, float duration) =>
        t.TweenRotate(Quat.Euler(eulerAngles), duration);

    /// <summary>
    /// Lerps.Rotation negates the end quaternion when the dot product is negative, so a turn never
    /// exceeds 180 degrees: an end 270 degrees away is reached by turning 90 the other way, and a
    /// full 360 gives no turn.
    /// </summary>
    public static Tweener<Quaternion> TweenRotate(this Transform t, Quaternion to, float duration) =>
        On(new Tweener<Quaternion>(() => t.rotation, q => t.rotation = q, to, duration, Lerps.Rotation), t);

    public static Tweener<Quaternion> TweenLocalRotate(this Transform t, Vector3 eulerAngles, float duration) =>
        t.TweenLocalRotate(Quat.Euler(eulerAngles), duration);

    public static Tweener<Quaternion> TweenLocalRotate(this Transform t, Quaternion to, float duration) =>
        On(new Tweener<Quaternion>(() => t.localRotation, q => t.localRotation = q, to, duration, Lerps.Rotation), t);

    /// <summary>Turns the world rotation to look at <paramref name="worldPoint"/> (world up).</summary>
    public static Tweener<Quaternion> TweenLookAt(this Transform t, Vector3 worldPoint, float duration) =>
        t.TweenRotate(Quat.LookRotation(worldPoint - t.position, Vec3.Up), duration);

    // ---------------- scale ----------------

    public static Tweener<Vector3> TweenScale(this Transform t, Vector3 to, float duration) =>
        V3(t, () => t.localScale, SetScale(t), to, duration);

    public static Tweener<Vector3> TweenScale(this Transform t, float to, float duration) =>
        t.TweenScale(new Vector3(to), duration);

    public static Tweener<float> TweenScaleX(this Transform t, float to, float duration) => Axis(t, () => t.localScale, SetScale(t), 0, to, duration);
    public static Tweener<float> TweenScaleY(this Transform t, float to, float duration) => Axis(t, () => t.localScale, SetScale(t), 1, to, duration);
    public static Tweener<float> TweenScaleZ(this Transform t, float to, float duration) => Axis(t, () => t.localScale, SetScale(t), 2, to, duration);

    // ---------------- path ----------------

    /// <summary>Moves along world points at an even speed, starting from the current position.</summary>
    public static PathTweener TweenPath(this Transform t, Vector3[] waypoints, float duration,
        PathType pathType = PathType.Linear, int resolution = 10)
    {
        // The constructor sets the target itself and clones the waypoints, so changing the array
        // later has no effect on the path.
        var p = new PathTweener(t, waypoints, duration, pathType, resolution);
        p.Register();
        return p;
    }

    // ---------------- colour ----------------

    /// <summary>The renderer's drawn colour: its property block's "_Color" when set, else its own material's colour.</summary>
    public static Tweener<Color> TweenColor(this Renderer r, Color to, float duration) =>
        On(new Tweener<Color>(() => r.EffectiveColor, c => SetColor(r, c), to, duration, Lerps.Color), r);

    /// <summary>
    /// Only alpha is replaced in a freshly read colour, so red, green and blue changed meanwhile by
    /// other code survive.
    /// </summary>
    public static Tweener<float> TweenFade(this Renderer r, float alpha, float duration) =>
        F(r, () => r.EffectiveColor.a, a => { var c = r.EffectiveColor; c.a = a; SetColor(r, c); }, alpha, duration);

    /// <summary>
    /// The destination is chosen again at every write, so a property block that gains "_Color"
    /// during a tween receives the colour from then on.
    /// </summary>
    static void SetColor(Renderer r, Color c)
    {
        var block = r.PropertyBlock;
        // A block that holds only other properties is left alone, and the colour goes to the
        // material.
        if (block != null && block.HasColor("_Color")) block.SetColor("_Color", c);
        else r.material.color = c;
    }

    /// <summary>
    /// Interpolation is not clamped, so an overshooting ease passes the end: from 2 to 0 at
    /// progress 1.1 the light gets -0.2.
    /// </summary>
    public static Tweener<float> TweenIntensity(this Light l, float to, float duration) =>
        F(l, () => l.intensity, v => l.intensity = v, to, duration);

    public static Tweener<Color> TweenColor(this Light l, Color to, float duration) =>
        On(new Tweener<Color>(() => l.color, c => l.color = c, to, duration, Lerps.Color), l);

    // ---------------- by target ----------------

    /// <summary>Kills the tweens of this object; with <paramref name="complete"/> they jump to their end first.</summary>
    public static int TweenKill(this Component c, bool complete = false) => Tweening.KillTweensOf(c, complete);
    /// <summary>
    /// A tween with endless loops has no end to jump to, and Tween.Complete returns at once for it.
    /// </summary>
    public static int TweenComplete(this Component c, bool withCallbacks = false) => Tweening.CompleteTweensOf(c, withCallbacks);
    /// <summary>
    /// A paused tween stays registered, and TopUpdate tests for a lost target before it looks at
    /// the play state, so it still dies with its object.
    /// </summary>
    public static int TweenPause(this Component c) => Tweening.PauseTweensOf(c);
    public static int TweenPlay(this Component c) => Tweening.PlayTweensOf(c);
}
