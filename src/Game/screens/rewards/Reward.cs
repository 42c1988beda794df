/*
 * Draws one reward as a square and describes it in a pop-over. Reward, drop and purchase records
 * are brought down to a resource type, an id and an amount, with shop purchases looked up on the
 * way, while a gem record goes straight to its upgrade row. The square is then laid out by Show or
 * ShowGem, which switch the same child objects on and off, so one square can be reused for another
 * type. RewardDetail fills its texts and picture from the same master data but leaves showing,
 * placing and hiding itself to its caller.
 */
using Engine;
using Engine.UI;
using Game.BattleScreen;
using Localization;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.Screens.Rewards;

/// <summary>One square that shows one reward: its frame, its picture and its amount.</summary>
public sealed class Reward : MonoBehaviour
{
    /// <summary>
    /// Active for gems and takes the same rarity as _rarityFrame, which stays on for the other
    /// types too.
    /// </summary>
    [SerializeField] internal RarityFrame _gemIcon;
    [SerializeField] internal RarityFrame _rarityFrame;
    [SerializeField] internal Image _icon;
    /// <summary>
    /// Stands in for _icon on weapon pieces, whose picture comes from the weapon's own row.
    /// </summary>
    [SerializeField] internal WeaponPieceIcon _weaponPieceIcon;
    /// <summary>
    /// Switched on for gems, where _weaponIcon carries the upgrade's picture and _icon is hidden.
    /// </summary>
    [SerializeField] internal GameObject _weaponIconRoot;
    [SerializeField] internal Image _weaponIcon;
    [SerializeField] internal Label _amount;

    public Image icon => _icon;
    public Label amount => _amount;

    /// <summary>
    /// Read again on each access, so a square drawn later uses whatever master data is current
    /// then.
    /// </summary>
    static MasterData master => UserDataEnvironment.masterData;

    public void SetData(RewardData reward) => SetData(reward.resourceType, reward.rewardId, reward.amount);

    public void SetData(LevelDropMasterData.DropData drop) => SetData(drop.resourceType, drop.dropId, drop.amount);

    public void SetData(PurchaseData purchase) => SetData(purchase.purchaseType, purchase.purchaseID, purchase.amount);

    /// <summary>
    /// A gem record already names its upgrade, so this skips the type switch. When the row is
    /// missing, it logs the id and returns before any child object is touched.
    /// </summary>
    public void SetData(UserGemRecordData gem)
    {
        var row = master.weaponUpgrade.Get(gem.weaponUpgradeId);
        if (row == null)
        {
            Log.Error($"weaponUpgrade is null. weaponUpgradeId: {gem.weaponUpgradeId}");
            return;
        }
        ShowGem(row, gem.amount);
    }

    /// <summary>
    /// The other overloads, apart from the gem record's, end here. What rewardId means depends on
    /// the type: an upgrade, weapon, pack or effect id, or an AbilityType value. The currency cases
    /// ignore it, since the type itself finds their row.
    /// </summary>
    public void SetData(ResourceType resourceType, int rewardId, long amount)
    {
        // Outside the gem case, Show comes first because it resets the layout, and the frame is
        // chosen after it.
        switch (resourceType)
        {
            case ResourceType.Coin:
            case ResourceType.Diamond:
            case ResourceType.Crystal:
                Show(gem: false, icon: master.currency.Get(resourceType)?.sprite, amountText: Amount(amount));
                _rarityFrame.SetRarity(RarityType.Normal);
                break;
            case ResourceType.Gem:
            {
                var row = master.weaponUpgrade.Get(rewardId);
                if (row == null)
                {
                    // A drop naming an upgrade that is gone must not take the whole grid down.
                    Log.Error($"weaponUpgrade is null. weaponUpgradeId: {rewardId}");
                    return;
                }
                ShowGem(row, amount);
                break;
            }
            case ResourceType.WeaponPiece:
                Show(gem: false, icon: null, amountText: Amount(amount));
                _rarityFrame.SetRarity(RarityType.Normal);
                // Has to follow Show, which switches this object off. The null icon passed above
                // also disables the plain picture, so the two never overlap.
                _weaponPieceIcon.gameObject.SetActive(true);
                _weaponPieceIcon.SetWeaponSprite(master.weapon.Get(rewardId)?.icon);
                break;
            case ResourceType.TrainingPack:
                Show(gem: false, icon: master.trainingPack.Get(rewardId)?.icon, amountText: Amount(amount));
                _rarityFrame.SetTrainingPackFrame();
                break;
            case ResourceType.Ability:
                // The amount is shown as a gain: 5 becomes a green "+5".
                Show(gem: false, icon: UserTrainedAbilityData.GetIcon((AbilityType)rewardId), amountText: $"<color=green>+{Amount(amount)}</color>");
                // Abilities are trained, not found: they share the ability frame with calorie effects.
                _rarityFrame.SetAsAbilityFrame();
                break;
            case ResourceType.CalorieEffect:
                // An effect has no quantity to show, so the label is blanked, which also clears a
                // number left by an earlier reward.
                Show(gem: false, icon: master.calorieEffect.Get(rewardId)?.icon, amountText: "");
                _rarityFrame.SetAsAbilityFrame();
                break;
            // A type without a case is treated as a programming error and throws, unlike a missing
            // master row, which is only logged or drawn without a picture.
            default:
                throw new ArgumentOutOfRangeException(nameof(resourceType), resourceType, null);
        }
    }

    /// <summary>
    /// Translates a purchase into the resource it grants and hands it to the overload above.
    /// Purchases with no single resource to show get a picture and an amount through ShowWithIcon.
    /// </summary>
    public void SetData(PurchaseType purchaseType, int purchaseId, long amount)
    {
        switch (purchaseType)
        {
            case PurchaseType.Coin: SetData(ResourceType.Coin, purchaseId, amount); break;
            case PurchaseType.Diamond: SetData(ResourceType.Diamond, purchaseId, amount); break;
            case PurchaseType.Crystal: SetData(ResourceType.Crystal, purchaseId, amount); break;
            case PurchaseType.Gem: SetData(ResourceType.Gem, purchaseId, amount); break;
            case PurchaseType.WeaponPiece: SetData(ResourceType.WeaponPiece, purchaseId, amount); break;
            case PurchaseType.Shop:
            {
                var row = master.shop.Get(purchaseId);
                // A shop row is a wrapper, so the square shows what the row sells, with the row's
                // own amount. For example, a row selling 500 coins is drawn as Coin with 500.
                // Gacha rows and missing rows go on to the asset picture below.
                if (row != null && row.purchaseType != PurchaseType.Gacha)
                {
                    SetData(row.purchaseType, row.purchaseId, row.purchaseAmount);
                    break;
                }
                ShowWithIcon(Resources.Load<Sprite>(row?.assetId ?? ""), amount);
                break;
            }
            // The guard lets only packs with a master row in here. An unknown pack id falls to the
            // later TrainingPack label and gets the general picture.
            case PurchaseType.TrainingPack when master.trainingPack.Get(purchaseId) != null:
                // The grant adds exactly this kind: the square shows that kind, as the detail names it.
                SetData(ResourceType.TrainingPack, purchaseId, amount);
                break;
            case PurchaseType.Gacha:
            case PurchaseType.RandomGem:
            case PurchaseType.RandomWeaponPiece:
            case PurchaseType.TrainingPack:
            case PurchaseType.Pass:
            case PurchaseType.NoAds:
                // The enum member's name is the key of the currency row, so RandomGem looks up
                // "RandomGem". Renaming a member without its row loses the picture.
                ShowWithIcon(master.currency.Get(purchaseType.ToString())?.sprite, amount);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(purchaseType), purchaseType, null);
        }
    }

    void ShowWithIcon(Sprite sprite, long amount)
    {
        Show(gem: false, icon: sprite, amountText: Amount(amount));
        _rarityFrame.SetRarity(RarityType.Normal);
    }

    /// <summary>
    /// The gem counterpart of Show. It sets each child object that Show sets, so nothing of an
    /// earlier type stays visible when a square is reused.
    /// </summary>
    void ShowGem(WeaponUpgradeMasterData.UpgradeData row, long amount)
    {
        _gemIcon.gameObject.SetActive(true);
        _gemIcon.SetRarity(row.rarity);
        _rarityFrame.gameObject.SetActive(true);
        _rarityFrame.SetRarity(row.rarity);
        _icon.gameObject.SetActive(false);
        // A single gem carries no number: 1 hides the label and 3 shows "3". Show switches the
        // label on again for other types.
        _amount.gameObject.SetActive(amount > 1);
        _amount.text = Amount(amount);
        _weaponIconRoot.SetActive(true);
        _weaponIcon.sprite = row.icon;
        _weaponPieceIcon.gameObject.SetActive(false);
    }

    /// <summary>The layout every non-gem type starts from; the frame is set by the caller.</summary>
    void Show(bool gem, Sprite icon, string amountText)
    {
        _gemIcon.gameObject.SetActive(gem);
        _rarityFrame.gameObject.SetActive(true);
        _icon.gameObject.SetActive(true);
        _icon.sprite = icon;
        // A missing picture leaves the square empty rather than a plain white block.
        _icon.enabled = icon != null;
        _amount.gameObject.SetActive(true);
        _amount.text = amountText;
        _weaponIconRoot.SetActive(false);
        _weaponPieceIcon.gameObject.SetActive(false);
    }

    /// <summary>
    /// The invariant culture keeps the digits the same on every device: 1500 is "1500", without
    /// group separators.
    /// </summary>
    static string Amount(long amount) => amount.ToString(System.Globalization.CultureInfo.InvariantCulture);
}

/// <summary>The pop-over that names and describes one reward while a finger holds it.</summary>
public sealed class RewardDetail : MonoBehaviour
{
    /// <summary>
    /// The background and the icon are optional and checked for null before use, but both labels
    /// must be assigned.
    /// </summary>
    [SerializeField] internal RarityFrame _background;
    [SerializeField] internal Image _icon;
    [SerializeField] internal Label _title;
    [SerializeField] internal Label _description;

    public Label title => _title;
    public Label description => _description;
    public Image icon => _icon;

    static MasterData master => UserDataEnvironment.masterData;

    /// <summary>
    /// Describes a gem by its upgrade row. An unknown id is logged and nothing on the pop-over is
    /// changed.
    /// </summary>
    public void Setup(int weaponUpgradeId)
    {
        var row = master.weaponUpgrade.Get(weaponUpgradeId);
        if (row == null)
        {
            Log.Error($"weaponUpgrade is null. weaponUpgradeId: {weaponUpgradeId}");
            return;
        }
        if (_background != null) _background.SetRarity(row.rarity);
        SetIcon(row.icon);
        _title.text = row.name;
        _description.text = row.description;
    }

    public void Setup(RewardData reward)
    {
        // The check relies on the enum's numeric order, with Coin lowest and CalorieEffect highest
        // of the described types. A new type numbered outside that span throws here, and one
        // inside it also needs a case below. DirectPurchase is let through but has no case, so it
        // sets no text or picture.
        if (reward.resourceType is < ResourceType.Coin or > ResourceType.CalorieEffect && reward.resourceType != ResourceType.DirectPurchase)
            throw new ArgumentOutOfRangeException(nameof(reward), reward.resourceType, null);
        // Gems leave before the Normal background is set, because theirs takes the rarity of the
        // upgrade row.
        if (reward.resourceType == ResourceType.Gem)
        {
            Setup(reward.rewardId);
            return;
        }
        if (_background != null) _background.SetRarity(RarityType.Normal);
        switch (reward.resourceType)
        {
            case ResourceType.Coin:
                SetCurrency(master.currency.Get(ResourceType.Coin), reward.amount);
                break;
            case ResourceType.Diamond:
                SetCurrency(master.currency.Get(ResourceType.Diamond), reward.amount);
                break;
            case ResourceType.Crystal:
                // A crystal reward names crystals, not the diamond it was once shown as.
                SetCurrency(master.currency.Get(ResourceType.Crystal), reward.amount);
                break;
            case ResourceType.WeaponPiece:
                SetIcon(master.currency.Get("WeaponPiece")?.sprite);
                // The localized text is a format string: {0} is the amount and {1} the weapon's
                // name. An unknown weapon gives null, which string.Format writes as nothing.
                _title.text = string.Format(LocalizationUtil.Localize("PURCHASE_TYPE_WEAPON_PIECE_NAME"), reward.amount, master.weapon.Get(reward.rewardId)?.name);
                _description.text = LocalizationUtil.Localize("PURCHASE_TYPE_WEAPON_PIECE_DESCRIPTION");
                break;
            case ResourceType.TrainingPack:
            {
                // The picture and title belong to the pack and go blank if its row is missing,
                // while the description is one text shared by all packs.
                var pack = master.trainingPack.Get(reward.rewardId);
                SetIcon(pack?.icon);
                _title.text = pack?.name ?? "";
                _description.text = LocalizationUtil.Localize("RESOURCE_TYPE_ENHANCEMENT_PACK_DESCRIPTION");
                break;
            }
            case ResourceType.Ability:
            {
                // Abilities have no master row here: the reward id is itself the AbilityType
                // value, and the name and picture come from that.
                var type = (AbilityType)reward.rewardId;
                string name = UserTrainedAbilityData.GetName(type);
                SetIcon(UserTrainedAbilityData.GetIcon(type));
                _title.text = name;
                _description.text = $"{name} +{reward.amount}";
                break;
            }
            case ResourceType.CalorieEffect:
            {
                var effect = master.calorieEffect.Get(reward.rewardId);
                SetIcon(effect?.icon);
                _title.text = effect?.name ?? "";
                _description.text = effect?.description ?? "";
                break;
            }
        }
    }

    /// <summary>
    /// The currency's name is used as a format string with the amount as {0}, so a name of "{0}
    /// coins" with 50 gives "50 coins". A name without a placeholder is shown as it is, and a
    /// missing currency clears the picture and both texts.
    /// </summary>
    void SetCurrency(CurrencyMasterData.Currency currency, long amount)
    {
        SetIcon(currency?.sprite);
        _title.text = currency == null ? "" : string.Format(currency.name ?? "", amount);
        _description.text = currency?.description ?? "";
    }

    void SetIcon(Sprite sprite)
    {
        if (_icon != null) _icon.sprite = sprite;
    }
}
