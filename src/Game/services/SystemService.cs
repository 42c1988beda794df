/*
 * Starts the platform services once, then steps them on each engine update. ManualStart reads or
 * creates the preference record, applies the screen settings, draws or repairs the A/B groups,
 * hooks the log and low-memory events and launches CoStart, which brings up ads and Firebase.
 * FrameStep does nothing until ManualStart has set started. The methods share saveData: the group
 * getters and vibration questions cope with its absence, while drawing groups and saving user data
 * need it loaded. Changes stay in memory until Save writes the whole record, so play time counted
 * per frame is stored with whichever save comes next.
 */
using System.Collections;
using System.Globalization;
using System.Text.Json;
using Engine;
using Quibel.Vantrel;

namespace Quibel.Zendrel;

/// <summary>
/// Hub of the platform services on the persistent root: its preference record, the A/B groups, the
/// shared clocks and the per-frame step of the sound manager, ads, analytics and attribution.
/// </summary>
public sealed partial class SystemService : MonoBehaviour, Quibel.ZendrelUI.IRewardedAdEntryPoints, IVibrator
{
    /// <summary>
    /// Names both the stored preference and the copy that ReadRecord sets aside. With another key,
    /// existing records would not be found and each player would go through the first start again.
    /// </summary>
    public const string SaveKey = "Quibel.Zendrel.SystemService.SaveData";

    /// <summary>The preference record, stored as JSON under <see cref="SaveKey"/>.</summary>
    [Serializable]
    public sealed class SaveData
    {
        /// <summary>
        /// Seconds, added by FrameStep from the capped, unscaled frame time; it stands still while
        /// an ad plays.
        /// </summary>
        public double totalPlayTime;
        public bool vibrationEnabled = true;
        public bool soundEnabled = true;
        /// <summary>
        /// Set by InitializeAbTests after the first draw. From then on ManualStart checks the
        /// stored groups instead of drawing them all.
        /// </summary>
        public bool testGroupAssigned;
        public bool reviewRequested;
        /// <summary>
        /// Indexed by AbTestEntry.index. A slot holds the prefix, an underscore and the chosen
        /// value, such as "speed_fast"; slots skipped on the way to a higher index hold the empty
        /// text.
        /// </summary>
        public List<string> testGroupValues = new();
        /// <summary>
        /// Zero means not set; Verify replaces it with the default from the resolution settings.
        /// </summary>
        public float urpDpi;
        public int msaa = 1;
        public bool shadowCascadeEnabled;
        /// <summary>
        /// UTC time of the first start, formatted with the culture current at that moment, so the
        /// layout of the text differs between devices.
        /// </summary>
        public string firstOpenTime = "";
        /// <summary>
        /// JSON inside the record's JSON: SaveUserData serializes the caller's type to this text,
        /// so that type can change without changing SaveData.
        /// </summary>
        public string userData = "";
        public float prevFps;
        public float prevUrpDpi;

        /// <summary>
        /// The JSON reader picks this parameterless constructor over the other one, so a field
        /// missing from the stored text keeps its initial value, such as vibrationEnabled = true.
        /// </summary>
        public SaveData() { }

        public SaveData(float urpDpi, bool shadowCascadeEnabled)
        {
            this.shadowCascadeEnabled = shadowCascadeEnabled;
            Verify(urpDpi);
        }

        /// <summary>
        /// Fills zeros that a stored record may hold. With a default of 320, a stored urpDpi of 0
        /// becomes 320 and one of 240 stays; an msaa of 0 becomes 1.
        /// </summary>
        public void Verify(float defaultUrpDpi)
        {
            if (msaa == 0) msaa = 1;
            if (urpDpi == 0f) urpDpi = defaultUrpDpi;
        }
    }

    /// <summary>
    /// Describes one test: its slot in testGroupValues, the prefix that shows the slot belongs to
    /// it, and its candidates. The first candidate doubles as the default in the getters that take
    /// an entry, so the order of values matters.
    /// </summary>
    public sealed class AbTestEntry
    {
        public readonly int index;
        public readonly string prefix;
        public readonly string[] values;
        public AbTestEntry(int index, string prefix, string[] values) { this.index = index; this.prefix = prefix; this.values = values; }
        /// <summary>
        /// "on" comes first, so GetTestGroupBoolValue(entry) answers true while no group is stored.
        /// </summary>
        public static AbTestEntry CreateBool(int index, string prefix) => new(index, prefix, new[] { "on", "off" });
    }

    /// <summary>
    /// SaveData consists of public fields, which System.Text.Json skips unless IncludeFields is
    /// set; without it the record would be written as an empty object.
    /// </summary>
    internal static readonly JsonSerializerOptions RecordJson = new() { IncludeFields = true };

    // Scene-set values.
    public int reviewRequestTimeInSeconds = 1200;
    public ResolutionSettings resolutionSettings = new();
    public AdService adService = new();
    /// <summary>The sound service on the root, started and stepped here.</summary>
    public SoundManager soundManager;
    public CpiTestKit cpiTestKit = new();

    // Run-time state.
    public bool LastInterstitialShown { get; set; }
    /// <summary>
    /// Stays 0 until CoStart has waited for the ad service.
    /// </summary>
    public int BuildVersion { get; private set; }
    public Action OnPrevLevelButton { get; set; }
    public Action OnNextLevelButton { get; set; }
    /// <summary>
    /// Null until ManualStart has read or created the record.
    /// </summary>
    public SaveData saveData { get; internal set; }
    public Analytics analytics { get; private set; }
    public FirebaseWrapper firebase { get; private set; }
    public AdjustWrapper adjust { get; private set; }
    /// <summary>
    /// Seconds from the unscaled clock, so Time.timeScale does not affect it; FrameStep stops it
    /// while an ad plays.
    /// </summary>
    public float levelTime { get; internal set; }
    public int levelFrames { get; internal set; }
    public int physicalWidth { get; private set; }
    public int physicalHeight { get; private set; }
    public float physicalDpi { get; private set; }
    /// <summary>
    /// Seconds without an ad playing since the last ResetInterstitialTimer.
    /// </summary>
    public float interstitialTimer { get; private set; }
    public bool started { get; private set; }

    public FirebaseWrapper _Firebase => firebase;
    public bool AdPlaying => adService.Playing;
    public float InterstitialTimer => interstitialTimer;
    public void ResetInterstitialTimer() => interstitialTimer = 0f;
    public void HideBanner() => adService.bannerDisableRequested = true;
    public void ShowMediationDebugger() => adService.ShowMediationDebugger();

    /// <summary>
    /// Works once: later calls return at once, and started is set before the work, so an exception
    /// on the way is logged and the remaining steps are not run again. The callback is invoked only
    /// when groups were drawn, either for the first time or by a repair.
    /// </summary>
    public void ManualStart(IEnumerable<AbTestEntry> abTestEntries, Action onTestGroupAssign)
    {
        if (started) return;
        started = true;
        try
        {
            // 1 take over the test kit's services
            (analytics, adjust) = cpiTestKit.ReleaseInnerServices();
            // The lambda reads adjust on each call instead of capturing the SDK now, and answers
            // null while there is no adjust wrapper.
            AdjustEventSender.sdk = () => adjust?.sdk;
            // 2 frame rate = display refresh rate (ties to even)
            App.targetFrameRate = (int)Math.Round((double)Screen.refreshRate, MidpointRounding.ToEven);
            Log.Info("SystemService.ManualStart: refreshRate=" + App.targetFrameRate);
            // 3 screen
            physicalWidth = Screen.displayWidth;
            physicalHeight = Screen.displayHeight;
            physicalDpi = Screen.dpi;
            // 4 preference record
            var text = Prefs.GetString(SaveKey, "");
            Log.Info("SaveData: " + text);
            // Null means that nothing was stored or that no field could be read; both lead to the
            // first-start branch below.
            saveData = ReadRecord(text);
            // The JSON writer throws on NaN and infinity under these options, so one such value in
            // the record would make later saves fail. Verify follows, so that a urpDpi of 0 still
            // gets its default.
            if (saveData != null) PreferenceRecordSalvage.RepairNonFinite(saveData);
            saveData?.Verify(resolutionSettings.defaultUrpDpi);
            // 5 first start
            if (saveData == null)
            {
                // A record of which no field could be saved also arrives here, so the start
                // version and the first-open event are sent for it too. The new record has
                // testGroupAssigned false, so the group step below writes it to the preferences.
                saveData = new SaveData(resolutionSettings.defaultUrpDpi, false)
                {
                    firstOpenTime = DateTime.UtcNow.ToString(CultureInfo.CurrentCulture),
                };
                analytics.SetUserProperty(new Analytics.UserProperty(new[] { new KeyValuePair<string, string>("start_version", App.version) }));
                analytics.AddEvent("qb_first_open", new[] { new Analytics.Param("install_time", GetInstallTimestamp()) });
            }
            // 6 render resolution
            float dpi = UpdateResolution(saveData.urpDpi, saveData.msaa, saveData.shadowCascadeEnabled);
            // The resolution step may answer another dpi than the stored one; the record is saved
            // here only in that case.
            if (dpi != saveData.urpDpi)
            {
                saveData.urpDpi = dpi;
                Save();
            }
            // 7 A/B groups
            if (!saveData.testGroupAssigned)
            {
                // The draw comes first because GroupAssigned and the callback are told about
                // groups that must already be in the record.
                InitializeAbTests(abTestEntries);
                Game.AppRoot.AbTest.GroupAssigned(this);
                onTestGroupAssign?.Invoke();
            }
            else if (RepairAbTests(abTestEntries))
            {
                Game.AppRoot.AbTest.GroupAssigned(this);
                onTestGroupAssign?.Invoke();
            }
            // 8 threaded log and low memory
            Log.messageReceivedThreaded -= OnLogReceived;
            // Removing a handler that is not attached does nothing, so each remove-then-add pair
            // leaves exactly one subscription.
            Log.messageReceivedThreaded += OnLogReceived;
            TrackLogHook();
            App.lowMemory -= OnLowMemory;
            App.lowMemory += OnLowMemory;
            // 9 debug level buttons
            BindLevelButtons();
            // 10 sound manager, 11 start routine
            StartSoundManager();
            StartCoroutine(CoStart());
        }
        catch (Exception e)
        {
            // Never fails towards the caller.
            Log.Exception(e);
        }
    }

    /// <summary>
    /// The stored record. A damaged one (wrong types, cut short, nested too deep, a flipped byte, not even a
    /// text) is logged and kept aside in a file of the data folder, and every field that still reads is
    /// kept: losing the whole record would reset play time, settings and the A/B groups.
    /// </summary>
    SaveData ReadRecord(string text)
    {
        // The raw JSON tells an absent or empty text from a value that is not a text. For a raw
        // value of {"msaa":2} the text is empty and the raw form is used instead; a raw pair of
        // quotes is just an empty text and ends as null.
        string raw = Prefs.GetJson(SaveKey);
        bool notText = raw != null && string.IsNullOrEmpty(text) && raw != "\"\"";
        if (notText) text = raw; // a record stored as an object still holds its fields
        if (string.IsNullOrEmpty(text)) return null;
        try
        {
            // Three outcomes go on to the salvage below: an exception, a JSON null, and a record
            // that parses but was stored as an object or holds an unknown key.
            var record = JsonSerializer.Deserialize<SaveData>(text, RecordJson);
            // A key the record never had means the text is not what was written: a cut or a flipped byte.
            if (record != null && !notText && PreferenceRecordSalvage.HasOnlyKnownKeys<SaveData>(text)) return record;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            Log.Exception(e);
        }
        var salvaged = PreferenceRecordSalvage.Read<SaveData>(text, RecordJson, out int kept);
        // The damaged text is set aside here, before ManualStart can save a new record over the
        // same key.
        string aside = PreferenceRecordSalvage.KeepAside(SaveKey, text);
        Log.Error($"SystemService: the preference record is damaged; kept as {aside ?? "(could not be written)"}, {kept} field(s) still read" +
                  (kept == 0 ? ", starting a new record." : "."));
        // With no field kept, null makes ManualStart begin a new record instead of using one made
        // only of defaults.
        return kept == 0 ? null : salvaged;
    }

    void StartSoundManager() => soundManager?.ManualStart();
    void StepSoundManager(float dt) => soundManager?.ManualUpdate(dt);
    public SoundManager SoundManager => soundManager;

    // ---- vibration: the player's switch lives in the preference record, so it holds from start-up on ----

    /// <summary>The vibration questions of the game, answered by this service.</summary>
    public IVibrator Vibrator => this;

    /// <summary>
    /// The full name is needed: inside this class plain Vibrator means the property above.
    /// </summary>
    public bool HasVibrator => Quibel.Zendrel.Vibrator.Instance.Enabled;
    /// <summary>
    /// Answers true before the record is loaded, the same as the field's initial value.
    /// </summary>
    public bool VibrationEnabled => saveData?.vibrationEnabled ?? true;

    /// <summary>
    /// Ignored before the record is loaded; after that, each call saves at once.
    /// </summary>
    public void SetEnableVibration(bool enabled)
    {
        if (saveData == null) return;
        saveData.vibrationEnabled = enabled;
        Save();
    }

    public void VibrateWeak()
    {
        if (VibrationEnabled) Quibel.Zendrel.Vibrator.Instance.VibrateWeak();
    }

    public void VibrateStrong()
    {
        if (VibrationEnabled) Quibel.Zendrel.Vibrator.Instance.VibrateStrong();
    }

    IEnumerator CoStart()
    {
        var keys = AdKeys.Instantiate();
        // The steps below wait until the ad service has finished its own start: IsInChina, which
        // the Firebase wrapper takes, is read only after that. Until then firebase is null and
        // BuildVersion is 0.
        yield return adService.CoStart(this, analytics, keys);
        adjust.OnMaxSdkInitialized();
        BuildVersion = GetBuildCode();
        firebase = new FirebaseWrapper(adService.IsInChina);
        analytics.SetFirebase(firebase);
        var pairs = new List<KeyValuePair<string, string>>();
        // Slots are reported by position, padded ones included: "speed_fast" followed by an empty
        // slot gives test_group_0 = "speed_fast" and test_group_1 = "".
        for (int i = 0; i < saveData.testGroupValues.Count; i++)
            pairs.Add(new KeyValuePair<string, string>("test_group_" + i.ToString(CultureInfo.InvariantCulture), saveData.testGroupValues[i] ?? ""));
        analytics.SetUserProperty(new Analytics.UserProperty(pairs));
        Log.Info("SetUserProperty: " + pairs.Count);
    }

    /// <summary>
    /// Writes the whole record, not single fields. A failure is logged and not passed on, so
    /// callers carry on with the values in memory.
    /// </summary>
    public void Save()
    {
        try
        {
            Prefs.SetString(SaveKey, JsonSerializer.Serialize(saveData, RecordJson));
            Prefs.Save();
        }
        catch (Exception e) { Log.Exception(e); }
    }

    /// <summary>
    /// Draws in the order of the entries and saves once at the end. The groups count as assigned
    /// even when entries is null.
    /// </summary>
    public void InitializeAbTests(IEnumerable<AbTestEntry> entries)
    {
        if (entries != null)
            foreach (var e in entries) InitializeAbTest(e);
        saveData.testGroupAssigned = true;
        Save();
    }

    /// <summary>
    /// A stored group must be one of its test's candidates (the record lives in a file the player can edit):
    /// any other value is drawn again. Returns whether anything changed (and was saved).
    /// </summary>
    internal bool RepairAbTests(IEnumerable<AbTestEntry> entries)
    {
        if (entries == null) return false;
        bool changed = false;
        foreach (var e in entries)
        {
            // An entry without candidates can neither be checked nor drawn, so it is passed over.
            if (e?.values == null || e.values.Length == 0) continue;
            // The prefix must match exactly, the value in any letter case. For prefix "speed" with
            // candidates on and off, "speed_ON" is kept, while "speed_maybe", "size_on" and an
            // empty slot are drawn again. A test added after the first assignment has no slot yet
            // and gets its group here as well.
            if (TryGetTestGroupStringValue(out var v, e.index, e.prefix) && e.values.Contains(v, StringComparer.OrdinalIgnoreCase)) continue;
            Log.Warning($"SystemService: A/B slot {e.index} held '{GetTestGroupRawValue(e.index)}', which is not a {e.prefix} group; drawing again.");
            InitializeAbTest(e);
            changed = true;
        }
        if (changed) Save();
        return changed;
    }

    /// <summary>
    /// Clears each slot before the new draw, including slots that no given entry uses, and then
    /// announces the groups again.
    /// </summary>
    public void DebugResetAbTestEntries(IEnumerable<AbTestEntry> entries)
    {
        saveData.testGroupValues?.Clear();
        InitializeAbTests(entries);
        Game.AppRoot.AbTest.GroupAssigned(this);
    }

    /// <summary>
    /// Groups to take instead of the draw when a test is first assigned, by test prefix (the desktop's
    /// --ab-group flag: a balance run picks its tables). The draw still runs, so later draws stay the same.
    /// </summary>
    public static readonly Dictionary<string, string> presetTestGroups = new(StringComparer.Ordinal);

    void InitializeAbTest(AbTestEntry entry)
    {
        if (entry == null) return;
        if (entry.values == null || entry.values.Length == 0)
        {
            Log.Error("SystemService.InitializeAbTest(): Entry has no value. index=" + entry.index + " prefix=" + entry.prefix);
            return;
        }
        saveData.testGroupValues ??= new List<string>();
        // Pads up to the entry's index so that the value lands in its own slot. With one stored
        // slot and index 3, slots 1 and 2 become empty texts and the value is added as slot 3; an
        // existing slot is overwritten.
        var list = saveData.testGroupValues;
        while (list.Count < entry.index) list.Add("");
        var value = entry.prefix + "_" + entry.values[SharedRandom.Range(0, entry.values.Length)];
        // A preset counts only if it equals a candidate, letter case included; otherwise the drawn
        // value stands. Repairs and the debug reset come through here too, so presets apply to
        // them as well.
        if (presetTestGroups.TryGetValue(entry.prefix, out var preset) && entry.values.Contains(preset, StringComparer.Ordinal))
            value = entry.prefix + "_" + preset;
        if (entry.index < list.Count) list[entry.index] = value;
        else list.Add(value);
    }

    /// <summary>
    /// Null before the record is loaded or when the index is out of range; a padded slot answers
    /// the empty text.
    /// </summary>
    public string GetTestGroupRawValue(int index)
    {
        var list = saveData?.testGroupValues;
        return list == null || index < 0 || index >= list.Count ? null : list[index];
    }

    /// <summary>
    /// Succeeds only if the slot starts with this test's prefix and an underscore, so a slot left
    /// by another test is refused. "speed_fast" with prefix "speed" gives "fast": the cut is the
    /// prefix length plus one for the underscore. "speed_" succeeds with an empty value.
    /// </summary>
    public bool TryGetTestGroupStringValue(out string value, int index, string prefix)
    {
        value = null;
        var raw = GetTestGroupRawValue(index);
        if (raw == null || !raw.StartsWith(prefix + "_", StringComparison.Ordinal)) return false;
        value = raw.Substring(prefix.Length + 1);
        return true;
    }

    public bool HasTestGroupValue(AbTestEntry entry) => entry != null && TryGetTestGroupStringValue(out _, entry.index, entry.prefix);

    /// <summary>
    /// An empty value counts as missing and gives the default.
    /// </summary>
    public string GetTestGroupStringValue(int index, string prefix, string defaultValue)
        => TryGetTestGroupStringValue(out var v, index, prefix) && !string.IsNullOrEmpty(v) ? v : defaultValue;

    public string GetTestGroupStringValue(AbTestEntry entry)
        => entry == null ? null : GetTestGroupStringValue(entry.index, entry.prefix, entry.values is { Length: > 0 } ? entry.values[0] : null);

    /// <summary>
    /// ToBool answers null for anything but on and off in any letter case, and a null fails the "is
    /// bool" test, so other values give the default.
    /// </summary>
    public bool GetTestGroupBoolValue(int index, string prefix, bool defaultValue)
        => TryGetTestGroupStringValue(out var v, index, prefix) && ToBool(v) is bool b ? b : defaultValue;

    /// <summary>
    /// Falls back to the first candidate; if that is neither on nor off, the answer is false.
    /// </summary>
    public bool GetTestGroupBoolValue(AbTestEntry entry)
    {
        if (entry == null) return false;
        if (TryGetTestGroupStringValue(out var v, entry.index, entry.prefix) && ToBool(v) is bool b) return b;
        return entry.values is { Length: > 0 } && ToBool(entry.values[0]) is bool d && d;
    }

    /// <summary>
    /// Parsed independently of the device's language: "12" gives 12, while "1.5" or a word gives
    /// the default.
    /// </summary>
    public int GetTestGroupIntValue(int index, string prefix, int defaultValue)
        => TryGetTestGroupStringValue(out var v, index, prefix) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;

    public float GetTestGroupFloatValue(int index, string prefix, float defaultValue)
        => TryGetTestGroupStringValue(out var v, index, prefix) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : defaultValue;

    static bool? ToBool(string v) => v?.ToLowerInvariant() switch { "on" => true, "off" => false, _ => null };

    /// <summary>
    /// False means the data could not be serialized, and the previous text is then kept. Save
    /// handles its own failures, so true says that the record in memory holds the data.
    /// </summary>
    public bool SaveUserData<M>(M data)
    {
        try
        {
            saveData.userData = JsonSerializer.Serialize(data, RecordJson);
            Save();
            return true;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.Exception(e);
            return false;
        }
    }

    /// <summary>
    /// Answers a new M when nothing is stored, when the stored JSON is null or when it does not fit
    /// M, so callers need no null check.
    /// </summary>
    public M LoadUserData<M>() where M : new()
    {
        if (string.IsNullOrEmpty(saveData?.userData)) return new M();
        try { return JsonSerializer.Deserialize<M>(saveData.userData, RecordJson) ?? new M(); }
        catch (Exception e) when (e is JsonException or NotSupportedException)
        {
            Log.Exception(e);
            return new M();
        }
    }

    public bool HasUserData => !string.IsNullOrEmpty(saveData?.userData);

    /// <summary>The build number in the text resource "Quibel/buildVersion"; 0 when missing or unreadable.</summary>
    public static int GetBuildCode()
    {
        var asset = Resources.Load<TextAsset>("Quibel/buildVersion");
        return asset != null && int.TryParse(asset.text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : 0;
    }

    /// <summary>Earliest known install time in whole seconds as microseconds since 1970; long.MaxValue when unknown.</summary>
    public static long GetInstallTimestamp()
    {
        long best = long.MaxValue;
        try
        {
            var data = App.persistentDataPath;
            var assets = App.assetsPath;
            // Takes the oldest creation time among the data folder, the assets folder and their
            // parents. A folder that cannot be read answers 0 and is left out; otherwise 0 would
            // win as the smallest value.
            foreach (var folder in new[] { Path.GetDirectoryName(data), Path.GetDirectoryName(assets), data, assets })
            {
                long t = GetDirectoryCreateTimestamp(folder);
                if (t != 0 && t < best) best = t;
            }
        }
        catch (Exception e) { Log.Exception(e); }
        return best;
    }

    static long GetDirectoryCreateTimestamp(string path)
    {
        Log.Info("GetDirectoryCreateTimestamp : " + path);
        try
        {
            if (string.IsNullOrEmpty(path) || !Directory.Exists(path)) return 0;
            var created = Directory.GetCreationTimeUtc(path);
            // Truncates to whole seconds before scaling, so 12.9 seconds after the epoch becomes
            // 12,000,000 microseconds.
            long value = (long)Math.Truncate((created - DateTime.UnixEpoch).TotalSeconds) * 1_000_000;
            Log.Info("\t" + created.ToString(CultureInfo.InvariantCulture) + " -> " + value);
            return value;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return 0;
        }
    }

    // ---- frame step ----

    protected override void Update() => FrameStep(Time.unscaledDeltaTime);

    /// <summary>One frame of the shared clocks and the services, in their fixed order.</summary>
    internal void FrameStep(float unscaledDt)
    {
        if (!started) return;
        // Caps a long frame, such as the first one after a pause: with a maximum of 0.3, a frame
        // of 5 seconds adds only 0.3 to the clocks and is passed on as 0.3.
        float dt = MathF.Min(unscaledDt, Time.maximumDeltaTime);
        // Only these clocks stop during an ad; the services below are still stepped, so the ad
        // service can notice the end of the ad.
        if (!adService.Playing)
        {
            if (saveData != null) saveData.totalPlayTime += dt;
            levelFrames++;
            levelTime += dt;
            interstitialTimer += dt;
        }
        StepSoundManager(dt);
        adService.ManualUpdate();
        analytics?.TrySend();
        adjust?.ManualUpdate(dt);
        cpiTestKit?.ManualUpdate(dt);
        MobileNotification.ManualUpdate();

        StepOverlays(dt);

        // Sends at most one queued attribution per frame; three waiting entries go out over three
        // frames.
        if (adjust != null && !adjust.AttributionList.IsEmpty)
        {
            if (!adjust.AttributionList.TryDequeue(out var info)) return;
            analytics.AddEvent("qb_attribution", AttributionParams(info));
        }
    }

    /// <summary>
    /// A missing cost amount is sent as 0. The attr_fb_ parameters taken from the parsed referrer
    /// are added only when there is one, so the length of the list varies.
    /// </summary>
    internal static List<Analytics.Param> AttributionParams(AdjustWrapper.AttributionInfo a)
    {
        var p = new List<Analytics.Param>
        {
            new("attr_ad_id", a.AdId), new("attr_network", a.Network), new("attr_ad_group", a.AdGroup),
            new("attr_campaign", a.Campaign), new("attr_creative", a.Creative), new("attr_click_label", a.ClickLabel),
            new("attr_tracker_name", a.TrackerName), new("attr_tracker_token", a.TrackerToken), new("attr_cost_type", a.CostType),
            new("attr_cost_amount", a.CostAmount ?? 0d), new("attr_cost_currency", a.CostCurrency),
            new("attr_fb_install_referrer", a.FbInstallReferrer),
        };
        var f = a.FbInstallReferrerParameters;
        if (f != null)
        {
            p.Add(new("attr_fb_ad_id", f.AdId)); p.Add(new("attr_fb_ad_objective_name", f.AdObjectiveName));
            p.Add(new("attr_fb_adgroup_id", f.AdgroupId)); p.Add(new("attr_fb_adgroup_name", f.AdgroupName));
            p.Add(new("attr_fb_campaign_id", f.CampaignId)); p.Add(new("attr_fb_campaign_name", f.CampaignName));
            p.Add(new("attr_fb_campaign_group_id", f.CampaignGroupId)); p.Add(new("attr_fb_campaign_group_name", f.CampaignGroupName));
            p.Add(new("attr_fb_account_id", f.AccountId)); p.Add(new("attr_fb_publisher_platform", f.PublisherPlatform));
        }
        return p;
    }

    /// <summary>The engine's threaded log hook: exceptions become "qb_exception" reports.</summary>
    void OnLogReceived(string message, string stackTrace, LogType type)
    {
        // The threaded event may call from the thread that logged, so code reached from here must
        // not rely on being on the main thread.
        if (type != LogType.Exception) return;
        OnException(message, stackTrace);
    }

    /// <summary>
    /// Releases what can be rebuilt: sound clips no channel holds. Drawn sprites share texture pages with
    /// sprites on screen, so they stay.
    /// </summary>
    void OnLowMemory()
    {
        int clips = soundManager?.UnloadUnusedClips() ?? 0;
        Log.Warning($"SystemService: low memory; released {clips} unused sound clip(s).");
    }

    /// <summary>
    /// Both events are static and would otherwise keep calling this component after its
    /// destruction.
    /// </summary>
    protected override void OnDestroy()
    {
        Log.messageReceivedThreaded -= OnLogReceived;
        App.lowMemory -= OnLowMemory;
    }

    // ---- events and ads ----

    public void SendEvent(string eventName, string arg)
    {
        // The single parameter is named after the event: "shop" is sent with "shop_arg". Without
        // analytics the event is dropped, and a failure is logged so that it does not interrupt
        // the game code that reports it.
        try { analytics?.AddEvent(eventName, new[] { new Analytics.Param(eventName + "_arg", arg) }); }
        catch (Exception e) { Log.Exception(e); }
    }

    public void SendEvent(string eventName, Analytics.Param[] parameters)
    {
        try { analytics?.AddEvent(eventName, parameters); }
        catch (Exception e) { Log.Exception(e); }
    }

    public void OnPurchase(int purchaseId, double localizedPrice, string currencyCode, string priceString)
    {
        try { analytics?.AddPurchaseEvent(purchaseId, localizedPrice, currencyCode, priceString); }
        catch (Exception e) { Log.Exception(e); }
    }
}
