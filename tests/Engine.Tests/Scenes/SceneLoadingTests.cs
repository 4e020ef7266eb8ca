/*
 * Checks what is loaded after single, additive and asynchronous scene loads, how asynchronous
 * progress moves with the frames, and that paths leading out of the content folder load nothing.
 * WithScenes writes three small scenes, and the tests step the host by hand to carry an
 * asynchronous load forward. The path test writes its own document outside the content folder
 * instead.
 */
using RailStrike.Engine;

namespace RailStrike.Engine.Tests.Scenes;

public class SceneLoadingTests
{
    static SceneFixture WithScenes()
    {
        var f = new SceneFixture();
        f.Write("Scenes/Menu.json", "{ 'format': 1, 'objects': [ { 'name': 'Main', 'components': [ { 'type': 'Kitchen', 'fields': { 'count': 1 } } ] }, { 'name': 'Panel' } ] }");
        f.Write("Scenes/Map.json", "{ 'format': 1, 'objects': [ { 'name': 'Ground' } ] }");
        f.Write("Scenes/Level.json", "{ 'format': 1, 'objects': [ { 'name': 'Spawner' } ] }");
        return f;
    }

    [Fact]
    public void SingleReplaces_AdditiveAdds_AndKeptObjectsSurvive()
    {
        using var f = WithScenes();
        Assert.True(f.Scenes.SceneExists("Map"));
        Assert.False(f.Scenes.SceneExists("Nowhere"));
        f.Scenes.LoadScene("Menu");
        var main = GameObject.Find("Main")!;
        var panel = GameObject.Find("Panel")!;
        EngineObject.DontDestroyOnLoad(main);

        var map = f.Scenes.LoadSceneAsync("Map");
        f.Host.StepUntil(() => map.isDone, 5, "map loaded");
        // The variable still holds its reference; the comparison is true because the engine's ==
        // treats a destroyed object as null.
        Assert.True(panel == null);
        Assert.True(main != null);
        Assert.Equal(1, main.GetComponent<Kitchen>()!.count);
        Assert.Equal(["Map"], f.Scenes.LoadedScenes.Select(s => s.name));

        var level = f.Scenes.LoadSceneAsync("Level", LoadSceneMode.Additive);
        f.Host.StepUntil(() => level.isDone, 5, "level loaded");
        Assert.Equal(["Map", "Level"], f.Scenes.LoadedScenes.Select(s => s.name));
        Assert.Equal("Map", f.Scenes.GetActiveScene().name);
        Assert.Equal("Level", GameObject.Find("Spawner")!.scene.name);
        Assert.NotNull(GameObject.Find("Ground"));

        f.Scenes.LoadScene("Menu");
        Assert.Null(GameObject.Find("Ground"));
        Assert.Null(GameObject.Find("Spawner"));
        // Menu was loaded again, so there are two Main objects with a Kitchen; only the kept one
        // belongs to PersistentScene.
        Assert.Same(main, GameObject.FindObjectsOfType<Kitchen>().Select(k => k.gameObject).Single(g => g.scene == f.Scenes.PersistentScene));
    }

    [Fact]
    public void AsyncProgress_AdvancesOncePerFrame()
    {
        using var f = WithScenes();
        var op = f.Scenes.LoadSceneAsync("Map");
        var seen = new List<(float, bool, bool)>();
        for (var i = 0; i < 3; i++)
        {
            // Sampled before each step: 0 at the start, 0.5 after one frame, 1 and done after two.
            // The third step changes nothing, and Ground is absent until the load is done.
            seen.Add((op.progress, op.isDone, GameObject.Find("Ground") != null));
            f.Host.Step();
        }
        seen.Add((op.progress, op.isDone, GameObject.Find("Ground") != null));
        Assert.Equal([(0f, false, false), (0.5f, false, false), (1f, true, true), (1f, true, true)], seen);
        Assert.False(op.failed);
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("..\\outside")]
    [InlineData("Prefabs/../../outside")]
    [InlineData("ABSOLUTE")]
    public void PathsLeavingTheContentFolder_AreRefused(string path)
    {
        using var f = new SceneFixture();
        // A real, valid document just outside content/, so a broken guard would load it.
        var doc = "{ 'format': 1, 'root': { 'name': 'Escaped' }, 'objects': [] }".Replace('\'', '"');
        File.WriteAllText(Path.Combine(f.Root, "outside.json"), doc);
        Directory.CreateDirectory(Path.Combine(f.Content, "Prefabs"));
        // The temporary folder is known only at run time and attribute arguments must be
        // constants, hence the marker.
        if (path == "ABSOLUTE") path = Path.Combine(f.Root, "outside");
        Assert.Null(Resources.LoadText(path, ".json"));
        Assert.Null(Templates.Load(path));
        Assert.Null(f.Scenes.LoadScene(path));
        // Scene names are looked up under Scenes/, one level deeper, so ../outside alone ends up
        // inside content/; the extra ../ leads to the real document.
        Assert.Null(f.Scenes.LoadScene("../" + path));
        Assert.DoesNotContain(Runtime.Current.AllObjects, g => g.name == "Escaped");
        Assert.All(f.Errors, e => Assert.DoesNotContain("Escaped", e));
    }
}
