/*
 * Keeps the live objects of the game and decides when their components get their life-cycle
 * callbacks. Objects enter through PlaceNewObject and components through OnComponentAdded;
 * Propagate compares old with new activity and leads to Awake, Enable and Disable. Enable puts a
 * component into the tick lists and the start queue, RunStarts marks it started, and RunTick calls
 * only started ones. Destroys wait in queues until RunDestroys. Objects made inside BuildInert
 * stay silent until Activate. The lists are static and used without locks, so calls belong on one
 * thread.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The live object world: tick lists, start queue, deferred destroys and the life-cycle rules.
/// One world per process; hosts reset it (tests create a fresh host per test).
/// </summary>
internal static class Runtime
{
    internal const int TickUpdate = 0, TickLate = 1, TickFixed = 2;

    /// <summary>
    /// Components in the order they were added. Each one remembers its own index in _tickSlots, so
    /// it can be removed without a search; a negative slot means it is not listed.
    /// </summary>
    sealed class TickList
    {
        public Component[] items = new Component[64];
        /// <summary>
        /// Length of the used part, holes included; the number of live entries is count minus
        /// holes.
        /// </summary>
        public int count;
        public int holes;

        public void Add(Component c, int kind)
        {
            // Holes first, when no tick is walking the list: objects switched off and on outside the loop's
            // ticks (pooled effects stepped by their owner) would otherwise grow it for ever.
            if (count == items.Length && holes > 0 && _iterating == 0) Compact(kind);
            if (count == items.Length) Array.Resize(ref items, items.Length * 2);
            c._tickSlots[kind] = count;
            items[count++] = c;
        }

        public void Remove(Component c, int kind)
        {
            int i = c._tickSlots[kind];
            if (i < 0) return;
            // Leaves a hole instead of shifting the rest, so a walk in progress neither skips nor
            // repeats a component.
            items[i] = null;
            c._tickSlots[kind] = -1;
            holes++;
        }

        /// <summary>
        /// Closes the holes and keeps the order: A, null, B becomes A, B, B's slot goes from 2 to 1
        /// and count from 3 to 2. Must not run during a walk, whose index would then point at other
        /// entries.
        /// </summary>
        public void Compact(int kind)
        {
            if (holes == 0) return;
            int w = 0;
            for (int r = 0; r < count; r++)
            {
                var c = items[r];
                if (c == null) continue;
                c._tickSlots[kind] = w;
                items[w++] = c;
            }
            // Clears the leftover tail so the array does not keep removed components reachable.
            Array.Clear(items, w, count - w);
            count = w;
            holes = 0;
        }
    }

    [Flags] enum Overrides { None = 0, Update = 1, Late = 2, Fixed = 4 }

    /// <summary>
    /// Filled once per type, since the reflection behind it is slow; it depends on types alone, so
    /// Reset keeps it.
    /// </summary>
    static readonly ConcurrentDictionary<Type, Overrides> _overrideCache = new();
    static readonly TickList[] _ticks = { new(), new(), new() };
    static readonly List<Component> _startQueue = new();
    static readonly List<(EngineObject obj, float at)> _delayedDestroys = new();
    static readonly List<EngineObject> _destroyQueue = new();
    /// <summary>
    /// Depth of running RunTick calls; above zero, the lists may grow but not be compacted.
    /// </summary>
    static int _iterating;

    internal static Scene buildingScene;
    /// <summary>While above zero, new objects are inert: no callbacks until activated as a whole.</summary>
    static int _inertDepth;
    /// <summary>
    /// Collects for the innermost BuildInert; null when none is running.
    /// </summary>
    static List<GameObject> _inertCreated;

    internal static void Reset()
    {
        foreach (var t in _ticks) { Array.Clear(t.items); t.count = 0; t.holes = 0; }
        _startQueue.Clear();
        _delayedDestroys.Clear();
        _destroyQueue.Clear();
        buildingScene = null;
        _iterating = 0;
        _inertDepth = 0;
        _inertCreated = null;
    }

    internal static int TickCount(int kind) => _ticks[kind].count - _ticks[kind].holes;

    static Overrides GetOverrides(Type t) => _overrideCache.GetOrAdd(t, static type =>
    {
        var o = Overrides.None;
        if (Declares(type, "Update")) o |= Overrides.Update;
        if (Declares(type, "LateUpdate")) o |= Overrides.Late;
        if (Declares(type, "FixedUpdate")) o |= Overrides.Fixed;
        return o;
    });

    /// <summary>
    /// True only for a real override of Component's parameterless method, also one inherited from a
    /// class in between. A method that merely hides it has itself as base definition and is not
    /// counted, because the virtual call would not reach it.
    /// </summary>
    static bool Declares(Type type, string method)
    {
        var m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    internal static Component CreateComponentInstance(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        // Also accepts a non-public parameterless constructor. The instance is not yet tied to an
        // object or a list.
        return (Component)Activator.CreateInstance(type, nonPublic: true)!;
    }

    // ---- placement and activity ----

    internal static void PlaceNewObject(GameObject go)
    {
        if (_inertDepth > 0)
        {
            go._isTemplate = true;
            _inertCreated.Add(go);
            // Without a building scene the object is only recorded and joins no root list here.
            if (buildingScene != null) { go._scene = buildingScene; buildingScene.roots.Add(go); }
            return;
        }
        var scene = SceneManager.GetActiveScene();
        go._scene = scene;
        scene.roots.Add(go);
        // A new object starts as a root, so its own switch alone decides. Callbacks follow when
        // components are added.
        go._activeInHierarchy = go._activeSelf;
    }

    internal static bool buildingInert => _inertDepth > 0;

    internal static void AdoptInert(GameObject go) => _inertCreated?.Add(go);

    /// <summary>
    /// Runs <paramref name="build"/> with object callbacks held back, so every field a builder sets is in
    /// place before Awake, as when a whole scene or template is loaded. Returns the objects it created.
    /// </summary>
    internal static List<GameObject> BuildInert(Action build)
    {
        // Builds may nest: if the outer one makes A and the inner one B, the inner returns B and
        // the outer gets both. The finally block restores the outer state even when build throws,
        // so later objects are not made inert by mistake.
        var outer = _inertCreated;
        var created = new List<GameObject>();
        _inertCreated = created;
        _inertDepth++;
        try { build(); }
        finally
        {
            _inertDepth--;
            _inertCreated = outer;
            outer?.AddRange(created);
        }
        return created;
    }

    /// <summary>Brings an inert tree to life: Awake and OnEnable run parent first, in component order.</summary>
    internal static void Activate(GameObject root)
    {
        // Comes first because Propagate skips templates. It also leaves the tree marked inactive,
        // so RefreshActive sees a change and sends the callbacks; an object without a scene still
        // gets none.
        SetInert(root, false);
        RefreshActive(root);
    }

    internal static void SetInert(GameObject go, bool inert)
    {
        go._isTemplate = inert;
        go._activeInHierarchy = false;
        foreach (var c in go.transform._children) SetInert(c.gameObject, inert);
    }

    internal static void OnComponentAdded(Component c)
    {
        var go = c.gameObject;
        // Inert objects get their callbacks later, from Activate.
        if (go._isTemplate || go._scene == null) return;
        if (go.activeInHierarchy)
        {
            Awake(c);
            // Asked again because Awake itself may disable or destroy the component or switch the
            // object off.
            if (c.SelfEnabled && !c._destroyed && go.activeInHierarchy) Enable(c);
        }
    }

    static void Awake(Component c)
    {
        if (c._awoken) return;
        // Set before the call, so Awake runs once even if it re-enters here or throws.
        c._awoken = true;
        try { c.CallAwake(); }
        catch (Exception e) { Log.Exception(e); }
    }

    static void Enable(Component c)
    {
        if (c._enabledCalled || c._destroyed) return;
        c._enabledCalled = true;
        var o = GetOverrides(c.GetType());
        // Listed before OnEnable runs, so a component that disables itself in OnEnable is taken
        // out again properly.
        if ((o & Overrides.Update) != 0 && !c._updateTickOff) _ticks[TickUpdate].Add(c, TickUpdate);
        if ((o & Overrides.Late) != 0) _ticks[TickLate].Add(c, TickLate);
        if ((o & Overrides.Fixed) != 0) _ticks[TickFixed].Add(c, TickFixed);
        // Start happens once in a lifetime; the queued flag stops a quick off and on from adding a
        // second entry.
        if (!c._started && !c._startQueued)
        {
            c._startQueued = true;
            _startQueue.Add(c);
        }
        try { c.CallOnEnable(); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal static void SetUpdateTicked(Component c, bool ticked)
    {
        if (c._updateTickOff == !ticked) return;
        c._updateTickOff = !ticked;
        // For a component that is not enabled, only the flag is stored, and Enable reads it later.
        if (!c._enabledCalled || (GetOverrides(c.GetType()) & Overrides.Update) == 0) return;
        // Taken out, it leaves a hole the list fills later; put back, it ticks from the next frame's walk on.
        if (!ticked) _ticks[TickUpdate].Remove(c, TickUpdate);
        else if (c._tickSlots[TickUpdate] < 0) _ticks[TickUpdate].Add(c, TickUpdate);
    }

    static void Disable(Component c)
    {
        // OnDisable is sent only after a matching OnEnable. The started flag stays, so enabling
        // again does not repeat Start.
        if (!c._enabledCalled) return;
        c._enabledCalled = false;
        for (int k = 0; k < 3; k++) _ticks[k].Remove(c, k);
        try { c.CallOnDisable(); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>Recomputes activeInHierarchy below <paramref name="go"/> and sends wake/enable/disable.</summary>
    internal static void RefreshActive(GameObject go)
    {
        // A root counts as having an active parent; an object switched on under an inactive parent
        // stays inactive.
        bool parentActive = go.transform._parent == null || go.transform._parent.gameObject.activeInHierarchy;
        bool now = go._activeSelf && parentActive;
        Propagate(go, now);
    }

    /// <summary>
    /// Shared scratch list used like a stack: a callback that changes activity adds its own range
    /// on top and removes it before returning, so the outer range stays intact.
    /// </summary>
    static readonly List<(GameObject go, bool was)> _changed = new();

    /// <summary>
    /// Sets the new activity of the whole subtree first, then sends the callbacks parent first, so a parent's
    /// Awake already sees its children active (and their components findable).
    /// </summary>
    static void Propagate(GameObject go, bool active)
    {
        int start = _changed.Count;
        Collect(go, active);
        int end = _changed.Count;
        try
        {
            for (int i = start; i < end; i++)
            {
                var (g, was) = _changed[i];
                if (g._destroyed || g._isTemplate || g._scene == null) continue;
                // Read afresh, because an earlier callback may have changed it: if a parent's
                // Awake switches a child off again, the child was and is inactive and gets
                // nothing.
                bool now = g._activeInHierarchy;
                var comps = g._components;
                if (now && !was)
                {
                    // All components of an object wake before the first is enabled, so OnEnable
                    // can rely on its neighbours' Awake. Indexed loops allow callbacks to add
                    // components.
                    for (int c = 0; c < comps.Count; c++) Awake(comps[c]);
                    for (int c = 0; c < comps.Count; c++)
                        if (g._activeInHierarchy && comps[c].SelfEnabled && !comps[c]._destroyed) Enable(comps[c]);
                }
                else if (!now && was)
                {
                    for (int c = 0; c < comps.Count; c++) Disable(comps[c]);
                    // Coroutines are stopped when the whole object goes inactive;
                    // RefreshComponent, which handles a single behaviour, does not stop them.
                    for (int c = 0; c < comps.Count; c++) Coroutines.StopAll(comps[c]);
                }
            }
        }
        finally { _changed.RemoveRange(start, end - start); }
    }

    static void Collect(GameObject go, bool active)
    {
        if (go._destroyed) return;
        // Stores the old activity before overwriting it, parent ahead of children, which gives
        // Propagate its callback order.
        _changed.Add((go, go._activeInHierarchy));
        go._activeInHierarchy = active;
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i].gameObject;
            Collect(ch, active && ch._activeSelf);
        }
    }

    internal static void RefreshComponent(Behaviour b)
    {
        if (b.gameObject._isTemplate || b.gameObject._scene == null) return;
        if (b._enabled && b.gameObject.activeInHierarchy) { Awake(b); Enable(b); }
        else Disable(b);
    }

    /// <summary>
    /// Links, scene and inert flag are all settled before RefreshActive, so the wake and enable
    /// callbacks see the object in its new place. The new parent must not be the transform itself
    /// or lie below it, since the recursion needs a tree.
    /// </summary>
    internal static void Reparent(Transform t, Transform newParent)
    {
        var go = t.gameObject;
        if (t._parent != null)
        {
            t._parent._children.Remove(t);
            t._parent.ChildRemoved(t);
        }
        else go._scene?.roots.Remove(go);
        t._parent = newParent;
        if (newParent != null)
        {
            newParent._children.Add(t);
            newParent.ChildAdded(t);
            SetSceneRecursive(go, newParent.gameObject._scene);
            if (go._isTemplate != newParent.gameObject._isTemplate) SetInert(go, newParent.gameObject._isTemplate);
        }
        else
        {
            // An object that becomes a root keeps its scene; a live one without a scene joins the
            // active scene, while a template without one stays outside.
            var scene = go._scene ?? (go._isTemplate ? null : SceneManager.GetActiveScene());
            SetSceneRecursive(go, scene);
            scene?.roots.Add(go);
        }
        newParent?.OnChildOrderChanged();
        RefreshActive(go);
    }

    static void SetSceneRecursive(GameObject go, Scene scene)
    {
        go._scene = scene;
        foreach (var c in go.transform._children) SetSceneRecursive(c.gameObject, scene);
    }

    internal static void MoveToScene(GameObject root, Scene scene)
    {
        // Only roots can move, as a child has to share its parent's scene; a child is left where
        // it is. Activity does not change and no callbacks are sent.
        if (root.transform._parent != null) return;
        root._scene?.roots.Remove(root);
        SetSceneRecursive(root, scene);
        scene.roots.Add(root);
    }

    // ---- frame phases ----

    internal static void RunStarts()
    {
        // Starts queued while running (objects created in Start) run in the same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            if (c._destroyed || c._started) continue;
            if (!c._enabledCalled) { c._startQueued = false; continue; } // runs when enabled again
            // Set before the call, so a component whose Start throws still counts as started and
            // gets its ticks.
            c._started = true;
            c._startQueued = false;
            try { c.CallStart(); }
            catch (Exception e) { Log.Exception(e); }
        }
        _startQueue.Clear();
    }

    internal static void RunTick(int kind)
    {
        var list = _ticks[kind];
        // Fixed at the start, so components added during the walk wait for the next one.
        int n = list.count;
        _iterating++;
        try
        {
            for (int i = 0; i < n; i++)
            {
                // Goes through the list each time because an Add during the walk may replace the
                // array with a larger one. A component enabled since the last RunStarts is passed
                // over until it has started.
                var c = list.items[i];
                if (c == null || !c._started) continue;
                try
                {
                    switch (kind)
                    {
                        case TickUpdate: c.CallUpdate(); break;
                        case TickLate: c.CallLateUpdate(); break;
                        default: c.CallFixedUpdate(); break;
                    }
                }
                catch (Exception e) { Log.Exception(e); }
            }
        }
        finally { _iterating--; }
        if (_iterating == 0) list.Compact(kind);
    }

    // ---- destruction ----

    internal static void QueueDestroy(EngineObject obj, float delay)
    {
        if (!EngineObject.IsAlive(obj)) return;
        // A delay of 2 asked for at time 10 falls due in the first RunDestroys at time 12 or
        // later.
        if (delay > 0f) { _delayedDestroys.Add((obj, Time.time + delay)); return; }
        // Keeps an object from standing in the queue twice.
        if (obj._destroyQueued) return;
        obj._destroyQueued = true;
        _destroyQueue.Add(obj);
    }

    internal static void RunDestroys()
    {
        // Walks backwards so that RemoveAt does not shift entries still to be visited. An object
        // that died meanwhile is filtered out by QueueDestroy.
        for (int i = _delayedDestroys.Count - 1; i >= 0; i--)
        {
            var (obj, at) = _delayedDestroys[i];
            if (Time.time >= at)
            {
                _delayedDestroys.RemoveAt(i);
                QueueDestroy(obj, 0f);
            }
        }
        // Destroy callbacks may queue more destroys: drain until empty.
        for (int i = 0; i < _destroyQueue.Count; i++)
            EngineObject.DestroyImmediate(_destroyQueue[i]);
        _destroyQueue.Clear();
    }

    internal static void DestroyGameObjectNow(GameObject go)
    {
        if (go._destroyed) return;
        // The whole tree gets OnDisable, parent first, before any OnDestroy is sent.
        if (go.activeInHierarchy && !go._isTemplate) DisableTree(go);
        DestroyTree(go);
        var t = go.transform;
        // Only the top of the tree is unlinked, after the callbacks, so OnDestroy can still reach
        // the parent.
        if (t._parent != null)
        {
            t._parent._children.Remove(t);
            t._parent.ChildRemoved(t);
            t._parent.OnChildOrderChanged();
        }
        else go._scene?.roots.Remove(go);
        t._parent = null;
    }

    static void DisableTree(GameObject go)
    {
        foreach (var c in go._components) Disable(c);
        foreach (var ch in go.transform._children) DisableTree(ch.gameObject);
    }

    static void DestroyTree(GameObject go)
    {
        var children = go.transform._children;
        // Children go before their parent, and components from last to first, the reverse of the
        // wake order.
        for (int i = children.Count - 1; i >= 0; i--) DestroyTree(children[i].gameObject);
        for (int i = go._components.Count - 1; i >= 0; i--)
        {
            var c = go._components[i];
            Coroutines.StopAll(c);
            // A component that never woke gets no OnDestroy.
            if (c._awoken)
            {
                try { c.CallOnDestroy(); }
                catch (Exception e) { Log.Exception(e); }
            }
            c._destroyed = true;
        }
        go._destroyed = true;
        go._activeInHierarchy = false;
    }

    internal static void DestroyComponentNow(Component c)
    {
        // The transform holds the parent and child links that the tree walks here depend on, so it
        // goes only with its object.
        if (c is Transform)
        {
            Log.Error($"Destroying the transform of '{c.name}' is not allowed; destroy the object instead.");
            return;
        }
        Disable(c);
        Coroutines.StopAll(c);
        if (c._awoken)
        {
            try { c.CallOnDestroy(); }
            catch (Exception e) { Log.Exception(e); }
        }
        c._destroyed = true;
        // The object itself lives on without this component.
        c.gameObject._components.Remove(c);
    }
}
