/*
 * Checks when a weapon's events fire its child weapon or its upgrade gems. Armed writes a parent
 * row that names a child and a trigger, registers the child's template, and hands over to
 * Restarted, which builds the parent, calls Restart and runs one UpdateWeapons. The tests then
 * raise hits, kills, criticals or combo steps by hand and read the activation counts kept by
 * CountingWeapon. Row triggers act on the child, while Reactivate gems act on the weapon that
 * carries them, so the two counts are checked apart.
 */
using Engine;
using Game.Battle;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Battle;

public class WeaponTriggerTests : BattleTestBase
{
    const int ParentId = 1, ChildId = 2;

    /// <summary>A weapon whose row names a child weapon with the given trigger.</summary>
    (CountingWeapon weapon, CountingWeapon child) Armed(TriggerType trigger, int threshold, FakeUpgrades gems = null)
    {
        var row = battle.AddWeapon(ParentId, WeaponMasterData.WeaponType.Shooter);
        row.activateWeaponID = ChildId;
        row.triggerType = trigger;
        row.activateThreshold = threshold;
        battle.AddWeapon(ChildId, WeaponMasterData.WeaponType.Shooter);
        var template = new GameObject("child template", typeof(CountingWeapon));
        template.SetActive(false);
        // The template has to be registered before Restarted runs, because the child is read from
        // the parent as soon as that call returns.
        battle.weaponPrefabs[ChildId] = template;
        var weapon = Restarted(gems);
        return (weapon, (CountingWeapon)weapon.activateWeapon);
    }

    CountingWeapon Restarted(FakeUpgrades gems)
    {
        var w = NewComponent<CountingWeapon>();
        // Null gems mean no upgrade group at all, which differs from one empty group.
        var groups = new List<IWeaponUpgrades>();
        if (gems != null) groups.Add(gems);
        w.Restart(w.transform, battle.Record(ParentId), groups, handler);
        w.UpdateWeapons();
        return w;
    }

    [Fact]
    public void Counting_trigger_fires_the_child_on_every_whole_multiple()
    {
        var (weapon, child) = Armed(TriggerType.OnHitWithCount, 3);
        // The child must not shoot by itself; its trigger is what sets it off.
        Assert.False(child.enabledShoot);
        var fired = new List<int>();
        for (int hit = 1; hit <= 9; hit++)
        {
            // Comparing the count before and after each hit records which hit fired, so a child
            // firing three times at the wrong moments would still fail.
            int before = child.activations;
            weapon.OnHit(handler);
            if (child.activations > before) fired.Add(hit);
        }
        Assert.Equal(new[] { 3, 6, 9 }, fired);
    }

    [Fact]
    public void Cool_time_trigger_fires_only_when_the_child_is_ready()
    {
        var (weapon, child) = Armed(TriggerType.OnKillWithCoolTime, 0);
        // With time left the kill is lost, not stored: once the child is ready, it takes a new
        // kill to fire it, and the count ends at 1, not 2.
        child.coolTimeLeft = 0.5;
        weapon.OnKill(handler);
        Assert.Equal(0, child.activations);
        child.coolTimeLeft = 0;
        weapon.OnKill(handler);
        Assert.Equal(1, child.activations);
        // A hit must not set off a kill trigger even though the child is ready.
        weapon.OnHit(handler);
        Assert.Equal(1, child.activations);
    }

    [Fact]
    public void Zero_threshold_never_fires_and_warns_once()
    {
        var (weapon, child) = Armed(TriggerType.OnHitWithCount, 0);
        var warnings = new List<string>();
        // Other log levels are dropped, so the single entry expected below counts warnings alone.
        void Capture(string m, string s, LogType t) { if (t == LogType.Warning) warnings.Add(m); }
        Log.messageReceivedThreaded += Capture;
        try
        {
            // Five hits show both halves of the rule: a threshold of 0 has no multiples to reach,
            // and the warning is not repeated on each hit.
            for (int i = 0; i < 5; i++) weapon.OnHit(handler);
        }
        finally { Log.messageReceivedThreaded -= Capture; }
        Assert.Equal(0, child.activations);
        Assert.Single(warnings);
    }

    [Fact]
    public void A_row_trigger_without_a_child_does_nothing()
    {
        var row = battle.AddWeapon(ParentId, WeaponMasterData.WeaponType.Shooter);
        // The trigger and threshold are valid, but no activateWeaponID is set here, so there is
        // nothing to fire even on the first hit.
        row.triggerType = TriggerType.OnHitWithCount;
        row.activateThreshold = 1;
        var weapon = Restarted(null);
        weapon.OnHit(handler);
        weapon.OnPendulumComboIncrement(50);
        Assert.Null(weapon.activateWeapon);
        Assert.Equal(0, weapon.activations);
    }

    [Fact]
    public void Reactivate_gem_fires_its_pick_count_on_every_threshold_multiple()
    {
        battle.AddWeapon(ParentId, WeaponMasterData.WeaponType.Shooter);
        // Two picks of one gem fire twice together at hits 5 and 10; they do not halve the
        // threshold.
        var weapon = Restarted(new FakeUpgrades().Add(Rows.Gem(GemType.Reactivate, TriggerType.OnHitWithCount, threshold: 5), 2));
        var perHit = new List<int>();
        for (int i = 0; i < 10; i++)
        {
            int before = weapon.activations;
            weapon.OnHit(handler);
            perHit.Add(weapon.activations - before);
        }
        Assert.Equal(new[] { 0, 0, 0, 0, 2, 0, 0, 0, 0, 2 }, perHit);
    }

    [Fact]
    public void Cool_time_gem_sums_its_group_once_whatever_the_counts()
    {
        battle.AddWeapon(ParentId, WeaponMasterData.WeaponType.Shooter);
        var weapon = Restarted(new FakeUpgrades().Add(Rows.Gem(GemType.CoolTimeDecrease, TriggerType.OnKillWithCount, arg1: 250), 2));
        weapon.OnKill(handler);
        weapon.OnKill(handler);
        // The 250 is read as thousandths of a second's unit, giving 0.25. Each kill adds one
        // entry, and the second pick does not double it to 0.5.
        Assert.Equal(new[] { 0.25, 0.25 }, weapon.decreases);
    }

    [Fact]
    public void Buff_gem_fires_on_every_matching_event()
    {
        battle.AddWeapon(ParentId, WeaponMasterData.WeaponType.Shooter);
        // The threshold of 4 has no effect on a buff gem: three criticals already give three
        // buffs, each with the id from arg1.
        var weapon = Restarted(new FakeUpgrades().Add(Rows.Gem(GemType.Buff, TriggerType.OnCriticalWithCount, threshold: 4, arg1: 9)));
        for (int i = 0; i < 3; i++) weapon.OnCritical(handler);
        Assert.Equal(new[] { (9, 1f), (9, 1f), (9, 1f) }, handler.added);
    }

    [Theory]
    [InlineData(TriggerType.OnHitWithCoolTime, 0)]
    [InlineData(TriggerType.OnAnyWeaponHitWithCoolTime, 1)]
    [InlineData(TriggerType.OnAnyWeaponHitWithCount, 1)]
    public void Only_the_any_weapon_handlers_pass_cool_time_triggers_to_gems(TriggerType gemTrigger, int expected)
    {
        // Each gem has a threshold of 1, so a trigger that gets through fires at once and the
        // expected number shows which handler passed it. A result of 2 would mean the weapon's own
        // hit had also counted as an any-weapon hit.
        battle.AddWeapon(ParentId, WeaponMasterData.WeaponType.Shooter);
        var weapon = Restarted(new FakeUpgrades().Add(Rows.Gem(GemType.Reactivate, gemTrigger, threshold: 1)));
        weapon.OnHit(handler);
        weapon.OnAnyWeaponHit();
        // Only the fanned-out any-weapon event fires any-weapon gems; the own hit passes OnHitWithCount alone.
        Assert.Equal(expected, weapon.activations);
    }

    [Fact]
    public void Combo_gem_fires_at_the_first_step_and_blocks_the_row_child_for_that_combo()
    {
        // The gem's threshold of 99 is out of reach in 12 steps, yet it fires at combo 1. That
        // uses up the combo, so the child stays silent when step 10 meets the row's threshold.
        var (weapon, child) = Armed(TriggerType.OnPendulumComboCount, 10,
            new FakeUpgrades().Add(Rows.Gem(GemType.Reactivate, TriggerType.OnPendulumComboCount, threshold: 99)));
        weapon.UpdateWeapons();
        for (int combo = 1; combo <= 12; combo++) weapon.OnPendulumComboIncrement(combo);
        Assert.Equal(1, weapon.activations);
        Assert.Equal(0, child.activations);

        // The reset ends the combo and arms the gem again, so the next first step brings the count
        // to 2.
        weapon.OnPendulumComboReset();
        weapon.OnPendulumComboIncrement(1);
        Assert.Equal(2, weapon.activations);
    }

    [Fact]
    public void Row_combo_trigger_fires_the_child_once_per_combo()
    {
        var (weapon, child) = Armed(TriggerType.OnPendulumComboCount, 3);
        // Step 6 is also a multiple of 3 but must not fire again, unlike the hit-count trigger.
        for (int combo = 1; combo <= 6; combo++) weapon.OnPendulumComboIncrement(combo);
        Assert.Equal(1, child.activations);
        weapon.OnPendulumComboReset();
        // After a reset the combo may jump straight to the threshold; the steps below it are not
        // needed.
        weapon.OnPendulumComboIncrement(3);
        Assert.Equal(2, child.activations);
    }

    [Fact]
    public void Release_releases_and_forgets_the_child()
    {
        // The child is kept in a local because the parent drops its own reference on release.
        var (weapon, child) = Armed(TriggerType.OnHitWithCount, 1);
        weapon.Release();
        Assert.True(child.released);
        Assert.Null(weapon.activateWeapon);
    }
}
