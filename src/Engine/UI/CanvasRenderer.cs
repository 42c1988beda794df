/*
 * Draws the UI by walking canvas trees and handing quads and triangles to a graphics backend.
 * DrawAll releases retired glyph textures, sorts the canvases that draw as units, then calls Begin
 * and the recursive DrawNode for each. Graphics receive the shared UiDrawContext, which converts
 * world positions to backend pixels and carries the inherited alpha and clip. Because one context
 * serves the whole walk, DrawNode must restore what it changed before returning, or siblings would
 * inherit it. The static lists are reused between calls too.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>State handed to graphics while a canvas draws: the backend, the mapping to backend pixels,
/// the inherited alpha and the current clip.</summary>
public sealed class UiDrawContext
{
    public IGraphicsBackend backend { get; internal set; }
    public Canvas canvas { get; internal set; }
    /// <summary>
    /// Null selects the overlay mapping, where world X and Y already are screen pixels.
    /// </summary>
    internal Camera camera;
    internal float alpha = 1f;
    /// <summary>
    /// Meaningful only while clipping is true; Begin resets the flag and leaves this rectangle as
    /// it was.
    /// </summary>
    internal Rect clip;
    internal bool clipping;
    /// <summary>
    /// Backend pixels per screen pixel: a backend 540 wide for a 1080 wide screen gives _sx = 0.5.
    /// </summary>
    float _sx, _sy;

    /// <summary>
    /// Must run before a canvas is drawn, since the camera and scale used by ToBackend come from
    /// here. The Math.Max calls keep a zero-sized screen from dividing by zero.
    /// </summary>
    internal void Begin(IGraphicsBackend g, Canvas c)
    {
        backend = g;
        canvas = c;
        camera = c.eventCamera;
        alpha = 1f;
        clipping = false;
        _sx = g.width / (float)Math.Max(1, Screen.width);
        _sy = g.height / (float)Math.Max(1, Screen.height);
    }

    public Color Tint(Color c) => new(c.r, c.g, c.b, c.a * alpha);

    /// <summary>World point to backend pixels (origin top left).</summary>
    public Vector2 ToBackend(Vector3 world)
    {
        Vector2 s = camera == null ? new Vector2(world.X, world.Y) : RectTransformUtility.WorldToScreenPoint(camera, world);
        // Screen Y grows upwards and backend Y downwards, hence the flip: on a screen 1920 high, y
        // = 1920 maps to 0 and y = 0 to the bottom edge.
        return new Vector2(s.X * _sx, (Screen.height - s.Y) * _sy);
    }

    public Vector2 ToBackend(Transform t, Vector2 local) => ToBackend(t.TransformPoint(new Vector3(local, 0f)));

    /// <summary>Backend pixels per local unit of <paramref name="t"/> (for crisp text).</summary>
    public float PixelScale(Transform t)
    {
        // Measures how long one local unit along Y becomes after mapping, so rotation does not
        // matter but a different X scale is not seen.
        var a = ToBackend(t, Vector2.Zero);
        var b = ToBackend(t, new Vector2(0f, 1f));
        return Vector2.Distance(a, b);
    }

    /// <summary>A local rectangle of <paramref name="t"/> with a texture region (uv.y is the top row).</summary>
    public void Quad(Transform t, Rect local, Texture2D texture, Rect uv, Color tint)
    {
        // Each corner is transformed separately, so rotated elements keep their shape. Local yMax
        // is the top edge and is paired with uv.yMin.
        var m = t.localToWorldMatrix;
        var tl = ToBackend(Vector3.Transform(new Vector3(local.xMin, local.yMax, 0), m));
        var tr = ToBackend(Vector3.Transform(new Vector3(local.xMax, local.yMax, 0), m));
        var br = ToBackend(Vector3.Transform(new Vector3(local.xMax, local.yMin, 0), m));
        var bl = ToBackend(Vector3.Transform(new Vector3(local.xMin, local.yMin, 0), m));
        backend.DrawQuad(texture, tl, tr, br, bl,
            new Vector2(uv.xMin, uv.yMin), new Vector2(uv.xMax, uv.yMin),
            new Vector2(uv.xMax, uv.yMax), new Vector2(uv.xMin, uv.yMax), tint);
    }

    /// <summary>
    /// Positions must already be in backend pixels, and colours pass unchanged, so inherited alpha
    /// counts only if the caller applied Tint.
    /// </summary>
    public void Triangles(Texture2D texture, ReadOnlySpan<Vector2> positions, ReadOnlySpan<Vector2> uvs, ReadOnlySpan<Color> colors)
        => backend.DrawTriangles(texture, positions, uvs, colors);

    /// <summary>Screen-space bounds of a rectangle in backend pixels.</summary>
    internal Rect BackendBounds(RectTransform rt)
    {
        var r = rt.rect;
        var m = rt.localToWorldMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            // Visits (xMin,yMin), (xMin,yMax), (xMax,yMax), (xMax,yMin). A rotated rectangle
            // yields the axis-aligned box enclosing it.
            var p = new Vector3(i is 0 or 1 ? r.xMin : r.xMax, i is 0 or 3 ? r.yMin : r.yMax, 0);
            var b = ToBackend(Vector3.Transform(p, m));
            x0 = MathF.Min(x0, b.X); y0 = MathF.Min(y0, b.Y); x1 = MathF.Max(x1, b.X); y1 = MathF.Max(y1, b.Y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }
}

/// <summary>Draws every canvas in order, walking each tree in sibling order (later siblings on top).</summary>
public static class CanvasRenderer
{
    static readonly List<Canvas> _order = new();
    static readonly UiDrawContext _ctx = new();
    /// <summary>
    /// Camera canvases get key 0 and overlays 1, so overlays land on top. The serial settles ties
    /// because List.Sort is not stable; without it, equal canvases could swap places.
    /// </summary>
    static readonly Comparison<Canvas> _compare = static (a, b) =>
    {
        int ka = a.eventCamera == null ? 1 : 0, kb = b.eventCamera == null ? 1 : 0;
        if (ka != kb) return ka.CompareTo(kb);
        int k = a.effectiveSortingOrder.CompareTo(b.effectiveSortingOrder);
        return k != 0 ? k : a.serial.CompareTo(b.serial);
    };

    /// <summary>Canvases that draw as units (roots and sorting overrides), back to front.</summary>
    internal static List<Canvas> SortedCanvases()
    {
        // The returned list is this shared one, so its contents last only until the next call.
        _order.Clear();
        foreach (var c in UiRegistry.canvases)
            if (c.isActiveAndEnabled && (c.isRootCanvas || c.overrideSorting)) _order.Add(c);
        _order.Sort(_compare);
        return _order;
    }

    static readonly List<Texture2D> _retired = new();

    internal static void DrawAll(IGraphicsBackend g)
    {
        Text.GlyphCache.TakeRetired(_retired);
        foreach (var t in _retired) g.ReleaseTexture(t);
        _retired.Clear();
        var list = SortedCanvases();
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            _ctx.Begin(g, c);
            // Starts at the parent because DrawNode applies the canvas's own group. This is how an
            // overriding nested canvas still fades with the groups above it.
            CanvasGroup.Evaluate(c.transform.parent, out float a, out _, out _);
            _ctx.alpha = c.transform.parent != null ? a : 1f;
            DrawNode(c.transform, _ctx, c);
            g.SetMaterial(null);
        }
    }

    /// <summary>
    /// Scans the components first, then draws this object's graphics, then its children inside the
    /// mask's clip, so children appear on top of their parent.
    /// </summary>
    static void DrawNode(Transform t, UiDrawContext ctx, Canvas unit)
    {
        var go = t.gameObject;
        if (!go.activeInHierarchy) return;
        var comps = go._components;
        float savedAlpha = ctx.alpha;
        Rect savedClip = ctx.clip;
        bool savedClipping = ctx.clipping;
        Mask mask = null;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            // An overriding canvas has its own turn in the sorted list, so drawing it here would
            // draw it twice. Alpha is put back because a group earlier in the component list may
            // have changed it.
            if (comp is Canvas nested && nested != unit && nested.enabled && nested.overrideSorting) { ctx.alpha = savedAlpha; return; }
            // Under an inherited 0.5, a group of 0.5 gives 0.25, or 0.5 when it ignores its
            // parents.
            if (comp is CanvasGroup g && g.enabled) ctx.alpha = (g.ignoreParentGroups ? 1f : ctx.alpha) * g.alpha;
            else if (comp is Mask m && m.enabled) mask = m;
        }
        // A separate pass, so a group or mask affects the graphics here whatever the component
        // order.
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is Graphic gr && gr.enabled && !(mask != null && !mask.showMaskGraphic && gr.gameObject == mask.gameObject))
            {
                if (gr.material != null) ctx.backend.SetMaterial(gr.material);
                // One failing graphic is logged and the walk goes on, still reaching the material
                // reset below.
                try { gr.Draw(ctx); }
                catch (Exception e) { Log.Exception(e); }
                if (gr.material != null) ctx.backend.SetMaterial(null);
            }
        }
        // Pushed after this object's own graphics, so the mask limits its descendants and not
        // itself. Intersecting with the current clip means a nested mask can only narrow the area.
        if (mask != null && t is RectTransform mrt)
        {
            var b = ctx.BackendBounds(mrt);
            if (ctx.clipping) b = Intersect(b, ctx.clip);
            ctx.clip = b;
            ctx.clipping = true;
            ctx.backend.PushClip(b);
        }
        for (int i = 0; i < t.childCount; i++) DrawNode(t.GetChild(i), ctx, unit);
        // The condition must match the push above, or the backend's clip stack loses its balance.
        if (mask != null && t is RectTransform) ctx.backend.PopClip();
        ctx.alpha = savedAlpha;
        ctx.clip = savedClip;
        ctx.clipping = savedClipping;
    }

    /// <summary>
    /// Disjoint inputs give an empty rectangle instead of a negative size: x ranges 0 to 10 and 20
    /// to 30 yield x0 = 20 and x1 raised from 10 to 20, so width 0.
    /// </summary>
    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.xMin, b.xMin), y0 = MathF.Max(a.yMin, b.yMin);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
    }
}
