using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using Engine;

namespace Quibel.Zendrel;

/// <summary>One attribution report as the install-attribution SDK hands it over.</summary>
public sealed class AttributionReport
{
    public string Adid { get; set; }
    public string Network { get; set; }
    public string Adgroup { get; set; }
    public string Campaign { get; set; }
    public string Creative { get; set; }
    public string ClickLabel { get; set; }
    public string TrackerName { get; set; }
    public string TrackerToken { get; set; }
    public string CostType { get; set; }
    public double? CostAmount { get; set; }
    public string CostCurrency { get; set; }
    public string FbInstallReferrer { get; set; }
}

/// <summary>One tracked event: a token, callback parameters and an optional revenue.</summary>
public sealed class AttributionEvent
{
    public string token;
    public readonly List<KeyValuePair<string, string>> callbackParameters = new();
    public double? revenue;
    public string currency;
    public AttributionEvent(string token) => this.token = token;
    public void AddCallbackParameter(string name, string value) => callbackParameters.Add(new(name, value));
    public void SetRevenue(double amount, string currencyCode) { revenue = amount; currency = currencyCode; }
}

/// <summary>The install-attribution SDK as the wrapper calls it.</summary>
public interface IAttributionSdk
{
    /// <summary>Starts with the app token (production) asking for cost data; the callback may run on any thread.</summary>
    void Start(string appToken, string fbAppId, Action<AttributionReport> onAttributionChanged);
    void TrackEvent(AttributionEvent e);
    void TrackAdRevenue(string source, double revenue, string currency, string network, string adUnit, string placement);
    string DeviceId { get; }
    void CheckForNewAttStatus();
}

/// <summary>
/// Drives the install-attribution SDK: fixed events by token (session start, level start, end and loop,
/// engagement every 30 s, purchase), ad revenue, the analytics events as generic events, and each
/// attribution report as a record in a thread-safe queue the system service drains one per frame.
/// </summary>
public sealed class AdjustWrapper : IAttributionSink
{
    public const string AdRevenueSource = "applovin_max_sdk";

    /// <summary>Makes the SDK of this build (the local file-backed one; tests set their own).</summary>
    public static Func<IAttributionSdk> defaultSdk = LocalAttributionSdk.FromDataFolder;

    public sealed class AttributionInfo
    {
        public string AdId, Network, AdGroup, Campaign, Creative, ClickLabel, TrackerName, TrackerToken, CostType;
        public double? CostAmount;
        public string CostCurrency, FbInstallReferrer;
        public FbInstallReferrerParameter FbInstallReferrerParameters;

        /// <summary>The record for the log: ids and campaign texts masked.</summary>
        public override string ToString()
        {
            var sb = new StringBuilder("[AttributeionInfo]\n");
            void Line(string name, string value) => sb.Append('\t').Append(name).Append(": ").Append(Mask.Id(value)).Append('\n');
            Line("AdId", AdId); Line("Network", Network); Line("AdGroup", AdGroup); Line("Campaign", Campaign);
            Line("Creative", Creative); Line("ClickLabel", ClickLabel); Line("TrackerName", TrackerName);
            Line("TrackerToken", TrackerToken); Line("CostType", CostType);
            sb.Append("\tCostAmount: ").Append((CostAmount ?? 0d).ToString(CultureInfo.InvariantCulture)).Append('\n');
            Line("CostCurrency", CostCurrency); Line("FbInstallReferrer", FbInstallReferrer);
            sb.Append(FbInstallReferrerParameters != null ? FbInstallReferrerParameters.ToString() : "FbInstallReferrerParameters is null\n");
            return sb.ToString();
        }
    }

    public float engagementEventInterval = 30f;
    /// <summary>Reports from the SDK's callback thread; the system service takes one per frame.</summary>
    public readonly ConcurrentQueue<AttributionInfo> AttributionList = new();
    /// <summary>A referrer text for the developer test operations (empty: <see cref="testJson"/> is used).</summary>
    public string debugJson = "";

    string TestReferrer => string.IsNullOrEmpty(debugJson) ? testJson : debugJson;

    /// <summary>Developer check: parses the test referrer and logs what came out.</summary>
    public void TestConvert()
    {
        var result = AdjustFbInstallReferrerUtil.TryConvertFbInstallReferrer(TestReferrer);
        Log.Info(result?.ToString() ?? "null");
    }

    /// <summary>Developer check: a made-up attribution report through the SDK's callback.</summary>
    public void TestOnAttributionChanged() => OnAttributionChanged(new AttributionReport
    {
        Adid = "adid", Adgroup = "adgroup", Campaign = "campaign", ClickLabel = "clickLabel", Creative = "creative",
        Network = "network", TrackerName = "trackerName", CostType = "costType", TrackerToken = "trackerToken",
        CostAmount = 100, CostCurrency = "JPY", FbInstallReferrer = TestReferrer,
    });

    public Quibel.AdKeys adKeys { get; private set; }
    float _time;
    IAttributionSdk _sdk;
    readonly IAttributionSdk _givenSdk;
    bool _started, _warnedNoGenericToken;

    public AdjustWrapper(IAttributionSdk sdk = null) => _givenSdk = sdk;

    public IAttributionSdk sdk => _sdk;
    public bool maxSdkInitialized { get; private set; }
    public float time => _time;
    public int eventsSeen { get; private set; }
    public int engagementEventsSent { get; private set; }
    public int adRevenueReports { get; private set; }
    /// <summary>The newest analytics events handed over (at most 200), for the debug menu and tests.</summary>
    public readonly List<Analytics.Event> recentEvents = new();

    public void ManualStart()
    {
        if (_started) return;
        _started = true;
        try
        {
            adKeys = Quibel.AdKeys.Instantiate();
            _sdk = _givenSdk ?? defaultSdk();
            _sdk.Start(adKeys.AdjustAppToken, string.IsNullOrEmpty(adKeys.FbAppId) ? null : adKeys.FbAppId, OnAttributionChanged);
            SendToken(adKeys.AdjustSessionStartEventToken);
        }
        catch (Exception e) { Log.Exception(e); }
    }

    public void OnMaxSdkInitialized()
    {
        maxSdkInitialized = true;
        try { _sdk?.CheckForNewAttStatus(); }
        catch (Exception e) { Log.Exception(e); }
        Log.Info("AdjustWrapper: checked for a new app-tracking authorisation status.");
    }

    public void ManualUpdate() => ManualUpdate(Time.unscaledDeltaTime);

    /// <summary>The engagement timer; one event at most per frame, the remainder carries over.</summary>
    public void ManualUpdate(float unscaledDt)
    {
        _time += MathF.Min(unscaledDt, Time.maximumDeltaTime);
        if (_time < engagementEventInterval) return;
        SendToken(adKeys?.AdjustEngagementEventToken);
        engagementEventsSent++;
        _time -= engagementEventInterval;
    }

    public void OnLevelStart() => SendToken(adKeys?.AdjustLevelStartEventToken);

    public void OnLevelEnd(bool justLooped)
    {
        SendToken(adKeys?.AdjustLevelEndEventToken);
        if (justLooped) SendToken(adKeys?.AdjustLevelLoopEventToken);
    }

    void SendToken(string token)
    {
        if (string.IsNullOrEmpty(token) || _sdk == null) return;
        try { _sdk.TrackEvent(new AttributionEvent(token)); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>
    /// Forwards an analytics event as a generic event. The service refuses events without a token, so
    /// with no generic token configured nothing is sent.
    /// </summary>
    public void SendEvent(Analytics.Event data)
    {
        if (data == null) return;
        eventsSeen++;
        if (recentEvents.Count == 200) recentEvents.RemoveAt(0);
        recentEvents.Add(data);
        var e = GenerateGenericEvent(data.Type switch
        {
            Analytics.EventType.AppOpen => "app_open",
            Analytics.EventType.LevelStart => "level_start",
            Analytics.EventType.LevelEnd => "level_end",
            Analytics.EventType.Custom => data.CustomName ?? "",
            _ => "",
        });
        if (e == null) return;
        foreach (var p in data.Parameters) AddParameter(e, p);
        Track(e);
    }

    public void SendUserProperty(Analytics.UserProperty data)
    {
        if (data == null) return;
        var e = GenerateGenericEvent("user_properties");
        if (e == null) return;
        foreach (var pair in data.Pairs) e.AddCallbackParameter(pair.Key, pair.Value);
        Track(e);
    }

    AttributionEvent GenerateGenericEvent(string name)
    {
        var token = adKeys?.AdjustGenericEventToken;
        if (string.IsNullOrEmpty(token) || _sdk == null)
        {
            if (!_warnedNoGenericToken) Log.Info("AdjustWrapper: no generic event token; analytics events are not forwarded to attribution.");
            _warnedNoGenericToken = true;
            return null;
        }
        var e = new AttributionEvent(token);
        e.AddCallbackParameter("event_name", name);
        e.AddCallbackParameter("adid", _sdk.DeviceId ?? "");
        return e;
    }

    internal static void AddParameter(AttributionEvent e, Analytics.Param p)
    {
        string name = p.Type switch
        {
            Analytics.ParamType.Custom => p.CustomName,
            Analytics.ParamType.Index => "index",
            Analytics.ParamType.LevelName => "level_name",
            _ => null,
        };
        if (string.IsNullOrEmpty(name)) return;
        string value = p.ValueType switch
        {
            Analytics.ValueType.Int => p.IntValue.ToString(CultureInfo.InvariantCulture),
            Analytics.ValueType.Float => p.FloatValue.ToString("F18", CultureInfo.InvariantCulture),
            _ => p.StringValue,
        };
        e.AddCallbackParameter(name, value);
    }

    void Track(AttributionEvent e)
    {
        try { _sdk.TrackEvent(e); }
        catch (Exception ex) { Log.Exception(ex); }
    }

    public void TrackPurchase(decimal amount, string currencyCode) => SendPurchaseEvent(amount, currencyCode);

    public void SendPurchaseEvent(decimal revenue, string currencyCode)
    {
        var token = adKeys?.AdjustPurchaseEventToken;
        if (string.IsNullOrEmpty(token) || _sdk == null) return;
        var e = new AttributionEvent(token);
        e.SetRevenue((double)revenue, currencyCode);
        Track(e);
    }

    public void TrackAdRevenue(double revenue, string networkName, string adUnitId, string placement) => SendMaxRevenueEvent(revenue, networkName, adUnitId, placement);

    public void SendMaxRevenueEvent(double revenue, string networkName, string adUnitId, string placement)
    {
        adRevenueReports++;
        if (_sdk == null) return;
        try { _sdk.TrackAdRevenue(AdRevenueSource, revenue, "USD", networkName, adUnitId, placement); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>The SDK's attribution callback; may run on a worker thread, so it only queues.</summary>
    public void OnAttributionChanged(AttributionReport a)
    {
        if (a == null) return;
        try
        {
            var info = new AttributionInfo
            {
                AdId = a.Adid, Network = a.Network, AdGroup = a.Adgroup, Campaign = a.Campaign, Creative = a.Creative,
                ClickLabel = a.ClickLabel, TrackerName = a.TrackerName, TrackerToken = a.TrackerToken, CostType = a.CostType,
                CostAmount = a.CostAmount, CostCurrency = a.CostCurrency, FbInstallReferrer = a.FbInstallReferrer,
            };
            info.FbInstallReferrerParameters = AdjustFbInstallReferrerUtil.TryConvertFbInstallReferrer(info.FbInstallReferrer);
            AttributionList.Enqueue(info);
            Log.Info(info.ToString());
        }
        catch (Exception e)
        {
            // The report's texts stay masked here too: this message becomes a crash report.
            Log.Exception(new InvalidOperationException(string.Format(CultureInfo.InvariantCulture,
                "Ad={0} G={1} Ca={2} Cl={3} Cr={4} N={5} TN={6} TT={7} CA={8} CC={9} CT={10} ER={11} fb={12}",
                Mask.Id(a.Adid), Mask.Id(a.Adgroup), Mask.Id(a.Campaign), Mask.Id(a.ClickLabel), Mask.Id(a.Creative), Mask.Id(a.Network),
                Mask.Id(a.TrackerName), Mask.Id(a.TrackerToken), a.CostAmount?.ToString(CultureInfo.InvariantCulture) ?? "", a.CostCurrency ?? "",
                a.CostType ?? "", e.Message, Mask.Id(a.FbInstallReferrer))));
        }
    }

    /// <summary>A sample referrer text with every campaign key filled (developer checks).</summary>
    public const string testJson = "{\"fb_install_referrer\":\"{\\\"ad_id\\\":120207696347340767,\\\"ad_objective_name\\\":\\\"APP_INSTALLS\\\",\\\"adgroup_id\\\":120207696347330767,\\\"adgroup_name\\\":\\\"Summit AdSet\\\",\\\"campaign_id\\\":120207696347320767,\\\"campaign_name\\\":\\\"Summit Campaign\\\",\\\"campaign_group_id\\\":120207696347310767,\\\"campaign_group_name\\\":\\\"Summit Group\\\",\\\"account_id\\\":987654321012345,\\\"publisher_platform\\\":\\\"instagram\\\"}\"}";
}

/// <summary>The game's own milestone events by token (first clears of some stages, gacha draws).</summary>
public static class AdjustEventSender
{
    /// <summary>The SDK the tokens go to: the system service's attribution wrapper once started.</summary>
    public static Func<IAttributionSdk> sdk = () => null;

    public static string LevelClearToken(int level) => level switch
    {
        7 => "h6v3q8", 10 => "k9s2w5", 15 => "rtnpfw", 20 => "e5j8n1", 25 => "vbkxdz", _ => null,
    };

    public static string DrawGachaToken(int gachaGroupId, int drawCount) => (gachaGroupId, drawCount) switch
    {
        (3, 1) => "p8w3y6", (3, 5) => "s1t6u9", (3, 10) => "mkvjhr",
        (2, 1) => "c4q7b2", (2, 5) => "wzdnqy", (2, 10) => "j3x8f5",
        _ => null,
    };

    public static void SendLevelClear(int level) => Send(LevelClearToken(level));
    public static void SendDrawGacha(int gachaGroupId, int drawCount) => Send(DrawGachaToken(gachaGroupId, drawCount));

    static void Send(string token)
    {
        if (string.IsNullOrEmpty(token)) return;
        var s = sdk();
        if (s == null)
        {
            Log.Info("AdjustEventSender: " + token + " (no attribution SDK started)");
            return;
        }
        try { s.TrackEvent(new AttributionEvent(token)); }
        catch (Exception e) { Log.Exception(e); }
    }
}
