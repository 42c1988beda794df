/*
 * Shows a popup whose rows are sized before they are drawn. The view matches the user's equipped
 * ids to owned gem records and hands them to the table. For each record the table measures the
 * description on a helper label and stores the height. The table is its own data source and
 * delegate, so those stored heights answer the length queries and later size each cell.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Game.Screens.Rewards;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;
using UIKit;

namespace Game.Screens.Gems;

/// <summary>The effects of every equipped gem, one row each, every row as tall as its text.
/// Opened as a sub-view without parameter; it changes nothing.</summary>
public sealed class EquipGemEffectView : UIView
{
    [SerializeField] internal EquipGemEffectTableView _equipGemEffectTableView;
    [SerializeField] internal GameObject _noDataText;

    public EquipGemEffectTableView table => _equipGemEffectTableView;
    public GameObject noDataText => _noDataText;

    public override void StartWith(object @object)
    {
        base.StartWith(@object);
        var user = OutgameKit.user;
        var records = new List<UserGemRecordData>();
        // Rows follow the order of equippedGemIds. An id without an owned record gives no row, so
        // the empty text also appears when ids exist but none of them match.
        foreach (int id in user.equippedGemIds)
        {
            var record = user.ownedGems.Find(g => g.weaponUpgradeId == id);
            if (record != null) records.Add(record);
        }
        if (records.Count > 0) _equipGemEffectTableView.ReloadData(records);
        _noDataText.SetActive(records.Count == 0);
    }

    /// <summary>Bound to the close control.</summary>
    public void Close()
    {
        OutgameUi.PlayClick();
        OutgameKit.viewController.RemoveSubView<EquipGemEffectView>();
    }
}

/// <summary>The list of the effect popup; row heights are measured once per reload.</summary>
public sealed class EquipGemEffectTableView : UITableView, IUITableViewDataSource, IUITableViewDelegate
{
    /// <summary>
    /// Height a row needs beyond its text: a description measured at 60 gives a row of 230.
    /// </summary>
    public const float RowExtra = 170f;

    public sealed class CellParam
    {
        public readonly UserGemRecordData data;
        public readonly float height;

        public CellParam(UserGemRecordData data, Label textSizeCalculation)
        {
            this.data = data;
            // The order matters: the text is set, the layout is rebuilt at once, and only then is
            // preferredHeight read, or it could still describe the previous gem. A missing master
            // row is measured as empty text, leaving about RowExtra.
            textSizeCalculation.text = UserDataEnvironment.master.weaponUpgrade.Get(data.weaponUpgradeId)?.description ?? "";
            LayoutRebuilder.ForceRebuildLayoutImmediate(textSizeCalculation.rectTransform);
            height = textSizeCalculation.preferredHeight + RowExtra;
        }
    }

    [SerializeField] internal Label _textSizeCalculation;
    [SerializeField] internal EquipGemEffectCell _cell;
    readonly List<CellParam> _cellParams = new();

    public IReadOnlyList<CellParam> cellParams => _cellParams;
    public Label textSizeCalculation => _textSizeCalculation;

    public void ReloadData(IEnumerable<UserGemRecordData> records)
    {
        // Source, delegate and parameters must be in place before the inherited ReloadData, which
        // takes its counts and heights from them.
        dataSource = this;
        @delegate = this;
        _cellParams.Clear();
        foreach (var r in records) _cellParams.Add(new CellParam(r, _textSizeCalculation));
        ReloadData();
    }

    /// <summary>
    /// Taking the smaller number keeps each index inside _cellParams: a limit of 6 with 4 records
    /// gives 4 rows, with 8 records 6.
    /// </summary>
    public int NumberOfCellsInTableView(UITableView tableView)
        => Math.Min(UserDataEnvironment.master.gameSettings.gemEquippedLimit, _cellParams.Count);
    public float LengthForCellInTableView(UITableView tableView, int index) => _cellParams[index].height;
    public UITableViewCell CellAtIndexInTableView(UITableView tableView, int index) => ReuseOrCreateCell(_cell, UITableViewCellLifeCycle.RecycleWhenDisappeared);

    public void CellAtIndexInTableViewWillAppear(UITableView tableView, int index)
        => GetLoadedCell<EquipGemEffectCell>(index).UpdateCell(_cellParams[index].data, _cellParams[index].height);

    public void CellAtIndexInTableViewDidDisappear(UITableView tableView, int index) { }
}

/// <summary>One equipped gem and its full description.</summary>
public sealed class EquipGemEffectCell : UITableViewCell
{
    [SerializeField] internal RectTransform _rectTransform;
    [SerializeField] internal Reward _reward;
    [SerializeField] internal RewardDetail _detail;

    public RewardDetail detail => _detail;

    public void UpdateCell(UserGemRecordData data, float height)
    {
        _reward.SetData(data);
        _detail.Setup(data.weaponUpgradeId);
        // Only the height changes; the width stays as built. The detail area is 20 shorter than
        // the row, so a row of 230 holds a detail of 210.
        _rectTransform.sizeDelta = new Vector2(_rectTransform.sizeDelta.X, height);
        var detailRt = (RectTransform)_detail.transform;
        detailRt.sizeDelta = new Vector2(detailRt.sizeDelta.X, height - 20f);
    }
}
