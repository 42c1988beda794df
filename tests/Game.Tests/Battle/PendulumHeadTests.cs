/*
 * Tests the heads of a pendulum: damage scaling, hit relaying, child weapons, and the sword and
 * towing variants. Upgrades, rows and prefabs are put into the battle first, then the pendulum is
 * built and its first head is examined. Hits and kills enter through a head or its second collider
 * and are followed up to the pendulum's counters, while child weapons act on behalf of that
 * pendulum. Blade timing is driven by calling the sword's update by hand, with host steps used to
 * pass on pointer changes.
 */
using System.Numerics;
using Engine;
using Game.Battle;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Battle;

public class PendulumHeadTests : PendulumTestBase
{
    [Fact]
    public void Power_buff_combo_and_owner_effects_scale_the_damage()
    {
        var combo = Rows.Unique(PendulumUniqueEffect.PowerIncreaseByCombo);
        combo.equippedPowerModifier = 0.1f;
        battle.upgrades[PendulumId] = new List<IWeaponUpgrades> { new FakeUpgrades().Add(combo) };
        var w = Pendulum(false, new FakeUpgrades().Add(combo));
        var head = w.hingeWeapons[0];
        // The combo upgrade adds nothing before the first hit, so the base power of 10 comes
        // through unchanged.
        Assert.Equal(10f, head.GetDamageResult(null).damage, 4);

        head.SetPowerBuff(0.5f);
        // A buff of 0.5 gives 10 × 1.5 = 15.
        Assert.Equal(15f, head.GetDamageResult(null).damage, 4);

        head.SetPowerBuff(0f);
        // With the buff back at 0, four hits at 0.1 each add 0.4, which gives 14.
        for (int i = 0; i < 4; i++) w.OnHit(handler);
        Assert.Equal(14f, head.GetDamageResult(null).damage, 4);

        handler.effects.Add(new ConditionEffectMasterData.ConditionEffectData { powerModifier = -0.5f });
        // The owner's effect multiplies what the combo has already raised: 14 × 0.5 = 7.
        Assert.Equal(7f, head.GetDamageResult(null).damage, 4);
    }

    [Fact]
    public void Speed_modifier_counts_each_record_once()
    {
        var bySpeed = Rows.Unique(PendulumUniqueEffect.PowerIncreaseBySpeed);
        bySpeed.equippedPowerModifier = 0.2f;
        // The record is added with 3 as its second argument, yet the result is 1 + 0.2 = 1.2 and
        // not 1 + 3 × 0.2 = 1.6.
        battle.upgrades[PendulumId] = new List<IWeaponUpgrades> { new FakeUpgrades().Add(bySpeed, 3) };
        var w = Pendulum(false, battle.upgrades[PendulumId].Cast<FakeUpgrades>().ToArray());
        Assert.Equal(1.2f, w.hingeWeapons[0].speedMagnitudeModifier, 5);
    }

    [Fact]
    public void Head_answers_for_its_pendulum_and_queues_a_bounce()
    {
        var w = Pendulum();
        // Going through the interface checks the answers that code without knowledge of the
        // concrete head would get.
        IPendulumWeapon head = w.hingeWeapons[0];
        Assert.True(head.ownedByPlayer);
        Assert.Same(handler, head.owner);
        Assert.True(head.TryHit(handler));
        Assert.Equal(0L, head.explosionPower);
        head.Reflect();
        // Reflect does not turn the pendulum at once; it leaves one entry in the pendulum's queue.
        Assert.Equal(new[] { 1 }, w.queuedReflections);
    }

    [Fact]
    public void A_hit_through_the_second_collider_counts_for_the_head_but_never_bounces()
    {
        var w = Pendulum();
        var head = w.hingeWeapons[0];
        var sub = new GameObject("second").AddComponent<PendulumHingeSubWeapon>();
        // The link to the head is set by hand because this collider object is made outside any
        // head prefab. Its id and owner both come from that head.
        sub._owner = head;

        sub.OnHit(handler);
        sub.Reflect();
        Assert.Equal(1, head.hitCount);
        Assert.Equal(1, w.comboCount);
        // The hit was passed on to the head and the combo, but Reflect on the second collider must
        // leave the queue empty, or one contact could bounce the pendulum twice.
        Assert.Empty(w.queuedReflections);
        Assert.Equal(head.weaponId, sub.weaponId);
        Assert.Same(handler, sub.owner);
    }

    [Fact]
    public void Child_weapon_on_a_head_fires_by_the_head_row_and_acts_for_the_pendulum()
    {
        // The child's id, trigger and threshold have to be in the row before the pendulum is
        // built, as the head creates its child during that build.
        var row = battle.weapons[PendulumId];
        row.activateWeaponID = 20;
        row.triggerType = TriggerType.OnKillWithCount;
        row.activateThreshold = 2;
        battle.AddWeapon(20, WeaponMasterData.WeaponType.Shooter);
        var template = new GameObject("child", typeof(CountingWeapon));
        template.SetActive(false);
        battle.weaponPrefabs[20] = template;

        var w = Pendulum();
        var head = w.hingeWeapons[0];
        var child = (CountingWeapon)head.activateWeapon;
        // The pendulum's own row names the same child; the head carries its own copy.
        Assert.NotSame(w.activateWeapon, child);
        Assert.Same(w, child.owner);

        // With a threshold of 2, kills two and four each fire the child, so four kills give two
        // activations. The pendulum still counts all four.
        for (int i = 0; i < 4; i++) head.OnKill(handler);
        Assert.Equal(2, child.activations);
        Assert.Equal(4, w.killCount);

        // Releasing the pendulum also releases the child on its head and clears the head's
        // reference to it.
        w.Release();
        Assert.True(child.released);
        Assert.Null(head.activateWeapon);
    }

    [Fact]
    public void A_bullet_of_a_heads_child_shooter_goes_back_through_the_pendulum()
    {
        var row = battle.weapons[PendulumId];
        row.activateWeaponID = 20;
        row.triggerType = TriggerType.OnHitWithCoolTime;
        var shooterRow = battle.AddWeapon(20, WeaponMasterData.WeaponType.Shooter,
            new WeaponLevelMasterData.WeaponLevelData { weaponId = 20, level = 1, equippedPower = 5f, weaponNumber = 1, jointNumber = 1, speed = 3f, coolTime = 1f });
        shooterRow.assetId = "sling";
        shooterRow.shooterAimType = WeaponMasterData.ShooterAimType.Near;
        // Registers the shooter templates for this asset so that the load on the next line can
        // find one.
        BattleWeaponTemplates.RegisterFor(new[] { (WeaponMasterData.WeaponType.Shooter, "sling", Color.white) });
        battle.weaponPrefabs[20] = Resources.Load<GameObject>(BattleWeaponTemplates.Shooter);

        var w = Pendulum();
        var child = (WeaponShooter)w.hingeWeapons[0].activateWeapon;
        var target = new GameObject("target");
        var enemy = target.AddComponent<FakeOpponent>();
        // Activating the child directly avoids the row's hit trigger and fires exactly one bullet.
        child.Activate(enemy);
        var bullet = Assert.Single(child.workingProjectiles);

        // The bullet is handed to the pendulum, not to the shooter that fired it. The pendulum has
        // to find the child that holds it, which empties that child's list and deactivates the
        // bullet.
        Assert.True(w.ReleaseProjectile(bullet));
        Assert.Empty(child.workingProjectiles);
        Assert.False(bullet.gameObject.activeSelf);
        Assert.False(w.ReleaseProjectile(bullet)); // already back in the pool
    }

    [Fact]
    public void Sword_blade_runs_three_seconds_then_cools_one_and_refills_when_released()
    {
        battle.headPrefabs.Remove(PendulumId);
        AddPendulumRow(PendulumId, 1, kind: PendulumTemplates.HeadKind.Sword);
        var w = Pendulum();
        var sword = (PendulumHingeWeaponSword)w.hingeWeapons[0];
        Assert.False(sword.bladeOut);

        // Blade state per frame while held throughout.
        host.Pointer.Down(10, 10);
        // Lets the press reach the input state before the first blade update.
        host.Step();
        var outFrames = new List<bool>();
        // 480 updates cover the full expected pattern: 60 + 180 + 60 + 180 frames.
        for (int i = 0; i < 8 * 60; i++) { sword.UpdateDeltaTime(Frame); outFrames.Add(sword.bladeOut); }
        var runs = Runs(outFrames);
        // Starting cool-down of 1 s, then 3 s out, 1 s off, 3 s out.
        Assert.Equal(new[] { (false, 60), (true, 180), (false, 60), (true, 180) }, runs.Select(r => (r.value, Round(r.length))).ToArray());

        // Release after one second of blade: two seconds remain and refill to three after one more.
        var fresh = (PendulumHingeWeaponSword)Pendulum().hingeWeapons[0];
        // The pointer is still down here. These 60 frames use up the starting cool-down, and the
        // next 60 spend one of the blade's three seconds.
        for (int i = 0; i < 60; i++) fresh.UpdateDeltaTime(Frame);
        for (int i = 0; i < 60; i++) fresh.UpdateDeltaTime(Frame);
        host.Pointer.Up();
        host.Step();
        // A zero time step lets the sword react to the release without refilling anything, so the
        // remaining two seconds can be read.
        fresh.UpdateDeltaTime(0f);
        Assert.False(fresh.bladeOut);
        // Within a frame: the one-second cool-down may end a frame late in float steps.
        Assert.InRange(fresh.swordDuration, 2f - Frame / 2, 2f + Frame * 1.5f);
        // One second of release adds one second of blade: 2 + 1 = 3, the full duration.
        for (int i = 0; i < 60; i++) fresh.UpdateDeltaTime(Frame);
        Assert.Equal(3f, fresh.swordDuration, 4);
    }

    /// <summary>
    /// Rounds a run to the nearest six frames to absorb float drift: 59 and 61 both become 60, and
    /// 182 becomes 180.
    /// </summary>
    static int Round(int frames) => (int)Math.Round(frames / 6.0) * 6;

    /// <summary>
    /// Collapses a frame list into stretches of equal values, so true, true, false becomes (true,
    /// 2), (false, 1). An empty list gives no runs.
    /// </summary>
    static List<(bool value, int length)> Runs(List<bool> values)
    {
        var runs = new List<(bool, int)>();
        foreach (bool v in values)
        {
            // Tuples in a list are values, so the last run is replaced whole and not changed in
            // place.
            if (runs.Count > 0 && runs[^1].Item1 == v) runs[^1] = (v, runs[^1].Item2 + 1);
            else runs.Add((v, 1));
        }
        return runs;
    }

    [Fact]
    public void Towing_head_sizes_and_powers_its_field_from_the_row()
    {
        battle.headPrefabs.Remove(PendulumId);
        AddPendulumRow(PendulumId, 1, kind: PendulumTemplates.HeadKind.Towing);
        battle.weapons[PendulumId].size = 2f;
        battle.levels[PendulumId].subRangeRate = 0.1f;
        battle.levels[PendulumId].subPower = 3f;
        var towing = ((PendulumHingeWeaponTowing)Pendulum().hingeWeapons[0]).towing;
        Assert.Equal(new Vector3(50f, 50f, 50f), towing.transform.localScale);
        // The field's power is a hundred times the row's subPower: 3 becomes 300.
        Assert.Equal(300f, towing.towingPower);
    }

    [Theory]
    [InlineData(1f, 10f)]
    [InlineData(4f, 2.5f)]
    [InlineData(0.25f, 10f)]
    public void Towing_pulls_slower_for_heavier_enemies_and_never_past_the_centre(float weight, float expectedStep)
    {
        // The step is power × time ÷ weight: 100 × 0.1 = 10 at weight 1 and 2.5 at weight 4.
        // Weight 0.25 still gives 10, so weights below 1 count as 1.
        Vector2 next = Towing.Step(new Vector2(100, 0), Vector2.Zero, 100f, weight, 0.1f);
        Assert.Equal(100f - expectedStep, next.X, 4);
        // (3, 4) lies 5 units away, less than the step of 10, so the result stops on the centre
        // instead of overshooting.
        Assert.Equal(Vector2.Zero, Towing.Step(new Vector2(3, 4), Vector2.Zero, 100f, 1f, 0.1f));
        // A target already on the centre has no direction to move in; the result must still be the
        // centre and not NaN.
        Assert.Equal(Vector2.Zero, Towing.Step(Vector2.Zero, Vector2.Zero, 100f, 1f, 0.1f));
    }
}
