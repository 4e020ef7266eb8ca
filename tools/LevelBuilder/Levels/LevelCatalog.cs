using RailStrike.Engine;
using static RailStrike.Tools.LevelBuilder.LevelPlan;

namespace RailStrike.Tools.LevelBuilder;

/// <summary>
/// The campaign's level scenes. Each map's five levels grow harder: more waves, more enemies, enemies farther
/// off, tougher rows of "enemy_data" (riflemen 10011..10013 and 12011; grenadiers 11011 and light soldiers 21011;
/// shotgunners 20011; rocket men 30011; zombies 90011..93011), and a gatling boss (40011) in the fifth. The third
/// level of the second and third map is a bastion level (its game mode is 2 in the Level table).
/// </summary>
public static class LevelCatalog
{
    public static IReadOnlyList<LevelPlan> Levels { get; } =
    [
        // Harbor City: riflemen close up to learn on, then grenadiers (11011), light soldiers (21011), a shotgunner and the first boss.
        new(1001, "Map_1000", [Wave("10011*2"), Wave("10011*2"), Wave("10011*3")], near: 7f, far: 14f),
        new(1002, "Map_1000", [Wave("10011*2"), Wave("10011*3"), Wave("10011*2 10012")], near: 7f, far: 16f, start: 6f, pickups: [Potion(1)]),
        new(1003, "Map_1000", [Wave("10011*2 11011"), Wave("10011*2 10012"), Wave("10012*2 11011"), Wave("10011*2 10012*2")], near: 8f, far: 18f,
            pickups: [Crate(0, 1)]),
        new(1004, "Map_1000", [Wave("10011*2 21011"), Wave("10012 21011"), Wave("10012*2 20011"), Wave("21011 10012*2")], near: 9f, far: 20f, start: 10f,
            pickups: [Potion(1), Potion(3)]),
        new(1005, "Map_1000", [Wave("10012*2"), Wave("10012*2 11011"), Wave("11011 10012*2"), Wave("11011 40011!")], near: 9f, far: 22f,
            pickups: [Crate(1, 1), Potion(2), Potion(3)]),
        // Pine Ridge: zombies run at the player out of the woods (90011 in melee, 91011 bombers that blow up in front of the stop).
        new(2001, "Map_2000", [Wave("10012*3"), Wave("90011*3"), Wave("11011*2 21011 90011*2")], near: 10f, far: 24f, pickups: [Potion(1)]),
        new(2002, "Map_2000", [Wave("10012*2 21011"), Wave("90011*2 91011"), Wave("21011*2 11011*2"), Wave("12011*2 20011 91011")], near: 10f, far: 24f, start: 8f,
            pickups: [Potion(1), Crate(2, 2)]),
        new(2003, "Map_2000", [Wave("10012*2 21011"), Wave("11011*2 20011*2"), Wave("12011*2 21011*2")], bunkers: 2),
        new(2004, "Map_2000", [Wave("11011*2 21011"), Wave("12011 20011 90011*2"), Wave("21011*2 20011"), Wave("12011*2 91011*2"), Wave("12011 21011*2")],
            near: 11f, far: 26f, pickups: [Potion(1), Crate(2, 2), Potion(3)]),
        new(2005, "Map_2000", [Wave("11011*2 21011"), Wave("12011 20011 90011*2"), Wave("21011*2 12011 91011"), Wave("12011 40011!")], near: 11f, far: 26f, start: 6f,
            pickups: [Potion(1), Potion(3)]),
        // Iron Works: rocket men, heavy zombies (92011, and 93011 bombers) and the heavy boss.
        new(3001, "Map_3000", [Wave("10012*2"), Wave("10012*2 20011"), Wave("11011*2 21011 92011"), Wave("10013*2 30011")], near: 12f, far: 28f, pickups: [Potion(2)]),
        new(3002, "Map_3000", [Wave("10012*2 21011"), Wave("11011 20011 92011*2"), Wave("10013*2 30011"), Wave("12011 21011 93011")], near: 12f, far: 28f, start: 8f,
            pickups: [Crate(1, 3), Potion(2)]),
        new(3003, "Map_3000", [Wave("10012*2 21011"), Wave("11011 30011"), Wave("10013*2 20011")], bunkers: 3),
        new(3004, "Map_3000", [Wave("10013*2 21011"), Wave("11011*2 30011 92011"), Wave("12011 21011 93011"), Wave("10013 20011*2"), Wave("12011*2 30011")],
            near: 13f, far: 30f, pickups: [Potion(1), Crate(2, 3), Potion(3)]),
        new(3005, "Map_3000", [Wave("10013 21011"), Wave("12011*2 30011"), Wave("20011 21011 92011"), Wave("12011 30011 93011"), Wave("10013 40011!")],
            near: 13f, far: 30f, start: 4f, pickups: [Potion(1), Potion(2), Potion(4)]),
    ];

    static Pickup Potion(int stop) => new(stop, false);
    static Pickup Crate(int stop, int boxId) => new(stop, true, boxId);

    public static LevelPlan? Find(string sceneName) => Levels.FirstOrDefault(l => l.SceneName == sceneName);

    /// <summary>The level's scene document as the builder writes it now.</summary>
    public static string WriteLevel(LevelPlan plan)
    {
        var map = MapCatalog.Find(plan.map) ?? throw new InvalidOperationException($"{plan.SceneName}: unknown map \"{plan.map}\"");
        // The map is built only to read where its cover stands and what stands in the way of a shot; it is not
        // written into the level.
        using var host = new HeadlessHost();
        var mapRoot = map.Create();
        // The kit sizes colliders after adding them to live objects; taking the map out of the world and back
        // makes the physics build every collider at its final size, and one frame puts them in, so sight lines
        // are tested against the map as the game loads it.
        mapRoot.SetActive(false);
        mapRoot.SetActive(true);
        host.Step();
        var level = LevelLayout.Create(plan, LevelLayout.CoverOf(mapRoot));
        return BattleHud.AddTo(SceneWriter.WriteScene([level]));
    }
}
