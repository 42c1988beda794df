/*
 * Builds the complete set of read-only game tables from a text source and keeps them as one root
 * object. The constructor reads the settings first, then takes each table through Load and its own
 * Initialize, localises them together and finally validates the whole, so a caller gets either a
 * finished object or an exception. MasterDataFileNames decides which variant of some tables is
 * asked for. The source is a plain function from asset name to text, which lets the same
 * constructor run on engine resources or on a folder. After construction only ChangeLocale works
 * on the tables again.
 */
using Engine;
using Quibel.Vantrel.MasterData;

namespace Quibel.ZendrelUI.Data;

/// <summary>The asset names chosen by the A/B configuration before the tables are built.</summary>
public sealed class MasterDataFileNames
{
    public const string DefaultWeapon = "WeaponMasterData";
    public const string DefaultWave = "WaveMasterData_Training_241025";
    public const string DefaultLevelDrop = "LevelDropMasterData_Training_241025";
    public const string DefaultStageClearReward = "StageClearRewardMasterData_241025";
    public const string TrainingPack = "TrainingPackMasterData";
    public const string LegacySuffix = "_LEGACY";

    public string weapon = DefaultWeapon;
    public string wave = DefaultWave;
    public string levelDrop = DefaultLevelDrop;
    public string stageClearReward = DefaultStageClearReward;
    public bool isTrainingV2;

    /// <summary>
    /// Derived from the flag: false gives "TrainingPackMasterData_LEGACY", true the name without
    /// the suffix.
    /// </summary>
    public string trainingPack => isTrainingV2 ? TrainingPack : TrainingPack + LegacySuffix;
}

/// <summary>
/// The root of the read-only tables: loaded by name in a fixed order, each initialised, then localised.
/// The text source answers an asset name with its text, or null when there is no such asset.
/// </summary>
public sealed class MasterData : ILocalizationMasterData
{
    /// <summary>
    /// The fields are filled one after another in the constructor, so a table that reaches for
    /// another one while loading finds null unless that one stands earlier in the load order.
    /// </summary>
    public readonly GameSettings gameSettings;
    public readonly WeaponMasterData weapon;
    public readonly WeaponGroupMasterData weaponGroup;
    public readonly WeaponLevelMasterData weaponLevel;
    public readonly WeaponLevelTableMasterData weaponLevelTable;
    public readonly CurrencyMasterData currency;
    public readonly LevelDropMasterData levelDrop;
    public readonly LevelMasterData level;
    public readonly StageClearRewardMasterData stageClearReward;
    public readonly EnemyMasterData enemy;
    public readonly WaveMasterData wave;
    public readonly WeaponUpgradeMasterData weaponUpgrade;
    public readonly WeaponUpgradeTableMasterData weaponUpgradeTable;
    public readonly ShopMasterData shop;
    public readonly ShopLayoutMasterData shopLayout;
    public readonly GachaMasterData gacha;
    public readonly PurchaseItemMasterData purchaseItem;
    public readonly TrainingPackMasterData trainingPack;
    public readonly CalorieRewardMasterData calorieReward;
    public readonly CalorieEffectMasterData calorieEffect;
    public readonly ConditionEffectMasterData conditionEffects;
    public readonly RewardPassGroupMaster rewardPassGroup;
    public readonly RewardPassMaster rewardPass;
    public readonly RewardPassTypeMaster rewardPassType;
    public readonly NotificationMasterData notification;

    /// <summary>
    /// Null from this function means "no such asset"; Load and LoadSettings decide what that leads
    /// to.
    /// </summary>
    readonly Func<string, string> _source;

    /// <summary>With the data check: what each table's import noted (cells read as defaults and the like).</summary>
    public readonly List<CellAudit> audits;

    /// <summary>Problems of the settings asset (unknown keys, wrong types); the defaults stand in for them.</summary>
    public readonly List<string> settingsProblems = new();

    /// <summary>
    /// A null names object means the default variants. With validate off, tables with problems are
    /// still handed out; with audit on, each import also leaves an entry in audits.
    /// </summary>
    public MasterData(Func<string, string> source, MasterDataFileNames names = null, bool validate = true, bool audit = false)
    {
        // Stays null without the audit, and Load uses that null as its switch.
        if (audit) audits = new List<CellAudit>();
        // Must be set before the first load below, since LoadSettings and Load both read through
        // it.
        _source = source ?? throw new ArgumentNullException(nameof(source));
        names ??= new MasterDataFileNames();

        // Settings come before the tables, so they are already there when a table is bound to this
        // root.
        gameSettings = LoadSettings();

        // Optional at first, so that an unknown variant name falls back to the default table. The
        // second Load is a required one: if the default is missing too, construction ends with an
        // exception.
        weapon = Load<WeaponMasterData>(names.weapon, required: false);
        if (weapon == null)
        {
            Log.Error("<color>Failed to load " + names.weapon + ", Load default " + MasterDataFileNames.DefaultWeapon + ".</color>");
            weapon = Load<WeaponMasterData>(MasterDataFileNames.DefaultWeapon);
        }
        else
        {
            Log.Info("<color>WeaponMasterData loaded. Name:" + names.weapon + "</color>");
        }
        weapon.Initialize();

        weaponGroup = Load<WeaponGroupMasterData>("WeaponGroupMasterData");
        weaponGroup.Initialize();
        weaponLevel = Load<WeaponLevelMasterData>("WeaponLevelMasterData");
        weaponLevel.Initialize();
        weaponLevelTable = Load<WeaponLevelTableMasterData>("WeaponLevelTableMasterData");
        weaponLevelTable.Initialize();
        currency = Load<CurrencyMasterData>("CurrencyMasterData");
        currency.Initialize();

        // Unlike the weapon table there is no fallback here. The load is optional only so that the
        // error can be logged before the same exception is thrown that a required load would give.
        levelDrop = Load<LevelDropMasterData>(names.levelDrop, required: false);
        if (levelDrop == null)
        {
            Log.Error("<color>Failed to load LevelDropMasterData. " + names.levelDrop + "</color>");
            throw Missing(names.levelDrop);
        }
        Log.Info("<color>LevelDropMasterData loaded. Name:" + names.levelDrop + "</color>");
        levelDrop.Initialize();

        level = Load<LevelMasterData>("LevelMasterData");
        level.Initialize();

        // Handled like the level drops: a missing variant is logged and ends construction.
        stageClearReward = Load<StageClearRewardMasterData>(names.stageClearReward, required: false);
        if (stageClearReward == null)
        {
            Log.Error("<color>Failed to load StageClearRewardMasterData. " + names.stageClearReward + "</color>");
            throw Missing(names.stageClearReward);
        }
        Log.Info("<color>StageClearRewardMasterData loaded. Name:" + names.stageClearReward + "</color>");
        stageClearReward.Initialize();

        enemy = Load<EnemyMasterData>("EnemyMasterData");
        enemy.Initialize();

        // Falls back to the default waves in the same way as the weapons, and fails only when
        // those are missing as well.
        wave = Load<WaveMasterData>(names.wave, required: false);
        if (wave == null)
        {
            Log.Error("<color>Failed to load WaveMasterData. " + names.wave + " Load default " + MasterDataFileNames.DefaultWave + ".</color>");
            wave = Load<WaveMasterData>(MasterDataFileNames.DefaultWave);
        }
        else
        {
            Log.Info("<color>WaveMasterData loaded. Name:" + names.wave + "</color>");
        }
        wave.Initialize();

        weaponUpgrade = Load<WeaponUpgradeMasterData>("WeaponUpgradeMasterData");
        weaponUpgrade.Initialize();
        weaponUpgradeTable = Load<WeaponUpgradeTableMasterData>("WeaponUpgradeTableMasterData");
        weaponUpgradeTable.Initialize();
        shop = Load<ShopMasterData>("ShopMasterData");
        shop.Initialize();
        // The shop gets its texts here already, before the shop layout is loaded; the common
        // ChangeLocale below runs it a second time.
        shop.ChangeLocale();
        shopLayout = Load<ShopLayoutMasterData>("ShopLayoutMasterData");
        shopLayout.Initialize();
        gacha = Load<GachaMasterData>("GachaMasterData");
        gacha.Initialize();
        purchaseItem = Load<PurchaseItemMasterData>("PurchaseItemMasterData");
        purchaseItem.Initialize();

        // Required, with no fallback between the two variants: if the flag picks the one that is
        // absent, construction fails.
        trainingPack = Load<TrainingPackMasterData>(names.trainingPack);
        trainingPack.Initialize();

        calorieReward = Load<CalorieRewardMasterData>("CalorieRewardMasterData");
        calorieReward.Initialize();
        calorieEffect = Load<CalorieEffectMasterData>("CalorieEffectMasterData");
        calorieEffect.Initialize();
        conditionEffects = Load<ConditionEffectMasterData>("ConditionEffectMasterData");
        conditionEffects.Initialize();
        rewardPassGroup = Load<RewardPassGroupMaster>("RewardPassGroupMaster");
        rewardPassGroup.Initialize();
        rewardPass = Load<RewardPassMaster>("RewardPassMaster");
        rewardPass.Initialize();
        rewardPassType = Load<RewardPassTypeMaster>("RewardPassTypeMaster");
        rewardPassType.Initialize();
        notification = Load<NotificationMasterData>("NotificationMasterData");
        notification.Initialize();

        // Runs once all tables are loaded and initialised, and before validation, so the validator
        // sees localised tables.
        ChangeLocale();

        if (validate)
        {
            // Problems are gathered over the whole data and thrown as one message, one per line,
            // so a single run shows them together.
            var problems = MasterDataValidator.Validate(this);
            if (problems.Count > 0)
                throw new MasterDataException($"The master data has {problems.Count} problem(s):{Environment.NewLine}" +
                    string.Join(Environment.NewLine, problems));
        }
    }

    /// <summary>Shop first, then the other tables that show text; the conditions and the gacha have none.</summary>
    public void ChangeLocale()
    {
        // Besides the constructor's call this can be hooked to the language change event, as the
        // battle result demo does. A new table with texts has to be added here by hand.
        shop.ChangeLocale();
        shopLayout.ChangeLocale();
        weapon.ChangeLocale();
        weaponUpgrade.ChangeLocale();
        purchaseItem.ChangeLocale();
        trainingPack.ChangeLocale();
        rewardPassGroup.ChangeLocale();
        enemy.ChangeLocale();
        currency.ChangeLocale();
        calorieEffect.ChangeLocale();
        notification.ChangeLocale();
    }

    /// <summary>Every table in load order, with the asset name it came from.</summary>
    public IEnumerable<(string assetName, object table)> Tables()
    {
        // Written out by hand: a table added to the constructor must be added here too, at the
        // same place, to keep the order true. The settings are not part of the list.
        yield return (weapon.assetName, weapon);
        yield return (weaponGroup.assetName, weaponGroup);
        yield return (weaponLevel.assetName, weaponLevel);
        yield return (weaponLevelTable.assetName, weaponLevelTable);
        yield return (currency.assetName, currency);
        yield return (levelDrop.assetName, levelDrop);
        yield return (level.assetName, level);
        yield return (stageClearReward.assetName, stageClearReward);
        yield return (enemy.assetName, enemy);
        yield return (wave.assetName, wave);
        yield return (weaponUpgrade.assetName, weaponUpgrade);
        yield return (weaponUpgradeTable.assetName, weaponUpgradeTable);
        yield return (shop.assetName, shop);
        yield return (shopLayout.assetName, shopLayout);
        yield return (gacha.assetName, gacha);
        yield return (purchaseItem.assetName, purchaseItem);
        yield return (trainingPack.assetName, trainingPack);
        yield return (calorieReward.assetName, calorieReward);
        yield return (calorieEffect.assetName, calorieEffect);
        yield return (conditionEffects.assetName, conditionEffects);
        yield return (rewardPassGroup.assetName, rewardPassGroup);
        yield return (rewardPass.assetName, rewardPass);
        yield return (rewardPassType.assetName, rewardPassType);
        yield return (notification.assetName, notification);
    }

    /// <summary>
    /// Treats three cases differently: no asset gives the defaults with a warning, single bad keys
    /// are logged and keep their defaults, and JSON that does not parse stops the construction.
    /// </summary>
    GameSettings LoadSettings()
    {
        var text = _source(GameSettings.AssetName);
        if (text == null)
        {
            Log.Warning($"No {GameSettings.AssetName} asset; the built-in settings apply.");
            return new GameSettings();
        }
        try
        {
            var settings = GameSettings.FromJson(text, settingsProblems);
            // The problems are logged here and also stay in settingsProblems for a later reader.
            foreach (var problem in settingsProblems) Log.Error(problem);
            return settings;
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new MasterDataException($"{GameSettings.AssetName}: the JSON does not parse ({e.Message}).", e);
        }
    }

    /// <summary>
    /// Turns one asset into an imported table, but does not initialise it; the caller does that
    /// next. Null comes back only for a missing asset with required set to false. A sheet that
    /// exists but is broken throws in both cases, so it never leads to a default table.
    /// </summary>
    T Load<T>(string assetName, bool required = true) where T : class, IMasterDataAsset, new()
    {
        var text = _source(assetName);
        if (text == null)
        {
            if (required) throw Missing(assetName);
            return null;
        }
        var table = new T();
        // Bound before the import, so the table already knows its asset name and this root while
        // its rows are read. Types without IGameTable skip this.
        if (table is IGameTable named) named.Bind(assetName, this);
        try
        {
            if (audits == null) table.Import(CsvSheet.Split(text));
            else
            {
                // Import is not handed the audit, so it has to be begun before the import; it is
                // disposed when this block ends and covers one sheet only. The list keeps the
                // object for reading afterwards.
                using var audit = CellAudit.Begin(assetName);
                audits.Add(audit);
                table.Import(CsvSheet.Split(text));
            }
        }
        catch (Exception e) when (e is not MasterDataException)
        {
            // Gives a failure from splitting or importing the asset's name and keeps the cause
            // inside. A MasterDataException passes through unwrapped.
            throw new MasterDataException($"{assetName}: the sheet cannot be imported ({e.Message}).", e);
        }
        return table;
    }

    /// <summary>
    /// Only creates the exception; the caller throws it.
    /// </summary>
    static MasterDataException Missing(string assetName)
        => new($"The required master-data asset \"{assetName}\" is missing; the game cannot start without it.");

    /// <summary>The folder of the assets that holds the tables and the settings.</summary>
    public const string AssetFolder = "masterdata";

    /// <summary>The game's own source: the text assets under "masterdata/" of the engine's resources.</summary>
    public static string ResourcesSource(string assetName) => Resources.Load<TextAsset>(AssetFolder + "/" + assetName)?.text;

    /// <summary>A text source over a folder: "Name.csv", else "Name.json"; null when neither exists.</summary>
    public static Func<string, string> FolderSource(string folder) => name =>
    {
        // The order decides when both files exist: for "GameSettings" the folder is asked for
        // GameSettings.csv first, and GameSettings.json is read only without it.
        foreach (var extension in new[] { ".csv", ".json" })
        {
            var path = Path.Combine(folder, name + extension);
            if (!File.Exists(path)) continue;
            try { return SafeFile.ReadAllText(path, SafeFile.TableFileCap); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A file that exists but cannot be read throws and does not count as missing, so
                // even an optional table does not quietly fall back to its default.
                throw new MasterDataException($"{name}: {e.Message}", e);
            }
        }
        // Null leaves the decision to the loader: a default, or the missing-asset exception.
        return null;
    };
}
