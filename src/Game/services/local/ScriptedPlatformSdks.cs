/*
 * Gives tests hand-driven versions of five services: analytics, attribution, remote configuration,
 * installations and review. They share no state; what they have in common is the pattern of
 * recording or counting calls and exposing the results as public members. Analytics and
 * installations can hold a callback until the test calls Answer, attribution keeps its callback
 * for Deliver, and remote configuration and review answer inside the call from values set
 * beforehand.
 */
using System.Collections;

namespace Quibel.Zendrel;

/// <summary>An analytics SDK for tests: records every call and answers the dependency check on command.</summary>
public sealed class ScriptedAnalyticsSdk : IAnalyticsSdk
{
    /// <summary>When set, the check answers at once with this status.</summary>
    public DependencyStatus? answerAtOnce;
    /// <summary>
    /// Holds one waiting check; a later check that is also left waiting replaces it.
    /// </summary>
    Action<DependencyStatus> _pending;
    public readonly List<(string name, IReadOnlyList<AnalyticsSdkParameter> parameters)> events = new();
    public readonly List<KeyValuePair<string, string>> userProperties = new();
    public readonly List<string> errors = new();
    public int checks { get; private set; }
    /// <summary>Makes every send throw (a broken SDK).</summary>
    public bool throwOnSend;

    public void CheckAndFixDependencies(Action<DependencyStatus> onDone)
    {
        checks++;
        if (answerAtOnce is DependencyStatus s) onDone(s);
        else _pending = onDone;
    }

    public void Answer(DependencyStatus status)
    {
        // Cleared before the call, so a callback that starts another check keeps that new one
        // waiting. With nothing waiting, Answer does nothing.
        var p = _pending;
        _pending = null;
        p?.Invoke(status);
    }

    public void LogEvent(string name) => LogEvent(name, Array.Empty<AnalyticsSdkParameter>());

    public void LogEvent(string name, IReadOnlyList<AnalyticsSdkParameter> parameters)
    {
        // Thrown before the event is added, so a failed send leaves no trace in events. The
        // overload without parameters comes through here too.
        if (throwOnSend) throw new InvalidOperationException("analytics SDK failure");
        events.Add((name, parameters));
    }

    public void SetUserProperty(string name, string value)
    {
        if (throwOnSend) throw new InvalidOperationException("analytics SDK failure");
        userProperties.Add(new(name, value));
    }

    public void RecordError(string message) => errors.Add(message);
}

/// <summary>An attribution SDK for tests: records events and lets the test deliver reports from any thread.</summary>
public sealed class ScriptedAttributionSdk : IAttributionSdk
{
    /// <summary>
    /// Guards _events, which may be written on one thread while a test reads it on another;
    /// adRevenue is outside this lock.
    /// </summary>
    readonly object _lock = new();
    readonly List<AttributionEvent> _events = new();
    public readonly List<(string network, string unit, string placement, double revenue)> adRevenue = new();
    public Action<AttributionReport> callback { get; private set; }
    public string appToken { get; private set; }
    public string DeviceId { get; set; } = "device-0000-1111-2222";
    public int attStatusChecks { get; private set; }

    /// <summary>
    /// Hands out a copy made under the lock, so later TrackEvent calls can't disturb a reader that
    /// is enumerating it.
    /// </summary>
    public IReadOnlyList<AttributionEvent> events { get { lock (_lock) return _events.ToArray(); } }
    public IEnumerable<string> tokens => events.Select(e => e.token);

    public void Start(string appToken, string fbAppId, Action<AttributionReport> onAttributionChanged)
    {
        this.appToken = appToken;
        callback = onAttributionChanged;
    }

    public void TrackEvent(AttributionEvent e) { lock (_lock) _events.Add(e); }
    public void TrackAdRevenue(string source, double revenue, string currency, string network, string adUnit, string placement) => adRevenue.Add((network, adUnit, placement, revenue));
    public void CheckForNewAttStatus() => attStatusChecks++;
    /// <summary>
    /// Runs the callback on the thread that calls Deliver, which is how a test picks the thread.
    /// Before Start there is no callback and the report is dropped.
    /// </summary>
    public void Deliver(AttributionReport report) => callback?.Invoke(report);
}

/// <summary>A remote configuration for tests: values set in code, fetches and updates answered on command.</summary>
public sealed class ScriptedRemoteConfig : IRemoteConfigBackend
{
    /// <summary>
    /// Read live by the getters and placed ahead of defaults: a change here shows at once, without
    /// a fetch or an activation.
    /// </summary>
    public readonly Dictionary<string, object> values = new(StringComparer.Ordinal);
    public readonly Dictionary<string, object> defaults = new(StringComparer.Ordinal);
    readonly Queue<bool> _fetchResults = new();
    public int fetches { get; private set; }
    /// <summary>
    /// Null and false both make Activate answer false.
    /// </summary>
    public bool? activateAnswer = true;
    Action<IReadOnlyCollection<string>> _listener;
    public Exception lastError { get; set; }
    public bool hasListener => _listener != null;

    /// <summary>The next fetches fail (false) or succeed (true) in this order; afterwards they succeed.</summary>
    public void QueueFetchResults(params bool[] results) { foreach (var r in results) _fetchResults.Enqueue(r); }

    /// <summary>
    /// Being an iterator, it runs nothing until it is first stepped; that step counts the fetch and
    /// answers.
    /// </summary>
    public IEnumerator FetchAndActivate(Action<bool> done)
    {
        fetches++;
        // After QueueFetchResults(false, true) the first fetch fails, the second succeeds, and
        // from the third on the empty queue means success.
        done(_fetchResults.Count == 0 || _fetchResults.Dequeue());
        yield break;
    }

    public void SetDefaults(IReadOnlyDictionary<string, object> d) { foreach (var kv in d) defaults[kv.Key] = kv.Value; }
    public void SetUpdateListener(Action<IReadOnlyCollection<string>> onUpdated) => _listener = onUpdated;
    /// <summary>
    /// Only announces the keys; the test has to change values itself, before this call if the
    /// listener reads them.
    /// </summary>
    public void Publish(params string[] keys) => _listener?.Invoke(keys);
    public void Activate(Action<bool> done) => done(activateAnswer == true);

    /// <summary>
    /// A key present in values with null hides its default, and the typed getters then return
    /// false.
    /// </summary>
    object Get(string key) => values.TryGetValue(key, out var v) ? v : defaults.TryGetValue(key, out var d) ? d : null;

    public bool TryGetLong(string key, out long value)
    {
        // Accepts boxed long and int alone: 5 is read, while 5.0 or "5" is not.
        switch (Get(key))
        {
            case long l: value = l; return true;
            case int i: value = i; return true;
            default: value = 0; return false;
        }
    }

    public bool TryGetString(string key, out string value)
    {
        // Booleans come out in lower case, where ToString would give "True", and numbers ignore
        // the machine's culture, so 1.5 is "1.5" everywhere.
        value = Get(key) switch { null => null, string s => s, bool b => b ? "true" : "false", IFormattable f => f.ToString(null, System.Globalization.CultureInfo.InvariantCulture), var o => o.ToString() };
        return value != null;
    }

    public bool TryGetBool(string key, out bool value)
    {
        // No parsing of text: the string "true" is not a boolean here.
        if (Get(key) is bool b) { value = b; return true; }
        value = false;
        return false;
    }

    /// <summary>
    /// Lists keys from values and leaves out those that have only a default. The list is a copy, so
    /// values may change while it is walked.
    /// </summary>
    public IEnumerable<string> KeysByPrefix(string prefix) => values.Keys.Where(k => k.StartsWith(prefix, StringComparison.Ordinal)).ToList();
}

/// <summary>An installations service for tests: requests wait until answered.</summary>
public sealed class ScriptedInstallations : IInstallationsSdk
{
    /// <summary>
    /// Answered oldest first, one request per Answer; an Answer with none waiting is ignored.
    /// </summary>
    readonly Queue<Action<string, Exception>> _pending = new();
    public int requests { get; private set; }
    public void GetIdAsync(Action<string, Exception> onCompleted) { requests++; _pending.Enqueue(onCompleted); }
    public void Answer(string id, Exception error = null) { if (_pending.Count > 0) _pending.Dequeue()(id, error); }
}

/// <summary>A review service for tests: each step answers at once with the error code set.</summary>
public sealed class ScriptedReviewSdk : Quibel.IReviewSdk
{
    public Quibel.ReviewErrorCode requestError, launchError;
    public int requests { get; private set; }
    public int launches { get; private set; }

    public void RequestReviewFlow(Action<object, Quibel.ReviewErrorCode> onCompleted)
    {
        requests++;
        // The object comes only with NoError, so a caller sees the same pairing as in a real
        // failure: null and a code.
        onCompleted(requestError == Quibel.ReviewErrorCode.NoError ? new object() : null, requestError);
    }

    public void LaunchReviewFlow(object reviewInfo, Action<Quibel.ReviewErrorCode> onCompleted)
    {
        launches++;
        onCompleted(launchError);
    }
}
