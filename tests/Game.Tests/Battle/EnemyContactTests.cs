/*
 * Checks what an enemy records when a pendulum head touches it, using a real 2D physics step and
 * not a direct call. Each test stands an enemy in place, puts a head against it and steps the
 * world, which leads to the contact and fills the enemy's pending hit. The enemy is not updated
 * afterwards, so the tests read that hit before it is resolved into HP loss. The head is placed
 * from the enemy's position, so the enemy has to be placed first, and the head's settings have to
 * be changed before the physics step.
 */
using System.Numerics;
using Engine;
using Engine.Physics2D;
using Game.Battle;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Battle;

/// <summary>A pendulum head of fixed speed and damage that writes down what the enemy asks of it.</summary>
public sealed class FakeHead : MonoBehaviour, IPendulumWeapon
{
    /// <summary>
    /// Calls are kept in order, so a test can compare the whole sequence and also notice a call
    /// that should not have come.
    /// </summary>
    public readonly List<string> told = new();
    public bool ownedByPlayer { get; set; } = true;
    public bool grounded { get; set; }
    public Vector3Double velocity { get; set; }
    public float baseDamage = 100f;
    public float weight { get; set; } = 2f;
    public IWeaponHandler owner { get; set; }
    public List<(int conditionEffectId, float durationModifier)> conditionEffects { get; set; } = new() { (0, 1f) };
    public int weaponId => 3;
    /// <summary>
    /// Accepting each hit means that a contact which leaves no pending hit was turned down by the
    /// enemy, not by the head.
    /// </summary>
    public bool TryHit(IWeaponHandler enemy) { told.Add("try"); return true; }
    public (float damage, DamageElementType element) GetDamageResult(IWeaponHandler target) => (baseDamage, DamageElementType.Physics);
    public (float damage, DamageElementType element) GetExplosionDamageResult(IWeaponHandler target) => (10f, DamageElementType.Fire);
    public float speedMagnitudeModifier => 1f;
    public void Activate(IWeaponHandler target) => told.Add("activate");
    public float explosionRadius { get; set; }
    public long explosionPower => 10;
    public void Reflect() => told.Add("reflect");
    public void OnHit(IWeaponHandler target) => told.Add("hit");
    public void OnCritical(IWeaponHandler target) => told.Add("critical");
    public void OnKill(IWeaponHandler target) => told.Add("kill");
}

public class EnemyContactTests : CharacterTestBase
{
    /// <summary>
    /// Zero speeds in the default row keep the enemy where it was placed, so the head offsets used
    /// by the tests stay valid.
    /// </summary>
    Enemy Standing(EnemyMasterData.EnemyData row = null, float x = 0f)
    {
        var e = Spawn(row ?? EnemyRow(nearSpeed: 0f, farSpeed: 0f));
        // Placed before its first step: the walk moves the body along with the transform.
        Place(e, Below(400f) + new Vector3(x, 0f, 0f));
        e.UpdateDeltaTime(Frame);
        return e;
    }

    FakeHead Head(Vector3 at, Vector3 velocity)
    {
        var go = new GameObject("head");
        go.transform.position = at;
        var body = go.AddComponent<Rigidbody2D>();
        body.bodyType = RigidbodyType2D.Kinematic;
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = 30f;
        var head = go.AddComponent<FakeHead>();
        head.velocity = new Vector3Double(velocity);
        head.owner = handler;
        return head;
    }

    static void PhysicsStep() => PhysicsWorld2D.Default.Step(0.02f);

    /// <summary>
    /// Speed 0.5 gives 100 x 1.75 + 0.05 = 175.05, recorded as the whole number 175. It equals the
    /// threshold, so it is not doubled. Speed 0.6 gives 175.06, doubled to about 350, and speed
    /// 1000 gives 275, doubled to 550.
    /// </summary>
    [Theory]
    // head speed -> damage recorded (threshold 0.5, multiplier 2; base 100: 175 + speed x 0.1)
    [InlineData(0.5f, 175f, false)]
    [InlineData(0.6f, 350f, true)]
    [InlineData(1000f, 550f, true)]
    public void A_head_deals_speed_damage_and_is_critical_strictly_above_the_threshold(float speed, float damage, bool critical)
    {
        var e = Standing();
        var head = Head(e.transform.position + new Vector3(0f, 70f, 0f), new Vector3(speed, 0f, 0f));
        PhysicsStep();
        Assert.True(e.hasPendingHit);
        Assert.Equal(damage, e.pendingHit.damage);
        Assert.Equal(critical, e.pendingHit.critical);
        // The hit keeps only the direction of the head: the same unit vector is expected at 0.5
        // and at 1000.
        Assert.Equal(Vector3.UnitX, e.pendingHit.velocity);
        Assert.Equal(2f, e.pendingHit.weight);
        // Contact alone asks and activates. The hit, critical and kill calls belong to resolving
        // the hit, which needs an enemy update.
        Assert.Equal(new[] { "try", "activate" }, head.told);
    }

    [Fact]
    public void The_owner_s_effects_move_the_critical_threshold()
    {
        var focus = Effect(7, duration: 10f, group: 7);
        focus.criticalMagnitudeThresholdModifier = -0.5f;
        var owner = NewComponent<BareCharacter>();
        owner.AddConditionEffect(7, 1f);
        var e = Standing();
        // Speed 0.3 is below the plain threshold of 0.5, so only the modifier on the head's owner
        // can make this hit critical.
        var head = Head(e.transform.position + new Vector3(0f, 70f, 0f), new Vector3(0.3f, 0f, 0f));
        head.owner = owner;
        PhysicsStep();
        Assert.True(e.pendingHit.critical);
    }

    [Fact]
    public void A_ground_head_misses_a_flyer_and_shows_miss_only_with_the_flag()
    {
        var e = Standing(EnemyRow(flying: true, nearSpeed: 0f, farSpeed: 0f));
        var head = Head(e.transform.position + new Vector3(0f, 70f, 0f), new Vector3(5f, 0f, 0f));
        head.grounded = true;
        PhysicsStep();
        Assert.False(e.hasPendingHit);
        Assert.Empty(e.workingDamageNumbers);
        // Switching the head off and stepping once ends the old overlap, so switching it on again
        // begins a new contact, this time with the flag set.
        head.gameObject.SetActive(false);
        PhysicsStep();
        run.showMissEffect = true;
        head.gameObject.SetActive(true);
        PhysicsStep();
        Assert.Equal("miss", Assert.Single(e.workingDamageNumbers).text);
    }

    [Fact]
    public void A_reflecting_enemy_bounces_the_head_and_enemy_heads_are_ignored()
    {
        var row = EnemyRow(nearSpeed: 0f, farSpeed: 0f);
        row.reflect = true;
        var e = Standing(row);
        var head = Head(e.transform.position + new Vector3(0f, 70f, 0f), new Vector3(5f, 0f, 0f));
        PhysicsStep();
        Assert.Contains("reflect", head.told);

        var other = Standing(x: 300f);
        var enemyHead = Head(other.transform.position + new Vector3(0f, 70f, 0f), new Vector3(5f, 0f, 0f));
        enemyHead.ownedByPlayer = false;
        PhysicsStep();
        Assert.False(other.hasPendingHit);
    }

    [Fact]
    public void A_head_splash_hits_the_other_enemies_around_it()
    {
        // The second enemy stands 140 to the side, within the radius of 150. Its hit of 10 Fire
        // damage with weight 0 shows that it came from the splash, since a direct contact would
        // record Physics damage with weight 2.
        var e = Standing();
        var near = Standing(x: 140f);
        var head = Head(e.transform.position + new Vector3(0f, 70f, 0f), new Vector3(5f, 0f, 0f));
        head.explosionRadius = 150f;
        head.conditionEffects = new() { (0, 1f) };
        PhysicsStep();
        Assert.True(near.hasPendingHit);
        Assert.Same(head, near.pendingHit.killer);
        Assert.Equal(10f, near.pendingHit.damage);
        Assert.Equal(DamageElementType.Fire, near.pendingHit.elementType);
        Assert.Equal(0f, near.pendingHit.weight);
    }
}
