using System.Collections;

namespace Engine;

/// <summary>
/// A part of a game object. Life-cycle methods are opt-in: the engine ticks Update, LateUpdate and
/// FixedUpdate only for types that override them.
/// </summary>
public abstract class Component : EngineObject
{
    internal bool _awoken, _started, _enabledCalled, _startQueued;
    // Its index in each tick list (update, late, fixed), -1 when not in it. Inline, so a component costs no array.
    internal TickSlots _tickSlots = TickSlots.None;
    internal List<Coroutine> _routines;

    GameObject _gameObject;
    // Kept here: a crowd's renderers and colliders read their transform every frame, and going through the
    // object would read one more object each time.
    internal Transform _transform;

    public GameObject gameObject
    {
        get => _gameObject;
        internal set { _gameObject = value; _transform = value?.transform; }
    }
    public Transform transform => _transform;

    public override string name
    {
        get => gameObject?.name ?? "";
        set { if (gameObject != null) gameObject.name = value; }
    }

    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.tag == t;

    /// <summary>True while the object is active in the hierarchy and (for behaviours) enabled.</summary>
    public bool isActiveAndEnabled => !_destroyed && gameObject != null && gameObject.activeInHierarchy && SelfEnabled;

    // Out of the engine's Update list while its Update has nothing to do (a part its owner steps by hand).
    internal bool _updateTickOff;

    /// <summary>
    /// Whether the engine calls Update (true by default). For a part whose Update does nothing while its
    /// owner steps it by hand: off, a crowd of them costs the frame no call at all.
    /// </summary>
    protected void SetUpdateTicked(bool ticked) => Runtime.SetUpdateTicked(this, ticked);
    internal virtual bool SelfEnabled => true;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallFixedUpdate() => FixedUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    public T GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public Component GetComponent(Type t) => gameObject.GetComponent(t);
    public bool TryGetComponent<T>(out T c) where T : class => gameObject.TryGetComponent(out c);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);
    public T AddComponent<T>() where T : Component => gameObject.AddComponent<T>();

    /// <summary>Starts a routine owned by this component; it runs at once up to its first yield.</summary>
    public Coroutine StartCoroutine(IEnumerator routine)
    {
        if (routine == null) throw new ArgumentNullException(nameof(routine));
        if (_destroyed || !gameObject.activeInHierarchy)
        {
            Log.Error($"Coroutine couldn't be started because the game object '{name}' is inactive or destroyed.");
            return null;
        }
        return Coroutines.Start(this, routine);
    }

    public void StopCoroutine(Coroutine routine)
    {
        if (routine != null && routine.owner == this) Coroutines.Stop(routine);
    }

    public void StopCoroutine(IEnumerator routine)
    {
        if (_routines == null || routine == null) return;
        foreach (var r in _routines.ToArray())
            if (r.root == routine) Coroutines.Stop(r);
    }

    public void StopAllCoroutines() => Coroutines.StopAll(this);

    internal bool HasRoutines => _routines != null && _routines.Count > 0;
}

/// <summary>A component that can be switched off on its own (enabled flag).</summary>
public abstract class Behaviour : Component
{
    internal bool _enabled = true;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (!_destroyed && gameObject != null) Runtime.RefreshComponent(this);
        }
    }

    internal override bool SelfEnabled => _enabled;
}

/// <summary>The usual base of game scripts.</summary>
public abstract class MonoBehaviour : Behaviour
{
    public void Invoke(Action action, float delay) => StartCoroutine(InvokeRoutine(action, delay));

    static IEnumerator InvokeRoutine(Action action, float delay)
    {
        yield return new WaitForSeconds(delay);
        action();
    }
}

[System.Runtime.CompilerServices.InlineArray(3)]
internal struct TickSlots
{
    int _first;

    internal static TickSlots None
    {
        get
        {
            var s = new TickSlots();
            ((Span<int>)s).Fill(-1);
            return s;
        }
    }
}
