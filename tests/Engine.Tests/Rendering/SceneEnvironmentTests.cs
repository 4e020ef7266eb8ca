/*
 * Checks when a SceneEnvironment copies its fields into the static RenderSettings: on becoming
 * active or enabled, not while inactive, and with no undoing on disable. The settings outlive a
 * test, so the class takes a snapshot at construction and writes it back in Dispose; xUnit builds
 * a new instance for each test. One test goes through a scene document, the other builds its
 * components in code through Inactive.
 */
using RailStrike.Engine;
using RailStrike.Engine.Tests.Scenes;

namespace RailStrike.Engine.Tests.Rendering;

public class SceneEnvironmentTests : IDisposable
{
    readonly (Color, bool, Color, float, float, Color) saved = (RenderSettings.ambientLight, RenderSettings.fog,
        RenderSettings.fogColor, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.skyColor);

    static (Color, bool, Color, float, float, Color) Current => (RenderSettings.ambientLight, RenderSettings.fog,
        RenderSettings.fogColor, RenderSettings.fogStartDistance, RenderSettings.fogEndDistance, RenderSettings.skyColor);

    public void Dispose() =>
        (RenderSettings.ambientLight, RenderSettings.fog, RenderSettings.fogColor, RenderSettings.fogStartDistance,
            RenderSettings.fogEndDistance, RenderSettings.skyColor) = saved;

    [Fact]
    public void SceneEnvironment_AppliesItsFields_WhenItBecomesActive()
    {
        using var f = new SceneFixture();
        f.Write("Scenes/Misty.json", """
            { 'format': 1, 'objects': [ { 'name': 'Env', 'active': false, 'components': [ { 'type': 'SceneEnvironment',
              'fields': { 'ambientLight': '#203040', 'fog': false, 'fogColor': '#A0B0C0', 'fogStartDistance': 5,
                          'fogEndDistance': 60, 'skyColor': '#8090A0' } } ] } ] }
            """);
        // Fog must start as true, or the document's false could not be told from an untouched
        // setting.
        RenderSettings.fog = true;
        var before = Current;
        var env = f.Scenes.LoadScene("Misty")!.GetRootGameObjects()[0];
        Assert.Empty(f.Errors);
        Assert.Equal(before, Current);

        env.SetActive(true);
        Assert.Equal((Color.FromHex("#203040")!.Value, false, Color.FromHex("#A0B0C0")!.Value, 5f, 60f, Color.FromHex("#8090A0")!.Value), Current);
    }

    [Fact]
    public void SceneEnvironment_LastOneActivatedWins_AndDisablingKeepsTheLook()
    {
        using var f = new SceneFixture();
        var a = Inactive("A", Color.Red);
        var b = Inactive("B", Color.Blue);
        a.gameObject.SetActive(true);
        b.gameObject.SetActive(true);
        Assert.Equal(Color.Blue, RenderSettings.skyColor);

        b.enabled = false;
        Assert.Equal(Color.Blue, RenderSettings.skyColor);
        // Component a was enabled all along, so it has to go off and on again to apply its red
        // over the blue left by b.
        a.enabled = false;
        a.enabled = true;
        Assert.Equal(Color.Red, RenderSettings.skyColor);
    }

    static SceneEnvironment Inactive(string name, Color sky)
    {
        var go = new GameObject(name);
        // Deactivating first lets the colour be set before the component can go live and apply its
        // default.
        go.SetActive(false);
        var e = go.AddComponent<SceneEnvironment>();
        e.skyColor = sky;
        return e;
    }
}
