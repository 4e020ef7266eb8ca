/*
 * Builds single-object scenes for the physics tests and records what the bodies in them hear. A
 * builder makes a game object, places it and adds a collider; passing that collider to Body makes
 * it a moving or kinematic body, and without that call it stays scenery. ContactLog goes onto the
 * object under test, and the test reads its lists after stepping the host.
 */
using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Engine.Tests.Physics;

/// <summary>Builds small physics scenes for the tests.</summary>
internal static class Make
{
    public static BoxCollider Box(string name, Vector3 pos, Vector3 size, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        c.isTrigger = trigger;
        return c;
    }

    public static SphereCollider Sphere(string name, Vector3 pos, float radius, int layer = 0, bool trigger = false)
    {
        var go = new GameObject(name) { layer = layer };
        go.transform.position = pos;
        var c = go.AddComponent<SphereCollider>();
        c.radius = radius;
        c.isTrigger = trigger;
        return c;
    }

    /// <summary>
    /// Adds the body to the collider's own object. A body whose shape sits on a child has to be
    /// assembled by hand.
    /// </summary>
    public static Rigidbody Body(Collider c, float mass = 1f, bool kinematic = false)
    {
        var rb = c.gameObject.AddComponent<Rigidbody>();
        rb.mass = mass;
        rb.isKinematic = kinematic;
        return rb;
    }

    /// <summary>A floor whose top face is at y = 0.</summary>
    public static BoxCollider Floor(int layer = 0) => Box("Floor", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40), layer);
}

/// <summary>Writes down the contact and trigger messages its object gets.</summary>
public sealed class ContactLog : Behaviour
{
    /// <summary>
    /// One entry per message in order of arrival, so an exact comparison also proves that no
    /// message came twice.
    /// </summary>
    public readonly List<string> events = new();
    /// <summary>
    /// Grows together with the "collide:" entries, so index 0 holds the first collision's details.
    /// </summary>
    public readonly List<Collision> collisions = new();
    protected internal override void OnTriggerEnter(Collider other) => events.Add("enter:" + other.name);
    protected internal override void OnTriggerStay(Collider other) => events.Add("stay:" + other.name);
    protected internal override void OnTriggerExit(Collider other) => events.Add("exit:" + other.name);
    protected internal override void OnCollisionEnter(Collision collision)
    {
        events.Add("collide:" + collision.collider!.name);
        // The message is reused after the call: keep a copy.
        collisions.Add(new Collision
        {
            collider = collision.collider, relativeVelocity = collision.relativeVelocity, impulse = collision.impulse,
            contacts = new List<ContactPoint>(collision.contacts),
        });
    }
}
