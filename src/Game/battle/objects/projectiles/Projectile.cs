using Quibel.ZendrelUI.Data;
using Engine;

namespace Game.Battle;

/// <summary>
/// Base of everything a weapon launches. It does not hurt by itself: an enemy it touches asks it, reads
/// its damage through the firing weapon and tells it the outcome, which it relays to the weapon.
/// </summary>
public abstract class Projectile : MonoBehaviour, IKiller
{
    public long shooterId;
    protected IShooterDelegate _delegate;
    public bool fromEnemy;

    public IShooterDelegate shooter => _delegate;

    public virtual int weaponId => _delegate.weaponId;
    public virtual bool ReleaseProjectile(Projectile projectile) => false;
    public virtual void ReflectProjectile(bool enemy) => fromEnemy = enemy;
    public virtual void OnHit(IWeaponHandler target) { }

    /// <summary>
    /// Counts a hit, tells the shooter and remembers the target; a projectile aimed at the nearest or a
    /// specific opponent goes back to its shooter once its hits pass the weapon's penetration.
    /// </summary>
    protected void RecordHit(IWeaponHandler target, ref int hitCount, List<IWeaponHandler> hitTargets)
    {
        hitCount++;
        _delegate.OnHitProjectile(this, target);
        hitTargets.Add(target);
        switch (_delegate.aimType)
        {
            case WeaponMasterData.ShooterAimType.Near:
            case WeaponMasterData.ShooterAimType.Specific:
                int p = _delegate.penetration;
                if (p >= 0 && hitCount > p) _delegate.ReleaseProjectile(this);
                break;
            case WeaponMasterData.ShooterAimType.Penetrate:
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(IShooterDelegate.aimType), _delegate.aimType, "Unknown shooter aim type.");
        }
    }
    public virtual void OnCritical(IWeaponHandler target) { }
    public virtual void OnKill(IWeaponHandler target) { }

    // What the enemy's hit intake reads; all of it is the firing weapon's.
    public bool grounded => _delegate.ground;
    public float stopMoveTime => _delegate.stopMove;
    public float explosionRadius => _delegate.explosionRadius;
    public List<(int conditionEffectId, float durationModifier)> conditionEffects => _delegate.conditionEffects;
    public (float damage, Quibel.ZendrelUI.Data.DamageElementType element) GetDamageResult(IWeaponHandler target) => _delegate.GetDamageResult(target);
    public (float damage, Quibel.ZendrelUI.Data.DamageElementType element) GetExplosionDamageResult(IWeaponHandler target) => _delegate.GetExplosionDamageResult(target);

    /// <summary>Unit vector of d, or zero for a vector of length 1e-5 or less.</summary>
    public static System.Numerics.Vector3 NormalizedOrZero(System.Numerics.Vector3 d)
    {
        float len = d.Length();
        return len <= 1e-5f ? System.Numerics.Vector3.Zero : d / len;
    }

    /// <summary>Local z rotation that points an object's up axis along d, in degrees.</summary>
    public static float FacingDegrees(System.Numerics.Vector3 d) => -MathF.Atan2(d.X, d.Y) * Mathf.Rad2Deg;
}
