using System.Numerics;
using Engine;
using Engine.Physics2D;
using Quibel.ZendrelUI.Data;

namespace Game.Battle;

/// <summary>What the weapons ask of an opponent beyond its weapon-handler role: the character's own facts.</summary>
public static class Opponents
{
    /// <summary>On screen (its head sprite is seen); a handler that is no character counts while it can be targeted.</summary>
    public static bool IsVisible(IWeaponHandler opponent) => opponent is Character c ? c.visible : opponent.activeInStage;

    /// <summary>Flying enemies are out of reach of ground-only weapons.</summary>
    public static bool IsFlying(IWeaponHandler opponent) => opponent is Character c && c.flying;

    /// <summary>The enemy a collider belongs to, or null.</summary>
    public static Character EnemyOf(Collider2D collider) => collider.GetComponentInParent<Enemy>();

    /// <summary>Damage through the character's own intake (splashes, kicks, areas).</summary>
    public static void TakeDamage(IWeaponHandler target, IKiller killer, float damage, DamageElementType element, float hitWeight,
        Vector3 velocity, bool forceKnockback, List<(int conditionEffectId, float durationModifier)> conditionEffects)
    {
        if (target is Character c) c.TakeDamage(killer, damage, element, hitWeight, velocity, forceKnockback, conditionEffects);
    }
}
