using Quibel.Vantrel;

namespace Desktop;

/// <summary>
/// The developer's side of the gate on a desktop: the signed answer to the gate's token, as the deep link
/// the gate expects. It signs with the key of this install's settings; the key itself is never printed.
/// </summary>
public static class GateAnswer
{
    public static string TokenProblem(string token)
    {
        if (string.IsNullOrEmpty(token)) return "it is empty";
        if (token.Length > 64) return "it is longer than 64 characters";
        foreach (char c in token)
            if (!DeveloperAuthorizer.TokenChars.Contains(c)) return "it may hold only letters and digits";
        return null;
    }

    public static string Link(string token)
        => DeveloperAuthorizer.Load().urlScheme + "://" + Uri.EscapeDataString(DeveloperAuthorizer.GenerateSignature(token));
}
