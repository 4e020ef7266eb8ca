using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// A first-person gun's sway and recoil kick: four damped springs on the player's weapon-motion root. The
/// pivot and rotation springs pull the node back to its rest pose; the two additive springs take each
/// shot's kick. The tuning lives in the gun's settings; the springs are made at each activation.
/// </summary>
public sealed class WeaponMotion
{
    public float PositionSpring2Stiffness = 0.95f;
    public float PositionSpring2Damping = 0.25f;
    [NonSerialized] public Spring? m_PositionSpring2;
    public Vector3 m_PositionSpring2DefaultRotation;
    public Vector3 RotationOffset;
    public float RotationSpring2Stiffness = 0.95f;
    public float RotationSpring2Damping = 0.25f;
    [NonSerialized] public Spring? m_RotationSpring2;
    public Vector3 m_RotationSpring2DefaultRotation;
    public float PositionPivotSpringStiffness = 0.01f;
    public float PositionPivotSpringDamping = 0.25f;
    public Vector3 PositionPivot;
    [NonSerialized] public Spring? m_PositionPivotSpring;
    public float RotationSpringStiffness = 0.01f;
    public float RotationSpringDamping = 0.25f;
    [NonSerialized] public Spring? m_RotationSpring;
    /// <summary>The node the springs move; the weapon set points it at the player's weapon-motion root.</summary>
    [NonSerialized] public Transform? WeaponMotionPoint;

    /// <summary>The same tuning with no springs and no node: what a new gun instance starts from.</summary>
    public WeaponMotion CopyTuning()
    {
        var c = (WeaponMotion)MemberwiseClone();
        c.m_PositionSpring2 = c.m_RotationSpring2 = c.m_PositionPivotSpring = c.m_RotationSpring = null;
        c.WeaponMotionPoint = null;
        return c;
    }

    static Vector3 Stiff(float s) => new(s);
    // The tuning's damping d means the velocity keeps 1 - d per step; the engine spring takes the share lost.
    static Vector3 Damp(float d) => new(d);

    public void Init()
    {
        if (WeaponMotionPoint == null)
        {
            Log.Error("WeaponMotionPoint can not be null!!!please check!!!");
            return;
        }
        m_PositionPivotSpring = new Spring(WeaponMotionPoint, Spring.UpdateMode.Position) { RestState = PositionPivot };
        m_PositionSpring2 = new Spring(WeaponMotionPoint, Spring.UpdateMode.PositionAdditiveLocal) { MinVelocity = 0.00001f };
        m_RotationSpring = new Spring(WeaponMotionPoint, Spring.UpdateMode.Rotation) { RestState = RotationOffset };
        m_RotationSpring2 = new Spring(WeaponMotionPoint, Spring.UpdateMode.RotationAdditiveLocal) { MinVelocity = 0.00001f };
        SnapSprings();
        Refresh();
    }

    public void UnInit() => StopSprings();

    public void DoUpdate()
    {
        if (Time.timeScale == 0f || WeaponMotionPoint == null) return;
        m_PositionPivotSpring?.Step();
        m_RotationSpring?.Step();
        m_PositionSpring2?.Step();
        m_RotationSpring2?.Step();
    }

    public void AddForce2(Vector3 positional, Vector3 angular)
    {
        m_PositionSpring2?.AddForce(positional);
        m_RotationSpring2?.AddForce(angular);
    }

    /// <summary>Pulls the pose springs towards rest before a kick, and lets their speed come back gradually.</summary>
    public void ResetSprings(float positionReset, float rotationReset, float positionPauseTime, float rotationPauseTime)
    {
        if (m_PositionPivotSpring != null)
        {
            m_PositionPivotSpring.State = Vector3.Lerp(m_PositionPivotSpring.State, m_PositionPivotSpring.RestState, positionReset);
            if (positionPauseTime != 0f) m_PositionPivotSpring.ForceVelocityFadeIn(positionPauseTime);
        }
        if (m_RotationSpring != null)
        {
            m_RotationSpring.State = Vector3.Lerp(m_RotationSpring.State, m_RotationSpring.RestState, rotationReset);
            if (rotationPauseTime != 0f) m_RotationSpring.ForceVelocityFadeIn(rotationPauseTime);
        }
    }

    public void SnapSprings()
    {
        Snap(m_PositionSpring2, m_PositionSpring2DefaultRotation);
        Snap(m_RotationSpring2, m_RotationSpring2DefaultRotation);
        Snap(m_PositionPivotSpring, PositionPivot);
        Snap(m_RotationSpring, RotationOffset);
    }

    static void Snap(Spring? s, Vector3 value)
    {
        if (s == null) return;
        s.RestState = value;
        s.State = value;
        s.Stop(true);
    }

    public void StopSprings()
    {
        m_PositionSpring2?.Stop(true);
        m_RotationSpring2?.Stop(true);
        m_PositionPivotSpring?.Stop(true);
        m_RotationSpring?.Stop(true);
    }

    public void Refresh()
    {
        Tune(m_PositionSpring2, PositionSpring2Stiffness, PositionSpring2Damping, Vector3.Zero);
        Tune(m_RotationSpring2, RotationSpring2Stiffness, RotationSpring2Damping, Vector3.Zero);
        Tune(m_RotationSpring, RotationSpringStiffness, RotationSpringDamping, RotationOffset);
        Tune(m_PositionPivotSpring, PositionPivotSpringStiffness, PositionPivotSpringDamping, PositionPivot);
    }

    static void Tune(Spring? s, float stiffness, float damping, Vector3 rest)
    {
        if (s == null) return;
        s.Stiffness = Stiff(stiffness);
        s.Damping = Damp(damping);
        s.RestState = rest;
    }
}
