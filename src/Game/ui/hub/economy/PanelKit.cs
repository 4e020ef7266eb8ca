using System.Numerics;
using RailStrike.Engine;
using RailStrike.Engine.UI;

namespace RailStrike.Game;

/// <summary>
/// Small builders for the hub's economy panels: elements placed in canvas units (1920×1080, y up) around a point of
/// their parent, themed images and texts, buttons with the pressed scale, and the framed panel with its backdrop,
/// heading, close button and the window's open/close motion.
/// </summary>
static class PanelKit
{
    public static readonly Vector2 Center = new(0.5f, 0.5f);

    public static GameObject Node(Transform parent, string name, Vector2 pos, Vector2 size, Vector2? anchor = null)
    {
        var go = new GameObject(name) { layer = 5 };
        var rt = go.AddComponent<RectTransform>();
        go.transform.SetParent(parent, false);
        var a = anchor ?? Center;
        rt.anchorMin = a;
        rt.anchorMax = a;
        rt.pivot = Center;
        rt.anchoredPosition = pos;
        rt.sizeDelta = size;
        return go;
    }

    public static GameObject Stretch(Transform parent, string name)
    {
        var go = Node(parent, name, Vector2.Zero, Vector2.Zero);
        var rt = go.GetComponent<RectTransform>()!;
        rt.anchorMin = Vector2.Zero;
        rt.anchorMax = Vector2.One;
        return go;
    }

    public static Image Img(GameObject go, string? style = null, string? sprite = null, Color? color = null)
    {
        var img = go.AddComponent<Image>();
        if (style != null)
        {
            img.style = style;
            img.ApplyStyle(style);
        }
        if (sprite != null)
        {
            img.sprite = Sprite.Load(sprite);
            img.preserveAspect = true;
        }
        if (color is { } c) img.color = c;
        return img;
    }

    public static Image Picture(Transform parent, string name, string sprite, Vector2 pos, Vector2 size) =>
        Img(Node(parent, name, pos, size), sprite: sprite);

    public static Text Txt(Transform parent, string name, string text, string style, Vector2 pos, Vector2 size,
        TextAnchor align = TextAnchor.MiddleCenter, int? fontSize = null, Color? color = null)
    {
        var t = Node(parent, name, pos, size).AddComponent<Text>();
        t.style = style;
        t.ApplyStyle(style);
        t.text = text;
        t.alignment = align;
        if (fontSize is { } f) t.fontSize = f;
        if (color is { } c) t.color = c;
        return t;
    }

    public static Button Btn(Transform parent, string name, string style, string label, Vector2 pos, Vector2 size, Action onClick, int fontSize = 44)
    {
        var go = Node(parent, name, pos, size);
        var img = Img(go, style);
        var b = go.AddComponent<Button>();
        b.targetGraphic = img;
        b.pressedScale = 0.95f;
        b.onClick.AddListener(onClick);
        if (label.Length > 0) Txt(go.transform, "Text", label, "button", Vector2.Zero, size, fontSize: fontSize);
        return b;
    }

    /// <summary>
    /// A framed hub panel: a full-screen root (inactive until shown) holding the dimming backdrop and the frame with
    /// its heading and close button; the root fades and scales in and out by the window motion.
    /// </summary>
    public static (GameObject root, Transform frame, Animator anim) Panel(Transform hub, string name, string title, Vector2 size, Action onClose)
    {
        var root = Stretch(hub, name);
        root.SetActive(false);
        root.AddComponent<CanvasGroup>();
        var anim = root.AddComponent<Animator>();
        anim.runtimeAnimatorController = AnimatorController.Load("Animators/UI/Window");
        var back = Stretch(root.transform, "Backdrop");
        Img(back, "backdrop");
        var frame = Node(root.transform, "Frame", Vector2.Zero, size);
        Img(frame, "panel");
        var header = Node(frame.transform, "Header", new Vector2(0, size.Y / 2 - 60), new Vector2(size.X - 60, 96));
        Img(header, "header");
        Txt(header.transform, "Title", title, "heading", Vector2.Zero, new Vector2(size.X - 200, 96), fontSize: 52);
        var close = Btn(frame.transform, "Close", "buttonRed", "X", new Vector2(size.X / 2 - 20, size.Y / 2 - 20), new Vector2(96, 96), onClose, 52);
        close.transform.SetAsLastSibling();
        return (root, frame.transform, anim);
    }

    public static Color Rgb(string hex) => UITheme.ColorOf(hex, Color.White);
}
