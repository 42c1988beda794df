/*
 * Tests a gate that opens after a round trip through another app. Authorize opens a URL that
 * carries a token, and the answer returns as a deep link holding that token's signature.
 * LastToken, Reply and Answer play the other app: they read the token from the last opened URL,
 * sign it, advance the clock and deliver the link. The signature key is static, so Dispose puts
 * the default back.
 */
using Engine;
using Engine.Backends.Headless;
using Quibel.Vantrel;

namespace Game.Tests.Foundation;

public class DeveloperAuthorizerTests : IDisposable
{
    const string Scheme = "qbchcdevabcdefghijklmnop";
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    readonly DeveloperAuthorizer _gate = new() { urlScheme = Scheme };
    /// <summary>
    /// Counts callback runs, so a test can tell one run from none or several.
    /// </summary>
    int _opened;

    public void Dispose()
    {
        FoundationSettings.DeveloperSignatureKey = FoundationSettings.DefaultDeveloperSignatureKey;
        _log.Dispose();
        _host.Dispose();
    }

    string LastToken()
    {
        var url = App.openedUrls[^1];
        var prefix = FoundationSettings.AuthorizerAppUrlScheme + "://" + Scheme + "/";
        // The path begins with the gate's own scheme, the same one the answer link comes back on;
        // what follows it is the token.
        Assert.StartsWith(prefix, url);
        return url[prefix.Length..];
    }

    void Answer(string link, double afterSeconds = 1)
    {
        // The clock moves before the link is delivered, so the gate sees the answer as that many
        // seconds old. The step then runs a frame before the test looks at the result.
        _host.platform.time += afterSeconds;
        App.ActivateDeepLink(link);
        _host.Step();
    }

    /// <summary>
    /// Base64 can contain "+", "/" and "=", which have meanings of their own in a link, so the
    /// signature is percent-encoded.
    /// </summary>
    string Reply(string token) => Scheme + "://" + Uri.EscapeDataString(DeveloperAuthorizer.GenerateSignature(token));

    [Fact]
    public void Request_opens_the_authorizer_with_a_fresh_token_from_the_secure_generator()
    {
        SharedRandom.InitState(5);
        var before = SharedRandom.state;
        _gate.Authorize(() => _opened++);
        var first = LastToken();
        _gate.Authorize(() => _opened++);
        var second = LastToken();

        Assert.Equal(before, SharedRandom.state); // gameplay draws are not disturbed
        Assert.Equal(16, first.Length);
        Assert.All(first, c => Assert.Contains(c, DeveloperAuthorizer.TokenChars));
        Assert.NotEqual(first, second);
        // Requesting alone runs no callback; that waits for a valid answer.
        Assert.Equal(0, _opened);
    }

    /// <summary>
    /// The two ages lie just either side of the 60-second limit, and a late answer is logged as
    /// "Expired" even though its signature is right.
    /// </summary>
    [Theory]
    [InlineData(59, true)]
    [InlineData(61, false)]
    public void Answer_within_sixty_seconds_opens_the_gate(double after, bool accepted)
    {
        _gate.Authorize(() => _opened++);
        Answer(Reply(LastToken()), after);
        Assert.Equal(accepted, _gate.Authorized);
        Assert.Equal(accepted ? 1 : 0, _opened);
        Assert.Equal(!accepted, _log.Has(LogType.Info, "Expired"));
    }

    [Fact]
    public void Open_gate_runs_later_requests_at_once_without_opening_the_authorizer()
    {
        _gate.Authorize(() => _opened++);
        Answer(Reply(LastToken()));
        int urls = App.openedUrls.Count;

        // Adding 10 tells this callback from the first one: 1 + 10 = 11 means each ran once.
        _gate.Authorize(() => _opened += 10);
        Assert.Equal(11, _opened);
        Assert.Equal(urls, App.openedUrls.Count);
    }

    [Fact]
    public void Only_the_latest_token_counts_and_the_handler_listens_once()
    {
        _gate.Authorize(() => _opened++);
        var first = LastToken();
        _gate.Authorize(() => _opened++);
        var second = LastToken();

        // The second request replaced the first token, so a correct signature of the old one no
        // longer matches.
        Answer(Reply(first));
        Assert.True(_log.Has(LogType.Info, "Invalid Signature"));
        Assert.False(_gate.Authorized);

        // The rejected answer ended the wait, so a new request is needed. Two are made to show
        // that a single answer still runs one callback.
        _gate.Authorize(() => _opened++);
        _gate.Authorize(() => _opened++);
        Answer(Reply(LastToken()));
        Assert.True(_gate.Authorized);
        Assert.Equal(1, _opened);
        // Two requests were pending when the bad answer came, so a handler subscribed twice would
        // have logged two lines.
        Assert.Equal(1, _log.lines.Count(l => l.message == "Invalid Signature"));
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void Foreign_link_is_ignored_but_ends_the_wait()
    {
        _gate.Authorize(() => _opened++);
        var token = LastToken();
        Answer("otherapp://anything");
        // The right signature arrives too late to matter, because the foreign link already stopped
        // the listening.
        Answer(Reply(token));
        Assert.False(_gate.Authorized);
        // Leaves out the lines starting with "[App." and expects no other info line, so neither
        // link was reported by the gate.
        Assert.Equal(0, _log.Count(LogType.Info) - _log.lines.Count(l => l.message.StartsWith("[App.")));
    }

    /// <summary>
    /// "{enc}" stands for the percent-encoded signature. A link with the gate's scheme but a bad
    /// remainder is logged as invalid, while a scheme that merely starts the same counts as foreign
    /// and is not logged.
    /// </summary>
    public static TheoryData<string, string, bool, bool> Links => new()
    {
        // name, link built from "{scheme}" and "{sig}" (raw Base64), accepted, "Invalid Signature" logged
        { "percent-encoded", "{scheme}://{enc}", true, false },
        { "raw Base64", "{scheme}://{sig}", true, false },
        { "trailing text", "{scheme}://{enc}/x", false, true },
        { "query", "{scheme}://{enc}?a=1", false, true },
        { "no separator", "{scheme}", false, true },
        { "bad percent", "{scheme}://%zz", false, true },
        { "longer scheme", "{scheme}x://{enc}", false, false },
        { "empty signature", "{scheme}://", false, true },
    };

    [Theory]
    [MemberData(nameof(Links))]
    public void Answer_link_is_parsed_strictly(string name, string pattern, bool accepted, bool invalidLogged)
    {
        _gate.Authorize(() => _opened++);
        var sig = DeveloperAuthorizer.GenerateSignature(LastToken());
        Answer(pattern.Replace("{scheme}", Scheme).Replace("{enc}", Uri.EscapeDataString(sig)).Replace("{sig}", sig));
        // The row's name is the failure message, so a broken case can be recognised.
        Assert.True(accepted == _gate.Authorized, name);
        Assert.True(invalidLogged == _log.Has(LogType.Info, "Invalid Signature"), name);
    }

    [Fact]
    public void Signature_is_base64_hmac_sha256_with_the_setting_key()
    {
        FoundationSettings.DeveloperSignatureKey = "key";
        Assert.Equal("97yD9DBThCSxMpjmqm+xQ+9NWaFJRhdZl0edvC0aPNg=",
                     DeveloperAuthorizer.GenerateSignature("The quick brown fox jumps over the lazy dog"));
        // SHA-256 gives 32 bytes, which Base64 writes as 11 groups of 4 characters, 44 in all,
        // whatever the length of the input.
        Assert.Equal(44, DeveloperAuthorizer.GenerateSignature("a").Length);
    }

    [Fact]
    public void Random_text_follows_the_shared_generator()
    {
        SharedRandom.InitState(77);
        var a = DeveloperAuthorizer.GenerateRandomText(12, "ab");
        // The same seed must give the same text, unlike the request tokens, which leave this
        // generator alone.
        SharedRandom.InitState(77);
        Assert.Equal(a, DeveloperAuthorizer.GenerateRandomText(12, "ab"));
        Assert.Matches("^[ab]{12}$", a);
        Assert.Matches("^qbchcdev[a-z]{16}$", DeveloperAuthorizer.GenerateUrlScheme());
    }

    [Fact]
    public void Shipped_asset_holds_a_prefixed_scheme_and_a_scheme_without_it_gets_the_prefix()
    {
        var shipped = DeveloperAuthorizer.Load();
        Assert.Matches("^qbchcdev[a-z]{16}$", shipped.urlScheme);
        // Nothing is logged on loading, so the shipped scheme needed no prefix added.
        Assert.Equal(0, _log.Total);

        var bare = new DeveloperAuthorizer { urlScheme = "game" };
        bare.Validate();
        Assert.Equal("qbchcdevgame", bare.urlScheme);
        Assert.True(_log.Has(LogType.Info, "add prefix"));
    }
}
