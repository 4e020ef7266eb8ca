namespace RailStrike.Engine;

/// <summary>A colour at a position 0..1 of a <see cref="Gradient"/>.</summary>
public struct GradientColorKey
{
    public Color color;
    public float time;

    public GradientColorKey(Color color, float time)
    {
        this.color = color;
        this.time = time;
    }
}

/// <summary>An opacity at a position 0..1 of a <see cref="Gradient"/>.</summary>
public struct GradientAlphaKey
{
    public float alpha;
    public float time;

    public GradientAlphaKey(float alpha, float time)
    {
        this.alpha = alpha;
        this.time = time;
    }
}

public enum GradientMode
{
    /// <summary>Colours blend between keys.</summary>
    Blend,
    /// <summary>Each key's colour holds until the next key.</summary>
    Fixed,
}

/// <summary>
/// A colour over a 0..1 range, from colour keys and separate alpha keys. Authored in scenes and templates:
/// a plain class whose public fields are its data. Without keys it is opaque white.
/// </summary>
public sealed class Gradient
{
    public GradientColorKey[] colorKeys = [];
    public GradientAlphaKey[] alphaKeys = [];
    public GradientMode mode = GradientMode.Blend;

    public Gradient() { }

    /// <summary>A two-colour gradient from <paramref name="start"/> to <paramref name="end"/>, alphas included.</summary>
    public Gradient(Color start, Color end)
    {
        SetKeys(
            [new GradientColorKey(start, 0f), new GradientColorKey(end, 1f)],
            [new GradientAlphaKey(start.a, 0f), new GradientAlphaKey(end.a, 1f)]);
    }

    public void SetKeys(GradientColorKey[] colors, GradientAlphaKey[] alphas)
    {
        colorKeys = (GradientColorKey[])colors.Clone();
        alphaKeys = (GradientAlphaKey[])alphas.Clone();
        Array.Sort(colorKeys, (a, b) => a.time.CompareTo(b.time));
        Array.Sort(alphaKeys, (a, b) => a.time.CompareTo(b.time));
    }

    public Color Evaluate(float time)
    {
        time = Mathf.Clamp01(time);
        var c = EvaluateColor(time);
        c.a = EvaluateAlpha(time);
        return c;
    }

    Color EvaluateColor(float t) =>
        Sample(colorKeys, t, k => k.time, k => k.color, Color.Lerp, Color.White);

    float EvaluateAlpha(float t) =>
        Sample(alphaKeys, t, k => k.time, k => k.alpha, Mathf.Lerp, 1f);

    T Sample<TKey, T>(TKey[]? keys, float t, Func<TKey, float> timeOf, Func<TKey, T> valueOf, Func<T, T, float, T> lerp, T none)
    {
        if (keys == null || keys.Length == 0) return none;
        if (t <= timeOf(keys[0])) return valueOf(keys[0]);
        for (var i = 1; i < keys.Length; i++)
        {
            var at = timeOf(keys[i]);
            if (t > at) continue;
            if (mode == GradientMode.Fixed) return valueOf(keys[i]);
            var before = timeOf(keys[i - 1]);
            var span = at - before;
            return span <= 0f ? valueOf(keys[i]) : lerp(valueOf(keys[i - 1]), valueOf(keys[i]), (t - before) / span);
        }
        return valueOf(keys[^1]);
    }
}
