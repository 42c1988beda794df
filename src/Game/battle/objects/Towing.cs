using System.Numerics;
using Engine;
using Engine.Physics2D;

namespace Game.Battle;

/// <summary>What a towing field needs of an enemy inside it.</summary>
public interface ITowable
{
    bool canBeKnockedBack { get; }
    bool isDead { get; }
    float weight { get; }
    Vector2 position { get; }
    void MovePosition(Vector2 position);
    void SetTowing(bool towing);
}

/// <summary>A field that pulls enemies towards its centre, slower the heavier they are.</summary>
public sealed class Towing : MonoBehaviour, ITriggerStay2D
{
    [SerializeField] internal float _towingPowerBase = 100f;
    float _towingPower;

    public float towingPower => _towingPower;

    public void SetRadius(float subRange) => transform.localScale = Vector3.One * subRange;

    public void SetPower(float shooterSubPower) => _towingPower = _towingPowerBase * shooterSubPower;

    public void OnTriggerStay2D(Collider2D other)
    {
        var enemy = other.GetComponentInParent<ITowable>();
        if (enemy != null) Tow(enemy, Time.deltaTime);
    }

    /// <summary>One physics step of pull on an enemy that stays in the field.</summary>
    public void Tow(ITowable enemy, float deltaTime)
    {
        if (enemy == null || !enemy.canBeKnockedBack || enemy.isDead) return;
        Vector3 c = transform.position;
        Vector2 next = Step(enemy.position, new Vector2(c.X, c.Y), _towingPower, enemy.weight, deltaTime);
        enemy.MovePosition(next);
        enemy.SetTowing(true);
    }

    /// <summary>Moves towards the centre by at most power / max(weight, 1) * dt, never past it.</summary>
    public static Vector2 Step(Vector2 position, Vector2 centre, float towingPower, float weight, float deltaTime)
    {
        float step = towingPower / MathF.Max(weight, 1f) * deltaTime;
        Vector2 d = centre - position;
        float dist = d.Length();
        if (dist <= step || dist == 0f) return centre;
        return position + d / dist * step;
    }
}
