using System.Runtime.CompilerServices;
using Engine;
using Quibel.Zendrel;

namespace Game.Tests.Services;

/// <summary>
/// Every engine world of the tests starts with in-memory platform SDKs: analytics reports itself
/// unavailable at once (events drain to attribution), attribution and review answer in memory, and
/// notifications stay in memory. Tests that need others set them after creating their host.
/// </summary>
static class PlatformSdkDefaults
{
    [ModuleInitializer]
    internal static void Install()
    {
        Apply();
        EngineSystems.Register("test-platform-sdks", FramePhase.FrameStart, null, Apply);
    }

    static void Apply()
    {
        FirebaseWrapper.defaultSdk = () => new ScriptedAnalyticsSdk { answerAtOnce = DependencyStatus.UnavailableOther };
        AdjustWrapper.defaultSdk = () => new ScriptedAttributionSdk();
        Quibel.StoreReview.defaultSdk = () => new ScriptedReviewSdk();
        UserIdentifyService.defaultSdk = () => new ScriptedInstallations();
        MobileNotification.defaultCenter = () => new LocalNotificationCenter(null, _ => { });
    }
}
