using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Tools.LevelBuilder;

/// <summary>A map's light and air: the sun's turn and colour, and what its <see cref="SceneEnvironment"/> carries.</summary>
public sealed record Look(Vector3 sunEuler, Color sun, float sunIntensity, Color ambient, Color fog, float fogStart, float fogEnd, Color sky);

/// <summary>A camera's place and heading (degrees; pitch positive looks down).</summary>
public sealed record CameraSpot(Vector3 position, float yaw, float pitch);

/// <summary>
/// One map scene, built from the kit. The player's route runs along z from <see cref="RouteStart"/> to
/// <see cref="RouteEnd"/> at ground height; nothing stands within <see cref="CorridorHalfWidth"/> of x = 0 so the
/// levels laid on top can put their path there, and cover stands beside it for their enemies.
/// </summary>
public abstract class MapDesign
{
    public const float RouteStart = 0f;
    public const float RouteEnd = 120f;
    public const float CorridorHalfWidth = 4f;

    /// <summary>The scene's name, as the Map table names it.</summary>
    public abstract string SceneName { get; }
    protected abstract int Seed { get; }
    public abstract Look Look { get; }

    /// <summary>Places the map's pieces under <paramref name="root"/>.</summary>
    protected abstract void Build(Kit kit, Transform root);

    /// <summary>The map's whole hierarchy under one root named after the scene, environment first.</summary>
    public GameObject Create()
    {
        var root = new GameObject(SceneName);
        var env = Kit.Group(root.transform, "Environment", Vector3.Zero);
        var e = env.AddComponent<SceneEnvironment>();
        var look = Look;
        (e.ambientLight, e.fog, e.fogColor, e.fogStartDistance, e.fogEndDistance, e.skyColor) =
            (look.ambient, true, look.fog, look.fogStart, look.fogEnd, look.sky);
        var sun = Kit.Group(env.transform, "Sun", new Vector3(0, 30, 0));
        sun.transform.localRotation = Quat.Euler(look.sunEuler);
        var light = sun.AddComponent<Light>();
        (light.type, light.color, light.intensity) = (LightType.Directional, look.sun, look.sunIntensity);
        Build(new Kit(Seed), root.transform);
        MapEffects.Add(SceneName, root.transform);
        return root;
    }

    /// <summary>Where the preview camera stands by default: eye height at the route's start, looking down the corridor.</summary>
    public static readonly CameraSpot RouteStartView = new(new Vector3(0, 1.7f, RouteStart), 0f, 0f);

    /// <summary>A camera for looking at the map on its own (at the route's start unless told otherwise).</summary>
    public GameObject CreatePreviewCamera(CameraSpot? spot = null)
    {
        var at = spot ?? RouteStartView;
        var go = new GameObject("PreviewCamera") { tag = "MainCamera" };
        go.transform.localPosition = at.position;
        if (at.yaw != 0f || at.pitch != 0f) go.transform.localRotation = Quat.Euler(at.pitch, at.yaw, 0);
        var cam = go.AddComponent<Camera>();
        cam.backgroundColor = Look.sky;
        cam.farClipPlane = 600f;
        return go;
    }

    /// <summary>Positions along the route, every <paramref name="step"/> metres from <paramref name="from"/>, for lines of cover.</summary>
    protected static IEnumerable<float> Along(float from, float to, float step)
    {
        for (var z = from; z <= to + 1e-3f; z += step) yield return z;
    }
}
