/*
 * Loads the weapon upgrades and the weights per rarity from CSV rows. Import fills the row list,
 * and Initialize then derives the group index, the rows' links to their table and the weight list,
 * so it must run after every Import. Lookups by weapon group and the weight list depend on
 * Initialize, while the searches by id and by rarity read the row list directly. ChangeLocale
 * turns the upgrades' keys into display texts and has to be repeated after an Import for rows to
 * have them.
 */
using Engine;
using Localization;
using Quibel.Vantrel.MasterData;

namespace Quibel.ZendrelUI.Data;

public enum PendulumUniqueEffect
{
    None = 0,
    TopHeavy = 1,
    BottomLength = 2,
    TopLength = 3,
    UniformCircularMotion = 4,
    PowerIncreaseByLength = 5,
    PowerIncreaseBySpeed = 6,
    PowerIncreaseByCombo = 7,
    ConditionEffectPursuit = 8,
    ActionLengthControl = 9,
}

public sealed class WeaponUpgradeMasterData : GameTable<WeaponUpgradeMasterData.UpgradeData>, ILocalizationMasterData
{
    public enum WeaponUpgradeType
    {
        /// <summary>
        /// None is -1 and no member is 0, so a newly created UpgradeData holds an unnamed value
        /// until Import assigns the column.
        /// </summary>
        None = -1,
        LevelUp = 1,
        Gem = 2,
        Buff = 3,
    }

    [Serializable]
    public sealed class UpgradeData
    {
        public int id;
        public int weaponGroupID;
        public int weaponID;
        public string nameKey;
        public string descriptionKey;
        public WeaponUpgradeType weaponUpgradeType;
        public RarityType rarity;
        public GemType gemType;
        public int mergeTo;
        public int upgradeGroup;
        public int requiredUpgrade1;
        public int requiredUpgrade2;
        public int requiredUpgrade3;
        public int requiredStageLevel;
        public int limitStageLevel;
        /// <summary>
        /// Import assigns all the modifiers from the sheet, so these initial values of 1 do not
        /// survive in imported rows.
        /// </summary>
        public float equippedPowerModifier = 1;
        public float coolTimeModifier = 1;
        public float speedModifier = 1;
        public float weightModifier = 1;
        public float rangeRateModifier = 1;
        public float subRangeRateModifier = 1;
        public float subPowerModifier = 1;
        public float sizeModifier = 1;
        public float stopMoveModifier = 1;
        public int weaponNumber;
        public int jointNumber;
        public int subWeaponId;
        public int penetration;
        public float explosionRadiusModifier;
        public float explosionPowerModifier;
        public int amount;
        public int requiredWeaponLevel;
        public int conditionEffectID;
        public int uniqueID;
        public int subWeaponUpgradeID;
        public TriggerType triggerType;
        public int triggerThreshold;
        public int arg1;
        public int arg2;
        [NonSerialized] public string name;
        [NonSerialized] public string description;

        /// <summary>
        /// Set by Initialize and not serialized; without it icon returns null.
        /// </summary>
        [NonSerialized] internal WeaponUpgradeMasterData _table;

        /// <summary>A heal shows the HP currency; every other row its weapon group's icon.</summary>
        public Sprite icon
        {
            get
            {
                var root = _table?.RequireRoot();
                if (root == null) return null;
                // Only a Heal gem takes the currency route, where an absent Hp currency gives
                // null. For the rest, weaponGroupID decides the icon.
                return gemType == GemType.Heal
                    ? root.currency.Get(CurrencyMasterData.Type.Hp)?.sprite
                    : root.weaponGroup.GetIcon(weaponGroupID);
            }
        }
    }

    readonly Dictionary<int, IReadOnlyList<UpgradeData>> _byGroup = new();

    public override void Import(string[][] values)
    {
        ClearRows();
        // Lives only during this import and finds rows that repeat an id, so that list ends up
        // with one object per id.
        var byId = new Dictionary<int, UpgradeData>();
        foreach (var row in new CSVArrayData(values))
        {
            var upgradeType = row.GetEnum("WeaponUpgradeType", WeaponUpgradeType.None);
            var rarity = row.GetEnum("Rarity", RarityType.Unknown);
            var gemType = row.GetEnum("GemType", GemType.None);
            var triggerType = row.GetEnum("TriggerType", TriggerType.None);
            // Such a row is dropped before its id is looked up, so it neither adds an upgrade nor
            // overwrites an earlier one with the same id.
            if (rarity == RarityType.Unknown)
            {
                Log.Warning("Unknown Rarity: " + row.GetString("Rarity"));
                continue;
            }
            int id = row.GetInt("ID", 0);
            // A repeated id reuses the existing object: the later row overwrites the columns
            // below, but the upgrade keeps its first position in list. With ids 5, 7, 5 the list
            // is 5, 7, and 5 carries the values of the third row.
            if (!byId.TryGetValue(id, out var d))
            {
                d = new UpgradeData { id = id };
                byId.Add(id, d);
                list.Add(d);
            }
            d.weaponGroupID = row.GetInt("WeaponGroupID", 0);
            d.weaponID = row.GetInt("WeaponID", 0);
            d.nameKey = row.GetString("NameKey");
            d.descriptionKey = row.GetString("DescriptionKey");
            d.mergeTo = row.GetInt("MergeTo", 0);
            d.upgradeGroup = row.GetInt("UpgradeGroup", 0);
            d.requiredUpgrade1 = row.GetInt("RequiredUpgrade1", 0);
            d.requiredUpgrade2 = row.GetInt("RequiredUpgrade2", 0);
            d.requiredUpgrade3 = row.GetInt("RequiredUpgrade3", 0);
            d.requiredStageLevel = row.GetInt("RequiredStageLevel", 0);
            d.limitStageLevel = row.GetInt("LimitStageLevel", 0);
            d.equippedPowerModifier = row.GetFloat("EquippedPowerModifier", 0);
            d.coolTimeModifier = row.GetFloat("CoolTimeModifier", 0);
            d.speedModifier = row.GetFloat("SpeedModifier", 0);
            d.weightModifier = row.GetFloat("WeightModifier", 0);
            d.rangeRateModifier = row.GetFloat("RangeRateModifier", 0);
            d.subRangeRateModifier = row.GetFloat("SubRangeRateModifier", 0);
            d.subPowerModifier = row.GetFloat("SubPowerModifier", 0);
            d.sizeModifier = row.GetFloat("SizeModifier", 0);
            d.stopMoveModifier = row.GetFloat("StopMoveModifier", 0);
            d.weaponNumber = row.GetInt("WeaponNumber", 0);
            d.jointNumber = row.GetInt("JointNumber", 0);
            d.subWeaponId = row.GetInt("SubWeaponId", 0);
            d.penetration = row.GetInt("Penetration", 0);
            d.explosionRadiusModifier = row.GetFloat("ExplosionRadiusModifier", 0);
            d.explosionPowerModifier = row.GetFloat("ExplosionPowerModifier", 0);
            d.amount = row.GetInt("Amount", 0);
            d.requiredWeaponLevel = row.GetInt("RequiredWeaponLevel", 0);
            d.conditionEffectID = row.GetInt("ConditionEffectID", 0);
            d.uniqueID = row.GetInt("UniqueID", 0);
            d.subWeaponUpgradeID = row.GetInt("SubWeaponUpgradeID", 0);
            d.weaponUpgradeType = upgradeType;
            d.rarity = rarity;
            d.gemType = gemType;
            d.triggerType = triggerType;
            d.triggerThreshold = row.GetInt("TriggerThreshold", 0);
            d.arg1 = row.GetInt("Arg1", 0);
            d.arg2 = row.GetInt("Arg2", 0);
            Remember(d, row);
        }
    }

    public void Initialize()
    {
        // Needed because Add throws on a key left from a former Initialize.
        _byGroup.Clear();
        foreach (var row in list) row._table = this;
        // GroupBy keeps the table order inside a group. Each group is a read-only copy, so callers
        // cannot alter it, and a later Import shows up only after the next Initialize.
        foreach (var group in list.GroupBy(r => r.weaponGroupID))
            _byGroup.Add(group.Key, group.ToList().AsReadOnly());
    }

    /// <summary>The first row of that id in table order (a linear search; callers cache it), or null.</summary>
    public UpgradeData Get(int upgradeId) => list.Find(r => r.id == upgradeId);

    /// <summary>
    /// An unknown group gives an empty list, never null, so callers can loop over it directly.
    /// </summary>
    public IReadOnlyList<UpgradeData> GetByWeaponGroupId(int weaponGroupId)
        => _byGroup.GetValueOrDefault(weaponGroupId) ?? Array.Empty<UpgradeData>();

    /// <summary>
    /// Only upgrades of type Gem qualify; LevelUp and Buff rows of the same rarity are left out.
    /// The list is built anew on each call, in table order, so a caller may change it, and it is
    /// empty when nothing matches.
    /// </summary>
    public List<UpgradeData> GetByRarity(RarityType drawRarity)
        => list.Where(r => r.weaponUpgradeType == WeaponUpgradeType.Gem && r.rarity == drawRarity).ToList();

    public void ChangeLocale()
    {
        foreach (var row in list)
        {
            row.name = LocalizationUtil.Localize(row.nameKey);
            row.description = LocalizationUtil.Localize(row.descriptionKey);
        }
    }
}

public sealed class WeaponUpgradeTableMasterData : GameTable<WeaponUpgradeTableMasterData.WeaponUpgradeTableData>
{
    [Serializable]
    public sealed class WeaponUpgradeTableData
    {
        public RarityType rarityType;
        public int weight;
    }

    /// <summary>
    /// Pairs copied from the rows in table order. Rows that share a rarity stay separate entries;
    /// their weights are not added together.
    /// </summary>
    readonly List<(RarityType rarity, int weight)> _weights = new();

    public override void Import(string[][] values)
    {
        ClearRows();
        foreach (var row in new CSVArrayData(values))
        {
            // A row whose ID reads as 0 is skipped. The ID serves only this test and is not
            // stored.
            if (row.GetInt("ID", 0) == 0) continue;
            var data = new WeaponUpgradeTableData
            {
                rarityType = row.GetEnum("Rarity", RarityType.Unknown),
                weight = row.GetInt("Weight", 0),
            };
            list.Add(data);
            Remember(data, row);
        }
    }

    public void Initialize()
    {
        // Cleared and refilled in place, so a list obtained earlier from GetWeightList shows the
        // new weights after a reload.
        _weights.Clear();
        foreach (var row in list) _weights.Add((row.rarityType, row.weight));
    }

    /// <summary>
    /// Hands out the internal list itself, not a copy; it is empty until Initialize has run.
    /// Weights are passed on as read, without being normalized to a fixed total.
    /// </summary>
    public IReadOnlyList<(RarityType rarity, int weight)> GetWeightList() => _weights;
}
