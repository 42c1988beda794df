using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using Localization;
using Game.AppRoot;

namespace Quibel.ZendrelUI.Data;

/// <summary>The local store's confirm dialog: buy or cancel, nothing is charged. One answer per dialog.</summary>
public sealed class PurchaseConfirmDialog : MonoBehaviour
{
    public const int SortingOrder = 30000;
    public static readonly Vector2 BuyPosition = new(-200, -170);
    public static readonly Vector2 CancelPosition = new(200, -170);

    Action<bool> _reply;

    public StoreProduct product { get; private set; }

    /// <summary>Opens a dialog for the product; the reply gets true for buy, false for cancel.</summary>
    public static PurchaseConfirmDialog Show(StoreProduct product, Action<bool> reply)
    {
        var canvas = ScreenKit.Canvas("PurchaseConfirmDialog", SortingOrder);
        // The purchase request blocks input by switching the game's event system off while it waits for this
        // answer, so the dialog brings its own whenever none is live; it goes with the dialog.
        var live = EventSystem.current;
        if (live == null || !live.isActiveAndEnabled) canvas.gameObject.AddComponent<EventSystem>();
        var dialog = canvas.gameObject.AddComponent<PurchaseConfirmDialog>();
        dialog.product = product;
        dialog._reply = reply;

        // The shield takes every tap outside the panel, so nothing behind the dialog can be pressed.
        ScreenKit.Image("Shield", canvas.transform, new Color(0, 0, 0, 0.6f));
        var panel = ScreenKit.Rect("Panel", canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(860, 620));
        panel.gameObject.AddComponent<Image>().color = new Color(0.16f, 0.18f, 0.24f, 1f);
        var title = ScreenKit.Rect("Title", panel, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -90), new Vector2(-60, 120));
        AddLabel(title, LocalizationUtil.Localize("PURCHASE_CONFIRM_TITLE"), 64).Localized("PURCHASE_CONFIRM_TITLE");
        var body = ScreenKit.Rect("Message", panel, new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0, 40), new Vector2(-80, 220));
        var message = AddLabel(body, "", 40).Localized(() => $"{PurchasingService.ProductTitle(product?.productId)}\n{product?.localizedPriceString}\n{LocalizationUtil.Localize("PURCHASE_CONFIRM_TEST_STORE")}");
        message.wrap = true;
        ScreenKit.Button("Buy", panel, "PURCHASE_CONFIRM_BUY", BuyPosition, new Vector2(320, 130), new Color(0.1f, 0.45f, 0.2f, 1f), () => dialog.Answer(true));
        ScreenKit.Button("Cancel", panel, "BUTTON_CANCEL", CancelPosition, new Vector2(320, 130), new Color(0.45f, 0.45f, 0.5f, 1f), () => dialog.Answer(false));
        return dialog;
    }

    static Label AddLabel(RectTransform rt, string text, float size)
    {
        var label = rt.gameObject.AddComponent<Label>();
        label.text = text;
        label.fontSize = size;
        label.color = Color.white;
        label.alignment = TextAlignment.MiddleCenter;
        label.raycastTarget = false;
        return label;
    }

    public void Answer(bool buy)
    {
        var reply = _reply;
        _reply = null;
        if (reply == null) return;
        Destroy(gameObject);
        reply(buy);
    }

    // A dialog closed any other way counts as cancelled, so the purchase never hangs.
    protected override void OnDestroy()
    {
        var reply = _reply;
        _reply = null;
        reply?.Invoke(false);
    }
}
