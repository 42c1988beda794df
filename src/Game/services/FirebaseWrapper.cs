using Engine;

namespace Quibel.Zendrel;

/// <summary>How the analytics SDK's dependency check ended.</summary>
public enum DependencyStatus { Available = 0, UnavailableDisabled = 1, UnavailableMissing = 2, UnavailableOther = 3 }

/// <summary>One converted event parameter: a text, a double or a 64-bit integer value.</summary>
public readonly record struct AnalyticsSdkParameter(string Name, Analytics.ValueType Type, string Text, double Double, long Long);

/// <summary>The analytics SDK as the wrapper and the crash report use it.</summary>
public interface IAnalyticsSdk
{
    /// <summary>Starts the check; <paramref name="onDone"/> runs later on the main thread.</summary>
    void CheckAndFixDependencies(Action<DependencyStatus> onDone);
    void LogEvent(string name);
    void LogEvent(string name, IReadOnlyList<AnalyticsSdkParameter> parameters);
    void SetUserProperty(string name, string value);
    /// <summary>Crash reporting: one non-fatal error report.</summary>
    void RecordError(string message);
}

/// <summary>
/// The only sender of events and user properties to the analytics SDK. The dependency check runs once on
/// creation; a dummy (one country group) never starts it and is never ready.
/// </summary>
public sealed class FirebaseWrapper : IFirebaseWrapper
{
    /// <summary>Makes the SDK of this build (the local file-backed one; tests set their own).</summary>
    public static Func<IAnalyticsSdk> defaultSdk = LocalAnalyticsSdk.FromDataFolder;

    readonly IAnalyticsSdk _sdk;
    public bool Initializing { get; private set; }
    public bool Ready { get; private set; }
    public bool IsDummy { get; }
    public IAnalyticsSdk sdk => _sdk;

    public FirebaseWrapper(bool isDummy, IAnalyticsSdk sdk = null)
    {
        IsDummy = isDummy;
        if (isDummy) return;
        Initializing = true;
        try
        {
            _sdk = sdk ?? defaultSdk();
            _sdk.CheckAndFixDependencies(OnChecked);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Initializing = false;
        }
    }

    void OnChecked(DependencyStatus status)
    {
        try
        {
            Log.Info($"FirebaseWrapper: dependency check ended after {Time.realtimeSinceStartup.ToString("F1", System.Globalization.CultureInfo.InvariantCulture)} s: {status}");
            Initializing = false;
            if (status != DependencyStatus.Available)
            {
                Log.Error($"FirebaseWrapper: could not resolve all dependencies: {status}");
                return;
            }
            Ready = true;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            Initializing = false;
            Ready = false;
        }
    }

    public static string EventName(Analytics.Event e) => e.Type switch
    {
        Analytics.EventType.AppOpen => "app_open",
        Analytics.EventType.LevelStart => "level_start",
        Analytics.EventType.LevelEnd => "level_end",
        Analytics.EventType.AdImpression => "ad_impression",
        Analytics.EventType.Custom => e.CustomName,
        _ => null,
    };

    public void SendEvent(Analytics.Event data)
    {
        if (_sdk == null || data == null) return;
        try
        {
            var name = EventName(data);
            if (string.IsNullOrEmpty(name)) return;
            if (data.Parameters == null || data.Parameters.Count == 0)
            {
                _sdk.LogEvent(name);
                return;
            }
            var list = new List<AnalyticsSdkParameter>(data.Parameters.Count);
            foreach (var p in data.Parameters)
                if (CreateFirebaseParameter(p) is AnalyticsSdkParameter c) list.Add(c);
            _sdk.LogEvent(name, list);
        }
        catch (Exception e) { Log.Exception(e); }
    }

    public static AnalyticsSdkParameter? CreateFirebaseParameter(Analytics.Param src)
    {
        string name = src.Type switch
        {
            Analytics.ParamType.LevelName => "level_name",
            Analytics.ParamType.Index => "index",
            Analytics.ParamType.AdPlatform => "ad_platform",
            Analytics.ParamType.AdSource => "ad_source",
            Analytics.ParamType.AdFormat => "ad_format",
            Analytics.ParamType.AdUnitName => "ad_unit_name",
            Analytics.ParamType.Currency => "currency",
            Analytics.ParamType.Value => "value",
            Analytics.ParamType.Custom => src.CustomName,
            _ => null,
        };
        if (string.IsNullOrEmpty(name)) return null;
        return src.ValueType switch
        {
            Analytics.ValueType.String => new AnalyticsSdkParameter(name, Analytics.ValueType.String, src.StringValue, 0, 0),
            Analytics.ValueType.Float => new AnalyticsSdkParameter(name, Analytics.ValueType.Float, null, src.FloatValue, 0),
            Analytics.ValueType.Int => new AnalyticsSdkParameter(name, Analytics.ValueType.Int, null, 0, src.IntValue),
            _ => null,
        };
    }

    public void SendUserProperty(Analytics.UserProperty data)
    {
        if (_sdk == null || data?.Pairs == null) return;
        foreach (var pair in data.Pairs)
        {
            try { _sdk.SetUserProperty(pair.Key, pair.Value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>Crash reporting of one error (only once the SDK is ready).</summary>
    public void RecordError(string message)
    {
        if (!Ready || _sdk == null) return;
        try { _sdk.RecordError(message); }
        catch (Exception e) { Log.Warning("FirebaseWrapper: the crash report failed: " + e.Message); }
    }
}
