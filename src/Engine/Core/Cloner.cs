/*
 * Makes live copies of game objects and holds the registry of code-built templates that they can
 * come from. Instantiate either runs a registered builder again or has CloneTree build the whole
 * tree while filling a map from source to copy; CopyFields then fills the new components through
 * Remap, which consults that map. Both ways end in the same naming, scene placement, parenting and
 * activation. Templates keeps builders by name next to the objects built from them, and the name
 * it stamps on a built root is what later sends Instantiate down the builder path.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// Instantiation. A template registered by name is rebuilt by its builder (templates are code); any other
/// object is cloned: public and [SerializeField] fields are copied, references into the cloned tree are
/// remapped to their copies, lists and arrays are copied, other references are shared.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Copyable fields per component type, so the reflection walk in FieldsOf isn't repeated for
    /// every clone.
    /// </summary>
    static readonly ConcurrentDictionary<Type, FieldInfo[]> _fields = new();

    internal static GameObject Instantiate(GameObject original, Transform parent, bool worldPositionStays)
    {
        if (!EngineObject.IsAlive(original)) throw new ArgumentNullException(nameof(original), "The object to instantiate is null or destroyed.");
        GameObject copy;
        // A builder takes precedence over field copying, so changes made to the original after it
        // was built don't reach the copy. If the name is no longer registered, the object is
        // cloned field by field instead.
        if (original._templateName != null && Templates.TryGetBuilder(original._templateName, out var builder))
        {
            copy = null;
            Runtime.BuildInert(() => copy = builder());
            // Stamped again so that instantiating this copy also goes through the builder.
            copy._templateName = original._templateName;
        }
        else
        {
            var map = new Dictionary<EngineObject, EngineObject>();
            var pairs = new List<(Component src, Component dst)>();
            copy = CloneTree(original, map, pairs);
            // Runs only after CloneTree has finished, because the map must be complete: a field on
            // the root may refer to a grandchild, which would still be missing during the tree
            // walk and would stay pointing at the original.
            foreach (var (src, dst) in pairs) CopyFields(src, dst, map);
            foreach (var (src, _) in pairs) WarnOfListenersLeftBehind(src);
        }
        copy.name = original.name + "(Clone)";
        // Place: as a root of the active scene, then under the parent.
        Runtime.SetInert(copy, true);
        copy._scene = null;
        // The parent's scene wins, then the scene under construction, then the active one. It can
        // be null, as when Templates.Get clears buildingScene for a template build; the copy then
        // joins no root list here.
        var scene = parent != null ? parent.gameObject.scene : (Runtime.buildingInert ? Runtime.buildingScene : SceneManager.GetActiveScene());
        SetScene(copy, scene);
        scene?.roots.Add(copy);
        if (parent != null) copy.transform.SetParent(parent, worldPositionStays);
        // Inside a scene or template build the copy wakes with the rest of that build.
        if (Runtime.buildingInert) Runtime.AdoptInert(copy);
        else if (parent == null || !parent.gameObject._isTemplate) Runtime.Activate(copy);
        // Under a template parent, outside any build, neither branch above runs, so the copy is
        // returned without being activated.
        return copy;
    }

    /// <summary>
    /// Listeners added in code stay with the original (a copy would call the original's handlers), so a
    /// cloned control wired at build time answers nothing: said once per control, for its builder to bind
    /// the copy instead.
    /// </summary>
    static void WarnOfListenersLeftBehind(Component src)
    {
        int count = src switch
        {
            UI.Button b => b.onClick.listenerCount,
            UI.Toggle t => t.onValueChanged.listenerCount,
            UI.Slider s => s.onValueChanged.listenerCount,
            _ => 0,
        };
        // The count is tested first, so a control without listeners isn't recorded and can still
        // be reported once it has some.
        if (count == 0 || !_warnedLeftBehind.Add(src.GetInstanceID())) return;
        var path = src.gameObject.name;
        // Walks up to the root, putting each parent's name in front, which gives a path such as
        // Menu/Panel/Play.
        for (var t = src.transform.parent; t != null; t = t.parent) path = t.gameObject.name + "/" + path;
        Log.Warning($"Copied {src.GetType().Name} {path} leaves its {count} listener(s) with the original; bind the copy.");
    }

    /// <summary>
    /// Instance ids of the controls already reported. Nothing in this class clears it.
    /// </summary>
    static readonly HashSet<long> _warnedLeftBehind = new();

    /// <summary>
    /// Sets the scene on the object and all its descendants, so that a whole subtree agrees; null
    /// is a valid scene here.
    /// </summary>
    static void SetScene(GameObject go, Scene scene)
    {
        go._scene = scene;
        foreach (var c in go.transform._children) SetScene(c.gameObject, scene);
    }

    /// <summary>The copy of <paramref name="original"/> on <paramref name="copy"/>, a copy of the component's own object.</summary>
    internal static Component Counterpart(Component original, GameObject copy)
    {
        // Matching by position works because CloneTree adds components in source order. Both lists
        // must still line up: an original missing from its own object's list gives index -1, and
        // the lookup below throws.
        int index = original.gameObject._components.IndexOf(original);
        return copy._components[index];
    }

    /// <summary>
    /// Builds the bare structure depth first: objects, components, parent links and map entries.
    /// Field values wait for CopyFields. Each source and its copy also go into pairs, transforms
    /// included, so that fields declared by Transform subclasses are copied too.
    /// </summary>
    static GameObject CloneTree(GameObject src, Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var dst = new GameObject(src.name, src.transform.GetType(), unplaced: true)
        {
            layer = src.layer,
            tag = src.tag,
            _activeSelf = src._activeSelf,
            _isTemplate = true,
        };
        map[src] = dst;
        map[src.transform] = dst.transform;
        dst.transform.CopyLocalFrom(src.transform);
        pairs.Add((src.transform, dst.transform));
        // Starts at 1 because slot 0 is the transform, which the new object already has and which
        // was paired above.
        for (int i = 1; i < src._components.Count; i++)
        {
            var sc = src._components[i];
            var dc = Runtime.CreateComponentInstance(sc.GetType());
            dc.gameObject = dst;
            if (sc is Behaviour sb) ((Behaviour)dc)._enabled = sb._enabled;
            dst._components.Add(dc);
            map[sc] = dc;
            pairs.Add((sc, dc));
        }
        // Children are linked directly and in source order, so sibling order is kept.
        foreach (var child in src.transform._children)
        {
            var cc = CloneTree(child.gameObject, map, pairs);
            cc.transform._parent = dst.transform;
            dst.transform._children.Add(cc.transform);
            dst.transform.ChildAdded(cc.transform);
        }
        return dst;
    }

    /// <summary>
    /// Bounds the recursion through records that refer to each other in a cycle. Records at depths
    /// 0 to 7 are copied; one met at depth 8 is shared with the original.
    /// </summary>
    const int MaxRecordDepth = 8;
    static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, FieldInfo[]> _recordFields = new();

    /// <summary>
    /// Accepts concrete [Serializable] classes that Remap can create without arguments, even
    /// through a private constructor. Delegates and namespaces beginning with "System" are refused,
    /// so a Dictionary stays shared; a type with no namespace passes.
    /// </summary>
    static bool IsSerializableRecord(Type t)
        => t.IsClass && !t.IsAbstract && t.IsSerializable && !typeof(Delegate).IsAssignableFrom(t)
           && t.Namespace?.StartsWith("System", StringComparison.Ordinal) != true
           && t.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes) != null;

    /// <summary>
    /// Applies the same test as FieldsOf: public fields unless marked NonSerializedField, other
    /// fields only with SerializeField, and no readonly or const ones.
    /// </summary>
    static FieldInfo[] RecordFieldsOf(Type t) => _recordFields.GetOrAdd(t, static type =>
        type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)
            .Where(f => !f.IsInitOnly && !f.IsLiteral
                && (f.IsPublic ? f.GetCustomAttribute<NonSerializedFieldAttribute>() == null : f.GetCustomAttribute<SerializeFieldAttribute>() != null))
            .ToArray());

    /// <summary>
    /// Climbs the base types one at a time with DeclaredOnly, because reflection on a derived type
    /// doesn't return private fields of its bases. It stops at Component, so engine state such as
    /// _awoken or _routines isn't carried into the copy.
    /// </summary>
    static FieldInfo[] FieldsOf(Type t) => _fields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        for (var ty = type; ty != null && ty != typeof(Component) && ty != typeof(EngineObject); ty = ty.BaseType)
        {
            if (ty == typeof(Transform)) break; // the tree itself is rebuilt, not copied
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral) continue;
                bool serialized = f.IsPublic ? f.GetCustomAttribute<NonSerializedFieldAttribute>() == null
                                             : f.GetCustomAttribute<SerializeFieldAttribute>() != null;
                if (serialized) list.Add(f);
            }
        }
        return list.ToArray();
    });

    static void CopyFields(Component src, Component dst, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(src.GetType()))
            f.SetValue(dst, Remap(f.GetValue(src), map));
        // The flag is internal and has no SerializeField, so FieldsOf leaves it out and it has to
        // be carried over here.
        if (src is Behaviour sb) ((Behaviour)dst)._enabled = sb._enabled;
    }

    /// <summary>
    /// Turns a source field value into the one the copy should hold. The map knows only engine
    /// objects, so two fields sharing one list end up with a list each.
    /// </summary>
    static object Remap(object value, Dictionary<EngineObject, EngineObject> map, int depth = 0)
    {
        switch (value)
        {
            case null: return null;
            // An object inside the cloned tree becomes its copy; one outside it, such as a shared
            // asset, stays the same reference.
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case string: return value;
            case Array arr:
            {
                // Clone is shallow, which is enough for value elements. Reference elements are
                // remapped one by one: [child, outsider] becomes [copy of child, outsider].
                var copy = (Array)arr.Clone();
                if (!arr.GetType().GetElementType()!.IsValueType)
                    for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(arr.GetValue(i), map, depth + 1), i);
                return copy;
            }
            // Only an exact List<T> qualifies; a class derived from it falls through to the cases
            // below.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, map, depth + 1));
                return copy;
            }
            // A [Serializable] record held by a component belongs to that component: the copy gets its own,
            // with its references remapped into the copied tree (as a scene file would give it).
            case not null when depth < MaxRecordDepth && IsSerializableRecord(value.GetType()):
            {
                var type = value.GetType();
                var copy = type.IsValueType ? value : Activator.CreateInstance(type, nonPublic: true)!;
                foreach (var f in RecordFieldsOf(type)) f.SetValue(copy, Remap(f.GetValue(value), map, depth + 1));
                return copy;
            }
            default: return value;
        }
    }
}

/// <summary>Templates ("prefabs") built by code and registered by name.</summary>
public static class Templates
{
    static readonly Dictionary<string, Func<GameObject>> _builders = new();
    /// <summary>
    /// Template objects made on first request by Get and reused while they are alive.
    /// </summary>
    static readonly Dictionary<string, GameObject> _built = new();

    public static void Register(string name, Func<GameObject> build)
    {
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("A template needs a name.", nameof(name));
        _builders[name] = build ?? throw new ArgumentNullException(nameof(build));
        // Drops the object made by the previous builder, so the next Get runs the new one.
        _built.Remove(name);
    }

    public static bool IsRegistered(string name) => name != null && _builders.ContainsKey(name);

    internal static bool TryGetBuilder(string name, out Func<GameObject> build) => _builders.TryGetValue(name, out build);

    /// <summary>The template object itself (inert, in no scene): instantiate it, do not change it.</summary>
    public static GameObject Get(string name)
    {
        if (name == null) return null;
        if (_built.TryGetValue(name, out var go) && EngineObject.IsAlive(go)) return go;
        if (!_builders.TryGetValue(name, out var build)) return null;
        GameObject root = null;
        // The scene is put aside so that objects instantiated by the builder don't join it, and
        // restored in finally because a template may be requested in the middle of a scene build,
        // or the builder may throw.
        var scene = Runtime.buildingScene;
        Runtime.buildingScene = null;
        try { Runtime.BuildInert(() => root = build()); }
        finally { Runtime.buildingScene = scene; }
        // A null result isn't cached, so the next call runs the builder again.
        if (root == null) return null;
        root._templateName = name;
        root._scene = null;
        foreach (var s in SceneManager.AllScenesIncludingPersistent()) s.roots.Remove(root);
        _built[name] = root;
        return root;
    }

    public static GameObject Instantiate(string name, Transform parent = null, bool worldPositionStays = false)
    {
        var t = Get(name);
        return t == null ? null : EngineObject.Instantiate(t, parent, worldPositionStays);
    }

    /// <summary>
    /// Forgets the built objects but keeps the builders, so templates are rebuilt on demand.
    /// </summary>
    internal static void Reset()
    {
        _built.Clear();
    }

    internal static void ClearRegistrations()
    {
        _builders.Clear();
        _built.Clear();
    }
}
