/*
 * Runs RemoteConfigService through start-up, retries, live updates and the mail feed in a headless
 * engine host, with a scripted backend in place of the network. A test fills the backend's values,
 * starts the Initialize coroutine through Started, steps frames so that the routine can go on, and
 * then reads the service's properties and the captured log. The second class runs the same service
 * over a real file in the host's data folder. User data and the debug switch are static, so
 * Dispose puts them back after each test.
 */
using Engine;
using Engine.Backends.Headless;
using Quibel.Vantrel;
using Quibel.Zendrel;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Services;

/// <summary>Remote configuration: start-up, back-off, apply, live updates, apply limits and the mail feed.</summary>
public sealed class RemoteConfigTests : IDisposable
{
    /// <summary>
    /// Field initializers run from top to bottom, so the host exists before the GameObject is made;
    /// keep this order.
    /// </summary>
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    readonly ScriptedRemoteConfig _backend = new();
    readonly GameObject _runner = new("runner");
    readonly MonoBehaviour _routines;

    public RemoteConfigTests()
    {
        _routines = _runner.AddComponent<SystemService>(); // any component runs the routine
        NetworkTime.UseDeviceTimeBeforeInitialized();
    }

    /// <summary>
    /// xUnit makes a new instance for each test and disposes it afterwards. Without these resets a
    /// forced update or a user's read ids would carry over into the next test.
    /// </summary>
    public void Dispose()
    {
        RemoteConfigService.debugEnableDataUpdate = false;
        UserDataEnvironment.userData = null;
        _log.Dispose();
        _host.Dispose();
    }

    sealed class Wrapper : IFirebaseWrapper
    {
        public bool Initializing { get; set; } = true;
        public bool Ready { get; set; }
        public void SendEvent(Analytics.Event e) { }
        public void SendUserProperty(Analytics.UserProperty p) { }
    }

    /// <summary>
    /// Without a wrapper the SDK counts as ready and start-up goes on to fetch. This only starts
    /// the coroutine: set backend values and user data before the call, and step the host before
    /// reading results.
    /// </summary>
    RemoteConfigService Started(Wrapper w = null)
    {
        w ??= new Wrapper { Initializing = false, Ready = true };
        var s = new RemoteConfigService(_backend, () => (IFirebaseWrapper)w);
        _routines.StartCoroutine(s.Initialize());
        return s;
    }

    /// <summary>
    /// resources goes in as raw JSON and extra is appended directly after it, so extra must bring
    /// its own leading comma. The end date lies far ahead so that the mail does not expire.
    /// </summary>
    static string Mail(int id, string start, string resources = "[]", string extra = "")
        => $"{{\"id\":{id},\"title\":\"t{id}\",\"startAt\":\"{start}\",\"endAt\":\"2099-01-01 00:00\",\"resources\":{resources}{extra}}}";

    [Fact]
    public void Start_up_waits_for_the_sdk_and_goes_on_with_the_defaults_when_it_can_never_be_ready()
    {
        var w = new Wrapper();
        var s = Started(w);
        _host.Step(10);
        Assert.False(s.initialized);
        Assert.Equal(0, _backend.fetches);
        w.Initializing = false; // the check ended without the SDK
        _host.Step(2);
        Assert.True(s.initialized);
        Assert.True(s.usingDefaultsOnly);
        Assert.Equal(0, _backend.fetches);
        Assert.Equal("0.1", s.requiredAppVersion);
        Assert.True(s.purchaseEnabled);
    }

    [Fact]
    public void Failed_fetches_retry_after_1_2_4_8_then_10_seconds()
    {
        // NextWait doubles the wait and holds it to 10 seconds: 4 gives 8, while 8 would give 16
        // and becomes 10.
        Assert.Equal(new[] { 2f, 4f, 8f, 10f, 10f }, new[] { 1f, 2f, 4f, 8f, 10f }.Select(RemoteConfigService.NextWait));
        _backend.QueueFetchResults(false, false, false);
        _backend.lastError = new RemoteConfigException("offline");
        var s = Started();
        _host.Step(2);
        Assert.Equal(1, _backend.fetches);
        Assert.True(s.hasNetworkProblem);
        _host.StepSeconds(1.1);
        Assert.Equal(2, _backend.fetches);
        // 1.5 s is short of the 2 s wait; the next 0.7 s make it 2.2 s and release the third
        // fetch. Only three failures are queued, so the fourth fetch succeeds.
        _host.StepSeconds(1.5);
        Assert.Equal(2, _backend.fetches); // the second wait is 2 s
        _host.StepSeconds(0.7);
        Assert.Equal(3, _backend.fetches);
        _host.StepSeconds(4.2);
        Assert.Equal(4, _backend.fetches);
        Assert.True(s.initialized);
        Assert.False(s.hasNetworkProblem);
        Assert.Equal(3, _log.Of(LogType.Info).Count(m => m == "FetchAndActivateAsync failed"));
        Assert.Equal(3, _log.Of(LogType.Warning).Count(m => m == "RemoteConfig: offline"));
    }

    [Fact]
    public void Apply_reads_the_values_and_keeps_the_ones_in_force_for_a_bad_value()
    {
        _backend.values["version"] = 7L;
        _backend.values["required_app_version"] = "1.2.3";
        _backend.values["purchase_enabled"] = false;
        _backend.values["store_url"] = "https://store.example.com/y";
        var s = Started();
        _host.Step(2);
        Assert.Equal((7, "1.2.3", false, "https://store.example.com/y"), (s.currentVersion, s.requiredAppVersion, s.purchaseEnabled, s.storeUrl));
        Assert.True(_backend.defaults.ContainsKey("apply_limits"));

        // None of these three parses as its type. Apply leaves each such property as it was and
        // logs one warning for it, hence the count of three.
        _backend.values["version"] = "eight";
        _backend.values["required_app_version"] = "1.x";
        _backend.values["purchase_enabled"] = "maybe";
        s.Apply();
        Assert.Equal((7, "1.2.3", false), (s.currentVersion, s.requiredAppVersion, s.purchaseEnabled));
        Assert.Equal(3, _log.Of(LogType.Warning).Count(m => m.StartsWith("RemoteConfig: \"", StringComparison.Ordinal)));
        // 1.2.2 is below the required 1.2.3. App.version is static, so it is put back even when
        // the assertion fails.
        App.version = "1.2.2";
        try { Assert.True(s.appVersionUpRequired); }
        finally { App.version = "1.0.0"; }
    }

    /// <summary>
    /// Parts compare as numbers, so 1.0.9 is below 1.0.10 although it sorts after it as text. When
    /// the shared parts are equal, the version with fewer parts is lower: 1.1 is below 1.1.0.
    /// </summary>
    [Theory]
    [InlineData("1.0.9", "1.0.10", true)]
    [InlineData("1.1", "1.1.0", true)]
    [InlineData("2.0.0.1", "2.0.0", false)]
    public void Versions_compare_number_by_number(string version, string required, bool lower)
        => Assert.Equal(lower, RemoteConfigService.IsLower(version, required));

    [Fact]
    public void The_feed_is_sorted_latest_first_prunes_read_ids_and_skips_empty_and_broken_mails()
    {
        // Ids 1 and 3 are read, but the feed will hold only 1 and 2, so 3 is dropped. User data
        // must be set before start-up, because building the feed prunes it.
        UserDataEnvironment.userData = new UserData { mail = new UserMailData { readMailIds = new() { 1, 3 } } };
        _backend.values["mail_b"] = Mail(1, "2024-05-01 10:00");
        _backend.values["mail_a"] = Mail(2, "2024-05-03 09:00");
        _backend.values["mail_empty"] = "";
        _backend.values["mail_broken"] = "{\"id\":";
        var s = Started();
        _host.Step(2);
        Assert.Equal(new[] { 2, 1 }, s.mails.Select(m => m.id));
        Assert.Equal(new[] { 1 }, UserDataEnvironment.userData.mail.readMailIds);
        Assert.Contains(_log.Of(LogType.Warning), m => m.Contains("\"mail_broken\" does not read", StringComparison.Ordinal));
        Assert.Contains(_log.Of(LogType.Info), m => m.StartsWith("RemoteConfig: mail 2 \"t2\" delivered", StringComparison.Ordinal));
    }

    [Fact]
    public void A_live_update_rebuilds_the_mails_reads_apply_limits_and_survives_a_bad_list()
    {
        var s = Started();
        _host.Step(2);
        Assert.True(_backend.hasListener);
        _backend.values["version"] = 9L;
        _backend.values["apply_limits"] = "not json";
        _backend.values["mail_new"] = Mail(5, "2024-01-01 00:00");
        _backend.Publish("version", "apply_limits", "mail_new");
        Assert.Equal(new[] { 5 }, s.mails.Select(m => m.id));   // the bad list did not end the update
        Assert.Empty(s.applyLimits);
        Assert.Equal(0, s.currentVersion);                        // the version waits for the next Apply
        Assert.Equal(1, s.updatesActivated);
        Assert.Contains(_log.Of(LogType.Info), m => m == "Config Activated");

        var now = NetworkTime.Now;
        string F(DateTime d) => d.ToString(DateTimeUtility.Format, System.Globalization.CultureInfo.InvariantCulture);
        // The current version is 0. Version 6 falls due in two hours, version 7 has a date that
        // does not parse, and version 0 fell due an hour ago; a limit counts only when it is both
        // due and above the current version.
        _backend.values["apply_limits"] = $"[{{\"version\":6,\"limit\":\"{F(now.AddHours(2))}\"}},{{\"version\":7,\"limit\":\"soon\"}},{{\"version\":0,\"limit\":\"{F(now.AddHours(-1))}\"}}]";
        _backend.Publish("apply_limits");
        Assert.Equal(new[] { 6, 0 }, s.applyLimits.Select(l => l.version)); // the undated one is skipped
        Assert.False(s.applyRequired);   // version 6 is not due yet; version 0 is not newer
        // Three hours ahead is past the two-hour limit of version 6, and 6 is above 0, so the
        // update becomes required.
        NetworkTime.OffsetSeconds = 3 * 3600;
        _host.Step(); // the clock reads once a frame
        Assert.True(s.applyRequired);

        _backend.activateAnswer = false;
        _backend.values["mail_other"] = Mail(6, "2024-01-01 00:00");
        _backend.Publish("mail_other");
        Assert.Equal(new[] { 5 }, s.mails.Select(m => m.id)); // nothing newer activated: nothing changes
    }

    /// <summary>
    /// The uri is a comma-separated list; its entries are trimmed and compared whole, so
    /// store_url_old does not count as store_url.
    /// </summary>
    public static TheoryData<string, bool> UriCases => new()
    {
        { "news, store_url ,help", true },
        { "store_url_old", false },
        { "", false },
    };

    /// <summary>
    /// The JSON sets hasStoreUrl to true in each case, so the false results show that the property
    /// is derived from uri and not from the flag.
    /// </summary>
    [Theory, MemberData(nameof(UriCases))]
    public void A_mail_links_to_the_store_only_for_the_exact_name(string uri, bool store)
        => Assert.Equal(store, MailData.FromJson($"{{\"id\":1,\"uri\":\"{uri}\",\"hasStoreUrl\":true}}").hasStoreUrl);

    /// <summary>
    /// A type passes by its name or by its number in quotes. .NET enum parsing alone would combine
    /// the names of a comma list and take an undefined number such as 42, so both need a check of
    /// their own, as do the amount's range and DirectPurchase.
    /// </summary>
    public static TheoryData<string, bool> ResourceCases => new()
    {
        { "[{\"resourceType\":\"Gem\",\"resourceId\":3,\"resourceAmount\":2}]", true },
        { "[{\"resourceType\":\"2\",\"resourceAmount\":50}]", true },
        { "[{\"resourceType\":\"Gemm\",\"resourceAmount\":1}]", false },     // misspelled: None
        { "[{\"resourceType\":\"Coin, Diamond\",\"resourceAmount\":1}]", false },
        { "[{\"resourceType\":\"42\",\"resourceAmount\":1}]", false },
        { "[{\"resourceType\":\"Coin\",\"resourceAmount\":0}]", false },
        { "[{\"resourceType\":\"Coin\",\"resourceAmount\":-5}]", false },
        { "[{\"resourceType\":\"Coin\",\"resourceAmount\":100001}]", false },
        { "[{\"resourceType\":\"DirectPurchase\",\"resourceAmount\":1}]", false },
    };

    /// <summary>
    /// Parsing accepts a bad reward; the check sits in Rewards, which throws instead of returning a
    /// list, so a caller has nothing to grant from.
    /// </summary>
    [Theory, MemberData(nameof(ResourceCases))]
    public void Mail_rewards_are_checked_before_anything_is_granted(string resources, bool grantable)
    {
        var mail = MailData.FromJson(Mail(4, "2024-01-01 00:00", resources));
        if (grantable) Assert.Single(mail.Rewards());
        else Assert.Throws<ArgumentOutOfRangeException>(() => mail.Rewards());
    }

    [Fact]
    public void Test_mails_count_down_from_minus_one_and_take_quoted_ids()
    {
        var s = Started();
        _host.Step(2);
        s.AddDebugMail();
        s.AddDebugMail();
        Assert.Equal(new[] { -2, -1 }, s.mails.Select(m => m.id));
        var first = s.mails[1];
        var today = NetworkTime.Now.Date;
        // The test mail began ten days ago at 01:00 and ends at the coming midnight, so it is open
        // at whatever hour the test runs.
        Assert.Equal(today.AddDays(-10).AddHours(1), first.StartAt);
        Assert.Equal(today.AddDays(1), first.EndAt);
    }

    [Fact]
    public void The_debug_switch_forces_the_data_update_once()
    {
        var s = Started();
        _host.Step(2);
        Assert.False(s.applyRequired);
        RemoteConfigService.debugEnableDataUpdate = true;
        Assert.True(s.applyRequired);
    }
}

/// <summary>The local file-backed configuration: fetch copies the file, an edit raises a live update.</summary>
public sealed class LocalRemoteConfigTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    public void Dispose() { _log.Dispose(); _host.Dispose(); }

    [Fact]
    public void Editing_the_file_while_running_delivers_a_mail_and_an_unreadable_edit_keeps_the_values()
    {
        var path = Path.Combine(_host.dataPath, LocalRemoteConfig.FileName);
        File.WriteAllText(path, "{\"version\": 3, \"purchase_enabled\": false}");
        var backend = new LocalRemoteConfig(path, fetchDelaySeconds: 0.1f, watchIntervalSeconds: 0.1f);
        var wrapper = new FirebaseWrapper(false, new ScriptedAnalyticsSdk { answerAtOnce = DependencyStatus.Available });
        var s = new RemoteConfigService(backend, () => (IFirebaseWrapper)wrapper);
        new GameObject("r").AddComponent<SystemService>().StartCoroutine(s.Initialize());
        Assert.True(_host.StepUntil(() => s.initialized, 60));
        Assert.Equal(3, s.currentVersion);
        Assert.False(s.purchaseEnabled);
        Assert.Equal("https://store.example.com/pendulum-summit", s.storeUrl); // the default stays

        File.WriteAllText(path, "{\"version\": 4, \"purchase_enabled\": false, \"mail_1\": {\"id\": 11, \"title\": \"Hello\", \"startAt\": \"2024-01-01 00:00\"}}");
        // The write time is pushed 5 s ahead, and 10 s for the next edit, so that each edit has a
        // new time stamp even when the writes fall close together.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(5));
        Assert.True(_host.StepUntilReal(() => s.mails.Count == 1));
        Assert.Equal("Hello", s.mails[0].title);
        // The file now says 4, but a live update refreshes the mails and leaves the version in
        // force.
        Assert.Equal(3, s.currentVersion);

        File.WriteAllText(path, "{ broken");
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(10));
        Assert.True(_host.StepUntilReal(() => _log.Of(LogType.Warning).Any(m => m.Contains("is unreadable", StringComparison.Ordinal))));
        Assert.Single(s.mails);
        Assert.Contains(_log.Of(LogType.Warning), m => m.Contains("is unreadable", StringComparison.Ordinal));
    }
}
