/*
 * Moves a pooled text label upwards along a curve, then blanks it and calls back its user. A Play
 * overload sets the text, colour, start and end height and loads _moveTime, which UpdateDeltaTime
 * counts down to zero. A _moveTime below 0 means idle, and updates then do nothing. Each write to
 * the label goes to its shadow copy as well, and either of the two may be missing.
 */
using System.Numerics;
using Engine;
using Quibel.ZendrelUI;

namespace Game.Battle;

/// <summary>A floating text that rises from where a character was hit and reports once when it has finished.</summary>
public sealed class DamageNumber : MonoBehaviour, IUpdatable
{
    const float ZeroColorSqr = 0.0000000001f;

    [SerializeField] internal AnimationCurve _animationCurve = AnimationCurve.Linear(0f, 0f, 1f, 1f);
    [SerializeField] internal WorldText _number;
    /// <summary>A dark copy of the label behind it, so numbers read on any backdrop.</summary>
    [SerializeField] internal WorldText _shadow;
    Transform _transform;
    float _moveTime = -1f;
    float _moveDuration;
    Action<DamageNumber> _callback;
    float _toPositionY;
    float _fromPositionY;

    protected override void Awake()
    {
        _transform = transform;
        SetText("");
    }

    public float moveTime => _moveTime;
    public string text => _number != null ? _number.text : "";
    public Color color => _number != null ? _number.color : Color.clear;
    public bool isPlaying => _moveTime >= 0f;

    /// <summary>The plain text form (the avatar's heal text): rises 100 over 1 s, no callback.</summary>
    public void Play(string msg, Vector3 localPosition, Color color)
    {
        // Play may run before Awake, so the transform is fetched here if it is still unset.
        _transform ??= transform;
        SetText(msg);
        SetColor(color);
        _fromPositionY = 0f;
        _toPositionY = 100f;
        _moveDuration = 1f;
        _moveTime = 1f;
        _callback = null;
        _transform.localPosition = localPosition;
    }

    public void Play(string msg, Transform parent, Vector3 localPosition, Action<DamageNumber> onCompleted, Color color, float scale)
    {
        _transform ??= transform;
        _callback = onCompleted;
        _transform.SetParent(parent, false);
        _transform.localPosition = localPosition;
        _fromPositionY = localPosition.Y;
        _toPositionY = localPosition.Y + 100f;
        _moveDuration = 0.5f;
        _moveTime = 0.5f;
        _transform.localScale = new Vector3(scale, scale, scale);
        _transform.localRotation = Quaternion.Identity;
        SetText(msg);
        // Alpha counts too, so only a colour with all four channels near 0, such as a default
        // Color, turns into opaque red. Opaque black gives 1 and is kept.
        float sq = color.r * color.r + color.g * color.g + color.b * color.b + color.a * color.a;
        SetColor(sq < ZeroColorSqr ? new Color(1f, 0f, 0f, 1f) : color);
    }

    public void Play(long number, Transform parent, Vector3 localPosition, Action<DamageNumber> onCompleted, Color color, float scale)
    {
        // Sets up the movement with an empty text, which the digits below replace. If the notation
        // cannot be written (n below 0), the label stays blank but still runs its time and calls
        // back.
        Play("", parent, localPosition, onCompleted, color, scale);
        // Written into the labels' own buffers: a hit makes no string.
        Span<char> text = stackalloc char[64];
        int n = NotationUtility.WriteDamageNotation((decimal)number, 4, text, "F2", true);
        if (n < 0) return;
        if (_number != null) _number.SetText(text[..n]);
        if (_shadow != null) _shadow.SetText(text[..n]);
    }

    public void UpdateDeltaTime(float deltaTime)
    {
        if (_moveTime < 0f) return;
        _moveTime -= deltaTime;
        // Time left becomes progress: with 0.125 of 0.5 s left it is 0.75, so on a linear curve a
        // rise from 20 to 120 stands at 95. The last step can overshoot 1, which the clamp below
        // catches.
        float progress = _moveDuration > 0f ? (_moveDuration - _moveTime) / _moveDuration : 1f;
        float a = Math.Clamp(_animationCurve != null ? _animationCurve.Evaluate(progress) : progress, 0f, 1f);
        var p = _transform.localPosition;
        _transform.localPosition = new Vector3(p.X, _fromPositionY + (_toPositionY - _fromPositionY) * a, p.Z);
        if (_moveTime <= 0f)
        {
            // The callback is taken out and the state set to idle before the call, so the receiver
            // can release or replay this number at once without its new callback or time being
            // overwritten here.
            var cb = _callback;
            _callback = null;
            SetText("");
            _moveTime = -1f;
            cb?.Invoke(this);
        }
    }

    public void SetSortingOrder(int order)
    {
        if (_shadow != null) _shadow.sortingOrder = order;
        // The text sorts one above its shadow, so a caller must leave room for order + 1.
        if (_number != null) _number.sortingOrder = order + 1;
    }

    void SetText(string msg)
    {
        if (_number != null) _number.text = msg ?? "";
        if (_shadow != null) _shadow.text = msg ?? "";
    }

    void SetColor(Color c)
    {
        if (_number != null) _number.color = c;
        // The shadow keeps its own dark tint and follows only the alpha: 0.5 gives 0.425.
        if (_shadow != null) _shadow.color = new Color(0.08f, 0.06f, 0.1f, 0.85f * c.a);
    }
}
