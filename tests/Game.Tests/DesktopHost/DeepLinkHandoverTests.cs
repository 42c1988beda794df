/*
 * Runs the link hand-over inside the test process: DeepLinkHandover.Listen opens the socket in the
 * headless host's data folder, TrySend plays the second launch, and _host.Step runs the frame on
 * which an accepted link is raised. The constructor collects raised links in _links, and _log
 * holds the messages that tests check. Other tests carry a signed answer through the same path to
 * the developer gate, or check that the command line accepts and refuses the same input as the
 * link and token checks.
 */
using System.Net.Sockets;
using System.Text;
using System.Text.RegularExpressions;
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
    /// <summary>
    /// Links in the order they were raised. xUnit builds a new instance for each test case, so the
    /// list starts empty.
    /// </summary>
    readonly List<string> _links = new();

    public DeepLinkHandoverTests() => App.deepLinkActivated += _links.Add;
    /// <summary>
    /// Reverse order of creation: the log capture was made after the host and goes first.
    /// </summary>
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
        // Null means the link is well formed. Otherwise the expected text is only the start of the
        // answer, which may go on with details.
        var found = DeepLinkHandover.LinkProblem(link);
        if (problem == null) Assert.Null(found);
        else Assert.StartsWith(problem, found);
        // The command line must fail for exactly the links that LinkProblem names; the wording of
        // its error is not compared.
        var (options, error) = Options.Parse(new[] { "--deep-link", link });
        Assert.Equal(problem == null, error == null);
        // The link must come through unchanged, so the case with %2B keeps its escapes and is not
        // decoded on the way.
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
        // An accepted link is only queued. TrySend has already returned true here, yet nothing is
        // raised until Step runs a frame.
        Assert.Empty(_links);
        _host.Step();
        Assert.Equal(new[] { link }, _links);

        // A refusal returns false and gives the sender the reason after "refused: ". The Step that
        // follows proves the refused link was not queued, since the list still holds one.
        Assert.False(DeepLinkHandover.TrySend(_host.dataPath, "no scheme", out answer));
        Assert.StartsWith("refused: it has no scheme", answer);
        _host.Step();
        Assert.Single(_links);
    }

    [Fact]
    public void Without_a_running_game_nothing_is_handed_over_and_a_stale_socket_file_is_replaced()
    {
        Assert.False(DeepLinkHandover.TrySend(_host.dataPath, "game://x", out _));
        // A plain file at the socket's path stands for the leftover: nobody answers there, so
        // sending must return false and not throw, and Listen must then take the path over.
        File.WriteAllText(DeepLinkHandover.SocketPath(_host.dataPath), "left by a crash");
        Assert.False(DeepLinkHandover.TrySend(_host.dataPath, "game://x", out _));
        using var listener = DeepLinkHandover.Listen(_host.dataPath);
        Assert.NotNull(listener);
        Assert.True(DeepLinkHandover.TrySend(_host.dataPath, "game://x", out _));

        // A second game on the same folder leaves the listening to the first.
        Assert.Null(DeepLinkHandover.Listen(_host.dataPath));
        Assert.True(_log.Has(LogType.Warning, "another game already listens"));
        // The using declaration disposes the listener again at the end of the test, so a second
        // Dispose must do no harm.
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
        // Authorize opens a web address whose part after the last slash is the token, so "a/b/XYZ"
        // would give "XYZ".
        var url = App.openedUrls[^1];
        string token = url[(url.LastIndexOf('/') + 1)..];

        Assert.Null(GateAnswer.TokenProblem(token));
        var (o, error) = Options.Parse(new[] { "--sign-gate-token", token });
        Assert.Null(error);
        string answer = GateAnswer.Link(o.signGateToken);
        Assert.StartsWith(gate.urlScheme + "://", answer);
        // The link carries a signature made with the key, and must not expose the key itself.
        Assert.DoesNotContain(FoundationSettings.DeveloperSignatureKey, answer);

        // A raw Base64 answer (with '+', '/' or '=') is taken as well as the percent-encoded one.
        string raw = gate.urlScheme + "://" + DeveloperAuthorizer.GenerateSignature(token);
        Assert.True(DeepLinkHandover.TrySend(_host.dataPath, raw, out var reply), reply);
        _host.Step();
        Assert.Equal(1, opened);
        Assert.True(gate.Authorized);
        // Signing the same token twice gives the same link, even after the gate has opened.
        Assert.Equal(answer, GateAnswer.Link(token));
    }

    [Fact]
    public void A_wrong_signature_handed_over_leaves_the_gate_closed()
    {
        using var listener = DeepLinkHandover.Listen(_host.dataPath);
        var gate = DeveloperAuthorizer.Load();
        int opened = 0;
        gate.Authorize(() => opened++);
        // This link is well formed but signed for another token, so the hand-over accepts it. The
        // gate turns it down later, during Step.
        Assert.True(DeepLinkHandover.TrySend(_host.dataPath, GateAnswer.Link("AAAAAAAAAAAAAAAA"), out _));
        _host.Step();
        Assert.Equal(0, opened);
        Assert.False(gate.Authorized);
        Assert.True(_log.Has(LogType.Info, "Invalid Signature"));
    }

    static Socket Connect(string dataDir)
    {
        var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        s.Connect(new UnixDomainSocketEndPoint(DeepLinkHandover.SocketPath(dataDir)));
        return s;
    }

    // Every place taken by a sender that trickles a byte more often than any one read waits, and never
    // ends its line: the next real hand-over must still get through once the trickles have had their time.
    [Fact]
    public void Connections_that_trickle_forever_do_not_lock_a_real_hand_over_out()
    {
        using var listener = DeepLinkHandover.Listen(_host.dataPath);
        // ToList makes the connections once. A lazy sequence would open 16 new ones each time it
        // was walked below, and the checks would look at the wrong sockets.
        var tricklers = Enumerable.Range(0, 16).Select(_ => Connect(_host.dataPath)).ToList();
        using var stop = new CancellationTokenSource();
        // Threads of their own, so a busy thread pool cannot make a trickle pause.
        var trickling = tricklers.Select(s => new Thread(() =>
        {
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    s.Send("a"u8);
                    Thread.Sleep(200);
                }
            }
            catch (SocketException) { } // dropped by the game
        }) { IsBackground = true }).ToArray();
        foreach (var t in trickling) t.Start();
        try
        {
            // As a second launch does while the game may be busy: a try every quarter second, for 15 s.
            string answer = null;
            bool handed = false;
            for (int i = 0; i < 60 && !handed; i++)
            {
                handed = DeepLinkHandover.TrySend(_host.dataPath, "game://real", out answer);
                if (!handed) Thread.Sleep(250);
            }
            Assert.True(handed, $"the hand-over stayed locked out ({answer})");
            _host.Step();
            Assert.Equal(new[] { "game://real" }, _links);
            // Every trickling connection was ended by the game (a closed one reads as its end, or fails).
            var buffer = new byte[64];
            Assert.All(tricklers, t =>
            {
                // Poll reports true for waiting data and for an ended connection alike; the
                // Receive of 0 bytes or its exception then shows that it was the end.
                Assert.True(t.Poll(TimeSpan.FromSeconds(10), SelectMode.SelectRead), "a trickling connection was kept");
                try { Assert.Equal(0, t.Receive(buffer)); } catch (SocketException) { }
            });
        }
        finally
        {
            stop.Cancel();
            // The threads are joined before their sockets are disposed. A send on a disposed
            // socket throws ObjectDisposedException, which the thread does not catch, and that
            // would bring down the test process.
            foreach (var t in trickling) t.Join();
            foreach (var s in tricklers) s.Dispose();
        }
    }

    [Fact]
    public void A_flood_of_refused_links_is_logged_in_a_few_lines_that_count_every_one()
    {
        const int flood = 300;
        // The listener is disposed before the log is read, so lines it writes while closing are
        // counted too.
        var listener = DeepLinkHandover.Listen(_host.dataPath);
        try
        {
            for (int i = 0; i < flood; i++)
            {
                // Each link carries its own number, so the refusals must be gathered although the
                // links differ.
                Assert.False(DeepLinkHandover.TrySend(_host.dataPath, "no scheme " + i, out var answer));
                Assert.StartsWith("refused: it has no scheme", answer);
            }
        }
        finally { listener.Dispose(); }
        var lines = _log.Of(LogType.Warning).Where(m => m.StartsWith("[DeepLinkHandover] refused", StringComparison.Ordinal)).ToList();
        Assert.InRange(lines.Count, 1, 10);
        // A line that states a number stands for that many refusals, and a line without one stands
        // for a single refusal. One plain line and one saying "refused 299 " would add up to 300.
        int counted = lines.Sum(l => Regex.Match(l, @"^\[DeepLinkHandover\] refused (\d+) ") is { Success: true } m ? int.Parse(m.Groups[1].Value) : 1);
        Assert.Equal(flood, counted);
        Assert.All(lines, l => Assert.Contains("it has no scheme", l));
    }

    [Theory]
    [InlineData("", "it is empty")]
    [InlineData("abc-def", "it may hold only letters and digits")]
    public void The_signing_command_takes_only_a_token_of_the_gate(string token, string problem)
    {
        Assert.Equal(problem, GateAnswer.TokenProblem(token));
        // The option must fail for the same tokens, though its error text is left unchecked.
        var (_, error) = Options.Parse(new[] { "--sign-gate-token", token });
        Assert.NotNull(error);
    }
}
