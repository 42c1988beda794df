using Engine;
using Game.AppRoot;
using Game.Screens.Mail;
using Game.Screens.Training;

namespace Quibel.Zendrel;

/// <summary>Connects the debug menu's buttons to the services and screens that live elsewhere.</summary>
public sealed class DebugMenuWiring : IGameModule
{
    public void Register()
    {
        DebugMenuHooks.addDebugMail = () => { if (AppService.instanceExists) AppService.remoteConfig.AddDebugMail(); };
        DebugMenuHooks.getDataUpdateEnabled = () => RemoteConfigService.debugEnableDataUpdate;
        DebugMenuHooks.setDataUpdateEnabled = v => RemoteConfigService.debugEnableDataUpdate = v;
        DebugMenuHooks.openMail = () => { if (AppService.instanceExists) AppService.viewController.AddSubView<MailView>(null); };
        // Every calorie effect of the table, in its order, presented as a training reward presents them.
        DebugMenuHooks.openCalorieEffects = () =>
        {
            if (!AppService.instanceExists || AppService.masterData == null) return;
            var effects = AppService.masterData.calorieEffect.GetAll().ToList();
            AppService.viewController.AddSubView<ReceiveCalorieEffectView>(new ReceiveCalorieEffectView.Params { effects = effects });
        };
    }
}
