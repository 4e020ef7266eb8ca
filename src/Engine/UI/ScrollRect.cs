/*
 * Scrolls a content element inside a view by changing the content's anchored position. Drag and
 * wheel handlers and the normalized setters work out a position and pass it to SetContent, which
 * lays the content out at once. LateUpdate then runs the glide and the elastic pull while no drag
 * is on, or measures the speed while one is. It also compares the position with the previous
 * frame's, and that comparison is what updates the scrollbars and raises onValueChanged.
 * ContentBounds and CalculateOffset supply the edge tests for all of this.
 */
using System.Numerics;

namespace RailStrike.Engine.UI;

public enum MovementType { Unrestricted, Elastic, Clamped }

/// <summary>
/// A view that moves its <see cref="content"/> inside its <see cref="viewport"/> by dragging and the wheel, with
/// inertia after a release and an elastic pull back past the edges. Put a <see cref="RectMask"/> on the
/// viewport to clip the content. <see cref="normalizedPosition"/> is 0..1 per axis (0 = left / bottom).
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public RectTransform? content;
    public RectTransform? viewport;
    public bool horizontal = true;
    public bool vertical = true;
    public MovementType movementType = MovementType.Elastic;
    public float elasticity = 0.1f;
    public bool inertia = true;
    /// <summary>
    /// The share of speed left after one second of gliding: at 0.135, a speed of 1000 drops to 135.
    /// </summary>
    public float decelerationRate = 0.135f;
    public float scrollSensitivity = 40f;
    public Scrollbar? horizontalScrollbar;
    public Scrollbar? verticalScrollbar;
    public UIEvent<Vector2> onValueChanged = new();

    [NonSerialized] public Vector2 velocity;
    bool dragging;
    Vector2 pointerStart;
    Vector2 contentStart;
    Vector2 prevPosition;
    /// <summary>
    /// False until the first LateUpdate has stored a position, so that neither a speed nor a change
    /// is worked out from an unset prevPosition.
    /// </summary>
    bool hadPrev;

    RectTransform View => viewport ?? gameObject.GetComponent<RectTransform>()!;

    /// <summary>The content's bounds in the viewport's space.</summary>
    Rect ContentBounds()
    {
        if (content == null) return default;
        var r = content.rect;
        var view = View.transform;
        var m = content.transform.localToWorldMatrix;
        var a = view.InverseTransformPoint(Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m));
        var b = view.InverseTransformPoint(Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m));
        // Two opposite corners are enough while the content is not rotated against the view; Min
        // and Max put them in order if a negative scale swaps them.
        return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    /// <summary>How far the content must move (in viewport units) to sit inside the bounds after moving by <paramref name="delta"/>.</summary>
    Vector2 CalculateOffset(Vector2 delta)
    {
        // The result is the correction to add on top of delta, zero on an axis that is within
        // bounds or not scrollable. With a view from 0 to 100 and content from 0 to 300, a delta
        // of 20 leaves a gap at the left, so offset.X is -20.
        var offset = Vector2.Zero;
        if (movementType == MovementType.Unrestricted || content == null) return offset;
        var view = View.rect;
        var c = ContentBounds();
        var min = c.min + delta;
        var max = c.max + delta;
        if (horizontal)
        {
            // Content smaller than the view keeps to the view's left edge.
            var cw = c.width;
            if (cw <= view.width) { offset.X = view.xMin - min.X; }
            else if (min.X > view.xMin) offset.X = view.xMin - min.X;
            else if (max.X < view.xMax) offset.X = view.xMax - max.X;
        }
        if (vertical)
        {
            var ch = c.height;
            // Content shorter than the view is held to the top edge, since y points up and yMax is
            // the top.
            if (ch <= view.height) { offset.Y = view.yMax - max.Y; }
            else if (max.Y < view.yMax) offset.Y = view.yMax - max.Y;
            else if (min.Y > view.yMin) offset.Y = view.yMin - min.Y;
        }
        return offset;
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            var c = ContentBounds();
            var v = View.rect;
            // With nothing to scroll the division below would be by zero or a negative, so the
            // answer is just 1 or 0, by whether the content starts before the view.
            if (c.width <= v.width) return v.xMin > c.xMin ? 1f : 0f;
            // Content 300 wide in a view of 100 that starts 50 left of the view gives 50 / 200 =
            // 0.25.
            return (v.xMin - c.xMin) / (c.width - v.width);
        }
        set => SetNormalized(0, value);
    }

    public float verticalNormalizedPosition
    {
        get
        {
            var c = ContentBounds();
            var v = View.rect;
            if (c.height <= v.height) return v.yMin > c.yMin ? 1f : 0f;
            return (v.yMin - c.yMin) / (c.height - v.height);
        }
        set => SetNormalized(1, value);
    }

    /// <summary>
    /// Inverts the getters: it finds where the content's left or bottom edge must lie for the
    /// value, then shifts the content by the difference. Value 0.25 with 200 hidden puts that edge
    /// 50 before the view's. Listeners hear of the move from the next LateUpdate, not from here.
    /// </summary>
    void SetNormalized(int axis, float value)
    {
        if (content == null) return;
        var c = ContentBounds();
        var v = View.rect;
        var hidden = axis == 0 ? c.width - v.width : c.height - v.height;
        var wantMin = (axis == 0 ? v.xMin : v.yMin) - Mathf.Clamp01(value) * MathF.Max(0f, hidden);
        var delta = wantMin - (axis == 0 ? c.xMin : c.yMin);
        var p = content.anchoredPosition;
        if (axis == 0) p.X += delta; else p.Y += delta;
        SetContent(p);
    }

    public void StopMovement() => velocity = Vector2.Zero;

    void SetContent(Vector2 p)
    {
        if (content == null) return;
        if (!horizontal) p.X = content.anchoredPosition.X;
        if (!vertical) p.Y = content.anchoredPosition.Y;
        if (p == content.anchoredPosition) return;
        content.anchoredPosition = p;
        // ContentBounds reads the content's transform, which a new anchoredPosition does not move
        // by itself; without this layout, later edge tests in the same frame would use the old
        // place.
        UISystem.LayoutNode(content.transform);
    }

    /// <summary>
    /// Stops a running glide as soon as a drag becomes possible, before OnBeginDrag.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => velocity = Vector2.Zero;

    public void OnBeginDrag(PointerEventData e)
    {
        if (content == null || !isActiveAndEnabled) return;
        pointerStart = View.ScreenToLocal(e.position);
        contentStart = content.anchoredPosition;
        dragging = true;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!dragging || content == null) return;
        var local = View.ScreenToLocal(e.position);
        // Measured from where the drag began rather than from the last event, so edge corrections
        // do not build up and the content follows the pointer back.
        var pos = contentStart + (local - pointerStart);
        var offset = CalculateOffset(pos - content.anchoredPosition);
        pos += offset;
        if (movementType == MovementType.Elastic)
        {
            var size = View.rect.size;
            // Adding offset has put the content exactly on the edge; this lets it pass by a damped
            // part of the overshoot. Dragging 100 too far in a view of 400 shows about 48.
            if (offset.X != 0f) pos.X -= RubberDelta(offset.X, size.X);
            if (offset.Y != 0f) pos.Y -= RubberDelta(offset.Y, size.Y);
        }
        SetContent(pos);
    }

    public void OnEndDrag(PointerEventData e) => dragging = false;

    public void OnScroll(PointerEventData e)
    {
        if (content == null) return;
        var d = e.scrollDelta;
        d.Y *= -1f;
        // A view that scrolls one way takes the larger of the two deltas, so a plain vertical
        // wheel also moves a horizontal list.
        if (vertical && !horizontal) { if (MathF.Abs(d.X) > MathF.Abs(d.Y)) d.Y = d.X; d.X = 0f; }
        if (horizontal && !vertical) { if (MathF.Abs(d.Y) > MathF.Abs(d.X)) d.X = d.Y; d.Y = 0f; }
        var pos = content.anchoredPosition + new Vector2(d.X, -d.Y) * scrollSensitivity;
        // Elastic content may pass the edge here, and LateUpdate pulls it back.
        if (movementType == MovementType.Clamped) pos += CalculateOffset(pos - content.anchoredPosition);
        SetContent(pos);
    }

    /// <summary>
    /// Grows ever more slowly with the overshoot and stays below viewSize, keeping the overshoot's
    /// sign.
    /// </summary>
    static float RubberDelta(float overStretch, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretch) * 0.55f / MathF.Max(1f, viewSize) + 1f)) * viewSize * MathF.Sign(overStretch);

    protected override void LateUpdate()
    {
        if (content == null) return;
        // Unscaled time keeps scrolling independent of the game's time scale.
        var dt = Time.unscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!dragging && (offset != Vector2.Zero || velocity != Vector2.Zero))
        {
            var pos = content.anchoredPosition;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var vel = axis == 0 ? velocity.X : velocity.Y;
                var p = axis == 0 ? pos.X : pos.Y;
                if (movementType == MovementType.Elastic && off != 0f)
                {
                    var target = p + off;
                    p = SmoothDamp(p, target, ref vel, elasticity, dt);
                    // The spring only creeps towards its target, so the last half unit is snapped;
                    // otherwise tiny moves would go on raising onValueChanged.
                    if (MathF.Abs(target - p) < 0.5f) { p = target; vel = 0f; }
                }
                else if (inertia)
                {
                    // Raising the rate to the power of dt makes the slowdown the same at any frame
                    // rate.
                    vel *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(vel) < 1f) vel = 0f;
                    p += vel * dt;
                }
                else vel = 0f;
                if (axis == 0) { pos.X = p; velocity.X = vel; } else { pos.Y = p; velocity.Y = vel; }
            }
            if (movementType == MovementType.Clamped)
            {
                var o = CalculateOffset(pos - content.anchoredPosition);
                pos += o;
            }
            SetContent(pos);
        }
        if (dragging && inertia && dt > 0f && hadPrev)
        {
            var v = (content.anchoredPosition - prevPosition) / dt;
            // Smooths the drag speed that the glide starts from after release: a frame of 1/60 s
            // blends in about 17% of the new reading, and one of 0.1 s or longer replaces the old
            // value.
            velocity = Vector2.Lerp(velocity, v, MathF.Min(1f, dt * 10f));
        }
        if (hadPrev && content.anchoredPosition != prevPosition)
        {
            UpdateScrollbars();
            onValueChanged.Invoke(normalizedPosition);
        }
        // Stored after the speed and change tests that need the old value, and after the
        // listeners, so a move made by a listener is not reported again.
        prevPosition = content.anchoredPosition;
        hadPrev = true;
    }

    void UpdateScrollbars()
    {
        var c = ContentBounds();
        var v = View.rect;
        if (horizontalScrollbar != null)
        {
            horizontalScrollbar.size = c.width > 0f ? Mathf.Clamp01(v.width / c.width) : 1f;
            // Set without notifying, so that following the content does not raise the scrollbar's
            // own change event.
            horizontalScrollbar.SetValueWithoutNotify(horizontalNormalizedPosition);
        }
        if (verticalScrollbar != null)
        {
            verticalScrollbar.size = c.height > 0f ? Mathf.Clamp01(v.height / c.height) : 1f;
            verticalScrollbar.SetValueWithoutNotify(verticalNormalizedPosition);
        }
    }

    static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        return target + (change + temp) * exp;
    }
}
