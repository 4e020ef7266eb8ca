using RailStrike.Engine;
using Talmor.Common;

namespace RailStrike.Game;

/// <summary>
/// The pooled walking enemy. For now only its pool membership, so the enemy pools can be built; the
/// battle code fills in the body.
/// </summary>
public partial class EnemyCharacter : Behaviour, IPoolable<EnemyCharacter>
{
    public bool InPooled { get; set; }
    public Pool<EnemyCharacter>? Pool { get; set; }
}
