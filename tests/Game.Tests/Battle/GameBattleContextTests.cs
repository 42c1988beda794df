/*
 * Loads the shipped master data and a save into a battle context, then takes weapon 1 from its
 * table row to a running pendulum chain. The context needs the user, the tables and the hub first,
 * and the weapon's templates must be registered before its prefab is asked for. Restart then
 * builds the chain from the user's weapon record, and the asserts compare it with that record's
 * level row.
 */
using Engine;
using Engine.Backends.Headless;
using Game.Battle;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Battle;

/// <summary>The weapon framework over the shipped tables, a new save document and its run state.</summary>
public class GameBattleContextTests : IDisposable
{
    readonly HeadlessHost host = new();

    public void Dispose()
    {
        // These are static and outlive the instance, so a later test would otherwise start on this
        // one's context and tables.
        BattleContext.current = null;
        UserDataEnvironment.Reset();
        host.Dispose();
    }

    [Fact]
    public void Shipped_pendulum_builds_its_chain_from_its_level_row_and_run()
    {
        var master = new MasterData(MasterData.FolderSource(Path.Combine(App.assetsPath, "masterdata")));
        UserDataEnvironment.masterData = master;
        UserDataEnvironment.clock = () => new DateTime(2026, 12, 26, 0, 0, 0, DateTimeKind.Utc);
        var user = UserData.Load();
        user.SetCurrentLevel(1);
        var events = new List<int>();
        var hub = new UserBehaviorReceiver(user, master);
        hub.AnyWeaponHit += events.Add;
        var sounds = new List<string>();
        var context = new GameBattleContext(master, user, hub, 1000f, sounds.Add);
        BattleContext.current = context;

        var row = master.weapon.Get(1);
        Assert.Equal(WeaponMasterData.WeaponType.Pendulum, row.type);
        Templates.Register(PendulumTemplates.WeaponPendulum, PendulumTemplates.BuildWeaponPendulum);
        string head = "weapon_pendulum_" + row.assetId;
        Templates.Register(head, () => PendulumTemplates.BuildHead(head, PendulumTemplates.HeadKind.Plain, null, 1f));
        Assert.NotNull(context.GetWeaponPrefab(row));

        var go = EngineObject.Instantiate(context.GetWeaponPrefab(row));
        var weapon = go.GetComponent<WeaponPendulum>();
        var owner = new FakeHandler();
        var record = context.GetUserWeapon(1);
        weapon.Restart(go.transform, record, context.GetAllWeaponUpgradeDataByWeaponIdAndGroup(1), owner);

        var level = record.currentLevelData;
        // Section 0 is the anchor the chain hangs from, so a row with 3 joints gives 4 sections.
        Assert.Equal(level.jointNumber, weapon.pendulum.sections.Count - 1);
        // The 1000 is the range passed to the context above: a rangeRate of 0.3 would give a first
        // link of 300.
        Assert.Equal(level.rangeRate * 1000f, weapon.pendulum.sections[1].length, 2);
        Assert.Equal(level.weaponNumber, weapon.hingeWeapons.Count);

        // The level row's cool-time column is the chain's gravity: a resting chain falls at 100 times it.
        Hang(weapon);
        weapon.FixedUpdateDeltaTime(0.02f);
        Assert.True(weapon.pendulum.sections[^1].vel.y < 0);

        weapon.hingeWeapons[0].OnHit(owner);
        // The list covers everything since the subscription, so the step and the direct hit
        // together must leave exactly two events.
        Assert.Equal(new[] { row.id, row.id }, events);
    }

    static void Hang(WeaponPendulum w)
    {
        // Starts at 1 because each node is placed from the one before it; equal pos and prevPos
        // with zero velocity leave the chain at rest.
        var nodes = w.pendulum.sections;
        for (int i = 1; i < nodes.Count; i++)
        {
            var p = nodes[i - 1].pos + new Vector3Double(0, -nodes[i].length, 0) + new Vector3Double(1, 0, 0);
            nodes[i].pos = nodes[i].prevPos = p;
            nodes[i].vel = Vector3Double.zero;
        }
    }
}
