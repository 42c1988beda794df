/*
 * Checks how an enemy changes position and facing: walking towards the avatar, zigzagging, falling
 * outside its sector, being knocked back and being towed. Walker prepares an enemy at an exact
 * spot, and most tests then call UpdateMoving with a time slice of their own, so the distance
 * covered can be computed from run.settings. Knockback needs an extra step first, because
 * TakeDamage only stores a hit and a later update turns it into an entry in the knockback list
 * that UpdateMoving plays out.
 */
using System.Numerics;
using Engine;
using Game.Battle;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Battle;

public class EnemyMovementTests : CharacterTestBase
{
    /// <summary>A walker, already past its first step, standing at a local position.</summary>
    Enemy Walker(Vector3 at, EnemyMasterData.EnemyData row = null)
    {
        // The zero-length update takes the enemy out of its first state without spending time.
        // Placing it a second time guarantees the exact start, whatever that first step did to the
        // position.
        var e = Spawn(row ?? EnemyRow());
        Place(e, at);
        e.UpdateDeltaTime(0f);
        Place(e, at);
        return e;
    }

    /// <summary>
    /// The boundary is 0.5 x 1000 = 500 and belongs to the far side: 499.9 walks at factor 1,
    /// exactly 500 at factor 2.
    /// </summary>
    [Theory]
    // distance from the avatar -> speed factor (near 1, far 2) with boundary 0.5 of a 1000 mountain
    [InlineData(499.9f, 1f)]
    [InlineData(500f, 2f)]
    public void The_boundary_picks_the_near_or_far_speed(float distance, float factor)
    {
        var e = Walker(Below(distance));
        e.UpdateMoving(0.1f);
        // The walker climbs, so its start height minus its present height is negative, which is
        // why the expected distance carries a minus sign.
        float moved = AvatarY - distance - e.transform.localPosition.Y;
        Assert.Equal(-run.settings.baseMoveSpeed * factor * 0.1f, moved, 2);
        Assert.Equal(factor == 1f ? Enemy.WhereAmI.Near : Enemy.WhereAmI.Far, e.whereAmI);
    }

    [Fact]
    public void A_stunned_enemy_does_not_walk_but_its_knockback_carries_it()
    {
        var stun = Effect(3, duration: 10f);
        stun.stun = true;
        var e = Walker(Below(800f));
        e.AddConditionEffect(3, 1f);
        var start = e.transform.localPosition;
        e.UpdateMoving(0.1f);
        Assert.Equal(start, e.transform.localPosition);
        // Zero damage with the forced flag gives a pure push. The next update only turns it into a
        // knockback: the expected travel is the 0.1 s of UpdateMoving alone, so that update must
        // not add movement of its own.
        e.TakeDamage(null, 0f, DamageElementType.Physics, 100f, new Vector3(0f, -1f, 0f), true, null);
        e.UpdateDeltaTime(Frame);
        e.UpdateMoving(0.1f);
        Assert.Equal(start.Y - 100f * run.settings.baseKnockbackRange * 0.1f, e.transform.localPosition.Y, 1);
    }

    [Fact]
    public void Outside_the_sector_an_enemy_falls_even_standing_still()
    {
        // At 1500 across and 100 down the enemy is about 86 degrees from straight below, far
        // outside the 44 degree sector. Gravity acts here as a plain speed, so 0.1 s moves it by
        // gravity.Y x 0.1.
        var e = Walker(new Vector3(1500f, AvatarY - 100f, 0f), EnemyRow(nearSpeed: 0f, farSpeed: 0f));
        var start = e.transform.localPosition;
        e.UpdateMoving(0.1f);
        Assert.Equal(start.X, e.transform.localPosition.X, 3);
        Assert.Equal(start.Y + run.settings.gravity.Y * 0.1f, e.transform.localPosition.Y, 2);
    }

    [Fact]
    public void A_normal_walker_on_the_avatar_gets_no_heading_and_keeps_its_facing()
    {
        // The vector to the avatar has zero length here, and normalizing it would give NaN. The
        // exact position check would catch that.
        var e = Walker(new Vector3(0f, AvatarY, 0f));
        bool facing = e.facingRight;
        e.UpdateMoving(0.1f);
        Assert.Equal(new Vector3(0f, AvatarY, 0f), e.transform.localPosition);
        Assert.Equal(facing, e.facingRight);
    }

    [Fact]
    public void A_normal_walker_faces_the_avatar()
    {
        var left = Walker(Below(600f) + new Vector3(-200f, 0f, 0f));
        left.UpdateMoving(0.1f);
        Assert.True(left.facingRight);
        var right = Walker(Below(600f) + new Vector3(200f, 0f, 0f));
        right.UpdateMoving(0.1f);
        Assert.False(right.facingRight);
    }

    [Fact]
    public void A_walker_turns_at_every_crossing_of_the_avatar_and_keeps_its_other_angles()
    {
        // The x side of the avatar at each step (left of it faces right), and rotations written in between
        // (a restart's identity, a tilt): the facing follows the side every time.
        var steps = new (float x, Vector3? written)[]
        {
            (-200f, null), (-190f, null), (200f, null), (210f, null), (-200f, null),
            (-200f, Vector3.Zero), (-200f, null), (200f, null), (200f, new Vector3(0f, 180f, 0f)), (200f, null),
            (-5f, new Vector3(0f, 0f, 30f)), (-5f, null), (5f, null),
        };
        // Written angles can contradict the facing flag. After the identity is written at x -200
        // the flag still says right while Y is 0, so the step has to write 180 again even though
        // the side did not change. Comparing the flag alone would miss this.
        var e = Walker(Below(600f) + new Vector3(-200f, 0f, 0f));
        foreach (var (x, written) in steps)
        {
            if (written is { } angles) e.transform.localEulerAngles = angles;
            // Read after the angles are written and before the step, so a tilt of 30 is the value
            // that has to survive the turn.
            float z = e.transform.localEulerAngles.Z;
            Place(e, Below(600f) + new Vector3(x, 0f, 0f));
            e.UpdateMoving(0.1f);
            var now = e.transform.localEulerAngles;
            Assert.True(e.facingRight == x < 0f, $"at x {x}: facing right {e.facingRight}");
            Assert.Equal(x < 0f ? 180f : 0f, now.Y, 2);
            Assert.Equal(z, now.Z, 2);
        }
    }

    [Fact]
    public void A_switch_back_walker_facing_right_climbs_at_its_angle()
    {
        // Equal near and far speeds take the boundary out of the sum. At 30 degrees the step
        // splits into 0.866 across and 0.5 up, and at depth 800 the sector edge is about 772 away,
        // too far to cause a turn.
        var e = Walker(Below(800f), EnemyRow(moveType: EnemyMoveType.SwitchBack, moveTypeArg1: 30f, nearSpeed: 1f, farSpeed: 1f));
        e.UpdateDirection(Vector3.Zero, Vector3.UnitX);
        Assert.True(e.facingRight);
        var start = e.transform.localPosition;
        e.UpdateMoving(0.1f);
        var d = e.transform.localPosition - start;
        float s = run.settings.baseMoveSpeed * 0.1f;
        Assert.Equal(s * MathF.Cos(MathF.PI / 6f), d.X, 2);
        Assert.Equal(s * MathF.Sin(MathF.PI / 6f), d.Y, 2);
    }

    [Fact]
    public void A_switch_back_walker_turns_when_the_far_edge_of_the_sector_comes_near()
    {
        // 40 units right of the avatar's x, the sector's right edge is less than 75 units away.
        float depth = 200f;
        // 200 x tan 44 is about 193.1, so the walker starts at x 153.1, 40 short of the right
        // edge, and must turn on its first short step.
        float edge = depth * MathF.Tan(44f * Mathf.Deg2Rad);
        var e = Walker(new Vector3(edge - 40f, AvatarY - depth, 0f), EnemyRow(moveType: EnemyMoveType.SwitchBack, moveTypeArg1: 30f));
        e.UpdateDirection(Vector3.Zero, Vector3.UnitX);
        e.UpdateMoving(0.01f);
        Assert.False(e.facingRight);
    }

    [Fact]
    public void Two_knockbacks_of_one_frame_both_act_for_two_tenths()
    {
        var e = Walker(Below(800f), EnemyRow(nearSpeed: 0f, farSpeed: 0f));
        e.TakeDamage(null, 0f, DamageElementType.Physics, 1f, new Vector3(-1f, 0f, 0f), true, null);
        e.UpdateDeltaTime(Frame);
        e.TakeDamage(null, 0f, DamageElementType.Physics, 1f, new Vector3(-1f, 0f, 0f), true, null);
        // The second waits for the hurt pose; run it by hand into the same list.
        e.UpdateTakeDamage(Frame);
        Assert.Equal(2, e.knockbacks.Count);
        float x0 = e.transform.localPosition.X;
        // Four steps of 0.05 s use up the 0.2 s life of both knockbacks, whose speeds add up. The
        // fifth step below must therefore add nothing.
        for (int i = 0; i < 4; i++) e.UpdateMoving(0.05f);
        float moved = x0 - e.transform.localPosition.X;
        Assert.Equal(2f * run.settings.baseKnockbackRange * 0.2f, moved, 2);
        e.UpdateMoving(0.05f);
        Assert.Equal(moved, x0 - e.transform.localPosition.X, 3);
    }

    [Fact]
    public void Towing_moves_the_enemy_and_plays_one_towing_effect_at_a_time()
    {
        var e = Walker(Below(800f));
        e.MovePosition(new Vector3(10f, 20f, 0f));
        Assert.Equal(new Vector3(10f, 20f, 0f), e.transform.position);
        e.SetTowing();
        var first = e.towingEffect;
        Assert.NotNull(first);
        e.SetTowing();
        Assert.Same(first, e.towingEffect);
        // The frame limit makes an effect that does not end fail the assertion instead of hanging
        // the run.
        for (int i = 0; i < 120 && e.towingEffect != null; i++) pools.UpdateEffects(Frame);
        Assert.Null(e.towingEffect);
    }

    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, false, false)]
    [InlineData(true, true, false)]
    public void A_towing_field_pulls_only_living_enemies_that_can_be_knocked_back(bool knockback, bool dead, bool pulled)
    {
        // The row has zero speed and Tow is called directly, so any shift to the right comes from
        // the field. The dead case keeps knockback allowed, which leaves death as the only reason
        // not to be pulled.
        var e = Walker(Below(800f), EnemyRow(knockback: knockback, nearSpeed: 0f, farSpeed: 0f));
        if (dead)
        {
            e.Die();
            e.UpdateDeltaTime(Frame);
        }
        var field = NewComponent<Towing>();
        field.SetPower(1f);
        field.transform.position = e.transform.position + new Vector3(200f, 0f, 0f);
        var start = e.transform.position;
        field.Tow(e, 0.1f);
        Assert.Equal(pulled, e.transform.position.X > start.X);
        Assert.Equal(pulled, e.towingEffect != null);
    }
}
