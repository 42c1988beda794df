/*
 * Ties each overlay's template name to the Build method that makes its object, so Register has to
 * run before a lookup by name, such as the one in FpsView.Instantiate, can succeed.
 */
using Engine;

namespace Quibel.Zendrel;

/// <summary>Registers the templates of the platform overlays and the kit's components.</summary>
public sealed class PlatformOverlaysModule : IGameModule
{
    public void Register()
    {
        Templates.Register(NoConnectionWindow.TemplateName, NoConnectionWindow.Build);
        Templates.Register(FpsView.TemplateName, FpsView.Build);
        Templates.Register(DebugMenuBase.TemplateName, DebugMenuBase.Build);
        Templates.Register(ScalabilityAdWrapper.TemplateName, ScalabilityAdWrapper.Build);
        Templates.Register(CpiTestKitLauncher.TemplateName, CpiTestKitObject.Build);
    }
}
