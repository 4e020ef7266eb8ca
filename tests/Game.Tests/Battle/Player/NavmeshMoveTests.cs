/*
 * Checks how the rider moves along a path of waypoints, fires one event per point, and pauses,
 * resumes and stops; the last tests cover the path containers. RailRig supplies four points 4
 * units apart on z and records the index of each fired event in Fired. A ride needs two calls:
 * StartMove places the rider and fires the start event, and Resume sets it moving. Pauses are
 * counted in game time, so Time.timeScale stretches them.
 */
using RailStrike.Game.Tests.Support;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game.Tests.Battle.Player;

public class NavmeshMoveTests
{
    [Fact]
    public void StartMove_FiresStartEventAndStandsStill_UntilResumeRidesToTheEnd()
    {
        using var rig = new RailRig();
        rig.Host.Step();
        rig.Mover.StartMove();
        Assert.Equal([0], rig.Fired);
        Assert.Equal(0f, rig.Z, 2);

        // Waits long enough that a rider who set off without Resume would be seen.
        rig.Host.Step(120);
        Assert.Equal([0], rig.Fired);
        Assert.Equal(0f, rig.Z, 2);

        rig.Mover.Resume();
        rig.Host.StepUntil(() => rig.Mover.Finished, 600, "ride to the last point");
        Assert.Equal([0, 1, 2, 3], rig.Fired);
        Assert.Equal(12f, rig.Z, 1);

        // Nothing after the last point.
        rig.Host.Step(60);
        Assert.Equal([0, 1, 2, 3], rig.Fired);
    }

    [Fact]
    public void Pause_WithTime_ResumesByItselfAfterThatMuchGameTime()
    {
        using var rig = new RailRig();
        // Pausing from inside the event makes the stop happen at point 1 itself, where z is 4.
        rig.Mover.events[1]!.AddListener(() => rig.Mover.Pause(2f));
        rig.RideTo(1);
        var at = Time.time;

        // Just past 4, so the rider counts as gone only after really moving off. The upper bound
        // of 2.2 leaves room for that.
        rig.Host.StepUntil(() => rig.Z > 4.05f, 600, "leaving point 1");
        Assert.InRange(Time.time - at, 1.95f, 2.2f);
        Assert.False(rig.Mover.waiting);
    }

    [Fact]
    public void Pause_InSlowedTime_LastsTheGameSecondsNotTheRealOnes()
    {
        using var rig = new RailRig();
        rig.Mover.events[1]!.AddListener(() => rig.Mover.Pause(1f));
        rig.RideTo(1);
        Time.timeScale = 0.5f;
        var real = Time.unscaledTime;
        rig.Host.StepUntil(() => !rig.Mover.waiting, 600, "auto-resume");
        // One game second at half speed takes two real seconds.
        Assert.InRange(Time.unscaledTime - real, 1.95f, 2.1f);
    }

    [Fact]
    public void Pause_Zero_WaitsForResume_AndASecondPauseReplacesTheFirstsAutoResume()
    {
        using var rig = new RailRig();
        rig.Mover.events[1]!.AddListener(() => { rig.Mover.Pause(1f); rig.Mover.Pause(0f); });
        rig.RideTo(1);

        // Gives the first pause's one second ample time to run out. The rider must still wait,
        // because the second pause of 0 has no end of its own.
        rig.Host.Step(300);
        Assert.True(rig.Mover.waiting);
        Assert.Equal(4f, rig.Z, 1);
        Assert.Equal([0, 1], rig.Fired);

        rig.Mover.Resume();
        // A second Resume must change nothing: each later event still fires once.
        rig.Mover.Resume();
        rig.Host.StepUntil(() => rig.Mover.Finished, 600, "ride on after resume");
        Assert.Equal([0, 1, 2, 3], rig.Fired);
    }

    [Fact]
    public void Stop_DuringAWalk_HoldsTheRiderAndEndsAPendingAutoResume()
    {
        using var rig = new RailRig();
        rig.StartRiding();
        rig.Host.StepUntil(() => rig.Z > 1f, 120, "walking");
        rig.Mover.Pause(0.5f);
        // Stop comes while the half-second pause is pending, so that pause must not set the rider
        // moving when it ends.
        rig.Mover.Stop();
        var z = rig.Z;

        rig.Host.Step(300);
        Assert.Equal(z, rig.Z, 3);
        Assert.True(rig.Agent.isStopped);
        Assert.Equal([0], rig.Fired);
    }

    [Fact]
    public void StartMove_ClampsTheStartPointAndPadsTheEvents()
    {
        using var rig = new RailRig();
        // Leaves 2 events for 4 points and asks for start point 9. StartMove limits the start to
        // 3, the last index, and fills the list up to 4 again.
        rig.Mover.events.RemoveRange(2, 2);
        rig.Mover.startPoint = 9;
        rig.Host.Step();
        rig.Mover.StartMove();
        Assert.Equal(3, rig.Mover.startPoint);
        Assert.Equal(4, rig.Mover.events.Count);
        Assert.Equal(12f, rig.Z, 1);
    }

    [Fact]
    public void StartMove_WithoutAPath_WarnsAndDoesNothing()
    {
        using var rig = new RailRig();
        rig.Mover.pathContainer = null;
        rig.Mover.StartMove();
        Assert.True(rig.Game.Logged(LogLevel.Warning, "Rider has no path! Please set Path Container."));
        Assert.Empty(rig.Fired);
    }

    [Fact]
    public void FirstLevel_ReportsEveryWaypointReached_StartIncluded()
    {
        using var rig = new RailRig();
        PlayerData.Instance.CurrenPassLevelID = 1001;
        rig.StartRiding();
        rig.Host.StepUntil(() => rig.Mover.Finished, 600, "ride");
        // The level number is part of the event name, so the prefix has to match the level set
        // above.
        var sent = Analytics.DesignStartingWith("Analysis_InLevel_1001ail:").Select(e => e.Name).ToList();
        Assert.Equal(["Analysis_InLevel_1001ail:0", "Analysis_InLevel_1001ail:1", "Analysis_InLevel_1001ail:2", "Analysis_InLevel_1001ail:3"], sent);
    }

    [Fact]
    public void BezierSegment_SamplesTenTimesTheDetailPlusOne()
    {
        var points = new List<System.Numerics.Vector3>();
        BezierPath.SampleSegment(points, new(0, 0, 0), new(0, 0, 1), new(0, 0, 2), new(0, 0, 3), 0.5f);
        Assert.Equal(6, points.Count);
        Assert.Equal(3f, points[^1].Z, 4);
        // The control points are evenly spaced, so z grows evenly: a fifth of the way along 3
        // units is 0.6.
        Assert.Equal(0.6f, points[1].Z, 4);
    }

    [Fact]
    public void BezierPath_JoinsItsWaypointsBySegments_AndCountsTenPointsPerSegment()
    {
        using var rig = new RailRig();
        var go = new GameObject("Curve");
        var path = go.AddComponent<BezierPath>();
        var nodes = new Transform[3];
        for (var i = 0; i < 3; i++)
        {
            nodes[i] = new GameObject("W" + i).transform;
            nodes[i].position = new System.Numerics.Vector3(0, 0, 10 * i);
            for (var h = 0; h < 2; h++)
            {
                var handle = new GameObject("H").transform;
                handle.SetParent(nodes[i]);
                // One handle lies 3 units before the waypoint and one 3 units after it.
                handle.localPosition = new System.Numerics.Vector3(0, 0, h == 0 ? -3 : 3);
            }
        }
        path.Create(nodes, true);
        Assert.Equal(3, path.GetWaypointCount());
        Assert.Same(nodes[1], path.GetWaypoint(1));
        Assert.Same(path.transform, nodes[2].parent);
        // Two segments of 11 samples each. The middle waypoint is stored twice, as the end of one
        // segment and the start of the next.
        Assert.Equal(22, path.GetPathPoints(false).Length);
        Assert.Equal(20f, path.GetPathPoints(false)[^1].Z, 4);
        // The lookup counts ten points per segment, so 0, 10 and 20 name waypoints and the other
        // values give -1.
        Assert.Equal([0, -1, 1, -1, 2, -1], new[] { 0, 5, 10, 15, 20, 25 }.Select(path.GetWaypointIndex));
    }

    [Fact]
    public void Path_RefusesFewerThanTwoWaypoints_AndAnswersNullOutsideItsRange()
    {
        using var rig = new RailRig();
        rig.PathContainer.Create([rig.PathContainer.waypoints[0]], false);
        Assert.True(rig.Game.Logged(LogLevel.Warning, "Not enough waypoints placed, min is 2. Cancelling."));
        // The refused call leaves the old four waypoints in place, so valid indices are still 0 to
        // 3.
        Assert.Equal(4, rig.PathContainer.GetWaypointCount());
        Assert.Null(rig.PathContainer.GetWaypoint(-1));
        Assert.Null(rig.PathContainer.GetWaypoint(4));
    }
}
