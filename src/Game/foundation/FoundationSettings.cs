namespace Quibel.Vantrel;

/// <summary>
/// Build settings of the foundation kit. Each starts at its fixed default and can be replaced through its
/// environment variable (or by the host before start-up), so no key lives only as a literal in the code
/// that uses it.
/// </summary>
public static class FoundationSettings
{
    public const string NtpServerVariable = "QUIBEL_NTP_SERVER";
    public const string SaveFileKeyVariable = "QUIBEL_SAVE_FILE_KEY";
    public const string DeveloperSignatureKeyVariable = "QUIBEL_DEVELOPER_SIGNATURE_KEY";
    public const string AuthorizerAppUrlSchemeVariable = "QUIBEL_AUTHORIZER_APP_URL_SCHEME";

    public const string DefaultNtpServer = "pool.ntp.org";
    // Files written under one save key can only be read under the same key: never change the default.
    public const string DefaultSaveFileKey = "Vt7qLm2RxP9sKd4W";
    public const string DefaultDeveloperSignatureKey = "H3nQz8TfWc1YbJ6r";
    public const string DefaultAuthorizerAppUrlScheme = "qbauthR7kM2xPz9W";

    public static string NtpServer { get; set; } = Read(NtpServerVariable, DefaultNtpServer);

    /// <summary>The 16 characters whose UTF-8 bytes scramble the save document.</summary>
    public static string SaveFileKey { get; set; } = Read(SaveFileKeyVariable, DefaultSaveFileKey);

    /// <summary>The HMAC key shared with the authorizer application; never shown or logged.</summary>
    public static string DeveloperSignatureKey { get; set; } = Read(DeveloperSignatureKeyVariable, DefaultDeveloperSignatureKey);

    public static string AuthorizerAppUrlScheme { get; set; } = Read(AuthorizerAppUrlSchemeVariable, DefaultAuthorizerAppUrlScheme);

    static string Read(string variable, string fallback)
    {
        var v = Environment.GetEnvironmentVariable(variable);
        return string.IsNullOrWhiteSpace(v) ? fallback : v.Trim();
    }
}
