using System.Numerics;

namespace RailStrike.Engine;

/// <summary>Base of the physics shapes on a scene object. The physics layer fills in the body.</summary>
public abstract partial class Collider : Behaviour
{
    /// <summary>A trigger reports overlaps and does not push.</summary>
    public bool isTrigger;
    public Vector3 center;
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

/// <summary>What OnCollisionEnter hears: the other collider and the contacts.</summary>
public sealed class Collision
{
    public Collider? collider;
    public GameObject? gameObject => collider?.gameObject;
    public Transform? transform => collider?.transform;
    public Vector3 relativeVelocity;
    public Vector3 impulse;
    public List<ContactPoint> contacts = new();
    public int contactCount => contacts.Count;
    public ContactPoint GetContact(int i) => contacts[i];
}
