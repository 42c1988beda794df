/*
 * Looks assets up by name through one provider function per type and, separately, recycles objects
 * in a pool. Load asks the provider registered for the exact type, or else tries those of
 * compatible types; the built-in text provider reads files under App.assetsPath. LoadAsync only
 * queues a request, and Step later runs the same Load for it on the calling thread and completes
 * it. The provider table and the pending list are static, so the whole process shares them.
 * ObjectPool uses none of this and keeps its state per instance.
 */
namespace Engine;

/// <summary>A text or binary asset read from the game's assets folder.</summary>
public sealed class TextAsset
{
    readonly byte[] _bytes;
    string _text;
    public string name { get; }
    public TextAsset(string name, byte[] bytes) { this.name = name; _bytes = bytes; }
    public TextAsset(string name, string text) { this.name = name; _text = text; _bytes = System.Text.Encoding.UTF8.GetBytes(text); }
    /// <summary>
    /// Hands out the stored array itself, so a caller that writes into it changes the asset, while
    /// a text already decoded keeps its old value.
    /// </summary>
    public byte[] bytes => _bytes;
    /// <summary>
    /// Decoded on first use and then kept; an asset built from a string returns that string as
    /// given.
    /// </summary>
    public string text => _text ??= DecodeUtf8(_bytes);

    static string DecodeUtf8(byte[] b)
    {
        var s = System.Text.Encoding.UTF8.GetString(b);
        // GetString keeps a leading byte order mark as a character, which would otherwise stick to
        // the first key or cell a parser reads.
        return s.Length > 0 && s[0] == '\uFEFF' ? s[1..] : s;
    }
}

/// <summary>A polled resource load; completes on a later frame.</summary>
public sealed class ResourceRequest : AsyncOperation
{
    internal Func<object> loader;
    public object asset { get; internal set; }
}

/// <summary>
/// Loading by name over registered providers (templates, sprites, clips, text). A name nobody provides
/// gives null, never an exception.
/// </summary>
public static class Resources
{
    static readonly Dictionary<Type, Func<string, object>> _providers = new();
    static readonly List<ResourceRequest> _pending = new();
    static readonly HashSet<string> _warned = new();

    /// <summary>
    /// Runs before the first use of the class, so the defaults are in place first and a later
    /// Register for the same type replaces them.
    /// </summary>
    static Resources()
    {
        RegisterDefaults();
    }

    static void RegisterDefaults()
    {
        Register<GameObject>(Templates.Get);
        Register<TextAsset>(LoadTextAsset);
    }

    public static void Register<T>(Func<string, T> provider) where T : class
        => _providers[typeof(T)] = name => provider(name);

    public static T Load<T>(string name) where T : class => Load(name, typeof(T)) as T;

    public static object Load(string name, Type type)
    {
        if (string.IsNullOrEmpty(name)) return null;
        try
        {
            // An exact match is final: when its provider gives null, no other provider is asked.
            if (_providers.TryGetValue(type, out var p)) return p(name);
            // Reached only for a type without its own provider, such as a base class: the first
            // non-null asset of a derived type wins.
            foreach (var (t, provider) in _providers)
                if (type.IsAssignableFrom(t))
                {
                    var o = provider(name);
                    if (o != null) return o;
                }
        }
        catch (Exception e)
        {
            Log.Error($"[Resources.Load] '{name}' ({type.Name}) failed: {e.Message}");
        }
        return null;
    }

    public static ResourceRequest LoadAsync<T>(string name) where T : class => LoadAsync(name, typeof(T));

    public static ResourceRequest LoadAsync(string name, Type type)
    {
        var r = new ResourceRequest { loader = () => Load(name, type) };
        _pending.Add(r);
        return r;
    }

    public static void UnloadAsset(object asset) { }

    /// <summary>Completes requests made before this frame (called once a frame by the loop).</summary>
    internal static void Step()
    {
        if (_pending.Count == 0) return;
        // Works on a copy, so a request made by a loader or a completion handler lands in the
        // emptied list and waits for the next Step.
        var batch = _pending.ToArray();
        _pending.Clear();
        foreach (var r in batch)
        {
            r.asset = r.loader();
            r.Complete();
        }
    }

    /// <summary>Reads "name" (or "name.txt", ".csv", ".json", ".bytes") from the assets folder.</summary>
    static TextAsset LoadTextAsset(string name)
    {
        var root = App.assetsPath;
        // A name containing ".." is refused, as it could climb out of the assets folder.
        if (string.IsNullOrEmpty(root) || name.Contains("..")) return null;
        // The bare name goes first, so "data/items.csv" is found as written, while "data/items"
        // falls through to "data/items.csv"; that asset is then named "items".
        foreach (var ext in new[] { "", ".txt", ".csv", ".json", ".bytes" })
        {
            var path = Path.Combine(root, name + ext);
            if (File.Exists(path)) return new TextAsset(Path.GetFileName(name), File.ReadAllBytes(path));
        }
        return null;
    }

    /// <summary>
    /// Requests still waiting are dropped without being completed; registered providers stay.
    /// </summary>
    internal static void Reset()
    {
        _pending.Clear();
        _warned.Clear();
    }
}

/// <summary>A pool of reusable objects with create/get/release/destroy actions.</summary>
public sealed class ObjectPool<T> : IDisposable where T : class
{
    readonly Stack<T> _free;
    readonly HashSet<T> _freeSet;
    readonly Func<T> _create;
    readonly Action<T> _onGet, _onRelease, _onDestroy;
    readonly bool _collectionCheck;
    readonly int _maxSize;

    /// <summary>
    /// Objects created and not destroyed by an overflowing Release. With three created and one
    /// returned, CountAll is 3, CountInactive 1 and CountActive 2.
    /// </summary>
    public int CountAll { get; private set; }
    public int CountActive => CountAll - CountInactive;
    public int CountInactive => _free.Count;

    public ObjectPool(Func<T> createFunc, Action<T> actionOnGet = null, Action<T> actionOnRelease = null,
        Action<T> actionOnDestroy = null, bool collectionCheck = true, int defaultCapacity = 10, int maxSize = 10000)
    {
        if (maxSize <= 0) throw new ArgumentException("Max size must be greater than 0.", nameof(maxSize));
        _create = createFunc ?? throw new ArgumentNullException(nameof(createFunc));
        _onGet = actionOnGet; _onRelease = actionOnRelease; _onDestroy = actionOnDestroy;
        _collectionCheck = collectionCheck;
        _maxSize = maxSize;
        _free = new Stack<T>(defaultCapacity);
        // Compares by reference, so two distinct items that are Equal do not count as a double
        // release. Null when checking is off, hence the null-conditional calls elsewhere.
        _freeSet = collectionCheck ? new HashSet<T>(defaultCapacity, ReferenceEqualityComparer.Instance as IEqualityComparer<T>) : null;
    }

    public T Get()
    {
        T item;
        if (_free.Count == 0)
        {
            item = _create();
            CountAll++;
        }
        else
        {
            // The item released last comes out first.
            item = _free.Pop();
            _freeSet?.Remove(item);
        }
        _onGet?.Invoke(item);
        return item;
    }

    public void Release(T item)
    {
        // Checked before the release action, so a rejected item is not reset a second time.
        if (_collectionCheck && _free.Count > 0 && _freeSet.Contains(item))
            throw new InvalidOperationException("Trying to release an object that has already been released to the pool.");
        _onRelease?.Invoke(item);
        // The maximum limits only the idle items, not those handed out. With a maximum of 2 and
        // two idle, a third release runs the release action and then destroys the item.
        if (_free.Count < _maxSize)
        {
            _free.Push(item);
            _freeSet?.Add(item);
        }
        else
        {
            CountAll--;
            _onDestroy?.Invoke(item);
        }
    }

    public void Clear()
    {
        if (_onDestroy != null)
            foreach (var item in _free) _onDestroy(item);
        _free.Clear();
        _freeSet?.Clear();
        CountAll = 0;
    }

    public void Dispose() => Clear();
}
