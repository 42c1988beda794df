using System.Collections;
using Engine;

namespace Quibel.Zendrel;

/// <summary>The analytics SDK's installations service: answers the installation id, or an error, on the main thread.</summary>
public interface IInstallationsSdk
{
    void GetIdAsync(Action<string, Exception> onCompleted);
}

/// <summary>
/// Obtains the installation id once the analytics SDK is ready and keeps it for this process (the home
/// screen shows it). It is never written to the log in the clear.
/// </summary>
public sealed class UserIdentifyService
{
    /// <summary>Makes the installations service of this build (the local one; tests set their own).</summary>
    public static Func<IInstallationsSdk> defaultSdk = () => new LocalInstallations();

    readonly Func<bool> _sdkReady;
    readonly IInstallationsSdk _givenSdk;
    IInstallationsSdk _sdk;
    bool _initializeStarted;

    public string firebaseInstallationsId { get; private set; }
    /// <summary>The id, or the empty text while unknown.</summary>
    public string installationId => firebaseInstallationsId ?? "";
    public bool initialized { get; private set; }

    public UserIdentifyService(Func<bool> sdkReady = null, IInstallationsSdk sdk = null)
    {
        _sdkReady = sdkReady ?? (() => false);
        _givenSdk = sdk;
    }

    public IEnumerator Initialize()
    {
        if (_initializeStarted) yield break;
        _initializeStarted = true;
        while (!_sdkReady()) yield return null;
        initialized = true;
        _ = FetchAndApplyAsync();
    }

    public Task FetchAndApplyAsync()
    {
        if (!string.IsNullOrEmpty(firebaseInstallationsId)) return Task.CompletedTask;
        var done = new TaskCompletionSource();
        try
        {
            _sdk ??= _givenSdk ?? defaultSdk();
            _sdk.GetIdAsync((id, error) =>
            {
                if (error != null || string.IsNullOrEmpty(id))
                    Log.Warning(string.Format("Get Installations ID failed: {0}", error?.Message ?? "no id"));
                else
                {
                    firebaseInstallationsId = id;
                    Log.Info("Get Installations ID successfully: " + Mask.Id(id));
                }
                done.TrySetResult();
            });
        }
        catch (Exception e)
        {
            Log.Warning(string.Format("Get Installations ID failed: {0}", e.Message));
            done.TrySetResult();
        }
        return done.Task;
    }
}
