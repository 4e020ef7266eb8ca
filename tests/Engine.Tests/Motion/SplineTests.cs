/*
 * Checks that a spline picks its curve type from the number of nodes and can be sampled evenly
 * along its length. Two nodes give a line, three a quadratic Bézier, four a cubic and five a
 * Catmull-Rom curve, unless straight lines are asked for. GetPoint takes a share of the travelled
 * length, while Evaluate takes the raw curve parameter, so the two agree only where speed is even
 * or the curve is symmetric.
 */
using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Engine.Tests.Motion;

public class SplineTests
{
    static readonly Vector3 A = new(0, 0, 0), B = new(4, 6, 0), C = new(8, 0, 2), D = new(12, 5, 6), E = new(16, 0, 0);

    /// <summary>
    /// The tolerance is a distance in space, not a limit for each component.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual, float tol = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tol, $"expected {expected}, got {actual}");

    [Fact]
    public void TwoNodes_AreAStraightLine_MidpointHalfWay()
    {
        var s = new Spline([A, B]);
        // Building beforehand is optional: other tests ask for points, Kind or Length straight
        // after the constructor.
        s.BuildPath();
        Assert.Equal(SplineKind.Line, s.Kind);
        Near(A, s.GetPoint(0));
        Near(B, s.GetPoint(1));
        Near((A + B) / 2, s.GetPoint(0.5f));
        Assert.Equal(Vector3.Distance(A, B), s.Length, 3);
        Near(Vector3.Normalize(B - A), s.GetTangent(0.3f));
    }

    [Fact]
    public void ThreeNodes_AreAQuadraticBezier_ThatDoesNotReachItsControl()
    {
        // The middle node only pulls the curve. At the apex the height is 0.5 · 10 = 5, half of
        // the control's.
        var s = new Spline([new Vector3(0, 0, 0), new Vector3(5, 10, 0), new Vector3(10, 0, 0)]);
        Assert.Equal(SplineKind.QuadraticBezier, s.Kind);
        Near(new Vector3(0, 0, 0), s.GetPoint(0));
        Near(new Vector3(10, 0, 0), s.GetPoint(1));
        // Symmetric, so half the length is the curve's apex at half height of the control.
        Near(new Vector3(5, 5, 0), s.GetPoint(0.5f));
    }

    [Fact]
    public void FourNodes_AreACubicBezier_EndingOnTheOuterNodes()
    {
        var s = new Spline([A, B, C, D]);
        Assert.Equal(SplineKind.CubicBezier, s.Kind);
        Near(A, s.GetPoint(0));
        Near(D, s.GetPoint(1));
        // The weights are the cubic Bernstein terms at 0.5. Evaluate is used because half the
        // length of this lopsided curve need not fall at parameter 0.5.
        Near(0.125f * A + 0.375f * B + 0.375f * C + 0.125f * D, s.Evaluate(0.5f));
    }

    [Fact]
    public void FiveNodes_AreCatmullRom_ThroughTheInnerNodes()
    {
        var s = new Spline([A, B, C, D, E]);
        Assert.Equal(SplineKind.CatmullRom, s.Kind);
        // The outer nodes A and E only shape the ends, and the curve itself runs from B to D. Its
        // two pieces meet at C, which is raw parameter 0.5.
        Near(B, s.GetPoint(0));
        Near(D, s.GetPoint(1));
        Near(C, s.Evaluate(0.5f));
    }

    [Fact]
    public void RepeatedEnds_MakeTheCurveRunFromFirstToLastPoint()
    {
        var s = new Spline([A, A, B, C, C]);
        Near(A, s.GetPoint(0));
        Near(C, s.GetPoint(1));
        // The share of length at which the curve passes B is not known beforehand, so 201 samples
        // are searched and the nearest may miss it slightly.
        var closest = Enumerable.Range(0, 201).Min(i => Vector3.Distance(B, s.GetPoint(i / 200f)));
        Assert.True(closest < 0.05f);
    }

    [Fact]
    public void EqualShares_AreEqualDistancesAlongTheCurve()
    {
        // A cubic whose raw parameter bunches up near one end.
        var s = new Spline([new Vector3(0, 0, 0), new Vector3(0.5f, 0, 0), new Vector3(1, 0, 0), new Vector3(10, 8, 3)]);
        s.BuildPath();
        const int n = 20;
        var steps = Enumerable.Range(0, n).Select(i => Vector3.Distance(s.GetPoint(i / (float)n), s.GetPoint((i + 1) / (float)n))).ToArray();
        var mean = steps.Average();
        Assert.Equal(s.Length / n, mean, 1);
        // Each of the 20 steps may differ from the mean by 3 percent. Steps of the raw parameter
        // would be far more uneven, since the first three nodes lie close together.
        foreach (var d in steps) Assert.InRange(d, mean * 0.97f, mean * 1.03f);
    }

    [Fact]
    public void NodesReadBack_AndStraightLengthIsThePolyline()
    {
        var nodes = new[] { new Vector3(0, 0, 0), new Vector3(2, 0, 0), new Vector3(2, 3, 0), new Vector3(2, 3, 3) };
        var s = new Spline(nodes);
        Assert.Equal(nodes, s.Nodes);
        Assert.Equal(8f, s.StraightLength, 4);
        // By default the inner nodes are controls that the curve cuts past, so it is shorter than
        // the 2 + 3 + 3 of the straight path.
        Assert.True(s.Length < 8f);
        Assert.Equal(SplineKind.Polyline, new Spline(nodes, useStraightLines: true).Kind);
        var straight = new Spline(nodes, useStraightLines: true);
        Assert.Equal(8f, straight.Length, 3);
        // Half of 8 is 4: 2 along x, then 2 of the 3 units up.
        Near(new Vector3(2, 2, 0), straight.GetPoint(0.5f));
    }

    [Fact]
    public void EmptyOrSinglePoint_SampleWithoutFailing()
    {
        using var host = new HeadlessHost();
        var warnings = new List<string>();
        void Hear(LogLevel l, string t) { if (l == LogLevel.Warning) warnings.Add(t); }
        // The listener is static, so it is taken off again in the finally block even when an
        // assertion fails.
        Log.Listener += Hear;
        try
        {
            var empty = new Spline([]);
            Assert.Equal(Vector3.Zero, empty.GetPoint(0.5f));
            Assert.Single(warnings);
            Assert.Equal(B, new Spline([B]).GetPoint(0.7f));
            // One point has no direction, so the tangent is zero and not NaN from normalizing a
            // zero vector.
            Assert.Equal(Vector3.Zero, new Spline([B]).GetTangent(0.7f));
        }
        finally { Log.Listener -= Hear; }
    }
}
