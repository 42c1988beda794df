using System.Collections;
using Quibel.ZendrelUI.Data;

namespace Quibel.ZendrelUI;

/// <summary>The rewarded-ad entry points of the platform services, as the reward buttons use them.</summary>
public interface IRewardedAdEntryPoints
{
    bool RewardedReady { get; }
    /// <summary>Shows a rewarded ad of the placement; runs until it has closed.</summary>
    IEnumerator CoShowRewarded(string placement);
    /// <summary>Asks for the next rewarded ad.</summary>
    void LoadRewarded();
    /// <summary>Whether the last ad shown granted its reward.</summary>
    bool LastRewardedReceived { get; }
    /// <summary>Tells the player that no ad could be shown (the failure toast).</summary>
    void PlayAdFailed();
}

/// <summary>Where the reward buttons find the entry points: the running system service unless a test sets its own.</summary>
public static class RewardedAds
{
    static IRewardedAdEntryPoints _current;

    /// <summary>None before the application root has started.</summary>
    public static IRewardedAdEntryPoints current
    {
        get => _current ?? (Game.AppRoot.AppService.instanceExists ? Game.AppRoot.AppService.systemService : null);
        set => _current = value;
    }

    /// <summary>Whether the player owns the no-ads item (the save document's answer).</summary>
    public static Func<bool> ownsNoAds { get; set; } = OwnsNoAdsInSaveDocument;

    static bool OwnsNoAdsInSaveDocument() => UserDataEnvironment.userData?.isNoAds == true;

    public static void Reset()
    {
        _current = null;
        ownsNoAds = OwnsNoAdsInSaveDocument;
        AdWaitMark.Reset();
    }
}
