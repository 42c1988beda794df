/*
 * Runs the training of packs that the player owns, from slot to finished, and stores the abilities
 * and calorie effects earned. UserTrainingPackData derives its state from the start time, the
 * table row and the ads applied, so no stored flag has to be updated when time passes.
 * UserTrainingData holds the slots and decides, by looking at the other packs, whether one may
 * start. Packs reach back to the shared daily ad count, free skip and clicked ids through
 * UserDataEnvironment.userData, so that document and the master data must be set first.
 */
using Game.AppRoot;
using Engine;
using Localization;

namespace Quibel.ZendrelUI.Data;

public enum AbilityType
{
    None = 0,
    Hp = 1,
    Power = 2,
    HpAndPower = 3,
}

/// <summary>
/// Worked out by UserTrainingData.GetStatus on demand, which returns each value but Unknown.
/// </summary>
public enum UserTrainingPackStatus
{
    Unknown = 0,
    Empty = 1,
    Trainable = 2,
    InTraining = 3,
    WaitingOtherInTraining = 4,
    WaitingOtherFinishTrained = 5,
    Trained = 6,
}

[Serializable]
public sealed class UserTrainedAbilityData
{
    public AbilityType type;
    public long value;

    /// <summary>
    /// The resource name is built from the enum member's name, so HpAndPower loads
    /// ability_icon_hpandpower; renaming a member means renaming its icon.
    /// </summary>
    public static Sprite GetIcon(AbilityType type)
        => Resources.Load<Sprite>("ability_icons/ability_icon_" + type.ToString().ToLowerInvariant());

    public static string GetName(AbilityType type) => type switch
    {
        AbilityType.Hp => LocalizationUtil.Localize("ABILITY_NAME_HP"),
        AbilityType.Power => LocalizationUtil.Localize("ABILITY_NAME_POWER"),
        AbilityType.HpAndPower => LocalizationUtil.Localize("ABILITY_NAME_HP") + "&" + LocalizationUtil.Localize("ABILITY_NAME_POWER"),
        _ => "",
    };

    public static string GetDescription(AbilityType type, long delta)
        => string.Format("{0} <color=green>+{1}</color>", GetName(type), delta);
}

/// <summary>One owned training pack: its kind, when it started and the ads (and skips) applied to it.</summary>
[Serializable]
public sealed class UserTrainingPackData
{
    public int sawRewardedAdCount;
    public int packId;
    public long startedAtTicks;
    public int notificationId;
    // Older files name the pack id so; read once into packId by the document's load.
    public int enhancementPackId;

    public UserTrainingPackData() { }

    public UserTrainingPackData(int packId) => this.packId = packId;

    /// <summary>
    /// The training state of the environment's document, not necessarily the one holding this pack;
    /// null while no document is set, which turns both skip offers off.
    /// </summary>
    static UserTrainingData owner => UserDataEnvironment.userData?.enhancement;

    public TrainingPackData trainingPack => UserDataEnvironment.master.trainingPack.Get(packId);

    public int durationSeconds
    {
        get
        {
            var row = trainingPack;
            if (row == null) return 0;
            // Each ad takes whole minutes off: a 3600 second pack with 2 ads of 10 minutes lasts
            // 2400. Enough ads bring this to zero or below, which trained treats as finished once
            // the pack is started.
            return row.durationSeconds - sawRewardedAdCount * row.minutesPerRewardedAd * 60;
        }
    }

    public DateTime startedAt
    {
        get => new(startedAtTicks, DateTimeKind.Utc);
        set => startedAtTicks = value.ToUniversalTime().Ticks;
    }

    /// <summary>
    /// Zero ticks stand for not started, so clearing startedAtTicks returns a pack to that state.
    /// </summary>
    public bool started => startedAtTicks > 0;

    /// <summary>
    /// Only meaningful once started; before that it counts from year 1, which is why trained and
    /// inTraining test started as well.
    /// </summary>
    public DateTime trainingWillFinishAt => startedAt.AddSeconds(durationSeconds);

    /// <summary>
    /// Subtracting DateTime values ignores their Kind, so the clock has to return UTC to match
    /// startedAt. Negative once the end has passed.
    /// </summary>
    public TimeSpan trainingWillFinishAtTimeSpan => trainingWillFinishAt - UserDataEnvironment.Now;

    public bool trained => started && (durationSeconds <= 0 || trainingWillFinishAtTimeSpan <= TimeSpan.Zero);

    public bool inTraining => durationSeconds > 0 && started && !trained;

    public int remainingSeconds
    {
        get
        {
            if (trained) return 0;
            // A pack not yet started reports its whole duration, so the skip price can be shown
            // before training begins.
            if (!inTraining) return durationSeconds;
            return Math.Max(0, (int)Math.Ceiling(trainingWillFinishAtTimeSpan.TotalSeconds));
        }
    }

    /// <summary>
    /// One diamond per started minute: 60 seconds cost 1, 61 cost 2, and a trained pack costs 0.
    /// </summary>
    public int skipDiamondAmount => (int)MathF.Ceiling(remainingSeconds / 60f);

    public bool canFreeSkip
    {
        get
        {
            var training = owner;
            var row = trainingPack;
            // Tests the table's full duration, so ads already watched don't take a pack below the
            // 30-minute threshold.
            return training != null && !training.freeSkipped && row != null && row.durationSeconds >= 1800;
        }
    }

    public bool canSkipTimeByRewardedAd => owner != null && owner.sawDailyRewardedAdCount < UserTrainingData.DAILY_REWARDED_AD_LIMIT;

    public string skipTimeByRewardedAdButtonTitle
    {
        get
        {
            var row = trainingPack;
            if (row == null) return "";
            bool noAds = UserDataEnvironment.userData?.isNoAds ?? false;
            int left = UserTrainingData.DAILY_REWARDED_AD_LIMIT - (owner?.sawDailyRewardedAdCount ?? 0);
            // With 10 minutes per ad and 2 of 6 watched, this reads "-10min" above "4/6"; the
            // movie icon is dropped for players without ads.
            return string.Format("-{0}min", row.minutesPerRewardedAd) + "\n" +
                   string.Format("<size=65>{0}</size> {1}/{2}", noAds ? "" : "<sprite name=movie>", left, UserTrainingData.DAILY_REWARDED_AD_LIMIT);
        }
    }

    public bool hiddenNewMark
    {
        // Clicks are kept per pack id, so packs of the same kind share the mark, and initial packs
        // don't show it.
        get => (owner?.clickedPackIds.Contains(packId) ?? false) || (trainingPack?.initial ?? false);
        set => owner?.OnClickedTrainingPack(packId);
    }
}

/// <summary>The saved training state: pack slots, trained abilities, calories and calorie effects.</summary>
[Serializable]
public sealed class UserTrainingData : DailyRecordData
{
    public const int DAILY_REWARDED_AD_LIMIT = 6;
    public const int StartingPackId = 9999;

    public int sawDailyRewardedAdCount;
    public int burnedCalorie;
    public bool freeSkipped;
    public bool trainedAtLeastOnce;
    public bool openedAtLeastOnce;
    public List<UserTrainingPackData> owningPacks = new();
    public List<UserTrainedAbilityData> enhancedAbilities = new();
    public List<int> calorieEffectIds = new();
    public List<int> clickedPackIds = new();

    public static UserTrainingData Create()
    {
        // The starting pack goes through AddTrainingPack, which reads the tables, so the master
        // data must be loaded before a new state is created.
        var data = new UserTrainingData();
        data.AddTrainingPack(StartingPackId, 1);
        return data;
    }

    /// <summary>
    /// Clears just the ad count; freeSkipped is left as it is, so a used free skip does not come
    /// back with the new day.
    /// </summary>
    protected override void OnUpdateDay() => sawDailyRewardedAdCount = 0;

    /// <summary>
    /// A pack whose id has no table row also counts as empty: it takes no place in the limit, and
    /// AddTrainingPack may overwrite it.
    /// </summary>
    public static bool IsEmptySlot(UserTrainingPackData pack) => pack == null || pack.trainingPack == null;

    public int owingPackCount => owningPacks.Count(p => !IsEmptySlot(p));

    public UserTrainingPackStatus GetStatus(UserTrainingPackData userPack)
    {
        // The order matters: a pack's own state is settled before the others are looked at.
        // Trainable is what remains when no other pack is running or waiting to be opened, so one
        // finished pack blocks the rest until it is dealt with.
        if (IsEmptySlot(userPack)) return UserTrainingPackStatus.Empty;
        if (userPack.trained) return UserTrainingPackStatus.Trained;
        if (userPack.inTraining) return UserTrainingPackStatus.InTraining;
        if (AnyOtherCountingDownExcept(userPack)) return UserTrainingPackStatus.WaitingOtherInTraining;
        if (AnyOtherAvailableToOpenExcept(userPack)) return UserTrainingPackStatus.WaitingOtherFinishTrained;
        return UserTrainingPackStatus.Trainable;
    }

    public bool AnyOtherCountingDownExcept(UserTrainingPackData pack)
        => owningPacks.Any(p => !IsEmptySlot(p) && !ReferenceEquals(p, pack) && p.inTraining);

    public bool AnyOtherAvailableToOpenExcept(UserTrainingPackData pack)
        => owningPacks.Any(p => !IsEmptySlot(p) && !ReferenceEquals(p, pack) && p.trained);

    public bool AnyTrainablePack() => owningPacks.Any(p => GetStatus(p) == UserTrainingPackStatus.Trainable);

    public bool AnyTrainedPack() => owningPacks.Any(p => GetStatus(p) == UserTrainingPackStatus.Trained);

    public UserTrainingPackData FindInTrainingPack() => owningPacks.FirstOrDefault(p => !IsEmptySlot(p) && p.inTraining);

    public UserTrainingPackData FindTrainedPack() => owningPacks.FirstOrDefault(p => !IsEmptySlot(p) && p.trained);

    public bool TryFindEnhancedAbility(AbilityType type, out UserTrainedAbilityData ability)
    {
        // A plain loop: the battle asks on every hit.
        var list = enhancedAbilities;
        for (int i = 0; i < list.Count; i++)
            if (list[i].type == type) { ability = list[i]; return true; }
        ability = null;
        return false;
    }

    public void AddTrainingPack(int packId, int amount)
    {
        int max = AbTest.trainingPackMaxAmount;
        if (owingPackCount >= max)
        {
            Log.Info("Owning pack count is over the limit.");
            return;
        }
        if (amount <= 0) return;
        var row = UserDataEnvironment.master.trainingPack.Get(packId);
        for (int i = 0; i < amount; i++)
        {
            // An uncountable pack is held at most once, so the second round of an amount of 2
            // stops here.
            if (row != null && row.uncountable && owningPacks.Any(p => p != null && p.packId == packId)) return;
            var pack = new UserTrainingPackData(packId);
            // Emptied slots are filled before the list grows, which keeps the other packs at their
            // positions.
            int empty = owningPacks.FindIndex(IsEmptySlot);
            if (empty >= 0) owningPacks[empty] = pack;
            else owningPacks.Add(pack);
            // Checked after each pack, so the surplus is dropped: with a limit of 4 and 3 held,
            // adding 3 stores one.
            if (owingPackCount >= max)
            {
                Log.Info("Owning pack count is over the limit.");
                return;
            }
        }
    }

    public void EarnAbilities(AbilityType ability, long amount)
    {
        switch (ability)
        {
            case AbilityType.HpAndPower:
                // Both abilities get the full amount, not half each: 5 gives Hp 5 and Power 5. No
                // combined entry is stored, so look up Hp and Power separately.
                EarnAbilities(AbilityType.Hp, amount);
                EarnAbilities(AbilityType.Power, amount);
                return;
            case AbilityType.Hp:
            case AbilityType.Power:
                if (!TryFindEnhancedAbility(ability, out var entry))
                {
                    entry = new UserTrainedAbilityData { type = ability, value = 0 };
                    enhancedAbilities.Add(entry);
                }
                entry.value = Saturating.Add(entry.value, amount);
                return;
            default:
                throw new ArgumentOutOfRangeException(nameof(ability), ability, "No such trainable ability.");
        }
    }

    public void EarnCalorieEffect(int id, long amount)
    {
        // The id is stored once per copy, and repeats stack because the enumeration yields each of
        // them.
        for (long i = 0; i < amount; i++) calorieEffectIds.Add(id);
    }

    public void OnClickedTrainingPack(int packId)
    {
        if (!clickedPackIds.Contains(packId)) clickedPackIds.Add(packId);
    }

    /// <summary>
    /// Runs lazily over the live list, so adding an effect while looping over the result throws.
    /// Ids without a table row are passed over.
    /// </summary>
    public IEnumerable<CalorieEffectData> EnumerateCalorieEffects(CalorieEffectType effectType)
    {
        var table = UserDataEnvironment.master.calorieEffect;
        foreach (int id in calorieEffectIds)
        {
            var row = table.Get(id);
            if (row != null && row.effectType == effectType) yield return row;
        }
    }

    public bool HasCalorieEffectBattleStartLevelUp() => EnumerateCalorieEffects(CalorieEffectType.BattleStartLevelUp).Any();

    /// <summary>
    /// Percentages add up rather than multiply: effects of 20 and 30 give 1.5, and no effect gives
    /// 1.
    /// </summary>
    public float GetWeaponPieceMultiple()
        => 1 + EnumerateCalorieEffects(CalorieEffectType.StageRewardWeaponPieceRateUp).Sum(e => e.intParam1) / 100f;
}
