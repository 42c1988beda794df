namespace Engine;

/// <summary>
/// The frame's drawing: each camera by depth draws the world renderers sorted by sorting layer, then
/// order (a sorting group lends its order to everything under it), then creation; after the world,
/// the overlay passes (UI canvases) in their order.
/// </summary>
public static class RenderWorld
{
    static readonly List<Renderer> _renderers = new();
    static readonly List<(int order, string name, Action<IGraphicsBackend> draw)> _passes = new();
    static readonly List<(long a, long b, long c, long d, Renderer r)> _sorted = new();
    static readonly Comparison<(long a, long b, long c, long d, Renderer r)> _compare = static (x, y) =>
    {
        int k = x.a.CompareTo(y.a); if (k != 0) return k;
        k = x.b.CompareTo(y.b); if (k != 0) return k;
        k = x.c.CompareTo(y.c); if (k != 0) return k;
        return x.d.CompareTo(y.d);
    };
    static readonly List<Camera> _cams = new();

    // Sorting happens only after something that decides the order changed.
    static bool _unsorted = true;

    internal static void MarkUnsorted() => _unsorted = true;

    // O(1) both ways: a renderer knows its index, and removal moves the last one into the gap.
    internal static void Add(Renderer r)
    {
        if (r._renderIndex >= 0) return;
        r._renderIndex = _renderers.Count;
        _renderers.Add(r);
        _unsorted = true;
    }

    internal static void Remove(Renderer r)
    {
        int i = r._renderIndex;
        if (i < 0 || i >= _renderers.Count || !ReferenceEquals(_renderers[i], r)) return;
        int last = _renderers.Count - 1;
        if (i != last)
        {
            var moved = _renderers[last];
            _renderers[i] = moved;
            moved._renderIndex = i;
        }
        _renderers.RemoveAt(last);
        r._renderIndex = -1;
        _unsorted = true;
    }

    public static int rendererCount => _renderers.Count;

    /// <summary>Adds a pass drawn after the world (e.g. "ui" at 100). The same name replaces the old pass.</summary>
    public static void AddPass(string name, int order, Action<IGraphicsBackend> draw)
    {
        _passes.RemoveAll(p => p.name == name);
        _passes.Add((order, name, draw));
        _passes.Sort((x, y) => x.order.CompareTo(y.order));
    }

    public static void RemovePass(string name) => _passes.RemoveAll(p => p.name == name);

    internal static void Render(IGraphicsBackend g)
    {
        _cams.Clear();
        // By index: a foreach over the read-only list would box its enumerator every frame.
        var all = Camera.allCameras;
        for (int i = 0; i < all.Count; i++) if (all[i].isActiveAndEnabled) _cams.Add(all[i]);
        _cams.Sort(static (x, y) => x.depth.CompareTo(y.depth));
        var clear = _cams.Count > 0 ? _cams[0].backgroundColor : Color.black;
        g.BeginFrame(clear);
        foreach (var cam in _cams) DrawWorld(g, cam);
        foreach (var p in _passes)
        {
            try { p.draw(g); }
            catch (Exception e) { Log.Exception(e); }
        }
        g.SetMaterial(null);
        g.EndFrame();
    }

    static int _sortedHierarchyVersion = -1, _sortedGroupVersion = -1;

    static void Sort()
    {
        // A parent change or a group appearing can move a renderer into or out of a group.
        int hv = Transform.hierarchyVersion, gv = SortingGroup.version;
        if (!_unsorted && hv == _sortedHierarchyVersion && gv == _sortedGroupVersion) return;
        _unsorted = false;
        _sortedHierarchyVersion = hv;
        _sortedGroupVersion = gv;
        _sorted.Clear();
        foreach (var r in _renderers)
        {
            // Only a renderer whose own line of parents changed (or a group that came or went) looks again.
            int lineage = r.transform._lineage;
            if (r._groupVersion != gv || r._groupLineage != lineage)
            {
                r._group = r.GetComponentInParent<SortingGroup>();
                r._groupVersion = gv;
                r._groupLineage = lineage;
            }
            var group = r._group;
            if (group != null && group.isActiveAndEnabled)
                _sorted.Add((group.sortingLayerID, group.sortingOrder, group.GetInstanceID(), ((long)r.sortingOrder << 32) + (r.serial & 0xFFFFFFFF), r));
            else
                _sorted.Add((r.sortingLayerID, r.sortingOrder, 0, r.serial, r));
        }
        _sorted.Sort(_compare);
    }

    static void DrawWorld(IGraphicsBackend g, Camera cam)
    {
        Sort();
        var ctx = new RenderContext(g, cam);
        int mask = cam.cullingMask;
        foreach (var e in _sorted)
        {
            var r = e.r;
            // A renderer kept in a cached layer is drawn by that layer.
            if (!r.isActiveAndEnabled || r._cachedBy != null || (mask & (1 << r.gameObject.layer)) == 0) continue;
            try { r.Draw(ctx); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    internal static void Reset()
    {
        foreach (var r in _renderers) r._renderIndex = -1;
        _renderers.Clear();
        _sorted.Clear();
        _unsorted = true;
    }

    internal static void ClearPasses() => _passes.Clear();
}
