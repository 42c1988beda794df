/*
 * Builds the tutorial overlay's object tree in code and hands the finished parts to the components
 * that drive it. Build lays down three layers under the given root, in this order: the blocker
 * with its five click panels and skip button, the focus layer with spotlight and finger, and the
 * message plate. It fills the fields of TutorialRaycastBlocker, TutorialFocus and TutorialMessage
 * itself and connects the blocker's trigger and the skip button to the TutorialView.
 * BuildUnlockBanner stands apart from that tree and returns an object of its own.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;
using Game.AppRoot;
using Game.Screens.Home;
using Color = Engine.Color;

namespace Game.Screens.Tutorial;

/// <summary>The tutorial overlay's objects on the root's tutorial canvas, and the banner of the training step.</summary>
public static class TutorialOverlay
{
    public const string UnlockBannerTemplate = "TutorialEnhancePackUnlocked";
    static readonly Vector2 Mid = new(0.5f, 0.5f);
    static readonly Color Shade = new(0.03f, 0.02f, 0.08f, 0.62f);

    public static void Build(RectTransform root, TutorialView view)
    {
        // The blocker: a hole over the target and four panels around it; the skip button rides on it.
        var blockerRt = ScreenKit.Fill("RaycastBlocker", root);
        var blocker = blockerRt.gameObject.AddComponent<TutorialRaycastBlocker>();
        blocker._root = blockerRt;
        (blocker._center, blocker._centerHandler) = Panel("Center", blockerRt, new Color(1, 1, 1, 0f), Vector2.Zero);
        (blocker._north, blocker._northHandler) = Panel("North", blockerRt, Shade, new Vector2(0, 4000));
        (blocker._south, blocker._southHandler) = Panel("South", blockerRt, Shade, new Vector2(0, 4000));
        (blocker._west, blocker._westHandler) = Panel("West", blockerRt, Shade, new Vector2(3000, 0));
        (blocker._east, blocker._eastHandler) = Panel("East", blockerRt, Shade, new Vector2(3000, 0));
        // A trigger clears the head step through the view; further triggers before the next tick
        // change nothing, because a cleared head no longer counts as processing.
        blocker._onNextStepTriggered.AddListener(view.OnNextStepTriggered);
        // Added after the five panels under the same parent, and tied to the corner by the anchor
        // (1, 1), so it keeps its distance from the top right at other canvas sizes.
        var skip = HomeKit.Button("SkipButton", blockerRt, "ui_button_gray", "TUTORIAL_SKIP", new Vector2(1f, 1f), new Vector2(-120, -210), new Vector2(200, 96), 44);
        skip.onClick.AddListener(view.OnClickSkipAllStepsButton);

        // Finger and spotlight on top of the blocker; neither catches a tap.
        var focusRt = ScreenKit.Fill("Focus", root);
        var focus = focusRt.gameObject.AddComponent<TutorialFocus>();
        var spotRoot = ScreenKit.Fill("SpotlightRoot", focusRt);
        // The spotlight is a lit rim around the target, so the target itself stays in plain view.
        var spot = HomeKit.Rect("Spotlight", spotRoot, Mid, Vector2.Zero, new Vector2(200, 200));
        var rim = new Color(1f, 0.88f, 0.3f, 1f);
        // Each edge is anchored along one side of the spotlight and adds no length of its own, so
        // resizing the 200 by 200 rectangle stretches the rim while the thickness of 14 stays.
        Edge(spot, "Top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 14), rim);
        Edge(spot, "Bottom", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0, 14), rim);
        Edge(spot, "Left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(14, 0), rim);
        Edge(spot, "Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(14, 0), rim);
        focus._spotlightRoot = spotRoot;
        focus._spotlight = spot;
        // The finger's tip is the point it is placed at; the hand leans in from above.
        var finger = HomeKit.Icon("Finger", focusRt, "ui_finger", Mid, Vector2.Zero, new Vector2(180, 180));
        // The turn of 200 degrees goes around the pivot, so the pivot must sit on the tip: 0.97 of
        // 180 units is about 175 from the sprite's lower edge. With a centred pivot the tip would
        // swing away from the target.
        finger.rectTransform.pivot = new Vector2(0.5f, 0.97f);
        finger.rectTransform.localRotation = System.Numerics.Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI * 200f / 180f);
        finger.gameObject.AddComponent<PulseOnEnable>();
        focus._finger = finger.rectTransform;

        var messageRt = HomeKit.Rect("Message", root, new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(900, 260));
        HomeKit.Plate("Plate", messageRt, "ui_popup", Mid, Vector2.Zero, new Vector2(900, 260));
        var message = messageRt.gameObject.AddComponent<TutorialMessage>();
        message._root = messageRt;
        // Starts empty; 820 units on the 900 unit plate leave 40 at either side, and wrapping
        // keeps a long text inside that width.
        message._message = HomeKit.Label("Text", messageRt, "", 48, HomeKit.Ink, Mid, Vector2.Zero, new Vector2(820, 220));
        message._message.wrap = true;
    }

    static void Edge(RectTransform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 thickness, Color color)
    {
        var rt = ScreenKit.Rect(name, parent, anchorMin, anchorMax, Vector2.Zero, thickness);
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = false;
    }

    /// <summary>
    /// raycastTarget is set whatever the colour, so the centre panel with alpha 0 still takes part
    /// in hit tests.
    /// </summary>
    static (RectTransform rect, TutorialClickHandler handler) Panel(string name, RectTransform parent, Color color, Vector2 size)
    {
        var rt = HomeKit.Rect(name, parent, Mid, Vector2.Zero, size);
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        image.raycastTarget = true;
        return (rt, rt.gameObject.AddComponent<TutorialClickHandler>());
    }

    /// <summary>The banner announcing the training room, made when the step that points at it starts.</summary>
    public static GameObject BuildUnlockBanner()
    {
        // Built with no parent, so placing it on a canvas is left to the caller.
        var rt = ScreenKit.Rect(UnlockBannerTemplate, null, Mid, Mid, new Vector2(0, 300), new Vector2(920, 300));
        var go = rt.gameObject;
        go.AddComponent<TutorialUnlockNewFeature>();
        HomeKit.Plate("Plate", rt, "ui_popup", Mid, Vector2.Zero, new Vector2(920, 300));
        HomeKit.Icon("New", rt, "ui_new", new Vector2(0f, 1f), new Vector2(70, -40), new Vector2(120, 120));
        HomeKit.Label("Title", rt, "TUTORIAL_UNLOCKED_TITLE", 64, HomeKit.Ink, Mid, new Vector2(0, 60), new Vector2(820, 90));
        HomeKit.Label("Text", rt, "TUTORIAL_UNLOCKED_MSG", 42, HomeKit.Ink, Mid, new Vector2(0, -60), new Vector2(820, 120)).wrap = true;
        return go;
    }
}
