/*
 * Loads a particle effect from a JSON template and checks that its curve, gradient and burst reach
 * the running system. Two copies are made from the same template and stepped together, to show
 * that neither shares its particles or its curve object with the other.
 */
using RailStrike.Engine;
using RailStrike.Engine.Tests.Scenes;

namespace RailStrike.Engine.Tests.Effects;

public class ParticleTemplateTests
{
    [Fact]
    public void EffectTemplate_BindsCurvesGradientsAndBursts_AndEachCopyPlaysOnItsOwn()
    {
        using var f = new SceneFixture();
        f.Write("Prefabs/Effect/Puff.json", @"{ 'format': 1, 'root': { 'name': 'Puff', 'components': [
            { 'type': 'ParticleSystem', 'fields': {
                'loop': false, 'duration': 0.5, 'rateOverTime': 0, 'randomSeed': 3,
                'startLifetime': { 'min': 1, 'max': 1 }, 'startSize': { 'min': 2, 'max': 2 }, 'startSpeed': { 'min': 0, 'max': 0 },
                'startColor': { 'min': '#FF0000', 'max': '#FF0000' },
                'bursts': [ { 'time': 0, 'count': 4 } ],
                'sizeOverLifetime': { 'keys': [ { 'time': 0, 'value': 1, 'outTangent': -1 }, { 'time': 1, 'value': 0, 'inTangent': -1 } ] },
                'colorOverLifetime': { 'colorKeys': [ { 'color': '#FFFFFF', 'time': 0 } ], 'alphaKeys': [ { 'alpha': 1, 'time': 0 }, { 'alpha': 0, 'time': 1 } ] } } } ] } }");
        var a = Templates.Instantiate("Prefabs/Effect/Puff")!;
        var b = Templates.Instantiate("Prefabs/Effect/Puff")!;
        Assert.Empty(f.Errors);
        // Both curves fall in a straight line from 1 to 0 over a life of 1 second, so at half a
        // second the size is 2 · 0.5 = 1 and the alpha 0.5. Rounding to one decimal absorbs a
        // frame more or less.
        f.Host.Step(31); // half a second at 60 frames per second
        var ps = a.GetComponent<ParticleSystem>()!;
        Assert.Equal(4, ps.particleCount);
        var item = a.GetComponent<BillboardRenderer>()!.items[0];
        Assert.Equal(1f, item.size, 1);
        Assert.Equal(0.5f, item.color.a, 1);
        Assert.Equal(4, b.GetComponent<ParticleSystem>()!.particleCount);
        Assert.NotSame(ps.sizeOverLifetime, b.GetComponent<ParticleSystem>()!.sizeOverLifetime);
    }
}
