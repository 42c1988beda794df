/*
 * Steps a sprite index from frame time and hands the chosen sprite to a target that the subclass
 * owns. The base class keeps the timing, index and active flag; a subclass supplies a UI image or
 * a world renderer through three hooks, and the base uses Show and SetTargetEnabled only once
 * hasTarget is true. SetSprites leaves the index and active flag alone, so Reset is the call that
 * rewinds, restarts a finished one-shot run and enables a hidden target again.
 */
using Engine;
using Engine.UI;

namespace Quibel.ZendrelUI;

/// <summary>A frame-by-frame sprite animation: at most one frame step per engine frame.</summary>
public abstract class SpriteFrameAnimation : MonoBehaviour
{
    [SerializeField] internal int _fps = 30;
    [SerializeField] internal bool _loop = true;
    [SerializeField] internal Sprite[] _sprites = Array.Empty<Sprite>();
    float _delta;
    int _index;
    bool _active = true;

    public bool loop { get => _loop; set => _loop = value; }
    public int currentIndex => _index;

    protected abstract bool hasTarget { get; }
    protected abstract void Show(Sprite sprite);
    protected abstract void SetTargetEnabled(bool enabled);

    protected bool active => _active;

    protected override void Update() => Step(Time.deltaTime);

    void Step(float deltaTime)
    {
        // The rate check also keeps the division below from dividing by zero.
        if (!_active || _sprites.Length <= 1 || _fps <= 0) return;
        _delta += deltaTime;
        float period = 1f / _fps;
        if (_delta <= period) return;
        // The surplus is kept: at 10 fps the period is 0.1 s, so a 0.25 s frame steps once and
        // leaves 0.15 s for the next frames to catch up.
        _delta -= period;
        _index++;
        // Also catches an index left past the end when SetSprites brought a shorter array.
        if (_index >= _sprites.Length)
        {
            _index = 0;
            // A one-shot animation stops on its last sprite.
            _active = _loop;
        }
        // Skipped when a one-shot run has just ended, so the target keeps its last sprite although
        // currentIndex already reads 0.
        if (_active && hasTarget) Show(_sprites[_index]);
    }

    /// <summary>Replaces the frames; none hides the target.</summary>
    public virtual void SetSprites(Sprite[] sprites)
    {
        _sprites = sprites ?? Array.Empty<Sprite>();
        if (_sprites.Length == 0 && hasTarget) SetTargetEnabled(false);
    }

    public void Reset()
    {
        _index = 0;
        _active = true;
        if (hasTarget && _sprites.Length > 0)
        {
            Show(_sprites[0]);
            SetTargetEnabled(true);
        }
    }
}

/// <summary>Animates a UI image.</summary>
public sealed class ImageAnimation : SpriteFrameAnimation
{
    [SerializeField] internal Image _image;

    public int frames => _sprites.Length;
    public int framesPerSecond { get => _fps; set => _fps = value; }
    public bool isPlaying => active;

    protected override bool hasTarget => _image != null;
    protected override void Show(Sprite sprite) => _image.sprite = sprite;
    protected override void SetTargetEnabled(bool enabled) => _image.enabled = enabled;

    /// <summary>Replaces the frames and shows the first at once; none disables the image.</summary>
    public override void SetSprites(Sprite[] sprites)
    {
        base.SetSprites(sprites);
        if (_image != null && _sprites.Length > 0) _image.sprite = _sprites[0];
    }
}

/// <summary>Animates a world sprite renderer.</summary>
public sealed class SpriteRendererAnimation : SpriteFrameAnimation
{
    [SerializeField] internal SpriteRenderer _image;

    public SpriteRenderer image => _image;

    protected override bool hasTarget => _image != null;
    protected override void Show(Sprite sprite) => _image.sprite = sprite;
    protected override void SetTargetEnabled(bool enabled) => _image.enabled = enabled;

    /// <summary>Replaces the frames and clears the renderer's sprite.</summary>
    public override void SetSprites(Sprite[] sprites)
    {
        base.SetSprites(sprites);
        if (_image != null) _image.sprite = null;
    }
}
