/*
 * Checks how a character keeps its status effects: reapplying and stacking, periodic ticks,
 * combined modifiers and expiry. Row puts a definition into the battle's table, AddConditionEffect
 * applies it by id, and Step moves time on, so a row has to exist before its id is applied.
 * BareCharacter reduces the owner to fixed values and a list of ticks, which leaves time and new
 * applications as the things that change the effect list.
 */
using System.Numerics;
using Engine;
using Game.Battle;
using Quibel.ZendrelUI.Data;
using DuplicateType = Quibel.ZendrelUI.Data.ConditionEffectMasterData.DuplicateType;

namespace Game.Tests.Battle;

/// <summary>A bare character: the effect list and the owner's step, nothing else.</summary>
public sealed class BareCharacter : Character
{
    public readonly List<float> ticks = new();
    public override float hp => 1f;
    public override float maxHp => 1f;
    public override bool isDead => false;
    public override Vector3 topPosition => Vector3.Zero;
    public override Color hpBarColor => Color.white;
    public override bool isEnemy => true;
    public override bool activeInStage => true;
    public override bool visible => true;
    protected override IGameEffectDelegate _gameEffectDelegate => null;
    /// <summary>
    /// Updating comes before removing, so an effect that runs out during a step is gone from the
    /// list when the step returns. In the other order it would linger until the next one.
    /// </summary>
    public void Step(float dt)
    {
        UpdateConditionEffects(dt);
        RemoveEndedConditionEffects();
    }
    /// <summary>
    /// Only records the tick's power, so a tick leaves the character's HP alone and the list length
    /// is the number of ticks.
    /// </summary>
    protected override void OnDotTick(ConditionEffect effect) => ticks.Add(effect.dotPower);
}

public class ConditionEffectTests : BattleTestBase
{
    /// <summary>
    /// C# runs this initializer before the base class constructor, so creating the character must
    /// not rely on anything that constructor sets up.
    /// </summary>
    readonly BareCharacter _c = NewComponent<BareCharacter>();

    ConditionEffectMasterData.ConditionEffectData Row(int id, DuplicateType type, float duration = 5f, int group = 0, int order = 1,
        float power = 0f, float dotInterval = 0f, float dotPower = 0f)
    {
        var row = new ConditionEffectMasterData.ConditionEffectData
        {
            id = id, duplicateType = type, duration = duration, groupID = group, groupOrder = order,
            powerModifier = power, dotInterval = dotInterval, dotPower = dotPower,
        };
        battle.effects[id] = row;
        return row;
    }

    /// <summary>Seconds from the second application until the effect leaves the list.</summary>
    float RemainingAfterReapply(DuplicateType type, float modifier)
    {
        Row(1, type, 5f);
        _c.AddConditionEffect(1, 1f);
        // Steps of 1/8 s add up exactly.
        for (int i = 0; i < 24; i++) _c.Step(0.125f);
        _c.AddConditionEffect(1, modifier);
        float t = 0f;
        // The limit of 20 s makes an effect that never ends fail the comparison instead of hanging
        // the test.
        while (_c.conditionEffectList.Count > 0 && t < 20f)
        {
            _c.Step(0.125f);
            t += 0.125f;
        }
        return t;
    }

    /// <summary>
    /// The time already served, 3 s of 5, is kept in every case. Overriding sets the duration to 5
    /// times the modifier: 5 - 3 = 2, or 7.5 - 3 = 4.5. Adding extends it: 5 + 5 - 3 = 7. None
    /// ignores the second application, even with modifier 3, and leaves 2.
    /// </summary>
    [Theory]
    [InlineData(DuplicateType.OverrideDuration, 1f, 2f)]
    [InlineData(DuplicateType.OverrideDuration, 1.5f, 4.5f)]
    [InlineData(DuplicateType.AddDuration, 1f, 7f)]
    [InlineData(DuplicateType.None, 3f, 2f)]
    public void A_reapplied_effect_follows_its_duplicate_rule(DuplicateType type, float modifier, float remaining)
        => Assert.Equal(remaining, RemainingAfterReapply(type, modifier));

    [Fact]
    public void Stacked_copies_tick_twice_but_their_modifier_counts_once()
    {
        Row(4, DuplicateType.Stack, 4f, group: 4, power: -0.3f, dotInterval: 0.4f, dotPower: 1f);
        _c.AddConditionEffect(4, 1f);
        _c.AddConditionEffect(4, 1f);
        Assert.Equal(2, _c.conditionEffectList.Count);
        // 1 - 0.3 = 0.7; counting both copies would give 0.4. The ticks below do count for each
        // copy.
        Assert.Equal(0.7f, _c.powerModifier, 4);
        _c.Step(0.4f);
        Assert.Equal(2, _c.ticks.Count);
    }

    [Fact]
    public void A_long_frame_fires_one_tick_and_restarts_the_interval()
    {
        Row(1, DuplicateType.None, 10f, dotInterval: 0.5f, dotPower: 3f);
        _c.AddConditionEffect(1, 1f);
        // Three intervals of 0.5 s fit into 1.6 s, but one tick fires and the other 1.1 s are
        // dropped. The next tick therefore needs a full 0.5 s more, reached by 0.4 and then 0.1.
        _c.Step(1.6f);
        Assert.Single(_c.ticks);
        _c.Step(0.4f);
        Assert.Single(_c.ticks);
        _c.Step(0.1f);
        Assert.Equal(2, _c.ticks.Count);
    }

    /// <summary>
    /// Different groups add up: 1 - 0.2 - 0.3 = 0.5. Within a group only the highest order counts,
    /// giving 1 - 0.3 = 0.7. On equal orders the effect applied first stays in force, giving 1 -
    /// 0.2 = 0.8.
    /// </summary>
    [Theory]
    // groups, orders, modifiers -> power modifier
    [InlineData(new[] { 1, 2 }, new[] { 1, 1 }, new[] { -0.2f, -0.3f }, 0.5f)]
    [InlineData(new[] { 1, 1 }, new[] { 1, 2 }, new[] { -0.2f, -0.3f }, 0.7f)]
    [InlineData(new[] { 1, 1 }, new[] { 2, 2 }, new[] { -0.2f, -0.3f }, 0.8f)]
    public void The_strongest_effect_of_each_group_counts(int[] groups, int[] orders, float[] modifiers, float expected)
    {
        for (int i = 0; i < groups.Length; i++)
        {
            // The ids differ, so the second effect is a new entry and not a reapplication of the
            // first.
            Row(10 + i, DuplicateType.None, group: groups[i], order: orders[i], power: modifiers[i]);
            _c.AddConditionEffect(10 + i, 1f);
        }
        Assert.Equal(expected, _c.powerModifier, 4);
    }

    [Fact]
    public void An_effect_copy_is_its_own_so_the_table_row_keeps_its_duration()
    {
        var row = Row(1, DuplicateType.AddDuration, 5f);
        _c.AddConditionEffect(1, 2f);
        _c.AddConditionEffect(1, 1f);
        // 5 x 2 from the first application plus 5 x 1 from the second. The sum is kept on the
        // character's copy; written to the row, it would lengthen every later use.
        Assert.Equal(15f, _c.conditionEffectList[0].duration);
        Assert.Equal(5f, row.duration);
    }

    [Fact]
    public void A_released_effect_found_again_can_be_given_time_back()
    {
        Row(1, DuplicateType.AddDuration, 5f);
        _c.AddConditionEffect(1, 1f);
        // Releasing only marks the effect as ended; it stays in the list until the next clean-up.
        // A reapplication before that finds it and extends it, so it survives the following step.
        _c.conditionEffectList[0].Release();
        Assert.True(_c.conditionEffectList[0].isEnd);
        _c.AddConditionEffect(1, 1f);
        _c.Step(0.1f);
        Assert.Single(_c.conditionEffectList);
    }

    [Fact]
    public void An_id_without_a_row_is_skipped_with_an_error_and_id_0_is_nothing()
    {
        using var log = new LogCapture();
        _c.AddConditionEffect(new List<(int, float)> { (0, 1f), (99, 1f) });
        Assert.Empty(_c.conditionEffectList);
        Assert.True(log.Has(LogType.Error, "ID: 99"));
    }

    [Fact]
    public void An_unknown_duplicate_type_throws_before_anything_changes()
    {
        Row(1, (DuplicateType)9, 5f);
        // The first application finds no duplicate, so the unknown type does no harm yet. Only the
        // second has to choose a rule, and it throws before the list or the duration is touched.
        _c.AddConditionEffect(1, 1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => _c.AddConditionEffect(1, 1f));
        Assert.Single(_c.conditionEffectList);
        Assert.Equal(5f, _c.conditionEffectList[0].duration);
    }

    [Fact]
    public void Stun_is_any_live_stunning_effect()
    {
        var row = Row(3, DuplicateType.None, 0.6f);
        // Set before the effect is applied, because the character works on its own copy of the
        // row.
        row.stun = true;
        _c.AddConditionEffect(3, 1f);
        Assert.True(_c.isStun);
        _c.Step(0.7f);
        Assert.False(_c.isStun);
    }
}
