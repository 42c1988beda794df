/*
 * Builds pendulum weapons from small hand-made rows and checks their structure, buffs, hold
 * action, swing physics and draw order. The base class registers the templates and a default row,
 * and Pendulum starts a weapon from whatever levels, upgrades and curses the battle holds at that
 * moment, so tests set those first. FixedUpdateDeltaTime advances the chain, while UpdateDeltaTime
 * handles the hold action, queued reflections and crossings. Section 0 is the anchor, so joint n
 * is section n.
 */
using System.Numerics;
using Engine;
using Game.Battle;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Battle;

/// <summary>A pendulum row with one head and the template registry for a test.</summary>
public abstract class PendulumTestBase : BattleTestBase
{
    protected const int PendulumId = 10;
    protected const float Fixed = 0.02f;
    protected const float Frame = 1f / 60f;

    /// <summary>
    /// The weapon template has to be registered before Pendulum loads it by name. The default row
    /// has one joint and one head, and upgrades add to that.
    /// </summary>
    protected PendulumTestBase()
    {
        Templates.Register(PendulumTemplates.WeaponPendulum, PendulumTemplates.BuildWeaponPendulum);
        AddPendulumRow(PendulumId, weaponNumber: 1);
        battle.weaponIds.Add(PendulumId);
    }

    /// <summary>
    /// Also registers a head template under a name made from the id, such as head10, so that rows
    /// with different ids do not share a head. The rangeRate of 0.1 gives sections 100 long, the
    /// figure the length checks build on.
    /// </summary>
    protected WeaponMasterData.WeaponData AddPendulumRow(int id, int weaponNumber, int jointNumber = 1,
        PendulumTemplates.HeadKind kind = PendulumTemplates.HeadKind.Plain)
    {
        var row = battle.AddWeapon(id, WeaponMasterData.WeaponType.Pendulum, new WeaponLevelMasterData.WeaponLevelData
        {
            weaponId = id, level = 1, equippedPower = 10f, rangeRate = 0.1f, coolTime = -9.81f,
            weaponNumber = weaponNumber, jointNumber = jointNumber,
        });
        string name = "head" + id;
        Templates.Register(name, () => PendulumTemplates.BuildHead(name, kind, null, 30f));
        battle.headPrefabs[id] = Resources.Load<GameObject>(name);
        return row;
    }

    /// <summary>
    /// The count is added to the row's single joint: Joints(2) makes a chain of three joints, and
    /// so four sections with the anchor.
    /// </summary>
    protected FakeUpgrades Joints(int extra)
    {
        var row = Rows.Enhance();
        row.jointNumber = extra;
        return new FakeUpgrades().Add(row);
    }

    /// <summary>
    /// Replaces the upgrade groups stored for the pendulum id on each call, so one test can build
    /// several chains with different upgrades. Without groups the list is empty and the bare row
    /// applies.
    /// </summary>
    protected WeaponPendulum Pendulum(bool enemy = false, params FakeUpgrades[] groups)
    {
        battle.upgrades[PendulumId] = groups.Cast<IWeaponUpgrades>().ToList();
        var go = EngineObject.Instantiate(Resources.Load<GameObject>(PendulumTemplates.WeaponPendulum));
        var weapon = go.GetComponent<WeaponPendulum>();
        weapon.Restart(go.transform, battle.Record(PendulumId, enemy), battle.GetAllWeaponUpgradeDataByWeaponIdAndGroup(PendulumId), handler);
        return weapon;
    }

    /// <summary>Every section at rest at the given angle from straight down.</summary>
    protected static void Hang(WeaponPendulum w, double angleFromDown)
    {
        // The anchor keeps its place and each further node is set one section length from the node
        // before it. An angle of 0 points straight down, positive angles lean towards positive x,
        // and angles beyond a quarter turn lie above the anchor.
        var nodes = w.pendulum.sections;
        Vector3Double p = nodes[0].pos;
        for (int i = 1; i < nodes.Count; i++)
        {
            p += new Vector3Double(Math.Sin(angleFromDown), -Math.Cos(angleFromDown), 0) * nodes[i].length;
            // Position and previous position must agree and the velocity be zero, or the next
            // physics step would start with leftover movement.
            nodes[i].pos = nodes[i].prevPos = p;
            nodes[i].vel = Vector3Double.zero;
        }
    }

}

public class WeaponPendulumTests : PendulumTestBase
{
    [Fact]
    public void Three_joints_and_one_head_put_joints_inside_and_the_head_outermost()
    {
        // Three joints with one head leave the two inner places to plain joints; the head takes
        // index 3, the end of the chain.
        var w = Pendulum(false, Joints(2));
        Assert.Equal(2, w.hingeJoints.Count);
        Assert.Single(w.hingeWeapons);
        Assert.Equal(3, w.arms.Count);
        Assert.Equal(3, w.hingeWeapons[0].jointIndex);
        Assert.Equal(4, w.pendulum.sections.Count);
        // The head sits on its node, in the weapon's own coordinates.
        Assert.Equal(w.pendulum.sections[3].pos.ToVector3, w.hingeWeapons[0].transform.localPosition);
        Assert.Equal(100.0, w.pendulum.sections[1].length, 3);
        // The trail follows the last head, as wide as its size allows.
        var trail = w.GetComponentInChildren<Engine.Rendering.TrailRenderer>();
        Assert.Same(w.hingeWeapons[0].transform, trail.transform.parent);
        Assert.Equal(2.56f, trail.startWidth, 5);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.002f, 0.002f)]
    public void Top_heavy_puts_heads_on_every_section_and_buffs_the_outer_one(float lengthModifier, float innerBuff)
    {
        // Counted twice, the upgrade adds two heads to the row's one, which fills the three
        // joints, and gives the outer head 2 x 0.25 = 0.5. With a length modifier of 0.002 the
        // inner heads get 0.002 x 300 = 0.6, while the outer one stays at 0.5.
        var topHeavy = Rows.Unique(PendulumUniqueEffect.TopHeavy);
        topHeavy.weaponNumber = 1;
        topHeavy.equippedPowerModifier = 0.25f;
        var groups = new FakeUpgrades().Add(topHeavy, 2);
        if (lengthModifier > 0)
        {
            var byLength = Rows.Unique(PendulumUniqueEffect.PowerIncreaseByLength);
            byLength.equippedPowerModifier = lengthModifier;
            groups.Add(byLength);
        }
        var w = Pendulum(false, Joints(2), groups);

        Assert.Equal(3, w.hingeWeapons.Count);
        Assert.Empty(w.hingeJoints);
        Assert.Equal(0.5f, w.hingeWeapons[2].powerBuff, 5);
        // The length buff is the total chain length (3 x 100) times the modifier.
        Assert.Equal(innerBuff * 300f, w.hingeWeapons[0].powerBuff, 3);
        Assert.Equal(innerBuff * 300f, w.hingeWeapons[1].powerBuff, 3);
    }

    [Fact]
    public void Length_buff_reaches_the_only_head_without_top_heavy()
    {
        var byLength = Rows.Unique(PendulumUniqueEffect.PowerIncreaseByLength);
        byLength.equippedPowerModifier = 0.001f;
        var w = Pendulum(false, new FakeUpgrades().Add(byLength));
        // One section of 100 times 0.001. The only head is also the outermost, yet it takes the
        // length buff because no top heavy upgrade is present.
        Assert.Equal(0.1f, w.hingeWeapons[0].powerBuff, 4);
    }

    [Fact]
    public void A_full_curse_makes_a_section_zero_and_switches_its_head_off()
    {
        // A rate of -1 takes the whole length of the first section. The second curse names another
        // weapon id and must have no effect on this one.
        battle.hexes.Add(new PendulumHex(PendulumId, 0, -1f));
        battle.hexes.Add(new PendulumHex(PendulumId + 1, 0, -0.5f));
        var w = Pendulum();
        Assert.Equal(0.0, w.pendulum.sections[1].length);
        Assert.False(w.hingeWeapons[0].gameObject.activeSelf);
    }

    [Fact]
    public void Level_row_with_more_joints_than_lengths_is_refused_clearly()
    {
        // Only the level is changed, after the row was added with one joint. The mismatch must
        // surface as an exception while the weapon starts, not as a faulty chain later.
        battle.levels[PendulumId].jointNumber = 3;
        var ex = Assert.Throws<InvalidOperationException>(() => Pendulum());
        Assert.Contains("jointNumber 1", ex.Message);
    }

    [Fact]
    public void Hold_action_lengthens_to_one_and_a_half_and_shortens_to_a_half()
    {
        var w = Pendulum(false, new FakeUpgrades().Add(Rows.Unique(PendulumUniqueEffect.ActionLengthControl)));
        Assert.True(w.hasShaftLengthAction);
        host.Pointer.Down(500, 500);
        host.Step();
        // Half a second of holding is enough to reach 1.5. The 90 frames that follow show that the
        // value stops there, with the section at 100 x 1.5 = 150.
        for (int i = 0; i < 30; i++) w.UpdateDeltaTime(Frame);
        Assert.Equal(1.5, w.shaftLengthActionValue, 4);
        for (int i = 0; i < 90; i++) w.UpdateDeltaTime(Frame);
        Assert.Equal(1.5, w.shaftLengthActionValue, 4);
        Assert.Equal(150.0, w.pendulum.sections[1].length, 2);

        host.Pointer.Up();
        host.Step();
        // One second is enough to go from 1.5 down to 0.5, which leaves the section 50 long.
        for (int i = 0; i < 60; i++) w.UpdateDeltaTime(Frame);
        Assert.Equal(0.5, w.shaftLengthActionValue, 4);
        Assert.Equal(50.0, w.pendulum.sections[1].length, 2);
    }

    [Fact]
    public void Enemy_pendulums_have_no_hold_action()
    {
        // The upgrade is the same as in the hold test, so only the enemy flag can account for the
        // difference.
        var w = Pendulum(true, new FakeUpgrades().Add(Rows.Unique(PendulumUniqueEffect.ActionLengthControl)));
        Assert.False(w.hasShaftLengthAction);
    }

    [Fact]
    public void A_still_chain_is_lifted_after_the_threshold_and_a_rising_node_restarts_the_wait()
    {
        var w = Pendulum(false, Joints(1));
        // A slight lean of 0.01 keeps the chain almost still but gives its first link a definite
        // side.
        Hang(w, 0.01);
        int steps = 0;
        // The bound of 500 steps ends the loop if the lift never starts. It is expected after 3 s,
        // which is 150 steps of 0.02 s, with two steps of tolerance.
        while (!w.uniformCircularMotion && steps < 500) { w.FixedUpdateDeltaTime(Fixed); steps++; }
        Assert.True(w.uniformCircularMotion);
        Assert.InRange(steps * Fixed, 3.0, 3.0 + 2 * Fixed);
        // It turns up on the side the first link hangs on at that moment.
        Assert.Equal(w.pendulum.sections[1].pos.x > 0 ? 1.0 : -1.0, w.uniformCircularDirection);

        // Raised above its anchor, the chain restarts the wait on every step.
        var risen = Pendulum(false, Joints(1));
        // An angle of 2 radians is more than a quarter turn from straight down, so the nodes start
        // above the anchor.
        Hang(risen, 2.0);
        for (int i = 0; i < 10; i++) risen.FixedUpdateDeltaTime(Fixed);
        Assert.Equal(0.0, risen.resumeTimer);
    }

    [Fact]
    public void Lift_is_symmetric_for_chains_hanging_left_and_right()
    {
        var right = Pendulum(false, Joints(1));
        var left = Pendulum(false, Joints(1));
        Hang(right, 0.3);
        Hang(left, -0.3);
        // 200 steps are 4 s, enough to outlast the 3 s wait. Both chains advance in the same loop,
        // so they have run equally long when compared.
        for (int i = 0; i < 200 && !(right.uniformCircularMotion && left.uniformCircularMotion); i++)
        {
            right.FixedUpdateDeltaTime(Fixed);
            left.FixedUpdateDeltaTime(Fixed);
        }
        Assert.True(right.uniformCircularMotion && left.uniformCircularMotion);
        Assert.Equal(-right.uniformCircularDirection, left.uniformCircularDirection);
        Assert.Equal(right.uniformCircularSpeed, left.uniformCircularSpeed, 9);
        // Short way up to the horizontal: less than a half turn over the lift.
        Assert.InRange(left.uniformCircularSpeed * 5.0, 0.0, Math.PI / 2 + 0.31);

        // Driven through the lift, both first links end mirrored and finite.
        for (int i = 0; i < 260; i++) { right.FixedUpdateDeltaTime(Fixed); left.FixedUpdateDeltaTime(Fixed); }
        Vector3Double r = right.pendulum.sections[1].pos, l = left.pendulum.sections[1].pos;
        // The 260 steps last 5.2 s, longer than the 5 s lift, so the driven motion has ended by
        // now.
        Assert.False(right.uniformCircularMotion);
        Assert.Equal(r.x, -l.x, 6);
        Assert.Equal(r.y, l.y, 6);
    }

    [Fact]
    public void Two_reflections_of_one_joint_in_a_frame_apply_once()
    {
        var w = Pendulum();
        w.FixedUpdateDeltaTime(Fixed);
        NodeDouble node = w.pendulum.sections[1];
        node.vel = new Vector3Double(100, 0, 0);
        // Reflect only queues the joint, and the next UpdateDeltaTime applies it. Applied twice,
        // the bounce would turn -100 back into 100 and be lost.
        w.Reflect(1);
        w.Reflect(1);
        Assert.Single(w.queuedReflections);
        w.UpdateDeltaTime(Frame);
        Assert.Equal(-100.0, node.vel.x, 6);
        Assert.Empty(w.queuedReflections);
    }

    [Fact]
    public void A_bounce_in_a_frame_with_the_hold_action_keeps_its_speed()
    {
        var w = Pendulum(false, new FakeUpgrades().Add(Rows.Unique(PendulumUniqueEffect.ActionLengthControl)));
        for (int i = 0; i < 5; i++) { w.FixedUpdateDeltaTime(Fixed); w.UpdateDeltaTime(Frame); }
        NodeDouble node = w.pendulum.sections[1];
        double speed = node.vel.Magnitude;
        w.Reflect(1);
        w.UpdateDeltaTime(Frame);
        // An upper bound only: a node slower than 50 may reach 50 x 2.5 + 1 = 126. The finite
        // check after the next physics step catches a division that went wrong.
        Assert.InRange(node.vel.Magnitude, 0.0, Math.Max(speed, 50) * 2.5 + 1);
        w.FixedUpdateDeltaTime(Fixed);
        Assert.All(w.pendulum.sections, n => Assert.True(double.IsFinite(n.pos.x) && double.IsFinite(n.vel.x)));
    }

    [Fact]
    public void Crossings_play_the_swing_sound_and_break_the_combo()
    {
        var w = Pendulum();
        NodeDouble node = w.pendulum.sections[1];
        var head = w.hingeWeapons[0];

        // Positions are set by hand and no physics step runs, so the crossings are exactly the
        // ones written here. The first update gives the weapon a starting side to compare with.
        node.pos = new Vector3Double(10, -50, 0);
        w.UpdateDeltaTime(Frame);
        head.OnHit(handler);
        head.OnHit(handler);
        Assert.Equal(2, w.comboCount);

        // Passing from right to left below the anchor sounds the swing but keeps the combo.
        node.pos = new Vector3Double(-10, -50, 0);
        w.UpdateDeltaTime(Frame);
        Assert.Equal(new[] { "Swing 1" }, battle.sounds);
        Assert.Equal(2, w.comboCount);

        // Only the height changes sign: rising above the anchor is what resets the combo.
        node.pos = new Vector3Double(-10, 5, 0);
        w.UpdateDeltaTime(Frame);
        Assert.Equal(0, w.comboCount);
        Assert.Contains("pendulum hit", battle.events);
    }

    [Fact]
    public void Uniform_circular_upgrade_drives_the_first_link_without_end()
    {
        var spin = Rows.Unique(PendulumUniqueEffect.UniformCircularMotion);
        spin.rangeRateModifier = 0.5f;
        var w = Pendulum(false, Joints(1), new FakeUpgrades().Add(spin));
        Assert.True(w.uniformCircularMotion);
        // The modifier counts turns per second: 0.5 x 2 pi = pi radians per second.
        Assert.Equal(Math.PI, w.uniformCircularSpeed, 6);
        // 300 steps are 6 s, longer than the 5 s after which an ordinary lift would have stopped.
        // The link must still be exactly 100 from the anchor.
        for (int i = 0; i < 300; i++) w.FixedUpdateDeltaTime(Fixed);
        Assert.True(w.uniformCircularMotion);
        Assert.Equal(100.0, w.pendulum.sections[1].pos.Magnitude, 6);

        // A modifier of zero leaves the circular motion off, even though the upgrade is present.
        var still = Rows.Unique(PendulumUniqueEffect.UniformCircularMotion);
        still.rangeRateModifier = 0f;
        Assert.False(Pendulum(false, new FakeUpgrades().Add(still)).uniformCircularMotion);
    }

    [Fact]
    public void Player_chain_runs_twice_the_sub_steps_of_an_enemy_chain()
    {
        var player = Pendulum(false, Joints(1));
        var enemy = Pendulum(true, Joints(1));
        Hang(player, 0.4);
        Hang(enemy, 0.4);
        // One player step must move the chain as far as two enemy steps of the same length. Both
        // start from the same pose and repeat the same arithmetic, so the positions are compared
        // exactly.
        player.FixedUpdateDeltaTime(Fixed);
        enemy.FixedUpdateDeltaTime(Fixed);
        enemy.FixedUpdateDeltaTime(Fixed);
        for (int i = 1; i < 3; i++)
            Assert.True(player.pendulum.sections[i].pos == enemy.pendulum.sections[i].pos, $"node {i} differs");
    }

    [Fact]
    public void Sorting_orders_layer_arms_joints_and_heads()
    {
        var w = Pendulum(false, Joints(2));
        // From a base of 10 the inner arm draws at 10, the outermost arm at 11, the joints at 12
        // and the heads at 13, so heads cover what they hang on.
        w.UpdateSortingOrder(10);
        Assert.Equal(10, w.arms[0].GetComponent<SpriteRenderer>().sortingOrder);
        Assert.Equal(11, w.arms[2].GetComponent<SpriteRenderer>().sortingOrder);
        Assert.Equal(12, w.hingeJoints[1].GetComponent<SpriteRenderer>().sortingOrder);
        Assert.Equal(13, w.hingeWeapons[0].GetComponent<SpriteRenderer>().sortingOrder);
    }
}
