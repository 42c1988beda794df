/*
 * Tests how the avatar turns the battle's list of weapon ids into live weapons and passes events
 * and curses on to them. The constructor registers a pendulum with one head, and two ids backed by
 * a weapon that records what it hears. Tests fill the id list, the groups and the sets, then call
 * UpdateWeapons, which has to run before weapons can receive events. Curse tests read the battle's
 * hex list, where an entry belongs to the enemy that cast it.
 */
using System.Numerics;
using Engine;
using Game.Battle;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Battle;

/// <summary>A weapon that counts the fan-out it receives.</summary>
public sealed class FanOutWeapon : Weapon
{
    public readonly List<string> heard = new();
    public override double remainingCoolTime => 0;
    public override void UpdateSortingOrder(int sortingOrder) { }
    /// <summary>
    /// Records the call before the base handles it, so the list shows the order of arrival even if
    /// the base reacts further.
    /// </summary>
    public override void OnAnyWeaponHit() { heard.Add("any hit"); base.OnAnyWeaponHit(); }
    public override void OnPendulumHit() { heard.Add("pendulum hit"); base.OnPendulumHit(); }
}

public class PlayerWeaponSetTests : CharacterTestBase
{
    const int PendulumId = 10, ShooterId = 12, SubId = 301, GroupId = 5;

    public PlayerWeaponSetTests()
    {
        Templates.Register(PendulumTemplates.WeaponPendulum, PendulumTemplates.BuildWeaponPendulum);
        var pendulum = battle.AddWeapon(PendulumId, WeaponMasterData.WeaponType.Pendulum, new WeaponLevelMasterData.WeaponLevelData
        {
            weaponId = PendulumId, level = 1, equippedPower = 10f, rangeRate = 0.1f, coolTime = -9.81f, weaponNumber = 1, jointNumber = 1,
        });
        Templates.Register("head10", () => PendulumTemplates.BuildHead("head10", PendulumTemplates.HeadKind.Plain, null, 30f));
        // The head prefab is kept apart from the weapon prefab, because the pendulum takes its
        // heads from their own table.
        battle.headPrefabs[PendulumId] = Resources.Load<GameObject>("head10");
        battle.weaponPrefabs[PendulumId] = Resources.Load<GameObject>(PendulumTemplates.WeaponPendulum);
        foreach (int id in new[] { ShooterId, SubId })
        {
            battle.AddWeapon(id, WeaponMasterData.WeaponType.Shooter);
            var template = new GameObject("weapon " + id, typeof(FanOutWeapon));
            // The template stays inactive and serves as a source for the avatar's weapons, not as
            // a weapon in play.
            template.SetActive(false);
            battle.weaponPrefabs[id] = template;
        }
        _ = pendulum;
    }

    [Fact]
    public void A_rebuild_keeps_listed_weapons_renews_pendulums_and_lists_a_sub_weapon_once()
    {
        battle.weaponIds.AddRange(new[] { PendulumId, ShooterId });
        // The group asks for the shooter, which is listed, so the set tied to the same group id
        // grants the sub weapon.
        run.groups[GroupId] = new List<int> { ShooterId };
        run.sets.Add((GroupId, new List<int> { SubId }));

        // The first rebuild also adds the sub weapon's id to the battle list. The second must
        // recognise it there and not add it again.
        player.UpdateWeapons();
        var pendulum = player.weapons.OfType<WeaponPendulum>().Single();
        var shooter = player.weapons.Single(w => w.weaponId == ShooterId);
        Assert.Single(player.weapons, w => w.weaponId == SubId);

        player.UpdateWeapons();
        Assert.Equal(new[] { PendulumId, ShooterId, SubId }, battle.weaponIds);
        Assert.Single(player.weapons, w => w.weaponId == SubId);
        // The shooter is kept as the same object across rebuilds, so its state survives. The
        // pendulum is replaced by a new object each time.
        Assert.Same(shooter, player.weapons.Single(w => w.weaponId == ShooterId));
        var renewed = player.weapons.OfType<WeaponPendulum>().Single();
        Assert.NotSame(pendulum, renewed);
        Assert.Equal(3, player.weapons.Count);
    }

    [Fact]
    public void Groups_holding_a_pendulum_or_an_unknown_weapon_give_no_sub_weapons()
    {
        battle.weaponIds.Add(ShooterId);
        // The pendulum's id has a row, but a group that contains a pendulum grants nothing.
        run.groups[1] = new List<int> { PendulumId };
        // No row was added for 999, so this group cannot be completed.
        run.groups[2] = new List<int> { 999 };
        run.sets.Add((1, new List<int> { SubId }));
        run.sets.Add((2, new List<int> { SubId }));
        run.sets.Add((3, new List<int> { SubId })); // no such group
        player.UpdateWeapons();
        // None of the three sets may add its sub weapon, so the list keeps its single id.
        Assert.Equal(new[] { ShooterId }, battle.weaponIds);
    }

    [Fact]
    public void A_weapon_no_longer_listed_is_released_and_an_id_without_a_row_is_skipped()
    {
        // Neither 0 nor 777 has a row. They are passed over without an exception, and the shooter
        // is still built.
        battle.weaponIds.AddRange(new[] { ShooterId, 0, 777 });
        player.UpdateWeapons();
        Assert.Single(player.weapons);
        // Taking the id out of the list is not enough by itself; the weapon goes at the next
        // rebuild.
        battle.weaponIds.Remove(ShooterId);
        player.UpdateWeapons();
        Assert.Empty(player.weapons);
    }

    [Fact]
    public void An_any_weapon_hit_reaches_every_weapon_but_the_scorer()
    {
        battle.weaponIds.AddRange(new[] { ShooterId, SubId });
        player.UpdateWeapons();
        // The id names the weapon that scored. It is left out of the round, so a hit cannot
        // trigger the weapon that made it.
        player.OnAnyWeaponHit(ShooterId);
        player.OnPendulumHit();
        var shooter = (FanOutWeapon)player.weapons.Single(w => w.weaponId == ShooterId);
        var sub = (FanOutWeapon)player.weapons.Single(w => w.weaponId == SubId);
        // A pendulum hit has no such exclusion, which is why the shooter hears that one alone.
        Assert.Equal(new[] { "pendulum hit" }, shooter.heard);
        Assert.Equal(new[] { "any hit", "pendulum hit" }, sub.heard);
    }

    [Fact]
    public void The_hub_events_reach_the_weapons_from_the_first_frame()
    {
        var hub = new UserBehaviorReceiver(new UserData(), null);
        run.hub = hub;
        battle.weaponIds.Add(SubId);
        player.UpdateWeapons();
        // One avatar update comes before the hub events, giving the avatar its first frame to
        // connect to the hub.
        player.UpdateDeltaTime(Frame);
        hub.OnAnyWeaponHit(ShooterId);
        var sub = (FanOutWeapon)player.weapons.Single();
        Assert.Equal(new[] { "any hit" }, sub.heard);
        run.hp = 50f;
        hub.OnPlayerHpHealed(20);
        // The heal arrives through the same hub: 50 + 20 = 70.
        Assert.Equal(70f, run.hp);
    }

    [Fact]
    public void A_curse_picks_a_joint_and_a_rate_in_range_and_lasts_until_its_caster_dies()
    {
        battle.weaponIds.Add(PendulumId);
        player.UpdateWeapons();
        var a = Spawn();
        var b = Spawn();
        // The rate is drawn at random, so 20 casts test the range more widely than one would.
        for (int i = 0; i < 20; i++)
        {
            player.PendulumHex(a, -0.5f, -0.2f);
            var hex = battle.hexes[^1];
            Assert.Equal(PendulumId, hex.weaponId);
            // The pendulum has one head, so 0 is the sole joint that can be picked.
            Assert.Equal(0, hex.index);
            Assert.InRange(hex.rangeRate, -0.5f, -0.2f);
        }
        player.PendulumHex(b, 0.1f, 0.1f);
        // Lifts all 20 curses of the first caster together and leaves the other caster's entry
        // alone.
        player.RemovePendulumHex(a);
        var left = Assert.Single(battle.hexes);
        Assert.Same(b, left.enemy);
    }

    [Fact]
    public void A_pooled_caster_lifts_its_curses_once_per_death()
    {
        battle.weaponIds.Add(PendulumId);
        player.UpdateWeapons();
        var caster = Spawn();
        player.PendulumHex(caster, 0.1f, 0.2f);
        player.PendulumHex(caster, 0.1f, 0.2f);
        int lifts = 0;
        caster.onDead += _ => lifts++;
        var hexes = battle.hexes;
        // Two casts, one subscription: the avatar's handler and the counter run once each.
        caster.Die();
        // 1.5 s of updates carry the enemy through its dying phase, so that its death event is
        // raised.
        for (int i = 0; i < 5; i++) caster.UpdateDeltaTime(0.3f);
        Assert.Equal(1, lifts);
        Assert.Empty(hexes);
    }

    [Fact]
    public void Cursing_an_avatar_without_pendulums_only_logs()
    {
        using var log = new LogCapture();
        player.PendulumHex(Spawn(), 0.1f, 0.2f);
        Assert.Empty(battle.hexes);
        // With no pendulum to curse, the call ends with a log line and adds no entry.
        Assert.True(log.Has(LogType.Info, "Hex target pendulum is null."));
    }
}
