using System.Collections;
using Engine;

namespace Quibel;

/// <summary>Error codes of the in-app review service; 0 is no error.</summary>
public enum ReviewErrorCode { NoError = 0, ErrorRequestingFlow = 1, ErrorLaunchingFlow = 2, PlayStoreNotFound = 3, NoConnection = 4 }

/// <summary>The platform's in-app review service: request a flow, then launch it; both answer later on the main thread.</summary>
public interface IReviewSdk
{
    void RequestReviewFlow(Action<object, ReviewErrorCode> onCompleted);
    void LaunchReviewFlow(object reviewInfo, Action<ReviewErrorCode> onCompleted);
}

/// <summary>Asks the platform's review service for its rating prompt, as a routine that ends with the flow.</summary>
public static class StoreReview
{
    /// <summary>Makes the review service of this build (the local prompt; tests set their own).</summary>
    public static Func<IReviewSdk> defaultSdk = () => new Quibel.Zendrel.LocalReviewPrompt();
    public static int requests { get; private set; }

    public static void RequestReview(MonoBehaviour component, Action<bool> onComplete)
        => component.StartCoroutine(CoRequestReview(onComplete));

    /// <summary>Runs the flow to its end, then tells <paramref name="onComplete"/> whether both steps succeeded.</summary>
    public static IEnumerator CoRequestReview(Action<bool> onComplete)
    {
        bool ok = false;
        yield return CoRequestReviewImpl(r => ok = r);
        onComplete?.Invoke(ok);
    }

    public static IEnumerator CoRequestReview() => CoRequestReviewImpl(null);

    static IEnumerator CoRequestReviewImpl(Action<bool> result)
    {
        requests++;
        IReviewSdk sdk;
        try { sdk = defaultSdk(); }
        catch (Exception e)
        {
            Log.Exception(e);
            result?.Invoke(false);
            yield break;
        }
        bool requested = false;
        object info = null;
        var requestError = ReviewErrorCode.NoError;
        Guard(() => sdk.RequestReviewFlow((i, err) => { info = i; requestError = err; requested = true; }),
              () => { requestError = ReviewErrorCode.ErrorRequestingFlow; requested = true; });
        while (!requested) yield return null;
        Log.Info("CoAndroidReview: RequestReviewFlow()");
        if (requestError != ReviewErrorCode.NoError)
        {
            Log.Error("RequestReviewFlow Error: " + requestError);
            result?.Invoke(false);
            yield break;
        }
        bool launched = false;
        var launchError = ReviewErrorCode.NoError;
        Guard(() => sdk.LaunchReviewFlow(info, err => { launchError = err; launched = true; }),
              () => { launchError = ReviewErrorCode.ErrorLaunchingFlow; launched = true; });
        Log.Info("CoAndroidReview: LauncheReviewFlow()");
        while (!launched) yield return null;
        if (launchError != ReviewErrorCode.NoError) Log.Error("LaunchReviewFlow Error: " + launchError);
        Log.Info("CoAndroidReview end : " + launchError);
        result?.Invoke(launchError == ReviewErrorCode.NoError);
    }

    static void Guard(Action call, Action onThrow)
    {
        try { call(); }
        catch (Exception e)
        {
            Log.Exception(e);
            onThrow();
        }
    }
}
