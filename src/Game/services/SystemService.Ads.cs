using System.Collections;
using Engine;

namespace Quibel.Zendrel;

/// <summary>The screens' entry points to ads: the interstitial flow, the rewarded flow and the two toasts.</summary>
public sealed partial class SystemService
{
    public bool RewardedReady => adService.RewardedReady;
    public bool InterstitialReady => adService.InterstitialReady;
    public bool LastRewardedReceived => adService.LastRewardedReceived;
    /// <summary>No rewarded ad is ready and none is on its way (its last load failed, offline, or none asked for).</summary>
    public bool RewardedUnavailable => !adService.RewardedReady && !adService.RewardedComing;

    /// <summary>Queues a rewarded load unless one is ready or out.</summary>
    public void LoadRewarded()
    {
        if (adService.RewardedReady || adService.RewardedLoading) return;
        adService.LoadRewarded();
    }

    public IEnumerator CoShowRewarded(string placement) => adService.CoShowRewarded(placement);

    /// <summary>
    /// Once the play time reaches the review threshold, the store review takes this run's place; otherwise an
    /// interstitial when at least interval seconds have passed since the last one shown.
    /// </summary>
    public IEnumerator CoTryShowInterstitial(float interval, string placement)
    {
        LastInterstitialShown = false;
        if (noConnectionWindow != null) yield return noConnectionWindow.CoTryShow();
        if (saveData != null && !saveData.reviewRequested && saveData.totalPlayTime >= reviewRequestTimeInSeconds)
        {
            Log.Info("StoreReview: " + saveData.totalPlayTime + " >= " + reviewRequestTimeInSeconds);
            // Asked once per installation, whatever the prompt answered: its errors are only logged.
            yield return Quibel.StoreReview.CoRequestReview();
            analytics?.AddEvent("qb_store_review", Array.Empty<Analytics.Param>());
            saveData.reviewRequested = true;
            Save();
            yield break;
        }
        if (interval > interstitialTimer) yield break;
        soundManager?.StopAll(false);
        yield return adService.CoShowInterstitial(placement);
        if (adService.LastAdShown)
        {
            LastInterstitialShown = true;
            interstitialTimer = 0f;
        }
    }

    /// <summary>
    /// Shows a rewarded ad under the reason when one is ready and calls back once with whether it rewarded;
    /// on success the reason is also sent as an event with args.
    /// </summary>
    public IEnumerator CoShowRewardIfNeeded(string reason, string args, Action<bool> rewardComplete)
    {
        if (!RewardedReady)
        {
            Log.Info("[Main.CoShowRewardIfNeeded] reward準備未完了");
            rewardComplete?.Invoke(false);
            yield break;
        }
        yield return CoShowRewarded(reason);
        LoadRewarded();
        if (LastRewardedReceived)
        {
            Log.Info("[Main.CoShowRewardIfNeeded] reward取得成功");
            rewardComplete?.Invoke(true);
            SendEvent(reason, args);
            yield break;
        }
        Log.Info("[Main.CoShowRewardIfNeeded] reward取得失敗");
        rewardComplete?.Invoke(false);
    }

    public void PlayAdFailed()
    {
        analytics?.AddEvent("qb_ad_failed", Array.Empty<Analytics.Param>());
        adService.PlayAdFailed();
    }

    public void PlayAdSkipped()
    {
        analytics?.AddEvent("qb_ad_skipped", Array.Empty<Analytics.Param>());
        adService.PlayAdSkipped();
    }

    /// <summary>The no-connection window; present only when the root asked for a connection check (none yet on the desktop).</summary>
    public INoConnectionWindow noConnectionWindow { get; set; }
}

/// <summary>The no-connection window as the interstitial flow waits on it.</summary>
public interface INoConnectionWindow
{
    IEnumerator CoTryShow();
}
