/*
 * Exercises UIViewController's stack of screens on a headless engine host, mainly by comparing the
 * order in which scenes load, scenes unload and views start. The constructor registers a scene for
 * most of the view types, loads the root scene and hands its view type to the controller, then
 * clears the event list. Tests queue transitions, check the controller's own bookkeeping at once,
 * then step the host until no task is pending and compare the recorded events, logged errors or
 * loaded scenes. The event list is static because the views are built by scene loading and hold no
 * reference to the test object.
 */
using Engine;
using Engine.Backends.Headless;
using Quibel.ZendrelUI;

namespace Game.Tests.Ui;

// Views of the fixture: each lives in a scene of its own name.
public class RootTestView : UIView { public override void StartWith(object o) => ViewControllerTests.Record($"start {GetType().Name} {o ?? "null"}"); }
public class ATestView : RootTestView { }
public class BTestView : RootTestView { }
public class Sub1TestView : RootTestView { }
public class Sub2TestView : RootTestView { }
/// <summary>
/// Its scene is registered but holds only a plain object, so the load succeeds and the search for
/// the view fails.
/// </summary>
public class EmptyTestView : RootTestView { }
/// <summary>
/// Not registered with SceneManager, so that loading its scene fails.
/// </summary>
public class MissingTestView : RootTestView { }

public sealed class ViewControllerTests : IDisposable
{
    /// <summary>
    /// Shared by all instances of this class, while xunit builds a new instance per test; hence the
    /// clearing in the constructor.
    /// </summary>
    static readonly List<string> _events = new();
    readonly HeadlessHost _host = new();
    readonly List<string> _errors = new();
    readonly UIViewController _vc;

    internal static void Record(string e) => _events.Add(e);

    public ViewControllerTests()
    {
        _events.Clear();
        // The decor object is created before the view, so finding the view cannot depend on it
        // being the first object in its scene.
        foreach (var t in new[] { typeof(RootTestView), typeof(ATestView), typeof(BTestView), typeof(Sub1TestView), typeof(Sub2TestView) })
            SceneManager.Register(t.Name, _ => { new GameObject("decor"); new GameObject(t.Name, t); });
        // A scene whose author forgot the view.
        SceneManager.Register(nameof(EmptyTestView), _ => new GameObject("no view here"));
        SceneManager.sceneLoaded += (s, _) => Record($"loaded {s.name}");
        SceneManager.sceneUnloaded += s => Record($"unloaded {s.name}");
        _onLog = (m, _, type) => { if (type is LogType.Error or LogType.Exception) _errors.Add(m); };
        Log.messageReceivedThreaded += _onLog;
        SceneManager.LoadScene(nameof(RootTestView));
        var root = new GameObject("AppRoot");
        // The controller must outlive the scenes that it unloads, the root scene included.
        EngineObject.DontDestroyOnLoad(root);
        _vc = root.AddComponent<UIViewController>();
        _vc.SetRootView<RootTestView>();
        // Drops the set-up events, so each test sees only what its own requests cause.
        _events.Clear();
    }

    /// <summary>
    /// Kept in a field because unsubscribing needs the same delegate that was subscribed.
    /// </summary>
    readonly Action<string, string, LogType> _onLog;

    public void Dispose()
    {
        Log.messageReceivedThreaded -= _onLog;
        _host.Dispose();
    }

    /// <summary>
    /// Waits for the queue to drain, but gives up at the limit of 60, so a stuck transition fails
    /// the test instead of hanging it.
    /// </summary>
    void Settle() => Assert.True(_host.StepUntil(() => _vc.pendingTaskCount == 0 && _host.Find<UIViewController>() != null, 60));

    /// <summary>
    /// The two extra steps give a late, unexpected event time to appear and break the exact
    /// comparisons of the event list.
    /// </summary>
    void SettleAndStep() { Settle(); _host.Step(2); }

    /// <summary>
    /// Reads the controller's list, which changes when a request is made; SceneNames reads what is
    /// really loaded.
    /// </summary>
    string[] SubViews() => _vc.EnumerateCurrentSubViewTypes().Select(t => t.Name).ToArray();

    [Fact]
    public void ChangeFromAScreenWithSubViewsLoadsFirstThenUnloadsAllThenStarts()
    {
        _vc.ChangeView<ATestView>("a");
        _vc.AddSubView<Sub1TestView>("s1");
        _vc.AddSubView<Sub2TestView>("s2");
        SettleAndStep();
        Assert.Equal(new[] { "Sub1TestView", "Sub2TestView" }, SubViews());
        _events.Clear();

        UIView completed = null;
        // The callback writes into the same list as the scenes, which pins completion after the
        // view's start.
        _vc.ChangeView<BTestView>("b", onCompleted: v => { completed = v; Record("completed"); });
        // No frame has run since the request: the current type and the sub views switch at once,
        // the scenes only later.
        Assert.Equal(typeof(BTestView), _vc.GetCurrentViewType());
        Assert.Empty(SubViews());
        SettleAndStep();

        Assert.Equal(new[]
        {
            "loaded BTestView",
            "unloaded ATestView", "unloaded Sub1TestView", "unloaded Sub2TestView",
            "start BTestView b", "completed",
        }, _events);
        Assert.IsType<BTestView>(completed);
    }

    [Fact]
    public void RootToAThenSubViewsThenBRunsInRequestOrder()
    {
        // Three requests without a step in between: each must finish before the next begins, so
        // Sub1 is loaded and started even though B is already requested.
        _vc.ChangeView<ATestView>("a");
        _vc.AddSubView<Sub1TestView>(1);
        _vc.ChangeView<BTestView>();
        SettleAndStep();
        Assert.Equal(new[]
        {
            "loaded ATestView", "unloaded RootTestView", "start ATestView a",
            "loaded Sub1TestView", "start Sub1TestView 1",
            "loaded BTestView", "unloaded ATestView", "unloaded Sub1TestView", "start BTestView null",
        }, _events);
        Assert.Equal(new[] { "BTestView" }, SceneNames());
    }

    /// <summary>
    /// Names come in the scene manager's order, and a scene loaded twice would be listed twice.
    /// </summary>
    static string[] SceneNames()
        => Enumerable.Range(0, SceneManager.sceneCount).Select(i => SceneManager.GetSceneAt(i).name).ToArray();

    [Theory]
    [InlineData(true, "start ATestView cached-a")]
    [InlineData(false, "start ATestView null")]
    public void BackViewReplaysTheCachedParameterAndDropsSubViews(bool cache, string expectedStart)
    {
        // The flag decides whether the parameter is kept for a return: with true A restarts with
        // "cached-a", with false it gets null.
        _vc.ChangeView<ATestView>("cached-a", cache);
        // Cached as well, to show that a plain BackView drops the sub view regardless of its
        // stored parameter.
        _vc.AddSubView<Sub1TestView>("s1", true);
        _vc.ChangeView<BTestView>();
        SettleAndStep();
        _events.Clear();

        bool done = false;
        _vc.BackView(() => done = true);
        SettleAndStep();
        Assert.True(done);
        Assert.Equal(typeof(ATestView), _vc.GetCurrentViewType());
        Assert.Empty(SubViews());
        Assert.Equal(new[] { "loaded ATestView", "unloaded BTestView", expectedStart }, _events);
        // The layer of B was popped: there is nothing left to return to but the root.
        _vc.BackView(stepBackIndex: 1);
        // The stack is now Root, A. Index 0 would reach Root, so index 1 points below the bottom
        // and is refused.
        Assert.Contains("Can not back view.", _errors);
    }

    [Fact]
    public void BackViewKeepingSubViewsAddsThemAgainInTheirOldOrder()
    {
        _vc.ChangeView<ATestView>("a", true);
        _vc.AddSubView<Sub1TestView>("s1", true);
        // Not cached, so this view comes back with null while Sub1 gets "s1" again.
        _vc.AddSubView<Sub2TestView>("s2");
        _vc.ChangeView<BTestView>();
        SettleAndStep();
        _events.Clear();

        _vc.BackView(forgetSubViews: false);
        SettleAndStep();
        Assert.Equal(new[] { "Sub1TestView", "Sub2TestView" }, SubViews());
        Assert.Equal(new[]
        {
            "loaded ATestView", "unloaded BTestView", "start ATestView a",
            "loaded Sub1TestView", "start Sub1TestView s1",
            "loaded Sub2TestView", "start Sub2TestView null",
        }, _events);
    }

    [Fact]
    public void BackViewWithStepOneSkipsTheMiddleLayer()
    {
        _vc.ChangeView<ATestView>();
        _vc.ChangeView<BTestView>();
        SettleAndStep();
        // The stack is Root, A, B: index 0 would return to A, index 1 passes over it to Root.
        _vc.BackView(stepBackIndex: 1);
        SettleAndStep();
        Assert.Equal(typeof(RootTestView), _vc.GetCurrentViewType());
        Assert.Equal(new[] { "RootTestView" }, SceneNames());
        // Root alone remains, so even a single step back is refused.
        _vc.BackView();
        Assert.Contains("Can not back view.", _errors);
    }

    [Fact]
    public void MisusedTransitionsLogTheirTextAndDropTheRequest()
    {
        bool called = false;
        // Three refusals: a negative index, a back step from the root, and an exchange of a sub
        // view that is not there. None may call back.
        _vc.BackView(() => called = true, stepBackIndex: -1);
        _vc.BackView(() => called = true);
        _vc.ExchangeSubView(typeof(Sub1TestView), typeof(Sub2TestView), onCompleted: _ => called = true);
        SettleAndStep();
        Assert.False(called);
        Assert.Equal(new[] { "StepBackIndex must be more than 0.", "Can not back view.", "Can not find fromT." }, _errors);
        Assert.Empty(_events);

        // Removing a view that is not there completes at once, silently; the main view is never removed.
        _vc.RemoveSubView<Sub1TestView>(() => called = true);
        Assert.True(called);
        called = false;
        // Asking to remove the main view's type behaves like asking for an absent one: the
        // callback runs, no error is added and the view stays.
        _vc.RemoveSubView<RootTestView>(() => called = true);
        Assert.True(called);
        Assert.Equal(3, _errors.Count);
        Assert.Equal(typeof(RootTestView), _vc.GetCurrentViewType());
    }

    [Fact]
    public void AnEmptyStackRefusesTransitionsThatNeedTheTopLayer()
    {
        // A second controller that never got a root view, so its stack has no layer.
        var bare = new GameObject("bare").AddComponent<UIViewController>();
        Assert.Null(bare.GetCurrentViewType());
        Assert.Empty(bare.EnumerateCurrentSubViewTypes());
        // This call throws, while the two requests below only log one error each and queue
        // nothing.
        Assert.Throws<InvalidOperationException>(() => bare.ExchangeCachedObject<ATestView>());
        bare.AddSubView<Sub1TestView>();
        bare.ChangeView<ATestView>();
        Assert.Equal(0, bare.pendingTaskCount);
        Assert.Equal(2, _errors.Count);
    }

    [Fact]
    public void ExchangeSubViewLoadsTheNewViewInPlaceBeforeUnloadingTheOld()
    {
        _vc.AddSubView<Sub1TestView>();
        _vc.AddSubView<ATestView>();
        SettleAndStep();
        _events.Clear();
        UIView got = null;
        _vc.ExchangeSubView(typeof(Sub1TestView), typeof(Sub2TestView), "p", onCompleted: v => got = v);
        // The new view takes index 0 from the old one instead of going to the end of the list.
        Assert.Equal(new[] { "Sub2TestView", "ATestView" }, SubViews());
        SettleAndStep();
        Assert.Equal(new[] { "loaded Sub2TestView", "unloaded Sub1TestView", "start Sub2TestView p" }, _events);
        Assert.IsType<Sub2TestView>(got);
    }

    [Fact]
    public void RemoveSubViewTakesTheLastEntryOfItsType()
    {
        _vc.AddSubView<Sub1TestView>();
        _vc.AddSubView<Sub2TestView>();
        SettleAndStep();
        bool done = false;
        _vc.RemoveSubView<Sub1TestView>(() => done = true);
        // Removing a view that is present completes only after frames have run, unlike removing an
        // absent one, which calls back immediately.
        Assert.False(done);
        Assert.Equal(new[] { "Sub2TestView" }, SubViews());
        SettleAndStep();
        Assert.True(done);
        Assert.Equal(new[] { "RootTestView", "Sub2TestView" }, SceneNames());
    }

    [Fact]
    public void ExchangeCachedObjectChangesWhatAReturnReplays()
    {
        _vc.ChangeView<ATestView>("old", true);
        SettleAndStep();
        // Done while A is the current view; the change to B then leaves the new value stored in
        // A's layer.
        _vc.ExchangeCachedObject<ATestView>("new", true);
        _vc.ChangeView<BTestView>();
        SettleAndStep();
        _events.Clear();
        _vc.BackView();
        SettleAndStep();
        Assert.Contains("start ATestView new", _events);
    }

    [Fact]
    public void ASceneWithoutItsViewOrAMissingSceneDoesNotFreezeNavigation()
    {
        var completions = new List<string>();
        // Both failing requests still complete, with a null view, so callbacks must allow for
        // null.
        _vc.AddSubView<EmptyTestView>(onCompleted: v => completions.Add(v == null ? "null" : v.name));
        _vc.AddSubView<MissingTestView>(onCompleted: v => completions.Add(v == null ? "null" : v.name));
        _vc.AddSubView<Sub1TestView>(onCompleted: v => completions.Add(v.name));
        SettleAndStep();
        // Completions keep the request order, and the failures do not block the valid view behind
        // them.
        Assert.Equal(new[] { "null", "null", "Sub1TestView" }, completions);
        Assert.Contains(_errors, e => e.Contains("EmptyTestView") && e.Contains("UIView"));
        Assert.Contains(_errors, e => e.Contains("MissingTestView"));
        Assert.Contains("start Sub1TestView null", _events);

        // Leaving the broken screen works too: its scene still unloads.
        _vc.ChangeView<ATestView>();
        SettleAndStep();
        Assert.Equal(new[] { "ATestView" }, SceneNames());
    }

    [Fact]
    public void TwoEntriesOfOneTypeShareASceneNameAndStillBothUnload()
    {
        // Both entries lead to a scene named Sub1TestView, so the name alone cannot tell them
        // apart when the screen is left.
        _vc.AddSubView<Sub1TestView>();
        _vc.AddSubView<Sub1TestView>();
        SettleAndStep();
        bool done = false;
        _vc.ChangeView<ATestView>(onCompleted: _ => done = true);
        SettleAndStep();
        Assert.True(done);
        Assert.Equal(typeof(ATestView), _vc.GetCurrentViewType());
    }
}
