using Quibel.ZendrelUI.Data;

namespace Game.Battle;

/// <summary>
/// Upgrade picks given as rows, summed by the in-run rule (Enhance rows times their count): for weapons
/// built without a run's save document, such as the demo scene's.
/// </summary>
public class PickedUpgrades : IWeaponUpgrades
{
    public sealed record Pick(WeaponUpgradeMasterData.UpgradeData upgradeData, int count) : IUpgradeRecord;

    public readonly List<Pick> picks = new();

    public PickedUpgrades Add(WeaponUpgradeMasterData.UpgradeData row, int count = 1)
    {
        picks.Add(new Pick(row, count));
        return this;
    }

    IEnumerable<Pick> Enhance => picks.Where(p => p.upgradeData.gemType == GemType.Enhance);

    float Sum(Func<WeaponUpgradeMasterData.UpgradeData, float> f) => Enhance.Sum(p => f(p.upgradeData) * p.count);
    int SumInt(Func<WeaponUpgradeMasterData.UpgradeData, int> f) => Enhance.Sum(p => f(p.upgradeData) * p.count);

    public int upgradeCount => picks.Sum(p => p.count);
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
    public List<int> subWeaponIds => Enhance.Where(p => p.upgradeData.subWeaponId > 0).Select(p => p.upgradeData.subWeaponId).ToList();
    public List<int> conditionEffectIds => Enhance.Where(p => p.upgradeData.conditionEffectID > 0).Select(p => p.upgradeData.conditionEffectID).ToList();
    public List<IUpgradeRecord> uniqueUpgrades
        => picks.Where(p => p.upgradeData.gemType == GemType.Unique && p.upgradeData.uniqueID > 0).Cast<IUpgradeRecord>().ToList();
    public List<IUpgradeRecord> triggerUpgrades
        => picks.Where(p => p.upgradeData.gemType.IsTriggerType() && p.upgradeData.triggerType != TriggerType.None).Cast<IUpgradeRecord>().ToList();

    public float GetConditionEffectDurationModifier(int conditionEffectGroupId)
        => picks.Where(p => p.upgradeData.gemType == GemType.ConditionEffectDuration && p.upgradeData.arg1 == conditionEffectGroupId)
            .Sum(p => p.upgradeData.arg2 * p.count) / 1000f;
}
