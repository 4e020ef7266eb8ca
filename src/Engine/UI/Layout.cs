/*
 * Sizes and places interface elements from what their children or text need. A group totals its
 * active children in PreferredSize, then Arrange walks the same children again and writes their
 * anchors, size and anchored position. ContentSizeFitter uses that same PreferredSize, or a Text,
 * to set an element's own sizeDelta. These writes show in a rectangle only once RectTransform lays
 * the element out again.
 */
using System.Numerics;

namespace RailStrike.Engine.UI;

/// <summary>Padding inside a layout group (canvas units).</summary>
public sealed class RectOffset
{
    public float left, right, top, bottom;
}

/// <summary>Sizes a child takes in a layout group instead of its own rectangle's.</summary>
public sealed class LayoutElement : Behaviour
{
    public bool ignoreLayout;
    public float preferredWidth = -1f;
    public float preferredHeight = -1f;
}

/// <summary>Places the active children of its element one after another; see the horizontal and vertical groups.</summary>
public abstract class LayoutGroup : Behaviour
{
    internal override void OnAttached()
    {
        base.OnAttached();
        // RectTransform caches the group it found; raising the shared version makes it search
        // again, or a group added after a layout would go unnoticed.
        RectTransform.CountPartAttach();
    }

    public RectOffset padding = new();
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;

    protected IEnumerable<RectTransform> Children()
    {
        foreach (var c in transform.Children)
        {
            if (!c.gameObject.activeSelf) continue;
            var rt = c.gameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            // An ignored child takes no room and keeps the anchors and position it already has.
            if (c.gameObject.GetComponent<LayoutElement>() is { ignoreLayout: true }) continue;
            yield return rt;
        }
    }

    /// <summary>
    /// A negative LayoutElement size means unset and falls back to the child's rectangle, while 0
    /// is a real size. That rectangle dates from the last layout, so a sizeDelta changed since is
    /// not seen yet.
    /// </summary>
    internal static Vector2 Preferred(RectTransform rt)
    {
        var le = rt.gameObject.GetComponent<LayoutElement>();
        var size = rt.rect.size;
        if (le != null)
        {
            if (le.preferredWidth >= 0f) size.X = le.preferredWidth;
            if (le.preferredHeight >= 0f) size.Y = le.preferredHeight;
        }
        return size;
    }

    /// <summary>The size the children need along both axes, with padding.</summary>
    public abstract Vector2 PreferredSize();

    /// <summary>Sets each child's anchors and place inside this element's rectangle.</summary>
    internal abstract void Arrange();
}

/// <summary>Children one after another along an axis (0 left to right, 1 top to bottom), aligned across it.</summary>
public abstract class AxisLayoutGroup : LayoutGroup
{
    protected abstract int Axis { get; }

    public override Vector2 PreferredSize()
    {
        var along = 0f;
        var across = 0f;
        var n = 0;
        foreach (var c in Children())
        {
            var p = Preferred(c);
            along += Axis == 0 ? p.X : p.Y;
            across = MathF.Max(across, Axis == 0 ? p.Y : p.X);
            n++;
        }
        // Gaps lie only between children: three children with spacing 10 add 20.
        if (n > 1) along += spacing * (n - 1);
        return Axis == 0
            ? new Vector2(along + padding.left + padding.right, across + padding.top + padding.bottom)
            : new Vector2(across + padding.left + padding.right, along + padding.top + padding.bottom);
    }

    internal override void Arrange()
    {
        var me = gameObject.GetComponent<RectTransform>();
        if (me == null) return;
        var r = me.rect;
        var pref = PreferredSize();
        // The anchor's number is read as a 3 by 3 grid, row by row: 5 gives column 2 (right) and
        // row 1 (middle).
        var hAlign = (int)childAlignment % 3;
        var vAlign = (int)childAlignment / 3;
        // Offsets from the top-left corner, x right and y down.
        var x = hAlign switch { 1 => (r.width - pref.X) * 0.5f, 2 => r.width - pref.X, _ => 0f } + padding.left;
        // The preferred size already includes padding: height 300, preferred 200 and top padding
        // 10 start the children at 50 + 10 = 60.
        var y = vAlign switch { 1 => (r.height - pref.Y) * 0.5f, 2 => r.height - pref.Y, _ => 0f } + padding.top;
        var innerW = r.width - padding.left - padding.right;
        var innerH = r.height - padding.top - padding.bottom;
        foreach (var c in Children())
        {
            var p = Preferred(c);
            // With both anchors on one point, sizeDelta is the child's full size whatever the
            // parent measures.
            c.anchorMin = c.anchorMax = new Vector2(0f, 1f);
            c.sizeDelta = p;
            var cx = Axis == 0 ? x : padding.left + hAlign switch { 1 => (innerW - p.X) * 0.5f, 2 => innerW - p.X, _ => 0f };
            var cy = Axis == 1 ? y : padding.top + vAlign switch { 1 => (innerH - p.Y) * 0.5f, 2 => innerH - p.Y, _ => 0f };
            // Converts a top-left corner, y down, to the pivot's place, y up: cy 10 with height 40
            // and pivot 0.5 gives -10 - 20 = -30.
            c.anchoredPosition = new Vector2(cx + p.X * c.pivot.X, -cy - p.Y * (1f - c.pivot.Y));
            if (Axis == 0) x += p.X + spacing; else y += p.Y + spacing;
        }
    }
}

public sealed class HorizontalLayoutGroup : AxisLayoutGroup
{
    protected override int Axis => 0;
}

public sealed class VerticalLayoutGroup : AxisLayoutGroup
{
    protected override int Axis => 1;
}

/// <summary>
/// Fit only tells Unconstrained from the rest, so MinSize and PreferredSize give the same result.
/// </summary>
public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its element to what its layout group (or its text) needs.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    internal override void OnAttached()
    {
        base.OnAttached();
        RectTransform.CountPartAttach();
    }

    public FitMode horizontalFit;
    public FitMode verticalFit;

    internal void Fit(RectTransform rt)
    {
        if (horizontalFit == FitMode.Unconstrained && verticalFit == FitMode.Unconstrained) return;
        Vector2 want;
        if (gameObject.GetComponent<LayoutGroup>() is { } g && g.isActiveAndEnabled) want = g.PreferredSize();
        else if (gameObject.GetComponent<Text>() is { } t) want = new Vector2(t.preferredWidth, t.preferredHeight);
        else return;
        var d = rt.sizeDelta;
        // sizeDelta is what the element adds to its anchor span: wanting 300 with anchors 0 to 1
        // in a parent 200 wide gives 100.
        if (horizontalFit != FitMode.Unconstrained) d.X = want.X - (rt.anchorMax.X - rt.anchorMin.X) * rt.ParentRect().width;
        if (verticalFit != FitMode.Unconstrained) d.Y = want.Y - (rt.anchorMax.Y - rt.anchorMin.Y) * rt.ParentRect().height;
        rt.sizeDelta = d;
    }
}
