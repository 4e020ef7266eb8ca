/*
 * Holds Quat.Slerp to the exact bit pattern of System.Numerics' Quaternion.Slerp. The test gathers
 * named edge cases, adds 20,000 random pairs from a fixed seed, then runs the whole list through
 * five amounts. Because the seed is fixed, a failure repeats, and its message names the pair, the
 * amount and both results.
 */
using System.Numerics;
using RailStrike.Engine;

namespace RailStrike.Engine.Tests.Core;

public class QuatTests
{
    /// <summary>
    /// Compares raw bits because float equality hides what matters here: 0f == -0f is true, while
    /// NaN == NaN is false even when both sides agree.
    /// </summary>
    static string Bits(Quaternion q) => string.Join(" ", new[] { q.X, q.Y, q.Z, q.W }.Select(f => BitConverter.SingleToInt32Bits(f).ToString("x8")));

    [Fact]
    public void Slerp_GivesTheLibrarysVeryBits_ForWholeTurnsAndEveryOtherAmount()
    {
        var rng = Rng.Create(11);
        float R() => (float)(rng.NextDouble() * 2 - 1);
        var a90 = Quat.Euler(90, 0, 0);
        var nearly = Quaternion.Normalize(new Quaternion(1e-4f, 0, 0, 1));
        // Pairs on both of the library's paths (linear for nearly equal turns), across the sign flip, and odd inputs.
        var pairs = new List<(string name, Quaternion a, Quaternion b)>
        {
            ("same", a90, a90),
            ("nearly the same", Quaternion.Identity, nearly),
            ("negated", a90, -a90),
            ("nearly negated", Quaternion.Identity, -nearly),
            ("opposite axes", Quat.Euler(0, 170, 0), Quat.Euler(0, -170, 0)),
            ("from identity", Quaternion.Identity, Quat.Euler(-45, -12, 0)),
            ("negative zeros", new Quaternion(-0f, -0f, -0f, 1f), new Quaternion(0f, -0f, 0.5f, 0.8660254f)),
            ("not normalised", new Quaternion(0.2f, -0.4f, 0.1f, 2f), new Quaternion(-1f, 0.3f, 0f, 0.5f)),
            ("zero", default, a90),
            ("not a number", new Quaternion(float.NaN, 0, 0, 1), a90),
        };
        for (var i = 0; i < 20000; i++)
        {
            var a = Quaternion.Normalize(new Quaternion(R(), R(), R(), R()));
            // Mostly near each other, as a pose's layers are, some anywhere.
            var b = i % 4 == 0 ? Quaternion.Normalize(new Quaternion(R(), R(), R(), R()))
                : Quaternion.Normalize(a + new Quaternion(R(), R(), R(), R()) * (0.3f * (float)rng.NextDouble()));
            pairs.Add(($"random {i}", a, b));
        }
        // 1.0000001f rounds to the first float above 1, so a shortcut meant for exactly 1 must not
        // change the result for an amount just past it.
        foreach (var (name, a, b) in pairs)
            foreach (var t in new[] { 1f, 0f, 0.5f, 0.999f, 1.0000001f })
                Assert.True(Bits(Quaternion.Slerp(a, b, t)) == Bits(Quat.Slerp(a, b, t)), $"{name} at {t}: {Quaternion.Slerp(a, b, t)} against {Quat.Slerp(a, b, t)}");
    }
}
