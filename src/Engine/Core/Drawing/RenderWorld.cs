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
    // One drawn renderer: its sorting key and the slot and generation it held when keyed. An entry is
    // live while its slot's generation stands; leaving the world or a new key moves the generation on,
    // so dead entries are dropped without touching their renderers.
    struct Entry
    {
        public long a, b, c, d;
        public Renderer r;
        public int slot, gen;
        // The group that lent its layer and order (its slot in the table of groups), -1 for none.
        public int group;
    }

    static readonly List<Entry> _sorted = new();
    static readonly List<Entry> _kept = new();
    static readonly List<Entry> _changed = new();
    // Sized past a heavy battle's renderers, so a warm battle never grows it.
    static int[] _slotGen = new int[4096];
    static int _slotCount;
    static readonly Stack<int> _freeSlots = new(4096);
    // Renderers that came (back) since the last sort, renderers and groups whose order or layer changed.
    static readonly List<Renderer> _added = new();
    static readonly List<Renderer> _rekey = new();
    // Groups that lend their order, by slot, and the sort at which each last changed its order or layer: a
    // group that moves re-keys its members' entries in place, without reading the members.
    static SortingGroup[] _groups = new SortingGroup[1024];
    static int[] _groupChanged = new int[1024];
    static int _groupCount;
    static readonly Stack<int> _freeGroups = new();
    static int _sortNumber = 1;
    static readonly Comparison<Entry> _compare = static (x, y) => Compare(in x, in y);

    static int Compare(in Entry x, in Entry y)
    {
        int k = x.a.CompareTo(y.a); if (k != 0) return k;
        k = x.b.CompareTo(y.b); if (k != 0) return k;
        k = x.c.CompareTo(y.c); if (k != 0) return k;
        return x.d.CompareTo(y.d);
    }
    static readonly List<Camera> _cams = new();

    // Sorting happens only after something that decides the order changed; _sortAll keys every renderer again.
    static bool _unsorted = true, _sortAll = true;

    /// <summary>A renderer's own order or layer changed.</summary>
    internal static void MarkChanged(Renderer r)
    {
        if (r._slot < 0 || r._rekeyPending) return;
        r._rekeyPending = true;
        _rekey.Add(r);
        _unsorted = true;
    }

    /// <summary>A group's order or layer changed: the entries it lends its order to key again.</summary>
    internal static void MarkChanged(SortingGroup g)
    {
        if (g._slot < 0) return;
        _groupChanged[g._slot] = _sortNumber;
        _unsorted = true;
    }

    /// <summary>A group came or went: the renderers below it may belong elsewhere now.</summary>
    internal static void GroupToggled(SortingGroup g)
    {
        _unsorted = true;
        // An object being switched off takes its renderers out of the world with it.
        if (g.gameObject.activeInHierarchy) MarkSubtree(g.transform);
    }

    internal static void GroupGone(SortingGroup g)
    {
        if (g._slot < 0) return;
        // Entries that named it were keyed again when it went (it was disabled first, or never lent its order).
        _groups[g._slot] = null;
        _freeGroups.Push(g._slot);
        g._slot = -1;
    }

    static int GroupSlot(SortingGroup g)
    {
        if (g._slot >= 0) return g._slot;
        int s;
        if (_freeGroups.Count > 0) s = _freeGroups.Pop();
        else
        {
            if (_groupCount == _groups.Length)
            {
                Array.Resize(ref _groups, _groupCount * 2);
                Array.Resize(ref _groupChanged, _groupCount * 2);
            }
            s = _groupCount++;
        }
        _groups[s] = g;
        _groupChanged[s] = 0;
        g._slot = s;
        return s;
    }

    // O(1) both ways: a renderer knows its index, and removal moves the last one into the gap.
    internal static void Add(Renderer r)
    {
        if (r._renderIndex >= 0) return;
        r._renderIndex = _renderers.Count;
        _renderers.Add(r);
        if (_freeSlots.Count > 0) r._slot = _freeSlots.Pop();
        else
        {
            if (_slotCount == _slotGen.Length) Array.Resize(ref _slotGen, _slotCount * 2);
            r._slot = _slotCount++;
        }
        if (!r._addPending)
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
        // Its entry dies with the slot's generation; it keys again when it comes back.
        _slotGen[r._slot]++;
        _freeSlots.Push(r._slot);
        r._slot = -1;
        r._inSorted = false;
        r._group?._members.Remove(r);
        r._group = null;
        r._groupVersion = -1;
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
        // A group that comes or goes marks the renderers below it; only lost track (too many parents
        // changed) or a reset keys every renderer again.
        bool all = _sortAll || Transform.reparentedOverflow;
        int number = _sortNumber++;
        _unsorted = false;
        _sortAll = false;
        _sortedHierarchyVersion = hv;
        _sortedGroupVersion = gv;

        // Keys are unique (the serial breaks every tie), so the sorted order is the one order of these keys:
        // keeping the live entries whose keys did not change in place and merging in the new and re-keyed
        // ones, sorted alone, gives the same order as sorting all again. Only the renderers that changed
        // are touched, unless a group came or went (or too many parents changed): then every one keys again.
        _changed.Clear();
        var reparented = Transform.reparented;
        if (!all)
        {
            for (int i = 0; i < reparented.Count; i++)
                if (!reparented[i]._destroyed) MarkSubtree(reparented[i]);
            for (int i = 0; i < _rekey.Count; i++)
            {
                var r = _rekey[i];
                if (r._slot < 0 || !r._inSorted) continue;
                _slotGen[r._slot]++;
                _changed.Add(KeyOf(r, gv));
            }
        }
        foreach (var r in _rekey) r._rekeyPending = false;
        _rekey.Clear();
        reparented.Clear();
        Transform.reparentedOverflow = false;

        _kept.Clear();
        var last = CollectionsMarshal.AsSpan(_sorted);
        var gens = _slotGen;
        var groupChanged = _groupChanged;
        var groups = _groups;
        bool moved = false;
        for (int i = 0; i < last.Length; i++)
        {
            ref readonly var e = ref last[i];
            if (gens[e.slot] != e.gen) continue;
            if (!all)
            {
                if (e.group >= 0 && groupChanged[e.group] == number)
                {
                    // The members of a group keep their places among themselves; only the group's key moves.
                    var g = groups[e.group];
                    var k = e;
                    k.a = g.sortingLayerID;
                    k.b = g.sortingOrder;
                    moved |= k.a != e.a || k.b != e.b;
                    _kept.Add(k);
                }
                else _kept.Add(e);
                continue;
            }
            var n = KeyOf(e.r, gv);
            if (n.a == e.a && n.b == e.b && n.c == e.c && n.d == e.d) _kept.Add(n);
            else _changed.Add(n);
        }
        // Groups step a little at a time (a walker's order follows its height), so the kept entries are
        // nearly in order: put right in a pass about as long as the list, unless they moved far.
        if (moved && !InsertionSort(CollectionsMarshal.AsSpan(_kept), 4 * _kept.Count + 256)) _kept.Sort(_compare);
        for (int i = 0; i < _added.Count; i++)
        {
            var r = _added[i];
            r._addPending = false;
            if (r._slot < 0 || r._inSorted) continue;
            r._inSorted = true;
            _changed.Add(KeyOf(r, gv));
        }
        _added.Clear();
        _changed.Sort(_compare);

        var merged = _sorted;
        merged.Clear();
        var kept = CollectionsMarshal.AsSpan(_kept);
        var changed = CollectionsMarshal.AsSpan(_changed);
        // Grown by doubling: set to the exact count, each renderer that comes would copy the whole list again.
        merged.EnsureCapacity(kept.Length + changed.Length);
        int ki = 0, ci = 0;
        while (ki < kept.Length && ci < changed.Length)
            merged.Add(Compare(in kept[ki], in changed[ci]) <= 0 ? kept[ki++] : changed[ci++]);
        while (ki < kept.Length) merged.Add(kept[ki++]);
        while (ci < changed.Length) merged.Add(changed[ci++]);
    }

    /// <summary>Sorts by moving entries back to their places; false (the span a permutation still) past the budget of moves.</summary>
    static bool InsertionSort(Span<Entry> s, int budget)
    {
        for (int i = 1; i < s.Length; i++)
        {
            if (Compare(in s[i - 1], in s[i]) <= 0) continue;
            var x = s[i];
            int j = i - 1;
            do
            {
                s[j + 1] = s[j];
                j--;
                if (--budget < 0)
                {
                    s[j + 1] = x;
                    return false;
                }
            } while (j >= 0 && Compare(in s[j], in x) > 0);
            s[j + 1] = x;
        }
        return true;
    }

    // Every renderer under a transform whose line of parents changed keys again (its group may differ).
    static void MarkSubtree(Transform t)
    {
        var comps = t.gameObject._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Renderer r) MarkChanged(r);
        var children = t._children;
        for (int i = 0; i < children.Count; i++) MarkSubtree(children[i]);
    }

    static Entry KeyOf(Renderer r, int gv)
    {
        // Only a renderer whose own line of parents changed (or a group that came or went) looks again.
        int lineage = r.transform._lineage;
        if (r._groupVersion != gv || r._groupLineage != lineage)
        {
            var found = r.GetComponentInParent<SortingGroup>();
            if (!ReferenceEquals(found, r._group))
            {
                r._group?._members.Remove(r);
                found?._members.Add(r);
                r._group = found;
            }
            r._groupVersion = gv;
            r._groupLineage = lineage;
        }
        var group = r._group;
        var e = new Entry { r = r, slot = r._slot, gen = _slotGen[r._slot], group = -1 };
        if (group != null && group.isActiveAndEnabled)
        {
            e.group = GroupSlot(group);
            e.a = group.sortingLayerID; e.b = group.sortingOrder; e.c = group.GetInstanceID();
            e.d = ((long)r.sortingOrder << 32) + (r.serial & 0xFFFFFFFF);
        }
        else
        {
            e.a = r.sortingLayerID; e.b = r.sortingOrder; e.c = 0; e.d = r.serial;
        }
        return e;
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
            // Only renderers enabled and active are in the world (disabling one takes it out at once); one
            // kept in a cached layer is drawn by that layer. Nothing here reads the renderer's object: on
            // a crowd, every object read is a cache miss.
            if (r._renderIndex < 0 || r._cachedBy != null || (mask & r._layerBit) == 0) continue;
            try { r.Draw(ctx); }
            catch (Exception ex) { Log.Exception(ex); }
        }
    }

    internal static void Reset()
    {
        foreach (var r in _renderers)
        {
            r._renderIndex = -1;
            r._slot = -1;
            r._inSorted = false;
            r._group?._members.Remove(r);
            r._group = null;
            r._groupVersion = -1;
        }
        foreach (var r in _added) r._addPending = false;
        foreach (var r in _rekey) r._rekeyPending = false;
        for (int i = 0; i < _groupCount; i++)
            if (_groups[i] != null) _groups[i]._slot = -1;
        Array.Clear(_groups);
        Array.Clear(_groupChanged);
        _groupCount = 0;
        _freeGroups.Clear();
        _renderers.Clear();
        _sorted.Clear();
        _kept.Clear();
        _changed.Clear();
        _added.Clear();
        _rekey.Clear();
        _freeSlots.Clear();
        Array.Clear(_slotGen);
        _slotCount = 0;
        Transform.reparented.Clear();
        Transform.reparentedOverflow = false;
        _unsorted = true;
        _sortAll = true;
    }

    internal static void ClearPasses() => _passes.Clear();
}
