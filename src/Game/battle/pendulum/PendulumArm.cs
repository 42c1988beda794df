using System.Numerics;
using Engine;

namespace Game.Battle;

/// <summary>One drawn link of a chain, stretched between two world points.</summary>
public sealed class PendulumArm : MonoBehaviour
{
    // Drawn width of a link in world units.
    const float ArmWidth = 35f;

    [SerializeField] internal SpriteRenderer _renderer;
    Transform _transform;
    /// <summary>The link's last direction, end minus start.</summary>
    public Vector3 dir;

    protected override void Awake() => _transform = transform;

    public void SetSprite(Sprite sprite, Color color)
    {
        _renderer.sprite = sprite;
        _renderer.color = color;
    }

    public void SetSortingOrder(int sortingOrder) => _renderer.sortingOrder = sortingOrder;

    public void UpdateDirection(Vector3 start, Vector3 end)
    {
        dir = end - start;
        _transform.position = (start + end) * 0.5f;
        _transform.localScale = new Vector3(ArmWidth, dir.Length(), 1f);
        // The sprite's up axis points from start to end.
        _transform.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.Atan2(dir.X, dir.Y));
    }
}
