/*
 * Runs the battle sandbox scene headless from registration to a weapon change, and checks the
 * fight, the drawn sector and the swap of weapons. The start weapon and the user data environment
 * are static, so Dispose puts them back before the host goes.
 */
using Engine;
using Engine.Backends.Headless;
using Game.Battle;
using Game.Battle.Demo;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Battle;

public class BattleSandboxTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose()
    {
        BattleSandboxModule.startWeaponId = null;
        UserDataEnvironment.Reset();
        host.Dispose();
    }

    [Fact]
    public void The_sandbox_fights_the_shipped_waves_with_the_chosen_weapon_and_cycles_weapons()
    {
        SharedRandom.InitState(5);
        new BattleSandboxModule().Register();
        // Must be set before the scene loads, since the sandbox starts with this weapon.
        BattleSandboxModule.startWeaponId = 2;
        SceneManager.LoadScene(BattleSandboxModule.SceneName);
        host.Step(2);
        var sandbox = host.Find<BattleSandbox>();
        Assert.Equal(2, sandbox.weaponId);
        Assert.IsType<WeaponPendulum>(Assert.Single(sandbox.player.weapons));
        // The warm-up has the fight under way: enemies on the field, some already defeated.
        Assert.NotEmpty(sandbox.pools.workingEnemies);
        Assert.True(sandbox.pools.killCount > 0);

        // The avatar's sector stands over the field: its 23 rays from the avatar, and the arc through their ends.
        Assert.True(sandbox.sectorRays.gameObject.activeSelf);
        // Each ray takes two points, the avatar and its far end: 23 x 2 = 46. Point 45 is
        // therefore the end of the last ray and must meet arc point 22.
        Assert.Equal(46, sandbox.sectorRays.positionCount);
        Assert.Equal(23, sandbox.sectorArc.positionCount);
        Assert.Equal(sandbox.player.transform.position, sandbox.sectorRays.GetPosition(0));
        Assert.Equal(sandbox.sectorArc.GetPosition(22), sandbox.sectorRays.GetPosition(45));

        sandbox.NextWeapon();
        Assert.NotEqual(2, sandbox.weaponId);
        Assert.DoesNotContain(sandbox.player.weapons, w => w.weaponId == 2);
        Assert.True(sandbox.player.weapons.Count <= 1);
        host.Step(30);
    }
}
