/*
 * Checks AdjustWrapper against a scripted attribution SDK: which tokens it sends, how it paces
 * engagement events and how it queues incoming reports. AttributionTests starts the wrapper in its
 * constructor, so the start token is already recorded when a test body runs, and several tests
 * therefore count from a "before" mark. InstallReferrerTests calls the referrer parser directly
 * and needs only a log capture; it covers which accepted form wins and how reading errors are
 * returned and logged. The two classes share AdjustWrapper.testJson as a sample referrer.
 */
using Engine;
using Engine.Backends.Headless;
using Quibel.Zendrel;

namespace Game.Tests.Services;

/// <summary>The attribution wrapper, its milestone sender and the install-referrer parser.</summary>
public sealed class AttributionTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    readonly ScriptedAttributionSdk _sdk = new();
    readonly AdjustWrapper _adjust;

    public AttributionTests()
    {
        _adjust = new AdjustWrapper(_sdk);
        _adjust.ManualStart();
    }

    public void Dispose() { _log.Dispose(); _host.Dispose(); }

    [Fact]
    public void Start_sends_the_session_token_and_the_level_operations_send_theirs()
    {
        Assert.Equal("b5n8x2c4m7q9", _sdk.appToken);
        _adjust.OnLevelStart();
        _adjust.OnLevelEnd(false);
        _adjust.OnLevelEnd(true);
        // In call order: the start sends the first token, OnLevelStart the second,
        // OnLevelEnd(false) the third, and OnLevelEnd(true) repeats that third token and adds one
        // more.
        Assert.Equal(new[] { "z7c5t2", "w8d2j6", "n4r9x3", "n4r9x3", "qhjmvb" }, _sdk.tokens);
    }

    [Fact]
    public void Engagement_goes_every_30_seconds_with_the_remainder_carried_and_one_per_frame_at_most()
    {
        // 119 steps of 0.25 make 29.75 seconds, one step short of the limit; the next call reaches
        // 30. Since 0.25 is exact in binary, the sum carries no rounding error that could shift
        // the crossing.
        for (int i = 0; i < 119; i++) _adjust.ManualUpdate(0.25f);
        Assert.DoesNotContain("u3k7z1", _sdk.tokens);
        _adjust.ManualUpdate(0.25f);
        Assert.Single(_sdk.tokens, t => t == "u3k7z1");
        Assert.Equal(0f, _adjust.time, 4);
        for (int i = 0; i < 100; i++) _adjust.ManualUpdate(70f); // each clamped to the maximum frame time
        // The upper bound is the whole number of 30-second spans in the clamped time, plus the
        // event already sent and one spare. With a maximum frame time of 0.5, for example, 100
        // calls make 50 seconds and the range is 1 to 3. Without the clamp, each 70-second call
        // would be long enough to send one.
        Assert.InRange(_sdk.tokens.Count(t => t == "u3k7z1"), 1, 1 + (int)(100 * Time.maximumDeltaTime / 30f) + 1);
    }

    [Fact]
    public void Analytics_events_are_not_sent_to_attribution_without_a_generic_token()
    {
        int before = _sdk.events.Count;
        _adjust.SendEvent(new Analytics.Event("x", new[] { new Analytics.Param("a", 1.5) }));
        _adjust.SendUserProperty(new Analytics.UserProperty(new[] { KeyValuePair.Create("k", "v") }));
        Assert.Equal(before, _sdk.events.Count);
        // This looks at everything sent so far, the start event included: an event lacking a token
        // has to be withheld, not sent with an empty one.
        Assert.All(_sdk.events, e => Assert.False(string.IsNullOrEmpty(e.token)));
    }

    [Fact]
    public void Generic_parameters_keep_three_kinds_and_write_doubles_with_18_decimals()
    {
        var e = new AttributionEvent("t");
        AdjustWrapper.AddParameter(e, new Analytics.Param(Analytics.ParamType.AdSource, "net"));
        AdjustWrapper.AddParameter(e, new Analytics.Param("f", 1.5));
        AdjustWrapper.AddParameter(e, new Analytics.Param(Analytics.ParamType.Index, 7L));
        // Three parameters go in and two come out: the AdSource text leaves no entry, the double
        // is written with 18 decimals, and Index appears under its standard name "index".
        Assert.Equal(new[] { KeyValuePair.Create("f", "1.500000000000000000"), KeyValuePair.Create("index", "7") }, e.callbackParameters);
    }

    /// <summary>
    /// Stage 8 stands for a stage that is no milestone, so it must send nothing.
    /// </summary>
    [Theory]
    [InlineData(7, "h6v3q8")]
    [InlineData(25, "vbkxdz")]
    [InlineData(8, null)]
    public void Stage_milestones_send_their_token_only(int stage, string token)
    {
        // The sender finds its SDK through a static delegate, so the finally block has to put back
        // one that returns null; otherwise later tests would send into this instance's SDK.
        AdjustEventSender.sdk = () => _sdk;
        try
        {
            int before = _sdk.events.Count;
            AdjustEventSender.SendLevelClear(stage);
            AdjustEventSender.SendDrawGacha(1, 1);
            // The draw call adds nothing to the expected list, so only the stage's token may
            // appear. Skipping by an event count relies on tokens holding one entry per event.
            Assert.Equal(token == null ? Array.Empty<string>() : new[] { token }, _sdk.tokens.Skip(before));
        }
        finally { AdjustEventSender.sdk = () => null; }
    }

    [Fact]
    public void Reports_from_a_worker_thread_are_queued_parsed_and_logged_masked()
    {
        // Four threads deliver 25 reports each, 100 in all, and only k == 0 carries a referrer,
        // which gives the 4 counted below. A lost or doubled entry in the shared queue would show
        // up in these totals.
        var threads = Enumerable.Range(0, 4).Select(i => new Thread(() =>
        {
            for (int k = 0; k < 25; k++)
                _sdk.Deliver(new AttributionReport { Adid = "adid-secret-" + i + "-" + k, Network = "net" + i, FbInstallReferrer = k == 0 ? AdjustWrapper.testJson : null });
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.Equal(100, _adjust.AttributionList.Count);
        var withReferrer = _adjust.AttributionList.Where(a => a.FbInstallReferrer != null).ToList();
        Assert.Equal(4, withReferrer.Count);
        Assert.All(withReferrer, a => Assert.Equal("120207696347340767", a.FbInstallReferrerParameters.AdId));
        Assert.All(_adjust.AttributionList.Where(a => a.FbInstallReferrer == null), a => Assert.Null(a.FbInstallReferrerParameters));
        // Neither the device's adid nor the ad id parsed from the referrer may appear in a log
        // entry of any level, although both stay readable in the queued objects.
        Assert.DoesNotContain(_log.entries, l => l.message.Contains("adid-secret", StringComparison.Ordinal) || l.message.Contains("120207696347340767", StringComparison.Ordinal));
        Assert.Contains(_log.Of(LogType.Info), m => m.EndsWith("FbInstallReferrerParameters is null\n", StringComparison.Ordinal));
    }

    [Fact]
    public void The_developer_operations_parse_and_feed_the_debug_referrer_or_else_the_sample()
    {
        _adjust.TestOnAttributionChanged();
        Assert.True(_adjust.AttributionList.TryDequeue(out var made));
        Assert.Equal(("adid", "adgroup", "campaign", "clickLabel", "creative", "network", "trackerName", "costType", "trackerToken"),
            (made.AdId, made.AdGroup, made.Campaign, made.ClickLabel, made.Creative, made.Network, made.TrackerName, made.CostType, made.TrackerToken));
        Assert.Equal((100d, "JPY"), (made.CostAmount, made.CostCurrency));
        Assert.Equal("120207696347340767", made.FbInstallReferrerParameters.AdId); // the sample

        // The referrer is JSON inside a JSON string, so its quotes are escaped once for the inner
        // JSON and again for the C# literal.
        _adjust.debugJson = "{\"fb_install_referrer\":\"{\\\"ad_id\\\":\\\"dbg-1\\\",\\\"adgroup_name\\\":\\\"debug group\\\"}\"}";
        _adjust.TestOnAttributionChanged();
        Assert.True(_adjust.AttributionList.TryDequeue(out made));
        Assert.Equal("debug group", made.FbInstallReferrerParameters.AdgroupName);

        // Only lines logged after this mark are searched, so output from the earlier calls cannot
        // satisfy the check.
        int before = _log.Of(LogType.Info).Count();
        _adjust.TestConvert();
        Assert.Contains(_log.Of(LogType.Info).Skip(before), m => m.StartsWith("[FbInstallRefererParameter]", StringComparison.Ordinal));
        // Malformed debug text must not make TestConvert throw; it ends by logging "null" as its
        // result.
        _adjust.debugJson = "{broken";
        _adjust.TestConvert();
        Assert.Equal("null", _log.Of(LogType.Info).Last());
    }
}

public sealed class InstallReferrerTests : IDisposable
{
    readonly LogCapture _log = new();
    public void Dispose() => _log.Dispose();

    /// <summary>
    /// Serializing inner as a string adds the quotes and escapes, so the value under key is JSON
    /// text and not a nested object, as in {"k":"{\"a\":1}"}.
    /// </summary>
    static string Nested(string key, string inner) => "{\"" + key + "\":" + System.Text.Json.JsonSerializer.Serialize(inner) + "}";

    /// <summary>
    /// The rows walk down the order of preference. A readable nested fb form wins; if it is broken,
    /// the nested meta form is used and the failure still counts as one error. Among flat fields,
    /// fb comes before meta, and the number 55 is returned as the text "55". With no known key the
    /// result is null and one error is recorded.
    /// </summary>
    public static TheoryData<string, string, string, int> Choices => new()
    {
        // input, expected AdId, expected AdgroupName, expected error count
        { AdjustWrapper.testJson, "120207696347340767", "Summit AdSet", 0 },
        { "{\"fb_install_referrer\":\"{broken\",\"meta_install_referrer\":\"{\\\"ad_id\\\":\\\"m1\\\",\\\"adgroup_name\\\":\\\"meta group\\\"}\"}", "m1", "meta group", 1 },
        { "{\"fb_install_referrer_adgroup_name\":\"fb flat\",\"fb_install_referrer_ad_id\":55,\"meta_install_referrer_adgroup_name\":\"meta flat\"}", "55", "fb flat", 0 },
        { "{\"meta_install_referrer_adgroup_name\":\"meta flat\",\"meta_install_referrer_ad_id\":\"m9\"}", "m9", "meta flat", 0 },
        { "{\"unrelated\":1}", null, null, 1 },
    };

    [Theory, MemberData(nameof(Choices))]
    public void The_first_usable_form_wins_and_any_reading_error_is_logged_as_a_warning(string input, string adId, string adgroupName, int errors)
    {
        var r = AdjustFbInstallReferrerUtil.TryConvertFbInstallReferrer(input, out var list);
        Assert.Equal(adId, r?.AdId);
        Assert.Equal(adgroupName, r?.AdgroupName);
        Assert.Equal(errors, list.Count);
        // The warning must appear exactly when the error list is not empty, even in the row where
        // a later form still gave a result.
        Assert.Equal(errors > 0, _log.Has(LogType.Warning, "Failed to convert fbInstallReferrer"));
        Assert.Equal(0, _log.Count(LogType.Exception));
    }

    [Fact]
    public void Numbers_are_taken_as_their_text_and_other_kinds_are_errors_that_leave_the_field_empty()
    {
        var r = AdjustFbInstallReferrerUtil.TryConvertFbInstallReferrer(Nested("fb_install_referrer", "{\"ad_id\":120207696347340767,\"campaign_id\":true,\"adgroup_name\":\"g\"}"), out var errors);
        // This id is above 2^53, about 9.0e15, where a double no longer holds every integer; the
        // digits survive only if the number's text is taken directly.
        Assert.Equal("120207696347340767", r.AdId);
        Assert.Null(r.CampaignId);
        Assert.Single(errors);
    }

    /// <summary>
    /// "abc" is not JSON, so its read error is the single entry. "null" is valid JSON that holds no
    /// object, so nothing is recorded on the way and the fallback message fills the list.
    /// </summary>
    [Theory]
    [InlineData("abc", false)]
    [InlineData("null", true)]
    public void An_unreadable_text_gives_none_and_the_fallback_message_only_when_nothing_else_was_recorded(string input, bool fallback)
    {
        Assert.Null(AdjustFbInstallReferrerUtil.TryConvertFbInstallReferrer(input, out var errors));
        Assert.Single(errors);
        Assert.Equal(fallback, errors[0] == "なぜかfb_install_referrerをパースできなかった");
        Assert.True(_log.Has(LogType.Info, "Cannot parse fb_install_referrer"));
    }

    [Fact]
    public void An_empty_text_gives_none_and_logs_nothing()
    {
        // Empty and null input mean there is no referrer, so unlike unreadable text they must
        // leave no log line at all.
        Assert.Null(AdjustFbInstallReferrerUtil.TryConvertFbInstallReferrer(""));
        Assert.Null(AdjustFbInstallReferrerUtil.TryConvertFbInstallReferrer(null));
        Assert.Equal(0, _log.Total);
    }
}
