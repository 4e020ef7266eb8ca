/*
 * Compares RichText.Parse with a second reader built on a regular expression. ByPattern turns a
 * text into the expected spans, and the theory demands that Parse give an equal list for texts
 * with nested, stray, malformed and unclosed tags. A last test covers the mode in which tags are
 * left as plain text. A change to the tag rules has to be made in both readers, or the comparison
 * fails.
 */
using System.Text.RegularExpressions;
using RailStrike.Engine.UI;

namespace RailStrike.Engine.Tests.UI;

public class RichTextTests
{
    // The tag grammar as a pattern, the way the reader was first written: the hand reader must split every
    // text into the same spans.
    static readonly Regex Tag = new(@"<(/?)(color|size|b|i)(?:=([^>]*))?>", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant);

    /// <summary>
    /// Walks the matches from left to right, keeping the current colour, size and weight plus one
    /// stack for each. An opening tag saves the old value and a closing tag restores it, so in red
    /// a, blue b, then c, the c is red again. Separate stacks mean that wrongly interleaved tags
    /// still close their own kind.
    /// </summary>
    static List<RichText.Span> ByPattern(string text, float size, bool bold)
    {
        var spans = new List<RichText.Span>();
        var colors = new Stack<Color?>();
        var sizes = new Stack<float>();
        var bolds = new Stack<bool>();
        Color? c = null;
        var s = size;
        var b = bold;
        var at = 0;
        foreach (Match m in Tag.Matches(text))
        {
            // Text before the tag takes the style in force until now. Tags standing side by side
            // produce no empty span.
            if (m.Index > at) spans.Add(new(text[at..m.Index], c, s, b));
            at = m.Index + m.Length;
            var closing = m.Groups[1].Value == "/";
            // Null means the tag had no equals sign. Spaces go first and quotes after, so both
            // 'red' and " 40 " are readable.
            var value = m.Groups[3].Success ? m.Groups[3].Value.Trim().Trim('"', '\'') : null;
            switch (m.Groups[2].Value.ToLowerInvariant())
            {
                case "color" when !closing:
                    // Short hex doubles its digits, #f00 becoming #ff0000. Red is the one colour
                    // name known here, which is enough for the inputs below.
                    Color? parsed = value == null ? null : value.StartsWith('#') ? Color.FromHex(value.Length == 4 ? $"#{value[1]}{value[1]}{value[2]}{value[2]}{value[3]}{value[3]}" : value)
                        : value.Equals("red", StringComparison.OrdinalIgnoreCase) ? Color.Red : null;
                    // An unreadable colour shows the tag itself as text and pushes nothing, so its
                    // closing tag finds whatever was saved before it.
                    if (parsed == null) { spans.Add(new(m.Value, c, s, b)); break; }
                    colors.Push(c);
                    c = parsed;
                    break;
                case "color": c = colors.Count > 0 ? colors.Pop() : null; break;
                case "size" when !closing:
                    if (value == null || !float.TryParse(value, System.Globalization.CultureInfo.InvariantCulture, out var ns)) { spans.Add(new(m.Value, c, s, b)); break; }
                    sizes.Push(s);
                    s = ns;
                    break;
                // A stray closing tag falls back to the base size: after the second </size> in
                // "one", "two" is at 30 again.
                case "size": s = sizes.Count > 0 ? sizes.Pop() : size; break;
                case "b" when !closing: bolds.Push(b); b = true; break;
                case "b": b = bolds.Count > 0 ? bolds.Pop() : bold; break;
            }
        }
        // An empty text yields no span at all here, unlike plain mode, which yields one empty
        // span.
        if (at < text.Length) spans.Add(new(text[at..], c, s, b));
        return spans;
    }

    [Theory]
    [InlineData("plain text")]
    [InlineData("")]
    [InlineData("Enemy <Color=#8BDEF9>bunkers</color> ahead! Destroy them all!")]
    [InlineData("<b>bold</b> <B>Bold</B> <bold>not a tag</bold> <bi>no</bi>")]
    [InlineData("a<size=12>b</size>c<SIZE= 40 >d</size>")]
    [InlineData("<size=x>bad size</size> <color=nosuch>bad colour</color> <color>none</color>")]
    [InlineData("<color=#f00>short hex</color> <color='red'>quoted</color> <color=\"#00ff00\">double</color>")]
    [InlineData("open <color=red and never closed")]
    [InlineData("< b>spaced</ b> x<<b>y</b>> <i>it</i> </b>stray </color> </size>")]
    [InlineData("<color=red><size=20><b>nested</b></size></color> after")]
    [InlineData("<color=red>a<color=#0000ff>b</color>c</color>d")]
    [InlineData("<size=10>one</size></size>two")]
    [InlineData("<color=red>line\nbreak</color><b=x>value on b</b>")]
    public void Tags_AreReadAsTheTagPatternReadsThem(string text)
    {
        var expected = ByPattern(text, 30f, false);
        Assert.Equal(expected, RichText.Parse(text, Color.White, 30f, false));
    }

    [Fact]
    public void PlainMode_KeepsTagsAsText()
    {
        Assert.Equal([new RichText.Span("<b>x</b>", null, 12f, true)], RichText.Parse("<b>x</b>", Color.White, 12f, true, rich: false));
        Assert.Equal([new RichText.Span("", null, 12f, false)], RichText.Parse("", Color.White, 12f, false, rich: false));
    }
}
