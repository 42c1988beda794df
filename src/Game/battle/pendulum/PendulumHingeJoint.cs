/*
 * Draws one hinge by passing sprite, colour, sorting order and local position on to a renderer and
 * a transform cached in Awake, so UpdatePosition works only once Awake has run.
 */
using System.Numerics;
using Engine;

namespace Game.Battle;

/// <summary>One drawn hinge of a chain.</summary>
public sealed class PendulumHingeJoint : MonoBehaviour
{
    [SerializeField] internal SpriteRenderer _jointRenderer;
    Transform _transform;

    protected override void Awake() => _transform = transform;

    public void SetUp(Sprite jointSprite, Color color)
    {
        _jointRenderer.sprite = jointSprite;
        _jointRenderer.color = color;
    }

    public void UpdatePosition(Vector3 localPosition) => _transform.localPosition = localPosition;

    public void SetSortingOrder(int sortingOrder) => _jointRenderer.sortingOrder = sortingOrder;
}
