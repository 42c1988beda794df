using System.Runtime.CompilerServices;
using Engine.Tweening;

namespace Engine.UI;

/// <summary>Hooks the UI and the tweens into the frame: pointer events before Update, tweens after the
/// routines (they run whatever the game's own pause flags say), layout late, canvases drawn after the world.</summary>
static class UiModule
{
#pragma warning disable CA2255 // the engine assembly wires its own layers in when it loads
    [ModuleInitializer]
    internal static void Init()
    {
        EngineSystems.Register("tweens", FramePhase.AfterRoutines,
            () => TweenRunner.Update(Time.deltaTime, Time.unscaledDeltaTime), TweenRunner.Clear);
        EngineSystems.Register("ui.events", FramePhase.UiEvents, EventSystem.ProcessCurrent, UiRegistry.Reset);
        EngineSystems.Register("ui.layout", FramePhase.Late, UiRegistry.LateUpdate);
        RenderWorld.AddPass("ui", 100, CanvasRenderer.DrawAll);
    }
}

/// <summary>Live canvases, raycasters and layout work of the UI.</summary>
static class UiRegistry
{
    internal static readonly List<Canvas> canvases = new();
    internal static readonly List<BaseRaycaster> raycasters = new();
    internal static readonly HashSet<RectTransform> layoutDirty = new();
    static readonly List<RectTransform> _layoutScratch = new();

    internal static void Reset()
    {
        canvases.Clear();
        raycasters.Clear();
        layoutDirty.Clear();
        EventSystem.ResetStatics();
        Text.GlyphCache.Reset();
        Label.defaultSpriteResolver = null;
        Label.defaultLocale = "en";
        RenderWorld.AddPass("ui", 100, CanvasRenderer.DrawAll);
    }

    /// <summary>The rectangle whose layout controllers are running now.</summary>
    internal static RectTransform applyingLayout;

    internal static void NotifyRectChanged(RectTransform rt)
    {
        // A layout group re-lays its children when it or one of them changes size.
        if (rt.gameObject == null || rt == applyingLayout) return;
        if (rt.GetComponent<ILayoutController>() != null) layoutDirty.Add(rt);
        // What a layout pass does to its own children does not call it back.
        if (applyingLayout != null) return;
        if (rt.parent is RectTransform p && p.gameObject != null && p.GetComponent<LayoutGroup>() != null) layoutDirty.Add(p);
    }

    internal static void NotifyHierarchyChanged(RectTransform rt)
    {
        if (rt.gameObject == null) return;
        if (rt.GetComponent<LayoutGroup>() != null) layoutDirty.Add(rt);
        if (rt.parent is RectTransform p && p.gameObject != null && p.GetComponent<LayoutGroup>() != null) layoutDirty.Add(p);
    }

    internal static void LateUpdate()
    {
        foreach (var c in canvases) if (c.isActiveAndEnabled && c.isRootCanvas) c.UpdateRootRect();
        FlushLayout();
    }

    /// <summary>Runs the layout work pending now (a scroll position read or set must see final sizes).</summary>
    internal static void FlushLayout()
    {
        if (_flushing) return;
        _flushing = true;
        try { RunLayout(); }
        finally { _flushing = false; }
    }

    static bool _flushing;

    static void RunLayout()
    {
        // Layout passes may dirty more (a fitter resizing a group's child): a few rounds settle it.
        for (int round = 0; round < 4 && layoutDirty.Count > 0; round++)
        {
            _layoutScratch.Clear();
            foreach (var rt in layoutDirty) if (EngineObject.IsAlive(rt)) _layoutScratch.Add(rt);
            layoutDirty.Clear();
            // Children before parents, so a group sees its children's final sizes.
            _layoutScratch.Sort(static (a, b) => Depth(b).CompareTo(Depth(a)));
            foreach (var rt in _layoutScratch)
                if (rt.gameObject.activeInHierarchy) LayoutRebuilder.RebuildOne(rt);
        }
    }

    static int Depth(Transform t) { int d = 0; for (var p = t.parent; p != null; p = p.parent) d++; return d; }
}
