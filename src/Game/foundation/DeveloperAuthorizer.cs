using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Quibel.Vantrel;

/// <summary>
/// Decides whether the debug menu may open: the game opens the authorizer application with a random token;
/// that application answers through the game's deep link with the token's HMAC signature within 60 s.
/// Once accepted, the gate stays open for the process.
/// </summary>
public sealed class DeveloperAuthorizer
{
    public const string urlSchemePrefix = "qbchcdev";
    public const string AssetName = "foundation/DeveloperAuthorizer";
    public const string TokenChars = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789";
    const int TokenLength = 16;
    const float AnswerWindow = 60f;

    /// <summary>The game's own deep-link scheme, known to the authorizer application (set in the asset).</summary>
    public string urlScheme = urlSchemePrefix;

    Action onAuthorized;
    string token;
    float startTime;
    bool authorized;

    public static string authorizerAppUrlScheme => FoundationSettings.AuthorizerAppUrlScheme;

    public bool Authorized => authorized || App.isEditor;

    /// <summary>The gate as set in its asset; the bare prefix scheme when the asset is missing or unreadable.</summary>
    public static DeveloperAuthorizer Load(string assetName = AssetName)
    {
        var text = Resources.Load<TextAsset>(assetName);
        DeveloperAuthorizer gate = null;
        if (text != null)
        {
            try { gate = JsonObjectSerializer.FromJson<DeveloperAuthorizer>(text.text); }
            catch (Exception e) { Log.Exception(e); }
        }
        if (gate == null) Log.Error($"[DeveloperAuthorizer] asset '{assetName}' is missing or unreadable");
        gate ??= new DeveloperAuthorizer();
        gate.Validate();
        return gate;
    }

    public void Authorize(Action onAuthorized)
    {
        if (Authorized)
        {
            onAuthorized?.Invoke();
            return;
        }
        this.onAuthorized = onAuthorized;
        App.deepLinkActivated -= OnDeepLinkActivated;
        App.deepLinkActivated += OnDeepLinkActivated;
        token = GenerateSecureRandomText(TokenLength, TokenChars);
        startTime = Time.realtimeSinceStartup;
        App.OpenAppURL(authorizerAppUrlScheme + "://" + urlScheme + "/" + token);
    }

    /// <summary>Characters drawn from the shared gameplay generator: not for anything secret.</summary>
    public static string GenerateRandomText(int length, string chars)
    {
        var sb = new StringBuilder(length);
        for (int i = 0; i < length; i++) sb.Append(chars[SharedRandom.Range(0, chars.Length)]);
        return sb.ToString();
    }

    /// <summary>Characters from the cryptographic generator, for tokens an outsider must not guess.</summary>
    public static string GenerateSecureRandomText(int length, string chars)
        => new(RandomNumberGenerator.GetItems<char>(chars, length));

    /// <summary>Base64 of HMAC-SHA256 over the token's UTF-8 bytes, keyed with the signature key.</summary>
    public static string GenerateSignature(string token)
        => Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(FoundationSettings.DeveloperSignatureKey),
                                                      Encoding.UTF8.GetBytes(token)));

    /// <summary>
    /// Expects exactly urlScheme "://" and the signature, percent-encoded or not, with nothing after it. Any
    /// deep link ends the wait.
    /// </summary>
    public void OnDeepLinkActivated(string url)
    {
        App.deepLinkActivated -= OnDeepLinkActivated;
        if (url == null || !url.StartsWith(urlScheme, StringComparison.Ordinal)) return;
        int colon = url.IndexOf(':');
        if (colon >= 0 && colon != urlScheme.Length) return; // another scheme that merely begins with ours
        if (Time.realtimeSinceStartup > startTime + AnswerWindow)
        {
            Log.Info("Expired");
            return;
        }
        bool framed = string.CompareOrdinal(url, urlScheme.Length, "://", 0, 3) == 0;
        if (!framed || token == null || !SignatureMatches(url.Substring(urlScheme.Length + 3)))
        {
            Log.Info("Invalid Signature");
            return;
        }
        authorized = true;
        var callback = onAuthorized;
        onAuthorized = null;
        callback?.Invoke();
    }

    bool SignatureMatches(string encoded)
    {
        string received;
        try { received = Uri.UnescapeDataString(encoded); }
        catch (UriFormatException) { return false; }
        var expected = Encoding.UTF8.GetBytes(GenerateSignature(token));
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(received), expected);
    }

    /// <summary>Editing aid: puts the prefix in front of a scheme that lacks it.</summary>
    public void Validate()
    {
        if (urlScheme != null && urlScheme.StartsWith(urlSchemePrefix, StringComparison.Ordinal)) return;
        urlScheme = urlSchemePrefix + urlScheme;
        Log.Info("add prefix");
    }

    /// <summary>Editing aid: a fresh scheme for a new build.</summary>
    public static string GenerateUrlScheme() => urlSchemePrefix + GenerateRandomText(16, "abcdefghijklmnopqrstuvwxyz");
}
