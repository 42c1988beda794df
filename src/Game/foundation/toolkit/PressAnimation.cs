/*
 * Animates a button's height in answer to pointer events, and supplies a base class with empty
 * main-button handlers. A press starts a short tween down to _pressY; a release or exit starts a
 * bouncing one to height 0. _tweener holds the running tween and is null when none runs, which is
 * what isAnimating reports.
 */
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace Quibel.UI
{
    /// <summary>Sinks a button's moving part while pressed and bounces it back on release.</summary>
    public class ButtonPressAnimation : MonoBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerExitHandler
    {
        public RectTransform _root;
        public float _pressY = -15f;
        Tween _tweener;
        Vector3 _baseAnchorPosition;

        protected override void Awake()
        {
            if (_root != null) _baseAnchorPosition = new Vector3(_root.anchoredPosition.X, _root.anchoredPosition.Y, 0f);
        }

        protected override void OnEnable()
        {
            // Undoes any offset left over if the object was disabled in mid-animation.
            if (_root != null) _root.anchoredPosition = new Vector2(_baseAnchorPosition.X, _baseAnchorPosition.Y);
        }

        public void OnPointerDown(PointerEventData e)
        {
            KillTween();
            Tween t = null;
            // The callback compares t with the field so that it clears only its own tween, not a
            // newer one. t is declared first because the lambda captures it.
            t = _root.TweenAnchorPosY(_pressY, 0.05f).OnComplete(() => { if (_tweener == t) _tweener = null; });
            _tweener = t;
        }

        public void OnPointerUp(PointerEventData e) => Release();
        /// <summary>
        /// Leaving the button counts as a release, so dragging off it does not leave it sunk.
        /// </summary>
        public void OnPointerExit(PointerEventData e) => Release();

        public void Release()
        {
            KillTween();
            Tween t = null;
            t = _root.TweenAnchorPosY(0f, 0.25f).SetEase(Ease.OutBounce).OnComplete(() => { if (_tweener == t) _tweener = null; });
            _tweener = t;
        }

        /// <summary>
        /// Runs before each new tween so that two never drive the same height at once.
        /// </summary>
        void KillTween()
        {
            if (_tweener != null && _tweener.IsPlaying()) _tweener.Kill();
            _tweener = null;
        }

        public bool isAnimating => _tweener != null;
    }
}

namespace OrsoloCompany.Lintrove
{
    /// <summary>Base of a prototype level: the main button's events, each ignored unless overridden.</summary>
    public class Level : MonoBehaviour
    {
        /// <summary>
        /// The handler bodies are empty, so an override need not call the base.
        /// </summary>
        public virtual void OnMainButtonDown(PointerEventData e) { }
        public virtual void OnMainButtonBeginDrag(PointerEventData e) { }
        public virtual void OnMainButtonDrag(PointerEventData e) { }
        public virtual void OnMainButtonEndDrag(PointerEventData e) { }
        public virtual void OnMainButtonUp(PointerEventData e) { }
        public virtual void OnMainButtonClick(PointerEventData e) { }
    }
}
