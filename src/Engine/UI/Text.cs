using System.Numerics;
using System.Text;

namespace RailStrike.Engine.UI;

public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold, Italic, BoldAndItalic }

/// <summary>
/// A text in the element's rectangle: size, colour, alignment, wrapping (at spaces, and between any two Chinese
/// characters, never putting closing punctuation at a line start), line spacing, rich-text tags
/// (<c>&lt;color=#8BDEF9&gt;</c>, <c>&lt;size=24&gt;</c>, <c>&lt;b&gt;</c> in any letter case), a vertical two-colour
/// gradient, an outline or a drop shadow, and shrinking to fit. The laid-out lines are kept until the text,
/// its size or its rectangle change.
/// </summary>
public sealed class Text : Graphic
{
    public string text = "";
    public int fontSize = 32;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    public float lineSpacing = 1f;
    public bool supportRichText = true;
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    public int resizeTextMaxSize = 80;
    public bool useGradient;
    public Color gradientTop = Color.White;
    public Color gradientBottom = Color.White;
    public bool outline;
    public Color outlineColor = new(0f, 0f, 0f, 0.8f);
    public float outlineWidth = 2f;
    public bool shadow;
    public Color shadowColor = new(0f, 0f, 0f, 0.5f);

    public Text() => raycastTarget = false;

    static Text? defaults;
    static Text Defaults => defaults ??= new Text();

    /// <summary>One piece of a laid-out line: text of one style at a place relative to the rectangle's top left (canvas units, y down).</summary>
    public readonly record struct Run(string Text, float X, float Y, float Size, Color? Color, bool Bold);

    // The laid-out runs, and the trial layouts of best fit and the unwrapped width: refilled by each layout
    // (a HUD number changes many times a battle).
    readonly List<Run> runs = new();
    readonly List<Run> scratch = new();
    Vector2 preferred;
    int usedSize;

    /// <summary>The laid-out runs (after the last layout).</summary>
    public IReadOnlyList<Run> Runs { get { Layout(); return runs; } }
    /// <summary>The size the whole text needs, unwrapped width and wrapped height (canvas units).</summary>
    public float preferredWidth { get { Layout(); return preferred.X; } }
    public float preferredHeight { get { Layout(); return preferred.Y; } }
    /// <summary>The font size used after best fit.</summary>
    public int cachedFontSize { get { Layout(); return usedSize; } }

    /// <summary>The text without its rich-text tags.</summary>
    public string PlainText => supportRichText ? string.Concat(RichText.Parse(text, Color.White, fontSize, false).Select(s => s.Text)) : text;

    public override void ApplyStyle(string styleName)
    {
        var s = UITheme.Text(styleName);
        if (s == null) { Log.Warning($"theme: no text style \"{styleName}\" (on \"{name}\")"); return; }
        // What the template (or code) set itself wins: the style fills only the values still at their defaults.
        var d = Defaults;
        if (s.size is { } size && fontSize == d.fontSize) fontSize = size;
        if (s.color is { } c && color == d.color) color = c;
        if (s.bold is { } b && fontStyle == d.fontStyle) fontStyle = b ? FontStyle.Bold : FontStyle.Normal;
        if (s.outline is { } o && !outline && !shadow && !useGradient) { outline = true; outlineColor = o; outlineWidth = s.outlineWidth; }
        if (s.shadow is { } sh && !outline && !shadow && !useGradient) { shadow = true; shadowColor = sh; }
        if (s.gradientTop is { } gt && s.gradientBottom is { } gb && !useGradient) { useGradient = true; gradientTop = gt; gradientBottom = gb; }
    }

    // What the cached lines were laid out from.
    readonly record struct LayoutKey(string Text, int Size, FontStyle Style, TextAnchor Anchor, HorizontalWrapMode H, VerticalWrapMode V,
        float Spacing, bool Rich, bool Fit, int Min, int Max, float W, float Hgt);
    LayoutKey? laidFrom;

    /// <summary>Lays the text out again when what it was laid out from changed; drawn every frame, so the check allocates nothing.</summary>
    void Layout()
    {
        var r = rectTransform.rect;
        var key = new LayoutKey(text, fontSize, fontStyle, alignment, horizontalOverflow, verticalOverflow, lineSpacing, supportRichText, resizeTextForBestFit, resizeTextMinSize, resizeTextMaxSize, r.width, r.height);
        if (laidFrom is { } last && last == key) return;
        laidFrom = key;
        Relayout(r);
    }

    void Relayout(Rect r)
    {
        var measure = Runtime.Current.Overlay.Measure;
        var bold = fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        if (resizeTextForBestFit)
        {
            var lo = Math.Max(1, resizeTextMinSize);
            var hi = Math.Max(lo, resizeTextMaxSize);
            usedSize = lo;
            // The largest size whose wrapped text fits the rectangle.
            while (lo <= hi)
            {
                var mid = (lo + hi) / 2;
                var size = TextLayout.Build(text, supportRichText, mid, bold, r.width, horizontalOverflow == HorizontalWrapMode.Wrap, lineSpacing, alignment, r.height, measure, scratch);
                if (size.Y <= r.height + 0.5f && (horizontalOverflow == HorizontalWrapMode.Wrap || size.X <= r.width + 0.5f)) { usedSize = mid; lo = mid + 1; }
                else hi = mid - 1;
            }
        }
        else usedSize = fontSize;
        var pref = TextLayout.Build(text, supportRichText, usedSize, bold, r.width, horizontalOverflow == HorizontalWrapMode.Wrap, lineSpacing, alignment, r.height, measure, runs);
        if (verticalOverflow == VerticalWrapMode.Truncate && r.height > 0f)
        {
            var limit = r.height + usedSize * 0.35f;
            var kept = 0;
            for (var i = 0; i < runs.Count; i++)
                if (runs[i].Y + runs[i].Size <= limit) runs[kept++] = runs[i];
            runs.RemoveRange(kept, runs.Count - kept);
        }
        TextLayout.Build(text, supportRichText, usedSize, bold, float.PositiveInfinity, false, lineSpacing, alignment, 0f, measure, scratch);
        var widest = scratch.Count == 0 ? 0f : float.NegativeInfinity;
        foreach (var u in scratch) widest = MathF.Max(widest, u.X + measure(u.Text, u.Size).X);
        preferred = new Vector2(widest, pref.Y);
    }

    internal override void Emit(UIDrawContext ctx)
    {
        var rt = rectTransform;
        var r = rt.rect;
        var box = ctx.ToScreen(rt.transform, r, out _);
        ctx.AddTarget(this, box);
        if (string.IsNullOrEmpty(text) || ctx.Alpha <= 0.001f) return;
        Layout();
        var k = r.width > 1e-4f ? box.width / r.width : ctx.Scale;
        var baseColor = color;
        var flags = OverlayFlags.None;
        var second = default(Color);
        if (useGradient) { flags |= OverlayFlags.Gradient; second = gradientBottom; }
        else if (outline) { flags |= OverlayFlags.Outline; second = outlineColor; }
        else if (shadow) { flags |= OverlayFlags.Shadow; second = shadowColor; }
        second.a *= ctx.Alpha * color.a;
        foreach (var run in runs)
        {
            var c = run.Color ?? (useGradient ? gradientTop * new Color(1f, 1f, 1f, baseColor.a) : baseColor);
            c.a *= ctx.Alpha;
            if (c.a <= 0.001f) continue;
            var f = flags | (run.Bold ? OverlayFlags.Bold : OverlayFlags.None);
            // A run with its own colour keeps it; the gradient only colours runs of the base colour.
            if (run.Color != null && useGradient) f &= ~OverlayFlags.Gradient;
            ctx.Add(new OverlayCommand(OverlayKind.Text, new Vector2(box.x + run.X * k, box.y + run.Y * k), Vector2.Zero, c, run.Text, run.Size * k,
                Order: ctx.Order, Color2: (f & OverlayFlags.Gradient) != 0 ? second * new Color(1f, 1f, 1f, ctx.Alpha * baseColor.a) : second, Param: outlineWidth * k, Flags: f));
        }
    }
}

/// <summary>Rich-text tags: colour, size and bold, opened and closed in any letter case; unknown tags stay as text.</summary>
public static class RichText
{
    public readonly record struct Span(string Text, Color? Color, float Size, bool Bold);

    static readonly Dictionary<string, Color> names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["white"] = Color.White, ["black"] = Color.Black, ["red"] = Color.Red, ["green"] = new(0f, 0.5f, 0f), ["blue"] = Color.Blue,
        ["yellow"] = new(1f, 0.92f, 0.016f), ["orange"] = new(1f, 0.647f, 0f), ["grey"] = Color.Gray, ["gray"] = Color.Gray,
        ["cyan"] = new(0f, 1f, 1f), ["lime"] = new(0f, 1f, 0f), ["magenta"] = new(1f, 0f, 1f), ["purple"] = new(0.5f, 0f, 0.5f),
    };

    enum Tag { Color, Size, Bold, Italic }

    // The tag names in the order they are tried at a '<'.
    static readonly (string name, Tag tag)[] tagNames = [("color", Tag.Color), ("size", Tag.Size), ("b", Tag.Bold), ("i", Tag.Italic)];

    /// <summary>
    /// The tag starting at <paramref name="at"/> (a '&lt;'): "&lt;" [/] name [= value] "&gt;" with a name of
    /// color, size, b or i in any case and a value that holds no '&gt;'. False when none starts there.
    /// </summary>
    static bool TagAt(string text, int at, out int end, out bool closing, out Tag tag, out int valueStart, out int valueLength)
    {
        end = 0; tag = default; valueStart = -1; valueLength = 0;
        var k = at + 1;
        closing = k < text.Length && text[k] == '/';
        if (closing) k++;
        foreach (var (name, t) in tagNames)
        {
            if (k + name.Length > text.Length || string.Compare(text, k, name, 0, name.Length, StringComparison.OrdinalIgnoreCase) != 0) continue;
            var after = k + name.Length;
            if (after < text.Length && text[after] == '=')
            {
                var close = text.IndexOf('>', after + 1);
                if (close >= 0)
                {
                    (end, tag, valueStart, valueLength) = (close + 1, t, after + 1, close - after - 1);
                    return true;
                }
            }
            if (after < text.Length && text[after] == '>')
            {
                (end, tag) = (after + 1, t);
                return true;
            }
        }
        return false;
    }

    /// <summary>Splits the text into spans; <c>Color</c> is null where the base colour applies.</summary>
    public static List<Span> Parse(string text, Color baseColor, float size, bool bold, bool rich = true)
    {
        var spans = new List<Span>();
        Parse(text, size, bold, rich, spans);
        return spans;
    }

    /// <summary>Splits the text into <paramref name="spans"/> (cleared first).</summary>
    internal static void Parse(string text, float size, bool bold, bool rich, List<Span> spans)
    {
        spans.Clear();
        if (!rich || text.IndexOf('<') < 0)
        {
            if (!rich || text.Length > 0) spans.Add(new Span(text, null, size, bold));
            return;
        }
        Stack<Color?>? colors = null;
        Stack<float>? sizes = null;
        Stack<bool>? bolds = null;
        Color? c = null;
        var s = size;
        var b = bold;
        var at = 0;
        for (var i = text.IndexOf('<'); i >= 0 && i < text.Length; i = text.IndexOf('<', i))
        {
            if (!TagAt(text, i, out var end, out var closing, out var tag, out var valueStart, out var valueLength)) { i++; continue; }
            if (i > at) spans.Add(new Span(text[at..i], c, s, b));
            at = end;
            var value = valueStart < 0 ? null : text.Substring(valueStart, valueLength).Trim().Trim('"', '\'');
            switch (tag)
            {
                case Tag.Color when !closing:
                    var parsed = value == null ? null : value.StartsWith('#') ? ParseHex(value) : names.TryGetValue(value, out var nc) ? nc : (Color?)null;
                    if (parsed == null) { spans.Add(new Span(text[i..end], c, s, b)); break; }
                    (colors ??= new()).Push(c);
                    c = parsed;
                    break;
                case Tag.Color:
                    c = colors is { Count: > 0 } ? colors.Pop() : null;
                    break;
                case Tag.Size when !closing:
                    if (value == null || !float.TryParse(value, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var ns)) { spans.Add(new Span(text[i..end], c, s, b)); break; }
                    (sizes ??= new()).Push(s);
                    s = ns;
                    break;
                case Tag.Size:
                    s = sizes is { Count: > 0 } ? sizes.Pop() : size;
                    break;
                case Tag.Bold when !closing:
                    (bolds ??= new()).Push(b);
                    b = true;
                    break;
                case Tag.Bold:
                    b = bolds is { Count: > 0 } ? bolds.Pop() : bold;
                    break;
                // Italic is accepted and drawn upright.
            }
            i = end;
        }
        if (at < text.Length) spans.Add(new Span(text[at..], c, s, b));
    }

    static Color? ParseHex(string v)
    {
        var h = v.TrimStart('#');
        if (h.Length == 3) h = string.Concat(h[0], h[0], h[1], h[1], h[2], h[2]);
        return Color.FromHex("#" + h);
    }
}

/// <summary>Line breaking and placement of rich text.</summary>
internal static class TextLayout
{
    // Characters that may not begin a line (closing punctuation, fullwidth and ASCII).
    const string NoLineStart = "，。、；：？！）」』】〉》〕”’…·．,.;:?!)]}%％";
    // Characters that may not end a line (opening punctuation).
    const string NoLineEnd = "（「『【〈《〔“‘([{";

    public static bool IsWide(char ch) => ch >= 0x2E80 && !char.IsSurrogate(ch);

    readonly record struct Glyph(char Ch, int Span);

    /// <summary>The working lists of a layout, one set per thread, emptied at the start of each.</summary>
    sealed class Scratch
    {
        public readonly List<RichText.Span> spans = new();
        public readonly List<Glyph> glyphs = new();
        public readonly List<(int start, int end)> atoms = new();
        public readonly List<(int start, int end)> lines = new();
        public readonly List<float> heights = new();
        public readonly List<float> widths = new();
        public readonly StringBuilder sb = new();

        [ThreadStatic] static Scratch? current;

        public static Scratch Get()
        {
            var s = current ??= new Scratch();
            s.glyphs.Clear();
            s.atoms.Clear();
            s.lines.Clear();
            s.heights.Clear();
            s.widths.Clear();
            s.sb.Clear();
            return s;
        }
    }

    /// <summary>Lays the text out into <paramref name="runs"/> (cleared first) and answers the size it takes.</summary>
    public static Vector2 Build(string text, bool rich, float size, bool bold, float maxWidth, bool wrap, float lineSpacing,
        TextAnchor anchor, float rectHeight, Func<string, float, Vector2> measure, List<Text.Run> runs)
    {
        runs.Clear();
        if (SingleRun(text ?? "", rich, size, bold, maxWidth, wrap, anchor, rectHeight, measure, runs) is { } single) return single;
        var scratch = Scratch.Get();
        var spans = scratch.spans;
        RichText.Parse(text ?? "", size, bold, rich, spans);
        var glyphs = scratch.glyphs;
        for (var i = 0; i < spans.Count; i++)
            foreach (var ch in spans[i].Text.Replace("\r\n", "\n").Replace("\\n", "\n"))
                glyphs.Add(new Glyph(ch, i));

        // Atoms: a word with the spaces after it, one wide character, a forced break.
        var atoms = scratch.atoms;
        var k = 0;
        while (k < glyphs.Count)
        {
            var start = k;
            var ch = glyphs[k].Ch;
            if (ch == '\n') { atoms.Add((k, k + 1)); k++; continue; }
            if (IsWide(ch) || NoLineEnd.Contains(ch)) k++;
            else
            {
                while (k < glyphs.Count && glyphs[k].Ch != ' ' && glyphs[k].Ch != '\n' && !IsWide(glyphs[k].Ch)) k++;
                while (k < glyphs.Count && glyphs[k].Ch == ' ') k++;
                if (k == start) k++;
            }
            // Opening punctuation sticks to what follows; closing punctuation to what precedes.
            if (NoLineEnd.Contains(ch) && k < glyphs.Count && glyphs[k].Ch != '\n')
            {
                if (IsWide(glyphs[k].Ch)) k++;
                else while (k < glyphs.Count && glyphs[k].Ch != ' ' && glyphs[k].Ch != '\n' && !IsWide(glyphs[k].Ch)) k++;
            }
            while (k < glyphs.Count && NoLineStart.Contains(glyphs[k].Ch)) k++;
            atoms.Add((start, k));
        }

        var sb = scratch.sb;
        float Width(int from, int to, bool trimEnd)
        {
            if (trimEnd) while (to > from && glyphs[to - 1].Ch == ' ') to--;
            var w = 0f;
            var i = from;
            while (i < to)
            {
                var sp = glyphs[i].Span;
                var j = i;
                sb.Clear();
                while (j < to && glyphs[j].Span == sp) sb.Append(glyphs[j++].Ch);
                w += measure(sb.ToString(), spans[sp].Size).X * (spans[sp].Bold ? 1.04f : 1f);
                i = j;
            }
            return w;
        }

        var lines = scratch.lines;
        var lineStart = 0;
        var lineEnd = 0;
        foreach (var (s0, e0) in atoms)
        {
            if (glyphs[s0].Ch == '\n')
            {
                lines.Add((lineStart, lineEnd));
                lineStart = lineEnd = e0;
                continue;
            }
            if (wrap && lineEnd > lineStart && Width(lineStart, e0, true) > maxWidth + 0.01f)
            {
                lines.Add((lineStart, lineEnd));
                lineStart = s0;
            }
            // An atom wider than the whole line is broken between characters.
            if (wrap && Width(lineStart, e0, true) > maxWidth + 0.01f && e0 - lineStart > 1)
            {
                var cut = lineStart;
                for (var i = lineStart + 1; i <= e0; i++)
                {
                    if (Width(lineStart, i, true) > maxWidth + 0.01f && i - 1 > lineStart)
                    {
                        lines.Add((lineStart, i - 1));
                        lineStart = i - 1;
                    }
                    cut = i;
                }
                _ = cut;
            }
            lineEnd = e0;
        }
        lines.Add((lineStart, lineEnd));

        var y = 0f;
        var heights = scratch.heights;
        var widths = scratch.widths;
        foreach (var (ls, le) in lines)
        {
            var maxSize = size;
            for (var i = ls; i < le; i++) maxSize = MathF.Max(maxSize, spans[glyphs[i].Span].Size);
            heights.Add(maxSize);
            widths.Add(Width(ls, le, true));
        }
        var total = 0f;
        for (var i = 0; i < heights.Count; i++) total += heights[i] * (i == heights.Count - 1 ? 1f : 1.2f * lineSpacing);

        var vAlign = (int)anchor / 3; // 0 upper, 1 middle, 2 lower
        var hAlign = (int)anchor % 3;
        var top = vAlign switch { 1 => (rectHeight - total) * 0.5f, 2 => rectHeight - total, _ => 0f };
        y = top;
        var width = float.IsInfinity(maxWidth) ? 0f : maxWidth;
        for (var li = 0; li < lines.Count; li++)
        {
            var (ls, le) = lines[li];
            while (le > ls && glyphs[le - 1].Ch == ' ') le--;
            var lineW = widths[li];
            var x = hAlign switch { 1 => (width - lineW) * 0.5f, 2 => width - lineW, _ => 0f };
            var i = ls;
            while (i < le)
            {
                var sp = glyphs[i].Span;
                var j = i;
                sb.Clear();
                while (j < le && glyphs[j].Span == sp) sb.Append(glyphs[j++].Ch);
                var piece = sb.ToString();
                var span = spans[sp];
                // Smaller runs sit on the line's baseline.
                var runY = y + (heights[li] - span.Size) * 0.8f;
                runs.Add(new Text.Run(piece, x, runY, span.Size, span.Color, span.Bold));
                x += measure(piece, span.Size).X * (span.Bold ? 1.04f : 1f);
                i = j;
            }
            y += heights[li] * 1.2f * lineSpacing;
        }
        var maxW = 0f;
        foreach (var w in widths) maxW = MathF.Max(maxW, w);
        return new Vector2(maxW, total);
    }

    /// <summary>
    /// The common case laid out without the general machinery (a HUD number changes many times a battle): one
    /// line of plain text, no tags, no breaks, narrow enough not to wrap. The result is what the general path
    /// gives for it; null when the text is not such a line.
    /// </summary>
    static Vector2? SingleRun(string text, bool rich, float size, bool bold, float maxWidth, bool wrap,
        TextAnchor anchor, float rectHeight, Func<string, float, Vector2> measure, List<Text.Run> runs)
    {
        if (text.Length == 0 || (rich && text.Contains('<')) || text.Contains('\n') || text.Contains('\r') || text.Contains("\\n", StringComparison.Ordinal))
            return null;
        var end = text.Length;
        while (end > 0 && text[end - 1] == ' ') end--;
        var piece = end == text.Length ? text : text[..end];
        var width = end == 0 ? 0f : measure(piece, size).X * (bold ? 1.04f : 1f);
        if (wrap && width > maxWidth + 0.01f) return null;
        var vAlign = (int)anchor / 3;
        var hAlign = (int)anchor % 3;
        var y = vAlign switch { 1 => (rectHeight - size) * 0.5f, 2 => rectHeight - size, _ => 0f };
        var lineWidth = float.IsInfinity(maxWidth) ? 0f : maxWidth;
        var x = hAlign switch { 1 => (lineWidth - width) * 0.5f, 2 => lineWidth - width, _ => 0f };
        if (end > 0) runs.Add(new Text.Run(piece, x, y, size, null, bold));
        return new Vector2(width, size);
    }
}
