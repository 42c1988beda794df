using Engine.Backends.Headless;

namespace Engine.Tests.Core;

/// <summary>Web links go to the desktop's opener; a link it cannot open is reported, so the player can be told.</summary>
public sealed class OpenUrlTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly string _dir = Directory.CreateTempSubdirectory("opener-").FullName;
    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_dir, true);
    }

    // An opener script that leaves a mark when it ran and ends with the given code.
    string Opener(int exitCode)
    {
        var path = Path.Combine(_dir, $"opener{exitCode}");
        File.WriteAllText(path, $"#!/bin/sh\necho \"$1\" > '{path}.ran'\nexit {exitCode}\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    // Steps frames until the condition holds or the opener has had ample time (a process start, not a measure).
    void StepUntil(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(20);
        while (!condition() && DateTime.UtcNow < until) { _host.Step(); Thread.Sleep(5); }
    }

    [Theory]
    [InlineData("missing", "https://example.org/a", false, true)]     // no opener on the machine: told at once
    [InlineData("fails", "https://example.org/a", true, true)]        // the opener gives up: told once it ends
    [InlineData("opens", "https://example.org/a", true, false)]
    [InlineData("opens", "http://example.org/a", false, true)]        // refused: not https
    public void A_link_that_cannot_be_opened_is_reported_on_the_main_thread(string opener, string url, bool handedOn, bool reported)
    {
        App.launchExternalOpener = true;
        App.urlOpener = opener switch { "missing" => Path.Combine(_dir, "no-such-opener"), "fails" => Opener(3), _ => Opener(0) };
        int told = 0;
        bool onLoopThread = true;
        int loop = Environment.CurrentManagedThreadId; // the thread that steps the frames
        Assert.Equal(handedOn, App.OpenURL(url, () => { told++; onLoopThread &= Environment.CurrentManagedThreadId == loop; }));
        if (handedOn) StepUntil(() => File.Exists(App.urlOpener + ".ran") && (told > 0 || !reported));
        if (handedOn && !reported) { _host.Step(30); Thread.Sleep(200); _host.Step(30); }
        Assert.Equal(reported ? 1 : 0, told);
        Assert.True(onLoopThread);
        if (handedOn) Assert.Equal(url, File.ReadAllText(App.urlOpener + ".ran").Trim());
    }

    [Fact]
    public void Without_the_desktop_opener_a_link_is_only_recorded()
    {
        App.urlOpener = Path.Combine(_dir, "no-such-opener");
        bool told = false;
        Assert.True(App.OpenURL("https://example.org/b", () => told = true));
        Assert.False(told);
        Assert.Equal("https://example.org/b", App.openedUrls[^1]);
    }
}
