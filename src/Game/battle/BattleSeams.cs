using Engine;
using Quibel.ZendrelUI.Data;

namespace Game.Battle;

// What the weapons need of the save document, the run state, the event hub and the battle screen.
// The concrete owners (weapon record, in-run upgrade record, run state, battle screen) implement these;
// tests use small fixtures.

/// <summary>A weapon's record: which weapon, at which level, for whom.</summary>
public interface IWeaponRecord
{
    bool ownedByEnemy { get; }
    int weaponId { get; }
    WeaponMasterData.WeaponData weaponData { get; }
    /// <summary>Null when the weapon has no level rows.</summary>
    WeaponLevelMasterData.WeaponLevelData currentLevelData { get; }
    double currentLevelCoolTime { get; }
}

/// <summary>One picked upgrade row and how often it was picked in this run.</summary>
public interface IUpgradeRecord
{
    int count { get; }
    WeaponUpgradeMasterData.UpgradeData upgradeData { get; }
}

/// <summary>The run's upgrades of one weapon group; every read is recomputed from the picks.</summary>
public interface IWeaponUpgrades
{
    int upgradeCount { get; }
    float equippedPowerModifier { get; }
    float coolTimeModifier { get; }
    float speedModifier { get; }
    float weightModifier { get; }
    float rangeRateModifier { get; }
    float subRangeRateModifier { get; }
    float subPowerModifier { get; }
    float sizeModifier { get; }
    float stopMoveModifier { get; }
    float explosionRadiusModifier { get; }
    float explosionPowerModifier { get; }
    int weaponNumber { get; }
    int jointNumber { get; }
    int penetration { get; }
    List<int> subWeaponIds { get; }
    List<int> conditionEffectIds { get; }
    List<IUpgradeRecord> uniqueUpgrades { get; }
    List<IUpgradeRecord> triggerUpgrades { get; }
    float GetConditionEffectDurationModifier(int conditionEffectGroupId);
}

/// <summary>
/// A pendulum curse of the run: scales one section of one pendulum, until the enemy that cast it dies.
/// </summary>
public readonly record struct PendulumHex(int weaponId, int index, float rangeRate, IWeaponHandler enemy = null);

/// <summary>The run, its tables and the battle screen, as the weapons see them.</summary>
public interface IBattleContext
{
    WeaponMasterData.WeaponData GetWeapon(int weaponId);
    /// <summary>Null when no status-effect row has this id.</summary>
    ConditionEffectMasterData.ConditionEffectData GetConditionEffect(int conditionEffectId);
    IWeaponRecord GetUserWeapon(int weaponId);
    /// <summary>A throw-away level-1 record for a child weapon.</summary>
    IWeaponRecord CreateChildRecord(int weaponId);
    List<IWeaponUpgrades> GetAllWeaponUpgradeDataByWeaponIdAndGroup(int weaponId);
    IReadOnlyList<int> currentWeaponIds { get; }
    IReadOnlyList<PendulumHex> pendulumHexes { get; }
    /// <summary>The value of the player's trained power ability, or null without one.</summary>
    float? trainedPowerValue { get; }

    float mountainHeight { get; }
    /// <summary>Speed unit of bullets (and enemy walks), game units per second.</summary>
    float baseMoveSpeed { get; }
    /// <summary>Gravity of drops, orbs and airborne enemies, game units per second squared (y is negative: down).</summary>
    System.Numerics.Vector3 gravity { get; }
    double pendulumResumeThreshold { get; }
    double pendulumResumeDuration { get; }

    /// <summary>The weapon template of a row (null for a row without one).</summary>
    GameObject GetWeaponPrefab(WeaponMasterData.WeaponData row);
    /// <summary>The head template of a pendulum row (null for a row without one).</summary>
    GameObject GetPendulumHingeWeaponPrefab(WeaponMasterData.WeaponData row);
    Sprite GetHingeJointSprite(WeaponMasterData.WeaponData row);
    Sprite GetArmSprite(WeaponMasterData.WeaponData row);

    void PlaySe(string clipName);

    void OnAnyWeaponHit(int weaponId);
    void OnAnyWeaponCritical(int weaponId);
    void OnAnyWeaponKill(int weaponId);
    void OnPendulumHit();
    void OnPendulumCritical();
    void OnPendulumKill();
}

/// <summary>The one context of the running battle; set by the battle screen (or a test) before weapons restart.</summary>
public static class BattleContext
{
    static IBattleContext _current;

    public static IBattleContext current
    {
        get => _current ?? throw new InvalidOperationException("No battle context is set; the battle screen sets one before weapons restart.");
        set => _current = value;
    }

    public static bool isSet => _current != null;
}
