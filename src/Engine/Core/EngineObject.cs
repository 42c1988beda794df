using System.Numerics;

namespace Engine;

/// <summary>
/// Base of game objects and components. A destroyed object compares equal to null, so a stale
/// reference reads as gone (<c>if (enemy == null)</c>, <c>if (!enemy)</c>).
/// </summary>
public abstract class EngineObject
{
    static long _nextId;
    internal readonly long instanceId = Interlocked.Increment(ref _nextId);
    internal bool _destroyed;
    internal bool _destroyQueued;

    public virtual string name { get; set; } = "";

    public long GetInstanceID() => instanceId;

    public static bool IsAlive(EngineObject o) => o is not null && !o._destroyed;

    public static bool operator ==(EngineObject a, EngineObject b)
    {
        bool aNull = a is null || a._destroyed, bNull = b is null || b._destroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }
    public static bool operator !=(EngineObject a, EngineObject b) => !(a == b);
    public static implicit operator bool(EngineObject o) => IsAlive(o);
    public override bool Equals(object obj) => obj is EngineObject o ? this == o : obj is null && _destroyed;
    public override int GetHashCode() => instanceId.GetHashCode();
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys at the end of the current frame (children with their parent).</summary>
    public static void Destroy(EngineObject obj) => Runtime.QueueDestroy(obj, 0f);

    /// <summary>Destroys after <paramref name="delay"/> seconds of scaled time.</summary>
    public static void Destroy(EngineObject obj, float delay) => Runtime.QueueDestroy(obj, delay);

    public static void DestroyImmediate(EngineObject obj)
    {
        if (!IsAlive(obj)) return;
        if (obj is GameObject go) Runtime.DestroyGameObjectNow(go);
        else if (obj is Component c) Runtime.DestroyComponentNow(c);
    }

    /// <summary>Keeps the object (a root) alive across scene unloads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        var go = obj as GameObject ?? (obj as Component)?.gameObject;
        if (!IsAlive(go)) return;
        var root = go.transform.root.gameObject;
        Runtime.MoveToScene(root, SceneManager.persistentScene);
    }

    public static GameObject Instantiate(GameObject original, Transform parent = null, bool worldPositionStays = false)
        => Cloner.Instantiate(original, parent, worldPositionStays);

    public static GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform parent = null)
    {
        var go = Cloner.Instantiate(original, parent, false);
        go.transform.SetPositionAndRotation(position, rotation);
        return go;
    }

    public static T Instantiate<T>(T original, Transform parent = null, bool worldPositionStays = false) where T : Component
    {
        var go = Cloner.Instantiate(original.gameObject, parent, worldPositionStays);
        return (T)Cloner.Counterpart(original, go);
    }

    public static T FindFirstObjectByType<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in SceneManager.AllScenesIncludingPersistent())
            foreach (var root in scene.roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found != null) return found;
            }
        return null;
    }

    public static List<T> FindObjectsByType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var scene in SceneManager.AllScenesIncludingPersistent())
            foreach (var root in scene.roots)
                root.GetComponentsInChildren(includeInactive, list);
        return list;
    }
}

/// <summary>Marks a private field that Instantiate copies into a clone (public fields are copied anyway).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SerializeFieldAttribute : Attribute { }

/// <summary>Marks a public field that Instantiate must not copy.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NonSerializedFieldAttribute : Attribute { }
