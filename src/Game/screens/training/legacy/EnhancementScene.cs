using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Text;
using Engine.UI;
using Game.AppRoot;
using Quibel.ZendrelUI;
using UIKit;
using static Game.Screens.OutgameUi;

namespace Game.Screens.Training;

/// <summary>Builds the legacy training tab: the avatar, the ability totals and the four slots.</summary>
public static class EnhancementScene
{
    internal static void Build(Scene scene)
    {
        var canvas = ScreenKit.Canvas("EnhancementCanvas", 20);
        var view = canvas.gameObject.AddComponent<EnhancementView>();
        var (hp, power, glow, anim, abilities) = TrainingScenes.BuildStage(canvas.transform);
        view._characterImage = glow;
        anim.SetSprites(TrainingPackView.IdleSprites());
        view._characterAnimation = anim;

        // The tab sits in the home above its tab bar: the slots and the hint under them stay clear of it.
        var content = ScreenKit.AboveTabBar("Content", canvas.transform);
        // Taller than the slots by the room their call-outs take above them.
        var scroll = Scroll("Slots", content, new Vector2(0, -540 + TrainingPackTableView_LEGACY.CallOutRoom / 2), new Vector2(1040, 360 + TrainingPackTableView_LEGACY.CallOutRoom));
        scroll.vertical = false;
        var grid = scroll.gameObject.AddComponent<TrainingPackTableView_LEGACY>();
        grid._direction = UITableViewDirection.TopToBottom;
        grid._abilityHp = hp;
        grid._abilityPower = power;
        grid._cell = BuildCell(scroll.transform);
        grid._trainedAnimation = TrainingScenes.BuildTrainedAnimation(canvas.transform, abilities);
        view._enhancementSlotView = grid;
        Text("Hint", content, "ENHANCEMENT_HINT", 34,
            new Color(0.7f, 0.76f, 0.9f, 1f), new Vector2(0, 60), new Vector2(900, 100), TextAlignment.MiddleCenter, new Vector2(0.5f, 0));
    }

    static TrainingPackCell_LEGACY BuildCell(Transform parent)
    {
        var cell = Template<TrainingPackCell_LEGACY>(parent, new Vector2(260, 340));
        var bg = ScreenKit.Image("Bg", cell.transform, Color.white, Resources.Load<Sprite>("ui_frame"));
        bg.type = ImageType.Sliced;
        bg.rectTransform.sizeDelta = new Vector2(-14, -14);
        cell._button = HitButton(bg.transform);
        cell._background = bg;
        cell._emptyBgSprite = Resources.Load<Sprite>("ui_button_gray");
        cell._freeStartAvailableBgSprite = Resources.Load<Sprite>("ui_frame");
        cell._countDownBgSprite = Resources.Load<Sprite>("ui_button_blue");
        cell._openableBgSprite = Resources.Load<Sprite>("ui_button_green");
        var topAnchor = new Vector2(0.5f, 1f);
        cell._trainingIcon = Picture("Icon", bg.transform, null, new Vector2(0, -120), new Vector2(170, 170), null, topAnchor);
        cell._trainingIcon.preserveAspect = true;
        cell._abilityIconBg = Picture("AbilityBg", bg.transform, "ui_badge", new Vector2(-40, -40), new Vector2(70, 70), new Color(0.2f, 0.22f, 0.35f, 1f), new Vector2(1, 1));
        cell._abilityIcon = Picture("Ability", cell._abilityIconBg.transform, null, Vector2.Zero, new Vector2(54, 54));
        cell._timeText = Text("Time", bg.transform, "", 34, Color.white, new Vector2(0, 60), new Vector2(240, 70), TextAlignment.MiddleCenter, new Vector2(0.5f, 0));
        // A claimable slot says so in green (the game's rule) on its green ground: ringed, it reads.
        cell._timeText.outlineWidth = 3f;
        cell._emptyText = Text("Empty", bg.transform, "ENHANCEMENT_SLOT_EMPTY", 40, Color.white, Vector2.Zero, new Vector2(220, 80));
        cell._mentionObject = Picture("Mention", bg.transform, "ui_badge", new Vector2(0, 10), new Vector2(210, 60), null, topAnchor).gameObject;
        Text("Text", cell._mentionObject.transform, "ENHANCEMENT_SLOT_READY", 32, Color.white, Vector2.Zero, new Vector2(200, 56)).outlineWidth = 3f;
        cell._newMarkObject = Picture("New", bg.transform, "ui_new", new Vector2(50, -30), new Vector2(90, 56), null, new Vector2(0, 1)).gameObject;
        cell._timeEclipseClock = TrainingPackDetailView.BuildClock(bg.transform, new Vector2(40, 120), new Vector2(0, 0)).gameObject;
        cell._fingerObject = Picture("Finger", bg.transform, "ui_finger", new Vector2(60, -20), new Vector2(120, 120)).gameObject;
        return cell;
    }
}
