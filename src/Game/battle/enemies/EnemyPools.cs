/*
 * Pairs the numeric keys of the enemy pools with a plain settings record that names one key and
 * its prefab.
 */
using RailStrike.Game;

namespace Talmor.Common;

/// <summary>Enemy pool keys; equal to the enemy table's type column.</summary>
public enum EEnemyType
{
    AK_10 = 10,
    AK_11 = 11,
    AK_12 = 12,
    Shotgun_20 = 20,
    /// <summary>
    /// The key is 21; the 07 in the name plays no part in matching.
    /// </summary>
    Soldier_07 = 21,
    Rocket_30 = 30,
    Soldier_07_Gatling = 40,
    Zombie_90 = 90,
    Zombie_91 = 91,
    Zombie_92 = 92,
    Zombie_93 = 93,
}

/// <summary>
/// Assignment copies the whole struct, so editing a copy leaves the stored entry unchanged.
/// </summary>
public struct EnemyPoolInfo
{
    public EEnemyType poolType;
    public EnemyCharacter? prefab;
    public string? prefabPath;
    public int initCount;
    public bool fixedSize;
}
