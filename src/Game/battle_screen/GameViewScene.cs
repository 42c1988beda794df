/*
 * Assembles the battle screen in code, with no prefab or scene asset for the layout: Build creates
 * the world objects first, then the HUD canvas. The helpers return a finished component whose
 * references are already assigned, and Build or BuildHud stores it on GameView or GameHud, which
 * drive it from then on. World objects stack by sortingOrder, from the sky at -1000 up to the orb
 * label at 611, while HUD elements stack by sibling order, so the sequence of creation inside a
 * HUD method decides what covers what. Panels and hints that appear only at certain moments are
 * built in full and left inactive, so showing one later needs no construction. The class keeps no
 * state of its own beyond constants and colours.
 */
using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using Game.AppRoot;
using Game.Art;
using Game.Battle;
using Game.Screens.Rewards;
using Localization;
using Quibel.ZendrelUI;
using UIKit;

namespace Game.BattleScreen;

/// <summary>Builds the battle scene: camera, sky, mountain, the avatar and the battle root; the HUD with its panels.</summary>
public static class GameViewScene
{
    /// <summary>
    /// Half the visible height in world units: the sky below is sized as 2 * CameraSize plus a
    /// margin. Sky, mountain and avatar positions derive from it, so changing it moves and
    /// stretches them together, while fixed sizes such as the avatar's scale stay as they are.
    /// </summary>
    public const float CameraSize = 1400f;
    /// <summary>
    /// Dark text colour shared by the orb bubble, the upgrade cards and the result screens, so a
    /// change here recolours them together.
    /// </summary>
    static readonly Color Ink = new(0.14f, 0.11f, 0.2f, 1f);
    static readonly Color Paper = new(0.98f, 0.96f, 0.9f, 1f);

    static Sprite S(string name) => GameSprites.Get(name);

    /// <summary>
    /// Order matters in here: templates are registered before they are loaded, the mountain exists
    /// before the player that refers to it, and the view's fields are filled as each piece is
    /// ready.
    /// </summary>
    public static void Build(Scene scene)
    {
        // Comes before the Resources.Load calls further down, which ask for objects by the names
        // this class defines.
        BattleObjectTemplates.Register();
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = CameraSize;
        cam.backgroundColor = new Color(0.45f, 0.68f, 0.9f);
        camGo.transform.position = new Vector3(0f, 0f, -3000f);

        var battle = new GameObject("Battle");
        var viewGo = new GameObject("GameView");
        var view = viewGo.AddComponent<GameView>();
        // The view's "canvas" is the world-space battle root, not the HUD canvas created at the
        // end.
        view._canvasRect = battle.transform;

        // Sky behind everything, the mountain in four layers.
        var skyGo = new GameObject("Sky");
        skyGo.transform.SetParent(battle.transform, false);
        // Starts 50 units below the visible bottom, at -1450. The scale then gives 2 * 1400 + 100
        // = 2900 units of height, so the sky ends at 1450, 50 above the visible top. This holds
        // for a 64 by 256 unit sprite whose pivot is on its bottom edge; another sprite size needs
        // other divisors.
        skyGo.transform.localPosition = new Vector3(0f, -CameraSize - 50f, 0f);
        skyGo.transform.localScale = new Vector3(1900f / 64f, (2f * CameraSize + 100f) / 256f, 1f);
        var skyRenderer = skyGo.AddComponent<SpriteRenderer>();
        skyRenderer.sprite = S("sky");
        skyRenderer.sortingOrder = -1000;
        var sky = skyGo.AddComponent<Sky>();
        sky._sky = skyRenderer;
        sky._material = EffectShaders.CreateSky(Color.white, Color.white, 1000f);
        view._sky = sky;

        // The avatar stands at 1400 * 0.6 = 840, in the upper part of the view. The mountain
        // summits are given relative to this height, so the peak follows when the avatar is moved.
        float avatarY = CameraSize * 0.6f;
        var mountainGo = new GameObject("Mountain");
        mountainGo.transform.SetParent(battle.transform, false);
        var mountain = mountainGo.AddComponent<Mountain>();
        // Places one mountain layer so that its peak lands at summitY while its foot stays 40
        // units below the visible bottom. The peak is taken to be at 94% of a 720 unit high
        // sprite. For the front layer, summitY is 834 and bottom is -1440, so sy = 2274 / 676.8,
        // about 3.36. Width is scaled separately from a 1080 unit base, so the art is stretched
        // rather than kept in proportion.
        SpriteRenderer Layer(string sprite, float summitY, float width, int order, float x)
        {
            var go = new GameObject(sprite);
            go.transform.SetParent(mountainGo.transform, false);
            float bottom = -CameraSize - 40f;
            float sy = (summitY - bottom) / (0.94f * 720f);
            go.transform.localPosition = new Vector3(x, bottom, 0f);
            go.transform.localScale = new Vector3(width / 1080f, sy, 1f);
            var r = go.AddComponent<SpriteRenderer>();
            r.sprite = S(sprite);
            r.sortingOrder = order;
            return r;
        }
        // From far to near the summits drop (1220, 1040, 880, 834) while sortingOrder rises, so
        // each nearer layer hides the lower part of those behind it and leaves their peaks
        // showing. The sideways offsets keep the peaks from lining up.
        mountain._back3 = Layer("mountain_back3", avatarY + 380f, 2100f, -940, -160f);
        mountain._back2 = Layer("mountain_back2", avatarY + 200f, 2000f, -930, 180f);
        mountain._back1 = Layer("mountain_back1", avatarY + 40f, 1900f, -920, -60f);
        // The front summit lies 6 units below the avatar's origin, so the feet overlap the rock
        // slightly instead of floating above it.
        mountain._front = Layer("mountain_front", avatarY - 6f, 1720f, -900, 0f);
        mountain._material = EffectShaders.CreateHsbTint();
        // Sky and mountain hold still through a battle: drawn once, then copied in each frame.
        var backdrop = new GameObject("Backdrop").AddComponent<CachedLayers>();
        backdrop.transform.SetParent(battle.transform, false);
        // Listed back to front, in the same order as their sorting orders. A new backdrop layer
        // has to be added to this list as well, or it is not part of the cached picture.
        foreach (var layer in new[] { skyRenderer, mountain._back3, mountain._back2, mountain._back1, mountain._front }) backdrop.Add(layer);

        var hpBars = new GameObject("HpBars");
        hpBars.transform.SetParent(battle.transform, false);
        // Health bars get a common parent under the battle root, separate from the characters they
        // belong to.
        view._hpBarRoot = hpBars.transform;

        view._player = BuildPlayer(battle.transform, new Vector3(0f, avatarY, 0f), mountain);
        // These fields receive components of the loaded templates themselves, not of instances in
        // the scene. Changing such an object at run time would change the template.
        view._hitEffect = Effect(BattleObjectTemplates.HitEffect);
        view._bombExplosionEffect = Effect(BattleObjectTemplates.ExplosionEffect);
        view._towingEffect = Effect(BattleObjectTemplates.TowingEffect);
        view._stunEffect = Effect("GameEffect_shock");
        // Dereferenced directly, so a failed load throws here while the scene is being built,
        // unlike the effects above, which go through a null-tolerant helper.
        view._damageNumber = Resources.Load<GameObject>(BattleObjectTemplates.DamageNumber).GetComponent<DamageNumber>();
        view._criticalDamageNumber = Resources.Load<GameObject>(BattleObjectTemplates.CriticalDamageNumber).GetComponent<DamageNumber>();
        view._hpBar = Resources.Load<GameObject>(BattleObjectTemplates.HpBar).GetComponent<UiHpBar>();
        view._exp = BuildOrb(viewGo.transform);
        view._expTutorial = BuildOrbLabel(viewGo.transform);

        var hudCanvas = ScreenKit.Canvas("HudCanvas", 10);
        // The banner is built with the HUD so that it sits on its canvas, but it comes back
        // through an out parameter because the view, not the HUD, holds the reference to it.
        view.gameHud = BuildHud(hudCanvas, out var bossBanner);
        view._bossAppearAnimation = bossBanner;
    }

    /// <summary>
    /// Gives null instead of throwing when no object is loaded under the name, so the view's effect
    /// fields can be null.
    /// </summary>
    static GameEffect Effect(string name) => Resources.Load<GameObject>(name)?.GetComponent<GameEffect>();

    /// <summary>
    /// Builds the avatar as a root with separate children. The root carries the physics and the
    /// Player component, and only the Avatar child is scaled by 1.1, so the collider, the head
    /// point and the health bar keep their plain units.
    /// </summary>
    static Player BuildPlayer(Transform parent, Vector3 at, Mountain mountain)
    {
        var go = new GameObject("Player");
        go.transform.SetParent(parent, false);
        go.transform.localPosition = at;
        var avatar = new GameObject("Avatar");
        avatar.transform.SetParent(go.transform, false);
        avatar.transform.localScale = new Vector3(1.1f, 1.1f, 1f);
        var sr = avatar.AddComponent<SpriteRenderer>();
        sr.sprite = S("avatar_idle_0");
        sr.sortingOrder = 200;
        var head = new GameObject("Head");
        head.transform.SetParent(go.transform, false);
        // An empty marker 190 units above the feet that gives Player a position to refer to; it
        // draws nothing.
        head.transform.localPosition = new Vector3(0f, 190f, 0f);
        var body = go.AddComponent<Rigidbody2D>();
        // Kinematic with no gravity: the physics step does not pull or push the avatar, and only
        // code moves it. The trigger collider below reports overlaps without blocking what touches
        // it.
        body.bodyType = RigidbodyType2D.Kinematic;
        body.gravityScale = 0f;
        var hit = go.AddComponent<CircleCollider2D>();
        // With the centre 90 above the feet, the circle covers heights 10 to 170, so it stays just
        // clear of the ground line and ends below the head marker at 190.
        hit.radius = 80f;
        hit.offset = new Vector2(0f, 90f);
        hit.isTrigger = true;
        // The player owns its own copies of the health bar and the damage number, parented to the
        // root so that they move along with it. The bar is switched on explicitly; the damage
        // number keeps the active state its template gives it.
        var hpBar = EngineObject.Instantiate(Resources.Load<GameObject>(BattleObjectTemplates.HpBar), go.transform);
        hpBar.transform.localPosition = new Vector3(0f, -50f, 0f);
        hpBar.SetActive(true);
        var flying = EngineObject.Instantiate(Resources.Load<GameObject>(BattleObjectTemplates.DamageNumber), go.transform);
        var player = go.AddComponent<Player>();
        player._avatarSprite = sr;
        // Frames are looked up by numbered name, avatar_idle_0 to avatar_idle_3 and avatar_kick_0
        // to avatar_kick_2. Adding a frame means raising the count here as well as supplying the
        // sprite.
        player._idleSprites = Enumerable.Range(0, 4).Select(i => S("avatar_idle_" + i)).ToArray();
        player._kickSprites = Enumerable.Range(0, 3).Select(i => S("avatar_kick_" + i)).ToArray();
        player._head = head.transform;
        player._hpBar = hpBar.GetComponent<UiHpBar>();
        player._flyingText = flying.GetComponent<DamageNumber>();
        player.mountain = mountain;
        return player;
    }

    /// <summary>
    /// Makes the experience orb and leaves it inactive, so nothing shows until other code activates
    /// it or a copy of it. Order 600 puts it in front of the avatar at 200.
    /// </summary>
    static GameExp BuildOrb(Transform parent)
    {
        var go = new GameObject("GameExp");
        go.transform.SetParent(parent, false);
        go.transform.localScale = new Vector3(1.3f, 1.3f, 1f);
        var r = go.AddComponent<SpriteRenderer>();
        r.sprite = S("exp_orb");
        r.sortingOrder = 600;
        var orb = go.AddComponent<GameExp>();
        go.SetActive(false);
        return orb;
    }

    /// <summary>
    /// Makes the small speech bubble that goes with an orb, offset 70 units up and to the right so
    /// that it does not cover the orb at its origin. It too starts inactive.
    /// </summary>
    static GameExpTutorial BuildOrbLabel(Transform parent)
    {
        var go = new GameObject("GameExpTutorial");
        go.transform.SetParent(parent, false);
        var bubble = new GameObject("Bubble");
        bubble.transform.SetParent(go.transform, false);
        bubble.transform.localPosition = new Vector3(70f, 70f, 0f);
        // The plain sprite counts as 64 units wide, so this yields a bubble of 150 by 70 units.
        // The text is a sibling rather than a child of the bubble, since this uneven scale would
        // distort it.
        bubble.transform.localScale = new Vector3(150f / 64f, 70f / 64f, 1f);
        var br = bubble.AddComponent<SpriteRenderer>();
        br.sprite = S(GameSprites.Plain);
        br.color = Paper;
        br.sortingOrder = 610;
        var textGo = new GameObject("Text");
        textGo.transform.SetParent(go.transform, false);
        textGo.transform.localPosition = new Vector3(70f, 70f, 0f);
        var text = textGo.AddComponent<WorldText>();
        // Binds a localization key instead of setting the text directly, so the wording comes from
        // the string table.
        LocalizeStringEvent.Bind(text, "BATTLE_ORB_TAP");
        text.fontSize = 44f;
        text.color = Ink;
        // One above the bubble's 610; with equal orders the text could end up behind its own
        // background.
        text.sortingOrder = 611;
        var label = go.AddComponent<GameExpTutorial>();
        label._text = textGo.transform;
        go.SetActive(false);
        return label;
    }

    // ---------------------------------------------------------------- HUD

    static Image Img(string name, Transform parent, string sprite, Color color, bool sliced = true)
    {
        var rt = ScreenKit.Fill(name, parent);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = sprite == null ? null : S(sprite);
        img.color = color;
        if (sliced && sprite != null) img.type = ImageType.Sliced;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// Uses one point for both the minimum and maximum anchor, so size is the real size of the
    /// element. Direct ScreenKit.Rect calls with two different anchors stretch instead, and there
    /// size is added to the anchored span: -40 means 40 narrower than the parent.
    /// </summary>
    static RectTransform At(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
        => ScreenKit.Rect(name, parent, anchor, anchor, pos, size);

    /// <summary>
    /// Takes localization keys such as HUD_HITS as well as literals such as "00:00", and passes
    /// both to ScreenKit.Label the same way. Rich text is enabled on the result, so markup in a
    /// string is interpreted.
    /// </summary>
    static Label Text(string name, Transform parent, string text, float size, Color color, TextAlignment align = TextAlignment.MiddleCenter)
    {
        var l = ScreenKit.Label(name, parent, text, size, color, align);
        l.richText = true;
        return l;
    }

    /// <summary>
    /// The image is both the visible face and the button's target graphic, and unlike Img it keeps
    /// its touch setting so that it can be pressed. Pass a null caption when the caller lays out
    /// its own icon or text; otherwise the caption colour is chosen to suit the sprite.
    /// </summary>
    static Button SpriteButton(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string sprite, string caption, float fontSize = 48f)
    {
        var rt = At(name, parent, anchor, pos, size);
        var img = rt.gameObject.AddComponent<Image>();
        img.sprite = S(sprite);
        img.type = ImageType.Sliced;
        var b = rt.gameObject.AddComponent<Button>();
        b.targetGraphic = img;
        if (caption != null) Text("Label", rt, caption, fontSize, ScreenKit.CaptionColor(sprite));
        return b;
    }

    /// <summary>
    /// Fills the canvas from back to front: dimming background, bars and counters, the tutorial
    /// wipe, the boss banner, and then the full-screen panels. Since later siblings draw over
    /// earlier ones, a new permanent HUD element belongs before the panels.
    /// </summary>
    static GameHud BuildHud(Canvas canvas, out GameObject bossBanner)
    {
        var root = canvas.transform;
        var hud = canvas.gameObject.AddComponent<GameHud>();
        hud._canvasRect = canvas.rectTransform;
        hud._background = Img("Background", root, null, new Color(0f, 0f, 0f, 0.3f));

        // Top bar: stage name, time left, the experience gauge.
        var top = ScreenKit.Rect("TopBar", root, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -110f), new Vector2(-40f, 190f));
        Img("Panel", top, "ui_frame", new Color(1f, 1f, 1f, 0.92f));
        hud._stageName = Text("StageName", top, "", 48f, Color.white, TextAlignment.MiddleLeft);
        hud._stageName.rectTransform.SetRectValues(new Vector2(0f, 0.5f), new Vector2(0.4f, 1f), new Vector2(30f, 0f), new Vector2(-30f, 0f));
        var clock = At("Clock", top, new Vector2(0.5f, 1f), new Vector2(40f, -48f), new Vector2(260f, 80f));
        var clockIcon = At("Icon", clock, new Vector2(0f, 0.5f), new Vector2(-20f, 0f), new Vector2(60f, 60f)).gameObject.AddComponent<Image>();
        clockIcon.sprite = S("clock");
        hud._progress = Text("Progress", clock, "00:00", 54f, Color.white);
        // Giving up leaves the battle (which runs on behind its popup): a way-out icon, not a pause sign.
        hud._giveUpButton = SpriteButton("GiveUpButton", top, new Vector2(1f, 1f), new Vector2(-90f, -48f), new Vector2(140f, 76f), "ui_button_gray", null);
        var giveUpIcon = At("Icon", hud._giveUpButton.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(64f, 64f)).gameObject.AddComponent<Image>();
        giveUpIcon.sprite = S("ui_give_up");
        giveUpIcon.preserveAspect = true;
        giveUpIcon.raycastTarget = false;
        hud._playerExpGauge = BuildExpGauge(top);

        // Hit counter and condition icons at the side.
        var hits = At("HitCounter", root, new Vector2(0f, 0.5f), new Vector2(170f, 300f), new Vector2(260f, 150f));
        // The component sits on the parent while only Root is hidden, so HitCounter itself stays
        // active and can bring Root back when there are hits to show.
        var counter = hits.gameObject.AddComponent<HitCounter>();
        var hitRoot = ScreenKit.Fill("Root", hits);
        counter._root = hitRoot.gameObject;
        counter._hitCountText = Text("Count", hitRoot, "0", 96f, new Color(1f, 0.85f, 0.3f, 1f));
        counter._hitCountText.rectTransform.SetRectValues(new Vector2(0f, 0.35f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        Text("Hits", hitRoot, "HUD_HITS", 40f, Color.white).rectTransform.SetRectValues(new Vector2(0f, 0f), new Vector2(1f, 0.35f), Vector2.Zero, Vector2.Zero);
        hitRoot.gameObject.SetActive(false);
        hud._hitCounter = counter;
        var icons = new List<GameHud.ConditionIcon>();
        // The position in this array is also cast to ConditionIconType below, so the sprites must
        // stay in the order of that enum. The icons run leftwards from the right edge at -70, -160
        // and -250.
        string[] iconSprites = { "power", "ability_up", "arrow_up" };
        for (int i = 0; i < 3; i++)
        {
            var rt = At("Condition" + i, root, new Vector2(1f, 1f), new Vector2(-70f - 90f * i, -260f), new Vector2(80f, 80f));
            var img = rt.gameObject.AddComponent<Image>();
            img.sprite = S(iconSprites[i]);
            icons.Add(new GameHud.ConditionIcon { iconType = (GameHud.ConditionIcon.ConditionIconType)i, icon = img });
        }
        hud._conditionIcons = icons.ToArray();

        // Bottom: the weapon bar and the accelerate button.
        hud._weaponBar = BuildWeaponBar(root);
        var accel = SpriteButton("AccelerateButton", root, new Vector2(1f, 0f), new Vector2(-110f, 110f), new Vector2(160f, 160f), "ui_button_yellow", null);
        hud._accelerateButton = accel;
        var accelIcon = At("Icon", accel.transform, new Vector2(0.5f), Vector2.Zero, new Vector2(96f, 96f)).gameObject.AddComponent<Image>();
        accelIcon.raycastTarget = false;
        // The image has no sprite yet. GameHud receives the image and both candidate sprites, and
        // the choice between them is made there.
        hud._accelerateIconImage = accelIcon;
        hud._accelerateIconSprite = S("arrow_right");
        hud._accelerateIconSpriteBase = S("skip");
        // Both hints take the same place above the accelerate button, so they would overlap if
        // shown together. Only the speed hint hands back its label, because its text can change;
        // the locked hint's label is discarded.
        hud._accelerateLockedCanvasGroup = Hint(root, "LockedHint", "HUD_ACCELERATE_LOCKED", new Vector2(-260f, 300f), out _);
        hud._accelerateTimeScaleCanvasGroup = Hint(root, "SpeedHint", "x3", new Vector2(-260f, 300f), out hud._accelerateTimeScaleText);

        // The orb hint that covers the screen until the first touch collection.
        var wipe = ScreenKit.Fill("ExpTutorialWipe", root);
        Img("Dim", wipe, null, new Color(0f, 0f, 0f, 0.35f)).raycastTarget = false;
        var wipeText = Text("Text", wipe, "HUD_ORB_HINT", 64f, Color.white);
        wipeText.rectTransform.SetRectValues(new Vector2(0f, 0.3f), new Vector2(1f, 0.4f), Vector2.Zero, Vector2.Zero);
        // Placed each frame under an orb (the view points it); its tip is its top edge.
        var fingerRt = At("Finger", wipe, new Vector2(0.5f, 0.45f), Vector2.Zero, new Vector2(140f, 140f));
        fingerRt.pivot = new Vector2(0.5f, 1f);
        var finger = fingerRt.gameObject.AddComponent<Image>();
        finger.sprite = S("ui_finger");
        finger.raycastTarget = false;
        hud._expTutorialFinger = fingerRt;
        // Hidden separately from the wipe, so activating the wipe alone shows the dimming and the
        // text but no finger until it is switched on too.
        fingerRt.gameObject.SetActive(false);
        hud.gameExpTutorialWipe = wipe.gameObject.AddComponent<GameExpTutorialWipe>();
        wipe.gameObject.SetActive(false);

        // The boss banner.
        var boss = ScreenKit.Rect("BossAppear", root, new Vector2(0f, 0.6f), new Vector2(1f, 0.6f), Vector2.Zero, new Vector2(0f, 220f));
        Img("Band", boss, null, new Color(0.55f, 0.05f, 0.08f, 0.85f));
        Text("Text", boss, "HUD_BOSS_WARNING", 76f, new Color(1f, 0.9f, 0.3f, 1f));
        bossBanner = boss.gameObject;
        boss.gameObject.SetActive(false);

        // Created after all the rest of the HUD, and the result after the level-up panel, so each
        // covers what came before it.
        hud._levelUpPanel = BuildLevelUpPanel(root);
        hud._gameResult = BuildResult(root);
        return hud;
    }

    /// <summary>
    /// Builds a hint that is hidden twice over: the object is inactive and its group has alpha 0.
    /// Showing it takes both activation and a raised alpha, which lets it fade in. With raycasts
    /// off, taps go through to whatever lies beneath.
    /// </summary>
    static CanvasGroup Hint(Transform parent, string name, string text, Vector2 pos, out Label label)
    {
        var rt = At(name, parent, new Vector2(1f, 0f), pos, new Vector2(460f, 110f));
        Img("Bg", rt, "ui_frame", Color.white);
        label = Text("Text", rt, text, 38f, Color.white);
        label.wrap = true;
        var g = rt.gameObject.AddComponent<CanvasGroup>();
        g.blocksRaycasts = false;
        g.alpha = 0f;
        rt.gameObject.SetActive(false);
        return g;
    }

    static PlayerExpGauge BuildExpGauge(Transform top)
    {
        // Leaves room on the right for the level badge inside the bar.
        var rt = ScreenKit.Rect("ExpGauge", top, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(-60f, 24f), new Vector2(-260f, 44f));
        var gauge = rt.gameObject.AddComponent<PlayerExpGauge>();
        Img("Back", rt, "ui_gauge_bg", Color.white);
        var fillArea = ScreenKit.Fill("FillArea", rt);
        var fill = ScreenKit.Fill("Fill", fillArea);
        var fillImg = fill.gameObject.AddComponent<Image>();
        fillImg.sprite = S("ui_gauge_fill");
        fillImg.type = ImageType.Sliced;
        fillImg.color = new Color(0.45f, 0.9f, 1f, 1f);
        fillImg.raycastTarget = false;
        var slider = rt.gameObject.AddComponent<Slider>();
        // The slider resizes Fill within FillArea as its value changes. Making it non-interactable
        // turns it into a pure display that the player cannot drag.
        slider.fillRect = fill;
        slider.interactable = false;
        gauge._gauge = slider;
        var icon = At("Icon", rt, new Vector2(0f, 0.5f), new Vector2(-10f, 0f), new Vector2(76f, 76f)).gameObject.AddComponent<Image>();
        icon.sprite = S("exp_orb");
        icon.raycastTarget = false;
        gauge._icon = icon;
        var lvBadge = At("Level", rt, new Vector2(1f, 0.5f), new Vector2(95f, 0f), new Vector2(160f, 80f));
        Img("Badge", lvBadge, "ui_button_blue", Color.white);
        // The badge is divided at 42% of its width: the level caption is aligned right against
        // that line, and the number is centred in the rest.
        Text("Lv", lvBadge, "HUD_LEVEL_BADGE", 32f, Color.white, TextAlignment.MiddleRight).rectTransform.SetRectValues(new Vector2(0f, 0f), new Vector2(0.42f, 1f), Vector2.Zero, Vector2.Zero);
        gauge._level = Text("Value", lvBadge, "1", 46f, Color.white);
        gauge._level.rectTransform.SetRectValues(new Vector2(0.42f, 0f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        var lightning = At("Lightning", rt, new Vector2(0.5f), Vector2.Zero, new Vector2(70f, 70f)).gameObject.AddComponent<Image>();
        lightning.sprite = S("ability_up");
        lightning.raycastTarget = false;
        gauge._lightning = lightning;
        return gauge;
    }

    /// <summary>
    /// Sets up a horizontally scrolling table for the equipped weapons. The bar receives one cell
    /// as a pattern, and the scroll view's content starts out empty.
    /// </summary>
    static WeaponBar BuildWeaponBar(Transform root)
    {
        var rt = ScreenKit.Rect("WeaponBar", root, new Vector2(0f, 0f), new Vector2(0f, 0f), new Vector2(360f, 90f), new Vector2(680f, 120f));
        var scroll = rt.gameObject.AddComponent<ScrollRect>();
        var viewport = ScreenKit.Fill("Viewport", rt);
        // Anchored to the viewport's left edge at full height with the pivot on the left, so when
        // the content is widened for more weapons it grows to the right and the first one stays in
        // place.
        var content = ScreenKit.Rect("Content", viewport, new Vector2(0f, 0f), new Vector2(0f, 1f));
        content.pivot = new Vector2(0f, 0.5f);
        scroll.viewport = viewport;
        scroll.content = content;
        scroll.vertical = false;
        scroll.horizontal = true;
        scroll.movementType = MovementType.Clamped;
        var bar = rt.gameObject.AddComponent<WeaponBar>();
        bar._direction = UITableViewDirection.LeftToRight;
        // The pattern cell is a child of the bar, not of the scrolled content, and is deactivated
        // below, so it neither scrolls nor shows among the real cells.
        var cellRt = ScreenKit.Rect("WeaponCell", rt, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(100f, 110f));
        var cell = cellRt.gameObject.AddComponent<WeaponBarCell>();
        Img("Frame", cellRt, "ui_frame", Color.white);
        var icon = At("Icon", cellRt, new Vector2(0.5f), Vector2.Zero, new Vector2(84f, 84f)).gameObject.AddComponent<Image>();
        icon.raycastTarget = false;
        cell._icon = icon;
        var gauge = At("CoolDown", cellRt, new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(84f, 10f)).gameObject.AddComponent<Image>();
        gauge.sprite = S(GameSprites.Plain);
        gauge.color = new Color(0.45f, 1f, 0.5f, 1f);
        // A filled image shows part of itself according to its fill amount, so the cooldown can
        // advance without the rectangle being resized.
        gauge.type = ImageType.Filled;
        gauge.fillMethod = FillMethod.Horizontal;
        gauge.raycastTarget = false;
        cell._guage = gauge;
        cell._upgrade = Text("Upgrade", cellRt, "", 34f, new Color(1f, 0.9f, 0.3f, 1f), TextAlignment.UpperRight);
        cell._upgrade.rectTransform.sizeDelta = new Vector2(-10f, -6f);
        cellRt.gameObject.SetActive(false);
        bar._cell = cell;
        return bar;
    }

    // ---------------------------------------------------------------- level-up panel

    static LevelUpPanel BuildLevelUpPanel(Transform root)
    {
        var rt = ScreenKit.Fill("LevelUpPanel", root);
        var shield = Img("Shield", rt, null, new Color(0.05f, 0.04f, 0.1f, 0.72f));
        // Img switched touch off; it is needed here so that taps beside the window do not reach
        // the HUD underneath.
        shield.raycastTarget = true;
        var panel = rt.gameObject.AddComponent<LevelUpPanel>();
        var window = At("Window", rt, new Vector2(0.5f), new Vector2(0f, 20f), new Vector2(960f, 1500f));
        panel._windowRect = window;
        var ribbon = At("Ribbon", window, new Vector2(0.5f, 1f), new Vector2(0f, -40f), new Vector2(720f, 150f));
        Img("Bg", ribbon, "ui_button_yellow", Color.white);
        Text("Title", ribbon, "LEVEL_UP_TITLE", 86f, Ink);
        // Cards are added from top to bottom at 380, -10 and -400, so list index 0 is the top one.
        // At 350 high they leave gaps of 40. The lowest ends at -575, exactly where the reroll
        // button's top edge lies, so there is no room for taller cards or wider steps without
        // moving the button or enlarging the window.
        for (int i = 0; i < 3; i++) panel._upgradeButtons.Add(BuildCard(window, new Vector2(0f, 380f - 390f * i)));
        var reroll = SpriteButton("RerollButton", window, new Vector2(0.5f, 0f), new Vector2(0f, 110f), new Vector2(460f, 130f), "ui_button_green", null);
        var rerollLabel = Text("Label", reroll.transform, "LEVEL_UP_REROLL", 52f, Color.white);
        // The label starts at 30% of 460, which is 138, just right of the ad icon that covers 50
        // to 130.
        rerollLabel.rectTransform.SetRectValues(new Vector2(0.3f, 0f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        var adIcon = At("AdIcon", reroll.transform, new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(80f, 80f)).gameObject.AddComponent<Image>();
        adIcon.sprite = S("movie");
        adIcon.raycastTarget = false;
        panel._rerollAdIcon = adIcon.gameObject;
        // Opaque: the button's own label does not show through the mark.
        var loading = ScreenKit.Fill("Loading", reroll.transform);
        Img("Dim", loading, "ui_button_gray", Color.white);
        AdWaitMark.Attach(Text("Text", loading, "AD_LOADING", 40f, Color.white), heading: rerollLabel);
        panel._rerollLoading = loading.gameObject;
        panel._rerollButton = reroll;
        rt.gameObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Makes one upgrade card with its static parts in place. Texts, weapon icon and rarity tag
    /// stay empty because they depend on the upgrade offered.
    /// </summary>
    static UpgradeButton BuildCard(Transform window, Vector2 pos)
    {
        var rt = At("UpgradeButton", window, new Vector2(0.5f), pos, new Vector2(860f, 350f));
        var bg = rt.gameObject.AddComponent<Image>();
        bg.sprite = S("ui_panel");
        bg.type = ImageType.Sliced;
        var button = rt.gameObject.AddComponent<Button>();
        button.targetGraphic = bg;
        var card = rt.gameObject.AddComponent<UpgradeButton>();
        card._button = button;
        card._buttonImage = bg;
        // One face serves all the kinds of card, so they differ only in their contents. The
        // separate fields let a kind get its own background by changing a single line.
        card._unlockButtonSprite = S("ui_panel");
        card._upgradeButtonSprite = S("ui_panel");
        card._upgradePendulumButtonSprite = S("ui_panel");
        card._healButtonSprite = S("ui_panel");
        var iconFrame = At("IconFrame", rt, new Vector2(0f, 0.5f), new Vector2(150f, 0f), new Vector2(220f, 220f));
        Img("Frame", iconFrame, "ui_frame", Color.white);
        var icon = At("Icon", iconFrame, new Vector2(0.5f), Vector2.Zero, new Vector2(180f, 180f)).gameObject.AddComponent<Image>();
        icon.preserveAspect = true;
        icon.raycastTarget = false;
        card._weapon = icon;
        card._healHpIcon = S("hp");
        card._typeText = Text("Type", rt, "", 34f, new Color(0.35f, 0.33f, 0.45f, 1f), TextAlignment.UpperLeft);
        // The offset of 150 together with the width of -330 puts the left edge at 315 and the
        // right edge 15 inside the card. The icon frame ends at 260, so the text column clears it.
        // Title and description use the same pair and must change along with it.
        card._typeText.rectTransform.SetRectValues(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(150f, -40f), new Vector2(-330f, 50f));
        card._title = Text("Title", rt, "", 52f, Ink, TextAlignment.UpperLeft);
        card._title.rectTransform.SetRectValues(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(150f, -100f), new Vector2(-330f, 70f));
        card._description = Text("Description", rt, "", 36f, new Color(0.28f, 0.26f, 0.36f, 1f), TextAlignment.UpperLeft);
        // Stretched vertically too: 170 less than the card's 350 leaves 180, shifted down by 75,
        // so it covers 160 to 340 from the top. The title above ends at 135.
        card._description.rectTransform.SetRectValues(new Vector2(0f, 0f), new Vector2(1f, 1f), new Vector2(150f, -75f), new Vector2(-330f, -170f));
        card._description.wrap = true;
        var tag = At("RarityTag", rt, new Vector2(1f, 1f), new Vector2(-110f, -45f), new Vector2(190f, 64f)).gameObject.AddComponent<Image>();
        tag.type = ImageType.Sliced;
        tag.raycastTarget = false;
        card._rarityTag = tag;
        card._rarityTagSpriteGood = S("ui_tab_on");
        card._rarityTagSpriteRare = S("ui_badge");
        card._rarityText = Text("RarityText", tag.transform, "", 32f, Color.white);
        var ad = At("AdIcon", rt, new Vector2(1f, 0f), new Vector2(-70f, 70f), new Vector2(90f, 90f)).gameObject.AddComponent<Image>();
        ad.sprite = S("movie");
        ad.raycastTarget = false;
        card._adIcon = ad.gameObject;
        // Over the movie mark, wide enough to say that no ad can be had.
        var loading = At("AdLoading", rt, new Vector2(1f, 0f), new Vector2(-185f, 62f), new Vector2(330f, 84f));
        card._adLoadingBg = Img("Bg", loading, "ui_button_gray", Color.white);
        var wait = Text("Text", loading, "...", 34f, Ink);
        // Trims the stretched text by 12 on each side so that it keeps off the grey background's
        // border.
        wait.rectTransform.sizeDelta = new Vector2(-24f, 0f);
        AdWaitMark.Attach(wait);
        card._adLoading = loading.gameObject;
        return card;
    }

    // ---------------------------------------------------------------- result panel

    static GameResult BuildResult(Transform root)
    {
        var rt = ScreenKit.Fill("GameResult", root);
        var result = rt.gameObject.AddComponent<GameResult>();
        var shield = Img("Shield", rt, null, new Color(0.04f, 0.03f, 0.09f, 0.78f));
        shield.raycastTarget = true;

        var win = ScreenKit.Fill("Win", rt);
        // Banner and body each have their own CanvasGroup, so one can be faded without affecting
        // the other.
        result._win = win.gameObject.AddComponent<CanvasGroup>();
        var banner = At("Banner", win, new Vector2(0.5f), new Vector2(0f, 200f), new Vector2(1000f, 320f));
        Img("Bg", banner, "ui_button_yellow", Color.white);
        Text("Text", banner, "RESULT_STAGE_CLEAR", 120f, Ink);

        var body = ScreenKit.Fill("Body", rt);
        result._resultRoot = body.gameObject.AddComponent<CanvasGroup>();
        var window = At("Window", body, new Vector2(0.5f), new Vector2(0f, 40f), new Vector2(980f, 1560f));
        var wbg = window.gameObject.AddComponent<Image>();
        wbg.sprite = S("ui_popup");
        wbg.type = ImageType.Sliced;
        var ribbon = At("Ribbon", window, new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(760f, 160f));
        Img("Bg", ribbon, "ui_button_yellow", Color.white);
        // Both titles fill the same ribbon and both are active on return. The failed one brings
        // its own grey background to cover the yellow, so what the player sees depends on
        // GameResult switching them.
        var complete = ScreenKit.Fill("CompleteTitle", ribbon);
        Text("Text", complete, "RESULT_LEVEL_COMPLETE", 72f, Ink);
        var failed = ScreenKit.Fill("FailedTitle", ribbon);
        Img("Bg", failed, "ui_button_gray", Color.white);
        Text("Text", failed, "RESULT_LEVEL_FAILED", 72f, Color.white);
        result._completeTitle = complete.gameObject;
        result._failedTitle = failed.gameObject;

        var remain = At("RemainHp", window, new Vector2(0.5f, 1f), new Vector2(0f, -170f), new Vector2(700f, 70f));
        var hpIcon = At("Icon", remain, new Vector2(0f, 0.5f), new Vector2(40f, 0f), new Vector2(60f, 60f)).gameObject.AddComponent<Image>();
        hpIcon.sprite = S("hp");
        result._remainHpText = Text("Text", remain, "", 46f, Ink);
        result._remainHpRoot = remain.gameObject;
        result._remainPadding = At("Padding", window, new Vector2(0.5f, 1f), new Vector2(0f, -210f), new Vector2(10f, 10f)).gameObject;

        var starRow = At("Stars", window, new Vector2(0.5f, 1f), new Vector2(0f, -305f), new Vector2(700f, 180f));
        // The field names carry 50 and 100, but the captions say what the player reads: clearing
        // the stage, no revive, and remaining HP. Go by the captions when working out which star
        // is which.
        result._clearReward = Star(starRow, -230f, "RESULT_STAR_CLEAR");
        result._clearReward50 = Star(starRow, 0f, "RESULT_STAR_NO_REVIVE");
        result._clearReward100 = Star(starRow, 230f, "RESULT_STAR_HP");
        result._rewardMaterial = EffectShaders.CreateAdditiveFlash();

        var clearTitle = Text("ClearRewardsTitle", window, "RESULT_CLEAR_REWARDS", 40f, new Color(0.4f, 0.38f, 0.5f, 1f));
        clearTitle.rectTransform.SetRectValues(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -435f), new Vector2(0f, 50f));
        result._clearRewardTitle = clearTitle.gameObject;
        // Created before the tables because both take it: they share a single detail view rather
        // than having one each.
        var detail = RewardWidgets.BuildDetail(window);
        result._clearRewardTableView = RewardWidgets.BuildTable(window, new Vector2(0f, 160f), detail, 150f);
        var dropsTitle = Text("DropsTitle", window, "RESULT_DROPS", 40f, new Color(0.4f, 0.38f, 0.5f, 1f));
        dropsTitle.rectTransform.SetRectValues(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -810f), new Vector2(0f, 50f));
        result._battleRewardTitle = dropsTitle.gameObject;
        result._battleRewardTableView = RewardWidgets.BuildTable(window, new Vector2(0f, -170f), detail, 150f);

        // The double-reward and revive buttons occupy the same spot left of the home button, and
        // both are active here, so GameResult has to show at most one of them. Each 400 wide at
        // -230 and 230, the two sides leave a gap of 60 in the middle.
        result._x2RewardButton = AdButton(window, "X2Button", new Vector2(-230f, -520f), "ui_button_yellow", "x2", out result._x2RewardAdIcon, out result._x2RewardCountText, out result._x2RewardLoading);
        result._reviveRewardButton = AdButton(window, "ReviveButton", new Vector2(-230f, -520f), "ui_button_green", "RESULT_REVIVE", out result._reviveRewardAdIcon, out result._reviveRewardCountText, out result._reviveRewardLoading);
        result._closeButton = SpriteButton("CloseButton", window, new Vector2(0.5f, 0f), new Vector2(230f, 260f), new Vector2(400f, 150f), "ui_button_blue", "RESULT_HOME", 56f);
        result._unlockPopup = BuildUnlockPopup(rt);
        // The detail view was created before the second title and the buttons, which would
        // otherwise be drawn over it. Anything added to the window later has to come before this
        // call.
        detail.transform.SetAsLastSibling();
        rt.gameObject.SetActive(false);
        return result;
    }

    static ToggleImage Star(Transform row, float x, string caption)
    {
        var rt = At("Star", row, new Vector2(0.5f), new Vector2(x, 20f), new Vector2(140f, 140f));
        var img = rt.gameObject.AddComponent<Image>();
        img.preserveAspect = true;
        var toggle = rt.gameObject.AddComponent<ToggleImage>();
        // The toggle is on while the group is still to be received: an empty star, which turns gold once received.
        toggle._onSprite = S("ui_star_off");
        toggle._offSprite = S("ui_star_on");
        var label = Text("Caption", rt, caption, 30f, new Color(0.4f, 0.38f, 0.5f, 1f));
        // The caption is 80 wider than the 140 wide star, so 220 in all. Stars stand 230 apart,
        // which leaves 10 between neighbouring captions; longer wording needs more spacing or a
        // smaller font.
        label.rectTransform.SetRectValues(new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0f, -28f), new Vector2(80f, 36f));
        return toggle;
    }

    /// <summary>
    /// Builds a rewarded-ad button with the caption in its upper part and the ad icon and count
    /// below. The parts that change at run time go back through out parameters so that GameResult
    /// can hold them for each button. The x position comes from pos; the height is 260 above the
    /// window's bottom edge.
    /// </summary>
    static Button AdButton(Transform window, string name, Vector2 pos, string sprite, string caption, out Image adIcon, out Label count, out GameObject loading)
    {
        var b = SpriteButton(name, window, new Vector2(0.5f, 0f), new Vector2(pos.X, 260f), new Vector2(400f, 150f), sprite, null);
        Text("Caption", b.transform, caption, 50f, ScreenKit.CaptionColor(sprite)).rectTransform.SetRectValues(new Vector2(0f, 0.45f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        adIcon = At("AdIcon", b.transform, new Vector2(0f, 0f), new Vector2(90f, 52f), new Vector2(56f, 56f)).gameObject.AddComponent<Image>();
        adIcon.sprite = S("movie");
        adIcon.raycastTarget = false;
        count = Text("Count", b.transform, "", 36f, ScreenKit.CaptionColor(sprite), TextAlignment.MiddleLeft);
        // Anchored a quarter up the button: the count's own offsets (set by the result) then keep it off the
        // button's dark bottom rim.
        count.rectTransform.SetRectValues(new Vector2(0f, 0.25f), new Vector2(1f, 0.25f), new Vector2(160f, 14f), new Vector2(-170f, 80f));
        // While no ad is ready the button reads as a disabled one, whole: grey, its caption, and why.
        var l = ScreenKit.Fill("Loading", b.transform);
        Img("Dim", l, "ui_button_gray", Color.white);
        Text("Caption", l, caption, 50f, Color.white).rectTransform.SetRectValues(new Vector2(0f, 0.45f), new Vector2(1f, 1f), Vector2.Zero, Vector2.Zero);
        var state = Text("Text", l, "AD_LOADING", 36f, Color.white);
        state.rectTransform.SetRectValues(Vector2.Zero, new Vector2(1f, 0.45f), new Vector2(0f, 8f), new Vector2(-20f, -8f));
        AdWaitMark.Attach(state);
        loading = l.gameObject;
        return b;
    }

    /// <summary>
    /// Builds the popup that announces a new weapon, kept inactive until it is needed. Weapon
    /// image, name and description are left empty for GameResultUnlockPopup to fill.
    /// </summary>
    static GameResultUnlockPopup BuildUnlockPopup(Transform parent)
    {
        var rt = ScreenKit.Fill("UnlockPopup", parent);
        var popup = rt.gameObject.AddComponent<GameResultUnlockPopup>();
        var shieldImg = Img("Background", rt, null, new Color(0f, 0f, 0f, 0.6f));
        shieldImg.raycastTarget = true;
        // The darkened backdrop is itself a button, so it needs the touch setting restored above.
        // The window's background comes from Img and ignores touch, so a tap on the window beside
        // its close button reaches this backdrop as well.
        var shield = shieldImg.gameObject.AddComponent<Button>();
        shield.targetGraphic = shieldImg;
        popup._backgroudButton = shield;
        var window = At("Window", rt, new Vector2(0.5f), Vector2.Zero, new Vector2(840f, 860f));
        popup._window = window;
        Img("Bg", window, "ui_popup", Color.white);
        Text("Title", window, "RESULT_NEW_WEAPON_NEXT_STAGE", 54f, new Color(0.85f, 0.4f, 0.1f, 1f)).rectTransform.SetRectValues(new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0f, -80f), new Vector2(-60f, 80f));
        var img = At("Weapon", window, new Vector2(0.5f), new Vector2(0f, 90f), new Vector2(300f, 300f)).gameObject.AddComponent<Image>();
        img.preserveAspect = true;
        popup._weaponImage = img;
        popup._weaponName = Text("Name", window, "", 56f, Ink);
        popup._weaponName.rectTransform.SetRectValues(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, -110f), new Vector2(-60f, 80f));
        popup._weaponDescription = Text("Description", window, "", 38f, new Color(0.3f, 0.28f, 0.38f, 1f));
        // Measured from the window's centre, the picture ends at -60, the name covers -70 to -150
        // and the description -155 to -265. The close button's top edge is also at -265, so a
        // longer description needs a taller window.
        popup._weaponDescription.rectTransform.SetRectValues(new Vector2(0f, 0.5f), new Vector2(1f, 0.5f), new Vector2(0f, -210f), new Vector2(-100f, 110f));
        popup._weaponDescription.wrap = true;
        popup._closeButton = SpriteButton("CloseButton", window, new Vector2(0.5f, 0f), new Vector2(0f, 100f), new Vector2(380f, 130f), "ui_button_green", "BUTTON_OK", 52f);
        rt.gameObject.SetActive(false);
        return popup;
    }
}
