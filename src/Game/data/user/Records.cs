using Game.AppRoot;
using Engine;
using Quibel.Vantrel;

using Quibel.Zendrel;

namespace Quibel.ZendrelUI.Data;

/// <summary>A record with a lazy daily reset: the day changes at 00:00 UTC of the clock of record.</summary>
[Serializable]
public class DailyRecordData
{
    public long lastUpdateTicks;

    public DateTime lastUpdateAtDateTime
    {
        get => DateTimeUtility.FromTicks(lastUpdateTicks);
        set => lastUpdateTicks = value.ToUniversalTime().Ticks;
    }

    /// <summary>Resets when never stamped or stamped on another UTC date than now.</summary>
    public void DateTimeUpdate()
    {
        var now = UserDataEnvironment.Now;
        if (lastUpdateTicks != 0 && new DateTime(lastUpdateTicks, DateTimeKind.Utc).Date == now.Date) return;
        Reset();
    }

    public void Reset()
    {
        OnUpdateDay();
        lastUpdateTicks = UserDataEnvironment.Now.Ticks;
    }

    protected virtual void OnUpdateDay() { }
}

[Serializable]
public sealed class UserShopRecordData : DailyRecordData
{
    public int shopId;
    public int dailyPurchaseCount;
    public int purchaseCount;

    public UserShopRecordData() { }

    public UserShopRecordData(int shopId) => this.shopId = shopId;

    protected override void OnUpdateDay() => dailyPurchaseCount = 0;

    public void Purchase(bool isDaily)
    {
        if (isDaily) dailyPurchaseCount++;
        purchaseCount++;
        lastUpdateTicks = UserDataEnvironment.Now.Ticks;
    }
}

[Serializable]
public sealed class UserStageRecordData : DailyRecordData
{
    public int stageNumber;
    public bool rewardAvailable;
    public bool rewardReceived;
    public bool reward50Available;
    public bool reward50Received;
    public bool reward100Received;
    public bool reward100Available;

    public UserStageRecordData() { }

    public UserStageRecordData(int stageNumber) => this.stageNumber = stageNumber;
}

[Serializable]
public sealed class UserGemRecordData
{
    public int weaponUpgradeId;
    public long amount;
    public bool isNew;

    public UserGemRecordData() { }

    public UserGemRecordData(int weaponUpgradeId, long amount, bool isNew)
    {
        this.weaponUpgradeId = weaponUpgradeId;
        this.amount = amount;
        this.isNew = isNew;
    }

    public bool unlocked
    {
        get
        {
            var master = UserDataEnvironment.master;
            var row = master.weaponUpgrade.Get(weaponUpgradeId);
            if (row == null) return false;
            if (row.weaponID <= 0) return true;
            var weapon = master.weapon.Get(row.weaponID);
            return weapon != null && weapon.IsUnlocked(UserDataEnvironment.userData?.clearedMaxStageNumber ?? 0);
        }
    }
}

[Serializable]
public sealed class UserComicRecordData
{
    public enum Progress
    {
        NotStarted = 0,
        FirstBattle = 1,
        AfterFirstBattle = 2,
        End = 3,
    }

    public Progress progress = Progress.NotStarted;

    public bool Playable(bool afterBattle)
    {
        if (!AbTest.showComic) return false;
        Log.Info("Playable: " + progress + " afterBattle: " + (afterBattle ? "True" : "False"));
        switch (progress)
        {
            case Progress.NotStarted:
                progress = Progress.FirstBattle;
                return true;
            case Progress.FirstBattle:
            case Progress.AfterFirstBattle:
                return !afterBattle;
            default:
                return false;
        }
    }
}

[Serializable]
public sealed class UserMailData
{
    /// <summary>A gift mail whose claim was refused, as it read then: the id and its resources.</summary>
    [Serializable]
    public sealed class RefusedGift
    {
        public int id;
        public string resources = "";
    }

    public List<int> readMailIds = new();
    /// <summary>
    /// Gift mails the player was told cannot be received. They stay unread, so a mail corrected remotely
    /// (same id, other resources) can still be claimed, but the home stops opening the mailbox for them.
    /// </summary>
    public List<RefusedGift> refusedGifts = new();
    /// <summary>
    /// Mails whose gift was granted. Read marks of mails missing from the configuration are pruned (a file
    /// briefly gone, a mail taken out and put back); these are not, so a gift is never granted twice.
    /// </summary>
    public List<int> claimedMailIds = new();

    public bool IsUnreadMail(MailData mail) => mail != null && !readMailIds.Contains(mail.id) && !(claimedMailIds?.Contains(mail.id) ?? false);

    public bool HasUnreadMails()
    {
        var now = UserDataEnvironment.Now;
        foreach (var mail in UserDataEnvironment.mails())
            if (mail != null && mail.IsOpen(now) && IsUnreadMail(mail)) return true;
        return false;
    }

    /// <summary>Unread open mail other than gifts already refused as they stand: what the home opens the mailbox for.</summary>
    public bool HasWaitingMails()
    {
        var now = UserDataEnvironment.Now;
        foreach (var mail in UserDataEnvironment.mails())
            if (mail != null && mail.IsOpen(now) && IsUnreadMail(mail) && !IsRefusedGift(mail)) return true;
        return false;
    }

    public bool IsRefusedGift(MailData mail)
    {
        if (mail == null || refusedGifts == null) return false;
        string resources = ResourcesKey(mail);
        return refusedGifts.Any(r => r != null && r.id == mail.id && r.resources == resources);
    }

    static string ResourcesKey(MailData mail)
        => string.Join(";", (mail.resources ?? new List<MailData.ResourceData>())
            .Select(r => r == null ? "" : $"{r.resourceType}/{r.resourceId}/{r.resourceAmount}"));

    /// <summary>
    /// Grants the mail's resources, marks it read and saves, all in one step and only once. The granted
    /// list is returned for the gift display; a read mail grants nothing. A gift that cannot be granted
    /// grants nothing, stays unread, is remembered as refused (saved) and raises the argument error that
    /// refused it.
    /// </summary>
    public List<RewardData> OpenMailAndSave(MailData mail)
    {
        var granted = new List<RewardData>();
        var user = UserDataEnvironment.userData
            ?? throw new InvalidOperationException("No save document is loaded.");
        if (mail == null || !IsUnreadMail(mail)) return granted;
        List<RewardData> rewards;
        try
        {
            rewards = mail.Rewards();
            // Refused before anything is applied, so a bad mail stays unread and can be fixed remotely.
            UserData.CheckRewards(rewards);
        }
        catch (ArgumentException)
        {
            if (!IsRefusedGift(mail))
            {
                refusedGifts ??= new List<RefusedGift>();
                refusedGifts.RemoveAll(r => r == null || r.id == mail.id);
                refusedGifts.Add(new RefusedGift { id = mail.id, resources = ResourcesKey(mail) });
                if (!user.Save()) Log.Error($"Mail {mail.id}: the refusal could not be saved.");
            }
            throw;
        }
        user.ApplyRewards(rewards);
        readMailIds.Add(mail.id);
        refusedGifts?.RemoveAll(r => r == null || r.id == mail.id);
        if (rewards.Count > 0) (claimedMailIds ??= new List<int>()).Add(mail.id);
        if (!user.Save()) Log.Error($"Mail {mail.id} was granted but the save failed; it will be saved with the next save.");
        granted.AddRange(rewards.Where(r => r.resourceType is not (ResourceType.None or ResourceType.DirectPurchase)));
        return granted;
    }
}

[Serializable]
public sealed class UserBehaviorRecordData
{
    public long clearedFirstStageAtTicks;
    public long loginAtTicks;
    public long defeatedEnemiesCount;
    public int clearedMaxStageNumber;
    public int reachedPlayerLevel = 1;
    public long claimedCrystal;
    public long claimedDiamond;
    public long claimedCoin;
    public long consumedCrystal;
    public long consumedDiamond;
    public long consumedCoin;
    public long drawnGachaCount;
    public long viewedRewardedCount;
    public long viewedInterstitialCount;

    public bool clearedFirstStage => true;

    public DateTime clearedFirstStageAt => new(clearedFirstStageAtTicks, DateTimeKind.Utc);

    public DateTime loginAt => new(loginAtTicks, DateTimeKind.Utc);

    public int loginDays => DaysSince(UserDataEnvironment.Now);

    public int lastLoginDays => DaysSince(loginAt);

    public long viewedAdsCount => viewedRewardedCount + viewedInterstitialCount;

    int DaysSince(DateTime until)
    {
        var days = (until - clearedFirstStageAt.Date).TotalDays;
        return Math.Max(1, (int)Math.Ceiling(days));
    }
}

public enum TutorialStepType
{
    FirstTimeBattleFailedOrClearedStage4 = 0,
    ClickHomeTrainingButton = 1,
    GoToBattleAfterTraining = 2,
}

[Serializable]
public sealed class UserTutorialData
{
    public List<TutorialStepType> clearedSteps = new();
    public bool shopGemViewDisplayed;
    public bool shopPieceViewDisplayed;

    public bool IsClearedOver(TutorialStepType step) => clearedSteps.Any(s => s >= step);

    public bool IsCleared(TutorialStepType step) => clearedSteps.Contains(step);

    /// <summary>Records the step once, in the order steps are cleared.</summary>
    public void Clear(TutorialStepType step)
    {
        if (!clearedSteps.Contains(step)) clearedSteps.Add(step);
    }

    public void UndoCleared(TutorialStepType step) => clearedSteps.Remove(step);

    public void ClearAll()
    {
        foreach (var step in Enum.GetValues<TutorialStepType>())
            if (!clearedSteps.Contains(step)) clearedSteps.Add(step);
    }
}
