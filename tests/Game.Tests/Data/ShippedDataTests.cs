using Game.Data;

namespace Game.Tests.Data;

public class ShippedDataTests
{
    internal static string AssetsDir => Path.Combine(AppContext.BaseDirectory, "assets");

    [Fact]
    public void The_shipped_data_passes_the_data_check()
    {
        var output = new StringWriter();
        int exit = MasterDataCheck.Run(AssetsDir, output);
        Assert.True(exit == 0, output.ToString());
        Assert.Equal("Master data OK." + Environment.NewLine, output.ToString());
    }
}

/// <summary>What the shipped data must keep offering, so an edit cannot quietly drop a feature.</summary>
public class ShippedDataCoverageTests
{
    static readonly Quibel.ZendrelUI.Data.MasterData Md = Load();

    static Quibel.ZendrelUI.Data.MasterData Load()
    {
        using var log = new LogCapture();
        return new DataFixture().Build();
    }

    [Fact]
    public void Every_player_weapon_kind_is_reachable_with_levels_and_a_group()
    {
        var kinds = new[] { "Pendulum", "Shooter", "Kick", "ShockWave", "Barrier", "Chain", "Dropper", "Fist", "ActionShooter" };
        foreach (var kind in kinds)
        {
            var weapons = Md.weapon.list.Where(w => w.type.ToString() == kind && w.HasWeaponPiece()).ToList();
            Assert.True(weapons.Count > 0, $"no {kind} a player can own");
            foreach (var w in weapons.Where(w => w.baseWeaponID == 0))
            {
                Assert.True(w.levelDataList.Count >= 5, $"weapon {w.id} has {w.levelDataList.Count} levels");
                Assert.NotEmpty(Md.weaponGroup.GetGroupIds(w.id));
            }
        }
        Assert.Contains(Md.weapon.list, w => w.activateWeaponID > 0);
        Assert.Contains(Md.weapon.list, w => w.baseWeaponID > 0);
        Assert.Contains(Md.weapon.list, w => w.ignoreWeaponSlot);
        Assert.Contains(Md.weaponUpgrade.list, u => u.gemType == Quibel.ZendrelUI.Data.GemType.Evolve && u.weaponUpgradeType == Quibel.ZendrelUI.Data.WeaponUpgradeMasterData.WeaponUpgradeType.LevelUp);
    }

    [Fact]
    public void Gems_of_every_type_come_in_five_rarities_that_merge_upwards()
    {
        foreach (var gemType in Enum.GetValues<Quibel.ZendrelUI.Data.GemType>().Where(g => g != Quibel.ZendrelUI.Data.GemType.None))
        {
            var gems = Md.weaponUpgrade.list.Where(u => u.weaponUpgradeType == Quibel.ZendrelUI.Data.WeaponUpgradeMasterData.WeaponUpgradeType.Gem && u.gemType == gemType).ToList();
            Assert.Equal(5, gems.Select(g => g.rarity).Distinct().Count());
            foreach (var g in gems.Where(g => g.rarity != Quibel.ZendrelUI.Data.RarityType.Legend))
                Assert.Equal(g.rarity + 1, Md.weaponUpgrade.Get(g.mergeTo).rarity);
        }
        foreach (var effect in Enum.GetValues<Quibel.ZendrelUI.Data.PendulumUniqueEffect>().Where(e => e != Quibel.ZendrelUI.Data.PendulumUniqueEffect.None))
            Assert.Contains(Md.weaponUpgrade.list, u => u.weaponUpgradeType == Quibel.ZendrelUI.Data.WeaponUpgradeMasterData.WeaponUpgradeType.LevelUp && u.uniqueID == (int)effect);
        foreach (var group in Md.weaponGroup.groupIds)
            Assert.Contains(Md.weaponUpgrade.GetByWeaponGroupId(group), u => u.weaponUpgradeType == Quibel.ZendrelUI.Data.WeaponUpgradeMasterData.WeaponUpgradeType.LevelUp);
    }

    [Fact]
    public void Stages_rise_in_difficulty_and_bring_bosses_later()
    {
        Assert.True(Md.level.list.Count >= 30);
        // Boss stages spike on purpose; the crowd around the bosses still has to grow stage by stage.
        float Toughness(int stage) => Md.wave.GetStageData(stage).waves.Where(w => !w.boss).Sum(w => w.quantity * Md.enemy.Get(w.enemyId).hp * w.hpRate);
        for (int s = 2; s <= Md.level.list.Count; s++)
            Assert.True(Toughness(s) > Toughness(s - 1), $"stage {s} is not tougher than stage {s - 1}");
        Assert.DoesNotContain(Md.wave.GetStageData(1).waves, w => w.boss || Md.enemy.Get(w.enemyId).weaponId != 0);
        Assert.Contains(Md.wave.list, w => w.boss);
    }

    [Fact]
    public void Every_shop_layout_type_and_every_kind_of_purchase_item_is_offered()
    {
        Assert.Equal(Enum.GetValues<Quibel.ZendrelUI.Data.ShopLayoutMasterData.ShopLayoutType>().Length, Md.shopLayout.list.Select(l => l.shopLayoutType).Distinct().Count());
        var items = Md.purchaseItem.list.Where(p => !p.obsoleted).ToList();
        Assert.Contains(items, p => p.consumable && p.purchaseType == Quibel.ZendrelUI.Data.PurchaseType.Diamond);
        Assert.Contains(items, p => p.purchaseType == Quibel.ZendrelUI.Data.PurchaseType.NoAds);
        Assert.Equal(2, items.Count(p => p.purchaseType == Quibel.ZendrelUI.Data.PurchaseType.Pass));
        Assert.Contains(items, p => p.limitCount > 0);
        Assert.Contains(items, p => p.startAtTicks != 0 && p.endAtTicks != 0);
        Assert.Equal(3, Md.rewardPassGroup.list.Count);
        Assert.All(Md.rewardPassGroup.list, g => Assert.True(Md.rewardPass.GetByRewardPassGroupID(g.id).Count >= 10));
    }
}
