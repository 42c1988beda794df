using Quibel.ZendrelUI.Data;

namespace Game.Battle;

/// <summary>A firing weapon as its projectiles see it; every stat is the weapon's current value.</summary>
public interface IShooterDelegate
{
    /// <summary>Returns a finished projectile to the weapon's pool; true when this weapon owned it.</summary>
    bool ReleaseProjectile(Projectile projectile);
    (float damage, DamageElementType element) GetDamageResult(IWeaponHandler target);
    (float damage, DamageElementType element) GetExplosionDamageResult(IWeaponHandler target);
    IWeaponHandler GetPlayer();
    long GetInstanceID();
    float speed { get; }
    float stopMove { get; }
    float explosionRadius { get; }
    WeaponMasterData.ShooterAimType aimType { get; }
    bool ground { get; }
    float size { get; }
    float rangeRate { get; }
    float subRangeRate { get; }
    float subPower { get; }
    int penetration { get; }
    double coolTime { get; }
    void OnHitProjectile(Projectile projectile, IWeaponHandler target);
    void OnCriticalProjectile(Projectile projectile, IWeaponHandler target);
    void OnKillProjectile(Projectile projectile, IWeaponHandler target);
    bool isEnemy { get; }
    List<(int conditionEffectId, float durationModifier)> conditionEffects { get; }
    int weaponId { get; }
}
