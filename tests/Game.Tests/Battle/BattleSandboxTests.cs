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
        BattleSandboxModule.startWeaponId = 2;
        SceneManager.LoadScene(BattleSandboxModule.SceneName);
        host.Step(2);
        var sandbox = host.Find<BattleSandbox>();
        Assert.Equal(2, sandbox.weaponId);
        Assert.IsType<WeaponPendulum>(Assert.Single(sandbox.player.weapons));
        // The warm-up has the fight under way: enemies on the field, some already defeated.
        Assert.NotEmpty(sandbox.pools.workingEnemies);
        Assert.True(sandbox.pools.killCount > 0);

        sandbox.NextWeapon();
        Assert.NotEqual(2, sandbox.weaponId);
        Assert.DoesNotContain(sandbox.player.weapons, w => w.weaponId == 2);
        Assert.True(sandbox.player.weapons.Count <= 1);
        host.Step(30);
    }
}
