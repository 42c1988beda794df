using System.Collections;
using Engine;
using Quibel.ZendrelUI;

namespace Game.Screens.Shop;

/// <summary>
/// The rewarded-ad entry points as the shop calls them. They run on the reward-button stand-in of the UI
/// framework until the platform services' ad flow takes its place; each is one delegate so it can be
/// swapped whole.
/// </summary>
public static class RewardedAdFlow
{
    // Without the root there is no ad service, so no ad is ready.
    public static Func<bool> rewardedReady = () => RewardedAds.current?.RewardedReady == true;

    /// <summary>Runs the ad for (reason, argument) and reports whether the reward was earned; a player who
    /// owns the no-ads item earns it at once.</summary>
    public static Func<string, string, Action<bool>, IEnumerator> coShowRewardIfNeeded = CoShowWithStandIn;

    /// <summary>No ad could be shown.</summary>
    public static Action playAdFailed = () => Log.Warning("Rewarded ad is not ready.");

    /// <summary>An offer was granted without an ad to a no-ads owner.</summary>
    public static Action playAdSkipped = () => Log.Info("Rewarded ad skipped for a no-ads owner.");

    public static bool RewardedReady => rewardedReady();
    public static IEnumerator CoShowRewardIfNeeded(string reason, string arg, Action<bool> rewardComplete) => coShowRewardIfNeeded(reason, arg, rewardComplete);
    public static void PlayAdFailed() => playAdFailed();
    public static void PlayAdSkipped() => playAdSkipped();

    static IEnumerator CoShowWithStandIn(string reason, string arg, Action<bool> rewardComplete)
    {
        if (RewardedAds.ownsNoAds())
        {
            rewardComplete?.Invoke(true);
            yield break;
        }
        var ads = RewardedAds.current;
        if (ads == null || !ads.RewardedReady)
        {
            rewardComplete?.Invoke(false);
            yield break;
        }
        yield return ads.CoShowRewarded(reason);
        ads.LoadRewarded();
        rewardComplete?.Invoke(ads.LastRewardedReceived);
    }

    public static void Reset()
    {
        rewardedReady = () => RewardedAds.current?.RewardedReady == true;
        coShowRewardIfNeeded = CoShowWithStandIn;
        playAdFailed = () => Log.Warning("Rewarded ad is not ready.");
        playAdSkipped = () => Log.Info("Rewarded ad skipped for a no-ads owner.");
    }
}
