using Engine.Tweening;
using System.Numerics;

namespace Engine.UI;

/// <summary>Something drawn on a canvas: a rectangle with a colour, optionally a raycast target.</summary>
public abstract class Graphic : Behaviour
{
    [SerializeField] protected Color _color = Color.white;
    public bool raycastTarget = true;
    /// <summary>Shader and named parameters used to draw this graphic (null: the default).</summary>
    public Material material;

    public virtual Color color { get => _color; set => _color = value; }
    /// <summary>Multiplies the colour when drawn: a control's state look (pressed, disabled) sets it.</summary>
    public Color tintColor { get; set; } = Color.white;
    /// <summary>Colour as drawn: the colour times the state tint.</summary>
    public Color drawColor => _color * tintColor;
    public RectTransform rectTransform => transform as RectTransform;

    public Canvas canvas
    {
        get
        {
            for (Transform p = transform; p != null; p = p.parent)
                if (p.GetComponent<Canvas>() is { } c && c.enabled) return c;
            return null;
        }
    }

    protected override void Awake()
    {
        if (transform is not RectTransform)
            throw new InvalidOperationException($"{GetType().Name} on '{name}' needs a RectTransform: create the object with typeof(RectTransform).");
    }

    /// <summary>True when a screen point (already in this graphic's local space) counts as a hit.</summary>
    public virtual bool Raycast(Vector2 localPoint) => rectTransform.rect.Contains(localPoint);

    protected internal abstract void Draw(UiDrawContext ctx);

    public void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale)
    {
        Tween.To(() => color.a, a => color = color.WithAlpha(a), alpha, duration)
            .SetEase(Ease.Linear).SetUpdate(ignoreTimeScale).SetTarget(this);
    }
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }

/// <summary>Fill origins: Horizontal uses Left/Right, Vertical Bottom/Top, Radial360 Bottom/Right/Top/Left.</summary>
public enum FillOrigin { Left = 0, Right = 1, Bottom = 2, Top = 3 }

/// <summary>A sprite (or a plain colour without one) drawn simple, nine-sliced or filled.</summary>
public class Image : Graphic
{
    public Sprite sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    public FillOrigin fillOrigin = FillOrigin.Left;
    public bool fillClockwise = true;
    [SerializeField] float _fillAmount = 1f;
    public bool preserveAspect;
    /// <summary>Scales sliced borders (1: border pixels are canvas units at 100 pixels per unit).</summary>
    public float pixelsPerUnitMultiplier = 1f;

    public float fillAmount { get => _fillAmount; set => _fillAmount = Mathf.Clamp01(value); }

    /// <summary>Sizes the rectangle to the sprite's pixels.</summary>
    public void SetNativeSize()
    {
        if (sprite == null) return;
        var rt = rectTransform;
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(sprite.rect.width, sprite.rect.height) * (100f / sprite.pixelsPerUnit);
    }

    /// <summary>The drawn rectangle in local space (narrowed by preserveAspect).</summary>
    public Rect drawRect
    {
        get
        {
            var r = rectTransform.rect;
            if (!preserveAspect || sprite == null || sprite.rect.height <= 0f || r.height <= 0f) return r;
            float spriteAspect = sprite.rect.width / sprite.rect.height;
            float rectAspect = r.width / r.height;
            var pv = rectTransform.pivot;
            if (spriteAspect > rectAspect)
            {
                float h = r.width / spriteAspect;
                return new Rect(r.x, r.y + (r.height - h) * pv.Y, r.width, h);
            }
            float w = r.height * spriteAspect;
            return new Rect(r.x + (r.width - w) * pv.X, r.y, w, r.height);
        }
    }

    protected internal override void Draw(UiDrawContext ctx)
    {
        var tex = sprite?.texture ?? Texture2D.whiteTexture;
        var uv = UvRect();
        var r = drawRect;
        var c = ctx.Tint(drawColor);
        if (c.a <= 0f) return;
        switch (type)
        {
            case ImageType.Sliced when sprite != null && sprite.border != Vector4.Zero:
                DrawSliced(ctx, tex, r, uv, c);
                break;
            case ImageType.Filled:
                DrawFilled(ctx, tex, r, uv, c);
                break;
            default:
                ctx.Quad(rectTransform, r, tex, uv, c);
                break;
        }
    }

    // u0, v0 (top) .. u1, v1 (bottom) of the sprite in the texture.
    Rect UvRect()
    {
        if (sprite == null) return new Rect(0, 0, 1, 1);
        var t = sprite.texture;
        return new Rect(sprite.rect.x / t.width, sprite.rect.y / t.height, sprite.rect.width / t.width, sprite.rect.height / t.height);
    }

    void DrawSliced(UiDrawContext ctx, Texture2D tex, Rect r, Rect uv, Color c)
    {
        var b = sprite.border; // left, bottom, right, top in pixels
        float k = 100f / sprite.pixelsPerUnit * (pixelsPerUnitMultiplier > 0f ? pixelsPerUnitMultiplier : 1f);
        float l = b.X * k, bo = b.Y * k, ri = b.Z * k, to = b.W * k;
        // Borders shrink evenly when the rectangle is smaller than both together.
        if (l + ri > r.width && l + ri > 0f) { float s = r.width / (l + ri); l *= s; ri *= s; }
        if (bo + to > r.height && bo + to > 0f) { float s = r.height / (bo + to); bo *= s; to *= s; }
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + l, r.xMax - ri, r.xMax };
        Span<float> ys = stackalloc float[] { r.yMin, r.yMin + bo, r.yMax - to, r.yMax };
        float tw = sprite.rect.width, th = sprite.rect.height;
        Span<float> us = stackalloc float[] { uv.x, uv.x + uv.width * (b.X / tw), uv.x + uv.width * (1 - b.Z / tw), uv.x + uv.width };
        // Texture rows go down, local y goes up: v of the bottom edge is the larger one.
        Span<float> vs = stackalloc float[] { uv.y + uv.height, uv.y + uv.height * (1 - b.Y / th), uv.y + uv.height * (b.W / th), uv.y };
        for (int iy = 0; iy < 3; iy++)
            for (int ix = 0; ix < 3; ix++)
            {
                var cell = Rect.MinMaxRect(xs[ix], ys[iy], xs[ix + 1], ys[iy + 1]);
                if (cell.width <= 0f || cell.height <= 0f) continue;
                var cuv = Rect.MinMaxRect(us[ix], vs[iy + 1], us[ix + 1], vs[iy]);
                ctx.Quad(rectTransform, cell, tex, cuv, c);
            }
    }

    void DrawFilled(UiDrawContext ctx, Texture2D tex, Rect r, Rect uv, Color c)
    {
        float f = _fillAmount;
        if (f <= 0f) return;
        if (fillMethod == FillMethod.Horizontal)
        {
            bool fromRight = fillOrigin == FillOrigin.Right;
            var part = fromRight ? Rect.MinMaxRect(r.xMax - r.width * f, r.yMin, r.xMax, r.yMax) : new Rect(r.x, r.y, r.width * f, r.height);
            var puv = fromRight ? Rect.MinMaxRect(uv.xMax - uv.width * f, uv.y, uv.xMax, uv.yMax) : new Rect(uv.x, uv.y, uv.width * f, uv.height);
            ctx.Quad(rectTransform, part, tex, puv, c);
            return;
        }
        if (fillMethod == FillMethod.Vertical)
        {
            bool fromTop = fillOrigin == FillOrigin.Top;
            var part = fromTop ? Rect.MinMaxRect(r.xMin, r.yMax - r.height * f, r.xMax, r.yMax) : new Rect(r.x, r.y, r.width, r.height * f);
            var puv = fromTop ? new Rect(uv.x, uv.y, uv.width, uv.height * f) : Rect.MinMaxRect(uv.x, uv.yMax - uv.height * f, uv.xMax, uv.yMax);
            ctx.Quad(rectTransform, part, tex, puv, c);
            return;
        }
        DrawRadial(ctx, tex, r, uv, c, f);
    }

    void DrawRadial(UiDrawContext ctx, Texture2D tex, Rect r, Rect uv, Color c, float f)
    {
        // Angles in degrees, counter-clockwise from +x; the sweep starts at the origin's edge.
        float start = fillOrigin switch { FillOrigin.Right => 0f, FillOrigin.Top => 90f, FillOrigin.Left => 180f, _ => 270f };
        float sweep = 360f * f * (fillClockwise ? -1f : 1f);
        var center = r.center;
        Span<Vector2> pts = stackalloc Vector2[16];
        int n = 0;
        pts[n++] = RayToRect(r, center, start);
        // Split at the corners so each piece of the outline is straight.
        Span<float> corners = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            var corner = i switch { 0 => new Vector2(r.xMax, r.yMax), 1 => new Vector2(r.xMin, r.yMax), 2 => new Vector2(r.xMin, r.yMin), _ => new Vector2(r.xMax, r.yMin) };
            corners[i] = MathF.Atan2(corner.Y - center.Y, corner.X - center.X) * Mathf.Rad2Deg;
        }
        float dir = MathF.Sign(sweep), total = MathF.Abs(sweep);
        // Walk the corner angles in the sweep's direction.
        Span<float> offsets = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            float d = (corners[i] - start) * dir;
            d %= 360f; if (d < 0f) d += 360f;
            offsets[i] = d;
        }
        offsets.Sort();
        foreach (var d in offsets)
            if (d > 0f && d < total) pts[n++] = RayToRect(r, center, start + d * dir);
        pts[n++] = RayToRect(r, center, start + sweep);

        // Each fan piece is drawn as a quad with its last corner repeated (a triangle).
        var m = rectTransform;
        for (int i = 0; i + 1 < n; i++)
        {
            var a = ctx.ToBackend(m, center);
            var b = ctx.ToBackend(m, pts[i]);
            var d = ctx.ToBackend(m, pts[i + 1]);
            ctx.backend.DrawQuad(tex, a, b, d, d, Uv(r, uv, center), Uv(r, uv, pts[i]), Uv(r, uv, pts[i + 1]), Uv(r, uv, pts[i + 1]), c);
        }
    }

    static Vector2 Uv(Rect r, Rect uv, Vector2 local)
    {
        float u = (local.X - r.x) / r.width, v = (local.Y - r.y) / r.height;
        return new Vector2(uv.x + uv.width * u, uv.y + uv.height * (1f - v));
    }

    static Vector2 RayToRect(Rect r, Vector2 c, float degrees)
    {
        float a = degrees * Mathf.Deg2Rad;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float tx = MathF.Abs(d.X) > 1e-6f ? (r.width / 2f) / MathF.Abs(d.X) : float.PositiveInfinity;
        float ty = MathF.Abs(d.Y) > 1e-6f ? (r.height / 2f) / MathF.Abs(d.Y) : float.PositiveInfinity;
        return c + d * MathF.Min(tx, ty);
    }
}
