namespace Engine.Rendering;

/// <summary>
/// Plays a sprite clip on a renderer: its default <see cref="clip"/>, or one given to Play. Frames come at
/// the clip's rate, looping or stopping on the last frame.
/// </summary>
public sealed class FrameAnimation : Behaviour
{
    public SpriteRenderer target;
    /// <summary>The default clip (null: none).</summary>
    public SpriteAnimationClip clip;
    public bool playOnEnable;
    public bool useUnscaledTime;

    SpriteAnimationClip _playing;
    float _time;

    /// <summary>Raised once when a one-shot clip has shown its last frame for its full time.</summary>
    public event Action onFinished;

    public bool isPlaying => _playing != null;
    public SpriteAnimationClip currentClip => _playing;
    public float time => _time;

    public int frameIndex
    {
        get
        {
            var c = _playing ?? clip;
            if (c == null || c.frames.Length == 0) return 0;
            int i = (int)MathF.Floor(_time * c.frameRate + 1e-4f);
            return c.loop ? i % c.frames.Length : Math.Min(i, c.frames.Length - 1);
        }
    }

    protected override void OnEnable() { if (playOnEnable) Play(); }
    protected override void OnDisable() => _playing = null;

    /// <summary>Plays the default clip from its start; false when there is none.</summary>
    public bool Play() => Play(clip);

    public bool Play(SpriteAnimationClip c)
    {
        target ??= GetComponent<SpriteRenderer>();
        _time = 0f;
        _playing = c is { frames.Length: > 0 } ? c : null;
        Show();
        return _playing != null;
    }

    public void Stop() => _playing = null;

    protected override void Update() => Step(useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    public void Step(float dt)
    {
        if (_playing == null) return;
        _time += Math.Max(0f, dt);
        if (!_playing.loop && _time >= _playing.length)
        {
            _time = _playing.length;
            Show();
            _playing = null;
            onFinished?.Invoke();
            return;
        }
        Show();
    }

    void Show()
    {
        var c = _playing;
        if (target != null && c != null) target.sprite = c.FrameAt(Math.Min(_time, c.loop ? _time : c.length - 1e-4f));
    }
}
