namespace Quibel.Zendrel;

/// <summary>
/// The desktop's installations service: a random id made once and kept in "installation_id.txt" in the
/// data folder; it answers on a later frame, as the real service answers asynchronously.
/// </summary>
public sealed class LocalInstallations : IInstallationsSdk
{
    public const string FileName = "installation_id.txt";

    public void GetIdAsync(Action<string, Exception> onCompleted)
        => LocalPlatform.After(0.05f, () => onCompleted(LocalPlatform.ReadOrCreateId(FileName), null));
}
