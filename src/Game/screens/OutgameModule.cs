using Engine;
using Game.Screens.Gym;

namespace Game.Screens;

/// <summary>Registers the scenes of the gym, reward pass, training screens and mailbox, and their look-at scenes.</summary>
public sealed class OutgameModule : IGameModule
{
    public void Register()
    {
        // The screens' texts carry inline glyphs ("<sprite name=hp>"); they are sprites of the game's art.
        Engine.UI.Label.defaultSpriteResolver ??= name => Resources.Load<Sprite>(name);
        SceneManager.Register(nameof(GymView), GymView.Build);
        SceneManager.Register(nameof(Mail.MailView), Mail.MailView.Build);
        SceneManager.Register(nameof(Training.TrainingPackView), Training.TrainingScenes.BuildTrainingPackView);
        SceneManager.Register(nameof(Training.TrainingPackDetailView), Training.TrainingPackDetailView.Build);
        SceneManager.Register(nameof(Training.TrainingPackShopInfoView), Training.TrainingPackShopInfoView.Build);
        SceneManager.Register(nameof(Training.CalorieRewardDetailView), Training.CalorieRewardDetailView.Build);
        SceneManager.Register(nameof(Training.ReceiveCalorieEffectView), Training.ReceiveCalorieEffectView.Build);
        SceneManager.Register(nameof(Training.EnhancementView), Training.EnhancementScene.Build);
        SceneManager.Register(nameof(Training.TrainingPackDetailView_LEGACY), Training.TrainingPackDetailView_LEGACY.Build);
        SceneManager.Register(nameof(Training.TrainingPackRewardDetailView_LEGACY), Training.TrainingPackRewardDetailView_LEGACY.Build);
        GymPassDemo.Register();
    }
}
