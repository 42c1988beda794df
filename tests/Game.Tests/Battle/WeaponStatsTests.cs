/*
 * Checks the numbers a WeaponBase derives from its battle record and its upgrade picks, and the
 * counters it keeps as battle events arrive. A test first fills the battle double with weapon
 * rows, level rows and trained ability, then builds the component through Base, because Setup has
 * to run before a stat is read. Tests that change the battle data later build a second weapon
 * instead of reading the first one again. The shared handler plays the target, and the effects
 * added to it decide conditional damage.
 */
using Game.Battle;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Battle;

public class WeaponStatsTests : BattleTestBase
{
    /// <summary>
    /// Each FakeUpgrades argument becomes one upgrade group. With no argument Setup gets an empty
    /// list, not null.
    /// </summary>
    WeaponBase Base(FakeRecord record, params FakeUpgrades[] groups)
    {
        var w = NewComponent<WeaponBase>();
        w.Setup(record, groups.Cast<IWeaponUpgrades>().ToList());
        return w;
    }

    [Fact]
    public void Player_power_combines_level_picks_and_trained_ability()
    {
        battle.AddWeapon(1);
        battle.trained = 20f;
        var picks = new FakeUpgrades().Add(WithPower(0.2f)).Add(WithPower(0.15f), 2);
        // The level row gives 10, the picks add 0.2 + 2 × 0.15 = 0.5, and trained ability
        // multiplies on top: 10 × 1.5 × 1.2 = 18. Adding all the bonuses together would give 17.
        Assert.Equal(18f, Base(battle.Record(1), picks).power, 4);

        // Without a trained value that factor drops out and 10 × 1.5 remains.
        battle.trained = null;
        Assert.Equal(15f, Base(battle.Record(1), picks).power, 4);
    }

    static WeaponUpgradeMasterData.UpgradeData WithPower(float m)
    {
        var row = Rows.Enhance();
        row.equippedPowerModifier = m;
        return row;
    }

    [Fact]
    public void Enemy_power_follows_its_wave_row()
    {
        battle.AddWeapon(1);
        // A trained value that would lift a player's weapon to 15 must leave the enemy's at 10.
        battle.trained = 50f;
        var w = Base(battle.Record(1, enemy: true));
        Assert.Equal(10f, w.power);
        w.SetWaveData(new WaveMasterData.WaveData { weaponPowerRate = 2f });
        Assert.Equal(20f, w.power);
    }

    [Fact]
    public void Stats_follow_the_level_row_and_only_enhance_picks()
    {
        battle.AddWeapon(1, level: new WeaponLevelMasterData.WeaponLevelData
        {
            equippedPower = 10, coolTime = 3, explosionPower = 2.9f, rangeRate = 0.2f, penetration = 1, weaponNumber = 1, jointNumber = 1,
        });
        battle.weapons[1].size = 2f;
        var cool = Rows.Enhance(); cool.coolTimeModifier = 0.5f; cool.sizeModifier = 0.25f; cool.jointNumber = 2;
        // Large modifiers on a row of another kind make a leak obvious: counting them would move
        // both coolTime and jointNumber.
        var notEnhance = Rows.Unique(PendulumUniqueEffect.TopHeavy); notEnhance.coolTimeModifier = 5f; notEnhance.jointNumber = 7;
        var w = Base(battle.Record(1), new FakeUpgrades().Add(cool).Add(notEnhance));

        // The cool time modifier divides, so 3 / (1 + 0.5) = 2. Multiplying by 0.5 would give 1.5.
        Assert.Equal(2.0, w.coolTime, 6);
        // Explosion power 2.9 is cut to 2, not rounded to 3.
        Assert.Equal(2L, w.explosionPower);
        Assert.Equal((2f, DamageElementType.None), w.GetExplosionDamageResult(null));
        Assert.Equal(2.5f, w.size, 5);
        Assert.Equal(3, w.jointNumber);
        Assert.Equal(1, w.weaponNumber);

        // A missing level row must read as zero, not throw.
        battle.levels[1] = null;
        Assert.Equal(0.0, Base(battle.Record(1)).coolTime);
    }

    [Fact]
    public void Condition_effects_default_to_none_and_carry_duration_picks()
    {
        battle.AddWeapon(1);
        Assert.Equal(new[] { (0, 1f) }, Base(battle.Record(1)).conditionEffects);

        battle.levels[1].conditionEffectID = 5;
        battle.effects[5] = new ConditionEffectMasterData.ConditionEffectData { id = 5, groupID = 3 };
        var duration = Rows.Gem(GemType.ConditionEffectDuration, TriggerType.None, arg1: 3);
        duration.arg2 = 500;
        var list = Base(battle.Record(1), new FakeUpgrades().Add(duration)).conditionEffects;
        // The gem's arg1 equals the effect's groupID, and arg2 counts in thousandths: 1 + 500 /
        // 1000 = 1.5. The default entry stays first and unscaled.
        Assert.Equal(new[] { (0, 1f), (5, 1.5f) }, list);
    }

    [Fact]
    public void Unknown_condition_effect_logs_and_counts_as_one()
    {
        battle.AddWeapon(1);
        battle.levels[1].conditionEffectID = 77;
        var logged = new List<string>();
        // The log event is static, so the handler must come off in the finally block or it would
        // keep listening during other tests.
        Engine.Log.messageReceivedThreaded += Capture;
        try
        {
            Assert.Equal((77, 1f), Base(battle.Record(1)).conditionEffects[^1]);
        }
        finally { Engine.Log.messageReceivedThreaded -= Capture; }
        Assert.Contains("ConditionEffectData is not found. ID: 77", logged);

        void Capture(string m, string s, Engine.LogType t) => logged.Add(m);
    }

    [Fact]
    public void Pursuit_counts_each_record_once_and_only_against_a_marked_target()
    {
        battle.AddWeapon(1);
        var pursuit = Rows.Unique(PendulumUniqueEffect.ConditionEffectPursuit);
        pursuit.equippedPowerModifier = 0.3f;
        pursuit.weaponNumber = 4;
        var w = Base(battle.Record(1), new FakeUpgrades().Add(pursuit, 2));

        Assert.Equal(10f, w.GetDamageResult(handler).damage, 4);
        handler.effects.Add(new ConditionEffectMasterData.ConditionEffectData { groupID = 2 });
        Assert.Equal(10f, w.GetDamageResult(handler).damage, 4);
        handler.effects.Add(new ConditionEffectMasterData.ConditionEffectData { groupID = 4 });
        handler.effects.Add(new ConditionEffectMasterData.ConditionEffectData { groupID = 4 });
        // Two picks and two matching effects still add 0.3 once: 10 × 1.3 = 13. The row's
        // weaponNumber, 4, names the groupID that marks a target, which is why group 2 changed
        // nothing.
        Assert.Equal(13f, w.GetDamageResult(handler).damage, 4);
    }

    [Fact]
    public void Counters_grow_and_raise_the_any_weapon_events()
    {
        battle.AddWeapon(7);
        var w = Base(battle.Record(7));
        w.OnHit(handler);
        w.OnHit(handler);
        w.OnCritical(handler);
        w.OnKill(handler);
        w.OnPendulumHit();
        Assert.Equal((2, 1, 1, 1), (w.hitCount, w.criticalCount, w.killCount, w.pendulumHitCount));
        Assert.Equal(2, w.GetCounterValue(WeaponBase.CounterType.AnyWeaponHit));
        // The pendulum hit raises its own counter but leaves no entry here.
        Assert.Equal(new[] { "hit 7", "hit 7", "critical 7", "kill 7" }, battle.events);
    }
}
