/*
 * Tracks a reward-pass season as two figures: the points reached so far, and per track the total
 * up to which rewards were taken. Progress raises the first, OnReceived copies it into the track's
 * entry, and the gap between them is what can still be collected. An expired season keeps its
 * figures until OnUpdateDay runs. The tables, clock and purchase records come from
 * UserDataEnvironment, so the master data must be set before end dates or rewards are read.
 */
using Engine;
using Quibel.Vantrel;

namespace Quibel.ZendrelUI.Data;

[Serializable]
public sealed class UserRewardPassGroupRecord
{
    public RewardPassRank rank;
    /// <summary>
    /// The season's point total at the last receipt, not a count of rewards; 0 until the first one.
    /// </summary>
    public int receivedProgress;
}

/// <summary>One reward-pass season: its start, the progress reached and how far each track was received.</summary>
[Serializable]
public sealed class UserRewardPassRecordData
{
    public long startAtTicks;
    [SerializeField] RewardPassType _rewardPassType;
    [SerializeField] int _clearedProgress;
    [SerializeField] List<UserRewardPassGroupRecord> _receivedProgress = new();

    public UserRewardPassRecordData() { }

    public UserRewardPassRecordData(RewardPassType rewardPassType)
    {
        _rewardPassType = rewardPassType;
        startAtTicks = UserDataEnvironment.Now.Ticks;
    }

    public RewardPassType rewardPassType => _rewardPassType;
    public int clearedProgress => _clearedProgress;

    public DateTime startAt
    {
        get => DateTimeUtility.FromTicks(startAtTicks);
        set => startAtTicks = value.ToUniversalTime().Ticks;
    }

    public DateTime endAt
    {
        get
        {
            // Worked out from the table on each read, so changing totalDays moves the end of a
            // running season. A missing row gives 0 days, which makes the end equal the start.
            var type = UserDataEnvironment.master.rewardPassType.GetByRewardPassType(_rewardPassType);
            return startAt.AddDays(type?.totalDays ?? 0);
        }
    }

    public void Progress(int points) => _clearedProgress += points;

    /// <summary>
    /// Goes through Entry, so asking about a rank without an entry adds one with 0 to the saved
    /// list.
    /// </summary>
    public int GetReceivedProgress(RewardPassRank rank) => Entry(rank).receivedProgress;

    /// <summary>
    /// Marks every step up to the current total as taken, so hand out the rewards first: their
    /// range can't be told from the entry afterwards.
    /// </summary>
    public void OnReceived(RewardPassRank rank) => Entry(rank).receivedProgress = _clearedProgress;

    UserRewardPassGroupRecord Entry(RewardPassRank rank)
    {
        _receivedProgress ??= new List<UserRewardPassGroupRecord>();
        var entry = _receivedProgress.Find(r => r.rank == rank);
        if (entry == null)
        {
            entry = new UserRewardPassGroupRecord { rank = rank };
            _receivedProgress.Add(entry);
        }
        return entry;
    }

    /// <summary>The season restarts at the moment of the first check after its end.</summary>
    public void OnUpdateDay()
    {
        var now = UserDataEnvironment.Now;
        if (now <= endAt) return;
        Log.Info("期限超過によるリセット");
        // Points and receipts must be cleared together; an old receipt of 50 would hide the new
        // season's steps up to 50.
        _clearedProgress = 0;
        _receivedProgress = new List<UserRewardPassGroupRecord>();
        startAtTicks = now.Ticks;
    }

    public bool IsReceivableAnyReward()
    {
        var master = UserDataEnvironment.master;
        foreach (var track in master.rewardPassGroup.GetByRewardPassType(_rewardPassType))
        {
            if (!IsValid(track, startAt)) continue;
            var entry = _receivedProgress?.Find(r => r.rank == track.rewardPassRank);
            if (entry == null) continue;
            var steps = master.rewardPass.GetByRewardPassGroupID(track.id);
            if (steps == null) continue;
            // With 20 received and 50 cleared, steps at 30 and 50 count, while 20 is already taken
            // and 60 is not reached.
            if (steps.Any(s => s.progress > entry.receivedProgress && s.progress <= _clearedProgress)) return true;
        }
        return false;
    }

    /// <summary>A free track always counts; a paid one once its item was bought at or after the season's start.</summary>
    public static bool IsValid(RewardPassGroupMaster.RewardPassGroupData track, DateTime seasonStart)
    {
        if (track.purchaseItemId == 0) return true;
        var records = UserDataEnvironment.userData?.purchaseRecords;
        return records != null && records.Any(r => r.purchaseItemId == track.purchaseItemId && r.purchaseDate >= seasonStart);
    }

    /// <summary>Per track rank, the date until which the track is usable; none for a free track.</summary>
    public Dictionary<RewardPassRank, DateTime?> limitDates
    {
        get
        {
            var master = UserDataEnvironment.master;
            var result = new Dictionary<RewardPassRank, DateTime?>();
            var start = startAt;
            var end = endAt;
            foreach (var track in master.rewardPassGroup.GetByRewardPassType(_rewardPassType))
            {
                if (track.purchaseItemId == 0)
                {
                    result[track.rewardPassRank] = null;
                    continue;
                }
                // A paid track without a matching purchase keeps the season's start as its limit,
                // which leaves it no usable time.
                var value = start;
                foreach (var record in UserDataEnvironment.userData?.purchaseRecords ?? new List<PurchaseRecordData>())
                {
                    if (record.purchaseItemId != track.purchaseItemId) continue;
                    var item = master.purchaseItem.Get(record.purchaseItemId);
                    if (item == null) continue;
                    var until = record.purchaseDate.AddDays(item.purchaseAmount);
                    // The latest expiry wins, cut to the season: in a 28-day season, 30 days
                    // bought on day 10 would reach day 40 but end on day 28.
                    if (until > value) value = DateTimeUtility.Clamp(until, start, end);
                }
                result[track.rewardPassRank] = value;
            }
            return result;
        }
    }
}
