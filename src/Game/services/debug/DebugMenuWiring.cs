using Engine;
using Game.AppRoot;
using Game.Screens.Mail;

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
    }
}
