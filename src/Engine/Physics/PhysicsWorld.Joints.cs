using System.Numerics;
using Jitter2.Dynamics.Constraints;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace RailStrike.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>(Re)builds the constraints of joints whose bodies appeared, changed or went away.</summary>
    void BuildJoints()
    {
        jointsDirty = false;
        jointTargets.Clear();
        ForgetEagerPoses();
        foreach (var j in joints)
        {
            if (j.connectedBody is { } target) jointTargets.Add(target);
            var own = j.gameObject.GetComponent<Rigidbody>();
            JBody? a = own is { registered: true } ? own.body : null;
            JBody? b = j.connectedBody is { registered: true } cb && cb.IsAttached ? cb.body : null;
            if (j.connectedBody != null && b == null) a = null; // the other bone is not simulated now
            if (a != null && b == null && j.connectedBody == null) b = world.NullBody;
            if (ReferenceEquals(a, j.builtA) && ReferenceEquals(b, j.builtB) && (a == null || j.constraints.Count > 0))
            {
                NoteSimulatedPartner(j);
                continue;
            }
            DropConstraints(j);
            if (a == null || b == null) continue;
            if (ReferenceEquals(a, b)) { Log.Warning($"CharacterJoint on \"{j.name}\" is connected to its own body; ignored"); continue; }
            // The bones' current poses are the rest pose: set the bodies there before measuring the angles.
            if (own != null) { Teleport(own); PoseEngineBody(own); }
            if (j.connectedBody is { registered: true } c2) { Teleport(c2); PoseEngineBody(c2); }
            BuildConstraints(j, a, b);
            NoteSimulatedPartner(j);
        }
    }

    // Kinematic bodies jointed to a simulated one: the solver reads their pose every step, so a parked one among
    // them gives its engine body each placement at once (see PoseEngineBody).
    readonly List<Rigidbody> posedEagerly = new();

    void ForgetEagerPoses()
    {
        foreach (var rb in posedEagerly) rb.poseEagerly = false;
        posedEagerly.Clear();
    }

    void NoteSimulatedPartner(CharacterJoint j)
    {
        if (j.builtA is not { } a || j.builtB is not { } b) return;
        Note(a, b);
        Note(b, a);

        void Note(JBody self, JBody other)
        {
            if (other.MotionType != Jitter2.Dynamics.MotionType.Dynamic || self.Tag is not Rigidbody { poseEagerly: false } rb) return;
            rb.poseEagerly = true;
            posedEagerly.Add(rb);
            PoseEngineBody(rb);
        }
    }

    void BuildConstraints(CharacterJoint j, JBody self, JBody other)
    {
        var t = j.transform;
        JVector anchor = t.TransformPoint(j.anchor);
        var twist = SafeAxis(t.TransformDirection(j.axis), t.right);
        // The other body is the first one in the engine's constraints, so that its axes are the reference.
        var ball = world.CreateConstraint<BallSocket>(other, self);
        ball.Initialize(anchor);
        j.constraints.Add(ball);

        var lo = MathF.Min(j.lowTwistLimit.limit, j.highTwistLimit.limit);
        var hi = MathF.Max(j.lowTwistLimit.limit, j.highTwistLimit.limit);
        lo = Math.Clamp(lo, -177f, 177f); hi = Math.Clamp(hi, -177f, 177f);
        var tw = world.CreateConstraint<TwistAngle>(other, self);
        tw.Initialize(twist, twist, AngularLimit.FromDegree(lo, hi));
        j.constraints.Add(tw);

        var swing = Math.Clamp(MathF.Max(MathF.Abs(j.swing1Limit.limit), MathF.Abs(j.swing2Limit.limit)), 0.5f, 177f);
        var cone = world.CreateConstraint<ConeLimit>(other, self);
        cone.Initialize(twist, AngularLimit.FromDegree(0f, swing));
        // The engine's limits are soft by default; a limp body needs them firm, or a hard hit bends bones far past them.
        cone.Bias = 0.3f;
        cone.Softness = 0.0001f;
        tw.Bias = 0.3f;
        tw.Softness = 0.0001f;
        j.constraints.Add(cone);

        j.builtA = self;
        j.builtB = other;
        if (!j.enableCollision && !ReferenceEquals(other, world.NullBody)) jointedBodies.Add(Ordered(self, other));
    }

    static JVector SafeAxis(Vector3 v, Vector3 fallback)
    {
        var n = v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Normalize(fallback);
        return n;
    }

    void DropConstraints(CharacterJoint j)
    {
        foreach (var c in j.constraints)
            if (c.IsValid) world.Remove(c);
        j.constraints.Clear();
        if (j.builtA != null && j.builtB != null && !ReferenceEquals(j.builtB, world.NullBody))
            jointedBodies.Remove(Ordered(j.builtA, j.builtB));
        j.builtA = null;
        j.builtB = null;
    }

    /// <summary>A body leaves the world: its constraints go with it, and their joints are rebuilt when it returns.</summary>
    void DropJointsOf(JBody b)
    {
        foreach (var j in joints)
            if (ReferenceEquals(j.builtA, b) || ReferenceEquals(j.builtB, b)) DropConstraints(j);
    }
}
