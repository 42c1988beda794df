/*
 * Builds the training screen in code: canvas, stage, buttons, gauge, pack list and reward
 * animation, with the references each component needs assigned by hand. BuildTrainingPackView sets
 * the order, and later siblings are drawn over earlier ones, so the reward animation comes last.
 * BuildStage, BuildGauge and BuildTrainedAnimation take a parent and can serve another screen too.
 * The two cell builders make templates with empty texts and icons, which the cells fill in their
 * UpdateData methods.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using Game.AppRoot;
using Game.Screens.Rewards;
using Quibel.ZendrelUI;
using UIKit;
using static Game.Screens.OutgameUi;

namespace Game.Screens.Training;

/// <summary>Builders of the training screen and its parts shared with the legacy screen.</summary>
public static class TrainingScenes
{
    internal static void BuildTrainingPackView(Scene scene)
    {
        var canvas = ScreenKit.Canvas("TrainingPackCanvas", 20);
        var view = canvas.gameObject.AddComponent<TrainingPackView>();
        var stage = BuildStage(canvas.transform);
        view._abilityHp = stage.hp;
        view._abilityPower = stage.power;
        view._characterImage = stage.flash;
        view._characterAnimation = stage.avatar;
        // Anchor (0, 1) is the top left corner, so a positive x and a negative y move the button
        // into the screen; Preview mirrors this from the top right with a negative x.
        SpriteButton("Back", canvas.transform, "ui_button_blue", "BUTTON_BACK", new Vector2(130, -90), new Vector2(200, 100), 40, new Vector2(0, 1)).onClick.AddListener(view.OnClickBackButton);
        SpriteButton("Preview", canvas.transform, "ui_button_yellow", "TRAINING_REWARDS_BUTTON", new Vector2(-150, -90), new Vector2(240, 100), 38, new Vector2(1, 1)).onClick.AddListener(view.OnClickPreviewButton);
        view._calorieGauge = BuildGauge(canvas.transform, new Vector2(0, 20));
        view._table = BuildPackList(canvas.transform);
        // Needs the ability frame from BuildStage, because the icons' target copies its anchors,
        // position and size.
        view._trainedAnimation = BuildTrainedAnimation(canvas.transform, stage.abilities);
    }

    /// <summary>What both training screens stand on: backdrop, floor, title, the ability totals and the avatar with its flash.</summary>
    internal static (Label hp, Label power, Image flash, ImageAnimation avatar, RectTransform abilities) BuildStage(Transform canvas)
    {
        // The backdrop is only a picture and must not take taps.
        ScreenKit.Image("Background", canvas, Backdrop).raycastTarget = false;
        Picture("Floor", canvas, null, new Vector2(0, 140), new Vector2(1080, 520), new Color(0.17f, 0.22f, 0.34f, 1f));
        var top = new Vector2(0.5f, 1f);
        Text("Title", canvas, "TRAINING_TITLE", 64, Gold, new Vector2(0, -90), new Vector2(520, 100), TextAlignment.MiddleCenter, top);
        // The avatar trains in the middle; the ability totals sit above it.
        var abilities = Picture("Abilities", canvas, "ui_frame", new Vector2(0, -230), new Vector2(760, 110), null, top);
        var hp = Text("Hp", abilities.transform, "", 46, Color.white, new Vector2(-190, 0), new Vector2(340, 90));
        var power = Text("Power", abilities.transform, "", 46, Color.white, new Vector2(190, 0), new Vector2(340, 90));
        // Created before the avatar, so it glows from behind. Black together with the additive
        // material below makes it invisible until TrainingPackView brightens its colour.
        var glow = Picture("Flash", canvas, "fx_ring", new Vector2(0, 420), new Vector2(640, 640), Color.black);
        glow.material = EffectShaders.CreateAdditiveBlend();
        var avatar = Picture("Avatar", canvas, "avatar_idle_0", new Vector2(0, 400), new Vector2(520, 520));
        // Keeps animation frames of another shape from being stretched to the 520 by 520 box.
        avatar.preserveAspect = true;
        var anim = avatar.gameObject.AddComponent<ImageAnimation>();
        anim._image = avatar;
        anim._fps = 6;
        return (hp, power, glow, anim, abilities.rectTransform);
    }

    internal static CalorieGuage BuildGauge(Transform parent, Vector2 position)
    {
        var rt = Box("CalorieGauge", parent, position, new Vector2(860, 60));
        var gauge = rt.gameObject.AddComponent<CalorieGuage>();
        var bg = ScreenKit.Image("Bg", rt, Color.white, Resources.Load<Sprite>("ui_gauge_bg"));
        bg.type = ImageType.Sliced;
        var fillArea = ScreenKit.Fill("FillArea", rt);
        // On a stretched rect a negative sizeDelta is an inset: the fill area is 12 smaller each
        // way than the 860 by 60 gauge, 848 by 48, which leaves a rim of 6 on each side.
        fillArea.sizeDelta = new Vector2(-12, -12);
        var fill = ScreenKit.Image("Fill", fillArea, Color.white, Resources.Load<Sprite>("ui_gauge_fill"));
        fill.type = ImageType.Sliced;
        var slider = rt.gameObject.AddComponent<Slider>();
        slider.fillRect = fill.rectTransform;
        // The slider only displays progress; the player must not be able to drag it.
        slider.interactable = false;
        gauge._slider = slider;
        Picture("Flame", rt, "fx_spark", new Vector2(-470, 0), new Vector2(90, 90), new Color(1f, 0.5f, 0.15f, 1f));
        gauge._burnedCalorie = CalorieRewardDetailView.BuildBurnedIcon(rt, new Vector2(-330, -75), new Vector2(0.5f, 0.5f));
        // Built before the reward icon, which takes it as an argument, and placed under the parent
        // instead of the gauge, so it is a later sibling and is drawn over the gauge.
        var detail = RewardWidgets.BuildDetail(parent);
        gauge._reward = CalorieRewardDetailView.BuildRewardIcon(rt, new Vector2(0, 90), new Vector2(0.5f, 0.5f), detail, true);
        return gauge;
    }

    static TrainingPackTableView BuildPackList(Transform parent)
    {
        var header = Box("Header", parent, new Vector2(0, -250), new Vector2(980, 70));
        // Lets the table fade the whole header through one alpha value: 1 while a pack is held, 0
        // for the plain list.
        var group = header.gameObject.AddComponent<CanvasGroup>();
        Text("Text", header, "TRAINING_NOW_TRAINING", 44, Gold, Vector2.Zero, new Vector2(900, 70));
        var scroll = Scroll("Packs", parent, new Vector2(0, -580), new Vector2(1040, 580), true);
        var table = scroll.gameObject.AddComponent<TrainingPackTableView>();
        // Cells run from left to right, so the lengths and margins the table reports are widths.
        table._direction = UITableViewDirection.LeftToRight;
        table._headerCanvasGroup = group;
        // Both templates must be set before the first ReloadData, since the table makes its rows
        // from them.
        table._trainableCell = BuildTrainableCell(scroll.transform);
        table._inTrainingCell = BuildInTrainingCell(scroll.transform);
        return table;
    }

    static TrainablePackCell BuildTrainableCell(Transform parent)
    {
        // The width has to equal TrainingPackTableView.TrainableCellLength, the space the table
        // reserves for each row.
        var cell = Template<TrainablePackCell>(parent, new Vector2(250, 560));
        var bg = ScreenKit.Image("Bg", cell.transform, Color.white, Resources.Load<Sprite>("ui_frame"));
        bg.type = ImageType.Sliced;
        // Leaves 5 free at the left and right and 10 at the top and bottom of the cell, so
        // neighbouring frames do not touch.
        bg.rectTransform.sizeDelta = new Vector2(-10, -20);
        cell._bg = bg;
        // The cell switches between these two: the plain frame for uncountable kinds, the blue one
        // for kinds that show a quantity.
        cell._normalBgSprite = Resources.Load<Sprite>("ui_frame");
        cell._withItemBgSprite = Resources.Load<Sprite>("ui_button_blue");
        // Makes the whole background the tap area. The listener is not added here, because
        // UpdateData binds it for each filled cell.
        cell._button = HitButton(bg.transform);
        var top = new Vector2(0.5f, 1f);
        cell._trainingIcon = Picture("Icon", bg.transform, null, new Vector2(0, -140), new Vector2(200, 200), null, top);
        cell._trainingIcon.preserveAspect = true;
        cell._quantityText = Text("Quantity", bg.transform, "", 44, Color.white, new Vector2(-85, -250), new Vector2(150, 60), TextAlignment.MiddleRight, new Vector2(1, 1));
        cell._calorieCountDisplay = TrainingPackDetailView.BuildCalorieDisplay(bg.transform, new Vector2(0, 190), new Vector2(0.5f, 0), 4);
        cell._remainingTimeText = Text("Time", bg.transform, "", 30, Color.white, new Vector2(0, 110), new Vector2(230, 90), TextAlignment.MiddleCenter, new Vector2(0.5f, 0));
        cell._newMarkObject = Picture("New", bg.transform, "ui_new", new Vector2(50, -40), new Vector2(96, 60), null, new Vector2(0, 1)).gameObject;
        // Up into the icon from its left, above its stars: the count sits under the icon's right corner.
        cell._fingerObject = Picture("Finger", bg.transform, "ui_finger", new Vector2(-55, 120), new Vector2(130, 130)).gameObject;
        return cell;
    }

    static InTrainingPackCell BuildInTrainingCell(Transform parent)
    {
        // The width has to equal TrainingPackTableView.InTrainingCellLength, which the margins
        // also use to centre the cell.
        var cell = Template<InTrainingPackCell>(parent, new Vector2(980, 560));
        var bg = ScreenKit.Image("Bg", cell.transform, Color.white, Resources.Load<Sprite>("ui_popup"));
        bg.type = ImageType.Sliced;
        bg.rectTransform.sizeDelta = new Vector2(-10, -20);
        // The parts below are placed from the middle of the left edge, so x grows to the right
        // across the cell and y is measured from its centre line.
        var left = new Vector2(0, 0.5f);
        cell._itemBg = Picture("ItemBg", bg.transform, Game.Art.GameSprites.ItemFrame, new Vector2(200, 50), new Vector2(300, 300), null, left);
        cell._trainingIcon = Picture("Icon", bg.transform, null, new Vector2(200, 50), new Vector2(250, 250), null, left);
        cell._trainingIcon.preserveAspect = true;
        cell._name = Text("Name", bg.transform, "", 48, Ink, new Vector2(680, 180), new Vector2(540, 80), TextAlignment.MiddleLeft, left);
        cell._calorieCountDisplay = TrainingPackDetailView.BuildCalorieDisplay(bg.transform, new Vector2(200, -160), left);
        cell._timeEclipseClock = TrainingPackDetailView.BuildClock(bg.transform, new Vector2(455, 80), left).gameObject;
        cell._remainingTimeText = Text("Remaining", bg.transform, "", 64, Ink, new Vector2(740, 80), new Vector2(440, 100), TextAlignment.MiddleLeft, left);
        // The two buttons are 260 wide with their positions 280 apart, 530 and 810, which leaves a
        // gap of 20. The caption starts empty because the cell writes the price into it.
        var skip = SpriteButton("Skip", bg.transform, "ui_button_green", "", new Vector2(530, -120), new Vector2(260, 170), 40, left);
        cell._skipButton = skip;
        cell._skipButtonTitle = skip.Caption();
        var rewarded = SpriteButton("Rewarded", bg.transform, "ui_button_blue", "", new Vector2(810, -120), new Vector2(260, 170), 36, left);
        var rb = rewarded.gameObject.AddComponent<RewardButtonBase>();
        // InTrainingPackCell reaches this button through the reward component when it binds the
        // tap and locks it, so the reference has to be set here.
        rb._button = rewarded;
        cell._rewardedButton = rb;
        cell._rewardedButtonTitle = rewarded.Caption();
        // The cover is built from the button and its title, so it has to come after the caption
        // has been fetched.
        rb._disableRoot = TrainingPackDetailView.BuildAdCover(rewarded, cell._rewardedButtonTitle);
        // A child of the skip button, so the hint keeps its place on the button if that is moved.
        cell._fingerObject = Picture("Finger", skip.transform, "ui_finger", new Vector2(90, -60), new Vector2(120, 120)).gameObject;
        return cell;
    }

    internal static TrainedAnimation BuildTrainedAnimation(Transform parent, RectTransform container)
    {
        var rt = ScreenKit.Fill("TrainedAnimation", parent);
        var anim = rt.gameObject.AddComponent<TrainedAnimation>();
        // The icons fly to the ability display, drawn over everything else of the screen.
        var target = ScreenKit.Rect("GemContainer", rt, container.anchorMin, container.anchorMax, container.anchoredPosition, container.sizeDelta);
        // From here on container means the new rect, so the icons below become children of the
        // copy and not of the ability frame itself.
        container = target;
        anim._gemContainer = container;
        var icons = new List<TrainedAbilityIcon>();
        for (int i = 0; i < 4; i++)
        {
            var iconRt = Box("AbilityIcon", container, Vector2.Zero, new Vector2(110, 110));
            var icon = iconRt.gameObject.AddComponent<TrainedAbilityIcon>();
            icon._icon = iconRt.gameObject.AddComponent<Image>();
            // The icons cross the screen, so they must not catch taps meant for what lies under
            // them; the message label is set the same way.
            icon._icon.raycastTarget = false;
            icon._amount = Text("Amount", iconRt, "", 36, Color.white, new Vector2(0, -60), new Vector2(160, 50));
            // The gains fly over whatever the screen shows; their green is the game's rule.
            icon._amount.outlineWidth = 3f;
            // The icons start inactive, so that no empty picture shows on the screen before a pack
            // has been opened.
            iconRt.gameObject.SetActive(false);
            icons.Add(icon);
        }
        anim._rewards = icons.ToArray();
        // The holder fixes the place of the message, and the text is its child at offset zero, so
        // the text can move relative to a parent that stays put.
        var holder = Box("MessageStart", rt, new Vector2(0, 330), new Vector2(960, 260));
        var textRt = Box("RisingText", holder, Vector2.Zero, new Vector2(960, 260));
        var label = textRt.gameObject.AddComponent<Label>();
        label.fontSize = 52;
        label.alignment = TextAlignment.MiddleCenter;
        label.raycastTarget = false;
        // Gains and totals of both abilities share this one label, so a long message breaks into
        // lines within the 960 width.
        label.wrap = true;
        // It rises over the avatar and the backdrop, whatever their colours.
        label.outlineWidth = 4f;
        var rising = textRt.gameObject.AddComponent<TrainedAbilityText>();
        rising._number = label;
        anim._trainedAbilityText = rising;
        return anim;
    }
}
