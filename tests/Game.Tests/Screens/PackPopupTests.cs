using Engine;
using Game.Screens.Training;
using Game.Tests.SaveData;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Screens;

public class PackPopupTests
{
    sealed class Recorder : ITrainingPackDelegate, ITrainingPackDetailView
    {
        public readonly List<string> calls = new();
        public void OnTrainingStart(UserTrainingPackData userPack) => calls.Add("start");
        public void OnTrainingSawRewardedAds(UserTrainingPackData userPack) => calls.Add("ad");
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
        Assert.Same(focus, get());
        var rect = (Engine.UI.RectTransform)button.transform;
        Assert.Equal(rect.rect.size, focus.focusSize);
        Assert.Equal(new System.Numerics.Vector2(rect.position.X, rect.position.Y), focus.focusScreenPositionForSpotlight);
        Assert.NotEqual(System.Numerics.Vector2.Zero, focus.focusSize);
    }

    [Fact]
    public void The_detail_counts_a_countable_kind_shows_the_hand_to_a_new_player_and_closes_once()
    {
        using var f = new SaveFixture();
        var user = f.Load();
        var t = user.enhancement;
        t.owningPacks.Clear();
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
            view.OnCloseButtonClicked();
            f.host.Step(30);
            Assert.Equal(new[] { "start" }, recorder.calls);
            Assert.Equal(1, removed);

            TrainingPackShopInfoView.Build(default);
            var info = EngineObject.FindFirstObjectByType<TrainingPackShopInfoView>();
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
        t.freeSkipped = true;
        t.AddTrainingPack(1, 1);
        var pack = t.owningPacks[0];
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
            view.Refresh(0.016f);
            Assert.Equal("<sprite name=skip>\n<sprite name=gem> <color=red>3</color>", view.buttonTitle);
            Assert.False(view.buttonInteractable);
            user.GetResource(ResourceType.Diamond).amount = 3;
            view.Refresh(0.2f);
            Assert.True(view.buttonInteractable);

            f.now = f.now.AddSeconds(200);
            view.Refresh(0.2f);
            Assert.Equal(new[] { "open" }, recorder.calls);
            Assert.True(view.closing);
            Assert.Null(view.pack);
            f.host.Step(30);
            Assert.Equal(new[] { "open", "close" }, recorder.calls);
            Assert.Equal(1, removed);
        }
        finally { TrainingPackDetailView.remove = remove; }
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
        view.StartWith(new TrainingPackDetailView_LEGACY.Param(UserTrainingPackStatus.WaitingOtherInTraining, t.owningPacks[0], new Recorder()));
        Assert.False(view.buttonShown);
        Assert.Equal(Localization.LocalizationUtil.Localize("ENHANCEMENT_PACK_NO_MORE_TRAINING"), view.infoText);
    }
}
