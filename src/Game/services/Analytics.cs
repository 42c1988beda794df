using Engine;

namespace Quibel.Zendrel;

/// <summary>
/// The one queue every analytics event and user property passes through. Events wait until an analytics
/// SDK sink is set and has finished initialising; then each goes to that sink (when ready) and to the
/// attribution wrapper.
/// </summary>
public sealed class Analytics
{
    public enum EventType { AppOpen = 0, LevelStart = 1, LevelEnd = 2, AdImpression = 3, Custom = 4 }
    public enum ParamType { LevelName = 0, Index = 1, AdPlatform = 2, AdSource = 3, AdFormat = 4, AdUnitName = 5, Currency = 6, Value = 7, Custom = 8 }
    public enum ValueType { Int = 0, Float = 1, String = 2 }

    public const int MaxTextLength = 99;

    public readonly struct Param
    {
        public readonly ParamType Type;
        public readonly ValueType ValueType;
        public readonly string CustomName;
        public readonly long IntValue;
        public readonly double FloatValue;
        public readonly string StringValue;

        public Param(string customName, string value) : this(ParamType.Custom, ValueType.String, customName, 0, 0, Cut(value)) { }
        public Param(string customName, double value) : this(ParamType.Custom, ValueType.Float, customName, 0, value, null) { }
        public Param(string customName, long value) : this(ParamType.Custom, ValueType.Int, customName, value, 0, null) { }
        public Param(ParamType type, string value) : this(type, ValueType.String, null, 0, 0, Cut(value)) { }
        public Param(ParamType type, double value) : this(type, ValueType.Float, null, 0, value, null) { }
        public Param(ParamType type, long value) : this(type, ValueType.Int, null, value, 0, null) { }

        Param(ParamType type, ValueType valueType, string name, long i, double f, string s)
        {
            Type = type; ValueType = valueType; CustomName = type == ParamType.Custom ? name : null;
            IntValue = i; FloatValue = f; StringValue = s;
        }

        static string Cut(string s) => s == null ? "" : (s.Length > MaxTextLength ? s[..MaxTextLength] : s);
        public override string ToString() => $"{CustomName ?? Type.ToString()}={(ValueType == ValueType.String ? StringValue : ValueType == ValueType.Int ? IntValue.ToString() : FloatValue.ToString(System.Globalization.CultureInfo.InvariantCulture))}";
    }

    public sealed class Event
    {
        public EventType Type { get; }
        public string CustomName { get; }
        public IReadOnlyList<Param> Parameters { get; }
        public Event(string customName, IEnumerable<Param> parameters) : this(EventType.Custom, customName, parameters) { }
        public Event(EventType type, IEnumerable<Param> parameters) : this(type, null, parameters) { }
        Event(EventType type, string name, IEnumerable<Param> parameters)
        {
            Type = type;
            CustomName = type == EventType.Custom ? name : null;
            Parameters = (parameters ?? Array.Empty<Param>()).ToArray();
        }
        public override string ToString() => $"{CustomName ?? Type.ToString()}({string.Join(", ", Parameters)})";
    }

    public sealed class UserProperty
    {
        public IReadOnlyList<KeyValuePair<string, string>> Pairs { get; }
        public UserProperty(IEnumerable<KeyValuePair<string, string>> pairs) => Pairs = pairs.ToArray();
    }

    readonly Queue<Event> _eventQueue = new();
    readonly object _lock = new();
    UserProperty _userProperty;
    bool _userPropertySent;
    readonly IAttributionSink _adjust;
    IFirebaseWrapper _firebase;

    public Analytics(IAttributionSink adjust) => _adjust = adjust;

    public IFirebaseWrapper firebase => _firebase;
    public int queuedCount { get { lock (_lock) return _eventQueue.Count; } }
    /// <summary>Events in the queue, oldest first (tests and the debug menu read it).</summary>
    public Event[] PeekQueue() { lock (_lock) return _eventQueue.ToArray(); }

    public void SetFirebase(IFirebaseWrapper firebase) { _firebase = firebase; TrySend(); }

    public void Initialize(bool firstOpen)
    {
        var p = new[] { new Param("version", App.version) };
        if (firstOpen) AddEvent("qb_first_open", p);
        AddEvent("qb_session_start", p);
    }

    public void AddEvent(string customName, IEnumerable<Param> parameters) => Add(new Event(customName, parameters));
    public void AddEvent(EventType type, IEnumerable<Param> parameters) => Add(new Event(type, parameters));
    public void AddErrorEvent(string message) => AddEvent("qb_error", new[] { new Param("arg", message) });

    public void AddPurchaseEvent(int purchaseId, double localizedPrice, string currencyCode, string priceString)
    {
        AddEvent("qb_purchase", new[] { new Param("id", (long)purchaseId), new Param("price", localizedPrice), new Param("currency", currencyCode), new Param("price_string", priceString) });
        // At most 15 significant digits survive the conversion to a decimal amount.
        var amount = decimal.Parse(localizedPrice.ToString("G15", System.Globalization.CultureInfo.InvariantCulture), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture);
        _adjust?.TrackPurchase(amount, currencyCode);
        Log.Info($"PurchaseEvent: {purchaseId} {localizedPrice} {currencyCode} {priceString}");
    }

    /// <summary>The name of the ads platform in impression events: the desktop has only its local simulator.</summary>
    public const string AdPlatformName = "LocalAdSimulator";

    public void AddRevenueEvent(string userPlacement, double revenue, string networkName, string adUnitId, string maxPlacement, string adFormat)
    {
        AddEvent("qb_revenue", new[] { new Param("placement", userPlacement), new Param("revenue", revenue), new Param("ad_placement", maxPlacement) });
        AddEvent(EventType.AdImpression, new[]
        {
            new Param(ParamType.AdPlatform, AdPlatformName), new Param(ParamType.AdSource, networkName), new Param(ParamType.AdUnitName, adUnitId),
            new Param(ParamType.AdFormat, adFormat), new Param(ParamType.Value, revenue), new Param(ParamType.Currency, "USD"), new Param("ad_placement", maxPlacement),
        });
        _adjust?.TrackAdRevenue(revenue, networkName, adUnitId, maxPlacement);
    }

    public void SetUserProperty(UserProperty properties)
    {
        lock (_lock) _userProperty = properties;
        TrySend();
    }

    /// <summary>Most events the queue holds; beyond it the oldest are dropped (a sink that never drains cannot grow memory for ever).</summary>
    public const int MaxQueuedEvents = 2000;
    int _dropped;
    bool _sending;
    public int droppedCount { get { lock (_lock) return _dropped; } }

    void Add(Event e)
    {
        int dropped = 0;
        lock (_lock)
        {
            _eventQueue.Enqueue(e);
            while (_eventQueue.Count > MaxQueuedEvents)
            {
                _eventQueue.Dequeue();
                _dropped++;
                dropped = _dropped;
            }
        }
        // Logged outside the lock; a warning, so it raises no report of its own.
        if (dropped > 0 && (dropped == 1 || dropped % 100 == 0))
            Log.Warning($"Analytics: the event queue is full ({MaxQueuedEvents}); dropped the oldest, {dropped} so far.");
        // Worker threads only queue; the main thread's frame step delivers.
        if (MainThread.IsMainThread) TrySend();
    }

    public void ManualUpdate() => TrySend();

    public void TrySend()
    {
        var fb = _firebase;
        if (fb == null || fb.Initializing) return;
        // A sink that fails logs an exception, whose report is added here again: it only queues then,
        // the drain already running delivers it.
        if (_sending) return;
        _sending = true;
        try
        {
            UserProperty pending = null;
            lock (_lock)
            {
                if (_userProperty != null && !_userPropertySent)
                {
                    pending = _userProperty;
                    _userPropertySent = true;
                }
            }
            if (pending != null)
            {
                if (fb.Ready) Deliver(fb, pending);
                Deliver(_adjust, pending);
            }
            // Only what was queued when the drain began: reports that failed sends add during it wait for the
            // next attempt, so a sink that always fails cannot keep one frame busy for ever.
            int budget;
            lock (_lock) budget = _eventQueue.Count;
            for (; budget > 0; budget--)
            {
                Event e;
                lock (_lock)
                {
                    if (_eventQueue.Count == 0) break;
                    e = _eventQueue.Dequeue();
                }
                if (fb.Ready) Deliver(fb, e);
                Deliver(_adjust, e);
            }
        }
        finally { _sending = false; }
    }

    // One method per sink and report rather than a lambda: lambdas over this method's locals would make
    // their closure on every frame's call, even with nothing queued.
    static void Deliver(IFirebaseWrapper sink, UserProperty p)
    {
        try { sink.SendUserProperty(p); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    static void Deliver(IAttributionSink sink, UserProperty p)
    {
        try { sink?.SendUserProperty(p); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    static void Deliver(IFirebaseWrapper sink, Event e)
    {
        try { sink.SendEvent(e); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    static void Deliver(IAttributionSink sink, Event e)
    {
        try { sink?.SendEvent(e); }
        catch (Exception ex) { Log.Exception(ex); }
    }
}

/// <summary>The analytics SDK side of the pipeline.</summary>
public interface IFirebaseWrapper
{
    bool Initializing { get; }
    bool Ready { get; }
    void SendEvent(Analytics.Event e);
    void SendUserProperty(Analytics.UserProperty p);
}

/// <summary>The attribution side of the pipeline.</summary>
public interface IAttributionSink
{
    void SendEvent(Analytics.Event e);
    void SendUserProperty(Analytics.UserProperty p);
    void TrackPurchase(decimal amount, string currencyCode);
    void TrackAdRevenue(double revenue, string networkName, string adUnitId, string placement);
}
