using System.Globalization;

namespace RailStrike.Tools.LevelBuilder;

/// <summary>One enemy of a wave: its "enemy_data" row; a boss's death slows time.</summary>
public sealed record Foe(int id, bool boss = false);

/// <summary>
/// A level in a few numbers: the map it is laid on, one wave per fighting stop (the ride halts, turns down the
/// road and the wave comes), and the bunkers a bastion level must destroy. Where the stops, enemies and cover are
/// is worked out by <see cref="LevelLayout"/> from the map's own cover, so every level of a map reads alike.
/// </summary>
public sealed record LevelPlan(int id, string map, IReadOnlyList<IReadOnlyList<Foe>> waves, int bunkers = 0)
{
    public string SceneName => "Level_" + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// A wave written compactly: enemy rows separated by spaces, "*N" for N of the same, "!" for a boss
    /// ("10011*2 11011 40011!").
    /// </summary>
    public static IReadOnlyList<Foe> Wave(string text)
    {
        var foes = new List<Foe>();
        foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            var boss = part.EndsWith('!');
            var body = boss ? part[..^1] : part;
            var star = body.IndexOf('*');
            var id = int.Parse(star < 0 ? body : body[..star], CultureInfo.InvariantCulture);
            var count = star < 0 ? 1 : int.Parse(body[(star + 1)..], CultureInfo.InvariantCulture);
            for (var i = 0; i < count; i++) foes.Add(new Foe(id, boss));
        }
        return foes;
    }
}
