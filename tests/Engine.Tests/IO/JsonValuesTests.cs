/*
 * Checks how JSON values become typed C# values, through one table of accepted forms and one of
 * rejected forms with their exact messages. Both tables go through Read, which parses a snippet
 * and hands its root to a shared JsonValues under the path "v", so expected error paths begin with
 * "v". Two further tests cover what a table cannot show: values built repeatedly from one compiled
 * form, and asset fields that load a file through a scene fixture.
 */
using System.Numerics;
using System.Text.Json;
using RailStrike.Engine;

namespace RailStrike.Engine.Tests.IO;

public class JsonValuesTests
{
    static readonly JsonValues reader = new();

    static object? Read(Type t, string json)
    {
        // The document is disposed as soon as Read returns, so the value handed back must not
        // depend on its elements any more.
        using var doc = JsonDocument.Parse(json, JsonValues.Options);
        return reader.Read(t, doc.RootElement, "v");
    }

    /// <summary>
    /// Several forms fill in what is left out: a missing vector component is 0, so { "y": 2 } gives
    /// (0, 2), and a colour without alpha gets alpha 1. An integer may be written 2.0 because it is
    /// whole, an enum goes by name or number, and a rotation is given as Euler angles in degrees.
    /// </summary>
    public static TheoryData<Type, string, object?> Accepted => new()
    {
        { typeof(float), "2.5", 2.5f },
        { typeof(double), "0.125", 0.125 },
        { typeof(int), "7", 7 },
        { typeof(int), "2.0", 2 },
        { typeof(long), "9000000000", 9000000000L },
        { typeof(byte), "255", (byte)255 },
        { typeof(bool), "true", true },
        { typeof(string), "\"炮塔 turret\"", "炮塔 turret" },
        { typeof(CurveWrapMode), "\"PingPong\"", CurveWrapMode.PingPong },
        { typeof(CurveWrapMode), "1", CurveWrapMode.Loop },
        { typeof(Vector2), "[1, 2]", new Vector2(1, 2) },
        { typeof(Vector2), "{ \"y\": 2 }", new Vector2(0, 2) },
        { typeof(Vector3), "[1, 2, 3]", new Vector3(1, 2, 3) },
        { typeof(Vector3), "{ \"x\": 1, \"z\": 3 }", new Vector3(1, 0, 3) },
        { typeof(Vector4), "[1, 2, 3, 4]", new Vector4(1, 2, 3, 4) },
        { typeof(Quaternion), "[0, 90, 0]", Quat.Euler(0, 90, 0) },
        { typeof(Quaternion), "{ \"y\": 90 }", Quat.Euler(0, 90, 0) },
        { typeof(Color), "\"#FF8800\"", Color.FromBytes(255, 136, 0) },
        { typeof(Color), "\"#FF800080\"", Color.FromBytes(255, 128, 0, 128) },
        { typeof(Color), "[0, 0.5, 1]", new Color(0, 0.5f, 1, 1) },
        { typeof(Color), "[0, 0.5, 1, 0.25]", new Color(0, 0.5f, 1, 0.25f) },
        { typeof(int?), "null", null },
        { typeof(int?), "3", 3 },
        { typeof(Material), "null", null },
        { typeof(AnimationCurve), "null", null },
    };

    [Theory]
    [MemberData(nameof(Accepted))]
    public void EveryAcceptedForm_GivesItsValue(Type type, string json, object? expected) =>
        Assert.Equal(expected, Read(type, json));

    [Fact]
    public void Collections_AndRecords_AreReadElementByElement_IntoFreshValues()
    {
        Assert.Equal([3, 2, 1], (int[])Read(typeof(int[]), "[3, 2, 1]")!);
        // One list may mix both vector forms. The object names only x, so its y and z come out as
        // 0.
        Assert.Equal([new Vector3(0, 0, 1), new Vector3(1, 0, 0)], (List<Vector3>)Read(typeof(List<Vector3>), "[[0, 0, 1], { \"x\": 1 }]")!);

        using var doc = JsonDocument.Parse("""{ "keys": [ { "time": 0, "value": 1 }, { "time": 2, "value": 3 } ], "postWrapMode": "Loop" }""");
        // Compile checks and reads the JSON once, and Make then builds a value from the result as
        // often as it is asked, without going back to the JSON.
        var build = reader.Compile(typeof(AnimationCurve), doc.RootElement, "v");
        var a = (AnimationCurve)JsonValues.Make(build)!;
        var b = (AnimationCurve)JsonValues.Make(build)!;
        Assert.Equal([(0f, 1f), (2f, 3f)], a.keys.Select(k => (k.time, k.value)));
        // The JSON sets only postWrapMode, so preWrapMode must keep the Clamp that a new curve
        // starts with.
        Assert.Equal((CurveWrapMode.Clamp, CurveWrapMode.Loop), (a.preWrapMode, a.postWrapMode));
        Assert.NotSame(a, b); // every owner gets its own curve
        // The key arrays are compared as well, since two separate curves over one array would
        // still share their keys.
        Assert.NotSame(a.keys, b.keys);
    }

    /// <summary>
    /// The path points at the smallest faulty part: a wrong number of components is blamed on the
    /// whole vector ("v"), a bad component on its index ("v[1]"), and a nested one on the full
    /// chain ("v.keys[0].time"). Null is refused for text, lists and a curve's keys, though the
    /// accepted table allows it for int?, Material and AnimationCurve. The enum text "1" is refused
    /// while the bare number 1 is accepted, a difference that a plain Enum.Parse would lose.
    /// </summary>
    public static TheoryData<Type, string, string> Rejected => new()
    {
        { typeof(int), "\"seven\"", "v: expected an integer, found \"seven\"" },
        { typeof(int), "2.5", "v: expected an integer, found 2.5" },
        { typeof(byte), "300", "v: 300 does not fit a Byte" },
        { typeof(float), "\"fast\"", "v: expected a number, found \"fast\"" },
        { typeof(bool), "1", "v: expected true or false, found 1" },
        { typeof(string), "5", "v: expected a string, found 5" },
        { typeof(string), "null", "v: null is no value for a field of type text" },
        { typeof(List<int>), "null", "v: null is no value for a field of type list" },
        { typeof(CurveWrapMode), "\"Bounce\"", "v: \"Bounce\" is not a CurveWrapMode (one of Clamp, Loop, PingPong)" },
        { typeof(CurveWrapMode), "\"1\"", "v: \"1\" is not a CurveWrapMode (one of Clamp, Loop, PingPong)" },
        { typeof(Vector3), "[1, 2]", "v: expected 3 numbers [x, y, z], found an array of 2" },
        { typeof(Vector3), "[1, \"a\", 3]", "v[1]: expected a number, found \"a\"" },
        { typeof(Vector3), "{ \"w\": 1 }", "v.w: unknown key \"w\" (expected x, y, z)" },
        { typeof(Vector2), "\"1,2\"", "v: expected 2 numbers [x, y], found \"1,2\"" },
        { typeof(Color), "\"#12\"", "v: \"#12\" is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")" },
        { typeof(Color), "\"FF8800\"", "v: \"FF8800\" is not a colour (\"#RRGGBB\" or \"#RRGGBBAA\")" },
        { typeof(Color), "[1, 0]", "v: a colour is \"#RRGGBB[AA]\" or [r, g, b] / [r, g, b, a] in 0..1" },
        { typeof(Color), "[1, 0, \"x\"]", "v[2]: expected a number, found \"x\"" },
        { typeof(List<Vector3>), "[[0, 0, 1], [0, 1]]", "v[1]: expected 3 numbers [x, y, z], found an array of 2" },
        { typeof(int[]), "{ }", "v: expected an array, found an object" },
        { typeof(AnimationCurve), "{ \"kez\": [] }", "v.kez: AnimationCurve has no field \"kez\"" },
        { typeof(AnimationCurve), "{ \"keys\": [ { \"time\": \"soon\" } ] }", "v.keys[0].time: expected a number, found \"soon\"" },
        { typeof(AnimationCurve), "{ \"keys\": null }", "v.keys: null is no value for AnimationCurve.keys" },
        { typeof(AnimationCurve), "{ \"keys\": [], \"keys\": [] }", "v.keys: key \"keys\" appears twice" },
        { typeof(Transform), "{ \"ref\": \"Root\" }", "v: a Transform is a scene object: this file cannot refer to scene objects" },
        { typeof(Material), "7", "v: expected a string, found 7" },
        { typeof(object), "{ }", "v: fields of type Object cannot be authored" },
    };

    [Theory]
    [MemberData(nameof(Rejected))]
    public void EveryRejectedForm_NamesThePathOfTheBadValue(Type type, string json, string message)
    {
        var e = Assert.Throws<JsonValueException>(() => Read(type, json));
        Assert.Equal(message, e.Message);
        // The exception also carries its path separately, and that path has to be the very start
        // of the message.
        Assert.StartsWith(e.Path, message);
    }

    [Fact]
    public void AnAssetFieldLoadsItsAsset_AndAMissingOneIsNamed()
    {
        // The fixture has to live through both reads, because the material is loaded from a file
        // written through it.
        using var f = new Scenes.SceneFixture();
        f.Write("Materials/Orange.json", "{ 'color': '#FF8800', 'unlit': true }");
        var m = (Material)Read(typeof(Material), "\"Materials/Orange\"")!;
        // The hex pair 88 is 136, so #FF8800 must equal the bytes 255, 136, 0.
        Assert.Equal((Color.FromBytes(255, 136, 0), true), (m.color, m.unlit));
        var e = Assert.Throws<JsonValueException>(() => Read(typeof(Material), "\"Materials/None\""));
        Assert.Equal("v", e.Path);
        // Path says where the bad value stands and Problem says what is wrong with it, so a caller
        // can use either alone.
        Assert.Contains("asset not found: \"Materials/None\"", e.Problem);
    }
}
