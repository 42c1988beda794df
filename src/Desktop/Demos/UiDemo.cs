/*
 * Builds a UI showcase scene entirely in code and then plays a short introduction on it. Register
 * hands Build to the scene manager; Build makes the sprites through UiArt, lays out the main
 * canvas from top to bottom, then a second canvas for the popup, using the small Make helpers for
 * each image, label and button. The local functions Open and Close hold the popup's animations and
 * are shared by the buttons and by UiDemoDriver, which Build attaches last and hands the scroll
 * view and Open. The sprites live in static fields, so a second Build in the same process reuses
 * them.
 */
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.Tweening;
using Engine.UI;

namespace Desktop.Demos;

/// <summary>The UI layer at work: a scrolling list, buttons, a slider, a radial gauge, a toggle and a
/// popup-like panel that opens with a scale animation, with rich text and inline icons in English and Japanese.</summary>
public sealed class UiDemoModule : IGameModule
{
    public void Register() => SceneManager.Register("UiDemo", Build);

    static Sprite _panel, _round, _gem, _coin, _disc;

    static void Build(Scene scene)
    {
        // Drawn once per process and tinted per use, which is why the boxes are white. Radius 16
        // in a 64 pixel box leaves a 32 pixel stretchable middle; radius 22 in 48 leaves 4, so
        // that sprite looks almost like a pill.
        _panel ??= UiArt.RoundedBox(64, 16, new Color(1, 1, 1), "panel");
        _round ??= UiArt.RoundedBox(48, 22, new Color(1, 1, 1), "round");
        _gem ??= UiArt.Gem(64);
        _coin ??= UiArt.Coin(64);
        _disc ??= UiArt.Disc(64);
        // Rich text such as <sprite name=gem> is resolved here by name; an unknown name gives
        // null. The resolver is static, so it applies to labels beyond this scene too, and it
        // reads the sprite fields when called.
        Label.defaultSpriteResolver = n => n switch { "gem" => _gem, "coin" => _coin, _ => null };

        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.backgroundColor = new Color(0.10f, 0.12f, 0.20f);
        cam.transform.position = new Vector3(0, 0, -10);

        var canvasGo = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster));
        var root = (RectTransform)canvasGo.transform;
        new GameObject("EventSystem", typeof(EventSystem));

        // Title
        var title = MakeLabel("Title", root, "<color=#FFD54A>UI demo</color>  <size=44>ユーザーインターフェース</size>", 64, TextAlignment.MiddleCenter);
        Stretch(title.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -110), new Vector2(-60, 140));

        // Scrolling list
        var listBg = MakeImage("List", root, _panel, new Color(0.16f, 0.19f, 0.30f));
        listBg.type = ImageType.Sliced;
        // The list takes the height between 35% and 88% of the canvas; the controls below hang
        // from that same 0.35 line, so moving one means moving the others.
        Stretch(listBg.rectTransform, new Vector2(0, 0.35f), new Vector2(1, 0.88f), Vector2.Zero, new Vector2(-80, 0));
        // The background is both the clipping shape for the rows and a visible picture; without
        // showMaskGraphic it would clip but not be drawn.
        listBg.gameObject.AddComponent<Mask>().showMaskGraphic = true;
        var content = new GameObject("Content", typeof(RectTransform)).transform as RectTransform;
        content.SetParent(listBg.transform, false);
        // Pinned to the top edge with the pivot at the top, so the content grows downwards as rows
        // are added and the first row stays in place.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        content.sizeDelta = Vector2.Zero; content.anchoredPosition = Vector2.Zero;
        var vlg = content.gameObject.AddComponent<VerticalLayoutGroup>();
        vlg.padding = new RectOffset(24, 24, 24, 24);
        vlg.spacing = 16;
        // The layout group sets the widths but is not told to control heights, so each row keeps
        // the height of 120 it is given below and can leave its width at 0.
        vlg.childControlWidth = true; vlg.childForceExpandWidth = true;
        // Gives the content the height the scroll range is worked out from: 16 rows of 120, 15
        // gaps of 16 and 48 of padding make 2208.
        content.gameObject.AddComponent<ContentSizeFitter>().verticalFit = FitMode.PreferredSize;
        var scroll = listBg.gameObject.AddComponent<ScrollRect>();
        scroll.content = content; scroll.viewport = listBg.rectTransform; scroll.horizontal = false;

        string[] names = { "Iron pendulum", "鉄の振り子", "Twin chain", "ツインチェーン", "Storm fist", "嵐の拳", "Ember head", "炎のヘッド" };
        for (int i = 0; i < 16; i++)
        {
            var row = MakeImage("Row" + i, content, _round, i % 2 == 0 ? new Color(0.26f, 0.31f, 0.47f) : new Color(0.22f, 0.27f, 0.42f));
            row.type = ImageType.Sliced;
            row.rectTransform.sizeDelta = new Vector2(0, 120);
            var name = MakeLabel("Name", row.transform, $"{names[i % names.Length]}  <sprite name=gem> <color=#7CE0FF>x{i + 1}</color>", 40, TextAlignment.MiddleLeft);
            // The offsets leave 40 units free on the left and 220 on the right. The button below
            // covers 25 to 215 from the right edge, so text and button stay 5 units apart; change
            // the two together.
            Stretch(name.rectTransform, Vector2.Zero, Vector2.One, new Vector2(-90, 0), new Vector2(-260, 0));
            var get = MakeButton("Get", row.transform, i % 3 == 0 ? "受け取る" : "Get", new Color(0.30f, 0.72f, 0.45f));
            var grt = get.transform as RectTransform;
            grt.anchorMin = grt.anchorMax = new Vector2(1, 0.5f);
            grt.sizeDelta = new Vector2(190, 84);
            grt.anchoredPosition = new Vector2(-120, 0);
            // A for loop has one variable for the whole loop, so a listener that captured i would
            // log 16 for whichever row was pressed. The copy gives each row its own number.
            int index = i;
            get.onClick.AddListener(() => Log.Info($"Row {index} collected"));
        }

        // Slider with a value label
        var sliderBg = MakeImage("Slider", root, _round, new Color(0.2f, 0.23f, 0.34f));
        sliderBg.type = ImageType.Sliced;
        var srt = sliderBg.rectTransform;
        srt.anchorMin = srt.anchorMax = new Vector2(0.5f, 0.35f);
        srt.sizeDelta = new Vector2(700, 44);
        srt.anchoredPosition = new Vector2(-90, -70);
        var fill = MakeImage("Fill", srt, _round, new Color(1f, 0.72f, 0.25f));
        fill.type = ImageType.Sliced;
        // The right anchor of 0.5 is a starting value; the slider drives this rect once it is
        // assigned as fillRect.
        Stretch(fill.rectTransform, Vector2.Zero, new Vector2(0.5f, 1), Vector2.Zero, Vector2.Zero);
        var handle = MakeImage("Handle", srt, _disc, Color.white);
        handle.rectTransform.sizeDelta = new Vector2(72, 72);
        var slider = sliderBg.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform; slider.handleRect = handle.rectTransform;
        slider.minValue = 0; slider.maxValue = 100; slider.wholeNumbers = true;
        var value = MakeLabel("Value", root, "", 44, TextAlignment.MiddleLeft);
        var vrt = value.rectTransform;
        vrt.anchorMin = vrt.anchorMax = new Vector2(0.5f, 0.35f);
        vrt.sizeDelta = new Vector2(220, 60);
        vrt.anchoredPosition = new Vector2(400, -70);
        // The label starts empty and gets its text from this listener, so the listener has to be
        // attached before the value is set on the next line.
        slider.onValueChanged.AddListener(v => value.text = $"<sprite name=coin> {v:0}");
        slider.value = 64;

        // Radial gauge and a toggle
        var gaugeBack = MakeImage("GaugeBack", root, _disc, new Color(0.2f, 0.23f, 0.34f));
        var gbrt = gaugeBack.rectTransform;
        gbrt.anchorMin = gbrt.anchorMax = new Vector2(0.5f, 0.35f);
        gbrt.sizeDelta = new Vector2(220, 220); gbrt.anchoredPosition = new Vector2(-330, -290);
        var gauge = MakeImage("Gauge", gbrt, _disc, new Color(0.45f, 0.85f, 1f));
        gauge.rectTransform.sizeDelta = new Vector2(220, 220);
        // The gauge lies on a grey disc of the same size, which shows through where the fill
        // stops. The 68% label is fixed text, so it must be edited along with fillAmount.
        gauge.type = ImageType.Filled; gauge.fillMethod = FillMethod.Radial360; gauge.fillOrigin = FillOrigin.Top; gauge.fillAmount = 0.68f;
        var gaugeText = MakeLabel("GaugeText", gbrt, "68%", 48, TextAlignment.MiddleCenter);
        gaugeText.rectTransform.sizeDelta = new Vector2(220, 220);

        var toggleBox = MakeImage("Toggle", root, _round, new Color(0.2f, 0.23f, 0.34f));
        var trt = toggleBox.rectTransform;
        trt.anchorMin = trt.anchorMax = new Vector2(0.5f, 0.35f);
        trt.sizeDelta = new Vector2(90, 90); trt.anchoredPosition = new Vector2(-40, -290);
        var check = MakeImage("Check", trt, _disc, new Color(0.30f, 0.72f, 0.45f));
        check.rectTransform.sizeDelta = new Vector2(54, 54);
        var toggle = toggleBox.gameObject.AddComponent<Toggle>();
        toggle.graphic = check;
        toggle.isOn = true;
        var toggleLabel = MakeLabel("ToggleLabel", root, "Sound  サウンド", 44, TextAlignment.MiddleLeft);
        var tlr = toggleLabel.rectTransform;
        tlr.anchorMin = tlr.anchorMax = new Vector2(0.5f, 0.35f);
        tlr.sizeDelta = new Vector2(420, 90); tlr.anchoredPosition = new Vector2(250, -290);

        var open = MakeButton("OpenPopup", root, "Open popup  ポップアップ", new Color(0.35f, 0.45f, 0.95f));
        var ort = open.transform as RectTransform;
        ort.anchorMin = ort.anchorMax = new Vector2(0.5f, 0.08f);
        ort.sizeDelta = new Vector2(640, 130);

        // Popup-like panel on its own canvas above everything
        var popupCanvas = new GameObject("PopupCanvas", typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler), typeof(GraphicRaycaster));
        popupCanvas.GetComponent<Canvas>().sortingOrder = 10;
        // Dims the whole screen and catches presses outside the window. It is created before the
        // window so that the window is drawn over it.
        var shield = MakeImage("Shield", popupCanvas.transform, null, new Color(0, 0, 0, 0.55f));
        Stretch(shield.rectTransform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var window = MakeImage("Window", popupCanvas.transform, _panel, new Color(0.97f, 0.96f, 0.92f));
        window.type = ImageType.Sliced;
        window.rectTransform.sizeDelta = new Vector2(860, 600);
        var header = MakeImage("Header", window.transform, _panel, new Color(0.95f, 0.55f, 0.25f));
        header.type = ImageType.Sliced;
        Stretch(header.rectTransform, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -60), new Vector2(-40, 100));
        var headerText = MakeLabel("Title", header.transform, "Reward  報酬", 52, TextAlignment.MiddleCenter);
        Stretch(headerText.rectTransform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var message = MakeLabel("Message", window.transform,
            "You got <sprite name=gem> <color=#2E7D32><size=56>x3</size></color> gems and <sprite name=coin> <color=#C77800>1,200</color> coins!\n" +
            "<sprite name=gem>を<color=#2E7D32>3個</color>と<color=#C77800>1,200</color>コインを手に入れました。<color=red>大切に</color>使いましょう。",
            40, TextAlignment.MiddleCenter);
        message.color = new Color(0.18f, 0.18f, 0.22f);
        // Measured from the window's top, the header covers 10 to 110, this text 140 to 440 and
        // the OK button 445 to 555, so a taller message area would run into the button.
        Stretch(message.rectTransform, new Vector2(0, 0), new Vector2(1, 1), new Vector2(0, 10), new Vector2(-90, -300));
        var ok = MakeButton("Ok", window.transform, "OK", new Color(0.30f, 0.72f, 0.45f));
        var okrt = ok.transform as RectTransform;
        okrt.anchorMin = okrt.anchorMax = new Vector2(0.5f, 0f);
        okrt.sizeDelta = new Vector2(320, 110);
        okrt.anchoredPosition = new Vector2(0, 100);

        void Open()
        {
            // The canvas must be active before the tween starts, since Close leaves it inactive.
            // From puts the window back to zero scale, so each opening grows from nothing, and
            // OutBack runs slightly past full size before settling.
            popupCanvas.SetActive(true);
            window.rectTransform.TweenScale(Vector3.One, 0.3f).From(Vector3.Zero).SetEase(Ease.OutBack).SetUpdate(true);
        }
        void Close()
        {
            // The canvas is switched off in OnComplete; doing it straight away would hide the
            // window before the shrinking could be seen.
            window.rectTransform.TweenScale(Vector3.Zero, 0.2f).SetEase(Ease.InBack).SetUpdate(true)
                .OnComplete(() => popupCanvas.SetActive(false));
        }
        ok.onClick.AddListener(Close);
        shield.gameObject.AddComponent<Button>().onClick.AddListener(Close);
        open.onClick.AddListener(Open);

        // Hidden after everything is wired up, so the scene starts without the popup until the
        // driver or the button calls Open.
        popupCanvas.SetActive(false);
        var driver = canvasGo.AddComponent<UiDemoDriver>();
        driver.scroll = scroll;
        driver.open = Open;
    }

    /// <summary>
    /// Where the two anchors differ on an axis, size is added to the span between them: -80 on a
    /// full-width rect leaves 40 units free on each side. Where they are equal, size is the plain
    /// extent.
    /// </summary>
    static void Stretch(RectTransform rt, Vector2 aMin, Vector2 aMax, Vector2 pos, Vector2 size)
        => rt.SetRectValues(aMin, aMax, pos, size);

    static Image MakeImage(string name, Transform parent, Sprite sprite, Color color)
    {
        var go = new GameObject(name, typeof(RectTransform));
        // Passing false keeps the local values instead of preserving the world position, so the
        // child is placed relative to its new parent.
        go.transform.SetParent(parent, false);
        var img = go.AddComponent<Image>();
        img.sprite = sprite;
        img.color = color;
        return img;
    }

    static Label MakeLabel(string name, Transform parent, string text, float size, TextAlignment align)
    {
        var go = new GameObject(name, typeof(RectTransform));
        go.transform.SetParent(parent, false);
        var l = go.AddComponent<Label>();
        l.text = text;
        l.fontSize = size;
        l.alignment = align;
        // Labels lie on top of buttons and rows; as raycast targets they would take the pointer in
        // place of what is beneath them.
        l.raycastTarget = false;
        return l;
    }

    /// <summary>
    /// Needs _round to be set, so it can be called once Build has made the sprites. The caller
    /// sizes and places the button through its transform, and the label stretches along with it.
    /// </summary>
    static Button MakeButton(string name, Transform parent, string text, Color color)
    {
        var img = MakeImage(name, parent, _round, color);
        img.type = ImageType.Sliced;
        var b = img.gameObject.AddComponent<Button>();
        var label = MakeLabel("Text", img.transform, text, 44, TextAlignment.MiddleCenter);
        Stretch(label.rectTransform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        return b;
    }
}

/// <summary>Scrolls the demo list a little and opens the popup, so a short run shows everything.</summary>
public sealed class UiDemoDriver : MonoBehaviour
{
    /// <summary>
    /// Both fields are assigned by Build right after the component is added, before Start runs.
    /// </summary>
    public ScrollRect scroll;
    public Action open;

    protected override void Start() => StartCoroutine(Run());

    IEnumerator Run()
    {
        // Waits a frame so the layout can give the content its height; a scroll position set
        // earlier would have no range to act on.
        yield return null;
        // 1 is the top of the list and 0 the bottom, so this scrolls a fifth of the way down.
        scroll.verticalNormalizedPosition = 0.8f;
        yield return new WaitForSecondsRealtime(1f);
        open?.Invoke();
    }
}

/// <summary>
/// Paints the demo's sprites pixel by pixel, so it needs no image assets. Distances are measured
/// from pixel centres, hence the + 0.5f throughout.
/// </summary>
static class UiArt
{
    /// <summary>A white rounded rectangle whose corners are nine-slice borders.</summary>
    public static Sprite RoundedBox(int size, int radius, Color fill, string name)
    {
        var t = new Texture2D(size, size) { name = name };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Finds the nearest point of the inner rectangle, inset by radius. Along the
                // straight sides only one axis is clamped, in the corners both, which is what
                // rounds them. The radius may be at most half the size, or Math.Clamp throws
                // because its minimum exceeds its maximum.
                float cx = Math.Clamp(x + 0.5f, radius, size - radius), cy = Math.Clamp(y + 0.5f, radius, size - radius);
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                // Alpha falls from 1 to 0 over one pixel around the radius. With size 64 and
                // radius 16, pixel (0, 0) is about 21.9 away and becomes transparent, while (0,
                // 32) is 15.5 away and stays opaque.
                t.SetPixel(x, y, fill.WithAlpha(Mathf.Clamp01(radius - d + 0.5f)));
            }
        return new Sprite(t, new Rect(0, 0, size, size), new Vector2(0.5f, 0.5f), 100f, new Vector4(radius, radius, radius, radius), name);
    }

    public static Sprite Disc(int size)
    {
        var t = new Texture2D(size, size) { name = "disc" };
        // The radius stops one pixel short of the texture edge so the soft rim fits: at size 64 it
        // is 31, and the fade from 30.5 to 31.5 ends inside the 32 available.
        float c = size / 2f, r = c - 1f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
                t.SetPixel(x, y, Color.white.WithAlpha(Mathf.Clamp01(r - d + 0.5f)));
            }
        return Sprite.Create(t, 100f, "disc");
    }

    public static Sprite Gem(int size)
    {
        var t = new Texture2D(size, size) { name = "gem" };
        float c = size / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Scaled distances whose sum is 1 on the outline, which gives a diamond; at size
                // 64 it reaches 25.6 pixels sideways and 30.4 vertically.
                float dx = MathF.Abs(x + 0.5f - c) / (c * 0.8f), dy = MathF.Abs(y + 0.5f - c) / (c * 0.95f);
                float d = dx + dy;
                if (d > 1f) { t.SetPixel(x, y, Color.clear); continue; }
                bool upper = y < c;
                var col = upper ? new Color(0.55f, 0.95f, 1f) : new Color(0.15f, 0.6f, 0.95f);
                // Comes after the two-tone choice so the dark outline replaces both shades in the
                // outer 15%.
                if (d > 0.85f) col = new Color(0.05f, 0.3f, 0.6f);
                t.SetPixel(x, y, col);
            }
        return Sprite.Create(t, 100f, "gem");
    }

    public static Sprite Coin(int size)
    {
        var t = new Texture2D(size, size) { name = "coin" };
        float c = size / 2f, r = c - 1f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float d = MathF.Sqrt((x + 0.5f - c) * (x + 0.5f - c) + (y + 0.5f - c) * (y + 0.5f - c));
                var col = d > r * 0.78f ? new Color(0.85f, 0.55f, 0.05f) : new Color(1f, 0.82f, 0.2f);
                // Draws an upright bar in the rim colour over the face; at size 64 it is 8 pixels
                // wide and 28 high.
                if (MathF.Abs(x + 0.5f - c) < size * 0.07f && MathF.Abs(y + 0.5f - c) < r * 0.45f) col = new Color(0.85f, 0.55f, 0.05f);
                t.SetPixel(x, y, col.WithAlpha(Mathf.Clamp01(r - d + 0.5f)));
            }
        return Sprite.Create(t, 100f, "coin");
    }
}
