using System.Numerics;
using Engine;
using Quibel.ZendrelUI.Data;

namespace Game.Battle;

/// <summary>
/// Chain lightning: on its cool-down it links itself to opponents in range and from each hops on to the
/// nearest opponent not yet linked within a shorter range, drawing a short-lived link for every hop.
/// </summary>
public sealed class WeaponChain : ProjectileWeapon<Chain>
{
    const float LinkLifeTime = 0.2f;

    WeaponMasterData.ShooterAimType _aimType;
    bool _ground;

    protected override GameObject projectileTemplate => _userData.weaponData.shooterChainPrefab;
    protected override int poolDefaultCapacity => 50;
    protected override int poolMaxSize => 100;

    public override WeaponMasterData.ShooterAimType aimType => _aimType;
    public override bool ground => _ground;

    public override void Restart(Transform rootTransform, IWeaponRecord data, List<IWeaponUpgrades> upgrade, IWeaponHandler handler)
    {
        base.Restart(rootTransform, data, upgrade, handler);
        transform.localPosition = Vector3.Zero;
        _remainingCoolTime = coolTime;
        _aimType = data.weaponData.shooterAimType;
        _ground = data.weaponData.ground;
    }

    /// <summary>Cool time 0 and every link in flight released; the child weapon stays.</summary>
    public override void Release()
    {
        _remainingCoolTime = 0;
        ReleaseAllProjectiles();
    }

    public override void UpdateDeltaTime(float deltaTime)
    {
        base.UpdateDeltaTime(deltaTime);
        TickProjectiles(deltaTime);
        LowerCoolTime(deltaTime);
        if (_remainingCoolTime <= 0 && enabledShoot) Activate(null);
    }

    /// <summary>Strikes up to weaponNumber chains; the argument is not used.</summary>
    public override void Activate(IWeaponHandler hitTarget)
    {
        var opponents = _handler.GetOpponents(true);
        Vector3 start = _cachedTransform.position;
        float mountain = BattleContext.current.mountainHeight;
        float range = rangeRate * mountain, subRange = subRangeRate * mountain;
        bool groundOnly = grounded;

        var candidates = new List<IWeaponHandler>();
        for (int i = 0; i < opponents.Count; i++)
        {
            var o = opponents[i];
            if (o.isDead || (groundOnly && Opponents.IsFlying(o))) continue;
            if (Distance2D(start, o.transform.position) < range) candidates.Add(o);
        }
        if (candidates.Count == 0) return;

        int chains = Math.Min(weaponNumber, candidates.Count);
        int joints = jointNumber;
        float width = size;
        for (int k = 0; k < chains; k++)
        {
            var hitList = new List<IWeaponHandler>();
            var links = new List<Chain>();
            IWeaponHandler c = candidates[k];
            for (int j = 0; j < joints && c != null; j++)
            {
                Vector3 to = c.transform.position;
                var link = TakeProjectile();
                link.TargetTo(this, c.transform.parent, start, to, width, LinkLifeTime);
                links.Add(link);
                start = to;
                hitList.Add(c);
                c = NearestUnvisited(opponents, hitList, start, subRange);
            }
            var ids = new List<long>(hitList.Count);
            foreach (var h in hitList) ids.Add(h.GetInstanceID());
            foreach (var link in links) link.SetChain(links, ids);
        }
        _remainingCoolTime = coolTime;
    }

    /// <summary>The nearest opponent not in the hit list within range of start (the first of equals); hops pass over no one.</summary>
    static IWeaponHandler NearestUnvisited(IReadOnlyList<IWeaponHandler> opponents, List<IWeaponHandler> hitList, Vector3 start, float range)
    {
        IWeaponHandler best = null;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < opponents.Count; i++)
        {
            var o = opponents[i];
            if (hitList.Contains(o)) continue;
            float d = Distance2D(start, o.transform.position);
            if (d < range && d < bestDistance)
            {
                best = o;
                bestDistance = d;
            }
        }
        return best;
    }
}
