namespace RailStrike.Engine;

/// <summary>
/// A timeline of tweens, intervals and callbacks that plays as one tween: <see cref="Append"/> adds after
/// everything so far, <see cref="Join"/> alongside the last added, <see cref="Insert"/> at a time. A tween
/// placed in a sequence is driven by it alone; it takes its start values when the sequence first reaches it.
/// Sequences ease linearly unless told otherwise.
/// </summary>
public sealed class Sequence : Tween
{
    sealed class Item
    {
        public float start;
        public float length;
        public Tween? tween;
        public Action? callback;
        public int order;
        public float End => start + length;
    }

    readonly List<Item> items = new();
    float lastInsertTime;

    internal Sequence() : base(0f)
    {
        ease = Ease.Linear;
    }

    /// <summary>Adds <paramref name="tween"/> after the end of the sequence so far.</summary>
    public Sequence Append(Tween tween) => Insert(duration, tween);

    /// <summary>Adds <paramref name="tween"/> to start together with the previously added one.</summary>
    public Sequence Join(Tween tween) => Insert(lastInsertTime, tween);

    /// <summary>Adds <paramref name="tween"/> at <paramref name="atTime"/> seconds.</summary>
    public Sequence Insert(float atTime, Tween tween)
    {
        if (!Adopt(tween)) return this;
        atTime = MathF.Max(0f, atTime);
        var len = tween.delay + tween.duration * tween.loops;
        items.Add(new Item { start = atTime, length = len, tween = tween, order = items.Count });
        lastInsertTime = atTime;
        duration = MathF.Max(duration, atTime + len);
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> before everything, pushing the rest later.</summary>
    public Sequence Prepend(Tween tween)
    {
        if (!Adopt(tween)) return this;
        var len = tween.delay + tween.duration * tween.loops;
        foreach (var i in items) i.start += len;
        items.Add(new Item { start = 0f, length = len, tween = tween, order = items.Count });
        lastInsertTime = 0f;
        duration += len;
        return this;
    }

    /// <summary>Extends the sequence by <paramref name="seconds"/> of nothing.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (seconds > 0f) duration += seconds;
        return this;
    }

    public Sequence PrependInterval(float seconds)
    {
        if (seconds <= 0f) return this;
        foreach (var i in items) i.start += seconds;
        duration += seconds;
        return this;
    }

    /// <summary>Runs <paramref name="callback"/> when the sequence reaches its current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(duration, callback);

    /// <summary>Runs <paramref name="callback"/> at the time of the previously added item.</summary>
    public Sequence JoinCallback(Action callback) => InsertCallback(lastInsertTime, callback);

    public Sequence InsertCallback(float atTime, Action callback)
    {
        atTime = MathF.Max(0f, atTime);
        items.Add(new Item { start = atTime, length = 0f, callback = callback, order = items.Count });
        duration = MathF.Max(duration, atTime);
        return this;
    }

    bool Adopt(Tween tween)
    {
        if (ReferenceEquals(tween, this) || tween.killed || tween.parent != null || tween.started)
        {
            Log.Warning("a tween that is killed, started or already in a sequence cannot be added to a sequence");
            return false;
        }
        tween.parent = this;
        tween.delayDone = true;
        tween.playing = true;
        tween.autoKill = false;
        if (tween.loops < 0) tween.loops = 1;
        return true;
    }

    internal override void Startup() { }

    double Eased(double pos)
    {
        if (duration <= 0f || ease == Ease.Linear && easeCurve == null && easeFunction == null) return pos;
        return duration * EaseAt((float)(pos / duration));
    }

    internal override void Render(double from, double to, bool inclusive, bool innerCallbacks)
    {
        var a = Eased(from);
        var b = Eased(to);
        var ordered = Ordered();
        if (b >= a)
        {
            foreach (var it in ordered)
            {
                if (killed) return;
                if (it.callback != null)
                {
                    if ((it.start > a || (inclusive && it.start >= a)) && it.start <= b && innerCallbacks) Fire(it.callback);
                    continue;
                }
                var tw = it.tween!;
                if (tw.killed || it.start > b) continue;
                if (it.End < a || (it.End <= a && !inclusive && tw.started && tw.completed)) continue;
                tw.NestedGoto(Math.Clamp(b - it.start - tw.delay, 0, tw.duration * tw.loops), innerCallbacks);
            }
        }
        else
        {
            for (var i = ordered.Count - 1; i >= 0; i--)
            {
                if (killed) return;
                var it = ordered[i];
                if (it.callback != null)
                {
                    if (it.start < a && it.start >= b && innerCallbacks) Fire(it.callback);
                    continue;
                }
                var tw = it.tween!;
                if (tw.killed || !tw.started || it.start > a || it.End < b) continue;
                tw.NestedGoto(Math.Clamp(b - it.start - tw.delay, 0, tw.duration * tw.loops), innerCallbacks);
            }
        }
    }

    internal override void RewindSilently()
    {
        var ordered = Ordered();
        for (var i = ordered.Count - 1; i >= 0; i--)
        {
            var tw = ordered[i].tween;
            if (tw == null || tw.killed || !tw.started) continue;
            tw.NestedGoto(0, false);
            tw.ResetNested();
        }
        freshStart = true;
    }

    internal override void OnKilled()
    {
        foreach (var it in items)
            if (it.tween is { killed: false } tw) { tw.killed = true; tw.playing = false; }
    }

    List<Item> Ordered()
    {
        var list = new List<Item>(items);
        list.Sort((x, y) => x.start != y.start ? x.start.CompareTo(y.start) : x.order.CompareTo(y.order));
        return list;
    }
}
