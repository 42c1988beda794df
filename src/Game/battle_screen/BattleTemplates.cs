using Game.Battle;
using Quibel.ZendrelUI.Data;

namespace Game.BattleScreen;

/// <summary>The templates a battle needs before the avatar and the enemies build their weapons.</summary>
public static class BattleTemplates
{
    /// <summary>Registers every template of the loaded tables once; templates already registered stay.</summary>
    public static void EnsureWeaponTemplates(MasterData master)
    {
        BattleObjectTemplates.Register();
        BattleWeaponTemplates.RegisterAll(master.weapon);
        EnemyWeaponTemplates.Register(master.weapon.GetAll()
            .Where(w => w.type == WeaponMasterData.WeaponType.EnemyShooter)
            .Select(w => w.assetId));
    }
}
