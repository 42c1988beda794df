using Engine;
using Engine.UI;
using Quibel.ZendrelUI;

namespace Game.Screens.Home;

/// <summary>The content of one home tab built by the home itself: a component started each time its tab opens.</summary>
public interface IHomeTabContent
{
    void StartWith();
}

/// <summary>
/// The one place that says which screen each home tab opens. A tab with no entry has no screen in this
/// build: its button stays hidden and its slot empty, as a closed tutorial gate keeps it. Wiring a screen
/// is one line: a builder that makes the tab's content inside the home scene and returns its component.
/// </summary>
public static class HomeTabs
{
    public delegate MonoBehaviour Builder(Scene homeScene, RectTransform contentLayer);

    public static readonly Dictionary<HomeView.SubViewType, Builder> contentBuilders = new()
    {
        [HomeView.SubViewType.Battle] = (_, parent) => BattleView.Build(parent),
        [HomeView.SubViewType.Equip] = Screen<Game.Screens.Gems.EquipView>(Game.Screens.Gems.GemScenes.BuildEquipView),
        [HomeView.SubViewType.Shop] = Screen<Game.Screens.Shop.ShopView>(Game.Screens.Shop.ShopScene.Build),
        [HomeView.SubViewType.Gym] = Screen<Game.Screens.Gym.GymView>(Game.Screens.Gym.GymView.Build),
        [HomeView.SubViewType.Enhancement] = Screen<Game.Screens.Training.EnhancementView>(Game.Screens.Training.EnhancementScene.Build),
    };

    /// <summary>The full screen the enhancement button opens in the training-V2 group (null: none).</summary>
    public static Type trainingPackView = typeof(Game.Screens.Training.TrainingPackView);

    /// <summary>The mailbox opened on its own in the town while unread mail waits (null: none).</summary>
    public static Type mailView = typeof(Game.Screens.Mail.MailView);

    /// <summary>Sorting order of a tab screen's own canvas: above the home's layers, below the tab bar.</summary>
    public const int TabCanvasOrder = 30;

    /// <summary>
    /// A tab that is a whole screen of its own (its own canvas and header): its scene's objects are built into
    /// the home scene, its canvas drawn above the home's layers and under the tab bar, and its view started
    /// with no parameter each time the tab opens. The bar covers the screen's foot: the screen keeps what it
    /// shows and what takes taps in its own content root above the bar (<see cref="Game.AppRoot.ScreenKit.AboveTabBar"/>).
    /// </summary>
    public static Builder Screen<T>(Action<Scene> buildScene) where T : UIView => (scene, _) =>
    {
        var before = new HashSet<GameObject>(scene.GetRootGameObjects());
        buildScene(scene);
        T view = null;
        foreach (var root in scene.GetRootGameObjects())
        {
            if (before.Contains(root)) continue;
            view ??= root.GetComponentInChildren<T>(true);
            foreach (var canvas in root.GetComponentsInChildren<Canvas>(true))
                if (canvas.transform.parent == null) canvas.sortingOrder = Math.Max(canvas.sortingOrder, TabCanvasOrder);
        }
        if (view == null) throw new InvalidOperationException($"The scene builder of {typeof(T).Name} made no {typeof(T).Name}.");
        return view;
    };

    public static bool Has(HomeView.SubViewType type) => contentBuilders.ContainsKey(type);
}
