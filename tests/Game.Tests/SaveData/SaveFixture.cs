/*
 * Sets up what a save test needs and takes it down again. The constructor starts a headless host,
 * builds MasterData from the shipped sheets with the entries of Sheets laid over them, and points
 * the static UserDataEnvironment at this fixture's tables, clock and event lists. Load then runs
 * the real loading code, and tests read the outcome from the returned UserData, the lists and
 * Errors. The environment is shared by the process, so one fixture must be disposed before the
 * next is made.
 */
using Engine;
using Engine.Backends.Headless;
using Game.AppRoot;
using Game.Tests.Data;
using Quibel.Vantrel.MasterData;
using Quibel.ZendrelUI.Data;

namespace Game.Tests.SaveData;

/// <summary>
/// A headless world with its own data folder, the shipped tables overlaid with small sheets that make
/// the rules visible, and a clock the test moves by hand.
/// </summary>
sealed class SaveFixture : IDisposable
{
    public readonly HeadlessHost host;
    public readonly LogCapture log = new();
    public readonly MasterData master;
    /// <summary>
    /// The clock callback reads this field when it is called, so assigning it moves the time for a
    /// UserData already loaded.
    /// </summary>
    public DateTime now = new(2025, 3, 10, 12, 0, 0, DateTimeKind.Utc);
    public readonly List<(string name, string arg)> events = new();
    public readonly List<(string name, (string name, long value)[] parameters)> paramEvents = new();
    public readonly List<int> levelClears = new();

    /// <summary>
    /// Sheet texts by sheet name. Tests rely on the ids and amounts: stage 1 is worth 100
    /// experience and has one boss, upgrades 110 and 111 bring each other, and item 4 sells 30 days
    /// without ads. The drop rates of one round add up to 1000000, as 200000 + 300000 + 500000 do
    /// in wave 1.
    /// </summary>
    public static readonly Dictionary<string, string> Sheets = new()
    {
        ["EnemyMasterData"] = "ID,HP,Exp\n1,10,10\n2,50,20\n",
        // Stage 1: three wave indexes worth 30, 50 and 20 experience; one boss.
        ["WaveMasterData_Training_241025"] =
            "Stage,WaveIndex,Time,EnemyID,Quantity,Boss\n" +
            "1,1,3,1,3,0\n1,2,6,1,5,0\n1,3,9,2,1,1\n" +
            "2,1,2,1,1,0\n",
        ["LevelDropMasterData_Training_241025"] =
            "Level,Wave,DropRound,DropRate,ResourceType,ResourceID,ResourceAmount\n" +
            "1,1,1,200000,Coin,0,10\n1,1,1,300000,Gem,101,1\n1,1,1,500000,WeaponPiece,1,3\n" +
            "1,2,1,1000000,TrainingPack,1,1\n1,2,2,1000000,TrainingPack,2,1\n" +
            "1,3,1,1000000,Diamond,0,5\n",
        ["GachaMasterData"] =
            "ID,GachaID,Weight,Rarity,ResourceType,ResourceAmount,ResourceID\n" +
            "1,10,1,Normal,Coin,100,0\n" +
            "2,11,1,Normal,Ability,5,1\n" +
            "3,12,1,Normal,Gem,1,101\n" +
            "4,13,1,Normal,DirectPurchase,1,0\n5,13,1,Normal,Coin,7,0\n" +
            "6,14,1,Normal,None,1,0\n" +
            "7,15,1,Normal,Gem,2,0\n" +
            "8,16,1,Normal,WeaponPiece,4,0\n" +
            "9,17,1,Normal,TrainingPack,1,2\n" +
            "10,18,1000,Normal,Coin,1,0\n11,18,1,Normal,None,1,0\n",
        ["TrainingPackMasterData_LEGACY"] =
            "ID,DurationSeconds,GuaranteeGachaID,RandomGachaID,RandomGachaCount,MinutesPerRewardedAd,Calorie,Uncountable,Initial\n" +
            "9999,60,11,10,1,1,50,0,1\n" +
            "1,3600,11,10,2,10,40,0,0\n" +
            "2,1200,12,10,1,10,40,0,0\n" +
            "3,600,12,10,1,0,40,0,0\n" +
            "4,1800,12,10,1,10,40,1,0\n",
        ["CalorieRewardMasterData"] = "Calorie,ResourceType,ResourceID,ResourceAmount\n90,Coin,0,1\n100,Diamond,0,2\n130,Gem,102,1\n131,Coin,0,4\n",
        ["WeaponUpgradeMasterData"] =
            "WeaponUpgradeType,Rarity,GemType,TriggerType,ID,WeaponGroupID,WeaponID,UpgradeGroup,SpeedModifier,RangeRateModifier,SubRangeRateModifier,WeaponNumber,JointNumber,SubWeaponId,UniqueID,SubWeaponUpgradeID,ConditionEffectID,Arg1,Arg2\n" +
            "Gem,Normal,Enhance,,101,1,0,11,0.1,,,,,40,,,,,\n" +
            "Gem,Normal,Enhance,,102,1,0,12,,0.5,,1,,,,,,,\n" +
            "Gem,Rare,Initial,,103,2,3,13,,,,,,,,,,,\n" +
            "LevelUp,Normal,Heal,,104,1,0,14,,0.1,0.2,5,2,,,,,,\n" +
            "LevelUp,Normal,Heal,,105,1,12,15,,0.3,,7,,,,,,,\n" +
            "LevelUp,Normal,Enhance,,106,1,0,16,,,,,,,,104,,,\n" +
            "LevelUp,Normal,Unique,,107,1,0,17,1,,,,,,0,,,,\n" +
            "LevelUp,Normal,Buff,,108,1,0,18,,,,,,,,,,,\n" +
            "LevelUp,Normal,ConditionEffectDuration,,109,1,0,19,,,,,,,,,,3,500\n" +
            "LevelUp,Normal,Enhance,,110,1,0,20,,,,,,,,111,,,\n" +
            "LevelUp,Normal,Enhance,,111,1,0,21,,,,,,,,110,,,\n",
        ["PurchaseItemMasterData"] =
            "ID,ProductID,Consumable,LimitCount,StartAt,EndAt,PurchaseType,PurchaseID,PurchaseAmount,Obsoleted\n" +
            "1,test.diamond,1,-1,,,Diamond,0,100,0\n" +
            "2,test.once,1,1,,,Coin,0,500,0\n" +
            "3,test.never,1,0,,,Coin,0,500,0\n" +
            "4,test.noads,0,-1,,,NoAds,0,30,0\n" +
            "5,test.pass.gold,0,-1,,,Pass,0,30,0\n" +
            "6,test.badgacha,1,-1,,,Gacha,18,5000,0\n" +
            "7,test.spring,1,-1,2025-04-01 00:00,2025-05-01 00:00,Coin,0,10,0\n",
    };

    /// <summary>
    /// An override replaces the whole sheet of that name and merges no rows, so it must bring the
    /// rows a test still needs.
    /// </summary>
    public SaveFixture(Dictionary<string, string> overrides = null)
    {
        host = new HeadlessHost();
        // Overrides go into a copy, because Sheets is static and shared by the fixtures.
        var sheets = new Dictionary<string, string>(Sheets);
        if (overrides != null) foreach (var (k, v) in overrides) sheets[k] = v;
        var shipped = MasterData.FolderSource(Path.Combine(AppContext.BaseDirectory, "assets", "masterdata"));
        master = new MasterData(name => sheets.TryGetValue(name, out var text) ? Widen(text, shipped(name)) : shipped(name), validate: false);
        // Clears what was left in the static environment. It must come before the assignments
        // below, which it would undo.
        UserDataEnvironment.Reset();
        AbTest.isTrainingV2 = false;
        AbTest.showComic = true;
        UserDataEnvironment.masterData = master;
        UserDataEnvironment.clock = () => now;
        UserDataEnvironment.sendEvent = (n, a) => events.Add((n, a));
        UserDataEnvironment.sendEventParams = (n, p) => paramEvents.Add((n, p));
        UserDataEnvironment.sendLevelClear = s => levelClears.Add(s);
        // The fixed seed makes random draws repeatable.
        SharedRandom.InitState(1234);
    }

    // Our sheets name only the columns a test is about; the shipped sheet's header supplies the rest, empty.
    static string Widen(string partial, string shippedSheet)
    {
        // A sheet that is not shipped has no header to follow and is used as written.
        if (shippedSheet == null) return partial;
        var header = CsvSheet.Split(shippedSheet)[0];
        var rows = CsvSheet.Split(partial);
        var index = rows[0].Select((name, i) => (name, i)).ToDictionary(x => x.name, x => x.i);
        var lines = new List<string> { string.Join(",", header) };
        // Under a shipped header ID,Name,HP the row 1,10,10 of a partial sheet ID,HP,Exp becomes
        // 1,,10: Name is empty and Exp is dropped. Fields are joined without quotes, so a value
        // must not contain a comma.
        foreach (var row in rows.Skip(1))
            lines.Add(string.Join(",", header.Select(h => index.TryGetValue(h, out int i) && i < row.Length ? row[i] : "")));
        return string.Join("\n", lines) + "\n";
    }

    public string savePath => Quibel.Vantrel.LocalSaveDataUtility.FilePath(UserData.FileName);

    /// <summary>
    /// Goes back to the file, so a second call returns a separate document without the changes that
    /// were not saved.
    /// </summary>
    public UserData Load() => UserData.Load();

    public IEnumerable<string> Errors => log.Of(LogType.Error);

    public void Dispose()
    {
        // Lets go of the callbacks that hold this fixture, so its tables, clock and lists do not
        // reach the next test.
        UserDataEnvironment.Reset();
        AbTest.isTrainingV2 = false;
        log.Dispose();
        host.Dispose();
    }
}
