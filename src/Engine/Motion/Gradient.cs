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

    Color EvaluateColor(float t)
    {
        var k = colorKeys;
        if (k == null || k.Length == 0) return Color.White;
        if (t <= k[0].time) return k[0].color;
        for (var i = 1; i < k.Length; i++)
        {
            if (t > k[i].time) continue;
            if (mode == GradientMode.Fixed) return k[i].color;
            var span = k[i].time - k[i - 1].time;
            return span <= 0f ? k[i].color : Color.Lerp(k[i - 1].color, k[i].color, (t - k[i - 1].time) / span);
        }
        return k[^1].color;
    }

    float EvaluateAlpha(float t)
    {
        var k = alphaKeys;
        if (k == null || k.Length == 0) return 1f;
        if (t <= k[0].time) return k[0].alpha;
        for (var i = 1; i < k.Length; i++)
        {
            if (t > k[i].time) continue;
            if (mode == GradientMode.Fixed) return k[i].alpha;
            var span = k[i].time - k[i - 1].time;
            return span <= 0f ? k[i].alpha : Mathf.Lerp(k[i - 1].alpha, k[i].alpha, (t - k[i - 1].time) / span);
        }
        return k[^1].alpha;
    }
}
