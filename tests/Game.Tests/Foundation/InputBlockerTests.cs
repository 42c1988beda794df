/*
 * Tests how input blocks stack and what happens to the event systems around them. The constructor
 * builds one enabled event system, one blocker and a hidden loading object inside a headless host,
 * and each test takes tokens from Block and hands them back through Release or Dispose, which
 * count as the same act. The tests watch two counts, one for input and one for the loading
 * indicator, through the counters and through the enabled and active flags.
 */
using Engine;
using Engine.Backends.Headless;
using Engine.UI;
using Quibel.Vantrel;

namespace Game.Tests.Foundation;

public class InputBlockerTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly LogCapture _log = new();
    readonly InputBlocker _blocker;
    readonly GameObject _loading = new("loading");
    readonly EventSystem _events;

    public InputBlockerTests()
    {
        _events = new GameObject("events").AddComponent<EventSystem>();
        _blocker = new GameObject("root").AddComponent<InputBlocker>();
        // Hidden from the start, so an active object later can only be the work of a block.
        _loading.SetActive(false);
        _blocker.loadingObject = _loading;
    }

    public void Dispose()
    {
        _log.Dispose();
        _host.Dispose();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Input_returns_with_the_last_of_two_blocks_in_either_order(bool firstReleasedFirst)
    {
        var a = _blocker.Block();
        var b = _blocker.Block();
        Assert.False(_events.enabled);
        (firstReleasedFirst ? a : b).Release();
        Assert.False(_events.enabled);
        (firstReleasedFirst ? b : a).Dispose();
        Assert.True(_events.enabled);
        Assert.Same(_events, EventSystem.current);
    }

    [Fact]
    public void Indicator_is_counted_apart_from_input()
    {
        var loading = _blocker.Block(withLoading: true);
        var plain = _blocker.Block();
        Assert.True(_loading.activeSelf);

        // The loading block held both counts. Releasing it takes input from 2 to 1 and loading
        // from 1 to 0, so the indicator goes while input stays off.
        loading.Release();
        Assert.False(_loading.activeSelf);
        Assert.False(_events.enabled);
        plain.Release();
        Assert.True(_events.enabled);
    }

    [Fact]
    public void Second_release_warns_and_changes_nothing()
    {
        var a = _blocker.Block(true);
        var b = _blocker.Block(true);
        a.Release();
        // A second hand-back of the same token must not take b's share: both counts stay at 1
        // rather than falling to 0.
        a.Dispose();
        Assert.Equal(1, _log.lines.Count(l => l.type == LogType.Warning && l.message == "already disposed"));
        Assert.Equal(1, _blocker.BlockCount);
        Assert.Equal(1, _blocker.LoadingCount);
        Assert.True(_loading.activeSelf);
        Assert.False(_events.enabled);
        b.Release();
        Assert.Equal(0, _blocker.BlockCount);
    }

    [Fact]
    public void Event_system_that_became_current_during_a_block_is_left_alone()
    {
        var token = _blocker.Block();
        var later = new GameObject("scene events").AddComponent<EventSystem>();
        Assert.Same(later, EventSystem.current);
        Assert.True(later.enabled);

        // Release switches on the system that this block switched off, not whichever one is
        // current by then.
        token.Release();
        Assert.True(_events.enabled);
        Assert.True(later.enabled);
    }

    [Fact]
    public void Event_system_switched_off_by_others_stays_off_and_destroyed_ones_are_skipped()
    {
        var other = new GameObject("other").AddComponent<EventSystem>();
        other.enabled = false; // _events is current again
        var token = _blocker.Block();
        // The block had switched off _events, so the release meets a destroyed object and must
        // pass over it without an exception.
        EngineObject.DestroyImmediate(_events.gameObject);
        token.Release();
        Assert.False(other.enabled);
        Assert.Equal(0, _log.Count(LogType.Exception));
    }

    [Fact]
    public void Block_without_an_event_system_or_indicator_still_counts()
    {
        EngineObject.DestroyImmediate(_events.gameObject);
        _blocker.loadingObject = null;
        var token = _blocker.Block(true);
        Assert.Equal(1, _blocker.BlockCount);
        token.Release();
        Assert.Equal(0, _blocker.LoadingCount);
    }
}
