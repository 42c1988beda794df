/*
 * Fills one card of the level-up panel and reports its tap. Each of the three initialisers sets or
 * clears the granted upgrade, hands texts, icon, kind label and background to Set, then leaves
 * rarity look, ad mark and tap callback to Finish, so one card object can be filled again for
 * another draw. The tap only runs the callback and does not look at the ad itself; whoever
 * supplied the callback can read requireAd. Update keeps the loading cover of an ad card in step
 * with rewardedReady.
 */
using Engine;
using Engine.UI;
using Localization;
using Quibel.Zendrel;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.BattleScreen;

/// <summary>One card of the level-up panel: a new weapon, an upgrade or a heal, with its rarity and an ad mark for rare picks.</summary>
public sealed class UpgradeButton : MonoBehaviour
{
    [SerializeField] internal Button _button;
    [SerializeField] internal Image _buttonImage;
    [SerializeField] internal Sprite _unlockButtonSprite;
    [SerializeField] internal Sprite _upgradeButtonSprite;
    [SerializeField] internal Sprite _upgradePendulumButtonSprite;
    [SerializeField] internal Sprite _healButtonSprite;
    [SerializeField] internal Image _rarityTag;
    [SerializeField] internal Sprite _rarityTagSpriteGood;
    [SerializeField] internal Sprite _rarityTagSpriteRare;
    [SerializeField] internal Label _title;
    [SerializeField] internal Image _weapon;
    [SerializeField] internal Label _typeText;
    [SerializeField] internal Label _description;
    [SerializeField] internal Label _rarityText;
    [SerializeField] internal GameObject _adIcon;
    [SerializeField] internal GameObject _adLoading;
    [SerializeField] internal Image _adLoadingBg;
    [SerializeField] internal Sprite _healHpIcon;
    bool _requireAd;
    Action _onSelected;
    /// <summary>Whether a rewarded ad is ready (the panel's ad entry points).</summary>
    public Func<bool> rewardedReady;

    public bool requireAd => _requireAd;
    /// <summary>The upgrade this card grants; null for a new weapon or a heal.</summary>
    public WeaponUpgradeMasterData.UpgradeData upgrade { get; private set; }
    public Label title => _title;
    public Label typeText => _typeText;
    public Image rarityTag => _rarityTag;
    public Image weaponIcon => _weapon;
    public GameObject adIcon => _adIcon;
    public GameObject adLoading => _adLoading;
    public Image buttonImage => _buttonImage;

    /// <summary>
    /// Read from the environment at each use, so the tables must be in place there before an
    /// upgrade card is filled.
    /// </summary>
    static MasterData master => UserDataEnvironment.masterData;

    public void Initialize(WeaponMasterData.WeaponData unlockWeapon, RarityType rarity, Action onSelected, bool noAds)
    {
        upgrade = null;
        Set(() => unlockWeapon.name, () => unlockWeapon.explanation, unlockWeapon.icon, "LEVEL_UP_UNLOCK", _unlockButtonSprite);
        Finish(rarity, onSelected, noAds);
    }

    public void Initialize(WeaponUpgradeMasterData.UpgradeData upgradeData, RarityType rarity, Action onSelected, bool noAds)
    {
        upgrade = upgradeData;
        var owner = master.weapon.Get(upgradeData.weaponID);
        // A ball is an upgrade of a Pendulum weapon that also names a sub-weapon; it gets its own
        // label and background. The same sub-weapon id on another weapon type counts as a plain
        // enhancement.
        bool ball = owner != null && owner.type == WeaponMasterData.WeaponType.Pendulum && upgradeData.subWeaponId > 0;
        // The sub-weapon's icon goes before the owner's: weaponID 3 with subWeaponId 12 looks up
        // row 12, with subWeaponId 0 it looks up row 3.
        int iconId = upgradeData.subWeaponId > 0 ? upgradeData.subWeaponId : upgradeData.weaponID;
        // Group-wide upgrades name no weapon: they show their group's icon.
        var icon = master.weapon.Get(iconId)?.icon ?? upgradeData.icon;
        if (ball) Set(() => upgradeData.name, () => upgradeData.description, icon, "LEVEL_UP_ADD_NEW_BALL", _upgradePendulumButtonSprite);
        else Set(() => upgradeData.name, () => upgradeData.description, icon, "LEVEL_UP_ENHANCE", _upgradeButtonSprite);
        Finish(rarity, onSelected, noAds);
    }

    public void InitializeHeal(RarityType rarity, Action onSelected, bool noAds)
    {
        upgrade = null;
        Set(() => LocalizationUtil.Localize("LEVEL_UP_HEAL_PLAYER_HP"), () => LocalizationUtil.Localize("LEVEL_UP_HEAL_PLAYER_HP_DESCRIPTION"), _healHpIcon, "LEVEL_UP_HEAL", _healButtonSprite);
        Finish(rarity, onSelected, noAds);
    }

    // The texts are bound, not written: a card on the open panel follows a language change.
    void Set(Func<string> title, Func<string> description, Sprite icon, string kindKey, Sprite background)
    {
        _title.Localized(() => title() ?? "");
        _description.Localized(() => description() ?? "");
        _weapon.sprite = icon;
        // Without an icon the image is switched off, and a later filling with an icon switches it
        // on again.
        _weapon.enabled = icon != null;
        _typeText.Localized(kindKey);
        _buttonImage.sprite = background;
        if (_adLoadingBg != null) _adLoadingBg.sprite = background;
    }

    void Finish(RarityType rarity, Action onSelected, bool noAds)
    {
        _rarityTag.gameObject.SetActive(rarity > RarityType.Normal);
        // Normal also gets the Good sprite here, which does not show because the line above hides
        // its tag.
        _rarityTag.sprite = rarity < RarityType.Rare ? _rarityTagSpriteGood : _rarityTagSpriteRare;
        var (main, light) = NotationUtility.ToLevelUpColor(rarity);
        _rarityTag.color = main;
        _buttonImage.color = light;
        _rarityText.Localized(() => NotationUtility.ToRarityNotation(rarity));
        // From Epic upwards a card costs an ad, unless the caller passes noAds.
        _requireAd = rarity >= RarityType.Epic && !noAds;
        _adIcon.SetActive(_requireAd);
        _adLoading.SetActive(_requireAd);
        _onSelected = onSelected;
        // Filling a card again would otherwise stack listeners, and one tap would run the callback
        // twice.
        _button.onClick.RemoveAllListeners();
        _button.onClick.AddListener(Tap);
    }

    /// <summary>The card's tap.</summary>
    public void Tap() => _onSelected?.Invoke();

    protected override void Update()
    {
        // Cards without an ad need no polling: Finish has already hidden their loading cover.
        if (!_requireAd || _adLoading == null) return;
        bool ready = rewardedReady != null && rewardedReady();
        // The cover must show exactly while no ad is ready, so equal values mean it is out of
        // step: ready and still covered uncovers it, not ready and uncovered covers it again. With
        // no rewardedReady set the cover stays.
        if (_adLoading.activeSelf == ready) _adLoading.SetActive(!ready);
    }
}
