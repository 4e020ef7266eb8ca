/*
 * Pairs a map's next level with its tier; as a struct it is copied on read, so progress changes
 * only when a new value is stored back in PlayerData.MapInfos.
 */
namespace RailStrike.Game;

/// <summary>One map's progress: the level to play next there and the map's difficulty tier.</summary>
public struct MapInfo : IEquatable<MapInfo>
{
    /// <summary>
    /// Map id plus level number, counted from 1: 1001 is map 1000's first level.
    /// </summary>
    public int LevelID;
    public int Hard;

    public MapInfo(int _LevelID, int _hard)
    {
        LevelID = _LevelID;
        Hard = _hard;
    }

    public readonly bool Equals(MapInfo o) => LevelID == o.LevelID && Hard == o.Hard;
    public override readonly bool Equals(object? obj) => obj is MapInfo m && Equals(m);
    public override readonly int GetHashCode() => HashCode.Combine(LevelID, Hard);
    public static bool operator ==(MapInfo a, MapInfo b) => a.Equals(b);
    public static bool operator !=(MapInfo a, MapInfo b) => !a.Equals(b);
    public override readonly string ToString() => $"({LevelID}, {Hard})";
}
