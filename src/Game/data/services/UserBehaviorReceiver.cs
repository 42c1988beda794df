/*
 * Receives gameplay events from callers and does one of three things with them: stores a figure in
 * the user's behaviour record, raises an event for subscribers, or both. Constructing it attaches
 * it to the UserData, creating the record first if the user has none, so the counts land in the
 * object that UserData saves. Only the daily login check saves; counters changed by the other
 * methods wait in memory for some save. UpdateDeltaTime has to be called regularly for that check
 * to run.
 */
using Game.Battle;

namespace Quibel.ZendrelUI.Data;

/// <summary>The hub of gameplay events: counts what the behaviour record keeps and re-broadcasts the rest.</summary>
public sealed class UserBehaviorReceiver : IUpdatable
{
    /// <summary>
    /// Seconds left until the next login check. It starts at 0, so the first update with a
    /// non-negative step checks at once.
    /// </summary>
    float _nextCheckTime;
    readonly UserBehaviorRecordData _record;
    readonly UserData _userData;
    readonly MasterData _masterData;

    public event Action ReceivePlayerRevived;
    public event Action<int, int> ReceivePlayerLevelUpped;
    public event Action ReceiveResourceChanged;
    public event Action<int> ReceivePlayerHpChanged;
    public event Action PendulumHit;
    public event Action PendulumCritical;
    public event Action PendulumKill;
    public event Action<int> PendulumComboIncrement;
    public event Action PendulumComboReset;
    public event Action<int> AnyWeaponHit;
    public event Action<int> AnyWeaponCritical;
    public event Action<int> AnyWeaponKill;

    public UserBehaviorReceiver(UserData userData, MasterData masterData)
    {
        _userData = userData ?? throw new ArgumentNullException(nameof(userData));
        _masterData = masterData;
        // Must come before the field is taken from it: _record is readonly and the methods below
        // use it without a null check.
        _userData.behaviorRecord ??= new UserBehaviorRecordData();
        _record = _userData.behaviorRecord;
        // Replaces whichever receiver the user data held before. Both would still write to the
        // same record, but subscribers of the old one do not move over.
        _userData.behaviorReceiver = this;
    }

    public UserBehaviorRecordData record => _record;

    public void OnClearedStage(int clearedMaxStageNumber)
    {
        // Replaying an earlier stage must not lower the record: with 12 stored, clearing stage 5
        // leaves 12.
        if (clearedMaxStageNumber > _record.clearedMaxStageNumber) _record.clearedMaxStageNumber = clearedMaxStageNumber;
    }

    public void OnPlayerLevelUpped(int playerLevel, int newPlayerLevel)
    {
        // Stored without comparing, unlike the cleared stage, and before the event so that
        // handlers read the new level.
        _record.reachedPlayerLevel = newPlayerLevel;
        ReceivePlayerLevelUpped?.Invoke(playerLevel, newPlayerLevel);
    }

    public void OnPlayerHpHealed(int deltaHp) => ReceivePlayerHpChanged?.Invoke(deltaHp);

    public void OnDefeatedEnemies(long count) => _record.defeatedEnemiesCount = Saturating.Add(_record.defeatedEnemiesCount, count);

    /// <summary>
    /// In these six methods the total is written before the event, so a handler that reads the
    /// record sees the new amount. The event carries no amount or currency, so handlers must read
    /// what they need.
    /// </summary>
    public void OnClaimedCoin(long amount) { _record.claimedCoin = Saturating.Add(_record.claimedCoin, amount); ReceiveResourceChanged?.Invoke(); }
    public void OnClaimedDiamond(long amount) { _record.claimedDiamond = Saturating.Add(_record.claimedDiamond, amount); ReceiveResourceChanged?.Invoke(); }
    public void OnClaimedCrystal(long amount) { _record.claimedCrystal = Saturating.Add(_record.claimedCrystal, amount); ReceiveResourceChanged?.Invoke(); }
    public void OnConsumedCoin(long amount) { _record.consumedCoin = Saturating.Add(_record.consumedCoin, amount); ReceiveResourceChanged?.Invoke(); }
    public void OnConsumedDiamond(long amount) { _record.consumedDiamond = Saturating.Add(_record.consumedDiamond, amount); ReceiveResourceChanged?.Invoke(); }
    public void OnConsumedCrystal(long amount) { _record.consumedCrystal = Saturating.Add(_record.consumedCrystal, amount); ReceiveResourceChanged?.Invoke(); }

    public void OnPlayerRevive() => ReceivePlayerRevived?.Invoke();
    public void OnPendulumHit() => PendulumHit?.Invoke();
    public void OnPendulumCritical() => PendulumCritical?.Invoke();
    public void OnPendulumKill() => PendulumKill?.Invoke();
    public void OnPendulumComboReset() => PendulumComboReset?.Invoke();
    public void OnPendulumComboIncrement(int comboCount) => PendulumComboIncrement?.Invoke(comboCount);
    public void OnAnyWeaponHit(int weaponId) => AnyWeaponHit?.Invoke(weaponId);
    public void OnAnyWeaponCritical(int weaponId) => AnyWeaponCritical?.Invoke(weaponId);
    public void OnAnyWeaponKill(int weaponId) => AnyWeaponKill?.Invoke(weaponId);

    /// <summary>Once a second: a new UTC login day stamps the record and saves.</summary>
    public void UpdateDeltaTime(float deltaTime)
    {
        _nextCheckTime -= deltaTime;
        if (_nextCheckTime > 0) return;
        // Set to 1 rather than increased by 1, so a long frame of 5 seconds leads to one check and
        // not to five in a row.
        _nextCheckTime = 1;
        var now = UserDataEnvironment.Now;
        // Ticks of 0 mean no login was ever stamped. Otherwise calendar dates are compared, not
        // elapsed time: 23:59 followed by 00:01 is a new day, while 00:01 and 23:59 of one date
        // are the same.
        if (_record.loginAtTicks != 0 && new DateTime(_record.loginAtTicks, DateTimeKind.Utc).Date == now.Date) return;
        _record.loginAtTicks = now.Ticks;
        _userData.Save();
    }
}
