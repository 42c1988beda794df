using System.Numerics;
using Engine;
using Quibel.ZendrelUI.Data;

namespace Game.Battle;

/// <summary>
/// Base of the two kinds of fighter, the avatar and the enemies: the surface the battle screen, the HP
/// bars and the weapons use, and the list of status effects with the rule by which one is added.
/// </summary>
public abstract class Character : MonoBehaviour, IAvatarDataSource, IUpdatable, IFixedUpdatable, IWeaponHandler, ICharacterFacts
{
    protected readonly List<ConditionEffect> _conditionEffects = new();

    static readonly Predicate<ConditionEffect> Ended = static e => e.isEnd;

    public abstract float hp { get; }
    public abstract float maxHp { get; }
    public abstract bool isDead { get; }
    public virtual bool flying => false;
    public abstract Vector3 topPosition { get; }
    public abstract Color hpBarColor { get; }
    public abstract bool isEnemy { get; }
    public abstract bool activeInStage { get; }
    public abstract bool visible { get; }
    protected abstract IGameEffectDelegate _gameEffectDelegate { get; }

    public virtual void FixedUpdateDeltaTime(float deltaTime) { }
    public virtual void UpdateDeltaTime(float deltaTime) { }

    public virtual SpriteRenderer GetAvatarSpriteRenderer() => throw new NotImplementedException();
    public virtual bool TryLockAvatarSprite() => throw new NotImplementedException();
    public virtual void SetAvatarSprite(Sprite sprite) => throw new NotImplementedException();
    public virtual void ReleaseAvatarSprite() => throw new NotImplementedException();
    public virtual Vector3 GetStartLocalPosition() => transform.localPosition;
    public virtual Player GetPlayer() => null;
    public virtual IReadOnlyList<Character> GetOpponents(bool ascending) => throw new NotImplementedException();
    public virtual void PlayAttack(Action onAttacked) => throw new NotImplementedException();
    public virtual void SetActionFlag(bool b) => throw new NotImplementedException();

    /// <summary>
    /// The entry through which anything but a direct contact hurts a character: splashes, the avatar's
    /// kick-back and the revive push. Only the direction of velocity matters.
    /// </summary>
    public virtual void TakeDamage(IKiller killer, float damage, DamageElementType damageElementType, float hitWeight,
        Vector3 velocity, bool forceKnockback, List<(int conditionEffectId, float durationModifier)> conditionEffects) { }

    /// <summary>The live status effects, in order of addition.</summary>
    public IReadOnlyList<ConditionEffect> conditionEffectList => _conditionEffects;
    public IReadOnlyList<ConditionEffectMasterData.ConditionEffectData> conditionEffects => _conditionEffects;

    IWeaponHandler IWeaponHandler.GetPlayer() => GetPlayer();
    IReadOnlyList<IWeaponHandler> IWeaponHandler.GetOpponents(bool ascending) => GetOpponents(ascending);

    public void AddConditionEffect(List<(int conditionEffectId, float durationModifier)> conditionEffects)
    {
        if (conditionEffects == null) return;
        for (int i = 0; i < conditionEffects.Count; i++)
            AddConditionEffect(conditionEffects[i].conditionEffectId, conditionEffects[i].durationModifier);
    }

    public void AddConditionEffect(int conditionEffectId, float conditionEffectDurationModifier)
    {
        if (conditionEffectId == 0) return;
        ConditionEffect live = null;
        for (int i = 0; i < _conditionEffects.Count; i++)
            if (_conditionEffects[i].id == conditionEffectId) { live = _conditionEffects[i]; break; }
        var row = BattleContext.current.GetConditionEffect(conditionEffectId);
        if (row == null)
            Log.Error($"ConditionEffectData is not found. ID: {conditionEffectId}");

        if (live == null)
        {
            // An effect without a row cannot be built; skip it instead of failing inside a contact.
            if (row != null) AddNew(row, conditionEffectDurationModifier);
            return;
        }

        // A missing row reads as a row of duration 0 of the live effect's kind.
        var duplicateType = row?.duplicateType ?? live.duplicateType;
        float rowDuration = row?.duration ?? 0f;
        switch (duplicateType)
        {
            case ConditionEffectMasterData.DuplicateType.None:
                break;
            case ConditionEffectMasterData.DuplicateType.Stack:
                if (row != null) AddNew(row, conditionEffectDurationModifier);
                break;
            case ConditionEffectMasterData.DuplicateType.OverrideDuration:
                live.duration = rowDuration * conditionEffectDurationModifier;
                break;
            case ConditionEffectMasterData.DuplicateType.AddDuration:
                live.duration += rowDuration * conditionEffectDurationModifier;
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(duplicateType), duplicateType, "Unknown duplicate type of a status effect.");
        }
    }

    void AddNew(ConditionEffectMasterData.ConditionEffectData row, float modifier)
    {
        var effect = new ConditionEffect(row);
        _conditionEffects.Add(effect);
        effect.Initialize(_gameEffectDelegate, this);
        effect.duration *= modifier;
    }

    /// <summary>One step of every live effect; a due damage tick goes to <see cref="OnDotTick"/>. Ended effects stay until <see cref="RemoveEndedConditionEffects"/>.</summary>
    protected void UpdateConditionEffects(float deltaTime)
    {
        for (int i = 0; i < _conditionEffects.Count; i++)
        {
            var e = _conditionEffects[i];
            e.UpdateDeltaTime(deltaTime);
            if (e.isDot && e.isDotFired)
            {
                e.ResetDotTimer();
                OnDotTick(e);
            }
        }
    }

    protected void RemoveEndedConditionEffects() => _conditionEffects.RemoveAll(Ended);

    protected virtual void OnDotTick(ConditionEffect effect) { }

    public bool isStun
    {
        get
        {
            for (int i = 0; i < _conditionEffects.Count; i++)
                if (_conditionEffects[i].stun) return true;
            return false;
        }
    }

    public float powerModifier => GroupModifier(_conditionEffects, Field.Power);
    public float moveSpeedModifier => GroupModifier(_conditionEffects, Field.MoveSpeed);

    public enum Field { Power, MoveSpeed, CriticalThreshold, CriticalMultiplier }

    /// <summary>
    /// 1 + the sum of one field over the strongest effect of each group: the highest group order, the
    /// earliest among equals. Effects of one group never add up; groups do.
    /// </summary>
    public static float GroupModifier(IReadOnlyList<ConditionEffectMasterData.ConditionEffectData> effects, Field field)
    {
        float sum = 0f;
        if (effects == null) return 1f;
        for (int i = 0; i < effects.Count; i++)
        {
            var e = effects[i];
            bool chosen = true;
            for (int j = 0; j < effects.Count && chosen; j++)
            {
                if (j == i) continue;
                var o = effects[j];
                if (o.groupID != e.groupID) continue;
                if (o.groupOrder > e.groupOrder || (o.groupOrder == e.groupOrder && j < i)) chosen = false;
            }
            if (!chosen) continue;
            sum += field switch
            {
                Field.Power => e.powerModifier,
                Field.MoveSpeed => e.moveSpeedModifier,
                Field.CriticalThreshold => e.criticalMagnitudeThresholdModifier,
                _ => e.criticalMultiplierModifier,
            };
        }
        return 1f + sum;
    }
}
