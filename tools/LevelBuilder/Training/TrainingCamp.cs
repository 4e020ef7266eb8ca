using System.Numerics;
using RailStrike.Engine;
using static RailStrike.Tools.LevelBuilder.Kit;

namespace RailStrike.Tools.LevelBuilder;

/// <summary>
/// "Training Camp": a sandy drill ground inside an earth berm, a short firing lane down the middle with sandbag
/// lines and barriers ahead, tents and a watch tower at the sides, flags on the berm; warm afternoon light.
/// The training levels stand the player near the start and bring their waves into the arena ahead.
/// </summary>
public sealed class TrainingCamp : MapDesign
{
    public override string SceneName => "Map_Training";
    protected override int Seed => 9000;

    public override Look Look { get; } = new(
        sunEuler: new Vector3(38, -32, 0), sun: Hex("#FFF0D4"), sunIntensity: 1.05f,
        ambient: Hex("#7C7466"), fog: Hex("#D8CCB4"), fogStart: 40f, fogEnd: 220f, sky: Hex("#B8CCE0"));

    static readonly Color SandColor = Hex("#C2AE84"), Bag = Hex("#9A8E68"), Canvas = Hex("#6A704E"), Concrete = Hex("#9A988C");

    protected override void Build(Kit kit, Transform root)
    {
        var g = Group(root, "Ground", Vector3.Zero).transform;
        Slab(g, "Sand", -160f, 160f, -120f, 260f, 0f, 2f, SandColor, Surface.Dirt);
        Slab(g, "Lane", -3.2f, 3.2f, -20f, 60f, 0.02f, 0.1f, Hex("#A89670"), Surface.Dirt);
        Dashes(g, 0f, -16f, 56f, 0.08f, 2f, 2f, 0.15f, Hex("#E8E0C8"));
        // An earth berm all round the ground.
        var berm = Group(g, "Berm", Vector3.Zero).transform;
        foreach (var z in Along(-30f, 150f, 30f))
            foreach (var side in new[] { -1f, 1f })
                Hill(berm, new Vector3(side * kit.Range(46f, 52f), -3f, z), new Vector3(30f, 10f, 34f), kit.Vary(Hex("#A8956C"), 0.05f));
        foreach (var x in Along(-45f, 45f, 30f))
            Hill(berm, new Vector3(x, -3f, 150f + kit.Range(-3f, 3f)), new Vector3(34f, 12f, 30f), kit.Vary(Hex("#A08C64"), 0.05f));
        foreach (var (x, z, w, h) in new[] { (-140f, 230f, 200f, 90f), (60f, 250f, 220f, 120f), (0f, -180f, 240f, 80f) })
            Hill(berm, new Vector3(x, -h * 0.2f, z), new Vector3(w, h, w * 0.7f), kit.Vary(Hex("#8E8A80"), 0.05f));

        var camp = Group(root, "Camp", Vector3.Zero).transform;
        foreach (var (x, z, yaw) in new[] { (-18f, -6f, 90f), (-18f, 6f, 90f), (19f, -4f, -90f) })
            Tent(camp, new Vector3(x, 0, z), yaw, 6f, Canvas);
        WatchTower(camp, new Vector3(-14f, 0, 62f), 90, 6f);
        WatchTower(camp, new Vector3(15f, 0, 64f), -90, 6f);
        kit.Container(camp, new Vector3(22f, 0, 30f), 0, Hex("#5E6A4A"), @long: true);
        kit.Container(camp, new Vector3(-23f, 0, 36f), 0, Hex("#7A3A2A"));
        foreach (var z in Along(-12f, 60f, 24f)) LampPost(camp, new Vector3(4.6f, 0, z), -90);

        // Cover the waves fight from: two lines of sandbags and barriers ahead of the lane, gaps between.
        var cover = Group(root, "Cover", Vector3.Zero).transform;
        foreach (var (x, z) in new[] { (-11f, 30f), (-5.5f, 33f), (6f, 31f), (12f, 29f), (-9f, 40f), (9.5f, 41f), (-14f, 46f), (14f, 47f) })
            kit.Sandbags(cover, new Vector3(x, 0, z), kit.Range(-12f, 12f), 2.8f, kit.Vary(Bag));
        foreach (var (x, z) in new[] { (-7f, 24f), (8f, 23f), (-2.2f, 53f), (2.2f, 53f) })
            kit.Barrier(cover, new Vector3(x, 0, z), kit.Range(-15f, 15f), Concrete);
        kit.CrateStack(cover, new Vector3(-16f, 0, 36f), 0, Hex("#8A6A46"));
        kit.CrateStack(cover, new Vector3(16.5f, 0, 37f), 0, Hex("#8A6A46"));
    }
}
