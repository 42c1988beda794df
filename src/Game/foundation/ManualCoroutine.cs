using System.Collections;
using Engine;
using Engine.Rendering;

/// <summary>
/// A routine advanced by hand, one step per <see cref="MoveNext"/>, instead of by the scheduler. Yielded
/// routines run to their end first; a yielded number waits that many seconds; null waits one call.
/// </summary>
public class ManualCoroutine
{
    readonly Stack<IEnumerator> _coroutines = new();
    bool _warnedUnknownYield;

    public ManualCoroutine(IEnumerator routine, bool moveNext = true)
    {
        _coroutines.Push(routine);
        if (moveNext) MoveNext();
    }

    /// <summary>True while the routine waits for the next call; false once it has finished.</summary>
    public bool MoveNext()
    {
        while (_coroutines.Count > 0)
        {
            var top = _coroutines.Peek();
            if (top == null) return false;
            if (!top.MoveNext())
            {
                _coroutines.Pop();
                continue;
            }
            switch (top.Current)
            {
                case null:
                    return true;
                case IEnumerator child:
                    _coroutines.Push(child);
                    break;
                case IEnumerator[] array:
                    _coroutines.Push(CoWait(array));
                    break;
                case float seconds:
                    _coroutines.Push(CoWait(seconds));
                    break;
                case int seconds:
                    _coroutines.Push(CoWait((float)seconds));
                    break;
                case Animator animator:
                    _coroutines.Push(CoWait(animator, 1f));
                    break;
                default:
                    // An unknown value (a double, a text, a list) would make the routine spin in this call.
                    if (!_warnedUnknownYield)
                    {
                        _warnedUnknownYield = true;
                        Log.Warning($"[ManualCoroutine] unknown yield value of type {top.Current.GetType().Name}; waiting one call");
                    }
                    return true;
            }
        }
        return false;
    }

    /// <summary>Waits <paramref name="duration"/> seconds of frame time; the starting frame counts.</summary>
    public static IEnumerator CoWait(float duration, bool unscaleTime = false)
    {
        float elapsed = 0f;
        while (!(elapsed > duration))
        {
            elapsed += unscaleTime ? Time.unscaledDeltaTime : Time.deltaTime;
            yield return null;
        }
    }

    /// <summary>Runs the routines side by side until all have finished.</summary>
    public static IEnumerator CoWait(IEnumerator[] coroutines) => CoWait((IEnumerable<IEnumerator>)coroutines);

    public static IEnumerator CoWait(List<IEnumerator> coroutines) => CoWait((IEnumerable<IEnumerator>)coroutines);

    static IEnumerator CoWait(IEnumerable<IEnumerator> coroutines)
    {
        var runners = coroutines.Select(c => new ManualCoroutine(c)).ToList();
        yield return CoWait(runners);
    }

    /// <summary>Advances every runner on every step until none still waits.</summary>
    public static IEnumerator CoWait(List<ManualCoroutine> coroutines)
    {
        while (true)
        {
            bool any = false;
            foreach (var c in coroutines) any |= c.MoveNext();
            if (!any) yield break;
            yield return null;
        }
    }

    /// <summary>Waits until the current state of layer 0 reaches <paramref name="time"/> (normalized, or seconds).</summary>
    public static IEnumerator CoWait(Animator animator, float time, bool fixedTime = false)
    {
        while (true)
        {
            var state = animator.GetCurrentAnimatorStateInfo(0);
            float position = fixedTime ? state.normalizedTime * state.length : state.normalizedTime;
            if (!(position < time)) yield break;
            yield return null;
        }
    }

    public static IEnumerator CoWaitUntil(Func<bool> wait)
    {
        while (wait()) yield return null;
    }
}
