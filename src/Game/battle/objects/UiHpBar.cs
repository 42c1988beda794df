using System.Numerics;
using Engine;
using Quibel.ZendrelUI;

namespace Game.Battle;

/// <summary>
/// The HP bar above a character. The front bar takes a new HP at once (eased over 0.4 s); the delayed bar
/// behind it follows after a 0.4 s pause. A freshly bound bar shows from its second frame on, at its place.
/// </summary>
public sealed class UiHpBar : MonoBehaviour
{
    const float ChangeTime = 0.4f;

    [SerializeField] internal GameObject _root;
    /// <summary>The background; its width is the bar's full width.</summary>
    [SerializeField] internal SpriteRenderer _image1;
    /// <summary>The delayed bar.</summary>
    [SerializeField] internal SpriteRenderer _image2;
    /// <summary>The front bar, tinted with the character's colour.</summary>
    [SerializeField] internal SpriteRenderer _image3;
    [SerializeField] internal WorldText _hpNumber;
    IAvatarDataSource _dataSource;
    float _hp;

    // The two routines, stepped by hand once per frame: the appearance (three steps) and the change
    // (front ease, pause, back ease). Kept as state so a change costs no new routine object.
    int _setStep = -1;
    bool _changing;
    float _changeTime;
    float _frontFrom, _backFrom, _target;

    public IAvatarDataSource dataSource => _dataSource;
    public float shownHp => _hp;
    public bool appearing => _setStep >= 0;
    public float fullWidth => _image1 != null ? _image1.transform.localScale.X : 0f;
    public float frontWidth => Width(_image3);
    public float backWidth => Width(_image2);
    public bool rootVisible => _root != null && _root.activeSelf;
    public string label => _hpNumber != null ? _hpNumber.text : "";

    public void Set(IAvatarDataSource dataSource)
    {
        _dataSource = dataSource;
        _hp = dataSource?.hp ?? 0f;
        _shownHp = float.NaN;
        SetWidth(_image2, fullWidth);
        SetWidth(_image3, fullWidth);
        if (_image3 != null && dataSource != null) _image3.color = dataSource.hpBarColor;
        _changing = false;
        _setStep = 0;
        StepSet();
    }

    public void Recycle()
    {
        _dataSource = null;
        _setStep = -1;
        _changing = false;
        _hp = 0f;
        _shownHp = float.NaN;
    }

    protected override void Update() => UpdateBar(Time.deltaTime);

    /// <summary>One frame of the bar (the engine calls it each frame).</summary>
    public void UpdateBar(float deltaTime)
    {
        if (_setStep >= 0) StepSet();
        if (_dataSource == null) return;
        if (MathF.Abs(_dataSource.hp - _hp) > float.Epsilon)
        {
            StartChange();
            StepChange(0f);
        }
        if (_changing) StepChange(deltaTime);
        if (_root != null && _root.activeInHierarchy) UpdatePosition();
    }

    void StepSet()
    {
        switch (_setStep)
        {
            case 0:
                if (_root != null) _root.SetActive(false);
                _setStep = 1;
                break;
            case 1:
                _setStep = 2;
                break;
            default:
                if (_root != null) _root.SetActive(true);
                UpdatePosition();
                _setStep = -1;
                break;
        }
    }

    void StartChange()
    {
        _hp = _dataSource.hp;
        float max = _dataSource.maxHp;
        // No maximum: the bar is empty rather than NaN wide.
        _target = max > 0f ? fullWidth * Math.Clamp(_hp / max, 0f, 1f) : 0f;
        _frontFrom = frontWidth;
        _backFrom = backWidth;
        _changeTime = 0f;
        _changing = true;
    }

    static float OutCubic(float r) => 1f - MathF.Pow(1f - Math.Clamp(r, 0f, 1f), 3);

    void StepChange(float deltaTime)
    {
        _changeTime += deltaTime;
        float t = _changeTime;
        if (t <= ChangeTime)
        {
            SetWidth(_image3, _frontFrom + (_target - _frontFrom) * OutCubic(t / ChangeTime));
            return;
        }
        SetWidth(_image3, _target);
        float back = t - 2f * ChangeTime;
        if (back < 0f) return;
        SetWidth(_image2, _backFrom + (_target - _backFrom) * OutCubic(back / ChangeTime));
        if (back >= ChangeTime) _changing = false;
    }

    public void UpdatePosition()
    {
        // Written into the label's own buffer, and only when the HP it shows changed.
        if (_hpNumber != null && !(_shownHp == _hp))
        {
            Span<char> text = stackalloc char[64];
            int n = NotationUtility.WriteDamageNotation(_hp, 4, text, "F2", true);
            _hpNumber.SetText(n >= 0 ? text[..n] : "");
            _shownHp = _hp;
        }
        if (_dataSource == null) return;
        // Over a character that stands still the bar stays put: no walk of its parts, no recompute of them.
        var top = _dataSource.topPosition;
        var t = transform;
        if (t.position != top) t.position = top;
    }

    float _shownHp = float.NaN;

    static float Width(SpriteRenderer r) => r != null ? r.transform.localScale.X : 0f;

    /// <summary>Bars grow from the left edge of the background.</summary>
    void SetWidth(SpriteRenderer r, float width)
    {
        if (r == null) return;
        var t = r.transform;
        var s = t.localScale;
        t.localScale = new Vector3(width, s.Y, s.Z);
        float left = _image1 != null ? _image1.transform.localPosition.X - fullWidth / 2f : 0f;
        var p = t.localPosition;
        t.localPosition = new Vector3(left + width / 2f, p.Y, p.Z);
    }
}
