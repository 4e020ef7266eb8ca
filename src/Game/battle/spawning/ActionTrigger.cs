using RailStrike.Engine;

namespace RailStrike.Game;

/// <summary>
/// A trigger volume of the level that makes zombies blow up: a collider tagged "Enemy" entering it whose hit
/// box belongs to an <see cref="EnemyZombies"/> sets that zombie off. Everything else is ignored.
/// </summary>
public sealed class ActionTrigger : Behaviour
{
    [NonSerialized] public Collider? m_collider;

    protected override void Awake() => m_collider ??= GetComponent<Collider>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other == null || other.gameObject.tag != "Enemy") return;
        var part = other.GetComponent<NonPhysicalPosition>();
        if (part == null || part.actor is not EnemyZombies zombie) return;
        // Several of one zombie's hit boxes can enter in the same step; the zombie blows up only once.
        zombie.Explosion();
    }
}
