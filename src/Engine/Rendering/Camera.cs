using System.Numerics;

namespace RailStrike.Engine;

/// <summary>A half-line in world space.</summary>
public readonly struct Ray(Vector3 origin, Vector3 direction)
{
    public Vector3 origin { get; } = origin;
    public Vector3 direction { get; } = direction.Normalized();
    public Vector3 GetPoint(float distance) => origin + direction * distance;
}

/// <summary>Screen size of the running host.</summary>
public static class Screen
{
    public static int width => Runtime.Current.ScreenWidth;
    public static int height => Runtime.Current.ScreenHeight;
    public static float dpi => 96f;
}

/// <summary>
/// A perspective camera. The main camera is the first live camera tagged "MainCamera". Screen points are
/// pixels with the origin at the bottom left; viewport points run 0..1.
/// </summary>
public sealed class Camera : Behaviour
{
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.1f;
    public float farClipPlane = 500f;
    /// <summary>Higher draws later (on top), as a gun camera over the world camera.</summary>
    public float depth;
    public Color backgroundColor = new(0.55f, 0.68f, 0.85f);
    /// <summary>Clears with the scene's sky colour (<see cref="RenderSettings.skyColor"/>) instead of <see cref="backgroundColor"/>,
    /// so a player camera brought in by a level shows the sky of the map it stands in.</summary>
    public bool clearWithSky = true;

    /// <summary>The colour this camera clears to.</summary>
    public Color ClearColor => clearWithSky ? RenderSettings.skyColor : backgroundColor;
    /// <summary>Only clears depth before drawing (an overlay camera such as the gun view).</summary>
    public bool clearDepthOnly;
    public int cullingMask = -1;
    /// <summary>Viewport rectangle (x, y, w, h) in 0..1.</summary>
    public Vector4 rect = new(0, 0, 1, 1);

    /// <summary>The current runtime's live cameras, in the order they went live.</summary>
    public static IReadOnlyList<Camera> allCameras => Runtime.Current.Render.cameras;

    public static Camera? main
    {
        get
        {
            foreach (var c in Runtime.Current.Render.cameras) if (c.CompareTag("MainCamera")) return c;
            return null;
        }
    }

    internal override void InternalSetLive(bool live)
    {
        var cams = Runtime.Current.Render.cameras;
        if (live) { if (!cams.Contains(this)) cams.Add(this); }
        else cams.Remove(this);
    }

    public int pixelWidth => Math.Max(1, (int)(Screen.width * rect.Z));
    public int pixelHeight => Math.Max(1, (int)(Screen.height * rect.W));
    public float aspect => pixelWidth / (float)pixelHeight;

    /// <summary>Left-handed view matrix (row vectors): world → camera space with +z ahead.</summary>
    public Matrix4x4 worldToCameraMatrix => transform.worldToLocalMatrix;

    /// <summary>
    /// The camera's mapping from world to viewport and screen as it stands now, for mapping many points in a row
    /// (the interface's world-space canvases) without reading the camera's transform for each.
    /// </summary>
    public Projection GetProjection() =>
        new(transform.position, Quaternion.Inverse(transform.rotation), MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad), aspect, rect,
            Screen.width, Screen.height);

    /// <summary>A snapshot of a camera's world-to-screen mapping (see <see cref="GetProjection"/>).</summary>
    public readonly struct Projection(Vector3 position, Quaternion inverseRotation, float tanHalf, float aspect, Vector4 rect, int screenW, int screenH)
    {
        /// <summary>World point → viewport (x, y in 0..1, z = distance ahead of the camera).</summary>
        public Vector3 WorldToViewportPoint(Vector3 world)
        {
            var cam = Vector3.Transform(world - position, inverseRotation);
            var z = cam.Z;
            if (MathF.Abs(z) < 1e-6f) z = 1e-6f;
            var x = cam.X / (z * tanHalf * aspect);
            var y = cam.Y / (z * tanHalf);
            return new Vector3(x * 0.5f + 0.5f, y * 0.5f + 0.5f, cam.Z);
        }

        public Vector3 WorldToScreenPoint(Vector3 world)
        {
            var v = WorldToViewportPoint(world);
            return new Vector3((rect.X + v.X * rect.Z) * screenW, (rect.Y + v.Y * rect.W) * screenH, v.Z);
        }
    }

    /// <summary>World point → viewport (x, y in 0..1, z = distance ahead of the camera).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world) => GetProjection().WorldToViewportPoint(world);

    public Vector3 WorldToScreenPoint(Vector3 world) => GetProjection().WorldToScreenPoint(world);

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var tanHalf = MathF.Tan(fieldOfView * 0.5f * Mathf.Deg2Rad);
        var z = viewport.Z;
        var cam = new Vector3((viewport.X * 2f - 1f) * z * tanHalf * aspect, (viewport.Y * 2f - 1f) * z * tanHalf, z);
        return transform.position + transform.TransformDirection(cam);
    }

    public Vector3 ScreenToViewportPoint(Vector3 screen) =>
        new((screen.X / Screen.width - rect.X) / rect.Z, (screen.Y / Screen.height - rect.Y) / rect.W, screen.Z);

    public Vector3 ViewportToScreenPoint(Vector3 v) =>
        new((rect.X + v.X * rect.Z) * Screen.width, (rect.Y + v.Y * rect.W) * Screen.height, v.Z);

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var far = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, 1f));
        var origin = transform.position;
        return new Ray(origin, far - origin);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
}
