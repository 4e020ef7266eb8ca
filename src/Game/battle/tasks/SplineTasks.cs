using System.Numerics;
using RailStrike.Engine;
using Utils;

namespace RailStrike.Game;

// Tasks that build the curved paths enemies follow. Each computes a node list and writes a new, built
// spline into its path parameter; the spline's kind follows the node count (2 a line, 3 and 4 Bézier
// curves, 5 or more Catmull-Rom through the inner nodes), which is why several builders repeat their ends.

static class SplineNodes
{
    public static Spline Build(List<Vector3> nodes)
    {
        var s = new Spline(nodes, useStraightLines: false);
        s.BuildPath();
        return s;
    }

    /// <summary>
    /// Nodes every <paramref name="partLength"/> metres along a polyline, each pushed sideways by
    /// <paramref name="curveRate"/>; the walk counts part lengths across corners and stops once
    /// <paramref name="moveDistance"/> is used up. The last polyline point is never a node.
    /// </summary>
    public static List<Vector3> PolylineWalk(Vector3 start, List<Vector3> p, float partLength, float curveRate, float moveDistance,
        Func<Vector3, Vector3> side)
    {
        var nodes = new List<Vector3> { start, p[0] };
        var acc = 0f;
        var carry = 0f;
        var remaining = moveDistance;
        for (var i = 1; i < p.Count; i++)
        {
            var seg = p[i] - p[i - 1];
            var dir = seg.Normalized();
            acc += seg.Length() / partLength;
            var pos = p[i - 1];
            while (true)
            {
                if (acc - carry <= 1f)
                {
                    carry = acc;
                    break;
                }
                var s = side(dir);
                if (carry > 0f)
                {
                    pos += dir * ((1f - carry) * partLength);
                    carry = 0f;
                }
                else pos += dir * partLength;
                nodes.Add(pos + s * curveRate);
                acc -= 1f;
                remaining -= partLength;
                if (remaining <= 0f) break;
            }
            if (remaining <= 0f) break;
        }
        return nodes;
    }

    public static Vector3 Left(Vector3 dir) => Vector3.Cross(Vec3.Up, dir);
    public static Vector3 Right(Vector3 dir) => Vector3.Cross(dir, Vec3.Up);
}

/// <summary>A quadratic curve from the owner to tar[2], pulled toward tar[1] lifted to twice its height.</summary>
public sealed class MakeCurve : ActionTask<Transform>
{
    public BBParameter<List<Transform>> tar = new();
    public BBParameter<Spline> path = new();

    protected override void OnExecute()
    {
        var list = tar.value;
        if (list == null || list.Count < 3 || list[1] == null || list[2] == null)
        {
            NodeCanvasTools.TaskLogError(this, "tar needs three targets");
            EndAction(false);
            return;
        }
        var mid = list[1].position;
        path.value = SplineNodes.Build([agent!.position, mid with { Y = mid.Y * 2f }, list[2].position]);
        EndAction(true);
    }
}

/// <summary>A spline over the given points in order.</summary>
public sealed class MakeCurvePoints : ActionTask
{
    public BBParameter<List<Vector3>> points = new();
    public BBParameter<Spline> path = new();

    protected override void OnExecute()
    {
        var list = points.value;
        if (list == null)
        {
            EndAction(false);
            return;
        }
        path.value = SplineNodes.Build(new List<Vector3>(list));
        EndAction(true);
    }
}

/// <summary>The shared part of the polyline builders: the walk along the points, with a side rule of each.</summary>
public abstract class PolylineSplineTask : ActionTask<Transform>
{
    public BBParameter<List<Vector3>> points = new();
    public BBParameter<float> partLength = new();
    public BBParameter<float> curveRate = new();
    public BBParameter<float> moveDistance = new();
    public BBParameter<Spline> path = new();

    /// <summary>The side each new node is pushed to, given the segment's direction; called once per node.</summary>
    protected abstract Func<Vector3, Vector3> SideRule();

    protected override void OnExecute()
    {
        var list = points.value;
        if (list == null || list.Count < 2)
        {
            Log.Error("* at Make Spline Snake Points : Source Points is less than 2");
            EndAction(false);
            return;
        }
        path.value = SplineNodes.Build(SplineNodes.PolylineWalk(agent!.position, list, partLength.value, curveRate.value, moveDistance.value, SideRule()));
        EndAction(true);
    }
}

/// <summary>A curve along a polyline with every node pushed to one side.</summary>
public sealed class MakeGoSplineDirPoints : PolylineSplineTask
{
    public BBParameter<bool> isLeft = new();

    protected override Func<Vector3, Vector3> SideRule() => isLeft.value ? SplineNodes.Left : SplineNodes.Right;
}

/// <summary>A curve along a polyline whose nodes swing to alternate sides, the first side drawn at random.</summary>
public sealed class MakeGoSplineSnakePoints : PolylineSplineTask
{
    protected override Func<Vector3, Vector3> SideRule()
    {
        var flag = SpawnRandom.Range(1, 100) % 2;
        return dir =>
        {
            var s = flag == 0 ? SplineNodes.Left(dir) : SplineNodes.Right(dir);
            flag ^= 1;
            return s;
        };
    }
}

/// <summary>A zigzag straight toward a point: one node every part length, a side node half-way between.</summary>
public sealed class MakeGoSplineSnake : ActionTask<Transform>
{
    public BBParameter<Vector3> targetPos = new();
    public BBParameter<float> partLength = new();
    public BBParameter<float> curveRate = new();
    public BBParameter<Spline> path = new();

    protected override void OnExecute()
    {
        var a = agent!.position;
        var t = targetPos.value;
        var part = partLength.value;
        var n = (int)MathF.Floor(Vector3.Distance(t, a) / part);
        var dir = (t - a).Normalized();
        var r = SpawnRandom.Range(1, 100);
        var nodes = new List<Vector3> { a };
        if (n > 0)
        {
            var flag = r % 2;
            for (var k = 0; k < n; k++)
            {
                nodes.Add(a + dir * (part * k));
                flag ^= 1;
                var s = flag == 1 ? SplineNodes.Right(dir) : SplineNodes.Left(dir);
                nodes.Add(a + dir * ((k + 0.5f) * part) + s * curveRate.value);
            }
        }
        nodes.Add(t);
        path.value = SplineNodes.Build(nodes);
        EndAction(true);
    }
}

/// <summary>A curve through random points of a move step's target boxes, ends repeated so it reaches them.</summary>
public sealed class ExtractMoveDataGoSpline : ActionTask<Transform>
{
    public BBParameter<MoveItem> moveData = new();
    /// <summary>Start at the owner, heading straight on for half the way to the first box.</summary>
    public bool isAgnetPoint;
    public BBParameter<Spline> path = new();

    protected override void OnExecute()
    {
        var m = moveData.value;
        if (m == null)
        {
            Log.Error("* at Extract Move Data GoSpline : move data is null.");
            EndAction(false);
            return;
        }
        var boxes = m.targetTransf ?? [];
        if (boxes.Length < 2 || boxes.Any(b => b == null))
        {
            Log.Error("* at Extract Move Data GoSpline : not enough point to make path (point < 2).");
            EndAction(false);
            return;
        }
        var q0 = FindPointInRect.FindPointInRectTransform(boxes[0]!);
        var nodes = new List<Vector3>();
        if (isAgnetPoint)
        {
            var self = agent!;
            var a = self.position;
            nodes.Add(a);
            nodes.Add(a);
            nodes.Add(a + self.forward * (Vector3.Distance(q0, a) * 0.5f));
        }
        else
        {
            nodes.Add(q0);
            nodes.Add(q0);
        }
        for (var j = 1; j < boxes.Length - 1; j++) nodes.Add(FindPointInRect.FindPointInRectTransform(boxes[j]!));
        var last = FindPointInRect.FindPointInRectTransform(boxes[^1]!);
        nodes.Add(last);
        nodes.Add(last);
        path.value = SplineNodes.Build(nodes);
        EndAction(true);
    }
}

/// <summary>The spline node nearest to a point.</summary>
public sealed class FindNearPathPoint : ActionTask
{
    public BBParameter<Spline> path = new();
    public BBParameter<Vector3> refPoint = new();
    public BBParameter<Vector3> targetPoint = new();

    protected override void OnExecute()
    {
        var s = path.value;
        if (s == null)
        {
            NodeCanvasTools.TaskLogError(this, "path is null");
            EndAction(false);
            return;
        }
        var best = float.MaxValue;
        var reference = refPoint.value;
        foreach (var node in s.Nodes)
        {
            var d = Vector3.DistanceSquared(node, reference);
            if (d < best)
            {
                best = d;
                targetPoint.value = node;
            }
        }
        EndAction(true);
    }
}

/// <summary>Eases the owner's local position to a target (plus an offset) over the time the distance takes at a speed.</summary>
public sealed class MoveToLocalPosition : ActionTask<Transform>
{
    public BBParameter<Vector3> targetLocalPosition = new();
    public BBParameter<float> speed = new();
    public BBParameter<Vector3> offset = new();
    public BBParameter<AnimationCurve> curve = new();

    float moveTime, curTime, percent, deltaTime, oldElapsedTime;
    Vector3 originPos, targetPos;

    protected override void OnExecute()
    {
        var self = agent!;
        moveTime = Vector3.Distance(targetLocalPosition.value, self.localPosition) / speed.value;
        curTime = 0f;
        originPos = self.localPosition;
        targetPos = targetLocalPosition.value + offset.value;
        oldElapsedTime = elapsedTime;
    }

    protected override void OnUpdate()
    {
        deltaTime = elapsedTime - oldElapsedTime;
        oldElapsedTime = elapsedTime;
        curTime += deltaTime;
        percent = curTime / moveTime;
        var self = agent!;
        // A zero distance at zero speed is 0/0: nothing to do and no time to take, so it never arrives.
        if (float.IsNaN(percent) || percent < 1f)
        {
            if (float.IsNaN(percent)) return;
            var c = curve.value;
            var k = Mathf.Clamp01(c != null ? c.Evaluate(percent) : percent);
            self.localPosition = Vector3.Lerp(originPos, targetPos, k);
            return;
        }
        self.localPosition = targetPos;
        EndAction(true);
    }
}
