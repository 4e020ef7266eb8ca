/*
 * Drives the movement tasks through simulated time. Run starts a task: one that can finish or fail
 * at once does so there, and otherwise Result stays null while host.Host.Step advances frames
 * until the task ends. The checks compare the object's transform, the blackboard time and the
 * progress kept on GoSplineMoveData or JumpMoveData components. Frame counts are chosen from the
 * expected duration at 60 frames per second, so changing a speed or distance means recalculating
 * them.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;

namespace RailStrike.Game.Tests.Battle.Tasks;

/// <summary>Spline moves, jumps and turns, on the host's 60 frames per second.</summary>
public class MoveTaskTests
{
    /// <summary>
    /// Slope 1 at both keys makes the curve a straight line, so progress along a path equals the
    /// elapsed share of the time and positions can be worked out by hand.
    /// </summary>
    const string Linear = """ {"keys":[{"time":0,"value":0,"inTangent":1,"outTangent":1},{"time":1,"value":1,"inTangent":1,"outTangent":1}]} """;

    static Spline Built(params Vector3[] nodes)
    {
        var s = new Spline(nodes);
        s.BuildPath();
        return s;
    }

    [Fact]
    public void SplineMove_AtASpeed_TakesTheStraightLength_AndEndsOnTheLastNode()
    {
        using var host = new GameHost();
        // Nodes 2, 3 and 3 apart: 8 m of polyline at 4 m/s is 2 s, whatever the curve's own length.
        var path = Built(Vector3.Zero, new(2, 0, 0), new(2, 0, 3), new(5, 0, 3));
        var run = TaskRunner.Action("GoSplineMove", """ "path": {"bb":"path"}, "speed": 4, "time": {"bb":"time"} """).Set("path", path).Declare("time", 0f);
        run.Run();
        Assert.Equal(2f, run.Get<float>("time"));
        // Two seconds are 120 frames. After 100 the move must still be running, and after 125 it
        // must be over.
        host.Host.Step(100);
        Assert.Null(run.Result);
        host.Host.Step(25);
        Assert.True(run.Result);
        Assert.Equal(new Vector3(5, 0, 3), run.Object.transform.position);
        Assert.False(run.Object.GetComponent<GoSplineMoveData>()!.isMoving);
    }

    [Fact]
    public void SplineMove_WithoutSpeedOrTime_LandsAtOnce_AndWithoutAPathFails()
    {
        using var host = new GameHost();
        // With neither speed nor time the duration is zero, so the move completes inside Run, with
        // no frame stepped, and puts the object on the last node.
        var run = TaskRunner.Action("GoSplineMove", """ "path": {"bb":"path"}, "speed": 0, "time": 0 """).Set("path", Built(Vector3.Zero, new(0, 0, 7)));
        Assert.True(run.Run());
        Assert.Equal(new Vector3(0, 0, 7), run.Object.transform.position);
        var none = TaskRunner.Action("GoSplineMove", """ "path": {"bb":"nothing"} """);
        Assert.False(none.Run());
        Assert.True(host.Logged(LogLevel.Error, "* at Go Spline Move : path is null."));
    }

    [Fact]
    public void SplineMove_WithAReference_TravelsWithIt()
    {
        using var host = new GameHost();
        var vehicle = new GameObject("truck").transform;
        var run = TaskRunner.Action("GoSplineMove", $$""" "path": {"bb":"path"}, "time": 1, "curve": {{Linear}}, "isRefParent": true, "refTransf": {"bb":"ref"} """)
            .Set("path", Built(Vector3.Zero, new(0, 0, 4))).Set("ref", vehicle);
        run.Run();
        host.Host.Step(30);
        // The vehicle shifts half-way through a one-second move. The last node is (0, 0, 4), so
        // the object must finish at (3, 0, 4): the path is read relative to where the reference is
        // now, not where it was at the start.
        vehicle.position = new Vector3(3, 0, 0);
        host.Host.Step(35);
        Assert.True(run.Result);
        var end = run.Object.transform.position;
        Assert.Equal(3f, end.X, 3);
        Assert.Equal(4f, end.Z, 3);
    }

    [Fact]
    public void Jump_TimedBySpeed_ArcTopHalfTheRaise_EndsAtItsTargetPercent()
    {
        using var host = new GameHost();
        // 10 m at 5 m/s gives 2 s, which replaces the 99 seeded in "time".
        var run = TaskRunner.Action("JumpPointStraight", $$"""
            "targetPos": [0, 0, 10], "speed": 5, "high": 2, "time": {"bb":"time"}, "curve": {{Linear}}, "targetPercent": 0.8, "curPercent": {"bb":"pct"}
            """).Declare("time", 99f);
        run.Run();
        Assert.Equal(2f, run.Get<float>("time"));
        var top = 0f;
        // The cap of 200 frames keeps a jump that does not end from hanging the run; the assertion
        // after the loop then fails instead.
        for (var i = 0; i < 200 && run.Result == null; i++)
        {
            host.Host.Step();
            top = MathF.Max(top, run.Object.transform.position.Y);
        }
        Assert.True(run.Result);
        // Snapped to the landing point at 80 % of its 2 s, before the arc's end.
        Assert.Equal(new Vector3(0, 0, 10), run.Object.transform.position);
        // One frame is 1/120 of the 2 s, about 0.008, so the percent can pass 0.8 only slightly
        // before the jump stops.
        Assert.InRange(run.Get<float>("pct"), 0.8f, 0.82f);
        Assert.InRange(top, 0.9f, 1.0f);
    }

    [Fact]
    public void Jump_WithoutSpeed_EndsOnItsFirstTick_AndWithoutACurveFails()
    {
        using var host = new GameHost();
        // Zero speed gives a time of 0 instead of a division by zero, overwriting the seeded 3.
        // The landing is checked after one more frame.
        var run = TaskRunner.Action("JumpPointStraight", $$""" "targetPos": [4, 0, 0], "speed": 0, "time": {"bb":"time"}, "curve": {{Linear}} """).Declare("time", 3f);
        host.Host.Step();
        run.Run();
        Assert.Equal(0f, run.Get<float>("time"));
        host.Host.Step();
        Assert.True(run.Result);
        Assert.Equal(new Vector3(4, 0, 0), run.Object.transform.position);

        var noCurve = TaskRunner.Action("JumpPointStraight", """ "targetPos": [4, 0, 0], "speed": 1, "curve": {"bb":"none"} """);
        Assert.False(noCurve.Run());
        Assert.True(host.Logged(LogLevel.Error, "at JumpPointStraight.OnExecute : curve is null, please set a curve."));
    }

    [Fact]
    public void Jump_LeftWithoutItsStopStep_ContinuesOnItsOwnPath_FromTheStoredTime()
    {
        using var host = new GameHost();
        var go = new GameObject("jumper");
        var data = go.AddComponent<JumpMoveData>();
        // A set isMoving flag tells the task that a jump is already under way, so it takes the
        // stored path and currentTime instead of building a new arc from the object's position.
        data.isMoving = true;
        data.currentTime = 0.5f;
        data.path = Built(new(0, 0, 0), new(0, 5, 5), new(0, 0, 10));
        // Standing 5 m short of the landing point at 5 m/s: this run lasts 1 s, half of it already done.
        go.transform.position = new Vector3(0, 0, 5);
        var run = TaskRunner.Action("JumpPointStraight", $$""" "targetPos": [0, 0, 10], "speed": 5, "curve": {{Linear}} """, go);
        host.Host.Step();
        run.Run();
        host.Host.Step();
        var p = go.transform.position;
        // Half-way along the stored arc, which peaks at 2.5; a new arc from here would have no height.
        Assert.InRange(p.Y, 2.3f, 2.5f);
        Assert.InRange(p.Z, 4.8f, 5.5f);
        // The remaining half second is about 30 frames, so 70 is ample. Finishing has to clear
        // both the flag and the time, or the next jump would resume this one.
        host.Host.Step(70);
        Assert.True(run.Result);
        Assert.False(data.isMoving);
        Assert.Equal(0f, data.currentTime);
    }

    [Fact]
    public void JumpTime_IsDistanceOverSpeed()
    {
        using var host = new GameHost();
        var run = TaskRunner.Action("JumpPointStraightTime", """ "targetPos": [0, 0, 9], "speed": 3, "time": {"bb":"t"} """);
        Assert.True(run.Run());
        Assert.Equal(3f, run.Get<float>("t"));
    }

    [Fact]
    public void RotateTo_TurnsOneLimitedStep_OrUntilWithinTheAngle()
    {
        using var host = new GameHost();
        // The target is directly behind. At 6 radians per second one frame turns 0.1 radian, about
        // 5.7°, and without waitActionFinish the task succeeds after that single step.
        var once = TaskRunner.Action("RotateTo", """ "target": [0, 0, -10], "speed": 6 """);
        host.Host.Step();
        once.Run();
        host.Host.Step();
        Assert.True(once.Result);
        Assert.InRange(Vec3.Angle(Vec3.Forward, once.Object.transform.forward), 5.6f, 5.9f);

        // Here the turn is 90° at about 5.7° a frame: 10 frames reach 57° and 30 are more than
        // enough. The target is 5 higher, yet forward must stay level, so height is ignored.
        var wait = TaskRunner.Action("RotateTo", """ "target": [10, 5, 0], "speed": 6, "waitActionFinish": true """);
        wait.Run();
        host.Host.Step(10);
        Assert.Null(wait.Result);
        host.Host.Step(20);
        Assert.True(wait.Result);
        var f = wait.Object.transform.forward;
        Assert.InRange(Vec3.Angle(Vec3.Right, f), 0f, 5f);
        Assert.Equal(0f, f.Y, 3);
    }
}
