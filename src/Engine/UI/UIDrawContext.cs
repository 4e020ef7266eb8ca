using System.Numerics;

namespace RailStrike.Engine.UI;

/// <summary>What a graphic needs while the canvases are drawn: where its rectangle lands on screen, the alpha
/// and clip in force, the overlay order of its canvas, and the list of pointer targets being built.</summary>
public sealed class UIDrawContext
{
    List<OverlayCommand> sink;
    List<RaycastEntry> targets;
    // The camera a world-space canvas is seen through, with its mapping as it stood when the canvas began
    // drawing; null maps canvas units straight to pixels.
    Camera? worldCamera;
    Camera.Projection projection;
    // A visual scale about a point in world space (pressed buttons), composed down the tree: p' = p * k + b.
    internal float affineK = 1f;
    internal Vector2 affineB;

    internal UIDrawContext(List<OverlayCommand> sink, List<RaycastEntry> targets)
    {
        this.sink = sink;
        this.targets = targets;
    }

    /// <summary>Sets the camera the next canvas is seen through, with the mapping it has for the whole drawing pass
    /// (nothing moves while the canvases draw).</summary>
    internal void SetWorldCamera(Camera? camera, in Camera.Projection mapping)
    {
        worldCamera = camera;
        projection = mapping;
    }

    /// <summary>Points the context at this frame's lists (the system swaps them between frames).</summary>
    internal void Retarget(List<RaycastEntry> targetList) => targets = targetList;

    internal void RetargetCommands(List<OverlayCommand> commandList) => sink = commandList;

    public int ScreenHeight { get; internal set; }
    public int Order { get; internal set; }
    /// <summary>Alpha of the canvas groups above.</summary>
    public float Alpha { get; internal set; } = 1f;
    /// <summary>Screen pixels per canvas unit here (canvas scale times the element's scale).</summary>
    public float Scale { get; internal set; } = 1f;
    /// <summary>Clip in force, in overlay pixels (origin top left); null when nothing clips.</summary>
    public Rect? Clip { get; internal set; }
    internal bool BlocksRaycasts { get; set; } = true;
    internal bool Interactable { get; set; } = true;
    internal Canvas? CanvasNow { get; set; }

    public void Add(in OverlayCommand c) => sink.Add(c);

    /// <summary>An element's local rectangle as an overlay rectangle (top-left origin); rotation in degrees, counter-clockwise.</summary>
    public Rect ToScreen(Transform t, Rect local, out float rotation)
    {
        var m = t.localToWorldMatrix;
        var a = Map(Vector3.Transform(new Vector3(local.xMin, local.yMin, 0f), m));
        var b = Map(Vector3.Transform(new Vector3(local.xMax, local.yMin, 0f), m));
        var c = Map(Vector3.Transform(new Vector3(local.xMax, local.yMax, 0f), m));
        var d = Map(Vector3.Transform(new Vector3(local.xMin, local.yMax, 0f), m));
        var ab = b - a;
        rotation = MathF.Abs(ab.Y) > 1e-3f * MathF.Max(1f, MathF.Abs(ab.X)) ? -MathF.Atan2(ab.Y, ab.X) * 180f / MathF.PI : 0f;
        if (rotation != 0f)
        {
            // Rotated: the unrotated box about the centre (sprites turn it back in the backend).
            var centre = (a + c) * 0.5f;
            var w = ab.Length();
            var h = (d - a).Length();
            return new Rect(centre.X - w * 0.5f, centre.Y - h * 0.5f, w, h);
        }
        return Rect.Bounds(a, b, c, d);
    }

    /// <summary>A world point (y up) to overlay pixels (y down).</summary>
    public Vector2 Map(Vector3 world)
    {
        var p = new Vector2(world.X, world.Y) * affineK + affineB;
        var s = WorldToScreen(new Vector3(p, world.Z));
        return new Vector2(s.X, ScreenHeight - s.Y);
    }

    Vector2 WorldToScreen(Vector3 p)
    {
        if (worldCamera == null) return new Vector2(p.X, p.Y);
        var s = projection.WorldToScreenPoint(p);
        return s.Z < 0f ? new Vector2(float.NaN, float.NaN) : new Vector2(s.X, s.Y);
    }

    /// <summary>Records the graphic as a pointer target at its drawn box (clipped by the clip in force).</summary>
    public void AddTarget(Graphic g, Rect box)
    {
        if (!g.raycastTarget || !BlocksRaycasts) return;
        var hit = Clip is { } clip ? box.Intersect(clip) : box;
        if (hit.width <= 0f || hit.height <= 0f) return;
        targets.Add(new RaycastEntry(g, hit, Interactable));
    }
}

/// <summary>One graphic the pointer can hit, where it was drawn last frame (overlay pixels).</summary>
internal readonly record struct RaycastEntry(Graphic Graphic, Rect Box, bool Interactable);
