using Engine;
using Engine.UI;

namespace Game.BattleScreen;

/// <summary>The small weapon-piece icon: one image that shows the weapon it belongs to.</summary>
public sealed class WeaponPieceIcon : MonoBehaviour
{
    [SerializeField] internal Image _weaponIcon;

    public Image weaponIcon => _weaponIcon;

    public void SetWeaponSprite(Sprite sprite) => _weaponIcon.sprite = sprite;
}
