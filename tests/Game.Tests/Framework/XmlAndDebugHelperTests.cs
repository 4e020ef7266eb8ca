/*
 * Tests the XML reading and writing helpers, the stopwatch tree, the debug point markers and the
 * sample state machine. The XML tests parse a text with Read and query the resulting element
 * through XMLTool. The other tests act on the shared GameHost: they advance its clock, set keys on
 * its input or step its frames, then look at objects and captured log lines.
 */
using System.Numerics;
using System.Text;
using System.Xml;
using RailStrike.Engine;
using RailStrike.Game.Tests.Support;
using Talmor;
using Talmor.Common;

namespace RailStrike.Game.Tests.Framework;

public sealed class XmlAndDebugHelperTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so every case starts with its
    /// own host and empty log, and Dispose ends that host.
    /// </summary>
    readonly GameHost game = new();

    public void Dispose() => game.Dispose();

    /// <summary>
    /// Fails the calling test when the text does not parse, so callers can use the element without
    /// a null check.
    /// </summary>
    static SmallXmlElement Read(string xml)
    {
        var p = new XMLParser();
        Assert.True(p.Parse(xml));
        return p.ToXml()!;
    }

    [Fact]
    public void ExternalEntity_IsNeverRead_TheDocumentIsRefusedWithALogLine()
    {
        var secret = Path.Combine(Path.GetTempPath(), "railstrike-secret-" + Guid.NewGuid().ToString("N"));
        // The file really exists with known content, so a parser that followed the entity would
        // have something to read, and the text could then turn up in the log lines searched below.
        File.WriteAllText(secret, "TOPSECRET");
        try
        {
            var xml = $"<?xml version=\"1.0\"?><!DOCTYPE r [<!ENTITY x SYSTEM \"file://{secret}\">]><r a=\"&x;\">&x;</r>";
            var p = new XMLParser();
            Assert.False(p.Parse(xml));
            Assert.Null(p.ToXml());
            Assert.True(game.Logged(LogLevel.Error, "XML text could not be read"));
            Assert.DoesNotContain(game.Lines, l => l.text.Contains("TOPSECRET", StringComparison.Ordinal));
            // A document without a DTD reads as before.
            Assert.Equal("r", Read("<r a=\"1\"/>").Tag);
        }
        finally
        {
            // Runs after a failed assertion too, so the file does not stay in the temp folder.
            File.Delete(secret);
        }
    }

    /// <summary>
    /// A text with a decimal point is scaled by 100 and cut towards zero: -0.257 gives -25.7 and
    /// then -25. The 0.29 case guards the rounding, since 0.29 * 100 in double arithmetic is
    /// slightly below 29 and plain truncation would return 28. Unreadable and empty texts give the
    /// default, 7.
    /// </summary>
    [Theory]
    [InlineData("12", 12)]
    [InlineData("1.5", 150)]
    [InlineData("-0.257", -25)]
    [InlineData("0.29", 29)]
    [InlineData("abc", 7)]
    [InlineData("", 7)]
    public void ParseInt_ReadsIntegers_AndDecimalsAsHundredths(string text, int expected) =>
        Assert.Equal(expected, XMLTool.ParseInt(text, 7));

    [Fact]
    public void TypedAttributes_WithDefaultsForMissingEmptyOrUnreadableTexts()
    {
        var root = Read("<root v3=\"1,2,3\" bad3=\"1,x,3\" two=\"1,2\" four=\"1,2,3,4\" v2=\"4,5\" empty=\"\" f=\"2.5\" b=\"TRUE\" e=\"Sphere\" wrongE=\"sphere\">" +
            "<item id=\"1\"/><other/><item id=\"2\"/><only/></root>");
        var d3 = new Vector3(9, 9, 9);
        Assert.Equal(new Vector3(1, 2, 3), XMLTool.GetVector3Attribute(root, "v3", d3));
        // One unreadable component becomes 0 while the others are kept. A wrong number of
        // components, as in the next two checks, rejects the whole text and returns the default.
        Assert.Equal(new Vector3(1, 0, 3), XMLTool.GetVector3Attribute(root, "bad3", d3));
        Assert.Equal(d3, XMLTool.GetVector3Attribute(root, "two", d3));
        Assert.Equal(d3, XMLTool.GetVector3Attribute(root, "four", d3));
        // The two-component reader still returns a Vector3, with z set to 0, also when it falls
        // back to the default.
        Assert.Equal(new Vector3(4, 5, 0), XMLTool.GetVector2Attribute(root, "v2", new Vector2(8, 8)));
        Assert.Equal(new Vector3(8, 8, 0), XMLTool.GetVector2Attribute(root, "v3", new Vector2(8, 8)));
        // Attribute returns an empty value as it is, while GetStringAttribute replaces it with the
        // default and HasAttribute counts it as absent. Swapping one for another changes what an
        // empty attribute means.
        Assert.Equal("", XMLTool.Attribute(root, "empty", "dflt"));
        Assert.Equal("dflt", XMLTool.GetStringAttribute(root, "empty", "dflt"));
        Assert.Equal("dflt", XMLTool.Attribute(root, "missing", "dflt"));
        Assert.False(XMLTool.HasAttribute(root, "empty"));
        Assert.Equal(2.5f, XMLTool.GetFloatAttribute(root, "f", 0f));
        Assert.True(XMLTool.GetBoolAttribute(root, "b", false));
        Assert.Equal(PrimitiveType.Sphere, XMLTool.GetEnumAttribute(root, "e", PrimitiveType.Cube));
        Assert.Equal(PrimitiveType.Cube, XMLTool.GetEnumAttribute(root, "empty", PrimitiveType.Cube));
        // Enum names are case-sensitive and an unknown one throws, unlike the empty text above,
        // which gives the default. Booleans do accept upper case.
        Assert.Throws<ArgumentException>(() => XMLTool.GetEnumAttribute(root, "wrongE", PrimitiveType.Cube));
        Assert.Equal(["1", "2"], XMLTool.GetNodeList(root, "item")!.Select(i => XMLTool.Attribute(i, "id")));
        // An element with children but no match gives an empty list, whereas an element without
        // children gives null, so callers have to handle both.
        Assert.Empty(XMLTool.GetNodeList(root, "nothing-by-this-tag")!);
        Assert.Null(XMLTool.GetNodeList(XMLTool.SelectSingleNode(root, "only"), "x"));
        // The key may be a child's tag, as here, or an attribute's name, as in the next check.
        Assert.True(XMLTool.ContainsKey(root, "other"));
        Assert.True(XMLTool.ContainsKey(root, "f"));
        Assert.Equal(3, XMLTool.GetIntAttribute(null, "x", 3));
        Assert.Equal(150, XMLTool.ParseObjInt(1.5, 0));
        // The first three bytes are the UTF-8 byte order mark, which must not end up in the
        // string.
        Assert.Equal("ok", XMLTool.ToString([0xEF, 0xBB, 0xBF, (byte)'o', (byte)'k']));

        var doc = new XmlDocument();
        var e = doc.CreateElement("p");
        XMLTool.SetAttributeVector3(e, "pos", new Vector3(1.5f, -2, 0));
        XMLTool.SetAttributeVector2(e, "uv", new Vector2(0.25f, 3));
        Assert.Equal("1.5,-2,0", e.GetAttribute("pos"));
        Assert.Equal("0.25,3", e.GetAttribute("uv"));
    }

    [Fact]
    public void Stopwatch_MeasuresOnTheHostsClock_AndTheReportCollapsesByTag()
    {
        var clock = game.Host.Clock;
        var load1 = new TimeWatcher("Load");
        var child = new TimeWatcher("Parse");
        // The clock advances in seconds and the watchers report milliseconds, so 0.002 is read as
        // 2. Parent and child start at the same moment and both measure 2 ms.
        clock.Advance(0.002);
        child.Stop();
        load1.AddChild(child);
        Assert.Equal(2.0, load1.Stop(), 6);
        var load2 = new TimeWatcher("Load");
        clock.Advance(0.003);
        Assert.Equal(3f, TimeWatcher.StopTime(load2), 4);
        // A second passes after the stop, and the watcher must still report 3 ms.
        clock.Advance(1);
        Assert.Equal(3.0, load2.ElapsedMilliseconds, 6);

        var flat = new StringBuilder();
        TimeWatcher.ExtractStackInfo([load1, load2], flat, false, 0);
        Assert.Equal(["Load\tCalls = 1\tTime = 2 ms", "\tParse\tCalls = 1\tTime = 2 ms", "Load\tCalls = 1\tTime = 3 ms"], Lines(flat));
        var collapsed = new StringBuilder();
        TimeWatcher.ExtractStackInfo([load1, load2], collapsed, true, 0);
        // Collapsing merges entries of the same tag: the two Load runs become one line with 2
        // calls and 2 + 3 = 5 ms. The child keeps its own line, indented by one tab.
        Assert.Equal(["Load\tCalls = 2\tTime = 5 ms", "\tParse\tCalls = 1\tTime = 2 ms"], Lines(collapsed));
        Assert.Equal("", TimeWatcher.FlushStackInfo(true, true));
        Assert.Equal("tag", TimeWatcher.GetTagWithThread("tag"));
        var other = "";
        var t = new Thread(() => other = TimeWatcher.GetTagWithThread("tag"));
        t.Start();
        // The join makes sure the other thread has written its result before it is read. On the
        // test's own thread the tag came back unchanged.
        t.Join();
        Assert.StartsWith("tag threadId=", other);
    }

    /// <summary>
    /// Dropping empty entries ignores the newline at the end, while leading tabs stay, because they
    /// carry the depth in the tree.
    /// </summary>
    static string[] Lines(StringBuilder sb) => sb.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);

    [Fact]
    public void DebugPoints_AreSpheresAtTheirPoints_RemovedTogether()
    {
        var a = GameObjectList.CreatePoint(new Vector3(1, 2, 3), 0.5f);
        GameObjectList.CreatePoint(Vector3.Zero, 1f);
        Assert.Equal(new Vector3(1, 2, 3), a.transform.position);
        Assert.Equal(new Vector3(0.5f), a.transform.localScale);
        Assert.Equal(PrimitiveType.Sphere, a.GetComponent<MeshRenderer>()!.primitive);
        GameObjectList.Clear();
        // The step lets the destruction take effect before the checks.
        game.Host.Step();
        Assert.Empty(GameObjectList.objects);
        // The variable still holds a reference; it equals null because the engine's comparison
        // treats a destroyed object as null.
        Assert.True(a == null);
    }

    [Fact]
    public void FsmSample_StaysInMoving_JEntersAttack_AndThreeSecondsLaterItIsBackInMoving()
    {
        var sample = new GameObject("Sample").AddComponent<_TestFSM>();
        game.Host.Step(5);
        Assert.Equal(_TestFSM.State.Moving, sample.fsm.CurrentState);
        Assert.True(game.Logged(LogLevel.Info, "Moving is going on.. 0%"));
        // A key is held for one frame and then released, so the sample sees a single press. With
        // no snapshot stored, E only logs a warning.
        game.Host.Input.SetKey(KeyCode.E, true);
        game.Host.Step();
        game.Host.Input.SetKey(KeyCode.E, false);
        Assert.True(game.Logged(LogLevel.Warning, "no snapshot taken yet"));
        // Clearing the log here makes the exact warning lists below start with the change caused
        // by J.
        game.Lines.Clear();

        game.Host.Input.SetKey(KeyCode.J, true);
        game.Host.Step();
        game.Host.Input.SetKey(KeyCode.J, false);
        game.Host.Step();
        Assert.Equal(_TestFSM.State.Attack, sample.fsm.CurrentState);
        Assert.Equal(["Moving is ending...", "Attack enter"], game.Lines.Where(l => l.level == LogLevel.Warning).Select(l => l.text));
        // Space stores the snapshot while Attack is the current state; the last step of the test
        // depends on that.
        game.Host.Input.SetKey(KeyCode.Space, true);
        game.Host.Step();
        game.Host.Input.SetKey(KeyCode.Space, false);
        // Slightly more than three seconds, so the timed return to Moving has happened whatever
        // the frame rounding.
        game.Host.StepSeconds(3.1);
        Assert.Equal(_TestFSM.State.Moving, sample.fsm.CurrentState);
        Assert.Equal(["Moving is ending...", "Attack enter", "Attack is ending...", "Moving enter"],
            game.Lines.Where(l => l.level == LogLevel.Warning).Select(l => l.text));
        Assert.Contains(game.Lines, l => l.text.StartsWith("Attack is going on.. ", StringComparison.Ordinal) && l.text != "Attack is going on.. 0%");

        // E goes back to the snapshot taken in Attack.
        game.Host.Input.SetKey(KeyCode.E, true);
        game.Host.Step();
        Assert.Equal(_TestFSM.State.Attack, sample.fsm.CurrentState);
    }
}
