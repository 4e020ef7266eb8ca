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
        state.source = Create(newSeed);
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

    // This file is the one home of random generators: the banned-API rule (RS0030) lets only it construct
    // System.Random, so every sequence in the engine, the game, the tools and the tests comes from here.
#pragma warning disable RS0030
    /// <summary>A generator of its own, apart from the shared one: the same seed gives the same sequence.</summary>
    public static System.Random Create(int seed) => new(seed);

    /// <summary>A generator of its own seeded by the system: a different sequence each run (never for game rules or tests).</summary>
    public static System.Random CreateUnseeded() => new();
#pragma warning restore RS0030
}

/// <summary>One runtime's random sequence and the seed it started from.</summary>
internal sealed class RandomNumbers
{
    public const int DefaultSeed = 12345;
    public int seed = DefaultSeed;
    public System.Random source = Rng.Create(DefaultSeed);
}
