using Engine;
using Engine.UI;
using Game.AppRoot;
using Quibel.ZendrelUI;

namespace Game.Screens.Home;

/// <summary>
/// The home hub. Until the outgame screens are built this is a titled screen that routing can reach;
/// its enhancement button is the tutorial's focus.
/// </summary>
public sealed class HomeView : UIView
{
    public Button enhancementButton;
    public Game.Screens.Tutorial.TutorialFocusTarget enhancementFocus;
    public bool started { get; private set; }

    public override void StartWith(object @object) => started = true;

    internal static void Build(Scene scene)
    {
        var canvas = ScreenKit.Canvas("HomeCanvas");
        ScreenKit.Image("Background", canvas.transform, new Color(0.16f, 0.3f, 0.45f));
        var title = ScreenKit.Label("Title", canvas.transform, "Home", 96, Color.white);
        ((RectTransform)title.transform).anchorMin = new System.Numerics.Vector2(0, 0.7f);
        var view = canvas.gameObject.AddComponent<HomeView>();
        view.enhancementButton = ScreenKit.Button("EnhancementButton", canvas.transform, "Training", new System.Numerics.Vector2(0, -500), new System.Numerics.Vector2(520, 160), new Color(0.95f, 0.55f, 0.2f), null);
        view.enhancementFocus = view.enhancementButton.gameObject.AddComponent<Game.Screens.Tutorial.TutorialFocusTarget>();
    }
}
