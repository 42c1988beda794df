/*
 * Drives two modes over the same user lists, the equipped ids and the owned gem records. StartWith
 * binds the buttons and enters equip mode; UpdateMergeMode swaps the panels and calls UpdateList
 * or UpdateMergeList, which give the tables their rows along with callbacks into this class. A
 * selection goes through SelectUpgrade, which fills the detail panel and decides what the action
 * button does. Equip, Unequip and ApplyMerge change the user lists, save, and then rebuild the
 * tables, which also resets the detail panel. A merge first opens a MergeView, whose onClosed
 * callback runs ApplyMerge.
 */
using System.Globalization;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.Screens.Rewards;
using Localization;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;

namespace Game.Screens.Gems;

/// <summary>
/// The gem tab. Equip mode: equip and unequip gems by tap or drag; merge mode: choose a gem kind, see the
/// merge preview and merge it (or every mergeable kind) through the result popup.
/// Opened by class name with no parameter.
/// </summary>
public sealed class EquipView : UIView
{
    public const string EquipOnColor = "#50D500";
    public const string UnequipColor = "#FF4444";

    [SerializeField] internal GameObject _equipView;
    [SerializeField] internal EquippedGemTableView _equippedGemTable;
    [SerializeField] internal GameObject _mergeView;
    [SerializeField] internal MergePreviewGemTableView _mergeGemTable;
    [SerializeField] internal Button _equipToggleButton;
    [SerializeField] internal Button _mergeToggleButton;
    [SerializeField] internal GameObject _selectedGemsRoot;
    [SerializeField] internal GameObject _noSelectedGemRoot;
    [SerializeField] internal Label _noSelectedGemText;
    [SerializeField] internal Image _selectedGeImage;
    [SerializeField] internal Label _selectedGemTitle;
    [SerializeField] internal Label _selectedGemDescription;
    [SerializeField] internal OwnedGemTableView _ownedGemTable;
    [SerializeField] internal Button _equip;
    [SerializeField] internal Label _equipButtonText;
    [SerializeField] internal Image _equipButtonImage;
    [SerializeField] internal Button _equipEffectListButton;
    [SerializeField] internal Button _mergeAllButton;
    [SerializeField] internal Button _equipLocked;
    [SerializeField] internal CanvasGroup _equipLockedDescriptionRoot;
    [SerializeField] internal Label _equipLockedDescription;
    [SerializeField] internal GameObject _playerSerif;
    [SerializeField] internal Label _playerSerifText;

    /// <summary>
    /// Holds at most one record, because MergePreview clears it before adding. Merge mode reads its
    /// amount to enable the button and its id to know what to merge.
    /// </summary>
    readonly List<UserGemRecordData> _mergePreviewGems = new();
    /// <summary>
    /// Zero means that no gem is selected; OnLocaleChanged relies on this.
    /// </summary>
    int _selectedUpgradeId;
    bool _mergeMode;
    /// <summary>
    /// One flag per mode, set once a gem has been selected in that mode, so that the speech bubble
    /// does not return on later mode switches until StartWith resets both.
    /// </summary>
    bool _equipSerifDisplayed, _mergeSerifDisplayed;
    /// <summary>
    /// Kept so that a running fade can be killed before another starts or a new gem is selected.
    /// </summary>
    Sequence _equipLockedSequence;

    public int selectedUpgradeId => _selectedUpgradeId;
    public bool mergeMode => _mergeMode;
    public IReadOnlyList<UserGemRecordData> mergePreviewGems => _mergePreviewGems;
    public EquippedGemTableView equippedGemTable => _equippedGemTable;
    public OwnedGemTableView ownedGemTable => _ownedGemTable;
    public MergePreviewGemTableView mergeGemTable => _mergeGemTable;
    public Button equipButton => _equip;
    public Label equipButtonText => _equipButtonText;
    public Button equipLockedButton => _equipLocked;
    public Button mergeAllButton => _mergeAllButton;
    public CanvasGroup equipLockedDescriptionRoot => _equipLockedDescriptionRoot;
    public string equipLockedDescription => _equipLockedDescription.text;
    public GameObject playerSerif => _playerSerif;

    static UserData user => OutgameKit.user;
    static MasterData master => OutgameKit.master;
    static GameSettings settings => master.gameSettings;

    public override void StartWith(object @object)
    {
        // Ids without a master row are dropped before any list is built, since they would
        // otherwise count against the equip limit. Nothing is saved here; the shorter list is
        // written with the next Save.
        user.equippedGemIds.RemoveAll(id => master.weaponUpgrade.Get(id) == null);
        ResetDetail();
        // Both toggles share one handler that flips the mode. This works because UpdateMergeMode
        // leaves only the toggle of the other mode interactable.
        OutgameKit.Rebind(_equipToggleButton, OnClickMerge);
        OutgameKit.Rebind(_mergeToggleButton, OnClickMerge);
        OutgameKit.Rebind(_mergeAllButton, MergeAll);
        OutgameKit.Rebind(_equipEffectListButton, ShowEquipGemEffectView);
        OutgameKit.Rebind(_equipLocked, ShowLockDescription);
        _playerSerif.SetActive(true);
        _equipLockedDescriptionRoot.gameObject.SetActive(false);
        // The flags must be cleared before UpdateMergeMode, which reads them to decide whether the
        // bubble is shown.
        _equipSerifDisplayed = false;
        _mergeSerifDisplayed = false;
        UpdateMergeMode(false);
        UserDataEnvironment.SendEvent("ShowEquipView");
    }

    void ResetDetail()
    {
        _equip.onClick.RemoveAllListeners();
        _equip.interactable = false;
        // With no gem selected the button has nothing to do or say.
        _equip.gameObject.SetActive(false);
        _selectedGeImage.gameObject.SetActive(false);
        _selectedGemTitle.text = "";
        _selectedGemDescription.text = "";
        _selectedGemsRoot.SetActive(false);
        _noSelectedGemRoot.SetActive(true);
        _selectedUpgradeId = 0;
    }

    // ---- Modes ----------------------------------------------------------------------------------

    public void UpdateMergeMode(bool mergeMode)
    {
        _mergeMode = mergeMode;
        _equipView.SetActive(!mergeMode);
        _mergeView.SetActive(mergeMode);
        _playerSerif.SetActive(!(mergeMode ? _mergeSerifDisplayed : _equipSerifDisplayed));
        _playerSerifText.Localized(mergeMode ? "MERGE_SERIF" : "EQUIP_SERIF");
        _noSelectedGemText.Localized(mergeMode ? "MERGE_NO_SELECT" : "EQUIP_NO_SELECT");
        _equipToggleButton.interactable = mergeMode;
        _mergeToggleButton.interactable = !mergeMode;
        if (mergeMode) UpdateMergeList();
        else UpdateList();
    }

    /// <summary>The selected gem's texts are the table's: show them again in the selected language.</summary>
    public override void OnLocaleChanged()
    {
        // With nothing selected the panel is hidden and its texts are blank, so there is nothing
        // to translate.
        if (_selectedUpgradeId == 0 || !_selectedGemsRoot.activeSelf) return;
        var row = master.weaponUpgrade.Get(_selectedUpgradeId);
        _selectedGemTitle.text = row?.name ?? "";
        _selectedGemDescription.text = row?.description ?? "";
    }

    public void OnClickMerge()
    {
        // The selection and the preview are cleared before the switch, because UpdateMergeMode
        // rebuilds the lists from them straight away.
        _selectedUpgradeId = 0;
        _mergePreviewGems.Clear();
        UpdateMergeMode(!_mergeMode);
    }

    /// <summary>
    /// Unlike the toggle handler, this sets the mode directly and keeps the chosen preview gem.
    /// </summary>
    public void ShowMergeView() => UpdateMergeMode(true);
    public void HideMergeView() => UpdateMergeMode(false);

    void HideSerif() => _playerSerif.SetActive(false);

    // ---- Equip mode ---------------------------------------------------------------------------

    IEnumerable<UserGemRecordData> EquippedRecords()
    {
        foreach (int id in user.equippedGemIds)
        {
            var record = user.ownedGems.Find(g => g.weaponUpgradeId == id);
            if (record != null) yield return record;
        }
    }

    public void UpdateList()
    {
        // ToList runs the lazy EquippedRecords query here, before the next statement removes
        // entries from the ownedGems list it searches.
        _equippedGemTable.ReloadData(EquippedRecords().ToList(), HideSerif, SelectUpgrade, Unequip, SelectedEquipped);
        user.ownedGems.RemoveAll(g => master.weaponUpgrade.Get(g.weaponUpgradeId) == null);
        var equipped = user.equippedGemIds;
        // The owned table shows only kinds that are not equipped, so a kind appears in one of the
        // two tables. Equip is passed as a callback too, which lets the table equip without the
        // action button.
        _ownedGemTable.ReloadData(true, user.ownedGems.Where(g => !equipped.Contains(g.weaponUpgradeId)).ToList(), HideSerif, SelectUpgrade, Equip, SelectedOwnedUpgrade);
        ResetDetail();
        _mergeAllButton.interactable = AnyMergeable();
        _mergeAllButton.gameObject.SetActive(false);
    }

    /// <summary>
    /// Resolves an id to its owned record; an id the user does not own leaves the selection as it
    /// is.
    /// </summary>
    public void SelectUpgrade(int weaponUpgradeId)
    {
        var record = user.ownedGems.Find(g => g.weaponUpgradeId == weaponUpgradeId);
        if (record != null) SelectUpgrade(record);
    }

    public void SelectUpgrade(UserGemRecordData record)
    {
        // Ends a lock message still fading for the previous gem, so that it does not stay on
        // screen beside the new selection.
        _equipLockedSequence?.Kill();
        _equipLockedSequence = null;
        _equipLockedDescriptionRoot.gameObject.SetActive(false);
        HideSerif();
        var row = master.weaponUpgrade.Get(record.weaponUpgradeId);
        _selectedUpgradeId = record.weaponUpgradeId;
        _selectedGeImage.gameObject.SetActive(true);
        _selectedGeImage.sprite = row?.icon;
        _selectedGemTitle.text = row?.name ?? "";
        _selectedGemDescription.text = row?.description ?? "";
        _selectedGemsRoot.SetActive(true);
        _noSelectedGemRoot.SetActive(false);
        // Listeners are removed first because ShowAction adds one on each selection; without this
        // a tap would also run the actions of gems selected earlier.
        _equip.onClick.RemoveAllListeners();
        _equip.interactable = true;

        if (_mergeMode)
        {
            _mergeSerifDisplayed = true;
            // The amount tested is that of the preview gem, not of the selected record, which may
            // be the merge result with an amount of 1. An empty preview sums to 0, and the click
            // handler checks for it again before indexing.
            _equip.interactable = _mergePreviewGems.Sum(g => g.amount) >= settings.mergeRequiredGemAmount;
            ShowAction("BUTTON_MERGE", EquipOnColor, () =>
            {
                OutgameUi.PlayClick();
                if (_mergePreviewGems.Count > 0) Merge(_mergePreviewGems[0].weaponUpgradeId);
            });
            return;
        }

        _equipSerifDisplayed = true;
        if (user.equippedGemIds.Contains(record.weaponUpgradeId))
        {
            int id = record.weaponUpgradeId;
            ShowAction("BUTTON_UNEQUIP", UnequipColor, () =>
            {
                OutgameUi.PlayClick();
                Unequip(id);
            });
            return;
        }
        // Only a gem tied to an existing weapon can be locked; a weaponID of 0 or a missing weapon
        // row goes on to the equip action.
        var weapon = row != null && row.weaponID > 0 ? master.weapon.Get(row.weaponID) : null;
        if (weapon != null && !weapon.IsUnlocked(user.clearedMaxStageNumber))
        {
            // The locked button takes the place of the action button. The message is only prepared
            // here and appears when that button is tapped, through ShowLockDescription.
            _equipLocked.gameObject.SetActive(true);
            _equip.gameObject.SetActive(false);
            int stage = weapon.requiredStageLevel - 1;
            _equipLockedDescription.Localized(() => Format("EQUIP_GEM_LOCKED_DESCRIPTION", stage));
            return;
        }
        ShowAction("BUTTON_EQUIP", EquipOnColor, () =>
        {
            OutgameUi.PlayClick();
            Equip(record);
        });
    }

    void ShowAction(string key, string color, Action onClick)
    {
        _equip.gameObject.SetActive(true);
        _equipButtonText.Localized(key);
        _equipButtonImage.color = OutgameUi.Html(color);
        _equip.onClick.AddListener(onClick);
        _equipLocked.gameObject.SetActive(false);
        _equipLockedDescriptionRoot.gameObject.SetActive(false);
    }

    /// <summary>
    /// Lets a table ask whether a row is the selected one; it compares with the current id at each
    /// call, so the answer follows the selection.
    /// </summary>
    public bool SelectedEquipped(int id) => id == _selectedUpgradeId;

    public bool SelectedOwnedUpgrade(UserGemRecordData record) => record.weaponUpgradeId == _selectedUpgradeId;

    static string Format(string key, int number) => string.Format(CultureInfo.InvariantCulture, LocalizationUtil.Localize(key), number);

    /// <summary>Equips a gem kind unless a rule refuses it; a refusal shows its message and changes nothing.</summary>
    public void Equip(UserGemRecordData record)
    {
        // The rules are checked here even though SelectUpgrade tests the weapon lock, since the
        // owned table can call this method directly. The first rule that refuses decides the
        // message: the total limit, then the limit for Initial gems, then the weapon lock.
        var equipped = user.equippedGemIds;
        // A kind is equipped once; a second drop or a stale button must not add it again.
        if (equipped.Contains(record.weaponUpgradeId))
        {
            Log.Warning($"Gem {record.weaponUpgradeId} is already equipped.");
            return;
        }
        Func<string> refusal = null;
        var row = master.weaponUpgrade.Get(record.weaponUpgradeId);
        if (equipped.Count >= settings.gemEquippedLimit)
        {
            Log.Info("Equip limit reached");
            refusal = () => Format("EQUIP_GEM_LIMIT_REACHED", settings.gemEquippedLimit);
        }
        else if (row?.gemType == GemType.Initial
                 && equipped.Count(id => master.weaponUpgrade.Get(id)?.gemType == GemType.Initial) >= settings.weaponSlotCount - 1)
        {
            refusal = () => Format("EQUIP_GEM_LOCKED_WEAPON_LIMIT_REACHED", settings.weaponSlotCount - 1);
        }
        else if (row != null && row.weaponID > 0 && master.weapon.Get(row.weaponID) is { } weapon && !weapon.IsUnlocked(user.clearedMaxStageNumber))
        {
            // The message names the stage before the required one, so a required level of 6 shows
            // 5.
            int stage = weapon.requiredStageLevel - 1;
            refusal = () => Format("EQUIP_GEM_LOCKED_DESCRIPTION", stage);
        }
        if (refusal != null)
        {
            _equipLockedDescription.Localized(refusal);
            ShowLockDescription();
            return;
        }
        equipped.Add(record.weaponUpgradeId);
        Save();
        UpdateList();
        UserDataEnvironment.SendEvent("EquippedGem", ("EquippedGem_arg", (long)record.weaponUpgradeId));
    }

    public void Unequip(int weaponUpgradeId)
    {
        // Removing an id that is not equipped changes nothing, but the document is still saved and
        // the lists rebuilt.
        user.equippedGemIds.Remove(weaponUpgradeId);
        Save();
        UpdateList();
    }

    /// <summary>
    /// A failed save is only logged; the change stays in memory and the screen goes on showing it.
    /// </summary>
    static void Save()
    {
        if (!user.Save()) Log.Error("The gem tab could not save the save document.");
    }

    public void ShowLockDescription()
    {
        var root = _equipLockedDescriptionRoot;
        root.gameObject.SetActive(true);
        // The old sequence is killed first, or its final callback would hide the message that is
        // just being shown. The new one lasts two seconds: 0.25 fading in, 1.5 held and 0.25
        // fading out.
        _equipLockedSequence?.Kill();
        root.alpha = 0f;
        _equipLockedSequence = Tween.Sequence()
            .Append(root.TweenFade(1f, 0.25f).SetEase(Ease.InCubic))
            .AppendInterval(1.5f)
            .Append(root.TweenFade(0f, 0.25f).SetEase(Ease.OutCubic))
            .AppendCallback(() => root.gameObject.SetActive(false));
    }

    public void ShowEquipGemEffectView()
    {
        OutgameUi.PlayClick();
        OutgameKit.viewController.AddSubView<EquipGemEffectView>();
    }

    // ---- Merge mode ---------------------------------------------------------------------------

    static bool Mergeable(UserGemRecordData g) => (master.weaponUpgrade.Get(g.weaponUpgradeId)?.mergeTo ?? 0) > 0;

    static bool AnyMergeable() => user.ownedGems.Any(g => g.amount >= settings.mergeRequiredGemAmount && Mergeable(g));

    public void UpdateMergeList()
    {
        ResetDetail();
        _mergeGemTable.ReloadData(_mergePreviewGems.Where(g => g != null).ToList(), HideSerif, SelectUpgrade, UnmergePreview, SelectedEquipped, SelectedMergePreview);
        user.ownedGems.RemoveAll(g => master.weaponUpgrade.Get(g.weaponUpgradeId) == null);
        // The list leaves out the gem in the preview and the kinds with no merge target, but keeps
        // kinds with too few gems; for those the merge button stays disabled.
        _ownedGemTable.ReloadData(false, user.ownedGems.Where(g => !_mergePreviewGems.Contains(g) && Mergeable(g)).ToList(),
            HideSerif, MergePreview, MergePreview, SelectedOwnedUpgrade);
        _mergeAllButton.gameObject.SetActive(true);
        _mergeAllButton.interactable = AnyMergeable();
    }

    public void MergePreview(UserGemRecordData record)
    {
        _mergePreviewGems.Clear();
        if ((master.weaponUpgrade.Get(record.weaponUpgradeId)?.mergeTo ?? 0) == 0)
        {
            Log.Info("Not mergeable");
            return;
        }
        _mergePreviewGems.Add(record);
        UpdateMergeList();
    }

    public void UnmergePreview(int weaponUpgradeId)
    {
        _mergePreviewGems.RemoveAll(g => g.weaponUpgradeId == weaponUpgradeId);
        UpdateMergeList();
    }

    /// <summary>Selects the merge result: a record made for the detail panel, not added to the save document.</summary>
    public void SelectedMergePreview(int weaponUpgradeId) => SelectUpgrade(new UserGemRecordData(weaponUpgradeId, 1, false));

    public void Merge(int weaponUpgradeId)
    {
        OutgameUi.PlayClick();
        OpenMergeResult(user.ownedGems.Where(g => g.weaponUpgradeId == weaponUpgradeId).ToList());
    }

    public void MergeAll()
    {
        OutgameUi.PlayClick();
        OpenMergeResult(user.ownedGems.Where(g => g.amount >= settings.mergeRequiredGemAmount && Mergeable(g)).ToList());
    }

    /// <summary>
    /// Nothing is merged when the popup opens: ApplyMerge runs from onClosed with the same list.
    /// The callers build that list with ToList, so ApplyMerge can remove records from ownedGems
    /// while looping over it.
    /// </summary>
    public void OpenMergeResult(List<UserGemRecordData> list)
        => OutgameKit.viewController.AddSubView<MergeView>(new MergeView.Params { mergeGems = list, onClosed = () => ApplyMerge(list) });

    /// <summary>Merges the listed kinds in order and saves; an equipped kind is replaced by its result.</summary>
    public void ApplyMerge(List<UserGemRecordData> list)
    {
        // Must be above zero, as it divides the amounts below.
        long required = settings.mergeRequiredGemAmount;
        foreach (var record in list)
        {
            var row = master.weaponUpgrade.Get(record.weaponUpgradeId);
            if (row == null || row.mergeTo <= 0) continue;
            // Whole groups are merged and the rest is kept: with 3 required, an amount of 8 gives
            // q = 2, leaves 2 on the record and earns 2 of the result. A record that reaches 0
            // leaves the owned list.
            long q = record.amount / required;
            record.amount -= q * required;
            if (record.amount == 0) user.ownedGems.Remove(record);
            if (q > 0) user.EarnGem(row.mergeTo, q);
            var equipped = user.equippedGemIds;
            // The result is appended at the end, and only if it is not equipped yet. If 5 merges
            // into 7, equipped ids 5, 9 become 9, 7, while 5, 7 become just 7 and free a slot.
            if (equipped.Remove(record.weaponUpgradeId) && !equipped.Contains(row.mergeTo)) equipped.Add(row.mergeTo);
        }
        Save();
        if (_mergeMode)
        {
            // The preview may hold a record whose amount has changed or that has left ownedGems,
            // so it is emptied before the lists are rebuilt.
            _selectedUpgradeId = 0;
            _mergePreviewGems.Clear();
            UpdateMergeList();
        }
        else
        {
            UpdateList();
        }
    }
}
