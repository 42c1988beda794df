/*
 * Lays out and fills the gym's weapon grid. ReloadData(onClick) picks and sorts the weapons, and
 * BuildRows turns them into two lists: a flat list of entries and the number of entries in each
 * row. The table callbacks then answer from those lists by index, so both must be rebuilt together
 * and before the inherited ReloadData() runs. As a weapon entry is about to appear, its
 * TrainingCell receives the weapon, the player's record and the click callback.
 */
using Engine;
using Engine.UI;
using Localization;
using Quibel.ZendrelUI;
using UIKit;
using Quibel.ZendrelUI.Data;

namespace Game.Screens.Gym;

/// <summary>The gym's weapon grid: a header, rows of three weapons split by partitions, and a footer.</summary>
public sealed class TrainingTableView : UITableView, IUIGridViewDataSource, IUITableViewDelegate
{
    public enum CellType { Header = 0, Cell = 1, Partition = 2, Empty = 3, Footer = 4 }

    /// <summary>
    /// One entry of the flat list, whether a weapon or a structural piece. Only entries made by the
    /// weapon constructor carry data; for the others both data fields stay null, so check cellType
    /// before reading them.
    /// </summary>
    public sealed class CellParam
    {
        public readonly CellType cellType;
        public readonly WeaponMasterData.WeaponData weaponData;
        public readonly UserWeaponRecordData userWeaponRecordData;
        /// <summary>
        /// Zero until BuildRows sets it from the template's height, which is why it is not readonly
        /// like the other fields.
        /// </summary>
        public float cellLength;

        public CellParam(CellType cellType) => this.cellType = cellType;

        public CellParam(WeaponMasterData.WeaponData weaponData, UserWeaponRecordData userWeaponRecordData)
        {
            cellType = CellType.Cell;
            this.weaponData = weaponData;
            this.userWeaponRecordData = userWeaponRecordData;
        }
    }

    [SerializeField] internal UITableViewCell _cellHeader;
    [SerializeField] internal TrainingCell _cell;
    [SerializeField] internal UITableViewCell _cellEmpty;
    [SerializeField] internal UITableViewCell _cellPartition;
    [SerializeField] internal UITableViewCell _cellFooter;

    /// <summary>
    /// Holds entries in display order, partitions included. The table's index points straight into
    /// this list.
    /// </summary>
    readonly List<CellParam> _cellParams = new();
    readonly List<int> _columnPerRow = new();
    /// <summary>
    /// The header, partition and footer weigh 3 in BuildRows, so they fill a row on their own only
    /// while this is 3 or less. It must also be above zero, because it is used as a divisor.
    /// </summary>
    internal int _columnCount = 3;
    Action<UserWeaponRecordData> _onClick;

    public IReadOnlyList<CellParam> cellParams => _cellParams;
    public IReadOnlyList<int> columnPerRow => _columnPerRow;

    /// <summary>
    /// Wires the table to this object and builds the rows first, since the closing ReloadData() is
    /// the inherited overload that makes the table read them. A null onClick is accepted: the cells
    /// then ignore presses.
    /// </summary>
    public void ReloadData(Action<UserWeaponRecordData> onClick)
    {
        dataSource = this;
        @delegate = this;
        _onClick = onClick;
        var user = UserDataEnvironment.userData;
        var weapons = GymWeapons(UserDataEnvironment.master);
        Log.Info("Weapons: " + weapons.Count);
        BuildRows(weapons.Select(w => new CellParam(w, user.GetUserWeapon(w.id))), _columnCount, HeightOf, _cellParams, _columnPerRow);
        ReloadData();
    }

    /// <summary>The weapons that level with pieces, by unlock stage; equal stages keep the table's order.</summary>
    public static List<WeaponMasterData.WeaponData> GymWeapons(MasterData master)
        => master.weapon.GetAll().Where(w => w.HasWeaponPiece()).OrderBy(w => w.requiredStageLevel).ToList();

    /// <summary>
    /// Measures the same template that CellAtIndexInTableView instantiates, so an entry's reserved
    /// length follows the size of its prefab.
    /// </summary>
    float HeightOf(CellType type) => TemplateOf(type).rectTransform.sizeDelta.Y;

    UITableViewCell TemplateOf(CellType type) => type switch
    {
        CellType.Header => _cellHeader,
        CellType.Cell => _cell,
        CellType.Partition => _cellPartition,
        CellType.Empty => _cellEmpty,
        CellType.Footer => _cellFooter,
        _ => throw new ArgumentOutOfRangeException(nameof(type), type, null),
    };

    /// <summary>
    /// Pads the weapon cells to whole rows, adds the header and footer, and splits the list into rows with a
    /// partition row after every row of two or more cells.
    /// </summary>
    internal static void BuildRows(IEnumerable<CellParam> weaponCells, int columnCount, Func<CellType, float> height, List<CellParam> cells, List<int> columnPerRow)
    {
        // The input is read after this Clear, so weaponCells must not be drawn from the cells list
        // itself.
        cells.Clear();
        cells.AddRange(weaponCells);
        // Four weapons in three columns give r = 1 and two Empty entries. The r > 0 test matters:
        // with r = 0 the loop would otherwise add a whole blank row.
        int r = cells.Count % columnCount;
        if (r > 0)
            for (int i = 0; i < columnCount - r; i++) cells.Add(new CellParam(CellType.Empty));
        cells.Insert(0, new CellParam(CellType.Header));
        cells.Add(new CellParam(CellType.Footer));

        columnPerRow.Clear();
        // w is the width used in the open row and inRow the number of entries in it. They differ
        // for the header, one entry that takes three columns.
        int w = 0, inRow = 0;
        // Count is read again on each pass because the loop inserts partitions as it goes. Four
        // weapons end as 10 entries in rows of 1, 3, 1, 3, 1, 1: header, weapons, partition,
        // padded weapons, partition, footer.
        for (int i = 0; i < cells.Count; i++)
        {
            var param = cells[i];
            param.cellLength = height(param.cellType);
            inRow++;
            w = param.cellType switch
            {
                CellType.Header => w + 3,
                CellType.Cell or CellType.Empty => w + 1,
                CellType.Partition or CellType.Footer => 3,
                _ => throw new ArgumentOutOfRangeException(nameof(param.cellType), param.cellType, null),
            };
            if (w < columnCount) continue;
            columnPerRow.Add(inRow);
            // The partition lands at the next index, so the next pass measures it and closes it as
            // a row of one. A row of one gets no partition, which keeps the loop from inserting
            // forever.
            if (inRow >= 2) cells.Insert(i + 1, new CellParam(CellType.Partition));
            inRow = 0;
            w = 0;
        }
    }

    /// <summary>
    /// Equals the length of _cellParams, as the footer closes the last row and leaves no entry
    /// uncounted.
    /// </summary>
    public int NumberOfCellsInTableView(UITableView tableView) => _columnPerRow.Sum();
    public float LengthForCellInTableView(UITableView tableView, int index) => _cellParams[index].cellLength;
    public int NumberOfColumnPerRow(UITableView grid, int rowIndex) => _columnPerRow[rowIndex];
    public UITableViewAlignment AlignmentOfCellsAtLastRow(UITableView grid) => UITableViewAlignment.LeftOrBottom;

    /// <summary>
    /// Only chooses the template. A recycled cell may still show another weapon until the
    /// WillAppear callback refills it.
    /// </summary>
    public UITableViewCell CellAtIndexInTableView(UITableView tableView, int index)
        => ReuseOrCreateCell(TemplateOf(_cellParams[index].cellType), UITableViewCellLifeCycle.RecycleWhenDisappeared, true);

    public void CellAtIndexInTableViewWillAppear(UITableView tableView, int index)
    {
        var param = _cellParams[index];
        // Structural entries have no weapon data and their templates are not TrainingCells, so
        // they must stop here.
        if (param.cellType != CellType.Cell) return;
        GetLoadedCell<TrainingCell>(index).UpdateCell(param.weaponData, param.userWeaponRecordData, _onClick);
    }

    public void CellAtIndexInTableViewDidDisappear(UITableView tableView, int index) { }
}

/// <summary>One weapon of the gym grid: icon, level, the cover of missing pieces, lock and level-up badge.</summary>
public sealed class TrainingCell : UITableViewCell
{
    [SerializeField] internal Button _button;
    [SerializeField] internal Image _fill;
    [SerializeField] internal Image _weaponIcon;
    [SerializeField] internal Label _weaponLevel;
    [SerializeField] internal Image _levelUpBadge;
    [SerializeField] internal GameObject _lock;
    [SerializeField] internal Label _unlockStage;
    WeaponMasterData.WeaponData _weaponData;
    UserWeaponRecordData _userWeaponRecordData;

    public UserWeaponRecordData record => _userWeaponRecordData;

    public void UpdateCell(WeaponMasterData.WeaponData weaponData, UserWeaponRecordData record, Action<UserWeaponRecordData> onClick)
    {
        _weaponData = weaponData;
        _userWeaponRecordData = record;
        // Cells are recycled, so without this a press would also fire the callbacks of weapons the
        // cell showed earlier.
        _button.onClick.RemoveAllListeners();
        _button.onClick.AddListener(() => onClick?.Invoke(record));
        _weaponIcon.sprite = weaponData.icon;
        _weaponLevel.text = string.Format("Lv.{0}", record.weaponLevel);
        bool locked = !weaponData.unlocked;
        _lock.SetActive(locked);
        _fill.fillAmount = CoverFill(record, locked);
        _levelUpBadge.gameObject.SetActive(record.CanLevelUp());
        _unlockStage.text = string.Format(LocalizationUtil.Localize("TRAINING_UNLOCK_AT"), weaponData.requiredStageLevel);
        _button.interactable = !locked;
    }

    /// <summary>How much of the icon the cover hides: all while locked, the missing share of the next level's pieces.</summary>
    public static float CoverFill(UserWeaponRecordData record, bool locked)
    {
        // A locked weapon is fully covered whatever pieces the player owns, so no table is
        // consulted.
        if (locked) return 1f;
        var master = UserDataEnvironment.master;
        var cost = master.weaponLevelTable.Get(record.weaponLevel);
        bool hasNext = master.weaponLevel.GetByWeaponId(record.weaponId).Any(r => r.level == record.weaponLevel + 1);
        // At the top level, or when no pieces are required, nothing is missing and the icon stays
        // uncovered. This also keeps a zero out of the division below.
        if (!hasNext || cost == null || cost.requiredPiece <= 0) return 0f;
        // With 3 of 10 pieces the cover is 0.7. With 12 of 10 the raw value is -0.2, which the
        // clamp raises to 0.
        return Math.Clamp(1f - record.weaponPieceAmount / (float)cost.requiredPiece, 0f, 1f);
    }
}
