using System.Numerics;

namespace RailStrike.Engine;

/// <summary>
/// The engine's seedable random numbers, one sequence per runtime (seed 12345 until the game sets one).
/// The same seed gives the same sequence.
/// </summary>
public static class Rng
{
    static System.Random rng => Runtime.Current.Random.source;

    public static int Seed => Runtime.Current.Random.seed;

    public static void InitState(int newSeed)
    {
        var state = Runtime.Current.Random;
        state.seed = newSeed;
        state.source = new System.Random(newSeed);
    }

    /// <summary>A float in [0, 1].</summary>
    public static float value => (float)(rng.NextDouble() * (1.0 + 1e-7)) is var v && v > 1f ? 1f : (float)v;

    /// <summary>An integer in [min, max); min when max ≤ min.</summary>
    public static int Range(int min, int max) => max <= min ? min : rng.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public static float Range(float min, float max) => min + (max - min) * value;

    public static Vector3 insideUnitSphere
    {
        get
        {
            while (true)
            {
                var v = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static Vector3 onUnitSphere
    {
        get
        {
            while (true)
            {
                var v = insideUnitSphere;
                var l = v.Length();
                if (l > 1e-4f) return v / l;
            }
        }
    }

    public static Vector2 insideUnitCircle
    {
        get
        {
            while (true)
            {
                var v = new Vector2(Range(-1f, 1f), Range(-1f, 1f));
                if (v.LengthSquared() <= 1f) return v;
            }
        }
    }

    public static System.Random Shared => rng;
}

/// <summary>One runtime's random sequence and the seed it started from.</summary>
internal sealed class RandomNumbers
{
    public const int DefaultSeed = 12345;
    public int seed = DefaultSeed;
    public System.Random source = new(DefaultSeed);
}
