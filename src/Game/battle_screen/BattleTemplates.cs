using Engine;
using Game.Art;
using Game.Battle;
using Quibel.ZendrelUI.Data;

namespace Game.BattleScreen;

/// <summary>The weapon templates a battle needs before the avatar builds its weapons.</summary>
public static class BattleTemplates
{
    /// <summary>World size of a pendulum head of size 1.</summary>
    public const float HeadWorldSize = 90f;

    /// <summary>Registers the chain and each pendulum row's head once; templates already registered stay.</summary>
    public static void EnsureWeaponTemplates(MasterData master)
    {
        BattleObjectTemplates.Register();
        EnemyWeaponTemplates.Register();
        if (!Templates.IsRegistered(PendulumTemplates.WeaponPendulum))
            Templates.Register(PendulumTemplates.WeaponPendulum, PendulumTemplates.BuildWeaponPendulum);
        foreach (var row in master.weapon.list)
        {
            if (row.type != WeaponMasterData.WeaponType.Pendulum) continue;
            string name = "weapon_pendulum_" + row.assetId;
            if (Templates.IsRegistered(name)) continue;
            float size = HeadWorldSize * (row.size > 0f ? row.size : 1f);
            string asset = row.assetId;
            Templates.Register(name, () =>
            {
                // One unit wide, so the head's collider (radius 0.5) matches its picture at any scale.
                var s = GameSprites.Get("weapon_pendulum_" + asset + "_head");
                var unit = new Sprite(s.texture, s.rect, s.pivot, s.rect.width, default, s.name);
                var go = PendulumTemplates.BuildHead(name, PendulumTemplates.HeadKind.Plain, new[] { unit }, size);
                go.SetActive(false);
                return go;
            });
        }
    }
}
