/*
 * Checks how PlayerSpawner finds or creates the player and turns per-waypoint data into events on
 * the player's mover. MakeSpawner builds the path, gets the player and then calls SetupPlayer,
 * after which the tests ride the path or call the turn directly. Entry n of the data belongs to
 * waypoint n, so empty entries must keep their place.
 */
using System.Numerics;
using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game.Tests.Battle.Player;

public class PlayerSpawnerTests
{
    /// <summary>
    /// Lays four points 4 units apart on z and takes one list of actions for each point. The rig
    /// already has a player, so the spawner must return that one and not make a second.
    /// </summary>
    static PlayerSpawner MakeSpawner(PlayerRig rig, params List<PointData>[] perPoint)
    {
        var path = new GameObject("Level").AddComponent<Talmor.Common.Path>();
        var nodes = new Transform[4];
        for (var i = 0; i < 4; i++)
        {
            nodes[i] = new GameObject("P" + i).transform;
            nodes[i].SetParent(path.transform);
            nodes[i].position = new Vector3(0, 0, 4 * i);
        }
        // Only point 2 is turned, to face +x, which gives the rotation tests a target of 90
        // degrees.
        nodes[2].rotation = Quat.Euler(0, 90, 0);
        path.waypoints = nodes;
        var spawner = path.gameObject.AddComponent<PlayerSpawner>();
        foreach (var p in perPoint) spawner.actionDatas.Add(new MoveData { pointDatas = p });
        Assert.Same(rig.Player, spawner.GetOrCreatePlayer());
        spawner.SetupPlayer();
        return spawner;
    }

    [Fact]
    public void SetUp_BuildsOneEventPerEntry_EmptyEntriesKeepTheIndicesAligned()
    {
        using var rig = new PlayerRig();
        MakeSpawner(rig, [], [new PointData { playerEvent = EPlayerEvent.PauseMove, pauseTime = 0 }], [], [new PointData { playerEvent = EPlayerEvent.RotateAtPoint }], [new PointData()]);
        var events = rig.Player.NavmeshMove!.events;
        // The number of events follows the five entries, not the four waypoints. An empty entry
        // becomes null, which keeps the rotation at index 3.
        Assert.Equal(5, events.Count);
        Assert.Null(events[0]);
        Assert.Equal(1, events[1]!.ListenerCount);
        Assert.Null(events[2]);
        Assert.Equal(1, events[3]!.ListenerCount);
    }

    [Fact]
    public void Ride_PausesAtThePointItsDataSays_ReadingThePauseTimeWhenItRuns()
    {
        using var rig = new PlayerRig();
        var pause = new PointData { playerEvent = EPlayerEvent.PauseMove, pauseTime = 0 };
        MakeSpawner(rig, [], [pause], [], []);
        pause.pauseTime = 1f; // changed after set-up: the listener reads it when it fires
        var mover = rig.Player.NavmeshMove!;
        mover.StartMove();
        mover.Resume();
        rig.Host.StepUntil(() => mover.waiting, 300, "pause at point 1");
        var at = Time.time;
        // With the pause time of 0 from set-up the rider would wait for Resume, so leaving by
        // itself proves that the later value was read.
        rig.Host.StepUntil(() => !mover.waiting, 300, "auto-resume");
        Assert.InRange(Time.time - at, 0.95f, 1.1f);
        rig.Host.StepUntil(() => mover.Finished, 600, "end");
    }

    [Fact]
    public void RotateAtPoint_TurnsTheBodyToTheWaypointsYaw()
    {
        using var rig = new PlayerRig();
        // Point 2 has two actions, and both must run: the pause holds the rider there while the
        // body turns.
        MakeSpawner(rig, [], [], [new PointData { playerEvent = EPlayerEvent.PauseMove }, new PointData { playerEvent = EPlayerEvent.RotateAtPoint }], []);
        var mover = rig.Player.NavmeshMove!;
        mover.StartMove();
        mover.Resume();
        rig.Host.StepUntil(() => mover.waiting, 600, "stop at point 2");
        rig.Host.Step(240);
        // The turn may end up to about one degree short of the waypoint's yaw.
        Assert.InRange(Quat.Angle(rig.Player.transform.rotation, Quat.Euler(0, 90, 0)), 0f, 1.01f);
    }

    [Fact]
    public void CurveTurn_ASecondOneTakesOverFromWhereTheFirstGotTo()
    {
        using var rig = new PlayerRig();
        MakeSpawner(rig, [], [], [], []);
        var mover = rig.Player.NavmeshMove!;
        mover.StartMove();
        // Sets the position on the path by hand, so the turn can be tested without riding there.
        mover.currentPoint = 1; // next waypoint is point 2, facing +x
        rig.Player.RotateToNextWaypointDirection(1f, Ease.Linear);
        rig.Host.Step(30);
        var midway = Quat.Angle(rig.Player.transform.rotation, Quaternion.Identity);
        // After 30 frames the one-second linear turn is about half done, near 45 of 90 degrees.
        Assert.InRange(midway, 30f, 60f);
        rig.Player.RotateToNextWaypointDirection(1f, Ease.Linear);
        rig.Host.Step(2);
        // A second turn that began again from the starting direction would drop below the midway
        // angle here.
        Assert.True(Quat.Angle(rig.Player.transform.rotation, Quaternion.Identity) >= midway - 0.01f);
        rig.Host.Step(70);
        Assert.InRange(Quat.Angle(rig.Player.transform.rotation, Quat.Euler(0, 90, 0)), 0f, 0.5f);
    }

    [Fact]
    public void GetOrCreatePlayer_AfterThePlayerWasDestroyed_MakesANewOneFromTheTemplate()
    {
        using var rig = new PlayerRig();
        var spawner = new GameObject("Spawner").AddComponent<PlayerSpawner>();
        Assert.Same(rig.Player, spawner.GetOrCreatePlayer());
        EngineObject.Destroy(rig.Player.gameObject);
        // The frame lets the destruction take effect before the spawner looks for a player again.
        rig.Host.Step();
        var fresh = spawner.GetOrCreatePlayer();
        Assert.NotNull(fresh);
        Assert.NotSame(rig.Player, fresh);
    }
}
