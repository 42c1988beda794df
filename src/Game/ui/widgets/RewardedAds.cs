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
}

/// <summary>Where the reward buttons find the entry points. Until the platform services provide
/// theirs, a local fake that is ready at once and always rewards.</summary>
public static class RewardedAds
{
    public static IRewardedAdEntryPoints current { get; set; } = new ReadyAtOnceRewardedAdsFake();

    /// <summary>Whether the player owns the no-ads item (the save document's answer).</summary>
    public static Func<bool> ownsNoAds { get; set; } = OwnsNoAdsInSaveDocument;

    static bool OwnsNoAdsInSaveDocument() => UserDataEnvironment.userData?.isNoAds == true;

    public static void Reset()
    {
        current = new ReadyAtOnceRewardedAdsFake();
        ownsNoAds = OwnsNoAdsInSaveDocument;
    }
}

/// <summary>A stand-in with no ads network: an ad is always ready, "shows" for one frame and rewards.</summary>
public sealed class ReadyAtOnceRewardedAdsFake : IRewardedAdEntryPoints
{
    public int shown { get; private set; }
    public int loads { get; private set; }
    public bool RewardedReady => true;
    public bool LastRewardedReceived { get; private set; }

    public IEnumerator CoShowRewarded(string placement)
    {
        LastRewardedReceived = false;
        shown++;
        yield return null;
        LastRewardedReceived = true;
    }

    public void LoadRewarded() => loads++;
}
