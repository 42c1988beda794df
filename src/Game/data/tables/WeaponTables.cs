/*
 * Turns the cell grids of four sheets into typed rows: weapons, weapon groups, the stats of each
 * weapon level, and the price of each upgrade level. In each table Import refills the inherited
 * row list, and Initialize then builds the dictionaries that the keyed lookups read, so Initialize
 * has to follow every Import. Weapons, groups and levels refer to one another by integer id only.
 * A weapon row finds its level rows and shared prefabs through the table reference that Initialize
 * gives it. Localized texts are a separate step, filled by ChangeLocale.
 */
using Engine;
using Engine.Rendering;
using Localization;
using Quibel.Vantrel.MasterData;

namespace Quibel.ZendrelUI.Data;

/// <summary>When a child weapon or a trigger gem fires. Even values 2..18 count, odd values 1..19 wait; 13 stands alone.</summary>
public enum TriggerType
{
    /// <summary>
    /// The fallback Import passes for the trigger cell. It is not the language default: a row built
    /// in code without setting the field holds 0, which is no member here and does not equal None.
    /// </summary>
    None = -1,
    OnHitWithCoolTime = 1,
    OnHitWithCount = 2,
    OnCriticalWithCoolTime = 3,
    OnCriticalWithCount = 4,
    OnKillWithCoolTime = 5,
    OnKillWithCount = 6,
    OnPendulumHitWithCoolTime = 7,
    OnPendulumHitWithCount = 8,
    OnPendulumCriticalWithCoolTime = 9,
    OnPendulumCriticalWithCount = 10,
    OnPendulumKillWithCoolTime = 11,
    OnPendulumKillWithCount = 12,
    OnPendulumComboCount = 13,
    OnAnyWeaponKillWithCount = 14,
    OnAnyWeaponKillWithCoolTime = 15,
    OnAnyWeaponCriticalWithCount = 16,
    OnAnyWeaponCriticalWithCoolTime = 17,
    OnAnyWeaponHitWithCount = 18,
    OnAnyWeaponHitWithCoolTime = 19,
}

/// <summary>
/// Keeps one row per weapon ID, in the order the IDs first appear in the sheet. Filtered queries
/// walk that list, while Get uses the dictionary.
/// </summary>
public sealed class WeaponMasterData : GameTable<WeaponMasterData.WeaponData>, ILocalizationMasterData
{
    public enum WeaponType
    {
        /// <summary>
        /// Marks a type cell without a usable value; Import refuses such rows, so no imported
        /// weapon carries it.
        /// </summary>
        None = -1,
        Pendulum = 1,
        Shooter = 2,
        Kick = 3,
        ShockWave = 4,
        Barrier = 5,
        Chain = 6,
        Dropper = 7,
        Fist = 8,
        ActionShooter = 9,
        EnemyShooter = 100,
        EnemyPendulumHex = 200,
    }

    public enum UnlockType
    {
        None = 0,
        Initial = 1,
        Stage = 2,
        GachaGroup = 3,
        ForEnemy = 4,
        Upgrade = 5,
        Equip = 6,
    }

    public enum ShooterAimType
    {
        Unknown = 0,
        Near = 1,
        Specific = 2,
        Penetrate = 3,
    }

    [Serializable]
    public sealed class WeaponData
    {
        public string displayName;
        public int id;
        public WeaponType type;
        public ShooterAimType shooterAimType;
        public string assetId;
        public RarityType rarity;
        public UnlockType unlockType;
        public int requiredStageLevel;
        public Color color;
        public float size;
        public int activateWeaponID;
        public bool ground;
        public int baseWeaponID;
        public DamageElementType damageElementType;
        public string nameKey;
        public string descriptionKey;
        public string explanationKey;
        public float arg1;
        public TriggerType triggerType;
        public int activateThreshold;
        public bool ignoreWeaponSlot;
        /// <summary>
        /// The three texts below stay null until ChangeLocale runs, because Import stores only
        /// their keys.
        /// </summary>
        [NonSerialized] public string name;
        [NonSerialized] public string description;
        [NonSerialized] public string explanation;

        /// <summary>
        /// Set by Initialize. Without it levelDataList is empty and the prefabs taken from the game
        /// settings are null, as both go through the table to the master data root.
        /// </summary>
        [NonSerialized] internal WeaponMasterData _table;

        /// <summary>
        /// Overwrites the texts from the stored keys, so it can be repeated after each language
        /// switch.
        /// </summary>
        public void ChangeLocale()
        {
            name = LocalizationUtil.Localize(nameKey);
            description = LocalizationUtil.Localize(descriptionKey);
            explanation = LocalizationUtil.Localize(explanationKey);
        }

        /// <summary>This weapon's own level rows (not its base weapon's), ordered by level.</summary>
        public IReadOnlyList<WeaponLevelMasterData.WeaponLevelData> levelDataList
            => _table?.RequireRoot().weaponLevel.GetByWeaponId(id) ?? Array.Empty<WeaponLevelMasterData.WeaponLevelData>();

        /// <summary>The row at position level - 1, clamped to the rows; null without rows.</summary>
        public WeaponLevelMasterData.WeaponLevelData GetLevelData(int level)
        {
            // Fetched once because the property repeats the root and dictionary lookup on each
            // read.
            var rows = levelDataList;
            if (rows.Count == 0) return null;
            // The level is used as a position, not matched against the row's level column. With
            // rows for levels 1, 2 and 4, level 0 gives the first row, level 3 gives the row of
            // level 4, and level 9 gives that last row too.
            return rows[Math.Clamp(level - 1, 0, rows.Count - 1)];
        }

        /// <summary>Whether the player has reached this weapon's stage, given the highest cleared stage.</summary>
        public bool IsUnlocked(int clearedMaxStageNumber) => clearedMaxStageNumber + 1 >= requiredStageLevel;

        /// <summary>Whether the player of the loaded save document has reached this weapon's stage.</summary>
        public bool unlocked => IsUnlocked(UserDataEnvironment.userData?.clearedMaxStageNumber ?? 0);

        public bool HasWeaponPiece() => unlockType is UnlockType.Initial or UnlockType.Stage or UnlockType.Upgrade;

        /// <summary>
        /// Weapon types outside this list get white, whatever their Color cell says.
        /// </summary>
        public Color colorForIcon => type is WeaponType.Pendulum or WeaponType.Shooter or WeaponType.Kick
            or WeaponType.Chain or WeaponType.ActionShooter ? color : Color.white;

        public float chargeTime => arg1;

        [NonSerialized] SpriteAtlas _iconAtlas;

        /// <summary>The template the battle builds this weapon from; null for <see cref="WeaponType.None"/> or a missing resource.</summary>
        public GameObject weaponPrefab
        {
            get
            {
                var settings = _table?.RequireRoot().gameSettings;
                // The named types share one template each from the game settings. Other types,
                // such as Kick or Barrier, load their own by asset id: "abc" becomes "weapon_abc".
                // A new type therefore needs either an arm here or a resource of that name.
                return type switch
                {
                    WeaponType.Pendulum => settings?.weaponPendulumPrefab,
                    WeaponType.Shooter => settings?.weaponShooterPrefab,
                    WeaponType.ActionShooter => settings?.weaponActionShooterPrefab,
                    WeaponType.Chain => settings?.weaponChainPrefab,
                    WeaponType.Dropper => settings?.weaponDropperPrefab,
                    WeaponType.EnemyShooter => settings?.weaponEnemyShooterPrefab,
                    WeaponType.None => null,
                    _ => Resources.Load<GameObject>("weapon_" + assetId),
                };
            }
        }

        /// <summary>
        /// This and the three prefab properties below give the type-specific part that goes with
        /// weaponPrefab. Each is null for other weapon types, so callers must check the type or the
        /// result.
        /// </summary>
        public GameObject shooterBulletPrefab => type is WeaponType.Shooter or WeaponType.EnemyShooter or WeaponType.ActionShooter
            ? Resources.Load<GameObject>("weapon_shooter_" + assetId) : null;
        public GameObject shooterChainPrefab => type == WeaponType.Chain ? Resources.Load<GameObject>("weapon_chain_" + assetId) : null;
        public GameObject dropperDropPrefab => type == WeaponType.Dropper ? Resources.Load<GameObject>("weapon_dropper_" + assetId) : null;
        public GameObject pendulumHingeWeaponPrefab => type == WeaponType.Pendulum ? Resources.Load<GameObject>("weapon_pendulum_" + assetId) : null;

        public void LoadIconAtlas() => _iconAtlas = Resources.Load<SpriteAtlas>(assetId);

        public SpriteAtlas iconAtlas
        {
            get
            {
                // Initialize normally has the atlas loaded already. When the resource is missing
                // the field stays null, so every access tries the load again.
                if (_iconAtlas == null) LoadIconAtlas();
                return _iconAtlas;
            }
        }

        public Sprite defaultIcon => Resources.Load<Sprite>("plain");
        public Sprite icon => AtlasSprite("icon_" + assetId);
        public Sprite hingeJointSprite => AtlasSprite("weapon_" + assetId + "_hinge_joint");
        public Sprite armSprite => AtlasSprite("weapon_" + assetId + "_arm");

        Sprite AtlasSprite(string spriteName)
        {
            var atlas = iconAtlas;
            // The plain icon replaces a missing atlas only. A name absent from a loaded atlas
            // gives whatever GetSprite returns for it.
            return atlas == null ? defaultIcon : atlas.GetSprite(spriteName);
        }
    }

    /// <summary>
    /// Filled by Initialize only. After a new Import it still serves the earlier rows until
    /// Initialize runs again.
    /// </summary>
    readonly Dictionary<int, WeaponData> _byId = new();

    /// <summary>
    /// Reads one weapon per line and drops lines without an ID, a known type or a known rarity.
    /// These checks come before the row is created or looked up, so a refused line neither adds a
    /// weapon nor alters one read earlier.
    /// </summary>
    public override void Import(string[][] values)
    {
        ClearRows();
        var byId = new Dictionary<int, WeaponData>();
        foreach (var row in new CSVArrayData(values))
        {
            int id = row.GetInt("ID", 0);
            // 0 is also the fallback for the ID cell, so lines without an ID are skipped without a
            // log entry.
            if (id == 0) continue;
            var type = row.GetEnum("WeaponType", WeaponType.None);
            if (type == WeaponType.None)
            {
                Log.Error($"{id} Unknown weapon type: " + row.GetString("WeaponType"));
                continue;
            }
            var unlockType = row.GetEnum("UnlockType", UnlockType.None);
            var rarity = row.GetEnum("Rarity", RarityType.Unknown);
            if (rarity == RarityType.Unknown)
            {
                Log.Warning("Unknown Rarity: " + row.GetString("Rarity"));
                continue;
            }
            var element = row.GetEnum("DamageElementType", DamageElementType.None);
            var trigger = row.GetEnum("ActivateTriggerType", TriggerType.None);
            // A repeated ID reuses the earlier object, and the assignments below overwrite its
            // fields. If two lines carry ID 12, the list keeps one weapon at the first line's
            // place with the second line's values, including fallbacks for cells the second line
            // leaves out.
            if (!byId.TryGetValue(id, out var data))
            {
                data = new WeaponData { id = id };
                byId.Add(id, data);
                list.Add(data);
            }
            else CellAudit.Note(row.rowIndex, "ID", $"weapon {id} is already on line {SheetLine(data)}; the two rows are merged into one.");
            data.nameKey = row.GetString("NameKey");
            data.type = type;
            data.unlockType = unlockType;
            data.requiredStageLevel = row.GetInt("RequiredStageLevel", 0);
            data.rarity = rarity;
            data.assetId = row.GetString("AssetID");
            data.shooterAimType = row.GetEnum("ShooterAimType", ShooterAimType.Unknown);
            data.color = row.GetColor("Color", Color.white);
            data.descriptionKey = row.GetString("DescriptionKey");
            data.explanationKey = row.GetString("ExplanationKey");
            // Built after nameKey is assigned, since it reads that field from the row; the other
            // parts come from locals.
            data.displayName = $"({id}_{type}_{rarity}_{data.nameKey})";
            data.size = row.GetFloat("Size", 1);
            data.activateWeaponID = row.GetInt("ActivateWeaponID", 0);
            data.ground = row.GetBool("Ground", false);
            data.baseWeaponID = row.GetInt("BaseWeaponID", 0);
            data.triggerType = trigger;
            data.damageElementType = element;
            data.activateThreshold = row.GetInt("ActivateThreshold", 0);
            data.ignoreWeaponSlot = row.GetBool("IgnoreWeaponSlot", false);
            data.arg1 = row.GetFloat("Arg1", 0);
            Remember(data, row);
        }
    }

    /// <summary>
    /// Links the imported rows to this table and indexes them by id. Run it again after each
    /// Import, because new rows start without a table reference.
    /// </summary>
    public void Initialize()
    {
        Log.Info("Weapon Data: " + list.Count);
        _byId.Clear();
        foreach (var row in list)
        {
            row._table = this;
            AddUnique(_byId, row.id, row, "ID");
            // Loads each atlas up front, so the first icon request does not have to; this costs
            // one resource load per weapon here.
            row.LoadIconAtlas();
        }
    }

    /// <summary>
    /// Returns null for an unknown id, and for any id before Initialize has run.
    /// </summary>
    public WeaponData Get(int id) => _byId.GetValueOrDefault(id);

    /// <summary>
    /// Returns a fresh array, so callers may sort or filter it without disturbing the table, but
    /// the rows in it are shared. Because it hides the base method, a call through a base-typed
    /// reference does not reach it.
    /// </summary>
    public new WeaponData[] GetAll() => list.ToArray();

    public IEnumerable<WeaponData> GetInitialWeapons() => list.Where(w => w.unlockType == UnlockType.Initial);

    /// <summary>
    /// Compares with the stage level itself, whereas IsUnlocked takes the highest cleared stage and
    /// adds 1. A weapon requiring stage 4 appears here from argument 4 and counts as unlocked there
    /// from argument 3.
    /// </summary>
    public IEnumerable<WeaponData> GetStageWeapons(int stageLevel)
        => list.Where(w => w.unlockType == UnlockType.Stage && w.requiredStageLevel <= stageLevel);

    public void ChangeLocale()
    {
        foreach (var row in list) row.ChangeLocale();
    }
}

/// <summary>
/// Each row is one membership, pairing a group id with a weapon, so the same id appears on as many
/// rows as the group has weapons.
/// </summary>
public sealed class WeaponGroupMasterData : GameTable<WeaponGroupMasterData.GroupData>
{
    [Serializable]
    public sealed class GroupData
    {
        public int id;
        public int weaponID;
        public string assetID;

        [NonSerialized] SpriteAtlas _iconAtlas;

        /// <summary>
        /// Keeps the atlas after the first successful load; a null result is not kept, so the next
        /// read loads again.
        /// </summary>
        public SpriteAtlas iconAtlas => _iconAtlas ??= Resources.Load<SpriteAtlas>(assetID);
        public Sprite defaultIcon => Resources.Load<Sprite>("plain");

        public Sprite icon
        {
            get
            {
                var atlas = iconAtlas;
                return atlas == null ? defaultIcon : atlas.GetSprite("icon_" + assetID);
            }
        }
    }

    readonly Dictionary<int, List<int>> _weaponsByGroup = new();
    /// <summary>
    /// Group ids in order of first appearance in the sheet. It is held separately because a
    /// Dictionary does not promise an enumeration order.
    /// </summary>
    readonly List<int> _groupOrder = new();

    public IReadOnlyList<int> groupIds => _groupOrder;

    public override void Import(string[][] values)
    {
        ClearRows();
        foreach (var row in new CSVArrayData(values))
        {
            int id = row.GetInt("ID", 0);
            if (id == 0) continue;
            var data = new GroupData { id = id, weaponID = row.GetInt("WeaponID", 0), assetID = row.GetString("AssetID") };
            // Repeated ids are kept on purpose of the format: they are further members of the
            // group, not duplicates to merge.
            list.Add(data);
            Remember(data, row);
        }
    }

    public void Initialize()
    {
        _weaponsByGroup.Clear();
        _groupOrder.Clear();
        // Rows (1,30), (1,10), (2,30) give the order 1, 2 and the members 10, 30 for group 1 and
        // 30 for group 2. GetGroupIds(30) then returns 1, 2.
        foreach (var group in list.GroupBy(r => r.id))
        {
            _groupOrder.Add(group.Key);
            _weaponsByGroup.Add(group.Key, group.OrderBy(r => r.weaponID).Select(r => r.weaponID).ToList());
        }
    }

    /// <summary>The group's weapon ids ascending, or null for an unknown group.</summary>
    public List<int> Get(int weaponGroupId) => _weaponsByGroup.GetValueOrDefault(weaponGroupId);

    /// <summary>
    /// Scans each group's members, so the cost grows with the whole table. The result is a new list
    /// in sheet order, empty for a weapon in no group.
    /// </summary>
    public List<int> GetGroupIds(int weaponID) => _groupOrder.Where(g => _weaponsByGroup[g].Contains(weaponID)).ToList();

    /// <summary>
    /// Searches the list in sheet order, so this is the first line of the group and not the one
    /// with the lowest weapon id.
    /// </summary>
    public GroupData GetFirstRow(int weaponGroupId) => list.Find(r => r.id == weaponGroupId);

    /// <summary>The icon of the group's first row, or null for a group without rows.</summary>
    public Sprite GetIcon(int weaponGroupId) => GetFirstRow(weaponGroupId)?.icon;
}

/// <summary>
/// Holds one row per weapon and level. Import reads them in any order; Initialize collects them by
/// weapon and sorts them.
/// </summary>
public sealed class WeaponLevelMasterData : GameTable<WeaponLevelMasterData.WeaponLevelData>
{
    [Serializable]
    public sealed class WeaponLevelData
    {
        public string levelName;
        public int id;
        public int weaponId;
        public int level;
        public float equippedPower;
        public float criticalMultiplier;
        public float rangeRate;
        public float subRangeRate;
        public float subPower;
        public float weight;
        public float coolTime;
        public float speed;
        public float stopMove;
        public int penetration;
        public DamageElementType explosionDamageElementType;
        public float explosionRadius;
        public float explosionPower;
        public int weaponNumber;
        public int jointNumber;
        public int conditionEffectID;
        public float arg1;
        public float arg2;

        /// <summary>The pendulum's gravity: the cool-time column doubles as its vertical pull.</summary>
        public System.Numerics.Vector2 gravity => new(0, coolTime);
    }

    readonly Dictionary<int, IReadOnlyList<WeaponLevelData>> _byWeapon = new();

    public override void Import(string[][] values)
    {
        ClearRows();
        var byId = new Dictionary<int, WeaponLevelData>();
        foreach (var row in new CSVArrayData(values))
        {
            int id = row.GetInt("ID", 0);
            // A repeated ID rewrites the earlier row in place, so the last line's values win while
            // the row keeps its first position.
            if (!byId.TryGetValue(id, out var data))
            {
                data = new WeaponLevelData { id = id };
                byId.Add(id, data);
                list.Add(data);
            }
            data.weaponId = row.GetInt("WeaponID", 0);
            data.level = row.GetInt("Level", 0);
            data.levelName = $"{data.weaponId} => Level {data.level}";
            // The sheet gives this column in percent, so 150 becomes 1.5. The critical multiplier,
            // both ranges and the explosion power are scaled the same way; subPower is stored as
            // written.
            data.equippedPower = row.GetFloat("EquippedPower", 0) / 100f;
            data.criticalMultiplier = row.GetFloat("CriticalMultiplier", 0) / 100f;
            data.rangeRate = row.GetFloat("Range", 0) / 100f;
            data.subRangeRate = row.GetFloat("SubRange", 0) / 100f;
            data.subPower = row.GetFloat("SubPower", 0);
            data.weight = row.GetFloat("Weight", 0);
            data.coolTime = row.GetFloat("CoolTime", 0);
            data.speed = row.GetFloat("Speed", 0);
            data.stopMove = row.GetFloat("StopMove", 0);
            data.explosionDamageElementType = row.GetEnum("ExplosionDamageElementType", DamageElementType.None);
            data.explosionRadius = row.GetFloat("ExplosionRadius", 0);
            data.explosionPower = row.GetFloat("ExplosionPower", 0) / 100f;
            data.penetration = row.GetInt("Penetration", 0);
            data.weaponNumber = row.GetInt("WeaponNumber", 0);
            data.jointNumber = row.GetInt("JointNumber", 0);
            data.conditionEffectID = row.GetInt("ConditionEffectID", 0);
            data.arg1 = row.GetFloat("Arg1", 0);
            data.arg2 = row.GetFloat("Arg2", 0);
            Remember(data, row);
        }
    }

    public void Initialize()
    {
        _byWeapon.Clear();
        // The ascending order is needed by WeaponData.GetLevelData, which picks a row by its
        // position. The read-only wrapper keeps callers from changing the shared list.
        foreach (var group in list.GroupBy(r => r.weaponId))
            _byWeapon.Add(group.Key, group.OrderBy(r => r.level).ToList().AsReadOnly());
    }

    /// <summary>
    /// Gives an empty list rather than null for a weapon without rows, so callers can read Count
    /// directly.
    /// </summary>
    public IReadOnlyList<WeaponLevelData> GetByWeaponId(int weaponId)
        => _byWeapon.GetValueOrDefault(weaponId) ?? Array.Empty<WeaponLevelData>();
}

/// <summary>
/// The price of an upgrade level in pieces and one resource. It is keyed by level alone, so the
/// same row applies to whichever weapon is being upgraded.
/// </summary>
public sealed class WeaponLevelTableMasterData : GameTable<WeaponLevelTableMasterData.WeaponLevelTableData>
{
    [Serializable]
    public sealed class WeaponLevelTableData
    {
        public int level;
        public int requiredPiece;
        public ResourceType resourceType;
        public int resourceAmount;
    }

    readonly Dictionary<int, WeaponLevelTableData> _byLevel = new();

    public override void Import(string[][] values)
    {
        ClearRows();
        var seen = new HashSet<int>();
        foreach (var row in new CSVArrayData(values))
        {
            int level = row.GetInt("Level", 0);
            var resourceType = row.GetEnum("ResourceType", ResourceType.None);
            if (!seen.Add(level)) continue; // the first line of a level wins
            var data = new WeaponLevelTableData
            {
                level = level,
                requiredPiece = row.GetInt("RequiredPiece", 0),
                resourceType = resourceType,
                resourceAmount = row.GetInt("ResourceAmount", 0),
            };
            list.Add(data);
            Remember(data, row);
        }
    }

    public void Initialize()
    {
        _byLevel.Clear();
        // Import has already dropped repeated levels, so each row here brings a new key.
        foreach (var row in list) AddUnique(_byLevel, row.level, row, "Level");
    }

    /// <summary>
    /// Returns null when the level has no row, for example past the last level in the sheet, so
    /// callers must check before reading a price.
    /// </summary>
    public WeaponLevelTableData Get(int level) => _byLevel.GetValueOrDefault(level);
}
