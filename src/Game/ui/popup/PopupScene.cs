/*
 * Creates the popup's object tree in code and wires it to a PopupView. Build makes the canvas, the
 * shield and the window, then hangs the table, title, close button and measuring label inside the
 * window. The three template methods each start from Template, which returns an inactive row, and
 * add their own cell component and children. Build ends by storing the parts in the view's fields,
 * and the texts left empty here are not filled by this class.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using Game.AppRoot;
using UIKit;

namespace Quibel.ZendrelUI;

/// <summary>Builds the scene of <see cref="PopupView"/>: a shield, a window whose table view scales open,
/// a title over it, a close button and the three cell templates.</summary>
internal static class PopupScene
{
    public const int SortingOrder = 500;
    /// <summary>
    /// Shared by the window, the cell templates and the measuring label, so that all three change
    /// together.
    /// </summary>
    public const float WindowWidth = 840f;
    /// <summary>
    /// Used for both the measuring label and the body message; if the two sizes differed, the
    /// measured height would not match the text shown.
    /// </summary>
    public const float MessageFontSize = 44f;

    static readonly Color WindowColor = new(0.97f, 0.96f, 0.93f, 1f);
    static readonly Color InkColor = new(0.16f, 0.16f, 0.2f, 1f);
    /// <summary>
    /// Also paints the bars and the dot of the wifi template.
    /// </summary>
    static readonly Color TitleColor = new(0.22f, 0.42f, 0.78f, 1f);
    // Deep enough for the white button captions at 4.5:1 and more.
    static readonly Color OkColor = new(0.1f, 0.45f, 0.2f, 1f);
    static readonly Color CancelColor = new(0.4f, 0.41f, 0.47f, 1f);

    public static void Build(Scene scene)
    {
        var canvas = ScreenKit.Canvas("PopupCanvas", SortingOrder);
        // Added first but wired last: its fields get their references at the end of this method,
        // so nothing may rely on them before then.
        var view = canvas.gameObject.AddComponent<PopupView>();

        // Made before the window so that it lies behind it. The button on it turns the darkened
        // area into something that can be clicked.
        var shieldImage = ScreenKit.Image("BackgroundShield", canvas.transform, new Color(0f, 0f, 0f, 0.6f));
        var shield = shieldImage.gameObject.AddComponent<Button>();
        shield.targetGraphic = shieldImage;

        // Both anchors are at the centre, so the size is absolute and the window stays centred
        // while its height changes. The 400 is only a starting height.
        var window = ScreenKit.Rect("Window", canvas.transform, new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(WindowWidth, 400f));

        // Everything visible sits under the table view, so the open animation scales the whole window.
        var tableRt = ScreenKit.Fill("Table", window);
        tableRt.gameObject.AddComponent<Image>().color = WindowColor;
        var scroll = tableRt.gameObject.AddComponent<ScrollRect>();
        var viewport = ScreenKit.Fill("Viewport", tableRt);
        // The viewport is stretched over the table, so a negative delta makes it shorter than the
        // table by WindowPadding in total.
        viewport.sizeDelta = new Vector2(0f, -PopupView.WindowPadding);
        var content = ScreenKit.Rect("Content", viewport, new Vector2(0f, 1f), new Vector2(1f, 1f));
        // Anchored to the top edge with its pivot there, the content grows downwards and its first
        // cell stays at the top.
        content.pivot = new Vector2(0.5f, 1f);
        content.anchoredPosition = Vector2.Zero;
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = MovementType.Clamped;
        var table = tableRt.gameObject.AddComponent<UITableView>();
        table._direction = UITableViewDirection.TopToBottom;
        // At most three cells: all of them stay loaded while the window grows to fit them.
        table._ignoreCellLifeCycle = true;

        var titleBg = ScreenKit.Rect("TitleBg", tableRt, new Vector2(0f, 1f), new Vector2(1f, 1f));
        // A pivot on the bar's bottom edge, anchored to the table's top edge, puts the whole 110
        // units above the table, so the title takes no room from the cells.
        titleBg.pivot = new Vector2(0.5f, 0f);
        titleBg.sizeDelta = new Vector2(0f, 110f);
        titleBg.anchoredPosition = Vector2.Zero;
        var titleImage = titleBg.gameObject.AddComponent<Image>();
        titleImage.color = TitleColor;
        var title = ScreenKit.Label("Title", titleBg, "", 52f, Color.white);

        var close = ScreenKit.Button("HeaderCloseButton", tableRt, "X", Vector2.Zero, new Vector2(90f, 90f), InkColor, null);
        var closeRt = (RectTransform)close.transform;
        // Moves the button from its first placement to the table's top right corner. The 55 is
        // half of the title bar's 110, which puts the button's pivot at the bar's mid-height;
        // change the two together.
        closeRt.SetRectValues(new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-60f, 55f), new Vector2(90f, 90f));

        var calculator = ScreenKit.Label("TextCalculator", tableRt, "", MessageFontSize, InkColor);
        var calcRt = calculator.rectTransform;
        // Must equal the wrapping width of the body message, which is the template's WindowWidth
        // less the same BodyInset. Otherwise lines would break at other places than those
        // measured.
        calcRt.SetRectValues(new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero, new Vector2(WindowWidth - PopupView.BodyInset, 100f));
        calculator.wrap = true;
        calculator.enabled = false; // measures only

        view._popupRectTransform = window;
        view._titleBg = titleImage;
        view._title = title;
        view._backgroundShield = shield;
        view._headerCloseButton = close;
        view._tableView = table;
        view._textCalculator = calculator;
        view._fontAsset = null; // the label's default font for the selected language
        // The templates hang beside the viewport, not inside the scrolled content.
        view._bodyCell = BodyTemplate(tableRt);
        view._wifiCell = WifiTemplate(tableRt);
        view._footerCell = FooterTemplate(tableRt);
    }

    /// <summary>
    /// Gives each template the full window width and a provisional height of 100. Being inactive,
    /// the template itself is not shown; code that searches its children must include inactive
    /// objects.
    /// </summary>
    static RectTransform Template(string name, RectTransform parent)
    {
        var rt = ScreenKit.Rect(name, parent, new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(WindowWidth, 100f));
        rt.gameObject.SetActive(false);
        return rt;
    }

    static PopupBodyCell BodyTemplate(RectTransform parent)
    {
        var rt = Template("BodyCell", parent);
        var cell = rt.gameObject.AddComponent<PopupBodyCell>();
        var msg = ScreenKit.Label("Message", rt, "", MessageFontSize, InkColor);
        msg.wrap = true;
        // The label is stretched over the row, so the delta narrows it by BodyInset and leaves its
        // height to follow the cell.
        msg.rectTransform.sizeDelta = new Vector2(-PopupView.BodyInset, 0f);
        cell._msg = msg;
        return cell;
    }

    static UITableViewCell WifiTemplate(RectTransform parent)
    {
        var rt = Template("WifiCell", parent);
        var cell = rt.gameObject.AddComponent<UITableViewCell>();
        // Three arcs drawn as bars over a dot.
        for (int i = 0; i < 3; i++)
        {
            // Widths run 60, 105, 150 and heights -30, 2, 34 from bottom to top. A step of 32 with
            // bars 16 high leaves gaps of 16.
            float w = 60f + 45f * i;
            var bar = ScreenKit.Rect("Bar" + i, rt, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, -30f + 32f * i), new Vector2(w, 16f));
            bar.gameObject.AddComponent<Image>().color = TitleColor;
        }
        var dot = ScreenKit.Rect("Dot", rt, new Vector2(0.5f), new Vector2(0.5f), new Vector2(0f, -66f), new Vector2(22f, 22f));
        dot.gameObject.AddComponent<Image>().color = TitleColor;
        return cell;
    }

    static PopupFooterCell FooterTemplate(RectTransform parent)
    {
        var rt = Template("FooterCell", parent);
        var cell = rt.gameObject.AddComponent<PopupFooterCell>();
        // Centres at 185 either side with a width of 330 leave 40 between the buttons and 70 to
        // each window edge: 185 - 165 = 20 and 420 - 350 = 70. A wider button needs a new offset.
        var ok = ScreenKit.Button("OkButton", rt, "", new Vector2(185f, 0f), new Vector2(330f, 96f), OkColor, null);
        var cancel = ScreenKit.Button("CancelButton", rt, "", new Vector2(-185f, 0f), new Vector2(330f, 96f), CancelColor, null);
        cell._okButton = ok;
        cell._cancelButton = cancel;
        // The row is already inactive, so the search finds the caption only with true, which
        // includes inactive objects.
        cell._okButtonTitle = ok.GetComponentInChildren<Label>(true);
        cell._cancelButtonTitle = cancel.GetComponentInChildren<Label>(true);
        return cell;
    }
}
