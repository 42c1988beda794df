namespace Engine.Rendering;

/// <summary>Shows sprite frames on a renderer at a rate, looping or stopping on the last frame.</summary>
public sealed class FrameAnimation : Behaviour
{
    public SpriteRenderer target;
    public Sprite[] frames = Array.Empty<Sprite>();
    public float frameRate = 10f;
    public bool loop = true;
    public bool playOnEnable;
    public bool useUnscaledTime;

    float _time;
    bool _playing;

    /// <summary>Raised once when a one-shot animation has shown its last frame for its full time.</summary>
    public event Action onFinished;

    public bool isPlaying => _playing;
    public float length => frameRate > 0f ? Math.Max(1, frames.Length) / frameRate : 0f;
    public int frameIndex => frames.Length == 0 || frameRate <= 0f ? 0
        : loop ? (int)MathF.Floor(_time * frameRate + 1e-4f) % frames.Length
        : Math.Min((int)MathF.Floor(_time * frameRate + 1e-4f), frames.Length - 1);

    protected override void OnEnable() { if (playOnEnable) Play(); }

    public void Play()
    {
        target ??= GetComponent<SpriteRenderer>();
        _time = 0f;
        _playing = frames.Length > 0 && frameRate > 0f;
        Show();
    }

    public void Stop() => _playing = false;

    protected override void Update() => Step(useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    public void Step(float dt)
    {
        if (!_playing) return;
        _time += Math.Max(0f, dt);
        if (!loop && _time >= length)
        {
            _time = length;
            _playing = false;
            Show();
            onFinished?.Invoke();
            return;
        }
        Show();
    }

    void Show()
    {
        if (target != null && frames.Length > 0) target.sprite = frames[frameIndex];
    }
}
