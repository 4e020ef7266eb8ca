/*
 * Builds spline paths and moves objects along them by running single behaviour-tree tasks, then
 * checks the exact nodes or positions that come out. A test makes a GameHost first, builds a
 * TaskRunner from a task name and a JSON field string, and runs it. Fields written as
 * {"bb":"name"} go through the runner's blackboard, so inputs are put there with Declare or Set
 * before Run and the finished spline is read back from "path". The builders finish inside Run,
 * while the move task needs the host to be stepped before it has a result.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;

namespace RailStrike.Game.Tests.Battle.Tasks;

/// <summary>The node lists the spline builders make, and the tasks that move enemies along them.</summary>
public class SplineTaskTests
{
    static IReadOnlyList<Vector3> Nodes(TaskRunner run) => run.Get<Spline>("path")!.Nodes;

    /// <summary>
    /// Compares by distance, for nodes reached by float arithmetic. Nodes expected to come out bit
    /// for bit are compared with Assert.Equal instead.
    /// </summary>
    static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"{actual} is not {expected}");

    /// <summary>
    /// The distance of 5 holds two whole parts of 2. The nodes run 0, 0, 1, 2, 3, 5 along z: the
    /// start twice, a middle and an end for each part, with the last end moved out to the target so
    /// that the leftover 1 gets no bend of its own.
    /// </summary>
    [Fact]
    public void Snake_TwoAndAHalfPartsAway_MakesSixNodes_MiddlesOnOppositeSides()
    {
        using var host = new GameHost();
        var run = TaskRunner.Action("MakeGoSplineSnake", """ "targetPos": [0, 0, 5], "partLength": 2, "curveRate": 1, "path": {"bb":"path"} """);
        Assert.True(run.Run());
        var n = Nodes(run);
        Assert.Equal(6, n.Count);
        Assert.Equal(SplineKind.CatmullRom, run.Get<Spline>("path")!.Kind);
        Near(Vector3.Zero, n[0]);
        Near(Vector3.Zero, n[1]);
        Near(new Vector3(0, 0, 2), n[3]);
        Near(new Vector3(0, 0, 5), n[5]);
        // Only the size of the first bend is checked, not its side. The second bend must then have
        // the opposite sign, so a snake that starts on either hand passes.
        Assert.Equal(1f, MathF.Abs(n[2].X), 4);
        Assert.Equal(1f, n[2].Z, 4);
        Assert.Equal(-n[2].X, n[4].X, 4);
        Assert.Equal(3f, n[4].Z, 4);
    }

    [Fact]
    public void Snake_CloserThanAPart_IsAStraightLine()
    {
        using var host = new GameHost();
        // A distance of 1.5 is less than one part of 2, so no middle node fits and the spline
        // holds just the start and the target, marked as a Line.
        var run = TaskRunner.Action("MakeGoSplineSnake", """ "targetPos": [0, 0, 1.5], "partLength": 2, "curveRate": 1, "path": {"bb":"path"} """);
        run.Object.transform.position = new Vector3(0, 0, 0);
        Assert.True(run.Run());
        Assert.Equal([Vector3.Zero, new Vector3(0, 0, 1.5f)], Nodes(run));
        Assert.Equal(SplineKind.Line, run.Get<Spline>("path")!.Kind);
    }

    /// <summary>
    /// With a move distance of 5 the node at 6 is still made, because only 4 had been used up when
    /// it was placed. With 100 the 10 m path is the limit, and its end at 10 gets no node.
    /// </summary>
    [Theory]
    [InlineData(5f, new[] { 2f, 4f, 6f })]
    [InlineData(100f, new[] { 2f, 4f, 6f, 8f })]
    public void DirPoints_PlacesNodesEveryPart_OnOneSide_UntilTheDistanceIsUsed(float moveDistance, float[] xs)
    {
        using var host = new GameHost();
        var run = TaskRunner.Action("MakeGoSplineDirPoints", $$"""
            "points": {"bb":"pts"}, "partLength": 2, "curveRate": 0.5, "moveDistance": {{moveDistance}}, "isLeft": true, "path": {"bb":"path"}
            """).Declare("pts", new List<Vector3> { Vector3.Zero, new(10, 0, 0) });
        // The agent stands off the path, so the first node (the agent's position) can be told from
        // the second (the first point).
        run.Object.transform.position = new Vector3(0, 0, -3);
        Assert.True(run.Run());
        var n = Nodes(run);
        // Left of travel along +x is up × x = (0, 0, -1).
        Assert.Equal(new List<Vector3> { new(0, 0, -3), Vector3.Zero }.Concat(xs.Select(x => new Vector3(x, 0, -0.5f))), n);
    }

    [Fact]
    public void DirPoints_CountsPartsAcrossCorners()
    {
        using var host = new GameHost();
        // 3 m, then 0.5 m, then 5 m: the second segment is too short for a node and the carry runs over.
        var run = TaskRunner.Action("MakeGoSplineDirPoints", """
            "points": {"bb":"pts"}, "partLength": 2, "curveRate": 0, "moveDistance": 100, "isLeft": false, "path": {"bb":"path"}
            """).Declare("pts", new List<Vector3> { Vector3.Zero, new(3, 0, 0), new(3.5f, 0, 0), new(3.5f, 0, 5) });
        Assert.True(run.Run());
        var n = Nodes(run);
        // A curve rate of 0 keeps the nodes on the path itself. The node at x = 2 leaves 1 m of
        // the first segment, the short one brings that to 1.5, so the next node lies 0.5 into the
        // last segment. Further ones follow at 2.5 and 4.5, which makes four after the two leading
        // nodes.
        Near(new Vector3(2, 0, 0), n[2]);
        Near(new Vector3(3.5f, 0, 0.5f), n[3]);
        Near(new Vector3(3.5f, 0, 2.5f), n[4]);
        Assert.Equal(6, n.Count);
    }

    [Fact]
    public void SnakePoints_AlternateSides_AndNeedTwoPoints()
    {
        using var host = new GameHost();
        var run = TaskRunner.Action("MakeGoSplineSnakePoints", """
            "points": {"bb":"pts"}, "partLength": 1, "curveRate": 1, "moveDistance": 100, "path": {"bb":"path"}
            """).Declare("pts", new List<Vector3> { Vector3.Zero, new(0, 0, 5) });
        Assert.True(run.Run());
        // The two leading nodes lie on the line and have no side, so they are skipped. A 5 m path
        // with parts of 1 then leaves four bends.
        var sides = Nodes(run).Skip(2).Select(p => MathF.Sign(p.X)).ToList();
        Assert.Equal(4, sides.Count);
        for (var i = 1; i < sides.Count; i++) Assert.Equal(-sides[i - 1], sides[i]);

        run.Set("pts", new List<Vector3> { Vector3.Zero });
        // The board keeps its values between runs. Without this reset the first run's spline would
        // still be there, and the null check below would fail even when the task wrote nothing.
        run.Set("path", null);
        Assert.False(run.Run());
        Assert.Null(run.Get<Spline>("path"));
        Assert.True(host.Logged(LogLevel.Error, "* at Make Spline Snake Points : Source Points is less than 2"));
    }

    [Fact]
    public void MoveDataGoSpline_RepeatsTheEnds_OrStartsStraightAheadFromTheAgent()
    {
        using var host = new GameHost();
        Transform?[] boxes = [TaskRunner.Box("b0", new Vector3(0, 0, 4), Vector3.Zero), TaskRunner.Box("b1", new Vector3(2, 0, 6), Vector3.Zero), TaskRunner.Box("b2", new Vector3(4, 0, 8), Vector3.Zero)];
        var item = new MoveItem { targetTransf = boxes };
        var run = TaskRunner.Action("ExtractMoveDataGoSpline", """ "moveData": {"bb":"m"}, "path": {"bb":"path"} """).Set("m", item);
        Assert.True(run.Run());
        // Three boxes give five nodes, since the first and last are each repeated.
        Assert.Equal([new(0, 0, 4), new(0, 0, 4), new(2, 0, 6), new(4, 0, 8), new(4, 0, 8)], Nodes(run));

        var fromAgent = TaskRunner.Action("ExtractMoveDataGoSpline", """ "moveData": {"bb":"m"}, "isAgnetPoint": true, "path": {"bb":"path"} """).Set("m", item);
        // A quarter turn about the up axis swings the agent's forward from +z to +x. The node
        // straight ahead therefore lands at (2, 0, 0), which shows that the agent's own facing is
        // used and not a world axis.
        fromAgent.Object.transform.rotation = Quat.Euler(0, 90, 0);
        Assert.True(fromAgent.Run());
        var n = Nodes(fromAgent);
        Assert.Equal(6, n.Count);
        Near(Vector3.Zero, n[1]);
        Near(new Vector3(2, 0, 0), n[2]);

        // The board holds this same item, so shortening its array here changes what the next run
        // reads.
        item.targetTransf = [boxes[0]];
        Assert.False(run.Run());
        Assert.True(host.Logged(LogLevel.Error, "* at Extract Move Data GoSpline : not enough point to make path (point < 2)."));
        run.Set("m", null);
        Assert.False(run.Run());
        Assert.True(host.Logged(LogLevel.Error, "* at Extract Move Data GoSpline : move data is null."));
    }

    [Fact]
    public void CurvePoints_AndCurve_AndNearestNode()
    {
        using var host = new GameHost();
        var two = TaskRunner.Action("MakeCurvePoints", """ "points": [[0,0,0],[0,0,3]], "path": {"bb":"path"} """);
        Assert.True(two.Run());
        Assert.Equal(SplineKind.Line, two.Get<Spline>("path")!.Kind);

        // The first entry of "tar" leaves no trace in the nodes. The middle node equals 2 × mid −
        // (start + end) / 2 = (0, 4, 2), the control point with which a quadratic curve passes
        // through "mid" halfway.
        var curve = TaskRunner.Action("MakeCurve", """ "tar": {"bb":"tar"}, "path": {"bb":"path"} """)
            .Declare("tar", new List<Transform> { TaskRunner.Box("unused", Vector3.One), TaskRunner.Box("mid", new Vector3(0, 2, 2)), TaskRunner.Box("end", new Vector3(0, 0, 4)) });
        Assert.True(curve.Run());
        Assert.Equal([Vector3.Zero, new(0, 4, 2), new(0, 0, 4)], Nodes(curve));

        // The answer is the closest node itself, not a point between nodes: (0, 4, 2) is about 1
        // away, the two ends more than 3.
        var near = TaskRunner.Action("FindNearPathPoint", """ "path": {"bb":"path"}, "refPoint": [0, 3, 2.2], "targetPoint": {"bb":"p"} """)
            .Set("path", curve.Get<Spline>("path"));
        Assert.True(near.Run());
        Assert.Equal(new Vector3(0, 4, 2), near.Get<Vector3>("p"));
    }

    [Fact]
    public void MoveToLocalPosition_TimedByTheDistance_EndsAtTargetPlusOffset()
    {
        using var host = new GameHost();
        var run = TaskRunner.Action("MoveToLocalPosition", """ "targetLocalPosition": [0, 0, 2], "speed": 1, "offset": [0, 1, 0], "curve": {"bb":"c"} """)
            .Set("c", AnimationCurve.Linear(0, 0, 1, 1));
        // The return value is ignored because the move spreads over many steps; Result stays null
        // until it ends.
        run.Run();
        host.Host.Step(60);
        Assert.Null(run.Result);
        Assert.InRange(run.Object.transform.localPosition.Z, 0.9f, 1.1f);
        host.Host.Step(65);
        Assert.True(run.Result);
        // The offset shows in the end position as y = 1, on top of the target's z = 2.
        Assert.Equal(new Vector3(0, 1, 2), run.Object.transform.localPosition);

        var still = TaskRunner.Action("MoveToLocalPosition", """ "targetLocalPosition": [0, 0, 0], "speed": 1 """);
        still.Run();
        host.Host.Step();
        Assert.True(still.Result);

        // With speed 0 the task neither moves the object nor finishes, unlike the zero distance
        // above, which succeeds after one step.
        var stuck = TaskRunner.Action("MoveToLocalPosition", """ "targetLocalPosition": [0, 0, 5], "speed": 0 """);
        stuck.Run();
        host.Host.Step(30);
        Assert.Null(stuck.Result);
        Assert.Equal(Vector3.Zero, stuck.Object.transform.localPosition);
    }
}
