/*
 * Applies the level-up rows one after another to a single running battle and measures the sprites
 * drawn after each. The upgrades pile up, so a sprite reported after one row may owe its width to
 * earlier rows as well. Enemies and scenery are left out, and the limit comes from the avatar's
 * width before the first upgrade.
 */
using Engine;
using Engine.Rendering;
using Game.Battle;
using Game.BattleScreen;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Battle;

/// <summary>Every level-up upgrade taken in a battle: the weapons rebuild, and nothing they draw outgrows the battle's pieces.</summary>
public sealed class UpgradeVisualTests
{
    /// <summary>
    /// Mirrored sprites have a negative scale, hence the absolute value: 200 pixels at 100 per unit
    /// and scale -1.5 are 3 wide. Rotation is not counted.
    /// </summary>
    static float WorldWidth(SpriteRenderer r) => r.sprite.rect.width / r.sprite.pixelsPerUnit * MathF.Abs(r.transform.lossyScale.X);

    static bool IsEnemyOrBackdrop(Transform t)
    {
        for (; t != null; t = t.parent)
            if (t.GetComponent<Enemy>() != null || t.name is "Backdrop" or "Sky" or "Mountain") return true;
        return false;
    }

    [Fact]
    public void Each_upgrade_rebuilds_the_weapons_and_draws_nothing_wider_than_twice_the_avatar()
    {
        using var f = new GameViewFixture();
        // One weapon of every group a player can carry, so every group's rows apply to something.
        f.run.currentWeaponIds.Clear();
        f.run.currentWeaponIds.AddRange(new[] { 1, 10, 20, 30, 50, 60, 70 });
        f.view.ReceiveWeaponChanged();
        f.Frames(5);
        var avatar = EngineObject.FindObjectsByType<SpriteRenderer>().First(r => r.name == "Avatar");
        float limit = 2f * WorldWidth(avatar);
        var rows = f.master.weaponUpgrade.list.Where(u => u.weaponUpgradeType == WeaponUpgradeMasterData.WeaponUpgradeType.LevelUp).ToList();
        // Guards against a filter that finds few rows and makes the loop prove little.
        Assert.True(rows.Count > 40);
        var wide = new List<string>();
        foreach (var row in rows)
        {
            LevelUpApply.ApplyUpgrade(f.run, row);
            f.view.ReceiveWeaponChanged();
            f.Frames(20);
            // Searched again after each row because the rebuild can replace the renderers.
            foreach (var r in EngineObject.FindObjectsByType<SpriteRenderer>())
            {
                if (!r.enabled || !r.gameObject.activeInHierarchy || r.sprite == null || IsEnemyOrBackdrop(r.transform)) continue;
                if (WorldWidth(r) > limit) wide.Add($"after {row.id}: {r.name} ({r.sprite.name}) {WorldWidth(r):F0} wide");
            }
        }
        Assert.Empty(wide.Distinct());
    }
}
