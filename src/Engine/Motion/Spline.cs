using System.Numerics;

namespace RailStrike.Engine;

/// <summary>The shape a <see cref="Spline"/> takes from its node count.</summary>
public enum SplineKind
{
    /// <summary>Fewer than two nodes: a single point (or nothing).</summary>
    Point,
    /// <summary>Two nodes: a straight segment.</summary>
    Line,
    /// <summary>Three nodes: a quadratic Bézier curve; the middle node pulls, the curve does not reach it.</summary>
    QuadraticBezier,
    /// <summary>Four nodes: a cubic Bézier curve with the two middle nodes as control points.</summary>
    CubicBezier,
    /// <summary>Five or more nodes: a Catmull-Rom curve through the inner nodes; the first and the last node only shape its ends.</summary>
    CatmullRom,
    /// <summary>Straight segments through every node (straight lines asked for).</summary>
    Polyline,
}

/// <summary>
/// A path through 3D nodes, sampled by share of its length: 0 is the start, 1 the end, and equal steps of
/// the share are equal distances along the curve. Its kind follows the node count (see <see cref="SplineKind"/>)
/// unless straight lines are asked for. <see cref="BuildPath"/> prepares the length table once; sampling an
/// unbuilt spline builds it on first use.
/// </summary>
public sealed class Spline
{
    readonly List<Vector3> nodes;
    float[] lengths = [];
    float[] parameters = [];
    int segmentCount;
    bool built;

    /// <summary>Makes a spline over <paramref name="nodes"/> (copied); <paramref name="useStraightLines"/> joins them by straight segments.</summary>
    public Spline(IEnumerable<Vector3> nodes, bool useStraightLines = false)
    {
        this.nodes = new List<Vector3>(nodes);
        Kind = useStraightLines && this.nodes.Count > 1 ? SplineKind.Polyline : KindFor(this.nodes.Count);
    }

    Spline(List<Vector3> nodes, SplineKind kind, int resolution)
    {
        this.nodes = nodes;
        Kind = nodes.Count < 2 ? SplineKind.Point : kind;
        Resolution = resolution;
    }

    /// <summary>Straight segments through <paramref name="points"/>, built.</summary>
    public static Spline Polyline(IEnumerable<Vector3> points, int resolution = 10)
    {
        var s = new Spline(new List<Vector3>(points), SplineKind.Polyline, resolution);
        s.BuildPath();
        return s;
    }

    /// <summary>A smooth Catmull-Rom curve through every one of <paramref name="points"/>, built. Its ends
    /// continue the first and the last segment.</summary>
    public static Spline CatmullRomThrough(IReadOnlyList<Vector3> points, int resolution = 10)
    {
        var list = new List<Vector3>(points.Count + 2);
        if (points.Count >= 2)
        {
            list.Add(points[0] * 2f - points[1]);
            list.AddRange(points);
            list.Add(points[^1] * 2f - points[^2]);
        }
        else list.AddRange(points);
        var s = new Spline(list, points.Count >= 2 ? SplineKind.CatmullRom : SplineKind.Point, resolution);
        s.BuildPath();
        return s;
    }

    static SplineKind KindFor(int count) => count switch
    {
        < 2 => SplineKind.Point,
        2 => SplineKind.Line,
        3 => SplineKind.QuadraticBezier,
        4 => SplineKind.CubicBezier,
        _ => SplineKind.CatmullRom,
    };

    public SplineKind Kind { get; }

    /// <summary>The nodes as given.</summary>
    public IReadOnlyList<Vector3> Nodes => nodes;

    /// <summary>Length-table samples per curve piece; more is more even. Change before building.</summary>
    public int Resolution { get; set; } = 24;

    public bool IsBuilt => built;

    /// <summary>Length along the curve (after building).</summary>
    public float Length { get { EnsureBuilt(); return lengths.Length == 0 ? 0f : lengths[^1]; } }

    /// <summary>Sum of the distances between consecutive nodes (the polyline, not the curve).</summary>
    public float StraightLength
    {
        get
        {
            var sum = 0f;
            for (var i = 1; i < nodes.Count; i++) sum += Vector3.Distance(nodes[i - 1], nodes[i]);
            return sum;
        }
    }

    /// <summary>Prepares the length table. A spline without nodes logs a warning and samples as the origin.</summary>
    public void BuildPath()
    {
        built = true;
        if (nodes.Count == 0) Log.Warning("spline has no nodes");
        segmentCount = Kind switch
        {
            SplineKind.Point => 0,
            SplineKind.Polyline => nodes.Count - 1,
            SplineKind.CatmullRom => nodes.Count - 3,
            _ => 1,
        };
        if (segmentCount <= 0) { lengths = []; parameters = []; return; }
        var perSegment = Math.Max(4, Resolution);
        var samples = segmentCount * perSegment;
        lengths = new float[samples + 1];
        parameters = new float[samples + 1];
        var prev = Evaluate(0f);
        for (var i = 1; i <= samples; i++)
        {
            var u = (float)i / samples;
            var p = Evaluate(u);
            parameters[i] = u;
            lengths[i] = lengths[i - 1] + Vector3.Distance(prev, p);
            prev = p;
        }
    }

    void EnsureBuilt()
    {
        if (!built) BuildPath();
    }

    /// <summary>The point at share <paramref name="t"/> (0..1, clamped) of the length.</summary>
    public Vector3 GetPoint(float t) => Evaluate(ParameterAt(t));

    /// <summary>The unit direction of travel at share <paramref name="t"/> of the length (zero for a point).</summary>
    public Vector3 GetTangent(float t)
    {
        var u = ParameterAt(t);
        const float h = 1e-3f;
        var a = Evaluate(MathF.Max(0f, u - h));
        var b = Evaluate(MathF.Min(1f, u + h));
        return (b - a).Normalized();
    }

    /// <summary>The curve's own parameter (not evenly spaced) for a share of the length.</summary>
    public float ParameterAt(float t)
    {
        EnsureBuilt();
        if (lengths.Length == 0) return 0f;
        t = Mathf.Clamp01(float.IsNaN(t) ? 0f : t);
        var total = lengths[^1];
        if (total <= 0f) return t;
        var want = t * total;
        int lo = 0, hi = lengths.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (lengths[mid] < want) lo = mid; else hi = mid;
        }
        var span = lengths[hi] - lengths[lo];
        var f = span <= 0f ? 0f : (want - lengths[lo]) / span;
        return parameters[lo] + (parameters[hi] - parameters[lo]) * f;
    }

    /// <summary>The point at curve parameter <paramref name="u"/> 0..1 (not evenly spaced).</summary>
    public Vector3 Evaluate(float u)
    {
        var n = nodes.Count;
        if (n == 0) return Vector3.Zero;
        if (n == 1) return nodes[0];
        u = Mathf.Clamp01(u);
        switch (Kind)
        {
            case SplineKind.Line:
                return Vector3.Lerp(nodes[0], nodes[1], u);
            case SplineKind.QuadraticBezier:
            {
                var v = 1f - u;
                return v * v * nodes[0] + 2f * v * u * nodes[1] + u * u * nodes[2];
            }
            case SplineKind.CubicBezier:
            {
                var v = 1f - u;
                return v * v * v * nodes[0] + 3f * v * v * u * nodes[1] + 3f * v * u * u * nodes[2] + u * u * u * nodes[3];
            }
            case SplineKind.CatmullRom:
            {
                var segs = n - 3;
                var (i, s) = Piece(u, segs);
                return CatmullRom(nodes[i], nodes[i + 1], nodes[i + 2], nodes[i + 3], s);
            }
            case SplineKind.Polyline:
            {
                var (i, s) = Piece(u, n - 1);
                return Vector3.Lerp(nodes[i], nodes[i + 1], s);
            }
            default:
                return nodes[0];
        }
    }

    static (int index, float local) Piece(float u, int pieces)
    {
        var x = u * pieces;
        var i = Math.Min((int)MathF.Floor(x), pieces - 1);
        return (i, x - i);
    }

    /// <summary>Uniform Catmull-Rom piece from <paramref name="p1"/> to <paramref name="p2"/>.</summary>
    static Vector3 CatmullRom(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float s)
    {
        var s2 = s * s;
        var s3 = s2 * s;
        return 0.5f * (2f * p1 + (p2 - p0) * s + (2f * p0 - 5f * p1 + 4f * p2 - p3) * s2 + (3f * p1 - p0 - 3f * p2 + p3) * s3);
    }
}
