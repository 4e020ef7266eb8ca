/*
 * Lays out the ground that the developer scenes share, in three groups: ground, walls and props.
 * DevSceneCatalog.WriteYard creates it and saves it as a template, so a change here reaches the
 * scenes once that template is written again. The sizes hang on the lane and width constants,
 * while most props have fixed positions chosen to leave the lane free.
 */
using System.Numerics;
using RailStrike.Engine;
using static RailStrike.Tools.LevelBuilder.Kit;

namespace RailStrike.Tools.LevelBuilder;

/// <summary>
/// The developer scenes' ground: a walled training compound of concrete around a painted lane along z (x = 0,
/// from z = -10 to 70), with containers, crate stacks, barrels and sandbags beside it and two sheds at the far
/// end; clear midday light. Written once as a template that every developer scene places.
/// </summary>
public sealed class DevYard : MapDesign
{
    /// <summary>
    /// DevSceneCatalog.Walkable uses these limits as well, so changing them also changes where
    /// characters can walk.
    /// </summary>
    public const float LaneStart = -10f, LaneEnd = 70f;
    public const float HalfWidth = 24f;

    public override string SceneName => "DevYard";
    protected override int Seed => 21;

    public override Look Look { get; } = new(
        sunEuler: new Vector3(48, -35, 0), sun: Hex("#FFF4E0"), sunIntensity: 1.1f,
        ambient: Hex("#8C949E"), fog: Hex("#B8C4CE"), fogStart: 40f, fogEnd: 220f, sky: Hex("#9EC2E0"));

    static readonly Color Concrete = Hex("#85817A");
    static readonly Color Lane = Hex("#7C7A76");
    static readonly Color Paint = Hex("#E2C040");
    static readonly Color Wood = Hex("#9C7A50");
    static readonly Color Bag = Hex("#A89470");
    static readonly Color Wall = Hex("#B0ACA4");

    protected override void Build(Kit kit, Transform t)
    {
        var g = Group(t, "Ground", Vector3.Zero).transform;
        // The floor reaches past the limits on all sides, x from -44 to 44 and z from -40 to 110,
        // with its top at height 0.
        Slab(g, "Floor", -HalfWidth - 20f, HalfWidth + 20f, LaneStart - 30f, LaneEnd + 40f, 0f, 1f, Concrete, Surface.Concrete);
        // The lane's top lies 2 cm above the floor; at equal height the two surfaces would
        // flicker.
        Slab(g, "Lane", -3f, 3f, LaneStart - 30f, LaneEnd + 40f, 0.02f, 0.05f, Lane, Surface.Concrete);
        // A dash and its gap take 3.2 m, which gives 47 dashes a side, and their outer edge at
        // 2.89 stays within the lane's 3 m.
        foreach (var x in new[] { -2.8f, 2.8f }) Dashes(g, x, LaneStart - 30f, LaneEnd + 40f, 0.02f, 2f, 1.2f, 0.18f, Paint);
        for (var i = 0; i < 10; i++)
        {
            var w = kit.Range(1.5f, 3.5f);
            // Stains fill heights 0.03 to 0.04, just above the painted dashes, which end at 0.03.
            Box(g, "Stain", new Vector3(kit.Range(-18f, 18f), 0.035f, kit.Range(LaneStart, LaneEnd)), new Vector3(w, 0.01f, w * kit.Range(0.6f, 1.2f)),
                kit.Vary(Hex("#6A665E"), 0.08f), new Vector3(0, kit.Range(0f, 90f), 0));
        }

        var walls = Group(t, "Walls", Vector3.Zero).transform;
        // A low wall runs along its own x, so 90° turns it along the lane; each is 130 m long,
        // from z = -35 to 95.
        foreach (var x in new[] { -HalfWidth - 6f, HalfWidth + 6f })
            LowWall(walls, new Vector3(x, 0, (LaneStart + LaneEnd) * 0.5f), 90f, LaneEnd - LaneStart + 50f, 3f, Wall);
        // At 60 m long, the end wall at z = 100 reaches the lines of both side walls, x = -30 and
        // 30.
        LowWall(walls, new Vector3(0, 0, LaneEnd + 30f), 0f, 2f * HalfWidth + 12f, 3f, Wall);

        var props = Group(t, "Props", Vector3.Zero).transform;
        kit.Container(props, new Vector3(-14f, 0, 8f), 90f, Hex("#B04A32"));
        kit.Container(props, new Vector3(-15f, 0, 32f), 80f, Hex("#3A6A9A"), @long: true);
        kit.Container(props, new Vector3(15f, 0, 20f), 95f, Hex("#4E7A48"));
        kit.Container(props, new Vector3(16f, 0, 48f), 90f, Hex("#C8A040"), @long: true);
        kit.CrateStack(props, new Vector3(-7f, 0, 18f), 12f, Wood);
        kit.CrateStack(props, new Vector3(8f, 0, 36f), -20f, Wood);
        kit.Crate(props, new Vector3(6.5f, 0, 10f), 30f, 1.1f, Wood);
        kit.Barrels(props, new Vector3(-8f, 0, 42f), Hex("#2E5E8E"));
        kit.Barrels(props, new Vector3(9f, 0, 56f), Hex("#A83A2A"));
        kit.Sandbags(props, new Vector3(-6.5f, 0, 28f), 90f, 4f, Bag);
        kit.Sandbags(props, new Vector3(6.5f, 0, 46f), 90f, 4f, Bag);
        // A barrier is 3 m long, so from x = 5 its inner end comes to about 3.5, just clear of the
        // lane's edge at 3.
        kit.Barrier(props, new Vector3(-5f, 0, 58f), 10f, Concrete);
        kit.Barrier(props, new Vector3(5f, 0, 62f), -10f, Concrete);
        // The two rows alternate every 15 m, and each lamp is turned so that its arm reaches in
        // over the lane, with the head near x = 2.9 on its side.
        foreach (var z in new[] { 0f, 30f, 60f })
        {
            LampPost(props, new Vector3(-4.2f, 0, z), 90f);
            LampPost(props, new Vector3(4.2f, 0, z + 15f), -90f);
        }
        var shed = new BuildingStyle(Hex("#C4B8A4"), Hex("#5A5E62"), Hex("#3E4E5C"), Hex("#6A5A4E"), RoofKind.Ridge);
        // The half turn makes the sheds face back down the lane; at 8 m deep they fill z = 82 to
        // 90, in front of the end wall.
        kit.Building(props, "ShedWest", new Vector3(-13f, 0, LaneEnd + 16f), 180f, 12f, 8f, 1, shed);
        kit.Building(props, "ShedEast", new Vector3(13f, 0, LaneEnd + 16f), 180f, 12f, 8f, 2, shed);
    }
}
