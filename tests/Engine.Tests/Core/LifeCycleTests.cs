/*
 * Checks the life of objects and components: wake and tick order, deferred and immediate
 * destruction, component search, templates, cloning and the tick lists. Each test builds objects
 * in the world of its own HeadlessHost and steps frames by hand. Probe writes its callbacks to the
 * shared Events list, which a test clears before the part it wants to check; Idle, Holder,
 * ChildFinder and Ticker each serve narrower questions.
 */
using System.Collections;
using Engine.Backends.Headless;

namespace Engine.Tests.Core;

public class LifeCycleTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so every test gets a fresh host and disposes it.
    /// </summary>
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Static, so entries outlive a test; a test that reads the list has to clear it first.
    /// </summary>
    internal static readonly List<string> Events = new();

    class Probe : MonoBehaviour
    {
        /// <summary>
        /// On an active object Awake and OnEnable run inside AddComponent, so they still log "p"
        /// when the label is set afterwards.
        /// </summary>
        public string label = "p";
        protected override void Awake() => Events.Add($"{label}.Awake");
        protected override void OnEnable() => Events.Add($"{label}.OnEnable");
        protected override void Start() => Events.Add($"{label}.Start");
        protected override void Update() => Events.Add($"{label}.Update");
        protected override void LateUpdate() => Events.Add($"{label}.LateUpdate");
        protected override void FixedUpdate() => Events.Add($"{label}.FixedUpdate");
        protected override void OnDisable() => Events.Add($"{label}.OnDisable");
        protected override void OnDestroy() => Events.Add($"{label}.OnDestroy");
    }

    /// <summary>
    /// Overrides no tick method, which makes it the component that must stay out of the tick lists.
    /// </summary>
    class Idle : MonoBehaviour { public int awakened; protected override void Awake() => awakened++; }

    [Fact]
    public void FirstFrameRunsTheDocumentedOrder()
    {
        Events.Clear();
        // Equal to the host's frame step, so that one FixedUpdate falls into the first frame.
        Time.fixedDeltaTime = 1f / 60f;
        new GameObject("a").AddComponent<Probe>();
        _host.Step();
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.FixedUpdate", "p.Update", "p.LateUpdate" }, Events);
    }

    [Fact]
    public void DestroyIsDeferredToTheEndOfTheFrameAndChildrenGoFirst()
    {
        Events.Clear();
        var parent = new GameObject("parent");
        parent.AddComponent<Probe>().label = "parent";
        var child = new GameObject("child");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Probe>().label = "child";
        _host.Step();
        Events.Clear();

        // Only marks the object; it and its child live on through the next step's ticks.
        EngineObject.Destroy(parent);
        Assert.True(parent != null); // still alive until the frame ends
        _host.Step();
        // The variable still holds a reference: the engine's == reports a destroyed object as
        // equal to null.
        Assert.True(parent == null);
        Assert.True(child == null);
        Assert.False(EngineObject.IsAlive(child));
        // Skips the ticks of the last frame. Disabling then runs from parent to child, and
        // destruction from child to parent.
        var tail = Events.SkipWhile(e => !e.EndsWith("OnDisable")).ToList();
        Assert.Equal(new[] { "parent.OnDisable", "child.OnDisable", "child.OnDestroy", "parent.OnDestroy" }, tail);
    }

    [Fact]
    public void ImmediateDestroyIsGoneAtOnce()
    {
        var go = new GameObject("x");
        var p = go.AddComponent<Idle>();
        EngineObject.DestroyImmediate(go);
        Assert.True(go == null);
        // The component goes with its object, and both the null comparison and the bool conversion
        // must say so.
        Assert.True(p == null);
        Assert.False(p);
    }

    [Fact]
    public void InactiveObjectsWakeOnFirstActivationOnly()
    {
        var go = new GameObject("x");
        go.SetActive(false);
        var idle = go.AddComponent<Idle>();
        // Awake is held back while the object is inactive, and the second activation below must
        // not repeat it.
        Assert.Equal(0, idle.awakened);
        go.SetActive(true);
        go.SetActive(false);
        go.SetActive(true);
        Assert.Equal(1, idle.awakened);
    }

    [Fact]
    public void OnlyOverridingComponentsAreTicked()
    {
        // The fifty idle components must add nothing, leaving just the Probe in each list.
        for (int i = 0; i < 50; i++) new GameObject("idle" + i).AddComponent<Idle>();
        new GameObject("p").AddComponent<Probe>();
        Assert.Equal(1, Runtime.TickCount(Runtime.TickUpdate));
        Assert.Equal(1, Runtime.TickCount(Runtime.TickFixed));
    }

    [Fact]
    public void DisablingABehaviourStopsItsTicksButNotItsObject()
    {
        Events.Clear();
        var p = new GameObject("a").AddComponent<Probe>();
        _host.Step();
        p.enabled = false;
        // Drops the OnDisable entry and the first frame's Start and Awake, so the last check sees
        // only what enabling again causes.
        Events.Clear();
        _host.Step();
        Assert.DoesNotContain("p.Update", Events);
        p.enabled = true;
        _host.Step();
        Assert.Contains("p.Update", Events);
        Assert.DoesNotContain(Events, e => e == "p.Start" || e == "p.Awake"); // no second Start or Awake
    }

    [Fact]
    public void ComponentSearchFindsInterfacesBasesAndInactiveChildren()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        child.AddComponent<Probe>();
        child.SetActive(false);
        // Inactive children are skipped unless asked for, both by exact type and by base class.
        Assert.Null(root.GetComponentInChildren<Probe>());
        Assert.NotNull(root.GetComponentInChildren<Probe>(includeInactive: true));
        Assert.NotNull(root.GetComponentInChildren<MonoBehaviour>(true));
        Assert.Equal(child.transform, root.transform.Find("child"));
        // The search may stop at the child's own transform; its root is the same object either
        // way.
        Assert.Same(root.transform, child.GetComponentInParent<Transform>(true).root);
    }

    [Fact]
    public void TemplatesWakeAfterTheWholeBuildAndCloneIndependently()
    {
        // Waking waits until the builder has returned, unlike a plain AddComponent on an active
        // object, so Awake sees the label "built".
        Templates.Register("probe_template", () =>
        {
            var go = new GameObject("tpl");
            var p = go.AddComponent<Probe>();
            p.label = "built";  // set after AddComponent: must be seen by Awake
            return go;
        });
        Events.Clear();
        var tpl = Resources.Load<GameObject>("probe_template");
        Assert.NotNull(tpl);
        Assert.Empty(Events); // a template never wakes
        // Both ways of making a copy wake it once, which gives two pairs of events.
        var a = EngineObject.Instantiate(tpl);
        var b = Templates.Instantiate("probe_template");
        Assert.Equal(new[] { "built.Awake", "built.OnEnable", "built.Awake", "built.OnEnable" }, Events);
        Assert.NotSame(a, b);
        Assert.Equal("tpl(Clone)", a.name);
        Assert.Null(Resources.Load<GameObject>("no_such_template"));
    }

    [Serializable]
    public sealed class Slot
    {
        public Transform image;
        public bool flag;
    }

    /// <summary>
    /// Has one field for each case of cloning: a record, a list of records, a reference, a list of
    /// references, a serialized private field and a plain private field.
    /// </summary>
    class Holder : MonoBehaviour
    {
        public Slot slot = new();
        public List<Slot> slots = new();
        public Transform target;
        public List<Transform> list = new();
        [SerializeField] int _hidden;
        int _notCopied;
        public void Set(int h, int n) { _hidden = h; _notCopied = n; }
        public (int, int) Get() => (_hidden, _notCopied);
    }

    [Fact]
    public void CloningRemapsInnerReferencesAndCopiesSerializedFieldsOnly()
    {
        var root = new GameObject("root");
        var inner = new GameObject("inner");
        inner.transform.SetParent(root.transform);
        var outside = new GameObject("outside");
        var h = root.AddComponent<Holder>();
        h.target = inner.transform;
        h.list.Add(inner.transform);
        h.list.Add(outside.transform);
        // 5 goes into the serialized field and 7 into the plain one, so the copy must read (5, 0).
        h.Set(5, 7);
        h.slot.image = inner.transform;
        h.slot.flag = true;
        h.slots.Add(new Slot { image = inner.transform });

        var copy = EngineObject.Instantiate(root).GetComponent<Holder>();
        // A serializable record is the copy's own, pointing into the copied tree.
        Assert.NotSame(h.slot, copy.slot);
        Assert.Same(copy.transform.GetChild(0), copy.slot.image);
        Assert.True(copy.slot.flag);
        Assert.NotSame(h.slots[0], copy.slots[0]);
        Assert.Same(copy.slot.image, copy.slots[0].image);
        // Changing the copy must leave the original's record alone, which a shared instance would
        // not.
        copy.slot.flag = false;
        Assert.True(h.slot.flag);
        Assert.NotSame(h.target, copy.target);
        Assert.Same(copy.transform.GetChild(0), copy.target);
        Assert.NotSame(h.list, copy.list);
        Assert.Same(copy.target, copy.list[0]);
        // A reference to an object outside the cloned tree has no counterpart in the copy, so it
        // keeps pointing at the same object.
        Assert.Same(outside.transform, copy.list[1]);
        Assert.Equal((5, 0), copy.Get());
    }

    class ChildFinder : MonoBehaviour
    {
        public bool childActiveAtAwake;
        protected override void Awake()
        {
            // GetChild(0) needs the child to be attached already, and GetComponentInChildren skips
            // inactive ones, so this is true only when the whole tree is built and active.
            childActiveAtAwake = transform.GetChild(0).gameObject.activeInHierarchy && GetComponentInChildren<Idle>() != null;
        }
    }

    [Fact]
    public void AParentsAwakeSeesItsBuiltChildrenActive()
    {
        Templates.Register("tree", () =>
        {
            var root = new GameObject("root");
            // Added before the child exists; were it woken at once, its Awake would find no child
            // to get.
            var finder = root.AddComponent<ChildFinder>();
            var child = new GameObject("child");
            child.transform.SetParent(root.transform);
            child.AddComponent<Idle>();
            return root;
        });
        var made = Templates.Instantiate("tree");
        Assert.True(made.GetComponent<ChildFinder>().childActiveAtAwake);
    }

    [Fact]
    public void InstantiatingAComponentBelowTheRootCopiesItsOwnObject()
    {
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.transform.SetParent(root.transform);
        child.AddComponent<Idle>();
        var probe = child.AddComponent<Probe>();
        probe.label = "deep";
        // Cloning a component clones the object it sits on, not the whole tree from the root, and
        // returns the matching component of the copy.
        var copy = EngineObject.Instantiate(probe);
        Assert.Equal("deep", copy.label);
        Assert.Equal("child(Clone)", copy.gameObject.name);
        Assert.NotSame(probe, copy);
    }

    [Fact]
    public void ACopiedButtonLeavesItsListenersWithTheOriginalAndSaysSoOnce()
    {
        var warnings = new List<string>();
        // The event can be raised on other threads, so writing and reading the list both take the
        // lock.
        Action<string, string, LogType> hook = (m, _, t) => { if (t == LogType.Warning) lock (warnings) warnings.Add(m); };
        Log.messageReceivedThreaded += hook;
        try
        {
            var cell = new GameObject("Cell");
            var hit = new GameObject("Hit");
            hit.transform.SetParent(cell.transform);
            var button = hit.AddComponent<Engine.UI.Button>();
            int clicks = 0;
            // A listener added by code, which the copies must not carry over: clicking the copy
            // leaves the count at 0.
            button.onClick.AddListener(() => clicks++);
            // A button without listeners loses nothing when copied.
            var plain = new GameObject("Plain");
            plain.AddComponent<Engine.UI.Button>();

            var copy = EngineObject.Instantiate(cell);
            // The second copy of the same cell must not repeat the warning.
            EngineObject.Instantiate(cell);
            EngineObject.Instantiate(plain);
            copy.GetComponentInChildren<Engine.UI.Button>().onClick.Invoke();
            Assert.Equal(0, clicks);
            lock (warnings) Assert.Single(warnings, w => w.StartsWith("Copied Button Cell/Hit leaves its 1 listener(s)"));
        }
        finally { Log.messageReceivedThreaded -= hook; }
    }

    class Ticker : MonoBehaviour { public int updates; protected override void Update() => updates++; }

    [Fact]
    public void SwitchingObjectsOffAndOnOutsideTheLoopDoesNotGrowTheTickLists()
    {
        // Pooled objects switched off and on by their owner between frames, many times over, as a battle
        // stepped by hand does: the holes they leave are reused, and each still ticks once a frame.
        var tickers = new List<Ticker>();
        // Forty tickers over 200 rounds make 8000 off-and-on pairs in each call of Churn.
        for (int i = 0; i < 40; i++) tickers.Add(new GameObject("t" + i).AddComponent<Ticker>());
        _host.Step();
        void Churn(int rounds)
        {
            for (int r = 0; r < rounds; r++)
                foreach (var t in tickers) { t.gameObject.SetActive(false); t.gameObject.SetActive(true); }
        }
        // Warms up first, so that one-time allocations and list growth are over before measuring
        // starts.
        Churn(200);
        // Counted for this thread alone, so work on other threads does not disturb the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Churn(200);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        int updates = tickers[0].updates;
        _host.Step();
        // One more update each: none was lost from the tick list, and none was left in it twice.
        Assert.All(tickers, t => Assert.Equal(updates + 1, t.updates));
    }
}
