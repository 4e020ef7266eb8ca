using System.Numerics;

namespace RailStrike.Engine;

/// <summary>A tween of one value from a start (read when the tween starts, unless given) to an end.</summary>
public sealed class Tweener<T> : Tween
{
    readonly Func<T> getter;
    readonly Action<T> setter;
    readonly Func<T, T, float, T> lerp;
    T startValue = default!;
    T endValue;
    bool startSet;

    internal Tweener(Func<T> getter, Action<T> setter, T endValue, float duration, Func<T, T, float, T> lerp) : base(duration)
    {
        this.getter = getter;
        this.setter = setter;
        this.endValue = endValue;
        this.lerp = lerp;
    }

    internal Tweener(T startValue, T endValue, Action<T> setter, float duration, Func<T, T, float, T> lerp)
        : this(() => startValue, setter, endValue, duration, lerp)
    {
        this.startValue = startValue;
        startSet = true;
    }

    public T StartValue => startValue;
    public T EndValue => endValue;

    internal override void Startup()
    {
        if (startSet) return;
        startValue = getter();
        startSet = true;
    }

    internal override void Render(double from, double to, bool inclusive, bool innerCallbacks)
    {
        var t = duration <= 0f ? 1f : (float)(to / duration);
        setter(lerp(startValue, endValue, EaseAt(t)));
    }

    /// <summary>A new start value (and duration when <paramref name="newDuration"/> ≥ 0); the tween goes back
    /// to its beginning and keeps its play state.</summary>
    public Tweener<T> ChangeStartValue(T value, float newDuration = -1f)
    {
        if (killed) return this;
        startValue = value;
        startSet = true;
        Changed(newDuration);
        return this;
    }

    /// <summary>A new end value; with <paramref name="snapStartValue"/> the start is read again from the target.</summary>
    public Tweener<T> ChangeEndValue(T value, float newDuration = -1f, bool snapStartValue = false)
    {
        if (killed) return this;
        endValue = value;
        if (snapStartValue) { startValue = getter(); startSet = true; }
        Changed(newDuration);
        return this;
    }

    public Tweener<T> ChangeValues(T start, T end, float newDuration = -1f)
    {
        if (killed) return this;
        startValue = start;
        endValue = end;
        startSet = true;
        Changed(newDuration);
        return this;
    }

    void Changed(float newDuration)
    {
        if (newDuration >= 0f) duration = newDuration;
        elapsed = 0;
        completedLoops = 0;
        completed = false;
        freshStart = true;
        if (started) Render(0, 0, false, false);
    }
}

/// <summary>How a path tween joins its points.</summary>
public enum PathType
{
    /// <summary>Straight segments.</summary>
    Linear,
    /// <summary>A smooth curve through every point.</summary>
    CatmullRom,
}

/// <summary>
/// Moves a transform along a path through world points at an even speed; the path starts at the
/// transform's position when the tween starts. Optionally turns it to look along the path.
/// </summary>
public sealed class PathTweener : Tween
{
    readonly Transform mover;
    readonly Vector3[] waypoints;
    readonly PathType pathType;
    readonly int resolution;
    Spline? path;
    internal float lookAhead = -1f;
    internal Vector3 up = Vec3.Up;

    internal PathTweener(Transform mover, Vector3[] waypoints, float duration, PathType pathType, int resolution) : base(duration)
    {
        this.mover = mover;
        this.waypoints = (Vector3[])waypoints.Clone();
        this.pathType = pathType;
        this.resolution = Math.Max(1, resolution);
        target = mover;
    }

    /// <summary>The path being followed (built when the tween starts; its first node is the start position).</summary>
    public Spline? Path => path;

    internal override void Startup()
    {
        var pts = new List<Vector3>(waypoints.Length + 1) { mover.position };
        pts.AddRange(waypoints);
        path = pathType == PathType.Linear ? Spline.Polyline(pts, resolution) : Spline.CatmullRomThrough(pts, resolution);
    }

    internal override void Render(double from, double to, bool inclusive, bool innerCallbacks)
    {
        if (path == null) return;
        var t = duration <= 0f ? 1f : (float)(to / duration);
        var e = EaseAt(t);
        var pos = path.GetPoint(e);
        mover.position = pos;
        if (lookAhead < 0f) return;
        Vector3 dir;
        if (e + lookAhead <= 1f) dir = path.GetPoint(e + lookAhead) - pos;
        else dir = pos - path.GetPoint(MathF.Max(0f, e - MathF.Max(lookAhead, 1e-3f)));
        if (dir.LengthSquared() > 1e-10f) mover.rotation = Quat.LookRotation(dir, up);
    }
}

internal static class Lerps
{
    public static float Float(float a, float b, float t) => a + (b - a) * t;
    public static Vector2 Vec2(Vector2 a, Vector2 b, float t) => a + (b - a) * t;
    public static Vector3 Vec3(Vector3 a, Vector3 b, float t) => a + (b - a) * t;
    public static Vector4 Vec4(Vector4 a, Vector4 b, float t) => a + (b - a) * t;
    public static Color Color(Color a, Color b, float t) =>
        new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>Spherical interpolation that also runs past its ends (overshooting eases) along the shortest arc.</summary>
    public static Quaternion Rotation(Quaternion a, Quaternion b, float t)
    {
        a = Quaternion.Normalize(a);
        b = Quaternion.Normalize(b);
        var dot = Quaternion.Dot(a, b);
        if (dot < 0f) { b = -b; dot = -dot; }
        if (dot > 0.9995f) return Quaternion.Normalize(new Quaternion(
            a.X + (b.X - a.X) * t, a.Y + (b.Y - a.Y) * t, a.Z + (b.Z - a.Z) * t, a.W + (b.W - a.W) * t));
        var theta = MathF.Acos(Math.Clamp(dot, -1f, 1f));
        var sin = MathF.Sin(theta);
        var wa = MathF.Sin((1f - t) * theta) / sin;
        var wb = MathF.Sin(t * theta) / sin;
        return Quaternion.Normalize(new Quaternion(
            a.X * wa + b.X * wb, a.Y * wa + b.Y * wb, a.Z * wa + b.Z * wb, a.W * wa + b.W * wb));
    }
}
