/*
 * Checks an enemy's life from spawning to its return to the pool, with the tests stepping time by
 * hand. The first class covers the spawn position, the scaled HP and power, and the reset of a
 * reused enemy. The second covers hits, which take two stages: TakeDamage stores one pending hit,
 * and a later UpdateDeltaTime applies resistances, lowers HP, tells the killer and adds knockback
 * and damage numbers. The state matters to that second stage, because an attacking or hurt enemy
 * keeps its hit waiting. A dead enemy then passes through Dying, Dead and Release, and the pool
 * fake records the calls it gets.
 */
using System.Numerics;
using Engine;
using Game.Battle;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Battle;

public class EnemySpawnTests : CharacterTestBase
{
    [Fact]
    public void A_boss_comes_from_straight_below_at_the_ring_radius()
    {
        // The ring is centred on the avatar and its radius is AvatarY + OrthographicSize, so
        // straight below it the height comes down to minus OrthographicSize.
        var boss = Spawn(boss: true);
        Assert.Equal(0f, boss.transform.localPosition.X, 3);
        Assert.Equal(AvatarY - (AvatarY + OrthographicSize), boss.transform.localPosition.Y, 2);
    }

    [Fact]
    public void Enemies_spawn_on_the_ring_within_44_degrees_of_straight_below()
    {
        float r = AvatarY + OrthographicSize;
        // The spawn angle varies, so forty samples are checked against the limits. The small
        // excess over 44 absorbs float rounding.
        for (int i = 0; i < 40; i++)
        {
            var p = Spawn().transform.localPosition;
            var d = p - new Vector3(0f, AvatarY, 0f);
            Assert.Equal(r, d.Length(), 1);
            // Swapping the arguments and negating Y measures the angle from straight below, with
            // positive values to the right.
            float angle = MathF.Atan2(d.X, -d.Y) * Mathf.Rad2Deg;
            Assert.InRange(angle, -44.001f, 44.001f);
        }
        // The fixed angle makes the result exact: the radius is 2240 and the avatar height 840, so
        // 30 degrees gives x 1120 and y about -1099.9.
        var at30 = Enemy.SpawnPosition(AvatarY, OrthographicSize, 30f);
        Assert.Equal(2240f * MathF.Sin(MathF.PI / 6f), at30.X, 2);
        Assert.Equal(840f - 2240f * MathF.Cos(MathF.PI / 6f), at30.Y, 2);
    }

    /// <summary>
    /// 7 x 1.5 = 10.5 becomes 11, and 3 x 0.1 = 0.3 becomes 1, so a small rate cannot spawn an
    /// enemy with 0 HP. A whole product such as 20 stays as it is.
    /// </summary>
    [Theory]
    [InlineData(7, 1.5f, 11f)]
    [InlineData(20, 1f, 20f)]
    [InlineData(3, 0.1f, 1f)]
    public void Hp_is_the_rounded_up_product_of_wave_rate_and_row(int rowHp, float hpRate, float expected)
    {
        var e = Spawn(EnemyRow(hp: rowHp), Wave(hpRate: hpRate));
        Assert.Equal(expected, e.hp);
        Assert.Equal(expected, e.maxHp);
    }

    [Fact]
    public void Power_takes_the_wave_rate_and_the_status_effects_rounded_up()
    {
        var row = Effect(5, group: 1);
        row.powerModifier = -0.5f;
        // 10 x 1.25 = 12.5, halved by the modifier of -0.5 to 6.25 and rounded up to 7. The effect
        // is added after the spawn, so power has to take in effects gained later.
        var e = Spawn(EnemyRow(power: 10f), Wave(powerRate: 1.25f));
        e.AddConditionEffect(5, 1f);
        Assert.Equal(7, e.power);
    }

    [Fact]
    public void A_pooled_enemy_starts_its_new_life_clean()
    {
        Effect(1, duration: 100f);
        var e = Spawn();
        e.AddConditionEffect(1, 1f);
        // No update follows, so this hit is still pending when the enemy is released, and the
        // reset itself has to drop it along with its killer.
        e.TakeDamage(new FakeKiller(), 5f, DamageElementType.Physics, 1f, Vector3.UnitX, true, null);
        e.SetTowing();
        Assert.NotNull(e.towingEffect);
        e.Release();
        pools.ReleaseEnemy(e);

        var again = Spawn();
        // Without this check the assertions below could pass on a brand new enemy and prove
        // nothing about the reset.
        Assert.Same(e, again);
        Assert.Empty(again.conditionEffectList);
        Assert.False(again.hasPendingHit);
        Assert.Null(again.pendingHit.killer);
        Assert.Null(again.towingEffect);
        Assert.Equal(Enemy.Status.Idle, again.status);
        Assert.Equal(0, again.killedWeaponId);
        Assert.Equal(Vector3.UnitY, again.killedVelocity);
    }
}

public class EnemyHitTests : CharacterTestBase
{
    Enemy Standing(EnemyMasterData.EnemyData row = null)
    {
        var e = Spawn(row ?? EnemyRow(nearSpeed: 0f, farSpeed: 0f));
        Place(e, Below(300f));
        e.UpdateDeltaTime(Frame); // Idle -> Moving
        return e;
    }

    /// <summary>
    /// A mask applies only when it holds all the bits of the element. Fire in a Fire and Ice mask
    /// is halved, but a Fire and Ice hit against a Fire mask is not. Matching factors multiply:
    /// half resistance with full weakness gives 0.5 x 2 = 1, and full resistance gives 0 whatever
    /// the weaknesses add.
    /// </summary>
    [Theory]
    // half resist, full resist, half weak, full weak, element -> factor
    [InlineData(DamageElementType.Fire, DamageElementType.None, DamageElementType.None, DamageElementType.Fire, DamageElementType.Fire, 1f)]
    [InlineData(DamageElementType.None, DamageElementType.Fire, DamageElementType.Fire, DamageElementType.Fire, DamageElementType.Fire, 0f)]
    [InlineData(DamageElementType.None, DamageElementType.None, DamageElementType.Ice, DamageElementType.None, DamageElementType.Ice, 1.5f)]
    [InlineData(DamageElementType.Physics, DamageElementType.None, DamageElementType.None, DamageElementType.None, DamageElementType.Fire, 1f)]
    [InlineData(DamageElementType.Fire | DamageElementType.Ice, DamageElementType.None, DamageElementType.None, DamageElementType.None, DamageElementType.Fire, 0.5f)]
    [InlineData(DamageElementType.Fire, DamageElementType.None, DamageElementType.None, DamageElementType.None, DamageElementType.Fire | DamageElementType.Ice, 1f)]
    // An element of None is in every mask, the empty ones too: full resistance makes it 0.
    [InlineData(DamageElementType.None, DamageElementType.None, DamageElementType.None, DamageElementType.None, DamageElementType.None, 0f)]
    public void Resistances_and_weaknesses_apply_in_order(DamageElementType half, DamageElementType full, DamageElementType halfWeak,
        DamageElementType fullWeak, DamageElementType element, float factor)
    {
        var row = EnemyRow();
        row.halfResist = half;
        row.fullResist = full;
        row.halfWeak = halfWeak;
        row.fullWeak = fullWeak;
        Assert.Equal(100f * factor, Enemy.ResistedDamage(100f, element, row), 3);
    }

    /// <summary>
    /// Both rows fit 100 x (1 + (speed + 750) x 0.001): a head at rest still deals 175, and speed
    /// 1000 deals 275.
    /// </summary>
    [Theory]
    [InlineData(1000f, 275f)]
    [InlineData(0f, 175f)]
    public void The_pendulum_damage_grows_with_the_head_speed(float speed, float expected)
        => Assert.Equal(expected, Enemy.PendulumDamage(100f, speed, 1f, 0.001, 750.0));

    [Fact]
    public void A_killing_hit_tells_kill_then_hit_then_critical()
    {
        var e = Standing(EnemyRow(hp: 10, nearSpeed: 0f, farSpeed: 0f));
        var killer = new FakeKiller { weaponId = 12 };
        e.TakeDamage(killer, 50f, DamageElementType.Physics, 1f, new Vector3(1f, 0f, 0f), false, null);
        // TakeDamage has no critical argument, so the flag is set on the stored hit. It does not
        // double the damage here, because the number shown stays 50; a head contact stores damage
        // that is already doubled.
        e.pendingHit.critical = true;
        e.UpdateDeltaTime(Frame);
        Assert.Equal(new[] { "kill", "hit", "critical" }, killer.told);
        Assert.Equal(0f, e.hp);
        Assert.Equal(12, e.killedWeaponId);
        // The kill direction is the hit direction plus one unit upwards, normalized: (1, 0, 0)
        // becomes about (0.707, 0.707, 0).
        Assert.Equal(Vector3.Normalize(new Vector3(1f, 1f, 0f)), e.killedVelocity);
        Assert.Single(e.workingCriticalDamageNumbers);
        Assert.Equal("50", e.workingCriticalDamageNumbers[0].text);
    }

    [Fact]
    public void A_hit_resisted_to_zero_still_tells_the_hit_but_shows_no_number()
    {
        var row = EnemyRow(nearSpeed: 0f, farSpeed: 0f);
        row.fullResist = DamageElementType.Fire;
        var e = Standing(row);
        var killer = new FakeKiller();
        e.TakeDamage(killer, 50f, DamageElementType.Fire, 1f, Vector3.UnitX, false, null);
        // The hit is marked critical on purpose: with the damage resisted to 0, the critical call
        // and its number must both stay away.
        e.pendingHit.critical = true;
        e.UpdateDeltaTime(Frame);
        Assert.Equal(new[] { "hit" }, killer.told);
        Assert.Empty(e.workingDamageNumbers);
        Assert.Empty(e.workingCriticalDamageNumbers);
        Assert.Equal(100f, e.hp);
    }

    /// <summary>
    /// The first row survives its 50 damage and is pushed by its weight of 2. The other two die,
    /// and their values fit weight x 250 with a limit of 250: 0.5 gives 125, while 2 would give 500
    /// and is cut to 250.
    /// </summary>
    [Theory]
    // hp, weight, kills -> knockback speed as a multiple of the range
    [InlineData(100, 2f, 2f)]
    [InlineData(10, 2f, 250f)]
    [InlineData(10, 0.5f, 125f)]
    public void Knockback_uses_the_weight_and_a_kill_flings_up_to_250(int hp, float weight, float expected)
    {
        var e = Standing(EnemyRow(hp: hp, nearSpeed: 0f, farSpeed: 0f));
        // The direction has length 2 but the expected speed does not double, so only its direction
        // counts.
        e.TakeDamage(new FakeKiller(), 50f, DamageElementType.Physics, weight, new Vector3(0f, -2f, 0f), false, null);
        e.UpdateDeltaTime(Frame);
        var k = Assert.Single(e.knockbacks);
        Assert.Equal(new Vector3(0f, -expected * run.settings.baseKnockbackRange, 0f), k.velocity);
        Assert.Equal(0.2f, k.totalTime);
    }

    [Fact]
    public void No_knockback_without_the_row_flag_unless_forced()
    {
        var e = Standing(EnemyRow(knockback: false, nearSpeed: 0f, farSpeed: 0f));
        e.TakeDamage(null, 1f, DamageElementType.Physics, 1f, Vector3.UnitX, false, null);
        e.UpdateDeltaTime(Frame);
        Assert.Empty(e.knockbacks);
        // A hit taken during the hurt pose would wait, and the forced push would not be resolved
        // by the single update that follows it.
        for (int i = 0; i < 20; i++) e.UpdateDeltaTime(Frame); // out of the hurt pose
        e.TakeDamage(null, 0f, DamageElementType.Physics, 1f, Vector3.UnitX, true, null);
        e.UpdateDeltaTime(Frame);
        Assert.Single(e.knockbacks);
    }

    [Fact]
    public void Of_two_contacts_in_one_step_only_the_second_is_resolved_but_both_grant_effects()
    {
        Effect(1, duration: 10f, group: 1);
        Effect(2, duration: 10f, group: 2);
        var e = Standing();
        var first = new FakeKiller();
        var second = new FakeKiller();
        // There is room for one pending hit, so the second call replaces the first. The 30 damage
        // is not dealt and its killer hears nothing, leaving 100 - 20 = 80 HP, yet the effects of
        // both calls are granted.
        e.TakeDamage(first, 30f, DamageElementType.Physics, 0f, Vector3.UnitX, false, new List<(int, float)> { (1, 1f) });
        e.TakeDamage(second, 20f, DamageElementType.Physics, 0f, Vector3.UnitX, false, new List<(int, float)> { (2, 1f) });
        e.UpdateDeltaTime(Frame);
        Assert.Empty(first.told);
        Assert.Equal(new[] { "hit" }, second.told);
        Assert.Equal(80f, e.hp);
        Assert.Equal(2, e.conditionEffectList.Count);
    }

    [Fact]
    public void A_hit_waits_while_the_enemy_attacks()
    {
        var e = Standing();
        bool landed = false;
        // The attack has to start before the hit arrives. The hit then stays pending until the
        // enemy has left the attack state.
        e.PlayAttack(() => landed = true);
        e.TakeDamage(new FakeKiller(), 10f, DamageElementType.Physics, 0f, Vector3.UnitX, false, null);
        e.UpdateDeltaTime(Frame);
        Assert.Equal(100f, e.hp);
        Assert.True(e.hasPendingHit);
        for (int i = 0; i < 200 && e.status == Enemy.Status.Attack; i++) e.UpdateDeltaTime(Frame);
        Assert.True(landed);
        e.UpdateDeltaTime(Frame); // Idle -> Moving, and the hit resolves
        Assert.Equal(90f, e.hp);
    }

    [Fact]
    public void An_attack_lasts_at_least_half_a_second_and_at_most_three()
    {
        var e = Standing();
        e.PlayAttack(null);
        float t = 0f;
        while (e.status == Enemy.Status.Attack && t < 10f)
        {
            e.UpdateDeltaTime(Frame);
            t += Frame;
        }
        // The upper limit leaves room for the last frame to overshoot three seconds, since the
        // time is counted in whole steps.
        Assert.InRange(t, 0.5f, 3.05f);
    }

    [Fact]
    public void Dying_lasts_half_a_second_and_release_six_tenths_then_the_pool_gets_it_back()
    {
        // The phases follow one another in separate updates: one resolves the hit, the next begins
        // dying, 0.5 s later a single Dead step raises onDead, and 0.6 s after that the enemy goes
        // back to the pool. Both timers are counted in steps of 0.05 s, starting at the change of
        // state.
        var e = Standing();
        int deaths = 0;
        e.onDead += _ => deaths++;
        e.TakeDamage(new FakeKiller(), 1000f, DamageElementType.Physics, 0f, Vector3.UnitX, false, null);
        e.UpdateDeltaTime(Frame); // resolves: HP 0
        e.UpdateDeltaTime(Frame); // starts dying
        Assert.Equal(Enemy.Status.Dying, e.status);
        Assert.Equal(new[] { "dying" }, pools.calls);
        float t = 0f;
        while (e.status == Enemy.Status.Dying) { e.UpdateDeltaTime(0.05f); t += 0.05f; }
        Assert.Equal(0.5f, t, 2);
        e.UpdateDeltaTime(0.05f); // the Dead step
        Assert.Equal(Enemy.Status.Release, e.status);
        Assert.Equal(1, deaths);
        Assert.Equal(new[] { "dying", "dead" }, pools.calls);
        t = 0f;
        while (!pools.calls.Contains("release") && t < 5f) { e.UpdateDeltaTime(0.05f); t += 0.05f; }
        Assert.Equal(0.6f, t, 2);
        Assert.DoesNotContain(e, pools.workingEnemies);
        // Stepped once more after it was handed back, it does not hand itself back again.
        e.UpdateDeltaTime(0.05f);
        Assert.Single(pools.calls, c => c == "release");
        Assert.Single(pools.calls, c => c == "dead");
    }

    [Fact]
    public void A_damage_tick_takes_the_trained_power_and_credits_nobody()
    {
        var row = Effect(1, duration: 10f);
        row.dotInterval = 0.5f;
        row.dotPower = 4f;
        // Trained power acts as a percentage: 4 x 1.5 = 6, so one tick leaves 94 HP. The update
        // lasts exactly one interval and so gives one tick.
        battle.trained = 50f;
        var e = Standing();
        e.AddConditionEffect(1, 1f);
        e.UpdateDeltaTime(0.5f);
        Assert.Equal(94f, e.hp);
        Assert.Equal("6", e.workingDamageNumbers[0].text);
        Assert.Equal(0, e.killedWeaponId);
    }

    [Fact]
    public void A_status_effect_explodes_once_on_a_hit_of_its_trigger_element_and_splashes_the_others()
    {
        var oil = Effect(5, duration: 10f);
        oil.triggerExplosion = DamageElementType.Fire;
        oil.explosionRadius = 200f;
        oil.explosionPower = 25f;
        oil.explosionDamageElementType = DamageElementType.Explosive;
        var e = Standing();
        // Distances decide the outcome: 100 lies inside the explosion radius of 200 and 600 lies
        // outside. Only the struck enemy is updated afterwards, so the splash can still be read as
        // a pending hit on its neighbour.
        var near = Standing();
        Place(near, Below(300f) + new Vector3(100f, 0f, 0f));
        var far = Standing();
        Place(far, Below(300f) + new Vector3(600f, 0f, 0f));
        e.AddConditionEffect(5, 1f);
        e.TakeDamage(null, 1f, DamageElementType.Fire, 0f, Vector3.UnitX, false, null);
        e.UpdateDeltaTime(Frame);
        Assert.True(near.hasPendingHit);
        Assert.Equal(25f, near.pendingHit.damage);
        Assert.Equal(DamageElementType.Explosive, near.pendingHit.elementType);
        Assert.False(far.hasPendingHit);
        // The effect that exploded is marked as ended, which is what keeps a second Fire hit from
        // setting it off again.
        Assert.True(e.conditionEffectList[0].isEnd);
    }

    [Fact]
    public void Dead_enemies_take_no_hits()
    {
        var e = Standing();
        // Death has to be in place before the hit arrives, because the refusal is made in
        // TakeDamage: nothing is even stored as pending.
        e.Die();
        e.UpdateDeltaTime(Frame);
        Assert.True(e.isDead);
        e.TakeDamage(new FakeKiller(), 1f, DamageElementType.Physics, 0f, Vector3.UnitX, false, null);
        Assert.False(e.hasPendingHit);
    }
}
