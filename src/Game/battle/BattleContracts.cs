using System.Numerics;
using Engine;
using Quibel.ZendrelUI.Data;

namespace Game.Battle;

/// <summary>Anything that deals damage and is told what its damage did.</summary>
public interface IKiller
{
    int weaponId { get; }
    void OnHit(IWeaponHandler target);
    void OnCritical(IWeaponHandler target);
    void OnKill(IWeaponHandler target);
}

/// <summary>
/// The owner a weapon acts for: the avatar, an enemy, or a pendulum standing in for its own owner.
/// The avatar and the opponents are seen through this same role, so weapons need not know the characters.
/// </summary>
public interface IWeaponHandler
{
    bool isDead { get; }
    bool isEnemy { get; }
    Transform transform { get; }
    bool activeInStage { get; }
    /// <summary>Live status effects; each is a private copy of its table row.</summary>
    IReadOnlyList<ConditionEffectMasterData.ConditionEffectData> conditionEffects { get; }
    void AddConditionEffect(int conditionEffectId, float durationModifier);
    long GetInstanceID();
    Vector3 GetStartLocalPosition();
    /// <summary>The avatar of the battle (the owner itself when it is the avatar).</summary>
    IWeaponHandler GetPlayer();
    IReadOnlyList<IWeaponHandler> GetOpponents(bool ascending);
    bool TryLockAvatarSprite();
    void SetAvatarSprite(Sprite sprite);
    void ReleaseAvatarSprite();
    SpriteRenderer GetAvatarSpriteRenderer();
    void PlayAttack(Action onAttacked);
    void SetActionFlag(bool b);
}

/// <summary>A pendulum head as the enemy's hit intake sees it.</summary>
public interface IPendulumWeapon : IKiller
{
    bool ownedByPlayer { get; }
    bool grounded { get; }
    Vector3Double velocity { get; }
    /// <summary>The enemy is passed as its weapon-handler role.</summary>
    bool TryHit(IWeaponHandler enemy);
    (float damage, DamageElementType element) GetDamageResult(IWeaponHandler target);
    float speedMagnitudeModifier { get; }
    IWeaponHandler owner { get; }
    List<(int conditionEffectId, float durationModifier)> conditionEffects { get; }
    float weight { get; }
    void Activate(IWeaponHandler target);
    float explosionRadius { get; }
    long explosionPower { get; }
    Transform transform { get; }
    (float damage, DamageElementType element) GetExplosionDamageResult(IWeaponHandler target);
    void Reflect();
}

/// <summary>What an HP bar reads each frame.</summary>
public interface IAvatarDataSource
{
    float hp { get; }
    float maxHp { get; }
    Vector3 topPosition { get; }
    Color hpBarColor { get; }
}

/// <summary>Parts ticked by their owner rather than by the engine.</summary>
public interface IUpdatable
{
    void UpdateDeltaTime(float deltaTime);
}

public interface IFixedUpdatable
{
    void FixedUpdateDeltaTime(float fixedDeltaTime);
}
