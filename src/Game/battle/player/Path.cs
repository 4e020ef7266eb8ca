// The waypoint container shares its short name with the file-system helper, and most game files import
// both namespaces; there the short name keeps meaning the file-system helper, and the container is written
// in full as Talmor.Common.Path.
global using Path = System.IO.Path;

using System.Numerics;
using RailStrike.Engine;

namespace Talmor.Common;

/// <summary>
/// A waypoint container laid out in a level: each waypoint's position is a point to reach and its forward
/// direction the way to face there. The player's mover and the aircraft walk these nodes.
/// </summary>
public class Path : Behaviour
{
    public Transform[] waypoints = [];

    /// <summary>Takes the direct children of <paramref name="parent"/> (of this path when null), in child order.</summary>
    public void Create(Transform? parent)
    {
        var p = parent ?? transform;
        var children = new Transform[p.childCount];
        for (var i = 0; i < children.Length; i++) children[i] = p.GetChild(i);
        Create(children, false);
    }

    public virtual void Create(Transform[] newWaypoints, bool attachToThisTransform)
    {
        if (!AcceptWaypoints(newWaypoints, attachToThisTransform)) return;
        waypoints = newWaypoints;
    }

    /// <summary>The minimum-of-two check and the optional re-parenting shared by every container.</summary>
    protected bool AcceptWaypoints(Transform[] newWaypoints, bool attachToThisTransform)
    {
        if (newWaypoints == null || newWaypoints.Length < 2)
        {
            Log.Warning("Not enough waypoints placed, min is 2. Cancelling.");
            return false;
        }
        if (attachToThisTransform)
            foreach (var w in newWaypoints) w.SetParent(transform);
        return true;
    }

    public virtual Vector3[] GetPathPoints(bool local)
    {
        var points = new Vector3[waypoints.Length];
        for (var i = 0; i < points.Length; i++) points[i] = local ? waypoints[i].localPosition : waypoints[i].position;
        return points;
    }

    public virtual Transform? GetWaypoint(int index) => index < 0 || index >= waypoints.Length ? null : waypoints[index];

    public virtual int GetWaypointIndex(int point) => point;

    public virtual int GetWaypointCount() => waypoints.Length;
}

/// <summary>A waypoint with its two Bezier handles: <c>cp[0]</c> incoming, <c>cp[1]</c> outgoing.</summary>
[Serializable]
public sealed class BezierPoint
{
    public Transform? wp;
    public Transform[] cp = new Transform[2];
}

/// <summary>
/// A path whose consecutive waypoints are joined by cubic Bezier segments. The mover still walks the
/// waypoints; the sampled curve is for whoever follows the curve itself.
/// </summary>
public class BezierPath : Path
{
    public Vector3[] pathPoints = [];
    public List<BezierPoint> bezierPoints = new();
    public float pathDetail = 1f;
    public bool customDetail;
    public List<float> segmentDetail = new();
    // Drawing options of the editing view.
    public bool showSubPoint = true;
    public bool connectHandles = true;
    public Color handleColor = new(0f, 0f, 1f, 1f);

    public override void Create(Transform[] newWaypoints, bool attachToThisTransform)
    {
        if (!AcceptWaypoints(newWaypoints, attachToThisTransform)) return;
        bezierPoints.Clear();
        foreach (var w in newWaypoints)
            bezierPoints.Add(new BezierPoint { wp = w, cp = [w.GetChild(0), w.GetChild(1)] });
        segmentDetail.Clear();
        for (var i = 0; i < newWaypoints.Length; i++) segmentDetail.Add(pathDetail);
        CalculatePath();
    }

    float DetailOf(int segment) => customDetail ? segmentDetail[segment] : pathDetail;

    public void CalculatePath()
    {
        var points = new List<Vector3>();
        var wps = new List<Transform>();
        for (var i = 0; i + 1 < bezierPoints.Count; i++)
        {
            var a = bezierPoints[i];
            var b = bezierPoints[i + 1];
            SampleSegment(points, a.wp!.position, a.cp[1].position, b.cp[0].position, b.wp!.position, DetailOf(i));
            wps.Add(a.wp);
        }
        if (bezierPoints.Count > 0) wps.Add(bezierPoints[^1].wp!);
        pathPoints = points.ToArray();
        waypoints = wps.ToArray();
    }

    /// <summary>Appends 10 x detail + 1 samples (both ends included); a negative count yields nothing, and a
    /// count below one interval takes one, so a detail of 0 gives the two end points instead of 0/0.</summary>
    public static void SampleSegment(List<Vector3> into, Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float detail)
    {
        var n = 10f * detail;
        if (n < 0f) return;
        if (n < 1f) n = 1f;
        for (var i = 0; i <= n; i++)
        {
            var t = i / n;
            var u = 1f - t;
            into.Add(p0 * (u * u * u) + p1 * (3f * t * u * u) + p2 * (3f * t * t * u) + p3 * (t * t * t));
        }
    }

    public override Vector3[] GetPathPoints(bool local)
    {
        if (!local) return pathPoints;
        var result = new Vector3[pathPoints.Length];
        for (var i = 0; i < result.Length; i++) result[i] = transform.InverseTransformPoint(pathPoints[i]);
        return result;
    }

    public override Transform? GetWaypoint(int index) => bezierPoints[index].wp;

    public override int GetWaypointCount() => bezierPoints.Count;

    public override int GetWaypointIndex(int point)
    {
        var sum = 0;
        for (var k = 0; k < segmentDetail.Count; k++)
        {
            if (point == sum) return k;
            var n = (int)MathF.Ceiling(DetailOf(k) * 10f);
            // Counted as sampled: a segment of detail 0 still has its interval.
            sum += DetailOf(k) >= 0f ? Math.Max(1, n) : n;
        }
        return -1;
    }
}
