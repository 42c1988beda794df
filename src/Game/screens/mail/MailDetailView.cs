using System.Numerics;
using Engine;
using Engine.Text;
using Engine.Tweening;
using Engine.UI;
using Game.AppRoot;
using Localization;
using Quibel.Zendrel;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;
using static Game.Screens.OutgameUi;

namespace Game.Screens.Mail;

/// <summary>
/// One mail in full. Opening a mail without a gift marks it read; the claim button grants the gift and
/// marks the mail read in one save, or, for a store-link mail, opens the store page (https only) and
/// marks it read; when no browser can open it, the player is shown the address.
/// </summary>
public sealed class MailDetailView : MonoBehaviour
{
    public const string ClaimText = "Claim", ClaimedText = "Claimed";

    [SerializeField] internal RectTransform _popupTransform;
    [SerializeField] internal ScrollRect _scrollRect;
    [SerializeField] internal Label _titleText;
    [SerializeField] internal Label _bodyText;
    [SerializeField] internal Image _claimButtonBackground;
    [SerializeField] internal Label _claimButtonText;
    [SerializeField] internal GameObject _rewardsRoot;
    [SerializeField] internal GameObject _rewardsGrayedOut;
    [SerializeField] internal Sprite _claimButtonSpriteNormal;
    [SerializeField] internal Sprite _claimButtonSpriteClaimed;
    MailData _mailData;
    Action _onClose;
    Action<List<RewardData>> _onReceivedGift;

    /// <summary>The store page of the remote configuration.</summary>
    public static Func<string> storeUrl = () => AppService.instanceExists ? AppService.remoteConfig?.storeUrl : null;

    /// <summary>Tells the player something in a message popup.</summary>
    public static Action<PopupView.Param> openPopup = p => { if (AppService.instanceExists) AppService.popupService.Open(p); };

    /// <summary>Opens a web address in the platform's browser: false, or the callback later, when it cannot.</summary>
    public static Func<string, Action, bool> openUrl = App.OpenURL;

    public MailData mail => _mailData;
    public string buttonText => _claimButtonText.text;

    public static bool HasResources(MailData mail) => mail?.resources != null && mail.resources.Count > 0;

    public void Open(MailData mail, Action onClose, Action<List<RewardData>> onReceivedGift)
    {
        _mailData = mail;
        _onClose = onClose;
        _onReceivedGift = onReceivedGift;
        _titleText.text = mail.title;
        _bodyText.text = mail.body;
        bool gift = HasResources(mail);
        _rewardsRoot.SetActive(gift);
        var scrollRt = (RectTransform)_scrollRect.transform;
        scrollRt.sizeDelta = new Vector2(scrollRt.sizeDelta.X, gift ? 530 : 740);
        if (!gift)
        {
            _claimButtonText.text = LocalizationUtil.Localize(mail.hasStoreUrl ? "VERSION_UP_BUTTON_UPDATE" : "BUTTON_OK");
            _claimButtonBackground.sprite = _claimButtonSpriteNormal;
            Claim(mail);
        }
        else
        {
            UpdateClaimed(!UserDataEnvironment.userData.mail.IsUnreadMail(mail));
        }
        gameObject.SetActive(true);
        FitBody(gift ? 530 : 740);
        _scrollRect.enabled = false;
        PopupService.PlayOpenAnimation(_popupTransform).OnComplete(() => { if (_scrollRect != null) _scrollRect.enabled = true; });
    }

    // The body scrolls when it is taller than its window; it always starts at its first line.
    void FitBody(float windowHeight)
    {
        var body = _bodyText.rectTransform;
        float height = Math.Max(windowHeight, _bodyText.preferredHeight + 24);
        body.sizeDelta = new Vector2(body.sizeDelta.X, height);
        _scrollRect.content.sizeDelta = new Vector2(_scrollRect.content.sizeDelta.X, height);
        _scrollRect.verticalNormalizedPosition = 1f;
    }

    public void Hide() => gameObject.SetActive(false);

    public void UpdateClaimed(bool claimed)
    {
        _claimButtonBackground.sprite = claimed ? _claimButtonSpriteClaimed : _claimButtonSpriteNormal;
        _claimButtonText.text = claimed ? ClaimedText : ClaimText;
        _rewardsGrayedOut.SetActive(claimed);
    }

    public void OnClaimButtonClicked()
    {
        OutgameUi.PlayClick();
        if (_mailData == null) return;
        if (_mailData.hasStoreUrl)
        {
            // The link counts as read once used; the panel stays for the player to come back to.
            if (TryOpenStorePage(storeUrl(), openUrl, url => openPopup(LinkNotOpened.Popup(url)))) Claim(_mailData);
            if (HasResources(_mailData)) UpdateClaimed(!UserDataEnvironment.userData.mail.IsUnreadMail(_mailData));
            return;
        }
        Claim(_mailData);
        OnCloseButtonClicked();
    }

    /// <summary>Marks the mail read, granting its gift in the same save; a mail that cannot be granted stays unread.</summary>
    void Claim(MailData mail)
    {
        List<RewardData> granted;
        try
        {
            granted = UserDataEnvironment.userData.mail.OpenMailAndSave(mail);
        }
        catch (ArgumentException e)
        {
            // This build cannot grant the gift as it stands: the mail stays unread and the player is told.
            Log.Error($"Mail {mail.id}: its gift cannot be received ({e.Message})");
            openPopup(new PopupView.Param
            {
                title = LocalizationUtil.Localize("MAIL_GIFT_REFUSED_TITLE"),
                message = LocalizationUtil.Localize("MAIL_GIFT_REFUSED_MSG"),
                okButtonTitle = LocalizationUtil.Localize("BUTTON_OK"),
                hideHeaderCloseButton = true,
                onOkClicked = () => { },
            });
            return;
        }
        catch (Exception e)
        {
            Log.Error($"Mail {mail.id} could not be claimed: {e.Message}");
            return;
        }
        if (granted.Count > 0) _onReceivedGift?.Invoke(granted);
    }

    /// <summary>Opens the store page only when it is an https address; true when it went to a browser.</summary>
    public static bool TryOpenStorePage(string url, Func<string, Action, bool> opener, Action<string> notOpened)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Error($"The store link is not an https address: '{url}'.");
            return false;
        }
        string link = uri.AbsoluteUri;
        return opener != null && opener(link, () => notOpened?.Invoke(link));
    }

    public void OnCloseButtonClicked()
    {
        gameObject.SetActive(false);
        _onClose?.Invoke();
    }

    /// <summary>The panel inside the mailbox's window, below the <paramref name="titleRoom"/> its title takes.</summary>
    internal static MailDetailView BuildPanel(Transform parent, float titleRoom)
    {
        var rootRt = ScreenKit.Fill("MailDetail", parent);
        rootRt.offsetMax = new Vector2(0, -titleRoom);
        var detail = rootRt.gameObject.AddComponent<MailDetailView>();
        var window = Picture("Window", rootRt, "ui_popup", new Vector2(0, 0), new Vector2(900, 1300));
        window.raycastTarget = true;
        detail._popupTransform = window.rectTransform;
        var top = new Vector2(0.5f, 1f);
        // Clear of the close button in the corner, however long its first line.
        detail._titleText = Text("Title", window.transform, "", 48, Ink, new Vector2(0, -90), new Vector2(680, 110), TextAlignment.MiddleCenter, top);
        detail._titleText.richText = false;
        // A long title ends in "…" within its two lines instead of running over the body.
        detail._titleText.overflow = TextOverflow.Ellipsis;
        var close = SpriteButton("Close", window.transform, "ui_close", null, new Vector2(-60, -60), new Vector2(90, 90), 0, new Vector2(1, 1));
        close.onClick.AddListener(detail.OnCloseButtonClicked);

        var scroll = Scroll("Body", window.transform, new Vector2(0, -170), new Vector2(800, 740), false, top);
        var scrollRt = (RectTransform)scroll.transform;
        scrollRt.pivot = new Vector2(0.5f, 1f);
        scrollRt.anchoredPosition = new Vector2(0, -170);
        scroll.horizontal = false;
        detail._scrollRect = scroll;
        var body = ScreenKit.Rect("Text", scroll.content, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 1400));
        body.pivot = new Vector2(0.5f, 1f);
        body.anchoredPosition = Vector2.Zero;
        scroll.content.sizeDelta = new Vector2(0, 1400);
        detail._bodyText = body.gameObject.AddComponent<Label>();
        detail._bodyText.fontSize = 38;
        detail._bodyText.color = Ink;
        detail._bodyText.alignment = TextAlignment.UpperLeft;
        detail._bodyText.wrap = true;
        detail._bodyText.richText = false;
        detail._bodyText.raycastTarget = false;

        var gift = Picture("Gift", window.transform, "ui_frame", new Vector2(0, 300), new Vector2(780, 180), null, new Vector2(0.5f, 0f));
        detail._rewardsRoot = gift.gameObject;
        var giftIcon = Picture("Icon", gift.transform, null, new Vector2(-290, 0), new Vector2(140, 140));
        giftIcon.sprite = MailArt.Get(MailArt.Gift);
        Text("Text", gift.transform, "MAIL_GIFT_ATTACHED", 36, Color.white, new Vector2(70, 0), new Vector2(560, 150), TextAlignment.MiddleLeft);
        var grayed = ScreenKit.Image("GrayedOut", gift.transform, new Color(0.2f, 0.2f, 0.25f, 0.7f));
        Picture("Check", grayed.transform, "ui_check", new Vector2(290, 0), new Vector2(110, 110));
        detail._rewardsGrayedOut = grayed.gameObject;

        var claim = SpriteButton("Claim", window.transform, "ui_button_green", ClaimText, new Vector2(0, 120), new Vector2(460, 140), 50, new Vector2(0.5f, 0f));
        claim.onClick.AddListener(detail.OnClaimButtonClicked);
        detail._claimButtonBackground = DetachPicture(claim);
        detail._claimButtonText = claim.Caption();
        detail._claimButtonSpriteNormal = Resources.Load<Sprite>("ui_button_green");
        detail._claimButtonSpriteClaimed = Resources.Load<Sprite>("ui_button_gray");
        rootRt.gameObject.SetActive(false);
        return detail;
    }
}
