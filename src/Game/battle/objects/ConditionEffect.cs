/*
 * Runs the clock of one status effect on a character and holds the visual it borrows from an
 * effect delegate. The constructor copies a table row, Initialize sets the owner and obtains the
 * visual, and UpdateDeltaTime advances the timers until isEnd turns true. The visual goes back to
 * the delegate there or in Release, and _effect is nulled with it so that it is not handed back
 * twice. Damage over time is only signalled, through isDot and isDotFired; ResetDotTimer starts
 * the next interval.
 */
using Engine;
using Quibel.ZendrelUI.Data;

namespace Game.Battle;

/// <summary>
/// One live status effect on a character: its own copy of the table row (so a longer duration never
/// touches the table), its timers and its visual.
/// </summary>
public sealed class ConditionEffect : ConditionEffectMasterData.ConditionEffectData
{
    float _durationTimer;
    float _dotTimer;
    IGameEffectDelegate _gameEffectDelegate;
    IWeaponHandler _owner;
    GameEffect _effect;

    public ConditionEffect(ConditionEffectMasterData.ConditionEffectData row)
    {
        ArgumentNullException.ThrowIfNull(row);
        id = row.id;
        duplicateType = row.duplicateType;
        groupID = row.groupID;
        groupOrder = row.groupOrder;
        assetID = row.assetID;
        powerModifier = row.powerModifier;
        moveSpeedModifier = row.moveSpeedModifier;
        dotInterval = row.dotInterval;
        dotPower = row.dotPower;
        criticalMagnitudeThresholdModifier = row.criticalMagnitudeThresholdModifier;
        criticalMultiplierModifier = row.criticalMultiplierModifier;
        duration = row.duration;
        triggerExplosion = row.triggerExplosion;
        explosionDamageElementType = row.explosionDamageElementType;
        explosionRadius = row.explosionRadius;
        explosionPower = row.explosionPower;
        stun = row.stun;
    }

    public float durationTimer => _durationTimer;
    public float dotTimer => _dotTimer;
    public IWeaponHandler owner => _owner;
    public GameEffect effect => _effect;

    public bool isDot => dotInterval > 0f && dotPower > 0f;
    /// <summary>
    /// A duration of 0 is over from the start. Release makes this true by raising the timer to the
    /// duration.
    /// </summary>
    public bool isEnd => duration <= _durationTimer;
    /// <summary>
    /// Meaningful only together with isDot: with a dotInterval of 0 this is true although the dot
    /// timer stands still. With an interval of 0.5 and steps of 0.2 it turns true on the third
    /// step, at 0.6.
    /// </summary>
    public bool isDotFired => dotInterval <= _dotTimer;

    /// <summary>The visual's template, looked up on every read (null without one).</summary>
    public GameEffect effectPrefab
        => string.IsNullOrEmpty(assetID) ? null : Resources.Load<GameObject>("GameEffect_" + assetID)?.GetComponent<GameEffect>();

    public void Initialize(IGameEffectDelegate enemyDelegate, IWeaponHandler owner)
    {
        _gameEffectDelegate = enemyDelegate;
        _owner = owner;
        // The _effect test keeps a repeated call from obtaining a second visual. Without an
        // assetID the effect has no visual and only its timers run.
        if (_gameEffectDelegate == null || _effect != null || string.IsNullOrEmpty(assetID)) return;
        var template = effectPrefab;
        if (template == null) return;
        _effect = _gameEffectDelegate.ObtainEffect(template);
        _effect?.Play(owner?.transform, null, duration);
    }

    public void UpdateDeltaTime(float deltaTime)
    {
        _durationTimer += deltaTime;
        if (_gameEffectDelegate != null && _durationTimer >= duration && _effect != null)
        {
            _gameEffectDelegate.ReleaseEffect(_effect);
            _effect = null;
        }
        if (isDot) _dotTimer += deltaTime;
    }

    public void ResetDotTimer() => _dotTimer = 0f;

    /// <summary>Ends the effect at its owner's next step.</summary>
    public void Release()
    {
        if (_gameEffectDelegate != null && _effect != null) _gameEffectDelegate.ReleaseEffect(_effect);
        _effect = null;
        _durationTimer = duration;
    }
}
