using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Engine.Tests.Navigation;

public class NavigationTests
{
    static HeadlessHost Host() => new(frameSeconds: 0.02);

    /// <summary>A 20 × 20 floor at height 0 with a wall across the middle that leaves a gap at x > 6.</summary>
    static NavSurface Level(float y = 0f)
    {
        var go = new GameObject("Nav");
        var s = go.AddComponent<NavSurface>();
        s.cellSize = 0.25f;
        s.agentRadius = 0.3f;
        s.areas.Add(new NavArea { points = [new(-10, y, -10), new(10, y, -10), new(10, y, 10), new(-10, y, 10)] });
        s.obstacles.Add(new NavObstacle { center = new Vector3(-2, y, 0), size = new Vector3(16, 1, 1) });
        return s;
    }

    static NavMeshAgent Agent(Vector3 at)
    {
        var go = new GameObject("Agent");
        go.transform.position = at;
        var a = go.AddComponent<NavMeshAgent>();
        a.speed = 4f;
        a.acceleration = 20f;
        return a;
    }

    [Fact]
    public void Path_GoesAroundTheObstacle()
    {
        using var host = Host();
        Level();
        var path = new NavMeshPath();
        Assert.True(NavMesh.CalculatePath(new Vector3(0, 0, -5), new Vector3(0, 0, 5), NavMesh.AllAreas, path));
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.True(path.corners.Length >= 3, "a detour has turns");
        Assert.Contains(path.corners, c => c.X > 6.2f);
        Assert.Equal(new Vector3(0, 0, 5), path.corners[^1]);
        // No leg of the path crosses the wall (x -10..6, z -0.5..0.5, grown by the agent radius).
        for (var i = 1; i < path.corners.Length; i++)
            for (var t = 0f; t <= 1f; t += 0.01f)
            {
                var p = Vector3.Lerp(path.corners[i - 1], path.corners[i], t);
                Assert.False(p.X < 6.3f && MathF.Abs(p.Z) < 0.8f, $"path point {p} is inside the wall");
            }
    }

    [Fact]
    public void Agent_WalksAroundTheObstacle_AndArrives()
    {
        using var host = Host();
        Level();
        var a = Agent(new Vector3(0, 0, -5));
        Assert.True(a.isOnNavMesh);
        Assert.True(a.SetDestination(new Vector3(0, 0, 5)));
        Assert.True(a.hasPath);
        Assert.False(a.pathPending);
        Assert.Equal(NavMeshPathStatus.PathComplete, a.pathStatus);
        var start = a.remainingDistance;
        Assert.True(start > 12f, $"the detour is longer than the straight line ({start})");
        var maxSpeed = 0f;
        host.StepUntil(() =>
        {
            var p = a.transform.position;
            Assert.False(p.X < 6.3f && MathF.Abs(p.Z) < 0.8f, $"agent at {p} walked into the wall");
            maxSpeed = MathF.Max(maxSpeed, a.velocity.Length());
            return a.remainingDistance <= a.stoppingDistance && a.velocity == Vector3.Zero;
        }, 2000, "agent arrives");
        Assert.True(Vector3.Distance(a.transform.position, new Vector3(0, 0, 5)) < 0.05f);
        Assert.True(maxSpeed <= 4.01f && maxSpeed > 3.5f, $"top speed {maxSpeed}");
        Assert.True(Vector3.Dot(a.transform.forward, Vec3.Back) < 0.99f, "it turned toward where it walked");
    }

    [Fact]
    public void Agent_StoppedAndStoppingDistance()
    {
        using var host = Host();
        Level();
        var a = Agent(new Vector3(8, 0, -5));
        a.stoppingDistance = 1f;
        a.SetDestination(new Vector3(8, 0, 5));
        host.Step(10);
        var at = a.transform.position;
        a.isStopped = true;
        host.Step(20);
        Assert.Equal(at, a.transform.position);
        Assert.Equal(Vector3.Zero, a.velocity);
        a.isStopped = false;
        host.StepUntil(() => a.velocity == Vector3.Zero && a.remainingDistance <= a.stoppingDistance, 1000, "stops within stopping distance");
        Assert.InRange(a.remainingDistance, 0.9f, 1.0001f);
        Assert.True(a.hasPath);
    }

    [Fact]
    public void Agent_WarpResetPathAndMove()
    {
        using var host = Host();
        Level();
        var a = Agent(new Vector3(0, 0, -5));
        a.SetDestination(new Vector3(0, 0, 5));
        Assert.True(a.Warp(new Vector3(3, 0.4f, 6)));
        Assert.False(a.hasPath);
        Assert.Equal(new Vector3(3, 0, 6), a.transform.position);
        Assert.False(a.Warp(new Vector3(50, 0, 50)));
        Assert.Equal(new Vector3(3, 0, 6), a.transform.position);

        a.Move(new Vector3(1, 0, 0));
        Assert.Equal(4f, a.transform.position.X, 3);
        a.Move(new Vector3(0, 0, -6)); // into the wall: ends on walkable ground next to it
        Assert.True(a.transform.position.Z > 0.5f);

        a.SetDestination(new Vector3(-3, 0, 6));
        a.ResetPath();
        Assert.False(a.hasPath);
        Assert.Equal(0f, a.remainingDistance);
        host.Step(5);
        Assert.Equal(Vector3.Zero, a.velocity);
    }

    [Fact]
    public void Agent_OffTheMesh_CannotSetADestination()
    {
        using var host = Host();
        Level();
        var a = Agent(new Vector3(40, 0, 40));
        Assert.False(a.isOnNavMesh);
        Assert.False(a.SetDestination(Vector3.Zero));
        Assert.False(a.hasPath);
    }

    [Fact]
    public void UnreachableDestination_GivesAPartialPathToTheNearestPoint()
    {
        using var host = Host();
        var s = Level();
        // Close the gap: the far half cannot be reached.
        s.obstacles.Add(new NavObstacle { center = new Vector3(8, 0, 0), size = new Vector3(5, 1, 1) });
        s.Rebuild();
        var a = Agent(new Vector3(0, 0, -5));
        Assert.True(a.SetDestination(new Vector3(0, 0, 5)));
        Assert.Equal(NavMeshPathStatus.PathPartial, a.pathStatus);
        Assert.True(a.destination.Z < -0.5f);
    }

    [Theory]
    [InlineData(8f, 2f, 0f, 2f, true, 8f)]     // above the floor
    [InlineData(12f, 0f, 0f, 3f, true, 9.7f)]  // beside the floor: nearest point that keeps the agent's clearance
    [InlineData(12f, 0f, 0f, 1f, false, 0f)]   // too far
    [InlineData(0f, 0f, 0f, 2f, true, 0f)]     // inside the wall: pushed out to either side
    [InlineData(40f, 0f, 0f, 40f, true, 9.7f)] // far beside the grid, within reach
    [InlineData(1e7f, 0f, 0f, float.MaxValue, true, 9.7f)] // very far: found at once, not ring by ring
    [InlineData(1e30f, 0f, 0f, float.MaxValue, false, 0f)] // its distance is beyond a float
    [InlineData(float.PositiveInfinity, 0f, 0f, float.MaxValue, false, 0f)] // not a point
    [InlineData(float.NaN, 0f, 0f, 5f, false, 0f)]
    public void SamplePosition_FindsNearestWalkablePoint(float x, float y, float z, float radius, bool found, float expectX)
    {
        using var host = Host();
        Level();
        var ok = NavMesh.SamplePosition(new Vector3(x, y, z), out var hit, radius, NavMesh.AllAreas);
        Assert.Equal(found, ok);
        Assert.Equal(found, hit.hit);
        if (!found) return;
        Assert.Equal(0f, hit.position.Y, 3);
        Assert.InRange(hit.distance, 0f, radius);
        if (x > 1e6f) return;
        if (x == 0f) Assert.True(MathF.Abs(hit.position.Z) >= 0.7f, $"{hit.position}");
        else Assert.InRange(hit.position.X, expectX - 0.1f, expectX + 0.1f);
    }

    [Fact]
    public void SamplePosition_RespectsAreaMaskAndRampHeight()
    {
        using var host = Host();
        var s = new GameObject("Nav").AddComponent<NavSurface>();
        s.areas.Add(new NavArea { points = [new(0, 0, 0), new(10, 5, 0), new(10, 5, 4), new(0, 0, 4)], area = 3 });
        Assert.True(NavMesh.SamplePosition(new Vector3(5, 2.7f, 2), out var hit, 1f, 1 << 3));
        Assert.Equal(2.5f, hit.position.Y, 1);
        Assert.Equal(1 << 3, hit.mask);
        Assert.False(NavMesh.SamplePosition(new Vector3(5, 2.7f, 2), out _, 10f, 1 << 0));
    }

    [Fact]
    public void Surface_FollowsItsTransform_AndBadAreasAreSkipped()
    {
        using var host = Host();
        var s = new GameObject("Nav").AddComponent<NavSurface>();
        s.areas.Add(new NavArea { points = [new(0, 0, 0), new(1, 0, 0)] });
        s.areas.Add(new NavArea { points = [new(-2, 0, -2), new(2, 0, -2), new(2, 0, 2), new(-2, 0, 2)] });
        s.transform.position = new Vector3(100, 3, 0);
        Assert.True(NavMesh.SamplePosition(new Vector3(100, 3, 0), out var hit, 0.1f, -1));
        Assert.Equal(3f, hit.position.Y, 3);
        Assert.False(NavMesh.SamplePosition(Vector3.Zero, out _, 5f, -1));
        s.enabled = false;
        Assert.False(NavMesh.SamplePosition(new Vector3(100, 3, 0), out _, 0.1f, -1));
    }
}
