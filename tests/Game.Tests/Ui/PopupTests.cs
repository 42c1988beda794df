/*
 * Drives PopupService on a headless host and checks what the player would see: which request is
 * shown, how tall its window is, and when input is blocked. The constructor builds a small app
 * with a root view, an event system and a service whose blocker merely counts in _blocks. A
 * typical test opens a request, calls Settle to step frames until view tasks and blocks are gone,
 * then reads the view through Shown and presses buttons through Footer. Requests stack up, so
 * closing the top one brings back the one below.
 */
using System.Numerics;
using Engine;
using Engine.Backends.Headless;
using Engine.Tweening;
using Engine.UI;
using Quibel.ZendrelUI;

namespace Game.Tests.Ui;

public class PopupTestRootView : UIView { }

public sealed class PopupTests : IDisposable
{
    readonly HeadlessHost _host = new();
    readonly UIViewController _vc;
    readonly PopupService _popups;
    /// <summary>
    /// Blocks now held: the service's callback adds one and the action it returns takes that one
    /// away, so zero means input is free.
    /// </summary>
    int _blocks;

    public PopupTests()
    {
        // The root scene has to be registered under the view's type name and loaded before
        // SetRootView asks for that type.
        new UiFrameworkModule().Register();
        SceneManager.Register(nameof(PopupTestRootView), _ => new GameObject("root", typeof(PopupTestRootView)));
        SceneManager.LoadScene(nameof(PopupTestRootView));
        var root = new GameObject("AppRoot");
        // Keeps the controller's object alive when scenes are loaded and unloaded around it.
        EngineObject.DontDestroyOnLoad(root);
        new GameObject("EventSystem", typeof(EventSystem));
        _vc = root.AddComponent<UIViewController>();
        _vc.SetRootView<PopupTestRootView>();
        _popups = new PopupService(_vc, _ => { _blocks++; return () => _blocks--; });
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Searched afresh on each read, so it turns null once the popup is gone; a test that must
    /// compare views over time keeps the result in a local.
    /// </summary>
    PopupView Shown => _host.Find<PopupView>();

    /// <summary>
    /// Fails if the popup is still busy after 120 steps. The extra step at the end lets the frame
    /// after the last release run before anything is asserted.
    /// </summary>
    void Settle()
    {
        Assert.True(_host.StepUntil(() => _vc.pendingTaskCount == 0 && _blocks == 0, 120));
        _host.Step();
    }

    static PopupView.Param Msg(string title, string message = "message", string ok = "OK", string cancel = "Cancel")
        => new() { title = title, message = message, okButtonTitle = ok, cancelButtonTitle = cancel };

    [Fact]
    public void OpeningShowsThePopupBlocksInputUntilItIsOpenAndGrowsItFromNothing()
    {
        var a = Msg("A");
        _popups.Open(a);
        // The block is taken inside Open itself, before a single frame has been stepped.
        Assert.Equal(1, _blocks);
        _host.StepUntil(() => Shown != null, 10);
        _host.Step();
        Assert.True(_blocks > 0);
        var table = Shown.tableView.transform;
        Assert.True(table.localScale.X < 1f);
        Settle();
        Assert.Equal(Vector3.One, table.localScale);
        // The view holds the caller's own object, not a copy, which is what lets tests tell
        // requests apart by reference.
        Assert.Same(a, Shown.param);
        Assert.Equal("A", Shown._title.text);
        Assert.True(Shown._titleBg.gameObject.activeSelf);
    }

    [Fact]
    public void OpeningASecondShowsItAndClosingItByOkBringsTheFirstBack()
    {
        var a = Msg("A");
        bool okB = false;
        var b = Msg("B");
        b.onOkClicked = () => okB = true;
        _popups.Open(a);
        Settle();
        _popups.Open(b);
        Settle();
        Assert.Same(b, Shown.param);
        // Two requests are open, yet a single popup scene is loaded: the lower request waits
        // without a view of its own.
        Assert.Single(Enumerable.Range(0, SceneManager.sceneCount), i => SceneManager.GetSceneAt(i).name == nameof(PopupView));

        Footer().OnOkButtonClicked();
        Settle();
        Assert.True(okB);
        Assert.Same(a, Shown.param);
        Assert.Equal(1, _popups.openCount);
        Assert.Equal(Vector3.One, Shown.tableView.transform.localScale); // opened again with its animation
    }

    /// <summary>
    /// Single throws when no footer cell is loaded, or more than one, so calling this also proves
    /// that exactly one exists.
    /// </summary>
    PopupFooterCell Footer() => Shown.tableView.GetAllLoadedCells<PopupFooterCell>().Single();

    [Fact]
    public void WithoutAutoCloseOkOnlyCallsBack()
    {
        int ok = 0;
        var p = Msg("stay");
        p.autoClose = false;
        p.onOkClicked = () => ok++;
        _popups.Open(p);
        Settle();
        // With autoClose off the callback runs but the request stays on top; the scale of one
        // shows that no closing animation shrank the window.
        Footer().OnOkButtonClicked();
        Settle();
        Assert.Equal(1, ok);
        Assert.Same(p, Shown.param);
        Assert.Equal(Vector3.One, Shown.tableView.transform.localScale);
    }

    [Fact]
    public void CancelComesFromTheButtonTheHeaderAndTheShield()
    {
        var cancels = new List<string>();
        // The loop variable is new in each round, so the callback records its own way of
        // cancelling. Each popup must be gone before the next one opens.
        foreach (var how in new[] { "button", "header", "shield" })
        {
            var p = Msg(how);
            p.onCancelClicked = () => cancels.Add(how);
            _popups.Open(p);
            Settle();
            if (how == "button") Footer().OnCancelButtonClicked();
            else if (how == "header") Shown._headerCloseButton.onClick.Invoke();
            else Shown._backgroundShield.onClick.Invoke();
            Settle();
            Assert.Null(Shown);
        }
        Assert.Equal(new[] { "button", "header", "shield" }, cancels);
        Assert.Equal(0, _popups.openCount);
    }

    [Fact]
    public void AButtonWithoutATitleIsHiddenAndAnEmptyTitleStillMakesAFooter()
    {
        _popups.Open(new PopupView.Param { message = "m", okButtonTitle = "", cancelButtonTitle = null, hideHeaderCloseButton = true });
        Settle();
        // The footer cell is found although both of its buttons turn out hidden.
        var footer = Footer();
        Assert.False(footer.okButton.gameObject.activeSelf);
        Assert.False(footer.cancelButton.gameObject.activeSelf);
        Assert.False(Shown._titleBg.gameObject.activeSelf);
        Assert.False(Shown._headerCloseButton.gameObject.activeSelf);
    }

    [Fact]
    public void TheWindowIsFortyPlusItsCells()
    {
        // Opens one popup, measures it and closes it again, so that the next measurement starts
        // with no other request open.
        float Height(PopupView.Param p)
        {
            _popups.Open(p);
            Settle();
            float h = Shown.window.sizeDelta.Y;
            var body = Shown.tableView.GetAllLoadedCells<PopupBodyCell>().Single();
            Assert.Equal(body.rectTransform.sizeDelta.Y, Shown._textCalculator.preferredHeight + 80f, 2);
            _popups.Close(p);
            Settle();
            return h;
        }

        float plain = Height(new PopupView.Param { message = "one line" });
        float footer = Height(new PopupView.Param { message = "one line", okButtonTitle = "OK" });
        float wifi = Height(new PopupView.Param { message = "one line", okButtonTitle = "OK", showWifiIcon = true });
        float threeLines = Height(new PopupView.Param { message = "one line\ntwo lines\nthree lines", okButtonTitle = "OK" });
        // Window heights add up: 40 for the frame, 80 plus the text for the body, 120 for a footer
        // and 200 for the wifi icon. Taking 40 + 80 off the plain window therefore leaves the
        // height of one line.
        Assert.Equal(120f, footer - plain, 2);
        Assert.Equal(200f, wifi - footer, 2);
        Assert.True(plain > 40f + 80f);
        float line = plain - 120f;            // one line of text
        // Three lines less one leaves two, so the growth must be near two line heights.
        Assert.InRange(threeLines - footer, 1.8f * line, 3.2f * line);
    }

    [Fact]
    public void APopupOpenedFromAnotherPopupsOkLeavesNoStaleRequest()
    {
        var b = Msg("B");
        var a = Msg("A");
        // B is opened while A's OK is still being handled. A must still leave the stack, or
        // openCount would be 2 and A would return after B closes.
        a.onOkClicked = () => _popups.Open(b);
        _popups.Open(a);
        Settle();
        Footer().OnOkButtonClicked();
        Settle();
        Assert.Same(b, Shown.param);
        Assert.Equal(1, _popups.openCount);

        Footer().OnOkButtonClicked();
        Settle();
        Assert.Null(Shown);
        Assert.Equal(0, _popups.openCount);
        // A was already removed, and closing a request that is not open throws.
        Assert.Throws<InvalidOperationException>(() => _popups.Close(a));
    }

    [Fact]
    public void ClosingARequestBelowTheTopTakesItOutWithoutTouchingTheScreen()
    {
        var a = Msg("A");
        var b = Msg("B");
        _popups.Open(a);
        _popups.Open(b);
        Settle();
        // Kept to prove that removing the lower request leaves this very view in place, not a
        // rebuilt one.
        var view = Shown;
        _popups.Close(a);
        Settle();
        Assert.Same(view, Shown);
        Assert.Equal(1, _popups.openCount);
        _popups.Close(b);
        Settle();
        Assert.Null(Shown);
    }

    [Fact]
    public void WithTheRootsInputBlockerInputIsOffUntilThePopupHasOpened()
    {
        // Uses the constructor that takes a real InputBlocker, which switches the EventSystem off
        // while its count is above zero.
        var blocker = new GameObject("blocker").AddComponent<Quibel.Vantrel.InputBlocker>();
        var popups = new PopupService(_vc, blocker);
        var events = _host.Find<EventSystem>();
        popups.Open(Msg("blocked"));
        Assert.False(events.enabled);
        Assert.True(_host.StepUntil(() => blocker.BlockCount == 0, 120));
        Assert.True(events.enabled);
        Assert.Equal("blocked", Shown.param.title);
        Assert.Equal(0, blocker.LoadingCount);
    }

    [Fact]
    public void TheSharedAnimationsRunOnUnscaledTimeAndBlockWhileTheyRun()
    {
        var target = new GameObject("panel").transform;
        Time.timeScale = 0f;
        bool done = false;
        // The method is static yet raises _blocks, so the callback given to the service's
        // constructor is shared: building another PopupService affects these animations too.
        PopupService.PlayOpenAnimation(target).OnComplete(() => done = true);
        Assert.Equal(Vector3.Zero, target.localScale);
        Assert.Equal(1, _blocks);
        // Time scale is zero, so the animation can finish within 0.35 s only if it runs on
        // unscaled time.
        _host.StepSeconds(0.35);
        Assert.True(done);
        Assert.Equal(Vector3.One, target.localScale);
        Assert.Equal(0, _blocks);

        var close = PopupService.PlayCloseAnimation(target);
        _host.Step(3);
        // Three steps in, the animation is still running; the kill has to release the block that
        // completion would otherwise release.
        close.Kill();
        Assert.Equal(0, _blocks); // a killed animation gives input back too
        // The time scale is global and is put back to normal here.
        Time.timeScale = 1f;
    }
}
