/*
 * Holds one node of the scene tree as a flat component list plus a transform that links it to its
 * parent and children. The public constructor builds the transform first, has Runtime place the
 * object, and only then adds the other components, so each of those joins an object that already
 * has a transform and a place. Lookups scan the component list and skip destroyed entries; the
 * child and parent searches repeat that scan along the transform links, and the static name search
 * starts from the scene roots. Active state is a local flag plus a cached hierarchy flag, and
 * changing the local one hands the object to Runtime to refresh.
 */
namespace Engine;

/// <summary>An object of the tree: a name, an active flag, a layer, a tag, a transform and components.</summary>
public sealed class GameObject : EngineObject
{
    /// <summary>
    /// Slot 0 is the transform: both constructors add it first and SwapTransform overwrites that
    /// index. The rest follow in the order they were added, which decides which match GetComponent
    /// returns.
    /// </summary>
    internal readonly List<Component> _components = new(4);
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy;
    internal Scene _scene;
    /// <summary>Name of the template this object was built from (Instantiate rebuilds from it).</summary>
    internal string _templateName;
    internal bool _isTemplate;

    public Transform transform { get; private set; }
    int _layer;
    public int layer
    {
        get => _layer;
        set
        {
            _layer = value;
            // Renderers and colliders keep their layer, so the draw loop and the physics step need not
            // read the object of each.
            for (int i = 0; i < _components.Count; i++)
            {
                // An int shift uses only the low five bits of its count, so the two forms agree:
                // layer 33 gives the bit 1 << 1 = 2 here and the index 33 & 31 = 1 below. The
                // layer property itself still returns 33.
                if (_components[i] is Renderer r) r._layerBit = 1 << value;
                else if (_components[i] is Physics2D.Collider2D c) c._layer = value & 31;
            }
        }
    }
    public string tag { get; set; } = "Untagged";
    public Scene scene => _scene;
    public bool activeSelf => _activeSelf;
    /// <summary>
    /// The destroyed check makes a destroyed object read as inactive even if its cached flag is
    /// still true.
    /// </summary>
    public bool activeInHierarchy => _activeInHierarchy && !_destroyed;
    public GameObject gameObject => this;

    public GameObject() : this("New Game Object") { }

    public GameObject(string name, params Type[] components)
    {
        this.name = name;
        Type transformType = typeof(Transform);
        // The transform type must be known before anything is created. If several transform types
        // are listed, the last one wins, and the second loop skips them.
        foreach (var t in components)
            if (typeof(Transform).IsAssignableFrom(t)) transformType = t;
        transform = (Transform)Runtime.CreateComponentInstance(transformType);
        transform.gameObject = this;
        _components.Add(transform);
        Runtime.PlaceNewObject(this);
        foreach (var t in components)
            if (!typeof(Transform).IsAssignableFrom(t)) AddComponent(t);
    }

    /// <summary>Builds an object without placing it in a scene (templates and clones).</summary>
    internal GameObject(string name, Type transformType, bool unplaced)
    {
        // A null transformType gives a plain Transform. PlaceNewObject is not called, so _scene
        // keeps its default until something else sets it.
        this.name = name;
        transform = (Transform)Runtime.CreateComponentInstance(transformType ?? typeof(Transform));
        transform.gameObject = this;
        _components.Add(transform);
    }

    internal void SwapTransform(Transform t)
    {
        // Each component caches the transform, so the slot, the property and those caches must
        // change together or some would keep pointing at the old one.
        _components[0] = t;
        transform = t;
        foreach (var c in _components) c._transform = t;
    }

    public void SetActive(bool value)
    {
        if (_destroyed || _activeSelf == value) return;
        _activeSelf = value;
        Runtime.RefreshActive(this);
    }

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>() where T : Component => (T)AddComponent(typeof(T));

    public Component AddComponent(Type type)
    {
        if (_destroyed) throw new InvalidOperationException($"Cannot add {type.Name} to destroyed object {name}.");
        if (typeof(Transform).IsAssignableFrom(type))
        {
            // Asking for the exact type already present returns the existing transform; any other
            // transform type throws, even a base type of the present one.
            if (type == transform.GetType()) return transform;
            throw new InvalidOperationException($"{name} already has a transform; create the object with typeof({type.Name}).");
        }
        var c = Runtime.CreateComponentInstance(type);
        c.gameObject = this;
        _components.Add(c);
        // Runs last because the component must already have its owner and be in the list when
        // Runtime is told of it.
        Runtime.OnComponentAdded(c);
        return c;
    }

    public T GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T t && !list[i]._destroyed) return t;
        return null;
    }

    public Component GetComponent(Type type)
    {
        foreach (var c in _components)
            if (type.IsInstanceOfType(c) && !c._destroyed) return c;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>();
        // For an unconstrained class T this is a plain reference test, not EngineObject's
        // overloaded one; it suffices because GetComponent has already skipped destroyed
        // components.
        return component != null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        // Replaces the list's contents, unlike the GetComponentsInChildren overload that takes a
        // list, which appends.
        results.Clear();
        foreach (var c in _components)
            if (c is T t && !c._destroyed) results.Add(t);
    }

    public T GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole branch. Otherwise the object itself is
        // tried before its children, depth first.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        var children = transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(includeInactive, list);
        return list.ToArray();
    }

    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        // Appends without clearing, since the recursion and FindObjectsByType gather many objects
        // into one list.
        foreach (var c in _components)
            if (c is T t && !c._destroyed) results.Add(t);
        var children = transform._children;
        for (int i = 0; i < children.Count; i++)
            children[i].gameObject.GetComponentsInChildren(includeInactive, results);
    }

    public T GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = transform; t != null; t = t._parent)
        {
            // Skips only this level and keeps climbing, because an ancestor of an inactive object
            // can itself be active.
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            var c = t.gameObject.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        for (var t = transform; t != null; t = t._parent)
        {
            if (!includeInactive && !t.gameObject.activeInHierarchy) continue;
            // Results run from this object up to the root, in list order within each object.
            foreach (var c in t.gameObject._components)
                if (c is T x && !c._destroyed) list.Add(x);
        }
        return list.ToArray();
    }

    internal IReadOnlyList<Component> components => _components;

    /// <summary>Finds the first active object with this name in every loaded scene.</summary>
    public static GameObject Find(string name)
    {
        foreach (var scene in SceneManager.AllScenesIncludingPersistent())
            foreach (var root in scene.roots)
            {
                var f = FindIn(root, name);
                if (f != null) return f;
            }
        return null;
    }

    static GameObject FindIn(GameObject go, string name)
    {
        // Stops at an inactive object, so its children are not searched either. The name must
        // match exactly, and a parent is found before its descendants.
        if (!go.activeInHierarchy) return null;
        if (go.name == name) return go;
        foreach (var c in go.transform._children)
        {
            var f = FindIn(c.gameObject, name);
            if (f != null) return f;
        }
        return null;
    }
}
