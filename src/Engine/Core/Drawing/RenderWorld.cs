using System.Runtime.InteropServices;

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
    // The last order's entries whose keys still hold, and the new or re-keyed ones (see Sort).
    static readonly List<(long a, long b, long c, long d, Renderer r)> _kept = new();
    static readonly List<(long a, long b, long c, long d, Renderer r)> _changed = new();
    // Renderers that came (back) since the last sort and are not in its order yet.
    static readonly List<Renderer> _added = new();
    static readonly Comparison<(long a, long b, long c, long d, Renderer r)> _compare = static (x, y) => Compare(in x, in y);

    static int Compare(in (long a, long b, long c, long d, Renderer r) x, in (long a, long b, long c, long d, Renderer r) y)
    {
        int k = x.a.CompareTo(y.a); if (k != 0) return k;
        k = x.b.CompareTo(y.b); if (k != 0) return k;
        k = x.c.CompareTo(y.c); if (k != 0) return k;
        return x.d.CompareTo(y.d);
    }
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
        if (!r._inSorted && !r._addPending)
        {
            r._addPending = true;
            _added.Add(r);
        }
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
        // Keys are unique (the serial breaks every tie), so the sorted order is the one order of these keys:
        // keeping the entries whose keys did not change in place and merging in the new and changed ones,
        // sorted alone, gives the same order as sorting all again, in time linear in the renderers.
        _kept.Clear();
        _changed.Clear();
        var last = CollectionsMarshal.AsSpan(_sorted);
        for (int i = 0; i < last.Length; i++)
        {
            ref readonly var e = ref last[i];
            var r = e.r;
            if (r._renderIndex < 0) { r._inSorted = false; continue; }
            var k = KeyOf(r, gv);
            if (k.a == e.a && k.b == e.b && k.c == e.c && k.d == e.d) _kept.Add(e);
            else _changed.Add(k);
        }
        for (int i = 0; i < _added.Count; i++)
        {
            var r = _added[i];
            r._addPending = false;
            if (r._renderIndex < 0 || r._inSorted) continue;
            r._inSorted = true;
            _changed.Add(KeyOf(r, gv));
        }
        _added.Clear();
        _changed.Sort(_compare);

        var merged = _sorted;
        merged.Clear();
        var kept = CollectionsMarshal.AsSpan(_kept);
        var changed = CollectionsMarshal.AsSpan(_changed);
        if (merged.Capacity < kept.Length + changed.Length) merged.Capacity = kept.Length + changed.Length;
        int ki = 0, ci = 0;
        while (ki < kept.Length && ci < changed.Length)
            merged.Add(Compare(in kept[ki], in changed[ci]) <= 0 ? kept[ki++] : changed[ci++]);
        while (ki < kept.Length) merged.Add(kept[ki++]);
        while (ci < changed.Length) merged.Add(changed[ci++]);
    }

    static (long a, long b, long c, long d, Renderer r) KeyOf(Renderer r, int gv)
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
            return (group.sortingLayerID, group.sortingOrder, group.GetInstanceID(), ((long)r.sortingOrder << 32) + (r.serial & 0xFFFFFFFF), r);
        return (r.sortingLayerID, r.sortingOrder, 0, r.serial, r);
    }

    static void DrawWorld(IGraphicsBackend g, Camera cam)
    {
        Sort();
        var ctx = new RenderContext(g, cam);
        int mask = cam.cullingMask;
        var sorted = CollectionsMarshal.AsSpan(_sorted);
        for (int i = 0; i < sorted.Length; i++)
        {
            var r = sorted[i].r;
            if (!r.isActiveAndEnabled || (mask & (1 << r.gameObject.layer)) == 0) continue;
            try { r.Draw(ctx); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    internal static void Reset()
    {
        foreach (var r in _renderers) r._renderIndex = -1;
        foreach (var e in _sorted) e.r._inSorted = false;
        foreach (var r in _added) r._addPending = false;
        _renderers.Clear();
        _sorted.Clear();
        _kept.Clear();
        _changed.Clear();
        _added.Clear();
        _unsorted = true;
    }

    internal static void ClearPasses() => _passes.Clear();
}
