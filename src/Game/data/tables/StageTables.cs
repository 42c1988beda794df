/*
 * Holds the tables that define play in a stage: stage settings, enemy waves, enemies, drops, clear
 * rewards and condition effects. Import reads the sheet into the list, and Initialize then builds
 * the indexes or groups that the lookups use, so it must run after each Import. A wave reaches its
 * enemy through the table it belongs to and that table's root, which means the tables must also be
 * bound to their master data. Repeated ids are treated differently from table to table: some
 * imports let the last row win, others the first. Missing keys may give null, a fallback or an
 * exception.
 */
using Engine;
using Quibel.Vantrel.MasterData;

namespace Quibel.ZendrelUI.Data;

public enum EnemyMoveType
{
    Normal = 0,
    SwitchBack = 1,
}

public sealed class LevelMasterData : GameTable<LevelMasterData.LevelData>
{
    [Serializable]
    public sealed class LevelData
    {
        public int id;
        public int level;
        public int clearRewardGroup;
        public int clearRewardGroup50;
        public int clearRewardGroup100;
        public Color topColor;
        public Color bottomColor;
        public float gradationLength;
        public float hue;
        public float saturation;
        public float brightness;
    }

    readonly Dictionary<int, LevelData> _byId = new();

    public override void Import(string[][] values)
    {
        ClearRows();
        var byId = new Dictionary<int, LevelData>();
        foreach (var row in new CSVArrayData(values))
        {
            int id = row.GetInt("ID", 0);
            if (!byId.TryGetValue(id, out var data))
            {
                data = new LevelData { id = id };
                byId.Add(id, data);
                list.Add(data);
            }
            // From here each field is written for each row, so a later row replaces the earlier
            // one completely. A column missing in the later row resets the field to the default
            // given here.
            data.level = row.GetInt("Level", 0);
            data.clearRewardGroup = row.GetInt("ClearRewardGroup", 0);
            data.clearRewardGroup50 = row.GetInt("ClearRewardGroup50", 0);
            data.clearRewardGroup100 = row.GetInt("ClearRewardGroup100", 0);
            data.topColor = row.GetColor("TopColor", new Color(0, 0, 0, 0));
            data.bottomColor = row.GetColor("BottomColor", new Color(0, 0, 0, 0));
            data.gradationLength = row.GetFloat("GradationLength", 0);
            data.hue = row.GetFloat("Hue", 0);
            data.saturation = row.GetFloat("Saturation", 0);
            data.brightness = row.GetFloat("Brightness", 0);
            // Runs for repeated rows as well, so error messages name the line whose values are in
            // force.
            Remember(data, row);
        }
    }

    public void Initialize()
    {
        _byId.Clear();
        // Import already leaves one row per id, so a throw here means the list was filled in some
        // other way.
        foreach (var row in list) AddUnique(_byId, row.id, row, "ID");
    }

    /// <summary>The stage row of that id; an absent id is an error.</summary>
    public LevelData Get(int stageId)
        => _byId.TryGetValue(stageId, out var row) ? row : throw new KeyNotFoundException($"{tableName} has no stage {stageId}.");
}

public sealed class WaveMasterData : GameTable<WaveMasterData.WaveData>
{
    [Serializable]
    public sealed class WaveData
    {
        public int stage;
        public int waveIndex;
        public float time;
        public int enemyId;
        public int quantity;
        public bool boss;
        public int level;
        public float hpRate;
        public float powerRate;
        public float speedRate;
        public float weaponPowerRate;

        /// <summary>
        /// The way back from a row to its table, needed because a row by itself cannot reach the
        /// other tables. Initialize sets it; it is not serialized, so it is null before that.
        /// </summary>
        [NonSerialized] internal WaveMasterData _table;

        /// <summary>
        /// Looked up anew on each read. It gives null before Initialize or when the enemy table
        /// lacks the id, but throws if the table was never bound to a root.
        /// </summary>
        public EnemyMasterData.EnemyData enemy => _table?.RequireRoot().enemy.Get(enemyId);
    }

    /// <summary>
    /// One stage put together from its wave rows by Initialize; no sheet row corresponds to it
    /// directly.
    /// </summary>
    public sealed class StageData
    {
        public int stage;
        public List<WaveData> waves = new();
        public int totalEnemyCount;
    }

    /// <summary>
    /// Index for lookups by stage id. It receives a stage only after its waves have been sorted.
    /// </summary>
    readonly Dictionary<int, StageData> _stages = new();
    /// <summary>
    /// The same StageData objects in order of first appearance in the sheet; the first one is the
    /// fallback of GetStageData.
    /// </summary>
    readonly List<StageData> _stageOrder = new();

    public IReadOnlyList<StageData> stages => _stageOrder;

    public override void Import(string[][] values)
    {
        ClearRows();
        foreach (var row in new CSVArrayData(values))
        {
            var data = new WaveData
            {
                stage = row.GetInt("Stage", 0),
                waveIndex = row.GetInt("WaveIndex", 0),
                time = row.GetFloat("Time", 0),
                enemyId = row.GetInt("EnemyID", 0),
                quantity = row.GetInt("Quantity", 0),
                boss = row.GetBool("Boss", false),
                level = row.GetInt("Level", 0),
                hpRate = row.GetFloat("HpRate", 0),
                powerRate = row.GetFloat("PowerRate", 0),
                speedRate = row.GetFloat("SpeedRate", 0),
                weaponPowerRate = row.GetFloat("WeaponPowerRate", 0),
            };
            list.Add(data);
            Remember(data, row);
        }
    }

    public void Initialize()
    {
        _stages.Clear();
        _stageOrder.Clear();
        // Collects the waves per stage while the list is walked, since the rows of a stage may be
        // scattered over the sheet.
        var grouped = new Dictionary<int, StageData>();
        foreach (var row in list)
        {
            // Done for each row at every call, because Import creates new rows that do not know
            // their table yet.
            row._table = this;
            if (!grouped.TryGetValue(row.stage, out var stage))
            {
                stage = new StageData { stage = row.stage };
                grouped.Add(row.stage, stage);
                _stageOrder.Add(stage);
            }
            stage.waves.Add(row);
            // Counts enemies and not waves: three waves with quantities 10, 15 and 1 give 26.
            stage.totalEnemyCount += row.quantity;
        }
        // Sorting has to wait until all rows are grouped. The order comes from time alone;
        // waveIndex plays no part in it.
        foreach (var stage in _stageOrder)
        {
            // OrderBy is stable: equal times keep sheet order.
            stage.waves = stage.waves.OrderBy(w => w.time).ToList();
            _stages.Add(stage.stage, stage);
        }
    }

    /// <summary>The stage's waves; a stage the table lacks gets the first stage of the table.</summary>
    public StageData GetStageData(int stageId)
    {
        // An unknown stage continues below with the first stage of the sheet, which need not be
        // the lowest number. The result's stage field tells which one was used.
        if (_stages.TryGetValue(stageId, out var stage)) return stage;
        if (_stageOrder.Count == 0) return null;
        Log.Warning($"{tableName} has no stage {stageId}; using stage {_stageOrder[0].stage}.");
        return _stageOrder[0];
    }

    public int GetMaxStageId()
    {
        // Max on an empty sequence would throw as well; this check gives a message that names the
        // table.
        if (_stageOrder.Count == 0) throw new InvalidOperationException($"{tableName} has no stages.");
        // Takes the greatest id, not the number of stages: stages 1, 2 and 5 give 5, so ids up to
        // the result may have gaps. The sheet need not be sorted.
        return _stageOrder.Max(s => s.stage);
    }
}

public sealed class EnemyMasterData : GameTable<EnemyMasterData.EnemyData>, ILocalizationMasterData
{
    [Serializable]
    public sealed class EnemyData
    {
        public int id;
        public string nameKey;
        public string descriptionKey;
        public int hp;
        public float power;
        public float scale;
        /// <summary>
        /// The 1 holds only for objects created in code. Import sets the field itself and uses 0
        /// when the column has no value.
        /// </summary>
        public int exp = 1;
        /// <summary>
        /// Import divides the sheet value by 100, so 250 in the sheet is 2.5 here. Other code must
        /// not divide again.
        /// </summary>
        public float regionalBoundary;
        public float nearSpeed;
        public float farSpeed;
        /// <summary>
        /// Import reads this column with GetInt, so the values taken from the sheet are whole
        /// numbers although the field is a float.
        /// </summary>
        public float weight;
        public int weaponId;
        public string assetId;
        public int respawnEnemyID;
        public int respawnCount;
        public bool flying;
        public bool reflect;
        public bool knockback;
        public bool hpBar;
        public DamageElementType halfResist;
        public DamageElementType fullResist;
        public DamageElementType halfWeak;
        public DamageElementType fullWeak;
        public EnemyMoveType moveType;
        public float moveTypeArg1;
        [NonSerialized] public string name;
        [NonSerialized] public string description;
    }

    readonly Dictionary<int, EnemyData> _byId = new();

    public override void Import(string[][] values)
    {
        ClearRows();
        // Ids already taken. Keeping the first row is the opposite of LevelMasterData, where the
        // last row wins, so the order of repeated rows matters differently in the two sheets. A
        // skipped row is neither listed nor remembered.
        var seen = new HashSet<int>();
        foreach (var row in new CSVArrayData(values))
        {
            int id = row.GetInt("ID", 0);
            if (!seen.Add(id)) continue; // the first row of an id wins
            var data = new EnemyData
            {
                id = id,
                nameKey = row.GetString("NameKey"),
                descriptionKey = row.GetString("DescriptionKey"),
                hp = row.GetInt("HP", 0),
                power = row.GetFloat("Power", 0),
                scale = row.GetFloat("Scale", 0),
                exp = row.GetInt("Exp", 0),
                regionalBoundary = row.GetFloat("RegionalBoundary", 0) / 100f,
                nearSpeed = row.GetFloat("NearSpeed", 0),
                farSpeed = row.GetFloat("FarSpeed", 0),
                weight = row.GetInt("Weight", 0),
                weaponId = row.GetInt("WeaponID", 0),
                assetId = row.GetString("AssetID"),
                respawnEnemyID = row.GetInt("RespawnEnemyID", 0),
                respawnCount = row.GetInt("RespawnCount", 0),
                flying = row.GetBool("Flying", false),
                reflect = row.GetBool("Reflect", false),
                knockback = row.GetBool("Knockback", false),
                hpBar = row.GetBool("HpBar", false),
                halfResist = row.GetEnum("HalfResist", DamageElementType.None),
                fullResist = row.GetEnum("FullResist", DamageElementType.None),
                halfWeak = row.GetEnum("HalfWeak", DamageElementType.None),
                fullWeak = row.GetEnum("FullWeak", DamageElementType.None),
                moveType = row.GetEnum("MoveType", EnemyMoveType.Normal),
                moveTypeArg1 = row.GetFloat("MoveTypeArg1", 0),
            };
            list.Add(data);
            Remember(data, row);
        }
    }

    public void Initialize()
    {
        _byId.Clear();
        // Cannot collide on rows from Import, which drops repeated ids; it still protects against
        // a list filled by other means.
        foreach (var row in list) AddUnique(_byId, row.id, row, "ID");
    }

    /// <summary>
    /// Gives null for an unknown id, without a log entry or an exception, and WaveData.enemy passes
    /// that null on to its caller.
    /// </summary>
    public EnemyData Get(int id) => _byId.GetValueOrDefault(id);

    public void ChangeLocale()
    {
        // Sets the texts on the shared row objects, so each wave that refers to an enemy sees the
        // new language at once.
        foreach (var row in list)
        {
            row.name = Localization.LocalizationUtil.Localize(row.nameKey);
            row.description = Localization.LocalizationUtil.Localize(row.descriptionKey);
        }
    }
}

/// <summary>
/// The flat sheet becomes a tree: level, then wave, then drop round, then the single drops. The
/// list holds only the level nodes, and Get returns the waves of one level.
/// </summary>
public sealed class LevelDropMasterData : GameTable<LevelDropMasterData.LevelDropData>
{
    [Serializable]
    public sealed class LevelDropData
    {
        public string levelName;
        public int level;
        public List<WaveDropData> waveDropDataList = new();
    }

    [Serializable]
    public sealed class WaveDropData
    {
        public string waveName;
        public int wave;
        public List<DropRoundData> dropRoundDataList = new();
    }

    [Serializable]
    public sealed class DropRoundData
    {
        public string dropRoundName;
        public int dropRound;
        public List<DropData> dropDataList = new();
    }

    [Serializable]
    public sealed class DropData : ResourceData
    {
        public string dropName;
        public int dropId;
        /// <summary>
        /// Kept as the sheet gives it; nothing in this table draws by it or checks that the rates
        /// of a round add up to a fixed sum.
        /// </summary>
        public int dropRate;
    }

    /// <summary>
    /// Points to the same wave lists as the tree, so a change made through the result of Get
    /// changes the table.
    /// </summary>
    readonly Dictionary<int, List<WaveDropData>> _byLevel = new();
    /// <summary>
    /// The defined levels in ascending order. Get stops at the first level that is too high and
    /// depends on this order.
    /// </summary>
    int[] _levels = Array.Empty<int>();

    // Drops are leaves of the tree, so their lines are kept apart from the level nodes'.
    readonly Dictionary<DropData, int> _dropLines = new(ReferenceEqualityComparer.Instance);

    /// <summary>
    /// Found by object identity, so two drops with equal contents keep their own lines. A drop this
    /// import did not create gives 0.
    /// </summary>
    public int DropLine(DropData drop) => _dropLines.GetValueOrDefault(drop);

    public override void Import(string[][] values)
    {
        ClearRows();
        // ClearRows knows only the lines of the level nodes, so this second map must be emptied
        // here or it would keep old drops.
        _dropLines.Clear();
        foreach (var row in new CSVArrayData(values))
        {
            int levelNo = row.GetInt("Level", 0), waveNo = row.GetInt("Wave", 0), roundNo = row.GetInt("DropRound", 0);
            // Each of the three steps reuses a node if it exists and creates it otherwise, so rows
            // of one level need not be adjacent. Rows (1, 2, 1) and (1, 2, 3) share level 1 and
            // wave 2 and part only at the drop round.
            var level = list.Find(l => l.level == levelNo);
            if (level == null)
            {
                level = new LevelDropData { level = levelNo, levelName = $"Level {levelNo}" };
                list.Add(level);
                // Called only when the node is created, so a message about a level names the first
                // line on which it occurs.
                Remember(level, row);
            }
            var wave = level.waveDropDataList.Find(w => w.wave == waveNo);
            if (wave == null)
            {
                wave = new WaveDropData { wave = waveNo, waveName = $"Wave {waveNo}" };
                level.waveDropDataList.Add(wave);
            }
            var round = wave.dropRoundDataList.Find(d => d.dropRound == roundNo);
            if (round == null)
            {
                round = new DropRoundData { dropRound = roundNo, dropRoundName = $"Drop Round {roundNo}" };
                wave.dropRoundDataList.Add(round);
            }
            // Read once because it serves twice: as the resource type and, in text form, as the
            // drop's name.
            var type = row.GetEnum("ResourceType", ResourceType.None);
            var drop = new DropData
            {
                dropRate = row.GetInt("DropRate", 0),
                resourceType = type,
                dropName = type.ToString(),
                dropId = row.GetInt("ResourceID", 0),
                amount = row.GetInt("ResourceAmount", 0),
            };
            // Drops are always appended and never merged, so two identical rows make two drops.
            round.dropDataList.Add(drop);
            _dropLines[drop] = row.rowIndex + 2;
        }
    }

    public void Initialize()
    {
        Log.Info("Level Drop Data: " + list.Count);
        _byLevel.Clear();
        foreach (var level in list)
        {
            // Import joins rows of the same level, so this only triggers for a list that was
            // filled in another way.
            if (_byLevel.ContainsKey(level.level))
                throw new MasterDataException($"{Where(level, "Level")}: level {level.level} appears twice.");
            _byLevel.Add(level.level, level.waveDropDataList);
        }
        // Sorted here because the sheet may list levels in any order.
        _levels = _byLevel.Keys.OrderBy(l => l).ToArray();
    }

    /// <summary>The drops of the greatest defined level not above <paramref name="expectedLevel"/>, else level 1's.</summary>
    public List<WaveDropData> Get(int expectedLevel)
    {
        // With levels 1, 5 and 10 defined, asking for 7 stops at 10 and keeps 5, and asking for 99
        // gives 10. Asking for 0 stops at once and keeps this starting value of 1.
        int candidate = 1;
        foreach (int level in _levels)
        {
            if (level > expectedLevel) break;
            candidate = level;
        }
        // Null when the candidate is not defined: with only levels 5 and 10 in the sheet, asking
        // for 3 leaves 1, which has no entry.
        return _byLevel.GetValueOrDefault(candidate);
    }
}

public sealed class StageClearRewardMasterData : GameTable<StageClearRewardMasterData.StageClearRewardData>
{
    [Serializable]
    public sealed class StageClearRewardData
    {
        public int id;
        public int rewardGroup;
        public PurchaseType purchaseType;
        public int rewardAmount;
        public int rewardId;
        /// <summary>
        /// The stage this reward is limited to. Find treats 0 or a negative value as valid for
        /// every stage, and 0 is also the import's default.
        /// </summary>
        public int specifiedLevel;
    }

    /// <summary>
    /// Rows by reward group, in list order. A group exists only if at least one row names it.
    /// </summary>
    readonly Dictionary<int, List<StageClearRewardData>> _byGroup = new();

    public override void Import(string[][] values)
    {
        ClearRows();
        // As in LevelMasterData, the last row of an id wins and keeps the first row's place.
        // Grouping waits for Initialize because a later row may still move the id to another
        // rewardGroup.
        var byId = new Dictionary<int, StageClearRewardData>();
        foreach (var row in new CSVArrayData(values))
        {
            int id = row.GetInt("ID", 0);
            if (!byId.TryGetValue(id, out var data))
            {
                data = new StageClearRewardData { id = id };
                byId.Add(id, data);
                list.Add(data);
            }
            data.rewardGroup = row.GetInt("RewardGroup", 0);
            data.purchaseType = row.GetEnum("PurchaseType", PurchaseType.None);
            data.rewardAmount = row.GetInt("RewardAmount", 0);
            data.rewardId = row.GetInt("RewardID", 0);
            data.specifiedLevel = row.GetInt("SpecifiedLevel", 0);
            Remember(data, row);
        }
    }

    public void Initialize()
    {
        _byGroup.Clear();
        foreach (var row in list)
        {
            if (!_byGroup.TryGetValue(row.rewardGroup, out var rows)) _byGroup.Add(row.rewardGroup, rows = new());
            rows.Add(row);
        }
    }

    /// <summary>
    /// Lets a caller test a group first, since Find throws when it is absent.
    /// </summary>
    public bool HasGroup(int rewardGroup) => _byGroup.ContainsKey(rewardGroup);

    /// <summary>The group's rows for every stage or for this stage; an absent group is an error.</summary>
    public List<StageClearRewardData> Find(int rewardGroup, int clearedLevelNumber)
    {
        if (!_byGroup.TryGetValue(rewardGroup, out var rows))
            throw new KeyNotFoundException($"{tableName} has no reward group {rewardGroup}.");
        // For cleared stage 3, rows with specifiedLevel 0 and 3 are returned and one with 5 is
        // left out. The result is a new list, and it is empty when the group exists but has
        // nothing for this stage.
        return rows.Where(r => r.specifiedLevel <= 0 || r.specifiedLevel == clearedLevelNumber).ToList();
    }
}

/// <summary>
/// Only stores the values of each effect. How the duplicate rule, the modifiers and the durations
/// are applied is up to the code that reads them.
/// </summary>
public sealed class ConditionEffectMasterData : GameTable<ConditionEffectMasterData.ConditionEffectData>
{
    public enum DuplicateType
    {
        None = 0,
        Stack = 1,
        OverrideDuration = 2,
        AddDuration = 3,
    }

    [Serializable]
    public class ConditionEffectData
    {
        public int id;
        public DuplicateType duplicateType;
        public int groupID;
        public int groupOrder;
        public string assetID;
        public float powerModifier;
        public float moveSpeedModifier;
        public float dotInterval;
        public float dotPower;
        public float criticalMagnitudeThresholdModifier;
        public float criticalMultiplierModifier;
        public float duration;
        public DamageElementType triggerExplosion;
        public DamageElementType explosionDamageElementType;
        public float explosionRadius;
        /// <summary>
        /// Divided by 100 during import, so 150 in the sheet is 1.5 here. The other modifiers and
        /// dotPower are stored undivided.
        /// </summary>
        public float explosionPower;
        public bool stun;

        /// <summary>
        /// Returns the already divided power as the damage, so it must not be divided by 100 a
        /// second time.
        /// </summary>
        public (float damage, DamageElementType element) GetExplosionDamageResult() => (explosionPower, explosionDamageElementType);
    }

    readonly Dictionary<int, ConditionEffectData> _byId = new();

    public override void Import(string[][] values)
    {
        ClearRows();
        // The first row of an id wins; later ones are skipped without a message.
        var seen = new HashSet<int>();
        foreach (var row in new CSVArrayData(values))
        {
            int id = row.GetInt("ID", 0);
            if (!seen.Add(id)) continue;
            var data = new ConditionEffectData
            {
                id = id,
                duplicateType = row.GetEnum("DuplicateType", DuplicateType.None),
                groupID = row.GetInt("GroupID", 0),
                groupOrder = row.GetInt("GroupOrder", 0),
                assetID = row.GetString("AssetID"),
                powerModifier = row.GetFloat("PowerModifier", 0),
                moveSpeedModifier = row.GetFloat("MoveSpeedModifier", 0),
                dotInterval = row.GetFloat("DotInterval", 0),
                dotPower = row.GetFloat("DotPower", 0),
                criticalMagnitudeThresholdModifier = row.GetFloat("CriticalMagnitudeThresholdModifier", 0),
                criticalMultiplierModifier = row.GetFloat("CriticalMultiplierModifier", 0),
                duration = row.GetFloat("Duration", 0),
                triggerExplosion = row.GetEnum("TriggerExplosion", DamageElementType.None),
                explosionDamageElementType = row.GetEnum("ExplosionDamageElementType", DamageElementType.None),
                explosionRadius = row.GetFloat("ExplosionRadius", 0),
                explosionPower = row.GetFloat("ExplosionPower", 0) / 100f,
                stun = row.GetBool("Stun", false),
            };
            list.Add(data);
            Remember(data, row);
        }
    }

    public void Initialize()
    {
        _byId.Clear();
        foreach (var row in list) AddUnique(_byId, row.id, row, "ID");
    }

    /// <summary>
    /// An unknown id gives null, so callers must test the result before using the effect.
    /// </summary>
    public ConditionEffectData Get(int id) => _byId.GetValueOrDefault(id);
}
