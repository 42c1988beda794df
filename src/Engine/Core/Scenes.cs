/*
 * Keeps a registry of scene builders by name and turns them into live scenes. A load or unload
 * either runs at once through LoadScene or waits in a queue that Step drains; both ways end in
 * LoadNow and UnloadNow, which keep the loaded list, the active scene and the events in step.
 * Builders must be registered before a load is asked for. Each queued request hands back an
 * AsyncOperation, which a routine can yield on until Step completes it.
 */
namespace Engine;

public enum LoadSceneMode { Single, Additive }

/// <summary>A named set of root objects, built by a registered builder.</summary>
public sealed class Scene
{
    static int _nextHandle;
    internal readonly List<GameObject> roots = new();
    public string name { get; }
    /// <summary>
    /// Pre-increment makes the first handle 1. Reset leaves the counter alone, so numbering carries
    /// on after it.
    /// </summary>
    public int handle { get; } = ++_nextHandle;
    public bool isLoaded { get; internal set; }
    public bool isPersistent { get; internal set; }
    public int rootCount => roots.Count;

    internal Scene(string name) => this.name = name;

    public GameObject[] GetRootGameObjects() => roots.ToArray();
    public void GetRootGameObjects(List<GameObject> into) { into.Clear(); into.AddRange(roots); }
    public override string ToString() => name;
}

/// <summary>A polled asynchronous operation (scene load or unload, resource request).</summary>
public class AsyncOperation : CustomYieldInstruction
{
    Action<AsyncOperation> _completed;
    public bool isDone { get; private set; }
    public float progress { get; internal set; }
    public override bool keepWaiting => !isDone;

    /// <summary>Raised once on completion; a handler added after completion runs at once.</summary>
    public event Action<AsyncOperation> completed
    {
        add { if (isDone) value(this); else _completed += value; }
        remove => _completed -= value;
    }

    internal void Complete()
    {
        if (isDone) return;
        // State is final before any handler runs, so a handler that adds another one sees isDone
        // and has it called at once. A second Complete returns early.
        progress = 1f;
        isDone = true;
        var c = _completed;
        _completed = null;
        // A throwing handler is logged here, so Step can go on with the operations behind it.
        try { c?.Invoke(this); }
        catch (Exception e) { Log.Exception(e); }
    }
}

/// <summary>
/// Scenes by name. Loads and unloads queue and complete on a later frame, in the order asked; unloading
/// destroys the scene's objects and so stops their routines. Persistent objects live in a scene of their own.
/// </summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action<Scene>> _builders = new();
    static readonly List<Scene> _loaded = new();
    /// <summary>
    /// A load carries only a name, with scene null; an unload carries the exact scene, since
    /// several loaded scenes can share one name.
    /// </summary>
    static readonly Queue<(bool load, string name, Scene scene, LoadSceneMode mode, AsyncOperation op)> _queue = new();
    static Scene _active;
    static Scene _persistent;
    static Scene _untitled;

    public static event Action<Scene, LoadSceneMode> sceneLoaded;
    public static event Action<Scene> sceneUnloaded;
    public static event Action<Scene, Scene> activeSceneChanged;

    /// <summary>
    /// Made on first use and kept out of _loaded, so scene counts, lookups by name and Single loads
    /// pass it by.
    /// </summary>
    internal static Scene persistentScene => _persistent ??= new Scene("DontDestroyOnLoad") { isLoaded = true, isPersistent = true };

    public static void Register(string name, Action<Scene> build)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A scene needs a name.", nameof(name));
        // Registering a name again replaces its builder. A queued load looks the builder up when
        // it runs, so it uses the latest one.
        _builders[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    public static bool IsRegistered(string name) => name != null && _builders.ContainsKey(name);

    public static int sceneCount => _loaded.Count;
    public static Scene GetSceneAt(int index) => _loaded[index];

    public static Scene GetActiveScene()
    {
        if (_active != null && _active.isLoaded) return _active;
        // With no usable active scene, the earliest loaded one takes over and is remembered. This
        // path doesn't raise activeSceneChanged.
        foreach (var s in _loaded) if (s.isLoaded) return _active = s;
        // Objects made before any scene exists land in an untitled scene.
        if (_untitled == null) { _untitled = new Scene("Untitled") { isLoaded = true }; _loaded.Add(_untitled); }
        return _active = _untitled;
    }

    public static bool SetActiveScene(Scene scene)
    {
        if (scene == null || !scene.isLoaded || scene.isPersistent) return false;
        // The old scene may be null here, as after the active one was unloaded, so handlers must
        // accept that. Setting the scene that is already active returns true without an event.
        var old = _active;
        _active = scene;
        if (old != scene) activeSceneChanged?.Invoke(old, scene);
        return true;
    }

    public static Scene GetSceneByName(string name)
    {
        // The same name can be loaded additively more than once; the earliest still loaded wins.
        foreach (var s in _loaded) if (s.name == name && s.isLoaded) return s;
        return null;
    }

    internal static IEnumerable<Scene> AllScenesIncludingPersistent()
    {
        // Indexing rather than foreach lets a caller load or unload scenes while enumerating
        // without an invalidated enumerator.
        for (int i = 0; i < _loaded.Count; i++) yield return _loaded[i];
        if (_persistent != null) yield return _persistent;
    }

    /// <summary>Loads a scene at once; Single mode first unloads every other scene (persistent objects stay).</summary>
    public static Scene LoadScene(string name, LoadSceneMode mode = LoadSceneMode.Single)
    {
        if (!_builders.ContainsKey(name)) { Log.Error($"Scene '{name}' is not registered."); return null; }
        // The name was checked first, so an unknown scene leaves the current ones in place.
        if (mode == LoadSceneMode.Single)
            foreach (var s in _loaded.ToArray()) UnloadNow(s);
        return LoadNow(name, mode);
    }

    public static AsyncOperation LoadSceneAsync(string name, LoadSceneMode mode = LoadSceneMode.Additive)
    {
        if (!_builders.ContainsKey(name))
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it is not registered.");
            return null;
        }
        var op = new AsyncOperation();
        _queue.Enqueue((true, name, null, mode, op));
        return op;
    }

    public static AsyncOperation UnloadSceneAsync(string name)
    {
        var s = GetSceneByName(name);
        if (s == null) { Log.Error($"Scene '{name}' is not loaded."); return null; }
        return UnloadSceneAsync(s);
    }

    public static AsyncOperation UnloadSceneAsync(Scene scene)
    {
        if (scene == null || !scene.isLoaded || scene.isPersistent) return null;
        var op = new AsyncOperation();
        _queue.Enqueue((false, scene.name, scene, LoadSceneMode.Additive, op));
        return op;
    }

    /// <summary>Completes the operations that were queued before this frame's step.</summary>
    internal static void Step()
    {
        // The count is fixed up front, so requests made by builders or handlers wait for the next
        // step. With two queued and the first one's handler adding a third, this call runs two and
        // leaves one.
        int n = _queue.Count;
        for (int i = 0; i < n; i++)
        {
            var (load, name, scene, mode, op) = _queue.Dequeue();
            if (load)
            {
                if (mode == LoadSceneMode.Single)
                    foreach (var s in _loaded.ToArray()) UnloadNow(s);
                LoadNow(name, mode);
            }
            else if (scene.isLoaded) UnloadNow(scene);
            // Reached even when the builder threw, because LoadNow logs that itself, and when an
            // earlier operation had already unloaded the scene.
            op.Complete();
        }
    }

    static Scene LoadNow(string name, LoadSceneMode mode)
    {
        var scene = new Scene(name);
        // Listed and marked loaded before the builder runs, so the builder can already find its
        // scene by name.
        _loaded.Add(scene);
        scene.isLoaded = true;
        // A builder may load another scene; restoring the previous value gives the outer builder
        // its own scene back.
        var prev = Runtime.buildingScene;
        Runtime.buildingScene = scene;
        List<GameObject> created;
        try { created = Runtime.BuildInert(() => _builders[name](scene)); }
        catch (Exception e)
        {
            Log.Exception(e);
            created = new List<GameObject>();
        }
        finally { Runtime.buildingScene = prev; }
        // An additive load leaves a valid active scene alone, except the untitled one, which gives
        // way. This is settled before the objects wake.
        if (_active == null || !_active.isLoaded || _active == _untitled || mode == LoadSceneMode.Single) _active = scene;
        // Everything the builder made wakes now, including objects it moved to the persistent scene.
        foreach (var go in created)
            if (!go._destroyed && go._isTemplate && go.transform._parent == null && go._scene != null) Runtime.Activate(go);
        // Catches roots missing from the created list, which is empty after a builder threw. The
        // copy is needed because waking objects may change the roots.
        foreach (var root in scene.roots.ToArray())
            if (root.transform._parent == null && root._isTemplate && root.scene == scene) Runtime.Activate(root);
        try { sceneLoaded?.Invoke(scene, mode); }
        catch (Exception e) { Log.Exception(e); }
        return scene;
    }

    static void UnloadNow(Scene scene)
    {
        // Callers walk a copy of the list, and a sceneUnloaded handler may already have unloaded a
        // later entry.
        if (!scene.isLoaded) return;
        foreach (var root in scene.roots.ToArray()) EngineObject.DestroyImmediate(root);
        scene.roots.Clear();
        scene.isLoaded = false;
        _loaded.Remove(scene);
        // Cleared before the event, so a handler asking for the active scene gets one that is
        // still loaded.
        if (_active == scene) _active = null;
        if (scene == _untitled) _untitled = null;
        try { sceneUnloaded?.Invoke(scene); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal static void Reset()
    {
        // Scenes are only marked unloaded here: no objects are destroyed and no events raised.
        // Registered builders stay until ClearRegistrations.
        foreach (var s in _loaded) s.isLoaded = false;
        _loaded.Clear();
        _queue.Clear();
        _active = null;
        _persistent = null;
        _untitled = null;
        sceneLoaded = null;
        sceneUnloaded = null;
        activeSceneChanged = null;
    }

    internal static void ClearRegistrations() => _builders.Clear();
}
