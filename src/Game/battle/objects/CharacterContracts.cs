using System.Numerics;
using Engine;
using Quibel.ZendrelUI.Data;

namespace Game.Battle;

/// <summary>The owner of the pooled visual effects (the battle screen).</summary>
public interface IGameEffectDelegate
{
    /// <summary>An active effect copied from the template, from the pool kept per template id.</summary>
    GameEffect ObtainEffect(GameEffect template);
    void ReleaseEffect(GameEffect effect);
}

/// <summary>What an enemy asks of the battle screen.</summary>
public interface IEnemyDelegate : IGameEffectDelegate
{
    DamageNumber ObtainDamageNumber();
    void ReleaseDamageNumber(DamageNumber damageNumber);
    DamageNumber ObtainCriticalDamageNumber();
    void ReleaseCriticalDamageNumber(DamageNumber damageNumber);
    UiHpBar ObtainHpBar();
    /// <summary>A missing bar is ignored.</summary>
    void ReleaseHpBar(UiHpBar hpBar);
    GameEffect ObtainHitEffect();
    GameEffect ObtainExplosionEffect();
    GameEffect ObtainTowingEffect();
    void OnEnemyDying(Enemy enemy);
    /// <summary>The dying time is over; position is the enemy's world position.</summary>
    void OnEnemyDead(Enemy enemy, Vector3 position);
    void ReleaseEnemy(Enemy enemy);
}

/// <summary>What the avatar asks of the battle screen.</summary>
public interface IPlayerDelegate : IGameEffectDelegate
{
    DamageNumber ObtainDamageNumber();
    void ReleaseDamageNumber(DamageNumber damageNumber);
    /// <summary>The live enemies sorted by distance from the avatar's start position; one cached list, refilled per call.</summary>
    IReadOnlyList<Character> GetOpponents(bool ascending);
    GameEffect ObtainExplosionEffect();
    /// <summary>The avatar's local position in the battle; its root is put there on every restart.</summary>
    Vector3 playerPosition { get; }
}

/// <summary>A weapon carried by an enemy.</summary>
public interface IEnemyWeapon
{
    void SetOwner(Enemy owner);
    /// <summary>The weapon needs its owner to stand still (charging or casting within range).</summary>
    bool stopMove { get; }
}

/// <summary>The battle backdrop, tinted by the run's level row on every restart of the avatar.</summary>
public interface IMountainBackdrop
{
    void Setup(float hue, float saturation, float brightness);
}

/// <summary>
/// The run state and the rules the characters read: the avatar's HP, the run's weapons and curses, the
/// game settings and the A/B flags. The battle screen sets it (with <see cref="BattleContext"/>) before
/// the avatar restarts; <see cref="GameBattleContext"/> implements both.
/// </summary>
public interface IBattleRun
{
    GameSettings settings { get; }
    /// <summary>Whether misses of ground weapons on flying enemies show a "miss" number.</summary>
    bool showMissEffect { get; }

    /// <summary>The avatar's HP; the run state ignores writes in god mode.</summary>
    float hp { get; set; }
    float maxHp { get; }
    bool godMode { get; }

    /// <summary>The run's weapon ids, as the run state holds them (rebuilding the weapon set appends to it).</summary>
    List<int> runWeaponIds { get; }
    List<PendulumHex> runPendulumHexes { get; }
    /// <summary>The run's upgrade sets, in order: their weapon group and their sub-weapon ids.</summary>
    IReadOnlyList<(int weaponGroupId, List<int> subWeaponIds)> weaponUpgradeSets { get; }
    /// <summary>The weapon ids of a weapon group, or null for an unknown group.</summary>
    IReadOnlyList<int> GetWeaponGroup(int weaponGroupId);
    /// <summary>The level row's backdrop tint (hue, saturation, brightness).</summary>
    (float hue, float saturation, float brightness) backdropTint { get; }
    /// <summary>The event hub the avatar subscribes to (null: none).</summary>
    UserBehaviorReceiver hub { get; }
    /// <summary>A new level-1 record of a weapon carried by an enemy (never saved).</summary>
    IWeaponRecord CreateEnemyWeaponRecord(int weaponId);
    /// <summary>An analytics event with one text parameter.</summary>
    void SendEvent(string eventName, string text);
}

/// <summary>The run of the current battle.</summary>
public static class BattleRun
{
    static IBattleRun _current;

    public static IBattleRun current
    {
        get => _current ?? throw new InvalidOperationException("No battle run is set; the battle screen sets one before the avatar restarts.");
        set => _current = value;
    }

    public static bool isSet => _current != null;
}
