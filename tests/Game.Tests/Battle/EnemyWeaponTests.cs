/*
 * Checks the weapons that enemies carry: a shooter that fires bullets and a hex that casts a beam
 * at the avatar. A test first describes the weapon with ShooterRow or HexRow and then calls Armed,
 * because spawning the enemy is what gives it the weapon. From there the enemy's own
 * UpdateDeltaTime drives the weapon through cooldown, charge and shot or cast. The weapon can act
 * back on its owner by stopping its walk, and it goes away when that owner dies.
 */
using System.Numerics;
using Engine;
using Engine.Physics2D;
using Game.Battle;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Battle;

public class EnemyWeaponTests : CharacterTestBase
{
    const int ShooterId = 100, HexId = 200;

    /// <summary>
    /// The test runner creates a new instance for each test, so this setup is repeated each time.
    /// The templates have to be registered before they are loaded, and the arrow name must match
    /// the asset id set in ShooterRow.
    /// </summary>
    public EnemyWeaponTests()
    {
        EnemyWeaponTemplates.Register(new[] { "test_arrow" });
        battle.weaponPrefabs[ShooterId] = Resources.Load<GameObject>(EnemyWeaponTemplates.EnemyShooter);
        battle.weaponPrefabs[HexId] = Resources.Load<GameObject>(EnemyWeaponTemplates.EnemyPendulumHex);
    }

    /// <summary>
    /// The charge time travels in arg1 of the weapon row, while reach and cooldown sit in the level
    /// row. With a range rate of 0.6 on a mountain of 1000, the usual distance of 500 is in reach.
    /// </summary>
    void ShooterRow(float charge, float coolTime = 3f, float rangeRate = 0.6f)
    {
        var row = battle.AddWeapon(ShooterId, WeaponMasterData.WeaponType.EnemyShooter, new WeaponLevelMasterData.WeaponLevelData
        {
            weaponId = ShooterId, level = 1, equippedPower = 5f, rangeRate = rangeRate, coolTime = coolTime, speed = 3f,
        });
        row.assetId = "test_arrow";
        row.arg1 = charge;
        row.damageElementType = DamageElementType.Physics;
    }

    /// <summary>
    /// The cast time is carried by the level's speed field, and the charge by arg1 of the weapon
    /// row, which is separate from the level's own arg1.
    /// </summary>
    void HexRow(float castTime, float charge = 0.5f)
    {
        var row = battle.AddWeapon(HexId, WeaponMasterData.WeaponType.EnemyPendulumHex, new WeaponLevelMasterData.WeaponLevelData
        {
            weaponId = HexId, level = 1, rangeRate = 0.9f, speed = castTime, arg1 = 0.7f, arg2 = 0.9f,
        });
        row.arg1 = charge;
    }

    Enemy Armed(int weaponId, float distance = 500f, float speed = 0f)
    {
        var e = Spawn(EnemyRow(weaponId: weaponId, nearSpeed: speed, farSpeed: speed));
        Place(e, Below(distance));
        // Carried weapons follow their owner in the physics step.
        e.FixedUpdateDeltaTime(0.02f);
        return e;
    }

    [Fact]
    public void A_shooter_without_charge_fires_when_cooled_down_and_in_reach()
    {
        ShooterRow(charge: 0f);
        var e = Armed(ShooterId);
        var shooter = (WeaponEnemyShooter)e.weapons.Single();
        Assert.Same(shooter, e.enemyWeapons.Single());
        e.UpdateDeltaTime(Frame);
        Assert.Single(shooter.workingBullets);
        Assert.True(shooter.workingBullets[0].fromEnemy);
        Assert.Equal(3.0, shooter.remainingCoolTime, 3);
        // Sixty frames are shorter than the 3 s cooldown, so no second bullet may appear. The
        // first may already be gone, so zero is accepted too.
        for (int i = 0; i < 60; i++) e.UpdateDeltaTime(Frame);
        Assert.InRange(shooter.workingBullets.Count, 0, 1);
    }

    [Fact]
    public void A_shooter_holds_fire_beyond_nine_tenths_of_the_mountain()
    {
        // A range rate of 5 rules out the weapon's own reach as the reason. At 950 the enemy is
        // beyond 0.9 x 1000 = 900, and that limit alone holds the shot.
        ShooterRow(charge: 0f, rangeRate: 5f);
        var e = Armed(ShooterId, distance: 950f);
        e.UpdateDeltaTime(Frame);
        Assert.Empty(((WeaponEnemyShooter)e.weapons[0]).workingBullets);
    }

    [Fact]
    public void A_charging_shooter_stops_its_owner_in_range_and_fires_after_the_charge()
    {
        ShooterRow(charge: 1f);
        var e = Armed(ShooterId, speed: 1f);
        var shooter = (WeaponEnemyShooter)e.weapons[0];
        var start = e.transform.localPosition;
        e.UpdateDeltaTime(Frame);
        e.UpdateDeltaTime(Frame);
        Assert.True(((IEnemyWeapon)shooter).stopMove);
        Assert.Equal(start.Y, e.transform.localPosition.Y, 3);
        // The charge of 1 s takes 60 frames. With the two updates above, this leaves a few spare
        // frames for starting the charge and for rounding.
        for (int i = 0; i < 61; i++) e.UpdateDeltaTime(Frame);
        Assert.Single(shooter.workingBullets);
        Assert.False(((IEnemyWeapon)shooter).stopMove);
    }

    [Fact]
    public void A_stunned_shooter_neither_cools_down_nor_fires()
    {
        ShooterRow(charge: 0f);
        var stun = Effect(3, duration: 100f);
        stun.stun = true;
        var e = Armed(ShooterId);
        var shooter = (WeaponEnemyShooter)e.weapons[0];
        // The first update fires and starts the 3 s cooldown. The 240 stunned frames last longer
        // than that, so an unchanged value shows that the timer was frozen.
        e.UpdateDeltaTime(Frame);
        e.AddConditionEffect(3, 1f);
        double cool = shooter.remainingCoolTime;
        for (int i = 0; i < 240; i++) e.UpdateDeltaTime(Frame);
        Assert.Equal(cool, shooter.remainingCoolTime);
    }

    [Fact]
    public void An_enemy_bullet_hurts_the_avatar_and_is_given_back()
    {
        ShooterRow(charge: 0f);
        var e = Armed(ShooterId, distance: 300f);
        var shooter = (WeaponEnemyShooter)e.weapons[0];
        e.UpdateDeltaTime(Frame);
        var bullet = shooter.workingBullets.Single();
        float damage = shooter.GetDamageResult(player).damage;
        Assert.True(damage > 0f);
        var told = new List<(Player.DamageSource, int, float)>();
        player.damageTaken += (source, id, d) => told.Add((source, id, d));
        // Calling the trigger by hand skips the bullet's flight. The damage is read beforehand, so
        // the HP loss and the reported event can be compared with the same value.
        player.OnTriggerEnter2D(bullet.GetComponent<Collider2D>());
        Assert.Equal(100f - damage, run.hp, 3);
        Assert.Equal(new[] { (Player.DamageSource.Shot, ShooterId, damage) }, told); // the weapon row that shot
        Assert.Empty(shooter.workingBullets);
    }

    [Fact]
    public void The_weapons_of_a_dead_enemy_go_with_it_and_its_next_life_starts_unarmed_of_them()
    {
        ShooterRow(charge: 0f);
        var e = Armed(ShooterId);
        e.Die();
        // Ten steps of 0.3 s outlast the dying and release phases, so the enemy is back in the
        // pool and the next spawn reuses it.
        for (int i = 0; i < 10; i++) e.UpdateDeltaTime(0.3f);
        Assert.Empty(e.weapons);
        Assert.Empty(e.enemyWeapons);
        var again = Spawn();
        Assert.Same(e, again);
        Assert.Empty(again.enemyWeapons);
    }

    [Fact]
    public void The_bullets_of_a_destroyed_shooter_go_with_it()
    {
        // The cooldown is shorter than a frame, so each of the two updates fires one bullet.
        ShooterRow(charge: 0f, coolTime: 0.01f);
        var e = Armed(ShooterId);
        var shooter = (WeaponEnemyShooter)e.weapons[0];
        e.UpdateDeltaTime(Frame);
        e.UpdateDeltaTime(Frame);
        Assert.Equal(2, shooter.workingBullets.Count);
        var flying = shooter.workingBullets[0];
        var idle = shooter.workingBullets[1];
        // One bullet is handed back and the other stays in flight, so the shooter's end has to
        // clean up its spare bullets as well as the active ones.
        shooter.ReleaseProjectile(idle);
        e.Die();
        for (int i = 0; i < 10; i++) e.UpdateDeltaTime(0.3f);
        host.Step(1);
        // The variable still holds a reference, so this relies on the engine's own equality, which
        // treats a destroyed object as null. Assert.Null would look at the reference alone.
        Assert.True(flying == null);
        Assert.True(idle == null);
    }

    [Fact]
    public void A_hex_without_cast_time_never_casts_and_draws_no_NaN()
    {
        HexRow(castTime: 0f);
        var e = Armed(HexId);
        var hex = (WeaponEnemyPendulumHex)e.weapons[0];
        // This runs well past the 0.5 s charge, to the point where progress divided by a cast time
        // of 0 could turn into NaN and spread into the beam's position and scale.
        for (int i = 0; i < 120; i++) e.UpdateDeltaTime(Frame);
        Assert.False(hex.hexBeam.enabled);
        Assert.Empty(battle.hexes);
        var p = hex.hexEnd.transform.position;
        Assert.False(float.IsNaN(p.X) || float.IsNaN(p.Y));
        Assert.False(float.IsNaN(hex.hexBeam.transform.localScale.Y));
    }

    [Fact]
    public void A_hex_grows_its_beam_to_the_avatar_and_curses_once()
    {
        HexRow(castTime: 1f);
        using var log = new LogCapture();
        var e = Armed(HexId);
        var hex = (WeaponEnemyPendulumHex)e.weapons[0];
        // The charge of 0.5 s takes 30 frames and one more allows for the change of phase. The
        // cast of 1 s takes 60, so 30 frames bring the beam about halfway, and 40 more finish it
        // with some to spare.
        for (int i = 0; i < 31; i++) e.UpdateDeltaTime(Frame); // the charge
        for (int i = 0; i < 30; i++) e.UpdateDeltaTime(Frame); // half the cast
        Assert.True(hex.hexBeam.enabled);
        Assert.True(e.zombie.actionFlag);
        float half = Vector3.Distance(hex.hexStart.transform.position, hex.hexEnd.transform.position);
        for (int i = 0; i < 40; i++) e.UpdateDeltaTime(Frame);
        float full = Vector3.Distance(hex.hexStart.transform.position, player.transform.position);
        Assert.Equal(full, Vector3.Distance(hex.hexStart.transform.position, hex.hexEnd.transform.position), 1);
        Assert.InRange(half, full * 0.4f, full * 0.6f);
        // The spare frames after the cast matter here: the curse must not be logged again while
        // the enemy goes on updating.
        Assert.Single(log.Of(LogType.Info), m => m == "Hexing Activate");
        // No pendulum on the avatar: the curse only logs.
        Assert.True(log.Has(LogType.Info, "Hex target pendulum is null."));
    }
}
