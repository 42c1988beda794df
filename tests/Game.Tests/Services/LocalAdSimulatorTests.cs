/*
 * Runs LocalAdSimulator on simulated time: the seconds passed to Step are what move the start
 * delay, the load latency and the overlay's countdown. Started takes a simulator through key,
 * Initialize and delay, after which a test loads an ad, steps, shows it and checks the events and
 * the overlay. The constructor gives the host a temporary data folder, where the settings file is
 * looked up, and loads the string table that the overlay's texts come from. The string table and
 * the reachability probe are static, so Dispose puts them back.
 */
using Engine;
using Engine.Backends.Headless;
using Quibel.Zendrel;

namespace Game.Tests.Services;

/// <summary>The desktop's local ads SDK: start delay, fill, offline, the overlay and its rules.</summary>
public sealed class LocalAdSimulatorTests : IDisposable
{
    readonly HeadlessHost _host;
    readonly string _dir = Directory.CreateTempSubdirectory("ads").FullName;

    public LocalAdSimulatorTests()
    {
        _host = new HeadlessHost(_dir);
        // The overlay's texts are the string table's, as in the game.
        Localization.LocalizationUtil.Initialize(Localization.StringTable.FromResources());
    }

    public void Dispose()
    {
        Localization.LocalizationUtil.Reset();
        App.reachabilityProbe = () => NetworkReachability.ReachableViaLocalAreaNetwork;
        // The host was given the folder as its data directory, so it is shut down before the
        // folder is deleted.
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    static LocalAdSimulator Started(LocalAdSimulator.Settings s)
    {
        var sim = new LocalAdSimulator(s);
        sim.SetSdkKey("key");
        sim.Initialize();
        // The extra 0.01 s carries the clock past the delay, which also works when the delay is 0.
        sim.Step(s.initializeDelaySeconds + 0.01f);
        Assert.True(sim.IsInitialized);
        return sim;
    }

    [Fact]
    public void Settings_come_from_the_data_folder_with_defaults_for_a_missing_or_broken_file()
    {
        var defaults = (LocalAdSimulator)LocalAdSimulator.FromDataFolder();
        Assert.Equal(1f, defaults.settings.fillRate);
        // Only two values are written, so the interstitial length has to keep its default.
        File.WriteAllText(Path.Combine(_dir, LocalAdSimulator.SettingsFileName), "{\"fillRate\": 0.25, \"rewardedSeconds\": 4}");
        var custom = (LocalAdSimulator)LocalAdSimulator.FromDataFolder();
        Assert.Equal(0.25f, custom.settings.fillRate);
        Assert.Equal(4f, custom.settings.rewardedSeconds);
        Assert.Equal(defaults.settings.interstitialSeconds, custom.settings.interstitialSeconds);
        File.WriteAllText(Path.Combine(_dir, LocalAdSimulator.SettingsFileName), "{fill");
        // Capturing starts just before the broken file is read, so the warning can only come from
        // that read.
        using var log = new LogCapture();
        Assert.Equal(1f, ((LocalAdSimulator)LocalAdSimulator.FromDataFolder()).settings.fillRate);
        Assert.True(log.Has(LogType.Warning, "unreadable"));
    }

    [Fact]
    public void It_initialises_after_its_delay_and_fills_after_the_latency()
    {
        var sim = new LocalAdSimulator(new() { initializeDelaySeconds = 1f, loadLatencySeconds = 2f });
        sim.SetSdkKey("key");
        sim.Initialize();
        sim.Step(0.9f);
        Assert.False(sim.IsInitialized);
        sim.Step(0.2f);
        Assert.True(sim.IsInitialized);
        sim.LoadRewarded("r");
        // 1.9 s is just short of the 2 s latency, and the next step brings the total to 2.1 s.
        // Readiness is kept per ad type, so the same unit id stays unready as an interstitial.
        sim.Step(1.9f);
        Assert.False(sim.IsRewardedReady("r"));
        sim.Step(0.2f);
        Assert.True(sim.IsRewardedReady("r"));
        Assert.False(sim.IsInterstitialReady("r"));
    }

    [Theory]
    [InlineData(0f, false)]
    [InlineData(1f, true)]
    public void Offline_or_unfilled_loads_fail(float fillRate, bool offline)
    {
        var sim = Started(new() { fillRate = offline ? 1f : fillRate, loadLatencySeconds = 1f });
        // The probe changes only after Started, so initialisation runs online and just the load
        // sees the missing connection.
        if (offline) App.reachabilityProbe = () => NetworkReachability.NotReachable;
        var failed = new List<string>();
        sim.InterstitialLoadFailed += failed.Add;
        sim.LoadInterstitial("i");
        sim.Step(0.01f);
        Assert.Equal(offline ? 1 : 0, failed.Count); // offline fails at once
        sim.Step(1f);
        // An unfilled load fails once its 1 s latency has passed. The offline load failed earlier,
        // and the single entry shows that it is not reported a second time.
        Assert.Single(failed);
        Assert.False(sim.IsInterstitialReady("i"));
    }

    [Fact]
    public void A_rewarded_ad_rewards_only_when_watched_to_the_end()
    {
        var sim = Started(new() { rewardedSeconds = 4f, closeEnabledAfterSeconds = 2f, loadLatencySeconds = 0f });
        int rewards = 0, hidden = 0, revenue = 0;
        sim.RewardedReceivedReward += (_, _) => rewards++;
        sim.RewardedHidden += (_, _) => hidden++;
        sim.RewardedRevenuePaid += (_, _) => revenue++;

        sim.LoadRewarded("r");
        sim.Step(0.01f);
        sim.ShowRewarded("r", "revive_reward");
        var overlay = sim.overlay;
        Assert.True(overlay.showing);
        Assert.Equal("revive_reward", overlay.placement.text);
        // Revenue is reported as soon as the ad is shown, whether or not it is watched to the end.
        Assert.Equal(1, revenue);
        overlay.OnClose(); // locked for the first seconds
        Assert.True(overlay.showing);
        // After 2.5 s the close button is free, since it unlocks at 2 s, but the 4 s ad is not
        // over. Closing now raises the hidden event without a reward.
        sim.Step(2.5f);
        Assert.True(overlay.closeButton.interactable);
        overlay.OnClose(); // skipped: closes without the reward
        Assert.Equal((0, 1), (rewards, hidden));

        // The first ad was used up by showing it, so a second load is needed. The same overlay
        // object serves both ads, which is why the earlier variable is still valid.
        sim.LoadRewarded("r");
        sim.Step(0.01f);
        sim.ShowRewarded("r", "x2_reward");
        sim.Step(4.1f);
        Assert.Equal(1, rewards);
        Assert.StartsWith("Reward granted", overlay.countdown.text);
        overlay.OnClose();
        Assert.Equal(2, hidden);
        Assert.False(overlay.showing);
    }

    [Fact]
    public void Showing_an_ad_that_is_not_loaded_fails_to_display()
    {
        var sim = Started(new());
        int failed = 0;
        sim.InterstitialDisplayFailed += (_, _) => failed++;
        sim.ShowInterstitial("i", "home");
        Assert.Equal(1, failed);
        // The overlay is created when an ad is first displayed, so a refused show leaves it null.
        Assert.Null(sim.overlay);
    }
}
