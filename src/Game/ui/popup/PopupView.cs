/*
 * Shows a message popup as a small table whose rows are chosen per request and whose window grows
 * to fit them. StartWith takes the Param, lists the rows, reloads the table, binds the shield and
 * close button, then sizes the window and plays the opening animation. The table calls back into
 * the view for row lengths and cells, and cells receive their content as they appear. Button
 * presses come back through OnOkButtonClicked and OnCancelButtonClicked to Choose, which runs the
 * caller's action and may close the popup. Awake must have run before StartWith, because measuring
 * uses the rectangles it caches.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.Tweening;
using Engine.UI;
using UIKit;

namespace Quibel.ZendrelUI;

/// <summary>
/// The message popup: title, optional wifi icon, message and button row as cells of its own table view,
/// sized to its text. Shown and hidden by <see cref="PopupService"/>.
/// </summary>
public sealed class PopupView : UIView, IUITableViewDataSource, IUITableViewDelegate
{
    /// <summary>A popup request, built by the caller.</summary>
    public sealed class Param
    {
        public bool showWifiIcon;
        public bool hideHeaderCloseButton;
        public string title;
        public string message;
        public string okButtonTitle;
        public string cancelButtonTitle;
        public Action onOkClicked;
        /// <summary>Also run by the header close button and by a tap on the background shield.</summary>
        public Action onCancelClicked;
        /// <summary>Whether choosing a button plays the close animation and closes the popup.</summary>
        public bool autoClose = true;
        /// <summary>
        /// Choose asks this service to close the popup once the closing animation ends. When it is
        /// null, the animation and the callback still run but no close request is made.
        /// </summary>
        internal PopupService service;
    }

    /// <summary>
    /// Row order comes from the order in which StartWith adds these to _cellTypes, not from the
    /// numeric values.
    /// </summary>
    public enum CellType { WifiIcon = 0, TextBody = 1, Footer = 2 }

    public const string WifiIconReuseIdentifier = "wifi_icon_reuse_identifier";
    /// <summary>
    /// Added once to the window height, however many rows there are.
    /// </summary>
    public const float WindowPadding = 40f;
    public const float WifiIconLength = 200f;
    public const float FooterLength = 120f;
    /// <summary>
    /// Height added to the measured text to get the length of the message row.
    /// </summary>
    public const float BodyExtra = 80f;
    /// <summary>
    /// Width taken off the scroll area before the message is measured, so a 700 wide area wraps the
    /// text at 600.
    /// </summary>
    public const float BodyInset = 100f;

    [SerializeField] internal RectTransform _popupRectTransform;
    [SerializeField] internal Image _titleBg;
    [SerializeField] internal Label _title;
    [SerializeField] internal Button _backgroundShield;
    [SerializeField] internal Button _headerCloseButton;
    [SerializeField] internal UITableView _tableView;
    [SerializeField] internal PopupBodyCell _bodyCell;
    [SerializeField] internal UITableViewCell _wifiCell;
    [SerializeField] internal PopupFooterCell _footerCell;
    [SerializeField] internal Font _fontAsset;
    /// <summary>
    /// Measuring label for the message; MeasureMessage overwrites its font, width and text on each
    /// call.
    /// </summary>
    [SerializeField] internal Label _textCalculator;

    RectTransform _textCalculatorRect;
    RectTransform _scrollRect;
    Param _param;
    /// <summary>
    /// Maps a row index to its kind. It has to be filled before the table reloads, since the data
    /// source methods look up rows here.
    /// </summary>
    readonly List<CellType> _cellTypes = new();

    public Param param => _param;
    public RectTransform window => _popupRectTransform;
    public UITableView tableView => _tableView;

    protected override void Awake()
    {
        _textCalculatorRect = _textCalculator.rectTransform;
        _scrollRect = (RectTransform)_tableView.scrollRect.transform;
    }

    public override void StartWith(object @object)
    {
        base.StartWith(@object);
        // The argument must be a non-null Param: another type fails on the cast, and null fails on
        // the first read below.
        _param = (Param)@object;
        _cellTypes.Clear();
        if (_param.showWifiIcon) _cellTypes.Add(CellType.WifiIcon);
        _cellTypes.Add(CellType.TextBody);
        // Null is what drops the row. An empty title still adds the footer, where
        // PopupFooterCell.UpdateData hides the button with that title.
        if (_param.okButtonTitle != null || _param.cancelButtonTitle != null) _cellTypes.Add(CellType.Footer);

        // Both are set before the reload: it throws without a data source, and the delegate is
        // what fills the cells as they load.
        _tableView.@delegate = this;
        _tableView.dataSource = this;
        // Index 0 is valid here because the message row is present in every popup; the reload
        // rejects a start index in an empty table.
        _tableView.ReloadData(0, UITableViewAlignment.RightOrTop, false, 0f);

        _title.text = _param.title ?? "";
        _titleBg.gameObject.SetActive(!string.IsNullOrEmpty(_param.title));

        // Old listeners go first, so that starting the same view again does not make one tap
        // cancel several times.
        _backgroundShield.onClick.RemoveAllListeners();
        _backgroundShield.onClick.AddListener(OnCancelButtonClicked);
        _headerCloseButton.onClick.RemoveAllListeners();
        _headerCloseButton.onClick.AddListener(OnCancelButtonClicked);
        _headerCloseButton.gameObject.SetActive(!_param.hideHeaderCloseButton);

        // Sums the same lengths the table uses, so window and rows agree. With the icon, a message
        // measuring 60 and a footer, it gives 40 + 200 + (60 + 80) + 120 = 500.
        float height = WindowPadding;
        for (int i = 0; i < _cellTypes.Count; i++) height += LengthForCellInTableView(_tableView, i);
        _popupRectTransform.sizeDelta = new Vector2(_popupRectTransform.sizeDelta.X, height);

        PopupService.PlayOpenAnimation(_tableView.transform);
    }

    public int NumberOfCellsInTableView(UITableView tableView) => _cellTypes.Count;

    public float LengthForCellInTableView(UITableView tableView, int index) => _cellTypes[index] switch
    {
        CellType.WifiIcon => WifiIconLength,
        CellType.TextBody => MeasureMessage() + BodyExtra,
        CellType.Footer => FooterLength,
        _ => throw new ArgumentOutOfRangeException(nameof(index), _cellTypes[index], null),
    };

    /// <summary>
    /// Runs for each length query of the message row, from the table's layout and from the window
    /// sizing. Font and width must be set before the height is read, because both decide where
    /// lines wrap.
    /// </summary>
    float MeasureMessage()
    {
        _textCalculator.font = _fontAsset;
        _textCalculatorRect.sizeDelta = new Vector2(_scrollRect.rect.width - BodyInset, _textCalculatorRect.sizeDelta.Y);
        _textCalculator.text = _param.message ?? "";
        return _textCalculator.preferredHeight;
    }

    public UITableViewCell CellAtIndexInTableView(UITableView tableView, int index) => _cellTypes[index] switch
    {
        CellType.WifiIcon => tableView.ReuseOrCreateCell(WifiIconReuseIdentifier, _wifiCell, UITableViewCellLifeCycle.RecycleWhenDisappeared, true),
        CellType.TextBody => tableView.ReuseOrCreateCell(_bodyCell, UITableViewCellLifeCycle.RecycleWhenDisappeared, true),
        CellType.Footer => tableView.ReuseOrCreateCell(_footerCell, UITableViewCellLifeCycle.RecycleWhenDisappeared, true),
        _ => throw new ArgumentOutOfRangeException(nameof(index), _cellTypes[index], null),
    };

    /// <summary>
    /// The table stores the loaded cell before making this call, so it can be fetched by index. The
    /// icon row has no content to fill.
    /// </summary>
    public void CellAtIndexInTableViewWillAppear(UITableView tableView, int index)
    {
        switch (_cellTypes[index])
        {
            case CellType.TextBody:
                tableView.GetLoadedCell<PopupBodyCell>(index).UpdateData(_param.message, _fontAsset);
                break;
            case CellType.Footer:
                // Passes the view's own handlers rather than the caller's actions, so a press goes
                // through Choose and obeys autoClose. As these are never null, the title alone
                // decides whether a button shows.
                tableView.GetLoadedCell<PopupFooterCell>(index).UpdateData(_param.okButtonTitle, _param.cancelButtonTitle, OnOkButtonClicked, OnCancelButtonClicked);
                break;
        }
    }

    public void CellAtIndexInTableViewDidDisappear(UITableView tableView, int index) { }

    public void OnOkButtonClicked() => Choose(_param.onOkClicked);

    public void OnCancelButtonClicked() => Choose(_param.onCancelClicked);

    void Choose(Action callback)
    {
        // Holds on to this request for the delayed callback, so a later StartWith that replaces
        // _param cannot make the animation close a different one.
        var p = _param;
        if (!p.autoClose)
        {
            // Without autoClose the callback runs at once and the popup stays open, with no
            // animation.
            callback?.Invoke();
            return;
        }
        // The caller's action waits for the animation and runs before Close; if it throws, Close
        // is not reached.
        PopupService.PlayCloseAnimation(_tableView.transform).OnComplete(() =>
        {
            callback?.Invoke();
            p.service?.Close(p);
        });
    }
}

/// <summary>The message of a popup.</summary>
public sealed class PopupBodyCell : UITableViewCell
{
    [SerializeField] internal Label _msg;

    public string text => _msg.text;

    /// <summary>The font is the popup's business; the cell shows the text only.</summary>
    public void UpdateData(string msg, Font fontAsset) => _msg.text = msg ?? "";
}

/// <summary>The button row of a popup.</summary>
public sealed class PopupFooterCell : UITableViewCell
{
    [SerializeField] internal Label _okButtonTitle;
    [SerializeField] internal Label _cancelButtonTitle;
    [SerializeField] internal Button _okButton;
    [SerializeField] internal Button _cancelButton;
    /// <summary>
    /// The actions run by the next press. The listeners from Awake read these fields when clicked,
    /// so a reused cell gets new actions without being bound again.
    /// </summary>
    Action _onOkButtonClicked, _onCancelButtonClicked;

    public Button okButton => _okButton;
    public Button cancelButton => _cancelButton;

    // Bound here rather than in the scene: listeners do not travel with a copied template.
    protected override void Awake()
    {
        base.Awake();
        _okButton.onClick.AddListener(OnOkButtonClicked);
        _cancelButton.onClick.AddListener(OnCancelButtonClicked);
    }

    /// <summary>
    /// A button needs both a non-empty title and an action to show; otherwise it is switched off,
    /// which also clears away what a reused cell showed before.
    /// </summary>
    public void UpdateData(string okButtonTitle, string cancelButtonTitle, Action onOkButtonClicked, Action onCancelButtonClicked)
    {
        if (string.IsNullOrEmpty(okButtonTitle) || onOkButtonClicked == null) TurnOffOkButton();
        else TurnOnOkButton(okButtonTitle, onOkButtonClicked);
        if (string.IsNullOrEmpty(cancelButtonTitle) || onCancelButtonClicked == null) TurnOffCancelButton();
        else TurnOnCancelButton(cancelButtonTitle, onCancelButtonClicked);
    }

    /// <summary>
    /// Called directly with a null action, this shows the button but makes it unclickable.
    /// </summary>
    public void TurnOnOkButton(string title, Action onClicked)
    {
        _onOkButtonClicked = onClicked;
        _okButton.interactable = onClicked != null;
        _okButtonTitle.text = title ?? "";
        _okButton.gameObject.SetActive(true);
    }

    /// <summary>
    /// Hides the object and leaves the last title and action in place until the next
    /// TurnOnOkButton.
    /// </summary>
    public void TurnOffOkButton() => _okButton.gameObject.SetActive(false);

    public void TurnOnCancelButton(string title, Action onClicked)
    {
        _onCancelButtonClicked = onClicked;
        _cancelButton.interactable = onClicked != null;
        _cancelButtonTitle.text = title ?? "";
        _cancelButton.gameObject.SetActive(true);
    }

    public void TurnOffCancelButton() => _cancelButton.gameObject.SetActive(false);

    public void OnOkButtonClicked() => _onOkButtonClicked?.Invoke();
    public void OnCancelButtonClicked() => _onCancelButtonClicked?.Invoke();
}

/// <summary>A title row with a close button; kept for screens that want one, no popup uses it.</summary>
public sealed class PopupHeaderCell : UITableViewCell
{
    [SerializeField] internal Label _title;
    [SerializeField] internal GameObject _closeButton;
    Action _onCancelButtonClicked;

    public void UpdateData(string title, bool hideCloseButton, Action onCancelButtonClicked)
    {
        _title.text = title ?? "";
        _closeButton.SetActive(!hideCloseButton);
        _onCancelButtonClicked = onCancelButtonClicked;
    }

    public void OnCloseButtonClicked() => _onCancelButtonClicked?.Invoke();
}
