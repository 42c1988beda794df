/*
 * Tests pendulum heads where they meet physics, child weapons and the battle's event record. Tests
 * change the weapon row or head prefab first and build the pendulum afterwards, because the head
 * and its child are made from that data. The towing test adds a stepper object that advances the
 * physics world in each fixed step, and small trigger targets that the field can move. The event
 * tests call the head's handlers directly and compare counters and recorded events.
 */
using System.Numerics;
using Engine;
using Engine.Physics2D;
using Game.Battle;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.Battle;

/// <summary>Steps the physics world inside the engine's fixed step, as the battle screen does.</summary>
public sealed class WorldStepper : MonoBehaviour
{
    protected override void FixedUpdate() => PhysicsWorld2D.Default.Step(Time.fixedDeltaTime);
}

/// <summary>An enemy stand-in that a towing field can pull.</summary>
public sealed class TowTarget : MonoBehaviour, ITowable
{
    public bool knockback = true, dead;
    public float mass = 1f;
    public bool towed;
    public bool canBeKnockedBack => knockback;
    public bool isDead => dead;
    public float weight => mass;
    public Vector2 position => new(transform.position.X, transform.position.Y);
    /// <summary>
    /// Writes the transform that position reads back, so a pull accumulates from step to step. Z is
    /// reset to 0.
    /// </summary>
    public void MovePosition(Vector2 p) => transform.position = new Vector3(p, 0f);
    public void SetTowing(bool towing) => towed = towing;
}

public class PendulumHeadPhysicsTests : PendulumTestBase
{
    /// <summary>
    /// Builds a target with a small trigger circle, which lets the towing field detect it by
    /// overlap. The mass is set after the component is added, so the default of 1 is replaced
    /// before the first step.
    /// </summary>
    TowTarget Enemy(Vector2 at, float weight)
    {
        var go = new GameObject("enemy");
        go.transform.position = new Vector3(at, 0f);
        var c = go.AddComponent<CircleCollider2D>();
        c.radius = 5f;
        c.isTrigger = true;
        var t = go.AddComponent<TowTarget>();
        t.mass = weight;
        return t;
    }

    [Fact]
    public void Towing_field_pulls_enemies_inside_it_by_weight_and_leaves_the_dead()
    {
        // The fixture's head for this id is taken out first, so that the row added next supplies a
        // towing head; the cast below depends on it.
        battle.headPrefabs.Remove(PendulumId);
        AddPendulumRow(PendulumId, 1, kind: PendulumTemplates.HeadKind.Towing);
        battle.levels[PendulumId].subRangeRate = 0.2f;
        battle.levels[PendulumId].subPower = 1f;
        // Without this object nothing in the test would step the physics world, and the field
        // would find no overlaps.
        new GameObject("physics").AddComponent<WorldStepper>();
        var w = Pendulum();
        var head = (PendulumHingeWeaponTowing)w.hingeWeapons[0];
        Vector3 centre = head.towing.transform.position;

        var light = Enemy(new Vector2(centre.X + 100, centre.Y), 1f);
        var heavy = Enemy(new Vector2(centre.X - 100, centre.Y), 4f);
        var dead = Enemy(new Vector2(centre.X, centre.Y + 100), 1f);
        dead.dead = true;
        var outside = Enemy(new Vector2(centre.X + 900, centre.Y), 1f);

        host.Step(30);
        // Both targets start 100 units from the centre on the X axis, so 100 minus the remaining
        // distance is how far each was pulled.
        float lightMoved = 100 - Math.Abs(light.position.X - centre.X);
        float heavyMoved = 100 - Math.Abs(heavy.position.X - centre.X);
        Assert.True(light.towed && heavy.towed);
        Assert.True(lightMoved > 0);
        // The pull is divided by weight: at weight 4 the enemy covers a quarter of the way that
        // weight 1 does.
        Assert.Equal(lightMoved / 4, heavyMoved, 1);
        Assert.False(dead.towed);
        Assert.False(outside.towed);
        Assert.Equal(centre.X + 900, outside.position.X);
    }

    [Fact]
    public void Sword_blade_collider_follows_the_blade()
    {
        battle.headPrefabs.Remove(PendulumId);
        AddPendulumRow(PendulumId, 1, kind: PendulumTemplates.HeadKind.Sword);
        var sword = (PendulumHingeWeaponSword)Pendulum().hingeWeapons[0];
        var blade = sword.GetComponentInChildren<BoxCollider2D>(true);
        Assert.False(blade.enabled);
        host.Pointer.Down(1, 1);
        // One host step lets the press reach the input state that the sword reads in its updates.
        host.Step();
        // 90 frames are 1.5 s, past the blade's one-second starting cool-down and well within its
        // three seconds out.
        for (int i = 0; i < 90; i++) sword.UpdateDeltaTime(Frame);
        Assert.True(sword.bladeOut);
        Assert.True(blade.enabled);
    }

    /// <summary>
    /// One hit and one kill are reported below with a threshold of 1, so a pendulum trigger fires
    /// once. The any-weapon trigger stays at 0, since neither call reports that event.
    /// </summary>
    [Theory]
    [InlineData(TriggerType.OnPendulumHitWithCount, 1)]
    [InlineData(TriggerType.OnPendulumKillWithCoolTime, 1)]
    [InlineData(TriggerType.OnAnyWeaponHitWithCount, 0)]
    public void Head_child_fires_on_pendulum_events_of_its_row(TriggerType trigger, int expected)
    {
        var row = battle.weapons[PendulumId];
        row.activateWeaponID = 20;
        row.triggerType = trigger;
        row.activateThreshold = 1;
        battle.AddWeapon(20, WeaponMasterData.WeaponType.Shooter);
        var template = new GameObject("child", typeof(CountingWeapon));
        // The template is inactive so that it does not act as a live weapon itself.
        template.SetActive(false);
        battle.weaponPrefabs[20] = template;
        var head = Pendulum().hingeWeapons[0];
        var child = (CountingWeapon)head.activateWeapon;

        head.OnPendulumHit();
        head.OnPendulumKill();
        Assert.Equal(expected, child.activations);
        Assert.Equal((1, 1), (head.pendulumHitCount, head.pendulumKillCount));
    }

    [Fact]
    public void Criticals_and_kills_of_a_head_reach_the_pendulum_and_the_hub()
    {
        var w = Pendulum();
        var head = w.hingeWeapons[0];
        head.OnKill(handler);
        head.OnHit(handler);
        head.OnCritical(handler);
        // Each call records its own entry twice and then the pendulum entry, in call order: kill,
        // hit, critical.
        Assert.Equal(new[] { "kill 10", "kill 10", "pendulum kill", "hit 10", "hit 10", "pendulum hit", "critical 10", "critical 10", "pendulum critical" }, battle.events);
        Assert.Equal((1, 1, 1), (w.hitCount, w.criticalCount, w.killCount));
    }
}
