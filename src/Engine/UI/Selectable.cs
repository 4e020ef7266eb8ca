using System.Numerics;

namespace RailStrike.Engine.UI;

public enum Transition { None, ColorTint, SpriteSwap }

/// <summary>
/// The base of the controls: interactable or not (also through the canvas groups above), and the look of its
/// target graphic when normal, pressed or disabled (colour tint and/or sprite swap). While pressed the control
/// draws its subtree a little smaller (<see cref="pressedScale"/>) without changing its transform.
/// </summary>
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    public bool interactable = true;
    public Graphic? targetGraphic;
    public Transition transition = Transition.ColorTint;
    public Color normalColor = Color.White;
    public Color highlightedColor = Color.White;
    public Color pressedColor = new(0.82f, 0.82f, 0.82f);
    public Color disabledColor = new(0.55f, 0.55f, 0.55f, 0.75f);
    public Sprite? pressedSprite;
    public Sprite? disabledSprite;
    /// <summary>Visual scale while held down (1 for none).</summary>
    public float pressedScale = 0.95f;

    Sprite? normalSprite;
    bool normalSpriteKnown;
    Color? baseColor;
    Color lastWritten;
    protected bool isPointerDown;
    protected bool isPointerInside;
    float visual = 1f;

    /// <summary>The current press scale the drawing applies to the subtree.</summary>
    public float VisualScale => visual;

    /// <summary>Interactable itself and under every canvas group above.</summary>
    public bool IsInteractable()
    {
        if (!interactable) return false;
        for (var t = transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g == null || !g.enabled) continue;
            if (!g.interactable) return false;
            if (g.ignoreParentGroups) break;
        }
        return true;
    }

    protected override void Awake()
    {
        targetGraphic ??= gameObject.GetComponent<Graphic>();
    }

    protected override void OnDisable()
    {
        isPointerDown = false;
        isPointerInside = false;
        visual = 1f;
        ApplyLook(instant: true);
    }

    protected override void LateUpdate()
    {
        var want = isPointerDown && isPointerInside && IsInteractable() ? pressedScale : 1f;
        // Eases towards the target in real time, so pressed looks work while the game is paused.
        var step = Time.unscaledDeltaTime * 12f;
        visual = MathF.Abs(want - visual) < 0.002f ? want : visual + (want - visual) * Mathf.Clamp01(step);
        ApplyLook(instant: false);
    }

    void ApplyLook(bool instant)
    {
        // Without a tint or a sprite to swap the look never changes: nothing to read (a bar's slider, every frame).
        if (transition == Transition.None && pressedSprite == null && disabledSprite == null) return;
        if (targetGraphic == null || targetGraphic.destroyed) return;
        var interact = IsInteractable();
        var pressed = isPointerDown && isPointerInside && interact;
        if (transition == Transition.ColorTint || (transition == Transition.SpriteSwap && targetGraphic is not Image))
        {
            // A colour set by other code since the last look becomes the base the tint applies to.
            if (baseColor == null || targetGraphic.color != lastWritten) baseColor = targetGraphic.color;
            var tint = !interact ? disabledColor : pressed ? pressedColor : isPointerInside ? highlightedColor : normalColor;
            var b = baseColor.Value;
            var c = new Color(b.r * tint.r, b.g * tint.g, b.b * tint.b, b.a * tint.a);
            targetGraphic.color = c;
            lastWritten = c;
        }
        if (targetGraphic is Image img && (pressedSprite != null || disabledSprite != null))
        {
            if (!normalSpriteKnown) { normalSprite = img.sprite; normalSpriteKnown = true; }
            img.sprite = !interact && disabledSprite != null ? disabledSprite : pressed && pressedSprite != null ? pressedSprite : normalSprite;
        }
        _ = instant;
    }

    /// <summary>Tells the control that its graphic's colour was changed on purpose (the tint applies on top of the new one).</summary>
    public void SetBaseColor(Color c) => baseColor = c;

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (!IsInteractable()) return;
        isPointerDown = true;
        isPointerInside = true;
    }

    public virtual void OnPointerUp(PointerEventData e) => isPointerDown = false;
    public virtual void OnPointerEnter(PointerEventData e) => isPointerInside = true;
    public virtual void OnPointerExit(PointerEventData e) => isPointerInside = false;
}

/// <summary>A control that raises <see cref="onClick"/> when pressed and released over it.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent onClick = new();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        onClick.Invoke();
    }

    /// <summary>Clicks the button as a tap would (for bots and keys); nothing when it is not interactable.</summary>
    public void Press()
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        onClick.Invoke();
    }
}

/// <summary>An on/off control; in a <see cref="ToggleGroup"/> at most one is on.</summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public bool isOnInitially;
    public Graphic? graphic;
    public ToggleGroup? group;
    public UIEvent<bool> onValueChanged = new();

    bool on;
    bool initialised;

    public bool isOn
    {
        get { Init(); return on; }
        set => Set(value, true);
    }

    void Init()
    {
        if (initialised) return;
        initialised = true;
        on = isOnInitially;
    }

    protected override void Awake()
    {
        base.Awake();
        Init();
        ShowGraphic();
    }

    protected override void OnEnable()
    {
        if (group != null) group.Register(this);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        group?.Unregister(this);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    void Set(bool value, bool notify)
    {
        Init();
        if (on == value) return;
        if (!value && group != null && !group.allowSwitchOff && group.IsOnlyOn(this) && isActiveAndEnabled) return;
        on = value;
        if (on && group != null) group.NotifyToggleOn(this, notify);
        ShowGraphic();
        if (notify) onValueChanged.Invoke(on);
    }

    void ShowGraphic()
    {
        if (graphic != null && !graphic.destroyed) graphic.gameObject.SetActive(on);
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        isOn = !isOn;
    }
}

/// <summary>Keeps at most one of its toggles on; with <see cref="allowSwitchOff"/> off, one stays on.</summary>
public sealed class ToggleGroup : Behaviour
{
    public bool allowSwitchOff;
    readonly List<Toggle> toggles = new();

    internal void Register(Toggle t)
    {
        if (!toggles.Contains(t)) toggles.Add(t);
    }

    internal void Unregister(Toggle t) => toggles.Remove(t);

    internal bool IsOnlyOn(Toggle t) => toggles.Count(x => x.isOn) == 1 && t.isOn;

    internal void NotifyToggleOn(Toggle t, bool notify)
    {
        foreach (var other in toggles.ToArray())
        {
            if (ReferenceEquals(other, t) || !other.isOn) continue;
            if (notify) other.isOn = false; else other.SetIsOnWithoutNotify(false);
        }
    }

    public bool AnyTogglesOn() => toggles.Any(t => t.isOn);
    public IEnumerable<Toggle> ActiveToggles() => toggles.Where(t => t.isOn);
    public void SetAllTogglesOff()
    {
        var keep = allowSwitchOff;
        allowSwitchOff = true;
        foreach (var t in toggles.ToArray()) t.isOn = false;
        allowSwitchOff = keep;
    }
}

/// <summary>Clips its children to its rectangle (drawing and the pointer alike).</summary>
public sealed class RectMask : Behaviour { }
