/*
 * Drives the popups and buttons of a training pack on a headless host and checks what they report
 * back. A test loads a document through a fixture, puts packs into the enhancement data, builds a
 * view with its static Build, finds it in the scene and hands it a Param through StartWith. From
 * there it calls the handlers, refreshes the view or taps the screen, and reads the view's state
 * and the calls a Recorder collected. The views reach the outside through static hooks, which
 * outlive a test, so cleanup sits in finally blocks.
 */
using System.Collections;
using Engine;
using Engine.UI;
using Game.Screens.Training;
using Game.Tests.SaveData;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Screens;

public class PackPopupTests
{
    /// <summary>
    /// Takes the place of both listeners a pack view can report to. Both interfaces write the same
    /// short words into one list, so a test compares the whole sequence and thereby also catches a
    /// second or unexpected report.
    /// </summary>
    sealed class Recorder : ITrainingPackDelegate, ITrainingPackDetailView
    {
        public readonly List<string> calls = new();
        public void OnTrainingStart(UserTrainingPackData userPack) => calls.Add("start");
        public void OnTrainingSawRewardedAds(UserTrainingPackData userPack) => calls.Add("ad");
        /// <summary>
        /// Answers true, so a caller that asks to open a pack goes on as if the opening had worked.
        /// </summary>
        public bool TryOpenTrainingPack(UserTrainingPackData userPack) { calls.Add("open"); return true; }
        public void OnDetailViewOpenButtonClicked(UserTrainingPackData userPack) => calls.Add("open");
        public void OnDetailViewSkipButtonClicked(UserTrainingPackData userPack) => calls.Add("skip");
        public void OnDetailViewStartButtonClicked(UserTrainingPackData userPack) => calls.Add("start");
        public void OnDetailViewSawRewardedAds(UserTrainingPackData userPack) => calls.Add("ad");
        public void OnDetailViewCloseButtonClicked() => calls.Add("close");
    }

    // The tutorial may point at a popup's start button: one target, made once, over the button's own rectangle.
    static void AssertFocusesTheStartButton(Func<Game.Screens.Tutorial.ITutorialFocusable> get, Engine.UI.Button button)
    {
        var focus = get();
        // A second request must hand back the same object, not an equal one.
        Assert.Same(focus, get());
        var rect = (Engine.UI.RectTransform)button.transform;
        Assert.Equal(rect.rect.size, focus.focusSize);
        Assert.Equal(new System.Numerics.Vector2(rect.position.X, rect.position.Y), focus.focusScreenPositionForSpotlight);
        // Without this check the size comparison would also pass for a button that was never laid
        // out, with zero on both sides.
        Assert.NotEqual(System.Numerics.Vector2.Zero, focus.focusSize);
    }

    [Fact]
    public void The_detail_counts_a_countable_kind_shows_the_hand_to_a_new_player_and_closes_once()
    {
        using var f = new SaveFixture();
        var user = f.Load();
        var t = user.enhancement;
        t.owningPacks.Clear();
        // The same kind is added three times and the view gets just the first entry, yet its label
        // must read x3.
        for (int i = 0; i < 3; i++) t.AddTrainingPack(2, 1);
        int removed = 0;
        var remove = TrainingPackDetailView.remove;
        TrainingPackDetailView.remove = _ => removed++;
        try
        {
            TrainingPackDetailView.Build(default);
            var view = EngineObject.FindFirstObjectByType<TrainingPackDetailView>();
            var recorder = new Recorder();
            view.StartWith(new TrainingPackDetailView.Param(t.owningPacks[0], recorder));
            Assert.Equal("x3", view.amount);
            AssertFocusesTheStartButton(view.GetStartButtonFocusable, view._button);
            Assert.True(view.fingerShown);
            view.OnClickStart();
            // Closing after a start must add nothing: the recorder still holds one "start" and the
            // hook ran once. The 30 frames give the closing time to finish before the count is
            // read.
            view.OnCloseButtonClicked();
            f.host.Step(30);
            Assert.Equal(new[] { "start" }, recorder.calls);
            Assert.Equal(1, removed);

            TrainingPackShopInfoView.Build(default);
            var info = EngineObject.FindFirstObjectByType<TrainingPackShopInfoView>();
            // This popup describes a kind of pack, so its Param takes the pack's master row
            // instead of the owned pack.
            info.StartWith(new TrainingPackShopInfoView.Param(t.owningPacks[0].trainingPack));
            Assert.Equal(t.owningPacks[0].trainingPack.name, info._title.text);
        }
        finally { TrainingPackDetailView.remove = remove; }
    }

    [Fact]
    public void The_legacy_detail_counts_down_at_once_prices_in_red_when_short_and_claims_a_finished_pack()
    {
        using var f = new SaveFixture();
        var user = f.Load();
        var t = user.enhancement;
        t.owningPacks.Clear();
        // With freeSkipped set, the button is expected to show a gem price.
        t.freeSkipped = true;
        t.AddTrainingPack(1, 1);
        var pack = t.owningPacks[0];
        // The start lies 3470 seconds back, which leaves 130 of the 3600. Moving the clock on by
        // 200 seconds later makes it 3670, past the end.
        pack.startedAt = f.now.AddSeconds(-3600 + 130);
        int removed = 0;
        var remove = TrainingPackDetailView.remove;
        TrainingPackDetailView.remove = _ => removed++;
        try
        {
            TrainingPackDetailView_LEGACY.Build(default);
            var view = EngineObject.FindFirstObjectByType<TrainingPackDetailView_LEGACY>();
            var recorder = new Recorder();
            view.StartWith(new TrainingPackDetailView_LEGACY.Param(UserTrainingPackStatus.InTraining, pack, recorder));
            AssertFocusesTheStartButton(view.GetStartButtonFocusable, view._button);
            // The first refresh passes a single frame's time and must already fill in the title,
            // without waiting for a longer interval.
            view.Refresh(0.016f);
            Assert.Equal("<sprite name=skip>\n<sprite name=gem> <color=red>3</color>", view.buttonTitle);
            Assert.False(view.buttonInteractable);
            // Exactly the price of 3 is enough: the button must become pressable at equality, not
            // just above it.
            user.GetResource(ResourceType.Diamond).amount = 3;
            view.Refresh(0.2f);
            Assert.True(view.buttonInteractable);

            f.now = f.now.AddSeconds(200);
            // No button is pressed here. The refresh itself notices that the time is over, reports
            // "open", drops its pack and starts closing.
            view.Refresh(0.2f);
            Assert.Equal(new[] { "open" }, recorder.calls);
            Assert.True(view.closing);
            Assert.Null(view.pack);
            f.host.Step(30);
            // "close" arrives only after the closing frames have run; right after the refresh the
            // list held "open" alone.
            Assert.Equal(new[] { "open", "close" }, recorder.calls);
            Assert.Equal(1, removed);
        }
        finally { TrainingPackDetailView.remove = remove; }
    }

    /// <summary>Rewarded ads that are ready only when told; every failure report is counted.</summary>
    sealed class ScriptedAds : IRewardedAdEntryPoints
    {
        public bool ready;
        public int shown, failed;
        public bool RewardedReady => ready;
        public bool LastRewardedReceived { get; private set; }
        /// <summary>
        /// A coroutine that counts the ad when it starts and finishes one frame later. It then
        /// marks the reward as received and clears ready, so each further ad needs the test to set
        /// ready again.
        /// </summary>
        public IEnumerator CoShowRewarded(string placement)
        {
            shown++;
            yield return null;
            LastRewardedReceived = true;
            ready = false;
        }
        /// <summary>
        /// Does nothing, so loading cannot make an ad ready behind the test's back.
        /// </summary>
        public void LoadRewarded() { }
        public void PlayAdFailed() => failed++;
    }

    /// <summary>
    /// Both rows run the same checks on a rewarded button; the flag picks where that button lives.
    /// </summary>
    [Theory]
    [InlineData(true)]  // the pack in training on the training screen
    [InlineData(false)] // the first generation's detail of the pack in training
    public void Offline_the_rewarded_button_says_no_ad_is_available_a_press_reports_the_failure_and_an_ad_brings_it_back(bool trainingScreen)
    {
        var ads = new ScriptedAds();
        RewardedAds.current = ads;
        // The hook reads the field each time it is called, so changing ready later is enough to
        // change the mark.
        AdWaitMark.rewardedUnavailable = () => !ads.ready;
        TrainingFixture screen = null;
        SaveFixture save = null;
        try
        {
            RewardButtonBase button;
            // Hides the difference between the two cases: the screen counts on the pack itself,
            // while the popup reports "ad" to its recorder.
            Func<int> adsCounted;
            if (trainingScreen)
            {
                screen = new TrainingFixture();
                save = screen.save;
                screen.WithoutInitialKind();
                var pack = screen.Own(2);
                pack.startedAt = save.now.AddMinutes(-5);
                screen.Start();
                button = screen.SingleCell()._rewardedButton;
                adsCounted = () => pack.sawRewardedAdCount;
            }
            else
            {
                save = new SaveFixture();
                var t = save.Load().enhancement;
                t.owningPacks.Clear();
                t.AddTrainingPack(1, 1);
                t.owningPacks[0].startedAt = save.now.AddMinutes(-5);
                TrainingPackDetailView_LEGACY.Build(default);
                var view = EngineObject.FindFirstObjectByType<TrainingPackDetailView_LEGACY>();
                var recorder = new Recorder();
                view.StartWith(new TrainingPackDetailView_LEGACY.Param(UserTrainingPackStatus.InTraining, t.owningPacks[0], recorder));
                button = view._rewardedButton;
                adsCounted = () => recorder.calls.Count(c => c == "ad");
            }
            new GameObject("events").AddComponent<EventSystem>();
            Quibel.Vantrel.NetworkTime.UseDeviceTimeBeforeInitialized();
            save.host.Step(30); // past the popup's opening
            // Taps the middle of the button through the pointer instead of calling a handler, so
            // whatever covers the button takes part in the press. The three frames let the tap be
            // handled.
            void Press()
            {
                var p = ((RectTransform)button.transform).worldRect.center;
                save.host.Pointer.Tap(p.X, p.Y);
                save.host.Step(3);
            }

            var cover = button._disableRoot;
            Assert.True(cover.activeInHierarchy);
            var mark = cover.GetComponentInChildren<AdWaitMark>();
            Assert.True(mark.showsUnavailable);
            Assert.EndsWith(Localization.LocalizationUtil.Localize(AdWaitMark.UnavailableKey), mark.label.text);
            Assert.Equal(1f, cover.GetComponent<Image>().color.a); // the caption below does not show through
            Press();
            // The order is failures, ads shown, ads counted. A press without an ad reports one
            // failure and must not touch the other two.
            Assert.Equal((1, 0, 0), (ads.failed, ads.shown, adsCounted()));

            // The cover must go by itself within two frames, without building the view again. The
            // next press adds one ad and leaves the failure count at 1.
            ads.ready = true;
            save.host.Step(2);
            Assert.False(cover.activeSelf);
            Press();
            Assert.Equal((1, 1, 1), (ads.failed, ads.shown, adsCounted()));
        }
        finally
        {
            RewardedAds.Reset();
            // In the screen case save belongs to the training fixture, so that fixture alone is
            // disposed. The null check covers a failure before either one existed.
            if (screen != null) screen.Dispose();
            else save?.Dispose();
        }
    }

    [Fact]
    public void A_waiting_pack_shows_its_notice_and_no_button()
    {
        using var f = new SaveFixture();
        var t = f.Load().enhancement;
        t.owningPacks.Clear();
        t.AddTrainingPack(1, 1);
        TrainingPackDetailView_LEGACY.Build(default);
        var view = EngineObject.FindFirstObjectByType<TrainingPackDetailView_LEGACY>();
        // The status comes from the Param: the document owns a single pack, and the view still has
        // to show the notice about another one in training.
        view.StartWith(new TrainingPackDetailView_LEGACY.Param(UserTrainingPackStatus.WaitingOtherInTraining, t.owningPacks[0], new Recorder()));
        Assert.False(view.buttonShown);
        Assert.Equal(Localization.LocalizationUtil.Localize("ENHANCEMENT_PACK_NO_MORE_TRAINING"), view.infoText);
    }
}
