/*
 * Loads the master data once for each of two weapon tables and checks that the battle can build
 * the weapons a player may get. The test fills the static battle context and user data
 * environment, registers the weapon templates, then walks the table and compares each selected
 * row's prefab with the component its type calls for. Failures are gathered in a list, so one run
 * names the broken rows together. Dispose clears the shared statics for the tests that follow.
 */
using Engine;
using Engine.Backends.Headless;
using Game.Battle;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Battle;

/// <summary>Every player weapon of the shipped table finds its templates.</summary>
public class ShippedWeaponTemplateTests : IDisposable
{
    readonly HeadlessHost host = new();

    /// <summary>
    /// xUnit makes a new instance per case and disposes it afterwards. The statics outlive the
    /// instance and would otherwise carry one table's data into the next test.
    /// </summary>
    public void Dispose()
    {
        BattleContext.current = null;
        UserDataEnvironment.Reset();
        host.Dispose();
    }

    // Rows a player can be given: the level-up unlocks, the gym's list and the weapon-piece grants take the
    // unlock types that carry pieces; upgrades bring in their sub-weapons. Each needs a weapon that acts.
    [Theory]
    [InlineData(MasterDataFileNames.DefaultWeapon)]
    [InlineData("WeaponMasterData_ru_241120")]
    public void Every_weapon_a_player_can_get_has_a_weapon_template_and_the_projectiles_or_heads_it_needs(string weaponTable)
    {
        var master = new MasterData(MasterData.FolderSource(Path.Combine(App.assetsPath, "masterdata")), new MasterDataFileNames { weapon = weaponTable });
        UserDataEnvironment.masterData = master;
        // A fixed UTC time keeps the result from depending on the day the test runs.
        UserDataEnvironment.clock = () => new DateTime(2026, 12, 26, 0, 0, 0, DateTimeKind.Utc);
        var user = UserData.Load();
        user.SetCurrentLevel(1);
        var context = new GameBattleContext(master, user, null, 1000f, _ => { });
        BattleContext.current = context;
        new BattleWeaponsModule().Register();

        var subWeapons = master.weaponUpgrade.list.Where(u => u.subWeaponId > 0).Select(u => u.subWeaponId).ToHashSet();
        var missing = new List<string>();
        int checkedRows = 0;
        foreach (var row in master.weapon.GetAll())
        {
            if (!row.HasWeaponPiece() && !subWeapons.Contains(row.id)) continue;
            checkedRows++;
            var template = context.GetWeaponPrefab(row);
            var weapon = template?.GetComponent<Weapon>();
            if (weapon == null) { missing.Add($"{row.id} {row.type}: weapon"); continue; }
            // Types with no arm of their own expect plain Weapon, which any component that got
            // this far satisfies.
            Type expected = row.type switch
            {
                WeaponMasterData.WeaponType.Pendulum => typeof(WeaponPendulum),
                WeaponMasterData.WeaponType.Shooter => typeof(WeaponShooter),
                WeaponMasterData.WeaponType.ActionShooter => typeof(WeaponActionShooter),
                WeaponMasterData.WeaponType.Chain => typeof(WeaponChain),
                WeaponMasterData.WeaponType.Dropper => typeof(WeaponDropper),
                WeaponMasterData.WeaponType.Kick => typeof(WeaponKick),
                WeaponMasterData.WeaponType.ShockWave => typeof(WeaponShockWave),
                WeaponMasterData.WeaponType.Fist => typeof(WeaponFist),
                _ => typeof(Weapon),
            };
            if (!expected.IsInstanceOfType(weapon)) missing.Add($"{row.id} {row.type}: {weapon.GetType().Name}");
            // Kinds without a separate projectile or head fall back to the weapon itself, already
            // known to be non-null, so they pass the check below.
            Component part = row.type switch
            {
                WeaponMasterData.WeaponType.Pendulum => row.pendulumHingeWeaponPrefab?.GetComponent<PendulumHingeWeapon>(),
                WeaponMasterData.WeaponType.Shooter or WeaponMasterData.WeaponType.ActionShooter => row.shooterBulletPrefab?.GetComponent<Bullet>(),
                WeaponMasterData.WeaponType.Chain => row.shooterChainPrefab?.GetComponent<Chain>(),
                WeaponMasterData.WeaponType.Dropper => row.dropperDropPrefab?.GetComponent<Drop>(),
                _ => weapon,
            };
            if (part == null) missing.Add($"{row.id} {row.type}: projectile or head");
        }

        // If the filter let no rows through, the failure list would be empty and the test would
        // pass without checking anything.
        Assert.True(checkedRows >= 10);
        Assert.Empty(missing);
    }
}
