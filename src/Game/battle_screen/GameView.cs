using Engine;
using Game.AppRoot;
using Quibel.ZendrelUI;

namespace Game.BattleScreen;

/// <summary>The battle screen. Until the battle screen is built this is a titled screen that routing can reach.</summary>
public sealed class GameView : UIView
{
    public bool started { get; private set; }

    public override void StartWith(object @object) => started = true;

    internal static void Build(Scene scene)
    {
        var canvas = ScreenKit.Canvas("GameCanvas");
        ScreenKit.Image("Background", canvas.transform, new Color(0.32f, 0.22f, 0.18f));
        ScreenKit.Label("Title", canvas.transform, "Battle", 96, Color.white);
        canvas.gameObject.AddComponent<GameView>();
    }
}
