using System.Numerics;

namespace RailStrike.Engine;

/// <summary>
/// A bullet tracer drawn with the object's <see cref="LineRenderer"/>. Following (the default) it draws
/// a streak of up to <see cref="length"/> behind its moving object, from the head (gradient 0) to the tail
/// (gradient 1). <see cref="Show"/> instead draws a fixed line between two points that fades out over
/// <see cref="fadeTime"/>, for hitscan shots.
/// </summary>
public sealed class Tracer : Behaviour
{
    /// <summary>Colours from head (0) to tail (1); none: the line's own colours.</summary>
    public Gradient? colorGradient;
    public float length = 2f;
    public float width = 0.03f;
    /// <summary>Seconds a shown line takes to fade out.</summary>
    public float fadeTime = 0.1f;

    LineRenderer? line;
    Vector3 tail;
    bool shown;
    float shownAt;
    Vector3 shownFrom, shownTo;
    Color baseStart = Color.White, baseEnd = Color.White;

    public LineRenderer? Line => line;

    protected override void Awake()
    {
        line = GetComponent<LineRenderer>() ?? gameObject.AddComponent<LineRenderer>();
        baseStart = line.startColor;
        baseEnd = line.endColor;
    }

    protected override void OnEnable()
    {
        shown = false;
        tail = transform.position;
        if (line != null)
        {
            line.positionCount = 2;
            line.SetPosition(0, tail);
            line.SetPosition(1, tail);
            line.enabled = true;
        }
    }

    /// <summary>Draws a line from <paramref name="from"/> to <paramref name="to"/> that fades out.</summary>
    public void Show(Vector3 from, Vector3 to)
    {
        shown = true;
        shownAt = Time.time;
        shownFrom = from;
        shownTo = to;
        if (line != null) line.enabled = true;
        Draw(to, from, 1f);
    }

    protected override void LateUpdate()
    {
        if (line == null) return;
        if (shown)
        {
            var f = fadeTime <= 0f ? 1f : (Time.time - shownAt) / fadeTime;
            if (f >= 1f) { line.enabled = false; shown = false; return; }
            Draw(shownTo, shownFrom, 1f - f);
            return;
        }
        var head = transform.position;
        var back = tail - head;
        var d = back.Length();
        if (d > length) tail = head + back / d * length;
        Draw(head, tail, 1f);
    }

    void Draw(Vector3 head, Vector3 tailPoint, float alpha)
    {
        if (line == null) return;
        line.positionCount = 2;
        line.SetPosition(0, head);
        line.SetPosition(1, tailPoint);
        line.startWidth = width;
        line.endWidth = width;
        var s = colorGradient?.Evaluate(0f) ?? baseStart;
        var e = colorGradient?.Evaluate(1f) ?? baseEnd;
        s.a *= alpha;
        e.a *= alpha;
        line.startColor = s;
        line.endColor = e;
    }
}

public static class LineRendererExtensions
{
    /// <summary>Colours the line from the gradient's start (at the first point) to its end.</summary>
    public static void SetColors(this LineRenderer line, Gradient gradient)
    {
        line.startColor = gradient.Evaluate(0f);
        line.endColor = gradient.Evaluate(1f);
    }
}
