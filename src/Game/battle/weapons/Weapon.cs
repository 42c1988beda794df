/*
 * Links a weapon to its owner and to an optional child weapon, and turns combat events into extra
 * shots. Restart binds the stats, the owner and the child; UpdateWeapons must then run to collect
 * the trigger gems, and again whenever the picks change. Each event override first lets WeaponBase
 * raise the counters, then may fire the child through TryActivateWeaponActivate and runs the
 * matching gems through UpgradeTrigger. Ticks and projectile releases pass down to the child,
 * which lives on its parent's calls. Concrete kinds supply the firing by overriding Activate.
 */
using Engine;
using Quibel.ZendrelUI.Data;

namespace Game.Battle;

/// <summary>
/// Base of every weapon a character carries: restart by its owner, ticks, release, an optional child
/// weapon fired on the row's trigger, and the run's trigger gems.
/// </summary>
public abstract class Weapon : WeaponBase, IUpdatable, IFixedUpdatable
{
    protected Transform _rootTransform;
    protected IWeaponHandler _handler;
    /// <summary>
    /// Gates only the firing a weapon does by itself, as in WeaponChain's tick; a direct call of
    /// Activate still fires.
    /// </summary>
    public bool enabledShoot = true;
    protected Weapon _activateWeapon;
    /// <summary>
    /// A snapshot made by UpdateWeapons, unlike the stats, which are read live from _upgrade.
    /// </summary>
    protected List<IUpgradeRecord> _triggerUpgrades = new();

    public IWeaponHandler owner => _handler;
    public Weapon activateWeapon => _activateWeapon;

    public abstract double remainingCoolTime { get; }
    public virtual bool isEnemy => _handler.isEnemy;

    public int upgradeCount
    {
        get
        {
            int s = 0;
            foreach (IWeaponUpgrades u in _upgrade) s += u.upgradeCount;
            return s;
        }
    }

    public virtual void Restart(Transform rootTransform, IWeaponRecord data, List<IWeaponUpgrades> upgrade, IWeaponHandler handler)
    {
        // Runs first because it rejects null data before anything else is changed.
        Setup(data, upgrade);
        _rootTransform = rootTransform;
        _handler = handler;

        var row = BattleContext.current.GetWeapon(data.weaponId);
        // The child goes through Restart too, so a row with its own activateWeaponID nests a
        // further level. The ids have to end in a row without a child for this to stop.
        if (row != null && row.activateWeaponID > 0)
            _activateWeapon = CreateChildWeapon(row.activateWeaponID, transform, rootTransform, handler);
    }

    /// <summary>
    /// Builds a child weapon of this battle only (level 1, never saved) under <paramref name="parent"/>;
    /// it fires only when asked.
    /// </summary>
    protected static Weapon CreateChildWeapon(int childWeaponId, Transform parent, Transform rootTransform, IWeaponHandler handler)
    {
        var ctx = BattleContext.current;
        // The row and the template are checked before Instantiate, so bad data here throws without
        // leaving a copy in the scene.
        var childRow = ctx.GetWeapon(childWeaponId)
            ?? throw new InvalidOperationException($"Child weapon {childWeaponId} has no weapon row.");
        var template = ctx.GetWeaponPrefab(childRow)
            ?? throw new InvalidOperationException($"Child weapon {childWeaponId} has no weapon template.");
        var record = ctx.CreateChildRecord(childWeaponId);
        var upgrades = ctx.GetAllWeaponUpgradeDataByWeaponIdAndGroup(childWeaponId);
        var go = Instantiate(template, parent);
        // Templates may be built inactive, and a copy takes that state over.
        go.SetActive(true);
        var child = go.GetComponent<Weapon>()
            ?? throw new InvalidOperationException($"The template of weapon {childWeaponId} holds no weapon.");
        child.Restart(rootTransform, record, upgrades, handler);
        // Placed after Restart, so the child ends exactly on its parent whatever position its own
        // Restart set.
        go.transform.SetParent(parent, false);
        go.transform.localPosition = System.Numerics.Vector3.Zero;
        // Also set after Restart, to have the last word: the child still ticks and cools down but
        // waits for the parent to call Activate.
        child.enabledShoot = false;
        return child;
    }

    public void UpdateWeapons()
    {
        // Fills a new list and swaps it in, so a loop still running over the old one is not
        // disturbed.
        var list = new List<IUpgradeRecord>();
        foreach (IWeaponUpgrades u in _upgrade) list.AddRange(u.triggerUpgrades);
        _triggerUpgrades = list;
    }

    public virtual void Release() => ReleaseActivateWeapon();

    public void ReleaseActivateWeapon()
    {
        if (_activateWeapon == null) return;
        _activateWeapon.Release();
        _activateWeapon = null;
    }

    /// <summary>
    /// Swaps the reference only: the previous child is not released, and the new one keeps its
    /// enabledShoot.
    /// </summary>
    public void SetActivateWeapon(Weapon activateWeapon) => _activateWeapon = activateWeapon;

    /// <summary>
    /// Hands a projectile fired by the child weapon back to the child; true when it was the child's
    /// (whatever the child answers). Kinds release their own projectiles when this answers false.
    /// </summary>
    public virtual bool ReleaseProjectile(Projectile projectile)
    {
        // A projectile carries the instance id of the weapon that fired it, which tells the
        // child's shots from this weapon's own.
        if (_activateWeapon == null || projectile == null || projectile.shooterId != _activateWeapon.GetInstanceID()) return false;
        _activateWeapon.ReleaseProjectile(projectile);
        return true;
    }

    /// <summary>
    /// Leaves the ownership test to the child and returns the child's answer, where
    /// ReleaseProjectile answers true for any shot of the child.
    /// </summary>
    public bool ReleaseActivateProjectile(Projectile projectile) => _activateWeapon != null && _activateWeapon.ReleaseProjectile(projectile);

    public abstract void UpdateSortingOrder(int sortingOrder);
    /// <summary>
    /// Does nothing by default, so a CoolTimeDecrease gem works only on kinds that override this,
    /// as ProjectileWeapon does.
    /// </summary>
    public virtual void DecreaseCoolTime(double ct) { }
    public virtual void Activate(IWeaponHandler target) { }

    /// <summary>
    /// The parent's tick drives the child. An override has to call base, or the child's cool time
    /// and projectiles stand still.
    /// </summary>
    public virtual void UpdateDeltaTime(float deltaTime) => _activateWeapon?.UpdateDeltaTime(deltaTime);
    public virtual void FixedUpdateDeltaTime(float fixedDeltaTime) => _activateWeapon?.FixedUpdateDeltaTime(fixedDeltaTime);

    TriggerType rowTrigger => _userData.weaponData?.triggerType ?? TriggerType.None;

    public override void OnHit(IWeaponHandler target)
    {
        // Counts first, so the tests below include this hit: with a threshold of 3 the third hit
        // fires, not the fourth.
        base.OnHit(target);
        if (rowTrigger is TriggerType.OnHitWithCount or TriggerType.OnHitWithCoolTime) TryActivateWeaponActivate(target);
        UpgradeTrigger(TriggerType.OnHitWithCount, GetCounterValue(CounterType.Hit));
    }

    public override void OnCritical(IWeaponHandler target)
    {
        base.OnCritical(target);
        if (rowTrigger is TriggerType.OnCriticalWithCount or TriggerType.OnCriticalWithCoolTime) TryActivateWeaponActivate(target);
        UpgradeTrigger(TriggerType.OnCriticalWithCount, GetCounterValue(CounterType.Critical));
    }

    public override void OnKill(IWeaponHandler target)
    {
        base.OnKill(target);
        if (rowTrigger is TriggerType.OnKillWithCount or TriggerType.OnKillWithCoolTime) TryActivateWeaponActivate(target);
        UpgradeTrigger(TriggerType.OnKillWithCount, GetCounterValue(CounterType.Kill));
    }

    public override void OnPendulumHit()
    {
        base.OnPendulumHit();
        // The event brings no target, so an Activate override has to accept null.
        if (rowTrigger is TriggerType.OnPendulumHitWithCount or TriggerType.OnPendulumHitWithCoolTime) TryActivateWeaponActivate(null);
        UpgradeTrigger(TriggerType.OnPendulumHitWithCount, GetCounterValue(CounterType.PendulumHit));
    }

    public override void OnPendulumCritical()
    {
        base.OnPendulumCritical();
        if (rowTrigger is TriggerType.OnPendulumCriticalWithCount or TriggerType.OnPendulumCriticalWithCoolTime) TryActivateWeaponActivate(null);
        UpgradeTrigger(TriggerType.OnPendulumCriticalWithCount, GetCounterValue(CounterType.PendulumCritical));
    }

    public override void OnPendulumKill()
    {
        base.OnPendulumKill();
        if (rowTrigger is TriggerType.OnPendulumKillWithCount or TriggerType.OnPendulumKillWithCoolTime) TryActivateWeaponActivate(null);
        UpgradeTrigger(TriggerType.OnPendulumKillWithCount, GetCounterValue(CounterType.PendulumKill));
    }

    public override void OnAnyWeaponKill()
    {
        base.OnAnyWeaponKill();
        // Read once after base has counted. Both calls below pass the same number, and only gems
        // react here; the row's trigger is not consulted.
        int count = GetCounterValue(CounterType.AnyWeaponKill);
        UpgradeTrigger(TriggerType.OnAnyWeaponKillWithCoolTime, count);
        UpgradeTrigger(TriggerType.OnAnyWeaponKillWithCount, count);
    }

    public override void OnAnyWeaponCritical()
    {
        base.OnAnyWeaponCritical();
        int count = GetCounterValue(CounterType.AnyWeaponCritical);
        UpgradeTrigger(TriggerType.OnAnyWeaponCriticalWithCoolTime, count);
        UpgradeTrigger(TriggerType.OnAnyWeaponCriticalWithCount, count);
    }

    public override void OnAnyWeaponHit()
    {
        base.OnAnyWeaponHit();
        int count = GetCounterValue(CounterType.AnyWeaponHit);
        UpgradeTrigger(TriggerType.OnAnyWeaponHitWithCoolTime, count);
        UpgradeTrigger(TriggerType.OnAnyWeaponHitWithCount, count);
    }

    public override void OnPendulumComboIncrement(int comboCount)
    {
        // Set once the combo has fired; OnPendulumComboReset clears it for the next combo.
        if (_pendulumComboExecuted) return;
        var row = _userData.weaponData;
        // Compares with "at least" rather than a multiple, so a combo that jumps from 4 to 6 still
        // meets a threshold of 5.
        if (row != null && row.triggerType == TriggerType.OnPendulumComboCount && comboCount >= row.activateThreshold)
        {
            TryActivateWeaponActivate(null);
            _pendulumComboExecuted = true;
        }
        bool any = false;
        // Gems fire this weapon itself, while the row's trigger above fires the child. Two gems
        // with counts 2 and 1 give three activations.
        foreach (IUpgradeRecord r in _triggerUpgrades)
        {
            if (r.upgradeData.triggerType != TriggerType.OnPendulumComboCount) continue;
            any = true;
            for (int i = 0; i < r.count; i++) Activate(null);
        }
        if (any) _pendulumComboExecuted = true;
    }

    /// <summary>Fires the child weapon by the row's trigger; nothing without a child.</summary>
    protected void TryActivateWeaponActivate(IWeaponHandler target)
    {
        if (_activateWeapon == null) return;
        var row = _userData.weaponData;
        if (row == null) return;
        // The steps below rely on the enum's numbers: within 1 to 19 an odd value waits for the
        // child's cool time and an even one goes by a counter. A new trigger type has to fit this
        // pattern, and an even one needs an entry in CountedBy, which throws otherwise.
        int t = (int)row.triggerType;
        if (t < 1 || t > 19) return;
        // Taken out before the odd/even test; OnPendulumComboIncrement has already compared the
        // threshold.
        if (row.triggerType == TriggerType.OnPendulumComboCount)
        {
            _activateWeapon.Activate(target);
            return;
        }
        if ((t & 1) == 1)
        {
            // The child's own cool time is the limit. It falls through the ticks passed down, and
            // the child's Activate sets it again, as WeaponChain does after a strike.
            if (_activateWeapon.remainingCoolTime > 0) return;
            _activateWeapon.Activate(target);
            return;
        }
        // With a threshold of 4 the child fires at counts 4, 8 and 12. A threshold below 1 never
        // fires and is logged once.
        if (IsWholeMultiple(GetCounterValue(CountedBy(row.triggerType)), row.activateThreshold, "activate"))
            _activateWeapon.Activate(target);
    }

    /// <summary>
    /// Maps a counting trigger to the counter it reads; cool time and combo triggers have none and
    /// throw.
    /// </summary>
    protected static CounterType CountedBy(TriggerType t) => t switch
    {
        TriggerType.OnHitWithCount => CounterType.Hit,
        TriggerType.OnCriticalWithCount => CounterType.Critical,
        TriggerType.OnKillWithCount => CounterType.Kill,
        TriggerType.OnPendulumHitWithCount => CounterType.PendulumHit,
        TriggerType.OnPendulumCriticalWithCount => CounterType.PendulumCritical,
        TriggerType.OnPendulumKillWithCount => CounterType.PendulumKill,
        TriggerType.OnAnyWeaponKillWithCount => CounterType.AnyWeaponKill,
        TriggerType.OnAnyWeaponCriticalWithCount => CounterType.AnyWeaponCritical,
        TriggerType.OnAnyWeaponHitWithCount => CounterType.AnyWeaponHit,
        _ => throw new ArgumentOutOfRangeException(nameof(t), t, "Not a counting trigger."),
    };

    /// <summary>Fires the run's trigger gems of one trigger type, grouped by gem type in order of first appearance.</summary>
    protected void UpgradeTrigger(TriggerType triggerType, int count)
    {
        // Created only when a gem matches, so an event without gems allocates no list.
        List<GemType> order = null;
        foreach (IUpgradeRecord r in _triggerUpgrades)
        {
            if (r.upgradeData.triggerType != triggerType) continue;
            order ??= new List<GemType>();
            if (!order.Contains(r.upgradeData.gemType)) order.Add(r.upgradeData.gemType);
        }
        if (order == null) return;

        // Gems listed as Buff, Reactivate, Buff run as Buff, Buff, Reactivate.
        foreach (GemType gem in order)
        {
            double coolTimeDecrease = 0;
            foreach (IUpgradeRecord r in _triggerUpgrades)
            {
                var row = r.upgradeData;
                if (row.triggerType != triggerType || row.gemType != gem) continue;
                switch (gem)
                {
                    case GemType.Reactivate:
                        // With a threshold of 5, a count of 10 and r.count of 2, the weapon fires
                        // twice. The threshold is read for this gem type only.
                        if (IsWholeMultiple(count, row.triggerThreshold, "trigger gem"))
                            for (int i = 0; i < r.count; i++) Activate(null);
                        break;
                    case GemType.Buff:
                        // Goes to the weapon's owner, not to the target that was hit.
                        _handler.AddConditionEffect(row.arg1, 1.0f);
                        break;
                    case GemType.CoolTimeDecrease:
                        coolTimeDecrease += row.arg1;
                        break;
                }
            }
            // Applied once for the whole group, in thousandths: arg1 values of 500 and 250 take
            // 0.75 off the cool time.
            if (gem == GemType.CoolTimeDecrease) DecreaseCoolTime(coolTimeDecrease / 1000.0);
        }
    }
}
