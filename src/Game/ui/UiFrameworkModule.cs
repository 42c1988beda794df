using Engine;

namespace Quibel.ZendrelUI;

/// <summary>Registers the scenes of the UI framework: the popup and the framework's demo screen.</summary>
public sealed class UiFrameworkModule : IGameModule
{
    public void Register()
    {
        SceneManager.Register(nameof(PopupView), PopupScene.Build);
        SceneManager.Register(Demo.UiFrameworkDemo.SceneName, Demo.UiFrameworkDemo.Build);
    }
}
