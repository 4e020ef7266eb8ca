/*
 * Puts animated set dressing under one "Effects" group, chosen by scene name. Add picks the
 * scene's case and calls the private builders with hand-placed positions. Each builder assembles a
 * still body from Kit primitives, gives the moving piece a child group of its own and attaches the
 * component that drives it to that group. No random draws are made and no state is kept here, so
 * positions change only when the numbers do.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game;
using static RailStrike.Tools.LevelBuilder.Kit;

namespace RailStrike.Tools.LevelBuilder;

/// <summary>
/// Small moving decoration of the maps, without colliders so it never changes a shot or a sight line: air
/// conditioners whose fans spin in Harbor City, flags swaying on their poles at the Pine Ridge outpost, warning
/// beacons turning over Iron Works (and on the training ground).
/// </summary>
public static class MapEffects
{
    public static void Add(string sceneName, Transform root)
    {
        // Made before the name is looked up, so a scene without a case gets an empty group, not an
        // error.
        var fx = Group(root, "Effects", Vector3.Zero).transform;
        switch (sceneName)
        {
            case "Map_1000":
                for (var i = 0; i < 5; i++)
                {
                    var side = i % 2 == 0 ? 1f : -1f;
                    // For i = 4: side 1, x 11.4, height 4.2 + 1 * 1.3 = 5.5, z 110. The yaw turns
                    // the unit's front, its local +z, towards x = 0 from either side.
                    AirCon(fx, "AirCon" + (i + 1), new Vector3(side * 11.4f, 4.2f + i % 3 * 1.3f, 14f + i * 24f), side > 0 ? -90f : 90f);
                }
                Beacon(fx, "Beacon1", new Vector3(-9.5f, 0, 58f), 7f);
                Beacon(fx, "Beacon2", new Vector3(10f, 0, 96f), 7f);
                break;
            case "Map_2000":
                foreach (var (x, z, color) in new[] { (-6.8f, 18f, "#B8302A"), (7.2f, 44f, "#2E5A8A"), (-7.4f, 76f, "#B8302A"), (6.9f, 104f, "#D8B038") })
                    Flag(fx, "Flag" + (fx.childCount + 1), new Vector3(x, 0, z), Hex(color), x < 0 ? 0f : 180f);
                break;
            case "Map_3000":
                for (var i = 0; i < 4; i++)
                    Beacon(fx, "Beacon" + (i + 1), new Vector3(i % 2 == 0 ? -10.5f : 10.5f, 0, 20f + i * 30f), 8f);
                // Fans start on the east where the beacons start on the west: x 12, -12, 12 at z
                // 34, 66, 98.
                for (var i = 0; i < 3; i++)
                    AirCon(fx, "VentFan" + (i + 1), new Vector3(i % 2 == 0 ? 12f : -12f, 6.5f, 34f + i * 32f), i % 2 == 0 ? -90f : 90f);
                break;
            case "Map_Training":
                // The position already holds the height here; 0.6 is under Beacon's pole limit, so
                // just the lamp head appears, at 6.8.
                Beacon(fx, "Beacon1", new Vector3(-14f, 6.2f, 62f), 0.6f);
                Beacon(fx, "Beacon2", new Vector3(15f, 6.2f, 64f), 0.6f);
                // childCount is read before the new flag joins the group; with two beacons already
                // there, the names run from Flag3 to Flag6.
                foreach (var (x, z) in new[] { (-30f, 20f), (30f, 24f), (-28f, 70f), (28f, 74f) })
                    Flag(fx, "Flag" + (fx.childCount + 1), new Vector3(x, 0, z), Hex("#4E6A3A"), x < 0 ? 0f : 180f);
                break;
        }
    }

    /// <summary>A wall-mounted air conditioner facing <paramref name="yaw"/>, its fan spinning behind a grille.</summary>
    static void AirCon(Transform parent, string name, Vector3 pos, float yaw)
    {
        var unit = Group(parent, name, pos, yaw).transform;
        Box(unit, "Case", Vector3.Zero, new Vector3(1.2f, 0.8f, 0.5f), Hex("#D8D8D0"));
        Box(unit, "Bracket", new Vector3(0, -0.45f, -0.1f), new Vector3(1.1f, 0.08f, 0.5f), Hex("#5A5E62"));
        // The case front lies at z 0.25, so ring and blades sit slightly farther out or they would
        // vanish inside it.
        LyingZ(unit, "Ring", new Vector3(-0.2f, 0, 0.26f), 0.62f, 0.04f, Hex("#3A3E42"));
        var fan = Group(unit, "Fan", new Vector3(-0.2f, 0, 0.27f)).transform;
        // Each blade is a full bar through the hub, so three bars 120 degrees apart show as six
        // arms.
        foreach (var a in new[] { 0f, 120f, 240f })
            Box(fan, "Blade" + (int)a, Vector3.Zero, new Vector3(0.1f, 0.52f, 0.02f), Hex("#6E7276"), new Vector3(0, 0, a));
        fan.gameObject.AddComponent<AirConFan>().speed = 540f;
    }

    /// <summary>A warning beacon on a post <paramref name="height"/> tall: an amber lamp with a beam sweeping round.</summary>
    static void Beacon(Transform parent, string name, Vector3 pos, float height)
    {
        var b = Group(parent, name, pos).transform;
        if (height > 1f) Post(b, "Pole", Vector3.Zero, 0.14f, height, Hex("#5A5E62"));
        var top = Group(b, "Top", new Vector3(0, height, 0)).transform;
        Post(top, "Base", Vector3.Zero, 0.3f, 0.12f, Hex("#2E3236"));
        var lamp = Post(top, "Lamp", new Vector3(0, 0.12f, 0), 0.24f, 0.26f, BattleProps.Beacon.color);
        // The material instance is shared with the battle props: set values on the renderer, as
        // here, because editing the material would recolour them too.
        lamp.GetComponent<MeshRenderer>()!.sharedMaterial = BattleProps.Beacon;
        lamp.GetComponent<MeshRenderer>()!.color = Color.White;
        // Level with the lamp's middle: 0.12 + 0.26 / 2 = 0.25. Pole and lamp stay outside this
        // group and so stand still.
        var spin = Group(top, "Spin", new Vector3(0, 0.25f, 0)).transform;
        // Centred 0.9 off the axis and 1.6 long, it reaches from 0.1 to 1.7 and so sweeps a
        // circle.
        var beam = Box(spin, "Beam", new Vector3(0, 0, 0.9f), new Vector3(0.18f, 0.12f, 1.6f), BattleProps.Flash.color);
        beam.GetComponent<MeshRenderer>()!.sharedMaterial = BattleProps.Flash;
        beam.GetComponent<MeshRenderer>()!.color = Color.White;
        beam.GetComponent<MeshRenderer>()!.castShadows = false;
        spin.gameObject.AddComponent<Rotateobject>().speed = 220f;
    }

    /// <summary>A flag on a pole, swaying back and forth in the wind through its rotate timeline.</summary>
    static void Flag(Transform parent, string name, Vector3 pos, Color cloth, float yaw)
    {
        var f = Group(parent, name, pos, yaw).transform;
        Post(f, "Pole", Vector3.Zero, 0.08f, 5.2f, Hex("#8A8E92"));
        Ball(f, "Knob", new Vector3(0, 5.25f, 0), new Vector3(0.14f), Hex("#C8B040"));
        // The fixed -20 lives on the hinge, apart from the animated child, so the 0 to 40 swing
        // below becomes -20 to +20 about the flag's yaw.
        var hinge = Group(f, "Hinge", new Vector3(0, 4.7f, 0), -20f).transform;
        var sway = Group(hinge, "Sway", Vector3.Zero).transform;
        Box(sway, "Cloth", new Vector3(0, 0, 0.75f), new Vector3(0.03f, 0.9f, 1.5f), cloth);
        // Stands proud of the cloth on local +x only; the yaws Add passes (0 west, 180 east) turn
        // that side to the road.
        Box(sway, "Stripe", new Vector3(0.02f, 0.2f, 0.75f), new Vector3(0.02f, 0.16f, 1.5f), Hex("#E8E4DC"));
        var t = sway.gameObject.AddComponent<RotateTimeLine>();
        (t.mStartVector3, t.mEndVector3, t.mYAngle, t.Loop, t.ScaleTime) = (Vector3.Zero, new Vector3(0, 40f, 0), true, true, 2.4f);
        // Ends on the value it starts with, so the loop repeats without a jump.
        t.mYAnimationCurve = new AnimationCurve(new Keyframe(0f, 0f), new Keyframe(0.5f, 1f), new Keyframe(1f, 0f));
    }
}
