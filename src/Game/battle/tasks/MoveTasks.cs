using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>How a jumper turns during its jump.</summary>
public enum e_type_jump_rotation { None = 0, LookAt = 1, TwoPointDir = 2, PointDirAndRotate = 3 }

/// <summary>Progress of the spline move on this object, so an unfinished one can be continued.</summary>
public sealed class GoSplineMoveData : Component
{
    public bool isMoving;
    public float currentTime;
}

/// <summary>Progress of the jump on this object, so an unfinished one can be continued on its own path.</summary>
public sealed class JumpMoveData : Component
{
    public bool isMoving;
    public float currentTime;
    public Spline? path;
    public float jumpValue;
    public JumpAnimType jumpType;
}

/// <summary>Drops the move and jump progress an object carries (a pooled enemy starting a new life).</summary>
public static class MoveProgress
{
    public static void Clear(GameObject go)
    {
        var move = go.GetComponent<GoSplineMoveData>();
        if (move != null)
        {
            move.isMoving = false;
            move.currentTime = 0f;
        }
        var jump = go.GetComponent<JumpMoveData>();
        if (jump != null)
        {
            jump.isMoving = false;
            jump.currentTime = 0f;
            jump.path = null;
            jump.jumpValue = 0f;
        }
    }
}

/// <summary>
/// Moves the owner along a spline over a time, or at a speed over the spline's straight length, eased by a
/// curve; optionally facing along the path and carried along with a moving reference.
/// </summary>
public sealed class GoSplineMove : ActionTask<Transform>
{
    public BBParameter<Spline> path = new();
    public BBParameter<float> speed = new();
    public BBParameter<float> time = new();
    public BBParameter<AnimationCurve> curve = new();
    public BBParameter<bool> isPathDir = new(true);
    public BBParameter<bool> isRefParent = new();
    public BBParameter<Transform> refTransf = new();

    GoSplineMoveData? data;
    Vector3 beginPos;
    float curTime, initTime, percent, moveTime;

    protected override void OnExecute()
    {
        var spline = path.value;
        if (spline == null)
        {
            Log.Error("* at Go Spline Move : path is null.");
            EndAction(false);
            return;
        }
        var v = speed.value;
        if (v == 0f || float.IsNaN(v)) moveTime = time.value;
        else
        {
            moveTime = spline.StraightLength / v;
            time.value = moveTime;
        }
        var self = agent!;
        data = self.GetComponent<GoSplineMoveData>() ?? self.gameObject.AddComponent<GoSplineMoveData>();
        initTime = data.isMoving ? data.currentTime : 0f;
        if (moveTime <= 0f)
        {
            self.position = spline.GetPoint(1f);
            data.isMoving = false;
            data.currentTime = 0f;
            EndAction(true);
            return;
        }
        if (isRefParent.value && refTransf.value is { } reference) beginPos = reference.position;
        data.isMoving = true;
    }

    protected override void OnUpdate()
    {
        var spline = path.value;
        var self = agent!;
        if (spline == null || data == null)
        {
            EndAction(false);
            return;
        }
        curTime = elapsedTime + initTime;
        data.currentTime = curTime;
        percent = curTime / moveTime;
        var offset = isRefParent.value && refTransf.value is { } reference ? reference.position - beginPos : Vector3.Zero;
        if (percent >= 1f)
        {
            self.position = isRefParent.value ? spline.GetPoint(Ease(percent)) + offset : spline.GetPoint(1f);
            data.isMoving = false;
            data.currentTime = 0f;
            EndAction(true);
            return;
        }
        var p = spline.GetPoint(Ease(percent)) + offset;
        if (isPathDir.value && p != self.position) self.LookAt(p);
        self.position = p;
    }

    float Ease(float t) => curve.value is { } c ? c.Evaluate(t) : t;

    protected override void OnStop()
    {
        var d = agent?.GetComponent<GoSplineMoveData>();
        if (d == null) return;
        d.isMoving = false;
        d.currentTime = 0f;
    }
}

/// <summary>
/// Jumps the owner to a point along a three-node arc (the middle node a raised control point), turning in
/// one of four ways; ends at <see cref="targetPercent"/> of the jump's time.
/// </summary>
public sealed class JumpPointStraight : ActionTask<Transform>
{
    public BBParameter<Vector3> targetPos = new();
    public BBParameter<float> targetPercent = new(1f);
    public BBParameter<float> highOfDistance = new(0f);
    public BBParameter<float> high = new();
    public BBParameter<float> speed = new();
    public BBParameter<float> time = new();
    public BBParameter<JumpAnimType> jumpType = new();
    public BBParameter<AnimationCurve> curve = new();
    public BBParameter<float> curPercent = new();
    public e_type_jump_rotation direction;
    public BBParameter<Vector3> lookAtPos = new();
    public BBParameter<float> exchangeRotio = new(0.5f);
    public BBParameter<float> middleRatio = new(0.5f);
    public BBParameter<AnimationCurve> exchangeCurve = new();
    public BBParameter<float> dirPointRatio = new(1f);
    public BBParameter<bool> isRefParent = new();
    public BBParameter<Transform> refTransf = new();
    public BBParameter<float> distance = new();

    Action? step;
    JumpMoveData? data;
    Vector3 beginPos;
    Vector3 prePoint;
    Vector3 endDir = Vec3.Forward;
    float curRotateRatio;
    float jumpTime;
    Spline? jumpPath;

    protected override void OnExecute()
    {
        jumpTime = 0f;
        curPercent.value = 0f;
        var self = agent!;
        if (isRefParent.value && refTransf.value is { } reference) beginPos = reference.position;
        var v = speed.value;
        time.value = v == 0f || float.IsNaN(v) ? 0f : Vector3.Distance(self.position, targetPos.value) / v;
        if (curve.value == null)
        {
            Log.Error("at JumpPointStraight.OnExecute : curve is null, please set a curve.");
            EndAction(false);
            return;
        }
        data = self.GetComponent<JumpMoveData>() ?? self.gameObject.AddComponent<JumpMoveData>();
        data.jumpType = jumpType.value;
        if (data.isMoving)
        {
            jumpTime = data.currentTime;
            jumpPath = data.path;
        }
        else jumpPath = data.path = BuildPath(self);
        if (jumpPath == null) jumpPath = data.path = BuildPath(self);
        if (jumpPath == null)
        {
            Log.Error("at JumpPointStraight.OnExecute : path is null.");
            EndAction(false);
            return;
        }
        data.isMoving = true;
        InitialTurn(self);
        step = JumpStep;
    }

    Spline BuildPath(Transform self)
    {
        var from = self.position;
        var to = targetPos.value;
        var d = Vector3.Distance(from, to);
        var raise = highOfDistance.value > 0f ? d * highOfDistance.value : high.value;
        var mid = Vector3.Lerp(from, to, middleRatio.value) + self.up * raise;
        var s = new Spline([from, mid, to]);
        s.BuildPath();
        return s;
    }

    protected override void OnUpdate() => step?.Invoke();

    void JumpStep()
    {
        var self = agent!;
        if (data == null || jumpPath == null) { EndAction(false); return; }
        jumpTime += Time.deltaTime;
        data.currentTime = jumpTime;
        var pct = jumpTime / time.value;
        curPercent.value = pct;
        data.jumpValue = pct;
        distance.value = Vector3.Distance(targetPos.value, self.position);
        var offset = isRefParent.value && refTransf.value is { } reference ? reference.position - beginPos : Vector3.Zero;
        var eased = curve.value?.Evaluate(pct) ?? pct;
        if (pct >= targetPercent.value)
        {
            self.position = isRefParent.value ? jumpPath.GetPoint(eased) + offset : jumpPath.GetPoint(1f);
            data.isMoving = false;
            data.currentTime = 0f;
            Turn(self, pct);
            EndAction(true);
            return;
        }
        self.position = jumpPath.GetPoint(eased) + offset;
        Turn(self, pct);
    }

    void InitialTurn(Transform self)
    {
        switch (direction)
        {
            case e_type_jump_rotation.LookAt:
                self.LookAt(lookAtPos.value);
                break;
            case e_type_jump_rotation.TwoPointDir:
                prePoint = self.position;
                break;
            case e_type_jump_rotation.PointDirAndRotate:
                prePoint = self.position;
                endDir = lookAtPos.value - prePoint;
                curRotateRatio = 0f;
                break;
        }
    }

    void Turn(Transform self, float pct)
    {
        switch (direction)
        {
            case e_type_jump_rotation.LookAt:
                self.LookAt(lookAtPos.value);
                break;
            case e_type_jump_rotation.TwoPointDir:
            {
                var m = self.position - prePoint;
                if (m == Vector3.Zero) break;
                self.forward = m;
                prePoint = self.position;
                break;
            }
            case e_type_jump_rotation.PointDirAndRotate when pct < exchangeRotio.value:
            {
                var m = self.position - prePoint;
                if (m == Vector3.Zero) break;
                self.forward = Vector3.Lerp(self.forward, m, dirPointRatio.value);
                prePoint = self.position;
                break;
            }
            case e_type_jump_rotation.PointDirAndRotate:
            {
                if (endDir == Vector3.Zero) break;
                var x = exchangeRotio.value;
                curRotateRatio = x >= 1f ? 1f : (pct - x) / (1f - x);
                var k = exchangeCurve.value?.Evaluate(curRotateRatio) ?? curRotateRatio;
                var blended = Vector3.Lerp(self.forward, endDir, k);
                if (blended != Vector3.Zero) self.forward = blended;
                break;
            }
        }
    }

    protected override void OnStop()
    {
        step = null;
        var d = agent?.GetComponent<JumpMoveData>();
        if (d == null) return;
        d.isMoving = false;
        d.currentTime = 0f;
    }
}

/// <summary>Seconds a jump to a point takes at a speed (0 without a speed).</summary>
public sealed class JumpPointStraightTime : ActionTask<Transform>
{
    public BBParameter<Vector3> targetPos = new();
    public BBParameter<float> speed = new();
    public BBParameter<float> time = new();

    protected override void OnExecute()
    {
        var v = speed.value;
        time.value = v == 0f || float.IsNaN(v) ? 0f : Vector3.Distance(agent!.position, targetPos.value) / v;
        EndAction(true);
    }
}

/// <summary>Turns the owner toward a point at a limited angular speed (radians per second).</summary>
public sealed class RotateTo : ActionTask<Transform>
{
    public BBParameter<Vector3> target = new();
    public BBParameter<float> speed = new(2f);
    public BBParameter<float> angleDifference = new(5f);
    public BBParameter<Vector3> upVector = new(Vec3.Up);
    /// <summary>Keep running, a step per tick, until within <see cref="angleDifference"/>.</summary>
    public bool waitActionFinish;
    /// <summary>Turn in the horizontal plane only.</summary>
    public bool ignoreXZ = true;

    protected override void OnExecute() { }

    protected override void OnUpdate()
    {
        var self = agent!;
        var d = target.value - self.position;
        if (ignoreXZ) d.Y = 0f;
        var forward = self.forward;
        if (d != Vector3.Zero && Vec3.Angle(d, forward) > angleDifference.value)
        {
            var turned = RotateTowards(forward, d, speed.value * Time.deltaTime);
            self.rotation = Quat.LookRotation(turned, upVector.value);
            if (waitActionFinish) return;
        }
        EndAction(true);
    }

    /// <summary>Turns <paramref name="from"/> toward <paramref name="to"/> by at most <paramref name="maxRadians"/>, keeping its length.</summary>
    public static Vector3 RotateTowards(Vector3 from, Vector3 to, float maxRadians)
    {
        var a = from.Normalized();
        var b = to.Normalized();
        var angle = MathF.Acos(Math.Clamp(Vector3.Dot(a, b), -1f, 1f));
        if (angle <= maxRadians || angle < 1e-6f) return b * from.Length();
        var axis = Vector3.Cross(a, b);
        // Straight behind: turn about the up axis, as a standing enemy would.
        if (axis.LengthSquared() < 1e-12f) axis = MathF.Abs(a.Y) < 0.99f ? Vec3.Up : Vec3.Right;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), maxRadians);
        return Vector3.Transform(a, q) * from.Length();
    }
}

/// <summary>Stays running until the tree interrupts it.</summary>
public sealed class Roll : ActionTask<EnemyCharacter>
{
}

/// <summary>Where a fighting soldier stood before its last side step, so the next step brings it back.</summary>
public sealed class StrafeMoveData : Component
{
    public bool isOut;
    public Vector3 home;
}

/// <summary>
/// A side step while fighting: once the soldier's current burst is over it walks <see cref="distance"/> metres
/// across its line to the player on its navigation agent (either side at random), and the next run walks it
/// back to where it stood. The soldier keeps facing the player meanwhile, so its legs show the side step.
/// Ends when the agent arrives, after <see cref="maxTime"/>, or at once off the walkable ground.
/// </summary>
public sealed class StrafeStep : ActionTask<EnemyCharacter>
{
    public BBParameter<float> distance = new(1.5f);
    public BBParameter<float> speed = new(2f);
    public BBParameter<float> maxTime = new(3f);

    NavMeshAgent? nav;
    bool walking;
    float startedAt;

    protected override void OnExecute()
    {
        nav = agent!.m_agent ?? agent.GetComponent<NavMeshAgent>();
        walking = false;
        if (nav == null || !nav.isOnNavMesh) EndAction(true);
    }

    protected override void OnUpdate()
    {
        var soldier = agent!;
        if (!walking)
        {
            // Step between bursts only: a soldier mid-burst keeps its spot until the burst is out.
            if (soldier.enableShoot && soldier.CurBulletCount > 0 && elapsedTime < maxTime.value) return;
            if (!Begin(soldier)) { EndAction(true); return; }
            walking = true;
            startedAt = elapsedTime;
            return;
        }
        if (nav!.remainingDistance <= nav.stoppingDistance + 0.05f || elapsedTime - startedAt > maxTime.value)
            EndAction(true);
    }

    bool Begin(EnemyCharacter soldier)
    {
        var data = soldier.GetComponent<StrafeMoveData>() ?? soldier.gameObject.AddComponent<StrafeMoveData>();
        var here = soldier.transform.position;
        var d = MathF.Abs(distance.value);
        // A step left out from an earlier life (or a spot since left by other moves) is no home to go back to.
        if (data.isOut && Vector3.Distance(here, data.home) > 2f * d + 0.5f) data.isOut = false;
        Vector3 target;
        if (data.isOut) target = data.home;
        else
        {
            var toPlayer = soldier.player != null ? soldier.player.transform.position - here : soldier.transform.forward;
            toPlayer.Y = 0f;
            if (toPlayer.LengthSquared() < 1e-6f) return false;
            var across = Vector3.Normalize(Vector3.Cross(Vec3.Up, toPlayer));
            target = here + across * (Rng.value < 0.5f ? -d : d);
            data.home = here;
        }
        nav!.speed = speed.value;
        if (!nav.SetDestination(target)) return false;
        data.isOut = !data.isOut;
        return true;
    }

    protected override void OnStop()
    {
        if (walking && nav != null && nav.isActiveAndEnabled) nav.ResetPath();
        walking = false;
    }
}
