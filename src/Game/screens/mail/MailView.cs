/*
 * Runs the mailbox popup, where a list of mails and a detail panel take turns in one window.
 * StartWith fills _mails with the mails open now and loads them into the table; a cell click hides
 * the list layer and opens that mail in the panel. When the panel closes, OnDetailClosed either
 * brings the list back and redraws the row at _openedIndex, or closes the whole popup because
 * nothing is unread. The serialized fields, which Build fills, must be set before StartWith runs.
 * MailViewCell draws a row from the mail and the user's read state.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.Tweening;
using Engine.UI;
using Game.AppRoot;
using Game.Screens.Rewards;
using Localization;
using Quibel.Zendrel;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;
using UIKit;
using static Game.Screens.OutgameUi;

namespace Game.Screens.Mail;

/// <summary>
/// The mailbox popup: the delivered mails that are open now, a detail panel that marks them read, claims
/// their gift, or sends the player to the store page. Opens straight into the only unread mail.
/// </summary>
public sealed class MailView : UIView
{
    [SerializeField] internal CanvasGroup _mailListCanvasGroup;
    [SerializeField] internal MailTableView _tableView;
    [SerializeField] internal GameObject _emptyView;
    [SerializeField] internal RectTransform _popupTransform;
    [SerializeField] internal MailDetailView _mailDetailView;
    /// <summary>
    /// Row of the mail last opened, an index into _mails. It keeps matching while the panel is open
    /// because only StartWith refills that list.
    /// </summary>
    int _openedIndex;
    readonly List<MailData> _mails = new();

    public IReadOnlyList<MailData> mails => _mails;
    public MailDetailView detail => _mailDetailView;
    public bool closed { get; private set; }

    public override void StartWith(object @object)
    {
        base.StartWith(@object);
        // Removing the handler before adding it keeps one subscription when StartWith runs again;
        // with two, a click would open the mail twice.
        _tableView.onCellClicked -= OnCellClicked;
        _tableView.onCellClicked += OnCellClicked;
        _mailDetailView.Hide();
        ShowList(true);
        _popupTransform.gameObject.SetActive(true);
        _mails.Clear();
        _mails.AddRange(OpenMails());
        _emptyView.SetActive(_mails.Count == 0);
        _tableView.gameObject.SetActive(_mails.Count > 0);
        var scroll = _tableView.scrollRect;
        if (_mails.Count > 0)
        {
            _tableView.ReloadData(_mails, 0);
            // Dragging is allowed only when the rows are at least as tall as the viewport. The
            // heights are read after ReloadData so that they belong to the new rows.
            scroll.vertical = _tableView.viewport.rect.height <= _tableView.content.rect.height;
        }
        // Scrolling stays off until the opening animation ends; the null test there covers a popup
        // destroyed before that.
        scroll.enabled = false;
        PopupService.PlayOpenAnimation(_popupTransform).OnComplete(() => { if (scroll != null) scroll.enabled = true; });

        var user = UserDataEnvironment.userData;
        // Each mail is paired with its index in _mails before filtering, since OnCellClicked needs
        // the position in the full list. With read, unread, read, the pair left is index 1 and
        // that mail opens at once; with no unread mail, or two or more, the list stays.
        var unread = _mails.Select((m, i) => (m, i)).Where(x => user.mail.IsUnreadMail(x.m)).ToList();
        if (unread.Count == 1) OnCellClicked(unread[0].i, unread[0].m);
    }

    /// <summary>The delivered mails open at the clock's now, in feed order.</summary>
    public static List<MailData> OpenMails()
    {
        // The clock is read once, so every mail is judged against the same instant. Null entries
        // are dropped before IsOpen is asked.
        var now = UserDataEnvironment.Now;
        return UserDataEnvironment.mails().Where(m => m != null && m.IsOpen(now)).ToList();
    }

    public void OnCellClicked(int index, MailData mail)
    {
        ShowList(false);
        _openedIndex = index;
        _mailDetailView.Open(mail, OnDetailClosed, OnReceivedGift);
    }

    /// <summary>
    /// The panel has already hidden itself when it calls this. With nothing left unread the whole
    /// mailbox closes, even if the player had only reread an old mail; otherwise the list returns.
    /// </summary>
    public void OnDetailClosed()
    {
        if (!UserDataEnvironment.userData.mail.HasUnreadMails())
        {
            OnCloseButtonClicked();
            return;
        }
        ShowList(true);
        // The mail may have been read or claimed meanwhile, so its row is drawn again; a row
        // without a loaded cell is skipped.
        if (_tableView.TryGetLoadedCell<MailViewCell>(_openedIndex, out var cell)) cell.UpdateData(_mails[_openedIndex]);
    }

    // The list layer holds the mailbox's own close button too: while a mail is open its panel's close is the one.
    void ShowList(bool shown)
    {
        // Alpha alone would leave an invisible list that still takes clicks, so interaction and
        // raycasts are switched with it. The layer's object itself stays active.
        _mailListCanvasGroup.alpha = shown ? 1f : 0f;
        _mailListCanvasGroup.interactable = _mailListCanvasGroup.blocksRaycasts = shown;
    }

    /// <summary>Shows what a claimed gift granted.</summary>
    public void OnReceivedGift(List<RewardData> rewards)
    {
        if (rewards == null || rewards.Count == 0 || !AppService.instanceExists) return;
        AppService.viewController.AddSubView<RewardView>(new RewardView.Params { rewardData = rewards });
    }

    public void OnCloseButtonClicked()
    {
        // The flag is set before the animation starts, so another click on the shield or a close
        // button while it plays does not start a second removal.
        if (closed) return;
        closed = true;
        PopupService.PlayCloseAnimation(_popupTransform).OnComplete(() =>
        {
            if (AppService.instanceExists) AppService.viewController.RemoveSubView<MailView>();
        });
    }

    /// <summary>The top of the mailbox's window that its title takes.</summary>
    const float TitleRoom = 140f;

    internal static void Build(Scene scene)
    {
        var canvas = ScreenKit.Canvas("MailCanvas", 200);
        var view = canvas.gameObject.AddComponent<MailView>();
        var shield = Shield(canvas.transform, 0.6f);
        shield.onClick.AddListener(view.OnCloseButtonClicked);
        var window = Picture("Window", canvas.transform, "ui_popup", Vector2.Zero, new Vector2(960, 1500));
        // The window takes the clicks that land on it; otherwise they would reach the shield
        // behind, which closes the mailbox.
        window.raycastTarget = true;
        view._popupTransform = window.rectTransform;
        var top = new Vector2(0.5f, 1f);
        Text("Title", window.transform, "MAIL_TITLE", 60, Ink, new Vector2(0, -80), new Vector2(700, 90), TextAlignment.MiddleCenter, top);

        var listLayer = ScreenKit.Fill("List", window.transform);
        view._mailListCanvasGroup = listLayer.gameObject.AddComponent<CanvasGroup>();
        SpriteButton("Close", listLayer, "ui_close", null, new Vector2(-60, -60), new Vector2(90, 90), 0, new Vector2(1, 1)).onClick.AddListener(view.OnCloseButtonClicked);
        var scroll = Scroll("Mails", listLayer, new Vector2(0, -40), new Vector2(880, 1260));
        var table = scroll.gameObject.AddComponent<MailTableView>();
        table._direction = UITableViewDirection.TopToBottom;
        table._cellHeight = 200f;
        table._cellLowerMargin = 12f;
        table._cell = MailViewCell.BuildTemplate(scroll.transform);
        view._tableView = table;
        var empty = Text("Empty", listLayer, "MAIL_EMPTY", 44, new Color(0.45f, 0.45f, 0.55f, 1f), Vector2.Zero, new Vector2(700, 200));
        view._emptyView = empty.gameObject;

        // A mail opens in the mailbox's window, under its title, in place of the list.
        view._mailDetailView = MailDetailView.BuildPanel(window.transform, TitleRoom);
    }
}

/// <summary>
/// Binds the generic table to its cell and data types, giving Build a concrete component to add.
/// </summary>
public sealed class MailTableView : SimpleTableView<MailViewCell, MailData> { }

/// <summary>One listed mail: icon by gift and read state, title, start date and the gift's expiry.</summary>
public sealed class MailViewCell : SimpleTableViewCell<MailData>
{
    [SerializeField] internal CanvasGroup _canvasGroup;
    [SerializeField] internal Image _icon;
    [SerializeField] internal Label _titleText;
    [SerializeField] internal Label _dateText;
    [SerializeField] internal Label _expireText;

    public override void UpdateData(MailData mail)
    {
        bool unread = UserDataEnvironment.userData.mail.IsUnreadMail(mail);
        bool gift = MailDetailView.HasResources(mail);
        _canvasGroup.alpha = unread ? 1f : 0.5f;
        _icon.sprite = MailArt.Get(gift ? (unread ? MailArt.Gift : MailArt.GiftOpened) : (unread ? MailArt.Mail : MailArt.MailOpened));
        _titleText.text = mail.title;
        // A default StartAt means there is no date to show. The label is switched both on and off,
        // so a cell drawn again for another mail keeps nothing from the last one.
        bool hasStart = mail.StartAt != default;
        _dateText.gameObject.SetActive(hasStart);
        if (hasStart) _dateText.text = mail.StartAt.ToString("M/d/yyyy", Invariant);
        // Only an unread gift with an end date shows the time left, so the line goes away when the
        // row is redrawn after claiming. An end at 12:00 seen at 10:00 passes two hours to the
        // notation.
        bool expires = unread && gift && mail.EndAt != default;
        _expireText.gameObject.SetActive(expires);
        if (expires) _expireText.text = "Expires in " + NotationUtility.ToRemainingTimeNotation(mail.EndAt - UserDataEnvironment.Now);
    }

    internal static MailViewCell BuildTemplate(Transform parent)
    {
        var cell = Template<MailViewCell>(parent, new Vector2(880, 200));
        cell._canvasGroup = cell.gameObject.AddComponent<CanvasGroup>();
        var bg = ScreenKit.Image("Bg", cell.transform, Color.white, Resources.Load<Sprite>("ui_frame"));
        bg.type = ImageType.Sliced;
        cell._icon = Picture("Icon", bg.transform, null, new Vector2(100, 0), new Vector2(130, 130), null, new Vector2(0, 0.5f));
        // One line, to 20 short of the cell's right edge; a longer title ends in "…" there.
        cell._titleText = Text("Title", bg.transform, "", 42, Color.white, new Vector2(100, 28), new Vector2(640, 70), TextAlignment.MiddleLeft);
        cell._titleText.richText = false;
        cell._titleText.wrap = false;
        cell._titleText.overflow = TextOverflow.Ellipsis;
        // Centred at 80 and 600 wide, the date begins at 80 - 300 = -220, the same left edge as
        // the title's 100 - 320.
        cell._dateText = Text("Date", bg.transform, "", 30, new Color(0.75f, 0.8f, 0.92f, 1f), new Vector2(80, -36), new Vector2(600, 50), TextAlignment.MiddleLeft);
        cell._expireText = Text("Expire", bg.transform, "", 30, Gold, new Vector2(-200, -36), new Vector2(340, 50), TextAlignment.MiddleRight, new Vector2(1, 0.5f));
        return cell;
    }
}
