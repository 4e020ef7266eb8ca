/*
 * Exercises the UI system from layout to drawing and input on a HeadlessHost. The helpers build
 * canvases, elements and buttons in 1920×1080 reference units; a test then changes the tree or the
 * mouse state, calls host.Step to run frames, and reads the draw commands, rectangles or logged
 * events. Nothing is expected to change until a frame has been stepped, so the order of change,
 * Step and assertion matters. Drawn elements are recognised by a colour that only they use. xUnit
 * creates a new instance for each test case, so each has its own host, released in Dispose.
 */
using System.Numerics;
using RailStrike.Engine.UI;

namespace RailStrike.Engine.Tests.UI;

/// <summary>Small interface trees built in code on a headless host, clicked and dragged through the mouse as a player would.</summary>
public sealed class UiToolkitTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Makes a root canvas; the order decides both what is drawn on top and which canvas gets a
    /// click first.
    /// </summary>
    static GameObject CanvasAt(string name, int order)
    {
        var go = new GameObject(name);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = order;
        go.AddComponent<CanvasScaler>();
        return go;
    }

    /// <summary>
    /// Both anchors start at one point, the parent's centre unless another is given, so sizeDelta
    /// is the element's real size. Callers that spread the anchors afterwards turn sizeDelta into
    /// an amount added to the parent's size.
    /// </summary>
    static RectTransform Element(string name, Transform parent, Vector2 pos, Vector2 size, Vector2? anchor = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor ?? new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return rt;
    }

    /// <summary>
    /// Each click adds the button's name to the log. Passing one list to several buttons records
    /// their clicks in a common order; without one, a new list is made and returned.
    /// </summary>
    static (Button button, List<string> log) ButtonAt(string name, Transform parent, Vector2 pos, Vector2 size, List<string>? log = null)
    {
        log ??= new List<string>();
        var rt = Element(name, parent, pos, size);
        rt.gameObject.AddComponent<Image>();
        var b = rt.gameObject.AddComponent<Button>();
        var l = log;
        b.onClick.AddListener(() => l.Add(name));
        return (b, log);
    }

    /// <summary>A reference point (1920×1080, y up from the centre) to the screen point of the current window size.</summary>
    Vector2 Screen(Vector2 reference)
    {
        // The scale comes from the height alone. In a 1280×720 window it is 2/3, so the reference
        // point (200, 0) becomes about (773.3, 360).
        var s = host.Runtime.ScreenHeight / 1080f;
        return new Vector2(host.Runtime.ScreenWidth / 2f, host.Runtime.ScreenHeight / 2f) + reference * s;
    }

    [Fact]
    public void Drawing_FollowsCanvasesAndGroupsMovedAddedOrSwitchedAfterTheyWereFirstDrawn()
    {
        var outer = CanvasAt("Outer", 5);
        var holder = Element("Holder", outer.transform, Vector2.Zero, new Vector2(800, 600));
        var inner = CanvasAt("Inner", 20);
        // This colour serves as the box's identity in the command list, so nothing else in the
        // scene may use it.
        var mark = new Color(0.1f, 0.7f, 0.3f, 1f);
        Element("Box", inner.transform, Vector2.Zero, new Vector2(100, 100)).gameObject.AddComponent<Image>().color = mark;
        // Reads the latest frame's commands at each call; an empty array means the box was not
        // drawn.
        int[] BoxOrders() => UISystem.Current.LastCommands.Where(c => c.Color == mark).Select(c => c.Order).ToArray();

        host.Step();
        Assert.Equal([UISystem.OverlayOrderBase + 20], BoxOrders());
        // Moved under another canvas: it draws inside that one, at its order.
        inner.transform.SetParent(holder.transform, false);
        host.Step();
        Assert.Equal([UISystem.OverlayOrderBase + 5], BoxOrders());
        // A group put on an object above it later still fades it.
        var group = holder.gameObject.AddComponent<CanvasGroup>();
        // Zero alpha is expected to remove the command altogether, not to leave a transparent one
        // in the list.
        group.alpha = 0f;
        group.blocksRaycasts = false;
        host.Step();
        Assert.Empty(BoxOrders());
        // The canvas above switched off: the inner one draws on its own again, still under the group.
        outer.GetComponent<Canvas>()!.enabled = false;
        host.Step();
        Assert.Empty(BoxOrders());
        EngineObject.Destroy(group);
        // Two frames are allowed after Destroy before the result is read, where the other changes
        // here get one.
        host.Step(2);
        Assert.Equal([UISystem.OverlayOrderBase + 20], BoxOrders());
        // Enabling it again puts the inner canvas back inside the outer one, so the order returns
        // from 20 to 5.
        outer.GetComponent<Canvas>()!.enabled = true;
        host.Step();
        Assert.Equal([UISystem.OverlayOrderBase + 5], BoxOrders());
    }

    [Fact]
    public void HiddenWorldCanvas_ChangedWhileHidden_DrawsWhereItsLayoutSaysOnceShown()
    {
        var bar = new GameObject("Bar");
        bar.AddComponent<RectTransform>().sizeDelta = new Vector2(200, 40);
        // A world-space canvas is measured in its own units, so the offsets expected below are not
        // multiplied by a screen scale.
        bar.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
        var group = bar.AddComponent<CanvasGroup>();
        var mark = new Color(0.9f, 0.2f, 0.2f, 1f);
        var fill = Element("Fill", bar.transform, Vector2.Zero, new Vector2(50, 20));
        fill.gameObject.AddComponent<Image>().color = mark;
        // A canvas sorting on its own inside the bar, under a group that ignores the bar's fade.
        var badgeGo = new GameObject("Badge");
        badgeGo.transform.SetParent(bar.transform, false);
        var badgeRt = badgeGo.AddComponent<RectTransform>();
        badgeRt.sizeDelta = new Vector2(10, 10);
        var badge = badgeGo.AddComponent<Canvas>();
        badge.overrideSorting = true;
        badge.sortingOrder = 3;
        // This keeps the dot visible while the bar's alpha is 0, which lets the test watch a move
        // inside the hidden tree.
        badgeGo.AddComponent<CanvasGroup>().ignoreParentGroups = true;
        var badgeMark = new Color(0.2f, 0.2f, 0.9f, 1f);
        Element("Dot", badgeGo.transform, Vector2.Zero, new Vector2(4, 4)).gameObject.AddComponent<Image>().color = badgeMark;
        Vector2[] At(Color c) => UISystem.Current.LastCommands.Where(x => x.Color == c).Select(x => x.Position).ToArray();

        host.Step();
        // Positions of the first frame are the baselines; the later checks add only the offset
        // that was applied.
        var shown = Assert.Single(At(mark));
        var dot = Assert.Single(At(badgeMark));
        group.alpha = 0f;
        group.blocksRaycasts = false;
        host.Step();
        Assert.Empty(At(mark));
        // Both moves happen while the bar is hidden. The badge must show its move in the next
        // frame, while the fill's move has to survive until the bar is shown again.
        fill.anchoredPosition = new Vector2(30, 0);
        badgeRt.anchoredPosition = new Vector2(-20, 0);
        host.Step();
        Assert.Empty(At(mark));
        Assert.Equal([dot + new Vector2(-20, 0)], At(badgeMark));
        group.alpha = 1f;
        host.Step();
        // The fill appears at its new place in the first frame after the fade ends, not at the
        // place where it was last drawn.
        Assert.Equal([shown + new Vector2(30, 0)], At(mark));
    }

    /// <summary>Runs a change in the late updates, after the pass before the updates has laid everything out.</summary>
    sealed class LateChange : Behaviour
    {
        /// <summary>
        /// Set by a test between frames and run once, in the next late update.
        /// </summary>
        public Action? change;

        protected override void LateUpdate()
        {
            change?.Invoke();
            // Cleared after the call, so a later frame does not repeat the change.
            change = null;
        }
    }

    /// <summary>
    /// What the late updates move is drawn where it went in the same frame: in a tree drawn as it is laid out, in a
    /// canvas that sorts on its own and draws before the tree holding it, and under an invisible group, whose
    /// elements are still laid out though nothing of them is drawn; an element moved to another parent follows
    /// that parent's rectangle.
    /// </summary>
    [Fact]
    public void LateMoves_AreDrawnInTheSameFrame_InEveryKindOfTree_AndHiddenElementsAreStillLaidOut()
    {
        var outer = CanvasAt("Outer", 10);
        var changer = outer.AddComponent<LateChange>();
        var plain = Element("Plain", outer.transform, Vector2.Zero, new Vector2(50, 50));
        var plainMark = new Color(0.3f, 0.6f, 0.1f, 1f);
        plain.gameObject.AddComponent<Image>().color = plainMark;
        var holder = Element("Holder", outer.transform, Vector2.Zero, new Vector2(400, 400));
        var nestedGo = new GameObject("Nested");
        nestedGo.transform.SetParent(holder.transform, false);
        nestedGo.AddComponent<RectTransform>().sizeDelta = new Vector2(300, 300);
        var nested = nestedGo.AddComponent<Canvas>();
        nested.overrideSorting = true;
        // Order 2 lies below the outer canvas's 10, so this canvas is drawn before the tree that
        // contains it.
        nested.sortingOrder = 2;
        var inNested = Element("InNested", nestedGo.transform, Vector2.Zero, new Vector2(20, 20));
        var nestedMark = new Color(0.7f, 0.1f, 0.6f, 1f);
        inNested.gameObject.AddComponent<Image>().color = nestedMark;
        var veil = Element("Veil", outer.transform, Vector2.Zero, new Vector2(400, 400));
        var veilGroup = veil.gameObject.AddComponent<CanvasGroup>();
        // The veil hides its child, so that child can be checked only through its transform, not
        // through a draw command.
        veilGroup.alpha = 0f;
        veilGroup.blocksRaycasts = false;
        var hidden = Element("Hidden", veil.transform, Vector2.Zero, new Vector2(10, 10));
        hidden.gameObject.AddComponent<Image>();
        var small = Element("Small", outer.transform, new Vector2(300, 0), new Vector2(100, 100));
        // Anchored to the holder's lower left corner, so its place depends on the size of its
        // parent and not just on the parent's centre.
        var corner = Element("Corner", holder.transform, Vector2.Zero, new Vector2(10, 10), Vector2.Zero);
        // Single also fails when an element is drawn twice in a frame, not only when it is
        // missing.
        Vector2 At(Color c) => Assert.Single(UISystem.Current.LastCommands, x => x.Color == c).Position;

        host.Step();
        var plainAt = At(plainMark);
        var nestedAt = At(nestedMark);
        var hiddenAt = hidden.transform.localPosition;
        var cornerAt = corner.transform.position;
        // Only stored here; it runs during the LateUpdate of the next Step, after that frame's
        // first layout.
        changer.change = () =>
        {
            plain.anchoredPosition = new Vector2(40, 0);
            inNested.anchoredPosition = new Vector2(-30, 0);
            hidden.anchoredPosition = new Vector2(25, 0);
            // The anchor stays at the lower left while the parent changes. In reference units the
            // element goes from (-200, -200) to (300 - 50, -50), a shift of (450, 150).
            corner.transform.SetParent(small.transform, false);
        };
        host.Step();
        // Commands and world positions are in screen pixels, so shifts in reference units are
        // multiplied by this.
        var unit = host.Runtime.ScreenHeight / 1080f;
        Assert.Equal(plainAt + new Vector2(40 * unit, 0), At(plainMark));
        Assert.Equal(nestedAt + new Vector2(-30 * unit, 0), At(nestedMark));
        // A local position stays in reference units, so 25 is not scaled here.
        Assert.Equal(hiddenAt + new Vector3(25, 0, 0), hidden.transform.localPosition);
        // The holder's corner is 200 left and below its centre, the small box's is 50: the corner moved with it.
        var cornerWant = cornerAt + new Vector3((300 + 150) * unit, 150 * unit, 0);
        // A small distance is tolerated because the expected point is computed by another route
        // than the layout's and may round differently.
        Assert.True(Vector3.Distance(cornerWant, corner.transform.position) < 1e-3f, $"{cornerWant} {corner.transform.position}");
    }

    /// <summary>Parts put on or taken off an element after it was first drawn are drawn from the next frame.</summary>
    [Theory]
    [InlineData("image added")]
    [InlineData("image destroyed")]
    [InlineData("faded group added")]
    [InlineData("own sorting added")]
    [InlineData("mask added")]
    public void Drawing_FollowsPartsPutOnOrTakenOffAnElement(string change)
    {
        var canvas = CanvasAt("C", 4);
        var box = Element("Box", canvas.transform, Vector2.Zero, new Vector2(100, 100));
        var mark = new Color(0.2f, 0.5f, 0.8f, 1f);
        // Only the "image added" case starts without an image; the others need one drawn first, so
        // that the change meets a tree already seen by the drawing code.
        var drawn = change != "image added";
        if (drawn) box.gameObject.AddComponent<Image>().color = mark;
        // A function and not a stored list, so each use reads the commands of the latest frame.
        var commands = () => UISystem.Current.LastCommands;
        host.Step();
        Assert.Equal(drawn ? 1 : 0, commands().Count(c => c.Color == mark));
        switch (change)
        {
            case "image added": box.gameObject.AddComponent<Image>().color = mark; break;
            case "image destroyed": EngineObject.Destroy(box.gameObject.GetComponent<Image>()); break;
            case "faded group added":
                var g = box.gameObject.AddComponent<CanvasGroup>();
                g.alpha = 0f;
                g.blocksRaycasts = false;
                break;
            case "own sorting added":
                var c = box.gameObject.AddComponent<Canvas>();
                c.overrideSorting = true;
                c.sortingOrder = 30;
                break;
            case "mask added": box.gameObject.AddComponent<RectMask>(); break;
        }
        // Every case gets two frames, the one that destroys a component included.
        host.Step(2);
        var now = commands().Where(c => c.Color == mark).ToArray();
        switch (change)
        {
            case "image added": Assert.Single(now); break;
            case "image destroyed" or "faded group added": Assert.Empty(now); break;
            // The box leaves the order of its parent canvas: it is drawn at the base plus 30, not
            // plus 4.
            case "own sorting added": Assert.Equal(UISystem.OverlayOrderBase + 30, Assert.Single(now).Order); break;
            case "mask added":
                // The masked element keeps its own image; the clip command comes in addition to
                // it.
                Assert.Single(now);
                Assert.Contains(commands(), x => x.Kind == OverlayKind.ClipPush);
                break;
        }
    }

    [Fact]
    public void Layout_TakesALayoutGroupAddedAfterTheFirstLayout()
    {
        var canvas = CanvasAt("C", 0);
        var list = Element("List", canvas.transform, Vector2.Zero, new Vector2(400, 400));
        var a = Element("A", list.transform, Vector2.Zero, new Vector2(100, 50));
        var b = Element("B", list.transform, Vector2.Zero, new Vector2(100, 50));
        host.Step();
        // With no layout group both elements sit at the centre of the list, which proves that the
        // later difference comes from the group.
        Assert.Equal(a.transform.localPosition, b.transform.localPosition);
        list.gameObject.AddComponent<VerticalLayoutGroup>();
        host.Step();
        // Only a difference in height is required, so the test does not depend on spacing or
        // alignment defaults.
        Assert.NotEqual(a.transform.localPosition.Y, b.transform.localPosition.Y);
    }

    [Fact]
    public void Click_GoesToTheTopCanvas_AndAQuickPressAndReleaseInOneFrameStillClicks()
    {
        var log = new List<string>();
        var low = CanvasAt("Low", 0);
        var high = CanvasAt("High", 10);
        // Under spans x from -300 to 300 and Over from 50 to 350. Thus 200 lies on both buttons
        // and -200 on Under alone.
        ButtonAt("Under", low.transform, Vector2.Zero, new Vector2(600, 300), log);
        ButtonAt("Over", high.transform, new Vector2(200, 0), new Vector2(300, 300), log);
        // One frame lays the buttons out before the mouse is used on them.
        host.Step();

        // Press and release between two frames: both edges in one frame.
        host.Input.Click(Screen(new Vector2(200, 0)));
        host.Step();
        host.Input.Click(Screen(new Vector2(-200, 0)));
        host.Step();
        // A held click, released over the same button.
        host.Input.MousePosition = Screen(new Vector2(-250, 50));
        host.Input.MouseDown = true;
        // The press is held over several frames, so this click has its two edges in different
        // frames.
        host.Step(3);
        host.Input.MouseDown = false;
        host.Step();
        // Pressed on one button, released on another: no click.
        host.Input.MousePosition = Screen(new Vector2(-250, 0));
        host.Input.MouseDown = true;
        host.Step();
        // The pointer reaches Over with the button still down, and a frame passes before the
        // release, so press and release have different targets.
        host.Input.MousePosition = Screen(new Vector2(200, 0));
        host.Step();
        host.Input.MouseDown = false;
        host.Step();

        // Four gestures give three entries: the last one, pressed on Under and released on Over,
        // adds none.
        Assert.Equal(["Over", "Under", "Under"], log);
    }

    [Fact]
    public void GroupThatDoesNotBlock_LetsTheClickThrough_AndADisabledButtonDoesNotClick()
    {
        var log = new List<string>();
        var low = CanvasAt("Low", 0);
        var high = CanvasAt("High", 5);
        ButtonAt("Under", low.transform, Vector2.Zero, new Vector2(400, 400), log);
        var (over, _) = ButtonAt("Over", high.transform, Vector2.Zero, new Vector2(400, 400), log);
        host.Step();
        // The disabled button still covers Under, so the first click is swallowed: neither name is
        // logged.
        over.interactable = false;
        host.Input.Click(Screen(Vector2.Zero));
        host.Step();
        var group = high.AddComponent<CanvasGroup>();
        // The group sits on the canvas object, so the whole upper canvas stops catching the
        // pointer.
        group.blocksRaycasts = false;
        host.Step();
        host.Input.Click(Screen(Vector2.Zero));
        host.Step();
        // A single entry proves both halves: had the disabled button let the first click through,
        // Under would appear twice.
        Assert.Equal(["Under"], log);
    }

    /// <summary>
    /// Records the order of the drag callbacks. Clicks are recorded as well, so the test can prove
    /// that a drag does not end in one.
    /// </summary>
    sealed class DragProbe : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler
    {
        public readonly List<string> events = new();
        public void OnBeginDrag(PointerEventData e) => events.Add("begin");
        public void OnDrag(PointerEventData e) => events.Add("drag");
        public void OnEndDrag(PointerEventData e) => events.Add("end");
        public void OnPointerClick(PointerEventData e) => events.Add("click");
    }

    [Fact]
    public void Drag_BeginsPastTheThreshold_StaysWithItsOwner_AndEndsWithoutAClick()
    {
        var canvas = CanvasAt("C", 0);
        var area = Element("Area", canvas.transform, Vector2.Zero, new Vector2(400, 400));
        area.gameObject.AddComponent<Image>();
        var probe = area.gameObject.AddComponent<DragProbe>();
        host.Step();
        var from = Screen(Vector2.Zero);
        host.Input.MousePosition = from;
        host.Input.MouseDown = true;
        host.Step();
        // Five pixels are too few to start a drag, so no event may arrive yet.
        host.Input.MousePosition = from + new Vector2(5, 0);
        host.Step();
        Assert.Empty(probe.events);
        // Far outside the area: the press still belongs to it.
        host.Input.MousePosition = from + new Vector2(600, 0);
        // One large step past the threshold raises both begin and drag in the same frame.
        host.Step();
        host.Input.MouseDown = false;
        host.Step();
        Assert.Equal(["begin", "drag", "end"], probe.events);
    }

    /// <summary>A viewport with a mask and a tall list of buttons inside a scroll view.</summary>
    (ScrollRect scroll, RectTransform viewport, RectTransform content, List<string> log) ScrollView()
    {
        // The content is 1200 tall in a viewport of 400, which leaves 800 units to scroll.
        var canvas = CanvasAt("C", 0);
        var view = Element("Viewport", canvas.transform, Vector2.Zero, new Vector2(600, 400));
        view.gameObject.AddComponent<Image>().color = new Color(0, 0, 0, 0.5f);
        view.gameObject.AddComponent<RectMask>();
        var scroll = view.gameObject.AddComponent<ScrollRect>();
        scroll.horizontal = false;
        // With the anchors spread across the top edge, a width of 0 means the viewport's full 600,
        // and the pivot at the top makes a zero position show the start of the list.
        var content = Element("Content", view.transform, Vector2.Zero, new Vector2(0, 1200), new Vector2(0, 1));
        content.anchorMax = new Vector2(1, 1);
        content.pivot = new Vector2(0.5f, 1f);
        scroll.content = content;
        scroll.viewport = view;
        var log = new List<string>();
        for (var i = 0; i < 6; i++)
        {
            var b = ButtonAt("Item" + i, content.transform, Vector2.Zero, new Vector2(500, 180), log).button.gameObject.GetComponent<RectTransform>()!;
            // ButtonAt anchors to the centre; positions counted down from the top need the top
            // edge as their anchor.
            b.anchorMin = b.anchorMax = new Vector2(0.5f, 1f);
            // Item 0 is centred at -100 and item 5 at -1100. Items are 180 tall and 200 apart, so
            // six of them fill the 1200 with gaps of 20.
            b.anchoredPosition = new Vector2(0, -100 - 200 * i);
        }
        return (scroll, view, content, log);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void MaskedScrollView_ClipsDrawingAndClicks_AndScalesWithTheWindow(int w, int h)
    {
        host.Runtime.ScreenWidth = w;
        host.Runtime.ScreenHeight = h;
        var (_, _, _, log) = ScrollView();
        host.Step();
        // For 1280×720 this is 2/3, so the clip starts at (440, 226.67) and measures 400×266.67.
        var k = h / 1080f;
        var clip = UISystem.Current.LastCommands.First(c => c.Kind == OverlayKind.ClipPush);
        Assert.Equal(new Vector2(w / 2f - 300 * k, h / 2f - 200 * k), clip.Position, new Vec2Tolerance(0.01f));
        Assert.Equal(new Vector2(600 * k, 400 * k), clip.Size, new Vec2Tolerance(0.01f));
        // Item 2 lies below the viewport: it draws (clipped) but cannot be clicked there.
        host.Input.Click(Screen(new Vector2(0, 200 - 500)));
        host.Step();
        // The viewport's top is at 200, so item 0 has its centre at 100, inside the mask. Item 2
        // has its centre at -300, below the lower edge at -200.
        host.Input.Click(Screen(new Vector2(0, 200 - 100)));
        host.Step();
        Assert.Equal(["Item0"], log);
    }

    [Fact]
    public void ScrollView_Drag_MovesTheContent_AndSpringsBackPastTheEnd()
    {
        var (_, _, content, _) = ScrollView();
        host.Step();
        // The baseline for everything below; a larger Y means the list has been moved up.
        var start = content.anchoredPosition.Y;
        // Drag up by 300 reference units: the content follows.
        host.Input.QueueDrag(Screen(new Vector2(0, -100)), Screen(new Vector2(0, 200)), 10);
        // Two frames more than the drag's ten steps, so that the release is handled as well.
        host.Step(12);
        var moved = content.anchoredPosition.Y - start;
        // A range is accepted, as the content need not travel exactly the 300 units of the
        // pointer.
        Assert.InRange(moved, 250f, 310f);
        // Pulled down past the top: elastic, then back to the top.
        host.Input.QueueDrag(Screen(new Vector2(0, 150)), Screen(new Vector2(0, -350)), 10);
        host.Step(11);
        // The pointer went down by 500 after the content had risen by about 300, so the list is
        // pulled below its start. This must be read before the spring has had time to act.
        Assert.True(content.anchoredPosition.Y < start, "stretched past the top");
        // Ninety frames let the spring settle; the result may still be one unit off.
        host.Step(90);
        Assert.Equal(start, content.anchoredPosition.Y, 1f);
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void SlicedImage_KeepsItsCornersAtTheirSize_ScaledWithTheWindow(int w, int h)
    {
        host.Runtime.ScreenWidth = w;
        host.Runtime.ScreenHeight = h;
        var canvas = CanvasAt("C", 0);
        var rt = Element("Panel", canvas.transform, new Vector2(100, 0), new Vector2(800, 300));
        var img = rt.gameObject.AddComponent<Image>();
        // The border is given as left, bottom, right, top. Bottom 20 and top 28 differ, so a swap
        // of the two would show up in the check on Extra.
        img.sprite = Sprite.Create("UIImg/Test/Panel", 96, 96, new Vector4(24, 20, 24, 28));
        img.type = ImageType.Sliced;
        host.Step();
        var k = h / 1080f;
        var cmd = Assert.Single(UISystem.Current.LastCommands, c => c.Kind == OverlayKind.NinePatch);
        // The panel is 800 wide and centred at 100, so its left edge lies 300 units left of the
        // middle: at 1280×720 it starts at (440, 260).
        Assert.Equal(new Vector2(w / 2f + (100 - 400) * k, h / 2f - 150 * k), cmd.Position, new Vec2Tolerance(0.01f));
        Assert.Equal(new Vector2(800 * k, 300 * k), cmd.Size, new Vec2Tolerance(0.01f));
        // The border goes to the backend as left, top, right, bottom of the picture, with the screen scale.
        Assert.Equal(new Vector4(24, 28, 24, 20), cmd.Extra);
        // Borders are passed unscaled, with the scale beside them, compared to three decimals.
        Assert.Equal(k, cmd.Param, 3);
    }

    [Fact]
    public void Layout_FollowsAnchors_AndAMoveThroughTheTransformIsKept()
    {
        host.Runtime.ScreenWidth = 1920;
        host.Runtime.ScreenHeight = 1080;
        var canvas = CanvasAt("C", 0);
        // Stretched across the top, the width is 1920 - 100 = 1820 and the left edge 50. The top
        // lies 20 below 1080, so the bottom is at 1060 - 110 = 950.
        var bar = Element("Bar", canvas.transform, new Vector2(0, -20), new Vector2(-100, 110), new Vector2(0, 1));
        bar.anchorMax = new Vector2(1, 1);
        bar.pivot = new Vector2(0.5f, 1f);
        host.Step();
        Assert.Equal(new Rect(50, 950, 1820, 110).ToString(), bar.ScreenRect().ToString());
        // The window is at reference size, so 30 pixels equal 30 units and the anchored position
        // goes from -20 to -50. The layout has to take the move over instead of undoing it.
        bar.transform.position += new Vector3(0, -30, 0);
        host.Step();
        Assert.Equal(new Vector2(0, -50), bar.anchoredPosition);
        host.Runtime.ScreenWidth = 1280;
        host.Runtime.ScreenHeight = 720;
        host.Step();
        // The move survives the new window size: the bottom is now at 1030 - 110 = 920 units,
        // times 2/3 gives 613.33. Comparing texts leaves the precision to the rectangle's
        // formatting.
        Assert.Equal(new Rect(33.33f, 613.33f, 1213.33f, 73.33f).ToString(), bar.ScreenRect().ToString());
    }

    /// <summary>
    /// A slider's late update leaves a bar it drew as it was, but puts back fill and handle anchors or a fill
    /// amount that other code changed, and follows limits, a direction and an image kind set straight on the fields.
    /// </summary>
    [Fact]
    public void Slider_KeepsItsFillAndHandleOnTheValue_WhateverChangedThemSinceItLastDrew()
    {
        var canvas = CanvasAt("C", 0);
        var area = Element("Bar", canvas.transform, Vector2.Zero, new Vector2(200, 20));
        // The size is zero because the slider shapes the fill through its anchors alone.
        var fill = Element("Fill", area.transform, Vector2.Zero, Vector2.Zero);
        var image = fill.gameObject.AddComponent<Image>();
        var handle = Element("Handle", area.transform, Vector2.Zero, new Vector2(10, 20));
        var slider = area.gameObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.value = 0.4f;
        // The bar is brought up to date during a frame, so each change below needs a Step before
        // it is checked.
        host.Step();
        Assert.Equal((new Vector2(0f, 0f), new Vector2(0.4f, 1f)), (fill.anchorMin, fill.anchorMax));

        // Both parts are moved while the value stays the same, so a check of the value alone would
        // not notice that they need restoring.
        fill.anchorMax = Vector2.One;
        handle.anchorMin = handle.anchorMax = Vector2.Zero;
        host.Step();
        Assert.Equal(new Vector2(0.4f, 1f), fill.anchorMax);
        Assert.Equal(0.4f, handle.anchorMin.X);

        slider.maxValue = 2f; // a field: nothing is told
        host.Step();
        // A value of 0.4 in a range up to 2 is a fraction of 0.2.
        Assert.Equal(0.2f, fill.anchorMax.X);

        slider.direction = SliderDirection.RightToLeft;
        host.Step();
        // Reversed, the fill runs from 1 - 0.2 = 0.8 to the right end, and the handle sits at 0.8.
        Assert.Equal((new Vector2(0.8f, 0f), Vector2.One), (fill.anchorMin, fill.anchorMax));
        Assert.Equal(0.8f, handle.anchorMax.X);

        slider.direction = SliderDirection.LeftToRight;
        // For a filled image the fraction goes into fillAmount, which must also recover when other
        // code overwrites it.
        image.type = ImageType.Filled;
        host.Step();
        Assert.Equal(0.2f, image.fillAmount);
        image.fillAmount = 1f;
        host.Step();
        Assert.Equal(0.2f, image.fillAmount);
    }

    [Fact]
    public void RichText_TagsInAnyCase_SizesAndColours_AndChineseWrapsWithoutPunctuationAtALineStart()
    {
        var spans = RichText.Parse("After <Color=#8BDEF9><size=26>3</size></color> level <COLOR=red>x</COLOR>", Color.White, 30, false);
        // No empty spans arise where two tags touch, so the indexes below count visible pieces
        // only.
        Assert.Equal(["After ", "3", " level ", "x"], spans.Select(s => s.Text));
        Assert.Equal(26f, spans[1].Size);
        Assert.Equal(Color.FromHex("#8BDEF9"), spans[1].Color);
        // Once the colour tag closes, the span carries no colour of its own; it does not take the
        // white passed to Parse.
        Assert.Null(spans[2].Color);
        Assert.Equal(Color.Red, spans[3].Color);

        var canvas = CanvasAt("C", 0);
        var rt = Element("T", canvas.transform, Vector2.Zero, new Vector2(100, 400));
        var t = rt.gameObject.AddComponent<Text>();
        t.fontSize = 20;
        // Seven characters of 20 units make 140, more than the 100 available, so a break is
        // needed.
        t.text = "一二三四，五六";
        // 100 units hold five 20-unit characters; the comma may not begin the next line.
        var lines = t.Runs.GroupBy(r => r.Y).Select(g => string.Concat(g.Select(r => r.Text))).ToList();
        // Runs with the same Y form a line, and joining them gives its text however the layout
        // divided it.
        Assert.Equal(["一二三四，", "五六"], lines);
    }

    /// <summary>
    /// Lets Assert.Equal accept rounding in scaled positions; the tolerance applies to each axis
    /// separately and includes its limit.
    /// </summary>
    sealed class Vec2Tolerance(float eps) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => MathF.Abs(a.X - b.X) <= eps && MathF.Abs(a.Y - b.Y) <= eps;
        /// <summary>
        /// Two vectors that count as equal may differ in their bits, so one constant hash is what
        /// keeps hashing consistent with Equals.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
