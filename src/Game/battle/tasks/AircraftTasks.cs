using RailStrike.Engine;
using Utils;

namespace RailStrike.Game;

// The leaf tasks an aircraft's tree flies it with. All but the banking task do their whole work in their
// start step and end with success.

/// <summary>Starts a turn toward the pitch and yaw of <see cref="target"/>'s forward direction; the tree moves on while it turns.</summary>
public sealed class RotateToTargetDirection : ActionTask<EnemyAircraft>
{
    public BBParameter<Transform> target = new();
    public BBParameter<float> time = new() { value = 2f };
    public BBParameter<AnimationCurve> curve = new();

    protected override void OnExecute()
    {
        if (target.value == null)
        {
            NodeCanvasTools.TaskLogError(this, "target is null");
            EndAction(false);
            return;
        }
        ((EnemyAircraft)agent!).RotateToNextWaypointDirection(target.value, time.value, curve.value);
        EndAction(true);
    }
}

/// <summary>The number of waypoints of the aircraft's path.</summary>
public sealed class GetPathCount : ActionTask<EnemyAircraft>
{
    public BBParameter<int> maxPathCount = new();

    protected override void OnExecute()
    {
        var path = ((EnemyAircraft)agent!).path;
        if (path == null)
        {
            NodeCanvasTools.TaskLogError(this, "path is null");
            EndAction(false);
            return;
        }
        maxPathCount.value = path.GetWaypointCount();
        EndAction(true);
    }
}

/// <summary>The waypoint at <see cref="index"/> of the aircraft's path.</summary>
public sealed class GetPathPoint : ActionTask<EnemyAircraft>
{
    public BBParameter<int> index = new();
    public BBParameter<Transform> point = new();

    protected override void OnExecute()
    {
        var path = ((EnemyAircraft)agent!).path;
        var p = path?.GetWaypoint(index.value);
        if (p == null)
        {
            NodeCanvasTools.TaskLogError(this, $"path has no waypoint {index.value}");
            EndAction(false);
            return;
        }
        point.value = p;
        EndAction(true);
    }
}

/// <summary>One missile from each launch point.</summary>
public sealed class Aircraft_LaunchMissle : ActionTask<EnemyAircraft>
{
    protected override void OnExecute()
    {
        ((EnemyAircraft)agent!).LaunchMissle();
        EndAction(true);
    }
}

/// <summary>One missile, from the left launch point when <see cref="isLeft"/> is set, else from the right one.</summary>
public sealed class Aircraft_LaunchMissle_One : ActionTask<EnemyAircraft>
{
    public BBParameter<bool> isLeft = new();

    protected override void OnExecute()
    {
        ((EnemyAircraft)agent!).LaunchMissle(isLeft.value);
        EndAction(true);
    }
}

/// <summary>Kept for trees that name it: aircraft carry no soldiers.</summary>
public sealed class Aircraft_DropSoldier : ActionTask<EnemyAircraft>
{
    protected override void OnExecute() => EndAction(true);
}

/// <summary>Banks the aircraft toward <see cref="curPoint"/> every tick until the tree interrupts it.</summary>
public sealed class Aircraft_UpdateAnimation : ActionTask<Animator>
{
    public BBParameter<Transform> curPoint = new();

    protected override void OnUpdate()
    {
        var animator = (Animator)agent!;
        var point = curPoint.value;
        if (point == null) return;
        var h = EnemyAircraft.BankValue(animator.transform, point.position);
        animator.SetFloat(EnemyAircraft.BankParameter, h, EnemyAircraft.BankDamping, Time.deltaTime);
    }
}
