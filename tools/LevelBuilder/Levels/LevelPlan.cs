using System.Globalization;

namespace RailStrike.Tools.LevelBuilder;

/// <summary>One enemy of a wave: its "enemy_data" row; a boss's death slows time.</summary>
public sealed record Foe(int id, bool boss = false);

/// <summary>A shootable pick-up beside the road at a fighting stop: a gun crate (its table id) or a health potion.</summary>
public sealed record Pickup(int stop, bool crate, int boxId = 1);

/// <summary>
/// A level in a few numbers: the map it is laid on, one wave per fighting stop (the ride halts, turns down the
/// road and the wave comes), the bunkers a bastion level must destroy, how near the enemies take cover (metres
/// ahead of their stop, nearest and farthest), how far along the route the first stop lies, and the pick-ups.
/// Where the stops, enemies and cover are is worked out by <see cref="LevelLayout"/> from the map's own cover.
/// </summary>
public sealed record LevelPlan(int id, string map, IReadOnlyList<IReadOnlyList<Foe>> waves, int bunkers = 0,
    float near = LevelLayout.NearestCover, float far = LevelLayout.FarthestCover, float start = 0f, IReadOnlyList<Pickup>? pickups = null)
{
    /// <summary>Zombies (the 9xxxx rows) run at the player; the bombers among them (the odd kinds) blow up at the zombie trigger.</summary>
    public static bool IsZombie(int id) => id / 10000 == 9;
    public static bool IsBomber(int id) => IsZombie(id) && id / 1000 % 2 == 1;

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
