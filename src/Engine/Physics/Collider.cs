using System.Numerics;
using Jitter2.Collision.Shapes;

namespace RailStrike.Engine;

/// <summary>
/// Base of the physics shapes on a scene object. A collider takes part while it is enabled on an active
/// object; its shape follows the object's transform (position, rotation and scale). Colliders on an
/// object with a <see cref="Rigidbody"/> move with that body; the others are fixed geometry that the world
/// moves to wherever their transform is.
/// </summary>
public abstract partial class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and does not push.</summary>
    public bool isTrigger;
    public Vector3 center;

    // The shapes of this collider in the body's local space, rebuilt when the authored values or the scale change.
    internal readonly List<RigidBodyShape> shapes = new();
    internal Jitter2.Dynamics.RigidBody? body;
    internal bool ownsBody;
    internal Rigidbody? host;
    internal Rigidbody? attached;
    internal ShapeKey builtKey;
    // The scale clock (Transform.BodyScaleVersion) at which builtKey's scale was last known to be the world scale.
    internal int scaleCheckedAt;
    internal int syncedVersion = int.MinValue;
    internal bool registered;
    internal int physId;
    // Its transform, kept while registered (the physics reads it every step).
    internal Transform tf = null!;
    // Where it stands in the world's collider list: later registrations have higher numbers.
    internal int order;
    // All its shapes can widen their box and be boxed apart from their body (see PhysicsWorld's groups).
    internal bool holdable;
    internal (Vector3 pos, Quaternion rot) relative = (Vector3.Zero, Quaternion.Identity);

    /// <summary>The rigid body this collider moves with: one on its own object or the nearest one above it.</summary>
    public Rigidbody? attachedRigidbody => registered ? attached : GetComponentInParent<Rigidbody>();

    /// <summary>World-space box around the collider.</summary>
    public Bounds bounds
    {
        get
        {
            var world = Runtime.Current.GetSystem<PhysicsWorld>();
            world.SyncForQuery();
            if (host is { parked: true } h) world.BoxParked(h);
            if (shapes.Count == 0) return new Bounds(transform.position, Vector3.Zero);
            var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
            foreach (var s in shapes)
            {
                var b = s.WorldBoundingBox;
                min = Vector3.Min(min, b.Min); max = Vector3.Max(max, b.Max);
            }
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    internal override void InternalSetLive(bool live)
    {
        base.InternalSetLive(live);
        var world = Runtime.Current.GetSystem<PhysicsWorld>();
        if (live) world.AddCollider(this); else world.RemoveCollider(this);
    }

    /// <summary>The values the shape is built from; a change rebuilds it.</summary>
    internal abstract ShapeKey Key(Vector3 scale);

    /// <summary>Whether <see cref="Key"/> for this scale is the key the shapes were built from (checked every step).</summary>
    internal virtual bool BuiltFor(Vector3 scale) => builtKey.Equals(Key(scale));

    /// <summary>Builds the shapes in the local space of the body at this object's pose (scale applied).</summary>
    internal abstract void BuildShapes(Vector3 scale, List<RigidBodyShape> into);

    /// <summary>Turns a shape built around the origin into one placed at <see cref="center"/> (scaled) and rotated.</summary>
    internal static RigidBodyShape Place(RigidBodyShape shape, Vector3 offset, Quaternion? rotation = null)
    {
        if (offset == Vector3.Zero && rotation == null) return shape;
        var m = rotation.HasValue ? Jitter2.LinearMath.JMatrix.CreateFromQuaternion(PhysicsWorld.J(rotation.Value)) : Jitter2.LinearMath.JMatrix.Identity;
        return new PaddedTransformedShape(shape, offset, m);
    }
}

/// <summary>The numbers a collider's shape depends on; compared each step to notice edits.</summary>
internal readonly record struct ShapeKey(Vector4 A, Vector4 B, Vector3 Scale, object? Ref = null);

/// <summary>An axis-aligned box in world space.</summary>
public struct Bounds(Vector3 center, Vector3 size)
{
    public Vector3 center = center;
    public Vector3 size = size;
    public readonly Vector3 extents => size * 0.5f;
    public readonly Vector3 min => center - extents;
    public readonly Vector3 max => center + extents;
    public readonly bool Contains(Vector3 p) =>
        p.X >= min.X && p.X <= max.X && p.Y >= min.Y && p.Y <= max.Y && p.Z >= min.Z && p.Z <= max.Z;
}

/// <summary>One contact of a collision.</summary>
public struct ContactPoint
{
    public Vector3 point;
    public Vector3 normal;
    public float separation;
    public Collider? thisCollider;
    public Collider? otherCollider;
}

/// <summary>What OnCollisionEnter hears: the other collider and the contacts. The object is reused once the
/// message is delivered: read it during the call, copy what must be kept.</summary>
public sealed class Collision
{
    public Collider? collider;
    public GameObject? gameObject => collider?.gameObject;
    public Transform? transform => collider?.transform;
    public Rigidbody? rigidbody => collider?.attachedRigidbody;
    public Vector3 relativeVelocity;
    public Vector3 impulse;
    public List<ContactPoint> contacts = new(4);
    public int contactCount => contacts.Count;
    public ContactPoint GetContact(int i) => contacts[i];
}
