/*
 * Tests the desktop layer's translation tables and its choice of fonts. The input tests cover key
 * mapping and the flip between window and engine coordinates. The font tests follow text on its
 * way to a face: CodepointSet collects the codepoints, FontCharset says which ones a face covers,
 * and FontChain.Assign splits them among the faces in order. The last two cover how faces are read
 * from a listing and how a Chinese one is picked.
 */
using System.Numerics;
using Raylib_cs;
using RailStrike.Engine.Raylib;

namespace RailStrike.Engine.Tests.Desktop;

public class InputAndFontTests
{
    [Fact]
    public void Every_engine_key_has_exactly_one_desktop_key()
    {
        var mapped = KeyMap.Keys.Select(k => k.key).Concat(KeyMap.Buttons.Select(b => b.key)).ToList();
        var expected = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.None).ToList();
        // Comparing sorted lists catches a missing key as well as one mapped twice, since
        // duplicates are kept; a new KeyCode therefore needs an entry in Keys or Buttons.
        Assert.Equal(expected.OrderBy(k => k), mapped.OrderBy(k => k));
        Assert.Equal(KeyMap.Keys.Count, KeyMap.Keys.Select(k => k.raylib).Distinct().Count());
    }

    [Theory]
    [InlineData(KeyCode.A, KeyboardKey.A)]
    [InlineData(KeyCode.Z, KeyboardKey.Z)]
    [InlineData(KeyCode.Alpha0, KeyboardKey.Zero)]
    [InlineData(KeyCode.Alpha9, KeyboardKey.Nine)]
    [InlineData(KeyCode.F12, KeyboardKey.F12)]
    [InlineData(KeyCode.Return, KeyboardKey.Enter)]
    [InlineData(KeyCode.LeftArrow, KeyboardKey.Left)]
    [InlineData(KeyCode.RightAlt, KeyboardKey.RightAlt)]
    public void Keys_map_to_the_same_key(KeyCode key, KeyboardKey raylib) =>
        Assert.Contains((key, raylib), KeyMap.Keys);

    [Theory]
    [InlineData(0f, 0f, 0f, 720f)]      // window top left is the engine's top left
    [InlineData(100f, 720f, 100f, 0f)]  // window bottom is engine y 0
    [InlineData(640f, 200f, 640f, 520f)]
    public void Mouse_positions_turn_to_a_bottom_left_origin(float wx, float wy, float ex, float ey)
    {
        var p = ScreenCoords.ToEngine(new Vector2(wx, wy), 720);
        Assert.Equal(new Vector2(ex, ey), p);
        // The flip is its own inverse: with a height of 720, y 200 becomes 520 and 520 becomes 200
        // again.
        Assert.Equal(new Vector2(wx, wy), ScreenCoords.ToEngine(p, 720));
    }

    [Fact]
    public void Charset_text_reads_ranges_and_single_codepoints_and_skips_junk()
    {
        // Numbers are hexadecimal. The entry zz and the backwards range 90-80 are ignored without
        // spoiling the ranges after them.
        var cs = FontCharset.Parse("20-7e a0-17f  3000 zz 90-80 4e00-9fa5\n");
        Assert.True(cs.Contains('A'));
        Assert.True(cs.Contains(0x3000));
        Assert.True(cs.Contains('是'));
        Assert.False(cs.Contains(0x7f));
        Assert.False(cs.Contains(0x85));
        Assert.False(cs.Contains(0x3001));
        Assert.True(FontCharset.Parse("  ").IsEmpty);
    }

    /// <summary>
    /// Both faces cover the space, 0x20, so the order of the chain decides who gets it: the Latin
    /// face, being first.
    /// </summary>
    static FontChain LatinThenCjk() => new([
        new FontFace("/fonts/latin.ttf", FontCharset.Parse("20-7e a0-17f")),
        new FontFace("/fonts/cjk.ttf", FontCharset.Parse("20 3000-303f 4e00-9fa5 ff01-ff5e")),
    ]);

    [Fact]
    public void Latin_comes_from_the_first_face_and_chinese_from_the_second()
    {
        var set = new CodepointSet();
        set.Add("Reward+50% 是，（）");
        var split = LatinThenCjk().Assign(set.All);
        Assert.Equal("Reward+50% ".Distinct().Select(c => (int)c).OrderBy(c => c), split[0].OrderBy(c => c));
        Assert.Equal(new[] { 0x662F, 0xFF08, 0xFF09, 0xFF0C }, split[1].OrderBy(c => c));
    }

    [Fact]
    public void A_codepoint_no_face_has_goes_to_the_first_face()
    {
        var split = LatinThenCjk().Assign([0x0E3F]);
        Assert.Equal([0x0E3F], split[0]);
        Assert.Empty(split[1]);
        // Even an empty chain returns one list, so the fallback has somewhere to go.
        Assert.Single(new FontChain([]).Assign([65]));
    }

    [Fact]
    public void Codepoints_are_collected_once_per_rune_without_control_characters()
    {
        var set = new CodepointSet();
        // The emoji is two chars in the string but one codepoint; with a and b that makes three.
        // Add returns true only when something new was added.
        Assert.True(set.Add("a\n\tb😀a"));
        Assert.Equal(3, set.Count);
        Assert.True(set.Contains(0x1F600));
        Assert.False(set.Add("ab"));
        Assert.False(set.Add((string?)null));
    }

    [Fact]
    public void Fontconfig_lines_keep_outline_fonts_only()
    {
        // An empty charset after the tab drops the face, whereas a line with no charset at all
        // keeps it and is taken to cover even 0x4E00.
        var faces = FontChain.ParseFaceLines(
            "/usr/share/fonts/a/DejaVuSans.ttf\t20-7e\n" +
            "/usr/share/fonts/x/misc.pcf.gz\t20-7e\n" +
            "/usr/share/fonts/b/Empty.ttf\t\n" +
            "/usr/share/fonts/c/NoCharset.otf\n").ToList();
        Assert.Equal(["/usr/share/fonts/a/DejaVuSans.ttf", "/usr/share/fonts/c/NoCharset.otf"], faces.Select(f => f.File));
        Assert.True(faces[1].Charset.Contains(0x4E00));
    }

    /// <summary>
    /// Preference beats list order: Noto wins though Droid is listed first. Any other outline font
    /// is the last resort, and a bitmap .pcf is not picked.
    /// </summary>
    [Theory]
    [InlineData("/f/DroidSansFallbackFull.ttf|/f/NotoSansCJK-Regular.ttc", "/f/NotoSansCJK-Regular.ttc")]
    [InlineData("/f/Other.ttf|/f/DroidSansFallbackFull.ttf", "/f/DroidSansFallbackFull.ttf")]
    [InlineData("/f/wqy.pcf|/f/Other.ttf", "/f/Other.ttf")]
    [InlineData("/f/wqy.pcf", null)]
    public void Chinese_face_prefers_noto_then_droid(string files, string? expected) =>
        Assert.Equal(expected, FontChain.PickCjk(files.Split('|')));
}
