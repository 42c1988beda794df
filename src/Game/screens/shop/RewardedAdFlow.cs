using System.Collections;
using Engine;
using Game.AppRoot;
using Quibel.Zendrel;
using Quibel.ZendrelUI;

namespace Game.Screens.Shop;

/// <summary>
/// The rewarded-ad entry points as the shop calls them: the system service's when the root runs, else the
/// reward buttons' entry points (no root: no ad is ready). Each is one delegate so it can be swapped whole.
/// </summary>
public static class RewardedAdFlow
{
    /// <summary>The system service whose flows the shop uses; none without the root.</summary>
    public static Func<SystemService> systemService = RootSystemService;

    public static Func<bool> rewardedReady = IsRewardedReady;

    /// <summary>Runs the ad for (reason, argument) and reports whether the reward was earned.</summary>
    public static Func<string, string, Action<bool>, IEnumerator> coShowRewardIfNeeded = CoShow;

    /// <summary>No ad could be shown.</summary>
    public static Action playAdFailed = ReportAdFailed;

    /// <summary>An offer was granted without an ad to a no-ads owner.</summary>
    public static Action playAdSkipped = ReportAdSkipped;

    public static bool RewardedReady => rewardedReady();
    public static IEnumerator CoShowRewardIfNeeded(string reason, string arg, Action<bool> rewardComplete) => coShowRewardIfNeeded(reason, arg, rewardComplete);
    public static void PlayAdFailed() => playAdFailed();
    public static void PlayAdSkipped() => playAdSkipped();

    static SystemService RootSystemService() => AppService.instanceExists ? AppService.instance._systemService : null;

    static bool IsRewardedReady() => systemService() is { } system ? system.RewardedReady : RewardedAds.current?.RewardedReady == true;

    static IEnumerator CoShow(string reason, string arg, Action<bool> rewardComplete)
    {
        if (systemService() is { } system) return system.CoShowRewardIfNeeded(reason, arg, rewardComplete);
        return CoShowWithEntryPoints(reason, rewardComplete);
    }

    // Without the system service: the reward buttons' entry points; a no-ads owner earns at once.
    static IEnumerator CoShowWithEntryPoints(string reason, Action<bool> rewardComplete)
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

    static void ReportAdFailed()
    {
        if (systemService() is { } system) system.PlayAdFailed();
        else Log.Warning("Rewarded ad is not ready.");
    }

    static void ReportAdSkipped()
    {
        if (systemService() is { } system) system.PlayAdSkipped();
        else Log.Info("Rewarded ad skipped for a no-ads owner.");
    }

    public static void Reset()
    {
        systemService = RootSystemService;
        rewardedReady = IsRewardedReady;
        coShowRewardIfNeeded = CoShow;
        playAdFailed = ReportAdFailed;
        playAdSkipped = ReportAdSkipped;
    }
}
