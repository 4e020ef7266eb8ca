using System.Numerics;
using RailStrike.Engine.UI;

namespace RailStrike.Engine.Tests.UI;

/// <summary>
/// A plain one-line text is laid out by a short path (HUD numbers change all battle); it must give what the
/// general layout gives. A rich-text tag that restates the text's own size sends the same text through the
/// general path, so the two can be compared on one input.
/// </summary>
public sealed class TextLayoutTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    static Text Label(string text, TextAnchor anchor, bool bold, HorizontalWrapMode wrap, float width)
    {
        var go = new GameObject("Label");
        var rt = go.AddComponent<RectTransform>();
        rt.sizeDelta = new Vector2(width, 60f);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = 32;
        t.alignment = anchor;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        t.horizontalOverflow = wrap;
        return t;
    }

    [Theory]
    [InlineData("30", TextAnchor.MiddleRight, false, HorizontalWrapMode.Overflow, 180f)]
    [InlineData("17/20", TextAnchor.UpperLeft, true, HorizontalWrapMode.Wrap, 400f)]
    [InlineData("  Reload  ", TextAnchor.MiddleCenter, false, HorizontalWrapMode.Wrap, 400f)]
    [InlineData("Wave 3 of 5", TextAnchor.LowerCenter, true, HorizontalWrapMode.Overflow, 50f)]
    [InlineData("击杀 12", TextAnchor.LowerRight, false, HorizontalWrapMode.Wrap, 300f)]
    [InlineData("   ", TextAnchor.MiddleLeft, false, HorizontalWrapMode.Wrap, 100f)]
    public void PlainLine_IsLaidOutAsTheGeneralLayoutWould(string text, TextAnchor anchor, bool bold, HorizontalWrapMode wrap, float width)
    {
        var plain = Label(text, anchor, bold, wrap, width);
        var general = Label("<size=32>" + text + "</size>", anchor, bold, wrap, width);
        Assert.Equal(general.Runs, plain.Runs);
        Assert.Equal(general.preferredWidth, plain.preferredWidth);
        Assert.Equal(general.preferredHeight, plain.preferredHeight);
    }

    [Fact]
    public void LineTooWideToFit_StillWraps()
    {
        var t = Label("one two three four five six", TextAnchor.UpperLeft, false, HorizontalWrapMode.Wrap, 120f);
        Assert.True(t.Runs.Select(r => r.Y).Distinct().Count() > 1, "wrapped onto several lines");
    }
}
