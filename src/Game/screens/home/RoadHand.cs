using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.UI;

namespace Game.Screens.Home;

/// <summary>
/// The scripted player's hand between battles: it presses buttons only where they are drawn, through the
/// engine's scripted pointer (the path the mouse takes), and reports each action as one line
/// "ROAD action=NAME result=ok|failed|skipped [reason=...]". A press whose button is hidden, inert or covered,
/// or a screen that does not answer within <see cref="Timeout"/> seconds, fails the action.
/// </summary>
public sealed class RoadHand
{
    /// <summary>Seconds a button may take to become pressable, and a screen to answer a press.</summary>
    public const float Timeout = 6f;
    const int StillFrames = 3;

    readonly VirtualPointer _pointer = new();
    readonly Action<string> _write;
    readonly HashSet<string> _done = new();
    readonly Dictionary<string, string> _skipped = new();

    public RoadHand(Action<string> write)
    {
        _write = write ?? (_ => { });
        Input.scriptedPointer = _pointer;
    }

    /// <summary>The first failure of the run (null while none); the road stops at it.</summary>
    public string failure { get; private set; }
    public bool failed => failure != null;
    /// <summary>The pointer this hand drives (wheel turns and moves go through it too).</summary>
    public VirtualPointer pointer => _pointer;
    public IReadOnlyCollection<string> done => _done;
    public int okCount { get; private set; }

    public void Ok(string action)
    {
        okCount++;
        _done.Add(action);
        _skipped.Remove(action);
        _write($"ROAD action={action} result=ok");
    }

    /// <summary>An action the game does not offer now (locked, nothing to pay with); said once per reason.</summary>
    public void Skip(string action, string reason)
    {
        if (_skipped.TryGetValue(action, out var said) && said == reason) return;
        _skipped[action] = reason;
        _write($"ROAD action={action} result=skipped reason={reason}");
    }

    public void Fail(string action, string reason)
    {
        if (failed) return;
        failure = $"ROAD action={action} result=failed reason={reason}";
        _write(failure);
    }

    /// <summary>The one closing line: how many actions were done, and which.</summary>
    public string Summary()
        => string.Format(CultureInfo.InvariantCulture, "ROAD summary result={0} ok={1} done={2}",
            failed ? "failed" : "ok", okCount, string.Join(",", _done.OrderBy(a => a, StringComparer.Ordinal)));

    public void WriteSummary() => _write(Summary());

    /// <summary>Why the button cannot be pressed now (null when it can), and where its centre is.</summary>
    public static string Unpressable(Component target, out Vector2 at)
    {
        at = default;
        if (!EngineObject.IsAlive(target)) return "the button is gone";
        if (!target.gameObject.activeInHierarchy) return $"{PathOf(target.gameObject)} is not shown";
        if (target is Selectable s && !s.IsInteractable()) return $"{PathOf(target.gameObject)} is not interactable";
        if (target.transform is not RectTransform rt) return $"{PathOf(target.gameObject)} has no screen rectangle";
        at = rt.worldRect.center;
        if (at.X < 0 || at.Y < 0 || at.X > Screen.width || at.Y > Screen.height) return $"{PathOf(target.gameObject)} is off the screen at {Fmt(at)}";
        var events = EventSystem.current;
        if (events == null || !events.isActiveAndEnabled) return "no event system takes input";
        var hits = new List<RaycastResult>();
        events.RaycastAll(new PointerEventData { position = at }, hits);
        var want = ExecuteEvents.GetEventHandler<IPointerClickHandler>(target.gameObject);
        if (hits.Count == 0) return $"nothing answers the pointer at {Fmt(at)}";
        var top = hits[0].gameObject;
        // The tutorial's hole over its focus hands a press on to what lies under it.
        if (hits.Count > 1 && top.GetComponentInParent<Tutorial.TutorialRaycastBlocker>() is { } blocker && top == blocker._center.gameObject)
            top = hits[1].gameObject;
        if (ExecuteEvents.GetEventHandler<IPointerClickHandler>(top) != want) return $"{PathOf(target.gameObject)} is covered by {PathOf(top)}";
        return null;
    }

    /// <summary>Waits for the button to be pressable, presses and releases it over two frames.</summary>
    public IEnumerator Press(string action, Component target)
    {
        string why = null;
        Vector2 at = default, was = new(float.NaN);
        int still = 0;
        for (float waited = 0f; failure == null; waited += Time.unscaledDeltaTime)
        {
            why = Unpressable(target, out at);
            // A button still moving (a popup opening) is pressed once it has stood still for a few frames,
            // so the release lands where the press did.
            still = why == null && Vector2.DistanceSquared(at, was) < 0.25f ? still + 1 : 0;
            was = at;
            if (why == null && still >= StillFrames) break;
            if (waited > Timeout)
            {
                Fail(action, why ?? $"{PathOf(target.gameObject)} never stood still");
                yield break;
            }
            yield return null;
        }
        if (failed) yield break;
        _pointer.Down(at.X, at.Y);
        yield return null;
        _pointer.Up(at.X, at.Y);
        yield return null;
    }

    /// <summary>Presses, then waits for the screen to answer; fails the action when it does not.</summary>
    public IEnumerator PressFor(string action, Component target, Func<bool> answered, string expected)
    {
        yield return Press(action, target);
        if (failed) yield break;
        yield return Until(action, answered, expected);
    }

    /// <summary>Waits until the condition holds; fails the action after <see cref="Timeout"/> seconds.</summary>
    public IEnumerator Until(string action, Func<bool> condition, string expected, float timeout = Timeout)
    {
        for (float waited = 0f; !condition(); waited += Time.unscaledDeltaTime)
        {
            if (waited > timeout)
            {
                Fail(action, $"no answer within {timeout.ToString("F0", CultureInfo.InvariantCulture)} s: {expected}");
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>Waits about this many seconds of real time (animations, a popup settling).</summary>
    public static IEnumerator Wait(float seconds)
    {
        for (float t = 0f; t < seconds; t += Time.unscaledDeltaTime) yield return null;
    }

    public void Release()
    {
        if (Input.scriptedPointer == _pointer) Input.scriptedPointer = null;
    }

    static string Fmt(Vector2 p) => string.Format(CultureInfo.InvariantCulture, "({0:F0}, {1:F0})", p.X, p.Y);

    public static string PathOf(GameObject go)
    {
        var path = go.name;
        for (var t = go.transform.parent; t != null; t = t.parent) path = t.gameObject.name + "/" + path;
        return path;
    }
}
