/*
 * Records attribution calls as JSON lines and can play back one prepared report. Start writes its
 * own line first, then reads the fixture on the caller's thread and, if it holds a report, leaves
 * the wait and the callback to a background thread. The tracking methods just append a line and do
 * not depend on Start having been called. Appends go through LocalPlatform, whose lock keeps lines
 * from different threads whole.
 */
using System.Text.Json;
using Engine;

namespace Quibel.Zendrel;

/// <summary>
/// The desktop's install-attribution SDK: nothing is sent anywhere. Every call is appended as one JSON
/// line to "attribution_events.jsonl" in the data folder (an event without a token is recorded as
/// rejected, as the real service does). When "attribution_fixture.json" exists in the data folder, it is
/// read as one attribution report and delivered from a worker thread after its "delaySeconds" (2 s by
/// default), the way the real SDK calls back.
/// </summary>
public sealed class LocalAttributionSdk : IAttributionSdk
{
    public const string EventsFileName = "attribution_events.jsonl";
    public const string FixtureFileName = "attribution_fixture.json";
    public const string DeviceIdFileName = "attribution_device_id.txt";

    sealed class Fixture
    {
        public float delaySeconds { get; set; } = 2f;
        public AttributionReport report { get; set; }
    }

    /// <summary>
    /// Cached because ReadOrCreateId makes a different id on each call when the file cannot be
    /// written; holding the first keeps the id stable for this object.
    /// </summary>
    string _deviceId;
    public string DeviceId => _deviceId ??= LocalPlatform.ReadOrCreateId(DeviceIdFileName);
    /// <summary>
    /// Null until Start finds a usable report; a later Start that finds one replaces it.
    /// </summary>
    public Thread deliveryThread { get; private set; }

    public static IAttributionSdk FromDataFolder() => new LocalAttributionSdk();

    public void Start(string appToken, string fbAppId, Action<AttributionReport> onAttributionChanged)
    {
        // The app token is logged as present or absent, so its text stays out of the file.
        LocalPlatform.AppendJsonLine(EventsFileName, w =>
        {
            w.WriteString("kind", "start");
            w.WriteString("environment", "production");
            w.WriteBoolean("costData", true);
            w.WriteBoolean("appToken", !string.IsNullOrEmpty(appToken));
        });
        var path = LocalPlatform.PathOf(FixtureFileName);
        // Without a listener the fixture is not even read. A missing file ends here silently, a
        // refused one after TryReadFile has logged it.
        if (onAttributionChanged == null || !LocalPlatform.TryReadFile(path, LocalPlatform.SettingsCap, "LocalAttributionSdk", out var text)) return;
        Fixture fixture;
        try { fixture = JsonSerializer.Deserialize<Fixture>(text); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Warning($"LocalAttributionSdk: {path} is unreadable ({e.Message}); no attribution report.");
            return;
        }
        // Covers both the JSON literal null and an object that has no report.
        if (fixture?.report == null)
        {
            Log.Warning($"LocalAttributionSdk: {path} holds no \"report\"; no attribution report.");
            return;
        }
        // An id given in the fixture wins. Filling it in before the thread starts keeps the id
        // file's reading and creation on the caller's thread.
        fixture.report.Adid ??= DeviceId;
        // Seconds to milliseconds, held between 0 and ten minutes: 2 gives 2000, -1 gives 0, 900
        // gives 600000.
        int delayMs = (int)Math.Clamp(fixture.delaySeconds * 1000f, 0f, 600_000f);
        // The listener runs on this thread, so it must pass the report to the main thread before
        // touching game objects. As a background thread it does not keep the process alive while
        // it sleeps.
        deliveryThread = new Thread(() =>
        {
            Thread.Sleep(delayMs);
            onAttributionChanged(fixture.report);
        }) { IsBackground = true, Name = "attribution-callback" };
        deliveryThread.Start();
    }

    public void TrackEvent(AttributionEvent e)
    {
        // A null event counts as rejected too; it is still written, with an empty token.
        bool rejected = string.IsNullOrEmpty(e?.token);
        LocalPlatform.AppendJsonLine(EventsFileName, w =>
        {
            w.WriteString("kind", "event");
            w.WriteString("token", e?.token ?? "");
            if (rejected) w.WriteBoolean("rejected", true);
            // The pattern matches when there is a value, so a revenue of 0 is written with its
            // currency, while a missing one leaves both fields out.
            if (e?.revenue is double r)
            {
                w.WriteNumber("revenue", r);
                w.WriteString("currency", e.currency ?? "");
            }
            w.WriteStartObject("callbackParameters");
            // A missing parameter list still gives an empty "callbackParameters" object, so that
            // field is present on every event line.
            foreach (var p in e?.callbackParameters ?? new()) w.WriteString(p.Key ?? "", p.Value ?? "");
            w.WriteEndObject();
        });
    }

    /// <summary>
    /// Missing texts become "", so each ad revenue line has the same set of fields.
    /// </summary>
    public void TrackAdRevenue(string source, double revenue, string currency, string network, string adUnit, string placement)
        => LocalPlatform.AppendJsonLine(EventsFileName, w =>
        {
            w.WriteString("kind", "ad_revenue");
            w.WriteString("source", source ?? "");
            w.WriteNumber("revenue", revenue);
            w.WriteString("currency", currency ?? "");
            w.WriteString("network", network ?? "");
            w.WriteString("adUnit", adUnit ?? "");
            w.WriteString("placement", placement ?? "");
        });

    public void CheckForNewAttStatus() => LocalPlatform.AppendJsonLine(EventsFileName, w => w.WriteString("kind", "att_status_check"));
}
