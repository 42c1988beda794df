/*
 * Tests the avatar: damage and death, revival, healing, its attack sector, its pictures and the
 * sprite lock. Combat tests place a motionless enemy just below the avatar, let KickDown start the
 * enemy's attack, and run that enemy's updates until the attack has landed. The results are read
 * from the run's hp, the damage numbers, the recorded sounds and the enemy's pending hits and
 * knockbacks. Most timing is driven by direct updates, while death and the hurt shake advance
 * through host steps.
 */
using System.Numerics;
using Engine;
using Game.Battle;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Battle;

public class PlayerTests : CharacterTestBase
{
    /// <summary>
    /// Both speeds are 0, so the enemy stays 100 units below the avatar and the timing of its
    /// attack does not depend on walking. One update runs before it is returned.
    /// </summary>
    Enemy Touching(float power = 12f)
    {
        var e = Spawn(EnemyRow(power: power, nearSpeed: 0f, farSpeed: 0f));
        Place(e, Below(100f));
        e.UpdateDeltaTime(Frame);
        return e;
    }

    /// <summary>Runs the enemy until its attack has landed on the avatar.</summary>
    void Land(Enemy e)
    {
        // Ends as soon as the enemy leaves its attack status; the limit of 120 frames stops a
        // stuck attack from hanging the test.
        for (int i = 0; i < 120 && e.status == Enemy.Status.Attack; i++) e.UpdateDeltaTime(Frame);
    }

    [Fact]
    public void A_landing_attack_takes_the_enemy_power_and_the_avatar_kicks_back()
    {
        var e = Touching(12f);
        var told = new List<(Player.DamageSource, int, float)>();
        // Subscribed before the kick, so that the list holds each report the attack makes.
        player.damageTaken += (source, id, d) => told.Add((source, id, d));
        player.KickDown(e);
        Assert.Equal(Enemy.Status.Attack, e.status);
        Land(e);
        Assert.Equal(88f, run.hp);
        Assert.Equal(new[] { (Player.DamageSource.Melee, e.data.id, 12f) }, told); // the enemy row that struck
        Assert.Equal("12", player.workingDamageNumbers[0].text);
        // The avatar's kick picture starts at frame 0 once the blow lands; -1 means that no kick
        // is showing.
        Assert.Equal(0, player.kickFrame);
        Assert.Contains(Player.KickSeName, battle.sounds);
        // The kick-back is resolved once the attack is over: a forced push away, no damage.
        var k = Assert.Single(e.knockbacks);
        // The enemy stands straight below, so pushing it away gives a velocity with a negative Y
        // and no X.
        Assert.Equal(new Vector3(0f, -run.settings.playerKickWeight * run.settings.baseKnockbackRange, 0f), k.velocity);
        Assert.Equal(100f, e.hp);
    }

    [Fact]
    public void An_attack_that_empties_the_hp_starts_the_death_and_kicks_nobody()
    {
        // 12 damage against 10 hp stops at 0 and not at -2, while the number shown is still the
        // full 12.
        run.hp = 10f;
        var e = Touching(12f);
        player.KickDown(e);
        Land(e);
        Assert.Equal(0f, run.hp);
        Assert.Equal("12", player.workingDamageNumbers[0].text);
        Assert.True(player.isDead);
        Assert.True(player.isDying);
        // No kick-back may be queued by an avatar that has just died.
        Assert.False(e.hasPendingHit);
        // 70 frames outlast the dying phase, after which isDying is false.
        host.Step(70);
        Assert.False(player.isDying);
    }

    [Fact]
    public void After_a_revive_enemies_cannot_attack_for_a_second_and_are_pushed_away()
    {
        run.hp = 0f;
        var e = Touching();
        // The hp is restored before Revived is called, so the avatar is alive when it pushes the
        // enemy away.
        run.hp = 50f;
        player.Revived();
        Assert.True(e.hasPendingHit);
        Assert.True(e.pendingHit.forceKnockback);
        e.UpdateDeltaTime(Frame);
        // Half a second of enemy updates follows the push, while the avatar's own timer has not
        // advanced. The kick below therefore still falls within the protected second.
        for (int i = 0; i < 30; i++) e.UpdateDeltaTime(Frame);
        player.KickDown(e);
        Assert.NotEqual(Enemy.Status.Attack, e.status);
        // 61 frames, one more than a second, make sure that float steps bring the timer down to 0.
        for (int i = 0; i < 61; i++) player.UpdateDeltaTime(Frame);
        Assert.Equal(0f, player.reviveTimer);
        player.KickDown(e);
        Assert.Equal(Enemy.Status.Attack, e.status);
    }

    [Theory]
    // hp before, heal -> hp after, text shown
    [InlineData(90f, 30, 100f, "30")]
    [InlineData(100f, 30, 100f, "")]
    [InlineData(50f, 10, 60f, "10")]
    public void A_heal_fills_the_missing_hp_and_shows_the_whole_amount(float before, int heal, float after, string text)
    {
        run.hp = before;
        player.Recover(heal);
        Assert.Equal(after, run.hp);
        Assert.Equal(text, player.flyingText.text);
    }

    [Theory]
    [InlineData(45f, false)]
    [InlineData(44f, true)]
    [InlineData(-44f, true)]
    [InlineData(-45f, false)]
    [InlineData(0f, true)]
    [InlineData(180f, false)]
    public void The_sector_is_44_degrees_either_side_of_straight_down(float degrees, bool inside)
    {
        // The angle is measured from straight down, so X takes the sine and Y the negative cosine:
        // 0 degrees points to (0, -1) and 180 to (0, 1).
        float a = degrees * Mathf.Deg2Rad;
        var p = player.transform.position + new Vector3(MathF.Sin(a), -MathF.Cos(a), 0f) * 500f;
        Assert.Equal(inside, player.IsPointInSector(p));
        // The avatar's own position has no direction, yet it counts as inside.
        Assert.True(player.IsPointInSector(player.transform.position));
    }

    [Theory]
    // ray, angle from straight down
    [InlineData(0, -44f)]
    [InlineData(11, 0f)]
    [InlineData(22, 44f)]
    public void The_sector_rays_fan_out_4_degrees_apart_over_the_whole_sector(int ray, float degrees)
    {
        var ends = new Vector3[Player.SectorRayCount];
        player.GetSectorRayEnds(ends);
        // Rays from -44 to 44 degrees in steps of 4 make 88 ÷ 4 + 1 = 23. Ray i lies at -44 + 4i,
        // so ray 11 points straight down.
        Assert.Equal(23, ends.Length);
        var d = ends[ray] - player.transform.position;
        Assert.Equal(1000f, d.Length(), 2);
        float a = degrees * Mathf.Deg2Rad;
        Assert.Equal(MathF.Sin(a) * 1000f, d.X, 2);
        Assert.Equal(-MathF.Cos(a) * 1000f, d.Y, 2);
        // Pulling the end in by a thousandth keeps rounding at the far end from deciding the
        // result.
        Assert.True(player.IsPointInSector(player.transform.position + d * 0.999f));
    }

    [Fact]
    public void The_first_frame_takes_the_pictures_placement_again_and_a_revive_restores_that_one()
    {
        var picture = player.avatarSprite.transform;
        var moved = picture.localPosition + new Vector3(0f, 12f, 0f);
        picture.localPosition = moved; // placed by the battle after the avatar was made
        player.UpdateDeltaTime(Frame);
        Assert.Equal(moved, player.originalLocalPosition);
        picture.localPosition = Vector3.Zero;
        player.UpdateDeltaTime(Frame); // only the first frame
        Assert.Equal(moved, player.originalLocalPosition);
        run.hp = 50f;
        player.Revived();
        Assert.Equal(moved, picture.localPosition);
    }

    [Fact]
    public void The_idle_picture_shows_frame_0_after_the_first_fifth_of_a_second()
    {
        // The first 0.1 s leaves the index at -1, meaning no idle frame yet; the second completes
        // the 0.2 s.
        player.UpdateDeltaTime(0.1f);
        Assert.Equal(-1, player.idleFrame);
        player.UpdateDeltaTime(0.1f);
        Assert.Equal(0, player.idleFrame);
    }

    [Fact]
    public void God_mode_keeps_the_hp_but_shows_the_number()
    {
        run.godMode = true;
        player.TakeDamage(30f);
        Assert.Equal(100f, run.hp);
        Assert.False(player.isDead);
        Assert.Equal("30", player.workingDamageNumbers[0].text);
    }

    [Fact]
    public void A_hurt_picture_shakes_red_and_settles_back_white_within_a_fifth_of_a_second()
    {
        var picture = player.avatarSprite.transform;
        // The resting rotation is stored before the damage, since the shake is judged against it.
        var rest = picture.localRotation;
        player.TakeDamage(5f);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), player.avatarSprite.color);
        host.Step(3); // a quarter of the shake: near its first swing's top
        // The dot product of two unit quaternions is near 1 or -1 when the rotations match,
        // because q and -q are the same rotation. The absolute value covers both.
        Assert.True(MathF.Abs(Quaternion.Dot(rest, picture.localRotation)) < 0.99f, $"no shake: {picture.localEulerAngles.Z} degrees");
        host.Step(10);
        Assert.True(MathF.Abs(Quaternion.Dot(rest, picture.localRotation)) > 0.99999f, $"left at {picture.localEulerAngles.Z} degrees");
        Assert.Equal(new Color(1f, 1f, 1f, 1f), player.avatarSprite.color);
    }

    [Fact]
    public void A_damage_over_time_effect_hurts_the_avatar_unscaled()
    {
        var row = Effect(1, duration: 10f);
        row.dotInterval = 0.5f;
        row.dotPower = 4f;
        // A training value that could scale damage is set on purpose; the hp still loses exactly
        // the row's 4.
        battle.trained = 50f;
        player.AddConditionEffect(1, 1f);
        // One update of 0.5 s equals one interval, so the effect ticks once: 100 - 4 = 96.
        player.UpdateDeltaTime(0.5f);
        Assert.Equal(96f, run.hp);
    }

    [Fact]
    public void The_sprite_lock_is_held_by_one_weapon_at_a_time_and_stops_the_kick()
    {
        var e = Touching();
        player.KickDown(e);
        Land(e);
        Assert.Equal(0, player.kickFrame);
        // Taking the lock cancels the running kick, so the kick cannot draw over the picture a
        // weapon sets.
        Assert.True(player.TryLockAvatarSprite());
        Assert.Equal(-1, player.kickFrame);
        // A second request is refused while the lock is held, and works again after the release
        // below.
        Assert.False(player.TryLockAvatarSprite());
        var other = GameSprites("avatar_cast_0");
        player.SetAvatarSprite(other);
        Assert.Same(other, player.avatarSprite.sprite);
        // Releasing also puts the first idle picture back, so no weapon picture is left behind.
        player.ReleaseAvatarSprite();
        Assert.Same(GameSprites("avatar_idle_0"), player.avatarSprite.sprite);
        Assert.True(player.TryLockAvatarSprite());
    }

    /// <summary>
    /// The method has the same name as the type it calls, so the type needs its namespace here.
    /// </summary>
    static Sprite GameSprites(string name) => Game.Art.GameSprites.Get(name);

    [Fact]
    public void Enemy_calls_of_the_avatar_sprite_lock_are_not_implemented()
    {
        var e = Touching();
        Assert.Throws<NotImplementedException>(() => e.TryLockAvatarSprite());
        Assert.Throws<NotImplementedException>(() => e.ReleaseAvatarSprite());
    }
}
