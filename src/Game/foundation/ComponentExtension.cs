/*
 * Extends any component with shortcuts that act on its game object and transform, so callers need
 * not go through either themselves. Nothing is stored here: a call reads or writes the engine's
 * own state at once. Setters that change part of a vector hand a small function to a private
 * helper, which reads the whole value, applies the function and writes the result back. World and
 * local variants run in parallel, the local ones relative to the parent. Rotation by single axis
 * goes through Euler angles in degrees. The lookups differ in how they treat a miss: the path
 * searches log an error, the others stay silent.
 */
using System.Numerics;
using Engine;

/// <summary>Operations on a component's object and transform. A missing component raises, as a call on it would.</summary>
public static class ComponentExtension
{
    // ---- object and hierarchy ----

    public static void SetActive(this Component self, bool active) => self.gameObject.SetActive(active);

    /// <summary>Destroys every child object at the end of the frame.</summary>
    public static void DestroyChildren(this Component self)
    {
        var t = self.transform;
        // Counting upward works because destruction waits for the end of the frame: childCount and
        // the indices stay put during the loop. If children left at once, every second one would
        // be skipped. Code later in the same frame still sees the children.
        for (int i = 0; i < t.childCount; i++) EngineObject.Destroy(t.GetChild(i).gameObject);
    }

    /// <summary>
    /// Touches this object only; children keep their layer.
    /// </summary>
    public static void SetLayer(this Component self, int layer) => self.gameObject.layer = layer;

    /// <summary>
    /// Includes the component's own object as well as everything below it.
    /// </summary>
    public static void SetLayerRecursive(this Component self, int layer) => Walk(self.transform, t => t.gameObject.layer = layer);

    public static void SetTagRecursive(this Component self, string tag) => Walk(self.transform, t => t.gameObject.tag = tag);

    /// <summary>
    /// Depth first, parent before children. The child count is read again on each pass, so an
    /// action must not add, remove or reorder children while the walk runs.
    /// </summary>
    static void Walk(Transform t, Action<Transform> action)
    {
        action(t);
        for (int i = 0; i < t.childCount; i++) Walk(t.GetChild(i), action);
    }

    /// <summary>
    /// A miss is logged but not raised: the caller still receives null and has to check for it.
    /// </summary>
    public static Transform Find(this Component self, string path)
    {
        // This binds to the transform's own Find, since C# prefers an instance method to an
        // extension, so the call does not recurse.
        var found = self.transform.Find(path);
        if (found == null) Log.Error("[Transform.FindComponent] " + path);
        return found;
    }

    /// <summary>
    /// Needs both the object at the path and a T on that very object; either one missing ends in
    /// the same error and null.
    /// </summary>
    public static T Find<T>(this Component self, string path) where T : class
    {
        var found = self.transform.Find(path);
        var component = found == null ? null : found.GetComponent<T>();
        // On a type parameter, == compares references only. The second test retypes the value as
        // EngineObject so that the equality of that class decides, which catches an object that
        // counts as null although its reference is set.
        if (component == null || (component is EngineObject o && o == null))
        {
            Log.Error(string.Format("[Transform.FindComponent] {0} {1}", typeof(T).Name, path));
            // Returns a true null instead of such an object, so that ?. and ?? work for the
            // caller.
            return null;
        }
        return component;
    }

    /// <summary>
    /// Searches down the hierarchy, not just this object, and logs nothing on a miss, unlike Find.
    /// </summary>
    public static T Get<T>(this Component self, bool includeInactive = false) where T : class
        => self.GetComponentInChildren<T>(includeInactive);

    public static T[] Gets<T>(this Component self, bool includeInactive = false) where T : class
        => self.GetComponentsInChildren<T>(includeInactive);

    /// <summary>
    /// Passes no includeInactive, so the engine's default applies; use Gets to choose. The array is
    /// complete before the first callback, so an action may add or remove components without
    /// upsetting the loop.
    /// </summary>
    public static void ForEach<T>(this Component self, Action<T> action) where T : class
    {
        foreach (var c in self.GetComponentsInChildren<T>()) action(c);
    }

    /// <summary>
    /// The index is the place in the returned array, counted from 0, not a sibling index.
    /// </summary>
    public static void ForEach<T>(this Component self, Action<T, int> action) where T : class
    {
        var all = self.GetComponentsInChildren<T>();
        for (int i = 0; i < all.Length; i++) action(all[i], i);
    }

    public static bool Has<T>(this Component self) where T : class => self.GetComponent<T>() != null;

    public static T Add<T>(this Component self) where T : Component => self.gameObject.AddComponent<T>();

    /// <summary>
    /// Adds only when the lookup on this same object fails, so repeated calls do not stack up
    /// components. Components on children do not count.
    /// </summary>
    public static T GetOrAdd<T>(this Component self) where T : Component
        => self.TryGetComponent(out T c) ? c : self.gameObject.AddComponent<T>();

    // ---- world position ----

    public static Vector3 GetPosition(this Component self) => self.transform.position;
    /// <summary>
    /// Moves to the world origin, wherever the parent is.
    /// </summary>
    public static void ResetPosition(this Component self) => self.transform.position = Vector3.Zero;
    public static void SetPosition(this Component self, Vector3 v) => self.transform.position = v;
    public static void SetPosition(this Component self, float x, float y, float z) => self.transform.position = new Vector3(x, y, z);
    public static void SetPositionXYZ(this Component self, Vector3 v) => self.transform.position = v;
    /// <summary>
    /// The with expression copies the vector and replaces one axis: (1, 2, 3) with x = 5 becomes
    /// (5, 2, 3).
    /// </summary>
    public static void SetPositionX(this Component self, float x) => Pos(self, p => p with { X = x });
    public static void SetPositionY(this Component self, float y) => Pos(self, p => p with { Y = y });
    public static void SetPositionZ(this Component self, float z) => Pos(self, p => p with { Z = z });
    /// <summary>
    /// The vector overloads take only the named axes from v and ignore the rest, which helps to
    /// align one object with another.
    /// </summary>
    public static void SetPositionX(this Component self, Vector3 v) => SetPositionX(self, v.X);
    public static void SetPositionY(this Component self, Vector3 v) => SetPositionY(self, v.Y);
    public static void SetPositionZ(this Component self, Vector3 v) => SetPositionZ(self, v.Z);
    public static void SetPositionXY(this Component self, float x, float y) => Pos(self, p => p with { X = x, Y = y });
    public static void SetPositionXZ(this Component self, float x, float z) => Pos(self, p => p with { X = x, Z = z });
    public static void SetPositionYZ(this Component self, float y, float z) => Pos(self, p => p with { Y = y, Z = z });
    public static void SetPositionXY(this Component self, Vector3 v) => SetPositionXY(self, v.X, v.Y);
    public static void SetPositionXZ(this Component self, Vector3 v) => SetPositionXZ(self, v.X, v.Z);
    public static void SetPositionYZ(this Component self, Vector3 v) => SetPositionYZ(self, v.Y, v.Z);
    /// <summary>
    /// The offset runs along the world axes, whatever the object's own rotation.
    /// </summary>
    public static void AddPosition(this Component self, Vector3 v) => Pos(self, p => p + v);
    public static void AddPosition(this Component self, float x, float y, float z) => Pos(self, p => p + new Vector3(x, y, z));
    public static void AddPositionX(this Component self, float x) => Pos(self, p => p with { X = p.X + x });
    public static void AddPositionY(this Component self, float y) => Pos(self, p => p with { Y = p.Y + y });
    public static void AddPositionZ(this Component self, float z) => Pos(self, p => p with { Z = p.Z + z });
    public static void AddPositionXY(this Component self, float x, float y) => Pos(self, p => p with { X = p.X + x, Y = p.Y + y });
    public static void AddPositionXY(this Component self, Vector3 v) => AddPositionXY(self, v.X, v.Y);

    /// <summary>
    /// Vector3 is a struct and position a property, so a single axis cannot be assigned in place;
    /// the whole value is read, changed and written back once. Callers that capture an argument
    /// allocate a delegate per call, which counts in code that runs each frame.
    /// </summary>
    static void Pos(Component c, Func<Vector3, Vector3> f) => c.transform.position = f(c.transform.position);

    // ---- local position ----

    public static Vector3 GetLocalPosition(this Component self) => self.transform.localPosition;
    /// <summary>
    /// Puts the object on its parent's origin, which is the world origin only when there is no
    /// parent or the parent sits there.
    /// </summary>
    public static void ResetLocalPosition(this Component self) => self.transform.localPosition = Vector3.Zero;
    public static void SetLocalPosition(this Component self, Vector3 v) => self.transform.localPosition = v;
    public static void SetLocalPosition(this Component self, float x, float y, float z) => self.transform.localPosition = new Vector3(x, y, z);
    public static void SetLocalPositionX(this Component self, float x) => LocalPos(self, p => p with { X = x });
    public static void SetLocalPositionY(this Component self, float y) => LocalPos(self, p => p with { Y = y });
    public static void SetLocalPositionZ(this Component self, float z) => LocalPos(self, p => p with { Z = z });
    public static void SetLocalPositionX(this Component self, Vector3 v) => SetLocalPositionX(self, v.X);
    public static void SetLocalPositionY(this Component self, Vector3 v) => SetLocalPositionY(self, v.Y);
    public static void SetLocalPositionZ(this Component self, Vector3 v) => SetLocalPositionZ(self, v.Z);
    public static void SetLocalPositionXY(this Component self, float x, float y) => LocalPos(self, p => p with { X = x, Y = y });
    public static void SetLocalPositionXZ(this Component self, float x, float z) => LocalPos(self, p => p with { X = x, Z = z });
    public static void SetLocalPositionYZ(this Component self, float y, float z) => LocalPos(self, p => p with { Y = y, Z = z });
    public static void SetLocalPositionXY(this Component self, Vector3 v) => SetLocalPositionXY(self, v.X, v.Y);
    public static void SetLocalPositionXZ(this Component self, Vector3 v) => SetLocalPositionXZ(self, v.X, v.Z);
    public static void SetLocalPositionYZ(this Component self, Vector3 v) => SetLocalPositionYZ(self, v.Y, v.Z);
    /// <summary>
    /// The offset is in the parent's space, so the parent's rotation and scale affect the distance
    /// moved in the world.
    /// </summary>
    public static void AddLocalPosition(this Component self, Vector3 v) => LocalPos(self, p => p + v);
    public static void AddLocalPosition(this Component self, float x, float y, float z) => LocalPos(self, p => p + new Vector3(x, y, z));
    public static void AddLocalPositionX(this Component self, float x) => LocalPos(self, p => p with { X = p.X + x });
    public static void AddLocalPositionY(this Component self, float y) => LocalPos(self, p => p with { Y = p.Y + y });
    public static void AddLocalPositionZ(this Component self, float z) => LocalPos(self, p => p with { Z = p.Z + z });
    public static void AddLocalPositionXY(this Component self, float x, float y) => LocalPos(self, p => p with { X = p.X + x, Y = p.Y + y });

    /// <summary>
    /// The same read, change and write as Pos, on the position relative to the parent.
    /// </summary>
    static void LocalPos(Component c, Func<Vector3, Vector3> f) => c.transform.localPosition = f(c.transform.localPosition);

    // ---- local scale ----

    public static Vector3 GetLocalScale(this Component self) => self.transform.localScale;
    /// <summary>
    /// One is the neutral scale; zero would collapse the object.
    /// </summary>
    public static void ResetLocalScale(this Component self) => self.transform.localScale = Vector3.One;
    public static void SetLocalScale(this Component self, Vector3 v) => self.transform.localScale = v;
    /// <summary>
    /// The single value goes to all three axes.
    /// </summary>
    public static void SetLocalScale(this Component self, float all) => self.transform.localScale = new Vector3(all);
    public static void SetLocalScale(this Component self, float x, float y, float z) => self.transform.localScale = new Vector3(x, y, z);
    public static void SetLocalScaleX(this Component self, float x) => Scale(self, s => s with { X = x });
    public static void SetLocalScaleY(this Component self, float y) => Scale(self, s => s with { Y = y });
    public static void SetLocalScaleZ(this Component self, float z) => Scale(self, s => s with { Z = z });
    /// <summary>
    /// Uniform in the plane, with Z kept, as suits flat objects.
    /// </summary>
    public static void SetLocalScaleXY(this Component self, float xy) => Scale(self, s => s with { X = xy, Y = xy });
    public static void SetLocalScaleXY(this Component self, float x, float y) => Scale(self, s => s with { X = x, Y = y });

    static void Scale(Component c, Func<Vector3, Vector3> f) => c.transform.localScale = f(c.transform.localScale);

    // ---- world rotation ----

    public static Quaternion GetRotation(this Component self) => self.transform.rotation;
    /// <summary>
    /// Clears the rotation in world space, so the parents' rotation is cancelled too;
    /// ResetLocalRotation instead aligns the object with its parent.
    /// </summary>
    public static void ResetRotation(this Component self) => self.transform.rotation = Quaternion.Identity;
    public static void SetRotation(this Component self, Quaternion q) => self.transform.rotation = q;
    /// <summary>
    /// World Y serves as the up direction, whatever the object's current tilt.
    /// </summary>
    public static void SetLookRotation(this Component self, Vector3 forward) => self.transform.rotation = EulerMath.LookRotation(forward, Vector3.UnitY);
    public static void SetRotationEuler(this Component self, Vector3 degrees) => self.transform.rotation = EulerMath.FromEuler(degrees);
    public static void SetRotationEuler(this Component self, float x, float y, float z) => self.transform.rotation = EulerMath.FromEuler(x, y, z);
    public static void SetRotationEulerX(this Component self, float x) => Euler(self, e => e with { X = x });
    public static void SetRotationEulerY(this Component self, float y) => Euler(self, e => e with { Y = y });
    public static void SetRotationEulerZ(this Component self, float z) => Euler(self, e => e with { Z = z });

    /// <summary>
    /// The angles are derived from the stored rotation, not remembered. One orientation can be
    /// written as several sets of angles, so the two axes left alone may read back differently from
    /// what was set earlier. To control all three, set them together with SetRotationEuler.
    /// </summary>
    static void Euler(Component c, Func<Vector3, Vector3> f) => c.transform.rotation = EulerMath.FromEuler(f(c.transform.eulerAngles));

    // ---- local rotation ----

    public static Quaternion GetLocalRotation(this Component self) => self.transform.localRotation;
    public static void ResetLocalRotation(this Component self) => self.transform.localRotation = Quaternion.Identity;
    public static void SetLocalRotation(this Component self, Quaternion q) => self.transform.localRotation = q;
    public static void SetLocalRotationEuler(this Component self, float x, float y, float z) => self.transform.localRotation = EulerMath.FromEuler(x, y, z);
    public static void SetLocalRotationEulerX(this Component self, float x) => LocalEuler(self, e => e with { X = x });
    public static void SetLocalRotationEulerY(this Component self, float y) => LocalEuler(self, e => e with { Y = y });
    public static void SetLocalRotationEulerZ(this Component self, float z) => LocalEuler(self, e => e with { Z = z });

    /// <summary>
    /// Counterpart of Euler relative to the parent, with the same caution about angles read back.
    /// </summary>
    static void LocalEuler(Component c, Func<Vector3, Vector3> f) => c.transform.localRotation = EulerMath.FromEuler(f(c.transform.localEulerAngles));
}
