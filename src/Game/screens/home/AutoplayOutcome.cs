using Engine;
using Game.AppRoot;
using Quibel.Vantrel;

namespace Game.Screens.Home;

/// <summary>Why a scripted run ended before it had played the battles it was asked for.</summary>
public static class AutoplayOutcome
{
    /// <summary>One sentence for the console: how far the run got and where the game stood when it ended.</summary>
    /// <param name="quitReason">why the game quit when it was not the frame limit (a signal, the window closed)</param>
    public static string Shortfall(int played, int asked, int frames, string quitReason = null)
    {
        string count = played == 0 ? "No battle was played" : $"Only {played} of {asked} battles were played";
        if (quitReason != null)
            return $"{count}: the game was asked to quit ({quitReason}) after {frames} frames, while {WhereItStood(framesRanOut: false)}.";
        return $"{count} in {frames} frames: {WhereItStood(framesRanOut: true)}.";
    }

    static string WhereItStood(bool framesRanOut)
    {
        var launch = EngineObject.FindFirstObjectByType<LaunchScene>();
        bool launching = launch != null && !launch.routed && !launch.blocked;
        if (launching && AbTest.isNetworkRequired && !NetworkTime.Ready)
            return "the launch is waiting at the loading gauge for the network clock (A/B group NetRequired_On needs an answer from the clock server)";
        if (!AppService.instanceExists || !AppService.initialized)
            return "the game was still starting up";
        if (launch != null && launch.blocked)
            return "the launch is held by the version-up popup (remote configuration asks for a newer version)";
        if (launching) return "the launch had not opened the first screen yet";
        var view = AppService.viewController.GetCurrentViewType();
        return view == null ? "no screen was open" : $"the game was on the {view.Name} screen" + (framesRanOut ? " (a longer --frames may let it finish)" : "");
    }
}
