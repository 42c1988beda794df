using Engine;
using Quibel.ZendrelUI.Data;

namespace Game.Battle;

/// <summary>
/// Root of every weapon and pendulum head: its stats from the level row and the run's picks, its hit
/// and splash damage, and its hit counters. Stats are never cached, so a pick counts from the next read.
/// </summary>
public class WeaponBase : MonoBehaviour, IKiller
{
    public enum CounterType
    {
        Hit = 1,
        Critical = 2,
        Kill = 3,
        PendulumHit = 4,
        PendulumCritical = 5,
        PendulumKill = 6,
        AnyWeaponHit = 7,
        AnyWeaponCritical = 8,
        AnyWeaponKill = 9,
    }

    protected IWeaponRecord _userData;
    protected List<IWeaponUpgrades> _upgrade = new();
    protected WaveMasterData.WaveData _waveData;
    readonly Dictionary<CounterType, int> _counter = new(CounterKeys.Instance);

    // The framework's default comparer boxes an enum key in precompiled (ReadyToRun) code: a hit or a
    // critical then made garbage in the published game.
    sealed class CounterKeys : IEqualityComparer<CounterType>
    {
        public static readonly CounterKeys Instance = new();
        public bool Equals(CounterType a, CounterType b) => a == b;
        public int GetHashCode(CounterType key) => (int)key;
    }
    protected bool _pendulumComboExecuted;

    public void Setup(IWeaponRecord data, List<IWeaponUpgrades> upgrade)
    {
        _userData = data ?? throw new ArgumentNullException(nameof(data));
        _upgrade = upgrade ?? new List<IWeaponUpgrades>();
    }

    public void SetWaveData(WaveMasterData.WaveData waveData) => _waveData = waveData;

    public IWeaponRecord userData => _userData;

    // Stats read the level row without a check: a weapon without level rows is a data error.
    WeaponLevelMasterData.WeaponLevelData level => _userData.currentLevelData
        ?? throw new InvalidOperationException($"Weapon {_userData.weaponId} has no level row.");

    float Sum(Func<IWeaponUpgrades, float> modifier)
    {
        float s = 0f;
        for (int i = 0; i < _upgrade.Count; i++) s += modifier(_upgrade[i]);
        return s;
    }

    int SumInt(Func<IWeaponUpgrades, int> modifier)
    {
        int s = 0;
        for (int i = 0; i < _upgrade.Count; i++) s += modifier(_upgrade[i]);
        return s;
    }

    public int weaponId => _userData.weaponId;
    public float weight => level.weight * (1f + Sum(u => u.weightModifier));
    public double coolTime => _userData.currentLevelCoolTime / (1.0 + Sum(u => u.coolTimeModifier));
    public float rangeRate => level.rangeRate * (1f + Sum(u => u.rangeRateModifier));
    public float subRangeRate => level.subRangeRate * (1f + Sum(u => u.subRangeRateModifier));
    public float subPower => level.subPower * (1f + Sum(u => u.subPowerModifier));
    public float size => _userData.weaponData.size * (1f + Sum(u => u.sizeModifier));
    public float speed => level.speed * (1f + Sum(u => u.speedModifier));
    public float stopMove => level.stopMove * (1f + Sum(u => u.stopMoveModifier));
    public float explosionRadius => level.explosionRadius * (1f + Sum(u => u.explosionRadiusModifier));
    public long explosionPower => (long)(level.explosionPower * (1f + Sum(u => u.explosionPowerModifier)));
    public int penetration => level.penetration + SumInt(u => u.penetration);
    public int weaponNumber => level.weaponNumber + SumInt(u => u.weaponNumber);
    public int jointNumber => level.jointNumber + SumInt(u => u.jointNumber);
    public bool grounded => _userData.weaponData.ground;

    public virtual float power => level.equippedPower * (1f + Sum(u => u.equippedPowerModifier)) * powerRate;

    float powerRate
    {
        get
        {
            if (_userData.ownedByEnemy) return _waveData != null ? _waveData.weaponPowerRate : 1f;
            float? trained = BattleContext.current.trainedPowerValue;
            return trained.HasValue ? (100f + trained.Value) / 100f : 1f;
        }
    }

    /// <summary>
    /// The status effects a hit applies; (0, 1) alone means none. Built afresh on every read into one list
    /// the weapon keeps (hits read it many times a frame): it holds until the next read, so copy it to keep it.
    /// </summary>
    public List<(int conditionEffectId, float durationModifier)> conditionEffects
    {
        get
        {
            var result = _conditionEffects;
            result.Clear();
            for (int i = 0; i < _upgrade.Count; i++)
            {
                var ids = _upgrade[i].conditionEffectIds;
                for (int k = 0; k < ids.Count; k++) result.Add((ids[k], DurationModifier(ids[k])));
            }
            if (result.Count == 0) result.Add((0, DurationModifier(0)));
            int levelEffect = level.conditionEffectID;
            if (levelEffect > 0) result.Add((levelEffect, DurationModifier(levelEffect)));
            return result;
        }
    }

    readonly List<(int conditionEffectId, float durationModifier)> _conditionEffects = new();

    float DurationModifier(int id)
    {
        if (id == 0) return 1f;
        var row = BattleContext.current.GetConditionEffect(id);
        if (row == null)
        {
            Log.Error(string.Format("ConditionEffectData is not found. ID: {0}", id));
            return 1f;
        }
        float s = 0f;
        for (int i = 0; i < _upgrade.Count; i++) s += _upgrade[i].GetConditionEffectDurationModifier(row.groupID);
        return 1f + s;
    }

    public virtual (float damage, DamageElementType element) GetDamageResult(IWeaponHandler target)
        => (power * PursuitFactor(target), _userData.weaponData.damageElementType);

    public virtual (float damage, DamageElementType element) GetExplosionDamageResult(IWeaponHandler target)
        => (explosionPower * PursuitFactor(target), level.explosionDamageElementType);

    /// <summary>Extra damage against targets that carry an effect of a pursued group; each record counts once.</summary>
    float PursuitFactor(IWeaponHandler target)
    {
        var effects = target?.conditionEffects;
        if (effects == null || effects.Count == 0) return 1f;
        float p = 0f;
        for (int ui = 0; ui < _upgrade.Count; ui++)
        {
            var unique = _upgrade[ui].uniqueUpgrades;
            for (int k = 0; k < unique.Count; k++)
            {
                var record = unique[k];
                if (record.upgradeData.uniqueID != (int)PendulumUniqueEffect.ConditionEffectPursuit) continue;
                int group = record.upgradeData.weaponNumber;
                for (int i = 0; i < effects.Count; i++)
                {
                    if (effects[i].groupID != group) continue;
                    p += record.upgradeData.equippedPowerModifier;
                    break;
                }
            }
        }
        return 1f + p;
    }

    /// <summary>The weapon's unique upgrade records of one effect, over all its groups, in order.</summary>
    protected IEnumerable<IUpgradeRecord> UniqueRecords(PendulumUniqueEffect effect)
    {
        foreach (IWeaponUpgrades u in _upgrade)
            foreach (IUpgradeRecord r in u.uniqueUpgrades)
                if (r.upgradeData.uniqueID == (int)effect) yield return r;
    }

    /// <summary>Sum of equippedPowerModifier over the unique records of one effect, each counted once.</summary>
    protected float UniquePowerModifier(PendulumUniqueEffect effect)
    {
        float s = 0f;
        for (int ui = 0; ui < _upgrade.Count; ui++)
        {
            var unique = _upgrade[ui].uniqueUpgrades;
            for (int k = 0; k < unique.Count; k++)
                if (unique[k].upgradeData.uniqueID == (int)effect) s += unique[k].upgradeData.equippedPowerModifier;
        }
        return s;
    }

    public int GetCounterValue(CounterType key) => _counter.TryGetValue(key, out int v) ? v : 0;

    public void IncrementCounter(CounterType key, int amount)
        => _counter[key] = GetCounterValue(key) + amount;

    public int hitCount => GetCounterValue(CounterType.Hit);
    public int criticalCount => GetCounterValue(CounterType.Critical);
    public int killCount => GetCounterValue(CounterType.Kill);
    public int pendulumHitCount => GetCounterValue(CounterType.PendulumHit);
    public int pendulumCriticalCount => GetCounterValue(CounterType.PendulumCritical);
    public int pendulumKillCount => GetCounterValue(CounterType.PendulumKill);

    public virtual void OnHit(IWeaponHandler target)
    {
        IncrementCounter(CounterType.Hit, 1);
        IncrementCounter(CounterType.AnyWeaponHit, 1);
        BattleContext.current.OnAnyWeaponHit(weaponId);
    }

    public virtual void OnCritical(IWeaponHandler target)
    {
        IncrementCounter(CounterType.Critical, 1);
        IncrementCounter(CounterType.AnyWeaponCritical, 1);
        BattleContext.current.OnAnyWeaponCritical(weaponId);
    }

    public virtual void OnKill(IWeaponHandler target)
    {
        IncrementCounter(CounterType.Kill, 1);
        IncrementCounter(CounterType.AnyWeaponKill, 1);
        BattleContext.current.OnAnyWeaponKill(weaponId);
    }

    public virtual void OnPendulumHit() => IncrementCounter(CounterType.PendulumHit, 1);
    public virtual void OnPendulumCritical() => IncrementCounter(CounterType.PendulumCritical, 1);
    public virtual void OnPendulumKill() => IncrementCounter(CounterType.PendulumKill, 1);
    public virtual void OnPendulumComboIncrement(int comboCount) { }
    public virtual void OnPendulumComboReset() => _pendulumComboExecuted = false;

    public virtual void OnAnyWeaponHit() => IncrementCounter(CounterType.AnyWeaponHit, 1);
    public virtual void OnAnyWeaponCritical() => IncrementCounter(CounterType.AnyWeaponCritical, 1);
    public virtual void OnAnyWeaponKill() => IncrementCounter(CounterType.AnyWeaponKill, 1);

    /// <summary>
    /// Whether a counter value is a whole multiple of a threshold. A threshold below 1 has no multiples:
    /// it never fires, and says so once instead of dividing by zero inside a contact callback.
    /// </summary>
    protected bool IsWholeMultiple(int counter, int threshold, string what)
    {
        if (threshold >= 1) return counter % threshold == 0;
        if (!_thresholdWarned)
        {
            _thresholdWarned = true;
            Log.Warning($"Weapon {(_userData != null ? _userData.weaponId : 0)}: {what} threshold {threshold} is below 1; that trigger never fires.");
        }
        return false;
    }

    bool _thresholdWarned;
}
