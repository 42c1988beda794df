namespace Engine.Tweening;

/// <summary>
/// A running animation: a <see cref="Tweener{T}"/> drives one value, a <see cref="Sequence"/> drives others.
/// Tweens start playing when created, advance in <see cref="TweenRunner.Update"/>, and are killed
/// automatically when they complete. Killed tweens never run again.
/// </summary>
public abstract partial class Tween
{
    internal float _delay;
    internal int _loops = 1;
    internal LoopType _loopType;
    internal Ease _ease;
    internal float _overshoot = EaseCurve.DefaultOvershoot;
    internal bool _unscaled;
    internal bool _paused;
    internal bool _killed;
    internal bool _completed;
    internal bool _started;
    internal bool _nested;
    internal float _elapsed;
    int _loopIndex;
    internal Action _onStart, _onUpdate, _onStepComplete, _onComplete, _onKill;

    /// <summary>The object this tween animates, used by <see cref="TweenRunner.Kill(object, bool)"/>.</summary>
    public object target { get; internal set; }
    /// <summary>Free tag for callers.</summary>
    public object id { get; set; }

    /// <summary>Length of one loop in seconds, without the delay.</summary>
    public abstract float duration { get; }
    public float delay => _delay;
    public int loops => _loops;
    public LoopType loopType => _loopType;
    public Ease ease => _ease == Ease.Unset ? TweenRunner.defaultEase : _ease;
    public bool isUnscaled => _unscaled;
    /// <summary>Delay plus every loop; infinity for endless loops.</summary>
    public float fullDuration => _loops < 0 ? float.PositiveInfinity : _delay + duration * _loops;
    /// <summary>Seconds played so far, delay included.</summary>
    public float elapsed => _elapsed;
    public bool isActive => !_killed;
    public bool isComplete => _completed;
    public int completedLoops => _completed ? _loops : _loopIndex;

    public bool IsPlaying() => !_killed && !_paused && !_completed;
    public void Pause() => _paused = true;
    public void Play() => _paused = false;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end value and
    /// raises the completion callback; the kill callback always follows. A second call does nothing.</summary>
    public void Kill(bool complete = false)
    {
        if (_killed) return;
        if (complete && !_completed)
        {
            if (_loops >= 0) Advance(fullDuration);
            else
            {
                // Endless loops have no last frame: finish on the end value.
                if (!_started) { _started = true; OnFirstStart(); _onStart?.Invoke(); }
                ApplyProgress(1f);
                _onUpdate?.Invoke();
            }
            if (!_completed) { _completed = true; _onComplete?.Invoke(); }
        }
        _killed = true;
        OnKilled();
        _onKill?.Invoke();
    }

    internal virtual void OnKilled() { }

    /// <summary>Adds time and renders; returns true when the tween has just reached its end.</summary>
    internal bool Step(float dt)
    {
        if (_killed || _paused || _completed) return false;
        _elapsed += dt;
        Advance(_elapsed);
        return _completed;
    }

    /// <summary>Renders the state at <paramref name="position"/> seconds since play, delay included.</summary>
    internal void Advance(float position)
    {
        if (position < _delay)
        {
            // Only a tween that has run can be taken back to its start (a yoyo of a parent sequence).
            if (_started) Render(0f);
            return;
        }
        Render(position - _delay);
    }

    void Render(float pos)
    {
        if (!_started)
        {
            _started = true;
            OnFirstStart();
            _onStart?.Invoke();
        }
        float d = duration;
        bool reachedEnd;
        int loopIndex;
        float t;
        if (d <= 0f)
        {
            reachedEnd = _loops >= 0;
            loopIndex = reachedEnd ? Math.Max(_loops - 1, 0) : 0;
            t = 1f;
        }
        else if (_loops >= 0 && pos >= d * _loops)
        {
            reachedEnd = true;
            loopIndex = Math.Max(_loops - 1, 0);
            t = 1f;
        }
        else
        {
            reachedEnd = false;
            loopIndex = (int)MathF.Floor(pos / d);
            t = (pos - loopIndex * d) / d;
        }

        while (_loopIndex < loopIndex)
        {
            // Finish the loop being left so callbacks inside it fire, then begin the next one.
            ApplyProgress(IsBackwards(_loopIndex) ? 0f : 1f);
            _loopIndex++;
            _onStepComplete?.Invoke();
            OnLoopStarted(IsBackwards(_loopIndex));
        }
        if (_loopIndex > loopIndex)
        {
            // Going back in time (a parent yoyo): restart from the top loop.
            _loopIndex = loopIndex;
            OnLoopStarted(IsBackwards(loopIndex));
        }

        ApplyProgress(IsBackwards(loopIndex) ? 1f - t : t);
        _onUpdate?.Invoke();
        if (reachedEnd && !_completed)
        {
            _completed = true;
            if (_loops > 0) _onStepComplete?.Invoke();
            _onComplete?.Invoke();
        }
        else if (!reachedEnd && _completed)
        {
            _completed = false;
        }
    }

    bool IsBackwards(int loopIndex) => _loopType == LoopType.Yoyo && (loopIndex & 1) == 1;

    /// <summary>Called once, the first time the tween leaves its delay: read start values here.</summary>
    internal abstract void OnFirstStart();
    /// <summary>Renders the tween at normalised time t of the current loop (already mirrored for yoyo).</summary>
    internal abstract void ApplyProgress(float t);
    internal virtual void OnLoopStarted(bool backwards) { }

    internal void ThrowIfLocked(string what)
    {
        if (_nested) throw new InvalidOperationException($"A tween inside a sequence cannot change its {what}.");
        if (_started) throw new InvalidOperationException($"A tween that has started cannot change its {what}.");
    }
}

/// <summary>Fluent settings; each returns the tween it was given.</summary>
public static class TweenSettings
{
    public static T SetDelay<T>(this T t, float seconds) where T : Tween
    {
        if (t._started) throw new InvalidOperationException("A tween that has started cannot change its delay.");
        t._delay = Math.Max(0f, seconds);
        return t;
    }

    /// <summary>-1 loops forever; 0 is taken as 1.</summary>
    public static T SetLoops<T>(this T t, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        if (t._started) throw new InvalidOperationException("A tween that has started cannot change its loops.");
        if (t._nested && loops < 0) throw new InvalidOperationException("A tween inside a sequence cannot loop forever.");
        t._loops = loops < 0 ? -1 : Math.Max(loops, 1);
        t._loopType = loopType;
        return t;
    }

    public static T SetEase<T>(this T t, Ease ease, float overshoot = EaseCurve.DefaultOvershoot) where T : Tween
    {
        t._ease = ease;
        t._overshoot = overshoot;
        return t;
    }

    /// <summary>True: advance on unscaled time, so the tween runs at time scale 0.</summary>
    public static T SetUpdate<T>(this T t, bool unscaledTime) where T : Tween
    {
        t._unscaled = unscaledTime;
        return t;
    }

    public static T SetTarget<T>(this T t, object target) where T : Tween { t.target = target; return t; }
    public static T SetId<T>(this T t, object id) where T : Tween { t.id = id; return t; }
    public static T OnStart<T>(this T t, Action action) where T : Tween { t._onStart = action; return t; }
    public static T OnUpdate<T>(this T t, Action action) where T : Tween { t._onUpdate = action; return t; }
    public static T OnStepComplete<T>(this T t, Action action) where T : Tween { t._onStepComplete = action; return t; }
    public static T OnComplete<T>(this T t, Action action) where T : Tween { t._onComplete = action; return t; }
    public static T OnKill<T>(this T t, Action action) where T : Tween { t._onKill = action; return t; }
}
