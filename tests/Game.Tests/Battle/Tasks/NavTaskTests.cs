/*
 * Exercises code that needs a real navigation mesh. Floor lays the mesh, Walker adds an agent with
 * the stuck test beside it, and a frame is stepped before either the agent or the search uses the
 * mesh.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;

namespace RailStrike.Game.Tests.Battle.Tasks;

/// <summary>The tasks and the stuck test that read the navigation mesh, on a plain floor.</summary>
public class NavTaskTests
{
    static void Floor()
    {
        var s = new GameObject("Nav").AddComponent<NavSurface>();
        // A 20 by 20 square at height 0 around the origin, large enough to hold the points used
        // below.
        s.areas.Add(new NavArea { points = [new(-10, 0, -10), new(10, 0, -10), new(10, 0, 10), new(-10, 0, 10)] });
    }

    static (NavMeshAgent agent, TestAgentBlock test) Walker(float speed)
    {
        var go = new GameObject("soldier");
        var agent = go.AddComponent<NavMeshAgent>();
        agent.speed = speed;
        // High acceleration brings the agent to its speed almost at once, so speed alone decides
        // the stuck result.
        agent.acceleration = 100f;
        var test = go.AddComponent<TestAgentBlock>();
        return (agent, test);
    }

    [Theory]
    [InlineData(0.1f, true)]
    [InlineData(3f, false)]
    public void StuckTest_SamplesEveryHalfSecondOfPathFollowing(float speed, bool stuck)
    {
        using var host = new GameHost();
        Floor();
        var (agent, test) = Walker(speed);
        host.Host.Step();
        agent.SetDestination(new Vector3(0, 0, 9));
        // In half a second the slow agent covers 0.05 m and the fast one 1.5 m. After 1.2 s
        // neither has reached the goal 9 m away.
        host.Host.StepSeconds(1.2);
        Assert.Equal(stuck, test.IsBlock);
    }

    [Fact]
    public void StuckTest_WithoutAPath_KeepsItsLastAnswer()
    {
        using var host = new GameHost();
        Floor();
        var (agent, test) = Walker(0.1f);
        host.Host.Step();
        agent.SetDestination(new Vector3(0, 0, 9));
        host.Host.StepSeconds(1.2);
        Assert.True(test.IsBlock);
        // Without a path no new sample is taken, so the old true remains.
        agent.ResetPath();
        agent.speed = 5f;
        host.Host.StepSeconds(1.2);
        Assert.True(test.IsBlock);
    }

    [Fact]
    public void WalkPointSearch_OnAFloor_FindsAMeshPointNearTheRing()
    {
        using var host = new GameHost();
        Floor();
        host.Host.Step();
        var run = TaskRunner.Condition("CheckNavmeshWalkPoint", """ "fromPoint": [0, 0, -5], "toPoint": [2, 0, 2], "returnPos": {"bb":"p"} """);
        Assert.True(run.Run());
        var p = run.Get<Vector3>("p");
        // The ring lies about 0.433 from the target; the rest of 0.9 allows for the mesh point
        // being off its centre.
        Assert.True(Vector3.Distance(new Vector3(2, 0, 2), p) < 0.9f, p.ToString());
        Assert.Single(run.Task<CheckNavmeshWalkPoint>().TriedCentres);
    }
}
