/*
 * Assembles the home scene in code and fills in the fields that HomeView works with. Build goes
 * from back to front: backdrop, town layer, content layer with the tabs from HomeTabs, header, and
 * last the tab bar on a canvas of its own. Helpers build each part and pass their components back
 * or write them straight into the view. SelectedTabMark then runs beside each tab button and
 * lights its rim from the button's interactable state, which HomeView.ChangeSubView sets.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.UI;
using Game.AppRoot;
using Game.BattleScreen;
using Game.Screens.Tutorial;
using Quibel.ZendrelUI;
using Quibel.ZendrelUI.Data;
using Color = Engine.Color;

namespace Game.Screens.Home;

/// <summary>The home scene: backdrop, town and content layers, header, settings and the tab bar.</summary>
public static class HomeScene
{
    static readonly Vector2 Mid = new(0.5f, 0.5f);
    static readonly Vector2 Top = new(0.5f, 1f);
    static readonly Vector2 Bottom = new(0.5f, 0f);
    public const float TabWidth = 180f;
    public const float TabBarHeight = ScreenKit.HomeTabBarHeight;
    /// <summary>
    /// Comes to 40: whole-screen tabs are raised to at least TabCanvasOrder (30), and the bar has
    /// to stay over them.
    /// </summary>
    public const int TabBarOrder = HomeTabs.TabCanvasOrder + 10;

    public static void Build(Scene scene)
    {
        var canvas = ScreenKit.Canvas("HomeCanvas");
        var canvasRect = canvas.rectTransform;
        var view = canvas.gameObject.AddComponent<HomeView>();
        view._canvasRect = canvasRect;

        // Backdrop: tinted by the stage the carousel shows.
        var bgRoot = ScreenKit.Rect("BgRoot", canvasRect, Vector2.Zero, Vector2.One);
        // HomeView.StartWith lowers this root by 300, taking the sky and mountains down together.
        view._bgRoot = bgRoot;
        var skyImage = ScreenKit.Image("Sky", bgRoot, Color.white);
        skyImage.raycastTarget = false;
        // The sky reaches 300 above its root, which makes up for the 300 that HomeView.StartWith
        // lowers the root by; without it a strip at the top would be bare.
        skyImage.rectTransform.offsetMax = new Vector2(0, 300);
        var sky = skyImage.gameObject.AddComponent<Sky>();
        sky._image = skyImage;
        view._sky = sky;
        var mountainsRt = ScreenKit.Fill("Mountains", bgRoot);
        var mountain = mountainsRt.gameObject.AddComponent<Mountain>();
        // Layers are added from the farthest to the nearest, as later siblings draw over earlier
        // ones.
        mountain._images.Add(Layer(mountainsRt, "mountain_back3", 700, 1400, new Color(0.82f, 0.86f, 0.95f)));
        mountain._images.Add(Layer(mountainsRt, "mountain_back2", 560, 1400, new Color(0.9f, 0.92f, 0.97f)));
        mountain._images.Add(Layer(mountainsRt, "mountain_back1", 380, 1500, Color.white));
        mountain._images.Add(Layer(mountainsRt, "mountain_front", 100, 1600, Color.white));
        view._mountain = mountain;
        // Takes the first level of the master data. With no service, no master data or an empty
        // list this is null, and the two Setup calls below use their built-in colours and neutral
        // values.
        var setup = AppService.instanceExists && AppService.masterData != null ? AppService.masterData.level.list.FirstOrDefault() : null;
        sky.Setup(setup?.topColor ?? new Color(0.43f, 0.75f, 1f), setup?.bottomColor ?? new Color(0.86f, 0.94f, 1f), 1000f);
        mountain.Setup(setup?.hue ?? 0f, setup?.saturation ?? 1f, setup?.brightness ?? 1f);

        var battleBg = ScreenKit.Image("BattleBg", canvasRect, new Color(0.05f, 0.05f, 0.12f, 0.18f));
        battleBg.raycastTarget = false;
        view._battleBg = battleBg.gameObject;

        // Town layer: the avatar on the summit and the title banner.
        var town = ScreenKit.Fill("Town", canvasRect);
        view._townCanvasGroup = town.gameObject.AddComponent<CanvasGroup>();
        var avatar = HomeKit.Icon("Avatar", town, "avatar_idle_0", new Vector2(0.5f, 0f), new Vector2(0, 700), new Vector2(300, 300));
        var anim = avatar.gameObject.AddComponent<ImageAnimation>();
        anim._image = avatar;
        // The four frames avatar_idle_0 to avatar_idle_3 at 6 a second last about 0.67 seconds.
        anim.SetSprites(Enumerable.Range(0, 4).Select(i => HomeKit.Sprite($"avatar_idle_{i}")).ToArray());
        anim.framesPerSecond = 6;
        // Narrow enough to stay clear of the settings buttons on the left edge.
        HomeKit.Plate("Banner", town, "ui_frame", Top, new Vector2(30, -420), new Vector2(780, 200));
        HomeKit.Label("Title", town, GameInfo.Title, 84, Color.white, Top, new Vector2(30, -420), new Vector2(760, 180));

        // Content layer: the tab components and the way back to the town.
        var content = ScreenKit.Fill("Content", canvasRect);
        view._contentCanvasGroup = content.gameObject.AddComponent<CanvasGroup>();
        var tabsRoot = ScreenKit.Fill("Tabs", content);
        // A type without a builder leaves its view field null, and HomeView treats null as a tab
        // that has no screen. A new tab type needs its own case here, or its content is built but
        // never reaches the view.
        foreach (var (type, build) in HomeTabs.contentBuilders)
        {
            // Builders made by HomeTabs.Screen ignore tabsRoot and add root objects to the scene,
            // so fading the content layer doesn't touch those screens.
            var tab = build(scene, tabsRoot);
            switch (type)
            {
                case HomeView.SubViewType.Equip: view._equipView = tab; break;
                // The battle tab is the one HomeView calls by its own type, so its builder must
                // return a BattleView; another component would fail on this cast.
                case HomeView.SubViewType.Battle: view._battleView = (BattleView)tab; break;
                case HomeView.SubViewType.Shop: view._shopView = tab; break;
                case HomeView.SubViewType.Gym: view._gymView = tab; break;
                case HomeView.SubViewType.Enhancement: view._enhancementView = tab; break;
            }
        }
        BuildHeader(canvasRect);
        // The settings belong to the town; on a tab the header row holds the way back instead.
        view._settingsDrawer = BuildSettings(town);

        // The tab bar and the way back stay above every tab, including tabs that are screens of their own.
        var bar = ScreenKit.Canvas("HomeBarCanvas", TabBarOrder);
        bar.transform.SetParent(canvasRect, false);
        // A nested canvas follows its parent's sorting unless it overrides it. Without this the
        // bar's order of 40 would have no effect and tab screens would cover it.
        bar.overrideSorting = true;
        var barRect = bar.rectTransform;
        // Stretches the nested canvas over the whole parent, so that the bar inside can anchor to
        // the bottom of the screen.
        barRect.anchorMin = Vector2.Zero;
        barRect.anchorMax = Vector2.One;
        barRect.sizeDelta = Vector2.Zero;
        BuildTabBar(barRect, view);
    }

    /// <summary>A mountain layer at its drawn proportions (1080 x 720), standing on bottom.</summary>
    static Image Layer(Transform parent, string sprite, float bottom, float width, Color color)
    {
        // The height follows from the width by the drawing's ratio: 1500 wide gives 1500 * 720 /
        // 1080 = 1000 high.
        var image = HomeKit.Icon(sprite, parent, sprite, new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(width, width * 720f / 1080f), color);
        image.preserveAspect = false;
        // The pivot moves to the bottom edge before the position is set, so that bottom measures
        // from the parent's lower edge to the foot of the drawing and not to its middle.
        image.rectTransform.pivot = new Vector2(0.5f, 0f);
        image.rectTransform.anchoredPosition = new Vector2(0, bottom);
        return image;
    }

    static void BuildHeader(RectTransform canvas)
    {
        var header = HomeKit.Rect("Header", canvas, Top, new Vector2(0, -75), new Vector2(1080, 150));
        var types = new[] { ResourceType.Coin, ResourceType.Diamond, ResourceType.Crystal };
        for (int i = 0; i < types.Length; i++)
        {
            // The plates stand 260 apart and are 240 wide, at x = -160, 100 and 360, which leaves
            // gaps of 20 between them.
            var plate = HomeKit.Plate(types[i].ToString(), header, "ui_frame", Mid, new Vector2(-160 + i * 260, 0), new Vector2(240, 90), new Color(1, 1, 1, 0.92f));
            var res = plate.gameObject.AddComponent<HeaderResource>();
            res._resourceType = types[i];
            // The coin icon and the "0" are only starting content for each of the three plates;
            // HeaderResource.Start replaces them with the currency's own sprite and the held
            // amount.
            res._icon = HomeKit.Icon("Icon", plate.transform, "currency_coin", new Vector2(0f, 0.5f), new Vector2(40, 0), new Vector2(84, 84));
            res._value = HomeKit.Label("Value", plate.transform, "0", 44, Color.white, Mid, new Vector2(30, 0), new Vector2(150, 80), TextAlignment.MiddleRight);
        }
    }

    static SettingsDrawer BuildSettings(RectTransform parent)
    {
        var root = HomeKit.Rect("Settings", parent, new Vector2(0f, 1f), new Vector2(80, -360), new Vector2(130, 420));
        var drawer = root.gameObject.AddComponent<SettingsDrawer>();
        drawer._soundOnSprite = HomeKit.Sprite("ui_sound_on");
        drawer._soundOffSprite = HomeKit.Sprite("ui_sound_off");
        drawer._vibrationOnSprite = HomeKit.Sprite("ui_vibration_on");
        drawer._vibrationOffSprite = HomeKit.Sprite("ui_vibration_off");
        // The null caption leaves the face free for the icon, which the drawer gets as a separate
        // field so that it can swap the on and off sprites.
        drawer._soundToggleButton = HomeKit.Button("Sound", root, "ui_button_blue", null, Top, new Vector2(0, -60), new Vector2(120, 120));
        drawer._soundImage = HomeKit.Icon("Icon", drawer._soundToggleButton.transform, "ui_sound_on", Mid, Vector2.Zero, new Vector2(80, 80));
        drawer._vibrationToggleButton = HomeKit.Button("Vibration", root, "ui_button_blue", null, Top, new Vector2(0, -200), new Vector2(120, 120));
        drawer._vibrationImage = HomeKit.Icon("Icon", drawer._vibrationToggleButton.transform, "ui_vibration_on", Mid, Vector2.Zero, new Vector2(80, 80));
        drawer._userIdButton = HomeKit.Button("UserId", root, "ui_button_gray", "ID", Top, new Vector2(0, -340), new Vector2(120, 120), 46);
        return drawer;
    }

    static void BuildTabBar(RectTransform canvas, HomeView view)
    {
        var bar = HomeKit.Rect("TabBar", canvas, Bottom, new Vector2(0, TabBarHeight / 2f), new Vector2(1080, TabBarHeight));
        var plate = HomeKit.Plate("Plate", bar, "ui_frame", Mid, Vector2.Zero, new Vector2(1100, TabBarHeight));
        // The plate catches taps that land between buttons or on a hidden tab's slot, which would
        // otherwise fall through to the screen under the bar.
        plate.raycastTarget = true;
        // The way back to the town is the bar's first slot.
        var (town, townBadge) = Tab<Button>(bar, "CloseContent", -2.5f, "arrow_right", "HOME_TAB_TOWN");
        // Mirrors the right arrow so that it points left. The child is found by the name "Icon"
        // that Tab gives it, so the two must change together.
        town.transform.Find("Icon").localScale = new Vector3(-1, 1, 1);
        townBadge.gameObject.SetActive(false);
        view._closeContentButton = town;
        (view._equipButton, view._equipButtonBadge) = Tab<Button>(bar, "Equip", -1.5f, "gem", "HOME_TAB_EQUIP");
        (view._shopButton, view._shopButtonBadge) = Tab<Button>(bar, "Shop", -0.5f, "currency_coin", "HOME_TAB_SHOP");
        (view._battleButton, view._battleButtonBadge) = Tab<Button>(bar, "Battle", 0.5f, "power", "HOME_TAB_BATTLE");
        (view._gymButton, view._gymButtonBadge) = Tab<Button>(bar, "Gym", 1.5f, "ability_up", "HOME_TAB_GYM");
        // The caption starts empty because EnhancementButton.ManualUpdate writes it on each
        // update.
        var (enhancement, enhancementBadge) = Tab<EnhancementButton>(bar, "Enhancement", 2.5f, "clock", "");
        // The training tab has no badge: its marks say when a pack can be started or opened.
        enhancementBadge.gameObject.SetActive(false);
        view._enhancementButton = enhancement;
        enhancement._rectTransform = (RectTransform)enhancement.transform;
        // Relies on Tab naming its label "Caption" and on Tab passing a null caption to
        // HomeKit.Button, which would otherwise add an earlier child of the same name.
        enhancement._buttonText = enhancement.transform.Find("Caption").GetComponent<Label>();
        var start = HomeKit.Icon("AvailableToStart", enhancement.transform, "ui_new", new Vector2(1f, 1f), new Vector2(-30, -26), new Vector2(64, 64));
        enhancement._availableToStartObject = start.gameObject;
        var open = HomeKit.Icon("AvailableToOpen", enhancement.transform, "ui_check", new Vector2(0f, 1f), new Vector2(30, -26), new Vector2(64, 64));
        enhancement._availableToOpenObject = open.gameObject;
        var countdown = HomeKit.Plate("CountDown", enhancement.transform, "ui_button_gray", Top, new Vector2(0, 22), new Vector2(176, 56), new Color(0.15f, 0.15f, 0.2f, 0.9f));
        enhancement._countDownObject = countdown.gameObject;
        enhancement._countDownText = HomeKit.Label("Text", countdown.transform, "", 34, Color.white, Mid, Vector2.Zero, new Vector2(170, 52));
        // HomeView hands these three to the tutorial through GetComponent<TutorialButton>. The
        // enhancement button isn't in the list because it implements ITutorialFocusable itself.
        foreach (var b in new[] { view._equipButton, view._shopButton, view._gymButton })
            b.gameObject.AddComponent<TutorialButton>()._rectTransform = (RectTransform)b.transform;
    }

    static (T button, Image badge) Tab<T>(RectTransform bar, string name, float slot, string icon, string caption) where T : Button
    {
        // Slots count from the bar's centre in steps of TabWidth: -2.5 gives x = -450 and 2.5
        // gives 450, so six slots of 180 fill the 1080 wide bar.
        var pos = new Vector2(slot * TabWidth, 0);
        var size = new Vector2(TabWidth - 12, TabBarHeight - 30);
        // A tab the tutorial keeps closed is hidden, slot and all: nothing stands there that looks pressable.
        // The open tab cannot be pressed again; it shows lit, on a gold rim, instead of greyed.
        var lit = HomeKit.Plate(name + "Selected", bar, "ui_button_yellow", Mid, pos + new Vector2(0, 6), size + new Vector2(14, 26));
        lit.gameObject.SetActive(false);
        var button = HomeKit.Button<T>(name + "Button", bar, "ui_tab_on", null, Mid, pos, size);
        // The open tab's button is made non-interactable, so the disabled tint must be white to
        // keep it from looking greyed out.
        button.disabledColor = Color.white;
        button.gameObject.AddComponent<SelectedTabMark>()._mark = lit.gameObject;
        HomeKit.Icon("Icon", button.transform, icon, Mid, new Vector2(0, 26), new Vector2(100, 100));
        HomeKit.Label("Caption", button.transform, caption, 34, Color.white, Bottom, new Vector2(0, 34), new Vector2(size.X, 50));
        var badge = HomeKit.Icon("Badge", button.transform, "ui_badge", new Vector2(1f, 1f), new Vector2(-26, -24), new Vector2(50, 50));
        return (button, badge);
    }
}

/// <summary>
/// Lights the tab button whose tab is open (its button is the one that cannot be pressed); the rim goes
/// with its button when the button is hidden.
/// </summary>
public sealed class SelectedTabMark : MonoBehaviour
{
    [SerializeField] internal GameObject _mark;
    Button _button;

    protected override void Awake() => _button = GetComponent<Button>();

    /// <summary>
    /// Sets the mark at once when the button is shown, without waiting for the next frame.
    /// </summary>
    protected override void OnEnable() => Update();

    protected override void Update()
    {
        // Interactable is the only sign of selection read here, so a tab button disabled for
        // another reason would light up as well.
        bool selected = _button != null && isActiveAndEnabled && !_button.interactable;
        if (_mark.activeSelf != selected) _mark.SetActive(selected);
    }

    protected override void OnDisable()
    {
        // Update no longer runs on a disabled object, so the mark has to be put out here or it
        // would stay lit over an empty slot.
        if (_mark != null && _mark.activeSelf) _mark.SetActive(false);
    }
}
