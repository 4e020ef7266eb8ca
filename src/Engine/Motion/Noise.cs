namespace RailStrike.Engine;

public static partial class Mathf
{
    /// <summary>Smooth 2D gradient noise in 0..1 (0.5 at whole-number points), the same for the same inputs.</summary>
    public static float PerlinNoise(float x, float y) => Noise.Perlin(x, y);
}

/// <summary>Classic 2D gradient noise over a fixed permutation, so results do not depend on the random seed.</summary>
internal static class Noise
{
    static readonly int[] perm = BuildPermutation();

    static int[] BuildPermutation()
    {
        var p = new int[256];
        for (var i = 0; i < 256; i++) p[i] = i;
        // A fixed shuffle from a small linear congruential sequence.
        uint s = 0x9E3779B9u;
        for (var i = 255; i > 0; i--)
        {
            s = s * 1664525u + 1013904223u;
            var j = (int)(s >> 8) % (i + 1);
            (p[i], p[j]) = (p[j], p[i]);
        }
        var doubled = new int[512];
        for (var i = 0; i < 512; i++) doubled[i] = p[i & 255];
        return doubled;
    }

    static float Fade(float t) => t * t * t * (t * (t * 6f - 15f) + 10f);

    static float Grad(int hash, float x, float y) => (hash & 7) switch
    {
        0 => x + y,
        1 => -x + y,
        2 => x - y,
        3 => -x - y,
        4 => x,
        5 => -x,
        6 => y,
        _ => -y,
    };

    public static float Perlin(float x, float y)
    {
        if (float.IsNaN(x) || float.IsNaN(y) || float.IsInfinity(x) || float.IsInfinity(y)) return 0.5f;
        var fx = MathF.Floor(x);
        var fy = MathF.Floor(y);
        var xi = (int)((long)fx & 255);
        var yi = (int)((long)fy & 255);
        x -= fx;
        y -= fy;
        var u = Fade(x);
        var v = Fade(y);
        var aa = perm[perm[xi] + yi];
        var ab = perm[perm[xi] + yi + 1];
        var ba = perm[perm[xi + 1] + yi];
        var bb = perm[perm[xi + 1] + yi + 1];
        var x1 = Lerp(Grad(aa, x, y), Grad(ba, x - 1f, y), u);
        var x2 = Lerp(Grad(ab, x, y - 1f), Grad(bb, x - 1f, y - 1f), u);
        var n = Lerp(x1, x2, v); // about -1..1
        return Math.Clamp(0.5f + 0.5f * n, 0f, 1f);
    }

    static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
