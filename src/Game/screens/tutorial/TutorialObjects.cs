/*
 * Shows the parts of a tutorial step: a finger with a spotlight, a tap blocker with a hole, a
 * message panel and a banner. Each part is set up in ApplyStart and put away in ApplyClear, and
 * the first two follow the step's target in UpdateDeltaTime. Targets are reached through
 * ITutorialFocusable, which gives a size and the screen positions for spotlight and finger. Clicks
 * go from a TutorialClickHandler to the blocker, which checks the step's trigger and raises
 * _onNextStepTriggered to move the tutorial on.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Screens.Tutorial;

/// <summary>The finger and the spotlight that point at the step's focus target.</summary>
public sealed class TutorialFocus : TutorialObject
{
    public const float FOCUS_ANIMATION_TIME = 0.3f;

    [SerializeField] internal RectTransform _finger;
    [SerializeField] internal RectTransform _spotlightRoot;
    [SerializeField] internal RectTransform _spotlight;
    TutorialStep _step;
    /// <summary>
    /// Seconds the spotlight has been closing in during this step; it stops growing once past
    /// FOCUS_ANIMATION_TIME.
    /// </summary>
    float _focusAnimationTime;

    public RectTransform finger => _finger;
    public RectTransform spotlightRoot => _spotlightRoot;
    public RectTransform spotlight => _spotlight;
    public override bool destroyOnClear => false;

    protected override void Start()
    {
        SetFingerHidden(true);
        SetSpotlightHidden(true);
    }

    /// <summary>
    /// Hides both parts and leaves it to UpdateDeltaTime to show what the focus type asks for. A
    /// finger-only step relies on this, as UpdateDeltaTime wouldn't hide a spotlight left over from
    /// the step before.
    /// </summary>
    public override void ApplyStart(TutorialStep step)
    {
        _step = step;
        _focusAnimationTime = 0f;
        SetHidden(true);
    }

    public override void ApplyClear()
    {
        _step = null;
        _focusAnimationTime = 0f;
        SetHidden(true);
    }

    public override void SetHidden(bool isHidden)
    {
        SetFingerHidden(isHidden);
        SetSpotlightHidden(isHidden);
    }

    public void SetFingerHidden(bool hidden)
    {
        // Equal flags mean the object is in the wrong state: active when it should be hidden, or
        // inactive when it should show. SetActive is called only then, because UpdateDeltaTime
        // asks again on each update.
        if (_finger.gameObject.activeSelf == hidden) _finger.gameObject.SetActive(!hidden);
    }

    public void SetSpotlightHidden(bool hidden)
    {
        if (_spotlightRoot.gameObject.activeSelf == hidden) _spotlightRoot.gameObject.SetActive(!hidden);
    }

    public override void UpdateDeltaTime(float deltaTime)
    {
        if (_step == null) return;
        Vector2 spot = Vector2.Zero, finger = Vector2.Zero, size = Vector2.Zero;
        if (_step.hasFocus)
        {
            var target = _step.gotFocusable;
            // The target may be missing for now. Returning early also holds the animation time, so
            // the spotlight starts closing in only when there is something to point at.
            if (target == null)
            {
                SetHidden(true);
                return;
            }
            spot = target.focusScreenPositionForSpotlight;
            finger = target.focusScreenPositionForFinger;
            size = target.focusSize;
        }
        var type = _step.focusType;
        if (type is TutorialFocusType.Finger or TutorialFocusType.FingerAndSpotlight)
        {
            SetFingerHidden(false);
            _finger.position = new Vector3(finger.X, finger.Y, 0f);
        }
        if (type is TutorialFocusType.Spotlight or TutorialFocusType.FingerAndSpotlight)
        {
            SetSpotlightHidden(false);
            _spotlight.position = new Vector3(spot.X, spot.Y, 0f);
            if (_focusAnimationTime <= FOCUS_ANIMATION_TIME) _focusAnimationTime += deltaTime;
            float t = Math.Clamp(_focusAnimationTime / FOCUS_ANIMATION_TIME, 0f, 1f);
            // Runs from twice the target's size to its exact size. For a target 100 wide that is
            // 200 at t = 0, 150 after 0.15 s and 100 from 0.3 s on. The clamp matters because the
            // last added delta can carry the time past 0.3.
            _spotlight.sizeDelta = 2f * size + (size - 2f * size) * t;
        }
        if (type == TutorialFocusType.Nothing) SetHidden(true);
    }
}

/// <summary>
/// Covers the screen around a hole over the focus target. A tap in the hole is passed on, once, to what
/// lies under it and moves the tutorial on; taps on the four panels around it are swallowed.
/// </summary>
public sealed class TutorialRaycastBlocker : TutorialObject
{
    [SerializeField] internal RectTransform _root;
    [SerializeField] internal RectTransform _center;
    [SerializeField] internal RectTransform _north;
    [SerializeField] internal RectTransform _south;
    [SerializeField] internal RectTransform _west;
    [SerializeField] internal RectTransform _east;
    [SerializeField] internal TutorialClickHandler _centerHandler;
    [SerializeField] internal TutorialClickHandler _northHandler;
    [SerializeField] internal TutorialClickHandler _southHandler;
    [SerializeField] internal TutorialClickHandler _westHandler;
    [SerializeField] internal TutorialClickHandler _eastHandler;
    /// <summary>Raised for a tap that moves the tutorial on (the overlay's next-step handler).</summary>
    public UIEvent _onNextStepTriggered = new();
    TutorialStep _step;
    bool _hasFocus;
    readonly List<RaycastResult> _results = new();

    public RectTransform center => _center;
    public RectTransform root => _root;
    public override bool destroyOnClear => false;

    protected override void Start()
    {
        _centerHandler.onClicked = OnCenterClicked;
        _northHandler.onClicked = OnOtherClicked;
        _southHandler.onClicked = OnOtherClicked;
        _westHandler.onClicked = OnOtherClicked;
        _eastHandler.onClicked = OnOtherClicked;
        ApplyClear();
    }

    public override void ApplyStart(TutorialStep step)
    {
        _step = step;
        _hasFocus = step.hasFocus;
        // With blockType Nothing the whole blocker is switched off, so taps reach the screen
        // without going through OnClicked.
        _root.gameObject.SetActive(step.blockType != TutorialBlockType.Nothing);
        // The hole stays shut until UpdateDeltaTime finds a target; a step without focus keeps it
        // shut throughout.
        SetHidden(true);
    }

    public override void ApplyClear()
    {
        _step = null;
        _root.gameObject.SetActive(false);
        SetHidden(true);
    }

    /// <summary>Whatever is asked, the hole collapses: a hidden blocker lets nothing through.</summary>
    public override void SetHidden(bool isHidden) => UpdateRaycastBlocker(Vector2.Zero, Vector2.Zero);

    public override void UpdateDeltaTime(float deltaTime)
    {
        if (_step == null || !_step.hasFocus) return;
        var target = _step.gotFocusable;
        if (target == null) UpdateRaycastBlocker(Vector2.Zero, Vector2.Zero);
        else UpdateRaycastBlocker(target.focusScreenPositionForSpotlight, target.focusSize);
    }

    /// <summary>
    /// Places the hole and fits four panels around it, edge to edge. With a centred pivot, a hole
    /// 90 high at y 20 and a north panel 1000 high, the panel's centre goes to 20 + (1000 + 90) / 2
    /// = 565. Its lower edge is then at 65, which is the hole's top edge.
    /// </summary>
    public void UpdateRaycastBlocker(Vector2 focusPos, Vector2 focusSize)
    {
        _center.position = new Vector3(focusPos.X, focusPos.Y, 0f);
        // The hole is a tenth smaller than the target, so a tap on the target's outermost rim
        // lands on a panel.
        _center.sizeDelta = 0.9f * focusSize;
        var cr = _center.rect;
        float w = cr.width, h = cr.height;
        var a = _center.anchoredPosition;
        // Sharing the hole's pivot and anchors makes the panels' anchored positions count from the
        // same point as the hole's. Otherwise the sums below would leave gaps or overlaps.
        foreach (var panel in new[] { _north, _south, _west, _east })
        {
            panel.pivot = _center.pivot;
            panel.anchorMin = _center.anchorMin;
            panel.anchorMax = _center.anchorMax;
        }
        // Twice the screen's width: centred on a hole anywhere on the screen, the bands still reach both edges,
        // so no tap beside the hole gets through.
        float rootWidth = 2f * _root.rect.width;
        _north.sizeDelta = new Vector2(rootWidth, _north.sizeDelta.Y);
        _north.anchoredPosition = new Vector2(a.X, a.Y + (_north.rect.height + h) / 2f);
        _south.sizeDelta = new Vector2(rootWidth, _south.sizeDelta.Y);
        _south.anchoredPosition = new Vector2(a.X, a.Y - (_south.rect.height + h) / 2f);
        // The side panels are only as tall as the hole, since the wide north and south bands cover
        // the corners.
        _west.sizeDelta = new Vector2(_west.sizeDelta.X, h);
        _west.anchoredPosition = new Vector2(a.X - (w + _west.rect.width) / 2f, a.Y);
        _east.sizeDelta = new Vector2(_east.sizeDelta.X, h);
        _east.anchoredPosition = new Vector2(a.X + (w + _east.rect.width) / 2f, a.Y);
    }

    public void OnCenterClicked(PointerEventData e) => OnClicked(e, true);
    public void OnOtherClicked(PointerEventData e) => OnClicked(e, false);

    /// <summary>
    /// The trigger decides: Manual ignores taps, ClickScreen moves on for a tap on the hole or on a
    /// panel, and ClickFocus accepts the hole alone.
    /// </summary>
    public void OnClicked(PointerEventData e, bool focus)
    {
        try
        {
            if (_step == null)
            {
                Log.Error("TutorialStep is null");
                return;
            }
            switch (_step.stepTrigger)
            {
                case TutorialStepTrigger.Manual:
                    return;
                case TutorialStepTrigger.ClickScreen:
                    _onNextStepTriggered.Invoke();
                    return;
                case TutorialStepTrigger.ClickFocus:
                    if (!focus) return;
                    EventSystem.current?.RaycastAll(e, _results);
                    // The hole's own object received the tap and is also among the raycast
                    // results, so it is skipped; otherwise the click would come straight back
                    // here. If nothing else lies under the tap, the step doesn't move on.
                    var hit = e.pointerCurrentRaycast.gameObject ?? _center.gameObject;
                    foreach (var r in _results)
                    {
                        if (r.gameObject == null || r.gameObject == hit) continue;
                        ExecuteEvents.Execute(r.gameObject, e, ExecuteEvents.pointerClick);
                        // Raised after the click is delivered, so the tapped object reacts before
                        // the tutorial moves on. The break keeps the click to one object.
                        _onNextStepTriggered.Invoke();
                        Log.Info("Tutorial Raycast Blocker: focusable is triggered:  " + r.gameObject.name);
                        break;
                    }
                    return;
                default:
                    throw new ArgumentOutOfRangeException(nameof(_step.stepTrigger), _step.stepTrigger, null);
            }
        }
        finally
        {
            // Runs after the returns and the throw alike, so the reused list carries no results
            // over to the next tap.
            _results.Clear();
        }
    }
}

/// <summary>The step's message panel.</summary>
public sealed class TutorialMessage : TutorialObject
{
    [SerializeField] internal RectTransform _root;
    [SerializeField] internal Label _message;

    public override bool destroyOnClear => false;

    public override void ApplyStart(TutorialStep step)
    {
        _root.gameObject.SetActive(step.hasMessage);
        // Set even when the panel is off, so no text from an earlier step remains.
        _message.text = step.message;
    }

    public override void ApplyClear()
    {
        _message.text = "";
        _root.gameObject.SetActive(false);
    }

    public override void SetHidden(bool isHidden) => _root.gameObject.SetActive(!isHidden);
}

/// <summary>A banner made for one step and destroyed when it clears.</summary>
public sealed class TutorialUnlockNewFeature : TutorialObject
{
    public override bool destroyOnClear => true;
    public override void ApplyStart(TutorialStep step) => SetHidden(false);
    public override void ApplyClear() => SetHidden(true);
    public override void SetHidden(bool isHidden) => gameObject.SetActive(!isHidden);
}

/// <summary>Hands a click on its rectangle to the blocker.</summary>
public sealed class TutorialClickHandler : Behaviour, IPointerClickHandler
{
    /// <summary>
    /// A single slot, filled for the five areas by the blocker's Start; clicks that come before
    /// that are dropped.
    /// </summary>
    public Action<PointerEventData> onClicked;
    public void OnPointerClick(PointerEventData eventData) => onClicked?.Invoke(eventData);
}

/// <summary>Makes a button a tutorial focus target; the finger stands a little to its right.</summary>
public sealed class TutorialButton : MonoBehaviour, ITutorialFocusable
{
    [SerializeField] internal RectTransform _rectTransform;
    /// <summary>
    /// Falls back to the object's own rectangle when none is assigned, so one of the two must exist
    /// for the properties below.
    /// </summary>
    RectTransform rect => _rectTransform != null ? _rectTransform : transform as RectTransform;
    public Vector2 focusSize => rect.rect.size;
    /// <summary>
    /// The position is used as a screen position as it stands, with no camera conversion.
    /// </summary>
    public Vector2 focusScreenPositionForSpotlight => new(rect.position.X, rect.position.Y);
    public Vector2 focusScreenPositionForFinger => focusScreenPositionForSpotlight + new Vector2(30, 0);
}

/// <summary>Any rectangle as a tutorial focus target; the finger points at its position.</summary>
public sealed class TutorialFocusableRectTransform : ITutorialFocusable
{
    readonly RectTransform _rectTransform;
    public TutorialFocusableRectTransform(RectTransform rectTransform) => _rectTransform = rectTransform;
    /// <summary>
    /// Size and position are read afresh on each access, so the spotlight and the hole follow a
    /// rectangle that moves or resizes during the step.
    /// </summary>
    public Vector2 focusSize => _rectTransform.rect.size;
    public Vector2 focusScreenPositionForSpotlight => new(_rectTransform.position.X, _rectTransform.position.Y);
    public Vector2 focusScreenPositionForFinger => focusScreenPositionForSpotlight;
}
