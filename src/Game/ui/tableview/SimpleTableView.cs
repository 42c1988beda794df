using Engine;
using Engine.UI;

namespace UIKit;

/// <summary>The cell of a simple table view: filled with one data item.</summary>
public abstract class SimpleTableViewCell<T> : UITableViewCell
{
    public abstract void UpdateData(T data);
}

/// <summary>
/// A ready-made list of one cell template, one row height and fixed margins over a plain list; its own
/// data source, margin source and click handler. Screen points are taken as world points.
/// </summary>
public class SimpleTableView<TCell, TData> : UITableView, IUITableViewDataSource, IUITableViewMargin, IUITableViewClickable
    where TCell : SimpleTableViewCell<TData>
{
    [SerializeField] internal TCell _cell;
    [SerializeField] internal float _cellHeight = 100f;
    [SerializeField] internal float _cellUpperMargin;
    [SerializeField] internal float _cellLowerMargin;
    IReadOnlyList<TData> _list = Array.Empty<TData>();

    public event Action<int, TData> onCellClicked;

    public IReadOnlyList<TData> list => _list;

    /// <summary>Binds the list (held by reference) and reloads with that index at the top.</summary>
    public void ReloadData(IList<TData> list, int startIndex)
    {
        dataSource = this;
        marginDataSource = this;
        clickable = this;
        _list = list as IReadOnlyList<TData> ?? list?.ToArray() ?? (IReadOnlyList<TData>)Array.Empty<TData>();
        // An empty list (an empty mailbox) shows nothing rather than failing on its start index.
        if (_list.Count == 0) ReloadData();
        else ReloadData(startIndex, UITableViewAlignment.RightOrTop, false, 0f);
    }

    public int NumberOfCellsInTableView(UITableView tableView) => _list.Count;

    public UITableViewCell CellAtIndexInTableView(UITableView tableView, int index)
    {
        var cell = ReuseOrCreateCell(_cell, UITableViewCellLifeCycle.RecycleWhenDisappeared, true);
        cell.UpdateData(_list[index]);
        return cell;
    }

    public float LengthForCellInTableView(UITableView tableView, int index) => _cellHeight;
    public float LengthForUpperMarginInTableView(UITableView tableView, int rowIndex) => _cellUpperMargin;
    public float LengthForLowerMarginInTableView(UITableView tableView, int rowIndex) => _cellLowerMargin;

    public Camera TableViewCameraForInteractive(UITableView tableView) => null;
    public void TableViewOnPointerDownCellAt(UITableView tableView, int index, PointerEventData eventData) { }
    public void TableViewOnPointerUpCellAt(UITableView tableView, int index, PointerEventData eventData) { }
    public void TableViewOnPointerClickCellAt(UITableView tableView, int index, PointerEventData eventData)
        => onCellClicked?.Invoke(index, _list[index]);
}
