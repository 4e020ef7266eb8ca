namespace RailStrike.Engine;

/// <summary>One key of an <see cref="AnimationCurve"/>: a value at a time with its incoming and outgoing slopes.</summary>
public struct Keyframe
{
    public float time;
    public float value;
    /// <summary>Slope (value per time) arriving at the key; infinity holds the previous key's value until this one.</summary>
    public float inTangent;
    /// <summary>Slope leaving the key; infinity holds this key's value until the next one.</summary>
    public float outTangent;

    public Keyframe(float time, float value) : this(time, value, 0f, 0f) { }

    public Keyframe(float time, float value, float inTangent, float outTangent)
    {
        this.time = time;
        this.value = value;
        this.inTangent = inTangent;
        this.outTangent = outTangent;
    }

    public override readonly string ToString() => $"({time}, {value}, in {inTangent}, out {outTangent})";
}

/// <summary>What a curve answers outside its first and last key.</summary>
public enum CurveWrapMode
{
    /// <summary>Holds the end key's value.</summary>
    Clamp,
    /// <summary>Repeats the curve.</summary>
    Loop,
    /// <summary>Repeats the curve forwards and backwards.</summary>
    PingPong,
}

/// <summary>
/// A value over time through keys joined by cubic Hermite pieces (each piece shaped by the out-slope of
/// its left key and the in-slope of its right key). Authored in scenes and templates: a plain class whose
/// public fields are its data.
/// </summary>
public sealed class AnimationCurve
{
    /// <summary>The keys; kept in time order (sorted on first evaluation when authored out of order).</summary>
    public Keyframe[] keys = [];
    public CurveWrapMode preWrapMode = CurveWrapMode.Clamp;
    public CurveWrapMode postWrapMode = CurveWrapMode.Clamp;

    public AnimationCurve() { }

    public AnimationCurve(params Keyframe[] keys)
    {
        this.keys = (Keyframe[])keys.Clone();
        SortKeys();
    }

    /// <summary>A straight line from (timeStart, valueStart) to (timeEnd, valueEnd), held beyond its ends.</summary>
    public static AnimationCurve Linear(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        var slope = (valueEnd - valueStart) / (timeEnd - timeStart);
        return new AnimationCurve(new Keyframe(timeStart, valueStart, 0f, slope), new Keyframe(timeEnd, valueEnd, slope, 0f));
    }

    /// <summary>An S-shaped curve with flat ends from (timeStart, valueStart) to (timeEnd, valueEnd).</summary>
    public static AnimationCurve EaseInOut(float timeStart, float valueStart, float timeEnd, float valueEnd)
    {
        if (timeStart == timeEnd) return new AnimationCurve(new Keyframe(timeStart, valueStart));
        return new AnimationCurve(new Keyframe(timeStart, valueStart), new Keyframe(timeEnd, valueEnd));
    }

    /// <summary>The same value everywhere between the two times.</summary>
    public static AnimationCurve Constant(float timeStart, float timeEnd, float value) =>
        new(new Keyframe(timeStart, value), new Keyframe(timeEnd, value));

    public int length => keys.Length;

    public Keyframe this[int index] => keys[index];

    /// <summary>Adds a key with flat tangents; returns its index, or -1 when a key already sits at that time.</summary>
    public int AddKey(float time, float value) => AddKey(new Keyframe(time, value));

    public int AddKey(Keyframe key)
    {
        SortKeys();
        foreach (var k in keys)
            if (k.time == key.time) return -1;
        var list = new List<Keyframe>(keys) { key };
        list.Sort((a, b) => a.time.CompareTo(b.time));
        keys = list.ToArray();
        return Array.FindIndex(keys, k => k.time == key.time);
    }

    /// <summary>Replaces the key at <paramref name="index"/>; returns its new index after re-sorting.</summary>
    public int MoveKey(int index, Keyframe key)
    {
        if ((uint)index >= (uint)keys.Length) return -1;
        keys[index] = key;
        SortKeys();
        return Array.FindIndex(keys, k => k.time == key.time);
    }

    public void RemoveKey(int index)
    {
        if ((uint)index >= (uint)keys.Length) return;
        var list = new List<Keyframe>(keys);
        list.RemoveAt(index);
        keys = list.ToArray();
    }

    /// <summary>The curve's value at <paramref name="time"/>; 0 for a curve without keys.</summary>
    public float Evaluate(float time)
    {
        var k = keys;
        if (k == null || k.Length == 0) return 0f;
        if (k.Length == 1) return k[0].value;
        SortKeys();
        k = keys;
        float first = k[0].time, last = k[^1].time;
        var span = last - first;
        if (time < first) time = Wrap(preWrapMode, time, first, span);
        else if (time > last) time = Wrap(postWrapMode, time, first, span);
        if (time <= first) return k[0].value;
        if (time >= last) return k[^1].value;

        // Binary search for the piece holding the time.
        int lo = 0, hi = k.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (k[mid].time <= time) lo = mid; else hi = mid;
        }
        return Hermite(k[lo], k[hi], time);
    }

    static float Wrap(CurveWrapMode mode, float time, float first, float span)
    {
        if (span <= 0f) return first;
        return mode switch
        {
            CurveWrapMode.Loop => first + Mathf.Repeat(time - first, span),
            CurveWrapMode.PingPong => first + Mathf.PingPong(time - first, span),
            _ => time,
        };
    }

    static float Hermite(Keyframe a, Keyframe b, float time)
    {
        var dt = b.time - a.time;
        if (dt <= 0f) return b.value;
        if (float.IsInfinity(a.outTangent) || float.IsInfinity(b.inTangent)) return a.value;
        var s = (time - a.time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = 2f * s3 - 3f * s2 + 1f;
        var h10 = s3 - 2f * s2 + s;
        var h01 = -2f * s3 + 3f * s2;
        var h11 = s3 - s2;
        return h00 * a.value + h10 * dt * a.outTangent + h01 * b.value + h11 * dt * b.inTangent;
    }

    void SortKeys()
    {
        var k = keys;
        if (k == null) { keys = []; return; }
        for (var i = 1; i < k.Length; i++)
        {
            if (k[i].time < k[i - 1].time)
            {
                Array.Sort(k, (a, b) => a.time.CompareTo(b.time));
                return;
            }
        }
    }

    /// <summary>A deep copy (the keys are not shared).</summary>
    public AnimationCurve Clone() => new() { keys = (Keyframe[])keys.Clone(), preWrapMode = preWrapMode, postWrapMode = postWrapMode };
}
