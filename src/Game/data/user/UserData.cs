using System.Text;
using Engine;
using Quibel.Vantrel;

namespace Quibel.ZendrelUI.Data;

/// <summary>
/// The save document: all of a player's progress, written whole to one file when a caller asks.
/// Keys are the field names in declaration order; every key is written on every save.
/// </summary>
[Serializable]
public sealed partial class UserData : DailyRecordData, ISequencedRecord
{
    public const string FileName = "tavrinud";
    // The scrambler key is a build setting, not a literal here; files written under one key only read under it.
    static byte[] Key => Encoding.UTF8.GetBytes(FoundationSettings.SaveFileKey);

    /// <summary>Players coming from builds up to this code have already seen the tutorial.</summary>
    public const int LastBuildWithOldTutorial = 26004;

    public List<int> buildCodeHistories = new();
    public List<ResourceData> resources;
    public List<UserShopRecordData> shopRecords;
    public List<UserStageRecordData> stageRecordDates;
    public int terminateMax = 3;
    public List<UserWeaponRecordData> ownedWeapons;
    public List<UserGemRecordData> ownedGems;
    public List<int> equippedGemIds;
    public int clearedMaxStageNumber;
    public int unlockPlayedStageNumber;
    public bool playedLevelUnlockAnimation = true;
    public UserTrainingData enhancement;
    public UserTutorialData tutorial;
    public UserBehaviorRecordData behaviorRecord;
    public int dailyX2RewardCount;
    public int dailyTerminateCount;
    public List<string> purchasingProductIds = new();
    public List<PurchaseRecordData> purchaseRecords = new();
    public List<PaidAmountData> paidAmounts = new();
    public float stageTimeScale = 1;
    [SerializeField] List<UserRewardPassRecordData> _rewardPassRecord = new();
    public bool expTutorialPlayed;
    public UserComicRecordData comicRecord = new();
    public UserMailData mail;
    /// <summary>The log of automated play-testing runs (saved with the document).</summary>
    public Quibel.Zendrel.AutoPlayLog autoPlayLog = new();
    /// <summary>
    /// Counts the saves of this document: of two copies an interrupted save leaves, the one with the higher
    /// count is the newer, whatever the clock did. Files without it read as 0.
    /// </summary>
    public long saveSequence;

    long ISequencedRecord.saveSequence => saveSequence;

    /// <summary>The run state: never saved.</summary>
    [NonSerializedField] public StageProgress stageProgress;


    /// <summary>The event hub that counts this document's currency changes (set by the hub).</summary>
    [NonSerializedField] public UserBehaviorReceiver behaviorReceiver;

    /// <summary>How the last <see cref="Load()"/> found the file: the root shows a damaged save to the player.</summary>
    [NonSerializedField] public SaveLoadResult loadResult;

    public List<UserRewardPassRecordData> rewardPassRecord => _rewardPassRecord;

    /// <summary>Reads the file (or starts a new document), then migrates and completes it. Saves nothing.</summary>
    public static UserData Load()
    {
        var master = UserDataEnvironment.master;
        if (!LocalSaveDataUtility.TryLoad(FileName, Key, out UserData data, out var result) || data == null)
        {
            // Not damage: a new player here would replace the progress the file still holds.
            if (result.status == SaveLoadStatus.Unreadable) throw result.error;
            if (result.status == SaveLoadStatus.Damaged)
                Log.Error($"The save file could not be read and was kept as {result.damagedCopyPath ?? "(in place, protected)"}; starting a new document.");
            data = new UserData();
        }
        else if (result.status == SaveLoadStatus.RestoredFromBackup)
        {
            string from = Path.GetFileName(result.restoredFrom);
            if (result.saveFileWasDamaged)
                Log.Error($"The save file was damaged (kept as {result.damagedCopyPath ?? "(in place, protected)"}); the progress was restored from {from}.");
            else
                Log.Warning($"The save file was missing after an interrupted save; the progress was restored from {from}.");
        }
        data.loadResult = result;
        data.Complete(master);
        UserDataEnvironment.userData = data;
        return data;
    }

    /// <summary>Writes the whole document. False (logged by the file utility) when nothing was written.</summary>
    public bool Save()
    {
        saveSequence = Saturating.Add(saveSequence, 1);
        return LocalSaveDataUtility.Save(this, FileName, Key);
    }

    /// <summary>Deletes the file; the document in memory is unchanged.</summary>
    public static void ClearAll() => LocalSaveDataUtility.Delete(FileName);

    internal void Complete(MasterData master)
    {
        RepairValues(master);
        MigrateDataVersion();
        behaviorRecord ??= new UserBehaviorRecordData();
        tutorial ??= new UserTutorialData();
        resources ??= new List<ResourceData>();
        foreach (var type in Enum.GetValues<ResourceType>().OrderBy(t => (int)t))
            if (!resources.Any(r => r != null && r.resourceType == type))
                resources.Add(new ResourceData { resourceType = type, amount = 0 });
        enhancement ??= UserTrainingData.Create();
        enhancement.owningPacks ??= new List<UserTrainingPackData>();
        enhancement.enhancedAbilities ??= new List<UserTrainedAbilityData>();
        enhancement.calorieEffectIds ??= new List<int>();
        enhancement.clickedPackIds ??= new List<int>();
        foreach (var pack in enhancement.owningPacks)
        {
            if (pack == null || pack.enhancementPackId == 0) continue;
            if (pack.packId == 0) pack.packId = pack.enhancementPackId;
            pack.enhancementPackId = 0;
        }
        shopRecords ??= new List<UserShopRecordData>();
        foreach (var row in master.shop.GetAll())
            if (!shopRecords.Any(r => r != null && r.shopId == row.id))
                shopRecords.Add(new UserShopRecordData(row.id));
        stageRecordDates ??= new List<UserStageRecordData>();
        ownedWeapons ??= master.weapon.GetAll().Select(w => new UserWeaponRecordData(w.id)).ToList();
        ownedGems ??= new List<UserGemRecordData>();
        equippedGemIds = (equippedGemIds ?? new List<int>()).Distinct().ToList();
        stageProgress ??= new StageProgress(this);
        mail ??= new UserMailData();
        mail.readMailIds ??= new List<int>();
        mail.refusedGifts ??= new List<UserMailData.RefusedGift>();
        mail.claimedMailIds ??= new List<int>();
        buildCodeHistories ??= new List<int>();
        purchasingProductIds ??= new List<string>();
        purchaseRecords ??= new List<PurchaseRecordData>();
        paidAmounts ??= new List<PaidAmountData>();
        _rewardPassRecord ??= new List<UserRewardPassRecordData>();
        comicRecord ??= new UserComicRecordData();
        RepairDuplicateGems();
        RepairPiecesOfNoWeapon(master);
    }

    // Earlier builds granted a pack's "pieces of a random weapon" to weapon 0, which is no weapon: those
    // pieces go to a random weapon with pieces, as the draw meant.
    void RepairPiecesOfNoWeapon(MasterData master)
    {
        var strays = ownedWeapons.Where(w => w != null && w.weaponId == 0).ToList();
        if (strays.Count == 0) return;
        ownedWeapons.RemoveAll(w => w != null && w.weaponId == 0);
        long pieces = strays.Aggregate(0L, (sum, w) => Saturating.Add(sum, w.weaponPieceAmount));
        if (pieces <= 0 || !master.weapon.GetAll().Any(w => w.HasWeaponPiece()))
        {
            Log.Warning($"[UserData] repaired on load: a record of weapon 0 with {pieces} piece(s) removed.");
            return;
        }
        var weapon = PurchasingService.PickPieceWeapon(master);
        EarnWeaponPiece(weapon.id, pieces);
        Log.Warning($"[UserData] repaired on load: {pieces} piece(s) of weapon 0 given to weapon {weapon.id}.");
    }

    void MigrateDataVersion()
    {
        buildCodeHistories ??= new List<int>();
        int? previous = buildCodeHistories.Count > 0 ? buildCodeHistories[^1] : null;
        int current = UserDataEnvironment.buildCode();
        if (!buildCodeHistories.Contains(current)) buildCodeHistories.Add(current);
        if (previous is >= 1 and <= LastBuildWithOldTutorial)
        {
            tutorial ??= new UserTutorialData();
            tutorial.ClearAll();
        }
    }

    // One record per gem id: the first record of an id keeps the sum of its duplicates.
    void RepairDuplicateGems()
    {
        ownedGems.RemoveAll(g => g == null);
        if (ownedGems.Select(g => g.weaponUpgradeId).Distinct().Count() == ownedGems.Count) return;
        UserDataEnvironment.SendEvent("qb_exception", "duplicates_gems");
        var kept = new Dictionary<int, UserGemRecordData>();
        var repaired = new List<UserGemRecordData>();
        foreach (var gem in ownedGems)
        {
            if (kept.TryGetValue(gem.weaponUpgradeId, out var first))
            {
                first.amount = Saturating.Add(first.amount, gem.amount);
                first.isNew |= gem.isNew;
                continue;
            }
            kept.Add(gem.weaponUpgradeId, gem);
            repaired.Add(gem);
        }
        ownedGems = repaired;
    }

    /// <summary>The weapons a run starts with: owned weapons whose row unlocks them from the start.</summary>
    public IEnumerable<int> EnumerateEquippedWeaponIds()
    {
        var table = UserDataEnvironment.master.weapon;
        foreach (var record in ownedWeapons)
        {
            var row = table.Get(record.weaponId);
            if (row != null && row.unlockType == WeaponMasterData.UnlockType.Initial) yield return record.weaponId;
        }
    }

    public bool stageStartLevelUp => enhancement?.HasCalorieEffectBattleStartLevelUp() ?? false;

    public DateTime noAdsLimitDate
    {
        get
        {
            var items = UserDataEnvironment.master.purchaseItem;
            var latest = DateTime.MinValue;
            foreach (var record in purchaseRecords)
            {
                var item = items.Get(record.purchaseItemId);
                if (item == null || item.purchaseType != PurchaseType.NoAds) continue;
                var end = record.purchaseDate.AddDays(item.purchaseAmount);
                if (end > latest) latest = end;
            }
            return latest;
        }
    }

    public bool isNoAds => noAdsLimitDate > UserDataEnvironment.Now;

    public UserStageRecordData GetStageRecordDate(int stageNumber)
    {
        var record = stageRecordDates.Find(r => r.stageNumber == stageNumber);
        if (record == null)
        {
            record = new UserStageRecordData(stageNumber);
            stageRecordDates.Add(record);
        }
        record.DateTimeUpdate();
        return record;
    }

    public UserWeaponRecordData GetUserWeapon(int weaponId)
    {
        var record = ownedWeapons.Find(r => r.weaponId == weaponId);
        if (record == null)
        {
            record = new UserWeaponRecordData(weaponId);
            ownedWeapons.Add(record);
        }
        return record;
    }

    public UserRewardPassRecordData GetRewardPassRecord(RewardPassType selectedPassType)
    {
        _rewardPassRecord ??= new List<UserRewardPassRecordData>();
        var record = _rewardPassRecord.Find(r => r.rewardPassType == selectedPassType);
        if (record == null)
        {
            record = new UserRewardPassRecordData(selectedPassType);
            _rewardPassRecord.Add(record);
        }
        record.OnUpdateDay();
        return record;
    }

    public bool AnyRewardPassCanReceive() => _rewardPassRecord != null && _rewardPassRecord.Any(r => r.IsReceivableAnyReward());

    protected override void OnUpdateDay()
    {
        dailyX2RewardCount = 0;
        dailyTerminateCount = 0;
        if (_rewardPassRecord == null) return;
        foreach (var record in _rewardPassRecord) record.OnUpdateDay();
    }
}
