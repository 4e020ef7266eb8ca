/*
 * Builds a complete demo scene from primitives and keeps it moving with two behaviours. Build sets
 * the global fog, ambient and sky colours, then places the world through Prim, with Box and
 * Building layered on top of it, while GunPart makes cubes on a separate layer. Two cameras split
 * the picture by that layer: the main one draws the world, and the gun camera, its child, draws
 * the gun over it. After Build returns, ShowcaseOrbit moves the main camera on each Update,
 * carrying the gun camera along, and ShowcaseLabel draws its text on the overlay.
 */
using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Desktop;

/// <summary>
/// A small lit scene built in code: a ground, a road, a few low buildings, crates, barrels, trees, figures, a sun
/// with ambient light and fog, a tracer and sparks, a gun view on its own camera, and a camera that orbits slowly
/// (left-mouse drag turns it). It shows the renderer working when no authored start scene is present.
/// </summary>
public static class Showcase
{
    public const string SceneName = "Showcase";
    /// <summary>The gun view's own layer, drawn only by the gun camera.</summary>
    const int GunLayer = 31;

    public static void Build(Scene scene)
    {
        RenderSettings.ambientLight = new Color(0.46f, 0.48f, 0.55f);
        RenderSettings.fog = true;
        RenderSettings.fogColor = new Color(0.68f, 0.76f, 0.85f);
        RenderSettings.fogStartDistance = 35f;
        RenderSettings.fogEndDistance = 150f;
        // Sky and fog share one colour, so distant ground fades into the background instead of
        // ending in a visible edge.
        RenderSettings.skyColor = RenderSettings.fogColor;

        var sun = new GameObject("Sun");
        var light = sun.AddComponent<Light>();
        light.type = LightType.Directional;
        light.color = new Color(1f, 0.95f, 0.85f);
        light.intensity = 0.85f;
        sun.transform.rotation = Quat.Euler(50f, -35f, 0f);

        // Heights are stacked so that no two top faces coincide and flicker: the ground's top is
        // at 0, the road's at 0.02 and the stripes' at 0.04.
        Box("Ground", new(0, -0.05f, 0), new(160, 0.1f, 160), new Color(0.42f, 0.56f, 0.32f));
        Box("Road", new(0, 0.01f, 0), new(7, 0.02f, 160), new Color(0.33f, 0.33f, 0.35f));
        for (var z = -70; z <= 70; z += 10)
            Box("Stripe", new(0, 0.03f, z), new(0.3f, 0.02f, 4f), new Color(0.92f, 0.9f, 0.8f));

        Building(new(-14, 0, 6), new(9, 7, 12), new Color(0.86f, 0.78f, 0.64f));
        Building(new(14, 0, -4), new(10, 5, 9), new Color(0.72f, 0.74f, 0.78f));
        Building(new(-13, 0, -16), new(8, 11, 8), new Color(0.78f, 0.56f, 0.46f));
        Building(new(16, 0, 18), new(8, 4, 14), new Color(0.9f, 0.86f, 0.76f));

        var crate = new Color(0.7f, 0.5f, 0.28f);
        Box("Crate", new(5, 0.6f, 3), new(1.2f, 1.2f, 1.2f), crate, 15f);
        Box("Crate", new(6.3f, 0.6f, 3.6f), new(1.2f, 1.2f, 1.2f), crate, -10f);
        // The upper crate rests on the two below: their tops are at 1.2, plus half its own height
        // of 1.2 gives 1.8.
        Box("Crate", new(5.6f, 1.8f, 3.3f), new(1.2f, 1.2f, 1.2f), crate, 40f);
        for (var i = 0; i < 4; i++)
            Prim(PrimitiveType.Cylinder, "Barrel", new(-5f + i * 1.1f, 0.6f, -6f), new(0.8f, 0.6f, 0.8f), new Color(0.75f, 0.16f, 0.12f));

        var figures = new[] { new Color(0.2f, 0.35f, 0.7f), new Color(0.25f, 0.45f, 0.25f), new Color(0.85f, 0.7f, 0.2f) };
        for (var i = 0; i < 6; i++)
        {
            var p = new Vector3(-2.5f + i * 1.2f, 1f, 10f + (i % 2) * 1.5f);
            Prim(PrimitiveType.Capsule, "Figure", p, Vector3.One * 0.9f, figures[i % 3]);
            Prim(PrimitiveType.Sphere, "Head", p + new Vector3(0, 1.1f, 0), Vector3.One * 0.45f, new Color(0.95f, 0.8f, 0.65f));
        }

        // The seed is fixed so the trees can come out the same on each run. Each tree takes two
        // draws, first its distance from the road and then its crown size, so an extra draw in the
        // loop shifts the trees after it.
        var rng = Rng.Create(7);
        for (var i = 0; i < 18; i++)
        {
            var side = i % 2 == 0 ? -1f : 1f;
            // Trees start 26 units from the centre line, beyond the outermost building wall at 20
            // (centre 16 plus half of 8), and run from z = -60 to z = 59.
            var p = new Vector3(side * (26f + rng.NextSingle() * 20f), 0f, -60f + i * 7f);
            Prim(PrimitiveType.Cylinder, "Trunk", p + new Vector3(0, 1f, 0), new(0.35f, 1f, 0.35f), new Color(0.45f, 0.3f, 0.18f));
            Prim(PrimitiveType.Sphere, "Leaves", p + new Vector3(0, 3f, 0), Vector3.One * (2.4f + rng.NextSingle()), new Color(0.22f, 0.48f, 0.2f));
        }
        Prim(PrimitiveType.Sphere, "Ball", new(2, 1f, -2), Vector3.One * 2f, new Color(0.25f, 0.55f, 0.9f));

        var tracer = new GameObject("Tracer").AddComponent<LineRenderer>();
        tracer.positionCount = 2;
        tracer.SetPosition(0, new Vector3(-1, 1.6f, -12));
        tracer.SetPosition(1, new Vector3(5.5f, 1.5f, 3));
        tracer.startColor = new Color(1f, 0.95f, 0.5f, 1f);
        tracer.endColor = new Color(1f, 0.5f, 0.1f, 0.2f);
        tracer.startWidth = 0.06f;
        tracer.endWidth = 0.02f;
        var sparks = new GameObject("Sparks").AddComponent<BillboardRenderer>();
        sparks.additive = true;
        for (var i = 0; i < 24; i++)
        {
            // One full turn over 24 sparks, ringed around a point near the tracer's far end. The
            // height uses three times the angle, so the ring rises and dips three times.
            var a = i / 24f * MathF.Tau;
            sparks.items.Add(new Billboard
            {
                position = new Vector3(5.2f + MathF.Cos(a) * 0.5f, 1.6f + MathF.Sin(a * 3) * 0.3f, 2.6f + MathF.Sin(a) * 0.5f),
                size = 0.15f + (i % 3) * 0.05f,
                color = new Color(1f, 0.7f, 0.25f, 0.9f),
            });
        }

        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.farClipPlane = 300f;
        // Every layer except the gun's; without this the world camera would draw the gun as well.
        cam.cullingMask = ~(1 << GunLayer);
        camGo.AddComponent<ShowcaseOrbit>();

        var gunCamGo = new GameObject("Gun Camera");
        gunCamGo.transform.SetParent(camGo.transform, false);
        var gunCam = gunCamGo.AddComponent<Camera>();
        gunCam.depth = 1f;
        // Only depth is cleared, so the world picture stays and the gun is drawn over it without
        // being cut off by nearby walls.
        gunCam.clearDepthOnly = true;
        gunCam.cullingMask = 1 << GunLayer;
        gunCam.fieldOfView = 50f;
        gunCam.nearClipPlane = 0.05f;
        var gun = new GameObject("Gun");
        gun.transform.SetParent(gunCamGo.transform, false);
        gun.transform.localPosition = new Vector3(0.35f, -0.3f, 0.8f);
        gun.transform.localRotation = Quat.Euler(0f, -4f, 0f);
        GunPart(gun, new(0, 0, 0), new(0.12f, 0.14f, 0.6f), new Color(0.2f, 0.2f, 0.22f));
        GunPart(gun, new(0, -0.12f, -0.18f), new(0.08f, 0.2f, 0.1f), new Color(0.35f, 0.24f, 0.15f));
        GunPart(gun, new(0, 0.02f, 0.4f), new(0.05f, 0.05f, 0.3f), new Color(0.12f, 0.12f, 0.13f));

        new GameObject("Label").AddComponent<ShowcaseLabel>();
    }

    static GameObject Prim(PrimitiveType type, string name, Vector3 pos, Vector3 scale, Color color, float yaw = 0f)
    {
        var go = GameObject.CreatePrimitive(type, color);
        go.name = name;
        go.transform.position = pos;
        go.transform.localScale = scale;
        go.transform.rotation = Quat.Euler(0f, yaw, 0f);
        return go;
    }

    static GameObject Box(string name, Vector3 pos, Vector3 size, Color color, float yaw = 0f) =>
        Prim(PrimitiveType.Cube, name, pos, size, color, yaw);

    /// <summary>
    /// The foot is the centre of the building's base, while a box is placed by its own centre,
    /// hence the half-height offset. The roof is 0.3 thick, so lifting it by 0.15 sets its
    /// underside on the wall top.
    /// </summary>
    static void Building(Vector3 foot, Vector3 size, Color wall)
    {
        Box("Building", foot + new Vector3(0, size.Y / 2f, 0), size, wall);
        Box("Roof", foot + new Vector3(0, size.Y + 0.15f, 0), new(size.X + 0.6f, 0.3f, size.Z + 0.6f), (wall * 0.6f) with { a = 1f });
        var window = new Color(0.3f, 0.4f, 0.5f);
        // Windows sit 2.5 apart, and the bounds keep them off the edges. For a 9 by 7 front, x
        // takes -3, -0.5 and 2 and y takes 1.5 and 4, giving six windows on each of the two z
        // faces.
        for (var y = 1.5f; y < size.Y - 1f; y += 2.5f)
            for (var x = -size.X / 2f + 1.5f; x < size.X / 2f - 1f; x += 2.5f)
            {
                Box("Window", foot + new Vector3(x, y, -size.Z / 2f - 0.02f), new(1.2f, 1.2f, 0.05f), window);
                Box("Window", foot + new Vector3(x, y, size.Z / 2f + 0.02f), new(1.2f, 1.2f, 0.05f), window);
            }
    }

    static void GunPart(GameObject gun, Vector3 local, Vector3 size, Color color)
    {
        var part = GameObject.CreatePrimitive(PrimitiveType.Cube, color);
        // The layer is set on each part because the cameras' masks pick objects by layer; a part
        // left on the default layer would be drawn by the main camera instead.
        part.layer = GunLayer;
        part.transform.SetParent(gun.transform, false);
        part.transform.localPosition = local;
        part.transform.localScale = size;
    }
}

/// <summary>Circles the scene's centre; a left-mouse drag turns the orbit.</summary>
public sealed class ShowcaseOrbit : Behaviour
{
    /// <summary>
    /// Horizontal distance from the target; with the height of 14 the camera is really about 42
    /// units away.
    /// </summary>
    public float radius = 40f;
    public float height = 14f;
    public float degreesPerSecond = 6f;
    public Vector3 target = new(0f, 2f, 0f);
    /// <summary>
    /// In degrees and never wrapped, since sine and cosine accept any size. At 165 the camera
    /// starts near (10.4, 16, -38.6).
    /// </summary>
    float angle = 165f;

    protected override void Update()
    {
        angle += degreesPerSecond * Time.deltaTime;
        // The drag adds to the steady turn rather than replacing it, so the orbit keeps drifting
        // while the button is held.
        if (Input.GetMouseButton(0)) angle -= Input.GetAxis("Mouse X") * 3f;
        var a = angle * Mathf.Deg2Rad;
        transform.position = target + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        // Computed after the move, so the view aims at the target from this frame's position and
        // not the last one's.
        transform.rotation = Quat.LookRotation(target - transform.position);
    }
}

/// <summary>A title and a line of mixed Latin and Chinese text, to show the glyph chain works.</summary>
public sealed class ShowcaseLabel : Behaviour
{
    protected override void Update()
    {
        var o = Runtime.Current.Overlay;
        // The backdrop goes first so that both lines of text land on top of it.
        o.Rect(new Vector2(16, 16), new Vector2(440, 84), new Color(0f, 0f, 0f, 0.45f));
        o.Text("RailStrike", new Vector2(28, 22), 34f, Color.White);
        o.Text("Reward+50%  是，奖励（测试）", new Vector2(28, 62), 24f, new Color(1f, 0.85f, 0.3f));
    }
}
