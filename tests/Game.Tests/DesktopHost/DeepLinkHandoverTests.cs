using Desktop;
using Engine;
using Engine.Backends.Headless;
using Quibel.Vantrel;

namespace Game.Tests.DesktopHost;

/// <summary>A second launch hands a link to the running game over a socket file in its data folder.</summary>
public class DeepLinkHandoverTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    readonly List<string> _links = new();

    public DeepLinkHandoverTests() => App.deepLinkActivated += _links.Add;
    public void Dispose() { _log.Dispose(); _host.Dispose(); }

    [Theory]
    [InlineData("qbchcdevabc://Ab+cD/e=", null)]
    [InlineData("qbchcdevabc://Ab%2BcD%2Fe%3D", null)]
    [InlineData("game://x", null)]
    [InlineData("nothing", "it has no scheme")]
    [InlineData("1x://a", "its scheme does not begin with a letter")]
    [InlineData("a b://c", "its scheme holds other characters")]
    [InlineData("game://a b", "it holds spaces or control characters")]
    [InlineData("game://a\nb", "it holds spaces or control characters")]
    [InlineData("game:", "nothing follows its scheme")]
    public void Every_link_the_gate_can_sign_passes_and_malformed_ones_are_named(string link, string problem)
    {
        var found = DeepLinkHandover.LinkProblem(link);
        if (problem == null) Assert.Null(found);
        else Assert.StartsWith(problem, found);
        var (options, error) = Options.Parse(new[] { "--deep-link", link });
        Assert.Equal(problem == null, error == null);
        if (problem == null) Assert.Equal(link, options.deepLink);
    }

    [Fact]
    public void A_link_handed_over_is_raised_in_the_running_game_on_its_next_frame()
    {
        using var listener = DeepLinkHandover.Listen(_host.dataPath);
        Assert.NotNull(listener);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(DeepLinkHandover.SocketPath(_host.dataPath)));
        const string link = "qbchcdevabc://Q+/w==";
        Assert.True(DeepLinkHandover.TrySend(_host.dataPath, link, out var answer), answer);
        Assert.Empty(_links);
        _host.Step();
        Assert.Equal(new[] { link }, _links);

        Assert.False(DeepLinkHandover.TrySend(_host.dataPath, "no scheme", out answer));
        Assert.StartsWith("refused: it has no scheme", answer);
        _host.Step();
        Assert.Single(_links);
    }

    [Fact]
    public void Without_a_running_game_nothing_is_handed_over_and_a_stale_socket_file_is_replaced()
    {
        Assert.False(DeepLinkHandover.TrySend(_host.dataPath, "game://x", out _));
        File.WriteAllText(DeepLinkHandover.SocketPath(_host.dataPath), "left by a crash");
        Assert.False(DeepLinkHandover.TrySend(_host.dataPath, "game://x", out _));
        using var listener = DeepLinkHandover.Listen(_host.dataPath);
        Assert.NotNull(listener);
        Assert.True(DeepLinkHandover.TrySend(_host.dataPath, "game://x", out _));

        // A second game on the same folder leaves the listening to the first.
        Assert.Null(DeepLinkHandover.Listen(_host.dataPath));
        Assert.True(_log.Has(LogType.Warning, "another game already listens"));
        listener.Dispose();
        Assert.False(File.Exists(DeepLinkHandover.SocketPath(_host.dataPath)));
    }

    [Fact]
    public void The_gates_token_signed_on_the_command_line_and_handed_over_opens_the_gate()
    {
        using var listener = DeepLinkHandover.Listen(_host.dataPath);
        var gate = DeveloperAuthorizer.Load();
        int opened = 0;
        gate.Authorize(() => opened++);
        var url = App.openedUrls[^1];
        string token = url[(url.LastIndexOf('/') + 1)..];

        Assert.Null(GateAnswer.TokenProblem(token));
        var (o, error) = Options.Parse(new[] { "--sign-gate-token", token });
        Assert.Null(error);
        string answer = GateAnswer.Link(o.signGateToken);
        Assert.StartsWith(gate.urlScheme + "://", answer);
        Assert.DoesNotContain(FoundationSettings.DeveloperSignatureKey, answer);

        // A raw Base64 answer (with '+', '/' or '=') is taken as well as the percent-encoded one.
        string raw = gate.urlScheme + "://" + DeveloperAuthorizer.GenerateSignature(token);
        Assert.True(DeepLinkHandover.TrySend(_host.dataPath, raw, out var reply), reply);
        _host.Step();
        Assert.Equal(1, opened);
        Assert.True(gate.Authorized);
        Assert.Equal(answer, GateAnswer.Link(token));
    }

    [Fact]
    public void A_wrong_signature_handed_over_leaves_the_gate_closed()
    {
        using var listener = DeepLinkHandover.Listen(_host.dataPath);
        var gate = DeveloperAuthorizer.Load();
        int opened = 0;
        gate.Authorize(() => opened++);
        Assert.True(DeepLinkHandover.TrySend(_host.dataPath, GateAnswer.Link("AAAAAAAAAAAAAAAA"), out _));
        _host.Step();
        Assert.Equal(0, opened);
        Assert.False(gate.Authorized);
        Assert.True(_log.Has(LogType.Info, "Invalid Signature"));
    }

    [Theory]
    [InlineData("", "it is empty")]
    [InlineData("abc-def", "it may hold only letters and digits")]
    public void The_signing_command_takes_only_a_token_of_the_gate(string token, string problem)
    {
        Assert.Equal(problem, GateAnswer.TokenProblem(token));
        var (_, error) = Options.Parse(new[] { "--sign-gate-token", token });
        Assert.NotNull(error);
    }
}
