using System.Numerics;
using Engine;
using Engine.Physics2D;
using Quibel.ZendrelUI.Data;

namespace Game.Battle;

/// <summary>
/// A trigger zone that damages every live enemy inside it once per cool time. Its damage has no killer:
/// it credits no weapon.
/// </summary>
public sealed class DOTArea : MonoBehaviour, ITriggerEnter2D, ITriggerExit2D
{
    float _coolTime;
    float _damageTimer;
    Func<IWeaponHandler, (float damage, DamageElementType element)> _getDamageResult;
    List<(int conditionEffectId, float durationModifier)> _conditionEffects;
    readonly List<Character> _enemies = new();

    public IReadOnlyList<Character> enemies => _enemies;
    public float coolTime => _coolTime;

    public void SetRadius(float radius) => transform.localScale = Vector3.One * radius;
    public void SetCoolTime(float coolTime) => _coolTime = coolTime;
    public void SetResultDelegate(Func<IWeaponHandler, (float damage, DamageElementType element)> getDamageResult) => _getDamageResult = getDamageResult;
    // A copy: the weapon refills the list it hands out on its next read.
    public void SetConditionEffects(List<(int conditionEffectId, float durationModifier)> conditionEffects)
    {
        if (conditionEffects == null) { _conditionEffects = null; return; }
        (_conditionEffects ??= new()).Clear();
        _conditionEffects.AddRange(conditionEffects);
    }

    /// <summary>Forgets who stood inside in an earlier life of the pooled zone, and restarts its clock.</summary>
    public void Clear()
    {
        _enemies.Clear();
        _damageTimer = 0f;
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        var enemy = Opponents.EnemyOf(other);
        if (enemy != null) Enter(enemy);
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        var enemy = Opponents.EnemyOf(other);
        if (enemy != null) Exit(enemy);
    }

    public void Enter(Character enemy) => _enemies.Add(enemy);
    public void Exit(Character enemy) => _enemies.Remove(enemy);

    public void UpdateDeltaTime(float deltaTime)
    {
        if (_getDamageResult == null || _coolTime == 0f) return;
        _enemies.RemoveAll(IsDead);
        _damageTimer += deltaTime;
        if (_damageTimer < _coolTime) return;
        _damageTimer = 0f;
        for (int i = 0; i < _enemies.Count; i++)
        {
            var enemy = _enemies[i];
            var (damage, element) = _getDamageResult(enemy);
            enemy.TakeDamage(null, damage, element, 0f, Vector3.Zero, false, _conditionEffects);
        }
    }

    static readonly Predicate<Character> IsDead = e => e.isDead;
}
