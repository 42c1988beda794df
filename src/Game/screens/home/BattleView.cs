/*
 * Builds and runs the battle tab, with its stage carousel and the enemy list that opens over it.
 * Build creates the whole object tree in code and wires the parts into the fields of the view, the
 * card and the enemy cell. After that, Initialize must store the canvas, sky and mountain before
 * StartWith passes them to the carousel. The carousel gets OpenSpawnEnemies as a callback, and the
 * enemy list gets CloseSpawnEnemies in return. Two small components at the end animate the
 * stage-opening flash and the unlock glow each time they are enabled.
 */
using System.Numerics;
using Engine;
using Engine.Text;
using Engine.Tweening;
using Engine.UI;
using Game.AppRoot;
using Game.BattleScreen;
using Game.Screens.StageSelect;
using Quibel.ZendrelUI;
using UIKit;
using Color = Engine.Color;

namespace Game.Screens.Home;

/// <summary>The battle tab: the stage carousel and the enemy list of a stage.</summary>
public sealed class BattleView : MonoBehaviour, IHomeTabContent
{
    /// <summary>
    /// Shared by the scroll area and the card, so a card fills the carousel's height. Card parts
    /// are placed from its centre, which leaves 750 units each way: the name plate reaches up to
    /// 640 + 75 = 715 and the target text down to -585 - 30 = -615.
    /// </summary>
    public const float CardHeight = 1500f;

    [SerializeField] internal StageSelectTableView _stageSelectTable;
    [SerializeField] internal SpawnEnemyView _spawnEnemyView;
    RectTransform _canvasRect;
    Sky _sky;
    Mountain _mountain;

    public StageSelectTableView stageSelectTable => _stageSelectTable;
    public SpawnEnemyView spawnEnemyView => _spawnEnemyView;

    /// <summary>
    /// Must run after Build, which sets _spawnEnemyView, and before StartWith, which reads the
    /// three stored references. It also hides the enemy list, which Build leaves switched on.
    /// </summary>
    public void Initialize(RectTransform canvasRect, Sky sky, Mountain mountain)
    {
        _canvasRect = canvasRect;
        _sky = sky;
        _mountain = mountain;
        _spawnEnemyView.gameObject.SetActive(false);
    }

    public void StartWith()
    {
        // Without a canvas, or with one whose width is still zero, the carousel falls back to
        // 1080, the width BuildCard gives a card.
        float width = _canvasRect != null ? _canvasRect.rect.width : 1080f;
        if (width <= 0f) width = 1080f;
        _stageSelectTable.ReloadData(new UILevelSelectViewCallbacks(), width, _sky, _mountain, OpenSpawnEnemies);
    }

    /// <summary>
    /// Passed to the carousel as a callback and called with a stage number. The list is refilled on
    /// each opening, so it shows the stage just asked for.
    /// </summary>
    public void OpenSpawnEnemies(int stageNumber)
    {
        _spawnEnemyView.gameObject.SetActive(true);
        _spawnEnemyView.ReloadData(stageNumber, CloseSpawnEnemies);
    }

    public void CloseSpawnEnemies() => _spawnEnemyView.gameObject.SetActive(false);

    /// <summary>
    /// Leaving the tab closes the enemy list, so coming back shows the carousel. The null check
    /// covers a view that has no list assigned, as is the case while Build is still wiring it.
    /// </summary>
    protected override void OnDisable()
    {
        if (_spawnEnemyView != null) _spawnEnemyView.gameObject.SetActive(false);
    }

    // ---- the tab's layout ----

    static readonly Vector2 Mid = new(0.5f, 0.5f);

    /// <summary>
    /// The component is added before its parts exist, so the view is usable only once both builders
    /// have returned and their results are assigned.
    /// </summary>
    public static MonoBehaviour Build(RectTransform parent)
    {
        var root = ScreenKit.Fill("BattleView", parent);
        var view = root.gameObject.AddComponent<BattleView>();
        view._stageSelectTable = BuildCarousel(root);
        view._spawnEnemyView = BuildEnemyList(root);
        return view;
    }

    static StageSelectTableView BuildCarousel(RectTransform parent)
    {
        // The scroll starts from the right to agree with the RightToLeft direction set on the
        // table below; change the two together.
        var scroll = OutgameUi.Scroll("StageSelect", parent, new Vector2(0, 20), new Vector2(1080, CardHeight), horizontal: true, anchor: new Vector2(0.5f, 0.5f), fromRight: true);
        var rt = (RectTransform)scroll.transform;
        var table = rt.gameObject.AddComponent<StageSelectTableView>();
        table._direction = UITableViewDirection.RightToLeft;
        table._stageCell = BuildCard(rt);

        var open = ScreenKit.Image("StageOpen", parent, new Color(1f, 1f, 1f, 0f));
        // The image starts fully transparent but still takes pointer hits, so while it is active
        // it blocks presses on the carousel beneath it.
        open.raycastTarget = true;
        open.gameObject.AddComponent<StageOpenFlash>()._image = open;
        table._stageOpenAnim = open.gameObject.AddComponent<StageOpenAnim>();
        open.gameObject.SetActive(false);
        return table;
    }

    /// <summary>
    /// Builds the template that the carousel uses for its stages. Siblings are drawn in creation
    /// order, so later parts cover earlier ones; keep that in mind when moving blocks around.
    /// </summary>
    static StageSelectCell BuildCard(Transform parent)
    {
        var rt = ScreenKit.Rect("StageCard", parent, new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(1080, CardHeight));
        // Switched off before the components go on, so the template is not shown and its glow does
        // not start pulsing.
        rt.gameObject.SetActive(false);
        var cell = rt.gameObject.AddComponent<StageSelectCell>();
        var root = ScreenKit.Fill("Root", rt);
        cell._root = root;

        // The emblem: the summit with the avatar on it, dimmed while the stage is locked.
        var bg = HomeKit.Rect("Bg", root, Mid, new Vector2(0, 250), new Vector2(620, 620));
        cell._bg = bg;
        var glow = HomeKit.Icon("UnlockGlow", root, "fx_ring", Mid, new Vector2(0, 250), new Vector2(900, 900), new Color(1f, 0.9f, 0.5f, 0.9f));
        // The glow is created after the emblem and would be drawn over it. Moving it to the front
        // of the sibling list puts it behind, where only its outer part shows around the 620
        // emblem.
        glow.transform.SetAsFirstSibling();
        glow.gameObject.AddComponent<PulseOnEnable>();
        // Holds the glow's object rather than an animation: switching it on is enough, because
        // PulseOnEnable starts with it.
        cell._unlockAnimator = glow.gameObject;
        var frame = HomeKit.Plate("Frame", bg, "ui_frame", Mid, Vector2.Zero, new Vector2(620, 620));
        var icon = HomeKit.Rect("Icon", bg, Mid, Vector2.Zero, new Vector2(560, 560));
        var window = HomeKit.Plate("Window", icon, "ui_panel", Mid, Vector2.Zero, new Vector2(560, 560), new Color(0.62f, 0.82f, 1f));
        // Clips the mountains and the avatar to the plate's shape. The plate itself stays visible
        // as the light blue sky behind them.
        window.gameObject.AddComponent<Mask>().showMaskGraphic = true;
        HomeKit.Icon("Far", window.transform, "mountain_back2", new Vector2(0.5f, 0f), new Vector2(-60, 170), new Vector2(620, 340), new Color(0.85f, 0.9f, 1f)).preserveAspect = false;
        HomeKit.Icon("Peak", window.transform, "mountain_front", new Vector2(0.5f, 0f), new Vector2(0, 140), new Vector2(600, 320)).preserveAspect = false;
        var avatar = HomeKit.Icon("Avatar", window.transform, "avatar_idle_0", new Vector2(0.5f, 0f), new Vector2(0, 345), new Vector2(150, 150));
        var anim = avatar.gameObject.AddComponent<ImageAnimation>();
        anim._image = avatar;
        // Loads avatar_idle_0 to avatar_idle_3. At 6 frames per second, one round of the four
        // takes about 0.67 seconds.
        anim.SetSprites(Enumerable.Range(0, 4).Select(i => HomeKit.Sprite($"avatar_idle_{i}")).ToArray());
        anim.framesPerSecond = 6;
        cell._iconTemplate = icon;
        _ = frame;
        _ = window;

        // Same centre and size as the emblem and created after it, so the shade covers it exactly.
        // The name plate and buttons lie outside this object and are not dimmed by it.
        var lockRt = HomeKit.Rect("Lock", root, Mid, new Vector2(0, 250), new Vector2(620, 620));
        HomeKit.Plate("Shade", lockRt, "ui_frame", Mid, Vector2.Zero, new Vector2(620, 620), new Color(0.1f, 0.1f, 0.15f, 0.55f));
        HomeKit.Icon("Padlock", lockRt, "ui_lock", Mid, Vector2.Zero, new Vector2(260, 260));
        cell._lockObject = lockRt.gameObject;

        HomeKit.Plate("NamePlate", root, "ui_frame", Mid, new Vector2(0, 640), new Vector2(700, 150));
        cell._stageName = HomeKit.Label("StageName", root, "", 84, Color.white, Mid, new Vector2(0, 640), new Vector2(680, 140));
        cell._prevButton = ArrowButton("Prev", root, new Vector2(-455, 640), true);
        cell._nextButton = ArrowButton("Next", root, new Vector2(455, 640), false);

        var rewards = HomeKit.Rect("Rewards", root, Mid, new Vector2(0, -100), new Vector2(520, 140));
        cell._rewardsRoot = rewards.gameObject;
        HomeKit.Plate("RewardsPlate", rewards, "ui_frame", Mid, Vector2.Zero, new Vector2(520, 140), new Color(1, 1, 1, 0.85f));
        // Stars are 120 wide and 150 apart, which leaves gaps of 30. The last argument is the
        // reward index stored in the result, so it must keep matching the field it is assigned to.
        cell._clearReward = Star(rewards, -150, 0);
        cell._clearReward50 = Star(rewards, 0, 1);
        cell._clearReward100 = Star(rewards, 150, 2);

        // The start button spans -240 to 240 and its neighbours begin at 290 on either side,
        // leaving gaps of 50.
        cell._battleButton = HomeKit.Button("StartButton", root, "ui_button_green", "STAGE_START", Mid, new Vector2(0, -270), new Vector2(480, 170), 84);
        cell._spawnEnemiesButton = HomeKit.Button("EnemiesButton", root, "ui_button_blue", "STAGE_ENEMIES", Mid, new Vector2(-400, -270), new Vector2(220, 130), 40);
        cell._latestStageButton = HomeKit.Button("LatestButton", root, "ui_button_yellow", "STAGE_LATEST", Mid, new Vector2(400, -270), new Vector2(220, 130), 40);

        // Gets no caption from the kit because it carries its own layers: ad mark, count and
        // caption, with the loading and locked plates above them.
        var terminate = HomeKit.Button("TerminateButton", root, "ui_button_blue", null, Mid, new Vector2(0, -470), new Vector2(600, 150));
        cell._terminateButton = terminate;
        var ad = HomeKit.Icon("AdIcon", terminate.transform, "movie", new Vector2(0f, 0.5f), new Vector2(90, 0), new Vector2(110, 110));
        cell._adIcon.Add(ad);
        // Anchored to both side edges of the button, so the width of -170 is subtracted from 600
        // and leaves 430 for the count.
        var count = ScreenKit.Rect("Count", terminate.transform, new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(160, 14), new Vector2(-170, 80));
        var countLabel = count.gameObject.AddComponent<Label>();
        countLabel.fontSize = 60;
        countLabel.color = Color.white;
        countLabel.raycastTarget = false;
        cell._terminateCountText.Add(countLabel);
        // Measured from the button's centre the caption spans -67 to -23. The loading plate ends
        // at 32 - 43 = -11, so the two do not overlap.
        HomeKit.Label("Caption", terminate.transform, "STAGE_TERMINATE", 34, new Color(0.9f, 0.95f, 1f), new Vector2(0.5f, 0f), new Vector2(0, 30), new Vector2(560, 44));
        // Opaque over the ad mark and the count (nothing shows through); the caption below stays readable.
        var loading = HomeKit.Plate("Loading", terminate.transform, "ui_button_gray", Mid, new Vector2(0, 32), new Vector2(600, 86), new Color(0.2f, 0.2f, 0.25f, 1f));
        var clock = HomeKit.Icon("Clock", loading.transform, "clock", Mid, Vector2.Zero, new Vector2(72, 72));
        AdWaitMark.Attach(HomeKit.Label("Text", loading.transform, "", 44, Color.white, Mid, Vector2.Zero, new Vector2(560, 84)), clock.gameObject);
        cell._terminateLoading = loading.gameObject;
        // Unlike the loading plate, this one has the button's full size and is created last, so it
        // hides the caption too.
        var locked = HomeKit.Plate("Locked", terminate.transform, "ui_button_gray", Mid, Vector2.Zero, new Vector2(600, 150));
        HomeKit.Icon("Padlock", locked.transform, "ui_lock", Mid, Vector2.Zero, new Vector2(100, 100));
        cell._terminateLocked = locked.gameObject;

        // A child of the card, not of the button, at the same place and size. It can therefore be
        // shown while the button itself is switched off.
        var over = HomeKit.Plate("TerminateOver", root, "ui_button_gray", Mid, new Vector2(0, -470), new Vector2(600, 150));
        HomeKit.Label("Text", over.transform, "STAGE_TERMINATE_OVER", 40, Color.white, Mid, Vector2.Zero, new Vector2(560, 140));
        cell._terminateOver = over.gameObject;

        var target = HomeKit.Rect("TerminateTarget", root, Mid, new Vector2(0, -585), new Vector2(700, 60));
        cell._terminateTargetContainer = target.gameObject;
        cell._terminateTargetText = HomeKit.Label("Text", target, "", 38, Color.white, Mid, Vector2.Zero, new Vector2(700, 60));
        return cell;
    }

    static Button ArrowButton(string name, Transform parent, Vector2 position, bool left)
    {
        var b = HomeKit.Button(name, parent, "ui_button_blue", null, Mid, position, new Vector2(130, 130));
        var arrow = HomeKit.Icon("Arrow", b.transform, "arrow_right", Mid, Vector2.Zero, new Vector2(80, 80));
        // Both arrows use the one right-pointing sprite. Only the icon is mirrored, so the button
        // plate keeps its normal scale.
        if (left) arrow.rectTransform.localScale = new Vector3(-1, 1, 1);
        return b;
    }

    /// <summary>
    /// The lit star lies exactly over the unlit one and starts hidden, so showing it is enough to
    /// mark a reward as received.
    /// </summary>
    static StageSelectCell.ClearReward Star(Transform parent, float x, int index)
    {
        var off = HomeKit.Icon("Star" + index, parent, "ui_star_off", Mid, new Vector2(x, 0), new Vector2(120, 120));
        var on = HomeKit.Icon("Star" + index + "On", parent, "ui_star_on", Mid, new Vector2(x, 0), new Vector2(120, 120));
        on.gameObject.SetActive(false);
        return new StageSelectCell.ClearReward { index = index, icon = off, receivedIcon = on };
    }

    static SpawnEnemyView BuildEnemyList(RectTransform parent)
    {
        var rt = ScreenKit.Fill("SpawnEnemyView", parent);
        // The half-transparent shade sits on the view's root, so it appears and disappears
        // together with the list.
        var shade = rt.gameObject.AddComponent<Image>();
        shade.color = new Color(0.05f, 0.04f, 0.1f, 0.6f);
        var view = rt.gameObject.AddComponent<SpawnEnemyView>();
        var panel = HomeKit.Plate("Panel", rt, "ui_popup", Mid, new Vector2(0, -110), new Vector2(980, 1240));
        panel.raycastTarget = true;
        HomeKit.Label("Title", panel.transform, "ENEMY_LIST_TITLE", 68, HomeKit.Ink, Mid, new Vector2(0, 540), new Vector2(700, 100));
        view._closeButton = HomeKit.Button("Close", panel.transform, "ui_button_gray", null, Mid, new Vector2(420, 545), new Vector2(110, 110));
        HomeKit.Icon("X", view._closeButton.transform, "ui_close", Mid, Vector2.Zero, new Vector2(70, 70));

        // Three rows of five: the most kinds a stage sends (13) show without scrolling.
        var gridRt = (RectTransform)OutgameUi.Scroll("Grid", panel.transform, new Vector2(0, 160), new Vector2(900, 610), anchor: Mid).transform;
        var table = gridRt.gameObject.AddComponent<SpawnEnemyTableView>();
        table._direction = UITableViewDirection.TopToBottom;
        table._cell = BuildEnemyCell(gridRt);
        view._spawnEnemyTableView = table;

        // Spans -165 to -605 from the panel's centre. That leaves 20 units below the grid, which
        // ends at -145, and stays inside the panel's lower edge at -620.
        var detailRt = HomeKit.Rect("Detail", panel.transform, Mid, new Vector2(0, -385), new Vector2(880, 440));
        HomeKit.Plate("Plate", detailRt, "ui_frame", Mid, Vector2.Zero, new Vector2(880, 440));
        var detail = detailRt.gameObject.AddComponent<SpawnEnemyDetail>();
        detail._name = HomeKit.Label("Name", detailRt, "", 60, HomeKit.Gold, Mid, new Vector2(-60, 150), new Vector2(700, 90), TextAlignment.MiddleLeft);
        detail._detail = HomeKit.Label("Description", detailRt, "", 40, Color.white, Mid, new Vector2(0, -40), new Vector2(800, 260), TextAlignment.UpperLeft);
        // Lets a long description break into lines within its 800 by 260 box.
        detail._detail.wrap = true;
        detail._boss = BossBadge(detailRt, new Vector2(330, 150));
        // The grid holds the detail box, so this link must be set for the grid to reach it.
        table._spawnEnemyDetail = detail;
        return view;
    }

    static Image BossBadge(Transform parent, Vector2 position)
    {
        var badge = HomeKit.Plate("Boss", parent, "ui_button_yellow", Mid, position, new Vector2(150, 64), new Color(1f, 0.35f, 0.35f));
        HomeKit.Label("Text", badge.transform, "ENEMY_BOSS", 36, Color.white, Mid, Vector2.Zero, new Vector2(150, 60));
        return badge;
    }

    static SpawnEnemyCell BuildEnemyCell(Transform parent)
    {
        // The size is tied to the grid area of 900 by 610: five cells across take 880 and three
        // rows take 588. Larger cells would break the three rows of five.
        var rt = ScreenKit.Rect("EnemyCell", parent, new Vector2(0f, 1f), new Vector2(0f, 1f), Vector2.Zero, new Vector2(176, 196));
        rt.gameObject.SetActive(false);
        var cell = rt.gameObject.AddComponent<SpawnEnemyCell>();
        // Created before the background and 14 units larger both ways, so when enabled it shows as
        // a border 7 units wide.
        cell._selected = HomeKit.Plate("Selected", rt, "ui_button_yellow", Mid, Vector2.Zero, new Vector2(182, 202));
        var bg = HomeKit.Plate("Bg", rt, "ui_panel", Mid, Vector2.Zero, new Vector2(168, 188));
        bg.raycastTarget = true;
        cell._bg = bg;
        // Both backgrounds are looked up once here and kept on the cell, so it can switch between
        // the normal and the boss look without another lookup.
        cell._bgNormal = HomeKit.Sprite("ui_panel");
        cell._bgBoss = HomeKit.Sprite("ui_popup");
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        cell._showDetail = button;
        var portraitMask = HomeKit.Rect("PortraitMask", rt, Mid, Vector2.Zero, new Vector2(160, 180));
        // The mask needs a graphic to define its area. This one is almost transparent and is not
        // drawn itself, and it takes no pointer hits, leaving them to the background behind it.
        portraitMask.gameObject.AddComponent<Image>().color = new Color(1, 1, 1, 0.01f);
        portraitMask.gameObject.AddComponent<Mask>().showMaskGraphic = false;
        portraitMask.GetComponent<Image>().raycastTarget = false;
        // An empty holder for the portrait. It is a child of the mask, so artwork reaching beyond
        // 160 by 180 is cut off.
        cell._root = HomeKit.Rect("Portrait", portraitMask, Mid, new Vector2(0, 6), new Vector2(136, 136));
        cell._selected.enabled = false;
        // Attached to the cell and not to the mask, because at this height its lower edge would be
        // clipped. The scale of 0.7 shrinks the shared badge from 150 by 64 to about 105 by 45.
        cell._boss = BossBadge(rt, new Vector2(0, -78));
        cell._boss.rectTransform.localScale = new Vector3(0.7f, 0.7f, 1f);
        return cell;
    }
}

/// <summary>The flash that covers the carousel while a stage opens.</summary>
public sealed class StageOpenFlash : MonoBehaviour
{
    [SerializeField] internal Image _image;

    protected override void OnEnable()
    {
        // The previous run ends with the image fully white, so it must be cleared before fading
        // again. The fade lasts as long as StageOpenAnim.ANIM_TIME, and InQuad makes it start
        // slowly: halfway through, the alpha is only 0.25.
        _image.color = new Color(1f, 1f, 1f, 0f);
        _image.TweenFade(1f, StageOpenAnim.ANIM_TIME).SetEase(Ease.InQuad);
    }
}

/// <summary>Breathes in and out while shown (the unlock glow).</summary>
public sealed class PulseOnEnable : MonoBehaviour
{
    protected override void OnEnable()
    {
        transform.localScale = new Vector3(0.6f, 0.6f, 1f);
        // Grows from 0.6 to 1.1 in half a second and then back, so a full breath takes one second.
        // The loop count of -1 repeats it without end, and SetTarget ties the tween to this
        // component so that KillTweens can find it.
        transform.TweenScale(new Vector3(1.1f, 1.1f, 1f), 0.5f).SetEase(Ease.OutBack).SetLoops(-1, LoopType.Yoyo).SetTarget(this);
    }

    /// <summary>
    /// The tween never ends by itself. Left running, it would compete with the new one that the
    /// next OnEnable starts on the same scale.
    /// </summary>
    protected override void OnDisable() => this.KillTweens();
}
