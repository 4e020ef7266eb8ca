using System.Numerics;

namespace RailStrike.Engine.UI;

/// <summary>
/// Something an interface element draws (an image or a text): a colour, whether the pointer can hit it, and a
/// theme style taken when it wakes. Graphics draw in hierarchy order within their canvas; the pointer hits the
/// last one drawn under it.
/// </summary>
public abstract class Graphic : Behaviour
{
    public Color color = Color.White;
    public bool raycastTarget = true;
    /// <summary>Name of a theme style (<see cref="UITheme"/>); empty for none.</summary>
    public string style = "";

    RectTransform? rt;

    public RectTransform rectTransform => rt != null && !rt.destroyed ? rt : (rt = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>());

    public Canvas? canvas => gameObject.GetComponentInParent<Canvas>();

    protected override void Awake()
    {
        if (style.Length > 0) ApplyStyle(style);
    }

    /// <summary>Takes the named theme style now.</summary>
    public abstract void ApplyStyle(string styleName);

    /// <summary>The colour with its alpha set.</summary>
    public void SetAlpha(float a)
    {
        var c = color;
        c.a = a;
        color = c;
    }

    /// <summary>Adds this graphic's draw commands (and its pointer target) for this frame.</summary>
    internal abstract void Emit(UIDrawContext ctx);

    /// <summary>Whether the pointer may hit this graphic at the screen point (the rectangle test is done already).</summary>
    public virtual bool IsRaycastLocationValid(Vector2 screenPoint) => true;
}
