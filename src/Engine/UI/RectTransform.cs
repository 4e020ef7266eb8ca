using System.Numerics;

namespace RailStrike.Engine.UI;

/// <summary>An axis-aligned rectangle: position of its lower-left corner and its size (y up).</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x; this.y = y; this.width = width; this.height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    /// <summary>The smallest rectangle holding the four points.</summary>
    public static Rect Bounds(Vector2 a, Vector2 b, Vector2 c, Vector2 d) =>
        MinMax(MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;
    public readonly Vector2 min => new(x, y);
    public readonly Vector2 max => new(x + width, y + height);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);
    public readonly Vector2 position => new(x, y);

    public readonly bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    public readonly Rect Intersect(Rect o) =>
        MinMax(MathF.Max(xMin, o.xMin), MathF.Max(yMin, o.yMin), MathF.Max(MathF.Max(xMin, o.xMin), MathF.Min(xMax, o.xMax)), MathF.Max(MathF.Max(yMin, o.yMin), MathF.Min(yMax, o.yMax)));

    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override readonly string ToString() => $"(x {x:0.##}, y {y:0.##}, w {width:0.##}, h {height:0.##})";
}

/// <summary>
/// The rectangle of an interface element inside its parent's rectangle: anchors (fractions of the parent,
/// min and max), a pivot (fraction of its own rectangle), the pivot's offset from the anchors
/// (<see cref="anchoredPosition"/>) and how much larger than the anchors it is (<see cref="sizeDelta"/>).
/// Units are canvas units (1920×1080 reference pixels under a scaled canvas), y up.
/// <para>The layout pass writes the element's <see cref="Transform.localPosition"/> from these values. A move made
/// through the transform (position or local position) is taken into <see cref="anchoredPosition"/> at the next
/// layout, so tweens and game code may move elements either way. Layout is recomputed only when one of the
/// values, the parent's rectangle or the transform changed.</para>
/// </summary>
[DisallowMultiple]
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    // What the last layout was computed from.
    Vector2 lastMin, lastMax, lastPivot, lastPos, lastDelta;
    Rect lastParentRect;
    Vector3 writtenLocal;
    Vector3 attachLocal;
    bool laidOut;
    Rect rectCache;

    internal override void OnAttached()
    {
        attachLocal = transform.localPosition;
        if (gameObject.rectPart is null or { destroyed: true }) gameObject.rectPart = this;
        CountPartAttach();
    }

    /// <summary>The object's rectangle (as GetComponent would find it), without a search of its components.</summary>
    internal static RectTransform? Of(GameObject go)
    {
        var r = go.rectPart;
        return r is { destroyed: false } ? r : go.rectPart = go.GetComponent<RectTransform>();
    }

    /// <summary>Bumped whenever a rect transform, size fitter or layout group is added to any object.</summary>
    static int partsVersion;
    internal static void CountPartAttach() => Interlocked.Increment(ref partsVersion);

    // The parent's rect transform and this object's size fitter and layout group, as found at the parenting and
    // parts versions noted; a part destroyed since is looked up again.
    RectTransform? parentRt;
    ContentSizeFitter? fitter;
    LayoutGroup? group;
    // The parent the parts were found under: a re-parenting elsewhere leaves them as they are.
    Transform? partsParent;
    int partsParenting = -1, partsAttach = -1;

    void FindParts()
    {
        var parenting = Transform.ParentingVersion;
        var attach = partsVersion;
        if (parenting == partsParenting && attach == partsAttach) return;
        var parent = transform.parent;
        if (attach == partsAttach && partsParenting >= 0 && ReferenceEquals(parent, partsParent))
        {
            partsParenting = parenting;
            return;
        }
        parentRt = parent?.gameObject.GetComponent<RectTransform>();
        fitter = gameObject.GetComponent<ContentSizeFitter>();
        group = gameObject.GetComponent<LayoutGroup>();
        partsParent = parent;
        partsParenting = parenting;
        partsAttach = attach;
    }

    RectTransform? ParentRectTransform()
    {
        FindParts();
        return parentRt is not { destroyed: true } ? parentRt : parentRt = transform.parent?.gameObject.GetComponent<RectTransform>();
    }

    /// <summary>The object's size fitter, if any.</summary>
    internal ContentSizeFitter? Fitter
    {
        get
        {
            FindParts();
            return fitter is not { destroyed: true } ? fitter : fitter = gameObject.GetComponent<ContentSizeFitter>();
        }
    }

    /// <summary>The object's layout group, if any.</summary>
    internal LayoutGroup? Group
    {
        get
        {
            FindParts();
            return group is not { destroyed: true } ? group : group = gameObject.GetComponent<LayoutGroup>();
        }
    }

    // What the drawing pass looks at on this element's object: the first live one of each kind and the graphics
    // in component order, as found at the object's components version (so the pass does not go through every
    // component of every element each frame).
    internal Canvas? drawCanvas;
    internal CanvasGroup? drawGroup;
    internal Selectable? drawSelectable;
    internal RectMask? drawMask;
    internal Graphic[] drawGraphics = [];
    /// <summary>The first of <see cref="drawGraphics"/>, or null (for memory hints).</summary>
    internal Graphic? drawGraphic;
    int drawPartsAt = -1;
    static readonly List<Graphic> graphicsBuffer = new();

    /// <summary>The first live canvas, canvas group, selectable and mask among the components, and the live graphics in order.</summary>
    internal static void ScanDrawParts(IReadOnlyList<Component> comps, out Canvas? canvas, out CanvasGroup? group,
        out Selectable? selectable, out RectMask? mask, List<Graphic>? graphics)
    {
        canvas = null;
        group = null;
        selectable = null;
        mask = null;
        for (var i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (comp.destroyed) continue;
            switch (comp)
            {
                case Canvas x: canvas ??= x; break;
                case CanvasGroup x: group ??= x; break;
                case Selectable x: selectable ??= x; break;
                case RectMask x: mask ??= x; break;
                case Graphic x: graphics?.Add(x); break;
            }
        }
    }

    /// <summary>Brings the parts the drawing pass looks at up to date with the object's components.</summary>
    internal void FindDrawParts(GameObject go)
    {
        if (drawPartsAt == go.componentsVersion) return;
        graphicsBuffer.Clear();
        ScanDrawParts(go.Components, out drawCanvas, out drawGroup, out drawSelectable, out drawMask, graphicsBuffer);
        drawGraphics = graphicsBuffer.Count == 0 ? [] : graphicsBuffer.ToArray();
        drawGraphic = graphicsBuffer.Count == 0 ? null : graphicsBuffer[0];
        graphicsBuffer.Clear();
        drawPartsAt = go.componentsVersion;
    }

    /// <summary>Bumped whenever the rectangle's size or place changed in a layout (text and graphics cache on it).</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>The rectangle in the element's own space, relative to its pivot.</summary>
    public Rect rect
    {
        get
        {
            if (!laidOut) LayoutSelf();
            return rectCache;
        }
    }

    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            SetOffsets(value, max);
        }
    }

    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            SetOffsets(min, value);
        }
    }

    void SetOffsets(Vector2 min, Vector2 max)
    {
        sizeDelta = max - min;
        anchoredPosition = min + sizeDelta * pivot;
    }

    /// <summary>Sets both anchors to fill the parent with the given insets (left, bottom, right, top).</summary>
    public void Stretch(float left = 0f, float bottom = 0f, float right = 0f, float top = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        offsetMin = new Vector2(left, bottom);
        offsetMax = new Vector2(-right, -top);
    }

    /// <summary>Sets the size along one axis (0 x, 1 y) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        var parentSize = ParentRect().size;
        var anchorSpan = (anchorMax - anchorMin) * parentSize;
        if (axis == 0) sizeDelta.X = size - anchorSpan.X; else sizeDelta.Y = size - anchorSpan.Y;
    }

    /// <summary>The parent element's rectangle (its own space), or an empty one at the origin.</summary>
    internal Rect ParentRect()
    {
        var prt = ParentRectTransform();
        return prt != null ? prt.rect : default;
    }

    /// <summary>
    /// Computes this element's rectangle and local position from its parent's current rectangle. Called by
    /// the canvas's layout pass top-down; reading <see cref="rect"/> before any pass computes it on the spot.
    /// </summary>
    internal bool LayoutSelf()
    {
        var t = transform;
        // A move through the transform since the last layout becomes part of the anchored position.
        if (laidOut)
        {
            var lp = t.localPosition;
            if (lp.X != writtenLocal.X || lp.Y != writtenLocal.Y)
                anchoredPosition += new Vector2(lp.X - writtenLocal.X, lp.Y - writtenLocal.Y);
        }
        var parent = ParentRect();
        // Moved through the transform before its first layout: the pivot stays where it was put.
        var placedBefore = !laidOut && (t.localPosition.X != attachLocal.X || t.localPosition.Y != attachLocal.Y);
        if (placedBefore)
        {
            var refMin = parent.min + anchorMin * parent.size;
            var refMax = parent.min + anchorMax * parent.size;
            anchoredPosition = new Vector2(t.localPosition.X, t.localPosition.Y) - (refMin + (refMax - refMin) * pivot);
        }
        if (laidOut && parent == lastParentRect && anchorMin == lastMin && anchorMax == lastMax && pivot == lastPivot
            && anchoredPosition == lastPos && sizeDelta == lastDelta && t.localPosition.Z == writtenLocal.Z)
            return false;

        var aMin = parent.min + anchorMin * parent.size;
        var aMax = parent.min + anchorMax * parent.size;
        var size = aMax - aMin + sizeDelta;
        var pivotPos = aMin + (aMax - aMin) * pivot + anchoredPosition;
        var newRect = new Rect(-pivot * size, size);
        var local = new Vector3(pivotPos, t.localPosition.Z);
        if (local != t.localPosition) t.localPosition = local;
        writtenLocal = local;
        var changed = !laidOut || newRect != rectCache || parent != lastParentRect || anchoredPosition != lastPos;
        rectCache = newRect;
        lastParentRect = parent;
        lastMin = anchorMin; lastMax = anchorMax; lastPivot = pivot; lastPos = anchoredPosition; lastDelta = sizeDelta;
        laidOut = true;
        if (changed) LayoutVersion++;
        return changed;
    }

    /// <summary>Used by a root canvas, whose rectangle is the screen's rather than a parent's.</summary>
    internal void SetRootRect(Vector2 size)
    {
        anchorMin = anchorMax = Vector2.Zero;
        pivot = new Vector2(0.5f, 0.5f);
        anchoredPosition = Vector2.Zero;
        sizeDelta = size;
        var newRect = new Rect(-size * 0.5f, size);
        if (newRect != rectCache || !laidOut) LayoutVersion++;
        rectCache = newRect;
        writtenLocal = transform.localPosition;
        lastMin = anchorMin; lastMax = anchorMax; lastPivot = pivot; lastPos = anchoredPosition; lastDelta = sizeDelta;
        laidOut = true;
    }

    /// <summary>The four corners in world space (screen pixels for a screen canvas, y up): bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Vector3[] corners)
    {
        var r = rect;
        var m = transform.localToWorldMatrix;
        corners[0] = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m);
        corners[1] = Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), m);
        corners[2] = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m);
        corners[3] = Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), m);
    }

    /// <summary>The axis-aligned bounds of the element on screen (pixels, origin bottom left).</summary>
    public Rect ScreenRect()
    {
        var r = rect;
        var m = transform.localToWorldMatrix;
        static Vector2 P(Vector3 v) => new(v.X, v.Y);
        return Rect.Bounds(P(Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m)), P(Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m)),
            P(Vector3.Transform(new Vector3(r.xMin, r.yMax, 0f), m)), P(Vector3.Transform(new Vector3(r.xMax, r.yMin, 0f), m)));
    }

    /// <summary>A screen point (pixels, origin bottom left) in this element's own space, relative to its pivot.</summary>
    public Vector2 ScreenToLocal(Vector2 screen)
    {
        var p = transform.InverseTransformPoint(new Vector3(screen, 0f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>True when the screen point lies inside the element's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screen) => rect.Contains(ScreenToLocal(screen));

    internal void Invalidate() => laidOut = false;
}

/// <summary>Rectangle helpers in the shape game code expects.</summary>
public static class RectTransformUtility
{
    public static bool RectangleContainsScreenPoint(RectTransform rt, Vector2 screenPoint) => rt.ContainsScreenPoint(screenPoint);

    public static bool ScreenPointToLocalPointInRectangle(RectTransform rt, Vector2 screenPoint, Camera? camera, out Vector2 local)
    {
        local = rt.ScreenToLocal(screenPoint);
        return true;
    }

    public static bool ScreenPointToWorldPointInRectangle(RectTransform rt, Vector2 screenPoint, Camera? camera, out Vector3 world)
    {
        world = new Vector3(screenPoint, rt.transform.position.Z);
        return true;
    }

    /// <summary>A world point (of a 3D camera) on the screen, origin bottom left.</summary>
    public static Vector2 WorldToScreenPoint(Camera? camera, Vector3 world) =>
        camera == null ? new Vector2(world.X, world.Y) : new Vector2(camera.WorldToScreenPoint(world).X, camera.WorldToScreenPoint(world).Y);
}
