using System.Numerics;
using Engine;
using Engine.Physics2D;
using Engine.Rendering;
using Engine.Tweening;
using Engine.UI;

namespace Quibel.ZendrelUI;

/// <summary>Sizes its rectangle to the screen's safe area (optionally ignoring the top or bottom inset).</summary>
public sealed class SafeArea : MonoBehaviour
{
    [SerializeField] internal bool _ignoreTop;
    [SerializeField] internal bool _ignoreBottom;

    protected override void Start()
    {
        var safe = Screen.safeArea;
        var (width, height, _) = Screen.currentResolution;
        if (width <= 0 || height <= 0) return;
        var rt = (RectTransform)transform;
        rt.anchorMin = new Vector2(safe.x / width, _ignoreBottom ? 0f : safe.y / height);
        rt.anchorMax = new Vector2((safe.x + safe.width) / width, _ignoreTop ? 1f : (safe.y + safe.height) / height);
    }
}

/// <summary>Matches the canvas scaler to the width on screens narrower than 9:16, else to the height.</summary>
public sealed class CanvasScalerAdjuster : MonoBehaviour
{
    public const float ReferenceAspect = 0.5625f;

    [SerializeField] internal CanvasScaler _canvasScaler;

    public bool matchedWidth => (float)Screen.width / Screen.height < ReferenceAspect;

    protected override void Start()
    {
        _canvasScaler ??= GetComponent<CanvasScaler>();
        if (_canvasScaler != null) _canvasScaler.matchWidthOrHeight = matchedWidth ? 0f : 1f;
    }
}

/// <summary>Scales its object uniformly by the screen's aspect against 9:16.</summary>
public sealed class ScaleAdjuster : MonoBehaviour
{
    public float scaleRatio => (float)Screen.width / Screen.height / CanvasScalerAdjuster.ReferenceAspect;

    protected override void Start() => transform.localScale = Vector3.One * scaleRatio;
}

/// <summary>Widens a particle system's emission shape with the screen's aspect.</summary>
public sealed class SetParticleShapeXScaleByScreenSize : MonoBehaviour
{
    [SerializeField] internal float _scaleRatio = 2.5f;

    protected override void Start()
    {
        var ps = GetComponent<ParticleSystem>();
        if (ps == null) return;
        var s = ps.shape.scale;
        ps.shape.scale = new Vector3((float)Screen.width / Screen.height * _scaleRatio, s.Y, s.Z);
    }
}

/// <summary>Puts its object at a viewport point of the main camera, 10 units in front of it.</summary>
public sealed class SetPositionWithSceenSize : MonoBehaviour
{
    [SerializeField] internal float _xRatio = 0.5f;
    [SerializeField] internal float _yRatio = 0.5f;

    protected override void Start()
    {
        var camera = Camera.main;
        if (camera != null) transform.position = camera.ViewportToWorldPoint(new Vector3(_xRatio, _yRatio, 10f));
    }
}

/// <summary>Follows its parent's movement (not its rotation or scale) at a fixed offset.</summary>
public sealed class FixedRelativePosition : MonoBehaviour
{
    [SerializeField] internal Vector3 _offset;
    Vector3 _relativePosition;

    protected override void Start() => _relativePosition = transform.position - ParentPosition();

    protected override void LateUpdate() => transform.position = ParentPosition() + _relativePosition + _offset;

    Vector3 ParentPosition() => transform.parent != null ? transform.parent.position : Vector3.Zero;
}

/// <summary>Keeps a fixed world rotation whatever its parent does.</summary>
public sealed class FixedRotation : MonoBehaviour
{
    [SerializeField] internal Vector3 _rotation;

    protected override void LateUpdate() => transform.eulerAngles = _rotation;
}

/// <summary>Points on a canvas, relative to its centre.</summary>
public static class CanvasExtensions
{
    public static Vector3 ViewportToCanvasPosition(this Canvas canvas, Vector3 viewportPosition)
    {
        var size = canvas.rectTransform.sizeDelta;
        return new Vector3((viewportPosition.X - 0.5f) * size.X, (viewportPosition.Y - 0.5f) * size.Y, 0f);
    }

    public static Vector3 ScreenToCanvasPosition(this Canvas canvas, Vector3 screenPosition)
        => canvas.ViewportToCanvasPosition(new Vector3(screenPosition.X / Screen.width, screenPosition.Y / Screen.height, 0f));

    public static Vector3 WorldToCanvasPosition(this Canvas canvas, Vector3 worldPosition, Camera camera = null)
    {
        camera ??= Camera.main;
        if (camera == null) return Vector3.Zero;
        return canvas.ViewportToCanvasPosition(camera.WorldToViewportPoint(worldPosition));
    }
}

/// <summary>Shortcuts for tweens held in a field.</summary>
public static class TweenUtils
{
    public const string EmissionColorProperty = "_EmissionColor";

    public static void Kill<T>(ref T tween) where T : Tween
    {
        if (tween != null && tween.IsPlaying()) tween.Kill();
        tween = null;
    }

    public static Sequence KillAndNew(ref Sequence sequence)
    {
        if (sequence != null && sequence.IsPlaying()) sequence.Kill();
        sequence = Tween.Sequence();
        return sequence;
    }

    public static Tweener<Color> DOEmmison(Material material, Color color, float duration)
        => Tween.To(() => GetEmmisionColor(material), c => SetEmmisionColor(material, c), color, duration).SetTarget(material);

    public static Color GetEmmisionColor(Material material) => material.GetColor(EmissionColorProperty);
    public static void SetEmmisionColor(Material material, Color color) => material.SetColor(EmissionColorProperty, color);
}

/// <summary>
/// A throw-trajectory preview: launches its body with an impulse and steps the 2D world by hand,
/// dropping a dot every few steps. The whole world advances during the preview.
/// </summary>
public sealed class PhysicsSimulator2D : MonoBehaviour
{
    [SerializeField] internal Rigidbody2D _simulateTarget;
    [SerializeField] internal GameObject _forecastPoint;
    [SerializeField] internal int _forecastPointCount;
    [SerializeField] internal int _sampleInterval = 3;
    readonly List<GameObject> _forecastPoints = new();
    Vector2 _initPoint;

    public IReadOnlyList<GameObject> forecastPoints => _forecastPoints;

    protected override void Awake()
    {
        for (int i = 0; i < _forecastPointCount; i++) _forecastPoints.Add(Instantiate(_forecastPoint, transform));
    }

    public void Init(Vector2 initPoint) => _initPoint = initPoint;

    public void Hide() => gameObject.SetActive(false);

    public void Simulate(Vector2 force)
    {
        var body = _simulateTarget;
        body.gameObject.SetActive(true);
        body.position = _initPoint;
        body.rotation = 0f;
        body.velocity = Vector2.Zero;
        body.gravityScale = 0f;
        body.AddForce(force, ForceMode2D.Impulse);
        // Our world is always stepped by its owner, so there is no automatic mode to switch off and back.
        var world = PhysicsWorld2D.Default;
        foreach (var dot in _forecastPoints)
        {
            for (int k = 0; k < _sampleInterval; k++) world.Step(Time.fixedDeltaTime);
            dot.SetActive(true);
            var p = body.position;
            dot.transform.position = new Vector3(p.X, p.Y, 0f);
        }
        body.gameObject.SetActive(false);
        gameObject.SetActive(true);
    }
}
