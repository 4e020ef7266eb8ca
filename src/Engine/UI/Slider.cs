/*
 * Turns a number into anchor positions of child rectangles, and pointer positions back into the
 * number. In both controls a value set in code or by dragging passes through the private Set,
 * which limits it, redraws with UpdateVisuals and only then raises onValueChanged if the stored
 * number changed. Pointer handlers first check IsInteractable from the base class. LateUpdate
 * catches fields changed directly: the slider compares against what it last wrote, while the
 * scrollbar simply writes its anchors again.
 */
using System.Numerics;

namespace RailStrike.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum shown by a fill rectangle and a handle; dragging sets it when interactable.</summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public float minValue;
    public float maxValue = 1f;
    public bool wholeNumbers;
    /// <summary>
    /// May hold an unclamped or fractional number until the first Set, which is why the getter of
    /// value rounds too.
    /// </summary>
    [Serialized] float m_Value;
    public UIEvent<float> onValueChanged = new();

    /// <summary>
    /// With no transition and no swap sprites, the base's ApplyLook returns at once, so the
    /// slider's graphic is left untinted.
    /// </summary>
    public Slider() => transition = Transition.None;

    public float value
    {
        get => wholeNumbers ? MathF.Round(m_Value) : m_Value;
        set => Set(value, true);
    }

    public float normalizedValue
    {
        // Also works when minValue is above maxValue: from 10 down to 0, a value of 7.5 gives (7.5
        // - 10) / (0 - 10) = 0.25. Equal bounds give 0 instead of a division by zero.
        get => MathF.Abs(maxValue - minValue) < 1e-9f ? 0f : Mathf.Clamp01((value - minValue) / (maxValue - minValue));
        set => this.value = minValue + (maxValue - minValue) * Mathf.Clamp01(value);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        // Math.Clamp throws when its lower bound exceeds the upper one, so the bounds are sorted
        // first.
        var clamped = Math.Clamp(v, MathF.Min(minValue, maxValue), MathF.Max(minValue, maxValue));
        if (wholeNumbers) clamped = MathF.Round(clamped);
        var changed = clamped != m_Value;
        m_Value = clamped;
        // Runs even for an unchanged number, and before the event, so listeners find the bar
        // already moved.
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(clamped);
    }

    protected override void Awake()
    {
        base.Awake();
        // Brings the stored number into range and draws it without telling listeners, as nobody
        // has changed the value yet.
        Set(m_Value, false);
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        if (!VisualsCurrent()) UpdateVisuals();
    }

    /// <summary>
    /// Covers the objects VisualsCurrent reads in the late update.
    /// </summary>
    internal override void PrefetchFrameData()
    {
        base.PrefetchFrameData();
        Prefetch.Object(fillRect, 2);
        Prefetch.Object(shownFilled, 2);
        Prefetch.Object(handleRect, 2);
    }

    // What the visuals were last set from and what was written, so that a late update finds a bar whose value,
    // parts and anchors are as it left them (an enemy's hidden bar, most frames) without writing it again.
    float shownValue = float.NaN;
    SliderDirection shownDirection;
    RectTransform? shownFill, shownHandle;
    /// <summary>
    /// Set only while the fill is shown through an Image's fillAmount; null means it is shown
    /// through its anchors.
    /// </summary>
    Image? shownFilled;
    Vector2 fillMin, fillMax, handleMin, handleMax;

    bool VisualsCurrent()
    {
        // NaN equals nothing, so the initial shownValue forces a first write. Comparing the
        // normalized value also catches a changed minValue or maxValue.
        if (normalizedValue != shownValue || direction != shownDirection
            || !ReferenceEquals(fillRect, shownFill) || !ReferenceEquals(handleRect, shownHandle)) return false;
        if (fillRect != null && !fillRect.destroyed)
        {
            if (shownFilled != null)
            {
                if (shownFilled.destroyed || shownFilled.type != ImageType.Filled || shownFilled.fillAmount != shownValue) return false;
            }
            else if (fillRect.anchorMin != fillMin || fillRect.anchorMax != fillMax) return false;
        }
        return handleRect == null || handleRect.destroyed || (handleRect.anchorMin == handleMin && handleRect.anchorMax == handleMax);
    }

    /// <summary>Moves the fill's and the handle's anchors to the value.</summary>
    public void UpdateVisuals()
    {
        var n = normalizedValue;
        var reverse = direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        var axis = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;
        if (fillRect != null && !fillRect.destroyed)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // The fill spans its parent, with one edge moved. At n = 0.25, LeftToRight covers 0 to
            // 0.25 and RightToLeft covers 0.75 to 1.
            if (reverse) Set(ref min, axis, 1f - n); else Set(ref max, axis, n);
            shownFilled = null;
            if (fillRect.gameObject.GetComponent<Image>() is { type: ImageType.Filled } filled) { filled.fillAmount = n; shownFilled = filled; }
            else { fillRect.anchorMin = min; fillRect.anchorMax = max; }
            // Read back rather than copied from min and max, because a Filled image leaves the
            // anchors untouched.
            fillMin = fillRect.anchorMin;
            fillMax = fillRect.anchorMax;
        }
        if (handleRect != null && !handleRect.destroyed)
        {
            // Starts from the current anchors so that the handle's placement across the bar
            // survives; along the bar both anchors meet at one point.
            var min = handleRect.anchorMin;
            var max = handleRect.anchorMax;
            var at = reverse ? 1f - n : n;
            Set(ref min, axis, at);
            Set(ref max, axis, at);
            handleRect.anchorMin = min;
            handleRect.anchorMax = max;
            handleMin = min;
            handleMax = max;
        }
        shownValue = n;
        shownDirection = direction;
        shownFill = fillRect;
        shownHandle = handleRect;
    }

    static void Set(ref Vector2 v, int axis, float value)
    {
        if (axis == 0) v.X = value; else v.Y = value;
    }

    public override void OnPointerDown(PointerEventData e)
    {
        // The base ignores a press when not interactable but returns nothing to say so, hence the
        // second check before the value jumps to the pointer.
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e.position);
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) SetFromPointer(e.position);
    }

    void SetFromPointer(Vector2 screen)
    {
        // Anchors are fractions of the parent, so the pointer is measured in the handle's parent,
        // then the fill's, and in the slider's own rectangle only if neither is found.
        var area = (handleRect?.transform.parent?.gameObject.GetComponent<RectTransform>()) ?? (fillRect?.transform.parent?.gameObject.GetComponent<RectTransform>()) ?? gameObject.GetComponent<RectTransform>();
        if (area == null) return;
        var local = area.ScreenToLocal(screen);
        var r = area.rect;
        var horizontal = direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        // With xMin = -100 and width 200, a local X of -50 gives 0.25, which RightToLeft turns
        // into 0.75. The lower limit on the length prevents division by zero.
        var t = horizontal ? (local.X - r.xMin) / MathF.Max(1e-4f, r.width) : (local.Y - r.yMin) / MathF.Max(1e-4f, r.height);
        if (direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1f - t;
        normalizedValue = Mathf.Clamp01(t);
    }
}

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A bar whose handle shows a position (<see cref="value"/>, 0..1) and a visible part (<see cref="size"/>); dragging the handle moves it.</summary>
public class Scrollbar : Selectable, IDragHandler, IBeginDragHandler, IInitializePotentialDragHandler
{
    public RectTransform? handleRect;
    public ScrollbarDirection direction = ScrollbarDirection.LeftToRight;
    [Serialized] float m_Value;
    [Serialized] float m_Size = 0.2f;
    public int numberOfSteps;
    public UIEvent<float> onValueChanged = new();

    /// <summary>
    /// From the handle's centre to the point where it was grabbed; keeps the handle from jumping
    /// under the pointer when a drag starts.
    /// </summary>
    Vector2 grabOffset;

    public float value
    {
        get
        {
            var v = m_Value;
            // Snaps on reading only; m_Value keeps the exact position. With 5 steps, 0.3 becomes
            // Round(1.2) / 4 = 0.25. One step or fewer means continuous.
            if (numberOfSteps > 1) v = MathF.Round(v * (numberOfSteps - 1)) / (numberOfSteps - 1);
            return v;
        }
        set => Set(value, true);
    }

    public float size
    {
        get => m_Size;
        set { m_Size = Mathf.Clamp01(value); UpdateVisuals(); }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    void Set(float v, bool notify)
    {
        var c = Mathf.Clamp01(v);
        var changed = c != m_Value;
        m_Value = c;
        UpdateVisuals();
        // The change is judged on the exact position, but listeners receive the snapped one.
        if (changed && notify) onValueChanged.Invoke(value);
    }

    bool Horizontal => direction is ScrollbarDirection.LeftToRight or ScrollbarDirection.RightToLeft;
    bool Reverse => direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    public void UpdateVisuals()
    {
        if (handleRect == null || handleRect.destroyed) return;
        var v = Reverse ? 1f - value : value;
        // The handle travels only the part it does not fill: at value 0.5 and size 0.2 it covers
        // 0.4 to 0.6, and at value 1 it ends exactly at 1.
        var start = v * (1f - m_Size);
        var min = handleRect.anchorMin;
        var max = handleRect.anchorMax;
        if (Horizontal) { min.X = start; max.X = start + m_Size; } else { min.Y = start; max.Y = start + m_Size; }
        handleRect.anchorMin = min;
        handleRect.anchorMax = max;
    }

    protected override void LateUpdate()
    {
        base.LateUpdate();
        UpdateVisuals();
    }

    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;

    public void OnBeginDrag(PointerEventData e)
    {
        // A press outside the handle leaves the offset at zero, so dragging centres the handle on
        // the pointer.
        grabOffset = Vector2.Zero;
        if (handleRect != null && handleRect.ContainsScreenPoint(e.pressPosition))
            grabOffset = handleRect.ScreenToLocal(e.pressPosition) - handleRect.rect.center;
    }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable() || handleRect == null) return;
        var area = handleRect.transform.parent?.gameObject.GetComponent<RectTransform>();
        if (area == null) return;
        var local = area.ScreenToLocal(e.position) - grabOffset;
        var r = area.rect;
        var span = (Horizontal ? r.width : r.height) * (1f - m_Size);
        // A handle as long as the bar has nowhere to go, and the division below would be by zero.
        if (span <= 0f) return;
        var handleLen = (Horizontal ? r.width : r.height) * m_Size;
        // Inverse of UpdateVisuals: on a length of 100 with size 0.2, a handle centre at 50 gives
        // (50 - 10) / 80 = 0.5. Results outside 0..1 are clamped by Set.
        var t = ((Horizontal ? local.X - r.xMin : local.Y - r.yMin) - handleLen * 0.5f) / span;
        value = Reverse ? 1f - t : t;
    }
}
