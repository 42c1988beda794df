/*
 * Sends out arms in two separate groups that share the target search and the arm prefabs. The
 * volley in _fistHands is started by UpdateDeltaTime, and the cool time waits until each arm of it
 * is complete; arms launched through Activate move between a running and an idle list and leave
 * the cool time alone. WeaponFistAndGrab runs the fist update first and then a second volley of
 * grabbing arms with its own timer, flag and reach. Arms are created once and reused, and each one
 * moves only when its weapon updates it.
 */
using System.Numerics;
using Engine;

namespace Game.Battle;

/// <summary>
/// Shoots arms out from the avatar at the opponents in reach: a volley of weaponNumber arms whenever its
/// cool time is over, and one more arm each time it is fired as a child weapon or by a trigger gem.
/// </summary>
public class WeaponFist : Weapon
{
    [SerializeField] internal WeaponFistHand[] _fistHandPrefabs = Array.Empty<WeaponFistHand>();
    [SerializeField] internal string _startSoundName = "";
    protected double _remainingCoolTime;
    /// <summary>
    /// True while a volley is out. The cool time does not count down and no new volley starts until
    /// it is false again.
    /// </summary>
    protected bool _executed;
    protected readonly List<WeaponFistHand> _fistHands = new();
    /// <summary>
    /// Finished arms of Activate, waiting for reuse; the list below holds those still moving.
    /// </summary>
    readonly List<WeaponFistHand> _activateFistHands = new();
    readonly List<WeaponFistHand> _runningActivateFistHands = new();
    /// <summary>
    /// One buffer for each target search, cleared by the next CollectTargets call. Use the result
    /// at once and do not keep it.
    /// </summary>
    protected readonly List<IWeaponHandler> _targets = new();

    public override double remainingCoolTime => _remainingCoolTime;
    public bool executed => _executed;
    public IReadOnlyList<WeaponFistHand> fistHands => _fistHands;
    public IReadOnlyList<WeaponFistHand> runningActivateFistHands => _runningActivateFistHands;
    public IReadOnlyList<WeaponFistHand> idleActivateFistHands => _activateFistHands;

    public override void Restart(Transform rootTransform, IWeaponRecord data, List<IWeaponUpgrades> upgrade, IWeaponHandler handler)
    {
        base.Restart(rootTransform, data, upgrade, handler);
        // The first volley waits a full cool time, not just the later ones.
        _remainingCoolTime = coolTime;
        _executed = false;
    }

    public override void Release() => _remainingCoolTime = 0;

    public override void DecreaseCoolTime(double ct)
    {
        // A shortening that comes while a volley is out is ignored, and the result stops at 0.
        if (!_executed && _remainingCoolTime > 0) _remainingCoolTime = Math.Max(0, _remainingCoolTime - ct);
    }

    public override void UpdateSortingOrder(int sortingOrder) { }
    public override void FixedUpdateDeltaTime(float fixedDeltaTime) { }

    /// <summary>The opponents in reach, in the owner's nearest-first order.</summary>
    protected List<IWeaponHandler> CollectTargets(float reachRate)
    {
        _targets.Clear();
        var opponents = _handler.GetOpponents(true);
        float reach = BattleContext.current.mountainHeight * reachRate;
        Vector3 here = transform.position;
        bool groundOnly = grounded;
        for (int i = 0; i < opponents.Count; i++)
        {
            var o = opponents[i];
            if (o.isDead || (groundOnly && Opponents.IsFlying(o))) continue;
            // An opponent exactly at the reach is left out.
            if (Vector3.Distance(here, o.transform.position) < reach) _targets.Add(o);
        }
        return _targets;
    }

    protected Vector3 DirectionTo(IWeaponHandler target)
    {
        Vector3 d = target.transform.position - transform.position;
        float len = d.Length();
        // An opponent on the same spot gives a zero vector instead of a division by almost
        // nothing; the arm then takes an angle of 0.
        return len < 0.00001f ? Vector3.Zero : d / len;
    }

    /// <summary>
    /// The arm becomes a child of the weapon at its origin, so it moves along with the avatar.
    /// </summary>
    protected T CreateHand<T>(T template) where T : Component
    {
        var go = Instantiate(template.gameObject, transform);
        go.SetActive(true);
        go.transform.localPosition = Vector3.Zero;
        return go.GetComponent<T>();
    }

    public override void UpdateDeltaTime(float deltaTime)
    {
        // Distance each arm covers in this update: speed 2 and 0.02 s give a step of 4. The arms
        // get it ready made, so speed applies to fists and grabs alike.
        float step = speed * deltaTime * 100f;
        float s = size;

        for (int i = 0; i < _runningActivateFistHands.Count; i++)
        {
            var hand = _runningActivateFistHands[i];
            hand.UpdateDeltaTime(deltaTime, step, s);
            if (hand.complete) _activateFistHands.Add(hand);
        }
        // Removal waits until the loop is over, since taking arms out inside it would shift the
        // indexes and skip some. Each finished arm is already in the idle list by now.
        _runningActivateFistHands.RemoveAll(h => h.complete);

        if (!_executed && _remainingCoolTime > 0) _remainingCoolTime = Math.Max(0, _remainingCoolTime - deltaTime);
        // Arms of Activate have moved by this point, but a volley that is out stands still while
        // shooting is disabled.
        if (!enabledShoot) return;

        if (_executed)
        {
            // The volley lasts as long as its slowest arm; complete arms ignore further updates.
            bool all = true;
            foreach (var hand in _fistHands)
            {
                hand.UpdateDeltaTime(deltaTime, step, s);
                all &= hand.complete;
            }
            if (all) _executed = false;
            // The cool time counts from the frame the volley ends.
            _remainingCoolTime = coolTime;
            return;
        }

        if (_remainingCoolTime > 0) return;
        var targets = CollectTargets(rangeRate);
        // With nobody in reach the cool time stays at 0, so the volley starts on the first update
        // that finds a target.
        if (targets.Count == 0) return;
        int n = weaponNumber;
        // Adds only the arms that are lacking and takes the prefabs in turn: with two prefabs,
        // arms 0, 1 and 2 use prefabs 0, 1 and 0.
        while (_fistHands.Count < n && _fistHandPrefabs.Length > 0)
            _fistHands.Add(CreateHand(_fistHandPrefabs[_fistHands.Count % _fistHandPrefabs.Length]));
        float reach = rangeRate * BattleContext.current.mountainHeight;
        for (int i = 0; i < _fistHands.Count; i++)
        {
            // If weaponNumber has dropped, the surplus arms are hidden and kept for later volleys.
            if (i >= n)
            {
                _fistHands[i].Release();
                continue;
            }
            PlayStartSound();
            // Targets are shared out in turn: five arms and three targets give 0, 1, 2, 0, 1.
            _fistHands[i].ManualStart(this, DirectionTo(targets[i % targets.Count]), reach, jointNumber);
        }
        _executed = true;
    }

    protected void PlayStartSound()
    {
        if (!string.IsNullOrEmpty(_startSoundName)) BattleContext.current.PlaySe(_startSoundName);
    }

    /// <summary>One more arm now, at the next target in reach; cool time and enabledShoot play no part.</summary>
    public override void Activate(IWeaponHandler enemy)
    {
        var targets = CollectTargets(rangeRate);
        if (targets.Count == 0 || _fistHandPrefabs.Length == 0) return;
        WeaponFistHand hand;
        if (_activateFistHands.Count > 0)
        {
            hand = _activateFistHands[^1];
            _activateFistHands.RemoveAt(_activateFistHands.Count - 1);
        }
        else
        {
            hand = CreateHand(_fistHandPrefabs[0]);
        }
        PlayStartSound();
        // The number of arms already running picks the target, so launches in quick succession
        // spread out: with two running and three targets in reach, the third one is chosen.
        var target = targets[_runningActivateFistHands.Count % targets.Count];
        hand.ManualStart(this, DirectionTo(target), rangeRate * BattleContext.current.mountainHeight, jointNumber);
        _runningActivateFistHands.Add(hand);
    }
}

/// <summary>
/// A fist that also sends grabbing arms on a cool-down of their own: they close on an opponent, put the
/// grab effect on it and hold it for that effect's duration.
/// </summary>
public sealed class WeaponFistAndGrab : WeaponFist
{
    [SerializeField] internal WeaponGrabHand[] _grabHandPrefabs = Array.Empty<WeaponGrabHand>();
    [SerializeField] internal int _grabHandCount;
    readonly List<WeaponGrabHand> _grabHands = new();
    /// <summary>
    /// The grab's counterpart of _executed. Both volleys run independently, so fists can be out
    /// while the grab cools down.
    /// </summary>
    bool _executedGrab;
    /// <summary>
    /// Starts from the same coolTime as the fists but counts by itself; DecreaseCoolTime shortens
    /// only the fists' timer.
    /// </summary>
    double _grabRemainingCoolTime;

    public double grabRemainingCoolTime => _grabRemainingCoolTime;
    public bool executedGrab => _executedGrab;
    public IReadOnlyList<WeaponGrabHand> grabHands => _grabHands;

    /// <summary>Seconds a grab holds: the duration of the effect named by subPower (0 without such a row).</summary>
    public float grabDuration => BattleContext.current.GetConditionEffect((int)subPower)?.duration ?? 0f;

    public override void Restart(Transform rootTransform, IWeaponRecord data, List<IWeaponUpgrades> upgrade, IWeaponHandler handler)
    {
        base.Restart(rootTransform, data, upgrade, handler);
        _grabRemainingCoolTime = coolTime;
        _executedGrab = false;
    }

    public override void Release()
    {
        base.Release();
        _grabRemainingCoolTime = 0;
    }

    /// <summary>Neither fists nor grabs of this kind are launched by a trigger.</summary>
    public override void Activate(IWeaponHandler enemy) { }

    public override void UpdateDeltaTime(float deltaTime)
    {
        // Moves and launches the fists first. Their target list is used up by then, so the grab
        // may fill the shared buffer again below.
        base.UpdateDeltaTime(deltaTime);
        float step = speed * deltaTime * 100f;
        float s = size;

        if (!_executedGrab && _grabRemainingCoolTime > 0) _grabRemainingCoolTime = Math.Max(0, _grabRemainingCoolTime - deltaTime);
        if (!enabledShoot) return;

        if (_executedGrab)
        {
            bool all = true;
            foreach (var hand in _grabHands)
            {
                hand.UpdateDeltaTime(deltaTime, step, s);
                all &= hand.complete;
            }
            if (all) _executedGrab = false;
            // Set on each update of the volley, so the full wait begins when the last arm is back.
            // An arm holding an opponent delays it.
            _grabRemainingCoolTime = coolTime;
            return;
        }

        if (_grabRemainingCoolTime > 0) return;
        // The grab searches with subRangeRate, so its reach can differ from that of the fists.
        var targets = CollectTargets(subRangeRate);
        if (targets.Count == 0) return;
        int n = weaponNumber;
        while (_grabHands.Count < n && _grabHandPrefabs.Length > 0)
            _grabHands.Add(CreateHand(_grabHandPrefabs[_grabHands.Count % _grabHandPrefabs.Length]));
        float reach = subRangeRate * BattleContext.current.mountainHeight;
        for (int i = 0; i < _grabHands.Count; i++)
        {
            if (i >= n)
            {
                _grabHands[i].Release();
                continue;
            }
            _grabHands[i].ManualStart(this, DirectionTo(targets[i % targets.Count]), reach, jointNumber);
        }
        _executedGrab = true;
    }
}
