using System.Numerics;
using Engine;
using Engine.Tweening;
using Quibel.Vantrel;

namespace Quibel.ZendrelUI;

/// <summary>Takes an input block (with or without the loading mark) and returns the call that ends it.</summary>
public delegate Action BlockInput(bool withLoading);

/// <summary>
/// Every modal message of the game: a stack of requests of which exactly one, the top, is shown as the
/// <see cref="PopupView"/> sub-view. Input is blocked from each open or close until the new popup has started.
/// </summary>
public sealed class PopupService
{
    public const float OpenDuration = 0.3f;
    public const float CloseDuration = 0.2f;

    static BlockInput _animationBlock;

    readonly UIViewController _viewController;
    readonly BlockInput _blockInput;
    readonly List<PopupView.Param> _params = new();

    /// <summary>The root creates one service; the shared open and close animations block input through it too.</summary>
    public PopupService(UIViewController viewController, BlockInput blockInput)
    {
        _viewController = viewController ?? throw new ArgumentNullException(nameof(viewController));
        _blockInput = blockInput ?? throw new ArgumentNullException(nameof(blockInput));
        _animationBlock = blockInput;
    }

    /// <summary>The root's form: blocks through its input blocker (without the loading indicator).</summary>
    public PopupService(UIViewController viewController, InputBlocker inputBlocker)
        : this(viewController, BlockerOf(inputBlocker)) { }

    static BlockInput BlockerOf(InputBlocker inputBlocker)
    {
        if (inputBlocker == null) throw new ArgumentNullException(nameof(inputBlocker));
        return withLoading => inputBlocker.Block(withLoading).Release;
    }

    public int openCount => _params.Count;
    public PopupView.Param top => _params.Count > 0 ? _params[^1] : null;

    /// <summary>Shows the popup of the request on top of any other.</summary>
    public void Open(PopupView.Param param)
    {
        if (param == null) throw new ArgumentNullException(nameof(param));
        param.service = this;
        _params.Add(param);
        var release = Once(_blockInput(false));
        if (_params.Count > 1)
            _viewController.RemoveSubView<PopupView>(() => _viewController.AddSubView<PopupView>(param, false, _ => release()));
        else
            _viewController.AddSubView<PopupView>(param, false, _ => release());
    }

    /// <summary>Closes the popup of that request. The top one gives way to the one below; a request
    /// further down (one that opened another popup from its own button) just leaves the stack.</summary>
    public void Close(PopupView.Param param)
    {
        if (_params.Count == 0) throw new InvalidOperationException("No popup is open.");
        if (_params[^1] != param)
        {
            _params.Remove(param);
            return;
        }
        _params.RemoveAt(_params.Count - 1);
        var release = Once(_blockInput(false));
        _viewController.RemoveSubView<PopupView>(() =>
        {
            if (_params.Count > 0) _viewController.AddSubView<PopupView>(_params[^1], false, _ => release());
            else release();
        });
    }

    /// <summary>Scale from 0 to 1 in 0.3 s, out-back, on unscaled time; input is blocked while it runs.
    /// Attach completions with OnComplete: the kill callback is the service's.</summary>
    public static Tweener<Vector3> PlayOpenAnimation(Transform targetTransform)
        => PlayScale(targetTransform, 0f, 1f, OpenDuration, Ease.OutBack);

    /// <summary>Scale to 0 in 0.2 s, in-back, on unscaled time; input is blocked while it runs.</summary>
    public static Tweener<Vector3> PlayCloseAnimation(Transform targetTransform)
        => PlayScale(targetTransform, null, 0f, CloseDuration, Ease.InBack);

    static Tweener<Vector3> PlayScale(Transform target, float? from, float to, float duration, Ease ease)
    {
        var release = Once(_animationBlock?.Invoke(false));
        if (from is { } f) target.localScale = new Vector3(f, f, f);
        return Tween.To(() => target.localScale, s => target.localScale = s, new Vector3(to, to, to), duration)
            .SetEase(ease).SetUpdate(true).SetTarget(target)
            .OnKill(release);
    }

    static Action Once(Action release)
    {
        bool done = false;
        return () =>
        {
            if (done) return;
            done = true;
            release?.Invoke();
        };
    }
}
