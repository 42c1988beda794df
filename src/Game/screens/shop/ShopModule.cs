using Engine;
using Game.Screens.Rewards;

namespace Game.Screens.Shop;

/// <summary>Registers the shop and the gacha result view under their class names.</summary>
public sealed class ShopModule : IGameModule
{
    public void Register()
    {
        SceneManager.Register(nameof(ShopView), ShopScene.Build);
        SceneManager.Register(nameof(GachaRewardView), GachaRewardView.Build);
    }
}
