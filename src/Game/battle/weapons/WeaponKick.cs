/*
 * Runs a melee strike as a small state machine driven by UpdateDeltaTime: cooling down, looking
 * for opponents, or playing frames. The damage falls in the same call that finds a target and
 * takes the sprite lock, so the frames that follow are for show. When the last frame runs out, the
 * lock is given back and the cooldown starts again. Restart has to run before the updates, since
 * it passes on the handler and starts the first cooldown.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Game.Battle;

/// <summary>
/// The avatar's melee strike: with the cool time over and opponents in range it takes over the avatar's
/// sprite, deals its damage at once to up to weaponNumber random opponents in range, and plays its kick
/// frames with a slash; then it gives the sprite back and cools down.
/// </summary>
public sealed class WeaponKick : Weapon
{
    public const double FRAME_TIME = 0.1;

    [SerializeField] internal ParticleSystem _slashEffect;
    [SerializeField] internal Sprite[] _animationFrames = Array.Empty<Sprite>();
    /// <summary>
    /// Frames still to show, counting the current one; -1 means no kick has run since creation or
    /// Release.
    /// </summary>
    int _leftFrameCount = -1;
    double _remainingCoolTime;
    double _remainingFrameTime;
    bool _isExecuting;
    // Whether this kick holds the avatar's sprite lock; it gives back only a lock it took.
    bool _holdsSprite;
    readonly List<IWeaponHandler> _candidates = new();

    public override double remainingCoolTime => _remainingCoolTime;
    public bool isExecuting => _isExecuting;
    public int leftFrameCount => _leftFrameCount;

    public override void Restart(Transform rootTransform, IWeaponRecord data, List<IWeaponUpgrades> upgrade, IWeaponHandler handler)
    {
        base.Restart(rootTransform, data, upgrade, handler);
        // The weapon starts cooling, so the first kick waits a full cool time.
        _remainingCoolTime = coolTime;
    }

    public override void Release()
    {
        ReleaseSprite();
        if (_slashEffect != null)
        {
            _slashEffect.Stop();
            _slashEffect.Clear();
        }
        _leftFrameCount = -1;
        _remainingCoolTime = 0;
        _remainingFrameTime = 0;
        _isExecuting = false;
    }

    void ReleaseSprite()
    {
        // Makes repeated calls harmless: the end of a kick and a later Release can both come here,
        // and the lock is given back once.
        if (!_holdsSprite) return;
        _holdsSprite = false;
        _handler.ReleaseAvatarSprite();
    }

    public override void UpdateSortingOrder(int sortingOrder) { }
    public override void FixedUpdateDeltaTime(float fixedDeltaTime) { }

    public override void UpdateDeltaTime(float deltaTime)
    {
        if (_remainingCoolTime > 0) _remainingCoolTime = Math.Max(0, _remainingCoolTime - deltaTime);
        // With enabledShoot off this return also freezes a kick in progress: its frame stays up
        // and the sprite lock stays held.
        if (_remainingCoolTime > 0 || !enabledShoot) return;

        if (_isExecuting)
        {
            if (_leftFrameCount <= 0) return;
            _remainingFrameTime -= deltaTime;
            if (_remainingFrameTime <= 0)
            {
                // At most one frame passes per call, however long deltaTime is. Four frames at 0.1
                // s therefore hold the sprite for at least 0.4 s.
                _remainingFrameTime = FRAME_TIME;
                _leftFrameCount--;
                if (_leftFrameCount == 0)
                {
                    ReleaseSprite();
                    _remainingCoolTime = coolTime;
                    _isExecuting = false;
                    return;
                }
            }
            if (_slashEffect != null && !_slashEffect.isPlaying) _slashEffect.Play();
            // Counts up from the start of the array: with 4 frames and 3 left, this is index 1.
            _handler.SetAvatarSprite(_animationFrames[_animationFrames.Length - _leftFrameCount]);
            return;
        }

        _candidates.Clear();
        var opponents = _handler.GetOpponents(false);
        Vector3 origin = _handler.GetStartLocalPosition();
        float range = BattleContext.current.mountainHeight * rangeRate;
        bool groundOnly = grounded;
        for (int i = 0; i < opponents.Count; i++)
        {
            var o = opponents[i];
            if (o.isDead || (groundOnly && Opponents.IsFlying(o))) continue;
            if (Vector3.Distance(o.transform.position, origin) < range) _candidates.Add(o);
        }
        // The lock is tried last, so it is not taken when there is nobody to hit.
        if (_candidates.Count == 0 || !_handler.TryLockAvatarSprite()) return;
        _holdsSprite = true;
        _isExecuting = true;
        _candidates.Shuffle();

        // After the shuffle, the first n candidates are a random pick without repeats.
        int n = Math.Min(weaponNumber, _candidates.Count);
        Vector3 here = transform.position;
        for (int i = 0; i < n; i++)
        {
            var c = _candidates[i];
            var (damage, element) = GetDamageResult(c);
            Vector3 d = Projectile.NormalizedOrZero(c.transform.position - here);
            // No killer: a kick credits no weapon.
            Opponents.TakeDamage(c, null, damage, element, weight, d, false, conditionEffects);
        }

        _remainingFrameTime = FRAME_TIME;
        _leftFrameCount = _animationFrames.Length;
        if (_animationFrames.Length > 0) _handler.SetAvatarSprite(_animationFrames[0]);
    }

}
