/*
 * Checks, with six objects that each carry a renderer and a light, that the two live lists keep
 * activation order and change separately when only a renderer is switched off.
 */
using RailStrike.Engine;

namespace RailStrike.Engine.Tests.Rendering;

public class LiveRegistryTests
{
    [Fact]
    public void LiveRenderersAndLights_KeepTheOrderTheyWentLiveIn_AsTheyComeAndGo()
    {
        using var host = new HeadlessHost();
        var objects = Enumerable.Range(0, 6).Select(i => new GameObject("r" + i)).ToArray();
        foreach (var go in objects) { go.AddComponent<MeshRenderer>(); go.AddComponent<Light>(); }
        string Renderers() => string.Join(",", RenderRegistry.Live.Select(r => r.gameObject.name));
        string Lights() => string.Join(",", Light.All.Select(l => l.gameObject.name));
        Assert.Equal("r0,r1,r2,r3,r4,r5", Renderers());

        objects[1].SetActive(false);
        objects[4].SetActive(false);
        objects[1].SetActive(true); // back at the end, as a newcomer
        objects[0].GetComponent<MeshRenderer>()!.enabled = false;
        objects[0].GetComponent<MeshRenderer>()!.enabled = false; // a second switch-off changes nothing
        Assert.Equal("r2,r3,r5,r1", Renderers());
        Assert.Equal("r0,r2,r3,r5,r1", Lights());

        objects[0].GetComponent<MeshRenderer>()!.enabled = true;
        objects[4].SetActive(true);
        EngineObject.Destroy(objects[3]);
        // The lists are read after a frame has passed since Destroy. Renderers then run r2, r5,
        // r1, r0, r4, because r0 rejoined before r4 came back, while light r0 never left and stays
        // first.
        host.Step();
        Assert.Equal("r2,r5,r1,r0,r4", Renderers());
        Assert.Equal("r0,r2,r5,r1,r4", Lights());
    }
}
