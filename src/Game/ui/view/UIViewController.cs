/*
 * Keeps a stack of layers, where entry 0 of a layer is its main screen and later entries are
 * sub-views laid over it. A transition runs as a coroutine: it edits the stack, queues load and
 * unload tasks, waits until they are all done, then hands the parameter to the new view and calls
 * the callback. Update pumps the queue, and scene events or failed operations finish the running
 * tasks. SetRootView has to come before the transitions, because they read the top layer and an
 * empty stack throws.
 */
using System.Collections;
using Engine;

namespace Quibel.ZendrelUI;

/// <summary>
/// The stack of screens. Each screen is a scene named after its view class, loaded additively; every
/// load and unload passes through one queue, one batch of a single mode at a time. The stack changes
/// when a transition is asked for; the scenes follow over the next frames.
/// </summary>
public sealed class UIViewController : MonoBehaviour
{
    public readonly struct ViewParameter
    {
        public readonly object cachedObject;
        public readonly bool cacheObject;

        public ViewParameter(object @object, bool cacheObject)
        {
            // Without caching the object is dropped here, so a later return to the view passes
            // null. The first StartWith is unaffected, since the routines pass the object on
            // separately.
            cachedObject = cacheObject ? @object : null;
            this.cacheObject = cacheObject;
        }
    }

    public enum TransitionMode { Change = 0, Add = 1, Remove = 2 }

    /// <summary>One scene operation of a transition.</summary>
    public sealed class Task
    {
        public readonly TransitionMode mode;
        public readonly Type viewType;
        public bool isDone { get; private set; }
        public UIView loadedView { get; private set; }

        public Task(TransitionMode mode, Type viewType)
        {
            this.mode = mode;
            this.viewType = viewType;
        }

        /// <summary>
        /// A null view is a normal result: removals end with it, and so do loads that fail or whose
        /// scene holds no view.
        /// </summary>
        public void SetResult(UIView view)
        {
            loadedView = view;
            isDone = true;
        }
    }

    /// <summary>
    /// A layer is never empty: it is created with its main view, exchanges replace entries in
    /// place, and removal does not touch entry 0.
    /// </summary>
    readonly Stack<List<(Type type, ViewParameter parameter)>> _viewStack = new();
    readonly Queue<Task> _waitingTasks = new();
    readonly List<Task> _doingTasks = new();
    /// <summary>
    /// Finished tasks stay here until the routine that queued them takes them out, which is how a
    /// waiting coroutine learns of the result.
    /// </summary>
    readonly List<Task> _doneTasks = new();
    /// <summary>
    /// Buffer reused for the root objects of a loaded scene, emptied after each search so it holds
    /// no references to them.
    /// </summary>
    readonly List<GameObject> _roots = new();

    /// <summary>Tasks queued or running; zero when every scene operation asked for has finished.</summary>
    public int pendingTaskCount => _waitingTasks.Count + _doingTasks.Count;

    protected override void OnEnable()
    {
        SceneManager.sceneLoaded += OnSceneLoaded;
        SceneManager.sceneUnloaded += OnSceneUnloaded;
    }

    protected override void OnDisable()
    {
        SceneManager.sceneLoaded -= OnSceneLoaded;
        SceneManager.sceneUnloaded -= OnSceneUnloaded;
    }

    protected override void Update() => PumpTasks();

    // ---- Operations ---------------------------------------------------------------------------

    public void SetRootView<T>(object @object = null, bool cacheObject = false) where T : UIView
        => SetRootView(typeof(T), @object, cacheObject);

    /// <summary>Registers an already loaded scene (the launch scene) as the first screen; loads nothing.</summary>
    public void SetRootView(Type t, object @object = null, bool cacheObject = false)
        => _viewStack.Push(new List<(Type, ViewParameter)> { (t, new ViewParameter(@object, cacheObject)) });

    public void ChangeView<T>(object @object = null, bool cacheObject = false, Action<UIView> onCompleted = null) where T : UIView
        => ChangeView(typeof(T), @object, cacheObject, onCompleted);

    /// <summary>Full-screen change; the current layer stays below as history.</summary>
    public void ChangeView(Type t, object @object = null, bool cacheObject = false, Action<UIView> onCompleted = null)
        => StartCoroutine(CoChangeView(t, @object, cacheObject, onCompleted, false));

    public void AddSubView<T>(object @object = null, bool cacheObject = false, Action<UIView> onCompleted = null) where T : UIView
        => AddSubView(typeof(T), @object, cacheObject, onCompleted);

    /// <summary>Lays a view over the current screen.</summary>
    public void AddSubView(Type t, object @object = null, bool cacheObject = false, Action<UIView> onCompleted = null)
        => StartCoroutine(CoAddSubView(t, @object, cacheObject, onCompleted));

    /// <summary>Replaces view fromT of the top layer by toT in the same place.</summary>
    public void ExchangeSubView(Type fromT, Type toT, object param = null, bool cacheObject = false, Action<UIView> onCompleted = null)
        => StartCoroutine(CoExchangeSubView(fromT, toT, param, cacheObject, onCompleted));

    public void RemoveSubView<T>(Action onCompleted = null) where T : UIView => RemoveSubView(typeof(T), onCompleted);

    /// <summary>Removes the last sub-view of type t from the top layer.</summary>
    public void RemoveSubView(Type t, Action onCompleted = null) => StartCoroutine(CoRemoveSubView(t, onCompleted));

    /// <summary>Returns to an earlier layer (0: the one under the current) with its cached parameters.</summary>
    public void BackView(Action onCompleted = null, bool forgetSubViews = true, int stepBackIndex = 0)
        => StartCoroutine(CoBackView(onCompleted, forgetSubViews, stepBackIndex));

    public void ExchangeCachedObject<T>(object @object = null, bool cacheObject = false) where T : UIView
        => ExchangeCachedObject(typeof(T), @object, cacheObject);

    /// <summary>Replaces the stored parameter of every entry of type t in the top layer; no scene work.</summary>
    public void ExchangeCachedObject(Type t, object @object = null, bool cacheObject = false)
    {
        // Peek throws on an empty stack, so a root view must have been set.
        var layer = _viewStack.Peek();
        for (int i = layer.Count - 1; i >= 0; i--)
            if (layer[i].type == t) layer[i] = (t, new ViewParameter(@object, cacheObject));
    }

    /// <summary>
    /// Gives the main view of the top layer, even when sub-views lie over it, and null before a
    /// root view is set.
    /// </summary>
    public Type GetCurrentViewType() => _viewStack.Count == 0 ? null : _viewStack.Peek()[0].type;

    public IEnumerable<Type> EnumerateCurrentSubViewTypes()
    {
        if (_viewStack.Count == 0) yield break;
        // The copy lets the caller add or remove sub-views while enumerating. It is taken when
        // enumeration begins, not when the method is called.
        var copy = _viewStack.Peek().ToArray();
        for (int i = 1; i < copy.Length; i++) yield return copy[i].type;
    }

    // ---- Routines -----------------------------------------------------------------------------

    IEnumerator CoChangeView(Type t, object @object, bool cacheObject, Action<UIView> onCompleted, bool clearPreviousViews)
    {
        var layer = new List<(Type, ViewParameter)> { (t, new ViewParameter(@object, cacheObject)) };
        // Going back pops the current layer for good; a forward change only peeks, so the old
        // layer stays beneath as history. In both cases its scenes are unloaded below.
        var old = clearPreviousViews ? _viewStack.Pop() : _viewStack.Peek();
        _viewStack.Push(layer);
        var tasks = new List<Task>(old.Count + 1);
        // The load is queued ahead of the unloads. As the modes differ they form separate batches:
        // leaving a layer of three views gives one Change batch, then one batch of three removals.
        var change = Enqueue(TransitionMode.Change, t);
        tasks.Add(change);
        foreach (var (type, _) in old) tasks.Add(Enqueue(TransitionMode.Remove, type));
        // Waits for the removals too, so StartWith runs only after the old layer's scenes are
        // finished with.
        yield return WaitAndCollect(tasks);
        Started(change.loadedView, @object);
        onCompleted?.Invoke(change.loadedView);
    }

    IEnumerator CoAddSubView(Type t, object @object, bool cacheObject, Action<UIView> onCompleted)
    {
        // The entry is on the stack before its scene exists, so the sub-view types already list it
        // while it loads.
        _viewStack.Peek().Add((t, new ViewParameter(@object, cacheObject)));
        var add = Enqueue(TransitionMode.Add, t);
        yield return WaitAndCollect(add);
        Started(add.loadedView, @object);
        onCompleted?.Invoke(add.loadedView);
    }

    IEnumerator CoExchangeSubView(Type fromT, Type toT, object param, bool cacheObject, Action<UIView> onCompleted)
    {
        var layer = _viewStack.Peek();
        // The search includes entry 0, so the main view of the layer can be exchanged as well.
        // With duplicates the last one is taken.
        int at = layer.FindLastIndex(e => e.type == fromT);
        // Nothing has been changed or queued yet at this point, and onCompleted is not called.
        if (at < 0)
        {
            Log.Error("Can not find fromT.");
            yield break;
        }
        layer[at] = (toT, new ViewParameter(param, cacheObject));
        // Queued before the removal, so the new scene's load is finished with before the old one
        // starts to unload.
        var add = Enqueue(TransitionMode.Add, toT);
        var remove = Enqueue(TransitionMode.Remove, fromT);
        yield return WaitAndCollect(new List<Task> { add, remove });
        Started(add.loadedView, param);
        onCompleted?.Invoke(add.loadedView);
    }

    IEnumerator CoRemoveSubView(Type t, Action onCompleted)
    {
        var layer = _viewStack.Peek();
        int at = -1;
        // Stops at 1 because entry 0 is the main view, which only a change, exchange or back may
        // replace.
        for (int i = layer.Count - 1; i >= 1; i--)
            if (layer[i].type == t) { at = i; break; }
        // A sub-view that is not there counts as already removed, so the callback still runs and
        // callers waiting on it continue.
        if (at < 0)
        {
            onCompleted?.Invoke();
            yield break;
        }
        layer.RemoveAt(at);
        yield return WaitAndCollect(Enqueue(TransitionMode.Remove, t));
        onCompleted?.Invoke();
    }

    IEnumerator CoBackView(Action onCompleted, bool forgetSubViews, int stepBackIndex)
    {
        if (stepBackIndex < 0)
        {
            Log.Error("StepBackIndex must be more than 0.");
            yield break;
        }
        // Needs the current layer plus stepBackIndex + 1 layers beneath it: at least 2 for index
        // 0, 3 for index 1.
        if (_viewStack.Count < stepBackIndex + 2)
        {
            Log.Error("Can not back view.");
            yield break;
        }
        // The current layer is lifted off, the layers down to the target are popped, and the
        // current one is put back for CoChangeView to pop and unload. With A, B, C (C on top) and
        // index 1, C comes off, B is dropped, A becomes the target and the stack holds only C; the
        // change then leaves a fresh layer for A.
        var current = _viewStack.Pop();
        List<(Type type, ViewParameter parameter)> target = null;
        for (int i = 0; i <= stepBackIndex; i++) target = _viewStack.Pop();
        _viewStack.Push(current);

        var main = target[0];
        // Gets no callback, because onCompleted must wait until the sub-views are restored as
        // well.
        yield return CoChangeView(main.type, main.parameter.cachedObject, main.parameter.cacheObject, null, true);
        // Sub-views are added back one after another from entry 1 up, which rebuilds their order
        // in the new layer. Each one's scene is waited for before the next is queued.
        if (!forgetSubViews)
            for (int i = 1; i < target.Count; i++)
                yield return CoAddSubView(target[i].type, target[i].parameter.cachedObject, target[i].parameter.cacheObject, null);
        onCompleted?.Invoke();
    }

    static void Started(UIView view, object @object)
    {
        // A scene without its view has already been reported; the transition still ends.
        if (view != null) view.StartWith(@object);
    }

    /// <summary>
    /// Only queues the task; the scene operation starts in a later PumpTasks call. The returned
    /// object is the handle to wait on.
    /// </summary>
    Task Enqueue(TransitionMode mode, Type viewType)
    {
        var task = new Task(mode, viewType);
        _waitingTasks.Enqueue(task);
        return task;
    }

    IEnumerator WaitAndCollect(Task task)
    {
        while (!_doneTasks.Contains(task)) yield return null;
        // Each task is taken out by its own waiter; otherwise the list would grow with every
        // transition.
        _doneTasks.Remove(task);
    }

    /// <summary>
    /// Tasks may finish in different batches, so none is taken out until all are present. Removing
    /// early would make the check fail for ever.
    /// </summary>
    IEnumerator WaitAndCollect(List<Task> tasks)
    {
        while (!tasks.TrueForAll(_doneTasks.Contains)) yield return null;
        foreach (var t in tasks) _doneTasks.Remove(t);
    }

    // ---- Task pump and scene events -----------------------------------------------------------

    void PumpTasks()
    {
        // Runs backwards because finished tasks are removed from the list during the loop.
        for (int i = _doingTasks.Count - 1; i >= 0; i--)
        {
            if (!_doingTasks[i].isDone) continue;
            _doneTasks.Add(_doingTasks[i]);
            _doingTasks.RemoveAt(i);
        }
        // A new batch waits until the whole running one is done, which keeps loads and unloads in
        // the order they were asked for.
        if (_doingTasks.Count > 0 || _waitingTasks.Count == 0) return;

        // Takes neighbouring tasks of the same mode. Change, Remove, Remove, Add becomes three
        // batches: the change, both removals together, then the add.
        var mode = _waitingTasks.Peek().mode;
        while (_waitingTasks.Count > 0 && _waitingTasks.Peek().mode == mode)
        {
            var task = _waitingTasks.Dequeue();
            // Put at the front, so the backward loops meet the oldest task first.
            _doingTasks.Insert(0, task);
            StartSceneOperation(task);
        }
    }

    static void StartSceneOperation(Task task)
    {
        // The simple class name without its namespace, so two view classes with the same name
        // would point to the same scene.
        string name = task.viewType.Name;
        switch (task.mode)
        {
            case TransitionMode.Change:
            case TransitionMode.Add:
                if (SceneManager.LoadSceneAsync(name, LoadSceneMode.Additive) == null)
                {
                    // Nothing will ever report this scene; finish the task so the queue keeps moving.
                    Log.Error($"View scene '{name}' could not be loaded.");
                    // The waiting routine then skips StartWith but still calls onCompleted, with a
                    // null view.
                    task.SetResult(null);
                }
                break;
            case TransitionMode.Remove:
                var op = SceneManager.UnloadSceneAsync(name);
                // No operation was started, so no event will come; the task is finished here to
                // let the batch end.
                if (op == null) task.SetResult(null);
                // Two entries of one view type share a scene: only one unload event comes for both.
                else op.completed += _ => { if (!task.isDone) task.SetResult(null); };
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(task.mode), task.mode, null);
        }
    }

    /// <summary>
    /// Matches a scene event to the oldest running task of that name that is not yet done. When two
    /// loads of one view type run together, the first event finishes the first request and the
    /// second event the next.
    /// </summary>
    Task FindDoingTask(string sceneName)
    {
        for (int i = _doingTasks.Count - 1; i >= 0; i--)
        {
            var t = _doingTasks[i];
            if (!t.isDone && t.viewType.Name == sceneName) return t;
        }
        return null;
    }

    void OnSceneLoaded(Scene scene, LoadSceneMode mode)
    {
        var task = FindDoingTask(scene.name);
        // Scenes that no running task asked for, such as ones loaded by other code, are ignored.
        if (task == null) return;
        scene.GetRootGameObjects(_roots);
        UIView view = null;
        // Takes the first root object that carries a view; children are not searched. A failed
        // lookup sets view to null, so it stays null when no root matches.
        foreach (var root in _roots)
            if (root.TryGetComponent(out view)) break;
        _roots.Clear();
        if (view == null) Log.Error($"Scene '{scene.name}' has no {nameof(UIView)} on its root objects.");
        // Set even when no view was found, since an unfinished task would hold up every later
        // batch.
        task.SetResult(view);
    }

    void OnSceneUnloaded(Scene scene)
    {
        // Finds nothing if the operation's own completed callback has already finished the task,
        // so either signal may come first.
        var task = FindDoingTask(scene.name);
        task?.SetResult(null);
    }
}
