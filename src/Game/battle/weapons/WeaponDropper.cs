using System.Numerics;
using Engine;
using Quibel.ZendrelUI.Data;

namespace Game.Battle;

/// <summary>
/// Throws bombs at several visible opponents within 0.9 mountain heights at once whenever its cool time
/// is over, going round the same opponents again when there are fewer of them than bombs.
/// </summary>
public sealed class WeaponDropper : ProjectileWeapon<Drop>
{
    const float ColliderSleep = 0.2f;

    protected override GameObject projectileTemplate => _userData.weaponData.dropperDropPrefab;
    protected override int poolDefaultCapacity => 50;
    protected override int poolMaxSize => 100;

    public override void Restart(Transform rootTransform, IWeaponRecord data, List<IWeaponUpgrades> upgrade, IWeaponHandler handler)
    {
        base.Restart(rootTransform, data, upgrade, handler);
        transform.localPosition = Vector3.Zero;
        _remainingCoolTime = 0;
    }

    public override void Release()
    {
        base.Release();
        _remainingCoolTime = 0;
        ReleaseAllProjectiles();
    }

    public override void UpdateDeltaTime(float deltaTime)
    {
        base.UpdateDeltaTime(deltaTime);
        TickProjectiles(deltaTime);
        LowerCoolTime(deltaTime);
        if (_remainingCoolTime > 0 || !enabledShoot) return;
        int n = weaponNumber;
        if (n <= 0) return;
        for (int pass = 0; pass < 2 && n > 0; pass++) n = ThrowPass(n);
    }

    /// <summary>One walk over the opponents from the last to the first; returns the drops left.</summary>
    int ThrowPass(int n)
    {
        var opponents = _handler.GetOpponents(aimType == WeaponMasterData.ShooterAimType.Near);
        float reach = WeaponShooter.ReachRate * BattleContext.current.mountainHeight;
        Vector3 here = _cachedTransform.position;
        bool groundOnly = grounded;
        for (int i = opponents.Count - 1; i >= 0 && n > 0; i--)
        {
            var o = opponents[i];
            if (!Opponents.IsVisible(o) || o.isDead || (groundOnly && Opponents.IsFlying(o))) continue;
            if (Distance2D(here, o.transform.position) > reach) continue;
            Activate(o);
            n--;
        }
        return n;
    }

    /// <summary>One drop now, at the enemy (at the weapon's own position without one).</summary>
    public override void Activate(IWeaponHandler enemy)
    {
        Vector3 from = _cachedTransform.position;
        Vector3 to = enemy != null ? enemy.transform.position : from;
        TakeProjectile().TargetTo(this, _rootTransform, from, to, ColliderSleep);
        _remainingCoolTime = coolTime;
    }
}
