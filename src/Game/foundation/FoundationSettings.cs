using System.Text.Json;
using Engine;

namespace Quibel.Vantrel;

/// <summary>
/// Build settings of the foundation kit. Each starts at its fixed default and can be replaced by the
/// settings asset "foundation/FoundationSettings.json" (keys named like the properties) or by the host
/// before start-up, so no key lives only as a literal in the code that uses it.
/// </summary>
public static class FoundationSettings
{
    public const string AssetPath = "foundation/FoundationSettings.json";

    public const string DefaultNtpServer = "pool.ntp.org";
    // Files written under one save key can only be read under the same key: never change the default.
    public const string DefaultSaveFileKey = "Tq4vN8wZkR2mXe7J";
    public const string DefaultDeveloperSignatureKey = "H3nQz8TfWc1YbJ6r";
    public const string DefaultAuthorizerAppUrlScheme = "qbauthR7kM2xPz9W";

    static Dictionary<string, string> _overrides;

    public static string NtpServer { get; set; } = Read(nameof(NtpServer), DefaultNtpServer);

    /// <summary>The 16 characters whose UTF-8 bytes scramble the save document.</summary>
    public static string SaveFileKey { get; set; } = Read(nameof(SaveFileKey), DefaultSaveFileKey);

    /// <summary>The HMAC key shared with the authorizer application; never shown or logged.</summary>
    public static string DeveloperSignatureKey { get; set; } = Read(nameof(DeveloperSignatureKey), DefaultDeveloperSignatureKey);

    public static string AuthorizerAppUrlScheme { get; set; } = Read(nameof(AuthorizerAppUrlScheme), DefaultAuthorizerAppUrlScheme);

    static string Read(string key, string fallback)
    {
        _overrides ??= LoadOverrides();
        return _overrides.TryGetValue(key, out var v) && !string.IsNullOrWhiteSpace(v) ? v.Trim() : fallback;
    }

    static Dictionary<string, string> LoadOverrides()
    {
        var path = Path.Combine(App.assetsPath ?? "", AssetPath);
        if (!File.Exists(path)) return new Dictionary<string, string>();
        try { return JsonSerializer.Deserialize(File.ReadAllText(path), SettingsMapJson.Default.DictionaryStringString) ?? new Dictionary<string, string>(); }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            Log.Error($"[FoundationSettings] {path} could not be read ({e.Message}); the defaults apply.");
            return new Dictionary<string, string>();
        }
    }
}
