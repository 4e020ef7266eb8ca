using System.Numerics;

namespace RailStrike.Engine.UI;

/// <summary>
/// The interface's part of the frame, one per runtime: lays out the canvases (only what changed is recomputed),
/// turns the mouse into pointer events on the elements under it (after input, before the behaviours' Update),
/// and after the late updates and tweens lays out and draws every canvas into the overlay in canvas order, in one
/// walk over each tree.
/// </summary>
public sealed class UISystem : EngineSystem
{
    /// <summary>Overlay order of a canvas with sorting order 0; other passes that draw on the overlay stay below.</summary>
    public const int OverlayOrderBase = 1000;

    readonly List<Canvas> canvases = new();
    int enableSeq;
    List<RaycastEntry> targets = new();
    List<RaycastEntry> building = new();
    // Room for a busy screen's commands (a battle HUD with its enemy bars), so that the lists are not grown
    // frame by frame as a battle first fills the screen.
    const int ReservedCommands = 512;
    List<OverlayCommand> commands = new(ReservedCommands);
    internal readonly PointerEventData mouse = new() { pointerId = -1 };
    readonly List<GameObject> hovered = new();
    Vector2 lastMouse;
    bool mouseSeen;

    public static UISystem Current => Runtime.Current.GetSystem<UISystem>();

    public override int Order => 1000;

    /// <summary>Pixels the pointer must move from where it was pressed before a drag begins.</summary>
    public float pixelDragThreshold = 10f;

    /// <summary>Seconds two clicks may be apart to count as one double click.</summary>
    public float multiClickTime = 0.3f;

    /// <summary>The overlay commands the canvases drew in the last frame (tests read them).</summary>
    public IReadOnlyList<OverlayCommand> LastCommands => lastCommands;
    List<OverlayCommand> lastCommands = new(ReservedCommands);
    UIDrawContext? drawContext;

    public IReadOnlyList<Canvas> Canvases => canvases;

    internal void AddCanvas(Canvas c)
    {
        if (canvases.Contains(c)) return;
        c.enableSeq = ++enableSeq;
        canvases.Add(c);
    }

    internal void RemoveCanvas(Canvas c) => canvases.Remove(c);

    // ---------------- frame hooks ----------------

    public override void EarlyUpdate()
    {
        Layout(everything: false, early: true);
        ProcessMouse();
    }

    public override void LateSystems() => LayoutAndDraw();

    // ---------------- layout ----------------

    readonly List<Canvas> roots = new();
    readonly List<Canvas> canvasBuffer = new();
    static readonly Comparison<Canvas> byOrder = (a, b) =>
    {
        var c = a.sortingOrder.CompareTo(b.sortingOrder);
        return c != 0 ? c : a.enableSeq.CompareTo(b.enableSeq);
    };

    /// <summary>Brings every canvas's layout up to date.</summary>
    public void LayoutAll() => Layout(everything: true);

    /// <summary>
    /// Lays out the root canvases. The frame's own passes leave out world-space canvases that are faded out and
    /// let the pointer through (the enemies' hidden hit-point bars): nothing of them is drawn or hit, and they
    /// are laid out again in the first pass that finds them shown (or by <see cref="LayoutAll"/>). The pass before
    /// the updates leaves out world-space canvases laid out before: what they show is placed by the updates, and the
    /// pass after them lays them out before they are drawn (the pointer hits what was drawn).
    /// </summary>
    void Layout(bool everything, bool early = false)
    {
        var w = Runtime.Current.ScreenWidth;
        var h = Runtime.Current.ScreenHeight;
        canvasBuffer.Clear();
        canvasBuffer.AddRange(canvases);
        for (var i = 0; i < canvasBuffer.Count; i++)
        {
            PrefetchCanvases(canvasBuffer, i);
            var c = canvasBuffer[i];
            if (c == null || (early && c.renderMode == RenderMode.WorldSpace && c.laidOutOnce)) continue;
            if (!c.isActiveAndEnabled || !c.isRootCanvas) continue;
            if (!everything && c.renderMode == RenderMode.WorldSpace && HiddenPassThrough(c))
            {
                c.layoutSkipped = true;
                continue;
            }
            LayoutRoot(c, w, h);
        }
    }

    static void LayoutRoot(Canvas c, int w, int h)
    {
        LayoutRootSelf(c, w, h);
        LayoutBelow(c.transform);
    }

    /// <summary>A root canvas's own rectangle and its layout group's arrangement, without its children's layout.</summary>
    static void LayoutRootSelf(Canvas c, int w, int h)
    {
        c.layoutSkipped = false;
        c.laidOutOnce = true;
        if (c.renderMode != RenderMode.WorldSpace) c.FitToScreen(w, h);
        else c.rectTransform.LayoutSelf();
        ArrangeGroup(c.rectTransform.Group);
    }

    static void ArrangeGroup(LayoutGroup? group)
    {
        if (group != null && group.isActiveAndEnabled) group.Arrange();
    }

    /// <summary>True when the canvas's own group fades its whole tree to nothing and lets the pointer through it.</summary>
    static bool HiddenPassThrough(Canvas c) => c.OwnGroup() is { enabled: true, alpha: 0f, blocksRaycasts: false };

    internal static void LayoutNode(Transform t)
    {
        LayoutNodeSelf(t);
        LayoutBelow(t);
    }

    /// <summary>An element's own part of the layout: its size fitter, its rectangle and its layout group's arrangement.</summary>
    static void LayoutNodeSelf(Transform t)
    {
        var rt = RectTransform.Of(t.gameObject);
        if (rt == null)
        {
            ArrangeGroup(t.gameObject.GetComponent<LayoutGroup>());
            return;
        }
        var fitter = rt.Fitter;
        if (fitter != null && fitter.isActiveAndEnabled) fitter.Fit(rt);
        rt.LayoutSelf();
        ArrangeGroup(rt.Group);
    }

    // ---------------- drawing ----------------

    // Stamp of the current drawing pass: a root canvas laid out in it carries the stamp.
    int drawPass;

    /// <summary>
    /// The frame's last pass: lays out and draws the canvases in one walk over each tree, so that an element's
    /// objects are read once while they are at hand. A tree holding a canvas that sorts on its own is laid out
    /// before anything is drawn (that canvas may draw before its tree); the others are laid out node by node just
    /// before each node draws, which is the same result, since a node's drawing depends only on itself and the
    /// nodes above it. Root canvases are left out as <see cref="Layout"/> leaves them out.
    /// </summary>
    void LayoutAndDraw()
    {
        var w = Runtime.Current.ScreenWidth;
        var h = Runtime.Current.ScreenHeight;
        var pass = ++drawPass;
        roots.Clear();
        canvasBuffer.Clear();
        canvasBuffer.AddRange(canvases);
        var nested = false;
        for (var i = 0; i < canvasBuffer.Count; i++)
        {
            PrefetchCanvases(canvasBuffer, i);
            var c = canvasBuffer[i];
            if (c == null || !c.isActiveAndEnabled) continue;
            if (!c.isRootCanvas)
            {
                if (c.overrideSorting) { roots.Add(c); nested = true; }
                continue;
            }
            if (c.renderMode == RenderMode.WorldSpace && HiddenPassThrough(c))
            {
                c.layoutSkipped = true;
                continue;
            }
            c.layoutSkipped = false;
            roots.Add(c);
        }
        if (nested)
        {
            foreach (var c in roots)
            {
                if (c.isRootCanvas) continue;
                var top = c.rootCanvas;
                // A tree left out this frame is laid out now, since a canvas in it draws.
                if (top.laidOutPass == pass || !top.isActiveAndEnabled) continue;
                LayoutRoot(top, w, h);
                top.laidOutPass = pass;
            }
        }
        roots.Sort(byOrder);

        commands.Clear();
        building.Clear();
        var ctx = drawContext ??= new UIDrawContext(commands, building);
        ctx.Retarget(building);
        ctx.RetargetCommands(commands);
        ctx.ScreenHeight = h;
        // Each camera's mapping is taken once per pass, not once per canvas it shows.
        Camera? mappedCamera = null;
        Camera.Projection mapping = default;
        foreach (var c in roots)
        {
            var layout = c.laidOutPass != pass && c.isRootCanvas;
            if (layout)
            {
                c.laidOutPass = pass;
                LayoutRootSelf(c, w, h);
            }
            ctx.Order = OverlayOrderBase + Math.Clamp(c.sortingOrder, -999, 1_000_000);
            ctx.CanvasNow = c;
            ctx.affineK = 1f;
            ctx.affineB = Vector2.Zero;
            ctx.Clip = null;
            var camera = WorldCamera(c);
            if (camera != null && !ReferenceEquals(camera, mappedCamera))
            {
                mappedCamera = camera;
                mapping = camera.GetProjection();
            }
            ctx.SetWorldCamera(camera, mapping);
            // Groups above a nested canvas still fade it.
            ParentGroups(c, out var alpha, out var blocks, out var interactable);
            ctx.Alpha = alpha;
            ctx.BlocksRaycasts = blocks;
            ctx.Interactable = interactable;
            DrawNode(c.transform, ctx, c, layout);
        }
        var overlay = Runtime.Current.Overlay;
        foreach (var cmd in commands) overlay.Add(cmd);
        (lastCommands, commands) = (commands, lastCommands);
        (targets, building) = (building, targets);
    }

    /// <summary>The camera a world-space canvas is seen through; null for a screen canvas (canvas units are pixels).</summary>
    static Camera? WorldCamera(Canvas c)
    {
        var root = c.rootCanvas;
        return root.renderMode != RenderMode.WorldSpace ? null : root.worldCamera ?? Camera.main;
    }

    static void ParentGroups(Canvas c, out float alpha, out bool blocks, out bool interactable)
    {
        alpha = 1f; blocks = true; interactable = true;
        foreach (var go in c.GroupsAbove())
        {
            var g = go.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            alpha *= g.alpha;
            blocks &= g.blocksRaycasts;
            interactable &= g.interactable;
            if (g.ignoreParentGroups) break;
        }
    }

    /// <summary>
    /// Draws an element and its subtree; with <paramref name="layout"/> it lays out each element of the subtree
    /// (the root's own layout is done by the caller) just before it draws, and keeps laying out where drawing stops
    /// (an object being destroyed, a canvas that sorts on its own, an invisible subtree).
    /// </summary>
    static void DrawNode(Transform t, UIDrawContext ctx, Canvas root, bool layout)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy)
        {
            if (layout) LayoutBelow(t);
            return;
        }
        // The parts drawing looks at (the first live one of each kind): an element keeps them on its rectangle;
        // an object without one is searched.
        Canvas? nested;
        CanvasGroup? group;
        Selectable? sel;
        RectMask? mask;
        Graphic[]? graphics = null;
        var comps = go.Components;
        var rt = RectTransform.Of(go);
        if (rt != null)
        {
            rt.FindDrawParts(go);
            nested = rt.drawCanvas;
            group = rt.drawGroup;
            sel = rt.drawSelectable;
            mask = rt.drawMask;
            graphics = rt.drawGraphics;
        }
        else RectTransform.ScanDrawParts(comps, out nested, out group, out sel, out mask, null);
        if (!ReferenceEquals(t, root.transform) && nested != null && nested.enabled && nested.overrideSorting)
        {
            if (layout) LayoutBelow(t);
            return;
        }

        var saveAlpha = ctx.Alpha;
        var saveBlocks = ctx.BlocksRaycasts;
        var saveInteractable = ctx.Interactable;
        var saveK = ctx.affineK;
        var saveB = ctx.affineB;
        var saveClip = ctx.Clip;
        var saveScale = ctx.Scale;

        if (group != null && group.enabled)
        {
            ctx.Alpha = group.ignoreParentGroups ? group.alpha : ctx.Alpha * group.alpha;
            ctx.BlocksRaycasts = group.ignoreParentGroups ? group.blocksRaycasts : ctx.BlocksRaycasts && group.blocksRaycasts;
            ctx.Interactable = group.ignoreParentGroups ? group.interactable : ctx.Interactable && group.interactable;
        }
        // A subtree that is invisible and lets the pointer through draws nothing: its place on screen is not needed.
        var shown = ctx.Alpha > 0f || ctx.BlocksRaycasts;
        if (shown && rt != null)
        {
            if (sel != null && sel.enabled && MathF.Abs(sel.VisualScale - 1f) > 1e-4f)
            {
                // Press feedback: scale the subtree about the element's centre without touching its transform.
                var c3 = rt.transform.TransformPoint(new Vector3(rt.rect.center, 0f));
                var centre = new Vector2(c3.X, c3.Y) * ctx.affineK + ctx.affineB;
                var k = sel.VisualScale;
                ctx.affineB = centre * (1f - k) + ctx.affineB * k;
                ctx.affineK *= k;
            }
            var box = ctx.ToScreen(t, rt.rect, out _);
            var r = rt.rect;
            ctx.Scale = r.width > 1e-4f ? box.width / r.width : r.height > 1e-4f ? box.height / r.height : ctx.Scale;
        }

        if (shown)
        {
            if (graphics != null)
            {
                foreach (var g in graphics) Emit(g, ctx, go);
            }
            else
            {
                for (var ci = 0; ci < comps.Count; ci++)
                    if (comps[ci] is Graphic g) Emit(g, ctx, go);
            }
            var masking = mask != null && mask.isActiveAndEnabled && rt != null;
            if (masking)
            {
                var box = ctx.ToScreen(t, rt!.rect, out _);
                var clip = ctx.Clip is { } outer ? box.Intersect(outer) : box;
                ctx.Clip = clip;
                ctx.Add(new OverlayCommand(OverlayKind.ClipPush, clip.position, clip.size, Color.White, Order: ctx.Order));
            }
            var children = t.children;
            for (var i = 0; i < children.Count; i++)
            {
                PrefetchChildren(children, i);
                var child = children[i];
                if (layout)
                {
                    if (!child.gameObject.activeSelf) continue;
                    LayoutNodeSelf(child);
                }
                DrawNode(child, ctx, root, layout);
            }
            if (masking) ctx.Add(new OverlayCommand(OverlayKind.ClipPop, Vector2.Zero, Vector2.Zero, Color.White, Order: ctx.Order));
        }
        else if (layout) LayoutBelow(t);

        ctx.Alpha = saveAlpha;
        ctx.BlocksRaycasts = saveBlocks;
        ctx.Interactable = saveInteractable;
        ctx.affineK = saveK;
        ctx.affineB = saveB;
        ctx.Clip = saveClip;
        ctx.Scale = saveScale;
    }

    static void Emit(Graphic g, UIDrawContext ctx, GameObject go)
    {
        if (!g.isActiveAndEnabled || g.destroyed) return;
        try { g.Emit(ctx); }
        catch (Exception e) { Log.Exception(e, $"{g.GetType().Name} drawing \"{go.name}\""); }
    }

    /// <summary>Lays out the active children of an element already laid out, and everything below them.</summary>
    static void LayoutBelow(Transform t)
    {
        var children = t.children;
        for (var i = 0; i < children.Count; i++)
        {
            PrefetchChildren(children, i);
            var child = children[i];
            if (!child.gameObject.activeSelf) continue;
            LayoutNode(child);
        }
    }

    /// <summary>
    /// Asks for the memory the walk reads of the children after the <paramref name="i"/>th (see
    /// <see cref="Prefetch"/>): the transform four on, the object of the one three on, the rectangle of the one two
    /// on and the graphic of the next, each asked through what an earlier step asked for, so that no step waits. A
    /// crowd's bars and arrows are spread over the heap.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    static void PrefetchChildren(List<Transform> children, int i)
    {
        var n = children.Count;
        if (i + 4 < n) Prefetch.Object(children[i + 4], 4);
        if (i + 3 < n) Prefetch.Object(children[i + 3].Owner, 2);
        if (i + 2 < n) Prefetch.Object(children[i + 2].Owner?.rectPart, 4);
        if (i + 1 < n) Prefetch.Object(children[i + 1].Owner?.rectPart?.drawGraphic, 2);
    }

    /// <summary>Asks for the canvases a pass over all of them reads next: the canvas four on, its object and own group two on.</summary>
    static void PrefetchCanvases(List<Canvas> list, int i)
    {
        var n = list.Count;
        if (i + 4 < n) Prefetch.Object(list[i + 4], 2);
        if (i + 2 < n && list[i + 2] is { } c)
        {
            Prefetch.Object(c.Owner, 1);
            Prefetch.Object(c.OwnGroupAsFound, 1);
        }
    }

    // ---------------- raycast ----------------

    /// <summary>The top graphic under a screen point (pixels, origin bottom left), as last drawn; null for none.</summary>
    public Graphic? Raycast(Vector2 screenPoint)
    {
        var p = new Vector2(screenPoint.X, Runtime.Current.ScreenHeight - screenPoint.Y);
        for (var i = targets.Count - 1; i >= 0; i--)
        {
            var e = targets[i];
            var g = e.Graphic;
            if (g == null || g.destroyed || !g.isActiveAndEnabled || !g.raycastTarget) continue;
            if (!e.Box.Contains(p)) continue;
            if (!g.IsRaycastLocationValid(screenPoint)) continue;
            return g;
        }
        return null;
    }

    /// <summary>Every graphic under the point, top first.</summary>
    public List<Graphic> RaycastAll(Vector2 screenPoint)
    {
        var p = new Vector2(screenPoint.X, Runtime.Current.ScreenHeight - screenPoint.Y);
        var list = new List<Graphic>();
        for (var i = targets.Count - 1; i >= 0; i--)
        {
            var e = targets[i];
            if (e.Graphic == null || e.Graphic.destroyed || !e.Graphic.isActiveAndEnabled) continue;
            if (e.Box.Contains(p)) list.Add(e.Graphic);
        }
        return list;
    }

    /// <summary>True while the mouse is over an element that takes the pointer.</summary>
    public bool IsPointerOverGameObject() => mouse.pointerCurrentRaycast != null;

    // ---------------- pointer events ----------------

    void ProcessMouse()
    {
        var input = Runtime.Current.Input;
        var pos = input.mousePosition;
        var e = mouse;
        e.delta = mouseSeen ? pos - lastMouse : Vector2.Zero;
        mouseSeen = true;
        lastMouse = pos;
        e.position = pos;
        e.scrollDelta = input.mouseScrollDelta;
        e.button = PointerButton.Left;
        e.used = false;

        var hit = Raycast(pos)?.gameObject;
        e.pointerCurrentRaycast = hit;
        // While pressed, hover follows the press target only (one owner per press).
        UpdateHover(e, hit);

        var pressed = input.GetMouseButtonDown(0);
        var released = input.GetMouseButtonUp(0);
        if (pressed) Press(e, hit);
        if (!released && (e.pointerPress != null || e.pointerDrag != null)) Move(e);
        if (released) Release(e, hit);

        if (e.scrollDelta != Vector2.Zero && hit != null)
            ExecuteEvents.ExecuteHierarchy(hit, e, ExecuteEvents.scrollHandler);
    }

    readonly List<GameObject> hoverNow = new();
    readonly List<GameObject> hoverBefore = new();

    static bool AllIn(List<GameObject> items, List<GameObject> within)
    {
        foreach (var x in items)
            if (!within.Contains(x)) return false;
        return true;
    }

    void UpdateHover(PointerEventData e, GameObject? hit)
    {
        var now = hoverNow;
        now.Clear();
        for (var t = hit?.transform; t != null; t = t.parent) now.Add(t.gameObject);
        if (hovered.Count == now.Count && AllIn(hovered, now))
        {
            e.pointerEnter = hit;
            return;
        }
        hoverBefore.Clear();
        hoverBefore.AddRange(hovered);
        foreach (var old in hoverBefore)
        {
            if (now.Contains(old)) continue;
            if (old != null) ExecuteEvents.Execute(old, e, ExecuteEvents.pointerExitHandler);
            hovered.Remove(old!);
        }
        for (var i = now.Count - 1; i >= 0; i--)
        {
            if (hovered.Contains(now[i])) continue;
            hovered.Add(now[i]);
            ExecuteEvents.Execute(now[i], e, ExecuteEvents.pointerEnterHandler);
        }
        e.pointerEnter = hit;
    }

    void Press(PointerEventData e, GameObject? hit)
    {
        e.pressPosition = e.position;
        e.pointerPressRaycast = hit;
        e.eligibleForClick = true;
        e.dragging = false;
        e.useDragThreshold = true;
        e.rawPointerPress = hit;
        var press = ExecuteEvents.ExecuteHierarchy(hit, e, ExecuteEvents.pointerDownHandler)
                    ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        var now = Time.unscaledTime;
        if (press != null && ReferenceEquals(press, e.pointerPress) && now - e.clickTime < multiClickTime) e.clickCount++;
        else e.clickCount = 1;
        e.clickTime = now;
        e.pointerPress = press;
        e.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
        if (e.pointerDrag != null) ExecuteEvents.Execute(e.pointerDrag, e, ExecuteEvents.initializePotentialDrag);
        if (press == null && e.pointerDrag == null) e.rawPointerPress = hit;
    }

    void Move(PointerEventData e)
    {
        if (e.pointerDrag == null) return;
        if (!e.dragging)
        {
            var moved = (e.position - e.pressPosition).Length();
            if (!e.useDragThreshold || moved >= pixelDragThreshold)
            {
                ExecuteEvents.Execute(e.pointerDrag, e, ExecuteEvents.beginDragHandler);
                e.dragging = true;
            }
        }
        if (!e.dragging || !e.IsPointerMoving()) return;
        // A drag takes the press away from a different object (no click at the end).
        if (e.pointerPress != null && !ReferenceEquals(e.pointerPress, e.pointerDrag))
        {
            ExecuteEvents.Execute(e.pointerPress, e, ExecuteEvents.pointerUpHandler);
            e.eligibleForClick = false;
            e.pointerPress = null;
            e.rawPointerPress = null;
        }
        ExecuteEvents.Execute(e.pointerDrag, e, ExecuteEvents.dragHandler);
    }

    void Release(PointerEventData e, GameObject? hit)
    {
        if (e.pointerPress != null) ExecuteEvents.Execute(e.pointerPress, e, ExecuteEvents.pointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (e.pointerPress != null && ReferenceEquals(e.pointerPress, clickHandler) && e.eligibleForClick)
            ExecuteEvents.Execute(e.pointerPress, e, ExecuteEvents.pointerClickHandler);
        if (e.pointerDrag != null && e.dragging)
        {
            ExecuteEvents.ExecuteHierarchy(hit, e, ExecuteEvents.dropHandler);
            ExecuteEvents.Execute(e.pointerDrag, e, ExecuteEvents.endDragHandler);
        }
        e.eligibleForClick = false;
        e.pointerPress = null;
        e.rawPointerPress = null;
        e.pointerDrag = null;
        e.dragging = false;
    }

    public override void Shutdown()
    {
        canvases.Clear();
        targets.Clear();
        building.Clear();
    }
}

/// <summary>The pointer side of the interface in the shape game code expects (<c>EventSystem.current</c>).</summary>
public sealed class EventSystem
{
    public static EventSystem current { get; } = new();

    public float pixelDragThreshold
    {
        get => UISystem.Current.pixelDragThreshold;
        set => UISystem.Current.pixelDragThreshold = value;
    }

    /// <summary>True while the mouse (or a touch) is over an element that takes the pointer.</summary>
    public bool IsPointerOverGameObject() => UISystem.Current.IsPointerOverGameObject();
    public bool IsPointerOverGameObject(int pointerId) => UISystem.Current.IsPointerOverGameObject();

    /// <summary>The top element under a screen point, as last drawn.</summary>
    public GameObject? RaycastTop(Vector2 screenPoint) => UISystem.Current.Raycast(screenPoint)?.gameObject;
}
