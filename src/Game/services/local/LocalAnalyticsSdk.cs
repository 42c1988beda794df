/*
 * Turns each analytics call into an append through LocalPlatform, which stamps the time on every
 * JSON line and logs a failed write instead of throwing. FromDataFolder reads the settings once,
 * and they steer the dependency check alone: events are recorded whether or not that check has run
 * or passed. Events and user properties share one file, so their relative order is kept, while
 * error reports go to a separate text log.
 */
using System.Globalization;
using System.Text.Json;
using Engine;

namespace Quibel.Zendrel;

/// <summary>
/// The desktop's analytics SDK: nothing is sent anywhere. The dependency check passes after a short delay
/// (or fails when the settings say the SDK is unavailable); every event and user property is appended in
/// order as one JSON line to "analytics_events.jsonl", crash reports to "analytics_crashes.log", both in
/// the data folder. Settings: "analytics_sdk.json" in the data folder (defaults when absent).
/// </summary>
public sealed class LocalAnalyticsSdk : IAnalyticsSdk
{
    public const string EventsFileName = "analytics_events.jsonl";
    public const string CrashFileName = "analytics_crashes.log";
    public const string SettingsFileName = "analytics_sdk.json";

    public sealed class Settings
    {
        public bool available { get; set; } = true;
        /// <summary>
        /// A zero or negative delay still answers from a LocalPlatform tick, not inside the call.
        /// </summary>
        public float checkDelaySeconds { get; set; } = 1f;
    }

    readonly Settings _settings;
    public LocalAnalyticsSdk(Settings settings = null) => _settings = settings ?? new Settings();

    public static IAnalyticsSdk FromDataFolder() => new LocalAnalyticsSdk(ReadSettings<Settings>(SettingsFileName, "LocalAnalyticsSdk"));

    /// <summary>
    /// Gives defaults when the file is missing, refused, malformed or holds the JSON literal null,
    /// so callers need no null check. A refusal is already logged by TryReadFile under the name in
    /// who; the warning here covers text that was read but did not parse.
    /// </summary>
    internal static T ReadSettings<T>(string fileName, string who) where T : new()
    {
        var path = LocalPlatform.PathOf(fileName);
        try
        {
            if (LocalPlatform.TryReadFile(path, LocalPlatform.SettingsCap, who, out var text)) return JsonSerializer.Deserialize<T>(text) ?? new T();
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"{who}: {path} is unreadable ({e.Message}); using the defaults.");
        }
        return new T();
    }

    /// <summary>
    /// The availability is read when the timer fires, not when this is called. A reset of
    /// LocalPlatform before then drops the timer, and onDone is not called.
    /// </summary>
    public void CheckAndFixDependencies(Action<DependencyStatus> onDone)
        => LocalPlatform.After(_settings.checkDelaySeconds, () => onDone(_settings.available ? DependencyStatus.Available : DependencyStatus.UnavailableDisabled));

    public void LogEvent(string name) => LogEvent(name, Array.Empty<AnalyticsSdkParameter>());

    public void LogEvent(string name, IReadOnlyList<AnalyticsSdkParameter> parameters)
        => LocalPlatform.AppendJsonLine(EventsFileName, w =>
        {
            w.WriteString("kind", "event");
            w.WriteString("name", name);
            w.WriteStartArray("params");
            foreach (var p in parameters ?? Array.Empty<AnalyticsSdkParameter>())
            {
                w.WriteStartObject();
                w.WriteString("name", p.Name);
                // The type is written beside the value because JSON has one number kind: an int 3
                // and a double 3.0 both come out as 3.
                switch (p.Type)
                {
                    case Analytics.ValueType.Int: w.WriteString("type", "int"); w.WriteNumber("value", p.Long); break;
                    case Analytics.ValueType.Float: w.WriteString("type", "double"); WriteDouble(w, p.Double); break;
                    default: w.WriteString("type", "string"); w.WriteString("value", p.Text ?? ""); break;
                }
                w.WriteEndObject();
            }
            w.WriteEndArray();
        });

    /// <summary>
    /// JSON has no NaN or infinity and Utf8JsonWriter throws on them, so they are written as text
    /// such as "NaN"; the "type" beside them stays "double".
    /// </summary>
    static void WriteDouble(Utf8JsonWriter w, double d)
    {
        if (double.IsFinite(d)) w.WriteNumber("value", d);
        else w.WriteString("value", d.ToString(CultureInfo.InvariantCulture));
    }

    public void SetUserProperty(string name, string value)
        => LocalPlatform.AppendJsonLine(EventsFileName, w =>
        {
            w.WriteString("kind", "user_property");
            w.WriteString("name", name);
            w.WriteString("value", value ?? "");
        });

    /// <summary>
    /// One record spans several lines: time and "non-fatal", the message with its own line breaks,
    /// then "---" as the end mark.
    /// </summary>
    public void RecordError(string message)
        => LocalPlatform.AppendLine(CrashFileName, LocalPlatform.Iso(DateTime.UtcNow) + " non-fatal\n" + (message ?? "") + "\n---");
}
