using Engine;
using Engine.UI;

namespace Game.Screens.Home;

/// <summary>The content of one home tab: a component inside the home scene, started each time its tab opens.</summary>
public interface IHomeTabContent
{
    void StartWith();
}

/// <summary>
/// The one place that says which screen each home tab opens. A tab with no entry has no screen in this
/// build: its button stays hidden over a lock plate, as a closed tutorial gate keeps it. Wiring a screen
/// is one line: its builder, which makes the tab content under the given parent.
/// </summary>
public static class HomeTabs
{
    public static readonly Dictionary<HomeView.SubViewType, Func<RectTransform, MonoBehaviour>> contentBuilders = new()
    {
        [HomeView.SubViewType.Battle] = BattleView.Build,
        // [HomeView.SubViewType.Equip] = EquipView.Build,
        // [HomeView.SubViewType.Shop] = ShopView.Build,
        // [HomeView.SubViewType.Gym] = GymView.Build,
        // [HomeView.SubViewType.Enhancement] = EnhancementView.Build,
    };

    /// <summary>The full screen the enhancement button opens in the training-V2 group (null: none yet).</summary>
    public static Type trainingPackView;

    /// <summary>The mailbox opened on its own in the town while unread mail waits (null: none yet).</summary>
    public static Type mailView;

    public static bool Has(HomeView.SubViewType type) => contentBuilders.ContainsKey(type);
}
