using System.Numerics;
using Jitter2.Dynamics;
using JBody = Jitter2.Dynamics.RigidBody;

namespace RailStrike.Engine;

/// <summary>How a force call changes a body's motion.</summary>
public enum ForceMode
{
    /// <summary>A force over the coming step, in newtons (mass counts).</summary>
    Force = 0,
    /// <summary>A force over the coming step that ignores mass.</summary>
    Acceleration = 5,
    /// <summary>An instant push, in newton-seconds (mass counts).</summary>
    Impulse = 1,
    /// <summary>An instant change of velocity that ignores mass.</summary>
    VelocityChange = 2,
}

/// <summary>How hard the simulation tries not to let a fast body pass through thin colliders.</summary>
public enum CollisionDetectionMode { Discrete = 0, Continuous = 1, ContinuousDynamic = 2, ContinuousSpeculative = 3 }

/// <summary>Axes along or about which the simulation may not move a body.</summary>
[Flags]
public enum RigidbodyConstraints
{
    None = 0,
    FreezePositionX = 2, FreezePositionY = 4, FreezePositionZ = 8,
    FreezeRotationX = 16, FreezeRotationY = 32, FreezeRotationZ = 64,
    FreezePosition = FreezePositionX | FreezePositionY | FreezePositionZ,
    FreezeRotation = FreezeRotationX | FreezeRotationY | FreezeRotationZ,
    FreezeAll = FreezePosition | FreezeRotation,
}

/// <summary>
/// Puts an object under the physics simulation. A dynamic body is moved by gravity, forces and contacts and
/// writes its pose to the transform after each fixed step; a kinematic body follows its transform and
/// pushes dynamic ones. The colliders of the same object are its shapes.
/// </summary>
[DisallowMultiple]
public sealed class Rigidbody : Component
{
    /// <summary>Kilograms. Set it: the shapes' volume is not a good guess for a game object.</summary>
    public float mass = 1f;
    public bool isKinematic;
    public bool useGravity = true;
    /// <summary>Linear damping per second (0 none).</summary>
    public float drag;
    /// <summary>Angular damping per second.</summary>
    public float angularDrag = 0.05f;
    public RigidbodyConstraints constraints;
    /// <summary>Anything but Discrete sweeps the body between steps (bullets, grenades).</summary>
    public CollisionDetectionMode collisionDetectionMode;

    internal JBody? body;
    internal int syncedVersion = int.MinValue;
    internal bool registered;
    internal bool massDirty = true;
    // What was last handed to the engine, to notice edits of the public fields.
    internal float appliedMass = -1f;
    internal bool appliedKinematic;
    internal bool appliedGravity = true;
    internal bool? appliedCcd;
    // Where a kinematic body was last put, so that a pose written again unchanged does not move it.
    internal bool placed;
    internal Vector3 placedPosition;
    internal Quaternion placedRotation;
    internal RigidbodyConstraints appliedConstraints = (RigidbodyConstraints)(-1);
    internal bool sleepRequested, wakeRequested;
    // On the world's list of bodies with a pending sleep or wake request.
    internal bool requestListed;
    // Its transform, kept while registered (the physics reads it every step).
    internal Transform tf = null!;
    internal Vector3 pendingForce, pendingTorque;
    /// <summary>The colliders whose shapes this body carries now.</summary>
    internal readonly List<Collider> carried = new(1);
    /// <summary>The kinematic bodies under the same topmost body this one moves with while it is kinematic.</summary>
    internal PhysicsWorld.BodyGroup? group;
    /// <summary>Its shapes are held apart from the engine body, boxed at the last placement.</summary>
    internal bool parked;
    /// <summary>A parked body's shapes' boxes are older than its last placement.</summary>
    internal bool boxStale;
    /// <summary>A parked body's engine body does not hold its last placement yet (see PhysicsWorld.PoseEngineBody).</summary>
    internal bool engineBodyBehind;
    /// <summary>It is jointed to a simulated body, whose solver reads its pose: it is given each placement at once.</summary>
    internal bool poseEagerly;
    /// <summary>The radius around <see cref="reachCentre"/> that holds all the shapes it carries.</summary>
    internal float reach;
    /// <summary>The centre of the sphere that holds its shapes, in the body's own axes.</summary>
    internal Vector3 reachCentre;
    /// <summary>Its place among its group's members.</summary>
    internal int groupIndex = -1;

    PhysicsWorld World => Runtime.Current.GetSystem<PhysicsWorld>();

    public bool freezeRotation
    {
        get => (constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? constraints | RigidbodyConstraints.FreezeRotation : constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    public Vector3 velocity
    {
        get => body != null ? (Vector3)body.Velocity : Vector3.Zero;
        set { var b = Prepared(); if (b != null && !isKinematic) { b.Velocity = value; WakeUp(); } }
    }

    public Vector3 angularVelocity
    {
        get => body != null ? (Vector3)body.AngularVelocity : Vector3.Zero;
        set { var b = Prepared(); if (b != null && !isKinematic) { b.AngularVelocity = value; WakeUp(); } }
    }

    /// <summary>The body's pose; setting it moves the transform too (a teleport, no sweep).</summary>
    public Vector3 position
    {
        get
        {
            if (body == null) return transform.position;
            PhysicsWorld.PoseEngineBody(this);
            return body.Position;
        }
        set { transform.position = value; World.SyncBody(this); }
    }

    public Quaternion rotation
    {
        get
        {
            if (body == null) return transform.rotation;
            PhysicsWorld.PoseEngineBody(this);
            return PhysicsWorld.N(body.Orientation);
        }
        set { transform.rotation = value; World.SyncBody(this); }
    }

    public Vector3 worldCenterOfMass => position;

    /// <summary>Moves the body to a pose at the next step; kinematic bodies push what they meet on the way.</summary>
    public void MovePosition(Vector3 p) => position = p;
    public void MoveRotation(Quaternion r) => rotation = r;

    /// <summary>Whether the body rests without being simulated; Sleep and WakeUp take effect at once here and in the next step.</summary>
    public bool IsSleeping() => body == null || sleepRequested || (!wakeRequested && !body.IsActive);

    public void Sleep()
    {
        var b = Prepared();
        if (b == null) return;
        sleepRequested = true;
        wakeRequested = false;
        World.Requested(this);
        b.Velocity = Jitter2.LinearMath.JVector.Zero;
        b.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        b.SetActivationState(false);
    }

    public void WakeUp()
    {
        sleepRequested = false;
        var b = Prepared();
        if (b == null) return;
        wakeRequested = true;
        World.Requested(this);
        b.SetActivationState(true);
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force) => Push(force, null, mode);
    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => Push(new Vector3(x, y, z), null, mode);
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force) => Push(force, position, mode);
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) => Push(Vector3.Transform(force, rotation), null, mode);

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        var b = Prepared();
        if (b == null || isKinematic) return;
        if (!float.IsFinite(torque.LengthSquared())) { Log.Warning($"Rigidbody on \"{name}\": torque {torque} is not a finite value; ignored"); return; }
        sleepRequested = false;
        wakeRequested = true;
        World.Requested(this);
        var t = mode is ForceMode.Force or ForceMode.Acceleration ? torque * Time.fixedDeltaTime : torque;
        Vector3 dw;
        if (mode is ForceMode.VelocityChange or ForceMode.Acceleration) dw = t;
        else
        {
            // The inverse inertia is kept in body axes.
            var q = rotation;
            var local = Vector3.Transform(t, Quaternion.Inverse(q));
            var ii = b.InverseInertia;
            var l = new Vector3(ii.M11 * local.X + ii.M12 * local.Y + ii.M13 * local.Z,
                ii.M12 * local.X + ii.M22 * local.Y + ii.M23 * local.Z,
                ii.M13 * local.X + ii.M23 * local.Y + ii.M33 * local.Z);
            dw = Vector3.Transform(l, q);
        }
        b.AngularVelocity += (Jitter2.LinearMath.JVector)dw;
        b.SetActivationState(true);
    }

    /// <summary>
    /// A blast at <paramref name="explosionPosition"/>: bodies within <paramref name="explosionRadius"/> get
    /// <paramref name="explosionForce"/> scaled down linearly with distance (a radius of 0 means full force at any
    /// distance), pointing away from the blast; <paramref name="upwardsModifier"/> moves the blast's apparent
    /// centre down so that things are lifted.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var b = Prepared();
        if (b == null || isKinematic) return;
        var target = ClosestPointOnShapes(explosionPosition);
        var dist = Vector3.Distance(target, explosionPosition);
        if (explosionRadius > 0f && dist > explosionRadius) return;
        var falloff = explosionRadius > 0f ? 1f - dist / explosionRadius : 1f;
        var from = explosionPosition - Vec3.Up * upwardsModifier;
        var dir = target - from;
        if (dir.LengthSquared() < 1e-10f) dir = position - from;
        if (dir.LengthSquared() < 1e-10f) dir = Vec3.Up;
        Push(Vector3.Normalize(dir) * (explosionForce * falloff), target, mode);
    }

    Vector3 ClosestPointOnShapes(Vector3 p)
    {
        // The nearest point of the body's box is close enough for a blast's direction and falloff.
        Bounds? box = null;
        foreach (var c in gameObject.GetComponents<Collider>())
        {
            if (!c.registered || c.shapes.Count == 0) continue;
            var cb = c.bounds;
            box = box is { } bb ? Encapsulate(bb, cb) : cb;
        }
        if (box is not { } bx) return position;
        return Vector3.Clamp(p, bx.min, bx.max);
    }

    static Bounds Encapsulate(Bounds a, Bounds b)
    {
        var min = Vector3.Min(a.min, b.min); var max = Vector3.Max(a.max, b.max);
        return new Bounds((min + max) * 0.5f, max - min);
    }

    void Push(Vector3 v, Vector3? at, ForceMode mode)
    {
        var b = Prepared();
        if (b == null || isKinematic) return;
        if (!float.IsFinite(v.LengthSquared()) || (at is { } a && !float.IsFinite(a.LengthSquared())))
        {
            Log.Warning($"Rigidbody on \"{name}\": force {v} is not a finite value; ignored");
            return;
        }
        sleepRequested = false;
        wakeRequested = true;
        World.Requested(this);
        var m = b.Mass;
        // Everything is turned into an impulse now: forces act over one fixed step, as they would if applied
        // before the step, and nothing is lost when a force arrives between steps.
        var impulse = mode switch
        {
            ForceMode.Force => v * Time.fixedDeltaTime,
            ForceMode.Acceleration => v * (Time.fixedDeltaTime * m),
            ForceMode.Impulse => v,
            _ => v * m,
        };
        Jitter2.LinearMath.JVector j = impulse;
        if (at is { } p)
        {
            Jitter2.LinearMath.JVector jp = p;
            b.ApplyImpulse(in j, in jp, true);
        }
        else b.ApplyImpulse(in j, true);
    }

    /// <summary>The engine body, brought up to date with the transform and the public fields.</summary>
    JBody? Prepared()
    {
        if (!registered || body == null) return null;
        World.SyncBody(this);
        return body;
    }

    internal override void InternalSetLive(bool live)
    {
        var world = Runtime.Current.GetSystem<PhysicsWorld>();
        if (live) world.AddRigidbody(this); else world.RemoveRigidbody(this);
    }
}
