/*
 * Checks that a scene which can't be read or built is refused as a whole: the load gives null or a
 * failed operation, the log names the file, and no object remains. Cases pairs bad documents with
 * fragments of the expected message, and Fixture writes each one as Scenes/Bad.json beside three
 * templates. A theory runs the pairs synchronously, and a separate test takes the asynchronous
 * path. BuildFailureTests covers the later stage, where a valid document fails because the Fragile
 * component throws while it is built.
 */
using RailStrike.Engine;

namespace RailStrike.Engine.Tests.Scenes;

public class MalformedDocumentTests
{
    /// <summary>
    /// A valid object placed ahead of the bad one, so a test can tell whether anything was left
    /// behind. Its two children share a name, which makes the path Good/Twin ambiguous.
    /// </summary>
    const string Good = "{ 'name': 'Good', 'components': [ { 'type': 'Kitchen' } ], 'children': [ { 'name': 'Twin' }, { 'name': 'Twin' } ] }";

    /// <summary>
    /// Puts the bad object second, which is why the expected paths begin with objects[1].
    /// </summary>
    static string Scene(string second) => "{ 'format': 1, 'objects': [ " + Good + ", " + second + " ] }";

    /// <summary>
    /// Each entry is a document and the fragments that its single error must contain.
    /// System.Text.StringBuilder is a real .NET type, yet it has to be refused like an unknown
    /// name. The doubled backslash before ud800 puts a JSON escape for a lone surrogate into the
    /// file, which is no valid text. For a fault inside a template, the message gives the
    /// template's file and a path that starts at its root object.
    /// </summary>
    public static TheoryData<string, string[]> Cases => new()
    {
        { "{ 'format': 1, 'objects': [ " + Good + ", { 'name': } ] }", ["invalid JSON", "LineNumber"] },
        { "{ 'objects': [ " + Good + " ] }", ["format", "missing format version"] },
        { "{ 'format': 7, 'objects': [] }", ["format", "version 7"] },
        { Scene("{ 'name': 'Bad', 'components': [ { 'type': 'Nope' } ] }"), ["objects[1].components[0].type", "unknown component type \"Nope\"", "object \"Bad\""] },
        { Scene("{ 'name': 'Bad', 'components': [ { 'type': 'System.Text.StringBuilder' } ] }"), ["objects[1].components[0].type", "unknown component type"] },
        { Scene("{ 'name': 'Bad', 'components': [ { 'type': 'Kitchen', 'fields': { 'nope': 1 } } ] }"), ["objects[1].components[0].fields.nope", "no field \"nope\"", "object \"Bad\""] },
        { Scene("{ 'name': 'Bad', 'components': [ { 'type': 'Kitchen', 'fields': { 'count': 'seven' } } ] }"), ["fields.count", "expected an integer"] },
        { Scene("{ 'name': 'Bad', 'components': [ { 'type': 'Kitchen', 'fields': { 'mode': 'Fly' } } ] }"), ["fields.mode", "not a Mode"] },
        { Scene("{ 'name': 'Bad', 'components': [ { 'type': 'Kitchen', 'fields': { 'tint': '#12' } } ] }"), ["fields.tint", "not a colour"] },
        { Scene("{ 'name': 'Bad', 'components': [ { 'type': 'Kitchen', 'fields': { 'target': { 'ref': 'Good/Missing' } } } ] }"), ["fields.target.ref", "no object \"Good/Missing\"", "object \"Bad\""] },
        { Scene("{ 'name': 'Bad', 'components': [ { 'type': 'Kitchen', 'fields': { 'target': { 'ref': 'Good/Twin' } } } ] }"), ["fields.target.ref", "ambiguous"] },
        { Scene("{ 'name': 'Bad', 'components': [ { 'type': 'Kitchen', 'fields': { 'look': { 'ref': 'Good' } } } ] }"), ["fields.look.ref", "has no MeshRenderer"] },
        { Scene("{ 'name': 'Bad', 'components': [ { 'type': 'Kitchen', 'fields': { 'material': 'Materials/None' } } ] }"), ["fields.material", "asset not found"] },
        { Scene("{ 'name': 'Bad', 'layer': 'Lava' }"), ["objects[1].layer", "unknown layer"] },
        { Scene("{ 'name': 'Bad', 'components': [ { 'type': 'Kitchen', 'fields': { 'label': null } } ] }"), ["fields.label", "null is no value"] },
        { Scene("{ 'name': 'Bad', 'components': [ { 'type': 'Kitchen', 'fields': { 'points': null } } ] }"), ["fields.points", "null is no value"] },
        { Scene("{ 'name': 'Bad', 'components': [ { 'type': 'Kitchen', 'fields': { 'stats': null } } ] }"), ["fields.stats", "null is no value"] },
        { Scene("{ 'name': 'Bad', 'components': [ { 'type': 'Kitchen', 'fields': { 'label': 'a\\ud800' } } ] }"), ["damaged text"] },
        { Scene("{ 'name': 'Bad', 'colour': 'red' }"), ["objects[1].colour", "unknown key"] },
        { Scene("{ 'template': 'Prefabs/None' }"), ["objects[1].template", "template not found"] },
        { Scene("{ 'template': 'Prefabs/Broken' }"), ["Prefabs/Broken.json", "root.components[0].fields.speeed"] },
        { Scene("{ 'template': 'Prefabs/Loop' }"), ["Prefabs/Loop", "contains itself"] },
        { Scene("{ 'template': 'Prefabs/Fine', 'overrides': [ { 'path': 'Arm' } ] }"), ["objects[1].overrides[0].path", "no object \"Arm\""] },
        { Scene("{ 'template': 'Prefabs/Fine', 'overrides': [ { 'components': [ { 'type': 'MeshRenderer' } ] } ] }"), ["objects[1].overrides[0].components[0]", "no MeshRenderer"] },
    };

    /// <summary>
    /// Fine is the valid template that the override cases build on, Loop names itself as its own
    /// child, and Broken sets a field that Kitchen lacks. They are written for each document,
    /// though only a few refer to them.
    /// </summary>
    static SceneFixture Fixture(string sceneJson)
    {
        var f = new SceneFixture();
        f.Write("Scenes/Bad.json", sceneJson);
        f.Write("Prefabs/Broken.json", "{ 'format': 1, 'root': { 'components': [ { 'type': 'Kitchen', 'fields': { 'speeed': 1 } } ] } }");
        f.Write("Prefabs/Loop.json", "{ 'format': 1, 'root': { 'children': [ { 'template': 'Prefabs/Loop' } ] } }");
        f.Write("Prefabs/Fine.json", "{ 'format': 1, 'root': { 'name': 'Fine', 'components': [ { 'type': 'Kitchen' } ] } }");
        return f;
    }

    [Fact]
    public void Null_IsAnEmptyReferenceOrANullableValue()
    {
        // Three of the fields are references and maybe is a nullable int, so null fits them,
        // unlike label, points and stats in Cases. This document is valid despite its file name.
        using var f = Fixture("{ 'format': 1, 'objects': [ { 'name': 'Ok', 'components': [ { 'type': 'Kitchen', " +
                              "'fields': { 'target': null, 'look': null, 'material': null, 'maybe': null } } ] } ] }");
        Assert.NotNull(f.Scenes.LoadScene("Bad"));
        Assert.Empty(f.Errors);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void LoadScene_NamesFileAndElement_AndBuildsNothing(string json, string[] expected)
    {
        using var f = Fixture(json);
        var before = f.Scenes.GetActiveScene();
        Assert.Null(f.Scenes.LoadScene("Bad"));
        // Single also rules out follow-up errors: one fault gives one line.
        var error = Assert.Single(f.Errors);
        Assert.Contains("Scenes/Bad.json", error);
        foreach (var part in expected) Assert.Contains(part, error);
        Assert.DoesNotContain(Runtime.Current.AllObjects, g => g.name == "Good");
        Assert.Same(before, f.Scenes.GetActiveScene());
        // The count stays at 1 because the scene that was active before the load is still the only
        // one.
        Assert.Equal(1, f.Scenes.sceneCount);
    }

    [Fact]
    public void AsyncLoadOfABadDocument_Fails_WithTheMessage_AndKeepsTheCurrentScene()
    {
        using var f = Fixture(Scene("{ 'name': 'Bad', 'components': [ { 'type': 'Nope' } ] }"));
        f.Write("Scenes/Menu.json", "{ 'format': 1, 'objects': [ { 'name': 'Panel' } ] }");
        // A scene is loaded first so that the failing load has something it could have replaced.
        f.Scenes.LoadScene("Menu");
        var op = f.Scenes.LoadSceneAsync("Bad");
        f.Host.StepUntil(() => op.isDone, 5, "bad load done");
        Assert.True(op.failed);
        Assert.Contains("Scenes/Bad.json: objects[1].components[0].type", op.error);
        Assert.Equal("Menu", f.Scenes.GetActiveScene().name);
        Assert.NotNull(GameObject.Find("Panel"));
        Assert.DoesNotContain(Runtime.Current.AllObjects, g => g.name == "Good");
    }
}

/// <summary>Throws from its constructor while <see cref="Broken"/> is set, as faulty game code might.</summary>
public sealed class Fragile : Behaviour
{
    /// <summary>
    /// Static, so that it reaches instances the loader creates; it stays set until a test clears
    /// it.
    /// </summary>
    public static bool Broken;
    public Fragile()
    {
        if (Broken) throw new InvalidOperationException("fragile broke");
    }
}

public class BuildFailureTests
{
    [Fact]
    public void ComponentThrowingWhileBuilt_RemovesEverythingMade()
    {
        using var f = new SceneFixture();
        // First and Second stand ahead of the throwing Leaf, so the failed build has more than one
        // object to remove.
        f.Write("Scenes/Shaky.json", "{ 'format': 1, 'objects': [ { 'name': 'First' }, { 'name': 'Second', 'children': [ { 'name': 'Leaf', 'components': [ { 'type': 'Fragile' } ] } ] } ] }");
        f.Write("Prefabs/Shaky.json", "{ 'format': 1, 'root': { 'name': 'Shaky', 'components': [ { 'type': 'Fragile' } ] } }");
        Fragile.Broken = true;
        // The finally block resets the static flag even when an assertion fails; otherwise a later
        // test that builds a Fragile would hit the exception.
        try
        {
            Assert.Null(f.Scenes.LoadScene("Shaky")); // the failure reaches the caller
            var op = f.Scenes.LoadSceneAsync("Shaky", LoadSceneMode.Additive);
            f.Host.StepUntil(() => op.isDone, 10, "async load of a scene that fails to build");
            Assert.True(op.failed);
            Assert.Null(Templates.Instantiate("Prefabs/Shaky"));
            // One check serves both scene loads and the template, after all three have failed.
            Assert.DoesNotContain(Runtime.Current.AllObjects, g => g.name is "First" or "Second" or "Leaf" or "Shaky");
            Assert.Contains(f.Errors, e => e.Contains("Scenes/Shaky.json") && e.Contains("fragile broke"));
            Assert.Contains(f.Errors, e => e.Contains("Prefabs/Shaky.json") && e.Contains("fragile broke"));
        }
        finally { Fragile.Broken = false; }
    }
}
