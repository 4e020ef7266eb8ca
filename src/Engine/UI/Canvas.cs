using System.Numerics;

namespace RailStrike.Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera, WorldSpace }

/// <summary>
/// The root of a tree of interface elements. A root canvas in screen space covers the window: its rectangle is
/// the screen size divided by the scale factor of its <see cref="CanvasScaler"/>, so the elements are laid out in
/// reference units (1920×1080) and drawn scaled. Canvases draw in <see cref="sortingOrder"/> order (then in the
/// order they were enabled); a nested canvas draws with its parent unless it overrides the sorting.
/// World-space canvases are projected through <see cref="worldCamera"/> (or the main camera).
/// </summary>
[DisallowMultiple]
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceCamera;
    public int sortingOrder;
    /// <summary>A nested canvas with this set sorts on its own order instead of drawing inside its parent.</summary>
    public bool overrideSorting;
    public Camera? worldCamera;
    public float planeDistance = 100f;

    internal int enableSeq;
    /// <summary>Set when the frame's last layout pass left this root canvas out (hidden and letting the pointer through).</summary>
    internal bool layoutSkipped;
    /// <summary>Set once a layout pass laid this root canvas out.</summary>
    internal bool laidOutOnce;
    /// <summary>The drawing pass that last laid this root canvas out (see UISystem).</summary>
    internal int laidOutPass;

    /// <summary>Screen pixels per canvas unit (set by the scaler, 1 without one).</summary>
    public float scaleFactor { get; internal set; } = 1f;

    public bool isRootCanvas => RootParentCanvas() == null;

    /// <summary>Bumped whenever a canvas or a canvas group is added to any object (the ancestor lists depend on it).</summary>
    internal static int AttachVersion => attachVersion;
    static int attachVersion;
    internal static void CountAttach() => Interlocked.Increment(ref attachVersion);

    // The objects above this canvas that carry a canvas or a canvas group, nearest first, and the parenting and
    // attach versions they were gathered at. Whether each one is enabled is read when asked, so only a
    // re-parenting or a new canvas or group anywhere means walking the parents again.
    readonly List<GameObject> canvasesAbove = new();
    readonly List<GameObject> groupsAbove = new();
    // The chain of parents the lists were gathered from: a re-parenting elsewhere leaves it as it is, and then the
    // lists stand without searching the parents' components again.
    readonly List<Transform> chainAbove = new();
    int aboveParenting = -1, aboveAttach = -1;

    internal override void OnAttached()
    {
        base.OnAttached();
        CountAttach();
    }

    void GatherAbove()
    {
        var parenting = Transform.ParentingVersion;
        var attach = attachVersion;
        if (parenting == aboveParenting && attach == aboveAttach) return;
        if (attach == aboveAttach && SameChain())
        {
            aboveParenting = parenting;
            return;
        }
        canvasesAbove.Clear();
        groupsAbove.Clear();
        chainAbove.Clear();
        for (var p = transform.parent; p != null; p = p.parent)
        {
            chainAbove.Add(p);
            var go = p.gameObject;
            if (go.GetComponent<Canvas>() != null) canvasesAbove.Add(go);
            if (go.GetComponent<CanvasGroup>() != null) groupsAbove.Add(go);
        }
        aboveParenting = parenting;
        aboveAttach = attach;
    }

    /// <summary>True when the parents are still those the lists were gathered from, in the same order.</summary>
    bool SameChain()
    {
        if (aboveParenting < 0) return false;
        var i = 0;
        for (var p = transform.parent; p != null; p = p.parent, i++)
            if (i >= chainAbove.Count || !ReferenceEquals(chainAbove[i], p)) return false;
        return i == chainAbove.Count;
    }

    // The canvas group on this canvas's own object, as found at the attach version noted.
    CanvasGroup? ownGroup;
    int ownGroupAttach = -1;

    /// <summary>The canvas group on this canvas's own object as last found (for memory hints; may be stale).</summary>
    internal CanvasGroup? OwnGroupAsFound => ownGroup;

    /// <summary>The canvas group on this canvas's own object, if any.</summary>
    internal CanvasGroup? OwnGroup()
    {
        if (ownGroupAttach != attachVersion || ownGroup is { destroyed: true })
        {
            ownGroup = gameObject.GetComponent<CanvasGroup>();
            ownGroupAttach = attachVersion;
        }
        return ownGroup;
    }

    /// <summary>The objects above this canvas that carry a canvas group, nearest first (reused list).</summary>
    internal List<GameObject> GroupsAbove()
    {
        GatherAbove();
        return groupsAbove;
    }

    /// <summary>The nearest canvas above this one, if any.</summary>
    internal Canvas? RootParentCanvas()
    {
        GatherAbove();
        foreach (var go in canvasesAbove)
            if (go.GetComponent<Canvas>() is { } c && c.enabled) return c;
        return null;
    }

    /// <summary>The top canvas of this tree.</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            while (c.RootParentCanvas() is { } p) c = p;
            return c;
        }
    }

    RectTransform? rt;

    public RectTransform rectTransform => rt is { destroyed: false } ? rt : rt = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();

    protected override void OnEnable() => UISystem.Current.AddCanvas(this);
    protected override void OnDisable() => UISystem.Current.RemoveCanvas(this);
    protected override void OnDestroy() => UISystem.Current.RemoveCanvas(this);

    /// <summary>Lays out every canvas now (after moving or building elements, before reading their positions).</summary>
    public static void ForceUpdateCanvases() => UISystem.Current.LayoutAll();

    /// <summary>Places a root screen canvas over the window and lays out its rectangle.</summary>
    internal void FitToScreen(int screenW, int screenH)
    {
        var scaler = gameObject.GetComponent<CanvasScaler>();
        scaleFactor = scaler != null && scaler.enabled ? scaler.ComputeScale(screenW, screenH) : 1f;
        var rt = rectTransform;
        var t = transform;
        var parentScale = t.parent?.lossyScale ?? Vector3.One;
        var want = new Vector3(scaleFactor / Safe(parentScale.X), scaleFactor / Safe(parentScale.Y), 1f / Safe(parentScale.Z));
        if (t.localScale != want) t.localScale = want;
        var pos = new Vector3(screenW * 0.5f, screenH * 0.5f, 0f);
        if (t.position != pos) t.position = pos;
        if (t.rotation != Quaternion.Identity) t.rotation = Quaternion.Identity;
        rt.SetRootRect(new Vector2(screenW / scaleFactor, screenH / scaleFactor));
    }

    static float Safe(float v) => MathF.Abs(v) < 1e-6f ? 1f : v;
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Scales a root canvas from its reference resolution to the window: by width, by height or a blend in log space.</summary>
[DisallowMultiple]
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1920f, 1080f);
    /// <summary>0 follows the width, 1 the height, between blends the two.</summary>
    public float matchWidthOrHeight = 1f;
    public float scaleFactor = 1f;

    public float ComputeScale(int screenW, int screenH)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor;
        var lw = MathF.Log2(screenW / MathF.Max(1f, referenceResolution.X));
        var lh = MathF.Log2(screenH / MathF.Max(1f, referenceResolution.Y));
        var m = Mathf.Clamp01(matchWidthOrHeight);
        return MathF.Pow(2f, lw + (lh - lw) * m);
    }
}

/// <summary>Fades and locks a subtree: alpha multiplies down the tree; a group that does not block raycasts hides its subtree from the pointer.</summary>
public sealed class CanvasGroup : Behaviour
{
    internal override void OnAttached()
    {
        base.OnAttached();
        Canvas.CountAttach();
    }

    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;
}
