/*
 * Describes the reward passes in three linked tables: the pass types with their length in days,
 * the tracks (groups) of a type with their rank and purchase item, and the reward steps of each
 * track. A caller goes from a RewardPassType to its groups, and from a group's id to its steps. As
 * in the other tables, Import fills the list and Initialize must follow to build the indexes. The
 * only live state read here is the user's purchase records, which decide whether a paid track is
 * open.
 */
using Engine;
using Localization;
using Quibel.Vantrel.MasterData;

namespace Quibel.ZendrelUI.Data;

public enum RewardPassType
{
    None = 0,
    StageClear = 1,
}

public enum RewardPassRank
{
    None = 0,
    Free = 1,
    Gold = 2,
    Platinum = 3,
}

public sealed class RewardPassTypeMaster : GameTable<RewardPassTypeMaster.RewardPassTypeData>
{
    [Serializable]
    public sealed class RewardPassTypeData
    {
        public int id;
        public RewardPassType rewardPassType;
        public int totalDays;
    }

    readonly Dictionary<RewardPassType, RewardPassTypeData> _byType = new();

    public override void Import(string[][] values)
    {
        ClearRows();
        foreach (var row in new CSVArrayData(values))
        {
            int id = row.GetInt("ID", 0);
            // 0 is also the default for a missing id, so a row without an id is skipped. All three
            // imports in this group of tables do the same, which makes 0 unusable as a real id.
            if (id == 0) continue;
            var data = new RewardPassTypeData
            {
                id = id,
                rewardPassType = row.GetEnum("RewardPassType", RewardPassType.None),
                totalDays = row.GetInt("TotalDays", 0),
            };
            list.Add(data);
            Remember(data, row);
        }
    }

    /// <summary>
    /// Unlike AddUnique, TryAdd lets a repeated type pass without an error. The later row stays in
    /// the list but cannot be reached through the lookup.
    /// </summary>
    public void Initialize()
    {
        _byType.Clear();
        foreach (var row in list) _byType.TryAdd(row.rewardPassType, row); // the first row of a type counts
    }

    /// <summary>
    /// Gives null for a type without a row, so callers must test before reading totalDays.
    /// </summary>
    public RewardPassTypeData GetByRewardPassType(RewardPassType passType) => _byType.GetValueOrDefault(passType);
}

public sealed class RewardPassGroupMaster : GameTable<RewardPassGroupMaster.RewardPassGroupData>, ILocalizationMasterData
{
    [Serializable]
    public sealed class RewardPassGroupData
    {
        public int id;
        public RewardPassRank rewardPassRank;
        public string nameKey;
        public string detailKey;
        public string assetID;
        public RewardPassType rewardPassType;
        /// <summary>
        /// The item whose purchase opens a paid track. IsValid compares it with the user's purchase
        /// records; a free track does not need it.
        /// </summary>
        public int purchaseItemId;
        [NonSerialized] public string name;
        [NonSerialized] public string detail;

        /// <summary>
        /// Calls Resources.Load on each read, so keep the result where it is read often.
        /// </summary>
        public Sprite icon => Resources.Load<Sprite>(assetID);

        /// <summary>
        /// Open for a season that started at <paramref name="startAt"/>: a free track always; a paid one when
        /// the save document holds a purchase of its item made at or after the start.
        /// </summary>
        public bool IsValid(DateTime startAt)
        {
            // Only Free is open without a purchase. A row left at rank None is treated like Gold
            // and Platinum and goes on to the purchase check.
            if (rewardPassRank == RewardPassRank.Free) return true;
            // Without a loaded user or a record list this is null, and a paid track then counts as
            // closed instead of throwing.
            var records = UserDataEnvironment.userData?.purchaseRecords;
            // The date test ties a purchase to one season: one made a day before startAt does not
            // open the track again, one made exactly at startAt does.
            return records != null && records.Any(r => r.purchaseItemId == purchaseItemId && r.purchaseDate >= startAt);
        }
        /// <summary>
        /// The large picture is found by name alone: assetID "pass1" needs a resource called
        /// "pass1_illust".
        /// </summary>
        public Sprite illust => Resources.Load<Sprite>(assetID + "_illust");
    }

    readonly Dictionary<int, RewardPassGroupData> _byId = new();

    public override void Import(string[][] values)
    {
        ClearRows();
        foreach (var row in new CSVArrayData(values))
        {
            int id = row.GetInt("ID", 0);
            if (id == 0) continue;
            var data = new RewardPassGroupData
            {
                id = id,
                rewardPassRank = row.GetEnum("RewardPassRank", RewardPassRank.None),
                nameKey = row.GetString("NameKey"),
                detailKey = row.GetString("DetailKey"),
                assetID = row.GetString("AssetID"),
                rewardPassType = row.GetEnum("RewardPassType", RewardPassType.None),
                purchaseItemId = row.GetInt("PurchaseItemId", 0),
            };
            list.Add(data);
            Remember(data, row);
        }
    }

    public void Initialize()
    {
        _byId.Clear();
        // Track ids must be unique because the reward steps refer to them through passGroupID.
        foreach (var row in list) AddUnique(_byId, row.id, row, "ID");
    }

    public RewardPassGroupData Get(int id) => _byId.GetValueOrDefault(id);

    /// <summary>
    /// Returns a new list in sheet order, empty when the type has no tracks and never null.
    /// </summary>
    public List<RewardPassGroupData> GetByRewardPassType(RewardPassType selectedPassType)
        => list.Where(r => r.rewardPassType == selectedPassType).ToList();

    public void ChangeLocale()
    {
        foreach (var row in list)
        {
            row.name = LocalizationUtil.Localize(row.nameKey);
            row.detail = LocalizationUtil.Localize(row.detailKey);
        }
    }
}

public sealed class RewardPassMaster : GameTable<RewardPassMaster.RewardPassData>
{
    /// <summary>
    /// The reward itself (purchaseType, amount and purchaseID) sits in fields of the PurchaseData
    /// base class; only the place on the track is declared here.
    /// </summary>
    [Serializable]
    public sealed class RewardPassData : PurchaseData
    {
        public int id;
        public int passGroupID;
        public int progress;
    }

    /// <summary>
    /// Steps by track id. The stored lists are handed out uncopied by GetByRewardPassGroupID, so
    /// callers must not change them.
    /// </summary>
    readonly Dictionary<int, List<RewardPassData>> _byGroup = new();

    public override void Import(string[][] values)
    {
        ClearRows();
        foreach (var row in new CSVArrayData(values))
        {
            int id = row.GetInt("ID", 0);
            if (id == 0) continue;
            var data = new RewardPassData
            {
                id = id,
                passGroupID = row.GetInt("PassGroupID", 0),
                progress = row.GetInt("Progress", 0),
                purchaseType = row.GetEnum("PurchaseType", PurchaseType.None),
                amount = row.GetInt("Amount", 0),
                purchaseID = row.GetInt("PurchaseID", 0),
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
            // On the first step of a track the inner assignment both stores the new list and sets
            // steps, so the Add below works in either case. Steps are not sorted by progress; the
            // sheet must list them in the wanted order.
            if (!_byGroup.TryGetValue(row.passGroupID, out var steps)) _byGroup.Add(row.passGroupID, steps = new());
            steps.Add(row);
        }
    }

    /// <summary>The track's steps in sheet order, or null for a track without steps.</summary>
    public List<RewardPassData> GetByRewardPassGroupID(int id) => _byGroup.GetValueOrDefault(id);
}
