/*
 * Tests how SystemService assigns, stores and repairs A/B test groups, how AbTest turns them into
 * flags and file names, and the service's handling of low memory, frame clocks and event reports.
 * Groups sit in a list by slot: 0 training, 1 weapon, 2 designer, 6 network, with 3 to 5 empty.
 * ManualStart loads the record from Prefs and draws what is missing or no longer valid;
 * GroupAssigned then reads the result into AbTest's static fields. As that state is static, it is
 * reset before and after a test case.
 */
using Engine;
using Engine.Backends.Headless;
using Game.AppRoot;
using Quibel.Zendrel;

namespace Game.Tests.AppRoot;

public class AbTestAndSystemServiceTests : IDisposable
{
    /// <summary>
    /// Created before the constructor body runs, so the engine is up before AbTest is reset and a
    /// service is made.
    /// </summary>
    readonly HeadlessHost _host = new();
    public AbTestAndSystemServiceTests() { Log.consoleLevel = LogType.Error; AbTest.ResetForTests(); }
    public void Dispose() { AbTest.ResetForTests(); _host.Dispose(); }

    static SystemService NewService() => new GameObject("system").AddComponent<SystemService>();

    /// <summary>
    /// Writes the record to Prefs first, since ManualStart reads it from there, and calls
    /// GroupAssigned only once the start has settled the slots. The position of an argument is its
    /// slot number; fewer than seven may be given.
    /// </summary>
    static SystemService StartWithGroups(params string[] slots)
    {
        var record = new SystemService.SaveData { testGroupAssigned = true, testGroupValues = slots.ToList() };
        Prefs.SetString(SystemService.SaveKey, System.Text.Json.JsonSerializer.Serialize(record, SystemService.RecordJson));
        var s = NewService();
        s.ManualStart(AbTest.abTestEntries, null);
        AbTest.GroupAssigned(s);
        return s;
    }

    [Fact]
    public void LowMemoryReleasesTheSoundClipsNoChannelHolds()
    {
        var s = NewService();
        var sm = s.soundManager = s.gameObject.AddComponent<Quibel.SoundManager>();
        sm.assetRootPath = "LowMemoryTest";
        foreach (var n in new[] { "idle", "busy" })
            Engine.Audio.AudioClips.Register("LowMemoryTest/" + n, () => new Engine.Audio.AudioClip(n, new float[1000], 1000));
        s.ManualStart(AbTest.abTestEntries, null);
        sm.Preload(new[] { "idle", "busy" }, false);
        // Loading needs ManualUpdate to move on, so the wait condition calls it itself; after 5
        // seconds the test fails instead of hanging.
        Assert.True(SpinWait.SpinUntil(() => { sm.ManualUpdate(0f); return !sm.IsAnyClipLoading(new[] { "idle", "busy" }); }, 5000));
        // A result of 0 or more shows that a channel took the clip. That channel is what keeps
        // "busy" loaded below.
        Assert.True(sm.PlaySe("busy") >= 0);
        // Capture starts just before the signal and ends with the method.
        using var log = new LogCapture();
        App.RaiseLowMemory();
        // Of the two clips only "idle" goes, since no channel uses it. The check follows directly,
        // so the release has to happen within the call.
        Assert.Equal(1, sm.Clips.Count);
        Assert.Contains(log.lines, l => l.message == "SystemService: low memory; released 1 unused sound clip(s).");
        sm.PlaySe("idle");
        Assert.True(sm.Clips.IsLoading("idle")); // released for real: the next play loads it again
    }

    /// <summary>
    /// The rows cover the matching rules. Training and designer values are case-sensitive:
    /// "Training_v2" is not V2, and "short241122" falls back to the standard wave file. The network
    /// value is not: "ON" and "On" both count, while "maybe" or an empty slot means off. A weapon
    /// value needs the "Weapon_" prefix and some text after it, or the standard file is used. V2
    /// lifts the pack limit from 4 to int.MaxValue.
    /// </summary>
    public static TheoryData<string, string, string, string, bool, int, string, bool, string> GroupCases => new()
    {
        // training, weapon, designer, net  -> isV2, packLimit, wave file, netRequired, weapon file
        { "Training_On_BatFail", "Weapon_WeaponMasterData", "Designer_", "NetRequired_Off", false, 4, "WaveMasterData_Training_241025", false, "WeaponMasterData" },
        { "Training_V2", "Weapon_WeaponMasterData_ru_241120", "Designer_Short241122", "NetRequired_ON", true, int.MaxValue, "WaveMasterData_wave_short_241122", true, "WeaponMasterData_ru_241120" },
        { "", "Other_WeaponMasterData_ru_241120", "Designer_EasyLimited241125", "NetRequired_On", false, 4, "WaveMasterData_wave_easy_limited_241125", true, "WeaponMasterData" },
        { "Training_v2", "", "Designer_short241122", "NetRequired_maybe", false, 4, "WaveMasterData_Training_241025", false, "WeaponMasterData" },
        { "Training_V2", "Weapon_", "Designer_Ru241106", "", true, int.MaxValue, "WaveMasterData_wave_ru_241106", false, "WeaponMasterData" },
    };

    [Theory, MemberData(nameof(GroupCases))]
    public void StoredGroupsBecomeFlagsAndFileNames(string training, string weapon, string designer, string net,
        bool v2, int packLimit, string waveFile, bool netRequired, string weaponFile)
    {
        // The reads alone, as the record holds them (start-up would redraw values that are no candidates).
        var s = NewService();
        // The order is the slot order, with three empty strings holding places 3 to 5 so that the
        // network value lands in slot 6.
        s.saveData = new SystemService.SaveData { testGroupAssigned = true, testGroupValues = new() { training, weapon, designer, "", "", "", net } };
        AbTest.GroupAssigned(s);
        Assert.Equal(v2, AbTest.isTrainingV2);
        Assert.Equal(packLimit, AbTest.trainingPackMaxAmount);
        Assert.Equal(waveFile, AbTest.waveMasterFileName);
        Assert.Equal(netRequired, AbTest.isNetworkRequired);
        Assert.Equal(weaponFile, AbTest.weaponMasterFileName);
    }

    [Fact]
    public void AFreshInstallDrawsEveryGroupIntoSevenSlotsAndSavesThem()
    {
        // A fixed seed makes the draws repeatable from run to run.
        SharedRandom.InitState(7);
        var s = NewService();
        s.ManualStart(AbTest.abTestEntries, null);
        var slots = s.saveData.testGroupValues;
        // The highest slot in use is 6, so the list has seven places, and those without a test
        // hold empty strings.
        Assert.Equal(7, slots.Count);
        Assert.StartsWith("Training_", slots[0]);
        Assert.StartsWith("Weapon_", slots[1]);
        Assert.StartsWith("Designer_", slots[2]);
        Assert.Equal(new[] { "", "", "" }, slots.Skip(3).Take(3));
        Assert.Contains(slots[6], new[] { "NetRequired_On", "NetRequired_Off" });
        Assert.True(s.saveData.testGroupAssigned);
        // The record has to read back after this reset, which shows that it was saved and not just
        // held by the service.
        Prefs.Reset();
        Assert.Contains("\"testGroupAssigned\":true", Prefs.GetString(SystemService.SaveKey));

        // The start routine ran to its end at once: no analytics SDK here, so the queue drained to attribution.
        var firstOpens = s.adjust.recentEvents.Concat(s.analytics.PeekQueue()).Where(e => e.CustomName == "qb_first_open").ToArray();
        Assert.Equal(2, firstOpens.Length); // the kit's own and the one with the install time
        Assert.Contains(firstOpens, e => e.Parameters.Any(p => p.CustomName == "install_time"));
    }

    [Fact]
    public void PresetGroupsReplaceOnlyTheirOwnDrawOnTheFirstStart()
    {
        SharedRandom.InitState(7);
        var drawn = NewService();
        drawn.ManualStart(AbTest.abTestEntries, null);
        // Keeps what seed 7 draws without presets, as the reference for the second run.
        var free = drawn.saveData.testGroupValues.ToList();
        // Picks a designer value the seed did not draw. If the free run gave "Designer_Ru241106"
        // the preset is Easy241125, otherwise Ru241106, so a preset that was ignored would show.
        string otherDesigner = free[2] == "Designer_Ru241106" ? "Easy241125" : "Ru241106";
        // The stored record must go, or the second service would load its groups and never draw.
        Prefs.DeleteAll();

        // Presets are keyed by test name and hold the bare value; the service adds the prefix, as
        // in "Designer_Ru241106".
        SystemService.presetTestGroups["Designer"] = otherDesigner;
        SystemService.presetTestGroups["NetRequired"] = "Off";
        // Seeding again with the same number lets slots 0 and 1 be compared with the free run.
        SharedRandom.InitState(7);
        var s = NewService();
        s.ManualStart(AbTest.abTestEntries, null);
        AbTest.GroupAssigned(s);
        var slots = s.saveData.testGroupValues;
        Assert.Equal("Designer_" + otherDesigner, slots[2]);
        Assert.Equal("NetRequired_Off", slots[6]);
        Assert.Equal(free[0], slots[0]); // the draws of the other tests are the seed's
        Assert.Equal(free[1], slots[1]);
        Assert.False(AbTest.isNetworkRequired);
        Assert.Equal(otherDesigner == "Ru241106" ? "WaveMasterData_wave_ru_241106" : "WaveMasterData_wave_easy_241125", AbTest.waveMasterFileName);

        // A group already stored is the player's: a preset does not change it at the next start.
        SystemService.presetTestGroups["Designer"] = "Short241122";
        // This service finds the record saved by the previous one, so the stored designer group
        // wins over the new preset.
        var again = NewService();
        again.ManualStart(AbTest.abTestEntries, null);
        Assert.Equal("Designer_" + otherDesigner, again.saveData.testGroupValues[2]);
    }

    [Fact]
    public void AssignedGroupsSurviveChangedEntriesAndARepairedRecordLoads()
    {
        // Zero is not kept for msaa or urpDpi: the start raises msaa to 1 and replaces urpDpi,
        // while the stored group must come through untouched.
        var record = new SystemService.SaveData { testGroupAssigned = true, msaa = 0, urpDpi = 0, testGroupValues = new() { "Training_V2" } };
        Prefs.SetString(SystemService.SaveKey, System.Text.Json.JsonSerializer.Serialize(record, SystemService.RecordJson));
        var s = NewService();
        // Still a candidate after the entries changed: kept, never redrawn.
        s.ManualStart(new[] { new SystemService.AbTestEntry(0, "Training", new[] { "Other", "V2" }) }, null);
        Assert.Equal("Training_V2", s.GetTestGroupRawValue(0));
        Assert.Equal(1, s.saveData.msaa);
        // The repaired default (250) is applied at once: a 96-dpi display renders at full density, 96 dpi.
        Assert.True(s.resolutionSettings.defaultUrpDpi > Screen.dpi);
        Assert.Equal(Screen.dpi, s.saveData.urpDpi);
    }

    [Fact]
    public void AnUnreadableRecordIsReplacedAndGroupsDrawnAgain()
    {
        // Text that is not valid JSON must not stop the start: the service goes on with a new
        // record, as on a first install.
        Prefs.SetString(SystemService.SaveKey, "{broken");
        var s = NewService();
        s.ManualStart(AbTest.abTestEntries, null);
        Assert.True(s.saveData.testGroupAssigned);
        Assert.Equal(7, s.saveData.testGroupValues.Count);
    }

    [Fact]
    public void AnEntryWithoutValuesLeavesItsSlotAndTheCallersDefault()
    {
        var s = NewService();
        // With no values there is nothing to draw, so the raw value is null and the typed getters
        // hand back the default passed in.
        s.ManualStart(new[] { new SystemService.AbTestEntry(2, "Empty", Array.Empty<string>()) }, null);
        Assert.Null(s.GetTestGroupRawValue(2));
        Assert.Equal("dflt", s.GetTestGroupStringValue(2, "Empty", "dflt"));
        Assert.Equal(9, s.GetTestGroupIntValue(2, "Empty", 9));
    }

    [Fact]
    public void ClocksStopAtTheMaximumFrameTimeAndAttributionReportsGoOnePerFrame()
    {
        var s = StartWithGroups("Training_V2");
        _host.Step(40); // the start routine waits for the ads SDK, then the pipeline delivers
        double before = s.saveData.totalPlayTime;
        float interstitialBefore = s.InterstitialTimer;
        // A 5 second frame, such as after a long stall, may add no more than Time.maximumDeltaTime
        // to either clock.
        s.FrameStep(5f);
        Assert.Equal(before + Time.maximumDeltaTime, s.saveData.totalPlayTime, 4);
        Assert.Equal(interstitialBefore + Time.maximumDeltaTime, s.InterstitialTimer, 4);

        // Only the third entry carries referrer data, so the queue mixes both kinds of report.
        for (int i = 0; i < 3; i++)
            s.adjust.AttributionList.Enqueue(new AdjustWrapper.AttributionInfo { Network = "n" + i, FbInstallReferrerParameters = i == 2 ? new FbInstallReferrerParameter() : null });
        var seen = new List<int>();
        // Four frames for three entries: one leaves per frame, and the last frame finds the queue
        // empty and must cope with that.
        for (int f = 0; f < 4; f++) { s.FrameStep(0.016f); seen.Add(s.adjust.AttributionList.Count); }
        Assert.Equal(new[] { 2, 1, 0, 0 }, seen);
        // The reports must go out in the order in which they were queued.
        Assert.Equal(new[] { "n0", "n1", "n2" }, s.adjust.recentEvents.Where(e => e.CustomName == "qb_attribution")
            .Select(e => e.Parameters.Single(p => p.CustomName == "attr_network").StringValue));
        Assert.Equal(12, SystemService.AttributionParams(new AdjustWrapper.AttributionInfo()).Count);
        // Referrer data adds ten parameters to the basic twelve, even when its own fields are
        // unset.
        Assert.Equal(22, SystemService.AttributionParams(new AdjustWrapper.AttributionInfo { FbInstallReferrerParameters = new() }).Count);
        // A missing cost is still sent, as the number 0, and the parameter is not left out.
        Assert.Equal(0d, SystemService.AttributionParams(new AdjustWrapper.AttributionInfo()).Single(p => p.CustomName == "attr_cost_amount").FloatValue);
    }

    [Fact]
    public void AnExceptionLoggedOnAWorkerThreadBecomesOneReportSentFromTheMainThread()
    {
        var s = StartWithGroups("Training_V2");
        _host.Step(40); // start routine (after the ads SDK): the pipeline now has its (never ready) analytics side
        int seen = s.adjust.eventsSeen;
        var t = new Thread(() => Log.Exception(new InvalidOperationException("boom")));
        // Join ensures that the exception has been logged before the queue is read.
        t.Start(); t.Join();
        // One logged exception must leave one entry, and it waits in the queue because no frame
        // has run since.
        Assert.Equal(1, s.analytics.PeekQueue().Count(e => e.CustomName == "qb_exception"));
        _host.Step();
        // The next frame, run on the test's thread, empties the queue and raises the attribution
        // side's count by one.
        Assert.Equal(0, s.analytics.queuedCount);
        Assert.Equal(seen + 1, s.adjust.eventsSeen);
    }

    [Fact]
    public void TextParametersAreCutTo99Characters()
    {
        var p = new Analytics.Param("x", new string('a', 150));
        Assert.Equal(99, p.StringValue.Length);
        // The cast selects the text overload for null, which is stored as an empty string.
        Assert.Equal("", new Analytics.Param("x", (string)null).StringValue);
    }

    [Theory]
    [InlineData("Training_V3")]          // not a candidate
    [InlineData("Designer_Short241122")] // another test's prefix
    [InlineData("")]
    public void AStoredGroupThatIsNoCandidateIsDrawnAgain(string stored)
    {
        var s = StartWithGroups(stored, "Weapon_WeaponMasterData", "Designer_", "", "", "", "NetRequired_Off");
        // Slot 0 must hold a real candidate again, while the valid values beside it stay as
        // stored.
        Assert.Contains(s.GetTestGroupRawValue(0), new[] { "Training_On_BatFail", "Training_V2" });
        Assert.Equal("Designer_", s.GetTestGroupRawValue(2)); // the empty designer value is a candidate and stays
        Assert.Equal("NetRequired_Off", s.GetTestGroupRawValue(6));
        Prefs.Reset();
        // Quotes around the value make it match a whole entry only. The empty case is compared
        // with an empty text instead, because the saved record rightly holds empty strings in
        // slots 3 to 5.
        Assert.DoesNotContain("\"" + stored + "\"", stored.Length > 0 ? Prefs.GetString(SystemService.SaveKey) : "");
    }
}
