/*
 * Starts the launch scene with the network clock required and checks that it does not route onward
 * and that the shortfall message names that clock.
 */
using Engine;
using Game.AppRoot;
using Game.Screens.Home;
using Quibel.Zendrel;

namespace Game.Tests.Outgame;

public class AutoplayOutcomeTests : IDisposable
{
    readonly HomeFixture _f = new();
    public void Dispose() => _f.Dispose();

    [Fact]
    public void ARunHeldAtTheLoadingGaugeByTheNetworkClockSaysSo()
    {
        TestGroups.Preset(netRequired: true);
        SceneManager.LoadScene(nameof(LaunchScene));
        // Eight seconds at 60 frames each are the 480 frames passed to Shortfall.
        _f.StepSeconds(8);
        Assert.False(EngineObject.FindFirstObjectByType<LaunchScene>().routed);
        var said = AutoplayOutcome.Shortfall(0, 1, 480);
        Assert.StartsWith("No battle was played in 480 frames: ", said);
        Assert.True(said.Contains("network clock"), said);
    }
}
