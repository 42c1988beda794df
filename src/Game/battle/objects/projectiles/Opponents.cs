using System.Numerics;
using Engine;
using Engine.Physics2D;
using Quibel.ZendrelUI.Data;

namespace Game.Battle;

/// <summary>What the weapons ask of an opponent beyond its weapon-handler role.</summary>
public static class Opponents
{
    /// <summary>On screen (its head sprite is seen).</summary>
    public static bool IsVisible(IWeaponHandler opponent) => opponent is ICharacterFacts c ? c.visible : opponent.activeInStage;

    /// <summary>Flying enemies are out of reach of ground-only weapons.</summary>
    public static bool IsFlying(IWeaponHandler opponent) => opponent is ICharacterFacts c && c.flying;

    /// <summary>The enemy a collider belongs to, or null.</summary>
    public static IWeaponHandler EnemyOf(Collider2D collider)
    {
        var h = collider.GetComponentInParent<ICharacterFacts>();
        return h is IWeaponHandler w && w.isEnemy ? w : null;
    }

    public static void TakeDamage(IWeaponHandler target, IKiller killer, float damage, DamageElementType element, float hitWeight,
        Vector3 velocity, bool forceKnockback, List<(int conditionEffectId, float durationModifier)> conditionEffects)
    {
        if (target is ICharacterFacts c) c.TakeDamage(killer, damage, element, hitWeight, velocity, forceKnockback, conditionEffects);
    }
}

/// <summary>Interim: the character facts read above, until the character classes land.</summary>
public interface ICharacterFacts
{
    bool visible { get; }
    bool flying { get; }
    void TakeDamage(IKiller killer, float damage, DamageElementType element, float hitWeight, Vector3 velocity, bool forceKnockback,
        List<(int conditionEffectId, float durationModifier)> conditionEffects);
}
