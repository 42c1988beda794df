/*
 * Implements pressable controls driven by the pointer events that EventSystem dispatches.
 * Selectable keeps the pressed and hovered flags and turns them into a tint and sprite through
 * ApplyLook; Button, Toggle and Slider add their click or drag behaviour on top. Toggle and Slider
 * route value changes through a private Set, which stores the value and updates the visuals before
 * raising the event, so listeners see a consistent control. Interactability is worked out on
 * demand from the control and the canvas groups above it.
 */
using System.Numerics;

namespace Engine.UI;

/// <summary>Base of pressable controls: interactable (also gated by canvas groups above) and looks for the
/// normal, highlighted, pressed and disabled states: a tint multiplied into the target graphic's own colour,
/// and optional sprite swaps.</summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    [SerializeField] bool _interactable = true;
    public Graphic targetGraphic;
    public Color normalColor = Color.white;
    public Color highlightedColor = new(0.96f, 0.96f, 0.96f, 1f);
    public Color pressedColor = new(0.78f, 0.78f, 0.78f, 1f);
    public Color disabledColor = new(0.78f, 0.78f, 0.78f, 0.5f);
    /// <summary>Sprite swaps for the pressed and disabled looks (kept when null).</summary>
    public Sprite pressedSprite, disabledSprite;
    /// <summary>
    /// The image's sprite as first seen by ApplyLook, restored whenever no swap applies.
    /// </summary>
    Sprite _normalSprite;
    bool _pressed, _hovered, _spriteCaptured;

    public bool interactable { get => _interactable; set { _interactable = value; ApplyLook(); } }
    public bool isPressed => _pressed;

    /// <summary>Interactable itself and not switched off by a canvas group.</summary>
    public bool IsInteractable()
    {
        // Nothing is cached: the groups are walked on each call, so a changed group counts from
        // the next call, while the look follows when ApplyLook next runs.
        if (!_interactable || !isActiveAndEnabled) return false;
        CanvasGroup.Evaluate(transform, out _, out bool groups, out _);
        return groups;
    }

    protected override void Awake() { targetGraphic ??= GetComponent<Graphic>(); }
    protected override void OnEnable() => ApplyLook();
    /// <summary>
    /// Clears the flags because the matching up or exit event may not reach a disabled control;
    /// OnEnable then starts from a neutral look.
    /// </summary>
    protected override void OnDisable() { _pressed = false; _hovered = false; }

    /// <summary>
    /// Only the press is gated. Release and exit clear their flags unconditionally, so a control
    /// disabled during a press does not stay pressed.
    /// </summary>
    public virtual void OnPointerDown(PointerEventData e) { if (IsInteractable()) { _pressed = true; ApplyLook(); } }
    public virtual void OnPointerUp(PointerEventData e) { _pressed = false; ApplyLook(); }
    public virtual void OnPointerEnter(PointerEventData e) { _hovered = true; ApplyLook(); }
    public virtual void OnPointerExit(PointerEventData e) { _hovered = false; ApplyLook(); }

    protected void ApplyLook()
    {
        if (targetGraphic == null) return;
        bool on = IsInteractable();
        // The first match wins: disabled, then pressed, then hovered, then normal. A held control
        // under the pointer therefore shows the pressed colour.
        targetGraphic.tintColor = !on ? disabledColor : _pressed ? pressedColor : _hovered ? highlightedColor : normalColor;
        if (targetGraphic is Image img)
        {
            // Captured once and before the first swap; capturing later could store the pressed or
            // disabled sprite as the normal one.
            if (!_spriteCaptured) { _normalSprite = img.sprite; _spriteCaptured = true; }
            var swap = !on ? disabledSprite : _pressed ? pressedSprite : null;
            img.sprite = swap ?? _normalSprite;
        }
    }
}

public class Button : Selectable, IPointerClickHandler
{
    /// <summary>Raised when a press is released over the button while it is interactable.</summary>
    public UIEvent onClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        // Checked again at the click, since EventSystem picks the click target without asking, and
        // the control may have been disabled since the press.
        if (!IsInteractable()) return;
        onClick.Invoke();
    }
}

public sealed class Toggle : Selectable, IPointerClickHandler
{
    [SerializeField] bool _isOn;
    /// <summary>Shown while on.</summary>
    public Graphic graphic;
    public UIEvent<bool> onValueChanged { get; } = new();

    public bool isOn { get => _isOn; set => Set(value, true); }
    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    /// <summary>
    /// An unchanged value refreshes the graphic but raises no event, so a listener that writes the
    /// same value back does not loop.
    /// </summary>
    void Set(bool value, bool notify)
    {
        if (_isOn == value) { ShowGraphic(); return; }
        _isOn = value;
        ShowGraphic();
        if (notify) onValueChanged.Invoke(value);
    }

    void ShowGraphic() { if (graphic != null) graphic.enabled = _isOn; }
    /// <summary>
    /// A serialized _isOn has not passed through Set, so the graphic is brought in line here.
    /// </summary>
    protected override void Start() => ShowGraphic();

    public void OnPointerClick(PointerEventData e)
    {
        // Uses the property, so a user's click notifies listeners.
        if (IsInteractable()) isOn = !isOn;
    }
}

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between min and max (whole numbers when asked), shown by a fill rectangle and a
/// handle; pressing or dragging sets it from the pointer.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [SerializeField] float _minValue, _maxValue = 1f, _value;
    [SerializeField] bool _wholeNumbers;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public RectTransform fillRect, handleRect;
    public UIEvent<float> onValueChanged { get; } = new();

    /// <summary>
    /// Setting a bound passes the current value through Set again: with a value of 0.8, lowering
    /// maxValue to 0.5 moves it to 0.5 and raises the event.
    /// </summary>
    public float minValue { get => _minValue; set { _minValue = value; Set(_value, true); } }
    public float maxValue { get => _maxValue; set { _maxValue = value; Set(_value, true); } }
    public bool wholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); } }
    public float value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float normalizedValue
    {
        // Equal bounds leave no range to divide by, so the position is reported as 0.
        get => Mathf.Approximately(_minValue, _maxValue) ? 0f : Mathf.InverseLerp(_minValue, _maxValue, _value);
        set => this.value = Mathf.Lerp(_minValue, _maxValue, value);
    }

    /// <summary>
    /// Accepts bounds in either order. NaN becomes the lower bound, because Math.Clamp would let it
    /// through. Rounding sends halves to the even number: 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    float Clamp(float v)
    {
        float lo = MathF.Min(_minValue, _maxValue), hi = MathF.Max(_minValue, _maxValue);
        v = Math.Clamp(float.IsNaN(v) ? lo : v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        bool changed = v != _value;
        _value = v;
        // Runs even when the value is unchanged, because the range may have moved: 5 in 0 to 10
        // sits at 0.5, but at 0.25 once the maximum is 20. No event is raised then.
        UpdateVisuals();
        if (changed && notify) onValueChanged.Invoke(v);
    }

    bool vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void UpdateVisuals()
    {
        float n = normalizedValue;
        int axis = vertical ? 1 : 0;
        if (fillRect != null)
        {
            // The fill is sized by its anchors. At n = 0.25, left to right spans 0 to 0.25 of the
            // parent's width and right to left spans 0.75 to 1; the other axis stays fully
            // stretched.
            var min = Vector2.Zero; var max = Vector2.One;
            if (reversed) SetAxis(ref min, axis, 1f - n); else SetAxis(ref max, axis, n);
            fillRect.SetRectValues(min, max, fillRect.anchoredPosition, fillRect.sizeDelta);
        }
        if (handleRect != null)
        {
            // Both anchors get the same position on the slider's axis, so the handle moves without
            // stretching, and its anchors on the other axis are kept.
            var min = handleRect.anchorMin; var max = handleRect.anchorMax;
            float a = reversed ? 1f - n : n;
            SetAxis(ref min, axis, a); SetAxis(ref max, axis, a);
            handleRect.SetRectValues(min, max, handleRect.anchoredPosition, handleRect.sizeDelta);
        }
    }

    static void SetAxis(ref Vector2 v, int axis, float value) { if (axis == 0) v.X = value; else v.Y = value; }

    /// <summary>
    /// Serialized values have not passed through Set, so fill and handle are placed here.
    /// </summary>
    protected override void Start() => UpdateVisuals();

    public override void OnPointerDown(PointerEventData e)
    {
        // The base call records the press and updates the look; the value then jumps to the
        // pointer without waiting for a drag.
        base.OnPointerDown(e);
        if (IsInteractable()) SetFromPointer(e);
    }

    /// <summary>
    /// EventSystem turns the threshold on at each press and then calls this, so the drag starts at
    /// once and small movements count.
    /// </summary>
    public void OnInitializePotentialDrag(PointerEventData e) => e.useDragThreshold = false;
    public void OnDrag(PointerEventData e) { if (IsInteractable()) SetFromPointer(e); }

    void SetFromPointer(PointerEventData e)
    {
        // Measures against the parent of the fill or handle, since the fill's own rectangle
        // changes with the value. The slider's own rectangle is the last resort.
        var area = (fillRect?.parent as RectTransform) ?? (handleRect?.parent as RectTransform) ?? transform as RectTransform;
        if (area == null || !RectTransformUtility.ScreenPointToLocalPointInRectangle(area, e.position, e.pressEventCamera, out var local)) return;
        var r = area.rect;
        // With xMin = -100 and width 200, a local X of 50 gives 150 / 200 = 0.75, or 0.25 when
        // reversed. A zero-sized area gives 0 instead of dividing by zero.
        float t = vertical ? (r.height > 0 ? (local.Y - r.yMin) / r.height : 0f) : (r.width > 0 ? (local.X - r.xMin) / r.width : 0f);
        // A pointer dragged past either end holds the value at that end.
        t = Mathf.Clamp01(t);
        normalizedValue = reversed ? 1f - t : t;
    }
}
