using System.Numerics;

namespace Engine.UI;

public enum RenderMode { ScreenSpaceOverlay, ScreenSpaceCamera }

/// <summary>
/// Root of a UI tree. An overlay canvas covers the screen with world units equal to screen pixels;
/// a camera canvas stands in front of its camera at <see cref="planeDistance"/> and fills its view.
/// Canvases draw after the world: camera canvases first, then overlays, each group by
/// <see cref="sortingOrder"/>. A nested canvas draws with its root unless it overrides sorting.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public Camera worldCamera;
    public float planeDistance = 100f;
    public bool overrideSorting;
    [SerializeField] int _sortingOrder;
    [SerializeField] float _scaleFactor = 1f;
    internal int serial;
    static int _serials;

    public int sortingOrder { get => _sortingOrder; set => _sortingOrder = value; }

    /// <summary>Canvas units per screen pixel's inverse: 2 means a 100-unit box is 200 pixels.</summary>
    public float scaleFactor
    {
        get => _scaleFactor;
        set { _scaleFactor = value > 0f && float.IsFinite(value) ? value : 1f; if (isRootCanvas) UpdateRootRect(); }
    }

    public RectTransform rectTransform => transform as RectTransform;

    public bool isRootCanvas
    {
        get
        {
            for (var p = transform.parent; p != null; p = p.parent)
                if (p.GetComponent<Canvas>() is { } c && c.enabled) return false;
            return true;
        }
    }

    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (var p = transform.parent; p != null; p = p.parent)
                if (p.GetComponent<Canvas>() is { } c && c.enabled) root = c;
            return root;
        }
    }

    /// <summary>The camera that maps this canvas to the screen; null for overlays (and for a camera
    /// canvas without a camera, which then behaves as an overlay).</summary>
    public Camera eventCamera
    {
        get
        {
            var root = rootCanvas;
            return root.renderMode == RenderMode.ScreenSpaceCamera && root.worldCamera != null ? root.worldCamera : null;
        }
    }

    /// <summary>Sorting order used between canvases: its own when it is a root or overrides, else the root's.</summary>
    public int effectiveSortingOrder => isRootCanvas || overrideSorting ? _sortingOrder : rootCanvas.effectiveSortingOrder;

    protected override void Awake()
    {
        if (transform is not RectTransform)
            throw new InvalidOperationException($"Canvas on '{name}' needs a RectTransform: create the object with typeof(RectTransform).");
        serial = ++_serials;
    }

    protected override void OnEnable()
    {
        if (!UiRegistry.canvases.Contains(this)) UiRegistry.canvases.Add(this);
        if (isRootCanvas)
        {
            GetComponent<CanvasScaler>()?.Apply();
            UpdateRootRect();
        }
    }

    protected override void OnDisable() => UiRegistry.canvases.Remove(this);
    protected override void OnDestroy() => UiRegistry.canvases.Remove(this);

    /// <summary>Sizes and places a root canvas to cover the screen (or its camera's view).</summary>
    internal void UpdateRootRect()
    {
        if (transform is not RectTransform rt) return;
        var scaler = GetComponent<CanvasScaler>();
        if (scaler != null && scaler.enabled) scaler.Apply();
        float w = Math.Max(1, Screen.width), h = Math.Max(1, Screen.height);
        var size = new Vector2(w, h) / _scaleFactor;
        var cam = renderMode == RenderMode.ScreenSpaceCamera ? worldCamera : null;
        if (rt.anchorMin != new Vector2(0.5f) || rt.anchorMax != new Vector2(0.5f) || rt.pivot != new Vector2(0.5f))
            rt.SetRectValues(new Vector2(0.5f), new Vector2(0.5f), rt.anchoredPosition, rt.sizeDelta);
        if (rt.pivot != new Vector2(0.5f)) rt.pivot = new Vector2(0.5f);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        if (cam == null)
        {
            var pos = new Vector3(w / 2f, h / 2f, 0f);
            var scale = new Vector3(_scaleFactor, _scaleFactor, _scaleFactor);
            if (rt.localPosition != pos) rt.localPosition = pos;
            if (rt.localScale != scale) rt.localScale = scale;
            if (rt.localRotation != Quaternion.Identity) rt.localRotation = Quaternion.Identity;
        }
        else
        {
            float unitsPerPixel = cam.orthographicSize * 2f / h;
            float s = unitsPerPixel * _scaleFactor;
            var ct = cam.transform;
            var pos = ct.position + ct.forward * planeDistance;
            if (rt.position != pos) rt.position = pos;
            if (rt.rotation != ct.rotation) rt.rotation = ct.rotation;
            var scale = new Vector3(s, s, s);
            if (rt.localScale != scale) rt.localScale = scale;
        }
    }
}

public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>Sets the canvas scale from the screen: constant, or against a reference resolution,
/// matching the width (0), the height (1) or a blend in between (logarithmic).</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode uiScaleMode = ScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1080f, 1920f);
    [SerializeField] float _matchWidthOrHeight;
    public float constantScaleFactor = 1f;

    public float matchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set { _matchWidthOrHeight = Mathf.Clamp01(value); Refresh(); }
    }

    public float CalculateScale(float screenWidth, float screenHeight)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return constantScaleFactor > 0f ? constantScaleFactor : 1f;
        if (referenceResolution.X <= 0f || referenceResolution.Y <= 0f) return 1f;
        float lw = MathF.Log2(Math.Max(1f, screenWidth) / referenceResolution.X);
        float lh = MathF.Log2(Math.Max(1f, screenHeight) / referenceResolution.Y);
        return MathF.Pow(2f, lw + (lh - lw) * _matchWidthOrHeight);
    }

    internal void Apply()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas == null) return;
        float s = CalculateScale(Screen.width, Screen.height);
        if (canvas.scaleFactor != s) canvas.scaleFactor = s;
    }

    void Refresh()
    {
        if (gameObject == null) return;
        var canvas = GetComponent<Canvas>();
        if (canvas != null && canvas.isActiveAndEnabled && canvas.isRootCanvas) canvas.UpdateRootRect();
    }

    protected override void OnEnable() => Refresh();
}

/// <summary>Fades and gates a subtree: alpha multiplies down the tree; a group that is not
/// interactable disables the controls under it; one that does not block raycasts lets them through.</summary>
public sealed class CanvasGroup : Behaviour
{
    [SerializeField] float _alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;
    public bool ignoreParentGroups;

    public float alpha { get => _alpha; set => _alpha = Mathf.Clamp01(value); }

    /// <summary>Combined alpha, interactable and blocks-raycasts of the groups above (and on) an object.</summary>
    internal static void Evaluate(Transform t, out float alpha, out bool interactable, out bool blocks)
    {
        alpha = 1f; interactable = true; blocks = true;
        for (var p = t; p != null; p = p.parent)
        {
            var go = p.gameObject;
            var comps = go._components;
            bool stop = false;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is CanvasGroup g && g.enabled)
                {
                    alpha *= g._alpha;
                    interactable &= g.interactable;
                    blocks &= g.blocksRaycasts;
                    if (g.ignoreParentGroups) stop = true;
                }
            }
            if (stop) break;
        }
    }
}

/// <summary>Clips everything under this rectangle to it (axis-aligned on screen), for drawing and raycasts.</summary>
public sealed class Mask : Behaviour
{
    public bool showMaskGraphic = true;
    public RectTransform rectTransform => transform as RectTransform;
}
