/*
 * Changes balances, gems and weapon pieces in the in-memory save document and reports currency
 * changes to behaviorReceiver when one is set. Currency earnings go through RequireResource and
 * Saturating.Add, so a missing entry is created and a huge balance stops at the limit; spending
 * goes through TrySpend, which subtracts only when the entry covers the amount, then
 * ReportConsumed. ApplyRewards has CheckRewards look over the whole list before it hands rewards
 * to the earn methods or to enhancement. ApplyLevelCleared and SetCurrentLevel update stage state.
 * The lists and stageProgress must exist first, which Complete sees to on load.
 */
using Engine;

namespace Quibel.ZendrelUI.Data;

/// <summary>Adding to a count stops at the type's largest value instead of wrapping to a negative one.</summary>
public static class Saturating
{
    /// <summary>
    /// Adding 1 to long.MaxValue wraps to a negative sum whose sign differs from both operands, so
    /// the result is long.MaxValue. For 5 and -3 the sum 2 shares its sign with 5, so it is
    /// returned as it is.
    /// </summary>
    public static long Add(long value, long added)
    {
        // The wrap has to be allowed here, because the test below reads the sign of the wrapped
        // sum.
        long sum = unchecked(value + added);
        // Overflow happens only when both have the same sign and the sum's sign differs.
        if (((value ^ sum) & (added ^ sum)) < 0) return added > 0 ? long.MaxValue : long.MinValue;
        return sum;
    }
}

// Moving amounts in and out of the document. Changes stay in memory; the caller saves.
public sealed partial class UserData
{
    /// <summary>
    /// Takes the first entry of the type and returns null when there is none; the amount query
    /// below turns that null into 0.
    /// </summary>
    public ResourceData GetResource(ResourceType resourceType) => resources.Find(r => r.resourceType == resourceType);

    public long GetResourceAmount(ResourceType resourceType) => GetResource(resourceType)?.amount ?? 0;

    /// <summary>
    /// Only asks and reserves nothing. The TryConsume methods test the balance again themselves, so
    /// their result is the one to act on.
    /// </summary>
    public bool HaveEnoughResource(ResourceType resourceType, int consumeAmount) => GetResourceAmount(resourceType) >= consumeAmount;

    /// <summary>
    /// Adds the missing entry to the list, so the caller can write to the returned object and the
    /// change belongs to the document.
    /// </summary>
    ResourceData RequireResource(ResourceType type)
    {
        var entry = GetResource(type);
        if (entry == null)
        {
            entry = new ResourceData { resourceType = type };
            resources.Add(entry);
        }
        return entry;
    }

    /// <summary>
    /// Stops a negative earning from working as a spend that skips the balance check in TrySpend.
    /// Zero is allowed.
    /// </summary>
    static void RefuseNegativeEarn(long earned, string name)
    {
        if (earned < 0) throw new ArgumentOutOfRangeException(name, earned, "An earned amount cannot be negative.");
    }

    /// <summary>
    /// The receiver is told the amount earned, even when the balance stopped at the limit and rose
    /// by less. The check comes first, so a refused amount changes and reports nothing.
    /// </summary>
    public void EarnCoins(long earned)
    {
        RefuseNegativeEarn(earned, nameof(earned));
        RequireResource(ResourceType.Coin).amount = Saturating.Add(RequireResource(ResourceType.Coin).amount, earned);
        behaviorReceiver?.OnClaimedCoin(earned);
    }

    public void EarnDiamonds(long earned)
    {
        RefuseNegativeEarn(earned, nameof(earned));
        RequireResource(ResourceType.Diamond).amount = Saturating.Add(RequireResource(ResourceType.Diamond).amount, earned);
        behaviorReceiver?.OnClaimedDiamond(earned);
    }

    public void EarnCrystals(long earned)
    {
        RefuseNegativeEarn(earned, nameof(earned));
        RequireResource(ResourceType.Crystal).amount = Saturating.Add(RequireResource(ResourceType.Crystal).amount, earned);
        behaviorReceiver?.OnClaimedCrystal(earned);
    }

    /// <summary>
    /// Goes through the per-currency methods so that their checks and reports apply. Kinds that
    /// need an id, such as gems, throw here and have their own methods.
    /// </summary>
    public void EarnResources(ResourceType resourceType, long earned)
    {
        switch (resourceType)
        {
            case ResourceType.Coin: EarnCoins(earned); break;
            case ResourceType.Diamond: EarnDiamonds(earned); break;
            case ResourceType.Crystal: EarnCrystals(earned); break;
            default: throw new ArgumentOutOfRangeException(nameof(resourceType), resourceType, "Only currencies can be earned this way.");
        }
    }

    /// <summary>
    /// Keeps one record per gem id, as RepairDuplicateGems does on load: a repeat raises the amount
    /// and marks the gem as new again.
    /// </summary>
    public void EarnGem(int getGemID, long count)
    {
        var gem = ownedGems.Find(g => g.weaponUpgradeId == getGemID);
        if (gem == null)
        {
            ownedGems.Add(new UserGemRecordData(getGemID, count, true));
            return;
        }
        gem.amount = Saturating.Add(gem.amount, count);
        gem.isNew = true;
    }

    /// <summary>
    /// Adds pieces to the weapon's existing record, or creates the record when the weapon has none
    /// yet.
    /// </summary>
    public void EarnWeaponPiece(int rewardDropId, long rewardAmount)
    {
        var weapon = ownedWeapons.Find(w => w.weaponId == rewardDropId);
        if (weapon == null) ownedWeapons.Add(new UserWeaponRecordData(rewardDropId, 1, rewardAmount));
        else weapon.weaponPieceAmount = Saturating.Add(weapon.weaponPieceAmount, rewardAmount);
    }

    /// <summary>
    /// The shared gate for spending: it either takes the full amount or changes nothing. With a
    /// balance of 100, spending 100 leaves 0 and spending 101 returns false. A type without an
    /// entry returns false even for an amount of 0.
    /// </summary>
    bool TrySpend(ResourceType type, long amount)
    {
        // Subtracting a negative amount would raise the balance, so it is refused before the
        // comparison, which it would pass.
        if (amount < 0)
        {
            Log.Error($"Refused to spend a negative amount ({amount}) of {type}.");
            return false;
        }
        var entry = GetResource(type);
        if (entry == null || entry.amount < amount) return false;
        entry.amount -= amount;
        return true;
    }

    /// <summary>
    /// Called after a successful TrySpend, so refused spends are not counted. Types other than
    /// these three currencies go unreported.
    /// </summary>
    void ReportConsumed(ResourceType type, long amount)
    {
        switch (type)
        {
            case ResourceType.Coin: behaviorReceiver?.OnConsumedCoin(amount); break;
            case ResourceType.Diamond: behaviorReceiver?.OnConsumedDiamond(amount); break;
            case ResourceType.Crystal: behaviorReceiver?.OnConsumedCrystal(amount); break;
        }
    }

    public bool TryConsumeResource(ResourceType resourceType, int consumeAmount)
    {
        if (!TrySpend(resourceType, consumeAmount)) return false;
        ReportConsumed(resourceType, consumeAmount);
        return true;
    }

    public bool TryConsumeCoins(long consumeCoins)
    {
        if (!TrySpend(ResourceType.Coin, consumeCoins)) return false;
        ReportConsumed(ResourceType.Coin, consumeCoins);
        return true;
    }

    /// <summary>
    /// The event goes out only after the spend succeeded, with reason and amount joined: "revive"
    /// and 30 give "revive_30".
    /// </summary>
    public bool TryConsumeDiamond(int amount, string reason)
    {
        if (!TrySpend(ResourceType.Diamond, amount)) return false;
        ReportConsumed(ResourceType.Diamond, amount);
        UserDataEnvironment.SendEvent("diamond_consumed", string.Format("{0}_{1}", reason, amount));
        return true;
    }

    public bool TryConsumeCrystal(int amount, string reason)
    {
        if (!TrySpend(ResourceType.Crystal, amount)) return false;
        ReportConsumed(ResourceType.Crystal, amount);
        UserDataEnvironment.SendEvent("crystal_consumed", string.Format("{0}_{1}", reason, amount));
        return true;
    }

    /// <summary>
    /// Refuses a list that cannot be applied whole: an unknown kind, a negative currency amount or an
    /// ability that does not exist. Nothing of the list has been applied when this throws.
    /// </summary>
    public static void CheckRewards(IEnumerable<RewardData> rewards)
    {
        foreach (var reward in rewards)
        {
            if (reward == null) throw new ArgumentNullException(nameof(rewards), "A reward list holds an empty entry.");
            switch (reward.resourceType)
            {
                // These kinds pass without a look at their amount or id. None and DirectPurchase
                // have no case in ApplyRewards, so they are accepted there and change nothing.
                case ResourceType.None:
                case ResourceType.DirectPurchase:
                case ResourceType.Gem:
                case ResourceType.WeaponPiece:
                case ResourceType.TrainingPack:
                case ResourceType.CalorieEffect:
                    break;
                case ResourceType.Coin:
                case ResourceType.Diamond:
                case ResourceType.Crystal:
                    if (reward.amount < 0)
                        throw new ArgumentOutOfRangeException(nameof(rewards), reward.amount, $"A {reward.resourceType} reward cannot be negative.");
                    break;
                case ResourceType.Ability:
                    if ((AbilityType)reward.rewardId is not (AbilityType.Hp or AbilityType.Power or AbilityType.HpAndPower))
                        throw new ArgumentOutOfRangeException(nameof(rewards), reward.rewardId, "No such trainable ability.");
                    break;
                // A new ResourceType has to be added here as well as in ApplyRewards, or lists
                // that hold it are refused.
                default:
                    throw new ArgumentOutOfRangeException(nameof(rewards), reward.resourceType, "Unknown reward kind.");
            }
        }
    }

    public void ApplyRewards(IEnumerable<RewardData> rewards)
    {
        // The rewards are walked twice, once to check and once to apply. A lazy sequence is copied
        // first, so both passes see the same entries.
        var list = rewards as IList<RewardData> ?? rewards.ToList();
        // Must stay ahead of the loop: a bad third entry found while applying would leave the
        // first two already granted.
        CheckRewards(list);
        foreach (var reward in list)
        {
            switch (reward.resourceType)
            {
                case ResourceType.Coin: EarnCoins(reward.amount); break;
                case ResourceType.Diamond: EarnDiamonds(reward.amount); break;
                case ResourceType.Crystal: EarnCrystals(reward.amount); break;
                case ResourceType.Gem: EarnGem(reward.rewardId, reward.amount); break;
                case ResourceType.WeaponPiece: EarnWeaponPiece(reward.rewardId, reward.amount); break;
                // Clamping before the cast keeps a large amount from wrapping to a negative number
                // of packs; an amount below 0 becomes 0.
                case ResourceType.TrainingPack: enhancement.AddTrainingPack(reward.rewardId, (int)Math.Clamp(reward.amount, 0, int.MaxValue)); break;
                case ResourceType.Ability: enhancement.EarnAbilities((AbilityType)reward.rewardId, reward.amount); break;
                case ResourceType.CalorieEffect: enhancement.EarnCalorieEffect(reward.rewardId, reward.amount); break;
            }
        }
    }

    public void ApplyLevelCleared(int stageNumber, float remainLife, int reviveCount)
    {
        // Only a new highest stage moves the record and makes the unlock animation due again.
        // Clearing stage 5 with a maximum of 7 skips this block but still counts for the reward
        // pass below.
        if (stageNumber > clearedMaxStageNumber)
        {
            clearedMaxStageNumber = stageNumber;
            Log.Info("this.clearedMaxStageNumber: " + clearedMaxStageNumber);
            playedLevelUnlockAnimation = false;
            // A failure while sending is logged and swallowed, so the receiver and the reward pass
            // are still updated.
            try { UserDataEnvironment.sendLevelClear(stageNumber); }
            catch (Exception e) { Log.Exception(e); }
        }
        // Passes the highest cleared stage, not the one just played: after a replay of stage 5
        // with a maximum of 7 it reports 7.
        behaviorReceiver?.OnClearedStage(clearedMaxStageNumber);
        RewardPassProgress(RewardPassType.StageClear, 1);
    }

    public void RewardPassProgress(RewardPassType passType, int progress)
    {
        // Creates the record if it is missing and runs its day update, so progress is added after
        // any daily change.
        var record = GetRewardPassRecord(passType);
        if (passType != RewardPassType.StageClear)
            throw new ArgumentOutOfRangeException(nameof(passType), passType, "Only the stage-clear pass has progress.");
        record.Progress(progress);
    }

    public void ApplyPlayedLevelUnlockAnimation() => playedLevelUnlockAnimation = true;

    /// <summary>
    /// The weapon ids come from an iterator that reads ownedWeapons while Reset walks it; the gem
    /// ids are passed as the document's own list.
    /// </summary>
    public void SetCurrentLevel(int stageId) => stageProgress.Reset(stageId, EnumerateEquippedWeaponIds(), equippedGemIds);
}
