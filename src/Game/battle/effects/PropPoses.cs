using RailStrike.Engine;

namespace RailStrike.Game;

// Poses of primitive props from their animators' parameters: what a skinned model's clips would show.

/// <summary>
/// The aircraft model's pose from its animator: rolled by the bank value "H" while it flies, tumbling nose down
/// once the die state plays.
/// </summary>
public class AircraftPose : Behaviour
{
    public Animator? animator;
    public Transform? model;
    /// <summary>Roll in degrees at a bank value of 1.</summary>
    public float bankDegrees = 50f;
    /// <summary>Tumble in degrees per second while falling.</summary>
    public float tumbleSpeed = 160f;
    [NonSerialized] float m_tumble;

    protected override void LateUpdate()
    {
        if (animator == null || model == null) return;
        var dying = animator.GetCurrentAnimatorStateInfo(0).name == EnemyAircraft.DieState;
        if (dying) m_tumble += tumbleSpeed * Time.deltaTime;
        var roll = -animator.GetFloat(EnemyAircraft.BankParameter) * bankDegrees;
        model.localRotation = Quat.Euler(MathF.Min(m_tumble * 0.25f, 35f), 0f, roll + m_tumble);
    }
}

/// <summary>A pop-up target's board: lying flat while its animator's "Out" is off, swinging upright when it is on.</summary>
public class TargetPose : Behaviour
{
    public Animator? animator;
    public Transform? board;
    /// <summary>Degrees per second the board swings.</summary>
    public float speed = 360f;
    [NonSerialized] float m_angle = -90f;

    protected override void LateUpdate()
    {
        if (animator == null || board == null) return;
        var wanted = animator.GetBool("Out") ? 0f : -90f;
        m_angle = Mathf.MoveTowards(m_angle, wanted, speed * Time.deltaTime);
        board.localRotation = Quat.Euler(m_angle, 0f, 0f);
    }
}
