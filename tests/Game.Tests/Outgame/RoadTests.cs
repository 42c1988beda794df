/*
 * Tests the scripted player at two levels. RoadHandTests builds a tiny two-canvas scene on a bare
 * headless host and checks when a single press is refused, carried out or timed out.
 * OutgameRoadTests starts the whole home and lets the road make one visit, from its tabs and
 * purchases to the next stage. In both, coroutines need a running MonoBehaviour, hence the empty
 * Runner classes, and the hand is released in a finally block so that a failed assertion can't
 * skip it.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Backends.Headless;
using Engine.UI;
using Game.AppRoot;
using Game.Screens.Home;
using Quibel.ZendrelUI.Data;
using static Game.Tests.Outgame.HomeFixture;

namespace Game.Tests.Outgame;

/// <summary>The scripted player's hand: it presses only what a player could press, where it is drawn.</summary>
public class RoadHandTests : IDisposable
{
    readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    sealed class Runner : MonoBehaviour { }

    (Button button, Image cover, int[] clicks) Scene()
    {
        new GameObject("EventSystem").AddComponent<EventSystem>();
        var canvas = ScreenKit.Canvas("Screen", 10);
        // A one-element array lets the button's callback and the test share one counter, which a
        // returned int could not do.
        var clicks = new int[1];
        var button = ScreenKit.Button("Go", canvas.transform, "Go", Vector2.Zero, new Vector2(300, 120), Color.white, () => clicks[0]++);
        // Sorting order 20 puts this canvas above the button's 10, so its image covers the button
        // once activated. It starts inactive to leave the button pressable.
        var top = ScreenKit.Canvas("Top", 20);
        var cover = ScreenKit.Image("Cover", top.transform, new Color(0, 0, 0, 0.5f));
        cover.gameObject.SetActive(false);
        _host.Step();
        return (button, cover, clicks);
    }

    public static TheoryData<string, string> Refusals => new()
    {
        { "hidden", "is not shown" },
        { "inert", "is not interactable" },
        { "covered", "is covered by Top/Cover" },
    };

    [Theory, MemberData(nameof(Refusals))]
    public void AButtonThatAPlayerCouldNotPressIsRefusedWithTheReason(string kind, string reason)
    {
        var (button, cover, _) = Scene();
        // Proves the button pressable beforehand, so the refusal below can come only from the one
        // change made in the switch.
        Assert.Null(RoadHand.Unpressable(button, out _));
        switch (kind)
        {
            case "hidden": button.gameObject.SetActive(false); break;
            case "inert": button.interactable = false; break;
            default: cover.gameObject.SetActive(true); break;
        }
        // One frame lets the change take effect before the hand judges the button again.
        _host.Step();
        Assert.Contains(reason, RoadHand.Unpressable(button, out _));
    }

    [Fact]
    public void APressGoesThroughThePointerOnceAndACoveredButtonFailsTheActionAfterTheTimeout()
    {
        var (button, cover, clicks) = Scene();
        var lines = new List<string>();
        var hand = new RoadHand(lines.Add);
        try
        {
            var runner = new GameObject("Runner").AddComponent<Runner>();
            runner.StartCoroutine(hand.Press("probe.press", button));
            _host.StepSeconds(0.5);
            Assert.Equal(1, clicks[0]);
            Assert.False(hand.failed);

            cover.gameObject.SetActive(true);
            runner.StartCoroutine(hand.Press("probe.covered", button));
            // The hand keeps waiting for a covered button until its timeout, so the clock has to
            // run past it before a failure can be expected.
            _host.StepSeconds(RoadHand.Timeout + 1);
            Assert.Equal(1, clicks[0]);
            Assert.StartsWith("ROAD action=probe.covered result=failed reason=Screen/Go is covered by Top/Cover", hand.failure);
            // The failure is the sole line written: the successful press before it logged nothing.
            Assert.Equal(new[] { hand.failure }, lines);
        }
        finally { hand.Release(); }
    }
}

/// <summary>One visit of the home by the road, on a returning player's save, from the first press to the next battle.</summary>
public class OutgameRoadTests : IDisposable
{
    readonly HomeFixture _f = new();
    public void Dispose() => _f.Dispose();

    sealed class Runner : MonoBehaviour { }

    [Theory]
    [InlineData("V2")]
    [InlineData("On_BatFail")]
    public void AVisitSpendsByPointerPressesAndStartsTheNextStage(string group)
    {
        _f.StartHome(Save(5, AllSteps), group);
        // Coins and diamonds are topped up so that the purchases and the training on the way can
        // be paid for.
        user.EarnResources(ResourceType.Coin, 5000);
        user.EarnResources(ResourceType.Diamond, 500);
        var lines = new List<string>();
        var road = new OutgameRoad(lines.Add);
        try
        {
            // Set only after the visit's enumerator has run to its end, which tells a finished
            // walk from one still waiting.
            bool done = false;
            IEnumerator Walk()
            {
                yield return road.Visit(startNextStage: true);
                done = true;
            }
            // As the scripted player's own object, the walk outlives the screens it changes.
            var runner = new GameObject("Runner").AddComponent<Runner>();
            EngineObject.DontDestroyOnLoad(runner.gameObject);
            runner.StartCoroutine(Walk());
            // The wait is capped at 60 * 120 = 7200. On a timeout the message shows the last road
            // lines, the first exceptions, recent log entries and the current view, to tell where
            // the walk got stuck.
            Assert.True(_f.host.StepUntil(() => done, 60 * 120), "the visit did not end: " + string.Join(" | ", lines.TakeLast(3).Concat(_f.log.Of(LogType.Exception).Take(2)).Concat(_f.log.Of(LogType.Info).TakeLast(8)).Append(AppService.viewController.GetCurrentViewType()?.Name ?? "-")));
            Assert.False(road.hand.failed, road.hand.failure);
            // Checks that each action was carried out, but not in which order.
            foreach (var action in new[] { "tab.gems", "tab.shop", "tab.gym", "tab.training", "tab.battle", "shop.buy_soft", "shop.buy_real", "training.start", "stage.start" })
                Assert.Contains(action, road.hand.done);
            Assert.Contains(AppService.userData.purchaseRecords, r => r.purchaseCount > 0);
            // The screen changes some time after the visit ends, and either the battle or a comic
            // counts as the stage having started.
            Assert.True(_f.host.StepUntil(() => AppService.viewController.GetCurrentViewType() is { } v && (v == typeof(Game.BattleScreen.GameView) || v == typeof(ComicView)), 600),
                "no battle opened: " + AppService.viewController.GetCurrentViewType()?.Name);
        }
        finally { road.hand.Release(); }
    }
}
