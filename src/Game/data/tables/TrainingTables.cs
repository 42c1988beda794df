/*
 * Parses and queries four CSV tables: training packs, calorie rewards, calorie effects and
 * notification texts. Import clears the old rows and reads new ones, and Initialize then builds
 * the lookup or sorted list that the queries use, so it must follow Import or they answer from the
 * previous load. Packs, effects and notifications carry localization keys, which ChangeLocale
 * turns into display texts on the rows. A training pack also needs Initialize for its reference
 * back to the table, through which it reaches the gacha data behind its reward previews and
 * ability text.
 */
using Engine;
using Engine.Rendering;
using Localization;
using Quibel.Vantrel.MasterData;

namespace Quibel.ZendrelUI.Data;

[Serializable]
public sealed class TrainingPackData
{
    public int id;
    public string nameKey;
    public int durationSeconds;
    public int guaranteeGachaId;
    public int randomGachaId;
    public int randomGachaCount;
    public string assetId;
    public string animationId;
    public int minutesPerRewardedAd;
    public int calorie;
    public bool initial;
    public bool uncountable;
    /// <summary>
    /// Left out of serialization and not set by Import, so it stays null on a new row until
    /// ChangeLocale has run.
    /// </summary>
    [NonSerialized] public string name;

    /// <summary>
    /// Set by the table's Initialize. While it is null, gachaTable is null as well, so the reward
    /// previews come out empty and guaranteeAbilityType is None.
    /// </summary>
    [NonSerialized] internal TrainingPackMasterData _table;

    GachaMasterData gachaTable => _table?.RequireRoot().gacha;

    public void ChangeLocale() => name = LocalizationUtil.Localize(nameKey);

    public Sprite icon => Resources.Load<SpriteAtlas>("training_pack_icons")?.GetSprite(assetId);
    public SpriteAtlas animationAtlas => Resources.Load<SpriteAtlas>("character_animation_" + animationId);
    /// <summary>
    /// Falls back to an empty array when there is no atlas, so callers can loop over the result
    /// without a null check.
    /// </summary>
    public Sprite[] animationSprites => animationAtlas?.GetSprites() ?? Array.Empty<Sprite>();

    /// <summary>The first row of the guarantee gacha (an absent id falls back to the first gacha).</summary>
    public GachaMasterData.GachaWeightData guaranteeGachaWeight
    {
        get
        {
            // The Count test covers a gacha without rows, where index 0 would throw. Further rows
            // of the guarantee gacha appear in GetGuaranteeRewards but do not affect the ability
            // type or its text.
            var gacha = gachaTable?.GetGachaData(guaranteeGachaId);
            return gacha == null || gacha.weights.Count == 0 ? null : gacha.weights[0];
        }
    }

    /// <summary>
    /// Without a guarantee row the type is None, which leads guaranteeAbilityDescription to its
    /// empty default. Otherwise resourceId is cast directly, so the ids in the gacha data must
    /// match the AbilityType numbers.
    /// </summary>
    public AbilityType guaranteeAbilityType => guaranteeGachaWeight is { } row ? (AbilityType)row.resourceId : AbilityType.None;

    public Sprite guaranteeAbilityIcon => UserTrainedAbilityData.GetIcon(guaranteeAbilityType);

    /// <summary>The range of the ability gain of one opening: the guaranteed amount plus the random draws'.</summary>
    public string guaranteeAbilityDescription
    {
        get
        {
            var type = guaranteeAbilityType;
            // Long arithmetic, because an amount times the draw count can pass the int range.
            long g = guaranteeGachaWeight?.resourceAmount ?? 0, n = randomGachaCount;
            // Only random rows that give the guaranteed ability count. The ascending sort puts the
            // smallest amount first and the largest last.
            var amounts = (gachaTable?.GetGachaData(randomGachaId)?.weights ?? new List<GachaMasterData.GachaWeightData>())
                .Where(w => w.resourceType == ResourceType.Ability && w.resourceId == (int)type)
                .Select(w => (long)w.resourceAmount).OrderBy(a => a).ToList();
            // With matching amounts 2, 3 and 5, lo is 2 and hi is 5; g = 10 and n = 3 then show 10
            // + 2 * 3 = 16 and 10 + 5 * 3 = 25. With no matching row both are 0 and only g
            // remains.
            long lo = amounts.Count > 0 ? amounts[0] : 0, hi = amounts.Count > 0 ? amounts[^1] : 0;
            switch (type)
            {
                case AbilityType.HpAndPower:
                    var text = string.Format("<sprite name=ability_up> <color=green>+{0}</color>", g + lo * n);
                    // The upper bound is added only if it differs, so zero draws or a single
                    // possible amount shows one number. The Power and Hp cases print both bounds
                    // even when they are equal.
                    return lo * n != hi * n ? text + string.Format(" ~ <color=green>+{0}</color>", g + hi * n) : text;
                case AbilityType.Power:
                    return string.Format("<size=90><sprite name=power></size>{0} <color=green>+{1}</color> ~ <color=green>+{2}</color>",
                        UserTrainedAbilityData.GetName(AbilityType.Power), g + lo * n, g + hi * n);
                case AbilityType.Hp:
                    return string.Format("<size=90><sprite name=hp></size>{0} <color=green>+{1}</color> ~ <color=green>+{2}</color>",
                        UserTrainedAbilityData.GetName(AbilityType.Hp), g + lo * n, g + hi * n);
                default:
                    return string.Empty;
            }
        }
    }

    public List<RewardData> GetGuaranteeRewards() => Preview(guaranteeGachaId);
    public List<RewardData> GetRandomRewards() => Preview(randomGachaId);

    public List<RewardData> GetAllRewards()
    {
        // Preview returns a new list per call, so appending here changes no list handed out
        // earlier. The random part holds each candidate row once, whatever randomGachaCount is.
        var all = GetGuaranteeRewards();
        all.AddRange(GetRandomRewards());
        return all;
    }

    /// <summary>
    /// Copies type, amount and id of the gacha's rows into new RewardData objects, in row order. An
    /// absent gacha gives an empty list rather than null, which GetAllRewards needs for AddRange.
    /// </summary>
    List<RewardData> Preview(int gachaId)
    {
        var gacha = gachaTable?.GetGachaData(gachaId);
        if (gacha == null) return new List<RewardData>();
        return gacha.weights
            .Select(w => new RewardData { resourceType = w.resourceType, amount = w.resourceAmount, rewardId = w.resourceId })
            .ToList();
    }
}

public sealed class TrainingPackMasterData : GameTable<TrainingPackData>, ILocalizationMasterData
{
    /// <summary>
    /// Import does not touch this index; until Initialize runs again it still holds the rows of the
    /// former load.
    /// </summary>
    readonly Dictionary<int, TrainingPackData> _byId = new();

    public override void Import(string[][] values)
    {
        ClearRows();
        foreach (var row in new CSVArrayData(values))
        {
            var data = new TrainingPackData
            {
                id = row.GetInt("ID", 0),
                nameKey = row.GetString("NameKey"),
                durationSeconds = row.GetInt("DurationSeconds", 0),
                guaranteeGachaId = row.GetInt("GuaranteeGachaID", 0),
                randomGachaId = row.GetInt("RandomGachaID", 0),
                randomGachaCount = row.GetInt("RandomGachaCount", 0),
                assetId = row.GetString("AssetID"),
                animationId = row.GetString("AnimationID"),
                minutesPerRewardedAd = row.GetInt("MinutesPerRewardedAd", 0),
            };
            // Older sheets lack these three columns; the row still counts.
            data.calorie = Guarded(row, "Calorie", r => r.GetInt("Calorie", 0));
            data.uncountable = Guarded(row, "Uncountable", r => r.GetBool("Uncountable", false));
            data.initial = Guarded(row, "Initial", r => r.GetBool("Initial", false));
            list.Add(data);
            Remember(data, row);
        }
    }

    /// <summary>
    /// Takes the read as a delegate so that its exception is raised inside this try. A missing key
    /// or index is logged and becomes the type's default (0 or false for the columns read here),
    /// while any other exception leaves Import.
    /// </summary>
    TValue Guarded<TValue>(CSVArrayData.Row row, string column, Func<CSVArrayData.Row, TValue> read)
    {
        try
        {
            return read(row);
        }
        catch (Exception e) when (e is KeyNotFoundException or IndexOutOfRangeException)
        {
            Log.Error($"{tableName} line {row.rowIndex + 2}: {e.Message}");
            return default;
        }
    }

    public void Initialize()
    {
        _byId.Clear();
        foreach (var row in list)
        {
            // Only the link is stored here; RequireRoot is called later, when a gacha property of
            // the row is read.
            row._table = this;
            AddUnique(_byId, row.id, row, "ID");
        }
    }


    /// <summary>
    /// Null for an unknown id, so callers must check the result.
    /// </summary>
    public TrainingPackData Get(int id) => _byId.GetValueOrDefault(id);

    public void ChangeLocale()
    {
        foreach (var row in list) row.ChangeLocale();
    }
}

[Serializable]
public sealed class CalorieRewardData
{
    /// <summary>
    /// Not a sheet column: CalorieRewardMasterData.Import derives it from the row with the next
    /// lower end.
    /// </summary>
    public int startCalorie;
    public int endCalorie;
    public RewardData reward = new();

    public int deltaCalorie => endCalorie - startCalorie - 1;
}

public sealed class CalorieRewardMasterData : GameTable<CalorieRewardData>
{
    /// <summary>
    /// Ordered by endCalorie, while list keeps the sheet order. The finders depend on this, since
    /// they take the first match.
    /// </summary>
    List<CalorieRewardData> _sorted = new();

    public IReadOnlyList<CalorieRewardData> sortedRewardsByCalorie => _sorted;
    public int maxCalorie { get; private set; }

    public override void Import(string[][] values)
    {
        ClearRows();
        foreach (var row in new CSVArrayData(values))
        {
            var data = new CalorieRewardData { endCalorie = row.GetInt("Calorie", 0) };
            data.reward.resourceType = row.GetEnum("ResourceType", ResourceType.None);
            data.reward.rewardId = row.GetInt("ResourceID", 0);
            data.reward.amount = row.GetInt("ResourceAmount", 0);
            list.Add(data);
            Remember(data, row);
        }
        // Starting from -1 makes the first span begin at 0. Ends of 100 and 250 give the spans 0
        // to 100 and 101 to 250, even if the sheet lists 250 first. This must wait until the rows
        // are all read, because a later row may have a lower end.
        int previousEnd = -1;
        foreach (var data in list.OrderBy(r => r.endCalorie))
        {
            data.startCalorie = previousEnd + 1;
            previousEnd = data.endCalorie;
        }
    }

    public void Initialize()
    {
        // Fails with the table's name here, before _sorted[^1] would fail on an empty list.
        if (list.Count == 0) throw new MasterDataException($"{tableName}: the table needs at least one reward.");
        _sorted = list.OrderBy(r => r.endCalorie).ToList();
        maxCalorie = _sorted[^1].endCalorie;
    }

    /// <summary>
    /// Matches an end value exactly; a total that lies inside a span gives null.
    /// </summary>
    public CalorieRewardData Get(int calorie) => _sorted.Find(r => r.endCalorie == calorie);

    /// <summary>
    /// The comparison is strict: with ends 100 and 250, a total of 99 gives the 100 row, 100 gives
    /// the 250 row, and 250 gives null.
    /// </summary>
    public CalorieRewardData FindNextNearestReward(int calorie) => _sorted.Find(r => r.endCalorie > calorie);

    public CalorieRewardData FindPrevNearestReward(int calorie)
    {
        // Finds the next row and steps back one: with ends 100 and 250, a total of 100 gives the
        // 100 row. The result is null when the next row is the first one (99), and also when there
        // is no next row and FindIndex returns -1.
        int next = _sorted.FindIndex(r => r.endCalorie > calorie);
        return next > 0 ? _sorted[next - 1] : null;
    }

    /// <summary>The rewards passed when the burned total moves from <paramref name="startCalorie"/> to <paramref name="endCalorie"/>.</summary>
    public IEnumerable<CalorieRewardData> EnumerateBetweenCalorie(int startCalorie, int endCalorie)
    {
        // The start is exclusive and the end inclusive, so calls that continue from the last total
        // repeat no row: with ends 100 and 250, 0 to 100 yields the first row and 100 to 250 only
        // the second. Rows are produced lazily, as the caller enumerates.
        foreach (var row in _sorted)
            if (startCalorie < row.endCalorie && row.endCalorie <= endCalorie) yield return row;
    }
}

public enum CalorieEffectType
{
    None = 0,
    BattleStartLevelUp = 1,
    StageRewardWeaponPieceRateUp = 2,
}

[Serializable]
public sealed class CalorieEffectData
{
    public int id;
    public string nameKey;
    public string descriptionKey;
    public CalorieEffectType effectType;
    public int intParam1;
    public string assetId;
    [NonSerialized] public string name;
    [NonSerialized] public string description;

    /// <summary>The effect's icon, or the atlas's default icon when it has none of that name.</summary>
    public Sprite icon
    {
        get
        {
            var atlas = Resources.Load<SpriteAtlas>("calorie_effect_icons");
            return atlas == null ? null : atlas.GetSprite(assetId) ?? atlas.GetSprite("icon_default");
        }
    }
}

public sealed class CalorieEffectMasterData : GameTable<CalorieEffectData>, ILocalizationMasterData
{
    readonly Dictionary<int, CalorieEffectData> _byId = new();

    public override void Import(string[][] values)
    {
        ClearRows();
        foreach (var row in new CSVArrayData(values))
        {
            var data = new CalorieEffectData
            {
                id = row.GetInt("ID", 0),
                effectType = row.GetEnum("EffectType", CalorieEffectType.None),
                intParam1 = row.GetInt("IntParam1", 0),
                nameKey = row.GetString("NameKey"),
                descriptionKey = row.GetString("DescriptionKey"),
                assetId = row.GetString("AssetID"),
            };
            list.Add(data);
            Remember(data, row);
        }
    }

    public void Initialize()
    {
        _byId.Clear();
        foreach (var row in list) _byId[row.id] = row; // the last row of an id wins
    }

    public CalorieEffectData Get(int id) => _byId.GetValueOrDefault(id);

    public void ChangeLocale()
    {
        // Walks list rather than _byId, so rows whose id was overwritten get texts too. It has to
        // run again after an Import, which creates rows without texts.
        foreach (var row in list)
        {
            row.name = LocalizationUtil.Localize(row.nameKey);
            row.description = LocalizationUtil.Localize(row.descriptionKey);
        }
    }
}

[Serializable]
public sealed class NotificationData
{
    public int groupId;
    public string titleKey;
    public string descriptionKey;
    [NonSerialized] public string title;
    [NonSerialized] public string description;
}

public sealed class NotificationMasterData : GameTable<NotificationData>, ILocalizationMasterData
{
    readonly Dictionary<int, List<NotificationData>> _byGroup = new();

    public override void Import(string[][] values)
    {
        ClearRows();
        foreach (var row in new CSVArrayData(values))
        {
            var data = new NotificationData
            {
                groupId = row.GetInt("GroupID", 0),
                titleKey = row.GetString("TitleKey"),
                descriptionKey = row.GetString("DescriptionKey"),
            };
            list.Add(data);
            Remember(data, row);
        }
    }

    public void Initialize()
    {
        _byGroup.Clear();
        foreach (var row in list)
        {
            // A group's list is created together with its first row, so no group is empty.
            // RandomGet relies on this when it picks an index.
            if (!_byGroup.TryGetValue(row.groupId, out var rows)) _byGroup.Add(row.groupId, rows = new());
            rows.Add(row);
        }
    }

    /// <summary>
    /// Lets a caller test a group first, since RandomGet throws for an unknown one.
    /// </summary>
    public bool HasGroup(int groupId) => _byGroup.ContainsKey(groupId);

    /// <summary>A uniformly random text of the group; the group must exist.</summary>
    public NotificationData RandomGet(int groupId)
    {
        if (!_byGroup.TryGetValue(groupId, out var rows))
            throw new KeyNotFoundException($"{tableName} has no notification group {groupId}.");
        return rows[SharedRandom.Range(0, rows.Count)];
    }

    public void ChangeLocale()
    {
        foreach (var row in list)
        {
            row.title = LocalizationUtil.Localize(row.titleKey);
            row.description = LocalizationUtil.Localize(row.descriptionKey);
        }
    }
}
