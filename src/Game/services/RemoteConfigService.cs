using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Quibel.ZendrelUI.Data;

namespace Quibel.Zendrel;

/// <summary>One remote mail with its term and attached resources.</summary>
public sealed class MailData : ITermData
{
    public sealed class ResourceData
    {
        public string resourceType = "";
        public int resourceId;
        public int resourceAmount;
        [JsonIgnore] public ResourceType ResourceType;
    }

    public int id;
    public string title = "";
    public string body = "";
    public string uri = "";
    public string startAt = "";
    public string endAt = "";
    public List<ResourceData> resources = new();
    [JsonIgnore] public bool hasStoreUrl;

    public DateTime StartAt { get; private set; }
    public DateTime EndAt { get; private set; }

    static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    /// <summary>The attached resources as rewards (an unknown kind stays None and is refused when granted).</summary>
    public List<RewardData> Rewards()
        => (resources ?? new List<ResourceData>()).Where(r => r != null)
            .Select(r => new RewardData { resourceType = r.ResourceType, rewardId = r.resourceId, amount = r.resourceAmount }).ToList();

    /// <summary>Reads one mail; unreadable dates stay the zero date, unknown resource kinds read as None.</summary>
    public static MailData FromJson(string json)
    {
        var m = JsonSerializer.Deserialize<MailData>(json, Json) ?? throw new JsonException("The mail is empty.");
        m.resources ??= new List<ResourceData>();
        m.StartAt = ParseDate(m.startAt);
        m.EndAt = ParseDate(m.endAt);
        m.hasStoreUrl = (m.uri ?? "").Split(',').Any(u => u.Trim() == "store_url");
        foreach (var r in m.resources)
        {
            r.ResourceType = Enum.TryParse<ResourceType>(r.resourceType, out var t) ? t : ResourceType.None;
        }
        return m;
    }

    static DateTime ParseDate(string s)
        => DateTime.TryParseExact(s, "yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var d)
            ? DateTime.SpecifyKind(d, DateTimeKind.Utc) : default;
}

/// <summary>The platform's remote configuration as the service uses it.</summary>
public interface IRemoteConfigBackend
{
    /// <summary>Starts fetch-and-activate; the routine ends when done and reports success.</summary>
    IEnumerator FetchAndActivate(Action<bool> done);
    bool TryGetLong(string key, out long value);
    bool TryGetString(string key, out string value);
    bool TryGetBool(string key, out bool value);
    IEnumerable<string> KeysByPrefix(string prefix);
}

/// <summary>
/// Remote configuration with its defaults and the mail feed. The desktop build has no remote
/// configuration service: like a development build without the SDK, the fetch is skipped and the
/// defaults stay in force.
/// </summary>
public sealed class RemoteConfigService
{
    public static class Key
    {
        public const string Version = "version", RequiredAppVersion = "required_app_version", ApplyLimits = "apply_limits",
            PurchaseEnabled = "purchase_enabled", StoreUrl = "store_url", MailPrefix = "mail_";
    }

    /// <summary>The store page opened for an update (a setting).</summary>
    public static string DefaultStoreUrl = "https://store.example.com/pendulum-summit";

    readonly IRemoteConfigBackend _backend;
    readonly Func<bool> _sdkReady;
    bool _initializeStarted;
    int _currentVersion;
    string _requiredAppVersion = "0.1";
    bool _purchaseEnabled = true;
    string _storeUrl = DefaultStoreUrl;
    readonly List<MailData> _mails = new();

    public bool initialized { get; private set; }
    public bool hasNetworkProblem { get; private set; }
    public int currentVersion => _currentVersion;
    public string requiredAppVersion => _requiredAppVersion;
    public string storeUrl => _storeUrl;
    public bool purchaseEnabled => _purchaseEnabled;
    public IReadOnlyList<MailData> mails => _mails;

    /// <summary>One announced data version and the time from which it must be applied.</summary>
    public readonly record struct ApplyLimit(int version, DateTime limitDateTime);

    /// <summary>Filled by a live update of "apply_limits" only; a version fetched at start counts as applied.</summary>
    public readonly List<ApplyLimit> applyLimits = new();

    /// <summary>Forces the data-update popup once (debug menu).</summary>
    public bool debugEnableDataUpdate;

    /// <summary>A newer data version is due.</summary>
    public bool applyRequired
    {
        get
        {
            if (debugEnableDataUpdate) return true;
            if (applyLimits.Count == 0) return false;
            var now = Quibel.Vantrel.NetworkTime.Now;
            return applyLimits.Any(l => l.version > _currentVersion && l.limitDateTime <= now);
        }
    }

    /// <summary>Opens the data-update popup when a newer version is due; its OK returns to the launch scene.</summary>
    public bool OpenDataUpdatedPopupIfNeeded()
    {
        if (!applyRequired) return false;
        debugEnableDataUpdate = false;
        Game.AppRoot.AppService.popupService.Open(new Quibel.ZendrelUI.PopupView.Param
        {
            title = Localization.LocalizationUtil.Localize("DATA_UPDATE_REQUIRED_TITLE"),
            message = Localization.LocalizationUtil.Localize("DATA_UPDATE_REQUIRED_MSG"),
            okButtonTitle = Localization.LocalizationUtil.Localize("BUTTON_OK"),
            hideHeaderCloseButton = true,
            onOkClicked = () => Game.AppRoot.AppService.viewController.ChangeView(typeof(Game.AppRoot.LaunchScene)),
        });
        return true;
    }

    /// <summary>No backend: the fetch is skipped (desktop). Tests pass a backend and an SDK-ready check.</summary>
    public RemoteConfigService(IRemoteConfigBackend backend = null, Func<bool> sdkReady = null)
    {
        _backend = backend;
        _sdkReady = sdkReady ?? (() => false);
    }

    public IEnumerator Initialize()
    {
        if (_initializeStarted)
        {
            while (!initialized) yield return null;
            yield break;
        }
        _initializeStarted = true;
        if (_backend == null)
        {
            Log.Info("RemoteConfigの初期化を省略");
            initialized = true;
            yield break;
        }
        while (!_sdkReady()) yield return null;
        float wait = 1f;
        while (true)
        {
            while (App.internetReachability == NetworkReachability.NotReachable)
            {
                hasNetworkProblem = true;
                yield return null;
            }
            hasNetworkProblem = false;
            bool? ok = null;
            yield return _backend.FetchAndActivate(r => ok = r);
            while (ok == null) yield return null;
            if (ok == true) break;
            Log.Info("FetchAndActivateAsync failed");
            yield return new WaitForSeconds(wait);
            wait = Math.Min(wait * 2f, 10f);
        }
        initialized = true;
        hasNetworkProblem = false;
        Apply();
        ApplyMails();
    }

    public void Apply()
    {
        if (!initialized || _backend == null) return;
        if (_backend.TryGetLong(Key.Version, out var v)) _currentVersion = (int)v;
        if (_backend.TryGetString(Key.RequiredAppVersion, out var r)) _requiredAppVersion = r;
        if (_backend.TryGetBool(Key.PurchaseEnabled, out var p)) _purchaseEnabled = p;
        if (_backend.TryGetString(Key.StoreUrl, out var u)) _storeUrl = u;
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Config version {0}", _currentVersion));
    }

    public void ApplyMails()
    {
        if (_backend == null) return;
        var list = new List<MailData>();
        var ids = new HashSet<int>();
        foreach (var key in _backend.KeysByPrefix(Key.MailPrefix))
        {
            try
            {
                if (!_backend.TryGetString(key, out var text) || string.IsNullOrEmpty(text)) continue;
                var mail = MailData.FromJson(text);
                if (!ids.Add(mail.id)) continue;
                list.Add(mail);
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException or NotSupportedException)
            {
                Log.Exception(e);
            }
        }
        list.Sort((a, b) => b.StartAt.CompareTo(a.StartAt));
        _mails.Clear();
        _mails.AddRange(list);
    }

    /// <summary>The installed version is lower than the required one (versions compare part by part).</summary>
    public bool appVersionUpRequired => IsLower(App.version, _requiredAppVersion);

    /// <summary>Two to four dot-separated whole numbers; a missing part is lower than any present one.</summary>
    public static bool IsLower(string version, string required)
    {
        if (!Version.TryParse(version, out var a)) throw new FormatException($"'{version}' is not a version number.");
        if (!Version.TryParse(required, out var b)) throw new FormatException($"'{required}' is not a version number.");
        return a < b;
    }
}

/// <summary>The installation id. Without an analytics SDK the id never arrives and stays empty.</summary>
public sealed class UserIdentifyService
{
    readonly Func<bool> _sdkReady;
    public string installationId { get; private set; } = "";
    public bool initialized { get; private set; }

    public UserIdentifyService(Func<bool> sdkReady = null) => _sdkReady = sdkReady ?? (() => false);

    /// <summary>Asks for the id unless it is known. The desktop has no installations service to ask, so the
    /// answer is an already completed task and the id stays empty.</summary>
    public System.Threading.Tasks.Task FetchAndApplyAsync() => System.Threading.Tasks.Task.CompletedTask;

    public IEnumerator Initialize()
    {
        while (!_sdkReady()) yield return null;
        initialized = true;
    }
}
