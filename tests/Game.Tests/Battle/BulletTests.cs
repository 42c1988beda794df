/*
 * Exercises bullets in flight: which contacts they accept, when they hand themselves back, and how
 * the special kinds steer, swing and score. Launch spawns a bullet from a template and aims it
 * through TargetTo; the test then plays the engine's part, ticking it with UpdateDeltaTime and
 * reporting contacts with TryHit and, once that accepts, OnHit. The shooter shared by the helpers
 * supplies aim and penetration and collects releases and relayed hits, so a test sets it up first
 * and reads the outcome from it afterwards.
 */
using System.Numerics;
using Engine;
using Game.Battle;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Battle;

public class BulletTests : ProjectileTestBase
{
    readonly FakeShooter shooter = new();

    /// <summary>
    /// The target is separate from the point flown to: without one the bullet only has a direction,
    /// and under Specific aim it decides which contacts count. Tests of a special kind cast the
    /// result, so the kind passed and the cast must agree.
    /// </summary>
    Bullet Launch(Vector3 from, Vector3 to, IWeaponHandler target = null, float sleep = 0f,
        BattleWeaponTemplates.BulletKind kind = BattleWeaponTemplates.BulletKind.Plain)
    {
        var bullet = Spawn<Bullet>(BulletTemplate(kind));
        bullet.TargetTo(shooter, from, to, null, target, sleep);
        return bullet;
    }

    /// <summary>
    /// A last value of -1 means that the listed contacts never release the bullet. In the first
    /// row, with penetration 1, enemy 0 is hit, its second contact is refused, and enemy 1 uses up
    /// the allowance; the bullet goes after two hits and enemy 2 is never tried. Negative
    /// penetration, Penetrate aim and Specific aim with a target all outlast their contacts, while
    /// Specific aim without a target follows the penetration count as Near does.
    /// </summary>
    public static TheoryData<WeaponMasterData.ShooterAimType, int, bool, int[], int> HitCases => new()
    {
        // aim, penetration, aimed at the second enemy, contacts (enemy indexes), hits accepted before the release
        { WeaponMasterData.ShooterAimType.Near, 1, false, new[] { 0, 0, 1, 2 }, 2 },
        { WeaponMasterData.ShooterAimType.Near, 0, false, new[] { 0, 1 }, 1 },
        { WeaponMasterData.ShooterAimType.Near, -1, false, new[] { 0, 1, 2 }, -1 },
        { WeaponMasterData.ShooterAimType.Penetrate, 0, false, new[] { 0, 1, 2 }, -1 },
        { WeaponMasterData.ShooterAimType.Specific, 5, true, new[] { 0, 2, 1, 0 }, -1 },
        { WeaponMasterData.ShooterAimType.Specific, 0, false, new[] { 2, 0 }, 1 },
    };

    [Theory]
    [MemberData(nameof(HitCases))]
    public void Aim_and_penetration_decide_which_contacts_hit_and_when_the_bullet_goes(
        WeaponMasterData.ShooterAimType aim, int penetration, bool aimed, int[] contacts, int releasedAfter)
    {
        shooter.aimType = aim;
        shooter.penetration = penetration;
        var enemies = Enumerable.Range(0, 3).Select(i => FakeOpponent.Create("e" + i, new Vector3(i * 50, -300, 0))).ToArray();
        var bullet = Launch(Vector3.Zero, new Vector3(0, -500, 0), aimed ? enemies[1] : null);

        var accepted = new List<int>();
        foreach (int c in contacts)
        {
            // A released bullet gets no further contacts, which is why the tail of some rows stays
            // untried.
            if (shooter.released.Count > 0) break;
            // TryHit decides and OnHit books the hit, so a refused contact must not reach OnHit,
            // where it would count against the penetration.
            if (!bullet.TryHit(enemies[c])) continue;
            bullet.OnHit(enemies[c]);
            accepted.Add(c);
        }

        Assert.Equal(accepted.Distinct().Count(), accepted.Count); // never the same target twice
        if (aim == WeaponMasterData.ShooterAimType.Specific && aimed) Assert.Equal(new[] { 1 }, accepted);
        if (releasedAfter < 0) Assert.Empty(shooter.released);
        else
        {
            Assert.Single(shooter.released);
            Assert.Equal(releasedAfter, accepted.Count);
        }
        // Each accepted hit is relayed to the shooter once, including the one that releases the
        // bullet.
        Assert.Equal(accepted.Count, shooter.relayed.Count(r => r == "hit"));
    }

    [Fact]
    public void An_unknown_aim_type_is_refused_loudly()
    {
        shooter.aimType = WeaponMasterData.ShooterAimType.Unknown;
        var bullet = Launch(Vector3.Zero, new Vector3(0, -100, 0));
        var enemy = FakeOpponent.Create("e", Vector3.Zero);
        // Both calls check the aim type on their own, so a type without a rule ends in an
        // exception instead of passing as a hit or a miss.
        Assert.Throws<ArgumentOutOfRangeException>(() => bullet.TryHit(enemy));
        Assert.Throws<ArgumentOutOfRangeException>(() => bullet.OnHit(enemy));
    }

    [Fact]
    public void A_bullet_launched_off_screen_waits_until_it_has_been_seen_and_goes_once_it_leaves()
    {
        // From above the top edge, flying down through the screen and out at the bottom.
        var bullet = Launch(new Vector3(0, 1100, 0), new Vector3(0, -2000, 0));
        Assert.Equal(300f, bullet.moveSpeed);
        // Thirty frames at 300 units a second take it 150 down, from 1100 to 950, where it has
        // come into sight. Being off screen before that must not release it.
        for (int i = 0; i < 30; i++) bullet.UpdateDeltaTime(Frame);
        Assert.Empty(shooter.released);
        Assert.True(bullet.visibled);
        // From 950 it has about 1910 units to go to pass -960, some 382 frames. The cap of 600
        // turns a bullet that never goes into a failed assertion rather than an endless loop.
        for (int i = 0; i < 600 && shooter.released.Count == 0; i++) bullet.UpdateDeltaTime(Frame);
        Assert.Single(shooter.released);
        Assert.True(bullet.transform.position.Y < -960f);
    }

    [Fact]
    public void A_sleeping_collider_wakes_after_its_sleep_and_a_relaunch_drops_the_old_wake_up()
    {
        var bullet = Launch(Vector3.Zero, new Vector3(0, -500, 0), sleep: 0.5f);
        Assert.False(bullet.colliderEnabled);
        for (int i = 0; i < 12; i++) bullet.UpdateDeltaTime(Frame); // 0.2 s of the first life
        // Back to the pool and out again with a fresh sleep: the first life's wake-up must not come at 0.5 s.
        bullet.TargetTo(shooter, Vector3.Zero, new Vector3(0, -500, 0), null, null, 0.5f);
        for (int i = 0; i < 24; i++) bullet.UpdateDeltaTime(Frame); // 0.6 s after the first launch, 0.4 s into this one
        Assert.False(bullet.colliderEnabled);
        // Eight more frames make 32 since the relaunch, about 0.53 s, just past the second sleep
        // of 0.5 s.
        for (int i = 0; i < 8; i++) bullet.UpdateDeltaTime(Frame);
        Assert.True(bullet.colliderEnabled);
    }

    [Fact]
    public void Reflection_turns_the_bullet_round_changes_its_side_and_forgets_its_target()
    {
        shooter.isEnemy = true;
        // Under Specific aim a bullet with a target refuses everyone else, so the later TryHit on
        // the enemy can succeed only because the reflection has cleared the target.
        shooter.aimType = WeaponMasterData.ShooterAimType.Specific;
        var avatar = FakeOpponent.Create("avatar", new Vector3(0, 500, 0), isEnemy: false);
        var enemy = FakeOpponent.Create("enemy", new Vector3(0, -300, 0));
        var bullet = Launch(new Vector3(0, -300, 0), new Vector3(0, 500, 0), avatar);
        Assert.True(bullet.fromEnemy);
        Vector3 before = bullet.direction;

        bullet.ReflectProjectile(false);

        Assert.False(bullet.fromEnemy);
        Assert.Null(bullet.target);
        Assert.Equal(-before, bullet.direction);
        // No longer aimed at the avatar: it may now hit the enemy it flies back to.
        Assert.True(bullet.TryHit(enemy));
        // The bullet was flying up towards y 500, so after the reversal a single tick has to lower
        // its y.
        var y = bullet.transform.position.Y;
        bullet.UpdateDeltaTime(Frame);
        Assert.True(bullet.transform.position.Y < y);
    }

    [Fact]
    public void A_number_ball_doubles_its_multiplier_with_each_kill()
    {
        var ball = (Ball2048)Launch(Vector3.Zero, new Vector3(0, -500, 0), kind: BattleWeaponTemplates.BulletKind.Ball2048);
        var shown = new List<(string, long)> { (ball.numberText, ball.damageMultiplier) };
        var e = FakeOpponent.Create("e", Vector3.Zero);
        ball.OnKill(e);
        shown.Add((ball.numberText, ball.damageMultiplier));
        ball.OnKill(e);
        shown.Add((ball.numberText, ball.damageMultiplier));
        Assert.Equal(new[] { ("2", 2L), ("4", 4L), ("8", 8L) }, shown);
        // One sound for each of the two kills; the launch adds none of this name.
        Assert.Equal(2, battle.sounds.Count(s => s == "Pop sounds 11"));
        // A new launch starts from 2 again.
        ball.TargetTo(shooter, Vector3.Zero, new Vector3(0, -500, 0), null, null, 0f);
        Assert.Equal(2L, ball.damageMultiplier);
    }

    [Fact]
    public void A_tornado_swings_wider_with_every_period()
    {
        var tornado = (Tornado)Launch(Vector3.Zero, new Vector3(0, -500, 0), kind: BattleWeaponTemplates.BulletKind.Tornado);
        shooter.speed = 0.5f;
        // A full swing takes 2π / 2 = π seconds, about 188 frames.
        float period = MathF.PI; // frequency 2 rad/s
        // Each period starts where the last ended: measure its swing as half its sideways extent.
        var swing = new[] { (min: float.MaxValue, max: float.MinValue), (min: float.MaxValue, max: float.MinValue) };
        // The tick runs before the sample is taken, so t starts at one frame to match the time
        // flown. Stopping a frame short of two periods keeps the samples inside the two slots.
        for (float t = Frame; t < 2 * period - Frame; t += Frame)
        {
            tornado.UpdateDeltaTime(Frame);
            float x = tornado.transform.position.X;
            int k = t < period ? 0 : 1;
            swing[k] = (MathF.Min(swing[k].min, x), MathF.Max(swing[k].max, x));
        }
        // The swing is 50 in the first period and 100 in the second. The lower bounds leave room
        // for a peak that falls between two frames, the upper ones for rounding.
        Assert.InRange((swing[0].max - swing[0].min) / 2f, 48f, 50.01f);
        Assert.InRange((swing[1].max - swing[1].min) / 2f, 97f, 100.01f);
        Assert.Equal(0.1f * 1000f, tornado.towing.transform.localScale.X, 3);
    }

    /// <summary>
    /// A plain bullet waits until it has been seen; these two kinds do not, so both go on their
    /// first tick above the screen. The expected order is the order in which they are ticked.
    /// </summary>
    [Fact]
    public void Homing_and_tornado_bullets_off_screen_go_on_their_next_tick()
    {
        var target = FakeOpponent.Create("e", new Vector3(0, -300, 0));
        var homing = Launch(new Vector3(0, 1200, 0), new Vector3(0, -300, 0), target, kind: BattleWeaponTemplates.BulletKind.Homing);
        var tornado = Launch(new Vector3(0, 1300, 0), new Vector3(0, -300, 0), kind: BattleWeaponTemplates.BulletKind.Tornado);
        homing.UpdateDeltaTime(Frame);
        tornado.UpdateDeltaTime(Frame);
        Assert.Equal(new Projectile[] { homing, tornado }, shooter.released);
    }

    [Fact]
    public void A_homing_bullet_without_a_target_flies_straight_on()
    {
        var homing = (HomingBullet)Launch(Vector3.Zero, new Vector3(300, -300, 0), kind: BattleWeaponTemplates.BulletKind.Homing);
        Vector3 heading = Vector3.Normalize(new Vector3(300, -300, 0));
        for (int i = 0; i < 30; i++) homing.UpdateDeltaTime(Frame);
        // The flight starts at the origin, so the position itself is the path covered and can be
        // compared with the launch heading. A dot product above 0.9999 allows less than one degree
        // of drift.
        Vector3 moved = Vector3.Normalize(homing.transform.position);
        Assert.True(Vector3.Dot(moved, heading) > 0.9999f);
        Assert.Empty(shooter.released);
    }

    [Fact]
    public void A_homing_bullet_turns_to_its_target_and_comes_home_when_the_target_dies()
    {
        var avatar = FakeOpponent.Create("avatar", new Vector3(0, 400, 0), isEnemy: false);
        shooter.player = avatar;
        var enemy = FakeOpponent.Create("e", new Vector3(300, -200, 0));
        var homing = (HomingBullet)Launch(new Vector3(0, 400, 0), new Vector3(0, -600, 0), enemy, kind: BattleWeaponTemplates.BulletKind.Homing);
        for (int i = 0; i < 60; i++) homing.UpdateDeltaTime(Frame);
        // It has turned from straight down to the enemy on its right, to within its stop threshold.
        Vector3 toEnemy = Vector3.Normalize(enemy.transform.position - homing.transform.position);
        // The bullet's up vector is the way it faces, so a dot product above the cosine of 6
        // degrees means that it points at the enemy to within 6 degrees.
        Assert.True(Vector3.Dot(homing.transform.up, toEnemy) > MathF.Cos(6f * MathF.PI / 180f));
        // Facing the enemy is not enough: the bullet must also have flown to the right from x 0.
        Assert.True(homing.transform.position.X > 50f);

        enemy.dead = true;
        // The death is noticed on the next tick, which makes the shooter's player the new target;
        // that player therefore has to be set before the enemy dies.
        homing.UpdateDeltaTime(Frame);
        Assert.True(homing.returning);
        Assert.Same(avatar, homing.target);
        for (int i = 0; i < 600 && shooter.released.Count == 0; i++) homing.UpdateDeltaTime(Frame);
        Assert.Single(shooter.released);
        // The distance shows that the bullet was released on reaching the avatar and not for
        // leaving the screen.
        Assert.True(Vector3.Distance(homing.transform.position, avatar.transform.position) < 30f);
    }

    [Fact]
    public void A_homing_bullet_takes_every_contact_and_turns_home_after_passing_through_twice()
    {
        shooter.aimType = WeaponMasterData.ShooterAimType.Specific;
        shooter.player = FakeOpponent.Create("avatar", new Vector3(0, 400, 0), isEnemy: false);
        var aimed = FakeOpponent.Create("aimed", new Vector3(0, -400, 0));
        var homing = (HomingBullet)Launch(Vector3.Zero, new Vector3(0, -400, 0), aimed, kind: BattleWeaponTemplates.BulletKind.Homing);
        var a = FakeOpponent.Create("a", Vector3.Zero);
        var b = FakeOpponent.Create("b", Vector3.Zero);
        // TryHit does more than answer here: it counts the passes, so even a call inside an
        // assertion moves the bullet on. Neither a nor b is the aimed target, and a plain bullet
        // under Specific aim would refuse both; the homing bullet takes both, and the second sends
        // it home.
        Assert.True(homing.TryHit(a));
        Assert.False(homing.returning);
        Assert.True(homing.TryHit(b));
        Assert.True(homing.returning);
        Assert.Same(shooter.player, homing.target);
    }
}
