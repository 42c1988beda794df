/*
 * Shows one weapon's level-up panel and carries out the level-up. Open takes the record and two
 * callbacks from the gym view, wires the buttons and calls Refresh, which rewrites the panel from
 * the record and the master tables. A press on the purchase button runs Purchase: TryLevelUp
 * changes the user data, the callback saves it and reloads the list, and the LevelUp coroutine
 * plays the LevelUpBurst and refreshes the panel. The record is shared with the gym's list and not
 * a private copy of the panel, so Open must come before anything else that needs it.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Localization;
using Quibel.ZendrelUI;
using UIKit;
using Quibel.ZendrelUI.Data;

namespace Game.Screens.Gym;

/// <summary>
/// The weapon level-up panel of the gym: stats now and at the next level, the pieces and currency the
/// next level costs, the upgrade a weapon level unlocks, and the level-up button.
/// </summary>
public sealed class TrainingDetail : MonoBehaviour
{
    [SerializeField] internal RectTransform _root;
    /// <summary>
    /// The panel's height is put together in Refresh from this base and the two parts below, each
    /// counted only while its section is shown.
    /// </summary>
    [SerializeField] internal int _defaultHeight = 1000;
    [SerializeField] internal int _footerHeight = 260;
    [SerializeField] internal int _unlockUpgradeHeight = 150;
    [SerializeField] internal Button _backgroundShield;
    [SerializeField] internal Button _closeButton;
    [SerializeField] internal Button _purchaseButton;
    [SerializeField] internal Label _weaponName;
    [SerializeField] internal Image _weaponIcon;
    [SerializeField] internal LevelUpBurst _weaponLevelUp;
    [SerializeField] internal Image _progress;
    [SerializeField] internal Label _weaponDescription;
    [SerializeField] internal TrainingDetailTableView _trainingDetailTableView;
    [SerializeField] internal Game.BattleScreen.WeaponPieceIcon _weaponPieceIcon;
    [SerializeField] internal Label _requiredPiece;
    [SerializeField] internal Image _resourceIcon;
    [SerializeField] internal Label _requiredResource;
    [SerializeField] internal GameObject _footerRoot;
    [SerializeField] internal GameObject _unlockUpgradeRoot;
    [SerializeField] internal Label _unlockUpgradeLevel;
    [SerializeField] internal Image _unlockedUpgradeIcon;
    [SerializeField] internal Label _unlockUpgradeDescription;
    [SerializeField] internal List<Graphic> _unlockUpgradeGraphics = new();

    UserWeaponRecordData _userWeaponRecordData;
    Action _saveAndRefreshList;
    bool _busy;

    public UserWeaponRecordData record => _userWeaponRecordData;

    /// <summary>
    /// May be called again for another weapon on the same panel, so earlier listeners are removed
    /// before new ones are added. The record has to be set before Refresh, which reads it from the
    /// field.
    /// </summary>
    public void Open(UserWeaponRecordData record, Action closeDetail, Action saveAndRefreshList)
    {
        _closeButton.onClick.RemoveAllListeners();
        _closeButton.onClick.AddListener(() => closeDetail?.Invoke());
        _backgroundShield.onClick.RemoveAllListeners();
        _backgroundShield.onClick.AddListener(() => closeDetail?.Invoke());
        _purchaseButton.onClick.RemoveAllListeners();
        _purchaseButton.onClick.AddListener(Purchase);
        _userWeaponRecordData = record;
        _saveAndRefreshList = saveAndRefreshList;
        Refresh();
        // Hides a burst that an earlier level-up may have left showing when the panel was closed
        // midway.
        _weaponLevelUp.gameObject.SetActive(false);
    }

    /// <summary>
    /// Does nothing until Open has set a record. The gym view also calls it after a change of
    /// language, so the texts must be built here and not in Open.
    /// </summary>
    public void Refresh()
    {
        var record = _userWeaponRecordData;
        if (record == null) return;
        var master = UserDataEnvironment.master;
        var user = UserDataEnvironment.userData;
        var weapon = record.weaponData;
        // The cost is looked up by level alone and is what leaving the current level takes. The
        // next row belongs to this weapon and is null at its highest level.
        var cost = master.weaponLevelTable.Get(record.weaponLevel);
        var next = master.weaponLevel.GetByWeaponId(record.weaponId).FirstOrDefault(r => r.level == record.weaponLevel + 1);

        // The check for more than zero pieces also keeps the division below from dividing by zero.
        if (next != null && cost != null && cost.requiredPiece > 0)
        {
            _purchaseButton.gameObject.SetActive(true);
            _purchaseButton.interactable = record.weaponPieceAmount >= cost.requiredPiece && user.HaveEnoughResource(cost.resourceType, cost.resourceAmount);
            // The fill is the share still missing: 3 of 10 pieces give 0.7, and 10 of 10 give 0.
            // The cast avoids an integer division.
            _progress.fillAmount = 1f - record.weaponPieceAmount / (float)cost.requiredPiece;
        }
        else
        {
            _purchaseButton.gameObject.SetActive(false);
            _progress.fillAmount = 0f;
        }

        _weaponName.text = string.Format("{0} Lv.{1}", weapon.name, record.weaponLevel);
        _weaponIcon.sprite = weapon.icon;
        _weaponDescription.text = weapon.description;
        _trainingDetailTableView.ReloadData(record);
        _weaponPieceIcon.SetWeaponSprite(weapon.icon);
        if (cost != null)
        {
            _requiredPiece.text = CostText(record.weaponPieceAmount, cost.requiredPiece);
            if (cost.resourceType != ResourceType.None)
            {
                _resourceIcon.sprite = master.currency.Get(cost.resourceType)?.sprite;
                _requiredResource.text = CostText(user.GetResourceAmount(cost.resourceType), cost.resourceAmount);
            }
        }
        // The height at the end of the method reads this state, so both sections must be switched
        // before it is worked out.
        _footerRoot.SetActive(next != null);

        var unlock = FindUnlockUpgrade(weapon.id);
        _unlockUpgradeRoot.SetActive(unlock != null);
        if (unlock != null)
        {
            string colorArgument;
            // Reaching the level is enough: with a required level of 5, a weapon at level 4 shows
            // the grey hint and one at level 5 the unlocked look.
            if (record.weaponLevel < unlock.requiredWeaponLevel)
            {
                _unlockUpgradeLevel.text = string.Format(LocalizationUtil.Localize("TRAINING_UNLOCK_LEVEL_FORMAT"), unlock.requiredWeaponLevel);
                _unlockUpgradeLevel.gameObject.SetActive(true);
                _unlockedUpgradeIcon.gameObject.SetActive(false);
                _unlockUpgradeLevel.color = _unlockUpgradeDescription.color = new Color(0.5f, 0.5f, 0.5f, 1f);
                foreach (var g in _unlockUpgradeGraphics) g.color = OutgameUi.Html("#152740");
                colorArgument = "#666600";
            }
            else
            {
                _unlockUpgradeLevel.text = "";
                _unlockUpgradeLevel.gameObject.SetActive(false);
                _unlockedUpgradeIcon.gameObject.SetActive(true);
                _unlockUpgradeLevel.color = _unlockUpgradeDescription.color = Color.white;
                foreach (var g in _unlockUpgradeGraphics) g.color = OutgameUi.Html("#5D708B");
                colorArgument = "#FFFF00";
            }
            _unlockedUpgradeIcon.sprite = unlock.icon;
            // The colour goes into the localized format as {0} and the upgrade's name as {1}, so
            // translations must keep both places.
            _unlockUpgradeDescription.text = string.Format(LocalizationUtil.Localize("TRAINING_UNLOCK_DESCRIPTION_FORMAT"), colorArgument, unlock.name);
        }

        // With the default values a weapon with a next level and an upgrade gets 1000 + 260 + 150
        // = 1410, one with neither gets 1000. activeSelf is used so that a hidden parent does not
        // shrink the result.
        float height = _defaultHeight + (_footerRoot.activeSelf ? _footerHeight : 0) + (_unlockUpgradeRoot.activeSelf ? _unlockUpgradeHeight : 0);
        _root.sizeDelta = new Vector2(_root.sizeDelta.X, height);
    }

    /// <summary>"owned/required", red while short.</summary>
    public static string CostText(long owned, long required)
        => string.Format("<color={0}>{1}</color>/{2}", owned < required ? "#FF0000" : "#00FF00", owned, required);

    /// <summary>The first upgrade of the weapon's groups that a weapon level unlocks.</summary>
    public static WeaponUpgradeMasterData.UpgradeData FindUnlockUpgrade(int weaponId)
    {
        var master = UserDataEnvironment.master;
        // "First" means the order of the groups and then of their rows, not the lowest level. Rows
        // with a required level of 0 are passed over, and null means that the section stays
        // hidden.
        foreach (int group in master.weaponGroup.GetGroupIds(weaponId))
            foreach (var row in master.weaponUpgrade.GetByWeaponGroupId(group))
                if (row.requiredWeaponLevel > 0) return row;
        return null;
    }

    public void Purchase()
    {
        // The flag covers this call alone and is cleared before the burst ends, so a further press
        // during the animation can buy the next level.
        if (_busy) return;
        _busy = true;
        if (TryLevelUp(_userWeaponRecordData, UserDataEnvironment.userData))
        {
            _saveAndRefreshList?.Invoke();
            // The callback runs first and may have closed the panel. A coroutine cannot be started
            // on an inactive object, hence the check.
            if (isActiveAndEnabled) StartCoroutine(LevelUp());
        }
        _busy = false;
    }

    /// <summary>
    /// Spends the current level's pieces and currency and raises the level by one. Nothing changes when
    /// either is short or the currency cannot be taken.
    /// </summary>
    public static bool TryLevelUp(UserWeaponRecordData record, UserData user)
    {
        if (record == null || user == null) return false;
        var cost = UserDataEnvironment.master.weaponLevelTable.Get(record.weaponLevel);
        if (cost == null) return false;
        if (record.weaponPieceAmount < cost.requiredPiece || !user.HaveEnoughResource(cost.resourceType, cost.resourceAmount)) return false;
        // The currency goes first because this step can still fail. The pieces and the level are
        // touched only after it succeeds, so a failure leaves the record as it was.
        if (!user.TryConsumeResource(cost.resourceType, cost.resourceAmount))
        {
            Log.Error("不正なリソース消費");
            return false;
        }
        // With 12 pieces and a cost of 10 at level 3, the record ends with 2 pieces at level 4.
        // The cost was read before the level rises, so the old level's price is taken.
        record.weaponPieceAmount -= cost.requiredPiece;
        record.weaponLevel += 1;
        return true;
    }

    /// <summary>
    /// The record has already changed when this starts. The panel keeps the old numbers for 0.1
    /// seconds, until the burst covers the switch. The burst is hidden after 0.5 seconds in all,
    /// just after its tweens of 0.45 seconds end.
    /// </summary>
    public IEnumerator LevelUp()
    {
        OutgameUi.PlaySe("Jewel_hit_2");
        _weaponLevelUp.gameObject.SetActive(true);
        _weaponLevelUp.Play();
        yield return new WaitForSeconds(0.1f);
        Refresh();
        yield return new WaitForSeconds(0.4f);
        _weaponLevelUp.gameObject.SetActive(false);
    }
}

/// <summary>The level-up sparkle: stars burst out of the icon and fade.</summary>
public sealed class LevelUpBurst : MonoBehaviour
{
    [SerializeField] internal List<Image> _sparks = new();

    public void Play()
    {
        int n = _sparks.Count;
        for (int i = 0; i < n; i++)
        {
            var spark = _sparks[i];
            // Stops what is still running on the spark before its values are reset, so that a
            // quick second burst starts cleanly from the centre.
            spark.KillTweens();
            var rt = spark.rectTransform;
            rt.anchoredPosition = Vector2.Zero;
            rt.localScale = Vector3.One * 0.4f;
            spark.color = spark.color.WithAlpha(1f);
            // Spreads the sparks evenly over a full circle, the first one to the right: eight of
            // them fly 45 degrees apart, each to a distance of 170.
            float angle = i * MathF.Tau / n;
            var to = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 170f;
            rt.TweenAnchorPos(to, 0.45f).SetEase(Ease.OutCubic);
            rt.TweenScale(Vector3.One, 0.45f).SetEase(Ease.OutBack);
            spark.TweenFade(0f, 0.45f).SetEase(Ease.InQuad);
        }
    }
}
