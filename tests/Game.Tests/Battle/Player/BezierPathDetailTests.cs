/*
 * Checks how many points a Bezier segment yields when its detail is tiny, zero or negative, and
 * how a path of detail zero maps points back to waypoints. A segment gets about ten intervals per
 * unit of detail, with at least one interval unless the detail is negative.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;
using Talmor.Common;

namespace RailStrike.Game.Tests.Battle.Player;

public class BezierPathDetailTests
{
    [Theory]
    [InlineData(0f, 2)]
    [InlineData(0.05f, 2)]
    [InlineData(0.5f, 6)]
    [InlineData(-1f, 0)]
    public void SegmentDetailBelowOneInterval_SamplesBothEnds_WithoutNaN(float detail, int count)
    {
        var points = new List<Vector3>();
        BezierPath.SampleSegment(points, new(0, 0, 0), new(0, 0, 1), new(0, 0, 2), new(0, 0, 3), detail);
        // Detail 0.5 gives 5 intervals and so 6 points. Details 0 and 0.05 fall back to one
        // interval, hence both ends, and -1 adds nothing.
        Assert.Equal(count, points.Count);
        Assert.All(points, p => Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y) || float.IsNaN(p.Z)));
        if (count > 0) Assert.Equal(new Vector3(0, 0, 3), points[^1]);
    }

    [Fact]
    public void PathOfDetailZero_CountsOnePointPerSegment_ForItsWaypointIndex()
    {
        using var host = new GameHost();
        var path = new GameObject("bezier").AddComponent<BezierPath>();
        path.pathDetail = 0f;
        var wps = Enumerable.Range(0, 3).Select(i =>
        {
            var w = new GameObject("wp" + i).transform;
            w.position = new Vector3(0, 0, i * 4f);
            // Keeping the local pose puts both handles on the waypoint itself.
            new GameObject("in").transform.SetParent(w, false);
            new GameObject("out").transform.SetParent(w, false);
            return w;
        }).ToArray();
        path.Create(wps, false);
        // Three waypoints make two segments of two points each.
        Assert.Equal(4, path.pathPoints.Length);
        Assert.All(path.pathPoints, p => Assert.False(float.IsNaN(p.Z)));
        Assert.Equal([0, 1, -1], new[] { 0, 1, 3 }.Select(path.GetWaypointIndex));
    }
}
