/*
 * Checks how SystemService turns a saved quality record into a render size and a render pipeline
 * asset, and how it moves that quality up or down from the measured frame time. Start sets the
 * display and the saved record, then runs ManualStart, which applies them; TryChangeResolution
 * later adjusts the quality and stores a changed record in Prefs. Quality here is made of dpi,
 * multisample count and shadow cascades. The test-group state is static and is reset before and
 * after each test.
 */
using Engine;
using Engine.Backends.Headless;
using Game.AppRoot;
using Quibel.Zendrel;

namespace Game.Tests.Services;

public class ResolutionTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    public ResolutionTests() => AbTest.ResetForTests();
    public void Dispose() { AbTest.ResetForTests(); _log.Dispose(); _host.Dispose(); }

    /// <summary>
    /// Display and record come first because start-up reads them. before runs once the component
    /// exists but ahead of ManualStart, which is the moment to change its settings; with a null
    /// record nothing is written to Prefs.
    /// </summary>
    static SystemService Start(int w, int h, float dpi, int hz = 60, SystemService.SaveData record = null, Action<SystemService> before = null)
    {
        Screen.SetDisplay(new DisplayProfile { width = w, height = h, dpi = dpi, refreshRate = hz });
        if (record != null) Prefs.SetString(SystemService.SaveKey, System.Text.Json.JsonSerializer.Serialize(record, SystemService.RecordJson));
        var s = new GameObject("system").AddComponent<SystemService>();
        s.adService = new AdService(new ScriptedAdsSdk { IsInitialized = true });
        before?.Invoke(s);
        s.ManualStart(AbTest.abTestEntries, null);
        return s;
    }

    static SystemService.SaveData Record(float dpi, int msaa = 1, bool cascade = false, float prevFps = 0, float prevDpi = 0)
        => new() { testGroupAssigned = true, testGroupValues = new() { "Training_V2" }, urpDpi = dpi, msaa = msaa, shadowCascadeEnabled = cascade, prevFps = prevFps, prevUrpDpi = prevDpi };

    /// <summary>
    /// The scale is asked dpi over screen dpi, raised where needed until the shorter side has 480
    /// pixels; both sides are then rounded up to multiples of 4. Second row: 200 / 320 gives 450
    /// pixels, so the scale becomes 480 / 720, the long side of 853.3 becomes 856, and the dpi
    /// reached is 320 x 2/3 = 213.33, which leaves out the rounding to 4.
    /// </summary>
    public static TheoryData<int, int, float, float, int, int, float> Screens => new()
    {
        // display w, h, dpi; asked dpi; render w, h; dpi reached
        { 1080, 2400, 400f, 250f, 676, 1500, 250f },   // scale 0.625; 675 rounds up to a multiple of 4
        { 720, 1280, 320f, 200f, 480, 856, 213.33f },  // 450 wide is raised to the 480 minimum
        { 2400, 1080, 400f, 100f, 1068, 480, 177.78f }, // landscape: the height is held to 480
        { 1080, 1920, 96f, 250f, 1080, 1920, 96f },    // above the screen's own density: scale 1
    };

    [Theory, MemberData(nameof(Screens))]
    public void The_render_size_follows_the_dpi_through_the_diagonal_with_a_480_shorter_side(int w, int h, float dpi, float asked, int rw, int rh, float reached)
    {
        var s = Start(w, h, dpi, record: Record(asked));
        Assert.Equal((rw, rh), (Screen.renderWidth, Screen.renderHeight));
        Assert.Equal(reached, s.saveData.urpDpi, 0.01f);
        Assert.True(Screen.fullScreen);
        Assert.Equal(1f, GraphicsSettings.renderPipelineAsset.renderScale);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 4)]
    [InlineData(4, 4)]
    [InlineData(5, 8)]
    [InlineData(675, 676)]
    [InlineData(854, 856)]
    public void RoundUp4_is_the_next_multiple_of_four(int x, int expected) => Assert.Equal(expected, SystemService.RoundUp4(x));

    public static TheoryData<int[], float, int> Choices => new()
    {
        // shadow-map resolutions, longest side, index chosen
        { new[] { 1024, 2048, 4096 }, 1500f, 1 },
        { new[] { 4096, 2048, 1024 }, 1000f, 2 },
        { new[] { 2048, 1024, 1024 }, 900f, 1 },      // the first of equal candidates
        { new[] { 1024, 2048 }, 2048f, -1 },           // strictly greater only: none, so the largest
        { new[] { 512, 2048, 2048 }, 3000f, -1 },
    };

    [Theory, MemberData(nameof(Choices))]
    public void The_quality_set_is_the_smallest_shadow_map_above_the_longest_side(int[] resolutions, float longest, int index)
    {
        var assets = resolutions.Select((r, i) => new RenderPipelineAsset("a" + i, r)).ToArray();
        Assert.Equal(index, SystemService.ChooseAsset(assets, longest, out var chosen));
        // With index -1 an asset is still handed out: the first one with the largest shadow map.
        // Comparing by reference tells assets of equal resolution apart, so a tie must go to the
        // earlier one.
        var expected = index >= 0 ? assets[index] : assets.First(a => a.mainLightShadowmapResolution == resolutions.Max());
        Assert.Same(expected, chosen);
    }

    [Fact]
    public void Applying_writes_msaa_cascades_and_shadow_distance_to_the_chosen_set()
    {
        var s = Start(1080, 2400, 400f, record: Record(250f, msaa: 3, cascade: true));
        var asset = GraphicsSettings.renderPipelineAsset;
        Assert.Equal(2048, asset.mainLightShadowmapResolution); // longest side 1500
        Assert.Equal(1, asset.msaaSampleCount);                 // 3 is no multisample count
        Assert.Equal(2, asset.shadowCascadeCount);
        Assert.Equal(256f, asset.shadowDistance);
        s.SetShadowDistanceOverride(30f);
        Assert.Equal(30f, asset.shadowDistance);
        s.ClearShadowDistanceOverride();
        Assert.Equal(256f, asset.shadowDistance);
    }

    [Fact]
    public void An_empty_quality_list_logs_and_start_up_goes_on_at_the_current_resolution()
    {
        // The list is emptied before ManualStart, so no asset can be chosen: the render size stays
        // at the display's own, while the record keeps the 250 dpi it asked for.
        var s = Start(1080, 2400, 400f, record: Record(250f), before: x => x.resolutionSettings.urpAssets = Array.Empty<RenderPipelineAsset>());
        Assert.True(_log.Has(LogType.Error, "解像度がありえない: "));
        Assert.Equal((1080, 2400), (Screen.renderWidth, Screen.renderHeight));
        Assert.Equal(250f, s.saveData.urpDpi);
        Assert.True(s.started);
        Assert.NotNull(s.analytics); // the rest of start-up ran
        s.TryChangeResolution(1000.0 / 60); // nor does a quality step stop
        Assert.Equal(250f, s.saveData.urpDpi);
    }

    /// <summary>
    /// One call changes at most one setting. Dpi rises by a tenth (200 to 220) until it is at the
    /// screen's 400, then multisampling doubles up to 4, then cascades come on if the settings
    /// allow them; the last row has nothing left to raise.
    /// </summary>
    public static TheoryData<float, int, bool, bool, float, int, bool> UpSteps => new()
    {
        // dpi, msaa, cascades, cascades allowed -> dpi, msaa, cascades
        { 200f, 1, false, true, 220f, 1, false },
        { 400f, 1, false, true, 400f, 2, false },
        { 400f, 2, false, true, 400f, 4, false },
        { 400f, 4, false, true, 400f, 4, true },
        { 400f, 4, false, false, 400f, 4, false },
    };

    [Theory, MemberData(nameof(UpSteps))]
    public void One_step_up_raises_dpi_then_msaa_then_cascades(float dpi, int msaa, bool cascade, bool allowed, float eDpi, int eMsaa, bool eCascade)
    {
        var s = Start(1080, 2400, 400f, before: x => x.resolutionSettings.shadowCascadeEnabled = allowed);
        s.UpResolution(ref dpi, ref msaa, ref cascade);
        Assert.Equal((eDpi, eMsaa, eCascade), (dpi, msaa, cascade));
    }

    /// <summary>
    /// The way up in reverse: cascades go first, multisampling halves down to 1, and only then does
    /// dpi lose a tenth, from 400 to 360.
    /// </summary>
    public static TheoryData<float, int, bool, float, int, bool> DownSteps => new()
    {
        { 400f, 4, true, 400f, 4, false },
        { 400f, 4, false, 400f, 2, false },
        { 400f, 2, false, 400f, 1, false },
        { 400f, 1, false, 360f, 1, false },
    };

    [Theory, MemberData(nameof(DownSteps))]
    public void One_step_down_drops_cascades_then_msaa_then_dpi(float dpi, int msaa, bool cascade, float eDpi, int eMsaa, bool eCascade)
    {
        var s = Start(1080, 2400, 400f);
        s.DownResolution(ref dpi, ref msaa, ref cascade);
        Assert.Equal((eDpi, eMsaa, eCascade), (dpi, msaa, cascade));
    }

    /// <summary>
    /// The display runs at 60 Hz. First row: 200 rises to 220, still below 400 / 1.414 = 283, so a
    /// second step gives 242. Third row: 200 x 0.9 x 0.9 = 162. In the second row the raise from
    /// 180 to 200 is taken back; in the fourth the rate fell from 45 to 40 although dpi had dropped
    /// from 220, so 220 returns.
    /// </summary>
    public static TheoryData<string, float, float, float, float, int> FrameRateSteps => new()
    {
        // case, frames per second, stored dpi, prevFps, prevUrpDpi -> expected dpi (msaa stays 1)
        { "55 fps is at least 54: up, and again while below the screen's dpi / sqrt 2", 55f, 200f, 0f, 0f, 242 },
        { "30 fps after a raise, expecting 32, below prevFps 50: one step down", 30f, 200f, 50f, 180f, 180 },
        { "20 fps (below 24) with no change: two steps down", 20f, 200f, 0f, 0f, 162 },
        { "a lowering that did not pay off is undone", 40f, 200f, 45f, 220f, 220 },
    };

    [Theory, MemberData(nameof(FrameRateSteps))]
    public void The_quality_step_follows_the_frame_rate(string name, float fps, float dpi, float prevFps, float prevDpi, int expectedDpi)
    {
        _ = name;
        // A 1600 x 2800 display of 400 dpi: render sizes stay above the 480 minimum for these dpi values.
        var s = Start(1600, 2800, 400f, record: Record(dpi, prevFps: prevFps, prevDpi: prevDpi));
        s.TryChangeResolution(1000.0 / fps);
        Assert.Equal(expectedDpi, (int)MathF.Round(s.saveData.urpDpi));
        // The measured rate and the dpi from before the step are kept, because the next call
        // compares against them to judge whether this step paid off.
        Assert.Equal(fps, s.saveData.prevFps, 0.01f);
        Assert.Equal(dpi, s.saveData.prevUrpDpi, 0.01f);
        Assert.Contains("\"urpDpi\":" + s.saveData.urpDpi.ToString(System.Globalization.CultureInfo.InvariantCulture), Prefs.GetString(SystemService.SaveKey));
    }

    [Fact]
    public void A_step_past_the_screens_dpi_is_applied_at_full_size_and_stored_as_the_screens_dpi_then_msaa_doubles()
    {
        var s = Start(1080, 2400, 400f, record: Record(390f));
        Assert.Equal(390f, s.saveData.urpDpi, 0.01f);
        // 390 x 1.1 = 429 passes the screen's 400, so 400 is stored. As 390 is already above 400 /
        // 1.414 = 283, no second step follows, and multisampling waits for the next call.
        s.TryChangeResolution(1000.0 / 60);
        Assert.Equal((1080, 2400), (Screen.renderWidth, Screen.renderHeight));
        Assert.Equal(400f, s.saveData.urpDpi);
        Assert.Equal(1, s.saveData.msaa);
        s.TryChangeResolution(1000.0 / 60);
        Assert.Equal(2, s.saveData.msaa);
        Assert.True(_log.Has(LogType.Info, "TryChangeReso: fps=60.00 dpi: 400 -> 400 aa: 1 -> 2 shadow: False -> False"));
    }

    [Fact]
    public void Without_cascades_allowed_a_step_up_at_full_quality_changes_and_saves_nothing()
    {
        // 400 dpi asked of a 300-dpi display is stored as 300: full density, so the dpi cannot rise.
        var s = Start(1080, 2400, 300f, record: Record(400f, msaa: 4));
        Assert.Equal(300f, s.saveData.urpDpi);
        // Start-up has already run, so with the key removed, a save made by the step below would
        // show as the key coming back.
        Prefs.DeleteKey(SystemService.SaveKey);
        s.TryChangeResolution(1000.0 / 60);
        Assert.False(Prefs.HasKey(SystemService.SaveKey));
        Assert.Equal((300f, 4, false), (s.saveData.urpDpi, s.saveData.msaa, s.saveData.shadowCascadeEnabled));
        Assert.Equal(60f, s.saveData.prevFps, 0.01f); // remembered in memory only
    }

    [Fact]
    public void No_frames_counted_skips_the_step()
    {
        var s = Start(1080, 2400, 400f, record: Record(250f));
        // Zero milliseconds per frame gives no usable rate; the call leaves prevFps at the
        // record's 0.
        s.TryChangeResolution(0);
        Assert.Equal(0f, s.saveData.prevFps);
        Assert.False(_log.Has(LogType.Info, "TryChangeResolution"));
    }
}
