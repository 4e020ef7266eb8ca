using System.Numerics;

namespace RailStrike.Engine.UI;

public enum ImageType { Simple, Sliced, Filled, Tiled }
public enum FillMethod { Horizontal, Vertical, Radial90, Radial180, Radial360 }

/// <summary>Where a fill starts: horizontal fills from the left (0) or right (1), vertical from the bottom (0) or top (1), radial fills from the bottom (0), right (1), top (2) or left (3).</summary>
public static class FillOrigin
{
    public const int Left = 0, Right = 1;
    public const int Bottom = 0, Top = 1;
    public const int RadialBottom = 0, RadialRight = 1, RadialTop = 2, RadialLeft = 3;
}

/// <summary>
/// A picture or a plain colour filling the element's rectangle: simple (stretched, or fitted with
/// <see cref="preserveAspect"/>), sliced (nine-patch from the sprite's border), or filled (a part of it by
/// <see cref="fillAmount"/>, horizontally, vertically or around the centre). Without a sprite it draws its
/// colour, with rounded corners when <see cref="cornerRadius"/> is set.
/// </summary>
public class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public bool preserveAspect;
    public FillMethod fillMethod = FillMethod.Radial360;
    public int fillOrigin;
    public float fillAmount = 1f;
    public bool fillClockwise = true;
    /// <summary>Sliced images: border pixels per canvas unit (2 draws a frame made at twice the size with half-size corners).</summary>
    public float pixelsPerUnitMultiplier = 1f;
    /// <summary>Rounded corners (canvas units) for an image without a sprite.</summary>
    public float cornerRadius;

    /// <summary>The sprite by resource path; a missing picture is logged and the image keeps drawing its colour.</summary>
    public string spritePath
    {
        get => sprite?.path ?? "";
        set => sprite = string.IsNullOrEmpty(value) ? null : Sprite.Load(value);
    }

    /// <summary>Sizes the element to its sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (sprite == null || sprite.missing) return;
        var r = rectTransform;
        r.anchorMax = r.anchorMin;
        r.sizeDelta = sprite.size;
    }

    public override void ApplyStyle(string styleName)
    {
        var s = UITheme.Image(styleName);
        if (s == null) { Log.Warning($"theme: no image style \"{styleName}\" (on \"{name}\")"); return; }
        // What the template (or code) set itself wins: the style fills only the values still at their defaults.
        var keepColor = color != Color.White;
        if (s.sprite != null && sprite == null) spritePath = s.sprite;
        if (s.type is { } t && type == ImageType.Simple) type = t;
        if (s.color is { } c && !keepColor) color = c;
        if (s.radius is { } rad && cornerRadius == 0f) cornerRadius = rad;
        if (s.pixelsPerUnitMultiplier is { } ppu && pixelsPerUnitMultiplier == 1f) pixelsPerUnitMultiplier = ppu;
        if ((sprite == null || sprite.missing) && s.fallback is { } fb && !keepColor) color = fb;
    }

    internal override void Emit(UIDrawContext ctx)
    {
        var r = rectTransform;
        var rect = r.rect;
        var box = ctx.ToScreen(r.transform, rect, out var rotation);
        ctx.AddTarget(this, box);
        var tint = color;
        tint.a *= ctx.Alpha;
        if (tint.a <= 0.001f || box.size.X <= 0f || box.size.Y <= 0f) return;
        var pos = box.position;
        var size = box.size;
        // A picture a document named that is not there draws nothing (its colour is the picture's tint).
        if (sprite != null && sprite.missing) return;
        var drawable = sprite != null;
        if (!drawable)
        {
            if (type == ImageType.Filled && fillAmount < 1f) { EmitFilled(ctx, null, pos, size, tint); return; }
            if (cornerRadius > 0f) ctx.Add(new OverlayCommand(OverlayKind.RoundedRect, pos, size, tint, Order: ctx.Order, Param: cornerRadius * ctx.Scale));
            else ctx.Add(new OverlayCommand(OverlayKind.Rect, pos, size, tint, Order: ctx.Order));
            return;
        }
        switch (type)
        {
            case ImageType.Sliced when sprite!.border != Vector4.Zero:
                {
                    // Border on screen: sprite pixels over the multiplier, in canvas units, times the canvas scale.
                    var k = ctx.Scale / MathF.Max(0.01f, pixelsPerUnitMultiplier);
                    var src = sprite.border; // left, bottom, right, top in texture pixels
                    var b = src * k;
                    var fit = MathF.Min(1f, MathF.Min(size.X / MathF.Max(1e-3f, b.X + b.Z), size.Y / MathF.Max(1e-3f, b.Y + b.W)));
                    // The backend gets the texture's border (left, top, right, bottom) and screen pixels per texture pixel.
                    ctx.Add(new OverlayCommand(OverlayKind.NinePatch, pos, size, tint, Sprite: sprite.path, Order: ctx.Order,
                        Extra: new Vector4(src.X, src.W, src.Z, src.Y), Param: k * fit));
                    return;
                }
            case ImageType.Filled when fillAmount < 1f:
                EmitFilled(ctx, sprite, pos, size, tint);
                return;
        }
        if (preserveAspect && sprite!.width > 0 && sprite.height > 0)
        {
            var aspect = sprite.width / sprite.height;
            var fitted = size.X / size.Y > aspect ? new Vector2(size.Y * aspect, size.Y) : new Vector2(size.X, size.X / aspect);
            pos += (size - fitted) * 0.5f;
            size = fitted;
        }
        ctx.Add(new OverlayCommand(OverlayKind.Sprite, pos, size, tint, Sprite: sprite!.path, Rotation: rotation, Order: ctx.Order));
    }

    void EmitFilled(UIDrawContext ctx, Sprite? s, Vector2 pos, Vector2 size, Color tint)
    {
        var amount = Mathf.Clamp01(fillAmount);
        if (amount <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
                {
                    var horizontal = fillMethod == FillMethod.Horizontal;
                    // Source part in 0..1 from the top left; the origin decides which end stays.
                    Vector4 uv;
                    Vector2 p = pos, sz = size;
                    if (horizontal)
                    {
                        sz.X = size.X * amount;
                        if (fillOrigin == FillOrigin.Right) { p.X = pos.X + size.X - sz.X; uv = new Vector4(1f - amount, 0f, amount, 1f); }
                        else uv = new Vector4(0f, 0f, amount, 1f);
                    }
                    else
                    {
                        sz.Y = size.Y * amount;
                        // Bottom origin keeps the lower part; the overlay's y runs down.
                        if (fillOrigin == FillOrigin.Top) uv = new Vector4(0f, 0f, 1f, amount);
                        else { p.Y = pos.Y + size.Y - sz.Y; uv = new Vector4(0f, 1f - amount, 1f, amount); }
                    }
                    if (s == null) ctx.Add(new OverlayCommand(OverlayKind.Rect, p, sz, tint, Order: ctx.Order));
                    else ctx.Add(new OverlayCommand(OverlayKind.SpritePart, p, sz, tint, Sprite: s.path, Order: ctx.Order, Extra: uv));
                    return;
                }
            default:
                {
                    // Radial: start angle by origin (degrees, 0 = up, clockwise), the part of the turn by method.
                    var turn = fillMethod switch { FillMethod.Radial90 => 0.25f, FillMethod.Radial180 => 0.5f, _ => 1f };
                    var start = fillOrigin switch { FillOrigin.RadialRight => 90f, FillOrigin.RadialTop => 0f, FillOrigin.RadialLeft => 270f, _ => 180f };
                    ctx.Add(new OverlayCommand(OverlayKind.RadialFill, pos, size, tint, Sprite: s?.path, Order: ctx.Order,
                        Param: amount * turn, Rotation: start, Flags: fillClockwise ? OverlayFlags.None : OverlayFlags.CounterClockwise));
                    return;
                }
        }
    }
}

/// <summary>A picture without the pointer: a decoration that never blocks clicks (raw images of templates).</summary>
public sealed class RawImage : Image
{
    public RawImage() => raycastTarget = false;
}

/// <summary>A dimming colour over the whole canvas except this element's rectangle (a spotlight with a hole).</summary>
public sealed class HoleImage : Graphic
{
    public HoleImage() => color = new Color(0f, 0f, 0f, 0.7f);

    public override void ApplyStyle(string styleName)
    {
        if (UITheme.Image(styleName)?.color is { } c) color = c;
    }

    internal override void Emit(UIDrawContext ctx)
    {
        var hole = ctx.ToScreen(rectTransform.transform, rectTransform.rect, out _);
        var w = Runtime.Current.ScreenWidth;
        var h = ctx.ScreenHeight;
        var tint = color;
        tint.a *= ctx.Alpha;
        if (tint.a <= 0.001f) return;
        var x0 = Math.Clamp(hole.xMin, 0f, w);
        var x1 = Math.Clamp(hole.xMax, 0f, w);
        var y0 = Math.Clamp(hole.yMin, 0f, h);
        var y1 = Math.Clamp(hole.yMax, 0f, h);
        Add(ctx, new Rect(0f, 0f, w, y0), tint);
        Add(ctx, new Rect(0f, y1, w, h - y1), tint);
        Add(ctx, new Rect(0f, y0, x0, y1 - y0), tint);
        Add(ctx, new Rect(x1, y0, w - x1, y1 - y0), tint);
    }

    static void Add(UIDrawContext ctx, Rect r, Color c)
    {
        if (r.width <= 0f || r.height <= 0f) return;
        ctx.Add(new OverlayCommand(OverlayKind.Rect, r.position, r.size, c, Order: ctx.Order));
    }
}
