using System.Numerics;

namespace RailStrike.Engine;

/// <summary>One angle limit of a joint, in degrees.</summary>
public struct SoftJointLimit
{
    public float limit;
    public float bounciness;
    public float contactDistance;
    public SoftJointLimit(float limit) { this.limit = limit; bounciness = 0; contactDistance = 0; }
}

/// <summary>
/// A ball joint with twist and swing limits, as ragdoll bones use: it ties this object's rigid body to
/// <see cref="connectedBody"/> (or to the world when none) at <see cref="anchor"/> (local to this object).
/// <see cref="axis"/> is the twist axis (local), limited to <see cref="lowTwistLimit"/>..<see cref="highTwistLimit"/>;
/// the swing away from it is held in a round cone of the larger of <see cref="swing1Limit"/> and
/// <see cref="swing2Limit"/> (<see cref="swingAxis"/> is kept for authored data). The pose when the joint
/// starts is its rest pose. Jointed bodies do not collide with each other unless <see cref="enableCollision"/>.
/// </summary>
public sealed class CharacterJoint : Behaviour
{
    public Rigidbody? connectedBody;
    public Vector3 anchor;
    public Vector3 axis = Vector3.UnitX;
    public Vector3 swingAxis = Vector3.UnitY;
    public SoftJointLimit lowTwistLimit = new(-20f);
    public SoftJointLimit highTwistLimit = new(70f);
    public SoftJointLimit swing1Limit = new(40f);
    public SoftJointLimit swing2Limit = new(40f);
    /// <summary>Kept for authored data; the solver here needs no pre-pass.</summary>
    public bool enablePreprocessing = true;
    public bool enableCollision;

    internal readonly List<Jitter2.Dynamics.Constraints.Constraint> constraints = new();
    internal Jitter2.Dynamics.RigidBody? builtA, builtB;

    /// <summary>The joint's anchor in world space.</summary>
    public Vector3 worldAnchor => transform.TransformPoint(anchor);

    internal override void InternalSetLive(bool live)
    {
        base.InternalSetLive(live);
        var world = Runtime.Current.GetSystem<PhysicsWorld>();
        if (live) world.AddJoint(this); else world.RemoveJoint(this);
    }
}
