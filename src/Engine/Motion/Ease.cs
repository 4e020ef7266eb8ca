namespace RailStrike.Engine;

/// <summary>Easing curves for tweens. Scene files name them by these names.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    /// <summary>
    /// A blink between the start and the end value: the tween runs straight there and back in equal
    /// parts, as many parts as the ease parameter says (2 by default: to the end and back to the start).
    /// An odd count ends on the end value, an even one on the start value.
    /// </summary>
    Flash,
}

/// <summary>How a looping tween starts its next round.</summary>
public enum LoopType
{
    /// <summary>Each round starts again from the start value.</summary>
    Restart,
    /// <summary>Rounds alternate forwards and backwards.</summary>
    Yoyo,
}

/// <summary>The easing formulas: map a time fraction 0..1 to a progress fraction (0 at 0, 1 at 1).</summary>
public static class EaseFunctions
{
    /// <summary>Overshoot of the Back eases when none is given.</summary>
    public const float DefaultOvershoot = 1.70158f;
    /// <summary>Number of there-and-back parts of <see cref="Ease.Flash"/> when none is given.</summary>
    public const float DefaultFlashes = 2f;

    /// <summary>Evaluates <paramref name="ease"/> at <paramref name="t"/>; <paramref name="param"/> is the
    /// overshoot (Back), amplitude (Elastic) or part count (Flash), NaN for the default.</summary>
    public static float Evaluate(Ease ease, float t, float param = float.NaN)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return ease == Ease.Flash ? FlashEnd(param) : 1f;
        const float halfPi = MathF.PI / 2f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * halfPi);
            case Ease.OutSine: return MathF.Sin(t * halfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - Pow(-2f * t + 2f, 2) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f ? (1f - MathF.Sqrt(1f - 4f * t * t)) / 2f : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f;
            case Ease.InBack: { var s = Or(param, DefaultOvershoot); return t * t * ((s + 1f) * t - s); }
            case Ease.OutBack: { var s = Or(param, DefaultOvershoot); var u = t - 1f; return 1f + u * u * ((s + 1f) * u + s); }
            case Ease.InOutBack:
            {
                var s = Or(param, DefaultOvershoot) * 1.525f;
                return t < 0.5f
                    ? Pow(2f * t, 2) * ((s + 1f) * 2f * t - s) / 2f
                    : (Pow(2f * t - 2f, 2) * ((s + 1f) * (2f * t - 2f) + s) + 2f) / 2f;
            }
            case Ease.InElastic: return 1f - OutElastic(1f - t, param);
            case Ease.OutElastic: return OutElastic(t, param);
            case Ease.InOutElastic: return t < 0.5f ? (1f - OutElastic(1f - 2f * t, param)) / 2f : (1f + OutElastic(2f * t - 1f, param)) / 2f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.Flash: return Flash(t, param);
            default: return t;
        }
    }

    static float Pow(float x, int n)
    {
        var r = 1f;
        for (var i = 0; i < n; i++) r *= x;
        return r;
    }

    static float Or(float v, float fallback) => float.IsNaN(v) ? fallback : v;

    static float OutElastic(float t, float amplitude)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        var a = MathF.Max(1f, Or(amplitude, 1f));
        const float period = 0.3f;
        var s = period / (2f * MathF.PI) * MathF.Asin(1f / a);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / period) + 1f;
    }

    static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    static int FlashParts(float param) => Math.Max(1, (int)MathF.Round(Or(param, DefaultFlashes)));

    static float FlashEnd(float param) => FlashParts(param) % 2 == 1 ? 1f : 0f;

    static float Flash(float t, float param)
    {
        var parts = FlashParts(param);
        var x = t * parts;
        var part = Math.Min((int)MathF.Floor(x), parts - 1);
        var f = x - part;
        return part % 2 == 0 ? f : 1f - f;
    }
}
