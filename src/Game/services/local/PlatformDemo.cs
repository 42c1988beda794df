using Engine;
using Engine.UI;
using Game.AppRoot;

namespace Quibel.Zendrel;

/// <summary>
/// Look-at scenes of the local platform stand-ins: "PlatformDemo.Review" opens the rating panel over a
/// backdrop, "PlatformDemo.Toast" shows two notifications one after the other.
/// </summary>
public sealed class PlatformDemoModule : IGameModule
{
    public void Register()
    {
        SceneManager.Register("PlatformDemo.Review", scene =>
        {
            Backdrop();
            ReviewPanel.Open(r => Log.Info("PlatformDemo: rating " + r));
        });
        SceneManager.Register("PlatformDemo.Toast", scene =>
        {
            Backdrop();
            NotificationToast.Show(new LocalNotification { title = "Training complete!", text = "Your training pack is ready to open." });
            NotificationToast.Show(new LocalNotification { title = "Daily reward", text = "Your calorie reward is waiting." });
        });
    }

    static void Backdrop()
    {
        var canvas = ScreenKit.Canvas("DemoCanvas");
        var bg = ScreenKit.Image("Background", canvas.transform, Color.white, Game.Art.GameSprites.Get("launch_background"));
        bg.raycastTarget = false;
    }
}
