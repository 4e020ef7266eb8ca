/*
 * Pins the numbers that AnimationCurve, Gradient and Mathf.PerlinNoise give, using curves simple
 * enough to work out by hand. The curve tests go from straight and eased pieces through explicit
 * tangents to key order, duplicate times and wrapping past the last key. Values are compared to
 * about four decimals where they are interpolated, and exactly where a key or a default is
 * returned as it stands.
 */
using RailStrike.Engine;

namespace RailStrike.Engine.Tests.Motion;

public class CurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0.25f, 0.5f)]
    [InlineData(0.5f, 1f)]
    [InlineData(3f, 2f)]
    public void Linear_IsStraight_AndHeldBeyondItsEnds(float time, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 1, 2).Evaluate(time), 4);

    [Fact]
    public void ImpactScaleCurve_GrowsWithDistance_ThenHolds()
    {
        var c = AnimationCurve.Linear(0, 0.65f, 20, 1.5f);
        // Half way along the 20 units: 0.65 + (1.5 − 0.65) · 10 / 20 = 1.075.
        Assert.Equal(1.075f, c.Evaluate(10), 4);
        Assert.Equal(1.5f, c.Evaluate(30), 4);
    }

    [Fact]
    public void EaseInOut_HasFlatEnds_AndHermiteShape()
    {
        var c = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(0.5f, c.Evaluate(0.5f), 4);
        Assert.Equal(0.15625f, c.Evaluate(0.25f), 4); // 3s² − 2s³ at s = 0.25
        Assert.Equal(0.84375f, c.Evaluate(0.75f), 4);
    }

    [Fact]
    public void Tangents_ShapeThePiece()
    {
        // Out-slope 2 at the first key, flat arrival: h10·2 + h01 at s = 0.5 → 0.125·2 + 0.5.
        var c = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(1, 1, 0, 0));
        Assert.Equal(0.75f, c.Evaluate(0.5f), 4);
        // A piece spanning 2 seconds scales the slopes by its length.
        var wide = new AnimationCurve(new Keyframe(0, 0, 0, 1), new Keyframe(2, 2, 1, 0));
        Assert.Equal(1f, wide.Evaluate(1f), 4);
        // This is the point that proves the scaling. At s = 0.25 slopes times 2 give 0.28125 +
        // 0.3125 − 0.09375 = 0.5, while unscaled slopes would give 0.40625. At the middle the two
        // slope terms cancel either way.
        Assert.Equal(0.5f, wide.Evaluate(0.5f), 3);
    }

    [Fact]
    public void InfiniteTangent_HoldsTheValueUntilTheNextKey()
    {
        // An infinite slope cannot go through the Hermite formula, which would return infinity or
        // NaN, so the piece has to act as a step.
        var c = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5, 0, 0));
        Assert.Equal(1f, c.Evaluate(0.99f));
        Assert.Equal(5f, c.Evaluate(1f));
    }

    [Fact]
    public void KeysAuthoredOutOfOrder_AreSorted_AndEdgeCountsAnswer()
    {
        // The keys arrive through the property and not the constructor, so assigning them must
        // sort them too.
        var c = new AnimationCurve { keys = [new Keyframe(1, 10), new Keyframe(0, 0)] };
        Assert.Equal(0f, c.Evaluate(0f));
        Assert.Equal(10f, c.Evaluate(1f));
        Assert.Equal(0f, c.keys[0].time);
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.3f));
        Assert.Equal(7f, new AnimationCurve(new Keyframe(0.5f, 7)).Evaluate(3f));
        Assert.Equal(2, c.length);
    }

    [Fact]
    public void AddKey_KeepsOrder_AndRefusesADuplicateTime()
    {
        var c = AnimationCurve.Linear(0, 0, 1, 1);
        Assert.Equal(1, c.AddKey(0.5f, 3f));
        // AddKey returns the index of the new key, or −1 when the time is taken. The first value,
        // 3, then stays.
        Assert.Equal(-1, c.AddKey(0.5f, 4f));
        Assert.Equal(3f, c.Evaluate(0.5f), 4);
        Assert.Equal([0f, 0.5f, 1f], c.keys.Select(k => k.time));
    }

    [Fact]
    public void LoopWrap_RepeatsTheCurve()
    {
        var c = AnimationCurve.Linear(0, 0, 1, 1);
        c.postWrapMode = CurveWrapMode.Loop;
        Assert.Equal(0.25f, c.Evaluate(2.25f), 4);
        c.postWrapMode = CurveWrapMode.PingPong;
        // The second pass runs backwards, so 1.25 reads the curve at 1 − 0.25.
        Assert.Equal(0.75f, c.Evaluate(1.25f), 4);
    }

    [Fact]
    public void Gradient_BlendsColoursAndAlphasSeparately()
    {
        var g = new Gradient();
        g.SetKeys(
            [new GradientColorKey(Color.Red, 0f), new GradientColorKey(Color.Blue, 1f)],
            [new GradientAlphaKey(1f, 0f), new GradientAlphaKey(1f, 0.5f), new GradientAlphaKey(0f, 1f)]);
        var mid = g.Evaluate(0.5f);
        Assert.Equal(0.5f, mid.r, 4);
        Assert.Equal(0.5f, mid.b, 4);
        Assert.Equal(1f, mid.a, 4);
        // Alpha has a key at 0.5 that colour lacks. 0.75 is therefore half way down the last alpha
        // piece, from 1 to 0.
        Assert.Equal(0.5f, g.Evaluate(0.75f).a, 4);
        Assert.Equal(Color.Blue.b, g.Evaluate(7f).b);
        Assert.Equal(Color.White, new Gradient().Evaluate(0.3f));
    }

    [Fact]
    public void NoiseStaysInRange_IsSmooth_AndRepeatable()
    {
        var min = 1f; var max = 0f;
        for (var i = 0; i < 2000; i++)
        {
            // x runs from −50 to about 224, so negative coordinates and many lattice cells are
            // covered.
            var x = i * 0.137f - 50f;
            var y = i * 0.071f;
            var n = Mathf.PerlinNoise(x, y);
            min = MathF.Min(min, n);
            max = MathF.Max(max, n);
            Assert.InRange(MathF.Abs(Mathf.PerlinNoise(x + 0.001f, y) - n), 0f, 0.01f);
            Assert.Equal(n, Mathf.PerlinNoise(x, y));
        }
        // Both ends of the range must be approached, or a constant 0.5 would pass the checks in
        // the loop.
        Assert.InRange(min, 0f, 0.3f);
        Assert.InRange(max, 0.7f, 1f);
        // Gradient noise is zero at whole-number coordinates, which lands in the middle of the 0
        // to 1 range.
        Assert.Equal(0.5f, Mathf.PerlinNoise(3f, 7f), 4);
    }
}
