/*
 * Feeds an enemy tree from its spawn point in stages: GetSpawnPointMoveData fetches a move step,
 * ExtractMoveData unpacks it, GetMoveDataActionData fetches one of the step's point actions, and
 * ExtractActionData unpacks that. The two count tasks supply the bounds for walking steps and
 * actions by index. The stages share nothing but blackboard variables, so a fetch has to run
 * before the matching extract, and a variable left unwritten still holds what an earlier run put
 * there. A missing source object ends a task with false, which the tree can branch on. Beside this
 * chain stand small helpers that pick points, set soldier flags, read the stuck flag and measure
 * time.
 */
using System.Numerics;
using RailStrike.Engine;
using Utils;

namespace RailStrike.Game;

// The leaf tasks with which enemy trees read their spawn point's move steps and point actions into
// blackboard variables. Each does its whole work in its start step.

/// <summary>Copies the fields of a point action that its type uses; the others keep their values.</summary>
public sealed class ExtractActionData : ActionTask
{
    public BBParameter<PointAction> actionData = new();
    /// <summary>
    /// Tells a reader which of the other outputs belong to the current action; the rest may date
    /// from an earlier one.
    /// </summary>
    public BBParameter<PointActionType> spawnActionType = new();
    public BBParameter<bool> spawnActionEnable = new();
    public BBParameter<float> spawnActionWaitTime = new();
    public BBParameter<PointTargetType> spawnActionTarget = new();
    public BBParameter<float> spawnActionRotateSpeed = new();
    public BBParameter<float> spawnActionAngleDifference = new();
    public BBParameter<PointAnimationType> spawnAniType = new();
    public BBParameter<float> spawnActionTime = new();
    public BBParameter<float> spawnActionSpeed = new();
    public BBParameter<int> spawnActionfrequenc = new();
    /// <summary>
    /// Filled by the two missile launch types, while targetRotatePos below is filled by the Target
    /// type, so an aim point and a turn point do not overwrite each other.
    /// </summary>
    public BBParameter<Vector3> targetActionPos = new();
    public BBParameter<Vector3> targetRotatePos = new();
    public BBParameter<bool> isLeft = new();

    protected override void OnExecute()
    {
        var a = actionData.value;
        // Fails before writing anything, so the outputs still describe the previous action.
        if (a == null)
        {
            EndAction(false);
            return;
        }
        // Written ahead of the switch, so a type without a case below still reports itself and
        // ends in success.
        spawnActionType.value = a.type;
        switch (a.type)
        {
            case PointActionType.Animation:
                spawnAniType.value = a.aniType;
                spawnActionTime.value = a.time;
                spawnActionSpeed.value = a.speed;
                spawnActionfrequenc.value = a.frequenc;
                break;
            case PointActionType.Target:
                spawnActionTarget.value = a.target;
                spawnActionRotateSpeed.value = a.rotateSpeed;
                spawnActionAngleDifference.value = a.angleDifference;
                // Takes the world position at this moment; a transform that moves later is not
                // followed. Without a transform the previous point stays and the task still
                // succeeds.
                if (a.targetPos != null) targetRotatePos.value = a.targetPos.position;
                break;
            // The three switches share one output flag, and spawnActionType says which ability it
            // is meant for.
            case PointActionType.EnableStrafe:
            case PointActionType.EnableCrouch:
            case PointActionType.EnableAttack:
                spawnActionEnable.value = a.enable;
                break;
            case PointActionType.ThrowGrenade:
            case PointActionType.WaitForTime:
                spawnActionWaitTime.value = a.waitTime;
                break;
            case PointActionType.Aircraft_LaunchMissle:
                if (a.targetPos != null) targetActionPos.value = a.targetPos.position;
                break;
            case PointActionType.Aircraft_LaunchMissle_One:
                if (a.targetPos != null) targetActionPos.value = a.targetPos.position;
                isLeft.value = a.isLeft;
                break;
        }
        EndAction(true);
    }
}

/// <summary>Copies the fields of a move step that its move type uses and draws one of its target boxes.</summary>
public sealed class ExtractMoveData : ActionTask
{
    public BBParameter<MoveItem> moveData = new();
    public BBParameter<bool> randomMove = new();
    public BBParameter<MoveTargetType> moveType = new();
    public BBParameter<Transform> targetRange = new();
    public BBParameter<float> speed = new();
    /// <summary>
    /// Shared by Jump and Curve steps, so read it together with moveType. Navmesh and Move steps
    /// leave the previous curve in place.
    /// </summary>
    public BBParameter<AnimationCurve> curve = new();
    public BBParameter<float> highOfDistance = new();
    public BBParameter<JumpAnimType> jumpAnimType = new();
    public BBParameter<bool> canRotateToNext = new();
    public BBParameter<float> rotateTime = new();
    public BBParameter<AnimationCurve> rotateCurve = new();

    protected override void OnExecute()
    {
        var m = moveData.value;
        if (m == null)
        {
            Log.Error("* at Extract Spawn Point Move Data : move data is null.");
            EndAction(false);
            return;
        }
        randomMove.value = m.randomMove;
        moveType.value = m.moveType;
        switch (moveType.value)
        {
            case MoveTargetType.Navmesh:
            case MoveTargetType.Move:
                speed.value = m.speed;
                break;
            case MoveTargetType.Jump:
                speed.value = m.speed;
                highOfDistance.value = m.highOfDistance;
                curve.value = m.curve;
                jumpAnimType.value = m.jumpType;
                break;
            case MoveTargetType.Curve:
                speed.value = m.speed;
                curve.value = m.curve;
                canRotateToNext.value = m.canRotateToNext;
                rotateTime.value = m.rotateTime;
                rotateCurve.value = m.rotateCurve;
                break;
        }
        // Drawn anew on each run, so running the task twice for one step can give two different
        // boxes; later tasks should read targetRange to agree on the destination. The box is not
        // checked, so success says that the step existed, not that it had a box.
        targetRange.value = m.GetTransformRandom();
        EndAction(true);
    }
}

/// <summary>The move step's target box at an index (none outside the array).</summary>
public sealed class ExtractMoveDataTransf : ActionTask
{
    public BBParameter<MoveItem> moveData = new();
    public BBParameter<int> index = new();
    public BBParameter<Transform> resultTransform = new();

    protected override void OnExecute()
    {
        var m = moveData.value;
        if (m == null)
        {
            Log.Error("* at Extract Spawn Point Move Data Transf : move data is null.");
            EndAction(false);
            return;
        }
        // An index outside the array still ends in success with an empty result, because failure
        // is kept for a missing move step. Test resultTransform itself to detect the end.
        resultTransform.value = m.GetTransformByIndex(index.value);
        EndAction(true);
    }
}

/// <summary>The index of the spawn point's move step whose first target box is nearest to a point.</summary>
public sealed class FindNearSpawnPathPoint : ActionTask
{
    public BBParameter<SpawnPointInfo> path = new();
    public BBParameter<Vector3> refPoint = new();
    public BBParameter<int> resultIndex = new();

    protected override void OnExecute()
    {
        var point = path.value;
        if (point == null)
        {
            NodeCanvasTools.TaskLogError(this, "path is null");
            EndAction(false);
            return;
        }
        var best = float.MaxValue;
        // A missing list counts as an empty one: the loop is skipped and the task succeeds.
        var items = point.moveDatas ?? [];
        var reference = refPoint.value;
        for (var i = 0; i < items.Count; i++)
        {
            // Null steps and steps without a first box are passed over but still counted, so the
            // result is a position in moveDatas itself. With the first step empty and the second
            // nearest, the result is 1.
            var box = items[i]?.GetTransformByIndex(0);
            if (box == null) continue;
            // Squared distance gives the same order without a square root: 3 m and 4 m compare as
            // 9 and 16.
            var d = Vector3.DistanceSquared(box.position, reference);
            // The strict comparison lets the earlier step win a tie.
            if (d < best)
            {
                best = d;
                resultIndex.value = i;
            }
        }
        // Succeeds even if no step had a box; resultIndex then keeps its former value.
        EndAction(true);
    }
}

/// <summary>A random point in a target box, moved by an offset along the box's own axes (in metres).</summary>
public sealed class FindPointInRect : ActionTask
{
    public BBParameter<Transform> rect = new();
    public BBParameter<Vector3> position = new();
    public BBParameter<Vector3> euler = new();
    public BBParameter<Vector3> scale = new();
    public BBParameter<Vector3> offset = new();
    public BBParameter<Vector3> targetPos = new();

    protected override void OnExecute()
    {
        var box = rect.value;
        if (box == null)
        {
            NodeCanvasTools.TaskLogError(this, "rect is null");
            EndAction(false);
            return;
        }
        var o = offset.value;
        // The offset is added after the draw and is not scaled by the box, so the result can lie
        // outside it: an offset of (0, 0, 2) pushes the drawn point 2 m along the box's forward
        // axis.
        targetPos.value = FindPointInRectTransform(box) + box.right * o.X + box.up * o.Y + box.forward * o.Z;
        EndAction(true);
    }

    /// <summary>A point uniform in the box centred on the transform's position with its world scale as edges.</summary>
    public static Vector3 FindPointInRectTransform(Transform box)
    {
        // One draw per axis, shifted by half so that the unit cube is centred on the origin before
        // it is scaled.
        var v = new Vector3(SpawnRandom.Value - 0.5f, SpawnRandom.Value - 0.5f, SpawnRandom.Value - 0.5f);
        // System.Numerics multiplies row vectors, so the leftmost matrix acts first: scale, then
        // rotate, then move. For a box 4 m wide, a draw of 0.25 on X becomes 1 m along the box's
        // right axis. Another order would scale or swing the box's position too.
        var m = Matrix4x4.CreateScale(box.lossyScale) * Matrix4x4.CreateFromQuaternion(box.rotation) * Matrix4x4.CreateTranslation(box.position);
        var p = Vector4.Transform(new Vector4(v, 1f), m);
        // W stays 1 through scale, rotation and translation, so the division leaves the point as
        // it is.
        return new Vector3(p.X, p.Y, p.Z) / p.W;
    }
}

/// <summary>
/// Sets the soldier's crouch flag from the blackboard. Nothing here restores it when the task ends,
/// so it holds until something else writes it.
/// </summary>
public sealed class EnableCrouch : ActionTask<EnemyCharacter>
{
    public BBParameter<bool> enable = new();

    protected override void OnExecute()
    {
        agent!.enableCrouch = enable.value;
        EndAction(true);
    }
}

/// <summary>
/// Sets the soldier's shoot flag, which StrafeStep also reads: while it is on and bullets remain in
/// the burst, a side step waits, up to its maxTime. Turning it off lets the step begin at once.
/// </summary>
public sealed class EnableShoot : ActionTask<EnemyCharacter>
{
    public BBParameter<bool> enable = new();

    protected override void OnExecute()
    {
        agent!.enableShoot = enable.value;
        EndAction(true);
    }
}

/// <summary>
/// Sets the soldier's strafe flag and moves nothing. StrafeStep does not look at this flag, so
/// whether it gates side steps is decided elsewhere.
/// </summary>
public sealed class EnableStrafe : ActionTask<EnemyCharacter>
{
    public BBParameter<bool> enable = new();

    protected override void OnExecute()
    {
        agent!.enableStrafe = enable.value;
        EndAction(true);
    }
}

/// <summary>Ends with the given result.</summary>
public sealed class ReturnBool : ActionTask
{
    public BBParameter<bool> retState = new();

    public override string info => "return " + (retState.value ? "True" : "False");

    protected override void OnExecute() => EndAction(retState.value);
}

/// <summary>Switches a component of the owner on or off.</summary>
public sealed class ComponentSwitch<T> : ActionTask<T> where T : Behaviour
{
    public BBParameter<bool> enable = new();

    public override string info => base.info + " set " + enable;

    protected override void OnExecute()
    {
        agent!.enabled = enable.value;
        EndAction(true);
    }
}

/// <summary>Copies the stuck flag of the owner's <see cref="TestAgentBlock"/>.</summary>
public sealed class GetAgentIsBlock : ActionTask
{
    public BBParameter<bool> isBlock = new();

    protected override void OnExecute()
    {
        // Looked up on each run. The flag dates from the component's last sample, which it takes
        // about every maxBlockTime seconds while following a path, so it can lag behind the agent
        // by that long.
        var test = ownerGameObject?.GetComponent<TestAgentBlock>();
        if (test == null)
        {
            Log.Error("当前怪物身上未配置TestAgentBlock脚本，请检查");
            EndAction(false);
            return;
        }
        isBlock.value = test.IsBlock;
        EndAction(true);
    }
}

/// <summary>Appends the world positions of a transform's children, in child order, to a given list.</summary>
public sealed class GetChildrenPoits : ActionTask
{
    public BBParameter<Transform> rootTransf = new();
    /// <summary>
    /// The list must exist beforehand and is not cleared: running twice over four children leaves
    /// eight points.
    /// </summary>
    public BBParameter<List<Vector3>> points = new();

    protected override void OnExecute()
    {
        var list = points.value;
        if (list == null)
        {
            Log.Error("* Get Children Points : point list object is null");
            EndAction(false);
            return;
        }
        var root = rootTransf.value;
        if (root == null)
        {
            NodeCanvasTools.TaskLogError(this, "root transform is null");
            EndAction(false);
            return;
        }
        for (var i = 0; i < root.childCount; i++) list.Add(root.GetChild(i).position);
        EndAction(true);
    }
}

/// <summary>
/// Copies the spawn point's area number. Without a spawn point it fails and areaID keeps its old
/// value.
/// </summary>
public sealed class GetSpawnPointArea : ActionTask
{
    public BBParameter<SpawnPointInfo> spawnPointInfo = new();
    public BBParameter<int> areaID = new();

    protected override void OnExecute()
    {
        var point = spawnPointInfo.value;
        if (point == null)
        {
            EndAction(false);
            return;
        }
        areaID.value = point.areaID;
        EndAction(true);
    }
}

/// <summary>
/// Counts the spawn point's move steps. A missing point writes 0 before failing, so a loop bound
/// never keeps a stale count, while a point with no steps gives 0 and succeeds.
/// </summary>
public sealed class GetSpawnPointMoveDataNum : ActionTask
{
    public BBParameter<SpawnPointInfo> spawnPointInfo = new();
    public BBParameter<int> num = new();

    protected override void OnExecute()
    {
        var point = spawnPointInfo.value;
        num.value = point?.MoveItemCount ?? 0;
        EndAction(point != null);
    }
}

/// <summary>
/// Fetches the move step at an index. A missing step is written as null and ends in failure, which
/// can stop a loop over steps; a missing spawn point fails earlier and leaves moveData untouched.
/// </summary>
public sealed class GetSpawnPointMoveData : ActionTask
{
    public BBParameter<SpawnPointInfo> spawnPointInfo = new();
    public BBParameter<int> index = new();
    public BBParameter<MoveItem> moveData = new();

    protected override void OnExecute()
    {
        var point = spawnPointInfo.value;
        if (point == null)
        {
            EndAction(false);
            return;
        }
        var item = point.GetMoveDdata(index.value);
        moveData.value = item;
        EndAction(item != null);
    }
}

/// <summary>Copies one move step of the spawn point; its target array as a new list.</summary>
public sealed class GetSpawnPointData : ActionTask
{
    public BBParameter<int> index = new();
    public BBParameter<SpawnPointInfo> spawnPointInfo = new();
    public BBParameter<bool> randomMove = new();
    public BBParameter<MoveTargetType> moveType = new();
    public BBParameter<Transform> targetRange = new();
    public BBParameter<List<Transform>> tar = new();
    public BBParameter<float> speed = new();
    public BBParameter<bool> canBreak = new();
    public BBParameter<AnimationCurve> curve = new();
    public BBParameter<float> highOfDistance = new();

    public override string info => StrUtils.SetColor(base.info, Color.Yellow);

    protected override void OnExecute()
    {
        var point = spawnPointInfo.value;
        var item = point?.GetMoveDdata(index.value);
        // Covers both a missing spawn point and a missing step; no output has been written yet.
        if (item == null)
        {
            EndAction(false);
            return;
        }
        randomMove.value = item.randomMove;
        moveType.value = item.moveType;
        // A fresh list keeps later edits away from the step's own array. Null entries are dropped,
        // so indexes can shift: A, null, B becomes A, B, with B at 1 instead of 2.
        var list = new List<Transform>();
        foreach (var t in item.targetTransf ?? []) if (t != null) list.Add(t);
        tar.value = list;
        // Takes the box at index 0 where ExtractMoveData draws one, so repeated runs agree. The
        // fields below are copied whatever the move type, so some may mean nothing for this step.
        targetRange.value = item.GetTransformByIndex(0);
        speed.value = item.speed;
        curve.value = item.curve;
        highOfDistance.value = item.highOfDistance;
        // The step's "no break" flag is what the trees call "can break"; the value is passed as it is.
        canBreak.value = item.noBreak;
        EndAction(true);
    }
}

/// <summary>
/// Counts the point actions of a move step. A missing step gives 0 and failure; a step without
/// actions gives 0 and success.
/// </summary>
public sealed class GetMoveDataActionDataCount : ActionTask
{
    public BBParameter<MoveItem> moveData = new();
    public BBParameter<int> num = new();

    protected override void OnExecute()
    {
        var m = moveData.value;
        num.value = m?.PointActionNum ?? 0;
        EndAction(m != null);
    }
}

/// <summary>
/// Fetches one point action of a move step for ExtractActionData. A missing action clears the
/// output and fails, whereas a missing move step fails with the previous action still in place.
/// </summary>
public sealed class GetMoveDataActionData : ActionTask
{
    public BBParameter<MoveItem> moveData = new();
    public BBParameter<int> actionIndex = new();
    public BBParameter<PointAction> pointActionData = new();

    protected override void OnExecute()
    {
        var m = moveData.value;
        if (m == null)
        {
            Log.Info("* at Get Spawn Point Action Data : move data is null.");
            EndAction(false);
            return;
        }
        var a = m.GetPointAction(actionIndex.value);
        pointActionData.value = a;
        EndAction(a != null);
    }
}

/// <summary>Seconds the owner needs to reach a transform at a speed.</summary>
public sealed class CalculateTimeBetweenTowPoints : ActionTask<Transform>
{
    public BBParameter<Transform> targetPos = new();
    /// <summary>
    /// Whole units per second, since the parameter is an integer.
    /// </summary>
    public BBParameter<int> moveSpeed = new();
    public BBParameter<float> time = new();

    protected override void OnExecute()
    {
        var target = targetPos.value;
        if (target == null)
        {
            NodeCanvasTools.TaskLogError(this, "target is null");
            EndAction(false);
            return;
        }
        // Straight-line distance at this moment, not the length of a walked path: 10 m at speed 4
        // gives 2.5 s. Speed 0 throws nothing, as float division yields infinity, or NaN when the
        // distance is 0 as well.
        time.value = Vector3.Distance(agent!.position, target.position) / (float)moveSpeed.value;
        EndAction(true);
    }
}

/// <summary>The time since a task's previous tick, for tasks that want it.</summary>
public struct ActionTaskDeltaTime
{
    /// <summary>
    /// Elapsed time at the previous call. Being a mutable struct, it must be kept in a writable
    /// field: calls on a copy do not advance the stored time.
    /// </summary>
    public float oldElapsedTime;

    /// <summary>
    /// Call when the task starts; otherwise the first delta is measured from the last run's time,
    /// or from 0 on a new value.
    /// </summary>
    public void InitDeltaTime(float elapsedTime) => oldElapsedTime = elapsedTime;

    /// <summary>
    /// Returns the gap and moves the mark, so call it once per tick: after a start at 0, calls at
    /// 0.1 and 0.25 give 0.1 and 0.15, and a second call at 0.25 gives 0.
    /// </summary>
    public float GetDeltaTime(float elapsedTime)
    {
        var d = elapsedTime - oldElapsedTime;
        oldElapsedTime = elapsedTime;
        return d;
    }
}
