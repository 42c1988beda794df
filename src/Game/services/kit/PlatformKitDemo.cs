/*
 * Lays out the platform kit's widgets on one screen and drives them by hand, so that their states
 * can be compared by eye. PlatformKitDemoModule registers Build under the scene name; Build
 * creates the canvas and the widgets and hands them to the demo component through its public
 * fields. Start connects the buttons to a store and to OnFire, and Update passes the buttons, the
 * banner and the window the same unscaled frame time. Start and the callbacks use those fields
 * without null checks, so Build has to fill them before Start runs.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using Game.AppRoot;
using Game.Art;
using Localization;
using Quibel.Zendrel;

namespace Quibel;

/// <summary>
/// Look-at scene of the platform kit: the purchase and reward buttons in their states, the level-complete
/// banner (shown again every few seconds), the consent dialog, the no-connection window in a preview frame
/// and the frame-rate view.
/// </summary>
public sealed class PlatformKitDemoModule : IGameModule
{
    public const string SceneName = "PlatformKitDemo";
    public void Register() => SceneManager.Register(SceneName, PlatformKitDemo.Build);
}

public sealed class PlatformKitDemo : MonoBehaviour
{
    public PurchaseButton purchase;
    public RewardButton freeReward, lockedReward, readyReward;
    public LevelComplete banner;
    public GdprDialog consent;
    public NoConnectionWindow window;
    public FpsView fps;
    public Label status;
    Store _store;
    float _bannerTimer;
    /// <summary>
    /// Running total of presses over all four buttons, shown in the status line.
    /// </summary>
    int _fired;

    protected override void Start()
    {
        _store = new Store();
        // This call puts the store into its error state and does not keep the item list: Busy
        // stays true, ItemsReady stays false and GetItem("no_ads") returns null. The purchase
        // button is thus shown against a store that never becomes ready.
        _store.ManualStart(new[] { new Store.Item("no_ads", false) }, null, false);
        // The numbers 1 to 4 come back as the id in OnFire, which picks the button to release by
        // them, so a change here has to be made there too.
        purchase.ManualStart(OnFire, _store, "no_ads", 1, null);
        freeReward.ManualStart(OnFire, true, "FREE", 2, null);
        lockedReward.ManualStart(OnFire, false, "Watch", 3, null);
        readyReward.ManualStart(OnFire, false, "x2 Reward", 4, null);
        // Update below advances the banner itself. With autoUpdate left on, the banner's own
        // Update would advance it as well and each frame would count twice.
        banner.autoUpdate = false;
        banner.Show();
        window.ManualStart(3);
        window.checkInterval = float.MaxValue; // the preview stays up whatever the network says
        window.Show();
        fps.Show(null);
        consent.stopTime = false;
        StartCoroutine(CoConsent());
    }

    /// <summary>
    /// Waits on the dialog's own coroutine, so the status text changes only once CoShow has run to
    /// its end.
    /// </summary>
    IEnumerator CoConsent()
    {
        yield return consent.CoShow();
        status.text = "Consent accepted";
    }

    /// <summary>
    /// Shared by the four buttons, told apart by the id given in Start. Each press is counted and
    /// reported; only the free reward (2) and the ready reward (4) are also released afterwards, so
    /// a press with id 1 or 3 changes just the count and the status line here.
    /// </summary>
    void OnFire(int id)
    {
        _fired++;
        status.text = $"Fired button {id} ({_fired} presses)";
        if (id == 2) StartCoroutine(CoRelease(freeReward));
        if (id == 4) StartCoroutine(CoRelease(readyReward));
    }

    /// <summary>
    /// Lets the pressed state stay visible for 0.6 s, then resets the button so that it can be
    /// tried again. The wait is in real time, so the time scale does not stretch it.
    /// </summary>
    static IEnumerator CoRelease(KitButtonBase b)
    {
        yield return new WaitForSecondsRealtime(0.6f);
        b.Reset();
    }

    protected override void Update()
    {
        // Unscaled time keeps the widgets moving at their normal pace even when the time scale is
        // changed or zero.
        float dt = Time.unscaledDeltaTime;
        purchase.ManualUpdate(dt);
        // The reward buttons get a fixed flag every frame that matches their captions: only
        // readyReward is told that an ad is there. The free one gets false as well, since it was
        // started as free and needs no ad.
        freeReward.ManualUpdate(false, dt);
        lockedReward.ManualUpdate(false, dt);
        readyReward.ManualUpdate(true, dt);
        banner.ManualUpdate(dt);
        window.ManualUpdate(dt);
        _bannerTimer += dt;
        // After 3 s the last run has settled: at a decay speed of 4 the back image's alpha is down
        // to about e^-12 of its start. The timer goes back to zero instead of keeping the
        // remainder, so a round lasts 3 s plus at most about a frame.
        if (_bannerTimer > 3f) { _bannerTimer = 0f; banner.Show(); }
    }

    internal static void Build(Scene scene)
    {
        // A key that comes back unchanged is taken to mean that no strings are loaded yet. Only
        // then is the table loaded, in English; a language set up earlier stays as it is.
        if (LocalizationUtil.Localize("CHECK_CONNECTION_MSG") == "CHECK_CONNECTION_MSG")
        {
            var problems = new List<string>();
            LocalizationUtil.Initialize(StringTable.FromResources(problems), "en");
        }
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.1f, 0.12f, 0.2f);
        new GameObject("EventSystem", typeof(EventSystem));
        var canvas = ScreenKit.Canvas("Canvas");
        var root = canvas.rectTransform;
        var bg = ScreenKit.Image("Background", root, Color.white, GameSprites.Get("launch_background"));
        bg.raycastTarget = false;
        ScreenKit.Image("Shade", root, new Color(0.05f, 0.04f, 0.12f, 0.55f)).raycastTarget = false;
        // Added before the widgets exist, with its fields assigned one by one below. This relies
        // on Start running after Build has returned.
        var demo = root.gameObject.AddComponent<PlatformKitDemo>();

        var title = ScreenKit.Label("Title", root, "<color=#FFD54A>Platform kit</color>", 68, Color.white);
        Place(title.rectTransform, 0, 770, 1000, 100);

        // Level-complete banner: a plate that grows in, a star burst behind it.
        var bannerRt = ScreenKit.Rect("LevelComplete", root, Half, Half, new Vector2(0, 560), new Vector2(760, 220));
        var back = ScreenKit.Image("Back", bannerRt, Color.white, GameSprites.Get("ui_star_on"));
        back.preserveAspect = true;
        back.rectTransform.sizeDelta = new Vector2(0, 140);
        var main = ScreenKit.Image("Main", bannerRt, Color.white, GameSprites.Get("ui_popup"));
        main.type = ImageType.Sliced;
        // The text is a child of Main, so it grows along with the plate; the back image is a
        // sibling and scales on its own.
        var bannerText = ScreenKit.Label("Text", main.transform, "LEVEL COMPLETE", 72, new Color(0.85f, 0.45f, 0.1f));
        bannerText.raycastTarget = false;
        var banner = bannerRt.gameObject.AddComponent<LevelComplete>();
        banner.back = back;
        banner.main = main;
        demo.banner = banner;

        // Buttons.
        Caption(root, "Purchase (kit store, never ready)", -250, 380);
        // The buttons stand in two columns at x = -250 and 250, each 90 units below its caption
        // (290 under 380, 80 under 170). Captions are 480 wide and the columns 500 apart, which
        // leaves a gap of 20.
        demo.purchase = Purchase(root, new Vector2(-250, 290));
        Caption(root, "Reward: free", 250, 380);
        demo.freeReward = Reward(root, new Vector2(250, 290), "ui_button_green");
        Caption(root, "Reward: no ad ready", -250, 170);
        demo.lockedReward = Reward(root, new Vector2(-250, 80), "ui_button_blue");
        Caption(root, "Reward: ad ready", 250, 170);
        demo.readyReward = Reward(root, new Vector2(250, 80), "ui_button_yellow");

        // Consent dialog.
        var dialogRt = ScreenKit.Rect("GdprDialog", root, Half, Half, new Vector2(-250, -300), new Vector2(480, 520));
        var panel = dialogRt.gameObject.AddComponent<Image>();
        panel.sprite = GameSprites.Get("ui_popup");
        panel.type = ImageType.Sliced;
        var black = ScreenKit.Image("BlackScreen", dialogRt, new Color(0, 0, 0, 0.4f));
        black.raycastTarget = false;
        var head = ScreenKit.Label("Title", dialogRt, "Privacy", 48, Palette.Ink);
        Place(head.rectTransform, 0, 200, 420, 70);
        // A plain string, not an interpolated one, so the ${APP_NAME} placeholder reaches the
        // dialog's message label literally.
        var message = ScreenKit.Label("Message", dialogRt, "${APP_NAME} uses data on this device to keep your progress. Please read and accept our privacy policy.", 30, Palette.Ink);
        Place(message.rectTransform, 0, 40, 400, 230);
        message.wrap = true;
        // The component has to exist before the two buttons below, because they take its methods
        // as their click handlers.
        var dialog = dialogRt.gameObject.AddComponent<GdprDialog>();
        dialog.messageText = message;
        dialog.blackScreen = black;
        var policy = ScreenKit.Button("Policy", dialogRt, "Privacy policy", new Vector2(0, -135), new Vector2(380, 80), Color.white, dialog.OnClickGdprPrivacyPolicy);
        Skin(policy, "ui_button_gray");
        var accept = ScreenKit.Button("Accept", dialogRt, "Accept", new Vector2(0, -220), new Vector2(380, 80), Color.white, dialog.OnClickGdprAccept);
        Skin(accept, "ui_button_green");
        demo.consent = dialog;

        // No-connection window, previewed at half size in a frame.
        Caption(root, "No-connection window", 250, -40);
        var previewRt = ScreenKit.Rect("Preview", root, Half, Half, new Vector2(250, -300), new Vector2(480, 400));
        previewRt.gameObject.AddComponent<Image>().color = new Color(0.55f, 0.75f, 0.95f);
        // 960 x 800 at a scale of 0.5 covers 480 x 400, exactly the frame around it. Change the
        // size, the scale and the frame together.
        var inner = ScreenKit.Rect("Screen", previewRt, Half, Half, Vector2.Zero, new Vector2(960, 800));
        inner.localScale = new Vector3(0.5f, 0.5f, 1f);
        ScreenKit.Label("Behind", inner, "(the game)", 60, Palette.Ink);
        demo.window = NoConnectionWindow.Instantiate(inner);

        var status = ScreenKit.Label("Status", root, "Press a button", 40, new Color(0.8f, 0.95f, 1f));
        Place(status.rectTransform, 0, -640, 1000, 70);
        demo.status = status;

        demo.fps = FpsView.Instantiate(root);
    }

    static readonly Vector2 Half = new(0.5f, 0.5f);

    /// <summary>
    /// Puts both anchors on the parent's centre. The size delta is then the plain width and height,
    /// and x and y are offsets from that centre with y pointing up, so the rectangle does not
    /// stretch with its parent.
    /// </summary>
    static void Place(RectTransform rt, float x, float y, float w, float h)
    {
        rt.anchorMin = rt.anchorMax = Half;
        rt.anchoredPosition = new Vector2(x, y);
        rt.sizeDelta = new Vector2(w, h);
    }

    static void Caption(RectTransform root, string text, float x, float y)
    {
        var l = ScreenKit.Label("Caption", root, text, 30, new Color(0.85f, 0.9f, 1f));
        Place(l.rectTransform, x, y, 480, 50);
    }

    static void Skin(Button b, string sprite)
    {
        var img = b.GetComponent<Image>();
        img.sprite = GameSprites.Get(sprite);
        img.type = ImageType.Sliced;
        // The image colour multiplies the sprite, so white shows the button art untinted.
        img.color = Color.white;
        b.GetComponentInChildren<Label>(true).fontSize = 36;
    }

    /// <summary>
    /// Anchored to the middle of the parent's right edge and shifted 55 units inwards, so it keeps
    /// its distance from that edge whatever the button's width.
    /// </summary>
    static Image Spinner(RectTransform parent)
    {
        var rt = ScreenKit.Rect("Loading", parent, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-55, 0), new Vector2(64, 64));
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = GameSprites.Get("ui_settings");
        img.raycastTarget = false;
        return img;
    }

    static PurchaseButton Purchase(RectTransform root, Vector2 at)
    {
        var rt = ScreenKit.Rect("PurchaseButton", root, Half, Half, at, new Vector2(420, 120));
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = GameSprites.Get("ui_button_yellow");
        img.type = ImageType.Sliced;
        var label = ScreenKit.Label("Name", rt, "No Ads", 40, Color.white);
        // offsetMax moves only the upper right corner, which takes room from the name on the side
        // where the price and the loading icon sit.
        label.rectTransform.offsetMax = new Vector2(-110, 0);
        var price = ScreenKit.Label("Price", rt, "", 34, Color.white);
        price.rectTransform.offsetMin = new Vector2(200, 0);
        var b = rt.gameObject.AddComponent<PurchaseButton>();
        b.baseImage = img;
        b.priceText = price;
        b.loadingIcon = Spinner(rt);
        return b;
    }

    static RewardButton Reward(RectTransform root, Vector2 at, string sprite)
    {
        var rt = ScreenKit.Rect("RewardButton", root, Half, Half, at, new Vector2(420, 120));
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = GameSprites.Get(sprite);
        img.type = ImageType.Sliced;
        var movieRt = ScreenKit.Rect("Movie", rt, new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(60, 0), new Vector2(70, 70));
        var movie = movieRt.gameObject.AddComponent<Image>();
        movie.sprite = GameSprites.Get("movie");
        movie.raycastTarget = false;
        // Left empty here, as the wording ("FREE", "Watch" and so on) is handed to each button in
        // Start.
        var text = ScreenKit.Label("Text", rt, "", 40, Color.white);
        var b = rt.gameObject.AddComponent<RewardButton>();
        b.baseImage = img;
        b.movieIcon = movie;
        b.text = text;
        b.useInactiveColorWhenLocked = false;
        b.loadingIcon = Spinner(rt);
        return b;
    }
}
