/*
 * Drives the hidden code entry with a simulated pointer on a headless host. The screen is a 3 x 3
 * grid of digits; Cell turns a digit into a pixel, and Press holds and releases there over whole
 * frames. Make builds the component and returns it with a list that grows by one on each match, so
 * tests can check both the typed word and the number of matches.
 */
using Engine;
using Engine.Backends.Headless;
using Engine.UI;
using Quibel;

namespace Game.Tests.Services;

public class HiddenCommandTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    // Centre of each grid cell in screen pixels (bottom-left origin).
    static (float x, float y) Cell(char digit)
    {
        // Digits run left to right from the bottom row. For '7', d is 6: column 0, row 2, so the
        // top-left cell. The integer division d / 3 picks the row.
        int d = digit - '1';
        return ((d % 3 + 0.5f) * Screen.width / 3f, (d / 3 + 0.5f) * Screen.height / 3f);
    }

    (HiddenCommand cmd, List<int> matches) Make(string code)
    {
        new GameObject("events").AddComponent<EventSystem>();
        var go = new GameObject("hidden");
        // The object stays inactive until the code is set, so the component does not wake up with
        // no password.
        go.SetActive(false);
        var cmd = go.AddComponent<HiddenCommand>();
        cmd.password = code;
        go.SetActive(true);
        var matches = new List<int>();
        cmd.onMatch = () => matches.Add(Time.frameCount);
        _host.Step();
        return (cmd, matches);
    }

    void Press(char digit, int holdFrames = 1)
    {
        var (x, y) = Cell(digit);
        _host.Pointer.Down(x, y);
        _host.Step(holdFrames);
        _host.Pointer.Up();
        // The released state needs a frame of its own, or two presses in a row could look like
        // one.
        _host.Step();
    }

    [Fact]
    public void TheCodeMatchesAtItsLastDigitAfterWrongPresses()
    {
        var (cmd, matches) = Make("7913");
        // The word keeps the last four digits: 5791 at this point, and 7913 after the 3.
        foreach (var d in "555791") Press(d);
        Assert.Empty(matches);
        Press('3');
        Assert.Single(matches);
        Assert.Equal("7913", cmd.word);
    }

    [Fact]
    public void HoldingAddsOneDigitAndPressesOffTheGridAddNone()
    {
        var (cmd, matches) = Make("1122");
        Press('1', holdFrames: 10);
        // The word is as long as the code and padded with spaces on the left.
        Assert.Equal("   1", cmd.word);
        _host.Pointer.Down(-5, 10); _host.Step(); _host.Pointer.Up(); _host.Step();
        // Pixels run from 0 to width - 1, so x = width is the first one off the right edge.
        _host.Pointer.Down(Screen.width, 10); _host.Step(); _host.Pointer.Up(); _host.Step();
        Assert.Equal("   1", cmd.word);
        var (x, y) = Cell('1');
        _host.Pointer.Tap(x, y); // down and up within one frame still count
        _host.Step();
        Assert.Equal("  11", cmd.word);
    }

    [Fact]
    public void AnEmptyCodeNeverMatches()
    {
        var (cmd, matches) = Make("");
        foreach (var d in "123456789123456789") Press(d);
        Assert.Empty(matches);
        // The empty code has been replaced by one of nine characters, which two runs through all
        // digits do not match.
        Assert.Equal(9, cmd.password.Length);
    }
}
