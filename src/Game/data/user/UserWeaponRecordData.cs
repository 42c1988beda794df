/*
 * Holds one weapon's level and pieces and answers two questions from the tables: which level row
 * it fights with, and whether it can be levelled up. Level rows come through the static
 * LevelDataOf, which also serves callers without a record. CanLevelUp only checks; it spends
 * nothing and leaves the level alone.
 */
using Engine;
using Game.Battle;

namespace Quibel.ZendrelUI.Data;

/// <summary>The saved level and pieces of one weapon; also a throw-away level-1 record for enemy and child weapons.</summary>
[Serializable]
public sealed class UserWeaponRecordData : IWeaponRecord
{
    /// <summary>
    /// Written as explicit members because a public field can't implement an interface property.
    /// </summary>
    bool IWeaponRecord.ownedByEnemy => ownedByEnemy;
    int IWeaponRecord.weaponId => weaponId;

    [NonSerializedField] public bool ownedByEnemy;
    public int weaponId;
    public int weaponLevel = 1;
    public long weaponPieceAmount;

    public UserWeaponRecordData() { }

    public UserWeaponRecordData(int weaponId, int weaponLevel = 1, long weaponPieceAmount = 0, bool ownedByEnemy = false)
    {
        this.weaponId = weaponId;
        this.weaponLevel = weaponLevel;
        this.weaponPieceAmount = weaponPieceAmount;
        this.ownedByEnemy = ownedByEnemy;
    }

    public WeaponMasterData.WeaponData weaponData => UserDataEnvironment.master.weapon.Get(weaponId);

    /// <summary>An evolved weapon reads its base weapon's level rows at this record's level.</summary>
    public WeaponLevelMasterData.WeaponLevelData GetLevelData(int level) => LevelDataOf(UserDataEnvironment.master.weapon, weaponId, level);

    /// <summary>The level row weapon <paramref name="weaponId"/> of <paramref name="weapons"/> fights with at a level.</summary>
    public static WeaponLevelMasterData.WeaponLevelData LevelDataOf(WeaponMasterData weapons, int weaponId, int level)
    {
        var data = weapons.Get(weaponId);
        if (data == null)
        {
            Log.Error("No Weapon Data: " + weaponId);
            return null;
        }
        if (data.baseWeaponID == 0) return data.GetLevelData(level);
        // Goes one step back only: weapon 12 with base 3 at level 5 reads row 5 of weapon 3, and a
        // base of weapon 3 itself would not be followed.
        var baseData = weapons.Get(data.baseWeaponID);
        if (baseData == null)
        {
            Log.Error("No Weapon Data: " + data.baseWeaponID);
            return null;
        }
        return baseData.GetLevelData(level);
    }

    public WeaponLevelMasterData.WeaponLevelData currentLevelData => GetLevelData(weaponLevel);

    /// <summary>
    /// Gives 0 when the weapon or its level row is missing.
    /// </summary>
    public double currentLevelCoolTime => currentLevelData?.coolTime ?? 0;

    public bool CanLevelUp()
    {
        var data = weaponData;
        if (data == null)
        {
            Log.Error("No Weapon Data: " + weaponId);
            return false;
        }
        var master = UserDataEnvironment.master;
        // The cost row is that of the current level: going from 4 to 5 reads cost row 4 and needs
        // a level row 5 to exist.
        var cost = master.weaponLevelTable.Get(weaponLevel);
        if (cost == null) return false;
        if (!master.weaponLevel.GetByWeaponId(weaponId).Any(r => r.level == weaponLevel + 1)) return false;
        // A requirement below 1 blocks the level-up instead of making it free of pieces.
        if (cost.requiredPiece < 1) return false;
        if (weaponPieceAmount < cost.requiredPiece) return false;
        var user = UserDataEnvironment.userData;
        if (user == null || !user.HaveEnoughResource(cost.resourceType, cost.resourceAmount)) return false;
        return data.IsUnlocked(user.clearedMaxStageNumber);
    }
}
