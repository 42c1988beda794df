/*
 * Collects the upgrades picked for one weapon group and answers queries about their combined
 * effect. AddUpgrade checks the id against the master table, counts it in a record, follows the
 * row's sub-upgrade and writes Heal rows straight into the run's stageProgress. The other effects
 * are not stored: the modifier properties recompute them from the records and their rows on each
 * read. Callers that go through IWeaponUpgrades get cached lists instead, which RefreshViews
 * rebuilds once _viewsVersion has moved on.
 */
using Engine;
using Game.Battle;

namespace Quibel.ZendrelUI.Data;

/// <summary>What one weapon group received in the current run: (upgrade id, count) records and their sums.</summary>
public sealed class StageWeaponUpgradeData : IWeaponUpgrades
{
    /// <summary>
    /// One record stands for one upgrade id, however often it was picked; repeats raise count. The
    /// count field is reached through the interface by the explicit property.
    /// </summary>
    public sealed class UpgradeRecord : IUpgradeRecord
    {
        int IUpgradeRecord.count => count;

        public int upgradeId;
        public int count;
        /// <summary>
        /// Filled on the first read of upgradeData and kept, so upgradeId must not change after
        /// that. A failed lookup leaves it null and is tried again on the next read, which is why
        /// readers of upgradeData handle null.
        /// </summary>
        WeaponUpgradeMasterData.UpgradeData _upgradeData;

        public WeaponUpgradeMasterData.UpgradeData upgradeData
            => _upgradeData ??= UserDataEnvironment.master.weaponUpgrade.Get(upgradeId);
    }

    readonly int _weaponGroupId;
    readonly List<UpgradeRecord> _upgradeRecords = new();

    public StageWeaponUpgradeData(int weaponGroupId) => _weaponGroupId = weaponGroupId;

    public int weaponGroupId => _weaponGroupId;

    public IReadOnlyList<UpgradeRecord> upgradeRecords => _upgradeRecords;

    public int upgradeCount => _upgradeRecords.Sum(r => r.count);

    /// <summary>
    /// Each pick starts with an empty chain set, so the same upgrade can be picked again later;
    /// only a repeat within one pick is refused.
    /// </summary>
    public void AddUpgrade(int upgradeId) => AddUpgrade(upgradeId, new HashSet<int>());

    // A chain that comes back to a row already added in this pick is a data fault: stop there.
    void AddUpgrade(int upgradeId, HashSet<int> chain)
    {
        // With rows 10 -> 11 -> 10, the first two calls count 10 and 11 once each, and the third
        // finds 10 in the set and stops. Without this the recursion would not end.
        if (!chain.Add(upgradeId))
        {
            Log.Error($"Upgrade {upgradeId} leads back to itself through its sub-upgrades; the chain stops here.");
            return;
        }
        var record = _upgradeRecords.Find(r => r.upgradeId == upgradeId);
        var row = UserDataEnvironment.master.weaponUpgrade.Get(upgradeId);
        // Checked before a record is created, so an unknown id leaves no record behind. When the
        // unknown id is a sub-upgrade, the parent's count has already been raised and stays.
        if (row == null)
        {
            Log.Error($"No upgrade row {upgradeId}; the pick is ignored.");
            return;
        }
        if (record == null)
        {
            record = new UpgradeRecord { upgradeId = upgradeId };
            _upgradeRecords.Add(record);
            // Only a new record changes which entries the views hold, so a repeated pick leaves
            // the version alone.
            _viewsVersion++;
        }
        record.count++;
        // Runs ahead of the heal part, whose early return would otherwise skip the sub-upgrade. An
        // id of 0 or below ends the chain.
        if (row.subWeaponUpgradeID > 0) AddUpgrade(row.subWeaponUpgradeID, chain);
        // Heal rows take effect here, once per pick, rather than through the sums below, which
        // read Enhance rows only. Without a loaded document or run state the pick is still counted
        // but adds no healing.
        if (row.gemType == GemType.Heal)
        {
            var progress = UserDataEnvironment.userData?.stageProgress;
            if (progress == null) return;
            // A row that names a weapon adds an entry for that weapon; weaponID 0 adds to the
            // run-wide totals, including the per-wave ones.
            if (row.weaponID != 0)
            {
                progress.healOnKillByWeapon.Add((row.weaponID, row.weaponNumber));
                progress.percentageHealOnKillByWeapon.Add((row.weaponID, row.rangeRateModifier));
            }
            else
            {
                progress.healOnKill += row.weaponNumber;
                progress.healOnWave += row.jointNumber;
                progress.percentageHealOnKill += row.rangeRateModifier;
                progress.percentageHealOnWave += row.subRangeRateModifier;
            }
        }
    }

    /// <summary>
    /// Sums picks, not records: two records of the same group with counts 2 and 1 give 3. A record
    /// without a row compares as null and matches no group.
    /// </summary>
    public int UpgradeAmount(int upgradeGroup)
    {
        int sum = 0;
        foreach (var r in _upgradeRecords)
            if (r.upgradeData?.upgradeGroup == upgradeGroup) sum += r.count;
        return sum;
    }

    public bool ContainsUpgrade(int upgradeGroup) => _upgradeRecords.Any(r => r.upgradeData?.upgradeGroup == upgradeGroup);

    /// <summary>
    /// Raising the version makes the next interface read empty the views as well. Heal amounts
    /// already added to stageProgress are not touched here.
    /// </summary>
    public void Reset()
    {
        _upgradeRecords.Clear();
        _viewsVersion++;
    }

    /// <summary>
    /// Multiplies the column by the record's count, so a modifier of 0.1 picked three times adds
    /// about 0.3. The type of the column the lambda returns selects this overload or the int one.
    /// </summary>
    float EnhanceSum(Func<WeaponUpgradeMasterData.UpgradeData, float> column)
    {
        float sum = 0;
        foreach (var r in _upgradeRecords)
        {
            var row = r.upgradeData;
            if (row != null && row.gemType == GemType.Enhance) sum += column(row) * r.count;
        }
        return sum;
    }

    int EnhanceSum(Func<WeaponUpgradeMasterData.UpgradeData, int> column)
    {
        int sum = 0;
        foreach (var r in _upgradeRecords)
        {
            var row = r.upgradeData;
            if (row != null && row.gemType == GemType.Enhance) sum += column(row) * r.count;
        }
        return sum;
    }

    public float equippedPowerModifier => EnhanceSum(r => r.equippedPowerModifier);
    public float coolTimeModifier => EnhanceSum(r => r.coolTimeModifier);
    public float speedModifier => EnhanceSum(r => r.speedModifier);
    public float weightModifier => EnhanceSum(r => r.weightModifier);
    public float rangeRateModifier => EnhanceSum(r => r.rangeRateModifier);
    public float subRangeRateModifier => EnhanceSum(r => r.subRangeRateModifier);
    public float subPowerModifier => EnhanceSum(r => r.subPowerModifier);
    public float sizeModifier => EnhanceSum(r => r.sizeModifier);
    public float stopMoveModifier => EnhanceSum(r => r.stopMoveModifier);
    public float explosionRadiusModifier => EnhanceSum(r => r.explosionRadiusModifier);
    public float explosionPowerModifier => EnhanceSum(r => r.explosionPowerModifier);
    public int weaponNumber => EnhanceSum(r => r.weaponNumber);
    public int jointNumber => EnhanceSum(r => r.jointNumber);
    public int penetration => EnhanceSum(r => r.penetration);

    /// <summary>
    /// Holds one id per record, not per pick: a count of 3 still yields a single entry. The list is
    /// new on each read, so a caller may change it.
    /// </summary>
    public List<int> subWeaponIds => EnhanceRows().Where(r => r.subWeaponId > 0).Select(r => r.subWeaponId).ToList();

    public List<int> conditionEffectIds => EnhanceRows().Where(r => r.conditionEffectID > 0).Select(r => r.conditionEffectID).ToList();

    IEnumerable<WeaponUpgradeMasterData.UpgradeData> EnhanceRows()
        => _upgradeRecords.Select(r => r.upgradeData).Where(row => row != null && row.gemType == GemType.Enhance);

    public List<UpgradeRecord> uniqueUpgrades
        => _upgradeRecords.Where(r => r.upgradeData is { gemType: GemType.Unique, uniqueID: > 0 }).ToList();

    public List<UpgradeRecord> triggerUpgrades
        => _upgradeRecords.Where(r => r.upgradeData is { } row && row.gemType.IsTriggerType() && row.triggerType != TriggerType.None).ToList();

    // The weapons read these every frame: shared views, rebuilt only when a pick joins or the run resets.
    // A record's count changes in place, so a view never goes stale between rebuilds. Callers only read them.
    readonly List<IUpgradeRecord> _uniqueView = new(), _triggerView = new();
    readonly List<int> _conditionEffectView = new();
    /// <summary>
    /// Starting at -1 against 0 forces a build on the first read.
    /// </summary>
    int _viewsVersion, _builtVersion = -1;

    /// <summary>
    /// Must run before a view is handed out. It applies the same filters as the public list
    /// properties, so a change to one set of conditions has to be made in the other too.
    /// </summary>
    void RefreshViews()
    {
        if (_builtVersion == _viewsVersion) return;
        _builtVersion = _viewsVersion;
        _uniqueView.Clear();
        _triggerView.Clear();
        _conditionEffectView.Clear();
        foreach (var r in _upgradeRecords)
        {
            var row = r.upgradeData;
            if (row == null) continue;
            if (row.gemType == GemType.Enhance && row.conditionEffectID > 0) _conditionEffectView.Add(row.conditionEffectID);
            if (row.gemType == GemType.Unique && row.uniqueID > 0) _uniqueView.Add(r);
            if (row.gemType.IsTriggerType() && row.triggerType != TriggerType.None) _triggerView.Add(r);
        }
    }

    /// <summary>
    /// Returns the shared list itself, so its contents change under a caller that keeps it across a
    /// new pick or a reset.
    /// </summary>
    List<IUpgradeRecord> IWeaponUpgrades.uniqueUpgrades { get { RefreshViews(); return _uniqueView; } }
    List<IUpgradeRecord> IWeaponUpgrades.triggerUpgrades { get { RefreshViews(); return _triggerView; } }
    List<int> IWeaponUpgrades.conditionEffectIds { get { RefreshViews(); return _conditionEffectView; } }

    /// <summary>
    /// Matches rows by arg1 and adds arg2 per pick. The sum stays an integer until the end: arg2 of
    /// 250 picked three times gives 750, returned as 0.75.
    /// </summary>
    public float GetConditionEffectDurationModifier(int conditionEffectGroupId)
    {
        int sum = 0;
        foreach (var r in _upgradeRecords)
        {
            var row = r.upgradeData;
            if (row != null && row.gemType == GemType.ConditionEffectDuration && row.arg1 == conditionEffectGroupId)
                sum += row.arg2 * r.count;
        }
        return sum / 1000f;
    }
}
