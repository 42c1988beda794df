/*
 * Extends Bullet with a damage multiplier worked out from a kill count. TargetTo resets the count
 * for each launch, OnKill raises it, and both then refresh the number and sprite.
 */
using System.Numerics;
using Engine;

namespace Game.Battle;

/// <summary>A number ball: its damage doubles with every kill, and it shows the multiplier.</summary>
public sealed class Ball2048 : Bullet
{
    const string KillSound = "Pop sounds 11";

    [SerializeField] internal WorldText _number;
    [SerializeField] internal SpriteRenderer _spriteRenderer;
    [SerializeField] internal Sprite[] _sprites = Array.Empty<Sprite>();
    int _killCount;

    public int killCount => _killCount;
    public string numberText => _number != null ? _number.text : "";

    /// <summary>
    /// Starts at 2 with no kills, then 4 after one and 16 after three.
    /// </summary>
    public override long damageMultiplier => (long)MathF.Pow(2f, _killCount + 1);

    public override void TargetTo(IShooterDelegate shooter, Vector3 fromPosition, Vector3 toPosition, Transform parent, IWeaponHandler target, float sleep)
    {
        base.TargetTo(shooter, fromPosition, toPosition, parent, target, sleep);
        // Reset before ShowNumber, which reads the multiplier derived from it; a relaunched ball
        // thus starts at 2 again.
        _killCount = 0;
        ShowNumber();
        if (_number != null)
        {
            // The number stays upright while the ball turns.
            float z = transform.localEulerAngles.Z;
            _number.transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -z * Mathf.Deg2Rad);
            if (_renderer != null) _number.sortingOrder = _renderer.sortingOrder + 1;
        }
        ShowSprite(_hitCount);
    }

    public override void UpdateDeltaTime(float deltaTime)
    {
        base.UpdateDeltaTime(deltaTime);
        // Repeated after the base update, so the number stays one step in front if the ball's
        // order changes.
        if (_number != null && _renderer != null) _number.sortingOrder = _renderer.sortingOrder + 1;
    }

    public override void OnKill(IWeaponHandler target)
    {
        base.OnKill(target);
        // Raised first, so the number and sprite below show the new state.
        _killCount++;
        ShowNumber();
        ShowSprite(_killCount);
        BattleContext.current.PlaySe(KillSound);
    }

    void ShowNumber()
    {
        if (_number != null) _number.text = damageMultiplier.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    void ShowSprite(int index)
    {
        // Wraps around: with 5 sprites, index 7 shows sprite 2.
        if (_spriteRenderer != null && _sprites.Length > 0) _spriteRenderer.sprite = _sprites[index % _sprites.Length];
    }
}
