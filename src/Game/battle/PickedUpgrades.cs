/*
 * Keeps a list of picked upgrade rows with their counts and computes each modifier from it on
 * demand. The numeric modifiers go through Sum or SumInt, which take Enhance rows only, while the
 * unique, trigger and condition-effect lists are cached and rebuilt by RefreshViews once the
 * number of picks has changed. Add picks through Add, which can be chained.
 */
using Quibel.ZendrelUI.Data;

namespace Game.Battle;

/// <summary>
/// Upgrade picks given as rows, summed by the in-run rule (Enhance rows times their count): for weapons
/// built without a run's save document, such as the demo scene's.
/// </summary>
public class PickedUpgrades : IWeaponUpgrades
{
    public sealed record Pick(WeaponUpgradeMasterData.UpgradeData upgradeData, int count) : IUpgradeRecord;

    /// <summary>
    /// The cached views notice a change only by the length of this list, so extend it rather than
    /// swapping an entry in place.
    /// </summary>
    public readonly List<Pick> picks = new();

    /// <summary>
    /// Adding the same row twice makes two entries; the sums add them up, just as one entry with a
    /// higher count would.
    /// </summary>
    public PickedUpgrades Add(WeaponUpgradeMasterData.UpgradeData row, int count = 1)
    {
        picks.Add(new Pick(row, count));
        return this;
    }

    /// <summary>
    /// Two Enhance picks of 0.1 taken 3 times and 0.2 taken once give 0.3 + 0.2 = 0.5. With no
    /// Enhance picks the result is 0.
    /// </summary>
    float Sum(Func<WeaponUpgradeMasterData.UpgradeData, float> f)
    {
        float s = 0f;
        foreach (var p in picks) if (p.upgradeData.gemType == GemType.Enhance) s += f(p.upgradeData) * p.count;
        return s;
    }

    int SumInt(Func<WeaponUpgradeMasterData.UpgradeData, int> f)
    {
        int s = 0;
        foreach (var p in picks) if (p.upgradeData.gemType == GemType.Enhance) s += f(p.upgradeData) * p.count;
        return s;
    }

    /// <summary>
    /// Counts picks of every gem type, not just the Enhance rows that the sums use.
    /// </summary>
    public int upgradeCount
    {
        get
        {
            int s = 0;
            foreach (var p in picks) s += p.count;
            return s;
        }
    }

    public float equippedPowerModifier => Sum(r => r.equippedPowerModifier);
    public float coolTimeModifier => Sum(r => r.coolTimeModifier);
    public float speedModifier => Sum(r => r.speedModifier);
    public float weightModifier => Sum(r => r.weightModifier);
    public float rangeRateModifier => Sum(r => r.rangeRateModifier);
    public float subRangeRateModifier => Sum(r => r.subRangeRateModifier);
    public float subPowerModifier => Sum(r => r.subPowerModifier);
    public float sizeModifier => Sum(r => r.sizeModifier);
    public float stopMoveModifier => Sum(r => r.stopMoveModifier);
    public float explosionRadiusModifier => Sum(r => r.explosionRadiusModifier);
    public float explosionPowerModifier => Sum(r => r.explosionPowerModifier);
    public int weaponNumber => SumInt(r => r.weaponNumber);
    public int jointNumber => SumInt(r => r.jointNumber);
    public int penetration => SumInt(r => r.penetration);
    /// <summary>
    /// A row appears once per entry whatever its count, and ids of 0 or less are left out.
    /// </summary>
    public List<int> subWeaponIds => picks.Where(p => p.upgradeData.gemType == GemType.Enhance && p.upgradeData.subWeaponId > 0).Select(p => p.upgradeData.subWeaponId).ToList();
    /// <summary>
    /// Builds a new list per read; callers holding an IWeaponUpgrades get the shared cached list
    /// instead, through the explicit implementation below.
    /// </summary>
    public List<int> conditionEffectIds => picks.Where(p => p.upgradeData.gemType == GemType.Enhance && p.upgradeData.conditionEffectID > 0).Select(p => p.upgradeData.conditionEffectID).ToList();

    // Read every frame by the pendulum: shared views, rebuilt when the picks change. Callers only read them.
    readonly List<IUpgradeRecord> _unique = new(), _trigger = new();
    readonly List<int> _conditionEffects = new();
    /// <summary>
    /// Starts at -1, which no list length equals, so the first read always builds the views.
    /// </summary>
    int _viewCount = -1;

    void RefreshViews()
    {
        if (_viewCount == picks.Count) return;
        _viewCount = picks.Count;
        _unique.Clear();
        _trigger.Clear();
        _conditionEffects.Clear();
        foreach (var p in picks)
        {
            if (p.upgradeData.gemType == GemType.Enhance && p.upgradeData.conditionEffectID > 0) _conditionEffects.Add(p.upgradeData.conditionEffectID);
            // The pick itself is stored, so readers of the view still see its count.
            if (p.upgradeData.gemType == GemType.Unique && p.upgradeData.uniqueID > 0) _unique.Add(p);
            if (p.upgradeData.gemType.IsTriggerType() && p.upgradeData.triggerType != TriggerType.None) _trigger.Add(p);
        }
    }

    /// <summary>
    /// The returned list is the cached one and is cleared and refilled in place on a rebuild, so do
    /// not keep it across new picks.
    /// </summary>
    public List<IUpgradeRecord> uniqueUpgrades { get { RefreshViews(); return _unique; } }
    public List<IUpgradeRecord> triggerUpgrades { get { RefreshViews(); return _trigger; } }
    List<int> IWeaponUpgrades.conditionEffectIds { get { RefreshViews(); return _conditionEffects; } }

    /// <summary>
    /// Sums arg2, in thousandths, over the duration picks whose arg1 is the given group: arg2 of
    /// 250 picked twice gives 500, returned as 0.5. No match gives 0.
    /// </summary>
    public float GetConditionEffectDurationModifier(int conditionEffectGroupId)
    {
        int sum = 0;
        foreach (var p in picks)
            if (p.upgradeData.gemType == GemType.ConditionEffectDuration && p.upgradeData.arg1 == conditionEffectGroupId)
                sum += p.upgradeData.arg2 * p.count;
        return sum / 1000f;
    }
}
