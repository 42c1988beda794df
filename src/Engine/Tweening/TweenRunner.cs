namespace Engine.Tweening;

/// <summary>Owns every playing top-level tween. The engine loop calls <see cref="Update"/> once a frame
/// after the routines; it runs on regardless of any game-side pause flag, and unscaled tweens run at
/// time scale 0.</summary>
public static class TweenRunner
{
    static readonly List<Tween> _tweens = new();
    static bool _updating;

    /// <summary>The ease of tweens that set none.</summary>
    public static Ease defaultEase = Ease.OutQuad;

    public static int activeCount
    {
        get
        {
            int n = 0;
            foreach (var t in _tweens) if (!t._killed && !t._nested) n++;
            return n;
        }
    }

    internal static void Add(Tween tween) => _tweens.Add(tween);

    // A killed tween is skipped by every pass and dropped by the next update's one sweep, which keeps the
    // order of the others: removing it here would cost a search through every playing tween.
    internal static void Remove(Tween tween) { }

    /// <summary>Advances every tween by the scaled or the unscaled frame time, as each one asks.</summary>
    public static void Update(float deltaTime, float unscaledDeltaTime)
    {
        _updating = true;
        try
        {
            // Tweens created by callbacks during this pass wait for the next one.
            int count = _tweens.Count;
            for (int i = 0; i < count; i++)
            {
                var t = _tweens[i];
                if (t._killed || t._nested) continue;
                if (IsTargetDead(t.target)) { SafeKill(t, false); continue; }
                try
                {
                    if (t.Step(t._unscaled ? unscaledDeltaTime : deltaTime)) t.Kill();
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                    SafeKill(t, false);
                }
            }
        }
        finally
        {
            _updating = false;
            _tweens.RemoveAll(static t => t._killed || t._nested);
        }
    }

    static void SafeKill(Tween t, bool complete)
    {
        try { t.Kill(complete); }
        catch (Exception e) { t._killed = true; Log.Exception(e); }
    }

    static bool IsTargetDead(object target) => target is EngineObject o && !EngineObject.IsAlive(o);

    /// <summary>Kills the tweens on <paramref name="target"/> (sequences holding one included);
    /// returns how many.</summary>
    public static int Kill(object target, bool complete = false)
    {
        if (target == null) return 0;
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t._killed || t._nested) continue;
            if (Equals(t.target, target) || (t is Sequence s && s.Contains(target)))
            {
                t.Kill(complete);
                n++;
            }
        }
        if (!_updating) _tweens.RemoveAll(static t => t._killed);
        return n;
    }

    public static int KillAll(bool complete = false)
    {
        int n = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var t = _tweens[i];
            if (t._killed || t._nested) continue;
            t.Kill(complete);
            n++;
        }
        if (!_updating) _tweens.RemoveAll(static t => t._killed);
        return n;
    }

    /// <summary>True while a live tween (or a sequence holding one) animates <paramref name="target"/>.</summary>
    public static bool IsTweening(object target)
    {
        if (target == null) return false;
        foreach (var t in _tweens)
        {
            if (t._killed || t._nested) continue;
            if (Equals(t.target, target) || (t is Sequence s && s.Contains(target))) return true;
        }
        return false;
    }

    /// <summary>Drops every tween without callbacks (engine reset between scenes under test).</summary>
    public static void Clear()
    {
        foreach (var t in _tweens) t._killed = true;
        _tweens.Clear();
        defaultEase = Ease.OutQuad;
    }
}
