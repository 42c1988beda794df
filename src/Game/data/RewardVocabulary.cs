/*
 * Names the resources, purchases, rarities, gems and damage elements that reward and purchase
 * records refer to, and adds small tests over them. The records are plain serializable field
 * holders; RewardData extends ResourceData with a reward id. Sale terms are checked by IsOpen,
 * whose parameterless form passes the network time to the form that takes a date.
 */
using Quibel.Vantrel;

namespace Quibel.ZendrelUI.Data;

public enum ResourceType
{
    None = 0,
    Coin = 1,
    Diamond = 2,
    Crystal = 3,
    Gem = 4,
    WeaponPiece = 5,
    TrainingPack = 6,
    Ability = 7,
    CalorieEffect = 8,
    DirectPurchase = 99,
}

public enum PurchaseType
{
    None = 0,
    Gacha = 1,
    Coin = 2,
    Diamond = 3,
    Crystal = 4,
    RandomGem = 5,
    Gem = 6,
    WeaponPiece = 7,
    RandomWeaponPiece = 8,
    Shop = 9,
    TrainingPack = 10,
    Pass = 100,
    NoAds = 101,
}

public enum RarityType
{
    Unknown = 0,
    Normal = 1,
    Good = 2,
    Rare = 3,
    Epic = 4,
    Legend = 5,
}

public enum GemType
{
    /// <summary>
    /// None is -1, so an unassigned GemType field holds 0, which matches no member here.
    /// </summary>
    None = -1,
    Enhance = 1,
    Initial = 2,
    Evolve = 3,
    Heal = 4,
    Unique = 5,
    Reactivate = 6,
    Buff = 7,
    CoolTimeDecrease = 8,
    ConditionEffectDuration = 9,
}

/// <summary>
/// One bit per member lets elements combine: Fire | Thunder is 2 + 8 = 10.
/// </summary>
[Flags]
public enum DamageElementType
{
    None = 0,
    Physics = 1,
    Fire = 2,
    Ice = 4,
    Thunder = 8,
    Explosive = 16,
    Wind = 32,
}

[Serializable]
public class ResourceData
{
    public ResourceType resourceType;
    public long amount;
}

[Serializable]
public class RewardData : ResourceData
{
    public int rewardId;
}

[Serializable]
public class PurchaseData
{
    public PurchaseType purchaseType;
    public int purchaseID;
    public int amount;
}

/// <summary>A sale or delivery term; a zero date means "not set".</summary>
public interface ITermData
{
    DateTime StartAt { get; }
    DateTime EndAt { get; }
}

public static class TermExtension
{
    /// <summary>Start inclusive, end exclusive; an unset bound is open.</summary>
    public static bool IsOpen(this ITermData term, DateTime target)
    {
        // DateTime comparison ignores Kind, so target and both bounds must be in the same time
        // zone.
        bool started = term.StartAt.Ticks == 0 || target >= term.StartAt;
        bool notEnded = term.EndAt.Ticks == 0 || term.EndAt > target;
        return started && notEnded;
    }

    /// <summary>Tested against the network clock; raises its not-ready error before the clock is ready.</summary>
    public static bool IsOpen(this ITermData term) => term.IsOpen(NetworkTime.Now);
}

public static class EnumExtensions
{
    /// <summary>
    /// Needs all bits of flag: 10 against Fire | Ice (6) leaves 2, so false. A flag of None gives
    /// true for any value.
    /// </summary>
    public static bool HasBitFlag(this DamageElementType value, DamageElementType flag) => (value & flag) == flag;
}

public static class GemTypeExtension
{
    public static bool IsTriggerType(this GemType gemType)
        => gemType is GemType.Reactivate or GemType.Buff or GemType.CoolTimeDecrease;
}
