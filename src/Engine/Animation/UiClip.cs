using System.Numerics;
using System.Text.Json;

namespace RailStrike.Engine;

/// <summary>
/// What a state of an interface animator does to its element: keyed curves over the state's normalised time
/// (0..1) for the uniform scale, the alpha of the element's canvas group and an offset of its anchored position.
/// Written in a controller state as
/// <code>"ui": { "scale": [[0, 0.9], [1, 1]], "alpha": [[0, 0], [1, 1]], "x": [[0, -40], [1, 0]], "ease": "OutBack" }</code>
/// Keys are (time, value) pairs; between keys the value follows the ease (linear when none is given).
/// </summary>
public sealed class UiClip
{
    public (float t, float v)[]? scale, alpha, x, y;
    public Ease ease = Ease.Linear;

    public static UiClip FromJson(JsonElement e, string state)
    {
        var c = new UiClip();
        c.scale = Keys(e, "scale", state);
        c.alpha = Keys(e, "alpha", state);
        c.x = Keys(e, "x", state);
        c.y = Keys(e, "y", state);
        if (e.TryGetProperty("ease", out var ease))
        {
            if (!Enum.TryParse(ease.GetString(), true, out c.ease)) throw new FormatException($"state \"{state}\": unknown ease \"{ease.GetString()}\"");
        }
        return c;
    }

    static (float, float)[]? Keys(JsonElement e, string name, string state)
    {
        if (!e.TryGetProperty(name, out var arr)) return null;
        var at = $"{state}.ui.{name}";
        var values = AnimatorController.Values;
        if (arr.ValueKind == JsonValueKind.Number) return [(0f, values.Read<float>(arr, at))];
        var list = new List<(float, float)>();
        var i = 0;
        foreach (var k in values.Array(arr, at))
        {
            if (k.ValueKind != JsonValueKind.Array || k.GetArrayLength() != 2) throw new FormatException($"state \"{state}\": \"{name}\" keys are [time, value] pairs");
            list.Add((values.Read<float>(k[0], $"{at}[{i}][0]"), values.Read<float>(k[1], $"{at}[{i}][1]")));
            i++;
        }
        list.Sort((a, b) => a.Item1.CompareTo(b.Item1));
        return list.Count == 0 ? null : list.ToArray();
    }

    public float? Scale(float t) => Sample(scale, t);
    public float? Alpha(float t) => Sample(alpha, t);
    public float? X(float t) => Sample(x, t);
    public float? Y(float t) => Sample(y, t);

    float? Sample((float t, float v)[]? keys, float t)
    {
        if (keys == null) return null;
        if (t <= keys[0].t) return keys[0].v;
        for (var i = 1; i < keys.Length; i++)
        {
            if (t > keys[i].t) continue;
            var a = keys[i - 1];
            var b = keys[i];
            var f = b.t - a.t <= 1e-6f ? 1f : (t - a.t) / (b.t - a.t);
            return a.v + (b.v - a.v) * EaseFunctions.Evaluate(ease, f);
        }
        return keys[^1].v;
    }
}
