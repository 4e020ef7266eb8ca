/*
 * Pins the results of static helpers for text, parsing, numbers, hashing and components. Most
 * tests compare one call with a literal and need no setup. The hash test opens a GameHost to read
 * the log, and the component test opens one to build a small object tree.
 */
using System.Numerics;
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;
using Talmor;
using Utils;

namespace RailStrike.Game.Tests.Framework;

public class HelperTests
{
    [Fact]
    public void SetColor_WritesLowerCaseHexWithoutAlpha()
    {
        Assert.Equal("<color=#ff0000>Hi</color>", StrUtils.SetColor("Hi", new Color(1, 0, 0, 0.5f)));
        // Channels outside 0 to 1 are clamped before conversion: -1 becomes 00 and 2 becomes ff.
        Assert.Equal("<color=#00ff00>x</color>", StrUtils.SetColor("x", new Color(-1, 2, 0)));
    }

    /// <summary>
    /// Only the digits at the very end count, so "a1b22" gives 22 and the earlier 1 is ignored.
    /// </summary>
    [Theory]
    [InlineData("Point12", 12)]
    [InlineData("42", 42)]
    [InlineData("a1b22", 22)]
    public void EndId_ReadsTrailingDigits(string name, int id) => Assert.Equal(id, StrUtils.EndId(name));

    /// <summary>
    /// 3725.5 is 1*3600 + 2*60 + 5.5. Hours do not wrap into days: 360000/3600 gives 100, which
    /// also widens the field to three digits.
    /// </summary>
    [Theory]
    [InlineData(3725.5f, "01:02:05.500")]
    [InlineData(0f, "00:00:00.000")]
    [InlineData(360000f, "100:00:00.000")]
    public void ToTimeString_WritesAClock(float seconds, string text) => Assert.Equal(text, StrUtils.ToTimeString(seconds));

    [Fact]
    public void StringWithoutBom_SkipsTheMarkOnlyBeforeText()
    {
        Assert.Equal("ab", StringUtil.GetStringWithoutBOM([0xEF, 0xBB, 0xBF, (byte)'a', (byte)'b']));
        // With nothing after the three mark bytes they are kept and decoded as the character
        // U+FEFF, so the result is not empty.
        Assert.Equal("\uFEFF", StringUtil.GetStringWithoutBOM([0xEF, 0xBB, 0xBF]));
    }

    /// <summary>
    /// The suffix keeps its separator. When the separator is missing, or stands at index 0, both
    /// calls return the whole name.
    /// </summary>
    [Theory]
    [InlineData("a/b/c.txt", "/", "a/b", "/c.txt")]
    [InlineData("/x", "/", "/x", "/x")]
    [InlineData("name", ".", "name", "name")]
    public void PrefixAndSuffix_SplitAtTheLastSeparator(string name, string sep, string prefix, string suffix)
    {
        Assert.Equal(prefix, StringUtil.GetPrefix(name, sep));
        Assert.Equal(suffix, StringUtil.GetSuffix(name, sep));
    }

    [Fact]
    public void FileId_ReadsAfterTheFirstUnderscore()
    {
        Assert.Equal(12, StringUtil.GetFileID("enemy_12"));
        Assert.Equal(7, StringUtil.GetFileID("7"));
        // An underscore in first place does not act as a separator, so the call throws instead of
        // giving 7.
        Assert.Throws<FormatException>(() => StringUtil.GetFileID("_7"));
    }

    /// <summary>
    /// A wrong number of parts or a null text gives the zero vector, while an empty part zeroes
    /// only its own component.
    /// </summary>
    [Theory]
    [InlineData("1,2,3", 1, 2, 3)]
    [InlineData("1,2", 0, 0, 0)]
    [InlineData("1,,3", 1, 0, 3)]
    [InlineData(null, 0, 0, 0)]
    public void StrToVector3_ReadsThreeParts(string? text, float x, float y, float z) =>
        Assert.Equal(new Vector3(x, y, z), DataUtil.StrToVector3(text));

    [Fact]
    public void NumericHelpers()
    {
        // The limits are reversed here: 5 is below the lower one (10) and above the upper one (0),
        // and the upper one wins.
        Assert.Equal(0, DataUtil.Bound(5, 10, 0));
        Assert.Equal(7, DataUtil.Bound(7, 0, 10));
        var state = 0;
        DataUtil.SetBit(ref state, 4, true);
        Assert.True(DataUtil.IsBit(state, 4));
        DataUtil.ClearBit(ref state, 4);
        Assert.False(DataUtil.IsBit(state, 4));
        Assert.Equal(2.5f, DataUtil.StrToFloat("2.5", 1));
        // Text that does not parse yields the second argument as fallback.
        Assert.Equal(1, DataUtil.StrToInt("x", 1));
        Assert.Equal(4, DataUtil.Max(1, 4, 2, 3));
        // An empty range and a reversed one both return the first argument.
        Assert.Equal(3, DataUtil.Random(3, 3));
        Assert.Equal(5, DataUtil.Random(5, 2));
    }

    [Fact]
    public void Md5_IsLowerCaseHex_AndLogsOnFailure()
    {
        using var host = new GameHost();
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5Tool.GetMD5("abc"u8.ToArray()));
        // A null input does not throw to the caller; the failure is logged and null comes back.
        Assert.Null(MD5Tool.GetMD5(null));
        Assert.True(host.Logged(LogLevel.Error, "GetMD5() fail, error:"));
    }

    sealed class Part : Behaviour;

    [Fact]
    public void ComponentHelpers_AddOnce_MapAll_AndRandomPickSkipsAbsentTypes()
    {
        using var host = new GameHost();
        var root = new GameObject("root");
        var a = root.AddComponentOnce<Part>();
        Assert.Same(a, root.AddComponentOnce<Part>());
        var child = new GameObject("child");
        child.transform.SetParent(root.transform, false);
        child.AddComponent<Part>();
        var hidden = new GameObject("hidden");
        hidden.transform.SetParent(root.transform, false);
        hidden.AddComponent<Part>();
        // The tree holds three Parts, but the inactive object is passed over, so the count is 2:
        // the root's own and the child's.
        hidden.SetActive(false);
        var seen = 0;
        root.MapAllComponent<Part>(_ => seen++);
        Assert.Equal(2, seen);
        var picked = 0;
        // With no Part to pick from, the callback is not run at all.
        new GameObject("empty").RandInComponents<Part>(_ => picked++);
        Assert.Equal(0, picked);
        Assert.True(root.transform.FirstComponent<Part>(p => Assert.Same(a, p)));
        Assert.True(new List<int>().IsNullOrEmpty());
    }
}
