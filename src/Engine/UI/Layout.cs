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
            if (c.gameObject.GetComponent<LayoutElement>() is { ignoreLayout: true }) continue;
            yield return rt;
        }
    }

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

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    public override Vector2 PreferredSize()
    {
        var w = padding.left + padding.right;
        var h = 0f;
        var n = 0;
        foreach (var c in Children()) { var p = Preferred(c); w += p.X; h = MathF.Max(h, p.Y); n++; }
        if (n > 1) w += spacing * (n - 1);
        return new Vector2(w, h + padding.top + padding.bottom);
    }

    internal override void Arrange()
    {
        var me = gameObject.GetComponent<RectTransform>();
        if (me == null) return;
        var r = me.rect;
        var total = PreferredSize().X;
        var hAlign = (int)childAlignment % 3;
        var vAlign = (int)childAlignment / 3;
        var x = hAlign switch { 1 => (r.width - total) * 0.5f, 2 => r.width - total, _ => 0f } + padding.left;
        foreach (var c in Children())
        {
            var p = Preferred(c);
            c.anchorMin = c.anchorMax = new Vector2(0f, 1f);
            c.sizeDelta = p;
            var inner = r.height - padding.top - padding.bottom;
            var yTop = padding.top + vAlign switch { 1 => (inner - p.Y) * 0.5f, 2 => inner - p.Y, _ => 0f };
            c.anchoredPosition = new Vector2(x + p.X * c.pivot.X, -yTop - p.Y * (1f - c.pivot.Y));
            x += p.X + spacing;
        }
    }
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    public override Vector2 PreferredSize()
    {
        var h = padding.top + padding.bottom;
        var w = 0f;
        var n = 0;
        foreach (var c in Children()) { var p = Preferred(c); h += p.Y; w = MathF.Max(w, p.X); n++; }
        if (n > 1) h += spacing * (n - 1);
        return new Vector2(w + padding.left + padding.right, h);
    }

    internal override void Arrange()
    {
        var me = gameObject.GetComponent<RectTransform>();
        if (me == null) return;
        var r = me.rect;
        var total = PreferredSize().Y;
        var hAlign = (int)childAlignment % 3;
        var vAlign = (int)childAlignment / 3;
        var y = vAlign switch { 1 => (r.height - total) * 0.5f, 2 => r.height - total, _ => 0f } + padding.top;
        foreach (var c in Children())
        {
            var p = Preferred(c);
            c.anchorMin = c.anchorMax = new Vector2(0f, 1f);
            c.sizeDelta = p;
            var inner = r.width - padding.left - padding.right;
            var xLeft = padding.left + hAlign switch { 1 => (inner - p.X) * 0.5f, 2 => inner - p.X, _ => 0f };
            c.anchoredPosition = new Vector2(xLeft + p.X * c.pivot.X, -y - p.Y * (1f - c.pivot.Y));
            y += p.Y + spacing;
        }
    }
}

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its element to what its layout group (or its text) needs.</summary>
public sealed class ContentSizeFitter : Behaviour
{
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
        if (horizontalFit != FitMode.Unconstrained) d.X = want.X - (rt.anchorMax.X - rt.anchorMin.X) * rt.ParentRect().width;
        if (verticalFit != FitMode.Unconstrained) d.Y = want.Y - (rt.anchorMax.Y - rt.anchorMin.Y) * rt.ParentRect().height;
        rt.sizeDelta = d;
    }
}
