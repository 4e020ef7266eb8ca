using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// Behaviour-tree action: the soldier plays its throw, lets a grenade go <see cref="timeToThrow"/> seconds
/// in (two metres in front of the player on its side) and ends with success after <see cref="waitTime"/>.
/// At most one grenade per run.
/// </summary>
public sealed class ThrowGrenade : ActionTask<EnemyCharacter>
{
    public BBParameter<float> waitTime = new();
    public BBParameter<float> timeToThrow = new(0.2f);
    bool m_throw;

    protected override void OnExecute()
    {
        m_throw = false;
        agent?.Animator?.Play("Grenade_Throw");
    }

    protected override void OnUpdate()
    {
        var soldier = agent;
        if (!m_throw && elapsedTime >= timeToThrow.value)
        {
            soldier?.LaunchGrenade();
            m_throw = true;
        }
        if (elapsedTime >= waitTime.value) EndAction(true);
    }
}
