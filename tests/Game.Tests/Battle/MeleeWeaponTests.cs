/*
 * Exercises the kick, shock wave and fist weapons through whole cycles of cool time, attack and
 * recovery. The helpers Kick, Wave and Fist fill in level data, build the weapon from its template
 * and run out its first cool time, so opponents must be added before the helper is called if the
 * first attack is to find them. Tests then advance the weapon one Frame at a time and read its
 * state, the damage recorded on the enemies, the avatar's sprite lock and the sounds recorded by
 * the battle.
 */
using System.Numerics;
using Engine;
using Game.Battle;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Battle;

public class KickTests : ProjectileWeaponTestBase
{
    /// <summary>
    /// Returns the weapon on the very update in which its first kick starts, so callers can count
    /// frames from there. With no opponent in range, or with the sprite locked, it comes back idle
    /// with its cool time used up.
    /// </summary>
    WeaponKick Kick(int weaponNumber = 1, float rangeRate = 0.15f, float coolTime = 2.5f)
    {
        var level = Level(WeaponMasterData.WeaponType.Kick, "kick");
        level.weaponNumber = weaponNumber;
        level.rangeRate = rangeRate;
        level.coolTime = coolTime;
        level.weight = 25f;
        var w = Weapon<WeaponKick>(Resources.Load<GameObject>("weapon_kick"));
        // The first kick comes one cool time after the restart.
        Step(w, coolTime - Frame);
        // Summed frame times may round to just under or over the cool time, so up to three updates
        // are allowed. Stopping at isExecuting keeps the kick's own frames from being used up
        // here.
        for (int f = 0; f < 3 && !w.isExecuting; f++) w.UpdateDeltaTime(Frame);
        return w;
    }

    /// <summary>
    /// Three kicks are allowed but only one opponent is there, so the single hit also shows that
    /// spare kicks are not spent on the same enemy.
    /// </summary>
    [Fact]
    public void One_opponent_in_range_takes_one_kick_then_the_frames_run_and_the_cool_time_follows()
    {
        var enemy = avatar.AddEnemy(avatar.transform.position + new Vector3(0, -100, 0));
        var w = Kick(weaponNumber: 3);
        Assert.True(w.isExecuting);
        var hit = Assert.Single(enemy.damage);
        Assert.Null(hit.killer);          // a kick credits no weapon
        Assert.Equal(25f, hit.weight);
        Assert.Equal(new Vector3(0, -1, 0), hit.velocity);
        Assert.True(avatar.locked);

        // Three frames of 0.1 s: the sprite is given back 0.3 s after the kick (give or take a frame).
        int frames = 0;
        // The limit of 60 frames makes a kick that never ends fail the range check below instead
        // of hanging the run.
        while (w.isExecuting && frames < 60) { w.UpdateDeltaTime(Frame); frames++; }
        Assert.InRange(frames, 17, 19);
        Assert.False(avatar.locked);
        Assert.Equal(2.5, w.remainingCoolTime, 6);
        // The cool time starts in full when the kick ends: after 2.4 s of 2.5 s there is still one
        // hit, and the further 0.2 s passes the mark and brings the second.
        Step(w, 2.4f);
        Assert.Single(enemy.damage);
        Step(w, 0.2f);
        Assert.Equal(2, enemy.damage.Count);
    }

    /// <summary>
    /// A rangeRate of 0.15 reaches 150 units. The comparison is strict, so 149.9 is kicked and
    /// exactly 150 is not.
    /// </summary>
    public static TheoryData<float, bool> RangeEdge => new()
    {
        { 149.9f, true },
        { 150f, false },
    };

    [Theory]
    [MemberData(nameof(RangeEdge))]
    public void Opponents_at_exactly_the_range_are_not_kicked(float distance, bool kicked)
    {
        var enemy = avatar.AddEnemy(avatar.transform.position + new Vector3(distance, 0, 0));
        Kick(rangeRate: 0.15f);
        Assert.Equal(kicked ? 1 : 0, enemy.damage.Count);
    }

    /// <summary>
    /// The lock is shared by the avatar's weapons through avatar.locked, so a weapon has to
    /// remember whether it took the lock itself before giving it back.
    /// </summary>
    [Fact]
    public void A_kick_waits_while_another_weapon_holds_the_sprite_and_gives_back_only_its_own_lock()
    {
        var enemy = avatar.AddEnemy(avatar.transform.position + new Vector3(0, -100, 0));
        avatar.locked = true; // another weapon's lock
        var w = Kick();
        // The cool time has run out inside Kick, yet nothing is hit, because the foreign lock
        // holds the kick back.
        Assert.Empty(enemy.damage);
        Assert.False(w.isExecuting);

        w.Release();
        Assert.True(avatar.locked); // not this weapon's lock to give back
        Assert.DoesNotContain("release", avatar.spriteLog);

        // The waiting kick stays due, so one update after the lock is gone is enough to start it,
        // with no new cool time.
        avatar.locked = false;
        w.UpdateDeltaTime(Frame);
        Assert.Single(enemy.damage);
        w.Release();
        Assert.False(avatar.locked);
    }

    [Fact]
    public void Up_to_weapon_number_random_opponents_in_range_are_kicked_once_each()
    {
        // The five stand at x offsets -40, -20, 0, 20 and 40 and 80 below, so the farthest is
        // about 89 units away, well inside the reach of 150. The one at 400 is outside.
        var near = Enumerable.Range(0, 5).Select(i => avatar.AddEnemy(avatar.transform.position + new Vector3(i * 20 - 40, -80, 0))).ToList();
        var far = avatar.AddEnemy(avatar.transform.position + new Vector3(0, -400, 0));
        Kick(weaponNumber: 3);
        // The choice is random, so the test counts how many were hit and does not ask which ones.
        Assert.Equal(3, near.Count(e => e.damage.Count == 1));
        Assert.DoesNotContain(near, e => e.damage.Count > 1);
        Assert.Empty(far.damage);
    }
}

public class ShockWaveTests : ProjectileWeaponTestBase
{
    /// <summary>
    /// Runs one frame past the 4 s cool time. If a target is in range the cast has begun on return;
    /// otherwise the weapon is idle and ready to cast on a later update.
    /// </summary>
    WeaponShockWave Wave(bool reflect, float rangeRate = 0.28f, float speed = 0.5f)
    {
        var level = Level(WeaponMasterData.WeaponType.ShockWave, reflect ? "reflect_test" : "quake");
        level.rangeRate = rangeRate;
        level.speed = speed;
        level.coolTime = 4f;
        // The reflecting template has to be registered before the load below asks for it by the
        // same name.
        if (reflect) Templates.Register("weapon_reflect_test", () => BattleWeaponTemplates.BuildShockWave("weapon_reflect_test", true));
        var w = Weapon<WeaponShockWave>(Resources.Load<GameObject>(reflect ? "weapon_reflect_test" : "weapon_quake"));
        Step(w, 4f + Frame);
        return w;
    }

    [Fact]
    public void Without_an_opponent_in_range_there_is_no_cast_and_no_sound()
    {
        // A rangeRate of 0.28 reaches 280 units, so an opponent at 400 does not set off the cast.
        avatar.AddEnemy(avatar.transform.position + new Vector3(0, -400, 0));
        var w = Wave(false);
        Assert.False(w.isExecuting);
        Assert.DoesNotContain("shock_wave", battle.sounds);
        Assert.False(avatar.locked);
    }

    [Fact]
    public void A_cast_shows_its_frames_then_grows_its_circle_along_the_curve_then_cools_down()
    {
        avatar.AddEnemy(avatar.transform.position + new Vector3(0, -200, 0));
        var w = Wave(false);
        Assert.True(w.isExecuting);
        Assert.Contains("shock_wave", battle.sounds);
        Assert.True(avatar.locked);

        var radii = new List<float>();
        int frames = 0;
        while (w.isExecuting && frames < 200)
        {
            w.UpdateDeltaTime(Frame);
            radii.Add(w.radius);
            frames++;
        }
        // About 0.3 s of three frames, then 0.5 s of growth.
        int growthStart = radii.FindIndex(r => r > 0);
        // The radius stays at zero while the sprite frames are shown, so the first positive sample
        // marks where the growth starts.
        Assert.InRange(growthStart, 16, 19);
        Assert.InRange(frames - growthStart, 29, 31);
        // The last sample is dropped because the radius is already back at zero on the update that
        // ends the cast, which would break the check that the circle only grows.
        var growth = radii.Skip(growthStart).Take(frames - growthStart - 1).ToList();
        Assert.True(growth.Zip(growth.Skip(1)).All(p => p.Second >= p.First), "the circle only grows");
        // The samples fall between frames and may miss the exact peak, so anything from 266 up to
        // the full reach of 280 passes.
        Assert.InRange(growth.Max(), 0.95f * 280f, 280f);
        // Faster at first: past half its reach before half its time.
        Assert.True(growth[growth.Count / 2] > 140f);
        Assert.Equal(0f, w.radius);
        Assert.False(avatar.locked);
        Assert.Equal(4.0, w.remainingCoolTime, 6);
    }

    [Fact]
    public void Decreasing_the_cool_time_during_a_cast_changes_nothing()
    {
        avatar.AddEnemy(avatar.transform.position + new Vector3(0, -200, 0));
        var w = Wave(false);
        w.UpdateDeltaTime(Frame);
        // Compared with its own earlier value, since what matters is that the call is ignored
        // while the cast runs. Once the cast is over the same call takes 4 s down to 3 s.
        double before = w.remainingCoolTime;
        w.DecreaseCoolTime(1.0);
        Assert.Equal(before, w.remainingCoolTime);
        while (w.isExecuting) w.UpdateDeltaTime(Frame);
        w.DecreaseCoolTime(1.0);
        Assert.Equal(3.0, w.remainingCoolTime, 6);
    }

    [Fact]
    public void A_reflect_wave_casts_for_a_hostile_bullet_nearby_and_turns_it_when_the_circle_reaches_it()
    {
        // No bullet or opponent exists yet, so the wave comes back idle with its cool time spent
        // and can cast on the next update.
        var w = (WeaponReflectWave)Wave(true);
        Assert.False(w.isExecuting);
        var enemyShooter = new FakeShooter { isEnemy = true };
        var bullet = Spawn<Bullet>(BulletTemplate());
        Vector3 at = avatar.transform.position + new Vector3(0, -200, 0);
        bullet.TargetTo(enemyShooter, at, avatar.transform.position, null, avatar, 0f);
        var own = Spawn<Bullet>(BulletTemplate());
        own.TargetTo(new FakeShooter(), at, at + new Vector3(0, -100, 0), null, null, 0f);
        // Both bullets are handed to the detector directly, so the weapon itself has to tell the
        // hostile one from the avatar's own.
        w.bulletDetector.Add(bullet);
        w.bulletDetector.Add(own);

        w.UpdateDeltaTime(Frame);
        Assert.True(w.isExecuting);
        Assert.False(avatar.locked); // cast for the bullet alone: no sprite lock taken
        // Sampled after the first update, when the circle cannot yet have reached a bullet that
        // started 200 units away. Together with the later check it shows that the circle turns the
        // bullet, not the start of the cast.
        bool reflectedEarly = !bullet.fromEnemy;
        Step(w, 1f);
        Assert.False(reflectedEarly);
        Assert.False(bullet.fromEnemy);
        Assert.Null(bullet.target);
        // The bullet was flying up towards the avatar, so a negative Y means it has been sent
        // back.
        Assert.True(bullet.direction.Y < 0);
        Assert.False(own.fromEnemy);
        Assert.True(own.direction.Y < 0); // the avatar's own bullet is left alone
        Assert.DoesNotContain("release", avatar.spriteLog);
    }
}

public class FistTests : ProjectileWeaponTestBase
{
    /// <summary>
    /// Returns just after the first cool time. Normally the volley is already out; with child set,
    /// shooting is switched off before the time runs, so no arm has been sent.
    /// </summary>
    WeaponFist Fist(int weaponNumber, int jointNumber = 1, int penetration = 1, bool grab = false, bool child = false)
    {
        var level = Level(WeaponMasterData.WeaponType.Fist, grab ? "grab_fist" : "rocket_fist");
        level.weaponNumber = weaponNumber;
        level.jointNumber = jointNumber;
        level.penetration = penetration;
        level.rangeRate = 0.35f;
        level.subRangeRate = 0.35f;
        level.subPower = 8;
        level.speed = 15f;
        level.coolTime = 3f;
        // The effect is stored under 8, the same number as subPower, and its 1.5 s is how long a
        // grab holds on.
        battle.effects[8] = new ConditionEffectMasterData.ConditionEffectData { id = 8, groupID = 8, duration = 1.5f };
        var w = Weapon<WeaponFist>(Resources.Load<GameObject>(grab ? "weapon_grab_fist" : "weapon_rocket_fist"));
        if (child) w.enabledShoot = false;
        Step(w, 3f + Frame);
        return w;
    }

    static Vector3 Aim(ExtendingHand h) => h.direction;

    [Fact]
    public void A_volley_sends_arm_i_to_target_i_modulo_the_targets()
    {
        var a = avatar.AddEnemy(avatar.transform.position + new Vector3(0, -100, 0));
        var one = Fist(3);
        Assert.True(one.executed);
        Assert.All(one.fistHands, h => Assert.Equal(new Vector3(0, -1, 0), Aim(h)));

        avatar.AddEnemy(avatar.transform.position + new Vector3(-150, 0, 0));
        var two = Fist(3);
        // With two targets, arms 0, 1 and 2 take targets 0, 1 and 0: down, left, down.
        Assert.Equal(new[] { new Vector3(0, -1, 0), new Vector3(-1, 0, 0), new Vector3(0, -1, 0) }, two.fistHands.Select(Aim));
        Assert.Equal(6, battle.sounds.Count(s => s == "fist_launch")); // one per arm of both volleys
    }

    /// <summary>
    /// A joint number of 0 still gives one punch, so the count never falls below one.
    /// </summary>
    public static TheoryData<int, int> PunchCases => new()
    {
        { 0, 1 },
        { 1, 1 },
        { 3, 3 },
    };

    [Theory]
    [MemberData(nameof(PunchCases))]
    public void An_arm_punches_joint_number_times_and_at_least_once(int jointNumber, int punches)
    {
        avatar.AddEnemy(avatar.transform.position + new Vector3(0, -100, 0));
        var w = Fist(1, jointNumber);
        var hand = w.fistHands[0];
        int outs = 0;
        bool wasOut = false;
        for (int f = 0; f < 600 && w.executed; f++)
        {
            w.UpdateDeltaTime(Frame);
            bool isOut = hand.distance > 0 && !hand.returnHand;
            // Counts only the change from not out to out, so an arm that stays extended over many
            // frames is one punch.
            if (isOut && !wasOut) outs++;
            wasOut = isOut;
        }
        Assert.Equal(punches, outs);
        Assert.False(w.executed);
        Assert.Equal(3.0, w.remainingCoolTime, 6);
    }

    [Fact]
    public void Penetration_turns_an_arm_back_after_that_many_extra_opponents_and_returning_arms_never_hit()
    {
        avatar.AddEnemy(avatar.transform.position + new Vector3(0, -100, 0));
        var w = Fist(1, penetration: 1);
        var hand = w.fistHands[0];
        w.UpdateDeltaTime(Frame);
        // The colliders follow the arm's state during an update, not at the hit itself, so an
        // update comes before this check and before the one for the returning arm.
        Assert.True(hand.collidersOn);
        hand.OnHit();
        Assert.False(hand.returnHand);
        // With a penetration of 1 the first hit passes through and the second turns the arm back.
        hand.OnHit();
        Assert.True(hand.returnHand);
        w.UpdateDeltaTime(Frame);
        Assert.False(hand.collidersOn);

        // A penetration of -1 means no limit: ten hits do not turn the arm, and only its full
        // stretch does. The distance ends exactly on maxDistance, without overshoot.
        var unlimited = Fist(1, penetration: -1);
        var arm = unlimited.fistHands[0];
        for (int i = 0; i < 10; i++) arm.OnHit();
        Assert.False(arm.returnHand);
        while (!arm.returnHand) unlimited.UpdateDeltaTime(Frame);
        Assert.Equal(arm.maxDistance, arm.distance);
    }

    [Fact]
    public void A_child_fist_never_volleys_and_each_activation_sends_one_arm_reusing_finished_ones()
    {
        avatar.AddEnemy(avatar.transform.position + new Vector3(0, -100, 0));
        var w = Fist(2, child: true);
        Assert.False(w.executed);
        Assert.Empty(w.fistHands);
        w.Activate(null);
        // The first arm is still out, so this activation needs a second one.
        w.Activate(null);
        Assert.Equal(2, w.runningActivateFistHands.Count);
        Step(w, 2f);
        Assert.Empty(w.runningActivateFistHands);
        Assert.Equal(2, w.idleActivateFistHands.Count);
        // Finished arms are taken from the end of the idle list, so the last entry is the one
        // expected back.
        var reused = w.idleActivateFistHands[^1];
        w.Activate(null);
        Assert.Same(reused, w.runningActivateFistHands[0]);
        Assert.Single(w.idleActivateFistHands);
    }

    [Fact]
    public void Decreasing_the_cool_time_during_a_volley_changes_nothing_and_afterwards_stops_at_zero()
    {
        avatar.AddEnemy(avatar.transform.position + new Vector3(0, -100, 0));
        var w = Fist(1);
        // The volley is still out, so the call is ignored and the full 3 s remains. Afterwards 3 -
        // 1 gives 2, and taking 5 from 2 stops at 0.
        w.DecreaseCoolTime(1);
        Assert.Equal(3.0, w.remainingCoolTime, 6);
        while (w.executed) w.UpdateDeltaTime(Frame);
        w.DecreaseCoolTime(1);
        Assert.Equal(2.0, w.remainingCoolTime, 6);
        w.DecreaseCoolTime(5);
        Assert.Equal(0.0, w.remainingCoolTime);
    }

    public static TheoryData<float, float, bool> MirrorCases => new()
    {
        { 150, 0, true },   // pointing right
        { -150, 0, false }, // pointing left
        { 0, 150, false },  // straight up
    };

    [Theory]
    [MemberData(nameof(MirrorCases))]
    public void The_fist_of_an_arm_pointing_right_is_mirrored(float x, float y, bool mirrored)
    {
        avatar.AddEnemy(avatar.transform.position + new Vector3(x, y, 0));
        var w = Fist(1);
        w.UpdateDeltaTime(Frame);
        // Mirroring is done by a negative X scale, and only for a direction with positive x, which
        // is why straight up stays unmirrored.
        Assert.Equal(mirrored, w.fistHands[0]._fist.transform.localScale.X < 0);
    }

    [Fact]
    public void A_grab_holds_its_enemy_stretched_for_the_effects_duration_and_lets_go_when_it_dies()
    {
        var enemy = avatar.AddEnemy(avatar.transform.position + new Vector3(0, -150, 0));
        var w = (WeaponFistAndGrab)Fist(1, grab: true);
        Assert.True(w.executedGrab);
        var hand = w.grabHands[0];
        w.UpdateDeltaTime(Frame);
        // The hit is reported by hand with the enemy passed in, since the arm has to know whom to
        // hold and follow.
        hand.OnHit(enemy);
        Assert.True(hand.keepHand);
        Assert.Same(hand._closeHand, hand.fistSprite);

        // The enemy walks away: the arm stays stretched to it.
        enemy.transform.position += new Vector3(0, -60, 0);
        Step(w, 1f);
        Assert.True(hand.keepHand);
        // The enemy stood 150 below and moved 60 further, so the arm measures 210.
        Assert.Equal(210f, hand.distance, 1);
        // This makes 1.55 s since the grab, just past the 1.5 s of the effect.
        Step(w, 0.55f);
        Assert.False(hand.keepHand); // 1.5 s of the grab effect
        Assert.Same(hand._openHand, hand.fistSprite);

        // A second grab lets go at once when its enemy dies.
        while (w.executedGrab) w.UpdateDeltaTime(Frame);
        Step(w, 3f + 2 * Frame);
        Assert.True(w.executedGrab);
        w.UpdateDeltaTime(Frame);
        hand.OnHit(enemy);
        // Hardly any of the second hold has passed, so letting go on the next update can only come
        // from the death.
        enemy.dead = true;
        w.UpdateDeltaTime(Frame);
        Assert.False(hand.keepHand);
    }
}
