using System.Numerics;

namespace RailStrike.Engine;

/// <summary>
/// Walks its object over the level's <see cref="NavSurface"/>s: give it a destination and it follows a path
/// around obstacles at <see cref="speed"/>, speeding up and braking at <see cref="acceleration"/>, turning
/// at <see cref="angularSpeed"/> and stopping within <see cref="stoppingDistance"/>. It moves in the frame
/// update on game time. Paths are computed at once, so <see cref="pathPending"/> is never true for long.
/// </summary>
public sealed class NavMeshAgent : Behaviour
{
    public float speed = 3.5f;
    /// <summary>Degrees per second.</summary>
    public float angularSpeed = 120f;
    public float acceleration = 8f;
    public float stoppingDistance;
    public bool autoBraking = true;
    public float radius = 0.5f;
    public float height = 2f;
    /// <summary>Height of the object's origin above the walkable ground.</summary>
    public float baseOffset;
    public int areaMask = NavMesh.AllAreas;
    public bool updatePosition = true;
    public bool updateRotation = true;

    Vector3[] corners = [];
    int next;
    Vector3 target;
    Vector3 sim;
    bool simValid;
    Vector3 vel;
    bool stopped;

    public NavMeshPathStatus pathStatus { get; private set; } = NavMeshPathStatus.PathInvalid;
    public bool hasPath => corners.Length > 0;
    public bool pathPending => false;
    public bool isPathStale => false;

    public bool isStopped
    {
        get => stopped;
        set { stopped = value; if (value) vel = Vector3.Zero; }
    }

    public Vector3 velocity { get => vel; set => vel = value; }
    public Vector3 desiredVelocity => hasPath && !stopped ? Steering() * speed : Vector3.Zero;

    /// <summary>Where the agent is heading, or where it is when it has no path.</summary>
    public Vector3 destination
    {
        get => hasPath ? target : Position;
        set => SetDestination(value);
    }

    /// <summary>The simulated position; the object's own when <see cref="updatePosition"/> is on.</summary>
    public Vector3 nextPosition
    {
        get => Position;
        set { sim = value; simValid = true; }
    }

    public Vector3 steeringTarget => hasPath ? corners[Math.Min(next, corners.Length - 1)] : Position;

    public NavMeshPath path => new() { cornerList = (Vector3[])corners.Clone(), status = pathStatus };

    /// <summary>Distance left along the path; 0 without one.</summary>
    public float remainingDistance
    {
        get
        {
            if (!hasPath) return 0f;
            var d = 0f;
            var from = Ground(Position);
            for (var i = next; i < corners.Length; i++) { d += Vector3.Distance(from, corners[i]); from = corners[i]; }
            return d;
        }
    }

    public bool isOnNavMesh
    {
        get
        {
            if (!isActiveAndEnabled) return false;
            return NavMesh.SamplePosition(Ground(Position), out _, OnMeshTolerance, areaMask);
        }
    }

    float OnMeshTolerance => MathF.Max(0.5f, height * 0.5f);

    Vector3 Position => updatePosition || !simValid ? transform.position : sim;

    Vector3 Ground(Vector3 p) => p - new Vector3(0, baseOffset, 0);

    /// <summary>Computes a path to the point nearest <paramref name="point"/> on the walkable ground.</summary>
    public bool SetDestination(Vector3 point)
    {
        if (!float.IsFinite(point.LengthSquared()))
        {
            Log.Warning($"NavMeshAgent on \"{name}\": destination {point} is not a finite point");
            return false;
        }
        if (!isActiveAndEnabled || !isOnNavMesh)
        {
            Log.Warning($"NavMeshAgent on \"{name}\": SetDestination can only be called on an active agent that has been placed on a NavMesh.");
            return false;
        }
        var p = new NavMeshPath();
        NavMesh.CalculatePath(Ground(Position), point, areaMask, p);
        if (p.status == NavMeshPathStatus.PathInvalid || p.corners.Length == 0)
        {
            pathStatus = NavMeshPathStatus.PathInvalid;
            corners = [];
            return false;
        }
        corners = p.corners;
        next = corners.Length > 1 ? 1 : 0;
        target = corners[^1];
        pathStatus = p.status;
        return true;
    }

    public bool SetPath(NavMeshPath p)
    {
        if (p.corners.Length == 0) { ResetPath(); return false; }
        corners = (Vector3[])p.corners.Clone();
        next = corners.Length > 1 ? 1 : 0;
        target = corners[^1];
        pathStatus = p.status;
        return true;
    }

    public void ResetPath()
    {
        corners = [];
        next = 0;
        pathStatus = NavMeshPathStatus.PathInvalid;
        vel = Vector3.Zero;
    }

    public void Stop() => isStopped = true;
    public void Resume() => isStopped = false;

    /// <summary>Puts the agent on the walkable point nearest <paramref name="newPosition"/> (no walking); the path is dropped.</summary>
    public bool Warp(Vector3 newPosition)
    {
        if (!NavMesh.SamplePosition(Ground(newPosition), out var hit, MathF.Max(OnMeshTolerance, radius * 2f), areaMask))
        {
            Log.Warning($"NavMeshAgent on \"{name}\": Warp to {newPosition} failed, no walkable ground near it");
            return false;
        }
        ResetPath();
        Place(hit.position + new Vector3(0, baseOffset, 0));
        return true;
    }

    /// <summary>Moves by <paramref name="offset"/> as far as the walkable ground allows.</summary>
    public void Move(Vector3 offset)
    {
        if (!float.IsFinite(offset.LengthSquared())) return;
        var to = Ground(Position) + offset;
        if (NavMesh.SamplePosition(to, out var hit, MathF.Max(OnMeshTolerance, offset.Length() + 0.5f), areaMask))
            Place(hit.position + new Vector3(0, baseOffset, 0));
    }

    void Place(Vector3 p)
    {
        sim = p;
        simValid = true;
        if (updatePosition) transform.position = p;
    }

    Vector3 Steering()
    {
        var from = Ground(Position);
        var to = corners[Math.Min(next, corners.Length - 1)] - from;
        to.Y = 0;
        return to.LengthSquared() > 1e-10f ? Vector3.Normalize(to) : Vector3.Zero;
    }

    protected override void Update()
    {
        var dt = Time.deltaTime;
        if (dt <= 0f) return;
        if (!hasPath || stopped)
        {
            if (!stopped && vel != Vector3.Zero) vel = Vector3.Zero;
            return;
        }
        var pos = Ground(Position);
        var left = remainingDistance;
        if (left <= stoppingDistance + 1e-4f && next >= corners.Length - 1 || left <= 1e-4f)
        {
            vel = Vector3.Zero;
            if (stoppingDistance <= 1e-4f && next >= corners.Length - 1) next = corners.Length - 1;
            return;
        }

        // Speed: up to speed, changed at most by acceleration, braking in time for the end of the path.
        var want = speed;
        if (autoBraking && acceleration > 0f)
            want = MathF.Min(want, MathF.Sqrt(2f * acceleration * MathF.Max(0f, left - stoppingDistance)) + 0.05f);
        var cur = new Vector3(vel.X, 0, vel.Z).Length();
        var sp = acceleration > 0f ? Mathf.MoveTowards(cur, want, acceleration * dt) : want;
        var budget = MathF.Min(sp * dt, MathF.Max(0f, left - stoppingDistance));
        if (stoppingDistance <= 1e-4f) budget = MathF.Min(sp * dt, left);

        // Walk the corners with the distance budget, so that a fast agent does not overshoot a turn.
        var start = pos;
        while (budget > 1e-6f && next < corners.Length)
        {
            var c = corners[next];
            var flat = c - pos;
            var d = flat.Length();
            if (d <= budget)
            {
                pos = c;
                budget -= d;
                if (next < corners.Length - 1) next++;
                else break;
            }
            else
            {
                pos += flat / d * budget;
                budget = 0;
            }
        }
        vel = (pos - start) / dt;
        Place(pos + new Vector3(0, baseOffset, 0));

        if (updateRotation)
        {
            var flatVel = new Vector3(vel.X, 0, vel.Z);
            if (flatVel.LengthSquared() > 1e-4f)
                transform.rotation = Quat.RotateTowards(transform.rotation, Quat.LookRotation(flatVel, Vec3.Up), angularSpeed * dt);
        }
    }
}
