using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;
using Talmor.Common;

namespace RailStrike.Game.Tests.Battle.Player;

/// <summary>Flat walkable ground, a straight path of waypoints along z and a rider with an agent and a mover.</summary>
sealed class RailRig : IDisposable
{
    public readonly GameHost Game = new();
    public readonly Talmor.Common.Path PathContainer;
    public readonly NavmeshMove Mover;
    public readonly NavMeshAgent Agent;
    /// <summary>Arrivals in order, by waypoint index.</summary>
    public readonly List<int> Fired = new();

    public RailRig(int points = 4, float spacing = 4f, float speed = 4f)
    {
        var ground = new GameObject("Walkable");
        var surface = ground.AddComponent<NavSurface>();
        surface.areas.Add(new NavArea { points = [new(-20, 0, -10), new(20, 0, -10), new(20, 0, 60), new(-20, 0, 60)] });

        var pathGo = new GameObject("Path");
        PathContainer = pathGo.AddComponent<Talmor.Common.Path>();
        var nodes = new Transform[points];
        for (var i = 0; i < points; i++)
        {
            var n = new GameObject("P" + i);
            n.transform.SetParent(pathGo.transform);
            n.transform.position = new Vector3(0, 0, i * spacing);
            nodes[i] = n.transform;
        }
        PathContainer.waypoints = nodes;

        var rider = new GameObject("Rider");
        Agent = rider.AddComponent<NavMeshAgent>();
        Agent.speed = speed;
        Agent.acceleration = 100f;
        Mover = rider.AddComponent<NavmeshMove>();
        Mover.pathContainer = PathContainer;
        for (var i = 0; i < points; i++)
        {
            var index = i;
            var e = new WaypointEvent();
            e.AddListener(() => Fired.Add(index));
            Mover.events.Add(e);
        }
    }

    public HeadlessHost Host => Game.Host;
    public Vector3 Position => Mover.transform.position;
    public float Z => Mover.transform.position.Z;

    /// <summary>Starts the ride and lets it go, as the wave spawner does once nothing is left.</summary>
    public void StartRiding()
    {
        Host.Step();
        Mover.StartMove();
        Mover.Resume();
    }

    /// <summary>Starts the ride and steps until waypoint <paramref name="index"/> has fired.</summary>
    public void RideTo(int index)
    {
        StartRiding();
        Host.StepUntil(() => Fired.Contains(index), 600, "arrival at point " + index);
    }

    public void Dispose() => Game.Dispose();
}
