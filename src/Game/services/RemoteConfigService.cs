using System.Collections;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Engine;
using Quibel.Vantrel;
using Quibel.ZendrelUI;
using Localization;
using Quibel.ZendrelUI.Data;

namespace Quibel.Zendrel;

/// <summary>One remote mail with its term and attached resources.</summary>
public sealed class MailData : ITermData
{
    /// <summary>Largest amount one mail resource may grant; a larger one refuses the whole mail.</summary>
    public static int MaxResourceAmount = 100_000;

    /// <summary>
    /// The longest title and body a mail keeps (the title fits the mailbox's lines, the body many screens);
    /// longer ones are cut as the mail is read, so no screen or log line has to carry them whole.
    /// </summary>
    public const int MaxTitleChars = 120, MaxBodyChars = 4000;

    public sealed class ResourceData
    {
        public string resourceType = "";
        public int resourceId;
        public int resourceAmount;
        [JsonIgnore] public ResourceType ResourceType;
        [JsonIgnore] public int ResourceId => resourceId;
        [JsonIgnore] public int ResourceAmount => resourceAmount;

        public void Initialize(ResourceType type, int id, int amount)
        {
            ResourceType = type;
            resourceType = type.ToString();
            resourceId = id;
            resourceAmount = amount;
        }
    }

    public int id;
    public string title = "";
    public string body = "";
    public string uri = "";
    public string startAt = "";
    public string endAt = "";
    public List<ResourceData> resources = new();
    [JsonIgnore] public bool hasStoreUrl;

    [JsonIgnore] public DateTime StartAt { get; private set; }
    [JsonIgnore] public DateTime EndAt { get; private set; }

    // Ids arrive as numbers or, from the debug menu, as quoted numbers.
    static readonly JsonSerializerOptions Json = new() { IncludeFields = true, NumberHandling = JsonNumberHandling.AllowReadingFromString };

    /// <summary>
    /// The attached resources as rewards, checked before anything is granted: each must be a defined kind
    /// (one member, not a combination), with an amount above 0 and at most <see cref="MaxResourceAmount"/>.
    /// A mail that breaks this is refused whole.
    /// </summary>
    public List<RewardData> Rewards()
    {
        var list = new List<RewardData>();
        foreach (var r in resources ?? new List<ResourceData>())
        {
            if (r == null) continue;
            if (r.ResourceType is ResourceType.None or ResourceType.DirectPurchase || !Enum.IsDefined(r.ResourceType))
                throw new ArgumentOutOfRangeException(nameof(resources), r.resourceType, $"Mail {id}: '{r.resourceType}' is not a resource a mail can give.");
            if (r.resourceAmount <= 0 || r.resourceAmount > MaxResourceAmount)
                throw new ArgumentOutOfRangeException(nameof(resources), r.resourceAmount, $"Mail {id}: the amount of {r.ResourceType} is outside 1 to {MaxResourceAmount}.");
            list.Add(new RewardData { resourceType = r.ResourceType, rewardId = r.resourceId, amount = r.resourceAmount });
        }
        return list;
    }

    /// <summary>Reads one mail; unreadable dates stay the zero date, unknown resource kinds read as None.</summary>
    public static MailData FromJson(string json)
    {
        var m = JsonSerializer.Deserialize<MailData>(json, Json) ?? throw new JsonException("The mail is empty.");
        m.title = Capped(m.id, "title", m.title, MaxTitleChars);
        m.body = Capped(m.id, "body", m.body, MaxBodyChars);
        m.resources ??= new List<ResourceData>();
        m.StartAt = DateTimeUtility.TryParse(m.startAt, out var s) ? s : default;
        m.EndAt = DateTimeUtility.TryParse(m.endAt, out var e) ? e : default;
        m.hasStoreUrl = (m.uri ?? "").Split(',').Any(u => u.Trim() == RemoteConfigService.Key.StoreUrl);
        foreach (var r in m.resources)
            if (r != null) r.ResourceType = ParseResourceType(r.resourceType);
        return m;
    }

    // Cut with an ellipsis, never inside a surrogate pair.
    static string Capped(int id, string field, string text, int max)
    {
        if (text == null || text.Length <= max) return text;
        int end = max - 1;
        if (char.IsHighSurrogate(text[end - 1])) end--;
        Log.Warning($"RemoteConfig: the {field} of mail {id} has {text.Length} characters; it is cut to {end + 1}.");
        return string.Concat(text.AsSpan(0, end), "…");
    }

    /// <summary>A member name or its number; anything else (a combination, an undefined number) is None.</summary>
    internal static ResourceType ParseResourceType(string text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Contains(',')) return ResourceType.None;
        return Enum.TryParse<ResourceType>(text.Trim(), out var t) && Enum.IsDefined(t) ? t : ResourceType.None;
    }
}

/// <summary>The platform's remote configuration as the service uses it.</summary>
public interface IRemoteConfigBackend
{
    /// <summary>Fetches and activates; the routine ends when done and reports success.</summary>
    IEnumerator FetchAndActivate(Action<bool> done);
    bool TryGetLong(string key, out long value);
    bool TryGetString(string key, out string value);
    bool TryGetBool(string key, out bool value);
    IEnumerable<string> KeysByPrefix(string prefix);
    /// <summary>Whether fetching needs the internet (a stand-in that reads a local file does not).</summary>
    bool requiresNetwork => true;
    /// <summary>The error of the last failed fetch, when the service reported one.</summary>
    Exception lastError => null;
    void SetDefaults(IReadOnlyDictionary<string, object> defaults) { }
    /// <summary>Called with the updated keys whenever newer values are published.</summary>
    void SetUpdateListener(Action<IReadOnlyCollection<string>> onUpdated) { }
    /// <summary>Activates fetched values; <paramref name="done"/> (on the main thread) is told whether newer values became active.</summary>
    void Activate(Action<bool> done) => done(false);
}

/// <summary>An error of the remote configuration service itself (offline, throttled, unreadable answer).</summary>
public sealed class RemoteConfigException : Exception
{
    public RemoteConfigException(string message) : base(message) { }
}

/// <summary>
/// Remote configuration: defaults, fetch with back-off once the analytics SDK is up, the values the game
/// reads, the mail feed (every "mail_" key), live updates and the data-update popup.
/// </summary>
public sealed class RemoteConfigService
{
    public static class Key
    {
        public const string Version = "version", RequiredAppVersion = "required_app_version", ApplyLimits = "apply_limits",
            PurchaseEnabled = "purchase_enabled", StoreUrl = "store_url", MailPrefix = "mail_";
    }

    public sealed class ApplyLimit
    {
        public int version { get; set; }
        public string limit { get; set; }
        DateTime _limitDateTime;

        public DateTime limitDateTime
        {
            get
            {
                if (_limitDateTime == default) _limitDateTime = DateTimeUtility.Parse(limit);
                return _limitDateTime;
            }
        }
    }

    sealed class ApplyLimitList
    {
        public List<ApplyLimit> list { get; set; }
    }

    /// <summary>The store page opened for an update (a setting).</summary>
    public static string DefaultStoreUrl = "https://store.example.com/pendulum-summit";
    public static bool debugEnableDataUpdate;

    readonly IRemoteConfigBackend _backend;
    readonly Func<bool> _sdkReady;
    readonly Func<IFirebaseWrapper> _firebase;
    bool _initializeStarted;
    int _currentVersion;
    string _requiredAppVersion = "0.1";
    ApplyLimit[] _applyLimits = Array.Empty<ApplyLimit>();
    bool _purchaseEnabled = true;
    string _storeUrl = DefaultStoreUrl;
    readonly List<MailData> _mails = new();

    public bool initialized { get; private set; }
    public bool hasNetworkProblem { get; private set; }
    /// <summary>The fetch was skipped because the analytics SDK will never be ready: the defaults are in force.</summary>
    public bool usingDefaultsOnly { get; private set; }
    public int currentVersion => _currentVersion;
    public string requiredAppVersion => _requiredAppVersion;
    public IReadOnlyList<ApplyLimit> applyLimits => _applyLimits;
    public string storeUrl => _storeUrl;
    public bool purchaseEnabled => _purchaseEnabled;
    public IReadOnlyList<MailData> mails => _mails;
    /// <summary>Live updates handled to their end (tests and the debug menu read it).</summary>
    public int updatesActivated { get; private set; }

    /// <summary>No backend: the fetch is skipped. Tests pass a backend and an SDK-ready check.</summary>
    public RemoteConfigService(IRemoteConfigBackend backend = null, Func<bool> sdkReady = null)
    {
        _backend = backend;
        _sdkReady = sdkReady ?? (() => false);
    }

    /// <summary>Follows the analytics SDK wrapper itself, so a wrapper that can never be ready does not hold start-up.</summary>
    public RemoteConfigService(IRemoteConfigBackend backend, Func<IFirebaseWrapper> firebase)
    {
        _backend = backend;
        _firebase = firebase ?? (() => null);
        _sdkReady = () => _firebase()?.Ready == true;
    }

    bool SdkGaveUp()
    {
        var fb = _firebase?.Invoke();
        return fb != null && !fb.Initializing && !fb.Ready;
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
        while (!_sdkReady())
        {
            if (SdkGaveUp())
            {
                // A dummy or a failed dependency check never becomes ready: go on with the defaults.
                Log.Warning("RemoteConfig: the analytics SDK is not available; using the default configuration.");
                usingDefaultsOnly = true;
                initialized = true;
                yield break;
            }
            yield return null;
        }
        try
        {
            _backend.SetDefaults(new Dictionary<string, object>
            {
                [Key.Version] = (long)_currentVersion,
                [Key.RequiredAppVersion] = _requiredAppVersion,
                [Key.ApplyLimits] = "[]",
                [Key.PurchaseEnabled] = _purchaseEnabled,
                [Key.StoreUrl] = _storeUrl,
            });
        }
        catch (Exception e) { Log.Exception(e); }
        float wait = 1f;
        while (true)
        {
            while (_backend.requiresNetwork && App.internetReachability == NetworkReachability.NotReachable)
            {
                hasNetworkProblem = true;
                yield return null;
            }
            hasNetworkProblem = false;
            bool? ok = null;
            yield return Routine.Guarded(_backend.FetchAndActivate(r => ok = r));
            while (ok == null) yield return null;
            if (ok == true) break;
            ReportFetchError(_backend.lastError);
            Log.Info("FetchAndActivateAsync failed");
            yield return new WaitForSecondsRealtime(wait);
            wait = NextWait(wait);
        }
        initialized = true;
        hasNetworkProblem = false;
        Apply();
        ApplyMails();
        try { _backend.SetUpdateListener(OnConfigUpdated); }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>The back-off: 1, 2, 4, 8, then 10 s.</summary>
    public static float NextWait(float wait) => Math.Min(wait * 2f, 10f);

    void ReportFetchError(Exception error)
    {
        while (error is AggregateException { InnerException: not null } agg) error = agg.InnerException;
        if (error == null) return;
        if (error is RemoteConfigException)
        {
            hasNetworkProblem = true;
            Log.Warning("RemoteConfig: " + error.Message);
        }
        else Log.Exception(error);
    }

    /// <summary>Reads the values the game uses. A value of the wrong form is logged and the one in force kept.</summary>
    public void Apply()
    {
        if (!initialized || _backend == null || usingDefaultsOnly) return;
        try
        {
            if (_backend.TryGetLong(Key.Version, out var v) && v is >= int.MinValue and <= int.MaxValue) _currentVersion = (int)v;
            else Log.Warning($"RemoteConfig: \"{Key.Version}\" is not a whole number; keeping {_currentVersion}.");
            if (_backend.TryGetString(Key.RequiredAppVersion, out var r) && IsVersion(r)) _requiredAppVersion = r;
            else Log.Warning($"RemoteConfig: \"{Key.RequiredAppVersion}\" is not a version number; keeping {_requiredAppVersion}.");
            if (_backend.TryGetBool(Key.PurchaseEnabled, out var p)) _purchaseEnabled = p;
            else Log.Warning($"RemoteConfig: \"{Key.PurchaseEnabled}\" is not true or false; keeping {_purchaseEnabled}.");
            // Only https pages are ever opened (the engine's opener refuses the rest).
            if (_backend.TryGetString(Key.StoreUrl, out var u)) _storeUrl = u;
        }
        catch (Exception e) { Log.Exception(e); }
        Log.Info(string.Format(CultureInfo.InvariantCulture, "Config version {0}", _currentVersion));
    }

    /// <summary>Rebuilds the feed from every "mail_" key; a mail that does not read is logged and skipped.</summary>
    public void ApplyMails()
    {
        if (_backend == null || usingDefaultsOnly) return;
        var before = new HashSet<int>(_mails.Select(m => m.id));
        var list = new List<MailData>();
        var ids = new HashSet<int>();
        IEnumerable<string> keys;
        try { keys = _backend.KeysByPrefix(Key.MailPrefix).ToList(); }
        catch (Exception e)
        {
            Log.Exception(e);
            return;
        }
        foreach (var key in keys)
        {
            try
            {
                if (!_backend.TryGetString(key, out var text) || string.IsNullOrEmpty(text)) continue;
                var mail = MailData.FromJson(text);
                list.Add(mail);
                ids.Add(mail.id);
            }
            catch (Exception e)
            {
                Log.Warning($"RemoteConfig: the mail \"{key}\" does not read ({e.Message}); skipped.");
            }
        }
        list.Sort((a, b) => b.StartAt.CompareTo(a.StartAt));
        _mails.Clear();
        _mails.AddRange(list);
        var read = UserDataEnvironment.userData?.mail?.readMailIds;
        if (read != null)
            for (int i = read.Count - 1; i >= 0; i--)
                if (!ids.Contains(read[i])) read.RemoveAt(i);
        UserDataEnvironment.userData?.mail?.refusedGifts?.RemoveAll(r => r == null || !ids.Contains(r.id));
        foreach (var m in list.Where(m => !before.Contains(m.id)))
            Log.Info($"RemoteConfig: mail {m.id} \"{m.title}\" delivered ({m.startAt} to {m.endAt}, {m.resources.Count} resource(s)).");
    }

    void OnConfigUpdated(IReadOnlyCollection<string> updatedKeys)
    {
        Log.Info("Config Updated");
        var keys = updatedKeys?.ToArray() ?? Array.Empty<string>();
        try
        {
            _backend.Activate(activated =>
            {
                if (activated) HandleUpdatedKeys(keys);
            });
        }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>The keys of one activated update: apply limits are re-read, the feed rebuilt when a mail changed.</summary>
    internal void HandleUpdatedKeys(IEnumerable<string> keys)
    {
        bool mailChanged = false;
        foreach (var key in keys)
        {
            if (key == Key.ApplyLimits) ReadApplyLimits();
            else if (key.StartsWith(Key.MailPrefix, StringComparison.Ordinal)) mailChanged = true;
        }
        if (mailChanged) ApplyMails();
        updatesActivated++;
        Log.Info("Config Activated");
    }

    void ReadApplyLimits()
    {
        try
        {
            if (!_backend.TryGetString(Key.ApplyLimits, out var text)) throw new JsonException("not a text");
            var parsed = JsonSerializer.Deserialize<ApplyLimitList>("{\"list\":" + text + "}")?.list ?? new List<ApplyLimit>();
            var kept = new List<ApplyLimit>();
            foreach (var l in parsed)
            {
                if (l != null && DateTimeUtility.TryParse(l.limit, out _)) kept.Add(l);
                else Log.Warning($"RemoteConfig: an apply limit without a \"yyyy-MM-dd HH:mm\" limit ('{l?.limit}') is skipped.");
            }
            _applyLimits = kept.ToArray();
        }
        catch (Exception e)
        {
            Log.Warning($"RemoteConfig: \"{Key.ApplyLimits}\" is not a list of apply limits ({e.Message}); keeping the previous ones.");
        }
    }

    /// <summary>A newer data version is due (or the debug switch forces it).</summary>
    public bool applyRequired
    {
        get
        {
            if (debugEnableDataUpdate) return true;
            if (_applyLimits.Length == 0) return false;
            var now = NetworkTime.Now;
            return _applyLimits.Any(l => l.version > _currentVersion && l.limitDateTime <= now);
        }
    }

    /// <summary>Tells the player new data is due; OK goes back to the launch scene, which applies it.</summary>
    public bool OpenDataUpdatedPopupIfNeeded()
    {
        if (!applyRequired) return false;
        debugEnableDataUpdate = false;
        Game.AppRoot.AppService.popupService.Open(new PopupView.Param
        {
            title = LocalizationUtil.Localize("DATA_UPDATE_REQUIRED_TITLE"),
            message = LocalizationUtil.Localize("DATA_UPDATE_REQUIRED_MSG"),
            okButtonTitle = LocalizationUtil.Localize("BUTTON_OK"),
            hideHeaderCloseButton = true,
            onOkClicked = () => Game.AppRoot.AppService.viewController.ChangeView<Game.AppRoot.LaunchScene>(null),
        });
        return true;
    }

    /// <summary>Puts a test mail at the front of the feed (the debug menu); it lives until the next rebuild.</summary>
    public void AddDebugMail()
    {
        int id = -1;
        if (_mails.Count > 0)
        {
            int m = _mails.Min(x => x.id);
            id = m < 0 ? m - 1 : -1;
        }
        int n = Math.Abs(id);
        var today = NetworkTime.Now.Date;
        string F(DateTime d) => d.ToString(DateTimeUtility.Format, CultureInfo.InvariantCulture);
        string start = F(today.AddDays(-10).AddHours(n)), end = F(today.AddDays(n));
        string idText = id.ToString(CultureInfo.InvariantCulture);
        string json = SharedRandom.Range(0, 2) == 0
            ? $"{{\"id\":\"{idText}\",\"title\":\"Test\",\"body\":\"Hello!\\nThis is a test mail.\",\"startAt\":\"{start}\",\"endAt\":\"{end}\"}}"
            : $"{{\"id\":\"{idText}\",\"title\":\"New Version comes\",\"body\":\"Hello!\\nNew Version comes.\",\"uri\":\"store_url\",\"startAt\":\"{start}\",\"endAt\":\"{end}\"}}";
        _mails.Insert(0, MailData.FromJson(json));
    }

    /// <summary>The installed version is lower than the required one (versions compare part by part).</summary>
    public bool appVersionUpRequired => IsLower(App.version, _requiredAppVersion);

    /// <summary>Two to four dot-separated whole numbers.</summary>
    public static bool IsVersion(string text) => Version.TryParse(text, out _) && !text.Contains('-') && !text.Contains('+') && !text.Any(char.IsWhiteSpace);

    /// <summary>Two to four dot-separated whole numbers; a missing part is lower than any present one.</summary>
    public static bool IsLower(string version, string required)
    {
        if (!IsVersion(version)) throw new FormatException($"'{version}' is not a version number.");
        if (!IsVersion(required)) throw new FormatException($"'{required}' is not a version number.");
        return Version.Parse(version) < Version.Parse(required);
    }
}
