using System.Collections;
using System.Collections.Concurrent;
using Engine;

namespace Quibel.Zendrel;

/// <summary>
/// The analytics SDK wrapper. The desktop build has no analytics SDK: the dependency check cannot pass,
/// so the wrapper finishes initialising without ever becoming ready and the pipeline drains into the
/// attribution side alone (the same state as the dummy wrapper).
/// </summary>
public sealed class FirebaseWrapper : IFirebaseWrapper
{
    public bool Initializing { get; private set; }
    public bool Ready { get; private set; }
    public bool IsDummy { get; }

    public FirebaseWrapper(bool isDummy)
    {
        IsDummy = isDummy;
        if (isDummy) return;
        Initializing = true;
        // No SDK to check on this platform: the check ends unavailable.
        Log.Info("FirebaseWrapper: no analytics SDK on this platform; events go to attribution only.");
        Initializing = false;
    }

    public void SendEvent(Analytics.Event e) { }
    public void SendUserProperty(Analytics.UserProperty p) { }
}

/// <summary>
/// The attribution wrapper: the second sink of the analytics pipeline and the source of attribution
/// reports. Without an attribution SDK nothing leaves the machine; reports never arrive.
/// </summary>
public sealed class AdjustWrapper : IAttributionSink
{
    public const float EngagementInterval = 30f;

    public sealed class AttributionInfo
    {
        public string AdId, Network, AdGroup, Campaign, Creative, ClickLabel, TrackerName, TrackerToken, CostType, CostCurrency, FbInstallReferrer;
        public double? CostAmount;
        public FbInstallReferrerParameter FbInstallReferrerParameters;
    }

    /// <summary>Reports from the SDK's callback thread; the system service takes one per frame.</summary>
    public readonly ConcurrentQueue<AttributionInfo> AttributionList = new();
    public bool maxSdkInitialized { get; private set; }
    public int eventsSeen { get; private set; }
    float _engagementTimer;
    public int engagementEventsSent { get; private set; }

    public void OnMaxSdkInitialized() => maxSdkInitialized = true;

    public void ManualUpdate(float dt)
    {
        _engagementTimer += dt;
        if (_engagementTimer < EngagementInterval) return;
        _engagementTimer -= EngagementInterval;
        engagementEventsSent++;
    }

    /// <summary>The newest events handed over (at most 200), for the debug menu and tests.</summary>
    public readonly List<Analytics.Event> recentEvents = new();

    public void SendEvent(Analytics.Event e)
    {
        eventsSeen++;
        if (recentEvents.Count == 200) recentEvents.RemoveAt(0);
        recentEvents.Add(e);
    }
    public void SendUserProperty(Analytics.UserProperty p) { }
    public void TrackPurchase(decimal amount, string currencyCode) { }

    /// <summary>Ad revenue reports handed over (the desktop has no attribution SDK to take them).</summary>
    public int adRevenueReports { get; private set; }
    public void TrackAdRevenue(double revenue, string networkName, string adUnitId, string placement) => adRevenueReports++;
}

/// <summary>The parsed fields of an install referrer (filled by the referrer parser when one exists).</summary>
public sealed class FbInstallReferrerParameter
{
    public string AdId, AdObjectiveName, AdgroupId, AdgroupName, CampaignId, CampaignName, CampaignGroupId, CampaignGroupName, AccountId, PublisherPlatform;
}

/// <summary>
/// The test kit that owns the analytics pipeline and the attribution wrapper until the system service
/// takes them over; it queues the first-open and session-start events once per process.
/// </summary>
public sealed class CpiTestKit
{
    public const string SaveKey = "Quibel.Zendrel.CpiTestKit.SaveData";

    [Serializable]
    public sealed class SaveData
    {
        public double playTime;
        public int levelIndex;
    }

    Analytics _analytics;
    AdjustWrapper _adjust;
    bool _started;
    public SaveData saveData { get; private set; }

    public void ManualStart()
    {
        if (_started) return;
        _started = true;
        _adjust = new AdjustWrapper();
        _analytics = new Analytics(_adjust);
        bool firstOpen = !Prefs.HasKey(SaveKey);
        saveData = Load();
        if (firstOpen) Save();
        _analytics.Initialize(firstOpen);
    }

    public (Analytics analytics, AdjustWrapper adjust) ReleaseInnerServices()
    {
        ManualStart();
        return (_analytics, _adjust);
    }

    SaveData Load()
    {
        var text = Prefs.GetString(SaveKey, "");
        if (string.IsNullOrEmpty(text)) return new SaveData();
        try { return System.Text.Json.JsonSerializer.Deserialize<SaveData>(text, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }) ?? new SaveData(); }
        catch (System.Text.Json.JsonException e) { Log.Exception(e); return new SaveData(); }
    }

    public void Save()
    {
        Prefs.SetString(SaveKey, System.Text.Json.JsonSerializer.Serialize(saveData, new System.Text.Json.JsonSerializerOptions { IncludeFields = true }));
        Prefs.Save();
    }
}

/// <summary>
/// Local notifications. A desktop has no notification centre the game may use, so scheduled notices are
/// kept in the process and logged when due (the training screens still get ids to cancel).
/// </summary>
public static class MobileNotification
{
    public sealed class Scheduled
    {
        public int id;
        public string channel, title, message;
        public int badgeCount;
        public DateTime dueUtc;
    }

    static readonly List<Scheduled> _scheduled = new();
    static int _nextId;

    public static string channelId => "notification_channel_" + App.identifier;
    public static IReadOnlyList<Scheduled> scheduled => _scheduled;

    public static int AddSchedule(string title, string message, int badgeCount, int delaySeconds)
    {
        var n = new Scheduled { id = ++_nextId, channel = channelId, title = title, message = message, badgeCount = badgeCount, dueUtc = DateTime.UtcNow.AddSeconds(delaySeconds) };
        _scheduled.Add(n);
        Log.Info($"MobileNotification: #{n.id} \"{title}\" due at {n.dueUtc:yyyy-MM-dd HH:mm:ss} UTC");
        return n.id;
    }

    public static void Cancel(int id) => _scheduled.RemoveAll(n => n.id == id);

    /// <summary>Logs and drops the notices that are due (the system service calls it once a frame).</summary>
    public static void ManualUpdate(DateTime nowUtc)
    {
        for (int i = _scheduled.Count - 1; i >= 0; i--)
        {
            if (_scheduled[i].dueUtc > nowUtc) continue;
            Log.Info($"Notification: {_scheduled[i].title} - {_scheduled[i].message}");
            _scheduled.RemoveAt(i);
        }
    }
}

/// <summary>The stage-milestone attribution events.</summary>
public static class AdjustEventSender
{
    static readonly int[] Milestones = { 7, 10, 15, 20, 25 };
    /// <summary>The attribution side that receives the milestone (the system service's wrapper).</summary>
    public static Action<string> sendEvent = _ => { };

    public static void SendLevelClear(int stageNumber)
    {
        if (Array.IndexOf(Milestones, stageNumber) < 0) return;
        sendEvent("level_clear_" + stageNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}
