/*
 * Builds a time line out of items, then replays it from a single play head. The adding methods
 * keep the items sorted by start time and stretch the duration to cover them. On an update the
 * base class turns elapsed time into progress through the current loop, ApplyProgress turns that
 * into seconds, and RenderItem moves a child to its own local time or fires a callback. Children
 * belong to the sequence, which advances and kills them in place of the runner.
 */
namespace Engine.Tweening;

/// <summary>Plays tweens and callbacks on one time line. Fill it before its first update.</summary>
public sealed class Sequence : Tween
{
    struct Item
    {
        public float at;
        public Tween tween;      // null for a callback
        public Action callback;
        public int order;
    }

    readonly List<Item> _items = new();
    float _duration;
    float _lastAppendAt;
    /// <summary>
    /// Play head position after the last render; -1 means nothing has played yet, so a callback at
    /// 0 still lies ahead.
    /// </summary>
    float _lastTime = -1f;
    int _order;

    internal Sequence() { }

    public override float duration => _duration;

    /// <summary>Plays <paramref name="tween"/> after everything added so far.</summary>
    public Sequence Append(Tween tween)
    {
        float at = _duration;
        Insert(at, tween);
        _lastAppendAt = at;
        return this;
    }

    /// <summary>Plays <paramref name="tween"/> together with the last appended one.</summary>
    public Sequence Join(Tween tween) => Insert(_lastAppendAt, tween);

    /// <summary>
    /// The checks run before any change, so a refused tween stays as it was. An endless tween would
    /// make the duration infinite.
    /// </summary>
    public Sequence Insert(float atPosition, Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        ThrowIfLocked("content");
        if (tween == this) throw new ArgumentException("A sequence cannot contain itself.", nameof(tween));
        if (tween._nested) throw new ArgumentException("The tween is already inside a sequence.", nameof(tween));
        if (tween._killed) throw new ArgumentException("A killed tween cannot be added.", nameof(tween));
        if (tween._started) throw new ArgumentException("A tween that has started cannot be added.", nameof(tween));
        if (tween._loops < 0) throw new ArgumentException("A tween that loops forever cannot be added.", nameof(tween));
        // This flag makes the runner skip the tween and sweep it out; otherwise both the runner
        // and the sequence would advance it.
        tween._nested = true;
        TweenRunner.Remove(tween);
        atPosition = Math.Max(0f, atPosition);
        AddItem(new Item { at = atPosition, tween = tween });
        _duration = Math.Max(_duration, atPosition + tween.fullDuration);
        return this;
    }

    /// <summary>
    /// At duration 2, an interval of 0.5 puts the next Join at 2 and the next Append at 2.5.
    /// </summary>
    public Sequence AppendInterval(float seconds)
    {
        ThrowIfLocked("content");
        _lastAppendAt = _duration;
        _duration += Math.Max(0f, seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback) => InsertCallback(_duration, callback);

    public Sequence InsertCallback(float atPosition, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        ThrowIfLocked("content");
        atPosition = Math.Max(0f, atPosition);
        AddItem(new Item { at = atPosition, callback = callback });
        // A callback has no length, but one placed past the end extends the sequence so that the
        // play head reaches it.
        _duration = Math.Max(_duration, atPosition);
        return this;
    }

    void AddItem(Item item)
    {
        item.order = _order++;
        // Keep items sorted by start, insertion order breaking ties, so later starts win on shared values.
        int i = _items.Count;
        while (i > 0 && _items[i - 1].at > item.at) i--;
        // With starts 0, 1, 1, 2, a new item at 1 goes in at index 3.
        _items.Insert(i, item);
    }

    internal override void OnFirstStart() { }

    internal override void OnLoopStarted(bool backwards)
    {
        // A restarting loop replays its callbacks; a yoyo turning round keeps its place.
        if (_loopType == LoopType.Restart) _lastTime = -1f;
    }

    internal override void ApplyProgress(float t)
    {
        float now = t * _duration;
        bool forward = now >= _lastTime;
        if (forward)
        {
            for (int i = 0; i < _items.Count; i++) RenderItem(_items[i], now, true);
        }
        else
        {
            // Going back, later items rewind first, so an earlier item sharing their value writes
            // last and wins.
            for (int i = _items.Count - 1; i >= 0; i--) RenderItem(_items[i], now, false);
        }
        // Set after the pass, because RenderItem compares callbacks with the previous position.
        _lastTime = now;
    }

    void RenderItem(in Item item, float now, bool forward)
    {
        if (item.tween == null)
        {
            // Callbacks fire when the play head passes them going forward.
            if (forward && item.at <= now && (item.at > _lastTime || (_lastTime < 0f && item.at <= now)))
                item.callback();
            return;
        }
        var tween = item.tween;
        if (tween._killed) return;
        float local = now - item.at;
        if (local < 0f)
        {
            // Rewinds a child that has run; one that has not is left alone, so its start value is
            // not read early.
            if (tween._started) tween.Advance(0f);
            return;
        }
        // A child of length 2 placed at 1 gets 2, not 3, when the play head is at 4, so a long
        // frame still lands on its end.
        tween.Advance(Math.Min(local, tween.fullDuration));
    }

    internal override void OnKilled()
    {
        // Children are killed without completing; those already killed ignore the call.
        for (int i = 0; i < _items.Count; i++) _items[i].tween?.Kill();
    }

    internal bool Contains(object target)
    {
        for (int i = 0; i < _items.Count; i++)
        {
            var tw = _items[i].tween;
            if (tw == null) continue;
            if (Equals(tw.target, target)) return true;
            if (tw is Sequence s && s.Contains(target)) return true;
        }
        return false;
    }
}
