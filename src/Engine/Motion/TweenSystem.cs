namespace RailStrike.Engine;

/// <summary>Runs the top-level tweens once a frame in the late systems, on game or real time.</summary>
public sealed class TweenSystem : EngineSystem
{
    readonly List<Tween> tweens = new();

    public override int Order => SystemOrder.Tweens;

    internal void Add(Tween t) => tweens.Add(t);

    /// <summary>Top-level tweens that are not killed.</summary>
    public IEnumerable<Tween> Active
    {
        get
        {
            foreach (var t in tweens)
                if (!t.killed && t.parent == null) yield return t;
        }
    }

    public override void LateSystems()
    {
        if (tweens.Count == 0) return;
        var frame = Time.frameCount;
        var dt = Time.deltaTime;
        var udt = Time.unscaledDeltaTime;
        // Tweens made during the pass are appended and wait for the next frame; none is removed before the end.
        var count = tweens.Count;
        for (var i = 0; i < count && i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (t.killed || t.parent != null) continue;
            // The frame that made a tween does not count towards its time.
            t.TopUpdate(t.createdFrame == frame ? 0f : t.unscaled ? udt : dt);
        }
        tweens.RemoveAll(t => t.killed || t.parent != null);
    }

    public override void OnObjectDestroyed(GameObject go)
    {
        var count = tweens.Count;
        for (var i = 0; i < count && i < tweens.Count; i++)
        {
            var t = tweens[i];
            if (!t.killed && t.parent == null && t.target is EngineObject eo && Tween.IsGone(eo)) t.Kill();
        }
    }

    public override void Shutdown()
    {
        foreach (var t in tweens) { t.killed = true; t.playing = false; }
        tweens.Clear();
    }

    internal List<Tween> Snapshot() => tweens.Where(t => !t.killed && t.parent == null).ToList();
}
