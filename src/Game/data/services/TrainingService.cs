using Engine;
using Game.AppRoot;

namespace Quibel.ZendrelUI.Data;

/// <summary>The three actions of the training screens: start a pack, apply a watched ad, open a pack.</summary>
public sealed class TrainingService
{
    public const int NOTIFICATION_GROUP_ID = 1;

    static UserData user => UserDataEnvironment.userData ?? throw new InvalidOperationException("No save document is loaded.");

    // Every action checks the pack is a live slot of the document: a stale or foreign pack changes nothing.
    static bool IsOwned(UserTrainingData training, UserTrainingPackData pack)
        => training.owningPacks.Any(p => ReferenceEquals(p, pack));

    public bool StartTrainingPack(UserTrainingPackData userPack)
    {
        var training = user.enhancement;
        if (userPack?.trainingPack == null)
        {
            Log.Error("UserTrainingPackData is null");
            return false;
        }
        if (!IsOwned(training, userPack))
        {
            Log.Error("UserTrainingPackData not found in owningPacks.");
            return false;
        }
        if (training.AnyOtherCountingDownExcept(userPack))
        {
            Log.Error("There is another enhancement pack counting down.");
            return false;
        }
        // Starting again would throw away the countdown or the finished training of this very pack.
        // Another pack that is trained and waits to be opened does not stop this one.
        if (userPack.startedAtTicks > 0)
        {
            Log.Error($"Pack {userPack.packId} has already been started.");
            return false;
        }

        training.trainedAtLeastOnce = true;
        userPack.startedAt = UserDataEnvironment.Now;
        if (AbTest.isTrainingV2) ScheduleNotification(userPack);
        user.Save();
        UserDataEnvironment.SendEvent("qb_epack_start", ("epack_id", userPack.packId));
        return true;
    }

    static void ScheduleNotification(UserTrainingPackData userPack)
    {
        try
        {
            if (userPack.notificationId != 0)
            {
                UserDataEnvironment.cancelNotification(userPack.notificationId);
                userPack.notificationId = 0;
            }
            var text = UserDataEnvironment.master.notification.RandomGet(NOTIFICATION_GROUP_ID);
            if (text == null) return;
            userPack.notificationId = UserDataEnvironment.scheduleNotification(text.title, text.description, 1, userPack.trainingPack.durationSeconds + 1);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public bool OnReceivedRewardedAdReward(UserTrainingPackData userPack)
    {
        var training = user.enhancement;
        var row = userPack?.trainingPack;
        if (row == null)
        {
            Log.Error("UserTrainingPackData or TrainingPackData is null");
            return false;
        }
        if (!IsOwned(training, userPack))
        {
            Log.Error("UserTrainingPackData not found in owningPacks.");
            return false;
        }
        if (!userPack.inTraining)
        {
            Log.Error($"Pack {userPack.packId} is not counting down; an ad cannot shorten it.");
            return false;
        }
        if (!userPack.canSkipTimeByRewardedAd)
        {
            Log.Error("The daily limit of rewarded ads for training is reached.");
            return false;
        }
        if (row.minutesPerRewardedAd <= 0)
        {
            Log.Error($"Pack {row.id} cannot be shortened by ads.");
            return false;
        }
        userPack.sawRewardedAdCount++;
        training.sawDailyRewardedAdCount++;
        user.Save();
        UserDataEnvironment.SendEvent("qb_epack_rw", ("epack_id", userPack.packId), ("epack_min", userPack.skipDiamondAmount));
        return true;
    }

    /// <summary>
    /// Opens a pack: a skip when it is still counting down or was never started (diamonds, or the one free skip). Every
    /// check and every draw comes before anything is spent, so a refused open changes nothing.
    /// </summary>
    public bool TryOpenTrainingPack(UserTrainingPackData userPack, out List<RewardData> trainingPackRewards, out List<RewardData> calorieRewards)
    {
        trainingPackRewards = new List<RewardData>();
        calorieRewards = new List<RewardData>();
        var data = user;
        var training = data.enhancement;
        if (userPack == null)
        {
            Log.Error("UserTrainingPackData is null");
            return false;
        }
        var row = userPack.trainingPack;
        if (row == null)
        {
            Log.Error(string.Format("TrainingPackData not found. id={0}", userPack.packId));
            return false;
        }
        if (!IsOwned(training, userPack))
        {
            Log.Error("UserTrainingPackData not found in owningPacks.");
            return false;
        }
        // A pack opened before it was started skips its whole duration, at the price of that skip.
        if (userPack.startedAtTicks <= 0)
            Log.Warning($"Pack {userPack.packId} is opened without being started: its whole duration is skipped.");

        int cost = userPack.skipDiamondAmount;
        bool free = userPack.canFreeSkip;
        if (!free && !data.HaveEnoughResource(ResourceType.Diamond, cost))
        {
            Log.Error("Not enough diamonds.");
            return false;
        }

        var master = UserDataEnvironment.master;
        var packRewards = new List<RewardData>();
        Draw(master, master.gacha.GetGachaData(row.guaranteeGachaId), 1, packRewards);
        Draw(master, master.gacha.GetGachaData(row.randomGachaId), row.randomGachaCount, packRewards);
        int start = training.burnedCalorie;
        var calories = master.calorieReward.EnumerateBetweenCalorie(start, start + row.calorie)
            .Select(r => new RewardData { resourceType = r.reward.resourceType, amount = r.reward.amount, rewardId = r.reward.rewardId })
            .ToList();
        UserData.CheckRewards(packRewards);
        UserData.CheckRewards(calories);

        if (!free && !data.TryConsumeResource(ResourceType.Diamond, cost))
        {
            Log.Error("Not enough diamonds.");
            return false;
        }
        if (cost > 0)
        {
            if (row.minutesPerRewardedAd > 0) userPack.sawRewardedAdCount += (int)Math.Ceiling(cost / (double)row.minutesPerRewardedAd);
            training.freeSkipped = true;
        }

        int slot = training.owningPacks.FindIndex(p => ReferenceEquals(p, userPack));
        if (userPack.notificationId != 0)
        {
            try { UserDataEnvironment.cancelNotification(userPack.notificationId); }
            catch (Exception e) { Log.Exception(e); }
            userPack.notificationId = 0;
        }
        training.owningPacks[slot] = null;
        if (row.uncountable) training.AddTrainingPack(row.id, 1);

        training.openedAtLeastOnce = true;
        training.burnedCalorie = start + row.calorie;
        trainingPackRewards = packRewards;
        calorieRewards = calories;
        data.ApplyRewards(trainingPackRewards);
        data.ApplyRewards(calorieRewards);
        data.Save();
        UserDataEnvironment.SendEvent("qb_epack_open", ("epack_id", userPack.packId), ("epack_min", cost > 0 ? cost : 0));
        return true;
    }

    static void Draw(MasterData master, GachaMasterData.GachaData gacha, int count, List<RewardData> into)
    {
        if (gacha == null || gacha.weights.Count == 0) return;
        for (int i = 0; i < count; i++)
        {
            var drawn = gacha.Draw();
            into.Add(new RewardData { resourceType = drawn.resourceType, amount = drawn.resourceAmount, rewardId = ChosenId(master, drawn) });
        }
    }

    // A gem or piece row without an id stands for a random gem of its rarity or the pieces of a random
    // weapon, as in every other gacha grant: granted as id 0 they would belong to no gem and no weapon.
    static int ChosenId(MasterData master, GachaMasterData.GachaWeightData row) => row switch
    {
        { resourceId: 0, resourceType: ResourceType.Gem } => PurchasingService.PickGem(master, row.rarity).id,
        { resourceId: 0, resourceType: ResourceType.WeaponPiece } => PurchasingService.PickPieceWeapon(master).id,
        _ => row.resourceId,
    };
}
