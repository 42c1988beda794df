namespace Engine.Rendering;

public readonly record struct AnimationEvent(float time, string name);

/// <summary>Sprite frames shown at a rate, looping or held on the last frame, with named events at times.</summary>
public sealed class SpriteAnimationClip
{
    public SpriteAnimationClip(string name, Sprite[] frames, float frameRate, bool loop, float length = 0f, params AnimationEvent[] events)
    {
        if (frameRate <= 0f) throw new ArgumentOutOfRangeException(nameof(frameRate), "frame rate must be positive");
        this.name = name ?? "";
        this.frames = frames ?? Array.Empty<Sprite>();
        this.frameRate = frameRate;
        this.loop = loop;
        this.length = length > 0f ? length : Math.Max(1, this.frames.Length) / frameRate;
        this.events = (events ?? Array.Empty<AnimationEvent>()).OrderBy(e => e.time).ToArray();
    }

    public string name { get; }
    public Sprite[] frames { get; }
    public float frameRate { get; }
    public bool loop { get; }
    /// <summary>Seconds of one pass.</summary>
    public float length { get; }
    public AnimationEvent[] events { get; }

    /// <summary>The frame shown at a time into the clip (looped or held on the last frame).</summary>
    public Sprite FrameAt(float time)
    {
        if (frames.Length == 0) return null;
        int i = (int)MathF.Floor(time * frameRate + 1e-4f);
        if (loop) i = ((i % frames.Length) + frames.Length) % frames.Length;
        else i = Math.Clamp(i, 0, frames.Length - 1);
        return frames[i];
    }
}

/// <summary>One named state: a clip, a speed, where it goes on a trigger and when its clip ends.</summary>
public sealed class AnimatorState
{
    public AnimatorState(string name, SpriteAnimationClip clip) { this.name = name; this.clip = clip; }
    public string name { get; }
    public SpriteAnimationClip clip { get; }
    public float speed = 1f;
    /// <summary>A non-looping state moves here when its clip has played once (null: it holds).</summary>
    public string next;
    // Made by the first On: most states leave only through the any-state transitions or their clip's end.
    internal Dictionary<string, string> onTrigger;

    public AnimatorState On(string trigger, string target) { (onTrigger ??= new(StringComparer.Ordinal))[trigger] = target; return this; }
    public AnimatorState Then(string state) { next = state; return this; }
}

public readonly struct AnimatorStateInfo
{
    public AnimatorStateInfo(string name, float normalizedTime, float length, bool loop)
    {
        this.name = name; this.normalizedTime = normalizedTime; this.length = length; this.loop = loop;
    }
    public string name { get; }
    /// <summary>Passes played: the whole part counts loops, so it keeps growing past 1.</summary>
    public float normalizedTime { get; }
    public float length { get; }
    public bool loop { get; }
    public bool IsName(string n) => string.Equals(name, n, StringComparison.Ordinal);
}

/// <summary>Normal: scaled frame time; UnscaledTime: real time; Manual: only its owner's Step calls advance it.</summary>
public enum AnimatorUpdateMode { Normal, UnscaledTime, Manual }

/// <summary>
/// A small state machine over sprite clips: named states, triggers by name (held until a transition uses
/// them), automatic exits, and timed events raised through <see cref="onEvent"/>. It sets the sprite of
/// its target renderer, or hands frames to <see cref="spriteTarget"/> (UI images).
/// </summary>
public sealed class Animator : Behaviour
{
    // Copies of the object share the state definitions; each has its own current state and triggers.
    [SerializeField] Dictionary<string, AnimatorState> _states = new(StringComparer.Ordinal);
    [SerializeField] Dictionary<string, string> _any = new(StringComparer.Ordinal);
    // Sized when made: a pooled monster's first trigger then adds nothing.
    readonly HashSet<string> _triggers = new(4, StringComparer.Ordinal);
    AnimatorState _current;
    float _time;

    public SpriteRenderer target;
    [NonSerializedField] public Action<Sprite> spriteTarget;
    public float speed = 1f;
    [SerializeField] AnimatorUpdateMode _updateMode;
    /// <summary>Manual: stepped only through <see cref="Step"/> (the engine does not call its Update then).</summary>
    public AnimatorUpdateMode updateMode
    {
        get => _updateMode;
        set
        {
            _updateMode = value;
            SetUpdateTicked(value != AnimatorUpdateMode.Manual);
        }
    }
    public string defaultState;

    /// <summary>Timed events of the clips, by name ("Attack").</summary>
    public event Action<string> onEvent;

    public AnimatorState AddState(string name, SpriteAnimationClip clip)
    {
        var s = new AnimatorState(name, clip);
        _states[name] = s;
        defaultState ??= name;
        return s;
    }

    /// <summary>Room for n states without the table growing while they are added.</summary>
    internal void EnsureStateCapacity(int n) => _states.EnsureCapacity(n);

    /// <summary>A trigger that leads to target from any state.</summary>
    public void AddAnyStateTransition(string trigger, string target) => _any[trigger] = target;

    public bool HasState(string name) => name != null && _states.ContainsKey(name);

    /// <summary>Every state (clip lengths for authoring steps).</summary>
    public IEnumerable<AnimatorState> states => _states.Values;
    public string currentStateName => _current?.name;

    protected override void Start()
    {
        if (_current == null && defaultState != null) Play(defaultState);
    }

    protected override void Update()
    {
        // A copy made field by field may still be ticked in manual mode.
        if (updateMode == AnimatorUpdateMode.Manual) return;
        Step(updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
    }

    /// <summary>Enters a state at a normalised time; events before that time do not fire.</summary>
    public void Play(string state, float normalizedTime = 0f)
    {
        if (!_states.TryGetValue(state ?? "", out var s))
        {
            Log.Warning($"Animator on '{name}': no state '{state}'.");
            return;
        }
        _current = s;
        _time = Math.Max(0f, normalizedTime) * Length(s);
        ShowFrame();
    }

    public void SetTrigger(string trigger) { if (trigger != null) _triggers.Add(trigger); }
    public void ResetTrigger(string trigger) => _triggers.Remove(trigger);
    public bool IsTriggerSet(string trigger) => _triggers.Contains(trigger);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0)
    {
        if (_current == null) return new AnimatorStateInfo(null, 0f, 0f, false);
        float len = Length(_current);
        return new AnimatorStateInfo(_current.name, len > 0 ? _time / len : 0f, len, _current.clip?.loop ?? false);
    }

    static float Length(AnimatorState s) => s.clip?.length ?? 0f;

    /// <summary>Advances by dt seconds: triggers, then time and events, then an exit at the clip's end.</summary>
    public void Step(float dt)
    {
        if (_current == null)
        {
            if (defaultState == null) return;
            Play(defaultState);
        }
        ApplyTriggers();
        float len = Length(_current);
        float before = _time;
        _time += Math.Max(0f, dt) * speed * _current.speed;
        var stateAtStart = _current;
        FireEvents(stateAtStart, before, _time, len);
        if (!ReferenceEquals(_current, stateAtStart)) return; // an event handler changed state
        if (_current.next != null && !(_current.clip?.loop ?? false) && _time >= len)
        {
            float over = _time - len;
            Play(_current.next);
            _time = over;
        }
        ShowFrame();
    }

    void ApplyTriggers()
    {
        if (_triggers.Count == 0) return;
        foreach (var t in _triggers)
        {
            string target = null;
            if (_current.onTrigger != null && _current.onTrigger.TryGetValue(t, out var a)) target = a;
            else if (_any.TryGetValue(t, out var b)) target = b;
            if (target == null || !_states.ContainsKey(target)) continue;
            _triggers.Remove(t);
            Play(target);
            return;
        }
    }

    void FireEvents(AnimatorState state, float from, float to, float len)
    {
        var events = state.clip?.events;
        if (events == null || events.Length == 0 || onEvent == null || to <= from) return;
        bool loop = state.clip.loop && len > 0f;
        // Each pass of the clip raises its events once; an event at time 0 fires on entering.
        int firstPass = loop ? (int)MathF.Floor(from / len) : 0;
        int lastPass = loop ? (int)MathF.Floor(to / len) : 0;
        for (int pass = firstPass; pass <= lastPass; pass++)
        {
            float offset = pass * len;
            foreach (var e in events)
            {
                float at = offset + e.time;
                bool hit = at > from && at <= to || (at == 0f && from == 0f);
                if (!hit) continue;
                onEvent?.Invoke(e.name);
                if (!ReferenceEquals(_current, state)) return;
            }
        }
    }

    void ShowFrame()
    {
        var clip = _current?.clip;
        if (clip == null || clip.frames.Length == 0) return;
        var sprite = clip.FrameAt(_time);
        if (target != null) target.sprite = sprite;
        spriteTarget?.Invoke(sprite);
    }
}
