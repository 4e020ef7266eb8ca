/*
 * Builds tweeners for interface components out of a getter, a setter, an end value, a duration and
 * a matching lerp function. The lambdas capture the component, so a tweener reads and writes the
 * live property and keeps a reference to its component. Every tweener passes through On, which
 * ties it to that component and registers it. The text counter has no number to read back, so its
 * captured start parameter doubles as the current value. The extensions at the end find an
 * element's rectangle.
 */
using System.Numerics;

namespace RailStrike.Engine.UI;

/// <summary>Tweens of interface values: anchored positions and sizes, colours and fades, fill amounts, slider values, canvas-group alpha. Each targets its component.</summary>
public static class UITweens
{
    /// <summary>
    /// Sets the target before registering, so the tweener already carries its component when
    /// Register runs, then returns the same instance for the caller to configure further.
    /// </summary>
    static Tweener<T> On<T>(Tweener<T> t, object target)
    {
        t.target = target;
        t.Register();
        return t;
    }

    public static Tweener<Vector2> TweenAnchorPos(this RectTransform rt, Vector2 to, float duration) =>
        On(new Tweener<Vector2>(() => rt.anchoredPosition, v => rt.anchoredPosition = v, to, duration, Lerps.Vec2), rt);

    /// <summary>
    /// Y is read again at each write, so a Y tween can run alongside: from (10, 40), a step to 15
    /// writes (15, current Y).
    /// </summary>
    public static Tweener<float> TweenAnchorPosX(this RectTransform rt, float to, float duration) =>
        On(new Tweener<float>(() => rt.anchoredPosition.X, v => rt.anchoredPosition = new Vector2(v, rt.anchoredPosition.Y), to, duration, Lerps.Float), rt);

    public static Tweener<float> TweenAnchorPosY(this RectTransform rt, float to, float duration) =>
        On(new Tweener<float>(() => rt.anchoredPosition.Y, v => rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, v), to, duration, Lerps.Float), rt);

    public static Tweener<Vector2> TweenSizeDelta(this RectTransform rt, Vector2 to, float duration) =>
        On(new Tweener<Vector2>(() => rt.sizeDelta, v => rt.sizeDelta = v, to, duration, Lerps.Vec2), rt);

    /// <summary>
    /// Writes the whole colour, alpha included, so a TweenFade running on the same graphic competes
    /// for the alpha.
    /// </summary>
    public static Tweener<Color> TweenColor(this Graphic g, Color to, float duration) =>
        On(new Tweener<Color>(() => g.color, c => g.color = c, to, duration, Lerps.Color), g);

    public static Tweener<float> TweenFade(this Graphic g, float alpha, float duration) =>
        On(new Tweener<float>(() => g.color.a, a => g.SetAlpha(a), alpha, duration, Lerps.Float), g);

    public static Tweener<float> TweenFade(this CanvasGroup g, float alpha, float duration) =>
        On(new Tweener<float>(() => g.alpha, a => g.alpha = a, alpha, duration, Lerps.Float), g);

    public static Tweener<float> TweenFillAmount(this Image i, float to, float duration) =>
        On(new Tweener<float>(() => i.fillAmount, v => i.fillAmount = v, to, duration, Lerps.Float), i);

    public static Tweener<float> TweenValue(this Slider s, float to, float duration) =>
        On(new Tweener<float>(() => s.value, v => s.value = v, to, duration, Lerps.Float), s);

    /// <summary>Counts a text's number from one value to another (counters that count up).</summary>
    public static Tweener<float> TweenNumber(this Text t, float from, float to, float duration, Func<float, string> format) =>
        On(new Tweener<float>(() => from, v => { from = v; t.text = format(v); }, to, duration, Lerps.Float), t);
}

/// <summary>Handy ways to reach a UI element's pieces.</summary>
public static class UIExtensions
{
    /// <summary>The element's rectangle (added when the object has none).</summary>
    public static RectTransform rectTransform(this GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
    /// <summary>
    /// Goes through the game object's overload, so this too adds a missing rectangle.
    /// </summary>
    public static RectTransform rectTransform(this Component c) => c.gameObject.rectTransform();
}
