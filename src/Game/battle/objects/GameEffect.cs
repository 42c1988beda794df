/*
 * Plays one visual effect for a limited time and then reports back once, so that its owner can
 * take it back. Author fills the fields from the child components while a template is built. Play
 * attaches the effect to a parent, starts whichever of particles, animator and sprite animation
 * are present, and sets the countdown. UpdateDeltaTime has to be called from outside to run that
 * countdown, and it invokes the callback given to Play once the time falls below zero.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Quibel.ZendrelUI;

namespace Game.Battle;

/// <summary>
/// A pooled visual effect (particles, an animator clip or a sprite-frame animation, with an optional
/// sound) that lives for a set time and then calls back once. Stepped by the battle screen.
/// </summary>
public sealed class GameEffect : MonoBehaviour, IUpdatable
{
    public const int TopSortingOrder = 32767;

    public string id = "";
    [SerializeField] internal ParticleSystem _particle;
    [SerializeField] internal Animator _animator;
    [SerializeField] internal SpriteRendererAnimation _spriteRendererAnimation;
    [SerializeField] internal string _animationName = "";
    [SerializeField] internal float _maxDuration;
    [SerializeField] internal float _scale = 1f;
    [SerializeField] internal string _seName = "";
    Transform _transform;
    /// <summary>
    /// Seconds left to play. Below zero means not playing, which is also the state before the first
    /// Play.
    /// </summary>
    float _destroyAfterTime = -1f;
    Action<GameEffect> _onCompleted;
    ParticleSystem[] _particles;

    protected override void Awake()
    {
        _transform = transform;
        _particles = _particle != null ? _particle.GetComponentsInChildren<ParticleSystem>(true) : Array.Empty<ParticleSystem>();
    }

    public float maxDuration => _maxDuration;
    public float remainingTime => _destroyAfterTime;
    public float scale => _scale;

    /// <summary>
    /// Fills the authored fields from the effect's own children, as the template builder's last step:
    /// the id is the template's name, the natural length comes from its particles or its clip.
    /// </summary>
    public void Author()
    {
        id = gameObject.name;
        _particle = GetComponentInChildren<ParticleSystem>(true);
        if (_particle != null)
        {
            float longest = 0f;
            foreach (var ps in GetComponentsInChildren<ParticleSystem>(true)) longest = MathF.Max(longest, ps.main.duration);
            _maxDuration = longest;
        }
        _animator = GetComponentInChildren<Animator>(true);
        if (_animator != null)
        {
            foreach (var state in _animator.states)
            {
                _animationName = state.name;
                // Only the first state is used, and its clip length replaces the one found from
                // the particles when the effect has both.
                _maxDuration = state.clip.length;
                break;
            }
        }
        _spriteRendererAnimation = GetComponentInChildren<SpriteRendererAnimation>(true);
        _scale = transform.localScale.X;
    }

    public void Play(Transform parent, Action<GameEffect> onCompleted, float destroyAfterTime)
    {
        _transform ??= transform;
        _onCompleted = onCompleted;
        _transform.SetParent(parent, false);
        _transform.localPosition = Vector3.Zero;
        _transform.localScale = new Vector3(_scale, _scale, _scale);
        _transform.localRotation = Quaternion.Identity;
        // Zero or less asks for the natural length: with a _maxDuration of 1.2, passing 0 plays
        // for 1.2 s and passing 3 plays for 3 s.
        _destroyAfterTime = destroyAfterTime > 0f ? destroyAfterTime : _maxDuration;
        if (_particle != null)
        {
            _particle.Play(true);
            _particles ??= _particle.GetComponentsInChildren<ParticleSystem>(true);
            foreach (var ps in _particles) ps.sortingOrder = TopSortingOrder;
        }
        if (_animator != null && !string.IsNullOrEmpty(_animationName)) _animator.Play(_animationName);
        if (_spriteRendererAnimation != null)
        {
            _spriteRendererAnimation.Reset();
            if (_spriteRendererAnimation.image != null) _spriteRendererAnimation.image.sortingOrder = TopSortingOrder;
        }
        if (!string.IsNullOrEmpty(_seName) && BattleContext.isSet) BattleContext.current.PlaySe(_seName);
    }

    public void UpdateDeltaTime(float deltaTime)
    {
        if (_spriteRendererAnimation != null && _spriteRendererAnimation.image != null && _transform.parent != null)
        {
            int offset = BattleRun.isSet ? BattleRun.current.settings.gameEffectSortingOrderOffset : 0;
            // Replaces the top order set by Play with one that follows the parent's height: an
            // offset of 100 and a parent at y = -3.2 give 103.
            _spriteRendererAnimation.image.sortingOrder = offset - (int)MathF.Ceiling(_transform.parent.localPosition.Y);
        }
        if (_destroyAfterTime < 0f) return;
        _destroyAfterTime -= deltaTime;
        if (_destroyAfterTime < 0f)
        {
            // Cleared before the call, so a callback that plays this effect again at once keeps
            // its new callback. Exactly 0 is not yet the end: 0.5 s in steps of 0.25 s finishes on
            // the third step.
            var cb = _onCompleted;
            _onCompleted = null;
            cb?.Invoke(this);
        }
    }
}
